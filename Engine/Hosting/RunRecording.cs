using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A run recorded at the host: per frame, the input state the frame took and its time step (plus
/// the screen size, pause and focus when they change), in a text file; beside it, in
/// "FILE.start.json", what a replay needs to start from the same point (<see cref="RunStart"/>).
/// A replay feeds the frames back in place of the device, so live and replayed input take the
/// same route through the game, and the clocks services read come from the recording.
/// </summary>
public static class RunRecording
{
    public const string HEADER = "RNX-RECORDING 1";
    public const string START_SUFFIX = ".start.json";

    /// <summary>The files of the data folder a recording keeps as they were at its start.</summary>
    public static readonly string[] START_FILES = { "preferences.json", "local-notifications.json" };

    /// <summary>Whether the running host records its run.</summary>
    public static bool IsRecording { get; internal set; }

    /// <summary>Whether the running host replays a recording (a scripted demo then leaves its script out).</summary>
    public static bool IsReplaying { get; internal set; }

    public static string StartPath(string recording) => recording + START_SUFFIX;

    /// <summary>Whether the file begins as a run recording (and not as another kind of input file).</summary>
    public static bool IsRunRecording(string path)
    {
        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8);
            return reader.ReadLine() == HEADER;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The options that name where a run writes; a recording never keeps them, so a replay writes only its own.</summary>
    public static readonly string[] OUTPUT_OPTIONS = { "--record", "--frame-report", "--state-report", "--screenshot", "--data-dir" };

    /// <summary>
    /// The options of a replay: those the recording was made with, then the replay's own outputs and
    /// data folder. Throws <see cref="FormatException"/> or <see cref="IOException"/> for a bad start
    /// file, and for one whose arguments name an output (it was not written by a recording).
    /// </summary>
    public static HostOptions ReplayOptions(HostOptions replay)
    {
        ArgumentNullException.ThrowIfNull(replay.Replay);
        var start = RunStart.Read(StartPath(replay.Replay));
        foreach (var argument in start.Arguments)
            if (Array.IndexOf(OUTPUT_OPTIONS, argument) >= 0)
                throw new FormatException($"The start file of {replay.Replay} names the output option {argument}: a replay writes only the outputs of its own command line.");
        HostOptions options;
        try
        {
            options = HostOptions.Parse(start.Arguments);
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"The start file of {replay.Replay} holds arguments that no longer parse: {e.Message}", e);
        }
        options.Replay = replay.Replay;
        options.ReplayStart = start;
        options.Headless = replay.Headless;
        options.Frames = replay.Frames;
        options.Screenshot = replay.Screenshot;
        options.StateReport = replay.StateReport;
        options.FrameReport = replay.FrameReport;
        options.Record = null;
        options.DataDir = replay.DataDir;
        options.ConsoleLevel = replay.ConsoleLevel;
        options.LogToFile = replay.LogToFile;
        options.Seed = start.Seed;
        options.Width = start.Width;
        options.Height = start.Height;
        return options;
    }
}

/// <summary>Where a recorded run started: its arguments, first scene, seed, screen and clock, and copies of the data files it read.</summary>
public sealed class RunStart
{
    /// <summary>The command-line arguments that shape the run (outputs, data folder and seed left out).</summary>
    public string[] Arguments { get; set; } = Array.Empty<string>();

    /// <summary>The build index of the first scene.</summary>
    public int Scene { get; set; }

    public int Seed { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    public float Dpi { get; set; } = 96f;

    /// <summary>The wall clock at the first frame, UTC.</summary>
    public DateTime StartUtc { get; set; }

    /// <summary>The text of each of <see cref="RunRecording.START_FILES"/> at the start; null for a file that did not exist.</summary>
    public Dictionary<string, string?> Files { get; } = new(StringComparer.Ordinal);

    public void Write(string path)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("arguments");
            foreach (var a in Arguments) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteNumber("scene", Scene);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteNumber("dpi", Dpi);
            w.WriteString("startUtc", StartUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteStartObject("files");
            foreach (var (name, text) in Files)
            {
                if (text == null) w.WriteNull(name);
                else w.WriteString(name, text);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Replaced whole: a link at the name is replaced, not written through, and a failed write leaves no part of a start.
        DataFiles.WriteAtomically(path, stream.GetBuffer().AsSpan(0, (int)stream.Length));
    }

    /// <summary>Reads a start file; a missing or malformed one raises an error naming the file and the fault.</summary>
    public static RunStart Read(string path)
    {
        switch (DiskEntries.Of(path))
        {
            case DiskEntry.Missing: throw new FileNotFoundException($"The recording's start file {path} does not exist.", path);
            case DiskEntry.Folder or DiskEntry.Special: throw new FormatException($"The recording's start file {path} is not a regular file.");
        }
        if (new FileInfo(path).Length > HostOptions.MAX_REPLAY_BYTES)
            throw new FormatException($"The recording's start file {path} is over the limit of {HostOptions.MAX_REPLAY_BYTES / (1024 * 1024)} MB.");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var start = new RunStart
            {
                Scene = root.GetProperty("scene").GetInt32(),
                Seed = root.GetProperty("seed").GetInt32(),
                Width = root.GetProperty("width").GetInt32(),
                Height = root.GetProperty("height").GetInt32(),
                Dpi = root.GetProperty("dpi").GetSingle(),
                StartUtc = DateTime.Parse(root.GetProperty("startUtc").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime(),
            };
            var args = new List<string>();
            foreach (var a in root.GetProperty("arguments").EnumerateArray()) args.Add(a.GetString() ?? throw new FormatException("an argument is null"));
            start.Arguments = args.ToArray();
            foreach (var f in root.GetProperty("files").EnumerateObject())
                start.Files[f.Name] = f.Value.ValueKind == JsonValueKind.Null ? null : f.Value.GetString();
            if (start.Width <= 0 || start.Height <= 0) throw new FormatException("the screen size is not positive");
            if (!(start.Dpi > 0f) || !float.IsFinite(start.Dpi)) throw new FormatException("the dpi is not positive");
            foreach (var name in start.Files.Keys)
                if (Array.IndexOf(RunRecording.START_FILES, name) < 0) throw new FormatException($"\"{name}\" is not a file a recording keeps");
            return start;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"The recording's start file {path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Puts the kept files into the data folder. A folder that already holds other contents in one
    /// of them is refused rather than overwritten: a replay never replaces a player's data.
    /// </summary>
    public void PlaceFiles(string dataDir)
    {
        foreach (var name in RunRecording.START_FILES)
        {
            string path = Path.Combine(dataDir, name);
            Files.TryGetValue(name, out var text);
            bool exists = File.Exists(path);
            if (exists && (text == null || File.ReadAllText(path) != text))
                throw new DataFolderException(dataDir, $"it holds a {name} other than the recording's start; replay into a fresh data folder");
        }
        foreach (var name in RunRecording.START_FILES)
            if (Files.TryGetValue(name, out var text) && text != null) File.WriteAllText(Path.Combine(dataDir, name), text);
    }

    /// <summary>Copies the kept files as they are in the data folder now.</summary>
    public void TakeFiles(string dataDir)
    {
        foreach (var name in RunRecording.START_FILES)
        {
            string path = Path.Combine(dataDir, name);
            Files[name] = File.Exists(path) ? File.ReadAllText(path) : null;
        }
    }
}

/// <summary>The wall clock of a recorded run: its start time advanced by the run's frame steps.</summary>
internal sealed class RunClock : IWallClock
{
    private readonly DateTime m_StartUtc;

    public RunClock(DateTime startUtc) => m_StartUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);

    // A run of a day's steps for many frames passes the last date there is: the clock stops there
    // rather than failing every reader.
    public DateTime UtcNow
    {
        get
        {
            double ticks = Time.RealtimeSinceStartupAsDouble * TimeSpan.TicksPerSecond;
            long whole = ticks < long.MaxValue / 2 ? (long)Math.Max(0d, ticks) : long.MaxValue;
            if (whole >= DateTime.MaxValue.Ticks - m_StartUtc.Ticks) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
            return m_StartUtc.AddTicks(whole);
        }
    }

    public DateTime Now => UtcNow.ToLocalTime();
}

/// <summary>One frame of a recording: its step and the state the frame took.</summary>
internal struct RecordedFrame
{
    public float Delta;
    public int Width, Height;
    public bool? Paused, Focused;
}

/// <summary>
/// Writes the frames of a run as they are taken. One line per frame: the step as the hex bits of
/// its float, then only what changed since the frame before, each a letter and its value (floats
/// always as hex bits, so a replay gets the very same numbers): m mouse, b buttons, k keys down,
/// x other fingers, s scroll, t typed text, z screen size, p pause, f focus.
/// </summary>
internal sealed class RecordingWriter : IInputTap, IDisposable
{
    private readonly StreamWriter m_Writer;
    private readonly StringBuilder m_Line = new();
    private readonly RawInput m_Last = new();
    private bool m_First = true;
    private int m_Width, m_Height;
    private bool? m_PendingPause, m_PendingFocus;
    private int m_Frames;
    private readonly string m_Path;

    public RecordingWriter(string path)
    {
        m_Path = path;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        m_Writer = new StreamWriter(path, false, new UTF8Encoding(false)) { NewLine = "\n" };
        m_Writer.WriteLine(RunRecording.HEADER);
    }

    public int Frames => m_Frames;

    /// <summary>Whether a write failed (a full disk, a lost device): the recording then ends there, with one error.</summary>
    public bool Failed { get; private set; }

    private void Fail(Exception e)
    {
        if (Failed) return;
        Failed = true;
        Log.Error($"[Recording] The recording could not be written to {m_Path} (it stops at frame {m_Frames}): {e.Message}");
    }

    public void NotePause(bool paused) => m_PendingPause = paused;

    public void NoteFocus(bool focused) => m_PendingFocus = focused;

    public void Taken(RawInput state)
    {
        if (Failed) return;
        var line = m_Line.Clear();
        Hex(line, Time.UnscaledDeltaTime);
        if (m_First || Screen.Width != m_Width || Screen.Height != m_Height)
        {
            m_Width = Screen.Width;
            m_Height = Screen.Height;
            line.Append(" z").Append(m_Width.ToString(CultureInfo.InvariantCulture)).Append(',').Append(m_Height.ToString(CultureInfo.InvariantCulture));
        }
        if (m_PendingPause is { } p) line.Append(p ? " p1" : " p0");
        if (m_PendingFocus is { } f) line.Append(f ? " f1" : " f0");
        m_PendingPause = m_PendingFocus = null;
        if (m_First || state.MousePosition != m_Last.MousePosition)
        {
            line.Append(" m");
            Hex(line, state.MousePosition.x);
            line.Append(',');
            Hex(line, state.MousePosition.y);
        }
        int buttons = Mask(state.MouseButtons);
        if (m_First || buttons != Mask(m_Last.MouseButtons)) line.Append(" b").Append((char)('0' + buttons));
        if (m_First || !state.Keys.AsSpan().SequenceEqual(m_Last.Keys))
        {
            line.Append(" k");
            bool any = false;
            for (int i = 0; i < state.Keys.Length; i++)
            {
                if (!state.Keys[i]) continue;
                if (any) line.Append(',');
                line.Append(i.ToString(CultureInfo.InvariantCulture));
                any = true;
            }
        }
        if (m_First || !SameFingers(state, m_Last))
        {
            line.Append(" x");
            for (int i = 0; i < state.ExtraFingers.Count; i++)
            {
                var (id, pos) = state.ExtraFingers[i];
                if (i > 0) line.Append(',');
                line.Append(id.ToString(CultureInfo.InvariantCulture)).Append(':');
                Hex(line, pos.x);
                line.Append(':');
                Hex(line, pos.y);
            }
        }
        if (state.Scroll != Vector2.Zero)
        {
            line.Append(" s");
            Hex(line, state.Scroll.x);
            line.Append(',');
            Hex(line, state.Scroll.y);
        }
        if (state.Typed.Length > 0)
        {
            line.Append(" t");
            for (int i = 0; i < state.Typed.Length; i++) line.Append(((int)state.Typed[i]).ToString("x4", CultureInfo.InvariantCulture));
        }
        try
        {
            m_Writer.WriteLine(line);
            // Keep what a crash would otherwise lose small.
            if ((m_Frames + 1) % 120 == 0) m_Writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
            return;
        }
        m_First = false;
        m_Frames++;

        m_Last.MousePosition = state.MousePosition;
        Array.Copy(state.MouseButtons, m_Last.MouseButtons, 3);
        Array.Copy(state.Keys, m_Last.Keys, state.Keys.Length);
        m_Last.ExtraFingers.Clear();
        m_Last.ExtraFingers.AddRange(state.ExtraFingers);
    }

    private static bool SameFingers(RawInput a, RawInput b)
    {
        if (a.ExtraFingers.Count != b.ExtraFingers.Count) return false;
        for (int i = 0; i < a.ExtraFingers.Count; i++)
            if (a.ExtraFingers[i] != b.ExtraFingers[i]) return false;
        return true;
    }

    private static int Mask(bool[] buttons) => (buttons[0] ? 1 : 0) | (buttons[1] ? 2 : 0) | (buttons[2] ? 4 : 0);

    private static void Hex(StringBuilder line, float value)
        => line.Append(BitConverter.SingleToUInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture));

    public void Dispose()
    {
        try
        {
            m_Writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }
}

/// <summary>Plays a recording's frames back in place of the device, one per frame.</summary>
internal sealed class RecordingPlayer : IInputPlayback
{
    private readonly List<string> m_Lines = new();
    private readonly RawInput m_State = new();
    private int m_Next;
    private bool m_Started;

    /// <summary>Reads and checks the whole recording; a bad line raises an error naming the file and the line.</summary>
    public RecordingPlayer(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        if (reader.ReadLine() != RunRecording.HEADER) throw new FormatException($"{path} is not a run recording (its first line is not \"{RunRecording.HEADER}\").");
        var scratch = new RawInput();
        var frame = new RecordedFrame();
        int lineNumber = 1;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            lineNumber++;
            if (line.Length == 0) continue;
            try
            {
                Parse(line, scratch, ref frame);
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or IndexOutOfRangeException)
            {
                throw new FormatException($"{path}, line {lineNumber}: {e.Message}", e);
            }
            m_Lines.Add(line);
        }
    }

    public int FrameCount => m_Lines.Count;

    public int FramesPlayed => m_Next;

    /// <summary>Takes the next frame; false when the recording has ended.</summary>
    public bool Next(out RecordedFrame frame)
    {
        frame = default;
        if (m_Next >= m_Lines.Count) return false;
        m_State.Scroll = Vector2.Zero;
        m_State.Typed.Clear();
        Parse(m_Lines[m_Next++], m_State, ref frame);
        m_Started = true;
        return true;
    }

    public void Fill(RawInput state)
    {
        if (!m_Started) return;
        state.MousePosition = m_State.MousePosition;
        state.Scroll = m_State.Scroll;
        Array.Copy(m_State.MouseButtons, state.MouseButtons, 3);
        Array.Copy(m_State.Keys, state.Keys, state.Keys.Length);
        state.ExtraFingers.Clear();
        state.ExtraFingers.AddRange(m_State.ExtraFingers);
        state.Typed.Clear();
        state.Typed.Append(m_State.Typed);
    }

    /// <summary>The longest frame step a recording may hold: a day, as a sequence file's times.</summary>
    public const float MAX_STEP = 86_400f;

    private static void Parse(string line, RawInput state, ref RecordedFrame frame)
    {
        var tokens = line.Split(' ');
        frame.Delta = Float(tokens[0]);
        if (!(frame.Delta >= 0f && frame.Delta <= MAX_STEP))
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"the step {tokens[0]} ({frame.Delta} s) is not a time between 0 and {MAX_STEP} seconds"));
        for (int t = 1; t < tokens.Length; t++)
        {
            string token = tokens[t];
            if (token.Length == 0) throw new FormatException("two spaces in a row");
            string value = token.Substring(1);
            switch (token[0])
            {
                case 'z':
                {
                    var wh = Pair(value);
                    frame.Width = int.Parse(wh.A, NumberStyles.None, CultureInfo.InvariantCulture);
                    frame.Height = int.Parse(wh.B, NumberStyles.None, CultureInfo.InvariantCulture);
                    if (frame.Width <= 0 || frame.Height <= 0) throw new FormatException("the screen size is not positive");
                    break;
                }
                case 'p': frame.Paused = Flag(value); break;
                case 'f': frame.Focused = Flag(value); break;
                case 'm':
                {
                    var xy = Pair(value);
                    state.MousePosition = new Vector2(Float(xy.A), Float(xy.B));
                    break;
                }
                case 'b':
                {
                    if (value.Length != 1 || value[0] < '0' || value[0] > '7') throw new FormatException($"\"{value}\" is not a button mask");
                    int mask = value[0] - '0';
                    for (int b = 0; b < 3; b++) state.MouseButtons[b] = (mask & (1 << b)) != 0;
                    break;
                }
                case 'k':
                    Array.Clear(state.Keys);
                    if (value.Length == 0) break;
                    foreach (var k in value.Split(','))
                    {
                        int key = int.Parse(k, NumberStyles.None, CultureInfo.InvariantCulture);
                        if ((uint)key >= (uint)state.Keys.Length) throw new FormatException($"{key} is not a key");
                        state.Keys[key] = true;
                    }
                    break;
                case 'x':
                    state.ExtraFingers.Clear();
                    if (value.Length == 0) break;
                    foreach (var f in value.Split(','))
                    {
                        var parts = f.Split(':');
                        if (parts.Length != 3) throw new FormatException($"\"{f}\" is not a finger");
                        state.ExtraFingers.Add((int.Parse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture), new Vector2(Float(parts[1]), Float(parts[2]))));
                    }
                    break;
                case 's':
                {
                    var xy = Pair(value);
                    state.Scroll = new Vector2(Float(xy.A), Float(xy.B));
                    break;
                }
                case 't':
                    if (value.Length % 4 != 0) throw new FormatException("typed text is not whole characters");
                    for (int i = 0; i < value.Length; i += 4)
                        state.Typed.Append((char)ushort.Parse(value.AsSpan(i, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    break;
                default: throw new FormatException($"\"{token}\" is not a recorded field");
            }
        }
    }

    private static (string A, string B) Pair(string value)
    {
        int comma = value.IndexOf(',');
        if (comma < 0 || value.IndexOf(',', comma + 1) >= 0) throw new FormatException($"\"{value}\" is not a pair");
        return (value[..comma], value[(comma + 1)..]);
    }

    private static bool Flag(string value) => value switch
    {
        "0" => false,
        "1" => true,
        _ => throw new FormatException($"\"{value}\" is not 0 or 1"),
    };

    private static float Float(string hex)
    {
        if (hex.Length != 8) throw new FormatException($"\"{hex}\" is not the eight hex digits of a float");
        float value = BitConverter.UInt32BitsToSingle(uint.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        if (!float.IsFinite(value)) throw new FormatException($"\"{hex}\" is not a finite number");
        return value;
    }
}
