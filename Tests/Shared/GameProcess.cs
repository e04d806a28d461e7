using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace korvane.RNX.Tests;

/// <summary>
/// Loads the game's assembly before any test runs: without registered assemblies the demo registry
/// lists the demos of the loaded ones, so the game's would be missing whenever the first test to
/// read the registry had not touched a game type yet.
/// </summary>
internal static class GameAssemblyLoader
{
    [ModuleInitializer]
    internal static void Load() => System.Reflection.Assembly.Load("RNX");
}

/// <summary>Starts the game's executable beside the test assembly and collects what it printed.</summary>
internal static class GameProcess
{
    internal static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "RNX.dll");

    /// <param name="wrapper">A command the game runs under, with its arguments (as "unshare -n"); null runs it directly.</param>
    internal static (int Code, string Output) RunGame(string arguments, int timeoutSeconds = 60, bool withoutDisplay = false, IDictionary<string, string>? environment = null, string? wrapper = null)
    {
        string command = $"\"{ExecutablePath}\" {arguments}";
        int space = wrapper?.IndexOf(' ') ?? -1;
        var info = wrapper == null ? new ProcessStartInfo("dotnet", command)
            : space < 0 ? new ProcessStartInfo(wrapper, "dotnet " + command)
            : new ProcessStartInfo(wrapper[..space], $"{wrapper[(space + 1)..]} dotnet {command}");
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return Run(info, timeoutSeconds, withoutDisplay, environment);
    }

    /// <summary>Runs a program to its end and returns its exit code and what it printed.</summary>
    internal static (int Code, string Output) Run(string program, string arguments, int timeoutSeconds = 60)
        => Run(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false }, timeoutSeconds, false, null);

    private static (int Code, string Output) Run(ProcessStartInfo info, int timeoutSeconds, bool withoutDisplay, IDictionary<string, string>? environment)
    {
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
            throw new TimeoutException($"{info.FileName} {info.Arguments} did not finish in {timeoutSeconds} s.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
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
