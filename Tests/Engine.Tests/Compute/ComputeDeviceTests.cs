/*
 * Tests the compute layer that runs kernels on the CPU: binding and dispatching a ComputeShader,
 * splitting rows over threads, lending temporary textures, and blitting or uploading the results.
 * FillKernel is a minimal kernel whose output is easy to predict, while CountingJob and FailingJob
 * skip the shader and go straight to ComputeDevice.RunRows. ComputeDevice is static, so a test
 * that sets its Log or MaxThreads puts it back afterwards.
 */
using NVector4 = System.Numerics.Vector4;

namespace Engine.Tests.Compute;

public class ComputeDeviceTests
{
    /// <summary>Writes "Value" plus its row index into every texel of "Out", reading nothing else.</summary>
    private sealed class FillKernel : ComputeKernel
    {
        private float m_Value;
        public FillKernel() : base("Fill", KernelTexture.In("In"), KernelTexture.Out("Out")) { }
        /// <summary>
        /// Fetches the value once per dispatch, so the bands running Execute share a plain field
        /// and only read it.
        /// </summary>
        protected override void Begin() => m_Value = Owner.GetFloat("Value");
        /// <summary>
        /// Dispatched threads may reach beyond the texture, so rows are clipped here and columns in
        /// Execute; without that, the writes would leave the output.
        /// </summary>
        protected override int RowCount => System.Math.Min(ThreadsY, Texture(1).Height);

        public override void Execute(int rowStart, int rowEnd)
        {
            var o = Texture(1);
            // The index takes one float per texel, which fits the single-channel RHalf that the
            // Texture helper uses by default. Slot 1 is "Out", the second texture declared in the
            // constructor.
            for (int y = rowStart; y < rowEnd; y++)
                for (int x = 0; x < System.Math.Min(ThreadsX, o.Width); x++) o.Floats[y * o.Width + x] = m_Value + y;
        }
    }

    /// <summary>Counts the rows it is given, from any thread.</summary>
    private sealed class CountingJob : IRowJob
    {
        /// <summary>
        /// Must be given one element per row before the job runs, since Execute indexes it by row.
        /// </summary>
        public int[] Seen = Array.Empty<int>();
        public void Execute(int rowStart, int rowEnd)
        {
            // Atomic, because if two bands were ever handed the same row, a plain increment could
            // lose a count and hide the very error the test looks for.
            for (int y = rowStart; y < rowEnd; y++) Interlocked.Increment(ref Seen[y]);
        }
    }

    private static ComputeTexture Texture(int w, int h, ComputeTextureFormat format = ComputeTextureFormat.RHalf, bool writable = true, string name = "T")
    {
        var t = new ComputeTexture(w, h, format) { Name = name, EnableRandomWrite = writable };
        t.Create();
        return t;
    }

    private static ComputeShader Shader() => new("Test", () => new ComputeKernel[] { new FillKernel() });

    [Fact]
    public void ADispatchCoversItsGroupsClippedToTheOutputAndIsLogged()
    {
        using var host = new HeadlessHost();
        var cs = Shader();
        var output = Texture(20, 12, name: "Out");
        cs.SetTexture(0, "In", Texture(4, 4, name: "Src"));
        cs.SetTexture(0, "Out", output);
        cs.SetFloat("Value", 5f);
        var log = new ComputeLog();
        ComputeDevice.Log = log;
        cs.Dispatch(cs.FindKernel("Fill"), 3, 2, 1);
        ComputeDevice.Log = null;
        Assert.Equal(5f, output.GetTexel(0, 0).X);
        // The last texel proves that the groups reach the far corner: row 11 holds 5 + 11 = 16.
        Assert.Equal(5f + 11f, output.GetTexel(19, 11).X);
        var entry = Assert.Single(log.Entries);
        // The last field lists each slot with the name of the texture bound to it, so the input
        // shows as Src.
        Assert.Equal(new ComputeLogEntry(ComputeOp.Dispatch, "Fill", 0, 3, 2, 1, "In=Src Out=Out"), entry);
    }

    [Fact]
    public void MisuseFailsWithAClearMessage()
    {
        using var host = new HeadlessHost();
        var cs = Shader();
        Assert.Contains("is not set", Assert.Throws<InvalidOperationException>(() => cs.Dispatch(0, 1, 1, 1)).Message);
        cs.SetTexture(0, "In", Texture(8, 8));
        cs.SetTexture(0, "Out", Texture(8, 8, writable: false));
        Assert.Contains("not writable", Assert.Throws<InvalidOperationException>(() => cs.Dispatch(0, 1, 1, 1)).Message);
        // "Out" is still the read-only texture here, so these two calls also show that the kernel
        // index and the group counts are checked before the textures.
        Assert.Throws<ArgumentOutOfRangeException>(() => cs.Dispatch(6, 1, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => cs.Dispatch(0, 0, 1, 1));
        Assert.Throws<ArgumentException>(() => cs.FindKernel("Advect"));
        var released = Texture(8, 8);
        cs.SetTexture(0, "Out", released);
        // Released after it was bound, so the check has to happen at dispatch and not only in
        // SetTexture.
        released.Release();
        Assert.Contains("released", Assert.Throws<InvalidOperationException>(() => cs.Dispatch(0, 1, 1, 1)).Message);
        Assert.Throws<ArgumentException>(() => ComputeDevice.CopyTexture(Texture(8, 8), Texture(8, 4)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ComputeTexture(8, 8, ComputeTextureFormat.RHalf, depth: 24));
    }

    [Fact]
    public void ACopyOfTheShaderKeepsItsValuesButNotLaterChanges()
    {
        using var host = new HeadlessHost();
        var original = Shader();
        original.SetFloat("Value", 2f);
        var copy = new ComputeShader(original);
        original.SetFloat("Value", 9f);
        Assert.Equal(2f, copy.GetFloat("Value"));
    }

    /// <summary>
    /// Covers a single thread, a row count that does not divide evenly, a large one, and fewer rows
    /// than threads. Fifty runs give a scheduling error more chances to show, and each row must end
    /// at exactly 50.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(4, 17)]
    [InlineData(16, 1080)]
    [InlineData(16, 5)]
    public void EveryRowRunsExactlyOnceWhateverTheThreads(int threads, int rows)
    {
        using var host = new HeadlessHost();
        int before = ComputeDevice.MaxThreads;
        ComputeDevice.MaxThreads = threads;
        try
        {
            var job = new CountingJob { Seen = new int[rows] };
            for (int i = 0; i < 50; i++) ComputeDevice.RunRows(job, rows);
            Assert.All(job.Seen, n => Assert.Equal(50, n));
        }
        finally
        {
            ComputeDevice.MaxThreads = before;
        }
    }

    [Fact]
    public void AFailingBandFailsTheDispatchAndTheDeviceKeepsWorking()
    {
        using var host = new HeadlessHost();
        var failing = new FailingJob();
        // Only the band holding row 200 throws. The exception may arrive wrapped in another, so
        // the test accepts any type and searches the full text, which includes inner exceptions.
        var error = Assert.ThrowsAny<Exception>(() => ComputeDevice.RunRows(failing, 256));
        Assert.Contains("row 200", error.ToString());
        var job = new CountingJob { Seen = new int[256] };
        ComputeDevice.RunRows(job, 256);
        Assert.All(job.Seen, n => Assert.Equal(1, n));
    }

    private sealed class FailingJob : IRowJob
    {
        public void Execute(int rowStart, int rowEnd)
        {
            // The band is half open, so exactly one band contains row 200 however the rows are
            // divided.
            if (rowStart <= 200 && 200 < rowEnd) throw new InvalidOperationException("row 200");
        }
    }

    [Fact]
    public void TemporariesAreReusedAndAStrayReleaseWarns()
    {
        using var host = new HeadlessHost();
        var a = ComputeDevice.GetTemporary(16, 8);
        ComputeDevice.ReleaseTemporary(a);
        var b = ComputeDevice.GetTemporary(16, 8);
        Assert.Same(a, b);
        // b is still on loan, so a second request of the same size must get a different texture.
        Assert.NotSame(b, ComputeDevice.GetTemporary(16, 8));
        using var log = Log.Capture();
        // This texture was made directly and never came from GetTemporary, so returning it only
        // logs a warning.
        ComputeDevice.ReleaseTemporary(Texture(16, 8, ComputeTextureFormat.ARGBHalf));
        Assert.True(log.Contains(LogLevel.Warning, "not lent"));
    }

    [Fact]
    public void APlainBlitBetweenSizesResamplesBilinearly()
    {
        using var host = new HeadlessHost();
        var small = Texture(2, 1, ComputeTextureFormat.ARGBHalf);
        small.SetTexel(0, 0, new NVector4(0f));
        small.SetTexel(1, 0, new NVector4(1f));
        var large = Texture(4, 2, ComputeTextureFormat.ARGBHalf);
        // The source has a single row, so both rows of the large texture come out the same.
        ComputeDevice.Blit(small, large);
        // Texel centres of the large texture fall at -0.25, 0.25, 0.75 and 1.25 small texels; the ends clamp.
        float[] expected = { 0f, 0.25f, 0.75f, 1f };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++) Assert.Equal(expected[x], large.GetTexel(x, y).X, 5);
    }

    [Fact]
    public void UploadsClampChannelsAndShowOneChannelAsGrey()
    {
        using var host = new HeadlessHost();
        var colour = Texture(2, 1, ComputeTextureFormat.ARGBHalf);
        colour.SetTexel(0, 0, new NVector4(2f, -1f, 0.5f, 1f));
        var pixels = new Texture2D(2, 1);
        ComputeDevice.Upload(colour, pixels);
        // Channels are clamped to 0..1 and then scaled by 255: 2 becomes 255, -1 becomes 0, and
        // 0.5 gives 127.5, rounded to 128.
        Assert.Equal(new Color32(255, 0, 128, 255), pixels.GetPixel32(0, 0));
        var grey = Texture(2, 1);
        grey.SetTexel(1, 0, new NVector4(0.25f, 0f, 0f, 0f));
        ComputeDevice.Upload(grey, pixels);
        // 0.25 * 255 = 63.75 rounds to 64 and is repeated in red, green and blue; alpha comes out
        // opaque although the texel was set with 0.
        Assert.Equal(new Color32(64, 64, 64, 255), pixels.GetPixel32(1, 0));
    }
}
