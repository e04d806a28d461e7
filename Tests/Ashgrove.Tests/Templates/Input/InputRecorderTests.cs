/*
 * Tests the recorder below its panel: the sequence files, the listing, the refusal of bad ids and
 * bad data, and the replay through the hub. Start supplies a host that ticks the hub once a frame
 * and a Probe that turns pointer notifications into short strings, so a test can compare a whole
 * run of events as text. Most times are multiples of the 1/60 s frame, since recording and replay
 * both advance with host steps. A replay is shared by all recorders and its events are static, so
 * tests that subscribe also unsubscribe.
 */
using System.Globalization;
using Ashgrove.Controls;
using Ashgrove.Templates.Core;
using static Ashgrove.Controls.InputRecorderController;

namespace Ashgrove.Tests.Templates.Input;

public class InputRecorderTests
{
    /// <summary>Writes down every hub notification it receives, timestamps aside.</summary>
    internal sealed class Probe : IControllable
    {
        public readonly List<string> Events = new();
        public readonly List<float> Times = new();
        /// <summary>
        /// Resets, like attitude changes below, are not written down, so the lists hold pointer
        /// events alone and can be matched one to one with recorded ones.
        /// </summary>
        public void ResetInputs() { }
        /// <summary>
        /// Coordinates are cut to at most one decimal, so 50 prints as "50" and tiny float errors
        /// do not break a text comparison.
        /// </summary>
        public void NotifyInputPressed(int id, Vector2 p, float t) => Add($"press {id} {p.x:0.#},{p.y:0.#}", t);
        public void NotifyInputMoved(int id, Vector2 p, Vector2 d, float t) => Add($"move {id} {p.x:0.#},{p.y:0.#} by {d.x:0.#},{d.y:0.#}", t);
        public void NotifyInputHeld(int id, Vector2 p, float t) => Add($"held {id} {p.x:0.#},{p.y:0.#}", t);
        public void NotifyInputReleased(int id, Vector2 p, float t) => Add($"release {id} {p.x:0.#},{p.y:0.#}", t);
        public void NotifyAttitudeChanged(Quaternion q, float t) { }
        /// <summary>
        /// Both lists grow together, so Times[i] belongs to Events[i].
        /// </summary>
        private void Add(string e, float t)
        {
            Events.Add(string.Create(CultureInfo.InvariantCulture, $"{e}"));
            Times.Add(t);
        }
    }

    /// <summary>A headless host whose scene ticks the hub each frame, with a probe registered after the template's receiver.</summary>
    internal static (HeadlessHost Host, Probe Probe) Start()
    {
        var host = new HeadlessHost();
        new SceneObject("Controls").AddComponent<ControlsManager>();
        var probe = new Probe();
        ControlManager.Instance.AddControllable(probe);
        return (host, probe);
    }

    /// <summary>
    /// Builds one recorded event; left alone, the optional values mean no movement, not over UI,
    /// and pointer 0.
    /// </summary>
    private static InputData Event(float t, InputEvent kind, float x, float y, float dx = 0f, float dy = 0f, bool onUI = false, int id = 0)
        => new(t, id, new Vector2Input(x, y), (int)kind, new Vector2Input(dx, dy), onUI);

    /// <summary>
    /// Fails the test at once if the id is refused, so callers can use the path without a check.
    /// </summary>
    private static string PathOf(string id)
    {
        Assert.True(TryGetSequencePath(id, out var path));
        return path;
    }

    [Fact]
    public void SequencesRoundTripThroughTheirFileInInvariantNumbers()
    {
        var (host, _) = Start();
        using var _h = host;
        var previous = CultureInfo.CurrentCulture;
        // German numbers use a decimal comma, so code that followed the current culture would
        // write 10,25 and the expected lines below would not match.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var sequence = new[]
            {
                Event(0f, InputEvent.Pressed, 10.25f, 200f, onUI: true, id: 3),
                Event(0.0166667f, InputEvent.Moved, 12.5f, 190f, 2.25f, -10f, id: 3),
                Event(1.5f, InputEvent.Released, 12.5f, 190f, id: 3),
            };
            var path = PathOf("global_round_1");
            WriteSequenceFile(path, sequence);
            // The fields are time, pointer id, x, y, event kind, the move in x and y, and the UI
            // flag. As the lines show, Moved is stored as 1, Pressed as 2 and Released as 3.
            Assert.Equal(new[] { "0;3;10.25;200;2;0;0;True", "0.0166667;3;12.5;190;1;2.25;-10;False", "1.5;3;12.5;190;3;0;0;False" },
                File.ReadAllLines(path));
            Assert.EndsWith(Environment.NewLine, File.ReadAllText(path));

            var recorder = new InputRecorderController();
            // The returned duration is 1.5, the time of the last event.
            Assert.Equal(1.5f, recorder.LoadSequence("global_round_1"));
            Assert.Equal(sequence, recorder.RecordedSession);
            Assert.Equal("global_round_1", recorder.ActiveSequenceID);
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when an assertion
            // fails.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void RecordingKeepsGameTimeFromItsStartAndAnEmptyOneEndsAtTheNextTick()
    {
        var (host, probe) = Start();
        using var _h = host;
        // These frames pass before the recording starts. The first event is still stamped 1/60,
        // which shows that time counts from the start of the recording and not from that of the
        // host.
        host.Step(3);
        var recorder = new InputRecorderController();
        Assert.True(recorder.StartRecording("global_live_1"));
        // A second start is refused while a recording runs, and the first one carries on under its
        // own id.
        Assert.False(recorder.StartRecording("global_other_1"));
        host.Input.TouchDown(new Vector2(100f, 100f));
        host.Step();
        host.Input.TouchMove(new Vector2(130f, 100f));
        host.Step();
        host.Input.TouchUp();
        host.Step();
        recorder.StopRecording();
        // Stopping takes the recorder out of the hub; otherwise later touches would still be
        // delivered to it.
        Assert.DoesNotContain(recorder, ControlManager.Instance.Controllables.OfType<InputRecorderController>());
        var recorded = recorder.RecordedSession.ToArray();
        Assert.Equal(new[] { InputEvent.Pressed, InputEvent.Moved, InputEvent.Released }, recorded.Select(e => (InputEvent)e.InputEvent));
        Assert.Equal(1f / 60f, recorded[0].Timestamp, 4);
        Assert.Equal(3f / 60f, recorded[2].Timestamp, 4);
        // The move goes from x = 100 to x = 130, hence a delta of 30 and 0.
        Assert.Equal(new Vector2Input(30f, 0f), recorded[1].Delta);

        // An empty recording writes an empty file, lists with duration 0 and ends at the next tick.
        Assert.True(recorder.StartRecording("global_empty_1"));
        // No host step lies between start and stop, so no event can arrive and the sequence is
        // empty.
        recorder.StopRecording();
        Assert.Equal(string.Empty, File.ReadAllText(PathOf("global_empty_1")));
        Assert.Contains("global_empty_1", ListAllSequences(string.Empty));
        Assert.Equal(0f, recorder.LoadSequence("global_empty_1"));
        int ended = 0;
        Action onEnd = () => ended++;
        // The event is static, so the handler is removed at the end to keep later replays from
        // calling it.
        RecordedInputPlaybackController.OnPlaybackEnd += onEnd;
        Assert.True(recorder.StartPlayback());
        host.Step();
        Assert.Equal(1, ended);
        Assert.False(RecordedInputPlaybackController.IsPlaying);
        RecordedInputPlaybackController.OnPlaybackEnd -= onEnd;
    }

    [Fact]
    public void ListingFiltersByFirstPartAndIgnoresExtensionsAndStrayFiles()
    {
        var (host, _) = Start();
        using var _h = host;
        var folder = Application.PersistentDataPath;
        Directory.CreateDirectory(folder);
        // The last two names must not be listed: one has the prefix but no id after it, the other
        // has a different prefix.
        foreach (var name in new[] { "ControlSequence_global_a_1.csv", "ControlSequence_qa_b_2.csv", "ControlSequence_qa_c_3.txt", "ControlSequence.csv", "Other_qa_x.csv" })
            File.WriteAllText(Path.Combine(folder, name), string.Empty);

        // A null filter lists everything that carries the prefix. The results are sorted first, so
        // the order of the listing is not part of the check.
        Assert.Equal(new[] { "global_a_1", "qa_b_2", "qa_c_3" }, ListAllSequences(null).OrderBy(s => s));
        Assert.Equal(new[] { "qa_b_2", "qa_c_3" }, ListAllSequences("qa").OrderBy(s => s));
        Assert.Empty(ListAllSequences("none"));

        // The listing found a .txt file: its .csv is missing, so it loads as an empty sequence with a warning.
        using var log = Log.Capture();
        var recorder = new InputRecorderController();
        Assert.Equal(0f, recorder.LoadSequence("qa_c_3"));
        Assert.Empty(recorder.RecordedSession);
        Assert.True(log.Contains(LogLevel.Warning, "No sequence file"));
        Assert.True(recorder.StartPlayback());
        host.Step();
        Assert.False(RecordedInputPlaybackController.IsPlaying);
    }

    [Fact]
    public void DamagedFilesGiveAnEmptySequenceWithAnErrorAndStayOnDisk()
    {
        var (host, _) = Start();
        using var _h = host;
        var recorder = new InputRecorderController();
        // The cases are a good line followed by one with three fields, a lone line with three
        // fields, and a line with eight fields that are not numbers. In the first case the good
        // line is dropped too: a file loads whole or not at all.
        foreach (var (id, text) in new[] { ("global_ragged_1", "0;0;1;2;2;0;0;True\n1;0;1\n"), ("global_short_1", "1;2;3\n"), ("global_words_1", "a;b;c;d;e;f;g;h\n") })
        {
            var path = PathOf(id);
            File.WriteAllText(path, text);
            // The capture lives for one pass of the loop, so the single error counted below
            // belongs to this file.
            using var log = Log.Capture();
            Assert.Equal(0f, recorder.LoadSequence(id));
            Assert.Empty(recorder.RecordedSession);
            Assert.Single(log.Messages(LogLevel.Error));
            Assert.True(File.Exists(path));
        }
    }

    /// <summary>
    /// Each bad line has the full eight fields and values that can be parsed, so it is the check of
    /// the values that refuses it, not the split into fields.
    /// </summary>
    [Theory]
    [InlineData("NaN;0;1;2;2;0;0;True", "the time NaN")]
    [InlineData("Infinity;0;1;2;2;0;0;True", "the time Infinity")]
    [InlineData("-0.5;0;1;2;2;0;0;True", "the time -0.5")]
    [InlineData("86401;0;1;2;2;0;0;True", "the time 86401")]
    [InlineData("1;0;1;2;7;0;0;True", "the event kind 7")]
    [InlineData("1;-2;1;2;2;0;0;True", "the pointer id -2")]
    [InlineData("1;0;1e9;2;2;0;0;True", "the position (1E+09, 2) lies far outside any screen")]
    [InlineData("1;0;1;NaN;2;0;0;True", "the position (1, NaN)")]
    [InlineData("1;0;1;2;1;NaN;0;True", "the move (NaN, 0) is not a finite number")]
    [InlineData("1;0;1;2;1;0;-Infinity;True", "the move (0, -Infinity) is not a finite number")]
    public void AnEventThatCouldNeverPlayIsRefusedNamingItsLine(string bad, string problem)
    {
        var (host, _) = Start();
        using var _h = host;
        var path = PathOf("global_bad_1");
        File.WriteAllText(path, "0;0;1;2;2;0;0;True\n" + bad + "\n");
        using var log = Log.Capture();
        Assert.Empty(ReadSequenceFile(path));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.True(error.Contains(path + ", line 2: " + problem, StringComparison.Ordinal), error);
    }

    /// <summary>
    /// The backslash is refused on every platform, even where it is an ordinary character in a file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("x/../../evil")]
    [InlineData("../evil")]
    [InlineData("a\\b")]
    public void IdsThatWouldLeaveTheDataFolderAreRefused(string id)
    {
        var (host, _) = Start();
        using var _h = host;
        using var log = Log.Capture();
        var recorder = new InputRecorderController();
        Assert.False(recorder.StartRecording(id));
        Assert.False(recorder.RecordInProgress);
        Assert.Equal(0f, recorder.LoadSequence(id));
        Assert.True(log.Contains(LogLevel.Error, "does not name a file in the data folder"));
        // Looks one level above the data folder. With the prefix in front, "x/../../evil" would
        // climb out of the "ControlSequence_x" part, then out of the data folder, and land here.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Application.PersistentDataPath)!, "*evil*"));
    }

    [Fact]
    public void PlaybackTicksPlayDueEventsInFileOrderAndLiveTouchesFirst()
    {
        var (host, probe) = Start();
        using var _h = host;
        host.Step();
        var updates = new List<float>();
        int ends = 0;
        Action<float> onUpdate = updates.Add;
        Action onEnd = () => ends++;
        // The playback events are static, so the handlers are removed in the finally block even
        // when an assertion fails.
        RecordedInputPlaybackController.OnPlaybackUpdate += onUpdate;
        RecordedInputPlaybackController.OnPlaybackEnd += onEnd;
        try
        {
            // The second and third events share the time 0.05, so only their place in the queue
            // decides which is played first.
            var sequence = new Queue<InputData>(new[]
            {
                Event(0f, InputEvent.Pressed, 1f, 1f, id: 5),
                Event(0.05f, InputEvent.Held, 2f, 2f, id: 5),
                Event(0.05f, InputEvent.Moved, 3f, 3f, 1f, 1f, id: 5),
                Event(0.2f, InputEvent.Released, 3f, 3f, id: 5),
            });
            Assert.True(RecordedInputPlaybackController.StartSession(sequence));
            Assert.False(RecordedInputPlaybackController.StartSession(sequence)); // a replay already runs

            host.Input.TouchDown(new Vector2(50f, 50f));
            host.Step(); // elapsed 1/60: the press, after the live one
            Assert.Equal(new[] { "press 0 50,50", "press 5 1,1" }, probe.Events);
            Assert.Equal(0f, probe.Times[1]); // the recording's own clock
            probe.Events.Clear();
            host.Input.TouchUp();
            host.Step(2); // elapsed 3/60: both events of 0.05 in one tick, in file order
            Assert.Equal(new[] { "release 0 50,50", "held 5 2,2", "move 5 3,3 by 1,1" }, probe.Events);

            // A lock does not pause the replay: the release is consumed and dropped.
            ControlManager.Instance.AddLock("Test");
            // Moves the elapsed time from 0.05 to about 0.35, past the release at 0.2. The probe
            // still holds the three events gathered since the clear, yet the replay has ended
            // once.
            host.StepSeconds(0.3f);
            ControlManager.Instance.ReleaseLock("Test");
            Assert.Equal(3, probe.Events.Count);
            Assert.Equal(1, ends);
            Assert.False(RecordedInputPlaybackController.IsPlaying);
            // The update reports the time since the replay began: 1/60 after its first tick,
            // although the host had already run a frame before.
            Assert.Equal(1f / 60f, updates[0], 4);
            Assert.True(updates.SequenceEqual(updates.OrderBy(u => u)));
        }
        finally
        {
            RecordedInputPlaybackController.OnPlaybackUpdate -= onUpdate;
            RecordedInputPlaybackController.OnPlaybackEnd -= onEnd;
        }
    }

    [Fact]
    public void StartPlaybackReportsFalseWhileAReplayRuns()
    {
        var (host, _) = Start();
        using var _h = host;
        // The only event lies 5 s ahead and the host is not stepped, so the first replay is sure
        // to be still running when the second is tried.
        WriteSequenceFile(PathOf("global_long_1"), new[] { Event(5f, InputEvent.Held, 1f, 1f) });
        var first = new InputRecorderController();
        var second = new InputRecorderController();
        Assert.False(new InputRecorderController().StartPlayback()); // nothing recorded or loaded
        first.LoadSequence("global_long_1");
        second.LoadSequence("global_long_1");
        Assert.True(first.StartPlayback());
        Assert.False(second.StartPlayback());
        second.StopPlayback(); // stopping is shared: the one replay ends
        Assert.False(RecordedInputPlaybackController.IsPlaying);
    }

    [Fact]
    public void ReplayedUIPressesReachTheirElementAndUnknownOnesAreSkipped()
    {
        var (host, probe) = Start();
        using var _h = host;
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton("Button", canvas.Transform, new Vector2(400f, 200f), "Go");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        var center = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        using var log = Log.Capture();
        // The first pair lands on the button in the middle of the screen. Its release is not
        // marked as UI and still completes the click, so the flag on the press is what routes the
        // pointer.
        RecordedInputPlaybackController.StartSession(new Queue<InputData>(new[]
        {
            Event(0f, InputEvent.Pressed, center.x, center.y, onUI: true),
            Event(0f, InputEvent.Released, center.x, center.y),
            Event(0.1f, InputEvent.Pressed, 5f, 5f, onUI: true, id: 1),
            Event(0.1f, InputEvent.Released, 5f, 5f, id: 1),
        }));
        host.StepSeconds(0.2f);
        Assert.Equal(1, clicks);
        Assert.Single(log.Messages(LogLevel.Warning), RecordedInputPlaybackController.UNKNOWN_UI_WARNING);
        Assert.DoesNotContain("press 1 5,5", probe.Events); // the unknown press never reaches the hub
        Assert.Contains("release 1 5,5", probe.Events);
    }
}
