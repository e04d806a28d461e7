namespace korvane.RNX;

/// <summary>A weapon whose salvo is run shot by shot by a <see cref="SalvoRunner"/>.</summary>
public interface ISalvoWeapon
{
    /// <summary>Fires shot <paramref name="shot"/> of a salvo; false ends the salvo there (no target).</summary>
    bool FireShot(int shot);

    /// <summary>Shots in a salvo, read before every shot (a card taken mid-salvo lengthens it).</summary>
    int ShotsPerSalvo { get; }

    /// <summary>The pause between two shots.</summary>
    float ShotDelay { get; }

    /// <summary>Whether the pause is counted in real time (unaffected by the time scale).</summary>
    bool RealtimeDelay { get; }
}

/// <summary>
/// The salvos of one weapon in flight. A salvo fires its first shot at once, then one shot each time
/// its pause has run out, never two in one frame; it does not look at the game state, so shots still
/// pending when play stops are fired on schedule. Several salvos of one weapon may overlap. Kept as
/// plain values in a reused list, so salvos allocate nothing.
/// </summary>
public sealed class SalvoRunner
{
    private struct Entry
    {
        public int Next;
        public double ResumeAt;
        public int Frame;
    }

    private readonly List<Entry> m_Entries = new(4);

    public int Running => m_Entries.Count;

    /// <summary>Starts a salvo: its first shot now, the others later through <see cref="Step"/>.</summary>
    public void Start(ISalvoWeapon weapon)
    {
        var entry = new Entry { Next = 0 };
        if (Advance(weapon, ref entry)) m_Entries.Add(entry);
    }

    /// <summary>Fires the shots that are due; run once per frame by the weapon.</summary>
    public void Step(ISalvoWeapon weapon)
    {
        int frame = Time.FrameCount;
        for (int i = m_Entries.Count - 1; i >= 0; i--)
        {
            var entry = m_Entries[i];
            if (entry.Frame == frame || Now(weapon) < entry.ResumeAt) continue;
            if (Advance(weapon, ref entry)) m_Entries[i] = entry;
            else m_Entries.RemoveAt(i);
        }
    }

    public void Clear() => m_Entries.Clear();

    // One shot; true while the salvo has shots left to wait for.
    private static bool Advance(ISalvoWeapon weapon, ref Entry entry)
    {
        if (entry.Next >= weapon.ShotsPerSalvo || !weapon.FireShot(entry.Next)) return false;
        entry.Next++;
        if (entry.Next >= weapon.ShotsPerSalvo) return false;
        entry.ResumeAt = Now(weapon) + weapon.ShotDelay;
        entry.Frame = Time.FrameCount;
        return true;
    }

    private static double Now(ISalvoWeapon weapon) => weapon.RealtimeDelay ? Time.RealtimeSinceStartupAsDouble : Time.GameTimeAsDouble;
}

/// <summary>
/// The base of the weapons' pooled projectiles, blasts and lures. A projectile is bound to the stage
/// it was fired in and goes back to its pool when that stage is destroyed, wherever it flies; it ends
/// once (<see cref="Release"/> is idempotent until it is taken again).
/// </summary>
public abstract class PooledWeapon : BaseWeapon
{
    private Transform? m_Stage;
    private bool m_BoundToStage;
    private bool m_Released;

    /// <summary>Whether the projectile has ended (exploded, stopped or timed out) since it was taken.</summary>
    public bool Released => m_Released;

    public float Damage => m_Damage;

    /// <summary>Run by the projectile's own Initialize: a fresh life, bound to the current stage.</summary>
    protected void Launch()
    {
        m_Released = false;
        m_BalanceEventSent = false;
        m_Stage = WeaponWorld.StageRoot;
        m_BoundToStage = m_Stage != null;
    }

    /// <summary>Ends the projectile: back to its pool (or destroyed when it came from none). Once.</summary>
    public void Release()
    {
        if (m_Released) return;
        m_Released = true;
        OnReleased();
        WeaponPools.Release(SceneObject);
    }

    /// <summary>Clean-up when the projectile ends (trails, tweens, registrations).</summary>
    protected virtual void OnReleased() { }

    protected override void OnDisabled()
    {
        // Deactivated from outside (a pool cleared, an object hidden): it must not come back half-used.
        m_Released = true;
    }

    protected override void OnFrame()
    {
        if (m_Released) return;
        if (m_BoundToStage && !m_Stage.IsAlive())
        {
            Release();
            return;
        }
        if (WeaponWorld.InGame) Fly(Time.DeltaTime);
    }

    /// <summary>The projectile's own motion and timers, each frame of play.</summary>
    protected virtual void Fly(float deltaTime) { }
}

/// <summary>What a blast does to each enemy it damaged, beyond the damage (a push, a stun).</summary>
public interface IBlastEffect
{
    void OnEnemyHit(BaseEntity enemy);
}

/// <summary>
/// Area damage of the blasts and the lure: every enemy (enemy layers) and every entity (entity
/// layer) within the radius takes the damage once, however many colliders it has in the sphere.
/// </summary>
public static class AreaDamage
{
    public const int MAX_HITS = 512;

    private static readonly Collider[] s_Hits = new Collider[MAX_HITS];
    private static readonly HashSet<BaseEntity> s_Seen = new();

    /// <summary>Damages what lies within <paramref name="radius"/> of <paramref name="center"/>; returns the entities hit.</summary>
    public static int Apply(Vector3 center, float radius, float damage, Upgrade kind, BaseWeapon projectile, IBlastEffect? effect = null)
    {
        s_Seen.Clear();
        float dealt = damage * WeaponWorld.DamageMultiplier;
        int hits = 0;
        int n = Physics.OverlapSphereNonAlloc(center, radius, s_Hits, WeaponWorld.EnemyMask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var entity = WeaponWorld.EntityOf(s_Hits[i]);
            if (entity == null || !s_Seen.Add(entity)) continue;
            entity.TakeDamage(dealt, true);
            effect?.OnEnemyHit(entity);
            WeaponTally.Hit(kind, projectile);
            hits++;
        }
        n = Physics.OverlapSphereNonAlloc(center, radius, s_Hits, GameLayers.ENTITY_MASK, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var entity = WeaponWorld.EntityOf(s_Hits[i]);
            if (entity == null || !s_Seen.Add(entity)) continue;
            entity.TakeDamage(dealt, true);
            hits++;
        }
        Array.Clear(s_Hits, 0, MAX_HITS);
        s_Seen.Clear();
        return hits;
    }

    /// <summary>The decal under a blast: a ray straight down against the decal surfaces.</summary>
    public static bool DecalPoint(Vector3 from, out Vector3 point)
    {
        if (Physics.Raycast(from, Vector3.Down, out var hit, 3f, GameLayers.DECAL_MASK, QueryTriggerInteraction.Ignore))
        {
            point = hit.Point;
            return true;
        }
        point = default;
        return false;
    }
}

/// <summary>
/// The base of the eight weapon behaviours: salvos run by a <see cref="SalvoRunner"/> in place of a
/// routine per salvo (same timing, no allocation), and the base target choice over the run's
/// targetables from the hero's position.
/// </summary>
public abstract class SalvoWeapon : BaseUpgradeBehaviourWeapon, ISalvoWeapon
{
    private readonly SalvoRunner m_Salvos = new();

    /// <summary>Salvos under way.</summary>
    public int RunningSalvos => m_Salvos.Running;

    public virtual int ShotsPerSalvo => m_Count;

    public virtual float ShotDelay => m_DelayCoolDown;

    /// <summary>Salvo pauses are real time except for the gun's.</summary>
    public virtual bool RealtimeDelay => true;

    public abstract bool FireShot(int shot);

    /// <summary>Starts a salvo (its first shot at once); a weapon with no projectile per salvo stays silent.</summary>
    public override void SpawnWeapon()
    {
        if (m_Count != 0) m_Salvos.Start(this);
    }

    protected override void OnFrame() => m_Salvos.Step(this);

    protected override void OnDisabled() => m_Salvos.Clear();

    public override Transform? ChooseTarget()
    {
        var hero = WeaponWorld.Hero;
        return hero == null ? null : ChooseTarget(WeaponWorld.Targetables, hero.Position, m_ShootDetection);
    }
}

/// <summary>The weapons' reports to the balance tally.</summary>
public static class WeaponTally
{
    /// <summary>A projectile of a kind was initialised with this damage.</summary>
    public static void Damage(Upgrade kind, float damage) => WeaponWorld.Tally?.RecordDamage(kind, damage);

    /// <summary>A projectile damaged an enemy.</summary>
    public static void Hit(Upgrade kind, BaseWeapon projectile)
    {
        var tally = WeaponWorld.Tally;
        if (tally != null) tally.RecordHit(kind, projectile);
        else projectile.BalanceEventSent = true;
    }
}
