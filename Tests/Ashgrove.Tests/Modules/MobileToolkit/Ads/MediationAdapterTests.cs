using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.Mediation;
using Sdk.Mediation;
using Sdk.Native;

namespace Ashgrove.Tests.Modules.MobileToolkit.Ads;

/// <summary>The mediation adapter's units driven by the stand-in service's callbacks.</summary>
public class MediationAdapterTests
{
    private static AdFixture Booted(Action<AdSettings>? configure = null, Action? service = null)
    {
        // The pause between full-screen ads is set to zero first, so a test's own configure can
        // still override it.
        var f = new AdFixture(AdFixture.MEDIATION, configure: s =>
        {
            s.MaxTimeBetweenFullScreenAd = 0;
            configure?.Invoke(s);
        });
        // Runs before the boot because the boot itself requests the first loads, and scripted
        // answers must be waiting by then.
        service?.Invoke();
        f.Boot();
        return f;
    }

    [Fact]
    public void StartUpGivesTheKeyWaitsForTheServiceAndPassesTheStoredConsent()
    {
        using var f = new AdFixture(AdFixture.MEDIATION);
        Ashgrove.MobileToolkit.Common.MobileToolkitProfile.SetConsent(true, false);
        // One second is about 60 frames, so the limit of 55 below proves the wait with a little
        // slack.
        MediationService.Config.InitializationDelay = 1f;
        f.Boot();
        Assert.True(Time.FrameCount >= 55, "the start-up did not wait for the service");
        Assert.True(MediationService.HasUserConsent);
        // The order is what matters here: consent is passed on after the service has reported in
        // and before any ad is requested. CreateBanner is the fifth operation, hence index 4
        // below.
        Assert.Equal(new[] { "SetSdkKey", "InitializeSdk", "SdkInitialized", "SetHasUserConsent", "CreateBanner", "SetBannerBackgroundColor", "LoadInterstitial", "LoadRewarded" },
            MediationService.Journal.Operations().Take(8));
        Assert.Equal("Banner-default BottomCenter", MediationService.Journal.Entries[4].Detail);

        Ashgrove.MobileToolkit.Common.MobileToolkitProfile.SetConsent(false, false);
        // The consent has changed in the profile; this callback is what carries the new answer to
        // the service while the game runs.
        Ashgrove.MobileToolkit.GDPR.GDPR.InvokeChangeSettingsCallbacks();
        Assert.False(MediationService.HasUserConsent);
    }

    [Fact]
    public void AServiceThatNeverAnswersTimesOutAndTheRunGoesOnWithoutAds()
    {
        // The time-out is stored as text in the platform's settings and read as seconds.
        using var f = new AdFixture(AdFixture.MEDIATION, configure: s => s.Settings["m_InitializationTimeout"] = "3");
        // A negative delay means that the service never reports in by itself, so only the time-out
        // can end the wait.
        MediationService.Config.InitializationDelay = -1f;
        var manager = f.Boot(maxFrames: 400);
        Assert.InRange(Time.FrameCount, 170, 200); // about 3 s at 60 frames per second
        Assert.Contains(f.Logs, l => l.StartsWith("W [AdPlatform] The ad-mediation service did not report its initialisation within 3 s"));
        // After the time-out no format has a unit, and asking for an ad returns false instead of
        // throwing.
        foreach (var kind in new[] { AdType.Banner, AdType.Interstitial, AdType.RewardedVideo })
        {
            Assert.Null(manager.GetAd(kind));
            Assert.False(AdManager.ShowAd(kind));
        }
        Assert.Equal(0, f.Count("LoadInterstitial"));

        // A late report is logged and dropped: no unit appears and the platform stays unavailable
        // for the rest of the run.
        MediationService.SimulateInitialized(); // too late
        f.Host.Step(5);
        Assert.Contains(f.Logs, l => l.Contains("after the time-out; ignored"));
        Assert.Null(manager.GetAd(AdType.Interstitial));
        Assert.False(((MediationAdPlatform)manager.ActivePlatform!).IsAvailable);
    }

    [Fact]
    public void TheDefaultTimeOutIsTenSeconds()
    {
        using var f = new AdFixture(AdFixture.MEDIATION);
        MediationService.Config.InitializationDelay = -1f;
        f.Boot(maxFrames: 1000);
        // Ten seconds at 60 frames per second are 600 frames; the boot is allowed 1000, so the
        // time-out comes well before that limit.
        Assert.InRange(Time.FrameCount, 595, 610);
    }

    [Fact]
    public void RewardedClosesTellWhetherTheRewardCameFirst()
    {
        using var f = Booted();
        f.WaitForFullScreenLoads();
        var unit = f.Unit<MediationRewardedVideoAd>(AdType.RewardedVideo);

        Assert.True(AdManager.ShowAd(AdType.RewardedVideo, "revive"));
        // The reward comes before the close, so the close reports true; the second showing closes
        // without one and reports false, which also shows that the first reward was not carried
        // over.
        MediationService.SimulateReward();
        MediationService.SimulateClose();
        Assert.Equal(new[] { true }, f.RewardedCloses);

        f.WaitForFullScreenLoads();
        Assert.True(AdManager.ShowAd(AdType.RewardedVideo, "revive"));
        MediationService.SimulateClose();
        Assert.Equal(new[] { true, false }, f.RewardedCloses);
        Assert.Equal(2, f.Seen.Count(s => s.StartsWith("RewardedVideo revive StandInNetwork")));

        // A reward that arrives after the close counts for nothing, now or at the next showing.
        f.WaitForFullScreenLoads();
        Assert.True(AdManager.ShowAd(AdType.RewardedVideo));
        MediationService.SimulateClose();
        MediationService.SimulateLateReward();
        Assert.Equal(new[] { true, false, false }, f.RewardedCloses);
        Assert.False(unit.ShouldReward);
    }

    [Fact]
    public void LoadErrorsAreLoggedAndRetriedFiveSecondsLaterForAsLongAsTheyCome()
    {
        using var f = Booted(service: () =>
        {
            // Scripted answers are used up in order: the first load fails with one message, the
            // second with the other, and the third has no script and succeeds.
            MediationService.ScriptLoad(MediationFormat.Interstitial, "No fill");
            MediationService.ScriptLoad(MediationFormat.Interstitial, "Network timeout");
        });
        f.Host.StepSeconds(0.6f);
        Assert.Contains("W [AdFlow] Ad Interstitial () error LoadError: No fill", f.Logs);
        Assert.Equal(1, f.Count("LoadInterstitial"));
        // Time now stands at 5.4 s with no retry yet; at 5.7 s the second request is out, at 11.3
        // s the third, and by 11.9 s the ad is ready. Each retry therefore follows its failure by
        // about five seconds.
        f.Host.StepSeconds(4.8f);
        Assert.Equal(1, f.Count("LoadInterstitial"));
        f.Host.StepSeconds(0.3f);
        Assert.Equal(2, f.Count("LoadInterstitial"));
        f.Host.StepSeconds(5.6f);
        Assert.Equal(3, f.Count("LoadInterstitial"));
        Assert.Contains("W [AdFlow] Ad Interstitial () error LoadError: Network timeout", f.Logs);
        f.Host.StepSeconds(0.6f);
        Assert.True(AdManager.IsAdReady(AdType.Interstitial));
    }

    [Fact]
    public void ASecondRequestWhileALoadIsInFlightAsksTheServiceAgain()
    {
        using var f = Booted();
        Assert.False(AdManager.ShowAd(AdType.Interstitial)); // still loading
        // One request came from the boot and one from the refused showing; a load in progress does
        // not hold back the second.
        Assert.Equal(2, f.Count("LoadInterstitial"));
    }

    [Fact]
    public void AnAdLoadedForOnePlacementAndShownAsAnotherKeepsItsIdentifierButReportsTheNewName()
    {
        using var f = Booted(s =>
        {
            // Two placement names with different identifiers, so the journal shows which of them
            // the adapter really used.
            s.GetPlacementDictionary(AdType.Interstitial)["level_end"] = new Placement("inter-A", "default");
            s.GetPlacementDictionary(AdType.Interstitial)["gave_up"] = new Placement("inter-B", "default");
        });
        AdManager.LoadAd(AdType.Interstitial, "level_end");
        f.Host.StepSeconds(0.6f);
        Assert.True(AdManager.ShowAd(AdType.Interstitial, "gave_up"));
        // The service is asked for the identifier that was loaded, while clicks and views below
        // carry the name given to ShowAd.
        Assert.Contains(MediationService.Journal.Entries, e => e.Operation == "ShowInterstitial" && e.Detail == "inter-A");
        var clicks = new List<string?>();
        AdManager.OnAdClicked += (_, p, _) => clicks.Add(p);
        MediationService.SimulateClick();
        Assert.Equal(new string?[] { "gave_up" }, clicks);
        Assert.Contains(f.Seen, s => s.StartsWith("Interstitial gave_up "));

        // The close reloads the placement name reported last, resolved again to its identifier.
        MediationService.SimulateClose();
        Assert.Equal("inter-B", MediationService.Journal.Entries.Last(e => e.Operation == "LoadInterstitial").Detail);
        f.Host.StepSeconds(0.6f);
        // Now the loaded identifier and the requested name belong together, so the showing uses
        // inter-B.
        Assert.True(AdManager.ShowAd(AdType.Interstitial, "gave_up"));
        Assert.Equal("inter-B", MediationService.Journal.Entries.Last(e => e.Operation == "ShowInterstitial").Detail);
        MediationService.SimulateClose();
        Assert.Equal("inter-B", MediationService.Journal.Entries.Last(e => e.Operation == "LoadInterstitial").Detail);
    }

    [Fact]
    public void AShowErrorClosesTheAdTellsThePlayerAndLoadsTheNextOne()
    {
        using var f = Booted(service: () => MediationService.ScriptDisplayFailure(MediationFormat.Rewarded, "Video player failed"));
        f.WaitForFullScreenLoads();
        var manager = f.Manager!;
        AdManager.SetMaxTriesBetweenInterstitials(3);
        // Raises the try counter to 1, so that the zero checked after the failed video proves a
        // reset.
        Assert.False(AdManager.ShowAd(AdType.Interstitial)); // a refused request, counted
        Assert.Equal(1, manager.InterstitialTriesSinceLast);

        // ShowAd returns true although the video never plays: the failure arrives through a
        // callback, which then reports a close without a reward.
        Assert.True(AdManager.ShowAd(AdType.RewardedVideo));
        Assert.Equal(new[] { false }, f.RewardedCloses);
        Assert.Contains("RewardedVideo ShowError", f.Statuses);
        Assert.Contains("W [AdFlow] Ad RewardedVideo () error ShowError: Video player failed", f.Logs);
        var dialog = Assert.Single(NativeDialogs.OpenDialogs);
        Assert.Equal(("Error while showing video", "Please check your internet connection and try again"), (dialog.Title, dialog.Message));
        Assert.Equal(0, manager.InterstitialTriesSinceLast); // closed like any full-screen ad
        // The boot's load plus the one started by the failed showing.
        Assert.Equal(2, f.Count("LoadRewarded"));
        Assert.DoesNotContain(f.Seen, s => s.StartsWith("RewardedVideo"));
    }

    [Fact]
    public void ShowingWhenTheServiceHasNothingReadyReportsFalseAndStartsALoad()
    {
        using var f = Booted();
        f.WaitForFullScreenLoads();
        var unit = f.Unit<MediationInterstitialAd>(AdType.Interstitial);
        // The service drops its ad without telling the unit, so the unit's own ready flag is out
        // of date until the next showing.
        MediationService.SimulateAdExpired(MediationFormat.Interstitial, "Interstitial-default");
        Assert.True(AdManager.IsAdReady(AdType.Interstitial)); // the unit does not know yet

        // The unit finds nothing ready at the service, so it returns false, clears its ready state
        // and requests a load; the service is never asked to show.
        Assert.False(AdManager.ShowAd(AdType.Interstitial));
        Assert.Contains("E Flow error in ad management!", f.Logs);
        Assert.False(unit.IsShowing);
        Assert.False(AdManager.IsAdReady(AdType.Interstitial));
        Assert.Equal(2, f.Count("LoadInterstitial"));
        Assert.Equal(0, f.Count("ShowInterstitial"));

        f.Host.StepSeconds(0.6f); // interstitials carry on
        Assert.True(AdManager.ShowAd(AdType.Interstitial));
        Assert.True(unit.IsShowing);

        // The rewarded unit refuses in the same way, under a log line with its own prefix, and no
        // close is reported to the game.
        MediationService.SimulateAdExpired(MediationFormat.Rewarded, "RewardedVideo-default");
        Assert.False(AdManager.ShowAd(AdType.RewardedVideo));
        Assert.Contains("E [AdFlow] Flow error in ad management!", f.Logs);
        Assert.Empty(f.RewardedCloses);
    }

    [Fact]
    public void ABannerShownBeforeItLoadedGoesUpOnLoadAndCollapsesLikeAHide()
    {
        using var f = Booted(s => s.ShowBannerOnLoad = true);
        Assert.False(AdManager.IsBannerVisible);
        // ShowBannerOnLoad asked for the banner before it had loaded, so it becomes visible when
        // the load completes.
        f.Host.StepSeconds(0.6f);
        Assert.True(AdManager.IsBannerVisible);
        Assert.True(MediationService.IsBannerShown("Banner-default"));
        Assert.Equal(new[] { "Banner default " }, f.Seen); // seen on showing

        MediationService.SimulateBannerCollapsed("Banner-default");
        Assert.Contains("Banner Hide", f.Statuses);
        MediationService.SimulateBannerClick("Banner-default");
        Assert.Contains("Banner Click", f.Statuses);

        // A retry after a load error only remembers the identifier: the service refreshes by itself.
        f.Unit<MediationBannerAd>(AdType.Banner).OnLoadError("No fill");
        // Long enough for the five-second retry to run; the count of one shows that it creates no
        // second banner.
        f.Host.StepSeconds(5.1f);
        Assert.Equal(1, f.Count("CreateBanner"));
    }

    [Theory]
    [InlineData(1080, 1920, 144f)]
    [InlineData(1080, 2400, 180f)]
    [InlineData(540, 960, 72f)]
    public void TheBannerBandIsTheScaledLayoutCappedAtAFractionOfTheScreen(int width, int height, float band)
    {
        using var f = new AdFixture(AdFixture.MEDIATION, width: width, height: height, configure: s => s.ShowBannerOnLoad = true);
        f.Boot();
        // Zero until a banner is visible, so a layout that reserves this space gives nothing away
        // beforehand.
        Assert.Equal(0f, AdManager.BannerYMax);
        AdManager.ShowAd(AdType.Banner);
        f.Host.StepSeconds(0.6f);
        Assert.True(AdManager.IsBannerVisible);
        Assert.Equal(band, AdManager.BannerYMax, 3);
        // Without a layout the band is a fixed 145 whatever the screen, and the cap is not
        // applied: at a height of 1920 it would have been 144.
        Assert.Equal(145f, MediationBannerAd.BannerBand(0f, 0f, width, height)); // before the service has a layout
        // Scaling 50 by 1080 / 320 gives 168.75, and the expected band is 20 more. The height of
        // 10,000 puts the cap at 750, out of the way, so the scaled layout shows through.
        Assert.Equal(188.75f, MediationBannerAd.BannerBand(320f, 50f, 1080f, 10_000f), 3);
    }
}
