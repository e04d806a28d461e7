namespace Sdk.Native;

/// <summary>
/// Stand-in for the maker's native plugin on a desktop: the plugin instance with its dialogs,
/// sharing and notification features. Dialogs are drawn in the window as modal overlays and
/// answer by sending the pressed button's index, as decimal text, to the receiving scene
/// object's "DialogCallback". Every call goes to the "native" service journal.
/// </summary>
public sealed class NativePlugin
{
    public const string DIALOG_CALLBACK = "DialogCallback";

    private static readonly ServiceJournal s_Journal = new("native");
    private static NativePlugin? s_Instance;

    private readonly NativeDialogs m_Dialogs;
    private readonly NativeSharing m_Sharing;
    private readonly NativeNotifications m_Notifications;

    static NativePlugin() => EngineRuntime.Resetting += () => s_Instance = null;

    private NativePlugin(string receiverName)
    {
        ReceiverName = receiverName;
        m_Dialogs = new NativeDialogs(this);
        m_Sharing = new NativeSharing();
        m_Notifications = new NativeNotifications();
    }

    public static ServiceJournal Journal => s_Journal;

    /// <summary>The plugin instance, after <see cref="Initialize"/>.</summary>
    public static NativePlugin? Instance => s_Instance;

    /// <summary>The scene object that receives the answers.</summary>
    public string ReceiverName { get; }

    /// <summary>Starts the plugin with the name of the scene object that receives its answers.</summary>
    public static void Initialize(string receiverObjectName)
    {
        ArgumentException.ThrowIfNullOrEmpty(receiverObjectName);
        s_Journal.Record("Initialize", receiverObjectName);
        s_Instance = new NativePlugin(receiverObjectName);
    }

    public NativeDialogs Dialogs() => m_Dialogs;

    public NativeSharing SocialSharing() => m_Sharing;

    public NativeNotifications LocalNotifications() => m_Notifications;

    /// <summary>Sends an answer to the receiving object, as the plugin's message would arrive.</summary>
    internal void SendToReceiver(string method, string argument)
    {
        var receiver = SceneObject.Find(ReceiverName);
        if (receiver == null)
        {
            Log.Warning($"[NativePlugin] No scene object named \"{ReceiverName}\" receives {method}({argument}).");
            return;
        }
        receiver.SendMessage(method, argument);
    }
}

/// <summary>The plugin's sharing feature: the share sheet is journaled, nothing leaves the machine.</summary>
public sealed class NativeSharing
{
    internal NativeSharing() { }

    /// <summary>The file name the plugin gives the shared image (a setting of the stand-in).</summary>
    public static string ShareImageName { get; set; } = DEFAULT_SHARE_IMAGE_NAME;

    public const string DEFAULT_SHARE_IMAGE_NAME = "share_image.jpg";

    static NativeSharing() => EngineRuntime.Resetting += () => ShareImageName = DEFAULT_SHARE_IMAGE_NAME;

    public string GetShareImageName()
    {
        NativePlugin.Journal.Record("GetShareImageName", ShareImageName);
        return ShareImageName;
    }

    public void ShareText(string subject, string text, string imagePath)
    {
        string size = string.Empty;
        if (!string.IsNullOrEmpty(imagePath) && File.Exists(imagePath)) size = " (" + new FileInfo(imagePath).Length + " bytes)";
        NativePlugin.Journal.Record("ShareText", $"subject=\"{subject}\" text=\"{text}\" image=\"{imagePath}\"{size}");
    }
}

/// <summary>The plugin's notification feature: channels and notifications are journaled.</summary>
public sealed class NativeNotifications
{
    internal NativeNotifications() { }

    public void CreateNotificationChannel(string channelID, string channelName, string channelDescription)
        => NativePlugin.Journal.Record("CreateNotificationChannel", $"{channelID} \"{channelName}\" \"{channelDescription}\"");

    public void CreateNotification(int notificationID, string title, string content, string icon, string largeIcon, int seconds)
        => NativePlugin.Journal.Record("CreateNotification", $"{notificationID} \"{title}\" \"{content}\" icon={icon} large={largeIcon} in {seconds} s");

    public void CancelNotification(int notificationID)
        => NativePlugin.Journal.Record("CancelNotification", notificationID.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
