using Raylib_cs;
using Image = Raylib_cs.Image;

namespace korvane.RNX.Tests.Enemies;

/// <summary>The enemies in a real window (under a virtual screen): a crowd of every kind closing on the hero, numbers on the hits.</summary>
public class EnemyWindowTests
{
    [SkippableFact]
    public void ACrowdOfEveryKindClosesOnTheHero()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var shot = StageWorldWindowTests.Shoot("enemies-crowd", 5);
        var image = Raylib.LoadImage(shot);
        try
        {
            int purple = 0, red = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.B > 120 && c.R > 80 && c.G < 90) purple++;
                    if (c.R > 150 && c.G < 80 && c.B < 110) red++;
                }
            Assert.True(purple > 200, $"the big enemies are not seen ({purple})");
            Assert.True(red > 50, $"the common enemies are not seen ({red})");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
