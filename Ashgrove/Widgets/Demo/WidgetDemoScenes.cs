/*
 * Builds five small scenes in code, each showing widgets whose effect plays by itself and can be
 * triggered again. Register hands one builder per scene to the demo list. A builder lays out its
 * canvas or 3D view with the shared helpers, adds the widgets and their demo components, and
 * passes the effect to a Replay object, which decides when it plays. Many widgets are added inside
 * a SceneObject.Construct scope, so that their properties are written before they start work.
 * Order matters inside a builder: children, renderers and templates come before the component that
 * uses them.
 */
using Ashgrove.Demo;
using Ashgrove.Core.Commons;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;
using Ashgrove.Widgets;
using Ashgrove.Widgets.Demo;
using Engine;

namespace Ashgrove.Widgets.Demo;

/// <summary>
/// The widget library's demo scenes: the counter, the sprite burst, the material switcher, the
/// shaker, and one scene that shows the other widgets side by side. In each, a click or the space
/// key plays the effect again.
/// </summary>
public static class WidgetDemoScenes
{
    public const string COUNTING_TEXT = "DEMO_CountingText";
    public const string SPRITE_BURST = "SpriteBurstDemo";
    public const string MATERIAL_SWITCHER = "DEMO_MaterialSwitcher";
    public const string SHAKER = "DEMO_Shaker";
    public const string WIDGETS = "DEMO_Widgets";

    /// <summary>
    /// Kept separately from Register: a new scene needs its name here and its builder there.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = new[] { COUNTING_TEXT, SPRITE_BURST, MATERIAL_SWITCHER, SHAKER, WIDGETS };

    /// <summary>
    /// Passes the builders on without running them. The lambdas drop the argument they receive, as
    /// no builder here takes one.
    /// </summary>
    [DemoSet]

    public static void Register()
    {
        Demos.Add(COUNTING_TEXT, _ => BuildCountingText());
        Demos.Add(SPRITE_BURST, _ => BuildSpriteBurst());
        Demos.Add(MATERIAL_SWITCHER, _ => BuildMaterialSwitcher());
        Demos.Add(SHAKER, _ => BuildShaker());
        Demos.Add(WIDGETS, _ => BuildWidgets());
    }

    // ----- Shared pieces -----

    private static RectTransform Root(out Canvas canvas, bool background = true)
    {
        // The canvas transform becomes the parent of the scene's widgets. The three scenes with a
        // 3D view ask for no background, because the stretched image would cover the camera's
        // picture.
        canvas = UIFactory.CreateCanvas("Canvas");
        var root = (RectTransform)canvas.Transform;
        if (background) UIFactory.CreateImage("Background", root, Vector2.Zero, DemoLook.BACKGROUND).RectTransform.StretchToParent();
        return root;
    }

    /// <summary>
    /// Returns the rectangle it was given, so that an element can be created, placed and assigned
    /// in one expression.
    /// </summary>
    private static RectTransform Place(RectTransform rt, float x, float y)
    {
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// The box is the label's rectangle as the caller gives it, not measured from the text, so
    /// text, size and box have to be chosen together.
    /// </summary>
    private static Label Text(Transform parent, string text, float size, Color color, Vector2 box, float x, float y)
    {
        var label = UIFactory.CreateLabel("Label", parent, box, text, size, color);
        Place(label.RectTransform, x, y);
        return label;
    }

    /// <summary>
    /// The factory takes no colour here, so it is set afterwards on the target graphic, which the
    /// button must already have.
    /// </summary>
    private static Button Button(Transform parent, string name, string text, Color color, Vector2 size, float x, float y)
    {
        var button = UIFactory.CreateButton(name, parent, size, text, DemoLook.BODY_SIZE);
        button.TargetGraphic!.Color = color;
        Place((RectTransform)button.Transform, x, y);
        return button;
    }

    /// <summary>
    /// Makes the tagged main camera and also the scene's light, so it is meant to be called once
    /// per scene: a second call would add a second sun. Angles are in degrees, and a positive x
    /// tilts the view down.
    /// </summary>
    internal static Camera MainCamera(Vector3 position, Vector3 euler)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = DemoLook.BACKGROUND;
        camera.Transform.Position = position;
        camera.Transform.Rotation = Quaternion.Euler(euler);
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        return camera;
    }

    /// <summary>
    /// Places the shape in world space with one scale for the three axes. It counts on the
    /// primitive carrying a MeshRenderer, whose material it replaces with a lit one in the given
    /// colour.
    /// </summary>
    private static SceneObject Shape(PrimitiveType type, string name, Vector3 position, Color color, float scale = 1f)
    {
        var o = Primitives.Create(type, name);
        o.Transform.Position = position;
        o.Transform.LocalScale = Vector3.One * scale;
        o.GetComponent<MeshRenderer>()!.SharedMaterial = DemoStage.Lit(color);
        return o;
    }

    /// <summary>
    /// Calls its action once a number of frames after the start (so a screenshot taken at a given
    /// frame shows the effect whatever the frame rate), then every few seconds and at every click or
    /// space key.
    /// </summary>
    internal sealed class Replay : Behaviour
    {
        /// <summary>
        /// These settings are read when the component runs, not when it is added, so ReplayEvery
        /// can fill them in after AddComponent.
        /// </summary>
        public Action? Action;
        public int FirstAtFrame;
        /// <summary>
        /// Seconds from one play to the next; 0 or less means no automatic repeat.
        /// </summary>
        public float Every;
        public bool OnClick = true;
        /// <summary>
        /// Here -1 means that no first play is pending; in m_Next it means that no repeat is
        /// planned.
        /// </summary>
        private int m_FirstFrame = -1;
        private float m_Next = -1f;

        /// <summary>
        /// Counts from the component's own first frame: if that is frame 5 and FirstAtFrame is 30,
        /// the first play is due at frame 35.
        /// </summary>
        protected override void OnFirstFrame() => m_FirstFrame = Time.FrameCount + FirstAtFrame;

        protected override void OnFrame()
        {
            // The space key works whatever OnClick says; only the mouse button depends on it.
            if (Input.GetKeyDown(KeyCode.Space) || (OnClick && Input.GetMouseButtonDown(0)))
            {
                Fire();
                // A press ends this frame's work. A first play due on the same frame is not lost:
                // it comes one frame later, because the test below accepts any frame from the due
                // one on.
                return;
            }
            if (m_FirstFrame >= 0 && Time.FrameCount >= m_FirstFrame)
            {
                // Cleared so that this branch runs once; from then on m_Next alone times the
                // automatic plays.
                m_FirstFrame = -1;
                Fire();
            }
            else if (m_Next >= 0f && Time.GameTime >= m_Next) Fire();
        }

        /// <summary>
        /// Plans the repeat from the present play, so a press pushes the next automatic one back.
        /// With Every at 3, a play at 10 s is followed by one at 13 s, but a press at 12 s moves
        /// that to 15 s.
        /// </summary>
        private void Fire()
        {
            Action?.Invoke();
            m_Next = Every > 0f ? Time.GameTime + Every : -1f;
        }
    }

    /// <summary>
    /// Gives the timer an object of its own, so that one scene can run several effects at different
    /// rhythms.
    /// </summary>
    private static Replay ReplayEvery(int firstAtFrame, float every, Action action, bool onClick = true)
    {
        var replay = new SceneObject("Replay").AddComponent<Replay>();
        replay.FirstAtFrame = firstAtFrame;
        replay.Every = every;
        replay.OnClick = onClick;
        replay.Action = action;
        return replay;
    }

    // ----- Counter -----

    private static void BuildCountingText()
    {
        var root = Root(out _);
        var panel = DemoLook.Panel(root, "Panel", new Vector2(960f, 1300f), DemoLook.PANEL);
        var p = panel.Transform;
        Text(p, "<b>Counting text</b>", DemoLook.TITLE_SIZE, Color.White, new Vector2(900f, 120f), 0f, 520f);

        var coin = UIFactory.CreateImage("Coin", p, new Vector2(120f, 120f), DemoLook.SECONDARY, ShapeSprites.Circle(128));
        Place(coin.RectTransform, -300f, 300f);
        // Left empty, since the first replay writes the starting number 30 frames in.
        var counterLabel = Text(p, "", DemoLook.BIG_NUMBER_SIZE, DemoLook.SECONDARY, new Vector2(640f, 200f), 80f, 300f);
        counterLabel.OutlineWidth = 3f;
        counterLabel.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        var counter = counterLabel.SceneObject.AddComponent<CountingText>();
        counter.Suffix = "";

        Text(p, "Count to", DemoLook.BODY_SIZE, DemoLook.LIGHT, new Vector2(400f, 80f), -220f, 80f);
        var field = UIFactory.CreateInputField("Target", p, new Vector2(420f, 110f), "1250", DemoLook.BODY_SIZE);
        // Limits typing to whole numbers, so the target cannot become a word or a fraction.
        field.ContentType = ContentType.IntegerNumber;
        field.Text = "1250";
        Place((RectTransform)field.Transform, 200f, 80f);

        Text(p, "Over", DemoLook.BODY_SIZE, DemoLook.LIGHT, new Vector2(400f, 80f), -220f, -80f);
        // Counting most of the time between the demo's own rounds.
        var slider = UIFactory.CreateSlider("Duration", p, new Vector2(420f, 60f), 0.2f, 3f, 2.5f);
        Place((RectTransform)slider.Transform, 200f, -80f);
        var durationText = Text(p, "", DemoLook.BODY_SIZE, DemoLook.LIGHT, new Vector2(300f, 80f), 200f, -160f);

        var go = Button(p, "Go", "Count", DemoLook.PRIMARY, new Vector2(480f, 140f), 0f, -400f);

        // Joins the field, the slider and the counter. The button and the replay both start a
        // count through its Go method, so they use the same settings.
        var demo = panel.SceneObject.AddComponent<DEMO_CountingText>();
        demo.TargetValue = field;
        demo.DurationSlider = slider;
        demo.DurationText = durationText;
        demo.Counter = counter;
        go.OnClick.AddListener(demo.Go);
        // The space key counts again from the start (and so does the demo, every few seconds); the
        // button counts on from where it is.
        ReplayEvery(30, 3f, () =>
        {
            // CountTo logs an error and does nothing on a counter that has never had a value, so
            // the round sets one first. It also makes the rounds alike, as each begins at 50.
            counter.SetValue(50);
            demo.Go();
        }, onClick: false);
    }

    // ----- Sprite burst -----

    private static void BuildSpriteBurst()
    {
        var root = Root(out _);
        var bar = DemoLook.Panel(root, "Coin Bar", new Vector2(520f, 140f), DemoLook.PANEL);
        Place(bar.RectTransform, 0f, 780f);
        // This icon is also the coins' destination, so moving the bar moves the end of their
        // flight with it.
        var icon = UIFactory.CreateImage("Coin Icon", bar.Transform, new Vector2(100f, 100f), DemoLook.SECONDARY, ShapeSprites.Circle(128));
        Place(icon.RectTransform, -180f, 0f);
        var moneyLabel = Text(bar.Transform, "0", DemoLook.TITLE_SIZE, Color.White, new Vector2(340f, 120f), 60f, 0f);
        var money = moneyLabel.SceneObject.AddComponent<CountingText>();

        Text(root, "Tap to burst coins", DemoLook.BODY_SIZE, DemoLook.LIGHT, new Vector2(900f, 80f), 0f, -700f);
        // The replay reads the chest's position at each burst, so the coins leave from wherever it
        // stands at that moment.
        var chest = DemoLook.Panel(root, "Chest", new Vector2(260f, 200f), DemoLook.WARM);
        Place(chest.RectTransform, 0f, -300f);
        Text(chest.Transform, "<b>+120</b>", DemoLook.TITLE_SIZE, Color.White, new Vector2(260f, 120f), 0f, 0f);

        // The sprite the pool copies: a coin with a darker rim.
        var template = SceneObject.CreateWith<RectTransform>("Coin");
        // Inactive, so that the template itself is not seen among its copies.
        template.SetActive(false);
        ((RectTransform)template.Transform).SizeDelta = new Vector2(64f, 64f);
        var img = template.AddComponent<Image>();
        img.Sprite = ShapeSprites.Circle(64);
        img.Color = DemoLook.SECONDARY;
        img.RaycastTarget = false;

        // Declared outside the scope because the demo component and the replay both need it.
        SpriteBurstSpawner spawner;
        using (SceneObject.Construct())
        {
            var layer = UIFactory.CreateElement("Burst", root, Vector2.Zero);
            layer.StretchToParent();
            spawner = layer.SceneObject.AddComponent<SpriteBurstSpawner>();
            spawner.PooledObject = template;
            // A burst takes 12 coins, so 30 covers two bursts in flight together (24) when a tap
            // comes early.
            spawner.InitialCount = 30;
            spawner.DestinationTransform = icon.Transform;
            // The spread stays at its default of 0.5, so a coin with the full radius of 150 bows
            // at most 75 to the side.
            spawner.BurstRadiusRange = new Vector2(60f, 150f);
            spawner.BurstDurationRange = new Vector2(0.25f, 0.35f);
            // The longest coin waits 0.15 s, bursts for 0.35 s and flies for 1 s: about 1.5 s in
            // all, which fits in the 2.5 s between automatic bursts. Longer ranges here need a
            // longer interval there.
            spawner.TravelDurationRange = new Vector2(0.7f, 1.0f);
            spawner.ScaleRange = new Vector2(0.8f, 1.2f);
            spawner.BurstDelay = 0.15f;
        }
        // A second scope, opened once the first has closed, so that the spawner is finished before
        // the component that refers to it.
        using (SceneObject.Construct())
        {
            var demo = new SceneObject("Demo").AddComponent<SpriteBurstDemo>();
            demo.Spawner = spawner;
            demo.Money = money;
        }
        // A burst every few seconds, each landing before the next, for as long as the demo runs;
        // begun at frame 120, so that coins are in flight at the frames the demo is pictured at
        // (180 and 600) whatever their random paths.
        ReplayEvery(120, 2.5f, () => spawner.Spawn(12, 120, chest.Transform.Position));
    }

    // ----- Material switcher -----

    private static void BuildMaterialSwitcher()
    {
        MainCamera(new Vector3(0f, 1.2f, -7f), new Vector3(8f, 0f, 0f));
        var ground = Shape(PrimitiveType.Plane, "Ground", new Vector3(0f, -1f, 0f), DemoLook.PANEL, 2f);
        // An empty parent for the figure. The switcher on it collects the renderers of its
        // children, so the ground, left outside, keeps its material.
        var hero = new SceneObject("Hero");
        var body = Shape(PrimitiveType.Capsule, "Body", new Vector3(0f, 0.4f, 0f), DemoLook.PRIMARY, 1.2f);
        var head = Shape(PrimitiveType.Sphere, "Head", new Vector3(0f, 1.9f, 0f), DemoLook.SECONDARY, 0.9f);
        var left = Shape(PrimitiveType.Cube, "Shield", new Vector3(-1.1f, 0.5f, 0f), DemoLook.POSITIVE, 0.7f);
        // Passing true keeps the part where it stands in the world while its parent changes. The
        // parenting has to come before SetRendererListToChildren, which would otherwise miss the
        // parts.
        body.Transform.SetParent(hero.Transform, true);
        head.Transform.SetParent(hero.Transform, true);
        left.Transform.SetParent(hero.Transform, true);
        ground.Transform.Position = new Vector3(0f, -1f, 0f);

        var root = Root(out _, background: false);
        Text(root, "<b>Material switcher</b>", DemoLook.TITLE_SIZE, Color.White, new Vector2(1000f, 120f), 0f, 820f);
        Text(root, "Hold a button, or press space for a hit", DemoLook.BODY_SIZE, DemoLook.LIGHT, new Vector2(1000f, 80f), 0f, 720f);

        var hold = Button(root, "Default", "Hold: flash", DemoLook.PRIMARY, new Vector2(460f, 140f), -250f, -600f);
        var hit = Button(root, "Hit", "Hold: hit", DemoLook.DANGER, new Vector2(460f, 140f), 250f, -600f);
        var dead = Button(root, "Dead", "Dead", DemoLook.PANEL, new Vector2(460f, 140f), -250f, -780f);
        var reset = Button(root, "Reset", "Reset", DemoLook.POSITIVE, new Vector2(460f, 140f), 250f, -780f);

        using (SceneObject.Construct())
        {
            var switcher = hero.AddComponent<MaterialSwitcher>();
            switcher.SetRendererListToChildren();
            // White with a reset after 0.08 s, short enough to read as a flash.
            switcher.DefaultParameters = new MaterialSwitcherParameters { Material = DemoStage.Lit(Color.White), UseResetDelay = true, ResetDelay = 0.08f };
            var demo = hero.AddComponent<DEMO_MaterialSwitcher>();
            // Holding needs the press and the release as separate events, which a button's click
            // does not give. Dead and Reset act on a click, so they are passed as plain buttons.
            demo.DefaultButtonEventTrigger = hold.SceneObject.AddComponent<EventTrigger>();
            demo.HitButtonEventTrigger = hit.SceneObject.AddComponent<EventTrigger>();
            demo.DeadButton = dead;
            demo.ResetButton = reset;
            demo.HitParameters = new MaterialSwitcherParameters
            {
                Material = DemoStage.Lit(DemoLook.DANGER), UseResetDelay = true, ResetDelay = 0.25f, UseRetriggerableDelay = true, RetriggerableDelay = 0.1f,
            };
            // Asks for no reset delay, unlike the two sets above; the Reset button is there to end
            // the dead look.
            demo.DeadParameters = new MaterialSwitcherParameters { Material = DemoStage.Lit(new Color(0.35f, 0.37f, 0.42f, 1f)), ForceSwitch = true };
            // With an interval of 0 this plays once, 112 frames after the start, and afterwards
            // only for the space key; clicks are left to the buttons. The loop after it calls the
            // same handlers a visitor would, and releases each held button before it presses the
            // next.
            ReplayEvery(112, 0f, demo.OnHoldHitButton, onClick: false);
            // The buttons' round, held and pressed by the demo: flash, hits, dead, reset.
            DemoLoop.Create("Presses")
                .Then(0.5f, demo.DefaultButton_Down)
                .Then(1.2f, () => { demo.DefaultButton_Up(); demo.HitButton_Down(); })
                .Then(1.2f, () => { demo.HitButton_Up(); demo.DeadButton_OnClick(); })
                .Then(1.5f, demo.ResetButton_OnClick).UntilVisitorPress();
        }
    }

    // ----- Shaker -----

    private static void BuildShaker()
    {
        var camera = MainCamera(new Vector3(0f, 3f, -9f), new Vector3(16f, 0f, 0f));
        Shape(PrimitiveType.Plane, "Ground", new Vector3(0f, -1f, 0f), DemoLook.PANEL, 2f);
        // Five crates 1.5 apart, at x -3, -1.5, 0, 1.5 and 3. Odd ones stand 0.3 higher and have
        // the other colour, and the depth runs 0, 1, 2, 0, 1, so that the shake shows against
        // objects at different distances.
        for (int i = 0; i < 5; i++)
            Shape(PrimitiveType.Cube, "Crate " + i, new Vector3(-3f + i * 1.5f, -0.4f + (i % 2) * 0.3f, i % 3), i % 2 == 0 ? DemoLook.WARM : DemoLook.SECONDARY, 1.1f);
        // At depth -2 the hero stands between the camera at -9 and the crates at 0 to 2.
        Shape(PrimitiveType.Sphere, "Hero", new Vector3(0f, 0f, -2f), DemoLook.PRIMARY, 1.2f);

        var root = Root(out _, background: false);
        Text(root, "<b>Shaker</b>", DemoLook.TITLE_SIZE, Color.White, new Vector2(1000f, 120f), 0f, 820f);
        Text(root, "Tap or press space to shake", DemoLook.BODY_SIZE, DemoLook.LIGHT, new Vector2(1000f, 80f), 0f, 720f);
        var card = DemoLook.Panel(root, "Card", new Vector2(600f, 180f), DemoLook.DANGER);
        Place(card.RectTransform, 0f, -700f);
        Text(card.Transform, "<b>HIT!</b>", DemoLook.TITLE_SIZE, Color.White, new Vector2(600f, 160f), 0f, 0f);

        using (SceneObject.Construct())
        {
            // Two separate shakers, one moving the camera and one the card, each with its own demo
            // component, so that their strengths can differ (60 and 40).
            var shaker = camera.SceneObject.AddComponent<Shaker>();
            var cardShaker = card.SceneObject.AddComponent<Shaker>();
            var demo = camera.SceneObject.AddComponent<DEMO_Shaker>();
            demo.Shaker = shaker;
            // A shake of 0.8 s in a round of 1.1 s leaves 0.3 s of rest. A tap can still come
            // before the end, and the camera's shake is the one that sets AdditiveShake.
            demo.ShakeParameters = new ShakeParameters { Strength = 60f, Duration = 0.8f, AdditiveShake = true };
            var cardDemo = card.SceneObject.AddComponent<DEMO_Shaker>();
            cardDemo.Shaker = cardShaker;
            cardDemo.ShakeParameters = new ShakeParameters { Strength = 40f, Duration = 0.8f };
            // The flash goes through this manager, while the two shakes are started directly on
            // their demo components.
            var widgets = new SceneObject("Widgets").AddComponent<WidgetManager>();
            widgets.SetShaker(shaker);
            // A shake lasts most of the time between two, so the demo is seen shaking.
            ReplayEvery(105, 1.1f, () =>
            {
                demo.Shake();
                cardDemo.Shake();
                // A hit flashes the screen too, through the template's access point.
                if (widgets.FlashWidget == null)
                {
                    // Reached on the first play only, since SetFlash then fills the slot tested
                    // above. The template has to be registered first, because Instantiate looks it
                    // up by name.
                    FlashEffect.RegisterTemplate();
                    var flash = EngineObject.Instantiate(FlashEffect.TEMPLATE_NAME)!.GetComponent<FlashEffect>()!;
                    widgets.SetFlash(flash);
                }
                // The colour is passed opaque, with the fade left to the curve: it falls in a
                // straight line from 0.45 to 0, so it stands at 0.225 halfway.
                widgets.Flash(0.5f, new Color(DemoLook.DANGER.r, DemoLook.DANGER.g, DemoLook.DANGER.b, 1f), FloatCurve.Linear(0f, 0.45f, 1f, 0f));
            });
        }
    }

    // ----- Everything else, side by side -----

    private static void BuildWidgets()
    {
        // Top: a cube following a sphere that walks a figure eight, seen through a locked horizontal view.
        var camera = MainCamera(new Vector3(0f, 0.8f, -9f), Vector3.Zero);
        // The view takes the top strip: its lower edge is at 0.73 and its height is 0.27, which
        // add up to 1. On a screen 1000 pixels high it starts 730 pixels up.
        camera.Rect = new Rect(0f, 0.73f, 1f, 0.27f);
        using (SceneObject.Construct())
        {
            var fov = camera.SceneObject.AddComponent<HorizontalFOVLock>();
            fov.HorizontalFoV = 60f;
        }
        var sphere = Shape(PrimitiveType.Sphere, "Leader", new Vector3(0f, 0f, 0f), DemoLook.SECONDARY, 1.1f);
        using (SceneObject.Construct())
        {
            var walk = sphere.AddComponent<TweenPlayer>();
            walk.AnimationType = TweenPlayer.Type.Path;
            walk.PredefinedPath = TweenPlayerPath.Path.Infinite8Loop;
            walk.PathType = PathKind.CatmullRom;
            walk.SpaceType = TweenPlayer.Space.Global;
            walk.Amplitude = 1.6f;
            walk.Duration = 4f;
            // A count of -1 loops without end, so the cube has a moving target for as long as the
            // scene runs.
            walk.LoopCount = -1;
        }
        var cube = Shape(PrimitiveType.Cube, "Follower", new Vector3(-3f, 0f, 1f), DemoLook.PRIMARY, 1f);
        using (SceneObject.Construct())
        {
            var follow = cube.AddComponent<FollowTransform>();
            // Follows in the late step, to read where the sphere has been moved to in this frame
            // rather than where it was before.
            follow.UpdateType = UpdateType.Late;
            follow.SetSmoothPosition(0.35f);
            follow.SetSmoothRotation(0.2f);
            follow.SetTarget(sphere.Transform, false);
            // Keeps the cube 1.2 deeper than the sphere, on the side away from the camera, so that
            // the leader is not hidden by its follower.
            follow.SetOffsetPosition(new Vector3(0f, 0f, 1.2f));
        }

        var root = Root(out _, background: false);
        var lower = UIFactory.CreateImage("Lower", root, Vector2.Zero, DemoLook.BACKGROUND);
        // Fills the part of the screen that the camera leaves out. The 0.73 has to match the lower
        // edge of the camera's rectangle, or a gap or an overlap appears between the two.
        lower.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1f, 0.73f));
        lower.RectTransform.OffsetMin = Vector2.Zero;
        lower.RectTransform.OffsetMax = Vector2.Zero;
        Text(root, "Follow and view lock", 40f, DemoLook.LIGHT, new Vector2(1000f, 70f), 0f, 900f);

        // A screen whose tween players start when it is shown: a fade in, a pop and an endless bob.
        // The fade works on the screen's canvas group, so the screen object itself carries no graphic.
        var screen = Place(UIFactory.CreateElement("Screen", root, new Vector2(1000f, 420f)), 0f, 200f);
        // The group's alpha applies to everything below it, so one tween fades the panel, the
        // button and the badge together.
        screen.SceneObject.AddComponent<CanvasGroup>();
        var screenPanel = DemoLook.Panel(screen, "Panel", new Vector2(1000f, 420f), DemoLook.PANEL);
        Text(screenPanel.Transform, "<b>Tween players</b>", 56f, Color.White, new Vector2(900f, 90f), 0f, 140f);
        var pop = Button(screenPanel.Transform, "Pop", "Play", DemoLook.PRIMARY, new Vector2(360f, 140f), -220f, -60f);
        var bob = UIFactory.CreatePanel("Badge", screenPanel.Transform, new Vector2(220f, 110f), DemoLook.DANGER, 50);
        Place(bob.RectTransform, 250f, -60f);
        Text(bob.Transform, "<b>NEW!</b>", DemoLook.BODY_SIZE, Color.White, new Vector2(220f, 100f), 0f, 0f);
        using (SceneObject.Construct())
        {
            var fade = screen.SceneObject.AddComponent<TweenPlayer>();
            fade.AutoStart = TweenPlayer.StartBehaviour.OnShow;
            fade.AutoStop = TweenPlayer.StopBehaviour.OnHide;
            fade.AnimationType = TweenPlayer.Type.Color;
            // With both ends given, a replay in the middle of a fade starts from alpha 0 again
            // instead of from the alpha reached so far. Both colours are white, so only the alpha
            // changes.
            fade.SpecifyStartEndValues = true;
            fade.StartColor = new Color(1f, 1f, 1f, 0f);
            fade.TargetColor = Color.White;
            fade.Duration = DemoLook.SHOW_DURATION;
            fade.Curve = DemoLook.OutQuad();
            fade.TweenName = "Fade";

            var scale = pop.SceneObject.AddComponent<TweenPlayer>();
            scale.AutoStart = TweenPlayer.StartBehaviour.OnShow;
            scale.AnimationType = TweenPlayer.Type.Scale;
            scale.SpecifyStartEndValues = true;
            scale.StartScale = Vector3.Zero;
            scale.EndScale = Vector3.One;
            scale.Duration = DemoLook.SHOW_DURATION;
            // Lets the fade get under way first; a pop begun at once would be spent while the
            // panel is still nearly transparent.
            scale.DelayOnStart = 0.15f;
            scale.Curve = DemoLook.OutBack();
            scale.TweenName = "Pop";

            var back = bob.SceneObject.AddComponent<TweenPlayer>();
            back.AutoStart = TweenPlayer.StartBehaviour.OnShow;
            back.AnimationType = TweenPlayer.Type.Translate;
            back.Axis = new Vector3(0f, 1f, 0f);
            back.Amplitude = 36f;
            back.Duration = 0.6f;
            // Repeats without end, unlike the fade and the pop, which set no loop count here.
            back.LoopCount = -1;
            back.LoopType = LoopType.BackAndForth;
            back.Curve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
            back.TweenName = "Bob";
        }
        // Calls OnShow by name on the screen and on the objects below it, which sets off the three
        // players that start on show. The button is one of those objects, so it pops again under
        // its own press.
        pop.OnClick.AddListener(() => screen.SceneObject.BroadcastMessage("OnShow"));

        // A card with a shine sweeping it, and a star that pops each time a sweep ends.
        var card = DemoLook.Panel(root, "Card", new Vector2(1000f, 260f), DemoLook.PRIMARY);
        Place(card.RectTransform, 0f, -180f);
        // Clips the shine to the card, so that the sweep does not show beyond its edges.
        card.SceneObject.AddComponent<RectMask2D>();
        Text(card.Transform, "<b>Upgrade ready</b>", 56f, Color.White, new Vector2(700f, 100f), -100f, 0f);
        var star = UIFactory.CreateImage("Star", card.Transform, new Vector2(150f, 150f), DemoLook.SECONDARY, WidgetSprites.Star(128));
        Place(star.RectTransform, 380f, 0f);
        using (SceneObject.Construct())
        {
            var shine = card.SceneObject.AddComponent<ShinyEffect>();
            shine.ShinySprite = WidgetSprites.DiagonalShine(128);
            shine.SpriteAlpha = 0.55f;
            shine.Duration = 0.9f;
            shine.Delay = 0.5f;
            shine.Curve = DemoLook.OutQuad();
            // The star sits on a different object from the shine, so the effect it answers to has
            // to be given to it.
            var pops = star.SceneObject.AddComponent<ShinyStar>();
            pops.ShinyEffect = shine;
            pops.ScaleDuration = DemoLook.SHOW_DURATION;
            pops.ScaleCurve = DemoLook.OutBack();
        }

        // A hero with a damage number rising from it.
        var hero = UIFactory.CreateImage("Hero", root, new Vector2(150f, 150f), DemoLook.POSITIVE, ShapeSprites.Circle(128));
        Place(hero.RectTransform, -300f, -540f);
        var textTemplate = SceneObject.CreateWith<RectTransform>("Damage");
        textTemplate.SetActive(false);
        ((RectTransform)textTemplate.Transform).SizeDelta = new Vector2(300f, 100f);
        var damage = textTemplate.AddComponent<Label>();
        damage.FontSize = 72f;
        damage.Alignment = TextAnchor.MiddleCenter;
        damage.Color = Color.White;
        damage.OutlineWidth = 3f;
        damage.OutlineColor = new Color(0f, 0f, 0f, 0.7f);
        damage.RaycastTarget = false;
        // Label and FloatingText both go on the template, so that each number made from it already
        // carries them.
        textTemplate.AddComponent<FloatingText>();
        FloatingTextSpawner floating;
        using (SceneObject.Construct())
        {
            var spot = UIFactory.CreateElement("Damage Numbers", hero.Transform, new Vector2(10f, 10f));
            // Chosen together with the rise below, in heights from the root's centre. The hero is
            // at -540, so the spot is at -480 and the rise of 110 ends at -370. The text is 100
            // tall, which puts its top at -320, ten below the card's lower edge at -310.
            Place(spot, 0f, 60f);
            floating = spot.SceneObject.AddComponent<FloatingTextSpawner>();
            floating.TextTemplate = textTemplate;
            // Up to just under the card above, never across its edge.
            floating.YTranslation = 110f;
            // Shorter than the 1.4 s between automatic plays, so numbers share the spot only when
            // a press comes early; stacking is allowed for that case.
            floating.Duration = 1.2f;
            floating.YCurve = DemoLook.OutQuad();
            floating.AllowStack = true;
        }
        Text(root, "Tap anywhere to play again", DemoLook.BODY_SIZE, DemoLook.LIGHT, new Vector2(600f, 80f), 180f, -540f);

        // The toast banner at the bottom, resting below the screen.
        var banner = UIFactory.CreateElement("Banner", root, new Vector2(900f, 150f));
        Place(banner, 0f, -780f);
        var bannerImage = DemoLook.Panel(banner, "Banner Image", new Vector2(900f, 150f), DemoLook.DANGER);
        // The banner is only to be read, so it lets presses through to what lies under it.
        bannerImage.RaycastTarget = false;
        UIFactory.AddFillLabel(bannerImage.Transform, "", DemoLook.BODY_SIZE, Color.White, TextAnchor.MiddleCenter);
        // Starts the image at the toast's resting height, so that nothing shows before the first
        // message.
        bannerImage.Transform.LocalPosition = new Vector3(0f, CanvasBannerMessage.REST_Y, 0f);
        CanvasBannerMessage toast;
        // Added last, when the image and its label exist below the banner, since neither is handed
        // to the component here.
        using (SceneObject.Construct()) toast = banner.SceneObject.AddComponent<CanvasBannerMessage>();

        // Plays the screen's entrance two frames after the start, then only for the space key.
        // Clicks are left out because the Play button sends the same message itself.
        ReplayEvery(2, 0f, () => screen.SceneObject.BroadcastMessage("OnShow"), onClick: false);
        // The escape is the true minus sign, so the label reads as minus 12 in red. The first
        // number is due five frames after the first toast, counted in frames so that it does not
        // depend on the frame rate.
        ReplayEvery(85, 1.4f, () => floating.Spawn("<color=#D93359>\u221212</color>", null, Space.Self));
        ReplayEvery(80, 2.0f, () => toast.ShowMessage("Not enough coin"));
    }
}
