using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.Native;
using Ashgrove.Widgets;

namespace korvane.RNX.Tests.Home;

/// <summary>The bottom bar on every tab and screen size, with and without the ad banner: where it stands and where it takes taps.</summary>
public class BottomBarTests
{
    private static readonly (string Name, HomeState State)[] TABS =
    {
        ("TabHome", HomeState.HOME), ("TabCards", HomeState.UPGRADES), ("TabShop", HomeState.SHOP), ("TabHeroes", HomeState.SKILL_TREE), ("TabEvents", HomeState.EVENTS),
    };

    private static Rect ScreenRect(string name)
    {
        var corners = new Vector3[4];
        ((RectTransform)SceneObject.Find(name)!.Transform).GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
    }

    public static TheoryData<int, int, bool> Shapes()
    {
        var data = new TheoryData<int, int, bool>();
        // The game's screen in windows of 540×960, 900×900 and 1280×720.
        foreach (var (w, h) in new[] { (540, 960), (506, 900), (405, 720) })
        {
            data.Add(w, h, false);
            data.Add(w, h, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheBarStandsAtOneHeightOnEveryTabAndEveryDrawnPartOfATabOpensIt(int width, int height, bool banner)
    {
        using var home = HomeFixture.Launch();
        if (banner)
        {
            MobileToolkitProfile.SetConsent(true, true);
            QSXNative.InstallDesktop();
            AdManager.Install().StartRoutine(AdManager.PreinitializeAndInitialize());
            Assert.True(home.Host.StepUntil(() => AdManager.IsBannerVisible, 600), "the banner never showed");
        }
        home.Host.StepSeconds(0.3f);
        // The window takes its shape once the home is up, the banner already in.
        Screen.SetSize(width, height);
        home.Host.StepSeconds(0.3f);

        var bars = new List<Rect>();
        foreach (var (_, state) in TABS)
        {
            home.Change(state, 0.6f);
            bars.Add(ScreenRect("Bar"));
        }
        var bar = bars[0];
        Assert.All(bars, b => Assert.True(MathF.Abs(b.YMin - bar.YMin) < 0.5f && MathF.Abs(b.YMax - bar.YMax) < 0.5f, $"the bar stands at {b.YMin:0.#}-{b.YMax:0.#} on one tab and {bar.YMin:0.#}-{bar.YMax:0.#} on another"));
        // It stands on the band the banner keeps (on the screen's edge without one).
        float band = banner ? SafeZoneUIContainer.BannerSize : 0f;
        Assert.True(MathF.Abs(bar.YMin - band) < 1f, $"the bar's foot at {bar.YMin:0.#} is not at the banner's band of {band:0.#} on the {width}×{height} screen");

        // Taps at the drawn bar's foot, middle and top, at each tab's centre and towards its sides (clear of the bar's rounded corners).
        foreach (float y in new[] { bar.YMin + 1f, (bar.YMin + bar.YMax) * 0.5f, bar.YMax - 1f })
            foreach (float along in new[] { 0.25f, 0.5f, 0.75f })
                foreach (var (name, state) in TABS)
                {
                    var tab = ScreenRect(name);
                    var at = new Vector2(tab.XMin + tab.Width * along, y);
                    home.Host.Input.Tap(at);
                    home.Host.StepSeconds(0.3f);
                    Assert.True(home.State.CurrentState == state, $"a tap at {at} on {name} left the home in {home.State.CurrentState}");
                }
    }
}
