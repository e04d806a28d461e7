namespace Engine;

/// <summary>One vertex of a UI mesh: local position, colour and texture coordinate (bottom-left origin).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

/// <summary>
/// The triangles a graphic draws, in its local space, split into runs that share a texture
/// (a text mixes its glyph atlas with inline sprites). Buffers are kept and reused.
/// </summary>
public sealed class VertexHelper
{
    internal struct Run { public Texture? Texture; public int Start; public int Count; }

    private UIVertex[] m_Vertices = new UIVertex[16];
    private int[] m_Indices = new int[24];
    private Run[] m_Runs = new Run[2];
    private int m_VertexCount, m_IndexCount, m_RunCount;
    private Texture? m_Texture;

    public int CurrentVertCount => m_VertexCount;

    public int CurrentIndexCount => m_IndexCount;

    internal int RunCount => m_RunCount;

    internal ref Run RunAt(int i) => ref m_Runs[i];

    internal ReadOnlySpan<UIVertex> Vertices => m_Vertices.AsSpan(0, m_VertexCount);

    /// <summary>The vertices to change in place (a new colour over the same triangles).</summary>
    internal Span<UIVertex> WritableVertices => m_Vertices.AsSpan(0, m_VertexCount);

    internal ReadOnlySpan<int> Indices => m_Indices.AsSpan(0, m_IndexCount);

    public void Clear()
    {
        m_VertexCount = m_IndexCount = m_RunCount = 0;
        m_Texture = null;
    }

    /// <summary>The texture of the triangles added from now on (null draws white).</summary>
    public void SetTexture(Texture? texture) => m_Texture = texture;

    public UIVertex GetVertex(int i) => m_Vertices[i];

    public void SetVertex(int i, UIVertex v) => m_Vertices[i] = v;

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => AddVert(new UIVertex(position, color, uv));

    public void AddVert(UIVertex v)
    {
        if (m_VertexCount == m_Vertices.Length) Array.Resize(ref m_Vertices, m_Vertices.Length * 2);
        m_Vertices[m_VertexCount++] = v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (m_IndexCount + 3 > m_Indices.Length) Array.Resize(ref m_Indices, m_Indices.Length * 2);
        if (m_RunCount == 0 || m_Runs[m_RunCount - 1].Texture != m_Texture)
        {
            if (m_RunCount == m_Runs.Length) Array.Resize(ref m_Runs, m_Runs.Length * 2);
            m_Runs[m_RunCount++] = new Run { Texture = m_Texture, Start = m_IndexCount, Count = 0 };
        }
        m_Indices[m_IndexCount++] = a;
        m_Indices[m_IndexCount++] = b;
        m_Indices[m_IndexCount++] = c;
        m_Runs[m_RunCount - 1].Count += 3;
    }

    /// <summary>Adds a quad: corners bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int i = m_VertexCount;
        AddVert(new Vector3(min.x, min.y, 0f), color, new Vector2(uvMin.x, uvMin.y));
        AddVert(new Vector3(min.x, max.y, 0f), color, new Vector2(uvMin.x, uvMax.y));
        AddVert(new Vector3(max.x, max.y, 0f), color, new Vector2(uvMax.x, uvMax.y));
        AddVert(new Vector3(max.x, min.y, 0f), color, new Vector2(uvMax.x, uvMin.y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Puts a copy of the current mesh, offset and recoloured, underneath it (shadows).</summary>
    internal void PrependCopy(Vector2 offset, Color color, bool multiplyAlpha)
    {
        int vc = m_VertexCount, ic = m_IndexCount, rc = m_RunCount;
        while (m_Vertices.Length < vc * 2) Array.Resize(ref m_Vertices, m_Vertices.Length * 2);
        while (m_Indices.Length < ic * 2) Array.Resize(ref m_Indices, m_Indices.Length * 2);
        while (m_Runs.Length < rc * 2) Array.Resize(ref m_Runs, m_Runs.Length * 2);
        Array.Copy(m_Vertices, 0, m_Vertices, vc, vc);
        Array.Copy(m_Indices, 0, m_Indices, ic, ic);
        Array.Copy(m_Runs, 0, m_Runs, rc, rc);
        for (int i = 0; i < vc; i++)
        {
            var v = m_Vertices[i];
            v.Position = new Vector3(v.Position.x + offset.x, v.Position.y + offset.y, v.Position.z);
            Color32 c = color;
            if (multiplyAlpha) c.a = (byte)(c.a * v.Color.a / 255);
            v.Color = c;
            m_Vertices[i] = v;
        }
        for (int i = ic; i < ic * 2; i++) m_Indices[i] += vc;
        for (int i = rc; i < rc * 2; i++) m_Runs[i].Start += ic;
        m_VertexCount = vc * 2;
        m_IndexCount = ic * 2;
        m_RunCount = rc * 2;
    }
}

/// <summary>A component that changes a graphic's mesh after the graphic filled it (shadow, outline).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// Named float and colour values for a UI graphic's drawing (a shader's properties). The UI pass draws
/// plain textured triangles and reads only "_Color" as a tint; other values are kept for effects.
/// </summary>
public sealed class UIMaterial
{
    private static readonly Dictionary<string, int> s_Ids = new();
    private readonly Dictionary<int, float> m_Floats = new();
    private readonly Dictionary<int, Color> m_Colors = new();

    public static readonly int COLOR_ID = PropertyToId("_Color");

    public UIMaterial(string name = "UIMaterial") { Name = name; }

    public string Name { get; set; }

    public static int PropertyToId(string name)
    {
        lock (s_Ids)
        {
            if (!s_Ids.TryGetValue(name, out var id)) s_Ids[name] = id = s_Ids.Count + 1;
            return id;
        }
    }

    public void SetFloat(int id, float value) => m_Floats[id] = value;
    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);
    public float GetFloat(int id) => m_Floats.GetValueOrDefault(id);
    public float GetFloat(string name) => GetFloat(PropertyToId(name));
    public bool HasProperty(int id) => m_Floats.ContainsKey(id) || m_Colors.ContainsKey(id);
    public void SetColor(int id, Color value) => m_Colors[id] = value;
    public Color GetColor(int id) => m_Colors.TryGetValue(id, out var c) ? c : Color.White;
}

/// <summary>
/// Something drawn on a canvas: fills a mesh in its rect's local space, has a colour, and may be a
/// target of ray casts. Its transform must be a <see cref="RectTransform"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Authored] private Color m_Color = Color.White;
    [Authored] private bool m_RaycastTarget = true;
    [Authored] private UIMaterial? m_Material;
    private bool m_VerticesDirty = true;
    // Only the colour changed since the mesh was filled: a graphic that can re-tints it in place.
    private bool m_TintDirty;
    private int m_MeshRectVersion = -1;
    private int m_GroupVersion = -1;
    private float m_GroupAlpha = 1f;
    private bool m_GroupBlocksRaycasts = true;
    internal readonly VertexHelper m_Mesh = new();
    private static readonly List<IMeshModifier> s_Modifiers = new();

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The graphic on \"{Name}\" needs a RectTransform.");

    public virtual Color Color
    {
        get => m_Color;
        set { if (m_Color != value) { m_Color = value; SetColorDirty(); } }
    }

    /// <summary>
    /// A colour multiplied over the graphic when drawn, without rebuilding its mesh: controls tint
    /// their target graphic by state this way, so the graphic keeps its own <see cref="Color"/>.
    /// </summary>
    public Color StateTint { get; set; } = Color.White;

    public bool RaycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    public UIMaterial? Material
    {
        get => m_Material;
        set { m_Material = value; SetMaterialDirty(); }
    }

    /// <summary>The texture the graphic's plain quad uses (null draws white).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The canvas this graphic draws on (the nearest enabled one above it).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? p = Transform; p != null; p = p.Parent)
                if (Canvas.FirstOn(p) is { } c && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public virtual void SetVerticesDirty() => m_VerticesDirty = true;

    /// <summary>The colour changed: by default the mesh is filled again.</summary>
    protected virtual void SetColorDirty() => SetVerticesDirty();

    /// <summary>Marks the mesh for <see cref="RetintMesh"/> at the next draw, unless it is filled again anyway.</summary>
    protected void SetTintDirty() => m_TintDirty = true;

    /// <summary>
    /// Gives the filled mesh the graphic's current colour in place; false when it cannot, and the
    /// mesh is filled again. Called only when nothing but the colour changed since the last fill.
    /// </summary>
    protected virtual bool RetintMesh(VertexHelper vh) => false;

    /// <summary>Whether a component on the object changes this graphic's mesh after it is filled.</summary>
    protected bool HasMeshModifiers()
    {
        var components = SceneObject.m_Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IMeshModifier) return true;
        return false;
    }

    public virtual void SetMaterialDirty() { }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Cross-fades the colour at once (no tween library at this level).</summary>
    public void CrossFadeColor(Color target) => Color = target;

    protected override void OnEnabled()
    {
        UIRegistry.MarkHierarchyChanged();
        SetVerticesDirty();
        if (m_TypeInfo.IsLayoutElement) UIRegistry.MarkLayoutDirty(Transform);
    }

    protected override void OnDisabled()
    {
        UIRegistry.MarkHierarchyChanged();
        if (m_TypeInfo.IsLayoutElement) UIRegistry.MarkLayoutDirty(Transform);
    }

    /// <summary>The combined alpha of the canvas groups over this graphic, kept until a group or the hierarchy changes.</summary>
    internal float GroupAlpha
    {
        get
        {
            RefreshGroups();
            return m_GroupAlpha;
        }
    }

    /// <summary>Whether the canvas groups over this graphic let ray casts hit it (cached like <see cref="GroupAlpha"/>).</summary>
    internal bool GroupBlocksRaycasts
    {
        get
        {
            RefreshGroups();
            return m_GroupBlocksRaycasts;
        }
    }

    private void RefreshGroups()
    {
        int version = UIRegistry.GroupVersion;
        if (m_GroupVersion == version) return;
        m_GroupVersion = version;
        m_GroupAlpha = CanvasGroup.AlphaOf(Transform);
        m_GroupBlocksRaycasts = CanvasGroup.BlocksRaycastsAt(Transform);
    }

    /// <summary>A copy builds its own mesh and reads its own canvas groups.</summary>
    protected internal override void OnCopied(Component source)
    {
        m_VerticesDirty = true;
        m_TintDirty = false;
        m_MeshRectVersion = -1;
        m_GroupVersion = -1;
        m_Mesh.Clear();
    }

    /// <summary>Fills the mesh: by default one quad over the rect in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.SetTexture(MainTexture);
        var r = RectTransform.Rect;
        vh.AddQuad(r.Min, r.Max, m_Color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Whether a screen point that is inside the rect counts as a hit (alpha tests, shapes).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>The mesh, rebuilt when the graphic or its rect changed.</summary>
    internal VertexHelper GetMesh()
    {
        var rt = RectTransform;
        bool fill = m_VerticesDirty || m_MeshRectVersion != rt.RectVersion || NeedsRebuild();
        if (!fill && m_TintDirty)
        {
            m_TintDirty = false;
            fill = !RetintMesh(m_Mesh);
        }
        if (fill)
        {
            m_VerticesDirty = false;
            m_TintDirty = false;
            m_MeshRectVersion = rt.RectVersion;
            m_Mesh.Clear();
            OnPopulateMesh(m_Mesh);
            SceneObject.GetComponents(s_Modifiers);
            for (int i = 0; i < s_Modifiers.Count; i++)
                if (s_Modifiers[i] is not Behaviour b || b.IsActiveAndEnabled) s_Modifiers[i].ModifyMesh(m_Mesh);
            s_Modifiers.Clear();
        }
        return m_Mesh;
    }

    /// <summary>For graphics whose content changes without a call (a texture's pixels).</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>
    /// Whether the mesh's triangles tile its bounding box without holes. With opaque colours and no
    /// texture, the canvas pass may then treat it as it does a plain rectangle (over the whole
    /// screen, nothing drawn before it shows).
    /// </summary>
    public virtual bool FillsBounds => false;
}

/// <summary>A ray-cast target that draws nothing: an invisible rectangle that receives pointer events.</summary>
public class EmptyGraphic : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override void SetVerticesDirty() { }

    public override void SetMaterialDirty() { }

    internal bool DrawsNothing => true;
}

/// <summary>Draws a copy of the graphic's mesh behind it, offset by a distance, in a colour.</summary>
public sealed class Shadow : Behaviour, IMeshModifier
{
    [Authored] private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    [Authored] private Vector2 m_EffectDistance = new(1f, -1f);

    public Color EffectColor { get => m_EffectColor; set { m_EffectColor = value; Refresh(); } }

    /// <summary>The offset in canvas units; y up.</summary>
    public Vector2 EffectDistance { get => m_EffectDistance; set { m_EffectDistance = value; Refresh(); } }

    public bool UseGraphicAlpha { get; set; } = true;

    protected override void OnEnabled() => Refresh();

    protected override void OnDisabled() => Refresh();

    private void Refresh() => GetComponent<Graphic>()?.SetVerticesDirty();

    public void ModifyMesh(VertexHelper vh)
    {
        if (vh.CurrentVertCount == 0) return;
        vh.PrependCopy(m_EffectDistance, m_EffectColor, UseGraphicAlpha);
    }
}
