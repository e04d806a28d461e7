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

    internal static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rnx-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
