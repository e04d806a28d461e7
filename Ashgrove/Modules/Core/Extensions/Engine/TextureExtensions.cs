/// <summary>Drawing into render textures.</summary>
public static class TextureExtensions
{
    /// <summary>Clears colour and depth to transparent black; the active render texture stays what it was.</summary>
    public static void ClearRT(this RenderTexture renderTexture)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = renderTexture;
        RenderTextureDrawing.Clear(renderTexture, new Color(0f, 0f, 0f, 0f));
        RenderTexture.Active = previous;
    }

    /// <summary>Runs the custom render texture's own initialisation.</summary>
    public static void ClearRT(this CustomRenderTexture renderTexture) => renderTexture.Initialize();

    /// <summary>
    /// Stamps the brush, tinted with the colour and turned by <paramref name="angle"/> degrees about its
    /// centre, centred at uv (0..1 across, 0 at the top) with a side of <paramref name="brushSize"/>
    /// pixels. No render texture is left active afterwards.
    /// </summary>
    public static void DrawBrushAtUV(this RenderTexture renderTexture, Texture2D brush, Vector2 uv, float brushSize, Color color, float angle)
    {
        RenderTexture.Active = renderTexture;
        float x = uv.x * renderTexture.Width - brushSize / 2f;
        float y = uv.y * renderTexture.Height - brushSize / 2f;
        RenderTextureDrawing.DrawTexture(renderTexture, brush, new Rect(x, y, brushSize, brushSize), color, angle);
        RenderTexture.Active = null;
    }
}
