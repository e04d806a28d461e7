using System.Globalization;
using Ashgrove.Demo;
using static Ashgrove.Controls.InputRecorderController;

namespace Ashgrove.Controls.Demo;

/// <summary>
/// Plays the recording shipped with the recorder's demo (presses, drags and taps made on a 540 by
/// 960 screen) through the recorder's own playback, over and over, and shows how far each round
/// has come. The recording is fitted to the screen it plays on and saved in the data folder as a
/// sequence like any other, so the recorder's panel lists it too. The tour stops at the visitor's
/// first press, and stays out while a recording given on the command line replays into the demo.
/// </summary>
public sealed class RecorderTour : Behaviour
{
    /// <summary>The shipped recording's resource name.</summary>
    public const string RESOURCE = "InputRecorderTour";
    /// <summary>The id it is saved under in the data folder.</summary>
    public const string SEQUENCE_ID = "demo_tour";
    public static readonly Vector2 RECORDED_SCREEN = new(540f, 960f);

    private InputRecorderController? m_Recorder;
    private Action? m_EndHandler;
    private Action<float>? m_UpdateHandler;
    private bool m_Due = true;
    private float m_Duration;
    private int m_ShownTenths = -1;

    /// <summary>The line that tells what the recorder is doing.</summary>
    public Label? Status { get; set; }

    /// <summary>Rounds of the recording started so far.</summary>
    public int Rounds { get; private set; }

    /// <summary>Whether the tour has stopped for the visitor.</summary>
    public bool Stopped { get; private set; }

    protected override void OnCreated()
    {
        m_EndHandler = () => m_Due = true;
        m_UpdateHandler = ShowProgress;
        RecordedInputPlaybackController.OnPlaybackEnd += m_EndHandler;
        RecordedInputPlaybackController.OnPlaybackUpdate += m_UpdateHandler;
    }

    protected override void OnDestroyed()
    {
        RecordedInputPlaybackController.OnPlaybackEnd -= m_EndHandler;
        RecordedInputPlaybackController.OnPlaybackUpdate -= m_UpdateHandler;
    }

    protected override void OnFrame()
    {
        if (Stopped) return;
        if (DemoVisitor.Arrived || SceneObject.FindFirst<InputReplay>() != null)
        {
            Stopped = true;
            if (m_Recorder != null) m_Recorder.StopPlayback();
            SetStatus(DemoVisitor.Arrived ? "Your turn: press and drag" : string.Empty);
            return;
        }
        // A round ends inside the hub's tick; the next starts on the frame after.
        if (!m_Due || RecordedInputPlaybackController.IsPlaying) return;
        m_Due = false;
        if (m_Recorder == null && !Prepare()) return;
        if (m_Recorder!.StartPlayback()) Rounds++;
    }

    // Fits the shipped recording to this screen and saves it as a sequence of the data folder.
    private bool Prepare()
    {
        var file = Resources.FindFile(RESOURCE);
        if (file == null || !TryGetSequencePath(SEQUENCE_ID, out var path))
        {
            Debug.LogError("[Input Recorder] The demo's recording \"" + RESOURCE + "\" is missing");
            Stopped = true;
            return false;
        }
        float sx = Screen.Width / RECORDED_SCREEN.x, sy = Screen.Height / RECORDED_SCREEN.y;
        var fitted = new List<InputData>();
        foreach (var e in ReadSequenceFile(file))
            fitted.Add(e with
            {
                Position = new Vector2Input(e.Position.X * sx, e.Position.Y * sy),
                Delta = new Vector2Input(e.Delta.X * sx, e.Delta.Y * sy),
            });
        WriteSequenceFile(path, fitted);
        m_Recorder = new InputRecorderController();
        m_Duration = m_Recorder.LoadSequence(SEQUENCE_ID);
        return true;
    }

    private void ShowProgress(float elapsed)
    {
        if (Stopped) return;
        int tenths = (int)(System.Math.Clamp(elapsed, 0f, m_Duration) * 10f);
        if (tenths == m_ShownTenths) return;
        m_ShownTenths = tenths;
        SetStatus(string.Create(CultureInfo.InvariantCulture, $"▶ Replaying \"{SEQUENCE_ID}\"   {tenths / 10f:0.0} s / {m_Duration:0.0} s"));
    }

    private void SetStatus(string text)
    {
        if (Status != null) Status.Text = text;
    }
}
