/*
 * Runs the fluid simulation and its dye drawing as ordinary C# loops behind a shader-like
 * interface. For each kernel or pass, Begin reads the parameters and prepares shared data, then
 * Execute fills the rows it is given. Within the velocity kernels, PSetup turns velocity into a
 * divergence, Jacobi1 refines a pressure from it, and PFinish uses that pressure to correct the
 * velocity. DyePass then moves the colour along the velocity, and DisplayPass makes the result
 * opaque for showing. Both families share ObstacleMasks, whose cached masks are laid out row by
 * row at the size of the buffer being written.
 */
using Vector = System.Numerics.Vector;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NVector4 = System.Numerics.Vector4;

namespace Ashgrove.NavierStokesFluids;

/// <summary>
/// The shaders that come with the fluid scene: the simulation kernels (Advect 0, Force 1, PSetup 2,
/// PFinish 3, Jacobi1 4, Jacobi2 5) and the blit shader with its dye pass 0 and display pass 1.
/// Velocity is kept in cells per second in x and y of a four-channel buffer; pressure in a
/// one-channel buffer; neighbours past the edge read the edge texel. Texels under the obstacle
/// mask hold no velocity and no dye.
/// </summary>
public static class FluidShaders
{
    public const string COMPUTE_NAME = "Fluids/StableFluids";
    public const string BLIT_NAME = "Fluids/Dye";

    /// <summary>
    /// The names are turned into ids once, when the class is initialised; kernels then read their
    /// parameters by id on every dispatch.
    /// </summary>
    internal static readonly int TIME = Shader.PropertyToID("Time");
    internal static readonly int DELTA_TIME = Shader.PropertyToID("DeltaTime");
    internal static readonly int ALPHA = Shader.PropertyToID("Alpha");
    internal static readonly int BETA = Shader.PropertyToID("Beta");
    internal static readonly int FORCE_EXPONENT = Shader.PropertyToID("ForceExponent");
    internal static readonly int FORCE_ORIGIN = Shader.PropertyToID("ForceOrigin");
    internal static readonly int FORCE_VECTOR = Shader.PropertyToID("ForceVector");

    /// <summary>A new instance of the simulation shader (as loaded from the scene's assets).</summary>
    public static ComputeShader CreateComputeShader() => new(COMPUTE_NAME, () => new ComputeKernel[]
    {
        new AdvectKernel(), new ForceKernel(), new PSetupKernel(), new PFinishKernel(), new Jacobi1Kernel(), new Jacobi2Kernel(),
    });

    /// <summary>A new instance of the blit shader.</summary>
    public static BlitShader CreateBlitShader() => new(BLIT_NAME, () => new BlitPass[] { new DyePass(), new DisplayPass() });

    /// <summary>The obstacle mask resampled to a buffer size: 1 where the mask's red channel is above one half.</summary>
    internal static class ObstacleMasks
    {
        /// <summary>
        /// The version is kept in the value and not in the key, so an edited texture replaces its
        /// old entry instead of adding another. The dictionary has no locking; the kernels and
        /// passes call Get from Begin, not from Execute.
        /// </summary>
        private static readonly Dictionary<(int Id, int Width, int Height), (int Version, float[]? Mask)> s_Cache = new();

        /// <summary>
        /// Drops the masks on an engine reset, so an entry stored under an earlier texture's id is
        /// not matched afterwards.
        /// </summary>
        static ObstacleMasks() => EngineRuntime.Resetting += () => s_Cache.Clear();

        /// <summary>Null when there is no mask or it is empty, so kernels take their plain path.</summary>
        public static float[]? Get(Texture2D? texture, int width, int height)
        {
            if (texture == null) return null;
            var key = (texture.Id, width, height);
            // A stored null is a hit as well, so an empty mask is not scanned again until its
            // texture changes.
            if (s_Cache.TryGetValue(key, out var entry) && entry.Version == texture.Version) return entry.Mask;
            var mask = new float[width * height];
            bool any = false;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    // Samples at the centre of each buffer cell, so mask and buffer may differ in
                    // size. A red value of exactly one half counts as open.
                    bool solid = texture.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height).r > 0.5f;
                    mask[y * width + x] = solid ? 1f : 0f;
                    any |= solid;
                }
            var result = any ? mask : null;
            s_Cache[key] = (texture.Version, result);
            return result;
        }
    }

    /// <summary>The base of the fluid kernels: slot 0 is "Obstacles" on every kernel.</summary>
    private abstract class FluidKernel : ComputeKernel
    {
        /// <summary>
        /// Null means there are no solid cells. Otherwise it is indexed like the output, y ×
        /// Output.Width + x.
        /// </summary>
        protected float[]? m_Obstacles;
        /// <summary>
        /// The width and height actually processed, set in Begin. They can be smaller than the
        /// output, so row offsets use Output.Width and never this value.
        /// </summary>
        protected int m_W;
        protected int m_H;

        protected FluidKernel(string name, params KernelTexture[] textures) : base(name, Prepend(textures)) { }

        /// <summary>
        /// Shifts each kernel's own textures up by one: Advect lists U_in and W_out, which
        /// therefore become slots 1 and 2. The slot numbers in Output and Execute rely on this.
        /// </summary>
        private static KernelTexture[] Prepend(KernelTexture[] textures)
        {
            var all = new KernelTexture[textures.Length + 1];
            all[0] = KernelTexture.Optional("Obstacles");
            textures.CopyTo(all, 1);
            return all;
        }

        /// <summary>The texture the kernel writes, whose size bounds the dispatch.</summary>
        protected abstract ComputeTexture Output { get; }

        protected override void Begin()
        {
            // Takes the smaller of the dispatch and the buffer, so a dispatch that covers more
            // than the texture does not write past its edge.
            m_W = System.Math.Min(ThreadsX, Output.Width);
            m_H = System.Math.Min(ThreadsY, Output.Height);
            // The mask is requested at the full output size, not the clipped one, because it is
            // indexed with the output's stride.
            m_Obstacles = ObstacleMasks.Get(SourceTexture(0), Output.Width, Output.Height);
        }

        protected override int RowCount => m_H;
    }

    /// <summary>Semi-Lagrangian advection of the velocity by itself: U_in → W_out.</summary>
    private sealed class AdvectKernel : FluidKernel
    {
        private float m_Dt;

        public AdvectKernel() : base("Advect", KernelTexture.In("U_in"), KernelTexture.Out("W_out")) { }

        protected override ComputeTexture Output => Texture(2);

        protected override void Begin()
        {
            base.Begin();
            // Overrides of Begin call the base first, since it sets the sizes and the mask; the
            // time step is then read once for all rows.
            m_Dt = Owner.GetFloat(DELTA_TIME);
        }

        public override void Execute(int rowStart, int rowEnd)
        {
            var src = Texture(1);
            ReadOnlySpan<NVector4> u = src.Texels4;
            var w = Output.Texels4;
            int sw = src.Width, sh = src.Height, stride = Output.Width;
            var obstacles = m_Obstacles;
            float dt = m_Dt;
            for (int y = rowStart; y < rowEnd; y++)
            {
                int row = y * stride;
                for (int x = 0; x < m_W; x++)
                {
                    int i = row + x;
                    if (obstacles != null && obstacles[i] > 0f)
                    {
                        // Solid cells are written as zero and not just skipped, because the output
                        // buffer may still hold older values.
                        w[i] = default;
                        continue;
                    }
                    var v = u[i];
                    // Looks backwards to where the fluid now in this cell came from. At 30 cells
                    // per second and a step of 0.02, cell 10 reads position 9.4, a blend of cells
                    // 9 and 10. Since it only ever mixes existing values, a large step does not
                    // make the velocity blow up.
                    w[i] = Sampling.Bilinear(u, sw, sh, x - dt * v.X, y - dt * v.Y);
                }
            }
        }
    }

    /// <summary>Adds a Gaussian splat of ForceVector × DeltaTime around ForceOrigin: W_in → W_out.</summary>
    private sealed class ForceKernel : FluidKernel
    {
        private NVector4 m_Force;
        private float m_Exponent;
        private Vector2 m_Origin;
        /// <summary>
        /// Reused between dispatches and only ever enlarged, so it can be longer than the current
        /// width; the first m_W entries are the valid ones.
        /// </summary>
        private float[] m_ColumnFalloff = Array.Empty<float>();

        public ForceKernel() : base("Force", KernelTexture.In("W_in"), KernelTexture.Out("W_out")) { }

        protected override ComputeTexture Output => Texture(2);

        protected override void Begin()
        {
            base.Begin();
            var f = Owner.GetVector(FORCE_VECTOR);
            float dt = Owner.GetFloat(DELTA_TIME);
            // The time step is multiplied in here, so the splat adds a change of velocity and
            // Execute needs no further scaling.
            m_Force = new NVector4(f.x * dt, f.y * dt, 0f, 0f);
            m_Exponent = Owner.GetFloat(FORCE_EXPONENT);
            var o = Owner.GetVector(FORCE_ORIGIN);
            m_Origin = new Vector2(o.x, o.y);
            // exp(-k (dx² + dy²)) = exp(-k dx²) · exp(-k dy²): one exponential per column and per row.
            if (m_ColumnFalloff.Length < m_W) m_ColumnFalloff = new float[m_W];
            float size = Output.Width;
            for (int x = 0; x < m_W; x++)
            {
                // Positions are fractions of the buffer's side measured from its middle, so an
                // origin of (0, 0) is the centre and the edges are at ±0.5. Rows use the height in
                // the same way.
                float dx = (x + 0.5f) / size - 0.5f - m_Origin.x;
                // A larger exponent gives a narrower splat: with 600, a cell 0.04 of the width
                // away still gets exp(-0.96), about 38% of the push.
                m_ColumnFalloff[x] = MathF.Exp(-m_Exponent * dx * dx);
            }
        }

        public override void Execute(int rowStart, int rowEnd)
        {
            ReadOnlySpan<NVector4> src = Texture(1).Texels4;
            var dst = Output.Texels4;
            int stride = Output.Width;
            float size = Output.Height;
            // With no force the splat is skipped, but the loop still copies W_in to W_out, since
            // whatever reads the output needs the complete velocity.
            bool push = m_Force != NVector4.Zero;
            var obstacles = m_Obstacles;
            for (int y = rowStart; y < rowEnd; y++)
            {
                int row = y * stride;
                float dy = (y + 0.5f) / size - 0.5f - m_Origin.y;
                var rowForce = m_Force * MathF.Exp(-m_Exponent * dy * dy);
                for (int x = 0; x < m_W; x++)
                {
                    int i = row + x;
                    var v = src[i];
                    if (push) v += rowForce * m_ColumnFalloff[x];
                    // This comes after the push so that a splat overlapping an obstacle leaves no
                    // velocity inside it.
                    if (obstacles != null && obstacles[i] > 0f) v = default;
                    dst[i] = v;
                }
            }
        }
    }

    /// <summary>
    /// Divergence of W_in into x of DivW_out, and a cleared pressure P_out. The divergence is scaled by
    /// the buffer size squared, so that the pressure solve with Alpha = -(1 / size)² works in cells.
    /// </summary>
    private sealed class PSetupKernel : FluidKernel
    {
        public PSetupKernel() : base("PSetup", KernelTexture.In("W_in"), KernelTexture.Out("DivW_out"), KernelTexture.Out("P_out")) { }

        /// <summary>
        /// The divergence is treated as the output; P_out is written with the same indices and so
        /// needs the same width and at least as many rows.
        /// </summary>
        protected override ComputeTexture Output => Texture(2);

        public override void Execute(int rowStart, int rowEnd)
        {
            ReadOnlySpan<NVector4> u = Texture(1).Texels4;
            var div = Output.Texels4;
            var p = Texture(3).Floats;
            int stride = Output.Width, last = m_H - 1, lastX = m_W - 1;
            // The half belongs to the central difference, which spans two cells. With a width of
            // 192 and a net difference of 2, the result is 36864; an Alpha of -1 / 192² turns that
            // into -1 in the pressure solve.
            float scale = 0.5f * stride * stride;
            var obstacles = m_Obstacles;
            for (int y = rowStart; y < rowEnd; y++)
            {
                int row = y * stride;
                // At the first and last rows the missing neighbour is replaced by the row itself,
                // so no index leaves the buffer; the columns below do the same.
                int down = (y > 0 ? y - 1 : 0) * stride, up = (y < last ? y + 1 : last) * stride;
                for (int x = 0; x < m_W; x++)
                {
                    int l = row + (x > 0 ? x - 1 : 0), r = row + (x < lastX ? x + 1 : lastX);
                    int b = down + x, t = up + x;
                    float ul = u[l].X, ur = u[r].X, ub = u[b].Y, ut = u[t].Y;
                    if (obstacles != null)
                    {
                        // A solid neighbour counts as standing still whatever its texel holds, so
                        // flow towards an obstacle shows up as divergence and the pressure can
                        // push back.
                        if (obstacles[l] > 0f) ul = 0f;
                        if (obstacles[r] > 0f) ur = 0f;
                        if (obstacles[b] > 0f) ub = 0f;
                        if (obstacles[t] > 0f) ut = 0f;
                    }
                    div[row + x] = new NVector4((ur - ul + ut - ub) * scale, 0f, 0f, 0f);
                    // The solve starts from zero pressure, so nothing left in the buffer by an
                    // earlier solve gets into this one.
                    p[row + x] = 0f;
                }
            }
        }
    }

    /// <summary>Subtracts the pressure gradient: U_out = W_in - ∇P_in; walls keep no normal velocity.</summary>
    private sealed class PFinishKernel : FluidKernel
    {
        public PFinishKernel() : base("PFinish", KernelTexture.In("W_in"), KernelTexture.In("P_in"), KernelTexture.Out("U_out")) { }

        protected override ComputeTexture Output => Texture(3);

        public override void Execute(int rowStart, int rowEnd)
        {
            ReadOnlySpan<NVector4> w = Texture(1).Texels4;
            ReadOnlySpan<float> p = Texture(2).Floats;
            var u = Output.Texels4;
            int stride = Output.Width, last = m_H - 1, lastX = m_W - 1;
            var obstacles = m_Obstacles;
            for (int y = rowStart; y < rowEnd; y++)
            {
                int row = y * stride;
                int down = (y > 0 ? y - 1 : 0) * stride, up = (y < last ? y + 1 : last) * stride;
                // The outermost rows and columns of the processed area act as the walls of the
                // tank.
                bool wallY = y == 0 || y == last;
                for (int x = 0; x < m_W; x++)
                {
                    int i = row + x;
                    float pc = p[i];
                    int l = row + (x > 0 ? x - 1 : 0), r = row + (x < lastX ? x + 1 : lastX);
                    float pl = p[l], pr = p[r], pb = p[down + x], pt = p[up + x];
                    if (obstacles != null)
                    {
                        if (obstacles[i] > 0f)
                        {
                            u[i] = default;
                            continue;
                        }
                        // A solid neighbour takes this cell's own pressure, so no gradient acts
                        // across that face. With pc = 2, pl = 1 and a solid right side, the x
                        // correction is 0.5 × (2 - 1) = 0.5. Jacobi1 applies the same rule, and
                        // the two have to agree or the solved pressure will not fit the
                        // correction.
                        if (obstacles[l] > 0f) pl = pc;
                        if (obstacles[r] > 0f) pr = pc;
                        if (obstacles[down + x] > 0f) pb = pc;
                        if (obstacles[up + x] > 0f) pt = pc;
                    }
                    var v = w[i];
                    // Uses the same half-difference over two cells as the divergence in PSetup,
                    // and works in cells without a further size factor.
                    float vx = v.X - 0.5f * (pr - pl), vy = v.Y - 0.5f * (pt - pb);
                    // Only the component pointing into the wall is removed. A border column keeps
                    // its vertical speed, so fluid can slide along the edge; the corners lose
                    // both.
                    if (x == 0 || x == lastX) vx = 0f;
                    if (wallY) vy = 0f;
                    u[i] = new NVector4(vx, vy, 0f, 0f);
                }
            }
        }
    }

    /// <summary>The Jacobi kernels' shared part: slots b 1, x 2, out 3, and Alpha / Beta read per dispatch.</summary>
    private abstract class JacobiKernel : FluidKernel
    {
        protected float m_Alpha;
        protected float m_InvBeta;

        protected JacobiKernel(string name, string b, string x, string output)
            : base(name, KernelTexture.In(b), KernelTexture.In(x), KernelTexture.Out(output)) { }

        protected override ComputeTexture Output => Texture(3);

        protected override void Begin()
        {
            base.Begin();
            m_Alpha = Owner.GetFloat(ALPHA);
            // Stored as a reciprocal so the inner loops multiply instead of divide. Beta must be
            // set to something other than zero, because a float division by zero raises no error
            // and would spread infinities through the output.
            m_InvBeta = 1f / Owner.GetFloat(BETA);
        }
    }

    /// <summary>
    /// One Jacobi iteration for a scalar: X1_out = (sum of the four neighbours of X1_in + Alpha · B1_in.x) / Beta.
    /// The right-hand side does not change between the iterations of a solve, so its x channel is
    /// packed once per version of B1_in and the sweeps run over contiguous floats.
    /// </summary>
    private sealed class Jacobi1Kernel : JacobiKernel
    {
        /// <summary>
        /// Holds the right-hand side as one float per texel in the texture's own row order,
        /// together with the texture and version it was copied from.
        /// </summary>
        private float[] m_Packed = Array.Empty<float>();
        private ComputeTexture? m_PackedFrom;
        private int m_PackedVersion = -1;

        public Jacobi1Kernel() : base("Jacobi1", "B1_in", "X1_in", "X1_out") { }

        protected override void Begin()
        {
            base.Begin();
            var b = Texture(1);
            if (b.Channels == 1) return;
            // Both the texture and its version have to match: another texture can carry the same
            // version number, and the same texture can have been rewritten since.
            if (ReferenceEquals(b, m_PackedFrom) && b.Version == m_PackedVersion) return;
            if (m_Packed.Length != b.Width * b.Height) m_Packed = new float[b.Width * b.Height];
            var src = b.Floats;
            // Takes every fourth float, the x channel of a four-channel texel, which is where
            // PSetup stores the divergence.
            for (int i = 0; i < m_Packed.Length; i++) m_Packed[i] = src[i * 4];
            m_PackedFrom = b;
            m_PackedVersion = b.Version;
        }

        public override void Execute(int rowStart, int rowEnd)
        {
            var bTex = Texture(1);
            // A one-channel right-hand side is read in place; Begin leaves the packed copy
            // untouched in that case, so it must not be used here.
            ReadOnlySpan<float> bSpan = bTex.Channels == 1 ? bTex.Floats : m_Packed;
            ReadOnlySpan<float> xSpan = Texture(2).Floats;
            var outSpan = Output.Floats;
            int stride = Output.Width, last = m_H - 1, lastX = m_W - 1;
            // Alpha / Beta is folded into one factor. With a neighbour sum of 6, b = 8, Alpha = -1
            // and Beta = 4, this gives 6 × 0.25 - 8 × 0.25 = -0.5, the same as (6 - 8) / 4.
            float alpha = m_Alpha * m_InvBeta, invBeta = m_InvBeta;
            var obstacles = m_Obstacles;
            // These references bypass bounds checks in the stencil path, so b, x and the output
            // all need the same width and at least m_H rows. The output also has to be a different
            // buffer from x, because each sweep reads only the previous iteration's values.
            ref float xr = ref MemoryMarshal.GetReference(xSpan);
            ref float br = ref MemoryMarshal.GetReference(bSpan);
            ref float or = ref MemoryMarshal.GetReference(outSpan);
            for (int y = rowStart; y < rowEnd; y++)
            {
                int row = y * stride;
                int down = (y > 0 ? y - 1 : 0) * stride, up = (y < last ? y + 1 : last) * stride;
                if (obstacles != null)
                {
                    for (int x = 0; x < m_W; x++)
                    {
                        int i = row + x;
                        float c = xSpan[i];
                        int l = x > 0 ? i - 1 : i, r = x < lastX ? i + 1 : i, b = down + x, t = up + x;
                        // Replacing a solid neighbour with the centre value means no pressure
                        // difference across the obstacle's face. This per-neighbour choice is why
                        // masked grids take this scalar loop and not the vectorised row. Solid
                        // cells get values too, but open cells never read them.
                        float pl = obstacles[l] > 0f ? c : xSpan[l], pr = obstacles[r] > 0f ? c : xSpan[r];
                        float pb = obstacles[b] > 0f ? c : xSpan[b], pt = obstacles[t] > 0f ? c : xSpan[t];
                        outSpan[i] = (pl + pr + pb + pt) * invBeta + alpha * bSpan[i];
                    }
                    continue;
                }
                Stencil.Row(ref Unsafe.Add(ref or, row), ref Unsafe.Add(ref xr, row), ref Unsafe.Add(ref xr, down), ref Unsafe.Add(ref xr, up),
                    ref Unsafe.Add(ref br, row), m_W, 1, invBeta, alpha);
            }
        }
    }

    /// <summary>One Jacobi iteration for a vector: X2_out = (sum of the four neighbours of X2_in + Alpha · B2_in) / Beta.</summary>
    private sealed class Jacobi2Kernel : JacobiKernel
    {
        public Jacobi2Kernel() : base("Jacobi2", "B2_in", "X2_in", "X2_out") { }

        public override void Execute(int rowStart, int rowEnd)
        {
            ref float br = ref MemoryMarshal.GetReference(Texture(1).Floats);
            ref float xr = ref MemoryMarshal.GetReference(Texture(2).Floats);
            ref float or = ref MemoryMarshal.GetReference(Output.Floats);
            // Counted in floats, not texels: a width of 192 gives 768 per row. All three textures
            // are read with this stride, so unlike Jacobi1 this kernel needs four channels in its
            // right-hand side as well.
            int stride = Output.Width * 4, last = m_H - 1;
            float alpha = m_Alpha * m_InvBeta, invBeta = m_InvBeta;
            for (int y = rowStart; y < rowEnd; y++)
            {
                int row = y * stride;
                int down = (y > 0 ? y - 1 : 0) * stride, up = (y < last ? y + 1 : last) * stride;
                // Four channels per texel: the left and right neighbours are four floats away.
                Stencil.Row(ref Unsafe.Add(ref or, row), ref Unsafe.Add(ref xr, row), ref Unsafe.Add(ref xr, down), ref Unsafe.Add(ref xr, up),
                    ref Unsafe.Add(ref br, row), m_W * 4, 4, invBeta, alpha);
            }
        }
    }

    /// <summary>The five-point Jacobi stencil over one row of floats, vectorised, with clamped ends.</summary>
    private static class Stencil
    {
        /// <summary>
        /// o[k] = (c[k - step] + c[k + step] + d[k] + u[k]) · invBeta + b[k] · alpha for k in [0, count),
        /// where a neighbour past either end of the row reads the end texel itself.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Row(ref float o, ref float c, ref float d, ref float u, ref float b, int count, int step, float invBeta, float alpha)
        {
            // A row of a single texel has no neighbours on either side, so it stands in for both.
            if (count <= step)
            {
                for (int k = 0; k < count; k++) Texel(ref o, ref c, ref d, ref u, ref b, k, k, k, invBeta, alpha);
                return;
            }
            // The first texel reads itself on the left. With a step of 4 this covers its four
            // channels, each clamped to its own channel.
            for (int k = 0; k < step; k++) Texel(ref o, ref c, ref d, ref u, ref b, k, k, k + step, invBeta, alpha);
            // The interior runs from step up to end. For 768 floats and a step of 4, that is 4 to
            // 763, leaving 764 to 767 for the last texel.
            int end = count - step, i = step;
            if (Vector.IsHardwareAccelerated)
            {
                int width = System.Numerics.Vector<float>.Count;
                var vInv = new System.Numerics.Vector<float>(invBeta);
                var vAlpha = new System.Numerics.Vector<float>(alpha);
                // The furthest read is at i + step + width - 1, and stopping at end - width keeps
                // it within count. With 192 floats, a step of 1 and vectors of 8, the vectors
                // cover 1 to 184 and the scalar loop below finishes 185 to 190.
                for (; i <= end - width; i += width)
                {
                    var sum = Vector.LoadUnsafe(ref c, (nuint)(i - step)) + Vector.LoadUnsafe(ref c, (nuint)(i + step))
                            + Vector.LoadUnsafe(ref d, (nuint)i) + Vector.LoadUnsafe(ref u, (nuint)i);
                    Vector.StoreUnsafe(sum * vInv + Vector.LoadUnsafe(ref b, (nuint)i) * vAlpha, ref o, (nuint)i);
                }
            }
            for (; i < end; i++) Texel(ref o, ref c, ref d, ref u, ref b, i, i - step, i + step, invBeta, alpha);
            // The last texel reads itself on the right, matching the clamp at the start of the
            // row.
            for (int k = end; k < count; k++) Texel(ref o, ref c, ref d, ref u, ref b, k, k - step, k, invBeta, alpha);
        }

        /// <summary>
        /// Left and right are passed as separate indices so the same formula serves the interior
        /// and both clamped ends. It has to stay equal to the vector version above, or results
        /// would depend on where a cell falls in the row.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Texel(ref float o, ref float c, ref float d, ref float u, ref float b, int k, int left, int right, float invBeta, float alpha) =>
            Unsafe.Add(ref o, k) = (Unsafe.Add(ref c, left) + Unsafe.Add(ref c, right) + Unsafe.Add(ref d, k) + Unsafe.Add(ref u, k)) * invBeta + Unsafe.Add(ref b, k) * alpha;
    }

    /// <summary>
    /// Pass 0: the dye of the main texture carried along "_VelocityField" for one frame, fading a
    /// little, with a splat of "_DyeColor" around "_ForceOrigin" (sharpness "_ForceExponent").
    /// </summary>
    private sealed class DyePass : BlitPass
    {
        internal static readonly int VELOCITY = Shader.PropertyToID("_VelocityField");
        internal static readonly int ORIGIN = Shader.PropertyToID("_ForceOrigin");
        internal static readonly int EXPONENT = Shader.PropertyToID("_ForceExponent");
        internal static readonly int DYE = Shader.PropertyToID("_DyeColor");
        internal static readonly int OBSTACLES = Shader.PropertyToID("_Obstacles");

        // Dye left after one second of drift, so old swirls fade behind new ones.
        private const float DYE_KEPT_PER_SECOND = 0.85f;

        private ComputeTexture m_Source = null!;
        private ComputeTexture m_Velocity = null!;
        private float[]? m_Obstacles;
        private float m_Dt;
        private float m_Fade;
        private NVector4 m_Dye;
        private Vector2 m_Origin;
        private float m_Exponent;

        protected override void Begin()
        {
            m_Source = Material.MainTexture ?? throw new InvalidOperationException("[FluidShaders] The dye pass has no source texture.");
            // The cast also yields null for a texture of another kind, so a wrong type is reported
            // in the same way as a missing one.
            m_Velocity = Material.GetTexture(VELOCITY) as ComputeTexture ?? throw new InvalidOperationException("[FluidShaders] The dye pass has no \"_VelocityField\".");
            // Obstacles are optional: a missing texture, or one that is not a Texture2D, gives a
            // null mask and every texel is treated as open.
            m_Obstacles = ObstacleMasks.Get(Material.GetTexture(OBSTACLES) as Texture2D, Destination.Width, Destination.Height);
            m_Dt = Time.DeltaTime;
            // Raising to the power of the frame time makes the fade independent of frame rate. At
            // 60 frames per second each frame keeps about 0.9973, and sixty of them multiply to
            // 0.85, just as thirty longer frames would.
            m_Fade = MathF.Pow(DYE_KEPT_PER_SECOND, m_Dt);
            m_Dye = Material.GetVector(DYE);
            var o = Material.GetVector(ORIGIN);
            m_Origin = new Vector2(o.x, o.y);
            m_Exponent = Material.GetFloat(EXPONENT);
        }

        public override void Execute(int rowStart, int rowEnd)
        {
            ReadOnlySpan<NVector4> src = m_Source.Texels4;
            ReadOnlySpan<NVector4> vel = m_Velocity.Texels4;
            var dst = Destination.Texels4;
            int w = Destination.Width, h = Destination.Height, sw = m_Source.Width, sh = m_Source.Height;
            int vw = m_Velocity.Width, vh = m_Velocity.Height;
            // Velocity is in velocity-buffer cells; the colour buffer may be smaller.
            float toDye = (float)sw / vw;
            // Converts destination texels to velocity cells. The width ratio is used for both
            // axes, so the two buffers need the same aspect ratio.
            float toVel = (float)vw / w;
            for (int y = rowStart; y < rowEnd; y++)
            {
                float vy = (y + 0.5f) / h;
                float dy = vy - 0.5f - m_Origin.y;
                // The Gaussian splits into a row factor and a column factor, so the row's part is
                // computed once here.
                float rowSplat = MathF.Exp(-m_Exponent * dy * dy);
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (m_Obstacles != null && m_Obstacles[i] > 0f)
                    {
                        dst[i] = default;
                        continue;
                    }
                    // The halves convert between texel centres. With a ratio of 0.5, texel 10
                    // reads velocity at 10.5 × 0.5 - 0.5 = 4.75.
                    var v = Sampling.Bilinear(vel, vw, vh, (x + 0.5f) * toVel - 0.5f, (y + 0.5f) * toVel - 0.5f);
                    // Steps back along the velocity as AdvectKernel does, with the speed converted
                    // to dye texels. The starting point is the destination's own x and y, so the
                    // source has to have the destination's size.
                    var c = Sampling.Bilinear(src, sw, sh, x - m_Dt * v.X * toDye, y - m_Dt * v.Y * toDye) * m_Fade;
                    float dx = (x + 0.5f) / w - 0.5f - m_Origin.x;
                    float splat = rowSplat * MathF.Exp(-m_Exponent * dx * dx);
                    // The splat blends towards the dye colour instead of adding to it, so holding
                    // the stirrer in one place cannot push the colour beyond the dye's own: at
                    // 0.25 the result is three quarters old colour and one quarter dye.
                    dst[i] = NVector4.Lerp(c, m_Dye, splat);
                }
            }
        }
    }

    /// <summary>Pass 1: the dye shown over a dark backdrop, obstacles in a light grey, fully opaque.</summary>
    private sealed class DisplayPass : BlitPass
    {
        private static readonly NVector4 BACKDROP = AsVector(Theme.BACKGROUND);
        private static readonly NVector4 OBSTACLE = AsVector(Theme.PANEL);

        private static NVector4 AsVector(Color c) => new(c.r, c.g, c.b, c.a);

        private ComputeTexture m_Source = null!;
        private float[]? m_Obstacles;

        protected override void Begin()
        {
            m_Source = Material.MainTexture ?? throw new InvalidOperationException("[FluidShaders] The display pass has no source texture.");
            m_Obstacles = ObstacleMasks.Get(Material.GetTexture(DyePass.OBSTACLES) as Texture2D, Destination.Width, Destination.Height);
        }

        public override void Execute(int rowStart, int rowEnd)
        {
            ReadOnlySpan<NVector4> src = m_Source.Texels4;
            var dst = Destination.Texels4;
            int w = Destination.Width, h = Destination.Height;
            // With equal sizes each texel maps to exactly one source texel, so the bilinear lookup
            // can be skipped.
            bool same = m_Source.Width == w && m_Source.Height == h;
            for (int y = rowStart; y < rowEnd; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (m_Obstacles != null && m_Obstacles[i] > 0f)
                    {
                        dst[i] = OBSTACLE;
                        continue;
                    }
                    var c = same ? src[i] : Sampling.Bilinear(src, m_Source.Width, m_Source.Height, (x + 0.5f) * m_Source.Width / w - 0.5f, (y + 0.5f) * m_Source.Height / h - 0.5f);
                    // The brightest channel serves as the coverage, so the stored alpha is not
                    // used. A texel without dye gives 0 and shows the plain backdrop; a channel at
                    // 1 or above hides the backdrop completely.
                    float a = System.Math.Clamp(MathF.Max(c.X, MathF.Max(c.Y, c.Z)), 0f, 1f);
                    var shown = BACKDROP * (1f - a) + c;
                    // Set last, because the sum above also mixes the fourth channels of the
                    // backdrop and the dye.
                    shown.W = 1f;
                    dst[i] = shown;
                }
        }
    }
}
