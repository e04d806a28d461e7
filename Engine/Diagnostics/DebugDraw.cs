namespace Engine;

/// <summary>
/// The debug-line overlay: timed lines in world space, drawn over the scene in debug builds.
/// A duration of 0 shows a line for one frame.
/// </summary>
public static class DebugDraw
{
    public readonly record struct Line(Vector3 Start, Vector3 End, Color Color, bool DepthTest, double Expires, bool OneFrame);

    private static readonly List<Line> s_Lines = new();

    /// <summary>The colour of lines drawn with <see cref="GizmoLine"/>.</summary>
    public static Color GizmoColor { get; set; } = Color.White;

    public static IReadOnlyList<Line> Lines => s_Lines;

    public static void AddLine(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true)
    {
        if (!Application.IsDebugBuild) return;
        s_Lines.Add(new Line(start, end, color, depthTest, Time.RealtimeSinceStartupAsDouble + Math.Max(0f, duration), duration <= 0f));
    }

    public static void AddRay(Vector3 start, Vector3 direction, Color color, float duration = 0f, bool depthTest = true)
        => AddLine(start, start + direction, color, duration, depthTest);

    /// <summary>A one-frame line in the current gizmo colour.</summary>
    public static void GizmoLine(Vector3 start, Vector3 end) => AddLine(start, end, GizmoColor, 0f, true);

    /// <summary>Drops expired lines; called by the renderer after it drew the frame.</summary>
    internal static void AfterDraw()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        int write = 0;
        for (int read = 0; read < s_Lines.Count; read++)
        {
            var line = s_Lines[read];
            if (line.OneFrame || line.Expires <= now) continue;
            s_Lines[write++] = line;
        }
        if (write < s_Lines.Count) s_Lines.RemoveRange(write, s_Lines.Count - write);
    }

    internal static void Reset()
    {
        s_Lines.Clear();
        GizmoColor = Color.White;
    }
}

/// <summary>Text lines drawn at the top-left of the window, over everything, in every build.</summary>
public static class DebugOverlay
{
    /// <summary>The lines' type size, the step from one line to the next and the first line's top, in window pixels.</summary>
    public const int FONT_SIZE = 16;
    public const int LINE_HEIGHT = FONT_SIZE + 6;
    public const int TOP = 10;

    /// <summary>The height the first <paramref name="rows"/> lines take from the top of the window, with a small gap under them.</summary>
    public static float BandHeight(int rows) => TOP + rows * LINE_HEIGHT + 4;

    private static readonly List<(string Key, string Text)> s_Lines = new();

    public static int Count => s_Lines.Count;

    /// <summary>Sets the text of a keyed line; new keys are added at the bottom.</summary>
    public static void SetLine(string key, string text)
    {
        for (int i = 0; i < s_Lines.Count; i++)
            if (s_Lines[i].Key == key)
            {
                s_Lines[i] = (key, text);
                return;
            }
        s_Lines.Add((key, text));
    }

    public static void RemoveLine(string key) => s_Lines.RemoveAll(l => l.Key == key);

    public static string? GetLine(string key)
    {
        foreach (var l in s_Lines)
            if (l.Key == key) return l.Text;
        return null;
    }

    public static void Clear() => s_Lines.Clear();

    public static string TextAt(int index) => s_Lines[index].Text;

    internal static void Reset() => s_Lines.Clear();
}
