namespace Engine;

/// <summary>
/// A texture that cameras draw into. Its GPU target is made on first use while a window exists
/// (<see cref="GpuTextures.Get(Texture)"/> gives the colour texture, for raw images); headless it
/// has a size but no contents. Rows run from the bottom, as in <see cref="Texture2D"/>.
/// </summary>
public class RenderTexture : Texture
{
    private int m_Width;
    private int m_Height;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(width <= 0 ? nameof(width) : nameof(height), "A render texture is at least 1 by 1 pixels.");
        m_Width = width;
        m_Height = height;
        Depth = depth;
    }

    public override int Width => m_Width;

    public override int Height => m_Height;

    /// <summary>Bits of depth buffer; 0 for none.</summary>
    public int Depth { get; }

    /// <summary>Whether the GPU target exists.</summary>
    public bool IsCreated => GpuTextures.HasTarget(this);

    /// <summary>The render texture that <see cref="Texture2D.ReadPixels"/> reads from; null reads the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Makes the GPU target now (window only); false headless.</summary>
    public bool Create() => GpuTextures.EnsureTarget(this);

    /// <summary>Frees the GPU target; it is made again on next use.</summary>
    public void Release() => GpuTextures.ReleaseTarget(this);

    /// <summary>Changes the size; the contents are lost.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture is at least 1 by 1 pixels.");
        if (width == m_Width && height == m_Height) return;
        Release();
        m_Width = width;
        m_Height = height;
        Version++;
    }

    /// <summary>Marks that a camera drew into it.</summary>
    internal void Touch() => Version++;

    static RenderTexture() => EngineRuntime.Resetting += () => Active = null;
}
