/*
 * Runs the screen around the wheel, mostly by reacting to the wheel's events.
 * FortuneWheelContainer.ActivateWheel hides the buttons and activates the wheel, whose
 * OnWheelActivated makes TicketManager spend a spin and the counter redraw. A strong release
 * brings up the rays, a weak one the tutorial hand after a delay. OnWheelStopped hides the rays
 * and makes the container show the button for the remaining tickets and disable the wheel.
 * Components subscribe in OnCreated and unsubscribe in OnDestroyed through the same field, so
 * their references must be set before creation and kept.
 */
using System.Collections;
using System.Globalization;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;

namespace Ashgrove.FortuneWheel;

/// <summary>Counts the spins left: free ones first, then ones paid with a rewarded video. Every activation of the wheel spends one.</summary>
public class TicketManager : Behaviour
{
    [Authored] private FortuneWheel? m_Wheel;
    [Authored] private int m_FreeSpins = 4;
    [Authored] private int m_RewardedSpins = 4;

    public event Action? OnSpinNumberUpdated;

    public FortuneWheel? Wheel { get => m_Wheel; set => m_Wheel = value; }
    public int FreeSpins => m_FreeSpins;
    public int RewardedSpins => m_RewardedSpins;

    protected override void OnCreated()
    {
        if (m_Wheel != null) m_Wheel.OnWheelActivated += UseTicket;
    }

    protected override void OnDestroyed()
    {
        if (m_Wheel.IsAlive()) m_Wheel!.OnWheelActivated -= UseTicket;
    }

    /// <summary>
    /// A negative count is stored as 0, and listeners are told even when the value stays the same.
    /// </summary>
    public void SetFreeSpinsCount(int value)
    {
        m_FreeSpins = System.Math.Max(0, value);
        OnSpinNumberUpdated?.Invoke();
    }

    public void SetRewardedSpinsCount(int value)
    {
        m_RewardedSpins = System.Math.Max(0, value);
        OnSpinNumberUpdated?.Invoke();
    }

    /// <summary>
    /// With 1 free and 4 rewarded spins, the first call leaves 0 and 4, the next 0 and 3. At 0 and
    /// 0 nothing changes and no event is raised.
    /// </summary>
    public void UseTicket()
    {
        if (m_FreeSpins > 0) SetFreeSpinsCount(m_FreeSpins - 1);
        else if (m_RewardedSpins > 0) SetRewardedSpinsCount(m_RewardedSpins - 1);
    }
}

/// <summary>
/// The wheel screen's two looks: waiting (title, close button and the one spin button that fits the
/// tickets left) and spinning (all hidden, the start tween played).
/// </summary>
public class FortuneWheelContainer : Behaviour
{
    [Authored] private TweenPlayer? m_StartTweener;
    [Authored] private TweenPlayer? m_StopTweener;
    [Authored] private SceneObject? m_FreeButton;
    [Authored] private SceneObject? m_RewardedButton;
    [Authored] private SceneObject? m_NoSpinButton;
    [Authored] private SceneObject? m_Title;
    [Authored] private SceneObject? m_CloseButton;
    [Authored] private FortuneWheel? m_FortuneWheel;
    [Authored] private TicketManager? m_TicketManager;

    /// <summary>Sets the authored references (a screen made in code); call before the component is created.</summary>
    public void Configure(FortuneWheel wheel, TicketManager tickets, SceneObject free, SceneObject rewarded, SceneObject noSpin,
        SceneObject? title, SceneObject? close, TweenPlayer? start = null, TweenPlayer? stop = null)
    {
        m_FortuneWheel = wheel;
        m_TicketManager = tickets;
        m_FreeButton = free;
        m_RewardedButton = rewarded;
        m_NoSpinButton = noSpin;
        m_Title = title;
        m_CloseButton = close;
        m_StartTweener = start;
        m_StopTweener = stop;
    }

    /// <summary>
    /// OnWheelStopped follows only a free-wheeling spin. After a weak release the wheel stays
    /// active and the buttons stay hidden, so the player can swipe again on the same ticket.
    /// </summary>
    protected override void OnCreated()
    {
        if (m_FortuneWheel != null) m_FortuneWheel.OnWheelStopped += DisableWheel;
        EnableCorrectSpinButton();
    }

    protected override void OnDestroyed()
    {
        if (m_FortuneWheel.IsAlive()) m_FortuneWheel!.OnWheelStopped -= DisableWheel;
    }

    public void DisableButtons()
    {
        m_FreeButton?.SetActive(false);
        m_RewardedButton?.SetActive(false);
        m_NoSpinButton?.SetActive(false);
    }

    /// <summary>
    /// Hides all three buttons first, so at most one shows, and none without a ticket manager. The
    /// counts are read at the moment of the call, so a ticket change at another time appears only
    /// at the next call.
    /// </summary>
    public void EnableCorrectSpinButton()
    {
        DisableButtons();
        if (m_TicketManager == null) return;
        if (m_TicketManager.FreeSpins > 0) m_FreeButton?.SetActive(true);
        else if (m_TicketManager.RewardedSpins > 0) m_RewardedButton?.SetActive(true);
        else m_NoSpinButton?.SetActive(true);
    }

    /// <summary>
    /// The wheel is activated last, so the buttons are already hidden when OnWheelActivated spends
    /// the ticket and connects the touch controls.
    /// </summary>
    public void ActivateWheel()
    {
        m_StartTweener?.Play();
        DisableButtons();
        m_Title?.SetActive(false);
        m_CloseButton?.SetActive(false);
        m_FortuneWheel?.ActivateWheel();
    }

    /// <summary>
    /// Reached through OnWheelStopped, after the prize has been claimed. The ticket was spent at
    /// activation, so after the last free spin FreeSpins is already 0 and the rewarded button
    /// appears if rewarded spins remain.
    /// </summary>
    public void DisableWheel()
    {
        m_StopTweener?.Play();
        EnableCorrectSpinButton();
        m_Title?.SetActive(true);
        m_CloseButton?.SetActive(true);
        m_FortuneWheel?.DisableWheel();
    }
}

/// <summary>Shows the number of spins left, free and rewarded together.</summary>
public class FortuneWheelSpinCounter : Behaviour
{
    [Authored] private TicketManager? m_TicketManager;
    [Authored] private Label? m_Text;

    public TicketManager? TicketManager { get => m_TicketManager; set => m_TicketManager = value; }
    public Label? Text { get => m_Text; set => m_Text = value; }

    protected override void OnCreated()
    {
        if (m_TicketManager != null) m_TicketManager.OnSpinNumberUpdated += UpdateText;
    }

    /// <summary>
    /// OnSpinNumberUpdated is raised only by the ticket setters, so the authored counts need this
    /// first draw.
    /// </summary>
    protected override void OnFirstFrame() => UpdateText();

    protected override void OnDestroyed()
    {
        if (m_TicketManager.IsAlive()) m_TicketManager!.OnSpinNumberUpdated -= UpdateText;
    }

    public void UpdateText()
    {
        if (m_Text == null || m_TicketManager == null) return;
        // With the default 4 free and 4 rewarded spins the label reads 8, then 7 after one
        // activation.
        m_Text.Text = (m_TicketManager.FreeSpins + m_TicketManager.RewardedSpins).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Light rays behind the wheel while it free-wheels.</summary>
public class FortuneWheelGodRays : Behaviour
{
    [Authored] private FortuneWheel? m_FortuneWheel;
    private Image? m_Rays;

    public FortuneWheel? Wheel { get => m_FortuneWheel; set => m_FortuneWheel = value; }
    public Image? Rays => m_Rays;

    /// <summary>
    /// Takes the image from its own object and leaves its enabled state alone, so the rays look as
    /// authored until the first event.
    /// </summary>
    protected override void OnCreated()
    {
        m_Rays = GetComponent<Image>();
        if (m_FortuneWheel == null) return;
        m_FortuneWheel.OnWheelFreeWheeling += ShowRays;
        m_FortuneWheel.OnWheelStopped += HideRays;
    }

    protected override void OnDestroyed()
    {
        if (!m_FortuneWheel.IsAlive()) return;
        m_FortuneWheel!.OnWheelFreeWheeling -= ShowRays;
        m_FortuneWheel.OnWheelStopped -= HideRays;
    }

    public void ShowRays()
    {
        if (m_Rays != null) m_Rays.Enabled = true;
    }

    /// <summary>
    /// OnWheelStopped comes STOP_WAIT (1 second) after the wheel stands still, so the rays outlast
    /// the motion by about that long.
    /// </summary>
    public void HideRays()
    {
        if (m_Rays != null) m_Rays.Enabled = false;
    }
}

/// <summary>A button shown only in the menu state.</summary>
public class FortuneWheelMenuButton : Behaviour
{
    [Authored] private SceneObject? m_Button;
    private BaseGameManager? m_Game;

    public SceneObject? Button { get => m_Button; set => m_Button = value; }

    protected override void OnCreated()
    {
        m_Game = BaseGameManager.Instance;
        // The manager is kept in a field so that OnDestroyed unsubscribes from the same one.
        // ShowButton is not called here, so the button keeps its authored visibility until the
        // first state change.
        if (m_Game != null) m_Game.OnStateChanged += ShowButton;
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= ShowButton;
    }

    public void ShowButton(State state) => m_Button?.SetActive(state == State.MENU);
}

/// <summary>A hand that shows how to swipe, a while after a release too weak to spin; any touch of the wheel hides it.</summary>
public class FortuneWheelTutorialHand : Behaviour
{
    public static readonly Vector3 HAND_REST = new(400f, 0f, 0f);

    [Authored] private Image? m_TutorialHand;
    [Authored] private TweenPlayer? m_HandTweener;
    [Authored] private FortuneWheel? m_Wheel;
    [Authored] private float m_TimeBeforeTutorialAppearance = 2f;
    private Routine? m_TutorialRoutine;

    public Image? TutorialHand { get => m_TutorialHand; set => m_TutorialHand = value; }
    public TweenPlayer? HandTweener { get => m_HandTweener; set => m_HandTweener = value; }
    public FortuneWheel? Wheel { get => m_Wheel; set => m_Wheel = value; }
    public float TimeBeforeTutorialAppearance { get => m_TimeBeforeTutorialAppearance; set => m_TimeBeforeTutorialAppearance = value; }
    /// <summary>
    /// True only during the delay: the routine clears the field once the hand is shown, and
    /// HideTutorial clears it on a cancel.
    /// </summary>
    public bool IsWaiting => m_TutorialRoutine != null;

    /// <summary>
    /// The wheel raises OnWheelReleasedByPlayer before it checks the speed, and OnWheelFreeWheeling
    /// only if the speed exceeds the threshold. With the default threshold of 4, a release at speed
    /// 6 starts the wait and cancels it within the same call, while one at speed 3 lets it run.
    /// Raising those events in the other order would show the hand during real spins.
    /// </summary>
    protected override void OnCreated()
    {
        if (m_Wheel == null) return;
        m_Wheel.OnWheelMovedByPlayer += HideTutorial;
        m_Wheel.OnWheelFreeWheeling += HideTutorial;
        m_Wheel.OnWheelReleasedByPlayer += ShowTutorial;
    }

    protected override void OnDestroyed()
    {
        if (!m_Wheel.IsAlive()) return;
        m_Wheel!.OnWheelMovedByPlayer -= HideTutorial;
        m_Wheel.OnWheelFreeWheeling -= HideTutorial;
        m_Wheel.OnWheelReleasedByPlayer -= ShowTutorial;
    }

    /// <summary>
    /// Runs on each move of a drag, so it must stay harmless when nothing is waiting or shown.
    /// Stopping the routine matters as much as hiding the image, since a pending wait would
    /// otherwise show the hand in the middle of a later drag.
    /// </summary>
    public void HideTutorial()
    {
        if (m_TutorialRoutine != null)
        {
            StopRoutine(m_TutorialRoutine);
            m_TutorialRoutine = null;
        }
        if (m_TutorialHand != null) m_TutorialHand.Enabled = false;
    }

    public void ShowTutorial()
    {
        // Drops any earlier wait, so only one routine runs and each release starts the full delay
        // again.
        HideTutorial();
        m_TutorialRoutine = StartRoutine(CO_HandTutorialRoutine());
    }

    private IEnumerator CO_HandTutorialRoutine()
    {
        yield return new WaitForSeconds(m_TimeBeforeTutorialAppearance);
        if (m_TutorialHand != null) m_TutorialHand.Enabled = true;
        if (m_HandTweener != null)
        {
            m_HandTweener.Play();
            // Set after Play, so it overrides any position Play wrote during that call. It moves
            // the tweener's own object, which need not be the one holding the hand image.
            m_HandTweener.Transform.LocalPosition = HAND_REST;
        }
        m_TutorialRoutine = null;
    }
}

/// <summary>The wheel's screen: its entrance and exit wait for their authored tweens.</summary>
public class CanvasFortuneWheel : BaseCanvas
{
    [Authored] private TweenPlayer? m_ShowTween;
    [Authored] private TweenPlayer? m_HideTween;

    public TweenPlayer? ShowTween { get => m_ShowTween; set => m_ShowTween = value; }
    public TweenPlayer? HideTween { get => m_HideTween; set => m_HideTween = value; }

    /// <summary>
    /// Without a tween the routine yields once and ends, so a missing reference does not hold up
    /// the entrance; _Hide does the same for the exit.
    /// </summary>
    protected override IEnumerator _Show()
    {
        if (m_ShowTween == null) yield return null;
        else yield return m_ShowTween.WaitForCompletion();
    }

    protected override IEnumerator _Hide()
    {
        if (m_HideTween == null) yield return null;
        else yield return m_HideTween.WaitForCompletion();
    }
}

/// <summary>The wheel demo's screen director: the wheel screen in every state.</summary>
public class DemoInterfaceManager : BaseInterfaceManager
{
    [Authored] private CanvasFortuneWheel? m_CanvasFortuneWheel;

    public CanvasFortuneWheel? CanvasFortuneWheel { get => m_CanvasFortuneWheel; set => m_CanvasFortuneWheel = value; }

    /// <summary>
    /// The state is ignored, so each Load asks the canvas to show, even if it was shown for the
    /// state before.
    /// </summary>
    protected override void Load(State state) => m_CanvasFortuneWheel?.Show();
}
