
/*
 * Runs the shop and fortune wheel demos in two ways. Headless, a demo must exit cleanly, log no
 * errors and keep its files in its own subfolder; in a window, its screenshot is handed to
 * DrawnScreen to be checked.
 */
namespace korvane.RNX.Tests;

/// <summary>The shop and fortune wheel demos open by name, run headless cleanly and draw in a real window.</summary>
public class ShopAndWheelDemoWindowTests
{
    /// <summary>
    /// Runs once, before the first test here, so the variable is set before any of them starts a
    /// game; a value already set outside is kept.
    /// </summary>
    static ShopAndWheelDemoWindowTests()
    {
        // Kept to one core of the software renderer beside other window tests.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) Environment.SetEnvironmentVariable("LP_NUM_THREADS", "1");
    }

    private static (int Code, string Output) Run(string arguments) => GameProcess.RunGame(arguments);

    [Theory]
    [InlineData("ShopDemo-buy")]
    [InlineData("FortuneWheelDemo-spin")]
    public void TheDemoRunsWithoutAWindowInAFolderOfItsOwn(string name)
    {
        // The random name keeps this run's folder apart from those of earlier or parallel runs.
        var dir = Path.Combine(Path.GetTempPath(), "rnx-kits-" + Guid.NewGuid().ToString("N"));
        var (code, output) = Run($"--headless --demo {name} --frames 400 --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        Assert.DoesNotContain("EXCEP ", output);
        Assert.True(File.Exists(Path.Combine(dir, "demos", name, "preferences.json")), "the demo's record is not in its own folder");
        // EnumerateFiles looks at the top level alone, so the demo's files under demos do not
        // count.
        Assert.False(Directory.EnumerateFiles(dir).Any(), "the demo wrote into the game's folder: " + string.Join(", ", Directory.EnumerateFiles(dir)));
    }

    /// <summary>
    /// Skip.If works by throwing, which a plain Theory would report as a failure instead of a skip.
    /// </summary>
    [SkippableTheory]
    [InlineData("ShopDemo")]
    [InlineData("ShopDemo-shop")]
    [InlineData("ShopDemo-buy")]
    [InlineData("FortuneWheelDemo")]
    [InlineData("FortuneWheelDemo-spin")]
    public void TheDemoDrawsAFinishedScreen(string name)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var shot = DrawnScreen.Shoot(name, "rnx-kits-");
        DrawnScreen.AssertDrawn(shot, 10, 16);
    }
}
