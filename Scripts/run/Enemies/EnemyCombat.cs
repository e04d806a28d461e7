using System.Globalization;
using Ashgrove.Audio;
using Ashgrove.Haptics;

namespace korvane.RNX;

/// <summary>
/// What a hit on an enemy feels like, shared by every enemy: the critical roll, the damage number
/// (plain or in its critical form, cached so a steady fight builds no strings), the hit and death
/// sounds, the death burst and the haptic pulse on kills (paced so a crowd does not buzz).
/// </summary>
public static class EnemyCombat
{
    public const string HIT_SOUND = "EnemyHit";
    public const string DEATH_SOUND = "EnemyDeath";
    public const float HIT_SOUND_DELAY = 0.05f;
    public const float KILL_HAPTIC_DELAY = 0.1f;
    public const int CACHED_NUMBERS = 4096;
    /// <summary>A death burst's turn: -90 degrees about x.</summary>
    public static readonly Quaternion DEATH_BURST_ROTATION = Quaternion.Euler(-90f, 0f, 0f);

    private static readonly string?[] s_Plain = new string?[CACHED_NUMBERS];
    private static readonly string?[] s_Critic = new string?[CACHED_NUMBERS];
    // Bigger numbers (a late run's hits, a kill's overkill) by the last value seen in each slot:
    // a fight repeats its big numbers, so most of them build their text once.
    private const int BIG_SLOTS = 256;
    private static readonly double[] s_BigValue = new double[BIG_SLOTS * 2];
    private static readonly string?[] s_BigText = new string?[BIG_SLOTS * 2];
    private static float s_LastHitSound = float.NegativeInfinity;
    private static float s_LastKillHaptic = float.NegativeInfinity;

    static EnemyCombat() => EngineRuntime.Resetting += () =>
    {
        CriticOverride = null;
        DamageTextShown = null;
        s_LastHitSound = s_LastKillHaptic = float.NegativeInfinity;
    };

    /// <summary>Replaces the run's critical roll (tests, tools); null uses the combat stats.</summary>
    public static Func<float>? CriticOverride { get; set; }

    /// <summary>Raised with every damage text shown on an enemy and where it shows.</summary>
    public static event Action<string, Transform>? DamageTextShown;

    /// <summary>The critical multiplier of one hit (1 when not critical).</summary>
    public static float Critic()
    {
        if (CriticOverride != null) return CriticOverride();
        return CombatStats.Critic();
    }

    /// <summary>The number shown for a damage: rounded half to even, in its critical form when the hit was critical.</summary>
    public static string DamageText(float damage, bool critical)
    {
        double rounded = Math.Round((double)damage, MidpointRounding.ToEven);
        if (rounded >= 0 && rounded < CACHED_NUMBERS)
        {
            int n = (int)rounded;
            var cache = critical ? s_Critic : s_Plain;
            return cache[n] ??= Compose(n.ToString(CultureInfo.InvariantCulture), critical);
        }
        int slot = (int)((ulong)BitConverter.DoubleToInt64Bits(rounded) * 0x9E3779B97F4A7C15UL >> 56) * 2 + (critical ? 1 : 0);
        if (s_BigText[slot] is { } kept && s_BigValue[slot].Equals(rounded)) return kept;
        var text = Compose(rounded.ToString("0", CultureInfo.InvariantCulture), critical);
        s_BigValue[slot] = rounded;
        s_BigText[slot] = text;
        return text;
    }

    private static string Compose(string number, bool critical) => critical ? DefaultEnemy.CRITIC_PREFIX + number + DefaultEnemy.CRITIC_SUFFIX : number;

    /// <summary>Shows a damage number at a point of an enemy (in world space, default colour).</summary>
    public static void ShowDamage(float damage, bool critical, Transform at)
    {
        var text = DamageText(damage, critical);
        DamageTextShown?.Invoke(text, at);
        DamageNumbers.Spawn(text, at);
    }

    /// <summary>The hit sound, at most once per short while however many enemies are hit.</summary>
    public static void PlayHit()
    {
        float now = Time.UnscaledTime;
        if (now - s_LastHitSound < HIT_SOUND_DELAY) return;
        s_LastHitSound = now;
        AudioManager.Instance?.PlayEvent(HIT_SOUND);
    }

    /// <summary>The death burst (see <see cref="DeathBursts"/>), the death sound and a paced pulse.</summary>
    public static void PlayDeath(TemplateBuilder? particle, Vector3 position)
    {
        DeathBursts.Play(particle, position, DEATH_BURST_ROTATION);
        AudioManager.Instance?.PlayEvent(DEATH_SOUND);
        float now = Time.UnscaledTime;
        if (now - s_LastKillHaptic < KILL_HAPTIC_DELAY) return;
        s_LastKillHaptic = now;
        HapticsManager.Haptics(HapticKind.LightImpact);
    }
}
