namespace Engine;

/// <summary>The wave shape of one recipe layer.</summary>
public enum SynthWave { Sine = 0, Square = 1, Triangle = 2, Saw = 3, Noise = 4 }

/// <summary>
/// A small authored description of a sound, rendered into a clip by <see cref="AudioClip.Synthesize"/>:
/// layers of tones, sweeps and noise bursts, each with its own timing and envelope, summed and
/// clipped to -1..1. Rendering is deterministic (noise uses the recipe's seed).
/// </summary>
public sealed class AudioRecipe
{
    public string Name = "Recipe";
    public int SampleRate = 22050;
    /// <summary>Seconds; 0 means "until the last layer ends".</summary>
    public float Duration;
    public float Volume = 1f;
    public int Seed = 1;
    public List<AudioRecipeLayer> Layers = new();
}

/// <summary>
/// One voice of a recipe: a wave from <see cref="StartFrequency"/> sliding to <see cref="EndFrequency"/>, under an envelope.
/// Noise follows the slide too: it takes a new random value twice per period of the frequency and glides
/// between them, so its energy sits below that frequency (a falling slide is a falling rumble).
/// </summary>
public sealed class AudioRecipeLayer
{
    public SynthWave Wave = SynthWave.Sine;
    public float StartFrequency = 440f;
    /// <summary>0 keeps the start frequency (no sweep).</summary>
    public float EndFrequency;
    /// <summary>Seconds after the clip's start.</summary>
    public float Start;
    public float Duration = 0.2f;
    public float Volume = 1f;
    /// <summary>Envelope: rise to full over Attack, fall to Sustain over Decay, fade out over the last Release seconds.</summary>
    public float Attack = 0.005f;
    public float Decay;
    public float Sustain = 1f;
    public float Release = 0.05f;
    /// <summary>Square waves: the share of each period spent high.</summary>
    public float DutyCycle = 0.5f;
}

internal static class AudioSynth
{
    public const int MAX_SECONDS = 60;

    public static AudioClip Render(AudioRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (recipe.SampleRate < 1000 || recipe.SampleRate > 192000)
            throw new ArgumentOutOfRangeException(nameof(recipe), recipe.SampleRate, "A recipe's sample rate is 1000 to 192000.");
        float length = recipe.Duration;
        if (length <= 0f)
            foreach (var layer in recipe.Layers) length = MathF.Max(length, layer.Start + layer.Duration);
        if (!(length <= MAX_SECONDS)) throw new ArgumentOutOfRangeException(nameof(recipe), length, $"A recipe is at most {MAX_SECONDS} seconds long.");
        int frames = (int)MathF.Ceiling(length * recipe.SampleRate);
        var data = new float[frames];
        uint noise = (uint)recipe.Seed | 1u;
        float rate = recipe.SampleRate;

        foreach (var layer in recipe.Layers)
        {
            if (layer == null || !(layer.Duration > 0f)) continue;
            int first = Math.Max(0, (int)(layer.Start * rate));
            int count = Math.Min(frames - first, (int)(layer.Duration * rate));
            double phase = 0, noisePhase = 0;
            float noiseFrom = 0f, noiseTo = NextNoise(ref noise);
            float f0 = layer.StartFrequency, f1 = layer.EndFrequency > 0f ? layer.EndFrequency : layer.StartFrequency;
            for (int i = 0; i < count; i++)
            {
                float t = i / rate;
                float u = count > 1 ? (float)i / (count - 1) : 0f;
                float freq = f0 + (f1 - f0) * u;
                phase += freq / rate;
                phase -= Math.Floor(phase);
                float p = (float)phase;
                float v = layer.Wave switch
                {
                    SynthWave.Sine => MathF.Sin(p * MathF.Tau),
                    SynthWave.Square => p < layer.DutyCycle ? 1f : -1f,
                    SynthWave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                    SynthWave.Saw => 2f * p - 1f,
                    _ => ShapedNoise(ref noise, ref noisePhase, ref noiseFrom, ref noiseTo, 2f * freq / rate),
                };
                data[first + i] += v * layer.Volume * Envelope(layer, t);
            }
        }
        for (int i = 0; i < frames; i++) data[i] = Math.Clamp(data[i] * recipe.Volume, -1f, 1f);
        return AudioClip.FromSamples(recipe.Name, data, 1, recipe.SampleRate);
    }

    private static float Envelope(AudioRecipeLayer l, float t)
    {
        float level;
        if (l.Attack > 0f && t < l.Attack) level = t / l.Attack;
        else if (l.Decay > 0f && t < l.Attack + l.Decay) level = 1f + (l.Sustain - 1f) * ((t - l.Attack) / l.Decay);
        else level = l.Decay > 0f ? l.Sustain : 1f;
        float left = l.Duration - t;
        if (l.Release > 0f && left < l.Release) level *= MathF.Max(0f, left / l.Release);
        return level;
    }

    /// <summary>Random values <paramref name="step"/> apart (in values per sample) joined by straight lines; white at one per sample or more.</summary>
    private static float ShapedNoise(ref uint state, ref double phase, ref float from, ref float to, float step)
    {
        if (!(step < 1f))
        {
            from = to;
            to = NextNoise(ref state);
            return to;
        }
        phase += MathF.Max(0f, step);
        if (phase >= 1.0)
        {
            phase -= Math.Floor(phase);
            from = to;
            to = NextNoise(ref state);
        }
        return from + (to - from) * (float)phase;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue) * 2f - 1f;
    }
}
