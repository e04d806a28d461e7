namespace korvane.RNX;

/// <summary>
/// The hand of a scripted player: presses, moves and releases at screen positions, pushed into the
/// host's input queue as the device's own would be. What it does reaches the game by the route a
/// player's does, and a recording of a scripted run replays without its script.
/// </summary>
public static class ScriptedHand
{
    private static bool s_Down;

    static ScriptedHand() => EngineRuntime.Resetting += () => s_Down = false;

    /// <summary>Whether the hand holds the pointer down.</summary>
    public static bool IsDown => s_Down;

    /// <summary>Puts the finger down at a screen position (bottom-left origin).</summary>
    public static void Down(Vector2 position)
    {
        Input.Queue.PointerTo(position);
        if (s_Down) return;
        Input.Queue.Button(0, true);
        s_Down = true;
    }

    /// <summary>Slides the finger that is down to a screen position.</summary>
    public static void MoveTo(Vector2 position) => Input.Queue.PointerTo(position);

    public static void Up()
    {
        if (!s_Down) return;
        Input.Queue.Button(0, false);
        s_Down = false;
    }

    /// <summary>A tap: down on the next frame, up on the one after.</summary>
    public static void Tap(Vector2 position)
    {
        Up();
        Down(position);
        Up();
    }

    /// <summary>Taps the middle of a UI element as it shows on the screen.</summary>
    public static void Tap(RectTransform element) => Tap(ScreenCentre(element));

    /// <summary>The middle of a UI element in screen pixels (the UI's world space is the screen's).</summary>
    public static Vector2 ScreenCentre(RectTransform element)
    {
        var rect = element.Rect;
        var p = element.TransformPoint(new Vector3(rect.Center.x, rect.Center.y, 0f));
        return new Vector2(p.x, p.y);
    }
}
