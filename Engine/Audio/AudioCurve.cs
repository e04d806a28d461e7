namespace Engine;

/// <summary>A curve of (time, value) keys with straight lines between them, for roll-off and spatial settings.</summary>
public sealed class AudioCurve
{
    private readonly List<(float Time, float Value)> m_Keys = new();

    public AudioCurve() { }

    public AudioCurve(params (float Time, float Value)[] keys)
    {
        foreach (var (t, v) in keys) AddKey(t, v);
    }

    public int KeyCount => m_Keys.Count;

    public (float Time, float Value) this[int index] => m_Keys[index];

    public void AddKey(float time, float value)
    {
        int i = 0;
        while (i < m_Keys.Count && m_Keys[i].Time <= time) i++;
        m_Keys.Insert(i, (time, value));
    }

    /// <summary>The value at <paramref name="time"/>: the first or last key's value outside the keys, 1 without keys.</summary>
    public float Evaluate(float time)
    {
        if (m_Keys.Count == 0) return 1f;
        if (time <= m_Keys[0].Time) return m_Keys[0].Value;
        for (int i = 1; i < m_Keys.Count; i++)
        {
            var (t1, v1) = m_Keys[i];
            if (time > t1) continue;
            var (t0, v0) = m_Keys[i - 1];
            return t1 <= t0 ? v1 : v0 + (v1 - v0) * ((time - t0) / (t1 - t0));
        }
        return m_Keys[^1].Value;
    }

    public AudioCurve Copy()
    {
        var c = new AudioCurve();
        c.m_Keys.AddRange(m_Keys);
        return c;
    }
}
