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

    /// <summary>The part of the screen free of notches and bars; the whole screen on the desktop unless set.</summary>
    public static Rect SafeArea
    {
        get => s_SafeArea ?? new Rect(0, 0, Width, Height);
        set => s_SafeArea = value;
    }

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
    }
}
