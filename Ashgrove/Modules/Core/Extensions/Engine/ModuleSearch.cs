using System.Reflection;

/// <summary>Finds code modules by their exact name and the types marked with an attribute inside them.</summary>
public static class ModuleSearch
{
    /// <summary>The module with this exact name: a registered one first, then a loaded one, then one beside the program; null when none.</summary>
    public static Assembly? FindModule(string name)
    {
        foreach (var a in TypeDiscovery.Assemblies)
            if (a.GetName().Name == name) return a;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetName().Name == name) return a;
        // A module shipped beside the program but not loaded yet.
        try { return Assembly.Load(new AssemblyName(name)); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }

    /// <summary>The first type, in the module's type order, that carries the attribute itself; null when the module or the type is missing.</summary>
    public static Type? FindFirstMarkedType(string moduleName, Type attribute)
    {
        var assembly = FindModule(moduleName);
        if (assembly == null) return null;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var type in types)
            if (type.IsDefined(attribute, false)) return type;
        return null;
    }
}
