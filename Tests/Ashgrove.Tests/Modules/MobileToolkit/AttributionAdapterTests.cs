/*
 * Tests AdjustManager, the adapter between the toolkit and an attribution service that tracks ad
 * shows, ad revenue, consent and erasure requests. A test launches a host, puts AnalyticsSettings
 * in memory, sets the consent state and then starts the adapter, because token, environment and
 * consent are read at start. After that it raises ad or consent notifications and compares what
 * the simulated service recorded. Settings have to be added again after a new launch, while the
 * consent answer is stored in the data directory.
 */
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Attribution;
using Ashgrove.MobileToolkit.Common;
using Sdk.AppEvents;
using Sdk.Attribution;
using Sdk.GameAnalytics;
using Sdk.Mediation;
using Sdk.MobileAnalytics;
using Consent = Ashgrove.MobileToolkit.GDPR.GDPR;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class AttributionAdapterTests
{
    /// <summary>
    /// Builds the settings and registers them under the path where they are looked up, so it has to
    /// run before Start. The parameters cover what the tests vary: an empty event token or a forced
    /// provider.
    /// </summary>
    private static AnalyticsSettings Settings(string inter = "inter_token", string rewarded = "rewarded_token",
        AnalyticsSettings.ForcedAttributionPlatform forced = AnalyticsSettings.ForcedAttributionPlatform.Default)
    {
        var settings = DataAsset.CreateInstance<AnalyticsSettings>();
        settings.SendAnalyticsInDebug = true;
        settings.Attribution_AppToken = "app_token_123";
        // Makes the service start in the Sandbox environment, which the first test checks.
        settings.Attribution_ForceSandboxMode = true;
        settings.Attribution_InterShowEvent = inter;
        settings.Attribution_RewardedShowEvent = rewarded;
        settings.ForcedAttribution_International = forced;
        Resources.AddInMemory(AnalyticsSettings.RESOURCES_PATH, settings);
        return settings;
    }

    /// <summary>
    /// Creates the manager and steps one frame so that it starts the service. It requires the
    /// object to survive that frame, so the forced-provider test, which expects removal, does not
    /// use it.
    /// </summary>
    private static AdjustManager Start(HeadlessHost host)
    {
        var (obj, service) = StartupServices.Create(host, typeof(AdjustManager));
        host.Step(); // its first frame starts the service
        Assert.True(obj.IsAlive());
        return (AdjustManager)service;
    }

    [Fact]
    public void TheServiceStartsFromTheSettingsWithoutShowingTheTokenAndTracksShowEventsAndRevenue()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        Settings();
        MobileToolkitProfile.SetConsent(true, true);
        var adapter = Start(host);
        Assert.NotNull(adapter.AttributionComponent);
        var config = AttributionService.StartedWith!;
        Assert.Equal(("app_token_123", AttributionEnvironment.Sandbox, false), (config.AppToken, config.Environment, config.SendInBackground));
        // The token must reach the service's configuration but not its journal, so that it cannot
        // be read from there.
        Assert.DoesNotContain(AttributionService.Journal.Entries, e => e.Detail.Contains("app_token_123", StringComparison.Ordinal));
        Assert.True(MobileToolkitProfile.RegisteredForAttribution);

        AdManager.RaiseAdSeen(AdType.Interstitial, "between_stages", "NetworkA");
        AdManager.RaiseAdSeen(AdType.RewardedVideo, "revive", "NetworkA");
        AdManager.RaiseAdSeen(AdType.Banner, "home", "NetworkA");
        // Three ads were seen but two events are tracked, since a banner has no show event here.
        Assert.Equal(new[] { "inter_token", "rewarded_token" }, AttributionService.TrackedEvents.Select(e => e.EventToken));

        AdjustManager.LogEvent("tok", new() { ["c1"] = "1", ["c2"] = "2" }, new() { ["p1"] = "x" });
        var tracked = AttributionService.TrackedEvents[^1];
        // The first dictionary becomes the callback parameters and the second the partner
        // parameters; the bar in the text keeps the two groups apart.
        Assert.Equal("c1=1 c2=2 | p1=x", string.Join(" ", tracked.CallbackParameters.Select(p => p.Key + "=" + p.Value)) + " | " + string.Join(" ", tracked.PartnerParameters.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void EveryPaidImpressionOfTheMediationServiceIsTrackedAsRevenueWithItsNetworkUnitAndPlacement()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        Settings();
        MobileToolkitProfile.SetConsent(true, true);
        Start(host);
        // Loads answer without delay, so a few host steps are enough to have all three ads ready.
        MediationService.Config.LoadLatency = 0f;
        // Networks are handed out in load order. The banner is created first and gets NetworkA,
        // then the interstitial NetworkB and the rewarded ad NetworkC, so reordering the loads
        // changes the expected rows.
        MediationService.Config.Networks = new[] { "NetworkA", "NetworkB", "NetworkC" };
        MediationService.InitializeSdk();
        host.StepSeconds(1f);
        MediationService.CreateBanner("banner-1", BannerPosition.BottomCenter);
        MediationService.LoadInterstitial("inter-1");
        MediationService.LoadRewardedAd("rewarded-1");
        host.Step(2);

        MediationService.ShowBanner("banner-1");
        // Showing the banner tracks no revenue by itself; the paid impression has to be simulated,
        // whereas the full-screen ads report theirs when shown.
        MediationService.SimulateBannerImpression("banner-1");
        MediationService.ShowInterstitial("inter-1", "between_stages");
        // The interstitial is closed before the rewarded ad is shown, so the two full-screen ads
        // do not overlap.
        MediationService.SimulateClose();
        MediationService.ShowRewardedAd("rewarded-1", "revive");
        MediationService.SimulateClose();

        var tracked = AttributionService.TrackedRevenues
            .Select(r => (r.Source, r.Revenue, r.Currency, r.AdRevenueNetwork, r.AdRevenueUnit, r.AdRevenuePlacement)).ToArray();
        var source = AttributionService.AD_REVENUE_SOURCE_MEDIATION;
        Assert.Equal(new[]
        {
            (source, MediationService.Config.BannerRevenue, "USD", "NetworkA", "banner-1", ""),
            (source, MediationService.Config.InterstitialRevenue, "USD", "NetworkB", "inter-1", "between_stages"),
            (source, MediationService.Config.RewardedRevenue, "USD", "NetworkC", "rewarded-1", "revive"),
        }, tracked);
    }

    [Fact]
    public void AnEmptyTokenWarnsOnEachAdAndSendsNothing()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        Settings(inter: "", rewarded: "");
        MobileToolkitProfile.SetConsent(true, true);
        Start(host);
        // Capturing starts after the service is up, so only warnings caused by the ads are
        // counted.
        using var log = Log.Capture();
        AdManager.RaiseAdSeen(AdType.Interstitial, null, null);
        AdManager.RaiseAdSeen(AdType.Interstitial, null, null);
        AdManager.RaiseAdSeen(AdType.RewardedVideo, null, null);
        Assert.Empty(AttributionService.TrackedEvents);
        // The warning is repeated per ad and not held back after the first: two interstitials give
        // two.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.Contains("No interstitial-show event token")));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("No rewarded-show event token"));
    }

    [Fact]
    public void AttributionForcedToAnotherProviderRemovesTheObjectBeforeItStarts()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        Settings(forced: AnalyticsSettings.ForcedAttributionPlatform.AltAttribution);
        var (obj, _) = StartupServices.Create(host, typeof(AdjustManager));
        // The manager removes its own object within these frames, and the start count of 0 shows
        // that it did so before contacting the service.
        host.Step(2);
        Assert.False(obj.IsAlive());
        Assert.Equal(0, AttributionService.StartCount);
    }

    [Fact]
    public void WithConsentStillToBeAskedSharingGoesOffOnRefusalAndBackOnWhenThePlayerAgrees()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        Settings();
        MobileToolkitProfile.EnforceGDPR();
        Start(host);
        // An unanswered question does not hold the service back. It starts, and sharing is left
        // untouched until there is an answer.
        Assert.Equal(1, AttributionService.StartCount);
        Assert.Empty(AttributionService.SharingChanges);

        MobileToolkitProfile.SetConsent(true, false);
        // This is the route for a first answer; later changes arrive through the settings
        // callbacks used below.
        Consent.InvokeConsentCallbacks();
        Assert.Equal(new[] { false }, AttributionService.SharingChanges);

        MobileToolkitProfile.SetConsent(true, true);
        Consent.InvokeChangeSettingsCallbacks();
        Consent.InvokeChangeSettingsCallbacks(); // an unchanged answer sends nothing
        // Two notifications with the same answer add one entry, because the adapter forwards a
        // change and not each notification.
        Assert.Equal(new[] { false, true }, AttributionService.SharingChanges);
        Assert.True(AttributionService.SharingEnabled);
    }

    [Fact]
    public void ARefusalFromAnEarlierLaunchIsAppliedAtStartAndLiftedByALaterAgreement()
    {
        string dir = ToolkitFixture.NewDataDir();
        using (var first = ToolkitFixture.Launch(dir))
        {
            // The first launch only stores the refusal. The service is not started in it, so the
            // change seen later must come from the second start.
            Settings();
            MobileToolkitProfile.SetConsent(true, false);
        }
        using var host = ToolkitFixture.Launch(dir);
        Settings();
        Start(host);
        // The refusal is sent during start, with no callback raised in this launch.
        Assert.Equal(new[] { false }, AttributionService.SharingChanges);
        MobileToolkitProfile.SetConsent(true, true);
        Consent.InvokeChangeSettingsCallbacks();
        Assert.Equal(new[] { false, true }, AttributionService.SharingChanges);
    }

    [Fact]
    public void AnErasureRequestReachesEveryLiveServiceOnceAndIsLogged()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        Settings();
        MobileToolkitProfile.SetConsent(true, true);
        // Starts the hub so that its back ends are live; the erasure request goes to them as well
        // as to the attribution service.
        AGAnalytics._Initialize();
        Start(host);
        // Set only after the hub has started, so that the failure strikes during the erasure and
        // not during initialisation.
        FailingAnalytics.Fails = true; // one failing service must not keep the others from erasing
        // Drops session_start, leaving the erasure event as the only entry expected at the end.
        RecordingAnalytics.Events.Clear();
        using var log = Log.Capture();

        Consent.ForgetUser();

        Assert.Equal(1, AttributionService.ForgetMeCount);
        foreach (var journal in new[] { GameAnalyticsService.Journal, AppEventsService.Journal, MobileAnalyticsService.Journal })
            Assert.Single(journal.Entries, e => e.Operation == "ErasureRequest");
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("erasure request failed at FailingAnalytics"));
        // The erasure is also logged as an ordinary event, which still reaches this back end
        // although another one failed.
        Assert.Equal(new[] { "gdpr_forgetme" }, RecordingAnalytics.Events);
    }
}
