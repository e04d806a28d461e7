namespace Engine;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Sets the scale factor of its root canvas: constant, or from a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 scales by width, 1 by height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale factor in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor() => ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));

    /// <summary>The scale factor for a canvas covering an area of the given pixel size.</summary>
    public float ComputeScaleFactor(Vector2 pixelSize)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (r.x <= 0f || r.y <= 0f || pixelSize.x <= 0f || pixelSize.y <= 0f) return 1f;
        float logW = MathF.Log2(pixelSize.x / r.x);
        float logH = MathF.Log2(pixelSize.y / r.y);
        float m = Mathf.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
