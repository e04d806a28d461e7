using Ashgrove.MobileToolkit.Common;

namespace Ashgrove.LocalNotifications;

/// <summary>
/// The local-notification settings asset "MTLocalNotificationSettings": the authored notifications
/// and the channel's texts. Entries whose identifiers would collide or overflow are reported when
/// the asset is read, and are never scheduled.
/// </summary>
public class LocalNotificationsSettings : MTSettingsFile, IAuthoredDataHooks
{
    public const string RESOURCES_PATH = "MTLocalNotificationSettings";
    public const string ASSETS_PATH = ASSETS_FOLDER + RESOURCES_PATH + ".asset";
    private const string TAG = "[LocalNotifications] ";

    public bool AutoInitialize = true;
    public List<LocalNotificationData> Notifications = new();
    public bool UseLocalization;
    public string AndroidChannelName = string.Empty;
    public string AndroidChannelDescription = string.Empty;

    static LocalNotificationsSettings() => EngineRuntime.Resetting += () => ResourceName = RESOURCES_PATH;

    /// <summary>The resource the settings are read from; tests point it elsewhere.</summary>
    internal static string ResourceName { get; set; } = RESOURCES_PATH;

    public static LocalNotificationsSettings? GetSettings() => GetSettings<LocalNotificationsSettings>(ResourceName, ASSETS_PATH);

    /// <summary>The entry at a position of the list (not the entry's ID).</summary>
    public static LocalNotificationData GetNotification(int id) => Required().Notifications[id];

    public static string GetAndroidChannelName()
    {
        var name = GetSettings()?.AndroidChannelName;
        return string.IsNullOrEmpty(name) ? Application.ProductName : name;
    }

    public static string GetAndroidChannelDescription()
    {
        var description = GetSettings()?.AndroidChannelDescription;
        return string.IsNullOrEmpty(description) ? "Notifications for " + Application.ProductName : description;
    }

    void IAuthoredDataHooks.OnBeforeWrite() { }

    void IAuthoredDataHooks.OnAfterRead()
    {
        foreach (var entry in Notifications)
            if (entry?.GetValidationError() is { } error) Log.Error(TAG + error + " It is not scheduled.");
    }

    private static LocalNotificationsSettings Required()
        => GetSettings() ?? throw new InvalidOperationException($"The settings \"{ResourceName}\" are missing.");
}
