using System.Collections;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.BuildSystem;

namespace Ashgrove.Widgets;

/// <summary>An event with one bool argument whose listeners are added by code or authored on the button.</summary>
public class RewardedAdEvent
{
    private readonly List<Action<bool>> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    public void RemoveListener(Action<bool> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(bool value)
    {
        // A listener may add or remove listeners: call the list as it was.
        var listeners = m_Listeners.ToArray();
        foreach (var listener in listeners) listener(value);
    }
}

/// <summary>
/// A button that shows a rewarded video for a placement. It is interactable only while a video is
/// ready, and each accepted click ends in exactly one <see cref="OnRewardedAdCompleted"/>, true when
/// the reward was earned. While it waits for the video to close, further clicks are ignored.
/// </summary>
public class RewardedAdButton : Button
{
    public const float STATUS_DELAY = 0.1f;

    /// <summary>The availability of a video: on the first frame, then 0.1 s after each show and load success.</summary>
    public RewardedAdEvent OnRewardedAdStatusChanged { get; } = new();

    /// <summary>Once per accepted click, with whether the reward was earned.</summary>
    public RewardedAdEvent OnRewardedAdCompleted { get; } = new();

    [Authored] private string? m_PlacementName;
    [Authored] private bool m_IncludedInPlaytests;

    private bool m_WaitingForClose;
    private bool m_StatusSubscribed;

    public string? PlacementName => m_PlacementName;

    public bool IncludedInPlaytests { get => m_IncludedInPlaytests; set => m_IncludedInPlaytests = value; }

    /// <summary>Whether a shown video's close is awaited.</summary>
    public bool WaitingForClose => m_WaitingForClose;

    public void SetPlacementName(string placementName) => m_PlacementName = placementName;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        bool ready = AdManager.IsAdReady(AdType.RewardedVideo);
        Interactable = ready;
        OnRewardedAdStatusChanged.Invoke(ready);
        AdManager.OnAdStatusChanged += AdManager_onAdStatusChanged;
        m_StatusSubscribed = true;
        OnClick.AddListener(_OnButtonClicked);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_StatusSubscribed) AdManager.OnAdStatusChanged -= AdManager_onAdStatusChanged;
        m_StatusSubscribed = false;
        StopWaiting();
    }

    private void AdManager_onAdStatusChanged(AdType adType, AdStatus adStatus)
    {
        if (adType != AdType.RewardedVideo) return;
        AdManager.StaticStartRoutine(ApplyStatusLater(adStatus));
    }

    private IEnumerator ApplyStatusLater(AdStatus adStatus)
    {
        yield return new WaitForSeconds(STATUS_DELAY);
        if (!this.IsAlive()) yield break; // the button went away meanwhile
        switch (adStatus)
        {
            case AdStatus.Show:
                Interactable = false;
                OnRewardedAdStatusChanged.Invoke(false);
                break;
            case AdStatus.LoadSuccess:
                Interactable = true;
                OnRewardedAdStatusChanged.Invoke(true);
                break;
        }
    }

    private void _OnButtonClicked()
    {
        if (string.IsNullOrEmpty(m_PlacementName))
        {
            Debug.LogErrorCat("[RewardedAdButton] No placement set!");
            return;
        }
        // A second click before the button turns off would subscribe and show twice.
        if (m_WaitingForClose) return;
        if (!AdManager.IsAdReady(AdType.RewardedVideo)) return;
        m_WaitingForClose = true;
        BaseRewardedAd.OnAfterClose += BaseRewardedAd_onAfterClose;
        bool shown = AdManager.ShowAd(AdType.RewardedVideo, m_PlacementName);
        if (BuildSettings.IsPlaytest && m_IncludedInPlaytests)
        {
            BaseRewardedAd_onAfterClose(true);
            return;
        }
        // Refused (a playtest build, nothing ready): no close will come.
        if (!shown) StopWaiting();
    }

    private void BaseRewardedAd_onAfterClose(bool success)
    {
        StopWaiting();
        OnRewardedAdCompleted.Invoke(success);
    }

    private void StopWaiting()
    {
        if (!m_WaitingForClose) return;
        m_WaitingForClose = false;
        BaseRewardedAd.OnAfterClose -= BaseRewardedAd_onAfterClose;
    }
}
