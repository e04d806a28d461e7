namespace Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a tree of UI elements, drawn after the 3D scene in ascending <see cref="SortingOrder"/>.
/// A canvas below another one draws inside its parent unless <see cref="OverrideSorting"/> is set,
/// which gives its subtree an order of its own (screens lift elements above everything that way).
/// A screen-space root canvas covers the screen: its rect is the screen size over the scale factor.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const int MIN_SORTING_ORDER = -32768;
    public const int MAX_SORTING_ORDER = 32767;

    private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    private int m_SortingOrder;
    private bool m_OverrideSorting;
    private float m_ScaleFactor = 1f;
    internal int m_RegistrationIndex;

    public RenderMode RenderMode
    {
        get => m_RenderMode;
        set { m_RenderMode = value; UIRegistry.MarkHierarchyChanged(); }
    }

    /// <summary>The draw order among canvases; higher draws later, on top.</summary>
    public int SortingOrder
    {
        get => m_SortingOrder;
        set
        {
            int clamped = Math.Clamp(value, MIN_SORTING_ORDER, MAX_SORTING_ORDER);
            if (clamped == m_SortingOrder) return;
            m_SortingOrder = clamped;
            UIRegistry.MarkHierarchyChanged();
        }
    }

    /// <summary>For a nested canvas: draw and ray-cast at its own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set { if (m_OverrideSorting != value) { m_OverrideSorting = value; UIRegistry.MarkHierarchyChanged(); } }
    }

    /// <summary>Distance of a screen-space camera canvas from its camera (kept for camera canvases).</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>The camera of a screen-space camera canvas: the canvas covers the camera's pixel rect. Without one it covers the screen.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Canvas units to screen pixels; the scaler sets it on a root canvas.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? m_ScaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Warning($"[Canvas] A scale factor must be positive, not {value}.", this);
                return;
            }
            m_ScaleFactor = value;
        }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) root = c;
            return root;
        }
    }

    /// <summary>The order this canvas's subtree draws at (its own, or inherited).</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            for (var c = this; ;)
            {
                if (c.m_OverrideSorting || c.IsRootCanvas) return c.m_SortingOrder;
                Canvas? next = null;
                for (var p = c.Transform.Parent; p != null && next == null; p = p.Parent)
                    if (p.SceneObject.GetComponent<Canvas>() is { } pc && pc.IsActiveAndEnabled) next = pc;
                if (next == null) return c.m_SortingOrder;
                c = next;
            }
        }
    }

    protected override void OnCreated()
    {
        if (Transform is not Engine.RectTransform)
            Log.Error($"[Canvas] \"{Name}\" needs a RectTransform; create it with SceneObject.CreateWith<RectTransform>.", this);
        if (GetComponent<GraphicRaycaster>() == null) AddComponent<GraphicRaycaster>();
    }

    protected override void OnEnabled()
    {
        UIRegistry.Register(this);
        UpdateRootPlacement();
    }

    protected override void OnDisabled() => UIRegistry.Unregister(this);

    /// <summary>Places a screen-space root canvas over the screen at its current scale.</summary>
    internal void UpdateRootPlacement()
    {
        if (m_RenderMode == RenderMode.WorldSpace || Transform is not Engine.RectTransform rt || !IsRootCanvas) return;
        // Overlay canvases cover the screen; camera canvases the part of it their camera draws to.
        var area = new Rect(0f, 0f, Screen.Width, Screen.Height);
        if (m_RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera.IsAlive()) area = WorldCamera!.PixelRect;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) m_ScaleFactor = scaler.ComputeScaleFactor(area.Size);
        float s = m_ScaleFactor;
        if (area.Width <= 0f || area.Height <= 0f) return;
        var size = new Vector2(area.Width / s, area.Height / s);
        if (rt.SizeDelta != size || rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != new Vector2(0.5f, 0.5f))
        {
            rt.SetAnchors(Vector2.Zero, Vector2.Zero);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = size;
        }
        var pos = new Vector3(area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f, 0f);
        if (rt.LocalPosition != pos) rt.LocalPosition = pos;
        var scale = new Vector3(s, s, 1f);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Lays out every canvas now (layout groups and fitters), as before drawing.</summary>
    public static void ForceUpdateCanvases() => UIRegistry.UpdateAll();
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Sets the scale factor of its root canvas: constant, or from a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 scales by width, 1 by height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale factor in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor() => ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));

    /// <summary>The scale factor for a canvas covering an area of the given pixel size.</summary>
    public float ComputeScaleFactor(Vector2 pixelSize)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (r.x <= 0f || r.y <= 0f || pixelSize.x <= 0f || pixelSize.y <= 0f) return 1f;
        float logW = MathF.Log2(pixelSize.x / r.x);
        float logH = MathF.Log2(pixelSize.y / r.y);
        float m = Mathf.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}

/// <summary>Fades and gates a subtree: alpha multiplies, interactable and ray-cast blocking combine with the groups above.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float m_Alpha = 1f;

    public float Alpha { get => m_Alpha; set => m_Alpha = Mathf.Clamp01(value); }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined alpha of the groups over an object (1 when none).</summary>
    public static float AlphaOf(Transform t) => Combine(t, 0);

    public static bool IsInteractable(Transform t) => Combine(t, 1) > 0f;

    public static bool BlocksRaycastsAt(Transform t) => Combine(t, 2) > 0f;

    private static float Combine(Transform t, int what)
    {
        float result = 1f;
        for (var p = t; p != null; p = p.Parent)
        {
            var components = p.SceneObject.m_Components;
            bool stop = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.m_Alive || !g.Enabled) continue;
                if (!p.SceneObject.ActiveInHierarchy) continue;
                switch (what)
                {
                    case 0: result *= g.m_Alpha; break;
                    case 1: if (!g.Interactable) return 0f; break;
                    default: if (!g.BlocksRaycasts) return 0f; break;
                }
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return result;
    }
}

/// <summary>Clips the graphics below it to its rectangle (seen on screen as an axis-aligned box).</summary>
public sealed class RectMask2D : Behaviour
{
    private static readonly Vector3[] s_Corners = new Vector3[4];

    protected override void OnEnabled() => UIRegistry.MarkHierarchyChanged();

    protected override void OnDisabled() => UIRegistry.MarkHierarchyChanged();

    /// <summary>The screen rectangle of this mask intersected with the masks above it.</summary>
    public Rect ScreenClipRect
    {
        get
        {
            var r = OwnScreenRect();
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<RectMask2D>() is { } m && m.IsActiveAndEnabled)
                    r = Intersect(r, m.OwnScreenRect());
            return r;
        }
    }

    private Rect OwnScreenRect()
    {
        if (Transform is not Engine.RectTransform rt) return new Rect(0, 0, Screen.Width, Screen.Height);
        rt.GetWorldCorners(s_Corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            x0 = MathF.Min(x0, s_Corners[i].x); y0 = MathF.Min(y0, s_Corners[i].y);
            x1 = MathF.Max(x1, s_Corners[i].x); y1 = MathF.Max(y1, s_Corners[i].y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}

/// <summary>Lets the event system ray-cast the graphics of its canvas; added to every canvas on creation.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Skip graphics whose front faces away from the screen (a card turned over).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
