using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// What a component type is and which life-cycle slots it overrides, so that the frame loop and the
/// activation transitions only call those and test no type per component.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_Cache = new();

    public readonly bool HasFrame;
    public readonly bool HasLateFrame;
    public readonly bool HasPhysicsStep;
    public readonly bool HasFirstFrame;
    public readonly bool HasEnabled;
    public readonly bool HasDisabled;
    public readonly bool IsBehaviour;

    /// <summary>
    /// A component without an enabled flag that overrides no life-cycle slot (a plain transform, a
    /// mesh filter): switching its object on or off calls nothing on it, so the transitions pass it
    /// by without loading it.
    /// </summary>
    public readonly bool IsPassive;

    /// <summary>A layout controller or layout element: the UI asks this when parts switch on, without an interface test.</summary>
    public readonly bool IsLayoutController;
    public readonly bool IsLayoutElement;

    /// <summary>A canvas: objects count theirs, so that walks up a UI tree pass the objects without one unloaded.</summary>
    public readonly bool IsCanvas;

    private ComponentTypeInfo(Type type)
    {
        HasEnabled = Overrides(type, "OnEnabled");
        HasDisabled = Overrides(type, "OnDisabled");
        IsBehaviour = typeof(Behaviour).IsAssignableFrom(type);
        HasFrame = Overrides(type, "OnFrame");
        HasLateFrame = Overrides(type, "OnLateFrame");
        HasPhysicsStep = Overrides(type, "OnPhysicsStep");
        HasFirstFrame = Overrides(type, "OnFirstFrame");
        IsPassive = !IsBehaviour && !HasEnabled && !HasDisabled && !HasFrame && !HasLateFrame && !HasPhysicsStep && !HasFirstFrame
            && !Overrides(type, "OnCreated") && !Overrides(type, "OnDestroyed") && !Overrides(type, "OnAppQuit")
            && !Overrides(type, "OnAppPause", typeof(bool)) && !Overrides(type, "OnAppFocus", typeof(bool));
        IsLayoutController = typeof(ILayoutController).IsAssignableFrom(type);
        IsLayoutElement = typeof(ILayoutElement).IsAssignableFrom(type);
        IsCanvas = typeof(Canvas).IsAssignableFrom(type);
    }

    public static ComponentTypeInfo Of(Type type) => s_Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return method != null && method.DeclaringType != typeof(Component);
    }
}
