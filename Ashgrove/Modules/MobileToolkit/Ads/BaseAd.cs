using System.Collections;
using Ashgrove.MobileToolkit.Native;

namespace Ashgrove.MobileToolkit.Ads;

/// <summary>
/// One ad unit's state machine: whether an ad is loaded, for which placement, and what the
/// platform's callbacks mean for the manager's counters and notifications. A concrete platform
/// supplies the provider operations and calls the On… callbacks (on the main thread).
/// </summary>
public abstract class BaseAd
{
    /// <summary>Seconds of game time between a failed load and the next attempt.</summary>
    public const float TIME_BETWEEN_REQUESTS = 5.0f;

    protected AdManager m_Manager;
    protected AdType m_AdType;
    protected bool m_Ready;
    protected string? m_PlacementName;
    protected string? m_PlacementID;
    protected string? m_NetworkID;

    protected BaseAd(AdManager manager, AdType adType)
    {
        m_Manager = manager;
        m_AdType = adType;
    }

    public AdType AdType => m_AdType;

    public virtual bool Ready
    {
        get => m_Ready;
        set => m_Ready = value;
    }

    /// <summary>The placement name of the last load or show request.</summary>
    public string? PlacementName
    {
        get => m_PlacementName;
        internal set => m_PlacementName = value;
    }

    /// <summary>The placement identifier resolved at the last load.</summary>
    public string? PlacementID => m_PlacementID;

    /// <summary>The network that served the ad, as the platform reported it.</summary>
    public string? NetworkID
    {
        get => m_NetworkID;
        protected set => m_NetworkID = value;
    }

    public abstract void _Load(string placementID);

    /// <summary>Shows the loaded ad; true when it is going up.</summary>
    public abstract bool _Show(string? placementID);

    public abstract void _Hide();

    /// <summary>Loads for a placement name (the kind's default when none).</summary>
    public void Load(string? placementName)
    {
        placementName ??= AdSettings.Required().GetDefaultPlacementName(m_AdType);
        m_PlacementName = placementName;
        m_PlacementID = AdManager.GetPlacementID(m_AdType, placementName);
        _Load(m_PlacementID);
    }

    /// <summary>Reports the placement name and shows the ad loaded for the last load's identifier.</summary>
    public bool Show(string? placementName)
    {
        m_PlacementName = placementName;
        return _Show(m_PlacementID);
    }

    public void Hide() => _Hide();

    public virtual void OnShow()
    {
        m_Manager.AdSeen(m_AdType, m_PlacementName, m_NetworkID);
        SendStatus(AdStatus.Show);
    }

    public virtual void OnShowError(string error) => SendStatus(AdStatus.ShowError, error);

    public virtual void OnHide()
    {
        m_Manager.AdClosed(m_AdType);
        SendStatus(AdStatus.Hide);
    }

    public virtual void OnClick()
    {
        m_Manager.AdClicked(m_AdType, m_PlacementName, m_NetworkID);
        SendStatus(AdStatus.Click);
    }

    public virtual void OnLoadSuccess()
    {
        Ready = true;
        SendStatus(AdStatus.LoadSuccess);
    }

    public virtual void OnLoadError(string error)
    {
        Ready = false;
        SendStatus(AdStatus.LoadError, error);
        StartRoutine(RetryLoad());
    }

    private IEnumerator RetryLoad()
    {
        yield return new WaitForSeconds(TIME_BETWEEN_REQUESTS);
        Load(m_PlacementName);
    }

    /// <summary>Raises the manager's status notification; an error text is logged with the unit's kind and network.</summary>
    protected void SendStatus(AdStatus status, string? error = null)
    {
        m_Manager.SendAdStatusNotification(m_AdType, status);
        if (error != null) Debug.LogWarning("[AdFlow] Ad " + m_AdType + " (" + m_NetworkID + ") error " + status + ": " + error);
    }

    /// <summary>Runs a routine on the manager's scene object.</summary>
    protected Routine? StartRoutine(IEnumerator routine) => m_Manager.IsAlive() ? m_Manager.StartRoutine(routine) : null;

    protected static void ShowOneButtonDialog(string title, string message)
    {
        if (QSXNative.Instance.IsAlive()) QSXNative.Dialogs.ShowDialog(title, message, "OK", null);
        else Debug.LogWarning("[AdFlow] " + title + ": " + message);
    }
}

/// <summary>The banner unit: loaded once, shown and hidden on request; hiding keeps the ad loaded.</summary>
public abstract class BaseBannerAd : BaseAd
{
    public const float DEFAULT_BANNER_HEIGHT = 145.0f;

    protected bool m_Shown;
    protected bool m_ShowOnLoad;

    protected BaseBannerAd(AdManager manager) : base(manager, AdType.Banner) { }

    public bool Shown => m_Shown;

    /// <summary>Whether the banner goes up as soon as it loads.</summary>
    public bool ShowOnLoad => m_ShowOnLoad;

    public override void _Load(string placementID)
    {
        if (!m_Ready) ProviderLoad(placementID);
    }

    public override bool _Show(string? placementID)
    {
        if (m_Shown) return false;
        if (!Ready)
        {
            m_ShowOnLoad = true;
            return false;
        }
        m_Shown = true;
        ProviderShow(placementID);
        return true;
    }

    public override void _Hide()
    {
        if (m_Shown)
        {
            ProviderHide();
            m_Shown = false;
        }
        m_ShowOnLoad = false;
    }

    public override void OnLoadSuccess()
    {
        Ready = true;
        SendStatus(AdStatus.LoadSuccess);
        if (_PlatformAutomaticallyShowsOnLoad)
        {
            m_Shown = true;
            if (m_ShowOnLoad) OnShow(); // it went up by itself and counts as seen
            else _Hide(); // takes it down again
        }
        else if (m_ShowOnLoad)
        {
            _Show(m_PlacementID);
        }
    }

    /// <summary>Whether the service puts a banner up by itself when it loads.</summary>
    public abstract bool _PlatformAutomaticallyShowsOnLoad { get; }

    public abstract void ProviderLoad(string placementID);

    public abstract void ProviderShow(string? placementID);

    public abstract void ProviderHide();

    /// <summary>Height in screen pixels of the bottom band the banner takes.</summary>
    public virtual float GetYMax() => DEFAULT_BANNER_HEIGHT;

    public abstract void Destroy();

    /// <summary>After the current frame: shows the banner when it should be up, otherwise hides it.</summary>
    protected IEnumerator ShowOnLoadBehaviour()
    {
        yield return WaitForEndOfFrame.Instance;
        if (m_ShowOnLoad) _Show(m_PlacementID);
        else _Hide();
    }
}

/// <summary>
/// The shared state machine of the full-screen units: shown once per load; a close or a show
/// error loads the next ad of the same placement name at once.
/// </summary>
public abstract class BaseFullScreenAd : BaseAd
{
    protected bool m_IsShowing;

    protected BaseFullScreenAd(AdManager manager, AdType adType) : base(manager, adType) { }

    public bool IsShowing => m_IsShowing;

    /// <summary>Another request while a load is in flight asks the provider again.</summary>
    public override void _Load(string placementID)
    {
        if (!Ready) ProviderLoad(placementID);
    }

    public override bool _Show(string? placementID)
    {
        if (!Ready)
        {
            _Load(placementID ?? string.Empty);
            return false;
        }
        m_IsShowing = true;
        if (ProviderShow(placementID)) return true;
        // The service had nothing to show after all: nothing is up, so start over with a load.
        m_IsShowing = false;
        Ready = false;
        Load(m_PlacementName);
        return false;
    }

    public abstract void ProviderLoad(string placementID);

    /// <summary>Asks the service to show; false when it had nothing ready and showed nothing.</summary>
    public abstract bool ProviderShow(string? placementID);

    public override void OnShowError(string error)
    {
        SendStatus(AdStatus.ShowError, error);
        if (!m_IsShowing) return;
        BeforeShowErrorClose();
        OnHide();
    }

    protected virtual void BeforeShowErrorClose() { }

    public override void OnHide()
    {
        base.OnHide();
        m_IsShowing = false;
        RaiseAfterClose();
        Ready = false;
        AfterClose();
        Load(m_PlacementName);
    }

    protected abstract void RaiseAfterClose();

    protected virtual void AfterClose() { }
}

/// <summary>The interstitial unit.</summary>
public abstract class BaseInterstitialAd : BaseFullScreenAd
{
    /// <summary>Raised after every closed interstitial.</summary>
    public static event Action? OnAfterClose;

    static BaseInterstitialAd() => EngineRuntime.Resetting += () => OnAfterClose = null;

    protected BaseInterstitialAd(AdManager manager) : base(manager, AdType.Interstitial) { }

    public override void _Hide() => Debug.LogWarning("[AdFlow] Interstitials cannot be manually hidden");

    protected override void RaiseAfterClose() => OnAfterClose?.Invoke();
}

/// <summary>The rewarded-video unit: its close tells whether the service granted the reward before it.</summary>
public abstract class BaseRewardedAd : BaseFullScreenAd
{
    /// <summary>Raised once for every closed rewarded video: true when the reward came before the close.</summary>
    public static event Action<bool>? OnAfterClose;

    protected bool m_ShouldReward;

    static BaseRewardedAd() => EngineRuntime.Resetting += () => OnAfterClose = null;

    protected BaseRewardedAd(AdManager manager) : base(manager, AdType.RewardedVideo) { }

    public bool ShouldReward => m_ShouldReward;

    public override void _Hide() => Debug.LogWarning("[AdFlow] Rewarded videos cannot be manually hidden");

    public void OnRewardSuccess() => m_ShouldReward = true;

    protected override void BeforeShowErrorClose()
        => ShowOneButtonDialog("Error while showing video", "Please check your internet connection and try again");

    protected override void RaiseAfterClose() => OnAfterClose?.Invoke(m_ShouldReward);

    protected override void AfterClose() => m_ShouldReward = false;

    public static void ShowAdUnavailablePopup()
        => ShowOneButtonDialog("No rewarded video available", "Please check your internet connection and try again");
}
