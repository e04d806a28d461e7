using Ashgrove.MobileToolkit.Analytics;
using Sdk.MobileAnalytics;

namespace Ashgrove.AGFirebase;

/// <summary>
/// The analytics back-end over the mobile analytics service. Parameters become the service's
/// typed parameters: whole numbers and booleans (1 or 0) integers, floats and doubles floating
/// point, texts and missing values text. Any other type is an invalid conversion; the hub logs it
/// and the other back-ends still get the event.
/// </summary>
public class FirebaseAnalytics : AnalyticsPlatform
{
    public override void SetConsent(bool consent) => MobileAnalyticsService.SetAnalyticsCollectionEnabled(consent);

    /// <summary>The service takes no erasure request: nothing is sent.</summary>
    public override void GDPRForgetUser() => MobileAnalyticsService.NoteErasureRequest();

    public override void LogEvent(string eventName) => MobileAnalyticsService.LogEvent(eventName);

    public override void LogEvent(string eventName, Dictionary<string, object> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        MobileAnalyticsService.LogEvent(eventName, ToParameters(data));
    }

    public override void LogEvent(string eventName, Dictionary<string, object> data, float valueToSum) => LogEvent(eventName, data);

    /// <summary>The service's parameters for a dictionary, in its order; an unsupported value raises <see cref="InvalidCastException"/>.</summary>
    public static Parameter[] ToParameters(Dictionary<string, object> data)
    {
        var parameters = new Parameter[data.Count];
        int i = 0;
        foreach (var (key, value) in data)
        {
            parameters[i++] = value switch
            {
                long l => new Parameter(key, l),
                int n => new Parameter(key, (long)n),
                float f => new Parameter(key, (double)f),
                double d => new Parameter(key, d),
                bool b => new Parameter(key, b ? 1L : 0L),
                string s => new Parameter(key, s),
                null => new Parameter(key, (string?)null),
                _ => throw new InvalidCastException($"The parameter \"{key}\" of type {value.GetType().Name} cannot be sent to the mobile analytics service."),
            };
        }
        return parameters;
    }
}
