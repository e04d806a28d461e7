/*
 * Tests the fluid solver through its public state, a log of compute operations and the texels it
 * leaves behind. Start builds a solver and runs one frame so that its buffers exist; a test then
 * usually calls InjectDyeAt, which marks a single step as injecting, and ManualUpdate, which runs
 * that step. Tests of order and cost attach a ComputeLog to the shared ComputeDevice and detach it
 * before they read it. Others drive the kernels directly, or go through the mouse controls with a
 * camera and a collider.
 */
using Ashgrove.NavierStokesFluids;
using NVector4 = System.Numerics.Vector4;

namespace Ashgrove.Tests.Modules.Fluids;

/// <summary>
/// One step is advection, 40 diffusion passes, force, divergence, 40 pressure passes and a
/// finishing pass, which gives the 84 dispatches that several tests count.
/// </summary>
public class NSFluidsTests
{
    /// <summary>
    /// The resolution and the configure callback are applied before Step, because the first frame
    /// creates buffers of that size. Changes such as an obstacle mask or another compute shader
    /// belong in the callback.
    /// </summary>
    private static (HeadlessHost Host, NSFluids Fluids) Start(int resolution = 16, Action<NSFluids>? configure = null)
    {
        var host = new HeadlessHost();
        var fluids = new SceneObject("Fluids").AddComponent<NSFluids>();
        fluids.Resolution = resolution;
        configure?.Invoke(fluids);
        host.Step();
        return (host, fluids);
    }

    /// <summary>
    /// Kernels work in groups of 8 by 8 texels, so the group count is the resolution divided by 8,
    /// rounded up, and the buffers are 8 times that. For 100 this gives 13 groups and 104 texels,
    /// while the colour texture stays at 100.
    /// </summary>
    [Theory]
    [InlineData(512, 64, 512, 512)]
    [InlineData(100, 13, 104, 100)]
    [InlineData(8, 1, 8, 8)]
    public void GroupCountsAndBufferSizesFollowTheResolution(int resolution, int groups, int buffer, int colour)
    {
        var (host, fluids) = Start(resolution);
        using var _ = host;
        Assert.Equal(groups, fluids.ThreadCountX);
        Assert.Equal(groups, fluids.ThreadCountY);
        var b = fluids.Buffers!;
        foreach (var rt in new[] { b.V1, b.V2, b.V3, b.P1, b.P2 })
        {
            Assert.Equal(buffer, rt.Width);
            Assert.Equal(buffer, rt.Height);
            // Kernels write to these textures, which needs random write access.
            Assert.True(rt.EnableRandomWrite);
        }
        // Velocity buffers have four half-float channels, while pressure is a scalar and has one.
        Assert.Equal(ComputeTextureFormat.ARGBHalf, b.V1.Format);
        Assert.Equal(ComputeTextureFormat.RHalf, b.P1.Format);
        Assert.Equal((colour, colour, ComputeTextureFormat.ARGBHalf), (fluids.ColorRT!.Width, fluids.ColorRT.Height, fluids.ColorRT.Format));
    }

    [Fact]
    public void AResolutionBelowEightIsRaisedWhenSetAndAtLoad()
    {
        var (host, fluids) = Start();
        using var _ = host;
        fluids.Resolution = 3;
        Assert.Equal(8, fluids.Resolution);

        // A value that never went through the setter (a copied or loaded field) is checked at start.
        var field = typeof(NSFluids).GetField("m_Resolution", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The component has not had its first frame yet, so a value written now is what its
        // start-up will find.
        var loaded = new SceneObject("Loaded").AddComponent<NSFluids>();
        // Reflection goes round the setter, which would have raised the value itself. The field is
        // found by its name as a string, so renaming it breaks this test at run time and not at
        // compile time.
        field.SetValue(loaded, 2);
        using var log = Log.Capture();
        host.Step();
        Assert.Equal(8, loaded.Resolution);
        Assert.Equal(8, loaded.Buffers!.V1.Width);
        Assert.True(log.Contains(LogLevel.Warning, "below 8"));
    }

    /// <summary>
    /// The bindings matter as much as the order, because the buffers are reused within a step. The
    /// log names each texture, so a pass that reads a stale buffer shows up as a differing line.
    /// </summary>
    [Fact]
    public void OneStepRunsTheDispatchesInOrderWithTheCopyAndTheBlitAndSwapsTheColourBuffers()
    {
        var (host, fluids) = Start(20);
        using var _ = host;
        var log = new ComputeLog();
        ComputeDevice.Log = log;
        // Both colour textures are remembered before the step, so that the swap can be checked by
        // identity afterwards.
        var before1 = fluids.ColorRT;
        var before2 = fluids.ColorRT2;
        fluids.InjectDyeAt(new Vector2(0.1f, -0.2f));
        fluids.ManualUpdate();
        ComputeDevice.Log = null;

        // The copy leaves the advected velocity in V1 as the fixed right-hand side, while the
        // diffusion passes alternate between V2 and V3.
        var expected = new List<string> { "Dispatch Advect 0 U_in=V1 W_out=V2", "Copy src=V2 dst=V1" };
        // Passes come in pairs, V2 to V3 and back, so the result always ends in V2, where the
        // force pass reads it. An odd number of passes would leave it in V3.
        for (int i = 0; i < 20; i++)
        {
            expected.Add("Dispatch Jacobi2 5 B2_in=V1 X2_in=V2 X2_out=V3");
            expected.Add("Dispatch Jacobi2 5 B2_in=V1 X2_in=V3 X2_out=V2");
        }
        expected.Add("Dispatch Force 1 W_in=V2 W_out=V3");
        // V2 is free again once the force is in V3, and now takes the divergence. V3 must stay
        // untouched until PFinish subtracts the pressure from it.
        expected.Add("Dispatch PSetup 2 W_in=V3 DivW_out=V2 P_out=P1");
        for (int i = 0; i < 20; i++)
        {
            expected.Add("Dispatch Jacobi1 4 B1_in=V2 X1_in=P1 X1_out=P2");
            expected.Add("Dispatch Jacobi1 4 B1_in=V2 X1_in=P2 X1_out=P1");
        }
        // The final velocity goes to V1, which is where the next step's advection starts.
        expected.Add("Dispatch PFinish 3 W_in=V3 P_in=P1 U_out=V1");
        expected.Add("Blit Fluids/Dye 0 src=ColorRT1 dst=ColorRT2");
        // The display pass that feeds the drawn texture follows the step.
        var steps = log.Entries.Take(expected.Count).Select(e =>
            e.Op == ComputeOp.Copy ? $"Copy {e.Bindings}"
            : e.Op == ComputeOp.Blit ? $"Blit {e.Name} {e.Index} {e.Bindings}"
            : $"Dispatch {e.Name} {e.Index} {e.Bindings.Replace("Obstacles=- ", "")}").ToList();
        Assert.Equal(expected, steps);
        var dispatches = log.Entries.Where(e => e.Op == ComputeOp.Dispatch).ToList();
        // 1 + 40 + 1 + 1 + 40 + 1 dispatches; the copy and the blit are not counted. A resolution
        // of 20 needs 3 groups each way.
        Assert.Equal(84, dispatches.Count);
        Assert.All(dispatches, d => Assert.Equal((3, 3, 1), (d.GroupsX, d.GroupsY, d.GroupsZ)));

        // ColorRT always has to name the texture just written, so the two references trade places.
        // The injection flag is used up by the step, and the input position is kept for the next
        // one.
        Assert.Same(before2, fluids.ColorRT);
        Assert.Same(before1, fluids.ColorRT2);
        Assert.False(fluids.AddFluid);
        Assert.Equal(new Vector2(0.1f, -0.2f), fluids.PreviousInput);
    }

    [Fact]
    public void ForceAndCellSizeEaseInWhileInjectingAndOutWhenNot()
    {
        var (host, fluids) = Start(16);
        using var _ = host;
        float dt = Time.DeltaTime;
        // The cell size aimed at is one over the resolution, squared: 1 / 256 here.
        float target = 1f / (16f * 16f);

        fluids.InjectDyeAt(Vector2.Zero);
        fluids.ManualUpdate();
        // Both values start at 0 and move towards their targets by the fraction 0.1 to the power
        // dt. With a dt of 0.02 that is about 0.955, so the force reaches about 286 of 300 in one
        // step.
        float rate = MathF.Pow(0.1f, dt);
        Assert.Equal(300f * rate, fluids.CurrentForce, 3);
        Assert.Equal(target * rate, fluids.DxSquared, 8);

        float dx = fluids.DxSquared;
        // Without a new injection the force drops to 0 at once, while DxSquared eases towards 0 by
        // 0.4 to the power dt.
        fluids.ManualUpdate();
        Assert.Equal(0f, fluids.CurrentForce);
        Assert.Equal(dx + (0f - dx) * MathF.Pow(0.4f, dt), fluids.DxSquared, 9);
        Assert.Equal(new Vector4(0f, 0f, 0f, 0f), fluids.ComputeShaderSheet!.GetVector("ForceVector"));
    }

    /// <summary>
    /// Anything to the power 0 is 1, so the easing lands exactly on its targets. Diffusion divides
    /// by time step times viscosity, which is 0 here, so its 40 passes have to be left out.
    /// </summary>
    [Fact]
    public void AtZeroTimeStepInjectionJumpsToTheTargetsAndTheVelocityStaysFinite()
    {
        var (host, fluids) = Start(16);
        using var _ = host;
        Time.TimeScale = 0f;
        // One frame has to pass before the new time scale shows in DeltaTime.
        host.Step();
        Assert.Equal(0f, Time.DeltaTime);
        var log = new ComputeLog();
        ComputeDevice.Log = log;
        for (int i = 0; i < 3; i++)
        {
            fluids.InjectDyeAt(new Vector2(0.2f, 0.1f));
            fluids.ManualUpdate();
        }
        ComputeDevice.Log = null;
        Assert.Equal(300f, fluids.CurrentForce);
        Assert.Equal(1f / 256f, fluids.DxSquared);
        // Diffusion is skipped: 84 - 40 dispatches a step.
        Assert.Equal(3 * 44, log.Entries.Count(e => e.Op == ComputeOp.Dispatch));
        Assert.DoesNotContain(log.Entries, e => e.Name == "Jacobi2");
        AssertFinite(fluids.Buffers!.V1);
    }

    /// <summary>
    /// Zero viscosity makes the same divisor zero as a zero time step does. The last check rules
    /// out a field that is finite just because nothing moved.
    /// </summary>
    [Fact]
    public void ZeroViscositySkipsDiffusionInsteadOfFillingTheVelocityWithNaN()
    {
        var (host, fluids) = Start(16, f => f.Viscosity = 0f);
        using var _ = host;
        for (int i = 0; i < 10; i++)
        {
            fluids.InjectDyeAt(new Vector2(0f, 0f));
            fluids.ManualUpdate();
        }
        AssertFinite(fluids.Buffers!.V1);
        Assert.True(MaxLength(fluids.Buffers.V1) > 0f);
    }

    /// <summary>A kernel that writes down the Alpha and Beta it is dispatched with.</summary>
    private sealed class CoefficientProbe : ComputeKernel
    {
        /// <summary>
        /// Static, so that the six probes write to one list; a test has to clear it before the step
        /// it wants to measure.
        /// </summary>
        public static readonly List<(string Kernel, float Alpha, float Beta)> Seen = new();
        public CoefficientProbe(string name) : base(name) { }
        /// <summary>
        /// Runs once for each dispatch, so the list also gives the number of passes, with the
        /// values in force at that moment.
        /// </summary>
        protected override void Begin() => Seen.Add((Name, Owner.GetFloat("Alpha"), Owner.GetFloat("Beta")));
        /// <summary>
        /// Does no work on the texels, since the coefficients are all that is measured.
        /// </summary>
        public override void Execute(int rowStart, int rowEnd) { }
    }

    [Fact]
    public void TheSolversGetTheirCoefficientsFromTheCellSizeTimeAndViscosity()
    {
        // The solver addresses kernels by index, so the probes must stand in this order: Advect is
        // 0 and Jacobi2 is 5, as in the dispatch log.
        var probes = new ComputeShader("Probe", () => new ComputeKernel[]
        {
            new CoefficientProbe("Advect"), new CoefficientProbe("Force"), new CoefficientProbe("PSetup"),
            new CoefficientProbe("PFinish"), new CoefficientProbe("Jacobi1"), new CoefficientProbe("Jacobi2"),
        });
        var (host, fluids) = Start(16, f =>
        {
            f.ComputeShaderAsset = probes;
            f.Viscosity = 0.001f;
        });
        using var _ = host;
        // Drops whatever start-up may have recorded, so that the counts cover a single step.
        CoefficientProbe.Seen.Clear();
        fluids.InjectDyeAt(Vector2.Zero);
        fluids.ManualUpdate();
        float dt = Time.DeltaTime, dx2 = fluids.DxSquared;
        // With a cell size squared of 0.0039, a dt of 0.02 and a viscosity of 0.001, Alpha is 195
        // and Beta 199. Pressure uses the negated cell size and a fixed 4, for the four
        // neighbours.
        float alpha = dx2 / (dt * 0.001f);
        var diffusion = CoefficientProbe.Seen.Where(s => s.Kernel == "Jacobi2").ToList();
        Assert.Equal(40, diffusion.Count);
        Assert.All(diffusion, s => Assert.Equal((alpha, alpha + 4f), (s.Alpha, s.Beta)));
        var pressure = CoefficientProbe.Seen.Where(s => s.Kernel == "Jacobi1").ToList();
        Assert.Equal(40, pressure.Count);
        Assert.All(pressure, s => Assert.Equal((-dx2, 4f), (s.Alpha, s.Beta)));
    }

    /// <summary>
    /// The first step sends CurrentForce times (1.1, 0.2), which is the starting direction (1, 0)
    /// plus the input (0.1, 0.2). Had the direction turned first, y would already include the sine
    /// of the angle.
    /// </summary>
    [Fact]
    public void TheForceUsesTheDirectionBeforeItTurns()
    {
        var (host, fluids) = Start(16);
        using var _ = host;
        float dt = Time.DeltaTime;
        var input = new Vector2(0.1f, 0.2f);
        fluids.InjectDyeAt(input);
        fluids.ManualUpdate();
        float f = fluids.CurrentForce;
        var sent = fluids.ComputeShaderSheet!.GetVector("ForceVector");
        Assert.Equal(f * 1.1f, sent.x, 3);
        Assert.Equal(f * 0.2f, sent.y, 3);
        // The direction turns by 45 degrees a second, so one step adds 45 times dt, converted to
        // radians.
        float angle = 45f * dt * MathF.PI / 180f;
        Assert.Equal(MathF.Cos(angle), fluids.Direction.x, 5);
        Assert.Equal(MathF.Sin(angle), fluids.Direction.y, 5);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0f, 0f), fluids.ComputeShaderSheet.GetVector("ForceOrigin"));
    }

    [Fact]
    public void DyeIsSplattedOnlyWhileInjectingAndTheMeshShowsEveryFreshBuffer()
    {
        var host = new HeadlessHost();
        using var _ = host;
        var plane = Primitives.Create(PrimitiveType.Plane, "Canvas");
        plane.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
        var fluids = plane.AddComponent<NSFluids>();
        fluids.Resolution = 32;
        host.Step();

        // A step without injection places the splat ten million units away, so it reaches no texel
        // and the dye stays at exactly zero.
        fluids.ManualUpdate();
        var origin = fluids.ShaderSheet!.GetVector("_ForceOrigin");
        Assert.Equal(10000000f, origin.x);
        Assert.Equal(10000000f, origin.y);
        Assert.Equal(0f, MaxLength(fluids.ColorRT!));

        var material = plane.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The two colour buffers swap at each step, so three steps show both of them in turn. A
        // material still tied to one buffer would fail on the second step.
        for (int step = 0; step < 3; step++)
        {
            // Input runs from -0.5 to 0.5 across the texture, so (0.25, -0.25) falls on texel
            // (0.75 * 32, 0.25 * 32), which is (24, 8).
            fluids.InjectDyeAt(new Vector2(0.25f, -0.25f));
            fluids.ManualUpdate();
            Assert.Same(fluids.DisplayTexture, material.MainTexture);
            // The shown pixel at the splat is the buffer this step wrote, not the one before.
            var texel = fluids.ColorRT!.GetTexel(24, 8);
            var shown = fluids.DisplayTexture!.GetPixel32(24, 8);
            Assert.True(texel.X > 0.5f, $"step {step}: the splat is red ({texel})");
            Assert.True(shown.r > 200 && shown.g < 80, $"step {step}: shown {shown}");
        }
        // The far corner received nothing.
        Assert.True(fluids.ColorRT!.GetTexel(0, 31).X < 0.01f);
    }

    [Fact]
    public void ObstaclesHoldNoVelocityAndNoDye()
    {
        var mask = new Texture2D(16, 16);
        // The white half, from x = 8 on, is solid, and the black half is open to the fluid.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) mask.SetPixel(x, y, x >= 8 ? Color.White : Color.Black);
        mask.Apply();
        var (host, fluids) = Start(16, f => f.ObstacleTexture = mask);
        using var _ = host;
        for (int i = 0; i < 5; i++)
        {
            // The centre maps to texel (8, 8), right at the edge of the obstacle. Texels 6 and 10
            // then lie two to either side of it, one in the open and one inside.
            fluids.InjectDyeAt(new Vector2(0f, 0f));
            fluids.ManualUpdate();
        }
        var v = fluids.Buffers!.V1;
        Assert.True(v.GetTexel(6, 8).Length() > 0f);
        Assert.Equal(NVector4.Zero, v.GetTexel(10, 8));
        Assert.Equal(NVector4.Zero, fluids.ColorRT!.GetTexel(10, 8));
        Assert.True(fluids.ColorRT.GetTexel(6, 8).X > 0f);
    }

    [Fact]
    public void ResetRebuildsEmptyBuffers()
    {
        var (host, fluids) = Start(16);
        using var _ = host;
        // Held so that the test can tell the old buffer was released, not merely cleared; Buffers
        // gives the new ones after Reset.
        var old = fluids.Buffers!.V1;
        fluids.InjectDyeAt(Vector2.Zero);
        fluids.ManualUpdate();
        fluids.Reset();
        Assert.False(old.IsCreated);
        Assert.Equal(0f, MaxLength(fluids.ColorRT!));
        Assert.Equal(0f, MaxLength(fluids.Buffers!.V1));
    }

    /// <summary>
    /// Runs the pressure solve with bare kernels, so that the number of passes can be varied, and
    /// measures how much divergence is left in the result.
    /// </summary>
    [Fact]
    public void MorePressureIterationsLeaveLessDivergence()
    {
        using var host = new HeadlessHost();
        // A multiple of 8, so that n / 8 groups cover the grid exactly.
        const int n = 32;
        var cs = FluidShaders.CreateComputeShader();
        ComputeTexture Buffer(int channels, string name)
        {
            var t = new ComputeTexture(n, n, ComputeDevice.GetCompatibleFormat(channels)) { Name = name, EnableRandomWrite = true };
            t.Create();
            return t;
        }
        var w = Buffer(4, "W");
        var div = Buffer(4, "Div");
        var p1 = Buffer(1, "P1");
        var p2 = Buffer(1, "P2");
        var u = Buffer(4, "U");
        // The textures are shared between calls, so each call writes the velocity field and runs
        // PSetup again before it iterates. That way the results differ by the iteration count
        // alone.
        float Remaining(int iterations)
        {
            // A source in the middle: flow straight out of one point.
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // The velocity points away from the middle and fades with distance, which
                    // gives a field with strong divergence at its centre.
                    float dx = x - n / 2f, dy = y - n / 2f;
                    float s = MathF.Exp(-(dx * dx + dy * dy) / 20f);
                    w.SetTexel(x, y, new NVector4(dx * s, dy * s, 0f, 0f));
                }
            cs.SetTexture(NSFluids.Kernels.PSetup, "W_in", w);
            cs.SetTexture(NSFluids.Kernels.PSetup, "DivW_out", div);
            cs.SetTexture(NSFluids.Kernels.PSetup, "P_out", p1);
            cs.Dispatch(NSFluids.Kernels.PSetup, n / 8, n / 8, 1);
            // The negated square of the cell size, -1 / 1024 for this grid, with the same Beta of
            // 4 that the solver uses for pressure.
            cs.SetFloat("Alpha", -1f / (n * n));
            cs.SetFloat("Beta", 4f);
            cs.SetTexture(NSFluids.Kernels.Jacobi1, "B1_in", div);
            // One iteration is two passes, from p1 to p2 and back, so PFinish can read p1 whatever
            // the count. With 0 iterations it gets p1 just as PSetup left it.
            for (int i = 0; i < iterations; i++)
            {
                cs.SetTexture(NSFluids.Kernels.Jacobi1, "X1_in", p1);
                cs.SetTexture(NSFluids.Kernels.Jacobi1, "X1_out", p2);
                cs.Dispatch(NSFluids.Kernels.Jacobi1, n / 8, n / 8, 1);
                cs.SetTexture(NSFluids.Kernels.Jacobi1, "X1_in", p2);
                cs.SetTexture(NSFluids.Kernels.Jacobi1, "X1_out", p1);
                cs.Dispatch(NSFluids.Kernels.Jacobi1, n / 8, n / 8, 1);
            }
            cs.SetTexture(NSFluids.Kernels.PFinish, "W_in", w);
            cs.SetTexture(NSFluids.Kernels.PFinish, "P_in", p1);
            cs.SetTexture(NSFluids.Kernels.PFinish, "U_out", u);
            cs.Dispatch(NSFluids.Kernels.PFinish, n / 8, n / 8, 1);
            double sum = 0;
            // The central difference needs a neighbour on each side, so the outermost rows and
            // columns are left out.
            for (int y = 1; y < n - 1; y++)
                for (int x = 1; x < n - 1; x++)
                {
                    float d = 0.5f * (u.GetTexel(x + 1, y).X - u.GetTexel(x - 1, y).X + u.GetTexel(x, y + 1).Y - u.GetTexel(x, y - 1).Y);
                    sum += d * d;
                }
            return (float)System.Math.Sqrt(sum);
        }
        float[] norms = { Remaining(0), Remaining(5), Remaining(20), Remaining(80) };
        // Each larger count must beat the one before it, and 80 iterations must at least halve the
        // starting value. The norms are printed when a check fails.
        for (int i = 1; i < norms.Length; i++) Assert.True(norms[i] < norms[i - 1], string.Join(", ", norms));
        Assert.True(norms[3] < norms[0] * 0.5f, string.Join(", ", norms));
    }

    /// <summary>
    /// The position is the offset from the centre divided by the size, with z becoming y. For a
    /// size of 5 by 3, x = -1.25 gives -0.25 and z = 1.5 gives 0.5. Height plays no part, but a
    /// zero size along z is refused, as it could not be divided by.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(2.5f, 1.5f, 0.5f, 0.5f)]
    [InlineData(-1.25f, 0f, -0.25f, 0f)]
    public void HitsMapAcrossTheColliderOnXAndZ(float px, float pz, float ex, float ey)
    {
        var bounds = new Bounds(new Vector3(0f, 0f, 0f), new Vector3(5f, 0f, 3f));
        Assert.True(NSFluidsControls.TryMapHit(bounds, new Vector3(px, 0f, pz), out var pos));
        Assert.Equal(ex, pos.x, 5);
        Assert.Equal(ey, pos.y, 5);
        Assert.False(NSFluidsControls.TryMapHit(new Bounds(Vector3.Zero, new Vector3(5f, 1f, 0f)), Vector3.Zero, out _));
    }

    [Fact]
    public void HoldingTheMouseOverThePaintedColliderInjectsAndEveryFrameSteps()
    {
        var host = new HeadlessHost();
        using var _ = host;
        var cam = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        // The camera hangs above the canvas and looks straight down, so the middle of the screen
        // hits the collider at its centre, which maps to input (0, 0).
        cam.Transform.Position = new Vector3(0f, 10f, 0f);
        cam.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        var plane = new SceneObject("Canvas");
        plane.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.1f, 10f);
        var fluids = plane.AddComponent<NSFluids>();
        fluids.Resolution = 16;
        var controls = plane.AddComponent<NSFluidsControls>();
        controls.Fluids = fluids;
        controls.Camera = camera;
        host.Step();

        // Attached after the first frame, so the log holds the dispatches of one frame. No
        // ManualUpdate is called, hence the 84 come from the controls' own stepping.
        var log = new ComputeLog();
        ComputeDevice.Log = log;
        host.Input.MoveMouse(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Input.SetMouseButton(0, true);
        host.Step();
        ComputeDevice.Log = null;
        Assert.Equal(84, log.Entries.Count(e => e.Op == ComputeOp.Dispatch));
        Assert.Equal(0f, fluids.PreviousInput.x, 2);
        Assert.Equal(0f, fluids.PreviousInput.y, 2);
        Assert.True(fluids.CurrentForce > 0f);

        host.Input.SetMouseButton(0, false);
        // Frames go on stepping after the button is up, and the first one without injection brings
        // the force to 0.
        host.Step();
        Assert.Equal(0f, fluids.CurrentForce);
    }

    private static void AssertFinite(ComputeTexture t)
    {
        // Walks the raw floats of every channel, because a NaN in an unused channel would be
        // missed by a check on x and y.
        foreach (var f in t.Floats) Assert.True(float.IsFinite(f), $"{t} holds {f}");
    }

    /// <summary>
    /// The longest texel, measured over its four channels. MathF.Max passes NaN on, so a spoiled
    /// texture fails the comparisons with zero instead of passing as empty.
    /// </summary>
    private static float MaxLength(ComputeTexture t)
    {
        float max = 0f;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++) max = MathF.Max(max, t.GetTexel(x, y).Length());
        return max;
    }
}
