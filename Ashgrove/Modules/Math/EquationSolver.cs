namespace Ashgrove.Math;

/// <summary>Quadratic equations and linear systems.</summary>
public static class EquationSolver
{
    /// <summary>The real roots of a x² + b x + c: none, one (Δ exactly 0) or two.</summary>
    public static void SolveSecondDegree(float a, float b, float c, out float[] solves)
    {
        float delta = b * b + a * -4f * c;
        if (delta < 0f) solves = Array.Empty<float>();
        else if (delta == 0f) solves = new[] { b / (a * -2f) };
        else
        {
            float root = MathF.Sqrt(delta);
            solves = new[] { (-b - root) / (a + a), (root - b) / (a + a) };
        }
    }

    /// <summary>
    /// Solves the augmented matrix (one equation per row, right-hand side last). Variables
    /// without a pivot are 0; there is no solution when the last column holds a pivot.
    /// </summary>
    public static void SolveLinearSystem(Matrix m, out bool hasSolution, out float[] solution, bool useCopy = true)
    {
        var work = useCopy ? new Matrix(m) : m;
        work.ApplyGaussianElimination(out var pivots, out _);
        int last = work.ColumnCount - 1;
        hasSolution = !pivots.Contains(last);
        solution = new float[last];
        if (!hasSolution) return;
        for (int i = 0; i < pivots.Count; i++) solution[pivots[i]] = work[i, last];
    }
}
