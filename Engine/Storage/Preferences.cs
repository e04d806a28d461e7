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

    private static readonly Dictionary<string, string> s_Values = new(StringComparer.Ordinal);
    private static readonly FlushSystem s_System = new();
    private static bool s_Loaded;
    private static bool s_Dirty;
    private static string? s_FilePath;
    private static int s_Failures;
    private static int s_NextRetryFrame;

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
        if (s_Values.TryGetValue(key, out var old) && old == value) return;
        s_Values[key] = value;
        s_Dirty = true;
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (s_Values.Remove(key)) s_Dirty = true;
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        if (s_Values.Count == 0) return;
        s_Values.Clear();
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
        s_Dirty = false;
        ReadFile(s_FilePath);
    }

    // A damaged or unreadable file is moved aside and the store starts from the last good file the
    // swap kept (BACKUP_SUFFIX); only when that is damaged too does it start empty. Starting empty
    // over a file still in place would replace it on the first save, so a file is never left there.
    private static void ReadFile(string path)
    {
        if (!File.Exists(path)) return;
        string? problem = TryReadInto(path, s_Values);
        if (problem == null) return;
        s_Values.Clear();
        string aside = MoveAside(path);
        string backup = path + BACKUP_SUFFIX;
        string text = $"{TAG}The preferences file {path} is damaged or cannot be read ({problem}); " + (aside == path ? "it could not be moved aside" : $"it was moved to {aside}");
        if (!File.Exists(backup))
        {
            Log.Error(text + $", there is no last good copy {backup}, and the store starts empty.");
            return;
        }
        string? backupProblem = TryReadInto(backup, s_Values);
        if (backupProblem == null)
        {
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

    // The reason a store file cannot be used, or null once its values are read into the dictionary.
    private static string? TryReadInto(string path, Dictionary<string, string> into)
    {
        try
        {
            ParseInto(File.ReadAllBytes(path), into);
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
            DataFiles.WriteAtomically(s_FilePath!, Serialize(s_Values), s_FilePath + BACKUP_SUFFIX);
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
