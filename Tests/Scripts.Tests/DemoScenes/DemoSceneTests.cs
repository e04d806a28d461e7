/*
 * Opens demos in a headless game and checks that the game's own systems work from there. Home
 * demos must register at the home's build index and then go on to the stage once play is pressed;
 * the weapons demo must have shown damage numbers within its first seconds.
 */
using Ashgrove.Demo;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.DemoScenes;

/// <summary>Demos of the game's own scenes run at those scenes' build indices, so the game's scene changes work from them.</summary>
public class DemoSceneTests
{
    [Theory]
    [InlineData("GameHome", GameScenes.HOME, true)] // a player past the tutorial, who plays from the home
    [InlineData("home-main", GameScenes.HOME, true)]
    [InlineData("cheats-home", GameScenes.HOME, true)]
    public void FromAHomeDemoTheGameGoesOnToTheStage(string demo, int index, bool pressPlay)
    {
        using var game = new GameFixture();
        Assert.True(Ashgrove.Demo.Demos.TryRegister(demo, out int buildIndex));
        Assert.Equal(index, buildIndex);
        game.Open(buildIndex);
        game.Host.StepSeconds(1f);
        if (pressPlay)
        {
            var home = SceneObject.FindFirst<CanvasHome>(true);
            Assert.NotNull(home);
            home!.PlayButton();
        }
        // Polls up to 20 half seconds, 10 s in all, and leaves as soon as the stage is active; the
        // assertion after it catches a timeout.
        for (int i = 0; i < 20 && SceneManager.ActiveScene?.BuildIndex != GameScenes.STAGE; i++) game.Host.StepSeconds(0.5f);
        Assert.Equal(GameScenes.STAGE, SceneManager.ActiveScene?.BuildIndex);
    }

    [Fact]
    public void TheWeaponsDemoShowsTheRunsDamageNumbersOverTheCrowdsHits()
    {
        using var game = new GameFixture();
        Assert.True(Ashgrove.Demo.Demos.TryRegister("weapons", out int buildIndex));
        game.Open(buildIndex);
        game.Host.StepSeconds(3f);
        var spawner = DamageNumbers.Spawner;
        Assert.True(spawner.IsAlive(), "the demo has no damage numbers");
        // The peak is read, so numbers that have already gone by now still count.
        Assert.True(spawner!.PeakBusyCount > 0, "the weapons' hits showed no number");
    }
}
