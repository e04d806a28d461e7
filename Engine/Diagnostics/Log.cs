using System.Text;

namespace Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2, Exception = 3 }

/// <summary>One log entry. <see cref="Tag"/> is the bracketed component tag at the start of the message, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Tag, EngineObject? Context, int Frame, Exception? Exception);

/// <summary>
/// The engine log: levels, an optional context object and a bracketed tag ("[AudioManager] ...").
/// Entries go to the console, to the log file in the persistent-data folder once a host opens it,
/// and to any listener.
/// </summary>
public static class Log
{
    private static readonly object s_FileLock = new();
    private static StreamWriter? s_File;

    /// <summary>Entries below this level are not written to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? EntryWritten;

    public static string? FilePath { get; private set; }

    public static void Info(object? message, EngineObject? context = null) => Write(LogLevel.Info, message, context, null);

    public static void Warning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, message, context, null);

    public static void Error(object? message, EngineObject? context = null) => Write(LogLevel.Error, message, context, null);

    public static void Exception(Exception exception, EngineObject? context = null)
        => Write(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message, context, exception);

    /// <summary>Logs an exception with a leading text that says where it happened (a system's slot, say).</summary>
    internal static void Exception(Exception exception, string where)
        => Write(LogLevel.Exception, where + exception.GetType().Name + ": " + exception.Message, null, exception);

    private static void Write(LogLevel level, object? message, EngineObject? context, Exception? exception)
    {
        string text = message?.ToString() ?? "Null";
        var entry = new LogEntry(level, text, TagOf(text), context, Time.FrameCount, exception);
        if (level >= ConsoleLevel)
        {
            var line = Format(entry, false);
            if (level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
        var file = s_File;
        if (file != null)
        {
            (string, string)? failed = null;
            lock (s_FileLock)
            {
                try
                {
                    s_File?.WriteLine(Format(entry, true));
                    s_File?.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // A full disk must not stop the game: the log lets go of its file and goes on to the console.
                    failed = (FilePath ?? "", e.Message);
                    LetGoLocked();
                }
            }
            if (failed is { } f) WriteUnwritable(f);
        }
        EntryWritten?.Invoke(entry);
    }

    private static void WriteUnwritable((string Path, string Message) problem)
        => Write(LogLevel.Warning, $"[Log] The log file {problem.Path} could not be written: {problem.Message.TrimEnd('.')}. The log goes on to the console.", null, null);

    private static string Format(LogEntry entry, bool withTime)
    {
        var sb = new StringBuilder();
        if (withTime) sb.Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", System.Globalization.CultureInfo.InvariantCulture));
        sb.Append(entry.Level switch
        {
            LogLevel.Info => "INFO ",
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "EXCEP",
        });
        sb.Append(' ').Append(entry.Message);
        if (entry.Context != null) sb.Append("  (context: ").Append(entry.Context.Name).Append(')');
        if (entry.Exception != null) sb.Append('\n').Append(entry.Exception);
        return sb.ToString();
    }

    /// <summary>The bracketed tag at the start of a message, or right after a leading colour tag.</summary>
    public static string? TagOf(string message)
    {
        int i = 0;
        while (i < message.Length && message[i] == '<')
        {
            int close = message.IndexOf('>', i);
            if (close < 0) return null;
            i = close + 1;
        }
        while (i < message.Length && message[i] == ' ') i++;
        if (i >= message.Length || message[i] != '[') return null;
        int end = message.IndexOf(']', i + 1);
        return end < 0 ? null : message.Substring(i + 1, end - i - 1);
    }

    /// <summary>
    /// Opens (appending) the log file; hosts call this with the persistent-data folder. A file past
    /// <see cref="DataFiles.ROLL_OVER_BYTES"/> is first kept as "&lt;path&gt;.1" and a new one begun.
    /// </summary>
    public static void OpenFile(string path)
    {
        string? refused = DataFiles.RefusedForAppending(path);
        (string, string)? closeProblem;
        string? openProblem = null;
        lock (s_FileLock)
        {
            closeProblem = CloseFileLocked();
            if (refused == null) openProblem = OpenFileLocked(path);
        }
        if (closeProblem is { } problem) WriteUnwritable(problem);
        if (refused != null) Warning($"[Log] The log file {path} is not written: {refused}. The log goes on to the console.");
        if (openProblem != null) Warning($"[Log] Cannot open the log file {path}: {openProblem.TrimEnd('.')}. The log goes on to the console.");
    }

    private static string? OpenFileLocked(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            DataFiles.RollOver(path);
            OpenStreamLocked(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 0), path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_File = null;
            FilePath = null;
            return e.Message;
        }
    }

    private static void OpenStreamLocked(Stream stream, string path)
    {
        s_File = new StreamWriter(stream, new UTF8Encoding(false));
        FilePath = path;
    }

    /// <summary>Makes <paramref name="stream"/> the log file, named <paramref name="path"/> in messages (tests give one that fails).</summary>
    internal static void OpenStream(Stream stream, string path)
    {
        (string, string)? closeProblem;
        lock (s_FileLock)
        {
            closeProblem = CloseFileLocked();
            OpenStreamLocked(stream, path);
        }
        if (closeProblem is { } problem) WriteUnwritable(problem);
    }

    public static void CloseFile()
    {
        (string, string)? closeProblem;
        lock (s_FileLock) closeProblem = CloseFileLocked();
        if (closeProblem is { } problem) WriteUnwritable(problem);
    }

    // Closes the file; what the last flush could not write is lost, and its reason returned.
    private static (string, string)? CloseFileLocked()
    {
        if (s_File == null) return null;
        string path = FilePath ?? "";
        try
        {
            s_File.Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return (path, e.Message);
        }
        finally
        {
            s_File = null;
            FilePath = null;
        }
    }

    // Drops a writer whose writes fail, with what it still holds: its flush would fail the same way.
    // The writer's buffer is the only one (the file stream has none), so nothing is left to flush.
    private static void LetGoLocked()
    {
        var file = s_File;
        s_File = null;
        FilePath = null;
        try
        {
            file?.BaseStream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The write's own failure is the one reported.
        }
    }

    /// <summary>Collects entries until disposed; tests read what was logged.</summary>
    public static LogCapture Capture() => new();

    internal static void Reset()
    {
        CloseFile();
        EntryWritten = null;
        ConsoleLevel = LogLevel.Info;
    }
}

/// <summary>The entries logged while it was open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> m_Entries = new();

    internal LogCapture() => Log.EntryWritten += OnEntry;

    public IReadOnlyList<LogEntry> Entries => m_Entries;

    public IEnumerable<string> Messages(LogLevel level) => m_Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string text) => m_Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    private void OnEntry(LogEntry entry)
    {
        lock (m_Entries) m_Entries.Add(entry);
    }

    public void Dispose() => Log.EntryWritten -= OnEntry;
}
