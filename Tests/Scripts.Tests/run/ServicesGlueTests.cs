/*
 * Checks the text of analytics events, the chapter condition for ads and the delayed read of the
 * remote cooldown. The analytics tests raise a win or loss, or call the manager directly, and
 * compare what lands in the static GameRecording.Events list. That list also holds what was
 * recorded before, so each of them clears it right before the action it measures. Level ids in the
 * expected strings follow the rule of the first theory.
 */
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Run;

/// <summary>The analytics events, the interstitial gate and the remote cooldown.</summary>
public class ServicesGlueTests
{
    /// <summary>
    /// The id is chapter * 10000 + (level + 1) * 100 + (stage + 1), with the chapter as it stands
    /// and the other two counted from one. For 1, 2, 1 that is 10000 + 300 + 2 = 10302. Leading
    /// zeros drop out, and a chapter of 100 simply makes the number longer.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 101)]
    [InlineData(1, 2, 1, 10302)]
    [InlineData(12, 0, 0, 120101)]
    [InlineData(0, 9, 0, 1001)]
    [InlineData(2, 0, 1, 20102)]
    [InlineData(100, 0, 0, 1000101)]
    public void TheLevelIdJoinsChapterLevelAndStageInTwoDigits(int chapter, int level, int stage, int id)
        => Assert.Equal(id, AnalyticsManager.ComputeLevelID(chapter, level, stage));

    /// <summary>
    /// Stands in for the stage's progress bar, which analytics finds through the interface, and
    /// lets a test choose the percentage.
    /// </summary>
    private sealed class Progress : Behaviour, IStageProgress
    {
        public float Percentage { get; set; }
    }

    /// <summary>
    /// Chapter 1, level 0, stage 1 gives 10102. The order is the success, the hero, five meta
    /// levels, then five run levels. Meta levels are written one higher than the record, so 4
    /// becomes 05 and an untouched 0 becomes 01, while run levels are written as they are. The
    /// untouched right skill side reads -1.
    /// </summary>
    [Fact]
    public void AWinSendsTheLevelSuccessThenTheHeroAndCardSnapshots()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Record.CurrentStage = 1;
        game.Record.HeroData[0].SkillTreeLevelLeft = 2;
        game.Record.UpgradeData[3].Level = 4;
        GameRecording.Events.Clear();
        game.Game.RaiseWinStage();
        Assert.Equal(new[]
        {
            "success:10102:",
            "level_10102_hero_0_left_level=2_right_level=-1",
            "level_10102_upgrade_Boomerang_meta_level_01",
            "level_10102_upgrade_Rocket_meta_level_05",
            "level_10102_upgrade_Shuriken_meta_level_01",
            "level_10102_upgrade_Critical_meta_level_01",
            "level_10102_upgrade_Max Life_meta_level_01",
            "level_10102_upgrade_Boomerang_run_level_00",
            "level_10102_upgrade_Rocket_run_level_00",
            "level_10102_upgrade_Shuriken_run_level_00",
            "level_10102_upgrade_Critical_run_level_00",
            "level_10102_upgrade_Max Life_run_level_00",
        }, GameRecording.Events);
    }

    [Fact]
    public void ALossCarriesTheStageProgressOrMinusOneAndTheReviveEventWritesThreeDigits()
    {
        using var game = new GameFixture().OpenStageAt(1);
        // Without the stage's progress bar the progress reads -1.
        EngineObject.DestroyImmediate(SceneObject.FindFirst<ProgressBarInGame>()!);
        var analytics = AnalyticsManager.Instance!;
        GameRecording.Events.Clear();
        game.Game.RaiseLoseStage();
        Assert.Equal("failed:10101:-1", GameRecording.Events[0]);
        // One failure, one hero line, five meta levels and five run levels.
        Assert.Equal(1 + 1 + 5 + 5, GameRecording.Events.Count);
        analytics.SendReviveDisplayed();
        // The three digits come after the minus sign.
        Assert.Equal("level_10101_revive_progression_-001", GameRecording.Events[^1]);

        // A progress of 42.5 is written as 42 in the failure event and padded to 042 in the revive
        // event.
        new SceneObject("Bar").AddComponent<Progress>().Percentage = 42.5f;
        GameRecording.Events.Clear();
        analytics.SendLoseEvent();
        analytics.SendReviveDisplayed();
        Assert.Equal("failed:10101:42", GameRecording.Events[0]);
        Assert.Equal("level_10101_revive_progression_042", GameRecording.Events[^1]);
    }

    /// <summary>
    /// The record points at stage 1, which would give 10102, but after the chapter's loss is raised
    /// the event carries 10101. The progress bar is still in place here, so the progress reads 0
    /// and not -1.
    /// </summary>
    [Fact]
    public void ALossAfterADeclinedReviveReportsTheFirstStage()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Record.CurrentStage = 1;
        game.Chapters.RaiseLose();
        GameRecording.Events.Clear();
        game.Game.RaiseLoseStage();
        Assert.Equal("failed:10101:0", GameRecording.Events[0]);
    }

    [Fact]
    public void SettingsCharacterAndTutorialEvents()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var a = AnalyticsManager.Instance!;
        GameRecording.Events.Clear();
        a.SendOpenSettings();
        a.SendToggleSound(true);
        a.SendToggleSound(false);
        a.SendToggleMusic(true);
        a.SendToggleMusic(false);
        a.SendToggleVibration(true);
        a.SendToggleVibration(false);
        a.SendTogglePerformance(true);
        a.SendTogglePerformance(false);
        a.SendChangeCharacter(1);
        a.SendHomeTutorialEvent(12);
        Assert.Equal(new[]
        {
            "settings_open", "settings_toggle_on_sound", "settings_toggle_off_sound", "settings_toggle_on_music", "settings_toggle_off_music",
            "settings_toggle_on_vibration", "settings_toggle_off_vibration", "settings_toggle_on_performance", "settings_toggle_off_performance",
            "character_change_01", "tutorial_step_12",
        }, GameRecording.Events);
        // Sending the character change reports it without selecting that hero.
        Assert.Equal(0, a.GetHeroIndex());
    }

    /// <summary>
    /// Open means that the current chapter is strictly greater than the set index: with 1, chapter
    /// 1 is still closed and chapter 2 is open.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    public void TheAdGateOpensPastItsChapter(int beforeFirstAd, int chapter, bool open)
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        var gate = AdDisplayer.Instance!;
        gate.ChapterIndexBeforeFirstAd = beforeFirstAd;
        game.Record.CurrentChapter = chapter;
        Assert.Equal(open, gate.IsOpen);
    }

    [Fact]
    public void TheRemoteCooldownIsReadAndPushedFourTenthsOfASecondAfterTheSceneStarts()
    {
        using var game = new GameFixture();
        // Captured before the scene opens, so that a message sent too early would be seen. None
        // may stand at 0.3 seconds and exactly one at 0.5.
        using var log = Log.Capture();
        game.Open(GameScenes.HOME);
        game.Host.StepSeconds(0.3f);
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("COOLDOWN = ", StringComparison.Ordinal));
        game.Host.StepSeconds(0.2f);
        Assert.Single(log.Entries, e => e.Message.StartsWith("COOLDOWN = ", StringComparison.Ordinal));
    }
}
