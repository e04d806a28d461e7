using Ashgrove.MobileToolkit.Ads;
using Ashgrove.Widgets;

namespace korvane.RNX.Tests.Home;

/// <summary>
/// The home screens under an ad banner: the band the banner reserves shortens the screens' area,
/// and every control of a tab must stay on the screen and clear of the bottom bar.
/// </summary>
public class BannerLayoutTests
{
    private static readonly Vector3[] s_Corners = new Vector3[4];

    private static Rect ScreenRect(string name)
    {
        var rt = (RectTransform)(SceneObject.Find(name) ?? throw new InvalidOperationException(name + " does not exist")).Transform;
        rt.GetWorldCorners(s_Corners);
        return Rect.MinMaxRect(s_Corners[0].x, s_Corners[0].y, s_Corners[2].x, s_Corners[2].y);
    }

    [Theory]
    [InlineData(HomeState.HOME, "SoftCurrency HardCurrency SettingsButton PlayButton LevelLabel")]
    [InlineData(HomeState.SKILL_TREE, "SoftCurrency HardCurrency WeaponCard BuyLeft BuyRight")]
    [InlineData(HomeState.SHOP, "SoftCurrency HardCurrency")]
    public void WithTheBannerBandEveryControlStaysOnTheScreenAndAboveTheBottomBar(HomeState state, string names)
    {
        using var home = HomeFixture.Launch();
        home.Host.StepSeconds(0.3f);
        SceneObject.FindFirst<SafeZoneUIContainer>()!.AdManager_onAdStatusChanged(AdType.Banner, AdStatus.Show);
        home.Change(state, 0.6f);

        float band = SafeZoneUIContainer.BannerSize;
        var bar = ScreenRect("Bar");
        // The bar hangs a little below its screen's edge, which the band now lifts above the banner.
        Assert.True(bar.YMin >= band - 20f && bar.YMax > band, $"the bottom bar spans {bar.YMin}-{bar.YMax}, not lifted above the banner's band of {band}");
        foreach (var name in names.Split(' '))
        {
            var r = ScreenRect(name);
            Assert.True(r.XMin >= 0f && r.XMax <= Screen.Width && r.YMax <= Screen.Height, $"{name} at {r} leaves the {Screen.Width}x{Screen.Height} screen");
            Assert.True(r.YMin >= bar.YMax, $"{name} at {r} lies under the bottom bar, whose top is {bar.YMax}");
        }
    }
}
