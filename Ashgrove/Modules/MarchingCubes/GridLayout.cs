namespace Ashgrove.MarchingCubes;

/// <summary>
/// Sizing rules shared by the marching-cubes and marching-squares grids: points per axis, chunks per
/// axis, which chunks use a point, and the centre of the meshed chunks.
/// </summary>
internal static class GridLayout
{
    /// <summary>Points along an axis: world size × resolution, rounded up (a hair above a whole number counts as that number), plus one.</summary>
    public static int PointCount(float worldSize, int resolution)
    {
        float n = worldSize * resolution;
        if (n - MathF.Floor(n) < 0.0001f) n = MathF.Floor(n);
        return (int)MathF.Ceiling(n) + 1;
    }

    /// <summary>Chunks along an axis of <paramref name="points"/> points, <paramref name="size"/> cells each.</summary>
    public static int ChunkCount(int points, int size) => System.Math.Max(0, (int)MathF.Ceiling((points - 1) / (float)size));

    /// <summary>The chunks along one axis whose points include <paramref name="point"/>: a seam point belongs to both sides.</summary>
    public static void ChunkRange(int point, int size, int chunks, out int first, out int last)
    {
        last = System.Math.Min(point / size, chunks - 1);
        first = point > 0 && point % size == 0 ? System.Math.Min(point / size - 1, chunks - 1) : last;
    }

    /// <summary>The mean of the world bounds centres of the children's mesh renderers that draw something; NaN when none does.</summary>
    public static Vector3 CenterOfChildren(Transform transform)
    {
        var sum = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var renderer = transform.GetChild(i).SceneObject.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            var bounds = renderer.Bounds;
            if (bounds.Size.SqrMagnitude == 0f) continue;
            sum += bounds.Center;
            count++;
        }
        return sum / count;
    }

    /// <summary>A length along a grid axis in grid units, for a world length and the grid's scale on that axis.</summary>
    public static float ToGridLength(float length, int resolution, float scale)
    {
        float s = MathF.Abs(scale);
        return length * resolution / (s < 1e-12f ? 1e-12f : s);
    }
}
