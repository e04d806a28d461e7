/*
 * Checks mesh data and the components that show it: the built-in primitives, normals and bounds
 * computed from triangles, refused input, and buffers reused without allocation. Vertices go in
 * first, since triangle indices and per-vertex arrays are checked against the vertex count, and
 * the sub-mesh count is raised before a second sub-mesh is filled. The tests with a MeshFilter or
 * MeshRenderer need a HeadlessHost; those that work on a bare Mesh do not.
 */
using Engine;
using Engine.Tests.Math;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f)]
    public void PrimitivesHaveTheirSizeAndFaceOutward(PrimitiveType type, float width, float height)
    {
        var mesh = Primitives.GetMesh(type);
        MathAssert.Near(width, mesh.Bounds.Size.x, 1e-3f);
        MathAssert.Near(height, mesh.Bounds.Size.y, 1e-3f);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var tris = mesh.Triangles;
        Assert.True(tris.Length >= 6);
        for (int i = 0; i < tris.Length; i += 3)
        {
            // Front faces wind so that the cross product of their edges points along the surface normal.
            var face = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            var normal = n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]];
            // The test is strict, so a triangle without area fails as well: its cross product is
            // zero.
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{type}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void ProceduralMeshesRecomputeNormalsAndBoundsPerSubMesh()
    {
        var mesh = new Mesh("Roof");
        mesh.Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 2) };
        int version = mesh.Version;
        mesh.SubMeshCount = 2;
        // Vertices 0 and 1 belong to both triangles, 2 and 3 to one each. The edge products are
        // (0, 0, -1) here and (-2, 0, 0) for the other triangle, which add up to the (-2, 0, -1)
        // expected at vertex 0.
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 0, 3, 1 }, 1);
        mesh.RecalculateNormals();
        Assert.True(mesh.Version > version);
        var n = mesh.Normals;
        MathAssert.Near(Vector3.Back, n[2]);          // only in the first triangle, which faces -z
        MathAssert.Near(Vector3.Left, n[3]);          // only in the second, which faces -x
        MathAssert.Near(new Vector3(-2, 0, -1).Normalized, n[0]); // area-weighted: the second triangle is twice as large
        MathAssert.Near(new Vector3(0.5f, 0.5f, 1f), mesh.Bounds.Center);
        // Triangles joins the sub-meshes in index order, while GetTriangles returns a single one.
        Assert.Equal(new[] { 0, 1, 2, 0, 3, 1 }, mesh.Triangles);
        Assert.Equal(new[] { 0, 3, 1 }, mesh.GetTriangles(1));
    }

    [Fact]
    public void BadTrianglesAndPerVertexArraysOfTheWrongLengthAreRefused()
    {
        // With three vertices and one sub-mesh, the calls below fail in turn on a length that is
        // no multiple of three, on index 3, on sub-mesh 1, and on two normals for three vertices.
        // A refused call leaves no triangles behind.
        var mesh = new Mesh { Vertices = new Vector3[3] };
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 3 }, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 2 }, 1));
        Assert.Throws<ArgumentException>(() => mesh.Normals = new Vector3[2]);
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void AFiltersOwnMeshIsACopyTheSharedOneIsNot()
    {
        using var host = new HeadlessHost();
        var cube = Primitives.Create(PrimitiveType.Cube);
        var filter = cube.GetComponent<MeshFilter>()!;
        Assert.Same(Primitives.GetMesh(PrimitiveType.Cube), filter.SharedMesh);
        // The first read of Mesh makes the copy and keeps it. Emptying that copy must not reach
        // the shared cube, which has four vertices for each of its six faces, 24 in all.
        var own = filter.Mesh!;
        Assert.NotSame(Primitives.GetMesh(PrimitiveType.Cube), own);
        Assert.Same(own, filter.Mesh);
        own.Vertices = new Vector3[0];
        Assert.Equal(24, Primitives.GetMesh(PrimitiveType.Cube).VertexCount);
    }

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        using var host = new HeadlessHost();
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(5, 0, 0);
        cube.Transform.LocalScale = new Vector3(2, 1, 1);
        cube.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        var renderer = cube.GetComponent<MeshRenderer>()!;
        var b = renderer.Bounds;
        MathAssert.Near(new Vector3(5, 0, 0), b.Center);
        // The doubled local x axis points along world z after the quarter turn about y, so the box
        // is longest in z.
        MathAssert.Near(new Vector3(1, 1, 2), b.Size, 1e-4f);

        // Kept bounds go stale with a parent's move, a change of the mesh's bounds and another mesh.
        var parent = new SceneObject("Parent");
        // Passing true keeps the cube at its world position, so the parent's later moves add
        // directly to (5, 0, 0).
        cube.Transform.SetParent(parent.Transform, true);
        parent.Transform.Position = new Vector3(0, 3, 0);
        MathAssert.Near(new Vector3(5, 3, 0), renderer.Bounds.Center);
        host.Step();
        parent.Transform.Position = new Vector3(0, -1, 0);
        MathAssert.Near(new Vector3(5, -1, 0), renderer.Bounds.Center);
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 4, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        cube.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        // The mesh measures (1, 4, 0); its x is doubled and turned onto z, giving (0, 4, 2).
        MathAssert.Near(new Vector3(0, 4, 2), renderer.Bounds.Size, 1e-4f);
        // Changes the mesh in place, so the renderer has to notice new bounds on the same object,
        // not just a new reference.
        mesh.SetVertices(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 6, 0) });
        MathAssert.Near(new Vector3(0, 6, 2), renderer.Bounds.Size, 1e-4f);
    }

    [Fact]
    public void SpanSettersReuseTheMeshBuffersGrowAndKeepSubMeshesAndBounds()
    {
        var mesh = new Mesh();
        var big = new Vector3[64];
        for (int i = 0; i < big.Length; i++) big[i] = new Vector3(i, -i, 0.5f * i);
        var tris = new int[96];
        // Wraps around so that the 96 indices stay within the 64 vertices; each half of 48 makes
        // 16 triangles.
        for (int i = 0; i < tris.Length; i++) tris[i] = i % 64;
        mesh.SetVertices(big.AsSpan());
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(tris.AsSpan(0, 48), 0);
        mesh.SetTriangles(tris.AsSpan(48), 1);
        mesh.RecalculateNormals();
        MathAssert.Near(new Vector3(31.5f, -31.5f, 15.75f), mesh.Bounds.Center);

        // Refilled smaller from a list and a count, after a clear: nothing is allocated and nothing stale shows.
        var small = new List<Vector3> { Vector3.Zero, Vector3.Right, Vector3.Up, new Vector3(9, 9, 9) };
        var smallTris = new List<int> { 0, 1, 2, 0, 2, 1 };
        var none = new List<int>();
        mesh.Clear();
        mesh.SetVertices(small, 3);
        mesh.SubMeshCount = 2;
        // Counting starts only after the larger fill and one small refill, so growing the buffers
        // is not measured. The figure covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 10; k++)
        {
            mesh.Clear();
            mesh.SetVertices(small, 3);
            mesh.SubMeshCount = 2;
            mesh.SetTriangles(smallTris, 3, 0);
            // A count of zero is valid and leaves sub-mesh 1 empty, with none of its earlier 48
            // indices showing.
            mesh.SetTriangles(none, 0, 1);
            mesh.RecalculateNormals();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
        Assert.Empty(mesh.GetTriangles(1));
        Assert.Equal(3, mesh.Normals.Length);
        MathAssert.Near(new Vector3(0.5f, 0.5f, 0f), mesh.Bounds.Center);

        // Growing past the capacity keeps working, and an attribute of an older vertex count reads as absent.
        var huge = new Vector3[200];
        // Grows from a largest fill of 64 to 200 vertices. The three normals no longer match the
        // count, so they read as empty rather than as a short array.
        mesh.SetVertices(huge.AsSpan());
        Assert.Equal(200, mesh.VertexCount);
        Assert.Empty(mesh.Normals);
        // The list holds four vertices, so a count of five is refused; the next call fails because
        // 199 is the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetVertices(small, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 200 }.AsSpan(), 0));
    }
}
