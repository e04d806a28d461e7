/*
 * Builds the recorder panel in code and registers that builder under the name InputRecorderCanvas
 * instantiates. Build lays out the title, labels, progress bar, buttons and name picker first,
 * then adds the panel component and hands it the widgets it drives. Positions are fixed offsets
 * inside a panel of 960 by 960, while behaviour, such as which buttons are visible, is left to the
 * component.
 */
using Ashgrove.Demo;

namespace Ashgrove.Controls;

/// <summary>The default "InputRecorderCanvas" template: the recorder panel on its own top canvas, hidden.</summary>
public static class InputRecorderCanvasTemplate
{
    public const int SORTING_ORDER = 30000;

    /// <summary>Registers the default template unless a template of that name is registered already.</summary>
    public static void EnsureRegistered()
    {
        // The lookup lets a template registered earlier under this name take precedence, and makes
        // repeated calls harmless.
        if (TemplateBuilder.Find(InputRecorderCanvas.TEMPLATE_RESOURCE_NAME) == null)
            TemplateBuilder.Register(InputRecorderCanvas.TEMPLATE_RESOURCE_NAME, Build);
    }

    public static SceneObject Build()
    {
        var canvas = UIFactory.CreateCanvas(InputRecorderCanvas.TEMPLATE_RESOURCE_NAME, SORTING_ORDER);
        // Only the canvas is disabled and the object stays active; InputRecorderCanvas.Show
        // enables it again.
        canvas.Enabled = false;
        var root = canvas.Transform;
        var panel = DemoLook.At(UIFactory.CreatePanel("Panel", root, new Vector2(960f, 960f), DemoLook.PANEL, DemoLook.PANEL_RADIUS), new Vector2(0.5f, 0.5f), Vector2.Zero);
        panel.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -12f);
        var p = panel.Transform;
        // Anchor at the middle of the top edge: x is counted from the centre and y downwards as
        // negative values.
        var top = new Vector2(0.5f, 1f);

        DemoLook.At(DemoLook.Label("Title", p, new Vector2(860f, 100f), "<b>Input recorder</b>", DemoLook.TITLE_SIZE), top, new Vector2(0f, -48f));
        var sequence = DemoLook.At(DemoLook.Label("Sequence", p, new Vector2(860f, 70f), "No active sequence"), top, new Vector2(0f, -172f));
        var filter = DemoLook.At(DemoLook.Label("Filter", p, new Vector2(860f, 60f), "No active filter", 40f), top, new Vector2(0f, -250f));
        // Multiplying by white with alpha 0.7 leaves the hue alone and lowers only the opacity.
        filter.Color = DemoLook.LIGHT * new Color(1f, 1f, 1f, 0.7f);
        // Right-aligned here and left-aligned for the duration, so both times sit close to the
        // slash between them.
        var current = DemoLook.At(DemoLook.Label("CurrentTime", p, new Vector2(400f, 80f), "00:00", 64f, TextAnchor.MiddleRight), top, new Vector2(-230f, -330f));
        DemoLook.At(DemoLook.Label("Slash", p, new Vector2(60f, 80f), "/", 64f), top, new Vector2(0f, -330f));
        var duration = DemoLook.At(DemoLook.Label("Duration", p, new Vector2(400f, 80f), "00:00", 64f, TextAnchor.MiddleLeft), top, new Vector2(230f, -330f));

        var bar = DemoLook.At(UIFactory.CreateImage("Clock", p, new Vector2(860f, 28f), new Color(1f, 1f, 1f, 0.15f), ShapeSprites.RoundedRect(14), ImageType.Sliced), top, new Vector2(0f, -440f));
        var fill = UIFactory.CreateImage("ClockFill", bar.Transform, new Vector2(0f, 28f), Color.White, ShapeSprites.RoundedRect(14), ImageType.Sliced);
        // Both anchors lie on one point, so SizeDelta is the real width, which SetClockFill
        // depends on. With the pivot on the left edge, the bar grows to the right from zero.
        fill.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        fill.RectTransform.Pivot = new Vector2(0f, 0.5f);
        fill.RectTransform.AnchoredPosition = Vector2.Zero;

        var size = new Vector2(270f, DemoLook.TOUCH_HEIGHT);
        // Columns lie 300 apart and buttons are 270 wide, which leaves gaps of 30.
        Button Row(string name, string text, Color color, float x, float y) => DemoLook.At(DemoLook.Button(name, p, size, text, color), top, new Vector2(x, y));
        var previous = Row("Previous", "< Prev", DemoLook.PRIMARY, -300f, -520f);
        var play = Row("Play", "Play", DemoLook.POSITIVE, 0f, -520f);
        var next = Row("Next", "Next >", DemoLook.PRIMARY, 300f, -520f);
        var record = Row("Record", "Record", DemoLook.WARM, -300f, -670f);
        var delete = Row("Delete", "Delete", DemoLook.DANGER, 300f, -670f);
        // Takes the free place between Record and Delete, and is visible only while SwitchButtons
        // has hidden those two.
        var stop = Row("Stop", "Stop", DemoLook.DANGER, 0f, -670f);
        // Starts switched on, so recordings and replays hide the panel unless the user turns it
        // off.
        var autoHide = DemoLook.At(UIFactory.CreateToggle("AutoHide", p, new Vector2(560f, 80f), "Hide while running", true, 40f), top, new Vector2(-150f, -850f));
        var close = Row("Close", "Close", DemoLook.SECONDARY, 300f, -830f);

        // Built active; the component hides it in OnCreated and shows it when Record is pressed.
        var picker = DemoLook.At(UIFactory.CreatePanel("NamePicker", p, new Vector2(900f, 420f), DemoLook.BACKGROUND, DemoLook.PANEL_RADIUS), new Vector2(0.5f, 0f), new Vector2(0f, 48f));
        var q = picker.Transform;
        DemoLook.At(DemoLook.Label("Prompt", q, new Vector2(800f, 70f), "Name of the recording"), top, new Vector2(0f, -36f));
        // The text "noname" matches what BuildSequenceId puts in the id when the field is left
        // empty.
        var field = DemoLook.At(UIFactory.CreateInputField("Name", q, new Vector2(800f, DemoLook.TOUCH_HEIGHT), "noname", DemoLook.BODY_SIZE), top, new Vector2(0f, -120f));
        var go = DemoLook.At(DemoLook.Button("Go", q, size, "Record", DemoLook.POSITIVE), new Vector2(0.5f, 0f), new Vector2(-160f, 36f));
        var cancel = DemoLook.At(DemoLook.Button("Cancel", q, size, "Cancel", DemoLook.SECONDARY), new Vector2(0.5f, 0f), new Vector2(160f, 36f));

        // Placed on the canvas's own object, where the component looks for its Canvas first. A
        // widget added to the layout does nothing for the panel until it is assigned here.
        var recorder = canvas.SceneObject.AddComponent<InputRecorderCanvas>();
        recorder.m_CloseButton = close;
        recorder.m_StartRecordingButton = record;
        recorder.m_StartPlaybackButton = play;
        recorder.m_DeleteControlSequenceButton = delete;
        recorder.m_NextSequenceButton = next;
        recorder.m_PreviousSequenceButton = previous;
        recorder.m_StopButton = stop;
        recorder.m_ActiveSequenceText = sequence;
        recorder.m_CurrentTimeText = current;
        recorder.m_ActiveSequenceDurationText = duration;
        recorder.m_ActiveFilterText = filter;
        recorder.m_ClockFill = fill.RectTransform;
        recorder.m_AutoHideToggle = autoHide;
        recorder.m_RecordNamePicker = picker.SceneObject;
        recorder.m_InputFieldIdValue = field;
        recorder.m_RecordGOButton = go;
        recorder.m_RecordCancelButton = cancel;
        return canvas.SceneObject;
    }
}
