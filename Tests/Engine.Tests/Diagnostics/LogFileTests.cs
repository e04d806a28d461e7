using Engine;
using StoreFixtures;

namespace Engine.Tests.Diagnostics;

/// <summary>The log file in the data folder is written only as a regular file of its own.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "rnx-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Theory]
    [InlineData("link", "symbolic link")]
    [InlineData(OddFiles.PIPE, "pipe")]
    public void ALinkOrAPipeAtTheLogFileIsRefusedWithOneWarningAndTheRunGoesOn(string kind, string named)
    {
        string log = Path.Combine(m_Dir, "log.txt"), outside = Path.Combine(m_Dir, "outside.txt");
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(outside, "untouched");
        if (kind == "link") File.CreateSymbolicLink(log, outside);
        else OddFiles.Make(kind, log);
        using var host = new HeadlessHost(new HostOptions { DataDir = m_Dir, LogToFile = false, ConsoleLevel = LogLevel.Exception });
        using var capture = Log.Capture();
        // As the host opens it at its start.
        OddFiles.WithinSeconds(30, () => Log.OpenFile(log));
        Assert.Null(Log.FilePath);
        Log.Warning("[Test] after the start");
        host.Step(2);
        Assert.Contains(named, Assert.Single(capture.Messages(LogLevel.Warning), m => m.Contains(log)));
        Assert.Equal("untouched", File.ReadAllText(outside));
    }
}
