using System.Reflection;

namespace Engine;

/// <summary>
/// Delivers messages by method name to the components of an object (and, broadcast, its active
/// descendants). The methods are looked up once per component type and name; a delivery allocates
/// nothing (the component and child snapshots and the argument array are reused).
/// </summary>
internal static class Messenger
{
    /// <summary>A receiving method and the type of its one parameter (null when it takes none).</summary>
    private readonly record struct Receiver(MethodInfo Method, Type? Parameter);

    private static readonly Dictionary<(Type, string), Receiver[]> s_Methods = new();
    private static readonly Dictionary<Type, object?> s_Defaults = new();
    // Handlers may send messages themselves, so the scratch collections are rented per delivery.
    private static readonly Stack<List<Component>> s_ComponentLists = new();
    private static readonly Stack<List<Transform>> s_ChildLists = new();
    private static readonly Stack<object?[]> s_Arguments = new();

    /// <summary>Returns whether any component received the message.</summary>
    public static bool Send(SceneObject target, string methodName, object? argument, bool broadcast)
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy) return false;
        bool received = false;
        var components = s_ComponentLists.Count > 0 ? s_ComponentLists.Pop() : new List<Component>(8);
        var args = s_Arguments.Count > 0 ? s_Arguments.Pop() : new object?[1];
        try
        {
            components.AddRange(target.m_Components);
            foreach (var c in components)
            {
                if (c is Transform || !c.m_Alive) continue;
                if (!Pick(c.GetType(), methodName, argument, out var receiver)) continue;
                received = true;
                object?[]? call = null;
                if (receiver.Parameter != null)
                {
                    args[0] = argument ?? DefaultOf(receiver.Parameter);
                    call = args;
                }
                try { receiver.Method.Invoke(c, call); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, c); }
                args[0] = null;
            }
        }
        finally
        {
            components.Clear();
            s_ComponentLists.Push(components);
            args[0] = null;
            s_Arguments.Push(args);
        }
        if (broadcast)
        {
            var children = s_ChildLists.Count > 0 ? s_ChildLists.Pop() : new List<Transform>(8);
            try
            {
                children.AddRange(target.Transform.m_Children);
                foreach (var child in children)
                    if (Send(child.m_Object, methodName, argument, true)) received = true;
            }
            finally
            {
                children.Clear();
                s_ChildLists.Push(children);
            }
        }
        return received;
    }

    private static object? DefaultOf(Type type)
    {
        if (!type.IsValueType) return null;
        if (!s_Defaults.TryGetValue(type, out var value))
        {
            value = Activator.CreateInstance(type);
            s_Defaults[type] = value;
        }
        return value;
    }

    private static bool Pick(Type type, string name, object? argument, out Receiver picked)
    {
        var key = (type, name);
        if (!s_Methods.TryGetValue(key, out var candidates))
        {
            var found = new List<Receiver>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length <= 1) found.Add(new Receiver(m, ps.Length == 0 ? null : ps[0].ParameterType));
                }
            candidates = found.ToArray();
            s_Methods[key] = candidates;
        }
        // With an argument: a method taking it, else one taking nothing.
        // Without: a method taking nothing, else a one-parameter method given the default value.
        Receiver? noArgs = null, oneArg = null;
        foreach (var r in candidates)
        {
            if (r.Parameter == null) noArgs ??= r;
            else if (argument == null || r.Parameter.IsInstanceOfType(argument)) oneArg ??= r;
        }
        var result = argument != null ? oneArg ?? noArgs : noArgs ?? oneArg;
        picked = result.GetValueOrDefault();
        return result.HasValue;
    }
}
