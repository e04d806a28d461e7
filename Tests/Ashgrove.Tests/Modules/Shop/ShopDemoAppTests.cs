/*
 * Runs the demo shop app headless and checks what a player would meet: the first-start grant, the
 * screens of each state, the privacy panel, the settings switches and the coin counter. Tests that
 * need the whole app call Launch for a host with the scene loaded, make a request, step the host,
 * and read the result from the record, a label or Shown. Managers are reached through static
 * instances, so one host is disposed before the next is launched. One test builds its managers by
 * hand instead, because it needs them in a different order.
 */
using Ashgrove.Shop;
using Ashgrove.Shop.Demo;
using Ashgrove.Templates.Core;
using Ashgrove.Tests.Modules.MobileToolkit;
using Ashgrove.Widgets;

namespace Ashgrove.Tests.Modules.Shop;

public class ShopDemoAppTests
{
    /// <summary>
    /// Registers the demo scene at index 0 before loading that index, then steps 30 frames so that
    /// start-up has run before the test looks at anything. The data lives in the given directory,
    /// so two launches over one directory share a record.
    /// </summary>
    private static HeadlessHost Launch(string dir)
    {
        var host = ToolkitFixture.Launch(dir);
        SceneManager.Register(0, ShopDemoScene.NAME, ShopDemoScene.Build);
        host.LoadFirstScene(0);
        host.Step(30);
        return host;
    }

    private static BaseCanvas ScreenOf(string name) => SceneObject.Find(name)!.GetComponent<BaseCanvas>()!;

    /// <summary>
    /// Lists the visible screens in the fixed order of this array, not in the order they opened, so
    /// the shop state reads "Coins,Shop". A screen missing from the scene fails here with a null
    /// reference.
    /// </summary>
    private static string Shown() => string.Join(",", new[] { ShopDemoScene.MENU, ShopDemoScene.INGAME, ShopDemoScene.SETTINGS, ShopDemoScene.COINS, ShopDemoScene.SHOP }
        .Where(n => ScreenOf(n).IsShown).Select(n => n.Replace("Screen", "")));

    /// <summary>
    /// Screens do not change within the request itself, so 40 frames pass before the caller checks
    /// them.
    /// </summary>
    private static void Go(HeadlessHost host, Action request)
    {
        request();
        host.Step(40);
    }

    [Fact]
    public void TheFirstStartGrantsAndEquipsOneShopSkinAndLaterStartsKeepTheRecord()
    {
        var dir = ToolkitFixture.NewDataDir();
        // The block form matters: the first host must be disposed before the second launch reads
        // the same directory.
        using (var host = Launch(dir))
        {
            var data = BaseData.Instance!;
            Assert.IsType<DEMO_ShopData>(data);
            Assert.Equal(new[] { 100 }, data.UnlockedSkins);
            Assert.Equal(100, data.CurrentSkinId);
            // Changes the record by hand so that the second launch can tell a kept record from a
            // fresh grant, which would hold 100 alone.
            data.UnlockedSkins.Add(104);
            data.CurrentSkinId = 104;
        }
        using (var host = Launch(dir))
        {
            Assert.Equal(new[] { 100, 104 }, BaseData.Instance!.UnlockedSkins);
            Assert.Equal(104, BaseData.Instance.CurrentSkinId);
        }
    }

    [Fact]
    public void AGameManagerMadeBeforeTheRecordIsLoadedReportsItAndGrantsNothing()
    {
        using var f = new Ashgrove.Tests.Templates.App.TemplateFixture(managers: false);
        var skins = new SceneObject("Skins").AddComponent<SkinManager>();
        var skin = DataAsset.CreateInstance<DEMO_ShopSkin>();
        skin.Configure(0, SkinUnlockMethod.Shop);
        skins.SkinList = new List<BaseSkin> { skin };
        var errors = new List<string>();
        Action<LogEntry> listen = e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        // The log event is static, so the finally block removes the listener even when creating
        // the manager throws.
        Log.EntryWritten += listen;
        try { new SceneObject("Game").AddComponent<DEMO_ShopGameManager>(); }
        finally { Log.EntryWritten -= listen; }
        Assert.Contains(errors, e => e.Contains("create the data manager before the game manager"));
        // Creating the data manager late does not bring the grant back: the record appears, but
        // its skin list stays empty.
        new SceneObject("Data").AddComponent<DEMO_ShopDataManager>();
        Assert.Empty(BaseData.Instance!.UnlockedSkins);
    }

    [Fact]
    public void TheDirectorShowsTheScreensOfEachStateAndSettingsFromTheGameGoBackToTheMenu()
    {
        using var host = Launch(ToolkitFixture.NewDataDir());
        var game = BaseGameManager.Instance!;
        Assert.Equal("Menu,Coins", Shown());
        Go(host, game.InShop);
        Assert.Equal("Coins,Shop", Shown());
        Go(host, () => SceneObject.FindFirst<CanvasShop>()!.Close());
        Assert.Equal("Menu,Coins", Shown());
        Go(host, game.InGame);
        Assert.Equal("InGame,Coins", Shown());
        // Settings are opened from the game here, yet hiding them leads to MENU and not back to
        // INGAME.
        Go(host, game.InSettings);
        Assert.Equal("Settings,Coins", Shown());
        Go(host, () => ((DEMO_ShopCanvasSettings)ScreenOf(ShopDemoScene.SETTINGS)).TriggerHide());
        Assert.Equal(State.MENU, game.CurrentState);
        Assert.Equal("Menu,Coins", Shown());
    }

    [Theory]
    [InlineData(Ashgrove.MobileToolkit.ProjectType.Production, "body_prod")]
    [InlineData(Ashgrove.MobileToolkit.ProjectType.VZero, "body_v0")]
    public void ThePrivacyButtonOpensTheManageDataPanelOfTheStartUpsProjectType(Ashgrove.MobileToolkit.ProjectType type, string body)
    {
        using var host = Launch(ToolkitFixture.NewDataDir());
        var startUp = new SceneObject("MobileToolkitManager");
        // The object stays inactive while the fields are set, so the component becomes active with
        // its project type already chosen.
        startUp.SetActive(false);
        var manager = startUp.AddComponent<Ashgrove.MobileToolkit.MobileToolkitManager>();
        manager.m_AutoInitialize = false;
        manager.m_ProjectType = type;
        startUp.SetActive(true);
        Go(host, BaseGameManager.Instance!.InSettings);
        using var log = Log.Capture();
        // Press and release fall in different frames, so the input code sees both halves of the
        // tap.
        host.Input.TouchDown(CentreOf("PrivacyButton"));
        host.Step();
        host.Input.TouchUp();
        host.Step(10);
        var panel = SceneObject.FindFirst<Ashgrove.MobileToolkit.GDPR.GDPRPrivacy>();
        Assert.NotNull(panel);
        Assert.Equal(Ashgrove.MobileToolkit.GDPR.GDPRCommons.GetText(Ashgrove.MobileToolkit.GDPR.GDPRCommons.SECTION_MANAGE_DATA, body), panel.m_TXT_DataBody!.Text);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the centre: (0, 0) and (100,
    /// 40) give (50, 20). The result is used directly as a touch position.
    /// </summary>
    private static Vector2 CentreOf(string name)
    {
        var corners = new Vector3[4];
        ((RectTransform)SceneObject.Find(name)!.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    [Fact]
    public void TheSettingsSwitchesWriteTheRecord()
    {
        using var host = Launch(ToolkitFixture.NewDataDir());
        Go(host, BaseGameManager.Instance!.InSettings);
        var settings = (DEMO_ShopCanvasSettings)ScreenOf(ShopDemoScene.SETTINGS);
        // One click on each switch of a fresh record must leave both off. Haptics are also checked
        // on the static manager, since the switch has to act beyond the record.
        settings.SoundSlider!.Button!.OnClick.Invoke();
        settings.VibrationSlider!.Button!.OnClick.Invoke();
        Assert.False(BaseData.Instance!.Sounds);
        Assert.False(BaseData.Instance.Haptics);
        Assert.False(Ashgrove.Haptics.HapticsManager.HapticsEnabled);
    }

    [Fact]
    public void EarnedCoinsClimbByEachLandingCoinAndSpentCoinsCountDownAtOnce()
    {
        using var host = Launch(ToolkitFixture.NewDataDir());
        var coins = (DEMO_ShopCanvasCoins)ScreenOf(ShopDemoScene.COINS);
        var spawner = SceneObject.FindFirst<SpriteBurstSpawner>()!;
        var seen = new List<double>();
        // The displayed value is read as each sprite lands and already includes that sprite's
        // share: 1000 coins over ten sprites give 100, then 200, up to 1000.
        spawner.OnSpriteReachedDestination += _ => seen.Add(coins.DisplayedValue);
        BaseDataManager.Instance!.WinCoins(1000, Vector3.Zero);
        Assert.Equal(0, coins.DisplayedValue);
        host.StepSeconds(3f);
        Assert.Equal(new double[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000 }, seen);
        var label = SceneObject.Find("Coins")!.GetComponent<Label>()!;
        Assert.Equal("1000", label.Text);

        BaseDataManager.Instance.SpendCoins(250);
        // DisplayedValue drops to 750 at once, while the label gets 0.3 seconds to reach it. The
        // count of ten afterwards shows that spending sends out no sprites.
        Assert.Equal(750, coins.DisplayedValue);
        host.StepSeconds(0.3f);
        Assert.Equal("750", label.Text);
        Assert.Equal(10, seen.Count);
    }
}
