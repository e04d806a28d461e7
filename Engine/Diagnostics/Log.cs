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
            lock (s_FileLock)
            {
                try
                {
                    s_File?.WriteLine(Format(entry, true));
                    s_File?.Flush();
                }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
        EntryWritten?.Invoke(entry);
    }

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

    /// <summary>Opens (appending) the log file; hosts call this with the persistent-data folder.</summary>
    public static void OpenFile(string path)
    {
        string? refused = DataFiles.RefusedForAppending(path);
        lock (s_FileLock)
        {
            CloseFileLocked();
            if (refused == null) OpenFileLocked(path);
        }
        if (refused != null) Warning($"[Log] The log file {path} is not written: {refused}. The log goes on to the console.");
    }

    private static void OpenFileLocked(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s_File = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_File = null;
            FilePath = null;
            Console.Error.WriteLine($"WARN  [Log] Cannot open the log file {path}: {e.Message}");
        }
    }

    public static void CloseFile()
    {
        lock (s_FileLock) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        s_File?.Dispose();
        s_File = null;
        FilePath = null;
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
