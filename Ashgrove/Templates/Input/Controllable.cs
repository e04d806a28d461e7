/*
 * Turns the press, hold, move and release notifications of pointers into taps, double taps and
 * swipes. A press starts the pointer's record, holds and moves update it, and the release measures
 * time and distance from the press to choose the gesture. Gesture handlers run before
 * OnInputReleased, and SimpleGameControls relies on that order because it forgets its followed
 * pointer there. That subclass passes on the events of one pointer through static callbacks shared
 * by its instances. StartControls and StopControls add the receiver to the hub and take it out.
 */
using System.Globalization;
using System.Text;

namespace Ashgrove.Controls;

/// <summary>
/// A hub receiver that recognises taps, double taps and swipes on top of the raw notifications and
/// hands everything to its subclass's handlers. One record per pointer id ever seen.
/// </summary>
public abstract class Controllable : IControllable
{
    /// <summary>The record of one pointer.</summary>
    public class TouchInput
    {
        public int Id;
        public Vector2 InitialPosition;
        public float InitialTimestamp;
        public Vector2 Position;
        public float Timestamp;
        /// <summary>
        /// Set once a swipe has been reported, so one press yields at most one; Initialize clears
        /// it for the next press.
        /// </summary>
        public bool InputUsedSwipe;
        public bool PressOnUI;
        public bool Free;

        public TouchInput(int id)
        {
            Id = id;
            Free = true;
        }

        public void Initialize(Vector2 position, float timestamp, bool pressOnUI)
        {
            InitialPosition = Position = position;
            InitialTimestamp = Timestamp = timestamp;
            InputUsedSwipe = false;
            PressOnUI = pressOnUI;
            Free = false;
        }

        public void Move(Vector2 position, float timestamp)
        {
            Position = position;
            Timestamp = timestamp;
        }

        public void UseSwipe() => InputUsedSwipe = true;

        public void Release() => Free = true;

        public Vector2 CmPosition => Position / Screen.Dpi * ControlManager.INCH;
    }

    protected Dictionary<int, TouchInput> m_RecordedInputs = new();
    private Vector2 m_LastTapInputPos;
    /// <summary>
    /// -1 means no tap to pair with: for timestamps from zero up the gap is at least 1, over
    /// DOUBLETAP_MAXDELAY, so the next tap counts as single.
    /// </summary>
    private float m_LastTapInputTS = -1f;

    public const float TAP_MAXPIXELDISTANCE = 10f;
    public const float TAP_MAXDELAY = 0.2f;
    public const float DOUBLETAP_MAXPIXELDISTANCE = 30f;
    /// <summary>
    /// Counted from the press of the first tap to the release of the second: presses at 1.0 and
    /// 1.35 with the second released at 1.45 give 0.45, a double tap.
    /// </summary>
    public const float DOUBLETAP_MAXDELAY = 0.5f;

    /// <summary>
    /// A squared distance, compared without taking a root; 0.6 stands for about 0.77 cm.
    /// </summary>
    private float m_SwipeMinCmDistanceSqr = 0.6f;
    private float m_SwipeTimeThreshold = 0.25f;
    /// <summary>
    /// When set, moves can report a swipe as soon as it is long enough; otherwise only the release
    /// is tested.
    /// </summary>
    private bool m_SwipeOnMove;

    public void StartControls() => ControlManager.Instance.AddControllable(this);

    public void StopControls() => ControlManager.Instance.RemoveControllable(this);

    /// <summary>Stores the thresholds as given: <paramref name="distance"/> is a squared centimetre distance.</summary>
    public void SetSwipeThresholds(float distance, float time, bool swipeOnMove)
    {
        m_SwipeMinCmDistanceSqr = distance;
        m_SwipeTimeThreshold = time;
        m_SwipeOnMove = swipeOnMove;
    }

    void IControllable.ResetInputs() => ResetInputs();

    /// <summary>
    /// A pointer still down after this gets a new record from AddLateRecord at its next hold or
    /// move.
    /// </summary>
    public virtual void ResetInputs() => m_RecordedInputs.Clear();

    public virtual void NotifyInputPressed(int inputId, Vector2 position, float timeStamp)
    {
        if (!m_RecordedInputs.TryGetValue(inputId, out var record))
        {
            record = new TouchInput(inputId);
            m_RecordedInputs.Add(inputId, record);
        }
        // A reused record is restarted in full before the handler runs, and the UI test is taken
        // at the press position and kept for the release.
        record.Initialize(position, timeStamp, ControlManager.IsPointerOverUIObject(position));
        OnInputPressed(inputId, position, timeStamp);
    }

    public virtual void NotifyInputHeld(int inputId, Vector2 position, float timeStamp)
    {
        if (m_RecordedInputs.TryGetValue(inputId, out var record)) record.Move(position, timeStamp);
        else AddLateRecord(inputId, position, timeStamp);
        OnInputHeld(inputId, position, timeStamp);
    }

    public virtual void NotifyInputMoved(int inputId, Vector2 position, Vector2 delta, float timeStamp)
    {
        if (!m_RecordedInputs.TryGetValue(inputId, out var record))
        {
            AddLateRecord(inputId, position, timeStamp);
        }
        else
        {
            // Time runs from the press and the limit is inclusive: with 0.25 s, a press at 2.0 can
            // still swipe on a move at 2.2 but not at 2.3.
            if (m_SwipeOnMove && !record.InputUsedSwipe && timeStamp - record.InitialTimestamp <= m_SwipeTimeThreshold)
                TrySwipe(record, position, timeStamp);
            record.Move(position, timeStamp);
        }
        OnInputMoved(inputId, position, delta, timeStamp);
    }

    /// <summary>A pointer first seen after its press (it went down during a lock): a record without UI press.</summary>
    private void AddLateRecord(int inputId, Vector2 position, float timeStamp)
    {
        var record = new TouchInput(inputId);
        // The first position and time seen stand in for the press, so gestures are measured from
        // here.
        record.Initialize(position, timeStamp, false);
        m_RecordedInputs[inputId] = record;
    }

    /// <summary>
    /// Needs the caller to have checked the time limit and InputUsedSwipe. The length test is in
    /// centimetres, but the handler receives the offset in pixels. With a threshold of 0.6, a move
    /// of 0.7 cm gives 0.49 and fails, leaving the record open for another try, while 0.8 cm gives
    /// 0.64 and passes.
    /// </summary>
    private bool TrySwipe(TouchInput record, Vector2 position, float timeStamp)
    {
        var d = position - record.InitialPosition;
        var c = d / Screen.Dpi * ControlManager.INCH;
        if (c.SqrMagnitude < m_SwipeMinCmDistanceSqr) return false;
        OnSwipeInput(record.Id, d, timeStamp);
        record.UseSwipe();
        return true;
    }

    /// <summary>
    /// An id without a record, as after ResetInputs, gets no gesture test but still reaches
    /// OnInputReleased.
    /// </summary>
    public virtual void NotifyInputReleased(int inputId, Vector2 position, float timeStamp)
    {
        if (m_RecordedInputs.TryGetValue(inputId, out var record))
        {
            bool releaseOnUI = ControlManager.IsPointerOverUIObject(position);
            // Gestures are dropped only when the press and the release were both over UI; one of
            // the two is not enough.
            if (!(record.PressOnUI && releaseOnUI))
            {
                if (!record.InputUsedSwipe && timeStamp - record.InitialTimestamp <= m_SwipeTimeThreshold)
                    TrySwipe(record, position, timeStamp);
                // Both limits are strict. An offset of (6, 7) pixels gives 85, under 100, and can
                // be a tap; (8, 6) gives exactly 100 and cannot.
                if ((position - record.InitialPosition).SqrMagnitude < TAP_MAXPIXELDISTANCE * TAP_MAXPIXELDISTANCE
                    && timeStamp - record.InitialTimestamp < TAP_MAXDELAY)
                {
                    // After a double tap the memory is wiped, so a quick third tap starts a new
                    // pair instead of making a second double tap.
                    if (NotifyTapInput(inputId, position, timeStamp)) m_LastTapInputTS = -1f;
                    else
                    {
                        m_LastTapInputPos = record.InitialPosition;
                        m_LastTapInputTS = record.InitialTimestamp;
                    }
                }
            }
            record.Release();
        }
        OnInputReleased(inputId, position, timeStamp);
    }

    /// <summary>A tap, or a double tap when the last tap was close in place and time; true for a double tap.</summary>
    public bool NotifyTapInput(int inputId, Vector2 position, float timeStamp)
    {
        // Reads the last tap but does not store this one; NotifyInputReleased does so from the
        // return value.
        if ((position - m_LastTapInputPos).SqrMagnitude < DOUBLETAP_MAXPIXELDISTANCE * DOUBLETAP_MAXPIXELDISTANCE
            && timeStamp - m_LastTapInputTS < DOUBLETAP_MAXDELAY)
        {
            OnDoubleTapInput(inputId, position, timeStamp);
            return true;
        }
        OnTapInput(inputId, position, timeStamp);
        return false;
    }

    public virtual void NotifyAttitudeChanged(Quaternion orientation, float timeStamp) => OnAttitudeChanged(orientation, timeStamp);

    protected abstract void OnInputPressed(int inputId, Vector2 position, float timeStamp);
    protected abstract void OnInputHeld(int inputId, Vector2 position, float timeStamp);
    protected abstract void OnInputMoved(int inputId, Vector2 position, Vector2 delta, float timeStamp);
    protected abstract void OnInputReleased(int inputId, Vector2 position, float timeStamp);
    protected abstract void OnTapInput(int inputId, Vector2 position, float timeStamp);
    protected abstract void OnDoubleTapInput(int inputId, Vector2 position, float timeStamp);
    protected abstract void OnSwipeInput(int inputId, Vector2 direction, float timeStamp);
    protected abstract void OnAttitudeChanged(Quaternion orientation, float timeStamp);

    public string GetDebugString()
    {
        var sb = new StringBuilder();
        foreach (var record in m_RecordedInputs.Values)
        {
            if (record.Free) sb.AppendFormat(CultureInfo.InvariantCulture, "[{0}] FREE\n", record.Id);
            else
                sb.AppendFormat(CultureInfo.InvariantCulture, "[{0}] IPos={1} | Pos={2} | ITS={3:0.0} | TS={4:0.0} {5}\n",
                    record.Id, Vector2ToShortString(record.InitialPosition), Vector2ToShortString(record.Position),
                    record.InitialTimestamp, record.Timestamp, record.PressOnUI ? "| PressOnUI" : string.Empty);
        }
        return sb.ToString();
    }

    public static string Vector2ToShortString(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "{0:0.0},{1:0.0}", v.x, v.y);
}

/// <summary>Follows one pointer at a time and republishes its gestures as static callback lists.</summary>
public class SimpleGameControls : Controllable
{
    public static Action<Vector2>? OnPress;
    public static Action<Vector2, Vector2>? OnMove;
    public static Action<Vector2>? OnHeld;
    public static Action<Vector2>? OnRelease;
    public static Action<Vector2>? OnSwipe;
    public static Action<Vector2>? OnTap;
    public static Action<Vector2>? OnDoubleTap;
    public static Action<Quaternion>? OnGyro;
    public static Action? OnReset;

    /// <summary>
    /// Ids passed in must not be -1, as the handlers compare with this field and -1 would match
    /// while nothing is followed.
    /// </summary>
    private int m_InputID = -1;

    /// <summary>
    /// Runs once, before the first use of the class, so Resetting is subscribed a single time
    /// however many instances exist.
    /// </summary>
    static SimpleGameControls()
    {
        // Callback lists are process-wide; a new engine starts with none.
        EngineRuntime.Resetting += () =>
        {
            OnPress = null; OnMove = null; OnHeld = null; OnRelease = null; OnSwipe = null;
            OnTap = null; OnDoubleTap = null; OnGyro = null; OnReset = null;
        };
    }

    /// <summary>The id of the pointer being followed, -1 for none.</summary>
    public int FollowedInputId => m_InputID;

    protected override void OnInputPressed(int inputId, Vector2 position, float timeStamp)
    {
        // A pointer turned away here stays ignored until it is pressed again, since later events
        // compare its id with m_InputID.
        if (ControlManager.IsPointerOverUIObject(position) || m_InputID != -1) return;
        m_InputID = inputId;
        OnPress?.Invoke(position);
    }

    protected override void OnInputHeld(int inputId, Vector2 position, float timeStamp)
    {
        if (inputId == m_InputID) OnHeld?.Invoke(position);
    }

    protected override void OnInputMoved(int inputId, Vector2 position, Vector2 delta, float timeStamp)
    {
        if (inputId == m_InputID) OnMove?.Invoke(position, delta);
    }

    protected override void OnInputReleased(int inputId, Vector2 position, float timeStamp)
    {
        if (inputId != m_InputID) return;
        // Cleared before the callback, so a subscriber to OnRelease already sees no followed
        // pointer.
        m_InputID = -1;
        OnRelease?.Invoke(position);
    }

    protected override void OnTapInput(int inputId, Vector2 position, float timeStamp)
    {
        if (inputId == m_InputID) OnTap?.Invoke(position);
    }

    protected override void OnDoubleTapInput(int inputId, Vector2 position, float timeStamp)
    {
        if (inputId == m_InputID) OnDoubleTap?.Invoke(position);
    }

    protected override void OnSwipeInput(int inputId, Vector2 direction, float timeStamp)
    {
        if (inputId == m_InputID) OnSwipe?.Invoke(direction);
    }

    protected override void OnAttitudeChanged(Quaternion orientation, float timeStamp) => OnGyro?.Invoke(orientation);

    /// <summary>
    /// The followed pointer is dropped without OnRelease, so a subscriber that began something in
    /// OnPress has to end it in OnReset as well.
    /// </summary>
    public override void ResetInputs()
    {
        base.ResetInputs();
        m_InputID = -1;
        OnReset?.Invoke();
    }
}
