using Ashgrove.Audio;
using Ashgrove.Haptics;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The enemy of every stage: waits, then runs at the hero (or at a lure), is pushed by conveyors
/// and knock-back, shows critical hits, and on death drops experience orbs, coins and sometimes a
/// booster pack.
/// <para>
/// Life: on its first frame (after the base start step) it finds its animation player and body,
/// starts its animation at a random point so that a crowd does not move in step, and shows its
/// life bar when asked. Every physics step it sets its body's velocity from its state. Its death
/// runs once; one second later the enemy leaves the field (back to its pool, or destroyed).
/// </para>
/// </summary>
public class DefaultEnemy : BaseEnemy
{
    public const float AUTO_DEATH_DISTANCE = 40f;
    public const float DESTROY_DELAY = 1f;
    /// <summary>Facings closer than this (a quarter of a degree apart) count as the same.</summary>
    public const float FACING_DOT = 0.9999976f;
    public const string CRITIC_PREFIX = "<size=1><color=#FFC500>";
    public const string CRITIC_SUFFIX = "<sprite name=\"TXT_Icon_0\" color=#FF9100>";

    [Authored] protected float m_AnimationSpeed = 1f;
    [Authored] protected float m_SlowDownSpeed = 1f;
    [Authored] protected float m_DefaultAnimationSpeed = 1f;
    [Authored] protected TemplateBuilder? m_DeathParticle;
    [Authored] protected float m_MoneyDropChance = 70f;
    [Authored] protected Vector2Int m_MoneyDropRate = new(1, 1);
    [Authored] protected SceneObject? m_Shadow;
    [Authored] protected bool m_LifeBarEnable;
    [Authored] protected float m_IdleAnimOffset;
    [Authored] protected MeshAnimationPlayer? m_MeshAnimationPlayer;
    [Authored] protected Rigidbody? m_Body;
    [Authored] protected Collider? m_Collider;
    [Authored] protected SceneObject? m_Target;
    [Authored] protected Renderer[] m_MeshRenderers = Array.Empty<Renderer>();

    public float AnimationSpeed { get => m_AnimationSpeed; set => m_AnimationSpeed = value; }
    public float SlowDownSpeed => m_SlowDownSpeed;
    public TemplateBuilder? DeathParticle { get => m_DeathParticle; set => m_DeathParticle = value; }
    public float MoneyDropChance { get => m_MoneyDropChance; set => m_MoneyDropChance = value; }
    public Vector2Int MoneyDropRate { get => m_MoneyDropRate; set => m_MoneyDropRate = value; }
    public SceneObject? Shadow { get => m_Shadow; set => m_Shadow = value; }
    public bool LifeBarEnable { get => m_LifeBarEnable; set => m_LifeBarEnable = value; }
    public float IdleAnimOffset => m_IdleAnimOffset;
    public MeshAnimationPlayer? MeshAnimationPlayer
    {
        get => m_MeshAnimationPlayer;
        set
        {
            m_MeshAnimationPlayer = value;
            ForgetShownAnimation();
        }
    }
    public Rigidbody? Body { get => m_Body; set => m_Body = value; }
    public Collider? MainCollider { get => m_Collider; set => m_Collider = value; }
    public Renderer[] MeshRenderers { get => m_MeshRenderers; set => m_MeshRenderers = value ?? Array.Empty<Renderer>(); }

    /// <summary>The radius of the enemy's body, the room it keeps in a crowd.</summary>
    public float BodyRadius => m_Collider is CapsuleCollider capsule ? capsule.Radius : 0.4f;

    // Held from the start step: the steering reads it every step.
    private float m_Room = 0.4f;

    // What the animation player was last told: the step, which repeats the same asks nearly
    // always, then leaves the player and its animator alone.
    private int m_ShownAnimation = -1;
    private float m_ShownSpeed = float.NaN;

    /// <summary>What the enemy ran at in its last physics step.</summary>
    public SceneObject? Target => m_Target;

    private float m_MadeAnimationSpeed = 1f;
    private bool m_MadeLifeBarShown;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_MadeAnimationSpeed = m_AnimationSpeed;
        m_MadeLifeBarShown = m_LifeBar3D.IsAlive() && m_LifeBar3D!.SceneObject.ActiveSelf;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // Worked out with the enemy, not at its first killing blow: a crowd's first deaths would
        // each read the flash's and the body's parts cold for it.
        FlashHidesWithBody();
    }

    protected override void ResetForReuse()
    {
        m_AnimationSpeed = m_MadeAnimationSpeed;
        m_Target = null;
        ShowStun(false);
        if (m_Shadow != null) m_Shadow.SetActive(true);
        if (m_Collider != null) m_Collider.Enabled = true;
        for (int i = 0; i < m_MeshRenderers.Length; i++)
            if (m_MeshRenderers[i].IsAlive()) m_MeshRenderers[i].Enabled = true;
        m_BodyHidden = false;
        if (m_MeshAnimationPlayer?.Animator is { } animator) animator.Enabled = true;
        if (m_LifeBar3D.IsAlive()) m_LifeBar3D!.SceneObject.SetActive(m_MadeLifeBarShown);
        if (m_Body != null)
        {
            m_Body.Velocity = Vector3.Zero;
            m_Body.AngularVelocity = Vector3.Zero;
        }
    }

    public override void StartEnemy()
    {
        if (Started) return;
        base.StartEnemy();
        m_SlowDownSpeed = 0.5f * m_AnimationSpeed;
        m_DefaultAnimationSpeed = m_AnimationSpeed;
        m_MeshAnimationPlayer ??= GetComponentInChildren<MeshAnimationPlayer>();
        m_Body ??= GetComponent<Rigidbody>();
        m_Collider ??= GetComponent<Collider>();
        m_Room = BodyRadius;
        ForgetShownAnimation();
        if (m_MeshAnimationPlayer != null)
        {
            ShowAnimationSpeed(m_AnimationSpeed);
            PlayAnimation(m_State == EnemyState.IDLE ? MeshAnimationPlayer.IDLE : MeshAnimationPlayer.RUN);
            m_IdleAnimOffset = RandomSource.Range(0, 100) / 100f;
            m_MeshAnimationPlayer.NormalizedTime = m_IdleAnimOffset;
        }
        if (m_LifeBarEnable)
        {
            m_LifeBar3D ??= GetComponentInChildren<LifeBarBehaviour3D>(true);
            m_LifeBar3D?.SceneObject.SetActive(m_ShowLifeBar);
        }
    }

    // ---------- Movement ----------

    protected override void OnPhysicsStep()
    {
        StepOrder.Stepping(this);
        if (!Started) return;
        var state = GameState;
        if (state != State.INGAME)
        {
            SetVelocity(Vector3.Zero);
            if (state == State.MENU) PlayAnimation(MeshAnimationPlayer.IDLE);
            else if (state == State.UPGRADE && m_State == EnemyState.MOVE) ShowAnimationSpeed(0f);
            return;
        }
        ShowAnimationSpeed(m_AnimationSpeed);
        DecayKnockBack(Time.FixedDeltaTime);
        var push = Vector3.Zero;
        // The dead stand still: no conveyor ray for them (a crowd dying at once would cast two hundred a step for a second).
        if (m_EnemyType != EnemyType.Flying && m_State != EnemyState.DEATH && (m_State != EnemyState.IDLE || m_ComputeAdditiveForceInIdle)) push = GetAdditiveForces(m_Speed);
        switch (m_State)
        {
            case EnemyState.IDLE:
                ShowStun(false);
                SetVelocity(push);
                break;
            case EnemyState.MOVE:
                ShowStun(false);
                PlayAnimation(MeshAnimationPlayer.RUN);
                m_Target = EnemyManager.Instance?.CurrentChaseTarget();
                if (m_Target == null) return;
                // Read once: nothing below moves the enemy.
                var position = Transform.Position;
                var toTarget = m_Target.Transform.Position - position;
                toTarget.y = 0f;
                if (toTarget.SqrMagnitude > 1e-6f)
                {
                    var direction = toTarget.Normalized;
                    var facing = Quaternion.LookRotation(direction, Vector3.Up);
                    // A turn too small to see is not made: it would move every part of the body for nothing.
                    if (MathF.Abs(Quaternion.Dot(Transform.Rotation, facing)) < FACING_DOT) Transform.Rotation = facing;
                    // Neighbours standing too near push the enemy aside: the crowd spreads round its target instead of crushing into itself.
                    // Those ahead hold back the part of the run that goes into them: it slides round them, or waits behind one right in front.
                    CrowdSeparation.Push(InstanceId, position, m_Room, direction.x, direction.z, out float pushX, out float pushZ, out float heldX, out float heldZ);
                    var apart = new Vector3(pushX, 0f, pushZ) * (m_CurrentSpeed * 3f);
                    var held = new Vector3(heldX, 0f, heldZ);
                    SetVelocity((direction - held) * m_CurrentSpeed + apart + m_ExternalForces * m_ExternalForceMultiplier + push);
                }
                else SetVelocity(m_ExternalForces * m_ExternalForceMultiplier + push);
                break;
            case EnemyState.STUN:
                PlayAnimation(MeshAnimationPlayer.IDLE);
                ShowStun(true);
                SetVelocity(m_ExternalForces * m_ExternalForceMultiplier + push);
                break;
            case EnemyState.FREEZE:
                PlayAnimation(MeshAnimationPlayer.IDLE);
                ShowAnimationSpeed(0f);
                SetVelocity(m_ExternalForces * m_ExternalForceMultiplier + push);
                break;
            case EnemyState.DEATH:
                // Stopped when it died and touching nothing since: giving its body a zero velocity
                // again each step would only wake it again, two hundred times a step in a crowd.
                if (m_Body != null && m_Body.Velocity != Vector3.Zero) SetVelocity(Vector3.Zero);
                ShowStun(false);
                break;
        }
    }

    private void SetVelocity(Vector3 velocity) => SetBodyVelocity(m_Body, velocity);

    /// <summary>
    /// The enemies in the order they stepped at the last physics step. The step list keeps its order
    /// from one step to the next, so an enemy asks for the parts of those about to step after it:
    /// a crowd's objects, transforms and bodies lie scattered and cold by the time their step comes,
    /// and each step would otherwise wait on them one after another.
    /// </summary>
    private static class StepOrder
    {
        private struct Entry
        {
            public DefaultEnemy? Enemy;
            public Transform? Transform;
            public Rigidbody? Body;
        }

        // How far ahead the enemy itself, its transform and its body are asked for.
        private const int AHEAD = 2;

        private static Entry[] s_Entries = new Entry[256];
        // This step's count so far, the last step's, and how many entries hold an enemy at all.
        private static int s_Count, s_LastCount, s_Filled;
        private static float s_Step = float.NaN;

        static StepOrder() => EngineRuntime.Resetting += () =>
        {
            Array.Clear(s_Entries);
            s_Count = s_LastCount = s_Filled = 0;
            s_Step = float.NaN;
        };

        public static void Stepping(DefaultEnemy enemy)
        {
            float step = Time.FixedTime;
            if (step != s_Step)
            {
                // Entries past this step's crowd would only keep enemies that left alive.
                if (s_Count < s_Filled) Array.Clear(s_Entries, s_Count, s_Filled - s_Count);
                s_Filled = s_LastCount = s_Count;
                s_Count = 0;
                s_Step = step;
            }
            int k = s_Count++;
            if (k == s_Entries.Length) Array.Resize(ref s_Entries, k * 2);
            var entries = s_Entries;
            ref var entry = ref entries[k];
            // Nearly always the enemy of the last step at this place: written only when not.
            if (!ReferenceEquals(entry.Enemy, enemy) || !ReferenceEquals(entry.Body, enemy.m_Body))
            {
                entry.Enemy = enemy;
                entry.Transform = enemy.Transform;
                entry.Body = enemy.m_Body;
            }
            if (enemy.m_StepPlace != k) enemy.m_StepPlace = k;
            if (k >= s_Filled) s_Filled = k + 1;
            // The next one's body came with its enemy: what it simulates is asked for now.
            if (k + 1 < s_LastCount) entries[k + 1].Body?.PrefetchSimulated();
            int ahead = k + AHEAD;
            if (ahead >= s_LastCount) return;
            ref var next = ref entries[ahead];
            // The step reads the enemy's fields from end to end (its 420 bytes span seven or eight
            // lines), its pose and its body.
            CacheHints.Prefetch(next.Enemy, 6);
            CacheHints.PrefetchAt(next.Enemy, 384);
            CacheHints.PrefetchAt(next.Enemy, 416);
            CacheHints.Prefetch(next.Transform, 2);
            CacheHints.Prefetch(next.Body, 3);
        }

        /// <summary>An enemy switched off or destroyed is not held here until the next step (nor after its scene is gone).</summary>
        public static void Leave(DefaultEnemy enemy)
        {
            int k = enemy.m_StepPlace;
            if (k < 0) return;
            enemy.m_StepPlace = -1;
            if (k < s_Entries.Length && ReferenceEquals(s_Entries[k].Enemy, enemy)) s_Entries[k] = default;
        }
    }

    // Where the enemy stood in the step order at its last step.
    private int m_StepPlace = -1;

    protected override void OnDisabled() => StepOrder.Leave(this);

    private void PlayAnimation(int index)
    {
        if (index == m_ShownAnimation || m_MeshAnimationPlayer == null) return;
        m_ShownAnimation = index;
        m_MeshAnimationPlayer.Play(index);
    }

    private void ShowAnimationSpeed(float speed)
    {
        if (speed == m_ShownSpeed || m_MeshAnimationPlayer == null) return;
        m_ShownSpeed = speed;
        m_MeshAnimationPlayer.Speed = speed;
    }

    private void ForgetShownAnimation()
    {
        m_ShownAnimation = m_MeshAnimationPlayer?.CurrentAnimation ?? -1;
        m_ShownSpeed = float.NaN;
    }

    public override void SlowDown(float slowPercentage, float duration)
    {
        ShowAnimationSpeed(m_SlowDownSpeed);
        m_AnimationSpeed = m_SlowDownSpeed;
        base.SlowDown(slowPercentage, duration);
    }

    public override void ResetSpeed()
    {
        base.ResetSpeed();
        if (m_State == EnemyState.DEATH) return;
        m_AnimationSpeed = m_DefaultAnimationSpeed;
        ShowAnimationSpeed(m_AnimationSpeed);
    }

    // ---------- Damage and death ----------

    // A dying enemy still takes hits (its death runs once); only its stun and its wake-up depend on its state.
    public override void TakeDamage(float damageValue, bool canCrit)
    {
        // A hit reads the enemy's fields from end to end, most often long after its last hit: the
        // lines of the object are asked for together rather than waited on one after another.
        CacheHints.Prefetch(this, 6);
        float multiplier = canCrit ? EnemyCombat.Critic() : 1f;
        bool critical = multiplier > 1f;
        float damage = multiplier * damageValue;
        // A blow that kills hides the body within this call, before anything is drawn: its flash would
        // paint parts that nobody sees (a crowd killed at once would paint and later restore two
        // hundred bodies). The flash is held, and given after all should the enemy live on.
        bool kills = damageValue != 0f && m_State != EnemyState.DEATH && m_LifePoint - damage <= 0f;
        // The list of the body's parts, read when the death hides them.
        if (kills) CacheHints.Prefetch(m_MeshRenderers, 2);
        var heldFlash = kills && FlashHidesWithBody() ? m_HitFeedback : null;
        if (heldFlash == null) base.TakeDamage(damage, canCrit);
        else
        {
            m_HitFeedback = null;
            try
            {
                base.TakeDamage(damage, canCrit);
            }
            finally
            {
                m_HitFeedback = heldFlash;
            }
        }
        if (damageValue == 0f) return;
        EnemyCombat.ShowDamage(damage, critical, m_TextSpawnerTransform != null ? m_TextSpawnerTransform.Transform : Transform);
        EnemyCombat.PlayHit();
        if (m_LifePoint <= 0f) TriggerDeath();
        if (heldFlash != null && !m_BodyHidden) heldFlash.TriggerFeedback(damage);
    }

    // Whether the hit flash paints only parts of the body that hide at death (so a killing blow's
    // flash is never seen), worked out again only when either list is replaced.
    private Renderer[]? m_FlashChecked, m_BodyChecked;
    private bool m_FlashHides;
    // The body was hidden by the death (until the next life).
    private bool m_BodyHidden;

    private bool FlashHidesWithBody()
    {
        if (m_HitFeedback == null) return false;
        var painted = m_HitFeedback.Renderers;
        if (ReferenceEquals(painted, m_FlashChecked) && ReferenceEquals(m_MeshRenderers, m_BodyChecked)) return m_FlashHides;
        m_FlashChecked = painted;
        m_BodyChecked = m_MeshRenderers;
        m_FlashHides = true;
        for (int i = 0; i < painted.Length && m_FlashHides; i++)
            m_FlashHides = !painted[i].IsAlive() || Array.IndexOf(m_MeshRenderers, painted[i]) >= 0;
        return m_FlashHides;
    }

    /// <summary>Dies, once: the kill is counted first, then the burst, the drops, and the body goes; the enemy leaves the field a second later.</summary>
    public virtual void TriggerDeath()
    {
        if (m_State == EnemyState.DEATH) return;
        // The parts the death switches off lie cold in memory: they are asked for now, and come
        // while the burst and the drops are made.
        // Three lines of each part: hiding one reads its place in the draw list, past its second line.
        var body = m_MeshRenderers;
        for (int i = 0; i < body.Length; i++) CacheHints.Prefetch(body[i], 3);
        CacheHints.Prefetch(m_Shadow, 2);
        CacheHints.Prefetch(m_Collider, 2);
        CacheHints.Prefetch(m_Body, 3);
        CacheHints.Prefetch(m_MeshAnimationPlayer, 2);
        ShowStun(false);
        EnemyManager.Instance?.RaiseEnemyKilled();
        // Read once: nothing of the death moves the enemy.
        var position = Transform.Position;
        EnemyCombat.PlayDeath(m_DeathParticle, position);
        if (m_Shadow != null) m_Shadow.SetActive(false);
        // The drops share one look-up of the library, the stage and the pickup pool.
        var site = new EnemyDrops.Site(position);
        EnemyDrops.SpawnExperience(m_Experience, ref site);
        EnemyDrops.SpawnMoney(m_MoneyDropChance * MoneyMultiplier(site.Stage), m_MoneyDropRate, ref site);
        if (DropRateManager.Instance?.ShouldDropBooster() == true) EnemyDrops.SpawnBooster(ref site);
        // The body's parts are at hand by now; their objects (both lines that switching a part off
        // reads) come while the collider leaves.
        for (int i = 0; i < body.Length; i++)
            if (body[i] is { } part) CacheHints.Prefetch(part.SceneObject, 2);
        CacheHints.Prefetch(m_MeshAnimationPlayer?.Animator, 2);
        CacheHints.Prefetch(m_MeshAnimationPlayer?.SceneObject, 2);
        if (m_Collider != null) m_Collider.Enabled = false;
        m_State = EnemyState.DEATH;
        CancelInvoke(nameof(ResetSpeed));
        StopAllRoutines();
        for (int i = 0; i < m_MeshRenderers.Length; i++)
            if (m_MeshRenderers[i].IsAlive()) m_MeshRenderers[i].Enabled = false;
        m_BodyHidden = true;
        // The hidden body is not posed until the enemy's next life.
        if (m_MeshAnimationPlayer?.Animator is { } animator) animator.Enabled = false;
        if (m_LifeBar3D.IsAlive()) m_LifeBar3D!.SceneObject.SetActive(false);
        if (m_Body != null) m_Body.Velocity = Vector3.Zero;
        Despawn(DESTROY_DELAY);
    }

    /// <summary>Dies when left more than 40 units from the front limit marker at the end of the path.</summary>
    public void CheckForAutoDeath(Transform? frontLimit) => CheckForAutoDeath(frontLimit, AUTO_DEATH_DISTANCE);

    /// <summary>Dies when farther than <paramref name="distance"/> from the front limit marker.</summary>
    public void CheckForAutoDeath(Transform? frontLimit, float distance)
    {
        if (frontLimit == null) return;
        if (Vector3.Distance(frontLimit.Position, Transform.Position) > distance) TriggerDeath();
    }

    /// <summary>The orbs of the enemy's experience, jumping out around it.</summary>
    public void SpawnExperience() => EnemyDrops.SpawnExperience(m_Experience, Transform.Position);

    public void TrySpawnMoney() => SpawnMoney(m_MoneyDropChance * MoneyMultiplier(LevelManager.Instance?.CurrentStageInfo));

    private static float MoneyMultiplier(StageInfo? stage) => stage?.SoftCurrencyMultiplier ?? 1f;

    /// <summary>Coin drops: one chance per hundred of the chance, the last one partial (see <see cref="EnemyDrops.SpawnMoney(float, Vector2Int, Vector3)"/>).</summary>
    public int SpawnMoney(float moneyDropChance) => EnemyDrops.SpawnMoney(moneyDropChance, m_MoneyDropRate, Transform.Position);

    public void SpawnBooster() => EnemyDrops.SpawnBooster(Transform.Position);
}
