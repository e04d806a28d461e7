using Ashgrove.Demo;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// The stage world seen from the game camera: "stage-look-N" rides the hero straight through a
/// stage of chapter N (0 to 2) to its exit, again and again; "stage-exit-portal" opens a middle
/// stage's portal, "stage-exit-rocket" sends a stand-in hero up in the last stage's rocket, "stage-finish-instant"
/// runs the hero into a finish gate that wins at once.
/// </summary>
public static class StageWorldDemos
{
    public static readonly string[] LOOK_STAGES = { "Stages/Stage_0_0_0", "Stages/Stage_1_0_0", "Stages/Stage_2_0_0" };

    [DemoSet]

    public static void Register()
    {
        for (int c = 0; c < LOOK_STAGES.Length; c++)
        {
            int chapter = c;
            Demos.Add("stage-look-" + chapter, _ => HeroDemos.Build(chapter, 0, LOOK_STAGES[chapter]).Weave = false);
        }
        Demos.Add("stage-exit-portal", _ => Build(1, "Stages/Stage_1_0_0", StageWorldDemoDriver.Mode.Portal));
        Demos.Add("stage-exit-rocket", _ => Build(2, "Stages/Stage_2_0_1", StageWorldDemoDriver.Mode.Rocket));
        Demos.Add("stage-finish-instant", _ => Build(1, "Stages/Stage_1_0_0", StageWorldDemoDriver.Mode.InstantFinish));
    }

    /// <summary>Builds the scene of one stage of a chapter with a driver that moves its anchor and camera.</summary>
    public static StageWorldDemoDriver Build(int chapter, string stageResource, StageWorldDemoDriver.Mode mode)
    {
        StageWorld.SetupScene(chapter);
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f, 1f);
        var description = Resources.Load<StageDescription>(stageResource)
            ?? throw new InvalidOperationException($"The stage \"{stageResource}\" is missing.");
        var root = new SceneObject(description.Name);
        var parts = StageWorld.Build(root, description);
        var driver = new SceneObject("DemoDriver").AddComponent<StageWorldDemoDriver>();
        driver.Setup(parts, root, mode);
        return driver;
    }
}

/// <summary>
/// Plays the part of the hero controller in the exit demos: it advances the anchor and the camera
/// each physics step, opens the exit and walks a stand-in through it; the portal's walk starts
/// over once the stand-in is through.
/// </summary>
public class StageWorldDemoDriver : Behaviour
{
    public enum Mode { Portal, Rocket, InstantFinish }

    /// <summary>How far ahead of the hero the instant finish gate stands.</summary>
    public const float FINISH_AHEAD = 9f;

    /// <summary>Seconds from the walk into the portal to the demo's start over.</summary>
    public const float PORTAL_LOOP = 3.3f;

    /// <summary>Seconds from the rocket's lift-off to the demo's start over.</summary>
    public const float ROCKET_LOOP = 4f;

    private StageWorld.StageParts? m_Parts;
    private Mode m_Mode;
    private SceneObject? m_Hero;
    private EndLevelController? m_Exit;
    private float m_Time;
    private bool m_Opened, m_Walked;

    public SceneObject? Hero => m_Hero;
    public EndLevelController? Exit => m_Exit;

    public void Setup(StageWorld.StageParts parts, SceneObject root, Mode mode)
    {
        m_Parts = parts;
        m_Mode = mode;
        m_Exit = root.GetComponentInChildren<EndLevelController>(true);
        var hero = Primitives.Create(PrimitiveType.Capsule, "Hero");
        hero.Tag = GameLayers.PLAYER_TAG;
        hero.GetComponent<MeshRenderer>()!.SharedMaterial = StageWorld.Paint(new Color(0.25f, 0.55f, 0.95f, 1f), 0.3f);
        hero.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        m_Hero = hero;
        parts.Camera.Hero = hero.Transform;
        if (mode == Mode.InstantFinish) SetupInstantFinish(hero, root);
        else
        {
            // Start a little before the exit.
            var follower = parts.Follower;
            follower.SetDistanceTravelled(follower.PathLength - (mode == Mode.Rocket ? 11f : 16f));
            follower.SetPositionAndRotation();
            parts.Anchor.Transform.SetPositionAndRotation(follower.Transform.Position, follower.Transform.Rotation);
            parts.Camera.Transform.SetPositionAndRotation(follower.Transform.Position, follower.Transform.Rotation);
        }
        PlaceHero();
    }

    private Label? m_WinText;

    // The finish gate stands across the road ahead; the stand-in hero carries the controller and
    // the body the gate's relay looks for. The demo has no game flow to win: it shows the win when
    // the gate's one-time relay has fired.
    private void SetupInstantFinish(SceneObject hero, SceneObject root)
    {
        var body = hero.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        if (hero.GetComponent<CapsuleCollider>() == null) hero.AddComponent<CapsuleCollider>();
        hero.AddComponent<PlayerController>();
        var follower = m_Parts!.Follower;
        var gate = BuildInstantFinish(root.Transform);
        float at = follower.DistanceTravelled + FINISH_AHEAD;
        gate.Transform.SetPositionAndRotation(follower.GetPositionAtDistance(at),
            follower.GetRotationAtDistance(new List<float>(follower.AdditionalPathsLength), at, Quaternion.Identity));
        var screen = GameTheme.Screen("DemoCanvas", background: false);
        m_WinText = GameTheme.Label(screen, "WinText", "WIN!", 120f, new Vector2(900f, 200f), new Vector2(0f, 300f), GameTheme.Reward);
        m_WinText.OutlineColor = GameTheme.Background;
        m_WinText.OutlineWidth = 4f;
        m_WinText.SceneObject.SetActive(false);
        m_Gate = gate.GetComponent<PlayerPhysicsNotifier>();
    }

    private PlayerPhysicsNotifier? m_Gate;

    /// <summary>A gate across the road that wins the run the moment the hero touches it, with a burst of confetti.</summary>
    public static SceneObject BuildInstantFinish(Transform parent)
    {
        var gate = new SceneObject("InstantFinish");
        gate.Transform.SetParent(parent, false);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(StageWorld.ROAD_WIDTH, 3f, 0.6f);
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        var gold = StageWorld.Paint(GameTheme.Reward, 0.6f);
        for (int side = -1; side <= 1; side += 2)
            StageWorld.Shape(PrimitiveType.Cylinder, "Post", gate.Transform, new Vector3(side * (StageWorld.ROAD_WIDTH * 0.5f - 0.3f), 1.5f, 0f), new Vector3(0.35f, 1.5f, 0.35f), gold);
        StageWorld.Shape(PrimitiveType.Cube, "Banner", gate.Transform, new Vector3(0f, 3.1f, 0f), new Vector3(StageWorld.ROAD_WIDTH - 0.2f, 0.5f, 0.15f), gold);
        var confettiObj = new SceneObject("Confetti");
        confettiObj.Transform.SetParent(gate.Transform, false);
        confettiObj.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var confetti = confettiObj.AddComponent<ParticleEmitter>();
        confetti.Looping = false;
        confetti.PlayOnAwake = false;
        confetti.Duration = 0.5f;
        confetti.RateOverTime = 0f;
        confetti.AddBurst(0f, 60);
        confetti.Shape = EmitterShape.Sphere;
        confetti.ShapeRadius = 1f;
        confetti.StartSpeed = new FloatRange(4f, 8f);
        confetti.StartLifetime = new FloatRange(0.8f, 1.4f);
        confetti.StartSize = new FloatRange(0.15f, 0.3f);
        confetti.StartColor = GameTheme.Reward;
        confetti.GravityModifier = 1f;
        confetti.SimulationSpace = ParticleSpace.World;
        confetti.SharedMaterial = StageWorld.Paint(GameTheme.Reward, 0.8f);
        var notifier = gate.AddComponent<PlayerPhysicsNotifier>();
        var finish = gate.AddComponent<FinishLineBehaviour>();
        finish.ParticleSystem = confetti;
        finish.Notifier = notifier;
        return gate;
    }


    private void PlaceHero()
    {
        if (m_Parts == null || m_Hero == null) return;
        var anchor = m_Parts.Anchor.Transform;
        m_Hero.Transform.Position = anchor.Position + anchor.Rotation * new Vector3(1.5f, 0.8f, 2f);
        m_Hero.Transform.Rotation = anchor.Rotation;
    }

    protected override void OnFirstFrame()
    {
        if (m_Exit == null || m_Mode == Mode.InstantFinish) return;
        int stages = m_Mode == Mode.Rocket ? 1 : 2;
        m_Exit.TryEnableSpaceShip(stages, 0);
    }

    // The portal and the rocket start over once the hero is through, so the exit is seen again and again.
    protected override void OnFrame()
    {
        float loop = m_Mode switch { Mode.Portal => PORTAL_LOOP, Mode.Rocket => ROCKET_LOOP, _ => -1f };
        if (loop > 0f && m_Walked && m_Time > 1.2f + loop && SceneManager.ActiveScene is { } scene) SceneManager.LoadScene(scene.BuildIndex);
    }

    protected override void OnPhysicsStep()
    {
        if (m_Parts == null) return;
        m_Time += Time.FixedDeltaTime;
        if (!m_Walked)
        {
            m_Parts.Anchor.FollowPath();
            PlaceHero();
        }
        m_Parts.Camera.ManualUpdate();
        if (m_Mode == Mode.InstantFinish && !m_Walked && m_Gate is { CanBeTriggered: false })
        {
            // Won at the gate: no exit, no end-of-stage step; the run just stops there.
            m_Walked = true;
            m_Parts.Anchor.Stop();
            m_WinText?.SceneObject.SetActive(true);
        }
        if (m_Exit == null || m_Mode == Mode.InstantFinish) return;
        if (!m_Opened && m_Time > 0.2f)
        {
            m_Opened = true;
            m_Exit.LightDelay = 0.15f;
            m_Exit.TriggerEnd();
        }
        // The stand-in hero crosses the finish line once the exit is open.
        if (!m_Walked && m_Time > 1.2f && m_Hero != null)
        {
            m_Walked = true;
            m_Parts.Anchor.Stop();
            m_Exit.TriggerEndMovement(m_Hero.Transform);
        }
    }
}
