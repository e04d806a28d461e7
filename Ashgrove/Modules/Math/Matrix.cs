/*
 * Holds a matrix as a two-dimensional array with its row and column counts, and offers arithmetic,
 * elimination and small closed-form solutions. The operators build new matrices, while the InPlace
 * methods and ApplyGaussianElimination overwrite the array they are called on. Elimination is
 * composed of the row methods for dividing, swapping and subtracting. Determinant, Inverse and
 * EigenValues pick a formula by size and throw NotImplementedException for the sizes they do not
 * cover. Eigenvalues come from the quadratic solver in EquationSolver, whose linear solver in turn
 * runs the elimination here.
 */
using System.Globalization;
using System.Text;

namespace Ashgrove.Math;

/// <summary>A small dense single-precision matrix, element (i, j) at row i, column j.</summary>
[Serializable]
public class Matrix
{
    protected float[,] m_MatrixValues;
    /// <summary>
    /// Both counts are taken as passed and not compared with the array. The loops run up to them,
    /// so the array must be at least that large.
    /// </summary>
    protected int m_RowCount;
    protected int m_ColumnCount;

    public Matrix(int rows, int columns) : this(rows, columns, new float[rows, columns]) { }

    public Matrix(int size) : this(size, size) { }

    public Matrix(int rows, int columns, float value) : this(rows, columns)
    {
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < columns; j++) m_MatrixValues[i, j] = value;
    }

    public Matrix(int size, float value) : this(size, size, value) { }

    /// <summary>Keeps the array (not copied) as its elements.</summary>
    public Matrix(int rows, int columns, float[,] values)
    {
        m_RowCount = rows;
        m_ColumnCount = columns;
        m_MatrixValues = values;
    }

    public Matrix(int size, float[,] values) : this(size, size, values) { }

    /// <summary>
    /// Clones the array, so in-place work on the copy leaves m unchanged; SolveLinearSystem depends
    /// on this when useCopy is true.
    /// </summary>
    public Matrix(Matrix m) : this(m.m_RowCount, m.m_ColumnCount, (float[,])m.m_MatrixValues.Clone()) { }

    public int RowCount => m_RowCount;

    public int ColumnCount => m_ColumnCount;

    public float this[int i, int j]
    {
        get => m_MatrixValues[i, j];
        set => m_MatrixValues[i, j] = value;
    }

    /// <summary>
    /// Reads 0 outside the matrix, where the indexer would throw.
    /// </summary>
    public float GetClampedValue(int i, int j)
        => i >= 0 && i < m_RowCount && j >= 0 && j < m_ColumnCount ? m_MatrixValues[i, j] : 0f;

    public float[] GetRow(int i)
    {
        var row = new float[m_ColumnCount];
        for (int j = 0; j < m_ColumnCount; j++) row[j] = m_MatrixValues[i, j];
        return row;
    }

    public float[] GetColumn(int j)
    {
        var column = new float[m_RowCount];
        for (int i = 0; i < m_RowCount; i++) column[i] = m_MatrixValues[i, j];
        return column;
    }

    /// <summary>
    /// Hands out the live array, so a write to it changes this matrix; GetRow and GetColumn return
    /// copies.
    /// </summary>
    public float[,] GetArray() => m_MatrixValues;

    public bool IsSquare() => m_RowCount == m_ColumnCount;

    public Matrix Transpose()
    {
        var result = new Matrix(m_ColumnCount, m_RowCount);
        for (int i = 0; i < m_RowCount; i++)
            for (int j = 0; j < m_ColumnCount; j++) result.m_MatrixValues[j, i] = m_MatrixValues[i, j];
        return result;
    }

    /// <summary>The sum of every element, all rows and all columns (not only the diagonal); 0 for an empty matrix.</summary>
    public float Trace()
    {
        float sum = 0f;
        for (int i = 0; i < m_RowCount; i++)
            for (int j = 0; j < m_ColumnCount; j++) sum += m_MatrixValues[i, j];
        return sum;
    }

    public static Matrix operator +(Matrix m1, Matrix m2) => Combine(m1, m2, 1f);

    public static Matrix operator -(Matrix m1, Matrix m2) => Combine(m1, m2, -1f);

    /// <summary>
    /// Serves + and - through a sign of 1 or -1. The size comes from m1, so m2 must have at least
    /// as many rows and columns.
    /// </summary>
    private static Matrix Combine(Matrix m1, Matrix m2, float sign)
    {
        var result = new Matrix(m1.m_RowCount, m1.m_ColumnCount);
        for (int i = 0; i < m1.m_RowCount; i++)
            for (int j = 0; j < m1.m_ColumnCount; j++) result.m_MatrixValues[i, j] = m1.m_MatrixValues[i, j] + sign * m2.m_MatrixValues[i, j];
        return result;
    }

    /// <summary>
    /// Element (i, j) is row i of m1 times column j of m2, so the column count of m1 must match the
    /// row count of m2. The row (1 2) times the column (3 4) gives 1*3 + 2*4 = 11.
    /// </summary>
    public static Matrix operator *(Matrix m1, Matrix m2)
    {
        var result = new Matrix(m1.m_RowCount, m2.m_ColumnCount);
        for (int i = 0; i < m1.m_RowCount; i++)
            for (int j = 0; j < m2.m_ColumnCount; j++)
            {
                float sum = 0f;
                for (int k = 0; k < m1.m_ColumnCount; k++) sum += m1.m_MatrixValues[i, k] * m2.m_MatrixValues[k, j];
                result.m_MatrixValues[i, j] = sum;
            }
        return result;
    }

    public static Matrix operator *(Matrix m, float f) => Scale(m, f, false);

    public static Matrix operator /(Matrix m, float f) => Scale(m, f, true);

    private static Matrix Scale(Matrix m, float f, bool divide)
    {
        var result = new Matrix(m.m_RowCount, m.m_ColumnCount);
        for (int i = 0; i < m.m_RowCount; i++)
            for (int j = 0; j < m.m_ColumnCount; j++) result.m_MatrixValues[i, j] = divide ? m.m_MatrixValues[i, j] / f : m.m_MatrixValues[i, j] * f;
        return result;
    }

    public void DivideInPlace(float f)
    {
        for (int i = 0; i < m_RowCount; i++) DivideRowInPlace(i, f);
    }

    public void DivideRowInPlace(int rowIndex, float f)
    {
        for (int j = 0; j < m_ColumnCount; j++) m_MatrixValues[rowIndex, j] /= f;
    }

    public void SwapRowsInPlace(int rowIndex1, int rowIndex2)
    {
        for (int j = 0; j < m_ColumnCount; j++)
            (m_MatrixValues[rowIndex1, j], m_MatrixValues[rowIndex2, j]) = (m_MatrixValues[rowIndex2, j], m_MatrixValues[rowIndex1, j]);
    }

    /// <summary>
    /// The factor is passed by value, so it stays fixed even when it was read from the row being
    /// changed.
    /// </summary>
    public void SubstractRowInPlace(int rowDestinationIndex, int rowSourceIndex, float factor)
    {
        for (int j = 0; j < m_ColumnCount; j++) m_MatrixValues[rowDestinationIndex, j] -= m_MatrixValues[rowSourceIndex, j] * factor;
    }

    /// <summary>
    /// The row count alone picks the formula, so the matrix is expected to be square.
    /// </summary>
    public virtual float Determinant() => m_RowCount switch
    {
        3 => Matrix3.Determinant(this),
        2 => Matrix2.Determinant(this),
        _ => throw new NotImplementedException($"The determinant of a matrix of {m_RowCount} rows is not implemented."),
    };

    public virtual float[] EigenValues()
    {
        if (m_RowCount == 2 && m_ColumnCount == 2) return Matrix2.EigenValues(this);
        throw new NotImplementedException($"Eigenvalues of a {m_RowCount}x{m_ColumnCount} matrix are not implemented.");
    }

    /// <summary>The inverse, or null for an exactly singular matrix.</summary>
    public void Inverse(out Matrix? m)
    {
        m = m_RowCount switch
        {
            3 => Matrix3.Inverse(this),
            2 => Matrix2.Inverse(this),
            _ => throw new NotImplementedException($"The inverse of a matrix of {m_RowCount} rows is not implemented."),
        };
    }

    /// <summary>Gauss-Jordan elimination in place to reduced row-echelon form, with partial pivoting and no tolerance.</summary>
    public void ApplyGaussianElimination(out List<int> pivotIndices, out List<float> pivotValues)
    {
        pivotIndices = new List<int>();
        pivotValues = new List<float>();
        // The last row that has received its pivot, -1 before the first. Rows 0 to r are finished
        // and rows below r are still candidates.
        int r = -1;
        for (int k = 0; k < m_ColumnCount && r < m_RowCount - 1; k++)
        {
            int p = r + 1;
            // Takes the largest absolute value in the column, which limits rounding error and
            // avoids a zero pivot when another row has a nonzero value. For rows (0 2 4) and (1 1
            // 3), column 0 picks the second row.
            for (int i = r + 2; i < m_RowCount; i++)
                if (MathF.Abs(m_MatrixValues[i, k]) > MathF.Abs(m_MatrixValues[p, k])) p = i;
            float pivot = m_MatrixValues[p, k];
            // No remaining row has a value in this column. r stays put, so the next column tries
            // the same row.
            if (pivot == 0f) continue;
            // Entry n is the pivot column of row n, the pairing SolveLinearSystem uses to place
            // each result. The pivot values are recorded as they were before the division.
            pivotIndices.Add(k);
            pivotValues.Add(pivot);
            DivideRowInPlace(p, pivot);
            r++;
            if (p != r) SwapRowsInPlace(p, r);
            // The pivot is now 1, so subtracting the row's own element times the pivot row clears
            // column k. Row r is left out because it would erase itself. Rows (0 2 4) and (1 1 3)
            // end as (1 0 1) and (0 1 2), which reads as x = 1, y = 2.
            for (int d = 0; d < m_RowCount; d++)
                if (d != r) SubstractRowInPlace(d, r, m_MatrixValues[d, k]);
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("Matrix(").Append(m_RowCount).Append(',').Append(m_ColumnCount).Append(")\n");
        for (int i = 0; i < m_RowCount; i++)
        {
            sb.Append('(');
            // The decimal separator follows the current culture, and a comma follows every
            // element, the last included.
            for (int j = 0; j < m_ColumnCount; j++) sb.Append(m_MatrixValues[i, j].ToString(CultureInfo.CurrentCulture)).Append(',');
            sb.Append(")\n");
        }
        return sb.ToString();
    }
}

[Serializable]
public class Matrix2 : Matrix
{
    /// <summary>
    /// A shared instance: readonly fixes the reference and not the elements, so take a copy before
    /// any in-place change.
    /// </summary>
    public static readonly Matrix2 zero = new();
    public static readonly Matrix2 identity = new(new float[,] { { 1, 0 }, { 0, 1 } });

    public Matrix2() : base(2) { }

    public Matrix2(float value) : base(2, value) { }

    public Matrix2(float[,] values) : base(2, values) { }

    public static float Determinant(Matrix m) => m[0, 0] * m[1, 1] - m[0, 1] * m[1, 0];

    /// <summary>The real eigenvalues: none, one, or two in increasing order.</summary>
    public static float[] EigenValues(Matrix m)
    {
        // Solves λ² - (m00 + m11)λ + determinant = 0. The diagonal is summed here because Trace
        // adds up all elements. For (2 1) and (1 2) the coefficients are 1, -4, 3 and the roots 1
        // and 3; the leading 1 is positive, so the smaller root comes first.
        EquationSolver.SolveSecondDegree(1f, -m[0, 0] - m[1, 1], m[0, 0] * m[1, 1] - m[0, 1] * m[1, 0], out var solves);
        return solves;
    }

    public static Matrix2? Inverse(Matrix m)
    {
        float d = m.Determinant();
        if (d == 0f) return null;
        // Swaps the diagonal, negates the other two elements and divides by the determinant:
        // diagonal 2, 4 with zeros elsewhere has d = 8 and gives diagonal 0.5, 0.25.
        return new Matrix2(new float[,] { { m[1, 1] / d, -m[0, 1] / d }, { -m[1, 0] / d, m[0, 0] / d } });
    }

    public override float Determinant() => Determinant(this);

    public override float[] EigenValues() => EigenValues(this);

    /// <summary>
    /// Treats v as a column on the right, so each component is one row of m times v.
    /// </summary>
    public static Vector2 operator *(Matrix2 m, Vector2 v) => new(m[0, 0] * v.x + m[0, 1] * v.y, m[1, 0] * v.x + m[1, 1] * v.y);
}
