using System.Diagnostics;

namespace Benchmarks.Geometry;

/// <summary>
/// Percentiles of one dig plus rebuild (meshes, normals and colliders of the touched chunks) on a 64³ ball,
/// which the benchmark statistics do not give at the 99th. Run with: dotnet Benchmarks.dll --geometry-latency
/// </summary>
public static class GeometryLatency
{
    public static void Run()
    {
        foreach (int chunkSize in new[] { 8, 16 }) Run(chunkSize);
    }

    private static void Run(int chunkSize)
    {
        using var host = new HeadlessHost();
        var grid = GeometryFields.Cubes(64, Field.Sphere, chunkSize, Ashgrove.MarchingCubes.GridMode.Empty);
        grid.RefreshAllChunks();
        grid.UpdateGrid();
        var points = MarchingCubesDigBenchmarks.DigPoints(4096);
        const int WARM_UP = 200, RUNS = 2000;
        var times = new double[RUNS];
        var meshing = new double[RUNS];
        var dirty = new List<Ashgrove.MarchingCubes.MarchingCubesGridChunk>();
        long allocated = 0;
        int allocating = 0;
        for (int i = 0; i < WARM_UP + RUNS; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            grid.Dig(points[i & 4095], 3f);
            grid.UpdateGrid();
            long end = Stopwatch.GetTimestamp();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (i < WARM_UP) continue;
            allocated += after - before;
            if (after != before) allocating++;
            // The same chunks once more, geometry only: the share of the rebuild that is the mesher's own.
            grid.Dig(points[i & 4095], 3.01f);
            dirty.Clear();
            dirty.AddRange(grid.DirtyChunks);
            long meshStart = Stopwatch.GetTimestamp();
            foreach (var chunk in dirty) chunk.BuildGeometry();
            meshing[i - WARM_UP] = (Stopwatch.GetTimestamp() - meshStart) * 1000.0 / Stopwatch.Frequency;
            grid.UpdateGrid();
            times[i - WARM_UP] = (end - start) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(times);
        Array.Sort(meshing);
        Console.WriteLine($"chunks of {chunkSize} cells: geometry alone of the same chunks: p50 {meshing[RUNS / 2]:F3} ms, p99 {meshing[RUNS * 99 / 100]:F3} ms");
        Console.WriteLine($"chunks of {chunkSize} cells: dig + rebuild on a 64^3 ball, radius 3 cells, {RUNS} digs: p50 {times[RUNS / 2]:F3} ms, p99 {times[RUNS * 99 / 100]:F3} ms, max {times[^1]:F3} ms, {allocated / RUNS / 1024.0:F1} KiB allocated per dig, {allocating} digs allocated anything");
    }
}
