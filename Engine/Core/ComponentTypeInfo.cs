using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which life-cycle slots a component type overrides, so the frame loop only calls those.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_Cache = new();

    public readonly bool HasFrame;
    public readonly bool HasLateFrame;
    public readonly bool HasPhysicsStep;
    public readonly bool HasFirstFrame;

    private ComponentTypeInfo(Type type)
    {
        HasFrame = Overrides(type, "OnFrame");
        HasLateFrame = Overrides(type, "OnLateFrame");
        HasPhysicsStep = Overrides(type, "OnPhysicsStep");
        HasFirstFrame = Overrides(type, "OnFirstFrame");
    }

    public static ComponentTypeInfo Of(Type type) => s_Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method != null && method.DeclaringType != typeof(Component);
    }
}
