namespace Engine;

/// <summary>
/// Sprites drawn in code: circles, rounded panels (nine-sliced), rings and a few icons, with
/// anti-aliased edges. White, so that an image's colour tints them. Made once per shape and size.
/// </summary>
public static class ShapeSprites
{
    private static readonly Dictionary<string, Sprite> s_Cache = new();

    static ShapeSprites()
    {
        EngineRuntime.Resetting += s_Cache.Clear;
    }

    /// <summary>A filled circle of the given diameter in pixels.</summary>
    public static Sprite Circle(int diameter = 64)
        => Cached($"circle{diameter}", () => Make(diameter, diameter, (x, y) =>
        {
            float r = diameter * 0.5f;
            return r - Dist(x, y, r, r);
        }, default));

    /// <summary>A ring (circle outline) of the given diameter and line thickness.</summary>
    public static Sprite Ring(int diameter = 64, float thickness = 6f)
        => Cached($"ring{diameter}_{thickness}", () => Make(diameter, diameter, (x, y) =>
        {
            float r = diameter * 0.5f;
            float d = Dist(x, y, r, r);
            return MathF.Min(r - d, d - (r - thickness));
        }, default));

    /// <summary>A rounded rectangle, nine-sliced so that it stretches to any panel size.</summary>
    public static Sprite RoundedRect(int radius = 16)
    {
        int size = radius * 2 + 2;
        return Cached($"rounded{radius}", () => Make(size, size, (x, y) => RoundedDistance(x, y, size, size, radius),
            new Vector4(radius, radius, radius, radius)));
    }

    /// <summary>
    /// A pill of a bar's own size, not sliced: a horizontal fill cut from it keeps the rounded start,
    /// and the full bar shows round ends instead of stretched corners.
    /// </summary>
    public static Sprite Pill(int width, int height)
        => Cached($"pill{width}x{height}", () => Make(width, height, (x, y) => RoundedDistance(x, y, width, height, height / 2), default));

    /// <summary>A rounded rectangle outline, nine-sliced.</summary>
    public static Sprite RoundedFrame(int radius = 16, float thickness = 4f)
    {
        int size = radius * 2 + 2;
        return Cached($"frame{radius}_{thickness}", () => Make(size, size, (x, y) =>
        {
            float d = RoundedDistance(x, y, size, size, radius);
            return MathF.Min(d, thickness - d);
        }, new Vector4(radius, radius, radius, radius)));
    }

    /// <summary>A check mark.</summary>
    public static Sprite Check(int size = 64)
        => Cached($"check{size}", () => Make(size, size, (x, y) =>
        {
            float s = size;
            float w = s * 0.09f;
            float a = w - SegmentDistance(x, y, s * 0.18f, s * 0.52f, s * 0.42f, s * 0.26f);
            float b = w - SegmentDistance(x, y, s * 0.42f, s * 0.26f, s * 0.84f, s * 0.76f);
            return MathF.Max(a, b);
        }, default));

    /// <summary>A cross (close icon).</summary>
    public static Sprite Cross(int size = 64)
        => Cached($"cross{size}", () => Make(size, size, (x, y) =>
        {
            float s = size, w = s * 0.08f;
            float a = w - SegmentDistance(x, y, s * 0.22f, s * 0.22f, s * 0.78f, s * 0.78f);
            float b = w - SegmentDistance(x, y, s * 0.22f, s * 0.78f, s * 0.78f, s * 0.22f);
            return MathF.Max(a, b);
        }, default));

    /// <summary>A triangle pointing down (dropdown arrow).</summary>
    public static Sprite ArrowDown(int size = 32)
        => Cached($"arrow{size}", () => Make(size, size, (x, y) =>
        {
            float s = size;
            float e1 = EdgeDistance(x, y, s * 0.5f, s * 0.28f, s * 0.85f, s * 0.72f);
            float e2 = EdgeDistance(x, y, s * 0.85f, s * 0.72f, s * 0.15f, s * 0.72f);
            float e3 = EdgeDistance(x, y, s * 0.15f, s * 0.72f, s * 0.5f, s * 0.28f);
            return MathF.Min(e1, MathF.Min(e2, e3));
        }, default));

    /// <summary>A soft round dot fading to its edge (joystick knobs, glows).</summary>
    public static Sprite SoftDot(int diameter = 64)
        => Cached($"soft{diameter}", () =>
        {
            var tex = new Texture2D(diameter, diameter) { Name = $"soft{diameter}" };
            float r = diameter * 0.5f;
            var pixels = tex.RawPixels;
            for (int y = 0; y < diameter; y++)
                for (int x = 0; x < diameter; x++)
                {
                    float t = Mathf.Clamp01(1f - Dist(x + 0.5f, y + 0.5f, r, r) / r);
                    pixels[y * diameter + x] = new Color32(255, 255, 255, (byte)(t * t * 255f));
                }
            tex.Apply();
            return Sprite.Create(tex, tex.Name);
        });

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        if (!s_Cache.TryGetValue(key, out var s)) s_Cache[key] = s = make();
        return s;
    }

    private static float Dist(float x, float y, float cx, float cy)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        // Signed distance inside a rounded box (positive inside).
        float qx = MathF.Abs(x - w * 0.5f) - (w * 0.5f - r);
        float qy = MathF.Abs(y - h * 0.5f) - (h * 0.5f - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        float inside = MathF.Min(MathF.Max(qx, qy), 0f);
        return r - (outside + inside) - 0f;
    }

    /// <summary>Signed distance to the line a→b, positive on its left (inside a counter-clockwise polygon).</summary>
    private static float EdgeDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        return (vx * (py - ay) - vy * (px - ax)) / MathF.Sqrt(vx * vx + vy * vy);
    }

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay, wx = px - ax, wy = py - ay;
        float t = Mathf.Clamp01((wx * vx + wy * vy) / (vx * vx + vy * vy));
        return Dist(px, py, ax + vx * t, ay + vy * t);
    }

    /// <summary>Fills a white texture whose alpha is the coverage of a signed distance (positive inside).</summary>
    private static Sprite Make(int w, int h, Func<float, float, float> inside, Vector4 border)
    {
        var tex = new Texture2D(w, h) { Name = "shape", WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.RawPixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = inside(x + 0.5f, y + 0.5f);
                pixels[y * w + x] = new Color32(255, 255, 255, (byte)(Mathf.Clamp01(d + 0.5f) * 255f));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border, tex.Name);
    }
}
