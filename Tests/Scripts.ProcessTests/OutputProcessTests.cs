/*
 * Starts the game with outputs it cannot write or inputs it must refuse, then checks the exit code
 * and the printed lines. Bad paths and clashing outputs are tested with a data folder that does
 * not exist yet, so its absence afterwards shows that the refusal came before the run. Failures
 * during a run are provoked on tiny tmpfs mounts inside a private mount namespace, and those tests
 * are skipped where none can be made. The replay tests damage one line of an input file and expect
 * the message to name that line.
 */
using System.Diagnostics;

namespace korvane.RNX.Tests;

/// <summary>
/// What the executable writes and reads at its edges: an output it cannot write, or an input its
/// reader refuses, is one line and exit 2 as the option is read, never a stack trace, a hang or
/// a run that passes in silence.
/// </summary>
public class OutputProcessTests
{
    /// <summary>
    /// Blank lines are dropped and indentation is trimmed, so stack traces, found by their leading
    /// spaces, are searched for in the raw output instead.
    /// </summary>
    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public static TheoryData<string, string, string> UnwritableOutputs()
    {
        var dir = GameProcess.TempDir();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        var fifo = Path.Combine(dir, "a-pipe");
        // Waiting for mkfifo makes sure the pipe exists before a row uses its path.
        Process.Start("mkfifo", fifo)!.WaitForExit();
        return new()
        {
            { "--record", "/dev/full", "it is not a regular file" },
            { "--record", fifo, "it is not a regular file" }, // would block for ever
            { "--record", "/proc/rnx-run", "takes no files" }, // a read-only place
            { "--record", Path.Combine(file, "run"), file + " is a file, not a folder" },
            { "--frame-report", "/proc/rnx-frames.json", "takes no files" },
            { "--frame-report", fifo, "it is not a regular file" },
            { "--state-report", "/dev/full", "it is not a regular file" },
            { "--state-report", Path.Combine(file, "state.json"), file + " is a file, not a folder" },
        };
    }

    [Theory]
    [MemberData(nameof(UnwritableOutputs))]
    public void AnOutputThatCannotBeWrittenIsRefusedAsTheOptionIsRead(string option, string path, string reason)
    {
        // TempDir gives the parent only; "data" is left uncreated for the check at the end.
        var data = Path.Combine(GameProcess.TempDir(), "data");
        var (code, output) = GameProcess.RunGame($"--headless --frames 5 {option} \"{path}\" --data-dir \"{data}\"");
        Assert.Equal(2, code);
        var line = Assert.Single(Lines(output));
        Assert.StartsWith($"The {option} file \"{path}\" cannot be written: ", line);
        Assert.Contains(reason, line);
        Assert.False(Directory.Exists(data), "the run started before its outputs were checked");
    }

    [SkippableFact]
    public void AWriteThatFailsDuringTheRunIsOneErrorAndAFailingExit()
    {
        // The && keeps unshare from being started on systems other than Linux.
        Skip.IfNot(OperatingSystem.IsLinux() && GameProcess.Run("unshare", "-m true").Code == 0, "no mount namespace can be made here");
        var dir = GameProcess.TempDir();
        var small = Path.Combine(dir, "small");
        Directory.CreateDirectory(small);
        // A folder of two pages, in a mount of the test's own: it takes the files, then fills.
        var script = $"mount -t tmpfs -o size=8k tmpfs '{small}' && exec dotnet '{GameProcess.ExecutablePath}' --headless --demo GameHome --frames 3000"
            + $" --record '{small}/run' --frame-report '{small}/frames.json' --data-dir '{dir}/data'";
        var (code, output) = GameProcess.Run("unshare", $"-m sh -c \"{script}\"");
        Assert.True(code == 2, output);
        var lines = Lines(output);
        // Single also fails on repeats: a full disk during 3000 frames must give one error for
        // each output, not one per frame.
        Assert.Single(lines, l => l.StartsWith($"ERROR [Recording] The recording could not be written to {small}/run", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith($"ERROR [FrameReport] The frame report could not be written to {small}/frames.json", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", output);
    }

    public static TheoryData<string> SharedOutputs()
    {
        var dir = GameProcess.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "real"));
        Directory.CreateSymbolicLink(Path.Combine(dir, "linked"), Path.Combine(dir, "real"));
        // The rows reach this one path as the same text, through a "." segment, through a linked
        // folder, and through the ".start.json" name that belongs to a recording.
        string x = Path.Combine(dir, "real", "X");
        return new()
        {
            $"--record \"{x}\" --state-report \"{x}\"",
            $"--state-report \"{Path.Combine(dir, "real", ".", "X")}\" --frame-report \"{x}\"",
            $"--frame-report \"{Path.Combine(dir, "linked", "X")}\" --state-report \"{x}\"",
            $"--record \"{x}\" --state-report \"{x}.start.json\"",
        };
    }

    [Theory]
    [MemberData(nameof(SharedOutputs))]
    public void TwoOutputsOnOneFileAreOneLineAndExit2(string outputs)
    {
        var data = Path.Combine(GameProcess.TempDir(), "data");
        var (code, output) = GameProcess.RunGame($"--headless --frames 5 {outputs} --data-dir \"{data}\"");
        Assert.Equal(2, code);
        Assert.EndsWith("are one file: each output needs a file of its own.", Assert.Single(Lines(output)));
        Assert.False(Directory.Exists(data), "the run started before its outputs were checked");
    }

    /// <summary>Runs the game in a mount of its own: a small folder filled to its last <paramref name="freeKb"/> KB.</summary>
    internal static (int Code, string Output) RunOnAFullDisk(string small, int freeKb, string arguments)
    {
        const int SIZE_KB = 64;
        Directory.CreateDirectory(small);
        // The data folder is made before dd fills the mount. The fill takes 64 - freeKb blocks of
        // 1 KB, so 16 free means 48 written; the closing true keeps a dd that runs out of space
        // from stopping the && chain before the game starts.
        var script = $"mount -t tmpfs -o size={SIZE_KB}k tmpfs '{small}' && mkdir '{small}/data'"
            + $" && {{ dd if=/dev/zero of='{small}/fill' bs=1k count={SIZE_KB - freeKb} 2>/dev/null; true; }}"
            + $" && exec dotnet '{GameProcess.ExecutablePath}' {arguments}";
        return GameProcess.Run("unshare", $"-m sh -c \"{script}\"", timeoutSeconds: GameProcess.Limits.SHORT_SECONDS);
    }

    /// <summary>
    /// Each read starts a process to try it out, as the answer is not kept.
    /// </summary>
    internal static bool CanMount => OperatingSystem.IsLinux() && GameProcess.Run("unshare", "-m true").Code == 0;

    /// <summary>
    /// A log that cannot be written is only a warning and leaves exit code 0; a requested report
    /// that cannot be written makes it 2.
    /// </summary>
    [SkippableTheory]
    [InlineData("", 0)]
    [InlineData("--state-report '{0}/state.json'", 2)]
    public void ARunOnAFullDiskEndsWithItsOwnCodeAndNoStackTrace(string outputs, int expected)
    {
        Skip.IfNot(CanMount, "no mount namespace can be made here");
        var small = Path.Combine(GameProcess.TempDir(), "small");
        // Format puts the mount's path into {0}; the row without outputs stays empty.
        var (code, output) = RunOnAFullDisk(small, 0, $"--headless --frames 300 --data-dir '{small}/data' " + string.Format(outputs, small));
        Assert.True(code == expected, output);
        Assert.Single(Lines(output), l => l.StartsWith($"WARN  [Log] The log file {small}/data/log.txt could not be written", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Unhandled", output);
    }

    [Fact]
    public void AScreenshotOfAHeadlessRunIsRefused()
    {
        var dir = GameProcess.TempDir();
        var (code, output) = GameProcess.RunGame($"--headless --frames 5 --screenshot \"{Path.Combine(dir, "shot.png")}\" --data-dir \"{dir}\"");
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs the window: no frame is drawn with --headless.", output);
    }

    /// <summary>
    /// The fifth field holds the event kind, the sixth and seventh the move; each row spoils one of
    /// them.
    /// </summary>
    [Theory]
    [InlineData("1;0;1;2;9;0;0;True", "the event kind 9")]
    [InlineData("1;0;1;2;1;NaN;0;True", "the move (NaN, 0)")]
    [InlineData("1;0;1;2;1;0;Infinity;True", "the move (0, Infinity)")]
    public void ASequenceFileItsReaderRefusesEndsTheReplayWithExit2(string badLine, string problem)
    {
        var dir = GameProcess.TempDir();
        var sequence = Path.Combine(dir, "sequence.csv");
        File.WriteAllText(sequence, "0;0;1;2;2;0;0;False\n" + badLine + "\n");
        var (code, output) = GameProcess.RunGame($"--headless --replay \"{sequence}\" --data-dir \"{Path.Combine(dir, "data")}\"");
        Assert.True(code == 2, output);
        Assert.Single(Lines(output), l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains(sequence + ", line 2: " + problem, StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void ARunRecordingStepOfNoRealLengthIsRefusedNamingItsLine()
    {
        var dir = GameProcess.TempDir();
        string recording = Path.Combine(dir, "R");
        // A real recording is made first, so the edited step is the only thing wrong with the
        // file.
        var (code, output) = GameProcess.RunGame($"--headless --demo GameHome --record \"{recording}\" --frames 10 --data-dir \"{Path.Combine(dir, "a")}\"");
        Assert.True(code == 0, output);
        // The third frame steps 3.4e38 s, the largest float but one.
        var lines = File.ReadAllLines(recording);
        lines[3] = "7f7fc99e" + lines[3][8..];
        File.WriteAllLines(recording, lines);
        (code, output) = GameProcess.RunGame($"--headless --replay \"{recording}\" --data-dir \"{Path.Combine(dir, "b")}\"");
        Assert.Equal(2, code);
        var line = Assert.Single(Lines(output));
        Assert.Contains(recording + ", line 4: the step 7f7fc99e", line);
        Assert.Contains("is not a time between 0 and 86400 seconds", line);
    }
}
