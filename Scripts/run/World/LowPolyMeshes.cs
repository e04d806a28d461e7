namespace korvane.RNX;

/// <summary>Small faceted meshes for the stage decoration: rocks, pine crowns, mesas and crystals, flat-shaded.</summary>
public static class LowPolyMeshes
{
    private static readonly Dictionary<string, Mesh> s_Cache = new();

    /// <summary>An icosahedron with its corners pushed in or out by a seeded amount.</summary>
    public static Mesh Rock(int variant)
    {
        string key = "Rock" + variant;
        if (s_Cache.TryGetValue(key, out var cached)) return cached;
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        uint seed = (uint)(variant * 7919 + 17);
        for (int i = 0; i < v.Length; i++)
        {
            seed = seed * 1103515245u + 12345u;
            float jitter = 0.75f + ((seed >> 8) % 1000) / 1000f * 0.5f;
            v[i] = v[i].Normalized * (0.5f * jitter);
        }
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        return s_Cache[key] = Faceted(key, v, f);
    }

    /// <summary>A cone of the given sides, base radius 0.5 at y 0 and tip at y 1.</summary>
    public static Mesh Cone(int sides)
    {
        string key = "Cone" + sides;
        if (s_Cache.TryGetValue(key, out var cached)) return cached;
        var v = new Vector3[sides + 2];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            v[i] = new Vector3(MathF.Cos(a) * 0.5f, 0f, MathF.Sin(a) * 0.5f);
        }
        v[sides] = new Vector3(0f, 1f, 0f);
        v[sides + 1] = Vector3.Zero;
        var f = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            f.Add(i); f.Add(sides); f.Add(j);
            f.Add(j); f.Add(sides + 1); f.Add(i);
        }
        return s_Cache[key] = Faceted(key, v, f.ToArray());
    }

    /// <summary>A hexagonal crystal: a prism with a pointed top, 1 high, standing on <paramref name="baseY"/>.</summary>
    public static Mesh Crystal(float baseY = 0f)
    {
        string key = baseY == 0f ? "Crystal" : "Crystal" + baseY.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        if (s_Cache.TryGetValue(key, out var cached)) return cached;
        const int sides = 6;
        var v = new Vector3[sides * 2 + 2];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            v[i] = new Vector3(MathF.Cos(a) * 0.3f, baseY, MathF.Sin(a) * 0.3f);
            v[sides + i] = new Vector3(MathF.Cos(a) * 0.3f, baseY + 0.7f, MathF.Sin(a) * 0.3f);
        }
        v[sides * 2] = new Vector3(0f, baseY + 1f, 0f);
        v[sides * 2 + 1] = new Vector3(0f, baseY, 0f);
        var f = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            f.Add(i); f.Add(sides + i); f.Add(sides + j);
            f.Add(i); f.Add(sides + j); f.Add(j);
            f.Add(sides + i); f.Add(sides * 2); f.Add(sides + j);
            f.Add(j); f.Add(sides * 2 + 1); f.Add(i);
        }
        return s_Cache[key] = Faceted(key, v, f.ToArray());
    }

    /// <summary>A mesa: a flat-topped butte of the given sides, base radius 0.5 at y 0 narrowing to its top at y 1, its corners pushed in or out by a seeded amount.</summary>
    public static Mesh Mesa(int variant)
    {
        string key = "Mesa" + variant;
        if (s_Cache.TryGetValue(key, out var cached)) return cached;
        const int sides = 7;
        var v = new Vector3[sides * 2 + 2];
        uint seed = (uint)(variant * 104729 + 31);
        for (int i = 0; i < sides; i++)
        {
            seed = seed * 1103515245u + 12345u;
            float jitter = 0.8f + ((seed >> 8) % 1000) / 1000f * 0.4f;
            float a = i * MathF.Tau / sides;
            v[i] = new Vector3(MathF.Cos(a) * 0.5f * jitter, 0f, MathF.Sin(a) * 0.5f * jitter);
            v[sides + i] = new Vector3(MathF.Cos(a) * 0.36f * jitter, 1f, MathF.Sin(a) * 0.36f * jitter);
        }
        v[sides * 2] = new Vector3(0f, 1f, 0f);
        v[sides * 2 + 1] = Vector3.Zero;
        var f = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            f.Add(i); f.Add(sides + i); f.Add(sides + j);
            f.Add(i); f.Add(sides + j); f.Add(j);
            f.Add(sides + i); f.Add(sides * 2); f.Add(sides + j);
            f.Add(j); f.Add(sides * 2 + 1); f.Add(i);
        }
        return s_Cache[key] = Faceted(key, v, f.ToArray());
    }

    // Every triangle gets its own corners, so the normals are per face and the pieces read as facets.
    private static Mesh Faceted(string name, Vector3[] vertices, int[] faces)
    {
        var v = new Vector3[faces.Length];
        var tris = new int[faces.Length];
        for (int i = 0; i < faces.Length; i++)
        {
            v[i] = vertices[faces[i]];
            tris[i] = i;
        }
        var mesh = new Mesh(name) { Vertices = v, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
