using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sdk;

/// <summary>One call made to a stand-in service.</summary>
public readonly record struct JournalEntry(string Service, string Operation, string Detail, int Frame, double Realtime);

/// <summary>
/// The call journal of one stand-in service. Every call is kept in memory (tests read it); when a
/// journal folder is set (the window build sets it to the data folder's "journal"), new entries
/// are appended as JSON lines to "&lt;folder&gt;/&lt;service&gt;.jsonl", buffered and written at
/// most once per frame. The debug overlay reads the latest entries of every service.
/// </summary>
public sealed class ServiceJournal
{
    /// <summary>Entries kept in memory per service; older ones are dropped (the file keeps them all).</summary>
    public const int MEMORY_CAPACITY = 4096;

    // The files are read by people: quotes and accents stay as they are.
    private static readonly JsonSerializerOptions s_Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly List<ServiceJournal> s_All = new();
    private static readonly FlushSystem s_FlushSystem = new();
    private static string? s_Folder;
    // The folder all journals share, as last looked at, and whether it was refused (then every journal stays in memory).
    private static string? s_CheckedFolder;
    private static bool s_FolderRefused;

    private readonly List<JournalEntry> m_Entries = new();
    private readonly StringBuilder m_Pending = new();
    private readonly string m_Service;
    private int m_Version;
    // Whether this run has looked at the end of the file yet, and whether a failed write was reported.
    private string? m_CheckedPath;
    private bool m_WarnedUnwritable;
    // A path found to be a link (or a pipe or device) when first checked: the run goes on without that file.
    private bool m_Refused;

    static ServiceJournal() => EngineRuntime.Resetting += ResetAll;

    public ServiceJournal(string service)
    {
        ArgumentException.ThrowIfNullOrEmpty(service);
        foreach (char c in service)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
                throw new ArgumentException($"A service name becomes a file name: \"{service}\" may hold letters, digits, '-' and '_' only.", nameof(service));
        m_Service = service;
        lock (s_All) s_All.Add(this);
    }

    public string Service => m_Service;

    public IReadOnlyList<JournalEntry> Entries => m_Entries;

    /// <summary>Grows by one with every entry; lets readers tell whether anything changed.</summary>
    public int Version => m_Version;

    /// <summary>Every journal made so far, in creation order.</summary>
    public static IReadOnlyList<ServiceJournal> All
    {
        get
        {
            lock (s_All) return s_All.ToArray();
        }
    }

    /// <summary>The folder the JSON-lines files go to, or null to keep the journal in memory only.</summary>
    public static string? Folder
    {
        get => s_Folder;
        set
        {
            FlushAll();
            lock (s_All)
                foreach (var journal in s_All) journal.CloseFile();
            s_Folder = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
            s_CheckedFolder = null;
        }
    }

    /// <summary>How many journals exist; with <see cref="At"/>, a walk over them that allocates nothing.</summary>
    public static int Count
    {
        get
        {
            lock (s_All) return s_All.Count;
        }
    }

    public static ServiceJournal At(int index)
    {
        lock (s_All) return s_All[index];
    }

    public static ServiceJournal? Find(string service)
    {
        lock (s_All)
            foreach (var journal in s_All)
                if (journal.m_Service == service) return journal;
        return null;
    }

    public JournalEntry Record(string operation, string detail = "")
    {
        var entry = new JournalEntry(m_Service, operation, detail ?? string.Empty, Time.FrameCount, Time.RealtimeSinceStartupAsDouble);
        if (m_Entries.Count >= MEMORY_CAPACITY) m_Entries.RemoveRange(0, MEMORY_CAPACITY / 4);
        m_Entries.Add(entry);
        m_Version++;
        if (s_Folder != null)
        {
            AppendLine(entry);
            EngineSystems.Add(s_FlushSystem);
        }
        return entry;
    }

    /// <summary>The entry's JSON line, as the serializer writes it; texts that need no escape are written as they stand, without building the line.</summary>
    internal static void AppendLine(StringBuilder to, in JournalEntry entry)
    {
        if (!Plain(entry.Operation) || !Plain(entry.Detail) || !double.IsFinite(entry.Realtime))
        {
            to.Append(JsonSerializer.Serialize(new { entry.Operation, entry.Detail, entry.Frame, entry.Realtime }, s_Json)).Append('\n');
            return;
        }
        to.Append("{\"Operation\":\"").Append(entry.Operation).Append("\",\"Detail\":\"").Append(entry.Detail).Append("\",\"Frame\":");
        to.Append(CultureInfo.InvariantCulture, $"{entry.Frame},\"Realtime\":{entry.Realtime:R}}}").Append('\n');
    }

    private void AppendLine(in JournalEntry entry) => AppendLine(m_Pending, entry);

    // Printable ASCII but the quote and the backslash: what the serializer writes unchanged.
    private static bool Plain(string text)
    {
        foreach (char c in text)
            if (c < ' ' || c > '~' || c == '"' || c == '\\') return false;
        return true;
    }

    /// <summary>Forgets the entries in memory (the file keeps what it has).</summary>
    public void Clear() => m_Entries.Clear();

    /// <summary>The operations recorded so far, in order.</summary>
    public string[] Operations()
    {
        var result = new string[m_Entries.Count];
        for (int i = 0; i < result.Length; i++) result[i] = m_Entries[i].Operation;
        return result;
    }

    /// <summary>Writes every buffered entry of every journal to its file now.</summary>
    public static void FlushAll()
    {
        lock (s_All)
            for (int i = 0; i < s_All.Count; i++) s_All[i].Flush();
    }

    // The file stays open between flushes and its lines go through one kept buffer, so a frame's
    // flush builds nothing (a fight records a pulse on every hit).
    private Microsoft.Win32.SafeHandles.SafeFileHandle? m_Handle;
    private string? m_HandlePath, m_PathFolder, m_Path;
    private long m_Offset;
    private byte[] m_Bytes = new byte[4096];
    private readonly Encoder m_Encoder = new UTF8Encoding(false).GetEncoder();

    private void Flush()
    {
        if (m_Pending.Length == 0) return;
        string? folder = s_Folder;
        if (folder == null)
        {
            m_Pending.Clear();
            return;
        }
        if (!ReferenceEquals(m_PathFolder, folder))
        {
            m_PathFolder = folder;
            m_Path = Path.Combine(folder, m_Service + ".jsonl");
        }
        string path = m_Path!;
        try
        {
            bool torn = false;
            if (m_Handle == null || m_HandlePath != path)
            {
                CloseFile();
                if (FolderRefused(folder))
                {
                    m_Pending.Clear();
                    return;
                }
                Directory.CreateDirectory(folder);
                // A run killed mid-write leaves a torn last line; the next entry starts a line of its own.
                if (m_CheckedPath != path)
                {
                    m_CheckedPath = path;
                    string? refused = DataFiles.RefusedForAppending(path);
                    m_Refused = refused != null;
                    if (m_Refused) Log.Warning($"[ServiceJournal] The journal file {path} is not written: {refused}. The journal goes on in memory.");
                    // A file grown large over earlier runs is kept as ".1" and begun anew.
                    else torn = !DataFiles.RollOver(path) && EndsTorn(path);
                }
                if (m_Refused)
                {
                    m_Pending.Clear();
                    return;
                }
                m_Handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
                m_HandlePath = path;
                m_Offset = RandomAccess.GetLength(m_Handle);
            }
            int count = Encode(torn);
            RandomAccess.Write(m_Handle, m_Bytes.AsSpan(0, count), m_Offset);
            m_Offset += count;
            m_WarnedUnwritable = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            // Every frame would fail the same way: one warning until a write succeeds again.
            if (!m_WarnedUnwritable) Log.Warning($"[ServiceJournal] The journal file {path} could not be written: {e.Message}");
            m_WarnedUnwritable = true;
        }
        finally
        {
            m_Pending.Clear();
        }
    }

    // The pending lines as UTF-8 in the kept buffer (grown for a larger batch); their count of bytes.
    private int Encode(bool newLineFirst)
    {
        int most = Encoding.UTF8.GetMaxByteCount(m_Pending.Length) + 1;
        if (m_Bytes.Length < most) m_Bytes = new byte[Math.Max(most, m_Bytes.Length * 2)];
        int count = 0;
        if (newLineFirst) m_Bytes[count++] = (byte)'\n';
        m_Encoder.Reset();
        foreach (var chunk in m_Pending.GetChunks())
            count += m_Encoder.GetBytes(chunk.Span, m_Bytes.AsSpan(count), false);
        count += m_Encoder.GetBytes(ReadOnlySpan<char>.Empty, m_Bytes.AsSpan(count), true);
        return count;
    }

    private void CloseFile()
    {
        m_Handle?.Dispose();
        m_Handle = null;
        m_HandlePath = null;
    }

    // The shared folder is looked at once, before any journal makes it or opens a file in it.
    private static bool FolderRefused(string folder)
    {
        if (ReferenceEquals(s_CheckedFolder, folder)) return s_FolderRefused;
        s_CheckedFolder = folder;
        string? refused = DataFiles.RefusedAsFolder(folder);
        s_FolderRefused = refused != null;
        if (refused != null) Log.Warning($"[ServiceJournal] The journal folder {folder} is not used: {refused}. The journals go on in memory.");
        return s_FolderRefused;
    }

    private static bool EndsTorn(string path)
    {
        if (!File.Exists(path)) return false;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length == 0) return false;
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() != '\n';
    }

    private static void ResetAll()
    {
        FlushAll();
        s_Folder = null;
        s_CheckedFolder = null;
        s_FolderRefused = false;
        foreach (var journal in All)
        {
            journal.CloseFile();
            journal.m_Entries.Clear();
            journal.m_Pending.Clear();
            journal.m_CheckedPath = null;
            journal.m_WarnedUnwritable = false;
            journal.m_Refused = false;
        }
    }

    /// <summary>Writes the buffered entries once per frame, at its end, and when the host stops.</summary>
    private sealed class FlushSystem : IEngineSystem
    {
        public void OnFrameEnd() => FlushAll();

        public void OnShutdown()
        {
            FlushAll();
            lock (s_All)
                foreach (var journal in s_All) journal.CloseFile();
        }
    }
}
