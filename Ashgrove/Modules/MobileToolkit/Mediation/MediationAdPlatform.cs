using System.Collections;
using Sdk.Mediation;

namespace Ashgrove.MobileToolkit.Ads.Mediation;

/// <summary>
/// The ad platform over the outside ad-mediation service: starts the service with the key from
/// the injected settings, waits (at most <see cref="m_InitializationTimeout"/> seconds) for it to
/// report that it is initialised, passes the ads consent on, and creates the three units that
/// translate the service's callbacks.
/// </summary>
public sealed class MediationAdPlatform : AdPlatform
{
    public const float DEFAULT_INITIALIZATION_TIMEOUT = 10f;
    private const string TAG = "[AdPlatform] ";

    [AdSettings("Banner Position", "Banners", 7)]
    private BannerPosition m_BannerPosition;

    [AdSettings("Banner BG Color", "Banners", "255255255255")]
    private Color m_BannerBGColor;

    // The key is authored in the settings table; code carries none.
    [AdSettings("API Key", "Mediation Keys", "")]
    private string? m_AppKey;

    /// <summary>Seconds of real time the start-up waits for the service; 0 or less means the default.</summary>
    [AdSettings("Initialization Timeout", "Mediation", DEFAULT_INITIALIZATION_TIMEOUT)]
    private float m_InitializationTimeout;

    private bool m_Initialized;
    private bool m_TimedOut;
    private SdkConfiguration? m_ActiveSDKConfiguration;

    public BannerPosition BannerPosition => m_BannerPosition;

    public Color BannerBGColor => m_BannerBGColor;

    public bool Initialized => m_Initialized;

    /// <summary>Whether the start-up gave up waiting for the service.</summary>
    public bool TimedOut => m_TimedOut;

    public SdkConfiguration? ActiveSDKConfiguration => m_ActiveSDKConfiguration;

    /// <summary>The time-out in force.</summary>
    public float InitializationTimeout => m_InitializationTimeout > 0f ? m_InitializationTimeout : DEFAULT_INITIALIZATION_TIMEOUT;

    public string? GetAppKey() => m_AppKey;

    public override bool IsAvailable => m_Initialized && !m_TimedOut;

    public override void SetConsent(bool consent) => MediationService.SetHasUserConsent(consent);

    public override void _Initialize() { }

    public override IEnumerator? _InitializeRoutine() => null;

    public override bool _HasPreinitialization => true;

    public override bool _AsynchronousInitialization => false;

    public override void PostInitialization() { }

    public override BaseBannerAd CreateBanner(AdManager manager) => new MediationBannerAd(manager, m_BannerPosition, m_BannerBGColor);

    public override BaseInterstitialAd CreateInterstitial(AdManager manager) => new MediationInterstitialAd(manager);

    public override BaseRewardedAd CreateRewardedVideo(AdManager manager) => new MediationRewardedVideoAd(manager);

    /// <summary>
    /// Injects the settings, gives the key, asks the service to initialise and waits for its
    /// answer; a service that does not answer in time leaves the ads off for the run rather
    /// than holding the boot.
    /// </summary>
    public override IEnumerator Preinitialize()
    {
        AdSettings.LoadSettingsIntoObject(this);
        MediationService.OnSdkInitializedEvent += OnSdkInitialized;
        MediationService.SetSdkKey(m_AppKey);
        MediationService.InitializeSdk();
        float waited = 0f;
        float limit = InitializationTimeout;
        while (!m_Initialized)
        {
            if (waited >= limit)
            {
                m_TimedOut = true;
                Debug.LogWarning(TAG + "The ad-mediation service did not report its initialisation within "
                    + limit.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " s; ads are disabled for this run.");
                yield break;
            }
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
    }

    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        if (m_TimedOut)
        {
            Debug.LogWarning(TAG + "The ad-mediation service reported its initialisation after the time-out; ignored, ads stay disabled for this run.");
            return;
        }
        m_ActiveSDKConfiguration = configuration;
        m_Initialized = true;
    }
}

/// <summary>The mediation service's banner: created once at its position and colour, then shown and hidden.</summary>
public sealed class MediationBannerAd : BaseBannerAd
{
    private readonly BannerPosition m_Position;
    private readonly Color m_BGColor;
    private bool m_BannerCreated;

    public MediationBannerAd(AdManager manager, BannerPosition position, Color bgColor) : base(manager)
    {
        m_Position = position;
        m_BGColor = bgColor;
        var events = MediationService.Banner;
        events.OnAdLoadedEvent += (_, _) => OnLoadSuccess();
        events.OnAdLoadFailedEvent += (_, error) => OnLoadError(error.Message);
        events.OnAdRevenuePaidEvent += (_, info) =>
        {
            m_NetworkID = info.NetworkName;
            OnShow();
        };
        events.OnAdCollapsedEvent += (_, _) => OnHide();
        events.OnAdClickedEvent += (_, _) => OnClick();
    }

    public bool BannerCreated => m_BannerCreated;

    public override bool _PlatformAutomaticallyShowsOnLoad => false;

    /// <summary>The service loads and refreshes a created banner by itself: later loads only remember the identifier.</summary>
    public override void ProviderLoad(string placementID)
    {
        if (!m_BannerCreated)
        {
            MediationService.CreateBanner(placementID, m_Position);
            MediationService.SetBannerBackgroundColor(placementID, m_BGColor);
            m_BannerCreated = true;
        }
        m_PlacementID = placementID;
    }

    public override void ProviderShow(string? placementID)
    {
        MediationService.ShowBanner(m_PlacementID ?? string.Empty);
        OnShow();
    }

    public override void ProviderHide()
    {
        MediationService.HideBanner(m_PlacementID ?? string.Empty);
        OnHide();
    }

    public override void Destroy()
    {
        Hide();
        MediationService.DestroyBanner(m_PlacementID ?? string.Empty);
    }

    public override float GetYMax()
    {
        var layout = MediationService.GetBannerLayout(m_PlacementID ?? string.Empty);
        return BannerBand(layout.Width, layout.Height, Screen.Width, Screen.Height);
    }

    /// <summary>The bottom band of a banner laid out w × h on a W × H screen: min(h·W/w + 20, 0.075·H); 145 before a layout exists.</summary>
    public static float BannerBand(float layoutWidth, float layoutHeight, float screenWidth, float screenHeight)
    {
        if (!(layoutWidth > 0f)) return DEFAULT_BANNER_HEIGHT;
        return MathF.Min(layoutHeight * screenWidth / layoutWidth + 20f, screenHeight * 0.075f);
    }
}

/// <summary>The mediation service's interstitial; while one is displayed the game's controls hear no touch, as under any full-screen ad.</summary>
public sealed class MediationInterstitialAd : BaseInterstitialAd
{
    public MediationInterstitialAd(AdManager manager) : base(manager)
    {
        var events = MediationService.Interstitial;
        events.OnAdLoadedEvent += (_, _) => OnLoadSuccess();
        events.OnAdLoadFailedEvent += (_, error) => OnLoadError(error.Message);
        events.OnAdDisplayedEvent += (_, _) => FullScreenAdInput.Hold();
        events.OnAdDisplayFailedEvent += (_, error, _) =>
        {
            FullScreenAdInput.Release();
            OnShowError(error.Message);
        };
        events.OnAdRevenuePaidEvent += (_, info) =>
        {
            m_NetworkID = info.NetworkName;
            OnShow();
        };
        events.OnAdHiddenEvent += (_, _) =>
        {
            FullScreenAdInput.Release();
            OnHide();
        };
        events.OnAdClickedEvent += (_, _) => OnClick();
    }

    public override void ProviderLoad(string placementID) => MediationService.LoadInterstitial(placementID);

    /// <summary>Shows only what the service has ready; otherwise reports that nothing went up.</summary>
    public override bool ProviderShow(string? placementID)
    {
        string id = placementID ?? string.Empty;
        if (!MediationService.IsInterstitialReady(id))
        {
            Debug.LogError("Flow error in ad management!");
            return false;
        }
        MediationService.ShowInterstitial(id);
        return true;
    }
}

/// <summary>The mediation service's rewarded video; while one is displayed the game's controls hear no touch.</summary>
public sealed class MediationRewardedVideoAd : BaseRewardedAd
{
    public MediationRewardedVideoAd(AdManager manager) : base(manager)
    {
        var events = MediationService.Rewarded;
        events.OnAdLoadedEvent += (_, _) => OnLoadSuccess();
        events.OnAdLoadFailedEvent += (_, error) => OnLoadError(error.Message);
        events.OnAdDisplayedEvent += (_, _) => FullScreenAdInput.Hold();
        events.OnAdDisplayFailedEvent += (_, error, _) =>
        {
            FullScreenAdInput.Release();
            OnShowError(error.Message);
        };
        events.OnAdRevenuePaidEvent += (_, info) =>
        {
            m_NetworkID = info.NetworkName;
            OnShow();
        };
        events.OnAdHiddenEvent += (_, _) =>
        {
            FullScreenAdInput.Release();
            OnHide();
        };
        events.OnAdClickedEvent += (_, _) => OnClick();
        // A reward that arrives after the close belongs to no showing: it must not carry over to the next one.
        events.OnAdReceivedRewardEvent += (_, _, _) =>
        {
            if (IsShowing) OnRewardSuccess();
        };
    }

    public override void ProviderLoad(string placementID) => MediationService.LoadRewardedAd(placementID);

    public override bool ProviderShow(string? placementID)
    {
        string id = placementID ?? string.Empty;
        if (!MediationService.IsRewardedAdReady(id))
        {
            Debug.LogError("[AdFlow] Flow error in ad management!");
            return false;
        }
        MediationService.ShowRewardedAd(id);
        return true;
    }
}
