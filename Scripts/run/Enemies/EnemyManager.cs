using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The enemy registry of the stage scene: the objects that may be aimed at (<see cref="Targetables"/>),
/// the objects enemies chase (<see cref="EnemyTarget"/>: the hero and any lure), and the stage's kill
/// count, which raises <see cref="OnAllEnemyKilled"/> once when it reaches the stage's enemy count.
/// <para>
/// Life: subscribes to the game state, the stage end and the stage load on its first frame; a stage
/// counts its kills from its load (a kill after a stage ended counts toward nothing). A stage with
/// no enemy to kill raises <see cref="OnAllEnemyKilled"/> on the frame after it loaded, so the exit
/// has been prepared by then.
/// </para>
/// </summary>
public class EnemyManager : SceneSingleton<EnemyManager>
{
    public const string TAG = "[EnemyManager]";

    /// <summary>Every object that may be aimed at, in the order they registered (TNT puts itself first).</summary>
    public readonly List<SceneObject> Targetables = new(256);

    /// <summary>What enemies chase: the hero (added when it starts) and any lure after it.</summary>
    public readonly List<SceneObject> EnemyTarget = new(4);

    [Authored] private int m_EnemyKilled;
    [Authored] private int m_EnemyCount;
    private bool m_AllKilledRaised;
    private BaseGameManager? m_Game;
    private StageStateManager? m_Stages;
    private AutoScrolling? m_Anchor;
    private Action? m_OnEnemyKilled;
    private Action? m_OnAllEnemyKilled;
    private readonly List<DefaultEnemy> m_Scratch = new(256);

    /// <summary>Raised by a dying enemy before it asks for its drops.</summary>
    public event Action? OnEnemyKilled
    {
        add => m_OnEnemyKilled += value;
        remove => m_OnEnemyKilled -= value;
    }

    /// <summary>Raised once per stage when the kill count reaches the stage's enemy count.</summary>
    public event Action? OnAllEnemyKilled
    {
        add => m_OnAllEnemyKilled += value;
        remove => m_OnAllEnemyKilled -= value;
    }

    public int EnemyKilledCount => m_EnemyKilled;

    public int EnemyCount { get => m_EnemyCount; set => m_EnemyCount = value; }

    /// <summary>Whether this stage's "all killed" notification has been raised.</summary>
    public bool AllEnemyKilledRaised => m_AllKilledRaised;

    protected override void OnFirstFrame()
    {
        EnemyScene.RegisterSounds();
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += OnStateChanged;
        m_Stages = StageStateManager.Instance;
        if (m_Stages != null)
        {
            m_Stages.OnStageEnd += ResetKilledCount;
            m_Stages.OnStageLoaded += GetEnemyCount;
        }
        m_OnEnemyKilled += EnemyKilled;
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= OnStateChanged;
        if (m_Stages.IsAlive())
        {
            m_Stages!.OnStageEnd -= ResetKilledCount;
            m_Stages.OnStageLoaded -= GetEnemyCount;
        }
        if (m_Anchor.IsAlive()) m_Anchor!.OnScrollingPathEnd -= ClearEnemyOutOfEndZone;
        m_OnEnemyKilled -= EnemyKilled;
    }

    /// <summary>Raised by a dying enemy (<see cref="DefaultEnemy.TriggerDeath"/>).</summary>
    public void RaiseEnemyKilled() => m_OnEnemyKilled?.Invoke();

    /// <summary>
    /// Takes the stage's enemy count (before the home tutorial is done: the enemies present), restarts
    /// the kill count and listens to the new stage's anchor for the end of its path.
    /// </summary>
    public void GetEnemyCount()
    {
        if (!this.IsAlive()) return;
        m_EnemyKilled = 0;
        m_AllKilledRaised = false;
        var data = Data.Instance;
        var stage = LevelManager.Instance?.CurrentStageInfo;
        if (data == null || data.TutorialHomeDone) m_EnemyCount = stage?.EnemyCount ?? 0;
        else m_EnemyCount = SceneObject.FindAll<BaseEnemy>().Length;
        WatchAnchor(stage);
        if (m_EnemyCount <= 0) Invoke(nameof(RaiseIfStageEmpty), 0f);
    }

    // A stage without enemies opens its exit once everything heard the stage-loaded notification.
    private void RaiseIfStageEmpty()
    {
        if (m_EnemyCount > 0 || m_AllKilledRaised) return;
        m_AllKilledRaised = true;
        m_OnAllEnemyKilled?.Invoke();
    }

    private void WatchAnchor(StageInfo? stage) => WatchAnchor(stage != null ? StageWorld.AnchorOf(stage) : null);

    /// <summary>Listens to an anchor for the end of its path (or its wait at the closed exit), in place of the last one.</summary>
    internal void WatchAnchor(AutoScrolling? anchor)
    {
        if (m_Anchor.IsAlive()) m_Anchor!.OnScrollingPathEnd -= ClearEnemyOutOfEndZone;
        m_Anchor = anchor;
        if (m_Anchor != null) m_Anchor.OnScrollingPathEnd += ClearEnemyOutOfEndZone;
    }

    /// <summary>One more kill; the kill that reaches the enemy count raises <see cref="OnAllEnemyKilled"/>, later ones nothing.</summary>
    public void EnemyKilled()
    {
        m_EnemyKilled += 1;
        if (m_EnemyKilled != m_EnemyCount || m_AllKilledRaised) return;
        m_AllKilledRaised = true;
        m_OnAllEnemyKilled?.Invoke();
    }

    public void ResetKilledCount() => m_EnemyKilled = 0;

    private void OnStateChanged(State state)
    {
        if (!this.IsAlive()) return;
        if (state != State.WIN && state != State.END_LEVEL) return;
        Targetables.Clear();
        EnemyTarget.Clear();
    }

    /// <summary>The anchor reached the end of its path: every registered enemy left far behind the front marker dies.</summary>
    public void ClearEnemyOutOfEndZone()
    {
        m_Scratch.Clear();
        for (int i = 0; i < Targetables.Count; i++)
            if (Targetables[i].IsAlive() && Targetables[i].GetComponent<DefaultEnemy>() is { } enemy) m_Scratch.Add(enemy);
        Transform? front = null;
        float reach = DefaultEnemy.AUTO_DEATH_DISTANCE;
        if (m_Anchor.IsAlive())
        {
            front = m_Anchor!.UpLimit;
            // An anchor waiting at the closed exit is short of its path's end (whose straight last
            // brick lies ahead): the reach counts from where the front limit will stand at the end.
            if (m_Anchor.PathFollower is { } follower) reach -= MathF.Max(0f, follower.PathLength - follower.DistanceTravelled);
        }
        for (int i = 0; i < m_Scratch.Count; i++) m_Scratch[i].CheckForAutoDeath(front, reach);
        m_Scratch.Clear();
    }

    /// <summary>The object enemies run at: the last entry that is not the hero (a lure) when there are several, else the first.</summary>
    public SceneObject? CurrentChaseTarget()
    {
        int n = EnemyTarget.Count;
        if (n == 0) return null;
        if (n > 1)
        {
            for (int i = n - 1; i >= 0; i--)
            {
                var candidate = EnemyTarget[i];
                if (candidate.IsAlive() && candidate.Tag != GameLayers.PLAYER_TAG) return candidate;
            }
        }
        for (int i = 0; i < n; i++)
            if (EnemyTarget[i].IsAlive()) return EnemyTarget[i];
        return null;
    }
}
