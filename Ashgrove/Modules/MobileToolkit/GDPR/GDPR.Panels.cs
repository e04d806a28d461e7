using Ashgrove.MobileToolkit.Common;

namespace Ashgrove.MobileToolkit.GDPR;

public static partial class GDPR
{
    /// <summary>
    /// When consent is still to be asked, adds the callback (without the duplicate test) and shows
    /// the first-consent panel; otherwise calls the callback at once.
    /// </summary>
    public static void AskConsentIfNeeded(Action? callback)
    {
        if (MobileToolkitProfile.AskConsent == MobileToolkitProfile.AskConsentBehaviour.ShouldAsk)
        {
            if (callback != null) _ConsentCallbacks.Add(callback);
            GDPRPanel.InstantiatePanel(MobileToolkitManager.CurrentProjectType);
        }
        else callback?.Invoke();
    }

    /// <summary>Shows the manage-data panel.</summary>
    public static void ChangeGDPRSettings() => GDPRPrivacy.InstantiatePanel(MobileToolkitManager.CurrentProjectType);
}
