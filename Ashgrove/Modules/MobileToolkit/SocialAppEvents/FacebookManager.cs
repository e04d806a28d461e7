using System.Collections;
using Ashgrove.MobileToolkit.Common;
using Sdk.AppEvents;

namespace Ashgrove.MobileToolkit.SocialAppEvents;

/// <summary>
/// The start-up service that starts the social app-events service. Once the service reports
/// itself initialised it applies the stored analytics consent to the service's own collection,
/// turns off its automatic UI-interaction logging, reports the app as activated and raises
/// <see cref="OnInit"/>, on which the analytics back-end sends what it buffered.
/// </summary>
public class FacebookManager : Behaviour, IInstantiablePlatform
{
    private const string SERVICE_NAME = "AppEvents";
    private static Action? s_OnInit;

    static FacebookManager()
    {
        MobileToolkitManager.AddInstantiablePlatform(IInstantiablePlatform.PlatformType.Analytics, typeof(FacebookManager));
        EngineRuntime.Resetting += () => s_OnInit = null;
    }

    /// <summary>Raised each time the service has finished initialising. Subscriptions swap the whole list atomically.</summary>
    public static event Action OnInit
    {
        add
        {
            Action? seen, next;
            do
            {
                seen = Volatile.Read(ref s_OnInit);
                next = (Action?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref s_OnInit, next, seen) != seen);
        }
        remove
        {
            Action? seen, next;
            do
            {
                seen = Volatile.Read(ref s_OnInit);
                next = (Action?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref s_OnInit, next, seen) != seen);
        }
    }

    public string GetName() => SERVICE_NAME;

    // The start-up has already added this component to the object.
    public IEnumerator Instantiate(SceneObject platformObject)
    {
        yield break;
    }

    protected override void OnFirstFrame()
    {
        if (AppEventsService.IsInitialized) AppEventsService.ActivateApp();
        else AppEventsService.Init(InitCallback);
    }

    public void InitCallback()
    {
        if (!AppEventsService.IsInitialized) return;
        switch (MobileToolkitProfile.AskConsent)
        {
            case MobileToolkitProfile.AskConsentBehaviour.ShouldAsk:
                ApplyConsent(false);
                break;
            case MobileToolkitProfile.AskConsentBehaviour.HasAsked:
                ApplyConsent(MobileToolkitProfile.AnalyticsConsent);
                break;
        }
        var uiLogger = SceneObject.FindFirst<AppEventsUILogger>(includeInactive: true);
        if (uiLogger != null) uiLogger.Enabled = false;
        AppEventsService.ActivateApp();
        Volatile.Read(ref s_OnInit)?.Invoke();
    }

    internal static void ApplyConsent(bool consent)
    {
        AppEventsService.SetAdvertiserIDCollectionEnabled(consent);
        AppEventsService.SetAutoLogAppEventsEnabled(consent);
    }
}
