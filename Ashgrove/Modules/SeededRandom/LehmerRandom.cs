namespace Ashgrove.SeededRandom;

/// <summary>
/// The library's reproducible generator: a Lehmer step on 32-bit words, so a level built from a
/// seed is the same on every device. Its whole state is <see cref="Seed"/> and <see cref="Current"/>.
/// </summary>
public class LehmerRandom
{
    public const uint RNG_NP1 = 279470273;
    public const uint RNG_NP2 = 4294967291;
    private const float TWO_POW_MINUS_32 = 2.3283064E-10f;

    /// <summary>The process-wide generator. It starts from the run's seed, and again whenever the run is seeded, so its draws belong to the run too.</summary>
    public static LehmerRandom GlobalInstance = new(unchecked((uint)RandomSource.Seed));

    static LehmerRandom() => RandomSource.Seeded += seed => GlobalInstance.SetSeed(unchecked((uint)seed));

    private uint m_Seed;
    private uint m_Current;

    public LehmerRandom() => SetSeedFromTime();

    public LehmerRandom(uint seed) => SetSeed(seed);

    public uint Seed => m_Seed;

    public uint Current => m_Current;

    /// <summary>Seed and state from the low 32 bits of the local clock's ticks.</summary>
    public void SetSeedFromTime() => SetSeed(unchecked((uint)WallClock.Now.Ticks));

    public void SetSeed(uint seed)
    {
        m_Seed = seed;
        m_Current = seed;
    }

    public void SetCurrent(uint current) => m_Current = current;

    /// <summary>The raw value the next step would give; the state does not move.</summary>
    public uint GetRandomUInt() => Next(m_Current);

    /// <summary>One step; 0 to 1, both included.</summary>
    public float Value
    {
        get
        {
            m_Current = Next(m_Current);
            return (float)m_Current * TWO_POW_MINUS_32;
        }
    }

    /// <summary>One step; min to max - 1, and max itself when <see cref="Value"/> is exactly 1.</summary>
    public int Range(int min, int max)
    {
        float value = Value;
        float product = (float)unchecked(max - min) * value;
        return min + (int)MathF.Floor(product);
    }

    /// <summary>One step; min to max, both included.</summary>
    public float Range(float min, float max) => (max - min) * Value + min;

    private static uint Next(uint current)
    {
        uint p = unchecked(current * RNG_NP1);
        if (p >= RNG_NP2) p -= RNG_NP2;
        return p;
    }
}

public static class SeededRandomExtensions
{
    /// <summary>
    /// Reorders the list in place, swapping each position i with one drawn from 0 to i - 1, which
    /// gives a single cycle through all positions (Sattolo's order).
    /// </summary>
    public static void Shuffle<T>(this IList<T> list, LehmerRandom? lehmerRandom = null)
    {
        var random = lehmerRandom ?? LehmerRandom.GlobalInstance;
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int k = random.Range(0, i);
            (list[k], list[i]) = (list[i], list[k]);
        }
    }
}
