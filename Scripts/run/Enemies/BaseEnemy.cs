using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>What an enemy is doing.</summary>
public enum EnemyState
{
    IDLE = 0,
    MOVE = 1,
    DEATH = 2,
    STUN = 3,
    FREEZE = 4,
}

/// <summary>
/// The enemy base: life scaled by the stage, speed, contact damage, the states and the status
/// effects (stun, freeze, slow) that weapons and traps put on it, and its place in the enemy registry.
/// <para>
/// Life: when created it registers as a target, takes its full speed and, standing on the road,
/// takes its road layer; on its first frame it sets its level (spawned enemies from the stage and
/// their portal) and fills its life; when destroyed it leaves the registry (unless the scene is
/// being left for home or the registry is gone). A dead enemy leaves the field through
/// <see cref="Despawn"/>: one released by a portal or placed by the stage goes back to the scene's
/// <see cref="EnemyPool"/> and leaves the registry then; its next life starts from the values it
/// was made with, as a new enemy's would. Scheduled "ResetSpeed" calls end stuns, freezes and slows; a stun or freeze
/// cancels the pending ones, a slow does not.
/// </para>
/// </summary>
public abstract class BaseEnemy : BaseEntity, ITargetable, IRoadWalker
{
    public const float ROAD_RAY_HEIGHT = 1f;
    public const float KNOCKBACK_MIN = 0.2f;
    public const float KNOCKBACK_DECAY = 2f * 0.99f;
    public const float ROAD_RAY_LENGTH = 10f;

    [Authored] protected EnemyType m_EnemyType = EnemyType.Default;
    [Authored] protected int m_HealthLevel = 1;
    [Authored] protected float m_DamagePercentage = 100f;
    [Authored] protected float m_Speed = 5f;
    [Authored] protected float m_CurrentSpeed = 5f;
    [Authored] protected int m_Experience = 40;
    [Authored] protected EnemyState m_State = EnemyState.IDLE;
    [Authored] protected LayerMask m_OnRoadLayer;
    [Authored] protected float m_LifeIncrementPerLevel = 0.5f;
    [Authored] protected float m_Damage = 0.5f;
    [Authored] protected EnemySpawner? m_Spawner;
    [Authored] protected bool m_ComputeAdditiveForceInIdle;
    [Authored] protected SceneObject? m_Stunned_FX;

    protected BaseEnemy()
    {
        m_MaxLifePoint = 5f;
        m_LifePoint = 5f;
        m_ExternalForceMultiplier = 1f;
        m_ConveyorForceImpact = 50f;
    }

    public EnemyType EnemyType { get => m_EnemyType; set => m_EnemyType = value; }
    public int HealthLevel { get => m_HealthLevel; set => m_HealthLevel = value; }
    public float DamagePercentage { get => m_DamagePercentage; set => m_DamagePercentage = value; }
    public float Speed { get => m_Speed; set => m_Speed = value; }
    public float CurrentSpeed { get => m_CurrentSpeed; set => m_CurrentSpeed = value; }
    public int Experience { get => m_Experience; set => m_Experience = value; }
    public EnemyState EnemyState { get => m_State; set => m_State = value; }
    public LayerMask OnRoadLayer { get => m_OnRoadLayer; set => m_OnRoadLayer = value; }
    public float LifeIncrementPerLevel { get => m_LifeIncrementPerLevel; set => m_LifeIncrementPerLevel = value; }

    /// <summary>Contact damage to the hero (scaled by <see cref="DamagePercentage"/> once the enemy started).</summary>
    public float Strength { get => m_Damage; set => m_Damage = value; }

    public EnemySpawner? Spawner { get => m_Spawner; set => m_Spawner = value; }
    public bool ComputeAdditiveForceInIdle { get => m_ComputeAdditiveForceInIdle; set => m_ComputeAdditiveForceInIdle = value; }
    public SceneObject? StunnedFX
    {
        get => m_Stunned_FX;
        set
        {
            m_Stunned_FX = value;
            m_StunKnown = false;
        }
    }

    /// <summary>Whether the enemy was set up on its first frame (level and life).</summary>
    public bool Started { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        Remember();
        EnterField();
    }

    // Registers as a target, runs at full speed and, standing on the road, takes the road layer:
    // when made, and again at each new life of a pooled enemy.
    private void EnterField()
    {
        AddInTargetable();
        m_CurrentSpeed = m_Speed;
        int ground = Layers.NameToLayer(GameLayers.GROUND);
        if (ground >= 0 && Physics.Raycast(Transform.Position + Vector3.Up * ROAD_RAY_HEIGHT, Vector3.Down, ROAD_RAY_LENGTH, 1 << ground, QueryTriggerInteraction.Ignore))
            SetOnRoad();
    }

    protected override void OnFirstFrame() => StartEnemy();

    /// <summary>The start step: level from the stage and the portal, full life, damage scaled.</summary>
    public virtual void StartEnemy()
    {
        if (Started) return;
        Started = true;
        SetEnemyLevel();
        m_MaxLifePoint += m_LifeIncrementPerLevel * (m_HealthLevel - 1);
        m_LifePoint = m_MaxLifePoint;
        m_Damage = m_Damage * m_DamagePercentage / 100f;
    }

    /// <summary>Spawned enemies take their level from the stage's health level and their portal's percentage; placed ones keep theirs.</summary>
    public void SetEnemyLevel()
    {
        if (m_Spawner == null) return;
        var stage = LevelManager.Instance?.CurrentStageInfo;
        int stageHealthLevel = stage != null && stage.EnemyStageHealthLevel > 0 ? stage.EnemyStageHealthLevel : 1;
        float share = m_Spawner.EnemyLevelPercentage / 100f;
        m_HealthLevel = (int)MathF.Truncate(share * stageHealthLevel);
        m_DamagePercentage = (stage?.EnemyDamagePercentage ?? 0f) * share;
    }

    protected override void OnDestroyed() => LeaveRegistry();

    private void LeaveRegistry()
    {
        if (SceneInfoManager.LeavingForHome || !EnemyManager.IsCreated()) return;
        RemoveTargetable();
    }

    /// <summary>
    /// Takes the dead enemy off the field after <paramref name="delay"/> seconds of game time: an
    /// enemy that came from a pool goes back to it (and leaves the registry then), any other is
    /// destroyed. Every enemy leaves the field through here rather than destroying itself, so a
    /// pooled one is never lost.
    /// </summary>
    protected void Despawn(float delay) => EnemyPool.Despawn(this, delay);

    /// <summary>Listed by its pool to leave the field after its delay.</summary>
    internal bool Leaving { get; set; }

    /// <summary>Made ahead by its pool and never shown yet.</summary>
    internal bool Unborn { get; set; }

    // ---------- Pooled lives ----------

    // What the enemy was when made: a pooled enemy starts each new life from it.
    private float m_MadeMaxLifePoint, m_MadeLifePoint, m_MadeDamage, m_MadeDamagePercentage, m_MadeSpeed;
    private int m_MadeHealthLevel, m_MadeLayer;
    private EnemyState m_MadeState;
    private EnemySpawner? m_MadeSpawner;
    private Collider[] m_MadeColliders = Array.Empty<Collider>();
    private int[] m_MadeColliderLayers = Array.Empty<int>();
    private Transform[] m_MadeChildren = Array.Empty<Transform>();

    /// <summary>The pool this enemy came from and returns to (null for an enemy made outside any pool).</summary>
    internal EnemyPool.Membership? Pool { get; private set; }

    private string? m_MadeName;

    /// <summary>Made by a pool: the enemy returns to it, and each new life takes back the name it was made with.</summary>
    internal void JoinPool(EnemyPool.Membership membership, string madeName)
    {
        Pool = membership;
        m_MadeName = madeName;
    }

    private void Remember()
    {
        m_MadeMaxLifePoint = m_MaxLifePoint;
        m_MadeLifePoint = m_LifePoint;
        m_MadeDamage = m_Damage;
        m_MadeDamagePercentage = m_DamagePercentage;
        m_MadeSpeed = m_Speed;
        m_MadeHealthLevel = m_HealthLevel;
        m_MadeState = m_State;
        m_MadeSpawner = m_Spawner;
        m_MadeLayer = SceneObject.Layer;
        m_MadeColliders = GetComponentsInChildren<Collider>(true);
        m_MadeColliderLayers = new int[m_MadeColliders.Length];
        for (int i = 0; i < m_MadeColliders.Length; i++) m_MadeColliderLayers[i] = m_MadeColliders[i].SceneObject.Layer;
        int n = Transform.ChildCount;
        m_MadeChildren = n == 0 ? Array.Empty<Transform>() : new Transform[n];
        for (int i = 0; i < n; i++) m_MadeChildren[i] = Transform.GetChild(i);
    }

    /// <summary>
    /// A dead pooled enemy leaves the field: out of the registry, its pending calls and tweens
    /// cancelled, whatever was attached to it since it was made (an ice block) gone.
    /// </summary>
    internal void Retire()
    {
        LeaveRegistry();
        CancelInvoke();
        Tweens.Kill(Transform);
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            if (!IsMadeChild(child, i)) Destroy(child.SceneObject);
        }
        if (m_HitFeedback is EnemyHitFeedback flash && flash.Flashing) flash.Restore();
    }

    // Compared by reference, and first at its own place: a crowd leaving together asks for each of
    // its children, and they nearly always stand where they stood when the enemy was made.
    private bool IsMadeChild(Transform child, int index)
    {
        var made = m_MadeChildren;
        if (index < made.Length && ReferenceEquals(made[index], child)) return true;
        for (int i = 0; i < made.Length; i++)
            if (ReferenceEquals(made[i], child)) return true;
        return false;
    }

    /// <summary>Before a pooled enemy is shown again: everything back as it was made, not started.</summary>
    internal void PrepareNewLife()
    {
        if (m_MadeName != null) SceneObject.Name = m_MadeName;
        m_MaxLifePoint = m_MadeMaxLifePoint;
        m_LifePoint = m_MadeLifePoint;
        m_Damage = m_MadeDamage;
        m_DamagePercentage = m_MadeDamagePercentage;
        m_Speed = m_MadeSpeed;
        m_CurrentSpeed = m_MadeSpeed;
        m_HealthLevel = m_MadeHealthLevel;
        m_State = m_MadeState;
        m_Spawner = m_MadeSpawner;
        m_ExternalForces = Vector3.Zero;
        m_AdditiveForces = Vector3.Zero;
        SceneObject.Layer = m_MadeLayer;
        for (int i = 0; i < m_MadeColliders.Length; i++)
            if (m_MadeColliders[i].IsAlive()) m_MadeColliders[i].SceneObject.Layer = m_MadeColliderLayers[i];
        Started = false;
        ResetForReuse();
    }

    /// <summary>Once shown again: back in the registry and on the road as when it was made. The start step follows.</summary>
    internal void BeginNewLife() => EnterField();

    /// <summary>
    /// Puts back what the enemy's own kind changes during a life (shown parts, colliders, body
    /// motion), before a pooled enemy is shown again; the base fields are already reset.
    /// </summary>
    protected virtual void ResetForReuse() { }

    // ---------- Targeting ----------

    public virtual bool Targetable() => m_State != EnemyState.DEATH;

    public virtual int GetPriority() => m_TargetPriority;

    public virtual void AddInTargetable() => EnemyManager.Instance?.Targetables.Add(SceneObject);

    public virtual void RemoveTargetable() => EnemyManager.Instance?.Targetables.Remove(SceneObject);

    // ---------- Status ----------

    /// <summary>Whether touching the hero hurts it now: only while waiting or running.</summary>
    public bool CanDealDamage() => m_State == EnemyState.IDLE || m_State == EnemyState.MOVE;

    public bool IsDead => m_State == EnemyState.DEATH;

    /// <summary>Its trigger fired: unless dead, the enemy runs at the hero from now on (a stunned or frozen one too).</summary>
    public virtual void Wake()
    {
        if (m_State != EnemyState.DEATH) m_State = EnemyState.MOVE;
    }

    public virtual void Stun(float duration)
    {
        if (m_State == EnemyState.DEATH) return;
        m_State = EnemyState.STUN;
        StopSpeed(duration);
    }

    /// <summary>Encases the enemy in ice (whatever its state) and, unless it is dead, holds it for the duration.</summary>
    public virtual void Freeze(float duration)
    {
        var ice = Library.Instance?.IceBlockTemplate;
        if (ice != null)
        {
            var block = Instantiate(ice, Transform.Position, Quaternion.Identity, Transform);
            block.GetComponent<IceBlock>()?.Initialize(duration);
        }
        if (m_State == EnemyState.DEATH) return;
        m_State = EnemyState.FREEZE;
        StopSpeed(duration);
    }

    /// <summary>Stops the enemy for a time: earlier pending speed resets are cancelled.</summary>
    public void StopSpeed(float duration)
    {
        CancelInvoke(nameof(ResetSpeed));
        m_CurrentSpeed = 0f;
        Invoke(nameof(ResetSpeed), duration);
    }

    /// <summary>Slows the enemy to a share of its speed for a time, without cancelling an earlier reset.</summary>
    public virtual void SlowDown(float slowPercentage, float duration)
    {
        m_CurrentSpeed = m_Speed * slowPercentage / 100f;
        Invoke(nameof(ResetSpeed), duration);
    }

    /// <summary>Back to running at full speed, unless dead.</summary>
    public virtual void ResetSpeed()
    {
        if (m_State == EnemyState.DEATH) return;
        m_State = EnemyState.MOVE;
        m_CurrentSpeed = m_Speed;
    }

    /// <summary>The enemy reached the road: it takes the single layer of <see cref="OnRoadLayer"/>.</summary>
    public virtual void SetOnRoad()
    {
        int mask = m_OnRoadLayer.Value;
        if (mask == 0) return;
        int layer = 0;
        while (layer < 31 && (mask & (1 << layer)) == 0) layer++;
        SceneObject.Layer = layer;
        var colliders = s_Colliders;
        GetComponentsInChildren(colliders, true);
        for (int i = 0; i < colliders.Count; i++) colliders[i].SceneObject.Layer = layer;
        colliders.Clear();
    }

    private static readonly List<Collider> s_Colliders = new(8);

    /// <summary>
    /// The damage of a hit and the group wake-up: a waiting enemy starts running, and so does every
    /// trigger of the level brick it stands in (its spawners open).
    /// </summary>
    public override void TakeDamage(float damageValue, bool canCrit)
    {
        base.TakeDamage(damageValue, canCrit);
        if (m_State != EnemyState.IDLE) return;
        m_State = EnemyState.MOVE;
        var brick = GetComponentInParent<Ashgrove.LevelBuilder.LevelBrick>();
        if (brick == null) return;
        foreach (var trigger in brick.GetComponentsInChildren<EnemyTrigger>()) trigger.TriggerEnemy();
    }

    /// <summary>The state of the game, or MENU without a game manager.</summary>
    protected static State GameState => BaseGameManager.Instance?.CurrentState ?? State.MENU;

    /// <summary>Knock-back fades by 1.98 of itself per second while above 0.2, then stops.</summary>
    public void DecayKnockBack(float step)
    {
        if (m_ExternalForces.Magnitude > KNOCKBACK_MIN) m_ExternalForces -= KNOCKBACK_DECAY * step * m_ExternalForces;
        else m_ExternalForces = Vector3.Zero;
    }

    /// <summary>Sets the body's velocity; the body keeps its own vertical speed, and a flyer holds its height.</summary>
    protected void SetBodyVelocity(Rigidbody? body, Vector3 velocity)
    {
        if (body == null) return;
        if (!body.IsKinematic) velocity.y = m_EnemyType == EnemyType.Flying ? 0f : body.Velocity.y;
        body.Velocity = velocity;
    }

    // Whether the stars show, once known: every step asks, and the answer is held here rather than
    // read from their object each time (only this shows and hides them).
    private bool m_StunKnown, m_StunShown;

    protected void ShowStun(bool shown)
    {
        if (m_Stunned_FX == null || (m_StunKnown && m_StunShown == shown)) return;
        if (m_Stunned_FX.ActiveSelf != shown) m_Stunned_FX.SetActive(shown);
        m_StunKnown = true;
        m_StunShown = shown;
    }
}
