/*
 * Starts the game as a separate process with different command lines and judges it by its exit
 * code, its log and the files it leaves. A recording is a file plus a companion of the same path
 * ending in ".start.json", and a replay needs both. Replays that are accepted must exit with 0,
 * and those that are refused must exit with 2 and a message giving the reason. Each test works in
 * its own temporary folder and makes its recording first, since the later steps replay or alter
 * it.
 */
namespace korvane.RNX.Tests;

/// <summary>The executable records a run and replays it, each replay on a fresh data folder, to the same end state.</summary>
public class ReplayProcessTests
{
    /// <summary>
    /// Keeps the last 1500 characters, since a failed run's end says more than its start and two
    /// logs share one message.
    /// </summary>
    private static string Tail(string log) => log.Length > 1500 ? log[^1500..] : log;

    [Fact]
    public void AHeadlessPlaythroughRecordedReplaysTwiceToTheSameState()
    {
        var dir = GameProcess.TempDir();
        string recording = Path.Combine(dir, "R"), a = Path.Combine(dir, "A.json");
        var (code, log) = GameProcess.RunGame($"--headless --demo Playthrough --seed 7 --record \"{recording}\" --frames 3600 --state-report \"{a}\" --data-dir \"{Path.Combine(dir, "a")}\"", GameProcess.Limits.LONG_SECONDS);
        Assert.True(code == 0, log);
        // Guards the comparison below: two reports that both lack the hero would also be equal.
        Assert.Contains("\"heroPosition\": [", File.ReadAllText(a));
        // Each replay has its own data folder and report, so the second cannot lean on anything
        // the first left behind.
        foreach (var name in new[] { "B1", "B2" })
        {
            string b = Path.Combine(dir, name + ".json");
            var (replayCode, replayLog) = GameProcess.RunGame($"--headless --replay \"{recording}\" --state-report \"{b}\" --data-dir \"{Path.Combine(dir, name)}\"", GameProcess.Limits.LONG_SECONDS);
            Assert.True(replayCode == 0, replayLog);
            // The reports are compared as whole text, so a difference in any field, or only in how
            // a number is written, fails the test.
            Assert.True(File.ReadAllText(a) == File.ReadAllText(b), "recorded:\n" + File.ReadAllText(a) + "\nreplayed:\n" + File.ReadAllText(b) + "\n" + Tail(log) + "\n" + Tail(replayLog));
        }
    }

    [Fact]
    public void AReplayThatCannotStartAsRecordedIsRefusedWithItsReason()
    {
        var dir = GameProcess.TempDir();
        string recording = Path.Combine(dir, "R");
        var (code, log) = GameProcess.RunGame($"--headless --demo GameHome --record \"{recording}\" --frames 30 --data-dir \"{Path.Combine(dir, "a")}\"");
        Assert.True(code == 0, log);

        // A folder with a player's own preferences is not replayed into.
        var other = Path.Combine(dir, "other", "demos", "GameHome");
        // The preferences go under demos/GameHome because the recording is of that demo, which
        // keeps its data in a subfolder of its own.
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "preferences.json"), "{}");
        (code, log) = GameProcess.RunGame($"--headless --replay \"{recording}\" --data-dir \"{Path.Combine(dir, "other")}\"");
        Assert.Equal(2, code);
        Assert.Contains("fresh data folder", log);
        // The refusal must also leave the player's file as it was.
        Assert.Equal("{}", File.ReadAllText(Path.Combine(other, "preferences.json")));

        (code, log) = GameProcess.RunGame($"--headless --record \"{recording}\" --replay \"{recording}\"");
        Assert.Equal(2, code);
        Assert.Contains("cannot be used together", log);

        // From here the recording can no longer be replayed, so the cases that need it whole have
        // to come before this.
        File.Delete(recording + ".start.json");
        (code, log) = GameProcess.RunGame($"--headless --replay \"{recording}\" --data-dir \"{Path.Combine(dir, "b")}\"");
        Assert.Equal(2, code);
        Assert.Contains("start file", log);
        // A folder now takes the missing file's name: the path exists but cannot be read as a
        // file, and the message must tell the two cases apart.
        Directory.CreateDirectory(recording + ".start.json");
        (code, log) = GameProcess.RunGame($"--headless --replay \"{recording}\" --data-dir \"{Path.Combine(dir, "b")}\"");
        Assert.Equal(2, code);
        Assert.Contains("is not a regular file", log);

        // A report that cannot be written fails the run rather than passing in silence.
        (code, log) = GameProcess.RunGame($"--headless --frames 2 --data-dir \"{Path.Combine(dir, "c")}\" --state-report \"{dir}\"");
        Assert.Equal(2, code);
        Assert.Contains($"The --state-report file \"{dir}\" cannot be written: it is a folder.", log);
    }

    [Fact]
    public void AReplayWritesOnlyTheOutputsOfItsOwnCommandLine()
    {
        var dir = GameProcess.TempDir();
        string recording = Path.Combine(dir, "R");
        var (code, log) = GameProcess.RunGame($"--headless --demo GameHome --record \"{recording}\" --frames 30 --data-dir \"{Path.Combine(dir, "a")}\"");
        Assert.True(code == 0, log);
        // The untouched text is kept so that each round below starts from it and carries just one
        // added option.
        string startPath = recording + ".start.json", start = File.ReadAllText(startPath);

        // The replay's own frame report is written.
        string report = Path.Combine(dir, "frames.json");
        (code, log) = GameProcess.RunGame($"--headless --replay \"{recording}\" --frame-report \"{report}\" --data-dir \"{Path.Combine(dir, "b")}\"");
        Assert.True(code == 0, log);
        Assert.Contains("\"frames\"", File.ReadAllText(report));

        // A start file that names outputs was not written by a recording: refused before anything is written.
        string kept = Path.Combine(dir, "kept");
        File.WriteAllText(kept, "a player's file");
        foreach (var option in new[] { "--record", "--frame-report", "--state-report", "--screenshot", "--data-dir" })
        {
            // Puts the option and its value at the head of the recorded arguments, as in
            // "arguments": ["--record", "<kept>", and so on. Serialize quotes and escapes the path
            // so the JSON stays valid. The match depends on the start file's exact spacing; if
            // that changes, Replace does nothing and the case no longer tests a refusal.
            File.WriteAllText(startPath, start.Replace("\"arguments\": [", $"\"arguments\": [\"{option}\", {System.Text.Json.JsonSerializer.Serialize(kept)}, "));
            string data = Path.Combine(dir, "c" + option);
            (code, log) = GameProcess.RunGame($"--headless --replay \"{recording}\" --frame-report \"{report}.2\" --data-dir \"{data}\"");
            Assert.Equal(2, code);
            // The refusal must be the one non-empty line logged.
            var line = Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.Contains("names the output option " + option, line);
            Assert.Equal("a player's file", File.ReadAllText(kept));
            // Neither the replay's own report nor its data folder may exist, so the start file has
            // to be checked before either is created.
            Assert.False(File.Exists(report + ".2") || Directory.Exists(data), "the refused replay wrote " + option);
        }
    }
}
