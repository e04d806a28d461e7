using System.Diagnostics;

namespace korvane.RNX.Tests;

/// <summary>The window's close button (the window manager's close request) quits the game through its quit path.</summary>
public class WindowCloseTests
{
    [SkippableFact]
    public void ACloseRequestQuitsStoringTheSave()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = GameProcess.TempDir();
        string report = Path.Combine(dir, "state.json"), data = Path.Combine(dir, "data"), prefs = Path.Combine(data, "preferences.json");
        using var game = GameProcess.Start($"--debug --level 1.1 --seed 3 --state-report \"{report}\" --data-dir \"{data}\"", out var output);
        try
        {
            using var window = X11Window.Find(game, GameProcess.Limits.WindowShows);
            Assert.True(window != null, "the game's window did not show");
            // In the middle of the run, with the save record live: the level's record is stored as its
            // stage opens, and the run's first haptic (a shot landing) is in the service's journal.
            var started = Stopwatch.StartNew();
            string haptics = Path.Combine(data, "journal", "haptics.jsonl");
            while (!(StoresTheLevel(prefs) && File.Exists(haptics)) && started.Elapsed < GameProcess.Limits.ShortRun && !game.HasExited) Thread.Sleep(100);
            if (game.HasExited) Assert.Fail("the game ended by itself: " + output.Result);
            window!.RequestClose();
            Assert.True(game.WaitForExit(GameProcess.Limits.ShortRun), "the game did not quit on the window's close request");
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {output.Result}");
        Assert.True(File.Exists(report), "no state report was written: " + output.Result);
        // The run's end state, and the save record as the quit stored it: on the level being played.
        Assert.Contains("\"scene\": 2", File.ReadAllText(report));
        Assert.Contains(LEVEL_STORED, File.ReadAllText(prefs));
    }

    private const string LEVEL_STORED = "CurrentChapter\\u003E1\\u003C";

    private static bool StoresTheLevel(string prefs)
    {
        try
        {
            return File.Exists(prefs) && File.ReadAllText(prefs).Contains(LEVEL_STORED, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false; // replaced while read
        }
    }
}
