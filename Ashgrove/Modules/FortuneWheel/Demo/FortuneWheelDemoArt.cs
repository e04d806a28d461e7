namespace Ashgrove.FortuneWheel.Demo;

/// <summary>The wheel demo's art, drawn in code: the rays, the pointer and the tutorial hand.</summary>
public static class FortuneWheelDemoArt
{
    /// <summary>Sixteen soft light wedges around the centre, fading outwards.</summary>
    public static Sprite Rays()
    {
        const int size = 256;
        return Make(size, (x, y) =>
        {
            float dx = x - size / 2f, dy = y - size / 2f;
            float r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
            if (r > 1f) return 0f;
            float a = MathF.Atan2(dy, dx) * 8f / MathF.PI;
            float wedge = MathF.Abs(a - MathF.Round(a));
            float edge = Mathf.Clamp01((0.28f - wedge) * 12f);
            return edge * (1f - r) * (1f - r);
        });
    }

    /// <summary>A pointer pointing down, with a round hinge at its top.</summary>
    public static Sprite Pointer()
    {
        const int w = 90, h = 120;
        return Make(w, h, (x, y) =>
        {
            float hinge = 30f - MathF.Sqrt((x - w / 2f) * (x - w / 2f) + (y - 92f) * (y - 92f));
            // Triangle from the hinge's width at y = 92 to the tip at y = 4.
            float half = (y - 4f) / 88f * 30f;
            float tri = MathF.Min(half - MathF.Abs(x - w / 2f), y - 4f);
            return Mathf.Clamp01(MathF.Max(hinge, y <= 92f ? tri : -1f) + 0.5f);
        });
    }

    /// <summary>A pointing finger: a round fingertip over a palm, with a ring for the touch.</summary>
    public static Sprite Hand()
    {
        const int size = 150;
        return Make(size, (x, y) =>
        {
            float finger = MathF.Min(22f - MathF.Abs(x - 75f), MathF.Min(y - 40f, 22f - MathF.Sqrt((x - 75f) * (x - 75f) + MathF.Max(0f, y - 118f) * MathF.Max(0f, y - 118f))));
            float palm = 40f - MathF.Sqrt((x - 82f) * (x - 82f) + (y - 40f) * (y - 40f));
            float ring = 6f - MathF.Abs(MathF.Sqrt((x - 75f) * (x - 75f) + (y - 132f) * (y - 132f)) - 16f);
            return Mathf.Clamp01(MathF.Max(MathF.Max(finger, palm), ring * 0.7f) + 0.5f);
        });
    }

    private static Sprite Make(int size, Func<float, float, float> alpha) => Make(size, size, alpha);

    private static Sprite Make(int w, int h, Func<float, float, float> alpha)
    {
        var tex = new Texture2D(w, h) { Name = "WheelDemoArt", WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.RawPixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = new Color32(255, 255, 255, (byte)(Mathf.Clamp01(alpha(x + 0.5f, y + 0.5f)) * 255f));
        tex.Apply();
        return Sprite.Create(tex, tex.Name);
    }
}
