/// <summary>Rotation helpers.</summary>
public static class QuaternionExtensions
{
    /// <summary>
    /// The next rotation of a smoothed follow of <paramref name="target"/>, each component damped
    /// with its own component of <paramref name="deriv"/> as velocity over <paramref name="time"/>
    /// seconds. A frame without time leaves both the rotation and the velocity alone.
    /// </summary>
    public static Quaternion SmoothDamp(this Quaternion rot, Quaternion target, ref Quaternion deriv, float time)
    {
        float dt = Time.DeltaTime;
        if (dt < Mathf.Epsilon) return rot;

        // Both on the same side of the double cover, so the follow takes the short way.
        if (Quaternion.Dot(rot, target) <= 0f) target = new Quaternion(-target.x, -target.y, -target.z, -target.w);

        var result = new Vector4(
            Mathf.SmoothDamp(rot.x, target.x, ref deriv.x, time, float.PositiveInfinity, dt),
            Mathf.SmoothDamp(rot.y, target.y, ref deriv.y, time, float.PositiveInfinity, dt),
            Mathf.SmoothDamp(rot.z, target.z, ref deriv.z, time, float.PositiveInfinity, dt),
            Mathf.SmoothDamp(rot.w, target.w, ref deriv.w, time, float.PositiveInfinity, dt)).Normalized;

        // Keep the velocity tangent to the unit sphere.
        var d = new Vector4(deriv.x, deriv.y, deriv.z, deriv.w);
        var along = result * (Vector4.Dot(d, result) / Vector4.Dot(result, result));
        deriv = new Quaternion(d.x - along.x, d.y - along.y, d.z - along.z, d.w - along.w);
        return new Quaternion(result.x, result.y, result.z, result.w);
    }
}
