using Ashgrove.Demo;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GDPR;
using Ashgrove.MobileToolkit.Native;

namespace korvane.RNX.Scenes;

/// <summary>The consent panels and screens shown alone, each over a plain background.</summary>
public static class ConsentDemos
{
    [DemoSet]
    public static void Register()
    {
        Demos.Add("consent-first", _ => Show(() => GDPRPanel.InstantiatePanel(Ashgrove.MobileToolkit.ProjectType.Production)));
        Demos.Add("consent-manage", _ => Show(GDPR.ChangeGDPRSettings));
        Demos.Add("consent-thanks", _ => Show(() => ConsentTemplates.Show(ConsentScreens.ConsentScreenNames.THANKS_FOR_PLAYING)));
        Demos.Add("consent-customize", _ => Show(() => ConsentTemplates.Show(ConsentScreens.ConsentScreenNames.CUSTOMIZE_EXPERIENCE)));
        Demos.Add("consent-partners", _ => Show(() => ConsentTemplates.Show(ConsentScreens.ConsentScreenNames.PARTNERS)));
        Demos.Add("boot-splash", _ => BuildSplash());
    }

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

    private static void Show(Action open)
    {
        QSXNative.InstallDesktop();
        if (MobileToolkitProfile.AskConsent == MobileToolkitProfile.AskConsentBehaviour.Default) MobileToolkitProfile.EnforceGDPR();
        var canvas = UIFactory.CreateCanvas("Background", -1);
        UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, DemoLook.BACKGROUND).RectTransform.StretchToParent();
        open();
    }
}

/// <summary>Fills the splash's bar over the boot's minimum loading time, holds it full a moment, and starts again.</summary>
public sealed class SplashBarLoop : Behaviour
{
    public const float HOLD = 0.5f;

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
