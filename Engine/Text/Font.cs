using System.Diagnostics;
using Raylib_cs;

namespace Engine;

/// <summary>A rasterised glyph in a font's atlas; metrics in pixels at the font's <see cref="Font.BASE_SIZE"/>.</summary>
public struct Glyph
{
    public Texture2D? Texture;
    public Rect Uv;
    public float Advance;
    public float OffsetX;
    /// <summary>From the line's top (at the font's ascent) down to the glyph image's top.</summary>
    public float OffsetY;
    /// <summary>From the baseline down to the glyph image's top (negative above the baseline).</summary>
    public float Top;
    public float Width;
    public float Height;
}

/// <summary>
/// A font face rasterised on demand into atlas textures, with a fallback face for codepoints it
/// lacks (system fonts chain Latin to CJK). Glyphs are made at <see cref="BASE_SIZE"/> pixels and
/// scaled when drawn. Fonts come from the system through fontconfig; without any the built-in
/// font serves and a warning is logged once.
/// </summary>
public sealed class Font
{
    public const int BASE_SIZE = 48;
    private const int ATLAS_SIZE = 1024;
    private const int PADDING = 2;

    private static Font? s_Default;
    private static bool s_Warned;

    private readonly byte[]? m_Data;
    private readonly Dictionary<int, Glyph> m_Glyphs = new();
    private readonly HashSet<int> m_Missing = new();
    private readonly List<Texture2D> m_Pages = new();
    private int m_PenX, m_PenY, m_RowHeight;

    /// <summary>Finds a font file for a fontconfig pattern; tests replace it to act as a system without fonts.</summary>
    internal static Func<string, string?> Matcher = FontConfigMatch;

    private readonly int m_RasterSize = BASE_SIZE;

    private Font(string name, byte[]? data, Font? fallback)
    {
        Name = name;
        m_Data = data;
        Fallback = fallback;
        // The rasteriser's size is the height from descent to ascent; faces differ in how much of
        // that the em takes, so rasterise each at the size that makes its em BASE_SIZE pixels, and
        // fonts of a fallback chain match in size.
        if (data != null && ReadVerticalMetrics(data, out int upm, out int ascender, out int descender) && ascender - descender > 0)
        {
            m_RasterSize = Math.Clamp((int)MathF.Round(BASE_SIZE * (ascender - descender) / (float)upm), 8, BASE_SIZE * 4);
            Ascent = ascender / (float)upm;
        }
    }

    /// <summary>The ascent as a fraction of the em.</summary>
    public float Ascent { get; } = 0.8f;

    /// <summary>Units per em, ascender and descender from the face's "head" and "hhea" tables.</summary>
    internal static bool ReadVerticalMetrics(byte[] d, out int unitsPerEm, out int ascender, out int descender)
    {
        unitsPerEm = ascender = descender = 0;
        if (d.Length < 12) return false;
        int numTables = (d[4] << 8) | d[5];
        long head = -1, hhea = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > d.Length) return false;
            uint tag = ReadU32(d, rec);
            long offset = ReadU32(d, rec + 8);
            if (tag == 0x68656164) head = offset;      // "head"
            else if (tag == 0x68686561) hhea = offset; // "hhea"
        }
        if (head < 0 || hhea < 0 || head + 20 > d.Length || hhea + 8 > d.Length) return false;
        unitsPerEm = (d[head + 18] << 8) | d[head + 19];
        ascender = (short)((d[hhea + 4] << 8) | d[hhea + 5]);
        descender = (short)((d[hhea + 6] << 8) | d[hhea + 7]);
        return unitsPerEm > 0;
    }

    public string Name { get; }

    /// <summary>The file the face was read from; null for the built-in font.</summary>
    public string? Path { get; private init; }

    public bool IsBuiltIn => m_Data == null;

    /// <summary>The face asked for codepoints this one lacks.</summary>
    public Font? Fallback { get; }

    /// <summary>The atlas pages made so far.</summary>
    public IReadOnlyList<Texture2D> Pages => m_Pages;

    /// <summary>The system's sans-serif font with a CJK fallback, or the built-in font.</summary>
    public static Font Default
    {
        get
        {
            if (s_Default != null) return s_Default;
            s_Default = FromSystem();
            return s_Default;
        }
        set => s_Default = value;
    }

    /// <summary>Loads a TrueType or OpenType face (the first face of a collection).</summary>
    public static Font? Load(string path, Font? fallback = null)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var face = FirstFaceOfCollection(bytes);
            if (face == null)
            {
                Log.Error($"[Font] {path} is not a font file.");
                return null;
            }
            return new Font(System.IO.Path.GetFileNameWithoutExtension(path), face, fallback) { Path = path };
        }
        catch (IOException e)
        {
            Log.Error($"[Font] {path} could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"[Font] {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Finds fonts through fontconfig: a sans-serif face for Latin text and one for Chinese as its
    /// fallback. Without fontconfig or fonts, the built-in font, with one warning.
    /// </summary>
    public static Font FromSystem()
    {
        string? latin = Matcher("sans-serif:lang=en");
        string? cjk = Matcher("sans-serif:lang=zh-cn");
        Font? chain = null;
        if (cjk != null && cjk != latin) chain = Load(cjk);
        if (latin != null)
        {
            var f = Load(latin, chain);
            if (f != null) return f;
        }
        if (chain != null) return chain;
        if (!s_Warned)
        {
            s_Warned = true;
            Log.Warning("[Font] No system font was found through fontconfig; the built-in font is used.");
        }
        return BuiltIn;
    }

    private static Font? s_BuiltIn;

    /// <summary>The engine's own font: the window library's default font where a window exists, fixed metrics otherwise.</summary>
    public static Font BuiltIn => s_BuiltIn ??= new Font("BuiltIn", null, null);

    /// <summary>The file fontconfig picks for a pattern, or null when fontconfig is missing or finds nothing.</summary>
    public static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return p.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The rasteriser reads one face from offset 0. For a collection, put the first face's table
    /// directory at the front: its table offsets count from the file start, so the data stays valid.
    /// </summary>
    internal static byte[]? FirstFaceOfCollection(byte[] data)
    {
        if (data.Length < 12) return null;
        uint tag = ReadU32(data, 0);
        if (tag != 0x74746366) // "ttcf"
            return tag is 0x00010000 or 0x4F54544F or 0x74727565 ? data : null; // TrueType, "OTTO", "true"
        uint offset = ReadU32(data, 12);
        if (offset + 12 > data.Length) return null;
        int numTables = (data[offset + 4] << 8) | data[offset + 5];
        int dirLength = 12 + 16 * numTables;
        if (offset + dirLength > data.Length) return null;
        var copy = (byte[])data.Clone();
        Array.Copy(data, offset, copy, 0, dirLength);
        return copy;
    }

    private static uint ReadU32(byte[] d, long i) => (uint)(d[i] << 24 | d[i + 1] << 16 | d[i + 2] << 8 | d[i + 3]);

    /// <summary>The glyph of a codepoint from this face or its fallbacks; false when none has it.</summary>
    public bool TryGetGlyph(int codepoint, out Glyph glyph)
    {
        for (var f = this; f != null; f = f.Fallback)
            if (f.TryGetOwnGlyph(codepoint, out glyph)) return true;
        glyph = default;
        return false;
    }

    private bool TryGetOwnGlyph(int codepoint, out Glyph glyph)
    {
        if (m_Glyphs.TryGetValue(codepoint, out glyph)) return true;
        if (m_Missing.Contains(codepoint)) return false;
        bool ok = m_Data == null ? RasteriseBuiltIn(codepoint, out glyph) : Rasterise(codepoint, out glyph);
        if (ok) m_Glyphs[codepoint] = glyph;
        else m_Missing.Add(codepoint);
        return ok;
    }

    private unsafe bool Rasterise(int codepoint, out Glyph glyph)
    {
        glyph = default;
        GlyphInfo* info;
        fixed (byte* data = m_Data)
        {
            int cp = codepoint;
            info = Raylib.LoadFontData(data, m_Data!.Length, m_RasterSize, &cp, 1, FontType.Default);
        }
        if (info == null) return false;
        try
        {
            var g = info[0];
            bool hasImage = g.Image.Data != null && g.Image.Width > 0 && g.Image.Height > 0;
            if (g.AdvanceX <= 0 && !hasImage) return false;
            glyph.Advance = g.AdvanceX;
            glyph.OffsetX = g.OffsetX;
            glyph.OffsetY = g.OffsetY;
            glyph.Top = g.OffsetY - Ascent * BASE_SIZE;
            if (hasImage && codepoint != ' ')
            {
                int w = g.Image.Width, h = g.Image.Height;
                var bytes = new ReadOnlySpan<byte>(g.Image.Data, w * h);
                Place(w, h, out var page, out int x, out int y);
                var pixels = page.RawPixels;
                // The glyph image is top row first; the atlas is bottom row first.
                for (int row = 0; row < h; row++)
                {
                    int dst = (y + h - 1 - row) * ATLAS_SIZE + x;
                    for (int col = 0; col < w; col++) pixels[dst + col] = new Color32(255, 255, 255, bytes[row * w + col]);
                }
                page.Apply();
                glyph.Texture = page;
                glyph.Uv = new Rect((float)x / ATLAS_SIZE, (float)y / ATLAS_SIZE, (float)w / ATLAS_SIZE, (float)h / ATLAS_SIZE);
                glyph.Width = w;
                glyph.Height = h;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>
    /// The built-in font: with a window, the window library's default bitmap font copied into an
    /// atlas; headless, fixed metrics (wide for CJK) so that layouts still have sizes.
    /// </summary>
    private unsafe bool RasteriseBuiltIn(int codepoint, out Glyph glyph)
    {
        glyph = default;
        bool wide = codepoint >= 0x2E80;
        if (Raylib.IsWindowReady())
        {
            var font = Raylib.GetFontDefault();
            int index = Raylib.GetGlyphIndex(font, codepoint);
            var info = font.Glyphs[index];
            if (info.Value != codepoint && codepoint != '?') return false;
            var rec = font.Recs[index];
            float scale = (float)BASE_SIZE / font.BaseSize;
            if (m_BuiltInImage.Width == 0) m_BuiltInImage = Raylib.LoadImageFromTexture(font.Texture);
            int w = (int)rec.Width, h = (int)rec.Height;
            glyph.Advance = (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) * scale + scale;
            glyph.OffsetX = info.OffsetX * scale;
            glyph.OffsetY = info.OffsetY * scale;
            glyph.Top = glyph.OffsetY - BASE_SIZE * 0.8f;
            if (w > 0 && h > 0 && codepoint != ' ')
            {
                Place(w, h, out var page, out int x, out int y);
                var pixels = page.RawPixels;
                var src = (Raylib_cs.Color*)m_BuiltInImage.Data;
                int iw = m_BuiltInImage.Width;
                for (int row = 0; row < h; row++)
                {
                    int dst = (y + h - 1 - row) * ATLAS_SIZE + x;
                    for (int col = 0; col < w; col++)
                    {
                        var c = src[((int)rec.Y + row) * iw + (int)rec.X + col];
                        pixels[dst + col] = new Color32(255, 255, 255, c.A);
                    }
                }
                page.Apply();
                page.FilterMode = FilterMode.Point;
                glyph.Texture = page;
                glyph.Uv = new Rect((float)x / ATLAS_SIZE, (float)y / ATLAS_SIZE, (float)w / ATLAS_SIZE, (float)h / ATLAS_SIZE);
                glyph.Width = w * scale;
                glyph.Height = h * scale;
            }
            return true;
        }
        glyph.Advance = BASE_SIZE * (wide ? 1f : 0.55f);
        glyph.OffsetY = BASE_SIZE * 0.2f;
        glyph.Top = -BASE_SIZE * 0.6f;
        glyph.Width = glyph.Advance * 0.9f;
        glyph.Height = BASE_SIZE * 0.6f;
        return true;
    }

    private Raylib_cs.Image m_BuiltInImage;

    /// <summary>Shelf packing into the current page; a new page when it is full.</summary>
    private void Place(int w, int h, out Texture2D page, out int x, out int y)
    {
        if (m_Pages.Count == 0 || m_PenX + w + PADDING > ATLAS_SIZE)
        {
            m_PenX = PADDING;
            m_PenY += m_RowHeight + PADDING;
            m_RowHeight = 0;
        }
        if (m_Pages.Count == 0 || m_PenY + h + PADDING > ATLAS_SIZE)
        {
            var tex = new Texture2D(ATLAS_SIZE, ATLAS_SIZE) { Name = $"{Name} glyphs {m_Pages.Count}", FilterMode = FilterMode.Bilinear };
            tex.Fill(new Color(1f, 1f, 1f, 0f));
            m_Pages.Add(tex);
            m_PenX = PADDING;
            m_PenY = PADDING;
            m_RowHeight = 0;
        }
        page = m_Pages[^1];
        x = m_PenX;
        y = m_PenY;
        m_PenX += w + PADDING;
        m_RowHeight = Math.Max(m_RowHeight, h);
    }

    public override string ToString() => Fallback == null ? $"Font \"{Name}\"" : $"Font \"{Name}\" (then {Fallback.Name})";

    internal static void ResetForTests()
    {
        s_Default = null;
        s_Warned = false;
    }
}
