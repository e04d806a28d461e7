using Raylib_cs;

namespace Engine;

/// <summary>A render texture that knows how to initialise itself: cleared to its initialisation colour.</summary>
public class CustomRenderTexture : RenderTexture
{
    public CustomRenderTexture(int width, int height, int depth = 24) : base(width, height, depth) { }

    public Color InitializationColor { get; set; } = Color.Clear;

    /// <summary>Runs the texture's initialisation; false headless, where render textures have no contents.</summary>
    public bool Initialize() => RenderTextureDrawing.Clear(this, InitializationColor);
}

/// <summary>
/// Immediate drawing into render textures, outside any camera. Coordinates are pixels from the
/// top-left of the target. Window only: headless render textures have no contents, so the calls
/// change nothing and return false.
/// </summary>
public static class RenderTextureDrawing
{
    /// <summary>Clears colour and depth of the target to the colour.</summary>
    public static bool Clear(RenderTexture target, Color color)
    {
        if (!GpuTextures.EnsureTarget(target)) return false;
        Raylib.BeginTextureMode(GpuTextures.Target(target));
        Raylib.ClearBackground(RaylibRenderBackend.ToDevice(color));
        EndDrawing();
        target.Touch();
        return true;
    }

    /// <summary>
    /// Draws the whole texture, tinted, into a pixel rectangle of the target, turned by
    /// <paramref name="angle"/> degrees about the rectangle's centre (clockwise on the target, whose y runs down).
    /// </summary>
    public static bool DrawTexture(RenderTexture target, Texture2D texture, Rect pixels, Color tint, float angle = 0f)
    {
        if (!GpuTextures.EnsureTarget(target)) return false;
        var native = GpuTextures.Get(texture);
        Raylib.BeginTextureMode(GpuTextures.Target(target));
        // Our textures keep their bottom row first, so the source is read upside down.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        var dest = new Rectangle(pixels.X + pixels.Width * 0.5f, pixels.Y + pixels.Height * 0.5f, pixels.Width, pixels.Height);
        var origin = new System.Numerics.Vector2(pixels.Width * 0.5f, pixels.Height * 0.5f);
        Raylib.DrawTexturePro(native, source, dest, origin, angle, RaylibRenderBackend.ToDevice(tint));
        EndDrawing();
        target.Touch();
        return true;
    }

    // The end of drawing into a texture puts the device back on the whole window: back on the game's screen.
    private static void EndDrawing()
    {
        Raylib.EndTextureMode();
        GameArea.Apply();
    }
}
