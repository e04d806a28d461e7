using Engine;

namespace korvane.RNX.Scenes;

/// <summary>The first scene: shows the product name and the frame counter, then hands over to the home scene.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        var boot = new SceneObject("Boot");
        boot.AddComponent<BootOverlay>();
        boot.AddComponent<BootHandOver>();
    }
}

/// <summary>Opens the home scene a moment after the boot scene shows.</summary>
public sealed class BootHandOver : Behaviour
{
    public const float DELAY = 1f;

    protected override void OnFirstFrame() => Invoke(nameof(OpenHome), DELAY);

    private void OpenHome() => SceneManager.LoadScene(GameScenes.HOME);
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
