using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Replay;

/// <summary>
/// Runs recorded at the host replay to the very same state, without the script that played them:
/// a stage played for two minutes with the thumb and the cards, and a home visit levelling cards up.
/// </summary>
public class ReplayRunTests
{
    /// <summary>Taps the first button of that name a tap at its middle reaches.</summary>
    private static bool Tap(string name)
    {
        foreach (var button in SceneObject.FindAll<Button>())
        {
            if (!button.SceneObject.Name.StartsWith(name, StringComparison.Ordinal) || !button.SceneObject.ActiveInHierarchy) continue;
            var centre = ScriptedHand.ScreenCentre((RectTransform)button.Transform);
            var hit = EventSystem.Current?.RaycastFirst(centre);
            bool reached = false;
            for (var t = hit?.Transform; t != null && !reached; t = t.Parent) reached = ReferenceEquals(t, button.Transform);
            if (!reached) continue;
            ScriptedHand.Tap(centre);
            return true;
        }
        return false;
    }

    // The report, and the card levels the save holds.
    private static string EndState() => StateReport.ToJson() + string.Join(",", Data.Instance!.UpgradeData.Select(c => c.Level));

    private static string Hit(string name)
    {
        foreach (var button in SceneObject.FindAll<Button>())
            if (button.SceneObject.Name.StartsWith(name, StringComparison.Ordinal))
                return EventSystem.Current?.RaycastFirst(ScriptedHand.ScreenCentre((RectTransform)button.Transform))?.Name + " at " + ScriptedHand.ScreenCentre((RectTransform)button.Transform);
        return "-";
    }

    /// <summary>Records the scripted run, replays it twice into fresh folders, and gives the three end states.</summary>
    private static string[] RecordAndReplay(Action<GameFixture> open, Action<GameFixture> play)
    {
        string recording = Path.Combine(ProgramTests.TempDir(), "run.rec");
        var states = new string[3];
        using (var game = new GameFixture(null, o => { o.Record = recording; o.Seed = 4242; }))
        {
            open(game);
            StateReport.Watch();
            play(game);
            states[0] = EndState();
        }
        var start = RunStart.Read(RunRecording.StartPath(recording));
        for (int i = 1; i < 3; i++)
        {
            using var game = new GameFixture(null, o => { o.Replay = recording; o.ReplayStart = start; o.Seed = start.Seed; });
            open(game);
            StateReport.Watch();
            game.Host.StepUntil(() => Application.QuitRequested, 60 * 60 * 10);
            states[i] = EndState();
        }
        return states;
    }

    [Fact]
    public void ATwoMinuteStageRunReplaysToTheSameState()
    {
        var states = RecordAndReplay(game => game.OpenStageAt(1), game =>
        {
            var host = game.Host;
            var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.2f);
            float side = 1f;
            for (int frame = 0; frame < 120 * 60; frame++)
            {
                var state = GameManager.Instance?.CurrentState;
                if (state == State.UPGRADE)
                {
                    ScriptedHand.Up();
                    if (frame % 30 == 0) Tap("Card");
                }
                else if (state is State.MENU or State.INGAME or State.TUTORIAL && frame % 48 == 0)
                {
                    // The thumb weaves across the road.
                    side = -side;
                    ScriptedHand.Down(start);
                    ScriptedHand.MoveTo(start + new Vector2(side * 60f, 20f));
                }
                host.Step();
            }
            ScriptedHand.Up();
            host.Step();
        });
        Assert.Contains("\"kills\"", states[0]);
        Assert.DoesNotContain("\"heroPosition\": null", states[0]);
        Assert.Equal(states[0], states[1]);
        Assert.Equal(states[0], states[2]);
    }

    [Fact]
    public void AHomeVisitLevellingCardsUpReplaysToTheSameState()
    {
        int[] levels = Array.Empty<int>();
        var states = RecordAndReplay(game =>
        {
            // A player of chapter 1 with coins and copies enough to level every card up.
            var record = korvane.RNX.Tests.Home.HomeFixture.DefaultRecord();
            record.SoftCurrency = 5000;
            foreach (var card in record.UpgradeData)
            {
                card.Unlocked = true;
                card.Progression = 60;
            }
            Save.Store(record, DataManager.SAVE_KEY);
            // The boot's event system, kept across loads as the boot keeps it.
            EngineObject.KeepAcrossLoads(UIFactory.EnsureEventSystem().SceneObject);
            game.Open(GameScenes.HOME);
        }, game =>
        {
            game.Host.StepSeconds(1f);
            foreach (var step in new[] { "TabCards", "Tile", "UpgradeSoft", "UpgradeSoft", "CloseCardInfo", "TabCards", "Tile", "UpgradeSoft", "CloseCardInfo", "TabHome" })
            {
                Assert.True(game.Host.StepUntil(() => Tap(step), 300), "nothing to tap for " + step + " in " + HomeGameManager.Instance?.CurrentState + " hit " + Hit(step) + " locked " + Ashgrove.Controls.ControlManager.Instance.Locked + " es " + (EventSystem.Current != null));
                game.Host.StepSeconds(1.5f);
            }
            levels = game.Record.UpgradeData.Select(c => c.Level).ToArray();
        });
        Assert.True(levels.Sum() >= 2, "no card was levelled up");
        Assert.Equal(states[0], states[1]);
        Assert.Equal(states[0], states[2]);
    }
}
