using Raylib_cs;
using Image = Raylib_cs.Image;
using Color = Raylib_cs.Color;

namespace korvane.RNX.Tests;

/// <summary>The stage world in a real window (under a virtual screen): three chapter looks apart, the portal open, the rocket climbing.</summary>
public class StageWorldWindowTests
{
    /// <summary>The demo's picture at the frame on the fixed step.</summary>
    internal static string Shoot(string demo, int frames) => FixedStepShots.ShootOne(demo, frames, keptAs: "stage-" + demo + ".png");

    private static T WithImage<T>(string path, Func<Image, T> read)
    {
        var image = Raylib.LoadImage(path);
        try { return read(image); }
        finally { Raylib.UnloadImage(image); }
    }

    private static (float R, float G, float B) Mean(Image image, int x0, int y0, int x1, int y1)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                var c = Raylib.GetImageColor(image, x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return (r / n, g / n, b / n);
    }

    private static int Count(Image image, int y0, int y1, Func<Color, bool> match)
    {
        int count = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = 0; x < image.Width; x += 2)
                if (match(Raylib.GetImageColor(image, x, y))) count++;
        return count;
    }

    [SkippableFact]
    public void EachChapterHasItsOwnRoadAndSurroundings()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var roads = new (float R, float G, float B)[3];
        var sides = new (float R, float G, float B)[3];
        for (int chapter = 0; chapter < 3; chapter++)
        {
            var shot = Shoot("stage-look-" + chapter, 150);
            (roads[chapter], sides[chapter]) = WithImage(shot, image =>
                (Mean(image, image.Width / 2 - 60, image.Height / 2 - 150, image.Width / 2 + 60, image.Height / 2 + 150),
                 Mean(image, 0, 100, 60, image.Height - 100)));
        }
        static float Distance((float R, float G, float B) a, (float R, float G, float B) b)
            => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
            {
                Assert.True(Distance(roads[a], roads[b]) > 60f, $"the roads of chapters {a} and {b} look alike");
                Assert.True(Distance(sides[a], sides[b]) > 60f, $"the surroundings of chapters {a} and {b} look alike");
            }
    }

    [SkippableFact]
    public void ThePortalStandsOpenAtTheEndOfAMiddleStage()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // On the fixed step, after the hero has walked in and before the demo starts over.
        var shot = FixedStepShots.ShootOne("stage-exit-portal", 180, keptAs: "stage-stage-exit-portal.png");
        // The portal's violet ring above the finish line.
        int violet = WithImage(shot, image => Count(image, 0, image.Height / 2, c => c.B > 180 && c.R > 150 && c.G < 200 && c.B - c.G > 40));
        Assert.True(violet > 150, $"only {violet} portal samples");
    }

    [SkippableFact]
    public void TheRocketClimbsFromTheEndOfTheLastStage()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // On the fixed step, a few seconds into the second lift-off (the demo starts over after each).
        var result = FixedStepShots.Shoot("stage-exit-rocket", GameProcess.TempDir(), new[] { 600 }, keptPrefix: "stage");
        Assert.True(result.Code == 0 && result.AllWritten, result.Output);
        var shot = result.Shots[0];
        // The rocket's red nose and fins against the night sky, and its white hull.
        int red = WithImage(shot, image => Count(image, 0, image.Height / 3, c => c.R > 180 && c.G < 110 && c.B < 140));
        int hull = WithImage(shot, image => Count(image, 0, image.Height / 3, c => c.R > 200 && c.G > 200 && c.B > 200));
        Assert.True(red > 150, $"only {red} samples of the rocket's red");
        Assert.True(hull > 300, $"only {hull} samples of the rocket's hull");
    }
}
