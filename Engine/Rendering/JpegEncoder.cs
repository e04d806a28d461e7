/*
 * Turns a texture's pixels into a complete JPEG in memory. EncodeToJPG flips the rows and hands
 * plain RGB to Encode, which writes the headers, then walks the picture in 8 by 8 blocks.
 * EncodeBlock transforms, quantises and Huffman-codes each block's Y, Cb and Cr in turn, and
 * BitWriter packs the result into the stream. State carried between blocks is the last DC value of
 * each component and the writer's unfinished byte. The headers carry the same tables that the
 * coding uses, so a change to one must reach both.
 */
namespace Engine;

public sealed partial class Texture2D
{
    /// <summary>The texture as baseline JPEG bytes (quality 1 to 100, 75 by default); alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = JpegEncoder.DEFAULT_QUALITY)
    {
        var rgb = new byte[m_Width * m_Height * 3];
        // JPEG rows run top-down; the texture's rows bottom-up.
        for (int y = 0; y < m_Height; y++)
            for (int x = 0; x < m_Width; x++)
            {
                // With a height of 4, output row 0 reads texture row 3.
                var c = m_Pixels[(m_Height - 1 - y) * m_Width + x];
                int o = (y * m_Width + x) * 3;
                rgb[o] = c.r;
                rgb[o + 1] = c.g;
                rgb[o + 2] = c.b;
            }
        return JpegEncoder.Encode(rgb, m_Width, m_Height, quality);
    }
}

/// <summary>A small baseline JPEG encoder: YCbCr without subsampling, the standard tables, Huffman coding.</summary>
internal static class JpegEncoder
{
    public const int DEFAULT_QUALITY = 75;

    /// <summary>
    /// Maps a place in the zig-zag scan to a row-order index: place 2 gives 8, which is row 1,
    /// column 0. The scan puts low frequencies first, so zeros gather at the end.
    /// </summary>
    private static readonly byte[] s_ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    };

    /// <summary>
    /// Divisors for the Y coefficients in row order, before Scale adapts them to the quality;
    /// quality 50 uses them unchanged.
    /// </summary>
    private static readonly byte[] s_LumaQuant =
    {
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    };

    /// <summary>
    /// Shared by Cb and Cr; its larger divisors drop more colour detail than brightness detail.
    /// </summary>
    private static readonly byte[] s_ChromaQuant =
    {
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    };

    /// <summary>
    /// Entry i counts the codes that are i + 1 bits long; the values array lists the symbols in
    /// code order. The counts must add up to the number of symbols. A DC symbol is the bit size of
    /// a difference.
    /// </summary>
    private static readonly byte[] s_DcLumaCounts = { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
    private static readonly byte[] s_DcLumaValues = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
    private static readonly byte[] s_DcChromaCounts = { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
    private static readonly byte[] s_DcChromaValues = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
    private static readonly byte[] s_AcLumaCounts = { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
    /// <summary>
    /// An AC symbol holds the number of zeros skipped in its high four bits and the value's bit
    /// size in its low four: 0x21 is two zeros, then a 1-bit value.
    /// </summary>
    private static readonly byte[] s_AcLumaValues =
    {
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    };
    private static readonly byte[] s_AcChromaCounts = { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };
    private static readonly byte[] s_AcChromaValues =
    {
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    };

    /// <summary>
    /// Indexed as sample * 8 + frequency, and used for both the horizontal and the vertical
    /// direction.
    /// </summary>
    private static readonly float[] s_Cos = BuildCos();

    private static float[] BuildCos()
    {
        var c = new float[64];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                c[x * 8 + u] = MathF.Cos((2 * x + 1) * u * MathF.PI / 16f);
        return c;
    }

    /// <summary>
    /// The code sits in the low Length bits. A symbol absent from its table keeps Length 0.
    /// </summary>
    private readonly record struct Code(ushort Bits, byte Length);

    /// <summary>
    /// Expects three bytes per pixel, rows top-down with no padding between them.
    /// </summary>
    public static byte[] Encode(byte[] rgb, int width, int height, int quality)
    {
        // The frame header stores each size in two bytes, hence the upper limit.
        if (width <= 0 || height <= 0 || width > 65535 || height > 65535) throw new ArgumentOutOfRangeException(nameof(width), "JPEG sizes run from 1 to 65535.");
        // The lower bound also keeps Scale from dividing by zero.
        quality = Math.Clamp(quality, 1, 100);
        var lumaQ = Scale(s_LumaQuant, quality);
        var chromaQ = Scale(s_ChromaQuant, quality);
        var dcLuma = BuildCodes(s_DcLumaCounts, s_DcLumaValues);
        var acLuma = BuildCodes(s_AcLumaCounts, s_AcLumaValues);
        var dcChroma = BuildCodes(s_DcChromaCounts, s_DcChromaValues);
        var acChroma = BuildCodes(s_AcChromaCounts, s_AcChromaValues);

        using var output = new MemoryStream();
        WriteHeaders(output, width, height, lumaQ, chromaQ);
        var bits = new BitWriter(output);
        var y = new float[64];
        var cb = new float[64];
        var cr = new float[64];
        var coefficients = new int[64];
        // Each component predicts its DC from its own previous block, starting from 0.
        int prevY = 0, prevCb = 0, prevCr = 0;
        for (int by = 0; by < height; by += 8)
            for (int bx = 0; bx < width; bx += 8)
            {
                for (int j = 0; j < 8; j++)
                    for (int i = 0; i < 8; i++)
                    {
                        // Blocks that overhang the picture repeat its last column or row: at width
                        // 10 the second block reads columns 8, 9, 9 and so on. The decoder crops
                        // to the size in the header.
                        int px = Math.Min(bx + i, width - 1), py = Math.Min(by + j, height - 1);
                        int o = (py * width + px) * 3;
                        float r = rgb[o], g = rgb[o + 1], b = rgb[o + 2];
                        // Y is shifted to centre on zero, so white gives 127. The Cb and Cr
                        // weights each sum to zero, so they are centred already.
                        y[j * 8 + i] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        cb[j * 8 + i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        cr[j * 8 + i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                // The order Y, Cb, Cr must match the scan header. The coefficients array is
                // scratch space that each call overwrites.
                prevY = EncodeBlock(bits, y, lumaQ, prevY, dcLuma, acLuma, coefficients);
                prevCb = EncodeBlock(bits, cb, chromaQ, prevCb, dcChroma, acChroma, coefficients);
                prevCr = EncodeBlock(bits, cr, chromaQ, prevCr, dcChroma, acChroma, coefficients);
            }
        // The last partial byte has to go out before the end marker, which bypasses the bit writer
        // because a marker's 0xFF must not be stuffed.
        bits.Flush();
        output.WriteByte(0xFF);
        output.WriteByte(0xD9);
        return output.ToArray();
    }

    private static byte[] Scale(byte[] table, int quality)
    {
        // Quality 25 gives 200 percent, 75 gives 50 and 100 gives 0.
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var result = new byte[64];
        // Adding 50 rounds to nearest: 16 at 50 percent becomes 8. The clamp keeps divisors above
        // zero and within a byte.
        for (int i = 0; i < 64; i++) result[i] = (byte)Math.Clamp((table[i] * scale + 50) / 100, 1, 255);
        return result;
    }

    /// <summary>
    /// Builds canonical codes, indexed by symbol: codes count up within a length and gain a zero
    /// bit when the length grows. For DC luma, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and
    /// symbol 6 gets 1110. A decoder derives the same codes from counts and values alone.
    /// </summary>
    private static Code[] BuildCodes(byte[] counts, byte[] values)
    {
        var codes = new Code[256];
        int code = 0, k = 0;
        for (int length = 1; length <= 16; length++)
        {
            for (int i = 0; i < counts[length - 1]; i++) codes[values[k++]] = new Code((ushort)code++, (byte)length);
            code <<= 1;
        }
        return codes;
    }

    /// <summary>
    /// Returns the quantised DC, which the caller must pass back as prevDc for the same component's
    /// next block.
    /// </summary>
    private static int EncodeBlock(BitWriter bits, float[] block, byte[] quant, int prevDc, Code[] dc, Code[] ac, int[] coefficients)
    {
        for (int v = 0; v < 8; v++)
            for (int u = 0; u < 8; u++)
            {
                float sum = 0f;
                for (int yy = 0; yy < 8; yy++)
                {
                    float cy = s_Cos[yy * 8 + v];
                    for (int xx = 0; xx < 8; xx++) sum += block[yy * 8 + xx] * s_Cos[xx * 8 + u] * cy;
                }
                // Zero frequencies are scaled by 1/√2. A flat white block sums to 64 * 127 = 8128,
                // scales to 1016, and with a divisor of 8 gives a DC of 127.
                float cu = u == 0 ? 0.70710678f : 1f, cv = v == 0 ? 0.70710678f : 1f;
                int natural = v * 8 + u;
                coefficients[natural] = (int)MathF.Round(0.25f * cu * cv * sum / quant[natural]);
            }
        int dcValue = coefficients[0];
        // Only the change from the previous block is stored, so flat areas cost few bits.
        WriteValue(bits, dc, dcValue - prevDc, 0);
        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int value = coefficients[s_ZigZag[k]];
            if (value == 0)
            {
                run++;
                continue;
            }
            // Four bits hold a run of at most 15, so symbol 0xF0 stands for 16 zeros: a run of 20
            // writes it once and leaves 4. Doing this only before a nonzero value keeps it out of
            // trailing zeros.
            while (run > 15)
            {
                bits.Write(ac[0xF0]);
                run -= 16;
            }
            WriteValue(bits, ac, value, run);
            run = 0;
        }
        // Symbol 0x00 ends the block early. When the last coefficient is nonzero the run is 0 and
        // no end symbol is written.
        if (run > 0) bits.Write(ac[0x00]);
        return dcValue;
    }

    private static void WriteValue(BitWriter bits, Code[] table, int value, int run)
    {
        int magnitude = Math.Abs(value);
        int size = 0;
        // Counts the bits of the magnitude: 5 needs 3.
        while (magnitude > 0)
        {
            size++;
            magnitude >>= 1;
        }
        bits.Write(table[(run << 4) | size]);
        // Reached only by an unchanged DC, as AC zeros are counted as runs instead.
        if (size == 0) return;
        // Negative values are offset so that their top bit is 0, while positive ones start with 1:
        // with size 3, 5 is 101 and -5 becomes 2, or 010.
        int raw = value < 0 ? value + (1 << size) - 1 : value;
        bits.Write((uint)raw, size);
    }

    private static void WriteHeaders(Stream s, int width, int height, byte[] lumaQ, byte[] chromaQ)
    {
        // Start of image, then the 16-byte JFIF segment: version 1.1, 1 by 1 aspect ratio, no
        // thumbnail.
        s.Write(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0 });
        // The length covers itself and two tables, each an id byte plus 64 entries: 2 + 2 * 65 =
        // 132.
        s.Write(new byte[] { 0xFF, 0xDB, 0, 132 });
        // Tables go out in zig-zag order; they are kept in row order.
        s.WriteByte(0);
        for (int k = 0; k < 64; k++) s.WriteByte(lumaQ[s_ZigZag[k]]);
        s.WriteByte(1);
        for (int k = 0; k < 64; k++) s.WriteByte(chromaQ[s_ZigZag[k]]);
        // The frame header: 8 bits per sample, height before width, high byte first. Each
        // component gives its id, 1 by 1 sampling and quantisation table, 0 for Y and 1 for Cb and
        // Cr.
        s.Write(new byte[]
        {
            0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
            1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1,
        });
        // The high four bits of the second argument choose DC (0) or AC (1), the low four the
        // table id: 0 for luma, 1 for chroma.
        WriteHuffman(s, 0x00, s_DcLumaCounts, s_DcLumaValues);
        WriteHuffman(s, 0x10, s_AcLumaCounts, s_AcLumaValues);
        WriteHuffman(s, 0x01, s_DcChromaCounts, s_DcChromaValues);
        WriteHuffman(s, 0x11, s_AcChromaCounts, s_AcChromaValues);
        // The scan header ties component 1 to Huffman tables 0 and components 2 and 3 to tables 1,
        // covering coefficients 0 to 63. Coded data must follow directly.
        s.Write(new byte[] { 0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0 });
    }

    private static void WriteHuffman(Stream s, byte classAndId, byte[] counts, byte[] values)
    {
        int total = 0;
        foreach (var c in counts) total += c;
        // The length counts its own two bytes, the id byte, the 16 counts and the symbols: 31 for
        // DC luma.
        int length = 2 + 1 + 16 + total;
        s.WriteByte(0xFF);
        s.WriteByte(0xC4);
        s.WriteByte((byte)(length >> 8));
        s.WriteByte((byte)length);
        s.WriteByte(classAndId);
        s.Write(counts);
        s.Write(values, 0, total);
    }

    /// <summary>Packs bits most significant first, stuffing a zero after every 0xFF byte.</summary>
    private sealed class BitWriter
    {
        private readonly Stream m_Stream;
        /// <summary>
        /// Holds the m_Count pending bits at its low end; between writes there are 0 to 7 of them.
        /// </summary>
        private uint m_Buffer;
        private int m_Count;

        public BitWriter(Stream stream) => m_Stream = stream;

        public void Write(Code code) => Write(code.Bits, code.Length);

        /// <summary>
        /// Takes only the low length bits and ignores higher ones.
        /// </summary>
        public void Write(uint bits, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                m_Buffer = (m_Buffer << 1) | ((bits >> i) & 1u);
                if (++m_Count == 8) Emit();
            }
        }

        private void Emit()
        {
            byte b = (byte)m_Buffer;
            m_Stream.WriteByte(b);
            // In coded data a bare 0xFF would read as the start of a marker; the decoder drops the
            // zero.
            if (b == 0xFF) m_Stream.WriteByte(0);
            m_Buffer = 0;
            m_Count = 0;
        }

        /// <summary>
        /// With 3 bits pending it adds 5 ones; with none it writes nothing. Emit resets the count,
        /// which ends the loop.
        /// </summary>
        public void Flush()
        {
            while (m_Count != 0) Write(1, 1); // pad with ones
        }
    }
}
