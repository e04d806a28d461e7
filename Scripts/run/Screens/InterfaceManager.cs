using Ashgrove.Controls;
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Runner;

namespace korvane.RNX;

/// <summary>The screens the stage scene's director switches.</summary>
public enum ScreenSlot
{
    Menu,
    InGame,
    Settings,
    Coins,
    Win,
    Lose,
    Level,
    EndLevel,
    BossFight,
    Upgrade,
    Joystick,
    Pause,
    Tutorial,
}

/// <summary>What one step of a state change does.</summary>
public enum ScreenOp
{
    Show,
    Hide,
    /// <summary>The joystick screen's images on or off (<see cref="ScreenStep.Value"/>).</summary>
    JoystickImages,
    /// <summary>The end-level screen set to its winning (true) or losing (false) form.</summary>
    EndLevelZones,
    /// <summary>The level canvas group faded back to 1 over 0.3 s.</summary>
    FadeLevelIn,
    /// <summary>The level canvas group dropped to 0.25 at once.</summary>
    DimLevel,
    /// <summary>The first loss of the visit has been answered.</summary>
    MarkLose,
}

/// <summary>One step of the director's answer to a state change.</summary>
public readonly record struct ScreenStep(ScreenOp Op, ScreenSlot Slot = ScreenSlot.Menu, bool Value = false)
{
    public override string ToString() => Op switch
    {
        ScreenOp.Show or ScreenOp.Hide => Op + " " + Slot,
        ScreenOp.JoystickImages or ScreenOp.EndLevelZones => Op + " " + (Value ? "on" : "off"),
        _ => Op.ToString(),
    };
}

/// <summary>
/// The stage scene's screen director: answers every game state with the shows and hides of its
/// table (<see cref="Plan"/>), dims the level screen while a card is chosen, and remembers whether
/// the run has been lost once in this visit (the first loss offers the revive, later ones the
/// end-level screen in its losing form).
/// </summary>
public class InterfaceManager : BaseInterfaceManager_Runner
{
    public const float LEVEL_DIM_ALPHA = 0.25f;
    public const float LEVEL_FADE_SECONDS = 0.3f;

    [Authored] private BaseCanvas? m_CNV_UPGRADE;
    [Authored] private CanvasEndLevel? m_CNV_END_LEVEL;
    [Authored] private CanvasJoystick? m_CNV_JOYSTICK;
    [Authored] private CanvasPause? m_CNV_PAUSE;
    [Authored] private BaseCanvas? m_CNV_TUTORIAL;
    [Authored] private CanvasGroup? m_CanvasGroupLevelCanvas;
    private bool m_HasLose;

    private readonly List<ScreenStep> m_Steps = new(32);
    private StageStateManager? m_Stages;
    private UpgradeCardManager? m_Cards;
    private Action? m_OnCardSelected;

    public static new InterfaceManager? Instance => CoreInterfaceManager.Instance as InterfaceManager;

    public bool HasLose { get => m_HasLose; set => m_HasLose = value; }

    /// <summary>True in the first-run tutorial chapter (chapter 0).</summary>
    public static bool IsTutorial => Data.Instance is { CurrentChapter: 0 };

    /// <summary>The level-up card screen; the card draw's screen registers itself here when the director has none.</summary>
    public BaseCanvas? UpgradeCanvas { get => m_CNV_UPGRADE; set => m_CNV_UPGRADE = value; }

    public CanvasEndLevel? EndLevelCanvas => m_CNV_END_LEVEL;

    public CanvasJoystick? JoystickCanvas => m_CNV_JOYSTICK;

    public CanvasPause? PauseCanvas => m_CNV_PAUSE;

    public BaseCanvas? TutorialCanvas => m_CNV_TUTORIAL;

    public CanvasGroup? LevelCanvasGroup => m_CanvasGroupLevelCanvas;

    /// <summary>The run's joystick, which the hero steers by and the menu starts the run with.</summary>
    public MovableVirtualJoystick? Joystick => m_CNV_JOYSTICK?.Joystick;

    /// <summary>Sets every slot of a director built in code; the win and boss-fight slots may stay empty.</summary>
    public void Configure(BaseCanvas menu, BaseCanvas inGame, BaseCanvas settings, BaseCanvas coins, BaseCanvas? win, BaseCanvas lose,
        BaseCanvas level, BaseCanvas? bossFight, BaseCanvas? upgrade, CanvasEndLevel endLevel, CanvasJoystick joystick, CanvasPause pause,
        BaseCanvas tutorial, CanvasGroup levelGroup)
    {
        m_CNV_MENU = menu;
        m_CNV_INGAME = inGame;
        m_CNV_SETTINGS = settings;
        m_CNV_COINS = coins;
        m_CNV_WIN = win;
        m_CNV_LOSE = lose;
        m_CNV_LEVEL = level;
        m_CNV_BOSSFIGHT = bossFight;
        m_CNV_UPGRADE = upgrade;
        m_CNV_END_LEVEL = endLevel;
        m_CNV_JOYSTICK = joystick;
        m_CNV_PAUSE = pause;
        m_CNV_TUTORIAL = tutorial;
        m_CanvasGroupLevelCanvas = levelGroup;
    }

    /// <summary>The screen in a slot, or null when the slot is empty.</summary>
    public BaseCanvas? Screen(ScreenSlot slot) => slot switch
    {
        ScreenSlot.Menu => m_CNV_MENU,
        ScreenSlot.InGame => m_CNV_INGAME,
        ScreenSlot.Settings => m_CNV_SETTINGS,
        ScreenSlot.Coins => m_CNV_COINS,
        ScreenSlot.Win => m_CNV_WIN,
        ScreenSlot.Lose => m_CNV_LOSE,
        ScreenSlot.Level => m_CNV_LEVEL,
        ScreenSlot.EndLevel => m_CNV_END_LEVEL,
        ScreenSlot.BossFight => m_CNV_BOSSFIGHT,
        ScreenSlot.Upgrade => m_CNV_UPGRADE,
        ScreenSlot.Joystick => m_CNV_JOYSTICK,
        ScreenSlot.Pause => m_CNV_PAUSE,
        ScreenSlot.Tutorial => m_CNV_TUTORIAL,
        _ => null,
    };

    protected override void OnCreated()
    {
        base.OnCreated();
        m_OnCardSelected = FadeLevelCanvasGroup;
    }

    protected override void OnFirstFrame()
    {
        // By now the scene's audio manager is the stage scene's own, whatever scene came before.
        RunScreens.RegisterSounds();
        // The card screen is built by the card draw on a canvas of its own.
        if (!m_CNV_UPGRADE.IsAlive()) m_CNV_UPGRADE = SceneObject.FindFirst<CanvasUpgrade>(true);
        m_Stages = StageStateManager.Instance;
        if (m_Stages == null) return;
        m_Stages.OnStageLoaded += ComputeFadeOutLevelCanvasGroup;
        m_Stages.OnStageEnd += RemoveCardManagerListener;
    }

    protected override void OnDestroyed()
    {
        if (BaseGameManager.Instance is { } game && game.IsAlive()) game.OnStateChanged -= Load;
        if (!SceneInfoManager.LeavingForHome && m_Stages.IsAlive())
        {
            m_Stages!.OnStageLoaded -= ComputeFadeOutLevelCanvasGroup;
            m_Stages.OnStageEnd -= RemoveCardManagerListener;
        }
        RemoveCardManagerListener();
        base.OnDestroyed();
    }

    /// <summary>Hears the card choice from each stage's load to its end.</summary>
    public void ComputeFadeOutLevelCanvasGroup()
    {
        if (!this.IsAlive()) return;
        RemoveCardManagerListener();
        m_Cards = UpgradeCardManager.Instance;
        if (m_Cards != null) m_Cards.OnCardSelected += m_OnCardSelected;
    }

    public void RemoveCardManagerListener()
    {
        if (m_Cards.IsAlive()) m_Cards!.OnCardSelected -= m_OnCardSelected;
        m_Cards = null;
    }

    /// <summary>A card was chosen: the level screen fades back in, except in the tutorial chapter.</summary>
    public void FadeLevelCanvasGroup()
    {
        if (IsTutorial || !m_CanvasGroupLevelCanvas.IsAlive()) return;
        Tweens.Kill(m_CanvasGroupLevelCanvas!);
        m_CanvasGroupLevelCanvas!.TweenFade(1f, LEVEL_FADE_SECONDS).SetId(m_CanvasGroupLevelCanvas);
    }

    public void EnableJoystick(bool enable)
    {
        if (m_CNV_JOYSTICK.IsAlive()) SetShown(ScreenSlot.Joystick, enable);
    }

    protected override void Load(State state)
    {
        if (!this.IsAlive()) return;
        var data = Data.Instance;
        Plan(state, IsTutorial, data?.CurrentStage ?? 0, m_HasLose, m_Steps);
        for (int i = 0; i < m_Steps.Count; i++) Run(m_Steps[i]);
    }

    private void Run(ScreenStep step)
    {
        switch (step.Op)
        {
            case ScreenOp.Show:
            case ScreenOp.Hide:
                SetShown(step.Slot, step.Op == ScreenOp.Show);
                break;
            case ScreenOp.JoystickImages:
                m_CNV_JOYSTICK?.EnableVisual(step.Value);
                break;
            case ScreenOp.EndLevelZones:
                if (m_CNV_END_LEVEL != null)
                {
                    m_CNV_END_LEVEL.EnableLoseZone(!step.Value);
                    m_CNV_END_LEVEL.EnableWinZone(step.Value);
                }
                break;
            case ScreenOp.FadeLevelIn:
                if (m_CanvasGroupLevelCanvas.IsAlive())
                {
                    Tweens.Kill(m_CanvasGroupLevelCanvas!);
                    m_CanvasGroupLevelCanvas!.TweenFade(1f, LEVEL_FADE_SECONDS).SetId(m_CanvasGroupLevelCanvas);
                }
                break;
            case ScreenOp.DimLevel:
                if (m_CanvasGroupLevelCanvas.IsAlive())
                {
                    Tweens.Kill(m_CanvasGroupLevelCanvas!);
                    m_CanvasGroupLevelCanvas!.Alpha = LEVEL_DIM_ALPHA;
                }
                break;
            case ScreenOp.MarkLose:
                m_HasLose = true;
                break;
        }
    }

    // A screen whose entrance or exit still runs drops the request (the template's rule); nothing waits for it.
    private void SetShown(ScreenSlot slot, bool show)
    {
        var screen = Screen(slot);
        if (screen == null) return;
        if (show) screen.Show();
        else screen.Hide();
    }

    /// <summary>
    /// The director's table: for a state, the shows, then the hides, with the joystick images, the
    /// end-level form and the level screen's dimming in their places. A state without a row gives nothing.
    /// </summary>
    public static List<ScreenStep> Plan(State state, bool tutorial, int currentStage, bool hasLose, List<ScreenStep> steps)
    {
        steps.Clear();
        switch (state)
        {
            case State.MENU:
                Show(steps, ScreenSlot.Menu, ScreenSlot.Joystick);
                steps.Add(new ScreenStep(ScreenOp.JoystickImages, Value: true));
                if (!tutorial) Show(steps, ScreenSlot.Coins, ScreenSlot.Level);
                else Hide(steps, ScreenSlot.Coins, ScreenSlot.Level);
                Hide(steps, ScreenSlot.Pause, ScreenSlot.EndLevel, ScreenSlot.Tutorial, ScreenSlot.Settings, ScreenSlot.Win, ScreenSlot.Lose, ScreenSlot.InGame);
                break;
            case State.INGAME:
                Show(steps, ScreenSlot.InGame);
                steps.Add(new ScreenStep(ScreenOp.JoystickImages, Value: true));
                Show(steps, ScreenSlot.Joystick);
                if (!tutorial)
                {
                    Show(steps, ScreenSlot.Coins, ScreenSlot.Level);
                    steps.Add(new ScreenStep(ScreenOp.FadeLevelIn));
                }
                else
                {
                    if (currentStage == 1) Show(steps, ScreenSlot.Coins);
                    else Hide(steps, ScreenSlot.Coins);
                    Hide(steps, ScreenSlot.Level);
                }
                Hide(steps, ScreenSlot.Pause, ScreenSlot.Tutorial, ScreenSlot.Upgrade, ScreenSlot.Settings, ScreenSlot.Win, ScreenSlot.EndLevel, ScreenSlot.Lose, ScreenSlot.Menu);
                break;
            case State.WIN:
                steps.Add(new ScreenStep(ScreenOp.EndLevelZones, Value: true));
                Show(steps, ScreenSlot.EndLevel);
                EndLevelHides(steps);
                break;
            case State.END_LEVEL:
                EndLevelHides(steps);
                break;
            case State.LOSE:
                if (!hasLose)
                {
                    Show(steps, ScreenSlot.Lose);
                    Hide(steps, ScreenSlot.EndLevel);
                }
                else
                {
                    steps.Add(new ScreenStep(ScreenOp.EndLevelZones, Value: false));
                    Show(steps, ScreenSlot.EndLevel);
                    Hide(steps, ScreenSlot.Lose);
                }
                steps.Add(new ScreenStep(ScreenOp.JoystickImages, Value: false));
                Hide(steps, ScreenSlot.Settings, ScreenSlot.Level, ScreenSlot.InGame, ScreenSlot.Win, ScreenSlot.Menu, ScreenSlot.BossFight, ScreenSlot.Pause);
                steps.Add(new ScreenStep(ScreenOp.MarkLose));
                break;
            case State.SETTINGS:
                Show(steps, ScreenSlot.Settings);
                Hide(steps, ScreenSlot.Lose);
                steps.Add(new ScreenStep(ScreenOp.JoystickImages, Value: false));
                Hide(steps, ScreenSlot.InGame, ScreenSlot.Win, ScreenSlot.Pause);
                break;
            case State.BOSS_FIGHT:
                Show(steps, ScreenSlot.BossFight);
                Hide(steps, ScreenSlot.Level, ScreenSlot.EndLevel);
                break;
            case State.UPGRADE:
                Show(steps, ScreenSlot.Upgrade);
                // The cards are the one screen on show: the tutorial's prompt comes back with its state after them.
                Hide(steps, ScreenSlot.InGame, ScreenSlot.Settings, ScreenSlot.Win, ScreenSlot.Lose, ScreenSlot.Menu, ScreenSlot.Pause, ScreenSlot.Tutorial);
                steps.Add(new ScreenStep(ScreenOp.DimLevel));
                steps.Add(new ScreenStep(ScreenOp.JoystickImages, Value: false));
                break;
            case State.PAUSE:
                Show(steps, ScreenSlot.Pause);
                steps.Add(new ScreenStep(ScreenOp.JoystickImages, Value: false));
                break;
            case State.TUTORIAL:
                Show(steps, ScreenSlot.Tutorial);
                steps.Add(new ScreenStep(ScreenOp.JoystickImages, Value: false));
                break;
        }
        return steps;
    }

    private static void EndLevelHides(List<ScreenStep> steps)
    {
        Hide(steps, ScreenSlot.Level);
        steps.Add(new ScreenStep(ScreenOp.JoystickImages, Value: false));
        Hide(steps, ScreenSlot.Settings, ScreenSlot.InGame, ScreenSlot.Lose, ScreenSlot.Menu, ScreenSlot.BossFight, ScreenSlot.Pause);
    }

    private static void Show(List<ScreenStep> steps, params ScreenSlot[] slots)
    {
        foreach (var slot in slots) steps.Add(new ScreenStep(ScreenOp.Show, slot));
    }

    private static void Hide(List<ScreenStep> steps, params ScreenSlot[] slots)
    {
        foreach (var slot in slots) steps.Add(new ScreenStep(ScreenOp.Hide, slot));
    }
}

/// <summary>The boss fight's screen: nothing of its own.</summary>
public class CanvasBossFight : BaseCanvas
{
}
