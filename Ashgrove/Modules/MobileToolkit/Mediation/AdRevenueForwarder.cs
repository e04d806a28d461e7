using System.Collections;
using Sdk;
using Sdk.Mediation;
using Sdk.MobileAnalytics;

namespace Ashgrove.MobileToolkit.Ads.Mediation;

/// <summary>Where the paid-impression events go: the mobile analytics service.</summary>
public interface IAdImpressionSink
{
    /// <summary>An event with its parameters in order.</summary>
    void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters);
}

/// <summary>
/// Forwards the revenue of every paid ad impression the mediation service reports to the mobile
/// analytics service as "ad_impression", beside the analytics hub (not through it). A start-up
/// service of kind Other: the start-up creates it on an object named by <see cref="GetName"/>.
/// </summary>
public sealed class AdRevenueForwarder : Behaviour, Ashgrove.MobileToolkit.Common.IInstantiablePlatform
{
    public const string EVENT_NAME = "ad_impression";
    public const string CURRENCY = "USD";

    private static bool s_Subscribed;
    private static readonly Action<string, AdInfo> s_Handler = OnAdRevenuePaid;

    static AdRevenueForwarder()
    {
        EngineRuntime.Resetting += () =>
        {
            s_Subscribed = false;
            Sink = MobileAnalyticsSink.Instance;
        };
        MobileToolkitManager.AddInstantiablePlatform(Ashgrove.MobileToolkit.Common.IInstantiablePlatform.PlatformType.Other, typeof(AdRevenueForwarder));
    }

    /// <summary>Where the events go: the mobile analytics service unless a test puts its own sink here.</summary>
    public static IAdImpressionSink Sink { get; set; } = MobileAnalyticsSink.Instance;

    public string GetName() => "AdRevenueForwarder";

    /// <summary>The start-up's creation step; nothing to wait for.</summary>
    public IEnumerator Instantiate(SceneObject owner)
    {
        _ = owner;
        yield break;
    }

    protected override void OnFirstFrame() => Subscribe();

    /// <summary>Subscribes the one handler to the paid impressions of interstitials, banners and rewarded ads, in that order (once per run).</summary>
    public static void Subscribe()
    {
        if (s_Subscribed) return;
        s_Subscribed = true;
        MediationService.Interstitial.OnAdRevenuePaidEvent += s_Handler;
        MediationService.Banner.OnAdRevenuePaidEvent += s_Handler;
        MediationService.Rewarded.OnAdRevenuePaidEvent += s_Handler;
    }

    private static void OnAdRevenuePaid(string adUnitIdentifier, AdInfo info)
    {
        var parameters = new List<KeyValuePair<string, object>>(6)
        {
            new("ad_platform", MediationService.SERVICE_NAME),
            new("ad_source", info.NetworkName),
            new("ad_unit_name", info.AdUnitIdentifier),
            new("ad_format", info.Placement),
            new("value", info.Revenue),
            new("currency", CURRENCY),
        };
        Sink.LogEvent(EVENT_NAME, parameters);
    }

    /// <summary>Sends each event to the mobile analytics service with typed parameters: texts as texts, the revenue as a double.</summary>
    private sealed class MobileAnalyticsSink : IAdImpressionSink
    {
        public static readonly MobileAnalyticsSink Instance = new();

        public void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            var typed = new Parameter[parameters.Count];
            for (int i = 0; i < typed.Length; i++)
            {
                var (key, value) = parameters[i];
                typed[i] = value is double d ? new Parameter(key, d) : new Parameter(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
            }
            MobileAnalyticsService.LogEvent(eventName, typed);
        }
    }
}
