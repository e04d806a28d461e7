using Engine;

namespace Ashgrove.Demo;

/// <summary>
/// Whether someone in front of a demo has pressed anything yet: a mouse button, a touch or a key
/// that went down and did not come from the demo's own finger. A demo whose subject a visitor can
/// use stops its script at that first press and leaves the screen to the visitor. Once seen, the
/// press is remembered for the rest of the run.
/// </summary>
public static class DemoVisitor
{
    private static readonly KeyCode[] s_Keys = Enum.GetValues<KeyCode>();
    private static bool s_Arrived;
    private static int s_CheckedFrame = -1;

    static DemoVisitor() => EngineRuntime.Resetting += () =>
    {
        s_Arrived = false;
        s_CheckedFrame = -1;
    };

    /// <summary>True from the frame of the visitor's first press on; ask it each frame a script runs.</summary>
    public static bool Arrived
    {
        get
        {
            if (s_Arrived || s_CheckedFrame == Time.FrameCount) return s_Arrived;
            s_CheckedFrame = Time.FrameCount;
            s_Arrived = PressedNow();
            return s_Arrived;
        }
    }

    private static bool PressedNow()
    {
        // The demo's finger presses the mouse button through the device's queue: its presses are not the visitor's.
        bool fingerPressing = DemoFinger.PressedLately;
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButtonDown(b) && !fingerPressing) return true;
        foreach (var key in s_Keys)
            if (key is not (KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2) && Input.GetKeyDown(key)) return true;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId != 0 && touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }
}
