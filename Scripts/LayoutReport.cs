using System.Globalization;
using System.Text.Json;

namespace korvane.RNX;

/// <summary>
/// Where the screen's pieces lie, written as JSON at exit when the environment names a file in
/// RNX_LAYOUT_REPORT: the window, the game's screen in it, and, in screen pixels from the bottom-left,
/// every UI element drawn on a screen canvas (by name, with its parent's and its canvas's), the debug overlay's band and the lines drawn
/// in it, the hero's point and the rear limit line of the stage. A check of a layout at a window shape reads it; the game itself never does.
/// When RNX_LAYOUT_REPORT_SHAPE also names a window shape ("900x900"), the report is written as soon
/// as the window has that shape and the layout has stood unchanged a while, and the game then quits:
/// a check ends on the layout it reads, however slowly a busy machine draws the frames.
/// </summary>
public static class LayoutReport
{
    public const string VARIABLE = "RNX_LAYOUT_REPORT";
    public const string SHAPE_VARIABLE = "RNX_LAYOUT_REPORT_SHAPE";

    /// <summary>With the shape: the debug overlay's rows that must be drawn before the layout counts as settled (a full journal, say).</summary>
    public const string ROWS_VARIABLE = "RNX_LAYOUT_REPORT_ROWS";

    /// <summary>Frames, and seconds of unscaled game time, the layout stands unchanged before it is written.</summary>
    public const int STABLE_FRAMES = 30;
    public const float STABLE_SECONDS = 1f;

    /// <summary>Frames, and seconds, at the shape after which a layout with pieces that move on for ever counts as settled.</summary>
    public const int SETTLED_FRAMES = 30;
    public const float SETTLED_SECONDS = 4f;

    private static bool s_Written;

    /// <summary>Starts waiting for the shape and a settled layout when both variables are set; once per host.</summary>
    public static void WatchIfAsked()
    {
        s_Written = false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VARIABLE))) return;
        var shape = Environment.GetEnvironmentVariable(SHAPE_VARIABLE);
        if (string.IsNullOrEmpty(shape)) return;
        if (ParseShape(shape) is not { } size)
        {
            Debug.LogError($"[LayoutReport] {SHAPE_VARIABLE} takes a window shape as WIDTHxHEIGHT, not \"{shape}\".");
            return;
        }
        if (SceneObject.FindFirst<Watcher>() != null) return;
        SceneObject obj;
        using (SceneObject.Construct()) obj = new SceneObject("LayoutReport");
        var watcher = obj.AddComponent<Watcher>();
        (watcher.Width, watcher.Height) = size;
        if (int.TryParse(Environment.GetEnvironmentVariable(ROWS_VARIABLE), NumberStyles.None, CultureInfo.InvariantCulture, out int rows))
            watcher.OverlayRows = rows;
        EngineObject.KeepAcrossLoads(obj);
    }

    /// <summary>"900x900" as (900, 900); null when it is not two whole numbers above 0.</summary>
    public static (int Width, int Height)? ParseShape(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || w <= 0) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || h <= 0) return null;
        return (w, h);
    }

    /// <summary>
    /// Writes the report at exit when the variable names a file, unless the settled layout was
    /// written already; false when it names none.
    /// </summary>
    public static bool WriteIfAsked()
    {
        var path = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrEmpty(path)) return false;
        if (!s_Written) Write(path, Build());
        return true;
    }

    private static void Write(string path, string report)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, report);
    }

    /// <summary>
    /// Waits for the window shape, then for the layout to settle, writes it and quits. Settled:
    /// every piece has stood still for <see cref="STABLE_FRAMES"/> frames and <see cref="STABLE_SECONDS"/> s,
    /// or, where some piece moves on for ever (a hint's hand, a pulsing badge), the window has had
    /// its shape for <see cref="SETTLED_FRAMES"/> frames and <see cref="SETTLED_SECONDS"/> s, long
    /// past any screen's coming in. Seconds are game seconds counted through a pause (unscaled, each
    /// frame capped as the game's clock caps it), so a busy machine's long frames count as the game
    /// plays them.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public int Width, Height;
        public int OverlayRows;
        private string? m_Layout;
        private int m_ShapeFrames, m_StillFrames;
        private float m_ShapeSeconds, m_StillSeconds;

        protected override void OnLateFrame()
        {
            if (s_Written) return;
            if (GameArea.WindowWidth != Width || GameArea.WindowHeight != Height)
            {
                m_Layout = null;
                m_ShapeFrames = 0;
                m_ShapeSeconds = 0f;
                return;
            }
            // The screen's pieces: the overlay's figures change every frame, and the hero walks with the
            // camera after it, so the overlay and the stage's points are left out.
            var report = Build();
            // How many of the overlay's rows are drawn counts, as the rows fill.
            int overlay = report.IndexOf("\"overlayBand\"", StringComparison.Ordinal);
            var layout = (overlay < 0 ? report : report[..overlay]) + DrawnOverlayRows();
            // A scene that draws nothing of its own yet (a start or loading step, the debug tools alone)
            // is no layout to settle on.
            if (!DrawsAnythingOfTheGame() || DrawnOverlayRows() < OverlayRows)
            {
                m_Layout = null;
                m_ShapeFrames = 0;
                m_ShapeSeconds = 0f;
                return;
            }
            float dt = MathF.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
            m_ShapeFrames++;
            m_ShapeSeconds += dt;
            if (layout != m_Layout)
            {
                m_Layout = layout;
                m_StillFrames = 0;
                m_StillSeconds = 0f;
            }
            else
            {
                m_StillFrames++;
                m_StillSeconds += dt;
            }
            bool still = m_StillFrames >= STABLE_FRAMES && m_StillSeconds >= STABLE_SECONDS;
            bool settled = m_ShapeFrames >= SETTLED_FRAMES && m_ShapeSeconds >= SETTLED_SECONDS;
            if (!still && !settled) return;
            Write(Environment.GetEnvironmentVariable(VARIABLE)!, report);
            s_Written = true;
            Debug.Log(still
                ? $"[LayoutReport] The layout stood still for {m_StillFrames} frames at {Width}x{Height}: written at frame {Time.FrameCount}."
                : $"[LayoutReport] The layout had {Width}x{Height} for {m_ShapeFrames} frames, some pieces still moving: written at frame {Time.FrameCount}.");
            Application.Quit();
        }
    }

    private static int DrawnOverlayRows()
    {
        int rows = 0;
        for (int row = 0; row < DebugOverlay.ROWS; row++)
            if (DebugOverlay.RowRect(row).Width > 0f) rows++;
        return rows;
    }

    // Whether any UI element is drawn outside the debug tools' own canvases (and, with the debug
    // tools up, their figures are drawn too: the frame report shows them after its warm-up).
    private static bool DrawsAnythingOfTheGame()
    {
        if (SceneObject.Find(DebugTools.OVERLAY_NAME) != null && string.IsNullOrEmpty(DebugOverlay.RowText(0))) return false;
        foreach (var graphic in SceneObject.FindAll<Graphic>())
        {
            if (!Drawn(graphic)) continue;
            string canvas = graphic.Transform.Root.SceneObject.Name;
            if (canvas != DebugTools.OVERLAY_NAME && canvas != DebugTools.MARKER_CANVAS_NAME) return true;
        }
        return false;
    }

    public static string Build()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            Numbers(w, "window", GameArea.WindowWidth, GameArea.WindowHeight);
            var area = GameArea.InWindow;
            Numbers(w, "area", area.X, area.Y, area.Width, area.Height);
            Numbers(w, "screen", Screen.Width, Screen.Height);
            w.WriteStartArray("elements");
            var corners = new Vector3[4];
            foreach (var graphic in SceneObject.FindAll<Graphic>())
            {
                if (!Drawn(graphic)) continue;
                ((RectTransform)graphic.Transform).GetWorldCorners(corners);
                w.WriteStartObject();
                w.WriteString("name", graphic.SceneObject.Name);
                w.WriteString("parent", graphic.Transform.Parent?.SceneObject.Name ?? string.Empty);
                w.WriteString("canvas", graphic.Transform.Root.SceneObject.Name);
                Numbers(w, "rect", corners[0].x, corners[0].y, corners[2].x - corners[0].x, corners[2].y - corners[0].y);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            WriteOverlay(w);
            WriteStage(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    // Drawn: active, enabled, under enabled canvases, and not faded out by its colour or groups.
    private static bool Drawn(Graphic graphic)
    {
        if (!graphic.IsActiveAndEnabled || graphic.Transform is not RectTransform) return false;
        if (graphic.Color.a * CanvasGroup.AlphaOf(graphic.Transform) < 0.02f) return false;
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas == null) continue;
            if (!canvas.Enabled || canvas.RenderMode == RenderMode.WorldSpace) return false;
        }
        return true;
    }

    // The band kept at the top of the screen for the overlay, and each row drawn in it, as clipped.
    private static void WriteOverlay(Utf8JsonWriter w)
    {
        Numbers(w, "overlayBand", 0f, Screen.Height - Screen.TopInset, Screen.Width, Screen.TopInset);
        w.WriteStartArray("overlayLines");
        for (int row = 0; row < DebugOverlay.ROWS; row++)
        {
            var rect = DebugOverlay.RowRect(row);
            if (rect.Width <= 0f) continue;
            w.WriteStartObject();
            w.WriteNumber("row", row);
            w.WriteString("text", DebugOverlay.RowText(row));
            Numbers(w, "rect", rect.X, rect.Y, rect.Width, rect.Height);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    // The hero and the rear limit line as the main camera shows them.
    private static void WriteStage(Utf8JsonWriter w)
    {
        var camera = Camera.Main;
        if (camera == null) return;
        if (SceneObject.FindFirst<PlayerController>() is { } hero)
        {
            var p = camera.WorldToScreenPoint(hero.Transform.Position);
            Numbers(w, "hero", p.x, p.y);
        }
        if (RunPickups.DownLimit() is { } limit)
        {
            var half = limit.Right * (StageWorld.ROAD_WIDTH * 0.5f);
            var a = camera.WorldToScreenPoint(limit.Position - half);
            var b = camera.WorldToScreenPoint(limit.Position + half);
            Numbers(w, "rearLimit", a.x, a.y, b.x, b.y);
        }
    }

    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteRawValue(MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture));
        w.WriteEndArray();
    }
}
