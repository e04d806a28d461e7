using Ashgrove.Demo;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// The stage scene opened on one of the run's screens: the menu's drag prompt, the HUD mid-run,
/// the pause screen and its give-up confirmation, the revive offer, defeat, the won level and the
/// tutorial's drag prompt.
/// </summary>
public static class ScreensDemos
{
    [DemoSet]
    public static void Register()
    {
        Add("RunMenu", 1, _ => { });
        // World II's light road under the drag prompt's hand and the joystick.
        Add("RunMenu-2", 2, _ => { });
        // The run's HUD mid-run: the hero holds its place on the road once the run is going, so however
        // long a busy machine's frames make the game's seconds, the stage never ends under the picture.
        Add("RunHud", 1, d => d.StartRun(0.6f).At(1.0f, () => CurrencyManager.Instance?.EarnCurrency(CurrencyType.Soft, 25, new Vector3(540f, 900f, 0f)))
            .At(1.5f, () => SceneObject.FindFirst<AutoScrolling>()?.Stop()));
        // The pause screens stand a while, the run resumes, and they open again.
        Add("RunPause", 1, d => d.StartRun(0.6f).At(0.9f, () => GameManager.Instance?.Pause())
            .At(3.4f, () => InterfaceManager.Instance?.PauseCanvas?.UnPauseGame()).Loop(0.8f, 6.3f));
        // The pause screen held, for a look at its layout.
        Add("RunPaused", 1, d => d.StartRun(0.6f).At(0.9f, () => GameManager.Instance?.Pause()));
        // The give-up confirmation over the pause screen: it stands a while, goes back to the pause
        // screen for a moment and opens again. The run stays paused, so the stage never ends under it.
        Add("RunGiveUp", 1, d => d.StartRun(0.6f).At(0.9f, () => GameManager.Instance?.Pause())
            .At(1.3f, () => InterfaceManager.Instance?.PauseCanvas?.OpenGiveUpConfirmContainer(true))
            .At(5.3f, () => InterfaceManager.Instance?.PauseCanvas?.OpenGiveUpConfirmContainer(false)).Loop(1.0f, 5.8f));
        // The revive's video comes from the stand-in ads, started as the boot starts them.
        Add("RunRevive", 1, d => d.WithAds().StartRun(0.6f).At(0.9f, () => GameManager.Instance?.Lose()));
        // A run lost, its defeat shown a while, and the stage played again from its start.
        Add("RunDefeat", 1, d => d.StartRun(0.6f).At(2.0f, () => GameManager.Instance?.Lose())
            .At(2.3f, () => Revive()?.ButtonRetry(), () => Revive() is { IsShown: true, SequenceInProgress: false })
            .At(4.6f, d.Restart));
        Add("RunWin", 1, d => d.StartRun(0.6f).At(0.9f, () => GameManager.Instance?.Win(null, null)));
        Demos.Add("Playthrough", PlaythroughDemo.Build);
        // The tutorial stage starts its run by itself: once it rides (a level-up's card taken, as a
        // player would), the tutorial's drag prompt opens and waits for the drag.
        Add("RunTutorial", 0, d => d.TakesCards().At(0.9f, () => GameManager.Instance?.Tutorial(),
            () => GameManager.Instance is { CurrentState: Ashgrove.Templates.Core.State.INGAME }));
    }

    private static CanvasRevive? Revive() => InterfaceManager.Instance?.Screen(ScreenSlot.Lose)?.GetComponent<CanvasRevive>();

    private static void Add(string name, int chapter, Action<ScreensDemoDriver> script)
    {
        // A launcher scene puts the player at the chapter's first stage, then opens the stage scene as the game does.
        Demos.Add(name, scene =>
        {
            GameScenes.RegisterPlayScenes();
            SceneParts.PersistentRoot();
            var driver = new SceneObject("ScreensDemo").AddComponent<ScreensDemoDriver>();
            driver.Chapter = chapter;
            script(driver);
        });
    }
}

/// <summary>Runs a demo's steps at their times.</summary>
public sealed class ScreensDemoDriver : Behaviour
{
    private readonly List<(float Time, Action Step, Func<bool>? Ready)> m_Steps = new();
    private float m_Clock;
    private int m_Next;
    private bool m_Loaded;
    private bool m_Ads;

    public int Chapter { get; set; }

    /// <summary>Adds a step; with <paramref name="ready"/>, the clock stands at the step until it holds, so the steps after it keep their spacing.</summary>
    public ScreensDemoDriver At(float time, Action step, Func<bool>? ready = null)
    {
        m_Steps.Add((time, step, ready));
        return this;
    }

    /// <summary>Starts the run as the menu takes a drag: once the stage is built and no screen's entrance locks the inputs, so the start takes the menu's prompt away.</summary>
    public ScreensDemoDriver StartRun(float time) => At(time, () => GameManager.Instance?.InGame(),
        () => GameManager.Instance is { CurrentState: Ashgrove.Templates.Core.State.MENU } && LevelManager.Instance is { CurrentStageInfo: not null, NeedToLoadLevel: false }
            && !Ashgrove.Controls.ControlManager.Instance.Locked && !AnyScreenMoving());

    // A screen still coming in or going out ignores a show or a hide, so the run's screens would miss
    // the start; the demo waits for them all to stand (it looks only until the run has started).
    private static bool AnyScreenMoving()
    {
        foreach (var screen in SceneObject.FindAll<Ashgrove.Templates.Core.BaseCanvas>(true))
            if (screen.SequenceInProgress) return true;
        return false;
    }

    /// <summary>Takes the first card of every level-up a moment after it is dealt, as a player would.</summary>
    public ScreensDemoDriver TakesCards()
    {
        m_TakesCards = true;
        return this;
    }

    /// <summary>Seconds a level-up's cards stand before the demo takes the first.</summary>
    public const float CARD_AFTER = 1.2f;

    private bool m_TakesCards;
    private float m_CardsShown;

    private void TakeCard()
    {
        if (GameManager.Instance is not { CurrentState: Ashgrove.Templates.Core.State.UPGRADE })
        {
            m_CardsShown = 0f;
            return;
        }
        m_CardsShown += Time.UnscaledDeltaTime;
        if (m_CardsShown < CARD_AFTER || UpgradeCardManager.Instance is not { } cards || cards.Cards.Count == 0 || !cards.Cards[0].IsAlive()) return;
        m_CardsShown = 0f;
        cards.Cards[0]!.GetComponentInChildren<Button>(true)?.OnClick.Invoke();
    }

    /// <summary>Starts the stand-in ads as the boot does, so rewarded videos load.</summary>
    public ScreensDemoDriver WithAds()
    {
        m_Ads = true;
        return this;
    }

    private float m_LoopFrom = -1f, m_LoopTo = -1f;

    /// <summary>Once the clock reaches <paramref name="to"/> it goes back to <paramref name="from"/>, and the steps between run again.</summary>
    public ScreensDemoDriver Loop(float from, float to)
    {
        if (!(to > from) || from < 0f) throw new ArgumentOutOfRangeException(nameof(to), to, "A loop ends after it starts, at 0 or later.");
        m_LoopFrom = from;
        m_LoopTo = to;
        return this;
    }

    /// <summary>Opens the stage scene again and runs the steps from the start.</summary>
    public void Restart()
    {
        m_Loaded = false;
        m_Clock = 0f;
        m_Next = 0;
        SceneManager.LoadScene(GameScenes.STAGE);
    }

    protected override void OnFirstFrame()
    {
        KeepAcrossLoads(SceneObject);
        if (m_Ads) DemoAds.Start();
        // Each demo shows one screen of a run: its hero never falls to the enemies, however long a
        // busy machine's frames make the run, and the losses the demos show come from their steps.
        HeroManager.IsInvincible = true;
        if (Data.Instance is { } data)
        {
            data.CurrentChapter = Chapter;
            data.CurrentLevel = 0;
            data.CurrentStage = 0;
        }
        SceneManager.LoadScene(GameScenes.STAGE);
    }

    protected override void OnFrame()
    {
        if (!m_Loaded)
        {
            m_Loaded = SceneManager.ActiveScene?.BuildIndex == GameScenes.STAGE;
            return;
        }
        if (m_TakesCards) TakeCard();
        // Unscaled: a paused run still counts down to its next step. A slow frame (the stage still
        // starting on a busy machine) moves the script on by a tenth of a second at most.
        if (m_Next < m_Steps.Count && m_Clock >= m_Steps[m_Next].Time && m_Steps[m_Next].Ready is { } waiting && !waiting()) return;
        m_Clock += MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        while (m_Next < m_Steps.Count && m_Clock >= m_Steps[m_Next].Time)
        {
            if (m_Steps[m_Next].Ready is { } ready && !ready()) break;
            m_Steps[m_Next++].Step();
        }
        if (m_LoopTo < 0f || m_Clock < m_LoopTo) return;
        m_Clock = m_LoopFrom;
        m_Next = 0;
        while (m_Next < m_Steps.Count && m_Steps[m_Next].Time < m_LoopFrom) m_Next++;
    }
}

/// <summary>
/// The scripted playthrough in the window: the boot on the data folder given, then the script of
/// <see cref="PlaythroughDriver"/>; each shot point writes the frame as "Playthrough-NAME.png" into
/// the folder named by RNX_PLAYTHROUGH_SHOTS (none written without it). The program quits when the
/// script ends, logging "[Playthrough] done" or its failure.
/// </summary>
public static class PlaythroughDemo
{
    public const string SHOTS_VARIABLE = "RNX_PLAYTHROUGH_SHOTS";

    public static void Build(Scene scene)
    {
        GameScenes.RegisterPlayScenes();
        BootScene.Build(scene);
        // A replay of the playthrough is the recorded input alone: the script stays out.
        if (RunRecording.IsReplaying) return;
        var driver = new SceneObject("Playthrough").AddComponent<PlaythroughDriver>();
        var folder = Environment.GetEnvironmentVariable(SHOTS_VARIABLE);
        if (!string.IsNullOrEmpty(folder)) driver.Shot = name => DemoShots.Capture(Path.Combine(folder, "Playthrough-" + name + ".png"));
        driver.SceneObject.AddComponent<PlaythroughEnd>();
    }
}

/// <summary>
/// Quits the program when the playthrough's script ends; with RNX_PLAYTHROUGH_STAY set the home
/// stays on screen instead, until the process is ended (a test ends it as a crash would).
/// </summary>
public sealed class PlaythroughEnd : Behaviour
{
    public const string STAY_VARIABLE = "RNX_PLAYTHROUGH_STAY";

    private PlaythroughDriver? m_Driver;
    private bool m_Stays;

    protected override void OnFirstFrame()
    {
        m_Driver = GetComponent<PlaythroughDriver>();
        m_Stays = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(STAY_VARIABLE));
    }

    protected override void OnFrame()
    {
        if (m_Driver == null || (!m_Driver.Done && m_Driver.Failure == null)) return;
        foreach (var note in m_Driver.Notes) Debug.Log("[Playthrough] shortcut: " + note);
        if (m_Driver.Failure == null) Debug.Log("[Playthrough] done");
        if (!m_Stays || m_Driver.Failure != null) Application.Quit();
        m_Driver = null;
    }
}
