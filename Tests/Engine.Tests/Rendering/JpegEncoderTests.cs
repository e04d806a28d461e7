/*
 * Encodes a small colour gradient with a hard edge in blue, decodes it again and compares the two
 * pixel by pixel, allowing a small mean error because JPEG is lossy.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class JpegEncoderTests
{
    [Fact]
    public void AnEncodedImageDecodesCloseToTheOriginal()
    {
        using var host = new HeadlessHost();
        var image = new Texture2D(37, 21); // sizes that are not multiples of 8
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                image.SetPixel(x, y, new Color(x / 36f, y / 20f, x < 18 ? 0.8f : 0.1f, 1f));
        var jpeg = image.EncodeToJPG();
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, jpeg[..4]);

        // The starting size does not matter, as LoadImage resizes the texture to the picture.
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(jpeg), "the JPEG does not decode");
        Assert.Equal((37, 21), (decoded.Width, decoded.Height));
        double error = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                Color32 a = image.GetPixel32(x, y), b = decoded.GetPixel32(x, y);
                error += System.Math.Abs(a.r - b.r) + System.Math.Abs(a.g - b.g) + System.Math.Abs(a.b - b.b);
            }
        // The mean is taken over 37 * 21 * 3 = 2331 channel values on the 0 to 255 scale; alpha is
        // left out.
        Assert.True(error / (image.Width * image.Height * 3) < 8, $"mean error {error / (image.Width * image.Height * 3):F1}");
    }
}
