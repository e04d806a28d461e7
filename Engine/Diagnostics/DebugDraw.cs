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

/// <summary>
/// Text lines drawn at the top of the game's screen, over everything, in every build: a band of
/// <see cref="ROWS"/> rows, the live figures on the first <see cref="FIGURE_ROWS"/> and the latest
/// of the keyed notes (service calls, console lines) under them, the newest first. Each row is clipped
/// to the screen; the second keeps <see cref="COUNTER_WIDTH"/> at its right end for the game's frame counter.
/// </summary>
public static class DebugOverlay
{
    /// <summary>The lines' type size, the step from one line to the next, the first line's top and the lines' left edge, in screen pixels.</summary>
    public const int FONT_SIZE = 16;
    public const int LINE_HEIGHT = FONT_SIZE + 6;
    public const int TOP = 10;
    public const int LEFT = 12;

    /// <summary>The rows of the live figures, then the rows of the notes, the newest on top.</summary>
    public const int FIGURE_ROWS = 2;
    public const int NOTE_ROWS = 4;
    public const int ROWS = FIGURE_ROWS + NOTE_ROWS;

    /// <summary>Pixels at the right end of the second row kept free of lines for the frame counter.</summary>
    public const float COUNTER_WIDTH = 84f;

    /// <summary>The height the first <paramref name="rows"/> lines take from the top of the screen, with a small gap under them.</summary>
    public static float BandHeight(int rows) => TOP + rows * LINE_HEIGHT + 4;

    /// <summary>The height of the whole band: every row the overlay ever draws.</summary>
    public static float Band => BandHeight(ROWS);

    // Oldest change first: a note whose text changes moves to the end.
    private static readonly List<(string Key, string Text)> s_Lines = new();
    private static readonly string?[] s_Figures = new string?[FIGURE_ROWS];

    /// <summary>The width of a line of text in pixels; the window host measures with its font.</summary>
    public static Func<string, float> MeasureText { get; set; } = EstimateWidth;

    private static float EstimateWidth(string text) => text.Length * FONT_SIZE * 0.6f;

    public static int Count => s_Lines.Count;

    /// <summary>Sets the text of a keyed note; a new key or a new text makes it the newest.</summary>
    public static void SetLine(string key, string text)
    {
        for (int i = 0; i < s_Lines.Count; i++)
            if (s_Lines[i].Key == key)
            {
                if (s_Lines[i].Text == text) return;
                s_Lines.RemoveAt(i);
                break;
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

    public static void Clear()
    {
        s_Lines.Clear();
        Array.Clear(s_Figures);
    }

    /// <summary>The notes, oldest first.</summary>
    public static string TextAt(int index) => s_Lines[index].Text;

    /// <summary>Sets one of the figure rows (null empties it).</summary>
    public static void SetFigure(int row, string? text)
    {
        if ((uint)row >= FIGURE_ROWS) throw new ArgumentOutOfRangeException(nameof(row), row, $"the overlay has {FIGURE_ROWS} figure rows");
        s_Figures[row] = text;
    }

    /// <summary>The text drawn on a row of the band, or null for an empty row.</summary>
    public static string? RowText(int row)
    {
        if ((uint)row >= ROWS) return null;
        if (row < FIGURE_ROWS) return s_Figures[row];
        int newest = s_Lines.Count - 1 - (row - FIGURE_ROWS);
        return newest >= 0 ? s_Lines[newest].Text : null;
    }

    /// <summary>
    /// The part of the screen a row may draw in, in screen pixels from the bottom-left: from the
    /// left edge to the screen's right edge (short of the counter on the second row).
    /// </summary>
    public static Rect RowClip(int row)
    {
        float right = Screen.Width - (row == FIGURE_ROWS - 1 ? COUNTER_WIDTH : LEFT);
        float top = Screen.Height - TOP - row * LINE_HEIGHT;
        return new Rect(LEFT, top - LINE_HEIGHT, Math.Max(0f, right - LEFT), LINE_HEIGHT);
    }

    /// <summary>Where a row's text lies once clipped (empty for an empty row).</summary>
    public static Rect RowRect(int row)
    {
        var text = RowText(row);
        if (string.IsNullOrEmpty(text)) return default;
        var clip = RowClip(row);
        // The text's shadow falls two pixels to its right.
        return new Rect(clip.X, clip.Y, Math.Min(clip.Width, MeasureText(text) + 2f), clip.Height);
    }

    internal static void Reset() => Clear();
}
