/*
 * Turns one block of the grid's values into a mesh, its materials and an optional collider. The
 * grid calls Initialize once, right after adding the component, then UpdateMesh whenever the chunk
 * is in its dirty set. UpdateMesh runs BuildGeometry, which classifies each cell by its solid
 * corners and passes it to an Add method; that one cuts the edges and emits faces and walls
 * through the Draw methods into m_Buffers. The filled buffers then go to the mesh and the
 * collider. Point values stay in the grid and are read afresh on each build.
 */
using Ashgrove.MarchingCubes;

namespace Ashgrove.MarchingSquares;

/// <summary>
/// One block of a <see cref="MarchingSquaresGrid"/>: meshes its cells with marching squares into a flat
/// face sub-mesh and, when the grid carries a <see cref="MarchingSquaresDepth"/>, extrudes it into
/// side walls (sub-mesh 1) and optional back faces. Vertices are never shared between shapes; the
/// buffers are kept between rebuilds and only grow.
/// </summary>
public class MarchingSquaresGridChunk : Behaviour
{
    private MeshFilter m_Filter = null!;
    private MeshRenderer m_Renderer = null!;
    private MeshCollider? m_MeshCollider;
    private Vector2Int m_Offset;
    /// <summary>
    /// Counted in points, not cells: a size of 6 means 5 cells. The last row and column are also
    /// the first of the next chunk, so a change there must re-mesh both sides.
    /// </summary>
    private Vector2Int m_Size;
    private float m_ResolutionStep;
    private MarchingSquaresGrid m_ParentGrid = null!;
    private Mesh m_Mesh = null!;
    private int m_SubMeshCount;
    private ChunkMeshBuffers m_Buffers = null!;
    private Material?[] m_Materials = null!;
    /// <summary>
    /// Looked up once in Initialize, where its presence fixes the number of sub-meshes, buffers and
    /// materials. Null means a flat shape.
    /// </summary>
    private MarchingSquaresDepth? m_DepthComponent;
    /// <summary>
    /// Copied from the add-on at the start of each build, like m_BackFaces, so a changed setting
    /// shows only after the next rebuild.
    /// </summary>
    private Vector3 m_DepthVector;
    private bool m_BackFaces;

    public Vector2Int Offset => m_Offset;
    public Vector2Int Size => m_Size;
    public Mesh Mesh => m_Mesh;
    public MeshCollider? MeshCollider => m_MeshCollider;
    public int SubMeshCount => m_SubMeshCount;

    internal ChunkMeshBuffers Buffers => m_Buffers;

    public void Initialize(Vector2Int offset, Vector2Int size, float resolutionStep, MarchingSquaresGrid grid)
    {
        m_Filter = SceneObject.AddComponent<MeshFilter>();
        m_Renderer = SceneObject.AddComponent<MeshRenderer>();
        m_Renderer.ShadowCastingMode = grid.CastShadows;
        m_DepthComponent = grid.GetComponent<MarchingSquaresDepth>();
        if (grid.AddCollider) m_MeshCollider = SceneObject.AddComponent<MeshCollider>();
        // Sub-mesh 0 holds the faces, sub-mesh 1 the walls. A depth add-on added later takes
        // effect only when the grid initialises again and makes new chunks.
        m_SubMeshCount = m_DepthComponent != null ? 2 : 1;
        m_Buffers = new ChunkMeshBuffers(m_SubMeshCount);
        m_Mesh = new Mesh("Chunk") { SubMeshCount = m_SubMeshCount };
        m_Filter.SharedMesh = m_Mesh;
        m_Materials = new Material?[m_SubMeshCount];
        m_Offset = offset;
        m_Size = size;
        m_ResolutionStep = resolutionStep;
        m_ParentGrid = grid;
        // The object sits at the middle of its block, relative to the grid's centre. With offset
        // 5, size 6, step 0.1 and world width 1, x is (5 + 2.5) * 0.1 - 0.5 = 0.25. GetUV adds
        // this position back, so the two must stay in step.
        Transform.LocalPosition = new Vector3(
            (offset.x + (size.x - 1) * 0.5f) * resolutionStep - grid.WorldSize.x * 0.5f,
            (offset.y + (size.y - 1) * 0.5f) * resolutionStep - grid.WorldSize.y * 0.5f,
            0f);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.SetLayer(grid.SceneObject.Layer);
    }

    /// <summary>Re-meshes the chunk and hands the result to its renderer and collider.</summary>
    public void UpdateMesh()
    {
        BuildGeometry();
        m_Buffers.ApplyTo(m_Mesh, true);
        // Materials are read again on each rebuild, so a new one set on the grid or the add-on
        // arrives with the next UpdateMesh.
        m_Materials[0] = m_ParentGrid.Material;
        if (m_DepthComponent != null) m_Materials[1] = m_DepthComponent.DepthMaterial;
        m_Renderer.SharedMaterials = m_Materials;
        if (m_MeshCollider != null) m_Buffers.ApplyTo(m_MeshCollider);
        // Must follow ApplyTo, since normals are computed from the vertices and triangles the mesh
        // now holds.
        if (m_DepthComponent != null) m_Mesh.RecalculateNormals();
    }

    /// <summary>
    /// Empties the mesh and detaches it from the filter; the grid calls this just before it
    /// destroys the chunk's object.
    /// </summary>
    public void Unload()
    {
        m_Mesh?.Clear();
        m_Filter.SharedMesh = null;
    }

    private float GetVertex(int x, int y) => m_ParentGrid.GetVertex(m_Offset.x + x, m_Offset.y + y);

    /// <summary>
    /// Positions are centred on the block: with size 6 and step 0.1, x runs from -0.25 at point 0
    /// to 0.25 at point 5.
    /// </summary>
    private Vector3 GetChunkLocalVertexPosition(int x, int y) =>
        new(m_ResolutionStep * (x - (m_Size.x - 1) * 0.5f), m_ResolutionStep * (y - (m_Size.y - 1) * 0.5f), 0f);

    /// <summary>
    /// Undoes the chunk's and the grid's centring, then divides by the world size, so coordinates
    /// run on across chunk seams. Depth (z) plays no part, which lets back faces reuse the front's
    /// coordinates.
    /// </summary>
    private Vector2 GetUV(Vector3 p)
    {
        var world = m_ParentGrid.WorldSize;
        var local = Transform.LocalPosition;
        return new Vector2((p.x + local.x + world.x * 0.5f) / world.x, (p.y + local.y + world.y * 0.5f) / world.y);
    }

    /// <summary>Fills the buffers from the grid's values; touches nothing but this chunk's buffers.</summary>
    internal void BuildGeometry()
    {
        m_Buffers.Clear();
        m_DepthVector = m_DepthComponent != null ? m_DepthComponent.DepthVector : Vector3.Zero;
        m_BackFaces = m_DepthComponent != null && m_DepthComponent.BackFaces;
        for (int y = 0; y < m_Size.y - 1; y++)
            for (int x = 0; x < m_Size.x - 1; x++)
            {
                float fbl = GetVertex(x, y), fbr = GetVertex(x + 1, y), ftl = GetVertex(x, y + 1), ftr = GetVertex(x + 1, y + 1);
                // One bit per solid corner: bottom left 1, bottom right 2, top left 4, top right
                // 8. Solid bottom-left and top-left corners give 1 + 4 = 5, a quad along the left
                // edge.
                int index = (fbl >= 1f ? 1 : 0) + (fbr >= 1f ? 2 : 0) + (ftl >= 1f ? 4 : 0) + (ftr >= 1f ? 8 : 0);
                if (index == 0) continue;
                Vector3 bl = GetChunkLocalVertexPosition(x, y), br = GetChunkLocalVertexPosition(x + 1, y);
                Vector3 tl = GetChunkLocalVertexPosition(x, y + 1), tr = GetChunkLocalVertexPosition(x + 1, y + 1);
                // Each case turns the cell so its solid corners land on the parameters the helper
                // expects as solid, always listing corners clockwise as seen with x right and y
                // up. Breaking that order would flip the face.
                switch (index)
                {
                    case 1: AddTriangle(bl, tl, br, fbl, ftl, fbr); break;
                    case 2: AddTriangle(br, bl, tr, fbr, fbl, ftr); break;
                    case 3: AddQuad(br, bl, tl, tr, fbr, fbl, ftl, ftr); break;
                    case 4: AddTriangle(tl, tr, bl, ftl, ftr, fbl); break;
                    case 5: AddQuad(bl, tl, tr, br, fbl, ftl, ftr, fbr); break;
                    // Only two opposite corners are solid: they become separate triangles, so the
                    // shape does not join across the diagonal, in line with the 4-connected
                    // labelling.
                    case 6:
                        AddTriangle(br, bl, tr, fbr, fbl, ftr);
                        AddTriangle(tl, tr, bl, ftl, ftr, fbl);
                        break;
                    case 7: AddTrapezoid(bl, tl, tr, br, fbl, ftl, ftr, fbr); break;
                    case 8: AddTriangle(tr, br, tl, ftr, fbr, ftl); break;
                    case 9:
                        AddTriangle(bl, tl, br, fbl, ftl, fbr);
                        AddTriangle(tr, br, tl, ftr, fbr, ftl);
                        break;
                    case 10: AddQuad(tr, br, bl, tl, ftr, fbr, fbl, ftl); break;
                    case 11: AddTrapezoid(br, bl, tl, tr, fbr, fbl, ftl, ftr); break;
                    case 12: AddQuad(tl, tr, br, bl, ftl, ftr, fbr, fbl); break;
                    case 13: AddTrapezoid(tl, tr, br, bl, ftl, ftr, fbr, fbl); break;
                    case 14: AddTrapezoid(tr, br, bl, tl, ftr, fbr, fbl, ftl); break;
                    // The values here are markers, not the corners' own. With 1 for the "empty"
                    // side and 0 for the solid side, Cut gives t = 0 and returns the far corners,
                    // so the quad fills the cell; AddQuad also recognises a full cell by them.
                    case 15: AddQuad(bl, tl, tr, br, 0f, 0f, 1f, 1f); break;
                }
            }
    }

    /// <summary>
    /// Finds where the value crosses 1 on a cell edge by linear interpolation, starting from the
    /// empty end. Values 0.5 (empty) and 2 (solid) give t = 0.5 / 1.5, a third of the way towards
    /// the solid corner.
    /// </summary>
    private static Vector3 Cut(Vector3 empty, Vector3 solid, float fEmpty, float fSolid)
    {
        float t = (1f - fEmpty) / (fSolid - fEmpty);
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return empty + (solid - empty) * t;
    }

    private bool HasDepth => m_DepthComponent != null;

    // a solid; b and c empty.
    private void AddTriangle(Vector3 a, Vector3 b, Vector3 c, float fa, float fb, float fc)
    {
        var pb = Cut(b, a, fb, fa);
        var pc = Cut(c, a, fc, fa);
        DrawTriangle(a, pb, pc, GetUV(a), GetUV(pb), GetUV(pc), 0);
        if (!HasDepth) return;
        var d = m_DepthVector;
        // Walls close all three sides, those on cell edges included, not just the cut.
        DrawQuad(pc, pb, pb + d, pc + d);
        DrawQuad(a + d, pb + d, pb, a);
        DrawQuad(a + d, a, pc, pc + d);
        // The back face swaps the last two corners, which reverses the winding so that it faces
        // the other way.
        if (m_BackFaces) DrawTriangle(a + d, pc + d, pb + d, GetUV(a), GetUV(pc), GetUV(pb), 0);
    }

    // a and b solid; c and d empty.
    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float fa, float fb, float fc, float fd)
    {
        var p1 = Cut(c, b, fc, fb);
        var p2 = Cut(d, a, fd, fa);
        Vector2 uvA = GetUV(a), uvB = GetUV(b), uvP1 = GetUV(p1), uvP2 = GetUV(p2);
        DrawQuad(a, b, p1, p2, uvA, uvB, uvP1, uvP2, 0);
        if (!HasDepth) return;
        var D = m_DepthVector;
        // A fully solid cell needs walls only on the rectangle's outer border.
        bool walls = fc * fd != 1f || fa * fb != 0f
            || (double)uvP1.x > 0.999999999 || (double)uvP1.y > 0.999999999
            || (double)uvA.x < 0.0000001 || (double)uvA.y < 0.0000001;
        if (walls)
        {
            DrawQuad(b, b + D, p1 + D, p1);
            DrawQuad(p2, p1, p1 + D, p2 + D);
            DrawQuad(a + D, b + D, b, a);
            DrawQuad(a + D, a, p2, p2 + D);
        }
        if (m_BackFaces) DrawQuad(b + D, a + D, p2 + D, p1 + D, uvB, uvA, uvP2, uvP1, 0);
    }

    // a, b and d solid; c empty.
    private void AddTrapezoid(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float fa, float fb, float fc, float fd)
    {
        // Both cuts start at the one empty corner c, leaving a five-sided outline a, b, p1, p2, d.
        var p1 = Cut(c, b, fc, fb);
        var p2 = Cut(c, d, fc, fd);
        Vector2 uvA = GetUV(a), uvB = GetUV(b), uvP1 = GetUV(p1), uvP2 = GetUV(p2), uvD = GetUV(d);
        DrawTrapezoid(a, b, p1, p2, d, uvA, uvB, uvP1, uvP2, uvD);
        if (!HasDepth) return;
        var D = m_DepthVector;
        DrawQuad(a + D, b + D, b, a);
        DrawQuad(a + D, a, d, d + D);
        DrawQuad(d + D, d, p2, p2 + D);
        DrawQuad(p1, p1 + D, p2 + D, p2);
        DrawQuad(b, b + D, p1 + D, p1);
        // The same outline walked backwards, for the opposite winding.
        if (m_BackFaces) DrawTrapezoid(b + D, a + D, d + D, p2 + D, p1 + D, uvB, uvA, uvD, uvP2, uvP1);
    }

    private void DrawTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, int subMesh)
    {
        // AddVertex returns the new vertex's index; the others follow it directly, so nothing else
        // may be added in between.
        int n = m_Buffers.AddVertex(a, ua);
        m_Buffers.AddVertex(b, ub);
        m_Buffers.AddVertex(c, uc);
        m_Buffers.AddIndices(subMesh, n, n + 1, n + 2);
    }

    private void DrawQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, int subMesh)
    {
        int n = m_Buffers.AddVertex(a, ua);
        m_Buffers.AddVertex(b, ub);
        m_Buffers.AddVertex(c, uc);
        m_Buffers.AddVertex(d, ud);
        // Split along the diagonal from a to c.
        m_Buffers.AddIndices(subMesh, n, n + 1, n + 2);
        m_Buffers.AddIndices(subMesh, n, n + 2, n + 3);
    }

    /// <summary>A wall quad: sub-mesh 1, texture coordinate (0, 0) everywhere.</summary>
    private void DrawQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        DrawQuad(a, b, c, d, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, 1);

    private void DrawTrapezoid(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 e, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector2 ue)
    {
        int n = m_Buffers.AddVertex(a, ua);
        m_Buffers.AddVertex(b, ub);
        m_Buffers.AddVertex(c, uc);
        m_Buffers.AddVertex(d, ud);
        m_Buffers.AddVertex(e, ue);
        // Three triangles fan out from c (n + 2): a-b-c, c-e-a and c-d-e. They cover the outline
        // without overlap because it is convex, and keep the winding of the corners.
        m_Buffers.AddIndices(0, n, n + 1, n + 2);
        m_Buffers.AddIndices(0, n + 2, n + 4, n);
        m_Buffers.AddIndices(0, n + 2, n + 3, n + 4);
    }
}
