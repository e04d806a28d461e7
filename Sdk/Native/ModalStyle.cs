namespace Sdk.Native;

/// <summary>
/// The look of the stand-in's modal windows, taken from the game's visual language (1080×1920
/// reference units): dark panels with rounded corners and a soft shadow, a primary blue button,
/// light secondary buttons, white text on dark, margins 48, gaps 24, touch targets 120 high.
/// </summary>
internal static class ModalStyle
{
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.11f, 0.72f);
    public static readonly Color Panel = Hex(0x333B52);
    public static readonly Color PanelShadow = new(0f, 0f, 0f, 0.22f);
    public static readonly Color Primary = Hex(0x408CF2);
    public static readonly Color Secondary = Hex(0xE8C44C);
    public static readonly Color LightField = Hex(0xEDF0F5);
    public static readonly Color DarkText = Hex(0x1A1F2E);
    public static readonly Color Text = Color.White;
    public static readonly Color SoftText = new(0.85f, 0.88f, 0.95f, 1f);

    public const int PANEL_RADIUS = 32;
    public const int BUTTON_RADIUS = 28;
    public const float MARGIN = 48f;
    public const float GAP = 24f;
    public const float BUTTON_HEIGHT = 120f;
    public const float PANEL_WIDTH = 900f;
    public const float TITLE_SIZE = 64f;
    public const float BODY_SIZE = 44f;
    public const float BUTTON_TEXT_SIZE = 44f;

    public const float POP_IN_SECONDS = 0.3f;
    public const float PRESSED_SCALE = 0.92f;

    /// <summary>Above every game canvas.</summary>
    public const int DIALOG_SORT_ORDER = 32000;
    public const int LOADER_SORT_ORDER = 31990;
    public const int NOTICE_SORT_ORDER = 31980;

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
