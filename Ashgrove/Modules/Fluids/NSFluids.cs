namespace Ashgrove.NavierStokesFluids;

/// <summary>
/// A 2D stable-fluids simulation: each <see cref="ManualUpdate"/> advects the velocity, diffuses it
/// by Jacobi iterations, adds the injected force, projects it divergence-free by a Jacobi pressure
/// solve, and carries a coloured dye along it. The work runs as dispatches of the fluid compute
/// shader and blits of the fluid material; the colour buffers ping-pong every step. The owner
/// (<see cref="NSFluidsControls"/>) calls <see cref="ManualUpdate"/> once per frame.
/// </summary>
/// <remarks>
/// Life cycle: <see cref="Init"/> at the first frame, <see cref="Clear"/> when destroyed,
/// <see cref="Reset"/> rebuilds everything empty. Buffers are allocated once; a step allocates nothing.
/// </remarks>
public class NSFluids : Behaviour
{
    public const int MIN_RESOLUTION = 8;
    private const int DIFFUSION_ITERATIONS = 20;
    private const float FAR_AWAY = 10000000f;

    /// <summary>The kernel indices of the fluid compute shader.</summary>
    public static class Kernels
    {
        public const int Advect = 0;
        public const int Force = 1;
        public const int PSetup = 2;
        public const int PFinish = 3;
        public const int Jacobi1 = 4;
        public const int Jacobi2 = 5;
    }

    /// <summary>The simulation buffers: three velocity and two pressure buffers.</summary>
    public sealed class VFB
    {
        public ComputeTexture V1 = null!;
        public ComputeTexture V2 = null!;
        public ComputeTexture V3 = null!;
        public ComputeTexture P1 = null!;
        public ComputeTexture P2 = null!;
    }

    private static readonly int U_IN = Shader.PropertyToID("U_in");
    private static readonly int W_OUT = Shader.PropertyToID("W_out");
    private static readonly int B2_IN = Shader.PropertyToID("B2_in");
    private static readonly int X2_IN = Shader.PropertyToID("X2_in");
    private static readonly int X2_OUT = Shader.PropertyToID("X2_out");
    private static readonly int W_IN = Shader.PropertyToID("W_in");
    private static readonly int DIVW_OUT = Shader.PropertyToID("DivW_out");
    private static readonly int P_OUT = Shader.PropertyToID("P_out");
    private static readonly int B1_IN = Shader.PropertyToID("B1_in");
    private static readonly int X1_IN = Shader.PropertyToID("X1_in");
    private static readonly int X1_OUT = Shader.PropertyToID("X1_out");
    private static readonly int P_IN = Shader.PropertyToID("P_in");
    private static readonly int U_OUT = Shader.PropertyToID("U_out");
    private static readonly int MAT_FORCE_ORIGIN = Shader.PropertyToID("_ForceOrigin");
    private static readonly int MAT_FORCE_EXPONENT = Shader.PropertyToID("_ForceExponent");
    private static readonly int MAT_VELOCITY = Shader.PropertyToID("_VelocityField");
    private static readonly int MAT_DYE_COLOR = Shader.PropertyToID("_DyeColor");

    [Authored] private int m_Resolution = 512;
    [Authored] private int m_JacobiIterations = 20;
    [Authored] private float m_Viscosity = 0.000001f;
    [Authored] private float m_Force = 300f;
    [Authored] private float m_RotationSpeed = 45f;
    [Authored] private float m_Exponent = 200f;
    [Authored] private Texture2D? m_ObstacleTexture;
    [Authored] private Color m_DyeColor = new(1f, 0f, 0f, 1f);
    [Authored] private ComputeShader? m_ComputeShader;
    [Authored] private BlitShader? m_Shader;
    private Vector2 m_NextInput;
    private Vector2 m_PreviousInput;
    private bool m_AddFluid;
    [NonCloned] private ComputeShader? m_ComputeShaderSheet;
    [NonCloned] private BlitMaterial? m_ShaderSheet;
    private Vector2 m_Direction = new(1f, 0f);
    private float m_CurrentForce;
    private float m_DxSquared;
    [NonCloned] private VFB? m_VFB;
    [NonCloned] private ComputeTexture? m_ColorRT1;
    [NonCloned] private ComputeTexture? m_ColorRT2;
    [NonCloned] private ComputeTexture? m_DisplayRT;
    [NonCloned] private Texture2D? m_DisplayTexture;
    [NonCloned] private MeshRenderer? m_MeshRenderer;

    /// <summary>Cells per side; raised to <see cref="MIN_RESOLUTION"/> when set lower. Takes effect at the next <see cref="Reset"/>.</summary>
    public int Resolution
    {
        get => m_Resolution;
        set => m_Resolution = System.Math.Max(MIN_RESOLUTION, value);
    }

    public int JacobiIterations { get => m_JacobiIterations; set => m_JacobiIterations = System.Math.Max(0, value); }
    public float Viscosity { get => m_Viscosity; set => m_Viscosity = value; }
    public float Force { get => m_Force; set => m_Force = value; }
    public float RotationSpeed { get => m_RotationSpeed; set => m_RotationSpeed = value; }
    public float Exponent { get => m_Exponent; set => m_Exponent = value; }
    public Texture2D? ObstacleTexture { get => m_ObstacleTexture; set => m_ObstacleTexture = value; }
    public Color DyeColor { get => m_DyeColor; set => m_DyeColor = value; }

    /// <summary>The simulation kernels; the scene's fluid shader when none is set.</summary>
    public ComputeShader? ComputeShaderAsset { get => m_ComputeShader; set => m_ComputeShader = value; }

    /// <summary>The dye and display passes; the scene's fluid blit shader when none is set.</summary>
    public BlitShader? ShaderAsset { get => m_Shader; set => m_Shader = value; }

    public Vector2 NextInput => m_NextInput;
    public Vector2 PreviousInput => m_PreviousInput;
    public bool AddFluid => m_AddFluid;
    public Vector2 Direction => m_Direction;
    public float CurrentForce => m_CurrentForce;
    public float DxSquared => m_DxSquared;
    public ComputeShader? ComputeShaderSheet => m_ComputeShaderSheet;
    public BlitMaterial? ShaderSheet => m_ShaderSheet;
    public VFB? Buffers => m_VFB;

    /// <summary>Thread groups per axis: (resolution + 7) / 8.</summary>
    public int ThreadCountX => (m_Resolution + 7) / 8;
    public int ThreadCountY => (m_Resolution + 7) / 8;

    /// <summary>Velocity and pressure buffer size per axis: the groups times 8.</summary>
    public int ResolutionX => ThreadCountX * 8;
    public int ResolutionY => ThreadCountY * 8;

    /// <summary>The current colour buffer.</summary>
    public ComputeTexture? ColorRT => m_ColorRT1;

    /// <summary>The other colour buffer, written by the next step.</summary>
    public ComputeTexture? ColorRT2 => m_ColorRT2;

    /// <summary>The current colour buffer through the display pass, uploaded for drawing after every step.</summary>
    public Texture2D? DisplayTexture => m_DisplayTexture;

    protected override void OnFirstFrame() => Init();

    protected override void OnDestroyed() => Clear();

    public void Reset()
    {
        Clear();
        Init();
    }

    /// <summary>Injects dye and force at <paramref name="pos"/> (-0.5..0.5 across the simulation) during the next step.</summary>
    public void InjectDyeAt(Vector2 pos)
    {
        m_AddFluid = true;
        m_NextInput = pos;
    }

    private void Init()
    {
        if (m_Resolution < MIN_RESOLUTION)
        {
            Log.Warning($"[NSFluids] \"{Name}\": a resolution of {m_Resolution} is below {MIN_RESOLUTION}; {MIN_RESOLUTION} is used.", this);
            m_Resolution = MIN_RESOLUTION;
        }
        m_ComputeShader ??= FluidShaders.CreateComputeShader();
        m_Shader ??= FluidShaders.CreateBlitShader();

        m_ComputeShaderSheet = new ComputeShader(m_ComputeShader);
        if (m_ObstacleTexture != null)
            for (int k = Kernels.Advect; k <= Kernels.Jacobi2; k++) m_ComputeShaderSheet.SetTexture(k, "Obstacles", m_ObstacleTexture);

        m_ShaderSheet = new BlitMaterial(m_Shader) { DontSave = true };
        if (m_ObstacleTexture != null) m_ShaderSheet.SetTexture("_Obstacles", m_ObstacleTexture);

        m_VFB = new VFB
        {
            V1 = AllocateBuffer(2, 0, 0, "V1"),
            V2 = AllocateBuffer(2, 0, 0, "V2"),
            V3 = AllocateBuffer(2, 0, 0, "V3"),
            P1 = AllocateBuffer(1, 0, 0, "P1"),
            P2 = AllocateBuffer(1, 0, 0, "P2"),
        };
        m_ColorRT1 = AllocateBuffer(4, m_Resolution, m_Resolution, "ColorRT1");
        m_ColorRT2 = AllocateBuffer(4, m_Resolution, m_Resolution, "ColorRT2");

        m_DisplayRT = AllocateBuffer(4, m_Resolution, m_Resolution, "Display");
        m_DisplayTexture = new Texture2D(m_Resolution, m_Resolution) { Name = Name + " Fluid" };
        m_MeshRenderer = GetComponent<MeshRenderer>();
        ShowCurrentBuffer();
    }

    private void Clear()
    {
        if (m_VFB != null)
        {
            DiscardBuffer(m_VFB.V1);
            DiscardBuffer(m_VFB.V2);
            DiscardBuffer(m_VFB.V3);
            DiscardBuffer(m_VFB.P1);
            DiscardBuffer(m_VFB.P2);
            m_VFB = null;
        }
        DiscardBuffer(m_ColorRT1);
        DiscardBuffer(m_ColorRT2);
        DiscardBuffer(m_DisplayRT);
        m_ColorRT1 = m_ColorRT2 = m_DisplayRT = null;
        m_ShaderSheet?.Destroy();
        m_ShaderSheet = null;
        m_ComputeShaderSheet = null;
    }

    /// <summary>
    /// A cleared, writable buffer of one channel (componentCount 1) or four. A width of 0 is
    /// <see cref="ResolutionX"/>, and then a height of 0 is the same; otherwise a height of 0 is <see cref="ResolutionY"/>.
    /// </summary>
    private ComputeTexture AllocateBuffer(int componentCount, int width, int height, string name)
    {
        if (width == 0)
        {
            width = ResolutionX;
            if (height == 0) height = width;
        }
        else if (height == 0) height = ResolutionY;
        var rt = new ComputeTexture(width, height, ComputeDevice.GetCompatibleFormat(componentCount)) { Name = name, EnableRandomWrite = true };
        rt.Create();
        rt.Clear();
        return rt;
    }

    private static void DiscardBuffer(ComputeTexture? rt) => rt?.Release();

    /// <summary>One simulation step with the frame's time step.</summary>
    public void ManualUpdate()
    {
        if (m_VFB == null || m_ComputeShaderSheet == null || m_ShaderSheet == null) return;
        float dt = Time.DeltaTime;
        var input = m_NextInput;
        var cs = m_ComputeShaderSheet;
        var v = m_VFB;
        int groups = ThreadCountX;

        cs.SetFloat(FluidShaders.TIME, Time.GameTime);
        cs.SetFloat(FluidShaders.DELTA_TIME, dt);

        Vector4 forceVector;
        float dxTarget, dxRate;
        if (m_AddFluid)
        {
            m_CurrentForce = Mathf.Lerp(m_CurrentForce, m_Force, MathF.Pow(0.1f, dt));
            var f = m_CurrentForce * (input + m_Direction);
            forceVector = new Vector4(f.x, f.y, 0f, 0f);
            float dx = 1f / ResolutionX;
            dxTarget = dx * dx;
            dxRate = MathF.Pow(0.1f, dt);
        }
        else
        {
            m_CurrentForce = 0f;
            forceVector = default;
            dxTarget = 0f;
            dxRate = MathF.Pow(0.4f, dt);
        }
        m_DxSquared = Mathf.Lerp(m_DxSquared, dxTarget, dxRate);

        // Advection.
        cs.SetTexture(Kernels.Advect, U_IN, v.V1);
        cs.SetTexture(Kernels.Advect, W_OUT, v.V2);
        cs.Dispatch(Kernels.Advect, groups, groups, 1);

        // Diffusion. Without time or viscosity there is nothing to diffuse (and Alpha would divide by
        // zero): the advected field already sits in V2, where the force reads it.
        float dtNu = dt * m_Viscosity;
        bool diffuse = dtNu > 0f;
        if (diffuse)
        {
            float alpha = m_DxSquared / dtNu;
            cs.SetFloat(FluidShaders.ALPHA, alpha);
            cs.SetFloat(FluidShaders.BETA, alpha + 4f);
        }
        ComputeDevice.CopyTexture(v.V2, v.V1);
        if (diffuse)
        {
            cs.SetTexture(Kernels.Jacobi2, B2_IN, v.V1);
            Iterate(cs, Kernels.Jacobi2, X2_IN, X2_OUT, v.V2, v.V3, DIFFUSION_ITERATIONS, groups);
        }

        // Force, made with the direction before it turns.
        cs.SetVector(FluidShaders.FORCE_ORIGIN, new Vector4(input.x, input.y, 0f, 0f));
        cs.SetFloat(FluidShaders.FORCE_EXPONENT, m_Exponent);
        cs.SetTexture(Kernels.Force, W_IN, v.V2);
        cs.SetTexture(Kernels.Force, W_OUT, v.V3);
        m_Direction = m_Direction.Rotate(m_RotationSpeed * dt);
        cs.SetVector(FluidShaders.FORCE_VECTOR, forceVector);
        cs.Dispatch(Kernels.Force, groups, groups, 1);

        // Divergence.
        cs.SetTexture(Kernels.PSetup, W_IN, v.V3);
        cs.SetTexture(Kernels.PSetup, DIVW_OUT, v.V2);
        cs.SetTexture(Kernels.PSetup, P_OUT, v.P1);
        cs.Dispatch(Kernels.PSetup, groups, groups, 1);

        // Pressure.
        cs.SetFloat(FluidShaders.ALPHA, -m_DxSquared);
        cs.SetFloat(FluidShaders.BETA, 4f);
        cs.SetTexture(Kernels.Jacobi1, B1_IN, v.V2);
        Iterate(cs, Kernels.Jacobi1, X1_IN, X1_OUT, v.P1, v.P2, m_JacobiIterations, groups);

        // Projection: V1 holds the new velocity.
        cs.SetTexture(Kernels.PFinish, W_IN, v.V3);
        cs.SetTexture(Kernels.PFinish, P_IN, v.P1);
        cs.SetTexture(Kernels.PFinish, U_OUT, v.V1);
        cs.Dispatch(Kernels.PFinish, groups, groups, 1);

        // Dye: when not injecting the splat is moved far outside the texture.
        float g = m_AddFluid ? 0f : FAR_AWAY;
        var mat = m_ShaderSheet;
        mat.SetVector(MAT_FORCE_ORIGIN, new Vector4(input.x + g, input.y + g, 0f, 0f));
        mat.SetFloat(MAT_FORCE_EXPONENT, m_Exponent);
        mat.SetTexture(MAT_VELOCITY, v.V1);
        mat.SetColor(MAT_DYE_COLOR, m_DyeColor);
        ComputeDevice.Blit(m_ColorRT1!, m_ColorRT2!, mat, 0);

        m_PreviousInput = input;
        m_AddFluid = false;
        (m_ColorRT1, m_ColorRT2) = (m_ColorRT2, m_ColorRT1);
        ShowCurrentBuffer();
    }

    /// <summary>Jacobi iterations, two dispatches each: <paramref name="a"/> into <paramref name="b"/>, then back, so the result ends in a.</summary>
    private static void Iterate(ComputeShader cs, int kernel, int inId, int outId, ComputeTexture a, ComputeTexture b, int iterations, int groups)
    {
        for (int i = 0; i < iterations; i++)
        {
            cs.SetTexture(kernel, inId, a);
            cs.SetTexture(kernel, outId, b);
            cs.Dispatch(kernel, groups, groups, 1);
            cs.SetTexture(kernel, inId, b);
            cs.SetTexture(kernel, outId, a);
            cs.Dispatch(kernel, groups, groups, 1);
        }
    }

    /// <summary>
    /// Draws the current colour buffer through the display pass into the upload texture and binds
    /// that to the object's mesh, so the mesh always shows the buffer just written.
    /// </summary>
    private void ShowCurrentBuffer()
    {
        if (m_ShaderSheet == null || m_ColorRT1 == null || m_DisplayRT == null || m_DisplayTexture == null) return;
        RenderImage(m_DisplayRT);
        ComputeDevice.Upload(m_DisplayRT, m_DisplayTexture);
        if (m_MeshRenderer.IsAlive() && m_MeshRenderer!.SharedMaterial != null) m_MeshRenderer.SharedMaterial.MainTexture = m_DisplayTexture;
    }

    /// <summary>The final image: the colour buffer drawn through the display pass into <paramref name="destination"/>.</summary>
    public void RenderImage(ComputeTexture destination)
    {
        if (m_ShaderSheet == null || m_ColorRT1 == null) return;
        m_ShaderSheet.MainTexture = m_ColorRT1;
        ComputeDevice.Blit(m_ColorRT1, destination, m_ShaderSheet, 1);
    }
}
