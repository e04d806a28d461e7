using Raylib_cs;

namespace korvane.RNX.Tests;

/// <summary>The shop and fortune wheel demos open by name, run headless cleanly and draw in a real window.</summary>
public class ShopAndWheelDemoWindowTests
{
    static ShopAndWheelDemoWindowTests()
    {
        // Kept to one core of the software renderer beside other window tests.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) Environment.SetEnvironmentVariable("LP_NUM_THREADS", "1");
    }

    private static (int Code, string Output) Run(string arguments) => GameProcess.RunGame(arguments, 120);

    [Theory]
    [InlineData("ShopDemo-buy")]
    [InlineData("FortuneWheelDemo-spin")]
    public void TheDemoRunsWithoutAWindowInAFolderOfItsOwn(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rnx-kits-" + Guid.NewGuid().ToString("N"));
        var (code, output) = Run($"--headless --demo {name} --frames 400 --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        Assert.DoesNotContain("EXCEP ", output);
        Assert.True(File.Exists(Path.Combine(dir, "demos", name, "preferences.json")), "the demo's record is not in its own folder");
        Assert.False(Directory.EnumerateFiles(dir).Any(), "the demo wrote into the game's folder: " + string.Join(", ", Directory.EnumerateFiles(dir)));
    }

    [SkippableTheory]
    [InlineData("ShopDemo")]
    [InlineData("ShopDemo-shop")]
    [InlineData("ShopDemo-buy")]
    [InlineData("FortuneWheelDemo")]
    [InlineData("FortuneWheelDemo-spin")]
    public void TheDemoDrawsAFinishedScreen(string name)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = Path.Combine(Path.GetTempPath(), "rnx-kits-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, name + ".png");
        var (code, output) = Run($"--demo {name} --frames 120 --screenshot \"{shot}\" --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        Assert.True(File.Exists(shot), "no screenshot was written: " + output);
        var keep = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, name + ".png"), true);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            var background = Raylib.GetImageColor(image, 2, image.Height / 2);
            int differing = 0;
            var colours = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (System.Math.Abs(c.R - background.R) + System.Math.Abs(c.G - background.G) + System.Math.Abs(c.B - background.B) > 40) differing++;
                    colours.Add(c.R >> 4 << 8 | c.G >> 4 << 4 | c.B >> 4);
                }
            int samples = (image.Width / 4) * (image.Height / 4);
            Assert.True(differing > samples / 10, $"only {differing} of {samples} samples differ from the background");
            Assert.True(colours.Count > 16, $"only {colours.Count} colours");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
