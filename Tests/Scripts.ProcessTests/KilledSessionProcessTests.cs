using System.Diagnostics;
using System.Text.Json;
using System.Xml.Linq;

namespace korvane.RNX.Tests;

/// <summary>A session ended by a kill, as a crash would end it: what the player won is on disk and comes back.</summary>
public class KilledSessionProcessTests
{
    [Fact]
    public void AWinSurvivesAKillOnTheHomeAndTheRelaunchShowsIt()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = GameProcess.TempDir();
        var info = new ProcessStartInfo("dotnet", $"\"{GameProcess.ExecutablePath}\" --headless --seed 7 --demo Playthrough --data-dir \"{dir}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The scripted player wins a chapter-1 level and comes home; the program then stays there.
        info.Environment["RNX_PLAYTHROUGH_STAY"] = "1";
        var output = new System.Text.StringBuilder();
        using var home = new ManualResetEventSlim();
        using var game = Process.Start(info)!;
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("[Playthrough] done", StringComparison.Ordinal)) home.Set();
        };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.AppendLine(e.Data);
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            bool reached = home.Wait(GameProcess.Limits.LongRun);
            Assert.True(reached && !game.HasExited, "the playthrough never stayed on the home: " + output);
            // SIGKILL: no quit path, no pause, no last flush.
            game.Kill();
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
        Assert.NotEqual(0, game.ExitCode);

        string data = Path.Combine(dir, "demos", "Playthrough");
        var stored = StoredRecord(data);
        // The level won moved the record to chapter 1's second level, its first stage, with the coins earned.
        Assert.Equal(("1", "1", "0"), (stored.Element("CurrentChapter")!.Value, stored.Element("CurrentLevel")!.Value, stored.Element("CurrentStage")!.Value));
        double coins = double.Parse(stored.Element("SoftCurrency")!.Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(coins > 0, "no coins were stored");

        // The game started again on that folder (no demo, the normal boot) comes to the same record.
        string report = Path.Combine(dir, "state.json");
        var (code, relaunch) = GameProcess.RunGame($"--headless --frames 300 --state-report \"{report}\" --data-dir \"{data}\"");
        Assert.True(code == 0, relaunch);
        using var state = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(1, state.RootElement.GetProperty("chapter").GetInt32());
        Assert.Equal(1, state.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(coins, state.RootElement.GetProperty("coins").GetDouble());
    }

    private static XElement StoredRecord(string dataDir)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir, "preferences.json")));
        return XDocument.Parse(prefs.RootElement.GetProperty("SAVE").GetString()!).Root!;
    }
}
