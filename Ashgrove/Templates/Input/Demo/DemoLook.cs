namespace Ashgrove.Demo;

/// <summary>The colours and sizes the library's demo scenes and developer panels share (1080×1920 reference units).</summary>
public static class DemoLook
{
    public static readonly Color BACKGROUND = Theme.BACKGROUND;
    public static readonly Color PANEL = Theme.PANEL;
    public static readonly Color PRIMARY = Theme.PRIMARY;
    public static readonly Color SECONDARY = Theme.SECONDARY;
    public static readonly Color DANGER = Theme.DANGER;
    public static readonly Color POSITIVE = Theme.POSITIVE;
    public static readonly Color WARM = Theme.WARM;
    public static readonly Color LIGHT = Theme.LIGHT;
    public static readonly Color DARK_TEXT = Theme.DARK_TEXT;

    public const int PANEL_RADIUS = Theme.PANEL_RADIUS;
    public const float BODY_SIZE = Theme.BODY_SIZE;
    public const float TITLE_SIZE = Theme.TITLE_SIZE;
    public const float MARGIN = Theme.MARGIN;
    public const float GAP = Theme.GAP;
    public const float TOUCH_HEIGHT = Theme.TOUCH_HEIGHT;
    public const float BIG_NUMBER_SIZE = Theme.BIG_NUMBER_SIZE;

    /// <summary>Screens slide or pop in within this time and leave faster; pressed buttons shrink to this scale.</summary>
    public const float SHOW_DURATION = Theme.SHOW_DURATION;
    public const float HIDE_DURATION = Theme.HIDE_DURATION;
    public const float PRESSED_SCALE = Theme.PRESSED_SCALE;

    /// <summary>Out-back: past the end and settling back, for pops.</summary>
    public static FloatCurve OutBack() => Theme.OutBack();

    /// <summary>Out-quad, for slides and fades.</summary>
    public static FloatCurve OutQuad() => Theme.OutQuad();

    /// <summary>A button in a colour of the palette, dark text on the light ones.</summary>
    public static Button Button(string name, Transform parent, Vector2 size, string text, Color color)
    {
        var button = UIFactory.CreateButton(name, parent, size, text, BODY_SIZE);
        button.TargetGraphic!.Color = color;
        if (color == SECONDARY || color == LIGHT)
            foreach (var label in button.GetComponentsInChildren<Label>(true)) label.Color = DARK_TEXT;
        return button;
    }

    /// <summary>The side of the close button: a touch target.</summary>
    public const float CLOSE_SIZE = 120f;

    /// <summary>
    /// The one close button of every screen and overlay: a round button in the danger colour with a
    /// white cross, raised by a soft shadow. The caller places it and adds its action.
    /// </summary>
    public static Button CloseButton(string name, Transform parent)
    {
        var button = UIFactory.CreateButton(name, parent, new Vector2(CLOSE_SIZE, CLOSE_SIZE), string.Empty);
        var back = (Image)button.TargetGraphic!;
        back.Sprite = ShapeSprites.Circle(128);
        back.Type = ImageType.Simple;
        back.Color = DANGER;
        var shadow = back.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0f, -8f);
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.35f);
        foreach (var label in button.GetComponentsInChildren<Label>(true)) label.SceneObject.SetActive(false);
        var cross = UIFactory.CreateImage("Cross", button.Transform, new Vector2(CLOSE_SIZE * 0.46f, CLOSE_SIZE * 0.46f), Color.White, ShapeSprites.Cross(64));
        cross.RaycastTarget = false;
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

    /// <summary>A rounded panel of the theme, centred on its parent.</summary>
    public static Image Panel(Transform parent, string name, Vector2 size, Color colour) =>
        UIFactory.CreatePanel(name, parent, size, colour, PANEL_RADIUS);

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
