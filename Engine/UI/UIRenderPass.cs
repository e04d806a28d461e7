using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws every canvas after the 3D scene: batches in sorting order, graphics in hierarchy order,
/// each as textured triangles in screen space, clipped by the masks above it; graphics that do not
/// overlap may trade places so that those of one texture draw together. Only the window backend
/// calls it; headless nothing is drawn but layout and ray casts still work.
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
                    DrawPending();
                    DeviceBatch.Flush();
                    if (scissor) { GameArea.EndScissor(); scissor = false; }
                    currentMask = entry.Mask;
                    if (currentMask != null)
                    {
                        var r = currentMask.ScreenClipRect;
                        GameArea.Scissor(r.XMin, r.YMin, r.Width, r.Height);
                        scissor = true;
                    }
                }
                Gather(g, screenH);
            }
            DrawPending();
        }
        finally
        {
            s_Pieces.Clear();
            s_VertexCount = 0;
            UIPrograms.End();
            DeviceBatch.Flush();
            if (scissor) GameArea.EndScissor();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
        }
    }

    /// <summary>One run of a graphic's triangles with one texture, ready to draw: its screen box and its vertices in the scratch buffer.</summary>
    internal struct Piece
    {
        public uint Texture;
        public int Start, Count;
        public float MinX, MinY, MaxX, MaxY;
        public int Layer;
        // Every corner opaque, or every corner clear.
        public bool Opaque, Clear;
    }

    /// <summary>An opaque piece of the plain white texture at least this part of the screen draws without blending.</summary>
    private const float UNBLENDED_AREA = 0.1f;

    private struct ScreenVertex
    {
        public float X, Y, U, V;
        public byte R, G, B, A;
    }

    private static readonly List<Piece> s_Pieces = new();
    private static Piece[] s_Order = new Piece[64];
    private static ScreenVertex[] s_Vertices = new ScreenVertex[1024];
    private static int s_VertexCount;
    private static readonly Comparison<Piece> s_ByLayerThenTexture = (a, b) =>
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Texture.CompareTo(b.Texture);
        // Same layer and texture: the order they were gathered in (a stable sort).
        return c != 0 ? c : a.Start.CompareTo(b.Start);
    };

    /// <summary>
    /// Whether the first graphic the screen canvases draw is an opaque rectangle of plain colour over
    /// the whole screen, unmasked: then nothing the scene's cameras draw on the screen would show.
    /// </summary>
    internal static bool CoversScreen()
    {
        var list = UIRegistry.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            var g = entry.Graphic;
            if (!g.IsActiveAndEnabled || entry.RootCanvas.RenderMode == RenderMode.WorldSpace) continue;
            if (!Visible(g, out var mesh, out var tint)) continue;
            bool quad = mesh.CurrentIndexCount == 6 && mesh.CurrentVertCount == 4;
            if (entry.Mask != null || mesh.RunCount != 1 || !(quad || g.FillsBounds)
                || TextureId(mesh.RunAt(0).Texture) != Rlgl.GetTextureIdDefault()) return false;
            var m = g.Transform.LocalToWorldMatrix;
            var vertices = mesh.Vertices;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int k = 0; k < vertices.Length; k++)
            {
                if ((byte)(vertices[k].Color.a * tint.a) != 255) return false;
                var p = m.MultiplyPoint3x4(vertices[k].Position);
                minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
                minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
            }
            // A quad must be square to the screen, every corner on its box's corners; a graphic that
            // fills its bounds says so itself, and must not be turned on the screen.
            if (!quad && (MathF.Abs(m.m01) > 1e-4f || MathF.Abs(m.m10) > 1e-4f)) return false;
            for (int k = 0; quad && k < 4; k++)
            {
                var p = m.MultiplyPoint3x4(vertices[k].Position);
                if ((MathF.Abs(p.x - minX) > 0.01f && MathF.Abs(p.x - maxX) > 0.01f) || (MathF.Abs(p.y - minY) > 0.01f && MathF.Abs(p.y - maxY) > 0.01f)) return false;
            }
            return minX <= 0f && minY <= 0f && maxX >= Screen.Width && maxY >= Screen.Height;
        }
        return false;
    }

    /// <summary>A graphic's triangles and its tint with the groups' alpha; false when there is nothing to see.</summary>
    private static bool Visible(Graphic g, out VertexHelper mesh, out Color tint)
    {
        mesh = g.GetMesh();
        var state = g.StateTint;
        tint = new Color(state.r, state.g, state.b, g.GroupAlpha * state.a);
        return mesh.CurrentIndexCount > 0 && tint.a > 0f;
    }

    /// <summary>Transforms a graphic's runs into screen pieces (triangles as quads with their last corner doubled).</summary>
    private static void Gather(Graphic g, int screenH)
    {
        if (!Visible(g, out var mesh, out var t)) return;
        var m = g.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        for (int r = 0; r < mesh.RunCount; r++)
        {
            ref var run = ref mesh.RunAt(r);
            if (run.Count < 3) continue;
            if (run.Texture is RenderTexture shown) MarkShown(shown, vertices, indices, run.Start, run.Count, m);
            int quads = run.Count / 3;
            if (s_VertexCount + quads * 4 > s_Vertices.Length) Array.Resize(ref s_Vertices, Math.Max(s_Vertices.Length * 2, s_VertexCount + quads * 4));
            var piece = new Piece
            {
                Texture = TextureId(run.Texture), Start = s_VertexCount, Opaque = true, Clear = true,
                MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue,
            };
            for (int k = run.Start; k + 2 < run.Start + run.Count; k += 3)
            {
                Put(ref piece, vertices[indices[k]], m, t, screenH);
                Put(ref piece, vertices[indices[k + 1]], m, t, screenH);
                Put(ref piece, vertices[indices[k + 2]], m, t, screenH);
                s_Vertices[s_VertexCount] = s_Vertices[s_VertexCount - 1];
                s_VertexCount++;
            }
            piece.Count = s_VertexCount - piece.Start;
            // A piece that is clear at every corner changes no pixel (the blend keeps what lies under it),
            // nor does one wholly off the screen (a banner waiting above it).
            if (piece.Clear || piece.MaxX <= 0f || piece.MaxY <= 0f || piece.MinX >= Screen.Width || piece.MinY >= screenH) s_VertexCount = piece.Start;
            else s_Pieces.Add(piece);
        }
    }

    private static void Put(ref Piece piece, in UIVertex v, in Matrix4x4 m, Color tint, int screenH)
    {
        var p = m.MultiplyPoint3x4(v.Position);
        float y = screenH - p.y;
        ref var o = ref s_Vertices[s_VertexCount++];
        o.X = p.x; o.Y = y; o.U = v.Uv.x; o.V = v.Uv.y;
        o.R = (byte)(v.Color.r * tint.r); o.G = (byte)(v.Color.g * tint.g); o.B = (byte)(v.Color.b * tint.b); o.A = (byte)(v.Color.a * tint.a);
        piece.Opaque &= o.A == 255;
        piece.Clear &= o.A == 0;
        piece.MinX = MathF.Min(piece.MinX, p.x); piece.MaxX = MathF.Max(piece.MaxX, p.x);
        piece.MinY = MathF.Min(piece.MinY, y); piece.MaxY = MathF.Max(piece.MaxY, y);
    }

    /// <summary>Draws the gathered pieces in <see cref="OrderForDrawing"/>'s order.</summary>
    private static void DrawPending()
    {
        int n = s_Pieces.Count;
        if (n == 0) return;
        if (s_Order.Length < n) Array.Resize(ref s_Order, Math.Max(n, s_Order.Length * 2));
        for (int i = 0; i < n; i++) s_Order[i] = s_Pieces[i];
        OrderForDrawing(s_Order.AsSpan(0, n));
        uint white = Rlgl.GetTextureIdDefault();
        float unblended = UNBLENDED_AREA * Screen.Width * Screen.Height;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref s_Order[i];
            // A large opaque piece of plain colour replaces what lies under it: blending would only
            // make the software rasteriser read every pixel back for nothing.
            bool fill = p.Opaque && p.Texture == white && (p.MaxX - p.MinX) * (p.MaxY - p.MinY) >= unblended;
            if (fill)
            {
                DeviceBatch.Flush();
                Rlgl.DisableColorBlend();
            }
            UIPrograms.Use(plain: p.Texture == white);
            Rlgl.SetTexture(p.Texture);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = p.Start; k < p.Start + p.Count; k += 4)
            {
                Rlgl.CheckRenderBatchLimit(4);
                for (int c = 0; c < 4; c++)
                {
                    ref var v = ref s_Vertices[k + c];
                    Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                    Rlgl.TexCoord2f(v.U, v.V);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
            }
            Rlgl.End();
            if (fill)
            {
                DeviceBatch.Flush();
                Rlgl.EnableColorBlend();
            }
        }
        s_Pieces.Clear();
        s_VertexCount = 0;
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
                    if (list[i].Graphic.IsActiveAndEnabled) DrawWorldGraphic(list[i].Graphic);
        }
        finally
        {
            DeviceBatch.Flush();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Puts pieces gathered in hierarchy order into an order with as few texture changes as the
    /// picture allows: a piece's layer is one above the highest earlier piece of another texture
    /// that it overlaps (and level with an overlapped earlier piece of its own texture), so pieces of
    /// one layer and texture draw together and every overlapping pair keeps its order. Boxes that
    /// only touch do not overlap.
    /// </summary>
    internal static void OrderForDrawing(Span<Piece> pieces)
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            ref var p = ref pieces[i];
            int layer = 0;
            for (int j = 0; j < i; j++)
            {
                ref var q = ref pieces[j];
                if (q.MaxX <= p.MinX || q.MinX >= p.MaxX || q.MaxY <= p.MinY || q.MinY >= p.MaxY) continue;
                int need = q.Texture == p.Texture ? q.Layer : q.Layer + 1;
                if (need > layer) layer = need;
            }
            p.Layer = layer;
        }
        pieces.Sort(s_ByLayerThenTexture);
        // Each layer starts with the texture the one below ended with, where it has it: one change fewer.
        int start = 0;
        while (start < pieces.Length)
        {
            int end = start + 1;
            while (end < pieces.Length && pieces[end].Layer == pieces[start].Layer) end++;
            if (start > 0) ContinueWith(pieces[start..end], pieces[start - 1].Texture);
            start = end;
        }
    }

    /// <summary>Moves a layer's pieces of one texture to its front, keeping every other order.</summary>
    private static void ContinueWith(Span<Piece> layer, uint texture)
    {
        int first = -1, last = -1;
        for (int i = 0; i < layer.Length; i++)
        {
            if (layer[i].Texture != texture) continue;
            if (first < 0) first = i;
            last = i;
        }
        if (first <= 0) return;
        // The layer is sorted by texture, so its pieces of this texture lie together: rotate them to the front.
        layer[..first].Reverse();
        layer[first..(last + 1)].Reverse();
        layer[..(last + 1)].Reverse();
    }

    /// <summary>A world-space canvas's graphic, drawn in the 3D pass in hierarchy order.</summary>
    private static void DrawWorldGraphic(Graphic g)
    {
        if (!Visible(g, out var mesh, out var t)) return;
        var m = g.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        for (int r = 0; r < mesh.RunCount; r++)
        {
            ref var run = ref mesh.RunAt(r);
            // Each triangle goes as its three corners (not as a quad with a corner doubled, which draws
            // the same pixels from a third more corners). The batch starts a draw of another texture
            // as quads, and one of another kind untextured: the texture is set before the triangles
            // begin and again once they have.
            uint texture = TextureId(run.Texture);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            for (int k = run.Start; k + 2 < run.Start + run.Count; k += 3)
            {
                Rlgl.CheckRenderBatchLimit(3);
                EmitWorld(vertices[indices[k]], m, t);
                EmitWorld(vertices[indices[k + 1]], m, t);
                EmitWorld(vertices[indices[k + 2]], m, t);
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
