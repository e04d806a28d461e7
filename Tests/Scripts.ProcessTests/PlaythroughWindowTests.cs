using Xunit.Abstractions;

namespace korvane.RNX.Tests;

/// <summary>
/// The scripted playthrough recorded in the window, where its frames take real time, replays
/// headless, without its script, to the very state the window run ended in.
/// </summary>
public class PlaythroughWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void AWindowRecordingOfTheScriptedPlaythroughReplaysHeadlessToTheSameState()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = GameProcess.TempDir();
        string recording = Path.Combine(dir, "run.rec"), windowState = Path.Combine(dir, "window.json"), replayState = Path.Combine(dir, "replay.json");
        string shot = Path.Combine(dir, "last.png");
        // Through the consent and into the tutorial stage, with the thumb on the joystick, maybe further.
        var (code, log) = GameProcess.RunGame($"--demo Playthrough --seed 7 --frames 900 --screenshot \"{shot}\" --data-dir \"{Path.Combine(dir, "data")}\" --record \"{recording}\" --state-report \"{windowState}\"", GameProcess.Limits.LONG_SECONDS);
        output.WriteLine(log);
        Assert.True(code == 0, log);
        // Past the boot: the script played (how far depends on the window's frame rate).
        Assert.DoesNotContain("\"scene\": 0", File.ReadAllText(windowState));
        var keep = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep) && File.Exists(shot))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "Playthrough-window-recorded.png"), true);
        }

        var (replayCode, replayLog) = GameProcess.RunGame($"--headless --replay \"{recording}\" --data-dir \"{Path.Combine(dir, "replayed")}\" --state-report \"{replayState}\"", GameProcess.Limits.LONG_SECONDS);
        Assert.True(replayCode == 0, replayLog);
        Assert.Equal(File.ReadAllText(windowState), File.ReadAllText(replayState));
    }
}
