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

    /// <summary>The last frame a canvas drew this texture; -1 while no canvas has.</summary>
    internal int LastShownFrame { get; private set; } = -1;

    /// <summary>
    /// Resize to the pixels the canvases show it on (the largest of the last frame's), so a camera
    /// draws no more pixels than reach the screen. The contents are drawn again after a resize.
    /// </summary>
    public bool SizeToDisplay { get; set; }

    private int m_ShownWidth, m_ShownHeight, m_ShownFrame = -1;

    /// <summary>Called by the canvas pass each time it draws the texture, with the size it covers in pixels.</summary>
    internal void MarkShown(float width, float height)
    {
        int frame = Time.FrameCount;
        if (m_ShownFrame != frame)
        {
            m_ShownFrame = frame;
            m_ShownWidth = m_ShownHeight = 0;
        }
        LastShownFrame = frame;
        m_ShownWidth = Math.Max(m_ShownWidth, (int)MathF.Ceiling(width));
        m_ShownHeight = Math.Max(m_ShownHeight, (int)MathF.Ceiling(height));
    }

    /// <summary>With <see cref="SizeToDisplay"/>, takes the size last shown when it differs by more than a few pixels.</summary>
    internal void FitToDisplay(float pixelScale)
    {
        if (!SizeToDisplay || m_ShownWidth <= 0 || m_ShownHeight <= 0) return;
        int w = Math.Max(1, (int)(m_ShownWidth * pixelScale)), h = Math.Max(1, (int)(m_ShownHeight * pixelScale));
        if (Math.Abs(w - m_Width) > 4 || Math.Abs(h - m_Height) > 4) Resize(w, h);
    }

    /// <summary>Marks that a camera drew into it.</summary>
    internal void Touch() => Version++;

    static RenderTexture() => EngineRuntime.Resetting += () => Active = null;
}
