using Ashgrove.MobileToolkit;

namespace Ashgrove.SplashScreen;

/// <summary>
/// The boot scene's loading bar: each frame its fill is the start-up's loading progress. The
/// progress itself is not clamped (it can pass 1 on its last step), so the fill is kept within 0 to 1.
/// </summary>
public class LoadingScene : Behaviour
{
    [Authored] public Image? m_LoadingBar;

    private bool m_WarnedNoManager;

    protected override void OnFrame()
    {
        if (m_LoadingBar == null) return;
        var manager = MobileToolkitManager.Instance;
        if (manager == null)
        {
            if (!m_WarnedNoManager) Debug.LogError("[LoadingScene] There is no start-up manager: the loading bar stays empty.");
            m_WarnedNoManager = true;
            m_LoadingBar.FillAmount = 0f;
            return;
        }
        float progress = manager.LoadingProgress;
        m_LoadingBar.FillAmount = float.IsNaN(progress) ? 0f : System.Math.Clamp(progress, 0f, 1f);
    }
}
