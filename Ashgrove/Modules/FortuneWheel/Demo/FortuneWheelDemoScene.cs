/*
 * Builds the fortune wheel demo in code and gives it its save record, managers, sounds and
 * reactions. Build sets up services and audio first, then the managers, the camera and the canvas,
 * and BuildScreen assembles the wheel, its spin buttons and the tutorial hand and connects them by
 * reference. A spin starts through FortuneWheelContainer.ActivateWheel, reached from the free
 * button, from a completed rewarded video or from SpinByItself. Coins earned come back through the
 * data manager's event to FortuneWheelDemoFeedback, which bursts sprites that
 * DEMO_ShopCanvasCoinsLite adds to its counter as they land. Components with a Configure method
 * need it called before their OnCreated or first frame, because that is where they subscribe.
 */
using System.Collections;
using System.Globalization;
using Ashgrove.Audio;
using Ashgrove.Demo;
using Ashgrove.Haptics;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Native;
using Ashgrove.Shop.Demo;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;
using Ashgrove.Widgets;

namespace Ashgrove.FortuneWheel.Demo;

/// <summary>The wheel demo's sounds.</summary>
public enum FortuneWheelDemoSounds { None = 0, Click = 1, Win = 2 }

/// <summary>The wheel demo's record: the template's fields, stored under "SAVE" in the demo's own data folder.</summary>
public class FortuneWheelDemoData : BaseData
{
    /// <summary>
    /// Runs once, at the first use of this class, so it cannot put the type back if other code
    /// assigns Save.SaveType later; Use does that.
    /// </summary>
    static FortuneWheelDemoData() => Save.SaveType = typeof(FortuneWheelDemoData);

    /// <summary>
    /// Assigns the save type on each call, whether or not the static constructor has already run.
    /// Call it before loading, since Save.SaveType is shared static state.
    /// </summary>
    public static void Use() => Save.SaveType = typeof(FortuneWheelDemoData);
}

/// <summary>
/// Loads the save as FortuneWheelDemoData; the rest of its behaviour comes from BaseDataManager.
/// </summary>
public class FortuneWheelDemoDataManager : BaseDataManager
{
    /// <summary>
    /// Replaces the base loading step, and does not call the base version.
    /// </summary>
    protected override void LoadData()
    {
        // Must come before Load, so that the shared save type and the type argument below name the
        // same record.
        FortuneWheelDemoData.Use();
        Save.Load<FortuneWheelDemoData>(null, Save.KEYNAME);
    }
}

/// <summary>The wheel demo's state machine: it sits in the menu.</summary>
public class FortuneWheelDemoGameManager : BaseGameManager
{
    /// <summary>
    /// Waits for the first frame, when the managers created beside this one in Build already exist.
    /// </summary>
    protected override void OnFirstFrame() => InMenu();
}

/// <summary>
/// The fortune wheel demo: a wheel of eight coin prizes turned by dragging, its ticking pointer,
/// god rays while it free-wheels, four free spins and four paid with the fake rewarded video, the
/// spin counter, the tutorial hand after a weak swipe, and the prize flying into the coin counter.
/// </summary>
public static class FortuneWheelDemoScene
{
    /// <summary>
    /// The demo's name as a constant, for code that refers to the scene by name.
    /// </summary>
    public const string NAME = "FortuneWheelDemo";
    /// <summary>
    /// Diameter of the wheel in canvas units. The rim, the knob, the pointer, and the icon and
    /// label in a slot are placed from it, so a radius of 430 is behind the offsets below.
    /// </summary>
    public const float WHEEL_SIZE = 860f;
    public const string REWARDED_PLACEMENT = "default";
    /// <summary>The number of the tick's sound in the project's event enumeration.</summary>
    public const int TICK_SOUND = 1;

    /// <summary>
    /// Coin amounts in slot order; the wheel gets one slot for each entry. Index 6, the 1000 prize,
    /// has its own colour in BuildScreen, so reordering this list means changing that index too.
    /// </summary>
    public static readonly int[] PRIZES = { 100, 50, 250, 75, 500, 150, 1000, 25 };

    /// <summary>
    /// Used in turn by slot index modulo four. With eight slots the last takes colour 3 and the
    /// first colour 0, so neighbours differ where the circle closes too; a count such as nine would
    /// put colour 0 next to itself.
    /// </summary>
    private static readonly Color[] SECTOR_COLORS =
    {
        new(0.25f, 0.55f, 0.95f, 1f), new(0.95f, 0.45f, 0.35f, 1f), new(0.3f, 0.75f, 0.5f, 1f), new(0.62f, 0.45f, 0.95f, 1f),
    };

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from TOP are negative to
    /// move into the screen and offsets from BOTTOM are positive.
    /// </summary>
    private static readonly Vector2 TOP = new(0.5f, 1f);
    private static readonly Vector2 BOTTOM = new(0.5f, 0f);
    private static readonly Vector2 CENTRE = new(0.5f, 0.5f);

    /// <summary>
    /// Fills the scene from nothing. The native layer, ads, the coin sprite and audio are set up
    /// before the objects that use them are made.
    /// </summary>
    public static void Build(Scene scene)
    {
        QSXNative.InstallDesktop();
        Ashgrove.MobileToolkit.Ads.EditorFakeAds.EditorFakeAdsPlatform.NameInSettings();
        AdManager.Install();
        ShopDemoArt.RegisterCoinSprite();
        BuildAudio();
        // Groups the creation of the managers, so that they come into being as one set.
        using (SceneObject.Construct())
        {
            new SceneObject("DataManager").AddComponent<FortuneWheelDemoDataManager>();
            new SceneObject("HapticsManager").AddComponent<HapticsManager>();
            new SceneObject("GameManager").AddComponent<FortuneWheelDemoGameManager>();
            new SceneObject("ControlsManager").AddComponent<ControlsManager>();
            new SceneObject("AdsBoot").AddComponent<ShopDemoAds>();
        }
        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = DemoLook.BACKGROUND;
        // The camera draws no scene layer and only fills the view with the background colour; what
        // the player sees comes from the canvas.
        camera.CullingMask = LayerMask.Nothing;

        var canvas = UIFactory.CreateCanvas("UI");
        var background = UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, DemoLook.BACKGROUND);
        background.RectTransform.StretchToParent();
        // Decoration is taken out of pointer hits here and below, so that it cannot catch a press
        // meant for the wheel or a button.
        background.RaycastTarget = false;

        // BuildScreen adds components first and configures them afterwards, while some of them
        // read those references in OnCreated. The whole screen is therefore built inside this
        // scope, and moving part of it outside could leave a subscription unmade.
        using (SceneObject.Construct())
        {
            var screen = BuildScreen(canvas.Transform);
            var director = canvas.SceneObject.AddComponent<DemoInterfaceManager>();
            director.CanvasFortuneWheel = screen;
        }
    }

    /// <summary>
    /// Swipes the wheel as a player would, unless it is still turning; <paramref name="refill"/>
    /// gives the free spins back once every spin is used, so a looping demo never runs dry.
    /// </summary>
    public static void SpinByItself(bool refill)
    {
        // Stops both when there is no wheel and when the wheel is already activated, so calling
        // this repeatedly does not start a second swipe on a turning wheel.
        if (SceneObject.FindFirst<FortuneWheel>() is not { IsActivated: false } wheel) return;
        // Both counts must be exactly 0. Only the four free spins come back, so after the first
        // refill a looping demo runs on free spins alone.
        if (refill && SceneObject.FindFirst<TicketManager>() is { FreeSpins: 0, RewardedSpins: 0 } tickets) tickets.SetFreeSpinsCount(4);
        // Goes straight to the container, as the free button does, so a rewarded spin taken here
        // shows no video.
        SceneObject.FindFirst<FortuneWheelContainer>()?.ActivateWheel();
        // Eight moves of 18 degrees make a drag of 144 degrees.
        FortuneWheelDemoSwipe.Start(wheel, 8, 18f);
    }

    /// <summary>
    /// Click and Win are stored under their enum names, the keys that go with playing them by enum
    /// value, so renaming a member renames its key. The tick is registered by number instead,
    /// because Tick.HitSoundEvent holds a number.
    /// </summary>
    private static void BuildAudio()
    {
        var events = DataAsset.CreateInstance<AudioEventsData>();
        events.Events[nameof(FortuneWheelDemoSounds.Click)] = Sound(Tone("click", 0.06f, 880f, 660f, SynthWave.Triangle), 0.5f);
        ShopDemoScene.AddNumberedSound(events, TICK_SOUND, Sound(Tone("tick", 0.03f, 1800f, 1400f, SynthWave.Square), 0.18f));
        events.Events[nameof(FortuneWheelDemoSounds.Win)] = Sound(Tone("win", 0.4f, 523f, 1046f, SynthWave.Triangle), 0.6f);
        using (SceneObject.Construct())
        {
            var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
            audio.AudioEventFile = events;
            // A fast wheel ticks many times a second.
            audio.InitialSourceCount = 24;
        }
    }

    /// <summary>
    /// Wraps a single clip as the only entry in the sound's clip list.
    /// </summary>
    private static AudioData Sound(AudioClip clip, float volume) => new(new List<AudioClip?> { clip }, volume, null);

    /// <summary>
    /// Synthesizes a one-layer clip whose pitch moves from one frequency to the other. The release
    /// takes half of the duration: the win sound, 0.4 seconds long, fades over 0.2 while rising an
    /// octave from 523 to 1046.
    /// </summary>
    private static AudioClip Tone(string name, float duration, float from, float to, SynthWave wave)
    {
        var recipe = new AudioRecipe { Name = name, Duration = duration };
        recipe.Layers.Add(new AudioRecipeLayer { Wave = wave, StartFrequency = from, EndFrequency = to, Duration = duration, Release = duration * 0.5f });
        return AudioClip.Synthesize(recipe);
    }

    /// <summary>
    /// The box is 1.6 times the text size in height, so a size of 40 gets 64 units. The width does
    /// not follow the text; pass a smaller one inside narrow parents such as the counter pill.
    /// </summary>
    private static Label AddLabel(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 offset, float width = 900f)
        => DemoLook.At(DemoLook.Label(name, parent, new Vector2(width, size * 1.6f), text, size), anchor, offset);

    /// <summary>
    /// Adds bold text, press feedback and a drop shadow to the shared button look. The shadow needs
    /// the button's target graphic to be an Image; another kind would fail at the cast.
    /// </summary>
    private static Button AddButton(Transform parent, string name, string text, Color color, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var button = DemoLook.At(DemoLook.Button(name, parent, size, "<b>" + text + "</b>", color), anchor, offset);
        button.SceneObject.AddComponent<ShopDemoButtonFeedback>();
        ((Image)button.TargetGraphic!).SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -8f);
        return button;
    }

    /// <summary>
    /// Creates elements from back to front: rays, rim, wheel, hub, pointer, then the controls and
    /// the hand. Moving a creation step therefore changes what covers what.
    /// </summary>
    private static CanvasFortuneWheel BuildScreen(Transform parent)
    {
        var root = UIFactory.CreateElement("FortuneWheelScreen", parent, Vector2.Zero);
        root.StretchToParent();
        root.SceneObject.AddComponent<Canvas>();
        var screen = root.SceneObject.AddComponent<CanvasFortuneWheel>();
        screen.BroadcastMessages = true;
        // Holds the visible content, so that the show animation scales this element and leaves the
        // root canvas at full size.
        var body = UIFactory.CreateElement("Body", root, Vector2.Zero);
        body.StretchToParent();
        var show = body.SceneObject.AddComponent<TweenPlayer>();
        show.AutoStart = TweenPlayer.StartBehaviour.OnShow;
        show.AnimationType = TweenPlayer.Type.Scale;
        show.SpecifyStartEndValues = true;
        show.StartScale = Vector3.One * 0.85f;
        show.EndScale = Vector3.One;
        show.Duration = DemoLook.SHOW_DURATION;
        // An out-back curve overshoots its end value, so the body grows slightly past full size
        // before settling at 1.
        show.Curve = ShopDemoScene.OutBack();
        screen.ShowTween = show;

        var title = AddLabel(body, "Title", "<b>Lucky Wheel</b>", DemoLook.TITLE_SIZE + 8f, TOP, new Vector2(0f, -170f));
        var subtitle = AddLabel(title.Transform, "Subtitle", "Swipe the wheel to spin it", DemoLook.BODY_SIZE, BOTTOM, new Vector2(0f, -60f));
        subtitle.Color = DemoLook.LIGHT;
        var close = DemoLook.At(DemoLook.CloseButton("CloseButton", body), new Vector2(0f, 1f), new Vector2(DemoLook.MARGIN, -DemoLook.MARGIN));
        var coins = BuildCoins(body);

        // The wheel, its rays behind and its pointer on top.
        var centre = new Vector2(0f, 80f);
        var rays = UIFactory.CreateImage("GodRays", body, new Vector2(1500f, 1500f), new Color(1f, 0.9f, 0.55f, 0.5f), FortuneWheelDemoArt.Rays());
        DemoLook.At(rays, CENTRE, centre);
        rays.RaycastTarget = false;
        // Hidden at first, as the rays belong to the free-wheeling phase; FortuneWheelGodRays is
        // attached to this object once the wheel exists.
        rays.Enabled = false;
        var raysSpin = rays.SceneObject.AddComponent<TweenPlayer>();
        raysSpin.AutoStart = TweenPlayer.StartBehaviour.OnEnabled;
        raysSpin.AnimationType = TweenPlayer.Type.Rotate;
        // One loop turns 360 degrees in 12 seconds, or 30 degrees a second. The linear curve and
        // incremental looping keep that speed across the seam, and a loop count of -1 repeats
        // without end.
        raysSpin.Axis = new Vector3(0f, 0f, 360f);
        raysSpin.Amplitude = 1f;
        raysSpin.Duration = 12f;
        raysSpin.LoopCount = -1;
        raysSpin.LoopType = LoopType.Incremental;
        raysSpin.Curve = FloatCurve.Linear(0f, 0f, 1f, 1f);

        var rim = UIFactory.CreateImage("Rim", body, new Vector2(WHEEL_SIZE + 56f, WHEEL_SIZE + 56f), DemoLook.PANEL, ShapeSprites.Circle(512));
        DemoLook.At(rim, CENTRE, centre);
        rim.RaycastTarget = false;
        rim.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -14f);

        var wheelRect = UIFactory.CreateElement("Wheel", body, new Vector2(WHEEL_SIZE, WHEEL_SIZE));
        DemoLook.At(wheelRect, CENTRE, centre);
        // The wheel has to turn about its middle, and FortuneWheelDemoSwipe also takes the
        // transform's position as the centre of its circle.
        wheelRect.Pivot = new Vector2(0.5f, 0.5f);
        // Has the same size, place and pivot as the wheel, so a template's local position means
        // the same distance from the centre under either parent.
        var templates = UIFactory.CreateElement("Templates", body, new Vector2(WHEEL_SIZE, WHEEL_SIZE));
        DemoLook.At(templates, CENTRE, centre);
        templates.Pivot = new Vector2(0.5f, 0.5f);
        var slotTemplate = BuildSlotTemplate(templates);
        var knobTemplate = UIFactory.CreateImage("Knob", templates, new Vector2(34f, 34f), DemoLook.LIGHT, ShapeSprites.Circle(64));
        knobTemplate.RaycastTarget = false;
        // 430 - 22 puts the knob's centre 408 units out. Being 34 wide, it reaches 425 and stays
        // inside the wheel's edge.
        knobTemplate.Transform.LocalPosition = new Vector3(0f, WHEEL_SIZE / 2f - 22f, 0f);
        knobTemplate.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -4f);
        // The templates are patterns to copy, so they are switched off and do not show up
        // themselves.
        slotTemplate.SetActive(false);
        knobTemplate.SceneObject.SetActive(false);

        var hub = UIFactory.CreateImage("Hub", body, new Vector2(150f, 150f), DemoLook.LIGHT, ShapeSprites.Circle(256));
        DemoLook.At(hub, CENTRE, centre);
        hub.RaycastTarget = false;
        hub.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -6f);
        var hubDot = UIFactory.CreateImage("HubDot", hub.Transform, new Vector2(70f, 70f), DemoLook.SECONDARY, ShapeSprites.Circle(128));
        hubDot.RaycastTarget = false;

        var tickImage = UIFactory.CreateImage("Tick", body, new Vector2(90f, 120f), DemoLook.DANGER, FortuneWheelDemoArt.Pointer());
        tickImage.RaycastTarget = false;
        // Relative to the body's centre this is 80 + 430 + 60 = 570 units up, which is 60 above
        // the top of the wheel.
        DemoLook.At(tickImage, CENTRE, centre + new Vector2(0f, WHEEL_SIZE / 2f + 60f));
        // 0.8 of 120 is 96 units from the bottom, close to the hinge drawn at y = 92, so the
        // pointer swings about its hinge and not about its middle.
        tickImage.RectTransform.Pivot = new Vector2(0.5f, 0.8f);
        tickImage.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -6f);

        var slots = new WheelSlotData[PRIZES.Length];
        for (int i = 0; i < PRIZES.Length; i++)
        {
            var prize = DataAsset.CreateInstance<CurrencyBaseWheelSlot>();
            prize.Quantity = PRIZES[i];
            prize.Image = ShopDemoArt.Coin();
            // The 1000 prize at index 6 is gold; the others take the repeating colours.
            slots[i] = new WheelSlotData(prize, i == 6 ? new Color(0.85f, 0.65f, 0.2f, 1f) : SECTOR_COLORS[i % SECTOR_COLORS.Length]);
        }
        var wheel = wheelRect.SceneObject.AddComponent<FortuneWheel>();
        var tick = tickImage.SceneObject.AddComponent<Tick>();
        tick.Wheel = wheel;
        tick.HitSoundEvent = TICK_SOUND;
        wheel.Tick = tick;
        wheel.SlotTemplate = slotTemplate;
        wheel.KnobTemplate = knobTemplate.SceneObject;
        // Comes after the templates are assigned and while the screen is still under construction,
        // so the wheel has both its patterns and its prizes when it builds.
        wheel.SetSlotsBeforeBuild(slots);
        wheelRect.SceneObject.AddComponent<FortuneWheelControlsManager>().Wheel = wheel;
        rays.SceneObject.AddComponent<FortuneWheelGodRays>().Wheel = wheel;

        // Tickets, counter and the three spin buttons.
        var tickets = body.SceneObject.AddComponent<TicketManager>();
        tickets.Wheel = wheel;
        var counterPill = UIFactory.CreatePanel("SpinCounter", body, new Vector2(420f, 100f), DemoLook.PANEL, DemoLook.PANEL_RADIUS);
        DemoLook.At(counterPill, BOTTOM, new Vector2(0f, 300f));
        AddLabel(counterPill.Transform, "Caption", "Spins left", 40f, new Vector2(0f, 0.5f), new Vector2(36f, 0f), 240f).Alignment = TextAnchor.MiddleLeft;
        var count = AddLabel(counterPill.Transform, "Count", "8", 56f, new Vector2(1f, 0.5f), new Vector2(-36f, 0f), 120f);
        count.Alignment = TextAnchor.MiddleRight;
        count.Color = DemoLook.SECONDARY;
        var counter = counterPill.SceneObject.AddComponent<FortuneWheelSpinCounter>();
        counter.TicketManager = tickets;
        counter.Text = count;

        var buttonSize = new Vector2(720f, 150f);
        // The three spin buttons have the same size and position, so only one should be active at
        // a time. The container receives all three objects below in order to switch between them.
        var free = AddButton(body, "FreeSpinButton", "SPIN  ·  Free", DemoLook.POSITIVE, BOTTOM, new Vector2(0f, 110f), buttonSize);
        var rewarded = ShopDemoScene.RewardedButton(body, "RewardedSpinButton", "▶  SPIN  ·  Watch a video", DemoLook.SECONDARY, BOTTOM, new Vector2(0f, 110f), buttonSize);
        Button paid = rewarded;
        var none = AddButton(body, "NoSpinButton", "No spins left", DemoLook.PANEL, BOTTOM, new Vector2(0f, 110f), buttonSize);
        none.Interactable = false;
        none.GetComponentInChildren<Label>(true)!.Color = new Color(0.6f, 0.65f, 0.75f, 1f);

        var container = body.SceneObject.AddComponent<FortuneWheelContainer>();
        container.Configure(wheel, tickets, free.SceneObject, paid.SceneObject, none.SceneObject, title.SceneObject, close.SceneObject);
        free.OnClick.AddListener(container.ActivateWheel);
        // Unlike the free button, this one has no click listener that activates the wheel.
        // Activation waits for the video to report a reward.
        paid.SceneObject.AddComponent<FortuneWheelRewardedSpin>().Configure(rewarded, container);
        close.SceneObject.AddComponent<FortuneWheelMenuButton>().Button = close.SceneObject;
        // The instance is looked up at click time, so the click does nothing when there is no game
        // manager.
        close.OnClick.AddListener(() => BaseGameManager.Instance?.InMenu());

        // The hand that shows how to swipe.
        var hand = UIFactory.CreateImage("TutorialHand", body, new Vector2(150f, 150f), Color.White, FortuneWheelDemoArt.Hand());
        hand.RaycastTarget = false;
        DemoLook.At(hand, CENTRE, centre + new Vector2(0f, -240f));
        hand.Enabled = false;
        var handHolder = hand.RectTransform;
        var swipe = hand.SceneObject.AddComponent<TweenPlayer>();
        // Does not start by itself; FortuneWheelTutorialHand gets both the image and this tween
        // and decides when they run.
        swipe.AutoStart = TweenPlayer.StartBehaviour.Manual;
        swipe.AnimationType = TweenPlayer.Type.Translate;
        swipe.Axis = new Vector3(-1f, 0.25f, 0f);
        // Multiplied by the axis, this moves the hand 520 units left and 130 up in 0.9 seconds.
        // With the 0.3 second pause the gesture repeats every 1.2 seconds, from its starting point
        // each time.
        swipe.Amplitude = 520f;
        swipe.Duration = 0.9f;
        swipe.LoopCount = -1;
        swipe.LoopType = LoopType.Restart;
        swipe.DelayBetweenLoops = 0.3f;
        swipe.Curve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
        var tutorial = body.SceneObject.AddComponent<FortuneWheelTutorialHand>();
        tutorial.TutorialHand = hand;
        tutorial.HandTweener = swipe;
        tutorial.Wheel = wheel;

        body.SceneObject.AddComponent<FortuneWheelDemoFeedback>().Configure(wheel, coins);
        return screen;
    }

    /// <summary>
    /// Makes the pattern for one slot, drawn as if it sat at the top of the wheel. The slot is as
    /// large as the wheel and pivots at its centre, so rotating a copy carries its sector, icon and
    /// label round together.
    /// </summary>
    private static SceneObject BuildSlotTemplate(RectTransform parent)
    {
        var slot = UIFactory.CreateElement("Slot", parent, new Vector2(WHEEL_SIZE, WHEEL_SIZE));
        slot.Pivot = new Vector2(0.5f, 0.5f);
        slot.AnchoredPosition = Vector2.Zero;
        var background = UIFactory.CreateImage("Sector", slot, new Vector2(WHEEL_SIZE, WHEEL_SIZE), Color.White, ShapeSprites.Circle(512));
        // A radial fill lets a full disc appear as a wedge: a fill amount of one eighth would show
        // 45 degrees, clockwise from the top.
        background.Type = ImageType.Filled;
        background.FillMethod = FillMethod.Radial360;
        background.FillOrigin = (int)Origin360.Top;
        background.FillClockwise = true;
        background.RaycastTarget = false;
        var icon = UIFactory.CreateImage("Icon", slot, new Vector2(96f, 96f), Color.White);
        // The icon's centre is 320 units out and the label's 220. With heights of 96 and 80 they
        // cover 272 to 368 and 180 to 260, so they do not overlap.
        icon.Transform.LocalPosition = new Vector3(0f, WHEEL_SIZE / 2f - 110f, 0f);
        icon.RaycastTarget = false;
        var label = DemoLook.Label("Quantity", slot, new Vector2(220f, 80f), "", 52f);
        label.Text = "";
        label.Transform.LocalPosition = new Vector3(0f, WHEEL_SIZE / 2f - 210f, 0f);
        var component = slot.SceneObject.AddComponent<FortuneWheelSlot>();
        component.BackgroundImage = background;
        component.Icon = icon;
        component.Quantity = label;
        return slot.SceneObject;
    }

    /// <summary>
    /// Puts the coin counter in the top right corner. The body is passed along with the pill, and
    /// the spawner that comes back is handed to the component together with the counter and its
    /// icon.
    /// </summary>
    private static DEMO_ShopCanvasCoinsLite BuildCoins(RectTransform body)
    {
        var pill = UIFactory.CreatePanel("CoinPill", body, new Vector2(360f, 110f), DemoLook.PANEL, DemoLook.PANEL_RADIUS);
        DemoLook.At(pill, new Vector2(1f, 1f), new Vector2(-DemoLook.MARGIN, -DemoLook.MARGIN));
        var (icon, counter, spawner) = ShopDemoArt.CoinCounter(pill.Transform, body, 200f);
        var coins = pill.SceneObject.AddComponent<DEMO_ShopCanvasCoinsLite>();
        coins.Configure(spawner, counter, icon.Transform);
        return coins;
    }
}

/// <summary>The coin counter of the wheel demo: the same behaviour as the shop demo's, on a plain element.</summary>
public class DEMO_ShopCanvasCoinsLite : Behaviour
{
    private SpriteBurstSpawner? m_Spawner;
    private CountingText? m_Text;
    private Transform? m_Icon;
    /// <summary>
    /// The total the counter is heading for, kept apart from the saved coins so that it rises only
    /// as sprites land.
    /// </summary>
    private double m_Displayed;

    /// <summary>
    /// Must run before OnCreated, which subscribes to the spawner only if it is already set; called
    /// later, bursts would still fly but the number would not move.
    /// </summary>
    public void Configure(SpriteBurstSpawner spawner, CountingText text, Transform icon)
    {
        m_Spawner = spawner;
        m_Text = text;
        m_Icon = icon;
    }

    protected override void OnCreated()
    {
        if (m_Spawner != null) m_Spawner.OnSpriteReachedDestination += Landed;
    }

    /// <summary>
    /// Starts from the saved coins, or 0 without a record, and sets the text at once instead of
    /// counting up to it.
    /// </summary>
    protected override void OnFirstFrame()
    {
        m_Displayed = BaseData.Instance?.Coins ?? 0;
        m_Text?.SetValue(m_Displayed);
    }

    /// <summary>
    /// Sends ten sprites to carry the whole amount; Landed receives a share for each arrival. Split
    /// evenly, a prize of 250 would add 25 per landing.
    /// </summary>
    public void Burst(int amount, Vector3 from) => m_Spawner?.Spawn(10, amount, from);

    private void Landed(double share)
    {
        if (m_Icon != null)
        {
            // Landings can follow each other faster than the 0.1 second pulse. Stopping the
            // running tweens and resetting the scale first keeps the icon from growing with each
            // one.
            Tweens.Kill(m_Icon);
            m_Icon.LocalScale = Vector3.One;
            m_Icon.TweenScale(1.3f, 0.05f).SetEase(Ease.InOutBack);
            // Delayed by the length of the first tween, so the icon shrinks only after it has
            // grown.
            m_Icon.TweenScale(1f, 0.05f).SetEase(Ease.InOutBack).SetDelay(0.05f);
        }
        m_Displayed += share;
        // Counts towards the full total, not from what the text shows at that moment, so a share
        // arriving in mid-count is not lost.
        m_Text?.CountTo(m_Displayed, 0.2f);
    }
}

/// <summary>Pays a rewarded spin: a rewarded video, then the wheel's activation.</summary>
public class FortuneWheelRewardedSpin : Behaviour
{
    private RewardedAdButton? m_Button;
    private FortuneWheelContainer? m_Container;

    public void Configure(RewardedAdButton button, FortuneWheelContainer container)
    {
        m_Button = button;
        m_Container = container;
    }

    /// <summary>
    /// Relies on Configure having run; without a button nothing is subscribed and a finished video
    /// activates nothing.
    /// </summary>
    protected override void OnCreated()
    {
        if (m_Button != null) m_Button.OnRewardedAdCompleted.AddListener(Completed);
    }

    protected override void OnDestroyed()
    {
        // The button may be destroyed before this component, so the listener is removed only while
        // it is still alive.
        if (m_Button.IsAlive()) m_Button!.OnRewardedAdCompleted.RemoveListener(Completed);
    }

    private void Completed(bool rewarded)
    {
        // False means the video ended without a reward, and then the wheel is not activated.
        if (rewarded) m_Container?.ActivateWheel();
    }
}

/// <summary>The demo's reactions to the wheel: a prize bursts its coins from the wheel and plays the win sound.</summary>
public class FortuneWheelDemoFeedback : Behaviour
{
    private FortuneWheel? m_Wheel;
    private DEMO_ShopCanvasCoinsLite? m_Coins;
    /// <summary>
    /// Kept from the first frame so that OnDestroyed unsubscribes from the same instance, even if
    /// BaseDataManager.Instance has changed since.
    /// </summary>
    private BaseDataManager? m_Data;

    public void Configure(FortuneWheel wheel, DEMO_ShopCanvasCoinsLite coins)
    {
        m_Wheel = wheel;
        m_Coins = coins;
    }

    /// <summary>
    /// Subscribes on the first frame, when the data manager has been created; without one, the
    /// feedback stays silent.
    /// </summary>
    protected override void OnFirstFrame()
    {
        m_Data = BaseDataManager.Instance;
        if (m_Data != null) m_Data.OnCoinsEarned += Earned;
    }

    protected override void OnDestroyed()
    {
        if (m_Data.IsAlive()) m_Data!.OnCoinsEarned -= Earned;
    }

    /// <summary>
    /// Answers any coins earned through the data manager, not only wheel prizes. The burst starts
    /// at the given position, else at the wheel's centre, else at the world origin.
    /// </summary>
    private void Earned(int amount, Vector3? from)
    {
        AudioManager.Play(FortuneWheelDemoSounds.Win);
        HapticsManager.Haptics(HapticKind.Success);
        m_Coins?.Burst(amount, from ?? (m_Wheel != null ? m_Wheel.Transform.Position : Vector3.Zero));
    }
}

/// <summary>A scripted finger: drags the wheel round its centre for some frames, then lets go.</summary>
public class FortuneWheelDemoSwipe : Behaviour
{
    private FortuneWheel? m_Wheel;
    /// <summary>
    /// Drag frames left. It is lowered once per frame, and the frame that finds it at 0 releases
    /// the wheel.
    /// </summary>
    private int m_Moves;
    private float m_DegreesPerMove;
    /// <summary>
    /// Where the finger is on its circle, in degrees counterclockwise from the right; the first
    /// touch is at 30.
    /// </summary>
    private float m_Angle = 30f;

    /// <summary>
    /// Puts the swipe on an object of its own, which it destroys after letting go. The fields are
    /// set right after the component is added, before its first OnFrame.
    /// </summary>
    public static FortuneWheelDemoSwipe Start(FortuneWheel wheel, int moves, float degreesPerMove)
    {
        var swipe = new SceneObject("Swipe").AddComponent<FortuneWheelDemoSwipe>();
        swipe.m_Wheel = wheel;
        swipe.m_Moves = moves;
        swipe.m_DegreesPerMove = degreesPerMove;
        return swipe;
    }

    protected override void OnFrame()
    {
        if (m_Wheel == null) return;
        var c = m_Wheel.Transform.Position;
        float radius = 300f;
        // The angle still holds the end of the previous move, so each drag starts exactly where
        // the last one stopped.
        var at = new Vector2(c.x + radius * MathF.Cos(m_Angle * Mathf.Deg2Rad), c.y + radius * MathF.Sin(m_Angle * Mathf.Deg2Rad));
        // With 8 moves, eight frames drag from 30 to 174 degrees and the ninth releases. The step
        // is per frame, not per second, so a higher frame rate makes a faster swipe.
        if (m_Moves-- > 0)
        {
            m_Angle += m_DegreesPerMove;
            var next = new Vector2(c.x + radius * MathF.Cos(m_Angle * Mathf.Deg2Rad), c.y + radius * MathF.Sin(m_Angle * Mathf.Deg2Rad));
            // Passes the point before the step and the displacement to the next one, about 94
            // units for 18 degrees at a radius of 300.
            m_Wheel.Move(at, next - at);
            return;
        }
        // Lets go at the last point reached, without a further move, and then removes the helper
        // object.
        m_Wheel.Release(at);
        Destroy(SceneObject);
    }
}
