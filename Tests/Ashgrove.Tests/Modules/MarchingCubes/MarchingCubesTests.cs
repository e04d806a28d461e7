/*
 * Checks the marching cubes lookup tables, the meshes and colliders built from a grid of point
 * values, and the mouse-driven demo. The table tests read static arrays and need no host; the
 * others create a HeadlessHost and usually a grid through MakeGrid. Edits such as Dig and Fill
 * change point values and mark chunks dirty, and UpdateGrid then rebuilds those chunks, so a test
 * must call it before it looks at the surface. Surface gathers the triangles of the chunks into
 * one list, which lets seams between chunks be checked for gaps.
 */
using Ashgrove.MarchingCubes;
using Ashgrove.MarchingCubes.Demo;

namespace Ashgrove.Tests.Modules.MarchingCubes;

public class MarchingCubesTests
{
    /// <summary>
    /// The settings must be assigned before Initialize, which sizes the point map and creates the
    /// chunks from them. setUp runs after the plain settings, so it can override them. With the
    /// defaults a 1 x 1 x 1 grid has 10 cells per axis, 0.1 apart, in 2 chunks of 5 cells.
    /// </summary>
    private static MarchingCubesGrid MakeGrid(Vector3 worldSize, int resolution = 10, int chunkSize = 5, GridMode mode = GridMode.Full,
        float rounded = 0f, Action<MarchingCubesGrid>? setUp = null)
    {
        var grid = new SceneObject("Grid").AddComponent<MarchingCubesGrid>();
        grid.WorldSize = worldSize;
        grid.Resolution = resolution;
        grid.MaxChunkSize = chunkSize;
        grid.Mode = mode;
        grid.RoundedRectangleRadius = rounded;
        setUp?.Invoke(grid);
        grid.Initialize();
        return grid;
    }

    private static IEnumerable<MarchingCubesGridChunk> Chunks(MarchingCubesGrid grid) => grid.SceneObject.GetComponentsInChildren<MarchingCubesGridChunk>();

    /// <summary>
    /// Triangles are shifted by their chunk's local position only, so they are in the grid's local
    /// space. The grid's own position, rotation and scale do not show in the result.
    /// </summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C)> Surface(MarchingCubesGrid grid) =>
        MeshChecks.Triangles(Chunks(grid).Select(c => (c.Mesh, c.Transform.LocalPosition)));

    private static int[] Tri(int[] row, int i) => new[] { row[i], row[i + 1], row[i + 2] };

    /// <summary>
    /// Cuts a table row into triples of edge numbers, one per triangle. An empty row, as for index
    /// 0 or 255, yields nothing.
    /// </summary>
    private static IEnumerable<int[]> Triangles(int index)
    {
        var row = MarchingCubesGridChunk.TRIANGULATION_MAP[index];
        for (int i = 0; i < row.Length; i += 3) yield return Tri(row, i);
    }

    // A face whose four corners alternate solid, empty, solid, empty can be split two ways.
    private static bool HasAmbiguousFace(int index)
    {
        // The six faces as corner numbers in order around each face, so f[0] and f[2] are
        // diagonal. The test in the loop relies on that order.
        int[][] faces = { new[] { 0, 1, 2, 3 }, new[] { 4, 5, 6, 7 }, new[] { 0, 1, 5, 4 }, new[] { 1, 2, 6, 5 }, new[] { 2, 3, 7, 6 }, new[] { 3, 0, 4, 7 } };
        foreach (var f in faces)
        {
            bool a = ((index >> f[0]) & 1) != 0, b = ((index >> f[1]) & 1) != 0, c = ((index >> f[2]) & 1) != 0, d = ((index >> f[3]) & 1) != 0;
            // For index 5 corners 0 and 2 are solid, so on the first face a and c are true, b and
            // d false: ambiguous. For index 3 the solid corners 0 and 1 are neighbours, a and c
            // differ, and the face has one possible split.
            if (a == c && b == d && a != b) return true;
        }
        return false;
    }

    [Fact]
    public void TheTablesFollowTheCornerNumbering()
    {
        Assert.Equal(new[] { 0, 1 }, MarchingCubesGridChunk.EDGES[0]);
        Assert.Equal(new[] { 3, 7 }, MarchingCubesGridChunk.EDGES[11]);
        Assert.Equal(0x0, MarchingCubesGridChunk.EDGE_MAP[0]);
        // Bit e stands for edge e: 0x109 has bits 0, 3 and 8 set, the same three edges the
        // triangle row for index 1 joins below.
        Assert.Equal(0x109, MarchingCubesGridChunk.EDGE_MAP[1]);
        Assert.Equal(0x203, MarchingCubesGridChunk.EDGE_MAP[2]);
        Assert.Equal(0x0, MarchingCubesGridChunk.EDGE_MAP[255]);
        Assert.Empty(MarchingCubesGridChunk.TRIANGULATION_MAP[0]);
        Assert.Empty(MarchingCubesGridChunk.TRIANGULATION_MAP[255]);
        Assert.Equal(new[] { 0, 8, 3 }, MarchingCubesGridChunk.TRIANGULATION_MAP[1]);
        Assert.Equal(new[] { 1, 8, 3, 9, 8, 1 }, MarchingCubesGridChunk.TRIANGULATION_MAP[3]);

        for (int index = 0; index < 256; index++)
        {
            var row = MarchingCubesGridChunk.TRIANGULATION_MAP[index];
            // At most 15 entries means at most five triangles per cell.
            Assert.True(row.Length % 3 == 0 && row.Length <= 15, $"row {index} has {row.Length} entries");
            // Together with the loop below this makes the two tables agree both ways: a triangle
            // uses only edges marked as cut, and a marked edge is used by some triangle.
            foreach (int e in row) Assert.True((MarchingCubesGridChunk.EDGE_MAP[index] & (1 << e)) != 0, $"row {index} uses uncut edge {e}");
            // Every cut edge carries a surface point.
            for (int e = 0; e < 12; e++)
                if ((MarchingCubesGridChunk.EDGE_MAP[index] & (1 << e)) != 0) Assert.Contains(e, row);
        }
    }

    [Fact]
    public void TheTriangleTableIsThePublishedOneRowForRow()
    {
        // FNV-1a over every row's length followed by its entries: any changed, moved or reordered entry shows.
        uint hash = 2166136261;
        int entries = 0;
        foreach (var row in MarchingCubesGridChunk.TRIANGULATION_MAP)
        {
            // Mixing in the length catches an entry that moves from the end of one row to the
            // start of the next, which leaves the sequence of entries unchanged. The uint product
            // is meant to wrap around.
            hash = (hash ^ (uint)row.Length) * 16777619;
            foreach (int e in row) hash = (hash ^ (uint)e) * 16777619;
            entries += row.Length;
        }
        Assert.Equal(256, MarchingCubesGridChunk.TRIANGULATION_MAP.Length);
        Assert.Equal(2460, entries);
        Assert.Equal(0x42688783u, hash);
    }

    /// <summary>
    /// Swapping solid and empty corners must give the same surface seen from the other side.
    /// Comparing outlines instead of triangles allows a case and its complement to cut the same
    /// polygon along different diagonals.
    /// </summary>
    [Fact]
    public void SingleCornersGiveOneTriangleAndComplementsTheSameTrianglesTurnedOver()
    {
        for (int corner = 0; corner < 8; corner++)
        {
            Assert.Single(Triangles(1 << corner));
            Assert.Single(Triangles(255 ^ (1 << corner)));
        }
        for (int index = 1; index < 255; index++)
        {
            // On an ambiguous face the complement may join the corners the other way, so its
            // outline need not match.
            if (HasAmbiguousFace(index)) continue;
            // Swapping the last two points reverses the winding, which undoes the turn expected of
            // the complement.
            var flipped = Triangles(255 - index).Select(t => new[] { t[0], t[2], t[1] });
            Assert.Equal(Triangles(index).Count(), Triangles(255 - index).Count());
            Assert.Equal(SortedEdgeUse(Triangles(index)), SortedEdgeUse(flipped));
        }

        // The boundary of a case's surface, as directed edges between edge points that no other triangle of the case cancels.
        static string SortedEdgeUse(IEnumerable<int[]> triangles)
        {
            var edges = new List<(int, int)>();
            foreach (var t in triangles)
                for (int k = 0; k < 3; k++)
                {
                    var e = (t[k], t[(k + 1) % 3]);
                    // An edge shared by two triangles runs in opposite directions and cancels. Row
                    // 3, {1, 8, 3, 9, 8, 1}, has 1>8 in the first triangle and 8>1 in the second;
                    // what stays is 1>9 3>1 8>3 9>8. Sorting makes the order of the triangles
                    // irrelevant.
                    int back = edges.IndexOf((e.Item2, e.Item1));
                    if (back >= 0) edges.RemoveAt(back);
                    else edges.Add(e);
                }
            return string.Join(" ", edges.Select(e => $"{e.Item1}>{e.Item2}").OrderBy(s => s, StringComparer.Ordinal));
        }
    }

    [Fact]
    public void ACornerTriangleFacesFromTheSolidCornerTowardsTheEmptyOnes()
    {
        using var host = new HeadlessHost();
        // One cell: points 0 and 1 on each axis; only the point of corner 0, (0, 0, 1), is solid.
        var grid = MakeGrid(new Vector3(0.1f, 0.1f, 0.1f), mode: GridMode.Empty);
        // Solid points hold 2 and empty ones 0, with the surface where the value passes 1.
        grid.SetVertex(0, 0, 1, 2f);
        grid.RefreshAllChunks();
        grid.UpdateGrid();
        // The cut triangle joins the three edge midpoints next to (-0.05, -0.05, 0.05): halfway between a value of 2 and one of 0.
        var centroid = new Vector3(-0.1f, -0.1f, 0.1f) / 3f;
        // The predicate picks the slanted cut by its centre, since the closed surface also has
        // triangles lying on the grid's border.
        var (a, b, c) = Assert.Single(Surface(grid), t => ((t.A + t.B + t.C) / 3f - centroid).Magnitude < 1e-5f);
        var normal = Vector3.Cross(b - a, c - a);
        // (1, 1, -1) points from solid corner 0 to the opposite corner, so a positive product
        // means the winding faces the empty side.
        Assert.True(Vector3.Dot(normal, new Vector3(1f, 1f, -1f)) > 0f, $"normal {normal}");
    }

    /// <summary>
    /// Size times resolution gives the cells, and there is one point more than cells. 1.000005
    /// gives 10.00005 cells, treated as 10, so 11 points; 1.05 gives 10.5, rounded up to 11 cells
    /// and 12 points.
    /// </summary>
    [Theory]
    [InlineData(1f, 11)]
    [InlineData(1.000005f, 11)]
    [InlineData(1.05f, 12)]
    [InlineData(0f, 1)]
    public void PointCountsRoundAHairAboveAWholeNumberDown(float size, int points)
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(new Vector3(size, 1f, 1f));
        Assert.Equal(new Vector3Int(points, 11, 11), grid.MapDimensions);
        if (points == 1)
        {
            // A single point along x spans no cell, so there is no chunk and no surface, and the
            // centre comes out as NaN. Callers have to expect that.
            Assert.Equal(0, grid.ChunkArraySize.x);
            Assert.Empty(Chunks(grid));
            Assert.True(float.IsNaN(grid.GetCenter().x));
        }
    }

    [Fact]
    public void AFullBlockIsAClosedBoxOnItsBorderPoints()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector3.One);
        Assert.Equal(new Vector3Int(11, 11, 11), grid.MapDimensions);
        Assert.Equal(new Vector3Int(2, 2, 2), grid.ChunkArraySize);
        // Each chunk has 5 cells but 6 points per axis: the points on a seam belong to the chunks
        // on both sides.
        Assert.All(Chunks(grid), c => Assert.Equal(new Vector3Int(6, 6, 6), c.Size));
        // The M flags mark the low side of an axis and the plain ones the high side. With two
        // chunks per axis every chunk touches the border on three sides, and those sides have to
        // be capped for the box to be closed.
        Assert.Equal(BorderCase.MX | BorderCase.MY | BorderCase.MZ, grid.GetChunk(0, 0, 0).BorderCase);
        Assert.Equal(BorderCase.X | BorderCase.MY | BorderCase.Z, grid.GetChunk(1, 0, 1).BorderCase);
        var surface = Surface(grid);
        Assert.All(surface.SelectMany(t => new[] { t.A, t.B, t.C }), p => Assert.True(MathF.Abs(p.x) <= 0.5f + 1e-5f && MathF.Abs(p.y) <= 0.5f + 1e-5f && MathF.Abs(p.z) <= 0.5f + 1e-5f));
        Assert.Equal(0, MeshChecks.OpenEdges(surface));
        Assert.Equal(1.0, MeshChecks.Volume(surface), 3);
        Assert.Equal(new Vector3(0f, 0f, 0f), grid.GetCenter());
    }

    [Fact]
    public void ASphereFieldMeshesWatertightWithinTwoPercentOfItsVolume()
    {
        using var host = new HeadlessHost();
        // 63 cells cannot be split evenly into chunks of 16, so this also covers chunks of unequal
        // size. The odd count puts the sphere's centre in the middle of a cell instead of on a
        // point.
        var grid = MakeGrid(Vector3.One, resolution: 63, chunkSize: 16, mode: GridMode.Empty);
        Assert.Equal(new Vector3Int(64, 64, 64), grid.MapDimensions);
        const float radius = 0.4f;
        Assert.True(grid.Fill(Vector3.Zero, radius));
        grid.UpdateGrid();
        var surface = Surface(grid);
        Assert.Equal(0, MeshChecks.OpenEdges(surface));
        double expected = 4.0 / 3.0 * System.Math.PI * radius * radius * radius;
        Assert.InRange(MeshChecks.Volume(surface) / expected, 0.98, 1.02);
    }

    /// <summary>
    /// The expected values after a dig fit distance squared over radius squared, capped at 2; a
    /// fill gives 2 minus that ratio, and never lowers a point. A radius of 0.2 is 2 steps: one
    /// step away gives 1/4, two steps 4/4 = 1, and three steps 9/4, capped at 2.
    /// </summary>
    [Fact]
    public void DigsLowerValuesFillsRaiseThemAndRepeatsChangeNothing()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector3.One);
        // Point (5, 5, 5) sits at the centre of the box.
        Assert.True(grid.Dig(Vector3.Zero, 0.2f));
        Assert.Equal(0f, grid.GetVertex(5, 5, 5));
        Assert.Equal(1f, grid.GetVertex(7, 5, 5), 5);
        Assert.Equal(2f, grid.GetVertex(8, 5, 5));
        Assert.NotEmpty(grid.DirtyChunks);
        grid.UpdateGrid();
        Assert.Empty(grid.DirtyChunks);
        Assert.True(grid.Dig(Vector3.Zero, 0.2f));
        // The same dig finds its points already as low as it would make them, so no chunk needs
        // rebuilding. The return value is true all the same and says nothing about a change.
        Assert.Empty(grid.DirtyChunks);

        Assert.True(grid.Fill(Vector3.Zero, 0.1f));
        Assert.Equal(2f, grid.GetVertex(5, 5, 5));
        Assert.Equal(1f, grid.GetVertex(6, 5, 5), 5);
        Assert.Equal(0.5f, grid.GetVertex(6, 6, 5), 5); // dug to 0.5 by the big sphere; the small one would give it 2 - 2 = 0

        // Wholly outside the grid: nothing changes, and still true.
        var before = (float[])grid.VertexMap.Clone();
        Assert.True(grid.Dig(new Vector3(5f, 0f, 0f), 0.2f));
        Assert.Equal(before, grid.VertexMap);

        // The sum counts a point as 1 from value 1 upwards and as 0 below. The sphere of 1.5 steps
        // also reaches the 12 edge neighbours, but they hold 0.5 and add nothing.
        Assert.Equal(7f, grid.GetValueInsideSphere(Vector3.Zero, 0.15f)); // the refilled centre and its face neighbours
        // Divided by the points of the whole grid, 11 x 11 x 11 = 1331, not by those inside the
        // sphere.
        Assert.Equal(7f / 1331f, grid.GetNormalizedValueInsideSphere(Vector3.Zero, 0.15f), 6);
        // A read outside the grid returns the lowest float, float.MinValue, which cannot be
        // mistaken for a stored value; GetVertexValue reports such a point as empty.
        Assert.Equal(-3.4028235e38f, grid.GetVertex(-1, 0, 0));
        Assert.Equal(0f, grid.GetVertexValue(-1, 0, 0));
        Assert.Equal(1, grid.GetVertexValue(1.7f));
        Assert.Equal(0, grid.GetVertexValue(0.99f));
    }

    [Fact]
    public void DigsOnASeamKeepEveryChunkThatSharesThePointUpToDate()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector3.One);
        // x = 5 is the seam between chunks 0 and 1 along x; y and z = 5 too, so eight chunks share point (5, 5, 5).
        grid.Dig(Vector3.Zero, 0.05f);
        Assert.Equal(0f, grid.GetVertex(5, 5, 5));
        // Every one of the eight must be marked. A chunk left out would keep its old mesh and
        // leave a crack along the seam.
        Assert.Equal(8, grid.DirtyChunks.Count);
        // A fixed seed makes the sequence of digs repeatable, so a failure can be reproduced.
        var rng = new System.Random(7);
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 0.6f;
            p.x = MathF.Round(p.x * 10f) / 10f; // centred on seam planes and grid points
            grid.Dig(p, 0.08f + (float)rng.NextDouble() * 0.1f);
            grid.UpdateGrid();
        }
        // Kept before the full rebuild below. If an edit had missed a chunk, the stale triangles
        // here would differ from the rebuilt ones.
        var incremental = Canonical(Surface(grid));
        Assert.Equal(0, MeshChecks.OpenEdges(Surface(grid)));
        grid.RefreshAllChunks();
        grid.UpdateGrid();
        Assert.Equal(Canonical(Surface(grid)), incremental);

        // Turns the triangles into sorted text, so two surfaces compare equal whatever order their
        // chunks or triangles come in.
        static string Canonical(List<(Vector3 A, Vector3 B, Vector3 C)> triangles) =>
            string.Join("|", triangles.Select(t => $"{t.A}{t.B}{t.C}").OrderBy(s => s, StringComparer.Ordinal));
    }

    [Fact]
    public void OnlyChangedChunksRebuildTheirColliders()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector3.One);
        host.Step();
        // A collider's Version changes when it is rebuilt, so comparing it with this snapshot
        // shows which chunks did the work.
        var before = Chunks(grid).ToDictionary(c => c, c => c.MeshCollider.Version);
        grid.Dig(new Vector3(-0.3f, -0.3f, -0.3f), 0.05f); // point (2, 2, 2): chunk (0, 0, 0) only
        Assert.Equal(new[] { grid.GetChunk(0, 0, 0) }, grid.DirtyChunks);
        grid.UpdateGrid();
        foreach (var (chunk, version) in before)
        {
            if (chunk == grid.GetChunk(0, 0, 0)) Assert.NotEqual(version, chunk.MeshCollider.Version);
            else Assert.Equal(version, chunk.MeshCollider.Version);
        }
    }

    [Fact]
    public void ABallRestsOnAChunkDugAroundItAndFallsIntoAHoleDugUnderIt()
    {
        using var host = new HeadlessHost();
        // A slab 1 thick, its top at y = 0.5; the middle chunk spans x and z from -0.5 to 0.5.
        var grid = MakeGrid(new Vector3(3f, 1f, 3f), resolution: 4, chunkSize: 4);
        var middle = grid.GetChunk(1, 0, 1);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0.15f, 1f, 0.15f);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        ball.AddComponent<Rigidbody>();
        host.StepSeconds(1.5f);
        var rest = ball.Transform.Position;
        // The slab's top at 0.5 plus the ball's radius of 0.2 puts its centre at 0.7.
        Assert.InRange(rest.y, 0.68f, 0.72f);

        // Pits dug around the ball in its own chunk: the chunk's collider is rebuilt each time.
        foreach (var pit in new[] { new Vector3(-0.35f, 0.5f, -0.35f), new Vector3(0.35f, 0.5f, -0.35f), new Vector3(-0.35f, 0.5f, 0.35f), new Vector3(-0.1f, 0.5f, -0.4f) })
        {
            int version = middle.MeshCollider.Version;
            // The nearest grid point is about 0.14 away, outside the radius of 0.12, yet it
            // changes: 0.02 / 0.0144 is about 1.39, below the 2 it held. That stays above 1, so
            // the point remains solid and only the surface near it moves.
            grid.Dig(pit, 0.12f);
            grid.UpdateGrid();
            Assert.NotEqual(version, middle.MeshCollider.Version);
            host.StepSeconds(0.5f);
            Assert.InRange(ball.Transform.Position.y, rest.y - 0.02f, rest.y + 0.02f);
            Assert.InRange(Vector3.Distance(ball.Transform.Position, rest), 0f, 0.02f);
        }

        // A hole under it, wider than the ball, lets it drop in.
        grid.Dig(new Vector3(rest.x, 0.5f, rest.z), 0.4f);
        grid.UpdateGrid();
        host.StepSeconds(1f);
        Assert.InRange(ball.Transform.Position.y, 0f, 0.5f);
    }

    [Fact]
    public void ARotatedAndScaledGridDigsWhereTheWorldPointLies()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector3.One);
        // The transform changes after Initialize, so the dig has to convert the world point and
        // radius with the current transform.
        grid.Transform.Position = new Vector3(10f, 0f, 0f);
        grid.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        grid.Transform.LocalScale = Vector3.One * 2f;
        // Grid point (8, 5, 5) lies at local (0.3, 0, 0).
        var world = grid.Transform.TransformPoint(new Vector3(0.3f, 0f, 0f));
        // 0.25 world units on a grid scaled 2 is 1.25 grid steps: the face neighbours end at 0.64, the edge neighbours stay solid.
        grid.Dig(world, 0.25f);
        Assert.Equal(0f, grid.GetVertex(8, 5, 5), 4);
        Assert.Equal(0.64f, grid.GetVertex(9, 5, 5), 4);
        Assert.Equal(0.64f, grid.GetVertex(8, 5, 6), 4);
        // An edge neighbour is the square root of 2 steps away: 2 / 1.5625 = 1.28. It is lowered
        // although it lies outside the radius, but at more than 1 it still counts as solid.
        Assert.Equal(1.28f, grid.GetVertex(9, 6, 5), 4);
        Assert.Equal(2f, grid.GetVertex(5, 5, 5));
        Assert.Equal(0f, grid.GetValueInsideSphere(world, 0.25f)); // centre and face neighbours, all dug
        Assert.Equal(20f, grid.GetValueInsideSphere(world, 0.35f)); // plus the 12 edge and 8 corner neighbours, still solid
    }

    [Fact]
    public void TheRoundedModeBulgesThroughTheBorderAndShrinksTheObjectOnce()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector3.One, rounded: 0.2f);
        Assert.Equal(Vector3.One * 0.9f, grid.Transform.LocalScale);
        // Index 11 is one past the last point of a plain grid of this size, which has points 0 to
        // 10.
        Assert.Equal(0.45f, grid.GetVertex(11, 0, 0));
        float max = Surface(grid).SelectMany(t => new[] { t.A.x, t.B.x, t.C.x }).Max();
        // The surface crosses 1 between the border point with 2 and the next one with 0.45: (2 -
        // 1) / (2 - 0.45) = 0.645 of a 0.1 step. The 0.9 scale is absent because Surface works in
        // local space.
        Assert.Equal(0.5f + 0.0645f, max, 4);

        grid.Initialize();
        // Shrinking again on the second call would give 0.81.
        Assert.Equal(Vector3.One * 0.9f, grid.Transform.LocalScale);
        Assert.Equal(8, grid.Transform.ChildCount);
    }

    [Fact]
    public void ReverseSwapsSolidAndEmptyButTheMeshesWaitForARefresh()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector3.One);
        int before = Surface(grid).Count;
        grid.Reverse();
        Assert.All(grid.VertexMap, v => Assert.Equal(0f, v));
        // Reverse changes the values alone, so the old triangles stay until the chunks are
        // refreshed and the grid updated.
        Assert.Equal(before, Surface(grid).Count);
        grid.RefreshAllChunks();
        grid.UpdateGrid();
        Assert.Empty(Surface(grid));
        Assert.True(float.IsNaN(grid.GetCenter().x));
    }

    [Fact]
    public void AnUnknownModeStopsTheResetWithAClearError()
    {
        using var host = new HeadlessHost();
        var grid = new SceneObject("Grid").AddComponent<MarchingCubesGrid>();
        grid.Mode = (GridMode)7;
        var error = Assert.Throws<InvalidOperationException>(grid.Initialize);
        Assert.Equal("[Marching Cubes] Unexpected Grid Mode", error.Message);
    }

    [Fact]
    public void ASecondInitializeRebuildsInsteadOfAddingChunks()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector3.One);
        grid.Dig(Vector3.Zero, 0.3f);
        grid.Initialize();
        host.Step();
        Assert.Equal(8, grid.Transform.ChildCount);
        // The centre was dug out above; 2 shows that Initialize refills the point map as well as
        // replacing the chunks.
        Assert.Equal(2f, grid.GetVertex(5, 5, 5));
    }

    [Fact]
    public void UnloadClearsTheChunkMeshesAndEndsTheGrid()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector3.One);
        // Fetched before Unload, because the grid cannot be asked for its chunk afterwards.
        var mesh = grid.GetChunk(0, 0, 0).Mesh;
        grid.Unload();
        host.Step();
        Assert.Equal(0, mesh.VertexCount);
        Assert.False(grid.IsAlive());
    }

    [Fact]
    public void AutoInitializeBuildsTheGridWhenItIsCreated()
    {
        using var host = new HeadlessHost();
        MarchingCubesGrid grid;
        using (SceneObject.Construct())
        {
            grid = new SceneObject("Grid").AddComponent<MarchingCubesGrid>();
            // Has to be set inside the scope: the grid looks at it when the scope closes and it is
            // created.
            grid.AutoInitialize = true;
        }
        Assert.Equal(8, grid.Transform.ChildCount);
        Assert.All(Chunks(grid), c => Assert.True(c.Mesh.VertexCount > 0));
    }

    [Fact]
    public void TheDemoAimsOnlyOnceTheGridExistsAndDigsWhereTheMousePoints()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Debug = true, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        var camera = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        MarchingCubesGrid grid;
        MarchingCubesDebugControls controls;
        using (SceneObject.Construct())
        {
            var obj = new SceneObject("Grid");
            controls = obj.AddComponent<MarchingCubesDebugControls>();
            grid = obj.AddComponent<MarchingCubesGrid>();
            controls.Grid = grid;
        }
        host.Step();
        // The grid has not been initialized yet, and its centre could be NaN. Aiming at it now
        // would put NaN into the camera's position, which later frames could not recover from by
        // moving relative to it.
        Assert.False(float.IsNaN(camera.Transform.Position.x));
        grid.Initialize();
        host.Step(2); // physics picks up the new colliders
        // Once the grid exists the demo keeps the camera 2 units from its centre.
        Assert.Equal(0f, (camera.Transform.Position - grid.GetCenter()).Magnitude - 2f, 3);

        host.Input.MoveMouse(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Input.SetMouseButton(0, true);
        // A radius of 2 encloses the whole unit block, so the sum drops wherever on it the dig
        // lands.
        float before = grid.GetValueInsideSphere(Vector3.Zero, 2f);
        host.Step();
        host.Input.SetMouseButton(0, false);
        Assert.True(grid.GetValueInsideSphere(Vector3.Zero, 2f) < before);
        Assert.Contains(DebugDraw.Lines, l => l.Color == Color.Green);

        host.Input.MoveMouse(new Vector2(2f, 2f)); // the corner of the screen points past the block
        // A miss returns false and draws its ray in red; the hit above drew in green.
        Assert.False(controls.DigRaycast(false, new Vector3(2f, 2f, 0f)));
        Assert.Contains(DebugDraw.Lines, l => l.Color == Color.Red);
    }
}
