using System.Collections;
using Sdk.Notifications;

namespace Ashgrove.LocalNotifications.Android;

/// <summary>
/// The back-end over the phone's local-notifications service. Each trigger of an entry becomes
/// one platform notification with the identifier ID * 100 + the trigger's position; what an
/// earlier launch left under that identifier is replaced by status: a delivered one is cancelled
/// and sent again, a scheduled one updated in place, and one that can no longer be sent cancelled.
/// </summary>
public class AndroidLocalNotifications : ILocalNotifications
{
    public const string CHANNEL_ID = "default_channel";

    /// <summary>The platform's default importance.</summary>
    public const int DEFAULT_IMPORTANCE = 3;

    static AndroidLocalNotifications() => LocalNotificationsManager.PlatformType = typeof(AndroidLocalNotifications);

    public IEnumerator Initialize()
    {
        LocalNotificationStore.RegisterChannel(new NotificationChannel
        {
            Id = CHANNEL_ID,
            Name = LocalNotificationsSettings.GetAndroidChannelName(),
            Description = LocalNotificationsSettings.GetAndroidChannelDescription(),
            Importance = DEFAULT_IMPORTANCE,
        });
        yield break;
    }

    public void ScheduleNotification(LocalNotificationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var triggers = data.DateTriggers ?? new List<DateTrigger>();
        for (int i = 0; i < triggers.Count; i++)
        {
            var fireTime = triggers[i].ToDateTime(out bool canSend);
            var notification = new PlatformNotification
            {
                Title = data.GetTitle(),
                Text = data.GetBody(),
                SmallIcon = IconName(data.AndroidSmallIcon),
                LargeIcon = IconName(data.AndroidLargeIcon),
                FireTime = fireTime,
                Color = data.AndroidHeaderColor,
            };
            int id = data.GetPlatformID(i);
            switch (LocalNotificationStore.CheckScheduledNotificationStatus(id))
            {
                case NotificationStatus.Delivered:
                    LocalNotificationStore.CancelNotification(id);
                    if (canSend) LocalNotificationStore.SendNotification(notification, id, CHANNEL_ID);
                    break;
                case NotificationStatus.Scheduled:
                    if (canSend) LocalNotificationStore.UpdateScheduledNotification(id, notification, CHANNEL_ID);
                    else LocalNotificationStore.CancelNotification(id);
                    break;
                default:
                    if (canSend) LocalNotificationStore.SendNotification(notification, id, CHANNEL_ID);
                    break;
            }
        }
    }

    public void UnScheduleNotification(int id) => LocalNotificationStore.CancelNotification(id);

    public int GetLastNotificationIntentID() => LocalNotificationStore.GetLastNotificationIntent() ?? -1;

    private static string? IconName(string? icon) => icon == LocalNotificationData.NO_ICON ? null : icon;
}
