using Ashgrove.Demo;
using Engine;
using Ashgrove.Controls;
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// The enemies seen from the game camera: "enemies" rides a chapter-1 stage with a stand-in hero that
/// shoots the nearest enemy (numbers on hits, some critical), wakes the groups and opens the portals;
/// "enemies-crowd" puts a crowd of every kind around the hero, closing in.
/// </summary>
public static class EnemyDemos
{
    public const string STAGE = "Stages/Stage_1_1_0";

    /// <summary>Enemies in the crowd's ring.</summary>
    public const int CROWD = 48;

    [DemoSet]

    public static void Register()
    {
        Demos.Add("enemies", _ => Build(STAGE, crowd: 0));
        Demos.Add("enemies-crowd", _ => Build(STAGE, crowd: CROWD));
    }

    /// <summary>A stage of chapter 1 with its enemies, the game flow and the hero, driven by the demo's stick and stand-in gun.</summary>
    public static EnemyDemoDriver Build(string stageResource, int crowd)
    {
        HeroDemos.LiveRecord();
        var flow = new SceneObject("GameFlow");
        flow.AddComponent<GameManager>();
        flow.AddComponent<StageStateManager>();
        var library = new SceneObject("Library").AddComponent<Library>();
        if (TemplateBuilder.Find(stageResource) == null) GameContent.RegisterTemplates();
        if (Resources.Load<LibraryTuning>(Library.TUNING_RESOURCE) is { } tuning) library.Apply(tuning);
        var catalogue = GameCatalogue.Load();
        var heroes = new SceneObject("Catalogues").AddComponent<HeroManager>();
        heroes.Heroes = new List<HeroDataAsset>(catalogue.Heroes);
        heroes.MaxLifePoint = 300f;
        StageWorld.SetupScene(1);
        PlayerBehaviour.RegisterHitSound();
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f, 1f);
        EnemyScene.Setup(flow);
        var template = TemplateBuilder.Find(stageResource) ?? throw new InvalidOperationException($"The stage \"{stageResource}\" is missing.");
        var root = EngineObject.Instantiate(template);
        HeroTemplates.Register();
        HeroJoystick.Ensure();
        var driver = new SceneObject("EnemyDemoDriver").AddComponent<EnemyDemoDriver>();
        // The crowd loops in its scene (a lost hero revived, the ring refilled from the pool), so it
        // builds nothing once its first ring has died; the ride starts the scene over at its exit.
        if (crowd == 0) driver.SceneObject.AddComponent<RideLoop>();
        driver.Setup(root, crowd);
        return driver;
    }
}

/// <summary>Drives the hero of the enemy demos: a gentle weave, and a stand-in gun that hits the hero's target.</summary>
public class EnemyDemoDriver : Behaviour, IJoystick
{
    public const float FIRE_DELAY = 0.14f;
    public const float DAMAGE = 24f;

    private PlayerController? m_Hero;
    private int m_Crowd;
    private float m_Fire, m_Clock;
    private bool m_Started;
    private Vector2 m_Direction;

    public PlayerController? Hero => m_Hero;

    public int Shots { get; private set; }

    public Vector2 NormalizedDirection => m_Direction;

    public Vector3 NormalizedDirection3D => new(m_Direction.x, 0f, m_Direction.y);

    private SceneObject? m_Stage;

    /// <summary>The crowd is topped up once fewer than this share of its ring still stand.</summary>
    public const float REFILL_BELOW = 0.75f;

    private static readonly string[] CROWD_KINDS = { "Enemy_Default", "Enemy_Quick", "Enemy_Big", "Enemy_Flying", "Enemy_PopCorn" };
    private BaseEnemy?[] m_Ring = Array.Empty<BaseEnemy?>();
    private GameManager? m_Game;
    private Action<State>? m_OnState;

    /// <summary>Times the crowd's ring was topped up.</summary>
    public int Refills { get; private set; }

    /// <summary>Times the lost hero was revived.</summary>
    public int Revives { get; private set; }

    public void Setup(SceneObject stage, int crowd)
    {
        m_Stage = stage;
        m_Crowd = crowd;
        m_Ring = new BaseEnemy?[crowd];
        EnemyCombat.CriticOverride = () => RandomSource.Value < 0.25f ? 2f : 1f;
    }

    // The hero joins the stage once the scene's managers are live, as the stage scene does.
    protected override void OnFirstFrame()
    {
        // The run's own sounds (the loss among them), once the scene's audio manager is live.
        RunScreens.RegisterSounds();
        if (m_Stage == null) return;
        m_Hero = m_Stage.AddComponent<HeroLoadHelper>().LoadHero();
        if (m_Hero != null) m_Hero.InputOverride = this;
    }

    protected override void OnDestroyed()
    {
        EnemyCombat.CriticOverride = null;
        if (m_Game.IsAlive() && m_OnState != null) m_Game!.OnStateChanged -= m_OnState;
    }

    // The crowd stands its ground: every entry into the run starts the scrolling again, and it is stopped after it.
    private void HoldAnchor(State state)
    {
        if (state == State.INGAME) m_Hero?.AutoScrolling?.Stop();
    }

    protected override void OnFrame()
    {
        if (m_Hero == null) return;
        // The run starts from the menu, once the game flow has reached it.
        if (!m_Started)
        {
            if (GameManager.Instance is not { CurrentState: State.MENU } game) return;
            m_Started = true;
            if (m_Crowd > 0)
            {
                m_Game = game;
                m_OnState = HoldAnchor;
                game.OnStateChanged += m_OnState;
            }
            game.InGame();
            SpawnCrowd();
        }
        // The demo has no card screen: a level-up goes straight back to the run.
        if (GameManager.Instance is { CurrentState: State.UPGRADE } run) run.InGame();
        if (m_Crowd > 0)
        {
            // The crowd's demo goes on where it is: a lost hero gets up at once, the ring is topped up.
            if (m_Hero.PlayerBehaviour is { HasLost: true } && GameManager.Instance is { } lost)
            {
                lost.Revive();
                Revives++;
            }
            SpawnCrowd();
        }
        m_Clock += Time.DeltaTime;
        // A gentle weave, forward enough to keep ahead of the scrolling.
        m_Direction = m_Crowd > 0 ? Vector2.Zero : new Vector2(MathF.Sin(m_Clock * 1.1f) * 0.6f, 1f).Normalized;
        m_Fire -= Time.DeltaTime;
        if (m_Fire > 0f) return;
        m_Fire = FIRE_DELAY;
        if (m_Hero.PlayerTargetFinderBehaviour?.Target?.GetComponent<BaseEntity>() is { } target)
        {
            target.TakeDamage(DAMAGE, true);
            Shots++;
        }
    }

    // A ring of every kind a little way around the hero, already running at it: the places of the
    // ring whose enemy has died are filled again from the stage's pool, once few enough still stand.
    private void SpawnCrowd()
    {
        if (m_Crowd <= 0 || m_Hero == null) return;
        int standing = 0;
        for (int i = 0; i < m_Ring.Length; i++)
            if (m_Ring[i] is { } e && e.IsAlive() && !e.IsDead) standing++;
        if (standing >= m_Crowd * REFILL_BELOW) return;
        if (standing > 0 || Shots > 0) Refills++;
        var centre = m_Hero.Transform.Position;
        var parent = LevelManager.Instance?.LevelRoot;
        for (int i = 0; i < m_Crowd; i++)
        {
            if (m_Ring[i] is { } e && e.IsAlive() && !e.IsDead) continue;
            float a = i * MathF.Tau / m_Crowd;
            float r = 9f + (i % 3) * 1.6f;
            var template = TemplateBuilder.Find(CROWD_KINDS[i % CROWD_KINDS.Length]);
            if (template == null) continue;
            var p = new Vector3(centre.x + MathF.Cos(a) * 4f, 0f, centre.z + 6f + MathF.Sin(a) * r);
            var enemy = EnemyPool.Spawn(template, p, Quaternion.Identity, parent).GetComponent<BaseEnemy>();
            if (enemy != null) enemy.EnemyState = EnemyState.MOVE;
            m_Ring[i] = enemy;
        }
    }
}
