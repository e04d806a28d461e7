using System.Globalization;
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;
using Xunit.Abstractions;

namespace korvane.RNX.Tests.Screens;

/// <summary>
/// The soak: random scripted play (drags, card picks, revive or decline, home and back) headless for
/// RNX_SOAK_MINUTES minutes of game time; no error may be logged and memory must stay flat.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    public const string MINUTES_VARIABLE = "RNX_SOAK_MINUTES";

    /// <summary>Growth allowed between the end of the warm-up and the end of the soak.</summary>
    public const long MEMORY_GROWTH_BYTES = 48L * 1024 * 1024;

    private static bool Press(string name)
    {
        foreach (var button in SceneObject.FindAll<Button>())
        {
            if (button.SceneObject.Name != name || !button.SceneObject.ActiveInHierarchy) continue;
            bool shown = true;
            for (var t = button.Transform; t != null && shown; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: false }) shown = false;
            if (!shown) continue;
            button.OnClick.Invoke();
            return true;
        }
        return false;
    }

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    public const int SEED = 20261218;

    [SkippableFact]
    public void RandomPlayLogsNoErrorAndKeepsMemoryFlat()
    {
        var text = Environment.GetEnvironmentVariable(MINUTES_VARIABLE);
        Skip.If(string.IsNullOrEmpty(text), "The soak runs only with " + MINUTES_VARIABLE + " set (minutes of game time).");
        float minutes = float.Parse(text!, CultureInfo.InvariantCulture);
        Soak(minutes, SEED, checkMemory: true);
    }

    [Fact]
    public void TheSameSeedGivesTheSameStateTwice()
    {
        string first = Soak(0.75f, SEED, checkMemory: false);
        Assert.Equal(first, Soak(0.75f, SEED, checkMemory: false));
    }

    /// <summary>Plays at random for the minutes of game time from the seed (the run's and the player's); returns the end state's report.</summary>
    private string Soak(float minutes, int seed, bool checkMemory)
    {
        using var game = new GameFixture(null, o => o.Seed = seed);
        game.Open(GameScenes.HOME);
        game.Record.CurrentChapter = 1;
        game.Record.TutorialHomeDone = true;
        game.Open(GameScenes.STAGE);
        StateReport.Watch();
        var random = new Random(seed);
        using var log = Log.Capture();
        var host = game.Host;
        float total = minutes * 60f, clock = 0f, warmUp = Math.Min(30f, total * 0.25f);
        long baseline = -1, peak = 0;
        int stages = 0, cards = 0, revives = 0, declines = 0, homes = 0;
        const float STEP = 0.25f;
        while (clock < total)
        {
            host.StepSeconds(STEP);
            clock += STEP;
            if (checkMemory && baseline < 0 && clock >= warmUp) baseline = Memory();
            int scene = SceneManager.ActiveScene?.BuildIndex ?? -1;
            if (scene == GameScenes.HOME)
            {
                if (HomeGameManager.Instance is { CurrentState: HomeState.HOME }) Press("PlayButton");
                else foreach (var name in new[] { "CoolButton", "Booster", "NextCard", "CloseBoosters", "CloseCardInfo", "CloseSettings" }) if (Press(name)) break;
                continue;
            }
            if (scene != GameScenes.STAGE || GameManager.Instance is not { } g || InterfaceManager.Instance is not { } ui) continue;
            var joystick = ui.Joystick;
            switch (g.CurrentState)
            {
                case State.MENU:
                    if (joystick != null) ScreenInput.Drag(joystick, 0.6f);
                    stages++;
                    break;
                case State.INGAME:
                    if (joystick == null) break;
                    int roll = random.Next(100);
                    if (roll < 40) ScreenInput.Drag(joystick, (float)(random.NextDouble() * 2.0 - 1.0));
                    else if (roll < 60) ScreenInput.Release(joystick);
                    else if (roll == 98 && random.Next(3) == 0)
                    {
                        // A heavy hit, or a loss through the flow when the hero cannot be hurt just now.
                        if (PlayerController.Instance?.PlayerBehaviour is { } hero) hero.TakeDamage(hero.LifePoints + 1f, false);
                        host.Step();
                        if (g.CurrentState == State.INGAME) g.Lose();
                    }
                    else if (roll == 99 && random.Next(4) == 0)
                    {
                        // Now and then the player gives up and goes home.
                        g.Pause();
                        host.StepSeconds(0.4f);
                        ui.PauseCanvas!.OpenGiveUpConfirmContainer(true);
                        ui.PauseCanvas.GiveUp();
                    }
                    break;
                case State.UPGRADE:
                    var dealt = UpgradeCardManager.Instance?.Cards;
                    if (dealt != null && dealt.Count > 0)
                    {
                        var card = dealt[random.Next(dealt.Count)];
                        if (card.IsAlive() && card!.GetComponentInChildren<Button>(true) is { } button)
                        {
                            button.OnClick.Invoke();
                            cards++;
                        }
                    }
                    break;
                case State.TUTORIAL:
                    if (joystick != null) ScreenInput.Drag(joystick, 0.6f);
                    break;
                case State.PAUSE:
                    ui.PauseCanvas?.UnPauseGame();
                    break;
                case State.LOSE:
                    if (ui.EndLevelCanvas is { IsShown: true, SequenceInProgress: false } end)
                    {
                        end.Back();
                        homes++;
                    }
                    else if (ui.Screen(ScreenSlot.Lose) is CanvasRevive { IsShown: true, SequenceInProgress: false } offer)
                    {
                        if (random.Next(2) == 0)
                        {
                            offer.ReviveButton(true);
                            revives++;
                        }
                        else
                        {
                            offer.ButtonRetry();
                            declines++;
                        }
                    }
                    break;
                case State.WIN:
                    if (ui.EndLevelCanvas is { IsShown: true, SequenceInProgress: false } win && win.ChangeScene is { IsChanging: false })
                    {
                        win.NextButton();
                        homes++;
                    }
                    break;
            }
        }
        string state = StateReport.ToJson();
        var errors = log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).Distinct().Take(10).ToList();
        Assert.True(errors.Count == 0, "errors were logged:\n" + string.Join("\n", errors));
        Assert.True(stages > 0, "no stage was started");
        if (!checkMemory) return state;
        long end_ = Memory();
        peak = Math.Max(peak, end_);
        output.WriteLine($"{minutes} min: {stages} menu drags, {cards} cards, {revives} revives, {declines} declines, {homes} trips home; memory {baseline / 1048576} MB after warm-up, {end_ / 1048576} MB at the end");
        Assert.True(end_ - baseline < MEMORY_GROWTH_BYTES, $"memory grew from {baseline} to {end_} bytes");
        return state;
    }
}
