using System.Collections;
using Ashgrove.Core.Singletons;
using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;

namespace Ashgrove.LocalNotifications;

/// <summary>
/// The local-notifications service: a start-up service that creates the platform back-end,
/// reports an app start from a notification to analytics and schedules every notification marked
/// for automatic scheduling. Each launch schedules again, replacing the previous launch's schedule
/// identifier by identifier.
/// </summary>
public class LocalNotificationsManager : SceneSingleton<LocalNotificationsManager>, IInstantiablePlatform
{
    private const string TAG = "[LocalNotifications] ";
    private const string SERVICE_NAME = "LocalNotifications";

    private static Type? s_PlatformType;
    // The notification the app was opened from, kept until the analytics hub can hear it.
    private static int s_OpenedNotificationID = -1;
    private static readonly Action s_ReportKeptNotification = ReportKeptNotification;

    private LocalNotificationsSettings? m_Settings;
    private ILocalNotifications? m_Platform;

    static LocalNotificationsManager()
    {
        EngineRuntime.Resetting += () => s_OpenedNotificationID = -1;
        MobileToolkitManager.AddInstantiablePlatform(IInstantiablePlatform.PlatformType.Notification, typeof(LocalNotificationsManager));
    }

    /// <summary>The back-end class; each back-end sets itself from its static initialiser.</summary>
    public static Type? PlatformType
    {
        get => s_PlatformType;
        set => s_PlatformType = value;
    }

    /// <summary>The back-end in use, once initialised.</summary>
    public ILocalNotifications? Platform => m_Platform;

    public string GetName() => SERVICE_NAME;

    public IEnumerator Instantiate(SceneObject platformObject)
    {
        var settings = LocalNotificationsSettings.GetSettings();
        if (settings == null)
        {
            Log.Error(TAG + "Missing Settings for LocalNotifications. Disabling feature.");
            EngineObject.Destroy(SceneObject);
            yield break;
        }
        if (settings.AutoInitialize) yield return InitializeRoutine();
    }

    /// <summary>Starts the initialisation on the service's object (when the settings do not start it by themselves).</summary>
    public static void Initialize()
    {
        var instance = Instance ?? throw new InvalidOperationException(TAG + "No local-notifications service exists in the loaded scenes.");
        instance.StartRoutine(instance.InitializeRoutine());
    }

    /// <summary>Schedules the entry at a position of the settings' list (not the entry's ID).</summary>
    public static void ScheduleNotification(int id)
    {
        var instance = Instance ?? throw new InvalidOperationException(TAG + "No local-notifications service exists in the loaded scenes.");
        var settings = instance.m_Settings ?? LocalNotificationsSettings.GetSettings()
            ?? throw new InvalidOperationException(TAG + "Missing Settings for LocalNotifications.");
        if (instance.m_Platform == null) throw new InvalidOperationException(TAG + "The service is not initialised.");
        instance.Schedule(settings.Notifications[id]);
    }

    private IEnumerator InitializeRoutine()
    {
        m_Settings = LocalNotificationsSettings.GetSettings();
        typeof(ILocalNotifications).CallStaticConstructorOfInheritedTypes();
        if (s_PlatformType == null || !typeof(ILocalNotifications).IsAssignableFrom(s_PlatformType))
        {
            Log.Error(TAG + "No local-notifications back-end is registered; nothing is scheduled.");
            yield break;
        }
        m_Platform = (ILocalNotifications)Activator.CreateInstance(s_PlatformType)!;
        yield return m_Platform.Initialize();
        int opened = m_Platform.GetLastNotificationIntentID();
        if (opened >= 0) ReportOpenedNotification(opened);
        if (m_Settings == null) yield break;
        foreach (var notification in m_Settings.Notifications)
            if (notification.AutoScheduled) Schedule(notification);
    }

    /// <summary>
    /// Reports the notification the app was opened from. The services start before the analytics
    /// hub, which drops what it hears before it starts: the identifier is then kept and reported as
    /// soon as the hub has initialised, right after "session_start".
    /// </summary>
    private static void ReportOpenedNotification(int notificationID)
    {
        if (AGAnalytics.IsInitialized)
        {
            AGAnalytics.LogSessionFromNotification(notificationID);
            return;
        }
        s_OpenedNotificationID = notificationID;
        AGAnalytics.Initialized -= s_ReportKeptNotification;
        AGAnalytics.Initialized += s_ReportKeptNotification;
    }

    private static void ReportKeptNotification()
    {
        AGAnalytics.Initialized -= s_ReportKeptNotification;
        int id = s_OpenedNotificationID;
        s_OpenedNotificationID = -1;
        if (id >= 0) AGAnalytics.LogSessionFromNotification(id);
    }

    private void Schedule(LocalNotificationData notification)
    {
        if (notification.GetValidationError() is { } error)
        {
            Log.Error(TAG + error + " It is not scheduled.");
            return;
        }
        m_Platform!.ScheduleNotification(notification);
    }
}
