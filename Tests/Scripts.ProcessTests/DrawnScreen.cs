using Raylib_cs;

namespace korvane.RNX.Tests;

/// <summary>A demo's last frame in the window, with a clean log, checked for a finished 540×960 picture.</summary>
internal static class DrawnScreen
{
    /// <summary>The demo's 120th frame on the fixed step; its log may hold no error and no exception.</summary>
    internal static string Shoot(string name, string tempPrefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), tempPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var result = FixedStepShots.Shoot(name, dir, new[] { 120 }, keptPrefix: null);
        Assert.True(result.Code == 0, result.Output);
        Assert.DoesNotContain("ERROR", result.Output);
        Assert.DoesNotContain("EXCEP ", result.Output);
        Assert.True(result.AllWritten, "no screenshot was written: " + result.Output);
        var keep = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(result.Shots[0], Path.Combine(keep, name + ".png"), true);
        }
        return result.Shots[0];
    }

    /// <summary>Drawn: more than one sample in <paramref name="share"/> away from the background, in more than <paramref name="colours"/> colours.</summary>
    internal static void AssertDrawn(string shot, int share, int colours)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            var background = Raylib.GetImageColor(image, 2, image.Height / 2);
            int differing = 0;
            var seen = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (System.Math.Abs(c.R - background.R) + System.Math.Abs(c.G - background.G) + System.Math.Abs(c.B - background.B) > 40) differing++;
                    seen.Add(c.R >> 4 << 8 | c.G >> 4 << 4 | c.B >> 4);
                }
            int samples = (image.Width / 4) * (image.Height / 4);
            Assert.True(differing > samples / share, $"only {differing} of {samples} samples differ from the background");
            Assert.True(seen.Count > colours, $"only {seen.Count} colours");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
