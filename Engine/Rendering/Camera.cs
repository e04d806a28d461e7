namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene: perspective or orthographic, drawn into a viewport of the screen or
/// into a render texture. Projection, unprojection and rays need no window. Screen points have
/// their origin at the bottom-left, y up, and their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    private static readonly List<Camera> s_Enabled = new();
    private static bool s_SortDirty;

    [Authored] private bool m_Orthographic;
    [Authored] private float m_FieldOfView = 60f;
    [Authored] private float m_OrthographicSize = 5f;
    [Authored] private float m_Near = 0.3f;
    [Authored] private float m_Far = 1000f;
    [Authored] private float? m_Aspect;
    [Authored] private Rect m_Rect = new(0f, 0f, 1f, 1f);
    [Authored] private float m_Depth;
    [Authored] private Matrix4x4? m_CustomProjection;

    static Camera() => EngineRuntime.Resetting += () => s_Enabled.Clear();

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            SortIfNeeded();
            for (int i = 0; i < s_Enabled.Count; i++)
                if (s_Enabled[i].CompareTag(MAIN_CAMERA_TAG)) return s_Enabled[i];
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order (ascending depth, then the order they were enabled).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            SortIfNeeded();
            return s_Enabled;
        }
    }

    public static int AllCamerasCount => s_Enabled.Count;

    public bool Orthographic { get => m_Orthographic; set => m_Orthographic = value; }

    /// <summary>Vertical field of view in degrees, kept within 1e-5 to 179.</summary>
    public float FieldOfView { get => m_FieldOfView; set => m_FieldOfView = Math.Clamp(value, 1e-5f, 179f); }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get => m_OrthographicSize; set => m_OrthographicSize = value; }

    public float NearClipPlane { get => m_Near; set => m_Near = value; }

    public float FarClipPlane { get => m_Far; set => m_Far = value; }

    /// <summary>Width over height; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get => m_Aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => m_Aspect = value;
    }

    public void ResetAspect() => m_Aspect = null;

    /// <summary>The viewport as a fraction of the target (0..1, bottom-left origin).</summary>
    public Rect Rect { get => m_Rect; set => m_Rect = value; }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            TargetSize(out int w, out int h);
            float x0 = Math.Clamp(m_Rect.XMin, 0f, 1f), y0 = Math.Clamp(m_Rect.YMin, 0f, 1f);
            float x1 = Math.Clamp(m_Rect.XMax, 0f, 1f), y1 = Math.Clamp(m_Rect.YMax, 0f, 1f);
            return Rect.MinMaxRect(x0 * w, y0 * h, x1 * w, y1 * h);
        }
        set
        {
            TargetSize(out int w, out int h);
            m_Rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Layers this camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Cameras draw in ascending depth; a later camera draws over an earlier one.</summary>
    public float Depth
    {
        get => m_Depth;
        set { m_Depth = value; s_SortDirty = true; }
    }

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// A camera drawing into a texture draws every this many frames (1: every frame), for views
    /// whose picture changes slowly. A texture a canvas shows is not drawn while no canvas shows it.
    /// </summary>
    public int TextureRenderInterval
    {
        get => m_TextureRenderInterval;
        set => m_TextureRenderInterval = Math.Max(1, value);
    }

    [Authored] private int m_TextureRenderInterval = 1;

    /// <summary>The frame this camera last drew into its texture; -1 before the first.</summary>
    internal int LastTextureFrame { get; set; } = -1;

    /// <summary>The projection; setting it overrides the computed one until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (m_CustomProjection.HasValue) return m_CustomProjection.Value;
            if (!m_Orthographic) return Matrix4x4.Perspective(m_FieldOfView, Aspect, m_Near, m_Far);
            float h = m_OrthographicSize, w = h * Aspect;
            return Matrix4x4.Ortho(-w, w, -h, h, m_Near, m_Far);
        }
        set => m_CustomProjection = value;
    }

    public bool HasCustomProjection => m_CustomProjection.HasValue;

    public void ResetProjectionMatrix() => m_CustomProjection = null;

    /// <summary>World to view space, in the clip convention of the projection (the view looks along -z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;
            // Flip z: the engine's camera looks along +z, the projection expects -z.
            pose.m20 = -pose.m20; pose.m21 = -pose.m21; pose.m22 = -pose.m22; pose.m23 = -pose.m23;
            return pose;
        }
    }

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    /// <summary>Projection times view.</summary>
    public Matrix4x4 ViewProjectionMatrix => ProjectionMatrix * WorldToCameraMatrix;

    // Projection.

    /// <summary>Viewport coordinates (0..1) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var clip = ViewProjectionMatrix * new Vector4(position.x, position.y, position.z, 1f);
        float w = clip.w == 0f ? 1e-20f : clip.w;
        float depth = Vector3.Dot(position - Transform.Position, Transform.Forward);
        return new Vector3(clip.x / w * 0.5f + 0.5f, clip.y / w * 0.5f + 0.5f, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.X + position.x * r.Width, r.Y + position.y * r.Height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (position.x - r.X) / r.Width, r.Height == 0 ? 0 : (position.y - r.Y) / r.Height, position.z);
    }

    /// <summary>The world point at a viewport position, z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        NearFar(position.x, position.y, out var near, out var far);
        var eye = Transform.Position;
        var forward = Transform.Forward;
        float dn = Vector3.Dot(near - eye, forward), df = Vector3.Dot(far - eye, forward);
        if (MathF.Abs(df - dn) < 1e-12f) return near;
        return near + (far - near) * ((position.z - dn) / (df - dn));
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>A ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        NearFar(position.x, position.y, out var near, out var far);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position.x, position.y, 0f));

    /// <summary>Whether a world bounding box can be seen (on the camera's side of the near plane and inside the frustum).</summary>
    public bool CanSee(in Bounds bounds)
    {
        var vp = ViewProjectionMatrix;
        return Frustum.FromMatrix(vp).Intersects(bounds);
    }

    /// <summary>Whether this camera draws objects of the given layer.</summary>
    public bool DrawsLayer(int layer) => CullingMask.Contains(layer);

    private void NearFar(float vx, float vy, out Vector3 near, out Vector3 far)
    {
        var inverse = ViewProjectionMatrix.Inverse;
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        near = inverse.MultiplyPoint(new Vector3(nx, ny, -1f));
        far = inverse.MultiplyPoint(new Vector3(nx, ny, 1f));
    }

    private void TargetSize(out int width, out int height)
    {
        if (TargetTexture != null)
        {
            width = TargetTexture.Width;
            height = TargetTexture.Height;
        }
        else
        {
            width = Screen.Width;
            height = Screen.Height;
        }
    }

    /// <summary>Draws this camera now into its target (window only; headless draws nothing).</summary>
    public void Render() => ScenePass.RenderCameraNow(this);

    protected override void OnEnabled()
    {
        if (!s_Enabled.Contains(this)) s_Enabled.Add(this);
        s_SortDirty = true;
    }

    protected override void OnDisabled() => s_Enabled.Remove(this);

    private static void SortIfNeeded()
    {
        if (!s_SortDirty) return;
        s_SortDirty = false;
        // Insertion sort: stable and allocation-free for the few cameras a scene has.
        for (int i = 1; i < s_Enabled.Count; i++)
        {
            var c = s_Enabled[i];
            int j = i - 1;
            while (j >= 0 && s_Enabled[j].m_Depth > c.m_Depth)
            {
                s_Enabled[j + 1] = s_Enabled[j];
                j--;
            }
            s_Enabled[j + 1] = c;
        }
    }
}

/// <summary>The six planes of a view-projection, for culling boxes.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 m_P0, m_P1, m_P2, m_P3, m_P4, m_P5;

    private Frustum(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, Vector4 p4, Vector4 p5)
    {
        m_P0 = p0; m_P1 = p1; m_P2 = p2; m_P3 = p3; m_P4 = p4; m_P5 = p5;
    }

    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var r0 = m.GetRow(0); var r1 = m.GetRow(1); var r2 = m.GetRow(2); var r3 = m.GetRow(3);
        return new Frustum(r3 + r0, r3 - r0, r3 + r1, r3 - r1, r3 + r2, r3 - r2);
    }

    public bool Intersects(in Bounds b) =>
        Inside(m_P0, b) && Inside(m_P1, b) && Inside(m_P2, b) && Inside(m_P3, b) && Inside(m_P4, b) && Inside(m_P5, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        float distance = p.x * c.x + p.y * c.y + p.z * c.z + p.w;
        float radius = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
        return distance + radius >= 0f;
    }
}
