using Ashgrove.SeededRandom;

namespace Ashgrove.LevelBuilder;

/// <summary>
/// Makes a whole level from an unsigned seed, reproducibly: the same seed and the same authored
/// data always give the same bricks, in the same order, with the same variations.
/// </summary>
public abstract class LevelBuilder : Behaviour
{
    /// <summary>Swaps a requested seed for another.</summary>
    [Serializable]
    public struct SeedOverrider
    {
        public int DefaultSeed;
        public uint NewSeed;

        public SeedOverrider(int defaultSeed, uint newSeed)
        {
            DefaultSeed = defaultSeed;
            NewSeed = newSeed;
        }
    }

    /// <summary>Raised at the end of every <see cref="CreateLevel"/>.</summary>
    public Action? OnBuildLevel;

    [Authored] protected BricksData? m_BricksData;
    [Authored] protected SceneObject? m_LevelTemplate;
    [Authored] protected SeedOverrider[] m_SeedOverrider = Array.Empty<SeedOverrider>();
    [Authored] protected LevelBrickPlacer? m_LevelBrickPlacer;
    [Authored] protected uint m_CreateLevelEditorSeed = 1;
    [Authored] protected bool m_LevelEditorAddRandomInLevelBricks = true;
    protected LehmerRandom? m_LehmerRandom;
    protected SceneObject? m_InstantiatedLevel;
    protected Type? m_LevelBrickEnumType;

    // Authoring in code: set these before the builder is created (inside SceneObject.Construct()).
    public BricksData? BricksData { get => m_BricksData; set => m_BricksData = value; }
    public SceneObject? LevelTemplate { get => m_LevelTemplate; set => m_LevelTemplate = value; }
    public SeedOverrider[] SeedOverriders { get => m_SeedOverrider; set => m_SeedOverrider = value ?? Array.Empty<SeedOverrider>(); }

    public LevelBrickPlacer? LevelBrickPlacer => m_LevelBrickPlacer;
    public uint CreateLevelEditorSeed => m_CreateLevelEditorSeed;
    public void SetCreateLevelEditorSeed(uint seed) => m_CreateLevelEditorSeed = seed;
    public bool LevelEditorAddRandomInLevelBricks => m_LevelEditorAddRandomInLevelBricks;

    /// <summary>The level made last, while it exists.</summary>
    public SceneObject? InstantiatedLevel => m_InstantiatedLevel.IsAlive() ? m_InstantiatedLevel : null;

    /// <summary>The brick-type enumeration found when the builder was created.</summary>
    public Type? LevelBrickEnumType => m_LevelBrickEnumType;

    /// <summary>The generator of the level being built, or null before the first build.</summary>
    public LehmerRandom? LehmerRandom => m_LehmerRandom;

    /// <summary>The name of the game's main module, searched for its brick-type enumeration.</summary>
    public static string GameModuleName { get; set; } = "RNX";

    protected override void OnCreated()
    {
        m_LevelBrickEnumType = FindLevelBrickEnumType();
        m_BricksData?.CleanLevelBricks();
    }

    /// <summary>Makes a new level from the seed under the parent and returns its root. The earlier level stays; call <see cref="DestroyLevel"/> first.</summary>
    public abstract SceneObject? CreateLevel(uint seed, Transform? parent = null, bool addRandomInLevelBricks = true);

    /// <summary>Destroys the level made last, at once.</summary>
    public virtual void DestroyLevel()
    {
        if (m_InstantiatedLevel.IsAlive()) DestroyImmediate(m_InstantiatedLevel);
    }

    /// <summary>The new seed of the first override for this seed, else the seed; a negative default seed never matches.</summary>
    protected uint GetSeed(uint seed)
    {
        foreach (var o in m_SeedOverrider)
            if (o.DefaultSeed >= 0 && (uint)o.DefaultSeed == seed) return o.NewSeed;
        return seed;
    }

    protected LevelBrick? InstantiateLevelBrick(LevelBrick levelBrickTemplate)
        => LevelBuilderUtils.Instantiate<LevelBrick>(levelBrickTemplate.SceneObject, parent: m_LevelBrickPlacer?.Transform);

    /// <summary>Varies every placed brick in order with the level's generator (unseeded before any build).</summary>
    protected void AddRandomInLevelBricks()
    {
        if (m_LevelBrickPlacer == null) return;
        foreach (var brick in m_LevelBrickPlacer.LevelBricks) AddRandomInLevelBrick(brick);
    }

    protected void AddRandomInLevelBrick(LevelBrick levelBrick) => levelBrick.Randomize(m_LehmerRandom);

    /// <summary>
    /// The brick-type enumeration: the runner template's (in its demo scene only), else the game's,
    /// else the level-builder demo's; null when none is found.
    /// </summary>
    public static Type? FindLevelBrickEnumType()
    {
        var attribute = typeof(BricksData.LevelBrickEnumAttribute);
        var active = SceneManager.ActiveScene;
        if (active != null && active.Name.Contains("DEMO_RunnerTemplate", StringComparison.Ordinal))
        {
            var runner = ModuleSearch.FindFirstMarkedType("Ashgrove.Templates.Runner", attribute);
            if (runner != null) return runner;
        }
        return ModuleSearch.FindFirstMarkedType(GameModuleName, attribute)
               ?? ModuleSearch.FindFirstMarkedType("Ashgrove.LevelBuilder.Demo", attribute);
    }
}
