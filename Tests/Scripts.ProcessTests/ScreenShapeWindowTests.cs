namespace korvane.RNX.Tests;

/// <summary>
/// The run's screens in windows of the phone's shape, a square and a wide one, each resized while
/// running: the game's screen is the phone's, centred, and the HUD, the joystick and the pause
/// screen lie whole on it, apart from each other.
/// </summary>
public class StageShapeWindowTests
{
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 900, 900 }, { 1280, 720 } };

    private static readonly string[] HUD = { "CoinPill", "PackPill", "LevelTitle", "ProgressBar", "ProgressText", "ExperienceBar", "Joystick" };

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void BeforeTheFirstDragThePromptTheHudAndTheJoystickStandApart(int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var layout = ShapedLayout.Run("RunMenu", width, height);
        layout.AssertWholeAndApart([.. HUD, "PromptText"]);
        // The joystick's touch zone is the game's whole screen: the canvases are the screen's size.
        float[] screen = layout.Screen;
        Assert.Equal(new Box(0f, 0f, screen[0], screen[1]), layout.Named("TouchZone"));
        AssertJoystickClearOfTheRoad(layout);
    }

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void InTheRunThePauseButtonJoinsTheHud(int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var layout = ShapedLayout.Run("RunHud", width, height);
        layout.AssertWholeAndApart([.. HUD, "PauseButton"]);
    }

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void ThePauseScreensControlsLieWholeOnThePanel(int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var layout = ShapedLayout.Run("RunPaused", width, height);
        string[] controls = { "Title", "SoundSwitch", "MusicSwitch", "VibrationSwitch", "PerformanceSwitch", "ResumeButton", "GiveUpButton" };
        layout.AssertWholeAndApart(controls);
        var panel = layout.Named("PausePanel");
        layout.AssertWholeAndApart("PausePanel");
        foreach (var name in controls)
        {
            var box = layout.Named(name);
            Assert.True(box.X >= panel.X && box.Right <= panel.Right && box.Y >= panel.Y && box.Top <= panel.Top, $"{name} {box} sticks out of the panel {panel}");
        }
    }

    // The hero stands clear of the joystick, and the rear limit line passes above it.
    private static void AssertJoystickClearOfTheRoad(ShapedLayout layout)
    {
        var joystick = layout.Named("Joystick");
        float[] hero = layout.Hero ?? throw new Xunit.Sdk.XunitException("no hero in the layout");
        Assert.False(joystick.Contains(hero[0], hero[1]), $"the joystick {joystick} covers the hero at {hero[0]}, {hero[1]}");
        float[] limit = layout.RearLimit ?? throw new Xunit.Sdk.XunitException("no rear limit in the layout");
        Assert.True(MathF.Min(limit[1], limit[3]) > joystick.Top, $"the rear limit line at {limit[1]} runs through the joystick {joystick}");
    }
}

/// <summary>The home in the same three windows: its header, world, play button and tabs whole and apart.</summary>
public class HomeShapeWindowTests
{
    [SkippableTheory]
    [MemberData(nameof(StageShapeWindowTests.Shapes), MemberType = typeof(StageShapeWindowTests))]
    public void TheHomesControlsLieWholeAndApart(int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var layout = ShapedLayout.Run("home-main", width, height);
        layout.AssertWholeAndApart("SoftCurrency", "HardCurrency", "SettingsButton", "ChapterName", "WorldPreview", "PlayButton", "LevelLabel",
            "TabHome", "TabCards", "TabShop", "TabHeroes", "TabEvents");
    }
}
