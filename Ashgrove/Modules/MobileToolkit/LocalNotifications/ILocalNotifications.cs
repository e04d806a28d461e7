using System.Collections;

namespace Ashgrove.LocalNotifications;

/// <summary>A platform back-end of the local-notifications service.</summary>
public interface ILocalNotifications
{
    IEnumerator Initialize();

    void ScheduleNotification(LocalNotificationData notification);

    void UnScheduleNotification(int id);

    /// <summary>The identifier of the notification that opened the app, or -1.</summary>
    int GetLastNotificationIntentID();
}
