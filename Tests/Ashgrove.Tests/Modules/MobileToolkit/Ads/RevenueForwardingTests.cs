/*
 * Checks that paid impressions from the mediation service reach an IAdImpressionSink through
 * AdRevenueForwarder, while the analytics hub logs its own show events separately. Booted wires a
 * recording sink, a forwarder and the fixture together, and the tests then show ads and compare
 * the two event lists. The sink is held in a static property, so it is replaced on each call of
 * Booted.
 */
using System.Globalization;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.Mediation;
using Ashgrove.MobileToolkit.Analytics;
using Sdk.Mediation;

namespace Ashgrove.Tests.Modules.MobileToolkit.Ads;

/// <summary>Paid impressions forwarded as "ad_impression", beside the hub's own show events.</summary>
public class RevenueForwardingTests
{
    private sealed class RecordingSink : IAdImpressionSink
    {
        public readonly List<string> Events = new();

        public void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
            => Events.Add(eventName + "(" + string.Join(", ", parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture) + ":" + p.Value.GetType().Name)) + ")");
    }

    /// <summary>
    /// Ownership of the fixture passes to the caller, which must dispose it; the tests do so with a
    /// using on the returned value.
    /// </summary>
    private static (AdFixture, RecordingSink) Booted()
    {
        // No cooldown, so a full-screen ad may show as soon as it has loaded.
        var f = new AdFixture(AdFixture.MEDIATION, configure: s => s.MaxTimeBetweenFullScreenAd = 0);
        var sink = new RecordingSink();
        AdRevenueForwarder.Sink = sink;
        new SceneObject("AdRevenueForwarder").AddComponent<AdRevenueForwarder>();
        MediationService.Config.InterstitialRevenue = 0.25;
        f.Boot();
        AGAnalytics.Initialize();
        // Drops what the hub logged while starting, such as session_start, so the tests count only
        // events caused by ads.
        RecordingAnalytics.Events.Clear();
        return (f, sink);
    }

    [Fact]
    public void AnInterstitialImpressionGivesOneImpressionEventWithItsSixParametersAndOneShowEvent()
    {
        var (f, sink) = Booted();
        using var _ = f;
        // The network is fixed when a load is answered, so setting it after the wait would leave
        // another name in ad_source.
        MediationService.Config.Networks = new[] { "NetworkX" }; // before the loads in flight answer
        f.WaitForFullScreenLoads();
        Assert.True(AdManager.ShowAd(AdType.Interstitial, "level_end"));
        Assert.Equal(
            "ad_impression(ad_platform=StandInMediation:String, ad_source=NetworkX:String, ad_unit_name=Interstitial-default:String, "
            + "ad_format=:String, value=0.25:Double, currency=USD:String)",
            Assert.Single(sink.Events));
        Assert.Single(RecordingAnalytics.Events, e => e.StartsWith("ad_interstitial_show"));
    }

    [Fact]
    public void AShownBannerWithThreePaidImpressionsIsSeenFourTimesAndForwardedThreeTimes()
    {
        var (f, sink) = Booted();
        using var _ = f;
        AdManager.ShowAd(AdType.Banner);
        f.Host.StepSeconds(0.6f);
        Assert.True(AdManager.IsBannerVisible);
        for (int i = 0; i < 3; i++) MediationService.SimulateBannerImpression("Banner-default");
        // One sighting comes from the banner going up and three from the paid impressions. Only
        // the paid ones carry revenue, hence 4 show events but 3 forwarded ones.
        Assert.Equal(4, f.Seen.Count(s => s.StartsWith("Banner")));
        Assert.Equal(4, RecordingAnalytics.Events.Count(e => e.StartsWith("ad_banner_show")));
        Assert.Equal(3, sink.Events.Count);
        Assert.All(sink.Events, e => Assert.Contains("ad_unit_name=Banner-default", e));
        // The network that served each impression is the one reported as seen.
        Assert.Equal(new[] { "StandInNetworkB", "StandInNetworkA", "StandInNetworkB" },
            f.Seen.Where(s => s.StartsWith("Banner")).Skip(1).Select(s => s.Split(' ')[2]));
    }

    [Fact]
    public void TheHandlerIsSubscribedOnceHoweverManyForwardersStart()
    {
        var (f, sink) = Booted();
        using var _ = f;
        new SceneObject("Second").AddComponent<AdRevenueForwarder>();
        // Gives the second forwarder frames in which to start before the ad is shown. A second
        // subscription would then forward the single impression twice.
        f.Host.Step(2);
        f.WaitForFullScreenLoads();
        AdManager.ShowAd(AdType.RewardedVideo);
        Assert.Single(sink.Events);
    }
}
