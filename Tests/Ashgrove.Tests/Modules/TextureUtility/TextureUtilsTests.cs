/*
 * Checks the texture helpers on tiny textures whose right answers can be counted by hand. Opaque
 * builds the all-white textures of the border tests, which compare a per-pixel mask with an
 * ordered list of border pixels. The other tests feed ramps and black-to-white steps to the Sobel
 * and intensity helpers and read the results from out parameters or return values.
 */
using Ashgrove.TextureUtility;

namespace Ashgrove.Tests.Modules.TextureTools;

public class TextureUtilsTests
{
    private static Texture2D Opaque(int w, int h)
    {
        var t = new Texture2D(w, h);
        t.Fill(Color.White);
        return t;
    }

    [Fact]
    public void AOnePixelShapeIsItsOwnBorder()
    {
        var t = Opaque(1, 1);
        Assert.Equal(new[] { new Vector2Int(0, 0) }, TextureUtils.GetBorderPixels(t));
        TextureUtils.GetTextureBordersAsMask(t, out var mask);
        Assert.True(mask[0, 0]);
    }

    [Fact]
    public void AnOpaqueSquaresMaskIsItsEdgeAndHalfTransparencyCountsAsAHole()
    {
        var t = Opaque(5, 5);
        TextureUtils.GetTextureBordersAsMask(t, out var mask);
        int marked = 0;
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                if (mask[x, y])
                {
                    marked++;
                    Assert.True(x == 0 || y == 0 || x == 4 || y == 4, $"({x}, {y}) is inside");
                }
        // Of the 25 pixels, 3×3 = 9 lie inside, which leaves 16 on the edge.
        Assert.Equal(16, marked);
        Assert.Equal(16, TextureUtils.GetBorderPixels(t).Count);

        t.SetPixel(2, 2, new Color(1, 1, 1, 0.5f));
        TextureUtils.GetTextureBordersAsMask(t, out mask);
        Assert.True(mask[1, 1]);  // a diagonal neighbour of the half-transparent pixel
        Assert.False(mask[2, 1]); // only its straight neighbour
        Assert.False(mask[2, 2]); // the pixel itself has only opaque diagonals and lies inside
        // The list treats a hole differently from the mask: it gains the whole 3×3 block around
        // (2, 2), the half-transparent pixel included.
        var border = TextureUtils.GetBorderPixels(t);
        Assert.Equal(16 + 9, border.Count);
        Assert.Equal(new Vector2Int(0, 0), border[0]);
        Assert.Equal(new Vector2Int(1, 0), border[1]); // rows in order, x increasing
    }

    [Fact]
    public void SobelOfARampAlongTheSecondIndex()
    {
        var grid = new float[5, 5];
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++) grid[x, y] = y;
        // The Sobel weights 1, 2, 1 add up to 4 and the cells on either side differ by 2, so the
        // result is 4 × 2 = 8. It lands in gx because gx follows the second index.
        TextureUtils.ComputeSobelDerivativeAtPixel(grid, 2, 2, out float gx, out float gy);
        Assert.Equal(8f, gx);
        Assert.Equal(0f, gy);
        Assert.Equal(8f, TextureUtils.ComputeSobelDerivativeAtPixel(grid, 1, 3));
        // Cells on the rim lack a full 3×3 neighbourhood and give 0.
        TextureUtils.ComputeSobelDerivativeAtPixel(grid, 0, 2, out gx, out gy);
        Assert.Equal((0f, 0f), (gx, gy));
        Assert.Equal(0f, TextureUtils.ComputeSobelDerivativeAtPixel(grid, 2, 4));
    }

    [Fact]
    public void TextureGradientsAndIntensities()
    {
        var t = new Texture2D(4, 3);
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 3; y++) t.SetPixel(x, y, x >= 2 ? Color.White : Color.Black);
        TextureUtils.ComputeIntensityFromTexture(t, out var grey);
        Assert.Equal(4, grey.GetLength(0));
        Assert.Equal(1f, grey[3, 0], 3);
        TextureUtils.ComputeTextureGradient(t, out var gradient);
        Assert.True(gradient[1, 1] > 3f && gradient[2, 1] > 3f);
        Assert.Equal(0f, gradient[0, 1]);
        TextureUtils.ComputeChannelIntensityFromTexture(t, TextureUtils.Channel.A, out float[] alpha);
        Assert.All(alpha, a => Assert.Equal(1f, a));
        // The block is indexed from the rectangle's corner, so block[0, 0] is the white pixel (2,
        // 1) and not the black (0, 0).
        TextureUtils.ComputeIntensityFromTexture(t, out var block, new Rect(2, 1, 2, 2));
        Assert.Equal(1f, block[0, 0], 3);

        TextureUtils.FillTextureWithColor(ref t, TextureUtils.ColorWhiteAlpha0, true);
        Assert.Equal(new Color32(255, 255, 255, 0), t.GetPixel32(1, 1));
    }
}
