using Engine;

namespace Ashgrove.Demo;

/// <summary>
/// A scripted finger for the demos whose subject is the player's touch: taps and swipes pushed into
/// the host's input queue as the device's own would be, so they reach the demo by the player's route.
/// Positions are shares of the screen (0 to 1, bottom-left origin). A replayed recording already
/// holds the finger's presses, so the finger stays still then.
/// </summary>
public sealed class DemoFinger : Behaviour
{
    private Vector2 m_From, m_To;
    private float m_Duration, m_Elapsed = -1f;
    private bool m_Down;
    private int m_TapsLeft;
    private int m_TapFrame;

    private static int s_PressedAt = -10;

    static DemoFinger() => EngineRuntime.Resetting += () => s_PressedAt = -10;

    /// <summary>Whether a finger pressed on this frame or the one before, the frame its press reaches the input.</summary>
    public static bool PressedLately => Time.FrameCount - s_PressedAt <= 1;

    /// <summary>The finger, on an object of its own.</summary>
    public static DemoFinger Create() => new SceneObject("DemoFinger").AddComponent<DemoFinger>();

    /// <summary>Whether a tap or a swipe is still being played.</summary>
    public bool Busy => m_Elapsed >= 0f || m_TapsLeft > 0 || m_Down;

    /// <summary>Taps once (or <paramref name="count"/> times in quick succession) at a point.</summary>
    public void Tap(Vector2 at, int count = 1)
    {
        if (Busy) return;
        m_From = m_To = at;
        m_TapsLeft = count;
        m_TapFrame = 0;
    }

    /// <summary>Presses at <paramref name="from"/>, slides to <paramref name="to"/> over <paramref name="seconds"/> and lifts.</summary>
    public void Swipe(Vector2 from, Vector2 to, float seconds)
    {
        if (Busy) return;
        m_From = from;
        m_To = to;
        m_Duration = MathF.Max(1f / 60f, seconds);
        m_Elapsed = 0f;
    }

    private static Vector2 Pixels(Vector2 share) => new(share.x * Screen.Width, share.y * Screen.Height);

    protected override void OnFrame()
    {
        if (RunRecording.IsReplaying)
        {
            m_TapsLeft = 0;
            m_Elapsed = -1f;
            return;
        }
        var queue = Input.Queue;
        if (m_TapsLeft > 0)
        {
            // Down on one frame, up on the next, a frame's rest between taps.
            switch (m_TapFrame++ % 3)
            {
                case 0:
                    queue.PointerTo(Pixels(m_From));
                    queue.Button(0, true);
                    s_PressedAt = Time.FrameCount;
                    break;
                case 1:
                    queue.Button(0, false);
                    break;
                default:
                    m_TapsLeft--;
                    break;
            }
            return;
        }
        if (m_Elapsed < 0f) return;
        if (!m_Down)
        {
            queue.PointerTo(Pixels(m_From));
            queue.Button(0, true);
            s_PressedAt = Time.FrameCount;
            m_Down = true;
            return;
        }
        m_Elapsed += Time.UnscaledDeltaTime;
        float t = MathF.Min(1f, m_Elapsed / m_Duration);
        queue.PointerTo(Pixels(Vector2.Lerp(m_From, m_To, t)));
        if (t < 1f) return;
        queue.Button(0, false);
        m_Down = false;
        m_Elapsed = -1f;
    }
}
