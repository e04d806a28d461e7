using System.Collections;

namespace Ashgrove.Widgets;

/// <summary>
/// Copies the screen pixels under its UI rectangle into a texture. The pixel rectangle and the
/// texture are cached, and computed again when the screen size changes (the window is resizable).
/// </summary>
public class ScreenshotRegion : Behaviour
{
    private Texture2D? m_Texture;
    private Rect m_ScreenshotRect;
    private Vector2Int m_ScreenSize;
    private readonly Vector3[] m_Corners = new Vector3[4];

    /// <summary>The cached pixel rectangle (zero before the first screenshot).</summary>
    public Rect ScreenshotRect => m_ScreenshotRect;

    public Texture2D? CachedTexture => m_Texture;

    /// <summary>Reads the screen pixels under the rectangle into the cached texture and returns it.</summary>
    public Texture2D TakeScreenshot()
    {
        var texture = EnsureCache();
        texture.ReadPixels(m_ScreenshotRect, 0, 0);
        texture.Apply();
        return texture;
    }

    /// <summary>Waits for the end of the frame (when it has been drawn), then hands the screenshot to the callback.</summary>
    public IEnumerator TakeScreenshotWithCallback(Action<Texture2D> callback)
    {
        yield return WaitForEndOfFrame.Instance;
        callback(TakeScreenshot());
    }

    /// <summary>The cached texture, made again (with its rectangle) when absent or when the screen size changed.</summary>
    internal Texture2D EnsureCache()
    {
        var screen = new Vector2Int(Screen.Width, Screen.Height);
        if (m_Texture != null && screen == m_ScreenSize) return m_Texture;
        m_ScreenSize = screen;
        m_ScreenshotRect = ComputePixelRect();
        m_Texture = new Texture2D(System.Math.Max(1, (int)m_ScreenshotRect.Width), System.Math.Max(1, (int)m_ScreenshotRect.Height), TextureFormat.RGBA32);
        return m_Texture;
    }

    /// <summary>The rectangle's pixels: its bottom-left and top-right corners, truncated towards zero.</summary>
    public Rect ComputePixelRect()
    {
        if (Transform is not RectTransform rt) return default;
        rt.GetWorldCorners(m_Corners);
        var canvas = GetComponentInParent<Canvas>();
        if (canvas != null && canvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera is { } camera)
        {
            float s = camera.OrthographicSize, k = camera.Aspect;
            for (int i = 0; i < 4; i++)
            {
                var c = m_Corners[i];
                m_Corners[i] = new Vector3((s * k + c.x) / (2f * s * k) * Screen.Width, (s + c.y) / (2f * s) * Screen.Height, c.z);
            }
        }
        int x0 = (int)m_Corners[0].x, y0 = (int)m_Corners[0].y;
        int x2 = (int)m_Corners[2].x, y2 = (int)m_Corners[2].y;
        return new Rect(x0, y0, x2 - x0, y2 - y0);
    }
}
