namespace Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a tree of UI elements. Screen-space canvases are drawn after the 3D scene in ascending
/// <see cref="SortingOrder"/>; world-space ones are drawn inside the 3D scene by every camera that
/// sees their layer (or only by <see cref="WorldCamera"/> when set), depth-tested against the scene,
/// farthest first, and can turn to face the camera (<see cref="FaceCamera"/>): life bars and labels
/// over characters. Pointer events reach screen-space canvases only.
/// A canvas below another one draws inside its parent unless <see cref="OverrideSorting"/> is set,
/// which gives its subtree an order of its own (screens lift elements above everything that way).
/// A screen-space root canvas covers the screen: its rect is the screen size over the scale factor.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const int MIN_SORTING_ORDER = -32768;
    public const int MAX_SORTING_ORDER = 32767;

    [Authored] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [Authored] private int m_SortingOrder;
    [Authored] private bool m_OverrideSorting;
    [Authored] private float m_ScaleFactor = 1f;
    [Authored] private Camera? m_WorldCamera;
    [Authored] private bool m_FaceCamera;
    internal int m_RegistrationIndex;
    internal int m_RegistrySlot = -1;
    internal bool m_LayoutDirty = true;
    internal bool m_LayoutQueued;
    private GraphicRaycaster? m_Raycaster;

    public RenderMode RenderMode
    {
        get => m_RenderMode;
        set { m_RenderMode = value; UIRegistry.RenderModeChanged(this); }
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

    /// <summary>
    /// The camera of a screen-space camera canvas: the canvas covers the camera's pixel rect (without
    /// one it covers the screen). For a world-space canvas, the one camera that draws it (and that it
    /// faces); without one every camera draws it and it faces the main camera.
    /// </summary>
    public Camera? WorldCamera
    {
        get => m_WorldCamera;
        set
        {
            if (ReferenceEquals(m_WorldCamera, value)) return;
            m_WorldCamera = value;
            UIRegistry.PlacementChanged(this);
        }
    }

    /// <summary>A world-space root canvas turns before each frame is drawn to lie parallel to its camera's view, upright.</summary>
    public bool FaceCamera
    {
        get => m_FaceCamera;
        set
        {
            if (m_FaceCamera == value) return;
            m_FaceCamera = value;
            UIRegistry.PlacementChanged(this);
        }
    }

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

    /// <summary>The raycaster on this canvas's object, kept once found (ray casts ask for it per graphic).</summary>
    internal GraphicRaycaster? Raycaster
    {
        get
        {
            if (!m_Raycaster.IsAlive() || m_Raycaster!.SceneObject != SceneObject) m_Raycaster = GetComponent<GraphicRaycaster>();
            return m_Raycaster;
        }
    }

    // Whether a canvas is a root changes only when it or a transform above it changes parent, or a
    // canvas with something below it is switched on or off; the answer is kept until then (layouts
    // and placement ask every frame for every canvas). A move elsewhere in the scene (a pickup
    // re-parented) costs a walk up the kept chain of parents, without looking for canvases. The
    // answer depends on the parent alone, so canvases under one parent (a crowd's damage numbers)
    // share the last one found, with its chain: the siblings after the first walk none of their own.
    private static int s_SwitchStamp;
    private int m_RootHierarchyStamp = -1;
    private int m_RootSwitchStamp = -1;
    private bool m_IsRoot;
    private Transform?[] m_RootChain = Array.Empty<Transform?>();
    private int m_RootChainLength;
    // Whether the kept chain is the one the answer was found with (an answer shared by a sibling keeps none).
    private bool m_RootChainKept;
    private static Transform?[] s_SharedChain = new Transform?[4];
    private static int s_SharedChainLength;
    private static int s_SharedHierarchyStamp = -1;
    private static int s_SharedSwitchStamp = -1;
    private static bool s_SharedIsRoot;

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            int hierarchy = Transform.s_HierarchyStamp;
            if (m_RootSwitchStamp == s_SwitchStamp && m_RootHierarchyStamp == hierarchy) return m_IsRoot;
            var parent = Transform.Parent;
            if (parent != null && SharedAnswerHolds(parent, hierarchy))
            {
                m_IsRoot = s_SharedIsRoot;
                m_RootChainKept = false;
                m_RootHierarchyStamp = hierarchy;
                m_RootSwitchStamp = s_SwitchStamp;
                return m_IsRoot;
            }
            if (m_RootSwitchStamp == s_SwitchStamp && m_RootChainKept && SameRootChain())
            {
                m_RootHierarchyStamp = hierarchy;
                Share();
                return m_IsRoot;
            }
            m_IsRoot = true;
            int length = 0;
            for (var p = Transform.Parent; p != null; p = p.Parent)
            {
                if (length == m_RootChain.Length) Array.Resize(ref m_RootChain, Math.Max(4, length * 2));
                m_RootChain[length++] = p;
                if (FirstOn(p) is { } c && c.IsActiveAndEnabled)
                {
                    m_IsRoot = false;
                    break;
                }
            }
            // Past the chain's end there is nothing (a root) or a live canvas (the walk stopped there).
            Array.Clear(m_RootChain, length, m_RootChainLength > length ? m_RootChainLength - length : 0);
            m_RootChainLength = length;
            m_RootChainKept = true;
            m_RootHierarchyStamp = hierarchy;
            m_RootSwitchStamp = s_SwitchStamp;
            Share();
            return m_IsRoot;
        }
    }

    // The answer found last, and its chain, hold for a canvas under this parent: no canvas switched
    // since, and the same parents above.
    private static bool SharedAnswerHolds(Transform parent, int hierarchy)
    {
        if (s_SharedChainLength == 0 || !ReferenceEquals(parent, s_SharedChain[0]) || s_SharedSwitchStamp != s_SwitchStamp) return false;
        if (s_SharedHierarchyStamp == hierarchy) return true;
        Transform? p = parent;
        for (int i = 0; i < s_SharedChainLength; i++)
        {
            if (!ReferenceEquals(p, s_SharedChain[i])) return false;
            p = p!.Parent;
        }
        if (s_SharedIsRoot && p != null) return false;
        s_SharedHierarchyStamp = hierarchy;
        return true;
    }

    // This canvas's answer and chain become the shared one (a canvas at the top has no parent to share).
    private void Share()
    {
        int length = m_RootChainLength;
        if (length == 0) return;
        if (s_SharedChain.Length < length) s_SharedChain = new Transform?[m_RootChain.Length];
        Array.Copy(m_RootChain, s_SharedChain, length);
        Array.Clear(s_SharedChain, length, s_SharedChainLength > length ? s_SharedChainLength - length : 0);
        s_SharedChainLength = length;
        s_SharedHierarchyStamp = m_RootHierarchyStamp;
        s_SharedSwitchStamp = m_RootSwitchStamp;
        s_SharedIsRoot = m_IsRoot;
    }

    /// <summary>Forgets the shared answer (the engine is resetting).</summary>
    internal static void ForgetSharedRoot()
    {
        Array.Clear(s_SharedChain);
        s_SharedChainLength = 0;
        s_SharedHierarchyStamp = s_SharedSwitchStamp = -1;
    }

    // The parents walked when the answer was found are still this canvas's parents, in order.
    private bool SameRootChain()
    {
        var p = Transform.Parent;
        for (int i = 0; i < m_RootChainLength; i++)
        {
            if (!ReferenceEquals(p, m_RootChain[i])) return false;
            p = p!.Parent;
        }
        // A root's chain ends at the top; a nested canvas's ends at the live canvas found.
        return !m_IsRoot || p == null;
    }

    /// <summary>The first canvas on a transform's object; an object without one is answered from its count alone.</summary>
    internal static Canvas? FirstOn(Transform t) => t.m_Object.m_Canvases > 0 ? t.m_Object.GetComponent<Canvas>() : null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (FirstOn(p) is { } c && c.IsActiveAndEnabled) root = c;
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
                    if (FirstOn(p) is { } pc && pc.IsActiveAndEnabled) next = pc;
                if (next == null) return c.m_SortingOrder;
                c = next;
            }
        }
    }

    /// <summary>A copy registers as a canvas of its own when enabled, with its own raycaster and a fresh layout.</summary>
    protected internal override void OnCopied(Component source)
    {
        m_RegistrationIndex = 0;
        m_RegistrySlot = -1;
        m_RootHierarchyStamp = -1;
        m_RootChainKept = false;
        m_LayoutDirty = true;
        m_LayoutQueued = false;
        m_Raycaster = null;
    }

    protected override void OnCreated()
    {
        if (Transform is not Engine.RectTransform)
            Log.Error($"[Canvas] \"{Name}\" needs a RectTransform; create it with SceneObject.CreateWith<RectTransform>.", this);
        if (GetComponent<GraphicRaycaster>() == null) AddComponent<GraphicRaycaster>();
    }

    protected override void OnEnabled()
    {
        // Only canvases below this one can stop or start being roots.
        if (Transform.ChildCount > 0) s_SwitchStamp++;
        UIRegistry.Register(this);
        UpdateRootPlacement();
    }

    protected override void OnDisabled()
    {
        if (Transform.ChildCount > 0) s_SwitchStamp++;
        UIRegistry.Unregister(this);
    }

    /// <summary>Places a screen-space root canvas over the screen at its current scale, or turns a world-space one to face its camera.</summary>
    internal void UpdateRootPlacement() => UpdateRootPlacement(Camera.Main);

    // The pass over every canvas finds the main camera once for all of them (a crowd's damage numbers are hundreds of canvases).
    internal void UpdateRootPlacement(Camera? main)
    {
        if (m_RenderMode == RenderMode.WorldSpace)
        {
            if (FaceCamera && IsRootCanvas && (WorldCamera.IsAlive() ? WorldCamera : main) is { } cam)
            {
                var facing = cam.Transform.Rotation;
                // The turn as the transform works it out, without building the world matrix of a canvas
                // that moves every frame (it is built when it is drawn).
                var t = Transform;
                if (t.ComposedRotation() != facing) t.Rotation = facing;
            }
            return;
        }
        PlaceOverScreen();
    }

    // Apart from the turn above: its many values would make every placement (a pooled number's
    // canvas switched on) set up and clear their room first.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void PlaceOverScreen()
    {
        if (Transform is not Engine.RectTransform rt || !IsRootCanvas) return;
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
