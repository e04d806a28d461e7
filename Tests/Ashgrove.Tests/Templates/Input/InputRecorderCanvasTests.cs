/*
 * Runs the recorder panel in a headless host and checks how it opens, names its files, lists them,
 * records and plays back. Start builds the host, the hub's scene component and the panel, and each
 * test that uses the panel disposes that host when it ends. Input reaches the panel either by
 * direct notifications with chosen times, which need no frames, or by simulated touches, which
 * need a host step to be delivered. Sequence files are written to and looked up in the
 * application's data folder, and the filter, the clock and the playback events are static state
 * shared between tests.
 */
using Ashgrove.Controls;
using Ashgrove.Templates.Core;
using Corner = Ashgrove.Controls.InputRecorderCanvas.ScreenCorner;
using static Ashgrove.Controls.InputRecorderController;

namespace Ashgrove.Tests.Templates.Input;

public class InputRecorderCanvasTests
{
    /// <summary>
    /// Holds the time still so that the stamp at the end of a sequence id, in the form
    /// yyMMdd-HHmmss, can be compared as a literal.
    /// </summary>
    private sealed class FixedClock : IWallClock
    {
        public DateTime Now { get; set; } = new(2026, 12, 18, 17, 5, 9);
        public DateTime UtcNow => Now;
    }

    /// <summary>
    /// The filter is static and the list test leaves it at "none", so it is cleared before the
    /// panel is shown. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, InputRecorderCanvas Panel) Start()
    {
        var host = new HeadlessHost();
        new SceneObject("Controls").AddComponent<ControlsManager>();
        WallClock.Source = new FixedClock();
        InputRecorderCanvas.SequenceFilter = string.Empty;
        InputRecorderCanvas.ShowCanvas();
        host.Step();
        return (host, InputRecorderCanvas.Instance!);
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the middle of the rectangle,
    /// wherever its pivot is.
    /// </summary>
    private static Vector2 Center(Component element)
    {
        var corners = new Vector3[4];
        ((RectTransform)element.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    /// <summary>
    /// Each point lies 10 units inside its corner, so it tests an area rather than the exact edge.
    /// The default arm serves TR.
    /// </summary>
    private static Vector2 At(Corner corner) => corner switch
    {
        Corner.BL => new Vector2(10f, 10f),
        Corner.BR => new Vector2(Screen.Width - 10f, 10f),
        Corner.TL => new Vector2(10f, Screen.Height - 10f),
        _ => new Vector2(Screen.Width - 10f, Screen.Height - 10f),
    };

    /// <summary>
    /// The third row spans 4.2 s in all, yet opens the panel because each gap is 1.4 s: the limit
    /// holds between neighbouring corners, not for the whole gesture.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 1f, 2f, 3f }, true)]       // TR, BL, TL, BR, each within 1.5 s
    [InlineData(new[] { 0f, 1f, 2f, 4f }, false)]      // a 2 s pause before the last corner
    [InlineData(new[] { 0f, 1.4f, 2.8f, 4.2f }, true)]
    public void TheFourCornersOpenThePanel(float[] times, bool opens)
    {
        var (host, panel) = Start();
        using var _ = host;
        Assert.False(panel.IsShown);
        var order = new[] { Corner.TR, Corner.BL, Corner.TL, Corner.BR };
        for (int i = 0; i < 4; i++)
        {
            panel.NotifyInputPressed(0, At(order[i]), times[i]);
            panel.NotifyInputPressed(1, new Vector2(Screen.Width / 2f, Screen.Height / 2f), times[i] + 0.1f); // elsewhere: no interruption
        }
        Assert.Equal(opens, panel.IsShown);
    }

    /// <summary>
    /// The corners come in another order than in the test above and still open the panel. Each one
    /// takes 11 frames, about 0.18 s at 60 frames a second, well within the allowed pause.
    /// </summary>
    [Fact]
    public void CornersTouchedOnTheDeviceReachThePanelThroughTheHub()
    {
        var (host, panel) = Start();
        using var _ = host;
        foreach (var corner in new[] { Corner.BL, Corner.BR, Corner.TL, Corner.TR })
        {
            host.Input.TouchDown(At(corner));
            host.Step();
            host.Input.TouchUp();
            host.Step(10);
        }
        Assert.True(panel.IsShown);
    }

    /// <summary>
    /// A null or empty filter becomes "global" and a name with nothing left becomes "noname".
    /// Underscores are dropped from the name, as in "Level-2_final", because they separate the
    /// parts of an id.
    /// </summary>
    [Theory]
    [InlineData("qa", "my run", "qa_myrun_261218-170509")]
    [InlineData("", "  ", "global_noname_261218-170509")]
    [InlineData(null, "/../", "global_noname_261218-170509")]
    [InlineData("q/a", "a/../b", "qa_ab_261218-170509")]
    [InlineData("x", "Level-2_final", "x_Level-2final_261218-170509")]
    public void IdsAreBuiltFromTheFilterTheSanitisedNameAndTheTime(string? filter, string name, string id)
        => Assert.Equal(id, InputRecorderCanvas.BuildSequenceId(filter, name, new DateTime(2026, 12, 18, 17, 5, 9)));

    [Fact]
    public void ATypedNameWithPathPartsRecordsInsideTheDataFolder()
    {
        var (host, panel) = Start();
        using var _ = host;
        panel.m_AutoHideToggle!.IsOn = false;
        // Dots and slashes are stripped and the letters between them joined, so this text yields
        // "xrun" and the file stays directly in the data folder.
        panel.m_InputFieldIdValue!.Text = "../../x/../run";
        panel.StartRecording();
        Assert.True(panel.RecordInProgress);
        host.Step();
        panel.Stop();
        var expected = Path.Combine(Application.PersistentDataPath, "ControlSequence_global_xrun_261218-170509.csv");
        Assert.True(File.Exists(expected));
        Assert.Equal("global_xrun_261218-170509", panel.ActiveSequence);
    }

    [Fact]
    public void TapsOnThePanelAreNotRecordedAndThePointerIsForgottenAfterItsRelease()
    {
        var (host, panel) = Start();
        using var _ = host;
        // The panel starts hidden, so it has to be shown before a touch can hit its toggle.
        panel.Show();
        // Switching auto-hide off keeps the panel up once recording starts, and gives the toggle a
        // known state that the tap must flip to on.
        panel.m_AutoHideToggle!.IsOn = false;
        panel.StartRecording();
        var toggle = Center(panel.m_AutoHideToggle.TargetGraphic!); // the check box
        host.Input.TouchDown(toggle);
        host.Step();
        host.Input.TouchMove(toggle + new Vector2(2f, 0f));
        host.Step();
        host.Input.TouchUp();
        host.Step();
        // This second touch uses the same pointer id as the tap. If the panel still treated that
        // pointer as its own after the release, these two events would be missing from the
        // recording.
        var outside = new Vector2(Screen.Width / 2f, 20f);
        host.Input.TouchDown(outside);
        host.Step();
        host.Input.TouchUp();
        host.Step();
        panel.Stop();
        Assert.True(panel.m_AutoHideToggle.IsOn); // the tap did reach the toggle
        var recorded = panel.Recorder.RecordedSession.Select(e => ((InputEvent)e.InputEvent, e.Position.X)).ToArray();
        Assert.Equal(new[] { (InputEvent.Pressed, outside.x), (InputEvent.Released, outside.x) }, recorded);
    }

    [Fact]
    public void TheListSelectsTheLastWrapsAroundAndDeletes()
    {
        var (host, panel) = Start();
        using var _ = host;
        // The first part of an id is what the filter matches: two files belong to "global" and one
        // to "qa".
        foreach (var id in new[] { "global_a_1", "global_b_2", "qa_c_3" })
            WriteSequenceFile(Path.Combine(Application.PersistentDataPath, NAME_PREFIX + "_" + id + FILE_EXTENSION), new[] { new InputData(2.2f, 0, new Vector2Input(1f, 1f), 0, default, false) });
        panel.RefreshSequences();
        Assert.Equal(3, panel.AllSequences.Count);
        Assert.Equal(2, panel.ActiveSequenceIndex);
        Assert.Equal("03", panel.m_ActiveSequenceDurationText!.Text[^2..]); // 2.2 s rounded up
        // Index 2 is the last of three, so the next step wraps to 0 and the step back wraps to 2
        // again.
        panel.NextSequence();
        Assert.Equal(0, panel.ActiveSequenceIndex);
        panel.PreviousSequence();
        Assert.Equal(2, panel.ActiveSequenceIndex);

        InputRecorderCanvas.SequenceFilter = "q/a"; // kept to letters, digits and "-"
        Assert.Equal("qa", InputRecorderCanvas.SequenceFilter);
        Assert.Equal("Filter: qa", panel.m_ActiveFilterText!.Text);
        Assert.Equal(new[] { "qa_c_3" }, panel.AllSequences);
        InputRecorderCanvas.SequenceFilter = string.Empty;
        panel.NextSequence(); // from the last to the first
        // The id is kept before the deletion because the active sequence afterwards is a different
        // one.
        var doomed = panel.ActiveSequence!;
        panel.DeleteSequence();
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, NAME_PREFIX + "_" + doomed + FILE_EXTENSION)));
        Assert.Equal(2, panel.AllSequences.Count);
        // The index stays at 0 and now points at the entry that followed the deleted one.
        Assert.Equal(0, panel.ActiveSequenceIndex);

        // With no match the index is -1, and stepping must leave it there instead of wrapping into
        // an empty list.
        InputRecorderCanvas.SequenceFilter = "none";
        Assert.Equal(-1, panel.ActiveSequenceIndex);
        Assert.Equal("No active sequence", panel.m_ActiveSequenceText!.Text);
        panel.NextSequence();
        Assert.Equal(-1, panel.ActiveSequenceIndex);
    }

    [Fact]
    public void APlaybackRunsToItsEndAndShowsThePanelAgain()
    {
        var (host, panel) = Start();
        using var _ = host;
        WriteSequenceFile(Path.Combine(Application.PersistentDataPath, "ControlSequence_global_p_1.csv"), new[] { new InputData(0.5f, 0, new Vector2Input(1f, 1f), 0, default, false) });
        panel.RefreshSequences();
        panel.StartPlayback();
        Assert.True(panel.PlaybackInProgress);
        Assert.False(panel.IsShown); // auto-hide is on by default
        Assert.False(panel.m_StartPlaybackButton!.SceneObject.ActiveSelf);
        Assert.True(panel.m_StopButton!.SceneObject.ActiveSelf);
        // The single event is due at 0.5 s, so 0.7 s carries the replay past its end, which brings
        // back the panel and its start button.
        host.StepSeconds(0.7f);
        Assert.False(panel.PlaybackInProgress);
        Assert.True(panel.IsShown);
        Assert.True(panel.m_StartPlaybackButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ADestroyedPanelLeavesTheHubAndThePlaybackEvents()
    {
        var (host, panel) = Start();
        using var _ = host;
        Assert.Contains(panel, ControlManager.Instance.Controllables);
        // The count is taken before the panel goes and compared as a difference, so other
        // subscribers do not disturb the check. The panel accounts for two subscriptions.
        int subscribers = RecordedInputPlaybackController.SubscriberCount;
        EngineObject.DestroyImmediate(panel.SceneObject);
        Assert.DoesNotContain(panel, ControlManager.Instance.Controllables);
        Assert.Equal(subscribers - 2, RecordedInputPlaybackController.SubscriberCount);
        Assert.Null(InputRecorderCanvas.Instance);
    }
}
