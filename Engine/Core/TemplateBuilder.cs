namespace Engine;

/// <summary>
/// A named builder of an object tree, used where a game would ship a ready-made object.
/// Instantiating it runs the builder inside a construction scope, so the tree's life cycle
/// starts only once it is complete and placed.
/// </summary>
public sealed class TemplateBuilder
{
    private static readonly Dictionary<string, TemplateBuilder> s_Registry = new(StringComparer.Ordinal);

    private readonly Func<SceneObject> m_Build;

    private TemplateBuilder(string name, Func<SceneObject> build)
    {
        Name = name;
        m_Build = build;
    }

    public string Name { get; }

    /// <summary>Registers a builder by name; a second registration of one name replaces the first with a warning.</summary>
    public static TemplateBuilder Register(string name, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (s_Registry.ContainsKey(name)) Log.Warning($"[TemplateBuilder] \"{name}\" was registered twice; the later builder is used.");
        var template = new TemplateBuilder(name, build);
        s_Registry[name] = template;
        return template;
    }

    public static TemplateBuilder? Find(string name) => s_Registry.TryGetValue(name, out var t) ? t : null;

    public static IEnumerable<string> Names => s_Registry.Keys;

    internal SceneObject Build(Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        SceneObject root;
        using (SceneObject.Construct())
        {
            root = m_Build() ?? throw new InvalidOperationException($"The template builder \"{Name}\" returned no object.");
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        }
        return root;
    }

    internal static void Reset() => s_Registry.Clear();
}
