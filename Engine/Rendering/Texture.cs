using Raylib_cs;

namespace Engine;

public enum TextureFormat { RGBA32, RGB24, Alpha8 }

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Anything the renderer can sample: CPU textures and render targets.</summary>
public abstract class Texture
{
    private static int s_NextId;

    protected Texture()
    {
        Id = Interlocked.Increment(ref s_NextId);
    }

    /// <summary>Unique per texture; the window backend keys its GPU copies by it.</summary>
    public int Id { get; }

    public string Name { get; set; } = string.Empty;

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the contents change, so the GPU copy is refreshed.</summary>
    public int Version { get; protected set; }

    public Vector2 TexelSize => new(1f / Width, 1f / Height);

    public override string ToString() => $"{GetType().Name} \"{Name}\" {Width}x{Height}";
}

/// <summary>
/// A texture whose pixels live on the CPU: read and write them, then <see cref="Apply"/> to
/// publish the change (the window backend uploads on next use; headless keeps the pixels).
/// Pixel (0, 0) is the bottom-left corner, rows go up.
/// </summary>
public sealed partial class Texture2D : Texture
{
    private int m_Width;
    private int m_Height;
    private Color32[] m_Pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(width <= 0 ? nameof(width) : nameof(height), "A texture is at least 1 by 1 pixels.");
        m_Width = width;
        m_Height = height;
        Format = format;
        m_Pixels = new Color32[width * height];
    }

    public override int Width => m_Width;

    public override int Height => m_Height;

    public TextureFormat Format { get; private set; }

    public Color32 GetPixel32(int x, int y) => m_Pixels[Index(x, y)];

    public Color GetPixel(int x, int y) => m_Pixels[Index(x, y)];

    /// <summary>Bilinear sample at normalised coordinates (0..1, clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = Math.Clamp(u, 0f, 1f) * (m_Width - 1);
        float fy = Math.Clamp(v, 0f, 1f) * (m_Height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, m_Width - 1), y1 = Math.Min(y0 + 1, m_Height - 1);
        float tx = fx - x0, ty = fy - y0;
        Color a = Color.Lerp(GetPixel(x0, y0), GetPixel(x1, y0), tx);
        Color b = Color.Lerp(GetPixel(x0, y1), GetPixel(x1, y1), tx);
        return Color.Lerp(a, b, ty);
    }

    public void SetPixel(int x, int y, Color color) => m_Pixels[Index(x, y)] = Clip(color);

    public void SetPixel32(int x, int y, Color32 color) => m_Pixels[Index(x, y)] = Clip(color);

    public Color[] GetPixels()
    {
        var result = new Color[m_Pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = m_Pixels[i];
        return result;
    }

    public Color32[] GetPixels32() => (Color32[])m_Pixels.Clone();

    /// <summary>The live pixel buffer, row by row from the bottom; call <see cref="Apply"/> after writing.</summary>
    public Span<Color32> RawPixels => m_Pixels;

    public void SetPixels(Color[] colors)
    {
        CheckLength(colors.Length);
        for (int i = 0; i < colors.Length; i++) m_Pixels[i] = Clip(colors[i]);
    }

    public void SetPixels32(Color32[] colors)
    {
        CheckLength(colors.Length);
        for (int i = 0; i < colors.Length; i++) m_Pixels[i] = Clip(colors[i]);
    }

    /// <summary>Fills a block of pixels from a row-major array of width*height colours.</summary>
    public void SetPixels(int x, int y, int width, int height, Color[] colors)
    {
        if (colors.Length < width * height) throw new ArgumentException("Fewer colours than the block holds.", nameof(colors));
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++) SetPixel(x + i, y + j, colors[j * width + i]);
    }

    public void Fill(Color color)
    {
        var c = Clip(color);
        Array.Fill(m_Pixels, c);
    }

    /// <summary>Publishes the pixel changes.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 by 1 pixels.");
        m_Width = width;
        m_Height = height;
        if (format.HasValue) Format = format.Value;
        m_Pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>The texture as PNG bytes.</summary>
    public unsafe byte[] EncodeToPNG()
    {
        var flipped = new Color32[m_Pixels.Length];
        for (int y = 0; y < m_Height; y++)
            Array.Copy(m_Pixels, (m_Height - 1 - y) * m_Width, flipped, y * m_Width, m_Width);
        fixed (Color32* data = flipped)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = m_Width,
                Height = m_Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return EncodePng(image);
        }
    }

    /// <summary>A picture of the window library as PNG bytes, encoded in memory; throws when it cannot be encoded.</summary>
    internal static unsafe byte[] EncodePng(Raylib_cs.Image image)
    {
        int size = 0;
        sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        byte* png = (byte*)Raylib.ExportImageToMemory(image, ext, &size);
        if (png == null || size <= 0) throw new InvalidOperationException("The picture could not be encoded as PNG.");
        var bytes = new ReadOnlySpan<byte>(png, size).ToArray();
        Raylib.MemFree(png);
        return bytes;
    }

    /// <summary>Replaces size and pixels with a decoded PNG (or other common image file); false when the bytes are not an image.</summary>
    public unsafe bool LoadImage(byte[] data)
    {
        if (data == null || data.Length < 8) return false;
        string ext = data[0] == 0x89 && data[1] == (byte)'P' ? ".png" : data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : data[0] == (byte)'B' && data[1] == (byte)'M' ? ".bmp" : ".png";
        Raylib_cs.Image image = Raylib.LoadImageFromMemory(ext, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
        try
        {
            m_Pixels = PixelsBottomUp(ref image);
            m_Width = image.Width;
            m_Height = image.Height;
            Format = TextureFormat.RGBA32;
            Version++;
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A device image's pixels as RGBA, bottom row first (device images store the top row first).</summary>
    internal static unsafe Color32[] PixelsBottomUp(ref Raylib_cs.Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int w = image.Width, h = image.Height;
        var pixels = new Color32[w * h];
        var src = new ReadOnlySpan<Color32>(image.Data, w * h);
        for (int y = 0; y < h; y++)
            src.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
        return pixels;
    }

    /// <summary>Reads an image file into a new texture; null when it is no image.</summary>
    public static Texture2D? FromFile(string path)
    {
        var texture = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
        return texture.LoadImage(File.ReadAllBytes(path)) ? texture : null;
    }

    private int Index(int x, int y)
    {
        // Out-of-range reads and writes clamp, as texture addressing does.
        x = Math.Clamp(x, 0, m_Width - 1);
        y = Math.Clamp(y, 0, m_Height - 1);
        return y * m_Width + x;
    }

    private void CheckLength(int length)
    {
        if (length != m_Pixels.Length)
            throw new ArgumentException($"Expected {m_Pixels.Length} colours for a {m_Width}x{m_Height} texture, got {length}.");
    }

    private Color32 Clip(Color32 c) => Format switch
    {
        TextureFormat.RGB24 => new Color32(c.r, c.g, c.b, 255),
        TextureFormat.Alpha8 => new Color32(255, 255, 255, c.a),
        _ => c,
    };

    /// <summary>A 1x1 white texture, the default for untextured sprites and images.</summary>
    public static Texture2D WhiteTexture { get; } = CreateWhite();

    private static Texture2D CreateWhite()
    {
        var t = new Texture2D(1, 1) { Name = "White" };
        t.Fill(Color.White);
        t.Apply();
        return t;
    }
}
