namespace Engine;

/// <summary>
/// Objects by resource name: a path below a Resources folder without its extension
/// ("MTAdSettings", "Levels/Chapter1"). The build merges every project's Resources folder into
/// the output's Resources folder, which is scanned once, on first use; text files become
/// <see cref="TextAsset"/>s, "*.asset" files <see cref="DataAsset"/>s, images textures and sprites,
/// and names without a file fall back to registered template builders. The same name and type
/// give the same object; a missing resource gives null.
/// </summary>
public static class Resources
{
    public const string FOLDER_NAME = "Resources";
    private const string TAG = "[Resources] ";

    private static readonly HashSet<string> s_TextExtensions = new(StringComparer.OrdinalIgnoreCase) { ".txt", ".json", ".csv", ".xml", ".bytes" };
    private static readonly HashSet<string> s_ImageExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg" };
    private const string ASSET_EXTENSION = ".asset";

    private static readonly List<string> s_SearchFolders = new();
    private static readonly Dictionary<string, object> s_InMemory = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<object>> s_Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<object, string> s_Names = new(ReferenceEqualityComparer.Instance);
    private static readonly List<(Type Type, Func<string, object?> Load)> s_Loaders = new();
    private static Dictionary<string, string>? s_Files;

    static Resources()
    {
        EngineRuntime.Resetting += Reset;
    }

    /// <summary>Loads the resource of this name as T; null when there is none of that type.</summary>
    public static T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    public static object? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        name = Normalize(name);
        if (s_InMemory.TryGetValue(name, out var memory) && type.IsInstanceOfType(memory)) return memory;
        if (s_Cache.TryGetValue(name, out var cached))
            foreach (var obj in cached)
                if (type.IsInstanceOfType(obj)) return obj;

        foreach (var (loaderType, load) in s_Loaders)
        {
            if (!type.IsAssignableFrom(loaderType)) continue;
            var value = load(name);
            if (value != null) return Remember(name, value);
        }

        if (type == typeof(TemplateBuilder)) return TemplateBuilder.Find(name);
        var path = FindFile(name);
        if (path == null) return type.IsAssignableFrom(typeof(TemplateBuilder)) ? TemplateBuilder.Find(name) : null;
        return LoadFile(name, path, type);
    }

    /// <summary>Every resource of type T in the folder and its sub-folders ("" for all), in name order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        string prefix = Normalize(folder).TrimEnd('/');
        if (prefix.Length > 0) prefix += "/";
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var name in Files.Keys) if (name.StartsWith(prefix, StringComparison.Ordinal)) names.Add(name);
        foreach (var name in s_InMemory.Keys) if (name.StartsWith(prefix, StringComparison.Ordinal)) names.Add(name);
        var result = new List<T>();
        foreach (var name in names)
            if (Load<T>(name) is { } value) result.Add(value);
        return result.ToArray();
    }

    /// <summary>Adds a way to load resources of type T by name (audio clips, fonts, ...). Kept across engine resets.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        s_Loaders.RemoveAll(l => l.Type == typeof(T));
        s_Loaders.Add((typeof(T), name => loader(name)));
    }

    public static bool HasLoaderFor(Type type)
    {
        foreach (var (loaderType, _) in s_Loaders)
            if (loaderType == type) return true;
        return false;
    }

    /// <summary>Adds a folder whose files count as resources (scanned after the output's Resources folder). Cleared on engine reset.</summary>
    public static void AddSearchFolder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        s_SearchFolders.Add(Path.GetFullPath(path));
        s_Files = null;
    }

    /// <summary>Makes an object loadable under a name without a file. Cleared on engine reset.</summary>
    public static void AddInMemory(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        name = Normalize(name);
        s_InMemory[name] = value;
        s_Names[value] = name;
        if (value is DataAsset asset && string.IsNullOrEmpty(asset.Name)) asset.Name = name;
    }

    /// <summary>Scans the Resources folders now rather than on first use, so a name used by two files is reported at start-up.</summary>
    public static void ScanNow() => _ = Files;

    /// <summary>The file behind a resource name, or null.</summary>
    public static string? FindFile(string name) => Files.TryGetValue(Normalize(name), out var path) ? path : null;

    /// <summary>Every resource name backed by a file.</summary>
    public static IReadOnlyCollection<string> FileNames => Files.Keys;

    /// <summary>The name a loaded resource was loaded under, or null.</summary>
    public static string? NameOf(object value) => s_Names.TryGetValue(value, out var name) ? name : null;

    private static Dictionary<string, string> Files => s_Files ??= Scan();

    private static Dictionary<string, string> Scan()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var roots = new List<string> { Path.Combine(Application.DataPath, FOLDER_NAME) };
        roots.AddRange(s_SearchFolders);
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            var paths = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
            Array.Sort(paths, StringComparer.Ordinal);
            foreach (var path in paths)
            {
                string fileName = Path.GetFileName(path);
                if (fileName.StartsWith('.') || fileName.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
                string relative = Path.GetRelativePath(root, path);
                string name = Normalize(Path.ChangeExtension(relative, null));
                if (files.TryGetValue(name, out var first))
                {
                    Log.Error($"{TAG}The resource name \"{name}\" is used by two files: {first} and {path}; the first is used.");
                    continue;
                }
                files[name] = path;
            }
        }
        return files;
    }

    private static object? LoadFile(string name, string path, Type type)
    {
        string ext = Path.GetExtension(path);
        try
        {
            if (s_TextExtensions.Contains(ext))
                return type.IsAssignableFrom(typeof(TextAsset)) ? Remember(name, new TextAsset(File.ReadAllBytes(path), name)) : null;
            if (ext.Equals(ASSET_EXTENSION, StringComparison.OrdinalIgnoreCase))
            {
                if (!typeof(DataAsset).IsAssignableFrom(type) && !type.IsAssignableFrom(typeof(DataAsset))) return null;
                var asset = AuthoredData.ReadAsset(File.ReadAllText(path), path, a =>
                {
                    a.Name = name;
                    Remember(name, a);
                });
                if (type.IsInstanceOfType(asset)) return asset;
                Log.Warning($"{TAG}\"{name}\" is a {asset.GetType().Name}, not a {type.Name}.");
                return null;
            }
            if (s_ImageExtensions.Contains(ext))
            {
                if (type == typeof(Sprite))
                {
                    var texture = Load<Texture2D>(name);
                    return texture == null ? null : Remember(name, Sprite.Create(texture, name));
                }
                if (!type.IsAssignableFrom(typeof(Texture2D))) return null;
                var image = Texture2D.FromFile(path);
                if (image == null)
                {
                    Log.Error($"{TAG}{path} is not a readable image.");
                    return null;
                }
                image.Name = name;
                return Remember(name, image);
            }
        }
        catch (AuthoredDataException e)
        {
            Forget(name);
            Log.Error(TAG + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{TAG}Cannot read {path}: {e.Message}");
        }
        return null;
    }

    private static object Remember(string name, object value)
    {
        if (!s_Cache.TryGetValue(name, out var list)) s_Cache[name] = list = new List<object>(1);
        if (!list.Contains(value)) list.Add(value);
        s_Names[value] = name;
        return value;
    }

    private static void Forget(string name)
    {
        if (!s_Cache.Remove(name, out var list)) return;
        foreach (var value in list) s_Names.Remove(value);
    }

    private static string Normalize(string name) => name.Replace('\\', '/').Trim('/');

    private static void Reset()
    {
        s_SearchFolders.Clear();
        s_InMemory.Clear();
        s_Cache.Clear();
        s_Names.Clear();
        s_Files = null;
    }
}
