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
        UseDevice(Input);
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
            float delta = FrameDelta;
            if (!TakeReplayFrame(ref delta))
            {
                Application.Quit();
                break;
            }
            m_Realtime += delta;
            RunFrame(delta, m_Realtime);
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

/// <summary>
/// Scripted input for the headless host: what a player's hands would do, pushed into the input
/// queue as the window's device would push it, so it reaches the game by the same route. Finger 0
/// is the mouse's left button.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<int> m_Fingers = new();
    private readonly bool[] m_Buttons = new bool[3];

    private static InputQueue Queue => Engine.Input.Queue;

    /// <summary>Types text: its characters reach the next frame's <see cref="Engine.Input.InputString"/>.</summary>
    public void TypeText(string text) => Queue.Type(text);

    public void PressKey(KeyCode key) => Queue.Key(key, true);

    public void ReleaseKey(KeyCode key) => Queue.Key(key, false);

    /// <summary>Presses the key and lets it go: down on the next frame, up on the one after.</summary>
    public void TapKey(KeyCode key)
    {
        Queue.Key(key, true);
        Queue.Key(key, false);
    }

    public void MoveMouse(Vector2 position) => Queue.PointerTo(position);

    public void SetMouseButton(int button, bool down)
    {
        m_Buttons[button] = down;
        Queue.Button(button, down);
    }

    public void Scroll(Vector2 delta) => Queue.Scroll(delta);

    /// <summary>Puts a finger down (or moves it) at a screen position, bottom-left origin.</summary>
    public void TouchDown(Vector2 position, int finger = 0)
    {
        if (finger == 0)
        {
            Queue.PointerTo(position);
            if (!m_Buttons[0]) SetMouseButton(0, true);
        }
        else if (m_Fingers.Add(finger)) Queue.Finger(finger, true, position);
        else Queue.FingerMove(finger, position);
    }

    public void TouchMove(Vector2 position, int finger = 0) => TouchDown(position, finger);

    public void TouchUp(int finger = 0)
    {
        if (finger == 0)
        {
            if (m_Buttons[0]) SetMouseButton(0, false);
        }
        else if (m_Fingers.Remove(finger)) Queue.Finger(finger, false);
    }

    /// <summary>A tap at a screen position: down on the next frame, up on the one after.</summary>
    public void Tap(Vector2 position, int finger = 0)
    {
        TouchDown(position, finger);
        TouchUp(finger);
    }

    // Scripted input is pushed as it is given; there is no device to sample.
    void IInputSource.Sample(InputQueue queue) { }
}
