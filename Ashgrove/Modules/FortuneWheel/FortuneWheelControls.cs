/*
 * Passes moves and releases from the input hub to the static events that a FortuneWheel subscribes
 * to when it is created. The manager owns one receiver, adds it to the hub when its wheel raises
 * OnWheelActivated and removes it on OnWheelDisabled. Because the events are static, one
 * registered receiver feeds all wheels, and a wheel that is not activated drops the moves itself.
 */
using Ashgrove.Controls;

namespace Ashgrove.FortuneWheel;

/// <summary>
/// The wheel's receiver on the input hub: moves and releases, announced to every wheel through
/// class-wide notifications. The other gestures are ignored.
/// </summary>
public class FortuneWheelControls : Controllable
{
    /// <summary>
    /// A static event keeps its subscribers referenced, so a listener must remove the same delegate
    /// it added, as FortuneWheel does in OnDestroyed.
    /// </summary>
    public static event Action<Vector2, Vector2>? OnMove;
    public static event Action<Vector2>? OnRelease;

    protected override void OnInputPressed(int inputId, Vector2 position, float timeStamp) { }
    protected override void OnInputHeld(int inputId, Vector2 position, float timeStamp) { }
    protected override void OnInputMoved(int inputId, Vector2 position, Vector2 delta, float timeStamp) => OnMove?.Invoke(position, delta);
    protected override void OnInputReleased(int inputId, Vector2 position, float timeStamp) => OnRelease?.Invoke(position);
    protected override void OnTapInput(int inputId, Vector2 position, float timeStamp) { }
    protected override void OnDoubleTapInput(int inputId, Vector2 position, float timeStamp) { }
    protected override void OnSwipeInput(int inputId, Vector2 direction, float timeStamp) { }
    protected override void OnAttitudeChanged(Quaternion orientation, float timeStamp) { }
}

/// <summary>Registers the wheel's controls with the input hub between the wheel's activation and its disabling.</summary>
public class FortuneWheelControlsManager : Behaviour
{
    [Authored] private FortuneWheel? m_Wheel;
    private FortuneWheelControls? m_Controls;
    private bool m_IsControllableAdded;

    public FortuneWheel? Wheel { get => m_Wheel; set => m_Wheel = value; }
    public FortuneWheelControls? Controls => m_Controls;
    public bool IsControllableAdded => m_IsControllableAdded;

    /// <summary>
    /// The receiver is built before the null check, so ActivateControls also works when called by
    /// hand without a wheel. Setting Wheel after creation subscribes nothing.
    /// </summary>
    protected override void OnCreated()
    {
        m_Controls = new FortuneWheelControls();
        if (m_Wheel == null) return;
        m_Wheel.OnWheelActivated += ActivateControls;
        m_Wheel.OnWheelDisabled += DisableControls;
    }

    protected override void OnDestroyed()
    {
        if (m_Wheel.IsAlive())
        {
            m_Wheel!.OnWheelActivated -= ActivateControls;
            m_Wheel.OnWheelDisabled -= DisableControls;
        }
        // Runs even when the wheel is already gone, so the hub does not keep the receiver of a
        // destroyed manager.
        DisableControls();
    }

    public void ActivateControls()
    {
        // The flag pairs each add with one remove: a second activation in a row adds nothing.
        if (m_IsControllableAdded || m_Controls == null) return;
        ControlManager.Instance.AddControllable(m_Controls);
        m_IsControllableAdded = true;
    }

    public void DisableControls()
    {
        if (!m_IsControllableAdded || m_Controls == null) return;
        ControlManager.Instance.RemoveControllable(m_Controls);
        m_IsControllableAdded = false;
    }
}
