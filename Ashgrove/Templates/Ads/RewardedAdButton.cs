using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.BuildSystem;

namespace Ashgrove.Templates.Core;

/// <summary>
/// A UI button for one rewarded-video placement: interactable only while a video is ready, and
/// telling once per watched video whether it was rewarded. In playtest builds (when it is included
/// in them) it reports a reward right after asking for the video.
/// </summary>
public class RewardedAdButton : Behaviour
{
    [Authored] private string m_PlacementName = string.Empty;
    [Authored] private bool m_IncludedInPlaytests = true;

    private Button? m_Button;
    private bool m_Available;
    private bool m_StatusKnown;
    private bool m_WaitingForClose;
    private Action<bool>? m_OnClose;
    private bool m_PendingPlaytestReward;

    /// <summary>The availability changed (and once when the button starts).</summary>
    public event Action<bool>? OnRewardedAdStatusChanged;

    /// <summary>A video asked for by this button closed: whether it was rewarded.</summary>
    public event Action<bool>? OnRewardedAdCompleted;

    public string PlacementName { get => m_PlacementName; set => m_PlacementName = value ?? string.Empty; }
    public bool IncludedInPlaytests { get => m_IncludedInPlaytests; set => m_IncludedInPlaytests = value; }
    public Button? Button => m_Button;
    public bool Available => m_Available;

    protected override void OnCreated()
    {
        m_Button = GetComponent<Button>();
        m_OnClose = OnVideoClosed;
        m_Button?.OnClick.AddListener(OnPress);
    }

    protected override void OnFirstFrame() => Refresh(force: true);

    protected override void OnFrame() => Refresh(force: false);

    protected override void OnDestroyed()
    {
        m_Button?.OnClick.RemoveListener(OnPress);
        if (m_WaitingForClose) BaseRewardedAd.OnAfterClose -= m_OnClose;
    }

    private void Refresh(bool force)
    {
        bool ready = AdManager.IsAdReady(AdType.RewardedVideo);
        if (!force && m_StatusKnown && ready == m_Available) return;
        m_Available = ready;
        m_StatusKnown = true;
        if (m_Button != null) m_Button.Interactable = ready;
        OnRewardedAdStatusChanged?.Invoke(ready);
    }

    /// <summary>What a press does: asks for the video when one is ready.</summary>
    public void OnPress()
    {
        if (string.IsNullOrEmpty(m_PlacementName))
        {
            Debug.Log("[RewardedAdButton] No placement set!");
            return;
        }
        if (!AdManager.IsAdReady(AdType.RewardedVideo)) return;
        bool playtest = m_IncludedInPlaytests && BuildSettings.IsPlaytest;
        if (!playtest && !m_WaitingForClose)
        {
            m_WaitingForClose = true;
            BaseRewardedAd.OnAfterClose += m_OnClose;
        }
        AdManager.ShowAd(AdType.RewardedVideo, m_PlacementName);
        // Raised at the end of the frame, so listeners bound to the same click hear it whatever their order.
        if (playtest) m_PendingPlaytestReward = true;
    }

    protected override void OnLateFrame()
    {
        if (!m_PendingPlaytestReward) return;
        m_PendingPlaytestReward = false;
        OnRewardedAdCompleted?.Invoke(true);
    }

    /// <summary>Reports a finished video as the ad service would (tests).</summary>
    internal void RaiseCompleted(bool rewarded) => OnRewardedAdCompleted?.Invoke(rewarded);

    private void OnVideoClosed(bool rewarded)
    {
        if (!m_WaitingForClose) return;
        m_WaitingForClose = false;
        BaseRewardedAd.OnAfterClose -= m_OnClose;
        OnRewardedAdCompleted?.Invoke(rewarded);
    }
}
