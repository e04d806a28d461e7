using Sdk.Native;

namespace Ashgrove.MobileToolkit.Native.Standalone;

/// <summary>
/// The desktop platform: the native plugin's stand-in in place of the phone's plugin. It starts
/// the plugin with its object's name (answers come back there) and adds the five features on the
/// same object, in order.
/// </summary>
public class StandaloneNative : Behaviour, INativePlatform
{
    private Dialogs? m_DialogsFeature;
    private SocialSharing? m_SharingFeature;
    private LocalNotifications? m_LocalNotificationsFeature;
    private Vibrations? m_VibrationsFeature;
    private TrackingAuthorization? m_TrackingAuthorizationFeature;

    protected override void OnCreated()
    {
        NativePlugin.Initialize(SceneObject.Name);
        var plugin = NativePlugin.Instance!;
        m_DialogsFeature = Add<Dialogs>(plugin);
        m_SharingFeature = Add<SocialSharing>(plugin);
        m_LocalNotificationsFeature = Add<LocalNotifications>(plugin);
        m_VibrationsFeature = Add<Vibrations>(plugin);
        m_TrackingAuthorizationFeature = Add<TrackingAuthorization>(plugin);
    }

    private T Add<T>(NativePlugin plugin) where T : StandaloneNativeFeature, new()
    {
        var feature = SceneObject.AddComponent<T>();
        feature.Initialize(plugin);
        return feature;
    }

    public IDialogs Dialogs => m_DialogsFeature!;

    public ISocialSharing SocialSharing => m_SharingFeature!;

    public ILocalNotifications LocalNotifications => m_LocalNotificationsFeature!;

    public IVibrations Vibrations => m_VibrationsFeature!;

    public ITrackingAuthorization TrackingAuthorization => m_TrackingAuthorizationFeature!;
}

/// <summary>Base of the desktop features: each keeps the plugin object it talks to.</summary>
public abstract class StandaloneNativeFeature : Behaviour
{
    protected NativePlugin? m_Plugin;

    public virtual void Initialize(NativePlugin plugin) => m_Plugin = plugin;

    protected NativePlugin Plugin => m_Plugin ?? throw new InvalidOperationException($"[{GetType().Name}] The feature was not initialised with the plugin.");
}
