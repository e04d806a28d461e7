using System.Collections;

namespace ConsentScreens;

/// <summary>Runs the first-launch consent screens: shows the thanks-for-playing screen, which leads to the rest.</summary>
public class ContextScreenManager : Behaviour
{
    /// <summary>Resource name of the first screen's template.</summary>
    [Authored] public string m_ThanksForPlaying_Consent = ConsentScreenNames.THANKS_FOR_PLAYING;

    /// <summary>The consent flow: creates the first screen, waits a frame and ends.</summary>
    public IEnumerator ShowConsentFlow()
    {
        ConsentScreenTexts.Show(m_ThanksForPlaying_Consent);
        yield return null;
    }

    /// <summary>Starts the consent flow again (for a button).</summary>
    public void AskPermissions() => StartRoutine(ShowConsentFlow());
}

/// <summary>Resource names of the consent-flow screens.</summary>
public static class ConsentScreenNames
{
    public const string THANKS_FOR_PLAYING = "CNV_ThanksForPlaying";
    public const string CUSTOMIZE_EXPERIENCE = "CNV_CustomizeExperience";
    public const string PARTNERS = "CNV_Partners";
}
