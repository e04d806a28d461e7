/*
 * Builds the built-in shapes on request and keeps one mesh per type. GetMesh calls Build, which
 * picks a shape method; that method adds vertices to a Builder and then joins them through
 * Lattice, Cap or Quad, and ToMesh turns the lists into a Mesh. Shape methods don't track winding:
 * they pass an outward direction, and Builder.Triangle orders the corners to match. Round shapes
 * get a coarse copy in the same GetMesh call, so Coarse finds one only after that. One lock covers
 * both dictionaries.
 */
namespace Engine;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>
/// The built-in shapes: a unit cube, a sphere of diameter 1, a capsule and a cylinder 2 high and
/// 1 across, a 10 by 10 ground plane facing up and a unit quad facing -z. The meshes are shared.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Must stay even after division by the coarse divisor (16 and 8 now), because BuildCapsule
    /// splits the rings in two at the equator.
    /// </summary>
    private const int SPHERE_RINGS = 16;
    private const int SPHERE_SEGMENTS = 24;
    private const int ROUND_SEGMENTS = 24;

    /// <summary>The coarse copies' rings and segments: a quarter of the triangles.</summary>
    private const int COARSE_DIVISOR = 2;

    private static readonly Dictionary<PrimitiveType, Mesh> s_Meshes = new();
    /// <summary>
    /// Keyed by the instance of the full mesh, so a clone of a shared mesh, or a coarse mesh
    /// itself, finds nothing here.
    /// </summary>
    private static readonly Dictionary<Mesh, Mesh> s_Coarse = new(ReferenceEqualityComparer.Instance);

    /// <summary>The shared mesh of a primitive (do not change it; clone it first).</summary>
    public static Mesh GetMesh(PrimitiveType type)
    {
        // Building happens inside the lock, so two threads asking for the same type at once still
        // get the same instance.
        lock (s_Meshes)
        {
            if (!s_Meshes.TryGetValue(type, out var mesh))
            {
                mesh = Build(type, 1);
                s_Meshes[type] = mesh;
                if (type is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder)
                    s_Coarse[mesh] = Build(type, COARSE_DIVISOR);
            }
            return mesh;
        }
    }

    /// <summary>
    /// The coarse copy of a shared round primitive's mesh (sphere, capsule, cylinder: half the rings
    /// and segments, the same size, normals and texture layout), drawn in its place where it covers
    /// only a few pixels; null for every other mesh.
    /// </summary>
    internal static Mesh? Coarse(Mesh mesh)
    {
        lock (s_Meshes) return s_Coarse.TryGetValue(mesh, out var coarse) ? coarse : null;
    }

    /// <summary>A new scene object with a mesh filter and a lit mesh renderer showing the primitive.</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var obj = new SceneObject(name ?? type.ToString());
        obj.AddComponent<MeshFilter>().SharedMesh = GetMesh(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
        return obj;
    }

    private static Mesh Build(PrimitiveType type, int divisor)
    {
        var b = new Builder();
        // With divisor 2 a sphere goes from 16 rings by 24 segments to 8 by 12. The cube, plane
        // and quad ignore these counts.
        int rings = SPHERE_RINGS / divisor, segments = SPHERE_SEGMENTS / divisor, round = ROUND_SEGMENTS / divisor;
        switch (type)
        {
            case PrimitiveType.Cube: BuildCube(b); break;
            case PrimitiveType.Sphere: BuildSphere(b, rings, segments); break;
            case PrimitiveType.Cylinder: BuildCylinder(b, round); break;
            case PrimitiveType.Capsule: BuildCapsule(b, rings, segments); break;
            case PrimitiveType.Plane: BuildGrid(b, 10f, 10); break;
            // Takes Quad and also any value outside the enum.
            default: BuildQuad(b); break;
        }
        return b.ToMesh(type.ToString());
    }

    private static void BuildCube(Builder b)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.Right, Vector3.Left, Vector3.Up, Vector3.Down, Vector3.Forward, Vector3.Back };
        foreach (var n in axes)
        {
            // Two axes across the face, from a reference that is not parallel to the normal.
            var u = MathF.Abs(n.y) > 0.5f ? Vector3.Right : Vector3.Up;
            // For n = +x, u starts as +y and v becomes +z, so the corners lie at x = 0.5 with y
            // and z at ±0.5. Each face adds its own four vertices, which keeps its normal flat and
            // gives it the whole texture.
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3, n);
        }
    }

    private static void BuildSphere(Builder b, int rings, int segments)
    {
        int start = b.Count;
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            // One column more than there are segments: the last repeats the first one's position
            // but has u = 1 instead of 0, so the texture doesn't run backwards across the seam.
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(n * 0.5f, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        Lattice(b, start, rings, segments, p => p);
    }

    private static void BuildCylinder(Builder b, int round)
    {
        int start = b.Count;
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= round; j++)
            {
                float phi = 2f * MathF.PI * j / round;
                var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                b.Add(n * 0.5f + new Vector3(0, 1f - 2f * i, 0), n, new Vector2((float)j / round, 1f - i));
            }
        // Drops the height so that outward is purely radial.
        Lattice(b, start, 1, round, p => new Vector3(p.x, 0, p.z));
        // The caps add their own rim vertices, since the side's normals are horizontal and theirs
        // vertical; sharing them would shade the edge as if rounded.
        Cap(b, 1f, Vector3.Up, round);
        Cap(b, -1f, Vector3.Down, round);
    }

    private static void BuildCapsule(Builder b, int rings, int segments)
    {
        // Two hemispheres of radius 0.5 whose centres sit 0.5 above and below the middle.
        int start = b.Count;
        int half = rings / 2;
        for (int i = 0; i <= rings + 1; i++)
        {
            // The equator ring is used twice, once per hemisphere. With 16 rings, rows 8 and 9
            // both have ring 8, at y = 0.5 and y = -0.5, and the quads between them form the
            // straight side.
            int ring = i <= half ? i : i - 1;
            float theta = MathF.PI * ring / rings;
            float offset = i <= half ? 0.5f : -0.5f;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * 0.5f + new Vector3(0, offset, 0);
                // v follows height, not angle: y from -1 to 1 maps to 0 to 1, so the straight side
                // covers 0.25 to 0.75.
                b.Add(p, n, new Vector2((float)j / segments, (p.y + 1f) * 0.5f));
            }
        }
        // Subtracts the nearest point on the capsule's inner axis: at y = 0.8 outward keeps a y of
        // 0.3, while along the straight side it is horizontal.
        Lattice(b, start, rings + 1, segments, p => p - new Vector3(0, Math.Clamp(p.y, -0.5f, 0.5f), 0));
    }

    private static void BuildGrid(Builder b, float size, int cells)
    {
        int start = b.Count;
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
            {
                float u = (float)j / cells, v = (float)i / cells;
                b.Add(new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size), Vector3.Up, new Vector2(u, v));
            }
        Lattice(b, start, cells, cells, _ => Vector3.Up);
    }

    private static void BuildQuad(Builder b)
    {
        var n = Vector3.Back;
        int i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3, n);
    }

    /// <summary>Triangles of a (rows + 1) x (columns + 1) vertex grid, facing along outward(position).</summary>
    private static void Lattice(Builder b, int start, int rows, int columns, Func<Vector3, Vector3> outward)
    {
        int stride = columns + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < columns; j++)
            {
                // a and c are the same column in neighbouring rows. With 24 columns, i = 1 and j =
                // 2 give start + 27 and start + 52. The vertices must already be added row by row
                // from start.
                int a = start + i * stride + j, c = a + stride;
                var centre = (b.Position(a) + b.Position(a + 1) + b.Position(c) + b.Position(c + 1)) * 0.25f;
                b.Quad(a, a + 1, c + 1, c, outward(centre));
            }
    }

    private static void Cap(Builder b, float y, Vector3 n, int round)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int j = 0; j <= round; j++)
        {
            float phi = 2f * MathF.PI * j / round;
            // Maps the rim to a circle that touches the texture's edges; phi = 0 lands at (1,
            // 0.5).
            b.Add(new Vector3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f), n, new Vector2(MathF.Cos(phi) * 0.5f + 0.5f, MathF.Sin(phi) * 0.5f + 0.5f));
        }
        for (int j = 0; j < round; j++) b.Triangle(centre, first + j, first + j + 1, n);
    }

    /// <summary>
    /// Positions, normals and UVs are parallel lists, so Add is the one place that grows them, and
    /// the index it returns is valid in all three.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> m_Positions = new();
        private readonly List<Vector3> m_Normals = new();
        private readonly List<Vector2> m_Uv = new();
        private readonly List<int> m_Triangles = new();

        public int Count => m_Positions.Count;

        public Vector3 Position(int i) => m_Positions[i];

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            m_Positions.Add(p);
            m_Normals.Add(n);
            m_Uv.Add(uv);
            return m_Positions.Count - 1;
        }

        /// <summary>Adds a triangle wound so that it faces along <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(m_Positions[b] - m_Positions[a], m_Positions[c] - m_Positions[a]);
            // The squared length of the cross product is near zero when two corners coincide, as
            // in the pole rows of a sphere or capsule.
            if (n.SqrMagnitude < 1e-14f) return; // collapsed at a pole
            // Swapping two corners reverses the facing. BuildQuad's first triangle has its cross
            // product along +z while outward is -z, so it is swapped.
            if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
            m_Triangles.Add(a);
            m_Triangles.Add(b);
            m_Triangles.Add(c);
        }

        /// <summary>
        /// Corners must go round the perimeter, as the split runs from a to c. Each half is tested
        /// separately, so a quad at a pole still leaves one triangle.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(m_Positions);
            mesh.SetNormals(m_Normals);
            mesh.SetUVs(m_Uv);
            mesh.SetTriangles(m_Triangles, 0);
            // Runs after SetVertices, since bounds depend on the positions.
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
