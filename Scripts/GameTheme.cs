using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>The game's one theme: the palette, type sizes, spacing and timings every screen uses.</summary>
public static class GameTheme
{
    public static readonly Color Background = Hex(0x1A1F2E);
    public static readonly Color PanelColour = Hex(0x333B52);
    public static readonly Color Primary = Hex(0x408CF2);
    public static readonly Color Reward = Hex(0xE8C44C);
    public static readonly Color Danger = Hex(0xD93359);
    public static readonly Color Positive = Hex(0x4CD080);
    public static readonly Color Warm = Hex(0xF27359);
    public static readonly Color Light = Hex(0xEDF0F5);
    public static readonly Color DarkText = Hex(0x1A1F2E);
    public static readonly Color Text = Color.White;

    public const int PANEL_RADIUS = 32;
    public const float BODY = 44f;
    public const float TITLE = 72f;
    public const float BIG = 140f;
    public const float MARGIN = 48f;
    public const float GAP = 24f;
    public const float TOUCH_HEIGHT = 140f;
    public const float PRESSED_SCALE = 0.92f;
    public const float SHOW_SECONDS = 0.3f;
    public const float HIDE_SECONDS = 0.2f;

    public static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>A full-screen canvas with the background colour.</summary>
    public static RectTransform Screen(string name, int sortingOrder = 0, bool background = true)
    {
        var canvas = UIFactory.CreateCanvas(name, sortingOrder);
        var root = (RectTransform)canvas.Transform;
        if (background) UIFactory.CreateImage("Background", root, Vector2.Zero, Background).RectTransform.StretchToParent();
        return root;
    }

    public static Label Label(Transform parent, string name, string text, float size, Vector2 box, Vector2 position, Color? colour = null)
    {
        var label = UIFactory.CreateLabel(name, parent, box, text, size, colour ?? Text);
        label.RectTransform.AnchoredPosition = position;
        return label;
    }

    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 position, Color? colour = null)
    {
        var panel = UIFactory.CreatePanel(name, parent, size, colour ?? PanelColour, PANEL_RADIUS);
        panel.RectTransform.AnchoredPosition = position;
        return panel;
    }

    /// <summary>A button of the theme, with the press feedback (shrink, sound, pulse).</summary>
    public static Button Button(Transform parent, string name, string text, Color colour, Vector2 size, Vector2 position, Action onClick)
    {
        var button = UIFactory.CreateButton(name, parent, size, text, BODY);
        button.TargetGraphic!.Color = colour;
        ((RectTransform)button.Transform).AnchoredPosition = position;
        button.SceneObject.AddComponent<ButtonFeedback>();
        button.OnClick.AddListener(onClick);
        return button;
    }
}

/// <summary>Every game button's feedback: it shrinks while pressed and plays the button sound and the soft pulse when clicked.</summary>
public sealed class ButtonFeedback : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData) => Transform.LocalScale = Vector3.One * GameTheme.PRESSED_SCALE;

    public void OnPointerUp(PointerEventData eventData) => Transform.LocalScale = Vector3.One;

    public void OnPointerClick(PointerEventData eventData)
    {
        AudioManager.Play(AudioEvents.S_ButtonPressed);
        HapticUtils.TriggerButtonPressHaptic();
    }
}
