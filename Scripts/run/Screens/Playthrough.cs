using System.Collections;
using System.Globalization;
using Ashgrove.Controls;
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;

namespace korvane.RNX;

/// <summary>
/// A scripted player: from the boot it accepts the consent, plays the tutorial chapter's stages,
/// goes home, plays the home tutorial by tapping each step's target through its mask, and plays a
/// chapter-1 level to its end screen, steering with the joystick, taking the first card at each
/// level-up and watching the revive video after a loss. It acts only as a player does, with
/// presses, slides and taps at screen positions through the host's input (<see cref="ScriptedHand"/>),
/// so a recording of its run replays without it. It records the states it passed, the save's
/// position after each stage and the shots it asked for, so a headless test and the window demo
/// run the very same script.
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

    /// <summary>Seconds of play a stage gets to end; one that runs longer fails the playthrough.</summary>
    public float StageSeconds { get; set; } = 150f;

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

    private int m_LastTapFrame = -100;

    /// <summary>
    /// Taps a button a player can see and reach: active, on a shown canvas, not faded out, and the
    /// front-most thing at its middle. False when there is none; a tap is not repeated before the
    /// last one has played out.
    /// </summary>
    private bool Press(string name)
    {
        foreach (var button in SceneObject.FindAll<Button>())
        {
            if (button.SceneObject.Name != name || !Reachable(button)) continue;
            Tap(button);
            return true;
        }
        return false;
    }

    private void Tap(Component target)
    {
        if (Time.FrameCount - m_LastTapFrame < 4) return;
        m_LastTapFrame = Time.FrameCount;
        ScriptedHand.Tap((RectTransform)target.Transform);
    }

    /// <summary>Whether a tap at the element's middle reaches it (or something inside it).</summary>
    private static bool Reachable(Component target)
    {
        if (!Visible(target.SceneObject) || target.Transform is not RectTransform rt || EventSystem.Current is not { } events) return false;
        var hit = events.RaycastFirst(ScriptedHand.ScreenCentre(rt));
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, target.Transform)) return true;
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
    private void CloseInterstitial()
    {
        if (!Press(FakeAdTemplates.REWARD_BUTTON)) Press(FakeAdTemplates.CLOSE_BUTTON);
    }

    /// <summary>Whether a full-screen ad shows; it is being closed meanwhile.</summary>
    private bool AdShown()
    {
        bool shown = SceneObject.Find(FakeAdTemplates.CLOSE_BUTTON) is { } close && Visible(close);
        if (shown) CloseInterstitial();
        return shown;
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
            if (TutorialTarget() is { } target)
            {
                // The home tutorial lifts one element above its mask at a time: the player taps it.
                if (Reachable(target))
                {
                    var step = HomeTutorialManager.Instance!.CurrentStepEvent!.Value.ToString();
                    if (m_TutorialSteps.Count == 0 || m_TutorialSteps[^1] != step) m_TutorialSteps.Add(step);
                    Tap(target);
                }
                continue;
            }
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

    /// <summary>The element the home tutorial's current step points at, or null when no step runs.</summary>
    private static RectTransform? TutorialTarget()
    {
        var tutorial = HomeTutorialManager.Instance;
        if (tutorial == null || !tutorial.IsAlive() || tutorial.CurrentStepEvent is not { } step) return null;
        // The arrow sits on the pointed element; the weapon card's arrow is on the lit tile.
        SceneObject? arrow = tutorial.m_StepEventToSceneObject.TryGetValue(step, out var authored) ? authored
            : step == StepEvent.OPEN_CARDMENU ? tutorial.m_TilePointer : null;
        if (!arrow.IsAlive() || !arrow!.ActiveInHierarchy) return null;
        return arrow.Transform.Parent as RectTransform;
    }

    /// <summary>The home tutorial's steps tapped, in order.</summary>
    public IReadOnlyList<string> TutorialSteps => m_TutorialSteps;

    private readonly List<string> m_TutorialSteps = new();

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

    /// <summary>A thumb on the joystick: down low where it rests, then a slide of a share of its radius sideways.</summary>
    private static void Steer(float share)
    {
        var joystick = Joystick;
        if (joystick == null) return;
        var scale = joystick.Transform.LossyScale;
        // Screen positions start at the bottom left: the thumb goes down low, where the joystick rests.
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.2f);
        if (!ScriptedHand.IsDown) ScriptedHand.Down(start);
        var centre = joystick.IsDragging ? joystick.AnchorPosition * scale.x : start;
        // The slide comes a frame after the press, so the press is where the thumb went down.
        ScriptedHand.MoveTo(centre + new Vector2(share * joystick.MaxRadius * scale.x, 0f));
    }

    private static void Lift() => ScriptedHand.Up();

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
            // An interstitial between stages may cover the menu: it is closed first, and a drag
            // that did not start the run (the screen still coming in) is tried again.
            for (int attempt = 0; attempt < 5 && CurrentState == State.MENU; attempt++)
            {
                yield return WaitFor(() => !AdShown(), 10f);
                Steer(0.5f);
                yield return WaitFor(() => CurrentState != State.MENU, 1.5f);
                Lift();
                yield return null;
            }
            if (CurrentState == State.MENU)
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
                    if (played > StageSeconds)
                    {
                        Fail("stage " + (Data.Instance?.CurrentStage ?? 0) + " of chapter " + (Data.Instance?.CurrentChapter ?? 0) + " did not end in " + StageSeconds + " s of play");
                        yield break;
                    }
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
                    Press("ResumeButton");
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
        Lift();
        var cards = UpgradeCardManager.Instance;
        yield return WaitFor(() => cards != null && cards.Cards.Count > 0 && cards.Cards[0].IsAlive(), 3f);
        if (!m_Waited || cards == null)
        {
            Fail("no card was dealt at the level-up");
            yield break;
        }
        yield return new WaitForSeconds(1.2f);
        if (chapterOne && !m_Shots.Contains(SHOT_CARDS)) yield return TakeShot(SHOT_CARDS);
        var first = cards.Cards[0]!.GetComponentInChildren<Button>(true);
        for (float t = 0f; t < 4f && CurrentState == State.UPGRADE; t += Time.UnscaledDeltaTime)
        {
            if (first != null && Reachable(first)) Tap(first);
            yield return null;
        }
        if (CurrentState == State.UPGRADE) Fail("the first card could not be taken");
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
        yield return WaitFor(() => button != null && button.Interactable && Reachable(button), 3f);
        if (m_Waited && button != null)
        {
            Tap(button);
            // The video plays to its end, then the player takes the reward.
            yield return WaitFor(() => SceneObject.Find(FakeAdTemplates.REWARD_BUTTON) != null, 8f);
            yield return new WaitForSeconds(1f);
            for (float t = 0f; t < 5f && CurrentState == State.LOSE; t += Time.UnscaledDeltaTime)
            {
                CloseInterstitial();
                yield return null;
            }
        }
        if (CurrentState == State.LOSE) Fail("no rewarded video could be watched for the revive");
    }

}
