using System.Globalization;

namespace Engine;

/// <summary>How a host runs: the command-line options of the executable, and settings tests choose.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }

    /// <summary>Stop after this many frames; negative runs until quit.</summary>
    public int Frames { get; set; } = -1;

    /// <summary>Write the last frame as PNG to this path.</summary>
    public string? Screenshot { get; set; }

    /// <summary>The library demo scene to run instead of the game.</summary>
    public string? Demo { get; set; }

    public bool Debug { get; set; }

    /// <summary>A recorded input sequence to replay through the input hub; the app quits when it ends.</summary>
    public string? Replay { get; set; }

    public bool Playtest { get; set; }

    /// <summary>Record the run (each frame's input and step, and its start state beside it) to this path.</summary>
    public string? Record { get; set; }

    /// <summary>The start of the run recording being replayed, or null when <see cref="Replay"/> is not a run recording.</summary>
    public RunStart? ReplayStart { get; set; }

    /// <summary>The arguments that shape the run, as given: what a recording keeps to start its replay the same way.</summary>
    public List<string> RunArguments { get; } = new();

    /// <summary>Write the run's end state as JSON to this path at exit.</summary>
    public string? StateReport { get; set; }

    /// <summary>The seed of the run's random source; null picks one from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>The persistent-data folder; a headless host without one uses a temporary folder it deletes on dispose.</summary>
    public string? DataDir { get; set; }

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>The frame delta of the headless host.</summary>
    public float FixedFrameDelta { get; set; } = 1f / 60f;

    public string ProductName { get; set; } = Application.DEFAULT_PRODUCT_NAME;

    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Write the engine log to a file in the persistent-data folder.</summary>
    public bool LogToFile { get; set; } = true;

    public bool ShowHelp { get; set; }

    /// <summary>--level CHAPTER.LEVEL (debug only): the chapter index as saved (0 is the tutorial) and the level counted from 1.</summary>
    public (int Chapter, int Level)? Level { get; set; }

    /// <summary>Write a report of the run's frame times, processor time, draws and allocations here at exit.</summary>
    public string? FrameReport { get; set; }

    /// <summary>Multisampling: null lets the window choose by what the graphics device can afford.</summary>
    public bool? Msaa { get; set; }

    /// <summary>The identifier of the local notification the app was opened from; -1 when none.</summary>
    public int OpenedNotification { get; set; } = -1;

    public const string USAGE =
        "Usage: RNX [options]\n" +
        "  --headless         run without a window or audio device\n" +
        "  --frames N         stop after N frames\n" +
        "  --screenshot FILE  write the last frame as PNG\n" +
        "  --demo NAME        run one of the library's demo scenes (alone: list them)\n" +
        "  --debug            debug build: debug tools and debug lines\n" +
        "  --playtest         playtest build\n" +
        "  --data-dir DIR     persistent data folder (default: $XDG_DATA_HOME/RNX)\n" +
        "  --record FILE      record the run's input and steps to FILE (its start state in FILE.start.json)\n" +
        "  --replay FILE      replay a run recording (or a recorded input sequence), then quit\n" +
        "  --state-report FILE  write the run's end state as JSON at exit\n" +
        "  --seed N           seed the run's random source with N\n" +
        "  --frame-report FILE  write frame times, CPU, draws and allocations as JSON at exit\n" +
        "  --msaa on|off      multisampling (default: off on a software renderer, else 4x)\n" +
        "  --opened-notification ID  start as if opened from the local notification ID\n" +
        "  --level C.L        (with --debug) play chapter C's level L in the stage directly, quit at its end\n" +
        "  --help             show this text\n";

    // Outputs, the data folder, the length, the seed (kept on its own) and the host kind do not
    // shape what a recorded run does, so a replay takes its own.
    private static readonly HashSet<string> NOT_OF_THE_RUN = new(StringComparer.Ordinal)
    {
        "--headless", "--frames", "--screenshot", "--data-dir", "--replay", "--record", "--state-report", "--seed", "--help", "-h", "--frame-report",
    };

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a clear message on a bad option.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            int first = i;
            string arg = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--frames":
                    var text = Next();
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames < 0)
                        throw new ArgumentException($"--frames takes a whole number of 0 or more, not \"{text}\".");
                    options.Frames = frames;
                    break;
                case "--screenshot": options.Screenshot = Next(); break;
                // Alone (last, or before another option) it asks for the list of demos.
                case "--demo": options.Demo = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : ""; break;
                case "--debug": options.Debug = true; break;
                case "--playtest": options.Playtest = true; break;
                case "--data-dir": options.DataDir = Next(); break;
                case "--replay": options.Replay = Next(); break;
                case "--record": options.Record = Next(); break;
                case "--state-report": options.StateReport = Next(); break;
                case "--seed":
                    var seedText = Next();
                    if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        throw new ArgumentException($"--seed takes a whole number, not \"{seedText}\".");
                    options.Seed = seed;
                    break;
                case "--opened-notification":
                    var idText = Next();
                    if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id < 0)
                        throw new ArgumentException($"--opened-notification takes a notification identifier of 0 or more, not \"{idText}\".");
                    options.OpenedNotification = id;
                    break;
                case "--level": options.Level = ParseLevel(Next()); break;
                case "--frame-report": options.FrameReport = Next(); break;
                case "--msaa":
                    var msaa = Next();
                    options.Msaa = msaa switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new ArgumentException($"--msaa takes on or off, not \"{msaa}\"."),
                    };
                    break;
                case "--help" or "-h": options.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option \"{arg}\". Try --help.");
            }
            if (!NOT_OF_THE_RUN.Contains(arg))
                for (int k = first; k <= i; k++) options.RunArguments.Add(args[k]);
        }
        if (options.Level != null && !options.Debug && !options.ShowHelp)
            throw new ArgumentException("--level is a debug tool: it needs --debug.");
        if (options.Record != null && options.Replay != null) throw new ArgumentException("--record and --replay cannot be used together.");
        // Without a frame count no frame is the last, so the picture would never be written.
        if (options.Screenshot != null && options.Frames < 0 && !options.ShowHelp)
            throw new ArgumentException("--screenshot needs --frames N");
        if (options.Screenshot != null && options.Headless && !options.ShowHelp)
            throw new ArgumentException("--screenshot needs the window: no frame is drawn with --headless.");
        return options;
    }

    private static (int, int) ParseLevel(string text)
    {
        int dot = text.IndexOf('.');
        if (dot > 0
            && int.TryParse(text.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out int chapter)
            && int.TryParse(text.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            && level >= 1)
            return (chapter, level);
        throw new ArgumentException($"--level takes CHAPTER.LEVEL (the chapter from 0, the level from 1, as in 1.2), not \"{text}\".");
    }

    /// <summary>
    /// Creates the data folder when missing; a path that is a file, lies under a file, cannot be
    /// created or cannot be written raises <see cref="DataFolderException"/> naming the path and the reason.
    /// </summary>
    public static string PrepareDataFolder(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException(path, "it is not a usable path (" + e.Message + ")", e);
        }
        if (File.Exists(full)) throw new DataFolderException(full, "it is a file, not a folder");
        for (string? parent = Path.GetDirectoryName(full); parent != null; parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent)) throw new DataFolderException(full, $"{parent} is a file, not a folder");
            if (Directory.Exists(parent)) break;
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(full, "it cannot be created (" + e.Message + ")", e);
        }
        // A folder that exists but cannot be written would run the game with nothing saved and the
        // only message in a log that cannot be written either.
        if (WriteProblem(full) is { } problem) throw new DataFolderException(full, "it cannot be written (" + problem + ")");
        return full;
    }

    /// <summary>Why nothing can be written into an existing folder (a file is made and removed to find out), or null.</summary>
    public static string? WriteProblem(string folder)
    {
        string probe = Path.Combine(folder, ".write-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The largest recording <c>--replay</c> takes; hours of play record to a few MB.</summary>
    public const long MAX_REPLAY_BYTES = 64L * 1024 * 1024;

    /// <summary>
    /// Checks the replay the options name before anything reads it: it must be a regular file of
    /// at most <see cref="MAX_REPLAY_BYTES"/> (a pipe would block and a device never end). Returns
    /// the one line to print, naming the path, or null.
    /// </summary>
    public static string? CheckReplayFile(HostOptions options)
    {
        if (options.Replay is not { } replay) return null;
        switch (DiskEntries.Of(replay))
        {
            case DiskEntry.Missing: return $"The replay file \"{replay}\" does not exist.";
            case DiskEntry.Folder: return $"The replay file \"{replay}\" is a folder.";
            case DiskEntry.Special: return $"The replay file \"{replay}\" is not a regular file.";
        }
        long length = new FileInfo(replay).Length;
        if (length > MAX_REPLAY_BYTES)
            return string.Create(CultureInfo.InvariantCulture, $"The replay file \"{replay}\" is {length} bytes, over the limit of {MAX_REPLAY_BYTES / (1024 * 1024)} MB.");
        return null;
    }

    /// <summary>
    /// Checks every file the run will write before anything starts, so that none fails or blocks
    /// at the end of a long run: each must be a regular file or no file yet, and the nearest
    /// folder that exists must take files (the missing ones are made when the file is written).
    /// Returns the one line to print, naming the option and the path, or null.
    /// </summary>
    public static string? CheckOutputs(HostOptions options)
    {
        string? start = options.Record == null ? null : RunRecording.StartPath(options.Record);
        (string Option, string? Path)[] outputs =
        [
            ("--screenshot", options.Screenshot),
            ("--record", options.Record),
            ("--record", start),
            ("--frame-report", options.FrameReport),
            ("--state-report", options.StateReport),
        ];
        foreach (var (option, path) in outputs)
            if (CheckOutput(option, path) is { } refused) return refused;
        // Two outputs written to one file tear each other or the last one wins.
        var resolved = new string?[outputs.Length];
        for (int i = 0; i < outputs.Length; i++)
            resolved[i] = outputs[i].Path == null ? null : ResolvedPath(outputs[i].Path!);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string Named(int i) => i == 2 ? $"the start file \"{start}\" of the --record file \"{options.Record}\"" : $"the {outputs[i].Option} file \"{outputs[i].Path}\"";
        for (int i = 0; i < outputs.Length; i++)
            for (int j = i + 1; j < outputs.Length; j++)
                if (resolved[i] != null && string.Equals(resolved[i], resolved[j], comparison))
                    return $"T{Named(j)[1..]} and {Named(i)} are one file: each output needs a file of its own.";
        return null;
    }

    /// <summary>
    /// The full path with every symbolic link in it followed, as the system follows them (a ".."
    /// after a link leaves the link's target); the parts past the last one that exists are kept
    /// as written.
    /// </summary>
    internal static string ResolvedPath(string path)
    {
        var rest = new Stack<string>();
        string current = Push(rest, Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path));
        // Past this many links a path loops, as the system itself counts.
        int links = 0;
        while (rest.Count > 0)
        {
            string part = rest.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target = null;
            try
            {
                if (links < 40) target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not readable as a link: taken as it stands.
            }
            if (target == null)
            {
                current = next;
                continue;
            }
            links++;
            if (Path.IsPathRooted(target)) current = Push(rest, target);
            else Push(rest, target);
        }
        return current;
    }

    // Puts the parts of a path on the stack, the first on top; returns its root.
    private static string Push(Stack<string> rest, string path)
    {
        string root = Path.GetPathRoot(path) ?? "";
        var parts = path[root.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (int i = parts.Length - 1; i >= 0; i--)
            if (parts[i].Length > 0) rest.Push(parts[i]);
        return root;
    }

    private static string? CheckOutput(string option, string? path)
    {
        if (path == null) return null;
        string Refused(string why) => $"The {option} file \"{path}\" cannot be written: {why}.";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refused($"it is not a usable path ({e.Message})");
        }
        switch (DiskEntries.Of(full))
        {
            case DiskEntry.Folder: return Refused("it is a folder");
            // A pipe blocks the writer until someone reads, a device fills or swallows what it is given.
            case DiskEntry.Special: return Refused("it is not a regular file");
            case DiskEntry.File:
                try
                {
                    using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1)) { }
                    return null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return Refused($"it cannot be opened for writing ({e.Message})");
                }
        }
        for (string? folder = Path.GetDirectoryName(full); folder != null; folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder)) return Refused($"{folder} is a file, not a folder");
            if (!Directory.Exists(folder)) continue;
            if (WriteProblem(folder) is { } problem) return Refused($"the folder {folder} takes no files ({problem})");
            break;
        }
        return null;
    }

    /// <summary>
    /// Why a window cannot open here, checked before the window library is asked (it crashes
    /// without a display on Linux); null when a display may exist.
    /// </summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display was found (DISPLAY and WAYLAND_DISPLAY are not set).";
    }

    /// <summary>
    /// Like <see cref="MissingDisplayReason"/>, and a display that is named but does not take this
    /// client: no server, a server that refuses it, something else behind the port, or no answer
    /// within 2 s (each crashes the window library too). The executable asks once, before any
    /// window library call, while nothing else talks to the display.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (MissingDisplayReason() is { } missing) return missing;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !string.IsNullOrEmpty(display) && !DisplayProbe.Accepts(display, DisplayProbe.AuthorityPath()))
            return $"no display was found (DISPLAY is \"{display}\", which cannot be opened).";
        return null;
    }
}

/// <summary>The persistent-data folder cannot be used; the message names the path and the reason.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string path, string reason, Exception? inner = null)
        : base($"Cannot use the data folder {path}: {reason}.", inner)
    {
        FolderPath = path;
    }

    public string FolderPath { get; }
}
