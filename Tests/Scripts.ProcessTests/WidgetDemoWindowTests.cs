using Ashgrove.Widgets.Demo;
using korvane.RNX.Demos;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests;

/// <summary>Each widget demo opens by name and draws in a real window (under a virtual screen).</summary>
public class WidgetDemoWindowTests
{
    public static TheoryData<string> DemoNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in WidgetDemoScenes.Names) data.Add(name);
        return data;
    }

    static WidgetDemoWindowTests()
    {
        // The software renderer takes every core by default; the demos run beside other test
        // assemblies whose window tests time their frames, so they are kept to one core.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) Environment.SetEnvironmentVariable("LP_NUM_THREADS", "1");
    }

    private static (int Code, string Output) Run(string arguments) => GameProcess.RunGame(arguments);

    [Fact]
    public void AnUnknownDemoListsTheWidgetDemos()
    {
        var (code, output) = Run("--headless --demo NoSuchDemo");
        Assert.Equal(2, code);
        foreach (var name in WidgetDemoScenes.Names) Assert.Contains(name, output);
    }

    [Theory]
    [MemberData(nameof(DemoNames))]
    public void TheDemoRunsWithoutAWindowAndLogsNoError(string name)
    {
        var (code, output) = Run($"--headless --demo {name} --frames 200");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
        Assert.DoesNotContain("EXCEP ", output);
    }

    [SkippableTheory]
    [MemberData(nameof(DemoNames))]
    public void TheDemoDrawsInAWindow(string name)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var shot = DrawnScreen.Shoot(name, "rnx-widgets-");
        DrawnScreen.AssertDrawn(shot, 20, 12);
    }
}
