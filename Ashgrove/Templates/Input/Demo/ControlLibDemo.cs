/*
 * Connects a scene's toggles and sliders to a SimpleGameControls and shows what it recognises. The
 * callbacks for starting and for the thresholds store their value in a field first and then hand
 * it on, so values that arrive before OnCreated are kept and applied there. Gestures come back
 * through the static lists of SimpleGameControls, joined in OnCreated and left in OnDestroyed.
 * OnFrame drives the hub and refreshes the debug text.
 */
using System.Globalization;

namespace Ashgrove.Controls.Demo;

/// <summary>
/// A test bench for the gestures of the control library: it ticks the hub itself, lets the
/// developer start and stop the controls, tune the swipe thresholds and hold two named locks,
/// and shows the controls' debug text (or "LOCKED").
/// </summary>
public class ControlLibDemo : Behaviour
{
    private const int DEBUG_TEXT_INTERVAL = 6;

    private SimpleGameControls? m_Controls;
    [Authored] private float m_SwipeMinCmDistanceSqr = 0.6f;
    [Authored] private float m_SwipeTimeThreshold = 0.25f;
    [Authored] private bool m_SwipeOnMove;
    [Authored] public Label? m_DistanceText;
    [Authored] public Label? m_TimeText;
    [Authored] public Label? m_DebugText;
    /// <summary>Shows the last gesture recognised (not one of the authored texts; the demo scene adds it).</summary>
    [Authored] public Label? m_GestureText;

    private string m_LastDebugText = string.Empty;
    public const string NO_TOUCH_TEXT = "No touch yet";
    private bool m_StartRequested;

    public SimpleGameControls? Controls => m_Controls;
    public float SwipeMinCmDistanceSqr => m_SwipeMinCmDistanceSqr;
    public float SwipeTimeThreshold => m_SwipeTimeThreshold;
    public bool SwipeOnMove => m_SwipeOnMove;

    protected override void OnCreated()
    {
        // Must come before ApplyThresholds and the start request, which both skip their work while
        // m_Controls is null.
        m_Controls = new SimpleGameControls();
        SimpleGameControls.OnTap += OnTap;
        SimpleGameControls.OnSwipe += OnSwipe;
        SimpleGameControls.OnDoubleTap += OnDoubleTap;
        ApplyThresholds();
        // A toggle set while the scene was being built asks before the controls exist.
        if (m_StartRequested) OnControlStartedToggleChanged(true);
    }

    protected override void OnDestroyed()
    {
        // The lists are static and outlive this component, so without this they would keep it
        // alive and go on calling it.
        SimpleGameControls.OnTap -= OnTap;
        SimpleGameControls.OnSwipe -= OnSwipe;
        SimpleGameControls.OnDoubleTap -= OnDoubleTap;
        if (m_Controls != null && ControlManager.Instance.Controllables.Contains(m_Controls)) m_Controls.StopControls();
    }

    private void OnTap(Vector2 position) => ShowGesture("Tap");

    private void OnDoubleTap(Vector2 position) => ShowGesture("Double tap");

    private void OnSwipe(Vector2 direction) => ShowGesture(string.Format(CultureInfo.InvariantCulture, "Swipe {0:0},{1:0}", direction.x, direction.y));

    private void ShowGesture(string text)
    {
        if (m_GestureText != null) m_GestureText.Text = text;
    }

    protected override void OnFrame()
    {
        // Comes before the early return, so the hub is ticked on each frame even when the text is
        // not due or there is no label.
        ControlManager.Instance.ManualUpdate();
        if (m_DebugText == null || m_Controls == null || Time.FrameCount % DEBUG_TEXT_INTERVAL != 0) return;
        var text = ControlManager.Instance.Locked ? "LOCKED" : m_Controls.GetDebugString();
        if (text.Length == 0) text = NO_TOUCH_TEXT;
        // Spares the label a write when nothing changed.
        if (text == m_LastDebugText) return;
        m_LastDebugText = text;
        m_DebugText.Text = text;
    }

    public void OnControlStartedToggleChanged(bool started)
    {
        m_StartRequested = started;
        if (m_Controls == null) return;
        // Asking the hub first lets this be called repeatedly: a second true does not register the
        // controls twice.
        bool registered = ControlManager.Instance.Controllables.Contains(m_Controls);
        if (started && !registered) m_Controls.StartControls();
        else if (!started && registered) m_Controls.StopControls();
    }

    public void OnSwipeOnMoveToggleChanged(bool swipeOnMove)
    {
        m_SwipeOnMove = swipeOnMove;
        ApplyThresholds();
    }

    /// <summary>
    /// The slider gives plain centimetres, but the threshold is squared: 0.5 is stored as 0.25 and
    /// shown as 0.50cm.
    /// </summary>
    public void OnSwipeCmDistanceChanged(float distance)
    {
        m_SwipeMinCmDistanceSqr = distance * distance;
        ApplyThresholds();
        if (m_DistanceText != null) m_DistanceText.Text = string.Format(CultureInfo.InvariantCulture, "Swipe Min Dist: {0:0.00}cm", distance);
    }

    public void OnSwipeTimeChanged(float time)
    {
        m_SwipeTimeThreshold = time;
        ApplyThresholds();
        if (m_TimeText != null) m_TimeText.Text = string.Format(CultureInfo.InvariantCulture, "Swipe Max Time: {0:0.00}s", time);
    }

    public void SetLockA(bool locked) => SetLock("A", locked);

    public void SetLockB(bool locked) => SetLock("B", locked);

    /// <summary>
    /// Both directions use one name, so a toggle releases the lock it added rather than the
    /// other's.
    /// </summary>
    private static void SetLock(string name, bool locked)
    {
        if (locked) ControlManager.Instance.AddLock(name);
        else ControlManager.Instance.ReleaseLock(name);
    }

    /// <summary>
    /// Does nothing before OnCreated has made the controls; the fields keep the values and
    /// OnCreated calls this again.
    /// </summary>
    private void ApplyThresholds() => m_Controls?.SetSwipeThresholds(m_SwipeMinCmDistanceSqr, m_SwipeTimeThreshold, m_SwipeOnMove);
}
