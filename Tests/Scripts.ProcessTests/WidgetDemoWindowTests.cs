using Raylib_cs;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests;

/// <summary>Each widget demo opens by name and draws in a real window (under a virtual screen).</summary>
public class WidgetDemoWindowTests
{
    public static TheoryData<string> DemoNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in WidgetDemoScenes.Names) data.Add(name);
        return data;
    }

    static WidgetDemoWindowTests()
    {
        // The software renderer takes every core by default; the demos run beside other test
        // assemblies whose window tests time their frames, so they are kept to one core.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) Environment.SetEnvironmentVariable("LP_NUM_THREADS", "1");
    }

    private static (int Code, string Output) Run(string arguments) => GameProcess.RunGame(arguments, 90);

    [Fact]
    public void AnUnknownDemoListsTheWidgetDemos()
    {
        var (code, output) = Run("--headless --demo NoSuchDemo");
        Assert.Equal(2, code);
        foreach (var name in WidgetDemoScenes.Names) Assert.Contains(name, output);
    }

    [Theory]
    [MemberData(nameof(DemoNames))]
    public void TheDemoRunsWithoutAWindowAndLogsNoError(string name)
    {
        var (code, output) = Run($"--headless --demo {name} --frames 200");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        Assert.DoesNotContain("EXCEP ", output);
    }

    [SkippableTheory]
    [MemberData(nameof(DemoNames))]
    public void TheDemoDrawsInAWindow(string name)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = Path.Combine(Path.GetTempPath(), "rnx-widgets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, name + ".png");
        var (code, output) = Run($"--demo {name} --frames 120 --screenshot \"{shot}\" --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        Assert.DoesNotContain("EXCEP ", output);
        Assert.True(File.Exists(shot), "no screenshot was written: " + output);
        var keep = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, name + ".png"), true);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            // Drawn: a good share of pixels away from the background, in several colours.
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
            Assert.True(differing > samples / 20, $"only {differing} of {samples} samples differ from the background");
            Assert.True(colours.Count > 12, $"only {colours.Count} colours");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
