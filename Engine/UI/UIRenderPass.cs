using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws every canvas after the 3D scene: batches in sorting order, graphics in hierarchy order,
/// each as textured triangles in screen space, clipped by the masks above it. Only the window
/// backend calls it; headless nothing is drawn but layout and ray casts still work.
/// </summary>
public sealed class UIRenderPass : IRenderPass
{
    public static readonly UIRenderPass Instance = new();

    /// <summary>Resolves textures the GPU texture cache does not know to a device texture id.</summary>
    public static Func<Texture, uint>? ExternalTextureResolver { get; set; }

    private UIRenderPass() { }

    public int Order => RenderPasses.UI;

    public void Draw()
    {
        var list = UIRegistry.DrawList;
        if (list.Count == 0) return;
        int screenH = Screen.Height;
        DeviceBatch.Flush();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        RectMask2D? currentMask = null;
        bool scissor = false;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                var g = entry.Graphic;
                if (!g.IsActiveAndEnabled || entry.RootCanvas.RenderMode == RenderMode.WorldSpace) continue;
                if (entry.Mask != currentMask)
                {
                    DeviceBatch.Flush();
                    if (scissor) { Raylib.EndScissorMode(); scissor = false; }
                    currentMask = entry.Mask;
                    if (currentMask != null)
                    {
                        var r = currentMask.ScreenClipRect;
                        Raylib.BeginScissorMode((int)MathF.Floor(r.XMin), (int)MathF.Floor(screenH - r.YMax),
                            (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                        scissor = true;
                    }
                }
                DrawGraphic(g, screenH);
            }
        }
        finally
        {
            DeviceBatch.Flush();
            if (scissor) Raylib.EndScissorMode();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
        }
    }

    /// <summary>One world-space canvas's run of the draw list, with its distance from the camera.</summary>
    private struct WorldBatch { public int Start, End; public float Distance; }

    private static WorldBatch[] s_WorldBatches = new WorldBatch[16];

    /// <summary>
    /// Draws the world-space canvases a camera sees, inside its 3D pass: depth-tested against the
    /// scene without writing depth (a canvas's layers lie in one plane), canvases farthest first.
    /// Masks clip screen-space canvases only.
    /// </summary>
    internal static void DrawWorldCanvases(Camera camera)
    {
        if (UIRegistry.WorldCanvasCount == 0) return;
        var list = UIRegistry.DrawList;
        int count = 0;
        var eye = camera.Transform.Position;
        for (int i = 0; i < list.Count;)
        {
            var root = list[i].RootCanvas;
            var batch = list[i].Canvas;
            int end = i + 1;
            while (end < list.Count && list[end].Canvas == batch) end++;
            if (root.RenderMode == RenderMode.WorldSpace && camera.DrawsLayer(root.SceneObject.Layer)
                && (!root.WorldCamera.IsAlive() || root.WorldCamera == camera))
            {
                if (count == s_WorldBatches.Length) Array.Resize(ref s_WorldBatches, count * 2);
                s_WorldBatches[count++] = new WorldBatch { Start = i, End = end, Distance = (root.Transform.Position - eye).SqrMagnitude };
            }
            i = end;
        }
        if (count == 0) return;
        // Farthest first; a stable insertion sort keeps a canvas's nested batches in order.
        for (int i = 1; i < count; i++)
        {
            var item = s_WorldBatches[i];
            int j = i - 1;
            while (j >= 0 && s_WorldBatches[j].Distance < item.Distance) { s_WorldBatches[j + 1] = s_WorldBatches[j]; j--; }
            s_WorldBatches[j + 1] = item;
        }
        DeviceBatch.Flush();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        try
        {
            for (int b = 0; b < count; b++)
                for (int i = s_WorldBatches[b].Start; i < s_WorldBatches[b].End; i++)
                    if (list[i].Graphic.IsActiveAndEnabled) DrawGraphic(list[i].Graphic, 0, world: true);
        }
        finally
        {
            DeviceBatch.Flush();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetTexture(0);
        }
    }

    private static void DrawGraphic(Graphic g, int screenH, bool world = false)
    {
        var mesh = g.GetMesh();
        if (mesh.CurrentIndexCount == 0) return;
        var tint = g.StateTint;
        float alpha = g.GroupAlpha * tint.a;
        if (alpha <= 0f) return;
        var t = new Color(tint.r, tint.g, tint.b, alpha);
        var m = g.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        for (int r = 0; r < mesh.RunCount; r++)
        {
            ref var run = ref mesh.RunAt(r);
            if (!world && run.Texture is RenderTexture shown) MarkShown(shown, vertices, indices, run.Start, run.Count, m);
            uint texture = TextureId(run.Texture);
            // Quads keep the texture of the batch's current draw; each triangle is a quad with its
            // last corner doubled.
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = run.Start; k + 2 < run.Start + run.Count; k += 3)
            {
                Rlgl.CheckRenderBatchLimit(4);
                if (world)
                {
                    EmitWorld(vertices[indices[k]], m, t);
                    EmitWorld(vertices[indices[k + 1]], m, t);
                    EmitWorld(vertices[indices[k + 2]], m, t);
                    EmitWorld(vertices[indices[k + 2]], m, t);
                    continue;
                }
                Emit(vertices[indices[k]], m, t, screenH);
                Emit(vertices[indices[k + 1]], m, t, screenH);
                Emit(vertices[indices[k + 2]], m, t, screenH);
                Emit(vertices[indices[k + 2]], m, t, screenH);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Tells a render texture the screen area a run covers (world units are pixels on screen canvases).</summary>
    private static void MarkShown(RenderTexture texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, int start, int count, in Matrix4x4 m)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = start; k < start + count; k++)
        {
            var p = m.MultiplyPoint3x4(vertices[indices[k]].Position);
            minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
        }
        if (count > 0) texture.MarkShown(maxX - minX, maxY - minY);
    }

    private static void Emit(in UIVertex v, in Matrix4x4 m, Color tint, int screenH)
    {
        var p = m.MultiplyPoint3x4(v.Position);
        Rlgl.Color4ub((byte)(v.Color.r * tint.r), (byte)(v.Color.g * tint.g), (byte)(v.Color.b * tint.b), (byte)(v.Color.a * tint.a));
        Rlgl.TexCoord2f(v.Uv.x, v.Uv.y);
        Rlgl.Vertex2f(p.x, screenH - p.y);
    }

    /// <summary>A vertex in the 3D pass: world space, mirrored into the device's space like every scene point.</summary>
    private static void EmitWorld(in UIVertex v, in Matrix4x4 m, Color tint)
    {
        var p = DeviceSpace.Point(m.MultiplyPoint3x4(v.Position));
        Rlgl.Color4ub((byte)(v.Color.r * tint.r), (byte)(v.Color.g * tint.g), (byte)(v.Color.b * tint.b), (byte)(v.Color.a * tint.a));
        Rlgl.TexCoord2f(v.Uv.x, v.Uv.y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static uint TextureId(Texture? texture)
    {
        if (texture == null) return Rlgl.GetTextureIdDefault();
        // CPU textures upload, render textures give their colour target; anything else asks the resolver.
        uint id = texture is Texture2D or RenderTexture ? GpuTextures.Get(texture).Id : 0;
        if (id == 0) id = ExternalTextureResolver?.Invoke(texture) ?? 0;
        return id != 0 ? id : Rlgl.GetTextureIdDefault();
    }
}
