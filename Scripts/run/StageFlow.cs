using System.Collections;
using System.Globalization;
using Ashgrove.Audio;
using Ashgrove.Core.Singletons;
using Ashgrove.Haptics;
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Runner;

namespace korvane.RNX;

/// <summary>What the flow needs of the hero's life: the run's hero implements it.</summary>
public interface IHeroLife
{
    float LifePoints { get; set; }

    float MaxLifePoints { get; }

    /// <summary>Brings the hero back after a loss.</summary>
    void Revive();
}

/// <summary>
/// The stage scene's state machine: its meanings of win, loss, revive, pause, level-up and end of
/// stage, and the stage win and loss notifications that analytics hears.
/// </summary>
public class GameManager : BaseGameManager_Runner
{
    /// <summary>The hero reached a stage's finish line.</summary>
    public event Action? OnWinStage;

    /// <summary>The end-of-level screen opened in its losing form.</summary>
    public event Action? OnLoseStage;

    public static new GameManager? Instance => BaseGameManager.Instance as GameManager;

    public void RaiseWinStage() => OnWinStage?.Invoke();

    public void RaiseLoseStage() => OnLoseStage?.Invoke();

    protected override void OnFirstFrame()
    {
        ChangeState(State.MENU);
        OnWinStage += SendWinEvent;
        OnLoseStage += SendLoseEvent;
    }

    protected override void OnDestroyed()
    {
        OnWinStage -= SendWinEvent;
        OnLoseStage -= SendLoseEvent;
    }

    private static void SendWinEvent() => AnalyticsManager.Instance?.SendWinEvent();

    private static void SendLoseEvent() => AnalyticsManager.Instance?.SendLoseEvent();

    /// <summary>The stage ends won: the stage-end notification, the state, the sound and the pulse. No analytics, no level change.</summary>
    public override void Win(int? score = null, string? progressionPhase = null)
    {
        StageStateManager.Instance?.RaiseStageEnd();
        ChangeState(State.WIN);
        AudioManager.Play(AudioEvents.Win);
        HapticsManager.Haptics(HapticKind.Success);
    }

    /// <summary>The hero fell or the player gave up: the state, the sound, the pulse, and the record (with the run's coins) to disk.</summary>
    public override void Lose()
    {
        HasWon = false;
        InLose();
        CanPlay = false;
        AudioManager.Play(AudioEvents.Lose);
        HapticsManager.Haptics(HapticKind.Failure);
        DataManager.StoreAndWrite();
    }

    public void Revive()
    {
        ChangeState(State.INGAME);
        CanPlay = true;
        if (SceneObject.FindFirst<IHeroLife>() is { } hero)
        {
            hero.Revive();
            hero.LifePoints = hero.MaxLifePoints;
        }
    }

    public new void EndLevel()
    {
        StageStateManager.Instance?.RaiseStageEnd();
        ChangeState(State.END_LEVEL);
        CanPlay = false;
    }

    /// <summary>
    /// The card choice; ignored once the run is won or lost or its stage has ended (orbs still
    /// flying then would open the cards over the next stage's menu), and queued while a draw is still on screen.
    /// </summary>
    public void Upgrade()
    {
        if (CurrentState == State.WIN || CurrentState == State.LOSE || CurrentState == State.END_LEVEL) return;
        if (UpgradeCardManager.Instance?.DeferLevelUp() == true) return;
        ChangeState(State.UPGRADE);
    }

    public void Pause() => InPause();

    public virtual void InPause() => ChangeState(State.PAUSE);

    public void Tutorial()
    {
        CanPlay = false;
        ChangeState(State.TUTORIAL);
    }
}

/// <summary>
/// Base of a component living on a stage that follows the game state. The stage may be destroyed
/// inside the very state change it hears (entering MENU rebuilds it), so the handler first checks
/// that its component is still alive.
/// </summary>
public abstract class StageStateListener : Behaviour
{
    private BaseGameManager? m_Game;

    protected override void OnFirstFrame()
    {
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += HandleStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= HandleStateChanged;
        m_Game = null;
    }

    private void HandleStateChanged(State state)
    {
        if (!this.IsAlive() || !SceneObject.IsAlive()) return;
        OnGameStateChanged(state);
    }

    protected abstract void OnGameStateChanged(State state);
}

/// <summary>Two seconds after a stage ends, advances to the next stage or declares the level won.</summary>
public class FlowManager : SceneSingleton<FlowManager>
{
    public const float DELAY_BEFORE_NEXT = 2f;

    private ChangeScene? m_ChangeScene;
    private BaseGameManager? m_Game;

    public ChangeScene? ChangeScene => m_ChangeScene;

    protected override void OnCreated() => m_ChangeScene = SceneObject.AddComponent<ChangeScene>();

    protected override void OnFirstFrame()
    {
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += OnStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= OnStateChanged;
    }

    private void OnStateChanged(State state)
    {
        if (state == State.END_LEVEL && this.IsAlive()) Invoke(nameof(Next), DELAY_BEFORE_NEXT);
    }

    /// <summary>The next stage of the level, or the win after its last stage.</summary>
    public void Next()
    {
        var data = Data.Instance;
        var game = GameManager.Instance;
        if (data == null || game == null) return;
        data.CurrentStage += 1;
        int stages = CurrentLevelStages(data);
        if (data.CurrentStage > stages - 1)
        {
            game.Win(null, null);
            return;
        }
        GoToNextStage();
    }

    /// <summary>The next stage of a level: store, the interstitial, the menu, and the next-stage notification.</summary>
    public static void GoToNextStage()
    {
        LibraryChapterManager.Instance?.SaveData();
        AdDisplayer.RequestAd();
        GameManager.Instance?.InMenu();
        StageStateManager.Instance?.RaiseNextStage();
    }

    /// <summary>The number of stages of the player's level; 0 when the position is outside the catalogue.</summary>
    public static int CurrentLevelStages(Data data)
    {
        var chapter = LibraryChapterManager.Instance?.CurrentChapter;
        if (chapter == null || data.CurrentLevel < 0 || data.CurrentLevel >= chapter.Levels.Length) return 0;
        return chapter.Levels[data.CurrentLevel].Stages.Length;
    }
}

/// <summary>Destroys the old stage and creates the current one from the chapter catalogue.</summary>
public class LevelManager : SceneSingleton<LevelManager>
{
    public const string TAG = "[LevelManager]";

    [Authored] private Transform? m_Parent;
    private SceneObject? m_CurrentLevel;
    private StageInfo? m_CurrentStageInfo;
    private bool m_NeedToLoadLevel;
    private BaseGameManager? m_Game;

    public Transform? Parent { get => m_Parent; set => m_Parent = value; }

    public Transform? LevelRoot => m_CurrentLevel.IsAlive() ? m_CurrentLevel!.Transform : null;

    public StageInfo? CurrentStageInfo => m_CurrentStageInfo.IsAlive() ? m_CurrentStageInfo : null;

    public bool NeedToLoadLevel => m_NeedToLoadLevel;

    protected override void OnCreated()
    {
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += LoadLevel;
    }

    protected override void OnFirstFrame()
    {
        CleanLevel();
        m_NeedToLoadLevel = true;
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= LoadLevel;
    }

    public void LoadLevel()
    {
        CleanLevel();
        m_NeedToLoadLevel = true;
    }

    /// <summary>Rebuilds the stage on entering MENU, except when coming back from the settings or the pause.</summary>
    public void LoadLevel(State state)
    {
        if (state != State.MENU || !this.IsAlive()) return;
        var previous = m_Game?.PreviousState ?? State.MENU;
        if (previous == State.SETTINGS || previous == State.PAUSE) return;
        LoadLevel();
    }

    protected override void OnFrame()
    {
        if (!m_NeedToLoadLevel || m_CurrentStageInfo.IsAlive()) return;
        m_NeedToLoadLevel = false;
        CreateLevel();
    }

    public void CreateLevel()
    {
        var chapter = LibraryChapterManager.Instance?.CurrentChapter;
        var data = Data.Instance;
        if (chapter == null || data == null)
        {
            Debug.LogErrorCat("<color=red>", TAG, " THERE IS NO LEVEL TO LOAD</color>");
            return;
        }
        var template = StageTemplate(chapter, data);
        if (template == null) return;
        var pose = Transform.Position;
        m_CurrentLevel = Instantiate(template, pose, Quaternion.Identity, m_Parent);
        m_CurrentStageInfo = m_CurrentLevel.GetComponent<StageInfo>();
        if (m_CurrentStageInfo == null) Debug.LogError($"{TAG} The stage \"{template.Name}\" has no StageInfo on its root.", m_CurrentLevel);
        StageStateManager.Instance?.InvokeOnStageLoaded();
    }

    // A level or stage index past the chapter's content (an old record, a cheat) is brought back
    // within it, so the stage list is never read past its end.
    private static TemplateBuilder? StageTemplate(ChapterData chapter, Data data)
    {
        if (chapter.Levels.Length == 0)
        {
            Debug.LogError($"{TAG} The chapter \"{chapter.Name}\" has no level.");
            return null;
        }
        int level = Math.Clamp(data.CurrentLevel, 0, chapter.Levels.Length - 1);
        var stages = chapter.Levels[level].Stages;
        if (stages.Length == 0)
        {
            Debug.LogError($"{TAG} Level {level + 1} of the chapter \"{chapter.Name}\" has no stage.");
            return null;
        }
        int stage = Math.Clamp(data.CurrentStage, 0, stages.Length - 1);
        if (level != data.CurrentLevel || stage != data.CurrentStage)
        {
            Debug.LogWarning($"{TAG} Level {data.CurrentLevel + 1}, stage {data.CurrentStage + 1} is past the chapter's content; level {level + 1}, stage {stage + 1} is played.");
            data.CurrentLevel = level;
            data.CurrentStage = stage;
        }
        return stages[stage];
    }

    /// <summary>Destroys the current stage at once and forgets its settings.</summary>
    public void CleanLevel()
    {
        if (m_CurrentLevel.IsAlive()) DestroyImmediate(m_CurrentLevel);
        m_CurrentLevel = null;
        m_CurrentStageInfo = null;
    }

    /// <summary>"Aggro All Enemy": every enemy of the scene takes 1 damage (no critical roll), which wakes it up.</summary>
    [Ashgrove.Cheats.Cheat("Aggro All Enemy")]
    public static void AggroEnemy()
    {
        foreach (var enemy in SceneObject.FindAll<DefaultEnemy>()) enemy.TakeDamage(1f, false);
    }

    /// <summary>"Return Home Scene".</summary>
    [Ashgrove.Cheats.Cheat("Return Home Scene")]
    public static void ReturnHome() => SceneManager.LoadScene((int)SceneType.HomeScene);
}

/// <summary>The hub of the three stage notifications the run's components subscribe to.</summary>
public class StageStateManager : SceneSingleton<StageStateManager>
{
    public event Action? OnStageEnd;
    public event Action? OnStageLoaded;
    public event Action? OnNextStage;

    public void RaiseStageEnd() => OnStageEnd?.Invoke();

    public void RaiseNextStage() => OnNextStage?.Invoke();

    /// <summary>Raises <see cref="OnStageLoaded"/> at the end of the current frame.</summary>
    public void InvokeOnStageLoaded() => StartRoutine(RaiseLoadedAtEndOfFrame());

    private IEnumerator RaiseLoadedAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        OnStageLoaded?.Invoke();
    }
}

/// <summary>Values carried from stage to stage within one visit of the stage scene.</summary>
public class InStageData : SceneSingleton<InStageData>
{
    public int m_CurrentHealCd;
    public float m_CurrentHeroHp = -1f;
    private StageStateManager? m_Stages;

    protected override void OnFirstFrame()
    {
        m_Stages = StageStateManager.Instance;
        if (m_Stages != null) m_Stages.OnStageEnd += SetCharacterHp;
    }

    protected override void OnDestroyed()
    {
        if (m_Stages.IsAlive()) m_Stages!.OnStageEnd -= SetCharacterHp;
    }

    /// <summary>Records the hero's life at the end of a stage as its starting life in the next.</summary>
    public void SetCharacterHp()
    {
        if (SceneObject.FindFirst<IHeroLife>() is { } hero) m_CurrentHeroHp = hero.LifePoints;
    }
}

/// <summary>A debug text naming the chapter, level and stage.</summary>
public class StageHeaderText : Behaviour
{
    [Authored] private Label? m_Text;
    private int m_Chapter = int.MinValue, m_Level, m_Stage;

    protected override void OnFirstFrame() => m_Text ??= GetComponent<Label>();

    public static string HeaderText(int chapter, int level, int stage)
        => "Chapter : " + chapter.ToString(CultureInfo.InvariantCulture) + " Level : " + (level + 1).ToString(CultureInfo.InvariantCulture)
           + " Stage : " + (stage + 1).ToString(CultureInfo.InvariantCulture);

    protected override void OnFrame()
    {
        var data = Data.Instance;
        if (data == null || !m_Text.IsAlive()) return;
        // The text is rebuilt only when the position changes, so steady frames allocate nothing.
        if (data.CurrentChapter == m_Chapter && data.CurrentLevel == m_Level && data.CurrentStage == m_Stage) return;
        m_Chapter = data.CurrentChapter;
        m_Level = data.CurrentLevel;
        m_Stage = data.CurrentStage;
        m_Text!.Text = HeaderText(m_Chapter, m_Level, m_Stage);
    }
}

/// <summary>The persistent root: keeps itself and the managers under it across scene loads; a second copy removes itself.</summary>
public class SceneSingletonManager : SceneSingleton<SceneSingletonManager>
{
    protected override void OnCreated()
    {
        var kept = Instance;
        if (kept != null && !ReferenceEquals(kept, this))
        {
            DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
        KeepAcrossLoads(SceneObject);
    }
}
