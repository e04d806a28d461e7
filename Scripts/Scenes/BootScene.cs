using Engine;

namespace korvane.RNX.Scenes;

/// <summary>The first scene: shows the product name and the frame counter until the start-up sequence takes over.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("Boot").AddComponent<BootOverlay>();
    }
}

/// <summary>Writes the product name and the frame count on the overlay.</summary>
public sealed class BootOverlay : Behaviour
{
    private int m_ShownFrame = -1;

    protected override void OnEnabled()
    {
        DebugOverlay.SetLine("product", Application.ProductName);
    }

    protected override void OnFrame()
    {
        if (m_ShownFrame == Time.FrameCount) return;
        m_ShownFrame = Time.FrameCount;
        DebugOverlay.SetLine("frame", "Frame " + m_ShownFrame);
    }

    protected override void OnDisabled()
    {
        DebugOverlay.RemoveLine("product");
        DebugOverlay.RemoveLine("frame");
    }
}
