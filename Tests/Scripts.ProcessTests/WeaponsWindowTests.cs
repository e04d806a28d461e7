using Raylib_cs;
using Color = Raylib_cs.Color;

namespace korvane.RNX.Tests;

/// <summary>The weapons demo in a real window (under a virtual screen): the crowd around the hero and the weapons' colours in flight.</summary>
public class WeaponsWindowTests
{
    [SkippableFact]
    public void TheWeaponsDemoShowsTheCrowdAndTheWeaponsInFlight()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // On the fixed step: the crowd has closed in and the weapons fly at the same game time however busy the machine.
        var shot = FixedStepShots.ShootOne("weapons", 120);

        var image = Raylib.LoadImage(shot);
        try
        {
            int ground = 0, crowd = 0, weapons = 0, samples = 0;
            for (int y = 80; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    samples++;
                    if (c.G > c.R + 30 && c.G > c.B + 30) ground++;
                    else if (c.R > 170 && c.G < 110 && c.B < 130) crowd++;
                    else if (IsWeaponColour(c)) weapons++;
                }
            Assert.True(ground > samples / 3, $"the field is not shown ({ground} of {samples})");
            Assert.True(crowd > 300, $"no crowd ({crowd})");
            Assert.True(weapons > 20, $"no weapon in flight ({weapons})");
        }
        finally { Raylib.UnloadImage(image); }
    }

    // Yellow bullets, cyan blades, boomerangs and sparks, the purple lure.
    private static bool IsWeaponColour(Color c)
        => (c.R > 200 && c.G > 170 && c.B < 140)
           || (c.R < 170 && c.G > 190 && c.B > 190)
           || (c.R > 150 && c.G < 140 && c.B > 200);
}
