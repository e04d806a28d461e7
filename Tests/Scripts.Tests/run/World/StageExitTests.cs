/*
 * Checks what happens when a stage is finished, for the two kinds of ending: a portal when more
 * stages follow, the rocket on the last one. Controller builds an exit by hand; a test then calls
 * TryEnableSpaceShip to choose the ending before TriggerEnd starts the lights. TriggerEndMovement
 * carries the hero off and leads to the win. The last two tests use a real stage to check that the
 * finish line and the stage count lead to the same endings.
 */
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Run.World;

/// <summary>The stage exit: lights, the portal and its preview, the finish line and the rocket.</summary>
public class StageExitTests
{
    /// <summary>
    /// The templates are registered first because Setup is handed two of them by name. Lamps and
    /// rocket start switched off, so a test finding them on knows the controller did it. The door
    /// is the rocket's child and is judged by its local rotation. Needs a live host.
    /// </summary>
    private static EndLevelController Controller(int lights, out SceneObject rocket, out SceneObject door)
    {
        StageWorld.RegisterTemplates();
        var obj = new SceneObject("Exit");
        var lamps = new SceneObject[lights];
        for (int i = 0; i < lights; i++)
        {
            lamps[i] = new SceneObject("Light" + i);
            lamps[i].SetActive(false);
        }
        Transform Place(string name, Vector3 p)
        {
            var o = new SceneObject(name);
            o.Transform.Position = p;
            return o.Transform;
        }
        rocket = new SceneObject("Rocket");
        rocket.Transform.Position = new Vector3(0, 0, 20);
        rocket.SetActive(false);
        door = new SceneObject("Door");
        door.Transform.SetParent(rocket.Transform, false);
        var controller = obj.AddComponent<EndLevelController>();
        controller.Setup(new SceneObject("Barrier"), lamps,
            new List<Transform> { Place("P0", new Vector3(0, 0, 2)), Place("P1", new Vector3(3, 0, 2)), Place("P2", new Vector3(3, 0, 6)) },
            new List<Transform> { Place("R0", new Vector3(0, 0, 18)), Place("R1", new Vector3(0, 0, 20)) },
            Place("PortalPlace", new Vector3(0, 0, 10)), Place("PreviewPlace", new Vector3(0, 2, 10)),
            TemplateBuilder.Find(StageWorld.PORTAL_PREVIEW_TEMPLATE), TemplateBuilder.Find(StageWorld.PORTAL_TEMPLATE),
            rocket, door, null, null, Array.Empty<Ashgrove.TweenPlayers.TweenPlayer>());
        controller.LightDelay = 0.5f;
        return controller;
    }

    /// <summary>
    /// Each pair holds the indexes of the lights switched on in one step. An odd count ends by
    /// pairing the last light with the one before it, so with 5 lights number 3 appears twice; a
    /// lone light is paired with itself, and no lights means no steps.
    /// </summary>
    public static IEnumerable<object[]> LightCases() => new[]
    {
        new object[] { 5, new[] { (0, 1), (2, 3), (3, 4) } },
        new object[] { 4, new[] { (0, 1), (2, 3) } },
        new object[] { 1, new[] { (0, 0) } },
        new object[] { 0, Array.Empty<(int, int)>() },
    };

    [Theory]
    [MemberData(nameof(LightCases))]
    public void LightsComeOnInPairsWithAWaitAfterEachThenThePortalOpens(int lights, (int, int)[] steps)
    {
        using var host = new HeadlessHost();
        var exit = Controller(lights, out _, out _);
        // Stage count first, then the index from zero: the first of two stages is not the last, so
        // this exit gets a portal.
        exit.TryEnableSpaceShip(2, 0);
        host.Step();
        exit.TriggerEnd();
        Assert.False(exit.EndCollider!.ActiveSelf);
        if (steps.Length > 0)
        {
            // Five lights take three steps of 0.5 s. The portal must be missing at 1.45 s and
            // there at 1.55 s, so the wait after the last pair counts too. Without lights there is
            // nothing to wait for.
            host.StepSeconds(0.5f * steps.Length - 0.05f);
            Assert.Null(exit.Portal);
        }
        host.StepSeconds(0.1f);
        Assert.Equal(steps, exit.LitSteps.ToArray());
        foreach (var lamp in exit.LightSwitch) Assert.True(lamp.ActiveSelf);
        Assert.NotNull(exit.Portal);
        Assert.False(exit.PortalShowInstance.IsAlive());
    }

    [Fact]
    public void ThePreviewStandsOneUnitAboveItsPlaceAndThePortalGrowsInAfterASecond()
    {
        using var host = new HeadlessHost();
        var exit = Controller(0, out var rocket, out _);
        exit.TryEnableSpaceShip(3, 1);
        Assert.False(exit.IsEnd);
        Assert.False(rocket.ActiveSelf);
        // The preview's place is at height 2, so one unit above it is 3.
        Assert.Equal(3f, exit.PortalShowInstance!.Transform.Position.y, 4);
        exit.TriggerEnd();
        host.Step();
        var portal = exit.Portal!;
        Assert.Equal(0f, portal.Transform.LocalScale.x);
        host.StepSeconds(0.9f);
        // Still at zero scale after 0.9 s and full size by 1.7 s: the growth begins only after the
        // pause.
        Assert.Equal(0f, portal.Transform.LocalScale.x);
        host.StepSeconds(0.8f);
        Assert.Equal(1f, portal.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void ThePortalPathGivesEachLegAnEqualShareAndTurnsTowardsItsPoint()
    {
        using var host = new HeadlessHost();
        var hero = new SceneObject("Hero").Transform;
        hero.Position = new Vector3(0, 1, 0);
        var points = new List<Vector3> { new(0, 0, 2), new(3, 0, 2), new(3, 0, 6) };
        // Three legs share 1.8 s, so each takes 0.6 s although their lengths differ (about 2.2, 3
        // and 4). The check at 0.91 s falls in the middle of the second leg, which runs along +x.
        EndLevelController.DoPathAndRotate(points, 1.8f, hero, null);
        host.StepSeconds(0.6f);
        Assert.True((hero.Position - new Vector3(0, 0, 2)).Magnitude < 0.05f);
        host.StepSeconds(0.31f);
        Assert.True((hero.Rotation * Vector3.Forward).x > 0.8f);
        host.StepSeconds(0.9f);
        Assert.True((hero.Position - new Vector3(3, 0, 6)).Magnitude < 0.05f);

        bool done = false;
        EndLevelController.DoPathAndRotate(new List<Vector3>(), 1f, hero, () => done = true);
        // With no points the callback has to run inside the call itself, since no frame is stepped
        // before this check.
        Assert.True(done);
    }

    [Fact]
    public void OnTheLastStageTheRocketOpensTakesTheHeroInThenClimbs()
    {
        using var host = new HeadlessHost();
        var exit = Controller(2, out var rocket, out var door);
        exit.TryEnableSpaceShip(1, 0);
        Assert.True(exit.IsEnd);
        Assert.True(rocket.ActiveSelf);
        Assert.Null(exit.PortalShowInstance);
        exit.TriggerEnd();
        // Two lights make one step of 0.5 s; the rest of the time lets the door swing open to 125
        // degrees.
        host.StepSeconds(2.6f);
        Assert.True(Quaternion.Angle(door.Transform.LocalRotation, Quaternion.Euler(125f, 0f, 0f)) < 1f);
        Assert.Null(exit.Portal);

        var hero = new SceneObject("Hero") { Tag = GameLayers.PLAYER_TAG };
        var heroCollider = hero.AddComponent<BoxCollider>();
        bool won = false;
        exit.OnHeroWin += _ => won = true;
        exit.TriggerEndMovement(hero.Transform);
        // The collider goes off at once, before the hero has moved.
        Assert.False(heroCollider.Enabled);
        host.StepSeconds(0.9f);
        // The win is raised between 0.9 and 1.1 s after the movement starts, well before the door
        // is shut and the climb is over.
        Assert.False(won);
        host.StepSeconds(0.2f);
        Assert.True(won);
        host.StepSeconds(2.1f);
        Assert.True(Quaternion.Angle(door.Transform.LocalRotation, Quaternion.Identity) < 1f);
        // The hero has become the rocket's child, and so rises with it.
        Assert.Same(rocket.Transform, hero.Transform.Parent);
        host.StepSeconds(2.1f);
        // It climbs to the height above the origin of its parent, not above where it stood.
        Assert.True((rocket.Transform.LocalPosition - new Vector3(0f, 30f, 0f)).Magnitude < 0.01f, "the rocket is at " + rocket.Transform.LocalPosition);
    }

    [Fact]
    public void TheFinishLineEndsAMiddleStageOnTheHerosFirstContactOnly()
    {
        using var game = new GameFixture().OpenStageAt(0);
        game.Host.Step(2);
        game.Game.InGame();
        var finish = SceneObject.FindFirst<FinishLine>()!;
        Assert.False(EndLevelController.Instance!.IsEnd);
        Assert.NotNull(EndLevelController.Instance.PortalShowInstance);
        int wins = 0;
        game.Game.OnWinStage += () => wins++;
        var enemy = new SceneObject("Enemy") { Tag = GameLayers.ENEMY_TAG }.AddComponent<BoxCollider>();
        // An enemy crossing the line must leave the game running. The hero's second contact below
        // must not count as a second win.
        finish.OnTriggerEnter(enemy);
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        var hero = new SceneObject("Hero") { Tag = GameLayers.PLAYER_TAG }.AddComponent<BoxCollider>();
        finish.OnTriggerEnter(hero);
        finish.OnTriggerEnter(hero);
        Assert.Equal(1, wins);
        Assert.Equal(State.END_LEVEL, game.Game.CurrentState);
    }

    [Fact]
    public void ALevelWithOneStageShowsTheRocket()
    {
        // The second argument limits the level to one stage, so the stage opened is also the last.
        using var game = new GameFixture().OpenStageAt(1, 1);
        game.Host.Step(2);
        Assert.True(EndLevelController.Instance!.IsEnd);
        Assert.True(EndLevelController.Instance.Rocket!.ActiveSelf);
    }
}
