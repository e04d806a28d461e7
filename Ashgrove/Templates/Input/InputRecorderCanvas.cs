/*
 * Connects the recorder's file and playback functions to a set of widgets and keeps both in step.
 * On creation the panel joins the input hub, subscribes to the static playback events, wires its
 * buttons and lists the saved sequences. Selecting an entry loads it into the recorder at once,
 * and playing or deleting then acts on what the recorder holds, so the selected index and the
 * loaded sequence have to change together. Two flags tell whether this panel is recording or
 * replaying; they choose which buttons show and which clock updates count. Presses reported by the
 * hub feed the corner gesture even while the canvas is disabled.
 */
using System.Globalization;
using System.Text;

namespace Ashgrove.Controls;

/// <summary>
/// The developer panel of the input recorder: records, lists, replays and deletes sequences. It
/// listens to the hub from its creation, and the four screen corners touched one after another
/// (each within 1.5 s of the previous one) show it. It is shown and hidden by its canvas alone.
/// </summary>
public class InputRecorderCanvas : Behaviour, IControllable
{
    public enum ScreenCorner
    {
        BL = 0,
        BR = 1,
        TL = 2,
        TR = 3,
    }

    public const string SEQUENCE_FILTER_NONE = "global";
    public const string SEQUENCE_NAME_NONE = "noname";
    public const string TEMPLATE_RESOURCE_NAME = "InputRecorderCanvas";
    public const float CORNER_DELAY = 1.5f;
    /// <summary>
    /// A fraction of the screen's width and height, not pixels: on a screen 1080 wide, a corner
    /// reaches from either side to x below 216 or above 864.
    /// </summary>
    public const float CORNER_SIZE = 0.2f;

    private static string _SequenceFilter = string.Empty;
    private static InputRecorderCanvas? _Instance;

    // Widgets, wired by the template.
    [Authored] public Button? m_CloseButton;
    [Authored] public Button? m_StartRecordingButton;
    [Authored] public Button? m_StartPlaybackButton;
    [Authored] public Button? m_DeleteControlSequenceButton;
    [Authored] public Button? m_NextSequenceButton;
    [Authored] public Button? m_PreviousSequenceButton;
    [Authored] public Button? m_StopButton;
    [Authored] public Label? m_ActiveSequenceText;
    [Authored] public Label? m_CurrentTimeText;
    [Authored] public Label? m_ActiveSequenceDurationText;
    [Authored] public Label? m_ActiveFilterText;
    [Authored] public RectTransform? m_ClockFill;
    [Authored] public Toggle? m_AutoHideToggle;
    [Authored] public SceneObject? m_RecordNamePicker;
    [Authored] public InputField? m_InputFieldIdValue;
    [Authored] public Button? m_RecordGOButton;
    [Authored] public Button? m_RecordCancelButton;

    private InputRecorderController m_ControllableRecorder = new();
    private bool m_RecordInProgress;
    private bool m_PlaybackInProgress;
    private List<string> m_AllSequences = new();
    /// <summary>
    /// An index into m_AllSequences, not a sequence id; -1 means that nothing is selected.
    /// </summary>
    private int m_ActiveSequenceID = -1;
    private float m_CurrentSequenceDuration;
    private float m_StartRecordingTimestamp;
    private Canvas? m_Canvas;
    /// <summary>
    /// Negative infinity makes the first press count as late, so a gesture starts from an empty
    /// set.
    /// </summary>
    private float m_LastCornerTimestamp = float.NegativeInfinity;
    /// <summary>
    /// Keyed by corner, so touching one corner twice still counts once and Count is the number of
    /// different corners.
    /// </summary>
    private readonly Dictionary<ScreenCorner, bool> m_CornersTouched = new();

    private bool m_Registered;
    /// <summary>
    /// The whole second last written to the clock, shared by recording and playback, so that the
    /// labels are only rewritten when the second changes.
    /// </summary>
    private int m_ShownSeconds = -1;
    private Action<float>? m_PlaybackUpdateHandler;
    private Action? m_PlaybackEndHandler;

    static InputRecorderCanvas()
    {
        // Static fields outlive the scene objects, so a reset has to clear them or the next run
        // would start with the old panel and filter.
        EngineRuntime.Resetting += () =>
        {
            _Instance = null;
            _SequenceFilter = string.Empty;
        };
    }

    /// <summary>The panel, while one exists.</summary>
    public static InputRecorderCanvas? Instance => _Instance.IsAlive() ? _Instance : null;

    /// <summary>Only ids whose first part equals the filter are listed, and new recordings start with it. Kept to letters, digits and "-".</summary>
    public static string SequenceFilter
    {
        get => _SequenceFilter;
        set
        {
            // ListAllSequences compares the filter with one "_"-separated part of the id, and a
            // filter that itself held "_" could never match. "team_1" therefore becomes "team1".
            _SequenceFilter = SanitizeName(value);
            Instance?.RefreshSequences();
        }
    }

    public InputRecorderController Recorder => m_ControllableRecorder;
    public bool RecordInProgress => m_RecordInProgress;
    public bool PlaybackInProgress => m_PlaybackInProgress;
    public IReadOnlyList<string> AllSequences => m_AllSequences;
    public int ActiveSequenceIndex => m_ActiveSequenceID;
    public string? ActiveSequence => m_ActiveSequenceID >= 0 && m_ActiveSequenceID < m_AllSequences.Count ? m_AllSequences[m_ActiveSequenceID] : null;
    public float CurrentSequenceDuration => m_CurrentSequenceDuration;
    public bool IsShown => m_Canvas != null && m_Canvas.Enabled;

    /// <summary>Shows an existing panel's object, or creates the panel from its template (hidden) so that the corner gesture works.</summary>
    public static void ShowCanvas()
    {
        var panel = Instance;
        if (panel != null)
        {
            // This activates the object but leaves the canvas as it was: a panel hidden by Hide
            // stays hidden until Show or the corner gesture.
            panel.SceneObject.SetActive(true);
            return;
        }
        // The template has to be registered before it is instantiated by name.
        InputRecorderCanvasTemplate.EnsureRegistered();
        Instantiate(TEMPLATE_RESOURCE_NAME);
    }

    /// <summary>Only letters, digits and "-": a typed name or filter can name no folder and no other file.</summary>
    public static string SanitizeName(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var kept = new StringBuilder(text.Length);
        // Dropping "_" matters as much as dropping path characters, because it separates the parts
        // of an id: "take 1_b" becomes "take1b" and stays one part.
        foreach (char c in text)
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-') kept.Append(c);
        return kept.ToString();
    }

    /// <summary>filter (or "global") + "_" + name (or "noname") + "_" + local time "yyMMdd-HHmmss".</summary>
    public static string BuildSequenceId(string? filter, string? typedName, DateTime localTime)
    {
        var f = SanitizeName(filter);
        var n = SanitizeName(typedName);
        // With no filter and the typed name "my run", the id starts with "global_myrun_" and ends
        // with the time. The placeholders keep the first part in place for filtering.
        return (f.Length == 0 ? SEQUENCE_FILTER_NONE : f) + "_" + (n.Length == 0 ? SEQUENCE_NAME_NONE : n) + "_"
               + localTime.ToString("yyMMdd-HHmmss", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The widget fields must be set before this runs, since Wire reads them once and skips a
    /// button that is null. The list is filled after the recorder is created, because selecting an
    /// entry loads it through that recorder.
    /// </summary>
    protected override void OnCreated()
    {
        _Instance = this;
        m_Canvas = GetComponent<Canvas>() ?? GetComponentInChildren<Canvas>(true);
        ControlManager.Instance.AddControllable(this);
        m_Registered = true;
        m_PlaybackUpdateHandler = OnPlaybackUpdate;
        m_PlaybackEndHandler = OnPlaybackEnd;
        RecordedInputPlaybackController.OnPlaybackUpdate += m_PlaybackUpdateHandler;
        RecordedInputPlaybackController.OnPlaybackEnd += m_PlaybackEndHandler;
        m_ControllableRecorder = new InputRecorderController();
        Wire(m_CloseButton, Hide);
        Wire(m_StartRecordingButton, ShowNamePicker);
        Wire(m_RecordGOButton, RecordGo);
        Wire(m_RecordCancelButton, HideNamePicker);
        Wire(m_StartPlaybackButton, StartPlayback);
        Wire(m_DeleteControlSequenceButton, DeleteSequence);
        Wire(m_NextSequenceButton, NextSequence);
        Wire(m_PreviousSequenceButton, PreviousSequence);
        Wire(m_StopButton, Stop);
        m_RecordNamePicker?.SetActive(false);
        RefreshSequences();
        SwitchButtons(false);
    }

    private static void Wire(Button? button, Action action) => button?.OnClick.AddListener(action);

    protected override void OnDestroyed()
    {
        // Stopping also writes the file and takes the recorder off the hub, so a recording cut
        // short by the panel's destruction is kept.
        if (m_RecordInProgress) m_ControllableRecorder.StopRecording();
        if (m_Registered && ControlManager.Instance.Controllables.Contains(this)) ControlManager.Instance.RemoveControllable(this);
        m_Registered = false;
        // The playback events are static and would go on calling a destroyed panel if the handlers
        // stayed subscribed.
        RecordedInputPlaybackController.OnPlaybackUpdate -= m_PlaybackUpdateHandler;
        RecordedInputPlaybackController.OnPlaybackEnd -= m_PlaybackEndHandler;
        // A newer panel may have taken the static reference already; only the panel that still
        // holds it clears it.
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    protected override void OnFrame()
    {
        // The recording clock is driven from here; during a replay OnPlaybackUpdate drives it
        // instead.
        if (!m_RecordInProgress) return;
        int seconds = (int)(Time.GameTime - m_StartRecordingTimestamp);
        if (seconds == m_ShownSeconds) return;
        m_ShownSeconds = seconds;
        var text = seconds.ToCountdownString(false);
        // A running recording has no final length yet, so both labels show the elapsed time, cut
        // to whole seconds: 2.9 s shows as 2.
        SetText(m_CurrentTimeText, text);
        SetText(m_ActiveSequenceDurationText, text);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    // Showing and hiding.

    public void Show()
    {
        if (m_Canvas != null) m_Canvas.Enabled = true;
    }

    /// <summary>
    /// Only drawing is switched off; the hub registration stays, so the corner gesture can bring
    /// the panel back.
    /// </summary>
    public void Hide()
    {
        if (m_Canvas != null) m_Canvas.Enabled = false;
    }

    private void ShowNamePicker() => m_RecordNamePicker?.SetActive(true);

    private void HideNamePicker() => m_RecordNamePicker?.SetActive(false);

    private void RecordGo()
    {
        HideNamePicker();
        StartRecording();
    }

    // The list.

    public void RefreshSequences()
    {
        SetText(m_ActiveFilterText, _SequenceFilter.Length == 0 ? "No active filter" : "Filter: " + _SequenceFilter);
        m_AllSequences = InputRecorderController.ListAllSequences(_SequenceFilter);
        // Selects the last entry in the file system's order, which need not be the newest; an
        // empty list gives -1.
        m_ActiveSequenceID = m_AllSequences.Count - 1;
        RefreshActiveSequence();
    }

    public void RefreshActiveSequence()
    {
        SetClockFill(0f, null);
        var id = ActiveSequence;
        if (id == null)
        {
            m_ActiveSequenceID = -1;
            m_CurrentSequenceDuration = 0f;
            SetText(m_CurrentTimeText, "00:00");
            SetText(m_ActiveSequenceDurationText, "00:00");
            SetText(m_ActiveSequenceText, "No active sequence");
            return;
        }
        SetText(m_ActiveSequenceText, id);
        if (m_RecordInProgress) return; // the list can change while recording; the recording is kept
        // Besides returning the duration, this makes the entry the recorder's active sequence, the
        // one that StartPlayback plays and DeleteSequence removes.
        m_CurrentSequenceDuration = m_ControllableRecorder.LoadSequence(id);
        // Rounded up, so 12.3 s is shown as 13 seconds and a short take does not appear as zero.
        SetText(m_ActiveSequenceDurationText, ((int)MathF.Ceiling(m_CurrentSequenceDuration)).ToCountdownString(false));
        SetText(m_CurrentTimeText, "00:00");
    }

    public void NextSequence()
    {
        int count = m_AllSequences.Count;
        m_ActiveSequenceID = count == 0 ? -1 : (m_ActiveSequenceID + 1) % count;
        RefreshActiveSequence();
    }

    public void PreviousSequence()
    {
        int count = m_AllSequences.Count;
        // Adding count first keeps the remainder from going negative: from index 0 of 3, (0 - 1 +
        // 3) % 3 gives 2, the last entry.
        m_ActiveSequenceID = count == 0 ? -1 : (m_ActiveSequenceID - 1 + count) % count;
        RefreshActiveSequence();
    }

    public void DeleteSequence()
    {
        if (m_AllSequences.Count == 0) return;
        m_ControllableRecorder.DeleteActiveSequence();
        if (m_ActiveSequenceID >= 0 && m_ActiveSequenceID < m_AllSequences.Count) m_AllSequences.RemoveAt(m_ActiveSequenceID);
        // The index now points at the entry that followed the deleted one. After deleting index 2
        // of 3 it is lowered to 1, and after the only entry to -1, which shows the empty state.
        m_ActiveSequenceID = System.Math.Min(m_ActiveSequenceID, m_AllSequences.Count - 1);
        RefreshActiveSequence();
    }

    // Recording and playback.

    /// <summary>Starts a recording named from the filter, the typed name and the time.</summary>
    public void StartRecording()
    {
        var id = BuildSequenceId(_SequenceFilter, m_InputFieldIdValue?.Text, WallClock.Now);
        m_RecordInProgress = m_ControllableRecorder.StartRecording(id);
        if (!m_RecordInProgress) return;
        SetText(m_ActiveSequenceText, id);
        SwitchButtons(true);
        m_StartRecordingTimestamp = Time.GameTime;
        // No real second equals -1, so the next OnFrame writes the clock even at second 0.
        m_ShownSeconds = -1;
        SetClockFill(1f, Ashgrove.Demo.DemoLook.DANGER);
        if (m_AutoHideToggle != null && m_AutoHideToggle.IsOn) Hide();
    }


    public void Stop()
    {
        if (m_RecordInProgress) StopRecording();
        else if (m_PlaybackInProgress) StopPlayback();
    }

    private void StopRecording()
    {
        m_ControllableRecorder.StopRecording();
        // Must be cleared before RefreshActiveSequence, which skips loading while the flag is set.
        m_RecordInProgress = false;
        // This call is for the colour: it removes the recording tint, and the refresh below then
        // empties the bar without touching the colour.
        SetClockFill(1f, Color.White);
        // Appended without rescanning the folder, so the new recording is the selected one
        // whatever order the file system gives.
        m_AllSequences.Add(m_ControllableRecorder.ActiveSequenceID);
        m_ActiveSequenceID = m_AllSequences.Count - 1;
        RefreshActiveSequence();
        SwitchButtons(false);
    }

    public void StartPlayback()
    {
        if (ActiveSequence == null) return;
        // False when a replay is already running, including one started outside this panel; the
        // buttons then stay as they are.
        m_PlaybackInProgress = m_ControllableRecorder.StartPlayback();
        if (!m_PlaybackInProgress) return;
        SwitchButtons(true);
        if (m_AutoHideToggle != null && m_AutoHideToggle.IsOn) Hide();
    }

    private void StopPlayback()
    {
        m_ControllableRecorder.StopPlayback();
        m_PlaybackInProgress = false;
        // Lists the folder again and selects its last entry, even if another one was played.
        RefreshSequences();
        SwitchButtons(false);
    }

    private void OnPlaybackUpdate(float elapsed)
    {
        // The event is shared by every replay, so updates from one this panel did not start are
        // ignored.
        if (!m_PlaybackInProgress) return;
        int seconds = (int)MathF.Floor(elapsed);
        if (seconds != m_ShownSeconds)
        {
            m_ShownSeconds = seconds;
            SetText(m_CurrentTimeText, seconds.ToCountdownString(false));
        }
        // At 3.7 s of 10 s the bar is 0.37 full. A sequence of zero length shows a full bar
        // instead of dividing by zero.
        SetClockFill(m_CurrentSequenceDuration > 0f ? System.Math.Clamp(elapsed / m_CurrentSequenceDuration, 0f, 1f) : 1f, null);
    }

    private void OnPlaybackEnd()
    {
        if (!m_PlaybackInProgress) return;
        StopPlayback();
        // Auto-hide may have hidden the panel for the replay, so a replay that ends by itself
        // brings it back.
        Show();
    }

    private void SetClockFill(float fraction, Color? color)
    {
        if (m_ClockFill == null) return;
        // The bar is sized in units of its parent: half of a track 860 wide is 430. A null colour
        // keeps the current one.
        float width = m_ClockFill.Parent is RectTransform parent ? parent.Width : 0f;
        m_ClockFill.SizeDelta = new Vector2(width * fraction, m_ClockFill.SizeDelta.y);
        if (color.HasValue && m_ClockFill.GetComponent<Graphic>() is { } g) g.Color = color.Value;
    }

    /// <summary>
    /// Stop and the other five buttons exclude each other, so the selection cannot be changed by
    /// button while a recording or replay runs.
    /// </summary>
    private void SwitchButtons(bool inProgress)
    {
        m_StopButton?.SceneObject.SetActive(inProgress);
        m_StartPlaybackButton?.SceneObject.SetActive(!inProgress);
        m_PreviousSequenceButton?.SceneObject.SetActive(!inProgress);
        m_NextSequenceButton?.SceneObject.SetActive(!inProgress);
        m_DeleteControlSequenceButton?.SceneObject.SetActive(!inProgress);
        m_StartRecordingButton?.SceneObject.SetActive(!inProgress);
    }

    // The corner gesture.

    public void NotifyInputPressed(int inputId, Vector2 position, float timeStamp)
    {
        // The limit applies to each gap, not to the whole gesture: touches at 0, 1.4, 2.8 and 4.2
        // s still complete it.
        if (timeStamp - m_LastCornerTimestamp > CORNER_DELAY) m_CornersTouched.Clear();
        float x = position.x / Screen.Width, y = position.y / Screen.Height;
        ScreenCorner corner;
        if (x < CORNER_SIZE && y < CORNER_SIZE) corner = ScreenCorner.BL;
        else if (x > 1f - CORNER_SIZE && y < CORNER_SIZE) corner = ScreenCorner.BR;
        else if (x < CORNER_SIZE && y > 1f - CORNER_SIZE) corner = ScreenCorner.TL;
        else if (x > 1f - CORNER_SIZE && y > 1f - CORNER_SIZE) corner = ScreenCorner.TR;
        else return;
        ValidateCornerInput(corner, timeStamp);
        if (m_CornersTouched.Count == 4)
        {
            Show();
            m_CornersTouched.Clear();
        }
    }

    /// <summary>
    /// Marks the corner without checking anything and renews the time limit, even for a corner
    /// touched before. The caller decides when the set is complete.
    /// </summary>
    public void ValidateCornerInput(ScreenCorner corner, float timeStamp)
    {
        m_CornersTouched[corner] = true;
        m_LastCornerTimestamp = timeStamp;
    }

    /// <summary>
    /// The gesture needs presses only; the remaining hub notifications are ignored.
    /// </summary>
    public void ResetInputs() { }

    public void NotifyInputMoved(int inputId, Vector2 position, Vector2 delta, float timeStamp) { }

    public void NotifyInputHeld(int inputId, Vector2 position, float timeStamp) { }

    public void NotifyInputReleased(int inputId, Vector2 position, float timeStamp) { }

    public void NotifyAttitudeChanged(Quaternion orientation, float timeStamp) { }
}
