using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Finds types in the assemblies the host registers, always in registration order and, inside an
/// assembly, in the order of its type table, so every run discovers the same things in the same order.
/// </summary>
public static class TypeDiscovery
{
    private static readonly List<Assembly> s_Assemblies = new();
    private static Type[]? s_AllTypes;

    /// <summary>Adds an assembly; registering one twice keeps its first place.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_Assemblies)
        {
            if (s_Assemblies.Contains(assembly)) return;
            s_Assemblies.Add(assembly);
            s_AllTypes = null;
        }
    }

    public static IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (s_Assemblies) return s_Assemblies.ToArray();
        }
    }

    /// <summary>Every type of the registered assemblies, in registration order.</summary>
    public static IReadOnlyList<Type> AllTypes
    {
        get
        {
            lock (s_Assemblies)
            {
                if (s_AllTypes != null) return s_AllTypes;
                var all = new List<Type>();
                foreach (var assembly in s_Assemblies) all.AddRange(LoadableTypes(assembly));
                return s_AllTypes = all.ToArray();
            }
        }
    }

    /// <summary>Concrete and abstract types deriving from (or implementing) T, T itself excluded.</summary>
    public static IReadOnlyList<Type> TypesDerivedFrom<T>() => TypesDerivedFrom(typeof(T));

    public static IReadOnlyList<Type> TypesDerivedFrom(Type baseType)
    {
        var result = new List<Type>();
        foreach (var type in AllTypes)
            if (type != baseType && baseType.IsAssignableFrom(type)) result.Add(type);
        return result;
    }

    public static IReadOnlyList<Type> EnumsWithAttribute<TAttr>() where TAttr : Attribute
    {
        var result = new List<Type>();
        foreach (var type in AllTypes)
            if (type.IsEnum && type.IsDefined(typeof(TAttr), false)) result.Add(type);
        return result;
    }

    public static IReadOnlyList<MethodInfo> StaticMethodsWithAttribute<TAttr>() where TAttr : Attribute
    {
        var result = new List<MethodInfo>();
        const BindingFlags FLAGS = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in AllTypes)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(FLAGS))
                if (method.IsDefined(typeof(TAttr), false)) result.Add(method);
        }
        return result;
    }

    /// <summary>Runs the type's static constructor if it has not run yet (a type's static registration).</summary>
    public static void RunStaticConstructor(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        RuntimeHelpers.RunClassConstructor(type.TypeHandle);
    }

    /// <summary>The type of this full name in the registered assemblies, or null.</summary>
    public static Type? FindType(string fullName)
    {
        foreach (var assembly in Assemblies)
        {
            var type = assembly.GetType(fullName, false);
            if (type != null) return type;
        }
        return null;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            Log.Warning($"[TypeDiscovery] Some types of {assembly.GetName().Name} could not be loaded: {e.LoaderExceptions.FirstOrDefault()?.Message}");
            return e.Types.Where(t => t != null)!;
        }
    }
}
