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
        Demos.Add("boot-splash", _ => BootScene.BuildSplash());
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
