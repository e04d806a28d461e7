namespace Ashgrove.MobileToolkit.Native;

/// <summary>Whether the app may track the player across apps.</summary>
public enum TrackingAuthorizationStatus
{
    Authorized = 0,
    Denied = 1,
    ShouldBeAsked = 2,
}

/// <summary>A native platform: five features behind interfaces.</summary>
public interface INativePlatform
{
    IDialogs Dialogs { get; }
    ISocialSharing SocialSharing { get; }
    ILocalNotifications LocalNotifications { get; }
    IVibrations Vibrations { get; }
    ITrackingAuthorization TrackingAuthorization { get; }
}

/// <summary>Native dialogs with one to three buttons, a loader and the rate-the-app prompt.</summary>
public interface IDialogs
{
    void ShowDialog(string title, string message, string button0Text, Action? firstCallback);
    void ShowDialog(string title, string message, string button0Text, Action? firstCallback, string button1Text, Action? secondCallback);
    void ShowDialog(string title, string message, string button0Text, string button1Text, Action<int>? callback);
    void ShowDialog(string title, string message, string button0Text, Action? firstCallback, string button1Text, Action? secondCallback, string button2Text, Action? thirdCallback);
    void ShowDialog(string title, string message, string button0Text, string button1Text, string button2Text, Action<int>? callback);
    void ShowLoaderDialog(string title, string message);
    void HideLoaderDialog();
    void ShowRateDialog();
}

public interface ISocialSharing
{
    string GetShareImageLocation();
    void ShareText(string subject, string text);
    void ShareImageWithCaption(string subject, string text, Texture2D image);
}

/// <summary>The bridge's local notifications (the notification service has its own interface).</summary>
public interface ILocalNotifications
{
    void Initialize(string channelID, string channelName, string channelDescription);
    void ScheduleNotification(int notificationID, string title, string content, string icon, int seconds);
    void ScheduleNotification(int notificationID, string title, string content, string icon, DateTime dateTime);
    void CancelNotification(int notificationID);
}

public interface IVibrations
{
    bool HasVibration();
    void VibrateShort();
}

public interface ITrackingAuthorization
{
    void RequestTrackingAuthorization(Action<TrackingAuthorizationStatus>? callback);
    TrackingAuthorizationStatus GetTrackingAuthorizationStatus();
}

/// <summary>
/// The facade to the phone's native interface and services: forwards to the active platform.
/// It lives on the start-up's "Native" object for the whole process.
/// </summary>
public class QSXNative : Behaviour
{
    /// <summary>The name of the scene object that carries the facade and receives the plugin's answers.</summary>
    public const string OBJECT_NAME = "Native";

    private INativePlatform? m_ActivePlatform;

    static QSXNative() => EngineRuntime.Resetting += () => Instance = null;

    public static QSXNative? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public static void SetActivePlatform(INativePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Required.m_ActivePlatform = platform;
    }

    public static IDialogs Dialogs => Active.Dialogs;

    public static ISocialSharing SocialSharing => Active.SocialSharing;

    public static ILocalNotifications LocalNotifications => Active.LocalNotifications;

    public static IVibrations Vibrations => Active.Vibrations;

    public static ITrackingAuthorization TrackingAuthorization => Active.TrackingAuthorization;

    private static QSXNative Required => Instance.IsAlive()
        ? Instance!
        : throw new InvalidOperationException("[QSXNative] The native facade does not exist yet: the start-up creates it on its \"Native\" object.");

    private static INativePlatform Active => Required.m_ActivePlatform
        ?? throw new InvalidOperationException("[QSXNative] No native platform is active yet: the start-up activates it after creating it.");

    /// <summary>
    /// Creates the "Native" object with the facade and the desktop platform, kept across scene
    /// loads, and makes the platform active (what the start-up does on a desktop).
    /// </summary>
    public static Standalone.StandaloneNative InstallDesktop(Transform? parent = null)
    {
        var obj = new SceneObject(OBJECT_NAME);
        if (parent != null) obj.Transform.SetParent(parent, false);
        else KeepAcrossLoads(obj);
        obj.AddComponent<QSXNative>();
        var platform = obj.AddComponent<Standalone.StandaloneNative>();
        SetActivePlatform(platform);
        return platform;
    }
}
