using System.Diagnostics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Runs the engine in a resizable window of a phone's portrait shape. Escape does not quit;
/// minimising and focus map to the pause and focus notifications; closing maps to quit.
/// </summary>
public sealed class WindowHost : Host
{
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private readonly RaylibRenderBackend m_Renderer;
    private readonly RaylibInputSource m_Device = new();
    private bool m_WasMinimised;
    private bool m_WasFocused = true;

    public WindowHost(HostOptions options) : base(RequireDisplay(options))
    {
        OpenWindow(options);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The frame cap is the host's own (see WaitForFrameCap), so the report knows the wait and
        // the input is sampled while it waits.
        Raylib.SetTargetFPS(0);
        // The system reports a scale, not a density: 96 dpi per unit of scale, never zero.
        float dpiScale = Raylib.GetWindowScaleDPI().X;
        Screen.Dpi = 96f * (dpiScale > 0f && float.IsFinite(dpiScale) ? dpiScale : 1f);
        m_Renderer = new RaylibRenderBackend();
        EngineRuntime.Renderer = m_Renderer;
        AudioEngine.InstallWindowDevice();
        UseDevice(m_Device);
        Report?.SetNote("renderer", DeviceLog.RendererName ?? "unknown");
        Report?.SetNote("msaa", Multisampled ? "4x" : "off");
        Report?.SetNote("msaaChoice", MsaaChoice);
    }

    /// <summary>Whether the window was opened with 4x multisampling.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>How multisampling was chosen, and what the choice cost at start-up.</summary>
    public string MsaaChoice { get; private set; } = string.Empty;

    /// <summary>
    /// Opens the window. Multisampling is asked for before the window exists, but the renderer is
    /// known only after, and the window library's flags only add up from one opening to the next:
    /// so the window opens without it, and where the renderer is not a software rasteriser (on one,
    /// 4x costs several times the frame) it opens once more with it, before the first frame.
    /// <c>--msaa</c> skips the choice.
    /// </summary>
    private void OpenWindow(HostOptions options)
    {
        DeviceLog.Install();
        bool msaa = options.Msaa ?? false;
        OpenRetrying(options, msaa);
        if (options.Msaa != null)
            MsaaChoice = "--msaa " + (msaa ? "on" : "off");
        else if (DeviceLog.IsSoftwareRenderer)
        {
            MsaaChoice = "software renderer: multisampling off";
            Log.Info($"[WindowHost] The renderer \"{DeviceLog.RendererName}\" rasterises in software: multisampling is off.");
        }
        else
        {
            long start = Stopwatch.GetTimestamp();
            KeepGraphicsLibrariesLoaded();
            Raylib.CloseWindow();
            msaa = true;
            OpenRetrying(options, msaa);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            MsaaChoice = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"hardware renderer: reopened with multisampling ({ms:0} ms at start-up)");
        }
        Multisampled = msaa;
    }

    /// <summary>
    /// Closing the window unloads the graphics driver's libraries, and opening it again may map them
    /// elsewhere while pointers into the old copies survive: a crash on reopening. Holding a
    /// reference to every library loaded now keeps them where they are.
    /// </summary>
    private static void KeepGraphicsLibrariesLoaded()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int at = line.IndexOf('/');
                if (at < 0 || !line.Contains(".so", StringComparison.Ordinal)) continue;
                var path = line[at..];
                if (seen.Add(path)) System.Runtime.InteropServices.NativeLibrary.TryLoad(path, out _);
            }
        }
        catch (IOException) { }
    }

    /// <summary>A busy display server may refuse the connection for a moment after the last window closed.</summary>
    private static void OpenRetrying(HostOptions options, bool msaa)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Open(options, msaa);
                return;
            }
            catch (InvalidOperationException) when (attempt < 4)
            {
                Thread.Sleep(250);
            }
        }
    }

    private static void Open(HostOptions options, bool msaa)
    {
        // Info while the window opens: the renderer's name is logged then.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetConfigFlags(msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.ProductName);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
    }

    private static HostOptions RequireDisplay(HostOptions options)
    {
        if (HostOptions.MissingDisplayReason() is { } reason) throw new InvalidOperationException(reason);
        return options;
    }

    /// <summary>Frames of the bare reference loop a frame report runs before and after the run.</summary>
    public const int BARE_LOOP_FRAMES = 60;

    public override int Run()
    {
        RunBareLoop(BARE_LOOP_FRAMES);
        double last = m_Clock.Elapsed.TotalSeconds;
        double runRealtime = 0d;
        for (int frame = 0; Options.Frames < 0 || frame < Options.Frames; frame++)
        {
            if (CloseRequested || Application.QuitRequested) break;
            float delta = 0f;
            PlaceGameArea();
            if (Replaying)
            {
                if (!TakeReplayFrame(ref delta)) break;
            }
            else PumpWindowState();
            if (Options.Screenshot != null && Options.Frames >= 0 && frame == Options.Frames - 1)
                m_Renderer.RequestScreenshot(Options.Screenshot);
            double now = m_Clock.Elapsed.TotalSeconds;
            if (!Replaying) delta = (float)(now - last);
            last = now;
            double realtime = now;
            if (OnRecordedClock)
            {
                runRealtime += MathF.Max(0f, delta);
                realtime = runRealtime;
            }
            RunFrame(delta, realtime);
            WaitForFrameCap(now);
        }
        if (Options.Screenshot != null && Options.Frames < 0)
            Log.Warning("[WindowHost] --screenshot needs --frames to know which frame is the last.");
        if (Report != null && Options.FrameReport != null)
        {
            Report.EndFrames();
            RunBareLoop(BARE_LOOP_FRAMES);
        }
        SendQuit();
        // A picture that could not be written fails the run, whatever else went well (the error
        // was logged once, when the write failed). A run that quits before its last frame takes none.
        return m_Renderer.ScreenshotFailed ? 2 : 0;
    }

    /// <summary>
    /// Waits out the rest of the frame at <see cref="Application.TargetFrameRate"/> (0 or less: no cap),
    /// sampling the input meanwhile, so that a press and release between two frames both reach the
    /// input queue. Deadlines follow each other, so a late wake-up is made up in the next frame; a
    /// frame that ran long starts the count again rather than rushing the ones after it.
    /// </summary>
    private void WaitForFrameCap(double frameStart)
    {
        // What the window's poll at the end of drawing brought.
        Input.SampleDevice();
        int target = Application.TargetFrameRate;
        if (target <= 0)
        {
            m_Deadline = 0;
            return;
        }
        double period = 1.0 / target;
        m_Deadline = m_Deadline <= 0 || frameStart - m_Deadline > period ? frameStart + period : m_Deadline + period;
        double start = m_Clock.Elapsed.TotalSeconds;
        if (m_Deadline - start <= 0) return;
        double now;
        while ((now = m_Clock.Elapsed.TotalSeconds) < m_Deadline)
        {
            if (m_Deadline - now > 0.0015) Thread.Sleep(1);
            else Thread.Yield();
            Input.SampleDevice();
        }
        Report?.AddWait(m_Clock.Elapsed.TotalSeconds - start);
    }

    private double m_Deadline;

    /// <summary>
    /// Whether the window was asked to close (its close button, or the window manager's close
    /// request). The window library keeps that request only until its next poll of events, and the
    /// device is polled many times a frame (at the end of drawing, between physics steps, through
    /// the frame cap's wait): each sample notes it before polling again.
    /// </summary>
    private bool CloseRequested => m_Device.CloseRequested || Raylib.WindowShouldClose();

    /// <summary>
    /// For a frame report: empty frames (a clear and a present) under the same frame cap, so that
    /// on a busy machine the run's figures can be read as ratios to what the bare device costs
    /// at the same time. Each frame's processor time runs from its start to the next one's.
    /// </summary>
    private void RunBareLoop(int frames)
    {
        if (Report == null || Options.FrameReport == null) return;
        int target = Application.TargetFrameRate;
        double period = target > 0 ? 1.0 / target : 0.0;
        var clear = new Raylib_cs.Color(20, 23, 33, 255);
        for (int f = 0; f < frames; f++)
        {
            double start = m_Clock.Elapsed.TotalSeconds;
            double cpu = FrameReport.ProcessCpuSeconds();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.EndDrawing();
            double work = m_Clock.Elapsed.TotalSeconds - start;
            while (m_Clock.Elapsed.TotalSeconds < start + period) Thread.Sleep(1);
            Report.AddBareFrame(work * 1000.0, (FrameReport.ProcessCpuSeconds() - cpu) * 1000.0);
        }
    }

    /// <summary>Fits the game's screen, of the phone's shape the host was opened with, into the window as it is now.</summary>
    private void PlaceGameArea() => GameArea.Place(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Options.Width, Options.Height,
        Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    private void PumpWindowState()
    {
        var area = GameArea.InWindow;
        Screen.SetSize((int)area.Width, (int)area.Height);
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != m_WasMinimised)
        {
            m_WasMinimised = minimised;
            SendPause(minimised);
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != m_WasFocused)
        {
            m_WasFocused = focused;
            SendFocus(focused);
        }
    }

    protected override void OnDisposing()
    {
        GpuTextures.ReleaseAll();
        m_Renderer?.Release(); // null when the window failed to open
        if (!Raylib.IsWindowReady()) return;
        // A later window in this process must not find the driver's libraries moved (see OpenWindow).
        KeepGraphicsLibrariesLoaded();
        Raylib.CloseWindow();
    }
}

/// <summary>Keyboard and mouse from the window; screen y is flipped to a bottom-left origin.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode Key, KeyboardKey Native)[] s_Map = BuildMap();

    private static (KeyCode, KeyboardKey)[] BuildMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.BackQuote, KeyboardKey.Grave),
        });
        return map.ToArray();
    }

    private readonly bool[] m_Keys = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly bool[] m_Buttons = new bool[3];
    private System.Numerics.Vector2 m_Mouse = new(float.NaN, float.NaN);
    private static readonly Dictionary<KeyboardKey, KeyCode> s_ByNative = BuildReverse();

    private static Dictionary<KeyboardKey, KeyCode> BuildReverse()
    {
        var d = new Dictionary<KeyboardKey, KeyCode>();
        foreach (var (key, native) in s_Map) d[native] = key;
        return d;
    }

    private static readonly MouseButton[] s_Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    /// <summary>
    /// Reads the window's events since the last sample and queues what changed. The window library
    /// keeps only the latest state of a key between two of its polls, but lists every key pressed:
    /// a key pressed and let go between two samples is queued as both.
    /// </summary>
    public void Sample(InputQueue queue)
    {
        // What the window's own poll at the end of drawing brought is read before polling again,
        // which would forget the keys and characters it listed, and the close request with them.
        Read(queue);
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        Raylib.PollInputEvents();
        Read(queue);
    }

    /// <summary>Whether a poll brought a request to close the window; it stays set once seen.</summary>
    public bool CloseRequested { get; private set; }

    private void Read(InputQueue queue)
    {
        var m = Raylib.GetMousePosition();
        if (m != m_Mouse)
        {
            m_Mouse = m;
            queue.PointerTo(GameArea.FromWindow(m.X, m.Y));
        }
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown(s_Buttons[b]);
            if (down == m_Buttons[b]) continue;
            m_Buttons[b] = down;
            queue.Button(b, down);
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!s_ByNative.TryGetValue((KeyboardKey)k, out var key) || m_Keys[(int)key]) continue;
            m_Keys[(int)key] = true;
            queue.Key(key, true);
        }
        foreach (var (key, native) in s_Map)
        {
            bool down = Raylib.IsKeyDown(native);
            if (down == m_Keys[(int)key]) continue;
            m_Keys[(int)key] = down;
            queue.Key(key, down);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) queue.Scroll(new Vector2(wheel.X, wheel.Y));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) queue.Type((char)c);
            else queue.Type(char.ConvertFromUtf32(c));
        }
    }
}

/// <summary>
/// Draws through the graphics device: clears the screen, then the debug lines in world space and
/// the overlay text on top. The engine's left-handed world is mirrored on z once, here.
/// </summary>
internal sealed class RaylibRenderBackend : IRenderBackend
{
    private string? m_ScreenshotPath;

    public Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.13f, 1f);

    /// <summary>The view the debug lines are drawn from while the scene has no main camera.</summary>
    public Camera3D DebugCamera = new()
    {
        Position = new System.Numerics.Vector3(0f, 10f, 10f),
        Target = System.Numerics.Vector3.Zero,
        Up = new System.Numerics.Vector3(0f, 1f, 0f),
        FovY = 60f,
        Projection = CameraProjection.Perspective,
    };

    public static System.Numerics.Vector3 ToDevice(Vector3 v) => DeviceSpace.Point(v);

    private const uint GL_DEPTH_BUFFER_BIT = 0x100, GL_STENCIL_BUFFER_BIT = 0x400, GL_COLOR_BUFFER_BIT = 0x4000;

    /// <summary>
    /// The device's own clear, as the window library loaded it (null where the library does not
    /// export its pointer). The library's clear leaves the stencil alone, and the window's depth
    /// buffer shares its words with a stencil nothing uses: keeping it makes the software
    /// rasteriser read and mask every word, where clearing both is a plain fill.
    /// </summary>
    private static unsafe readonly delegate* unmanaged<uint, void> s_GlClear = FindGlClear();

    private static unsafe delegate* unmanaged<uint, void> FindGlClear()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(library, "glad_glClear", out var slot)) return null;
        return (delegate* unmanaged<uint, void>)*(nint*)slot;
    }

    /// <summary>Clears the colour and (with the stencil beside it) the depth of the bound target, or either alone.</summary>
    public static unsafe void Clear(Raylib_cs.Color color, bool colour = true, bool depth = true)
    {
        var clear = s_GlClear;
        if (clear == null)
        {
            if (!colour) Rlgl.ColorMask(false, false, false, false);
            if (!depth) Rlgl.DisableDepthMask();
            Raylib.ClearBackground(color);
            if (!colour) Rlgl.ColorMask(true, true, true, true);
            if (!depth) Rlgl.EnableDepthMask();
            return;
        }
        if (colour) Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        clear((colour ? GL_COLOR_BUFFER_BIT : 0u) | (depth ? GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT : 0u));
    }

    public static Raylib_cs.Color ToDevice(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public void Render()
    {
        DeviceBatch.Install();
        Raylib.BeginDrawing();
        // A first camera that clears the whole screen paints over this clear: one is enough.
        // The same for a plain opaque picture the canvases lay over the whole screen first.
        GameArea.Apply();
        if (!ScenePass.FirstCameraClearsScreen() && !UIRenderPass.CoversScreen()) Clear(ToDevice(ClearColor));
        GameArea.ClearBars();
        var passes = RenderPasses.All;
        for (int i = 0; i < passes.Count; i++)
        {
            try { passes[i].Draw(); }
            catch (Exception e) { Log.Exception(e); }
        }
        DrawDebugLines();
        DrawOverlay();
    }

    private void DrawDebugLines()
    {
        var lines = DebugDraw.Lines;
        if (lines.Count == 0) return;
        // Drawn from the scene's main camera, or from the fixed debug view when there is none.
        bool fromScene = ScenePass.BeginMainCamera();
        if (!fromScene) Raylib.BeginMode3D(DebugCamera);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Raylib.DrawLine3D(ToDevice(l.Start), ToDevice(l.End), ToDevice(l.Color));
        }
        if (fromScene) ScenePass.EndMainCamera();
        else Raylib.EndMode3D();
    }

    private static void DrawOverlay()
    {
        bool any = false;
        for (int row = 0; row < DebugOverlay.ROWS && !any; row++) any = DebugOverlay.RowText(row) != null;
        if (!any) return;
        // Over everything: the passes leave the depth test on, and the scene's depth would cut the glyphs.
        DeviceBatch.Flush();
        Rlgl.DisableDepthTest();
        GameArea.Apply();
        DebugOverlay.MeasureText = s_MeasureText;
        for (int row = 0; row < DebugOverlay.ROWS; row++)
        {
            var text = DebugOverlay.RowText(row);
            if (string.IsNullOrEmpty(text)) continue;
            // Each row is cut at the game screen's edge (and short of the frame counter on its row).
            var clip = DebugOverlay.RowClip(row);
            GameArea.Scissor(clip.X, clip.Y, clip.Width, clip.Height);
            int y = Screen.Height - (int)clip.YMax;
            Raylib.DrawText(text, DebugOverlay.LEFT + 2, y + 2, DebugOverlay.FONT_SIZE, new Raylib_cs.Color(0, 0, 0, 200));
            Raylib.DrawText(text, DebugOverlay.LEFT, y, DebugOverlay.FONT_SIZE, Raylib_cs.Color.RayWhite);
            GameArea.EndScissor();
        }
        DeviceBatch.Flush();
        Rlgl.EnableDepthTest();
    }

    private static readonly Func<string, float> s_MeasureText = text => Raylib.MeasureText(text, DebugOverlay.FONT_SIZE);

    public void Present()
    {
        DeviceBatch.Flush();
        if (m_ScreenshotPath != null)
        {
            var image = Raylib.LoadImageFromScreen();
            string? problem = null;
            try
            {
                // Encoded here and written whole, so a short write is an error and leaves no part of a picture.
                DataFiles.WriteAtomically(m_ScreenshotPath, Texture2D.EncodePng(image));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
            {
                problem = e.Message;
            }
            if (problem != null)
            {
                ScreenshotFailed = true;
                Log.Error($"[WindowHost] The screenshot could not be written to {m_ScreenshotPath}: {problem}");
            }
            Raylib.UnloadImage(image);
            m_ScreenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    /// <summary>Whether a requested picture failed to reach its file (reported once, when it failed).</summary>
    public bool ScreenshotFailed { get; private set; }

    public void Release() => DeviceBatch.Release();

    public bool RequestScreenshot(string path)
    {
        m_ScreenshotPath = path;
        return true;
    }
}
