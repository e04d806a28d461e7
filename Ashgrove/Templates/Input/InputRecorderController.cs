using System.Globalization;
using System.Text;
using Ashgrove.CSV;

namespace Ashgrove.Controls;

/// <summary>
/// Records the input hub's pointer notifications while registered with it, and reads, writes,
/// lists and deletes the sequence files ("ControlSequence_" + id + ".csv" in the persistent-data
/// folder, one event per line in eight ";"-separated fields, invariant numbers).
/// </summary>
public class InputRecorderController : IControllable
{
    public enum InputEvent
    {
        Held = 0,
        Moved = 1,
        Pressed = 2,
        Released = 3,
    }

    public readonly record struct Vector2Input(float X, float Y)
    {
        public static implicit operator Vector2(Vector2Input v) => new(v.X, v.Y);

        public static implicit operator Vector2Input(Vector2 v) => new(v.x, v.y);
    }

    /// <summary>One recorded event; <see cref="Timestamp"/> is seconds of game time since the recording started.</summary>
    public readonly record struct InputData(float Timestamp, int Id, Vector2Input Position, int InputEvent, Vector2Input Delta, bool OnUI);

    public const string NAME_PREFIX = "ControlSequence";
    public const string FILE_EXTENSION = ".csv";
    public const int FIELD_COUNT = 8;
    private const string FLOAT_FORMAT = "G7";

    private Queue<InputData>? m_RecordedSession;
    private bool m_RecordInProgress;
    private float m_StartTimestamp;
    private string m_ActiveSequenceID = string.Empty;
    private readonly HashSet<int> m_ActiveUIInputs = new();

    public string ActiveSequenceID => m_ActiveSequenceID;

    public bool RecordInProgress => m_RecordInProgress;

    /// <summary>The recorded or loaded sequence, in order.</summary>
    public IReadOnlyCollection<InputData> RecordedSession => (IReadOnlyCollection<InputData>?)m_RecordedSession ?? Array.Empty<InputData>();

    /// <summary>Starts recording into a new empty sequence; false when already recording or when the id cannot name a file in the data folder.</summary>
    public bool StartRecording(string id)
    {
        if (m_RecordInProgress) return false;
        if (!TryGetSequencePath(id, out _)) return false;
        m_RecordedSession = new Queue<InputData>();
        m_ActiveSequenceID = id;
        m_ActiveUIInputs.Clear();
        m_RecordInProgress = true;
        m_StartTimestamp = Time.GameTime;
        ControlManager.Instance.AddControllable(this);
        return true;
    }

    /// <summary>Stops recording and writes the sequence to its file, replacing any file of that id.</summary>
    public void StopRecording()
    {
        if (!m_RecordInProgress) return;
        m_RecordInProgress = false;
        ControlManager.Instance.RemoveControllable(this);
        if (TryGetSequencePath(m_ActiveSequenceID, out var path)) WriteSequenceFile(path, RecordedSession);
    }

    /// <summary>Reads the sequence of the id; returns its duration (the last event's time), 0 when empty or unreadable.</summary>
    public float LoadSequence(string id)
    {
        if (m_RecordInProgress)
        {
            // Loading would replace the queue being recorded.
            Debug.LogWarning("[Input Recorder] Cannot load " + id + " while recording " + m_ActiveSequenceID);
            return 0f;
        }
        m_ActiveSequenceID = id;
        m_RecordedSession = TryGetSequencePath(id, out var path) ? ReadSequenceFile(path) : new Queue<InputData>();
        return Duration(RecordedSession);
    }

    public void DeleteActiveSequence()
    {
        if (!TryGetSequencePath(m_ActiveSequenceID, out var path)) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[Input Recorder] The sequence file " + path + " could not be deleted: " + e.Message);
        }
    }

    /// <summary>
    /// The ids of the sequence files of the data folder, in the file system's order: a file whose name
    /// starts with the prefix is split at "_", the first part dropped; with a filter, the next part must
    /// equal it. A file without an id part is not a sequence and is skipped.
    /// </summary>
    public static List<string> ListAllSequences(string? filter)
    {
        var ids = new List<string>();
        var folder = Application.PersistentDataPath;
        if (!Directory.Exists(folder)) return ids;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!name.StartsWith(NAME_PREFIX, StringComparison.Ordinal)) continue;
            var parts = name.Split('_');
            if (parts.Length < 2) continue;
            if (!string.IsNullOrEmpty(filter) && parts[1] != filter) continue;
            ids.Add(string.Join("_", parts, 1, parts.Length - 1));
        }
        return ids;
    }

    /// <summary>Hands the sequence to the playback; false when there is none or a replay already runs.</summary>
    public bool StartPlayback()
    {
        if (m_RecordedSession == null) return false;
        return RecordedInputPlaybackController.StartSession(m_RecordedSession);
    }

    public void StopPlayback() => RecordedInputPlaybackController.StopSession();

    /// <summary>
    /// The file of an id in the persistent-data folder. False (with an error) when the id would name
    /// a file elsewhere or no valid file name at all.
    /// </summary>
    public static bool TryGetSequencePath(string? id, out string path)
    {
        path = string.Empty;
        var fileName = NAME_PREFIX + "_" + (id ?? string.Empty) + FILE_EXTENSION;
        var folder = Path.GetFullPath(Application.PersistentDataPath);
        if (id == null || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileName.Contains('\\'))
        {
            Debug.LogError("[Input Recorder] The sequence id \"" + id + "\" does not name a file in the data folder");
            return false;
        }
        var full = Path.GetFullPath(Path.Combine(folder, fileName));
        if (!string.Equals(Path.GetDirectoryName(full), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            Debug.LogError("[Input Recorder] The sequence id \"" + id + "\" does not name a file in the data folder");
            return false;
        }
        path = full;
        return true;
    }

    public static float Duration(IReadOnlyCollection<InputData> sequence)
    {
        float last = 0f;
        foreach (var e in sequence) last = e.Timestamp;
        return last;
    }

    // The file format.

    public static string FormatLine(in InputData e)
    {
        var c = CultureInfo.InvariantCulture;
        return string.Join(CSVParser.FIELD_SEPARATOR,
            e.Timestamp.ToString(FLOAT_FORMAT, c), e.Id.ToString(c),
            e.Position.X.ToString(FLOAT_FORMAT, c), e.Position.Y.ToString(FLOAT_FORMAT, c),
            e.InputEvent.ToString(c),
            e.Delta.X.ToString(FLOAT_FORMAT, c), e.Delta.Y.ToString(FLOAT_FORMAT, c),
            e.OnUI ? "True" : "False");
    }

    /// <summary>Writes the whole sequence at once, one line per event.</summary>
    public static void WriteSequenceFile(string path, IEnumerable<InputData> sequence)
    {
        var text = new StringBuilder();
        foreach (var e in sequence) text.Append(FormatLine(e)).Append(Environment.NewLine);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[Input Recorder] The sequence could not be written to " + path + ": " + e.Message);
        }
    }

    /// <summary>
    /// The sequence of a file. A missing file, or one that is not a sequence (another number of
    /// cells, unreadable numbers), gives an empty sequence with a warning or an error; the file stays.
    /// </summary>
    public static Queue<InputData> ReadSequenceFile(string path) => ReadSequenceFile(path, out _);

    /// <summary>As <see cref="ReadSequenceFile(string)"/>; <paramref name="refused"/> tells a file that is there but is no sequence (its error was logged).</summary>
    public static Queue<InputData> ReadSequenceFile(string path, out bool refused)
    {
        refused = true;
        var sequence = new Queue<InputData>(0);
        CSVFile? table;
        try
        {
            table = CSVParser.ParseCSVFile(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[Input Recorder] The sequence file " + path + " cannot be read: " + e.Message);
            return sequence;
        }
        if (table == null)
        {
            refused = false;
            Debug.LogWarning("[Input Recorder] No sequence file at " + path + "; playing an empty sequence");
            return sequence;
        }
        if (table.LineCount == 0)
        {
            refused = false;
            return sequence;
        }
        if (table.ColumnCount != FIELD_COUNT)
        {
            Debug.LogError("[Input Recorder] The sequence file " + path + " has " + table.ColumnCount + " fields per line instead of " + FIELD_COUNT);
            return sequence;
        }
        sequence = new Queue<InputData>(table.LineCount);
        try
        {
            for (int line = 0; line < table.LineCount; line++)
            {
                var e = new InputData(
                    table[line, 0].FloatValue, table[line, 1].IntValue,
                    new Vector2Input(table[line, 2].FloatValue, table[line, 3].FloatValue),
                    table[line, 4].IntValue,
                    new Vector2Input(table[line, 5].FloatValue, table[line, 6].FloatValue),
                    table[line, 7].BoolValue);
                if (Implausible(e) is { } problem)
                {
                    Debug.LogError("[Input Recorder] The sequence file " + path + ", line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ": " + problem);
                    return new Queue<InputData>();
                }
                sequence.Enqueue(e);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Debug.LogError("[Input Recorder] The sequence file " + path + " holds a value that is not a number: " + e.Message);
            return new Queue<InputData>();
        }
        refused = false;
        return sequence;
    }

    /// <summary>The latest time an event may have: a replay of a day at most, so every replay ends.</summary>
    public const float MAX_TIMESTAMP = 86_400f;

    /// <summary>How far outside any screen, in pixels either way, a recorded position may lie.</summary>
    public const float MAX_POSITION = 100_000f;

    // What makes a read event unplayable: a time that never comes (NaN, infinite, negative or past a
    // day), a kind outside the four, a negative pointer, a position far off every screen, a move
    // that is not a finite number.
    private static string? Implausible(in InputData e)
    {
        var c = CultureInfo.InvariantCulture;
        if (!(e.Timestamp >= 0f && e.Timestamp <= MAX_TIMESTAMP))
            return "the time " + e.Timestamp.ToString(c) + " is not between 0 and " + MAX_TIMESTAMP.ToString(c) + " seconds";
        if (e.InputEvent is < (int)InputEvent.Held or > (int)InputEvent.Released)
            return "the event kind " + e.InputEvent.ToString(c) + " is not one of 0 (held), 1 (moved), 2 (pressed) and 3 (released)";
        if (e.Id < 0) return "the pointer id " + e.Id.ToString(c) + " is negative";
        if (!(MathF.Abs(e.Position.X) <= MAX_POSITION && MathF.Abs(e.Position.Y) <= MAX_POSITION))
            return "the position (" + e.Position.X.ToString(c) + ", " + e.Position.Y.ToString(c) + ") lies far outside any screen";
        // A move that is not a number would reach every listener of the drag as one.
        if (!float.IsFinite(e.Delta.X) || !float.IsFinite(e.Delta.Y))
            return "the move (" + e.Delta.X.ToString(c) + ", " + e.Delta.Y.ToString(c) + ") is not a finite number";
        return null;
    }

    // Recording.

    /// <summary>True when the pointer went down over UI and the selected UI object belongs to the recorder panel.</summary>
    private bool Discard(int inputId)
    {
        if (!m_ActiveUIInputs.Contains(inputId)) return false;
        var selected = EventSystem.Current?.CurrentSelected;
        return selected != null && selected.GetComponentInParent<InputRecorderCanvas>(true) != null;
    }

    private void Record(int inputId, Vector2 position, InputEvent kind, Vector2 delta, bool onUI)
        => m_RecordedSession?.Enqueue(new InputData(Time.GameTime - m_StartTimestamp, inputId, position, (int)kind, delta, onUI));

    public void ResetInputs() { }

    public void NotifyAttitudeChanged(Quaternion orientation, float timeStamp) { }

    public void NotifyInputPressed(int inputId, Vector2 position, float timeStamp)
    {
        bool onUI = false;
        var es = EventSystem.Current;
        // The default pointer: the mouse, which is touch 0 while its button is down.
        if (es != null && (es.IsPointerOverUI() || es.IsPointerOverUI(0)))
        {
            m_ActiveUIInputs.Add(inputId);
            onUI = true;
        }
        if (!Discard(inputId)) Record(inputId, position, InputEvent.Pressed, Vector2.Zero, onUI);
    }

    public void NotifyInputMoved(int inputId, Vector2 position, Vector2 delta, float timeStamp)
    {
        if (!Discard(inputId)) Record(inputId, position, InputEvent.Moved, delta, false);
    }

    public void NotifyInputHeld(int inputId, Vector2 position, float timeStamp)
    {
        if (!Discard(inputId)) Record(inputId, position, InputEvent.Held, Vector2.Zero, false);
    }

    public void NotifyInputReleased(int inputId, Vector2 position, float timeStamp)
    {
        if (!Discard(inputId)) Record(inputId, position, InputEvent.Released, Vector2.Zero, false);
        m_ActiveUIInputs.Remove(inputId);
    }
}
