using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The 3D scene, drawn at <see cref="RenderPasses.SCENE"/>: every enabled camera in depth order
/// clears its viewport (colour, skybox or depth), then draws the renderers on its layers that
/// lie in its view: opaque ones grouped by material (the merged static geometry after them, near
/// to far), then transparent ones back to front.
/// A renderer's world bounds are computed when a camera culls it, and kept while they hold.
/// </summary>
internal sealed class ScenePass : IRenderPass, IEngineSystem
{
    private const int RL_PROJECTION = 0x1701;
    private const int RL_MODELVIEW = 0x1700;

    private static ScenePass? s_Instance;
    private static readonly Comparison<DrawItem> s_OpaqueOrder = OpaqueOrder.Instance.Compare;
    private static readonly Comparison<DrawItem> s_TransparentOrder = TransparentOrder.Instance.Compare;

    private DrawItem[] m_Opaque = new DrawItem[256];
    private DrawItem[] m_Transparent = new DrawItem[64];
    private int m_OpaqueCount;
    private int m_TransparentCount;
    // The part of the view (device coordinates) under this camera's opaque draws that may blend with
    // what lies under them: the colour must be cleared there even under a sky. Empty while min > max.
    private Vector2 m_BlendMin, m_BlendMax;
    private readonly SceneDrawer m_Drawer = new();

    public int Order => RenderPasses.SCENE;

    // The systems' snapshot when the pass was last found among them. It is renewed whenever a system
    // is added or removed, so while it is the one seen the pass is still there: every renderer
    // switched on asks, and a crowd's deaths switch on hundreds in one frame.
    private static IEngineSystem[]? s_SystemsSeen;

    /// <summary>Adds the pass and its per-frame update once per host.</summary>
    public static void Ensure()
    {
        if (ReferenceEquals(EngineSystems.Snapshot, s_SystemsSeen)) return;
        s_Instance ??= new ScenePass();
        if (EngineSystems.Get<ScenePass>() == null)
        {
            EngineSystems.Add(s_Instance);
            RenderPasses.Add(s_Instance);
        }
        s_SystemsSeen = EngineSystems.Snapshot;
    }

    public void Draw()
    {
        InstanceBuffers.BeginFrame();
        StaticBatches.Update();
        var cameras = Camera.AllCameras;
        bool uiCovers = UIRenderPass.CoversScreen();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (CanSkip(c) || IsCovered(cameras, i) || (uiCovers && c.TargetTexture == null)) continue;
            Render(c);
        }
        GpuResources.SweepIfDue(Time.FrameCount);
    }

    /// <summary>
    /// Whether a camera's picture on the screen is painted over whole by a later camera that clears
    /// its colour (a solid colour or a sky) over at least the same part of the screen: then drawing
    /// it would only cost the frame.
    /// </summary>
    internal static bool IsCovered(IReadOnlyList<Camera> cameras, int index)
    {
        var c = cameras[index];
        if (c.TargetTexture != null) return false;
        var r = Clamped(c.Rect);
        for (int i = index + 1; i < cameras.Count; i++)
        {
            var later = cameras[i];
            if (later.TargetTexture != null || later.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) continue;
            var l = Clamped(later.Rect);
            if (l.XMin <= r.XMin && l.YMin <= r.YMin && l.XMax >= r.XMax && l.YMax >= r.YMax) return true;
        }
        return false;
    }

    private static Rect Clamped(Rect r) => Rect.MinMaxRect(Math.Clamp(r.XMin, 0f, 1f), Math.Clamp(r.YMin, 0f, 1f), Math.Clamp(r.XMax, 0f, 1f), Math.Clamp(r.YMax, 0f, 1f));

    /// <summary>
    /// A texture's camera keeps its last picture while no canvas shows the texture (a canvas that
    /// showed it last frame counts), and between the frames of its render interval.
    /// </summary>
    internal static bool CanSkip(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target == null || camera.LastTextureFrame < 0 || !target.IsCreated) return false;
        int frame = Time.FrameCount;
        if (target.LastShownFrame >= 0 && target.LastShownFrame < frame - 1) return true;
        return frame - camera.LastTextureFrame < camera.TextureRenderInterval;
    }

    /// <summary>Whether the first camera drawn to the screen clears all of it (its colour, or a sky over it).</summary>
    internal static bool FirstCameraClearsScreen()
    {
        if (s_Instance == null || EngineSystems.Get<ScenePass>() == null) return false;
        var cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.TargetTexture != null) continue;
            var r = c.Rect;
            return c.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
                && r.X <= 0f && r.Y <= 0f && r.XMax >= 1f && r.YMax >= 1f;
        }
        return false;
    }

    /// <summary>Draws one camera now (window only).</summary>
    internal static void RenderCameraNow(Camera camera)
    {
        if (!GpuTextures.WindowExists) return;
        Ensure();
        s_Instance!.Render(camera);
    }

    private void Render(Camera camera)
    {
        var target = camera.TargetTexture;
        target?.FitToDisplay(GameArea.DeviceScaleX);
        bool toTexture = target != null && GpuTextures.EnsureTarget(target);
        if (toTexture)
        {
            DeviceBatch.Flush();
            Raylib.BeginTextureMode(GpuTextures.Target(target!));
        }
        try
        {
            BeginCamera(camera, toTexture);
            m_Drawer.BeginFrame(camera);
            PrepareDraws(camera);
            Clear(camera, toTexture);
            DrawList(m_Opaque, m_OpaqueCount, camera);
            // After the opaque draws, so that the pixels they cover are not shaded twice.
            DrawSky(camera);
            DrawList(m_Transparent, m_TransparentCount, camera);
            m_Drawer.EndFrame();
            UIRenderPass.DrawWorldCanvases(camera);
            EndCamera(toTexture);
        }
        finally
        {
            if (toTexture)
            {
                DeviceBatch.Flush();
                Raylib.EndTextureMode();
                GameArea.Apply();
                target!.Touch();
                camera.LastTextureFrame = Time.FrameCount;
            }
            Array.Clear(m_Opaque, 0, m_OpaqueCount);
            Array.Clear(m_Transparent, 0, m_TransparentCount);
            m_OpaqueCount = m_TransparentCount = 0;
        }
    }

    /// <summary>
    /// Draws a list in order; a run of neighbours that draw the same mesh part with the same
    /// material (their colours may differ) goes to the device as one instanced draw.
    /// </summary>
    private void DrawList(DrawItem[] items, int count, Camera camera)
    {
        for (int i = 0; i < count;)
        {
            ref var first = ref items[i];
            if (first.Batch != null)
            {
                m_Drawer.DrawMesh(first.Batch.Mesh!, 0, first.Material, null, Matrix4x4.Identity);
                i++;
                continue;
            }
            int end = i + 1;
            if (first.Instanced)
                while (end < count && items[end].Instanced && items[end].Mesh == first.Mesh && items[end].Slot == first.Slot && ReferenceEquals(items[end].Material, first.Material)) end++;
            if (end - i < 2)
            {
                if (first.Mesh != null) m_Drawer.DrawMesh(first.Mesh, first.Slot, first.Material, first.Renderer.PropertyBlock, first.Renderer.Transform.LocalToWorldMatrix);
                else first.Renderer.Draw(m_Drawer, first.Slot, camera);
                i++;
                continue;
            }
            m_Drawer.BeginInstances(first.Mesh!, first.Slot, first.Material);
            for (; i < end; i++)
            {
                var r = items[i].Renderer;
                var block = r.PropertyBlock;
                var tint = block != null && block.TryGetValue(Material.COLOR_ID, out var c) ? (Color)c : first.Material.Color;
                m_Drawer.AddInstance(r.Transform.LocalToWorldMatrix, tint);
            }
            m_Drawer.EndInstances();
        }
    }

    /// <summary>Fills the draw lists of a camera: opaque grouped by material, transparent back to front.</summary>
    private void PrepareDraws(Camera camera)
    {
        Collect(camera);
        if (m_OpaqueCount >= BANDED_FROM) AssignBands();
        // Sorting a span by a cached delegate allocates nothing; sorting by an IComparer makes a delegate each call.
        m_Opaque.AsSpan(0, m_OpaqueCount).Sort(s_OpaqueOrder);
        m_Transparent.AsSpan(0, m_TransparentCount).Sort(s_TransparentOrder);
    }

    /// <summary>
    /// A crowded view draws its opaque items in a few bands of distance, nearest band first, each
    /// band grouped by material and mesh: far more of what lies behind fails the depth test before
    /// it is shaded, for a few more draws.
    /// </summary>
    private void AssignBands()
    {
        float far = 0f;
        for (int i = 0; i < m_OpaqueCount; i++) far = MathF.Max(far, m_Opaque[i].Distance);
        if (far <= 0f) return;
        // Distances are squared: bands of equal depth, not of equal squared depth.
        float depth = MathF.Sqrt(far);
        for (int i = 0; i < m_OpaqueCount; i++)
        {
            int band = Math.Min(BANDS - 1, (int)(BANDS * MathF.Sqrt(m_Opaque[i].Distance) / depth));
            m_Opaque[i] = m_Opaque[i] with { Band = band };
        }
    }

    /// <summary>
    /// Round primitives this small on screen (their bounds' diagonal in pixels, which for a sphere is
    /// 1.7 times its width) draw with the coarse copy of their mesh: at that size the outlines
    /// differ by under a quarter of a pixel.
    /// </summary>
    private const float COARSE_BELOW_PIXELS = 24f;

    /// <summary>How many pixels of the camera's target a length at some depth covers.</summary>
    private readonly struct ScreenSize
    {
        private readonly Vector3 m_Eye;
        private readonly Vector3 m_Forward;
        private readonly float m_PixelsPerUnit;
        private readonly float m_Near;
        private readonly bool m_Orthographic;

        public ScreenSize(Camera camera)
        {
            m_Eye = camera.Transform.Position;
            m_Forward = camera.Transform.Forward;
            float height = camera.PixelRect.Height;
            if (camera.TargetTexture == null && GpuTextures.WindowExists) height *= GameArea.DeviceScaleY;
            // The projection's vertical scale maps a unit at depth 1 (or anywhere, orthographic) to half the target's height.
            m_PixelsPerUnit = MathF.Abs(camera.ProjectionMatrix.m11) * 0.5f * height;
            m_Near = MathF.Max(camera.NearClipPlane, 1e-4f);
            m_Orthographic = camera.Orthographic;
        }

        /// <summary>The bounds' diagonal in pixels where it is nearest the camera (an upper bound on its size on screen).</summary>
        public float Pixels(in Bounds bounds)
        {
            float size = bounds.Extents.Magnitude * 2f;
            if (m_Orthographic) return size * m_PixelsPerUnit;
            float depth = MathF.Max(Vector3.Dot(bounds.Center - m_Eye, m_Forward) - size * 0.5f, m_Near);
            return size * m_PixelsPerUnit / depth;
        }
    }

    private const int BANDED_FROM = 256;
    private const int BANDS = 3;

    /// <summary>The (renderer, material slot) pairs a camera would draw, in drawing order.</summary>
    internal static void DrawOrder(Camera camera, List<(Renderer Renderer, int Slot)> results)
    {
        results.Clear();
        Ensure();
        var pass = s_Instance!;
        pass.PrepareDraws(camera);
        for (int i = 0; i < pass.m_OpaqueCount; i++)
            if (pass.m_Opaque[i].Batch == null) results.Add((pass.m_Opaque[i].Renderer, pass.m_Opaque[i].Slot));
        for (int i = 0; i < pass.m_TransparentCount; i++) results.Add((pass.m_Transparent[i].Renderer, pass.m_Transparent[i].Slot));
        Array.Clear(pass.m_Opaque, 0, pass.m_OpaqueCount);
        Array.Clear(pass.m_Transparent, 0, pass.m_TransparentCount);
        pass.m_OpaqueCount = pass.m_TransparentCount = 0;
    }

    private void Collect(Camera camera)
    {
        var frustum = Frustum.FromMatrix(camera.ViewProjectionMatrix);
        var eye = camera.Transform.Position;
        var all = RenderRegistry.All;
        int mask = camera.CullingMask.Value;
        int visible = 0;
        var viewProjection = camera.ViewProjectionMatrix;
        m_BlendMin = new Vector2(1f, 1f);
        m_BlendMax = new Vector2(-1f, -1f);
        var sizing = new ScreenSize(camera);
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.m_StaticallyBatched || !IsVisible(r, mask, frustum)) continue;
            visible++;
            int slots = r.DrawSlots;
            for (int s = 0; s < slots; s++)
            {
                var material = r.MaterialAt(s) ?? Material.DefaultLit;
                // Mesh renderers carry the mesh they draw; those that can share an instanced draw say so.
                Mesh? mesh = null;
                if (r is MeshRenderer mr && (mesh = mr.CurrentMesh) != null && Primitives.Coarse(mesh) is { } coarse && sizing.Pixels(r.m_WorldBounds) < COARSE_BELOW_PIXELS)
                    mesh = coarse;
                bool instanced = mesh != null && SceneDrawer.CanInstance(material, r.PropertyBlock);
                var item = new DrawItem(r, s, material, mesh, instanced, null, (r.m_WorldBounds.Center - eye).SqrMagnitude,
                    material.RenderQueue, (int)material.Shader.Program, RuntimeHelpers.GetHashCode(material), instanced ? mesh!.Id : 0);
                if (material.IsTransparent) Push(ref m_Transparent, ref m_TransparentCount, item);
                else
                {
                    Push(ref m_Opaque, ref m_OpaqueCount, item);
                    if (SceneDrawer.MayBlend(material, r.PropertyBlock, mesh)) AddBlending(r.m_WorldBounds, viewProjection);
                }
            }
        }
        var batches = StaticBatches.All;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if ((mask & (1 << b.Key.Layer)) == 0 || !frustum.Intersects(b.Bounds)) continue;
            visible++;
            var material = b.Key.Material;
            if (SceneDrawer.MayBlend(material, null, b.Mesh)) AddBlending(b.Bounds, viewProjection);
            Push(ref m_Opaque, ref m_OpaqueCount, new DrawItem(null!, 0, material, null, false, b, (b.Bounds.Center - eye).SqrMagnitude,
                material.RenderQueue, (int)material.Shader.Program, RuntimeHelpers.GetHashCode(material), b.Mesh!.Id));
        }
        RenderCounters.AddVisible(visible);
    }

    private static bool IsVisible(Renderer r, int cullingMask, in Frustum frustum)
    {
        if ((cullingMask & (1 << r.SceneObject.Layer)) == 0 || !r.HasContent) return false;
        r.RefreshBounds();
        return frustum.Intersects(r.m_WorldBounds);
    }

    /// <summary>The renderers a camera would draw this frame (its layers, inside its view), in no particular order.</summary>
    internal static void CollectVisible(Camera camera, List<Renderer> results)
    {
        results.Clear();
        var frustum = Frustum.FromMatrix(camera.ViewProjectionMatrix);
        var all = RenderRegistry.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (IsVisible(all[i], camera.CullingMask.Value, frustum)) results.Add(all[i]);
        }
    }

    private static void Push(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    /// <summary>
    /// Clears the camera's viewport. Under a sky only the depth, and the colour only where an opaque
    /// draw that blends lies (it may blend with the background there): the sky, drawn after the
    /// opaque geometry, paints every other pixel that nothing covers.
    /// </summary>
    private void Clear(Camera camera, bool toTexture)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        DeviceBatch.Flush();
        var colour = RaylibRenderBackend.ToDevice(camera.BackgroundColor);
        if (camera.ClearFlags != CameraClearFlags.Skybox || RenderSettings.Skybox == null)
        {
            RaylibRenderBackend.Clear(colour, camera.ClearFlags != CameraClearFlags.Depth, true);
            return;
        }
        if (m_BlendMax.x > m_BlendMin.x && m_BlendMax.y > m_BlendMin.y)
        {
            Viewport(camera, toTexture, out int x, out int y, out int w, out int h);
            // Outward to whole pixels, and one more for the rasteriser's rounding.
            int x0 = Math.Max(x, (int)MathF.Floor(x + (m_BlendMin.x * 0.5f + 0.5f) * w) - 1);
            int y0 = Math.Max(y, (int)MathF.Floor(y + (m_BlendMin.y * 0.5f + 0.5f) * h) - 1);
            int x1 = Math.Min(x + w, (int)MathF.Ceiling(x + (m_BlendMax.x * 0.5f + 0.5f) * w) + 1);
            int y1 = Math.Min(y + h, (int)MathF.Ceiling(y + (m_BlendMax.y * 0.5f + 0.5f) * h) + 1);
            if (x1 > x0 && y1 > y0)
            {
                Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
                RaylibRenderBackend.Clear(colour, true, false);
                Rlgl.Scissor(x, y, w, h);
            }
        }
        RaylibRenderBackend.Clear(colour, false, true);
    }

    /// <summary>Widens the part of the view (in device coordinates, -1 to 1) under opaque draws that may blend by some world bounds.</summary>
    private void AddBlending(in Bounds bounds, in Matrix4x4 viewProjection)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        ref readonly var m = ref viewProjection;
        for (int corner = 0; corner < 8; corner++)
        {
            float px = (corner & 1) == 0 ? min.x : max.x, py = (corner & 2) == 0 ? min.y : max.y, pz = (corner & 4) == 0 ? min.z : max.z;
            float w = m.m30 * px + m.m31 * py + m.m32 * pz + m.m33;
            if (w <= 1e-6f)
            {
                // Reaching behind the eye: anywhere on the screen.
                m_BlendMin = new Vector2(-1f, -1f);
                m_BlendMax = new Vector2(1f, 1f);
                return;
            }
            float nx = (m.m00 * px + m.m01 * py + m.m02 * pz + m.m03) / w;
            float ny = (m.m10 * px + m.m11 * py + m.m12 * pz + m.m13) / w;
            m_BlendMin = new Vector2(MathF.Max(-1f, MathF.Min(m_BlendMin.x, nx)), MathF.Max(-1f, MathF.Min(m_BlendMin.y, ny)));
            m_BlendMax = new Vector2(MathF.Min(1f, MathF.Max(m_BlendMax.x, nx)), MathF.Min(1f, MathF.Max(m_BlendMax.y, ny)));
        }
    }

    private void DrawSky(Camera camera)
    {
        var sky = RenderSettings.Skybox;
        if (camera.ClearFlags != CameraClearFlags.Skybox || sky == null) return;
        float radius = MathF.Max(camera.NearClipPlane * 2f, camera.FarClipPlane * 0.9f);
        var pose = Matrix4x4.TRS(camera.Transform.Position, Quaternion.Identity, Vector3.One * (radius * 2f));
        m_Drawer.DrawSky(Primitives.GetMesh(PrimitiveType.Sphere), sky, pose);
    }

    /// <summary>Points the device at a camera: its viewport, projection and view (the one place cameras are converted).</summary>
    internal static unsafe void BeginCamera(Camera camera, bool toTexture)
    {
        DeviceBatch.Flush();
        Viewport(camera, toTexture, out int x, out int y, out int w, out int h);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        var projection = camera.ProjectionMatrix;
        var view = DeviceSpace.View(camera.WorldToCameraMatrix);
        Rlgl.MatrixMode(RL_PROJECTION);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&projection.m00);
        Rlgl.MatrixMode(RL_MODELVIEW);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.m00);
        Rlgl.EnableDepthTest();
    }

    /// <summary>The camera's viewport in the device pixels of its target.</summary>
    private static void Viewport(Camera camera, bool toTexture, out int x, out int y, out int w, out int h)
    {
        var r = camera.PixelRect;
        float scaleX = 1f, scaleY = 1f;
        int left = 0, bottom = 0;
        if (!toTexture)
        {
            // On the screen: inside the game's part of the window.
            scaleX = GameArea.DeviceScaleX;
            scaleY = GameArea.DeviceScaleY;
            GameArea.DeviceRect(out left, out bottom, out _, out _);
        }
        x = left + (int)(r.X * scaleX);
        y = bottom + (int)(r.Y * scaleY);
        w = (int)(r.Width * scaleX);
        h = (int)(r.Height * scaleY);
    }

    /// <summary>Back to the whole target in 2D.</summary>
    internal static void EndCamera(bool toTexture)
    {
        DeviceBatch.Flush();
        Raylib.EndMode3D();
        Rlgl.DisableScissorTest();
        if (!toTexture) GameArea.Apply();
    }

    /// <summary>The debug lines are drawn from the main camera; false when there is none.</summary>
    internal static bool BeginMainCamera()
    {
        var main = Camera.Main;
        if (main == null) return false;
        BeginCamera(main, false);
        return true;
    }

    internal static void EndMainCamera() => EndCamera(false);

    /// <summary>One material slot to draw (or a static batch, which has no renderer of its own), with its sort keys read once.</summary>
    private readonly record struct DrawItem(Renderer Renderer, int Slot, Material Material, Mesh? Mesh, bool Instanced, StaticBatch? Batch, float Distance,
        int Queue, int Program, int MaterialHash, int MeshId, int Band = 0);

    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public static readonly OpaqueOrder Instance = new();

        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            // The merged static geometry (ground, road, walls) comes after what stands on it, and the
            // nearest of it first: what lies behind then fails the depth test before it is shaded.
            c = (a.Batch != null).CompareTo(b.Batch != null);
            if (c != 0) return c;
            if (a.Batch != null) return a.Distance.CompareTo(b.Distance);
            c = a.Band.CompareTo(b.Band);
            if (c != 0) return c;
            c = a.Program.CompareTo(b.Program);
            if (c != 0) return c;
            c = a.MaterialHash.CompareTo(b.MaterialHash);
            if (c != 0) return c;
            // Copies of one mesh side by side draw as one instanced batch; depth testing keeps the picture.
            c = a.MeshId.CompareTo(b.MeshId);
            if (c != 0) return c;
            c = a.Slot.CompareTo(b.Slot);
            return c != 0 ? c : a.Distance.CompareTo(b.Distance);
        }
    }

    private sealed class TransparentOrder : IComparer<DrawItem>
    {
        public static readonly TransparentOrder Instance = new();

        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        }
    }
}
