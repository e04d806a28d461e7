/*
 * Builds the debug cheat menu entirely in code and registers it as a named template. Create makes
 * sure the name is registered and then instantiates it. Build assembles the canvas: the row
 * templates first, then the panel from BuildPanel, then the open button, and finally it hands the
 * references to the CheatMenuCanvas component. Each row method starts from Row, which gives the
 * background, height and name label, then adds its controls and fills the fields of its row
 * component. BuildPanel depends on nothing of the cheat menu, so other developer panels can use
 * it.
 */
using Ashgrove.Demo;

namespace Ashgrove.Cheats;

/// <summary>
/// The default cheat menu: its own top canvas with an invisible open button in the upper-left
/// corner, a full-screen sliding panel (title, close button, scrolling list of rows) and the six row
/// templates, kept inactive under the canvas.
/// </summary>
public static class CheatMenuTemplate
{
    /// <summary>
    /// Serves both as the registration key and as the name of the canvas object.
    /// </summary>
    public const string TEMPLATE_RESOURCE_NAME = "CheatMenuCanvas";
    public const int SORTING_ORDER = 31000;
    public const float OPEN_BUTTON_SIZE = 120f;
    public const float ROW_WIDTH = 984f;
    public const float ROW_HEIGHT = 140f;
    /// <summary>
    /// Room for two bands of controls: 24 padding, 92 for the name, 18 between, 92 for the
    /// controls, 24 padding, which makes 250.
    /// </summary>
    public const float NUMBER_ROW_HEIGHT = 250f;
    private const float ROW_FONT = 40f;
    private const float PAD = 24f;

    /// <summary>
    /// Anchor points as fractions of the parent: x runs from 0 at the left to 1 at the right, y
    /// from 0 at the bottom to 1 at the top. Offsets inward from a top or right edge are therefore
    /// negative.
    /// </summary>
    private static readonly Vector2 TOP_LEFT = new(0f, 1f);
    private static readonly Vector2 TOP_RIGHT = new(1f, 1f);
    private static readonly Vector2 LEFT = new(0f, 0.5f);
    private static readonly Vector2 RIGHT = new(1f, 0.5f);
    private static readonly Vector2 BOTTOM_LEFT = new(0f, 0f);
    private static readonly Vector2 BOTTOM_RIGHT = new(1f, 0f);

    public static void EnsureRegistered()
    {
        // A template already registered under this name is kept, so Create then instantiates that
        // one instead of Build's.
        if (TemplateBuilder.Find(TEMPLATE_RESOURCE_NAME) == null) TemplateBuilder.Register(TEMPLATE_RESOURCE_NAME, Build);
    }

    /// <summary>Creates the menu in the scene being built or shown; it removes itself where the build carries no cheats.</summary>
    public static CheatMenuCanvas? Create()
    {
        EnsureRegistered();
        // Null when nothing was instantiated or when the instance has no CheatMenuCanvas on its
        // root object.
        return EngineObject.Instantiate(TEMPLATE_RESOURCE_NAME)?.GetComponent<CheatMenuCanvas>();
    }

    public static SceneObject Build()
    {
        var canvas = UIFactory.CreateCanvas(TEMPLATE_RESOURCE_NAME, SORTING_ORDER);
        // Build never enables the canvas again, so the template is handed out with its canvas off.
        canvas.Enabled = false;
        var root = (RectTransform)canvas.Transform;

        // Templates first, so the open button and the panel are drawn over nothing of theirs.
        var templates = UIFactory.CreateElement("RowTemplates", root, Vector2.Zero);
        // Added ahead of the rows because its fields receive them, and its table of button
        // positions is read further down.
        var menu = canvas.SceneObject.AddComponent<CheatMenuCanvas>();
        menu.m_CheatMenuButton = ButtonRow<CheatMenuButton>(templates, "CheatMenuButton", "Run");
        menu.m_CheatMenuDoOnce = ButtonRow<CheatMenuDoOnce>(templates, "CheatMenuDoOnce", "Do once");
        menu.m_CheatMenuToggle = ToggleRow(templates);
        menu.m_CheatMenuDropdown = DropdownRow(templates);
        menu.m_CheatMenuSlider = SliderRow(templates);
        menu.m_CheatMenuSelection = SelectionRow(templates);
        // Switches off the shared holder, not the rows. Their own active flags stay untouched, so
        // a copy placed under an active parent needs no switching on.
        templates.SceneObject.SetActive(false);

        var panel = BuildPanel(root, "Menu", "Cheats", DemoLook.GAP, out var close, out var content);
        panel.SceneObject.AddComponent<CanvasGroup>();

        var openHolder = UIFactory.CreateElement("OpenButton", root, new Vector2(OPEN_BUTTON_SIZE, OPEN_BUTTON_SIZE));
        // The position table starts at index 0 while the enum value is one higher, hence the minus
        // 1. Reordering either one moves the button to another corner.
        var corner = menu.GetButtonPositions[(int)CheatMenuCanvas.CanvasAlignment.UpperLeft - 1];
        // Equal minimum and maximum anchors pin the holder to one point, so it keeps its 120 by
        // 120 size. With the pivot from the same entry and a zero offset it sits flush in the
        // corner.
        openHolder.SetAnchors(corner.m_Anchors, corner.m_Anchors);
        openHolder.Pivot = corner.m_Pivot;
        openHolder.AnchoredPosition = Vector2.Zero;
        openHolder.SceneObject.AddComponent<CanvasGroup>();
        var open = UIFactory.CreateImage("Button", openHolder, Vector2.Zero, DemoLook.WARM);
        open.RectTransform.StretchToParent();
        var openButton = open.SceneObject.AddComponent<Button>();

        menu.m_MenuContainer = panel.RectTransform;
        // The outer holder is handed over, not the image. The image stretches to it, so moving or
        // resizing the holder carries the button along.
        menu.m_OpenButtonContainer = openHolder;
        menu.m_MethodsButtonsContainer = content;
        menu.m_OpenButton = openButton;
        menu.m_CloseButton = close;
        return canvas.SceneObject;
    }

    /// <summary>
    /// A full-screen developer panel: a title, a close button in the upper-right corner and a
    /// scrolling column whose content lays its rows out from the top (the cheat menu, the card panel).
    /// </summary>
    public static Image BuildPanel(Transform root, string name, string title, float spacing, out Button close, out RectTransform content)
    {
        // Opaque, so nothing of the screen under it shows between the rows.
        var panel = UIFactory.CreateImage(name, root, Vector2.Zero, DemoLook.BACKGROUND);
        panel.RectTransform.StretchToParent();
        // Its title, close button and rows keep to the safe area, clear of what the host shows at the top.
        var p = UIFactory.CreateElement("Safe", panel.Transform, Vector2.Zero);
        p.StretchToParent();
        // The fitter belongs on this inner element: on the panel itself it would pull the
        // background in from the screen edges too.
        p.SceneObject.AddComponent<SafeAreaFitter>();
        DemoLook.At(DemoLook.Label("Title", p, new Vector2(700f, 110f), "<b>" + title + "</b>", DemoLook.TITLE_SIZE, TextAnchor.MiddleLeft), TOP_LEFT, new Vector2(DemoLook.MARGIN, -DemoLook.MARGIN));
        // The extra half difference centres the button in the header band. With a band of 110 and
        // a button of 90, say, it drops 10 further than the margin.
        close = DemoLook.At(DemoLook.CloseButton("Close", p), TOP_RIGHT, new Vector2(-DemoLook.MARGIN, -DemoLook.MARGIN - (DemoLook.TOUCH_HEIGHT - DemoLook.CLOSE_SIZE) * 0.5f));

        var scroll = UIFactory.CreateScrollView("Rows", p, Vector2.Zero);
        // Clears the scroll view's own background so that the panel colour shows through. The view
        // must carry an Image, or this line throws.
        scroll.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0f);
        var srt = (RectTransform)scroll.Transform;
        srt.StretchToParent();
        // Set after the stretch, since these offsets are insets from the stretched edges. The list
        // is 8 wider than the margin on each side, and its top leaves one margin, the header band
        // and a second margin.
        srt.OffsetMin = new Vector2(DemoLook.MARGIN - 8f, DemoLook.MARGIN);
        srt.OffsetMax = new Vector2(-DemoLook.MARGIN + 8f, -(DemoLook.MARGIN * 2f + DemoLook.TOUCH_HEIGHT));
        content = scroll.Content!;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildControlWidth = true;
        // Row heights come from the LayoutElement that Row adds. Without forced expansion below, a
        // short list keeps its rows at 140 or 250 instead of spreading them over the free space.
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        return panel;
    }

    /// <summary>
    /// The default label width of 600 starts at 32 and ends at 632, short of the 300 wide value
    /// field that begins at 660 in a 984 wide row. Rows without that field may pass a larger width.
    /// </summary>
    private static (RectTransform Row, Label Name) Row(RectTransform parent, string name, float height, float labelWidth = 600f)
    {
        var row = UIFactory.CreatePanel(name, parent, new Vector2(ROW_WIDTH, height), DemoLook.PANEL, DemoLook.PANEL_RADIUS);
        var element = row.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = height;
        // Minimum equals preferred, so a long list scrolls instead of squeezing its rows.
        element.MinHeight = height;
        // The label height comes from ROW_HEIGHT even in a 250 high row, which keeps the name in
        // the upper band. The text stays empty until the row component gets its cheat.
        var label = DemoLook.Label("CheatName", row.Transform, new Vector2(labelWidth, ROW_HEIGHT - 2f * PAD), string.Empty, ROW_FONT, TextAnchor.MiddleLeft);
        DemoLook.At(label, TOP_LEFT, new Vector2(PAD + 8f, -PAD));
        return (row.RectTransform, label);
    }

    private static Button SmallButton(Transform parent, string name, Vector2 size, string text, Color color)
    {
        var button = DemoLook.Button(name, parent, size, text, color);
        // Passing true reaches inactive labels as well, so the caption gets the row font whatever
        // its state.
        foreach (var label in button.GetComponentsInChildren<Label>(true)) label.FontSize = ROW_FONT;
        return button;
    }

    /// <summary>
    /// The constraint lets the plain button and the do-once row share one layout; they differ only
    /// in component type, name and caption.
    /// </summary>
    private static T ButtonRow<T>(RectTransform parent, string name, string text) where T : CheatMenuButton, new()
    {
        var (row, label) = Row(parent, name, ROW_HEIGHT);
        DemoLook.At(SmallButton(row, "Button", new Vector2(280f, ROW_HEIGHT - 2f * PAD), text, DemoLook.PRIMARY), RIGHT, new Vector2(-PAD, 0f));
        var component = row.SceneObject.AddComponent<T>();
        component.m_CheatName = label;
        return component;
    }

    private static CheatMenuToggle ToggleRow(RectTransform parent)
    {
        var (row, label) = Row(parent, "CheatMenuToggle", ROW_HEIGHT, 800f);
        var toggle = DemoLook.At(UIFactory.CreateToggle("Toggle", row, new Vector2(ROW_HEIGHT - 2f * PAD, ROW_HEIGHT - 2f * PAD), string.Empty), RIGHT, new Vector2(-PAD - 8f, 0f));
        var component = row.SceneObject.AddComponent<CheatMenuToggle>();
        component.m_CheatName = label;
        component.m_Toggle = toggle;
        return component;
    }

    private static CheatMenuDropdown DropdownRow(RectTransform parent)
    {
        var (row, label) = Row(parent, "CheatMenuDropdown", NUMBER_ROW_HEIGHT, 900f);
        float h = ROW_HEIGHT - 2f * PAD;
        // Created without options; the row component receives the dropdown to fill. It ends at
        // 644, clear of the Apply button that starts at 680.
        var dropdown = DemoLook.At(UIFactory.CreateDropdown("Dropdown", row, new Vector2(620f, h), Array.Empty<string>(), ROW_FONT), BOTTOM_LEFT, new Vector2(PAD, PAD));
        var trigger = UIFactory.CreateElement("TriggerButton", row, new Vector2(280f, h));
        DemoLook.At(trigger, BOTTOM_RIGHT, new Vector2(-PAD, PAD));
        SmallButton(trigger, "Button", new Vector2(280f, h), "Apply", DemoLook.POSITIVE).RectTransform().StretchToParent();
        var component = row.SceneObject.AddComponent<CheatMenuDropdown>();
        component.m_CheatName = label;
        component.m_DropDown = dropdown;
        component.m_ButtonTriggerParent = trigger.SceneObject;
        return component;
    }

    private static InputField ValueField(RectTransform row)
    {
        var field = UIFactory.CreateInputField("Value", row, new Vector2(300f, ROW_HEIGHT - 2f * PAD), "0", ROW_FONT);
        return DemoLook.At(field, TOP_RIGHT, new Vector2(-PAD, -PAD));
    }

    /// <summary>
    /// Returns the holder, not the button, so the row component can show or hide Apply by switching
    /// a single object.
    /// </summary>
    private static SceneObject TriggerButton(RectTransform row, float width)
    {
        float h = ROW_HEIGHT - 2f * PAD;
        var trigger = UIFactory.CreateElement("TriggerButton", row, new Vector2(width, h));
        DemoLook.At(trigger, BOTTOM_RIGHT, new Vector2(-PAD, PAD));
        SmallButton(trigger, "Button", new Vector2(width, h), "Apply", DemoLook.POSITIVE).RectTransform().StretchToParent();
        return trigger.SceneObject;
    }

    private static CheatMenuSlider SliderRow(RectTransform parent)
    {
        var (row, label) = Row(parent, "CheatMenuSlider", NUMBER_ROW_HEIGHT);
        float h = ROW_HEIGHT - 2f * PAD;
        // The handle overhangs the track by half its width at both ends: the end labels keep clear of it.
        var min = DemoLook.At(DemoLook.Label("Min", row, new Vector2(100f, h), "0", ROW_FONT, TextAnchor.MiddleRight), BOTTOM_LEFT, new Vector2(PAD, PAD));
        // The slider spans 174 to 554, which leaves 50 to the minimum label ending at 124 and 50
        // to the maximum label at 604. Vertically, (92 - 60) / 2 = 16 centres it on the labels.
        var slider = DemoLook.At(UIFactory.CreateSlider("Slider", row, new Vector2(380f, 60f)), BOTTOM_LEFT, new Vector2(PAD + 150f, PAD + (h - 60f) / 2f));
        var max = DemoLook.At(DemoLook.Label("Max", row, new Vector2(110f, h), "1", ROW_FONT, TextAnchor.MiddleLeft), BOTTOM_LEFT, new Vector2(PAD + 580f, PAD));
        var component = row.SceneObject.AddComponent<CheatMenuSlider>();
        component.m_CheatName = label;
        component.m_Slider = slider;
        component.m_LeftValueText = min;
        component.m_RightValueText = max;
        component.m_CurrentValueField = ValueField(row);
        // Narrower than in the other rows: 220 wide it starts at 740, past the maximum label that
        // ends at 714.
        component.m_ButtonTriggerParent = TriggerButton(row, 220f);
        return component;
    }

    private static CheatMenuSelection SelectionRow(RectTransform parent)
    {
        var (row, label) = Row(parent, "CheatMenuSelection", NUMBER_ROW_HEIGHT);
        float h = ROW_HEIGHT - 2f * PAD;
        var left = DemoLook.At(SmallButton(row, "Left", new Vector2(300f, h), "-1", DemoLook.SECONDARY), BOTTOM_LEFT, new Vector2(PAD, PAD));
        var right = DemoLook.At(SmallButton(row, "Right", new Vector2(300f, h), "1", DemoLook.SECONDARY), BOTTOM_LEFT, new Vector2(PAD + 320f, PAD));
        var component = row.SceneObject.AddComponent<CheatMenuSelection>();
        component.m_CheatName = label;
        component.m_LeftButton = left;
        component.m_RightButton = right;
        // The value texts are the buttons' own captions, so writing a step there relabels the
        // button. The "-1" and "1" set above are only starting texts.
        component.m_LeftValueText = left.GetComponentInChildren<Label>(true);
        component.m_RightValueText = right.GetComponentInChildren<Label>(true);
        component.m_CurrentValueField = ValueField(row);
        component.m_ButtonTriggerParent = TriggerButton(row, 280f);
        return component;
    }

    /// <summary>
    /// The cast throws for a component whose object has a plain transform, so use it on UI elements
    /// only.
    /// </summary>
    private static RectTransform RectTransform(this Component component) => (RectTransform)component.Transform;
}
