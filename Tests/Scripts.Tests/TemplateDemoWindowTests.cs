using Ashgrove.Demo;
using Engine;
using korvane.RNX.Demos;
using korvane.RNX.Scenes;
using Raylib_cs;
using static korvane.RNX.Tests.ProgramTests;

namespace korvane.RNX.Tests;

// The registry, not the namespace of the game's demos.
using Demos = Ashgrove.Demo.Demos;

/// <summary>The app template's demo screens and the library demos, drawn by the executable in a real window.</summary>
public class TemplateDemoWindowTests
{
    [Fact]
    public void EveryDemoIsListedWhenTheNameIsUnknown()
    {
        var (code, output) = RunGame("--headless --demo NoSuchDemo");
        Assert.Equal(2, code);
        foreach (var name in new[] { "TemplateDemo", "BezierCurveDemo", "ObjectPoolDemo", "AudioDemo", "LevelBuilderDemo", "native-dialogs" })
            Assert.Contains(name, output);
        Assert.Contains("TemplateDemo", Demos.Names);
    }

    /// <summary>
    /// A demo's picture at a frame (90 unless given) on the fixed step, kept in RNX_SCREENSHOT_DIR when set:
    /// the demos play on by themselves, so the picture shows the same moment however loaded the machine is.
    /// </summary>
    internal static string Shoot(string demo, string dir, int frames = 90) => FixedStepShots.ShootOne(demo, frames);

    [Fact]
    public void ThePoolDemoTakesACubeOnSpaceAndTakesItBackASecondLater()
    {
        using var host = new HeadlessHost();
        Assert.True(Demos.TryRegister("ObjectPoolDemo", out int index));
        host.LoadFirstScene(index);
        host.Step(2);
        var pool = SceneObject.FindFirst<Ashgrove.Pooling.ObjectPool>()!;
        // Left alone, the demo takes and returns cubes by itself, within the pool's authored count.
        int mostOut = 0;
        for (int i = 0; i < 30; i++)
        {
            host.StepSeconds(0.1f);
            mostOut = System.Math.Max(mostOut, pool.BusyCount);
            Assert.Equal(8, pool.BusyCount + pool.AvailableCount);
        }
        Assert.InRange(mostOut, 1, 3);
        SceneObject.FindFirst<Ashgrove.Pooling.Demo.PoolRounds>()!.Enabled = false;
        host.StepSeconds(1.1f);
        Assert.Equal(0, pool.BusyCount);
        host.Input.TapKey(KeyCode.Space);
        host.Step();
        Assert.Equal(1, pool.BusyCount);
        host.StepSeconds(1.1f);
        Assert.Equal(0, pool.BusyCount);
    }

    private static (int bright, int blue, int green, int gold) Count(string shot)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            int bright = 0, blue = 0, green = 0, gold = 0;
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R + c.G + c.B > 600) bright++;
                    if (c.B > 200 && c.R < 100 && c.G > 110 && c.G < 170) blue++; // the primary button
                    if (c.G > 180 && c.R < 110 && c.B > 100 && c.B < 150) green++; // the positive colour
                    if (c.R > 200 && c.G > 170 && c.B < 110) gold++; // the reward colour
                }
            return (bright, blue, green, gold);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableTheory]
    [InlineData("TemplateDemo")]
    [InlineData("TemplateDemo-InGame")]
    [InlineData("TemplateDemo-Settings")]
    [InlineData("TemplateDemo-Win")]
    [InlineData("TemplateDemo-Lose")]
    [InlineData("BezierCurveDemo")]
    [InlineData("ObjectPoolDemo")]
    [InlineData("AudioDemo")]
    public void TheDemoScreensDraw(string demo)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        // The in-game screen's revive button lights up once the stand-in video has loaded, two
        // seconds of game time after the start; at 60 frames a second that is past frame 120.
        var shot = Shoot(demo, TempDir(), demo == "TemplateDemo-InGame" ? 200 : 90);
        var (bright, blue, green, gold) = Count(shot);
        Assert.True(bright > 40, $"{demo}: no text drawn ({bright})");
        switch (demo)
        {
            case "TemplateDemo":
                Assert.True(blue > 100, $"the Play button is missing ({blue})");
                Assert.True(gold > 5, $"the coins are missing ({gold})");
                break;
            case "TemplateDemo-InGame":
                Assert.True(green > 100, $"the Win button is missing ({green})");
                Assert.True(gold > 100, $"the revive button is missing ({gold})");
                break;
            case "TemplateDemo-Win":
                Assert.True(gold > 40 && green > 100, $"the reward or the Continue button is missing ({gold}, {green})");
                break;
            case "TemplateDemo-Lose":
                Assert.True(blue > 100, $"the Menu button is missing ({blue})");
                break;
            case "TemplateDemo-Settings":
                Assert.True(green > 40, $"the switched-on switches are missing ({green})");
                Assert.True(blue > 100, $"the Back button is missing ({blue})");
                break;
        }
    }
}
