using korvane.RNX.Demos;
using korvane.RNX.Scenes;
using static korvane.RNX.Tests.GameProcess;
using Limits = korvane.RNX.Tests.GameProcess.Limits;

namespace korvane.RNX.Tests;

/// <summary>
/// Pictures of a demo at chosen frames, on the fixed step: the demo is recorded headless, then its
/// recording is replayed in the window, so each picture shows the game time of its frame however
/// slowly a loaded machine draws.
/// </summary>
internal static class FixedStepShots
{
    internal sealed record Result(int Code, string Output, string[] Shots)
    {
        public bool AllWritten => Shots.All(File.Exists);
    }

    /// <summary>
    /// Records <paramref name="demo"/> for the last frame asked and replays it, writing the frames
    /// into <paramref name="dir"/> (copied into RNX_SCREENSHOT_DIR when set, as PREFIX-DEMO-FRAME.png, unless the prefix is null).
    /// A failed recording returns its own exit code and output.
    /// </summary>
    internal static Result Shoot(string demo, string dir, int[] frames, string options = "", string? keptPrefix = "demo", int timeoutSeconds = Limits.LONG_SECONDS)
    {
        int last = frames.Max() + 1;
        var recording = Path.Combine(dir, demo + ".rec");
        var (recorded, recordOutput) = RunGame($"--headless --demo {demo} {options} --frames {last} --record \"{recording}\" --data-dir \"{Path.Combine(dir, "recorded")}\"", timeoutSeconds);
        var shots = frames.Select(f => Path.Combine(dir, $"{demo}-{f}.png")).ToArray();
        if (recorded != 0) return new Result(recorded, "recording: " + recordOutput, shots);
        var environment = new Dictionary<string, string> { [DemoShots.VARIABLE] = string.Join(";", frames.Select((f, i) => $"{f}:{shots[i]}")) };
        var (code, output) = RunGame($"--replay \"{recording}\" --frames {last} --data-dir \"{Path.Combine(dir, "replayed")}\"", timeoutSeconds, environment: environment);
        var keep = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep) && keptPrefix != null)
        {
            Directory.CreateDirectory(keep);
            for (int i = 0; i < frames.Length; i++)
                if (File.Exists(shots[i])) File.Copy(shots[i], Path.Combine(keep, $"{keptPrefix}-{demo}-{frames[i]}.png"), true);
        }
        return new Result(code, output, shots);
    }

    /// <summary>
    /// The picture of one frame on the fixed step, kept in RNX_SCREENSHOT_DIR as <paramref name="keptAs"/>
    /// (the demo's name unless given); a failed run or a missing picture throws with the run's output.
    /// </summary>
    internal static string ShootOne(string demo, int frame, string options = "", string? keptAs = null, int timeoutSeconds = Limits.LONG_SECONDS)
    {
        var result = Shoot(demo, TempDir(), new[] { frame }, options, null, timeoutSeconds);
        if (result.Code != 0 || !result.AllWritten) throw new InvalidOperationException($"exit {result.Code}, picture {(result.AllWritten ? "written" : "missing")}: " + result.Output);
        var keep = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(result.Shots[0], Path.Combine(keep, keptAs ?? demo + ".png"), true);
        }
        return result.Shots[0];
    }
}
