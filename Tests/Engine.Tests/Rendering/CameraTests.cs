/*
 * Checks how a Camera maps world points to the screen and back, how its projection, aspect and
 * pixel size are derived, and what ScenePass and SceneDrawer make of cameras and renderers. Tests
 * that need a scene create a HeadlessHost first, build cameras with MakeCamera and primitives
 * around them, then compare the answers with values worked out by hand. ScenePass fills a list
 * that the caller owns, so a test can change one setting, collect again into the same list and see
 * only the effect of that change. The instancing theory needs just a material and a block, and
 * runs without a host.
 */
using Engine;
using Engine.Tests.Math;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Tags the camera as the main one, so Camera.Main can find it; a test that needs an untagged
    /// camera has to build it by hand. Callers create the HeadlessHost first, because the scene
    /// object is made here straight away.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(position, rotation);
        cam.Orthographic = orthographic;
        return cam;
    }

    /// <summary>
    /// Both projections run with the full viewport and with a partial one, so an offset or scale
    /// left out in just one direction shows up. On the 540 by 960 screen, the rect (0.25, 0.5, 0.5,
    /// 0.5) covers x from 135 to 405 and y from 480 to 960.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.25f, 0.5f, 0.5f, 0.5f)]
    [InlineData(true, 0.1f, 0f, 0.6f, 0.4f)]
    public void WorldToScreenAndBackRoundTrips(bool orthographic, float rx, float ry, float rw, float rh)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(1, 2, -8), Quaternion.Euler(12, 25, 0), orthographic);
        cam.Rect = new Rect(rx, ry, rw, rh);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(2.5f, -1, 3), new Vector3(-3, 4, 10) };
        foreach (var p in points)
        {
            var screen = cam.WorldToScreenPoint(p);
            // Screen z is the depth along the camera's forward axis, not the straight-line
            // distance, in both projections. ScreenToWorldPoint needs that depth to pick one point
            // on the line of sight.
            MathAssert.Near(Vector3.Dot(p - cam.Transform.Position, cam.Transform.Forward), screen.z, 1e-3f);
            MathAssert.Near(p, cam.ScreenToWorldPoint(screen), 2e-3f);
            var viewport = cam.WorldToViewportPoint(p);
            MathAssert.Near(p, cam.ViewportToWorldPoint(viewport), 2e-3f);
        }
    }

    [Fact]
    public void ScreenPointsHaveTheirOriginBottomLeftWithYUp()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // Forward is +z, right is +x, up is +y in this left-handed world.
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        // For 540 by 960 pixels this is (270, 480, 5); the 5 is the depth in world units.
        MathAssert.Near(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 5f), centre, 1e-2f);
        Assert.True(right.x > centre.x);
        Assert.True(up.y > centre.y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARayThroughTheScreenCentreRunsAlongTheCameraForward(bool orthographic)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(3, 1, -2), Quaternion.Euler(30, -40, 0), orthographic);
        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        MathAssert.Near(cam.Transform.Forward, ray.Direction, 1e-4f);
        // The ray starts on the near plane, straight in front of the camera.
        MathAssert.Near(cam.Transform.Position + cam.Transform.Forward * cam.NearClipPlane, ray.Origin, 1e-3f);

        // A ray through any point passes through the world point seen there.
        var target = new Vector3(0.5f, -0.25f, 4f);
        var hit = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));
        // Projecting the target onto the ray gives the ray's nearest point to it, which equals the
        // target only if the ray passes through. The dot product is a distance along the ray
        // because the direction has length one.
        var closest = hit.GetPoint(Vector3.Dot(target - hit.Origin, hit.Direction));
        MathAssert.Near(target, closest, 2e-3f);
    }

    [Fact]
    public void TheProjectionCanBeReadSetPerElementAndReset()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var computed = cam.ProjectionMatrix;
        // Half of the default 60 degree vertical field of view is 30. With an aspect of 540 / 960
        // = 0.5625 the element is 1.732 / 0.5625, about 3.08.
        MathAssert.Near(1f / MathF.Tan(30f * Mathf.Deg2Rad) / cam.Aspect, computed[0, 0]);

        var m = cam.ProjectionMatrix;
        m[0, 0] *= 2f;
        cam.ProjectionMatrix = m;
        Assert.True(cam.HasCustomProjection);
        // Doubling element [0, 0] doubles the horizontal offset from the viewport centre. The
        // point (1, 0, 5) moves from about 0.81 to 1.12, which is outside the view but still a
        // valid result.
        var before = cam.WorldToViewportPoint(new Vector3(1, 0, 5));
        cam.FieldOfView = 90f; // ignored while the projection is set
        Assert.Equal(before, cam.WorldToViewportPoint(new Vector3(1, 0, 5)));
        // Assigning the computed matrix still counts as a set projection, so the field of view of
        // 90 stays without effect. The offset halves again: 0.5 + (1.12 - 0.5) / 2 is about 0.81.
        cam.ProjectionMatrix = computed;
        MathAssert.Near(0.5f + (before.x - 0.5f) / 2f, cam.WorldToViewportPoint(new Vector3(1, 0, 5)).x);

        cam.ResetProjectionMatrix();
        Assert.False(cam.HasCustomProjection);
        // The field of view set earlier was stored, and takes effect once the custom matrix is
        // gone: half of 90 is 45 degrees, so the element is 1 / 0.5625, about 1.78.
        MathAssert.Near(1f / MathF.Tan(45f * Mathf.Deg2Rad) / cam.Aspect, cam.ProjectionMatrix[0, 0]);
    }

    [Fact]
    public void AspectAndPixelSizeFollowTheViewportUnlessSet()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(540, cam.PixelWidth);
        Assert.Equal(960, cam.PixelHeight);
        // Half the height leaves 540 by 480 pixels, so the derived aspect becomes 1.125 instead of
        // 0.5625.
        cam.Rect = new Rect(0, 0, 1f, 0.5f);
        MathAssert.Near(540f / 480f, cam.Aspect);
        cam.Aspect = 2f;
        MathAssert.Near(2f, cam.Aspect);
        cam.ResetAspect();
        // The rect from above still applies, now to the texture instead of the screen: the full
        // width of 256 and half of 128.
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(256, cam.PixelWidth);
        Assert.Equal(64, cam.PixelHeight);
    }

    [Fact]
    public void TheCullingMaskAndTheViewDecideWhatACameraDraws()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        var front = Primitives.Create(PrimitiveType.Cube, "Front");
        var behind = Primitives.Create(PrimitiveType.Cube, "Behind");
        // Ten units behind the camera, which stands at z = -10 and looks along +z.
        behind.Transform.Position = new Vector3(0, 0, -20);
        var hidden = Primitives.Create(PrimitiveType.Cube, "OnLayer8");
        hidden.Layer = 8;
        var far = Primitives.Create(PrimitiveType.Sphere, "BeyondFar");
        far.Transform.Position = new Vector3(0, 0, 2000);

        var seen = new List<Renderer>();
        // CollectVisible replaces what the list held, so the later calls can reuse it. The names
        // are sorted before the comparison because this test makes no claim about their order.
        ScenePass.CollectVisible(cam, seen);
        Assert.Equal(new[] { "Front", "OnLayer8" }, seen.Select(r => r.Name).OrderBy(n => n));

        // Clears bit 8 alone, so the cube on layer 8 drops out while the one on the default layer
        // stays.
        cam.CullingMask = ~(1 << 8);
        ScenePass.CollectVisible(cam, seen);
        Assert.Equal(new[] { "Front" }, seen.Select(r => r.Name));
        Assert.False(cam.DrawsLayer(8));

        front.GetComponent<MeshRenderer>()!.Enabled = false;
        ScenePass.CollectVisible(cam, seen);
        Assert.Empty(seen);
    }

    [Fact]
    public void OpaqueDrawsComeFirstThenTransparentOnesBackToFrontWithOneSlotPerSubMesh()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        var glass = new Material(Shader.Find("Standard")!) { RenderQueue = Shader.QUEUE_TRANSPARENT };
        SceneObject Make(string name, float z, Material material)
        {
            var obj = Primitives.Create(PrimitiveType.Cube, name);
            obj.Transform.Position = new Vector3(0, 0, z);
            obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            return obj;
        }
        Make("NearGlass", 0f, glass);
        Make("FarGlass", 20f, glass);
        Make("Wall", 30f, Material.DefaultLit);

        var twoPart = new Mesh("TwoPart") { Vertices = Primitives.GetMesh(PrimitiveType.Quad).Vertices };
        // The count has to be raised before sub-mesh 1 is filled, since a new mesh accepts only
        // index 0. Each sub-mesh then takes the material slot of the same index.
        twoPart.SubMeshCount = 2;
        twoPart.SetTriangles(new[] { 0, 2, 1 }, 0);
        twoPart.SetTriangles(new[] { 0, 3, 2 }, 1);
        twoPart.RecalculateBounds();
        var split = new SceneObject("Split");
        split.AddComponent<MeshFilter>().SharedMesh = twoPart;
        split.AddComponent<MeshRenderer>().SharedMaterials = new[] { Material.DefaultLit, glass };
        split.Transform.Position = new Vector3(0, 0, 10);

        // The opaque slots come first, and there Wall leads although it is farther away. The
        // transparent ones follow by distance from the camera at z = -10: FarGlass at 30, Split at
        // 20, NearGlass at 10. Split therefore appears twice, once in each group, with its slot
        // number telling the parts apart.
        var order = new List<(Renderer Renderer, int Slot)>();
        ScenePass.DrawOrder(cam, order);
        // Opaque draws of one material go mesh by mesh (the cube was made first), so copies can draw instanced.
        Assert.Equal(new[] { "Wall:0", "Split:0", "FarGlass:0", "Split:1", "NearGlass:0" }, order.Select(d => d.Renderer.Name + ":" + d.Slot));
    }

    /// <summary>
    /// Covering takes a later camera that clears colour, fills the whole viewport and draws to the
    /// same screen. The rect that runs from -0.5 to 1.5 reaches past both edges and still covers;
    /// clearing only depth, or nothing, leaves the earlier picture visible.
    /// </summary>
    [Theory]
    [InlineData(CameraClearFlags.Skybox, 0f, 0f, 1f, 1f, false, true)]
    [InlineData(CameraClearFlags.SolidColor, -0.5f, 0f, 2f, 1f, false, true)]
    [InlineData(CameraClearFlags.Depth, 0f, 0f, 1f, 1f, false, false)]
    [InlineData(CameraClearFlags.Nothing, 0f, 0f, 1f, 1f, false, false)]
    [InlineData(CameraClearFlags.SolidColor, 0f, 0f, 1f, 0.5f, false, false)]
    [InlineData(CameraClearFlags.SolidColor, 0f, 0f, 1f, 1f, true, false)]
    public void ACameraPaintedOverWholeByALaterOneIsNotDrawn(CameraClearFlags laterClear, float x, float y, float w, float h, bool laterToTexture, bool covered)
    {
        using var host = new HeadlessHost();
        var first = MakeCamera(Vector3.Zero, Quaternion.Identity);
        first.Depth = 0f;
        var later = MakeCamera(Vector3.Zero, Quaternion.Identity);
        later.Depth = 1f;
        later.ClearFlags = laterClear;
        later.Rect = new Rect(x, y, w, h);
        if (laterToTexture) later.TargetTexture = new RenderTexture(64, 64, 16);
        // IsCovered takes an index into the depth-sorted list, so this makes sure that index 0 is
        // the earlier camera.
        Assert.Same(first, Camera.AllCameras[0]);
        Assert.Equal(covered, ScenePass.IsCovered(Camera.AllCameras, 0));
        // The last camera has nothing after it; one drawing to a texture is never skipped for the screen.
        Assert.False(ScenePass.IsCovered(Camera.AllCameras, 1));
    }

    [Fact]
    public void CopiesOfAMeshWithOneMaterialSitSideBySideNearestFirstWhateverTheirColour()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        var block = new MaterialPropertyBlock();
        for (int i = 0; i < 6; i++)
        {
            var obj = Primitives.Create(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere, (i % 2 == 0 ? "Cube" : "Sphere") + i);
            // Later objects stand nearer: the distance is 20 - i, so Cube4 at 16 comes before
            // Cube2 at 18 and Cube0 at 20. Shapes alternate so that creation order alone could not
            // group them.
            obj.Transform.Position = new Vector3(0, 0, 10 - i);
            // One block serves all six objects, because SetPropertyBlock copies a block that is
            // not frozen; each renderer keeps its own hue.
            block.SetColor(Material.COLOR_ID, Color.HSVToRGB(i / 6f, 1f, 1f));
            obj.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
        }
        var order = new List<(Renderer Renderer, int Slot)>();
        ScenePass.DrawOrder(cam, order);
        // Which mesh goes first depends on which was made first in the process; each comes whole, nearest first.
        var names = string.Join(" ", order.Select(d => d.Renderer.Name));
        Assert.Contains(names, new[] { "Cube4 Cube2 Cube0 Sphere5 Sphere3 Sphere1", "Sphere5 Sphere3 Sphere1 Cube4 Cube2 Cube0" });
    }

    /// <summary>
    /// The red emission differs from the material's own, which is what rules out instancing in that
    /// row. The sprite and particle shaders are refused even without a block.
    /// </summary>
    [Theory]
    [InlineData("Standard", null, true)]
    [InlineData("Unlit/Color", "_Color", true)]
    [InlineData("Standard", "_EmissionColor", false)]
    [InlineData("Standard", "_MainTex", false)]
    [InlineData("Sprites/Default", null, false)]
    [InlineData("Particles/Unlit", null, false)]
    public void OnlyLitAndUnlitMaterialsWithAtMostAColourOverrideDrawInstanced(string shader, string? blockProperty, bool instanced)
    {
        var material = new Material(Shader.Find(shader)!);
        MaterialPropertyBlock? block = null;
        if (blockProperty != null)
        {
            block = new MaterialPropertyBlock();
            if (blockProperty == "_MainTex") block.SetTexture(blockProperty, Texture2D.WhiteTexture);
            else block.SetColor(blockProperty, Color.Red);
        }
        Assert.Equal(instanced, SceneDrawer.CanInstance(material, block));
    }

    [Fact]
    public void CopiesOfRenderersAreDrawnAndShareMaterialsUntilTheyAskForTheirOwn()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        var original = Primitives.Create(PrimitiveType.Cube, "Original");
        // Reading Material, not SharedMaterial, gives the original a material of its own. The
        // clone starts out sharing that instance, and gets a separate one only when its own
        // Material is read below.
        var own = original.GetComponent<MeshRenderer>()!.Material!;
        var copy = EngineObject.Instantiate(original, new Vector3(1, 0, 0), Quaternion.Identity);
        var seen = new List<Renderer>();
        ScenePass.CollectVisible(cam, seen);
        Assert.Equal(2, seen.Count);
        var copyRenderer = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(own, copyRenderer.SharedMaterial);
        Assert.NotSame(own, copyRenderer.Material);

        // The object leaves the visible set at once, without a host step in between.
        EngineObject.DestroyImmediate(original);
        ScenePass.CollectVisible(cam, seen);
        Assert.Equal(new[] { copyRenderer }, seen);
    }

    [Fact]
    public void MainIsTheFirstTaggedCameraAndCamerasDrawByDepth()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var overlay = new SceneObject("Overlay").AddComponent<Camera>();
        overlay.Depth = 5;
        // Made second but with the lower depth, so it must come first in AllCameras, which runs in
        // ascending depth.
        var main = MakeCamera(Vector3.Zero, Quaternion.Identity);
        main.Depth = -1;
        Assert.Same(main, Camera.Main);
        Assert.Equal(new[] { main, overlay }, Camera.AllCameras);
        main.Enabled = false;
        // The overlay is still enabled but has no main tag, and Main does not fall back to it.
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { overlay }, Camera.AllCameras);
    }
}
