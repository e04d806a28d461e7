using Raylib_cs;
using static korvane.RNX.Tests.GameProcess;

namespace korvane.RNX.Tests.Debug;

/// <summary>The debug tools' demos: run headless with --debug without errors, and the open menu drawn in a window.</summary>
public class CheatsDemoWindowTests
{
    static CheatsDemoWindowTests()
    {
        // Kept to one core of the software renderer, as the other window tests are.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) Environment.SetEnvironmentVariable("LP_NUM_THREADS", "1");
    }

    [Theory]
    [InlineData("cheats-cards")]
    [InlineData("cheats-heatmap")]
    public void TheDemoRunsHeadlessWithoutErrors(string name)
    {
        var (code, output) = RunGame($"--headless --debug --demo {name} --frames 30 --data-dir \"{TempDir()}\"");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        Assert.DoesNotContain("EXCEP ", output);
    }

    [SkippableFact]
    public void TheOpenMenuShowsRowsOfEveryKind()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // On the fixed step: the menu stands open at the top a while before it scrolls.
        var shot = FixedStepShots.ShootOne("cheats", 60, "--debug", "cheats.png");

        var image = Raylib.LoadImage(shot);
        try
        {
            int panel = 0, stepper = 0, apply = 0, run = 0;
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (Near(c, 0x33, 0x3B, 0x52)) panel++; // rows
                    if (Near(c, 0xE8, 0xC4, 0x4C)) stepper++; // stepper buttons
                    if (Near(c, 0x4C, 0xD0, 0x80)) apply++; // trigger buttons
                    if (Near(c, 0x40, 0x8C, 0xF2)) run++; // button rows and checkmarks
                }
            Assert.True(panel > 2000, $"the rows are missing ({panel})");
            Assert.True(stepper > 200, $"no stepper drawn ({stepper})");
            Assert.True(apply > 200, $"no trigger button drawn ({apply})");
            Assert.True(run > 100, $"no button row drawn ({run})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Near(Raylib_cs.Color c, int r, int g, int b) =>
        System.Math.Abs(c.R - r) < 12 && System.Math.Abs(c.G - g) < 12 && System.Math.Abs(c.B - b) < 12;
}
