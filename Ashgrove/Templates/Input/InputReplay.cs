namespace Ashgrove.Controls;

/// <summary>
/// Replays a sequence file through the input hub of the running scene from the first frame and
/// quits the app when the last event has played: a recording made in the window can be replayed
/// headless in a test or on CI. It lives across scene loads, and ticks the hub itself on frames
/// where no input owner of the scene did.
/// </summary>
public class InputReplay : Behaviour
{
    private Queue<InputRecorderController.InputData>? m_Sequence;
    private string m_Path = string.Empty;
    private Action? m_EndHandler;

    /// <summary>Events in the replayed sequence.</summary>
    public int EventCount { get; private set; }

    /// <summary>Whether the file was refused as no sequence (its error was logged): nothing is replayed.</summary>
    public bool Refused { get; private set; }

    /// <summary>Whether the replay has played its last event.</summary>
    public bool Ended { get; private set; }

    /// <summary>Whether the app quits when the replay ends (the command line's replay does).</summary>
    public bool QuitWhenEnded { get; set; } = true;

    /// <summary>Reads the file and starts replaying it now; the object is kept across loads.</summary>
    public static InputReplay Begin(string path)
    {
        var sequence = InputRecorderController.ReadSequenceFile(path, out bool refused);
        InputReplay replay;
        using (SceneObject.Construct())
        {
            var obj = new SceneObject("InputReplay");
            replay = obj.AddComponent<InputReplay>();
            replay.m_Sequence = sequence;
            replay.m_Path = path;
            replay.Refused = refused;
        }
        KeepAcrossLoads(replay.SceneObject);
        return replay;
    }

    protected override void OnCreated()
    {
        m_EndHandler = OnPlaybackEnd;
        RecordedInputPlaybackController.OnPlaybackEnd += m_EndHandler;
        EventCount = m_Sequence?.Count ?? 0;
        if (!RecordedInputPlaybackController.StartSession(m_Sequence))
            Debug.LogWarning("[Input Replay] A replay is already running; " + m_Path + " is not replayed");
        else Debug.Log("[Input Replay] Replaying " + EventCount + " events from " + m_Path);
    }

    protected override void OnDestroyed() => RecordedInputPlaybackController.OnPlaybackEnd -= m_EndHandler;

    protected override void OnLateFrame()
    {
        if (Ended) return;
        var hub = ControlManager.Instance;
        if (hub.LastTickFrame != Time.FrameCount) hub.ManualUpdate();
    }

    private void OnPlaybackEnd()
    {
        if (Ended) return;
        Ended = true;
        Debug.Log("[Input Replay] Replayed " + EventCount + " events from " + m_Path);
        if (QuitWhenEnded) Application.Quit();
    }
}
