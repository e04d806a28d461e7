using Ashgrove.MarchingCubes;
using BenchmarkDotNet.Attributes;

namespace Benchmarks.Geometry;

/// <summary>
/// One full re-mesh of a marching-cubes grid (every chunk's geometry, no upload or collider) against
/// the C reference over the same cells, single thread and with the chunks side by side.
/// </summary>
[MemoryDiagnoser]
public class MarchingCubesRebuildBenchmarks
{
    private HeadlessHost m_Host = null!;
    private MarchingCubesGrid m_Grid = null!;
    private MarchingCubesGridChunk[] m_Chunks = null!;
    private float[] m_Output = null!;

    [Params(64, 128)]
    public int Size;

    [Params(Field.Sphere, Field.Noise)]
    public Field Shape;

    /// <summary>Triangles of one rebuild, for the per-second figures.</summary>
    public long Triangles { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        m_Grid = GeometryFields.Cubes(Size, Shape);
        m_Chunks = GeometryFields.ChunksOf(m_Grid);
        NativeReference.Load();
        Triangles = NativeReference.Mesh(m_Grid.VertexMap, m_Grid.MapDimensions, -Vector3Int.One, m_Grid.MapDimensions - Vector3Int.One, 1f, m_Grid.GetOutsideValue(), Array.Empty<float>());
        m_Output = new float[Triangles * 9];
        OursSingleThread();
        long ours = 0;
        foreach (var chunk in m_Chunks) ours += chunk.Buffers.TriangleCount(0);
        if (ours != Triangles) throw new InvalidOperationException($"The reference made {Triangles} triangles, the grid {ours}.");
        long cells = (long)(Size + 1) * (Size + 1) * (Size + 1);
        Console.WriteLine($"// {Size}^3 {Shape}: {cells} cells, {Triangles} triangles per rebuild");
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Baseline = true)]
    public long Reference() =>
        NativeReference.Mesh(m_Grid.VertexMap, m_Grid.MapDimensions, -Vector3Int.One, m_Grid.MapDimensions - Vector3Int.One, 1f, m_Grid.GetOutsideValue(), m_Output);

    [Benchmark]
    public void OursSingleThread()
    {
        foreach (var chunk in m_Chunks) chunk.BuildGeometry();
    }

    [Benchmark]
    public void OursParallel() => Parallel.ForEach(m_Chunks, chunk => chunk.BuildGeometry());
}

/// <summary>
/// A dig and the rebuild of the chunks it touched (meshes, normals and colliders), on a 64³ ball. Calls
/// alternate: a pit is dug, then filled back, so every call changes the terrain however many calls a
/// run makes (a pit dug twice changes nothing and rebuilds nothing).
/// </summary>
[MemoryDiagnoser]
public class MarchingCubesDigBenchmarks
{
    private HeadlessHost m_Host = null!;
    private MarchingCubesGrid m_Grid = null!;
    private int m_Next;
    private Vector3[] m_Points = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        m_Grid = GeometryFields.Cubes(64, Field.Sphere, mode: GridMode.Empty);
        m_Grid.RefreshAllChunks();
        m_Grid.UpdateGrid();
        m_Points = DigPoints(4096);
    }

    /// <summary>Points scattered over the ball's surface (radius 25.6 around the centre).</summary>
    internal static Vector3[] DigPoints(int count)
    {
        var random = new System.Random(11);
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var d = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f).Normalized;
            points[i] = d * (25.6f - 2f * (float)random.NextDouble());
        }
        return points;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void DigAndRebuild()
    {
        int n = m_Next++;
        var point = m_Points[(n >> 1) & 4095];
        if ((n & 1) == 0) m_Grid.Dig(point, 3f);
        else m_Grid.Fill(point, 3f);
        m_Grid.UpdateGrid();
    }
}
