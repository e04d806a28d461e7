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
    /// <summary>
    /// Wall limits on runs of the game. None of them paces a test, which ends on what the game
    /// reports; each only stops a run that hung. They are sized for a machine held at about five
    /// times its cores' load, beside the other test processes, where a run takes ten times as long
    /// as on a quiet machine or more.
    /// </summary>
    internal static class Limits
    {
        /// <summary>A start-up, a refusal, a few hundred frames (seconds).</summary>
        public const int SHORT_SECONDS = 300;

        /// <summary>A run of thousands of frames, or a recording and its replay in the window (seconds).</summary>
        public const int LONG_SECONDS = 900;

        public static TimeSpan WindowShows => TimeSpan.FromSeconds(SHORT_SECONDS);
        public static TimeSpan ShortRun => TimeSpan.FromSeconds(SHORT_SECONDS);
        public static TimeSpan LongRun => TimeSpan.FromSeconds(LONG_SECONDS);
    }

    internal static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "RNX.dll");

    /// <param name="wrapper">A command the game runs under, with its arguments (as "unshare -n"); null runs it directly.</param>
    internal static (int Code, string Output) RunGame(string arguments, int timeoutSeconds = Limits.SHORT_SECONDS, bool withoutDisplay = false, IDictionary<string, string>? environment = null, string? wrapper = null)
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
    internal static (int Code, string Output) Run(string program, string arguments, int timeoutSeconds = Limits.SHORT_SECONDS)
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
}
