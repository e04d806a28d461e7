using Ashgrove.Core.Singletons;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GDPR;

namespace Ashgrove.MobileToolkit.Analytics;

/// <summary>
/// Base of attribution back-ends: registers the install with the ad networks' attribution on the
/// first run and keeps a conversion-value window of 12 hours from that registration open.
/// </summary>
public abstract class AttributionPlatform<T> : SceneSingleton<T>, IGDPRForgettable where T : Component
{
    public const int INTER_CONVERSION_VALUE = 1;
    public const int REWARDED_CONVERSION_VALUE = 1;
    public const int CONVERSION_VALUE_UPDATE_MAXTIME = 43200;

    private bool m_Subscribed;

    /// <summary>Registers the app with the ad networks' attribution on the first run.</summary>
    protected abstract void _RegisterAppForAdNetworkAttribution();

    protected abstract void _UpdateConversionValue(int value);

    public abstract void GDPRForgetUser();

    /// <summary>Called by the subclass once its service has started.</summary>
    protected void PostInitialization()
    {
        if (!m_Subscribed)
        {
            AdManager.OnAdSeen += AdManager_onAdSeen;
            m_Subscribed = true;
        }
        if (MobileToolkitProfile.RegisteredForAttribution) return;
        MobileToolkitProfile.RegisterForAttribution();
        _RegisterAppForAdNetworkAttribution();
        UpdateConversionValue();
    }

    /// <summary>Nothing to send in this system; the window check still decides when it would be.</summary>
    protected virtual void UpdateConversionValue() { }

    protected void AdManager_onAdSeen(AdType type, string? placementName, string? networkName)
    {
        if (type != AdType.Interstitial && type != AdType.RewardedVideo) return;
        if (MobileToolkitProfile.RegisteredForAttributionTimestamp.SecondsSinceTimestamp() < CONVERSION_VALUE_UPDATE_MAXTIME)
            UpdateConversionValue();
    }

    protected override void OnDestroyed()
    {
        // The service lives for the process; a destroyed copy must not keep receiving ad events.
        if (m_Subscribed) AdManager.OnAdSeen -= AdManager_onAdSeen;
        m_Subscribed = false;
        base.OnDestroyed();
    }
}
