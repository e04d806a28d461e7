using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>Runtime type discovery over the loaded code.</summary>
public static class TypeExtensions
{
    /// <summary>
    /// Every type that can be assigned to <paramref name="type"/> (itself, subclasses, implementers,
    /// abstract ones included), in the fixed order of the engine's type discovery (the code modules
    /// the host registered, in registration order). Before any module is registered, every loaded
    /// module is searched in load order.
    /// </summary>
    public static List<Type> GetAllInheritedTypes(this Type type)
    {
        var result = new List<Type>();
        if (TypeDiscovery.Assemblies.Count > 0)
        {
            foreach (var t in TypeDiscovery.AllTypes)
                if (type.IsAssignableFrom(t)) result.Add(t);
            return result;
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            foreach (var t in LoadableTypes(assembly))
                if (type.IsAssignableFrom(t)) result.Add(t);
        }
        return result;
    }

    /// <summary>Runs the type's one-time static initialisation if it has not run yet.</summary>
    public static void CallStaticConstructor(this Type type) => RuntimeHelpers.RunClassConstructor(type.TypeHandle);

    /// <summary>Runs the static initialisation of every type of <see cref="GetAllInheritedTypes"/>, in that order.</summary>
    public static void CallStaticConstructorOfInheritedTypes(this Type type)
    {
        foreach (var t in type.GetAllInheritedTypes())
            if (!t.ContainsGenericParameters) t.CallStaticConstructor();
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
