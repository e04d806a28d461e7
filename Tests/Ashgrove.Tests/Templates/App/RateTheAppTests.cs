/*
 * Checks when the rating prompt appears, counting the dialog calls recorded in the native plugin's
 * journal. Start prepares the level, the component and its trigger state, then steps one frame;
 * the tests then drive the game manager through states.
 */
using Ashgrove.MobileToolkit.Native;
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Level;
using Sdk.Native;

namespace Ashgrove.Tests.Templates.App;

public class RateTheAppTests
{
    private static int Prompts() => NativePlugin.Journal.Operations().Count(o => o == "DisplayRateDialog");

    private static (TemplateFixture f, BaseRateTheApp_Level rate) Start(int levelAtStart, State state = State.MENU)
    {
        var f = new TemplateFixture();
        QSXNative.InstallDesktop();
        // The level has to be set before the step below, since a component that starts with four
        // wins removes itself.
        f.Record.Level = levelAtStart;
        var rate = new SceneObject("Rate").AddComponent<BaseRateTheApp_Level>();
        rate.StateToShowRatePopup = state;
        f.Host.Step();
        return (f, rate);
    }

    [Fact]
    public void TheFourthWinPromptsAtTheNextEntryOfTheChosenStateAndKeepsPrompting()
    {
        var (f, rate) = Start(3);
        using var _ = f;
        Assert.True(rate.IsAlive());
        f.Game.InMenu();
        Assert.Equal(0, Prompts()); // three wins only
        // The level becomes 4 only after the WIN callbacks, so the first prompt waits for the next
        // MENU. The two menu entries below give two prompts.
        f.Game.Win(); // WIN is entered while the level still reads 3
        Assert.Equal(0, Prompts());
        f.Game.InMenu();
        f.Game.InGame();
        f.Game.InMenu();
        Assert.Equal(2, Prompts());
    }

    [Fact]
    public void AStartWithFourWinsRemovesTheComponentOnlyAndNeverPrompts()
    {
        var (f, rate) = Start(4);
        using var _ = f;
        f.Host.Step();
        Assert.False(rate.IsAlive());
        Assert.True(rate.SceneObject.IsAlive());
        f.Game.InMenu();
        Assert.Equal(0, Prompts());
    }

    [Fact]
    public void ADestroyedPromptNoLongerListens()
    {
        var (f, rate) = Start(3, State.WIN);
        using var _ = f;
        // Raised after the start, so the component survives with four wins and WIN would prompt.
        // Only its destruction explains the zero below.
        f.Record.Level = 4;
        EngineObject.Destroy(rate);
        f.Host.Step();
        f.Game.InWin();
        Assert.Equal(0, Prompts());
    }
}
