using Engine;
using Ashgrove.Demo;
using korvane.RNX.Demos;
using korvane.RNX.Scenes;

namespace korvane.RNX;

/// <summary>Entry point: reads the options, opens the host and runs the game from the boot scene.</summary>
public static class Program
{
    private const string RUN_HEADLESS = "Run with --headless where no display exists.";

    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(HostOptions.USAGE);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(HostOptions.USAGE);
            return 0;
        }
        if (HostOptions.CheckReplayFile(options) is { } badReplay)
        {
            Console.Error.WriteLine(badReplay);
            return 2;
        }
        // A run recording replays with the options it was made with; another file is an input sequence for the hub.
        bool runReplay = options.Replay != null && RunRecording.IsRunRecording(options.Replay);
        if (runReplay)
        {
            try
            {
                options = RunRecording.ReplayOptions(options);
            }
            catch (Exception e) when (e is FormatException or IOException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        // Outputs are checked as given, so a long run never ends on a file it cannot write.
        if (HostOptions.CheckOutputs(options) is { } badOutput)
        {
            Console.Error.WriteLine(badOutput);
            return 2;
        }
        options.DataDir ??= Application.DefaultPersistentDataPath();
        RegisterAssemblies();
        if (options.Demo == "")
        {
            foreach (var name in Ashgrove.Demo.Demos.Names) Console.Out.WriteLine(name);
            return 0;
        }
        // A demo keeps its records in a folder of its own, so it never overwrites the game's save.
        if (options.Demo != null && Ashgrove.Demo.Demos.Names.FirstOrDefault(n => n.Equals(options.Demo, StringComparison.OrdinalIgnoreCase)) is { } demoName)
            options.DataDir = Path.Combine(options.DataDir, "demos", demoName);
        if (!options.Headless && HostOptions.DisplayProblem() is { } noDisplay)
        {
            Console.Error.WriteLine($"The window could not be opened: {noDisplay} {RUN_HEADLESS}");
            return 1;
        }

        Host host;
        try
        {
            host = options.Headless ? new HeadlessHost(options) : new WindowHost(options);
        }
        catch (Exception e) when (e is DataFolderException or FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"The window could not be opened: {e.Message} {RUN_HEADLESS}");
            return 1;
        }

        int code;
        using (host)
        {
            Resources.ScanNow();
            Sdk.StandIns.Install(options);
            int firstScene = 0;
            if (options.Demo != null)
            {
                if (!Ashgrove.Demo.Demos.TryRegister(options.Demo, out firstScene))
                {
                    Console.Error.WriteLine($"No demo named \"{options.Demo}\". Demos: {string.Join(", ", Ashgrove.Demo.Demos.Names)}");
                    return 2;
                }
            }
            else if (options.Level is { } level) LevelRun.Register(level.Chapter, level.Level);
            else GameScenes.Register();
            host.LoadFirstScene(firstScene);
            if (options.Debug && options.Demo == null) InputRecorderTool.Install();
            if (options.Demo != null) DemoShots.Install();
            DebugTools.Install();
            // A sequence file its reader refuses is a bad input, as a bad recording is.
            if (options.Replay != null && !runReplay && Ashgrove.Controls.InputReplay.Begin(options.Replay).Refused) return 2;
            if (options.StateReport != null) StateReport.Watch();
            LayoutReport.WatchIfAsked();
            using (Application.QuitOnTerminationSignals()) code = host.Run();
            // A level the catalogue does not have is a bad option, known once the catalogue is read.
            if (LevelRun.NoSuchLevel) code = 2;
            LayoutReport.WriteIfAsked();
            if (options.StateReport != null)
            {
                try
                {
                    StateReport.Write(options.StateReport);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    // The run's end state is its result: a report that could not be written fails the run.
                    Console.Error.WriteLine($"The state report could not be written to \"{options.StateReport}\": {e.Message}");
                    return 2;
                }
            }
        }
        // The recording and the frame report are finished as the host closes; one not written fails the run.
        if (code == 0 && host.OutputFailed) code = 2;
        return code;
    }

    /// <summary>The assemblies type discovery searches, in its fixed order.</summary>
    public static void RegisterAssemblies()
    {
        TypeDiscovery.Register(typeof(Host).Assembly);
        TypeDiscovery.Register(System.Reflection.Assembly.Load("Sdk"));
        TypeDiscovery.Register(System.Reflection.Assembly.Load("Ashgrove"));
        TypeDiscovery.Register(typeof(Program).Assembly);
    }
}
