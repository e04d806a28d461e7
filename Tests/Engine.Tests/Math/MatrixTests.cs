/*
 * Checks Matrix4x4 against independent routes to the same answer: quaternion and vector
 * arithmetic, points worked out by hand, and System.Numerics. Several tests share SAMPLE, whose
 * translation, rotation and scale they repeat as literals to build the expected side. V builds
 * vectors, and Near and SameRotation compare within a tolerance; all three come from MathAssert
 * through the static using. Together the tests fix the conventions that other code relies on:
 * column vectors, column-major indices, and projections that look along -z.
 */
using Engine;
using static Engine.Tests.Math.MathAssert;

namespace Engine.Tests.Math;

public class MatrixTests
{
    /// <summary>
    /// The rotation turns about all three axes and the scale is uneven, so composing the parts in
    /// another order gives a different matrix. Tests below restate these numbers; change them
    /// together.
    /// </summary>
    private static readonly Matrix4x4 SAMPLE = Matrix4x4.TRS(V(3, -2, 5), Quaternion.Euler(30, 45, 60), V(2, 0.5f, 3));

    [Fact]
    public void TrsAppliesScaleThenRotationThenTranslation()
    {
        Quaternion rot = Quaternion.Euler(30, 45, 60);
        Vector3 p = V(1, 2, -1);
        Vector3 expected = rot * Vector3.Scale(p, V(2, 0.5f, 3)) + V(3, -2, 5);
        Near(expected, SAMPLE.MultiplyPoint(p));
        Near(expected, SAMPLE.MultiplyPoint3x4(p));
        // A direction gets scale and rotation but no offset, so the expected value leaves out (3,
        // -2, 5).
        Near(rot * Vector3.Scale(p, V(2, 0.5f, 3)), SAMPLE.MultiplyVector(p));
        // With column vectors the rightmost factor acts first, hence scale at the right end and
        // translation at the left.
        Matrix4x4 composed = Matrix4x4.Translate(V(3, -2, 5)) * Matrix4x4.Rotate(rot) * Matrix4x4.Scale(V(2, 0.5f, 3));
        for (int i = 0; i < 16; i++) Near(SAMPLE[i], composed[i], 1e-5f);
    }

    [Fact]
    public void InverseRoundTripsAndDeterminantMatchesTheScale()
    {
        Matrix4x4 inv = SAMPLE.Inverse;
        Vector3 p = V(7, 8, -9);
        Near(p, inv.MultiplyPoint(SAMPLE.MultiplyPoint(p)));
        Matrix4x4 product = SAMPLE * inv;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Near(r == c ? 1f : 0f, product[r, c], 1e-5f);
        // Rotation contributes 1 and translation nothing, so the determinant is the product of the
        // scales: 2 * 0.5 * 3 = 3.
        Near(3f, SAMPLE.Determinant, 1e-4f);

        // A projection is invertible too.
        Matrix4x4 proj = Matrix4x4.Perspective(60, 1.5f, 0.3f, 100);
        // MultiplyPoint divides by w, which is 10 here. The way back divides again, so the lost
        // factor does not matter.
        Vector3 clip = proj.MultiplyPoint(V(1, 2, -10));
        Near(V(1, 2, -10), proj.Inverse.MultiplyPoint(clip), 1e-3f);
    }

    [Fact]
    public void SingularMatrixInvertsToZeroAndReportsIt()
    {
        // A zero scale on y makes the determinant 0. Invert reports that by its return value,
        // while the Inverse property can only show it as the zero matrix.
        Matrix4x4 flat = Matrix4x4.Scale(V(1, 0, 1));
        Assert.False(Matrix4x4.Invert(flat, out Matrix4x4 result));
        Assert.Equal(Matrix4x4.Zero, result);
        Assert.Equal(Matrix4x4.Zero, flat.Inverse);
        Assert.False(flat.ValidTRS());
    }

    [Theory]
    [InlineData(60, 16f / 9f, 0.3f, 1000)]
    [InlineData(90, 1, 1, 10)]
    [InlineData(30, 0.5f, 0.01f, 50)]
    public void PerspectiveMapsNearAndFarToMinusOneAndOne(float fov, float aspect, float near, float far)
    {
        Matrix4x4 p = Matrix4x4.Perspective(fov, aspect, near, far);
        // The eye looks along -z, so the near plane lies at z = -near although the argument is a
        // positive distance.
        Near(-1f, p.MultiplyPoint(V(0, 0, -near)).z, 1e-4f);
        Near(1f, p.MultiplyPoint(V(0, 0, -far)).z, 1e-3f);
        // The top edge of the view at depth d is d * tan(fov / 2); it lands on y = 1.
        float d = (near + far) * 0.5f;
        // For the 90 degree case with planes at 1 and 10, d is 5.5 and tan(45) is 1, so top is
        // 5.5.
        float top = d * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        Near(1f, p.MultiplyPoint(V(top * aspect, top, -d)).y, 1e-4f);
        Near(1f, p.MultiplyPoint(V(top * aspect, top, -d)).x, 1e-4f);
        // w is the distance in front of the eye.
        Near(d, (p * new Vector4(0, 0, -d, 1)).w, 1e-3f);
    }

    [Fact]
    public void OrthoMapsTheBoxOntoTheClipCube()
    {
        // Arguments run left, right, bottom, top, near, far. The last two are distances along -z,
        // so the box spans z from -0.5 to -20.
        Matrix4x4 o = Matrix4x4.Ortho(-4, 6, -1, 3, 0.5f, 20);
        Near(V(-1, -1, -1), o.MultiplyPoint(V(-4, -1, -0.5f)));
        Near(V(1, 1, 1), o.MultiplyPoint(V(6, 3, -20)));
    }

    [Fact]
    public void RotationScaleAndPositionComeBackOut()
    {
        Quaternion rot = Quaternion.Euler(30, 45, 60);
        SameRotation(rot, SAMPLE.Rotation);
        Near(V(2, 0.5f, 3), SAMPLE.LossyScale);
        Near(V(3, -2, 5), SAMPLE.GetPosition());
        Assert.True(SAMPLE.ValidTRS());
        Assert.False(Matrix4x4.Perspective(60, 1, 0.1f, 10).ValidTRS());

        // One negative scale mirrors the space, which no rotation can express, so the sign has to
        // return through LossyScale. Only the rebuilt matrix is compared, leaving open which axis
        // carries it.
        Matrix4x4 mirrored = Matrix4x4.TRS(Vector3.Zero, rot, V(-2, 1, 1));
        Matrix4x4 rebuilt = Matrix4x4.TRS(Vector3.Zero, mirrored.Rotation, mirrored.LossyScale);
        for (int i = 0; i < 16; i++) Near(mirrored[i], rebuilt[i], 1e-5f);
    }

    [Fact]
    public void IndexersRowsAndColumnsAgree()
    {
        Matrix4x4 m = default;
        // The flat index runs down the columns: index = row + 4 * column, so row 2 of column 1 is
        // 2 + 4 = 6.
        for (int i = 0; i < 16; i++) m[i] = i;
        Assert.Equal(6f, m[2, 1]); // column 1, row 2
        Assert.Equal(6f, m.m21);
        Assert.Equal(new Vector4(4, 5, 6, 7), m.GetColumn(1));
        Assert.Equal(new Vector4(2, 6, 10, 14), m.GetRow(2));
        m.SetRow(0, new Vector4(-1, -2, -3, -4));
        Assert.Equal(-3f, m.m02);
        m.SetColumn(3, new Vector4(9, 9, 9, 9));
        Assert.Equal(9f, m[2, 3]);
        Assert.Equal(m.GetRow(1), m.Transpose.GetColumn(1));
        Assert.Throws<IndexOutOfRangeException>(() => m[16]);
        Assert.Throws<IndexOutOfRangeException>(() => m.GetColumn(4));
    }

    [Fact]
    public void NumericsConversionTransposesForRowVectors()
    {
        // System.Numerics multiplies row vectors from the left and keeps translation in the bottom
        // row, so the cast must transpose in both directions.
        var n = (System.Numerics.Matrix4x4)SAMPLE;
        Vector3 p = V(1, -2, 0.5f);
        Near(SAMPLE.MultiplyPoint3x4(p), (Vector3)System.Numerics.Vector3.Transform(p, n));
        Assert.Equal(SAMPLE, (Matrix4x4)n);

        Quaternion q = Quaternion.Euler(10, 70, -20);
        Matrix4x4 fromNumerics = (Matrix4x4)System.Numerics.Matrix4x4.CreateFromQuaternion(q);
        Near(q * p, fromNumerics.MultiplyVector(p));
    }

    [Fact]
    public void LookAtPlacesForwardTowardTheTarget()
    {
        // LookAt returns the pose of the looking object, local to world, and not a view matrix;
        // the view has to be built from its inverse.
        Matrix4x4 m = Matrix4x4.LookAt(V(1, 1, 1), V(1, 1, 11), Vector3.Up);
        Near(V(1, 1, 1), m.GetPosition());
        Near(V(1, 1, 6), m.MultiplyPoint(V(0, 0, 5)));
        // As an OpenGL view matrix, a point ahead of the camera lands on -z.
        Matrix4x4 view = Matrix4x4.Scale(V(1, 1, -1)) * m.Inverse;
        // The inverse takes this point to (0, 0, 5), five units ahead, and the z flip makes that
        // -5.
        Near(V(0, 0, -5), view.MultiplyPoint(V(1, 1, 6)));
    }
}
