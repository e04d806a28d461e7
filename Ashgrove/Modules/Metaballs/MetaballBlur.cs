namespace Ashgrove.Metaballs;

/// <summary>
/// A full-screen image effect: the camera image downsampled by 4 and blurred with a widening
/// four-tap cone <see cref="iterations"/> times, the base of a metaball look once a threshold pass
/// cuts the result. All instances share one material, made on first use and destroyed when any
/// instance is disabled.
/// </summary>
public class MetaballBlur : Behaviour
{
    public int iterations = 3;
    public float blurSpread = 0.6f;
    public BlitShader? blurShader;

    private static BlitMaterial? m_Material;

    static MetaballBlur() => EngineRuntime.Resetting += () => m_Material = null;

    /// <summary>The shared material, made from <see cref="blurShader"/> when there is none.</summary>
    protected BlitMaterial material
    {
        get
        {
            if (m_Material == null)
            {
                if (blurShader == null) throw new InvalidOperationException($"[MetaballBlur] \"{Name}\" has no blur shader.");
                m_Material = new BlitMaterial(blurShader) { DontSave = true };
            }
            return m_Material;
        }
    }

    /// <summary>The shared material if it exists (for tests and tools), without making one.</summary>
    public static BlitMaterial? SharedMaterial => m_Material;

    protected override void OnFirstFrame()
    {
        if (blurShader == null || !blurShader.IsSupported)
        {
            Log.Warning($"[MetaballBlur] \"{Name}\": {(blurShader == null ? "no blur shader is set" : $"the shader {blurShader.Name} is not supported")}; the effect switches itself off.", this);
            Enabled = false;
            return;
        }
        if (!material.Shader.IsSupported) Enabled = false;
    }

    protected override void OnDisabled()
    {
        if (m_Material == null) return;
        m_Material.Destroy();
        m_Material = null;
    }

    /// <summary>One blur step: a four-tap blit with the taps <see cref="blurSpread"/> × iteration + 0.5 texels away diagonally.</summary>
    public void FourTapCone(ComputeTexture source, ComputeTexture dest, int iteration)
    {
        float off = 0.5f + iteration * blurSpread;
        ComputeDevice.BlitMultiTap(source, dest, material,
            new Vector2(-off, -off), new Vector2(-off, off), new Vector2(off, off), new Vector2(off, -off));
    }

    /// <summary>Downsamples by 4 with four taps one source texel away diagonally.</summary>
    private void DownSample4x(ComputeTexture source, ComputeTexture dest)
    {
        const float off = 1f;
        ComputeDevice.BlitMultiTap(source, dest, material,
            new Vector2(-off, -off), new Vector2(-off, off), new Vector2(off, off), new Vector2(off, -off));
    }

    /// <summary>
    /// The effect, run when the camera image is rendered: <paramref name="source"/> blurred at a
    /// quarter of its size, then blitted into <paramref name="destination"/>. A disabled effect copies.
    /// </summary>
    public void OnRenderImage(ComputeTexture source, ComputeTexture destination)
    {
        if (!Enabled)
        {
            ComputeDevice.Blit(source, destination);
            return;
        }
        int w = System.Math.Max(1, source.Width / 4), h = System.Math.Max(1, source.Height / 4);
        var buffer = ComputeDevice.GetTemporary(w, h);
        DownSample4x(source, buffer);
        for (int i = 0; i < iterations; i++)
        {
            var next = ComputeDevice.GetTemporary(w, h);
            FourTapCone(buffer, next, i);
            ComputeDevice.ReleaseTemporary(buffer);
            buffer = next;
        }
        ComputeDevice.Blit(buffer, destination);
        ComputeDevice.ReleaseTemporary(buffer);
    }
}
