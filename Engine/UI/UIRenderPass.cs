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
        Rlgl.DrawRenderBatchActive();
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
                if (!g.IsActiveAndEnabled) continue;
                if (entry.Mask != currentMask)
                {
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
            Rlgl.DrawRenderBatchActive();
            if (scissor) Raylib.EndScissorMode();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
        }
    }

    private static void DrawGraphic(Graphic g, int screenH)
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
            uint texture = TextureId(run.Texture);
            // Quads keep the texture of the batch's current draw; each triangle is a quad with its
            // last corner doubled.
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = run.Start; k + 2 < run.Start + run.Count; k += 3)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Emit(vertices[indices[k]], m, t, screenH);
                Emit(vertices[indices[k + 1]], m, t, screenH);
                Emit(vertices[indices[k + 2]], m, t, screenH);
                Emit(vertices[indices[k + 2]], m, t, screenH);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Emit(in UIVertex v, in Matrix4x4 m, Color tint, int screenH)
    {
        var p = m.MultiplyPoint3x4(v.Position);
        Rlgl.Color4ub((byte)(v.Color.r * tint.r), (byte)(v.Color.g * tint.g), (byte)(v.Color.b * tint.b), (byte)(v.Color.a * tint.a));
        Rlgl.TexCoord2f(v.Uv.x, v.Uv.y);
        Rlgl.Vertex2f(p.x, screenH - p.y);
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
