/*
 * Tests how AudioClip gets its samples: decoded from WAV or Ogg bytes, rendered from an
 * AudioRecipe, or loaded by name through Resources. IntegerWav builds WAV bytes in memory for both
 * test classes, Fixture finds a file stored beside this source, and Centroid measures where the
 * energy of a noise clip sits in the spectrum. Where the sound itself matters, a test copies it
 * out with GetData and checks values or statistics. ClipResourceTests needs its host running and
 * its folder registered with Resources before it loads anything.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tests.AudioTests;

public class ClipTests
{
    /// <summary>
    /// The compiler fills in the caller's path, so this is the source folder as it was at build
    /// time, and the fixtures must still be there when the tests run.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, name);

    /// <summary>
    /// Six interleaved values over two channels make three frames, so Samples is 3 while GetData
    /// fills six floats. One step at 8 bits is 1/128, about 0.008, hence the looser two decimals
    /// there.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void WavFilesOfEachIntegerDepthDecodeToTheSameSamples(int bits)
    {
        var expected = new[] { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f };
        var bytes = IntegerWav(expected, 2, 8000, bits);
        var clip = AudioClip.FromWav(bytes, "w");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(3, clip.Samples);
        var data = new float[6];
        clip.GetData(data);
        for (int i = 0; i < 6; i++) Assert.Equal(expected[i], data[i], bits == 8 ? 2 : 4);
    }

    /// <summary>
    /// Latin1 turns each character into one byte, so the strings are literal file contents: the
    /// dots fill the RIFF size field, and the 4 with three zero bytes is a little-endian chunk
    /// length covering "abcd".
    /// </summary>
    [Theory]
    [InlineData("", "no RIFF WAVE header")]
    [InlineData("RIFF....WAVE", "no format chunk")]
    [InlineData("RIFF....WAVEdata\u0004\0\0\0abcd", "before its format chunk")]
    public void DamagedWavFilesRaiseAClearError(string text, string message)
    {
        var bytes = System.Text.Encoding.Latin1.GetBytes(text);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes, "bad"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ATruncatedDataChunkKeepsItsWholeFrames()
    {
        // Four 16-bit mono samples take 8 bytes. Cutting 3 leaves 5 while the chunk header still
        // announces 8: two whole frames use 4 of them and the odd byte is dropped.
        var bytes = IntegerWav(new[] { 0.5f, 0.5f, 0.5f, 0.5f }, 1, 8000, 16);
        var clip = AudioClip.FromWav(bytes.AsSpan(0, bytes.Length - 3), "cut");
        Assert.Equal(2, clip.Samples);
    }

    [Fact]
    public void OggFilesDecodeAndBadOnesAreReported()
    {
        var clip = AudioClip.FromOgg(File.ReadAllBytes(Fixture("tone.ogg")), "tone");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(0.5f, clip.Length, 2);
        // Samples counts frames, so a stereo buffer needs twice as many floats.
        var data = new float[clip.Samples * 2];
        clip.GetData(data);
        Assert.True(data.Max() > 0.1f, "the tone is audible");

        Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg(new byte[] { 1, 2, 3, 4, 5 }, "bad"));
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var missing = Path.Combine(Application.PersistentDataPath, "nope.ogg");
        // FromOgg throws on bad bytes, but Load answers a missing file with null and a logged
        // error, so its callers must check for null.
        Assert.Null(AudioClip.Load(missing));
        Assert.True(log.Contains(LogLevel.Error, "[AudioClip]"));
        Directory.CreateDirectory(Application.PersistentDataPath);
        var loaded = Path.Combine(Application.PersistentDataPath, "tone.ogg");
        File.Copy(Fixture("tone.ogg"), loaded);
        Assert.Equal(clip.Samples, AudioClip.Load(loaded)!.Samples);
    }

    [Fact]
    public void RecipesRenderTonesSweepsNoiseAndEnvelopesDeterministically()
    {
        // The layers follow one another: at 8000 Hz the square fills samples 0 to 799, the sweep
        // 800 to 2399 and the noise 2400 to 3199. The slices checked below rest on these borders
        // and must move with any changed Start or Duration.
        var recipe = new AudioRecipe
        {
            Name = "coin",
            SampleRate = 8000,
            Layers =
            {
                new AudioRecipeLayer { Wave = SynthWave.Square, StartFrequency = 1000f, Duration = 0.1f, Attack = 0f, Release = 0f },
                new AudioRecipeLayer { Wave = SynthWave.Sine, StartFrequency = 200f, EndFrequency = 800f, Start = 0.1f, Duration = 0.2f, Release = 0.1f },
                new AudioRecipeLayer { Wave = SynthWave.Noise, Start = 0.3f, Duration = 0.1f, Volume = 0.5f },
            },
        };
        var a = AudioClip.Synthesize(recipe);
        var b = AudioClip.Synthesize(recipe);
        Assert.Equal(0.4f, a.Length, 3);
        Assert.Equal("coin", a.Name);
        var sa = new float[a.Samples];
        var sb = new float[b.Samples];
        a.GetData(sa);
        b.GetData(sb);
        // Exact equality covers the noise layer too, so two renders of one recipe must draw the
        // same random sequence.
        Assert.Equal(sa, sb);
        Assert.All(sa.Take(800), v => Assert.Equal(1f, MathF.Abs(v), 4)); // the square wave, full height
        Assert.True(MathF.Abs(sa[2399]) < 0.05f, "the release fades the sweep to nothing");
        Assert.True(sa.Skip(2400).Take(800).Max() > 0.2f, "a noise burst follows");
        Assert.All(sa, v => Assert.InRange(v, -1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Synthesize(new AudioRecipe { Duration = 600f }));
    }

    [Theory]
    [InlineData(4000f, 200f)]   // an explosion's falling rumble
    [InlineData(300f, 5000f)]   // a rising whoosh
    [InlineData(1500f, 0f)]     // no sweep: steady
    public void NoiseFollowsItsLayersSweepAndKeepsItsLevel(float from, float to)
    {
        const int rate = 22050, quarters = 4, window = 2048;
        var clip = AudioClip.Synthesize(new AudioRecipe
        {
            SampleRate = rate,
            Layers = { new AudioRecipeLayer { Wave = SynthWave.Noise, StartFrequency = from, EndFrequency = to, Duration = 1f, Attack = 0f, Release = 0f } },
        });
        var data = new float[clip.Samples];
        clip.GetData(data);
        // An EndFrequency of 0 means the layer holds its start frequency.
        float end = to > 0f ? to : from;
        int quarter = data.Length / quarters;
        var centroids = new float[quarters];
        for (int q = 0; q < quarters; q++)
        {
            // Centres the window in its quarter: 22050 samples give quarters of 5512, so the first
            // window starts at 1732. The expected sweep is taken at the same midpoint; from 4000
            // down to 200 Hz that is 3525 Hz in the first quarter and 675 Hz in the last.
            int at = q * quarter + (quarter - window) / 2;
            centroids[q] = Centroid(data.AsSpan(at, window), rate);
            float sweep = from + (end - from) * (q + 0.5f) / quarters;
            // the energy sits below the layer's frequency at that moment, and well above a tenth of it
            Assert.InRange(centroids[q], sweep * 0.2f, sweep * 1.1f);
            double sum = 0;
            for (int i = 0; i < window; i++) sum += data[at + i] * (double)data[at + i];
            Assert.InRange(System.Math.Sqrt(sum / window), 0.3, 0.6); // near white noise's 0.58 at any frequency
        }
        // The ranges above are wide enough to overlap between quarters, so the direction of the
        // sweep needs its own check.
        for (int q = 1; q < quarters; q++)
        {
            if (end < from) Assert.True(centroids[q] < centroids[q - 1], $"falling: {string.Join(", ", centroids)}");
            else if (end > from) Assert.True(centroids[q] > centroids[q - 1], $"rising: {string.Join(", ", centroids)}");
            else Assert.InRange(centroids[q], centroids[0] * 0.8f, centroids[0] * 1.25f);
        }
    }

    [Fact]
    public void NoiseAtOrAboveHalfTheSampleRateStaysWhite()
    {
        var clip = AudioClip.Synthesize(new AudioRecipe
        {
            SampleRate = 8000,
            Layers = { new AudioRecipeLayer { Wave = SynthWave.Noise, StartFrequency = 4000f, Duration = 0.5f, Attack = 0f, Release = 0f } },
        });
        var data = new float[clip.Samples];
        clip.GetData(data);
        Assert.InRange(Centroid(data.AsSpan(1000, 2048), 8000), 1700f, 2300f); // flat up to 4 kHz: centred on 2 kHz
    }

    /// <summary>The power-weighted mean frequency of a Hann-windowed stretch, by a plain DFT.</summary>
    internal static float Centroid(ReadOnlySpan<float> x, int rate)
    {
        // Bin k stands for k * rate / n, about 10.8 Hz a step for 2048 samples at 22050 Hz. Bin 0
        // is left out because a constant offset would drag the mean down. Silence ends in 0 / 0
        // and returns NaN. The cost grows with n squared, so keep windows short.
        int n = x.Length;
        double weighted = 0, total = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double re = 0, im = 0, w = 2 * System.Math.PI * k / n;
            for (int i = 0; i < n; i++)
            {
                double v = x[i] * (0.5 - 0.5 * System.Math.Cos(2 * System.Math.PI * i / n));
                re += v * System.Math.Cos(w * i);
                im -= v * System.Math.Sin(w * i);
            }
            double power = re * re + im * im;
            weighted += power * k * rate / (double)n;
            total += power;
        }
        return (float)(weighted / total);
    }

    /// <summary>
    /// Takes interleaved samples and scales them by half the integer range: at 16 bits 0.5 becomes
    /// 16384 and -1 becomes -32768. A sample of +1 would land one past the largest value, hence the
    /// clamps.
    /// </summary>
    internal static byte[] IntegerWav(float[] samples, int channels, int rate, int bits)
    {
        int bytesPer = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as raw bytes; writing a string instead would put a length prefix
        // before each chunk name.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * bytesPer); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // an odd chunk with its pad byte
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bytesPer); w.Write((short)(channels * bytesPer)); w.Write((short)bits);
        w.Write("data"u8); w.Write(samples.Length * bytesPer);
        foreach (var s in samples)
        {
            switch (bits)
            {
                // 8-bit WAV is unsigned around 128, so 0.5 becomes 192 and -1 becomes 0; the wider
                // depths are signed.
                case 8: w.Write((byte)System.Math.Clamp(128 + (int)MathF.Round(s * 128f), 0, 255)); break;
                case 16: w.Write((short)System.Math.Clamp((int)MathF.Round(s * 32768f), short.MinValue, short.MaxValue)); break;
                case 24:
                    int v = System.Math.Clamp((int)MathF.Round(s * 8388608f), -8388608, 8388607);
                    // BinaryWriter has no 24-bit write, so the three bytes go out one by one,
                    // lowest first.
                    w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16));
                    break;
                // Scaled in double because a float cannot hold int.MaxValue exactly.
                default: w.Write((int)System.Math.Clamp(System.Math.Round(s * 2147483648.0), int.MinValue, int.MaxValue)); break;
            }
        }
        return ms.ToArray();
    }
}

public sealed class ClipResourceTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "rnx-clips-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the host is up when the
    /// folder is added to Resources.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    public ClipResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "Sfx"));
        Resources.AddSearchFolder(m_Root);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        Directory.Delete(m_Root, true);
    }

    [Fact]
    public void ClipsLoadByResourceNameFromFilesAndRecipes()
    {
        // Resource names carry no extension: Sfx/hit resolves to a .wav, and Sfx/coin to an .asset
        // whose $type selects AudioRecipeAsset, from which the clip is synthesised.
        File.WriteAllBytes(Path.Combine(m_Root, "Sfx", "hit.wav"), ClipTests.IntegerWav(new[] { 0.5f, -0.5f }, 1, 8000, 16));
        File.WriteAllText(Path.Combine(m_Root, "Sfx", "coin.asset"), "{\"$type\": \"" + typeof(AudioRecipeAsset).FullName + "\", " +
            "\"Recipe\": {\"SampleRate\": 8000, \"Layers\": [{\"Wave\": \"Square\", \"StartFrequency\": 880, \"Duration\": 0.25}]}}");
        File.WriteAllText(Path.Combine(m_Root, "Sfx", "broken.wav"), "not a wave");

        var hit = Resources.Load<AudioClip>("Sfx/hit")!;
        Assert.Equal(2, hit.Samples);
        Assert.Equal("Sfx/hit", hit.Name);
        Assert.Same(hit, Resources.Load<AudioClip>("Sfx/hit"));

        var coin = Resources.Load<AudioClip>("Sfx/coin")!;
        Assert.Equal(0.25f, coin.Length, 3);
        Assert.Equal(8000, coin.Frequency);

        // Capturing starts after the good loads, so the error found cannot come from them.
        using var log = Log.Capture();
        Assert.Null(Resources.Load<AudioClip>("Sfx/broken"));
        Assert.True(log.Contains(LogLevel.Error, "[AudioClip]"));
        Assert.Null(Resources.Load<AudioClip>("Sfx/none"));
    }
}
