using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;
using Xunit.Abstractions;

namespace korvane.RNX.Tests.Screens;

/// <summary>
/// The scripted playthrough: a new player from the boot through consent, the tutorial chapter,
/// the home tutorial and a chapter-1 level to its end screen, acting only through the host's input,
/// headless (the window run is among the process tests).
/// </summary>
public class PlaythroughTests(ITestOutputHelper output)
{
    /// <summary>Whether <paramref name="expected"/> appears in order (not necessarily side by side) in <paramref name="states"/>.</summary>
    private static bool InOrder(IReadOnlyList<string> states, params string[] expected)
    {
        int k = 0;
        foreach (var s in states)
            if (k < expected.Length && s == expected[k]) k++;
        return k == expected.Length;
    }

    private const int SEED = 7;

    [Fact]
    public void ANewPlayerPlaysFromTheBootThroughTheTutorialChapterHomeAndAChapterOneLevel()
    {
        // A fixed seed: the same run every time, in this process or any other.
        using var game = new GameFixture(null, o => o.Seed = SEED);
        GameScenes.Register();
        game.Open(GameScenes.BOOT);
        var driver = new SceneObject("Playthrough").AddComponent<PlaythroughDriver>();
        game.Host.StepUntil(() => driver.Done || driver.Failure != null, 60 * 60 * 6);
        foreach (var note in driver.Notes) output.WriteLine("shortcut: " + note);
        output.WriteLine("states: " + string.Join(" ", driver.States));
        output.WriteLine("positions: " + string.Join(" ", driver.Positions));
        Assert.True(driver.Failure == null, driver.Failure);
        Assert.True(driver.Done, "the playthrough did not finish in its time");

        // The tutorial stage starts by itself; both tutorial stages end; the level is won; then the
        // chapter-1 level with its card draws, to its win. The script only plays (no shortcut), so
        // a loss and its revive come only when the hero really falls.
        Assert.True(InOrder(driver.States, "MENU", "INGAME", "END_LEVEL", "MENU", "INGAME", "END_LEVEL", "WIN"), string.Join(" ", driver.States));
        Assert.True(InOrder(driver.States, "WIN", "MENU", "INGAME", "UPGRADE", "INGAME", "END_LEVEL", "MENU", "INGAME", "END_LEVEL", "WIN"), string.Join(" ", driver.States));
        Assert.Equal(new[] { "0.0.1", "1.0.0", "1.0.1", "1.1.0" }, driver.Positions);
        var shots = new List<string> { PlaythroughDriver.SHOT_MENU, PlaythroughDriver.SHOT_MIDRUN, PlaythroughDriver.SHOT_CARDS, PlaythroughDriver.SHOT_WIN };
        if (driver.States.Contains("LOSE")) shots.Insert(3, PlaythroughDriver.SHOT_REVIVE);
        Assert.Equal(shots, driver.Shots);
        Assert.Empty(driver.Notes);

        // The home tutorial was played by tapping each step's target through its mask.
        Assert.Equal(new[] { "OPEN_SKILL_TREE", "UPGRADE_LEFT_SKILL_TREE", "OPEN_WORLD_MENU", "OPEN_UPGRADE", "OPEN_CARDMENU", "UPGRADE_CARDUPGRADE", "CLOSE_UPGRADE", "OPEN_WORLD_MENU", "PLAY" }, driver.TutorialSteps);
        Assert.True(game.Record.TutorialHomeDone);

        // The save holds the position reached, stored when the chapter changed and between stages.
        Assert.Equal((1, 1, 0), (game.Record.CurrentChapter, game.Record.CurrentLevel, game.Record.CurrentStage));
        Assert.Contains("<CurrentChapter>1</CurrentChapter>", game.StoredText);

        // Analytics: each stage's win with its level id, the revive shown once, no failure.
        var events = GameRecording.Events;
        foreach (var id in new[] { "101", "102", "10101", "10102" })
            Assert.Contains(events, e => e.StartsWith("success:" + id + ":", StringComparison.Ordinal));
        if (driver.States.Contains("LOSE"))
            Assert.Single(events, e => e.StartsWith("level_10101_revive_progression_", StringComparison.Ordinal) || e.StartsWith("level_10102_revive_progression_", StringComparison.Ordinal));
        Assert.DoesNotContain(events, e => e.StartsWith("failed:", StringComparison.Ordinal));
        Assert.Contains(events, e => e.StartsWith("started:", StringComparison.Ordinal));
    }
}
