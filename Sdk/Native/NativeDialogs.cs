using System.Globalization;

namespace Sdk.Native;

/// <summary>A dialog on screen: its texts and buttons.</summary>
public sealed record OpenDialog(string Title, string Message, IReadOnlyList<string> Buttons);

/// <summary>
/// The plugin's dialogs feature. A dialog is drawn in the window as a modal overlay above
/// everything and stays until one of its buttons is pressed; it never answers by itself. Without
/// a player (tests, headless runs) it is answered from a queue of scripted answers; with none
/// queued it stays open. The answer goes to the receiver's "DialogCallback" as decimal text.
/// </summary>
public sealed class NativeDialogs
{
    private static readonly Queue<int> s_ScriptedAnswers = new();
    private static readonly List<DialogView> s_Open = new();
    private static LoaderView? s_Loader;

    private readonly NativePlugin m_Plugin;

    static NativeDialogs() => EngineRuntime.Resetting += () =>
    {
        s_ScriptedAnswers.Clear();
        s_Open.Clear();
        s_Loader = null;
    };

    internal NativeDialogs(NativePlugin plugin) => m_Plugin = plugin;

    /// <summary>Queues the button index that answers the next dialog (the one on top) on its next frame.</summary>
    public static void EnqueueAnswer(int buttonIndex) => s_ScriptedAnswers.Enqueue(buttonIndex);

    public static int ScriptedAnswerCount => s_ScriptedAnswers.Count;

    /// <summary>The dialogs on screen, the top one last.</summary>
    public static IReadOnlyList<OpenDialog> OpenDialogs
    {
        get
        {
            var result = new List<OpenDialog>(s_Open.Count);
            foreach (var view in s_Open) result.Add(view.Dialog);
            return result;
        }
    }

    public static bool IsLoaderShown => s_Loader.IsAlive();

    /// <summary>Real seconds the latest rate notice has stood on screen; -1 when it is gone.</summary>
    public static float RateNoticeAge => NoticeView.LatestRate.IsAlive() ? NoticeView.LatestRate!.Age : -1f;

    public void DisplayOneButtonDialog(string title, string message, string button0Text)
        => Show("DisplayOneButtonDialog", title, message, button0Text);

    public void DisplayTwoButtonDialog(string title, string message, string button0Text, string button1Text)
        => Show("DisplayTwoButtonDialog", title, message, button0Text, button1Text);

    public void DisplayThreeButtonDialog(string title, string message, string button0Text, string button1Text, string button2Text)
        => Show("DisplayThreeButtonDialog", title, message, button0Text, button1Text, button2Text);

    public void DisplayLoaderDialog(string title, string message)
    {
        NativePlugin.Journal.Record("DisplayLoaderDialog", $"\"{title}\" \"{message}\"");
        if (s_Loader.IsAlive()) EngineObject.Destroy(s_Loader!.SceneObject);
        s_Loader = LoaderView.Build(title ?? string.Empty, message ?? string.Empty);
    }

    public void HideLoaderDialog()
    {
        NativePlugin.Journal.Record("HideLoaderDialog");
        if (s_Loader.IsAlive()) EngineObject.Destroy(s_Loader!.SceneObject);
        s_Loader = null;
    }

    /// <summary>The rate-the-app prompt: on a desktop, a notice in the window that fades by itself or on a tap.</summary>
    public void DisplayRateDialog()
    {
        NativePlugin.Journal.Record("DisplayRateDialog");
        NoticeView.Build("Enjoying " + Application.ProductName + "?", "A rating on the store helps a lot!");
    }

    private void Show(string operation, string title, string message, params string[] buttons)
    {
        title ??= string.Empty;
        message ??= string.Empty;
        var texts = new string[buttons.Length];
        for (int i = 0; i < buttons.Length; i++) texts[i] = buttons[i] ?? string.Empty;
        NativePlugin.Journal.Record(operation, $"\"{title}\" \"{message}\" [{string.Join(" | ", texts)}]");
        var dialog = new OpenDialog(title, message, texts);
        s_Open.Add(DialogView.Build(dialog, ModalStyle.DIALOG_SORT_ORDER + s_Open.Count, this));
    }

    /// <summary>Closes a dialog and sends the answer, as the pressed button would.</summary>
    internal void Answer(DialogView view, int index)
    {
        if (!s_Open.Remove(view)) return;
        string text = index.ToString(CultureInfo.InvariantCulture);
        NativePlugin.Journal.Record("DialogAnswered", $"\"{view.Dialog.Title}\" {text}");
        EngineObject.Destroy(view.SceneObject);
        m_Plugin.SendToReceiver(NativePlugin.DIALOG_CALLBACK, text);
    }

    internal static bool IsTop(DialogView view) => s_Open.Count > 0 && s_Open[^1] == view;

    internal static bool TryTakeScriptedAnswer(out int index) => s_ScriptedAnswers.TryDequeue(out index);

    internal static void Forget(DialogView view) => s_Open.Remove(view);
}

/// <summary>A modal dialog: a dimmed backdrop that swallows touches, a panel with title, message and buttons.</summary>
internal sealed class DialogView : Behaviour
{
    private readonly List<Button> m_Buttons = new();
    private NativeDialogs? m_Owner;
    private RectTransform? m_Panel;
    private CanvasGroup? m_Group;
    private float m_Age;

    public OpenDialog Dialog { get; private set; } = new(string.Empty, string.Empty, Array.Empty<string>());

    public static DialogView Build(OpenDialog dialog, int sortOrder, NativeDialogs owner)
    {
        var canvas = UIFactory.CreateCanvas("NativeDialog", sortOrder);
        EngineObject.KeepAcrossLoads(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<DialogView>();
        view.Dialog = dialog;
        view.m_Owner = owner;
        view.m_Group = canvas.SceneObject.AddComponent<CanvasGroup>();
        view.m_Group.Alpha = 0f;

        var backdrop = UIFactory.CreateImage("Backdrop", canvas.Transform, Vector2.Zero, ModalStyle.Backdrop);
        backdrop.RectTransform.StretchToParent(); // a raycast target: nothing below can be touched

        var panel = ModalParts.Panel(canvas.Transform, ModalStyle.PANEL_WIDTH);
        view.m_Panel = panel.RectTransform;
        ModalParts.Text(panel.Transform, "Title", "<b>" + dialog.Title + "</b>", ModalStyle.TITLE_SIZE, ModalStyle.Text);
        if (dialog.Message.Length > 0) ModalParts.Text(panel.Transform, "Message", dialog.Message, ModalStyle.BODY_SIZE, ModalStyle.SoftText);

        var row = UIFactory.CreateElement("Buttons", panel.Transform, new Vector2(0f, ModalStyle.BUTTON_HEIGHT));
        var rowElement = row.SceneObject.AddComponent<LayoutElement>();
        rowElement.MinHeight = rowElement.PreferredHeight = ModalStyle.BUTTON_HEIGHT;
        rowElement.FlexibleHeight = 0f;
        // Three buttons go one under the other, as a phone stacks them, rather than too narrow to read.
        bool stacked = dialog.Buttons.Count == 3;
        HorizontalOrVerticalLayoutGroup rowLayout = stacked
            ? row.SceneObject.AddComponent<VerticalLayoutGroup>()
            : row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.Spacing = ModalStyle.GAP;
        if (stacked) rowElement.MinHeight = rowElement.PreferredHeight = ModalStyle.BUTTON_HEIGHT * 3f + ModalStyle.GAP * 2f;
        for (int i = 0; i < dialog.Buttons.Count; i++)
        {
            int index = i;
            bool primary = i == 0;
            var button = UIFactory.CreateButton("Button" + i, row, new Vector2(0f, ModalStyle.BUTTON_HEIGHT), "<b>" + dialog.Buttons[i] + "</b>", ModalStyle.BUTTON_TEXT_SIZE);
            var image = (Image)button.TargetGraphic!;
            image.Sprite = ShapeSprites.RoundedRect(ModalStyle.BUTTON_RADIUS);
            image.Color = primary ? ModalStyle.Primary : ModalStyle.LightField;
            var label = button.Transform.GetChild(0).SceneObject.GetComponent<Label>()!;
            label.Color = primary ? ModalStyle.Text : ModalStyle.DarkText;
            button.OnClick.AddListener(() => view.Press(index));
            view.m_Buttons.Add(button);
        }
        return view;
    }

    private void Press(int index) => m_Owner?.Answer(this, index);

    protected override void OnFrame()
    {
        m_Age += Time.UnscaledDeltaTime;
        float t = Mathf.Clamp01(m_Age / ModalStyle.POP_IN_SECONDS);
        if (m_Group != null) m_Group.Alpha = Eases.Evaluate(Ease.OutQuad, t, 1f);
        if (m_Panel != null)
        {
            float s = 0.85f + 0.15f * Eases.Evaluate(Ease.OutBack, t, 1f);
            m_Panel.LocalScale = new Vector3(s, s, 1f);
        }
        for (int i = 0; i < m_Buttons.Count; i++)
        {
            float scale = m_Buttons[i].IsPressed ? ModalStyle.PRESSED_SCALE : 1f;
            m_Buttons[i].Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (NativeDialogs.IsTop(this) && NativeDialogs.TryTakeScriptedAnswer(out int answer)) Press(answer);
    }

    protected override void OnDestroyed() => NativeDialogs.Forget(this);
}

/// <summary>The loader: a modal panel with a title, a message and a turning ring.</summary>
internal sealed class LoaderView : Behaviour
{
    private RectTransform? m_Ring;

    public static LoaderView Build(string title, string message)
    {
        var canvas = UIFactory.CreateCanvas("NativeLoader", ModalStyle.LOADER_SORT_ORDER);
        EngineObject.KeepAcrossLoads(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<LoaderView>();
        UIFactory.CreateImage("Backdrop", canvas.Transform, Vector2.Zero, ModalStyle.Backdrop).RectTransform.StretchToParent();
        var panel = ModalParts.Panel(canvas.Transform, 720f);
        var ringRow = UIFactory.CreateElement("Spinner", panel.Transform, new Vector2(0f, 140f));
        var element = ringRow.SceneObject.AddComponent<LayoutElement>();
        element.MinHeight = element.PreferredHeight = 140f;
        var ring = UIFactory.CreateImage("Ring", ringRow, new Vector2(120f, 120f), ModalStyle.Primary, ShapeSprites.Ring(128, 16f), ImageType.Filled);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.75f;
        view.m_Ring = ring.RectTransform;
        if (title.Length > 0) ModalParts.Text(panel.Transform, "Title", "<b>" + title + "</b>", ModalStyle.TITLE_SIZE * 0.8f, ModalStyle.Text);
        if (message.Length > 0) ModalParts.Text(panel.Transform, "Message", message, ModalStyle.BODY_SIZE, ModalStyle.SoftText);
        return view;
    }

    protected override void OnFrame()
    {
        if (m_Ring != null) m_Ring.LocalRotation = Quaternion.Euler(0f, 0f, -Time.RealtimeSinceStartup * 300f);
    }
}

/// <summary>
/// A notice that leaves after a few seconds or when tapped: near the bottom for the rate prompt,
/// at the top, as a phone's heads-up banner, for a notification that came due.
/// </summary>
internal sealed class NoticeView : Behaviour
{
    public const float SECONDS_SHOWN = 4f;
    private const float TOAST_TOP = -96f;
    private const float TOAST_SLIDE = 160f;
    private CanvasGroup? m_Group;
    private RectTransform? m_Slider;
    private float m_Age;

    static NoticeView() => EngineRuntime.Resetting += () => LatestRate = null;

    /// <summary>The rate notice opened last.</summary>
    public static NoticeView? LatestRate { get; private set; }

    /// <summary>Real seconds on screen.</summary>
    public float Age => m_Age;

    public static NoticeView Build(string title, string message)
        => LatestRate = Build("NativeNotice", null, "<b>" + title + "</b>  <color=#E8C44C>★★★★★</color>", message, atTop: false);

    /// <summary>A notification's toast: the app's name, then the notification's title and text.</summary>
    public static NoticeView BuildToast(string appName, string title, string text)
        => Build("NotificationToast", "<color=#E8C44C>●</color>  " + appName, "<b>" + title + "</b>", text, atTop: true);

    private static NoticeView Build(string name, string? header, string titleLine, string message, bool atTop)
    {
        var canvas = UIFactory.CreateCanvas(name, ModalStyle.NOTICE_SORT_ORDER);
        EngineObject.KeepAcrossLoads(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<NoticeView>();
        view.m_Group = canvas.SceneObject.AddComponent<CanvasGroup>();
        var panel = ModalParts.Panel(canvas.Transform, 900f);
        float edge = atTop ? 1f : 0f;
        panel.RectTransform.SetAnchors(new Vector2(0.5f, edge), new Vector2(0.5f, edge));
        panel.RectTransform.Pivot = new Vector2(0.5f, edge);
        panel.RectTransform.AnchoredPosition = new Vector2(0f, atTop ? TOAST_TOP + TOAST_SLIDE : 160f);
        if (atTop) view.m_Slider = panel.RectTransform; // slides down from the top edge
        if (header != null) ModalParts.Text(panel.Transform, "Header", header, ModalStyle.BODY_SIZE * 0.75f, ModalStyle.SoftText);
        ModalParts.Text(panel.Transform, "Title", titleLine, ModalStyle.BODY_SIZE * 1.1f, ModalStyle.Text);
        if (message.Length > 0) ModalParts.Text(panel.Transform, "Message", message, ModalStyle.BODY_SIZE * 0.9f, ModalStyle.SoftText);
        var button = panel.SceneObject.AddComponent<Button>();
        button.UseColorTint = false;
        button.OnClick.AddListener(() => EngineObject.Destroy(canvas.SceneObject));
        return view;
    }

    protected override void OnFrame()
    {
        m_Age += Time.UnscaledDeltaTime;
        if (m_Group != null)
            m_Group.Alpha = m_Age < ModalStyle.POP_IN_SECONDS ? m_Age / ModalStyle.POP_IN_SECONDS : Mathf.Clamp01((SECONDS_SHOWN - m_Age) / 0.2f);
        if (m_Slider != null)
        {
            float t = Eases.Evaluate(Ease.OutQuad, Mathf.Clamp01(m_Age / ModalStyle.POP_IN_SECONDS), 1f);
            m_Slider.AnchoredPosition = new Vector2(0f, TOAST_TOP + TOAST_SLIDE * (1f - t));
        }
        if (m_Age >= SECONDS_SHOWN) EngineObject.Destroy(SceneObject);
    }
}

/// <summary>Pieces the modal windows share.</summary>
internal static class ModalParts
{
    private static readonly float[] s_ShadowSteps = { 4f, 10f, 18f };

    /// <summary>A centred dark panel with a soft shadow that grows with its content.</summary>
    public static Image Panel(Transform canvas, float width)
    {
        var panel = UIFactory.CreatePanel("Panel", canvas, new Vector2(width, 0f), ModalStyle.Panel, ModalStyle.PANEL_RADIUS);
        // Layered offsets give the shadow a soft edge.
        foreach (float distance in s_ShadowSteps)
        {
            var shadow = panel.SceneObject.AddComponent<Shadow>();
            shadow.EffectColor = ModalStyle.PanelShadow;
            shadow.EffectDistance = new Vector2(0f, -distance);
        }
        var layout = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        int m = (int)ModalStyle.MARGIN;
        layout.Padding = new RectOffset(m, m, m, m);
        layout.Spacing = ModalStyle.GAP * 1.5f;
        layout.ChildForceExpandHeight = false;
        var fitter = panel.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        return panel;
    }

    public static Label Text(Transform parent, string name, string text, float size, Color color)
    {
        var label = UIFactory.CreateLabel(name, parent, Vector2.Zero, text, size, color, TextAnchor.MiddleCenter);
        return label;
    }
}
