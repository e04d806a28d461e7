/*
 * Checks InputReplay, which plays a sequence file into a running scene, from recording to visible
 * effect. The first test records scripted touches in one host, copies the file and replays it in a
 * second host, then compares the hub events and their times. The others write their files by hand:
 * one runs in a scene where nothing else ticks the hub, the other in the recorder demo with its
 * draggable element and feedback dots. Begin is called once the scene is set up, and the host must
 * then be stepped for the replay to advance.
 */
using Ashgrove.Controls;
using Ashgrove.Controls.Demo;
using static Ashgrove.Controls.InputRecorderController;
using static Ashgrove.Tests.Templates.Input.InputRecorderTests;

namespace Ashgrove.Tests.Templates.Input;

public class InputReplayTests
{
    /// <summary>Scripted touches: a press, a drag with a pause (held frames), a release, and a second finger.</summary>
    private static void Play(HeadlessHost host)
    {
        host.Input.TouchDown(new Vector2(100f, 300f));
        host.Step();
        // Each frame moves the finger 20 right and 10 down, so the drag ends at 200, 250.
        for (int i = 1; i <= 5; i++)
        {
            host.Input.TouchMove(new Vector2(100f + 20f * i, 300f - 10f * i));
            host.Step();
        }
        // The finger stays down without moving, which is what yields the held events.
        host.Step(3);
        host.Input.TouchDown(new Vector2(400f, 700f), 1);
        host.Step(2);
        host.Input.TouchUp(1);
        host.Input.TouchUp();
        host.Step(2);
    }

    [Fact]
    public void ARecordingReplayedFromItsFileDrivesTheSameHubEvents()
    {
        // The copy sits in the temp folder under a unique name, so the second host can read it
        // independently of its own data folder.
        var file = Path.Combine(Path.GetTempPath(), "rnx-replay-" + Guid.NewGuid().ToString("N") + ".csv");
        List<string> live;
        List<float> recordedTimes;
        var (host, probe) = Start();
        using (host)
        {
            // No touch happens in these frames, so the probe's list and the recording cover the
            // same events although the probe listens from earlier on.
            host.Step(5);
            var recorder = new InputRecorderController();
            recorder.StartRecording("global_scripted_1");
            Play(host);
            recorder.StopRecording();
            live = probe.Events;
            // The recording's times are kept rather than the probe's live ones, because they count
            // from the start of the recording, as the replay's do.
            recordedTimes = recorder.RecordedSession.Select(e => e.Timestamp).ToList();
            Assert.True(TryGetSequencePath("global_scripted_1", out var path));
            File.Copy(path, file);
        }
        // Makes sure the script produced a held event and a second finger, so that the comparison
        // below covers both.
        Assert.Contains(live, e => e.StartsWith("held 0"));
        Assert.Contains(live, e => e.StartsWith("press 1"));

        try
        {
            var (replayHost, replayed) = Start();
            using var _ = replayHost;
            var replay = InputReplay.Begin(file);
            Assert.Equal(live.Count, replay.EventCount);
            // 600 is only an upper limit: the script lasts 13 frames, and the check for fewer than
            // 100 shows that the quit ended the run.
            replayHost.Step(600); // stops when the replay quits the app
            Assert.True(replay.Ended);
            Assert.True(Application.QuitRequested);
            Assert.True(replayHost.FramesRun < 100);
            Assert.Equal(live, replayed.Events);
            // Gestures are timed on the recording's clock (as written: 7 significant digits).
            Assert.Equal(recordedTimes.Count, replayed.Times.Count);
            for (int i = 0; i < recordedTimes.Count; i++) Assert.Equal(recordedTimes[i], replayed.Times[i], 5);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void InASceneWithoutAnInputOwnerTheReplayTicksTheHubItself()
    {
        // No ControlsManager is added here, unlike in Start, so the replay has to tick the hub for
        // the probe to receive anything.
        using var host = new HeadlessHost();
        var probe = new Probe();
        ControlManager.Instance.AddControllable(probe);
        var file = Path.Combine(Application.PersistentDataPath, "loose.csv");
        WriteSequenceFile(file, new[]
        {
            new InputData(0f, 0, new Vector2Input(5f, 5f), (int)InputEvent.Pressed, default, false),
            new InputData(0.1f, 0, new Vector2Input(5f, 5f), (int)InputEvent.Released, default, false),
        });
        var replay = InputReplay.Begin(file);
        host.Step(60);
        Assert.True(replay.Ended);
        Assert.Equal(new[] { "press 0 5,5", "release 0 5,5" }, probe.Events);
        // The last event is due at 0.1 s, six frames at 60 a second, which leaves two to spare for
        // starting and ending.
        Assert.True(host.FramesRun <= 8);
    }

    [Fact]
    public void InTheRecorderDemoReplayedTouchesLeaveDotsAndDragTheElement()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "InputRecorderDemo", scene => ControlsDemoScenes.BuildInputRecorderDemo(scene));
        host.LoadFirstScene(0);
        host.Step();
        var demo = SceneObject.FindFirst<InputRecorderDemo>()!;
        var drag = demo.m_DragElement!;
        var home = drag.Position;
        var file = Path.Combine(Application.PersistentDataPath, "drag.csv");
        // The UI flag on the press lets the element take hold of the pointer; the moves that
        // follow do not need it.
        var sequence = new List<InputData> { new(0f, 0, new Vector2Input(home.x, home.y), (int)InputEvent.Pressed, default, true) };
        // Five moves of 40, from 0.05 s to 0.25 s, add up to 200 upwards.
        for (int i = 1; i <= 5; i++) sequence.Add(new(0.05f * i, 0, new Vector2Input(home.x, home.y + 40f * i), (int)InputEvent.Moved, new Vector2Input(0f, 40f), false));
        sequence.Add(new(0.5f, 0, new Vector2Input(home.x, home.y + 200f), (int)InputEvent.Released, default, false));
        sequence.Add(new(0.6f, 1, new Vector2Input(100f, 600f), (int)InputEvent.Pressed, default, false));
        sequence.Add(new(0.7f, 1, new Vector2Input(100f, 600f), (int)InputEvent.Released, default, false));
        WriteSequenceFile(file, sequence);

        var replay = InputReplay.Begin(file);
        // Without this the replay would quit the app at its end and the host would stop stepping,
        // so the dots could not be watched fading.
        replay.QuitWhenEnded = false;
        // Stops between the last move at 0.25 s and the release at 0.5 s, while the element is
        // still held.
        host.StepSeconds(0.3f);
        Assert.Equal(home.y + 200f, drag.Position.y, 1); // the element follows the replayed drag
        Assert.Equal(0, demo.FeedbackCount); // a press over UI leaves no dot
        host.StepSeconds(0.6f);
        Assert.True(replay.Ended);
        Assert.Equal(home, drag.Position); // and goes home when the drag ends
        // Both dots come from pointer 1; the release that ends the drag leaves none.
        Assert.Equal(2, demo.FeedbackCount); // the press and the release elsewhere
        Assert.Equal(2, SceneObject.FindAll<FeedbackFade>().Length);
        // The dots appeared at about 0.6 s and 0.7 s. They are still there at 0.9 s and must be
        // gone by 2 s.
        host.StepSeconds(1.1f);
        Assert.Empty(SceneObject.FindAll<FeedbackFade>()); // faded out and gone
    }
}
