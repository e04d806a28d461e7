using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The shuriken gadget: every salvo releases a ring of blades around the hero that follows it and
/// turns; the blades fly out, wait at the ring's radius, come back, and the ring ends with them. It
/// needs no target.
/// </summary>
public class ShurikenUpgradeWeapon : SalvoWeapon
{
    public const float RING_YAW = 45f;

    [Authored] protected int m_DefaultCount = 1;
    [Authored] protected float m_Speed = 5f;
    [Authored] protected float m_DelayBeforeRetractation = 5f;
    [Authored] protected float m_RotationSpeed = 500f;
    [Authored] protected float m_Range = 5f;

    /// <summary>Blades per ring: one at the first card with the default, one more per card.</summary>
    public int GetCountToSpawn => m_Count + m_DefaultCount - 1;

    public float Speed => m_Speed;
    public float DelayBeforeRetractation => m_DelayBeforeRetractation;
    public float RotationSpeed => m_RotationSpeed;
    public float Range => m_Range;

    public override void Initialize(float baseValue, BaseUpgradeDataAsset baseUpgrade)
    {
        var card = (UpgradeShuriken)baseUpgrade;
        SetUpFiring(baseValue, card.SalveDelay, card.CooldownDelay);
        m_Range = card.Range;
        m_Speed = card.Speed;
        m_DelayBeforeRetractation = card.DelayBeforeRetractation;
        m_RotationSpeed = card.RotationSpeed;
    }

    public override Upgrade Identity => korvane.RNX.Upgrade.SHURIKEN;

    protected override string SalvoRoutine => "_SpawnShuriken";

    /// <summary>One ring per salvo, however many blades it has.</summary>
    public override int ShotsPerSalvo => 1;

    /// <summary>A ring needs no target.</summary>
    public override bool FireShot(int shot)
    {
        if (m_WeaponTemplate == null) return false;
        var ring = WeaponPools.Spawn<ShurikenSpawner>(m_WeaponTemplate, WeaponWorld.HeroPosition + Vector3.Up, Quaternion.Euler(0f, RING_YAW, 0f));
        ring.Initialize(m_CurrentDamage, GetCountToSpawn, m_Speed, m_DelayBeforeRetractation, m_RotationSpeed, m_Range);
        m_Counter = 0f;
        return true;
    }
}

/// <summary>
/// A ring of blades: follows the hero, turns about the vertical axis, and is rebuilt with one more
/// blade whenever a shuriken card is taken while it lives. It ends with its first blade back, or when
/// the stage is won, lost or ends.
/// </summary>
public class ShurikenSpawner : PooledWeapon
{
    public const string COPY_NAME = "SHURIKEN_COPY";

    [Authored] protected TemplateBuilder? m_Shuriken;
    [Authored] protected float m_Range = 3f;
    [Authored] protected float m_RotationSpeed = 200f;
    [Authored] protected int m_AmountToSpawn = 1;
    [Authored] protected float m_Speed = 5f;
    [Authored] protected float m_DelayBeforeRetractation = 2f;

    private readonly List<ShurikenBehaviour> m_Blades = new(8);
    private readonly List<ShurikenBehaviour> m_Old = new(8);
    private RotateDuringGame? m_Rotate;
    private SmoothFollow? m_Follow;

    // The rings in play hear the card and state notices through one listener per manager, in the
    // order they came into play: a ring comes every salvo, and subscribing each one would build delegates.
    private static readonly List<ShurikenSpawner> s_Live = new(8);
    private static ShurikenSpawner[] s_Calling = new ShurikenSpawner[8];
    private static UpgradeManager? s_Upgrades;
    private static BaseGameManager? s_Game;
    private static readonly Action<Upgrade> s_OnUpgrade = upgrade => ForEachLive(upgrade, default, true);
    private static readonly Action<State> s_OnStateChanged = state => ForEachLive(default, state, false);

    static ShurikenSpawner()
    {
        EngineRuntime.Resetting += () =>
        {
            s_Live.Clear();
            s_Upgrades = null;
            s_Game = null;
        };
        Ashgrove.Core.Singletons.SceneCaches.OnUnload(static () =>
        {
            if (!s_Upgrades.IsAlive()) s_Upgrades = null;
            if (!s_Game.IsAlive()) s_Game = null;
        });
    }

    public TemplateBuilder? Shuriken { get => m_Shuriken; set => m_Shuriken = value; }
    public int AmountToSpawn => m_AmountToSpawn;
    public float Range => m_Range;
    public IReadOnlyList<ShurikenBehaviour> Blades => m_Blades;

    /// <summary>What the blades ride on: the turning part of the ring (the ring itself without one).</summary>
    public Transform Pivot => m_Rotate != null ? m_Rotate.Transform : Transform;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Rotate = GetComponentInChildren<RotateDuringGame>(true);
        m_Follow = GetComponentInParent<SmoothFollow>();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Listen();
        s_Live.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        s_Live.Remove(this);
    }

    // The scene's managers hear from the rings' one listener (a new scene's managers too).
    private static void Listen()
    {
        var upgrades = UpgradeManager.Instance;
        if (!ReferenceEquals(upgrades, s_Upgrades))
        {
            if (s_Upgrades.IsAlive()) s_Upgrades!.OnUpgrade -= s_OnUpgrade;
            s_Upgrades = upgrades;
            if (upgrades != null) upgrades.OnUpgrade += s_OnUpgrade;
        }
        var game = BaseGameManager.Instance;
        if (!ReferenceEquals(game, s_Game))
        {
            if (s_Game.IsAlive()) s_Game!.OnStateChanged -= s_OnStateChanged;
            s_Game = game;
            if (game != null) game.OnStateChanged += s_OnStateChanged;
        }
    }

    // Every ring in play when the notice comes, oldest first; rings that leave meanwhile are not called.
    private static void ForEachLive(Upgrade upgrade, State state, bool card)
    {
        int n = s_Live.Count;
        if (s_Calling.Length < n) s_Calling = new ShurikenSpawner[Math.Max(n, s_Calling.Length * 2)];
        s_Live.CopyTo(s_Calling);
        for (int i = 0; i < n; i++)
        {
            var ring = s_Calling[i];
            s_Calling[i] = null!;
            if (!ring.IsAlive() || !ring.IsActiveAndEnabled) continue;
            if (card) ring.UpgradeEffect(upgrade);
            else ring.DestroyItem(state);
        }
    }

    public void Initialize(float damage, int amountToSpawn, float speed, float delayBeforeRetractation, float rotationSpeed, float range)
    {
        Launch();
        m_Damage = damage;
        m_AmountToSpawn = amountToSpawn;
        m_Speed = speed;
        m_DelayBeforeRetractation = delayBeforeRetractation;
        m_RotationSpeed = rotationSpeed;
        m_Range = range;
        if (m_Follow != null)
        {
            m_Follow.SetTarget(WeaponWorld.Hero);
            m_Follow.Offset = Vector3.Up;
        }
        SpawnShuriken();
        Rotate();
        WeaponTally.Damage(korvane.RNX.Upgrade.SHURIKEN, damage);
        if (WeaponWorld.SoundsOn) PlayShurikenSound(amountToSpawn);
    }

    /// <summary>The blades, evenly spread about the vertical axis, starting at the centre.</summary>
    public void SpawnShuriken()
    {
        ClearBlades();
        for (int i = 0; i < m_AmountToSpawn; i++)
        {
            var blade = NewBlade(360f / m_AmountToSpawn * i, 0f);
            if (blade == null) return;
            blade.Setup(m_Damage, m_Speed, m_DelayBeforeRetractation, m_Range, 0f);
        }
    }

    /// <summary>The ring turns at the weapon's rotation speed.</summary>
    public void Rotate()
    {
        if (m_Rotate != null) m_Rotate.RotationSpeed = m_RotationSpeed;
    }

    /// <summary>One blade sound per blade, slightly apart in time and pitch.</summary>
    public void PlayShurikenSound(int count)
    {
        for (int i = 0; i < count; i++)
            WeaponWorld.Play(AudioEvents.Shuriken, WeaponWorld.Range(0.9f, 1.1f), null, WeaponWorld.Range(0f, 0.1f));
    }

    public void UpgradeEffect(Upgrade upgrade)
    {
        if (upgrade != korvane.RNX.Upgrade.SHURIKEN || Released || m_Blades.Count == 0) return;
        OnUpgradeShuriken(m_Blades[0]);
    }

    /// <summary>
    /// Rebuilds the ring with one blade more than it was made with, at the old blade's distance, with
    /// its travel values and the time it has already waited. Each old blade goes on as one of the new
    /// ones, put where that one belongs and started afresh (what it overlaps there is hit anew, as by a
    /// new blade); only the blades it lacks come from the pool. The old blade that the i-th last new
    /// blade would have replaced in the world's lists takes its part, so notices come in the same order.
    /// </summary>
    public void OnUpgradeShuriken(ShurikenBehaviour current)
    {
        m_Old.Clear();
        // A blade that ended on its own (its stage gone) is back in its pool, maybe on another ring by now.
        foreach (var blade in m_Blades)
            if (!blade.Released && blade.Ring == this) m_Old.Add(blade);
        m_Blades.Clear();
        float distance = current.LocalOffset.Magnitude;
        float speed = current.Speed, wait = current.DelayBeforeRetractation, range = current.Range, counter = current.Counter;
        int count = m_AmountToSpawn + 1;
        int kept = m_Shuriken == null ? 0 : Math.Min(m_Old.Count, count);
        for (int i = 0; i < count; i++)
        {
            float yaw = 360f / count * i;
            int old = count - 1 - i;
            // Spawned where it belongs, out along its own forward axis at the old blade's distance.
            var blade = NewBlade(yaw, distance, old < kept ? m_Old[old] : null);
            if (blade == null) break;
            blade.Setup(m_Damage, speed, wait, range, counter);
            blade.SceneObject.Name = COPY_NAME;
        }
        // The old blades end in their order: the kept ones' overlaps end and start anew where they now are.
        for (int i = 0; i < m_Old.Count; i++)
        {
            if (i < kept) m_Old[i].Restart();
            else m_Old[i].ReleaseBlade();
        }
        m_Old.Clear();
    }

    /// <summary>
    /// Makes a ring from the template's pool, rebuilds it once as a card would and gives it back
    /// with its blades, all within the call, so no physics step or frame sees them: the first card
    /// a player takes with rings out then runs compiled code on touched pools, where it would
    /// otherwise compile the rebuild in that frame of play. Nothing is tallied or heard.
    /// </summary>
    public static void WarmUp(TemplateBuilder? template)
    {
        if (template == null) return;
        var ring = WeaponPools.Spawn<ShurikenSpawner>(template, Vector3.Zero, Quaternion.Identity);
        ring.Launch();
        ring.m_Damage = 0f;
        ring.m_AmountToSpawn = 1;
        ring.SpawnShuriken();
        // Another weapon's card through the rings' listener reaches this ring and changes nothing.
        s_OnUpgrade(korvane.RNX.Upgrade.ROCKET);
        ring.UpgradeEffect(korvane.RNX.Upgrade.SHURIKEN);
        ring.Release();
    }

    /// <summary>A win, a loss or the end of the stage takes the ring away.</summary>
    public void DestroyItem(State state)
    {
        if (state is State.WIN or State.LOSE or State.END_LEVEL) Release();
    }

    /// <summary>Run by a blade back at the centre: the whole ring ends.</summary>
    public void BladeReturned() => Release();

    protected override void OnReleased() => ClearBlades();

    protected override void OnFrame()
    {
        base.OnFrame();
        if (s_WaitingCheckedAt != Time.FrameCount) KeepBladesWaiting();
    }

    // The frame the blades' pool was last checked in, by whichever ring came first.
    private static int s_WaitingCheckedAt = -1;

    /// <summary>
    /// A card takes a blade from the pool for each ring not yet rebuilt (a rebuilt one only moves its
    /// own). When the pool holds fewer waiting, one copy is made each frame until it holds them, so the
    /// card's frame makes none.
    /// </summary>
    private void KeepBladesWaiting()
    {
        s_WaitingCheckedAt = Time.FrameCount;
        if (m_Shuriken == null) return;
        int wanted = 0;
        for (int i = 0; i < s_Live.Count; i++)
        {
            var ring = s_Live[i];
            if (!ring.Released && ReferenceEquals(ring.m_Shuriken, m_Shuriken)) wanted += Math.Max(0, ring.m_AmountToSpawn + 1 - ring.m_Blades.Count);
        }
        if (wanted == 0) return;
        var pool = WeaponPools.Get().PoolFor(m_Shuriken);
        if (pool.AvailableCount < wanted) pool.Reserve(pool.BusyCount + pool.AvailableCount + 1);
    }

    public override void DestroyEffect() { }

    // A blade at its yaw about the ring, the given distance out, placed once: one of this ring's own
    // blades put there, or else a new one from the pool.
    private ShurikenBehaviour? NewBlade(float yaw, float distance, ShurikenBehaviour? own = null)
    {
        if (own == null && m_Shuriken == null) return null;
        var pivot = Pivot;
        var turn = Quaternion.Euler(0f, yaw, 0f);
        var local = turn * (Vector3.Forward * distance);
        var position = pivot.Position + pivot.Rotation * local;
        var rotation = pivot.Rotation * turn;
        var blade = own ?? WeaponPools.Spawn<ShurikenBehaviour>(m_Shuriken!, position, rotation);
        if (own != null) own.Transform.SetPositionAndRotation(position, rotation);
        blade.Attach(this, yaw, local);
        m_Blades.Add(blade);
        return blade;
    }

    private void ClearBlades()
    {
        for (int i = m_Blades.Count - 1; i >= 0; i--) m_Blades[i].ReleaseBlade();
        m_Blades.Clear();
    }
}

/// <summary>
/// One blade of a ring. It rides on its ring (its pose is the ring's pose times its own local pose,
/// kept by the blade itself because pooled objects stay under their pool), spins its visual, flies
/// out along its own forward axis, waits, flies back, and damages everything it touches.
/// </summary>
public class ShurikenBehaviour : PooledWeapon
{
    [Authored] protected float m_RotationSpeed = 100f;
    protected float m_Angle;
    protected float m_Speed;
    protected float m_DelayBeforeRetractation;
    protected float m_Range = 5f;
    protected float m_Counter;
    [Authored] protected Transform? m_Visual;
    protected bool m_InRectraction;
    protected float m_RetractionTime;
    protected float m_CurrentRetractionTime;

    private ShurikenSpawner? m_Ring;
    private float m_Yaw;
    private Vector3 m_Local;
    private TrailRenderer? m_Trail;
    private Collider? m_Collider;

    public float RotationSpeed { get => m_RotationSpeed; set => m_RotationSpeed = value; }
    public float Speed { get => m_Speed; set => m_Speed = value; }
    public float DelayBeforeRetractation { get => m_DelayBeforeRetractation; set => m_DelayBeforeRetractation = value; }
    public float Range { get => m_Range; set => m_Range = value; }
    public float Counter { get => m_Counter; set => m_Counter = value; }
    public Transform? Visual { get => m_Visual; set => m_Visual = value; }
    public bool InRetraction => m_InRectraction;
    public ShurikenSpawner? Ring => m_Ring;

    /// <summary>The blade's offset from the ring's centre in the ring's own frame.</summary>
    public Vector3 LocalOffset => m_Local;

    /// <summary>Its yaw about the ring, degrees.</summary>
    public float Yaw => m_Yaw;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Trail = GetComponentInChildren<TrailRenderer>(true);
        m_Collider = GetComponent<Collider>();
    }

    public void Initialize(float damage, float speed, float delayBeforeRetractation, float range)
    {
        m_Damage = damage;
        m_Speed = speed;
        m_DelayBeforeRetractation = delayBeforeRetractation;
        m_Range = range;
    }

    /// <summary>A fresh life on a ring, at an offset in the ring's frame; the copy was spawned at that pose.</summary>
    internal void Attach(ShurikenSpawner ring, float yaw, Vector3 local)
    {
        Launch();
        m_Ring = ring;
        m_Yaw = yaw;
        m_Local = local;
        m_Counter = 0f;
        m_InRectraction = false;
        m_RetractionTime = 0f;
        m_CurrentRetractionTime = 0f;
        m_Angle = 0f;
    }

    internal void Setup(float damage, float speed, float delayBeforeRetractation, float range, float counter)
    {
        Initialize(damage, speed, delayBeforeRetractation, range);
        m_Counter = counter;
    }

    /// <summary>
    /// The blade goes on where it was just put as one taken from the pool there would: no trail behind
    /// it, and whatever it overlaps there is entered anew at the next step.
    /// </summary>
    internal void Restart()
    {
        if (m_Trail != null) m_Trail.Clear();
        if (m_Collider != null) m_Collider.Rejoin();
    }

    internal void ReleaseBlade()
    {
        m_Ring = null;
        Release();
    }

    protected override void OnLateFrame()
    {
        // Carried by the ring every frame, in play or not (the ring keeps following the hero).
        if (!Released && m_Ring != null) Place();
    }

    protected override void Fly(float deltaTime)
    {
        if (m_Ring == null || m_Ring.Released)
        {
            Release();
            return;
        }
        UpdateRotation(deltaTime);
        UpdatePosition(deltaTime);
    }

    public void UpdateRotation(float deltaTime)
    {
        m_Angle += deltaTime * m_RotationSpeed;
        if (m_Visual != null) m_Visual.LocalRotation = Quaternion.Euler(0f, m_Angle, 0f);
    }

    public void UpdatePosition(float deltaTime)
    {
        if (m_Counter < m_DelayBeforeRetractation)
        {
            if (m_Local.Magnitude < m_Range) Move(Vector3.Forward * (m_Speed * deltaTime));
            else m_Counter += deltaTime;
            return;
        }
        Move(Vector3.Back * (m_Speed * deltaTime));
        if (!m_InRectraction)
        {
            m_InRectraction = true;
            m_RetractionTime = m_Speed > 0f ? m_Range / m_Speed : 0f;
        }
        m_CurrentRetractionTime += deltaTime;
        if (m_CurrentRetractionTime >= m_RetractionTime) m_Ring?.BladeReturned();
    }

    /// <summary>Moves the blade along a direction of its own frame (forward is outward).</summary>
    public void Move(Vector3 localDirection)
    {
        m_Local += Quaternion.Euler(0f, m_Yaw, 0f) * localDirection;
        Place();
    }

    private void Place()
    {
        if (m_Ring == null) return;
        var ring = m_Ring.Pivot;
        Transform.SetPositionAndRotation(ring.Position + ring.Rotation * m_Local, ring.Rotation * Quaternion.Euler(0f, m_Yaw, 0f));
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (Released || !WeaponWorld.InGame) return;
        bool enemy = WeaponWorld.IsEnemy(other);
        if (!enemy && !WeaponWorld.IsBox(other)) return;
        if (enemy) WeaponTally.Hit(korvane.RNX.Upgrade.SHURIKEN, this);
        WeaponWorld.EntityOf(other)?.TakeDamage(m_Damage * WeaponWorld.DamageMultiplier, true);
    }

    public override void DestroyEffect() { }
}

/// <summary>Warms the shuriken ring's rebuild once the stage scene is live (its pools filled).</summary>
public class ShurikenWarmUp : Behaviour
{
    protected override void OnFirstFrame() => ShurikenSpawner.WarmUp(WeaponTemplates.ShurikenRing);
}

/// <summary>Turns its object about the vertical axis in play.</summary>
public class RotateDuringGame : Behaviour
{
    [Authored] protected float m_RotationSpeed = 100f;
    protected float m_Angle;

    public float RotationSpeed { get => m_RotationSpeed; set => m_RotationSpeed = value; }
    public float Angle => m_Angle;

    protected override void OnEnabled() => m_Angle = 0f;

    protected override void OnFrame()
    {
        if (!WeaponWorld.InGame) return;
        m_Angle += Time.DeltaTime * m_RotationSpeed;
        Transform.Rotation = Quaternion.Euler(0f, m_Angle, 0f);
    }
}
