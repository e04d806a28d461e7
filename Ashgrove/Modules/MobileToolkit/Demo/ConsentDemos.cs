using Ashgrove.Demo;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GDPR;
using Ashgrove.MobileToolkit.Native;
using Engine;

namespace Ashgrove.MobileToolkit.Demo;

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
