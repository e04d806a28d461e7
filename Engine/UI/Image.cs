using System.Runtime.CompilerServices;

namespace Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }

/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }

/// <summary>The corner a 90° radial fill turns about.</summary>
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

/// <summary>The edge whose middle a 180° radial fill turns about.</summary>
public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

/// <summary>The direction a 360° radial fill starts from.</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// Draws a sprite (or plain colour) over its rect: simple (optionally keeping the sprite's aspect),
/// sliced by the sprite's borders, or filled horizontally, vertically or radially.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [Authored] private Sprite? m_Sprite;
    [Authored] private ImageType m_Type;
    [Authored] private FillMethod m_FillMethod = FillMethod.Radial360;
    [Authored] private float m_FillAmount = 1f;
    [Authored] private int m_FillOrigin;
    [Authored] private bool m_FillClockwise = true;
    [Authored] private bool m_PreserveAspect;
    [Authored] private bool m_FillCenter = true;
    private int m_TextureVersion = -1;

    public Sprite? Sprite
    {
        get => m_Sprite;
        set { if (m_Sprite != value) { m_Sprite = value; SetVerticesDirty(); LayoutInputChanged(); } }
    }

    /// <summary>Another name for the sprite, as effects that swap sprites use it.</summary>
    public Sprite? OverrideSprite { get => Sprite; set => Sprite = value; }

    public ImageType Type { get => m_Type; set { if (m_Type == value) return; m_Type = value; SetVerticesDirty(); LayoutInputChanged(); } }

    // The preferred size is the sprite's (or its borders', sliced).
    private void LayoutInputChanged()
    {
        if (m_Object != null) UIRegistry.MarkLayoutDirty(Transform);
    }

    public FillMethod FillMethod { get => m_FillMethod; set { m_FillMethod = value; SetVerticesDirty(); } }

    /// <summary>0 to 1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set { float v = Mathf.Clamp01(value); if (v != m_FillAmount) { m_FillAmount = v; SetVerticesDirty(); } }
    }

    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value as a number.</summary>
    public int FillOrigin { get => m_FillOrigin; set { m_FillOrigin = value; SetVerticesDirty(); } }

    public bool FillClockwise { get => m_FillClockwise; set { m_FillClockwise = value; SetVerticesDirty(); } }

    public bool FillCenter { get => m_FillCenter; set { m_FillCenter = value; SetVerticesDirty(); } }

    public bool PreserveAspect { get => m_PreserveAspect; set { m_PreserveAspect = value; SetVerticesDirty(); } }

    /// <summary>Sprite pixels per canvas unit for sliced borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Texture? MainTexture => m_Sprite?.Texture;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (m_Sprite == null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, m_Sprite.Rect.Width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, m_Sprite.Rect.Height);
    }

    protected internal override void OnCopied(Component source)
    {
        base.OnCopied(source);
        m_TextureVersion = -1;
    }

    protected override bool NeedsRebuild() => m_Sprite != null && m_Sprite.Texture.Version != m_TextureVersion;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        m_TextureVersion = m_Sprite?.Texture.Version ?? -1;
        vh.SetTexture(MainTexture);
        var rect = RectTransform.Rect;
        Color32 color = Color;
        Rect uv = m_Sprite?.UvRect ?? new Rect(0, 0, 1, 1);

        switch (m_Type)
        {
            case ImageType.Sliced when m_Sprite != null && m_Sprite.Border != default:
                AddSliced(vh, rect, color);
                break;
            case ImageType.Filled:
                if (m_PreserveAspect) rect = FitAspect(rect);
                AddFilled(vh, rect, uv, color);
                break;
            default:
                if (m_PreserveAspect) rect = FitAspect(rect);
                vh.AddQuad(rect.Min, rect.Max, color, uv.Min, uv.Max);
                break;
        }
    }

    private Rect FitAspect(Rect r)
    {
        if (m_Sprite == null || r.Width <= 0 || r.Height <= 0) return r;
        float spriteRatio = m_Sprite.Rect.Width / m_Sprite.Rect.Height;
        float rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.x, r.Y, w, r.Height);
    }

    private void AddSliced(VertexHelper vh, Rect r, Color32 color)
    {
        var s = m_Sprite!;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float scale = PixelsPerUnitMultiplier > 0f ? 1f / PixelsPerUnitMultiplier : 1f;
        float l = b.x * scale, bo = b.y * scale, ri = b.z * scale, t = b.w * scale;
        // Shrink the borders evenly when the rect is smaller than they are.
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        var uv = s.UvRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + b.x / tw, uv.XMax - b.z / tw, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + b.y / th, uv.YMax - b.w / th, uv.YMax };
        // A centre of plain opaque white draws untextured, first (the nine parts never overlap): the
        // same picture, without a texture read per pixel, and the opaque centre of a large panel
        // can then draw without blending.
        bool plainCentre = m_FillCenter && HasPlainCentre(s);
        if (plainCentre && xs[2] > xs[1] && ys[2] > ys[1])
        {
            vh.SetTexture(null);
            vh.AddQuad(new Vector2(xs[1], ys[1]), new Vector2(xs[2], ys[2]), color, Vector2.Zero, Vector2.One);
            vh.SetTexture(MainTexture);
        }
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && (!m_FillCenter || plainCentre)) continue;
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, StrongBox<(int Version, bool Plain)>> s_PlainCentres = new();

    /// <summary>
    /// Whether every texel of a nine-slice sprite's centre, and the ring around it that filtering
    /// reads, is opaque white: then the centre looks the same drawn in plain colour. Kept per
    /// sprite until its texture changes.
    /// </summary>
    internal static bool HasPlainCentre(Sprite sprite)
    {
        var texture = sprite.Texture;
        var box = s_PlainCentres.GetOrCreateValue(sprite);
        if (box.Value.Version == texture.Version + 1) return box.Value.Plain;
        var r = sprite.Rect;
        var b = sprite.Border;
        int x0 = (int)MathF.Floor(r.XMin + b.x) - 1, x1 = (int)MathF.Ceiling(r.XMax - b.z) + 1;
        int y0 = (int)MathF.Floor(r.YMin + b.y) - 1, y1 = (int)MathF.Ceiling(r.YMax - b.w) + 1;
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, texture.Width); y1 = Math.Min(y1, texture.Height);
        bool plain = x1 > x0 && y1 > y0;
        var pixels = texture.RawPixels;
        for (int y = y0; plain && y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = pixels[y * texture.Width + x];
                if (p.r != 255 || p.g != 255 || p.b != 255 || p.a != 255) { plain = false; break; }
            }
        // Stored one above the version, so that a new box (version 0) is never taken for a checked one.
        box.Value = (texture.Version + 1, plain);
        return plain;
    }

    private void AddFilled(VertexHelper vh, Rect r, Rect uv, Color32 color)
    {
        float f = m_FillAmount;
        if (f <= 0f) return;
        if (m_FillMethod == FillMethod.Horizontal || m_FillMethod == FillMethod.Vertical)
        {
            float x0 = 0f, y0 = 0f, x1 = 1f, y1 = 1f;
            if (m_FillMethod == FillMethod.Horizontal)
            {
                if (m_FillOrigin == (int)OriginHorizontal.Right) x0 = 1f - f; else x1 = f;
            }
            else
            {
                if (m_FillOrigin == (int)OriginVertical.Top) y0 = 1f - f; else y1 = f;
            }
            vh.AddQuad(Lerp(r, x0, y0), Lerp(r, x1, y1), color, LerpUv(uv, x0, y0), LerpUv(uv, x1, y1));
            return;
        }
        AddRadial(vh, r, uv, color, f);
    }

    /// <summary>
    /// A radial fill as a fan of triangles around the centre point (360°), the middle of an edge (180°)
    /// or a corner (90°), sweeping the filled part of the angle from the origin in the fill direction.
    /// </summary>
    private void AddRadial(VertexHelper vh, Rect r, Rect uv, Color32 color, float f)
    {
        // Centre and start angle in normalised rect coordinates; angles counter-clockwise from +x.
        Vector2 c;
        float start, sweep;
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
                // The quarter inside the rect seen from the corner starts at baseAngle, counter-clockwise.
                c = m_FillOrigin switch { 1 => new Vector2(0, 1), 2 => new Vector2(1, 1), 3 => new Vector2(1, 0), _ => new Vector2(0, 0) };
                float baseAngle = m_FillOrigin switch { 1 => 270f, 2 => 180f, 3 => 90f, _ => 0f };
                sweep = 90f;
                // Clockwise from a corner starts on the edge that is counter-clockwise-most.
                start = m_FillClockwise ? baseAngle + 90f : baseAngle;
                break;
            case FillMethod.Radial180:
                c = m_FillOrigin switch { 1 => new Vector2(0, 0.5f), 2 => new Vector2(0.5f, 1), 3 => new Vector2(1, 0.5f), _ => new Vector2(0.5f, 0) };
                float edge = m_FillOrigin switch { 1 => 270f, 2 => 180f, 3 => 90f, _ => 0f };
                sweep = 180f;
                start = m_FillClockwise ? edge + 180f : edge;
                break;
            default:
                c = new Vector2(0.5f, 0.5f);
                start = m_FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                sweep = 360f;
                break;
        }
        float total = sweep * f;
        float dir = m_FillClockwise ? -1f : 1f;
        int segments = Math.Max(1, (int)MathF.Ceiling(total / 10f));
        int centre = vh.CurrentVertCount;
        vh.AddVert(Lerp3(r, c), color, LerpUv(uv, c.x, c.y));
        for (int i = 0; i <= segments; i++)
        {
            float a = (start + dir * total * i / segments) * Mathf.Deg2Rad;
            var p = BoxPoint(c, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            vh.AddVert(Lerp3(r, p), color, LerpUv(uv, p.x, p.y));
            if (i > 0) vh.AddTriangle(centre, centre + i, centre + i + 1);
        }
    }

    /// <summary>Where a ray from c (inside the unit square) along d leaves the square.</summary>
    private static Vector2 BoxPoint(Vector2 c, Vector2 d)
    {
        float t = float.MaxValue;
        if (d.x > 1e-6f) t = MathF.Min(t, (1f - c.x) / d.x);
        else if (d.x < -1e-6f) t = MathF.Min(t, -c.x / d.x);
        if (d.y > 1e-6f) t = MathF.Min(t, (1f - c.y) / d.y);
        else if (d.y < -1e-6f) t = MathF.Min(t, -c.y / d.y);
        if (t == float.MaxValue) t = 0f;
        return new Vector2(Mathf.Clamp01(c.x + d.x * t), Mathf.Clamp01(c.y + d.y * t));
    }

    private static Vector2 Lerp(Rect r, float x, float y) => new(r.XMin + r.Width * x, r.YMin + r.Height * y);
    private static Vector3 Lerp3(Rect r, Vector2 p) => new(r.XMin + r.Width * p.x, r.YMin + r.Height * p.y, 0f);
    private static Vector2 LerpUv(Rect uv, float x, float y) => new(uv.XMin + uv.Width * x, uv.YMin + uv.Height * y);

    // Layout: the sprite's pixel size is the preferred size.
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float PreferredWidth => m_Sprite == null ? 0f : m_Type == ImageType.Sliced ? m_Sprite.Border.x + m_Sprite.Border.z : m_Sprite.Rect.Width;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => m_Sprite == null ? 0f : m_Type == ImageType.Sliced ? m_Sprite.Border.y + m_Sprite.Border.w : m_Sprite.Rect.Height;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;
}

/// <summary>Draws any texture over its rect, through a UV rectangle.</summary>
public class RawImage : Graphic
{
    [Authored] private Texture? m_Texture;
    [Authored] private Rect m_UvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => m_Texture;
        set { if (m_Texture != value) { m_Texture = value; SetVerticesDirty(); } }
    }

    public Rect UvRect { get => m_UvRect; set { m_UvRect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => m_Texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.SetTexture(m_Texture);
        var r = RectTransform.Rect;
        vh.AddQuad(r.Min, r.Max, Color, m_UvRect.Min, m_UvRect.Max);
    }
}
