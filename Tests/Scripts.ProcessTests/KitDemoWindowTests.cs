/*
 * Checks three demos in two ways: a headless run must exit with 0 and log no errors, and a window
 * run must yield a screenshot with enough samples of the expected colours. The static constructor
 * sets an environment variable before either kind of run starts a game. Both theories cover the
 * same three names, one through DemoNames and the other through inline rows.
 */
using Ashgrove.ColorPalette.Demo;
using Ashgrove.Leaderboard.Demo;
using Ashgrove.QuickAccess.Demo;
using Ashgrove.Demo;
using korvane.RNX.Demos;
using korvane.RNX.Scenes;
using Raylib_cs;
using static korvane.RNX.Tests.GameProcess;

namespace korvane.RNX.Tests;

// The registry, not the namespace of the game's demos.
using Demos = Ashgrove.Demo.Demos;

/// <summary>The palette, leaderboard and quick-access demos: listed, run headless without errors, and drawn in a window.</summary>
public class KitDemoWindowTests
{
    public static TheoryData<string> DemoNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in new[] { ColorPaletteDemoScene.NAME, LeaderboardDemoScene.NAME, QuickAccessDemoScene.NAME }) data.Add(name);
        return data;
    }

    /// <summary>
    /// A static constructor runs before the first test of the class, and processes started later
    /// inherit the variable by default. A value already set outside is kept.
    /// </summary>
    static KitDemoWindowTests()
    {
        // Kept to one core of the software renderer, as the other window tests are.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) Environment.SetEnvironmentVariable("LP_NUM_THREADS", "1");
    }

    [Theory]
    [MemberData(nameof(DemoNames))]
    public void TheDemoIsListedAndRunsHeadlessWithoutErrors(string name)
    {
        Assert.Contains(name, Demos.Names);
        var (code, output) = RunGame($"--headless --demo {name} --frames 240 --data-dir \"{TempDir()}\"");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        Assert.DoesNotContain("EXCEP ", output);
    }

    [SkippableTheory]
    [InlineData(ColorPaletteDemoScene.NAME)]
    [InlineData(LeaderboardDemoScene.NAME)]
    [InlineData(QuickAccessDemoScene.NAME)]
    public void TheDemoDrawsAFinishedScreen(string name)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // On the fixed step: the demos play on by themselves (the board climbs and closes again).
        var shot = FixedStepShots.ShootOne(name, 120);

        var image = Raylib.LoadImage(shot);
        try
        {
            // The size is checked first because the thresholds below are sample counts: 540 x 960
            // at steps of 4 gives 135 x 240 = 32400 samples.
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            int bright = 0, panel = 0, primary = 0, colours = 0;
            var seen = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R + c.G + c.B > 600) bright++; // text and light buttons
                    // Each channel may differ by up to 9 from the panel colour, so red passes from
                    // 42 to 60.
                    if (System.Math.Abs(c.R - 0x33) < 10 && System.Math.Abs(c.G - 0x3B) < 10 && System.Math.Abs(c.B - 0x52) < 10) panel++;
                    if (c.B > 200 && c.R < 100 && c.G > 110 && c.G < 170) primary++;
                    // Four bits per channel form the key, so near shades count as one colour:
                    // (0x33, 0x3B, 0x52) becomes 0x335.
                    if (seen.Add(c.R >> 4 << 8 | c.G >> 4 << 4 | c.B >> 4)) colours++;
                }
            Assert.True(bright > 40, $"no text drawn ({bright})");
            Assert.True(panel > 500, $"the panel is missing ({panel})");
            Assert.True(colours > 12, $"only {colours} colours");
            // Only the palette demo is checked for the button colour; the finally block still
            // unloads the image on this return.
            if (name != ColorPaletteDemoScene.NAME) return;
            Assert.True(primary > 100, $"the spawn button is missing ({primary})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
