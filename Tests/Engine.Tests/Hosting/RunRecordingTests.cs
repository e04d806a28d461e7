/*
 * Records headless runs, replays them, and damages recordings or their surroundings to see what is
 * refused or reported. A recording is two files: the frames, and a start file at
 * RunRecording.StartPath that RunStart reads and writes. Options gives a host a data folder below
 * the test's own, Open registers and loads an empty scene, and Watch adds a Witness whose lines
 * make two runs comparable. Input, time, clock and scenes are reached through static members, so
 * one host runs at a time and is disposed before the next is built on its recording.
 */
using System.Globalization;
using System.Text;

namespace Engine.Tests.Hosting;

/// <summary>A run recorded at the host replays frame by frame: the same input, steps, clocks and draws.</summary>
public class RunRecordingTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing is created here, so a test that places files before a host starts has
    /// to create the folder first.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "rnx-rec-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so failed cleanup does not fail the test.
        try { Directory.Delete(m_Dir, true); }
        catch (IOException) { }
    }

    /// <summary>Writes down what each frame sees of input, time, clock and the random source.</summary>
    private sealed class Witness : Behaviour
    {
        /// <summary>
        /// One line per frame. The lists are compared whole, so an extra or missing frame fails as
        /// surely as a differing one.
        /// </summary>
        public readonly List<string> Frames = new();

        protected override void OnFrame()
        {
            var sb = new StringBuilder();
            // "R" writes a float so that it reads back to the same value. A rounded format could
            // hide a small drift between recording and replay.
            sb.Append(Time.FrameCount).Append(' ').Append(Time.DeltaTime.ToString("R", CultureInfo.InvariantCulture));
            sb.Append(' ').Append(Time.RealtimeSinceStartupAsDouble.ToString("R", CultureInfo.InvariantCulture));
            // The random value ties the line to the seed: a replay started from another seed would
            // differ here even with identical input.
            sb.Append(' ').Append(WallClock.UtcNow.Ticks).Append(' ').Append(RandomSource.Value.ToString("R", CultureInfo.InvariantCulture));
            sb.Append(' ').Append(Input.MousePosition).Append(' ').Append(Input.GetMouseButton(0)).Append(Input.GetMouseButtonDown(1));
            sb.Append(' ').Append(Input.GetKey(KeyCode.Space)).Append(Input.GetKeyDown(KeyCode.Escape)).Append(' ').Append(Input.InputString);
            sb.Append(' ').Append(Input.MouseScrollDelta).Append(' ').Append(Screen.Width).Append('x').Append(Screen.Height);
            foreach (var t in Input.Touches) sb.Append(" t").Append(t.FingerId).Append(t.Phase).Append(t.Position);
            Frames.Add(sb.ToString());
        }
    }

    /// <summary>
    /// Naming the data folder per host lets a replay start without the files of the run it repeats.
    /// A null record means that nothing is recorded.
    /// </summary>
    private HostOptions Options(string data, string? record = null) => new()
    {
        Headless = true, DataDir = Path.Combine(m_Dir, data), LogToFile = false, ConsoleLevel = LogLevel.Warning,
        Record = record, FixedFrameDelta = 1f / 30f,
    };

    private static void Open(HeadlessHost host)
    {
        SceneManager.Register(0, "Empty", _ => { });
        host.LoadFirstScene();
    }

    /// <summary>
    /// Call it at the same point after Open in both runs, since the witness only sees frames from
    /// then on.
    /// </summary>
    private static Witness Watch()
    {
        var o = new SceneObject("Witness");
        return o.AddComponent<Witness>();
    }

    [Fact]
    public void ARecordedRunReplaysEveryFrameAndItsStartFilesAreKept()
    {
        string rec = Path.Combine(m_Dir, "run.rec");
        Directory.CreateDirectory(Path.Combine(m_Dir, "a"));
        // Written before the host starts, so that it belongs to the state the start file has to
        // keep.
        File.WriteAllText(Path.Combine(m_Dir, "a", "preferences.json"), "{\"SAVE\":\"x\"}");
        List<string> live;
        using (var host = new HeadlessHost(Options("a", rec)))
        {
            Open(host);
            var w = Watch();
            host.Step();
            // Awkward values on purpose: 1/3 has no exact float or short decimal form, and é lies
            // outside ASCII. The tap and the key tap each press and release between two frames, so
            // they need the several steps that follow to play out.
            host.Input.Tap(new Vector2(100.25f, 200.5f));
            host.Input.TouchDown(new Vector2(1f / 3f, 7f), 2);
            host.Input.PressKey(KeyCode.Space);
            host.Input.TapKey(KeyCode.Escape);
            host.Input.TypeText("é!");
            host.Input.Scroll(new Vector2(0f, -1.5f));
            host.Step(3);
            host.Input.SetMouseButton(1, true);
            host.Input.TouchMove(new Vector2(9f, 9f), 2);
            host.SendPause(true);
            host.Step();
            host.SendPause(false);
            host.Input.TouchUp(2);
            host.Input.ReleaseKey(KeyCode.Space);
            host.Step(3);
            live = new List<string>(w.Frames);
        }
        var start = RunStart.Read(RunRecording.StartPath(rec));
        Assert.Equal("{\"SAVE\":\"x\"}", start.Files["preferences.json"]);
        // A file that was absent at the start reads as null, so its absence is kept too.
        Assert.Null(start.Files["local-notifications.json"]);

        var replayOptions = Options("b");
        replayOptions.Record = null;
        replayOptions.Replay = rec;
        replayOptions.ReplayStart = start;
        replayOptions.Seed = start.Seed;
        // Another frame step than the recording's: the replay takes the recorded ones.
        replayOptions.FixedFrameDelta = 0.5f;
        using (var host = new HeadlessHost(replayOptions))
        {
            // The constructor has already put the recorded files into the empty folder, before any
            // scene is loaded that might read them.
            Assert.Equal("{\"SAVE\":\"x\"}", File.ReadAllText(Path.Combine(m_Dir, "b", "preferences.json")));
            Open(host);
            var w = Watch();
            // Scripted input meanwhile is not the recording's and plays no part.
            host.Input.Tap(new Vector2(5f, 5f));
            // The live run took 1 + 3 + 1 + 3 = 8 steps. Asking for 100 shows that the replay ends
            // by itself: it requests a quit, and the witness gets no line beyond the recorded
            // ones.
            host.Step(100);
            Assert.True(Application.QuitRequested);
            Assert.Equal(live, w.Frames);
        }
    }

    [Fact]
    public void AReplayRefusesAFolderHoldingOtherDataAndBadRecordingsNameTheirLine()
    {
        string rec = Path.Combine(m_Dir, "run.rec");
        using (var host = new HeadlessHost(Options("a", rec)))
        {
            Open(host);
            host.Step(2);
        }
        var start = RunStart.Read(RunRecording.StartPath(rec));
        Directory.CreateDirectory(Path.Combine(m_Dir, "b"));
        File.WriteAllText(Path.Combine(m_Dir, "b", "preferences.json"), "{\"SAVE\":\"mine\"}");
        var replay = Options("b");
        replay.Record = null;
        replay.Replay = rec;
        replay.ReplayStart = start;
        // The refusal comes from the constructor, and the check of the file below shows that it
        // comes before anything is overwritten.
        var e = Assert.Throws<DataFolderException>(() => new HeadlessHost(replay));
        Assert.Contains("fresh data folder", e.Message);
        Assert.Equal("{\"SAVE\":\"mine\"}", File.ReadAllText(Path.Combine(m_Dir, "b", "preferences.json")));

        // Each pair is a faulty frame line and a part of the message it must cause. The line opens
        // with the bits of a float in hex, so 7fc00000 is well formed and yet refused as not
        // finite.
        foreach (var (line, fault) in new[]
        {
            ("3c888889 b9", "button mask"),
            ("zz", "eight hex digits"),
            ("7fc00000", "finite"),
            ("bf800000", "step"),
            ("7f7fc99e", "between 0 and 86400 seconds"), // 3.4e38 s
            ("47a8c080", "between 0 and 86400 seconds"), // a day and a second
            ("3c888889 m00000000", "pair"),
            ("3c888889 q1", "recorded field"),
            ("3c888889 k9999", "not a key"),
        })
        {
            File.WriteAllText(rec, RunRecording.HEADER + "\n3c888889\n" + line + "\n");
            var bad = Assert.Throws<FormatException>(() => new HeadlessHost(replay));
            Assert.Contains("line 3", bad.Message);
            Assert.Contains(fault, bad.Message);
        }
    }

    [Fact]
    public void AStartFileNamingAnOutputIsRefusedAndAReplayKeepsItsOwnOutputs()
    {
        string rec = Path.Combine(m_Dir, "run.rec");
        using (var host = new HeadlessHost(Options("a", rec)))
        {
            Open(host);
            host.Step(2);
        }
        var start = RunStart.Read(RunRecording.StartPath(rec));
        // ReplayStart is not set: ReplayOptions finds the start file beside the recording and
        // reads it itself.
        var replay = new HostOptions { Headless = true, Replay = rec, FrameReport = Path.Combine(m_Dir, "own.json") };
        var options = RunRecording.ReplayOptions(replay);
        Assert.Equal(replay.FrameReport, options.FrameReport);
        Assert.Null(options.Record);

        foreach (var option in RunRecording.OUTPUT_OPTIONS)
        {
            // A replay runs under the recorded arguments, so an output option among them would
            // decide where it writes. It stands after --debug here to show that it is found beyond
            // the first place.
            start.Arguments = new[] { "--debug", option, Path.Combine(m_Dir, "other") };
            start.Write(RunRecording.StartPath(rec));
            var e = Assert.Throws<FormatException>(() => RunRecording.ReplayOptions(replay));
            Assert.Contains("names the output option " + option, e.Message);
        }
    }

    [Fact]
    public void ALinkAtTheStartFileIsReplacedAndItsTargetLeftAsItWas()
    {
        Directory.CreateDirectory(m_Dir);
        string rec = Path.Combine(m_Dir, "run.rec"), start = RunRecording.StartPath(rec), target = Path.Combine(m_Dir, "someone-elses.txt");
        File.WriteAllText(target, "untouched");
        File.CreateSymbolicLink(start, target);
        using (var host = new HeadlessHost(Options("a", rec))) Open(host);
        Assert.Equal("untouched", File.ReadAllText(target));
        // LinkTarget is null for an ordinary file, so the link itself was replaced and not written
        // through.
        Assert.Null(new FileInfo(start).LinkTarget);
        Assert.Equal(0, RunStart.Read(start).Scene);
        // No dot-named temporary file may be left beside the start file.
        Assert.Empty(Directory.GetFiles(m_Dir, ".*.tmp"));
    }

    [Fact]
    public void AWriteThatFailsDuringTheRunEndsThatOutputWithOneError()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(m_Dir);
        // A link to a device that takes no bytes: the recording opens and every write fails, as on
        // a full disk. The frame report, written whole at the end, finds a folder put in its place.
        string rec = Path.Combine(m_Dir, "run.rec"), report = Path.Combine(m_Dir, "frames.json");
        File.CreateSymbolicLink(rec, "/dev/full");
        var options = Options("a", rec);
        options.FrameReport = report;
        // Disposed by hand further down, because the frame report is written at the end and its
        // failure can only be checked after that.
        var host = new HeadlessHost(options);
        using var log = Log.Capture();
        Open(host);
        // Made once the host is running, so the trouble comes up when the report is written and
        // not at startup.
        Directory.CreateDirectory(Path.Combine(report, "taken"));
        host.Step(130); // past the recording's first flush
        Assert.True(log.Contains(LogLevel.Error, "The recording could not be written to " + rec));
        host.Dispose();
        Assert.True(host.OutputFailed);
        var errors = log.Messages(LogLevel.Error).ToList();
        // One error for each output: the recording must not repeat its error for the frames after
        // the first failed write. Nor may the log claim success with a "Recorded" line.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, m => m.Contains("frame report could not be written to " + report, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Recorded ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRunClockStopsAtTheLastDateRatherThanFailingItsReaders()
    {
        using var host = new HeadlessHost(Options("a", Path.Combine(m_Dir, "run.rec")));
        Open(host);
        host.Step();
        // The host has put its own clock in place. Without that, the loop below would read the
        // system's clock and prove nothing.
        Assert.NotSame(WallClock.System, WallClock.Source);
        // DateTime ends with the year 9999. 1e12 seconds are over 31,000 years, too far for a
        // date, and the other two do not even fit a count of ticks.
        foreach (double realtime in new[] { 3.4e38, 1e12, double.PositiveInfinity })
        {
            FrameLoop.RunFrame(1f / 30f, realtime);
            Assert.Equal(DateTime.MaxValue, WallClock.UtcNow);
            // Equality of DateTime ignores Kind, so the kind needs an assertion of its own.
            Assert.Equal(DateTimeKind.Utc, WallClock.UtcNow.Kind);
            // Reading the local time only has to succeed: converting the last date to another zone
            // must not throw.
            _ = WallClock.Now;
        }
    }
}
