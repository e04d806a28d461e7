using System.Collections;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;
using Sdk.Attribution;
using Sdk.Mediation;
using Consent = Ashgrove.MobileToolkit.GDPR.GDPR;

namespace Ashgrove.MobileToolkit.Attribution;

/// <summary>
/// The attribution back-end and its start-up service. On its first frame it starts the attribution
/// service with the app token of the analytics settings, tracks the show events of interstitials
/// and rewarded videos, and forwards the revenue of every paid impression the ad-mediation service
/// reports. Data sharing with the service's partners follows
/// the player's analytics consent both ways: off while it is refused, back on once it is given.
/// </summary>
public class AdjustManager : AttributionPlatform<AdjustManager>, IInstantiablePlatform
{
    public const string CURRENCY = "USD";
    private const string TAG = "[Attribution] ";
    private const string SERVICE_NAME = "Attribution";

    private AttributionComponent? m_AttributionComponent;
    private bool? m_SharingSent;
    private bool m_Started;
    private Action<string, AdInfo>? m_OnAdRevenuePaid;

    static AdjustManager()
        => MobileToolkitManager.AddInstantiablePlatform(IInstantiablePlatform.PlatformType.Attribution, typeof(AdjustManager));

    public AttributionComponent? AttributionComponent => m_AttributionComponent;

    public string GetName() => SERVICE_NAME;

    /// <summary>Removes the service's object, before it starts, when the settings give attribution to another provider.</summary>
    public IEnumerator Instantiate(SceneObject platformObject)
    {
        ArgumentNullException.ThrowIfNull(platformObject);
        var settings = AnalyticsSettings.GetSettings();
        if (settings == null || !settings.ShouldInstantiateAttribution(AnalyticsSettings.ForcedAttributionPlatform.MainAttribution))
        {
            if (settings == null) Log.Error($"{TAG}The analytics settings are missing; attribution does not start.");
            // At once: a deferred destroy would still let this component's first frame start the service.
            EngineObject.DestroyImmediate(platformObject);
        }
        yield break;
    }

    protected override void OnFirstFrame()
    {
        if (m_Started) return;
        m_Started = true;
        m_AttributionComponent = SceneObject.AddComponent<AttributionComponent>();
        AdManager.OnAdSeen += AdManager_onAdSeen;
        m_OnAdRevenuePaid = OnAdRevenuePaid;
        MediationService.Banner.OnAdRevenuePaidEvent += m_OnAdRevenuePaid;
        MediationService.Interstitial.OnAdRevenuePaidEvent += m_OnAdRevenuePaid;
        MediationService.Rewarded.OnAdRevenuePaidEvent += m_OnAdRevenuePaid;
        var settings = AnalyticsSettings.GetSettings();
        var environment = settings is { Attribution_ForceSandboxMode: true } ? AttributionEnvironment.Sandbox : AttributionEnvironment.Production;
        AttributionService.Start(new AttributionConfig(settings?.Attribution_AppToken ?? string.Empty, environment, allowSuppressLogLevel: true)
        {
            LogSuppressed = true,
            SendInBackground = false,
        });
        Consent.OnConsentChanged += GDPRCallback;
        if (MobileToolkitProfile.AskConsent == MobileToolkitProfile.AskConsentBehaviour.ShouldAsk) Consent.AddConsentCallback(GDPRCallback);
        else if (MobileToolkitProfile.AskConsent == MobileToolkitProfile.AskConsentBehaviour.HasAsked) GDPRCallback();
        PostInitialization();
    }

    /// <summary>Tracks the configured show event of an interstitial or rewarded video.</summary>
    protected new void AdManager_onAdSeen(AdType type, string? placementName, string? networkName)
    {
        string kind;
        string? token;
        var settings = AnalyticsSettings.GetSettings();
        switch (type)
        {
            case AdType.RewardedVideo:
                kind = "rewarded-show";
                token = settings?.Attribution_RewardedShowEvent;
                break;
            case AdType.Interstitial:
                kind = "interstitial-show";
                token = settings?.Attribution_InterShowEvent;
                break;
            default:
                return;
        }
        if (string.IsNullOrEmpty(token))
        {
            Log.Warning($"{TAG}No {kind} event token is set in the attribution settings; nothing is tracked.");
            return;
        }
        LogEvent(token, null, null);
    }

    /// <summary>Tracks the event of a token with its callback parameters, then its partner parameters.</summary>
    public static void LogEvent(string eventToken, Dictionary<string, string>? callbackParameters, Dictionary<string, string>? partnerParameters)
    {
        var attributionEvent = new AttributionEvent(eventToken);
        if (callbackParameters != null)
            foreach (var (key, value) in callbackParameters) attributionEvent.AddCallbackParameter(key, value);
        if (partnerParameters != null)
            foreach (var (key, value) in partnerParameters) attributionEvent.AddPartnerParameter(key, value);
        AttributionService.TrackEvent(attributionEvent);
    }

    /// <summary>The ad-mediation service's paid-impression callback: the revenue, in dollars, with its network, unit and placement.</summary>
    public void OnAdRevenuePaid(string adUnitID, AdInfo adInfo)
    {
        var revenue = new AttributionAdRevenue(AttributionService.AD_REVENUE_SOURCE_MEDIATION);
        revenue.SetRevenue(adInfo.Revenue, CURRENCY);
        revenue.AdRevenueNetwork = adInfo.NetworkName;
        revenue.AdRevenueUnit = adUnitID;
        revenue.AdRevenuePlacement = adInfo.Placement;
        AttributionService.TrackAdRevenue(revenue);
    }

    /// <summary>Partner sharing follows the analytics consent, each change sent once.</summary>
    public void GDPRCallback()
    {
        if (!this.IsAlive()) return; // a waiting consent callback may outlive a removed service
        bool consent = MobileToolkitProfile.AnalyticsConsent;
        if (m_SharingSent == consent) return;
        m_SharingSent = consent;
        AttributionService.TrackThirdPartySharing(consent);
    }

    protected override void _RegisterAppForAdNetworkAttribution() { }

    protected override void _UpdateConversionValue(int value) => AttributionService.UpdateConversionValue(value);

    public override void GDPRForgetUser() => AttributionService.GdprForgetMe();

    protected override void OnDestroyed()
    {
        if (m_Started)
        {
            AdManager.OnAdSeen -= AdManager_onAdSeen;
            MediationService.Banner.OnAdRevenuePaidEvent -= m_OnAdRevenuePaid;
            MediationService.Interstitial.OnAdRevenuePaidEvent -= m_OnAdRevenuePaid;
            MediationService.Rewarded.OnAdRevenuePaidEvent -= m_OnAdRevenuePaid;
            Consent.OnConsentChanged -= GDPRCallback;
        }
        base.OnDestroyed();
    }
}
