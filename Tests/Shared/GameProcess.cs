using System.Diagnostics;

namespace korvane.RNX.Tests;

/// <summary>Starts the game's executable beside the test assembly and collects what it printed.</summary>
internal static class GameProcess
{
    internal static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "RNX.dll");

    internal static (int Code, string Output) RunGame(string arguments, int timeoutSeconds = 60, bool withoutDisplay = false, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{ExecutablePath}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (environment != null)
            foreach (var (key, value) in environment) info.Environment[key] = value;
        if (withoutDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(true);
            throw new TimeoutException($"RNX {arguments} did not finish in {timeoutSeconds} s.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the game and collects what it prints until it ends (read the task once it has exited).</summary>
    internal static Process Start(string arguments, out Task<string> output, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{ExecutablePath}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (environment != null)
            foreach (var (key, value) in environment) info.Environment[key] = value;
        var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        output = Task.WhenAll(stdout, stderr).ContinueWith(_ => stdout.Result + stderr.Result, TaskScheduler.Default);
        return process;
    }

    internal static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rnx-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Runs a demo in the window for some frames (90 unless given) and returns its last frame, kept in
    /// RNX_SCREENSHOT_DIR when set (as <paramref name="keptAs"/>, else under the demo's name).
    /// </summary>
    internal static string Shoot(string demo, string dir, int frames = 90, string? keptAs = null, int timeoutSeconds = 60)
    {
        var shot = Path.Combine(dir, demo + ".png");
        var (code, output) = RunGame($"--demo {demo} --frames {frames} --screenshot \"{shot}\" --data-dir \"{dir}\"", timeoutSeconds);
        if (code != 0) throw new InvalidOperationException(output);
        if (!File.Exists(shot)) throw new FileNotFoundException("no screenshot was written: " + output);
        var keep = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, keptAs ?? demo + ".png"), true);
        }
        return shot;
    }
}
