/*
 * Defines two image passes that run on the processor, each wrapped in a shader that creates its
 * pass through a factory. Begin copies what a pass needs from the material into fields, and
 * Execute then fills a half-open range of destination rows using those fields, so Begin must come
 * first. The blur pass averages colour and coverage alike; the threshold pass reads that coverage
 * from alpha and writes the final colours.
 */
using NVector4 = System.Numerics.Vector4;

namespace Ashgrove.Metaballs;

/// <summary>
/// The shaders of the metaball look: the blur shader (one pass that averages four bilinear taps at
/// the material's tap offsets, in source texels) and the threshold pass that turns the blurred
/// coverage into solid blobs with a soft rim.
/// </summary>
public static class MetaballShaders
{
    public const string BLUR_NAME = "Metaballs/Blur";
    public const string THRESHOLD_NAME = "Metaballs/Threshold";

    /// <summary>
    /// Callers set material values through these same ids, so the pass and its users cannot drift
    /// apart on the property name.
    /// </summary>
    public static readonly int CUTOFF = Shader.PropertyToID("_Cutoff");
    public static readonly int BACKGROUND = Shader.PropertyToID("_Background");

    public static BlitShader CreateBlurShader() => new(BLUR_NAME, () => new BlitPass[] { new FourTapPass() });

    /// <summary>"_Cutoff" (coverage where the blob starts, default 0.5) and "_Background" (colour outside).</summary>
    public static BlitShader CreateThresholdShader() => new(THRESHOLD_NAME, () => new BlitPass[] { new ThresholdPass() });

    private sealed class FourTapPass : BlitPass
    {
        private ComputeTexture m_Source = null!;
        private Vector2 m_T0, m_T1, m_T2, m_T3;

        protected override void Begin()
        {
            m_Source = Material.MainTexture ?? throw new InvalidOperationException("[MetaballShaders] The blur pass has no source.");
            var taps = Material.TapOffsets;
            (m_T0, m_T1, m_T2, m_T3) = (taps[0], taps[1], taps[2], taps[3]);
        }

        public override void Execute(int rowStart, int rowEnd)
        {
            ReadOnlySpan<NVector4> src = m_Source.Texels4;
            var dst = Destination.Texels4;
            int sw = m_Source.Width, sh = m_Source.Height, w = Destination.Width;
            float sx = (float)sw / w, sy = (float)sh / Destination.Height;
            for (int y = rowStart; y < rowEnd; y++)
            {
                // Maps the centre of a destination texel to source coordinates in which whole
                // numbers are texel centres. Going from 540 to 135 wide, x = 0 maps to 1.5; taps
                // one texel either side land on 0.5 and 2.5, so the bilinear reads cover source
                // texels 0 to 3 evenly.
                float cy = (y + 0.5f) * sy - 0.5f;
                for (int x = 0; x < w; x++)
                {
                    float cx = (x + 0.5f) * sx - 0.5f;
                    var sum = Sampling.Bilinear(src, sw, sh, cx + m_T0.x, cy + m_T0.y)
                            + Sampling.Bilinear(src, sw, sh, cx + m_T1.x, cy + m_T1.y)
                            + Sampling.Bilinear(src, sw, sh, cx + m_T2.x, cy + m_T2.y)
                            + Sampling.Bilinear(src, sw, sh, cx + m_T3.x, cy + m_T3.y);
                    // The four weights add up to 1, so a flat area keeps its coverage and the
                    // cutoff keeps its meaning after any number of blur steps.
                    dst[y * w + x] = sum * 0.25f;
                }
            }
        }
    }

    private sealed class ThresholdPass : BlitPass
    {
        /// <summary>
        /// Width of the soft edge, measured in coverage and not in pixels, so a steeper coverage
        /// slope gives a thinner edge on screen.
        /// </summary>
        private const float RIM = 0.06f;
        private ComputeTexture m_Source = null!;
        private float m_Cutoff;
        private NVector4 m_Background;

        protected override void Begin()
        {
            m_Source = Material.MainTexture ?? throw new InvalidOperationException("[MetaballShaders] The threshold pass has no source.");
            float cutoff = Material.GetFloat(CUTOFF);
            // Zero or less counts as unset, so a cutoff of 0 cannot be asked for.
            m_Cutoff = cutoff > 0f ? cutoff : 0.5f;
            m_Background = Material.GetVector(BACKGROUND);
        }

        public override void Execute(int rowStart, int rowEnd)
        {
            ReadOnlySpan<NVector4> src = m_Source.Texels4;
            var dst = Destination.Texels4;
            int w = Destination.Width, h = Destination.Height, sw = m_Source.Width, sh = m_Source.Height;
            // At equal sizes texels match one to one and can be read directly, without the
            // bilinear sampling.
            bool same = sw == w && sh == h;
            for (int y = rowStart; y < rowEnd; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = same ? src[y * w + x] : Sampling.Bilinear(src, sw, sh, (x + 0.5f) * sw / w - 0.5f, (y + 0.5f) * sh / h - 0.5f);
                    // Coverage in alpha; colour is premultiplied, so dividing by it gives the blob's own colour.
                    float a = c.W;
                    // The ramp is centred on the cutoff: at 0.45 it runs from 0.42 to 0.48.
                    // Coverage 0.465 gives 0.75, which the smoothing on the next line turns into
                    // about 0.84.
                    float t = System.Math.Clamp((a - m_Cutoff) / RIM + 0.5f, 0f, 1f);
                    t = t * t * (3f - 2f * t);
                    // The threshold avoids dividing by a coverage of zero or nearly zero where no
                    // ball reaches.
                    var colour = a > 1e-4f ? c / a : NVector4.Zero;
                    colour.W = 1f;
                    // A lighter rim just inside the edge gives the blobs some body.
                    float rim = System.Math.Clamp(1f - (a - m_Cutoff) / (RIM * 4f), 0f, 1f) * 0.25f;
                    // The white share is 0.25 at the cutoff and fades to 0 at 0.24 above it; with
                    // a cutoff of 0.45, coverage 0.57 gets 0.125.
                    var inside = NVector4.Lerp(colour, NVector4.One, rim);
                    inside.W = 1f;
                    dst[y * w + x] = NVector4.Lerp(m_Background, inside, t);
                }
        }
    }
}
