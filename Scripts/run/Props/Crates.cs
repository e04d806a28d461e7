using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>
/// A crate: a weapon target that takes a fixed number of hits whatever the damage, shakes apart
/// into its parts, bursts, and may leave a reward. Pushed by conveyors like every entity.
/// </summary>
public abstract class DefaultBoxBehaviour : BaseEntity, ITargetable
{
    public const float PUNCH_FACTOR = 0.4f;
    public const float PUNCH_DURATION = 0.2f;
    public const float DESTRUCTION_FX_HEIGHT = 1.4f;

    protected bool m_Destroyed;
    [Authored] protected SceneObject? m_Visual;
    [Authored] protected TemplateBuilder? m_PS_Destruction;
    [Authored] protected BoxDestructionWidget? m_BoxDestruction;
    [Authored] protected float m_DelayBeforeDestruction = 3f;
    protected Vector3 m_Size = Vector3.One;
    protected Rigidbody? m_Body;
    private bool m_Started;

    public bool Destroyed => m_Destroyed;
    public SceneObject? Visual { get => m_Visual; set => m_Visual = value; }
    public TemplateBuilder? PS_Destruction { get => m_PS_Destruction; set => m_PS_Destruction = value; }
    public BoxDestructionWidget? BoxDestruction { get => m_BoxDestruction; set => m_BoxDestruction = value; }
    public float DelayBeforeDestruction { get => m_DelayBeforeDestruction; set => m_DelayBeforeDestruction = value; }

    protected override void OnFirstFrame() => StartStep();

    public virtual void StartStep()
    {
        if (m_Started) return;
        m_Started = true;
        if (m_Visual.IsAlive()) m_Size = m_Visual!.Transform.LocalScale;
        m_Body = GetComponent<Rigidbody>();
        AddInTargetable();
    }

    public virtual bool Targetable() => !m_Destroyed;

    public virtual int GetPriority() => m_TargetPriority;

    public virtual void AddInTargetable() => RunProps.AddTargetable(this, false);

    public virtual void RemoveTargetable() => RunProps.RemoveTargetable(this);

    protected override void OnDestroyed() => RemoveTargetable();

    /// <summary>One hit: the punch, one life point, the number shown, then the shake or the death.</summary>
    public override void TakeDamage(float damageValue, bool canCrit)
    {
        if (m_Destroyed) return;
        Punch();
        float multiplier = RunProps.Critic();
        base.TakeDamage(1f, true);
        RunProps.SpawnText(RunProps.DamageText(damageValue, multiplier), m_TextSpawnerTransform != null ? m_TextSpawnerTransform.Transform : Transform);
        if (m_LifePoint <= 0f)
        {
            m_Destroyed = true;
            if (m_Visual.IsAlive()) m_Visual!.SetActive(false);
            Death();
        }
        else m_BoxDestruction?.Hit();
    }

    protected void Punch()
    {
        if (!m_Visual.IsAlive()) return;
        var t = m_Visual!.Transform;
        Tweens.Kill(t);
        t.LocalScale = m_Size;
        t.TweenPunchScale(m_Size * PUNCH_FACTOR, PUNCH_DURATION, 10, 1f);
    }

    /// <summary>The sound, the burst, the effect, the reward; the crate leaves the targets at once and the scene after a delay.</summary>
    protected virtual void Death()
    {
        AudioManager.Play(AudioEvents.CrateBreak);
        m_BoxDestruction?.Destruction();
        if (m_PS_Destruction != null) Instantiate(m_PS_Destruction, Transform.Position + Vector3.Up * DESTRUCTION_FX_HEIGHT, Quaternion.Identity, RunProps.DropParent());
        if (GetComponent<Collider>() is { } collider) collider.Enabled = false;
        ComputeReward();
        RemoveTargetable();
        Destroy(SceneObject, m_DelayBeforeDestruction);
    }

    public abstract void ComputeReward();

    /// <summary>Rewards when the chance (0 to 100) exceeds a draw from 0 to 100 inclusive.</summary>
    public static bool RollChance(float chance) => chance > RandomSource.Range(0, 101);

    /// <summary>
    /// The crate moves at the velocity of the conveyor under it. Its body is kinematic, so standing on
    /// the road does not bounce it; the velocity is applied as a move of one physics step.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (m_Body == null || m_Destroyed) return;
        var velocity = GetAdditiveForces(1f);
        if (velocity == Vector3.Zero) return;
        if (m_Body.IsKinematic) m_Body.MovePosition(m_Body.Position + velocity * Time.FixedDeltaTime);
        else m_Body.Velocity = velocity;
    }
}

/// <summary>A crate that may hold one bonus item, which jumps onto the road ahead of it.</summary>
public class BoxBonus : DefaultBoxBehaviour
{
    public const float JUMP_AHEAD = 8f;

    [Authored] protected float m_ChanceToSpawnBonus = 75f;
    [Authored] protected TemplateBuilder? m_BonusToSpawn;

    public float ChanceToSpawnBonus { get => m_ChanceToSpawnBonus; set => m_ChanceToSpawnBonus = value; }
    public TemplateBuilder? BonusToSpawn { get => m_BonusToSpawn; set => m_BonusToSpawn = value; }

    /// <summary>The bonus item placed in the crate; <see cref="BonusKind.Random"/> draws one from the bonus list when the crate starts.</summary>
    public BonusKind Bonus { get; set; } = BonusKind.Random;

    public override void StartStep()
    {
        base.StartStep();
        if (m_BonusToSpawn != null) return;
        m_BonusToSpawn = PropTemplates.BonusName(Bonus) is { } name ? TemplateBuilder.Find(name) : BonusManager.Instance?.GetRandomItem();
    }

    public override void ComputeReward()
    {
        if (RollChance(m_ChanceToSpawnBonus)) SpawnBonus();
    }

    public virtual SceneObject? SpawnBonus()
    {
        if (m_BonusToSpawn == null)
        {
            Debug.LogError("MISSING BONUS REFERENCE", this);
            return null;
        }
        var position = Transform.Position;
        var bonus = RunProps.Spawn(m_BonusToSpawn, position + Vector3.Up);
        if (bonus != null) PickupPool.JumpOut(bonus, LandingPoint(), 1f, BaseBonus.JUMP_DURATION);
        return bonus;
    }

    /// <summary>
    /// Where the bonus lands: on the road's centre line, one unit up and eight ahead of the crate. The
    /// crate's parent carries the road's frame where the road turns (its x 0 is the centre line); a
    /// crate without a parent uses the world's.
    /// </summary>
    public Vector3 LandingPoint()
    {
        var parent = Transform.Parent;
        if (parent == null) return new Vector3(0f, Transform.Position.y + 1f, Transform.Position.z + JUMP_AHEAD);
        var local = parent.InverseTransformPoint(Transform.Position);
        return parent.TransformPoint(new Vector3(0f, local.y + 1f, local.z + JUMP_AHEAD));
    }
}

/// <summary>A crate that may hold coins.</summary>
public class BoxCurrency : DefaultBoxBehaviour
{
    [Authored] protected float m_ChanceToSpawnCurrency = 75f;
    [Authored] protected int m_AmountToSpawn = 1;

    public float ChanceToSpawnCurrency { get => m_ChanceToSpawnCurrency; set => m_ChanceToSpawnCurrency = value; }
    public int AmountToSpawn { get => m_AmountToSpawn; set => m_AmountToSpawn = value; }

    public override void ComputeReward()
    {
        if (RollChance(m_ChanceToSpawnCurrency)) SpawnMoney();
    }

    public virtual void SpawnMoney()
    {
        var template = Library.Instance?.Currency;
        for (int i = 0; i < m_AmountToSpawn; i++)
            if (RunProps.Spawn(template, Transform.Position) is { } coin) RunProps.Scatter(coin, Transform.Position);
    }
}

/// <summary>A crate that may hold experience: one small orb per 10 points.</summary>
public class BoxExperience : DefaultBoxBehaviour
{
    [Authored] protected float m_ChanceToSpawnExperience = 75f;
    [Authored] protected int m_Experience = 100;

    public float ChanceToSpawnExperience { get => m_ChanceToSpawnExperience; set => m_ChanceToSpawnExperience = value; }
    public int Experience { get => m_Experience; set => m_Experience = value; }

    public override void ComputeReward()
    {
        if (RollChance(m_ChanceToSpawnExperience)) SpillOrbs(Transform.Position, m_Experience);
    }

    /// <summary>One small orb per 10 points (none below 10), scattered around a point.</summary>
    public static int SpillOrbs(Vector3 position, int experience)
    {
        if (experience < 10) return 0;
        var template = Library.Instance?.ExperienceTemplate_Small;
        int count = experience / 10;
        for (int i = 0; i < count; i++)
            if (RunProps.Spawn(template, position) is { } orb) RunProps.Scatter(orb, position);
        return count;
    }
}

/// <summary>
/// The breaking-apart of a crate: hits swap the whole mesh for its parts and shake them harder each
/// time; the death blows the parts away with physics and shrinks them.
/// </summary>
public class BoxDestructionWidget : Behaviour
{
    [Authored] protected int m_CurrentLife = 5;
    [Authored] protected SceneObject? m_ObjectFull;
    [Authored] protected SceneObject[] m_ObjectParts = Array.Empty<SceneObject>();
    [Authored] protected Vector3 m_StartScaleParts = new(0.9f, 0.9f, 0.9f);
    [Authored] protected float m_ShakeValue = 0.15f;
    [Authored] protected float m_ShakeRandomness = 100f;
    [Authored] protected int m_ShakeVibrato = 50;
    [Authored] protected float m_ShakeDuration = 0.2f;
    [Authored] protected float m_ShakeValueToAdd = 0.2f;
    [Authored] protected float m_MaximumShakeValue = 1f;
    [Authored] protected float m_ExplosionValue = 600f;
    [Authored] protected float m_ExplosionRadius = 20f;
    [Authored] protected float m_TimeBeforeDisappear = 2f;
    [Authored] protected float m_ScaleToZeroDuration = 0.25f;
    [Authored] protected FloatCurve? m_ScaleToZeroCurve;
    protected bool m_IsAttacked;
    protected List<Vector3> m_OriginalPartsPositions = new();

    public int CurrentLife { get => m_CurrentLife; set => m_CurrentLife = value; }
    public SceneObject? ObjectFull { get => m_ObjectFull; set => m_ObjectFull = value; }
    public SceneObject[] ObjectParts { get => m_ObjectParts; set => m_ObjectParts = value ?? Array.Empty<SceneObject>(); }
    public Vector3 StartScaleParts { get => m_StartScaleParts; set => m_StartScaleParts = value; }
    public float ShakeValue => m_ShakeValue;
    public bool IsAttacked => m_IsAttacked;

    protected override void OnCreated()
    {
        m_OriginalPartsPositions.Clear();
        foreach (var part in m_ObjectParts) m_OriginalPartsPositions.Add(part.Transform.LocalPosition);
        m_ObjectFull?.SetActive(true);
        foreach (var part in m_ObjectParts)
        {
            part.SetActive(false);
            part.Transform.LocalScale = m_StartScaleParts;
        }
    }

    public void Hit()
    {
        if (!m_IsAttacked)
        {
            m_IsAttacked = true;
            m_ObjectFull?.SetActive(false);
            foreach (var part in m_ObjectParts) part.SetActive(true);
        }
        m_CurrentLife -= 1;
        for (int i = 0; i < m_ObjectParts.Length; i++)
        {
            var t = m_ObjectParts[i].Transform;
            var home = i < m_OriginalPartsPositions.Count ? m_OriginalPartsPositions[i] : t.LocalPosition;
            Tweens.Kill(t);
            t.LocalPosition = home;
            t.TweenShakePosition(m_ShakeDuration, m_ShakeValue, m_ShakeVibrato, m_ShakeRandomness, true)
                .OnComplete(() => { if (t.IsAlive()) t.LocalPosition = home; });
        }
        if (m_ShakeValue < m_MaximumShakeValue) m_ShakeValue += m_ShakeValueToAdd;
        else m_ShakeValue = m_MaximumShakeValue;
    }

    public void Destruction()
    {
        m_ObjectFull?.SetActive(false);
        var origin = Transform.Position + Vector3.Down;
        foreach (var part in m_ObjectParts)
        {
            // The parts leave the crate's drawing, which is hidden at its death, and fly on their own.
            part.Transform.SetParent(Transform, true);
            part.SetActive(true);
            if (part.GetComponent<Collider>() is { } collider) collider.Enabled = true;
            if (part.GetComponent<Rigidbody>() is not { } body) continue;
            body.IsKinematic = false;
            body.UseGravity = true;
            body.AddExplosionForce(m_ExplosionValue, origin, m_ExplosionRadius, 0f, ForceMode.Force);
        }
        Invoke(nameof(Disappear), m_TimeBeforeDisappear);
    }

    public void Disappear()
    {
        foreach (var part in m_ObjectParts)
        {
            if (!part.IsAlive()) continue;
            var tween = part.Transform.TweenScale(0.01f, m_ScaleToZeroDuration);
            if (m_ScaleToZeroCurve != null) tween.SetEase(m_ScaleToZeroCurve);
            else tween.SetEase(Ease.InBack);
        }
    }
}

/// <summary>An experience chest: it takes real damage and always spills its experience when it breaks.</summary>
public class ChestExperienceBehaviour : BaseEntity, ITargetable
{
    protected bool m_Destroyed;
    [Authored] protected int m_Experience = 100;
    [Authored] protected SceneObject? m_Visual;
    [Authored] protected TemplateBuilder? m_PS_Destruction;
    protected Vector3 m_Size = Vector3.One;
    private bool m_Started;

    public bool Destroyed => m_Destroyed;
    public int Experience { get => m_Experience; set => m_Experience = value; }
    public SceneObject? Visual { get => m_Visual; set => m_Visual = value; }
    public TemplateBuilder? PS_Destruction { get => m_PS_Destruction; set => m_PS_Destruction = value; }

    protected override void OnFirstFrame()
    {
        if (m_Started) return;
        m_Started = true;
        if (m_Visual.IsAlive()) m_Size = m_Visual!.Transform.LocalScale;
        AddInTargetable();
    }

    public bool Targetable() => !m_Destroyed;

    public int GetPriority() => m_TargetPriority;

    public void AddInTargetable() => RunProps.AddTargetable(this, false);

    public void RemoveTargetable() => RunProps.RemoveTargetable(this);

    protected override void OnDestroyed() => RemoveTargetable();

    public override void TakeDamage(float damageValue, bool canCrit)
    {
        if (m_Destroyed) return;
        if (m_Visual.IsAlive())
        {
            var t = m_Visual!.Transform;
            Tweens.Kill(t);
            t.LocalScale = m_Size;
            t.TweenPunchScale(m_Size * DefaultBoxBehaviour.PUNCH_FACTOR, DefaultBoxBehaviour.PUNCH_DURATION, 10, 1f);
        }
        float multiplier = RunProps.Critic();
        base.TakeDamage(multiplier * damageValue, true);
        RunProps.SpawnText(RunProps.DamageText(damageValue, multiplier), m_TextSpawnerTransform != null ? m_TextSpawnerTransform.Transform : Transform);
        if (m_LifePoint > 0f) return;
        m_Destroyed = true;
        if (m_Visual.IsAlive()) m_Visual!.SetActive(false);
        if (m_PS_Destruction != null) Instantiate(m_PS_Destruction, Transform.Position + Vector3.Up, Quaternion.Identity, RunProps.DropParent());
        if (GetComponent<Collider>() is { } collider) collider.Enabled = false;
        BoxExperience.SpillOrbs(Transform.Position, m_Experience);
        RemoveTargetable();
        Destroy(SceneObject, 1f);
    }
}

/// <summary>
/// An explosive barrel: aimed at only while enemies stand within its blast; a hit lights the fuse,
/// and the blast hurts every entity around but the hero, setting other barrels off.
/// </summary>
public class TNTBehaviour : BaseEntity, ITargetable
{
    protected bool m_Touched;
    [Authored] protected float m_ExplosionRadius = 5f;
    [Authored] protected float m_DelayBeforeExplosion = 2f;
    [Authored] protected float m_ExplosionDamage = 5f;
    [Authored] protected TemplateBuilder? m_PS_Explosion;
    [Authored] protected SceneObject? m_Spark;
    private bool m_Exploded;
    private static readonly Collider[] s_Hits = new Collider[128];

    /// <summary>The lit fuse's spark, shown once the barrel is hit.</summary>
    public SceneObject? Spark { get => m_Spark; set => m_Spark = value; }
    public bool Touched => m_Touched;
    public bool Exploded => m_Exploded;
    public float ExplosionRadius { get => m_ExplosionRadius; set => m_ExplosionRadius = value; }
    public float DelayBeforeExplosion { get => m_DelayBeforeExplosion; set => m_DelayBeforeExplosion = value; }
    public float ExplosionDamage { get => m_ExplosionDamage; set => m_ExplosionDamage = value; }
    public TemplateBuilder? PS_Explosion { get => m_PS_Explosion; set => m_PS_Explosion = value; }

    protected override void OnFirstFrame() => AddInTargetable();

    public bool Targetable()
    {
        if (m_Touched) return false;
        int count = Physics.OverlapSphereNonAlloc(Transform.Position, m_ExplosionRadius, s_Hits, Library.GetEnemiesMask(), QueryTriggerInteraction.Collide);
        // The shared buffer outlives the stage: a collider left in it would keep a whole finished stage alive.
        Array.Clear(s_Hits, 0, count);
        return count > 0;
    }

    public int GetPriority() => m_TargetPriority;

    public void AddInTargetable() => RunProps.AddTargetable(this, true);

    public void RemoveTargetable() => RunProps.RemoveTargetable(this);

    protected override void OnDestroyed() => RemoveTargetable();

    public override void TakeDamage(float damageValue, bool canCrit)
    {
        if (m_Exploded) return;
        base.TakeDamage(damageValue, canCrit);
        m_Touched = true;
        m_Spark?.SetActive(true);
        RemoveTargetable();
        Invoke(nameof(TriggerExplosion), m_DelayBeforeExplosion);
    }

    public void TriggerExplosion()
    {
        if (m_Exploded) return;
        m_Exploded = true;
        CancelInvoke(nameof(TriggerExplosion));
        int count = Physics.OverlapSphereNonAlloc(Transform.Position, m_ExplosionRadius, s_Hits, Physics.ALL_LAYERS, QueryTriggerInteraction.Collide);
        // The hits are copied first: a barrel hit here may explode within this call and reuse the buffer.
        var entities = new List<BaseEntity>(count);
        for (int i = 0; i < count; i++)
        {
            var entity = s_Hits[i].GetComponentInParent<BaseEntity>();
            if (entity == null || ReferenceEquals(entity, this) || entities.Contains(entity) || RunProps.IsHero(entity)) continue;
            entities.Add(entity);
        }
        Array.Clear(s_Hits, 0, count);
        foreach (var entity in entities)
            if (entity.IsAlive()) entity.TakeDamage(m_ExplosionDamage, true);
        if (m_PS_Explosion != null) Instantiate(m_PS_Explosion, Transform.Position, Quaternion.Identity, RunProps.DropParent());
        AudioManager.Play(AudioEvents.ExplosionRocket);
        Destroy(SceneObject);
    }
}
