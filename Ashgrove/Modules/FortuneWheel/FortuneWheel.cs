using System.Collections;

namespace Ashgrove.FortuneWheel;

/// <summary>
/// A prize wheel on a screen-space canvas, built at run time from its slots with a knob on every
/// sector boundary. Dragging turns it (at most <see cref="MaximumRotationForce"/> degrees per move);
/// a release faster than the threshold sets it free-wheeling: it keeps its speed for a moment,
/// slows down at a constant rate, and one second after it stands still the slot under the tick
/// wins. A weak release only lets it coast to rest. A host may force the result of the next spins.
/// </summary>
public class FortuneWheel : Behaviour
{
    /// <summary>The speed unit in degrees per second.</summary>
    public const float DEGREES_PER_SPEED_UNIT = 180f;
    /// <summary>How far a tilted tick shifts the selection window.</summary>
    public const float TILT_WINDOW_SHIFT = 10f;
    public const float STOP_WAIT = 1f;
    public const float CHEAT_SPREAD = 15f;

    public event Action? OnWheelMovedByPlayer;
    public event Action? OnWheelReleasedByPlayer;
    public event Action<float>? OnWheelRotating;
    public event Action? OnWheelActivated;
    public event Action? OnWheelDisabled;
    public event Action? OnWheelFreeWheeling;
    public event Action? OnWheelStopped;

    [Authored] private SceneObject? m_WheelSlotToInstantiate;
    [Authored] private Tick? m_Tick;
    [Authored] private SceneObject? m_Knob;
    [Authored] private WheelSlotData[] m_Slots = Array.Empty<WheelSlotData>();
    [Authored] private float m_SlowdownForce = 2f;
    [Authored] private float m_ForceThreshold = 4f;
    [Authored] private float m_MaximumRotationForce = 20f;
    [Authored] private float m_TimeBeforeSlowDown = 1.5f;

    private RectTransform? m_RectTransform;
    private bool m_IsActivated;
    private float m_RotationSpeed;
    private bool m_FreeWheel;
    private Routine? m_SpinStopRoutine;
    private bool m_CanWheelSlowDown = true;
    private int m_CheatIndex = -1;
    private bool m_IsCheatRolling;
    private bool m_IsMovedByPlayer;
    private readonly Action<Vector2, Vector2> m_OnMove;
    private readonly Action<Vector2> m_OnRelease;

    public FortuneWheel()
    {
        m_OnMove = OnMove;
        m_OnRelease = OnRelease;
    }

    public WheelSlotData[] Slots => m_Slots;
    public Tick? Tick { get => m_Tick; set => m_Tick = value; }
    public SceneObject? SlotTemplate { get => m_WheelSlotToInstantiate; set => m_WheelSlotToInstantiate = value; }
    public SceneObject? KnobTemplate { get => m_Knob; set => m_Knob = value; }
    public float SlowdownForce { get => m_SlowdownForce; set => m_SlowdownForce = value; }
    public float ForceThreshold { get => m_ForceThreshold; set => m_ForceThreshold = value; }
    public float MaximumRotationForce { get => m_MaximumRotationForce; set => m_MaximumRotationForce = value; }
    public float TimeBeforeSlowDown { get => m_TimeBeforeSlowDown; set => m_TimeBeforeSlowDown = value; }

    public bool IsActivated => m_IsActivated;
    public float RotationSpeed => m_RotationSpeed;
    public bool IsFreeWheeling => m_FreeWheel;
    public bool CanWheelSlowDown => m_CanWheelSlowDown;
    public bool IsCheatRolling => m_IsCheatRolling;
    public bool IsMovedByPlayer => m_IsMovedByPlayer;
    public bool IsStopping => m_SpinStopRoutine != null;
    public int CheatIndex => m_CheatIndex;

    /// <summary>The wheel's rotation about its forward axis, in [0, 360).</summary>
    public float WorldAngle => Normalize(Transform.EulerAngles.z);

    /// <summary>The angle of one sector, 360 / number of slots.</summary>
    public float SectorAngle => m_Slots.Length == 0 ? 360f : 360f / m_Slots.Length;

    protected override void OnCreated()
    {
        m_RectTransform = Transform as RectTransform;
        FortuneWheelControls.OnMove += m_OnMove;
        FortuneWheelControls.OnRelease += m_OnRelease;
        Initialize();
    }

    protected override void OnDestroyed()
    {
        FortuneWheelControls.OnMove -= m_OnMove;
        FortuneWheelControls.OnRelease -= m_OnRelease;
    }

    public void ActivateWheel()
    {
        m_IsActivated = true;
        OnWheelActivated?.Invoke();
    }

    public void DisableWheel()
    {
        m_IsActivated = false;
        OnWheelDisabled?.Invoke();
    }

    public void SetSlots(WheelSlotData[] slots)
    {
        m_Slots = slots ?? Array.Empty<WheelSlotData>();
        Initialize();
    }

    /// <summary>Sets the slots of a wheel made in code, before it is created (which builds them).</summary>
    public void SetSlotsBeforeBuild(WheelSlotData[] slots) => m_Slots = slots ?? Array.Empty<WheelSlotData>();

    public void Cheat(int indexToForce) => m_CheatIndex = indexToForce;

    public void DisableCheat() => m_CheatIndex = -1;

    public float GetSlotRotationAngle(int index) => SectorAngle * index;

    public float GetFillAmount() => 1f / m_Slots.Length;

    /// <summary>Builds the slots and knobs as children, replacing what was built before.</summary>
    public void Initialize()
    {
        Transform.ClearChildren(false);
        int count = m_Slots.Length;
        if (count == 0) return;
        float w = SectorAngle;
        for (int i = 0; i < count; i++)
        {
            var data = m_Slots[i];
            if (m_WheelSlotToInstantiate == null) break;
            if (data.baseWheelSlotDataAsset == null)
                throw new InvalidOperationException("[FortuneWheel] Slot " + i + " of \"" + Name + "\" has no prize asset.");
            var copy = Instantiate(m_WheelSlotToInstantiate, Transform);
            copy.SetActive(true);
            var slot = copy.GetComponent<FortuneWheelSlot>() ?? throw new InvalidOperationException("[FortuneWheel] The slot template has no FortuneWheelSlot.");
            slot.Initialize(data.baseWheelSlotDataAsset, 1f / count, data.Color);
            copy.Transform.Rotate(Vector3.Forward, w * i, Space.Self);
            data.Slot = slot;
        }
        if (m_Knob == null) return;
        for (int i = 0; i < count; i++)
        {
            var knob = Instantiate(m_Knob, Transform);
            knob.SetActive(true);
            knob.Transform.RotateAround(Transform.Position, Vector3.Forward, w * i);
        }
    }

    /// <summary>Rotates the wheel by <paramref name="degrees"/> (counter-clockwise positive) and says so.</summary>
    public void ForceRotation(float degrees)
    {
        Transform.Rotate(Vector3.Forward, degrees, Space.Self);
        OnWheelRotating?.Invoke(degrees);
    }

    /// <summary>The first slot under the tick, or an empty record when none is.</summary>
    public WheelSlotData GetSelectedSlot()
    {
        foreach (var slot in m_Slots)
            if (IsSelected(slot)) return slot;
        return new WheelSlotData();
    }

    public bool IsSelected(WheelSlotData slot)
    {
        if (slot.Slot == null || !slot.Slot.IsAlive()) return false;
        return IsSelected(Normalize(slot.Slot.Transform.EulerAngles.z), m_Tick != null ? Normalize(m_Tick.Transform.EulerAngles.z) : 0f, SectorAngle);
    }

    /// <summary>Whether a slot at world angle <paramref name="x"/> lies under a tick at world angle <paramref name="t"/>.</summary>
    public static bool IsSelected(float x, float t, float w)
    {
        if (t == 0f) return x >= 0f && x < w;
        if (t > 180f) return x >= TILT_WINDOW_SHIFT && x < w + TILT_WINDOW_SHIFT;
        return x >= 360f - TILT_WINDOW_SHIFT || x < w - TILT_WINDOW_SHIFT;
    }

    // ---- touch

    private void OnMove(Vector2 position, Vector2 delta)
    {
        if (!m_IsActivated || m_FreeWheel) return;
        m_IsMovedByPlayer = true;
        OnWheelMovedByPlayer?.Invoke();
        var c = Transform.Position;
        var u = new Vector3(position.x - c.x, position.y - c.y, 0f);
        var v = new Vector3(position.x + delta.x - c.x, position.y + delta.y - c.y, 0f);
        float angle = Vector3.SignedAngle(u, v, Vector3.Forward);
        m_RotationSpeed = SignOf(angle) * MathF.Min(MathF.Abs(angle), m_MaximumRotationForce);
        ForceRotation(m_RotationSpeed);
    }

    private void OnRelease(Vector2 position)
    {
        m_IsMovedByPlayer = false;
        OnWheelReleasedByPlayer?.Invoke();
        if (MathF.Abs(m_RotationSpeed) <= m_ForceThreshold) return;
        m_FreeWheel = true;
        m_CanWheelSlowDown = false;
        StartRoutine(SlowdownDelay());
        OnWheelFreeWheeling?.Invoke();
    }

    /// <summary>Handlers for a host that feeds the wheel itself (tests, replays).</summary>
    public void Move(Vector2 position, Vector2 delta) => OnMove(position, delta);

    public void Release(Vector2 position) => OnRelease(position);

    private IEnumerator SlowdownDelay()
    {
        yield return new WaitForSeconds(m_TimeBeforeSlowDown);
        m_CanWheelSlowDown = true;
    }

    // ---- each frame

    protected override void OnFrame()
    {
        HighlightSelectedSlot();
        RotateWheel();
        if (m_RotationSpeed == 0f) StopWheel();
    }

    private void HighlightSelectedSlot()
    {
        foreach (var slot in m_Slots)
            slot.Slot?.SetHighlight(IsSelected(slot));
    }

    private void RotateWheel()
    {
        if (m_RotationSpeed == 0f || m_IsCheatRolling || m_IsMovedByPlayer) return;
        if (m_CanWheelSlowDown)
        {
            if (m_FreeWheel && m_CheatIndex >= 0)
            {
                ActivateCheat();
                return;
            }
            m_RotationSpeed = Mathf.MoveTowards(m_RotationSpeed, 0f, m_SlowdownForce * Time.DeltaTime);
        }
        ForceRotation(m_RotationSpeed * DEGREES_PER_SPEED_UNIT * Time.DeltaTime);
    }

    private void StopWheel()
    {
        if (m_FreeWheel && m_SpinStopRoutine == null) m_SpinStopRoutine = StartRoutine(CO_StopWheel());
    }

    private IEnumerator CO_StopWheel()
    {
        yield return new WaitForSeconds(STOP_WAIT);
        m_RotationSpeed = 0f;
        m_FreeWheel = false;
        m_IsCheatRolling = false;
        var slot = GetSelectedSlot();
        slot.baseWheelSlotDataAsset?.ClaimReward();
        OnWheelStopped?.Invoke();
        m_SpinStopRoutine = null;
    }

    /// <summary>Tweens the wheel onto the forced slot, about as many turns as its speed, in its direction.</summary>
    private void ActivateCheat()
    {
        int d = (int)MathF.Abs(m_RotationSpeed);
        float r = RandomSource.Range(-CHEAT_SPREAD, CHEAT_SPREAD);
        float target = ForcedTarget(m_RotationSpeed, m_CheatIndex % System.Math.Max(1, m_Slots.Length), SectorAngle, r);
        m_IsCheatRolling = true;
        Transform.TweenRotation(new Vector3(0f, 0f, target), d, RotateMode.Beyond360)
            .OnUpdate(() => OnWheelRotating?.Invoke(m_RotationSpeed))
            .OnComplete(StopWheel);
    }

    /// <summary>The absolute angle a forced spin tweens to.</summary>
    public static float ForcedTarget(float speed, int index, float w, float r)
    {
        int d = (int)MathF.Abs(speed);
        return 360f - (r + w * index - w / 2f) + SignOf(speed) * 360f * d;
    }

    private static float SignOf(float v) => v < 0f ? -1f : 1f;

    private static float Normalize(float angle)
    {
        angle %= 360f;
        if (angle < 0f) angle += 360f;
        return angle >= 360f ? 0f : angle;
    }
}
