using BenchmarkDotNet.Attributes;
using Engine;
using Raylib_cs;

namespace Benchmarks;

/// <summary>
/// 2,000 mesh renderers of 5 meshes and 5 materials drawn in a window (run under a virtual screen),
/// against a bare device loop drawing the same uploaded meshes with the same program and transforms.
/// To compare like with like, the bare loop draws exactly the objects the engine's camera keeps
/// after culling, material by material and nearest first as the engine orders them (a software
/// rasterizer's cost follows overdraw), through the engine camera's own viewport, projection (near
/// and far planes) and view.
/// </summary>
[MemoryDiagnoser]
public class SceneRenderBenchmarks
{
    private const int COUNT = 2000;
    private static readonly PrimitiveType[] s_Meshes = { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Quad };

    private WindowHost m_Host = null!;
    private System.Numerics.Matrix4x4[] m_Transforms = null!;
    private Raylib_cs.Mesh[] m_DeviceMeshes = null!;
    private Engine.Color[] m_Colors = null!;
    private GpuProgram m_Program = null!;
    private Engine.Camera m_Camera = null!;
    private int[][] m_Visible = null!; // per mesh kind, the indices the engine's camera draws

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new WindowHost(new HostOptions { Frames = 1, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        Application.TargetFrameRate = 0; // uncapped, like the bare loop
        Raylib.SetTargetFPS(0);
        var transforms = new List<Engine.Matrix4x4>();
        m_Colors = new Engine.Color[5];
        for (int k = 0; k < 5; k++) m_Colors[k] = Engine.Color.HSVToRGB(k / 5f, 0.6f, 0.9f);
        SceneManager.Register(0, "Bench", _ =>
        {
            var cam = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            m_Camera = cam;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.Transform.Position = new Engine.Vector3(0, 30, -60);
            cam.Transform.LookAt(Engine.Vector3.Zero);
            new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Engine.Quaternion.Euler(50, 30, 0);
            var materials = new Engine.Material[5];
            for (int k = 0; k < 5; k++) materials[k] = new Engine.Material(Engine.Shader.Find("Standard")!) { Color = m_Colors[k] };
            RandomSource.InitState(3);
            for (int i = 0; i < COUNT; i++)
            {
                var obj = Primitives.Create(s_Meshes[i % 5]);
                obj.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                obj.Transform.Position = new Engine.Vector3(RandomSource.Range(-40f, 40f), RandomSource.Range(0f, 20f), RandomSource.Range(-20f, 40f));
                obj.Transform.Rotation = RandomSource.Rotation;
                obj.GetComponent<MeshRenderer>()!.SharedMaterial = materials[i % 5];
                transforms.Add(obj.Transform.LocalToWorldMatrix);
            }
        });
        m_Host.LoadFirstScene(0);
        m_Host.Run(); // uploads and warms up

        m_Transforms = new System.Numerics.Matrix4x4[COUNT];
        for (int i = 0; i < COUNT; i++) m_Transforms[i] = DeviceSpace.Model(transforms[i]);
        m_DeviceMeshes = new Raylib_cs.Mesh[5];
        for (int k = 0; k < 5; k++) m_DeviceMeshes[k] = GpuResources.GetMesh(Primitives.GetMesh(s_Meshes[k]))[0];
        m_Program = GpuResources.Program(ShaderProgramKind.Lit, SurfaceVariant.None);

        var visible = new List<Renderer>();
        ScenePass.CollectVisible(m_Camera, visible);
        var byKind = new List<int>[5];
        for (int k = 0; k < 5; k++) byKind[k] = new List<int>();
        foreach (var r in visible)
        {
            int i = int.Parse(r.SceneObject.Name, System.Globalization.CultureInfo.InvariantCulture);
            byKind[i % 5].Add(i);
        }
        var eye = m_Camera.Transform.Position;
        foreach (var list in byKind)
            list.Sort((a, b) => Distance(transforms[a]).CompareTo(Distance(transforms[b])));
        float Distance(Engine.Matrix4x4 m) => (m.MultiplyPoint3x4(Engine.Vector3.Zero) - eye).SqrMagnitude;
        m_Visible = Array.ConvertAll(byKind, l => l.ToArray());
        Console.WriteLine($"// the engine's camera draws {visible.Count} of {COUNT} objects; the bare loop draws the same ones");
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Baseline = true)]
    public void BareDeviceLoop()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
        ScenePass.BeginCamera(m_Camera, false);
        var colorLoc = m_Program.Location(Engine.Material.COLOR_ID);
        for (int k = 0; k < 5; k++)
        {
            m_Program.SetVector(colorLoc, m_Colors[k]);
            var indices = m_Visible[k];
            for (int n = 0; n < indices.Length; n++) Raylib.DrawMesh(m_DeviceMeshes[k], m_Program.NativeMaterial, m_Transforms[indices[n]]);
        }
        ScenePass.EndCamera(false);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => m_Host.Run();
}

/// <summary>
/// Headless frames of 2,000 renderers (meshes, lines and particles) with a recording backend in
/// place of the window: each frame culls, sorts and submits every camera's draws, which the backend
/// records instead of sending to a device. Steady frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HeadlessRendererBenchmarks
{
    /// <summary>Takes each camera's draws in order, as a device backend would submit them, and keeps them.</summary>
    private sealed class RecordingBackend : IRenderBackend
    {
        public readonly List<(Renderer Renderer, int Slot)> Draws = new(4096);
        public int Submitted;

        public void Render()
        {
            Submitted = 0;
            var cameras = Camera.AllCameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                ScenePass.DrawOrder(cameras[i], Draws);
                Submitted += Draws.Count;
            }
        }

        public void Present() { }
        public bool RequestScreenshot(string path) => false;
    }

    private HeadlessHost m_Host = null!;
    private readonly RecordingBackend m_Backend = new();

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        SceneManager.Register(0, "Bench", _ =>
        {
            new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            for (int i = 0; i < 1900; i++)
                Primitives.Create((PrimitiveType)(i % 6)).Transform.Position = new Engine.Vector3(i % 50, 0, i / 50);
            for (int i = 0; i < 50; i++)
            {
                var line = new SceneObject("Line").AddComponent<LineRenderer>();
                line.PositionCount = 8;
            }
            for (int i = 0; i < 50; i++)
            {
                var e = new SceneObject("Sparks").AddComponent<ParticleEmitter>();
                e.RateOverTime = 20f;
                e.StartLifetime = 2f;
            }
        });
        EngineRuntime.Renderer = m_Backend;
        m_Host.LoadFirstScene(0);
        m_Host.Step(300); // past every list's growth and the emitters' fill
        Console.WriteLine($"// {m_Backend.Submitted} draws submitted per frame");
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void Frame() => m_Host.Step(1);
}
