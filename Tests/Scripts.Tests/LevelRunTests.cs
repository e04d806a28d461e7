using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;
using static korvane.RNX.Tests.ProgramTests;

namespace korvane.RNX.Tests;

/// <summary>The debug option --level: the save put on a chapter and level, the stage opened directly, the run ended at its first win or loss.</summary>
public class LevelRunTests
{
    [Fact]
    public void TheLevelIsSelectedAndStoredTheRunStartsAndItsFirstLossEndsIt()
    {
        var dir = TempDir();
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning, Debug = true });
        Program.RegisterAssemblies();
        Resources.ScanNow();
        var run = LevelRun.Register(2, 1);
        run.QuitsAtEnd = false;
        host.LoadFirstScene(0);
        Assert.True(host.StepUntil(() => BaseGameManager.Instance is { CurrentState: State.INGAME }, 300), "the run did not start by itself");
        Assert.Equal(GameScenes.STAGE, SceneManager.ActiveScene!.BuildIndex);
        Assert.Equal((2, 0, 0), (Data.Instance!.CurrentChapter, Data.Instance.CurrentLevel, Data.Instance.CurrentStage));
        // The level selection stored the record with the chosen chapter.
        Assert.Contains("<CurrentChapter>2</CurrentChapter>", Preferences.GetString(DataManager.SAVE_KEY));
        Assert.Equal(LevelRun.UNFINISHED, LevelRun.Outcome);
        // Started once the menu had come in, so the start took its prompt away.
        host.Step(60);
        Assert.All(SceneObject.FindAll<CanvasMenu>(), menu => Assert.False(menu.IsShown));

        var hero = PlayerController.Instance!.PlayerBehaviour!;
        Assert.True(host.StepUntil(() =>
        {
            hero.TakeDamage(1e6f, false);
            return BaseGameManager.Instance!.CurrentState == State.LOSE;
        }, 300), "the hero did not fall");
        Assert.Equal(LevelRun.LOSE, LevelRun.Outcome);
    }

    [Theory]
    [InlineData("9.1", "No chapter 9")]
    [InlineData("1.7", "Chapter 1 has no level 7")]
    [InlineData("0.999", "Chapter 0 has no level 999")]
    public void AChapterOrLevelTheGameDoesNotHaveIsRefusedAndTheSaveKept(string level, string message)
    {
        // A save of a player in the middle of chapter 1, then a script asking for a level that does not exist.
        var dir = TempDir();
        var (made, madeOutput) = GameProcess.RunGame($"--debug --headless --level 1.2 --frames 120 --data-dir \"{dir}\"");
        Assert.True(made == 0, madeOutput);
        var prefs = Path.Combine(dir, "preferences.json");
        byte[] before = File.ReadAllBytes(prefs);

        var (code, output) = GameProcess.RunGame($"--debug --headless --level {level} --frames 400 --data-dir \"{dir}\"");
        Assert.Contains(message, output);
        Assert.Equal(2, code);
        Assert.Equal(before, File.ReadAllBytes(prefs));
    }

    [Fact]
    public void WorldOneLevelTwoWithNoInputEndsInALossInTheStateReport()
    {
        var dir = TempDir();
        var report = Path.Combine(dir, "state.json");
        var (code, output) = GameProcess.RunGame($"--debug --level 1.2 --headless --state-report \"{report}\" --data-dir \"{Path.Combine(dir, "data")}\"");
        Assert.True(code == 0, output);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("lose", json.RootElement.GetProperty("outcome").GetString());
        Assert.Equal(1, json.RootElement.GetProperty("chapter").GetInt32());
        // The fight never runs the stage's pool of audio sources dry.
        Assert.DoesNotContain("Not enough sources", output);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameRunInEveryProcess()
    {
        // Three at once: a fight the processes order differently (contacts, overlaps, who touches
        // first) shows within a minute of play in one of them.
        var dir = TempDir();
        var runs = Enumerable.Range(0, 3).Select(i => Task.Run(() =>
        {
            var report = Path.Combine(dir, $"state{i}.json");
            var (code, output) = GameProcess.RunGame($"--debug --level 1.1 --headless --seed 5 --frames 3000 --state-report \"{report}\" --data-dir \"{Path.Combine(dir, "data" + i)}\"", GameProcess.Limits.LONG_SECONDS);
            Assert.True(code == 0, output);
            return File.ReadAllText(report);
        })).ToArray();
        Task.WaitAll(runs);
        Assert.Contains("\"kills\": ", runs[0].Result);
        Assert.Equal(runs[0].Result, runs[1].Result);
        Assert.Equal(runs[0].Result, runs[2].Result);
    }
}
