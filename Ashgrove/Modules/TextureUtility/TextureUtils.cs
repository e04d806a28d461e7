/*
 * Reads textures into float grids indexed [x, y] and derives borders and gradients from them. The
 * pixel array is row by row, so (x, y) sits at x + y * width throughout. The gradient methods
 * first build a grey or single-channel grid, then Gradient asks for the Sobel magnitude at each
 * point, which takes a 3x3 window and applies both masks through ArrayExtensions. The two border
 * methods work on alpha directly and differ in the neighbours they count and in how they treat
 * transparent pixels.
 */
namespace Ashgrove.TextureUtility;

/// <summary>
/// Textures as grids of grey values or of one channel, one-colour fills, the border pixels of an
/// opaque shape, and Sobel derivatives and gradient magnitudes.
/// </summary>
public static class TextureUtils
{
    /// <summary>
    /// The numbers are used directly as the index into a Color, so they must keep matching its
    /// component order.
    /// </summary>
    public enum Channel { R = 0, G = 1, B = 2, A = 3 }

    public static readonly Color ColorBlackAlpha0 = new(0f, 0f, 0f, 0f);
    public static readonly Color ColorWhiteAlpha0 = new(1f, 1f, 1f, 0f);

    private static readonly float[,] c_HorizontalSobelMask = { { -1, 0, 1 }, { -2, 0, 2 }, { -1, 0, 1 } };
    private static readonly float[,] c_VerticalSobelMask = { { -1, -2, -1 }, { 0, 0, 0 }, { 1, 2, 1 } };

    /// <summary>
    /// A weighted sum whose weights add up to 1, so white stays 1 and black 0; alpha is ignored.
    /// </summary>
    private static float Grey(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    public static void ComputeIntensityFromTexture(Texture2D texture, out float[,] grid)
    {
        var pixels = texture.GetPixels();
        int w = texture.Width, h = texture.Height;
        grid = new float[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) grid[x, y] = Grey(pixels[x + y * w]);
    }

    /// <summary>Grey values of the block at the rectangle's x, y with its width and height.</summary>
    public static void ComputeIntensityFromTexture(Texture2D texture, out float[,] grid, Rect rectangle)
    {
        // The casts drop fractions, so a rectangle at 1.9 starts at pixel 1. The grid starts at
        // [0, 0] whatever the rectangle's position, and the block is not clipped to the texture.
        int x0 = (int)rectangle.X, y0 = (int)rectangle.Y, w = (int)rectangle.Width, h = (int)rectangle.Height;
        grid = new float[w, h];
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++) grid[i, j] = Grey(texture.GetPixel(x0 + i, y0 + j));
    }

    public static void ComputeChannelIntensityFromTexture(Texture2D texture, Channel channel, out float[,] grid)
    {
        var pixels = texture.GetPixels();
        int w = texture.Width, h = texture.Height;
        grid = new float[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) grid[x, y] = pixels[x + y * w][(int)channel];
    }

    /// <summary>
    /// The flat variant keeps the pixel array's own order, with (x, y) at x + y * width.
    /// </summary>
    public static void ComputeChannelIntensityFromTexture(Texture2D texture, Channel channel, out float[] array)
    {
        var pixels = texture.GetPixels();
        array = new float[pixels.Length];
        for (int i = 0; i < pixels.Length; i++) array[i] = pixels[i][(int)channel];
    }

    public static void FillTextureWithColor(ref Texture2D texture, Color color, bool apply)
    {
        texture.Fill(color);
        // With apply false, the call to Apply is left to the caller, who can make further edits
        // first.
        if (apply) texture.Apply();
    }

    /// <summary>Marks the opaque shape's border: pixels with a partly transparent diagonal neighbour, and opaque pixels on the texture's edge.</summary>
    public static void GetTextureBordersAsMask(Texture2D texture, out bool[,] mask)
    {
        int w = texture.Width, h = texture.Height;
        var pixels = texture.GetPixels();
        mask = new bool[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Any alpha above 0 makes a pixel a candidate; its own alpha plays no further
                // part.
                if (!(pixels[x + y * w].a > 0f)) continue;
                // k counts the diagonal neighbours inside the texture, s the fully opaque ones
                // among them.
                int k = 0, s = 0;
                for (int dy = -1; dy <= 1; dy += 2)
                    for (int dx = -1; dx <= 1; dx += 2)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        k++;
                        // The cast turns an alpha of 0.99 into 0, so only full opacity counts.
                        s += (int)pixels[nx + ny * w].a;
                    }
                // Away from the edge k is 4: s of 4 is interior and stays unmarked, 1 to 3 marks a
                // border, and 0 leaves the pixel unmarked as having no opaque diagonal neighbour.
                // With all neighbours opaque, only a pixel on the texture's edge is marked.
                mask[x, y] = s == k ? IsEdge(x, y, w, h) : s > 0;
            }
    }

    /// <summary>Every pixel whose 3x3 block (itself included) is not fully opaque, or that lies on the edge; rows in order.</summary>
    public static List<Vector2Int> GetBorderPixels(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var pixels = texture.GetPixels();
        var result = new List<Vector2Int>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Here the pixel itself counts too, so k is 9 away from the edge and 4 in a corner
                // of a texture at least 2x2.
                int k = 0, s = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        k++;
                        s += (int)pixels[nx + ny * w].a;
                    }
                // No test of the pixel's own alpha comes first, so a fully transparent pixel is
                // listed as well: its s falls short of k.
                if (s != k || IsEdge(x, y, w, h)) result.Add(new Vector2Int(x, y));
            }
        return result;
    }

    private static bool IsEdge(int x, int y, int w, int h) => x == 0 || y == 0 || x == w - 1 || y == h - 1;

    public static void ComputeSobelDerivativeAtPixel(float[,] grid, int x, int y, out float gx, out float gy)
    {
        gx = gy = 0f;
        // On the outer ring the 3x3 window would reach outside the grid, so both results stay 0
        // there.
        if (x == 0 || y == 0 || x == grid.GetLength(0) - 1 || y == grid.GetLength(1) - 1) return;
        var window = grid.ComputeWindowCenteredAtPoint(3, 3, x, y);
        // In a 3x3 window (1, 1) is the only point where the mask fits; any other would return 0.
        gx = window.Convolute(c_HorizontalSobelMask, ArrayExtensions.ConvolutionMethod.ZeroOutOfBounds, 1, 1);
        gy = window.Convolute(c_VerticalSobelMask, ArrayExtensions.ConvolutionMethod.ZeroOutOfBounds, 1, 1);
    }

    /// <summary>
    /// The length of the two-part derivative, not normalised: with three cells along one side of
    /// the window at 1 and the rest at 0, one part is 4 or -4, the other 0, and the result 4.
    /// </summary>
    public static float ComputeSobelDerivativeAtPixel(float[,] grid, int x, int y)
    {
        ComputeSobelDerivativeAtPixel(grid, x, y, out float gx, out float gy);
        return MathF.Sqrt(gx * gx + gy * gy);
    }

    public static void ComputeTextureGradient(Texture2D texture, out float[,] grid)
    {
        ComputeIntensityFromTexture(texture, out var intensity);
        grid = Gradient(intensity);
    }

    public static void ComputeTextureChannelGradient(Texture2D texture, Channel channel, out float[,] grid)
    {
        ComputeChannelIntensityFromTexture(texture, channel, out float[,] values);
        grid = Gradient(values);
    }

    /// <summary>
    /// The result has the input's size, with an outer ring of zeros from the edge rule of the Sobel
    /// step. Each point allocates its own small window, so the cost grows with the pixel count.
    /// </summary>
    private static float[,] Gradient(float[,] values)
    {
        int w = values.GetLength(0), h = values.GetLength(1);
        var grid = new float[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++) grid[x, y] = ComputeSobelDerivativeAtPixel(values, x, y);
        return grid;
    }
}
