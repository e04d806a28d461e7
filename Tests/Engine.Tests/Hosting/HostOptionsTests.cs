/*
 * Checks the host's command line from two sides. HostOptions.Parse turns arguments into options or
 * throws ArgumentException; CheckReplayFile and CheckOutputs then look at the disk and return a
 * sentence about the problem, or null when there is none. HostOptionsTests works on arguments
 * alone and compares parsed values and message fragments. OptionFileTests builds real folders,
 * pipes and links in temporary directories and passes their paths through the options. Tests that
 * rest on Linux devices, pipes or links return before asserting on other systems.
 */
namespace Engine.Tests.Hosting;

public class HostOptionsTests
{
    /// <summary>
    /// Without the option the result is -1. Identifier 0 is valid, so absence needs a value outside
    /// the valid range, and the first and last rows keep the two apart.
    /// </summary>
    [Theory]
    [InlineData(new string[0], -1)]
    [InlineData(new[] { "--opened-notification", "301" }, 301)]
    [InlineData(new[] { "--opened-notification", "0" }, 0)]
    public void TheOpenedNotificationIsReadFromTheCommandLine(string[] args, int expected)
        => Assert.Equal(expected, HostOptions.Parse(args).OpenedNotification);

    /// <summary>
    /// A negative number, text that is no number, and a number too large for 32 bits (99999999999
    /// against 2147483647) must all end in the same message, not in a parse or overflow exception.
    /// </summary>
    [Theory]
    [InlineData("-3")]
    [InlineData("abc")]
    [InlineData("99999999999")]
    public void ABadNotificationIdentifierIsAClearError(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--opened-notification", value }));
        Assert.Contains("--opened-notification takes a notification identifier", e.Message);
        // With nothing after the option there is no value to read. Only the exception type is
        // checked here, not the wording.
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--opened-notification" }));
    }

    [Fact]
    public void TheLevelIsReadAsChapterDotLevelWithDebugOnly()
    {
        // --debug counts whether it stands before or after --level, so the requirement must not
        // depend on what has been read so far.
        Assert.Equal((1, 2), HostOptions.Parse(new[] { "--debug", "--level", "1.2" }).Level);
        Assert.Equal((0, 1), HostOptions.Parse(new[] { "--level", "0.1", "--debug" }).Level);
        Assert.Null(HostOptions.Parse(new[] { "--debug" }).Level);
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--level", "1.2" }));
        Assert.Contains("needs --debug", e.Message);
    }

    /// <summary>
    /// One part, level 0, a negative chapter, three parts, an empty chapter, letters. Levels start
    /// at 1 while chapters may be 0: "1.0" is refused here, but "0.1" parses in the test above.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.0")]
    [InlineData("-1.2")]
    [InlineData("1.2.3")]
    [InlineData(".2")]
    [InlineData("a.b")]
    public void ABadLevelIsAClearError(string value)
    {
        // --debug is passed so that the refusal comes from the value and not from the missing
        // --debug.
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--debug", "--level", value }));
        Assert.Contains("--level takes CHAPTER.LEVEL", e.Message);
    }

    /// <summary>
    /// Msaa has three states: null means the command line said nothing, which must stay distinct
    /// from an explicit off.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--msaa", "on" }, true)]
    [InlineData(new[] { "--msaa", "off" }, false)]
    public void MultisamplingIsChosenByTheWindowUnlessTheCommandLineSays(string[] args, bool? expected)
        => Assert.Equal(expected, HostOptions.Parse(args).Msaa);

    [Theory]
    [InlineData("--msaa", "4x", "--msaa takes on or off")]
    [InlineData("--msaa", null, "--msaa needs a value")]
    [InlineData("--frame-report", null, "--frame-report needs a value")]
    public void BadMeasuringOptionsAreClearErrors(string option, string? value, string message)
    {
        // A null value leaves the option as the last argument, which must give "needs a value" and
        // not the message for a wrong value.
        var args = value == null ? new[] { option } : new[] { option, value };
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => HostOptions.Parse(args)).Message);
    }

    [Fact]
    public void AScreenshotIsRefusedWhereNoFrameIsDrawn()
    {
        // Both calls carry --frames 5, so --headless is the only difference between the refused
        // line and the accepted one.
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--headless", "--frames", "5", "--screenshot", "x.png" }));
        Assert.Contains("no frame is drawn with --headless", e.Message);
        Assert.Equal("x.png", HostOptions.Parse(new[] { "--frames", "5", "--screenshot", "x.png" }).Screenshot);
    }
}

public sealed class OptionFileTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each case, so every case has an empty folder and fixtures
    /// named after their kind cannot meet.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("rnx-options-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    /// <summary>
    /// Makes the entry a case asks for and returns its path. The path need not exist ("missing"
    /// creates nothing) and need not lie in the temporary folder ("device" does not).
    /// </summary>
    private string Fixture(string kind)
    {
        string path = Path.Combine(m_Dir, kind);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // The wait matters: checked before mkfifo is done, the path could still be empty and
            // be reported as missing.
            case "fifo": System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "device": return "/dev/zero";
            case "missing": break;
            case "large":
                // One byte over the limit is the smallest size that must be refused.
                using (var f = File.Create(path)) f.SetLength(HostOptions.MAX_REPLAY_BYTES + 1); // sparse: nothing is written
                break;
            case "fine": File.WriteAllText(path, "0;0;1;1;2;0;0;False\n"); break;
        }
        return path;
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("folder", "is a folder")]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("device", "is not a regular file")]
    [InlineData("large", "over the limit of 64 MB")]
    [InlineData("fine", null)]
    public void TheReplayMustBeARegularFileOfAtMost64MB(string kind, string? problem)
    {
        // A size check alone would not stop these two: /dev/zero reports no length yet never runs
        // out of bytes, and opening a pipe for reading blocks until a writer comes.
        if (kind is "fifo" or "device" && !OperatingSystem.IsLinux()) return;
        string path = Fixture(kind);
        string? line = HostOptions.CheckReplayFile(new HostOptions { Replay = path });
        if (problem == null) Assert.Null(line);
        else
        {
            Assert.Contains(path, line);
            Assert.Contains(problem, line);
        }
    }

    /// <summary>
    /// Rows of a path and the problem expected, null where the path must be accepted. Member data
    /// is static and cannot reach m_Dir, so it makes a folder of its own.
    /// </summary>
    public static TheoryData<string, string?> Outputs()
    {
        var dir = Directory.CreateTempSubdirectory("rnx-outputs-").FullName;
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        var fifo = Path.Combine(dir, "a-pipe");
        System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExit();
        // In the first two rows a file stands where a folder is needed, directly above the output
        // or further up. Both messages must name that file, not the longer path that was asked
        // for. Missing parent folders are no problem, as the "new/folders" row shows.
        return new()
        {
            { Path.Combine(file, "out"), file + " is a file" },
            { Path.Combine(file, "deeper", "out"), file + " is a file" },
            { dir, "it is a folder" },
            { "/proc/rnx-out", "takes no files" }, // read-only even for root
            { fifo, "it is not a regular file" },   // would block the writer
            { "/dev/full", "it is not a regular file" }, // would fail at the first flush
            { Path.Combine(dir, "new", "folders", "out"), null },
            { file, null }, // an earlier run's output is replaced
        };
    }

    [Theory]
    [MemberData(nameof(Outputs))]
    public void EveryOutputMustGoWhereAFileCanBeWritten(string path, string? problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var option in new[] { "--screenshot", "--record", "--frame-report", "--state-report" })
        {
            // New options each round keep a single output set. Reusing them would put several
            // outputs on one path and bring up the refusal for shared files instead.
            var options = new HostOptions();
            switch (option)
            {
                case "--screenshot": options.Screenshot = path; break;
                case "--record": options.Record = path; break;
                case "--frame-report": options.FrameReport = path; break;
                default: options.StateReport = path; break;
            }
            string? line = HostOptions.CheckOutputs(options);
            if (problem == null) Assert.Null(line);
            else
            {
                Assert.NotNull(line);
                Assert.StartsWith($"The {option} file \"{path}\" cannot be written", line);
                Assert.Contains(problem, line);
            }
        }
    }

    [Fact]
    public void ARecordingsStartFileIsCheckedBesideIt()
    {
        var dir = Directory.CreateTempSubdirectory("rnx-outputs-").FullName;
        string recording = Path.Combine(dir, "run");
        // The folder stands at the start file's path while the recording's own path stays free, so
        // the refusal can only come from the second file that --record writes.
        Directory.CreateDirectory(RunRecording.StartPath(recording));
        string? line = HostOptions.CheckOutputs(new HostOptions { Record = recording });
        Assert.Equal($"The --record file \"{RunRecording.StartPath(recording)}\" cannot be written: it is a folder.", line);
    }

    /// <summary>
    /// Pairs of outputs and whether they end in one file. Comparing the paths as text would miss
    /// most clashes here, because they are spelled differently or go through links.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> SharedOutputs()
    {
        var dir = Directory.CreateTempSubdirectory("rnx-outputs-").FullName;
        string x = Path.Combine(dir, "X"), real = Path.Combine(dir, "real"), linked = Path.Combine(dir, "linked");
        Directory.CreateDirectory(real);
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        Directory.CreateSymbolicLink(linked, real);
        File.WriteAllText(x, "an earlier run's");
        // A relative link target is resolved from the link's own folder, so to-x leads to x.
        File.CreateSymbolicLink(Path.Combine(dir, "to-x"), "X");
        string dotted = "./" + Path.GetRelativePath(Directory.GetCurrentDirectory(), x);
        // For example, sub/../linked/X becomes linked/X and, through the link, real/X. In the last
        // row linked/X is real/X while x lies one folder higher: the same file name, but no clash.
        // --record also claims its start file, hence the row with StartPath.
        return new()
        {
            { "--record", x, "--state-report", x, true },
            { "--state-report", x, "--frame-report", x, true },
            { "--state-report", dotted, "--frame-report", x, true },
            { "--screenshot", Path.Combine(linked, "X"), "--frame-report", Path.Combine(real, "X"), true },
            { "--frame-report", Path.Combine(dir, "sub", "..", "linked", "X"), "--state-report", Path.Combine(real, "X"), true },
            { "--state-report", Path.Combine(dir, "to-x"), "--frame-report", x, true },
            { "--record", x, "--state-report", RunRecording.StartPath(x), true },
            { "--record", x, "--state-report", x + "2", false },
            { "--frame-report", Path.Combine(linked, "X"), "--state-report", x, false },
        };
    }

    [Theory]
    [MemberData(nameof(SharedOutputs))]
    public void TwoOutputsOnOneFileAreRefusedNamingBoth(string firstOption, string first, string secondOption, string second, bool clash)
    {
        if (!OperatingSystem.IsLinux()) return;
        var options = HostOptions.Parse(new[] { firstOption, first, secondOption, second, "--frames", "1" });
        string? line = HostOptions.CheckOutputs(options);
        if (!clash)
        {
            Assert.Null(line);
            return;
        }
        Assert.NotNull(line);
        Assert.True(line.EndsWith("are one file: each output needs a file of its own.", StringComparison.Ordinal), line);
        // Both paths are quoted as they were given, not as resolved, so the user can find them on
        // the command line.
        Assert.Contains($"{firstOption} file \"{first}\"", line);
        Assert.Contains($"{secondOption} file \"{second}\"", line);
    }
}
