namespace Ashgrove.Tests.Modules.MarchingCubes;

/// <summary>Closedness and volume of triangle soups gathered from several chunk meshes.</summary>
internal static class MeshChecks
{
    /// <summary>Every chunk's triangles in the grid's local space (chunk positions added).</summary>
    public static List<(Vector3 A, Vector3 B, Vector3 C)> Triangles(IEnumerable<(Mesh Mesh, Vector3 Offset)> meshes)
    {
        var result = new List<(Vector3, Vector3, Vector3)>();
        foreach (var (mesh, offset) in meshes)
        {
            var v = mesh.Vertices;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var t = mesh.GetTriangles(s);
                for (int i = 0; i < t.Length; i += 3) result.Add((v[t[i]] + offset, v[t[i + 1]] + offset, v[t[i + 2]] + offset));
            }
        }
        return result;
    }

    /// <summary>
    /// Welds vertices closer than <paramref name="tolerance"/> and lists the directed edges that have no
    /// opposite edge: none for a closed, consistently wound surface. Triangles that weld to a line are dropped.
    /// </summary>
    public static int OpenEdges(List<(Vector3 A, Vector3 B, Vector3 C)> triangles, float tolerance = 1e-4f)
    {
        var ids = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            var key = ((long)MathF.Round(p.x / tolerance), (long)MathF.Round(p.y / tolerance), (long)MathF.Round(p.z / tolerance));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in triangles)
        {
            int ia = Id(a), ib = Id(b), ic = Id(c);
            if (ia == ib || ib == ic || ia == ic) continue;
            Add(ia, ib); Add(ib, ic); Add(ic, ia);
        }
        int open = 0;
        foreach (var ((from, to), count) in edges)
        {
            edges.TryGetValue((to, from), out int back);
            if (count != back) open += System.Math.Abs(count - back);
        }
        return open / 2;

        void Add(int from, int to) => edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
    }

    /// <summary>Enclosed volume by the divergence theorem; positive when the faces point outwards.</summary>
    public static double Volume(List<(Vector3 A, Vector3 B, Vector3 C)> triangles)
    {
        double v = 0;
        foreach (var (a, b, c) in triangles)
            v += (double)a.x * ((double)b.y * c.z - (double)b.z * c.y) - (double)a.y * ((double)b.x * c.z - (double)b.z * c.x) + (double)a.z * ((double)b.x * c.y - (double)b.y * c.x);
        return v / 6.0;
    }
}
