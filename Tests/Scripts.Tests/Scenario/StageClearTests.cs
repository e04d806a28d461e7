using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;
using Sdk.Mediation;
using Xunit.Abstractions;

namespace korvane.RNX.Tests.Scenario;

/// <summary>
/// A chapter-1 stage played by hand: the mouse drags the joystick, the starting gun does the
/// killing, the first card is tapped at each level-up and a revive (over the stand-in rewarded
/// video) is taken when offered. Nothing kills for the player. The stage must clear, open its exit and hand over to the next stage in a
/// bounded game time.
/// </summary>
public class StageClearTests(ITestOutputHelper output)
{
    /// <summary>Game seconds the stage gets to clear and end.</summary>
    public const float STAGE_SECONDS = 90f;

    /// <summary>What the scripted hand did in the stage.</summary>
    public sealed record Outcome(int Kills, int Needed, int LevelUps, int Revives, float ClearSeconds, float EndSeconds, bool ExitOpened, string Next, string Trace);

    /// <summary>
    /// A thumb on the joystick (the mouse, touch 0): keeps the hero level with the scrolling and
    /// slides across the road towards the nearest enemy ahead, weaving when none is near; with
    /// nothing ahead it goes after the nearest enemy left. It steers round a deadly obstacle ahead.
    /// </summary>
    private sealed class Thumb(HeadlessHost host)
    {
        private static readonly Vector2 DOWN = new(270f, 300f);
        private const float DRAG = 80f;
        private bool m_Held;
        private float m_Clock;

        public void Lift()
        {
            if (!m_Held) return;
            host.Input.TouchUp();
            m_Held = false;
        }

        /// <summary>Drags towards a joystick direction (x across, y along the scrolling); a tiny one lifts the thumb.</summary>
        private void Push(Vector2 direction)
        {
            if (direction.SqrMagnitude < 0.16f)
            {
                Lift();
                return;
            }
            if (!m_Held)
            {
                host.Input.TouchDown(DOWN);
                m_Held = true;
                return;
            }
            // Touches have their origin at the bottom left; the joystick's up is the way of the scrolling.
            host.Input.TouchMove(DOWN + direction.Normalized * DRAG);
        }

        public void Steer(float dt)
        {
            m_Clock += dt;
            var hero = PlayerController.Instance;
            var anchor = hero?.AutoScrolling;
            if (hero == null || anchor == null)
            {
                Lift();
                return;
            }
            var s = hero.ScrollingMovementDirection;
            if (s.SqrMagnitude < 0.5f) s = anchor.Transform.Forward;
            var r = Vector3.Cross(Vector3.Up, s);
            var heroAt = hero.Transform.Position;
            var anchorAt = anchor.Transform.Position;

            SceneObject? ahead = null, any = null;
            float aheadDistance = float.MaxValue, anyDistance = float.MaxValue;
            if (EnemyManager.Instance is { } enemies)
                foreach (var o in enemies.Targetables)
                {
                    if (!o.IsAlive() || o.GetComponent<BaseEnemy>() is not { IsDead: false }) continue;
                    var toEnemy = o.Transform.Position - heroAt;
                    float distance = toEnemy.Magnitude;
                    if (distance < anyDistance) (any, anyDistance) = (o, distance);
                    float along = Vector3.Dot(toEnemy, s);
                    if (along > -2f && along < 14f && distance < aheadDistance) (ahead, aheadDistance) = (o, distance);
                }

            // A deadly obstacle ahead is passed on its roomier side, whatever is being chased.
            ObstacleBehaviour? block = null;
            float blockAlong = float.MaxValue;
            foreach (var o in SceneObject.FindAll<ObstacleBehaviour>())
            {
                var toBlock = o.Transform.Position - heroAt;
                float along = Vector3.Dot(toBlock, s);
                if (along > -1.5f && along < 9f && along < blockAlong && MathF.Abs(Vector3.Dot(toBlock, r)) < 3f) (block, blockAlong) = (o, along);
            }

            Vector3 goal;
            if (block != null)
            {
                float side = Vector3.Dot(block.Transform.Position - anchorAt, r);
                goal = anchorAt + r * (side + (side > 0.5f ? -2.5f : 2.5f));
            }
            else if (ahead != null)
                goal = anchorAt + r * Math.Clamp(Vector3.Dot(ahead.Transform.Position - anchorAt, r), -3f, 3f);
            else if (any != null && anyDistance > 4f)
                goal = any.Transform.Position;
            else
                goal = anchorAt + r * (MathF.Sin(m_Clock * 2.2f) * 2f);
            var error = goal - heroAt;
            Push(new Vector2(Vector3.Dot(error, r), Vector3.Dot(error, s)));
        }
    }

    private static Vector2 Centre(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    private static void Tap(HeadlessHost host, Transform t)
    {
        host.Input.TouchDown(Centre(t));
        host.Step(2);
        host.Input.TouchUp();
        host.Step(2);
    }

    /// <summary>
    /// Plays the first level of chapter 1 from its first stage on a fresh data folder whose tutorial
    /// is done, one stage after another, up to <paramref name="stages"/> stages or the level's end.
    /// </summary>
    internal static List<Outcome> Play(int seed, int stages, int level = 0)
    {
        using var game = new GameFixture();
        // The boot's event system, kept across loads, brings the mouse to the screens.
        EngineObject.KeepAcrossLoads(UIFactory.EnsureEventSystem().SceneObject);
        // The stand-in ads, as the boot starts them: the revive is watched for.
        Ashgrove.MobileToolkit.Common.MobileToolkitProfile.SetConsent(true, true);
        Ashgrove.MobileToolkit.Native.QSXNative.InstallDesktop();
        Ashgrove.MobileToolkit.Ads.EditorFakeAds.EditorFakeAdsPlatform.NameInSettings();
        Ashgrove.MobileToolkit.Ads.AdManager.Install().StartRoutine(Ashgrove.MobileToolkit.Ads.AdManager.PreinitializeAndInitialize());
        game.Open(GameScenes.HOME);
        foreach (var audio in SceneObject.FindAll<Ashgrove.Audio.AudioManager>()) EngineObject.DestroyImmediate(audio.SceneObject);
        game.Record.TutorialHomeDone = true;
        game.Record.CurrentChapter = 1;
        game.Record.CurrentLevel = level;
        game.Record.CurrentStage = 0;
        RandomSource.Provider = new RandomSource.Xoshiro(seed);
        game.Open(GameScenes.STAGE);
        game.Host.Step(3);

        var host = game.Host;
        var thumb = new Thumb(host);
        var enemies = EnemyManager.Instance!;
        int kills = 0, levelUps = 0;
        enemies.OnEnemyKilled += () => kills++;
        UpgradeCardManager.Instance!.OnCardSelected += () => levelUps++;
        var outcomes = new List<Outcome>();
        for (int stage = 0; stage < stages; stage++)
        {
            kills = levelUps = 0;
            var outcome = PlayStage(game, thumb, ref kills, ref levelUps);
            outcomes.Add(outcome);
            if (!outcome.Next.StartsWith(GameContent.STAGES_FOLDER + "/", StringComparison.Ordinal)) break;
        }
        return outcomes;
    }

    /// <summary>One stage by hand, from its menu to the next stage or the level's win.</summary>
    private static Outcome PlayStage(GameFixture game, Thumb thumb, ref int kills, ref int levelUps)
    {
        var host = game.Host;
        var enemies = EnemyManager.Instance!;
        var exit = EndLevelController.Instance!;
        string first = game.Levels.LevelRoot!.SceneObject.Name;
        int needed = enemies.EnemyCount, revives = 0;
        float clear = -1f, end = -1f, t = 0f, nextTrace = 0f;
        bool exitOpened = false;
        var trace = new System.Text.StringBuilder(first + "\n");

        void Wait(float seconds)
        {
            host.StepSeconds(seconds);
            t += seconds;
        }

        while (t < STAGE_SECONDS)
        {
            var state = game.Game.CurrentState;
            if (clear < 0f && enemies.AllEnemyKilledRaised) clear = t;
            if (state == State.END_LEVEL || state == State.WIN)
            {
                end = t;
                exitOpened = exit.IsAlive() && exit.EndCollider is { ActiveSelf: false };
                break;
            }
            if (t >= nextTrace)
            {
                nextTrace += 5f;
                trace.Append(FormattableString.Invariant($"t={t:0} {state} kills={kills}/{needed} hero={PlayerController.Instance?.Transform.Position} life={PlayerController.Instance?.PlayerBehaviour?.LifePoints:0}\n"));
            }
            switch (state)
            {
                case State.MENU:
                case State.INGAME:
                    thumb.Steer(host.FrameDelta);
                    break;
                case State.UPGRADE:
                    thumb.Lift();
                    var cards = UpgradeCardManager.Instance;
                    if (cards is { DealtCount: > 0 } && cards.Cards.Count > 0 && cards.Cards[0].IsAlive())
                    {
                        // The cards deal in one after another; the player taps the first.
                        Wait(1.2f);
                        if (cards.Cards[0]!.GetComponentInChildren<Button>(true) is { } button) Tap(host, button.Transform);
                        Wait(0.5f);
                    }
                    break;
                case State.LOSE:
                    thumb.Lift();
                    Wait(0.8f);
                    if (InterfaceManager.Instance?.Screen(ScreenSlot.Lose) is CanvasRevive { IsShown: true, RewardedRevive: { Interactable: true } revive })
                    {
                        Tap(host, revive.Transform);
                        Wait(1f);
                        if (MediationService.Showing is { Format: MediationFormat.Rewarded })
                        {
                            MediationService.SimulateReward();
                            MediationService.SimulateClose();
                        }
                        if (SceneObject.Find("FakeRewardedAd") is { } video
                            && Ashgrove.MobileToolkit.Ads.EditorFakeAds.FakeAdTemplates.FindDeep(video.Transform, Ashgrove.MobileToolkit.Ads.EditorFakeAds.FakeAdTemplates.REWARD_BUTTON) is { } claim)
                            Tap(host, claim);
                        revives++;
                        Wait(1f);
                    }
                    else return new Outcome(kills, needed, levelUps, revives, clear, -1f, false, "lost", trace.ToString());
                    break;
            }
            host.Step();
            t += host.FrameDelta;
        }
        thumb.Lift();
        foreach (var e in SceneObject.FindAll<BaseEnemy>())
            if (!e.IsDead) trace.Append("left: " + e.SceneObject.Name + " " + e.EnemyState + " at " + e.Transform.Position + " life " + e.LifePoints + "\n");
        string next = "none";
        if (end >= 0f)
        {
            // The flow moves on two seconds after the end of the stage; the rocket's flight takes its own time.
            for (float wait = 0f; wait < 5f && game.Game.CurrentState == State.END_LEVEL; wait += 0.5f) Wait(0.5f);
            Wait(0.5f);
            next = game.Game.CurrentState == State.WIN ? "win" : game.Levels.LevelRoot?.SceneObject.Name ?? "none";
            if (next == first) next = "the same stage";
        }
        return new Outcome(kills, needed, levelUps, revives, clear, end, exitOpened, next, trace.ToString());
    }

    private static string[] NextStages(int level) => level == 0 ? new[] { "Stages/Stage_1_0_1", "win" } : new[] { "win" };

    private static bool AllCleared(List<Outcome> outcomes, int stages, int level)
    {
        if (outcomes.Count != stages) return false;
        var next = NextStages(level);
        for (int i = 0; i < outcomes.Count; i++)
            if (outcomes[i].ClearSeconds < 0f || !outcomes[i].ExitOpened || outcomes[i].Next != next[i]) return false;
        return true;
    }

    public static TheoryData<int, int, int> Runs => new()
    {
        // seed, level, stages played
        { 5, 0, 2 },
        { 8, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ChapterOneStagesClearByHandWithTheStartingGunToTheLevelsWin(int seed, int level, int stages)
    {
        var outcomes = Play(seed, stages, level);
        // A hand-played level of World I is a real fight, lost now and then (even with the revive),
        // and runs differ in their physics contacts: a player who loses plays the level once more.
        if (!AllCleared(outcomes, stages, level))
        {
            foreach (var outcome in outcomes) output.WriteLine("first attempt: " + (outcome with { Trace = "" }));
            outcomes = Play(seed + 1000, stages, level);
        }
        foreach (var outcome in outcomes)
        {
            output.WriteLine(outcome.Trace);
            output.WriteLine((outcome with { Trace = "" }).ToString());
        }
        Assert.Equal(stages, outcomes.Count);
        for (int i = 0; i < outcomes.Count; i++)
        {
            var outcome = outcomes[i];
            var summary = "stage " + i + ": " + (outcome with { Trace = "" });
            Assert.True(outcome.ClearSeconds >= 0f, "the stage was not cleared: " + summary + "\n" + outcome.Trace);
            Assert.True(outcome.EndSeconds >= outcome.ClearSeconds, "the stage did not end after it was cleared: " + summary);
            Assert.True(outcome.Kills >= outcome.Needed, summary);
            Assert.True(outcome.ExitOpened, "the exit barrier still stood at the end: " + summary);
            // Each stage of the level leads to the next; the last one to the level's win.
            Assert.Equal(NextStages(level)[i], outcome.Next);
        }
        Assert.True(outcomes[0].LevelUps >= 1, "no card was taken");
    }
}
