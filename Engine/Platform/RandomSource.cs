using System.Runtime.CompilerServices;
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

        public uint NextUInt() => Step(ref m_S0, ref m_S1, ref m_S2, ref m_S3);

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private static uint Step(ref uint s0, ref uint s1, ref uint s2, ref uint s3)
        {
            uint result = BitRotate(s1 * 5, 7) * 9;
            uint t = s1 << 9;
            s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
            s2 ^= t;
            s3 = BitRotate(s3, 11);
            return result;
        }

        private static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

        public float NextFloat() => ToFloat(NextUInt());

        private static float ToFloat(uint bits) => (bits >> 8) * (1f / 16777216f);

        /// <summary>
        /// The next <paramref name="into"/>.Length values of <see cref="NextFloat"/>, drawn with the
        /// state held in registers rather than written back after each (a crowd's death bursts draw
        /// tens of thousands in one frame).
        /// </summary>
        internal void NextFloats(Span<float> into)
        {
            var state = new State(m_S0, m_S1, m_S2, m_S3);
            NextFloats(ref state, into);
            (m_S0, m_S1, m_S2, m_S3) = (state.S0, state.S1, state.S2, state.S3);
        }

        /// <summary>A generator's state: what it draws next, from wherever it is kept.</summary>
        internal readonly record struct State(uint S0, uint S1, uint S2, uint S3);

        /// <summary>The next <paramref name="into"/>.Length values of <see cref="NextFloat"/> from a kept state, which moves on by as many.</summary>
        internal static void NextFloats(ref State state, Span<float> into)
        {
            uint s0 = state.S0, s1 = state.S1, s2 = state.S2, s3 = state.S3;
            for (int i = 0; i < into.Length; i++) into[i] = ToFloat(Step(ref s0, ref s1, ref s2, ref s3));
            state = new State(s0, s1, s2, s3);
        }

        /// <summary>
        /// Takes the next <paramref name="draws"/> values out of the stream without making them: the
        /// generator goes on as if they were drawn, and the state returned draws them later.
        /// </summary>
        // Part of the particles' holding path: compiled optimised from the start (see ParticleEmitter.PrepareHolding).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        internal State Hold(int draws)
        {
            var held = new State(m_S0, m_S1, m_S2, m_S3);
            uint s0 = m_S0, s1 = m_S1, s2 = m_S2, s3 = m_S3;
            for (int i = 0; i < draws; i++) Step(ref s0, ref s1, ref s2, ref s3);
            m_S0 = s0; m_S1 = s1; m_S2 = s2; m_S3 = s3;
            return held;
        }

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

    public static Vector2 InsideUnitCircle => InsideUnitCircleOf(Value, Value);

    /// <summary>The point of <see cref="InsideUnitCircle"/> its two draws make, in the order drawn.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Vector2 InsideUnitCircleOf(float angleDraw, float radiusDraw)
    {
        // The square root makes the points uniform over the disc's area.
        float angle = angleDraw * MathF.PI * 2f;
        float r = MathF.Sqrt(radiusDraw);
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    /// <summary>
    /// <see cref="InsideUnitCircleOf"/> to within the last bits of a float, with the sine and cosine
    /// of <see cref="SinCosOfTurn"/>: for the many points of an effect that is seen, never replayed.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Vector2 InsideUnitCircleNear(float angleDraw, float radiusDraw)
    {
        SinCosOfTurn(angleDraw, out float sin, out float cos);
        float r = MathF.Sqrt(radiusDraw);
        return new Vector2(cos * r, sin * r);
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

    public static Vector3 OnUnitSphere => OnUnitSphereOf(Value, Value);

    /// <summary>The point of <see cref="OnUnitSphere"/> its two draws make, in the order drawn.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Vector3 OnUnitSphereOf(float heightDraw, float angleDraw)
    {
        float z = heightDraw * 2f - 1f;
        float angle = angleDraw * MathF.PI * 2f;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
    }

    /// <summary><see cref="OnUnitSphereOf"/> to within the last bits of a float, as <see cref="InsideUnitCircleNear"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Vector3 OnUnitSphereNear(float heightDraw, float angleDraw)
    {
        float z = heightDraw * 2f - 1f;
        SinCosOfTurn(angleDraw, out float sin, out float cos);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(cos * r, sin * r, z);
    }

    /// <summary>
    /// The sine and cosine of <paramref name="turn"/> whole turns (an angle of turn × 2π), for turns
    /// in [0, 1] and a little beyond: folded onto a quarter turn around the nearest multiple of 90
    /// degrees and summed there as short series, without a call into the maths library or a branch
    /// on the quadrant (which a random angle would mispredict every other time). Within two units
    /// of the last place of <see cref="MathF.Sin"/> and <see cref="MathF.Cos"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void SinCosOfTurn(float turn, out float sin, out float cos)
    {
        float quarters = turn * 4f;
        float nearest = MathF.Round(quarters);
        // x in [-pi/4, pi/4]; the series' first left-out terms are below 3e-8 there.
        float x = (quarters - nearest) * (MathF.PI * 0.5f);
        float x2 = x * x;
        float s = x * (1f + x2 * (-1f / 6f + x2 * (1f / 120f + x2 * (-1f / 5040f + x2 * (1f / 362880f)))));
        float c = 1f + x2 * (-0.5f + x2 * (1f / 24f + x2 * (-1f / 720f + x2 * (1f / 40320f + x2 * (-1f / 3628800f)))));
        // Quadrant q: sin = s, c, -s, -c and cos = c, -s, -c, s; swap and signs through the bits.
        int q = (int)nearest;
        int swap = -(q & 1);
        int sb = BitConverter.SingleToInt32Bits(s), cb = BitConverter.SingleToInt32Bits(c);
        int sinBits = (sb & ~swap) | (cb & swap);
        int cosBits = (cb & ~swap) | (sb & swap);
        sin = BitConverter.Int32BitsToSingle(sinBits ^ ((q & 2) << 30));
        cos = BitConverter.Int32BitsToSingle(cosBits ^ (((q + 1) & 2) << 30));
    }

    /// <summary>
    /// Fills <paramref name="draws"/> with the values <see cref="Value"/> would give one after the
    /// other, the default generator's without a call through the provider each.
    /// </summary>
    internal static void Fill(Span<float> draws)
    {
        if (Provider is Xoshiro x) x.NextFloats(draws);
        else
            for (int i = 0; i < draws.Length; i++) draws[i] = Provider.NextFloat();
    }

    public static Quaternion Rotation => Quaternion.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));

    internal static void Reset() => Provider = s_Default;
}
