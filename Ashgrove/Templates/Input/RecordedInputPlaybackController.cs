using static Ashgrove.Controls.InputRecorderController;

namespace Ashgrove.Controls;

/// <summary>Where a UI move event points.</summary>
public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A UI move event: a direction and a vector.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;

    public Vector2 MoveVector { get; set; }
}

/// <summary>Receives UI move events.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}

/// <summary>
/// The hub's second input controller: replays a recorded sequence as if it came from the device,
/// each event once its recorded time has passed, and re-sends presses, drags and releases that were
/// recorded on UI elements to those elements. Idle until a session starts. The replay state is
/// shared by every instance, so at most one replay runs per process.
/// </summary>
public class RecordedInputPlaybackController : BaseGameController
{
    public const string UNKNOWN_UI_WARNING = "[Input Recorder] Trying to playback press event on unknown UI element";

    private static Action<float>? s_OnPlaybackUpdate;
    private static Action? s_OnPlaybackEnd;
    private static Queue<InputData>? m_PlaybackSession;
    private static bool readyToPlay;
    private static float m_StartTimestamp;

    private static readonly ExecuteEvents.EventFunction<IMoveHandler> s_MoveHandler = (h, e) => h.OnMove((AxisEventData)e);

    private readonly Dictionary<int, SceneObject> m_ActiveUIObjects = new();
    private readonly List<RaycastResult> m_RaycastResults = new();

    static RecordedInputPlaybackController()
    {
        // A new engine starts without a replay.
        EngineRuntime.Resetting += () =>
        {
            m_PlaybackSession = null;
            readyToPlay = false;
        };
    }

    /// <summary>Raised on every tick of a replay with the seconds of game time since it started.</summary>
    public static event Action<float>? OnPlaybackUpdate
    {
        add => Subscribe(ref s_OnPlaybackUpdate, value, true);
        remove => Subscribe(ref s_OnPlaybackUpdate, value, false);
    }

    /// <summary>Raised once when a replay has played its last event.</summary>
    public static event Action? OnPlaybackEnd
    {
        add => Subscribe(ref s_OnPlaybackEnd, value, true);
        remove => Subscribe(ref s_OnPlaybackEnd, value, false);
    }

    private static void Subscribe<T>(ref T? field, T? handler, bool add) where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = field;
            next = (T?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    public static bool IsPlaying => readyToPlay && m_PlaybackSession != null;

    /// <summary>Handlers subscribed to the two playback events (for tests).</summary>
    internal static int SubscriberCount => (s_OnPlaybackUpdate?.GetInvocationList().Length ?? 0) + (s_OnPlaybackEnd?.GetInvocationList().Length ?? 0);

    /// <summary>Events still to be replayed.</summary>
    public static int PendingEvents => m_PlaybackSession?.Count ?? 0;

    /// <summary>Starts replaying a copy of the sequence from now; false (ignored) without a sequence or while a replay runs.</summary>
    public static bool StartSession(Queue<InputData>? session)
    {
        if (session == null || m_PlaybackSession != null) return false;
        m_StartTimestamp = Time.GameTime;
        m_PlaybackSession = new Queue<InputData>(session);
        readyToPlay = true;
        return true;
    }

    public static void StopSession()
    {
        if (!readyToPlay) return;
        m_PlaybackSession = null;
        readyToPlay = false;
    }

    /// <summary>The hub's tick: plays every event whose time has come; locks do not pause it (the hub drops what they hold back).</summary>
    public override void ManualUpdate()
    {
        if (!readyToPlay || m_PlaybackSession == null) return;
        float elapsed = Time.GameTime - m_StartTimestamp;
        s_OnPlaybackUpdate?.Invoke(elapsed);
        // A played event may stop the replay (a replayed tap on a stop button).
        while (m_PlaybackSession is { Count: > 0 } queue && queue.Peek().Timestamp <= elapsed) Play(queue.Dequeue());
        if (m_PlaybackSession is { Count: 0 })
        {
            s_OnPlaybackEnd?.Invoke();
            StopSession();
        }
    }

    private PointerEventData PointerAt(Vector2 position) => new(EventSystem.Current) { Position = position };

    private void Play(in InputData e)
    {
        var hub = ControlManager.Instance;
        Vector2 position = e.Position;
        switch ((InputEvent)e.InputEvent)
        {
            case InputEvent.Held:
                hub.NotifyInputHeld(e.Id, position, e.Timestamp);
                break;
            case InputEvent.Moved:
                if (m_ActiveUIObjects.TryGetValue(e.Id, out var dragged))
                {
                    var move = new AxisEventData(EventSystem.Current) { MoveDir = MoveDirection.None, MoveVector = e.Delta };
                    ExecuteEvents.ExecuteHierarchy(dragged, move, s_MoveHandler);
                    ExecuteEvents.ExecuteHierarchy(dragged, PointerAt(position), ExecuteEvents.DragHandler);
                }
                hub.NotifyInputMoved(e.Id, position, e.Delta, e.Timestamp);
                break;
            case InputEvent.Pressed:
                if (e.OnUI)
                {
                    var pointer = PointerAt(position);
                    m_RaycastResults.Clear();
                    EventSystem.Current?.RaycastAll(pointer, m_RaycastResults);
                    if (m_RaycastResults.Count == 0 || m_RaycastResults[0].SceneObject == null)
                    {
                        Debug.LogWarning(UNKNOWN_UI_WARNING);
                        return;
                    }
                    var target = m_RaycastResults[0].SceneObject!;
                    m_ActiveUIObjects[e.Id] = target;
                    ExecuteEvents.ExecuteHierarchy(target, pointer, ExecuteEvents.PointerDownHandler);
                    ExecuteEvents.ExecuteHierarchy(target, pointer, ExecuteEvents.BeginDragHandler);
                    ExecuteEvents.ExecuteHierarchy(target, pointer, ExecuteEvents.InitializePotentialDragHandler);
                }
                hub.NotifyInputPressed(e.Id, position, e.Timestamp);
                break;
            case InputEvent.Released:
                if (m_ActiveUIObjects.Remove(e.Id, out var pressed))
                {
                    var pointer = PointerAt(position);
                    ExecuteEvents.ExecuteHierarchy(pressed, pointer, ExecuteEvents.PointerClickHandler);
                    ExecuteEvents.ExecuteHierarchy(pressed, pointer, ExecuteEvents.PointerUpHandler);
                    ExecuteEvents.ExecuteHierarchy(pressed, pointer, ExecuteEvents.EndDragHandler);
                }
                hub.NotifyInputReleased(e.Id, position, e.Timestamp);
                break;
        }
    }
}
