/*
 * Exercises how the static Log opens, loses, replaces and rolls over its file. The tests keep a
 * HeadlessHost alive while they log, capture the messages, and then compare Log.FilePath, the
 * warnings and the bytes on disk. Failing disks are played by in-memory streams handed to
 * Log.OpenStream, while links, pipes and oversized logs are real entries in a temporary folder
 * that is unique to the test instance.
 */
using Engine;
using StoreFixtures;

namespace Engine.Tests.Diagnostics;

/// <summary>The log file in the data folder is written only as a regular file of its own.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "rnx-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not every test creates the folder, so its absence at clean-up is normal.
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
        // Opening a pipe can block until its other end is opened, so the opening below runs under
        // a time limit instead of hanging the test run.
        if (kind == "link") File.CreateSymbolicLink(log, outside);
        else OddFiles.Make(kind, log);
        // LogToFile is off so that the host leaves the path alone and the explicit opening below
        // is the one under test.
        using var host = new HeadlessHost(new HostOptions { DataDir = m_Dir, LogToFile = false, ConsoleLevel = LogLevel.Exception });
        using var capture = Log.Capture();
        // As the host opens it at its start.
        OddFiles.WithinSeconds(30, () => Log.OpenFile(log));
        Assert.Null(Log.FilePath);
        Log.Warning("[Test] after the start");
        host.Step(2);
        // Filtering by the log's path leaves out the test's own warning, which was logged after
        // the refusal to show that logging still works.
        Assert.Contains(named, Assert.Single(capture.Messages(LogLevel.Warning), m => m.Contains(log)));
        Assert.Equal("untouched", File.ReadAllText(outside));
    }

    /// <summary>A file on a full disk: what it is given, or asked to flush, fails.</summary>
    private sealed class FullDiskStream(bool failWrites, bool failFlushes) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (failWrites) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sends span writes through the array overload, so both forms of write obey failWrites.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Flush()
        {
            if (failFlushes) throw new IOException("No space left on device");
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ALogThatCannotBeWrittenWarnsOnceLetsGoOfItsFileAndTheResetRunsToItsEnd(bool failWrites, bool failFlushes)
    {
        // Not a using declaration, because the disposal in mid-test is itself under test.
        var host = new HeadlessHost(new HostOptions { LogToFile = false, ConsoleLevel = LogLevel.Exception });
        using var capture = Log.Capture();
        Log.OpenStream(new FullDiskStream(failWrites, failFlushes), "/full/log.txt");
        for (int i = 0; i < 5; i++) Log.Info("[Test] on a full disk");
        Assert.Null(Log.FilePath);
        var audio = new NullAudioBackend();
        // A marker object: if the reset stopped early because of the failed log, this same backend
        // would still be in place after the disposal.
        EngineRuntime.Audio = audio;
        host.Dispose();
        Assert.NotSame(audio, EngineRuntime.Audio); // the reset's last step ran
        Assert.Contains("/full/log.txt could not be written: No space left on device", Assert.Single(capture.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void AFileWhoseLastLinesCannotBeFlushedIsClosedWithOneWarning()
    {
        // Written line by line, then its close fails, as a disk that fills between two lines.
        var stream = new ClosingFailsStream();
        using var host = new HeadlessHost(new HostOptions { LogToFile = false, ConsoleLevel = LogLevel.Exception });
        using var capture = Log.Capture();
        Log.OpenStream(stream, "/full/log.txt");
        Log.Info("[Test] written");
        // Set after the line has been written, so writing succeeds and the failure comes when
        // OpenFile lets go of this stream. The new file must still be opened.
        stream.Full = true;
        Directory.CreateDirectory(m_Dir);
        Log.OpenFile(Path.Combine(m_Dir, "log.txt"));
        Assert.Equal(Path.Combine(m_Dir, "log.txt"), Log.FilePath);
        Assert.Contains("/full/log.txt could not be written", Assert.Single(capture.Messages(LogLevel.Warning)));
    }

    private sealed class ClosingFailsStream : MemoryStream
    {
        public bool Full;

        protected override void Dispose(bool disposing)
        {
            if (Full) throw new IOException("No space left on device");
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// The bound itself is still allowed: a log of exactly ROLL_OVER_BYTES is appended to, and one
    /// byte more moves it to the older copy.
    /// </summary>
    [Theory]
    [InlineData(DataFiles.ROLL_OVER_BYTES + 1, true)]
    [InlineData(DataFiles.ROLL_OVER_BYTES, false)]
    public void ALogPastItsBoundAtTheStartIsKeptAsTheOlderCopyAndBegunAnew(long size, bool rolled)
    {
        string log = Path.Combine(m_Dir, "log.txt"), older = log + ".1";
        Directory.CreateDirectory(m_Dir);
        // Setting the length gives the file its size without composing any log text.
        using (var file = File.Create(log)) file.SetLength(size);
        File.WriteAllText(older, "the run before");
        using (new HeadlessHost(new HostOptions { DataDir = m_Dir, ConsoleLevel = LogLevel.Exception }))
            Log.Info("[Test] this run");
        // After a roll the older copy has the big log's size, replacing the previous copy;
        // otherwise it keeps its 14 bytes.
        Assert.Equal(rolled ? size : "the run before".Length, new FileInfo(older).Length);
        var lines = File.ReadAllLines(log);
        if (rolled) Assert.Contains("[Test] this run", Assert.Single(lines));
        else Assert.True(new FileInfo(log).Length > size);
    }
}
