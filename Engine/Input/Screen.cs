namespace Engine;

/// <summary>Screen size in pixels, density and the safe area (bottom-left origin).</summary>
public static class Screen
{
    private static Rect? s_SafeArea;

    public static int Width { get; internal set; } = 540;

    public static int Height { get; internal set; } = 960;

    private static float s_Dpi = 96f;

    /// <summary>Dots per inch; always positive (a host that reads none keeps 96 times the window scale).</summary>
    public static float Dpi
    {
        get => s_Dpi;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Warning($"[Screen] A dpi must be positive, not {value}; kept {s_Dpi}.");
                return;
            }
            s_Dpi = value;
        }
    }

    /// <summary>
    /// The part of the screen free of notches and bars; the whole screen on the desktop unless set,
    /// less the rows at the top that the host keeps for its own overlay (<see cref="TopInset"/>).
    /// </summary>
    public static Rect SafeArea
    {
        get
        {
            var area = s_SafeArea ?? new Rect(0, 0, Width, Height);
            float top = Height - TopInset;
            if (TopInset > 0f && area.YMax > top) area = new Rect(area.X, area.Y, area.Width, Math.Max(0f, top - area.Y));
            return area;
        }
        set => s_SafeArea = value;
    }

    /// <summary>
    /// Pixels at the top of the screen the host keeps for the live figures of a debug build, as a
    /// phone keeps its status bar: screens fitted to the safe area lay nothing under them.
    /// </summary>
    public static float TopInset { get; set; }

    /// <summary>Hosts report the window size here.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset()
    {
        Width = 540;
        Height = 960;
        s_Dpi = 96f;
        s_SafeArea = null;
        TopInset = 0f;
    }
}
