using System.Text.Json;

namespace korvane.RNX.Tests;

/// <summary>A rectangle in screen pixels from the bottom-left.</summary>
internal readonly record struct Box(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Top => Y + H;

    // A pixel and a half of give: neighbours laid edge to edge, rounded to the screen's pixels, do not overlap.
    public bool Overlaps(Box o) => MathF.Min(Right, o.Right) - MathF.Max(X, o.X) > 1.5f && MathF.Min(Top, o.Top) - MathF.Max(Y, o.Y) > 1.5f;

    public bool Contains(float x, float y) => x >= X && x <= Right && y >= Y && y <= Top;

    public override string ToString() => FormattableString.Invariant($"[{X:0.#}, {Y:0.#}, {W:0.#}×{H:0.#}]");
}

/// <summary>
/// A demo run in a window resized, as soon as it shows, to a shape, and the layout it settled to there
/// (the game's layout report): the window, the game's screen in it, the drawn UI elements by
/// name, the hero and the rear limit line.
/// </summary>
internal sealed class ShapedLayout
{
    private readonly JsonElement m_Root;
    private readonly List<(string Name, string Parent, Box Box)> m_Elements = new();

    private ShapedLayout(JsonElement root)
    {
        m_Root = root;
        foreach (var e in root.GetProperty("elements").EnumerateArray())
        {
            var r = Numbers(e.GetProperty("rect"));
            m_Elements.Add((e.GetProperty("name").GetString()!, e.GetProperty("parent").GetString()!, new Box(r[0], r[1], r[2], r[3])));
        }
    }

    /// <summary>The report as read.</summary>
    public JsonElement Report => m_Root;

    public float[] Window => Numbers(m_Root.GetProperty("window"));
    public float[] Area => Numbers(m_Root.GetProperty("area"));
    public float[] Screen => Numbers(m_Root.GetProperty("screen"));
    public float[]? Hero => m_Root.TryGetProperty("hero", out var h) ? Numbers(h) : null;
    public float[]? RearLimit => m_Root.TryGetProperty("rearLimit", out var l) ? Numbers(l) : null;

    /// <summary>Frames after which a layout that never settles ends the run (a minute at the window's rate).</summary>
    private const int BACKSTOP_FRAMES = 3600;

    private static float[] Numbers(JsonElement array) => array.EnumerateArray().Select(v => v.GetSingle()).ToArray();

    /// <summary>
    /// Runs the demo (the game itself for none; with <paramref name="extraArgs"/>, as "--debug") in a window of the shape and
    /// reads its layout once it has settled there: the game writes it and quits by itself, so the
    /// run lasts as long as the layout takes to settle in game time, however busy the machine.
    /// </summary>
    /// <param name="overlayRows">The debug overlay's rows drawn before the layout counts as settled.</param>
    public static ShapedLayout Run(string demo, int width, int height, string extraArgs = "", int overlayRows = 0)
    {
        var dir = GameProcess.TempDir();
        string report = Path.Combine(dir, "layout.json"), shot = Path.Combine(dir, "shot.png");
        var environment = new Dictionary<string, string>
        {
            [LayoutReport.VARIABLE] = report,
            [LayoutReport.SHAPE_VARIABLE] = FormattableString.Invariant($"{width}x{height}"),
            [LayoutReport.ROWS_VARIABLE] = overlayRows.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // The frame count only ends a run whose layout never settles; the screenshot is of the last frame.
        using var game = GameProcess.Start($"{(demo.Length > 0 ? "--demo " + demo : "")} {extraArgs} --frames {BACKSTOP_FRAMES} --screenshot \"{shot}\" --data-dir \"{Path.Combine(dir, "data")}\"", out var output, environment);
        try
        {
            if (width != 540 || height != 960)
            {
                using var window = X11Window.Find(game, GameProcess.Limits.WindowShows);
                Assert.True(window != null, "the game's window did not show: " + (game.HasExited ? output.Result : string.Empty));
                Assert.True(window!.Resize(width, height, GameProcess.Limits.WindowShows) || game.HasExited, $"the window never took the size {width}×{height}");
                // Until the game has read its layout at that size, the size is held.
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (!game.WaitForExit(1000) && clock.Elapsed < GameProcess.Limits.LongRun) window.KeepSize(width, height);
            }
            Assert.True(game.WaitForExit(GameProcess.Limits.LongRun), $"{demo} did not end");
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
        Assert.True(game.ExitCode == 0, output.Result);
        Assert.True(File.Exists(report), "no layout report: " + output.Result);
        // A layout that did not settle by the backstop is read as it stood at the exit: the checks
        // below still ask for the window's shape and every piece's place.
        var keep = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep) && File.Exists(shot))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, $"shape-{demo}-{width}x{height}.png"), true);
        }
        var layout = new ShapedLayout(JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone());
        layout.AssertPortraitScreen(width, height);
        return layout;
    }

    /// <summary>The window is the shape asked for, and the game's screen in it the phone's, centred, as large as fits.</summary>
    private void AssertPortraitScreen(int width, int height)
    {
        Assert.Equal(new float[] { width, height }, Window);
        float[] a = Area;
        Assert.Equal(new[] { a[2], a[3] }, Screen);
        // The phone's 9:16, to the pixel, filling the window's width or its height.
        Assert.True(MathF.Abs(a[2] * 960f - a[3] * 540f) <= 960f, $"the screen {a[2]}×{a[3]} is not of the phone's shape");
        Assert.True(a[2] == width || a[3] == height, "the screen does not fill the window either way");
        Assert.True(MathF.Abs(a[0] * 2f + a[2] - width) <= 1f && MathF.Abs(a[1] * 2f + a[3] - height) <= 1f, "the screen is not centred");
    }

    /// <summary>The one drawn element of the name (under the parent, when given).</summary>
    public Box Named(string name, string? parent = null)
    {
        var found = m_Elements.Where(e => e.Name == name && (parent == null || e.Parent == parent)).ToList();
        Assert.True(found.Count == 1, $"{found.Count} drawn elements named {name}; drawn: {string.Join(", ", m_Elements.Select(e => e.Name).Distinct())}");
        return found[0].Box;
    }

    /// <summary>Each named element lies on the game's screen, and none overlaps another.</summary>
    public void AssertWholeAndApart(params string[] names)
    {
        float[] screen = Screen;
        var boxes = names.Select(n => (Name: n, Box: Named(n))).ToArray();
        foreach (var (name, box) in boxes)
            Assert.True(box.X >= -0.5f && box.Y >= -0.5f && box.Right <= screen[0] + 0.5f && box.Top <= screen[1] + 0.5f,
                $"{name} {box} reaches off the {screen[0]}×{screen[1]} screen");
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Box.Overlaps(boxes[j].Box), $"{boxes[i].Name} {boxes[i].Box} overlaps {boxes[j].Name} {boxes[j].Box}");
    }
}
