/*
 * Chooses a display language, serves texts from a parsed table, and keeps labels and images in
 * step with the language. The engine parses the table when created, notes which languages have a
 * column and sets the language, which raises OnLanguageChanged. Labels and images subscribe to
 * that event and redraw only if the active language differs from the one they last handled. Each
 * also checks once by itself, the label on its first frame and the image on creation, so an event
 * raised before they subscribed is not missed. Both need an engine in the open scenes by then.
 */
using System.Globalization;
using Ashgrove.CSV;
using Ashgrove.Core.Singletons;

namespace Ashgrove.Localization;

/// <summary>
/// Picks the display language once per start and reads every displayed text from one table by
/// text id and language, filling "#key#" variables and applying a letter case. All operations are
/// static and reach the scene's engine themselves.
/// </summary>
public class LocalizationEngine : ProtectedSceneSingleton<LocalizationEngine>
{
    /// <summary>
    /// The member names double as column headers of the table, so renaming one cuts it off from its
    /// column.
    /// </summary>
    public enum Language { ENG = 0, FRA = 1, ITA = 2, SPA = 3, GER = 4, CHI = 5 }

    public enum Case { Keep = 0, LowerCase = 1, UpperCase = 2, Capitalize = 3 }

    public static event Action<Language>? OnLanguageChanged;

    public const string LOCALIZATION_ERROR = "LOC_ERROR";

    private static readonly Language[] s_Languages = Enum.GetValues<Language>();

    [Authored] private TextAsset? m_LocalizationCSV;
    [Authored] private bool m_ForceLanguage;
    [Authored] private Language m_ForcedLanguage;
    /// <summary>
    /// Null means that no table is parsed; Initialize does its work only in that state.
    /// </summary>
    private CSVFileWithLineAndColumnHeaders? m_ParsedCSV;
    private readonly Dictionary<Language, bool> m_SupportsLanguage = new();
    private Language m_ActiveLanguage;
    private bool m_Quitting;

    static LocalizationEngine()
    {
        // The event is static and does not end with a scene, so without this, handlers from before
        // a reset would still be called after it.
        EngineRuntime.Resetting += () => OnLanguageChanged = null;
    }

    /// <summary>The table (set before the engine is created, as authored data).</summary>
    public TextAsset? LocalizationCSV { get => m_LocalizationCSV; set => m_LocalizationCSV = value; }

    public bool ForceLanguage { get => m_ForceLanguage; set => m_ForceLanguage = value; }

    public Language ForcedLanguage { get => m_ForcedLanguage; set => m_ForcedLanguage = value; }

    /// <summary>
    /// The exception type matters: GetRawText catches NullReferenceException, so a missing engine
    /// met inside its try block gives the error marker instead of an exception.
    /// </summary>
    private static LocalizationEngine Current => _Instance ?? throw new NullReferenceException("No LocalizationEngine in the open scenes.");

    protected override void OnCreated()
    {
        Application.Quitting += OnAppQuitting;
        Initialize();
    }

    private void OnAppQuitting() => m_Quitting = true;

    protected override void OnAppQuit() => m_Quitting = true;

    /// <summary>Whether the application is quitting (no language is chosen again then).</summary>
    public bool IsQuitting => m_Quitting;

    /// <summary>
    /// Runs in full only while no table is parsed. A full run also chooses the language afresh,
    /// replacing one given to SetLanguage, and raises the change event.
    /// </summary>
    private void Initialize()
    {
        if (m_ParsedCSV != null) return;
        try
        {
            if (m_LocalizationCSV == null) throw new NullReferenceException("The localization table is not set.");
            m_ParsedCSV = CSVParser.ParseCSVFileWithLineAndColumnHeaders(m_LocalizationCSV);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or NullReferenceException or IndexOutOfRangeException)
        {
            // Bad data: every text then reads as the error marker until a table parses.
            Debug.LogError("[Localization] The localization table could not be read: " + e.Message, this);
            // Returning here leaves the active language as it was, ENG on a first start because
            // its value is 0, and raises no event.
            m_ParsedCSV = null;
            return;
        }
        m_SupportsLanguage.Clear();
        var headers = m_ParsedCSV.GetColumnHeaders();
        // Must be filled before the language is chosen, since the system-language check reads it.
        // With the headers ENG and FRA, GER is stored as false. A forced language is not checked
        // against it.
        foreach (var language in s_Languages) m_SupportsLanguage[language] = headers.Contains(language.ToString());
        SetLanguage(m_ForceLanguage ? m_ForcedLanguage : GetSystemLanguageIfAvailable());
    }

    /// <summary>The language of the device's system language, when the table has it; otherwise English.</summary>
    private Language GetSystemLanguageIfAvailable()
    {
        // Chinese is matched by prefix, so "zh-hant" gives CHI; the other languages match only the
        // exact forms listed. A null or unlisted value leads to ENG.
        var code = (Application.SystemLanguage ?? string.Empty).ToLowerInvariant();
        Language language;
        if (code.StartsWith("zh", StringComparison.Ordinal) || code.StartsWith("chinese", StringComparison.Ordinal)) language = Language.CHI;
        else if (code is "fr" or "fra" or "french") language = Language.FRA;
        else if (code is "de" or "deu" or "ger" or "german") language = Language.GER;
        else if (code is "it" or "ita" or "italian") language = Language.ITA;
        else if (code is "es" or "spa" or "spanish") language = Language.SPA;
        else language = Language.ENG;
        return m_SupportsLanguage.TryGetValue(language, out bool ok) && ok ? language : Language.ENG;
    }

    public static void SetLanguage(Language language)
    {
        // Stored before the event is raised, because the label and image handlers ignore the
        // argument and read ActiveLanguage. The event is raised even when the language stays the
        // same; the handlers filter that out.
        Current.m_ActiveLanguage = language;
        OnLanguageChanged?.Invoke(language);
    }

    public static Language ActiveLanguage => Current.m_ActiveLanguage;

    public static bool SupportsLanguage(Language language) => Current.m_SupportsLanguage.TryGetValue(language, out bool ok) && ok;

    public static string GetRawText(string id) => GetRawText(id, ActiveLanguage);

    /// <summary>
    /// An empty cell falls back to the ENG cell, and if that is empty too the result is an empty
    /// text, not the marker. A missing table or a key error from the lookup gives LOC_ERROR, so
    /// displaying code gets a string rather than an exception.
    /// </summary>
    public static string GetRawText(string id, Language language)
    {
        try
        {
            var table = Current.m_ParsedCSV ?? throw new NullReferenceException("No localization table is parsed.");
            string text = EscapeCharacters(table[id, language.ToString()].StringValue);
            if (text.Length > 0) return text;
            if (Application.IsPlaying)
                Debug.LogWarning("[Localization] Text with id " + id + " has no value for language " + language + ". Using ENG text instead.");
            return EscapeCharacters(table[id, nameof(Language.ENG)].StringValue);
        }
        catch (Exception e) when (e is KeyNotFoundException or NullReferenceException or ArgumentNullException)
        {
            Debug.LogWarning("[Localization] Trying to get unknown text with id " + id);
            return LOCALIZATION_ERROR;
        }
    }

    public static string GetText(string id, params string[]? variables) => GetText(id, Case.Keep, variables);

    public static string GetText(string id, Case casing, params string[]? variables)
    {
        _ = Current; // without an engine this fails for the caller, as every other operation does
        string text = GetRawText(id, ActiveLanguage);
        if (variables != null && variables.Length > 0)
        {
            // With an odd count no pair is applied at all, and the "#key#" marks stay visible in
            // the text.
            if (variables.Length % 2 != 0)
                Debug.LogError("[Localization] Variables parameter count for text " + id + " should be even (key/value)");
            else
                for (int i = 0; i < variables.Length; i += 2)
                    text = text.Replace("#" + variables[i] + "#", variables[i + 1], StringComparison.Ordinal);
        }
        // Case comes last, so it also changes the inserted values: "Hi #name#" with name and Ann
        // in UpperCase gives "HI ANN".
        return Casify(text, casing);
    }

    /// <summary>
    /// Parses the table first if none is held, for instance after ResetCSV; if that fails the list
    /// is empty.
    /// </summary>
    public static List<string> GetAllIDs()
    {
        var engine = Current;
        engine.Initialize();
        return engine.m_ParsedCSV?.GetLineHeaders() ?? new List<string>();
    }

    /// <summary>
    /// Drops the parsed table without reading it again. Until Initialize next runs, which GetAllIDs
    /// brings about, GetRawText returns the error marker.
    /// </summary>
    public static void ResetCSV() => Current.m_ParsedCSV = null;

    /// <summary>
    /// Turns the two characters backslash and n, as typed in a cell, into a real line break, and
    /// the full-width exclamation mark into the plain one.
    /// </summary>
    private static string EscapeCharacters(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal).Replace('\uFF01', '!');

    /// <summary>
    /// Letters follow the current culture, not the active language: under a Turkish culture "i" is
    /// raised to a dotted capital.
    /// </summary>
    internal static string Casify(string text, Case casing)
    {
        switch (casing)
        {
            case Case.Keep: return text;
            case Case.LowerCase: return text.ToLower(CultureInfo.CurrentCulture);
            case Case.UpperCase: return text.ToUpper(CultureInfo.CurrentCulture);
            case Case.Capitalize:
                // An empty text has no first letter to raise; it stays empty.
                if (text.Length == 0) return text;
                // Only the first character of the whole text is raised and the rest is lowered:
                // "hELLO wORLD" becomes "Hello world".
                return text[..1].ToUpper(CultureInfo.CurrentCulture) + text[1..].ToLower(CultureInfo.CurrentCulture);
            default:
                throw new ArgumentOutOfRangeException(nameof(casing), casing, "Unknown letter case.");
        }
    }
}

/// <summary>Keeps a rich-text label in the active language: its text is the text of an id, with variables and case.</summary>
public class LocalizedRichText : Behaviour
{
    [Authored] private string m_TextID = string.Empty;
    [Authored] private string[] m_Variables = Array.Empty<string>();
    [Authored] private LocalizationEngine.Case m_Case;
    /// <summary>
    /// Tells "nothing handled yet" from the default m_Language, which is ENG; without it a label
    /// starting in ENG would skip its first refresh.
    /// </summary>
    private bool m_Initialized;
    private LocalizationEngine.Language m_Language;
    private Label? m_Text;
    /// <summary>
    /// Kept so that the delegate removed on destruction is the one that was added.
    /// </summary>
    private Action<LocalizationEngine.Language>? m_Handler;

    /// <summary>
    /// Setting the id, the variables or the case does not redraw; call RefreshText afterwards.
    /// </summary>
    public string TextID { get => m_TextID; set => m_TextID = value ?? string.Empty; }
    public string[] Variables { get => m_Variables; set => m_Variables = value ?? Array.Empty<string>(); }
    public LocalizationEngine.Case Case { get => m_Case; set => m_Case = value; }

    private Label? _Text => m_Text ??= GetComponent<Label>();

    protected override void OnCreated()
    {
        if (_Text == null) Debug.LogError("[Localization] " + GetObjectPath(SceneObject) + " needs a Label for its localized text.", this);
        m_Handler = RefreshTextIfNeeded;
        LocalizationEngine.OnLanguageChanged += m_Handler;
    }

    protected override void OnFirstFrame() => RefreshTextIfNeeded();

    protected override void OnDestroyed()
    {
        // The static event would otherwise keep holding this label and call it after its
        // destruction.
        if (m_Handler != null) LocalizationEngine.OnLanguageChanged -= m_Handler;
    }

    private void RefreshTextIfNeeded(LocalizationEngine.Language language) => RefreshTextIfNeeded();

    private void RefreshTextIfNeeded()
    {
        if (m_Initialized && m_Language == LocalizationEngine.ActiveLanguage) return;
        m_Initialized = true;
        m_Language = LocalizationEngine.ActiveLanguage;
        RefreshText();
    }

    /// <summary>
    /// Redraws without the language check, so it also serves changes of id, variables or case
    /// within one language.
    /// </summary>
    public void RefreshText()
    {
        var label = _Text;
        if (label == null) return;
        label.Text = LocalizationEngine.GetText(m_TextID, m_Case, m_Variables);
        // The new text may need a different size, so the enclosing layout group is rebuilt now.
        var group = GetComponentInParent<LayoutGroup>();
        if (group != null) LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform);
    }

    /// <summary>"/Root/.../Object".</summary>
    internal static string GetObjectPath(SceneObject obj)
    {
        var path = "/" + obj.Name;
        // Climbs from the object to the root, putting each parent in front: "/Label", then
        // "/Panel/Label", then "/Root/Panel/Label".
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) path = "/" + t.SceneObject.Name + path;
        return path;
    }
}

/// <summary>Swaps an image's sprite for the active language; the image's own sprite serves languages without one.</summary>
public class LocalizedUIImage : Behaviour
{
    [Serializable]
    public class LocalizationData
    {
        public LocalizationEngine.Language Language;
        public Sprite? Sprite;
    }

    [Authored] private List<LocalizationData> m_Data = new();
    private bool m_Initialized;
    private LocalizationEngine.Language m_Language;
    private Image? m_ImageComponent;
    private Dictionary<LocalizationEngine.Language, Sprite?> m_Sprites = new();
    /// <summary>
    /// Read on creation before any swap; later the image may already hold a language sprite.
    /// </summary>
    private Sprite? m_DefaultSprite;
    private Action<LocalizationEngine.Language>? m_Handler;

    public List<LocalizationData> Data { get => m_Data; set => m_Data = value ?? new(); }

    protected override void OnCreated()
    {
        m_ImageComponent = GetComponent<Image>();
        m_DefaultSprite = m_ImageComponent?.Sprite;
        m_Sprites = new Dictionary<LocalizationEngine.Language, Sprite?>();
        // A language listed twice fails here with the map's duplicate-key error: the image then
        // neither follows the language nor shows a language sprite.
        foreach (var d in m_Data) m_Sprites.Add(d.Language, d.Sprite);
        m_Handler = RefreshImageIfNeeded;
        LocalizationEngine.OnLanguageChanged += m_Handler;
        RefreshImageIfNeeded();
    }

    protected override void OnDestroyed()
    {
        // The handler is null when OnCreated stopped before subscribing.
        if (m_Handler != null) LocalizationEngine.OnLanguageChanged -= m_Handler;
    }

    private void RefreshImageIfNeeded(LocalizationEngine.Language language) => RefreshImageIfNeeded();

    private void RefreshImageIfNeeded()
    {
        if (m_Initialized && m_Language == LocalizationEngine.ActiveLanguage) return;
        m_Initialized = true;
        m_Language = LocalizationEngine.ActiveLanguage;
        RefreshImage();
    }

    private void RefreshImage()
    {
        if (m_ImageComponent == null) return;
        // Only a language without an entry gets the default; an entry whose sprite is null sets
        // the image to null.
        m_ImageComponent.Sprite = m_Sprites.TryGetValue(m_Language, out var sprite) ? sprite : m_DefaultSprite;
    }
}

public static class LocalizationTools
{
    /// <summary>Shows a text id on a label now and keeps it in the active language.</summary>
    public static void Localize(this Label richText, string textID, LocalizationEngine.Case casing = LocalizationEngine.Case.Keep, params string[] variables)
    {
        // An existing component is reused, so repeated calls on a label do not stack several that
        // write the same text.
        var localized = richText.GetComponent<LocalizedRichText>() ?? richText.SceneObject.AddComponent<LocalizedRichText>();
        localized.TextID = textID;
        localized.Variables = variables;
        localized.Case = casing;
        // Needed because the setters draw nothing, and a reused component already in the active
        // language would not refresh by itself.
        localized.RefreshText();
    }
}
