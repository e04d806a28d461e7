using Ashgrove.Audio;
using Ashgrove.Controls;
using Ashgrove.FortuneWheel.Demo;
using Ashgrove.Shop.Demo;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// Builds the stage scene's interface in code (1080×1920 reference): the director and every screen
/// of the run, the HUD and the hit flash (the damage numbers' spawner comes with the enemies). Object names are the ones tests and
/// tools look for.
/// </summary>
public static class RunScreens
{
    public const string ROOT = "RunInterface";
    public const string MENU = "CNV_Menu";
    public const string INGAME = "CNV_InGame";
    public const string SETTINGS = "CNV_Settings";
    public const string COINS = "CNV_Coins";
    public const string LEVEL = "CNV_Level";
    public const string BOSS_FIGHT = "CNV_BossFight";
    public const string REVIVE = "CNV_Revive";
    public const string END_LEVEL = "CNV_EndLevel";
    public const string JOYSTICK = "CNV_Joystick";
    public const string PAUSE = "CNV_Pause";
    public const string TUTORIAL = "CNV_Tutorial";
    public const string REVIVE_PLACEMENT = "revive";

    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Vector2 BOTTOM = new(0.5f, 0f);
    private static readonly Vector2 CENTRE = new(0.5f, 0.5f);
    private static readonly Vector2 TOP_LEFT = new(0f, 1f);
    private static readonly Vector2 TOP_RIGHT = new(1f, 1f);
    private static readonly Color DIM = new(0.04f, 0.05f, 0.09f, 0.72f);
    private static readonly Color OUTLINE = new(0.06f, 0.07f, 0.11f, 0.85f);

    /// <summary>The interface of a stage scene; the card screen registers itself with the director when it exists.</summary>
    public static InterfaceManager Build()
    {
        var canvas = UIFactory.CreateCanvas(ROOT, 10);
        var root = (RectTransform)canvas.Transform;
        InterfaceManager director;
        using (SceneObject.Construct())
        {
            // Drawn first so that every button of the other screens lies above its touch zone.
            var joystick = BuildJoystick(root);
            var level = BuildLevel(root, out var levelGroup);
            var coins = BuildCoins(root);
            var inGame = BuildInGame(root);
            var menu = BuildMenu(root, joystick.Joystick!);
            var settings = Screen<BaseCanvas>(root, SETTINGS, out _);
            var boss = Screen<CanvasBossFight>(root, BOSS_FIGHT, out _);
            var tutorial = BuildTutorial(root, joystick.Joystick!);
            var pause = BuildPause(root);
            var revive = BuildRevive(root);
            var endLevel = BuildEndLevel(root);
            BuildHitFlash(root);
            director = canvas.SceneObject.AddComponent<InterfaceManager>();
            director.Configure(menu, inGame, settings, coins, null, revive, level, boss, null, endLevel, joystick, pause, tutorial, levelGroup);
        }
        WireExperienceBar(director);
        canvas.SceneObject.AddComponent<TutorialStageLink>();
        return director;
    }

    public const string SOUND_PREFIX = "Audio/Sfx_";

    /// <summary>
    /// Every sound event of the game that the scene's audio manager does not know yet and whose
    /// synthesised sound ships as "Audio/Sfx_" + its name is added to the manager's events.
    /// </summary>
    public static void RegisterSounds()
    {
        if (AudioManager.Instance?.AudioEventFile is not { } events) return;
        foreach (var name in Enum.GetNames<AudioEvents>())
            if (!events.Events.ContainsKey(name) && Resources.Load<AudioClip>(SOUND_PREFIX + name) is { } clip)
                events.Events[name] = new AudioData(new List<AudioClip?> { clip }, 0.8f, null);
    }

    // The hero loader hands each new hero's experience collector the HUD's experience bar.
    private static void WireExperienceBar(InterfaceManager director)
    {
        if (director.Screen(ScreenSlot.Level) is CanvasLevel level) level.SceneObject.AddComponent<ExperienceBarLink>();
    }

    // ---------- helpers ----------

    internal static T At<T>(T element, Vector2 anchor, Vector2 offset) where T : Component
    {
        var rt = (RectTransform)element.Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = offset;
        return element;
    }

    /// <summary>A screen stretched over the interface, with its canvas, canvas group and screen component.</summary>
    private static T Screen<T>(RectTransform parent, string name, out RectTransform rect) where T : BaseCanvas, new()
    {
        rect = UIFactory.CreateElement(name, parent, Vector2.Zero);
        rect.StretchToParent();
        rect.SceneObject.AddComponent<Canvas>();
        rect.SceneObject.AddComponent<CanvasGroup>();
        var screen = rect.SceneObject.AddComponent<T>();
        screen.BroadcastMessages = true;
        return screen;
    }

    private static Image Dim(RectTransform screen)
    {
        var dim = UIFactory.CreateImage("Dim", screen, Vector2.Zero, DIM);
        dim.RectTransform.StretchToParent();
        return dim;
    }

    private static Label Text(Transform parent, string name, string text, float size, Vector2 box, Vector2 anchor, Vector2 offset, Color? colour = null, bool outline = false)
    {
        var label = UIFactory.CreateLabel(name, parent, box, text, size, colour ?? GameTheme.Text);
        label.RaycastTarget = false;
        if (outline)
        {
            label.OutlineColor = OUTLINE;
            label.OutlineWidth = 4f;
        }
        return At(label, anchor, offset);
    }

    private static Button Button(Transform parent, string name, string text, Color colour, Vector2 size, Vector2 anchor, Vector2 offset, Action click, Color? textColour = null)
    {
        // The screens' actions play their own sound and pulse, so the button only shrinks when pressed.
        var button = UIFactory.CreateButton(name, parent, size, "<b>" + text + "</b>", GameTheme.BODY);
        var image = (Image)button.TargetGraphic!;
        image.Color = colour;
        image.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -10f);
        button.SceneObject.AddComponent<ButtonFeedback>().ClickFeedback = false;
        button.OnClick.AddListener(click);
        if (textColour is { } c && button.GetComponentInChildren<Label>(true) is { } label) label.Color = c;
        return At(button, anchor, offset);
    }

    private static Image Panel(Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 offset, Color? colour = null)
    {
        var panel = UIFactory.CreatePanel(name, parent, size, colour ?? GameTheme.PanelColour, GameTheme.PANEL_RADIUS);
        panel.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -14f);
        return At(panel, anchor, offset);
    }

    /// <summary>The entrance of a panel: a pop from small, out-back, within the theme's show time.</summary>
    private static void Pop(SceneObject target, float delay = 0f)
    {
        var pop = target.AddComponent<TweenPlayer>();
        pop.AutoStart = TweenPlayer.StartBehaviour.OnShow;
        pop.AnimationType = TweenPlayer.Type.Scale;
        pop.SpecifyStartEndValues = true;
        pop.StartScale = Vector3.One * 0.6f;
        pop.EndScale = Vector3.One;
        pop.Duration = GameTheme.SHOW_SECONDS;
        pop.DelayOnStart = delay;
        pop.Curve = Theme.OutBack();
        pop.TweenName = "Pop";
    }

    /// <summary>A fade of a screen's canvas group from clear, out-quad.</summary>
    private static void FadeIn(SceneObject screen)
    {
        var fade = screen.AddComponent<TweenPlayer>();
        fade.AutoStart = TweenPlayer.StartBehaviour.OnShow;
        fade.AnimationType = TweenPlayer.Type.Color;
        fade.SpecifyStartEndValues = true;
        fade.StartColor = new Color(1f, 1f, 1f, 0f);
        fade.TargetColor = Color.White;
        fade.Duration = GameTheme.SHOW_SECONDS;
        fade.Curve = Theme.OutQuad();
        fade.TweenName = "Fade";
    }

    /// <summary>A finger sliding left and right under a prompt, for ever while its screen shows.</summary>
    private static void DragPrompt(RectTransform parent, string text, float y)
    {
        var band = UIFactory.CreateElement("DragPrompt", parent, new Vector2(1080f, 420f));
        At(band, BOTTOM, new Vector2(0f, y));
        Text(band, "PromptText", "<b>" + text + "</b>", GameTheme.TITLE, new Vector2(1000f, 110f), TOP, new Vector2(0f, 0f), GameTheme.Text, outline: true);
        var track = UIFactory.CreateImage("Track", band, new Vector2(520f, 16f), GameTheme.Light.SetAlpha(0.45f), ShapeSprites.RoundedRect(8), ImageType.Sliced);
        At(track, BOTTOM, new Vector2(0f, 120f));
        foreach (float side in new[] { -1f, 1f })
        {
            var arrow = UIFactory.CreateImage(side < 0f ? "ArrowLeft" : "ArrowRight", band, new Vector2(56f, 56f), GameTheme.Light, ShapeSprites.ArrowDown(32));
            arrow.RaycastTarget = false;
            At(arrow, BOTTOM, new Vector2(side * 320f, 100f));
            arrow.RectTransform.LocalRotation = Quaternion.Euler(0f, 0f, side * 90f);
        }
        var hand = UIFactory.CreateImage("Hand", band, new Vector2(150f, 150f), Color.White, FortuneWheelDemoArt.Hand());
        hand.RaycastTarget = false;
        At(hand, BOTTOM, new Vector2(-200f, 10f));
        var slide = hand.SceneObject.AddComponent<TweenPlayer>();
        slide.AutoStart = TweenPlayer.StartBehaviour.OnShow;
        slide.AutoStop = TweenPlayer.StopBehaviour.OnHide;
        slide.AnimationType = TweenPlayer.Type.Translate;
        slide.Axis = new Vector3(1f, 0f, 0f);
        slide.Amplitude = 400f;
        slide.Duration = 0.9f;
        slide.LoopCount = -1;
        slide.LoopType = LoopType.BackAndForth;
        slide.Curve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
        slide.TweenName = "Slide";
    }

    // ---------- the screens ----------

    private static CanvasJoystick BuildJoystick(RectTransform parent)
    {
        var screen = Screen<CanvasJoystick>(parent, JOYSTICK, out var rect);
        var zone = UIFactory.CreateImage("TouchZone", rect, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        zone.RectTransform.StretchToParent();
        var stickBase = UIFactory.CreateImage("Joystick", zone.RectTransform, new Vector2(300f, 300f), GameTheme.Light.SetAlpha(0.35f), ShapeSprites.Ring(256, 18f));
        stickBase.RaycastTarget = false;
        At(stickBase, BOTTOM, new Vector2(0f, 260f));
        var fill = UIFactory.CreateImage("Fill", stickBase.RectTransform, new Vector2(280f, 280f), GameTheme.Background.SetAlpha(0.25f), ShapeSprites.Circle(256));
        fill.RaycastTarget = false;
        var stick = UIFactory.CreateImage("Stick", stickBase.RectTransform, new Vector2(140f, 140f), GameTheme.Light.SetAlpha(0.9f), ShapeSprites.Circle(128));
        stick.RaycastTarget = false;
        var joystick = zone.SceneObject.AddComponent<MovableVirtualJoystick>();
        joystick.Joystick = stickBase.RectTransform;
        joystick.Stick = stick.RectTransform;
        joystick.MoveJoystickOnAnchor = true;
        joystick.ResetPositionOnRelease = true;
        screen.Joystick = joystick;
        screen.Images = new[] { stickBase, fill, stick };
        stickBase.SceneObject.AddComponent<JoystickVisual>().Visual = stickBase.SceneObject;
        return screen;
    }

    private static CanvasMenu BuildMenu(RectTransform parent, MovableVirtualJoystick joystick)
    {
        var screen = Screen<CanvasMenu>(parent, MENU, out var rect);
        // The menu lets touches through to the joystick: the first drag starts the run.
        rect.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        screen.Joystick = joystick;
        DragPrompt(rect, "DRAG TO START", 470f);
        FadeIn(screen.SceneObject);
        return screen;
    }

    private static CanvasInGame BuildInGame(RectTransform parent)
    {
        var screen = Screen<CanvasInGame>(parent, INGAME, out var rect);
        var safe = UIFactory.CreateElement("SafeZone", rect, Vector2.Zero);
        safe.StretchToParent();
        safe.SceneObject.AddComponent<SafeZoneUIContainer>();
        var pause = UIFactory.CreateButton("PauseButton", safe, new Vector2(130f, 130f), "");
        pause.SceneObject.AddComponent<AndroidBackButton>();
        At(pause, TOP_RIGHT, new Vector2(-GameTheme.MARGIN, -64f));
        var back = (Image)pause.TargetGraphic!;
        back.Sprite = ShapeSprites.Circle(128);
        back.Type = ImageType.Simple;
        back.Color = GameTheme.PanelColour;
        back.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -8f);
        foreach (float x in new[] { -17f, 17f })
        {
            var bar = UIFactory.CreateImage("Bar", pause.Transform, new Vector2(20f, 56f), GameTheme.Text, ShapeSprites.RoundedRect(8), ImageType.Sliced);
            bar.RaycastTarget = false;
            bar.RectTransform.AnchoredPosition = new Vector2(x, 0f);
        }
        pause.SceneObject.AddComponent<ButtonFeedback>().ClickFeedback = false;
        pause.OnClick.AddListener(screen.Pause);
        screen.PauseButton = pause.SceneObject;
        return screen;
    }

    private static CanvasCoins BuildCoins(RectTransform parent)
    {
        var screen = Screen<CanvasCoins>(parent, COINS, out var rect);
        rect.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        var pill = Panel(rect, "CoinPill", new Vector2(260f, 100f), TOP_LEFT, new Vector2(GameTheme.MARGIN, -70f), GameTheme.Background.SetAlpha(0.78f));
        var icon = UIFactory.CreateImage("CoinIcon", pill.Transform, new Vector2(80f, 80f), Color.White, ShopDemoArt.Coin());
        icon.RaycastTarget = false;
        At(icon, new Vector2(0f, 0.5f), new Vector2(10f, 0f));
        var label = Text(pill.Transform, "CoinText", "0", 52f, new Vector2(160f, 90f), new Vector2(1f, 0.5f), new Vector2(-18f, 0f), GameTheme.Reward);
        label.Alignment = TextAnchor.MiddleRight;
        var text = label.SceneObject.AddComponent<CountingText>();

        var coinSprite = UIFactory.CreateImage("FlyingCoin", rect, new Vector2(64f, 64f), Color.White, ShopDemoArt.Coin());
        coinSprite.RaycastTarget = false;
        coinSprite.SceneObject.SetActive(false);
        var spawner = rect.SceneObject.AddComponent<SpriteBurstSpawner>();
        spawner.PooledObject = coinSprite.SceneObject;
        spawner.InitialCount = 20;
        spawner.DestinationTransform = icon.Transform;
        spawner.BurstSoundEvent = (int)AudioEvents.CurrencySpawn;
        spawner.ReachSoundEvent = (int)AudioEvents.CurrencyReached;
        spawner.TravelDurationRange = new Vector2(0.55f, 0.8f);
        screen.Configure(spawner, text, icon.Transform);
        BuildPackCounter(rect);
        return screen;
    }

    /// <summary>The packs won in this run, under the coins: a burst flies each picked-up pack to it.</summary>
    private static void BuildPackCounter(RectTransform screen)
    {
        var pill = Panel(screen, "PackPill", new Vector2(200f, 90f), TOP_LEFT, new Vector2(GameTheme.MARGIN, -186f), GameTheme.Background.SetAlpha(0.78f));
        var icon = UIFactory.CreateImage("PackIcon", pill.Transform, new Vector2(70f, 70f), GameTheme.Warm, RunArt.Pack());
        icon.RaycastTarget = false;
        At(icon, new Vector2(0f, 0.5f), new Vector2(12f, 0f));
        var label = Text(pill.Transform, "PackText", "0", 48f, new Vector2(100f, 80f), new Vector2(1f, 0.5f), new Vector2(-18f, 0f), GameTheme.Text);
        label.Alignment = TextAnchor.MiddleRight;
        var text = label.SceneObject.AddComponent<CountingText>();
        var sprite = UIFactory.CreateImage("FlyingPack", screen, new Vector2(60f, 60f), GameTheme.Warm, RunArt.Pack());
        sprite.RaycastTarget = false;
        sprite.SceneObject.SetActive(false);
        var spawner = pill.SceneObject.AddComponent<SpriteBurstSpawner>();
        spawner.PooledObject = sprite.SceneObject;
        spawner.InitialCount = 10;
        spawner.DestinationTransform = icon.Transform;
        spawner.TravelDurationRange = new Vector2(0.55f, 0.8f);
        var counter = pill.SceneObject.AddComponent<BoosterUI>();
        counter.SpriteBurstSpawnerBooster = spawner;
        counter.BoosterText = text;
        counter.BoosterIconToBump = icon.Transform;
    }

    private static CanvasLevel BuildLevel(RectTransform parent, out CanvasGroup group)
    {
        var screen = Screen<CanvasLevel>(parent, LEVEL, out var rect);
        group = rect.GetComponent<CanvasGroup>()!;
        group.BlocksRaycasts = false;

        // The run's experience bar along the top edge.
        var xpBack = UIFactory.CreateImage("ExperienceBar", rect, new Vector2(1080f - 2f * GameTheme.MARGIN, 28f), GameTheme.Background.SetAlpha(0.8f), ShapeSprites.RoundedRect(14), ImageType.Sliced);
        At(xpBack, TOP, new Vector2(0f, -22f));
        var xp = xpBack.SceneObject.AddComponent<Slider>();
        var xpFill = UIFactory.CreateImage("Fill", xpBack.RectTransform, Vector2.Zero, GameTheme.Primary, ShapeSprites.RoundedRect(14), ImageType.Sliced);
        xpFill.RectTransform.StretchToParent();
        xp.FillRect = xpFill.RectTransform;
        xp.Interactable = false;
        xp.SetValueWithoutNotify(0f);
        screen.ExperienceSlider = xp;

        var title = Text(rect, "LevelTitle", CanvasLevel.Title(1, 0), 44f, new Vector2(440f, 70f), TOP, new Vector2(0f, -80f), GameTheme.Text, outline: true);
        title.RichText = true;
        screen.TextLevel = title;

        // The level's progress, with a portal at each stage boundary.
        const float barWidth = 420f;
        var barBack = UIFactory.CreateImage("ProgressBar", rect, new Vector2(barWidth, 30f), GameTheme.Background.SetAlpha(0.8f), ShapeSprites.RoundedRect(15), ImageType.Sliced);
        At(barBack, TOP, new Vector2(-30f, -162f));
        var fill = UIFactory.CreateImage("Fill", barBack.RectTransform, Vector2.Zero, GameTheme.Positive, ShapeSprites.RoundedRect(15));
        fill.RectTransform.StretchToParent();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var start = UIFactory.CreateElement("Start", barBack.RectTransform, Vector2.Zero);
        At(start, new Vector2(0f, 0.5f), Vector2.Zero);
        var end = UIFactory.CreateElement("End", barBack.RectTransform, Vector2.Zero);
        At(end, new Vector2(0f, 0.5f), new Vector2(barWidth, 0f));
        var percent = Text(rect, "ProgressText", ProgressBarInGame.PercentText(0f), 40f, new Vector2(150f, 60f), TOP, new Vector2(barWidth / 2f + 60f, -148f), GameTheme.Text, outline: true);
        percent.RichText = true;
        percent.Alignment = TextAnchor.MiddleLeft;
        var bar = barBack.SceneObject.AddComponent<ProgressBarInGame>();
        RegisterPortalMarker();
        bar.Configure(barBack.RectTransform, TemplateBuilder.Find(PORTAL_MARKER), fill, start, end, percent);

        // One dot per stage of the level, under the bar.
        var dots = UIFactory.CreateElement("StageDots", rect, new Vector2(400f, 40f));
        At(dots, TOP, new Vector2(0f, -212f));
        int stageCount = EndScreenSteps.CurrentLevelStageCount();
        for (int i = 0; i < stageCount; i++)
        {
            var dot = UIFactory.CreateImage("Dot" + i, dots, new Vector2(30f, 30f), GameTheme.Light, ShapeSprites.Circle(32));
            dot.RaycastTarget = false;
            dot.RectTransform.AnchoredPosition = new Vector2((i - (stageCount - 1) / 2f) * 56f, 0f);
            dot.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -4f);
            var indicator = dot.SceneObject.AddComponent<LevelProgressionIndicator>();
            indicator.Index = i;
            indicator.SetColors(GameTheme.Reward, GameTheme.Warm, GameTheme.Light.SetAlpha(0.45f), new Color(0f, 0f, 0f, 0.3f), GameTheme.Positive, new Color(0f, 0f, 0f, 0.35f));
        }
        return screen;
    }

    public const string PORTAL_MARKER = "UI/ProgressPortal";

    private static void RegisterPortalMarker()
    {
        if (TemplateBuilder.Find(PORTAL_MARKER) != null) return;
        TemplateBuilder.Register(PORTAL_MARKER, () =>
        {
            var marker = UIFactory.CreateElement("Portal", null, new Vector2(46f, 46f));
            var ring = UIFactory.CreateImage("Ring", marker, new Vector2(46f, 46f), GameTheme.Warm, ShapeSprites.Circle(48));
            ring.RaycastTarget = false;
            var core = UIFactory.CreateImage("Core", marker, new Vector2(24f, 24f), GameTheme.Light, ShapeSprites.Circle(32));
            core.RaycastTarget = false;
            return marker.SceneObject;
        });
    }

    private static TutorialCanvas BuildTutorial(RectTransform parent, MovableVirtualJoystick joystick)
    {
        var screen = Screen<TutorialCanvas>(parent, TUTORIAL, out var rect);
        rect.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        screen.Joystick = joystick;
        var band = UIFactory.CreateImage("Band", rect, new Vector2(1080f, 640f), GameTheme.Background.SetAlpha(0.55f));
        band.RaycastTarget = false;
        At(band, BOTTOM, new Vector2(0f, 260f));
        // Inside the band, above the prompt: clear of the hero, who runs just above the band.
        Text(rect, "Hint", "Steer the hero to dodge the enemies", GameTheme.BODY, new Vector2(1000f, 80f), BOTTOM, new Vector2(0f, 830f), GameTheme.Light, outline: true);
        DragPrompt(rect, "DRAG TO MOVE", 330f);
        FadeIn(screen.SceneObject);
        return screen;
    }

    private static CanvasPause BuildPause(RectTransform parent)
    {
        var screen = Screen<CanvasPause>(parent, PAUSE, out var rect);
        Dim(rect);
        FadeIn(screen.SceneObject);
        // Four switch rows, then the two buttons a gap below them.
        var panel = Panel(rect, "PausePanel", new Vector2(900f, 1180f), CENTRE, Vector2.Zero);
        Pop(panel.SceneObject);
        Text(panel.Transform, "Title", "<b>PAUSED</b>", GameTheme.TITLE + 8f, new Vector2(800f, 120f), TOP, new Vector2(0f, -70f));
        var music = Switch(panel.RectTransform, "Music", "Music", 0);
        var sound = Switch(panel.RectTransform, "Sound", "Sounds", 1);
        var vibration = Switch(panel.RectTransform, "Vibration", "Vibration", 2);
        var performance = Switch(panel.RectTransform, "Performance", "Performance", 3);
        Button(panel.Transform, "ResumeButton", "RESUME", GameTheme.Primary, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 224f), screen.UnPauseGame).SceneObject.AddComponent<AndroidBackButton>();
        Button(panel.Transform, "GiveUpButton", "GIVE UP", GameTheme.Danger, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 60f), () => screen.OpenGiveUpConfirmContainer(true));

        var popup = Panel(rect, "GiveUpConfirm", new Vector2(900f, 760f), CENTRE, Vector2.Zero);
        Text(popup.Transform, "Title", "<b>GIVE UP?</b>", GameTheme.TITLE + 8f, new Vector2(800f, 120f), TOP, new Vector2(0f, -70f), GameTheme.Danger);
        Text(popup.Transform, "Body", "The run ends here and you go back home.", GameTheme.BODY, new Vector2(760f, 150f), TOP, new Vector2(0f, -220f), GameTheme.Light);
        Button(popup.Transform, "ConfirmGiveUpButton", "YES, GIVE UP", GameTheme.Danger, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 230f), screen.GiveUp);
        Button(popup.Transform, "CancelGiveUpButton", "KEEP PLAYING", GameTheme.Primary, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 60f), () => screen.OpenGiveUpConfirmContainer(false)).SceneObject.AddComponent<AndroidBackButton>();
        popup.SceneObject.SetActive(false);
        screen.Configure(music, sound, vibration, performance, popup.SceneObject, panel.SceneObject);
        return screen;
    }

    private static SettingsSliderButton Switch(RectTransform panel, string name, string text, int row)
    {
        float y = -230f - row * 150f;
        var label = Text(panel, name + "Label", text, 52f, new Vector2(460f, 100f), TOP_LEFT, new Vector2(80f, y));
        label.Alignment = TextAnchor.MiddleLeft;
        var button = UIFactory.CreateButton(name + "Switch", panel, new Vector2(240f, 120f), "");
        At(button, TOP_RIGHT, new Vector2(-80f, y + 10f));
        var back = (Image)button.TargetGraphic!;
        back.Sprite = ShapeSprites.RoundedRect(56);
        var shadow = back.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, -8f);
        var status = UIFactory.CreateImage("Status", button.Transform, new Vector2(44f, 44f), Color.White, ShapeSprites.Check(44));
        status.RectTransform.AnchoredPosition = new Vector2(-60f, 0f);
        status.RaycastTarget = false;
        var knob = UIFactory.CreateImage("Knob", button.Transform, new Vector2(96f, 96f), GameTheme.Light, ShapeSprites.Circle(96));
        knob.RectTransform.AnchoredPosition = new Vector2(60f, 0f);
        knob.RaycastTarget = false;
        var sw = button.SceneObject.AddComponent<SettingsSliderButton>();
        var darkShadow = new Color(0f, 0f, 0f, 0.35f);
        sw.Configure(status, knob, back, shadow, ShapeSprites.Check(44), ShapeSprites.Cross(44), GameTheme.Positive, GameTheme.Background, darkShadow, darkShadow);
        button.SceneObject.AddComponent<ButtonFeedback>().ClickFeedback = false;
        return sw;
    }

    private static CanvasRevive BuildRevive(RectTransform parent)
    {
        var screen = Screen<CanvasRevive>(parent, REVIVE, out var rect);
        Dim(rect);
        FadeIn(screen.SceneObject);
        var panel = Panel(rect, "RevivePanel", new Vector2(900f, 1100f), CENTRE, new Vector2(0f, 40f));
        Pop(panel.SceneObject);
        Text(panel.Transform, "Title", "<b>REVIVE?</b>", GameTheme.TITLE + 8f, new Vector2(800f, 120f), TOP, new Vector2(0f, -70f));
        var heart = UIFactory.CreateImage("Heart", panel.Transform, new Vector2(260f, 260f), GameTheme.Danger, RunArt.Heart());
        heart.RaycastTarget = false;
        At(heart, TOP, new Vector2(0f, -220f));
        var beat = heart.SceneObject.AddComponent<TweenPlayer>();
        beat.AutoStart = TweenPlayer.StartBehaviour.OnShow;
        beat.AutoStop = TweenPlayer.StopBehaviour.OnHide;
        beat.AnimationType = TweenPlayer.Type.Scale;
        beat.Axis = new Vector3(1f, 1f, 0f);
        beat.Amplitude = 0.12f;
        beat.Duration = 0.45f;
        beat.LoopCount = -1;
        beat.LoopType = LoopType.BackAndForth;
        beat.Curve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
        beat.TweenName = "Beat";
        Text(panel.Transform, "Body", "Watch a video to ride on\nwith full life", GameTheme.BODY, new Vector2(780f, 150f), TOP, new Vector2(0f, -520f), GameTheme.Light);

        var rt = UIFactory.CreateElement("ReviveButton", panel.Transform, new Vector2(720f, 150f));
        At(rt, BOTTOM, new Vector2(0f, 220f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = ShapeSprites.RoundedRect(GameTheme.PANEL_RADIUS);
        image.Type = ImageType.Sliced;
        image.Color = GameTheme.Reward;
        rt.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -10f);
        var play = UIFactory.CreateImage("PlayIcon", rt, new Vector2(56f, 56f), GameTheme.DarkText, ShapeSprites.ArrowDown(32));
        play.RaycastTarget = false;
        At(play, new Vector2(0f, 0.5f), new Vector2(70f, 0f));
        play.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        play.RectTransform.AnchoredPosition = new Vector2(98f, 0f);
        play.RectTransform.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        var label = UIFactory.AddFillLabel(rt, "<b>REVIVE</b>", GameTheme.BODY + 4f, GameTheme.DarkText, TextAnchor.MiddleCenter);
        label.RaycastTarget = false;
        rt.SceneObject.SetActive(false);
        var button = rt.SceneObject.AddComponent<RewardedAdButton>();
        button.TargetGraphic = image;
        button.SetPlacementName(REVIVE_PLACEMENT);
        button.OnRewardedAdStatusChanged.AddListener(ready => label.Text = ready ? "<b>REVIVE</b>" : "<b>REVIVE</b> <size=32>(no video yet)</size>");
        rt.SceneObject.AddComponent<ButtonFeedback>().ClickFeedback = false;
        rt.SceneObject.SetActive(true);

        var decline = Button(panel.Transform, "NoThanksButton", "NO THANKS", GameTheme.Background.SetAlpha(0.55f), new Vector2(520f, 120f), BOTTOM, new Vector2(0f, 70f), screen.ButtonRetry, GameTheme.Light);
        decline.GetComponentInChildren<Label>(true)!.FontSize = 40f;
        screen.Configure(button);
        return screen;
    }

    private static CanvasEndLevel BuildEndLevel(RectTransform parent)
    {
        var screen = Screen<CanvasEndLevel>(parent, END_LEVEL, out var rect);
        Dim(rect);
        FadeIn(screen.SceneObject);

        var win = Panel(rect, "WinZone", new Vector2(900f, 1200f), CENTRE, new Vector2(0f, 40f));
        Pop(win.SceneObject);
        var star = UIFactory.CreateImage("Star", win.Transform, new Vector2(220f, 220f), GameTheme.Reward, WidgetSprites.Star(128));
        star.RaycastTarget = false;
        At(star, TOP, new Vector2(0f, 110f));
        Text(win.Transform, "Title", "<b>LEVEL COMPLETE!</b>", GameTheme.TITLE + 8f, new Vector2(840f, 120f), TOP, new Vector2(0f, -140f), GameTheme.Reward, outline: true);
        Text(win.Transform, "Subtitle", "Loot", GameTheme.BODY, new Vector2(700f, 70f), TOP, new Vector2(0f, -270f), GameTheme.Light);
        var rows = UIFactory.CreateElement("LootRows", win.Transform, new Vector2(760f, 560f));
        At(rows, TOP, new Vector2(0f, -350f));
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = GameTheme.GAP;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        Button(win.Transform, "NextButton", "NEXT", GameTheme.Positive, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 70f), screen.NextButton);

        var lose = Panel(rect, "LoseZone", new Vector2(900f, 900f), CENTRE, new Vector2(0f, 40f));
        Pop(lose.SceneObject);
        Text(lose.Transform, "Title", "<b>DEFEAT</b>", GameTheme.TITLE + 24f, new Vector2(800f, 140f), TOP, new Vector2(0f, -90f), GameTheme.Danger, outline: true);
        var skull = UIFactory.CreateImage("Cross", lose.Transform, new Vector2(200f, 200f), GameTheme.Danger.SetAlpha(0.85f), ShapeSprites.Cross(128));
        skull.RaycastTarget = false;
        At(skull, TOP, new Vector2(0f, -260f));
        Text(lose.Transform, "Body", "The level starts again from its first stage.", GameTheme.BODY, new Vector2(780f, 140f), TOP, new Vector2(0f, -500f), GameTheme.Light);
        Button(lose.Transform, "BackButton", "HOME", GameTheme.Primary, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 70f), screen.Back);
        screen.Configure(win.SceneObject, lose.SceneObject);
        BuildLoot(screen.SceneObject, rows);
        return screen;
    }

    /// <summary>The loot list of the winning form: one row template per kind (packs, gems, coins), kept hidden.</summary>
    private static void BuildLoot(SceneObject screen, RectTransform rows)
    {
        var templates = UIFactory.CreateElement("RowTemplates", screen.Transform, Vector2.Zero);
        templates.SceneObject.SetActive(false);
        var displayer = rows.SceneObject.AddComponent<LootDisplayer>();
        displayer.LayoutGroup = rows;
        displayer.BoosterReward = LootRow(templates, "PackRow", RunArt.Pack(), GameTheme.Warm, Color.White);
        displayer.HardCurrencyReward = LootRow(templates, "GemRow", WidgetSprites.Star(96), GameTheme.Primary, Color.White);
        displayer.SoftCurrencyReward = LootRow(templates, "CoinRow", ShopDemoArt.Coin(), Color.White, GameTheme.Reward);
    }

    private static InGameRewardData LootRow(RectTransform parent, string name, Sprite icon, Color iconColour, Color textColour)
    {
        var row = UIFactory.CreatePanel(name, parent, new Vector2(700f, 130f), GameTheme.Background.SetAlpha(0.6f), GameTheme.PANEL_RADIUS);
        var image = UIFactory.CreateImage("Icon", row.Transform, new Vector2(100f, 100f), iconColour, icon);
        image.RaycastTarget = false;
        At(image, new Vector2(0f, 0.5f), new Vector2(30f, 0f));
        var label = Text(row.Transform, "Amount", "", 72f, new Vector2(480f, 110f), new Vector2(1f, 0.5f), new Vector2(-40f, 0f), textColour, outline: true);
        label.Alignment = TextAnchor.MiddleRight;
        label.RichText = true;
        var pop = row.SceneObject.AddComponent<TweenPlayer>();
        pop.AutoStart = TweenPlayer.StartBehaviour.Manual;
        pop.AnimationType = TweenPlayer.Type.Scale;
        pop.SpecifyStartEndValues = true;
        pop.ResetValueBeforeDelay = true;
        pop.StartScale = Vector3.Zero;
        pop.EndScale = Vector3.One;
        pop.Duration = GameTheme.SHOW_SECONDS;
        pop.Curve = Theme.OutBack();
        pop.TweenName = "Pop";
        var reward = row.SceneObject.AddComponent<InGameRewardData>();
        reward.Text = label;
        reward.TweenFade = new[] { pop };
        return reward;
    }

    private static void BuildHitFlash(RectTransform parent)
    {
        var flash = UIFactory.CreateImage("HitFlash", parent, Vector2.Zero, GameTheme.Danger.SetAlpha(0f), ShapeSprites.SoftDot(64));
        flash.RectTransform.StretchToParent();
        flash.RaycastTarget = false;
        flash.SceneObject.AddComponent<FeedbackOnPlayerHit>().HitFeedbackImage = flash;
    }
}

/// <summary>Small pictures of the run's screens, drawn once.</summary>
public static class RunArt
{
    private static Sprite? s_Heart, s_Pack;

    static RunArt() => EngineRuntime.Resetting += () => s_Heart = s_Pack = null;

    /// <summary>A card pack: a tall rounded card with a band across it.</summary>
    public static Sprite Pack()
    {
        if (s_Pack != null) return s_Pack;
        const int size = 96;
        var tex = new Texture2D(size, size) { Name = "Pack", WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // A rounded rectangle 64 wide and 88 high, with a darker band through its middle.
                float dx = MathF.Max(MathF.Abs(x + 0.5f - 48f) - 22f, 0f);
                float dy = MathF.Max(MathF.Abs(y + 0.5f - 48f) - 34f, 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy) - 10f;
                float alpha = Mathf.Clamp01(0.5f - d);
                byte shade = MathF.Abs(y + 0.5f - 48f) < 9f ? (byte)170 : (byte)255;
                pixels[y * size + x] = new Color32(shade, shade, shade, (byte)(alpha * 255f));
            }
        tex.Apply();
        return s_Pack = Sprite.Create(tex, "Pack");
    }

    /// <summary>
    /// A heart with a crisp, smooth outline: a square standing on its corner with a disc on each of its
    /// upper sides. Each disc meets the square's lower sides tangentially, so the outline has no corner but
    /// the cleft and the tip; its distance field gives an edge about one screen pixel wide.
    /// </summary>
    public static Sprite Heart()
    {
        if (s_Heart != null) return s_Heart;
        const int size = 256;
        var tex = new Texture2D(size, size) { Name = "Heart", WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = HeartDistance((x + 0.5f) / size, (y + 0.5f) / size) * size;
                // Shown at about half its size: two texels of ramp are one pixel on screen.
                float alpha = Mathf.Clamp01(0.5f - d * 0.5f);
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255f));
            }
        tex.Apply();
        return s_Heart = Sprite.Create(tex, "Heart");
    }

    /// <summary>
    /// Signed distance from a point of the unit square (y up) to the heart's outline, in units of the
    /// square's side: negative inside. The heart is 0.92 wide and 0.84 high, centred.
    /// </summary>
    public static float HeartDistance(float u, float v)
    {
        const float side = 0.54f;                         // the square's side
        const float half = side * 0.70710678f;            // centre to corner
        const float radius = side * 0.5f;                 // each disc spans one upper side
        // Centre the shape: the discs' tops are half/2 + radius above the square's centre, the tip half below.
        float top = half * 0.5f + radius, bottom = half;
        float cy = 0.5f + (bottom - top) * 0.5f;
        float px = MathF.Abs(u - 0.5f), py = v - cy;
        // The square on its corner: |x| + |y| ≤ half, as a distance along the sides' normals (exact outside
        // near the sides, which is all an edge of two texels needs).
        float square = (px + MathF.Abs(py) - half) * 0.70710678f;
        // The disc on the upper right side, centred on that side's midpoint.
        float dx = px - half * 0.5f, dy = py - half * 0.5f;
        float disc = MathF.Sqrt(dx * dx + dy * dy) - radius;
        return MathF.Min(square, disc);
    }
}
