using Ashgrove.Demo;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>The boot scene's splash shown alone.</summary>
public static class BootDemos
{
    [DemoSet]
    public static void Register() => Demos.Add("boot-splash", _ => BuildSplash());

    /// <summary>
    /// The boot's splash with its bar filling as the start-up fills it over its minimum loading
    /// time, again and again: the demo has no services to start, so it plays their progress.
    /// </summary>
    private static void BuildSplash()
    {
        var splash = BootScene.BuildSplash();
        // The splash's own bar follows the start-up manager, which a demo does not run.
        splash.Enabled = false;
        splash.SceneObject.AddComponent<SplashBarLoop>().Fill = splash.m_LoadingBar;
    }
}

/// <summary>Fills the splash's bar over the boot's minimum loading time, holds it full a moment, and starts again.</summary>
public sealed class SplashBarLoop : Behaviour
{
    public const float HOLD = 0.8f;

    public Image? Fill;
    private float m_Clock;

    protected override void OnFrame()
    {
        if (Fill == null) return;
        m_Clock += Time.DeltaTime;
        if (m_Clock > BootScene.MIN_LOADING_TIME + HOLD) m_Clock = 0f;
        Fill.FillAmount = MathF.Min(1f, Ashgrove.MobileToolkit.MobileToolkitManager.ProgressOf(m_Clock, BootScene.MIN_LOADING_TIME, 0.9f, 1f));
    }
}
