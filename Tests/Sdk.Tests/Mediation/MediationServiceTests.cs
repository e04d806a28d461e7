/*
 * Drives the static MediationService through a HeadlessHost and compares what its events report.
 * Each test sets Config first, lets Record subscribe to one format's callbacks, calls
 * InitializeSdk, requests its ads and then steps the host so that the answers can arrive. Record
 * flattens the different events into one list of strings, which lets a test check their order as
 * well as their content.
 */
using Sdk.Mediation;

namespace Sdk.Tests.Mediation;

/// <summary>The mediation stand-in's configurable fill, latency and revenue, and what it journals.</summary>
public class MediationServiceTests
{
    /// <summary>
    /// Returns the list at once, and the handlers go on filling it as events come in. Revenue is
    /// written in the invariant culture, so 0.5 does not become "0,5" under another locale. Paid
    /// lines leave out the ad's id.
    /// </summary>
    private static List<string> Record(FormatCallbacks events)
    {
        var calls = new List<string>();
        events.OnAdLoadedEvent += (id, info) => calls.Add("loaded " + id + " " + info.NetworkName);
        events.OnAdLoadFailedEvent += (id, e) => calls.Add("failed " + id + " " + e.Message);
        events.OnAdRevenuePaidEvent += (id, info) => calls.Add("paid " + info.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        events.OnAdHiddenEvent += (id, _) => calls.Add("hidden " + id);
        return calls;
    }

    [Fact]
    public void LoadsAnswerAfterTheLatencyWithTheConfiguredFillNetworksAndRevenue()
    {
        using var host = new HeadlessHost();
        MediationService.Config.LoadLatency = 1f;
        MediationService.Config.Networks = new[] { "N1", "N2" };
        MediationService.Config.InterstitialRevenue = 0.5;
        var calls = Record(MediationService.Interstitial);
        MediationService.InitializeSdk();
        MediationService.LoadInterstitial("i");
        MediationService.LoadInterstitial("j");
        // 0.9 seconds fall short of the latency of 1; the next 0.2 bring the total to 1.1, and
        // both loads answer.
        host.StepSeconds(0.9f);
        Assert.Empty(calls);
        host.StepSeconds(0.2f);
        // The configured networks are given out in turn: the first load gets N1, the second N2.
        Assert.Equal(new[] { "loaded i N1", "loaded j N2" }, calls);
        Assert.True(MediationService.IsInterstitialReady("i"));

        MediationService.ShowInterstitial("i");
        Assert.False(MediationService.IsInterstitialReady("i")); // an ad shows once
        MediationService.SimulateClose();
        MediationService.ShowInterstitial("i"); // nothing ready: nothing happens
        // One paid and one hidden entry in all, so the second show raised neither.
        Assert.Equal(new[] { "loaded i N1", "loaded j N2", "paid 0.5", "hidden i" }, calls);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 20)]
    [InlineData(0.5, 10)] // the seeded draw gives the same mix on every run
    public void TheFillRateDecidesHowManyLoadsGetAnAd(double fillRate, int filled)
    {
        using var host = new HeadlessHost();
        MediationService.Config.FillRate = fillRate;
        MediationService.Config.LoadLatency = 0f;
        var calls = Record(MediationService.Rewarded);
        MediationService.InitializeSdk();
        for (int i = 0; i < 20; i++) MediationService.LoadRewardedAd("r" + i);
        host.Step(2);
        // Each load must answer once, filled or not, hence 20 entries at any rate.
        Assert.Equal(20, calls.Count);
        // Only the rates 0 and 1 are held to an exact count; a rate between them must fill 5 to 15
        // of the 20 loads.
        if (fillRate is 0.0 or 1.0) Assert.Equal(filled, calls.Count(c => c.StartsWith("loaded")));
        else Assert.InRange(calls.Count(c => c.StartsWith("loaded")), 5, 15);
        Assert.All(calls.Where(c => c.StartsWith("failed")), c => Assert.EndsWith("No fill", c));
    }

    [Fact]
    public void ScriptedOutcomesComeBeforeTheFillRateAndTheKeyIsNeverJournaled()
    {
        using var host = new HeadlessHost();
        MediationService.Config.LoadLatency = 0f;
        // Scripted for the format, before any banner exists; the text becomes the message of the
        // failure event.
        MediationService.ScriptLoad(MediationFormat.Banner, "Server error");
        var calls = Record(MediationService.Banner);
        MediationService.SetSdkKey("SECRET-KEY-123");
        MediationService.InitializeSdk();
        MediationService.CreateBanner("b", BannerPosition.BottomCenter);
        host.Step(2);
        Assert.Equal(new[] { "failed b Server error" }, calls);
        Assert.Equal(0f, MediationService.GetBannerLayout("b").Width); // no layout before a load
        Assert.DoesNotContain(MediationService.Journal.Entries, e => e.Detail.Contains("SECRET"));
        // The first entry is the SetSdkKey call, whose detail gives the key's length in place of
        // its text.
        Assert.Equal("(14 characters)", MediationService.Journal.Entries[0].Detail);
    }

    [Fact]
    public void AShownBannerEarnsAnImpressionOnEachRefresh()
    {
        using var host = new HeadlessHost();
        MediationService.Config.LoadLatency = 0f;
        MediationService.Config.BannerRefreshSeconds = 10f;
        var calls = Record(MediationService.Banner);
        MediationService.InitializeSdk();
        MediationService.CreateBanner("b", BannerPosition.BottomCenter);
        host.Step(2);
        host.StepSeconds(10.1f);
        Assert.DoesNotContain(calls, c => c.StartsWith("paid")); // hidden banners earn nothing
        MediationService.ShowBanner("b");
        host.StepSeconds(20.1f);
        // 20.1 seconds on show hold two refresh periods of 10, so two payments; one more for the
        // showing itself would break the count.
        Assert.Equal(2, calls.Count(c => c.StartsWith("paid")));
        Assert.Equal(320f, MediationService.GetBannerLayout("b").Width);
    }
}
