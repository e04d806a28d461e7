/*
 * Plays ad requests against the fake platform and reads the pacing outcome from ShowAd,
 * WillInterstitialBeShown and the InterstitialTriesSinceLast counter. The theory runs a small step
 * script in which a request, a close or a clock move builds on the state left by the steps before
 * it, so token order matters. The two facts cover a request made while nothing is loaded and
 * limits replaced after boot. Full-screen ads take time to load, so the tests wait for the loads
 * before they expect a show.
 */
using System.Globalization;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;

namespace Ashgrove.Tests.Modules.MobileToolkit.Ads;

/// <summary>The interstitial pacing rule, driven through the fake platform with a wall clock the test moves.</summary>
public class PacingTests
{
    // Steps: "+" a request that shows (the ad is then closed and reloads), "-" a refused request,
    // "w" / "!w" the will-be-shown query (never counted), "tN" N seconds pass on the wall clock,
    // "r" a rewarded video shown and closed, "b" the banner shown and hidden.
    [Theory]
    [InlineData(0, 0, "+ + + w")]
    [InlineData(3, 0, "- - + - - +")]
    [InlineData(1, 0, "+ + +")]
    [InlineData(0, 30, "- t29.9 - t0.1 - t0.001 + - t30.5 +")]
    [InlineData(3, 30, "- - + t31 + - t31 +")]
    [InlineData(-1, 0, "- - - t100 - !w")]
    [InlineData(0, -1, "- - - t100 - !w")]
    [InlineData(3, 0, "!w !w !w - !w - w w +")]
    [InlineData(3, 0, "- - r - - +")]
    [InlineData(0, 30, "t31 r - t31 +")]
    [InlineData(3, 0, "- - b +")]
    public void ThePacingRuleFollowsTriesAndStrictCooldown(int tries, int seconds, string steps)
    {
        using var f = new AdFixture(AdFixture.FAKE, configure: s =>
        {
            // With 3 tries the first two requests raise the counter to 1 and 2 and are refused,
            // and the third shows. A limit of -1, here or in seconds, refuses all the scripted
            // requests, even after 100 s.
            s.MaxTriesBetweenInterstitials = tries;
            // The cooldown must be exceeded, not just reached: with 30, the request at 29.9 + 0.1
            // s is refused and the one 0.001 s later shows. It also applies before the first ad,
            // as the opening refusal in that script shows.
            s.MaxTimeBetweenFullScreenAd = seconds;
        });
        var manager = f.Boot();
        f.WaitForFullScreenLoads();
        int step = 0;
        foreach (var token in steps.Split(' '))
        {
            string at = $"step {step++} \"{token}\" of \"{steps}\"";
            int before = manager.InterstitialTriesSinceLast;
            switch (token)
            {
                case "+":
                    Assert.True(AdManager.ShowAd(AdType.Interstitial), at);
                    // The counter is back at 0 once the ad has closed. The wait below lets the
                    // next ad load, or a following "+" would fail for lack of an ad rather than
                    // because of pacing.
                    f.Unit<EditorFakeInterstitialAd>(AdType.Interstitial).HideFakeObject();
                    Assert.Equal(0, manager.InterstitialTriesSinceLast);
                    f.WaitForFullScreenLoads();
                    break;
                case "-":
                    Assert.False(AdManager.ShowAd(AdType.Interstitial), at);
                    Assert.Equal(before + 1, manager.InterstitialTriesSinceLast); // refused requests count too
                    break;
                case "w":
                case "!w":
                    // The query answers for the next request: with 3 tries it turns true after two
                    // refusals, because the coming request would be the third.
                    Assert.Equal(token == "w", AdManager.WillInterstitialBeShown());
                    Assert.Equal(before, manager.InterstitialTriesSinceLast);
                    break;
                case "r":
                    Assert.True(AdManager.ShowAd(AdType.RewardedVideo), at);
                    f.Unit<EditorFakeRewardedAd>(AdType.RewardedVideo).Close();
                    // A rewarded video clears the tries and restarts the shared cooldown, so "t31
                    // r -" is refused although 31 s had passed before it.
                    Assert.Equal(0, manager.InterstitialTriesSinceLast);
                    f.WaitForFullScreenLoads();
                    break;
                case "b":
                    f.Host.StepSeconds(1.1f);
                    Assert.True(AdManager.ShowAd(AdType.Banner), at);
                    AdManager.HideAd(AdType.Banner);
                    Assert.Equal(before, manager.InterstitialTriesSinceLast); // a banner's close resets nothing
                    break;
                default:
                    // Any other token is read as one letter and a number of seconds. The invariant
                    // culture keeps "t29.9" from depending on the machine's decimal separator.
                    f.Advance(double.Parse(token[1..], CultureInfo.InvariantCulture));
                    break;
            }
        }
    }

    [Fact]
    public void AnAllowedRequestWithNothingLoadedIsCountedShowsNothingAndStartsALoad()
    {
        using var f = new AdFixture(AdFixture.FAKE, configure: s => s.MaxTriesBetweenInterstitials = 1);
        var manager = f.Boot();
        Assert.False(AdManager.IsAdReady(AdType.Interstitial)); // the first load takes 2 s
        Assert.False(AdManager.WillInterstitialBeShown());
        Assert.False(AdManager.ShowAd(AdType.Interstitial));
        Assert.Equal(1, manager.InterstitialTriesSinceLast);
        f.WaitForFullScreenLoads();
        Assert.True(AdManager.ShowAd(AdType.Interstitial)); // the next request passes the tries rule again
        // The counter is 2, not 0, because this ad is still open: showing it counts the request,
        // and the reset comes with the close.
        Assert.Equal(2, manager.InterstitialTriesSinceLast);
    }

    [Fact]
    public void SettersReplaceTheAuthoredPacingAtAnyTime()
    {
        using var f = new AdFixture(AdFixture.FAKE, configure: s => s.MaxTimeBetweenFullScreenAd = 30);
        f.Boot();
        f.WaitForFullScreenLoads();
        Assert.False(AdManager.WillInterstitialBeShown());
        AdManager.SetMaxTimeBetweenFullScreenAds(0);
        Assert.True(AdManager.WillInterstitialBeShown());
        AdManager.SetMaxTriesBetweenInterstitials(2);
        // The new limit of 2 refuses this request as the first try and lets the next one through
        // as the second.
        Assert.False(AdManager.ShowAd(AdType.Interstitial));
        Assert.True(AdManager.ShowAd(AdType.Interstitial));
    }
}
