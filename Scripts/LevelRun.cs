using System.Collections;
using Ashgrove.Controls;
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;

namespace korvane.RNX;

/// <summary>
/// The debug option --level CHAPTER.LEVEL: puts the save on that chapter and level as the cheat
/// menu's "Lvl_Choose Chapter" and "Lvl_Choose Level" do (the level selection stores the record;
/// past the tutorial chapter the home tutorial counts as done, as it is for any player there),
/// opens the stage scene directly (no boot, no consent), starts the run as the first drag would,
/// and quits at the run's first WIN or LOSE. <see cref="Outcome"/> tells how it ended.
/// </summary>
public sealed class LevelRun : Behaviour
{
    public const string TAG = "[LevelRun]";
    public const string WIN = "win";
    public const string LOSE = "lose";
    public const string UNFINISHED = "unfinished";

    /// <summary>How the level run ended: "win", "lose", or "unfinished" (stopped by --frames, or no level run).</summary>
    public static string Outcome { get; private set; } = UNFINISHED;

    /// <summary>The chapter index as saved (0 is the tutorial).</summary>
    public int Chapter { get; set; }

    /// <summary>The level counted from 1, as the cheat menu counts.</summary>
    public int Level { get; set; }

    /// <summary>Whether the run is started without a drag (the option does; a scripted player may start it itself).</summary>
    public bool StartsRun { get; set; } = true;

    /// <summary>Whether the first WIN or LOSE quits the application.</summary>
    public bool QuitsAtEnd { get; set; } = true;

    private BaseGameManager? m_Game;
    private bool m_Started;

    /// <summary>Whether the option named a chapter or a level the catalogue does not have (the run then quits at once, the save untouched).</summary>
    public static bool NoSuchLevel { get; private set; }

    static LevelRun() => EngineRuntime.Resetting += () =>
    {
        Outcome = UNFINISHED;
        NoSuchLevel = false;
    };

    /// <summary>Registers the play scenes and, as scene 0, the short start that selects the level and opens the stage.</summary>
    /// <returns>The level run, kept across loads; the caller loads scene 0.</returns>
    public static LevelRun Register(int chapter, int level)
    {
        GameScenes.RegisterPlayScenes();
        SceneManager.Register(GameScenes.BOOT, "LevelStart", _ =>
        {
            SceneParts.PersistentRoot();
            SceneParts.Catalogues();
        });
        var obj = new SceneObject("LevelRun");
        EngineObject.KeepAcrossLoads(obj);
        var run = obj.AddComponent<LevelRun>();
        run.Chapter = chapter;
        run.Level = level;
        return run;
    }

    protected override void OnFirstFrame()
    {
        Outcome = UNFINISHED;
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        // The catalogues fill the fresh record's cards and heroes in their first frame.
        yield return null;
        var chapterDatas = LibraryChapterManager.Instance?.ChapterDatas ?? Array.Empty<ChapterData>();
        // Refused before anything is selected or stored: a script asking for a level that does not
        // exist gets no other, and the save stays as it was.
        string? refusal = Chapter >= chapterDatas.Length
            ? " No chapter " + Chapter + ": the game has chapters 0 to " + (chapterDatas.Length - 1) + "."
            : Level > chapterDatas[Chapter].Levels.Length
                ? " Chapter " + Chapter + " has no level " + Level + ": it has levels 1 to " + chapterDatas[Chapter].Levels.Length + "."
                : null;
        if (refusal != null)
        {
            Debug.LogError(TAG + refusal);
            NoSuchLevel = true;
            Application.Quit();
            yield break;
        }
        DataManager.ChapterSelection(Chapter);
        // Every stage past the tutorial chapter is played after the home tutorial, whose end the
        // play button records; without it the hero could not fall (the first-run rule).
        if (Chapter > 0 && Data.Instance is { } record) record.TutorialHomeDone = true;
        DataManager.LevelSelection(Level);
        SceneManager.LoadScene(GameScenes.STAGE);
    }

    protected override void OnFrame()
    {
        var game = BaseGameManager.Instance;
        if (!ReferenceEquals(game, m_Game))
        {
            if (m_Game.IsAlive()) m_Game!.OnStateChanged -= OnStateChanged;
            m_Game = game;
            if (m_Game != null) m_Game.OnStateChanged += OnStateChanged;
        }
        if (!StartsRun || m_Started || game is not GameManager run || run.CurrentState != State.MENU) return;
        if (LevelManager.Instance is not { CurrentStageInfo: not null, NeedToLoadLevel: false }) return;
        // As the menu takes a drag: not while a screen's entrance locks the inputs. The run's start
        // hides the menu, and a screen still coming in drops that (its prompt stayed over the run).
        if (ControlManager.Instance.Locked) return;
        m_Started = true;
        run.InGame();
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= OnStateChanged;
    }

    private void OnStateChanged(State state)
    {
        if (Outcome != UNFINISHED || (state != State.WIN && state != State.LOSE)) return;
        Outcome = state == State.WIN ? WIN : LOSE;
        Debug.Log(TAG + " Outcome: " + Outcome);
        if (QuitsAtEnd) Application.Quit();
    }
}
