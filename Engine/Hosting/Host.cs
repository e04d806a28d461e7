namespace Engine;

/// <summary>
/// Runs the engine: resets its state, opens the log, loads the first scene and steps frames.
/// The window host and the headless host differ only in their clock, input and backends.
/// </summary>
public abstract class Host : IDisposable
{
    private static Host? s_Current;
    private bool m_Disposed;
    private bool m_QuitSent;
    private readonly string? m_TemporaryDataDir;

    private readonly RecordingWriter? m_Recording;
    private readonly RunStart? m_RecordStart;
    private readonly RecordingPlayer? m_Replay;
    private bool m_ReplayEnded;

    protected Host(HostOptions options)
    {
        // A bad data folder, recording or replay is refused before any engine state changes.
        string? dataDir = options.DataDir == null ? null : HostOptions.PrepareDataFolder(options.DataDir);
        if (dataDir == null && options.Headless) m_TemporaryDataDir = Path.Combine(Path.GetTempPath(), "rnx-" + Guid.NewGuid().ToString("N"));
        if (options.ReplayStart is { } replayStart)
        {
            m_Replay = new RecordingPlayer(options.Replay!);
            string folder = dataDir ?? m_TemporaryDataDir ?? Application.PersistentDataPath;
            Directory.CreateDirectory(folder);
            replayStart.PlaceFiles(folder);
        }
        if (options.Record != null)
        {
            m_RecordStart = new RunStart { Arguments = options.RunArguments.ToArray(), StartUtc = DateTime.UtcNow };
            m_RecordStart.TakeFiles(dataDir ?? m_TemporaryDataDir ?? Application.PersistentDataPath);
            m_Recording = new RecordingWriter(options.Record);
        }
        Options = options;
        s_Current?.Dispose();
        EngineRuntime.Reset();
        s_Current = this;
        // Every draw of the run follows from one seed, so a run given the same seed draws the same.
        RandomSource.InitState(options.Seed ?? Environment.TickCount);
        // The clocks services read run on the recording's steps from its start time, live and replayed.
        var runStartUtc = options.ReplayStart?.StartUtc ?? m_RecordStart?.StartUtc;
        if (runStartUtc is { } startUtc) WallClock.Source = new RunClock(startUtc);
        RunRecording.IsRecording = m_Recording != null;
        RunRecording.IsReplaying = m_Replay != null;

        Application.ProductName = options.ProductName;
        Application.IsDebugBuild = options.Debug;
        Application.IsPlaytestBuild = options.Playtest;
        Log.ConsoleLevel = options.ConsoleLevel;
        if (dataDir != null) Application.PersistentDataPath = dataDir;
        else if (m_TemporaryDataDir != null) Application.PersistentDataPath = m_TemporaryDataDir;
        if (options.LogToFile) Log.OpenFile(Path.Combine(Application.PersistentDataPath, "log.txt"));
        Screen.SetSize(options.Width, options.Height);
        Application.IsPlaying = true;
        if (options.FrameReport != null || options.Debug)
            Report = new FrameReport(options.Headless ? "headless" : "window", live: options.Debug);
    }

    /// <summary>The frame measurements of this run, kept with <c>--frame-report</c> or <c>--debug</c>; null otherwise.</summary>
    public FrameReport? Report { get; }

    /// <summary>Whether the run's clocks come from its frame steps (recording or replaying), not the machine's.</summary>
    protected bool OnRecordedClock => m_Recording != null || m_Replay != null;

    protected bool Replaying => m_Replay != null;

    /// <summary>Makes the device the input source; a recording sees what each frame takes, a replay stands in for the device.</summary>
    protected void UseDevice(IInputSource device)
    {
        Input.Source = device;
        if (m_Recording != null) Input.Tap = m_Recording;
        if (m_Replay != null)
        {
            Input.Playback = m_Replay;
            Screen.Dpi = Options.ReplayStart!.Dpi;
        }
    }

    /// <summary>
    /// Before a frame of a replay: its recorded step, screen size, pause and focus. False when the
    /// recording has ended (the host then quits); true with the delta unchanged when not replaying.
    /// </summary>
    protected bool TakeReplayFrame(ref float delta)
    {
        if (m_Replay == null) return true;
        if (!m_Replay.Next(out var frame))
        {
            if (!m_ReplayEnded) Log.Info($"[Replay] Replayed {m_Replay.FramesPlayed} frames of {Options.Replay}.");
            m_ReplayEnded = true;
            return false;
        }
        delta = frame.Delta;
        if (frame.Width > 0) Screen.SetSize(frame.Width, frame.Height);
        if (frame.Paused is { } paused) Application.RaisePaused(paused);
        if (frame.Focused is { } focused) Application.RaiseFocus(focused);
        return true;
    }

    public HostOptions Options { get; }

    /// <summary>Frames this host has run.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Loads a registered scene at once, before the next frame.</summary>
    public void LoadFirstScene(int buildIndex = 0)
    {
        SceneManager.LoadNow(buildIndex);
        if (m_RecordStart == null || m_RecordStartWritten) return;
        // The start is complete once the first scene and the screen are known.
        m_RecordStartWritten = true;
        m_RecordStart.Scene = buildIndex;
        m_RecordStart.Seed = RandomSource.Seed;
        m_RecordStart.Width = Screen.Width;
        m_RecordStart.Height = Screen.Height;
        m_RecordStart.Dpi = Screen.Dpi;
        string path = RunRecording.StartPath(Options.Record!);
        try
        {
            m_RecordStart.Write(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_RecordStartFailed = true;
            Log.Error($"[Recording] The start of the recording could not be written to {path}: {e.Message}");
        }
    }

    private bool m_RecordStartWritten, m_RecordStartFailed, m_FrameReportFailed;

    /// <summary>
    /// Whether an output of the run (the recording, its start, the frame report) could not be
    /// written; each failure was logged once. Known once the host is disposed.
    /// </summary>
    public bool OutputFailed => m_RecordStartFailed || m_FrameReportFailed || m_Recording is { Failed: true };

    /// <summary>Runs one frame with the given unscaled delta.</summary>
    protected void RunFrame(float unscaledDelta, double realtime)
    {
        if (m_Disposed) throw new ObjectDisposedException(GetType().Name);
        Report?.FrameStarting();
        RenderCounters.BeginFrame();
        FrameLoop.RunFrame(unscaledDelta, realtime);
        FramesRun++;
    }

    /// <summary>Runs frames until <see cref="HostOptions.Frames"/> is reached or the app quits; returns the exit code.</summary>
    public abstract int Run();

    /// <summary>Sends the quit notifications once.</summary>
    protected void SendQuit()
    {
        if (m_QuitSent) return;
        m_QuitSent = true;
        Application.RaiseQuitting();
    }

    public void SendPause(bool paused)
    {
        m_Recording?.NotePause(paused);
        Application.RaisePaused(paused);
    }

    public void SendFocus(bool focused)
    {
        m_Recording?.NoteFocus(focused);
        Application.RaiseFocus(focused);
    }

    /// <summary>Quits: notifications, then every object destroyed and the engine reset.</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        try
        {
            SendQuit();
            if (Report != null && Options.FrameReport != null)
            {
                Report.FrameStarting(); // closes the last frame
                m_FrameReportFailed = !Report.Write(Options.FrameReport);
            }
            // Objects go first, while the backends they may release into still exist.
            EngineRuntime.Reset();
        }
        finally
        {
            if (m_Recording != null)
            {
                m_Recording.Dispose();
                if (!m_Recording.Failed) Log.Info($"[Recording] Recorded {m_Recording.Frames} frames to {Options.Record}.");
            }
            RunRecording.IsRecording = RunRecording.IsReplaying = false;
            OnDisposing();
            if (s_Current == this) s_Current = null;
            if (m_TemporaryDataDir != null)
            {
                try { Directory.Delete(m_TemporaryDataDir, true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDisposing() { }
}
