/// <summary>Copies of vectors with one component replaced, swizzles, 2D rotation and centres.</summary>
public static class VectorExtensions
{
    public static Vector3 SetX(this Vector3 v, float x) => new(x, v.y, v.z);

    public static Vector3 SetY(this Vector3 v, float y) => new(v.x, y, v.z);

    public static Vector3 SetZ(this Vector3 v, float z) => new(v.x, v.y, z);

    public static Vector2 SetX(this Vector2 v, float x) => new(x, v.y);

    public static Vector2 SetY(this Vector2 v, float y) => new(v.x, y);

    public static Vector2 xy(this Vector3 v) => new(v.x, v.y);

    public static Vector2 xz(this Vector3 v) => new(v.x, v.z);

    public static Vector2 yz(this Vector3 v) => new(v.y, v.z);

    /// <summary>Counter-clockwise rotation by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        float r = degrees * 0.017453292f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector2(v.x * cos - v.y * sin, v.x * sin + v.y * cos);
    }

    /// <summary>The mean of the positions; an empty sequence gives 0/0 (not a number) in every component.</summary>
    public static Vector3 GetCenterPosition(this IEnumerable<Vector3> positions)
    {
        var sum = Vector3.Zero;
        foreach (var p in positions) sum += p;
        int count = 0;
        foreach (var _ in positions) count++;
        return new Vector3(sum.x / count, sum.y / count, sum.z / count);
    }
}
