using Jitter2.LinearMath;

namespace Engine;

/// <summary>Conversions between the engine's math types and the simulation's (same axes, same handedness of storage).</summary>
internal static class PhysicsConvert
{
    public static JVector ToJitter(Vector3 v) => new(v.x, v.y, v.z);

    public static Vector3 ToEngine(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(Quaternion q) => new(q.x, q.y, q.z, q.w);

    public static Quaternion ToEngine(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
