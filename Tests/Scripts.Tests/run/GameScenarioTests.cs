/*
 * Plays whole launches the way a player would, by pressing named buttons and stepping the headless
 * host, never waiting on real time. Press, StartRun, ClearStage, WaitForScene and AcceptConsent
 * are the building blocks, and each runs the frames its effect needs before the caller asserts.
 * The long test is one continuous story in which each step depends on the state left by the
 * previous one, so steps cannot be reordered or dropped. It ends by relaunching on the same data
 * folder to prove that progress was stored. The last test instead runs the game as a separate
 * process and needs a display.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Run;

/// <summary>Whole launches: boot to home to the stage and back, and a second launch on the same data.</summary>
public class GameScenarioTests
{
    /// <summary>
    /// Invokes OnClick directly instead of sending pointer input, so the check that the button is
    /// active in the hierarchy is what proves the screen is up. One frame then runs to let the
    /// click take effect.
    /// </summary>
    private static void Press(GameFixture game, string button)
    {
        var target = SceneObject.Find(button)!;
        Assert.True(target.ActiveInHierarchy, button + " is not shown");
        target.GetComponent<Button>()!.OnClick.Invoke();
        game.Host.Step();
    }

    /// <summary>The first drag of the joystick starts the run.</summary>
    private static void StartRun(GameFixture game)
    {
        game.Host.Step(2);
        var joystick = InterfaceManager.Instance!.Joystick!;
        joystick.OnPointerDown(new PointerEventData(null) { Position = new Vector2(270f, 300f) });
        // The thumb moves 60 units to the right of where it went down, and two frames run before
        // it lifts so that the game sees the stick held.
        joystick.OnDrag(new PointerEventData(null) { Position = new Vector2(330f, 300f) });
        game.Host.Step(2);
        joystick.OnPointerUp(new PointerEventData(null));
        Assert.Equal(State.INGAME, game.Game.CurrentState);
    }

    /// <summary>The hero reaches the finish line: the stage win event, then the end of the stage.</summary>
    private static void ClearStage(GameFixture game)
    {
        game.Game.RaiseWinStage();
        game.Game.EndLevel();
        game.Host.Step();
    }

    /// <summary>
    /// Polls in steps of 0.1 s of game time, about 60 steps at the default 6 s, then asserts, so a
    /// timeout reports the scene that was active instead. A scene shorter than one step could be
    /// missed. The extra frame at the end lets the new scene run before the caller looks at it.
    /// </summary>
    private static void WaitForScene(GameFixture game, int scene, float seconds = 6f)
    {
        for (float t = 0f; t < seconds && SceneManager.ActiveScene.BuildIndex != scene; t += 0.1f) game.Host.StepSeconds(0.1f);
        Assert.Equal(scene, SceneManager.ActiveScene.BuildIndex);
        game.Host.Step();
    }

    /// <summary>A first launch shows the consent screen; the player accepts.</summary>
    private static void AcceptConsent(GameFixture game)
    {
        // Waits up to 300 frames for the button to exist. If it never comes, Press fails.
        for (int i = 0; i < 300 && SceneObject.Find("Accept") == null; i++) game.Host.Step();
        Press(game, "Accept");
    }

    [Fact]
    public void ThePlayerGoesFromBootToTheStageWinsTheTutorialPlaysTheHomeTutorialAndASecondLaunchKeepsThePosition()
    {
        // Not a using declaration, because the variable is reassigned by Relaunch, which disposes
        // this first launch itself.
        var game = new GameFixture();
        // The fixture's constructor registers the play scenes only, so a launch from BOOT also
        // calls Register, and must do so before Open.
        GameScenes.Register();
        game.Open(GameScenes.BOOT);
        AcceptConsent(game);
        // The loading bar fills over at least its minimum time before the home shows; a new player
        // has not won the tutorial chapter, so the home sends them straight on to its stage.
        WaitForScene(game, GameScenes.HOME, 15f);
        Assert.Equal(0, game.Record.CurrentChapter);
        WaitForScene(game, GameScenes.LOADING);
        WaitForScene(game, GameScenes.STAGE);
        Assert.Equal(State.MENU, game.Game.CurrentState);
        // The three numbers follow the record's chapter, level and stage: the next one is
        // Stage_0_0_1, and chapter 1 opens with Stage_1_0_0.
        Assert.Equal("Stages/Stage_0_0_0", game.Levels.LevelRoot!.SceneObject.Name);
        Assert.False(game.Record.TutorialHomeDone);

        StartRun(game);
        ClearStage(game);
        Assert.Equal(State.END_LEVEL, game.Game.CurrentState);
        // Steps past the delay that follows a cleared stage. The first time it brings the next
        // stage, the second time, after the level's last stage, the WIN state.
        game.Host.StepSeconds(2.1f);
        Assert.Equal("Stages/Stage_0_0_1", game.Levels.LevelRoot!.SceneObject.Name);
        StartRun(game);
        ClearStage(game);
        game.Host.StepSeconds(2.1f);
        Assert.Equal(State.WIN, game.Game.CurrentState);
        // The win is logged with a null score, which adds nothing after the last colon, while the
        // loss further down is logged with 0.
        Assert.Contains("success:102:", GameRecording.Events);
        game.Host.StepSeconds(0.5f);

        // The tutorial level's loot: its pack, and its coins as the whole soft balance.
        var tutorialLevel = game.Chapters.ChapterDatas[0].Levels[0];
        Assert.Equal(tutorialLevel.BoosterReward, BoosterManager.Instance!.PackCollected);
        Assert.Equal(tutorialLevel.SoftCurrencyReward, game.Record.SoftCurrency);
        Press(game, "NextButton");
        // The position moves on before the scene changes, so the home opens on chapter 1 and shows
        // its rewards.
        Assert.Equal(1, game.Record.CurrentChapter);
        WaitForScene(game, GameScenes.LOADING);
        WaitForScene(game, GameScenes.HOME);

        // Chapter 1's rewards, then the pack (no recap before the tutorial), then the home tutorial.
        game.Host.StepSeconds(0.2f);
        Assert.Equal(HomeState.UNLOCK_REWARD, HomeGameManager.Instance!.CurrentState);
        Assert.Contains("WORLD I", SceneObject.Find("WorldText")!.GetComponent<Label>()!.Text);
        // The world, the cards, then the second hero.
        for (int i = 0; i < 3; i++) Press(game, "CoolButton");
        game.Host.StepSeconds(0.2f);
        Assert.Equal(HomeState.OPEN_BOOSTERS, HomeGameManager.Instance.CurrentState);
        var packs = SceneObject.FindFirst<CanvasOpenBoosters>()!;
        Press(game, "Booster");
        game.Host.StepSeconds(1.6f);
        // One pass per card, so the pack's size is not fixed here. Both conditions are needed: the
        // last NextCard may end the card step or leave the OPEN_BOOSTERS state altogether.
        while (packs.CurrentStep == OpenBoosterStep.DISPLAY_CARD_INFO && HomeGameManager.Instance.CurrentState == HomeState.OPEN_BOOSTERS)
        {
            game.Host.StepSeconds(1.6f);
            Press(game, "NextCard");
        }
        game.Host.StepSeconds(0.3f);
        Assert.Equal(HomeState.HOME, HomeGameManager.Instance.CurrentState);
        var tutorial = HomeTutorialManager.Instance!;
        Assert.True(tutorial.Running);
        Press(game, "TabHeroes");
        // This purchase and UpgradeSoft below spend the whole tutorial reward. ContentTests keeps
        // the reward equal to the two prices, so a price change there could leave one of them
        // unaffordable here.
        Press(game, "BuyLeft");
        Press(game, "TabHome");
        Press(game, "TabCards");
        game.Host.StepSeconds(0.2f);
        SceneObject.FindFirst<CanvasUpgrades>()!.m_ChapterGroup!.GetComponentsInChildren<HomeUpgradeCard>()[0].OnClick();
        game.Host.StepSeconds(0.3f);
        // Kept in a local because the second launch checks the same slot of UpgradeData. The level
        // check below also shows that the first card in the group is the current hero's.
        int heroCard = HeroManager.Instance!.CurrentHeroScriptable!.HeroCard!.Index;
        Press(game, "UpgradeSoft");
        Assert.Equal(1, game.Record.UpgradeData[heroCard].Level);
        game.Host.StepSeconds(0.3f);
        Press(game, "CloseCardInfo");
        game.Host.StepSeconds(0.3f);
        Press(game, "TabHome");
        game.Host.StepSeconds(0.3f);
        Press(game, "PlayButton");
        Assert.True(game.Record.TutorialHomeDone);
        // Tree levels are node indices: 0 means the first node is bought, while -1 means none is.
        Assert.Equal(0, game.Record.HeroData[0].SkillTreeLevelLeft);
        WaitForScene(game, GameScenes.LOADING);
        WaitForScene(game, GameScenes.STAGE);
        Assert.Equal("Stages/Stage_1_0_0", game.Levels.LevelRoot!.SceneObject.Name);
        StartRun(game);
        game.Game.Lose();
        game.Host.StepSeconds(0.5f);
        // Each 0.5 s wait gives the next screen time to appear, since Press fails on a button that
        // is not yet active.
        Press(game, "NoThanksButton");
        game.Host.StepSeconds(0.5f);
        Press(game, "BackButton");
        Assert.Contains("failed:10101:0", GameRecording.Events);
        WaitForScene(game, GameScenes.LOADING);
        WaitForScene(game, GameScenes.HOME);

        // Disposing the first launch stores the record, and the new fixture opens on the same
        // folder. The using below covers only this second launch.
        game = game.Relaunch();
        using (game)
        {
            GameScenes.Register();
            game.Open(GameScenes.BOOT);
            // Consent is remembered. Reaching the home below without pressing anything confirms
            // that no screen held the boot back.
            Assert.Null(SceneObject.Find("Accept"));
            WaitForScene(game, GameScenes.HOME, 15f);
            // Losing the stage left the position where it was, at the start of chapter 1.
            Assert.Equal((1, 0, 0), (game.Record.CurrentChapter, game.Record.CurrentLevel, game.Record.CurrentStage));
            Assert.True(game.Record.TutorialHomeDone);
            Assert.Equal(1, game.Record.UpgradeData[heroCard].Level);
            Assert.Equal("WORLD I", SceneObject.Find("WorldText")!.GetComponent<Label>()!.Text);
            game.Host.StepSeconds(0.5f);
            // The rewards and the pack do not come a second time: the home goes straight to its
            // resting state.
            Assert.Equal(HomeState.HOME, HomeGameManager.Instance!.CurrentState);
        }
    }

    [SkippableFact]
    public void TheHomeLoadingAndStageScenesDrawInTheWindow()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = ProgramTests.TempDir();
        foreach (var demo in new[] { "GameLoading", "GameStage" })
        {
            var shot = Path.Combine(dir, demo + ".png");
            // Each demo runs as its own process for 90 frames. It must exit with code 0, write the
            // screenshot and print no "ERROR".
            var (code, output) = ProgramTests.RunGame($"--demo {demo} --frames 90 --screenshot \"{shot}\" --data-dir \"{dir}\"");
            Assert.True(code == 0, output);
            Assert.True(File.Exists(shot), "no screenshot was written: " + output);
            Assert.DoesNotContain("ERROR", output);
            // Setting this variable keeps the pictures for inspection. Files from an earlier run
            // are overwritten.
            var keep = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, demo + ".png"), true);
            }
        }
    }
}
