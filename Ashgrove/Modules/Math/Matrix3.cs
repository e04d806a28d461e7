/*
 * Builds 3×3 rotations, takes them apart into angles again, inverts matrices and applies them to
 * vectors and 2D points. Storage and element access come from the base class; the arithmetic
 * operators run the base versions and copy the result back into this type. The degree methods
 * convert their numbers and leave the trigonometry to the radian ones. Angles go in as (theta,
 * psi, phi) and come back in the x, y and z of a vector in that same order, so both directions
 * must change together.
 */
using System.Globalization;

namespace Ashgrove.Math;

/// <summary>A 3×3 matrix: rotations from and to Euler angles (R = Rz(φ)·Ry(θ)·Rx(ψ)) and homogeneous 2D point transforms.</summary>
[Serializable]
public class Matrix3 : Matrix
{
    private const float DEG_TO_RAD = 0.017453292f;
    private const float RAD_TO_DEG = 57.29578f;
    private const float PI = 3.1415927f;
    private const float HALF_PI = 1.5707964f;

    /// <summary>
    /// Shared instances: readonly fixes the reference, not the elements, so copy one before writing
    /// to it.
    /// </summary>
    public static readonly Matrix3 zero = new();
    public static readonly Matrix3 identity = new(new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } });

    public Matrix3() : base(3) { }

    public Matrix3(float value) : base(3, value) { }

    public Matrix3(float[,] values) : base(3, values) { }

    /// <summary>A copy of the top-left 3×3 block of any matrix.</summary>
    public Matrix3(Matrix m) : base(3)
    {
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) m_MatrixValues[i, j] = m[i, j];
    }

    public static float Determinant(Matrix m)
        => m[0, 0] * m[1, 1] * m[2, 2] + m[0, 1] * m[1, 2] * m[2, 0] + m[0, 2] * m[1, 0] * m[2, 1]
           - m[0, 2] * m[1, 1] * m[2, 0] - m[0, 0] * m[1, 2] * m[2, 1] - m[0, 1] * m[1, 0] * m[2, 2];

    public override float Determinant() => Determinant(this);

    /// <summary>The adjugate over the determinant; null for an exactly singular matrix.</summary>
    public static Matrix3? Inverse(Matrix m)
    {
        float d = Determinant(m);
        // The exact test guards the division below; a nearly singular matrix passes it and can
        // give very large elements.
        if (d == 0f) return null;
        var result = new Matrix3();
        // Passing (j, i) transposes the cofactors, which makes the adjugate. For a diagonal of 2,
        // 4, 5 the determinant is 40 and element (0,0) becomes 20 / 40 = 0.5.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) result[i, j] = Cofactor(m, j, i) / d;
        return result;
    }

    private static float Cofactor(Matrix m, int row, int column)
    {
        // Picks the two rows and columns left once the given ones are struck out, in ascending
        // order because the sign rule relies on it: row 1 leaves 0 and 2.
        int r0 = row == 0 ? 1 : 0, r1 = row == 2 ? 1 : 2;
        int c0 = column == 0 ? 1 : 0, c1 = column == 2 ? 1 : 2;
        float minor = m[r0, c0] * m[r1, c1] - m[r0, c1] * m[r1, c0];
        return (row + column) % 2 == 0 ? minor : -minor;
    }

    public static Vector3 operator *(Matrix3 m, Vector3 v)
        => new(m[0, 0] * v.x + m[0, 1] * v.y + m[0, 2] * v.z, m[1, 0] * v.x + m[1, 1] * v.y + m[1, 2] * v.z, m[2, 0] * v.x + m[2, 1] * v.y + m[2, 2] * v.z);

    /// <summary>
    /// The cast selects the base operator; without it the expression would resolve to this same
    /// operator and recurse without end.
    /// </summary>
    public static Matrix3 operator +(Matrix3 m1, Matrix3 m2) => new((Matrix)m1 + m2);

    public static Matrix3 operator -(Matrix3 m1, Matrix3 m2) => new((Matrix)m1 - m2);

    public static Matrix3 operator *(Matrix3 m1, Matrix3 m2) => new((Matrix)m1 * m2);

    public static Matrix3 operator *(Matrix3 m, float f) => new((Matrix)m * f);

    public static Matrix3 operator /(Matrix3 m, float f) => new((Matrix)m / f);

    public Vector2 TransformPoint(Vector2 point, float z)
    {
        // z is the homogeneous coordinate, and dividing by v.z brings the result back to the
        // plane: the identity with z = 2 turns (4, 2) into (2, 1). A v.z of zero gives infinities
        // or NaN, not an exception.
        var v = this * new Vector3(point.x, point.y, z);
        return new Vector2(v.x / v.z, v.y / v.z);
    }

    public List<Vector2> TransformPoints(List<Vector2> points, float z)
    {
        var result = new List<Vector2>(points.Count);
        foreach (var point in points) result.Add(TransformPoint(point, z));
        return result;
    }

    public static Matrix3 CreateFromEulerAnglesRad(float theta, float psi, float phi)
    {
        float ct = MathF.Cos(theta), st = MathF.Sin(theta);
        float cp = MathF.Cos(psi), sp = MathF.Sin(psi);
        float cf = MathF.Cos(phi), sf = MathF.Sin(phi);
        // The product of the three rotations written out. With theta and psi zero and phi a
        // quarter turn, the rows are (0, -1, 0), (1, 0, 0), (0, 0, 1), which turns the x axis onto
        // the y axis.
        return new Matrix3(new float[,]
        {
            { ct * cf, cf * st * sp - cp * sf, cf * cp * st + sf * sp },
            { ct * sf, cf * cp + sf * st * sp, cp * st * sf - cf * sp },
            { -st, ct * sp, ct * cp },
        });
    }

    public static Matrix3 CreateFromEulerAnglesDeg(float theta, float psi, float phi)
        => CreateFromEulerAnglesRad(theta * DEG_TO_RAD, psi * DEG_TO_RAD, phi * DEG_TO_RAD);

    /// <summary>Both (θ, ψ, φ) solutions; gimbal lock (m(2,0) = ±1) is not implemented.</summary>
    public Vector3[] GetEulerAnglesRad()
    {
        // cos(asin(±1)) is zero, though single precision rounds it to a tiny number; test the element itself.
        if (MathF.Abs(this[2, 0]) >= 1f) throw new NotImplementedException("Nope");
        // Element (2,0) holds -sin(theta), so a is minus the first theta: -0.5 gives a = -30° and
        // theta1 = 30°.
        float a = MathF.Asin(this[2, 0]);
        float ca = MathF.Cos(a);
        float theta1 = -a;
        float psi1 = MathF.Atan2(this[2, 1] / ca, this[2, 2] / ca);
        float phi1 = MathF.Atan2(this[1, 0] / ca, this[0, 0] / ca);
        // The other angle with the same sine, 180° - theta1, so 30° pairs with 150°. Its cosine is
        // negative, and dividing by it flips both Atan2 arguments, which moves psi and phi by half
        // a turn.
        float theta2 = a + PI;
        float c2 = MathF.Cos(theta2);
        float psi2 = MathF.Atan2(this[2, 1] / c2, this[2, 2] / c2);
        float phi2 = MathF.Atan2(this[1, 0] / c2, this[0, 0] / c2);
        return new[] { new Vector3(theta1, psi1, phi1), new Vector3(theta2, psi2, phi2) };
    }

    public Vector3[] GetEulerAnglesDeg()
    {
        var angles = GetEulerAnglesRad();
        for (int i = 0; i < angles.Length; i++) angles[i] *= RAD_TO_DEG;
        return angles;
    }

    public Vector3 GetEulerAnglesRadMaxPitch()
    {
        var angles = GetEulerAnglesRad();
        // The y component is psi. The two psi values lie half a turn apart, so when the first is
        // beyond a quarter turn the second is within it: 120° pairs with -60°.
        return MathF.Abs(angles[0].y) <= HALF_PI ? angles[0] : angles[1];
    }

    public Vector3 GetEulerAnglesDegMaxPitch()
    {
        var angles = GetEulerAnglesDeg();
        return MathF.Abs(angles[0].y) <= 90f ? angles[0] : angles[1];
    }

    private object[] Elements()
    {
        var elements = new object[9];
        for (int i = 0; i < 9; i++) elements[i] = this[i / 3, i % 3];
        return elements;
    }

    public override string ToString()
        => string.Format(CultureInfo.CurrentCulture, "{0:0.##},{1:0.##},{2:0.##}\n{3:0.##},{4:0.##},{5:0.##}\n{6:0.##},{7:0.##},{8:0.##}", Elements());

    /// <summary>A line of source text that rebuilds the matrix (invariant numbers, since it is code).</summary>
    public string GetInstanciationString()
        => string.Format(CultureInfo.InvariantCulture,
            "new Matrix3(new float[,] {{ {{ {0:0.#######}f, {1:0.#######}f, {2:0.#######}f }}, {{ {3:0.#######}f, {4:0.#######}f, {5:0.#######}f }}, {{ {6:0.#######}f, {7:0.#######}f, {8:0.#######}f }} }})",
            Elements());
}
