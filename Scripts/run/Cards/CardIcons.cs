using UpgradeId = korvane.RNX.Upgrade;

namespace korvane.RNX;

/// <summary>
/// The cards' icons, drawn in code as white shapes (an image's colour tints them): one per card
/// identity, made once. A card asset's own sprite wins over the drawn one.
/// </summary>
public static class CardIcons
{
    public const int SIZE = 128;

    /// <summary>The side of a medallion: the home's card pictures are drawn at up to twice the glyph's size.</summary>
    public const int MEDALLION_SIZE = 256;

    private static readonly Dictionary<UpgradeId, Sprite> s_Icons = new();
    private static readonly Dictionary<(UpgradeId, Color), Sprite> s_Medallions = new();

    static CardIcons() => EngineRuntime.Resetting += () =>
    {
        s_Icons.Clear();
        s_Medallions.Clear();
    };

    /// <summary>The icon a card shows: its own sprite, else the drawn one of its identity.</summary>
    public static Sprite Icon(BaseUpgradeDataAsset card) => card.UpgradeSprite ?? For(card.Upgrade);

    public static Sprite For(UpgradeId upgrade)
    {
        if (!s_Icons.TryGetValue(upgrade, out var sprite)) s_Icons[upgrade] = sprite = Draw(upgrade);
        return sprite;
    }

    /// <summary>
    /// The card's picture on the home screens: a disc in its family's colour, lit from above, with a
    /// white rim and the card's own glyph in white over a soft shadow, so cards tell apart at a glance
    /// and the family still reads by colour. Made once per identity and colour.
    /// </summary>
    public static Sprite Medallion(UpgradeId upgrade, Color colour)
    {
        if (s_Medallions.TryGetValue((upgrade, colour), out var sprite)) return sprite;
        const int N = MEDALLION_SIZE;
        const float C = N * 0.5f, RADIUS = N * 0.5f - 2f, RIM = 11f, GLYPH = 150f, SHADOW = 6f;
        var shape = Shape(upgrade);
        // The glyph's 128-pixel box is drawn GLYPH pixels wide at the disc's centre.
        const float SCALE = SIZE / GLYPH;
        var lit = Color.Lerp(colour, Color.White, 0.22f);
        var deep = Color.Lerp(colour, new Color(0.1f, 0.12f, 0.18f, 1f), 0.35f);
        var tex = new Texture2D(N, N) { Name = "medallion_" + upgrade, WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.RawPixels;
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float r = Dist(px, py, C, C);
                float disc = Mathf.Clamp01(RADIUS - r + 0.5f);
                if (disc <= 0f)
                {
                    pixels[y * N + x] = default;
                    continue;
                }
                var c = Color.Lerp(deep, lit, py / N);
                float rim = Mathf.Clamp01(r - (RADIUS - RIM) + 0.5f);
                c = Color.Lerp(c, Color.White, rim);
                float gx = SIZE * 0.5f + (px - C) * SCALE, gy = SIZE * 0.5f + (py - C) * SCALE;
                float shade = Mathf.Clamp01(shape(gx, gy + SHADOW * SCALE) / SCALE + 0.5f);
                c = Color.Lerp(c, deep, shade * 0.6f * (1f - rim));
                float glyph = Mathf.Clamp01(shape(gx, gy) / SCALE + 0.5f);
                c = Color.Lerp(c, Color.White, glyph * (1f - rim));
                pixels[y * N + x] = new Color32((byte)(c.r * 255f), (byte)(c.g * 255f), (byte)(c.b * 255f), (byte)(disc * 255f));
            }
        tex.Apply();
        return s_Medallions[(upgrade, colour)] = Sprite.Create(tex, tex.Name);
    }

    private static Func<float, float, float> Shape(UpgradeId upgrade) => upgrade switch
    {
        UpgradeId.BULLET => Bullet,
        UpgradeId.BOOMERANG => Boomerang,
        UpgradeId.ROCKET => Rocket,
        UpgradeId.REPULSIVE_GRENADE => Grenade,
        UpgradeId.SHOCKWAVE => ShockWave,
        UpgradeId.SHURIKEN => Shuriken,
        UpgradeId.CHAIN_LIGHTNING => Lightning,
        UpgradeId.LURE => Lure,
        UpgradeId.DAMAGE => Sword,
        UpgradeId.CRITIC => Burst,
        UpgradeId.LIFE => Plus,
        UpgradeId.MOVE_SPEED => Chevrons,
        _ => (x, y) => 40f - Dist(x, y, 64f, 64f),
    };

    private static Sprite Draw(UpgradeId upgrade)
    {
        var shape = Shape(upgrade);
        var tex = new Texture2D(SIZE, SIZE) { Name = "icon_" + upgrade, WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.RawPixels;
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                float d = shape(x + 0.5f, y + 0.5f);
                pixels[y * SIZE + x] = new Color32(255, 255, 255, (byte)(Mathf.Clamp01(d + 0.5f) * 255f));
            }
        tex.Apply();
        return Sprite.Create(tex, tex.Name);
    }

    // Each shape is a signed distance in pixels, positive inside, in a 128-pixel box with y up.

    private static float Bullet(float x, float y)
        => Union(Capsule(x, y, 64f, 22f, 64f, 76f, 20f), Polygon(x, y, 44f, 76f, 84f, 76f, 64f, 112f));

    private static float Boomerang(float x, float y)
        => Union(Capsule(x, y, 36f, 100f, 84f, 64f, 13f), Capsule(x, y, 84f, 64f, 36f, 28f, 13f));

    private static float Rocket(float x, float y)
    {
        float body = Capsule(x, y, 64f, 30f, 64f, 82f, 17f);
        float nose = Polygon(x, y, 47f, 82f, 81f, 82f, 64f, 116f);
        float finLeft = Polygon(x, y, 26f, 14f, 47f, 22f, 47f, 50f);
        float finRight = Polygon(x, y, 102f, 14f, 81f, 50f, 81f, 22f);
        float window = -(7f - Dist(x, y, 64f, 70f));
        return MathF.Min(Union(body, nose, finLeft, finRight), window);
    }

    private static float Grenade(float x, float y)
        => Union(34f - Dist(x, y, 62f, 54f), Capsule(x, y, 62f, 88f, 62f, 98f, 9f), Capsule(x, y, 70f, 98f, 94f, 86f, 6f));

    private static float ShockWave(float x, float y)
    {
        float d = Dist(x, y, 64f, 64f);
        return Union(14f - d, 5f - MathF.Abs(d - 34f), 4f - MathF.Abs(d - 54f));
    }

    private static float Shuriken(float x, float y)
    {
        float vertical = Polygon(x, y, 64f, 8f, 78f, 64f, 64f, 120f, 50f, 64f);
        float horizontal = Polygon(x, y, 8f, 64f, 64f, 50f, 120f, 64f, 64f, 78f);
        return MathF.Min(Union(vertical, horizontal), -(9f - Dist(x, y, 64f, 64f)));
    }

    private static float Lightning(float x, float y)
        => Union(Capsule(x, y, 84f, 116f, 48f, 66f, 9f), Capsule(x, y, 48f, 66f, 80f, 62f, 9f), Capsule(x, y, 80f, 62f, 44f, 12f, 9f));

    private static float Lure(float x, float y)
    {
        float d = Dist(x, y, 64f, 64f);
        return Union(15f - d, 7f - MathF.Abs(d - 36f), Capsule(x, y, 64f, 4f, 64f, 22f, 5f), Capsule(x, y, 64f, 106f, 64f, 124f, 5f),
            Capsule(x, y, 4f, 64f, 22f, 64f, 5f), Capsule(x, y, 106f, 64f, 124f, 64f, 5f));
    }

    private static float Sword(float x, float y)
        => Union(Polygon(x, y, 54f, 40f, 74f, 40f, 74f, 100f, 64f, 120f, 54f, 100f), Capsule(x, y, 36f, 38f, 92f, 38f, 8f),
            Capsule(x, y, 64f, 12f, 64f, 34f, 8f));

    private static float Burst(float x, float y)
    {
        float dx = x - 64f, dy = y - 64f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Atan2(dy, dx);
        // Eight spikes: the radius swings between the inner and outer one with the angle.
        float edge = 36f + 22f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 4f)), 3f);
        return (edge - r) * 0.8f;
    }

    private static float Plus(float x, float y)
        => Union(Capsule(x, y, 64f, 22f, 64f, 106f, 17f), Capsule(x, y, 22f, 64f, 106f, 64f, 17f));

    private static float Chevrons(float x, float y)
        => Union(Capsule(x, y, 26f, 100f, 60f, 64f, 11f), Capsule(x, y, 60f, 64f, 26f, 28f, 11f),
            Capsule(x, y, 64f, 100f, 98f, 64f, 11f), Capsule(x, y, 98f, 64f, 64f, 28f, 11f));

    private static float Union(params float[] shapes)
    {
        float d = float.NegativeInfinity;
        foreach (float s in shapes) d = MathF.Max(d, s);
        return d;
    }

    private static float Dist(float x, float y, float cx, float cy)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Capsule(float px, float py, float ax, float ay, float bx, float by, float radius)
    {
        float vx = bx - ax, vy = by - ay, wx = px - ax, wy = py - ay;
        float t = Mathf.Clamp01((wx * vx + wy * vy) / (vx * vx + vy * vy));
        return radius - Dist(px, py, ax + vx * t, ay + vy * t);
    }

    /// <summary>Inside a convex polygon given counter-clockwise as x, y pairs: the smallest distance to its edges.</summary>
    private static float Polygon(float px, float py, params float[] points)
    {
        float d = float.PositiveInfinity;
        int n = points.Length / 2;
        for (int i = 0; i < n; i++)
        {
            float ax = points[i * 2], ay = points[i * 2 + 1];
            float bx = points[(i + 1) % n * 2], by = points[(i + 1) % n * 2 + 1];
            float vx = bx - ax, vy = by - ay;
            d = MathF.Min(d, (vx * (py - ay) - vy * (px - ax)) / MathF.Sqrt(vx * vx + vy * vy));
        }
        return d;
    }
}
