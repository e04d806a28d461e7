using Raylib_cs;

namespace Engine;

/// <summary>
/// Where the game's screen lies in the window. The game is laid out for a phone held upright, so a
/// window of another shape shows the largest rectangle of the phone's shape that fits, centred,
/// with bars beside it (a wider window) or above and below it (a taller one). The screen the game
/// reads (<see cref="Screen"/>: its size, the pointer, canvases, cameras, the safe area) is that
/// rectangle; the window host maps drawing and the pointer into it.
/// </summary>
public static class GameArea
{
    /// <summary>The colour of the bars beside the game's screen.</summary>
    public static readonly Raylib_cs.Color BAR_COLOUR = new(0, 0, 0, 255);

    private const int RL_PROJECTION = 0x1701, RL_MODELVIEW = 0x1700;

    static GameArea() => EngineRuntime.Resetting += Reset;

    /// <summary>The window's size in pixels (the game's screen when no window is open).</summary>
    public static int WindowWidth { get; private set; } = 540;

    public static int WindowHeight { get; private set; } = 960;

    /// <summary>The game's screen in window pixels, from the window's bottom-left, as screen positions are.</summary>
    public static Rect InWindow { get; private set; } = new(0, 0, 540, 960);

    /// <summary>Whether bars show beside the game's screen.</summary>
    public static bool HasBars => InWindow.Width < WindowWidth || InWindow.Height < WindowHeight;

    // Device pixels (what the graphics device draws) per window pixel: above 1 on a dense display.
    private static float s_DeviceScaleX = 1f, s_DeviceScaleY = 1f;

    /// <summary>
    /// The largest rectangle of the shape's proportions in whole pixels that fits the window,
    /// centred, from the window's bottom-left. A window of the shape itself is the whole window.
    /// </summary>
    public static Rect Fit(int windowWidth, int windowHeight, int shapeWidth, int shapeHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if (shapeWidth <= 0 || shapeHeight <= 0) return new Rect(0, 0, windowWidth, windowHeight);
        long wide = (long)windowWidth * shapeHeight, tall = (long)windowHeight * shapeWidth;
        int w = windowWidth, h = windowHeight;
        if (wide > tall) w = Math.Clamp((int)Math.Round((double)tall / shapeHeight), 1, windowWidth);
        else if (wide < tall) h = Math.Clamp((int)Math.Round((double)wide / shapeWidth), 1, windowHeight);
        return new Rect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Places the game's screen in a window of the given size (window pixels) and device pixels.</summary>
    internal static Rect Place(int windowWidth, int windowHeight, int shapeWidth, int shapeHeight, int deviceWidth, int deviceHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        InWindow = Fit(WindowWidth, WindowHeight, shapeWidth, shapeHeight);
        s_DeviceScaleX = deviceWidth > 0 ? deviceWidth / (float)WindowWidth : 1f;
        s_DeviceScaleY = deviceHeight > 0 ? deviceHeight / (float)WindowHeight : 1f;
        return InWindow;
    }

    /// <summary>A window position (pixels from its top-left) as a screen position (from the game screen's bottom-left).</summary>
    public static Vector2 FromWindow(float x, float yFromTop)
    {
        var a = InWindow;
        float fromBottom = WindowHeight - yFromTop;
        // Pixels of the game's screen per window pixel: 1 unless a replay brought a screen of its own size.
        return new Vector2((x - a.X) * Screen.Width / a.Width, (fromBottom - a.Y) * Screen.Height / a.Height);
    }

    /// <summary>The game's screen in device pixels, from the bottom-left, as the device's viewport takes it.</summary>
    internal static void DeviceRect(out int x, out int y, out int width, out int height)
    {
        var a = InWindow;
        x = (int)MathF.Round(a.X * s_DeviceScaleX);
        y = (int)MathF.Round(a.Y * s_DeviceScaleY);
        width = Math.Max(1, (int)MathF.Round(a.Width * s_DeviceScaleX));
        height = Math.Max(1, (int)MathF.Round(a.Height * s_DeviceScaleY));
    }

    /// <summary>Device pixels per screen pixel across and up.</summary>
    internal static float DeviceScaleX => InWindow.Width * s_DeviceScaleX / Math.Max(1, Screen.Width);

    internal static float DeviceScaleY => InWindow.Height * s_DeviceScaleY / Math.Max(1, Screen.Height);

    /// <summary>
    /// Points the device at the game's screen for 2D drawing: its viewport, and a projection whose
    /// units are screen pixels from the top-left. Needed after the frame begins and after anything
    /// that put the device back on the whole window (the end of drawing into a texture).
    /// </summary>
    internal static void Apply()
    {
        DeviceRect(out int x, out int y, out int w, out int h);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(RL_PROJECTION);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 0, 0, 1);
        Rlgl.MatrixMode(RL_MODELVIEW);
        Rlgl.LoadIdentity();
    }

    /// <summary>Clips drawing to a rectangle of the screen (screen pixels from the bottom-left).</summary>
    internal static void Scissor(float x, float y, float width, float height)
    {
        DeviceRect(out int ax, out int ay, out _, out _);
        float sx = DeviceScaleX, sy = DeviceScaleY;
        int x0 = ax + (int)MathF.Floor(x * sx), y0 = ay + (int)MathF.Floor(y * sy);
        int x1 = ax + (int)MathF.Ceiling((x + width) * sx), y1 = ay + (int)MathF.Ceiling((y + height) * sy);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static void EndScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Paints the bars beside the game's screen; nothing when it fills the window.</summary>
    internal static void ClearBars()
    {
        if (!HasBars) return;
        DeviceRect(out int x, out int y, out int w, out int h);
        int dw = (int)MathF.Round(WindowWidth * s_DeviceScaleX), dh = (int)MathF.Round(WindowHeight * s_DeviceScaleY);
        Rlgl.EnableScissorTest();
        // Left and right, then below and above: the parts of the window outside the screen.
        ClearPart(0, 0, x, dh);
        ClearPart(x + w, 0, dw - x - w, dh);
        ClearPart(x, 0, w, y);
        ClearPart(x, y + h, w, dh - y - h);
        Rlgl.DisableScissorTest();
    }

    private static void ClearPart(int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        Rlgl.Scissor(x, y, w, h);
        RaylibRenderBackend.Clear(BAR_COLOUR, true, false);
    }

    private static void Reset()
    {
        WindowWidth = 540;
        WindowHeight = 960;
        InWindow = new Rect(0, 0, 540, 960);
        s_DeviceScaleX = s_DeviceScaleY = 1f;
    }
}
