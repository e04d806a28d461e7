using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Enemies;

/// <summary>
/// A headless fight without a stage: the game flow, the library, the enemy and experience managers,
/// a ground slab and a stand-in hero tagged "Player", in play.
/// </summary>
internal sealed class Arena : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Flow;
    public readonly GameManager Game;
    public readonly StageStateManager Stages;
    public readonly Library Library;
    public readonly SceneObject Hero;

    public Arena(bool inGame = true, int seed = 7)
    {
        Host = new HeadlessHost();
        RandomSource.Provider = new RandomSource.Xoshiro(seed);
        GameLayers.Define();
        EnemyTemplates.Register();
        PropTemplates.Register();
        Flow = new SceneObject("GameFlow");
        Game = Flow.AddComponent<GameManager>();
        Stages = Flow.AddComponent<StageStateManager>();
        Library = new SceneObject("Library").AddComponent<Library>();
        if (Resources.Load<LibraryTuning>(Library.TUNING_RESOURCE) is { } tuning) Library.Apply(tuning);
        EnemyScene.Setup(Flow);

        var ground = new SceneObject("Ground") { Layer = GameLayers.GROUND_LAYER };
        var slab = ground.AddComponent<BoxCollider>();
        slab.Size = new Vector3(200f, 0.5f, 200f);
        slab.Center = new Vector3(0f, -0.25f, 0f);
        Hero = new SceneObject("Hero") { Tag = GameLayers.PLAYER_TAG };
        Hero.AddComponent<Rigidbody>().IsKinematic = true;
        Hero.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
        Host.Step();
        if (inGame) Game.InGame();
        Enemies.EnemyTarget.Add(Hero);
    }

    public EnemyManager Enemies => EnemyManager.Instance!;

    public ExperienceManager Experience => ExperienceManager.Instance!;

    public DropRateManager DropRate => DropRateManager.Instance!;

    /// <summary>An enemy of a kind from its real template, at a point, in a state.</summary>
    public DefaultEnemy Spawn(EnemyType kind, Vector3 position, EnemyState state = EnemyState.MOVE)
    {
        var template = TemplateBuilder.Find("Enemy_" + kind) ?? throw new InvalidOperationException("No template for " + kind);
        var enemy = EngineObject.Instantiate(template, position, Quaternion.Identity).GetComponent<DefaultEnemy>()!;
        enemy.EnemyState = state;
        return enemy;
    }

    /// <summary>A stage settings object with the real templates of every kind, for spawners placed under it.</summary>
    public StageInfo Stage(params EnemyType[] kinds)
    {
        var stage = new SceneObject("Stage").AddComponent<StageInfo>();
        foreach (var kind in kinds) stage.EnemyTypeTemplate[kind] = TemplateBuilder.Find("Enemy_" + kind);
        return stage;
    }

    public void Dispose()
    {
        EnemyCombat.CriticOverride = null;
        Host.Dispose();
    }
}

/// <summary>A random source that answers integer draws from a script (ranges of one value are answered without a draw).</summary>
public sealed class ScriptedRandom : IRandomProvider
{
    private readonly Queue<int> m_Ints = new();
    private readonly Queue<float> m_Floats = new();

    public ScriptedRandom Ints(params int[] values) { foreach (var v in values) m_Ints.Enqueue(v); return this; }

    public ScriptedRandom Floats(params float[] values) { foreach (var v in values) m_Floats.Enqueue(v); return this; }

    public int Draws { get; private set; }

    public float NextFloat() => m_Floats.Count > 0 ? m_Floats.Dequeue() : 0.5f;

    public int NextInt(int min, int max)
    {
        if (max - min <= 1) return min;
        Draws++;
        return m_Ints.Count > 0 ? m_Ints.Dequeue() : min;
    }
}
