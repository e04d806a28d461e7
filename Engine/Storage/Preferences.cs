using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent key-value store of strings. It lives in one JSON file in the persistent-data
/// folder; changes are flushed at the end of the frame that made them, on <see cref="Save"/>, on
/// pause and on quit. A flush writes a temporary file, syncs it and renames it over the old one,
/// so a killed process leaves either the old or the new file; the file it replaces stays as the
/// last good copy. A damaged file is moved aside and the store starts from that copy.
/// </summary>
public static class Preferences
{
    public const string FILE_NAME = "preferences.json";

    /// <summary>The previous good file, kept by each save's swap beside the store's file.</summary>
    public const string BACKUP_SUFFIX = ".bak";
    private const string TAG = "[Preferences] ";

    /// <summary>The most the store's file may hold; a larger file is damage, and no value may take the store past it.</summary>
    public const long MAX_FILE_BYTES = 16 * 1024 * 1024;

    private static readonly Dictionary<string, string> s_Values = new(StringComparer.Ordinal);
    private static readonly FlushSystem s_System = new();
    private static bool s_Loaded;
    private static bool s_Dirty;
    private static string? s_FilePath;
    private static int s_Failures;
    private static int s_NextRetryFrame;
    // The length of the file the store's values make (Serialize), kept as values change.
    private static long s_Bytes = EMPTY_BYTES;
    private static bool s_DamageInPlace;

    // After a failed write the frame-end flush waits 30 frames, then twice as long each time, up to about a minute.
    private const int FIRST_RETRY_FRAMES = 30;
    private const int MAX_RETRY_DOUBLINGS = 7;

    static Preferences()
    {
        EngineRuntime.Resetting += OnEngineReset;
    }

    /// <summary>The file the store reads and writes.</summary>
    public static string FilePath
    {
        get
        {
            EnsureLoaded();
            return s_FilePath!;
        }
    }

    /// <summary>Keys in the store (a copy).</summary>
    public static IReadOnlyCollection<string> Keys
    {
        get
        {
            EnsureLoaded();
            return s_Values.Keys.ToArray();
        }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return s_Values.ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return s_Values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        EnsureLoaded();
        bool had = s_Values.TryGetValue(key, out var old);
        if (had && old == value) return;
        long change = EntryBytes(key, value) - (had ? EntryBytes(key, old!) : 0);
        if (change > 0 && s_Bytes + change > MAX_FILE_BYTES)
        {
            // Refused now, so the store never grows into a file its next start would refuse.
            Log.Error($"{TAG}The value of \"{Shortened(key)}\" is not stored: with it the store would take {s_Bytes + change} bytes, "
                      + $"more than the {DataFiles.SizeText(MAX_FILE_BYTES)} its file may hold. The key keeps " + (had ? "its former value." : "no value."));
            return;
        }
        s_Values[key] = value;
        s_Bytes += change;
        s_Dirty = true;
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (!s_Values.Remove(key, out var old)) return;
        s_Bytes -= EntryBytes(key, old);
        s_Dirty = true;
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        if (s_Values.Count == 0) return;
        s_Values.Clear();
        s_Bytes = EMPTY_BYTES;
        s_Dirty = true;
    }

    /// <summary>Writes the store to its file now, when anything changed since the last write.</summary>
    public static void Save()
    {
        EnsureLoaded();
        Flush();
    }

    /// <summary>True while changes wait for the end of the frame.</summary>
    public static bool HasUnsavedChanges => s_Dirty;

    private static void EnsureLoaded()
    {
        if (s_Loaded) return;
        s_Loaded = true;
        // Application's events are cleared on every engine reset, so subscribe again after each.
        Application.Paused -= OnPaused;
        Application.Paused += OnPaused;
        Application.Quitting -= OnQuitting;
        Application.Quitting += OnQuitting;
        EngineSystems.Add(s_System);
        s_FilePath = Path.Combine(Application.PersistentDataPath, FILE_NAME);
        s_Values.Clear();
        s_Bytes = EMPTY_BYTES;
        s_Dirty = false;
        s_DamageInPlace = false;
        int removed = DataFiles.RemoveLeftTemporaries(s_FilePath);
        if (removed > 0) Log.Info($"{TAG}Removed {removed} temporary file(s) that writes killed in an earlier run left beside {s_FilePath}.");
        ReadFile(s_FilePath);
    }

    // A damaged or unreadable file is moved aside and the store starts from the last good file the
    // swap kept (BACKUP_SUFFIX); only when that is damaged too does it start empty. Starting empty
    // over a file still in place would replace it on the first save, so a file is never left there.
    // Anything but a regular file in either place (a folder, a pipe, a device) is damage too.
    private static void ReadFile(string path)
    {
        string backup = path + BACKUP_SUFFIX;
        // The last good copy's place must take the next swap's file, so what cannot be that goes now.
        string? backupNote = null;
        if (DiskEntries.Of(backup) is DiskEntry.Folder or DiskEntry.Special)
        {
            string problem = DiskEntries.Of(backup) == DiskEntry.Folder ? DataFiles.FOLDER_NOT_FILE : DataFiles.NOT_REGULAR;
            string aside = MoveAside(backup);
            backupNote = $"the last good copy {backup} cannot be used ({problem})" + (aside == backup ? " and could not be moved aside" : $" and was moved to {aside}");
        }
        if (DiskEntries.Of(path) == DiskEntry.Missing)
        {
            if (backupNote != null) Log.Error($"{TAG}{Capitalised(backupNote)}; saves go on.");
            return;
        }
        string? mainProblem = TryReadInto(path, s_Values);
        if (mainProblem == null)
        {
            SetSizeFromValues();
            if (backupNote != null) Log.Error($"{TAG}{Capitalised(backupNote)}; the store starts from {path} and saves go on.");
            return;
        }
        s_Values.Clear();
        string mainAside = MoveAside(path);
        // While the damaged file stays in place, a swap would keep it as the last good copy.
        s_DamageInPlace = mainAside == path;
        string text = $"{TAG}The preferences file {path} is damaged or cannot be read ({mainProblem}); " + (s_DamageInPlace ? "it could not be moved aside" : $"it was moved to {mainAside}");
        if (backupNote != null)
        {
            Log.Error(text + $"; {backupNote}, and the store starts empty.");
            return;
        }
        if (DiskEntries.Of(backup) == DiskEntry.Missing)
        {
            Log.Error(text + $", there is no last good copy {backup}, and the store starts empty.");
            return;
        }
        string? backupProblem = TryReadInto(backup, s_Values);
        if (backupProblem == null)
        {
            SetSizeFromValues();
            // Written back at the end of the frame, so the main file is whole again.
            s_Dirty = true;
            Log.Error(text + $"; the store starts from the last good copy {backup}.");
            return;
        }
        s_Values.Clear();
        string backupAside = MoveAside(backup);
        Log.Error(text + $"; the last good copy {backup} is damaged too ({backupProblem})"
                  + (backupAside == backup ? "" : $" and was moved to {backupAside}") + ", and the store starts empty.");
    }

    private static string Capitalised(string text) => char.ToUpperInvariant(text[0]) + text[1..];

    // The reason a store file cannot be used, or null once its values are read into the dictionary.
    private static string? TryReadInto(string path, Dictionary<string, string> into)
    {
        try
        {
            ParseInto(DataFiles.ReadBounded(path, MAX_FILE_BYTES), into);
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Reads a store file's bytes; throws <see cref="JsonException"/> or <see cref="InvalidDataException"/> when damaged.</summary>
    internal static void ParseInto(byte[] bytes, Dictionary<string, string> into)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new InvalidDataException("the file does not hold a JSON object");
        while (true)
        {
            if (!reader.Read()) throw new InvalidDataException("the file ends inside the object");
            if (reader.TokenType == JsonTokenType.EndObject) break;
            string key = ReadText(ref reader, "a key");
            if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                throw new InvalidDataException($"the value of \"{key}\" is not a string");
            into[key] = ReadText(ref reader, $"the value of \"{key}\"");
        }
        if (reader.Read()) throw new InvalidDataException("text follows the object");
    }

    // The reader checks the structure but decodes texts only when asked; bad UTF-8 or a lone
    // escaped surrogate shows up here, and is damage like any other.
    private static string ReadText(ref Utf8JsonReader reader, string what)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"{what} is not valid text: {e.Message}", e);
        }
    }

    private static string MoveAside(string path)
    {
        try
        {
            return DataFiles.MoveAside(path, Path.GetFileName(path) + ".damaged", "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{TAG}Cannot move the damaged file {path} aside: {e.Message}");
            return path;
        }
    }

    internal static void Flush() => Flush(false);

    // Explicit saves always try; the frame-end flush waits out a growing interval after a failure.
    private static void Flush(bool fromFrameEnd)
    {
        if (!s_Loaded || !s_Dirty) return;
        if (fromFrameEnd && s_Failures > 0 && Time.FrameCount < s_NextRetryFrame) return;
        try
        {
            // Only a store read back from disk can stand over the bound (its texts may need more escapes than the file had).
            if (s_Bytes > MAX_FILE_BYTES) throw new UnusableFileException($"the store takes {s_Bytes} bytes, more than the {DataFiles.SizeText(MAX_FILE_BYTES)} its file may hold");
            DataFiles.WriteAtomically(s_FilePath!, Serialize(s_Values), s_DamageInPlace ? null : s_FilePath + BACKUP_SUFFIX);
            s_DamageInPlace = false;
            s_Dirty = false;
            if (s_Failures > 0) Log.Info($"{TAG}{s_FilePath} is written again.");
            s_Failures = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept dirty and in memory; reported once, then retried ever less often.
            if (s_Failures == 0) Log.Error($"{TAG}Cannot write {s_FilePath}: {e.Message}. The values are kept in memory and the write is retried.");
            s_Failures++;
            int wait = FIRST_RETRY_FRAMES << System.Math.Min(s_Failures - 1, MAX_RETRY_DOUBLINGS);
            s_NextRetryFrame = Time.FrameCount + wait;
        }
    }

    /// <summary>Writes that failed in a row since the last good one.</summary>
    internal static int WriteFailures => s_Failures;

    /// <summary>The length in bytes of the file the store's values make now.</summary>
    internal static long StoreBytes => s_Bytes;

    // "{}" alone; each entry adds a line, "\n  \"key\": \"value\"", and a comma or the closing line break.
    private const long EMPTY_BYTES = 2;

    private static void SetSizeFromValues()
    {
        s_Bytes = EMPTY_BYTES;
        foreach (var pair in s_Values) s_Bytes += EntryBytes(pair.Key, pair.Value);
    }

    private static long EntryBytes(string key, string value) => 10 + EscapedBytes(key) + EscapedBytes(value);

    // What the JSON writer's default escaping makes of a text: printable ASCII as it is, a short
    // escape for \b \t \n \f \r and the backslash, and "\uXXXX" for every other UTF-16 unit, the
    // characters "&'+<>` among them (a lone surrogate becomes the replacement character, as long).
    private static long EscapedBytes(string text)
    {
        long bytes = 0;
        foreach (char c in text)
            bytes += c switch
            {
                '"' or '&' or '\'' or '+' or '<' or '>' or '`' => 6,
                '\\' or '\b' or '\t' or '\n' or '\f' or '\r' => 2,
                >= ' ' and <= '~' => 1,
                _ => 6,
            };
        return bytes;
    }

    private static string Shortened(string key) => key.Length <= 80 ? key : key[..80] + "…";

    internal static byte[] Serialize(Dictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var pair in values) writer.WriteString(pair.Key, pair.Value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Replaces a file so that a crash at any point leaves the old or the new content whole.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content) => DataFiles.WriteAtomically(path, content);

    private static void OnPaused(bool paused)
    {
        if (paused) Flush();
    }

    private static void OnQuitting() => Flush();

    private static void OnEngineReset()
    {
        Flush();
        s_Loaded = false;
        s_Dirty = false;
        s_Values.Clear();
        s_FilePath = null;
        s_Failures = 0;
        s_NextRetryFrame = 0;
        s_Bytes = EMPTY_BYTES;
        s_DamageInPlace = false;
    }

    private sealed class FlushSystem : IEngineSystem
    {
        public void OnFrameEnd()
        {
            if (s_Dirty) Flush(true);
        }

        public void OnShutdown() => Flush();
    }
}
