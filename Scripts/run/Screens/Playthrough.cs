using System.Collections;
using System.Globalization;
using Ashgrove.Controls;
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Sdk.Mediation;

namespace korvane.RNX;

/// <summary>
/// A scripted player: from the boot it accepts the consent, plays the tutorial chapter's stages,
/// goes home, and plays a chapter-1 level to its end screen, steering with the joystick, taking a
/// card at a level-up and watching the revive video after a loss. It records the states it passed,
/// the save's position after each stage and the shots it asked for, so a headless test and the
/// window demo run the very same script. A stage that does not end by itself within its time is
/// cleared of its enemies, then walked to its finish, and the shortcut is written down.
/// </summary>
public sealed class PlaythroughDriver : Behaviour
{
    public const string SHOT_MENU = "menu";
    public const string SHOT_MIDRUN = "midrun";
    public const string SHOT_CARDS = "cards";
    public const string SHOT_REVIVE = "revive";
    public const string SHOT_WIN = "win";

    private readonly List<string> m_States = new();
    private readonly List<string> m_Positions = new();
    private readonly List<string> m_Notes = new();
    private readonly List<string> m_Shots = new();
    private BaseGameManager? m_Game;
    private bool m_Waited;
    // The chapter-1 level's card draw and revive happen once, in its first stage.
    private bool m_CardsDone, m_ReviveDone;

    /// <summary>Seconds of play a stage gets to end by itself before the script clears it.</summary>
    public float StageSeconds { get; set; } = 25f;

    /// <summary>Seconds a cleared stage gets to reach its finish before the script ends it there.</summary>
    public float ClearSeconds { get; set; } = 12f;

    /// <summary>Called at each shot point with its name (the window demo writes the frame there).</summary>
    public Func<string, IEnumerator>? Shot { get; set; }

    public IReadOnlyList<string> States => m_States;

    /// <summary>"chapter.level.stage" of the save record after each stage, in order.</summary>
    public IReadOnlyList<string> Positions => m_Positions;

    /// <summary>Shortcuts the script had to take, with their reason.</summary>
    public IReadOnlyList<string> Notes => m_Notes;

    public IReadOnlyList<string> Shots => m_Shots;

    public bool Done { get; private set; }

    public string? Failure { get; private set; }

    protected override void OnFirstFrame()
    {
        KeepAcrossLoads(SceneObject);
        StartRoutine(Run());
    }

    protected override void OnFrame()
    {
        var game = BaseGameManager.Instance;
        if (ReferenceEquals(game, m_Game)) return;
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= Record;
        m_Game = game;
        if (m_Game == null) return;
        m_Game.OnStateChanged += Record;
        // The scene's first state was entered before this frame.
        Record(m_Game.CurrentState);
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= Record;
    }

    private void Record(State state) => m_States.Add(state.ToString());

    private void Fail(string why)
    {
        Failure ??= why;
        Debug.LogError("[Playthrough] " + why);
    }

    private static int ActiveScene => SceneManager.ActiveScene?.BuildIndex ?? -1;

    private static State? CurrentState => BaseGameManager.Instance is { } g && g.IsAlive() ? g.CurrentState : null;

    private IEnumerator WaitFor(Func<bool> condition, float seconds)
    {
        m_Waited = false;
        for (float t = 0f; t < seconds; t += Time.UnscaledDeltaTime)
        {
            if (condition())
            {
                m_Waited = true;
                yield break;
            }
            yield return null;
        }
        m_Waited = condition();
    }

    /// <summary>Taps a button a player can see: active, on a shown canvas, not faded out.</summary>
    private static bool Press(string name)
    {
        foreach (var button in SceneObject.FindAll<Button>())
        {
            if (button.SceneObject.Name != name || !Visible(button.SceneObject)) continue;
            button.OnClick.Invoke();
            return true;
        }
        return false;
    }

    private static bool Visible(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: false }) return false;
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f }) return false;
        }
        return true;
    }

    private static void Position(List<string> into)
    {
        if (Data.Instance is { } d)
            into.Add(d.CurrentChapter.ToString(CultureInfo.InvariantCulture) + "." + d.CurrentLevel.ToString(CultureInfo.InvariantCulture) + "." + d.CurrentStage.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The player closes a full-screen ad that shows (interstitials come between stages from chapter 1 on); a video is watched to its end first.</summary>
    private static void CloseInterstitial()
    {
        // The desktop's fake ads are overlays with their own buttons; the stand-in mediation's are closed through it.
        if (!Press(FakeAdTemplates.REWARD_BUTTON)) Press(FakeAdTemplates.CLOSE_BUTTON);
        if (MediationService.Showing is not { } shown) return;
        if (shown.Format == MediationFormat.Rewarded) MediationService.SimulateReward();
        MediationService.SimulateClose();
    }

    private IEnumerator TakeShot(string name)
    {
        CloseInterstitial();
        yield return null;
        m_Shots.Add(name);
        if (Shot != null) yield return Shot(name);
    }

    private IEnumerator Run()
    {
        // Boot: the consent screen of a first launch.
        yield return WaitFor(() => SceneObject.Find("Accept") != null || ActiveScene == GameScenes.HOME, 20f);
        Press("Accept");
        yield return WaitFor(() => ActiveScene == GameScenes.HOME || ActiveScene == GameScenes.STAGE, 40f);
        if (!m_Waited)
        {
            Fail("the boot never reached the game");
            yield break;
        }

        // The tutorial chapter: every stage of its level, then home.
        yield return GoToStage();
        if (Failure != null) yield break;
        while (Failure == null && ActiveScene == GameScenes.STAGE && Data.Instance is { CurrentChapter: 0 })
            yield return PlayStage(chapterOne: false);
        if (Failure != null) yield break;

        yield return WaitFor(() => ActiveScene == GameScenes.HOME, 30f);
        if (!m_Waited)
        {
            Fail("the home never came after the tutorial chapter");
            yield break;
        }
        yield return GoToStage();
        if (Failure != null) yield break;
        int startLevel = Data.Instance?.CurrentLevel ?? 0;
        while (Failure == null && ActiveScene == GameScenes.STAGE && Data.Instance is { } d && d.CurrentChapter == 1 && d.CurrentLevel == startLevel)
            yield return PlayStage(chapterOne: true);
        if (Failure != null) yield break;
        yield return WaitFor(() => ActiveScene == GameScenes.HOME, 30f);
        if (!m_Waited) Fail("the home never came after the chapter-1 level");
        Done = true;
    }

    /// <summary>From the home (or straight from the boot) to a stage of the saved position.</summary>
    private IEnumerator GoToStage()
    {
        yield return WaitFor(() => ActiveScene is GameScenes.STAGE or GameScenes.LOADING || SceneObject.Find("PlayButton") != null, 20f);
        // The home's first-time flow may send the player on by itself; else the player clears what
        // the home shows (a chapter reward, the packs won) and presses play.
        for (float t = 0f; t < 40f && ActiveScene == GameScenes.HOME; t += 0.5f)
        {
            yield return new WaitForSeconds(0.5f);
            if (ActiveScene != GameScenes.HOME) break;
            var home = HomeGameManager.Instance;
            if (home == null) continue;
            if (home.CurrentState == HomeState.HOME)
            {
                Press("PlayButton");
                continue;
            }
            foreach (var name in HOME_DISMISS)
                if (Press(name)) break;
        }
        if (ActiveScene == GameScenes.HOME)
        {
            Fail("the home never let the player play (buttons: " + string.Join(", ", ShownButtons()) + ")");
            yield break;
        }
        yield return WaitFor(() => ActiveScene == GameScenes.STAGE && InterfaceManager.Instance != null && CurrentState != null, 30f);
        if (!m_Waited) Fail("the stage scene never came (scene " + ActiveScene + ", buttons: " + string.Join(", ", ShownButtons()) + ")");
        yield return null;
    }

    // What a player taps to get past the home's reward and pack screens, in order of preference.
    private static readonly string[] HOME_DISMISS = { "CoolButton", "Booster", "NextCard", "CloseBoosters", "CloseCardInfo", "CloseSettings", "TabHome" };

    private static List<string> ShownButtons()
    {
        var shown = new List<string>();
        foreach (var b in SceneObject.FindAll<Button>())
            if (Visible(b.SceneObject)) shown.Add(b.SceneObject.Name);
        shown.Add("home state " + HomeGameManager.Instance?.CurrentState);
        return shown;
    }

    private static MovableVirtualJoystick? Joystick => InterfaceManager.Instance?.Joystick;

    /// <summary>A finger on the joystick: down, then a slide of a share of its radius sideways.</summary>
    private static void Steer(float share)
    {
        var joystick = Joystick;
        if (joystick == null) return;
        var scale = joystick.Transform.LossyScale;
        // Screen positions start at the bottom left: the thumb goes down low, where the joystick rests.
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.2f);
        if (!joystick.IsDragging) joystick.OnPointerDown(new PointerEventData(null) { Position = start });
        joystick.OnDrag(new PointerEventData(null) { Position = joystick.AnchorPosition * scale.x + new Vector2(share * joystick.MaxRadius * scale.x, 0f) });
    }

    private static void Lift()
    {
        if (Joystick is { IsDragging: true } joystick) joystick.OnPointerUp(new PointerEventData(null));
    }

    private IEnumerator PlayStage(bool chapterOne)
    {
        var director = InterfaceManager.Instance;
        yield return WaitFor(() => CurrentState is State.MENU or State.INGAME, 10f);
        if (CurrentState == State.MENU)
        {
            if (chapterOne && !m_Shots.Contains(SHOT_MENU))
            {
                yield return new WaitForSeconds(0.5f);
                yield return TakeShot(SHOT_MENU);
            }
            Steer(0.5f);
            yield return WaitFor(() => CurrentState != State.MENU, 2f);
            Lift();
            if (!m_Waited)
            {
                Fail("the first drag did not start the run");
                yield break;
            }
        }

        float played = 0f, side = 1f, nextTurn = 0.8f;
        int stageAt = Data.Instance?.CurrentStage ?? 0;
        while (true)
        {
            CloseInterstitial();
            var state = CurrentState;
            if (state is State.END_LEVEL or State.WIN || ActiveScene != GameScenes.STAGE) break;
            switch (state)
            {
                case State.INGAME:
                    played += Time.DeltaTime;
                    if (played >= nextTurn)
                    {
                        // Weave across the road.
                        side = -side;
                        nextTurn = played + 0.8f;
                        Steer(side * 0.7f);
                    }
                    if (chapterOne && played > 1.5f && !m_Shots.Contains(SHOT_MIDRUN)) yield return TakeShot(SHOT_MIDRUN);
                    if (chapterOne && played > 2f && !m_CardsDone)
                    {
                        m_CardsDone = true;
                        Lift();
                        UpgradeWorld.RaiseLevelUp();
                    }
                    else if (chapterOne && played > 4f && !m_ReviveDone)
                    {
                        // A heavy hit, as an obstacle deals; a hero that cannot be hurt just now loses through the flow.
                        m_ReviveDone = true;
                        Lift();
                        if (PlayerController.Instance?.PlayerBehaviour is { } hero) hero.TakeDamage(hero.LifePoints + 1f, false);
                        yield return WaitFor(() => CurrentState != State.INGAME, 1f);
                        if (CurrentState == State.INGAME)
                        {
                            m_Notes.Add("the hero could not be hurt at the loss point; the loss went through the flow");
                            GameManager.Instance?.Lose();
                        }
                    }
                    else if (played > StageSeconds) yield return ClearStage();
                    break;
                case State.UPGRADE:
                    yield return TakeCard(chapterOne);
                    break;
                case State.TUTORIAL:
                    Lift();
                    yield return new WaitForSeconds(0.6f);
                    Steer(0.5f);
                    yield return WaitFor(() => CurrentState != State.TUTORIAL, 2f);
                    if (!m_Waited) Fail("the tutorial's drag did not hand over control");
                    break;
                case State.LOSE:
                    Lift();
                    yield return Revive(chapterOne, director);
                    break;
                case State.PAUSE:
                    director?.PauseCanvas?.UnPauseGame();
                    break;
            }
            if (Failure != null) yield break;
            yield return null;
        }
        Lift();
        if (CurrentState == State.END_LEVEL)
        {
            // The flow moves on to the next stage two seconds later.
            yield return WaitFor(() => CurrentState != State.END_LEVEL, 4f);
            if (CurrentState != State.WIN)
            {
                Position(m_Positions);
                if ((Data.Instance?.CurrentStage ?? stageAt) == stageAt) Fail("the stage did not advance after its end");
                yield break;
            }
        }
        if (CurrentState == State.WIN)
        {
            // The loot rows come in over two and a half seconds.
            yield return new WaitForSeconds(3f);
            if (chapterOne) yield return TakeShot(SHOT_WIN);
            if (!Press("NextButton")) Fail("the win screen has no next button");
            yield return WaitFor(() => ActiveScene != GameScenes.STAGE, 10f);
            Position(m_Positions);
        }
    }

    private IEnumerator TakeCard(bool chapterOne)
    {
        var cards = UpgradeCardManager.Instance;
        yield return WaitFor(() => cards != null && cards.Cards.Count > 0 && cards.Cards[0].IsAlive(), 3f);
        if (!m_Waited || cards == null)
        {
            m_Notes.Add("no card was dealt at the level-up; the run went on");
            GameManager.Instance?.InGame();
            yield break;
        }
        yield return new WaitForSeconds(1.2f);
        if (chapterOne && !m_Shots.Contains(SHOT_CARDS)) yield return TakeShot(SHOT_CARDS);
        cards.Cards[0]!.GetComponentInChildren<Button>(true)?.OnClick.Invoke();
        yield return WaitFor(() => CurrentState != State.UPGRADE, 4f);
        if (!m_Waited)
        {
            m_Notes.Add("the chosen card did not close the draw; the run went on");
            GameManager.Instance?.InGame();
        }
    }

    private IEnumerator Revive(bool chapterOne, InterfaceManager? director)
    {
        yield return new WaitForSeconds(0.6f);
        var end = director?.EndLevelCanvas;
        if (end != null && end.IsShown)
        {
            Fail("the run was lost twice");
            yield break;
        }
        if (chapterOne && !m_Shots.Contains(SHOT_REVIVE)) yield return TakeShot(SHOT_REVIVE);
        var offer = director?.Screen(ScreenSlot.Lose) as CanvasRevive;
        var button = offer?.RewardedRevive;
        yield return WaitFor(() => button != null && button.Interactable, 3f);
        if (m_Waited && button != null)
        {
            button.OnClick.Invoke();
            // The video plays to its end, then the player takes the reward.
            yield return WaitFor(() => MediationService.Showing is { Format: MediationFormat.Rewarded } || SceneObject.Find(FakeAdTemplates.REWARD_BUTTON) != null, 8f);
            yield return new WaitForSeconds(1f);
            CloseInterstitial();
            yield return WaitFor(() => CurrentState != State.LOSE, 5f);
        }
        if (CurrentState == State.LOSE)
        {
            m_Notes.Add("no rewarded video could be watched; the reward was granted as its completion would");
            offer?.ReviveButton(true);
        }
        yield return null;
    }

    /// <summary>The stage did not end in its time: its enemies die, then the hero is walked to the finish.</summary>
    private IEnumerator ClearStage()
    {
        Lift();
        var enemies = EnemyManager.Instance;
        if (enemies != null)
        {
            var list = new List<SceneObject>(enemies.Targetables);
            foreach (var o in list)
                if (o.IsAlive() && o.GetComponent<BaseEnemy>() is { } enemy) enemy.TakeDamage(1e9f, false);
        }
        yield return WaitFor(() => CurrentState is State.END_LEVEL or State.WIN, ClearSeconds);
        if (m_Waited) yield break;
        m_Notes.Add("stage " + (Data.Instance?.CurrentStage ?? 0) + " of chapter " + (Data.Instance?.CurrentChapter ?? 0) + " was ended at its finish line by the script");
        GameManager.Instance?.RaiseWinStage();
        GameManager.Instance?.EndLevel();
    }
}
