/// <summary>
/// Helpers on arrays and on two-dimensional float grids indexed [x, y]: filling, shuffling, sums
/// and norms, element-wise products, in-place scaling, windows around a point and 3x3-style
/// convolution (a correlation: the kernel is not mirrored).
/// </summary>
public static class ArrayExtensions
{
    public enum ConvolutionMethod { ZeroOutOfBounds = 0 }

    public static void Fill<T>(this T[] array, T value)
    {
        for (int i = 0; i < array.Length; i++) array[i] = value;
    }

    public static void Populate<T>(this T[] array, T value) => Fill(array, value);

    /// <summary>Shuffles in place from the global random source, into one cycle through all positions.</summary>
    public static void Shuffle<T>(this T[] array)
    {
        for (int i = array.Length - 1; i >= 1; i--)
        {
            int k = RandomSource.Range(0, i);
            (array[k], array[i]) = (array[i], array[k]);
        }
    }

    public static float Sum(this float[] array)
    {
        float sum = 0f;
        for (int i = 0; i < array.Length; i++) sum += array[i];
        return sum;
    }

    public static double Sum(this double[] array)
    {
        double sum = 0d;
        for (int i = 0; i < array.Length; i++) sum += array[i];
        return sum;
    }

    public static int Sum(this int[] array)
    {
        int sum = 0;
        for (int i = 0; i < array.Length; i++) sum = unchecked(sum + array[i]);
        return sum;
    }

    public static float Norm(this float[] array)
    {
        float sum = 0f;
        for (int i = 0; i < array.Length; i++) sum += array[i] * array[i];
        return MathF.Sqrt(sum);
    }

    /// <summary>Divides res[i] by the norm of a, for every index of a; pass a itself to normalise it.</summary>
    public static void Normalize(this float[] a, ref float[] res)
    {
        // Taken once: with res being a, the norm would change under the loop.
        float norm = a.Norm();
        for (int i = 0; i < a.Length; i++) res[i] = res[i] / norm;
    }

    public static float[,] HadamardProduct(this float[,] a1, float[,] a2)
    {
        int w = a1.GetLength(0), h = a1.GetLength(1);
        var result = new float[w, h];
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++) result[i, j] = a1[i, j] * a2[i, j];
        return result;
    }

    public static void DivideInPlace(this float[,] grid, float f)
    {
        if (f == 0f) throw new DivideByZeroException("A grid cannot be divided by 0.");
        int w = grid.GetLength(0), h = grid.GetLength(1);
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++) grid[i, j] /= f;
    }

    public static void MultiplyInPlace(this float[,] grid, float f)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++) grid[i, j] *= f;
    }

    public static bool IsSquare(this float[,] grid) => grid.GetLength(0) == grid.GetLength(1);

    public static float[,] Transpose(this float[,] grid)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);
        var result = new float[h, w];
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++) result[j, i] = grid[i, j];
        return result;
    }

    public static float[,] ComputeWindowCenteredAtPoint(this float[,] grid, int windowWidth, int windowHeight, int x, int y)
    {
        var window = new float[windowWidth, windowHeight];
        int hx = windowWidth / 2, hy = windowHeight / 2;
        for (int i = -hx; i <= hx; i++)
            for (int j = 0; j <= 2 * hy; j++) window[hx + i, j] = grid[x + i, y + j - hy];
        return window;
    }

    public static void SetWindowValuesCenteredAtPoint(this float[,] grid, float[,] window, int x, int y)
    {
        int hx = window.GetLength(0) / 2, hy = window.GetLength(1) / 2;
        for (int i = -hx; i <= hx; i++)
            for (int j = 0; j <= 2 * hy; j++) grid[x + i, y + j - hy] = window[hx + i, j];
    }

    public static bool IsPointInsideEnough(this float[,] grid, int x, int y, int xDistance, int yDistance) =>
        xDistance <= x && x < grid.GetLength(0) - xDistance && yDistance <= y && y < grid.GetLength(1) - yDistance;

    /// <summary>The kernel applied at one point; 0 where the kernel would reach outside the grid.</summary>
    public static float Convolute(this float[,] grid, float[,] kernel, ConvolutionMethod method, int x, int y)
    {
        int hx = kernel.GetLength(0) / 2, hy = kernel.GetLength(1) / 2;
        if (method != ConvolutionMethod.ZeroOutOfBounds) return 0f;
        if (x < hx || y < hy || x >= grid.GetLength(0) - hx || y >= grid.GetLength(1) - hy) return 0f;
        float sum = 0f;
        for (int i = -hx; i <= hx; i++)
            for (int j = 0; j <= 2 * hy; j++) sum += grid[x + i, y + j - hy] * kernel[hx + i, j];
        return sum;
    }

    /// <summary>The kernel applied at every point into res, which has the grid's size.</summary>
    public static void Convolute(this float[,] grid, float[,] kernel, ConvolutionMethod method, ref float[,] res)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++) res[i, j] = Convolute(grid, kernel, method, i, j);
    }
}
