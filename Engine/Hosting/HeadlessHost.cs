namespace Engine;

/// <summary>
/// Runs the engine without a window or audio device, a fixed delta per frame, so that runs are
/// fast and reproducible. Tests drive it with <see cref="Step"/> and scripted input.
/// </summary>
public sealed class HeadlessHost : Host
{
    private double m_Realtime;

    public HeadlessHost() : this(new HostOptions { Headless = true, ConsoleLevel = LogLevel.Warning, LogToFile = false }) { }

    public HeadlessHost(HostOptions options) : base(Headless(options))
    {
        Input = new ScriptedInput();
        Engine.Input.Source = Input;
    }

    private static HostOptions Headless(HostOptions options)
    {
        options.Headless = true;
        return options;
    }

    /// <summary>Touches, mouse and keys that the next frames will see.</summary>
    public ScriptedInput Input { get; }

    public float FrameDelta => Options.FixedFrameDelta;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Application.QuitRequested; i++)
        {
            m_Realtime += FrameDelta;
            RunFrame(FrameDelta, m_Realtime);
        }
    }

    /// <summary>Runs as many frames as cover the given seconds (at least one).</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f)));

    /// <summary>Steps until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public override int Run()
    {
        int frames = Options.Frames < 0 ? int.MaxValue : Options.Frames;
        Step(frames);
        if (Options.Screenshot != null)
            Log.Warning($"[HeadlessHost] No frame is drawn without a window; {Options.Screenshot} was not written.");
        SendQuit();
        return 0;
    }
}

/// <summary>Scripted input for the headless host. Finger 0 is the mouse's left button.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> m_Keys = new();
    private readonly HashSet<KeyCode> m_TapKeys = new();
    private readonly Dictionary<int, Vector2> m_Fingers = new();
    private readonly bool[] m_Buttons = new bool[3];
    private Vector2 m_Mouse;
    private Vector2 m_Scroll;
    private readonly System.Text.StringBuilder m_Typed = new();

    /// <summary>Types text: its characters reach the next frame's <see cref="Engine.Input.InputString"/>.</summary>
    public void TypeText(string text) => m_Typed.Append(text);

    public void PressKey(KeyCode key) => m_Keys.Add(key);

    public void ReleaseKey(KeyCode key) => m_Keys.Remove(key);

    /// <summary>Holds the key for the next frame only.</summary>
    public void TapKey(KeyCode key) => m_TapKeys.Add(key);

    public void MoveMouse(Vector2 position) => m_Mouse = position;

    public void SetMouseButton(int button, bool down) => m_Buttons[button] = down;

    public void Scroll(Vector2 delta) => m_Scroll += delta;

    /// <summary>Puts a finger down (or moves it) at a screen position, bottom-left origin.</summary>
    public void TouchDown(Vector2 position, int finger = 0)
    {
        if (finger == 0)
        {
            m_Mouse = position;
            m_Buttons[0] = true;
        }
        else m_Fingers[finger] = position;
    }

    public void TouchMove(Vector2 position, int finger = 0) => TouchDown(position, finger);

    public void TouchUp(int finger = 0)
    {
        if (finger == 0) m_Buttons[0] = false;
        else m_Fingers.Remove(finger);
    }

    void IInputSource.Poll(RawInput state)
    {
        Array.Clear(state.Keys);
        foreach (var k in m_Keys) state.Keys[(int)k] = true;
        foreach (var k in m_TapKeys) state.Keys[(int)k] = true;
        m_TapKeys.Clear();
        Array.Copy(m_Buttons, state.MouseButtons, 3);
        state.MousePosition = m_Mouse;
        state.Scroll = m_Scroll;
        m_Scroll = Vector2.Zero;
        state.Typed.Append(m_Typed);
        m_Typed.Clear();
        state.ExtraFingers.Clear();
        foreach (var (id, pos) in m_Fingers) state.ExtraFingers.Add((id, pos));
    }
}
