using Ashgrove.MarchingSquares;
using BenchmarkDotNet.Attributes;

namespace Benchmarks.Geometry;

/// <summary>A full re-mesh of an extruded marching-squares slab with holes: geometry only, and with the mesh hand-over.</summary>
[MemoryDiagnoser]
public class MarchingSquaresRebuildBenchmarks
{
    private HeadlessHost m_Host = null!;
    private MarchingSquaresGrid m_Grid = null!;
    private MarchingSquaresGridChunk[] m_Chunks = null!;

    [Params(256, 512)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        m_Grid = GeometryFields.Squares(Size, 32, depth: true, labels: false);
        var random = new System.Random(5);
        float half = (Size - 1) * 0.5f;
        for (int i = 0; i < Size / 4; i++)
            m_Grid.Dig(new Vector3((float)random.NextDouble() * 2f * half - half, (float)random.NextDouble() * 2f * half - half, 0f), 2f + 6f * (float)random.NextDouble());
        m_Grid.UpdateGrid();
        m_Chunks = GeometryFields.ChunksOf(m_Grid);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Baseline = true)]
    public void Geometry()
    {
        foreach (var chunk in m_Chunks) chunk.BuildGeometry();
    }

    [Benchmark]
    public void RebuildAllChunks()
    {
        m_Grid.RefreshAllChunks();
        m_Grid.UpdateGrid();
    }
}

/// <summary>Region labelling of the whole grid against a two-pass union-find labeller over the same points, with and without reading the region records.</summary>
[MemoryDiagnoser]
public class MarchingSquaresLabelingBenchmarks
{
    private HeadlessHost m_Host = null!;
    private MarchingSquaresGrid m_Grid = null!;
    private MarchingSquaresLabeling m_Labeling = null!;
    private float[] m_Values = null!;
    private int[] m_Labels = null!;
    private int[] m_Parents = null!;

    [Params(512, 1024)]
    public int Size;

    [Params(10, 50, 90)]
    public int FillPercent;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        m_Grid = GeometryFields.Squares(Size, 64, depth: false, labels: true);
        m_Labeling = m_Grid.GetComponent<MarchingSquaresLabeling>()!;
        var random = new System.Random(3);
        m_Values = new float[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float v = random.Next(100) < FillPercent ? 2f : 0f;
                m_Grid.SetVertex(x, y, v);
                m_Values[x + y * Size] = v;
            }
        m_Labels = new int[Size * Size];
        m_Parents = new int[Size * Size / 2 + 2];
        m_Labeling.UpdateGrid();
        int regions = UnionFind();
        if (regions != m_Labeling.LabelCount) throw new InvalidOperationException($"{regions} regions by union-find, {m_Labeling.LabelCount} by the labelling.");
        Console.WriteLine($"// {Size}^2 at {FillPercent} %: {regions} regions");
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    /// <summary>The labels of every point, as the union-find gives them.</summary>
    [Benchmark]
    public void Labeling() => m_Labeling.UpdateGrid();

    /// <summary>The labels and every region's record (points in breadth-first order and box), which are filled when first read.</summary>
    [Benchmark]
    public int LabelingAndRecords()
    {
        m_Labeling.UpdateGrid();
        return m_Labeling.Labels[1].Count;
    }

    /// <summary>Two passes: provisional labels from the left and lower neighbours with their equivalences, then the roots.</summary>
    [Benchmark(Baseline = true)]
    public int UnionFind()
    {
        int w = Size, h = Size, next = 1;
        var labels = m_Labels;
        var parent = m_Parents;
        var values = m_Values;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = x + y * w;
                if (values[i] < 1f) { labels[i] = 0; continue; }
                int left = x > 0 ? labels[i - 1] : 0, down = y > 0 ? labels[i - w] : 0;
                if (left == 0 && down == 0)
                {
                    parent[next] = next;
                    labels[i] = next++;
                }
                else if (left == 0 || down == 0) labels[i] = left | down;
                else
                {
                    int a = Find(parent, left), b = Find(parent, down);
                    if (a != b) parent[System.Math.Max(a, b)] = System.Math.Min(a, b);
                    labels[i] = System.Math.Min(a, b);
                }
            }
        // Number the roots in order of first appearance, then label every point by its root.
        int regions = 0;
        for (int l = 1; l < next; l++)
            parent[l] = parent[l] == l ? -(++regions) : parent[l];
        for (int i = 0; i < labels.Length; i++)
        {
            int l = labels[i];
            if (l == 0) continue;
            while (l > 0) l = parent[l];
            labels[i] = -l;
        }
        return regions;
    }

    private static int Find(int[] parent, int l)
    {
        while (parent[l] != l)
        {
            parent[l] = parent[parent[l]];
            l = parent[l];
        }
        return l;
    }
}
