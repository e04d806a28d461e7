using Raylib_cs;
using Image = Raylib_cs.Image;

namespace korvane.RNX.Tests.Hero;

/// <summary>The hero in a real window (under a virtual screen): the figure in its colour, a hit's number and heart above it.</summary>
public class HeroWindowTests
{
    [SkippableFact]
    public void TheCloseUpShowsTheHeroAndTheNumberOfAHit()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var shot = StageWorldWindowTests.Shoot("hero-closeup", 75);
        var image = Raylib.LoadImage(shot);
        try
        {
            int suit = 0, red = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.B > 200 && c.R < 110 && c.G > 110 && c.G < 220) suit++;
                    if (c.R > 180 && c.G < 90 && c.B < 100) red++;
                }
            // The body is in its suit's colour or flashing red.
            Assert.True(suit + red > 500, $"the hero covers {suit} + {red} sampled pixels");
            Assert.True(red > 60, $"the hits' red covers {red} sampled pixels");
            Assert.True(suit > 0 || red > 500, "neither the suit nor the flash shows");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
