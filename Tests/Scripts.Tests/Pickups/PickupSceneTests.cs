using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Pickups;

/// <summary>The pickups, props and packs in the game's own scenes.</summary>
public class PickupSceneTests
{
    [Fact]
    public void AChapterOneStageHoldsItsPropsAndPacksPickedUpThereAreWaitingAtHome()
    {
        using var game = new GameFixture().OpenStageAt(1);
        using var log = Log.Capture();
        game.Host.Step(5);
        var stage = game.Levels.LevelRoot!;
        var props = stage.Find(PropPlacement.ROOT_NAME)!;
        var description = stage.GetComponent<StageInfo>()!.Description!;
        Assert.Equal(description.Props.Length, props.ChildCount);
        Assert.Equal(PropTemplates.BONUS_ITEMS.Length, BonusManager.Instance!.Bonus.Count);
        // The stage's pack drop rate reaches its settings for the enemies' drop count.
        var drops = stage.GetComponent<StageInfo>()!.BoosterDrops;
        Assert.NotEmpty(drops);
        Assert.Equal(description.BoosterDrops.Select(d => (d.MinValue, d.MaxValue)), drops.Select(d => (d.MinValue, d.MaxValue)));
        // Crates and chests are weapon targets as soon as they start.
        var targets = EnemyManager.Instance!.Targetables;
        foreach (var crate in props.GetComponentsInChildren<DefaultBoxBehaviour>()) Assert.Contains(crate.SceneObject, targets);

        game.Game.InGame();
        game.Host.StepSeconds(2f);
        var pack = EngineObject.Instantiate(Library.Instance!.Booster!, RunPickups.Hero()!.Position + new Vector3(0f, 0f, 2f), Quaternion.Identity, null);
        // The pack first jumps fifteen units ahead of the camera, then waits for the hero. Orbs on the
        // way can level the hero up; a card choice stops the run, so play resumes.
        game.Host.StepSeconds(1.5f);
        if (pack.IsAlive()) pack.Transform.Position = RunPickups.Hero()!.Position + new Vector3(0f, 0f, 1f);
        for (int i = 0; i < 6 && pack.IsAlive(); i++)
        {
            if (game.Game.CurrentState == Ashgrove.Templates.Core.State.UPGRADE) game.Game.InGame();
            game.Host.StepSeconds(0.5f);
        }
        Assert.False(pack.IsAlive());
        Assert.Equal(1, BoosterManager.Instance!.PackCollected);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error && (e.Message.Contains("Bonus") || e.Message.Contains("Prop") || e.Message.Contains("Booster")));

        game.Open(GameScenes.HOME);
        Assert.Equal(1, BoosterManager.Instance!.PackCollected);
    }
}
