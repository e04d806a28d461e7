using System.Collections;
using Ashgrove.Controls;
using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>Which tutorial a manager runs; only the first does anything.</summary>
public enum TutorialStep
{
    STEP_1 = 0,
    STEP_2 = 1,
}

/// <summary>
/// The first-run tutorial stage: the run starts by itself under a short camera cinematic while
/// steering is withheld; after the third kill the game stops on the tutorial screen, whose first
/// drag hands over control.
/// <para>
/// Orbs still flying when the tutorial screen opens may raise a level: the card choice then takes
/// the screen, and once a card is chosen the tutorial screen opens again, so control is still
/// handed over by a drag on it.
/// </para>
/// </summary>
public class TutorialManager : SceneSingleton<TutorialManager>
{
    public const int KILLS_BEFORE_TUTORIAL = 3;
    public const float CAMERA_TWEEN_SECONDS = 1.5f;
    public const float INITIALIZE_DELAY = 0.1f;

    [Authored] private TutorialStep m_Step = TutorialStep.STEP_1;
    [Authored] private float m_CinematicDelay = 2f;
    private Camera? m_Camera;
    private float m_Count;
    private bool m_CameraEffectDone;
    private int m_EnemyKilledCount;
    private MovableVirtualJoystick? m_Joystick;
    private EnemyManager? m_Enemies;
    private Action? m_OnEnemyKilled;
    private BaseGameManager? m_Game;
    private Action<State>? m_OnStateChanged;
    private bool m_WaitingForDrag;

    public TutorialStep Step { get => m_Step; set => m_Step = value; }

    public float CinematicDelay { get => m_CinematicDelay; set => m_CinematicDelay = value; }

    public int EnemyKilledCount => m_EnemyKilledCount;

    public bool CameraEffectDone => m_CameraEffectDone;

    public float Count => m_Count;

    /// <summary>Whether the tutorial screen has opened and its drag has not handed over control yet.</summary>
    public bool WaitingForDrag => m_WaitingForDrag;

    protected override void OnFirstFrame()
    {
        if (m_Step != TutorialStep.STEP_1) return;
        m_Camera = Camera.Main;
        if (CameraManager.Instance is { } cameras) cameras.UpdateCameraPosition = false;
        if (m_Camera != null)
            m_Camera.Transform.TweenLocalPosition(Vector3.Zero, CAMERA_TWEEN_SECONDS).SetEase(Ease.Linear).SetDelay(m_CinematicDelay).SetTarget(m_Camera.Transform);
        m_Joystick = InterfaceManager.Instance?.Joystick ?? SceneObject.FindFirst<MovableVirtualJoystick>();
        if (m_Joystick != null && m_Joystick.GetComponentInParent<CanvasGroup>() is { } group) group.Alpha = 0f;
        m_OnEnemyKilled = OnEnemyKilled;
        m_Enemies = EnemyManager.Instance;
        if (m_Enemies != null) m_Enemies.OnEnemyKilled += m_OnEnemyKilled;
        Invoke(nameof(InitializeCinematic), INITIALIZE_DELAY);
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        StopWatchingState();
    }

    private void Unsubscribe()
    {
        if (m_Enemies.IsAlive()) m_Enemies!.OnEnemyKilled -= m_OnEnemyKilled;
        m_Enemies = null;
    }

    private void StopWatchingState()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= m_OnStateChanged;
        m_Game = null;
    }

    /// <summary>The run starts on its own; the hero rides and shoots, but steering waits for the tutorial.</summary>
    public void InitializeCinematic()
    {
        var game = GameManager.Instance;
        // Only a stage still waiting in the menu is started: a run already going (a level-up, a
        // pause) is not thrown back into play.
        if (game == null || game.CurrentState != State.MENU) return;
        game.InGame();
        game.CanPlay = false;
    }

    protected override void OnFrame()
    {
        if (m_Step != TutorialStep.STEP_1 || m_CameraEffectDone) return;
        m_Count += Time.DeltaTime;
        if (m_Camera == null) return;
        if (m_Count < m_CinematicDelay + CAMERA_TWEEN_SECONDS)
        {
            if (PlayerHero() is { } hero) m_Camera.Transform.LookAt(hero.Position);
            return;
        }
        m_Camera.Transform.TweenLocalRotation(Vector3.Zero, CAMERA_TWEEN_SECONDS, RotateMode.Shortest).SetEase(Ease.OutExpo).SetTarget(m_Camera.Transform);
        m_CameraEffectDone = true;
    }

    private static Transform? PlayerHero() => PlayerController.Instance is { } hero && hero.IsAlive() ? hero.Transform : null;

    /// <summary>One more kill; the third opens the tutorial screen.</summary>
    public void OnEnemyKilled()
    {
        if (!this.IsAlive()) return;
        m_EnemyKilledCount++;
        if (m_EnemyKilledCount < KILLS_BEFORE_TUTORIAL) return;
        Unsubscribe();
        ShowTutorial();
    }

    public void ShowTutorial()
    {
        var game = GameManager.Instance;
        if (game == null) return;
        if (!m_WaitingForDrag)
        {
            m_WaitingForDrag = true;
            m_OnStateChanged ??= OnStateChanged;
            m_Game = game;
            game.OnStateChanged += m_OnStateChanged;
        }
        game.Tutorial();
    }

    // The drag on the tutorial screen ends the wait; a card choice that took the screen first opens it again.
    private void OnStateChanged(State state)
    {
        if (!this.IsAlive() || !m_WaitingForDrag || state != State.INGAME || m_Game == null) return;
        if (m_Game.PreviousState == State.TUTORIAL)
        {
            m_WaitingForDrag = false;
            StopWatchingState();
            return;
        }
        // Not from inside the state change being announced: the next frame.
        if (m_Game.PreviousState == State.UPGRADE) Invoke(nameof(ReopenTutorial), 0f);
    }

    /// <summary>Back on the tutorial screen after a card choice that came before its drag.</summary>
    public void ReopenTutorial()
    {
        if (!m_WaitingForDrag || m_Game == null || m_Game.CurrentState != State.INGAME) return;
        ShowTutorial();
    }
}

/// <summary>
/// The tutorial's screen: it asks for a drag; a drag counts once the screen has been up for half a
/// second, and starts the run with steering allowed. The joystick shows for the first time when it leaves.
/// </summary>
public class TutorialCanvas : BaseCanvas
{
    [Authored] private MovableVirtualJoystick? m_Joystick;
    [Authored] private float m_WaitingTimeBeforeCanPlay = 0.5f;
    private float m_Count;

    public MovableVirtualJoystick? Joystick { get => m_Joystick; set => m_Joystick = value; }

    public float WaitingTimeBeforeCanPlay { get => m_WaitingTimeBeforeCanPlay; set => m_WaitingTimeBeforeCanPlay = value; }

    private CanvasGroup? JoystickGroup => m_Joystick.IsAlive() ? m_Joystick!.GetComponentInParent<CanvasGroup>() : null;

    protected override IEnumerator _Show()
    {
        if (JoystickGroup is { } group) group.Alpha = 0f;
        m_Count = 0f;
        yield break;
    }

    protected override IEnumerator _Hide()
    {
        if (JoystickGroup is { } group) group.Alpha = 1f;
        yield break;
    }

    protected override void OnFrame()
    {
        var game = BaseGameManager.Instance;
        if (game == null || game.CurrentState != State.TUTORIAL) return;
        if (m_Count < m_WaitingTimeBeforeCanPlay)
        {
            m_Count += Time.DeltaTime;
            return;
        }
        if (m_Joystick.IsAlive() && CanvasMenu.StartsRun(m_Joystick!.NormalizedDirection.Magnitude)) Play();
    }

    /// <summary>The level's start: play allowed and the state back to the run.</summary>
    public void Play() => BaseGameManager.Instance?.InGame();
}

/// <summary>
/// Puts the tutorial manager into the first stage of the tutorial chapter each time that stage is
/// created, so the tutorial lives and dies with its stage.
/// </summary>
public class TutorialStageLink : Behaviour
{
    public const int TUTORIAL_CHAPTER = 0;
    public const int TUTORIAL_STAGE = 0;

    private StageStateManager? m_Stages;
    private Action? m_OnStageLoaded;

    protected override void OnFirstFrame()
    {
        m_OnStageLoaded = OnStageLoaded;
        m_Stages = StageStateManager.Instance;
        if (m_Stages != null) m_Stages.OnStageLoaded += m_OnStageLoaded;
    }

    protected override void OnDestroyed()
    {
        if (!SceneInfoManager.LeavingForHome && m_Stages.IsAlive()) m_Stages!.OnStageLoaded -= m_OnStageLoaded;
    }

    /// <summary>Whether the player's position is the tutorial's stage.</summary>
    public static bool IsTutorialStage(Data? data) => data is { CurrentChapter: TUTORIAL_CHAPTER, CurrentLevel: 0, CurrentStage: TUTORIAL_STAGE };

    private void OnStageLoaded()
    {
        if (!this.IsAlive() || !IsTutorialStage(Data.Instance)) return;
        var root = LevelManager.Instance?.LevelRoot;
        if (root == null || root.GetComponentInChildren<TutorialManager>(true) != null) return;
        root.SceneObject.AddComponent<TutorialManager>();
    }
}

public static partial class RunScreens
{
    private static TutorialCanvas BuildTutorial(RectTransform parent, MovableVirtualJoystick joystick)
    {
        var screen = Screen<TutorialCanvas>(parent, TUTORIAL, out var rect);
        rect.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        screen.Joystick = joystick;
        // The band and its texts stay below the rear limit line (about 690 up from the bottom at the
        // stage camera's pitch), so the line never runs through a text, and above the bottom banner.
        var band = UIFactory.CreateImage("Band", rect, new Vector2(1080f, 540f), GameTheme.Background.SetAlpha(0.55f));
        band.RaycastTarget = false;
        At(band, BOTTOM, new Vector2(0f, 130f));
        Text(rect, "Hint", "Steer the hero to dodge the enemies", GameTheme.BODY, new Vector2(1000f, 80f), BOTTOM, new Vector2(0f, 570f), GameTheme.Light, outline: true);
        DragPrompt(rect, "DRAG TO MOVE", 135f);
        FadeIn(screen.SceneObject);
        return screen;
    }
}
