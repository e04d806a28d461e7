using System.Globalization;
using Engine;
using Raylib_cs;

namespace Benchmarks;

/// <summary>
/// The engine's window frame against a bare device loop drawing the same picture with the window
/// library's best calls: 0 (an empty frame), 500, 2,000 and 8,000 mesh renderers of 5 meshes and
/// 5 materials. The bare loop draws exactly what the engine's camera keeps after culling, one
/// instanced draw per mesh and material, nearest first, through the engine camera's viewport,
/// projection and view. Both run uncapped, in alternating blocks of frames in one process, so the
/// machine's load weighs on both alike; each block's process CPU and wall time per frame are
/// taken and the medians compared.
/// Run under a virtual screen with: dotnet Benchmarks.dll --render-loop [blocks] [frames per block] [counts, comma-separated]
/// </summary>
public static class RenderLoopBenchmarks
{
    private static readonly PrimitiveType[] s_Meshes = { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Quad };
    private static readonly int[] s_Counts = { 0, 500, 2000, 8000 };

    /// <summary>
    /// The bare loop's program: the engine's lit surface in the variant the engine picks for this
    /// scene (no texture, no vertex colours, no fog), instanced the plain way (model matrix only,
    /// one colour uniform). Its vertex side writes what that fragment program reads: the lit colour
    /// and the alpha.
    /// </summary>
    private const string BARE_VERTEX = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
uniform vec3 u_LightDir;
uniform vec4 u_LightColor;
uniform vec4 u_Ambient;
uniform vec4 _Color;
out vec3 fragShade;
flat out float fragAlpha;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    float diffuse = max(dot(normalize(mat3(instanceTransform) * vertexNormal), -u_LightDir), 0.0);
    fragShade = _Color.rgb * (u_Ambient.rgb + u_LightColor.rgb * diffuse);
    fragAlpha = _Color.a;
    gl_Position = mvp * world;
}
";

    /// <param name="only">Measures only these object counts (all when null).</param>
    public static void Run(int blocks, int framesPerBlock, int[]? only = null)
    {
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
        Console.WriteLine($"// load average at start: {load}; {Environment.ProcessorCount} cores; {blocks} alternating blocks of {framesPerBlock} frames");
        // One window for every size: the scene holds the most objects and shows the first N of them.
        using var host = new WindowHost(new HostOptions { Frames = framesPerBlock, LogToFile = false, ConsoleLevel = LogLevel.Warning, Msaa = false });
        Application.TargetFrameRate = 0;
        Camera camera = null!;
        var transforms = new List<Engine.Matrix4x4>();
        var objects = new List<SceneObject>();
        var materials = new Engine.Material[5];
        int most = s_Counts[^1];
        SceneManager.Register(0, "RenderLoop", _ =>
        {
            camera = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.Transform.Position = new Engine.Vector3(0, 30, -60);
            camera.Transform.LookAt(Engine.Vector3.Zero);
            new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Engine.Quaternion.Euler(50, 30, 0);
            for (int k = 0; k < 5; k++) materials[k] = new Engine.Material(Engine.Shader.Find("Standard")!) { Color = Engine.Color.HSVToRGB(k / 5f, 0.6f, 0.9f) };
            RandomSource.InitState(3);
            for (int i = 0; i < most; i++)
            {
                var obj = Primitives.Create(s_Meshes[i % 5]);
                // The renderer is measured, not the physics world the primitives' colliders would fill.
                if (obj.GetComponent<Collider>() is { } collider) EngineObject.DestroyImmediate(collider);
                obj.Name = i.ToString(CultureInfo.InvariantCulture);
                obj.Transform.Position = new Engine.Vector3(RandomSource.Range(-40f, 40f), RandomSource.Range(0f, 20f), RandomSource.Range(-20f, 40f));
                obj.Transform.Rotation = RandomSource.Rotation;
                obj.GetComponent<MeshRenderer>()!.SharedMaterial = materials[i % 5];
                transforms.Add(obj.Transform.LocalToWorldMatrix);
                objects.Add(obj);
            }
        });
        host.LoadFirstScene(0);
        Console.WriteLine("objects  visible  engine cpu ms  bare cpu ms  cpu ratio  engine wall ms  bare wall ms  wall ratio  engine draws  bare draws");
        foreach (int count in s_Counts)
        {
            if (only != null && Array.IndexOf(only, count) < 0) continue;
            for (int i = 0; i < objects.Count; i++) objects[i].SetActive(i < count);
            RunOne(host, camera, transforms, materials, count, blocks, framesPerBlock);
        }
    }

    private static void RunOne(WindowHost host, Camera camera, List<Engine.Matrix4x4> transforms, Engine.Material[] materials, int count, int blocks, int framesPerBlock)
    {
        host.Run(); // uploads, compiles and warms up
        var bare = new BareLoop(camera, transforms, materials);
        var engineCpu = new List<double>();
        var bareCpu = new List<double>();
        var engineWall = new List<double>();
        var bareWall = new List<double>();
        bare.Frames(framesPerBlock);
        int engineDraws = 0;
        for (int b = 0; b < blocks; b++)
        {
            Measure(() => host.Run(), framesPerBlock, engineCpu, engineWall);
            engineDraws = RenderCounters.DrawCalls;
            Measure(() => bare.Frames(framesPerBlock), framesPerBlock, bareCpu, bareWall);
        }
        double ec = Stats.Median(engineCpu), bc = Stats.Median(bareCpu), ew = Stats.Median(engineWall), bw = Stats.Median(bareWall);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count,7}  {bare.Visible,7}  {ec,12:0.00}  {bc,11:0.00}  {ec / bc,9:0.00}  {ew,14:0.00}  {bw,12:0.00}  {ew / bw,10:0.00}  {engineDraws,12}  {bare.Draws,10}"));
        bare.Dispose();
    }

    private static void Measure(Action frames, int count, List<double> cpu, List<double> wall)
    {
        double c0 = FrameReport.ProcessCpuSeconds();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        frames();
        wall.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds / count);
        cpu.Add((FrameReport.ProcessCpuSeconds() - c0) * 1000.0 / count);
    }

    /// <summary>The visible set, one instanced draw per mesh and material, with the window library's own calls.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Camera m_Camera;
        private readonly Raylib_cs.Mesh[] m_Meshes = new Raylib_cs.Mesh[5];
        private readonly System.Numerics.Matrix4x4[][] m_Visible = new System.Numerics.Matrix4x4[5][];
        private readonly Engine.Color[] m_Colors = new Engine.Color[5];
        private readonly Raylib_cs.Material m_Material;
        private readonly Raylib_cs.Shader m_Shader;
        private readonly int m_ColorLocation;

        public BareLoop(Camera camera, List<Engine.Matrix4x4> transforms, Engine.Material[] materials)
        {
            m_Camera = camera;
            m_Shader = Raylib.LoadShaderFromMemory(BARE_VERTEX, ShaderSources.Surface(true, SurfaceVariant.Instanced).Fragment);
            m_Material = Raylib.LoadMaterialDefault();
            m_Material.Shader = m_Shader;
            unsafe
            {
                m_Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(m_Shader, "mvp");
                // The window library reads the instance matrix attribute from the model-matrix slot.
                m_Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(m_Shader, "instanceTransform");
            }
            m_ColorLocation = Raylib.GetShaderLocation(m_Shader, "_Color");
            SetUniforms();
            var visible = new List<Renderer>();
            ScenePass.CollectVisible(camera, visible);
            Visible = visible.Count;
            var eye = camera.Transform.Position;
            for (int k = 0; k < 5; k++)
            {
                m_Meshes[k] = GpuResources.GetMesh(Primitives.GetMesh(s_Meshes[k]))[0];
                m_Colors[k] = materials[k].Color;
                var list = new List<int>();
                foreach (var r in visible)
                {
                    int i = int.Parse(r.SceneObject.Name, CultureInfo.InvariantCulture);
                    if (i % 5 == k) list.Add(i);
                }
                list.Sort((a, b) => Distance(transforms[a]).CompareTo(Distance(transforms[b])));
                m_Visible[k] = list.ConvertAll(i => DeviceSpace.Model(transforms[i])).ToArray();
                if (m_Visible[k].Length > 0) Draws++;
            }
            float Distance(Engine.Matrix4x4 m) => (m.MultiplyPoint3x4(Engine.Vector3.Zero) - eye).SqrMagnitude;
        }

        public int Visible { get; }
        public int Draws { get; }

        private unsafe void SetUniforms()
        {
            var sun = Light.Sun!;
            var dir = sun.Direction;
            var light = sun.Color * sun.Intensity;
            Set("u_LightDir", new Engine.Vector4(dir.x, dir.y, -dir.z, 0), ShaderUniformDataType.Vec3);
            Set("u_LightColor", light, ShaderUniformDataType.Vec4);
            Set("u_Ambient", RenderSettings.AmbientLight, ShaderUniformDataType.Vec4);
            Set("u_FogParams", default, ShaderUniformDataType.Vec4);
            Set("_MainTex_ST", new Engine.Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            void Set(string name, Engine.Vector4 v, ShaderUniformDataType type) => Raylib.SetShaderValue(m_Shader, Raylib.GetShaderLocation(m_Shader, name), &v, type);
        }

        public unsafe void Frames(int count)
        {
            for (int f = 0; f < count; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(20, 23, 33, 255));
                ScenePass.BeginCamera(m_Camera, false);
                for (int k = 0; k < 5; k++)
                {
                    if (m_Visible[k].Length == 0) continue;
                    var c = m_Colors[k];
                    Raylib.SetShaderValue(m_Shader, m_ColorLocation, &c, ShaderUniformDataType.Vec4);
                    Raylib.DrawMeshInstanced(m_Meshes[k], m_Material, m_Visible[k], m_Visible[k].Length);
                }
                ScenePass.EndCamera(false);
                Raylib.EndDrawing();
            }
        }

        public void Dispose() => Raylib.UnloadShader(m_Shader);
    }
}
