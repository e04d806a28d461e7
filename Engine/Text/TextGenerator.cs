using System.Globalization;

namespace Engine;

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What to lay out and how.</summary>
public struct TextSettings
{
    public string Text;
    public Font Font;
    public float FontSize;
    public Color Color;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>Line height as a multiple of the line's largest font size.</summary>
    public float LineSpacing;
    /// <summary>Where inline sprites are looked up; null uses <see cref="SpriteAtlas.Default"/>.</summary>
    public SpriteAtlas? SpriteAtlas;
    public Color OutlineColor;
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth;

    public static TextSettings Defaults(string text, Font font, float size) => new()
    {
        Text = text, Font = font, FontSize = size, Color = Color.White, RichText = true,
        Alignment = TextAnchor.UpperLeft, LineSpacing = 1f,
    };
}

/// <summary>A textured quad of laid-out text: a glyph or an inline sprite, in the area's space (bottom-left origin, y up).</summary>
public struct TextQuad
{
    public Vector2 Min;
    public Vector2 Max;
    public Rect Uv;
    public Texture2D? Texture;
    public Color32 Color;
    public bool IsSprite;
}

/// <summary>
/// Lays out rich text in a rectangle: tags <c>&lt;color=...&gt;</c>, <c>&lt;size=...&gt;</c>,
/// <c>&lt;b&gt;</c>, <c>&lt;sprite name="..." color=...&gt;</c> and <c>&lt;br&gt;</c>, line breaks,
/// word wrapping (CJK may break between any two characters), alignment and an outline. Unknown or
/// malformed tags are shown as text. Buffers are reused, so laying out again allocates nothing
/// once glyphs are rasterised.
/// </summary>
public sealed class TextGenerator
{
    private const float ASCENT = 0.8f;     // of the font size, above the baseline
    private const float BOLD_EXTRA = 0.06f; // extra advance of faux bold, of the font size

    private struct Item
    {
        public int Codepoint;     // 0 for a sprite, '\n' for a break
        public float Size;
        public Color32 Color;
        public bool Bold;
        public Sprite? Sprite;
        public float Advance;
        public Glyph Glyph;
        public bool HasGlyph;
        // Drawn in the text's own colour (no colour tag around it, or a sprite tinted by it).
        public bool OwnColor;
    }

    private struct Line { public int Start, End; public float Width, MaxSize; }

    private readonly List<Item> m_Items = new();
    private readonly List<Line> m_Lines = new();
    private readonly List<TextQuad> m_Quads = new();
    // The colours the open colour tags replaced, each with whether it was the text's own colour.
    private readonly List<(Color32 Color, bool Own)> m_ColorStack = new();
    // How each quad's colour follows the text's colour: a new colour re-tints the quads in place.
    private readonly List<Tint> m_Tints = new();
    private Color32 m_Color, m_OutlineColor;

    private enum Tint : byte
    {
        Fixed,
        // The text's colour.
        Own,
        // The outline's colour at the text's alpha (the outline of a glyph in the text's colour).
        OwnOutline,
    }
    private readonly List<float> m_SizeStack = new();
    private readonly System.Text.StringBuilder m_Plain = new();

    public List<TextQuad> Quads => m_Quads;

    public int LineCount => m_Lines.Count;

    /// <summary>Width and height the text takes (the widest line, all lines).</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>The text without its tags.</summary>
    public string PlainText => m_Plain.ToString();

    /// <summary>The size the text needs without wrapping.</summary>
    public Vector2 Measure(in TextSettings settings)
    {
        Parse(settings);
        BreakLines(settings, float.PositiveInfinity);
        return ContentSize;
    }

    /// <summary>The height the text needs when wrapped at a width.</summary>
    public float MeasureHeight(in TextSettings settings, float width)
    {
        Parse(settings);
        BreakLines(settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity);
        return ContentSize.y;
    }

    /// <summary>Lays the text out in an area of the given size and fills <see cref="Quads"/>.</summary>
    public void Generate(in TextSettings settings, Vector2 area)
    {
        Parse(settings);
        BreakLines(settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? area.x : float.PositiveInfinity);
        Emit(settings, area);
    }

    private void Parse(in TextSettings s)
    {
        m_Items.Clear();
        m_Plain.Clear();
        m_ColorStack.Clear();
        m_SizeStack.Clear();
        string text = s.Text ?? string.Empty;
        var font = s.Font ?? Font.Default;
        Color32 color = s.Color;
        bool own = true;
        float size = s.FontSize > 0 ? s.FontSize : 14f;
        bool bold = false;
        int boldDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (s.RichText && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(s, text.AsSpan(i + 1, close - i - 1), ref color, ref own, ref size, ref boldDepth, font))
                {
                    bold = boldDepth > 0;
                    i = close;
                    continue;
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            AddChar(font, cp, size, color, own, bold);
        }
    }

    private void AddChar(Font font, int cp, float size, Color32 color, bool own, bool bold)
    {
        if (cp == '\n')
        {
            m_Items.Add(new Item { Codepoint = '\n', Size = size, Color = color });
            m_Plain.Append('\n');
            return;
        }
        var item = new Item { Codepoint = cp, Size = size, Color = color, Bold = bold, OwnColor = own };
        float scale = size / Font.BASE_SIZE;
        if (font.TryGetGlyph(cp, out var g) || font.TryGetGlyph('?', out g))
        {
            item.Glyph = g;
            item.HasGlyph = true;
            item.Advance = g.Advance * scale + (bold ? size * BOLD_EXTRA : 0f);
        }
        else item.Advance = size * 0.5f;
        if (cp == '\t') item.Advance = size * 2f;
        m_Items.Add(item);
        if (cp <= 0xFFFF) m_Plain.Append((char)cp); else m_Plain.Append(char.ConvertFromUtf32(cp));
    }

    private bool TryTag(in TextSettings s, ReadOnlySpan<char> tag, ref Color32 color, ref bool own, ref float size, ref int boldDepth, Font font)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (boldDepth > 0) boldDepth--; return true; }
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            AddChar(font, '\n', size, color, own, boldDepth > 0);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (m_ColorStack.Count > 0)
            {
                (color, own) = m_ColorStack[^1];
                m_ColorStack.RemoveAt(m_ColorStack.Count - 1);
            }
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (m_SizeStack.Count > 0) { size = m_SizeStack[^1]; m_SizeStack.RemoveAt(m_SizeStack.Count - 1); }
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var c)) return false;
            m_ColorStack.Add((color, own));
            color = c;
            own = false;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(tag[5..]);
            float newSize;
            if (v.EndsWith("%"))
            {
                if (!float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return false;
                newSize = size * pct / 100f;
            }
            else if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out newSize)) return false;
            if (!(newSize > 0f) || float.IsInfinity(newSize)) return false;
            m_SizeStack.Add(size);
            size = newSize;
            return true;
        }
        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase) && (tag.Length == 6 || tag[6] == ' ' || tag[6] == '='))
            return TrySprite(s, tag[6..], size, color, own);
        return false;
    }

    /// <summary><c>sprite name="x" color=#fff</c>, or <c>sprite="x"</c>; an unknown sprite shows as text.</summary>
    private bool TrySprite(in TextSettings s, ReadOnlySpan<char> tagRest, float size, Color32 textColor, bool textColorIsOwn)
    {
        // Read in place: a text laid out again (a number shown) makes no strings.
        ReadOnlySpan<char> name = default;
        Color32 tint = new(255, 255, 255, 255);
        bool tinted = false;
        var rest = tagRest.Trim();
        if (rest.Length > 0 && rest[0] == '=') name = ReadValue(ref rest, 1);
        while (rest.Length > 0)
        {
            rest = rest.TrimStart();
            int eq = rest.IndexOf('=');
            if (eq <= 0) return false;
            var key = rest[..eq].Trim();
            var value = ReadValue(ref rest, eq + 1);
            if (key.Equals("name", StringComparison.OrdinalIgnoreCase)) name = value;
            else if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryParseColor(value, out var c)) return false;
                tint = c;
                tinted = false;
            }
            else if (key.Equals("tint", StringComparison.OrdinalIgnoreCase) && value.SequenceEqual("1"))
            {
                tint = textColor;
                tinted = textColorIsOwn;
            }
        }
        if (name.IsEmpty) return false;
        var atlas = s.SpriteAtlas ?? SpriteAtlas.Default;
        var sprite = atlas?.GetSprite(name);
        if (sprite == null)
        {
            Log.Warning($"[Text] No sprite named \"{name.ToString()}\" in atlas {(atlas == null ? "(none)" : atlas.Name)}.");
            return false;
        }
        float h = size;
        float w = sprite.Rect.Height > 0 ? h * sprite.Rect.Width / sprite.Rect.Height : h;
        m_Items.Add(new Item { Codepoint = 0, Size = size, Color = tint, Sprite = sprite, Advance = w + size * 0.1f, OwnColor = tinted });
        m_Plain.Append('\uFFFC');
        return true;
    }

    private static ReadOnlySpan<char> ReadValue(scoped ref ReadOnlySpan<char> rest, int start)
    {
        var v = rest[start..].TrimStart();
        if (v.Length > 0 && (v[0] == '"' || v[0] == '\''))
        {
            int end = v[1..].IndexOf(v[0]);
            if (end < 0) { rest = default; return v[1..]; }
            end++;
            rest = v[(end + 1)..];
            return v[1..end];
        }
        int space = v.IndexOf(' ');
        if (space < 0) { rest = default; return v; }
        rest = v[space..];
        return v[..space];
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>Colours as #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a name (red, green, blue, white, black, yellow, ...).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color32 color)
    {
        color = default;
        if (v.Length > 1 && v[0] == '#')
        {
            var hex = v[1..];
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint n)) return false;
            switch (hex.Length)
            {
                case 3: color = new Color32((byte)((n >> 8 & 0xF) * 17), (byte)((n >> 4 & 0xF) * 17), (byte)((n & 0xF) * 17), 255); return true;
                case 4: color = new Color32((byte)((n >> 12 & 0xF) * 17), (byte)((n >> 8 & 0xF) * 17), (byte)((n >> 4 & 0xF) * 17), (byte)((n & 0xF) * 17)); return true;
                case 6: color = new Color32((byte)(n >> 16), (byte)(n >> 8), (byte)n, 255); return true;
                case 8: color = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n); return true;
                default: return false;
            }
        }
        Color? named = v.ToString().ToLowerInvariant() switch
        {
            "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue, "white" => Color.White,
            "black" => Color.Black, "yellow" => Color.Yellow, "cyan" => Color.Cyan, "magenta" => Color.Magenta,
            "grey" or "gray" => Color.Gray, "orange" => new Color(1f, 0.5f, 0f, 1f), "purple" => new Color(0.63f, 0.13f, 0.94f, 1f),
            _ => null,
        };
        if (named == null) return false;
        color = named.Value;
        return true;
    }

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    /// <summary>Signs that never begin a line: percent and per mille, and the closing punctuation set off by a space.</summary>
    private static bool ClosesThePrevious(int cp) => cp is '%' or '\u2030' or '!' or '?' or ':' or ';' or '\u00BB' or ')' or ']' or '}';

    private static bool IsLoneSign(int cp) => cp is '+' or '\u2212' or '\u00B1';

    /// <summary>Whether the space at <paramref name="i"/> joins a number to its sign or a closing sign to what precedes it.</summary>
    private bool HoldsTogether(int i)
    {
        int next = i + 1 < m_Items.Count ? m_Items[i + 1].Codepoint : 0;
        if (ClosesThePrevious(next)) return true;
        if (next is < '0' or > '9' || i == 0 || !IsLoneSign(m_Items[i - 1].Codepoint)) return false;
        return i == 1 || m_Items[i - 2].Codepoint is ' ' or '\n';
    }

    private void BreakLines(in TextSettings s, float width)
    {
        m_Lines.Clear();
        int start = 0;
        float x = 0f;
        int lastBreak = -1; // index of the item after which a break may happen
        for (int i = 0; i < m_Items.Count; i++)
        {
            var it = m_Items[i];
            if (it.Codepoint == '\n')
            {
                AddLine(start, i, s);
                start = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            bool isSpace = it.Codepoint == ' ';
            if (!isSpace && x + it.Advance > width && i > start)
            {
                int breakAt = lastBreak >= start ? lastBreak + 1 : i;
                AddLine(start, breakAt, s);
                // Spaces at the break are dropped.
                start = breakAt;
                while (start < m_Items.Count && m_Items[start].Codepoint == ' ') start++;
                x = 0f;
                for (int k = start; k < i; k++) x += m_Items[k].Advance;
                lastBreak = -1;
                if (start > i) { i = start - 1; continue; }
            }
            x += it.Advance;
            // A space before a sign that closes what comes before it ("10 %", "Attention !"), or after
            // a lone sign before a number ("+ 10"), holds them together.
            if (isSpace ? !HoldsTogether(i) : IsCjk(it.Codepoint) || it.Codepoint == '-') lastBreak = i;
            else if (i + 1 < m_Items.Count && IsCjk(m_Items[i + 1].Codepoint)) lastBreak = i;
        }
        AddLine(start, m_Items.Count, s);

        float w = 0f, h = 0f;
        for (int i = 0; i < m_Lines.Count; i++)
        {
            w = MathF.Max(w, m_Lines[i].Width);
            h += LineHeight(m_Lines[i], s);
        }
        ContentSize = new Vector2(w, h);
    }

    private void AddLine(int start, int end, in TextSettings s)
    {
        float width = 0f, maxSize = 0f;
        int trimmedEnd = end;
        while (trimmedEnd > start && m_Items[trimmedEnd - 1].Codepoint == ' ') trimmedEnd--;
        for (int i = start; i < end; i++)
        {
            if (i < trimmedEnd) width += m_Items[i].Advance;
            maxSize = MathF.Max(maxSize, m_Items[i].Size);
        }
        if (maxSize == 0f) maxSize = end < m_Items.Count ? m_Items[end].Size : (s.FontSize > 0 ? s.FontSize : 14f);
        m_Lines.Add(new Line { Start = start, End = end, Width = width, MaxSize = maxSize });
    }

    private static float LineHeight(Line line, in TextSettings s) => line.MaxSize * (s.LineSpacing > 0 ? s.LineSpacing : 1f) * 1.2f;

    private void Emit(in TextSettings s, Vector2 area)
    {
        m_Quads.Clear();
        m_Tints.Clear();
        m_Color = s.Color;
        m_OutlineColor = s.OutlineColor;
        int align = (int)s.Alignment;
        float hAlign = (align % 3) * 0.5f;
        float vAlign = (align / 3) * 0.5f; // 0 top, 0.5 middle, 1 bottom
        float total = ContentSize.y;
        float y = (area.y - total) * vAlign; // from the top, downwards
        int firstOutline = 0;
        bool outline = s.OutlineWidth > 0f && s.OutlineColor.a > 0f;
        for (int l = 0; l < m_Lines.Count; l++)
        {
            var line = m_Lines[l];
            float lh = LineHeight(line, s);
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && y + lh > area.y + 0.5f && l > 0) break;
            float baseline = y + (lh - line.MaxSize * 1.2f) * 0.5f + line.MaxSize * (ASCENT + 0.1f);
            float x = (area.x - line.Width) * hAlign;
            for (int i = line.Start; i < line.End; i++)
            {
                var it = m_Items[i];
                if (it.Sprite != null)
                {
                    float h = it.Size;
                    float w = it.Advance - it.Size * 0.1f;
                    float bottom = baseline + it.Size * 0.15f; // y-down
                    var sp = it.Sprite;
                    m_Quads.Add(new TextQuad
                    {
                        Min = new Vector2(x + it.Size * 0.05f, area.y - bottom),
                        Max = new Vector2(x + it.Size * 0.05f + w, area.y - bottom + h),
                        Uv = sp.UvRect, Texture = sp.Texture, Color = it.Color, IsSprite = true,
                    });
                    m_Tints.Add(it.OwnColor ? Tint.Own : Tint.Fixed);
                }
                else if (it.HasGlyph && it.Glyph.Texture != null && it.Glyph.Width > 0)
                {
                    float scale = it.Size / Font.BASE_SIZE;
                    float top = baseline + it.Glyph.Top * scale; // y-down
                    float gx = x + it.Glyph.OffsetX * scale;
                    var min = new Vector2(gx, area.y - (top + it.Glyph.Height * scale));
                    var max = new Vector2(gx + it.Glyph.Width * scale, area.y - top);
                    var q = new TextQuad { Min = min, Max = max, Uv = it.Glyph.Uv, Texture = it.Glyph.Texture, Color = it.Color };
                    var tint = it.OwnColor ? Tint.Own : Tint.Fixed;
                    if (outline) AddOutline(q, s, tint, ref firstOutline);
                    m_Quads.Add(q);
                    m_Tints.Add(tint);
                    if (it.Bold)
                    {
                        float d = MathF.Max(0.5f, it.Size * 0.04f);
                        q.Min.x += d; q.Max.x += d;
                        m_Quads.Add(q);
                        m_Tints.Add(tint);
                    }
                }
                x += it.Advance;
            }
            y += lh;
        }
    }

    /// <summary>Outline copies go before every glyph quad, so the glyphs draw over all of them.</summary>
    private void AddOutline(TextQuad q, in TextSettings s, Tint glyphTint, ref int insertAt)
    {
        var tint = glyphTint == Tint.Own ? Tint.OwnOutline : Tint.Fixed;
        float d = s.OutlineWidth;
        var c = OutlineAt(s.OutlineColor, q.Color.a);
        for (int k = 0; k < 8; k++)
        {
            float ang = k * MathF.PI / 4f;
            var o = new Vector2(MathF.Cos(ang) * d, MathF.Sin(ang) * d);
            var copy = q;
            copy.Min += o; copy.Max += o; copy.Color = c;
            m_Tints.Insert(insertAt, tint);
            m_Quads.Insert(insertAt++, copy);
        }
    }

    // A glyph's outline takes the outline colour at the glyph's alpha.
    private static Color32 OutlineAt(Color32 outline, byte alpha)
    {
        outline.a = (byte)(outline.a * alpha / 255);
        return outline;
    }

    /// <summary>
    /// Gives the last laid-out text another colour without laying it out again: the quads drawn in
    /// the text's own colour take the new one, and their outlines its alpha, as <see cref="Generate"/>
    /// with that colour would give them.
    /// </summary>
    public void Retint(Color color)
    {
        Color32 own = color;
        if (own.Equals(m_Color)) return;
        m_Color = own;
        var outline = OutlineAt(m_OutlineColor, own.a);
        var quads = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Quads);
        var tints = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Tints);
        for (int i = 0; i < quads.Length; i++)
        {
            switch (tints[i])
            {
                case Tint.Own: quads[i].Color = own; break;
                case Tint.OwnOutline: quads[i].Color = outline; break;
            }
        }
    }
}
