using Ashgrove.Controls;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// Creates the stage's hero from the template of the selected hero when the stage is created, and
/// wires it: the circle that trails it, the scrolling anchor, the camera's lean and the limit hints.
/// </summary>
public class HeroLoadHelper : Behaviour
{
    public const string TAG = "[HeroLoadHelper]";

    [Authored] protected Ashgrove.Widgets.SmoothFollow? m_SmoothCircle;
    [Authored] protected AutoScrolling? m_AutoScrolling;
    [Authored] protected SceneObject? m_PlaceToGo;
    [Authored] protected Slider? m_XpSlider;
    private PlayerController? m_Hero;

    public Ashgrove.Widgets.SmoothFollow? SmoothCircle { get => m_SmoothCircle; set => m_SmoothCircle = value; }
    public AutoScrolling? AutoScrolling { get => m_AutoScrolling; set => m_AutoScrolling = value; }
    public SceneObject? PlaceToGo { get => m_PlaceToGo; set => m_PlaceToGo = value; }
    public Slider? XpSlider { get => m_XpSlider; set => m_XpSlider = value; }
    public PlayerController? Hero => m_Hero.IsAlive() ? m_Hero : null;

    /// <summary>Raised once the hero is created and wired, for the run's parts that aim at or follow it.</summary>
    public static event Action<PlayerController>? OnHeroLoaded;

    protected override void OnCreated() => LoadHero();

    /// <summary>Creates and wires the hero once; later calls return the same hero.</summary>
    public PlayerController? LoadHero()
    {
        if (m_Hero.IsAlive()) return m_Hero;
        var heroes = HeroManager.Instance;
        var data = Data.Instance;
        HeroDataAsset? asset = null;
        if (heroes != null && heroes.Heroes.Count > 0)
            asset = heroes.Heroes[Math.Clamp(data?.CurrentHero ?? 0, 0, heroes.Heroes.Count - 1)];
        var template = asset != null ? HeroTemplates.For(asset) : TemplateBuilder.Find(HeroTemplates.PREFIX + HeroTemplates.LOOKS[0].Name);
        if (template == null)
        {
            HeroTemplates.Register();
            template = TemplateBuilder.Find(HeroTemplates.PREFIX + HeroTemplates.LOOKS[0].Name);
        }
        if (template == null)
        {
            Debug.LogError($"{TAG} No hero template can be found.", this);
            return null;
        }
        m_AutoScrolling ??= GetComponentInChildren<AutoScrolling>(true);
        var anchor = m_AutoScrolling != null ? m_AutoScrolling.Transform : Transform;
        var parent = Transform;
        var pose = anchor.Position + anchor.Rotation * new Vector3(0f, 0f, 1.5f);
        var heroObj = Instantiate(template, pose, anchor.Rotation, parent);
        m_Hero = heroObj.GetComponent<PlayerController>();
        if (m_Hero == null)
        {
            Debug.LogError($"{TAG} The hero template \"{template.Name}\" has no PlayerController.", this);
            return null;
        }
        m_Hero.AutoScrolling = m_AutoScrolling;
        Wire(m_Hero);
        OnHeroLoaded?.Invoke(m_Hero);
        return m_Hero;
    }

    private void Wire(PlayerController hero)
    {
        // The circle trails the hero in the stage rather than riding it.
        if (m_SmoothCircle == null && hero.Transform.Find("Circle") is { } circle)
        {
            circle.SetParent(hero.Transform.Parent, true);
            m_SmoothCircle = circle.SceneObject.GetComponent<Ashgrove.Widgets.SmoothFollow>();
        }
        m_SmoothCircle?.SetTarget(hero.Transform);
        SceneObject.FindFirst<UpgradeCardManager>(true)?.SetTarget(hero.Transform);
        if (hero.GetComponentInChildren<XPCollector>(true) is { } collector) collector.SetReferences(m_PlaceToGo ?? collector.SceneObject, m_XpSlider);
        if (m_AutoScrolling != null) PlayAreaWalls.AddTo(m_AutoScrolling);
        if (CameraManager.Instance is { } camera) camera.Hero = hero.Transform;
        foreach (var hint in GetComponentsInChildren<LimitHintBehaviour>(true)) hint.Hero = hero.Transform;
        if (GetComponentInChildren<EndLevelController>(true) is { } exit && hero.PlayerAnimation is { } animation) exit.OnHeroWin += animation.OnHeroWin;
    }
}

/// <summary>
/// The stage scene's hero setup: the hero templates, a joystick when the scene's screens bring
/// none, and a loader that puts the hero into every stage the level manager creates.
/// </summary>
public class HeroStageLoader : Behaviour
{
    private StageInfo? m_Loaded;

    /// <summary>Sets the stage scene up for the hero: templates, joystick and the stage loader.</summary>
    public static HeroStageLoader SetupScene()
    {
        HeroTemplates.Register();
        WireRunHooks();
        if (Library.Instance is { IceBlockTemplate: null } library) library.IceBlockTemplate = TemplateBuilder.Find(HeroTemplates.ICE_BLOCK);
        var loader = new SceneObject("HeroStageLoader").AddComponent<HeroStageLoader>();
        return loader;
    }

    /// <summary>The pickups' ways to reach the hero: its texts and its jump, always on the present hero.</summary>
    public static void WireRunHooks()
    {
        RunPickups.HeroTextHook = static (text, colour) => PlayerController.Instance?.PlayerBehaviour?.SpawnTextEffect(text, colour);
        RunPickups.HeroJumpHook = static () => PlayerController.Instance?.PlayerJumpBehaviour?.Jump();
    }

    // The joystick is looked for once the scene is built, so a screen's own joystick wins.
    // The hit sound goes to this scene's own manager: while the scene is built that manager may not
    // stand yet (after the loading scene) or the lookup still names the last stage's.
    protected override void OnFirstFrame()
    {
        HeroJoystick.Ensure();
        PlayerBehaviour.RegisterHitSound(SceneAudio.In(SceneObject.Scene));
    }

    // The level manager creates a stage in its frame step; the hero joins it in the same frame.
    protected override void OnLateFrame()
    {
        var stage = LevelManager.Instance?.CurrentStageInfo;
        if (stage == null || ReferenceEquals(stage, m_Loaded)) return;
        m_Loaded = stage;
        if (stage.GetComponent<HeroLoadHelper>() == null) stage.SceneObject.AddComponent<HeroLoadHelper>();
    }
}

/// <summary>The run's virtual joystick: a touch zone over the lower screen with a base ring and a knob; the mouse is touch 0.</summary>
public static class HeroJoystick
{
    // Below the screens, so their buttons take their taps before the joystick's zone does.
    public const int SORTING_ORDER = -10;

    /// <summary>The scene's joystick, or a new one when it has none.</summary>
    public static MovableVirtualJoystick Ensure()
    {
        if (SceneObject.FindFirst<MovableVirtualJoystick>(true) is { } existing) return existing;
        return Build();
    }

    public static MovableVirtualJoystick Build()
    {
        var canvas = UIFactory.CreateCanvas("JoystickCanvas", SORTING_ORDER);
        MovableVirtualJoystick joystick;
        using (SceneObject.Construct())
        {
            var zone = UIFactory.CreateElement("Zone", canvas.Transform, Vector2.Zero);
            zone.StretchToParent();
            var ring = UIFactory.CreateImage("Base", zone, new Vector2(300f, 300f), GameTheme.Light.SetAlpha(0.35f), ShapeSprites.Ring(128, 10f));
            ring.RectTransform.SetAnchors(new Vector2(0.5f, 0.18f), new Vector2(0.5f, 0.18f));
            ring.RaycastTarget = false;
            var knob = UIFactory.CreateImage("Knob", ring.RectTransform, new Vector2(120f, 120f), GameTheme.Light.SetAlpha(0.75f), ShapeSprites.Circle(128));
            knob.RaycastTarget = false;
            joystick = zone.SceneObject.AddComponent<MovableVirtualJoystick>();
            joystick.Joystick = ring.RectTransform;
            joystick.Stick = knob.RectTransform;
            joystick.MoveJoystickOnAnchor = true;
            joystick.MoveJoystickWhenOutsideCircle = true;
            joystick.ResetPositionOnRelease = true;
        }
        return joystick;
    }
}

/// <summary>
/// The walls that keep the hero in the play area: kinematic boxes across the road at the anchor's
/// front and rear limits, riding with the anchor (the road's edges carry walls of their own). They
/// are on a layer of their own that meets only the default layer (the hero's), so enemies, crates
/// and flying things pass through.
/// </summary>
public static class PlayAreaWalls
{
    public const int LAYER = 17;
    public const string LAYER_NAME = "HeroWall";
    public const string WALL_NAME = "PlayAreaWall";

    /// <summary>
    /// Thick enough that a hero pressed into a wall by the crowd is put back on the road's side of
    /// it: through a thin wall, the way out nearest to a deep press is the far side.
    /// </summary>
    public const float THICKNESS = 3f;

    /// <summary>Names the walls' layer and lets it meet the default layer only.</summary>
    public static void DefineLayer()
    {
        Layers.Define(LAYER, LAYER_NAME);
        for (int layer = 1; layer < 32; layer++) Physics.IgnoreLayerCollision(LAYER, layer, true);
        Physics.IgnoreLayerCollision(LAYER, 0, false);
    }

    /// <summary>
    /// How far the front and rear walls reach across: the road and both edge walls, into which their
    /// ends sink, so that no gap opens at a corner as the road turns ahead and behind.
    /// </summary>
    public const float SPAN = StageWorld.ROAD_WIDTH + 2f * THICKNESS;

    /// <summary>Adds the walls beyond the anchor's limits, once.</summary>
    public static void AddTo(AutoScrolling anchor)
    {
        DefineLayer();
        Add(anchor.UpLimit, 1f);
        Add(anchor.DownLimit, -1f);
    }

    private static void Add(Transform? limit, float outwards)
    {
        if (limit == null || limit.Find(WALL_NAME) != null) return;
        var wall = new SceneObject(WALL_NAME) { Layer = LAYER };
        wall.Transform.SetParent(limit, false);
        wall.Transform.LocalPosition = new Vector3(0f, 1f, outwards * THICKNESS * 0.5f);
        var body = wall.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        wall.AddComponent<BoxCollider>().Size = new Vector3(SPAN, 2f, THICKNESS);
        if (outwards < 0f) wall.AddComponent<RearWallHold>().Home = wall.Transform.LocalPosition;
    }
}

/// <summary>
/// Keeps the rear play-area wall behind the stage's closed exit barrier. The anchor waits at the
/// closed exit with its rear limit on the barrier's hold line (<see cref="AutoScrolling.HoldBeforeEnd"/>),
/// but one that scrolled further (a stage without that wait, a speed step overshooting it) would carry
/// a kinematic wall riding with it through the hero, and squeeze him through the barrier before the
/// stage is cleared. While the barrier stands, the wall stops a
/// hero's width short of it; once the barrier is gone the wall catches up with its limit, pushing
/// the hero on towards the finish, and rides with it again.
/// </summary>
public class RearWallHold : Behaviour
{
    /// <summary>Room left between the wall's front face and the barrier: the hero's width and a little more.</summary>
    public const float HOLD_GAP = 1.1f;

    /// <summary>
    /// Speed, in units a second, at which a wall let go catches up with its limit: it sweeps a hero
    /// left behind the opened barrier along rather than jumping ahead of it and fencing it out. At
    /// twice this the contact could not carry a hero steering only sideways (his controller sets his
    /// velocity every step): the wall passed through him and left him behind it for good.
    /// </summary>
    public const float CATCH_UP_SPEED = 4f;

    /// <summary>The wall's own place under its limit marker.</summary>
    public Vector3 Home { get; set; }

    /// <summary>Whether the wall is held back this step.</summary>
    public bool Holding { get; private set; }

    // The play area moves only in play, as the anchor does: a wall catching up during the card
    // choice would push the standing hero over the finish line and end the stage under the cards.
    protected override void OnPhysicsStep()
    {
        if (BaseGameManager.Instance is { } game && game.CurrentState != State.INGAME) return;
        Place();
    }

    /// <summary>Puts the wall at its place under the limit, or short of the closed barrier when that place is past it.</summary>
    public void Place()
    {
        var limit = Transform.Parent;
        if (limit == null) return;
        var home = limit.TransformPoint(Home);
        float excess = ExcessOver(EndLevelController.Instance?.EndCollider, limit.Position);
        Holding = excess > 0f;
        if (Holding)
        {
            var barrier = EndLevelController.Instance!.EndCollider!.Transform;
            Transform.Position = home - Flat(barrier.Forward) * excess;
            return;
        }
        if (Transform.LocalPosition == Home) return;
        var to = home - Transform.Position;
        float step = CATCH_UP_SPEED * Time.FixedDeltaTime;
        if (to.SqrMagnitude > step * step) Transform.Position += to.Normalized * step;
        else Transform.LocalPosition = Home;
    }

    /// <summary>
    /// How far the wall's front face (at <paramref name="front"/>) would stand past the allowed line
    /// behind a standing barrier; zero when there is no barrier, it is open or the wall is short of it.
    /// </summary>
    public static float ExcessOver(SceneObject? barrier, Vector3 front)
    {
        if (barrier == null || !barrier.IsAlive() || !barrier.ActiveInHierarchy) return 0f;
        var t = barrier.Transform;
        var forward = Flat(t.Forward);
        float rearFace = Vector3.Dot(t.Position, forward) - t.LossyScale.z * 0.5f;
        float excess = Vector3.Dot(front, forward) - (rearFace - HOLD_GAP);
        // A wall already well beyond the barrier (another stage's, or one placed past it) is left alone.
        return excess > 0f && excess < StageWorld.ROAD_WIDTH * 2f ? excess : 0f;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.y = 0f;
        return v.SqrMagnitude > 0f ? v.Normalized : Vector3.Forward;
    }
}
