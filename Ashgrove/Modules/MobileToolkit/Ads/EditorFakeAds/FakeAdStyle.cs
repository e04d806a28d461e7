namespace Ashgrove.MobileToolkit.Ads.EditorFakeAds;

/// <summary>
/// The look of the stand-in ads, from the game's visual language (1080×1920 reference units):
/// dark backdrop and panels, a primary blue call to action, the yellow reward colour, white text
/// on dark, margins 48, gaps 24, touch targets at least 120 high.
/// </summary>
internal static class FakeAdStyle
{
    public static readonly Color Background = Theme.BACKGROUND;
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.11f, 0.94f);
    public static readonly Color Panel = Theme.PANEL;
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.25f);
    public static readonly Color Primary = Theme.PRIMARY;
    public static readonly Color Reward = Theme.SECONDARY;
    public static readonly Color Danger = Theme.DANGER;
    public static readonly Color Positive = Theme.POSITIVE;
    public static readonly Color Warm = Theme.WARM;
    public static readonly Color Light = Theme.LIGHT;
    public static readonly Color DarkText = Theme.DARK_TEXT;
    public static readonly Color Text = Theme.TEXT;
    public static readonly Color SoftText = new(0.80f, 0.84f, 0.92f, 1f);
    public static readonly Color MutedDarkText = new(0.33f, 0.36f, 0.45f, 1f);
    public static readonly Color SkyTop = Hex(0x5AA0F5);
    public static readonly Color SkyBottom = Hex(0x2A4F9A);

    public const float MARGIN = Theme.MARGIN;
    public const float GAP = Theme.GAP;
    public const int PANEL_RADIUS = Theme.PANEL_RADIUS;
    public const int BUTTON_RADIUS = 28;
    public const float BUTTON_HEIGHT = 140f;
    public const float CLOSE_SIZE = 120f;
    public const float BODY_SIZE = Theme.BODY_SIZE;
    public const float TITLE_SIZE = 80f;
    public const float SMALL_SIZE = 34f;

    /// <summary>Seconds the rewarded stand-in "plays" before its reward is ready.</summary>
    public const float REWARD_SECONDS = 5f;

    /// <summary>The banner: below the native dialogs (32000 and under), above every game canvas.</summary>
    public const int BANNER_SORT_ORDER = 30000;

    /// <summary>
    /// A full-screen ad covers the whole device on a phone, so the stand-in goes above every canvas
    /// (tutorial masks and lifted elements included) and its close and reward buttons always take the tap.
    /// </summary>
    public const int FULLSCREEN_SORT_ORDER = Canvas.MAX_SORTING_ORDER;

    public static Color Hex(int rgb) => Theme.Hex(rgb);
}
