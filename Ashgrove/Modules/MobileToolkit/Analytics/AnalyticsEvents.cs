/*
 * Holds the strings that AnalyticsPlatform puts on outgoing events: one class names the events,
 * the other the keys of their parameter dictionaries. As constants they are copied into calling
 * assemblies at compile time, so a changed value takes effect there only after a rebuild.
 */
namespace Ashgrove.MobileToolkit.Analytics;

/// <summary>The toolkit's analytics event names.</summary>
public static class AnalyticsEvents
{
    public const string SessionStart = "session_start";
    public const string SessionNotification = "session_notification";
    public const string AdBannerShown = "ad_banner_show";
    public const string AdBannerClicked = "ad_banner_click";
    public const string AdInterstitialShown = "ad_interstitial_show";
    public const string AdInterstitialClicked = "ad_interstitial_click";
    public const string AdRewardedShown = "ad_rewarded_show";
    public const string AdRewardedClicked = "ad_rewarded_click";
    public const string FloatingSpaceShown = "ad_floatingspace_show";
    public const string FloatingSpaceClicked = "ad_floatingspace_click";
    public const string AdCriticalInterShown = "ad_critical_inter_show";
    public const string AdCriticalInterClosed = "ad_critical_inter_closed";
    public const string LevelStart = "level_start";
    public const string LevelSuccess = "level_success";
    public const string LevelFail = "level_fail";
    public const string GDPRAdConsentPrefix = "gdpr_adconsent_";
    public const string GDPRAnalyticsConsentPrefix = "gdpr_analyticsconsent_";
    public const string GDPRForgetMe = "gdpr_forgetme";
    public const string GDPRInitialConsent = "gdpr_initialconsent";
}

/// <summary>The toolkit's analytics parameter keys.</summary>
public static class AnalyticsParameters
{
    public const string Placement = "placement";
    public const string Network = "network";
    /// <summary>
    /// Sent with interstitial and rewarded shows only; the click events carry just placement and
    /// network.
    /// </summary>
    public const string Count = "count";
    /// <summary>
    /// Its meaning depends on the event: the notification id, the level number, or the
    /// interstitial's number on the critical path.
    /// </summary>
    public const string Index = "index";
    public const string Score = "score";
    public const string Progression = "progression";
}
