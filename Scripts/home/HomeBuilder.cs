/*
 * Builds the whole home scene in code through one entry point, Build. It makes the camera, light
 * and managers first, then two off-screen preview stages whose textures are handed to the screens,
 * then the background, the screens, the effects and the tutorial. The order matters, because later
 * builders take what earlier ones return: badges, tile templates, the card info screen and the
 * home screen. A shared Pointers object collects tutorial arrows along the way and is used up near
 * the end. Small helpers below make the nested canvases, arrows, badges and stages.
 */
using Ashgrove.SerializableDictionaries.V2;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// Builds the home scene: managers, the chapter background with its 3D preview, the home screens
/// with their templates (tiles, card widgets, tree nodes), the settings overlay, the pack opening,
/// the chapter rewards, the tutorial mask and arrows, the toast banner and the flash. All sizes are
/// in the 1080×1920 reference units of the canvases. Each screen's builder sits in its screen's
/// file; the pieces they share are here.
/// </summary>
public static partial class HomeBuilder
{
    /// <summary>
    /// Higher orders draw over lower ones. The gaps leave room for new layers, and the first-time
    /// transition mask sits above all of these, near the canvas maximum.
    /// </summary>
    public const int ORDER_BACKGROUND = -10;
    public const int ORDER_TABS = 10;
    public const int ORDER_CURRENCY = 40;
    public const int ORDER_BOTTOM = 50;
    public const int ORDER_CARD_INFO = 60;
    public const int ORDER_REWARD = 70;
    public const int ORDER_BOOSTERS = 80;
    public const int ORDER_SETTINGS = 90;
    public const int ORDER_BANNER = 200;

    /// <summary>
    /// The two stages stand 1000 units apart on the x axis, to either side of the origin, so
    /// neither model gets into the other camera's view.
    /// </summary>
    private static readonly Vector3 HERO_STAGE = new(500f, 0f, 0f);
    private static readonly Vector3 WORLD_STAGE = new(-500f, 0f, 0f);

    /// <summary>The pieces the tutorial points at, gathered while the screens are built.</summary>
    private sealed class Pointers
    {
        /// <summary>
        /// One inactive arrow per tutorial step. It is complete only after the last screen builder
        /// that receives this object has run.
        /// </summary>
        public readonly SerializableDictionary<StepEvent, SceneObject> Map = new();

        /// <summary>Elements the tutorial's instruction never covers.</summary>
        public readonly List<RectTransform> KeepClear = new();

        /// <summary>
        /// An arrow for a step, pointing down at the element from just above it unless told otherwise
        /// (an angle turns it about its centre, an offset from the element's centre places it, a scale shrinks it and its bounce).
        /// </summary>
        public void Add(StepEvent step, Transform element, float angle = 0f, Vector2? offset = null, float scale = 1f)
        {
            // The default offset is for an arrow at full size above the element's centre. An
            // element 200 high gives 100 + (75 - 10) = 165, so the holder's lower edge lies at 90,
            // ten units inside the element's top edge. The offset does not turn with the angle, so
            // a sideways arrow needs its own.
            var arrow = Arrow(element, angle, offset ?? new Vector2(0f, ArrowReach(element)), scale);
            Map.Add(step, arrow);
        }
    }

    public static void Build()
    {
        // Runs outside the scope below, since it opens one of its own when the scene has no audio
        // manager and it has to make one.
        HomeAudio.Ensure();
        // Components are added first and given their references afterwards, some of them many
        // lines later, so the wiring has to stay inside this scope with the objects it joins.
        using (SceneObject.Construct())
        {
            var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = GameTheme.Background;
            // The main camera only clears the screen to the background colour. The models are
            // drawn by the preview cameras, so with an empty mask nothing is drawn twice.
            camera.CullingMask = LayerMask.Nothing;
            new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(40f, -30f, 0f);
            RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.55f);

            var game = new SceneObject("HomeGameManager").AddComponent<HomeGameManager>();
            // At 6.2 units away a 32 degree view covers about 3.6 units of height, which leaves a
            // margin around the planet's 2.4 scale and the pieces standing on it.
            var worldTexture = PreviewStage("WorldPreview", WORLD_STAGE, HomeArt.WORLD_LAYER, new Vector3(0f, 0.2f, -6.2f), 32f, out var worldParent);
            var preview = new SceneObject("ChapterPreviewManager").AddComponent<ChapterPreviewManager>();
            preview.m_WorldPreviewTransform = worldParent;
            // Must be set before the manager's first frame, when it loads the preview and calls
            // this for a chapter that has no visual of its own.
            preview.FallbackVisual = HomeArt.WorldModel;
            var heroTexture = PreviewStage("HeroPreview", HERO_STAGE, HomeArt.HERO_LAYER, new Vector3(0f, 1.3f, -4.4f), 34f, out var heroParent);
            heroParent.LocalRotation = Quaternion.Euler(0f, 200f, 0f);
            new SceneObject("HeroDisplayerManager").AddComponent<HeroDisplayerManager>().m_CharacterRecording = heroParent;
            var library = new SceneObject("SkillTreeLibrary").AddComponent<SkillTreeLibrary>();
            // Each pass adds one entry to both lists, so an icon's index equals the integer value
            // of its stat. The bound is included; a stat added with a higher value gets no icon
            // until the bound is moved.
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
            // The screens are laid out on the full reference height; a banner's band scales them
            // down whole instead of pushing the top bar off the screen and the bottom under the tabs.
            var design = UIFactory.CreateElement("Design", safe, Vector2.Zero);
            design.StretchToParent();
            design.SceneObject.AddComponent<DesignHeightFitter>();
            // The holder is switched off before anything is put in it, so templates built under it
            // are neither shown nor run where they lie.
            var templates = new SceneObject("HomeTemplates");
            templates.SetActive(false);
            // Has to exist before the first screen, as the screens register their arrows in it
            // while they are built.
            var pointers = new Pointers();

            var director = ui.SceneObject.AddComponent<HomeInterfaceManager>();
            var change = ui.SceneObject.AddComponent<ChangeScene>();

            var cardBadge = (UINotificationCardsUpgrade?)null;
            var heroBadge = (UINotificationHeroSkillTree?)null;
            // Built first among the screens because it creates the two badges, which the home,
            // upgrades, skill tree and booster screens are given below.
            var bottom = BuildBottomMenu(design, pointers, out cardBadge, out heroBadge);
            var home = BuildHome(design, pointers, worldTexture, change);
            home.m_Notification = new BaseUINotification[] { cardBadge, heroBadge };
            var currency = BuildCurrency(design);
            // These tile templates are shared by the upgrades, reward and booster screens, so they
            // come before all three.
            var tiles = BuildTileTemplates(templates.Transform);
            var upgrades = BuildUpgrades(design, tiles, cardBadge);
            // Comes before the skill tree, which takes this screen as an argument.
            var cardInfo = BuildCardInfo(design, templates.Transform, pointers);
            var skillTree = BuildSkillTree(design, heroTexture, cardInfo, heroBadge, pointers);
            var shop = Placeholder<CanvasShop>(design, "ShopCanvas", "SHOP", "New offers every day.\nCome back soon!");
            var events = Placeholder<CanvasEvents>(design, "EventsCanvas", "EVENTS", "Special worlds open here\nfor a limited time.");
            // Needs the finished home screen as well as both preview textures, so it cannot move
            // above them.
            var reward = BuildReward(design, tiles, worldTexture, heroTexture, home);
            var boosters = BuildBoosters(design, templates.Transform, tiles, cardBadge, heroBadge);
            var settings = BuildSettings(design);

            // The director was added before the screens existed, so its references are filled only
            // now. A new screen that it should control needs a line here too.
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
            // Runs after all the screens, once every arrow and keep-clear element has been
            // gathered.
            BuildTutorial(pointers);

            // The mask stays inactive for most players. FTUEManager switches it on in its first
            // frame when the current chapter is 0, covering the home while the next scene loads.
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
        // The screen gets a nested canvas with its own sorting order. Without the override it
        // would sort with its parent canvas, and the order constants would not decide which screen
        // lies on top. The caller fills the returned root with the screen's content.
        root = UIFactory.CreateElement(name, parent, Vector2.Zero);
        root.StretchToParent();
        var canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        return root.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// This and the following one-line helpers only forward to ThemeBuilder, so a change of style
    /// there reaches the home screens as well.
    /// </summary>
    private static RectTransform Element(Transform parent, string name, Vector2 size, Vector2 position) => ThemeBuilder.Element(parent, name, size, position);

    private static Label Text(Transform parent, string name, string text, float size, Vector2 box, Vector2 position, Color? colour = null, TextAnchor align = TextAnchor.MiddleCenter) =>
        ThemeBuilder.Text(parent, name, text, size, box, position, colour, align);

    private static Image Picture(Transform parent, string name, Vector2 size, Vector2 position, Color colour, Sprite? sprite = null) => ThemeBuilder.Picture(parent, name, size, position, colour, sprite);

    private static Image Round(Transform parent, string name, Vector2 size, Vector2 position, Color colour, int radius = GameTheme.PANEL_RADIUS) => ThemeBuilder.Round(parent, name, size, position, colour, radius);

    private static Image Bar(Transform parent, string name, Vector2 size, Vector2 position, Color fillColour, out Image fill) => ThemeBuilder.Bar(parent, name, size, position, fillColour, out fill);

    private static Button Btn(Transform parent, string name, string text, Color colour, Vector2 size, Vector2 position, Action onClick, Color? textColour = null) =>
        ThemeBuilder.Button(parent, name, text, colour, size, position, onClick, textColour);

    /// <summary>The side of a tutorial arrow's holder, and how far its tip reaches into what it points at.</summary>
    public const float ARROW_SIZE = 150f;
    /// <summary>
    /// Given at scale 1. ArrowReach scales it together with the half size, so an element 100 high
    /// with a 0.5 arrow gives 50 + (75 - 10) * 0.5 = 82.5.
    /// </summary>
    public const float ARROW_OVERLAP = 10f;

    /// <summary>The distance from an element's centre to an arrow's centre whose tip rests on the element's edge.</summary>
    private static float ArrowReach(Transform element, float scale = 1f) =>
        ((RectTransform)element).Size.y * 0.5f + (ARROW_SIZE * 0.5f - ARROW_OVERLAP) * scale;

    /// <summary>A bouncing arrow pointing down at an element, inactive until its tutorial step.</summary>
    private static SceneObject Arrow(Transform element, float angle, Vector2 offset, float scale = 1f)
    {
        // The arrow is a child of the element it points at, so it follows that element when the
        // layout moves or scales it.
        var holder = UIFactory.CreateElement("TutorialArrow", element, new Vector2(ARROW_SIZE, ARROW_SIZE));
        holder.AnchoredPosition = offset;
        holder.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        // Angle and scale go on the holder, and the animation on the picture inside, so the bounce
        // is turned and shrunk with the arrow and leaves the holder's placement alone.
        holder.LocalScale = Vector3.One * scale;
        holder.SceneObject.AddComponent<CanvasGroup>();
        var arrow = UIFactory.CreateImage("Arrow", holder, new Vector2(140f, 140f), GameTheme.Reward, ShapeSprites.ArrowDown(96));
        // Lets a press pass through the arrow to the element it overlaps.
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
        // The notification sits on the holder, which stays active, and is given the dot to show or
        // hide. On the dot itself it would be inactive from the start together with it.
        var badge = holder.SceneObject.AddComponent<T>();
        var dot = UIFactory.CreateImage("RedDot", holder, new Vector2(52f, 52f), GameTheme.Danger, ShapeSprites.Circle(64));
        dot.RaycastTarget = false;
        Text(dot.Transform, "Mark", "!", 40f, new Vector2(52f, 52f), Vector2.Zero);
        dot.SceneObject.SetActive(false);
        dot.SceneObject.AddComponent<BadgePulse>();
        badge.m_Container = dot.SceneObject;
        return badge;
    }

    /// <summary>
    /// Sets up a small set for one model: a root at the stage position, a camera filming into a
    /// texture, and an empty holder returned through parent. Whatever is put in the holder must be
    /// on the given layer, or the camera leaves it out.
    /// </summary>
    private static RenderTexture PreviewStage(string name, Vector3 stage, int layer, Vector3 cameraOffset, float fov, out Transform parent)
    {
        // Drawn at the size it is shown, and every third frame: the planet and the hero turn slowly, and
        // each picture into a texture costs the software rasteriser a fixed price besides its pixels.
        var texture = new RenderTexture(512, 512) { Name = name, SizeToDisplay = true };
        var root = new SceneObject(name + "Stage");
        root.Transform.Position = stage;
        var cam = new SceneObject(name + "Camera").AddComponent<Camera>();
        cam.Transform.SetParent(root.Transform, false);
        cam.Transform.LocalPosition = cameraOffset;
        // LookAt takes a point in world space, so the root must already be placed and the camera
        // parented. Aiming at three quarters of the camera's height tilts it slightly down: the
        // hero camera at 1.3 looks at 0.975.
        cam.Transform.LookAt(stage + new Vector3(0f, cameraOffset.y * 0.75f, 0f));
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // Zero alpha keeps the area around the model transparent, so the screen behind the texture
        // shows through.
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.FieldOfView = fov;
        // Turns the layer number into a mask with one bit set, so each camera sees its own model's
        // layer and no other.
        cam.CullingMask = 1 << layer;
        cam.TargetTexture = texture;
        cam.TextureRenderInterval = 3;
        var holder = new SceneObject(name + "Holder");
        holder.Transform.SetParent(root.Transform, false);
        parent = holder.Transform;
        return texture;
    }

    private static Sprite StatIcon(TreeStatType stat, bool unlocked)
    {
        var card = DataAsset.CreateInstance<BaseUpgradeDataAsset>();
        // A temporary card carries just the two fields CardIcon reads. The remainder keeps the
        // value within 0 to 11, so stats twelve apart share a glyph: 2 and 14 both give 2.
        card.Upgrade = (Upgrade)((int)stat % 12);
        card.UpgradeType = unlocked ? UpgradeType.UPGRADE : UpgradeType.NONE;
        // An unlocked stat gets the glyph on the green disc, as UPGRADE is neither HERO nor
        // GADGET. A locked one gets a plain ring that doesn't depend on the stat.
        return unlocked ? HomeArt.CardIcon(card) : ShapeSprites.Ring(64, 8f);
    }

    // ---------------------------------------------------------------- background

    private static void BuildBackground(RenderTexture world)
    {
        var canvas = UIFactory.CreateCanvas("HomeBackground", ORDER_BACKGROUND);
        // Created before the other children, so it lies beneath the stars, which are added last.
        var backdrop = UIFactory.CreateElement("Backdrop", canvas.Transform, Vector2.Zero);
        backdrop.StretchToParent();
        var background = UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, GameTheme.Background);
        background.RectTransform.StretchToParent();
        background.RaycastTarget = false;
        var halo = Picture(canvas.Transform, "Halo", new Vector2(1500f, 1500f), new Vector2(0f, 120f), Color.White, ShapeSprites.SoftDot(128));
        // The backdrop draws both in one opaque piece; they keep the colours the chapter gives them.
        var paint = backdrop.SceneObject.AddComponent<HaloBackdrop>();
        paint.RaycastTarget = false;
        paint.Background = background;
        paint.Halo = halo;
        // Both images are switched off but must stay: the chapter's colours are still written to
        // them, and the backdrop holds references to them.
        background.Enabled = false;
        halo.Enabled = false;
        var stars = UIFactory.CreateElement("Stars", canvas.Transform, Vector2.Zero);
        stars.StretchToParent();
        // An invisible image of no size that only carries a colour. The chapter's star colour is
        // written to it, and the stars read it from there.
        var starColour = Picture(stars, "StarTint", Vector2.Zero, Vector2.Zero, new Color(1f, 1f, 1f, 0f));
        // A fixed seed gives the same sky on each run. The multiplication below is meant to
        // overflow and wrap around in 32 bits.
        uint seed = 12345u;
        for (int i = 0; i < 40; i++)
        {
            seed = seed * 1103515245u + 12345u;
            // The low bits of such a generator repeat quickly, so eight are dropped. The remainder
            // gives steps of a thousandth across the reference width: 250 becomes 0.25 * 1080 -
            // 540 = -270, and x runs from -540 to just under 540.
            float x = (seed >> 8) % 1000 / 1000f * 1080f - 540f;
            seed = seed * 1103515245u + 12345u;
            float y = (seed >> 8) % 1000 / 1000f * 1920f - 960f;
            // Sizes cycle through 6, 10, 14 and 18.
            float s = 6f + i % 4 * 4f;
            var star = Picture(stars, "Star" + i, new Vector2(s, s), new Vector2(x, y), Color.White, ShapeSprites.Circle(16));
            // A different phase for each star keeps them from twinkling in step.
            star.SceneObject.AddComponent<Twinkle>().Phase = i * 0.37f;
        }
        var looks = Resources.Load<ArtDirections>(ArtDirections.RESOURCE);
        var changer = canvas.SceneObject.AddComponent<ChangeBackgroundDependingOnChapter>();
        changer.m_BackgroundImage = background;
        changer.HaloColor = halo;
        changer.StarColor = starColour;
        var chapters = GameCatalogue.Load().Chapters;
        // Makes an entry for chapter 0 even when the catalogue is empty, since that is the chapter
        // looked up when no player data exists. A chapter without an entry leaves the colours as
        // they are.
        for (int c = 0; c < Math.Max(chapters.Length, 1); c++)
        {
            // Without the art directions, or a look for this chapter, both colours fall back to
            // the theme.
            var look = looks?.ForChapter(c);
            var sky = look != null ? ArtDirections.ParseColour(look.SkyTop) : GameTheme.Primary;
            var ground = look != null ? ArtDirections.ParseColour(look.SkyBottom) : GameTheme.Light;
            // The sky is mixed in at only 28 percent, so the background stays close to the theme's
            // colour. The halo is an even mix of sky and ground at 35 percent opacity.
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

    // ---------------------------------------------------------------- effects

    private static void BuildEffects()
    {
        var widgets = new SceneObject("Widgets").AddComponent<WidgetManager>();
        // The template must be registered before the next line creates an instance from it by
        // name.
        FlashEffect.RegisterTemplate();
        var flash = EngineObject.Instantiate(FlashEffect.TEMPLATE_NAME)!.GetComponent<FlashEffect>()!;
        widgets.SetFlash(flash);

        var canvas = UIFactory.CreateCanvas("BannerCanvas", ORDER_BANNER);
        var banner = UIFactory.CreateElement("Banner", canvas.Transform, new Vector2(900f, 150f));
        banner.AnchoredPosition = new Vector2(0f, -300f);
        var image = UIFactory.CreatePanel("Banner Image", banner, new Vector2(900f, 150f), GameTheme.Danger, GameTheme.PANEL_RADIUS);
        // The banner lies above the screens, so it must not catch presses meant for what is under
        // it.
        image.RaycastTarget = false;
        UIFactory.AddFillLabel(image.Transform, string.Empty, GameTheme.BODY, Color.White, TextAnchor.MiddleCenter);
        // The resting height comes from the banner's own class, so the built position and the
        // animation's use the same value.
        image.Transform.LocalPosition = new Vector3(0f, CanvasBannerMessage.REST_Y, 0f);
        banner.SceneObject.AddComponent<CanvasBannerMessage>().ResetAnimationOnStart = true;
    }
}
