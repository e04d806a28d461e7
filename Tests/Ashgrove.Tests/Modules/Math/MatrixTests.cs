/*
 * Checks the matrix types, the equation solver and the integer rectangle against small cases
 * worked out by hand. M builds a general matrix from an array and Equal compares shape and
 * elements; the fixed-size Matrix2 and Matrix3 are built directly.
 */
using Ashgrove.Math;

namespace Ashgrove.Tests.Modules.Math;

public sealed class MatrixTests
{
    private static Matrix M(float[,] values) => new(values.GetLength(0), values.GetLength(1), values);

    /// <summary>
    /// Shapes are compared first, so a wrong size fails clearly instead of as an index error.
    /// Elements need to match to five decimals only.
    /// </summary>
    private static void Equal(float[,] expected, Matrix actual)
    {
        Assert.Equal((expected.GetLength(0), expected.GetLength(1)), (actual.RowCount, actual.ColumnCount));
        for (int i = 0; i < actual.RowCount; i++)
            for (int j = 0; j < actual.ColumnCount; j++) Assert.Equal(expected[i, j], actual[i, j], 5);
    }

    /// <summary>
    /// The last column is the right-hand side. The first system is 2x + 4y = 2 and x + 3y = 2,
    /// giving x = -1 and y = 1. The second contradicts itself and yields zeros with no solution.
    /// The third has fewer equations than unknowns, so the free one is set to 0. The fourth starts
    /// with a zero pivot and needs its rows swapped.
    /// </summary>
    public static TheoryData<float[,], bool, float[]> Systems => new()
    {
        { new float[,] { { 2, 4, 2 }, { 1, 3, 2 } }, true, new float[] { -1, 1 } },
        { new float[,] { { 1, 1, 1 }, { 1, 1, 2 } }, false, new float[] { 0, 0 } },
        { new float[,] { { 1, 1, 2 } }, true, new float[] { 2, 0 } },
        { new float[,] { { 0, 2, 4 }, { 3, 0, 3 } }, true, new float[] { 1, 2 } },
        { new float[,] { { 1, 2, 3, 14 }, { 2, 1, 1, 7 }, { 3, 3, 1, 12 } }, true, new float[] { 1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void LinearSystems(float[,] augmented, bool solvable, float[] expected)
    {
        var m = M(augmented);
        EquationSolver.SolveLinearSystem(m, out bool hasSolution, out var solution);
        Assert.Equal(solvable, hasSolution);
        Assert.Equal(expected.Length, solution.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], solution[i], 4);
        Assert.Equal(augmented[0, 0], m[0, 0]); // the copy was reduced, not m
    }

    /// <summary>
    /// Unlike SolveLinearSystem, this reduces the matrix it is called on. Row one halved is (1, 2,
    /// 1), taking it from row two leaves (0, 1, 1), and clearing above that gives (1, 0, -1). The
    /// first pivot value, 2, is the one from before scaling.
    /// </summary>
    [Fact]
    public void EliminationGivesPivotsAndReducedRows()
    {
        var m = M(new float[,] { { 2, 4, 2 }, { 1, 3, 2 } });
        m.ApplyGaussianElimination(out var pivots, out var values);
        Assert.Equal(new[] { 0, 1 }, pivots);
        Assert.Equal(2f, values[0]);
        Equal(new float[,] { { 1, 0, -1 }, { 0, 1, 1 } }, m);
    }

    /// <summary>
    /// The discriminants are 1, 0 and -4: two roots in ascending order, a double root listed once,
    /// and an empty array rather than NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, -3f, 2f, new float[] { 1, 2 })]
    [InlineData(1f, 2f, 1f, new float[] { -1 })]
    [InlineData(1f, 0f, 1f, new float[0])]
    public void Quadratics(float a, float b, float c, float[] roots)
    {
        EquationSolver.SolveSecondDegree(a, b, c, out var solves);
        Assert.Equal(roots, solves);
    }

    [Fact]
    public void TwoByTwoAnalysis()
    {
        var m = new Matrix2(new float[,] { { 2, 1 }, { 1, 2 } });
        Assert.Equal(new[] { 1f, 3f }, m.EigenValues());
        Assert.Equal(3f, m.Determinant());
        m.Inverse(out var inverse);
        Equal(new[,] { { 2f / 3, -1f / 3 }, { -1f / 3, 2f / 3 } }, inverse!);
        // Inverse reports a matrix it cannot invert by returning null, so callers have to check
        // the result.
        Assert.Null(Matrix2.Inverse(new Matrix2(1f)));
        Assert.Equal(new Vector2(4, 5), m * new Vector2(1, 2));
        Assert.Throws<NotImplementedException>(() => new Matrix(4).Determinant());
        Assert.Throws<NotImplementedException>(() => new Matrix3().EigenValues());
    }

    /// <summary>
    /// Trace adds up all elements, not just the diagonal: for rows (1, 2) and (3, 4) it gives 10,
    /// where the diagonal alone would give 5.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 2, 3, 4 }, 2, 10f)]
    [InlineData(new float[] { 1, 2, 3, 4, 5, 6 }, 2, 21f)]
    [InlineData(new float[0], 0, 0f)]
    public void TraceSumsEveryElement(float[] elements, int rows, float trace)
    {
        // An empty matrix has no rows to divide by; the fill loop below then never runs either.
        int columns = rows == 0 ? 0 : elements.Length / rows;
        var m = new Matrix(rows, columns);
        for (int i = 0; i < elements.Length; i++) m[i / columns, i % columns] = elements[i];
        Assert.Equal(trace, m.Trace());
    }

    [Fact]
    public void ThreeByThreeInverseAndDeterminant()
    {
        var m = new Matrix3(new float[,] { { 2, 0, 1 }, { 1, 3, 2 }, { 1, 1, 2 } });
        Assert.Equal(6f, m.Determinant(), 5);
        m.Inverse(out var inverse);
        // Multiplying back to the identity checks the inverse without writing out its fractions.
        Equal(new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } }, (Matrix)m * inverse!);
        Assert.Null(Matrix3.Inverse(new Matrix3(2f)));
    }

    [Fact]
    public void EulerAngles()
    {
        Equal(Matrix3.identity.GetArray(), Matrix3.CreateFromEulerAnglesRad(0, 0, 0));
        // One rotation has two sets of angles, and both are returned: for the identity, all zeros
        // and half turns about all three axes.
        var solutions = Matrix3.identity.GetEulerAnglesRad();
        Assert.Equal(Vector3.Zero, solutions[0]);
        Assert.Equal(new Vector3(3.1415927f, -3.1415927f, -3.1415927f), solutions[1]);
        var rotation = Matrix3.CreateFromEulerAnglesDeg(30, 20, 10);
        var back = rotation.GetEulerAnglesDegMaxPitch();
        Assert.Equal(20f, back.y, 3);
        Assert.Equal(10f, back.z, 3);
        // Only the size of the first angle is compared, so its sign is left open here.
        Assert.Equal(30f, MathF.Abs(back.x), 3);
        Assert.Equal("Nope", Assert.Throws<NotImplementedException>(() => Matrix3.CreateFromEulerAnglesDeg(90, 0, 0).GetEulerAnglesRad()).Message);
    }

    [Fact]
    public void PointTransformsAndArithmetic()
    {
        var translate = new Matrix3(new float[,] { { 1, 0, 2 }, { 0, 1, 3 }, { 0, 0, 1 } });
        Assert.Equal(new Vector2(3, 4), translate.TransformPoint(new Vector2(1, 1), 1));
        // The second argument scales the points down before the offset (2, 3) applies: (-1, -2)
        // with 2 gives (-0.5 + 2, -1 + 3) = (1.5, 2).
        Assert.Equal(new[] { new Vector2(2, 3), new Vector2(1.5f, 2) }, translate.TransformPoints(new List<Vector2> { Vector2.Zero, new(-1, -2) }, 2));
        Equal(new float[,] { { 2, 0, 4 }, { 0, 2, 6 }, { 0, 0, 2 } }, translate + translate);
        Assert.IsType<Matrix3>(translate * 2f);
        Equal(new float[,] { { 1, 3 }, { 2, 4 } }, M(new float[,] { { 1, 2 }, { 3, 4 } }).Transpose());
        var m = M(new float[,] { { 1, 2 }, { 3, 4 } });
        // An index outside the matrix reads as 0, not as the nearest element, which would be 1 and
        // 3 here.
        Assert.Equal((1f, 0f, 0f), (m.GetClampedValue(0, 0), m.GetClampedValue(-1, 0), m.GetClampedValue(m.RowCount, 0)));
        Assert.Throws<IndexOutOfRangeException>(() => m + new Matrix(1));
    }

    [Fact]
    public void TextForms()
    {
        var m = new Matrix3(new float[,] { { 1.5f, 2, 3 }, { 4, 5, 6 }, { 7, 8, 9.125f } });
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // French uses a decimal comma. ToString follows the culture and rounds to two decimals,
        // while GetInstanciationString must keep the point and full precision to remain valid C#.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            Assert.Equal("1,5,2,3\n4,5,6\n7,8,9,13", m.ToString());
            Assert.Equal("new Matrix3(new float[,] { { 1.5f, 2f, 3f }, { 4f, 5f, 6f }, { 7f, 8f, 9.125f } })", m.GetInstanciationString());
            Assert.Equal("Matrix(1,2)\n(0,5,1,)\n", M(new float[,] { { 0.5f, 1 } }).ToString());
        }
        finally
        {
            // The culture outlives this method on its thread, so it is restored even when an
            // assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void IntegerRectangles()
    {
        var a = new IntRect(0, 0, 10, 10);
        // The arguments are x, y, width and height, and the far edge is exclusive: a rectangle 10
        // wide ends at column 9, so one starting at x = 10 merely touches it and the intersection
        // is empty.
        Assert.Equal(new IntRect(5, 5, 5, 5), a.Intersect(new IntRect(5, 5, 10, 10)));
        Assert.Equal(IntRect.EmptyRect, a.Intersect(new IntRect(10, 0, 5, 5)));
        Assert.Equal(a, a.Union(a));
        // x runs from -2 to 10 and y from 0 to 11, hence 12 by 11.
        Assert.Equal(new IntRect(-2, 0, 12, 11), a.Union(new IntRect(-2, 5, 3, 6)));
        // The corners are (0, 0) and (3, 3), and the halfway point 1.5 is cut to 1.
        Assert.Equal(new Vector2Int(1, 1), new IntRect(0, 0, 4, 4).Center);
        Assert.Equal("Rect: 1,2 | 3,4", new IntRect(1, 2, 3, 4).ToString());
        Assert.True(a.Contains(9, 9));
        Assert.False(a.Contains(new Vector2Int(10, 0)));
        Assert.Equal((new Vector2Int(9, 0), new Vector2Int(0, 9), 100), (a.BottomRightCorner, a.TopLeftCorner, a.Area));
        // Translate moves the rectangle itself, so the top right corner goes from (9, 9) to (10,
        // 8).
        a.Translate(new Vector2Int(1, -1));
        Assert.Equal(new Vector2Int(10, 8), a.TopRightCorner);
    }
}
