using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Shape of a tween's progress over one loop.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// The standard easing functions. Time and duration are in seconds so that an elastic period
/// means the same length of time whatever the tween's duration.
/// </summary>
public static class Eases
{
    /// <summary>Overshoot of the back eases when none is given.</summary>
    public const float DEFAULT_OVERSHOOT = 1.70158f;

    private const float HALF_PI = MathF.PI * 0.5f;
    private const float TWO_PI = MathF.PI * 2f;

    /// <summary>Progress (0 at the start, 1 at the end, possibly beyond for back and elastic) at <paramref name="time"/> of <paramref name="duration"/>.</summary>
    /// <param name="overshootOrAmplitude">Overshoot of the back eases, amplitude of the elastic ones.</param>
    /// <param name="period">Period of the elastic eases in seconds; 0 picks 0.3 of the duration.</param>
    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude = DEFAULT_OVERSHOOT, float period = 0f)
    {
        if (duration <= 0f) return 1f;
        float t = Fraction(time, duration);
        float s = overshootOrAmplitude;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HALF_PI);
            case Ease.OutSine: return MathF.Sin(t * HALF_PI);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return OutQuad(t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = t - 1f; return 1f + 16f * u * u * u * u * u; }
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f) return t;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)));
                { float u = 2f * t - 2f; return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f); }
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
            {
                float k = s * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((k + 1f) * u - k));
                u -= 2f;
                return 0.5f * (u * u * ((k + 1f) * u + k) + 2f);
            }
            case Ease.InElastic: return Elastic(t, duration, s, period, 0);
            case Ease.OutElastic: return Elastic(t, duration, s, period, 1);
            case Ease.InOutElastic: return Elastic(t, duration, s, period, 2);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: return t;
        }
    }

    /// <summary>How far (0…1) <paramref name="time"/> is through a positive <paramref name="duration"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Fraction(float time, float duration) => Math.Clamp(time / duration, 0f, 1f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float OutQuad(float t) => -t * (t - 2f);

    private static float OutBounce(float t)
    {
        const float N = 7.5625f;
        if (t < 1f / 2.75f) return N * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return N * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return N * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return N * t * t + 0.984375f;
    }

    // kind: 0 in, 1 out, 2 in-out. The period is in seconds (time × duration), as is the phase shift.
    private static float Elastic(float t, float duration, float amplitude, float period, int kind)
    {
        if (t == 0f || t == 1f) return t;
        ElasticShape.Resolve(kind, duration, amplitude, ref period, out float a, out float shift);
        return ElasticShape.At(t, duration, a, period, shift, kind);
    }

    /// <summary>
    /// An elastic ease with its period, amplitude and phase shift worked out from the settings, so
    /// that a tween evaluating it every frame pays for the arc sine once.
    /// </summary>
    internal sealed class ElasticShape
    {
        public readonly Ease Ease;
        public readonly float Duration, Amplitude, Period; // the settings it was made from
        private readonly int m_Kind;
        private readonly float m_A, m_Period, m_Shift;

        public ElasticShape(Ease ease, float duration, float amplitude, float period)
        {
            Ease = ease;
            Duration = duration;
            Amplitude = amplitude;
            Period = period;
            m_Kind = ease == Ease.InElastic ? 0 : ease == Ease.OutElastic ? 1 : 2;
            m_Period = period;
            Resolve(m_Kind, duration, amplitude, ref m_Period, out m_A, out m_Shift);
        }

        public bool Matches(Ease ease, float duration, float amplitude, float period) =>
            Ease == ease && Duration.Equals(duration) && Amplitude.Equals(amplitude) && Period.Equals(period);

        /// <summary>Progress at <paramref name="time"/> seconds of the duration.</summary>
        public float Evaluate(float time)
        {
            float t = Math.Clamp(time / Duration, 0f, 1f);
            if (t == 0f || t == 1f) return t;
            return At(t, Duration, m_A, m_Period, m_Shift, m_Kind);
        }

        // The period left at 0 is 0.3 of the duration (0.45 for in-out); an amplitude below 1 counts as 1.
        internal static void Resolve(int kind, float duration, float amplitude, ref float period, out float a, out float shift)
        {
            if (period == 0f) period = duration * (kind == 2 ? 0.3f * 1.5f : 0.3f);
            a = amplitude;
            if (a < 1f)
            {
                a = 1f;
                shift = period / 4f;
            }
            else shift = period / TWO_PI * MathF.Asin(1f / a);
        }

        internal static float At(float t, float duration, float a, float period, float shift, int kind)
        {
            switch (kind)
            {
                case 0:
                {
                    float u = t - 1f;
                    return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u * duration - shift) * TWO_PI / period));
                }
                case 1:
                    return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t * duration - shift) * TWO_PI / period) + 1f;
                default:
                {
                    float u = t * 2f - 1f;
                    if (u < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u * duration - shift) * TWO_PI / period));
                    return a * MathF.Pow(2f, -10f * u) * MathF.Sin((u * duration - shift) * TWO_PI / period) * 0.5f + 1f;
                }
            }
        }
    }
}
