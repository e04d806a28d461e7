/*
 * Runs the headless host for a number of frames and checks the JSON frame report it leaves behind.
 * RunHeadless owns the temporary file: it steps the host, disposes it so that the report gets
 * written, and returns the parsed root. The other tests cover a report path that cannot be
 * written, which must end in a logged error, and the renderer name DeviceLog takes from a graphics
 * log line.
 */
using System.Text.Json;
using Raylib_cs;

namespace Engine.Tests.Hosting;

public class FrameReportTests
{
    private static JsonElement RunHeadless(int frames, Action? perFrame = null)
    {
        var path = Path.Combine(Path.GetTempPath(), "rnx-frames-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The block has to close before the file is read, as the report is written when the
            // host is disposed.
            using (var host = new HeadlessHost(new HostOptions { FrameReport = path, LogToFile = false, ConsoleLevel = LogLevel.Error }))
            {
                SceneManager.Register(0, "Empty", _ => new SceneObject("Camera").AddComponent<Camera>());
                host.LoadFirstScene(0);
                for (int i = 0; i < frames; i++)
                {
                    // Runs just before the step, so what it allocates falls into the measured
                    // frames.
                    perFrame?.Invoke();
                    host.Step();
                }
            }
            // The clone does not depend on the parsed document, so it can be returned by itself.
            return JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void TheHeadlessHostWritesTheReportAtExitLeavingOutTheWarmUp()
    {
        var report = RunHeadless(100);
        Assert.Equal("headless", report.GetProperty("host").GetString());
        Assert.Equal(FrameReport.WARM_UP_FRAMES, report.GetProperty("warmUpFramesSkipped").GetInt32());
        Assert.Equal(100 - FrameReport.WARM_UP_FRAMES, report.GetProperty("frames").GetInt32());
        Assert.Equal(Environment.ProcessorCount, report.GetProperty("cores").GetInt32());
        // Linux gives three load averages, over one, five and fifteen minutes.
        if (OperatingSystem.IsLinux()) Assert.Equal(3, report.GetProperty("loadAverageAtStart").GetArrayLength());
        foreach (var name in new[] { "periodMs", "workMs", "processCpuMs", "drawCalls", "triangles", "visibleRenderers", "allocatedBytesPerFrame" })
        {
            var stats = report.GetProperty(name);
            double median = stats.GetProperty("median").GetDouble(), p95 = stats.GetProperty("p95").GetDouble(), worst = stats.GetProperty("worst").GetDouble();
            double p99 = stats.GetProperty("p99").GetDouble();
            // Percentiles of one set of samples can never fall as the rank rises; the message
            // shows the four numbers if they do.
            Assert.True(median <= p95 && p95 <= p99 && p99 <= worst, $"{name}: {median} {p95} {p99} {worst}");
        }
        Assert.True(report.GetProperty("periodMs").GetProperty("worst").GetDouble() > 0);
        // An empty steady frame allocates nothing: the report's own bookkeeping is not counted.
        Assert.Equal(0, report.GetProperty("allocatedBytesPerFrame").GetProperty("median").GetDouble());
    }

    [Fact]
    public void AllocationsAndCollectionsOfSteadyFramesAreCounted()
    {
        var report = RunHeadless(90, () => { _ = new byte[4000]; });
        // The array takes its 4000 bytes plus a small object header, so the median lies slightly
        // above 4000. The upper bound would catch the array being counted twice.
        Assert.InRange(report.GetProperty("allocatedBytesPerFrame").GetProperty("median").GetDouble(), 4000, 8000);
        Assert.True(report.GetProperty("garbageCollections").GetProperty("gen0").GetInt32() >= 0);
    }

    [Fact]
    public void AReportThatCannotBeWrittenIsLoggedNotThrown()
    {
        var file = Path.GetTempFileName();
        try
        {
            var errors = new List<string>();
            // The report's folder is in truth a regular file, so the path cannot be created on any
            // platform.
            using (var host = new HeadlessHost(new HostOptions { FrameReport = Path.Combine(file, "report.json"), LogToFile = false, ConsoleLevel = LogLevel.Exception }))
            {
                Log.EntryWritten += e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
                host.Step(3);
                // Disposing here triggers the failing write; the end of the block disposes the
                // host a second time, which it has to tolerate.
                host.Dispose();
            }
            Assert.Contains(errors, e => e.Contains("[FrameReport]"));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData(TraceLogLevel.Info, "GL:     > Renderer: llvmpipe (LLVM 15.0.6, 256 bits)", "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(TraceLogLevel.Info, "    > Renderer: softpipe", "softpipe", true)]
    [InlineData(TraceLogLevel.Info, "    > Renderer: Software Rasterizer (swrast)", "Software Rasterizer (swrast)", true)]
    [InlineData(TraceLogLevel.Info, "    > Renderer: Mesa Intel(R) UHD Graphics 620", "Mesa Intel(R) UHD Graphics 620", false)]
    public void TheRendererIsReadFromTheDeviceLog(TraceLogLevel level, string line, string name, bool software)
    {
        // The result is kept in static properties, so each case must replace what the previous one
        // left. The name is everything after "Renderer: ", with or without the "GL:" prefix.
        DeviceLog.Take(level, line);
        Assert.Equal(name, DeviceLog.RendererName);
        Assert.Equal(software, DeviceLog.IsSoftwareRenderer);
    }
}
