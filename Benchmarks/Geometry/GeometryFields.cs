/*
 * Builds the marching-cubes and marching-squares grids that the geometry benchmarks work on. Cubes
 * writes its field straight into the vertex map and leaves meshing to the caller, while Squares
 * writes no values, so its callers shape the grid with Dig or SetVertex. Callers create their
 * HeadlessHost before asking for a grid, and can then reach its chunks through ChunksOf.
 */
using Ashgrove.MarchingCubes;
using Ashgrove.MarchingSquares;

namespace Benchmarks.Geometry;

public enum Field { Sphere, Noise }

/// <summary>Grids of n points per axis (one point per unit) filled with a test field, for the geometry benchmarks.</summary>
internal static class GeometryFields
{
    public static MarchingCubesGrid Cubes(int points, Field field, int chunkSize = 16, GridMode mode = GridMode.Full)
    {
        var grid = new SceneObject("Grid").AddComponent<MarchingCubesGrid>();
        // Points lie one unit apart, so 64 of them span 63 units.
        grid.WorldSize = Vector3.One * (points - 1);
        grid.Resolution = 1;
        grid.MaxChunkSize = chunkSize;
        grid.Mode = mode;
        grid.Initialize();
        var map = grid.VertexMap;
        // The sphere's value is 2 at the centre and falls to 1 at distance r: 64 points give c =
        // 31.5 and r = 25.6.
        float c = (points - 1) * 0.5f, r = points * 0.4f;
        // x runs fastest, then y, then z, so i equals x + points * (y + points * z).
        for (int z = 0, i = 0; z < points; z++)
            for (int y = 0; y < points; y++)
                for (int x = 0; x < points; x++, i++)
                    map[i] = field == Field.Sphere
                        ? 2f - ((x - c) * (x - c) + (y - c) * (y - c) + (z - c) * (z - c)) / (r * r)
                        : Noise(x, y, z);
        return grid;
    }

    /// <summary>A smooth field around the iso level with many folds: a sum of a few turned waves.</summary>
    public static float Noise(float x, float y, float z) =>
        1f + 0.45f * MathF.Sin(0.31f * x + 0.7f * MathF.Sin(0.13f * y)) + 0.35f * MathF.Sin(0.23f * y + 0.19f * z + 1.3f)
        + 0.3f * MathF.Cos(0.27f * z - 0.11f * x) + 0.15f * MathF.Sin(0.61f * (x + y - z));

    public static MarchingSquaresGrid Squares(int points, int chunkSize, bool depth, bool labels)
    {
        MarchingSquaresGrid grid;
        // The optional parts and the grid's settings all go in before the Construct scope closes.
        using (SceneObject.Construct())
        {
            var obj = new SceneObject("Grid");
            if (depth) obj.AddComponent<MarchingSquaresDepth>();
            if (labels) obj.AddComponent<MarchingSquaresLabeling>();
            grid = obj.AddComponent<MarchingSquaresGrid>();
            grid.WorldSize = Vector2.One * (points - 1);
            grid.Resolution = 1;
            grid.MaxChunkSize = chunkSize;
            grid.AddCollider = false;
        }
        return grid;
    }

    public static MarchingCubesGridChunk[] ChunksOf(MarchingCubesGrid grid) => grid.SceneObject.GetComponentsInChildren<MarchingCubesGridChunk>();

    public static MarchingSquaresGridChunk[] ChunksOf(MarchingSquaresGrid grid) => grid.SceneObject.GetComponentsInChildren<MarchingSquaresGridChunk>();
}
