using Ashgrove.Core.Singletons;

namespace korvane.RNX;

/// <summary>
/// Decides on which kills a booster pack drops: when a stage loads, each of its drop ranges (a
/// minimum and maximum share of the stage's enemy count, in percent) becomes a kill count drawn in
/// that range; the kill that reaches the next count drops one pack.
/// </summary>
public class DropRateManager : SceneSingleton<DropRateManager>
{
    private StageInfo? m_CurrentStageInfo;
    private readonly List<int> m_BoosterDrop = new();
    private int m_CurrentBoosterDrop;
    private int m_DropRateCounter;
    private StageStateManager? m_Stages;
    private EnemyManager? m_Enemies;

    public StageInfo? CurrentStageInfo => m_CurrentStageInfo;
    public IReadOnlyList<int> BoosterDrop => m_BoosterDrop;
    public int CurrentBoosterDrop => m_CurrentBoosterDrop;
    public int DropRateCounter => m_DropRateCounter;

    protected override void OnFirstFrame()
    {
        m_Stages = StageStateManager.Instance;
        if (m_Stages != null)
        {
            m_Stages.OnStageLoaded += GetCurrentStageInfo;
            m_Stages.OnStageLoaded += ComputeDropRate;
        }
        m_Enemies = EnemyManager.Instance;
        if (m_Enemies != null) m_Enemies.OnEnemyKilled += IncreaseDropRateCounter;
    }

    protected override void OnDestroyed()
    {
        if (m_Stages.IsAlive())
        {
            m_Stages!.OnStageLoaded -= GetCurrentStageInfo;
            m_Stages.OnStageLoaded -= ComputeDropRate;
        }
        if (m_Enemies.IsAlive()) m_Enemies!.OnEnemyKilled -= IncreaseDropRateCounter;
    }

    public void GetCurrentStageInfo() => m_CurrentStageInfo = LevelManager.Instance?.CurrentStageInfo;

    /// <summary>The kill counts of the present stage's drop ranges, in range order; the counter restarts.</summary>
    public void ComputeDropRate()
    {
        var stage = m_CurrentStageInfo;
        ComputeDropRate(BoosterDropRanges.Of(stage), stage?.EnemyCount ?? 0);
    }

    /// <summary>Draws one kill count per range (minimum, maximum in percent of the enemy count).</summary>
    public void ComputeDropRate(IReadOnlyList<(float Min, float Max)> ranges, int enemyCount)
    {
        m_BoosterDrop.Clear();
        for (int i = 0; i < ranges.Count; i++)
        {
            float share = RandomSource.Range(ranges[i].Min, ranges[i].Max) / 100f;
            m_BoosterDrop.Add((int)Math.Round(share * enemyCount, MidpointRounding.ToEven));
        }
        m_CurrentBoosterDrop = 0;
        m_DropRateCounter = 0;
    }

    public void IncreaseDropRateCounter() => m_DropRateCounter++;

    /// <summary>Whether this kill drops a pack: at most one per kill and one per range.</summary>
    public bool ShouldDropBooster()
    {
        if (m_CurrentBoosterDrop >= m_BoosterDrop.Count) return false;
        if (m_DropRateCounter < m_BoosterDrop[m_CurrentBoosterDrop]) return false;
        m_CurrentBoosterDrop++;
        return true;
    }
}

/// <summary>The enemies' view of a stage's booster drop ranges.</summary>
internal static class BoosterDropRanges
{
    private static readonly List<(float, float)> s_Ranges = new();

    public static IReadOnlyList<(float Min, float Max)> Of(StageInfo? stage)
    {
        s_Ranges.Clear();
        if (stage != null)
            foreach (var range in stage.BoosterDrops)
                if (range != null) s_Ranges.Add((range.MinValue, range.MaxValue));
        return s_Ranges;
    }
}
