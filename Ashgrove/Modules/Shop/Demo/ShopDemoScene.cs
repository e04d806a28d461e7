/*
 * Builds a playable skin shop in code, without any scene asset: Build is the single entry point
 * and runs once per scene. It installs the native and ad layers, makes the sounds, then the
 * managers, the preview stage, and finally the screens under one canvas. One render texture,
 * filmed by the preview camera, is passed to the menu, game and shop screens, so they show the
 * same model. The notification dot travels from the menu builder to the shop builder, which links
 * it to the coin tab. The small behaviours at the end do the work during play: starting ads,
 * relaying balance changes, turning the model and giving button feedback.
 */
using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Demo;
using Ashgrove.Haptics;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Native;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;
using Ashgrove.Widgets;

namespace Ashgrove.Shop.Demo;

/// <summary>The demo's sounds, played by name through the audio manager.</summary>
public enum ShopDemoSounds { None = 0, Click = 1, Coin = 2, Unlock = 3 }

/// <summary>
/// The skin shop demo app: menu, game, settings and coin counter screens around the shop screen,
/// nine shop skins and three chest-room skins shown in a 3D preview, coins won over the fake
/// rewarded video. Its record is stored under "SAVE" in the demo's own data folder.
/// </summary>
public static class ShopDemoScene
{
    /// <summary>
    /// The screen names below become the names of the root objects that Screen creates.
    /// </summary>
    public const string NAME = "ShopDemo";
    public const string MENU = "MenuScreen";
    public const string INGAME = "InGameScreen";
    public const string SETTINGS = "SettingsScreen";
    public const string COINS = "CoinsScreen";
    public const string SHOP = "ShopScreen";
    /// <summary>
    /// Handed to the ad button in RewardedButton, so buttons made there share one placement.
    /// </summary>
    public const string REWARDED_PLACEMENT = "default";

    /// <summary>Prices by the number of shop skins already unlocked (one entry per skin that can be bought).</summary>
    public static readonly int[] SHOP_PRICES = { 0, 250, 500, 750, 1000, 1500, 2000, 2500, 3000 };

    /// <summary>
    /// The index is the skin's id. The length sets both how many shop skins BuildSkins makes and
    /// how many buttons the Heroes tab gets, so a tenth colour also needs a tenth entry in
    /// SHOP_PRICES and a fourth grid row, which the grid's height does not hold.
    /// </summary>
    public static readonly Color[] SKIN_COLORS =
    {
        DemoLook.PRIMARY, DemoLook.WARM, DemoLook.POSITIVE, DemoLook.SECONDARY, DemoLook.DANGER,
        new(0.62f, 0.45f, 0.95f, 1f), new(0.3f, 0.82f, 0.9f, 1f), new(0.95f, 0.55f, 0.8f, 1f), new(0.55f, 0.6f, 0.68f, 1f),
    };

    private static readonly Vector3 PREVIEW_STAGE = new(200f, 0f, 0f);

    /// <summary>
    /// Creates objects in whichever scene is current; the scene argument is not read here. The
    /// order of the steps matters, because later builders take the texture, the dot and the screens
    /// made by earlier ones.
    /// </summary>
    public static void Build(Scene scene)
    {
        QSXNative.InstallDesktop();
        Ashgrove.MobileToolkit.Ads.EditorFakeAds.EditorFakeAdsPlatform.NameInSettings();
        AdManager.Install();
        ShopDemoArt.RegisterCoinSprite();
        var sounds = BuildAudio();

        // The record must be loaded before the game manager grants the first skin: data manager,
        // skin list, then game manager.
        DEMO_ShopGameManager game;
        // Components receive their data after AddComponent but still inside this scope, as with
        // SkinList below. Keep such assignments inside it when adding a manager.
        using (SceneObject.Construct())
        {
            new SceneObject("DataManager").AddComponent<DEMO_ShopDataManager>();
            var skins = new SceneObject("SkinManager").AddComponent<SkinManager>();
            // The list must be in place before the game manager is added two steps below.
            skins.SkinList = BuildSkins();
            new SceneObject("HapticsManager").AddComponent<HapticsManager>();
            game = new SceneObject("GameManager").AddComponent<DEMO_ShopGameManager>();
            new SceneObject("ControlsManager").AddComponent<ControlsManager>();
            new SceneObject("AdsBoot").AddComponent<ShopDemoAds>();
        }

        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = DemoLook.BACKGROUND;
        // The main camera draws no scene layer and just clears to the background colour. The 3D
        // models reach the display through the preview camera's texture.
        camera.CullingMask = LayerMask.Nothing;
        // Made before the screens because three of the screen builders take the texture as an
        // argument.
        var previewTexture = BuildPreviewStage();

        var canvas = UIFactory.CreateCanvas("UI");
        // First child of the canvas, so the screens created after it are drawn in front. It takes
        // no pointer input, leaving that to them.
        var background = UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, DemoLook.BACKGROUND);
        background.RectTransform.StretchToParent();
        background.RaycastTarget = false;

        BaseCanvas menu, inGame, settings, coins, shop;
        ShopNotifyDot dot;
        using (SceneObject.Construct())
        {
            // The menu must come before the shop: it creates the dot that BuildShop fills with the
            // tab to check. Settings and coins follow the shop, which places them later among the
            // canvas's children.
            menu = BuildMenu(canvas.Transform, previewTexture, out dot);
            inGame = BuildInGame(canvas.Transform, previewTexture);
            shop = BuildShop(canvas.Transform, previewTexture, dot);
            settings = BuildSettings(canvas.Transform);
            coins = BuildCoins(canvas.Transform);
            BuildEffects(canvas.Transform);
            var director = canvas.SceneObject.AddComponent<DEMO_ShopInterfaceManager>();
            // The five parameters are passed as plain BaseCanvas references, so swapping two of
            // them still compiles. Note that the shop goes last here although it is built third.
            director.Configure(menu, inGame, settings, coins, shop);
        }
    }

    // ---- managers and content

    private static AudioEventsData BuildAudio()
    {
        // The keys are the enumeration's member names, taken with nameof so that renaming a member
        // renames its key too. ShopDemoButtonFeedback plays Click through the same enumeration.
        var events = DataAsset.CreateInstance<AudioEventsData>();
        events.Events[nameof(ShopDemoSounds.Click)] = Sound(Tone("click", 0.06f, 880f, 660f, SynthWave.Triangle), 0.5f);
        events.Events[nameof(ShopDemoSounds.Coin)] = Sound(Tone("coin", 0.12f, 1320f, 1760f, SynthWave.Square), 0.25f);
        events.Events[nameof(ShopDemoSounds.Unlock)] = Sound(Tone("unlock", 0.35f, 523f, 1046f, SynthWave.Triangle), 0.6f);
        // The coin tone is filed a second time, now by number, because the coin spawner in
        // BuildCoins names its sound with COIN_SOUND instead of a ShopDemoSounds value.
        AddNumberedSound(events, COIN_SOUND, Sound(Tone("coin", 0.12f, 1320f, 1760f, SynthWave.Square), 0.25f));
        using (SceneObject.Construct())
        {
            var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
            audio.AudioEventFile = events;
            // Ten coins of a burst land close together.
            audio.InitialSourceCount = 16;
        }
        return events;
    }

    /// <summary>
    /// Wraps the clip in a list of one, since AudioData takes a list of clips.
    /// </summary>
    private static AudioData Sound(AudioClip clip, float volume) => new(new List<AudioClip?> { clip }, volume, null);

    /// <summary>The number under which the coin sound plays when a burst coin lands.</summary>
    public const int COIN_SOUND = 1;

    /// <summary>
    /// Components that name their sound by number (burst coins, the wheel's tick) play the value of
    /// the project's event enumeration with that number; the sound is filed under that value's name.
    /// </summary>
    internal static void AddNumberedSound(AudioEventsData events, int number, AudioData sound)
    {
        // Without an event enumeration nothing is filed. Enum.ToObject also accepts a number that
        // has no named member, and ToString then gives the digits, so 7 would be filed under "7".
        if (AudioManager.FindAudioEnumType() is { } type) events.Events[Enum.ToObject(type, number).ToString()!] = sound;
    }

    /// <summary>
    /// Synthesizes a one-layer sound that glides from one frequency to the other. The release is
    /// half the duration: the 0.06 s click gets 0.03 s.
    /// </summary>
    private static AudioClip Tone(string name, float duration, float from, float to, SynthWave wave)
    {
        var recipe = new AudioRecipe { Name = name, Duration = duration };
        recipe.Layers.Add(new AudioRecipeLayer { Wave = wave, StartFrequency = from, EndFrequency = to, Duration = duration, Release = duration * 0.5f });
        return AudioClip.Synthesize(recipe);
    }

    /// <summary>
    /// Shop skins take ids 0 to 8 and chest skins start again at 0, so an id identifies a skin only
    /// together with its unlock method.
    /// </summary>
    private static List<BaseSkin> BuildSkins()
    {
        var list = new List<BaseSkin>();
        var templates = new SceneObject("SkinTemplates");
        // The models are built under an inactive parent, so these templates stay out of the scene
        // and serve as sources for the preview.
        templates.SetActive(false);
        for (int i = 0; i < SKIN_COLORS.Length; i++)
        {
            var skin = DataAsset.CreateInstance<DEMO_ShopSkin>();
            skin.Name = "ShopSkin" + i;
            skin.Configure(i, SkinUnlockMethod.Shop, ShopDemoArt.Character(SKIN_COLORS[i], i), ShopDemoArt.CharacterModel(templates.Transform, SKIN_COLORS[i], i));
            list.Add(skin);
        }
        // The count must match the 3 given to the Chests tab in BuildShop, which makes one button
        // per skin.
        for (int i = 0; i < 3; i++)
        {
            var skin = DataAsset.CreateInstance<DEMO_ShopSkin>();
            skin.Name = "ChestSkin" + i;
            // Dividing by 2f gives blends of 0, 0.5 and 1. Integer division would give 0, 0 and 1
            // and lose the middle colour.
            var color = Color.Lerp(DemoLook.SECONDARY, DemoLook.WARM, i / 2f);
            skin.Configure(i, SkinUnlockMethod.ChestRoom, ShopDemoArt.Character(color, i + 3), ShopDemoArt.CharacterModel(templates.Transform, color, i + 3));
            list.Add(skin);
        }
        return list;
    }

    /// <summary>The preview stage, away from everything: a turntable filmed into a texture shown by raw images.</summary>
    private static RenderTexture BuildPreviewStage()
    {
        var texture = new RenderTexture(512, 512) { Name = "SkinPreview", SizeToDisplay = true };
        using (SceneObject.Construct())
        {
            var root = new SceneObject("SkinPreviews");
            root.Transform.Position = PREVIEW_STAGE;
            var manager = root.AddComponent<SkinPreviewManager>();
            var cam = new SceneObject("PreviewCamera").AddComponent<Camera>();
            cam.Transform.SetParent(root.Transform, false);
            // Relative to the stage root, as the camera was parented just above.
            cam.Transform.LocalPosition = new Vector3(0f, 1.25f, -4.6f);
            // LookAt takes a world point, hence the added stage position. Aiming 0.3 lower than
            // the camera over a distance of 4.6 tilts the view down by about 4 degrees.
            cam.Transform.LookAt(PREVIEW_STAGE + new Vector3(0f, 0.95f, 0f));
            cam.ClearFlags = CameraClearFlags.SolidColor;
            // Zero alpha keeps the area around the model transparent, so the panel behind each raw
            // image shows through.
            cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            // The texture is square, so the angle is the same both ways. At a distance of 4.6 it
            // frames about 2.6 units, which limits how tall a model can be.
            cam.FieldOfView = 32f;
            cam.TargetTexture = texture;
            cam.TextureRenderInterval = 3; // a slow turntable: every third frame is smooth enough
            var sun = new SceneObject("PreviewLight").AddComponent<Light>();
            sun.Transform.Rotation = Quaternion.Euler(35f, 25f, 0f);
            // This setting belongs to the whole scene, not just to the stage.
            RenderSettings.AmbientLight = new Color(0.42f, 0.44f, 0.5f);

            var place = new SceneObject("Turntable");
            place.Transform.SetParent(root.Transform, false);
            // Skins are spawned under this object, so its rotation turns them. The pedestal is
            // parented to the root instead and stands still.
            place.AddComponent<ShopDemoTurntable>();
            var preview = new SceneObject("ShopPreview").AddComponent<DefaultSkinPreview>();
            preview.Transform.SetParent(root.Transform, false);
            preview.SkinUnlockMethod = SkinUnlockMethod.Shop;
            preview.Camera = cam;
            preview.PlaceToSpawnSkinPreview = place.Transform;
            // An unlit, nearly black material shows a hidden skin as a flat outline, without
            // shading that would give away its details. The null-forgiving mark silences the
            // compiler but does not check that the shader was found.
            preview.HiddenPreviewMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "Silhouette", Color = new Color(0.05f, 0.06f, 0.1f, 1f) };
            var pedestal = Primitives.Create(PrimitiveType.Cylinder, "Pedestal");
            pedestal.Transform.SetParent(root.Transform, false);
            pedestal.Transform.LocalScale = new Vector3(1.7f, 0.08f, 1.7f);
            pedestal.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = DemoLook.PANEL };
            // The preview is assigned here and shown later, on that component's first frame.
            root.AddComponent<ShopDemoPreviewStart>().Preview = preview;
        }
        return texture;
    }

    // ---- screens

    private static T Screen<T>(Transform parent, string name, out RectTransform root) where T : BaseCanvas, new()
    {
        // The zero size is just a starting value; stretching then makes the root fill the canvas.
        // The root goes back through the out parameter so that the caller can add children to it.
        root = UIFactory.CreateElement(name, parent, Vector2.Zero);
        root.StretchToParent();
        root.SceneObject.AddComponent<Canvas>();
        return root.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// A null click adds no listener: the shop, buy and tab buttons are passed on to components
    /// that handle their clicks. Without a size the button is 720 by 140.
    /// </summary>
    private static Button AddButton(Transform parent, string name, string text, Color color, Vector2 anchor, Vector2 offset, Action? click, Vector2? size = null)
    {
        var button = DemoLook.At(DemoLook.Button(name, parent, size ?? new Vector2(720f, 140f), "<b>" + text + "</b>", color), anchor, offset);
        if (click != null) button.OnClick.AddListener(click);
        // Added once the button exists, because the feedback looks for a Button on its own object
        // and hooks up nothing if there is none.
        button.SceneObject.AddComponent<ShopDemoButtonFeedback>();
        ((Image)button.TargetGraphic!).SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -8f);
        return button;
    }

    /// <summary>A button of the palette that shows a rewarded video for the demo's placement.</summary>
    internal static RewardedAdButton RewardedButton(Transform parent, string name, string text, Color color, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var image = UIFactory.CreateImage(name, parent, size, color, ShapeSprites.RoundedRect(20), ImageType.Sliced);
        var button = image.SceneObject.AddComponent<RewardedAdButton>();
        button.SetPlacementName(REWARDED_PLACEMENT);
        // SECONDARY gets dark text to stay readable; other colours get white.
        var label = UIFactory.AddFillLabel(image.Transform, "<b>" + text + "</b>", DemoLook.BODY_SIZE, color == DemoLook.SECONDARY ? DemoLook.DARK_TEXT : Color.White, TextAnchor.MiddleCenter);
        image.SceneObject.AddComponent<ShopDemoButtonFeedback>();
        image.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -8f);
        DemoLook.At(image, anchor, offset);
        return button;
    }

    /// <summary>
    /// The box is 1.6 times the font size high, so 40 gives 64. This leaves room for one line, and
    /// longer text needs a larger width.
    /// </summary>
    private static Label AddLabel(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 offset, float width = 900f)
        => DemoLook.At(DemoLook.Label(name, parent, new Vector2(width, size * 1.6f), text, size), anchor, offset);

    private static Image Panel(Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 offset, Color? color = null)
    {
        var panel = UIFactory.CreatePanel(name, parent, size, color ?? DemoLook.PANEL, DemoLook.PANEL_RADIUS);
        panel.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -12f);
        return DemoLook.At(panel, anchor, offset);
    }

    /// <summary>
    /// Each call adds another view of the same texture, not another camera. Pointer input is
    /// switched off so that the picture does not block what lies behind it.
    /// </summary>
    private static RawImage Preview(Transform parent, RenderTexture texture, float size, Vector2 anchor, Vector2 offset)
    {
        var go = UIFactory.CreateElement("Preview", parent, new Vector2(size, size));
        var raw = go.SceneObject.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.RaycastTarget = false;
        return DemoLook.At(raw, anchor, offset);
    }

    /// <summary>
    /// Anchors at the middle of the parent's top and bottom edges. Offsets from TOP therefore use a
    /// negative y to go down, and offsets from BOTTOM a positive y to go up.
    /// </summary>
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Vector2 BOTTOM = new(0.5f, 0f);

    /// <summary>
    /// The dot is returned to Build because the tab it has to watch does not exist until BuildShop
    /// runs.
    /// </summary>
    private static DEMO_ShopCanvasMenu BuildMenu(Transform parent, RenderTexture preview, out ShopNotifyDot dot)
    {
        var screen = Screen<DEMO_ShopCanvasMenu>(parent, MENU, out var root);
        AddLabel(root, "Title", "<b>Skin Shop</b>", DemoLook.TITLE_SIZE + 8f, TOP, new Vector2(0f, -230f));
        AddLabel(root, "Subtitle", "Dress up your hero", DemoLook.BODY_SIZE, TOP, new Vector2(0f, -350f)).Color = DemoLook.LIGHT;
        Panel(root, "Stage", new Vector2(760f, 760f), new Vector2(0.5f, 0.5f), new Vector2(0f, 120f));
        Preview(root, preview, 720f, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f));
        AddButton(root, "PlayButton", "Play", DemoLook.PRIMARY, BOTTOM, new Vector2(0f, 560f), screen.Play);
        // Two buttons of 348 with centres at -186 and 186 leave a gap of 24 and together span 720,
        // the width of the Play button above. The click is left null because the button is handed
        // to the screen.
        var shopButton = AddButton(root, "ShopButton", "Shop", DemoLook.SECONDARY, BOTTOM, new Vector2(-186f, 370f), null, new Vector2(348f, 140f));
        screen.ShopButton = shopButton;
        // The manager is looked up at the moment of the click, and the click does nothing if there
        // is none.
        var settings = AddButton(root, "SettingsButton", "Settings", DemoLook.LIGHT, BOTTOM, new Vector2(186f, 370f), () => BaseGameManager.Instance?.InSettings(), new Vector2(348f, 140f));
        var badge = UIFactory.CreateImage("NotifyDot", shopButton.Transform, new Vector2(56f, 56f), DemoLook.DANGER, ShapeSprites.Circle(56));
        DemoLook.At(badge, new Vector2(1f, 1f), new Vector2(16f, 16f));
        badge.RaycastTarget = false;
        AddLabel(badge.Transform, "Mark", "<b>!</b>", 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, 56f);
        // The component sits on the shop button and not on the badge it controls, so switching the
        // badge off does not switch off the component as well.
        dot = shopButton.SceneObject.AddComponent<ShopNotifyDot>();
        dot.NotifyDotObject = badge.SceneObject;
        AddLabel(root, "Hint", "Skins and coins are saved", 36f, BOTTOM, new Vector2(0f, 200f)).Color = DemoLook.LIGHT;
        return screen;
    }

    /// <summary>
    /// Leaving for the menu goes through the screen's own method, while opening settings goes
    /// through the game manager, as on the menu.
    /// </summary>
    private static DEMO_ShopCanvasInGame BuildInGame(Transform parent, RenderTexture preview)
    {
        var screen = Screen<DEMO_ShopCanvasInGame>(parent, INGAME, out var root);
        AddLabel(root, "Playing", "<b>Playing…</b>", DemoLook.TITLE_SIZE, TOP, new Vector2(0f, -260f));
        AddLabel(root, "Hint", "Your hero wears the skin you picked", DemoLook.BODY_SIZE, TOP, new Vector2(0f, -380f)).Color = DemoLook.LIGHT;
        Preview(root, preview, 820f, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f));
        AddButton(root, "SettingsButton", "Settings", DemoLook.LIGHT, BOTTOM, new Vector2(0f, 250f), () => BaseGameManager.Instance?.InSettings());
        AddButton(root, "MenuButton", "Menu", DemoLook.PRIMARY, BOTTOM, new Vector2(0f, 80f), screen.BackToMenu);
        return screen;
    }

    private static DEMO_ShopCanvasSettings BuildSettings(Transform parent)
    {
        var screen = Screen<DEMO_ShopCanvasSettings>(parent, SETTINGS, out var root);
        // Starts fully transparent and covers the whole screen. Its RaycastTarget is left as
        // created, unlike that of the decorative images, so that it can keep pointer input from
        // the screen behind.
        var shade = UIFactory.CreateImage("Shade", root, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        shade.RectTransform.StretchToParent();
        var panel = Panel(root, "Panel", new Vector2(900f, 1060f), new Vector2(0.5f, 0.5f), Vector2.Zero);
        AddLabel(panel.Transform, "Title", "<b>Settings</b>", DemoLook.TITLE_SIZE, TOP, new Vector2(0f, -80f));
        var sound = AddSwitch(panel.RectTransform, "Sound", 0);
        var vibration = AddSwitch(panel.RectTransform, "Vibration", 1);
        AddButton(panel.Transform, "PrivacyButton", "Privacy", DemoLook.LIGHT, BOTTOM, new Vector2(0f, 240f), screen.OnGDPRClick);
        AddButton(panel.Transform, "CloseButton", "Close", DemoLook.PRIMARY, BOTTOM, new Vector2(0f, 70f), screen.TriggerHide);

        var color = shade.SceneObject.AddComponent<TweenPlayer>();
        // Manual start: neither this tween nor the panel's runs by itself. Both go to the screen
        // through Configure, which puts the screen in charge of playing them.
        color.AutoStart = TweenPlayer.StartBehaviour.Manual;
        color.AnimationType = TweenPlayer.Type.Color;
        color.SpecifyStartEndValues = true;
        color.StartColor = new Color(0f, 0f, 0f, 0f);
        color.TargetColor = new Color(0f, 0f, 0f, 0.6f);
        color.Duration = DemoLook.HIDE_DURATION;
        color.Curve = OutQuad();
        var appear = panel.SceneObject.AddComponent<TweenPlayer>();
        appear.AutoStart = TweenPlayer.StartBehaviour.Manual;
        appear.AnimationType = TweenPlayer.Type.Scale;
        appear.SpecifyStartEndValues = true;
        // The panel grows from 0.6 to full size. OutBack peaks at 1.08, so the scale briefly
        // reaches 0.6 + 0.4 × 1.08 = 1.032 before it settles.
        appear.StartScale = Vector3.One * 0.6f;
        appear.EndScale = Vector3.One;
        appear.Duration = DemoLook.SHOW_DURATION;
        appear.Curve = OutBack();
        screen.Configure(color, appear, sound, vibration);
        return screen;
    }

    /// <summary>
    /// Builds one labelled row and returns its switch; row 0 lies at -240 and row 1 at -430. The
    /// name serves as the visible text and as the prefix of the object names.
    /// </summary>
    private static SettingsSliderButton AddSwitch(RectTransform panel, string name, int row)
    {
        float y = -240f - row * 190f;
        var label = AddLabel(panel, name + "Label", name, 52f, new Vector2(0f, 1f), new Vector2(80f, y), 440f);
        label.Alignment = TextAnchor.MiddleLeft;
        var button = UIFactory.CreateButton(name + "Switch", panel, new Vector2(240f, 120f), "");
        // Centred on its row: the knob and status sit about the switch's centre.
        var rt = (RectTransform)button.Transform;
        rt.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The pivot is the centre, so half the width (120) is added to the margin of 80, matching
        // the label's margin on the left. The 41 is about half the label's height of 83.2, which
        // brings the switch level with the text.
        rt.AnchoredPosition = new Vector2(-80f - 120f, y - 41f);
        var back = (Image)button.TargetGraphic!;
        back.Sprite = ShapeSprites.RoundedRect(56);
        var shadow = back.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, -8f);
        var status = UIFactory.CreateImage("Status", button.Transform, new Vector2(44f, 44f), Color.White, ShapeSprites.Circle(44));
        status.Transform.LocalPosition = new Vector3(-60f, 0f, 0f);
        status.RaycastTarget = false;
        var knob = UIFactory.CreateImage("Knob", button.Transform, new Vector2(96f, 96f), DemoLook.LIGHT, ShapeSprites.Circle(96));
        // At 60 from the centre, the 96 wide knob ends at 108 of the switch's half width of 120.
        // That leaves 12 at the side, the same as above and below it.
        knob.Transform.LocalPosition = new Vector3(60f, 0f, 0f);
        knob.RaycastTarget = false;
        var sw = button.SceneObject.AddComponent<SettingsSliderButton>();
        var darkShadow = new Color(0f, 0f, 0f, 0.35f);
        // Both shadow colours are the same here, so the shadow does not change with the switch's
        // state.
        sw.Configure(status, knob, back, shadow, ShapeSprites.Circle(44), ShapeSprites.Ring(44, 6f),
            DemoLook.POSITIVE, DemoLook.BACKGROUND, darkShadow, darkShadow);
        button.SceneObject.AddComponent<ShopDemoButtonFeedback>();
        return sw;
    }

    /// <summary>
    /// The counter is a screen of its own, so it can stay visible independently of the screen below
    /// it.
    /// </summary>
    private static DEMO_ShopCanvasCoins BuildCoins(Transform parent)
    {
        var screen = Screen<DEMO_ShopCanvasCoins>(parent, COINS, out var root);
        var pill = Panel(root, "CoinPill", new Vector2(360f, 110f), new Vector2(1f, 1f), new Vector2(-DemoLook.MARGIN, -DemoLook.MARGIN));
        var (icon, counter, spawner) = ShopDemoArt.CoinCounter(pill.Transform, root, 170f);
        spawner.ScaleRange = new Vector2(0.8f, 1.2f);
        // Must be a number that BuildAudio has registered through AddNumberedSound.
        spawner.ReachSoundEvent = COIN_SOUND;
        screen.Configure(spawner, counter, icon.Transform);
        return screen;
    }

    /// <summary>
    /// Adds the flash and the banner message, which belong to no single screen.
    /// </summary>
    private static void BuildEffects(Transform parent)
    {
        var widgets = new SceneObject("Widgets").AddComponent<WidgetManager>();
        // Registration must come first: Instantiate finds the template by name, and its result is
        // used without a null check.
        FlashEffect.RegisterTemplate();
        var flash = EngineObject.Instantiate(FlashEffect.TEMPLATE_NAME)!.GetComponent<FlashEffect>()!;
        widgets.SetFlash(flash);

        // The outer element holds the place on the screen, while the image inside has its own
        // local position, starting at REST_Y. The message can then move the image without knowing
        // where the banner sits.
        var banner = UIFactory.CreateElement("Banner", parent, new Vector2(900f, 150f));
        DemoLook.At(banner, new Vector2(0.5f, 0.5f), new Vector2(0f, -300f));
        var bannerImage = UIFactory.CreatePanel("Banner Image", banner, new Vector2(900f, 150f), DemoLook.DANGER, DemoLook.PANEL_RADIUS);
        bannerImage.RaycastTarget = false;
        // Left empty, as the text comes with each message.
        UIFactory.AddFillLabel(bannerImage.Transform, "", DemoLook.BODY_SIZE, Color.White, TextAnchor.MiddleCenter);
        bannerImage.Transform.LocalPosition = new Vector3(0f, CanvasBannerMessage.REST_Y, 0f);
        banner.SceneObject.AddComponent<CanvasBannerMessage>().ResetAnimationOnStart = true;
    }

    // ---- the shop

    private static CanvasShop BuildShop(Transform parent, RenderTexture preview, ShopNotifyDot dot)
    {
        var shop = Screen<CanvasShop>(parent, SHOP, out var root);
        shop.BroadcastMessages = true;
        // The opening tween scales this element and not the screen's root, so the root with its
        // Canvas keeps its full size.
        var body = UIFactory.CreateElement("Body", root, Vector2.Zero);
        body.StretchToParent();
        var pop = body.SceneObject.AddComponent<TweenPlayer>();
        // Unlike the settings tweens, this one starts by itself whenever the screen is shown.
        pop.AutoStart = TweenPlayer.StartBehaviour.OnShow;
        pop.AnimationType = TweenPlayer.Type.Scale;
        pop.SpecifyStartEndValues = true;
        pop.StartScale = Vector3.One * 0.92f;
        pop.EndScale = Vector3.One;
        pop.Duration = DemoLook.SHOW_DURATION;
        pop.Curve = OutBack();

        AddLabel(body, "Title", "<b>Shop</b>", DemoLook.TITLE_SIZE, TOP, new Vector2(0f, -52f), 500f);
        var close = DemoLook.At(DemoLook.CloseButton("CloseButton", body), new Vector2(0f, 1f), new Vector2(DemoLook.MARGIN, -DemoLook.MARGIN));
        shop.CloseButton = close;

        // Measured down from the top, the parts stack without overlapping: the stage takes 190 to
        // 730, the tabs 760 to 870 and the content 886 to 1626. Changing one height means moving
        // what follows.
        Panel(body, "Stage", new Vector2(984f, 540f), TOP, new Vector2(0f, -190f));
        shop.RawImage = Preview(body, preview, 520f, TOP, new Vector2(0f, -200f));

        var tabsRow = UIFactory.CreateElement("Tabs", body, new Vector2(984f, 110f));
        DemoLook.At(tabsRow, TOP, new Vector2(0f, -760f));
        // Shared background for the three tabs. It is created before them so that it lies behind,
        // and its size and offset must match the Grid in BuildTab.
        Panel(body, "ContentPanel", new Vector2(984f, 740f), TOP, new Vector2(0f, -886f));

        // The index sets the tab's place in the row, and the count sets how many skin buttons it
        // gets. This tab's grid is not needed here, so it is discarded.
        var shopTab = BuildTab<SoftShopCurrencyTab>(body, tabsRow, 0, "Heroes", SkinUnlockMethod.Shop, SKIN_COLORS.Length, out _);
        BuildTab<ChestRoomShopTab>(body, tabsRow, 1, "Chests", SkinUnlockMethod.ChestRoom, 3, out var chestGrid);
        // With zero skins the grid stays empty, so just the hint below fills it. BuildSkins makes
        // no skin with this unlock method.
        BuildTab<ComingSoonTab>(body, tabsRow, 2, "Soon", SkinUnlockMethod.MysteryBox, 0, out var soonGrid);
        AddLabel(chestGrid, "Hint", "Won in chest rooms", 40f, BOTTOM, new Vector2(0f, 40f)).Color = DemoLook.LIGHT;
        AddLabel(soonGrid, "Hint", "More skins coming soon", 44f, new Vector2(0.5f, 0.5f), Vector2.Zero).Color = DemoLook.LIGHT;

        // The buy and rewarded-video buttons belong to the coin tab's content.
        var actions = shopTab.Content!.Transform;
        var buy = AddButton(actions, "BuyButton", "", DemoLook.SECONDARY, BOTTOM, new Vector2(-252f, DemoLook.MARGIN + 40f), null, new Vector2(480f, 150f));
        // Fetched before more labels are added under the button, so the search can find just the
        // button's own label. It becomes the price.
        var buyLabel = buy.GetComponentInChildren<Label>(true)!;
        var buyVisual = UIFactory.CreateElement("Interactable", buy.Transform, Vector2.Zero);
        buyVisual.StretchToParent();
        // Moved into the group so that the price and its title are shown or hidden together, in
        // exchange for the "All unlocked" text.
        buyLabel.Transform.SetParent(buyVisual, false);
        var buyTitle = AddLabel(buyVisual, "Unlock", "<b>Unlock random</b>", 36f, new Vector2(0.5f, 1f), new Vector2(0f, -10f), 460f);
        buyTitle.Color = DemoLook.DARK_TEXT;
        buyTitle.OutlineWidth = 0f;
        buyLabel.RectTransform.StretchToParent();
        // Set after stretching, which would otherwise overwrite the offset. It keeps the top 50
        // units free for the title line.
        buyLabel.RectTransform.OffsetMax = new Vector2(0f, -50f);
        buyLabel.OutlineWidth = 0f;
        var allOwned = AddLabel(buy.Transform, "AllOwned", "<b>All unlocked</b>", 44f, new Vector2(0.5f, 0.5f), Vector2.Zero, 460f);
        allOwned.Color = DemoLook.DARK_TEXT;
        allOwned.OutlineWidth = 0f;
        var buyButton = buy.SceneObject.AddComponent<SoftCurrencyBuyButton>();
        buyButton.Configure(buy, buyLabel, buyVisual.SceneObject, allOwned.SceneObject);
        // The price is drawn in one of these two colours, depending on whether the balance covers
        // it.
        buyButton.DefaultColor = DemoLook.DARK_TEXT;
        buyButton.NoCoinsColor = DemoLook.DANGER;

        var rewarded = RewardedButton(actions, "VideoButton", "", DemoLook.POSITIVE, BOTTOM, new Vector2(252f, DemoLook.MARGIN + 40f), new Vector2(480f, 150f));
        Button video = rewarded;
        // As with the buy button, the label is taken before any others are added. It then moves
        // into the claim group, which gives way to the loading group while no video is ready.
        var videoLabel = video.GetComponentInChildren<Label>(true)!;
        var claim = UIFactory.CreateElement("Claim", video.Transform, Vector2.Zero);
        claim.StretchToParent();
        videoLabel.Transform.SetParent(claim, false);
        videoLabel.RectTransform.StretchToParent();
        videoLabel.RectTransform.OffsetMax = new Vector2(0f, -50f);
        AddLabel(claim, "Watch", "<b>▶ Watch video</b>", 36f, new Vector2(0.5f, 1f), new Vector2(0f, -10f), 460f);
        var loading = UIFactory.CreateElement("Loading", video.Transform, Vector2.Zero);
        loading.StretchToParent();
        AddLabel(loading, "Text", "Loading video…", 40f, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), 380f);
        var spinner = UIFactory.CreateImage("Spinner", loading, new Vector2(56f, 56f), Color.White, ShapeSprites.Ring(56, 8f));
        DemoLook.At(spinner, new Vector2(0f, 0.5f), new Vector2(30f, 0f));
        // The missing quarter makes the rotation visible; a closed ring would look still.
        spinner.FillAmount = 0.75f;
        var spin = spinner.SceneObject.AddComponent<TweenPlayer>();
        spin.AutoStart = TweenPlayer.StartBehaviour.Manual;
        spin.AnimationType = TweenPlayer.Type.Rotate;
        // Each loop is one full turn in 0.8 s, so it ends where the next begins and the endless
        // repeat (-1) shows no jump. AdsButton receives the tween and decides when it runs.
        spin.Axis = new Vector3(0f, 0f, -360f);
        spin.Amplitude = 1f;
        spin.Duration = 0.8f;
        spin.LoopCount = -1;
        spin.LoopType = LoopType.Incremental;
        video.SceneObject.AddComponent<AdsButton>().Configure(rewarded, claim.SceneObject, loading.SceneObject, spin);

        shopTab.BuyButton = buyButton;
        shopTab.RewardedAdButton = rewarded;
        shopTab.RewardedAdText = videoLabel;
        shopTab.SkinPrices = SHOP_PRICES;
        // The dot was created with the menu and gets its tab here; without this step it would have
        // no tab to check.
        dot.BaseCurrencyTabsToCheck.Add(shopTab);
        // Placed on the shop's root and given both receivers, which are built in different
        // methods.
        var relay = shop.SceneObject.AddComponent<ShopDemoBalanceRelay>();
        relay.BuyButton = buyButton;
        relay.Dot = dot;
        return shop;
    }

    /// <summary>
    /// Builds the tab's button with an Off and an On look, its content area and its skin buttons.
    /// The caller gets the tab component, and the grid for adding hints.
    /// </summary>
    private static T BuildTab<T>(RectTransform body, RectTransform row, int index, string title, SkinUnlockMethod method, int skins, out RectTransform grid) where T : BaseShopTab, new()
    {
        // The tabs sit at -328, 0 and 328. At 312 wide this leaves gaps of 16 and a total of 968
        // within the row's 984, so a fourth tab would not fit.
        var tabButton = AddButton(row, title + "Tab", "", DemoLook.PANEL, new Vector2(0.5f, 0.5f), new Vector2((index - 1) * 328f, 0f), null, new Vector2(312f, 110f));
        // The button's own label is hidden because the Off and On groups each bring their own
        // text.
        tabButton.GetComponentInChildren<Label>(true)!.SceneObject.SetActive(false);
        var off = UIFactory.CreateElement("Off", tabButton.Transform, Vector2.Zero);
        off.StretchToParent();
        AddLabel(off, "Text", title, 44f, new Vector2(0.5f, 0.5f), Vector2.Zero, 300f).Color = DemoLook.LIGHT;
        var on = UIFactory.CreatePanel("On", tabButton.Transform, new Vector2(312f, 110f), DemoLook.PRIMARY, DemoLook.PANEL_RADIUS);
        on.RectTransform.StretchToParent();
        on.RaycastTarget = false;
        AddLabel(on.Transform, "Text", "<b>" + title + "</b>", 46f, new Vector2(0.5f, 0.5f), Vector2.Zero, 300f);

        var content = UIFactory.CreateElement(title + "Content", body, Vector2.Zero);
        content.StretchToParent();
        grid = UIFactory.CreateElement("Grid", content, new Vector2(984f, 740f));
        DemoLook.At(grid, TOP, new Vector2(0f, -886f));
        var tab = content.SceneObject.AddComponent<T>();
        tab.Configure(method, off.SceneObject, on.SceneObject, content.SceneObject, tabButton);
        for (int i = 0; i < skins; i++) BuildSkinButton(grid, i);
        return tab;
    }

    /// <summary>
    /// Adds one cell with its locked, unlocked and selected looks stacked on top of each other;
    /// Configure hands them to SkinButton, which picks what to show.
    /// </summary>
    private static void BuildSkinButton(RectTransform content, int i)
    {
        const float cell = 220f, gap = 24f;
        int column = i % 3, line = i / 3;
        var button = UIFactory.CreateButton("Skin" + i, content, new Vector2(cell, cell), "");
        button.GetComponentInChildren<Label>(true)!.SceneObject.SetActive(false);
        DemoLook.At(button, new Vector2(0.5f, 1f), new Vector2((column - 1f) * (cell + gap), -22f - line * (cell + gap)));
        var back = (Image)button.TargetGraphic!;
        back.Sprite = ShapeSprites.RoundedRect(DemoLook.PANEL_RADIUS);
        // Invisible, yet still the graphic that receives the click. The layers above it have
        // RaycastTarget switched off so that they do not catch it first.
        back.Color = new Color(0f, 0f, 0f, 0f);
        var locked = UIFactory.CreatePanel("Locked", button.Transform, new Vector2(cell, cell), DemoLook.BACKGROUND, DemoLook.PANEL_RADIUS);
        var unlocked = UIFactory.CreatePanel("Unlocked", button.Transform, new Vector2(cell, cell), DemoLook.LIGHT, DemoLook.PANEL_RADIUS);
        var selected = UIFactory.CreatePanel("Selected", button.Transform, new Vector2(cell, cell), DemoLook.LIGHT, DemoLook.PANEL_RADIUS);
        var frame = UIFactory.CreateImage("Frame", selected.Transform, new Vector2(cell, cell), DemoLook.PRIMARY, ShapeSprites.RoundedFrame(DemoLook.PANEL_RADIUS, 12f), ImageType.Sliced);
        frame.RaycastTarget = false;
        foreach (var g in new Graphic[] { locked, unlocked, selected }) g.RaycastTarget = false;
        var visual = UIFactory.CreateImage("Visual", button.Transform, new Vector2(cell - 40f, cell - 40f), Color.White);
        visual.RaycastTarget = false;
        // Keeps the character's proportions inside the square, which is 20 smaller than the cell
        // on each side.
        visual.PreserveAspect = true;
        var lockText = AddLabel(button.Transform, "Lock", "<b>?</b>", 96f, new Vector2(0.5f, 0.5f), Vector2.Zero, cell);
        lockText.Color = new Color(0.45f, 0.5f, 0.62f, 1f);
        lockText.OutlineWidth = 0f;
        var skinButton = button.SceneObject.AddComponent<SkinButton>();
        skinButton.Configure(button, locked.SceneObject, unlocked.SceneObject, selected.SceneObject, lockText.SceneObject, visual);
    }

    /// <summary>
    /// Rises steeply to 1.08 at 70% of the time, then settles back to 1. Values above 1 make the
    /// tween overshoot its end, so use it where that is acceptable, such as for scale.
    /// </summary>
    internal static FloatCurve OutBack() => new(new CurveKey(0f, 0f, 3.2f, 3.2f), new CurveKey(0.7f, 1.08f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f));

    /// <summary>
    /// With these slopes the curve equals 2t - t²: halfway through it has reached 0.75, and it
    /// never goes above 1, which suits colours.
    /// </summary>
    internal static FloatCurve OutQuad() => new(new CurveKey(0f, 0f, 2f, 2f), new CurveKey(1f, 1f, 0f, 0f));
}

/// <summary>Starts the fake ad service for the rewarded videos; its banner, which would cover the screens' buttons, is kept hidden.</summary>
public class ShopDemoAds : Behaviour
{
    protected override void OnFirstFrame() => StartRoutine(Boot());

    private static IEnumerator Boot()
    {
        // Waits for the ad service to finish starting before the next line changes its settings.
        yield return AdManager.PreinitializeAndInitialize();
        AdManager.SetMaxTimeBetweenFullScreenAds(0);
    }

    protected override void OnFrame()
    {
        // Checked on each frame because a banner can appear at any time after start-up.
        if (AdManager.IsBannerVisible) AdManager.HideAd(AdType.Banner);
    }
}

/// <summary>The demo announces every balance change to the buy button's price colour and to the notification dot.</summary>
public class ShopDemoBalanceRelay : Behaviour
{
    public SoftCurrencyBuyButton? BuyButton;
    public ShopNotifyDot? Dot;
    /// <summary>
    /// Remembered so that OnDestroyed unsubscribes from the same object that was subscribed to,
    /// even if Instance has changed since.
    /// </summary>
    private BaseDataManager? m_Data;

    protected override void OnFirstFrame()
    {
        m_Data = BaseDataManager.Instance;
        // Without a data manager nothing is subscribed, and the relay stays idle.
        if (m_Data == null) return;
        m_Data.OnCoinsEarned += Earned;
        m_Data.OnCoinsSpent += Changed;
    }

    protected override void OnDestroyed()
    {
        // Covers both a manager that was never found and one destroyed before this object.
        if (!m_Data.IsAlive()) return;
        m_Data!.OnCoinsEarned -= Earned;
        m_Data.OnCoinsSpent -= Changed;
    }

    /// <summary>
    /// Adapts the earned event, which also carries a position, to the shared handler. Being a named
    /// method, it can be removed again with -=.
    /// </summary>
    private void Earned(int amount, Vector3? from) => Changed(amount);

    /// <summary>
    /// The amount is not passed on: the receivers are just told that the balance changed, whichever
    /// way it went.
    /// </summary>
    private void Changed(int amount)
    {
        BuyButton?.BaseDataManager_OnCoinsChanged();
        Dot?.BaseDataManager_OnCoinsChanged();
    }
}

/// <summary>Turns the preview slowly so the skin reads as a 3D model.</summary>
public class ShopDemoTurntable : Behaviour
{
    /// <summary>
    /// At 40 degrees per second a full turn takes 9 seconds.
    /// </summary>
    public float DegreesPerSecond = 40f;

    /// <summary>
    /// Scaling by the frame time keeps the speed the same at any frame rate.
    /// </summary>
    protected override void OnFrame() => Transform.Rotate(Vector3.Up, DegreesPerSecond * Time.DeltaTime, Space.Self);
}

/// <summary>Shows the equipped skin in the preview from the start, before the shop was opened.</summary>
public class ShopDemoPreviewStart : Behaviour
{
    public BaseSkinPreview? Preview;

    /// <summary>
    /// Waits for the first frame, by which time Build has assigned Preview and set up the managers.
    /// </summary>
    protected override void OnFirstFrame() => Preview?.Show();
}

/// <summary>Every demo button's feedback: it shrinks while pressed, and a click plays the button sound and a soft pulse.</summary>
public class ShopDemoButtonFeedback : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Without a Button on the object there is no sound or pulse, but the pressing effect below
    /// still works.
    /// </summary>
    protected override void OnCreated() => GetComponent<Button>()?.OnClick.AddListener(Feedback);

    /// <summary>
    /// Sets the scale instead of multiplying it, so repeated presses do not shrink the button
    /// further. Releasing sets it to exactly 1, so a button with this component must have a resting
    /// scale of 1.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => Transform.LocalScale = Vector3.One * DemoLook.PRESSED_SCALE;

    public void OnPointerUp(PointerEventData eventData) => Transform.LocalScale = Vector3.One;

    /// <summary>
    /// Runs on a completed click, not on press, so a press that is dragged away shrinks the button
    /// but makes no sound.
    /// </summary>
    private static void Feedback()
    {
        AudioManager.Play(ShopDemoSounds.Click);
        HapticsManager.Haptics(HapticKind.SoftImpact);
    }
}
