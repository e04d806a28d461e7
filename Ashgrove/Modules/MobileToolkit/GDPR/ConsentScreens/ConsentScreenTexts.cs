/*
 * Routes the consent screens' needs to the GDPR helpers: Load picks the texts by the current
 * project type, Fill fixes the section, and Show hands over to ConsentTemplates.Show, which throws
 * when no template is found.
 */
using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.GDPR;

namespace ConsentScreens;

/// <summary>The consent screens' texts: section "privacypolicy" of the running project's texts.</summary>
internal static class ConsentScreenTexts
{
    public static JsonNodeReader Load() => GDPRCommons.GetLocalizationDictionary(MobileToolkitManager.CurrentProjectType);

    public static void Fill(Label? label, JsonNodeReader texts, string key)
        => GDPRCommons.Fill(label, texts, GDPRCommons.SECTION_PRIVACY_POLICY, key);

    public static SceneObject Show(string templateName) => ConsentTemplates.Show(templateName);
}
