using System.Globalization;
using System.Text.Json;

namespace korvane.RNX;

/// <summary>
/// Where the screen's pieces lie, written as JSON at exit when the environment names a file in
/// RNX_LAYOUT_REPORT: the window, the game's screen in it, and, in screen pixels from the bottom-left,
/// every UI element drawn on a screen canvas (by name, with its parent's and its canvas's), the debug overlay's band and the lines drawn
/// in it, the hero's point and the rear limit line of the stage. A check of a layout at a window shape reads it; the game itself never does.
/// </summary>
public static class LayoutReport
{
    public const string VARIABLE = "RNX_LAYOUT_REPORT";

    /// <summary>Writes the report when the variable names a file; false when it names none.</summary>
    public static bool WriteIfAsked()
    {
        var path = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrEmpty(path)) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, Build());
        return true;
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
