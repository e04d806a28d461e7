using Ashgrove.MobileToolkit.Ads;
using Ashgrove.Widgets;

namespace korvane.RNX.Tests.Home;

/// <summary>The card detail's refusals: the toast comes to rest clear of the panel's buttons, and goes back once the detail closes.</summary>
public class ToastPlacementTests
{
    private static (Vector2 Min, Vector2 Max) WorldBox(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return (new Vector2(corners[0].x, corners[0].y), new Vector2(corners[2].x, corners[2].y));
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.x < b.Max.x && b.Min.x < a.Max.x && a.Min.y < b.Max.y && b.Min.y < a.Max.y;

    [Theory]
    // The game's screen in windows of 540×960 and 1280×720, with and without the banner's band.
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(405, 720, true)]
    public void ARefusedLevelUpsToastRestsClearOfThePanelsButtons(int width, int height, bool banner)
    {
        using var home = HomeFixture.Launch(d => { d.UpgradeData[0].Progression = 0; d.SoftCurrency = 100; }, screen: (width, height));
        home.Host.StepSeconds(0.3f);
        if (banner) SceneObject.FindFirst<SafeZoneUIContainer>()!.AdManager_onAdStatusChanged(AdType.Banner, AdStatus.Show);
        home.Change(HomeState.UPGRADES, 0.3f);
        home.Screens.ShowCanvasCardInfo(home.HeroCard);
        home.Host.StepSeconds(0.6f);
        var toast = CanvasBannerMessage.Instance!;
        var home0 = toast.Transform.Position;
        home.Press("UpgradeSoft", 0.5f);
        Assert.Equal("Not enough card", toast.Text!.Text);
        // At rest, before its fade: on the screen, over none of the panel's buttons.
        var box = WorldBox(toast.Image!.Transform);
        Assert.True(box.Min.y >= 0f && box.Max.y <= Screen.Height && box.Min.x >= 0f && box.Max.x <= Screen.Width, $"the toast {box} leaves the screen");
        foreach (var name in new[] { "UpgradeSoft", "UpgradeHard", "UpgradeReward", "CloseCardInfo" })
            Assert.False(Overlap(box, WorldBox(SceneObject.Find(name)!.Transform)), $"the toast {box} rests on {name}");
        home.Press("CloseCardInfo", 0.5f);
        Assert.Equal(home0, toast.Transform.Position);
    }
}
