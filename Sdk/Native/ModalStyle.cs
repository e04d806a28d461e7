namespace Sdk.Native;

/// <summary>
/// The look of the stand-in's modal windows, taken from the game's visual language (1080×1920
/// reference units): dark panels with rounded corners and a soft shadow, a primary blue button,
/// light secondary buttons, white text on dark, margins 48, gaps 24, touch targets 120 high.
/// </summary>
internal static class ModalStyle
{
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.11f, 0.72f);
    public static readonly Color Panel = Theme.PANEL;
    public static readonly Color PanelShadow = new(0f, 0f, 0f, 0.22f);
    public static readonly Color Primary = Theme.PRIMARY;
    public static readonly Color Secondary = Theme.SECONDARY;
    public static readonly Color LightField = Theme.LIGHT;
    public static readonly Color DarkText = Theme.DARK_TEXT;
    public static readonly Color Text = Theme.TEXT;
    public static readonly Color SoftText = new(0.85f, 0.88f, 0.95f, 1f);

    public const int PANEL_RADIUS = Theme.PANEL_RADIUS;
    public const int BUTTON_RADIUS = 28;
    public const float MARGIN = Theme.MARGIN;
    public const float GAP = Theme.GAP;
    public const float BUTTON_HEIGHT = Theme.TOUCH_HEIGHT;
    public const float PANEL_WIDTH = 900f;
    public const float TITLE_SIZE = 64f;
    public const float BODY_SIZE = Theme.BODY_SIZE;
    public const float BUTTON_TEXT_SIZE = Theme.BODY_SIZE;

    public const float POP_IN_SECONDS = Theme.SHOW_DURATION;
    public const float PRESSED_SCALE = Theme.PRESSED_SCALE;

    /// <summary>Above every game canvas.</summary>
    public const int DIALOG_SORT_ORDER = 32000;
    public const int LOADER_SORT_ORDER = 31990;
    public const int NOTICE_SORT_ORDER = 31980;
}
