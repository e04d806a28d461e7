/*
 * Runs the game once per row in a real window, has it write a JSON frame report into a temp
 * folder, and checks the parsed fields. The rows leave multisampling to the program, force it on
 * or force it off. The renderer named in the report decides what the first row should have chosen,
 * so that expectation is settled only after the run.
 */
using System.Text.Json;

namespace korvane.RNX.Tests;

/// <summary>The frame report of a window run: the draws it counts and how multisampling was chosen.</summary>
public class FrameReportWindowTests
{
    [SkippableTheory]
    [InlineData("", null)]
    [InlineData("--msaa on", "4x")]
    [InlineData("--msaa off", "off")]
    public void TheWindowReportsItsDrawsAndItsMultisampling(string msaa, string? expected)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = GameProcess.TempDir();
        var path = Path.Combine(dir, "frames.json");
        var (code, output) = GameProcess.RunGame($"--demo stage-look-1 --frames 90 {msaa} --frame-report \"{path}\" --data-dir \"{dir}\"");
        Assert.True(code == 0, output);
        var report = JsonDocument.Parse(File.ReadAllText(path)).RootElement;

        Assert.Equal("window", report.GetProperty("host").GetString());
        // The run lasts 90 frames, but the report must count 30 of them.
        Assert.Equal(30, report.GetProperty("frames").GetInt32());
        foreach (var name in new[] { "drawCalls", "triangles", "visibleRenderers" })
            Assert.True(report.GetProperty(name).GetProperty("median").GetDouble() > 0, name + " were not counted");
        Assert.True(report.GetProperty("processCpuMs").GetProperty("median").GetDouble() > 0);
        // The bare loop beside the run, and the run as ratios to it for a busy machine.
        Assert.Equal(120, report.GetProperty("bareLoop").GetProperty("frames").GetInt32());
        Assert.True(report.GetProperty("ratioToBareLoop").GetProperty("processCpuMsMedian").GetDouble() > 0);
        // A load average of 4 or more must be judged by ratios; 3.9 must still be judged by the
        // figures.
        Assert.StartsWith(report.GetProperty("loadAverageAtStart")[0].GetDouble() >= 4 ? "ratios" : "figures", report.GetProperty("judgedBy").GetString());

        var renderer = report.GetProperty("renderer").GetString()!;
        bool software = renderer.Contains("llvmpipe") || renderer.Contains("softpipe") || renderer.Contains("swrast");
        // Only the row without an option passes null: a software renderer must then give "off",
        // any other "4x".
        expected ??= software ? "off" : "4x";
        Assert.Equal(expected, report.GetProperty("msaa").GetString());
        // The reason for the choice is checked only when no option forced it.
        if (msaa.Length == 0)
            Assert.Contains(software ? "software renderer: multisampling off" : "reopened with multisampling", report.GetProperty("msaaChoice").GetString());
        // Copies of a mesh with one material share their draws.
        Assert.True(report.GetProperty("drawCalls").GetProperty("median").GetDouble() < report.GetProperty("visibleRenderers").GetProperty("median").GetDouble(),
            "the draws were not batched");
    }
}
