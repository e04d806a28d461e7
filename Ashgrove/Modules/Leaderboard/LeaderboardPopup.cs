using System.Collections;
using Ashgrove.Haptics;
using Ashgrove.TweenPlayers;

namespace Ashgrove.Leaderboard;

/// <summary>
/// The popup that holds the board: shown from the open button (no climb) or after a new score
/// (with the climb); its next button appears when a climb ends and closes it.
/// </summary>
/// <remarks>The popup's routine runs on this component, so it sits outside its own container.</remarks>
public class LeaderboardPopup : Behaviour
{
    [Authored] private SceneObject? m_Container;
    [Authored] private RectTransform? m_Leaderboard;
    [Authored] private RectTransform? m_NextButton;
    [Authored] private Image? m_Background;
    [Authored] private TweenPlayer[] m_TweenPlayers = Array.Empty<TweenPlayer>();
    [Authored] private TweenPlayer? m_NextButtonTweenPlayer;
    [Authored] private float m_Delay;
    [Authored] private float m_DelayClimb = 1f;

    public SceneObject? Container { get => m_Container; set => m_Container = value; }
    public RectTransform? Leaderboard { get => m_Leaderboard; set => m_Leaderboard = value; }
    public RectTransform? NextButton { get => m_NextButton; set => m_NextButton = value; }
    public Image? Background { get => m_Background; set => m_Background = value; }
    public TweenPlayer[] TweenPlayers { get => m_TweenPlayers; set => m_TweenPlayers = value ?? Array.Empty<TweenPlayer>(); }
    public TweenPlayer? NextButtonTweenPlayer { get => m_NextButtonTweenPlayer; set => m_NextButtonTweenPlayer = value; }
    public float Delay { get => m_Delay; set => m_Delay = value; }
    public float DelayClimb { get => m_DelayClimb; set => m_DelayClimb = value; }

    protected override void OnCreated() => LeaderboardController.OnTransitionFinished += PlayNextButton;

    protected override void OnDestroyed() => LeaderboardController.OnTransitionFinished -= PlayNextButton;

    private void PlayNextButton()
    {
        if (m_NextButtonTweenPlayer.IsAlive()) m_NextButtonTweenPlayer!.Play();
    }

    public void Show(bool instant, bool withTransition) => StartRoutine(CO_Show(instant, withTransition));

    public IEnumerator CO_Show(bool instant, bool withTransition)
    {
        m_Container?.SetActive(true);
        if (!instant) yield return new WaitForSeconds(m_Delay);
        foreach (var player in m_TweenPlayers)
            if (player.IsAlive()) player.Play();
        if (!withTransition)
        {
            PlayNextButton();
            yield break;
        }
        yield return new WaitForSeconds(m_DelayClimb);
        LeaderboardManager.Instance?.LeaderboardController?.LaunchRankUp();
    }

    public void Hide()
    {
        if (m_Leaderboard != null) m_Leaderboard.LocalScale = Vector3.Zero;
        if (m_NextButton != null) m_NextButton.LocalScale = Vector3.Zero;
        if (m_Background != null) m_Background.Color = m_Background.Color.SetA(0f);
        m_Container?.SetActive(false);
    }

    /// <summary>The next button: a click, a light pulse, and the popup closes.</summary>
    public void Next()
    {
        LeaderboardSoundController.Instance?.PlayClickSound();
        if (HapticsManager.Instance != null) HapticsManager.Haptics(HapticKind.LightImpact);
        Hide();
    }
}
