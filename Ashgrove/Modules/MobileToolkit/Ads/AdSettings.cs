using System.Globalization;
using System.Reflection;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.SerializableDictionaries.V1;

namespace Ashgrove.MobileToolkit.Ads;

/// <summary>A placement's identifiers: the international one is used; the Chinese edition's is kept for its build.</summary>
[Serializable]
public class Placement
{
    public string InternationalPlacementID = string.Empty;
    public string ChinesePlacementID = string.Empty;

    public Placement() { }

    public Placement(string internationalPlacementID, string chinesePlacementID)
    {
        InternationalPlacementID = internationalPlacementID;
        ChinesePlacementID = chinesePlacementID;
    }
}

/// <summary>Placement name to placement.</summary>
[Serializable]
public class PlacementDictionary : SerializableDictionary<string, Placement> { }

/// <summary>Marks a platform field that <see cref="AdSettings.LoadSettingsIntoObject"/> fills from the settings table by its name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AdSettingsAttribute : Attribute
{
    private readonly string m_DisplayName;
    private readonly string m_CategoryName;
    private readonly object? m_DefaultValue;

    public AdSettingsAttribute(string displayName, string categoryName, object? defaultValue)
    {
        m_DisplayName = displayName;
        m_CategoryName = categoryName;
        m_DefaultValue = defaultValue;
    }

    public string DisplayName => m_DisplayName;

    public string CategoryName => m_CategoryName;

    /// <summary>The settings editor's starting value; never applied at run time.</summary>
    public object? DefaultValue => m_DefaultValue;
}

/// <summary>
/// The ad settings asset "MTAdSettings": the ad platform, which kinds are on, the placements per
/// kind and operating system, the pacing defaults, the fake-ads switches and a table of platform
/// settings injected into the platform's marked fields by field name.
/// </summary>
public class AdSettings : MTSettingsFile, IAuthoredDataHooks
{
    public const string ASSETS_PATH = "Assets/AshgroveConfig/Resources/MTAdSettings.asset";
    public const string RESOURCES_PATH = "MTAdSettings";
    public const string DEFAULT_PLACEMENT = "default";
    public const string LQ_PLACEMENT_SUFFIX = "_lq";
    private const string TAG = "[AdSettings] ";

    /// <summary>Settings of the platform, field name to value text.</summary>
    [Serializable]
    public class SettingsDictionary : SerializableDictionary<string, string> { }

    /// <summary>The platform's class name, resolved among the known ad platforms (<see cref="AdPlatforms"/>); empty = no ads.</summary>
    public string MainAdPlatformClassName = string.Empty;

    public bool EnableBanners;
    public bool EnableInterstitials;
    public bool EnableRewardedVideos;

    [Authored] private StringStringDictionary m_BannerPlacements_iOS = SerializableDictionary<string, string>.New<StringStringDictionary>();
    [Authored] private StringStringDictionary m_InterstitialPlacements_iOS = SerializableDictionary<string, string>.New<StringStringDictionary>();
    [Authored] private StringStringDictionary m_RewardedPlacements_iOS = SerializableDictionary<string, string>.New<StringStringDictionary>();
    [Authored] private StringStringDictionary m_BannerPlacements_Android = SerializableDictionary<string, string>.New<StringStringDictionary>();
    [Authored] private StringStringDictionary m_InterstitialPlacements_Android = SerializableDictionary<string, string>.New<StringStringDictionary>();
    [Authored] private StringStringDictionary m_RewardedPlacements_Android = SerializableDictionary<string, string>.New<StringStringDictionary>();

    [Authored] private PlacementDictionary m_NewBannerPlacements_iOS = NewPlacements();
    [Authored] private PlacementDictionary m_NewInterstitialPlacements_iOS = NewPlacements();
    [Authored] private PlacementDictionary m_NewRewardedPlacements_iOS = NewPlacements();
    [Authored] private PlacementDictionary m_NewBannerPlacements_Android = NewPlacements();
    [Authored] private PlacementDictionary m_NewInterstitialPlacements_Android = NewPlacements();
    [Authored] private PlacementDictionary m_NewRewardedPlacements_Android = NewPlacements();

    public bool ShowBannerOnLoad;
    public int MaxTriesBetweenInterstitials;
    public int MaxTimeBetweenFullScreenAd;
    public bool FakeInterstitialsAvailable = true;
    public bool FakeRewardedVideosAvailable = true;
    public bool EnableConnectionPlacements;

    [Authored] private SettingsDictionary m_Settings = SerializableDictionary<string, string>.New<SettingsDictionary>();

    public AdSettings() => InitializePlacements();

    /// <summary>The operating systems the placement tables are kept for.</summary>
    public enum TargetPlatform
    {
        Android = 0,
        iOS = 1,
    }

    /// <summary>The platform whose tables the running build uses (the phone build targets Android).</summary>
    public const TargetPlatform BUILD_TARGET = TargetPlatform.Android;

    public static string DEFAULT_PLACEMENT_LQ => DEFAULT_PLACEMENT + LQ_PLACEMENT_SUFFIX;

    /// <summary>The settings asset, read on every call; null when it is missing.</summary>
    public static AdSettings? GetSettings() => GetSettings<AdSettings>(RESOURCES_PATH, ASSETS_PATH);

    /// <summary>The settings asset, or a clear error when it is missing (the ad service requires it).</summary>
    internal static AdSettings Required()
        => GetSettings() ?? throw new InvalidOperationException(TAG + "The ad settings asset \"" + RESOURCES_PATH + "\" is missing from the resources.");

    private static PlacementDictionary NewPlacements() => SerializableDictionary<string, Placement>.New<PlacementDictionary>();

    // ---- Placements -------------------------------------------------------------------------

    public string GetDefaultPlacementName(AdType adType)
        => adType == AdType.Interstitial && EnableConnectionPlacements && !InternetChecker.HasHQConnection ? DEFAULT_PLACEMENT_LQ : DEFAULT_PLACEMENT;

    /// <summary>The identifier of a placement name; an unknown name falls back to the kind's default placement.</summary>
    public string GetPlacementID(AdType adType, string? placementName)
    {
        var table = GetPlacementDictionary(adType);
        if (placementName == null || !table.ContainsKey(placementName)) placementName = GetDefaultPlacementName(adType);
        if (!table.TryGetValue(placementName, out var placement))
            throw new KeyNotFoundException(TAG + "The " + adType + " placements have no \"" + placementName + "\" entry to fall back on.");
        return placement.InternationalPlacementID;
    }

    public PlacementDictionary GetPlacementDictionary(AdType adType) => GetPlacementDictionary(BUILD_TARGET, adType);

    public PlacementDictionary GetPlacementDictionary(TargetPlatform platform, AdType adType)
    {
        bool android = platform == TargetPlatform.Android;
        return adType switch
        {
            AdType.Banner => android ? m_NewBannerPlacements_Android : m_NewBannerPlacements_iOS,
            AdType.Interstitial => android ? m_NewInterstitialPlacements_Android : m_NewInterstitialPlacements_iOS,
            AdType.RewardedVideo => android ? m_NewRewardedPlacements_Android : m_NewRewardedPlacements_iOS,
            _ => throw new ArgumentException(TAG + "Unexpected AdType", nameof(adType)),
        };
    }

    public StringStringDictionary GetOldPlacementDictionary(AdType adType) => GetOldPlacementDictionary(BUILD_TARGET, adType);

    public StringStringDictionary GetOldPlacementDictionary(TargetPlatform platform, AdType adType)
    {
        bool android = platform == TargetPlatform.Android;
        return adType switch
        {
            AdType.Banner => android ? m_BannerPlacements_Android : m_BannerPlacements_iOS,
            AdType.Interstitial => android ? m_InterstitialPlacements_Android : m_InterstitialPlacements_iOS,
            AdType.RewardedVideo => android ? m_RewardedPlacements_Android : m_RewardedPlacements_iOS,
            _ => throw new ArgumentException(TAG + "Unexpected AdType", nameof(adType)),
        };
    }

    /// <summary>Moves the legacy tables into the current ones (or adds the two default placements when there are none).</summary>
    public void InitializePlacements()
    {
        InitializePlacements(m_BannerPlacements_iOS, m_NewBannerPlacements_iOS);
        InitializePlacements(m_InterstitialPlacements_iOS, m_NewInterstitialPlacements_iOS);
        InitializePlacements(m_RewardedPlacements_iOS, m_NewRewardedPlacements_iOS);
        InitializePlacements(m_BannerPlacements_Android, m_NewBannerPlacements_Android);
        InitializePlacements(m_InterstitialPlacements_Android, m_NewInterstitialPlacements_Android);
        InitializePlacements(m_RewardedPlacements_Android, m_NewRewardedPlacements_Android);
    }

    private static void InitializePlacements(StringStringDictionary legacy, PlacementDictionary current)
    {
        if (legacy.Count == 0)
        {
            if (!current.ContainsKey(DEFAULT_PLACEMENT)) current.Add(DEFAULT_PLACEMENT, new Placement(DEFAULT_PLACEMENT, DEFAULT_PLACEMENT));
            if (!current.ContainsKey(DEFAULT_PLACEMENT_LQ)) current.Add(DEFAULT_PLACEMENT_LQ, new Placement(DEFAULT_PLACEMENT_LQ, DEFAULT_PLACEMENT_LQ));
            return;
        }
        foreach (var pair in legacy) current[pair.Key] = new Placement(pair.Value, DEFAULT_PLACEMENT);
        legacy.Clear();
    }

    public bool ShouldUseLQPlacement(AdType adType) => adType == AdType.Interstitial && EnableConnectionPlacements && CheckInternetConnection();

    public static bool IsSupportedLQPlacementType(AdType adType) => adType == AdType.Interstitial;

    /// <summary>True when the connection is poor (no high-quality connection).</summary>
    public bool CheckInternetConnection() => !InternetChecker.HasHQConnection;

    // A file written before the current tables existed still carries the legacy ones: migrate on read.
    void IAuthoredDataHooks.OnAfterRead() => InitializePlacements();

    void IAuthoredDataHooks.OnBeforeWrite() { }

    // ---- Platform settings ------------------------------------------------------------------

    /// <summary>The platform settings table (field name to value text).</summary>
    public SettingsDictionary Settings => m_Settings;

    public int GetSettingsAsInt(string key, int defaultValue)
    {
        if (!m_Settings.TryGetValue(key, out var text)) return defaultValue;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        throw new FormatException($"{TAG}The setting \"{key}\" holds \"{text}\", which is not a whole number.");
    }

    public string? GetSettingsAsString(string key, string? defaultValue) => m_Settings.TryGetValue(key, out var text) ? text : defaultValue;

    /// <summary>True exactly when the text is "True" (case-sensitive).</summary>
    public bool GetSettingsAsBool(string key, bool defaultValue) => m_Settings.TryGetValue(key, out var text) ? text == "True" : defaultValue;

    public float GetSettingsAsFloat(string key, float defaultValue)
    {
        if (!m_Settings.TryGetValue(key, out var text)) return defaultValue;
        // The invariant culture: "0.5" means a half on every machine.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)) return value;
        throw new FormatException($"{TAG}The setting \"{key}\" holds \"{text}\", which is not a number.");
    }

    public Color GetSettingsAsColor(string key, Color defaultValue) => m_Settings.TryGetValue(key, out var text) ? ToColor(text) : defaultValue;

    public void SetSettings<T>(string key, T value)
    {
        m_Settings[key] = value switch
        {
            Color c => ToString(c),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            null => string.Empty,
            _ => value.ToString() ?? string.Empty,
        };
    }

    /// <summary>Twelve decimal digits, three per channel (red, green, blue, alpha), each 0 to 255.</summary>
    public static Color ToColor(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length < 12)
            throw new ArgumentOutOfRangeException(nameof(text), text, TAG + "A colour is written as 12 digits (three each for red, green, blue and alpha).");
        return new Color(Channel(text, 0), Channel(text, 3), Channel(text, 6), Channel(text, 9));
    }

    private static float Channel(string text, int start)
    {
        string digits = text.Substring(start, 3);
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            throw new FormatException($"{TAG}The colour \"{text}\" holds \"{digits}\" where a channel of three digits belongs.");
        return value / 255f;
    }

    public static string ToString(Color color)
        => Digits(color.r) + Digits(color.g) + Digits(color.b) + Digits(color.a);

    private static string Digits(float channel)
        => ((int)System.Math.Round(channel * 255.0, MidpointRounding.ToEven)).ToString("000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Fills every instance field of the target marked <see cref="AdSettingsAttribute"/> from the
    /// table of the settings asset, by field name. A key missing from the table gives the type's zero value.
    /// </summary>
    public static void LoadSettingsIntoObject(object target) => Required().LoadSettingsInto(target);

    /// <summary>The same from this asset.</summary>
    public void LoadSettingsInto(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Fields of base classes are private to them: walk the chain so every marked field is found.
        for (var type = target.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsDefined(typeof(AdSettingsAttribute), false)) continue;
                string key = field.Name;
                var fieldType = field.FieldType;
                object? value;
                if (fieldType == typeof(int)) value = GetSettingsAsInt(key, 0);
                else if (fieldType == typeof(string)) value = GetSettingsAsString(key, null);
                else if (fieldType == typeof(bool)) value = GetSettingsAsBool(key, false);
                else if (fieldType == typeof(float)) value = GetSettingsAsFloat(key, 0f);
                else if (fieldType.IsEnum) value = Enum.ToObject(fieldType, GetSettingsAsInt(key, 0));
                else if (fieldType == typeof(Color)) value = GetSettingsAsColor(key, new Color(0f, 0f, 0f, 0f));
                else continue;
                field.SetValue(target, value);
            }
        }
    }
}
