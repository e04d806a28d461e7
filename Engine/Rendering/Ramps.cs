namespace Engine;

/// <summary>
/// Colours along 0..1, blended linearly between keys: a line's or trail's colour along its length,
/// a particle's colour over its life. Outside the keys the end colours hold.
/// </summary>
public sealed class ColorRamp
{
    private (float Time, Color Color)[] m_Keys;

    public ColorRamp(params (float Time, Color Color)[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("A colour ramp needs at least one key.", nameof(keys));
        m_Keys = (ValueTuple<float, Color>[])keys.Clone();
        Array.Sort(m_Keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public static ColorRamp Between(Color start, Color end) => new((0f, start), (1f, end));

    public int KeyCount => m_Keys.Length;

    public (float Time, Color Color) GetKey(int index) => m_Keys[index];

    public Color Evaluate(float t)
    {
        var keys = m_Keys;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            float span = keys[i].Time - keys[i - 1].Time;
            return Color.LerpUnclamped(keys[i - 1].Color, keys[i].Color, span <= 0f ? 1f : (t - keys[i - 1].Time) / span);
        }
        return keys[^1].Color;
    }
}

/// <summary>Numbers along 0..1, blended linearly between keys (a particle's size over its life).</summary>
public sealed class FloatRamp
{
    private (float Time, float Value)[] m_Keys;

    public FloatRamp(params (float Time, float Value)[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("A ramp needs at least one key.", nameof(keys));
        m_Keys = (ValueTuple<float, float>[])keys.Clone();
        Array.Sort(m_Keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public static FloatRamp Between(float start, float end) => new((0f, start), (1f, end));

    public float Evaluate(float t)
    {
        var keys = m_Keys;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            float span = keys[i].Time - keys[i - 1].Time;
            return keys[i - 1].Value + (keys[i].Value - keys[i - 1].Value) * (span <= 0f ? 1f : (t - keys[i - 1].Time) / span);
        }
        return keys[^1].Value;
    }
}

/// <summary>A value drawn uniformly between two bounds each time it is used; a single number is a constant.</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float min, float max) { Min = min; Max = max; }

    public readonly float Pick() => Min == Max ? Min : At(RandomSource.Value);

    /// <summary>Whether <see cref="Pick"/> draws a value.</summary>
    internal readonly bool Draws => Min != Max;

    /// <summary>The value <see cref="Pick"/> gives for a draw of <paramref name="draw"/> (0 to 1).</summary>
    internal readonly float At(float draw) => Min + (Max - Min) * draw;

    /// <summary>The value <see cref="Pick"/> gives, taking its draw from <paramref name="draws"/> at <paramref name="next"/> only when it draws one.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal readonly float Take(float[] draws, ref int next) => Draws ? At(draws[next++]) : Min;

    public static implicit operator FloatRange(float value) => new(value, value);

    public override readonly string ToString() => Min == Max ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{Min.ToString(System.Globalization.CultureInfo.InvariantCulture)}..{Max.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}
