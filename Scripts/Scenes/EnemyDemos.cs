/*
 * Sets up two enemy demos on one stage template, where a crowd count of zero means riding the
 * stage and a higher count means standing inside a ring of enemies. Build creates the managers and
 * the library, instantiates the stage and hands it to the driver, whose Setup has to run before
 * its first frame because it makes the hero that the frame code uses. From then on OnFrame starts
 * the run and fires on a timer, while OnPhysicsStep moves the anchor, hero and camera.
 */
using Engine;
using Ashgrove.LevelBuilder;
using Ashgrove.Templates.Core;

namespace korvane.RNX.Scenes;

/// <summary>
/// The enemies seen from the game camera: "enemies" rides a chapter-1 stage with a stand-in hero that
/// shoots the nearest enemy (numbers on hits, some critical), wakes the groups and opens the portals;
/// "enemies-crowd" puts a crowd of every kind around the hero, closing in.
/// </summary>
public static class EnemyDemos
{
    public const string STAGE = "Stages/Stage_1_1_0";

    public static void Register()
    {
        Demos.Add("enemies", _ => Build(STAGE, crowd: 0));
        Demos.Add("enemies-crowd", _ => Build(STAGE, crowd: 48));
    }

    public static EnemyDemoDriver Build(string stageResource, int crowd)
    {
        StageWorld.SetupScene(1);
        // Comes before the template lookups, both the one for the stage below and those in
        // SpawnCrowd.
        GameContent.RegisterTemplates();
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f, 1f);
        var flow = new SceneObject("GameFlow");
        flow.AddComponent<GameManager>();
        flow.AddComponent<StageStateManager>();
        var library = new SceneObject("Library").AddComponent<Library>();
        if (Resources.Load<LibraryTuning>(Library.TUNING_RESOURCE) is { } tuning) library.Apply(tuning);
        EnemyScene.Setup(flow);
        var template = TemplateBuilder.Find(stageResource) ?? throw new InvalidOperationException($"The stage \"{stageResource}\" is missing.");
        var root = EngineObject.Instantiate(template);
        var driver = new SceneObject("EnemyDemoDriver").AddComponent<EnemyDemoDriver>();
        driver.Setup(root, crowd);
        return driver;
    }
}

/// <summary>Stands in for the hero in the enemy demos: rides the anchor and shoots the nearest enemy.</summary>
public class EnemyDemoDriver : Behaviour
{
    public const float FIRE_DELAY = 0.12f;
    public const float RANGE = 12f;
    public const float DAMAGE = 35f;

    private StageWorld.StageParts? m_Parts;
    private SceneObject? m_Hero;
    private int m_Crowd;
    private float m_Fire;
    private bool m_Started;

    public SceneObject? Hero => m_Hero;

    public int Shots { get; private set; }

    public void Setup(SceneObject stage, int crowd)
    {
        // The stage must hold an AutoScrolling with a path follower, a brick placer and a camera
        // manager; the null-forgiving marks only silence the compiler, so a stage without the
        // AutoScrolling throws here.
        var anchor = stage.GetComponentInChildren<AutoScrolling>(true)!;
        m_Parts = new StageWorld.StageParts
        {
            Placer = stage.GetComponentInChildren<LevelBrickPlacer>(true)!,
            Anchor = anchor,
            Follower = anchor.PathFollower!,
            Camera = stage.GetComponentInChildren<CameraManager>(true)!,
        };
        m_Crowd = crowd;
        var hero = Primitives.Create(PrimitiveType.Capsule, "Hero");
        hero.Tag = GameLayers.PLAYER_TAG;
        hero.GetComponent<MeshRenderer>()!.SharedMaterial = StageWorld.Paint(new Color(0.25f, 0.75f, 0.95f, 1f), 0.3f);
        hero.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        var body = hero.AddComponent<Rigidbody>();
        // Kinematic, because PlaceHero writes the transform directly and forces must not push the
        // capsule off the anchor.
        body.IsKinematic = true;
        hero.AddComponent<CapsuleCollider>();
        m_Hero = hero;
        m_Parts.Camera.Hero = hero.Transform;
        // With a crowd this is the only placement, since OnPhysicsStep then leaves the hero where
        // it stands.
        PlaceHero();
        EnemyCombat.CriticOverride = () => RandomSource.Value < 0.25f ? 2f : 1f;
    }

    private void PlaceHero()
    {
        if (m_Parts == null || m_Hero == null) return;
        var anchor = m_Parts.Anchor.Transform;
        m_Hero.Transform.Position = anchor.Position + anchor.Rotation * new Vector3(0f, 0.8f, 2f);
        m_Hero.Transform.Rotation = anchor.Rotation;
    }

    protected override void OnFrame()
    {
        if (!m_Started)
        {
            m_Started = true;
            GameManager.Instance?.InGame();
            EnemyManager.Instance?.EnemyTarget.Add(m_Hero!);
            SpawnCrowd();
        }
        m_Fire -= Time.DeltaTime;
        if (m_Fire > 0f) return;
        // The timer starts at zero, so the first frame already shoots; the delay is spent even
        // when no target is in range.
        m_Fire = FIRE_DELAY;
        Shoot();
    }

    // A ring of every kind a little way around the hero, already running at it.
    private void SpawnCrowd()
    {
        if (m_Crowd <= 0 || m_Hero == null) return;
        var kinds = new[] { "Enemy_Default", "Enemy_Quick", "Enemy_Big", "Enemy_Flying", "Enemy_PopCorn" };
        for (int i = 0; i < m_Crowd; i++)
        {
            float a = i * MathF.Tau / m_Crowd;
            // The radius cycles through 6, 7.6 and 9.2 while the angle advances by a full turn
            // over the crowd, 7.5 degrees for 48. With the ring's centre 2 further along z, the
            // farthest spawn stays under 11.3 from the hero, inside RANGE.
            float r = 6f + (i % 3) * 1.6f;
            var template = TemplateBuilder.Find(kinds[i % kinds.Length]);
            if (template == null) continue;
            // The -0.8 takes back the height PlaceHero gives the hero above an upright anchor.
            var p = m_Hero.Transform.Position + new Vector3(MathF.Cos(a) * r, -0.8f, MathF.Sin(a) * r + 2f);
            var enemy = Instantiate(template, p, Quaternion.Identity).GetComponent<BaseEnemy>();
            if (enemy != null) enemy.EnemyState = EnemyState.MOVE;
        }
    }

    private void Shoot()
    {
        var enemies = EnemyManager.Instance;
        if (enemies == null || m_Hero == null) return;
        ITargetable? best = null;
        float bound = RANGE;
        var from = m_Hero.Transform.Position;
        foreach (var candidate in enemies.Targetables)
        {
            if (!candidate.IsAlive() || candidate.GetComponent<ITargetable>() is not { } t || !t.Targetable()) continue;
            float d = Vector3.Distance(from, candidate.Transform.Position);
            // The bound shrinks to the nearest distance so far: 9, 11, 7 moves it from 12 to 9,
            // skips 11, then ends at 7. A tie goes to the later candidate.
            if (d > bound) continue;
            bound = d;
            best = t;
        }
        if (best is BaseEntity entity)
        {
            entity.TakeDamage(DAMAGE, true);
            Shots++;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (m_Parts == null) return;
        if (m_Crowd == 0)
        {
            // The anchor moves first, then the hero, then the camera, so the camera works from
            // this step's positions.
            m_Parts.Anchor.FollowPath();
            PlaceHero();
        }
        m_Parts.Camera.ManualUpdate();
    }
}
