using Ashgrove.Audio;
using Ashgrove.SerializableDictionaries.V2;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// Builds the home scene: managers, the chapter background with its 3D preview, the home screens
/// with their templates (tiles, card widgets, tree nodes), the settings overlay, the pack opening,
/// the chapter rewards, the tutorial mask and arrows, the toast banner and the flash. All sizes are
/// in the 1080×1920 reference units of the canvases.
/// </summary>
public static class HomeBuilder
{
    public const int ORDER_BACKGROUND = -10;
    public const int ORDER_TABS = 10;
    public const int ORDER_CURRENCY = 40;
    public const int ORDER_BOTTOM = 50;
    public const int ORDER_CARD_INFO = 60;
    public const int ORDER_REWARD = 70;
    public const int ORDER_BOOSTERS = 80;
    public const int ORDER_SETTINGS = 90;
    public const int ORDER_BANNER = 200;

    private static readonly Vector3 HERO_STAGE = new(500f, 0f, 0f);
    private static readonly Vector3 WORLD_STAGE = new(-500f, 0f, 0f);

    /// <summary>The pieces the tutorial points at, gathered while the screens are built.</summary>
    private sealed class Pointers
    {
        public readonly SerializableDictionary<StepEvent, SceneObject> Map = new();

        public void Add(StepEvent step, Transform element, float angle = 0f, Vector2? offset = null)
        {
            var arrow = Arrow(element, angle, offset ?? new Vector2(0f, 170f));
            Map.Add(step, arrow);
        }
    }

    public static void Build()
    {
        HomeAudio.Ensure();
        using (SceneObject.Construct())
        {
            var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = GameTheme.Background;
            camera.CullingMask = LayerMask.Nothing;
            new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(40f, -30f, 0f);
            RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.55f);

            var game = new SceneObject("HomeGameManager").AddComponent<HomeGameManager>();
            var worldTexture = PreviewStage("WorldPreview", WORLD_STAGE, HomeArt.WORLD_LAYER, new Vector3(0f, 0.2f, -6.2f), 32f, out var worldParent);
            var preview = new SceneObject("ChapterPreviewManager").AddComponent<ChapterPreviewManager>();
            preview.m_WorldPreviewTransform = worldParent;
            preview.FallbackVisual = HomeArt.WorldModel;
            var heroTexture = PreviewStage("HeroPreview", HERO_STAGE, HomeArt.HERO_LAYER, new Vector3(0f, 1.3f, -4.4f), 34f, out var heroParent);
            heroParent.LocalRotation = Quaternion.Euler(0f, 200f, 0f);
            new SceneObject("HeroDisplayerManager").AddComponent<HeroDisplayerManager>().m_CharacterRecording = heroParent;
            var library = new SceneObject("SkillTreeLibrary").AddComponent<SkillTreeLibrary>();
            for (int i = 0; i <= (int)TreeStatType.STUNNING_CHAIN_LIGHTNING; i++)
            {
                library.m_StatsIconLocked.Add(StatIcon((TreeStatType)i, false));
                library.m_StatsIconUnlocked.Add(StatIcon((TreeStatType)i, true));
            }

            BuildBackground(worldTexture);

            var ui = UIFactory.CreateCanvas("HomeUI", ORDER_TABS);
            var safe = UIFactory.CreateElement("SafeZone", ui.Transform, Vector2.Zero);
            safe.StretchToParent();
            safe.SceneObject.AddComponent<SafeZoneUIContainer>();
            var templates = new SceneObject("HomeTemplates");
            templates.SetActive(false);
            var pointers = new Pointers();

            var director = ui.SceneObject.AddComponent<HomeInterfaceManager>();
            var change = ui.SceneObject.AddComponent<ChangeScene>();

            var cardBadge = (UINotificationCardsUpgrade?)null;
            var heroBadge = (UINotificationHeroSkillTree?)null;
            var bottom = BuildBottomMenu(safe, pointers, out cardBadge, out heroBadge);
            var home = BuildHome(safe, pointers, worldTexture, change);
            home.m_Notification = new BaseUINotification[] { cardBadge, heroBadge };
            var currency = BuildCurrency(safe);
            var tiles = BuildTileTemplates(templates.Transform);
            var upgrades = BuildUpgrades(safe, tiles, cardBadge);
            var cardInfo = BuildCardInfo(safe, templates.Transform, pointers);
            var skillTree = BuildSkillTree(safe, heroTexture, cardInfo, heroBadge, pointers);
            var shop = Placeholder<CanvasShop>(safe, "ShopCanvas", "SHOP", "New offers every day.\nCome back soon!");
            var events = Placeholder<CanvasEvents>(safe, "EventsCanvas", "EVENTS", "Special worlds open here\nfor a limited time.");
            var reward = BuildReward(safe, tiles, worldTexture, heroTexture, home);
            var boosters = BuildBoosters(safe, templates.Transform, tiles, cardBadge, heroBadge);
            var settings = BuildSettings(safe);

            director.m_BottomMenuCanvas = bottom;
            director.m_CardInfoCanvas = cardInfo;
            director.m_CurrencyCanvas = currency;
            director.m_EventsCanvas = events;
            director.m_HomeCanvas = home;
            director.m_ShopCanvas = shop;
            director.m_SkillTreeCanvas = skillTree;
            director.m_UnlockChapterReward = reward;
            director.m_UpgradesCanvas = upgrades;
            director.m_SettingsCanvas = settings;
            director.m_OpenBoosterCanvas = boosters;

            BuildEffects();
            BuildTutorial(pointers);

            var ftueMask = UIFactory.CreateCanvas("FTUETransition", Canvas.MAX_SORTING_ORDER - 10);
            var maskImage = UIFactory.CreateImage("Mask", ftueMask.Transform, Vector2.Zero, GameTheme.Background);
            maskImage.RectTransform.StretchToParent();
            ftueMask.SceneObject.SetActive(false);
            var ftue = new SceneObject("FTUEManager").AddComponent<FTUEManager>();
            ftue.m_ChangeScene = change;
            ftue.m_SceneIndexToLoad = Scenes.GameScenes.LOADING;
            ftue.m_TransitionMask = ftueMask.SceneObject;
            _ = game;
        }
    }

    // ---------------------------------------------------------------- helpers

    private static T Screen<T>(Transform parent, string name, int order, out RectTransform root) where T : BaseCanvas, new()
    {
        root = UIFactory.CreateElement(name, parent, Vector2.Zero);
        root.StretchToParent();
        var canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        return root.SceneObject.AddComponent<T>();
    }

    private static RectTransform Element(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var rt = UIFactory.CreateElement(name, parent, size);
        rt.AnchoredPosition = position;
        return rt;
    }

    private static Label Text(Transform parent, string name, string text, float size, Vector2 box, Vector2 position, Color? colour = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = GameTheme.Label(parent, name, text, size, box, position, colour);
        label.Alignment = align;
        return label;
    }

    private static Image Picture(Transform parent, string name, Vector2 size, Vector2 position, Color colour, Sprite? sprite = null)
    {
        var image = UIFactory.CreateImage(name, parent, size, colour, sprite);
        image.RectTransform.AnchoredPosition = position;
        image.RaycastTarget = false;
        return image;
    }

    private static Image Round(Transform parent, string name, Vector2 size, Vector2 position, Color colour, int radius = GameTheme.PANEL_RADIUS)
    {
        var image = UIFactory.CreateImage(name, parent, size, colour, ShapeSprites.RoundedRect(radius), ImageType.Sliced);
        image.RectTransform.AnchoredPosition = position;
        image.RaycastTarget = false;
        return image;
    }

    private static Image Bar(Transform parent, string name, Vector2 size, Vector2 position, Color fillColour, out Image fill)
    {
        var back = Round(parent, name, size, position, new Color(0f, 0f, 0f, 0.35f), (int)(size.y / 2f));
        fill = UIFactory.CreateImage("Fill", back.Transform, size, fillColour, ShapeSprites.RoundedRect((int)(size.y / 2f)), ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        return back;
    }

    private static Button Btn(Transform parent, string name, string text, Color colour, Vector2 size, Vector2 position, Action onClick, Color? textColour = null)
    {
        var button = GameTheme.Button(parent, name, text, colour, size, position, onClick);
        button.TargetGraphic!.SceneObject.GetComponent<Image>()!.Sprite = ShapeSprites.RoundedRect(GameTheme.PANEL_RADIUS);
        var shadow = button.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, -8f);
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.35f);
        var label = button.GetComponentInChildren<Label>(true);
        if (label != null)
        {
            label.FontSize = size.y >= 150f ? GameTheme.TITLE : GameTheme.BODY;
            label.Color = textColour ?? Color.White;
            label.RichText = true;
        }
        return button;
    }

    /// <summary>A bouncing arrow pointing down at an element, inactive until its tutorial step.</summary>
    private static SceneObject Arrow(Transform element, float angle, Vector2 offset)
    {
        var holder = UIFactory.CreateElement("TutorialArrow", element, new Vector2(150f, 150f));
        holder.AnchoredPosition = offset;
        holder.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        holder.SceneObject.AddComponent<CanvasGroup>();
        var arrow = UIFactory.CreateImage("Arrow", holder, new Vector2(140f, 140f), GameTheme.Reward, ShapeSprites.ArrowDown(96));
        arrow.RaycastTarget = false;
        var shadow = arrow.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, -6f);
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.5f);
        arrow.SceneObject.AddComponent<ArrowAnimation>();
        holder.SceneObject.SetActive(false);
        return holder.SceneObject;
    }

    private static T Badge<T>(Transform parent, Vector2 position) where T : BaseUINotification, new()
    {
        var holder = UIFactory.CreateElement("Badge", parent, new Vector2(56f, 56f));
        holder.AnchoredPosition = position;
        var badge = holder.SceneObject.AddComponent<T>();
        var dot = UIFactory.CreateImage("RedDot", holder, new Vector2(52f, 52f), GameTheme.Danger, ShapeSprites.Circle(64));
        dot.RaycastTarget = false;
        Text(dot.Transform, "Mark", "!", 40f, new Vector2(52f, 52f), Vector2.Zero);
        dot.SceneObject.SetActive(false);
        dot.SceneObject.AddComponent<BadgePulse>();
        badge.m_Container = dot.SceneObject;
        return badge;
    }

    private static RenderTexture PreviewStage(string name, Vector3 stage, int layer, Vector3 cameraOffset, float fov, out Transform parent)
    {
        var texture = new RenderTexture(512, 512) { Name = name };
        var root = new SceneObject(name + "Stage");
        root.Transform.Position = stage;
        var cam = new SceneObject(name + "Camera").AddComponent<Camera>();
        cam.Transform.SetParent(root.Transform, false);
        cam.Transform.LocalPosition = cameraOffset;
        cam.Transform.LookAt(stage + new Vector3(0f, cameraOffset.y * 0.75f, 0f));
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.FieldOfView = fov;
        cam.CullingMask = 1 << layer;
        cam.TargetTexture = texture;
        var holder = new SceneObject(name + "Holder");
        holder.Transform.SetParent(root.Transform, false);
        parent = holder.Transform;
        return texture;
    }

    private static Sprite StatIcon(TreeStatType stat, bool unlocked)
    {
        var card = DataAsset.CreateInstance<BaseUpgradeDataAsset>();
        card.Upgrade = (Upgrade)((int)stat % 12);
        card.UpgradeType = unlocked ? UpgradeType.UPGRADE : UpgradeType.NONE;
        return unlocked ? HomeArt.CardIcon(card) : ShapeSprites.Ring(64, 8f);
    }

    // ---------------------------------------------------------------- background

    private static void BuildBackground(RenderTexture world)
    {
        var canvas = UIFactory.CreateCanvas("HomeBackground", ORDER_BACKGROUND);
        var background = UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, GameTheme.Background);
        background.RectTransform.StretchToParent();
        background.RaycastTarget = false;
        var halo = Picture(canvas.Transform, "Halo", new Vector2(1500f, 1500f), new Vector2(0f, 120f), Color.White, ShapeSprites.SoftDot(128));
        var stars = UIFactory.CreateElement("Stars", canvas.Transform, Vector2.Zero);
        stars.StretchToParent();
        var starColour = Picture(stars, "StarTint", Vector2.Zero, Vector2.Zero, new Color(1f, 1f, 1f, 0f));
        uint seed = 12345u;
        for (int i = 0; i < 40; i++)
        {
            seed = seed * 1103515245u + 12345u;
            float x = (seed >> 8) % 1000 / 1000f * 1080f - 540f;
            seed = seed * 1103515245u + 12345u;
            float y = (seed >> 8) % 1000 / 1000f * 1920f - 960f;
            float s = 6f + i % 4 * 4f;
            var star = Picture(stars, "Star" + i, new Vector2(s, s), new Vector2(x, y), Color.White, ShapeSprites.Circle(16));
            star.SceneObject.AddComponent<Twinkle>().Phase = i * 0.37f;
        }
        var looks = Resources.Load<ArtDirections>(ArtDirections.RESOURCE);
        var changer = canvas.SceneObject.AddComponent<ChangeBackgroundDependingOnChapter>();
        changer.m_BackgroundImage = background;
        changer.HaloColor = halo;
        changer.StarColor = starColour;
        var chapters = GameCatalogue.Load().Chapters;
        for (int c = 0; c < Math.Max(chapters.Length, 1); c++)
        {
            var look = looks?.ForChapter(c);
            var sky = look != null ? ArtDirections.ParseColour(look.SkyTop) : GameTheme.Primary;
            var ground = look != null ? ArtDirections.ParseColour(look.SkyBottom) : GameTheme.Light;
            changer.m_BackgroundColor.Add(c, new PlanetDA
            {
                BackgroundCacheColor = Color.Lerp(GameTheme.Background, sky, 0.28f),
                HaloColor = Color.Lerp(sky, ground, 0.5f).SetAlpha(0.35f),
                StarColor = ground.SetAlpha(0.9f),
            });
        }
        // The stars take the chapter's star colour once it is applied.
        stars.SceneObject.AddComponent<TintChildren>().Source = starColour;
        _ = world;
    }

    // ---------------------------------------------------------------- bottom bar

    private static readonly (string name, string label, HomeState state)[] TABS =
    {
        ("TabHome", "HOME", HomeState.HOME),
        ("TabCards", "CARDS", HomeState.UPGRADES),
        ("TabShop", "SHOP", HomeState.SHOP),
        ("TabHeroes", "HEROES", HomeState.SKILL_TREE),
        ("TabEvents", "EVENTS", HomeState.EVENTS),
    };

    private static CanvasBottomMenu BuildBottomMenu(Transform parent, Pointers pointers, out UINotificationCardsUpgrade cardBadge, out UINotificationHeroSkillTree heroBadge)
    {
        var menu = Screen<CanvasBottomMenu>(parent, "BottomMenuCanvas", ORDER_BOTTOM, out var root);
        var bar = UIFactory.CreatePanel("Bar", root, new Vector2(0f, 190f), GameTheme.PanelColour, GameTheme.PANEL_RADIUS);
        bar.RectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
        bar.RectTransform.AnchoredPosition = new Vector2(0f, -20f);
        bar.RectTransform.SizeDelta = new Vector2(0f, 210f);
        var shadow = bar.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, 10f);
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.4f);
        const float W = 216f;
        var marker = Round(bar.Transform, "Marker", new Vector2(W - 16f, 172f), new Vector2(-2f * W, 10f), GameTheme.Primary, 40);
        var slide = bar.SceneObject.AddComponent<BottomMenuMarker>();
        slide.m_Marker = marker.RectTransform;
        slide.m_TabWidth = W;
        cardBadge = null!;
        heroBadge = null!;
        Action[] actions = { menu.HomeMenu, menu.UpgradeMenu, menu.ShopMenu, menu.SkillTreeMenu, menu.EventsMenu };
        for (int i = 0; i < TABS.Length; i++)
        {
            var (name, label, state) = TABS[i];
            var tab = UIFactory.CreateElement(name, bar.Transform, new Vector2(W, 190f));
            tab.AnchoredPosition = new Vector2((i - 2) * W, 10f);
            var hit = tab.SceneObject.AddComponent<EmptyGraphic>();
            var button = tab.SceneObject.AddComponent<Button>();
            button.TargetGraphic = hit;
            button.OnClick.AddListener(actions[i]);
            tab.SceneObject.AddComponent<ButtonFeedback>();
            var icon = Picture(tab, "Icon", new Vector2(84f, 84f), new Vector2(0f, 26f), GameTheme.Light, TabIcon(i));
            var text = Text(tab, "Label", label, 30f, new Vector2(W, 44f), new Vector2(0f, -50f), GameTheme.Light);
            var selected = UIFactory.CreateElement("Selected", tab, Vector2.Zero);
            selected.StretchToParent();
            Picture(selected, "IconSelected", new Vector2(104f, 104f), new Vector2(0f, 36f), Color.White, TabIcon(i));
            Text(selected, "LabelSelected", label, 34f, new Vector2(W, 44f), new Vector2(0f, -50f), Color.White);
            selected.SceneObject.SetActive(i == 0);
            var tabButton = tab.SceneObject.AddComponent<BottomMenuButton>();
            tabButton.m_State = state;
            tabButton.m_SelectedMode = selected.SceneObject;
            tabButton.m_Unselected = new SceneObject[] { icon.SceneObject, text.SceneObject };
            icon.SceneObject.SetActive(i != 0);
            text.SceneObject.SetActive(i != 0);
            if (state == HomeState.UPGRADES) cardBadge = Badge<UINotificationCardsUpgrade>(tab, new Vector2(50f, 70f));
            if (state == HomeState.SKILL_TREE) heroBadge = Badge<UINotificationHeroSkillTree>(tab, new Vector2(50f, 70f));
            if (state == HomeState.HOME) pointers.Add(StepEvent.OPEN_WORLD_MENU, tab);
            if (state == HomeState.UPGRADES) pointers.Add(StepEvent.OPEN_UPGRADE, tab);
            if (state == HomeState.SKILL_TREE) pointers.Add(StepEvent.OPEN_SKILL_TREE, tab);
        }
        return menu;
    }

    private static Sprite TabIcon(int i) => i switch
    {
        0 => TabArt.House(),
        1 => TabArt.Cards(),
        2 => TabArt.Bag(),
        3 => TabArt.Star(),
        _ => TabArt.Flag(),
    };

    // ---------------------------------------------------------------- home tab

    private static CanvasHome BuildHome(Transform parent, Pointers pointers, RenderTexture world, ChangeScene change)
    {
        var home = Screen<CanvasHome>(parent, "HomeCanvas", ORDER_TABS, out var root);
        home.m_ChangeScene = change;
        home.m_SceneIndexToLoad = Scenes.GameScenes.LOADING;

        var header = Element(root, "WorldHeader", new Vector2(900f, 320f), new Vector2(0f, 620f));
        var world2 = Text(header, "WorldText", "WORLD", 96f, new Vector2(900f, 120f), new Vector2(0f, 90f));
        var outline = world2.SceneObject.AddComponent<Shadow>();
        outline.EffectDistance = new Vector2(0f, -6f);
        outline.EffectColor = new Color(0f, 0f, 0f, 0.45f);
        var chapterName = Text(header, "ChapterName", string.Empty, GameTheme.BODY, new Vector2(900f, 60f), new Vector2(0f, 10f), GameTheme.Light);
        chapterName.SceneObject.AddComponent<ChapterNameLabel>();
        var row = Element(header, "ProgressRow", new Vector2(900f, 110f), new Vector2(0f, -90f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 18f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        var progression = header.SceneObject.AddComponent<HomeProgression>();
        progression.m_WorldText = world2;
        progression.m_ProgressRow = row;
        progression.m_ProgressBarTemplate = SegmentTemplate(header);

        var planet = UIFactory.CreateElement("WorldPreview", root, new Vector2(820f, 820f)).SceneObject.AddComponent<RawImage>();
        planet.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
        planet.Texture = world;
        planet.RaycastTarget = false;

        var play = Btn(root, "PlayButton", "<b>PLAY</b>", GameTheme.Primary, new Vector2(600f, 200f), new Vector2(0f, -520f), home.PlayButton);
        play.SceneObject.AddComponent<PlayPulse>();
        var level = Text(root, "LevelLabel", string.Empty, GameTheme.BODY, new Vector2(700f, 60f), new Vector2(0f, -665f), GameTheme.Light);
        level.SceneObject.AddComponent<LevelLabel>();
        pointers.Add(StepEvent.PLAY, play.Transform);

        var settings = Btn(root, "SettingsButton", string.Empty, GameTheme.PanelColour, new Vector2(130f, 130f), new Vector2(430f, 760f), home.OpenSetting);
        Picture(settings.Transform, "Gear", new Vector2(86f, 86f), Vector2.Zero, GameTheme.Light, TabArt.Gear());
        return home;
    }

    private static ProgressBar SegmentTemplate(Transform parent)
    {
        var holder = new SceneObject("SegmentTemplates");
        holder.Transform.SetParent(parent, false);
        holder.SetActive(false);
        var seg = UIFactory.CreateElement("Segment", holder.Transform, new Vector2(120f, 96f));
        var bar = seg.SceneObject.AddComponent<ProgressBar>();
        var locked = Round(seg, "Locked", new Vector2(110f, 84f), Vector2.Zero, new Color(0f, 0f, 0f, 0.4f), 28);
        var current = Round(seg, "Current", new Vector2(110f, 84f), Vector2.Zero, GameTheme.Reward, 28);
        var ring = Picture(current.Transform, "Ring", new Vector2(126f, 100f), Vector2.Zero, Color.White, ShapeSprites.RoundedFrame(32, 5f));
        ring.Type = ImageType.Sliced;
        var unlocked = Round(seg, "Unlocked", new Vector2(110f, 84f), Vector2.Zero, GameTheme.Positive, 28);
        Picture(unlocked.Transform, "Check", new Vector2(36f, 36f), new Vector2(34f, 22f), Color.White, ShapeSprites.Check(32));
        var text = Text(seg, "Index", "1", 44f, new Vector2(110f, 84f), Vector2.Zero, Color.White);
        var chest = Picture(seg, "ChapterEnd", new Vector2(54f, 54f), new Vector2(42f, 40f), GameTheme.Danger, TabArt.Bag());
        bar.m_LockedBar = locked.SceneObject;
        bar.m_CurrentBar = current.SceneObject;
        bar.m_UnlockedBar = unlocked.SceneObject;
        bar.m_TextIndex = new[] { text };
        bar.m_Boosters = new[] { chest.SceneObject };
        return bar;
    }

    // ---------------------------------------------------------------- currency bar

    private static CanvasCurrency BuildCurrency(Transform parent)
    {
        var bar = Screen<CanvasCurrency>(parent, "CurrencyCanvas", ORDER_CURRENCY, out var root);
        bar.m_SoftCurrencyText = Pill(root, "SoftCurrency", new Vector2(-230f, 870f), GameTheme.Reward, ShapeSprites.Circle(64));
        bar.m_HardCurrencyText = Pill(root, "HardCurrency", new Vector2(130f, 870f), GameTheme.Danger, TabArt.Gem());
        return bar;
    }

    private static CountingText Pill(Transform root, string name, Vector2 position, Color colour, Sprite icon)
    {
        var pill = Round(root, name, new Vector2(320f, 100f), position, new Color(0f, 0f, 0f, 0.45f), 50);
        var iconImage = Picture(pill.Transform, "Icon", new Vector2(84f, 84f), new Vector2(-118f, 0f), colour, icon);
        iconImage.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -4f);
        var label = Text(pill.Transform, "Value", "0", 52f, new Vector2(220f, 90f), new Vector2(40f, 0f), Color.White, TextAnchor.MiddleLeft);
        return label.SceneObject.AddComponent<CountingText>();
    }

    // ---------------------------------------------------------------- tiles

    private sealed class TileTemplates
    {
        public HomeUpgradeCard Hero = null!, Gadget = null!, Upgrade = null!;
    }

    private static TileTemplates BuildTileTemplates(Transform templates) => new()
    {
        Hero = Tile(templates, "TileHero", UpgradeType.HERO),
        Gadget = Tile(templates, "TileGadget", UpgradeType.GADGET),
        Upgrade = Tile(templates, "TileStat", UpgradeType.UPGRADE),
    };

    public static readonly Vector2 TILE_SIZE = new(300f, 420f);

    private static HomeUpgradeCard Tile(Transform parent, string name, UpgradeType type)
    {
        var colour = HomeArt.TypeColour(type);
        var root = UIFactory.CreatePanel(name, parent, TILE_SIZE, Color.Lerp(GameTheme.PanelColour, colour, 0.25f), GameTheme.PANEL_RADIUS);
        var tile = root.SceneObject.AddComponent<HomeUpgradeCard>();
        var button = root.SceneObject.AddComponent<Button>();
        button.TargetGraphic = root;
        root.SceneObject.AddComponent<ButtonFeedback>();
        tile.m_Raycaster = root.SceneObject.AddComponent<CanvasGroup>();
        var frame = Picture(root.Transform, "Frame", TILE_SIZE, Vector2.Zero, colour, ShapeSprites.RoundedFrame(GameTheme.PANEL_RADIUS, 6f));
        frame.Type = ImageType.Sliced;
        tile.m_Image = Picture(root.Transform, "Picture", new Vector2(190f, 190f), new Vector2(0f, 75f), Color.White);
        tile.m_CardType = Text(root.Transform, "Name", "Card", 32f, new Vector2(290f, 50f), new Vector2(0f, -50f));
        tile.m_CardType.HorizontalOverflow = HorizontalWrapMode.Overflow;
        tile.m_CardLevel = Text(root.Transform, "Level", "Level 1", 32f, new Vector2(280f, 44f), new Vector2(0f, -96f), GameTheme.Light);
        var slider = Bar(root.Transform, "Slider", new Vector2(250f, 48f), new Vector2(0f, -160f), GameTheme.Positive, out var fill);
        tile.m_Slider = slider.SceneObject;
        tile.m_SliderImage = fill;
        var count = Text(slider.Transform, "Count", "0 / 10", 30f, new Vector2(250f, 48f), Vector2.Zero);
        tile.m_TextProgression = new[] { count };
        var ready = Round(root.Transform, "UpgradeReady", new Vector2(110f, 56f), new Vector2(95f, 180f), GameTheme.Positive, 28);
        Text(ready.Transform, "Up", "<b>UP!</b>", 32f, new Vector2(110f, 56f), Vector2.Zero).RichText = true;
        ready.SceneObject.AddComponent<BadgePulse>();
        tile.m_UpgradeReady = ready.SceneObject;
        var locked = Round(root.Transform, "Locked", TILE_SIZE, Vector2.Zero, new Color(0.05f, 0.06f, 0.1f, 0.72f));
        Picture(locked.Transform, "Lock", new Vector2(110f, 110f), new Vector2(0f, 60f), GameTheme.Light, TabArt.Lock());
        Text(locked.Transform, "LockedText", "LOCKED", 36f, new Vector2(280f, 50f), new Vector2(0f, -40f), GameTheme.Light);
        locked.SceneObject.SetActive(false);
        tile.m_Locked = locked.SceneObject;
        var booster = Round(root.Transform, "ObtainInBooster", new Vector2(130f, 64f), new Vector2(-90f, 180f), GameTheme.Reward, 32);
        tile.m_TextObtainInBooster = Text(booster.Transform, "Count", "x1", 40f, new Vector2(130f, 64f), Vector2.Zero, GameTheme.DarkText);
        tile.m_ValueObtainInBooster = booster.SceneObject;
        tile.m_ArrowTutorial = Arrow(root.Transform, 0f, new Vector2(0f, 280f));
        return tile;
    }

    // ---------------------------------------------------------------- card collection

    private static CanvasUpgrades BuildUpgrades(Transform parent, TileTemplates tiles, BaseUINotification badge)
    {
        var screen = Screen<CanvasUpgrades>(parent, "UpgradesCanvas", ORDER_TABS, out var root);
        var title = Text(root, "Title", "CARDS", GameTheme.TITLE, new Vector2(900f, 100f), new Vector2(0f, 860f));
        title.SceneObject.AddComponent<TitleUnderCurrency>().m_Label = title;
        var scroll = UIFactory.CreateScrollView("Scroll", root, new Vector2(1000f, 1500f), horizontal: false, vertical: true, barWidth: 12f);
        ((RectTransform)scroll.Transform).AnchoredPosition = new Vector2(0f, 30f);
        scroll.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.22f);
        var content = scroll.Content!;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = GameTheme.GAP;
        column.Padding.Top = 24;
        column.Padding.Bottom = 220;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = false;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;
        var chapterTitle = Text(content, "ChapterTitle", "WORLD", 56f, new Vector2(940f, 80f), Vector2.Zero, GameTheme.Reward);
        chapterTitle.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 80f;
        var chapterGroup = Grid(content, "ChapterGroup");
        Text(content, "CollectionTitle", "COLLECTION", 56f, new Vector2(940f, 80f), Vector2.Zero, GameTheme.Light).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 80f;
        var collectionGroup = Grid(content, "CollectionGroup");
        screen.m_ChapterGroup = chapterGroup;
        screen.m_CollectionGroup = collectionGroup;
        screen.m_CardHero = tiles.Hero;
        screen.m_CardGadget = tiles.Gadget;
        screen.m_CardUpgrade = tiles.Upgrade;
        screen.m_Notification = badge;
        screen.m_TextChapter = new[] { chapterTitle };
        var size = content.SceneObject.AddComponent<UIContentSize>();
        size.m_BaseHeight = 0f;
        screen.m_UIContentSizes = Array.Empty<UIContentSize>();
        return screen;
    }

    private static RectTransform Grid(Transform parent, string name)
    {
        var group = UIFactory.CreateElement(name, parent, new Vector2(960f, 440f));
        var grid = group.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = TILE_SIZE;
        grid.Spacing = new Vector2(GameTheme.GAP, GameTheme.GAP + 16f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        return group;
    }

    // ---------------------------------------------------------------- card detail

    private static CardInfo CardWidget<T>(Transform parent, string name, UpgradeType type, Vector2 size) where T : CardInfo, new()
    {
        var colour = HomeArt.TypeColour(type);
        var root = UIFactory.CreateElement(name, parent, size);
        var widget = root.SceneObject.AddComponent<T>();
        var front = UIFactory.CreatePanel("Front", root, size, Color.Lerp(GameTheme.PanelColour, colour, 0.35f), GameTheme.PANEL_RADIUS);
        front.RaycastTarget = false;
        var frame = Picture(front.Transform, "Frame", size, Vector2.Zero, colour, ShapeSprites.RoundedFrame(GameTheme.PANEL_RADIUS, 8f));
        frame.Type = ImageType.Sliced;
        float s = size.x / 420f;
        widget.m_TextTitle = Text(front.Transform, "Title", "Card", 52f * s, new Vector2(size.x, 70f * s), new Vector2(0f, size.y * 0.5f - 60f * s));
        widget.m_Image = Picture(front.Transform, "Picture", new Vector2(260f * s, 260f * s), new Vector2(0f, 70f * s), Color.White);
        widget.m_TextLevel = Text(front.Transform, "Level", "LEVEL : 1", 40f * s, new Vector2(size.x, 56f * s), new Vector2(0f, -110f * s), GameTheme.Light);
        var bar = Bar(front.Transform, "Bar", new Vector2(size.x - 60f * s, 60f * s), new Vector2(0f, -190f * s), GameTheme.Positive, out var fill);
        widget.m_FilledImage = fill;
        widget.m_TextProgression = Text(bar.Transform, "Progression", "0 / 10", 36f * s, new Vector2(size.x, 60f * s), Vector2.Zero);
        var complete = Round(bar.Transform, "Complete", new Vector2(size.x - 60f * s, 60f * s), Vector2.Zero, GameTheme.Positive, (int)(30f * s));
        widget.m_TextProgressionCompleteSlider = Text(complete.Transform, "CompleteText", "0 / 10", 36f * s, new Vector2(size.x, 60f * s), Vector2.Zero);
        complete.SceneObject.SetActive(false);
        widget.m_CompleteSlider = complete.SceneObject;
        var back = UIFactory.CreatePanel("Back", root, size, Color.Lerp(GameTheme.Background, colour, 0.5f), GameTheme.PANEL_RADIUS);
        back.RaycastTarget = false;
        Picture(back.Transform, "Emblem", new Vector2(220f * s, 220f * s), Vector2.Zero, Color.White.SetAlpha(0.8f), TabArt.Star());
        var backFrame = Picture(back.Transform, "Frame", size, Vector2.Zero, GameTheme.Reward, ShapeSprites.RoundedFrame(GameTheme.PANEL_RADIUS, 10f));
        backFrame.Type = ImageType.Sliced;
        back.SceneObject.SetActive(false);
        var flip = root.SceneObject.AddComponent<CardFace>();
        flip.m_Front = front.SceneObject;
        flip.m_Back = back.SceneObject;
        return widget;
    }

    private static CanvasCardInfo BuildCardInfo(Transform parent, Transform templates, Pointers pointers)
    {
        var screen = Screen<CanvasCardInfo>(parent, "CardInfoCanvas", ORDER_CARD_INFO, out var root);
        // Kept hidden as authored: this screen skips the template's hiding set-up.
        root.GetComponent<Canvas>()!.Enabled = false;
        var dim = UIFactory.CreateImage("Dim", root, Vector2.Zero, new Color(0f, 0f, 0f, 0.7f));
        dim.RectTransform.StretchToParent();
        var container = UIFactory.CreatePanel("Container", root, new Vector2(960f, 1460f), GameTheme.PanelColour, GameTheme.PANEL_RADIUS);
        container.RectTransform.AnchoredPosition = new Vector2(0f, -20f);
        container.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -12f);
        screen.m_CardInfoContainer = container.Transform;
        var spawn = Element(container.Transform, "PlaceToSpawnCard", new Vector2(420f, 600f), new Vector2(0f, 340f));
        screen.m_PlaceToSpawnCard = spawn;
        screen.m_CardHero = CardWidget<CardInfo>(templates, "CardHero", UpgradeType.HERO, new Vector2(420f, 600f));
        screen.m_CardGadget = CardWidget<CardInfo>(templates, "CardGadget", UpgradeType.GADGET, new Vector2(420f, 600f));
        screen.m_CardUpgrade = CardWidget<CardInfo>(templates, "CardUpgrade", UpgradeType.UPGRADE, new Vector2(420f, 600f));
        screen.m_Description = Text(container.Transform, "Description", string.Empty, 40f, new Vector2(860f, 150f), new Vector2(0f, -50f), GameTheme.Light);
        screen.m_StatMeta = Text(container.Transform, "StatMeta", string.Empty, 48f, new Vector2(860f, 90f), new Vector2(0f, -170f), GameTheme.Reward);
        screen.m_StatMeta.RichText = true;
        var buttons = Element(container.Transform, "Buttons", new Vector2(900f, 400f), new Vector2(0f, -420f));
        screen.m_ButtonUpgrade = buttons.SceneObject;
        var soft = Btn(buttons, "UpgradeSoft", string.Empty, GameTheme.Reward, new Vector2(420f, 170f), new Vector2(-220f, 80f), () => { });
        var hard = Btn(buttons, "UpgradeHard", string.Empty, GameTheme.Danger, new Vector2(420f, 170f), new Vector2(220f, 80f), () => { });
        screen.m_UpgradeMetaButton = MetaButton<UpgradeMetaButton>(soft, "UPGRADE", GameTheme.Reward, ShapeSprites.Circle(64));
        screen.m_UpgradeMetaHardButton = MetaButton<UpgradeMetaHardButton>(hard, "UPGRADE", GameTheme.Danger, TabArt.Gem());
        var rewardButton = Btn(buttons, "UpgradeReward", "FREE LEVEL ▶", GameTheme.Positive, new Vector2(860f, 120f), new Vector2(0f, -100f), () => CanvasBannerMessage.Instance?.ShowMessage("No video available"));
        screen.m_ButtonUpgradeReward = rewardButton.SceneObject;
        var close = Btn(container.Transform, "CloseCardInfo", "X", GameTheme.Danger, new Vector2(120f, 120f), new Vector2(410f, 660f), screen.Close);
        close.SceneObject.AddComponent<AndroidBackButton>();
        pointers.Add(StepEvent.UPGRADE_CARDUPGRADE, soft.Transform);
        pointers.Add(StepEvent.CLOSE_UPGRADE, close.Transform, 180f, new Vector2(-20f, -170f));
        return screen;
    }

    private static T MetaButton<T>(Button button, string caption, Color colour, Sprite currency) where T : UpgradeMetaButton, new()
    {
        var meta = button.SceneObject.AddComponent<T>();
        button.OnClick.AddListener(meta.Upgrade);
        var label = button.GetComponentInChildren<Label>(true)!;
        label.Text = "<b>" + caption + "</b>";
        label.FontSize = GameTheme.BODY;
        label.RectTransform.OffsetMin = new Vector2(0f, 70f);
        var icon = Picture(button.Transform, "Currency", new Vector2(58f, 58f), new Vector2(-50f, -30f), Color.White, currency);
        icon.Color = Color.Lerp(colour, Color.White, 0.55f);
        icon.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -4f);
        meta.m_TextCost = Text(button.Transform, "Cost", "0", 52f, new Vector2(180f, 64f), new Vector2(80f, -30f), Color.White, TextAnchor.MiddleLeft);
        return meta;
    }

    // ---------------------------------------------------------------- skill trees

    private static CanvasSkillTree BuildSkillTree(Transform parent, RenderTexture heroTexture, CanvasCardInfo cardInfo, BaseUINotification badge, Pointers pointers)
    {
        var screen = Screen<CanvasSkillTree>(parent, "SkillTreeCanvas", ORDER_TABS, out var root);
        screen.m_Notification = badge;
        var manager = root.SceneObject.AddComponent<UISkillTreeManager>();
        manager.m_HeroName = Text(root, "HeroName", "Hero", GameTheme.TITLE, new Vector2(800f, 90f), new Vector2(0f, 764f));

        // The panel sits between the name above it and the select button below it.
        var stage = Round(root, "HeroPanel", new Vector2(480f, 340f), new Vector2(0f, 545f), new Color(0f, 0f, 0f, 0.25f), 48);
        var model = UIFactory.CreateElement("HeroModel", stage.Transform, new Vector2(340f, 340f)).SceneObject.AddComponent<RawImage>();
        model.Texture = heroTexture;
        model.RaycastTarget = false;

        var selection = root.SceneObject.AddComponent<HeroSelectionUI>();
        var left = Btn(root, "ArrowLeft", "<", GameTheme.PanelColour, new Vector2(120f, 160f), new Vector2(-360f, 545f), () => selection.ShowNextCharacter(-1));
        var right = Btn(root, "ArrowRight", ">", GameTheme.PanelColour, new Vector2(120f, 160f), new Vector2(360f, 545f), () => selection.ShowNextCharacter(1));
        selection.m_ArrowsSelection = new[] { left.SceneObject, right.SceneObject };
        var select = Btn(root, "SelectHero", "SELECT", GameTheme.Primary, new Vector2(320f, 100f), new Vector2(0f, 320f), selection.SelectCharacter);
        selection.m_SelectButton = select.SceneObject;
        var selected = Round(root, "SelectedHero", new Vector2(320f, 100f), new Vector2(0f, 320f), GameTheme.Positive, 40);
        Text(selected.Transform, "Text", "SELECTED", GameTheme.BODY, new Vector2(320f, 110f), Vector2.Zero);
        selection.m_SelectedButton = selected.SceneObject;
        selection.m_NewHeroNotification = Badge<UINotificationNewHero>(right.Transform, new Vector2(48f, 70f));
        selection.m_SelectHeroNotification = Badge<SelectHeroNotification>(select.Transform, new Vector2(150f, 45f));

        var stats = root.SceneObject.AddComponent<HeroStatsUI>();
        stats.m_CardInfoCanvas = cardInfo;
        var damage = Round(root, "Damage", new Vector2(330f, 96f), new Vector2(-300f, 205f), new Color(0f, 0f, 0f, 0.35f), 48);
        Picture(damage.Transform, "Icon", new Vector2(64f, 64f), new Vector2(-120f, 0f), GameTheme.Warm, TabArt.Star());
        stats.m_MainDamageText = Text(damage.Transform, "Value", "0", GameTheme.BODY, new Vector2(220f, 90f), new Vector2(40f, 0f)).SceneObject.AddComponent<CountingText>();
        var health = Round(root, "Health", new Vector2(330f, 96f), new Vector2(300f, 205f), new Color(0f, 0f, 0f, 0.35f), 48);
        Picture(health.Transform, "Icon", new Vector2(64f, 64f), new Vector2(-120f, 0f), GameTheme.Danger, TabArt.Heart());
        stats.m_MaxHealthText = Text(health.Transform, "Value", "0", GameTheme.BODY, new Vector2(220f, 90f), new Vector2(40f, 0f)).SceneObject.AddComponent<CountingText>();
        var weapon = Btn(root, "WeaponCard", string.Empty, GameTheme.Warm, new Vector2(130f, 130f), new Vector2(0f, 205f), stats.ShowCardInfo);
        stats.m_MainWeaponIcon = Picture(weapon.Transform, "Icon", new Vector2(104f, 104f), Vector2.Zero, Color.White);

        var leftColumn = Column(root, "LeftSkillTree", -262f, "ATTACK");
        var rightColumn = Column(root, "RightSkillTree", 262f, "SPECIAL");
        manager.m_LeftSkilTreeTransform = leftColumn;
        manager.m_RightSkilTreeTransform = rightColumn;

        var final = Round(root, "FinalNode", new Vector2(1000f, 60f), new Vector2(0f, -605f), new Color(0f, 0f, 0f, 0.3f), 35);
        manager.m_FinalNode = Node(final.Transform, new Vector2(1000f, 60f), Vector2.Zero, true);

        var leftBuy = BuyButton(root, "BuyLeft", new Vector2(-262f, -702f), false);
        var rightBuy = BuyButton(root, "BuyRight", new Vector2(262f, -702f), true);
        manager.m_LeftSkillTreeButton = leftBuy;
        manager.m_RightSkillTreeButton = rightBuy;
        pointers.Add(StepEvent.UPGRADE_LEFT_SKILL_TREE, leftBuy.Transform, 0f, new Vector2(0f, 150f));
        manager.m_HeroSelection = selection;
        manager.m_HeroStats = stats;
        manager.m_SkinSelectionController = root.SceneObject.AddComponent<SkinSelectionController>();
        return screen;
    }

    private static RectTransform Column(Transform root, string name, float x, string title)
    {
        var column = Round(root, name, new Vector2(500f, 700f), new Vector2(x, -215f), new Color(0f, 0f, 0f, 0.22f), 40).RectTransform;
        Text(column, "Title", title, 34f, new Vector2(480f, 50f), new Vector2(0f, 318f), GameTheme.Light);
        // Node 0 sits at the bottom: the hierarchy runs from the top node down.
        for (int row = 0; row < 10; row++) Node(column, new Vector2(480f, 56f), new Vector2(0f, 262f - row * 62f), false);
        return column;
    }

    private static SkillTreeNode Node(Transform parent, Vector2 size, Vector2 position, bool final)
    {
        var root = Element(parent, final ? "GlobalNode" : "Node", size, position);
        var node = root.SceneObject.AddComponent<SkillTreeNode>();
        var locked = Element(root, "Locked", size, Vector2.Zero);
        var unlocked = Element(root, "Unlocked", size, Vector2.Zero);
        var lockedBack = Round(locked, "Back", size, Vector2.Zero, new Color(1f, 1f, 1f, 0.06f), 32);
        var unlockedBack = Round(unlocked, "Back", size, Vector2.Zero, final ? GameTheme.Reward.SetAlpha(0.55f) : GameTheme.Positive.SetAlpha(0.45f), 32);
        float x0 = -size.x * 0.5f + 40f;
        var lockedIcon = Picture(locked, "Icon", new Vector2(52f, 52f), new Vector2(x0, 0f), GameTheme.Light.SetAlpha(0.5f));
        var unlockedIcon = Picture(unlocked, "Icon", new Vector2(56f, 56f), new Vector2(x0, 0f), Color.White);
        var lockedText = Text(locked, "Description", string.Empty, SkillTreeNode.DESCRIPTION_SIZE, new Vector2(size.x - 90f, size.y), new Vector2(35f, 0f), GameTheme.Light.SetAlpha(0.55f), TextAnchor.MiddleLeft);
        var unlockedText = Text(unlocked, "Description", string.Empty, SkillTreeNode.DESCRIPTION_SIZE, new Vector2(size.x - 90f, size.y), new Vector2(35f, 0f), Color.White, TextAnchor.MiddleLeft);
        unlocked.SceneObject.SetActive(false);
        node.m_StateContainer = new[] { locked.SceneObject, unlocked.SceneObject };
        node.m_NodeDescriptions = new[] { lockedText, unlockedText };
        node.m_NodeIcon = new[] { lockedIcon, unlockedIcon };
        var glow = root.SceneObject.AddComponent<NodeGlow>();
        glow.m_Target = unlockedBack;
        node.m_Tweeners = new Behaviour[] { glow };
        _ = lockedBack;
        return node;
    }

    private static SkillTreeButtonUpgrade BuyButton(Transform root, string name, Vector2 position, bool right)
    {
        SkillTreeButtonUpgrade? upgrade = null;
        var button = Btn(root, name, string.Empty, right ? GameTheme.Primary : GameTheme.Warm, new Vector2(480f, 100f), position, () => upgrade!.RequestUpgrade());
        upgrade = button.SceneObject.AddComponent<SkillTreeButtonUpgrade>();
        upgrade.m_IsRightSkillTree = right;
        upgrade.m_Raycaster = button.SceneObject.AddComponent<CanvasGroup>();
        var label = button.GetComponentInChildren<Label>(true)!;
        label.Text = "<b>BUY</b>";
        label.Alignment = TextAnchor.MiddleLeft;
        label.RectTransform.OffsetMin = new Vector2(40f, 0f);
        Picture(button.Transform, "Coin", new Vector2(56f, 56f), new Vector2(60f, 0f), GameTheme.Reward, ShapeSprites.Circle(64));
        upgrade.m_PriceText = Text(button.Transform, "Price", "0", GameTheme.BODY, new Vector2(160f, 90f), new Vector2(165f, 0f), Color.White, TextAnchor.MiddleLeft);
        return upgrade;
    }

    // ---------------------------------------------------------------- shop and events

    private static T Placeholder<T>(Transform parent, string name, string title, string text) where T : BaseCanvas, new()
    {
        var screen = Screen<T>(parent, name, ORDER_TABS, out var root);
        Text(root, "Title", title, GameTheme.TITLE, new Vector2(900f, 100f), new Vector2(0f, 700f));
        var panel = GameTheme.Panel(root, "Panel", new Vector2(900f, 700f), new Vector2(0f, 100f));
        Picture(panel.Transform, "Icon", new Vector2(260f, 260f), new Vector2(0f, 120f), GameTheme.Reward, title == "SHOP" ? TabArt.Bag() : TabArt.Flag());
        Text(panel.Transform, "Text", text, GameTheme.BODY, new Vector2(820f, 200f), new Vector2(0f, -170f), GameTheme.Light);
        return screen;
    }

    // ---------------------------------------------------------------- chapter rewards

    private static CanvasUnlockChapterReward BuildReward(Transform parent, TileTemplates tiles, RenderTexture world, RenderTexture hero, CanvasHome home)
    {
        var screen = Screen<CanvasUnlockChapterReward>(parent, "UnlockChapterRewardCanvas", ORDER_REWARD, out var root);
        var dim = UIFactory.CreateImage("Dim", root, Vector2.Zero, new Color(0.04f, 0.05f, 0.09f, 0.92f));
        dim.RectTransform.StretchToParent();
        var rays = Picture(root, "Rays", new Vector2(1400f, 1400f), new Vector2(0f, 150f), GameTheme.Reward.SetAlpha(0.25f), TabArt.Rays());
        rays.SceneObject.AddComponent<Spin>().DegreesPerSecond = 12f;
        var title = Text(root, "Title", "World", 110f, new Vector2(1000f, 160f), new Vector2(0f, 700f), GameTheme.Reward);
        title.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -8f);
        screen.m_TextTitle = new[] { title };
        var environment = Element(root, "PreviewEnvironment", new Vector2(900f, 900f), new Vector2(0f, 120f));
        var planet = UIFactory.CreateElement("World", environment, new Vector2(860f, 860f)).SceneObject.AddComponent<RawImage>();
        planet.Texture = world;
        planet.RaycastTarget = false;
        var chapterName = Text(environment, "ChapterName", string.Empty, 56f, new Vector2(900f, 80f), new Vector2(0f, -460f));
        chapterName.SceneObject.AddComponent<ChapterNameLabel>();
        screen.m_PreviewEnvironment = environment.SceneObject;
        var cards = Element(root, "PreviewCards", new Vector2(1000f, 1000f), new Vector2(0f, 100f));
        // The tiles pop in at 1.3 times their size: the grid makes room for that and is drawn smaller.
        var grid = UIFactory.CreateElement("Cards", cards, new Vector2(1300f, 1250f));
        grid.LocalScale = Vector3.One * 0.72f;
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = TILE_SIZE;
        layout.Spacing = new Vector2(TILE_SIZE.x * 0.3f + GameTheme.GAP + 10f, TILE_SIZE.y * 0.3f + GameTheme.GAP + 30f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        screen.m_CardContainerParent = grid;
        screen.m_PreviewCards = cards.SceneObject;
        var heroArea = Element(root, "PreviewHero", new Vector2(1000f, 1000f), new Vector2(0f, 120f));
        var heroModel = UIFactory.CreateElement("Hero", heroArea, new Vector2(700f, 700f)).SceneObject.AddComponent<RawImage>();
        heroModel.Texture = hero;
        heroModel.RaycastTarget = false;
        heroModel.RectTransform.AnchoredPosition = new Vector2(0f, 120f);
        var ability = GameTheme.Panel(heroArea, "Ability", new Vector2(900f, 220f), new Vector2(0f, -360f));
        screen.m_HeroAbilitySprite = Picture(ability.Transform, "Icon", new Vector2(170f, 170f), new Vector2(-340f, 0f), Color.White);
        screen.m_HeroAbilityText = Text(ability.Transform, "Text", string.Empty, 38f, new Vector2(640f, 200f), new Vector2(90f, 0f), GameTheme.Light, TextAnchor.MiddleLeft);
        screen.m_PreviewHero = heroArea.SceneObject;
        var cool = Btn(root, "CoolButton", "<b>COOL!</b>", GameTheme.Positive, new Vector2(520f, 170f), new Vector2(0f, -660f), screen.Next);
        cool.Transform.LocalScale = Vector3.Zero;
        screen.m_CoolButton = cool.Transform;
        screen.m_UpgradeCard_Gadget = tiles.Gadget;
        screen.m_UpgradeCard_Upgrade = tiles.Upgrade;
        screen.m_HomeCanvas = home;
        return screen;
    }

    // ---------------------------------------------------------------- pack opening

    private static CanvasOpenBoosters BuildBoosters(Transform parent, Transform templates, TileTemplates tiles, BaseUINotification cardBadge, BaseUINotification heroBadge)
    {
        var screen = Screen<CanvasOpenBoosters>(parent, "OpenBoostersCanvas", ORDER_BOOSTERS, out var root);
        var dim = UIFactory.CreateImage("Dim", root, Vector2.Zero, new Color(0.03f, 0.04f, 0.08f, 0.94f));
        dim.RectTransform.StretchToParent();
        var rays = Picture(root, "Rays", new Vector2(1500f, 1500f), new Vector2(0f, 80f), GameTheme.Primary.SetAlpha(0.22f), TabArt.Rays());
        rays.SceneObject.AddComponent<Spin>().DegreesPerSecond = -10f;

        var boosterContainer = Element(root, "BoosterContainer", new Vector2(1080f, 1600f), Vector2.Zero);
        Text(boosterContainer, "Title", "NEW CARDS!", GameTheme.TITLE + 16f, new Vector2(1000f, 120f), new Vector2(0f, 640f), GameTheme.Reward);
        var pack = UIFactory.CreatePanel("Booster", boosterContainer, new Vector2(460f, 640f), GameTheme.Reward, 48);
        pack.RectTransform.AnchoredPosition = new Vector2(0f, 60f);
        pack.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -14f);
        var stripe = Round(pack.Transform, "Stripe", new Vector2(460f, 120f), new Vector2(0f, 140f), GameTheme.Warm, 0);
        Text(stripe.Transform, "Label", "<b>CARD PACK</b>", 52f, new Vector2(460f, 120f), Vector2.Zero).RichText = true;
        Picture(pack.Transform, "Emblem", new Vector2(220f, 220f), new Vector2(0f, -90f), Color.White, TabArt.Star());
        var count = Text(pack.Transform, "Count", "x1", 64f, new Vector2(200f, 90f), new Vector2(150f, -260f), GameTheme.DarkText);
        count.SceneObject.AddComponent<PackCountLabel>();
        var packButton = pack.SceneObject.AddComponent<Button>();
        packButton.TargetGraphic = pack;
        packButton.OnClick.AddListener(screen.OpenBooster);
        pack.SceneObject.AddComponent<PlayPulse>();
        var tap = Text(boosterContainer, "TapToOpen", "TAP TO OPEN", GameTheme.BODY + 8f, new Vector2(900f, 80f), new Vector2(0f, -400f), GameTheme.Light);
        tap.SceneObject.AddComponent<Twinkle>().Phase = 0f;
        screen.m_BoosterContainer = boosterContainer.SceneObject;
        screen.m_Booster = pack.Transform;

        var cardContainer = Element(root, "CardInfoContainer", new Vector2(1080f, 1600f), Vector2.Zero);
        var spawn = Element(cardContainer, "PlaceToSpawnCard", new Vector2(540f, 780f), new Vector2(0f, 100f));
        screen.m_PlaceToSpawnCardInWorld = spawn;
        var next = Btn(cardContainer, "NextCard", "<b>NEXT</b>", GameTheme.Primary, new Vector2(440f, 160f), new Vector2(0f, -560f), screen.ShowCard);
        next.Transform.LocalScale = Vector3.Zero;
        screen.m_ButtonNext = next.Transform;
        screen.m_CardInfoContainer = cardContainer.SceneObject;
        screen.m_CardHero = (CardInfoInBooster)CardWidget<CardInfoInBooster>(templates, "BoosterCardHero", UpgradeType.HERO, new Vector2(540f, 780f));
        screen.m_CardGadget = (CardInfoInBooster)CardWidget<CardInfoInBooster>(templates, "BoosterCardGadget", UpgradeType.GADGET, new Vector2(540f, 780f));
        screen.m_CardUpgrade = (CardInfoInBooster)CardWidget<CardInfoInBooster>(templates, "BoosterCardUpgrade", UpgradeType.UPGRADE, new Vector2(540f, 780f));

        var recap = Element(root, "CardRecapContainer", new Vector2(1080f, 1600f), Vector2.Zero);
        Text(recap, "Title", "CARDS WON", GameTheme.TITLE, new Vector2(1000f, 110f), new Vector2(0f, 640f), GameTheme.Reward);
        var grid = UIFactory.CreateElement("Grid", recap, new Vector2(1000f, 1000f));
        grid.AnchoredPosition = new Vector2(0f, 60f);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = TILE_SIZE;
        layout.Spacing = new Vector2(GameTheme.GAP, GameTheme.GAP + 40f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        screen.m_CardContainerParent = grid;
        Btn(recap, "CloseBoosters", "<b>CONTINUE</b>", GameTheme.Positive, new Vector2(520f, 170f), new Vector2(0f, -620f), screen.Close).SceneObject.AddComponent<AndroidBackButton>();
        screen.m_CardRecapContainer = recap.SceneObject;
        screen.m_HomeUpgradeCardHero = tiles.Hero;
        screen.m_HomeUpgradeCardGadget = tiles.Gadget;
        screen.m_HomeUpgradeCardStats = tiles.Upgrade;
        screen.m_CardsUpgradeNotification = cardBadge;
        screen.m_HeroSkillTree = heroBadge;
        return screen;
    }

    // ---------------------------------------------------------------- settings

    private static CanvasSettings BuildSettings(Transform parent)
    {
        var screen = Screen<CanvasSettings>(parent, "SettingsCanvas", ORDER_SETTINGS, out var root);
        var dim = UIFactory.CreateImage("Backdrop", root, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        dim.RectTransform.StretchToParent();
        screen.m_ColorTween = dim;
        var panel = GameTheme.Panel(root, "Panel", new Vector2(920f, 1180f), Vector2.Zero);
        panel.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -12f);
        screen.m_AppearTween = panel.RectTransform;
        Text(panel.Transform, "Title", "SETTINGS", GameTheme.TITLE, new Vector2(800f, 110f), new Vector2(0f, 480f));
        screen.m_SoundEffectSlider = Switch(panel.Transform, "Sound", "Sound effects", 0);
        screen.m_MusicSlider = Switch(panel.Transform, "Music", "Music", 1);
        screen.m_VibrationSlider = Switch(panel.Transform, "Vibration", "Vibration", 2);
        screen.m_PerformanceSlider = Switch(panel.Transform, "Performance", "Performance mode", 3);
        Btn(panel.Transform, "ManageData", "Manage my data", GameTheme.Light, new Vector2(560f, 130f), new Vector2(0f, -330f), screen.OnGDPRClick, GameTheme.DarkText);
        Btn(panel.Transform, "CloseSettings", "X", GameTheme.Danger, new Vector2(120f, 120f), new Vector2(380f, 500f), screen.TriggerHide).SceneObject.AddComponent<AndroidBackButton>();
        Text(panel.Transform, "Version", "v" + Application.Version, 30f, new Vector2(800f, 50f), new Vector2(0f, -500f), GameTheme.Light.SetAlpha(0.5f));
        return screen;
    }

    private static SettingsSliderButton Switch(Transform panel, string name, string text, int row)
    {
        float y = 300f - row * 150f;
        Text(panel, name + "Label", text, GameTheme.BODY + 4f, new Vector2(520f, 100f), new Vector2(-140f, y), Color.White, TextAnchor.MiddleLeft);
        var button = UIFactory.CreateButton(name + "Switch", panel, new Vector2(240f, 120f), string.Empty);
        ((RectTransform)button.Transform).AnchoredPosition = new Vector2(280f, y);
        var back = (Image)button.TargetGraphic!;
        back.Sprite = ShapeSprites.RoundedRect(56);
        var shadow = back.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, -8f);
        var status = UIFactory.CreateImage("Status", button.Transform, new Vector2(44f, 44f), Color.White, ShapeSprites.Circle(44));
        status.Transform.LocalPosition = new Vector3(-60f, 0f, 0f);
        status.RaycastTarget = false;
        var knob = UIFactory.CreateImage("Knob", button.Transform, new Vector2(96f, 96f), GameTheme.Light, ShapeSprites.Circle(96));
        knob.Transform.LocalPosition = new Vector3(60f, 0f, 0f);
        knob.RaycastTarget = false;
        var sw = button.SceneObject.AddComponent<SettingsSliderButton>();
        var darkShadow = new Color(0f, 0f, 0f, 0.35f);
        sw.Configure(status, knob, back, shadow, ShapeSprites.Circle(44), ShapeSprites.Ring(44, 6f), GameTheme.Positive, GameTheme.Background, darkShadow, darkShadow);
        return sw;
    }

    // ---------------------------------------------------------------- effects and tutorial

    private static void BuildEffects()
    {
        var widgets = new SceneObject("Widgets").AddComponent<WidgetManager>();
        FlashEffect.RegisterTemplate();
        var flash = EngineObject.Instantiate(FlashEffect.TEMPLATE_NAME)!.GetComponent<FlashEffect>()!;
        widgets.SetFlash(flash);

        var canvas = UIFactory.CreateCanvas("BannerCanvas", ORDER_BANNER);
        var banner = UIFactory.CreateElement("Banner", canvas.Transform, new Vector2(900f, 150f));
        banner.AnchoredPosition = new Vector2(0f, -300f);
        var image = UIFactory.CreatePanel("Banner Image", banner, new Vector2(900f, 150f), GameTheme.Danger, GameTheme.PANEL_RADIUS);
        image.RaycastTarget = false;
        UIFactory.AddFillLabel(image.Transform, string.Empty, GameTheme.BODY, Color.White, TextAnchor.MiddleCenter);
        image.Transform.LocalPosition = new Vector3(0f, CanvasBannerMessage.REST_Y, 0f);
        banner.SceneObject.AddComponent<CanvasBannerMessage>().ResetAnimationOnStart = true;
    }

    private static void BuildTutorial(Pointers pointers)
    {
        var mask = UIFactory.CreateCanvas("TutorialMask", HomeTutorialManager.MASK_ORDER);
        var image = UIFactory.CreateImage("Mask", mask.Transform, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        image.RectTransform.StretchToParent();
        mask.SceneObject.SetActive(false);
        var tutorial = new SceneObject("HomeTutorialManager").AddComponent<HomeTutorialManager>();
        tutorial.m_MaskCanvas = mask;
        tutorial.m_MaskImage = image;
        tutorial.m_StepEventToSceneObject = pointers.Map;

        // The step's instruction: a light bubble over the mask, placed by the tutorial beside what it lifts.
        var hint = UIFactory.CreatePanel("TutorialHint", mask.Transform, new Vector2(900f, 150f), GameTheme.Light, GameTheme.PANEL_RADIUS);
        hint.RaycastTarget = false;
        var hintShadow = hint.SceneObject.AddComponent<Shadow>();
        hintShadow.EffectDistance = new Vector2(0f, -8f);
        hintShadow.EffectColor = new Color(0f, 0f, 0f, 0.45f);
        var hintLabel = UIFactory.AddFillLabel(hint.Transform, string.Empty, GameTheme.BODY + 4f, GameTheme.DarkText, TextAnchor.MiddleCenter, GameTheme.GAP);
        hintLabel.RaycastTarget = false;
        hintLabel.RichText = true;
        tutorial.m_Hint = hint.RectTransform;
        tutorial.m_HintLabel = hintLabel;
        tutorial.m_HintGroup = hint.SceneObject.AddComponent<CanvasGroup>();
        tutorial.m_HintGroup.BlocksRaycasts = false;
    }
}

/// <summary>The home's music loop, from the scene's start until it is left.</summary>
public sealed class HomeMusic : Behaviour
{
    protected override void OnFirstFrame()
    {
        if (!AudioManager.IsPlaying(AudioEvents.HomeBGM)) AudioManager.Play(AudioEvents.HomeBGM, true);
    }

    protected override void OnDestroyed() => AudioManager.Stop(AudioEvents.HomeBGM, 0.25f);
}

/// <summary>Sound events of the home scene: short synthesised tones, added to the scene's audio manager.</summary>
public static class HomeAudio
{
    public static void Ensure()
    {
        var manager = AudioManager.Instance;
        var events = manager?.AudioEventFile ?? DataAsset.CreateInstance<AudioEventsData>();
        Add(events, AudioEvents.S_ButtonPressed, Tone("click", 0.06f, 880f, 660f, SynthWave.Triangle), 0.45f);
        Add(events, AudioEvents.OpenBottomMenu, Tone("tab", 0.08f, 520f, 780f, SynthWave.Triangle), 0.5f);
        Add(events, AudioEvents.S_CloseUI, Tone("close", 0.1f, 700f, 420f, SynthWave.Triangle), 0.45f);
        Add(events, AudioEvents.S_OpenSettings, Tone("open", 0.12f, 440f, 880f, SynthWave.Triangle), 0.45f);
        Add(events, AudioEvents.SliderSettings, Tone("slider", 0.06f, 990f, 990f, SynthWave.Square), 0.25f);
        Add(events, AudioEvents.OpenCardInfo, Tone("card", 0.14f, 600f, 1200f, SynthWave.Sine), 0.5f);
        Add(events, AudioEvents.PlayButton, Tone("play", 0.3f, 330f, 990f, SynthWave.Square), 0.35f);
        Add(events, AudioEvents.Home_UpgradeCard, Tone("upgrade", 0.35f, 523f, 1568f, SynthWave.Triangle), 0.6f);
        Add(events, AudioEvents.Home_UpgradeHero, Tone("hero", 0.3f, 392f, 1175f, SynthWave.Triangle), 0.6f);
        Add(events, AudioEvents.IncreaseSliderValue, Tone("tick", 0.04f, 1400f, 1600f, SynthWave.Square), 0.2f);
        Add(events, AudioEvents.DisplayNewBoosterCard, Tone("whoosh", 0.25f, 200f, 900f, SynthWave.Noise), 0.35f);
        Add(events, AudioEvents.TurningCard, Tone("turn", 0.15f, 300f, 700f, SynthWave.Noise), 0.3f);
        Add(events, AudioEvents.OpenBooster_1, Tone("rip", 0.5f, 150f, 1200f, SynthWave.Noise), 0.35f);
        Add(events, AudioEvents.OpenBooster_2, Tone("sparkle", 0.6f, 880f, 1760f, SynthWave.Sine), 0.35f);
        Add(events, AudioEvents.Celebration_Small, Tone("yay", 0.5f, 523f, 1046f, SynthWave.Square), 0.3f);
        Add(events, AudioEvents.Celebration_NewHero, Tone("fanfare", 0.9f, 392f, 1568f, SynthWave.Square), 0.35f);
        Add(events, AudioEvents.DisplayNextReward, Tone("next", 0.2f, 660f, 990f, SynthWave.Triangle), 0.4f);
        if (!events.Events.ContainsKey(nameof(AudioEvents.HomeBGM)) && Resources.Load<AudioClip>("Audio/Music_Meadow") is { } music)
            events.Events[nameof(AudioEvents.HomeBGM)] = new AudioData(new List<AudioClip?> { music }, 0.45f, null) { SoundType = SoundType.Ambience };
        if (manager == null)
            using (SceneObject.Construct())
            {
                var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
                audio.AudioEventFile = events;
                audio.InitialSourceCount = 16;
                GameMixer.AssignTo(audio);
            }
        new SceneObject("HomeMusic").AddComponent<HomeMusic>();
    }

    private static void Add(AudioEventsData events, AudioEvents e, AudioClip clip, float volume)
    {
        if (!events.Events.ContainsKey(e.ToString())) events.Events[e.ToString()] = new AudioData(new List<AudioClip?> { clip }, volume, null);
    }

    private static AudioClip Tone(string name, float duration, float from, float to, SynthWave wave)
    {
        var recipe = new AudioRecipe { Name = "Home_" + name, Duration = duration };
        recipe.Layers.Add(new AudioRecipeLayer { Wave = wave, StartFrequency = from, EndFrequency = to, Duration = duration, Release = duration * 0.5f });
        return AudioClip.Synthesize(recipe);
    }
}
