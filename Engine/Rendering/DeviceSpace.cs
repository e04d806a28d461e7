namespace Engine;

/// <summary>
/// The one conversion between the engine's left-handed world (y up, +z forward) and the
/// right-handed graphics device: z is mirrored. Mirroring keeps the picture but reverses the
/// winding of triangles on screen, so uploaded triangles swap two corners as well.
/// </summary>
internal static class DeviceSpace
{
    public static System.Numerics.Vector3 Point(Vector3 v) => new(v.x, v.y, -v.z);

    /// <summary>M in device space: S * M * S with S = diag(1, 1, -1, 1).</summary>
    public static Matrix4x4 Mirror(in Matrix4x4 m)
    {
        var r = m;
        r.m02 = -m.m02; r.m12 = -m.m12; r.m32 = -m.m32;
        r.m20 = -m.m20; r.m21 = -m.m21; r.m23 = -m.m23;
        return r;
    }

    /// <summary>The device's matrix struct, which stores the rows of a column-vector matrix.</summary>
    public static System.Numerics.Matrix4x4 ToNative(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>The object-to-device matrix of a world transform.</summary>
    public static System.Numerics.Matrix4x4 Model(in Matrix4x4 localToWorld) => ToNative(Mirror(localToWorld));

    /// <summary>
    /// The device view matrix of a camera. The camera's view matrix maps engine points into a
    /// view space looking along -z; in device space that is V * S.
    /// </summary>
    public static Matrix4x4 View(in Matrix4x4 worldToCamera)
    {
        var r = worldToCamera;
        r.m02 = -r.m02; r.m12 = -r.m12; r.m22 = -r.m22; r.m32 = -r.m32;
        return r;
    }
}
