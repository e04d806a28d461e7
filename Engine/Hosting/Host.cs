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

    protected Host(HostOptions options)
    {
        // A bad data folder is refused before any engine state changes.
        string? dataDir = options.DataDir == null ? null : HostOptions.PrepareDataFolder(options.DataDir);
        Options = options;
        s_Current?.Dispose();
        EngineRuntime.Reset();
        s_Current = this;
        // Every draw of the run follows from one seed, so a run given the same seed draws the same.
        RandomSource.InitState(options.Seed ?? Environment.TickCount);

        Application.ProductName = options.ProductName;
        Application.IsDebugBuild = options.Debug;
        Application.IsPlaytestBuild = options.Playtest;
        Log.ConsoleLevel = options.ConsoleLevel;
        if (options.DataDir != null)
        {
            Application.PersistentDataPath = dataDir!;
        }
        else if (options.Headless)
        {
            m_TemporaryDataDir = Path.Combine(Path.GetTempPath(), "rnx-" + Guid.NewGuid().ToString("N"));
            Application.PersistentDataPath = m_TemporaryDataDir;
        }
        if (options.LogToFile) Log.OpenFile(Path.Combine(Application.PersistentDataPath, "log.txt"));
        Screen.SetSize(options.Width, options.Height);
        Application.IsPlaying = true;
        if (options.FrameReport != null || options.Debug)
            Report = new FrameReport(options.Headless ? "headless" : "window", live: options.Debug);
    }

    /// <summary>The frame measurements of this run, kept with <c>--frame-report</c> or <c>--debug</c>; null otherwise.</summary>
    public FrameReport? Report { get; }

    public HostOptions Options { get; }

    /// <summary>Frames this host has run.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Loads a registered scene at once, before the next frame.</summary>
    public void LoadFirstScene(int buildIndex = 0) => SceneManager.LoadNow(buildIndex);

    /// <summary>Runs one frame with the given unscaled delta.</summary>
    protected void RunFrame(float unscaledDelta, double realtime)
    {
        if (m_Disposed) throw new ObjectDisposedException(GetType().Name);
        Report?.FrameStarting();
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

    public void SendPause(bool paused) => Application.RaisePaused(paused);

    public void SendFocus(bool focused) => Application.RaiseFocus(focused);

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
                Report.Write(Options.FrameReport);
            }
            // Objects go first, while the backends they may release into still exist.
            EngineRuntime.Reset();
        }
        finally
        {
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
