namespace korvane.RNX.Tests;

/// <summary>The layout report asked for at a window shape: written once the screen has settled, and the game then quits.</summary>
public class LayoutReportTests
{
    private static int FramesUntilQuit(HeadlessHost host, int limit)
    {
        for (int i = 1; i <= limit; i++)
        {
            host.Step();
            if (Application.QuitRequested) return i;
        }
        return -1;
    }

    [Theory]
    // A panel popping in over 1.5 s: written once it has stood still a second, not while it grows.
    [InlineData(false, 1.5f + LayoutReport.STABLE_SECONDS, 1.5f + LayoutReport.STABLE_SECONDS + 0.2f)]
    // A badge that pulses for ever: written once the window has had its shape for the settling time.
    [InlineData(true, LayoutReport.SETTLED_SECONDS, LayoutReport.SETTLED_SECONDS + 0.2f)]
    public void TheReportIsWrittenOnceTheLayoutHasSettledAndTheGameThenQuits(bool forever, float earliest, float latest)
    {
        var dir = ProgramTests.TempDir();
        var path = Path.Combine(dir, "layout.json");
        Environment.SetEnvironmentVariable(LayoutReport.VARIABLE, path);
        Environment.SetEnvironmentVariable(LayoutReport.SHAPE_VARIABLE, "540x960");
        try
        {
            using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning });
            var canvas = UIFactory.CreateCanvas("Screen");
            var panel = UIFactory.CreateImage("Panel", canvas.Transform, new Vector2(400f, 300f), Color.White);
            panel.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
            var tween = panel.Transform.TweenScale(1f, 1.5f);
            if (forever) tween.SetLoops(-1, LoopType.Restart);
            LayoutReport.WatchIfAsked();

            int frames = FramesUntilQuit(host, 60 * 10);
            float seconds = frames / 60f;
            Assert.True(frames > 0, "the game never quit");
            Assert.InRange(seconds, earliest, latest);
            var written = File.ReadAllText(path);
            Assert.Contains("\"Panel\"", written);
            if (!forever) Assert.Contains("\"rect\": [", written);
            // At exit the settled report is kept, not written over with the last frame's.
            File.WriteAllText(path, "kept");
            Assert.True(LayoutReport.WriteIfAsked());
            Assert.Equal("kept", File.ReadAllText(path));
        }
        finally
        {
            Environment.SetEnvironmentVariable(LayoutReport.VARIABLE, null);
            Environment.SetEnvironmentVariable(LayoutReport.SHAPE_VARIABLE, null);
        }
    }

    [Fact]
    public void AWindowOfAnotherShapeIsWaitedFor()
    {
        var dir = ProgramTests.TempDir();
        Environment.SetEnvironmentVariable(LayoutReport.VARIABLE, Path.Combine(dir, "layout.json"));
        Environment.SetEnvironmentVariable(LayoutReport.SHAPE_VARIABLE, "900x900");
        try
        {
            using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning });
            LayoutReport.WatchIfAsked();
            Assert.Equal(-1, FramesUntilQuit(host, 60 * 8));
            Assert.False(File.Exists(Path.Combine(dir, "layout.json")));
        }
        finally
        {
            Environment.SetEnvironmentVariable(LayoutReport.VARIABLE, null);
            Environment.SetEnvironmentVariable(LayoutReport.SHAPE_VARIABLE, null);
        }
    }
}
