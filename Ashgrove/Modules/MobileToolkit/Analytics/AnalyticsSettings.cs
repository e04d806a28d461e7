using Ashgrove.MobileToolkit.Common;

namespace Ashgrove.MobileToolkit.Analytics;

/// <summary>The type a remote variable is read as.</summary>
public enum RemoteVariableType
{
    String = 0,
    Int = 1,
    Float = 2,
    Double = 3,
    Bool = 4,
}

/// <summary>A remotely tunable value declared in the analytics settings: key, default text and type.</summary>
[Serializable]
public class RemoteVariable
{
    public string Key = string.Empty;
    public string DefaultValue = string.Empty;
    public RemoteVariableType VariableType;

    /// <summary>The value in use, as text; set by the remote settings store.</summary>
    public string CurrentValue { get; private set; } = string.Empty;

    internal void SetCurrentValue(string value) => CurrentValue = value;
}

/// <summary>The analytics settings asset "MTAnalyticsSettings". Tokens here are placeholders; real ones never go in code.</summary>
public class AnalyticsSettings : MTSettingsFile
{
    /// <summary>Which attribution back-end may start.</summary>
    public enum ForcedAttributionPlatform
    {
        Default = 0,
        AltAttribution = 1,
        MainAttribution = 2,
    }

    public const string RESOURCES_PATH = "MTAnalyticsSettings";
    public const string ASSETS_PATH = ASSETS_FOLDER + RESOURCES_PATH + ".asset";

    public bool SendAnalyticsInDebug;
    public bool SendConnectionEvents;
    public List<RemoteVariable> RemoteSettings = new();
    public string AltAttributionAPIKey = string.Empty;
    public string Attribution_AppToken = string.Empty;
    public string Attribution_AppTokenChina = string.Empty;
    public bool Attribution_ForceSandboxMode;
    public string Attribution_InterShowEvent = string.Empty;
    public string Attribution_InterShowEventChina = string.Empty;
    public string Attribution_RewardedShowEvent = string.Empty;
    public string Attribution_RewardedShowEventChina = string.Empty;
    public ForcedAttributionPlatform ForcedAttribution_International = ForcedAttributionPlatform.Default;
    public ForcedAttributionPlatform ForcedAttribution_China = ForcedAttributionPlatform.Default;

    public static AnalyticsSettings? GetSettings() => GetSettings<AnalyticsSettings>(RESOURCES_PATH, ASSETS_PATH);

    public bool ShouldInstantiateAttribution(ForcedAttributionPlatform platform)
        => ForcedAttribution_International == ForcedAttributionPlatform.Default || ForcedAttribution_International == platform;

    public string GetAttributionAppToken() => Attribution_AppToken;

    public string GetAttributionInterShowEvent() => Attribution_InterShowEvent;

    public string GetAttributionRewardShowEvent() => Attribution_RewardedShowEvent;
}
