using System.Reflection;

namespace Engine;

/// <summary>Delivers messages by method name to the components of an object (and, broadcast, its active descendants).</summary>
internal static class Messenger
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> s_Methods = new();

    /// <summary>Returns whether any component received the message.</summary>
    public static bool Send(SceneObject target, string methodName, object? argument, bool broadcast)
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy) return false;
        bool received = false;
        var components = target.m_Components.ToArray();
        foreach (var c in components)
        {
            if (c is Transform || !c.m_Alive) continue;
            var method = Pick(c.GetType(), methodName, argument);
            if (method == null) continue;
            received = true;
            var parameters = method.GetParameters();
            object?[]? args = parameters.Length == 0 ? null : new[] { argument ?? DefaultOf(parameters[0].ParameterType) };
            try { method.Invoke(c, args); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, c); }
        }
        if (broadcast)
        {
            var children = target.Transform.m_Children.ToArray();
            foreach (var child in children)
                if (Send(child.m_Object, methodName, argument, true)) received = true;
        }
        return received;
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    private static MethodInfo? Pick(Type type, string name, object? argument)
    {
        var key = (type, name);
        if (!s_Methods.TryGetValue(key, out var candidates))
        {
            var found = new List<MethodInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) found.Add(m);
            candidates = found.ToArray();
            s_Methods[key] = candidates;
        }
        // With an argument: a method taking it, else one taking nothing.
        // Without: a method taking nothing, else a one-parameter method given the default value.
        MethodInfo? noArgs = null, oneArg = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) noArgs ??= m;
            else if (argument == null || ps[0].ParameterType.IsInstanceOfType(argument)) oneArg ??= m;
        }
        return argument != null ? oneArg ?? noArgs : noArgs ?? oneArg;
    }
}
