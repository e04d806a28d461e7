using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The tutorial stage's enemy: it waits and runs like the stage enemies, but keeps its authored life
/// and damage (no stage or portal scaling), takes no critical hits, and on death drops only orbs of
/// the tutorial kind (which fly to the level bar by themselves) and coins, never packs or bonus items.
/// <para>
/// Life: on its first frame it finds its animation player, life bar and body and starts waiting
/// (animation 1). Every physics step it sets its body's velocity from its state. Its death runs
/// once; one second later the enemy leaves the field (back to its pool, or destroyed). Its shadow and
/// skull are hidden rather than destroyed at death, so a pooled one comes back whole.
/// </para>
/// </summary>
public class TutorialEnemy : BaseEnemy
{
    public const float DESTROY_DELAY = 1f;
    public const float ORB_MIN_DISTANCE = 1f;
    public const float ORB_MAX_DISTANCE = 2f;
    public const float COIN_MIN_DISTANCE = 1f;
    public const float COIN_MAX_DISTANCE = 3f;
    /// <summary>Touching its target, the enemy stops pressing on (its body against the hero's).</summary>
    public const float ARRIVAL_DISTANCE = 1f;

    [Authored] protected float m_AnimationSpeed = 1f;
    [Authored] protected TemplateBuilder? m_DeathParticle;
    [Authored] protected float m_MoneyDropChance = 70f;
    [Authored] protected Vector2Int m_MoneyDropRate = new(1, 1);
    [Authored] protected float m_ItemDropChance = 1f;
    [Authored] protected SceneObject? m_Shadow;
    [Authored] protected Image? m_ImageSkull;
    [Authored] protected bool m_LifeBarEnable;
    [Authored] protected SceneObject? m_Target;
    [Authored] protected MeshAnimationPlayer? m_MeshAnimationPlayer;
    [Authored] protected Rigidbody? m_Body;
    [Authored] protected Collider? m_Collider;
    [Authored] protected Renderer[] m_MeshRenderers = Array.Empty<Renderer>();

    /// <summary>The coin drop chance in percent (one draw: 70 gives coins on 69 draws in 100).</summary>
    public float MoneyDropChance => m_MoneyDropChance;

    /// <summary>The inclusive range of coins of one drop.</summary>
    public Vector2Int MoneyDropRate => m_MoneyDropRate;

    public float ItemDropChance => m_ItemDropChance;
    public float AnimationSpeed => m_AnimationSpeed;
    public TemplateBuilder? DeathParticle => m_DeathParticle;
    public SceneObject? Shadow => m_Shadow;
    public Image? ImageSkull => m_ImageSkull;
    public bool LifeBarEnable => m_LifeBarEnable;
    public MeshAnimationPlayer? MeshAnimationPlayer => m_MeshAnimationPlayer;
    public Rigidbody? Body => m_Body;
    public Collider? MainCollider => m_Collider;
    public Renderer[] MeshRenderers => m_MeshRenderers;

    /// <summary>What the enemy ran at in its last physics step.</summary>
    public SceneObject? Target => m_Target;

    /// <summary>Sets the authored values a template gives it.</summary>
    public void Configure(float moneyDropChance, Vector2Int moneyDropRate, float animationSpeed, TemplateBuilder? deathParticle,
        SceneObject? shadow, Image? imageSkull, bool lifeBarEnable, Collider? collider, Renderer[]? meshRenderers)
    {
        m_MoneyDropChance = moneyDropChance;
        m_MoneyDropRate = moneyDropRate;
        m_AnimationSpeed = animationSpeed;
        m_DeathParticle = deathParticle;
        m_Shadow = shadow;
        m_ImageSkull = imageSkull;
        m_LifeBarEnable = lifeBarEnable;
        m_Collider = collider;
        m_MeshRenderers = meshRenderers ?? Array.Empty<Renderer>();
    }

    /// <summary>The start step: its parts found, animation 1 at its speed; life and damage stay as authored.</summary>
    public override void StartEnemy()
    {
        if (Started) return;
        // The base step marks the start; what it scales from the stage and the portal is put back.
        (float maxLife, float life, float damage, int level, float percentage) = (m_MaxLifePoint, m_LifePoint, m_Damage, m_HealthLevel, m_DamagePercentage);
        base.StartEnemy();
        (m_MaxLifePoint, m_LifePoint, m_Damage, m_HealthLevel, m_DamagePercentage) = (maxLife, life, damage, level, percentage);
        m_MeshAnimationPlayer ??= GetComponentInChildren<MeshAnimationPlayer>();
        m_Body ??= GetComponent<Rigidbody>();
        m_Collider ??= GetComponent<Collider>();
        if (m_MeshAnimationPlayer != null)
        {
            m_MeshAnimationPlayer.Speed = m_AnimationSpeed;
            m_MeshAnimationPlayer.Play(MeshAnimationPlayer.IDLE);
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
        if (!Started) return;
        var state = GameState;
        if (state != State.INGAME)
        {
            Move(Vector3.Zero);
            if (m_MeshAnimationPlayer == null) return;
            // The pose holds during the card choice.
            if (state == State.UPGRADE && m_State == EnemyState.MOVE) m_MeshAnimationPlayer.Speed = 0f;
            else if (state == State.MENU) m_MeshAnimationPlayer.Play(MeshAnimationPlayer.IDLE);
            return;
        }
        if (m_MeshAnimationPlayer != null) m_MeshAnimationPlayer.Speed = m_AnimationSpeed;
        DecayKnockBack(Time.FixedDeltaTime);
        var push = Vector3.Zero;
        if (m_EnemyType != EnemyType.Flying && (m_State != EnemyState.IDLE || m_ComputeAdditiveForceInIdle)) push = GetAdditiveForces(m_Speed);
        var knock = m_ExternalForces * m_ExternalForceMultiplier;
        switch (m_State)
        {
            case EnemyState.IDLE:
                ShowStun(false);
                Move(push);
                break;
            case EnemyState.MOVE:
                ShowStun(false);
                m_MeshAnimationPlayer?.Play(MeshAnimationPlayer.RUN);
                Chase(knock + push);
                break;
            case EnemyState.DEATH:
                ShowStun(false);
                Move(Vector3.Zero);
                break;
            case EnemyState.STUN:
                ShowStun(true);
                m_MeshAnimationPlayer?.Play(MeshAnimationPlayer.IDLE);
                Move(knock + push);
                break;
            case EnemyState.FREEZE:
                // Held in its ice: only pushes move it, and its pose stands still (it must not slide
                // on at the speed it ran with when it froze).
                if (m_MeshAnimationPlayer != null)
                {
                    m_MeshAnimationPlayer.Play(MeshAnimationPlayer.IDLE);
                    m_MeshAnimationPlayer.Speed = 0f;
                }
                Move(knock + push);
                break;
        }
    }

    /// <summary>Runs at the first lure when there is one, else at the hero, facing it.</summary>
    private void Chase(Vector3 forces)
    {
        m_Target = ChaseTarget();
        if (m_Target == null) return;
        var toTarget = m_Target.Transform.Position - Transform.Position;
        toTarget.y = 0f;
        float distance = toTarget.Magnitude;
        if (distance < 1e-3f)
        {
            Move(forces);
            return;
        }
        var direction = toTarget / distance;
        Transform.Rotation = Quaternion.LookRotation(direction, Vector3.Up);
        Move(direction * (distance > ARRIVAL_DISTANCE ? m_CurrentSpeed : 0f) + forces);
    }

    /// <summary>The first entry of the chase list that is not the hero when the list holds more than one, else the hero.</summary>
    public static SceneObject? ChaseTarget()
    {
        var targets = EnemyManager.Instance?.EnemyTarget;
        if (targets == null || targets.Count == 0) return null;
        SceneObject? hero = null;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!t.IsAlive()) continue;
            if (t.Tag != GameLayers.PLAYER_TAG)
            {
                if (targets.Count > 1) return t;
                continue;
            }
            hero ??= t;
        }
        return hero ?? (targets[0].IsAlive() ? targets[0] : null);
    }

    private void Move(Vector3 velocity) => SetBodyVelocity(m_Body, velocity);

    // ---------- Damage and death ----------

    /// <summary>
    /// A hit at its plain value (never critical). A hit of 0 still wakes the enemy's group but shows
    /// no number and cannot kill; a dead enemy takes no more hits.
    /// </summary>
    public override void TakeDamage(float damageValue, bool canCrit)
    {
        if (m_State == EnemyState.DEATH) return;
        base.TakeDamage(damageValue, false);
        if (damageValue == 0f) return;
        EnemyCombat.ShowDamage(damageValue, false, m_TextSpawnerTransform != null ? m_TextSpawnerTransform.Transform : Transform);
        EnemyCombat.PlayHit();
        if (m_LifePoint > 0f) return;
        if (m_ImageSkull.IsAlive()) m_ImageSkull!.SceneObject.SetActive(false);
        Death();
    }

    /// <summary>Dies, once: the kill is counted, the burst, the drops (orbs and coins only), and the body goes; the enemy leaves the field a second later.</summary>
    public void Death()
    {
        if (m_State == EnemyState.DEATH) return;
        EnemyManager.Instance?.RaiseEnemyKilled();
        EnemyCombat.PlayDeath(m_DeathParticle, Transform.Position);
        if (m_Shadow.IsAlive()) m_Shadow!.SetActive(false);
        SpawnExperience();
        SpawnMoney();
        if (m_Collider != null) m_Collider.Enabled = false;
        m_State = EnemyState.DEATH;
        ShowStun(false);
        CancelInvoke(nameof(ResetSpeed));
        for (int i = 0; i < m_MeshRenderers.Length; i++)
            if (m_MeshRenderers[i].IsAlive()) m_MeshRenderers[i].Enabled = false;
        if (m_LifeBar3D.IsAlive()) m_LifeBar3D!.SceneObject.SetActive(false);
        if (m_Body != null) m_Body.Velocity = Vector3.Zero;
        Despawn(DESTROY_DELAY);
    }

    /// <summary>A pooled tutorial enemy comes back as it was made: shown whole, solid, still.</summary>
    protected override void ResetForReuse()
    {
        m_Target = null;
        ShowStun(false);
        if (m_Shadow.IsAlive()) m_Shadow!.SetActive(true);
        if (m_ImageSkull.IsAlive()) m_ImageSkull!.SceneObject.SetActive(true);
        if (m_Collider != null) m_Collider.Enabled = true;
        for (int i = 0; i < m_MeshRenderers.Length; i++)
            if (m_MeshRenderers[i].IsAlive()) m_MeshRenderers[i].Enabled = true;
        if (m_Body != null)
        {
            m_Body.Velocity = Vector3.Zero;
            m_Body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The orbs of the tutorial split of its experience, at their own amounts (no stage multiplier). Returns the orbs made.</summary>
    public int SpawnExperience()
    {
        var library = Library.Instance;
        if (library == null) return 0;
        var position = Transform.Position;
        var parent = LevelManager.Instance?.LevelRoot;
        var orbs = library.ExperienceObjectToSpawnTutorial(m_Experience);
        int made = 0;
        for (int i = 0; i < orbs.Length; i++)
        {
            var template = orbs[i].m_ObjectTemplate;
            if (template == null) continue;
            var orb = ExperienceOrbs.Take(template, position, parent);
            if (orbs[i].m_expToEarn != -1) ExperienceOrbs.SetAmount(orb, orbs[i].m_expToEarn);
            Scatter(orb, position, ORB_MIN_DISTANCE, ORB_MAX_DISTANCE);
            made++;
        }
        return made;
    }

    /// <summary>
    /// One draw r of 0 to 99: when 100 − the drop chance is at least r, nothing; otherwise a count of
    /// coins from the drop range (no stage multiplier). Returns the coins made.
    /// </summary>
    public int SpawnMoney()
    {
        int r = RandomSource.Range(0, 100);
        if (100f - m_MoneyDropChance >= r) return 0;
        int count = RandomSource.Range(m_MoneyDropRate.x, m_MoneyDropRate.y + 1);
        var template = Library.Instance?.Currency;
        if (template == null) return 0;
        var position = Transform.Position;
        var parent = LevelManager.Instance?.LevelRoot;
        for (int i = 0; i < count; i++)
            Scatter(PickupPool.Spawn(template, position, parent), position, COIN_MIN_DISTANCE, COIN_MAX_DISTANCE);
        return count;
    }

    // A drop jumps out to where it lands.
    private static void Scatter(SceneObject drop, Vector3 from, float minDistance, float maxDistance)
        => PickupPool.JumpOut(drop, EnemyDrops.LandingPoint(from, minDistance, maxDistance), EnemyDrops.JUMP_HEIGHT, EnemyDrops.JUMP_DURATION);
}
