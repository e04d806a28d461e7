/*
 * Checks the level builder and the input recorder from two sides: some tests work inside a
 * HeadlessHost, others start the game through RunGame and judge it by exit code and output. A test
 * that writes a recording puts it in a temporary folder, which also serves as that run's data
 * folder. The window test needs a display and judges each demo by counting sampled pixels of its
 * screenshot.
 */
using System.Diagnostics;
using Ashgrove.Controls;
using Ashgrove.LevelBuilder;
using Engine;
using korvane.RNX.Scenes;
using Raylib_cs;
using static Ashgrove.Controls.InputRecorderController;
using static korvane.RNX.Tests.ProgramTests;

namespace korvane.RNX.Tests;

/// <summary>The level builder and the input recorder as the game and its command line use them.</summary>
public class InputAndLevelTests
{
    [Fact]
    public void TheLevelBuilderFindsTheGamesBrickTypes()
    {
        // Registered before the search, since FindLevelBrickEnumType is given no type and has to
        // discover the game's enum itself.
        Program.RegisterAssemblies();
        using var host = new HeadlessHost();
        Assert.Equal(typeof(LevelBrickTypes), Ashgrove.LevelBuilder.LevelBuilder.FindLevelBrickEnumType());
        // Pins the number behind the name, so renumbering the enum fails here.
        Assert.Equal(13, (int)LevelBrickTypes.SpawnerLarge);
    }

    [Theory]
    [InlineData("InputRecorderDemo")]
    [InlineData("ControlLibDemo")]
    [InlineData("LevelBuilderDemo")]
    public void AReplayPlaysHeadlessThroughTheDemosHubAndQuitsWhenItEnds(string demo)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "taps.csv");
        // A press, a move and a release within half a second. The move's second vector is its step
        // from the press, 220 - 200 = 20, and the three events are the count the output must
        // report.
        WriteSequenceFile(file, new[]
        {
            new InputData(0f, 0, new Vector2Input(200f, 500f), (int)InputEvent.Pressed, default, false),
            new InputData(0.1f, 0, new Vector2Input(220f, 500f), (int)InputEvent.Moved, new Vector2Input(20f, 0f), false),
            new InputData(0.5f, 0, new Vector2Input(220f, 500f), (int)InputEvent.Released, default, false),
        });
        var (code, output) = RunGame($"--headless --demo {demo} --replay \"{file}\" --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        Assert.Contains($"Replayed 3 events from {file}", output);
    }

    [Theory]
    [InlineData("NaN;0;200;500;2;0;0;False", "")]          // refused naming its line; the replay ends at once, failing
    [InlineData("80000;0;200;500;2;0;0;False", "--frames 30")] // a valid far-off event: --frames still stops the run
    public void AReplayAlwaysEnds(string line, string frames)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "far.csv");
        File.WriteAllText(file, "0;0;200;500;2;0;0;False\n" + line + "\n");
        // A replay that did not end is stopped at the wall limit and fails the test.
        var (code, output) = RunGame($"--headless {frames} --demo InputRecorderDemo --replay \"{file}\" --data-dir \"{dir}\"");
        Assert.True(code == (frames == "" ? 2 : 0), output);
        if (frames == "") Assert.Contains(file + ", line 2: the time NaN", output);
    }

    [Fact]
    public void AMissingReplayFileFailsWithAClearMessage()
    {
        var (code, output) = RunGame("--headless --replay /no/such/recording.csv");
        Assert.Equal(2, code);
        Assert.Contains("does not exist", output);
    }

    [Fact]
    public void TheDebugBuildsRecorderPanelSurvivesLoadsAndRejoinsAnExclusiveHub()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "First", _ => { });
        // Of the two scenes this one alone has a ControlsManager, so the panel is installed
        // without one and must join the one that arrives with the load.
        SceneManager.Register(1, "Second", _ => new SceneObject("Controls").AddComponent<Ashgrove.Templates.Core.ControlsManager>());
        host.LoadFirstScene(0);
        InputRecorderTool.Install();
        var panel = InputRecorderCanvas.Instance!;
        Assert.False(panel.IsShown);
        SceneManager.LoadScene(1);
        host.Step(2);
        Assert.True(panel.IsAlive());
        Assert.NotNull(EventSystem.Current);
        Assert.Contains(panel, Ashgrove.Controls.ControlManager.Instance.Controllables);
    }

    [SkippableFact]
    public void TheDemosDrawInTheWindow()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = TempDir();
        foreach (var demo in new[] { "LevelBuilderDemo", "ControlLibDemo", "InputRecorderDemo" })
        {
            var shot = TemplateDemoWindowTests.Shoot(demo, dir);
            var image = Raylib.LoadImage(shot);
            try
            {
                int bright = 0, blue = 0;
                // Looks at every fourth pixel both ways, one in sixteen, so 40 hits stand for
                // roughly 640 pixels. Bright needs a channel sum over 600: (210, 210, 210) gives
                // 630 and counts, (200, 200, 200) gives 600 and does not.
                for (int y = 0; y < image.Height; y += 4)
                    for (int x = 0; x < image.Width; x += 4)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (c.R + c.G + c.B > 600) bright++;
                        if (c.B > 200 && c.R < 120) blue++;
                    }
                Assert.True(bright > 40, $"{demo}: no text or light controls drawn ({bright})");
                Assert.True(blue > 40, $"{demo}: no blue buttons, sliders or bricks drawn ({blue})");
                if (demo == "LevelBuilderDemo")
                {
                    // The bricks: the start's green and the straight bricks' blue.
                    int green = 0, middleBlue = 0;
                    for (int y = 0; y < image.Height; y += 2)
                        for (int x = 0; x < image.Width; x += 2)
                        {
                            var c = Raylib.GetImageColor(image, x, y);
                            // Green must beat red by more than 40 and blue by any amount: (100,
                            // 200, 100) counts, (170, 200, 100) does not, as 200 is below 210. The
                            // blue test after it admits more red than the earlier one but also
                            // asks for green over 120, so pure blue (0, 0, 255) fails it.
                            if (c.G > 120 && c.G > c.R + 40 && c.G > c.B) green++;
                            if (c.B > 200 && c.R < 160 && c.G > 120) middleBlue++;
                        }
                    Assert.True(green > 20 && middleBlue > 20, $"the level's bricks are missing: green {green}, blue {middleBlue}");
                }
            }
            finally
            {
                // The image is native memory the garbage collector does not free, so it is
                // unloaded even when an assertion throws.
                Raylib.UnloadImage(image);
            }
        }
    }
}
