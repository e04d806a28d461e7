/*
 * Builds the revive offer and turns the player's answer into a revive or a loss. BuildRevive lays
 * out the panel, wires the decline button straight to ButtonRetry and hands the video button over
 * through Configure. OnCreated attaches the handlers to that button, so a press gives feedback at
 * once while the revive waits for the ad's completion event. Both answers end in GameManager,
 * through Revive or Lose; the screen itself keeps no record of the outcome.
 */
using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>The offer on the first loss of a visit: watch a video to ride on with full life, or decline.</summary>
public class CanvasRevive : BaseCanvas
{
    [Authored] private RewardedAdButton? m_RewardedRevive;
    private TweenPlayer[] m_Tweeners = Array.Empty<TweenPlayer>();
    private Action<bool>? m_OnCompleted;

    public RewardedAdButton? RewardedRevive => m_RewardedRevive;

    /// <summary>
    /// Only stores the reference. OnCreated reads it once, so a button set after that gets no
    /// listeners from this screen.
    /// </summary>
    public void Configure(RewardedAdButton rewardedRevive) => m_RewardedRevive = rewardedRevive;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Collected once, inactive children included; a tween added under the screen later is not
        // waited for by _Show or _Hide.
        m_Tweeners = GetComponentsInChildren<TweenPlayer>(true).ToArray();
        if (m_RewardedRevive != null)
        {
            // The delegate is kept in a field so OnDestroyed removes the very instance that was
            // added.
            m_OnCompleted = ReviveButton;
            m_RewardedRevive.OnRewardedAdCompleted.AddListener(m_OnCompleted);
            m_RewardedRevive.OnClick.AddListener(ButtonRevive);
        }
    }

    protected override void OnDestroyed()
    {
        // The button can be destroyed before the screen, and m_OnCompleted stays null when no
        // button was present at creation; either case skips the removal.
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

    /// <summary>
    /// Sound and haptic for the press only. Nothing is granted here: the revive waits for
    /// ReviveButton.
    /// </summary>
    public void ButtonRevive()
    {
        AudioManager.Play(AudioEvents.DisplayNextReward);
        HapticUtils.TriggerButtonPressHaptic();
    }

    /// <summary>The video closed: the hero comes back only when the reward was earned.</summary>
    public void ReviveButton(bool seen)
    {
        // With false nothing happens, so the game stays in its current state and the offer can
        // still be answered.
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

public static partial class RunScreens
{
    private static CanvasRevive BuildRevive(RectTransform parent)
    {
        var screen = Screen<CanvasRevive>(parent, REVIVE, out var rect);
        Dim(rect);
        FadeIn(screen.SceneObject);
        var panel = Panel(rect, "RevivePanel", new Vector2(900f, 1100f), CENTRE, new Vector2(0f, 40f));
        Pop(panel.SceneObject);
        Text(panel.Transform, "Title", "<b>REVIVE?</b>", GameTheme.TITLE + 8f, new Vector2(800f, 120f), TOP, new Vector2(0f, -70f));
        var heart = UIFactory.CreateImage("Heart", panel.Transform, new Vector2(260f, 260f), GameTheme.Danger, RunArt.Heart());
        heart.RaycastTarget = false;
        At(heart, TOP, new Vector2(0f, -220f));
        var beat = heart.SceneObject.AddComponent<TweenPlayer>();
        beat.AutoStart = TweenPlayer.StartBehaviour.OnShow;
        beat.AutoStop = TweenPlayer.StopBehaviour.OnHide;
        beat.AnimationType = TweenPlayer.Type.Scale;
        beat.Axis = new Vector3(1f, 1f, 0f);
        beat.Amplitude = 0.12f;
        beat.Duration = 0.45f;
        beat.LoopCount = -1;
        beat.LoopType = LoopType.BackAndForth;
        beat.Curve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
        beat.TweenName = "Beat";
        Text(panel.Transform, "Body", "Watch a video to ride on\nwith full life", GameTheme.BODY, new Vector2(780f, 150f), TOP, new Vector2(0f, -520f), GameTheme.Light);

        var rt = UIFactory.CreateElement("ReviveButton", panel.Transform, new Vector2(720f, 150f));
        At(rt, BOTTOM, new Vector2(0f, 220f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = ShapeSprites.RoundedRect(GameTheme.PANEL_RADIUS);
        image.Type = ImageType.Sliced;
        image.Color = GameTheme.Reward;
        rt.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -10f);
        var play = UIFactory.CreateImage("PlayIcon", rt, new Vector2(56f, 56f), GameTheme.DarkText, ShapeSprites.ArrowDown(32));
        play.RaycastTarget = false;
        At(play, new Vector2(0f, 0.5f), new Vector2(70f, 0f));
        play.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot at the centre, x is the 70 margin plus half of the 56 width, 98, which
        // keeps the left edge at 70. The quarter turn then spins the down arrow in place to point
        // right.
        play.RectTransform.AnchoredPosition = new Vector2(98f, 0f);
        play.RectTransform.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        var label = UIFactory.AddFillLabel(rt, "<b>REVIVE</b>", GameTheme.BODY + 4f, GameTheme.DarkText, TextAnchor.MiddleCenter);
        label.RaycastTarget = false;
        // The object stays inactive while its components are added, so the graphic, placement and
        // status listener are set before the button first becomes active.
        rt.SceneObject.SetActive(false);
        var button = rt.SceneObject.AddComponent<RewardedAdButton>();
        button.TargetGraphic = image;
        button.SetPlacementName(REVIVE_PLACEMENT);
        button.OnRewardedAdStatusChanged.AddListener(ready => label.Text = ready ? "<b>REVIVE</b>" : "<b>REVIVE</b> <size=40>(no video yet)</size>");
        // ButtonRevive already answers the click with its own sound and haptic.
        rt.SceneObject.AddComponent<ButtonFeedback>().ClickFeedback = false;
        rt.SceneObject.SetActive(true);

        var decline = Button(panel.Transform, "NoThanksButton", "NO THANKS", GameTheme.Background.SetAlpha(0.55f), new Vector2(520f, 120f), BOTTOM, new Vector2(0f, 70f), screen.ButtonRetry, GameTheme.Light);
        decline.GetComponentInChildren<Label>(true)!.FontSize = 40f;
        screen.Configure(button);
        return screen;
    }
}
