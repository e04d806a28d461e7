/*
 * Builds the headless coin shop that the skin shop tests drive, with a tab that records its own
 * roulette. The ShopFixture constructor creates the managers, then the skins, then the screen,
 * wires them together and steps one frame, so a test receives a shop that has already started.
 * Tests act on the public fields and read outcomes through Record, Events, LightPulses and
 * BannerText. The haptics journal and the analytics list are static and outlive a fixture, so both
 * are emptied at the end of construction.
 */
using Ashgrove.Shop;
using Ashgrove.Templates.Core;
using Ashgrove.Tests.Templates.App;
using Ashgrove.Widgets;
using Sdk.Haptics;

namespace Ashgrove.Tests.Modules.Shop;

/// <summary>A shop tab that notes when (in seconds of its roulette) each highlight happened.</summary>
public class RecordingShopTab : SoftShopCurrencyTab
{
    public readonly List<float> SwitchTimes = new();
    public readonly List<int> Highlighted = new();
    /// <summary>
    /// Frame of the latest purchase, which highlight times are measured from; -1 until BuySkin has
    /// run.
    /// </summary>
    private int m_StartFrame = -1;

    public override void BuySkin()
    {
        // Set before the base call, so that any highlight made during that call is already
        // measured from this purchase.
        m_StartFrame = Time.FrameCount;
        base.BuySkin();
    }

    public override void SkinButtonClicked(SkinButton clicked)
    {
        // Clicks outside a roll are passed on unrecorded, which keeps a test's own clicks and the
        // instant unlock of a last skin out of the lists. The check comes before the base call, so
        // it sees the state in which the click arrived.
        if (IsRolling)
        {
            // Frames are turned into seconds at 60 a second: a highlight 7 frames after the
            // purchase is noted as about 0.117.
            SwitchTimes.Add((Time.FrameCount - m_StartFrame) / 60f);
            Highlighted.Add(clicked.SkinId);
        }
        base.SkinButtonClicked(clicked);
    }
}

/// <summary>Lets the screens run their sequences; the tests change tabs themselves.</summary>
public class ShopTestDirector : BaseInterfaceManager
{
    /// <summary>
    /// Left empty so that a state change opens or closes no screen behind the test's back.
    /// </summary>
    protected override void Load(State state) { }
}

/// <summary>
/// A headless shop: a coin tab of <c>n</c> shop skins with its buy and video buttons, a coming-soon
/// tab, the shop preview, a banner and a notification dot, over the template's managers.
/// </summary>
internal sealed class ShopFixture : IDisposable
{
    public readonly TemplateFixture App;
    public readonly SkinManager Skins;
    /// <summary>
    /// Holds just the skins of the coin tab; the chest room skin goes into the manager's list but
    /// not here.
    /// </summary>
    public readonly List<Skin> ShopSkins = new();
    public readonly CanvasShop Shop;
    public readonly RecordingShopTab Tab;
    public readonly ComingSoonTab SoonTab;
    public readonly SoftCurrencyBuyButton BuyButton;
    public readonly RewardedAdButton Video;
    public readonly Button VideoButton;
    public readonly Label RewardText;
    public readonly CanvasBannerMessage Banner;
    public readonly DefaultSkinPreview Preview;
    public readonly ShopNotifyDot Dot;
    public readonly SceneObject DotObject;
    /// <summary>
    /// Tests compare the preview's material with this very instance, so it must be the one handed
    /// to the preview.
    /// </summary>
    public readonly Material Silhouette = new(Shader.Find("Unlit/Color")!) { Name = "Silhouette" };

    /// <summary>
    /// The before callback edits the record ahead of the skin manager and the shop, so skins
    /// unlocked there count as owned from the start. Without prices the tab costs 100, 200 and 300,
    /// which covers the default three skins; a test with more skins passes its own array.
    /// </summary>
    public ShopFixture(int skins = 3, int[]? prices = null, Action<BaseData>? before = null)
    {
        App = new TemplateFixture();
        before?.Invoke(App.Record);
        new SceneObject("Haptics").AddComponent<Ashgrove.Haptics.HapticsManager>();
        Skins = new SceneObject("Skins").AddComponent<SkinManager>();
        var templates = new SceneObject("Templates");
        // The inactive parent keeps the source models out of the visible scene while the skins
        // still refer to them.
        templates.SetActive(false);
        var list = new List<BaseSkin>();
        for (int i = 0; i < skins; i++)
        {
            var skin = DataAsset.CreateInstance<Skin>();
            var model = Primitives.Create(PrimitiveType.Cube, "Model" + i);
            model.Transform.SetParent(templates.Transform, false);
            // Shop skins get the ids 100 + i, so i = 2 is skin 102 in the record and in the
            // events.
            skin.Configure(i, SkinUnlockMethod.Shop, null, model);
            ShopSkins.Add(skin);
            list.Add(skin);
        }
        // A skin of another category stays locked throughout, which shows that prices, roulette
        // and the "all unlocked" check look at shop skins alone.
        var other = DataAsset.CreateInstance<Skin>();
        other.Configure(0, SkinUnlockMethod.ChestRoom);
        list.Add(other);
        Skins.SkinList = list;

        var canvas = UIFactory.CreateCanvas("UI");
        // Parts that refer to each other are created and wired inside one Construct scope, and the
        // first frame is stepped only after it closes.
        using (SceneObject.Construct())
        {
            var previews = new SceneObject("Previews").AddComponent<SkinPreviewManager>();
            Preview = new SceneObject("Preview").AddComponent<DefaultSkinPreview>();
            Preview.Transform.SetParent(previews.Transform, false);
            Preview.SkinUnlockMethod = SkinUnlockMethod.Shop;
            Preview.HiddenPreviewMaterial = Silhouette;
            var place = new SceneObject("Place");
            place.Transform.SetParent(Preview.Transform, false);
            Preview.PlaceToSpawnSkinPreview = place.Transform;

            var screen = UIFactory.CreateElement("Shop", canvas.Transform, Vector2.Zero);
            screen.SceneObject.AddComponent<Canvas>();
            Shop = screen.SceneObject.AddComponent<CanvasShop>();
            Tab = MakeTab<RecordingShopTab>(screen, SkinUnlockMethod.Shop, skins);
            SoonTab = MakeTab<ComingSoonTab>(screen, SkinUnlockMethod.MysteryBox, 0);
            Tab.SkinPrices = prices ?? new[] { 100, 200, 300 };

            var buy = UIFactory.CreateButton("Buy", screen, new Vector2(100f, 100f), "");
            BuyButton = buy.SceneObject.AddComponent<SoftCurrencyBuyButton>();
            BuyButton.Configure(buy, buy.GetComponentInChildren<Label>(true)!, new SceneObject("On"), new SceneObject("Off"));
            var videoImage = UIFactory.CreateImage("Video", screen, new Vector2(100f, 100f), Color.White);
            Video = videoImage.SceneObject.AddComponent<RewardedAdButton>();
            Video.SetPlacementName("default");
            // The same object under its Button type, which tests use to click it, while Video is
            // used to report how the ad ended.
            VideoButton = Video;
            RewardText = UIFactory.AddFillLabel(videoImage.Transform, "", 30f, Color.White, TextAnchor.MiddleCenter);
            Tab.BuyButton = BuyButton;
            Tab.RewardedAdButton = Video;
            Tab.RewardedAdText = RewardText;

            var banner = UIFactory.CreateElement("Banner", canvas.Transform, new Vector2(100f, 100f));
            var bannerImage = UIFactory.CreateImage("Image", banner, new Vector2(100f, 100f), Color.White);
            UIFactory.AddFillLabel(bannerImage.Transform, "", 30f, Color.White, TextAnchor.MiddleCenter);
            Banner = banner.SceneObject.AddComponent<CanvasBannerMessage>();
            Banner.ResetAnimationOnStart = true;

            DotObject = new SceneObject("DotMark");
            Dot = new SceneObject("Dot").AddComponent<ShopNotifyDot>();
            Dot.NotifyDotObject = DotObject;
            Dot.BaseCurrencyTabsToCheck.Add(Tab);
            canvas.SceneObject.AddComponent<ShopTestDirector>();
        }
        // Start-up may itself pulse or log, so one frame runs first and the journals are cleared
        // after it; tests then count their own effects alone.
        App.Host.Step();
        HapticsLibrary.ClearJournal();
        RecordingAnalyticsEvents.Clear();
    }

    /// <summary>
    /// The tab component sits on the very object it is given as content, so showing or hiding the
    /// content also switches the tab's own object. With zero skins, as for the coming-soon tab, no
    /// skin buttons are made.
    /// </summary>
    private static T MakeTab<T>(RectTransform screen, SkinUnlockMethod method, int skins) where T : BaseShopTab, new()
    {
        var content = UIFactory.CreateElement(method + "Content", screen, Vector2.Zero);
        var tabButton = UIFactory.CreateButton(method + "Tab", screen, new Vector2(100f, 50f), "");
        var tab = content.SceneObject.AddComponent<T>();
        tab.Configure(method, new SceneObject(method + "Off"), new SceneObject(method + "On"), content.SceneObject, tabButton);
        for (int i = 0; i < skins; i++)
        {
            var button = UIFactory.CreateButton("Skin" + i, content, new Vector2(100f, 100f), "");
            var visual = UIFactory.CreateImage("Visual", button.Transform, new Vector2(80f, 80f), Color.White);
            button.SceneObject.AddComponent<SkinButton>().Configure(button,
                Child(button, "Locked"), Child(button, "Unlocked"), Child(button, "Selected"), Child(button, "LockText"), visual);
        }
        return tab;
    }

    private static SceneObject Child(Button parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public BaseData Record => BaseData.Instance!;

    public List<string> Events => Ashgrove.Tests.Modules.MobileToolkit.RecordingAnalytics.Events;

    /// <summary>
    /// Counts light presets played since the fixture was built, not since the last read.
    /// </summary>
    public int LightPulses => HapticsLibrary.Journal.Count(c => c.Operation == "PlayPreset" && c.Detail.StartsWith("LightImpact"));

    /// <summary>
    /// Null as long as the banner has no label.
    /// </summary>
    public string? BannerText => Banner.Text?.Text;

    /// <summary>
    /// The index is the button's position, not a skin id: Button(2) shows skin 102.
    /// </summary>
    public SkinButton Button(int i) => Tab.SkinButtons[i];

    public void Dispose() => App.Dispose();
}

internal static class RecordingAnalyticsEvents
{
    public static void Clear() => Ashgrove.Tests.Modules.MobileToolkit.RecordingAnalytics.Events.Clear();
}
