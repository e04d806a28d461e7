/*
 * Takes one picture of the props demo and checks by colour that its props were drawn. The picture
 * is read back from disk, sampled on a coarse grid, and each sample is sorted by its RGB values
 * into one of four counts, which must then pass their minimums.
 */
using Raylib_cs;

namespace korvane.RNX.Tests.Pickups;

/// <summary>The props demo in a real window (under a virtual screen).</summary>
public class PropsWindowTests
{
    [SkippableFact]
    public void TheCratesTrapsAndPickupsAreDrawnInTheirColours()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // On the fixed step: the pickups spin and bob, the traps snap.
        var shot = FixedStepShots.ShootOne("props", 90);
        var image = Raylib.LoadImage(shot);
        try
        {
            int gold = 0, wood = 0, cyan = 0, grey = 0;
            // Every third pixel both ways is read, about one in nine, so a minimum of 40 samples
            // stands for roughly 360 pixels.
            for (int y = 0; y < image.Height; y += 3)
                for (int x = 0; x < image.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G > 170 && c.B < 90) gold++;
                    // Brown needs red well above blue: (150, 90, 40) counts, with a gap of 110.
                    // The grey test below allows a gap under 26, so no sample counts as both.
                    if (c.R is > 90 and < 190 && c.G is > 50 and < 130 && c.B < 70 && c.R - c.B > 60) wood++;
                    if (c.G > 170 && c.B > 170 && c.R < 140) cyan++;
                    if (Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 14 && c.R is > 60 and < 120) grey++;
                }
            Assert.True(gold > 40, $"only {gold} chest, coin and trap-edge samples");
            Assert.True(wood > 150, $"only {wood} crate samples");
            Assert.True(cyan > 20, $"only {cyan} orb and shield samples");
            Assert.True(grey > 40, $"only {grey} trap samples");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
