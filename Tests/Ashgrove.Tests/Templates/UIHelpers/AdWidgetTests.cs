/*
 * Checks a rewarded-ad button and a safe-area container against fake ad networks, with time
 * advanced by hand. A test creates an AdFixture with one of the networks, boots it, builds the
 * widget under a fresh canvas and then steps the host until the state it wants is reached. The ad
 * manager, the screen and the profile counters are reached through static members, so the fixture
 * is created before the widgets and disposed by a using declaration. Results are read both from
 * the widget and from the ad side, to show that the two agree.
 */
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Ashgrove.Tests.Modules.MobileToolkit.Ads;
using Ashgrove.Widgets;

namespace Ashgrove.Tests.Templates.UIHelpers;

public class AdWidgetTests
{
    /// <summary>
    /// Keeps each event argument in order of arrival, so a test can compare the whole sequence and
    /// notice a repeated or missing event, not just a wrong last state.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<bool> Status = new();
        public readonly List<bool> Completed = new();
    }

    /// <summary>
    /// A null placement skips SetPlacementName and gives the nameless button one test needs. The
    /// listeners are attached before any host step, which is why the first false status is still
    /// caught.
    /// </summary>
    private static (RewardedAdButton button, Recorder seen) MakeButton(string? placement = "revive", bool includedInPlaytests = false)
    {
        var canvas = UIFactory.CreateCanvas("UI");
        var rt = UIFactory.CreateElement("Revive", canvas.Transform, new Vector2(600f, 200f));
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<RewardedAdButton>();
        if (placement != null) button.SetPlacementName(placement);
        button.IncludedInPlaytests = includedInPlaytests;
        var seen = new Recorder();
        button.OnRewardedAdStatusChanged.AddListener(seen.Status.Add);
        button.OnRewardedAdCompleted.AddListener(seen.Completed.Add);
        return (button, seen);
    }

    /// <summary>
    /// Calls the pointer handler directly, without touch input or a hit test, so a click reaches
    /// the button even while it is not interactable.
    /// </summary>
    private static void Click(RewardedAdButton button) => button.OnPointerClick(new PointerEventData(null));

    [Fact]
    public void TheButtonFollowsTheVideosAvailabilityATenthOfASecondLate()
    {
        using var f = new AdFixture(AdFixture.FAKE, configure: s => s.MaxTimeBetweenFullScreenAd = 0);
        f.Boot();
        var (button, seen) = MakeButton();
        f.Host.Step();
        Assert.False(button.Interactable);
        Assert.Equal(new[] { false }, seen.Status);
        Assert.True(f.Host.StepUntil(() => AdManager.IsAdReady(AdType.RewardedVideo)));
        Assert.False(button.Interactable);
        // The manager already reports the video ready while the button is still off. The step of
        // 0.12 s passes the tenth of a second after which the button catches up.
        f.Host.StepSeconds(0.12f);
        Assert.True(button.Interactable);
        Assert.Equal(new[] { false, true }, seen.Status);

        Click(button);
        Click(button); // before the button turns off: ignored, the video shows once
        Assert.Equal(1, Ashgrove.MobileToolkit.Common.MobileToolkitProfile.AdsRewardedSeenCount);
        f.Host.StepSeconds(0.12f);
        Assert.False(button.Interactable);
        Assert.Equal(new[] { false, true, false }, seen.Status);
        f.Unit<EditorFakeRewardedAd>(AdType.RewardedVideo).DoReward();
        f.Host.Step(2);
        Assert.Equal(new[] { true }, seen.Completed);

        // The first video is used up, so the second half needs a new one to load before the button
        // can be clicked again.
        Assert.True(f.Host.StepUntil(() => button.Interactable, 600));
        Click(button);
        // Closing without DoReward is the skipped video: the completion event still comes, but
        // with false, and the wait started by the click ends.
        f.Unit<EditorFakeRewardedAd>(AdType.RewardedVideo).Close();
        f.Host.Step(2);
        Assert.Equal(new[] { true, false }, seen.Completed);
        Assert.False(button.WaitingForClose);
    }

    [Fact]
    public void OverTheMediationStandInADoubleClickStillPaysOnce()
    {
        using var f = new AdFixture(AdFixture.MEDIATION, configure: s => s.MaxTimeBetweenFullScreenAd = 0);
        f.Boot();
        var (button, seen) = MakeButton();
        f.WaitForFullScreenLoads();
        f.Host.StepSeconds(0.12f);
        Assert.True(button.Interactable);
        Click(button);
        Click(button);
        // Reward and close arrive as two separate signals. Together they must give one completion
        // with true, even after two clicks.
        Sdk.Mediation.MediationService.SimulateReward();
        Sdk.Mediation.MediationService.SimulateClose();
        f.Host.Step(2);
        Assert.Equal(new[] { true }, seen.Completed);
        Assert.Equal(1, Ashgrove.MobileToolkit.Common.MobileToolkitProfile.AdsRewardedSeenCount);
    }

    [Fact]
    public void ClicksWithoutPlacementOrVideoDoNothingAndAGoneButtonHearsNothing()
    {
        using var f = new AdFixture(AdFixture.FAKE, configure: s => s.MaxTimeBetweenFullScreenAd = 0);
        f.Boot();
        var (nameless, _) = MakeButton(placement: null);
        var (button, seen) = MakeButton();
        f.Host.Step();
        Click(button); // nothing ready yet
        Assert.False(button.WaitingForClose);
        f.WaitForFullScreenLoads();
        f.Host.StepSeconds(0.12f);
        using (var log = Log.Capture())
        {
            // A video is ready by now, so the missing placement is the one thing left to stop this
            // click. The seen count of 0 below confirms that no video was opened.
            Click(nameless);
            Assert.Contains("[RewardedAdButton] No placement set!", log.Messages(LogLevel.Error));
        }
        Assert.Equal(0, Ashgrove.MobileToolkit.Common.MobileToolkitProfile.AdsRewardedSeenCount);

        Click(button);
        // The button goes away between the click and the reward, while its status routine and its
        // wait for the video are both pending.
        EngineObject.Destroy(button.SceneObject);
        using (var log = Log.Capture())
        {
            f.Host.StepSeconds(0.2f); // the status routine fires after the button is gone
            f.Unit<EditorFakeRewardedAd>(AdType.RewardedVideo).DoReward();
            f.Host.Step(2);
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        Assert.Empty(seen.Completed);
        // The fixture's own record shows that the ad still ended with a reward, so the empty list
        // above means the button stayed silent, not that the video never finished.
        Assert.Equal(new[] { true }, f.RewardedCloses);
    }

    /// <summary>
    /// With false the click is refused and nothing completes. With true the reward is granted
    /// without a video, and a second click grants it again, giving a count of 2.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlaytestRefusalLeavesNoWaitAndAnIncludedButtonCompletesAtOnce(bool included)
    {
        using var f = new AdFixture(AdFixture.FAKE, playtest: true, configure: s => s.MaxTimeBetweenFullScreenAd = 0);
        f.Boot();
        var (button, seen) = MakeButton(includedInPlaytests: included);
        Assert.True(f.Host.StepUntil(() => AdManager.IsAdReady(AdType.RewardedVideo), 600));
        f.Host.StepSeconds(0.12f);
        Assert.True(button.Interactable);
        Click(button);
        Assert.False(button.WaitingForClose);
        // No host step lies between the click and this check, so the completion has to be raised
        // inside the click itself.
        Assert.Equal(included ? new[] { true } : Array.Empty<bool>(), seen.Completed);
        Click(button);
        Assert.Equal(included ? 2 : 0, seen.Completed.Count);
    }

    /// <summary>
    /// The element is inactive while the component is added and the band flag is set, so the
    /// container first becomes active with its final settings. The scaler mode is likewise chosen
    /// before the container exists.
    /// </summary>
    private static SafeZoneUIContainer MakeContainer(bool pixelScale, bool band)
    {
        var canvas = UIFactory.CreateCanvas("UI");
        if (pixelScale) canvas.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
        var rt = UIFactory.CreateElement("SafeZone", canvas.Transform, Vector2.Zero);
        rt.StretchToParent();
        rt.SceneObject.SetActive(false);
        var zone = rt.SceneObject.AddComponent<SafeZoneUIContainer>();
        zone.HasBottomBackground = band;
        rt.SceneObject.SetActive(true);
        return zone;
    }

    [Theory]
    [InlineData(true, 1f)]   // canvas units are pixels
    [InlineData(false, 0.5f)] // a 540-wide window over the 1080-wide canvas
    public void TheContainerKeepsToTheSafeAreaAndClearsTheBannerInCanvasUnits(bool pixelScale, float scale)
    {
        using var f = new AdFixture(AdFixture.FAKE);
        Screen.SafeArea = new Rect(0f, 60f, 540f, 860f); // 60 pixels at the bottom, 40 at the top
        f.Boot();
        var zone = MakeContainer(pixelScale, band: true);
        f.Host.Step(2);
        var rt = (RectTransform)zone.Transform;
        // Screen pixels divided by the scale give canvas units: 60 pixels stay 60 at scale 1 and
        // become 120 at scale 0.5. The top inset is negative because OffsetMax is measured from
        // the parent's upper edge.
        Assert.Equal(60f / scale, rt.OffsetMin.y, 2);
        Assert.Equal(-40f / scale, rt.OffsetMax.y, 2);
        Assert.False(zone.BottomBackground!.SceneObject.ActiveSelf);

        Assert.True(f.Host.StepUntil(() => AdManager.IsAdReady(AdType.Banner), 600));
        AdManager.ShowAd(AdType.Banner);
        f.Host.Step();
        Assert.Equal(72.5f, AdManager.BannerYMax, 2); // the fake band in pixels: smaller than the reserve
        Assert.Equal(145f, zone.LatestBannerSize);
        // The inset is the safe area plus the banner, 60 + 145 = 205 pixels, or 410 units at scale
        // 0.5. LatestBannerSize itself stays in pixels in both cases.
        Assert.Equal(205f / scale, rt.OffsetMin.y, 2);
        Assert.True(zone.BottomBackground.SceneObject.ActiveSelf);
        Assert.Equal(205f / scale, zone.BottomBackground.SizeDelta.y, 2);

        AdManager.HideAd(AdType.Banner);
        f.Host.Step();
        Assert.Equal(60f / scale, rt.OffsetMin.y, 2);
        Assert.False(zone.BottomBackground.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheFiveSecondCheckRepairsMissedChangesAndHeightsThatMovedMoreThanAPixel()
    {
        // 145 reference units of a 1490-pixel-wide screen: a banner of 200 pixels.
        using var f = new AdFixture(AdFixture.FAKE, width: 1490, height: 2600);
        f.Boot();
        var zone = MakeContainer(pixelScale: true, band: false);
        f.Host.Step(2);
        Assert.True(f.Host.StepUntil(() => AdManager.IsAdReady(AdType.Banner), 600));
        AdManager.ShowAd(AdType.Banner);
        f.Host.Step();
        Assert.Equal(200f, zone.LatestBannerSize, 0);

        // With 145 units on a 1080-wide reference, 1490 pixels give about 200.05, 1497 give 200.99
        // and 1505 give 202.06. The first change is under one pixel and is left alone, the second
        // is over it.
        Screen.SetSize(1497, 2600); // 201 pixels: not worth a new layout
        f.Host.StepSeconds(5.1f);
        Assert.Equal(200f, zone.LatestBannerSize, 0);
        Screen.SetSize(1505, 2600); // 202 pixels: applied at the next check
        f.Host.StepSeconds(5.1f);
        Assert.Equal(202f, zone.LatestBannerSize, 0);

        // Without this handler the hide raises nothing in the container, so the offset is still on
        // one frame later and just the periodic check can clear it.
        AdManager.OnAdStatusChanged -= zone.AdManager_onAdStatusChanged; // the hide goes unheard
        AdManager.HideAd(AdType.Banner);
        f.Host.Step();
        Assert.True(zone.BannerOffsetEnabled);
        f.Host.StepSeconds(5.1f);
        Assert.False(zone.BannerOffsetEnabled);
        Assert.Equal(0f, ((RectTransform)zone.Transform).OffsetMin.y, 2);
    }
}
