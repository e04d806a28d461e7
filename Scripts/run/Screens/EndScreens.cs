using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;
using Ashgrove.Widgets;
using korvane.RNX.Scenes;

namespace korvane.RNX;

/// <summary>Shared steps of the screens that close a run.</summary>
internal static class EndScreenSteps
{
    public const float BUTTON_PITCH = 1.2f;

    /// <summary>The button sound at a raised pitch; a sound that did not play is left alone.</summary>
    public static void ButtonSound()
    {
        var source = AudioManager.Play(AudioEvents.S_ButtonPressed);
        if (source != null) source.Pitch = BUTTON_PITCH;
        HapticUtils.TriggerButtonPressHaptic();
    }

    public static int CurrentLevelStageCount() => Data.Instance is { } data ? FlowManager.CurrentLevelStages(data) : 0;

    /// <summary>A win from the middle of a level: store, the interstitial, and the next stage from the menu.</summary>
    public static void NextStage() => FlowManager.GoToNextStage();
}

/// <summary>
/// The end-of-level screen: in its winning form it grants and lists the level's loot with a next
/// button; in its losing form it reports the failure and offers the way home.
/// </summary>
public class CanvasEndLevel : BaseCanvas
{
    [Authored] private SceneObject? m_WinZone;
    [Authored] private SceneObject? m_LoseZone;
    private TweenPlayer[] m_Tweeners = Array.Empty<TweenPlayer>();
    private ChangeScene? m_ChangeScene;
    private LootDisplayer? m_Displayer;
    private bool m_IsWin;

    public bool IsWin => m_IsWin;

    public LootDisplayer? Displayer => m_Displayer;

    public SceneObject? WinZone => m_WinZone;

    public SceneObject? LoseZone => m_LoseZone;

    public ChangeScene? ChangeScene => m_ChangeScene;

    public void Configure(SceneObject winZone, SceneObject loseZone)
    {
        m_WinZone = winZone;
        m_LoseZone = loseZone;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Tweeners = GetComponentsInChildren<TweenPlayer>(true).ToArray();
        m_ChangeScene = SceneObject.AddComponent<ChangeScene>();
        m_Displayer = GetComponentInChildren<LootDisplayer>(true);
        StackLootRows();
    }

    /// <summary>
    /// The loot rows stand at their own height, one gap apart, and the stack sits in the middle of
    /// the list's space: one, two or three rows leave no hole between them and an even margin above
    /// and below, instead of each row taking an equal share of the space.
    /// </summary>
    private void StackLootRows()
    {
        if (!m_Displayer.IsAlive() || m_Displayer!.LayoutGroup?.GetComponent<VerticalLayoutGroup>() is not { } list) return;
        list.ChildForceExpandHeight = false;
        list.ChildAlignment = TextAnchor.MiddleCenter;
    }

    public void EnableWinZone(bool enable)
    {
        if (m_WinZone.IsAlive()) m_WinZone!.SetActive(enable);
        m_IsWin = enable;
    }

    public void EnableLoseZone(bool enable)
    {
        if (m_LoseZone.IsAlive()) m_LoseZone!.SetActive(enable);
    }

    protected override IEnumerator _Show()
    {
        m_Displayer?.Display(m_IsWin);
        if (!m_IsWin) GameManager.Instance?.RaiseLoseStage();
        yield return m_Tweeners.WaitForCompletion();
    }

    protected override IEnumerator _Hide()
    {
        yield return m_Tweeners.WaitForCompletion();
    }

    /// <summary>Next after a win: the next stage, or after the level's last stage the win step and the way home.</summary>
    public void NextButton()
    {
        EndScreenSteps.ButtonSound();
        m_Displayer?.Reset();
        var data = Data.Instance;
        if (data == null) return;
        data.CurrentStage += 1;
        if (data.CurrentStage > EndScreenSteps.CurrentLevelStageCount() - 1)
        {
            UpgradeManager.Instance?.Reinitialize();
            LibraryChapterManager.Instance?.RaiseWin();
            m_ChangeScene?.LoadScene(GameScenes.LOADING);
            return;
        }
        EndScreenSteps.NextStage();
    }

    /// <summary>Home after a loss: the run's upgrades cleared, the loss step, the loading scene.</summary>
    public void Back()
    {
        EndScreenSteps.ButtonSound();
        UpgradeManager.Instance?.Reinitialize();
        LibraryChapterManager.Instance?.RaiseLose();
        m_ChangeScene?.LoadScene(GameScenes.LOADING);
    }
}

/// <summary>The offer on the first loss of a visit: watch a video to ride on with full life, or decline.</summary>
public class CanvasRevive : BaseCanvas
{
    [Authored] private RewardedAdButton? m_RewardedRevive;
    private TweenPlayer[] m_Tweeners = Array.Empty<TweenPlayer>();
    private Action<bool>? m_OnCompleted;

    public RewardedAdButton? RewardedRevive => m_RewardedRevive;

    public void Configure(RewardedAdButton rewardedRevive) => m_RewardedRevive = rewardedRevive;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Tweeners = GetComponentsInChildren<TweenPlayer>(true).ToArray();
        if (m_RewardedRevive != null)
        {
            m_OnCompleted = ReviveButton;
            m_RewardedRevive.OnRewardedAdCompleted.AddListener(m_OnCompleted);
            m_RewardedRevive.OnClick.AddListener(ButtonRevive);
        }
    }

    protected override void OnDestroyed()
    {
        if (m_RewardedRevive.IsAlive() && m_OnCompleted != null) m_RewardedRevive!.OnRewardedAdCompleted.RemoveListener(m_OnCompleted);
    }

    protected override IEnumerator _Show()
    {
        AnalyticsManager.Instance?.SendReviveDisplayed();
        yield return m_Tweeners.WaitForCompletion();
    }

    protected override IEnumerator _Hide()
    {
        yield return m_Tweeners.WaitForCompletion();
    }

    public void ButtonRevive()
    {
        AudioManager.Play(AudioEvents.DisplayNextReward);
        HapticUtils.TriggerButtonPressHaptic();
    }

    /// <summary>The video closed: the hero comes back only when the reward was earned.</summary>
    public void ReviveButton(bool seen)
    {
        if (seen) GameManager.Instance?.Revive();
    }

    /// <summary>The revive declined: the loss step, the second loss of the visit, an interstitial.</summary>
    public void ButtonRetry()
    {
        HapticUtils.TriggerButtonPressHaptic();
        AudioManager.Play(AudioEvents.S_CloseUI);
        LibraryChapterManager.Instance?.RaiseLose();
        GameManager.Instance?.Lose();
        AdDisplayer.RequestAd();
    }
}

/// <summary>A plain loss screen that can fill the lose slot: the loss step and straight home.</summary>
public class CanvasLose : BaseCanvas
{
    private TweenPlayer[] m_Tweeners = Array.Empty<TweenPlayer>();
    private ChangeScene? m_ChangeScene;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Tweeners = GetComponentsInChildren<TweenPlayer>(true).ToArray();
        m_ChangeScene = SceneObject.AddComponent<ChangeScene>();
    }

    protected override IEnumerator _Show()
    {
        yield return m_Tweeners.WaitForCompletion();
    }

    protected override IEnumerator _Hide()
    {
        yield return m_Tweeners.WaitForCompletion();
    }

    public void ButtonRetry()
    {
        LibraryChapterManager.Instance?.RaiseLose();
        m_ChangeScene?.LoadScene(GameScenes.HOME);
    }
}

/// <summary>A plain win screen with a card grid; the director only hides it.</summary>
public class CanvasWin : BaseCanvas
{
    [Authored] private Transform? m_GridLayoutGroup;
    [Authored] private SceneObject? m_WinZone;
    [Authored] private SceneObject? m_LoseZone;
    private TweenPlayer[] m_Tweeners = Array.Empty<TweenPlayer>();
    private ChangeScene? m_ChangeScene;

    public Transform? GridLayoutGroup { get => m_GridLayoutGroup; set => m_GridLayoutGroup = value; }

    public SceneObject? WinZone { get => m_WinZone; set => m_WinZone = value; }

    public SceneObject? LoseZone { get => m_LoseZone; set => m_LoseZone = value; }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Tweeners = GetComponentsInChildren<TweenPlayer>(true).ToArray();
        m_ChangeScene = SceneObject.AddComponent<ChangeScene>();
    }

    protected override IEnumerator _Show()
    {
        if (m_GridLayoutGroup.IsAlive())
            for (int i = m_GridLayoutGroup!.ChildCount - 1; i >= 0; i--) Destroy(m_GridLayoutGroup.GetChild(i).SceneObject);
        yield return m_Tweeners.WaitForCompletion();
    }

    protected override IEnumerator _Hide()
    {
        yield return m_Tweeners.WaitForCompletion();
    }

    public void NextButton()
    {
        var data = Data.Instance;
        if (data == null) return;
        data.CurrentStage += 1;
        if (data.CurrentStage > EndScreenSteps.CurrentLevelStageCount() - 1)
        {
            LibraryChapterManager.Instance?.RaiseWin();
            m_ChangeScene?.LoadScene(GameScenes.HOME);
            return;
        }
        EndScreenSteps.NextStage();
    }
}
