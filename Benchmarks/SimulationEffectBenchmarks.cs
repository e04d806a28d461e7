/*
 * Times two effects by calling their per-frame work directly instead of stepping a whole scene.
 * Both classes follow one path: the set-up opens a headless host, adds the component to an object,
 * steps the host twice and then prepares the input, so that the measured method holds a single
 * call. Jelly state carries over from one measured call to the next, while the blur reads the same
 * source texture each time.
 */
using Ashgrove.JellyPhysics;
using Ashgrove.Metaballs;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>One jelly step (spring, damping, move, mesh upload and normals) over a mesh of 2k or 50k vertices.</summary>
[MemoryDiagnoser]
public class JellyBenchmarks
{
    private HeadlessHost m_Host = null!;
    private Jellyfier m_Jelly = null!;

    [Params(2_000, 50_000)]
    public int Vertices;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        var obj = new SceneObject("Jelly");
        obj.AddComponent<MeshFilter>().SharedMesh = Grid(Vertices);
        obj.AddComponent<MeshRenderer>();
        m_Jelly = obj.AddComponent<Jellyfier>();
        m_Jelly.SetBounceSpeed(40f);
        m_Jelly.SetFallForce(20f);
        m_Jelly.SetStiffness(2f);
        m_Host.Step(2);
        m_Jelly.ApplyPressureToPoint(new Vector3(0.1f, 1f, 0.2f), 50f);
        m_Jelly.Enabled = false; // stepped by the benchmark only
    }

    /// <summary>A square sheet of about <paramref name="count"/> vertices, two triangles per cell.</summary>
    private static Mesh Grid(int count)
    {
        // The root is cut to a whole number, so the sheet is slightly smaller than asked: 2,000
        // gives 44 × 44 = 1,936 vertices and 50,000 gives 223 × 223 = 49,729.
        int side = (int)MathF.Sqrt(count);
        var vertices = new Vector3[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++) vertices[y * side + x] = new Vector3(x / (float)side - 0.5f, 0f, y / (float)side - 0.5f);
        var triangles = new List<int>();
        // Stopping one short of the last row and column keeps a + side + 1 in range; with side 44
        // the first cell gives 0, 44, 1 and 1, 44, 45.
        for (int y = 0; y + 1 < side; y++)
            for (int x = 0; x + 1 < side; x++)
            {
                int a = y * side + x;
                triangles.AddRange(new[] { a, a + side, a + 1, a + 1, a + side, a + side + 1 });
            }
        var mesh = new Mesh("Sheet") { Vertices = vertices };
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void Step() => m_Jelly.UpdateVertices();
}

/// <summary>The metaball blur of one 1920 × 1080 frame (downsample, three cone passes, blit back), on one thread and on all.</summary>
[MemoryDiagnoser]
public class MetaballBlurBenchmarks
{
    private HeadlessHost m_Host = null!;
    private MetaballBlur m_Blur = null!;
    private ComputeTexture m_Source = null!;
    private ComputeTexture m_Destination = null!;

    /// <summary>
    /// Zero stands for one thread per processor.
    /// </summary>
    [Params(1, 0)]
    public int Threads;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        ComputeDevice.MaxThreads = Threads == 0 ? Environment.ProcessorCount : Threads;
        m_Blur = new SceneObject("Camera").AddComponent<MetaballBlur>();
        m_Blur.blurShader = MetaballShaders.CreateBlurShader();
        m_Host.Step(2);
        m_Source = Make();
        m_Destination = Make();
        var texels = m_Source.Texels4;
        // A row of 1,920 is not a multiple of 7, so the lit texels shift from row to row instead
        // of forming columns.
        for (int i = 0; i < texels.Length; i += 7) texels[i] = System.Numerics.Vector4.One;
        // One blur runs here so that first-call work stays out of the measurement.
        Frame();
    }

    private static ComputeTexture Make()
    {
        var t = new ComputeTexture(1920, 1080, ComputeTextureFormat.ARGBHalf) { EnableRandomWrite = true };
        t.Create();
        return t;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The limit is static and outlives this instance, so a single-thread run must not leave it
        // at 1.
        ComputeDevice.MaxThreads = Environment.ProcessorCount;
        m_Host.Dispose();
    }

    [Benchmark]
    public void Frame() => m_Blur.OnRenderImage(m_Source, m_Destination);
}
