using Raylib_cs;

namespace Engine;

public sealed partial class Texture2D
{
    /// <summary>
    /// Copies a block of pixels from <see cref="RenderTexture.Active"/>, or from the frame drawn so
    /// far when none is active, into this texture at (destX, destY); call <see cref="Apply"/> after.
    /// The block is in pixels from the bottom-left. Read the screen at the end of a frame (after a
    /// wait for the end of the frame). Returns false, changing nothing, when there is no window.
    /// </summary>
    public bool ReadPixels(Rect source, int destX, int destY)
    {
        if (!GpuTextures.WindowExists)
        {
            Log.Warning("[Texture2D] ReadPixels needs a window; headless nothing is drawn, the pixels stay as they were.");
            return false;
        }
        var rt = RenderTexture.Active;
        Color32[] frame;
        int fw, fh;
        if (rt != null)
        {
            if (!GpuTextures.ReadTarget(rt, out frame)) return false;
            fw = rt.Width;
            fh = rt.Height;
        }
        else
        {
            FrameCapture.ReadScreen(out frame, out fw, out fh);
        }
        int x0 = (int)source.X, y0 = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if (sy < 0 || sy >= fh || dy < 0 || dy >= Height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if (sx < 0 || sx >= fw || dx < 0 || dx >= Width) continue;
                SetPixel32(dx, dy, frame[sy * fw + sx]);
            }
        }
        return true;
    }
}

/// <summary>Reads what was drawn back into CPU textures (window only).</summary>
public static class FrameCapture
{
    /// <summary>
    /// The frame drawn so far as a new texture (bottom row first), or null headless. Call it from a
    /// routine after a wait for the end of the frame to get the whole frame.
    /// </summary>
    public static Texture2D? CaptureScreen()
    {
        if (!GpuTextures.WindowExists) return null;
        ReadScreen(out var pixels, out int w, out int h);
        var texture = new Texture2D(w, h) { Name = "Screen" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>What a camera drew into its render texture, as a new CPU texture; null headless or without a target.</summary>
    public static Texture2D? CaptureCamera(Camera camera)
    {
        var rt = camera.TargetTexture;
        if (rt == null || !GpuTextures.WindowExists) return null;
        if (!GpuTextures.ReadTarget(rt, out var pixels)) return null;
        var texture = new Texture2D(rt.Width, rt.Height) { Name = camera.Name };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    internal static void ReadScreen(out Color32[] pixels, out int width, out int height)
    {
        DeviceBatch.Flush();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The game's screen only, without the bars beside it (the picture's rows run from the top).
            if (GameArea.HasBars && image.Width > 0 && image.Height > 0)
            {
                GameArea.DeviceRect(out int x, out int y, out int w, out int h);
                Raylib.ImageCrop(ref image, new Rectangle(x, image.Height - y - h, w, h));
            }
            pixels = Texture2D.PixelsBottomUp(ref image);
            width = image.Width;
            height = image.Height;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
