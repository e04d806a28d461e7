namespace Engine;

/// <summary>
/// A rich-text graphic: shows <see cref="Text"/> in its rect with the tags of <see cref="TextGenerator"/>,
/// alignment, wrapping and an outline. Its preferred size (for layouts and fitters) is the text's
/// unwrapped width and its height wrapped at the current width.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    [Authored] private string m_Text = string.Empty;
    [Authored] private Font? m_Font;
    [Authored] private float m_FontSize = 32f;
    [Authored] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [Authored] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [Authored] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Overflow;
    [Authored] private bool m_RichText = true;
    [Authored] private float m_LineSpacing = 1f;
    [Authored] private SpriteAtlas? m_SpriteAtlas;
    [Authored] private Color m_OutlineColor = Color.Black;
    [Authored] private float m_OutlineWidth;
    private readonly TextGenerator m_Generator = new();
    private readonly TextGenerator m_Measure = new();
    private bool m_MeasureDirty = true;
    private Vector2 m_Preferred;
    private float m_PreferredHeight;
    private float m_PreferredHeightWidth = float.NaN;

    public string Text
    {
        get => m_Text;
        set
        {
            value ??= string.Empty;
            if (value == m_Text) return;
            m_Text = value;
            Changed();
        }
    }

    /// <summary>The font; <see cref="Font.Default"/> when none is set.</summary>
    public Font Font { get => m_Font ?? Font.Default; set { m_Font = value; Changed(); } }

    public float FontSize { get => m_FontSize; set { if (value > 0f && value != m_FontSize) { m_FontSize = value; Changed(); } } }

    public TextAnchor Alignment { get => m_Alignment; set { m_Alignment = value; Changed(); } }

    public HorizontalWrapMode HorizontalOverflow { get => m_HorizontalOverflow; set { m_HorizontalOverflow = value; Changed(); } }

    public VerticalWrapMode VerticalOverflow { get => m_VerticalOverflow; set { m_VerticalOverflow = value; Changed(); } }

    public bool RichText { get => m_RichText; set { m_RichText = value; Changed(); } }

    public float LineSpacing { get => m_LineSpacing; set { m_LineSpacing = value; Changed(); } }

    public SpriteAtlas? SpriteAtlas { get => m_SpriteAtlas; set { m_SpriteAtlas = value; Changed(); } }

    public Color OutlineColor { get => m_OutlineColor; set { m_OutlineColor = value; Changed(); } }

    public float OutlineWidth { get => m_OutlineWidth; set { m_OutlineWidth = Math.Max(0f, value); Changed(); } }

    /// <summary>The laid-out text of the last mesh (for tests and tools).</summary>
    public TextGenerator Generator => m_Generator;

    /// <summary>The text without tags.</summary>
    public string PlainText { get { EnsureMeasured(); return m_Measure.PlainText; } }

    // The colour lays nothing out: the text keeps its quads and takes the new colour over them.
    protected override void SetColorDirty() => SetTintDirty();

    protected override bool RetintMesh(VertexHelper vh)
    {
        // The mesh is the generator's quads, four corners each, unless something changed it after.
        var quads = m_Generator.Quads;
        if (vh.CurrentVertCount != quads.Count * 4 || HasMeshModifiers()) return false;
        m_Generator.Retint(Color);
        var vertices = vh.WritableVertices;
        for (int i = 0; i < quads.Count; i++)
        {
            var c = quads[i].Color;
            int v = i * 4;
            vertices[v].Color = c;
            vertices[v + 1].Color = c;
            vertices[v + 2].Color = c;
            vertices[v + 3].Color = c;
        }
        return true;
    }

    /// <summary>A copy measures and lays out its text itself.</summary>
    protected internal override void OnCopied(Component source)
    {
        base.OnCopied(source);
        m_MeasureDirty = true;
        m_PreferredHeightWidth = float.NaN;
    }

    private void Changed()
    {
        m_MeasureDirty = true;
        m_PreferredHeightWidth = float.NaN;
        SetVerticesDirty();
        // The preferred size follows the text. A label out of the hierarchy counts in no layout
        // until it is shown again, which marks its canvas then (a pooled number is written hidden).
        if (m_Object != null && m_Object.ActiveInHierarchy) UIRegistry.MarkLayoutDirty(Transform);
    }

    private TextSettings Settings() => new()
    {
        Text = m_Text, Font = Font, FontSize = m_FontSize, Color = Color, RichText = m_RichText,
        Alignment = m_Alignment, HorizontalOverflow = m_HorizontalOverflow, VerticalOverflow = m_VerticalOverflow,
        LineSpacing = m_LineSpacing, SpriteAtlas = m_SpriteAtlas, OutlineColor = m_OutlineColor, OutlineWidth = m_OutlineWidth,
    };

    private void EnsureMeasured()
    {
        if (!m_MeasureDirty) return;
        m_MeasureDirty = false;
        m_Preferred = m_Measure.Measure(Settings());
    }

    /// <summary>Lays the text out now and returns the generator (lines, quads, size).</summary>
    public TextGenerator Layout()
    {
        m_Generator.Generate(Settings(), RectTransform.Size);
        return m_Generator;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = RectTransform.Rect;
        var gen = Layout();
        var quads = gen.Quads;
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            vh.SetTexture(q.Texture);
            vh.AddQuad(q.Min + rect.Min, q.Max + rect.Min, q.Color, q.Uv.Min, q.Uv.Max);
        }
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float PreferredWidth { get { EnsureMeasured(); return MathF.Ceiling(m_Preferred.x); } }
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;

    public float PreferredHeight
    {
        get
        {
            float width = RectTransform.Size.x;
            if (m_PreferredHeightWidth != width)
            {
                m_PreferredHeightWidth = width;
                m_PreferredHeight = m_Measure.MeasureHeight(Settings(), width);
                m_MeasureDirty = true; // the measure generator now holds wrapped lines
            }
            return MathF.Ceiling(m_PreferredHeight);
        }
    }

    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
