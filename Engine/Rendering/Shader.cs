/*
 * Holds the fixed table of built-in shaders and the process-wide registry that turns property
 * names into integers. The static constructor builds each shader and stores it by name; building
 * one registers its property names through PropertyToID, so the registry's collections must exist
 * first. Afterwards callers obtain a shader with Find and walk its properties by index, or go from
 * an identifier to an index with FindPropertyIndex. The shader table changes only during static
 * construction, while the name registry keeps growing at run time and is guarded by a lock.
 */
namespace Engine;

public enum ShaderPropertyType { Color, Vector, Float, Range, Texture, Int }

/// <summary>Which of the engine's GLSL programs draws a shader.</summary>
internal enum ShaderProgramKind { Lit, Unlit, Sprite, Particle, Line, SkyGradient }

/// <summary>
/// One of the engine's own shaders: a GLSL program and its declared properties, in order.
/// Properties are named ("_Color") and have process-wide integer identifiers (<see cref="PropertyToID"/>).
/// </summary>
public sealed class Shader
{
    public const int QUEUE_GEOMETRY = 2000;
    public const int QUEUE_TRANSPARENT = 3000;

    /// <summary>
    /// Also the lock object for both registry collections: s_Ids maps a name to its identifier and
    /// s_Names maps it back, so the two must change together.
    /// </summary>
    private static readonly Dictionary<string, int> s_Ids = new(StringComparer.Ordinal);
    /// <summary>
    /// The entry at index 0 is a placeholder, which makes 1 the first identifier given out and
    /// leaves 0 to mean no property.
    /// </summary>
    private static readonly List<string> s_Names = new() { string.Empty };
    private static readonly Dictionary<string, Shader> s_Shaders = new(StringComparer.Ordinal);

    private readonly (string Name, int Id, ShaderPropertyType Type, Vector4 Default, string? DefaultTexture)[] m_Properties;

    private Shader(string name, ShaderProgramKind program, int queue, params (string Name, ShaderPropertyType Type, Vector4 Default)[] properties)
    {
        Name = name;
        Program = program;
        RenderQueue = queue;
        m_Properties = new (string, int, ShaderPropertyType, Vector4, string?)[properties.Length];
        for (int i = 0; i < properties.Length; i++)
        {
            var p = properties[i];
            // Identifiers are resolved once here, so later lookups by identifier compare integers
            // instead of strings.
            m_Properties[i] = (p.Name, PropertyToID(p.Name), p.Type, p.Default, p.Type == ShaderPropertyType.Texture ? "white" : null);
        }
    }

    /// <summary>
    /// Static field initialisers run before this body, so the registry is ready when the first
    /// shader is built. "Standard" comes first and takes identifiers 1 to 4 in declaration order;
    /// "_Color" in a later shader gets 1 again.
    /// </summary>
    static Shader()
    {
        var white = new Vector4(1, 1, 1, 1);
        var black = new Vector4(0, 0, 0, 1);
        // Float and Range defaults keep their number in x, so "_Glossiness" starts at 0.5 and the
        // other three components carry nothing.
        Add(new Shader("Standard", ShaderProgramKind.Lit, QUEUE_GEOMETRY,
            ("_Color", ShaderPropertyType.Color, white), ("_MainTex", ShaderPropertyType.Texture, default),
            ("_EmissionColor", ShaderPropertyType.Color, black), ("_Glossiness", ShaderPropertyType.Range, new Vector4(0.5f, 0, 0, 0))));
        Add(new Shader("Unlit/Color", ShaderProgramKind.Unlit, QUEUE_GEOMETRY, ("_Color", ShaderPropertyType.Color, white)));
        Add(new Shader("Unlit/Texture", ShaderProgramKind.Unlit, QUEUE_GEOMETRY,
            ("_MainTex", ShaderPropertyType.Texture, default), ("_Color", ShaderPropertyType.Color, white)));
        Add(new Shader("Unlit/Transparent", ShaderProgramKind.Unlit, QUEUE_TRANSPARENT,
            ("_MainTex", ShaderPropertyType.Texture, default), ("_Color", ShaderPropertyType.Color, white)));
        Add(new Shader("Sprites/Default", ShaderProgramKind.Sprite, QUEUE_TRANSPARENT,
            ("_MainTex", ShaderPropertyType.Texture, default), ("_Color", ShaderPropertyType.Color, white)));
        Add(new Shader("Particles/Unlit", ShaderProgramKind.Particle, QUEUE_TRANSPARENT,
            ("_MainTex", ShaderPropertyType.Texture, default), ("_Color", ShaderPropertyType.Color, white)));
        Add(new Shader("Lines/Default", ShaderProgramKind.Line, QUEUE_TRANSPARENT, ("_Color", ShaderPropertyType.Color, white)));
        Add(new Shader("Skybox/Gradient", ShaderProgramKind.SkyGradient, 1000,
            ("_SkyColor", ShaderPropertyType.Color, new Vector4(0.32f, 0.55f, 0.86f, 1)),
            ("_HorizonColor", ShaderPropertyType.Color, new Vector4(0.85f, 0.9f, 0.95f, 1)),
            ("_GroundColor", ShaderPropertyType.Color, new Vector4(0.37f, 0.35f, 0.33f, 1)),
            ("_Exponent", ShaderPropertyType.Float, new Vector4(1.5f, 0, 0, 0))));
    }

    /// <summary>
    /// The indexer replaces an earlier shader of the same name rather than throwing.
    /// </summary>
    private static void Add(Shader shader) => s_Shaders[shader.Name] = shader;

    public string Name { get; }

    internal ShaderProgramKind Program { get; }

    /// <summary>The default drawing queue of materials using this shader; 2500 and above are transparent.</summary>
    public int RenderQueue { get; }

    /// <summary>The identifier of a property name, the same for the whole process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_Ids)
        {
            if (s_Ids.TryGetValue(name, out int id)) return id;
            // The next free list index becomes the identifier, so it must be read before the name
            // is appended; with five entries present the new name gets 5. Entries are never
            // removed, which keeps identifiers stable.
            id = s_Names.Count;
            s_Names.Add(name);
            s_Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name of a property identifier, or null when none was made.</summary>
    public static string? IdToPropertyName(int id)
    {
        lock (s_Ids) return id > 0 && id < s_Names.Count ? s_Names[id] : null;
    }

    /// <summary>A built-in shader by name, or null.</summary>
    public static Shader? Find(string name) => name != null && s_Shaders.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// A live view of the table's keys, not a copy.
    /// </summary>
    public static IEnumerable<string> Names => s_Shaders.Keys;

    public int GetPropertyCount() => m_Properties.Length;

    /// <summary>
    /// An index outside 0 to GetPropertyCount() - 1 throws, here and in the other getters by index.
    /// </summary>
    public string GetPropertyName(int index) => m_Properties[index].Name;

    public int GetPropertyNameId(int index) => m_Properties[index].Id;

    public ShaderPropertyType GetPropertyType(int index) => m_Properties[index].Type;

    internal Vector4 GetPropertyDefault(int index) => m_Properties[index].Default;

    /// <summary>The index of a property by identifier, or -1.</summary>
    public int FindPropertyIndex(int id)
    {
        // A linear scan; the built-in shaders declare at most four properties.
        for (int i = 0; i < m_Properties.Length; i++)
            if (m_Properties[i].Id == id) return i;
        return -1;
    }

    /// <summary>
    /// Looking up an unknown name still registers it for the rest of the process, then returns -1;
    /// a null name throws.
    /// </summary>
    public int FindPropertyIndex(string name) => FindPropertyIndex(PropertyToID(name));

    /// <summary>The names of the colour properties, in declaration order.</summary>
    public IReadOnlyList<string> ColorPropertyNames
    {
        get
        {
            // Builds a new list on each read, so callers in a loop should keep the result.
            var names = new List<string>();
            foreach (var p in m_Properties)
                if (p.Type == ShaderPropertyType.Color) names.Add(p.Name);
            return names;
        }
    }

    public override string ToString() => $"Shader \"{Name}\"";
}
