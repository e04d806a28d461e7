/*
 * Drives the stage scene's state machine through its operations and checks the state, the stage
 * object, the player's record and the stored text. Ending a stage starts a two-second wait, after
 * which the game either returns to the menu for the next stage or wins. Entering the menu after a
 * stage has ended destroys that stage at once, but the next one is built by the following host
 * step, so tests step before they look for it. Tests that replace content open the scene without
 * its first frame, since that frame builds the first stage.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Run;

/// <summary>The stage scene's state machine and the flow from stage to stage.</summary>
public class StageFlowTests
{
    /// <summary>Records, in each late frame, whether a stage exists and how often the stage-loaded notification came.</summary>
    private sealed class LateProbe : Behaviour
    {
        public readonly List<(bool Stage, int Loaded)> Frames = new();
        public int Loaded;

        /// <summary>
        /// Late frames run after the updates and before the end-of-frame announcement, so an entry
        /// of (true, 0) shows a stage that is built but not yet announced.
        /// </summary>
        protected override void OnLateFrame() => Frames.Add((LevelManager.Instance!.LevelRoot != null, Loaded));
    }

    [Fact]
    public void AStageIsDestroyedOnEnteringMenuAndCreatedByTheNextUpdateThenAnnouncedAtTheEndOfThatFrame()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        // No frame runs yet, so the probe and the subscription are in place before the first stage
        // is built.
        game.Open(GameScenes.STAGE, firstFrame: false);
        var probe = new SceneObject("Probe").AddComponent<LateProbe>();
        StageStateManager.Instance!.OnStageLoaded += () => probe.Loaded++;
        game.Host.Step();
        Assert.Equal(State.MENU, game.Game.CurrentState);
        Assert.Equal((true, 0), probe.Frames[^1]);
        Assert.Equal(1, probe.Loaded);
        var first = game.Levels.LevelRoot!.SceneObject;
        // The three numbers are the chapter, level and stage indices, all counted from zero.
        Assert.Equal("Stages/Stage_0_0_0", first.Name);

        // The stage has to be played and ended first, because entering the menu from pause or
        // settings keeps it.
        game.Game.InGame();
        game.Game.EndLevel();
        game.Game.InMenu();
        // No step lies between the menu and this check: the old stage is gone immediately, while
        // its successor waits for the next update.
        Assert.False(first.IsAlive());
        Assert.Null(game.Levels.LevelRoot);
        Assert.Equal(1, probe.Loaded);
        game.Host.Step();
        Assert.Equal((true, 1), probe.Frames[^1]);
        Assert.Equal(2, probe.Loaded);
    }

    [Fact]
    public void ResumingFromPauseOrSettingsIntoMenuKeepsTheStage()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step();
        var stage = game.Levels.LevelRoot!.SceneObject;
        game.Game.Pause();
        game.Game.InMenu();
        game.Game.InSettings();
        game.Game.InMenu();
        // Gives a wrongly requested rebuild, which would come with an update, the chance to
        // happen.
        game.Host.Step(2);
        Assert.True(stage.IsAlive());
        Assert.Same(stage, game.Levels.LevelRoot!.SceneObject);
    }

    /// <summary>
    /// Level 0 of chapter 1 has two stages. The first end moves the record from 0 to 1 and stores
    /// it; the second moves it to 2, past the last index, and wins.
    /// </summary>
    [Fact]
    public void NextAdvancesTwoSecondsAfterTheStageEndsStoresThenWinsAfterTheLastStage()
    {
        using var game = new GameFixture().OpenStageAt(1, level: 0);
        int next = 0;
        StageStateManager.Instance!.OnNextStage += () => next++;
        game.Game.InGame();
        game.Game.EndLevel();
        game.Host.StepSeconds(1.9f);
        Assert.Equal(0, game.Record.CurrentStage);
        game.Host.StepSeconds(0.2f);
        Assert.Equal(State.MENU, game.Game.CurrentState);
        Assert.Equal(1, game.Record.CurrentStage);
        Assert.Equal(1, next);
        Assert.Contains("<CurrentStage>1</CurrentStage>", game.StoredText);
        game.Host.Step();
        Assert.Equal("Stages/Stage_1_0_1", game.Levels.LevelRoot!.SceneObject.Name);

        game.Game.InGame();
        game.Game.EndLevel();
        game.Host.StepSeconds(2.1f);
        Assert.Equal(State.WIN, game.Game.CurrentState);
        Assert.Equal(2, game.Record.CurrentStage);
        // The index past the last stage stays in memory: the stored text still holds 1 after the
        // win.
        Assert.Contains("<CurrentStage>1</CurrentStage>", game.StoredText);
    }

    [Fact]
    public void ALevelOfOneStageIsWonByTheFirstNext()
    {
        using var game = new GameFixture().OpenStageAt(1, level: 1);
        int ends = 0;
        StageStateManager.Instance!.OnStageEnd += () => ends++;
        game.Game.InGame();
        game.Game.EndLevel();
        game.Host.StepSeconds(2.1f);
        Assert.Equal(State.WIN, game.Game.CurrentState);
        Assert.Equal(1, game.Record.CurrentStage);
        // One notification comes from the end of the stage and one from the win that follows it.
        Assert.Equal(2, ends);
    }

    [Fact]
    public void TheOperationsOfWinLoseReviveAndUpgrade()
    {
        using var game = new GameFixture().OpenStageAt(1);
        RemoveStageHero();
        var hero = new SceneObject("Hero").AddComponent<FakeHero>();
        var g = game.Game;
        int ends = 0, templateWins = 0;
        StageStateManager.Instance!.OnStageEnd += () => ends++;
        // Counts the template's own win event, which Win must not raise; it raises the stage end
        // instead.
        g.OnWin += () => templateWins++;

        g.InGame();
        Assert.True(g.CanPlay);
        Assert.Equal("started:0", GameRecording.Events[^1]);
        g.Upgrade();
        Assert.Equal(State.UPGRADE, g.CurrentState);
        g.InGame();

        // Emptied after the start event so that the list shows what Win alone sends, which is
        // nothing.
        GameRecording.Events.Clear();
        g.Win(5, "phase");
        Assert.Equal(State.WIN, g.CurrentState);
        Assert.Equal(1, ends);
        Assert.True(g.CanPlay);
        Assert.Equal(0, templateWins);
        Assert.Equal(0, game.Record.Level);
        Assert.Empty(GameRecording.Events);
        // An upgrade is accepted during play but ignored once the run is won, and below once it is
        // lost.
        g.Upgrade();
        Assert.Equal(State.WIN, g.CurrentState);

        // Set by hand, because the check below needs a true value for Lose to clear.
        g.HasWon = true;
        g.Lose();
        Assert.Equal(State.LOSE, g.CurrentState);
        Assert.False(g.HasWon);
        Assert.False(g.CanPlay);
        // The loss sends no level event; the revive offer it opens reports that it was shown.
        Assert.Equal(new[] { "level_10101_revive_progression_000" }, GameRecording.Events);
        g.Upgrade();
        Assert.Equal(State.LOSE, g.CurrentState);

        g.Revive();
        Assert.Equal(State.INGAME, g.CurrentState);
        Assert.True(g.CanPlay);
        Assert.Equal(1, hero.Revives);
        Assert.Equal(300f, hero.LifePoints);

        g.Tutorial();
        Assert.Equal((State.TUTORIAL, false), (g.CurrentState, g.CanPlay));
        g.Pause();
        // Pausing keeps the state it interrupted as the previous one.
        Assert.Equal((State.PAUSE, State.TUTORIAL), (g.CurrentState, g.PreviousState));
    }

    // The stage's own hero would answer in place of the stand-in.
    private static void RemoveStageHero()
    {
        foreach (var hero in SceneObject.FindAll<IHeroLife>(true))
            if (hero is Component c) EngineObject.DestroyImmediate(c);
    }

    [Fact]
    public void TheHerosLifeAtTheEndOfAStageIsItsStartingLifeInTheNext()
    {
        using var game = new GameFixture().OpenStageAt(1);
        // -1 stands for no life carried over, as before any stage has ended. Ending the stage
        // copies the hero's life here at once, without a step.
        Assert.Equal(-1f, InStageData.Instance!.m_CurrentHeroHp);
        RemoveStageHero();
        new SceneObject("Hero").AddComponent<FakeHero>().LifePoints = 42f;
        game.Game.InGame();
        game.Game.EndLevel();
        Assert.Equal(42f, InStageData.Instance!.m_CurrentHeroHp);
    }

    /// <summary>
    /// The chapter is shown as it stands, level and stage one higher: 1, 2, 1 reads 1, 3, 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "Chapter : 0 Level : 1 Stage : 1")]
    [InlineData(1, 2, 1, "Chapter : 1 Level : 3 Stage : 2")]
    [InlineData(12, 9, 0, "Chapter : 12 Level : 10 Stage : 1")]
    public void TheHeaderNamesChapterLevelAndStage(int chapter, int level, int stage, string text)
        => Assert.Equal(text, StageHeaderText.HeaderText(chapter, level, stage));

    [Fact]
    public void TheHeaderFollowsTheRecordInADebugRun()
    {
        // Debug has to be configured before the stage opens, since the header exists in a debug
        // run and is absent otherwise.
        using var game = new GameFixture(configure: o => o.Debug = true).OpenStageAt(1);
        var header = SceneObject.FindFirst<StageHeaderText>()!.GetComponent<Label>()!;
        Assert.Equal("Chapter : 1 Level : 1 Stage : 1", header.Text);
        // The record changes without any notification, so the header must read it again on the
        // next frame.
        game.Record.CurrentStage = 1;
        game.Host.Step();
        Assert.Equal("Chapter : 1 Level : 1 Stage : 2", header.Text);
    }

    [Fact]
    public void WithoutDebugTheStageShowsNoHeader()
    {
        using var game = new GameFixture().OpenStageAt(1);
        Assert.Null(SceneObject.FindFirst<StageHeaderText>());
    }

    [Fact]
    public void WithoutAChapterNoStageIsCreatedAndTheErrorIsLogged()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        // The chapters are emptied before the first update, which would otherwise build a stage
        // from them.
        game.Open(GameScenes.STAGE, firstFrame: false);
        var chapters = SceneObject.FindFirst<LibraryChapterManager>()!;
        chapters.ChapterDatas = Array.Empty<ChapterData>();
        using var log = Log.Capture();
        game.Host.Step(3);
        Assert.True(log.Contains(LogLevel.Error, "<color=red>[LevelManager] THERE IS NO LEVEL TO LOAD</color>"));
        Assert.Null(game.Levels.LevelRoot);
        // The request is dropped although nothing was built, so the failed load is not left
        // pending for later frames.
        Assert.False(game.Levels.NeedToLoadLevel);
        Assert.Equal(State.MENU, game.Game.CurrentState);
    }

    /// <summary>
    /// Chapter 1 has levels 0 and 1, with two stages in the first and one in the second. Level 3
    /// therefore becomes 1, stage 3 there becomes 0, and stage 2 in level 0 becomes 1.
    /// </summary>
    [Fact]
    public void AStageChoicePastTheContentIsBroughtBackWithinIt()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        DataManager.ChapterSelection(1);
        DataManager.LevelSelection(3);
        Assert.Equal(1, game.Record.CurrentLevel);
        DataManager.StageSelection(3);
        Assert.Equal(0, game.Record.CurrentStage);
        Assert.Contains("<CurrentLevel>1</CurrentLevel>", game.StoredText);
        DataManager.LevelSelection(1);
        DataManager.StageSelection(2);
        Assert.Equal((0, 1), (game.Record.CurrentLevel, game.Record.CurrentStage));

        // A record that already points past the content plays the last stage there is.
        game.Record.CurrentLevel = 5;
        using var log = Log.Capture();
        game.Open(GameScenes.STAGE);
        Assert.Equal("Stages/Stage_1_1_0", game.Levels.LevelRoot!.SceneObject.Name);
        Assert.True(log.Contains(LogLevel.Warning, "past the chapter's content"));
    }

    /// <summary>A component of a stage that counts the state changes it acts on.</summary>
    public sealed class CountingListener : StageStateListener
    {
        /// <summary>
        /// Static, so the count can still be read after the stage and its listener are destroyed.
        /// It keeps its value between stages and has to be reset before measuring.
        /// </summary>
        public static int Handled;

        protected override void OnGameStateChanged(State state) => Handled++;
    }

    [Fact]
    public void AStageDestroyedInsideTheStateChangeDoesNotRunItsHandlers()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        TemplateBuilder.Register("Test/ListeningStage", () =>
        {
            var root = new SceneObject("ListeningStage");
            root.AddComponent<StageInfo>();
            // The listener sits on a child of the root, so destroying the stage takes it along.
            new SceneObject("Listener").Transform.SetParent(root.Transform, false);
            root.Transform.GetChild(0).SceneObject.AddComponent<CountingListener>();
            return root;
        });
        var template = TemplateBuilder.Find("Test/ListeningStage")!;
        var chapter = new ChapterData { Levels = new[] { new LevelData { Stages = new[] { template, template } } } };
        game.Open(GameScenes.STAGE, firstFrame: false);
        // Set before the first frame, so the first stage built is already the listening one.
        SceneObject.FindFirst<LibraryChapterManager>()!.CustomChapter = chapter;
        game.Host.Step(2);
        CountingListener.Handled = 0;
        game.Game.InGame();
        Assert.Equal(1, CountingListener.Handled);
        var listener = SceneObject.FindFirst<CountingListener>()!;
        game.Game.EndLevel();
        game.Game.InMenu();
        Assert.False(listener.IsAlive());
        // Playing and ending the stage count one each. The menu change destroys the stage while it
        // is being handled, so the dead listener must not be called and the count stays at 2.
        Assert.Equal(2, CountingListener.Handled);
        game.Host.Step(2);
        Assert.NotSame(listener, SceneObject.FindFirst<CountingListener>());
    }
}
