using System.Reflection;
using Engine;

namespace Ashgrove.Demo;

/// <summary>Marks a static method that adds a set of demo scenes to <see cref="Demos"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DemoSetAttribute : Attribute { }

/// <summary>
/// Every demo scene, of the library and of the game, run alone with --demo NAME. Each demo set adds
/// its scenes from a method marked <see cref="DemoSetAttribute"/>, found by type discovery, so the
/// library lists the game's demos without referencing the game.
/// </summary>
public static class Demos
{
    private static readonly SortedDictionary<string, Action<Scene>> s_Demos = new(StringComparer.OrdinalIgnoreCase);

    static Demos()
    {
        foreach (var method in DemoSets()) method.Invoke(null, null);
    }

    public static IEnumerable<string> Names => s_Demos.Keys;

    public static void Add(string name, Action<Scene> build) => s_Demos[name] = build;

    /// <summary>Registers the named demo as scene 0; false when there is no such demo.</summary>
    public static bool TryRegister(string name, out int buildIndex)
    {
        buildIndex = 0;
        if (!s_Demos.TryGetValue(name, out var build)) return false;
        SceneManager.Register(0, name, build);
        return true;
    }

    /// <summary>
    /// The marked methods of the registered assemblies; before any is registered, those of the loaded
    /// assemblies that can hold a demo set (the library and the ones referencing it).
    /// </summary>
    private static IReadOnlyList<MethodInfo> DemoSets()
    {
        if (TypeDiscovery.Assemblies.Count > 0) return TypeDiscovery.StaticMethodsWithAttribute<DemoSetAttribute>();
        var library = typeof(Demos).Assembly;
        string libraryName = library.GetName().Name!;
        const BindingFlags FLAGS = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var result = new List<MethodInfo>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            if (assembly != library && !assembly.GetReferencedAssemblies().Any(a => a.Name == libraryName)) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(FLAGS))
                    if (method.IsDefined(typeof(DemoSetAttribute), false)) result.Add(method);
            }
        }
        return result;
    }
}
