using Ashgrove.MobileToolkit.BuildSystem;
using Sdk.Haptics;

namespace Ashgrove.MobileToolkit.Native.Standalone;

/// <summary>
/// Sharing through the plugin. The shared image is written as JPEG into the persistent-data
/// folder under the name the plugin gives, which must be a bare file name: a name with a folder
/// part or ".." is refused, so nothing is ever written outside that folder.
/// </summary>
public class SocialSharing : StandaloneNativeFeature, ISocialSharing
{
    public string GetShareImageLocation()
    {
        string name = Plugin.SocialSharing().GetShareImageName();
        if (!IsBareFileName(name))
            throw new InvalidOperationException($"[SocialSharing] The share image name \"{name}\" is not a bare file name; nothing is written.");
        return Application.PersistentDataPath + "/" + name;
    }

    public static bool IsBareFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "." || name == "..") return false;
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal)) return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return Path.GetFileName(name) == name;
    }

    public void ShareText(string subject, string text) => Plugin.SocialSharing().ShareText(subject, text, string.Empty);

    public void ShareImageWithCaption(string subject, string text, Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        string path = GetShareImageLocation();
        byte[] jpeg = image.EncodeToJPG();
        // Written under a fresh name and renamed over the plugin's: a link standing at that name is
        // replaced, never followed.
        DataFiles.WriteAtomically(path, jpeg);
        Plugin.SocialSharing().ShareText(subject, text, path);
    }
}

/// <summary>The bridge's local notifications through the plugin; nothing is sent before the channel exists.</summary>
public class LocalNotifications : StandaloneNativeFeature, ILocalNotifications
{
    private const string NOT_INITIALIZED = "[LocalNotifications] Not initialized! Please initialize first";
    public const string LARGE_ICON = "app_icon";

    private bool m_Initialized;

    public void Initialize(string channelID, string channelName, string channelDescription)
    {
        if (m_Initialized) return;
        Plugin.LocalNotifications().CreateNotificationChannel(channelID, channelName, channelDescription);
        m_Initialized = true;
    }

    public void ScheduleNotification(int notificationID, string title, string content, string icon, int seconds)
    {
        if (!m_Initialized)
        {
            Debug.LogError(NOT_INITIALIZED);
            return;
        }
        Plugin.LocalNotifications().CreateNotification(notificationID, title, content, icon, LARGE_ICON, seconds);
    }

    public void ScheduleNotification(int notificationID, string title, string content, string icon, DateTime dateTime)
        => ScheduleNotification(notificationID, title, content, icon, (int)dateTime.SecondsUntil());

    public void CancelNotification(int notificationID)
    {
        if (!m_Initialized)
        {
            Debug.LogError(NOT_INITIALIZED);
            return;
        }
        Plugin.LocalNotifications().CancelNotification(notificationID);
    }
}

/// <summary>Vibration through the haptics stand-in: a 33 ms pulse where the device has a vibrator.</summary>
public class Vibrations : StandaloneNativeFeature, IVibrations
{
    public const long SHORT_MILLISECONDS = 33;

    public bool HasVibration() => HapticsLibrary.HasVibrator();

    public void VibrateShort()
    {
        if (HasVibration()) HapticsLibrary.Vibrate(SHORT_MILLISECONDS);
    }
}

/// <summary>Tracking authorisation answered from the build settings' "TrackingAuthorizationAnswer".</summary>
public class TrackingAuthorization : StandaloneNativeFeature, ITrackingAuthorization
{
    public TrackingAuthorizationStatus GetTrackingAuthorizationStatus()
    {
        string? answer = BuildSettings.GetSettings()?.TrackingAuthorizationAnswer;
        if (string.IsNullOrEmpty(answer)) return TrackingAuthorizationStatus.Authorized;
        if (Enum.TryParse<TrackingAuthorizationStatus>(answer, false, out var status) && Enum.IsDefined(status)) return status;
        Debug.LogError($"[TrackingAuthorization] \"{answer}\" is not a tracking status; answering {TrackingAuthorizationStatus.Authorized}.");
        return TrackingAuthorizationStatus.Authorized;
    }

    /// <summary>Answers at once with the configured status.</summary>
    public void RequestTrackingAuthorization(Action<TrackingAuthorizationStatus>? callback) => callback?.Invoke(GetTrackingAuthorizationStatus());
}
