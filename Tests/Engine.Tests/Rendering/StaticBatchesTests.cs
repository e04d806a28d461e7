/*
 * Checks how static renderers are merged into batches by material and ground square, when members
 * leave or rejoin, and how their geometry is baked. Each test makes static cubes, calls
 * StaticBatches.Update, then looks at StaticBatches.All. Changes to a renderer are checked only
 * after another Update, since that call brings the batches up to date. Where a camera is used, the
 * draw order shows which renderers are still drawn one by one.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class StaticBatchesTests
{
    private static MeshRenderer MakeStatic(string name, Vector3 position, Material material, Vector3? scale = null, Quaternion? rotation = null)
    {
        var obj = Primitives.Create(PrimitiveType.Cube, name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        var r = obj.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        // Set after the pose, because a renderer that moves once it is merged leaves its batch.
        r.IsStatic = true;
        return r;
    }

    /// <summary>
    /// Merged renderers are missing from this list, so an empty result means that all of them are
    /// covered by batches.
    /// </summary>
    private static List<string> Drawn(Camera cam)
    {
        var order = new List<(Renderer Renderer, int Slot)>();
        ScenePass.DrawOrder(cam, order);
        return order.Select(d => d.Renderer.Name).ToList();
    }

    /// <summary>
    /// Each call makes a new material, so renderers meant to merge must share one instance rather
    /// than just a colour.
    /// </summary>
    private static Material Paint(Color color) => new(Material.DefaultLit) { Color = color };

    private static Camera MakeCamera()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -30);
        cam.FarClipPlane = 500f;
        return cam;
    }

    [Fact]
    public void StaticRenderersMergePerMaterialAndSquareAndNoLongerDrawAlone()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var (red, blue) = (Paint(Color.Red), Paint(Color.Blue));
        MakeStatic("A", new Vector3(0, 0, 1), red);
        MakeStatic("B", new Vector3(2, 0, 1), red, new Vector3(1, 3, 1));
        MakeStatic("C", new Vector3(-2, 0, 1), blue);
        // Another square of the ground: its own batch, culled on its own.
        MakeStatic("Far", new Vector3(0, 0, StaticBatches.CELL_SIZE * 3), red);
        var glass = new Material(Shader.Find("Unlit/Transparent")!);
        MakeStatic("Glass", new Vector3(0, 0, 2), glass);
        Primitives.Create(PrimitiveType.Cube, "Moving");

        StaticBatches.Update();
        var batches = StaticBatches.All;
        // Red near the origin, red in the far square, and blue. The far cube shares its material
        // with A and B, so only its square keeps it apart.
        Assert.Equal(3, batches.Count);
        var merged = batches.Single(b => b.Key.Material == red && b.Pieces.Count == 2);
        int cube = Primitives.GetMesh(PrimitiveType.Cube).VertexCount;
        Assert.Equal(2 * cube, merged.Mesh!.VertexCount);
        // World space: the stretched cube reaches 1.5 up, the bounds hold both.
        Assert.Equal(1.5f, merged.Mesh.Vertices.Max(v => v.y), 4);
        // A covers x from -0.5 to 0.5 and B from 1.5 to 2.5, so together they run from -0.5 to 2.5
        // with the middle at 1.
        Assert.Equal(new Vector3(1f, 0f, 1f), merged.Bounds.Center);
        // Only what is not merged draws alone: the see-through one and the ordinary one.
        Assert.Equal(new[] { "Moving", "Glass" }, Drawn(cam).OrderByDescending(n => n).ToArray());
    }

    [Fact]
    public void AChangedMaterialJoinsAgainAMovedOrDisabledMemberLeavesItsBatch()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var (red, blue) = (Paint(Color.Red), Paint(Color.Blue));
        var a = MakeStatic("A", new Vector3(0, 0, 1), red);
        var b = MakeStatic("B", new Vector3(2, 0, 1), red);
        var c = MakeStatic("C", new Vector3(4, 0, 1), red);
        StaticBatches.Update();
        Assert.Single(StaticBatches.All);
        Assert.Empty(Drawn(cam));

        // A new look: the renderer joins the batch of its new material.
        b.SharedMaterial = blue;
        StaticBatches.Update();
        Assert.Equal(2, StaticBatches.All.Count);
        Assert.Contains(StaticBatches.All, x => x.Key.Material == blue && x.Pieces.Single().Member.Renderer == b);

        // A promise broken: the moved renderer draws alone from then on, the others stay merged.
        a.Transform.Position += Vector3.Up;
        StaticBatches.Update();
        Assert.Equal(new[] { "A" }, Drawn(cam));
        // Only C is left in the red batch, so the centre moves to its x of 4; bounds still
        // counting A would give 2.
        Assert.Equal(4f, StaticBatches.All.Single(x => x.Key.Material == red).Bounds.Center.x, 4);
        // A second move checks that a renderer which has left does not rejoin at a later Update.
        a.Transform.Position += Vector3.Up;
        StaticBatches.Update();
        Assert.Equal(new[] { "A" }, Drawn(cam));

        // Disabled and destroyed members leave; an empty batch goes.
        c.Enabled = false;
        EngineObject.DestroyImmediate(b.SceneObject);
        StaticBatches.Update();
        // A has left by moving, B is destroyed and C is disabled, so no batch has a member.
        Assert.Empty(StaticBatches.All);
        c.Enabled = true;
        StaticBatches.Update();
        // Enabling C brings it back, unlike A, which stays out after its move.
        Assert.Single(StaticBatches.All);
    }

    [Fact]
    public void AMirroredMemberKeepsItsFacesTurnedOutward()
    {
        using var host = new HeadlessHost();
        // A negative scale on one axis reverses the winding of the triangles, so baking has to
        // swap their corner order. The uneven scale and the turn also test the normals.
        MakeStatic("Mirrored", new Vector3(0, 0, 1), Material.DefaultLit, new Vector3(-1, 2, 1), Quaternion.Euler(0, 30, 0));
        StaticBatches.Update();
        var mesh = StaticBatches.All.Single().Mesh!;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var tris = mesh.GetTriangles(0);
        var center = new Vector3(0, 0, 1);
        for (int k = 0; k < tris.Length; k += 3)
        {
            // The cross product takes its direction from the corner order alone, and the line from
            // the cube's centre to the triangle's middle gives the true outward side. A positive
            // dot product means that they agree.
            var face = Vector3.Cross(v[tris[k + 1]] - v[tris[k]], v[tris[k + 2]] - v[tris[k]]);
            var outward = (v[tris[k]] + v[tris[k + 1]] + v[tris[k + 2]]) / 3f - center;
            Assert.True(Vector3.Dot(face, outward) > 0f, "a face turned inward");
            // Normals square to the stretched faces, pointing out with them.
            Assert.True(Vector3.Dot(face.Normalized, n[tris[k]]) > 0.999f, "a normal off its face");
        }
    }
}
