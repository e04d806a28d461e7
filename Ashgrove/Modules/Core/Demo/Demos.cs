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
    private static readonly SortedDictionary<string, (Action<Scene> Build, int BuildIndex)> s_Demos = new(StringComparer.OrdinalIgnoreCase);

    static Demos()
    {
        foreach (var method in DemoSets()) method.Invoke(null, null);
    }

    public static IEnumerable<string> Names => s_Demos.Keys;

    /// <summary>
    /// Adds a demo. A demo that shows one of the game's scenes runs at that scene's build index, so
    /// the game's scene changes work from it as they do from the scene itself; any other runs as scene 0.
    /// </summary>
    public static void Add(string name, Action<Scene> build, int buildIndex = 0)
    {
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "A build index is 0 or more.");
        s_Demos[name] = (build, buildIndex);
    }

    /// <summary>Registers the named demo at its build index; false when there is no such demo.</summary>
    public static bool TryRegister(string name, out int buildIndex)
    {
        buildIndex = 0;
        if (!s_Demos.TryGetValue(name, out var demo)) return false;
        buildIndex = demo.BuildIndex;
        SceneManager.Register(buildIndex, name, demo.Build);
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
