/*
 * Checks text layout from font lookup through tags, colours, wrapping and alignment to outlines
 * and recolouring. Most tests create a host, build settings at size 40, let a TextGenerator lay
 * the text out in an area, and then inspect its quads, plain text and line count. Quads follow the
 * order of the text and spaces draw none, so a glyph can be found by counting. Widths come from
 * Measure and not from fixed numbers, because the default font depends on the machine.
 */
using Engine;

namespace Engine.Tests.Text;

public class TextTests
{
    /// <summary>
    /// Looks up Font.Default at each call, so tests call it once their host exists.
    /// </summary>
    private static TextSettings Settings(string text, float size = 40f) => TextSettings.Defaults(text, Font.Default, size);

    [SkippableFact]
    public void SystemFontsCoverLatinAccentsAndChinese()
    {
        using var host = new HeadlessHost();
        var font = Font.Default;
        // Ends the test as skipped, since the checks below are about system fonts and the built-in
        // one need not pass them.
        Skip.If(font.IsBuiltIn, "no system fonts on this machine");
        // Runes give whole code points, which is what TryGetGlyph takes.
        foreach (int cp in "Aéçß中文字".EnumerateRunes().Select(r => r.Value))
        {
            Assert.True(font.TryGetGlyph(cp, out var g), $"no glyph for U+{cp:X4}");
            Assert.NotNull(g.Texture);
            Assert.True(g.Advance > 0);
        }
        Assert.True(font.TryGetGlyph('中', out var cjk));
        Assert.True(font.TryGetGlyph('a', out var latin));
        Assert.True(cjk.Advance > latin.Advance, "CJK glyphs are wider than Latin ones");
    }

    [Fact]
    public void WithoutFontconfigTheBuiltInFontServesWithOneWarning()
    {
        using var host = new HeadlessHost();
        // The matcher is static and shared with other tests, so it is put back in the finally
        // block even when an assertion fails.
        var saved = Font.Matcher;
        try
        {
            Font.ResetForTests();
            // A matcher that returns null plays the part of a machine where no system font is
            // found.
            Font.Matcher = _ => null;
            using var log = Log.Capture();
            var a = Font.FromSystem();
            var b = Font.FromSystem();
            Assert.True(a.IsBuiltIn && b.IsBuiltIn);
            // Two lookups fail, yet only one warning is allowed.
            Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("[Font] "));
            var gen = new TextGenerator();
            var size = gen.Measure(TextSettings.Defaults("Hello 世界", a, 20f));
            Assert.True(size.x > 0 && size.y > 0);
        }
        finally
        {
            Font.Matcher = saved;
            // Resetting again after the matcher is restored keeps the built-in font chosen here
            // from serving later tests.
            Font.ResetForTests();
        }
    }

    [Fact]
    public void TagsSetColourSizeBoldAndInlineSprites()
    {
        using var host = new HeadlessHost();
        var atlas = new SpriteAtlas("Icons");
        atlas.Add("coin", ShapeSprites.Circle(32));
        var gen = new TextGenerator();
        var s = Settings("a<color=#FF0000>c<size=80>c</size></color><b>d</b><sprite name=\"coin\" color=#00FF00>e");
        s.SpriteAtlas = atlas;
        gen.Generate(s, new Vector2(2000f, 200f));
        // Tags vanish from the plain text, and the sprite leaves one object replacement character
        // (U+FFFC) in its place.
        Assert.Equal("accd\uFFFCe", gen.PlainText);
        var quads = gen.Quads;
        // a, b, c, d (bold draws twice), the sprite, e.
        Assert.Equal(7, quads.Count);
        // The indexes are 0 for a, 1 and 2 for the two c's, 3 and 4 for the bold d, 5 for the
        // sprite and 6 for e.
        Assert.Equal(new Color32(255, 255, 255, 255), quads[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), quads[1].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), quads[2].Color);
        // Size 80 is twice the base size of 40; asking for only 1.8 times leaves room for rounding
        // in the glyph images.
        Assert.True(quads[2].Max.y - quads[2].Min.y > (quads[1].Max.y - quads[1].Min.y) * 1.8f, "size=80 doubles the glyph");
        var sprite = quads[5];
        Assert.True(sprite.IsSprite);
        Assert.Same(atlas.GetSprite("coin")!.Texture, sprite.Texture);
        Assert.Equal(new Color32(0, 255, 0, 255), sprite.Color);
        Assert.Equal(new Color32(255, 255, 255, 255), quads[6].Color); // colour popped

        // Unknown and malformed tags show as text; an unknown sprite warns.
        using var log = Log.Capture();
        gen.Generate(Settings("x<wave>y<color=nope>z<sprite name=\"none\">"), new Vector2(2000f, 200f));
        Assert.Equal("x<wave>y<color=nope>z<sprite name=\"none\">", gen.PlainText);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("none"));
    }

    /// <summary>
    /// Short forms double each digit, so f becomes ff. Eight digits carry alpha, where 80 in hex is
    /// 128, and without it alpha is 255. The named yellow is 255, 235, 4 and not pure yellow.
    /// </summary>
    [Theory]
    [InlineData("#fff", 255, 255, 255, 255)]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#12ab34", 0x12, 0xab, 0x34, 255)]
    [InlineData("yellow", 255, 235, 4, 255)]
    public void ColoursParse(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(TextGenerator.TryParseColor(text, out var c));
        Assert.Equal(new Color32(r, g, b, a), c);
    }

    [Fact]
    public void WrappingBreaksAtSpacesOrBetweenChineseCharactersAndHonoursLineBreaks()
    {
        using var host = new HeadlessHost();
        var gen = new TextGenerator();
        var s = Settings("one two three four five six");
        // Half of the measured single-line width forces at least one break, whatever the font.
        float oneLine = gen.Measure(s).x;
        gen.Generate(s, new Vector2(oneLine * 0.5f, 1000f));
        Assert.True(gen.LineCount >= 2);
        Assert.True(gen.ContentSize.x <= oneLine * 0.5f + 0.01f);

        // There is no space to break at, so a third of the width can be respected only by breaking
        // between characters, giving three lines or more.
        var cjk = Settings("这是一个很长的中文句子没有空格");
        float cjkLine = gen.Measure(cjk).x;
        gen.Generate(cjk, new Vector2(cjkLine / 3f, 1000f));
        Assert.True(gen.LineCount >= 3);

        // A newline character and the br tag each start a line, so two breaks make three lines.
        gen.Generate(Settings("a\nb<br>c"), new Vector2(1000f, 1000f));
        Assert.Equal(3, gen.LineCount);

        // No wrapping: one line, however narrow.
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        gen.Generate(s, new Vector2(10f, 1000f));
        Assert.Equal(1, gen.LineCount);
    }

    /// <summary>
    /// For "Damage + 10 %" the area is as wide as "Damage + 10" plus 2. The percent sign does not
    /// fit, and breaking at the space before it would strand it, so the break must fall earlier and
    /// carry "10 %" down together.
    /// </summary>
    [Theory]
    [InlineData("Damage + 10 %", "Damage + 10")]
    [InlineData("Sale 5 \u2030", "Sale 5")]
    [InlineData("Watch out !", "Watch out")]
    [InlineData("Score (best) :", "Score (best)")]
    public void ASignThatClosesWhatPrecedesItIsNeverWrappedOntoALineOfItsOwn(string text, string fits)
    {
        using var host = new HeadlessHost();
        var gen = new TextGenerator();
        // Room for the words before the sign, not for the sign: the break falls at an earlier space.
        float width = gen.Measure(Settings(fits)).x + 2f;
        gen.Generate(Settings(text), new Vector2(width, 1000f));
        Assert.True(gen.LineCount >= 2, $"{gen.LineCount} line(s)");
        // The sign's glyph (the last, as spaces draw none) and the one before it share a line.
        var quads = gen.Quads;
        // Compares vertical centres. Glyphs on one line differ by less than 20, half the font
        // size, even when one is small, while glyphs on neighbouring lines are further apart.
        static float Middle(TextQuad q) => (q.Min.y + q.Max.y) * 0.5f;
        Assert.True(MathF.Abs(Middle(quads[^1]) - Middle(quads[^2])) < 20f, $"\"{text[^1]}\" sits on a line of its own");
    }

    [Fact]
    public void ALoneSignStaysWithTheNumberItGoesWith()
    {
        using var host = new HeadlessHost();
        var gen = new TextGenerator();
        // Wide enough for "Damage +" but not for the whole number, so a plain break at the last
        // fitting space would leave the plus at the end of the first line.
        float width = gen.Measure(Settings("Damage + 1")).x + 2f;
        gen.Generate(Settings("Damage + 10 %"), new Vector2(width, 1000f));
        // "Damage" / "+ 10 %": the plus (the seventh glyph) opens the second line, beside the number.
        var quads = gen.Quads;
        static float Middle(TextQuad q) => (q.Min.y + q.Max.y) * 0.5f;
        Assert.Equal(2, gen.LineCount);
        // Index 5 is the e of "Damage", 6 the plus and 7 the digit 1, as the space in between has
        // no quad.
        Assert.True(MathF.Abs(Middle(quads[6]) - Middle(quads[7])) < 20f, "the sign ends the first line");
        Assert.True(MathF.Abs(Middle(quads[5]) - Middle(quads[6])) > 20f, "the sign stayed with the word");
    }

    /// <summary>
    /// The two fractions say how much of the free space lies to the left of the text and below it.
    /// Y grows upwards, so the upper anchor has 1 and the lower one 0.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void AlignmentPlacesTheTextInItsArea(TextAnchor anchor, float fx, float fy)
    {
        using var host = new HeadlessHost();
        var gen = new TextGenerator();
        var s = Settings("Hi");
        s.Alignment = anchor;
        var area = new Vector2(1000f, 600f);
        gen.Generate(s, area);
        // Collects the box around all quads, starting from reversed extremes so that the first
        // quad sets every side.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var q in gen.Quads)
        {
            minX = MathF.Min(minX, q.Min.x); maxX = MathF.Max(maxX, q.Max.x);
            minY = MathF.Min(minY, q.Min.y); maxY = MathF.Max(maxY, q.Max.y);
        }
        float cx = (minX + maxX) * 0.5f, cy = (minY + maxY) * 0.5f;
        // The width comes from the glyphs but the height from the layout, because "Hi" does not
        // fill its line. The vertical check therefore allows 15 where the horizontal one allows
        // 10.
        float w = maxX - minX, h = gen.ContentSize.y;
        // The expected centre is the free space times the fraction, plus half the text. For
        // LowerRight that is 1000 - w + w / 2, half a text width from the right edge.
        Assert.InRange(cx, fx * (area.x - w) + w * 0.5f - 10f, fx * (area.x - w) + w * 0.5f + 10f);
        Assert.InRange(cy, fy * (area.y - h) + h * 0.5f - 15f, fy * (area.y - h) + h * 0.5f + 15f);
    }

    [Fact]
    public void OutlineDrawsEightCopiesBehindEachGlyph()
    {
        using var host = new HeadlessHost();
        var gen = new TextGenerator();
        var s = Settings("ab");
        s.OutlineWidth = 2f;
        s.OutlineColor = Color.Black;
        gen.Generate(s, new Vector2(500f, 100f));
        // Two glyphs with eight outline copies each, plus the glyphs themselves, make 2 * 9 = 18.
        Assert.Equal(18, gen.Quads.Count);
        // Outline quads come before the glyphs they belong to, so the list opens with the outline
        // colour and ends with the text colour.
        Assert.Equal(new Color32(0, 0, 0, 255), gen.Quads[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), gen.Quads[^1].Color);
    }

    // Texts whose quads follow the text's colour in every way: plain glyphs and their outlines,
    // colour tags (nested, popped back), bold copies, sprites tinted by the text or by their own
    // colour, and a critical damage number's form.
    [Theory]
    [InlineData("128")]
    [InlineData("a<color=#FF000080>b<color=#00FF00>c</color>d</color>e")]
    [InlineData("<b>x</b>y<sprite name=\"coin\" tint=1><color=red><sprite name=\"coin\" tint=1></color><sprite name=\"coin\" color=#0000FF>")]
    [InlineData("<size=1><color=#FFC500>37<sprite name=\"coin\" color=#FF9100>")]
    [InlineData("one<br>two <b>three</b>")]
    public void ANewColourRetintsTheLaidOutTextAsLayingItOutInThatColourWould(string text)
    {
        using var host = new HeadlessHost();
        var atlas = new SpriteAtlas("Icons");
        atlas.Add("coin", ShapeSprites.Circle(32));
        var s = Settings(text);
        s.SpriteAtlas = atlas;
        s.Color = new Color(1f, 1f, 1f, 1f);
        s.OutlineWidth = 2f;
        s.OutlineColor = new Color(0.1f, 0.12f, 0.18f, 0.9f);
        var area = new Vector2(2000f, 400f);
        var kept = new TextGenerator();
        // Laid out once and afterwards only retinted, while the other generator lays the text out
        // anew for every colour. The two must then agree quad by quad.
        kept.Generate(s, area);
        var fresh = new TextGenerator();
        // A fade to nothing, a change of hue, and back to the first colour.
        foreach (var color in new[] { new Color(1f, 1f, 1f, 0.73f), new Color(1f, 1f, 1f, 0.004f), new Color(1f, 1f, 1f, 0f),
                     new Color(0.2f, 0.9f, 0.4f, 0.5f), new Color(1f, 1f, 1f, 1f) })
        {
            // The sequence passes through alpha 0 and returns to full white. Scaling the current
            // quad colours could not recover from that, so Retint has to work from what the layout
            // recorded. Alpha 0.004 is about 1 of 255, where a rounding difference would show.
            kept.Retint(color);
            s.Color = color;
            fresh.Generate(s, area);
            Assert.Equal(fresh.Quads.Count, kept.Quads.Count);
            for (int i = 0; i < fresh.Quads.Count; i++)
            {
                Assert.Equal(fresh.Quads[i].Color, kept.Quads[i].Color);
                Assert.Equal(fresh.Quads[i].Min, kept.Quads[i].Min);
                Assert.Same(fresh.Quads[i].Texture, kept.Quads[i].Texture);
            }
        }
    }

    // The forms of an inline sprite's tag: the name bare, quoted either way or left unclosed, its own
    // colour or the text's; a tag without a name, or with a word that is no setting, shows as text.
    [Theory]
    [InlineData("<sprite=\"coin\">", true, "#FFFFFF")]
    [InlineData("<sprite name='coin' color=#00FF00>", true, "#00FF00")]
    [InlineData("<sprite name=coin tint=1>", true, "#FF0000")]
    [InlineData("<sprite  name = \"coin\"  tint=0 >", true, "#FFFFFF")]
    [InlineData("<sprite name=\"coin>", true, "#FFFFFF")]
    [InlineData("<sprite tint=1>", false, null)]
    [InlineData("<sprite name=\"\">", false, null)]
    [InlineData("<sprite name=\"coin\" bold>", false, null)]
    [InlineData("<sprite name=\"coin\" color=#zz>", false, null)]
    public void ASpriteTagNamesItsSpriteInAnyOfItsForms(string tag, bool sprite, string? color)
    {
        using var host = new HeadlessHost();
        var atlas = new SpriteAtlas("Icons");
        atlas.Add("coin", ShapeSprites.Circle(32));
        var gen = new TextGenerator();
        // The red around the tag tells the sources of colour apart: a sprite that follows the text
        // turns red, one with its own colour keeps that, and one with neither stays white.
        var s = Settings("<color=#FF0000>" + tag + "</color>");
        s.SpriteAtlas = atlas;
        gen.Generate(s, new Vector2(4000f, 200f));
        Assert.Equal(sprite, gen.Quads.Exists(q => q.IsSprite));
        // A rejected tag must appear in the plain text unchanged, while the valid colour tags
        // around it are still consumed.
        if (sprite)
        {
            Assert.True(TextGenerator.TryParseColor(color, out var expected));
            Assert.Equal(expected, gen.Quads.Find(q => q.IsSprite).Color);
        }
        else Assert.Equal(tag, gen.PlainText);
    }
}
