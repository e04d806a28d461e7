using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// What the engine asked of the graphics device this frame: each mesh draw, each instanced draw
/// and each draw of the immediate batch the engine flushes, in every pass. Reset as each frame starts.
/// </summary>
public static class RenderCounters
{
    public static int DrawCalls { get; private set; }
    public static long Triangles { get; private set; }
    public static int VisibleRenderers { get; private set; }

    internal static void AddDraw(long triangles)
    {
        DrawCalls++;
        Triangles += triangles;
    }

    internal static void AddVisible(int renderers) => VisibleRenderers += renderers;

    internal static void BeginFrame()
    {
        DrawCalls = 0;
        Triangles = 0;
        VisibleRenderers = 0;
    }
}

/// <summary>
/// Measures frames: the period between frame starts, the work time (the period less the frame
/// cap's wait), the process's processor time (the renderer's threads included), the draws the
/// engine issued, and what the main thread allocated. Written as JSON at exit for
/// <c>--frame-report</c>; with <c>--debug</c> a summary of the last second shows on the overlay.
/// </summary>
public sealed class FrameReport
{
    /// <summary>Frames left out at the start: first uploads, shader compiles and the JIT.</summary>
    public const int WARM_UP_FRAMES = 60;

    private const int LIVE_WINDOW = 60;

    private readonly string m_HostKind;
    private readonly double[] m_LoadAverage;
    private readonly int m_Cores = Environment.ProcessorCount;
    private readonly Dictionary<string, string> m_Notes = new(StringComparer.Ordinal);
    private readonly bool m_Live;

    private Sample[] m_Samples = new Sample[1024];
    private int m_Count;
    private int m_FramesSeen;
    private bool m_Started;
    private long m_FrameStart;
    private double m_CpuStart;
    private long m_AllocStart;
    private readonly int[] m_GcAtWarmUp = new int[3];
    private double m_PendingWait;

    private struct Sample
    {
        public float PeriodMs, WorkMs, CpuMs;
        public int DrawCalls, Visible;
        public long Triangles, Allocated;
    }

    public FrameReport(string hostKind, bool live)
    {
        m_HostKind = hostKind;
        m_Live = live;
        m_LoadAverage = ReadLoadAverage();
        KeepFiguresBand();
    }

    // A window shows the overlay from the start: its whole band, the figures and the notes under
    // them, stays out of the safe area all along, so no screen moves when a line first appears.
    private void KeepFiguresBand()
    {
        if (m_Live && m_HostKind == "window") Screen.TopInset = DebugOverlay.Band;
    }

    /// <summary>Frames measured after the warm-up.</summary>
    public int MeasuredFrames => m_Count;

    /// <summary>A line of text about the run the file carries as it stands (the renderer, multisampling).</summary>
    public void SetNote(string key, string value) => m_Notes[key] = value;

    /// <summary>Called at the start of every frame, before the loop runs it.</summary>
    public void FrameStarting()
    {
        long now = Stopwatch.GetTimestamp();
        double cpu = ProcessCpuSeconds();
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        if (m_Started)
        {
            double period = Stopwatch.GetElapsedTime(m_FrameStart, now).TotalMilliseconds;
            var s = new Sample
            {
                PeriodMs = (float)period,
                WorkMs = (float)Math.Max(0.0, period - m_PendingWait * 1000.0),
                CpuMs = (float)((cpu - m_CpuStart) * 1000.0),
                DrawCalls = RenderCounters.DrawCalls,
                Triangles = RenderCounters.Triangles,
                Visible = RenderCounters.VisibleRenderers,
                Allocated = alloc - m_AllocStart,
            };
            m_FramesSeen++;
            if (m_FramesSeen == WARM_UP_FRAMES)
            {
                m_GcAtWarmUp[0] = GC.CollectionCount(0);
                m_GcAtWarmUp[1] = GC.CollectionCount(1);
                m_GcAtWarmUp[2] = GC.CollectionCount(2);
            }
            else if (m_FramesSeen > WARM_UP_FRAMES)
            {
                if (m_Count == m_Samples.Length) Array.Resize(ref m_Samples, m_Count * 2);
                m_Samples[m_Count++] = s;
                if (m_Live && m_Count % 30 == 0) ShowLive();
            }
        }
        m_Started = true;
        m_PendingWait = 0;
        m_FrameStart = now;
        m_CpuStart = cpu;
        // The report's own bookkeeping above is not the frame's.
        m_AllocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Closes the last frame: nothing after it (a reference loop, the exit) counts as one.</summary>
    public void EndFrames()
    {
        FrameStarting();
        m_Started = false;
    }

    /// <summary>Load at start at or above which the figures are judged as ratios to the bare loop.</summary>
    public const double BUSY_LOAD = 4.0;

    private readonly List<float> m_BareCpu = new();
    private readonly List<float> m_BareWork = new();

    /// <summary>One frame of the bare reference loop run beside this run: its work and its process processor time.</summary>
    public void AddBareFrame(double workMs, double cpuMs)
    {
        m_BareWork.Add((float)workMs);
        m_BareCpu.Add((float)cpuMs);
    }

    /// <summary>The time the frame cap waited in the frame now ending.</summary>
    public void AddWait(double seconds) => m_PendingWait += seconds;

    private void ShowLive()
    {
        int from = Math.Max(0, m_Count - LIVE_WINDOW);
        double work = 0, cpu = 0, period = 0, alloc = 0, draws = 0, tris = 0, visible = 0;
        float worst = 0;
        for (int i = from; i < m_Count; i++)
        {
            ref var s = ref m_Samples[i];
            period += s.PeriodMs; work += s.WorkMs; cpu += s.CpuMs; alloc += s.Allocated;
            draws += s.DrawCalls; tris += s.Triangles; visible += s.Visible;
            worst = Math.Max(worst, s.WorkMs);
        }
        int n = m_Count - from;
        KeepFiguresBand();
        DebugOverlay.SetFigure(0, string.Create(CultureInfo.InvariantCulture,
            $"{1000.0 / (period / n):0} fps  work {work / n:0.0} ms (worst {worst:0.0})  cpu {cpu / n:0.0} ms"));
        DebugOverlay.SetFigure(1, string.Create(CultureInfo.InvariantCulture,
            $"draws {draws / n:0}  tris {tris / n:0}  visible {visible / n:0}  alloc {alloc / n:0} B"));
    }

    /// <summary>The report as JSON.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("host", m_HostKind);
            w.WriteNumber("warmUpFramesSkipped", WARM_UP_FRAMES);
            w.WriteNumber("frames", m_Count);
            w.WriteNumber("frameCap", Application.TargetFrameRate);
            w.WriteStartArray("loadAverageAtStart");
            foreach (var l in m_LoadAverage) w.WriteNumberValue(l);
            w.WriteEndArray();
            w.WriteNumber("cores", m_Cores);
            foreach (var (key, value) in m_Notes) w.WriteString(key, value);
            WriteStats(w, "periodMs", s => s.PeriodMs);
            WriteStats(w, "workMs", s => s.WorkMs);
            WriteStats(w, "processCpuMs", s => s.CpuMs);
            WriteStats(w, "drawCalls", s => s.DrawCalls);
            WriteStats(w, "triangles", s => s.Triangles);
            WriteStats(w, "visibleRenderers", s => s.Visible);
            WriteStats(w, "allocatedBytesPerFrame", s => s.Allocated);
            WriteBareReference(w);
            w.WriteStartObject("garbageCollections");
            w.WriteNumber("gen0", GC.CollectionCount(0) - m_GcAtWarmUp[0]);
            w.WriteNumber("gen1", GC.CollectionCount(1) - m_GcAtWarmUp[1]);
            w.WriteNumber("gen2", GC.CollectionCount(2) - m_GcAtWarmUp[2]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The bare loop's figures and the run's medians as ratios to them, and which of the two the
    /// run is judged by: the figures themselves on a quiet machine, the ratios on a busy one.
    /// </summary>
    private void WriteBareReference(Utf8JsonWriter w)
    {
        bool busy = m_LoadAverage.Length > 0 && m_LoadAverage[0] >= BUSY_LOAD;
        w.WriteString("judgedBy", m_BareCpu.Count == 0 ? "figures" : busy ? "ratios to the bare loop (load at start 4 or more)" : "figures (load at start below 4)");
        if (m_BareCpu.Count == 0) return;
        double bareCpu = Median(m_BareCpu), bareWork = Median(m_BareWork);
        w.WriteStartObject("bareLoop");
        w.WriteString("what", "an empty frame (clear and present) under the same frame cap, before and after the run");
        w.WriteNumber("frames", m_BareCpu.Count);
        w.WriteNumber("processCpuMsMedian", Round(bareCpu));
        w.WriteNumber("workMsMedian", Round(bareWork));
        w.WriteEndObject();
        w.WriteStartObject("ratioToBareLoop");
        if (m_Count > 0)
        {
            var cpu = new double[m_Count];
            var work = new double[m_Count];
            for (int i = 0; i < m_Count; i++) (cpu[i], work[i]) = (m_Samples[i].CpuMs, m_Samples[i].WorkMs);
            Array.Sort(cpu);
            Array.Sort(work);
            if (bareCpu > 0) w.WriteNumber("processCpuMsMedian", Round(Percentile(cpu, 0.5) / bareCpu));
            if (bareWork > 0) w.WriteNumber("workMsMedian", Round(Percentile(work, 0.5) / bareWork));
        }
        w.WriteEndObject();
    }

    private static double Median(List<float> values)
    {
        var sorted = new double[values.Count];
        for (int i = 0; i < sorted.Length; i++) sorted[i] = values[i];
        Array.Sort(sorted);
        return Percentile(sorted, 0.5);
    }

    private void WriteStats(Utf8JsonWriter w, string name, Func<Sample, double> field)
    {
        var values = new double[m_Count];
        double sum = 0;
        for (int i = 0; i < m_Count; i++) sum += values[i] = field(m_Samples[i]);
        Array.Sort(values);
        w.WriteStartObject(name);
        if (m_Count > 0)
        {
            w.WriteNumber("median", Round(Percentile(values, 0.5)));
            w.WriteNumber("p95", Round(Percentile(values, 0.95)));
            w.WriteNumber("p99", Round(Percentile(values, 0.99)));
            w.WriteNumber("worst", Round(values[^1]));
            w.WriteNumber("mean", Round(sum / m_Count));
        }
        w.WriteEndObject();
    }

    private static double Round(double v) => Math.Round(v, 3);

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>Writes the report; false when the path cannot be written (logged once, not thrown).</summary>
    public bool Write(string path)
    {
        try
        {
            // Whole or not at all, as the stores write their files.
            DataFiles.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[FrameReport] The frame report could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private static double[] ReadLoadAverage()
    {
        try
        {
            if (!File.Exists("/proc/loadavg")) return Array.Empty<double>();
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            var result = new double[3];
            for (int i = 0; i < 3; i++) result[i] = double.Parse(parts[i], CultureInfo.InvariantCulture);
            return result;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return Array.Empty<double>();
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int CLOCK_PROCESS_CPUTIME_ID = 2;
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    /// <summary>
    /// The calling thread's processor time in milliseconds (Linux), or NaN: on a shared machine the
    /// wall time of a frame also holds the time the thread waited for a core, this does not.
    /// </summary>
    internal static double ThreadCpuMs()
    {
        if (s_NoClock) return double.NaN;
        try { return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }
    private static bool s_NoClock = !OperatingSystem.IsLinux();

    /// <summary>The process's processor time, every thread: read without allocating where the system allows.</summary>
    internal static double ProcessCpuSeconds()
    {
        if (!s_NoClock)
        {
            try
            {
                if (ClockGetTime(CLOCK_PROCESS_CPUTIME_ID, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            s_NoClock = true;
        }
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalSeconds;
    }
}
