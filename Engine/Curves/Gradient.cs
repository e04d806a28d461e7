namespace Engine;

/// <summary>How a gradient goes from one key to the next.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between the keys around the time.</summary>
    Blend,
    /// <summary>The value of the first key at or after the time, no blending.</summary>
    Fixed,
}

[Serializable]
public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

[Serializable]
public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

/// <summary>
/// A colour over 0…1 from colour keys (rgb) and alpha keys, evaluated separately. Plain fields so
/// any serializer can read and write it; without keys it is opaque white.
/// </summary>
[Serializable]
public sealed class Gradient : IAuthoredDataHooks
{
    public GradientColorKey[] ColorKeys = Array.Empty<GradientColorKey>();
    public GradientAlphaKey[] AlphaKeys = Array.Empty<GradientAlphaKey>();
    public GradientMode Mode = GradientMode.Blend;

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys, GradientMode mode = GradientMode.Blend)
    {
        SetKeys(colorKeys, alphaKeys);
        Mode = mode;
    }

    /// <summary>A two-key blend from <paramref name="from"/> to <paramref name="to"/>, alpha included.</summary>
    public static Gradient Between(Color from, Color to) => new(
        new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        new[] { new GradientAlphaKey(from.a, 0f), new GradientAlphaKey(to.a, 1f) });

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = (GradientColorKey[])(colorKeys ?? Array.Empty<GradientColorKey>()).Clone();
        AlphaKeys = (GradientAlphaKey[])(alphaKeys ?? Array.Empty<GradientAlphaKey>()).Clone();
        OnAfterRead();
    }

    void IAuthoredDataHooks.OnBeforeWrite() { }

    /// <summary>Called by the authored-data serializer after reading: data may list keys out of order.</summary>
    public void OnAfterRead()
    {
        ColorKeys ??= Array.Empty<GradientColorKey>();
        AlphaKeys ??= Array.Empty<GradientAlphaKey>();
        // Stable sorts, so keys sharing a time keep their authored order.
        ColorKeys = ColorKeys.OrderBy(k => k.Time).ToArray();
        AlphaKeys = AlphaKeys.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float time)
    {
        time = Math.Clamp(time, 0f, 1f);
        Color c = EvaluateColor(time);
        c.a = EvaluateAlpha(time);
        return c;
    }

    private Color EvaluateColor(float time)
    {
        var keys = ColorKeys;
        if (keys.Length == 0) return Color.White;
        if (time <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            if (Mode == GradientMode.Fixed) return keys[i].Color;
            float span = keys[i].Time - keys[i - 1].Time;
            float t = span <= 0f ? 1f : (time - keys[i - 1].Time) / span;
            return Color.LerpUnclamped(keys[i - 1].Color, keys[i].Color, t);
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float time)
    {
        var keys = AlphaKeys;
        if (keys.Length == 0) return 1f;
        if (time <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            if (Mode == GradientMode.Fixed) return keys[i].Alpha;
            float span = keys[i].Time - keys[i - 1].Time;
            float t = span <= 0f ? 1f : (time - keys[i - 1].Time) / span;
            return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * t;
        }
        return keys[^1].Alpha;
    }
}
