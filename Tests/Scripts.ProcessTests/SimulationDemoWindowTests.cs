using Raylib_cs;

namespace korvane.RNX.Tests;

/// <summary>Opens each simulation demo in a real window (under a virtual screen) and checks its picture is drawn.</summary>
public class SimulationDemoWindowTests
{
    // The fluid demo lays one splat of dye a frame while the dye fades by the second, so a machine
    // under load shows less of it at the same frame: its bar is set for a slow frame rate.
    [SkippableTheory]
    [InlineData("fluids", 3000)]
    [InlineData("drawline", 4000)]
    [InlineData("graffiti", 4000)]
    [InlineData("jelly", 30000)]
    [InlineData("metaballs", 30000)]
    public void TheDemoDrawsItsScene(string demo, int minimumColouredPixels)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // On the fixed step: the drawing demos wipe their stroke and draw it again a while later.
        var shot = FixedStepShots.ShootOne(demo, 120, keptAs: "demo-" + demo + ".png");

        var image = Raylib.LoadImage(shot);
        try
        {
            // Saturated pixels in the middle band (below the buttons at the top, above the colour
            // buttons and hint at the bottom) only come from the demo's own drawing.
            int coloured = 0;
            for (int y = 180; y < 780; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                    if (max > 90 && max - min > 60) coloured++;
                }
            Assert.True(coloured >= minimumColouredPixels / 4, $"{demo}: only {coloured} coloured samples");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
