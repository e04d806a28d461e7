/*
 * Checks the behaviours that act on or through an entity, in small scenes built part by part; only
 * the obstacle test opens a whole stage. Contacts are simulated by calling OnTriggerEnter
 * directly, so no test waits for two colliders to meet. Timed effects are stepped to a moment
 * before their end and again to one after it, which pins the duration from both sides.
 */
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Run.World;

/// <summary>The entity base: conveyor push, hit flash, hero notifiers, the obstacle, the ice block and the 3D life bar.</summary>
public class EntityTests
{
    /// <summary>
    /// Adds nothing to BaseEntity, so whatever the tests see on it is the base's own behaviour.
    /// </summary>
    internal sealed class TestEntity : BaseEntity { }

    /// <summary>
    /// The layers are defined before NameToLayer looks one up by name. The quarter turn about y
    /// points the zone's forward along world +x, the direction in which the push is expected.
    /// </summary>
    private static DirectionalForceZone Conveyor()
    {
        GameLayers.Define();
        var zone = new SceneObject("Conveyor") { Layer = Layers.NameToLayer(GameLayers.ADDITIVE_FORCE) };
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 0.2f, 6f);
        box.IsTrigger = true;
        zone.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        return zone.AddComponent<DirectionalForceZone>();
    }

    [Theory]
    [InlineData(0.5f, 7.5f)]
    [InlineData(11f, 0f)]
    public void AConveyorPushesWhatStandsOnItByAShareOfItsSpeedAndNothingFarAbove(float height, float expected)
    {
        using var host = new HeadlessHost();
        Conveyor();
        var entity = new SceneObject("Entity").AddComponent<TestEntity>();
        entity.Transform.Position = new Vector3(0f, height, 0f);
        host.Step();
        var push = entity.GetAdditiveForces(3f);
        Assert.Equal(expected, push.Magnitude, 3);
        // Nearly the whole 7.5 must lie on x, which shows that the push follows the zone's
        // rotation and not a fixed world axis.
        if (expected > 0f) Assert.True(push.x > 7.4f);
    }

    [Fact]
    public void AOneTimeNotifierIgnoresOthersAndReportsTheHeroOnce()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Notifier");
        obj.AddComponent<BoxCollider>().IsTrigger = true;
        var notifier = obj.AddComponent<PlayerPhysicsNotifier>();
        var seen = new List<PlayerController>();
        notifier.OnPlayerEnter += seen.Add;
        var other = new SceneObject("Crate").AddComponent<BoxCollider>();
        // Only the hero's controller counts, not a mere "Player" tag.
        var tagged = new SceneObject("Tagged") { Tag = GameLayers.PLAYER_TAG }.AddComponent<BoxCollider>();
        var heroObj = new SceneObject("Hero") { Tag = GameLayers.PLAYER_TAG };
        var hero = heroObj.AddComponent<CapsuleCollider>();
        var controller = heroObj.AddComponent<PlayerController>();
        notifier.OnTriggerEnter(other);
        notifier.OnTriggerEnter(tagged);
        // The two rejected contacts must not use up the single trigger, or the hero would go
        // unreported afterwards.
        Assert.True(notifier.CanBeTriggered);
        notifier.OnTriggerEnter(hero);
        notifier.OnTriggerEnter(hero);
        // Two hero contacts, one report: the first closes the notifier, and the second finds
        // CanBeTriggered already false.
        Assert.Equal(new[] { controller }, seen);
        Assert.False(notifier.CanBeTriggered);
    }

    [Fact]
    public void TheHitFlashLastsItsRealTimeEvenWithTheGamePausedAndGivesEveryRendererItsOwnMaterialsBack()
    {
        using var host = new HeadlessHost();
        var hit = new Material(Material.DefaultLit) { Name = "Hit" };
        var a = new Material(Material.DefaultLit) { Name = "A" };
        var b1 = new Material(Material.DefaultLit) { Name = "B1" };
        var b2 = new Material(Material.DefaultLit) { Name = "B2" };
        var first = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var second = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        first.SharedMaterials = new Material?[] { a };
        second.SharedMaterials = new Material?[] { b1, b2 };
        var obj = new SceneObject("Entity");
        EntityHitFeedback feedback;
        // Renderers and hit material are filled in before this scope closes and before the entity
        // that will take the damage is added.
        using (SceneObject.Construct())
        {
            feedback = obj.AddComponent<EntityHitFeedback>();
            feedback.Renderers = new Renderer[] { first, second };
            feedback.HitMaterial = hit;
        }
        var entity = obj.AddComponent<TestEntity>();
        // With scaled time at a standstill, a flash counted in game time would never end. It must
        // still show after 0.1 s and be gone by 0.3 s.
        Time.TimeScale = 0f;
        try
        {
            entity.TakeDamage(2f, false);
            Assert.Same(hit, second.SharedMaterials[0]);
            // The entity starts with 5 life points: 5 - 2 = 3. The later hit of 10 is larger than
            // what is left and must stop at 0, not go negative.
            Assert.Equal(3f, entity.LifePoints);
            host.StepSeconds(0.1f);
            Assert.Same(hit, first.SharedMaterials[0]);
            host.StepSeconds(0.2f);
            Assert.Equal(new Material?[] { a }, first.SharedMaterials);
            // The second renderer has two slots, so this catches a restore that brings back only
            // one material or mixes up the renderers.
            Assert.Equal(new Material?[] { b1, b2 }, second.SharedMaterials);
        }
        finally { Time.TimeScale = 1f; }
        entity.TakeDamage(10f, false);
        Assert.Equal(0f, entity.LifePoints);
    }

    [Fact]
    public void AnIceBlockGivenNoTimeShrinksOnItsFirstFrameAndIsGoneAfterTheShrink()
    {
        using var host = new HeadlessHost();
        var ice = Primitives.Create(PrimitiveType.Cube, "Ice").AddComponent<IceBlock>();
        ice.Initialize(0f);
        host.Step();
        // A time of zero still goes through the shrink: the block is marked as removing after one
        // frame and disappears only later.
        Assert.True(ice.Removing);
        host.StepSeconds(0.6f);
        Assert.False(ice.IsAlive());
    }

    [Fact]
    public void TheBarsTrailingFillFallsFrom100To40In1point2SecondsAndTicksFollowTheMaximumLife()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Enemy");
        var entity = obj.AddComponent<TestEntity>();
        entity.MaxLifePoint = 130f;
        entity.LifePoints = 130f;
        var barObj = new SceneObject("LifeBar");
        barObj.Transform.SetParent(obj.Transform, false);
        MeshRenderer Quad(string name)
        {
            var q = Primitives.Create(PrimitiveType.Quad, name);
            q.Transform.SetParent(barObj.Transform, false);
            var r = q.GetComponent<MeshRenderer>()!;
            r.SharedMaterial = new Material(Material.DefaultUnlit);
            return r;
        }
        LifeBarBehaviour3D bar;
        using (SceneObject.Construct())
        {
            bar = barObj.AddComponent<LifeBarBehaviour3D>();
            bar.Setup(Quad("Fill"), Quad("Trailing"), Quad("Ticks"), Quad("Outline"), 1.2f);
        }
        host.Step();
        Assert.Equal(2f, bar.BarIndicator!.SharedMaterial!.MainTextureScale.x, 3);
        Assert.False(bar.TrailingShown);
        // 52 of 130 is 40 %. The fill is there by the first check, while the trailing one needs
        // 1.2 s for the 60 points and so stands near 70 after 0.6 s.
        entity.LifePoints = 52f;
        host.StepSeconds(0.6f);
        Assert.Equal(40f, bar.FillWeight, 2);
        Assert.InRange(bar.TrailingWeight, 68f, 72f);
        Assert.True(bar.TrailingShown);
        host.StepSeconds(0.62f);
        Assert.Equal(40f, bar.TrailingWeight, 2);
        entity.LifePoints = 0f;
        host.Step();
        // At zero life the bar's whole object is switched off, not just its fill.
        Assert.False(barObj.ActiveSelf);
    }

    [Fact]
    public void TouchingAnObstacleLosesTheRunAndShakesTheStageCamera()
    {
        using var game = new GameFixture().OpenStageAt(0);
        game.Host.Step(2);
        game.Game.InGame();
        var obj = new SceneObject("Obstacle");
        obj.AddComponent<BoxCollider>().IsTrigger = true;
        var notifier = obj.AddComponent<PlayerPhysicsNotifier>();
        obj.AddComponent<ObstacleBehaviour>().Notifier = notifier;
        // The real hero's collider is used because the notifier looks for a PlayerController. The
        // contact reaches the obstacle through its Notifier, and both the lost run and the camera
        // shake must follow within this call, as no frame is stepped afterwards.
        notifier.OnTriggerEnter(PlayerController.Instance!.GetComponent<CapsuleCollider>()!);
        Assert.Equal(State.LOSE, game.Game.CurrentState);
        Assert.True(CameraManager.Instance!.Shaker!.ShakesInProgress > 0);
    }
}
