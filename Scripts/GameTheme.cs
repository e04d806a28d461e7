using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>The game's one theme: the palette, type sizes, spacing and timings every screen uses.</summary>
public static class GameTheme
{
    public static readonly Color Background = Theme.BACKGROUND;
    public static readonly Color PanelColour = Theme.PANEL;
    public static readonly Color Primary = Theme.PRIMARY;
    public static readonly Color Reward = Theme.SECONDARY;
    public static readonly Color Danger = Theme.DANGER;
    public static readonly Color Positive = Theme.POSITIVE;
    public static readonly Color Warm = Theme.WARM;
    public static readonly Color Light = Theme.LIGHT;
    public static readonly Color DarkText = Theme.DARK_TEXT;
    public static readonly Color Text = Theme.TEXT;
    /// <summary>The second hero's suit: a hue no enemy kind and no chapter's ground wears.</summary>
    public static readonly Color Teal = Hex(0x1FB5A8);

    public const int PANEL_RADIUS = Theme.PANEL_RADIUS;
    public const float BODY = Theme.BODY_SIZE;
    /// <summary>The least size of any text a player reads: captions, counts and badges stay at the body range's floor.</summary>
    public const float SMALL = 40f;
    public const float TITLE = Theme.TITLE_SIZE;
    /// <summary>The game's big numbers and touch targets sit above the theme's least sizes.</summary>
    public const float BIG = 140f;
    public const float MARGIN = Theme.MARGIN;
    public const float GAP = Theme.GAP;
    public const float TOUCH_HEIGHT = 140f;
    public const float PRESSED_SCALE = Theme.PRESSED_SCALE;
    public const float SHOW_SECONDS = Theme.SHOW_DURATION;
    public const float HIDE_SECONDS = Theme.HIDE_DURATION;

    public static Color Hex(int rgb) => Theme.Hex(rgb);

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
    /// <summary>Off for buttons whose action plays its own sound and pulse: they only shrink.</summary>
    public bool ClickFeedback = true;

    public void OnPointerDown(PointerEventData eventData) => Transform.LocalScale = Vector3.One * GameTheme.PRESSED_SCALE;

    public void OnPointerUp(PointerEventData eventData) => Transform.LocalScale = Vector3.One;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!ClickFeedback) return;
        AudioManager.Play(AudioEvents.S_ButtonPressed);
        HapticUtils.TriggerButtonPressHaptic();
    }
}
