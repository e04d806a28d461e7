namespace Ashgrove.MobileToolkit.GDPR;

/// <summary>
/// The consent texts: one JSON text asset per language ("gdpr_en", "gdpr_fr") with the sections
/// "gdpr" (first-consent panel), "managedata" (manage-data panel and erasure dialog) and
/// "privacypolicy" (first-launch screens). Every value is a text; "%APP%" stands for the product name.
/// </summary>
public static class GDPRCommons
{
    public const string APP_TOKEN = "%APP%";
    public const string SECTION_GDPR = "gdpr";
    public const string SECTION_MANAGE_DATA = "managedata";
    public const string SECTION_PRIVACY_POLICY = "privacypolicy";
    private const string TAG = "[GDPR] ";

    public static readonly IReadOnlyDictionary<ProjectType, string> LOCALIZATION_PREFIXES = new Dictionary<ProjectType, string>
    {
        [ProjectType.Production] = "gdpr_",
        [ProjectType.VZero] = "gdpr_",
    };

    private static readonly Dictionary<string, JsonNodeReader> s_Cache = new(StringComparer.Ordinal);

    static GDPRCommons() => EngineRuntime.Resetting += s_Cache.Clear;

    /// <summary>The resource name of the texts: the prefix and "fr" under a French system language, else "en".</summary>
    public static string ResourceNameFor(ProjectType projectType)
    {
        if (!LOCALIZATION_PREFIXES.TryGetValue(projectType, out var prefix))
            throw new ArgumentOutOfRangeException(nameof(projectType), projectType, "No consent texts for this project type.");
        return prefix + (Application.SystemLanguage == "fr" ? "fr" : "en");
    }

    /// <summary>The parsed texts of the system language. A missing asset, or one that is no JSON text, is an error: there is no fallback language.</summary>
    public static JsonNodeReader GetLocalizationDictionary(ProjectType projectType)
    {
        string name = ResourceNameFor(projectType);
        if (s_Cache.TryGetValue(name, out var cached)) return cached;
        var asset = Resources.Load<TextAsset>(name)
            ?? throw new InvalidOperationException(TAG + "The consent texts \"" + name + "\" are missing from the resources.");
        JsonNodeReader reader;
        try
        {
            reader = JsonNodeReader.Parse(asset.Text);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidOperationException(TAG + "The consent texts \"" + name + "\" are not valid JSON: " + e.Message, e);
        }
        s_Cache[name] = reader;
        return reader;
    }

    /// <summary>One text of a section, "%APP%" replaced by the product name; a missing key is logged and reads as empty.</summary>
    public static string GetText(JsonNodeReader texts, string section, string key)
    {
        var text = texts.GetString(section, key);
        if (text == null)
        {
            Debug.LogError(TAG + "The consent texts have no \"" + section + "\".\"" + key + "\".");
            return string.Empty;
        }
        return text.Replace(APP_TOKEN, Application.ProductName, StringComparison.Ordinal);
    }

    /// <summary>A text of the running project's type.</summary>
    public static string GetText(string section, string key) => GetText(GetLocalizationDictionary(MobileToolkitManager.CurrentProjectType), section, key);

    /// <summary>Writes a text into a label when the label is set.</summary>
    internal static void Fill(Label? label, JsonNodeReader texts, string section, string key)
    {
        if (label != null) label.Text = GetText(texts, section, key);
    }
}
