using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A transform property a tween sets straight, without calling a setter delegate every frame.</summary>
internal enum TransformChannel
{
    None,
    Position, LocalPosition, LocalScale,
    PositionX, PositionY, PositionZ,
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    Rotation, LocalRotation,
}

internal static class TransformChannels
{
    /// <summary>
    /// Sets <paramref name="channel"/> of <paramref name="t"/> as the tween's setter delegate would.
    /// The type tests are constants for each value type, so each tween type keeps only its own call.
    /// </summary>
    public static void Set<T>(Transform t, TransformChannel channel, in T value) where T : struct
    {
        if (typeof(T) == typeof(Vector3)) SetVector(t, channel, in Unsafe.As<T, Vector3>(ref Unsafe.AsRef(in value)));
        else if (typeof(T) == typeof(float)) SetComponent(t, channel, Unsafe.As<T, float>(ref Unsafe.AsRef(in value)));
        else if (typeof(T) == typeof(Quaternion)) SetRotation(t, channel, in Unsafe.As<T, Quaternion>(ref Unsafe.AsRef(in value)));
        else Unknown(typeof(T), channel);
    }

    // Inlined: the whole-vector channels are the common ones, and the call was a good part of their cost.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetVector(Transform t, TransformChannel channel, in Vector3 v)
    {
        switch (channel)
        {
            case TransformChannel.Position: t.Position = v; return;
            case TransformChannel.LocalPosition: t.LocalPosition = v; return;
            case TransformChannel.LocalScale: t.LocalScale = v; return;
            default: Unknown(typeof(Vector3), channel); return;
        }
    }

    private static void SetComponent(Transform t, TransformChannel channel, float f)
    {
        Vector3 v;
        switch (channel)
        {
            case TransformChannel.PositionX: v = t.Position; v.x = f; t.Position = v; return;
            case TransformChannel.PositionY: v = t.Position; v.y = f; t.Position = v; return;
            case TransformChannel.PositionZ: v = t.Position; v.z = f; t.Position = v; return;
            case TransformChannel.LocalPositionX: v = t.LocalPosition; v.x = f; t.LocalPosition = v; return;
            case TransformChannel.LocalPositionY: v = t.LocalPosition; v.y = f; t.LocalPosition = v; return;
            case TransformChannel.LocalPositionZ: v = t.LocalPosition; v.z = f; t.LocalPosition = v; return;
            case TransformChannel.LocalScaleX: v = t.LocalScale; v.x = f; t.LocalScale = v; return;
            case TransformChannel.LocalScaleY: v = t.LocalScale; v.y = f; t.LocalScale = v; return;
            case TransformChannel.LocalScaleZ: v = t.LocalScale; v.z = f; t.LocalScale = v; return;
            default: Unknown(typeof(float), channel); return;
        }
    }

    private static void SetRotation(Transform t, TransformChannel channel, in Quaternion q)
    {
        switch (channel)
        {
            case TransformChannel.Rotation: t.Rotation = q; return;
            case TransformChannel.LocalRotation: t.LocalRotation = q; return;
            default: Unknown(typeof(Quaternion), channel); return;
        }
    }

    // Kept out of the setters: building the message would cost every call its stack set-up.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Unknown(Type type, TransformChannel channel) =>
        throw new InvalidOperationException($"A tween of {type.Name} cannot set the transform's {channel}.");
}
