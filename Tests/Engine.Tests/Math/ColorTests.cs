/*
 * Pins down Color and Color32: hue, saturation and value in both directions, rounding to bytes,
 * linear and gamma space, and blending. Results that pass through inexact arithmetic go through
 * MathAssert.Near.
 */
using Engine;

namespace Engine.Tests.Math;

public class ColorTests
{
    /// <summary>
    /// Hue is a fraction of a full turn. For (0.2, 0.4, 0.3) the largest channel is 0.4 and the
    /// spread 0.2, so saturation is 0.2 / 0.4 = 0.5 and hue (2 + 0.1 / 0.2) / 6 = 0.41667. Greys
    /// and black have no hue and give 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0.2f, 0.4f, 0.3f, 0.41666667f, 0.5f, 0.4f)]
    [InlineData(0.9f, 0.1f, 0.3f, 0.9583333f, 0.8888889f, 0.9f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void HsvRoundTrips(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out float oh, out float os, out float ov);
        MathAssert.Near(h, oh, 1e-5f);
        MathAssert.Near(s, os, 1e-5f);
        MathAssert.Near(v, ov, 1e-5f);
        Color back = Color.HSVToRGB(oh, os, ov);
        Assert.True(back == new Color(r, g, b), back.ToString("F5"));
    }

    [Fact]
    public void HsvWrapsHueAndClampsOnlyWithoutHdr()
    {
        Assert.True(Color.HSVToRGB(1f, 1f, 1f) == Color.Red);
        // Whole turns drop out: 2 1/3 turns are the same green as 1/3.
        Assert.True(Color.HSVToRGB(1f / 3f + 2f, 1f, 1f) == Color.Green);
        Assert.True(Color.HSVToRGB(0f, 1f, 2f, true) == new Color(2f, 0f, 0f));
        Assert.True(Color.HSVToRGB(0f, 1f, 2f, false) == Color.Red);
    }

    [Fact]
    public void Color32ConversionRoundsAndClamps()
    {
        // All 256 byte values must survive the way to float and back.
        for (int i = 0; i < 256; i++)
        {
            Color32 c32 = new((byte)i, (byte)(255 - i), (byte)(i / 2), 255);
            Color c = c32;
            Assert.Equal(c32, (Color32)c);
        }
        Color32 clamped = new Color(1.5f, -0.2f, 0.5f, 1f);
        Assert.Equal(new Color32(255, 0, 128, 255), clamped);
        // Half of 255 is 127.5 and rounds up to 128. The factor 7 in the next line is clamped to 1
        // and gives the end colour.
        Assert.Equal(new Color32(128, 64, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 128, 0, 255), 0.5f));
        Assert.Equal(new Color32(255, 128, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 128, 0, 255), 7f));
    }

    [Fact]
    public void LinearGammaAndHelpers()
    {
        Color c = new(0.5f, 0.2f, 1f, 0.3f);
        Assert.True(c.Linear.Gamma == c);
        // Alpha is not a light intensity and stays as it is in linear space.
        Assert.Equal(0.3f, c.Linear.a);
        MathAssert.Near(0.21404f, c.Linear.r, 1e-4f);
        Assert.Equal(1f, c.MaxColorComponent);
        MathAssert.Near(0.299f * 0.5f + 0.587f * 0.2f + 0.114f, c.Grayscale);
        Assert.True(Color.Lerp(Color.Black, Color.White, 0.25f) == new Color(0.25f, 0.25f, 0.25f));
        Assert.True(Color.LerpUnclamped(Color.Black, Color.White, 2f) == new Color(2f, 2f, 2f));
        Vector4 v = c;
        Assert.Equal(new Vector4(0.5f, 0.2f, 1f, 0.3f), v);
        Assert.Equal("(0.50, 0.20, 1.00, 0.30)", c.ToString());
    }
}
