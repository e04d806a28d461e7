namespace Engine;

/// <summary>
/// Sound data in memory: interleaved float samples in -1..1. Clips come from WAV or OGG files or are
/// synthesised from an <see cref="AudioRecipe"/>; many voices may play one clip at once.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] m_Data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        m_Data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; set; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples => m_Data.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The samples themselves: a playing voice reads them live, so <see cref="SetData"/> is heard at once.</summary>
    internal float[] Data => m_Data;

    /// <summary>A silent clip of the given size, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), samples, "A clip has 0 or more samples.");
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's frequency is above 0.");
        return new AudioClip(name ?? string.Empty, new float[samples * channels], channels, frequency);
    }

    internal static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
        => new(name, interleaved, channels, frequency);

    /// <summary>Copies interleaved samples in, starting at a frame.</summary>
    public void SetData(ReadOnlySpan<float> data, int offsetSamples = 0)
    {
        if (offsetSamples < 0 || offsetSamples > Samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, "The offset is outside the clip.");
        int start = offsetSamples * Channels;
        int n = Math.Min(data.Length, m_Data.Length - start);
        data[..n].CopyTo(m_Data.AsSpan(start));
    }

    /// <summary>Copies interleaved samples out, starting at a frame.</summary>
    public void GetData(Span<float> into, int offsetSamples = 0)
    {
        if (offsetSamples < 0 || offsetSamples > Samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, "The offset is outside the clip.");
        int start = offsetSamples * Channels;
        int n = Math.Min(into.Length, m_Data.Length - start);
        m_Data.AsSpan(start, n).CopyTo(into);
    }

    /// <summary>Decodes a WAV file's bytes; bad data raises <see cref="InvalidDataException"/>.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> bytes, string name) => WavDecoder.Decode(bytes, name);

    /// <summary>Decodes an OGG Vorbis file's bytes; bad data raises <see cref="InvalidDataException"/>.</summary>
    public static AudioClip FromOgg(byte[] bytes, string name) => OggDecoder.Decode(bytes, name);

    /// <summary>Renders a recipe into a new clip.</summary>
    public static AudioClip Synthesize(AudioRecipe recipe) => AudioSynth.Render(recipe);

    /// <summary>
    /// Loads a ".wav" or ".ogg" file (by its extension); a missing, unknown or damaged file logs an
    /// error and gives null.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            var bytes = File.ReadAllBytes(path);
            return Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".wav" => FromWav(bytes, name),
                ".ogg" => FromOgg(bytes, name),
                var ext => throw new InvalidDataException($"\"{ext}\" is not a sound format this engine reads (WAV or OGG)."),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"[AudioClip] {path} could not be loaded: {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
