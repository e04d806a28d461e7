using Ashgrove.Controls;
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Enemies;

/// <summary>Whole stages played headless with a scripted stick and a stand-in gun: kills, level-ups, the exit, and the same run twice.</summary>
public class RunScenarioTests
{
    /// <summary>A stick that weaves while enemies are about and pushes ahead once the stage is clear.</summary>
    private sealed class ScriptedStick : IJoystick
    {
        public int Frame;
        public bool Ahead;

        public Vector2 NormalizedDirection => Ahead ? new Vector2(0f, 1f) : new Vector2(MathF.Sin(Frame * 0.03f) * 0.8f, 0.15f);

        public Vector3 NormalizedDirection3D => new(NormalizedDirection.x, 0f, NormalizedDirection.y);
    }

    public sealed record Outcome(int Kills, int Level, int ClearFrame, int EndFrame, State Final, int Texts);

    public const float GUN_DAMAGE = 60f;
    public const int GUN_FRAMES = 9;
    public const int MAX_FRAMES = 60 * 90;

    /// <summary>Plays the first stage of chapter 1: the hero's target takes a shot every few frames, card choices resume at once.</summary>
    internal static Outcome Play(int seed)
    {
        using var game = new GameFixture().Open(korvane.RNX.Scenes.GameScenes.HOME);
        game.Record.TutorialHomeDone = true;
        game.Record.CurrentChapter = 1;
        game.Record.CurrentLevel = 0;
        // Seeded before the stage is made (its pack kill is drawn when it loads); what a process builds
        // only for its first stage is built before, so it draws nothing from the run.
        EngineObject.DestroyImmediate(EngineObject.Instantiate(TemplateBuilder.Find("Stages/Stage_1_0_0")!));
        RandomSource.Provider = new RandomSource.Xoshiro(seed);
        game.Open(korvane.RNX.Scenes.GameScenes.STAGE);
        game.Host.Step(2);
        var hero = PlayerController.Instance ?? throw new InvalidOperationException("The stage has no hero.");
        var stick = new ScriptedStick();
        hero.InputOverride = stick;
        var enemies = EnemyManager.Instance!;
        int kills = 0, clear = -1, end = -1, texts = 0, upgradeFrames = 0;
        enemies.OnEnemyKilled += () => kills++;
        EnemyCombat.DamageTextShown += (_, _) => texts++;
        game.Game.InGame();
        for (int frame = 0; frame < MAX_FRAMES; frame++)
        {
            stick.Frame = frame;
            if (clear < 0 && enemies.AllEnemyKilledRaised) clear = frame;
            stick.Ahead = clear >= 0;
            var state = game.Game.CurrentState;
            if (state == State.UPGRADE && ++upgradeFrames > 20)
            {
                upgradeFrames = 0;
                game.Game.InGame();
            }
            if (state == State.INGAME && frame % GUN_FRAMES == 0
                && hero.PlayerTargetFinderBehaviour?.Target?.GetComponent<BaseEntity>() is { } target)
                target.TakeDamage(GUN_DAMAGE, true);
            if (state == State.END_LEVEL || state == State.LOSE || state == State.WIN)
            {
                end = frame;
                break;
            }
            game.Host.Step();
        }
        return new Outcome(kills, ExperienceManager.Instance!.Level, clear, end, game.Game.CurrentState, texts);
    }

    [Fact]
    public void AScriptedRunKillsTheStageLevelsUpAndReachesTheExit()
    {
        var outcome = Play(11);
        Assert.True(outcome.Final == State.END_LEVEL, outcome.ToString());
        Assert.True(outcome.Kills >= 45, outcome.ToString());
        Assert.True(outcome.Level >= 3, outcome.ToString());
        Assert.InRange(outcome.ClearFrame, 1, outcome.EndFrame);
        Assert.True(outcome.Texts > outcome.Kills);
    }

    [Fact]
    public void TheSameSeedAndStickGiveTheSameRunTwice()
    {
        var first = Play(5);
        var second = Play(5);
        Assert.Equal(first, second);
    }
}
