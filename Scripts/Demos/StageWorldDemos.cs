using Ashgrove.Demo;
using Ashgrove.Templates.Core;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// The stage world seen from the game camera: "stage-look-N" rides the hero straight through a
/// stage of chapter N (0 to 2) to its exit, again and again; "stage-exit-portal" rides it into a middle
/// stage's portal, "stage-exit-rocket" up in the last stage's rocket, "stage-finish-instant" into a
/// finish gate that wins at once, each again and again.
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
        Demos.Add("stage-exit-portal", _ => Exit(1, "Stages/Stage_1_0_0", rocket: false, metresBefore: 16f));
        Demos.Add("stage-exit-rocket", _ => Exit(2, "Stages/Stage_2_0_1", rocket: true, metresBefore: 11f));
        Demos.Add("stage-finish-instant", _ => InstantFinish(1, "Stages/Stage_1_0_0"));
    }

    /// <summary>
    /// The hero rides the last metres of a stage straight to its exit, which plays whole (the portal
    /// of a middle stage, the last stage's rocket), and the ride starts again.
    /// </summary>
    private static void Exit(int chapter, string stage, bool rocket, float metresBefore)
    {
        var driver = HeroDemos.Build(chapter, 0, stage, prepare: (parts, root) =>
        {
            StartBefore(parts, metresBefore);
            // The demo has no enemies to clear first: the exit opens as the ride starts.
            root.AddComponent<OpenExit>().Rocket = rocket;
        });
        driver.Weave = false;
    }

    /// <summary>The hero rides into a finish gate a few metres ahead, which wins at once; the ride starts again.</summary>
    private static void InstantFinish(int chapter, string stage)
    {
        var driver = HeroDemos.Build(chapter, 0, stage, prepare: (parts, root) =>
        {
            var follower = parts.Follower;
            var gate = BuildInstantFinish(root.Transform);
            float at = follower.DistanceTravelled + FINISH_AHEAD;
            gate.Transform.SetPositionAndRotation(follower.GetPositionAtDistance(at),
                follower.GetRotationAtDistance(new List<float>(follower.AdditionalPathsLength), at, Quaternion.Identity));
            WinBanner.Build();
        });
        driver.Weave = false;
    }

    // The anchor, and with it the hero and the camera, starts a little before the path's end.
    private static void StartBefore(StageWorld.StageParts parts, float metres)
    {
        var follower = parts.Follower;
        follower.SetDistanceTravelled(MathF.Max(0f, follower.PathLength - metres));
        follower.SetPositionAndRotation();
        parts.Anchor.Transform.SetPositionAndRotation(follower.Transform.Position, follower.Transform.Rotation);
        parts.Camera.Transform.SetPositionAndRotation(follower.Transform.Position, follower.Transform.Rotation);
    }

    /// <summary>How far ahead of the hero the instant finish gate stands.</summary>
    public const float FINISH_AHEAD = 9f;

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
}

/// <summary>
/// Opens the stage's exit a moment after the ride starts, as clearing the stage would; with
/// <see cref="Rocket"/> the exit is the rocket, as the level manager sets it for a level's last stage.
/// </summary>
public sealed class OpenExit : Behaviour
{
    public const float AFTER = 0.2f;

    public bool Rocket;
    private float m_Clock;
    private bool m_Opened;

    protected override void OnFirstFrame()
    {
        if (Rocket) GetComponentInChildren<EndLevelController>(true)?.TryEnableSpaceShip(1, 0);
    }

    protected override void OnFrame()
    {
        if (m_Opened || (m_Clock += Time.DeltaTime) < AFTER) return;
        m_Opened = true;
        if (GetComponentInChildren<EndLevelController>(true) is not { } exit) return;
        exit.LightDelay = 0.15f;
        exit.TriggerEnd();
    }
}

/// <summary>"WIN!" over the stage while the run stands won (the demo has no end-of-level screens).</summary>
public sealed class WinBanner : Behaviour
{
    public Label? Text;

    public static void Build()
    {
        var screen = GameTheme.Screen("DemoCanvas", background: false);
        var text = GameTheme.Label(screen, "WinText", "WIN!", GameTheme.BIG, new Vector2(900f, 200f), new Vector2(0f, 560f), GameTheme.Reward);
        text.OutlineColor = GameTheme.Background;
        text.OutlineWidth = 4f;
        text.Enabled = false;
        screen.SceneObject.AddComponent<WinBanner>().Text = text;
    }

    protected override void OnFrame()
    {
        if (Text != null) Text.Enabled = GameManager.Instance is { CurrentState: State.WIN };
    }
}
