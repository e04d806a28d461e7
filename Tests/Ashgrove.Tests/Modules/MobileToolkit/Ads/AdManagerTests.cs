/*
 * Drives AdManager's static requests and checks the answers for each ad kind over the fake
 * platform. Most tests boot the fixture, step frames to let units load, then compare return values
 * with the recorded statuses, seen ads and logs. Tests about consent, platform lookup and use
 * before start-up skip Boot, because they need the states it would step past. Refusals matter as
 * much as successes here: a refused request returns false, and whether it also logs or opens a
 * dialog depends on the kind and the cause.
 */
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GDPR;
using Sdk.Native;

namespace Ashgrove.Tests.Modules.MobileToolkit.Ads;

/// <summary>The manager's requests by kind, its start-up steps and the platform registry, over the fake platform.</summary>
public class AdManagerTests
{
    [Fact]
    public void APlaytestBuildRefusesEveryKindAndAnswersRewardedWithTheAdsDisabledDialog()
    {
        // Showing on load is asked for on purpose: the playtest flag has to win, leaving no banner
        // unit at all.
        using var f = new AdFixture(AdFixture.FAKE, playtest: true, configure: s => s.ShowBannerOnLoad = true);
        var manager = f.Boot();
        f.Host.StepSeconds(2.5f);
        Assert.Null(manager.GetAd(AdType.Banner));
        Assert.Null(manager.GetAd(AdType.Interstitial));
        Assert.True(AdManager.IsAdReady(AdType.RewardedVideo)); // the rewarded unit exists and loads

        Assert.False(AdManager.ShowAd(AdType.Banner));
        Assert.False(AdManager.ShowAd(AdType.Interstitial));
        // The request is refused although the unit is loaded. Unlike the other two kinds it also
        // opens a dialog, so a player who asked for a reward gets an answer.
        Assert.False(AdManager.ShowAd(AdType.RewardedVideo, "revive"));
        var dialog = Assert.Single(NativeDialogs.OpenDialogs);
        Assert.Equal(("Ads disabled", "Ads have been deactivated for this test"), (dialog.Title, dialog.Message));
        Assert.Equal(new[] { "OK" }, dialog.Buttons);
        Assert.Empty(f.Seen);
    }

    [Fact]
    public void TheBannerFollowsItsPermissionAndShowsItselfOnLoadWhenAsked()
    {
        using var f = new AdFixture(AdFixture.FAKE, configure: s => s.ShowBannerOnLoad = true);
        var manager = f.Boot();
        var banner = f.Unit<EditorFakeBannerAd>(AdType.Banner);
        Assert.False(AdManager.IsBannerVisible); // shown on load: the load takes 1 s
        Assert.Equal(0f, AdManager.BannerYMax);
        f.Host.StepSeconds(1.1f);
        Assert.True(AdManager.IsBannerVisible);
        Assert.True(banner.FakeBanner!.ActiveSelf);
        // 145 canvas units × 540 / 1080 = 72.5 window pixels.
        Assert.Equal(145f * 540f / 1080f, AdManager.BannerYMax, 3); // the band of the 1080-wide canvas, in window pixels

        // Withdrawing the permission hides a visible banner at once, and while it is withdrawn
        // ShowAd is refused.
        manager.CanShowBanner = false;
        Assert.False(AdManager.IsBannerVisible);
        Assert.False(banner.FakeBanner.ActiveSelf);
        Assert.False(AdManager.ShowAd(AdType.Banner));
        // Granting it again brings the banner back without a ShowAd call, so the request below
        // finds it already up and returns false.
        manager.CanShowBanner = true;
        Assert.True(AdManager.IsBannerVisible);
        Assert.False(AdManager.ShowAd(AdType.Banner)); // already up
        // The trailing space comes from the fixture's format, which joins kind, placement and an
        // empty third value.
        Assert.Equal(new[] { "Banner default ", "Banner default " }, f.Seen); // seen at each showing
        Assert.Contains("Banner Hide", f.Statuses);
        Assert.True(AdManager.IsAdReady(AdType.Banner)); // hiding keeps the banner loaded
    }

    [Fact]
    public void ABannerHiddenBeforeItLoadedStaysDown()
    {
        using var f = new AdFixture(AdFixture.FAKE);
        f.Boot();
        Assert.False(AdManager.ShowAd(AdType.Banner)); // not loaded: remembered
        AdManager.HideAd(AdType.Banner);               // cancels that
        // Passes the 1 s load, the moment at which a remembered request would have put the banner
        // up.
        f.Host.StepSeconds(1.5f);
        Assert.True(AdManager.IsAdReady(AdType.Banner));
        Assert.False(AdManager.IsBannerVisible);
    }

    [Fact]
    public void FloatingSpaceAndSwitchedOffKindsHaveNoUnitAndRefuseQuietly()
    {
        using var f = new AdFixture(AdFixture.FAKE, configure: s => s.EnableInterstitials = s.EnableBanners = false);
        var manager = f.Boot();
        f.Host.StepSeconds(2.5f);
        foreach (var kind in new[] { AdType.FloatingSpace, AdType.Interstitial, AdType.Banner })
        {
            Assert.Null(manager.GetAd(kind));
            Assert.False(AdManager.ShowAd(kind));
            Assert.False(AdManager.IsAdReady(kind));
            // Loading and hiding a kind without a unit must do nothing and log nothing; the empty
            // log is checked after the loop.
            AdManager.LoadAd(kind, null);
            AdManager.HideAd(kind);
        }
        Assert.False(AdManager.WillInterstitialBeShown());
        Assert.False(AdManager.IsBannerVisible);
        Assert.True(AdManager.IsAdReady(AdType.RewardedVideo));
        AdManager.HideAd(AdType.RewardedVideo); // full-screen ads close themselves: ignored
        Assert.Empty(f.Logs);
        // Called on the unit itself, Hide does warn; the static HideAd above filters full-screen
        // kinds out before that.
        manager.GetAd(AdType.RewardedVideo)!.Hide();
        Assert.Equal(new[] { "W [AdFlow] Rewarded videos cannot be manually hidden" }, f.Logs);
    }

    [Fact]
    public void InitialisationWaitsForTheFirstConsentAnswerWhenConsentIsToBeAsked()
    {
        using var f = new AdFixture(AdFixture.FAKE);
        MobileToolkitProfile.EnforceGDPR(); // ShouldAsk
        var manager = AdManager.Install();
        // Boot is not used because it asserts that initialisation completes, while here it must
        // stay pending.
        manager.StartRoutine(AdManager.PreinitializeAndInitialize());
        // Thirty frames without an answer show that the routine is really waiting and not merely
        // slow.
        f.Host.Step(30);
        Assert.False(AdManager.IsInitialized);
        Assert.Null(manager.GetAd(AdType.Interstitial));

        // The answer is stored first and announced second, so whatever the callbacks wake finds
        // the consent already recorded.
        MobileToolkitProfile.SetConsent(true, true);
        GDPR.InvokeConsentCallbacks();
        f.Host.Step(2);
        Assert.True(AdManager.IsInitialized);
        Assert.NotNull(manager.GetAd(AdType.Interstitial));
    }

    [Fact]
    public void SeenAdsRaiseTheProfileCountersAndClosesNotifyInOrder()
    {
        // Zero spacing keeps the full-screen pacing from refusing either ad.
        using var f = new AdFixture(AdFixture.FAKE, configure: s => s.MaxTimeBetweenFullScreenAd = 0);
        f.Boot();
        f.WaitForFullScreenLoads();
        var closes = new List<string>();
        AdManager.OnAdClosed += t => closes.Add(t + " closed");
        BaseInterstitialAd.OnAfterClose += () => closes.Add("after close");
        Assert.True(AdManager.ShowAd(AdType.Interstitial, "between_stages"));
        // Shown while the interstitial is still open, so both counters and both seen entries exist
        // before anything closes.
        Assert.True(AdManager.ShowAd(AdType.RewardedVideo, "revive"));
        Assert.Equal(1, MobileToolkitProfile.AdsInterSeenCount);
        Assert.Equal(1, MobileToolkitProfile.AdsRewardedSeenCount);
        Assert.Equal(new[] { "Interstitial between_stages ", "RewardedVideo revive " }, f.Seen);

        f.Unit<EditorFakeInterstitialAd>(AdType.Interstitial).HideFakeObject();
        // The manager's general event comes before the interstitial's own after-close event, so
        // handlers of the latter can count on the former having run.
        Assert.Equal(new[] { "Interstitial closed", "after close" }, closes);
        Assert.Equal("Interstitial Hide", f.Statuses[^1]);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("System.IO.File", false)] // a real type, but no ad platform: never created
    [InlineData("Ashgrove.MobileToolkit.Ads.AdManager", false)]
    [InlineData("Ashgrove.MobileToolkit.Ads.EditorFakeAds.EditorFakeAdsPlatform", true)]
    [InlineData("Ashgrove.MobileToolkit.Ads.EditorFakeAds.EditorFakeAdsPlatform, Ashgrove", true)]
    [InlineData("Ashgrove.MobileToolkit.Ads.Mediation.MediationAdPlatform", true)]
    public void ThePlatformNamedInDataIsResolvedOnlyAmongKnownAdPlatforms(string name, bool known)
    {
        using var f = new AdFixture(name);
        // The lookup needs only the published settings, not a manager. The name may be given with
        // or without the assembly suffix.
        Assert.Equal(known, AdManager.HasPlatform());
        // The empty name is left out because only a name that was given and not recognised has to
        // be reported.
        if (!known && name.Length > 0) Assert.Contains(f.Logs, l => l.Contains("is not a known ad platform"));
    }

    [Fact]
    public void UsingTheServiceBeforeTheStartUpMadeItIsAClearErrorOrAQuietNo()
    {
        using var f = new AdFixture(AdFixture.FAKE);
        // Constructing the fixture publishes settings but installs no manager, so this is the
        // state before start-up. Queries and requests answer false, while Initialize throws.
        Assert.False(AdManager.ShowAd(AdType.Interstitial));
        Assert.False(AdManager.IsBannerVisible);
        var e = Assert.Throws<InvalidOperationException>(AdManager.Initialize);
        Assert.Contains("\"Ads\"", e.Message);
    }
}
