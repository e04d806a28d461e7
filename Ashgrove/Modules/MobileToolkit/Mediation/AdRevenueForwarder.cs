using System.Collections;
using Sdk;
using Sdk.Mediation;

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
            Sink = JournalSink.Instance;
        };
        MobileToolkitManager.AddInstantiablePlatform(Ashgrove.MobileToolkit.Common.IInstantiablePlatform.PlatformType.Other, typeof(AdRevenueForwarder));
    }

    /// <summary>The mobile analytics service the events go to (by default its journal, "ad-impressions").</summary>
    public static IAdImpressionSink Sink { get; set; } = JournalSink.Instance;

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

    /// <summary>Keeps the events in the "ad-impressions" journal until the mobile analytics service is wired in.</summary>
    private sealed class JournalSink : IAdImpressionSink
    {
        public static readonly JournalSink Instance = new();
        private static readonly ServiceJournal s_Journal = new("ad-impressions");

        public void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            var text = new System.Text.StringBuilder();
            foreach (var p in parameters)
            {
                if (text.Length > 0) text.Append(' ');
                text.Append(p.Key).Append('=').Append(Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture));
            }
            s_Journal.Record(eventName, text.ToString());
        }
    }
}
