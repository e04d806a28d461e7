using Ashgrove.Demo;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GDPR;
using Ashgrove.MobileToolkit.Native;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>The consent panels and screens shown alone, each over a plain background.</summary>
public static class ConsentDemos
{
    [DemoSet]
    public static void Register()
    {
        Demos.Add("consent-first", _ => Show(0));
        Demos.Add("consent-thanks", _ => Show(1));
        Demos.Add("consent-customize", _ => Show(2));
        Demos.Add("consent-partners", _ => Show(3));
        Demos.Add("consent-manage", _ => Show(4));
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

    /// <summary>The consent screens in the order the demos step through them.</summary>
    private static readonly Func<SceneObject?>[] SCREENS =
    {
        () => GDPRPanel.InstantiatePanel(Ashgrove.MobileToolkit.ProjectType.Production),
        () => ConsentTemplates.Show(ConsentScreens.ConsentScreenNames.THANKS_FOR_PLAYING),
        () => ConsentTemplates.Show(ConsentScreens.ConsentScreenNames.CUSTOMIZE_EXPERIENCE),
        () => ConsentTemplates.Show(ConsentScreens.ConsentScreenNames.PARTNERS),
        () => GDPRPrivacy.InstantiatePanel(Ashgrove.MobileToolkit.MobileToolkitManager.CurrentProjectType),
    };

    /// <summary>Seconds the demo holds the screen it opens on, then each of the others.</summary>
    public const float FIRST_HOLD = 4f;
    public const float SCREEN_HOLD = 1.8f;

    /// <summary>Opens the named screen, then steps through the others and round again.</summary>
    private static void Show(int first)
    {
        QSXNative.InstallDesktop();
        if (MobileToolkitProfile.AskConsent == MobileToolkitProfile.AskConsentBehaviour.Default) MobileToolkitProfile.EnforceGDPR();
        var canvas = UIFactory.CreateCanvas("Background", -1);
        UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, DemoLook.BACKGROUND).RectTransform.StretchToParent();
        var shown = SCREENS[first]();
        int next = first;
        var loop = DemoLoop.Create("Screens").Ahead(SCREEN_HOLD - FIRST_HOLD);
        for (int i = 0; i < SCREENS.Length; i++)
            loop.Then(SCREEN_HOLD, () =>
            {
                if (shown.IsAlive()) EngineObject.Destroy(shown!);
                next = (next + 1) % SCREENS.Length;
                shown = SCREENS[next]();
            });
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
