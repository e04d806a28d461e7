using System.Globalization;
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;
using Xunit.Abstractions;

namespace korvane.RNX.Tests.Screens;

/// <summary>
/// The soak: random scripted play (drags, card picks, revive or decline, home and back) headless for
/// RNX_SOAK_MINUTES minutes of game time; no error may be logged, no finished stage may still be
/// held once the home screen is back, and memory must stay flat once the first third of the run
/// has filled the capped in-memory lists (journals, analytics events).
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    public const string MINUTES_VARIABLE = "RNX_SOAK_MINUTES";

    /// <summary>
    /// Growth allowed between the lowest heap of the sixth after the first third and that of the
    /// last sixth. A flat run grows by under 1 MB; one whose service journals keep every entry
    /// grows by over 5 MB.
    /// </summary>
    public const long MEMORY_GROWTH_BYTES = 3L * 1024 * 1024;

    /// <summary>
    /// Finished stages that may still be held on the home screen: a few remembered objects (a
    /// static cache of a manager or of the hero) hold a stage until they are next asked for, three
    /// at most over 600 minutes. More means stages pile up, whatever the heap's lowest figures say
    /// (a stage kept by a shared buffer until the buffer is next written held ten).
    /// </summary>
    public const int MAX_HELD_STAGES = 4;

    /// <summary>
    /// The shortest soak whose heap is judged. The analytics journals reach their caps only near
    /// game minute 200, the first third of this soak; in a shorter one they are still filling and
    /// the figure says nothing about a leak. A shorter soak still plays and fails on any logged
    /// error; it only prints its heap figures.
    /// </summary>
    public const float MEASURED_MINUTES = 600f;

    internal static bool Press(string name)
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

    [SkippableFact]
    public void RandomPlayLogsNoErrorAndKeepsMemoryFlat()
    {
        var text = Environment.GetEnvironmentVariable(MINUTES_VARIABLE);
        Skip.If(string.IsNullOrEmpty(text), "The soak runs only with " + MINUTES_VARIABLE + " set (minutes of game time).");
        float minutes = float.Parse(text!, CultureInfo.InvariantCulture);
        Soak(minutes, SEED, measure: true);
    }

    public const int SEED = 20261218;

    [Fact]
    public void TheSameSeedGivesTheSameStateTwice()
    {
        string first = Soak(0.75f, SEED, measure: false);
        Assert.Equal(first, Soak(0.75f, SEED, measure: false));
    }

    /// <summary>
    /// Plays at random for the minutes of game time from the seed (the run's and the player's);
    /// measures the heap when asked; returns the end state's report.
    /// </summary>
    private string Soak(float minutes, int seed, bool measure)
    {
        using var game = new GameFixture(null, o => o.Seed = seed);
        game.Open(GameScenes.HOME);
        game.Record.CurrentChapter = 1;
        game.Record.TutorialHomeDone = true;
        game.Open(GameScenes.STAGE);
        StateReport.Watch();
        var random = new Random(seed);
        // Warnings are counted, not kept: a long soak would otherwise grow by its own log.
        int warnings = 0;
        var errors = new List<string>();
        void OnEntry(LogEntry entry)
        {
            if (entry.Level == LogLevel.Warning) warnings++;
            else if (entry.Level >= LogLevel.Error && errors.Count < 10 && !errors.Contains(entry.Message)) errors.Add(entry.Message);
        }
        Log.EntryWritten += OnEntry;
        try
        {
            var host = game.Host;
            float total = minutes * 60f, clock = 0f, warmUp = Math.Min(30f, total * 0.25f), settled = total / 3f, tenth = total / 10f;
            long baseline = -1, third = long.MaxValue, end_ = long.MaxValue;
            var samples = new System.Text.StringBuilder();
            int tenths = 0;
            var tally = new Tally();
            // Every stage played (its game flow), weakly: on the home screen, after a full collection,
            // at most a few may be left. One object of a stage kept by something that outlives it (a
            // shared buffer, a pooled record) keeps the whole stage, tens of MB.
            var played = new List<WeakReference>();
            int held = 0;
            float firstHeldAt = -1f;
            void CheckStagesLet()
            {
                for (int i = played.Count - 1; i >= 0; i--)
                    if (!played[i].IsAlive) played.RemoveAt(i);
                if (played.Count > 0 && firstHeldAt < 0f) firstHeldAt = clock / 60f;
                held = Math.Max(held, played.Count);
            }
            const float STEP = 0.25f;
            // The play goes on past the end until the home screen is reached, for the last figure.
            while ((clock < total || (measure && end_ == long.MaxValue)) && clock < total + 900f)
            {
                host.StepSeconds(STEP);
                clock += STEP;
                int scene = SceneManager.ActiveScene?.BuildIndex ?? -1;
                // The heap is measured on the home screen only, so every figure holds the same scenes
                // (a stage's own objects swing it by tens of MB), and the figures compared are the
                // lowest of a sixth of the run: capped lists that drop a quarter at a time, and what
                // the last stage left in its pools, swing it by several MB too.
                if (measure && scene == GameScenes.HOME && HomeGameManager.Instance is { CurrentState: HomeState.HOME })
                {
                    bool inThird = clock >= settled && clock < total / 2f, atEnd = clock >= total * 5f / 6f;
                    bool marks = clock >= tenth * (tenths + 1);
                    if ((baseline < 0 && clock >= warmUp) || inThird || atEnd || marks)
                    {
                        long sample = Memory();
                        CheckStagesLet();
                        if (baseline < 0 && clock >= warmUp) baseline = sample;
                        if (inThird) third = Math.Min(third, sample);
                        if (atEnd) end_ = Math.Min(end_, sample);
                        if (marks)
                        {
                            while (clock >= tenth * (tenths + 1)) tenths++;
                            samples.Append(CultureInfo.InvariantCulture, $" {clock / 60f:F0} min {sample / 1048576.0:F2} MB;");
                        }
                    }
                }
                if (scene == GameScenes.HOME)
                {
                    PlayHome();
                    continue;
                }
                if (scene == GameScenes.STAGE) PlayStage(host, random, tally, played);
            }
            Assert.True(errors.Count == 0, "errors were logged:\n" + string.Join("\n", errors));
            Assert.True(tally.Stages > 0, "no stage was started");
            string state = StateReport.ToJson();
            if (!measure) return state;
            if (end_ == long.MaxValue) end_ = Memory();
            if (third == long.MaxValue) third = baseline < 0 ? end_ : baseline;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{minutes} min: {tally.Stages} menu drags, {tally.Cards} cards, {tally.Revives} revives, {tally.Declines} declines, {tally.Homes} trips home, {warnings} warnings; {held} finished stages held at most on the home screen; heap {baseline / 1048576.0:F2} MB after warm-up, lowest {third / 1048576.0:F2} MB in the sixth after a third and {end_ / 1048576.0:F2} MB in the last sixth;{samples}"));
            Assert.True(held <= MAX_HELD_STAGES, $"{held} finished stages were still held on the home screen (a stage was first held at game minute {firstHeldAt:F0})");
            if (minutes >= MEASURED_MINUTES)
                Assert.True(end_ - third < MEMORY_GROWTH_BYTES, $"memory grew from {third} to {end_} bytes over the last two thirds");
            return state;
        }
        finally
        {
            Log.EntryWritten -= OnEntry;
        }
    }

    /// <summary>One step of play on the home: Play from the home screen, else the first of the screens' buttons that shows.</summary>
    internal static void PlayHome()
    {
        if (HomeGameManager.Instance is { CurrentState: HomeState.HOME }) Press("PlayButton");
        else foreach (var name in new[] { "CoolButton", "Booster", "NextCard", "CloseBoosters", "CloseCardInfo", "CloseSettings" }) if (Press(name)) break;
    }

    internal sealed class Tally
    {
        public int Stages, Cards, Revives, Declines, Homes;
    }

    // One step of play on the stage. Apart from the soak's loop, so that none of the stage's objects
    // stays in a slot of the loop's frame while the home screen is measured.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static void PlayStage(HeadlessHost host, Random random, Tally tally, List<WeakReference> played)
    {
        if (GameManager.Instance is not { } g || InterfaceManager.Instance is not { } ui) return;
        if (played.Count == 0 || !ReferenceEquals(played[^1].Target, g)) played.Add(new WeakReference(g));
        var joystick = ui.Joystick;
        switch (g.CurrentState)
        {
            case State.MENU:
                if (joystick != null) ScreenInput.Drag(joystick, 0.6f);
                tally.Stages++;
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
                        tally.Cards++;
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
                    tally.Homes++;
                }
                else if (ui.Screen(ScreenSlot.Lose) is CanvasRevive { IsShown: true, SequenceInProgress: false } offer)
                {
                    if (random.Next(2) == 0)
                    {
                        offer.ReviveButton(true);
                        tally.Revives++;
                    }
                    else
                    {
                        offer.ButtonRetry();
                        tally.Declines++;
                    }
                }
                break;
            case State.WIN:
                if (ui.EndLevelCanvas is { IsShown: true, SequenceInProgress: false } win && win.ChangeScene is { IsChanging: false })
                {
                    win.NextButton();
                    tally.Homes++;
                }
                break;
        }
    }
}

/// <summary>The soak's random player, one step at a time, for other long runs of the game (the ad figures).</summary>
internal sealed class RandomPlayer(HeadlessHost host, Random random)
{
    private readonly SoakTests.Tally m_Tally = new();
    private readonly List<WeakReference> m_Played = new();

    public int Stages => m_Tally.Stages;
    public int Homes => m_Tally.Homes;

    public void Step(int scene)
    {
        if (scene == GameScenes.HOME)
        {
            SoakTests.PlayHome();
            return;
        }
        if (scene == GameScenes.STAGE) SoakTests.PlayStage(host, random, m_Tally, m_Played);
        m_Played.RemoveAll(w => !w.IsAlive);
    }
}
