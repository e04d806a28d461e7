/*
 * Presses the fake ads' own buttons and checks what the ad units and AdManager report back. Each
 * test builds an AdFixture on the fake platform, boots it, steps time until the loads are in,
 * shows an ad and taps a child object found by name. Results come from the fixture's recorded
 * closes, statuses and logs, from the unit itself and from the platform's journal. A newly shown
 * ad is settled before it is tapped, and a closed one has to reload before it can be shown again.
 */
using Ashgrove.Audio;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Ashgrove.Tests.Modules.Audio;

namespace Ashgrove.Tests.Modules.MobileToolkit.Ads;

/// <summary>The fake platform's overlays, pressed through the event system like a player's taps.</summary>
public class FakeAdsTests
{
    /// <summary>
    /// Searches the whole tree below the ad; a name that is not there ends the test with a null
    /// reference at this line.
    /// </summary>
    private static SceneObject Child(SceneObject ad, string name) => FakeAdTemplates.FindDeep(ad.Transform, name)!.SceneObject;

    // The fake platform booted with its full-screen ads loaded, and its rewarded video.
    private static AdFixture Booted(out EditorFakeRewardedAd rewarded)
    {
        // Zero removes the pause between full-screen ads, so a test can show one right after the
        // boot and another right after a close. The caller owns the returned fixture and disposes
        // it.
        var f = new AdFixture(AdFixture.FAKE, configure: s => s.MaxTimeBetweenFullScreenAd = 0);
        f.Boot();
        f.WaitForFullScreenLoads();
        rewarded = f.Unit<EditorFakeRewardedAd>(AdType.RewardedVideo);
        return f;
    }

    [Fact]
    public void TheClaimButtonReadsDimmedUntilTheRewardIsReady()
    {
        using var f = Booted(out var unit);
        Assert.True(AdManager.ShowAd(AdType.RewardedVideo, "revive"));
        var claim = Child(unit.FakeRewarded!, FakeAdTemplates.REWARD_BUTTON).GetComponent<CanvasGroup>()!;
        var countdown = Child(unit.FakeRewarded!, "Countdown").GetComponent<Label>()!;
        f.Host.StepSeconds(1f);
        Assert.Equal(FakeAdView.CLAIM_WAITING_ALPHA, claim.Alpha);
        Assert.StartsWith("Reward in ", countdown.Text);
        // With the second already stepped this goes one second past the countdown, so the button
        // must be at full alpha and the text must be the one for zero seconds left.
        f.Host.StepSeconds(FakeAdStyle.REWARD_SECONDS);
        Assert.Equal((1f, FakeAdView.RewardCountdownText(0f)), (claim.Alpha, countdown.Text));
    }

    [Fact]
    public void TheRewardButtonGrantsTheRewardTheCloseButtonDoesNotAndTheAdItselfCountsClicks()
    {
        using var f = Booted(out var unit);
        var clicks = new List<string>();
        AdManager.OnAdClicked += (t, p, _) => clicks.Add(t + " " + p);

        Assert.True(AdManager.ShowAd(AdType.RewardedVideo, "revive"));
        Assert.True(unit.IsShowing);
        f.Settle();
        f.Tap(Child(unit.FakeRewarded!, "Art")); // the creative: a click, the ad stays
        Assert.Equal(new[] { "RewardedVideo revive" }, clicks);
        Assert.True(unit.FakeRewarded.IsAlive());
        f.Tap(Child(unit.FakeRewarded!, FakeAdTemplates.REWARD_BUTTON));
        Assert.Equal(new[] { true }, f.RewardedCloses);
        Assert.False(unit.IsShowing);
        Assert.False(unit.ShouldReward); // the next showing starts without it
        // Still the one click from the creative: tapping the reward button is not counted as an ad
        // click.
        Assert.Single(clicks);

        // The close has started a new load, and the second showing has to wait for it.
        f.WaitForFullScreenLoads();
        Assert.True(AdManager.ShowAd(AdType.RewardedVideo, "revive"));
        f.Settle();
        f.Tap(Child(unit.FakeRewarded!, FakeAdTemplates.CLOSE_BUTTON));
        // The list keeps both closes in order: true from the reward button, false from the close
        // button.
        Assert.Equal(new[] { true, false }, f.RewardedCloses);
        Assert.Empty(SceneObject.FindAll<FakeAdView>());
    }

    [Fact]
    public void TheInterstitialClosesOnItsCloseButtonAndReloadsTheSamePlacement()
    {
        using var f = new AdFixture(AdFixture.FAKE, configure: s => s.MaxTimeBetweenFullScreenAd = 0);
        f.Boot();
        f.WaitForFullScreenLoads();
        var unit = f.Unit<EditorFakeInterstitialAd>(AdType.Interstitial);
        Assert.True(AdManager.ShowAd(AdType.Interstitial, "gameover"));
        Assert.True(Ashgrove.Controls.ControlManager.Instance.Locked); // taps on the ad do not steer the game
        var shown = unit.FakeInterstitial!;
        Assert.NotNull(FakeAdTemplates.FindDeep(shown.Transform, "Badge")); // says it is a test ad
        f.Settle();
        f.Tap(Child(shown, FakeAdTemplates.CLOSE_BUTTON));
        Assert.False(shown.IsAlive());
        Assert.False(Ashgrove.Controls.ControlManager.Instance.Locked);
        // Right after the close the unit is empty; it becomes ready again once the reload has
        // finished, within the 2.1 s stepped below.
        Assert.False(AdManager.IsAdReady(AdType.Interstitial));
        Assert.Equal("gameover", unit.PlacementName);
        f.Host.StepSeconds(2.1f);
        Assert.True(AdManager.IsAdReady(AdType.Interstitial));
        // Skip(1) drops the status recorded before the showing, so the list starts at Show.
        Assert.Equal(new[] { "Interstitial Show", "Interstitial Hide", "Interstitial LoadSuccess" }, f.Statuses.Where(s => s.StartsWith("Interstitial")).Skip(1));
        // Loaded entries name the format only in their detail, and Close is taken whatever its
        // detail, hence the three-part filter that keeps other formats' loads out.
        Assert.Equal(new[] { "LoadInterstitial", "Loaded", "ShowInterstitial", "Close", "LoadInterstitial", "Loaded" },
            EditorFakeAdsPlatform.Journal.Entries.Where(e => e.Operation.EndsWith("Interstitial") || e.Detail == "Interstitial" || e.Operation == "Close").Select(e => e.Operation));
    }

    [Fact]
    public void TappingTheBannerCountsAClick()
    {
        // With this setting the banner goes up by itself once loaded, so the test never calls
        // ShowAd.
        using var f = new AdFixture(AdFixture.FAKE, configure: s => s.ShowBannerOnLoad = true);
        f.Boot();
        f.Host.StepSeconds(1.1f);
        f.Settle();
        var clicks = new List<AdType>();
        AdManager.OnAdClicked += (t, _, _) => clicks.Add(t);
        f.Tap(Child(f.Unit<EditorFakeBannerAd>(AdType.Banner).FakeBanner!, "Play"));
        Assert.Equal(new[] { AdType.Banner }, clicks);
        Assert.True(AdManager.IsBannerVisible);
    }

    [Fact]
    public void SwitchedOffFakeInterstitialsFailEveryLoadAndRetryEverySevenSeconds()
    {
        using var f = new AdFixture(AdFixture.FAKE, configure: s => s.FakeInterstitialsAvailable = false);
        f.Boot();
        // Counts exact log lines afresh on each call, so a change to the warning's wording would
        // make the count zero.
        int Failures() => f.Logs.Count(l => l == "W [AdFlow] Ad Interstitial () error LoadError: [AdFlow] Fake Ads - No Interstitials Available");
        f.Host.StepSeconds(2.05f);
        Assert.Equal(1, Failures());
        // The first failure has come by 2.05 s. The second must still be missing at 8.95 s and be
        // there at 9.15 s, which pins the gap to about seven seconds.
        f.Host.StepSeconds(6.9f);
        Assert.Equal(1, Failures());
        f.Host.StepSeconds(0.2f);
        Assert.Equal(2, Failures());
        Assert.False(AdManager.IsAdReady(AdType.Interstitial));
        Assert.False(AdManager.ShowAd(AdType.Interstitial));
    }

    [Fact]
    public void TheAudioIsMutedWhileAFakeFullScreenAdShows()
    {
        using var audio = new AudioFixture(mainDb: 0f);
        AudioManager.VolumeOn();
        // The ads run on the audio fixture's host, so both share one engine. Being declared later,
        // the ad fixture is disposed first, while that host still exists.
        using var f = new AdFixture(AdFixture.FAKE, configure: s => s.MaxTimeBetweenFullScreenAd = 0, host: audio.Host);
        f.Boot();
        f.WaitForFullScreenLoads();
        Assert.True(AdManager.ShowAd(AdType.Interstitial));
        Assert.Equal(-80f, audio.Db("MainVolume"));
        // Closes the ad directly instead of by a tap; the volume must then return from -80 dB to
        // the 0 dB the fixture started with.
        f.Unit<EditorFakeInterstitialAd>(AdType.Interstitial).HideFakeObject();
        Assert.Equal(0f, audio.Db("MainVolume"), 3);
    }
}
