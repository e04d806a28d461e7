using System.Collections;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>
/// The lit and unlit surfaces drawn through a real window under a virtual screen, one of each kind
/// of program the scene pass picks (textured or not, vertex colours, instanced with one tint or
/// several, alone, under fog), each read back at a point and checked against the light and fog
/// worked out here.
/// </summary>
public class SurfaceProgramWindowTests
{
    private sealed class Grabber : Behaviour
    {
        public Texture2D? Screen;
        public long Triangles = -1;
        public Action? Between;
        public long TrianglesAfter = -1;

        protected override void OnFirstFrame() => StartRoutine(Grab());

        private IEnumerator Grab()
        {
            yield return null;
            yield return new WaitForEndOfFrame();
            Screen = FrameCapture.CaptureScreen();
            Triangles = RenderCounters.Triangles;
            if (Between == null) yield break;
            Between();
            yield return null;
            yield return new WaitForEndOfFrame();
            TrianglesAfter = RenderCounters.Triangles;
        }
    }

    private static readonly Vector3 s_Eye = new(0, 0, -10);
    private const float AMBIENT = 0.2f;
    private const float SUN = 0.5f;

    private static Material Lit(Color color) => new(Shader.Find("Standard")!) { Color = color };

    private static Material Unlit(Color color) => new(Shader.Find("Unlit/Color")!) { Color = color };

    private static MeshRenderer Place(Mesh mesh, Material material, Vector3 position, float scale)
    {
        var obj = new SceneObject("Surface");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        obj.Transform.Position = position;
        obj.Transform.LocalScale = Vector3.One * scale;
        return r;
    }

    private static WindowHost OpenScene(Action build, out Func<Grabber> grabber, int frames = 4)
    {
        var host = new WindowHost(new HostOptions { Frames = frames, LogToFile = false, ConsoleLevel = LogLevel.Warning, Msaa = false });
        Grabber g = null!;
        SceneManager.Register(0, "Surfaces", _ =>
        {
            var camera = new SceneObject("Main") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            camera.Transform.Position = s_Eye;
            // The sun shines straight along the view: faces towards the camera take all of it.
            var sun = new SceneObject("Sun").AddComponent<Light>();
            sun.Color = Color.White;
            sun.Intensity = SUN;
            RenderSettings.AmbientLight = new Color(AMBIENT, AMBIENT, AMBIENT, 1f);
            build();
            g = new SceneObject("Grabber").AddComponent<Grabber>();
        });
        host.LoadFirstScene(0);
        grabber = () => g;
        return host;
    }

    private static void AssertColor(Texture2D screen, Vector3 facePoint, Color expected, string what)
    {
        var p = Camera.Main!.WorldToScreenPoint(facePoint);
        var got = screen.GetPixel32((int)p.x, (int)p.y);
        Color32 want = expected;
        bool near = System.Math.Abs(got.r - want.r) <= 3 && System.Math.Abs(got.g - want.g) <= 3 && System.Math.Abs(got.b - want.b) <= 3;
        Assert.True(near, $"{what}: expected {want}, got {got}");
    }

    /// <summary>A surface colour under the scene's fog, at a point on a face.</summary>
    private static Color Fogged(Color c, Vector3 point)
    {
        float v = RenderSettings.FogVisibility((point - s_Eye).Magnitude);
        return Color.Lerp(RenderSettings.FogColor, c, v);
    }

    private static Color LitFront(Color albedo) => new(albedo.r * (AMBIENT + SUN), albedo.g * (AMBIENT + SUN), albedo.b * (AMBIENT + SUN), albedo.a);

    /// <summary>A little glow on the lit surfaces, which the plain and the textured programs add in different places.</summary>
    private static readonly Color s_Emission = new(0.1f, 0f, 0.05f, 1f);

    private static Material Glowing(Material m)
    {
        m.SetColor(Material.EMISSION_COLOR_ID, s_Emission);
        return m;
    }

    private static Color LitFrontGlowing(Color albedo) => LitFront(albedo) + new Color(s_Emission.r, s_Emission.g, s_Emission.b, 0f);

    /// <summary>Each fog mode (its constants are folded before they reach the programs); -1 for no fog.</summary>
    public static TheoryData<int> FogModes => new() { -1, (int)FogMode.Linear, (int)FogMode.Exponential, (int)FogMode.ExponentialSquared };

    [SkippableTheory]
    [MemberData(nameof(FogModes))]
    public void EveryKindOfSurfaceDrawsItsMaterialUnderTheLightAndFog(int fogMode)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var plain = new Color(0.8f, 0.4f, 0.2f, 1f);
        var shared = new Color(0.3f, 0.6f, 0.9f, 1f);
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        var quad = Primitives.GetMesh(PrimitiveType.Quad);
        using var host = OpenScene(() =>
        {
            RenderSettings.Fog = fogMode >= 0;
            RenderSettings.FogMode = (FogMode)System.Math.Max(fogMode, 0);
            RenderSettings.FogColor = new Color(0f, 0f, 1f, 1f);
            RenderSettings.FogStartDistance = 5f;
            RenderSettings.FogEndDistance = 25f;
            RenderSettings.FogDensity = 0.06f;

            // Lit, no texture, drawn alone.
            Place(cube, Glowing(Lit(plain)), new Vector3(-2f, 4f, 0f), 1f);
            // Lit and textured: red on the left half, green on the right.
            var texture = new Texture2D(8, 8);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++) texture.SetPixel(x, y, x < 4 ? Color.Red : Color.Green);
            texture.Apply();
            var textured = Glowing(Lit(Color.White));
            textured.MainTexture = texture;
            Place(quad, textured, new Vector3(1.5f, 4f, 0f), 2f);
            // Untextured copies of the same quad drawn together first: the textured one must keep its texture coordinates.
            var grey = Unlit(new Color(0.5f, 0.5f, 0.5f, 1f));
            grey.RenderQueue = 1990;
            Place(quad, grey, new Vector3(-2.5f, -4.5f, 0f), 0.5f);
            Place(quad, grey, new Vector3(-1.5f, -4.5f, 0f), 0.5f);
            // Unlit with the mesh's own colours.
            var coloured = new Mesh("Coloured")
            {
                Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
                Normals = new[] { Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back },
                Colors = new[] { Color.Green, Color.Green, Color.Green, Color.Green },
            };
            coloured.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 }, 0);
            coloured.RecalculateBounds();
            Place(coloured, Unlit(Color.White), new Vector3(-2f, 1.5f, 0f), 1.5f);
            // Unlit copies with their own tints, in one instanced draw.
            var white = Unlit(Color.White);
            var block = new MaterialPropertyBlock();
            Color[] tints = { Color.Red, new Color(0f, 0f, 1f, 1f), Color.Red };
            for (int i = 0; i < 3; i++)
            {
                block.SetColor(Material.COLOR_ID, tints[i]);
                Place(cube, white, new Vector3(-2f + 2f * i, -1.5f, 0f), 1f).SetPropertyBlock(block);
            }
            // Lit copies sharing the material's colour.
            var sharedMaterial = Lit(shared);
            Place(cube, sharedMaterial, new Vector3(1f, 1.5f, 0f), 1f);
            Place(cube, sharedMaterial, new Vector3(2.5f, 1.5f, 0f), 1f);
            // Half-clear in the opaque queue: still blended over the black background.
            Place(quad, Unlit(new Color(1f, 1f, 1f, 0.5f)), new Vector3(1.5f, -4f, 0f), 1.5f);
        }, out var grabber);
        host.Run();

        var screen = grabber().Screen!;
        Assert.NotNull(screen);
        AssertColor(screen, new Vector3(-2f, 4f, -0.5f), Fogged(LitFrontGlowing(plain), new Vector3(-2f, 4f, -0.5f)), "lit, alone");
        AssertColor(screen, new Vector3(1f, 4f, 0f), Fogged(LitFrontGlowing(Color.Red), new Vector3(1f, 4f, 0f)), "textured, left half");
        AssertColor(screen, new Vector3(2f, 4f, 0f), Fogged(LitFrontGlowing(Color.Green), new Vector3(2f, 4f, 0f)), "textured, right half");
        AssertColor(screen, new Vector3(-2f, 1.5f, 0f), Fogged(Color.Green, new Vector3(-2f, 1.5f, 0f)), "vertex colours");
        for (int i = 0; i < 3; i++)
        {
            var face = new Vector3(-2f + 2f * i, -1.5f, -0.5f);
            AssertColor(screen, face, Fogged(i == 1 ? new Color(0f, 0f, 1f, 1f) : Color.Red, face), $"instance {i}'s tint");
        }
        AssertColor(screen, new Vector3(1f, 1.5f, -0.5f), Fogged(LitFront(shared), new Vector3(1f, 1.5f, -0.5f)), "instances of one colour");
        AssertColor(screen, new Vector3(2.5f, 1.5f, -0.5f), Fogged(LitFront(shared), new Vector3(2.5f, 1.5f, -0.5f)), "instances of one colour");
        var half = Fogged(Color.White, new Vector3(1.5f, -4f, 0f)) * 0.5f;
        AssertColor(screen, new Vector3(1.5f, -4f, 0f), new Color(half.r, half.g, half.b, 1f), "half-clear over black");
        AssertColor(screen, new Vector3(-2.5f, -4.5f, 0f), Fogged(new Color(0.5f, 0.5f, 0.5f, 1f), new Vector3(-2.5f, -4.5f, 0f)), "untextured copies");
    }

    [SkippableFact]
    public void ARoundShapeFewPixelsAcrossDrawsWithTheCoarseMeshAndNearWithTheFullOne()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var sphere = Primitives.GetMesh(PrimitiveType.Sphere);
        var coarse = Primitives.Coarse(sphere)!;
        Assert.True(coarse.GetTriangles(0).Length * 3 <= sphere.GetTriangles(0).Length);
        Assert.Equal(sphere.Bounds, coarse.Bounds);
        MeshRenderer far = null!;
        using var host = OpenScene(() => far = Place(sphere, Lit(Color.White), new Vector3(0f, 0f, 60f), 0.5f), out var grabber, frames: 8);
        grabber().Between = () => far.Transform.Position = new Vector3(0f, 0f, 0f);
        host.Run();

        var g = grabber();
        Assert.Equal(coarse.GetTriangles(0).Length / 3, g.Triangles);
        Assert.Equal(sphere.GetTriangles(0).Length / 3, g.TrianglesAfter);
        // Still drawn where it is: lit white in the middle of the screen.
        var centre = g.Screen!.GetPixel32(g.Screen.Width / 2, g.Screen.Height / 2);
        Assert.True(centre.r > 100, $"expected the far sphere in the middle, got {centre}");
    }
}
