using Sdk.Analytics;

namespace Ashgrove.MobileToolkit.Analytics;

/// <summary>The back-end over the engine's own custom-event analytics. Consent and erasure have nothing to do there.</summary>
public class EngineAnalytics : AnalyticsPlatform
{
    public override void SetConsent(bool consent) { }

    public override void GDPRForgetUser() { }

    public override void LogEvent(string eventName) => CustomEventAnalytics.SendCustomEvent(eventName);

    public override void LogEvent(string eventName, Dictionary<string, object> data)
        => CustomEventAnalytics.SendCustomEvent(eventName, data);

    /// <summary>The engine's analytics has no value to sum; it is dropped.</summary>
    public override void LogEvent(string eventName, Dictionary<string, object> data, float valueToSum) => LogEvent(eventName, data);
}
