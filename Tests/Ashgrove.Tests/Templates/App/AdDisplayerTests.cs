/*
 * Checks the gate that decides whether a full-screen ad may show and that locks the controls while
 * the ad is pending. Scene builds the game fixture, an ad fixture on the same host and the
 * displayer; the tests then call the static RequestAd and step time. A granted request takes the
 * lock at once, and about a second later the ad shows and the lock is released.
 */
using Ashgrove.Controls;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Level;
using Ashgrove.Tests.Modules.MobileToolkit.Ads;

namespace Ashgrove.Tests.Templates.App;

public class AdDisplayerTests
{
    private static (TemplateFixture t, AdFixture ads, AdDisplayer gate) Scene(string platform, int level, bool lockInputs = true)
    {
        var t = new TemplateFixture();
        var ads = new AdFixture(platform, host: t.Host, configure: s => s.MaxTimeBetweenFullScreenAd = 0);
        // An empty platform name leaves the ad fixture unbooted, which is how a test gets the
        // state with no ads set up.
        if (platform.Length > 0)
        {
            ads.Boot();
            ads.WaitForFullScreenLoads();
        }
        t.Record.Level = level;
        var gate = new SceneObject("AdDisplayer").AddComponent<AdDisplayer>();
        gate.LockInputsBeforeAd = lockInputs;
        return (t, ads, gate);
    }

    private static int Interstitials => Ashgrove.MobileToolkit.Common.MobileToolkitProfile.AdsInterSeenCount;

    /// <summary>
    /// The level counts wins from 0, so level 1 is still refused and level 2 is the first to pass.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(7, true)]
    public void TheLevelRuleOpensTheGateOnceTwoLevelsAreWon(int level, bool shows)
    {
        var (t, ads, _) = Scene(AdFixture.FAKE, level);
        // Usings are disposed in reverse order, so the ad fixture goes before the game fixture
        // whose host it runs on.
        using var _t = t;
        using var _a = ads;
        BaseAdDisplayer.RequestAd();
        // No time has passed yet, so the lock must have been taken inside the request itself.
        Assert.Equal(shows, ControlManager.Instance.IsLockHeld(BaseAdDisplayer.LOCK));
        t.Host.StepSeconds(1.05f);
        Assert.Equal(shows ? 1 : 0, Interstitials);
        Assert.False(ControlManager.Instance.IsLockHeld(BaseAdDisplayer.LOCK)); // the fake ad holds a lock of its own while it shows
    }

    [Fact]
    public void TheLockIsHeldForTheDelayAndTwoRequestsShareIt()
    {
        var (t, ads, _) = Scene(AdFixture.FAKE, 3);
        using var _t = t;
        using var _a = ads;
        BaseAdDisplayer.RequestAd();
        t.Host.StepSeconds(0.5f);
        BaseAdDisplayer.RequestAd();
        // This is 0.9 s after the first request and 0.4 s after the second. At 1.05 s the first ad
        // is due, which places the delay between those two times.
        t.Host.StepSeconds(0.4f);
        Assert.True(ControlManager.Instance.IsLockHeld(BaseAdDisplayer.LOCK));
        Assert.Equal(0, Interstitials);
        t.Host.StepSeconds(0.15f);
        Assert.False(ControlManager.Instance.IsLockHeld(BaseAdDisplayer.LOCK)); // the first display releases the one lock
        Assert.Equal(1, Interstitials);
    }

    [Fact]
    public void WithoutTheLockOptionTheHubIsNeverTouched()
    {
        var (t, ads, _) = Scene(AdFixture.FAKE, 3, lockInputs: false);
        using var _t = t;
        using var _a = ads;
        BaseAdDisplayer.RequestAd();
        Assert.False(ControlManager.Instance.Locked);
        t.Host.StepSeconds(1.05f);
        Assert.Equal(1, Interstitials);
    }

    [Fact]
    public void WithoutAnAdPlatformTheGateWarnsInRedAndTakesNoLock()
    {
        var (t, ads, _) = Scene("", 3);
        using var _t = t;
        using var _a = ads;
        using var log = Log.Capture();
        BaseAdDisplayer.RequestAd();
        Assert.Contains("<color=red>[AdDisplayer] ADS ARE NOT SET UP </color>", log.Messages(LogLevel.Warning));
        Assert.False(ControlManager.Instance.Locked);
    }

    [Fact]
    public void ADisplayerGoneBeforeTheAdGivesTheLockBack()
    {
        var (t, ads, gate) = Scene(AdFixture.FAKE, 3);
        using var _t = t;
        using var _a = ads;
        BaseAdDisplayer.RequestAd();
        Assert.True(ControlManager.Instance.Locked);
        EngineObject.Destroy(gate.SceneObject);
        // Longer than the delay, so an ad still pending after the destruction would have been
        // counted by now.
        t.Host.StepSeconds(1.2f);
        Assert.False(ControlManager.Instance.Locked);
        Assert.Equal(0, Interstitials);
    }
}
