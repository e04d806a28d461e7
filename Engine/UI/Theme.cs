namespace Engine;

/// <summary>
/// The one source of the product's look (1080×1920 reference units): the palette, type sizes, spacing and
/// motion timings every screen, dialog, stand-in ad and demo reads. Game and library themes forward to it.
/// </summary>
public static class Theme
{
    public static readonly Color BACKGROUND = Hex(0x1A1F2E);
    public static readonly Color PANEL = Hex(0x333B52);
    public static readonly Color PRIMARY = Hex(0x408CF2);
    /// <summary>Secondary and reward buttons.</summary>
    public static readonly Color SECONDARY = Hex(0xE8C44C);
    /// <summary>Danger and badges.</summary>
    public static readonly Color DANGER = Hex(0xD93359);
    public static readonly Color POSITIVE = Hex(0x4CD080);
    public static readonly Color WARM = Hex(0xF27359);
    /// <summary>Light fields.</summary>
    public static readonly Color LIGHT = Hex(0xEDF0F5);
    /// <summary>Text on dark.</summary>
    public static readonly Color TEXT = Color.White;
    /// <summary>Text on light.</summary>
    public static readonly Color DARK_TEXT = Hex(0x1A1F2E);

    public const int PANEL_RADIUS = 32;
    public const float BODY_SIZE = 44f;
    public const float TITLE_SIZE = 72f;
    /// <summary>The least size of the big numbers of a win or a level-up.</summary>
    public const float BIG_NUMBER_SIZE = 120f;
    public const float MARGIN = 48f;
    public const float GAP = 24f;
    /// <summary>The least height of a touch target.</summary>
    public const float TOUCH_HEIGHT = 120f;

    /// <summary>Screens slide or pop in within this time and leave faster; pressed buttons shrink to this scale.</summary>
    public const float SHOW_DURATION = 0.3f;
    public const float HIDE_DURATION = 0.2f;
    public const float PRESSED_SCALE = 0.92f;

    /// <summary>A colour from 0xRRGGBB, opaque.</summary>
    public static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>Out-back: past the end and settling back, for pops.</summary>
    public static FloatCurve OutBack() => new(new CurveKey(0f, 0f, 3.2f, 3.2f), new CurveKey(0.7f, 1.08f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f));

    /// <summary>Out-quad, for slides and fades.</summary>
    public static FloatCurve OutQuad() => new(new CurveKey(0f, 0f, 2f, 2f), new CurveKey(1f, 1f, 0f, 0f));
}
