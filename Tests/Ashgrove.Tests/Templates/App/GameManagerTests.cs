/*
 * Checks the order in which the game manager changes state, raises the level, calls listeners and
 * reports to analytics. The first test records callbacks from several events in one list, so the
 * order between events is tested too. The others cover plain state entries, which leave level and
 * analytics alone, and the typed access to the shared manager instance.
 */
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Level;
using Ashgrove.Tests.Modules.MobileToolkit;

namespace Ashgrove.Tests.Templates.App;

public class GameManagerTests
{
    [Fact]
    public void WinLetsStateListenersSeeTheOldLevelAndWinListenersTheNewOne()
    {
        using var f = new TemplateFixture();
        var seen = new List<string>();
        // Each entry reads state, level, CanPlay and HasWon as they are during the callback, not
        // after the call has returned.
        f.Game.OnStateChanged += s => seen.Add($"{s}:{f.DataManager.CurrentLevel}:{f.Game.CanPlay}:{f.Game.HasWon}");
        f.Game.OnWin += () => seen.Add($"win:{f.DataManager.CurrentLevel}");
        f.Game.OnLose += () => seen.Add($"lose:{f.DataManager.CurrentLevel}");
        f.DataManager.OnLevelChanged += l => seen.Add($"level:{l}");

        f.Game.InGame();
        f.Game.Win(250, "boss");
        Assert.False(f.Game.CanPlay);
        f.Game.InMenu();
        f.Game.InGame();
        f.Game.Lose();
        Assert.False(f.Game.CanPlay);

        // A win runs in the order state, level, win: WIN still sees level 0, then the level
        // becomes 1, and only then does OnWin fire. CanPlay is still true inside the WIN and LOSE
        // callbacks and turns false before the call returns.
        Assert.Equal(new[]
        {
            "INGAME:0:True:False", "WIN:0:True:True", "level:1", "win:1",
            "MENU:1:False:False", "INGAME:1:True:False", "LOSE:1:True:False", "lose:1",
        }, seen);
        // Success is reported with index 0, the level just played, although the level is 1 by the
        // time Win returns.
        Assert.Equal(new[]
        {
            "level_start(index=0)", "level_success(index=0, score=250, progression=boss)",
            "level_start(index=1)", "level_fail(index=1)",
        }, RecordingAnalytics.Events);
        Assert.Equal(State.LOSE, f.Game.CurrentState);
        Assert.Equal(State.INGAME, f.Game.PreviousState);
    }

    [Fact]
    public void EnteringTheCurrentStateAgainIsAChangeAndTheOtherEntriesOnlyChangeState()
    {
        using var f = new TemplateFixture();
        Assert.Equal(State.MENU, f.Game.CurrentState);
        Assert.Equal(State.MENU, f.Game.PreviousState);
        var seen = new List<State>();
        f.Game.OnStateChanged += seen.Add;
        f.Game.Change(State.MENU);
        f.Game.InSettings();
        f.Game.InShop();
        f.Game.InWin();
        f.Game.InLose();
        f.Game.EndLevel();
        f.Game.InBossFight();
        Assert.Equal(new[] { State.MENU, State.SETTINGS, State.SHOP, State.WIN, State.LOSE, State.END_LEVEL, State.BOSS_FIGHT }, seen);
        Assert.Equal(0, f.DataManager.CurrentLevel);
        Assert.Empty(RecordingAnalytics.Events);
        Assert.Same(f.Game, BaseGameManager_Level.Instance);
    }

    [Fact]
    public void ALayerInstanceOfAManagerOfAnotherLayerIsACastError()
    {
        // The fixture is built without its own managers, so the base manager added next becomes
        // the shared instance. The level layer's Instance casts that same object, which fails
        // because it is only a BaseGameManager.
        using var f = new TemplateFixture(managers: false);
        new SceneObject("GameManager").AddComponent<BaseGameManager>();
        Assert.NotNull(BaseGameManager.Instance);
        Assert.Throws<InvalidCastException>(() => BaseGameManager_Level.Instance);
    }
}
