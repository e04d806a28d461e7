using Ashgrove.Audio;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The base of every pickup left in a stage: it pops in, waits where it landed, rides the bottom
/// edge of the screen once the scrolling leaves it behind, and inside its radius glides to the hero
/// and is taken within <see cref="TAKE_DISTANCE"/>. Every frame, whatever the game state. A taken
/// pickup that came from the scene's pickup pool goes back to it (see <see cref="PickupPool"/>).
/// </summary>
/// <remarks>
/// The glide is timed: <see cref="m_Speed"/> is in units per second and grows by
/// <see cref="PULL_ACCELERATION"/> per second, so at 60 frames a second each frame's step is twice
/// the frame time longer than the last, and the pickup covers the same ground at any frame rate.
/// </remarks>
public abstract class BaseBonus : Behaviour
{
    public const float TAKE_DISTANCE = 0.3f;
    public const float REFERENCE_FRAME_RATE = 60f;
    /// <summary>Units per second gained per second: the step grows by twice the frame time per frame at 60 frames a second.</summary>
    public const float PULL_ACCELERATION = 2f * REFERENCE_FRAME_RATE;
    public const float SCALE_IN_DURATION = 0.3f;
    public const float GROUND_RAY_HEIGHT = 1f;
    public const float GROUND_RAY_LENGTH = 10f;
    public const float OUT_OF_BOUNDS_AHEAD = 10f;
    public const float JUMP_DURATION = 1.4f;

    [Authored] protected float m_Radius = 10f;
    [Authored] protected Color m_BonusColor = Color.White;
    [Authored] protected string m_BonusDisplayName = "Bonus";
    protected float m_Speed;
    protected bool m_StopFollowing;
    protected bool m_CheckBottomPosition = true;
    protected bool m_ReachedDownLimit;
    protected bool m_PulledByMagnet;
    protected Transform? m_Target;
    protected float m_Offset;
    private bool m_Taken;
    private Vector3 m_MadeScale = Vector3.One;
    private PickupMotion? m_Motion;

    public float Radius { get => m_Radius; set => m_Radius = value; }
    public Color BonusColor { get => m_BonusColor; set => m_BonusColor = value; }
    public string BonusDisplayName { get => m_BonusDisplayName; set => m_BonusDisplayName = value ?? string.Empty; }
    /// <summary>The current glide speed, in units per second.</summary>
    public float Speed { get => m_Speed; set => m_Speed = value; }
    public bool CheckBottomPosition { get => m_CheckBottomPosition; set => m_CheckBottomPosition = value; }
    public bool ReachedDownLimit => m_ReachedDownLimit;
    public bool PulledByMagnet => m_PulledByMagnet;
    public Transform? Target { get => m_Target; set => m_Target = value; }
    public float Offset { get => m_Offset; set => m_Offset = value; }
    public bool Taken => m_Taken;

    /// <summary>The pool this pickup came from and returns to (null for one made outside any pool).</summary>
    internal PickupPool.Membership? Pool { get; set; }

    /// <summary>Made ahead by its pool and never shown yet.</summary>
    internal bool Unborn { get; set; }

    /// <summary>Made ahead and made whole by its pool (see <see cref="PickupPool"/>): its parts have been made and started.</summary>
    internal bool MadeWhole { get; set; }

    protected override void OnCreated()
    {
        var scale = Transform.LocalScale;
        m_MadeScale = scale == Vector3.Zero ? Vector3.One : scale;
        PopIn();
    }

    /// <summary>The pickup's own pop-in, jumps and flight (no tween is built per start).</summary>
    public PickupMotion Motion => m_Motion ??= new PickupMotion(Transform);

    private object[]? m_Parts;

    /// <summary>
    /// What a pooled copy's next life switches on and moves: its objects, their transforms, its
    /// renderers and behaviours, and its motion. Gathered once, so that the pool can ask for them
    /// ahead of the take (a crowd's drops find them cold). Null until gathered.
    /// </summary>
    internal object[]? Parts => m_Parts;

    /// <summary>Gathers <see cref="Parts"/> once; the copy's tree does not change between its lives.</summary>
    internal void GatherParts()
    {
        if (m_Parts != null) return;
        var components = GetComponentsInChildren<Component>(true);
        var parts = new List<object>(components.Length + 4) { Motion };
        foreach (var c in components)
        {
            // Mesh filters hold data the drawing reads, not the switching.
            if (ReferenceEquals(c, this) || c is MeshFilter) continue;
            if (c is Transform t) parts.Add(t.SceneObject);
            parts.Add(c);
        }
        m_Parts = parts.ToArray();
    }

    private void PopIn()
    {
        Transform.LocalScale = Vector3.Zero;
        Motion.ScaleTo(m_MadeScale, SCALE_IN_DURATION, Ease.OutBack);
    }

    /// <summary>Before a pooled pickup is shown again: waiting where it lands, not taken, popping in.</summary>
    internal void PrepareNewLife()
    {
        Tweens.Kill(Transform);
        Motion.Stop();
        m_Speed = 0f;
        m_StopFollowing = false;
        m_CheckBottomPosition = true;
        m_ReachedDownLimit = false;
        m_PulledByMagnet = false;
        m_Target = null;
        m_Offset = 0f;
        m_Taken = false;
        ResetForReuse();
        PopIn();
    }

    /// <summary>The start step of a pooled pickup's new life.</summary>
    internal void BeginNewLife() => StartStep();

    /// <summary>Puts back what a kind of pickup changes during a life, before a pooled one is shown again.</summary>
    protected virtual void ResetForReuse() { }

    // A copy made ahead by its pool is made whole while it waits: its start step comes with its first life.
    protected override void OnFirstFrame()
    {
        if (!Unborn) StartStep();
    }

    /// <summary>Takes the bottom-limit node of the stage's scrolling anchor and reacts when it starts out of bounds.</summary>
    protected virtual void StartStep()
    {
        m_Target ??= RunPickups.DownLimit();
        m_Offset = RandomSource.Range(0.3f, 1f);
        if (IsOutOfBounds()) OnOutOfBounds();
    }

    /// <summary>Behind the bottom edge, or over a hole (no ground within 10 units below).</summary>
    public bool IsOutOfBounds()
    {
        if (IsBelowDownLimit()) return true;
        var origin = Transform.Position + Vector3.Up * GROUND_RAY_HEIGHT;
        if (Physics.Raycast(origin, Vector3.Down, GROUND_RAY_LENGTH, GameLayers.FLOOR_MASK, QueryTriggerInteraction.Ignore)) return false;
        // The stage's road is drawn without a floor collider: there, the road is the band of the
        // scrolling path's width around the anchor's line.
        return !RunPickups.IsOnRoad(Transform.Position);
    }

    private bool IsBelowDownLimit()
        => m_Target.IsAlive() && m_Target!.InverseTransformPoint(Transform.Position).z < m_Offset;

    protected override void OnFrame() => FrameStep(Time.DeltaTime);

    /// <summary>One frame of the pickup's life.</summary>
    public virtual void FrameStep(float deltaTime)
    {
        if (m_Taken) return;
        var hero = RunPickups.Hero();
        if (hero == null)
        {
            BottomEdgeCheck();
            return;
        }
        float distance = Vector3.Distance(Transform.Position, hero.Position);
        if (distance > m_Radius)
        {
            BottomEdgeCheck();
            return;
        }
        MoveToPlayer(hero, deltaTime);
        if (distance <= TAKE_DISTANCE) TakeBonus();
    }

    /// <summary>Once behind the bottom edge, the pickup is carried along it at its own depth.</summary>
    public void BottomEdgeCheck()
    {
        if (!m_CheckBottomPosition || m_ReachedDownLimit || !m_Target.IsAlive()) return;
        var local = m_Target!.InverseTransformPoint(Transform.Position);
        if (local.z >= m_Offset) return;
        m_ReachedDownLimit = true;
        Transform.SetParent(m_Target, true);
        Transform.LocalPosition = new Vector3(local.x, local.y, m_Offset);
    }

    /// <summary>Glides straight toward the hero, a little faster every frame.</summary>
    public virtual void MoveToPlayer(Transform hero, float deltaTime)
    {
        m_Speed += PULL_ACCELERATION * deltaTime;
        Transform.Position = Vector3.MoveTowards(Transform.Position, hero.Position, m_Speed * deltaTime);
    }

    /// <summary>Shows the pickup's name on the hero, applies it and removes it.</summary>
    public virtual void TakeBonus()
    {
        if (m_Taken) return;
        m_Taken = true;
        m_CheckBottomPosition = false;
        RunPickups.ShowHeroText(m_BonusDisplayName, m_BonusColor);
        AudioManager.Play(AudioEvents.CollectibleStacking);
        TriggerBonus();
        Remove();
    }

    /// <summary>The pickup leaves the field: back to its pool, or destroyed when it has none.</summary>
    protected void Remove()
    {
        m_Taken = true;
        Tweens.Kill(Transform);
        Motion.Stop();
        PickupPool.Release(this);
    }

    /// <summary>Jumps onto the road 10 units ahead of the camera.</summary>
    public virtual void OnOutOfBounds() => JumpAhead(OUT_OF_BOUNDS_AHEAD);

    protected void JumpAhead(float ahead)
    {
        var point = RunPickups.FutureCameraPosition(ahead, Transform.Position) + Vector3.Up;
        // The pickup's own jump replaces the one it was making (a pack's every start builds nothing).
        Motion.Jump(point, 1f, 1, JUMP_DURATION, false, Tweens.DefaultEase);
    }

    public abstract void TriggerBonus();
}

/// <summary>Starts the heal over time.</summary>
public class BonusHealth : BaseBonus
{
    public override void TriggerBonus() => BonusManager.Instance?.TriggerHealth();
}

/// <summary>Starts the shield.</summary>
public class BonusShield : BaseBonus
{
    public override void TriggerBonus() => BonusManager.Instance?.TriggerShield();
}

/// <summary>Sets the speed value for a while.</summary>
public class BonusSpeed : BaseBonus
{
    public override void TriggerBonus() => BonusManager.Instance?.IncreaseSpeed();
}

/// <summary>Starts multi-shot and the doubled attack speed together.</summary>
public class BonusMultiShot : BaseBonus
{
    public override void TriggerBonus()
    {
        var manager = BonusManager.Instance;
        if (manager == null) return;
        manager.TriggerMultiShot();
        manager.IncreaseAttackSpeed();
    }
}

/// <summary>Marks every orb on the field as pulled by the magnet.</summary>
public class BonusMagnet : BaseBonus
{
    public override void TriggerBonus() => BonusManager.Instance?.Magnet();
}

/// <summary>Makes the hero jump.</summary>
public class BonusJump : BaseBonus
{
    public override void TriggerBonus() => RunPickups.HeroJump();
}

/// <summary>A coin: soft currency, taken without a text; over a hole it is taken at once.</summary>
public class BonusCurrency : BaseBonus
{
    [Authored] protected int m_CurrencyValue = 15;

    public int CurrencyValue { get => m_CurrencyValue; set => m_CurrencyValue = value; }

    public override void TakeBonus()
    {
        if (Taken) return;
        AudioManager.Play(AudioEvents.CollectibleCurrency);
        TriggerBonus();
        Remove();
    }

    public override void TriggerBonus()
        => CurrencyManager.Instance?.EarnCurrency(CurrencyType.Soft, m_CurrencyValue, RunPickups.ScreenPosition(Transform.Position));

    public override void OnOutOfBounds() => TakeBonus();
}

/// <summary>A card pack: one more pack to open at home; it always jumps ahead when it starts.</summary>
public class BonusBooster : BaseBonus
{
    public const float START_JUMP_AHEAD = 15f;

    protected override void StartStep()
    {
        base.StartStep();
        JumpAhead(START_JUMP_AHEAD);
    }

    public override void TakeBonus()
    {
        if (Taken) return;
        TriggerBonus();
        Remove();
    }

    public override void TriggerBonus()
    {
        if (BoosterManager.Instance is { } boosters) boosters.PackCollected += 1;
        AudioManager.Play(AudioEvents.BoosterPickedUp);
        Library.Instance?.RaiseBoosterPickedUp(RunPickups.ScreenPosition(Transform.Position));
    }

    public override void OnOutOfBounds() { }
}
