namespace Engine;

/// <summary>Which sides of a key use their weight (weighted sides make the segment a cubic Bezier).</summary>
public enum KeyWeightMode { None = 0, In = 1, Out = 2, Both = 3 }

/// <summary>What a curve gives outside its first and last key.</summary>
public enum CurveWrapMode { Clamp, Loop, PingPong }

/// <summary>One key of a <see cref="FloatCurve"/>. Plain fields so any serializer can read and write it.</summary>
[Serializable]
public struct CurveKey
{
    /// <summary>Weight a side has when none is set: a third of the segment, which makes the Bezier form equal the Hermite one.</summary>
    public const float DEFAULT_WEIGHT = 1f / 3f;

    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;
    public float InWeight;
    public float OutWeight;
    public KeyWeightMode WeightMode;

    public CurveKey(float time, float value) : this(time, value, 0f, 0f) { }

    public CurveKey(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        InWeight = DEFAULT_WEIGHT;
        OutWeight = DEFAULT_WEIGHT;
        WeightMode = KeyWeightMode.None;
    }

    public CurveKey(float time, float value, float inTangent, float outTangent, float inWeight, float outWeight)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        InWeight = inWeight;
        OutWeight = outWeight;
        WeightMode = KeyWeightMode.Both;
    }

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({Time}, {Value}, in {InTangent}, out {OutTangent})");
}

/// <summary>
/// A keyframed float curve: keys with time, value, tangents and weights. A segment is a cubic
/// Hermite between its two keys, or a cubic Bezier in (time, value) when either inner side is
/// weighted. Authored curves give easing, alpha, scale and strength profiles.
/// </summary>
[Serializable]
public sealed class FloatCurve : IAuthoredDataHooks
{
    /// <summary>Keys in time order; <see cref="OnAfterRead"/> sorts keys read from data.</summary>
    public CurveKey[] Keys = Array.Empty<CurveKey>();

    public CurveWrapMode PreWrapMode = CurveWrapMode.Clamp;
    public CurveWrapMode PostWrapMode = CurveWrapMode.Clamp;

    public FloatCurve() { }

    public FloatCurve(params CurveKey[] keys)
    {
        Keys = (CurveKey[])keys.Clone();
        SortKeys();
    }

    public int Length => Keys.Length;

    public CurveKey this[int index] => Keys[index];

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static FloatCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new FloatCurve(new CurveKey(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new FloatCurve(new CurveKey(timeStart, valueStart, 0f, slope), new CurveKey(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A flat curve at <paramref name="value"/> between the two times.</summary>
    public static FloatCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new CurveKey(timeStart, value), new CurveKey(timeEnd, value));

    /// <summary>A smooth step (flat tangents at both ends).</summary>
    public static FloatCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new FloatCurve(new CurveKey(timeStart, valueStart));
        return new FloatCurve(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));
    }

    /// <summary>Adds a key in time order; a key already at that time is refused (-1). Returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        int i = 0;
        while (i < Keys.Length && Keys[i].Time < key.Time) i++;
        if (i < Keys.Length && Keys[i].Time == key.Time) return -1;
        var keys = new CurveKey[Keys.Length + 1];
        Array.Copy(Keys, 0, keys, 0, i);
        keys[i] = key;
        Array.Copy(Keys, i, keys, i + 1, Keys.Length - i);
        Keys = keys;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public void RemoveKey(int index)
    {
        var keys = new List<CurveKey>(Keys);
        keys.RemoveAt(index);
        Keys = keys.ToArray();
    }

    void IAuthoredDataHooks.OnBeforeWrite() { }

    /// <summary>Called by the authored-data serializer after reading: data may list keys out of order.</summary>
    public void OnAfterRead() => SortKeys();

    private void SortKeys()
    {
        Keys ??= Array.Empty<CurveKey>();
        for (int i = 1; i < Keys.Length; i++)
            if (Keys[i].Time < Keys[i - 1].Time)
            {
                // Stable, so keys sharing a time keep their authored order.
                Keys = Keys.OrderBy(k => k.Time).ToArray();
                return;
            }
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;

        float start = keys[0].Time, end = keys[n - 1].Time, length = end - start;
        if (time < start) time = Wrap(time, start, length, PreWrapMode);
        else if (time > end) time = Wrap(time, start, length, PostWrapMode);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[n - 1].Value;

        // Binary search for the segment [lo, lo + 1] holding time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return EvaluateSegment(in keys[lo], in keys[lo + 1], time);
    }

    private static float Wrap(float time, float start, float length, CurveWrapMode mode)
    {
        if (length <= 0f) return start;
        return mode switch
        {
            CurveWrapMode.Loop => start + Mathf.Repeat(time - start, length),
            CurveWrapMode.PingPong => start + Mathf.PingPong(time - start, length),
            _ => time,
        };
    }

    /// <summary>Value between two keys; Hermite unless a facing side is weighted.</summary>
    public static float EvaluateSegment(in CurveKey a, in CurveKey b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float m0 = a.OutTangent, m1 = b.InTangent;
        // An infinite tangent is a step: the segment holds its first value.
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return a.Value;

        bool weighted = (a.WeightMode & KeyWeightMode.Out) != 0 || (b.WeightMode & KeyWeightMode.In) != 0;
        if (!weighted)
        {
            float s = (time - a.Time) / dt;
            float s2 = s * s, s3 = s2 * s;
            return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * dt * m0
                 + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * dt * m1;
        }

        float w0 = (a.WeightMode & KeyWeightMode.Out) != 0 ? a.OutWeight : CurveKey.DEFAULT_WEIGHT;
        float w1 = (b.WeightMode & KeyWeightMode.In) != 0 ? b.InWeight : CurveKey.DEFAULT_WEIGHT;
        // Weights beyond the segment would fold time back on itself.
        w0 = Math.Clamp(w0, 0f, 1f);
        w1 = Math.Clamp(w1, 0f, 1f);
        float x1 = w0, x2 = 1f - w1; // control times as fractions of the segment
        float y0 = a.Value, y1 = a.Value + w0 * dt * m0, y2 = b.Value - w1 * dt * m1, y3 = b.Value;

        float x = (time - a.Time) / dt;
        float u = SolveBezierParameter(x1, x2, x);
        float iu = 1f - u;
        return iu * iu * iu * y0 + 3f * iu * iu * u * y1 + 3f * iu * u * u * y2 + u * u * u * y3;
    }

    // Finds u with Bx(u) = x for control x's (0, x1, x2, 1): Newton steps guarded by bisection.
    private static float SolveBezierParameter(float x1, float x2, float x)
    {
        float lo = 0f, hi = 1f, u = x;
        for (int i = 0; i < 24; i++)
        {
            float iu = 1f - u;
            float bx = 3f * iu * iu * u * x1 + 3f * iu * u * u * x2 + u * u * u;
            float err = bx - x;
            if (MathF.Abs(err) < 1e-6f) return u;
            if (err > 0f) hi = u; else lo = u;
            float d = 3f * iu * iu * x1 + 6f * iu * u * (x2 - x1) + 3f * u * u * (1f - x2);
            float next = d > 1e-6f ? u - err / d : 0.5f * (lo + hi);
            u = next <= lo || next >= hi ? 0.5f * (lo + hi) : next;
        }
        return u;
    }
}
