using System.Collections;
using System.Globalization;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;
using Sdk.GameAnalytics;

namespace Ashgrove.MobileToolkit.GameAnalytics;

/// <summary>
/// The analytics back-end over the game-analytics service, and the start-up service that starts
/// it. Ad and level events become the service's own ad and progression events; every other event
/// becomes a design event whose identifier has each "_" turned into ":". Two objects exist: the
/// start-up's starts the service, the hub's sends the events (the service's calls are global).
/// </summary>
public class GameAnalyticsManager : AnalyticsPlatform, IInstantiablePlatform
{
    public const string AD_UNKNOWN_SDK = "default";
    public const string PREFIX_LEVEL = "level_";
    public const string CRITICAL_INTER = "critical_inter";
    private const string TAG = "[GameAnalytics] ";
    private const string SERVICE_NAME = "GameAnalytics";

    static GameAnalyticsManager()
        => MobileToolkitManager.AddInstantiablePlatform(IInstantiablePlatform.PlatformType.Analytics, typeof(GameAnalyticsManager));

    public string GetName() => SERVICE_NAME;

    public IEnumerator Instantiate(SceneObject platformObject)
    {
        ArgumentNullException.ThrowIfNull(platformObject);
        platformObject.AddComponent<GameAnalyticsComponent>();
        foreach (var special in platformObject.GetComponents<GameAnalyticsSpecialEvents>()) special.StopAllRoutines();
        Initialize();
        yield break;
    }

    /// <summary>Starts the service, lets it follow the paid impressions and waits for its remote configuration.</summary>
    public static void Initialize()
    {
        ServeDeclaredDefaults();
        GameAnalyticsService.Initialize();
        GameAnalyticsService.SubscribeMediationImpressions();
        GameAnalyticsRemote.Initialize();
    }

    // The service's server is set up with the project's declared variables at their local values,
    // so a data folder without its own remote file serves every declared key.
    private static void ServeDeclaredDefaults()
    {
        var defaults = new Dictionary<string, string>();
        if (AnalyticsSettings.GetSettings() is { } settings)
            foreach (var variable in settings.RemoteSettings) defaults.TryAdd(variable.Key, variable.DefaultValue);
        GameAnalyticsService.DefaultRemoteConfigs = defaults;
    }

    public override void SetConsent(bool consent) => GameAnalyticsService.SetEnabledEventSubmission(consent);

    /// <summary>The service takes no erasure request: nothing is sent.</summary>
    public override void GDPRForgetUser() => GameAnalyticsService.NoteErasureRequest();

    public override void LogAdBannerShown(string? placementID, string? networkID) => Ad(GAAdAction.Show, GAAdType.Banner, networkID, placementID);

    public override void LogAdBannerClicked(string? placementID, string? networkID) => Ad(GAAdAction.Clicked, GAAdType.Banner, networkID, placementID);

    public override void LogAdInterstitialShown(string? placementID, string? networkID) => Ad(GAAdAction.Show, GAAdType.Interstitial, networkID, placementID);

    public override void LogAdInterstitialClicked(string? placementID, string? networkID) => Ad(GAAdAction.Clicked, GAAdType.Interstitial, networkID, placementID);

    public override void LogAdRewardedShown(string? placementID, string? networkID) => Ad(GAAdAction.Show, GAAdType.RewardedVideo, networkID, placementID);

    public override void LogAdRewardedClicked(string? placementID, string? networkID) => Ad(GAAdAction.Clicked, GAAdType.RewardedVideo, networkID, placementID);

    public override void LogFloatingSpaceShown(string? placementID) => Ad(GAAdAction.Show, GAAdType.Undefined, null, placementID);

    public override void LogFloatingSpaceClicked(string? placementID) => Ad(GAAdAction.Clicked, GAAdType.Undefined, null, placementID);

    public override void LogCriticalPathInterShown(int interID)
        => GameAnalyticsService.AddProgressionEvent(GAProgressionStatus.Start, CRITICAL_INTER, interID.ToString(CultureInfo.InvariantCulture));

    public override void LogCriticalPathInterClosed(int interID)
        => GameAnalyticsService.AddProgressionEvent(GAProgressionStatus.Complete, CRITICAL_INTER, interID.ToString(CultureInfo.InvariantCulture));

    public override void LogLevelStarted(int level, string? progressionPhase) => Progression(GAProgressionStatus.Start, level, null, progressionPhase);

    public override void LogLevelSuccess(int level, int? score, string? progressionPhase) => Progression(GAProgressionStatus.Complete, level, score, progressionPhase);

    public override void LogLevelFailed(int level, int? score, string? progressionPhase) => Progression(GAProgressionStatus.Fail, level, score, progressionPhase);

    public override void LogEvent(string eventName) => GameAnalyticsService.AddDesignEvent(eventName.Replace('_', ':'));

    // The service's design events carry no parameters: the data is dropped, and so is the value.
    public override void LogEvent(string eventName, Dictionary<string, object> data) => LogEvent(eventName);

    public override void LogEvent(string eventName, Dictionary<string, object> data, float valueToSum) => LogEvent(eventName, data);

    /// <summary>The progression names of a level event: the phase's first one or two parts, then "level_" and the level, at least four digits.</summary>
    public static string[] ProgressionNames(int level, string? progressionPhase)
    {
        string levelName = PREFIX_LEVEL + level.ToString("D4", CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(progressionPhase)) return new[] { levelName };
        var parts = progressionPhase.Split(':');
        if (parts.Length == 1) return new[] { parts[0], levelName };
        if (parts.Length > 2) Log.Warning($"{TAG}Only the first two dimensions of the progression phase \"{progressionPhase}\" are processed.");
        return new[] { parts[0], parts[1], levelName };
    }

    private static void Ad(GAAdAction action, GAAdType type, string? network, string? placement)
        => GameAnalyticsService.AddAdEvent(action, type, string.IsNullOrEmpty(network) ? AD_UNKNOWN_SDK : network, placement);

    private static void Progression(GAProgressionStatus status, int level, int? score, string? phase)
    {
        var names = ProgressionNames(level, phase);
        int? sent = status == GAProgressionStatus.Start ? null : score;
        GameAnalyticsService.AddProgressionEvent(status, names[0], names.Length > 1 ? names[1] : null, names.Length > 2 ? names[2] : null, sent);
    }
}
