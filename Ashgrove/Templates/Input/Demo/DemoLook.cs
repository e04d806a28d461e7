namespace Ashgrove.Demo;

/// <summary>The colours and sizes the library's demo scenes and developer panels share (1080×1920 reference units).</summary>
public static class DemoLook
{
    public static readonly Color BACKGROUND = Rgb(0x1A, 0x1F, 0x2E);
    public static readonly Color PANEL = Rgb(0x33, 0x3B, 0x52);
    public static readonly Color PRIMARY = Rgb(0x40, 0x8C, 0xF2);
    public static readonly Color SECONDARY = Rgb(0xE8, 0xC4, 0x4C);
    public static readonly Color DANGER = Rgb(0xD9, 0x33, 0x59);
    public static readonly Color POSITIVE = Rgb(0x4C, 0xD0, 0x80);
    public static readonly Color WARM = Rgb(0xF2, 0x73, 0x59);
    public static readonly Color LIGHT = Rgb(0xED, 0xF0, 0xF5);
    public static readonly Color DARK_TEXT = Rgb(0x1A, 0x1F, 0x2E);

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public const int PANEL_RADIUS = 32;
    public const float BODY_SIZE = 44f;
    public const float TITLE_SIZE = 72f;
    public const float MARGIN = 48f;
    public const float GAP = 24f;
    public const float TOUCH_HEIGHT = 120f;
    public const float BIG_NUMBER_SIZE = 120f;

    /// <summary>Screens slide or pop in within this time and leave faster; pressed buttons shrink to this scale.</summary>
    public const float SHOW_DURATION = 0.3f;
    public const float HIDE_DURATION = 0.2f;
    public const float PRESSED_SCALE = 0.92f;

    /// <summary>A button in a colour of the palette, dark text on the light ones.</summary>
    public static Button Button(string name, Transform parent, Vector2 size, string text, Color color)
    {
        var button = UIFactory.CreateButton(name, parent, size, text, BODY_SIZE);
        button.TargetGraphic!.Color = color;
        if (color == SECONDARY || color == LIGHT)
            foreach (var label in button.GetComponentsInChildren<Label>(true)) label.Color = DARK_TEXT;
        return button;
    }

    /// <summary>A label with a soft outline, readable over the 3D world.</summary>
    public static Label Label(string name, Transform parent, Vector2 size, string text, float fontSize = BODY_SIZE, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = UIFactory.CreateLabel(name, parent, size, text, fontSize, Color.White, alignment);
        label.OutlineWidth = 3f;
        label.OutlineColor = new Color(0f, 0f, 0f, 0.7f);
        return label;
    }

    /// <summary>Places an element by its anchor point (0..1 of the parent) and an offset from it.</summary>
    public static T At<T>(T element, Vector2 anchor, Vector2 offset) where T : Component
    {
        var rt = (RectTransform)element.Transform;
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = anchor;
        rt.AnchoredPosition = offset;
        return element;
    }
}
