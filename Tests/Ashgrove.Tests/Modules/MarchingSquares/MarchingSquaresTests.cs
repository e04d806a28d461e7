/*
 * Exercises the marching squares grid from point values up to the finished mesh: cell shapes,
 * depth walls, digging, region labels and the demo's mouse controls. A typical test starts a
 * HeadlessHost, gets a grid from MakeGrid, changes points with SetVertex or Dig, then reads back
 * points, chunk meshes or labels. Point values can be read straight after a change, but the tests
 * call UpdateGrid before they look at meshes or labels, and RefreshAllChunks before that when the
 * points came from SetVertex. Labels are checked against hand-drawn maps and against FloodFill, a
 * separate and simpler labelling.
 */
using Ashgrove.MarchingSquares;
using Ashgrove.MarchingSquares.Demo;
using LabelData = Ashgrove.MarchingSquares.MarchingSquaresLabeling.LabelData;
using Ashgrove.Tests.Modules.MarchingCubes;

namespace Ashgrove.Tests.Modules.MarchingSquares;

/// <summary>
/// The expected numbers rest on the default resolution of 10: points lie 0.1 apart, and a side of
/// length 1 has 11 of them. The grid is centred on its own origin, so point (x, y) of a 1 by 1 grid
/// sits at (x * 0.1 - 0.5, y * 0.1 - 0.5); point (6, 4), for example, is at (0.1, -0.1). Points
/// count as solid from 1 upwards, and a new grid holds 2 at its points unless a rounded corner
/// lowers them.
/// </summary>
public class MarchingSquaresTests
{
    /// <summary>
    /// The chunk size counts cells, not points: 5 gives chunks of 6 by 6 points, because
    /// neighbouring chunks both hold the points on their seam.
    /// </summary>
    private static MarchingSquaresGrid MakeGrid(Vector2 worldSize, int resolution = 10, int chunkSize = 5, float rounded = 0f,
        bool depth = false, bool backFaces = false, bool collider = true, bool labels = false)
    {
        MarchingSquaresGrid grid;
        // Sizes and optional components are all in place when this scope closes. The tests then
        // read finished points and chunks without calling Initialize themselves.
        using (SceneObject.Construct())
        {
            var obj = new SceneObject("Grid");
            // Depth and labelling are added ahead of the grid component, the same order the demo
            // test uses.
            if (depth)
            {
                var d = obj.AddComponent<MarchingSquaresDepth>();
                d.BackFaces = backFaces;
            }
            if (labels) obj.AddComponent<MarchingSquaresLabeling>();
            grid = obj.AddComponent<MarchingSquaresGrid>();
            grid.WorldSize = worldSize;
            grid.Resolution = resolution;
            grid.MaxChunkSize = chunkSize;
            grid.RoundedRectangleRadius = rounded;
            grid.AddCollider = collider;
        }
        return grid;
    }

    private static IEnumerable<MarchingSquaresGridChunk> Chunks(MarchingSquaresGrid grid) => grid.SceneObject.GetComponentsInChildren<MarchingSquaresGridChunk>();

    /// <summary>Sets every point from rows of '#' (solid, 2) and '.' (empty, 0); the first row given is the top one.</summary>
    private static void Draw(MarchingSquaresGrid grid, params string[] rows)
    {
        // The row index is flipped because y grows upwards: with four rows, r = 0 becomes y = 3
        // and r = 3 becomes y = 0. Rows should match the grid's dimensions, since points without a
        // character keep their old value.
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
                grid.SetVertex(x, rows.Length - 1 - r, rows[r][x] == '#' ? 2f : 0f);
        grid.RefreshAllChunks();
        grid.UpdateGrid();
    }

    /// <summary>
    /// Half the cross product's length is a triangle's area whichever way it is wound, so flipped
    /// faces still count as positive and overlapping ones count twice. Facing has to be checked
    /// separately.
    /// </summary>
    private static double Area(Mesh mesh, int subMesh)
    {
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(subMesh);
        double area = 0;
        for (int i = 0; i < t.Length; i += 3) area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Magnitude / 2;
        return area;
    }

    [Fact]
    public void AFullRectangleIsQuadsOfTheFullCaseInEveryChunk()
    {
        using var host = new HeadlessHost();
        // Ten cells a side split into two chunks of five each way. A chunk then has 25 cells of
        // two triangles and covers 0.5 by 0.5, an area of 0.25.
        var grid = MakeGrid(Vector2.One);
        Assert.Equal(new Vector2Int(11, 11), grid.MapDimensions);
        Assert.Equal(new Vector2Int(2, 2), grid.ChunkArraySize);
        Assert.Equal(121f * 2f, grid.TotalValue);
        foreach (var chunk in Chunks(grid))
        {
            Assert.Equal(new Vector2Int(6, 6), chunk.Size);
            Assert.Equal(25 * 2, chunk.Mesh.GetTriangles(0).Length / 3);
            // Four vertices for each of the 25 cells means that neighbouring full cells do not
            // share vertices; sharing would leave 36.
            Assert.Equal(25 * 4, chunk.Mesh.VertexCount);
            Assert.Equal(0.25, Area(chunk.Mesh, 0), 5);
            Assert.NotNull(chunk.MeshCollider);
        }
        // Texture coordinates run 0 to 1 over the whole rectangle, across chunks.
        var uvs = Chunks(grid).SelectMany(c => c.Mesh.Uv).ToList();
        Assert.Equal(0f, uvs.Min(u => u.x), 5);
        Assert.Equal(1f, uvs.Max(u => u.y), 5);
        Assert.Equal(new Vector3(0f, 0f, 0f), grid.GetCenter());
    }

    // One cell: corners BL (0, 0), BR (1, 0), TL (0, 1), TR (1, 1); solid ones hold 2, empty ones 0, so edges cut halfway.
    [Theory]
    [InlineData(1, 1, 1 / 8.0)]
    [InlineData(2, 1, 1 / 8.0)]
    [InlineData(4, 1, 1 / 8.0)]
    [InlineData(8, 1, 1 / 8.0)]
    [InlineData(3, 2, 0.5)]
    [InlineData(5, 2, 0.5)]
    [InlineData(10, 2, 0.5)]
    [InlineData(12, 2, 0.5)]
    [InlineData(6, 2, 1 / 4.0)]
    [InlineData(9, 2, 1 / 4.0)]
    [InlineData(7, 3, 7 / 8.0)]
    [InlineData(11, 3, 7 / 8.0)]
    [InlineData(13, 3, 7 / 8.0)]
    [InlineData(14, 3, 7 / 8.0)]
    [InlineData(15, 2, 1.0)]
    [InlineData(0, 0, 0.0)]
    public void EachCaseCoversItsSolidCornersAndFacesTheViewer(int index, int triangles, double area)
    {
        using var host = new HeadlessHost();
        // A side of 0.1 gives 2 by 2 points, hence a single cell. The index is a bit mask of its
        // solid corners: 1 for BL, 2 for BR, 4 for TL, 8 for TR. Index 6 is therefore BR and TL,
        // one of the two diagonal saddles.
        var grid = MakeGrid(new Vector2(0.1f, 0.1f), collider: false);
        grid.SetVertex(0, 0, (index & 1) != 0 ? 2f : 0f);
        grid.SetVertex(1, 0, (index & 2) != 0 ? 2f : 0f);
        grid.SetVertex(0, 1, (index & 4) != 0 ? 2f : 0f);
        grid.SetVertex(1, 1, (index & 8) != 0 ? 2f : 0f);
        grid.RefreshAllChunks();
        grid.UpdateGrid();
        var mesh = grid.GetChunk(0, 0).Mesh;
        var t = mesh.GetTriangles(0);
        Assert.Equal(triangles, t.Length / 3);
        // Expected areas are fractions of the cell, whose own area is 0.1 * 0.1 = 0.01. One solid
        // corner gives a triangle with legs of 0.05, so 0.00125, which is 1/8 of the cell.
        Assert.Equal(area * 0.01, Area(mesh, 0), 6);
        var v = mesh.Vertices;
        // A negative z in the cross product means the triangle faces towards -z, the side on which
        // the demo test puts its camera.
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).z < 0f, $"triangle {i / 3} of case {index} faces away");
        // The saddles stay two separate corner triangles: nothing covers the cell centre.
        if (index is 6 or 9) Assert.Equal(6, v.Length);
    }

    [Fact]
    public void DepthAddsWallsAndBackFacesOnlyWhereTheShapeHasAnEdge()
    {
        using var host = new HeadlessHost();
        // 4 by 4 points, one chunk of 3 by 3 full cells: only the middle cell lies off the border.
        var grid = MakeGrid(new Vector2(0.3f, 0.3f), depth: true, backFaces: true);
        // Submesh 0 holds the faces and submesh 1 the walls. Each of the 8 border cells gets a
        // wall on all four of its sides, also on those shared with another cell, and the middle
        // cell gets none: 8 * 4 walls of two triangles make 64.
        var chunk = grid.GetChunk(0, 0);
        Assert.Equal(2, chunk.SubMeshCount);
        Assert.Equal(2, chunk.Mesh.SubMeshCount);
        Assert.Equal(8 * 4 * 2, chunk.Mesh.GetTriangles(1).Length / 3);
        Assert.Equal(9 * 2 * 2, chunk.Mesh.GetTriangles(0).Length / 3); // faces and back faces
        var v = chunk.Mesh.Vertices;
        var uv = chunk.Mesh.Uv;
        foreach (int i in chunk.Mesh.GetTriangles(1)) Assert.Equal(Vector2.Zero, uv[i]);
        // Front and back faces share submesh 0, so they are told apart by depth. The back ones lie
        // at z = 1, and 9 cells of two triangles give 54 indices.
        var back = chunk.Mesh.GetTriangles(0).Where(i => v[i].z > 0.5f).ToList();
        Assert.Equal(9 * 2 * 3, back.Count);
        Assert.All(back, i => Assert.Equal(1f, v[i].z));
        Assert.NotEmpty(chunk.Mesh.Normals);

        // A single solid corner: its triangle gets three walls.
        Draw(grid, "....", "....", "....", "#...");
        Assert.Equal(3 * 2, grid.GetChunk(0, 0).Mesh.GetTriangles(1).Length / 3);
    }

    /// <summary>
    /// Dig returns the change in the grid's total, so removed matter is negative and a dig that
    /// finds nothing left returns 0. One point going from 2 to 0 takes the total from 242 to 240.
    /// </summary>
    [Fact]
    public void DisksAndRectanglesDigAndReportTheMatterRemoved()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector2.One);
        // Point (5, 5) lies at the centre; a radius of half a step changes only it.
        Assert.Equal(-2f, grid.Dig(Vector3.Zero, 0.05f));
        Assert.Equal(0f, grid.GetVertex(5, 5));
        Assert.Equal(2f, grid.GetVertex(6, 5));
        Assert.Equal(0f, grid.Dig(Vector3.Zero, 0.05f));
        Assert.Equal(240f, grid.TotalValue);
        // Points below the threshold add nothing rather than a negative amount: the emptied centre
        // is inside the disk too, and would otherwise bring the sum down to 3.
        Assert.Equal(4 * 1f, grid.GetMatterInsideDisk(Vector3.Zero, 0.1f, 1f)); // four neighbours at 2, each 1 above the threshold

        // A square turned by 90 degrees covers the same ground, so both grids must end up equal
        // point for point. The centre is off the grid points, which keeps them clear of the
        // square's edges, where rounding could decide differently for the two angles.
        var a = MakeGrid(Vector2.One);
        var b = MakeGrid(Vector2.One);
        float da = a.Dig(new Vector3(0.12f, -0.07f, 0f), new Vector2(0.3f, 0.3f), 0f);
        float db = b.Dig(new Vector3(0.12f, -0.07f, 0f), new Vector2(0.3f, 0.3f), 90f);
        Assert.Equal(da, db, 3);
        for (int y = 0; y < 11; y++)
            for (int x = 0; x < 11; x++) Assert.Equal(a.GetVertexValue(x, y), b.GetVertexValue(x, y));
        Assert.True(da < 0f);
        Assert.Equal(0f, a.GetVertex(6, 4)); // inside the rectangle
        Assert.Equal(2f, a.GetVertex(0, 0));
    }

    [Fact]
    public void DigsOnASeamRebuildBothChunksAndARotatedScaledGridDigsWhereItIsPointed()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector2.One);
        grid.Dig(Vector3.Zero, 0.05f); // point (5, 5) is shared by all four chunks
        // Dig records the chunks it touched in DirtyChunks and UpdateGrid rebuilds them. A seam
        // point belongs to every chunk that meets there, and leaving one out would open a crack in
        // the surface.
        Assert.Equal(4, grid.DirtyChunks.Count);
        grid.UpdateGrid();
        // Each chunk has 24 full cells of two triangles and one cell with three solid corners,
        // which takes three: 51 in all.
        Assert.All(Chunks(grid), c => Assert.Equal(24 * 2 + 3, c.Mesh.GetTriangles(0).Length / 3)); // the cell at the centre is now a trapezoid

        // Dig and GetMatterInsideDisk take positions and radii in world units. At scale 2 the
        // points are 0.2 apart in the world, so a radius of 0.1 reaches one point, while 0.21
        // reaches the four neighbours at 0.2 but not the diagonal ones at about 0.28.
        var turned = MakeGrid(Vector2.One);
        turned.Transform.Position = new Vector3(3f, 1f, 0f);
        turned.Transform.Rotation = Quaternion.Euler(0f, 0f, 90f);
        turned.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var world = turned.Transform.TransformPoint(new Vector3(0.2f, -0.1f, 0f)); // point (7, 4)
        Assert.Equal(-2f, turned.Dig(world, 0.1f)); // half a step of the doubled grid
        Assert.Equal(0f, turned.GetVertex(7, 4), 4);
        Assert.Equal(2f, turned.GetVertex(8, 4));
        Assert.Equal(0f, turned.GetMatterInsideDisk(world, 0.1f, 0f), 4);
        Assert.Equal(4f, turned.GetMatterInsideDisk(world, 0.21f, 1f), 4); // the four neighbours, 1 above the threshold each
    }

    /// <summary>
    /// GetVertex returns the stored number and GetVertexValue reads 0 for a point below the solid
    /// threshold, so the corner is 0.5 in one and 0 in the other. Point (2, 2) lies one radius in
    /// from both sides and stays full.
    /// </summary>
    [Fact]
    public void RoundedCornersStartEmptyAtTheCornerPoints()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector2.One, rounded: 0.2f);
        Assert.Equal(0.5f, grid.GetVertex(0, 0), 5);
        Assert.Equal(0f, grid.GetVertexValue(0, 0));
        Assert.Equal(2f, grid.GetVertex(5, 0));
        Assert.Equal(2f, grid.GetVertex(0, 5));
        Assert.Equal(2f, grid.GetVertex(2, 2));
    }

    [Fact]
    public void WithoutCollidersAndWithEverythingDugTheGridHasNoMeshToShow()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector2.One, collider: false);
        Assert.All(Chunks(grid), c => Assert.Null(c.MeshCollider));
        Assert.Null(grid.GetChunk(0, 0).GetComponent<MeshCollider>());
        // The farthest corner is about 0.71 from the centre, so a radius of 1 covers every point.
        grid.Dig(Vector3.Zero, 1f);
        grid.UpdateGrid();
        // Small amounts below the threshold may remain in the stored points. TotalValue has to
        // agree with the sum of those, not with the zeros of GetVertexValue.
        float sum = 0f;
        for (int y = 0; y < 11; y++)
            for (int x = 0; x < 11; x++)
            {
                Assert.Equal(0f, grid.GetVertexValue(x, y));
                sum += grid.GetVertex(x, y);
            }
        Assert.Equal(sum, grid.TotalValue, 3);
        // With no matter left there is no centre, and GetCenter answers NaN instead of throwing.
        Assert.True(float.IsNaN(grid.GetCenter().x));
        // A second Initialize must not pile up chunks: the grid still has four children, not
        // eight.
        grid.Initialize();
        Assert.Equal(4, grid.Transform.ChildCount);
    }

    /// <summary>
    /// Label 0 means empty, and regions count from 1 in the order their first point is met,
    /// scanning rows from the bottom and each row from the left. Diagonal contact does not join:
    /// the point at (4, 4) touches region 3 only at a corner, so it becomes region 5.
    /// </summary>
    [Fact]
    public void RegionsAreFourConnectedAndNumberedInRasterOrderFromTheBottom()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(new Vector2(0.5f, 0.4f), labels: true);
        var labeling = grid.GetComponent<MarchingSquaresLabeling>()!;
        Draw(grid,
            "##..#.",
            "#..#..",
            "..##.#",
            "#...##",
            "##..#.");
        int[,] expected =
        {
            { 4, 4, 0, 0, 5, 0 },
            { 4, 0, 0, 3, 0, 0 },
            { 0, 0, 3, 3, 0, 2 },
            { 1, 0, 0, 0, 2, 2 },
            { 1, 1, 0, 0, 2, 0 },
        };
        for (int r = 0; r < 5; r++)
            for (int x = 0; x < 6; x++) Assert.Equal(expected[r, x], labeling.GetLabel(x, 4 - r));
        Assert.Equal(5, labeling.LabelCount);
        // Labels is indexed by the label itself, and a record lists its points in the order the
        // fill reaches them. The indexer is bounded by Count, so index 4 of a four-point region
        // throws.
        var region = labeling.Labels[2];
        Assert.Equal(new[] { new Vector2(4, 0), new Vector2(4, 1), new Vector2(5, 1), new Vector2(5, 2) }, Enumerable.Range(0, region.Count).Select(i => region[i]));
        Assert.Equal((4f, 0f, 5f, 2f), (region.MinX, region.MinY, region.MaxX, region.MaxY));
        Assert.Throws<ArgumentOutOfRangeException>(() => region[4]);
        Assert.Equal("L0\n", labeling.GetDebugString(2, 0));
        Assert.Equal("L4\n", labeling.GetDebugString(0, 4));
    }

    [Fact]
    public void CuttingTheShapeInTwoGivesTwoLabelsAndDiggingOneAwayLeavesItsRecordEmpty()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector2.One, labels: true);
        var labeling = grid.GetComponent<MarchingSquaresLabeling>()!;
        Assert.Equal(1, labeling.LabelCount);
        var all = labeling.Labels[1];
        Assert.Equal(121, all.Count);
        Assert.Equal((0f, 0f, 10f, 10f), (all.MinX, all.MinY, all.MaxX, all.MaxY));

        // Column 6 sits at x = 0.1, and a radius of half a step clears one point per dig. Columns
        // 0 to 5 keep label 1, and columns 7 to 10 become region 2.
        for (int y = 0; y <= 10; y++) grid.Dig(new Vector3(0.1f, -0.5f + y * 0.1f, 0f), 0.05f); // column 6
        grid.UpdateGrid();
        Assert.Equal(2, labeling.LabelCount);
        Assert.Equal(1, labeling.GetLabel(0, 0));
        Assert.Equal(2, labeling.GetLabel(10, 10));
        Assert.Equal(0, labeling.GetLabel(6, 3));

        // The rectangle spans x from 0.15 to 0.55 and is taller than the grid. Its region
        // disappears, yet Labels[2] can still be read and has a Count of 0, so LabelCount is what
        // tells how many regions exist.
        grid.Dig(new Vector3(0.35f, 0f, 0f), new Vector2(0.4f, 1.2f), 0f); // columns 7 to 10
        grid.UpdateGrid();
        Assert.Equal(1, labeling.LabelCount);
        Assert.Equal(0, labeling.Labels[2].Count);
        Assert.Equal(1, labeling.GetLabel(0, 0));
    }

    /// <summary>The flood fill the labelling must agree with: breadth first from each region's first point, neighbours up, left, down, right.</summary>
    private static (int[] Labels, List<List<Vector2>> Regions) FloodFill(bool[] solid, int w, int h)
    {
        var labels = new int[w * h];
        var regions = new List<List<Vector2>>();
        var queue = new Queue<(int X, int Y)>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Scanning upwards from y = 0 makes the first unlabelled solid point the start of
                // the next region, which fixes the numbering as well as the grouping.
                if (!solid[x + y * w] || labels[x + y * w] != 0) continue;
                var points = new List<Vector2>();
                regions.Add(points);
                labels[x + y * w] = regions.Count;
                queue.Enqueue((x, y));
                while (queue.Count > 0)
                {
                    var (px, py) = queue.Dequeue();
                    points.Add(new Vector2(px, py));
                    foreach (var o in MarchingSquaresLabeling.FOUR_CONNECTIVITY)
                    {
                        int nx = px + o.x, ny = py + o.y;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h || !solid[nx + ny * w] || labels[nx + ny * w] != 0) continue;
                        // A point is labelled when it is queued, not when it is taken out;
                        // otherwise two neighbours could queue it twice and it would appear twice
                        // in the region's list.
                        labels[nx + ny * w] = regions.Count;
                        queue.Enqueue((nx, ny));
                    }
                }
            }
        return (labels, regions);
    }

    /// <summary>
    /// The fill rates run from scattered single points to nearly solid shapes, and the fixed seeds
    /// make a failure repeatable. The grid spans many chunks, so regions also cross seams.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(45, 2)]
    [InlineData(60, 3)]
    [InlineData(92, 4)]
    public void LabelsAndRecordsMatchABreadthFirstFloodFillOnRandomShapes(int fillPercent, int seed)
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(new Vector2(4.6f, 3.1f), labels: true); // 47 by 32 points
        var labeling = grid.GetComponent<MarchingSquaresLabeling>()!;
        int w = grid.MapDimensions.x, h = grid.MapDimensions.y;
        var random = new System.Random(seed);
        LabelData? kept = null;
        for (int round = 0; round < 2; round++)
        {
            var solid = new bool[w * h];
            for (int i = 0; i < solid.Length; i++) solid[i] = random.Next(100) < fillPercent;
            // Solid points get 1 or more and empty ones stay below 0.99, so values vary freely
            // without a point ending up on the wrong side of the threshold.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) grid.SetVertex(x, y, solid[x + y * w] ? 1f + (float)random.NextDouble() : (float)random.NextDouble() * 0.99f);
            grid.RefreshAllChunks();
            grid.UpdateGrid();

            var (labels, regions) = FloodFill(solid, w, h);
            Assert.Equal(regions.Count, labeling.LabelCount);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) Assert.Equal(labels[x + y * w], labeling.GetLabel(x, y));
            // A record read through a reference kept from the earlier update shows this one.
            var first = kept ?? labeling.Labels[1];
            Assert.Equal(regions[0], Enumerable.Range(0, first.Count).Select(i => first[i]));
            kept = first;
            for (int l = 1; l <= regions.Count; l++)
            {
                var record = labeling.Labels[l];
                Assert.Equal(regions[l - 1], Enumerable.Range(0, record.Count).Select(i => record[i]));
                Assert.Equal((regions[l - 1].Min(p => p.x), regions[l - 1].Min(p => p.y), regions[l - 1].Max(p => p.x), regions[l - 1].Max(p => p.y)),
                    (record.MinX, record.MinY, record.MaxX, record.MaxY));
            }
        }
    }

    [Fact]
    public void ARegionRectangleIsOnePointWiderAndClippedToTheMap()
    {
        using var host = new HeadlessHost();
        var grid = MakeGrid(Vector2.One);
        var one = new MarchingSquaresLabeling.LabelData(grid, 1);
        one.AddVertex(new Vector2Int(3, 4));
        // The rectangle starts one point before the region and is 2 wide for a single point. At
        // (0, 0) the start is held at 0 and the size stays 2.
        Assert.Equal(new Rect(2, 3, 2, 2), one.GetRect());
        // Clear must reset the bounds along with the points, or the next rectangle would still
        // stretch to (3, 4).
        one.Clear();
        Assert.Equal(0, one.Count);
        one.AddVertex(new Vector2Int(0, 0));
        Assert.Equal(new Rect(0, 0, 2, 2), one.GetRect());
    }

    [Fact]
    public void TheDemoDigsWhereTheMousePointsAndTintsTheRegions()
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Debug = true, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        var camera = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -3f);
        MarchingSquaresGrid grid;
        MarchingSquaresLabelColors colors;
        using (SceneObject.Construct())
        {
            var obj = new SceneObject("Grid");
            obj.AddComponent<MarchingSquaresDepth>();
            obj.AddComponent<MarchingSquaresLabeling>();
            grid = obj.AddComponent<MarchingSquaresGrid>();
            var controls = obj.AddComponent<MarchingSquaresDebugControls>();
            controls.Grid = grid;
            controls.CircleRadius = 0.1f;
            colors = obj.AddComponent<MarchingSquaresLabelColors>();
            colors.Grid = grid;
            // Tinting follows digging through this event: a dig raises OnDug, and Refresh then
            // colours the vertices by region.
            controls.OnDug += colors.Refresh;
        }
        host.Step(2);
        // Just off the centre: a ray through a mesh vertex can slip between the triangles around it.
        host.Input.MoveMouse(new Vector2(Screen.Width / 2f + 7f, Screen.Height / 2f + 5f));
        // The button has to be down during a step for the controls to see it, and is released
        // afterwards so that the dig does not go on.
        host.Input.SetMouseButton(0, true);
        host.Step();
        host.Input.SetMouseButton(0, false);
        // 242 is what a full grid of 11 by 11 points holds at 2 each.
        Assert.True(grid.TotalValue < 242f);
        Assert.Contains(DebugDraw.Lines, l => l.Color == Color.Green);
        var mesh = grid.GetChunk(0, 0).Mesh;
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Contains(MarchingSquaresLabelColors.ColorOf(1), mesh.Colors);
    }
}

