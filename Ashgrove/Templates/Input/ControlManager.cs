using Ashgrove.Core.Singletons;

namespace Ashgrove.Controls;

/// <summary>A receiver of the input hub's pointer notifications. Positions in screen pixels, times in seconds.</summary>
public interface IControllable
{
    void ResetInputs();
    void NotifyInputPressed(int inputId, Vector2 position, float timeStamp);
    void NotifyInputMoved(int inputId, Vector2 position, Vector2 delta, float timeStamp);
    void NotifyInputHeld(int inputId, Vector2 position, float timeStamp);
    void NotifyInputReleased(int inputId, Vector2 position, float timeStamp);
    void NotifyAttitudeChanged(Quaternion orientation, float timeStamp);
}

/// <summary>
/// The process-wide input hub. One owner per scene calls <see cref="ManualUpdate"/> each frame; the
/// hub polls its controllers and forwards their notifications to every registered receiver, in
/// registration order, unless a named input lock is held. Receivers and locks live across scenes.
/// </summary>
public class ControlManager : Singleton<ControlManager>
{
    public const float INCH = 2.54f;

    private List<IControllable> m_Controllables = new();
    private List<BaseGameController> m_EnabledControls = new();
    private bool m_Initialized;
    private CanvasGroup? m_MainUICanvasGroup;
    private readonly Dictionary<string, bool> m_Locks = new(StringComparer.Ordinal);

    public ControlManager()
    {
        Initialize();
        // A new host starts a new engine: the hub forgets receivers and locks of the old one.
        EngineRuntime.Resetting += OnEngineReset;
    }

    private void OnEngineReset()
    {
        m_Locks.Clear();
        m_MainUICanvasGroup = null;
        Initialize();
    }

    public void Initialize()
    {
        m_Controllables = new List<IControllable>();
        m_EnabledControls = new List<BaseGameController>();
        m_Initialized = true;
        m_EnabledControls.Add(new MobileGameController());
        m_EnabledControls.Add(new RecordedInputPlaybackController());
    }

    /// <summary>The controllers polled each tick, in order.</summary>
    public IReadOnlyList<BaseGameController> EnabledControls => m_EnabledControls;

    /// <summary>Adds a controller to the end of the polling list (the recorded-input playback).</summary>
    public void AddController(BaseGameController controller)
    {
        if (!m_EnabledControls.Contains(controller)) m_EnabledControls.Add(controller);
    }

    public IReadOnlyList<IControllable> Controllables => m_Controllables;

    public void SetExclusiveControllable(IControllable controllable)
    {
        for (int i = m_Controllables.Count - 1; i >= 0; i--)
        {
            m_Controllables[i].ResetInputs();
            m_Controllables.RemoveAt(i);
        }
        AddControllable(controllable);
    }

    public void AddControllable(IControllable controllable)
    {
        if (m_Controllables.Contains(controllable))
        {
            Debug.LogWarning("Adding an already added controller !");
            return;
        }
        m_Controllables.Add(controllable);
        controllable.ResetInputs();
    }

    public void RemoveControllable(IControllable controllable)
    {
        if (!m_Controllables.Contains(controllable))
        {
            Debug.LogWarning("Removing an unknown controller !");
            return;
        }
        controllable.ResetInputs();
        m_Controllables.Remove(controllable);
    }

    public bool Locked => m_Locks.Count > 0;

    /// <summary>The frame of the last tick, -1 before the first; lets a tool tick the hub in a scene that has no input owner.</summary>
    public int LastTickFrame { get; private set; } = -1;

    public bool IsLockHeld(string l) => m_Locks.ContainsKey(l);

    private CanvasGroup? MainUICanvasGroup => m_MainUICanvasGroup.IsAlive() ? m_MainUICanvasGroup : null;

    public void SetMainUIObject(SceneObject o)
    {
        var group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        m_MainUICanvasGroup = group;
    }

    public void AddLock(string l)
    {
        if (m_Locks.Count == 0)
        {
            ResetInputs();
            if (MainUICanvasGroup != null) MainUICanvasGroup.BlocksRaycasts = false;
        }
        m_Locks[l] = true;
    }

    public void ReleaseLock(string l)
    {
        if (!m_Locks.Remove(l)) return;
        if (m_Locks.Count == 0 && MainUICanvasGroup != null) MainUICanvasGroup.BlocksRaycasts = true;
    }

    /// <summary>The tick: polls the controllers in order. Locks do not stop polling; their events are dropped.</summary>
    public void ManualUpdate()
    {
        if (!m_Initialized) return;
        LastTickFrame = Time.FrameCount;
        for (int i = 0; i < m_EnabledControls.Count; i++) m_EnabledControls[i].ManualUpdate();
    }

    public void EnableGyroscope()
    {
        for (int i = 0; i < m_EnabledControls.Count; i++) m_EnabledControls[i].EnableGyroscope();
    }

    public void DisableGyroscope()
    {
        for (int i = 0; i < m_EnabledControls.Count; i++) m_EnabledControls[i].DisableGyroscope();
    }

    public static bool IsPointerOverUIObject(Vector2 position) => GetCurrentUIObject(position) != null;

    /// <summary>The front-most UI object at a screen position, or null (also without an event system).</summary>
    public static SceneObject? GetCurrentUIObject(Vector2 position)
    {
        var es = EventSystem.Current;
        if (es == null) return null;
        return es.RaycastFirst(position);
    }

    public void ResetInputs()
    {
        if (Locked) return;
        for (int i = 0; i < m_Controllables.Count; i++) m_Controllables[i].ResetInputs();
    }

    public void NotifyInputPressed(int inputId, Vector2 position, float timeStamp)
    {
        if (Locked) return;
        for (int i = 0; i < m_Controllables.Count; i++) m_Controllables[i].NotifyInputPressed(inputId, position, timeStamp);
    }

    public void NotifyInputHeld(int inputId, Vector2 position, float timeStamp)
    {
        if (Locked) return;
        for (int i = 0; i < m_Controllables.Count; i++) m_Controllables[i].NotifyInputHeld(inputId, position, timeStamp);
    }

    public void NotifyInputMoved(int inputId, Vector2 position, Vector2 delta, float timeStamp)
    {
        if (Locked) return;
        for (int i = 0; i < m_Controllables.Count; i++) m_Controllables[i].NotifyInputMoved(inputId, position, delta, timeStamp);
    }

    public void NotifyInputReleased(int inputId, Vector2 position, float timeStamp)
    {
        if (Locked) return;
        for (int i = 0; i < m_Controllables.Count; i++) m_Controllables[i].NotifyInputReleased(inputId, position, timeStamp);
    }

    public void NotifyAttitudeChanged(Quaternion orientation, float timeStamp)
    {
        if (Locked) return;
        for (int i = 0; i < m_Controllables.Count; i++) m_Controllables[i].NotifyAttitudeChanged(orientation, timeStamp);
    }

    public static Vector2 ScreenToViewportPoint(Vector2 pixelPosition) => new(pixelPosition.x / Screen.Width, pixelPosition.y / Screen.Height);

    public static Vector2 GetScreenPosition(Vector2 pixelPosition) => ScreenToViewportPoint(pixelPosition);

    /// <summary>Pixels to centimetres; the engine's dpi is always positive, so this never divides by zero.</summary>
    public static Vector2 ScreenToCmPoint(Vector2 pixelPosition) => pixelPosition / Screen.Dpi * INCH;

    public static Vector2 GetCmPosition(Vector2 pixelPosition) => ScreenToCmPoint(pixelPosition);
}

/// <summary>A source of input that reports to the hub when polled.</summary>
public abstract class BaseGameController
{
    protected Gyroscope? m_Gyroscope;

    protected BaseGameController()
    {
        if (Input.GyroscopeSupported) m_Gyroscope = Input.Gyro;
        DisableGyroscope();
    }

    /// <summary>Whether this controller has a gyroscope (never on the desktop).</summary>
    public bool HasGyroscope => m_Gyroscope != null;

    public abstract void ManualUpdate();

    public void EnableGyroscope()
    {
        if (m_Gyroscope == null) return;
        m_Gyroscope.Enabled = true;
        m_Gyroscope.UpdateInterval = 0.01f;
    }

    public void DisableGyroscope()
    {
        if (m_Gyroscope == null) return;
        m_Gyroscope.Enabled = false;
    }

    protected void ReportAttitude()
    {
        if (m_Gyroscope != null && m_Gyroscope.Enabled)
            ControlManager.Instance.NotifyAttitudeChanged(m_Gyroscope.Attitude, Time.RealtimeSinceStartup);
    }
}

/// <summary>Reports the platform's touches by phase (the left mouse button is touch 0).</summary>
public class MobileGameController : BaseGameController
{
    public override void ManualUpdate()
    {
        var hub = ControlManager.Instance;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    hub.NotifyInputReleased(t.FingerId, t.Position, Time.RealtimeSinceStartup);
                    break;
                case TouchPhase.Began:
                    hub.NotifyInputPressed(t.FingerId, t.Position, Time.RealtimeSinceStartup);
                    break;
                case TouchPhase.Stationary:
                    hub.NotifyInputHeld(t.FingerId, t.Position, Time.RealtimeSinceStartup);
                    break;
                case TouchPhase.Moved:
                    hub.NotifyInputMoved(t.FingerId, t.Position, t.DeltaPosition, Time.RealtimeSinceStartup);
                    break;
            }
        }
        ReportAttitude();
    }
}

/// <summary>Reports the mouse's left (id 0) and right (id 1) buttons. Never installed by the hub.</summary>
public class PCGameController : BaseGameController
{
    private Vector2 m_LastPos;
    private Vector2 m_RightButtonPressedPos;

    public override void ManualUpdate()
    {
        var hub = ControlManager.Instance;
        Vector2 mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            hub.NotifyInputPressed(0, mouse, Time.RealtimeSinceStartup);
            m_LastPos = mouse;
        }
        else if (Input.GetMouseButtonUp(0)) hub.NotifyInputReleased(0, mouse, Time.RealtimeSinceStartup);
        else if (Input.GetMouseButton(0))
        {
            hub.NotifyInputMoved(0, mouse, mouse - m_LastPos, Time.RealtimeSinceStartup);
            m_LastPos = mouse;
        }

        if (Input.GetMouseButtonDown(1))
        {
            m_RightButtonPressedPos = mouse;
            hub.NotifyInputPressed(1, mouse, Time.RealtimeSinceStartup);
        }
        else if (Input.GetMouseButtonUp(1)) hub.NotifyInputReleased(1, mouse, Time.RealtimeSinceStartup);
        else if (Input.GetMouseButton(1)) hub.NotifyInputHeld(1, m_RightButtonPressedPos, Time.RealtimeSinceStartup);

        ReportAttitude();
    }
}
