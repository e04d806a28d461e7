using System.Collections;
using Ashgrove.MobileToolkit.BuildSystem;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GDPR;
using Ashgrove.MobileToolkit.Native;

namespace Ashgrove.MobileToolkit.Ads;

/// <summary>
/// The advertisement service: owns the banner, interstitial and rewarded units its platform
/// creates, applies the interstitial pacing, resolves placements, counts ads seen and forwards
/// consent. Reached through static operations; the start-up puts it on its "Ads" object.
/// </summary>
/// <remarks>
/// Life cycle: added by the start-up (only when <see cref="HasPlatform"/>), then
/// <see cref="Preinitialize"/> (creates the platform and runs its pre-initialisation to the end),
/// then <see cref="Initialize"/> (waits for consent when it is still to be asked, then creates and
/// loads the units). The cooldown is measured on the platform layer's wall clock.
/// </remarks>
public partial class AdManager
{
    public const string OBJECT_NAME = "Ads";
    private const string TAG = "[AdManager] ";

    private int m_MaxTriesBetweenInterstitials;
    private int m_MaxTimeBetweenFullScreenAd;
    private AdPlatform? m_ActivePlatform;
    private bool m_IsInitialized;
    private BaseBannerAd? m_Banner;
    private BaseInterstitialAd? m_Interstitial;
    private BaseRewardedAd? m_RewardedVideo;
    private int m_InterstitialTriesSinceLast;
    private double m_LastFullScreenAdTimestamp;
    private bool m_AdsDisabled;
    private bool m_CanShowBanner = true;
    private bool m_Subscribed;

    private static string? s_WarnedPlatformName;

    static AdManager() => EngineRuntime.Resetting += () =>
    {
        // The notifications outlive scenes, not the engine: a new run starts without listeners.
        OnAdStatusChanged = null;
        OnAdSeen = null;
        OnAdClicked = null;
        OnAdClosed = null;
        s_WarnedPlatformName = null;
    };

    // ---- Static operations --------------------------------------------------------------------

    public static bool HasPlatform() => GetPlatformType() != null;

    /// <summary>The known ad platform the settings name; null when none is named or the name is unknown.</summary>
    public static Type? GetPlatformType()
    {
        string? name = AdSettings.GetSettings()?.MainAdPlatformClassName;
        if (string.IsNullOrWhiteSpace(name)) return null;
        var type = AdPlatforms.Resolve(name);
        if (type == null && s_WarnedPlatformName != name)
        {
            s_WarnedPlatformName = name;
            Debug.LogWarning(TAG + "\"" + name + "\" is not a known ad platform; ads are off. Known: " + string.Join(", ", AdPlatforms.Known.Select(t => t.FullName)));
        }
        return type;
    }

    public static bool IsInitialized => Instance is { m_IsInitialized: true };

    /// <summary>
    /// Adds the manager on an object named "Ads" (under the parent, or kept across scene loads
    /// without one), as the start-up does when an ad platform is configured.
    /// </summary>
    public static AdManager Install(Transform? parent = null)
    {
        var obj = new SceneObject(OBJECT_NAME);
        if (parent != null) obj.Transform.SetParent(parent, false);
        else KeepAcrossLoads(obj);
        var manager = obj.AddComponent<AdManager>();
        _Instance = manager;
        return manager;
    }

    /// <summary>The start-up's two ad steps in a row: pre-initialisation to its end, then initialisation.</summary>
    public static IEnumerator PreinitializeAndInitialize()
    {
        yield return Preinitialize();
        Initialize();
    }

    /// <summary>Creates the platform and runs its pre-initialisation to its end.</summary>
    public static IEnumerator Preinitialize()
    {
        yield return Required._PreinitializeRoutine();
    }

    /// <summary>
    /// Initialises now, or at the player's first consent answer when it is still to be asked.
    /// </summary>
    public static void Initialize()
    {
        var manager = Required;
        if (MobileToolkitProfile.AskConsent == MobileToolkitProfile.AskConsentBehaviour.ShouldAsk)
            GDPR.GDPR.AddConsentCallback(manager._Initialize);
        else
            manager.StartRoutine(manager._InitializeRoutine());
    }

    public static bool ShowAd(AdType adType, string? placementName = null) => Instance is { } m && m._ShowAd(adType, placementName);

    public static void HideAd(AdType adType) => Instance?._HideAd(adType);

    public static void LoadAd(AdType adType, string? placementName) => Instance?._LoadAd(adType, placementName);

    public static bool IsAdReady(AdType adType) => Instance is { } m && m._IsAdReady(adType);

    public static bool WillInterstitialBeShown() => Instance is { } m && m._WillInterstitialBeShown();

    public static void SetMaxTriesBetweenInterstitials(int tries) => Instance?._SetMaxTriesBetweenInterstitials(tries);

    public static void SetMaxTimeBetweenFullScreenAds(int seconds) => Instance?._SetMaxTimeBetweenFullScreenAds(seconds);

    public static bool IsBannerVisible => IsCreated() && _Instance is { m_Banner.Shown: true };

    /// <summary>Height in pixels of the bottom band the visible banner takes; 0 without one.</summary>
    public static float BannerYMax => IsBannerVisible ? _Instance!.m_Banner!.GetYMax() : 0f;

    /// <summary>Starts a routine on the manager's scene object.</summary>
    public static Routine? StaticStartRoutine(IEnumerator routine) => Instance?.StartRoutine(routine);

    public static string GetPlacementID(AdType adType, string? placementName) => AdSettings.Required().GetPlacementID(adType, placementName);

    /// <summary>The scene's manager, or null.</summary>
    internal static AdManager? Instance => _Instance;

    private static AdManager Required => _Instance
        ?? throw new InvalidOperationException(TAG + "There is no ad manager: the start-up adds it to its \"" + OBJECT_NAME + "\" object when an ad platform is configured.");

    // ---- Instance members ----------------------------------------------------------------------

    public bool FakeInterstitialsAvailable => AdSettings.Required().FakeInterstitialsAvailable;

    public bool FakeRewardedVideosAvailable => AdSettings.Required().FakeRewardedVideosAvailable;

    public bool CanShowBanner
    {
        get => m_CanShowBanner;
        set
        {
            m_CanShowBanner = value;
            if (value) _ShowAd(AdType.Banner, null);
            else _HideAd(AdType.Banner);
        }
    }

    /// <summary>The platform in use (after pre-initialisation).</summary>
    public AdPlatform? ActivePlatform => m_ActivePlatform;

    /// <summary>Requests counted since the last full-screen ad closed.</summary>
    public int InterstitialTriesSinceLast => m_InterstitialTriesSinceLast;

    public BaseAd? GetAd(AdType adType) => adType switch
    {
        AdType.Banner => m_Banner,
        AdType.Interstitial => m_Interstitial,
        AdType.RewardedVideo => m_RewardedVideo,
        _ => null,
    };

    private IEnumerator _PreinitializeRoutine()
    {
        var type = GetPlatformType() ?? throw new InvalidOperationException(TAG + "No ad platform is configured.");
        m_ActivePlatform = AdPlatforms.Create(type);
        if (m_ActivePlatform.HasPreinitialization) yield return m_ActivePlatform.Preinitialize();
    }

    /// <summary>The consent callback: starts the initialisation.</summary>
    private void _Initialize()
    {
        if (this.IsAlive()) StartRoutine(_InitializeRoutine());
    }

    private IEnumerator _InitializeRoutine()
    {
        if (m_IsInitialized) yield break;
        var platform = m_ActivePlatform ?? throw new InvalidOperationException(TAG + "Initialize ran before Preinitialize created the platform.");
        var settings = AdSettings.Required();
        m_MaxTimeBetweenFullScreenAd = settings.MaxTimeBetweenFullScreenAd;
        m_MaxTriesBetweenInterstitials = settings.MaxTriesBetweenInterstitials;
        m_AdsDisabled = BuildSettings.IsPlaytest;
        if (MobileToolkitProfile.AskConsent == MobileToolkitProfile.AskConsentBehaviour.HasAsked) platform.SetConsent(MobileToolkitProfile.AdsConsent);
        if (!m_Subscribed)
        {
            GDPR.GDPR.OnConsentChanged += OnGDPRConsentChanged;
            m_Subscribed = true;
        }
        yield return platform.Initialize();

        if (!platform.IsAvailable)
        {
            Debug.LogWarning(TAG + "The ad service is not available: no ads for this run.");
        }
        else
        {
            if (!m_AdsDisabled && settings.EnableBanners)
            {
                m_Banner = platform.CreateBanner(this);
                _LoadAd(AdType.Banner, null);
                if (settings.ShowBannerOnLoad) _ShowAd(AdType.Banner, null);
            }
            if (!m_AdsDisabled && settings.EnableInterstitials)
            {
                m_Interstitial = platform.CreateInterstitial(this);
                _LoadAd(AdType.Interstitial, null);
            }
            if (settings.EnableRewardedVideos)
            {
                m_RewardedVideo = platform.CreateRewardedVideo(this);
                _LoadAd(AdType.RewardedVideo, null);
            }
        }
        m_LastFullScreenAdTimestamp = Now;
        platform.PostInitialization();
        m_IsInitialized = true;
    }

    protected override void OnDestroyed()
    {
        if (m_Subscribed) GDPR.GDPR.OnConsentChanged -= OnGDPRConsentChanged;
        m_Subscribed = false;
    }

    private static double Now => WallClock.Now.ToTimestamp();

    internal bool _ShowAd(AdType adType, string? placementName)
    {
        BaseAd? unit;
        switch (adType)
        {
            case AdType.RewardedVideo:
                if (BuildSettings.IsPlaytest)
                {
                    if (QSXNative.Instance.IsAlive()) QSXNative.Dialogs.ShowDialog("Ads disabled", "Ads have been deactivated for this test", "OK", null);
                    else Debug.LogWarning("[AdFlow] Ads disabled: Ads have been deactivated for this test");
                    return false;
                }
                unit = m_RewardedVideo;
                break;
            case AdType.Interstitial:
                if (m_AdsDisabled || !CheckFullScreenAdRules()) return false;
                unit = m_Interstitial;
                break;
            case AdType.Banner:
                if (m_AdsDisabled || !m_CanShowBanner) return false;
                unit = m_Banner;
                break;
            default:
                return false;
        }
        if (unit == null) return false;
        placementName ??= AdSettings.Required().GetDefaultPlacementName(adType);
        // A shown ad keeps the identifier it was loaded for; only the reported name changes.
        unit.PlacementName = placementName;
        return unit._Show(unit.PlacementID);
    }

    internal void _HideAd(AdType adType)
    {
        if (adType == AdType.Banner && !m_AdsDisabled) m_Banner?._Hide();
    }

    internal void _LoadAd(AdType adType, string? placementName)
    {
        switch (adType)
        {
            case AdType.RewardedVideo:
                m_RewardedVideo?.Load(placementName);
                break;
            case AdType.Interstitial:
                if (!m_AdsDisabled) m_Interstitial?.Load(placementName);
                break;
            case AdType.Banner:
                if (!m_AdsDisabled) m_Banner?.Load(placementName);
                break;
        }
    }

    internal bool _IsAdReady(AdType adType) => GetAd(adType) is { Ready: true };

    internal void _SetMaxTriesBetweenInterstitials(int tries) => m_MaxTriesBetweenInterstitials = tries;

    internal void _SetMaxTimeBetweenFullScreenAds(int seconds) => m_MaxTimeBetweenFullScreenAd = seconds;

    /// <summary>Whether an interstitial request now would show one; asking does not count as a request.</summary>
    internal bool _WillInterstitialBeShown()
    {
        if (m_AdsDisabled || m_Interstitial is not { Ready: true }) return false;
        return PacingAllows(m_InterstitialTriesSinceLast + 1);
    }

    /// <summary>Counts the request (whatever comes of it), then applies the pacing rule.</summary>
    private bool CheckFullScreenAdRules()
    {
        m_InterstitialTriesSinceLast++;
        return PacingAllows(m_InterstitialTriesSinceLast);
    }

    /// <summary>Either rule opens the gate: enough requests, or strictly more than the cooldown since the last full-screen close.</summary>
    private bool PacingAllows(int tries)
    {
        if (m_MaxTriesBetweenInterstitials == 0 && m_MaxTimeBetweenFullScreenAd == 0) return true;
        bool triesRule = m_MaxTriesBetweenInterstitials >= 1 && tries >= m_MaxTriesBetweenInterstitials;
        bool timeRule = m_MaxTimeBetweenFullScreenAd >= 1 && Now - m_LastFullScreenAdTimestamp > m_MaxTimeBetweenFullScreenAd;
        return triesRule || timeRule;
    }

    // ---- Unit callbacks -----------------------------------------------------------------------

    public void AdSeen(AdType type, string? placementName, string? networkName)
    {
        if (type == AdType.RewardedVideo) MobileToolkitProfile.AdRewardedSeen();
        else if (type == AdType.Interstitial) MobileToolkitProfile.AdInterSeen();
        RaiseAdSeen(type, placementName, networkName);
    }

    public void AdClicked(AdType type, string? placementName, string? networkName) => RaiseAdClicked(type, placementName, networkName);

    public void AdClosed(AdType type)
    {
        if (type is AdType.Interstitial or AdType.RewardedVideo)
        {
            m_InterstitialTriesSinceLast = 0;
            m_LastFullScreenAdTimestamp = Now;
        }
        RaiseAdClosed(type);
    }

    public void SendAdStatusNotification(AdType type, AdStatus status) => RaiseAdStatusChanged(type, status);

    public void OnGDPRConsentChanged() => m_ActivePlatform?.SetConsent(MobileToolkitProfile.AdsConsent);
}
