/*
 * Tests the camera blur in two ways: with a recording shader that only logs blit sizes and tap
 * offsets, and with the real blur shader whose texels are read back. The helpers build textures
 * and a MetaballBlur on a new scene object, but its start-up waits for the next host.Step(), so
 * tests step the host before relying on it. OnRenderImage or FourTapCone is then called directly
 * instead of through a camera. The material behind the blits is static and shared by the
 * instances, which is why its creation and destruction get a test of their own.
 */
using Ashgrove.Metaballs;
using NVector4 = System.Numerics.Vector4;

namespace Ashgrove.Tests.Modules.Metaballs;

public class MetaballBlurTests
{
    /// <summary>A blur shader that writes down the size and taps of every blit it runs.</summary>
    private sealed class Recording
    {
        public readonly List<(int W, int H, Vector2[] Taps)> Blits = new();
        /// <summary>
        /// Reading this property builds a new BlitShader, but the passes it makes write to this
        /// same Recording, so the log does not depend on which shader object is used.
        /// </summary>
        public BlitShader Shader => new("Recording", () => new BlitPass[] { new Pass(this) });

        private sealed class Pass : BlitPass
        {
            private readonly Recording m_Owner;
            public Pass(Recording owner) => m_Owner = owner;
            /// <summary>
            /// ToArray takes a snapshot, because the material is reused with other offsets for the
            /// next blit and a kept reference could show the later taps.
            /// </summary>
            protected override void Begin() => m_Owner.Blits.Add((Destination.Width, Destination.Height, Material.TapOffsets.ToArray()));
            /// <summary>
            /// No pixels are written, so tests using this shader can check sizes and taps but not
            /// image content.
            /// </summary>
            public override void Execute(int rowStart, int rowEnd) { }
        }
    }

    private static ComputeTexture Texture(int w, int h)
    {
        var t = new ComputeTexture(w, h, ComputeTextureFormat.ARGBHalf) { EnableRandomWrite = true };
        t.Create();
        return t;
    }

    private static MetaballBlur Blur(BlitShader? shader, int iterations = 3)
    {
        var blur = new SceneObject("Camera").AddComponent<MetaballBlur>();
        blur.blurShader = shader;
        blur.iterations = iterations;
        return blur;
    }

    [Fact]
    public void AFullHdImageIsBlurredAtAQuarterWithAWideningCone()
    {
        using var host = new HeadlessHost();
        var rec = new Recording();
        var blur = Blur(rec.Shader);
        host.Step();
        var source = Texture(1920, 1080);
        var dest = Texture(1920, 1080);
        blur.OnRenderImage(source, dest);

        // One downsample plus three cone iterations gives four blits, each at 1920/4 by 1080/4,
        // that is 480 by 270.
        Assert.Equal(4, rec.Blits.Count);
        Assert.All(rec.Blits, b => Assert.Equal((480, 270), (b.W, b.H)));
        Assert.Equal(new[] { new Vector2(-1f, -1f), new Vector2(-1f, 1f), new Vector2(1f, 1f), new Vector2(1f, -1f) }, rec.Blits[0].Taps);
        // The first blit is the downsample with taps one unit out, so it is skipped. Tap 2 is the
        // (+, +) corner, so its x is the positive spread of the cone.
        float[] offsets = rec.Blits.Skip(1).Select(b => b.Taps[2].x).ToArray();
        // The spread is 0.5 + 0.6 × iteration: 0.5, 1.1, 1.7. Rounding absorbs the float error of
        // that sum.
        Assert.Equal(new[] { 0.5f, 1.1f, 1.7f }, offsets.Select(o => MathF.Round(o, 4)));
        Assert.All(rec.Blits.Skip(1), b => Assert.Equal(new Vector2(-b.Taps[2].x, b.Taps[2].x), b.Taps[1]));
        // Temporaries taken during the blur must be handed back by the time OnRenderImage returns,
        // or they would pile up with each frame.
        Assert.Equal(0, ComputeDevice.TemporariesInUse);
    }

    [Fact]
    public void WithNoIterationsTheResultIsThePlainDownsample()
    {
        using var host = new HeadlessHost();
        var blur = Blur(MetaballShaders.CreateBlurShader(), iterations: 0);
        host.Step();
        var source = Texture(64, 32);
        // Texel (32, 16) divided by 4 lands at (8, 4) in the 16 by 8 result, the texel checked
        // below.
        source.SetTexel(32, 16, new NVector4(16f, 0f, 0f, 16f));
        var dest = Texture(16, 8);
        blur.OnRenderImage(source, dest);

        // The one bright texel spreads over the quarter-size texels whose taps reach it; the mean is kept,
        // so 16 texels' worth of source becomes one.
        float sum = 0f;
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++) sum += dest.GetTexel(x, y).W;
        Assert.Equal(16f / 16f, sum, 3);
        Assert.True(dest.GetTexel(8, 4).W > 0f);
        Assert.Equal(0f, dest.GetTexel(0, 0).W);

        var blurred = Texture(16, 8);
        blur.iterations = 2;
        blur.OnRenderImage(source, blurred);
        // The cone iterations spread the bright spot to its neighbours, so its centre has to drop
        // below the plain downsample.
        Assert.True(blurred.GetTexel(8, 4).W < dest.GetTexel(8, 4).W);
    }

    [Fact]
    public void TheSharedMaterialLivesFromFirstUseUntilAnyInstanceIsDisabled()
    {
        using var host = new HeadlessHost();
        var shader = MetaballShaders.CreateBlurShader();
        var a = Blur(shader);
        var b = Blur(shader);
        Assert.Null(MetaballBlur.SharedMaterial);
        host.Step(); // the start-up support check is the first use
        var first = MetaballBlur.SharedMaterial!;
        // Iteration 1 gives 0.5 + 0.6 = 1.1, and tap 3 is the (+, -) corner, hence (1.1, -1.1)
        // below.
        a.FourTapCone(Texture(8, 8), Texture(8, 8), 1);
        Assert.Same(first, MetaballBlur.SharedMaterial);
        Assert.True(first.DontSave);
        Assert.Equal(new Vector2(1.1f, -1.1f), first.TapOffsets[3]);
        b.FourTapCone(Texture(8, 8), Texture(8, 8), 0);
        Assert.Same(first, MetaballBlur.SharedMaterial);

        // Disabling b destroys the material that a also uses; a copes because its next blit
        // creates a new one.
        b.Enabled = false;
        Assert.True(first.IsDestroyed);
        Assert.Null(MetaballBlur.SharedMaterial);
        a.FourTapCone(Texture(8, 8), Texture(8, 8), 0);
        Assert.NotSame(first, MetaballBlur.SharedMaterial);
    }

    [Fact]
    public void AMissingOrUnsupportedShaderSwitchesTheEffectOff()
    {
        using var host = new HeadlessHost();
        var unsupported = MetaballShaders.CreateBlurShader();
        unsupported.IsSupported = false;
        var missing = Blur(null);
        var notRunnable = Blur(unsupported);
        // Capture starts before the step because the warning is written by the start-up check that
        // runs inside it.
        using var log = Log.Capture();
        host.Step();
        Assert.False(missing.Enabled);
        Assert.False(notRunnable.Enabled);
        Assert.True(log.Contains(LogLevel.Warning, "no blur shader"));

        // Switched off, the effect passes the image through.
        var source = Texture(8, 8);
        source.SetTexel(3, 3, NVector4.One);
        var dest = Texture(8, 8);
        missing.OnRenderImage(source, dest);
        Assert.Equal(NVector4.One, dest.GetTexel(3, 3));
    }
}
