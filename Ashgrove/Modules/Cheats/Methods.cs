using System.Reflection;

namespace Ashgrove.Cheats;

/// <summary>One discovered cheat operation: the static method and a default argument slot per parameter.</summary>
public sealed class MethodCall
{
    public MethodCall(MethodInfo m)
    {
        ArgumentNullException.ThrowIfNull(m);
        Method = m;
        var parameters = m.GetParameters();
        ParameterValues = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            ParameterValues[i] = type.IsValueType ? Activator.CreateInstance(type) : null;
        }
    }

    public MethodInfo Method { get; }

    /// <summary>Default-constructed values for value-type parameters, null for the others; the rows build their own arguments.</summary>
    public object?[] ParameterValues { get; }
}

/// <summary>
/// Finds the static methods that carry a cheat descriptor: the game's assembly first, then every
/// registered assembly named "Ashgrove…", in registration order (the engine's fixed list, never
/// whatever happens to be loaded).
/// </summary>
public static class Methods
{
    private const string LIBRARY_PREFIX = "Ashgrove";
    private const BindingFlags STATIC_DECLARED = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static List<string>? m_Assemblies;
    private static string? s_GameAssemblyName;

    private static readonly string[] m_NamespacesToExclude =
    {
        "Brennick.GameTemplate",
        "Ashgrove.Templates.Core.Snippets",
        "Ashgrove.Templates.Level.Snippets",
    };

    public static IReadOnlyList<string> NamespacesToExclude => m_NamespacesToExclude;

    /// <summary>The game's assembly, searched first; the process's entry assembly unless set.</summary>
    public static string? GameAssemblyName
    {
        get => s_GameAssemblyName ?? Assembly.GetEntryAssembly()?.GetName().Name;
        set
        {
            s_GameAssemblyName = value;
            m_Assemblies = null;
        }
    }

    /// <summary>The assembly names searched, built on first use.</summary>
    public static IReadOnlyList<string> Assemblies => m_Assemblies ??= BuildAssemblyList();

    /// <summary>Forgets the assembly list so the next search rebuilds it (after registering another assembly).</summary>
    public static void ResetAssemblies() => m_Assemblies = null;

    public static List<MethodCall> GetMethods(bool onlyWithoutParameters)
    {
        var result = new List<MethodCall>();
        foreach (var name in Assemblies)
        {
            var methods = GetMethodsWithAssembly(name, m_NamespacesToExclude);
            if (onlyWithoutParameters)
                methods = Array.FindAll(methods, m => m.GetParameters().Length == 0);
            AddMethods(result, methods);
        }
        return result;
    }

    /// <summary>The marked static methods of one registered assembly; empty when it cannot be found or searched.</summary>
    public static MethodInfo[] GetMethodsWithAssembly(string assemblyName, IReadOnlyList<string> namespacesToExclude)
    {
        try
        {
            Assembly? found = null;
            foreach (var assembly in TypeDiscovery.Assemblies)
            {
                if (assembly.GetName().Name != assemblyName) continue;
                if (found != null) throw new InvalidOperationException($"More than one assembly is named {assemblyName}.");
                found = assembly;
            }
            if (found == null) throw new InvalidOperationException($"No registered assembly is named {assemblyName}.");

            var result = new List<MethodInfo>();
            foreach (var type in found.GetTypes())
            {
                if (IsExcluded(type, namespacesToExclude) || type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(STATIC_DECLARED))
                    if (method.IsDefined(typeof(CheatAttributeBase), false)) result.Add(method);
            }
            return result.ToArray();
        }
        catch (Exception e)
        {
            Log.Warning($"[Cheats] The cheats of {assemblyName} are not listed: {e.Message}");
            return Array.Empty<MethodInfo>();
        }
    }

    public static void AddMethods(List<MethodCall> methodsCall, IEnumerable<MethodInfo> methodsInfo)
    {
        foreach (var method in methodsInfo) methodsCall.Add(new MethodCall(method));
    }

    /// <summary>The first cheat descriptor on the method, or null.</summary>
    public static CheatAttributeBase? GetDescriptor(MethodInfo method)
    {
        var attributes = method.GetCustomAttributes(typeof(CheatAttributeBase), false);
        return attributes.Length > 0 ? (CheatAttributeBase)attributes[0] : null;
    }

    private static bool IsExcluded(Type type, IReadOnlyList<string> namespacesToExclude)
    {
        // A plain text prefix: deeper namespaces go too.
        string fullName = type.FullName ?? type.Name;
        foreach (var prefix in namespacesToExclude)
            if (fullName.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    private static List<string> BuildAssemblyList()
    {
        var list = new List<string>();
        if (GameAssemblyName is { Length: > 0 } game) list.Add(game);
        foreach (var assembly in TypeDiscovery.Assemblies)
        {
            string? name = assembly.GetName().Name;
            if (name != null && name.StartsWith(LIBRARY_PREFIX, StringComparison.Ordinal) && !list.Contains(name)) list.Add(name);
        }
        return list;
    }
}
