using System.Text.Json;

namespace korvane.RNX.Tests;

/// <summary>
/// A debug build's overlay over the stage's HUD and the home, in the phone's shape and a wide
/// window: the band at the top holds every line drawn, keeps its height, and no line, clipped to
/// the game's screen, lies over anything the game draws (the frame counter included).
/// </summary>
public class DebugOverlayWindowTests
{
    // A level of chapter 2 played directly fills the band with service calls; the demos show the figures.
    public static TheoryData<string, string, int, int> Runs => new()
    {
        { "", "--level 2.1", 540, 960 }, { "", "--level 2.1", 1280, 720 },
        { "RunHud", "", 540, 960 }, { "RunHud", "", 1280, 720 },
        { "home-main", "", 540, 960 }, { "home-main", "", 1280, 720 },
    };

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public void TheOverlaysLinesStayInTheirBandClearOfTheGame(string demo, string args, int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // A level played fills every row with service calls; the demos draw the figures alone.
        int rows = demo.Length == 0 ? DebugOverlay.ROWS : DebugOverlay.FIGURE_ROWS;
        var layout = ShapedLayout.Run(demo, width, height, extraArgs: "--debug " + args, overlayRows: rows);
        float[] screen = layout.Screen;
        var band = Rect(layout.Report.GetProperty("overlayBand"));
        // The same band for every screen size: the rows are drawn at a fixed size from the top.
        Assert.Equal(new Box(0f, screen[1] - band.H, screen[0], band.H), band);
        Assert.Equal(DebugOverlay.Band, band.H, 0.1f);

        var lines = layout.Report.GetProperty("overlayLines").EnumerateArray()
            .Select(l => (Text: l.GetProperty("text").GetString()!, Box: Rect(l.GetProperty("rect")))).ToList();
        // The figures are up, and the notes' rows full where the run calls the services.
        Assert.True(lines.Count == rows, "these overlay lines were drawn: " + string.Join(" | ", lines.Select(l => l.Text)));
        foreach (var (text, box) in lines)
            Assert.True(box.X >= band.X && box.Right <= band.Right - DebugOverlay.LEFT + 0.5f && box.Y >= band.Y && box.Top <= band.Top,
                $"the line \"{text}\" {box} leaves the band {band}");

        // Backdrops (a veil over the whole screen, the home's starry background) lie under the band by
        // design; the hero's marker follows the hero.
        var drawn = layout.Report.GetProperty("elements").EnumerateArray()
            .Where(e => e.GetProperty("canvas").GetString() != "HomeBackground")
            .Select(e => (Name: e.GetProperty("name").GetString()!, Parent: e.GetProperty("parent").GetString()!, Box: Rect(e.GetProperty("rect"))))
            .Where(e => e.Name != "PlayerMarker" && !(e.Box.W >= screen[0] - 0.5f && e.Box.H >= screen[1] - 0.5f)).ToList();
        Assert.Contains(drawn, e => e.Name == "FPS");
        foreach (var (text, box) in lines)
            foreach (var e in drawn)
                Assert.False(box.Overlaps(e.Box), $"the overlay line \"{text}\" {box} lies over {e.Name} (under {e.Parent}) {e.Box}");
        foreach (var e in drawn)
            if (e.Parent != DebugTools.OVERLAY_NAME)
                Assert.False(band.Overlaps(e.Box), $"{e.Name} (under {e.Parent}) {e.Box} stands under the overlay's band {band}");
    }

    private static Box Rect(JsonElement array)
    {
        var r = array.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return new Box(r[0], r[1], r[2], r[3]);
    }
}
