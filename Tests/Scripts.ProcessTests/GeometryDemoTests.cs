/*
 * Starts the game on the marching cubes and marching squares demos and judges them from outside.
 * One theory runs each headless and reads the exit code and output. The two window tests take a
 * screenshot through FixedStepShots and count sampled pixels by colour, so they tolerate small
 * changes in the picture but fail when a shape or colour is missing.
 */
using Ashgrove.MarchingCubes.Demo;
using Ashgrove.MarchingSquares.Demo;
using Ashgrove.Demo;
using Engine;
using korvane.RNX.Demos;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Scenes;

// The registry, not the namespace of the game's demos.
using Demos = Ashgrove.Demo.Demos;

/// <summary>The geometry demos as the executable opens them: headless, and in a window under a virtual screen.</summary>
public class GeometryDemoTests
{
    private static (int Code, string Output) Run(string arguments) => GameProcess.RunGame(arguments);

    private static string TempDir() => GameProcess.TempDir();

    [Theory]
    [InlineData(MarchingCubesDemoScene.NAME)]
    [InlineData(MarchingSquaresDemoScene.NAME)]
    public void TheDemoIsListedAndRunsHeadless(string name)
    {
        Assert.Contains(name, Demos.Names);
        var dir = TempDir();
        var (code, output) = Run($"--headless --demo {name} --frames 60 --data-dir \"{dir}\"");
        // The game's output is the failure message, so a crash explains itself in the test result.
        Assert.True(code == 0, output);
        // An exit code of 0 does not rule out errors that were only logged, so the text is
        // searched too.
        Assert.DoesNotContain("ERROR", output);
    }

    /// <summary>The demo's picture at the frame on the fixed step.</summary>
    private static Texture2D Screenshot(string name, int frames) => Texture2D.FromFile(FixedStepShots.ShootOne(name, frames, keptAs: "demo-" + name + ".png"))!;

    [SkippableFact]
    public void TheTerrainBallIsDrawnDugInTheMiddleOfTheScreen()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var image = Screenshot(MarchingCubesDemoScene.NAME, 90);
        // Earth colours (red over green over blue) fill the middle; the sky stays at the top.
        int earth = 0, samples = 0;
        // A 240 by 240 pixel square at steps of 6 gives 40 x 40 = 1600 samples, so more than 960
        // must be earth-coloured.
        for (int y = image.Height / 2 - 120; y < image.Height / 2 + 120; y += 6)
            for (int x = image.Width / 2 - 120; x < image.Width / 2 + 120; x += 6, samples++)
            {
                var c = image.GetPixel32(x, y);
                if (c.r > c.g && c.g > c.b && c.r - c.b > 40) earth++;
            }
        Assert.True(earth > samples * 0.6, $"{earth} of {samples} middle pixels are earth-coloured");
        // Rows count upwards from the bottom, so Height - 10 lies just below the top edge.
        var sky = image.GetPixel32(image.Width / 2, image.Height - 10);
        Assert.True(sky.b > sky.r, $"sky is {sky}");
    }

    [SkippableFact]
    public void TheSlabShowsItsTwoRegionsInTwoColours()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var image = Screenshot(MarchingSquaresDemoScene.NAME, 60);
        int blue = 0, yellow = 0;
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4)
            {
                var c = image.GetPixel32(x, y);
                // No sample counts twice: blue needs a blue channel above 150, yellow one below
                // 110.
                if (c.b > 150 && c.b > c.r + 60) blue++;
                if (c.r > 150 && c.g > 120 && c.b < 110) yellow++;
            }
        Assert.True(blue > 500, $"{blue} blue samples");
        Assert.True(yellow > 500, $"{yellow} yellow samples");
    }
}
