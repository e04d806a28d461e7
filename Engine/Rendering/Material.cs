namespace Engine;

/// <summary>
/// A shader with property values: colours, vectors, floats and textures (with scale and offset),
/// read and written by name or by identifier (<see cref="Shader.PropertyToID"/>). Renderers share
/// a material unless one asks for its own copy (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material
{
    public static readonly int COLOR_ID = Shader.PropertyToID("_Color");
    public static readonly int MAIN_TEX_ID = Shader.PropertyToID("_MainTex");
    public static readonly int EMISSION_COLOR_ID = Shader.PropertyToID("_EmissionColor");

    private readonly Dictionary<int, Vector4> m_Values = new();
    private readonly Dictionary<int, Texture?> m_Textures = new();
    private readonly Dictionary<int, Vector4> m_TextureTransforms = new();
    private Shader m_Shader;
    private int m_RenderQueue = -1;

    private static Material? s_DefaultLit, s_DefaultUnlit, s_DefaultSprite, s_DefaultParticle, s_DefaultLine, s_DefaultSkybox;

    static Material() => EngineRuntime.Resetting += ResetDefaults;

    public Material(Shader shader)
    {
        m_Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy of another material's shader, values and name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_Shader = source.m_Shader;
        CopyPropertiesFromMaterial(source);
        Name = source.Name;
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => m_Shader;
        set => m_Shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Bumped by every value change.</summary>
    public int Version { get; private set; }

    /// <summary>The drawing queue; the shader's unless set. 2500 and above draw as transparent, back to front.</summary>
    public int RenderQueue
    {
        get => m_RenderQueue >= 0 ? m_RenderQueue : m_Shader.RenderQueue;
        set => m_RenderQueue = value;
    }

    public bool IsTransparent => RenderQueue >= 2500;

    public Color Color { get => GetColor(COLOR_ID); set => SetColor(COLOR_ID, value); }

    public Texture? MainTexture { get => GetTexture(MAIN_TEX_ID); set => SetTexture(MAIN_TEX_ID, value); }

    public Vector2 MainTextureScale { get => GetTextureScale(MAIN_TEX_ID); set => SetTextureScale(MAIN_TEX_ID, value); }

    public Vector2 MainTextureOffset { get => GetTextureOffset(MAIN_TEX_ID); set => SetTextureOffset(MAIN_TEX_ID, value); }

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(int id) => m_Shader.FindPropertyIndex(id) >= 0;

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => SetValue(id, value);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => GetValue(id);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => SetValue(id, value);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => GetValue(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => SetValue(id, new Vector4(value, 0, 0, 0));
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => GetValue(id).x;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value)
    {
        m_Textures[id] = value;
        Version++;
    }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => m_Textures.TryGetValue(id, out var t) ? t : null;

    public void SetTextureScale(string name, Vector2 value) => SetTextureScale(Shader.PropertyToID(name), value);
    public void SetTextureScale(int id, Vector2 value)
    {
        var st = GetTextureTransform(id);
        m_TextureTransforms[id] = new Vector4(value.x, value.y, st.z, st.w);
        Version++;
    }
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int id) { var st = GetTextureTransform(id); return new Vector2(st.x, st.y); }

    public void SetTextureOffset(string name, Vector2 value) => SetTextureOffset(Shader.PropertyToID(name), value);
    public void SetTextureOffset(int id, Vector2 value)
    {
        var st = GetTextureTransform(id);
        m_TextureTransforms[id] = new Vector4(st.x, st.y, value.x, value.y);
        Version++;
    }
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureOffset(int id) { var st = GetTextureTransform(id); return new Vector2(st.z, st.w); }

    /// <summary>Scale in x, y and offset in z, w.</summary>
    internal Vector4 GetTextureTransform(int id) => m_TextureTransforms.TryGetValue(id, out var st) ? st : new Vector4(1, 1, 0, 0);

    /// <summary>The names of the shader's colour properties, in declaration order.</summary>
    public IReadOnlyList<string> GetColorPropertyNames() => m_Shader.ColorPropertyNames;

    public void CopyPropertiesFromMaterial(Material source)
    {
        m_Values.Clear();
        m_Textures.Clear();
        m_TextureTransforms.Clear();
        foreach (var kv in source.m_Values) m_Values[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
        foreach (var kv in source.m_TextureTransforms) m_TextureTransforms[kv.Key] = kv.Value;
        m_RenderQueue = source.m_RenderQueue;
        Version++;
    }

    private void SetValue(int id, Vector4 value)
    {
        m_Values[id] = value;
        Version++;
    }

    private Vector4 GetValue(int id)
    {
        if (m_Values.TryGetValue(id, out var v)) return v;
        int index = m_Shader.FindPropertyIndex(id);
        return index >= 0 ? m_Shader.GetPropertyDefault(index) : default;
    }

    internal bool TryGetValue(int id, out Vector4 value) => m_Values.TryGetValue(id, out value);

    public override string ToString() => $"Material \"{Name}\" ({m_Shader.Name})";

    // Built-in materials, made again at every engine reset so that no test sees another's changes.

    public static Material DefaultLit => s_DefaultLit ??= MakeDefault("Default-Material", "Standard");
    public static Material DefaultUnlit => s_DefaultUnlit ??= MakeDefault("Default-Unlit", "Unlit/Color");
    public static Material DefaultSprite => s_DefaultSprite ??= MakeDefault("Sprites-Default", "Sprites/Default");
    public static Material DefaultParticle => s_DefaultParticle ??= MakeParticleDefault();
    public static Material DefaultLine => s_DefaultLine ??= MakeDefault("Default-Line", "Lines/Default");
    public static Material DefaultSkybox => s_DefaultSkybox ??= MakeDefault("Default-Skybox", "Skybox/Gradient");

    private static Material MakeDefault(string name, string shader)
    {
        var m = new Material(Shader.Find(shader)!) { Name = name };
        Materials.Register(m);
        return m;
    }

    private static Material MakeParticleDefault()
    {
        // A soft round spot, so that default particles are not squares.
        const int SIZE = 32;
        var spot = new Texture2D(SIZE, SIZE) { Name = "Default-Particle" };
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                float dx = (x + 0.5f) / SIZE * 2f - 1f, dy = (y + 0.5f) / SIZE * 2f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                spot.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        spot.Apply();
        var m = MakeDefault("Default-Particle", "Particles/Unlit");
        m.MainTexture = spot;
        return m;
    }

    private static void ResetDefaults()
    {
        s_DefaultLit = s_DefaultUnlit = s_DefaultSprite = s_DefaultParticle = s_DefaultLine = s_DefaultSkybox = null;
    }
}

/// <summary>The loaded materials by name, also reachable through <see cref="Resources.Load{T}(string)"/>.</summary>
public static class Materials
{
    private static readonly Dictionary<string, Material> s_ByName = new(StringComparer.Ordinal);

    static Materials()
    {
        EngineRuntime.Resetting += s_ByName.Clear;
        // Resources.Load<Material>(name) finds registered materials too.
        Resources.RegisterLoader<Material>(Find);
    }

    /// <summary>Adds or replaces the material under its name.</summary>
    public static void Register(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (string.IsNullOrEmpty(material.Name))
        {
            Log.Warning("[Materials] A material without a name cannot be registered.");
            return;
        }
        s_ByName[material.Name] = material;
    }

    public static bool Unregister(string name) => s_ByName.Remove(name);

    /// <summary>The material registered under the name, or null.</summary>
    public static Material? Find(string name) => name != null && s_ByName.TryGetValue(name, out var m) ? m : null;

    public static int Count => s_ByName.Count;

    public static IEnumerable<string> Names => s_ByName.Keys;
}

/// <summary>
/// Per-renderer overrides of material values, so that many renderers can share one material and
/// still differ (a tint each). Values set here win over the material's.
/// </summary>
public sealed class MaterialPropertyBlock
{
    // A block holds a few overrides (a tint, an emission): short arrays searched in order are
    // cheaper to fill, clear and copy than maps, and a hit flash copies one into many renderers.
    private int[] m_ValueIds = new int[4];
    private Vector4[] m_Values = new Vector4[4];
    private int m_ValueCount;
    private int[] m_TextureIds = Array.Empty<int>();
    private Texture?[] m_Textures = Array.Empty<Texture?>();
    private int m_TextureCount;
    private bool m_Frozen;

    public bool IsEmpty => m_ValueCount == 0 && m_TextureCount == 0;

    /// <summary>Whether the block's values are fixed for good (see <see cref="Freeze"/>).</summary>
    public bool IsFrozen => m_Frozen;

    /// <summary>
    /// Fixes the block's values for good: a renderer given a frozen block shows the block itself
    /// instead of copying it, so many renderers can show the same values (a hit flash) for a
    /// reference each. Changing a frozen block afterwards throws.
    /// </summary>
    public MaterialPropertyBlock Freeze()
    {
        m_Frozen = true;
        return this;
    }

    private void ThrowIfFrozen()
    {
        if (m_Frozen) throw new InvalidOperationException("A frozen property block cannot change.");
    }

    /// <summary>
    /// The block changes nothing on the material but its main colour (such blocks do not split an
    /// instanced batch): values equal to the material's own change nothing, as when a hit flash has
    /// given a renderer its own colours back.
    /// </summary>
    internal bool ChangesOnlyColor(Material material)
    {
        if (m_TextureCount != 0) return false;
        for (int i = 0; i < m_ValueCount; i++)
            if (m_ValueIds[i] != Material.COLOR_ID && !material.GetVector(m_ValueIds[i]).Equals(m_Values[i])) return false;
        return true;
    }

    public void Clear()
    {
        ThrowIfFrozen();
        m_ValueCount = 0;
        if (m_TextureCount > 0) Array.Clear(m_Textures, 0, m_TextureCount);
        m_TextureCount = 0;
    }

    public void SetColor(string name, Color value) => SetValue(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => SetValue(id, value);
    public Color GetColor(string name) => GetVector(Shader.PropertyToID(name));
    public Color GetColor(int id) => GetVector(id);

    public void SetVector(string name, Vector4 value) => SetValue(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => SetValue(id, value);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => TryGetValue(id, out var v) ? v : default;

    public void SetFloat(string name, float value) => SetValue(Shader.PropertyToID(name), new Vector4(value, 0, 0, 0));
    public void SetFloat(int id, float value) => SetValue(id, new Vector4(value, 0, 0, 0));
    public float GetFloat(string name) => GetVector(Shader.PropertyToID(name)).x;
    public float GetFloat(int id) => GetVector(id).x;

    public void SetTexture(string name, Texture? value) => SetTextureValue(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => SetTextureValue(id, value);
    public Texture? GetTexture(int id) => TryGetTexture(id, out var t) ? t : null;

    public bool HasProperty(int id) => IndexOf(m_ValueIds, m_ValueCount, id) >= 0 || IndexOf(m_TextureIds, m_TextureCount, id) >= 0;

    internal bool TryGetValue(int id, out Vector4 value)
    {
        int i = IndexOf(m_ValueIds, m_ValueCount, id);
        value = i >= 0 ? m_Values[i] : default;
        return i >= 0;
    }

    internal bool TryGetTexture(int id, out Texture? value)
    {
        int i = IndexOf(m_TextureIds, m_TextureCount, id);
        value = i >= 0 ? m_Textures[i] : null;
        return i >= 0;
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this)) return;
        Clear();
        if (m_ValueIds.Length < other.m_ValueCount)
        {
            m_ValueIds = new int[other.m_ValueIds.Length];
            m_Values = new Vector4[other.m_Values.Length];
        }
        // A handful of entries: copied in place, without a general copy's set-up.
        for (int i = 0; i < other.m_ValueCount; i++)
        {
            m_ValueIds[i] = other.m_ValueIds[i];
            m_Values[i] = other.m_Values[i];
        }
        m_ValueCount = other.m_ValueCount;
        if (other.m_TextureCount == 0) return;
        if (m_TextureIds.Length < other.m_TextureCount)
        {
            m_TextureIds = new int[other.m_TextureIds.Length];
            m_Textures = new Texture?[other.m_Textures.Length];
        }
        Array.Copy(other.m_TextureIds, m_TextureIds, other.m_TextureCount);
        Array.Copy(other.m_Textures, m_Textures, other.m_TextureCount);
        m_TextureCount = other.m_TextureCount;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++) if (ids[i] == id) return i;
        return -1;
    }

    private void SetValue(int id, Vector4 value)
    {
        ThrowIfFrozen();
        int i = IndexOf(m_ValueIds, m_ValueCount, id);
        if (i < 0)
        {
            if (m_ValueCount == m_ValueIds.Length)
            {
                Array.Resize(ref m_ValueIds, m_ValueCount * 2);
                Array.Resize(ref m_Values, m_ValueCount * 2);
            }
            i = m_ValueCount++;
            m_ValueIds[i] = id;
        }
        m_Values[i] = value;
    }

    private void SetTextureValue(int id, Texture? value)
    {
        ThrowIfFrozen();
        int i = IndexOf(m_TextureIds, m_TextureCount, id);
        if (i < 0)
        {
            if (m_TextureCount == m_TextureIds.Length)
            {
                int room = Math.Max(2, m_TextureCount * 2);
                Array.Resize(ref m_TextureIds, room);
                Array.Resize(ref m_Textures, room);
            }
            i = m_TextureCount++;
            m_TextureIds[i] = id;
        }
        m_Textures[i] = value;
    }
}
