using Ashgrove.MobileToolkit.Common;
using Sdk.Analytics;

namespace Ashgrove.MobileToolkit.Analytics;

/// <summary>
/// The back-end over the engine's own custom-event analytics. Consent and erasure have nothing to do
/// here: the engine's analytics reads the player's answer itself and keeps nothing while analytics
/// is refused.
/// </summary>
public class EngineAnalytics : AnalyticsPlatform
{
    private static readonly Func<bool> s_AnalyticsNotRefused = static () =>
        MobileToolkitProfile.AskConsent != MobileToolkitProfile.AskConsentBehaviour.HasAsked || MobileToolkitProfile.AnalyticsConsent;

    public EngineAnalytics() => CustomEventAnalytics.CollectionAllowed = s_AnalyticsNotRefused;

    public override void SetConsent(bool consent) { }

    public override void GDPRForgetUser() { }

    public override void LogEvent(string eventName) => CustomEventAnalytics.SendCustomEvent(eventName);

    public override void LogEvent(string eventName, Dictionary<string, object> data)
        => CustomEventAnalytics.SendCustomEvent(eventName, data);

    /// <summary>The engine's analytics has no value to sum; it is dropped.</summary>
    public override void LogEvent(string eventName, Dictionary<string, object> data, float valueToSum) => LogEvent(eventName, data);
}
