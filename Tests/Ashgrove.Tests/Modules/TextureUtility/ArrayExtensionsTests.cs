/*
 * Checks the array extension methods for convolution, windows, element-wise arithmetic, sums and
 * shuffling. The grid tests fill each cell with x * 10 + y, so a value tells which cell it came
 * from and expected results can be worked out by hand. GridFill supplies the uniform kernel that
 * turns a convolution into a plain sum.
 */
namespace Ashgrove.Tests.Modules.TextureTools;

public class ArrayExtensionsTests
{
    [Fact]
    public void ConvolutionIsZeroAtTheBorderAndTheFullSumOneStepIn()
    {
        var grid = new float[4, 4];
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++) grid[x, y] = x * 10 + y;
        var kernel = new float[3, 3];
        // With all weights 1 the result is nine times the centre value, as the neighbours average
        // out to it: 9 * 11 = 99 around (1, 1).
        kernel.Fill2D(1f);
        Assert.Equal(0f, grid.Convolute(kernel, ArrayExtensions.ConvolutionMethod.ZeroOutOfBounds, 0, 1));
        Assert.Equal(0f, grid.Convolute(kernel, ArrayExtensions.ConvolutionMethod.ZeroOutOfBounds, 3, 1));
        // Around (1, 1): x 0..2, y 0..2.
        Assert.Equal(9f * 11f, grid.Convolute(kernel, ArrayExtensions.ConvolutionMethod.ZeroOutOfBounds, 1, 1));

        var res = new float[4, 4];
        grid.Convolute(kernel, ArrayExtensions.ConvolutionMethod.ZeroOutOfBounds, ref res);
        Assert.Equal(9f * 22f, res[2, 2]);
        Assert.Equal(0f, res[0, 0]);
        // A margin of 1 around (1, 2) covers x 0..2 and y 1..3, inside the 4 by 4 grid; around (3,
        // 2) it would need x = 4.
        Assert.True(grid.IsPointInsideEnough(1, 2, 1, 1));
        Assert.False(grid.IsPointInsideEnough(3, 2, 1, 1));
    }

    [Fact]
    public void WindowsAreCutOutAndWrittenBack()
    {
        var grid = new float[5, 5];
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++) grid[x, y] = x * 10 + y;
        // A 3 by 3 window centred on (2, 2) covers 1..3 on both axes, so its corners are 11 and
        // 33.
        var window = grid.ComputeWindowCenteredAtPoint(3, 3, 2, 2);
        Assert.Equal(11f, window[0, 0]);
        Assert.Equal(33f, window[2, 2]);
        window.MultiplyInPlace(2f);
        var target = new float[5, 5];
        target.SetWindowValuesCenteredAtPoint(window, 2, 2);
        Assert.Equal(66f, target[3, 3]);
        Assert.Equal(0f, target[4, 4]);
        // Centred on x = 0 the window would need x = -1; it throws and is not cut short.
        Assert.Throws<IndexOutOfRangeException>(() => grid.ComputeWindowCenteredAtPoint(3, 3, 0, 2));
    }

    [Fact]
    public void GridArithmetic()
    {
        var a = new float[,] { { 1, 2, 3 }, { 4, 5, 6 } };
        var t = a.Transpose();
        Assert.Equal(3, t.GetLength(0));
        Assert.Equal(6f, t[2, 1]);
        Assert.False(a.IsSquare());
        Assert.Equal(25f, a.HadamardProduct(a)[1, 1]);
        a.DivideInPlace(2f);
        Assert.Equal(3f, a[1, 2]);
        // Float division by zero would quietly give infinity, so the method has to throw by
        // itself. The last cell still holds 3 afterwards.
        Assert.Throws<DivideByZeroException>(() => a.DivideInPlace(0f));
        Assert.Equal(3f, a[1, 2]);
    }

    [Fact]
    public void SumsNormsAndNormalising()
    {
        var v = new float[] { 3, 4 };
        Assert.Equal(5f, v.Norm());
        // Source and destination are the same array, so normalising must work in place: 3 / 5 and
        // 4 / 5.
        v.Normalize(ref v);
        Assert.Equal(0.6f, v[0], 5);
        Assert.Equal(0.8f, v[1], 5);
        // The integer sum wraps around on overflow, unlike LINQ's Sum, which throws.
        Assert.Equal(int.MinValue, new[] { int.MaxValue, 1 }.Sum());
        Assert.Equal(1.5, new[] { 1.0, 0.5 }.Sum());
        var filled = new int[3];
        filled.Populate(7);
        Assert.Equal(new[] { 7, 7, 7 }, filled);
    }

    [Fact]
    public void ShuffleMakesOneCycleThroughEveryPosition()
    {
        using var host = new HeadlessHost();
        RandomSource.InitState(42);
        var a = Enumerable.Range(0, 12).ToArray();
        a.Shuffle();
        // Being a permutation is checked first, because the walk below is only sure to return to 0
        // if no value repeats.
        Assert.Equal(Enumerable.Range(0, 12), a.OrderBy(x => x));
        // Following where each element went visits all twelve before coming back.
        int steps = 0, at = 0;
        // A shuffle that left element 0 in place would stop after 1 step, and one with several
        // cycles before 12.
        do { at = a[at]; steps++; } while (at != 0);
        Assert.Equal(12, steps);
    }
}

internal static class GridFill
{
    public static void Fill2D(this float[,] grid, float value)
    {
        for (int i = 0; i < grid.GetLength(0); i++)
            for (int j = 0; j < grid.GetLength(1); j++) grid[i, j] = value;
    }
}
