namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are screen pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public float DeltaTime;
    public int TapCount;
}

/// <summary>What an input source reports each poll: the raw state, edges are derived from it.</summary>
public sealed class RawInput
{
    public readonly bool[] Keys = new bool[Enum.GetValues<KeyCode>().Length];
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MousePosition;
    public Vector2 Scroll;

    /// <summary>Characters typed since the last poll, in order.</summary>
    public readonly System.Text.StringBuilder Typed = new();

    /// <summary>Fingers other than the mouse (finger ids 1 and up): id and position.</summary>
    public readonly List<(int Id, Vector2 Position)> ExtraFingers = new();
}

/// <summary>
/// The device behind the input: it brings what happened since it was last asked into
/// <see cref="Input.Queue"/>. The frame's input point asks it, and so may the host between frames
/// and between the steps of a long frame, so that short presses are caught.
/// </summary>
public interface IInputSource
{
    void Sample(InputQueue queue);
}

/// <summary>Sees the frame's input state once it is taken (a recording).</summary>
public interface IInputTap
{
    void Taken(RawInput state);
}

/// <summary>Gives the frame's input state in place of the device and its queue (a replay).</summary>
public interface IInputPlayback
{
    void Fill(RawInput state);
}

/// <summary>
/// Keyboard, mouse and touches of the current frame. The left mouse button is touch 0 with began,
/// moved, stationary and ended phases; an ended touch is reported for one frame, then removed.
/// </summary>
public static class Input
{
    private static readonly RawInput s_Raw = new();
    private static readonly bool[] s_Previous = new bool[s_Raw.Keys.Length];
    private static readonly bool[] s_PreviousMouse = new bool[3];
    private static readonly List<Touch> s_Touches = new();
    private static readonly Dictionary<int, Vector2> s_LastFingerPos = new();
    private static readonly List<int> s_FingerWork = new();

    public static IInputSource? Source { get; set; }

    /// <summary>Input waiting for the next frames: what the device sampled and what scripted players pushed.</summary>
    public static InputQueue Queue { get; } = new();

    /// <summary>Sees each frame's input state (the host's recording), or null.</summary>
    public static IInputTap? Tap { get; set; }

    /// <summary>Gives each frame's input state in place of the queue (the host's replay), or null.</summary>
    public static IInputPlayback? Playback { get; set; }

    /// <summary>Brings the device's input since it was last asked into the queue (between frames and between physics steps).</summary>
    public static void SampleDevice() => Source?.Sample(Queue);

    public static Vector3 MousePosition => s_Raw.MousePosition;

    public static Vector2 MouseScrollDelta => s_Raw.Scroll;

    public static bool TouchSupported => true;

    private static string s_InputString = string.Empty;

    /// <summary>The characters typed this frame (text entry), empty when none.</summary>
    public static string InputString => s_InputString;

    /// <summary>The desktop has no gyroscope; <see cref="Gyro"/> reports none and stays switched off.</summary>
    public static bool GyroscopeSupported => false;

    public static Gyroscope Gyro { get; } = new();

    public static bool MultiTouchEnabled { get; set; } = true;

    public static int TouchCount => s_Touches.Count;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_Touches.Count) throw new ArgumentOutOfRangeException(nameof(index), index, "No touch with this index.");
        return s_Touches[index];
    }

    public static IReadOnlyList<Touch> Touches => s_Touches;

    public static bool GetKey(KeyCode key) => s_Raw.Keys[(int)key];

    public static bool GetKeyDown(KeyCode key) => s_Raw.Keys[(int)key] && !s_Previous[(int)key];

    public static bool GetKeyUp(KeyCode key) => !s_Raw.Keys[(int)key] && s_Previous[(int)key];

    public static bool AnyKey
    {
        get
        {
            foreach (var k in s_Raw.Keys) if (k) return true;
            foreach (var b in s_Raw.MouseButtons) if (b) return true;
            return false;
        }
    }

    public static bool GetMouseButton(int button) => (uint)button < 3 && s_Raw.MouseButtons[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_Raw.MouseButtons[button] && !s_PreviousMouse[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !s_Raw.MouseButtons[button] && s_PreviousMouse[button];

    /// <summary>The frame's input point.</summary>
    internal static void Poll()
    {
        Array.Copy(s_Raw.Keys, s_Previous, s_Previous.Length);
        Array.Copy(s_Raw.MouseButtons, s_PreviousMouse, 3);
        s_Raw.Scroll = Vector2.Zero;
        s_Raw.Typed.Clear();
        Source?.Sample(Queue);
        if (Playback != null)
        {
            // A replay stands for the device: what it or a script queued meanwhile is not the run's.
            Queue.Clear();
            Playback.Fill(s_Raw);
        }
        else Queue.Drain(s_Raw);
        Tap?.Taken(s_Raw);
        s_InputString = s_Raw.Typed.Length == 0 ? string.Empty : s_Raw.Typed.ToString();
        s_Raw.Keys[(int)KeyCode.Mouse0] = s_Raw.MouseButtons[0];
        s_Raw.Keys[(int)KeyCode.Mouse1] = s_Raw.MouseButtons[1];
        s_Raw.Keys[(int)KeyCode.Mouse2] = s_Raw.MouseButtons[2];
        UpdateTouches();
    }

    private static void UpdateTouches()
    {
        float dt = Time.UnscaledDeltaTime;
        // Drop touches that ended last frame.
        for (int i = s_Touches.Count - 1; i >= 0; i--)
            if (s_Touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                s_LastFingerPos.Remove(s_Touches[i].FingerId);
                s_Touches.RemoveAt(i);
            }

        UpdateFinger(0, s_Raw.MouseButtons[0], s_Raw.MousePosition, dt);

        s_FingerWork.Clear();
        foreach (var t in s_Touches) if (t.FingerId != 0) s_FingerWork.Add(t.FingerId);
        foreach (var (id, pos) in s_Raw.ExtraFingers)
        {
            UpdateFinger(id, true, pos, dt);
            s_FingerWork.Remove(id);
        }
        foreach (var id in s_FingerWork) UpdateFinger(id, false, s_LastFingerPos.GetValueOrDefault(id), dt);
    }

    private static void UpdateFinger(int id, bool down, Vector2 position, float dt)
    {
        int index = -1;
        for (int i = 0; i < s_Touches.Count; i++)
            if (s_Touches[i].FingerId == id) { index = i; break; }

        if (index < 0)
        {
            if (!down) return;
            s_Touches.Add(new Touch { FingerId = id, Position = position, Phase = TouchPhase.Began, DeltaTime = dt, TapCount = 1 });
            s_LastFingerPos[id] = position;
            return;
        }
        var t = s_Touches[index];
        var last = s_LastFingerPos.GetValueOrDefault(id, t.Position);
        if (!down) position = last;
        t.DeltaPosition = position - last;
        t.Position = position;
        t.DeltaTime = dt;
        t.Phase = !down ? TouchPhase.Ended : t.DeltaPosition.SqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        s_Touches[index] = t;
        s_LastFingerPos[id] = position;
    }

    internal static void Reset()
    {
        Array.Clear(s_Raw.Keys);
        Array.Clear(s_Raw.MouseButtons);
        Array.Clear(s_Previous);
        Array.Clear(s_PreviousMouse);
        s_Raw.MousePosition = Vector2.Zero;
        s_Raw.Scroll = Vector2.Zero;
        s_Raw.ExtraFingers.Clear();
        s_Raw.Typed.Clear();
        s_InputString = string.Empty;
        Gyro.Enabled = false;
        s_Touches.Clear();
        s_LastFingerPos.Clear();
        Source = null;
        Tap = null;
        Playback = null;
        Queue.Clear();
        MultiTouchEnabled = true;
    }
}
