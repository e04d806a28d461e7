using korvane.RNX.Scenes;
using Xunit.Abstractions;

namespace korvane.RNX.Tests;

/// <summary>
/// The scripted playthrough in the window, keeping its screenshots at the menu, mid-run, the card
/// draw and the win; recorded there, it replays headless, without its script, to the very state
/// the window run ended in.
/// </summary>
public class PlaythroughWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void TheSameScriptInTheWindowKeepsItsScreenshotsAndItsRecordingReplaysHeadlessToTheSameState()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = GameProcess.TempDir();
        var shots = Path.Combine(dir, "shots");
        string recording = Path.Combine(dir, "run.rec"), windowState = Path.Combine(dir, "window.json"), replayState = Path.Combine(dir, "replay.json");
        var (code, log) = GameProcess.RunGame($"--demo Playthrough --frames 20000 --screenshot \"{Path.Combine(dir, "last.png")}\" --data-dir \"{Path.Combine(dir, "data")}\" --record \"{recording}\" --state-report \"{windowState}\"", timeoutSeconds: 600,
            environment: new Dictionary<string, string> { [PlaythroughDemo.SHOTS_VARIABLE] = shots });
        output.WriteLine(log);
        Assert.True(code == 0, log);
        Assert.Contains("[Playthrough] done", log);
        var keep = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        foreach (var name in new[] { PlaythroughDriver.SHOT_MENU, PlaythroughDriver.SHOT_MIDRUN, PlaythroughDriver.SHOT_CARDS, PlaythroughDriver.SHOT_WIN })
        {
            var file = Path.Combine(shots, "Playthrough-" + name + ".png");
            Assert.True(File.Exists(file), "no screenshot " + name);
            if (string.IsNullOrEmpty(keep)) continue;
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), true);
        }

        var (replayCode, replayLog) = GameProcess.RunGame($"--headless --replay \"{recording}\" --data-dir \"{Path.Combine(dir, "replayed")}\" --state-report \"{replayState}\"", timeoutSeconds: 300);
        Assert.True(replayCode == 0, replayLog);
        Assert.DoesNotContain("[Playthrough]", replayLog);
        Assert.Equal(File.ReadAllText(windowState), File.ReadAllText(replayState));
    }
}
