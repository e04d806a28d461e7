/*
 * Fans each analytics event out to a list of back-ends. Events come from callers of the Log
 * methods and from the ad service's seen, clicked and closed notifications. Initialize runs
 * _Initialize at once or leaves it to the consent callback; _Initialize fills the list, applies
 * consent, subscribes to the ads and sends the session start. The Log methods pack their arguments
 * into one state value for ForEach, which does the delivery. An event logged while the list is
 * empty reaches nobody and is not queued. An engine reset empties the list so that initialisation
 * can run again.
 */
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Common;
using Consent = Ashgrove.MobileToolkit.GDPR.GDPR;

namespace Ashgrove.MobileToolkit.Analytics;

/// <summary>
/// The analytics hub. At initialisation it creates one object of every concrete
/// <see cref="AnalyticsPlatform"/> subclass found by type discovery and from then on passes every
/// event to all of them in list order. Each back-end is called inside its own guard: a failing one
/// is logged with its name and the others still get the event. It applies the analytics consent
/// to every back-end and turns the ad service's notifications into ad events.
/// </summary>
public static class AGAnalytics
{
    /// <summary>
    /// The highest interstitial count still reported as a critical-path event. The comparison is
    /// inclusive: a count of 3 is reported, 4 is not.
    /// </summary>
    public const int MAX_INTER_CRITICAL_PATH = 3;
    private const string TAG = "[AGAnalytics] ";

    /// <summary>
    /// Empty until _Initialize runs, and still empty afterwards in a debug build whose settings do
    /// not ask for sending; ForEach then does nothing.
    /// </summary>
    private static readonly List<AnalyticsPlatform> _EnabledAnalytics = new();
    private static bool s_Initialized;

    /// <summary>
    /// A static constructor runs once, before the first use of the class, so the reset handler is
    /// registered a single time and before any back-end is added.
    /// </summary>
    static AGAnalytics() => EngineRuntime.Resetting += Reset;

    public static bool IsInitialized => s_Initialized;

    /// <summary>Raised once the hub has initialised, right after "session_start" went out.</summary>
    public static event Action? Initialized;

    /// <summary>The back-ends, in discovery order.</summary>
    public static IReadOnlyList<AnalyticsPlatform> EnabledAnalytics => _EnabledAnalytics;

    /// <summary>Initialises now, or on the player's first consent answer while consent is still to be asked.</summary>
    public static void Initialize()
    {
        if (MobileToolkitProfile.AskConsent == MobileToolkitProfile.AskConsentBehaviour.ShouldAsk)
        {
            Consent.AddConsentCallback(s_InitializeCallback);
            return;
        }
        _Initialize();
    }

    // One delegate object, so registering twice keeps one entry in the consent list.
    private static readonly Action s_InitializeCallback = _Initialize;

    public static void _Initialize()
    {
        // Without this check a second call would add another set of back-ends and ad
        // subscriptions, and events would go out more than once.
        if (s_Initialized) return;
        // A release build enters without reading the settings. A debug build needs
        // SendAnalyticsInDebug, and missing settings count as off. When the block is skipped the
        // rest still runs: the ad handlers are attached and Initialized is raised, with no
        // back-end to receive anything.
        if (!Application.IsDebugBuild || AnalyticsSettings.GetSettings() is { SendAnalyticsInDebug: true })
        {
            foreach (var type in TypeDiscovery.TypesDerivedFrom<AnalyticsPlatform>())
            {
                // Abstract classes and open generic types cannot be instantiated. A type that
                // passes needs a public parameterless constructor, because that is the one
                // CreateInstance calls.
                if (type.IsAbstract || type.ContainsGenericParameters) continue;
                _EnabledAnalytics.Add((AnalyticsPlatform)Activator.CreateInstance(type)!);
            }
            // A known answer is handed over before the session start below, so a back-end has it
            // before that event. If the player has not answered, nothing is set here and the
            // consent arrives through OnGDPRConsentChanged.
            if (MobileToolkitProfile.AskConsent == MobileToolkitProfile.AskConsentBehaviour.HasAsked)
                ForEach(MobileToolkitProfile.AnalyticsConsent, static (p, consent) => p.SetConsent(consent));
            Consent.OnConsentChanged += OnGDPRConsentChanged;
        }
        AdManager.OnAdSeen += OnAdSeen;
        AdManager.OnAdClicked += OnAdClicked;
        AdManager.OnAdClosed += OnAdClosed;
        // IsInitialized is still false while back-ends handle this event; it turns true before
        // Initialized is raised, so its subscribers read true.
        LogSessionStart();
        s_Initialized = true;
        Initialized?.Invoke();
    }

    public static void LogEvent(string eventName) => ForEach(eventName, static (p, name) => p.LogEvent(name));

    /// <summary>
    /// Each back-end receives the same dictionary object, so an entry changed by one is changed for
    /// those after it in the list.
    /// </summary>
    public static void LogEvent(string eventName, Dictionary<string, object> data)
        => ForEach((eventName, data), static (p, s) => p.LogEvent(s.eventName, s.data));

    public static void LogEvent(string eventName, Dictionary<string, object> data, float valueToSum)
        => ForEach((eventName, data, valueToSum), static (p, s) => p.LogEvent(s.eventName, s.data, s.valueToSum));

    public static void LogLevelStarted(int level, string? progressionPhase)
        => ForEach((level, progressionPhase), static (p, s) => p.LogLevelStarted(s.level, s.progressionPhase));

    public static void LogLevelSuccess(int level, int? score, string? progressionPhase)
        => ForEach((level, score, progressionPhase), static (p, s) => p.LogLevelSuccess(s.level, s.score, s.progressionPhase));

    public static void LogLevelFailed(int level, int? score, string? progressionPhase)
        => ForEach((level, score, progressionPhase), static (p, s) => p.LogLevelFailed(s.level, s.score, s.progressionPhase));

    /// <summary>
    /// The 0 is only a filler, as ForEach needs a state value and this event has none.
    /// </summary>
    public static void LogSessionStart() => ForEach(0, static (p, _) => p.LogSession());

    public static void LogSessionFromNotification(int notificationID)
        => ForEach(notificationID, static (p, id) => p.LogSessionFromNotification(id));

    public static void LogAdBannerShown(string? placementID, string? networkName)
        => ForEach((placementID, networkName), static (p, s) => p.LogAdBannerShown(s.placementID, s.networkName));

    public static void LogAdBannerClicked(string? placementID, string? networkName)
        => ForEach((placementID, networkName), static (p, s) => p.LogAdBannerClicked(s.placementID, s.networkName));

    public static void LogAdInterstitialShown(string? placementID, string? networkName)
        => ForEach((placementID, networkName), static (p, s) => p.LogAdInterstitialShown(s.placementID, s.networkName));

    public static void LogAdInterstitialClicked(string? placementID, string? networkName)
        => ForEach((placementID, networkName), static (p, s) => p.LogAdInterstitialClicked(s.placementID, s.networkName));

    public static void LogAdRewardedShown(string? placementID, string? networkName)
        => ForEach((placementID, networkName), static (p, s) => p.LogAdRewardedShown(s.placementID, s.networkName));

    public static void LogAdRewardedClicked(string? placementID, string? networkName)
        => ForEach((placementID, networkName), static (p, s) => p.LogAdRewardedClicked(s.placementID, s.networkName));

    public static void LogCriticalPathInterShown(int interID) => ForEach(interID, static (p, id) => p.LogCriticalPathInterShown(id));

    public static void LogCriticalPathInterClosed(int interID) => ForEach(interID, static (p, id) => p.LogCriticalPathInterClosed(id));

    public static void LogFloatingSpaceShown(string? placementID) => ForEach(placementID, static (p, id) => p.LogFloatingSpaceShown(id));

    public static void LogFloatingSpaceClicked(string? placementID) => ForEach(placementID, static (p, id) => p.LogFloatingSpaceClicked(id));

    public static void OnAdSeen(AdType type, string? placementName, string? networkName)
    {
        switch (type)
        {
            case AdType.RewardedVideo:
                LogAdRewardedShown(placementName, networkName);
                break;
            case AdType.Interstitial:
                LogAdInterstitialShown(placementName, networkName);
                // The count is read from the profile, not from the notification. At 3, the
                // critical-path event follows the show event with id 3; at 4, only the show event
                // goes out.
                int seen = MobileToolkitProfile.AdsInterSeenCount;
                if (seen <= MAX_INTER_CRITICAL_PATH) LogCriticalPathInterShown(seen);
                break;
            case AdType.Banner:
                LogAdBannerShown(placementName, networkName);
                break;
        }
    }

    public static void OnAdClicked(AdType type, string? placementName, string? networkName)
    {
        switch (type)
        {
            case AdType.Banner: LogAdBannerClicked(placementName, networkName); break;
            case AdType.Interstitial: LogAdInterstitialClicked(placementName, networkName); break;
            case AdType.RewardedVideo: LogAdRewardedClicked(placementName, networkName); break;
        }
    }

    /// <summary>
    /// Reads the count afresh, so the shown and closed events carry the same id as long as the
    /// count has not changed in between. Closing any other ad type logs nothing.
    /// </summary>
    public static void OnAdClosed(AdType type)
    {
        if (type != AdType.Interstitial) return;
        int seen = MobileToolkitProfile.AdsInterSeenCount;
        if (seen <= MAX_INTER_CRITICAL_PATH) LogCriticalPathInterClosed(seen);
    }

    /// <summary>Gives every back-end the analytics consent as it stands now.</summary>
    public static void OnGDPRConsentChanged() => ForEach(0, static (p, _) => p.SetConsent(MobileToolkitProfile.AnalyticsConsent));

    // Walks the list by index, reading the count again before each step, as back-ends could in
    // principle be added while an event is delivered.
    private static void ForEach<TState>(TState state, Action<AnalyticsPlatform, TState> call)
    {
        // A foreach over a List throws once the list is changed; with the index, a back-end
        // appended during delivery also gets this event.
        for (int i = 0; i < _EnabledAnalytics.Count; i++)
        {
            var platform = _EnabledAnalytics[i];
            try
            {
                call(platform, state);
            }
            catch (Exception e)
            {
                Log.Error($"{TAG}The analytics back-end {platform.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The ad handlers are attached only by _Initialize, hence the check. Subscribers of
    /// Initialized are dropped too and must subscribe again after a reset.
    /// </summary>
    private static void Reset()
    {
        if (s_Initialized)
        {
            AdManager.OnAdSeen -= OnAdSeen;
            AdManager.OnAdClicked -= OnAdClicked;
            AdManager.OnAdClosed -= OnAdClosed;
        }
        _EnabledAnalytics.Clear();
        s_Initialized = false;
        Initialized = null;
    }
}
