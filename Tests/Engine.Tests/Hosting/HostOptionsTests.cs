namespace Engine.Tests.Hosting;

public class HostOptionsTests
{
    [Theory]
    [InlineData(new string[0], -1)]
    [InlineData(new[] { "--opened-notification", "301" }, 301)]
    [InlineData(new[] { "--opened-notification", "0" }, 0)]
    public void TheOpenedNotificationIsReadFromTheCommandLine(string[] args, int expected)
        => Assert.Equal(expected, HostOptions.Parse(args).OpenedNotification);

    [Theory]
    [InlineData("-3")]
    [InlineData("abc")]
    [InlineData("99999999999")]
    public void ABadNotificationIdentifierIsAClearError(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--opened-notification", value }));
        Assert.Contains("--opened-notification takes a notification identifier", e.Message);
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--opened-notification" }));
    }

    [Fact]
    public void TheLevelIsReadAsChapterDotLevelWithDebugOnly()
    {
        Assert.Equal((1, 2), HostOptions.Parse(new[] { "--debug", "--level", "1.2" }).Level);
        Assert.Equal((0, 1), HostOptions.Parse(new[] { "--level", "0.1", "--debug" }).Level);
        Assert.Null(HostOptions.Parse(new[] { "--debug" }).Level);
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--level", "1.2" }));
        Assert.Contains("needs --debug", e.Message);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.0")]
    [InlineData("-1.2")]
    [InlineData("1.2.3")]
    [InlineData(".2")]
    [InlineData("a.b")]
    public void ABadLevelIsAClearError(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--debug", "--level", value }));
        Assert.Contains("--level takes CHAPTER.LEVEL", e.Message);
    }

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
        var args = value == null ? new[] { option } : new[] { option, value };
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => HostOptions.Parse(args)).Message);
    }
}

public sealed class OptionFileTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("rnx-options-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    private string Fixture(string kind)
    {
        string path = Path.Combine(m_Dir, kind);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "device": return "/dev/zero";
            case "missing": break;
            case "large":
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
        if (kind is "fifo" or "device" && !OperatingSystem.IsLinux()) return;
        string path = Fixture(kind);
        string? line = HostOptions.CheckFiles(new HostOptions { Replay = path });
        if (problem == null) Assert.Null(line);
        else
        {
            Assert.Contains(path, line);
            Assert.Contains(problem, line);
        }
    }

    public static TheoryData<string, string?> Screenshots()
    {
        var dir = Directory.CreateTempSubdirectory("rnx-shots-").FullName;
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        return new()
        {
            { Path.Combine(file, "shot.png"), file + " is a file" },
            { Path.Combine(file, "deeper", "shot.png"), file + " is a file" },
            { dir, "it is a folder" },
            { "/proc/shot.png", "takes no files" },
            { Path.Combine(dir, "new", "folders", "shot.png"), null },
        };
    }

    [Theory]
    [MemberData(nameof(Screenshots))]
    public void TheScreenshotMustGoWhereAFileCanBeWritten(string path, string? problem)
    {
        string? line = HostOptions.CheckFiles(new HostOptions { Screenshot = path });
        if (problem == null) Assert.Null(line);
        else
        {
            Assert.StartsWith($"The screenshot \"{path}\" cannot be written", line);
            Assert.Contains(problem, line);
        }
    }
}
