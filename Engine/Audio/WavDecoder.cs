/*
 * Turns the bytes of WAV and OGG files into AudioClip objects with interleaved float samples, and
 * writes 16-bit PCM WAV bytes. For WAV, Decode walks the chunks and remembers the format fields
 * until it meets the data chunk, then Build checks those fields and converts the samples. For OGG,
 * the Raylib library decodes into native memory, and the samples are copied to a managed array
 * before that memory is freed. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or extensible.</summary>
internal static class WavDecoder
{
    private const ushort FORMAT_PCM = 1;
    private const ushort FORMAT_FLOAT = 3;
    private const ushort FORMAT_EXTENSIBLE = 0xFFFE;

    /// <summary>
    /// Chunks other than format and data are stepped over. The first data chunk ends the walk, so
    /// its format chunk must already have been read.
    /// </summary>
    public static AudioClip Decode(ReadOnlySpan<byte> b, string name)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file (no RIFF WAVE header).");

        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            // Held as a long so that a size above int.MaxValue stays positive and adding the pad
            // byte below cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) throw new InvalidDataException("The WAV format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                // A rate above int.MaxValue turns negative in this cast and then fails the rate
                // check in Build.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // An extensible header holds the real format code in the first two bytes of its
                // subformat field, 24 bytes into the chunk. If the chunk is too short for that,
                // the extensible code stays and Build rejects it.
                if (format == FORMAT_EXTENSIBLE && size >= 26 && body + 26 <= b.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("The WAV data chunk comes before its format chunk.");
                // A truncated last chunk keeps the frames that are whole.
                int available = (int)Math.Min(size, b.Length - body);
                return Build(b.Slice(body, available), name, format, channels, rate, bits);
            }
            // Chunks start on even offsets, so an odd size is followed by one pad byte: a body at
            // 20 with size 5 puts the next chunk at 26.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException(haveFormat ? "The WAV file has no data chunk." : "The WAV file has no format chunk.");
    }

    private static AudioClip Build(ReadOnlySpan<byte> data, string name, ushort format, int channels, int rate, int bits)
    {
        if (channels < 1 || channels > 8) throw new InvalidDataException($"A WAV file with {channels} channels is not supported.");
        if (rate < 1) throw new InvalidDataException("The WAV sample rate is 0.");
        bool isFloat = format == FORMAT_FLOAT;
        if (format != FORMAT_PCM && !isFloat) throw new InvalidDataException($"WAV format {format} is not supported (integer PCM or float only).");
        // Passing this check also guarantees 1 to 4 bytes per sample, so the frame division below
        // never divides by zero.
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"{bits}-bit {(isFloat ? "float" : "integer")} WAV samples are not supported.");

        int bytesPer = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // and leave 2 bytes unused.
        int frames = data.Length / (bytesPer * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range, so the lowest value becomes -1. 8-bit
            // samples are unsigned with silence at 128. The 24-bit case shifts up and back down by
            // 8 to extend the sign: bytes FF FF FF become -1, not 16777215. Float samples pass
            // through unscaled and may exceed 1.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioClip.FromSamples(name, samples, channels, rate);
    }

    /// <summary>Writes 16-bit PCM; the tests and tools use it to make fixtures.</summary>
    public static byte[] Encode16(float[] interleaved, int channels, int rate)
    {
        int dataBytes = interleaved.Length * 2;
        // The 44 header bytes are 12 for RIFF and WAVE, 24 for the format chunk and 8 for the data
        // chunk's id and size.
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: two samples make a 48-byte file with 40
        // stored here.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), FORMAT_PCM);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            // Clamping keeps loud samples from wrapping round in the cast: 1.5 is stored as 32767.
            // Decode divides by 32768, so 1.0 comes back as about 0.99997.
            short v = (short)Math.Clamp((int)MathF.Round(interleaved[i] * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), v);
        }
        return b;
    }
}

/// <summary>Reads OGG Vorbis through the media library's decoder (it needs no audio device).</summary>
internal static class OggDecoder
{
    public static unsafe AudioClip Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
            throw new InvalidDataException("Not an OGG file (no OggS page).");
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".ogg", bytes);
        try
        {
            // Throwing inside the try lets the outer finally still free any wave data that was
            // loaded.
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
                throw new InvalidDataException("The OGG stream could not be decoded.");
            int channels = (int)wave.Channels;
            // Used as a count per channel, hence the multiplication by channels for the array
            // length.
            int frames = (int)wave.SampleCount;
            // This is a second native buffer, separate from the wave, so it has its own finally
            // and is freed first.
            float* samples = Raylib_cs.Raylib.LoadWaveSamples(wave);
            try
            {
                var data = new float[frames * channels];
                new ReadOnlySpan<float>(samples, data.Length).CopyTo(data);
                return AudioClip.FromSamples(name, data, channels, (int)wave.SampleRate);
            }
            finally { Raylib_cs.Raylib.UnloadWaveSamples(samples); }
        }
        finally
        {
            if (wave.Data != null) Raylib_cs.Raylib.UnloadWave(wave);
        }
    }
}
