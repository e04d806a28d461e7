using System.Diagnostics;

namespace korvane.RNX.Tests;

/// <summary>A termination signal quits the game as closing its window does: the quit path runs and the run's state is written.</summary>
public class SignalProcessTests
{
    // SIGTERM only: a shell starts background jobs with SIGINT ignored, and the runtime then leaves
    // it ignored, so a Ctrl+C test would depend on how the suite was started.
    [Fact]
    public void ATerminationSignalEndsTheRunThroughTheQuitPath()
    {
        const string signal = "TERM";
        if (OperatingSystem.IsWindows()) return;
        var dir = GameProcess.TempDir();
        string report = Path.Combine(dir, "state.json"), data = Path.Combine(dir, "data");
        using var game = GameProcess.Start($"--headless --seed 3 --state-report \"{report}\" --data-dir \"{data}\"", out var output);
        try
        {
            // The data folder fills as the first scene starts: the frames are running.
            var started = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(data, "preferences.json")) && started.Elapsed < GameProcess.Limits.ShortRun && !game.HasExited) Thread.Sleep(100);
            if (game.HasExited) Assert.Fail("the game ended by itself: " + output.Result);
            using (var kill = Process.Start(new ProcessStartInfo("kill", $"-{signal} {game.Id}") { UseShellExecute = false })!) kill.WaitForExit();
            Assert.True(game.WaitForExit(GameProcess.Limits.ShortRun), "the game did not quit after SIG" + signal);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {output.Result}");
        Assert.True(File.Exists(report), "no state report was written: " + output.Result);
        Assert.Contains("\"scene\"", File.ReadAllText(report));
    }
}
