/*
 * Assembles a playable scene entirely in code: managers first, then the camera and canvas, then
 * five screens whose navigation buttons call the game manager. Player taps and the self-running
 * round share the same path, a state change on that manager, and the finished screens are handed
 * to one TemplateDemoInterfaceManager. The small behaviours at the end act on their first frame:
 * one starts the ads, one loads the switches from the save record, one starts the music. The
 * record, reached through BaseData.Instance, is what the switches and the music share, so a
 * handler must write it before it asks for a music refresh.
 */
using Ashgrove.Audio;
using Ashgrove.Demo;
using Ashgrove.Haptics;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Native;
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Level;
using Ashgrove.Widgets;

namespace Ashgrove.Templates.Demo;

/// <summary>
/// The app template's demo scene: a menu, an in-game screen, settings with animated switches wired
/// to the audio and haptics managers, and win and lose screens, driven by the template's state
/// machine and screen director. Coins and level live in a save record that survives a restart.
/// The desktop's fake ad platform serves the in-game screen's rewarded revive, the banner the
/// in-game buttons are lifted above, and the interstitial asked for when a win screen is left.
/// </summary>
public static class TemplateDemoScene
{
    /// <summary>
    /// Each of these screen names also becomes the name of that screen's root object, because the
    /// builders pass it through Screen to CreateElement. Renaming one renames the object in the
    /// scene.
    /// </summary>
    public const string MENU = "MenuScreen";
    public const string INGAME = "InGameScreen";
    public const string SETTINGS = "SettingsScreen";
    public const string WIN = "WinScreen";
    public const string LOSE = "LoseScreen";
    public const string REVIVE_PLACEMENT = "revive";

    public static void Build(Scene scene) => Build(scene, State.MENU);

    /// <summary>The demo opening in the given state (menu, in game, settings, win or lose).</summary>
    public static void Build(Scene scene, State start)
    {
        // The level counter depends on a data manager being in the scene: Win and Lose read the
        // level through it, and without a level data manager they log a warning and report level
        // 0.
        new SceneObject("DataManager").AddComponent<TemplateDemoDataManager>();
        BuildAudio();
        new SceneObject("HapticsManager").AddComponent<HapticsManager>();
        var game = new SceneObject("GameManager").AddComponent<TemplateDemoGameManager>();
        game.StartState = start;
        new SceneObject("ControlsManager").AddComponent<ControlsManager>();
        QSXNative.InstallDesktop();
        Ashgrove.MobileToolkit.Ads.EditorFakeAds.EditorFakeAdsPlatform.NameInSettings();
        AdManager.Install().SceneObject.AddComponent<TemplateDemoAds>();
        new SceneObject("AdDisplayer").AddComponent<AdDisplayer>();

        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = DemoLook.BACKGROUND;

        var canvas = UIFactory.CreateCanvas("UI");
        var background = UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, DemoLook.BACKGROUND);
        background.RectTransform.StretchToParent();
        // The background covers the whole canvas, so as a raycast target it would count as a UI
        // object under the pointer everywhere, even where no control is drawn.
        background.RaycastTarget = false;

        var menu = BuildMenu(canvas.Transform, game);
        var inGame = BuildInGame(canvas.Transform, game);
        var settings = BuildSettings(canvas.Transform, game);
        // The reward text is composed once, here, from CoinsPerWin (the default 100 gives "+100");
        // a later change of that value would not reach the label. The click asks for the ad before
        // it leaves the win screen, and the self-running round repeats the same pair of calls, so
        // keep the two in step.
        var win = BuildEnd(canvas.Transform, WIN, "Level complete!", "+" + game.CoinsPerWin, DemoLook.SECONDARY, "Continue", DemoLook.POSITIVE, () =>
        {
            BaseAdDisplayer.RequestAd(); // between levels, once two are won
            game.InMenu();
        });
        var lose = BuildEnd(canvas.Transform, LOSE, "Level failed", "Try again?", DemoLook.WARM, "Menu", DemoLook.PRIMARY, game.InMenu);

        var director = canvas.SceneObject.AddComponent<TemplateDemoInterfaceManager>();
        // The director takes all five screens at once, so this has to follow the builders. The
        // round is set up last, when everything its steps switch between exists.
        director.Configure(menu, inGame, settings, win, lose);
        PlayRound(game, start);
    }

    /// <summary>Seconds the demo holds the screen it opens on before it plays on.</summary>
    public const float FIRST_HOLD = 4f;

    /// <summary>Seconds each screen of the round stands.</summary>
    public const float SCREEN_HOLD = 1.6f;

    /// <summary>
    /// The app played by itself, from the screen the demo opens on: a level won, one lost, the
    /// settings opened, and round again, each screen coming in and going out as a player's taps make it.
    /// </summary>
    private static void PlayRound(TemplateDemoGameManager game, State start)
    {
        // The steps form a ring: each entry leaves the screen that the entry before it opened, and
        // the last one returns to the menu, from which the first starts a level. Win is wrapped in
        // a lambda because its optional parameters keep it from converting directly to an Action.
        Action[] round =
        {
            game.InGame, () => game.Win(), () => { BaseAdDisplayer.RequestAd(); game.InMenu(); },
            game.InGame, game.Lose, game.InMenu, game.InSettings, game.InMenu,
        };
        // Picks the step that leaves the opening screen, not the one that enters it. Opening on
        // LOSE gives 5, the InMenu after Lose; opening on SETTINGS gives 7, the InMenu after
        // InSettings. Any other state starts at 0, as from the menu. These are positions in the
        // array above, so inserting or moving a step means updating them.
        int first = start switch
        {
            State.INGAME => 1,
            State.WIN => 2,
            State.LOSE => 5,
            State.SETTINGS => 7,
            _ => 0,
        };
        // The lead is negative, 1.6 - 4 = -2.4 seconds, which is the extra time the opening screen
        // stands compared with the later ones.
        var loop = DemoLoop.Create("Round").Ahead(SCREEN_HOLD - FIRST_HOLD);
        // All eight steps are added once, rotated to begin at first: with first = 7 the order is
        // 7, 0, 1, up to 6. The array element is read while the loop is being built, so no step
        // depends on the changing value of i.
        for (int i = 0; i < round.Length; i++) loop.Then(SCREEN_HOLD, round[(first + i) % round.Length]);
    }

    private static void BuildAudio()
    {
        var events = DataAsset.CreateInstance<AudioEventsData>();
        // Keys are taken from the TemplateDemoSounds members with nameof, so renaming a member
        // carries its key along, whereas a key typed as a string would silently stop matching.
        events.Events[nameof(TemplateDemoSounds.Click)] = Sound(Tone("click", 0.06f, 880f, 660f, SynthWave.Triangle), 0.5f);
        events.Events[nameof(TemplateDemoSounds.Win)] = Sound(Chord("win", 0.5f, 523f, 659f, 784f), 0.7f);
        events.Events[nameof(TemplateDemoSounds.Lose)] = Sound(Tone("lose", 0.45f, 330f, 165f, SynthWave.Saw), 0.5f);
        var music = Sound(Chord("music", 2f, 131f, 196f, 262f), 0.25f);
        // Music gets the Ambience type so that TemplateDemoMusic.Refresh can switch it by type
        // without touching the click, win and lose sounds.
        music.SoundType = SoundType.Ambience;
        events.Events[nameof(TemplateDemoSounds.Music)] = music;
        // The event table is complete before the manager receives it, and both the assignment and
        // the music component are made inside the construction scope. Keep them there, so that the
        // manager leaves the scope fully set up.
        using (SceneObject.Construct())
        {
            var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
            audio.AudioEventFile = events;
            audio.SceneObject.AddComponent<TemplateDemoMusic>();
        }
    }

    private static AudioData Sound(AudioClip clip, float volume) => new(new List<AudioClip?> { clip }, volume, null);

    /// <summary>
    /// Builds a one-layer sound that glides from one frequency to the other over its whole length
    /// and releases over the second half: the click falls from 880 to 660 in 0.06 s, with a release
    /// of 0.03 s.
    /// </summary>
    private static AudioClip Tone(string name, float duration, float from, float to, SynthWave wave)
    {
        var recipe = new AudioRecipe { Name = name, Duration = duration };
        recipe.Layers.Add(new AudioRecipeLayer { Wave = wave, StartFrequency = from, EndFrequency = to, Duration = duration, Release = duration * 0.5f });
        return AudioClip.Synthesize(recipe);
    }

    private static AudioClip Chord(string name, float duration, params float[] notes)
    {
        var recipe = new AudioRecipe { Name = name, Duration = duration };
        // Staggers the notes over less than the first half of the clip, each sounding for 60% of
        // it. For "win" (0.5 s, three notes) they start at 0, 0.083 and 0.167 s and last 0.3 s, so
        // the last ends at 0.467 s. With more than five notes the last one would run past the
        // recipe's duration.
        for (int i = 0; i < notes.Length; i++)
            recipe.Layers.Add(new AudioRecipeLayer { StartFrequency = notes[i], Start = i * duration / (notes.Length * 2f), Duration = duration * 0.6f, Volume = 0.5f, Release = 0.2f });
        return AudioClip.Synthesize(recipe);
    }

    // ---- screens

    private static TemplateDemoScreen Screen(Transform parent, string name, Vector2 panelSize, out RectTransform panel, bool slide = false)
    {
        // The root always fills the parent and carries the canvas, the group and the screen
        // component; callers put their content in the panel returned through the out parameter,
        // which is also the one given to the screen component.
        var root = UIFactory.CreateElement(name, parent, Vector2.Zero);
        root.StretchToParent();
        root.SceneObject.AddComponent<Canvas>();
        root.SceneObject.AddComponent<CanvasGroup>();
        var screen = root.SceneObject.AddComponent<TemplateDemoScreen>();
        // A zero size means a bare panel stretched over the whole screen, as the in-game screen
        // needs; any other size gives a rounded card with a shadow.
        if (panelSize == Vector2.Zero)
        {
            panel = UIFactory.CreateElement("Panel", root, Vector2.Zero);
            panel.StretchToParent();
        }
        else
        {
            var image = UIFactory.CreatePanel("Panel", root, panelSize, DemoLook.PANEL, DemoLook.PANEL_RADIUS);
            image.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -12f);
            panel = image.RectTransform;
        }
        screen.Panel = panel;
        screen.Slide = slide;
        return screen;
    }

    /// <summary>
    /// Adds a bold-labelled button with the demo's feedback; 720 by 140 when no size is given. With
    /// back set it also gets an AndroidBackButton, which the in-game, settings and end screens use
    /// on the button that leaves them.
    /// </summary>
    private static Button AddButton(Transform parent, string name, string text, Color color, Vector2 anchor, Vector2 offset, Action click, Vector2? size = null, bool back = false)
    {
        var button = DemoLook.At(DemoLook.Button(name, parent, size ?? new Vector2(720f, 140f), "<b>" + text + "</b>", color), anchor, offset);
        button.OnClick.AddListener(click);
        button.SceneObject.AddComponent<TemplateDemoButtonFeedback>();
        if (back) button.SceneObject.AddComponent<AndroidBackButton>();
        return button;
    }

    /// <summary>
    /// The box height follows the font size at 1.6 times, so a 56-point label is 89.6 high; only
    /// the width is chosen by the caller.
    /// </summary>
    private static Label AddLabel(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 offset, float width = 900f)
        => DemoLook.At(DemoLook.Label(name, parent, new Vector2(width, size * 1.6f), text, size), anchor, offset);

    private static TemplateDemoScreen BuildMenu(Transform parent, TemplateDemoGameManager game)
    {
        var screen = Screen(parent, MENU, new Vector2(900f, 1180f), out var panel);
        var top = new Vector2(0.5f, 1f);
        AddLabel(panel, "Title", "<b>Ashgrove</b>", DemoLook.TITLE_SIZE + 8f, top, new Vector2(0f, -90f));
        AddLabel(panel, "Subtitle", "App template", DemoLook.BODY_SIZE, top, new Vector2(0f, -230f));
        var counters = panel.SceneObject.AddComponent<TemplateDemoCounters>();
        counters.Level = AddLabel(panel, "Level", "Level", 64f, top, new Vector2(0f, -360f));
        counters.Coins = AddLabel(panel, "Coins", "coins", DemoLook.BODY_SIZE + 4f, top, new Vector2(0f, -480f));
        counters.Coins.Color = DemoLook.SECONDARY;
        var bottom = new Vector2(0.5f, 0f);
        AddButton(panel, "PlayButton", "Play", DemoLook.PRIMARY, bottom, new Vector2(0f, 400f), game.InGame);
        AddButton(panel, "SettingsButton", "Settings", DemoLook.LIGHT, bottom, new Vector2(0f, 220f), game.InSettings);
        AddLabel(panel, "Hint", "Coins and level are saved", 36f, bottom, new Vector2(0f, 80f)).Color = DemoLook.LIGHT;
        return screen;
    }

    private static TemplateDemoScreen BuildInGame(Transform parent, TemplateDemoGameManager game)
    {
        var screen = Screen(parent, INGAME, Vector2.Zero, out var slidingPanel, slide: true);
        // The safe zone sits inside the sliding panel, so the slide never disturbs its insets.
        var panel = UIFactory.CreateElement("SafeZone", slidingPanel, Vector2.Zero);
        panel.StretchToParent();
        panel.SceneObject.AddComponent<SafeZoneUIContainer>();
        var top = new Vector2(0.5f, 1f);
        var hud = UIFactory.CreatePanel("Hud", panel, new Vector2(984f, 170f), DemoLook.PANEL, DemoLook.PANEL_RADIUS);
        DemoLook.At(hud, top, new Vector2(0f, -DemoLook.MARGIN));
        var counters = hud.SceneObject.AddComponent<TemplateDemoCounters>();
        counters.Level = AddLabel(hud.Transform, "Level", "Level", 56f, new Vector2(0f, 0.5f), new Vector2(200f, 0f), 420f);
        counters.Coins = AddLabel(hud.Transform, "Coins", "coins", DemoLook.BODY_SIZE, new Vector2(1f, 0.5f), new Vector2(-40f, 0f), 420f);
        counters.Coins.Color = DemoLook.SECONDARY;
        counters.Coins.Alignment = TextAnchor.MiddleRight;
        counters.Level.Alignment = TextAnchor.MiddleLeft;
        // Moving the pivot to the left edge makes the position measure that edge, so the 40 below
        // replaces the 200 passed to AddLabel and mirrors the 40 inset of the coins on the right.
        counters.Level.RectTransform.Pivot = new Vector2(0f, 0.5f);
        counters.Level.RectTransform.AnchoredPosition = new Vector2(40f, 0f);
        AddLabel(panel, "Playing", "<b>Playing…</b>", DemoLook.TITLE_SIZE, new Vector2(0.5f, 0.5f), new Vector2(0f, 300f));
        var reviveResult = AddLabel(panel, "ReviveResult", "", DemoLook.BODY_SIZE, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f));
        AddRevive(panel, reviveResult);

        var bottom = new Vector2(0.5f, 0f);
        // Two buttons 468 wide centred at -246 and 246 cover -480 to -12 and 12 to 480, leaving a
        // gap of 24; changing the width means moving the offsets too.
        AddButton(panel, "WinButton", "Win", DemoLook.POSITIVE, bottom, new Vector2(-246f, 420f), () => game.Win(), new Vector2(468f, 140f));
        AddButton(panel, "LoseButton", "Lose", DemoLook.DANGER, bottom, new Vector2(246f, 420f), game.Lose, new Vector2(468f, 140f));
        AddButton(panel, "MenuButton", "Menu", DemoLook.LIGHT, bottom, new Vector2(0f, DemoLook.MARGIN), game.InMenu, new Vector2(984f, 130f), back: true);
        return screen;
    }

    private static void AddRevive(RectTransform panel, Label result)
    {
        // Assembled by hand instead of through AddButton because its clickable component is a
        // RewardedAdButton, which needs its own graphic, placement name and listeners.
        var rt = UIFactory.CreateElement("ReviveButton", panel, new Vector2(720f, 150f));
        DemoLook.At(rt, new Vector2(0.5f, 0.5f), new Vector2(0f, 100f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = ShapeSprites.RoundedRect(20);
        image.Type = ImageType.Sliced;
        image.Color = DemoLook.SECONDARY;
        var label = UIFactory.AddFillLabel(rt, "<b>Revive (watch ad)</b>", DemoLook.BODY_SIZE, DemoLook.DARK_TEXT, TextAnchor.MiddleCenter);
        // The object stays inactive while the ad button receives its graphic, placement and
        // listeners, and is activated only at the end, once nothing is left to configure.
        rt.SceneObject.SetActive(false);
        var button = rt.SceneObject.AddComponent<RewardedAdButton>();
        button.TargetGraphic = image;
        button.SetPlacementName(REVIVE_PLACEMENT);
        button.OnRewardedAdStatusChanged.AddListener(ready => label.Text = ready ? "<b>Revive (watch ad)</b>" : "<b>Revive</b> (no video yet)");
        // The outcome of the ad only changes this text; the game state, level and coins are left
        // as they were.
        button.OnRewardedAdCompleted.AddListener(rewarded => result.Text = rewarded ? "Revived: <b>one more life</b>" : "Closed early: no revive");
        rt.SceneObject.AddComponent<TemplateDemoButtonFeedback>();
        rt.SceneObject.SetActive(true);
    }

    private static TemplateDemoScreen BuildSettings(Transform parent, TemplateDemoGameManager game)
    {
        var screen = Screen(parent, SETTINGS, new Vector2(900f, 1100f), out var panel);
        var top = new Vector2(0.5f, 1f);
        AddLabel(panel, "Title", "<b>Settings</b>", DemoLook.TITLE_SIZE, top, new Vector2(0f, -90f));
        // The three switches must be assigned before this component's first frame: it loads and
        // subscribes to them only then, and skips any that is still null.
        var rows = screen.SceneObject.AddComponent<TemplateDemoSettings>();
        rows.Sound = AddSwitch(panel, "Sound", 0);
        rows.Music = AddSwitch(panel, "Music", 1);
        rows.Haptics = AddSwitch(panel, "Haptics", 2);
        AddButton(panel, "BackButton", "Back", DemoLook.PRIMARY, new Vector2(0.5f, 0f), new Vector2(0f, 70f), game.InMenu, back: true);
        return screen;
    }

    private static SettingsSliderButton AddSwitch(RectTransform panel, string name, int row)
    {
        // Rows hang from the panel's top at a pitch of 190: row 0 at -300, row 1 at -490, row 2 at
        // -680. The switch is taller than its label (120 against 52 * 1.6 = 83.2), and half the
        // difference, 18.4, is where the 18 added to its position comes from.
        float y = -300f - row * 190f;
        var label = AddLabel(panel, name + "Label", name, 52f, new Vector2(0f, 1f), new Vector2(80f, y), 440f);
        label.Alignment = TextAnchor.MiddleLeft;
        var button = UIFactory.CreateButton(name + "Switch", panel, new Vector2(240f, 120f), "");
        DemoLook.At(button, new Vector2(1f, 1f), new Vector2(-80f, y + 18f)); // centred on its label
        // Relies on CreateButton having set an Image as the target graphic; another graphic type
        // would fail the cast, and null would fail on the next line.
        var back = (Image)button.TargetGraphic!;
        back.Sprite = ShapeSprites.RoundedRect(56);
        var shadow = back.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, -8f);
        var status = UIFactory.CreateImage("Status", button.Transform, new Vector2(44f, 44f), Color.White, ShapeSprites.Circle(44));
        status.RectTransform.AnchoredPosition = new Vector2(-60f, 0f);
        status.RaycastTarget = false;
        var knob = UIFactory.CreateImage("Knob", button.Transform, new Vector2(96f, 96f), DemoLook.LIGHT, ShapeSprites.Circle(96));
        // The 96-wide knob centred at 60 reaches 108 of the switch's half width of 120, leaving
        // the same margin of 12 as above and below it. The status dot sits at the mirrored
        // position.
        knob.RectTransform.AnchoredPosition = new Vector2(60f, 0f);
        knob.RaycastTarget = false;
        var sw = button.SceneObject.AddComponent<SettingsSliderButton>();
        var darkShadow = new Color(0f, 0f, 0f, 0.35f);
        sw.Configure(status, knob, back, shadow, ShapeSprites.Circle(44), ShapeSprites.Ring(44, 6f),
            DemoLook.POSITIVE, DemoLook.BACKGROUND, darkShadow, darkShadow);
        button.SceneObject.AddComponent<TemplateDemoButtonFeedback>();
        return sw;
    }

    private static TemplateDemoScreen BuildEnd(Transform parent, string name, string title, string big, Color bigColor, string action, Color actionColor, Action click)
    {
        var screen = Screen(parent, name, new Vector2(900f, 900f), out var panel);
        var top = new Vector2(0.5f, 1f);
        AddLabel(panel, "Title", "<b>" + title + "</b>", DemoLook.TITLE_SIZE, top, new Vector2(0f, -100f));
        // Text longer than six characters gets the smaller size: "+100" has four and is shown as a
        // big number, "Try again?" has ten and is set at 72.
        AddLabel(panel, "Big", "<b>" + big + "</b>", big.Length > 6 ? 72f : DemoLook.BIG_NUMBER_SIZE + 20f, top, new Vector2(0f, -300f)).Color = bigColor;
        AddButton(panel, "ActionButton", action, actionColor, new Vector2(0.5f, 0f), new Vector2(0f, 90f), click, back: true);
        return screen;
    }
}

/// <summary>Starts the ad service as the start-up would (consent is the boot scene's, not the demo's).</summary>
public class TemplateDemoAds : Behaviour
{
    protected override void OnFirstFrame()
    {
        // Initialization runs as a routine, over frames, so the scene is already up while ads get
        // ready; without a platform nothing is started.
        if (AdManager.HasPlatform()) StartRoutine(AdManager.PreinitializeAndInitialize());
    }
}

/// <summary>Keeps the switches and the record in step, and applies each change to the audio and haptics managers.</summary>
public class TemplateDemoSettings : Behaviour
{
    public SettingsSliderButton? Sound;
    public SettingsSliderButton? Music;
    public SettingsSliderButton? Haptics;

    protected override void OnFirstFrame()
    {
        var data = BaseData.Instance;
        // Without a save record the switches are neither loaded nor subscribed, so flipping them
        // then changes no setting.
        if (data == null) return;
        // Values are loaded before the handlers are attached, so showing the saved state does not
        // run them; the other way round, opening the scene could write the record and request a
        // haptic pulse.
        Sound?.SetValue(data.Sounds, true);
        Music?.SetValue(data.Music, true);
        Haptics?.SetValue(data.Haptics, true);
        if (Sound != null) Sound.OnValueChanged += OnSound;
        if (Music != null) Music.OnValueChanged += OnMusic;
        if (Haptics != null) Haptics.OnValueChanged += OnHaptics;
    }

    private static void OnSound(bool on)
    {
        if (BaseData.Instance is { } data) data.Sounds = on;
        AudioManager.SetAudioEnabled(on);
        // Switching sound on must not override the music switch, so Refresh applies the record's
        // value to the Ambience type again: with Music false it ends disabled and no loop is
        // started.
        if (on) TemplateDemoMusic.Refresh();
    }

    private static void OnMusic(bool on)
    {
        // Must come before Refresh, which takes the setting from the record and not from this
        // argument.
        if (BaseData.Instance is { } data) data.Music = on;
        TemplateDemoMusic.Refresh();
    }

    private static void OnHaptics(bool on)
    {
        if (BaseData.Instance is { } data) data.Haptics = on;
        HapticsManager.HapticsEnabled = on;
        // Requested after the flag is set, so it is made under the new setting; asked for earlier,
        // switching on would request the pulse while haptics were still off.
        HapticsManager.Haptics(HapticKind.SoftImpact);
    }
}

/// <summary>The demo's music loop: plays while the record's music switch and the sound switch are on.</summary>
public class TemplateDemoMusic : Behaviour
{
    protected override void OnFirstFrame() => Refresh();

    /// <summary>
    /// Brings playback in line with the record and can be called repeatedly: the IsPlaying check
    /// keeps a second loop from starting over the first. A missing record counts as music off. Only
    /// the music switch is read here; the sound switch acts through AudioManager.SetAudioEnabled in
    /// OnSound.
    /// </summary>
    public static void Refresh()
    {
        bool on = BaseData.Instance is { Music: true };
        AudioManager.SetAudioEnabled(on, SoundType.Ambience);
        if (on && !AudioManager.IsPlaying(TemplateDemoSounds.Music)) AudioManager.Play(TemplateDemoSounds.Music, loop: true);
    }
}
