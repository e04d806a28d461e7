using Raylib_cs;
using Image = Raylib_cs.Image;
using Color = Raylib_cs.Color;

namespace korvane.RNX.Tests.Upgrades;

/// <summary>The card draw in a real window (under a virtual screen): three cards dealt side by side over the stage.</summary>
public class CardDrawWindowTests
{
    // The kind colours of the cards' bands: gold (hero weapon), blue (gadget), green (stat).
    private static readonly (int R, int G, int B)[] s_Bands = { (0xE8, 0xC4, 0x4C), (0x40, 0x8C, 0xF2), (0x4C, 0xD0, 0x80) };

    private static bool IsBand(Color c)
    {
        foreach (var (r, g, b) in s_Bands)
            if (Math.Abs(c.R - r) < 24 && Math.Abs(c.G - g) < 24 && Math.Abs(c.B - b) < 24) return true;
        return false;
    }

    [SkippableFact]
    public void ThreeCardsAreDealtSideBySideOverTheStage()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // On the fixed step, while the first choice waits for its tap (the demo picks after a while).
        var result = FixedStepShots.Shoot("card-draw", GameProcess.TempDir(), new[] { 150 }, keptPrefix: "upgrades");
        Assert.True(result.Code == 0 && result.AllWritten, result.Output);
        var shot = result.Shots[0];

        var image = Raylib.LoadImage(shot);
        try
        {
            // The bands sit in the upper part of the row (35 % to 44 % of the height); each third of the width holds one card.
            int y0 = image.Height * 35 / 100, y1 = image.Height * 44 / 100;
            var perThird = new int[3];
            for (int y = y0; y < y1; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                    if (IsBand(Raylib.GetImageColor(image, x, y))) perThird[Math.Min(2, x * 3 / image.Width)]++;
            Assert.All(perThird, n => Assert.True(n > 200, $"band pixels per third: {string.Join(", ", perThird)}"));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
