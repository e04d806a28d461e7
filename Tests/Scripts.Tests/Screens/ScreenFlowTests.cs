/*
 * Opens a stage, then compares which screen canvases are enabled before and after the game leaves
 * its menu state.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Screens;

public class ScreenFlowTests
{
    /// <summary>
    /// A missing object or canvas throws here, so it cannot pass as hidden.
    /// </summary>
    private static bool Shown(string name) => SceneObject.Find(name)!.GetComponent<Canvas>()!.Enabled;

    [Fact]
    public void InGameHidesTheMenu()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(5);
        Assert.Equal(State.MENU, game.Game.CurrentState);
        Assert.True(Shown(RunScreens.MENU));
        game.Game.InGame();
        game.Host.Step(5);
        Assert.False(Shown(RunScreens.MENU));
        Assert.True(Shown(RunScreens.INGAME));
    }
}
