using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Sdk.Ads;
using Sdk.Mediation;

namespace Ashgrove.Tests.Modules.MobileToolkit.Ads;

/// <summary>
/// Only deliberate taps click a shown ad, on the fake platform and over the mediation stand-in:
/// a tap already on its way as the ad opens, a finger held through its opening and a drag across
/// it are not clicks; the close stays reachable. The stand-in keeps its buttons off the bottom
/// centre, where the screens under an interstitial have their main buttons.
/// </summary>
public class AdTapTests
{
    /// <summary>Where CONTINUE and NEXT sit on the cards-won and end-level screens of a 540×960 window: the bottom centre.</summary>
    private static readonly Vector2 BOTTOM_CENTRE = new(270f, 150f);

    public static TheoryData<string> Platforms => new() { AdFixture.FAKE, AdFixture.MEDIATION };

    private static AdFixture Booted(string platform)
    {
        var f = new AdFixture(platform, configure: s => s.MaxTimeBetweenFullScreenAd = 0);
        f.Boot();
        f.WaitForFullScreenLoads();
        return f;
    }

    /// <summary>The shown interstitial's object.</summary>
    private static SceneObject Shown(AdFixture f, string platform)
        => platform == AdFixture.FAKE ? f.Unit<EditorFakeInterstitialAd>(AdType.Interstitial).FakeInterstitial! : MediationService.ShownAdObject!;

    /// <summary>The ad's main button: the fake's creative (its whole screen is the button), the stand-in's play button.</summary>
    private static RectTransform Main(AdFixture f, string platform)
        => (RectTransform)FakeAdTemplates.FindDeep(Shown(f, platform).Transform, platform == AdFixture.FAKE ? "Art" : MediationService.PLAY_BUTTON)!;

    private static RectTransform Child(SceneObject ad, string name) => (RectTransform)FakeAdTemplates.FindDeep(ad.Transform, name)!;

    private static Rect ScreenRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Rect(corners[0].x, corners[0].y, corners[2].x - corners[0].x, corners[2].y - corners[0].y);
    }

    private static Vector2 Centre(RectTransform rt) => ScreenRect(rt).Center;

    private static List<AdType> Clicks()
    {
        var clicks = new List<AdType>();
        AdManager.OnAdClicked += (t, _, _) => clicks.Add(t);
        return clicks;
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void ATapOnItsWayAsTheAdOpensIsNoClickAndALaterTapIs(string platform)
    {
        using var f = Booted(platform);
        var clicks = Clicks();

        // Pressed on the game's button, the ad opens, the finger lifts on the ad.
        f.Host.Input.TouchDown(BOTTOM_CENTRE);
        f.Host.Step();
        Assert.True(AdManager.ShowAd(AdType.Interstitial));
        f.Host.Step();
        f.Host.Input.TouchUp();
        f.Host.Step();
        // The same tap again, pressed as the ad pops in: nobody has seen it yet.
        f.Host.Input.TouchDown(Centre(Main(f, platform)));
        f.Host.Step();
        f.Host.Input.TouchUp();
        f.Host.Step();
        Assert.Empty(clicks);
        Assert.True(Shown(f, platform).IsAlive());

        f.Settle();
        f.Tap(Main(f, platform).SceneObject);
        Assert.Equal(new[] { AdType.Interstitial }, clicks);
        Assert.True(Shown(f, platform).IsAlive()); // a click does not close the ad
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void AHeldOrDraggedFingerIsNoClickAndTheCloseStillCloses(string platform)
    {
        using var f = Booted(platform);
        var clicks = Clicks();

        // A steering finger held down before the ad opens, dragged across it and lifted on its main button.
        f.Host.Input.TouchDown(BOTTOM_CENTRE);
        f.Host.Step();
        Assert.True(AdManager.ShowAd(AdType.Interstitial));
        var target = Centre(Main(f, platform));
        for (int i = 1; i <= 30; i++)
        {
            f.Host.Input.TouchMove(Vector2.Lerp(BOTTOM_CENTRE, target, i / 30f));
            f.Host.Step();
        }
        f.Host.Input.TouchUp();
        f.Host.Step();

        // A new press on the main button, once the ad is up, that steers on and comes back near where it began.
        f.Settle();
        f.Host.Input.TouchDown(target);
        f.Host.Step();
        foreach (var offset in new[] { new Vector2(20f, 0f), new Vector2(60f, -30f), new Vector2(30f, 0f), new Vector2(4f, 0f) })
        {
            f.Host.Input.TouchMove(target + offset);
            f.Host.Step();
        }
        f.Host.Input.TouchUp();
        f.Host.Step();
        Assert.Empty(clicks);
        Assert.True(Shown(f, platform).IsAlive());
        Assert.True(Ashgrove.Controls.ControlManager.Instance.Locked); // the game hears none of it

        var ad = Shown(f, platform);
        f.Tap(Child(ad, MediationService.CLOSE_BUTTON).SceneObject);
        Assert.False(ad.IsAlive());
        Assert.False(Ashgrove.Controls.ControlManager.Instance.Locked);
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1560)]
    public void TheStandInsButtonsStayOffTheBottomCentreAndInsideTheScreen(int width, int height)
    {
        using var f = new AdFixture(AdFixture.MEDIATION, width: width, height: height, configure: s => s.MaxTimeBetweenFullScreenAd = 0);
        f.Boot();
        f.WaitForFullScreenLoads();
        var screen = new Rect(0f, 0f, width, height);
        // The band where the screens under an interstitial keep their main buttons: the lower third's middle.
        var bottomCentre = new Rect(width * 0.15f, 0f, width * 0.7f, height / 3f);
        foreach (var kind in new[] { AdType.Interstitial, AdType.RewardedVideo })
        {
            Assert.True(AdManager.ShowAd(kind));
            f.Settle();
            var ad = MediationService.ShownAdObject!;
            foreach (var name in new[] { MediationService.PLAY_BUTTON, MediationService.CLOSE_BUTTON })
            {
                var rect = ScreenRect(Child(ad, name));
                Assert.True(screen.Contains(rect.Min) && screen.Contains(rect.Max), $"{kind} {name} leaves the screen: {rect}");
                Assert.False(rect.Overlaps(bottomCentre), $"{kind} {name} sits in the bottom centre: {rect}");
            }
            if (kind == AdType.RewardedVideo)
                Assert.False(ScreenRect(Child(ad, MediationService.REWARD_BUTTON)).Overlaps(bottomCentre), "the claim sits in the bottom centre");
            f.Tap(Child(ad, MediationService.CLOSE_BUTTON).SceneObject);
            Assert.Null(MediationService.ShownAdObject);
            f.WaitForFullScreenLoads();
        }
    }

    [Fact]
    public void TheStandInsRewardIsClaimedOnlyOnceItsVideoHasPlayedAndEveryImpressionPays()
    {
        using var f = Booted(AdFixture.MEDIATION);
        var paid = new List<double>();
        MediationService.Rewarded.OnAdRevenuePaidEvent += (_, info) => paid.Add(info.Revenue);

        Assert.True(AdManager.ShowAd(AdType.RewardedVideo, "revive"));
        var claim = Child(MediationService.ShownAdObject!, MediationService.REWARD_BUTTON);
        f.Settle();
        f.Tap(claim.SceneObject); // still playing: the claim is shut
        Assert.NotNull(MediationService.ShownAdObject);
        Assert.False(claim.SceneObject.GetComponent<AdButton>()!.Interactable);

        f.Host.StepSeconds(5f);
        Assert.True(claim.SceneObject.GetComponent<AdButton>()!.Interactable);
        f.Tap(claim.SceneObject);
        Assert.Null(MediationService.ShownAdObject);
        Assert.Equal(new[] { true }, f.RewardedCloses);
        Assert.Equal(new[] { new MediationConfig().RewardedRevenue }, paid);
        Assert.True(paid[0] > 0);
    }
}
