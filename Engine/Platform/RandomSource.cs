namespace Engine;

/// <summary>A replaceable generator behind <see cref="RandomSource"/>.</summary>
public interface IRandomProvider
{
    /// <summary>A float in [0, 1).</summary>
    float NextFloat();

    /// <summary>An int in [min, max).</summary>
    int NextInt(int min, int max);
}

/// <summary>The global random source: ranges, a 0-1 value and points in the unit circle and sphere.</summary>
public static class RandomSource
{
    /// <summary>xoshiro128** seeded through splitmix; fast and allocation-free.</summary>
    public sealed class Xoshiro : IRandomProvider
    {
        private uint m_S0, m_S1, m_S2, m_S3;

        public Xoshiro(int seed) => Seed(seed);

        public void Seed(int seed)
        {
            ulong x = (ulong)(uint)seed;
            m_S0 = Mix(ref x); m_S1 = Mix(ref x); m_S2 = Mix(ref x); m_S3 = Mix(ref x);
        }

        private static uint Mix(ref ulong x)
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return (uint)(z ^ (z >> 31));
        }

        public uint NextUInt()
        {
            uint result = BitRotate(m_S1 * 5, 7) * 9;
            uint t = m_S1 << 9;
            m_S2 ^= m_S0; m_S3 ^= m_S1; m_S1 ^= m_S2; m_S0 ^= m_S3;
            m_S2 ^= t;
            m_S3 = BitRotate(m_S3, 11);
            return result;
        }

        private static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

        public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

        public int NextInt(int min, int max)
        {
            if (max <= min) return min;
            ulong range = (ulong)((long)max - min);
            return (int)(min + (long)((NextUInt() * range) >> 32));
        }
    }

    private static readonly Xoshiro s_Default = new(Environment.TickCount);

    public static IRandomProvider Provider { get; set; } = s_Default;

    /// <summary>The seed last given to <see cref="InitState"/>; a host seeds every run, so a run's draws follow from it.</summary>
    public static int Seed { get; private set; } = Environment.TickCount;

    /// <summary>Raised by <see cref="InitState"/> with the seed, so that other generators of the run restart from it too.</summary>
    public static event Action<int>? Seeded;

    /// <summary>Seeds the default generator (and makes it the provider again).</summary>
    public static void InitState(int seed)
    {
        Seed = seed;
        s_Default.Seed(seed);
        Provider = s_Default;
        Seeded?.Invoke(seed);
    }

    /// <summary>A value in [0, 1].</summary>
    public static float Value => Provider.NextFloat();

    /// <summary>An int in [min, max); min when max is not above min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Provider.NextInt(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float minInclusive, float maxInclusive)
        => minInclusive + (maxInclusive - minInclusive) * Provider.NextFloat();

    public static Vector2 InsideUnitCircle
    {
        get
        {
            // The square root makes the points uniform over the disc's area.
            float angle = Value * MathF.PI * 2f;
            float r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Value * 2f - 1f, Value * 2f - 1f, Value * 2f - 1f);
                if (p.SqrMagnitude <= 1f) return p;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            float z = Value * 2f - 1f;
            float angle = Value * MathF.PI * 2f;
            float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    public static Quaternion Rotation => Quaternion.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));

    internal static void Reset() => Provider = s_Default;
}
