using Ashgrove.MobileToolkit.Common;

namespace Ashgrove.MobileToolkit.BuildSystem;

/// <summary>
/// The build settings asset "MTBuildSettings". At run time only <see cref="IsPlaytestBuild"/> is
/// read; the other fields describe the app's build and its Chinese edition. A playtest run
/// (--playtest) reads the variant "MTBuildSettings_Playtest" when it exists.
/// </summary>
public class BuildSettings : MTSettingsFile
{
    public const string RESOURCES_PATH = "MTBuildSettings";
    public const string PLAYTEST_RESOURCES_PATH = "MTBuildSettings_Playtest";
    public const string ASSETS_PATH = ASSETS_FOLDER + RESOURCES_PATH + ".asset";

    public bool AutomaticallyGenerateManifest = true;
    public bool AutomaticallyGenerateLink = true;
    public string ChineseProductName = string.Empty;
    public string InternationalBundleID = string.Empty;
    public string ChineseEngineServicesProjectID = string.Empty;
    public bool IsPlaytestBuild;

    /// <summary>The address the connectivity checker pings; configuration, never a built-in address.</summary>
    public string ConnectivityProbeAddress = string.Empty;

    /// <summary>What the desktop platform answers to a tracking-authorisation request ("Authorized", "Denied", "ShouldBeAsked").</summary>
    public string TrackingAuthorizationAnswer = "Authorized";

    public static BuildSettings? GetSettings()
    {
        if (Application.IsPlaytestBuild && Resources.FindFile(PLAYTEST_RESOURCES_PATH) != null)
            return GetSettings<BuildSettings>(PLAYTEST_RESOURCES_PATH, ASSETS_FOLDER + PLAYTEST_RESOURCES_PATH + ".asset");
        return GetSettings<BuildSettings>(RESOURCES_PATH, ASSETS_PATH);
    }

    public string GetChineseBundleID() => InternationalBundleID + "cn";

    /// <summary>Whether the build settings mark a playtest build (false without the asset).</summary>
    public static bool IsPlaytest => GetSettings() is { IsPlaytestBuild: true };
}
