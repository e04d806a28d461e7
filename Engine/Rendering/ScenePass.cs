using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The 3D scene, drawn at <see cref="RenderPasses.SCENE"/>: every enabled camera in depth order
/// clears its viewport (colour, skybox or depth), then draws the renderers on its layers that
/// lie in its view: opaque ones grouped by material, then transparent ones back to front.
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
    private readonly SceneDrawer m_Drawer = new();

    public int Order => RenderPasses.SCENE;

    /// <summary>Adds the pass and its per-frame update once per host.</summary>
    public static void Ensure()
    {
        s_Instance ??= new ScenePass();
        if (EngineSystems.Get<ScenePass>() != null) return;
        EngineSystems.Add(s_Instance);
        RenderPasses.Add(s_Instance);
    }

    public void Draw()
    {
        var cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++) Render(cameras[i]);
        GpuResources.SweepIfDue(Time.FrameCount);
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
        bool toTexture = target != null && GpuTextures.EnsureTarget(target);
        if (toTexture)
        {
            DeviceBatch.Flush();
            Raylib.BeginTextureMode(GpuTextures.Target(target!));
        }
        try
        {
            BeginCamera(camera, toTexture);
            Clear(camera);
            m_Drawer.BeginFrame(camera);
            DrawSky(camera);
            PrepareDraws(camera);
            for (int i = 0; i < m_OpaqueCount; i++) m_Opaque[i].Renderer.Draw(m_Drawer, m_Opaque[i].Slot, camera);
            for (int i = 0; i < m_TransparentCount; i++) m_Transparent[i].Renderer.Draw(m_Drawer, m_Transparent[i].Slot, camera);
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
                target!.Touch();
            }
            Array.Clear(m_Opaque, 0, m_OpaqueCount);
            Array.Clear(m_Transparent, 0, m_TransparentCount);
            m_OpaqueCount = m_TransparentCount = 0;
        }
    }

    /// <summary>Fills the draw lists of a camera: opaque grouped by material, transparent back to front.</summary>
    private void PrepareDraws(Camera camera)
    {
        Collect(camera);
        // Sorting a span by a cached delegate allocates nothing; sorting by an IComparer makes a delegate each call.
        m_Opaque.AsSpan(0, m_OpaqueCount).Sort(s_OpaqueOrder);
        m_Transparent.AsSpan(0, m_TransparentCount).Sort(s_TransparentOrder);
    }

    /// <summary>The (renderer, material slot) pairs a camera would draw, in drawing order.</summary>
    internal static void DrawOrder(Camera camera, List<(Renderer Renderer, int Slot)> results)
    {
        results.Clear();
        Ensure();
        var pass = s_Instance!;
        pass.PrepareDraws(camera);
        for (int i = 0; i < pass.m_OpaqueCount; i++) results.Add((pass.m_Opaque[i].Renderer, pass.m_Opaque[i].Slot));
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
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!IsVisible(r, mask, frustum)) continue;
            visible++;
            int slots = r.DrawSlots;
            for (int s = 0; s < slots; s++)
            {
                var material = r.MaterialAt(s) ?? Material.DefaultLit;
                var item = new DrawItem(r, s, material, (r.m_WorldBounds.Center - eye).SqrMagnitude);
                if (material.IsTransparent) Push(ref m_Transparent, ref m_TransparentCount, item);
                else Push(ref m_Opaque, ref m_OpaqueCount, item);
            }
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

    private static void Clear(Camera camera)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        DeviceBatch.Flush();
        if (camera.ClearFlags == CameraClearFlags.Depth) Rlgl.ColorMask(false, false, false, false);
        Raylib.ClearBackground(RaylibRenderBackend.ToDevice(camera.BackgroundColor));
        if (camera.ClearFlags == CameraClearFlags.Depth) Rlgl.ColorMask(true, true, true, true);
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
        var r = camera.PixelRect;
        float scaleX = 1f, scaleY = 1f;
        if (!toTexture)
        {
            scaleX = Raylib.GetRenderWidth() / (float)Math.Max(1, Screen.Width);
            scaleY = Raylib.GetRenderHeight() / (float)Math.Max(1, Screen.Height);
        }
        int x = (int)(r.X * scaleX), y = (int)(r.Y * scaleY), w = (int)(r.Width * scaleX), h = (int)(r.Height * scaleY);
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

    /// <summary>Back to the whole target in 2D.</summary>
    internal static void EndCamera(bool toTexture)
    {
        DeviceBatch.Flush();
        Raylib.EndMode3D();
        Rlgl.DisableScissorTest();
        if (!toTexture) Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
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

    private readonly record struct DrawItem(Renderer Renderer, int Slot, Material Material, float Distance);

    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public static readonly OpaqueOrder Instance = new();

        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            if (c != 0) return c;
            c = ((int)a.Material.Shader.Program).CompareTo((int)b.Material.Shader.Program); // as ints: an enum's CompareTo boxes
            if (c != 0) return c;
            c = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
            return c != 0 ? c : a.Distance.CompareTo(b.Distance);
        }
    }

    private sealed class TransparentOrder : IComparer<DrawItem>
    {
        public static readonly TransparentOrder Instance = new();

        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            if (c != 0) return c;
            c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        }
    }
}
