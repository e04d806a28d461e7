using Ashgrove.Demo;
using Engine;

namespace korvane.RNX.Scenes;

/// <summary>
/// The stage world seen from the game camera: "stage-look-N" rides the hero straight through a
/// stage of chapter N (0 to 2) to its exit, again and again; "stage-exit-portal" opens a middle
/// stage's portal, "stage-exit-rocket" sends a stand-in hero up in the last stage's rocket.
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
    public enum Mode { Portal, Rocket }

    /// <summary>Seconds from the walk into the portal to the demo's start over.</summary>
    public const float PORTAL_LOOP = 4f;

    private StageWorld.StageParts? m_Parts;
    private Mode m_Mode;
    private SceneObject? m_Hero;
    private EndLevelController? m_Exit;
    private float m_Time;
    private bool m_Opened, m_Walked;
    private float? m_RocketStart;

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
        // Start a little before the exit.
        var follower = parts.Follower;
        follower.SetDistanceTravelled(follower.PathLength - (mode == Mode.Rocket ? 11f : 16f));
        follower.SetPositionAndRotation();
        parts.Anchor.Transform.SetPositionAndRotation(follower.Transform.Position, follower.Transform.Rotation);
        parts.Camera.Transform.SetPositionAndRotation(follower.Transform.Position, follower.Transform.Rotation);
        PlaceHero();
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
        if (m_Exit == null) return;
        int stages = m_Mode == Mode.Rocket ? 1 : 2;
        m_Exit.TryEnableSpaceShip(stages, 0);
    }

    // The rocket demo holds its picture a few units into the climb, whatever the frame rate.
    protected override void OnFrame()
    {
        if (m_Mode == Mode.Portal && m_Walked && m_Time > 1.2f + PORTAL_LOOP && SceneManager.ActiveScene is { } scene) SceneManager.LoadScene(scene.BuildIndex);
        if (m_Mode != Mode.Rocket || m_Exit?.Rocket is not { } rocket) return;
        if (m_RocketStart == null) m_RocketStart = rocket.Transform.LocalPosition.y;
        if (rocket.Transform.LocalPosition.y - m_RocketStart.Value > 3f) Time.TimeScale = 0f;
    }

    protected override void OnDestroyed()
    {
        if (m_Mode == Mode.Rocket) Time.TimeScale = 1f;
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
        if (m_Exit == null) return;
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
