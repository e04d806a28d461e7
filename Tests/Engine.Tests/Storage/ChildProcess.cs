using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Engine.Tests.Storage;

/// <summary>
/// Entry point of this assembly when a test starts it as a child process
/// ("prefs-writer DIR": flushes the preferences store over and over until killed).
/// </summary>
public static class ChildProcess
{
    public const string PREFS_WRITER = "prefs-writer";
    public const int KEYS = 50;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == PREFS_WRITER) return RunPrefsWriter(args[1]);
        Console.Error.WriteLine("This assembly holds tests; run it through the test runner.");
        return 2;
    }

    /// <summary>Every flush writes one generation: all keys hold the same generation number.</summary>
    public static string ValueOf(int generation, int key)
        => generation.ToString(CultureInfo.InvariantCulture) + ":" + new string((char)('a' + key % 26), 200);

    private static int RunPrefsWriter(string dir)
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Error });
        for (int generation = 0; ; generation++)
        {
            for (int key = 0; key < KEYS; key++) Preferences.SetString("key" + key, ValueOf(generation, key));
            Preferences.Save();
            if (generation == 0) Console.Out.WriteLine("ready");
        }
    }

    /// <summary>Starts this assembly as a child process.</summary>
    public static Process Start(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("The child process did not start.");
    }
}
