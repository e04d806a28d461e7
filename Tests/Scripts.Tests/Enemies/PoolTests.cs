/*
 * Checks that enemies, pickups and damage numbers are reused with nothing left over from their
 * last use, and that damage numbers never cover each other on the screen. The pools are reached
 * through static instances, so an arena, a game fixture or a host with a scene is set up first.
 * Enemies come out through a spawner or straight from EnemyPool, die, and are looked at again
 * after enough time has been stepped for the body to leave. Because a pool may hold copies made
 * ahead, several tests note the waiting count first and check later counts against it. ScreenBox
 * and AssertApart do the measuring for the damage number tests.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Enemies;

public class PoolTests
{
    private static EnemySpawner Portal(StageInfo stage, params EnemyType[] kinds)
    {
        var spawner = new SceneObject("Spawner").AddComponent<EnemySpawner>();
        spawner.Transform.SetParent(stage.Transform, false);
        // Set after the parent, so this is a world position whatever the stage's own place, well
        // away from the fight at the origin.
        spawner.Transform.Position = new Vector3(0f, 0f, 30f);
        spawner.ShowPortal = false;
        spawner.EnemyTypeToSpawn.AddRange(kinds);
        return spawner;
    }

    private static DefaultEnemy Release(Arena arena, EnemySpawner spawner)
    {
        BaseEnemy? released = null;
        void Seen(BaseEnemy e) => released = e;
        // The enemy is known only through the event raised during Spawn. The handler comes off
        // straight after, so a later release cannot change this result, and the type check also
        // fails when nothing was released.
        spawner.OnEnemySpawned += Seen;
        spawner.Spawn();
        spawner.OnEnemySpawned -= Seen;
        arena.Host.Step();
        return Assert.IsType<DefaultEnemy>(released);
    }

    // A fight whose orbs fly to a collector on the hero, with a level threshold out of reach.
    private static Arena ArenaWithCollector()
    {
        var arena = new Arena();
        var place = new SceneObject("PlaceToGo");
        place.Transform.SetParent(arena.Hero.Transform, false);
        new SceneObject("Collector").AddComponent<XPCollector>().SetReferences(place, null);
        // A level-up would put the experience back to 0 and spoil the sums; the most a test
        // gathers here is 99 and one orb's own amount.
        arena.Experience.ExperienceLevelUpSteps = new ExperienceLevelUpSteps { LevelUpSteps = new[] { 1000f } };
        return arena;
    }

    /// <summary>
    /// A count rather than a yes or no, so an enemy registered twice shows up as 2.
    /// </summary>
    private static int Registered(Arena arena, BaseEnemy enemy) => arena.Enemies.Targetables.Count(o => ReferenceEquals(o, enemy.SceneObject));

    [Fact]
    public void ADeadReleasedEnemyWaitsInThePoolAndComesBackAsNewWithEveryDeathCounted()
    {
        using var arena = new Arena();
        var stage = arena.Stage(EnemyType.Big);
        var spawner = Portal(stage, EnemyType.Big, EnemyType.Big, EnemyType.Big);
        int kills = 0;
        arena.Enemies.OnEnemyKilled += () => kills++;
        // Two deaths finish the fight. Both will be deaths of the same object, so the second
        // counts only if the reused enemy reports its death again.
        arena.Enemies.EnemyCount = 2;
        int allKilled = 0;
        arena.Enemies.OnAllEnemyKilled += () => allKilled++;

        var first = Release(arena, spawner);
        // Enemies made ahead of play wait beside the ones that come back.
        int ahead = EnemyPool.Instance!.WaitingCount(stage.GetEnemyTemplateByType(EnemyType.Big)!);
        // Noted before the enemy is harmed, to compare with its second life. The child count would
        // give away ice or an effect left hanging on it.
        var made = (first.MaxLifePoint, first.Strength, first.SceneObject.Layer, first.AnimationSpeed, first.Transform.ChildCount);
        var shadow = first.Shadow!;
        // A life that leaves marks: slowed, frozen in ice, pushed, flashing; then killed.
        first.SlowDown(50f, 30f);
        // Thirty seconds is far longer than this test runs, so a slow or a freeze carried into the
        // next life would still be in force there.
        first.Freeze(30f);
        first.ExternalForces = new Vector3(15f, 0f, 0f);
        first.TakeDamage(first.LifePoints + 5f, false);
        // The kill is counted in the same call as the blow, long before the body leaves the scene.
        Assert.Equal((1, EnemyState.DEATH), (kills, first.EnemyState));
        // The hidden body of the dead holds still.
        var body = first.MeshAnimationPlayer!.Transform;
        var pose = (body.LocalPosition, body.LocalRotation);
        arena.Host.StepSeconds(0.5f);
        Assert.True(first.SceneObject.ActiveInHierarchy);
        Assert.Equal(pose, (body.LocalPosition, body.LocalRotation));
        // Half a second after the death the body is still active; after 1.1 seconds in all it has
        // gone to the pool.
        arena.Host.StepSeconds(0.6f);
        var template = stage.GetEnemyTemplateByType(EnemyType.Big)!;
        // Alive but inactive means kept: a destroyed enemy would fail the first check and one
        // still lying in the scene the second.
        Assert.True(first.IsAlive());
        Assert.False(first.SceneObject.ActiveInHierarchy);
        Assert.Equal(ahead + 1, EnemyPool.Instance!.WaitingCount(template));
        Assert.Equal(0, Registered(arena, first));

        var second = Release(arena, spawner);
        // The enemy that came back last goes out first, ahead of the copies made in advance, which
        // is why the very same object is expected.
        Assert.Same(first, second);
        Assert.Equal(ahead, EnemyPool.Instance!.WaitingCount(template));
        Assert.True(second.Started);
        // The layer, strength and animation speed must be as they were before the marks, and no
        // extra child may remain.
        Assert.Equal(made, (second.MaxLifePoint, second.Strength, second.SceneObject.Layer, second.AnimationSpeed, second.Transform.ChildCount));
        Assert.Equal((EnemyState.MOVE, second.MaxLifePoint), (second.EnemyState, second.LifePoints));
        Assert.Same(spawner, second.Spawner);
        // Leaving took the enemy off the registry, checked above as 0, and coming back must add it
        // once and not twice.
        Assert.Equal(1, Registered(arena, second));
        Assert.True(second.Targetable());
        Assert.True(second.MainCollider!.Enabled);
        Assert.All(second.MeshRenderers, r => Assert.True(r.Enabled));
        Assert.True(shadow.ActiveInHierarchy);
        Assert.False(second.StunnedFX!.ActiveSelf);
        Assert.Equal(Vector3.Zero, second.ExternalForces);
        Assert.Equal(second.Speed, second.CurrentSpeed);
        Assert.Null(second.GetComponentInChildren<IceBlock>(true));
        // No delayed call from the first life may still be pending, or it would strike the second.
        Assert.False(second.IsInvoking());
        Assert.Equal(MeshAnimationPlayer.RUN, second.MeshAnimationPlayer!.CurrentAnimation);
        // Its new life runs animated again.
        pose = (body.LocalPosition, body.LocalRotation);
        arena.Host.StepSeconds(0.1f);
        Assert.NotEqual(pose, (body.LocalPosition, body.LocalRotation));

        // The old life's timers do not reach the new one, and the second death counts like the first.
        arena.Host.StepSeconds(0.5f);
        Assert.Equal(EnemyState.MOVE, second.EnemyState);
        second.TakeDamage(second.LifePoints + 5f, false);
        // Two kills, one end of the fight at the second of them, and a registry count of 2, all
        // from one reused object.
        Assert.Equal((2, 1, 2), (kills, allKilled, arena.Enemies.EnemyKilledCount));
    }

    [Fact]
    public void EnemiesMadeAheadWaitOutOfTheFightAndAFightTakesThemWithoutMakingAny()
    {
        using var arena = new Arena();
        var pool = EnemyPool.Instance!;
        var template = TemplateBuilder.Find("Enemy_Default")!;
        int ahead = pool.WaitingCount(template);
        // The ring below is built from these copies, so the test needs a fair number of them to
        // mean anything.
        Assert.True(ahead >= 8, $"{ahead} made ahead");
        // Taken on the first frames, before the pool has made it whole: it starts as a new enemy does.
        var early = EnemyPool.Spawn(template, new Vector3(3f, 0f, 3f), Quaternion.Identity, null).GetComponent<DefaultEnemy>()!;
        arena.Host.Step(8);
        // Made by the arena without the pool, this enemy is the measure that the pooled ones must
        // match.
        var fresh = arena.Spawn(EnemyType.Default, new Vector3(-3f, 0f, 3f));
        arena.Host.Step();
        var life = (fresh.Started, fresh.MaxLifePoint, fresh.LifePoints, fresh.Strength, Registered(arena, fresh));
        Assert.Equal(life, (early.Started, early.MaxLifePoint, early.LifePoints, early.Strength, Registered(arena, early)));
        // The others, made whole while waiting, are out of the registry, and a ring taken at once makes none.
        Assert.Equal(2, arena.Enemies.Targetables.Count(o => o.GetComponent<BaseEnemy>() != null));
        // Noted after the early one is out: any enemy made from here on would raise this number.
        int made = pool.MadeCount;
        // One copy went to the early enemy, so ahead - 1 are left: with 8 ahead, the ring takes 7.
        // Angles of i radians on a circle of radius 6 give each its own spot. ToArray matters,
        // since the query would otherwise spawn nothing until it is read.
        var ring = Enumerable.Range(0, ahead - 1).Select(i => EnemyPool.Spawn(template, new Vector3(MathF.Cos(i) * 6f, 0f, MathF.Sin(i) * 6f), Quaternion.Identity, null).GetComponent<DefaultEnemy>()!).ToArray();
        arena.Host.Step();
        // The same made count and nobody waiting show that the ring used up exactly the stock.
        Assert.Equal((made, 0), (pool.MadeCount, pool.WaitingCount(template)));
        Assert.All(ring, e => Assert.Equal(life, (e.Started, e.MaxLifePoint, e.LifePoints, e.Strength, Registered(arena, e))));
    }

    [Fact]
    public void EnemiesMadeOutsideAPoolAreStillDestroyedAndAStageThatEndsTakesItsLiveEnemiesWithIt()
    {
        using var arena = new Arena();
        // The arena makes this one without the pool, so its death must end in destruction, not in
        // waiting.
        var placed = arena.Spawn(EnemyType.Default, new Vector3(0f, 0f, 20f));
        var stage = arena.Stage(EnemyType.Default);
        var spawner = Portal(stage, EnemyType.Default, EnemyType.Default);
        var released = Release(arena, spawner);
        // Counted with the released enemy already out, so the figure must not change if that enemy
        // never returns.
        int ahead = EnemyPool.Instance!.WaitingCount(TemplateBuilder.Find("Enemy_Default")!);
        // Released without a stage manager, the enemy sits at the scene root: put it under the stage as a run does.
        released.Transform.SetParent(stage.Transform, true);
        placed.TriggerDeath();
        arena.Host.StepSeconds(1.1f);
        Assert.False(placed.IsAlive());

        released.TriggerDeath();
        // The stage is destroyed at once, while the enemy under it is dead but still on its way to
        // the pool.
        EngineObject.DestroyImmediate(stage.SceneObject);
        arena.Host.StepSeconds(1.1f);
        Assert.False(released.IsAlive());
        // The pool must forget an enemy destroyed while leaving: none is still listed as leaving,
        // and none is added to those waiting.
        Assert.Equal(0, EnemyPool.Instance!.LeavingCount);
        Assert.Equal(ahead, EnemyPool.Instance.WaitingCount(TemplateBuilder.Find("Enemy_Default")!));
    }

    [Fact]
    public void APlacedEnemyWaitsInThePoolOnceDeadAPortalGivesItANewLifeAsNewAndTheStageTakesTheRestWithIt()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(2);
        var stage = game.Levels.CurrentStageInfo!;
        var registry = EnemyManager.Instance!;
        var placed = stage.GetComponentsInChildren<DefaultEnemy>();
        // The first is killed and reused, the second is left dying as the stage ends, and at least
        // one more stays untouched.
        Assert.True(placed.Length >= 3, $"{placed.Length} placed enemies");
        var first = placed[0];
        var template = stage.GetEnemyTemplateByType(first.EnemyType)!;
        var pool = EnemyPool.Instance!;
        int ahead = pool.WaitingCount(template);
        // The name given at placing starts with the kind; after the pool the same enemy bears the
        // template's name, as checked further down.
        Assert.StartsWith(first.EnemyType + "_", first.Name);

        first.TriggerDeath();
        game.Host.StepSeconds(DefaultEnemy.DESTROY_DELAY + 0.1f);
        Assert.True(first.IsAlive());
        Assert.False(first.SceneObject.ActiveInHierarchy);
        // Waiting moves the enemy from the stage to the pool's own object, so it would outlast the
        // stage if it were not used again.
        Assert.Same(pool.Transform, first.Transform.Parent);
        Assert.Equal(ahead + 1, pool.WaitingCount(template));
        Assert.DoesNotContain(first.SceneObject, registry.Targetables);

        // A portal of the stage releases two of its kind: the one back last, then one made ahead; both alike.
        var spawner = Portal(stage, first.EnemyType, first.EnemyType);
        BaseEnemy? released = null;
        // This handler stays on, so each release replaces the last one. The check for the first
        // enemy must therefore come before the second call of Life.
        spawner.OnEnemySpawned += e => released = e;
        (string, float, float, float, int, int, EnemyState, EnemySpawner?, bool) Life()
        {
            spawner.Spawn();
            game.Host.Step();
            var e = Assert.IsType<DefaultEnemy>(released);
            Assert.Single(registry.Targetables, o => ReferenceEquals(o, e.SceneObject));
            // Gathered in one tuple so that two lives compare in one step; Item1, the name, and
            // Item7, the state, are read on their own below.
            return (e.Name, e.MaxLifePoint, e.LifePoints, e.Strength, e.HealthLevel, e.SceneObject.Layer, e.EnemyState, e.Spawner, e.Started);
        }
        var again = Life();
        Assert.Same(first, released);
        // Released again, the enemy hangs under the stage once more, and so it will go when the
        // stage goes.
        Assert.Same(stage.Transform, first.Transform.Parent);
        var fresh = Life();
        Assert.NotSame(first, released);
        // A reused enemy and one on its first life must not differ in any of these values.
        Assert.Equal(fresh, again);
        Assert.Equal((template.Name, EnemyState.MOVE), (again.Item1, again.Item7));

        // The stage ends with a placed enemy still leaving and the others waiting: all go with it.
        placed[1].TriggerDeath();
        // Cleaning the level right after the death catches the second placed enemy before it
        // reaches the pool.
        game.Levels.CleanLevel();
        game.Host.StepSeconds(DefaultEnemy.DESTROY_DELAY + 0.1f);
        Assert.All(placed, e => Assert.False(e.IsAlive()));
        // The first death made it ahead + 1 and the two releases took 2, which leaves ahead - 1;
        // nothing the stage destroyed was added.
        Assert.Equal((0, ahead - 1), (pool.LeavingCount, pool.WaitingCount(template)));
        // The registry may keep neither destroyed objects nor any enemy at all.
        Assert.DoesNotContain(registry.Targetables, o => !o.IsAlive() || o.GetComponent<BaseEnemy>() != null);
    }

    [Fact]
    public void AnAbsorbedOrbAndATakenCoinComeBackFreshFromThePickupPool()
    {
        using var arena = ArenaWithCollector();
        arena.Host.Step();
        var small = arena.Library.ExperienceTemplate_Small!;
        int waiting = PickupPool.Instance!.WaitingCount(small);
        // Out of the hero's reach, so it waits where it landed.
        var orbObject = ExperienceOrbs.Take(small, new Vector3(0f, 0.5f, 40f), null);
        var orb = orbObject.GetComponent<BonusExperience>()!;
        // The orb's own amount is read before it is overwritten with 99, since the next life must
        // start from this one again.
        float amount = orb.ExperienceToEarn;
        ExperienceOrbs.SetAmount(orbObject, 99f);
        arena.Host.Step();
        Assert.Contains(orb, BonusExperience.LiveOrbs);
        orb.TakeExp();
        arena.Host.StepSeconds(0.5f);
        Assert.Equal(99f, arena.Experience.Experience);
        // Landing switches the orb off instead of destroying it, and the waiting count is back
        // where it was before the orb was taken.
        Assert.True(orb.IsAlive());
        Assert.False(orbObject.ActiveInHierarchy);
        Assert.DoesNotContain(orb, BonusExperience.LiveOrbs);
        Assert.Equal(waiting, PickupPool.Instance!.WaitingCount(small));

        var again = ExperienceOrbs.Take(small, new Vector3(0f, 0.5f, 40f), null);
        Assert.Same(orbObject, again);
        // Picking up set these marks and SetAmount changed the worth; an orb still marked as
        // picked up could not be collected properly again.
        Assert.Equal((false, false, amount), (orb.IsPickedUp, orb.StopFollowing, orb.ExperienceToEarn));
        Assert.Equal(Vector3.Zero, orb.Transform.LocalScale);
        // The flight had hung the orb under the collector's place, so a new life without a parent
        // must start free of it.
        Assert.Null(orb.Transform.Parent);
        arena.Host.StepSeconds(0.4f);
        Assert.Equal(Vector3.One, orb.Transform.LocalScale);
        // Listed once: a second entry would mean that the new life was added on top of the old
        // one.
        Assert.Single(BonusExperience.LiveOrbs, o => ReferenceEquals(o, orb));
        orb.TakeExp();
        arena.Host.StepSeconds(0.5f);
        // The first life gave 99 and the second gives the orb's own amount, not 99 again.
        Assert.Equal(99f + amount, arena.Experience.Experience);

        var coinTemplate = arena.Library.Currency!;
        // One unit from the origin the coin is within the hero's reach, so no call is needed to
        // take it.
        var coinObject = PickupPool.Spawn(coinTemplate, new Vector3(0f, 0.5f, 1f), null);
        var coin = coinObject.GetComponent<BonusCurrency>()!;
        arena.Host.StepSeconds(0.5f);
        Assert.False(coinObject.ActiveInHierarchy);
        // Forty units away the hero cannot reach it, so the coin must still be active at the end.
        var back = PickupPool.Spawn(coinTemplate, new Vector3(0f, 0.5f, 40f), null);
        Assert.Same(coinObject, back);
        Assert.False(coin.Taken);
        // A reused coin is switched off when it is handed out, and the next frame switches it on.
        Assert.False(coin.Enabled);
        arena.Host.Step();
        Assert.True(coin.Enabled);
        Assert.InRange(coin.Offset, 0.3f, 1f);
        arena.Host.StepSeconds(0.5f);
        Assert.True(coinObject.ActiveInHierarchy);
    }

    [Fact]
    public void CopiesMadeAheadAreMadeWholeWhileTheyWaitTakeNothingAndLiveTheirFirstLifeAsALaterOne()
    {
        using var arena = ArenaWithCollector();
        var small = arena.Library.ExperienceTemplate_Small!;
        var pool = PickupPool.Instance!;
        int waiting = pool.WaitingCount(small);
        // With no more copies than one frame's share, all would be whole after the first step and
        // the check for an unfinished one would fail.
        Assert.True(waiting > PickupPool.MADE_WHOLE_PER_FRAME);
        // A few copies a frame, over the first frames.
        var holder = pool.Transform.Find(small.Name)!;
        arena.Host.Step();
        Assert.Contains(Enumerable.Range(0, holder.ChildCount), i => !holder.GetChild(i).GetComponent<BaseBonus>()!.MadeWhole);
        // Forty more frames at MADE_WHOLE_PER_FRAME copies each must be enough to reach the last
        // one.
        arena.Host.Step(40);
        for (int i = 0; i < holder.ChildCount; i++) Assert.True(holder.GetChild(i).GetComponent<BaseBonus>()!.MadeWhole);
        // Waiting copies start no life: none is listed, taken or counted, and all still wait.
        Assert.Empty(BonusExperience.LiveOrbs);
        Assert.Equal(0f, arena.Experience.Experience);
        Assert.Equal(waiting, pool.WaitingCount(small));

        // A whole copy's first life: hidden and off until the frame's late steps, then popping in,
        // listed once, and worth its own experience when it reaches the bar.
        var orbObject = ExperienceOrbs.Take(small, new Vector3(0f, 0.5f, 40f), null);
        // The scale is zero and the component off as soon as the copy is taken, so this must be
        // read before the next step.
        var orb = orbObject.GetComponent<BonusExperience>()!;
        Assert.False(orb.Enabled);
        Assert.Equal(Vector3.Zero, orb.Transform.LocalScale);
        arena.Host.Step();
        Assert.True(orb.Enabled);
        Assert.InRange(orb.Offset, 0.3f, 1f);
        Assert.Single(BonusExperience.LiveOrbs, o => ReferenceEquals(o, orb));
        arena.Host.StepSeconds(0.4f);
        Assert.Equal(Vector3.One, orb.Transform.LocalScale);
        float amount = orb.ExperienceToEarn;
        // Guards the last sum: with an amount of 0 it would hold even if the orb gave nothing.
        Assert.True(amount > 0f);
        orb.TakeExp();
        arena.Host.StepSeconds(0.5f);
        Assert.Equal(amount, arena.Experience.Experience);
        Assert.False(orbObject.ActiveInHierarchy);
    }

    [Fact]
    public void ThePoolsGoWithTheirSceneAndTheNextVisitStartsEmpty()
    {
        // A bare host with a scene that holds only an EnemyManager: nothing is made ahead here, so
        // the waiting count can be checked as exactly 1.
        using var host = new HeadlessHost();
        GameLayers.Define();
        // The templates must be registered before one can be found by name.
        EnemyTemplates.Register();
        var template = TemplateBuilder.Find("Enemy_Quick")!;
        SceneManager.Register(0, "Fight", _ =>
        {
            new SceneObject("GameFlow").AddComponent<EnemyManager>();
        });
        SceneManager.Register(1, "Elsewhere", _ => { });
        host.LoadFirstScene(0);
        host.Step();
        var enemy = EnemyPool.Spawn(template, Vector3.Zero, Quaternion.Identity, null).GetComponent<DefaultEnemy>()!;
        host.Step();
        enemy.TriggerDeath();
        host.StepSeconds(1.1f);
        var pool = EnemyPool.Instance!;
        Assert.Equal(1, pool.WaitingCount(template));

        SceneManager.LoadScene(1);
        host.Step(2);
        Assert.False(pool.IsAlive());
        Assert.False(enemy.IsAlive());
        // The old pool's object is gone, yet it can still be asked, and it must answer 0 rather
        // than count destroyed enemies.
        Assert.Equal(0, pool.WaitingCount(template));
        SceneManager.LoadScene(0);
        host.Step(2);
        var fresh = EnemyPool.Spawn(template, Vector3.Zero, Quaternion.Identity, null);
        // The second visit has a new pool, which makes its own enemy and hands out nothing from
        // the first.
        Assert.NotSame(enemy.SceneObject, fresh);
        Assert.NotSame(pool, EnemyPool.Instance);
    }

    [Fact]
    public void DamageNumbersRiseFadeAndComeBackAndABusyFightGrowsTheirPool()
    {
        using var arena = new Arena();
        var spawner = DamageNumbers.Spawner!;
        int pool = spawner.PoolCount;
        Assert.True(pool > 1);
        // At rest nothing is busy, and the total equals the number waiting in the pool.
        Assert.Equal((0, pool), (spawner.BusyCount, spawner.TotalCount));
        var at = new SceneObject("HitPoint").Transform;
        at.Position = new Vector3(2f, 1f, 5f);
        DamageNumbers.Spawn("14", at);
        var number = spawner.GetComponentsInChildren<Label>().Single(l => l.SceneObject.ActiveInHierarchy);
        Assert.Equal("14", number.Text);
        float startY = number.Transform.Position.y;
        var spread = spawner.PositionRandomness;
        // The start is the hit point's height of 1, moved up or down by at most half the random
        // spread.
        Assert.InRange(startY, 1f - spread.y / 2f, 1f + spread.y / 2f);
        arena.Host.StepSeconds(0.5f);
        Assert.True(number.Transform.Position.y > startY + 0.5f);
        arena.Host.StepSeconds(0.2f);
        // At 0.7 seconds the number is fading; at 0.9 it is back in the pool.
        Assert.True(number.Color.a < 0.6f);
        arena.Host.StepSeconds(0.2f);
        Assert.False(number.SceneObject.ActiveInHierarchy);
        // The faded colour is made solid again on return, or the next number would start out
        // invisible.
        Assert.Equal(1f, number.Color.a);
        Assert.Equal(0, spawner.BusyCount);

        // Numbers on one spot, more than the pool holds, spread out: they stand one under another.
        for (int i = 0; i < pool + 10; i++) DamageNumbers.Spawn(EnemyCombat.DamageText(i, false), at);
        // Ten more than the pool held are all showing, and the total has grown by those ten and no
        // further.
        Assert.Equal((pool + 10, pool + 10), (spawner.BusyCount, spawner.TotalCount));
        arena.Host.StepSeconds(0.4f);
        var heights = spawner.GetComponentsInChildren<Label>().Where(l => l.SceneObject.ActiveInHierarchy).Select(l => l.Transform.Position.y).ToArray();
        // Chance alone puts two starts at most one spread apart, so a gap of over ten spreads must
        // come from numbers making room for each other.
        Assert.True(heights.Max() - heights.Min() > spread.y * 10f, $"numbers {heights.Max() - heights.Min()} apart in height");
        arena.Host.StepSeconds(0.6f);
        Assert.Equal(0, spawner.BusyCount);
    }

    // Where a point is seen: through the main camera, or its x and y without one.
    private static Vector2 Seen(Vector3 p) => Camera.Main is { } camera ? (Vector2)camera.WorldToScreenPoint(p) : new Vector2(p.x, p.y);

    // The screen box of a showing number: its laid-out glyphs, at its scale, facing the camera as drawn.
    private static (Vector2 Min, Vector2 Max) ScreenBox(Label label)
    {
        // The box is taken from the glyphs as laid out, not from the label's rectangle, which need
        // not fit the text.
        var quads = label.Layout().Quads;
        var rect = label.RectTransform.Rect;
        var t = label.Transform;
        var turn = Camera.Main is { } camera ? camera.Transform.Rotation : Quaternion.Identity;
        // Starting from inverted infinities, the first corner sets both ends. A label without
        // glyphs keeps them and so overlaps nothing.
        var min = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
        // All four corners are needed: once turned and projected, any of them may be the
        // outermost.
        foreach (var q in quads)
            foreach (var corner in new[] { q.Min, q.Max, new Vector2(q.Min.x, q.Max.y), new Vector2(q.Max.x, q.Min.y) })
            {
                // Glyph corners are measured from the rectangle's lower corner, so adding it gives
                // a point relative to the label's pivot. The x scale serves both axes, which holds
                // for an even scale.
                var local = (corner + rect.Min) * t.LocalScale.x;
                var seen = Seen(t.Position + turn * new Vector3(local.x, local.y, 0f));
                min = Vector2.Min(min, seen);
                max = Vector2.Max(max, seen);
            }
        return (min, max);
    }

    // No two showing numbers' boxes overlap on the screen (of the camera, when there is one).
    private static void AssertApart(DamageNumberSpawner spawner, string when)
    {
        // Without a camera this is null and no box is left out; with one, boxes wholly off the
        // screen are dropped because nobody sees them.
        var screen = Camera.Main?.PixelRect;
        var boxes = spawner.GetComponentsInChildren<Label>().Where(l => l.SceneObject.ActiveInHierarchy && l.Color.a > 0f).Select(l => (l.Text, Box: ScreenBox(l)))
            .Where(b => screen is not { } r || (b.Box.Max.x > r.XMin && b.Box.Min.x < r.XMax && b.Box.Max.y > r.YMin && b.Box.Min.y < r.YMax)).ToArray();
        // Starting j at i + 1 compares each pair once and never a box with itself.
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                // Strict comparisons let boxes touch: one that ends at x = 5 and one that begins
                // there are still apart.
                bool overlap = a.Min.x < b.Max.x && b.Min.x < a.Max.x && a.Min.y < b.Max.y && b.Min.y < a.Max.y;
                Assert.False(overlap, $"{when}: \"{boxes[i].Text}\" at {a} lies on \"{boxes[j].Text}\" at {b} ({boxes.Length} showing)");
            }
    }

    // The stage's view from above and behind a point.
    private static Camera StageCamera(Vector3 lookAt)
    {
        // The tag is what lets Camera.Main find this camera, and with it the spawner and the
        // measuring helpers above.
        var eye = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = eye.AddComponent<Camera>();
        eye.Transform.Position = lookAt + new Vector3(0f, 12f, -8f);
        // Turned only after it has been moved, since the direction depends on where the camera
        // stands.
        eye.Transform.LookAt(lookAt);
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NumbersShownTogetherNeverLieOnEachOtherAsSeen(bool camera)
    {
        using var arena = new Arena();
        var spawner = DamageNumbers.Spawner!;
        var first = new SceneObject("HitPoint").Transform;
        first.Position = new Vector3(0f, 1f, 4f);
        var second = first;
        if (camera)
        {
            // The second enemy stands farther along the same line of sight.
            var eye = StageCamera(first.Position).Transform;
            second = new SceneObject("Behind").Transform;
            // Three units farther along the line from the eye, both points fall on the same spot
            // of the screen, so being apart in the world is not enough.
            second.Position = first.Position + (first.Position - eye.Position).Normalized * 3f;
        }
        // A blow and its burn, many times over: each pair starts apart, and stays apart as it rises.
        for (int round = 0; round < 30; round++)
        {
            DamageNumbers.Spawn("65", first);
            // Rounds take turns between a plain text and the one DamageText makes with its flag
            // set.
            DamageNumbers.Spawn(round % 2 == 0 ? "9" : EnemyCombat.DamageText(9, true), second);
            int born = Time.FrameCount;
            // Runs while both numbers show; once either goes back there is no pair left to
            // compare.
            while (spawner.BusyCount == 2)
            {
                AssertApart(spawner, $"round {round}, age {Time.FrameCount - born}");
                arena.Host.Step();
            }
            // Waits out a full showing, so no number from this round stands in the way of the
            // next.
            arena.Host.StepSeconds(spawner.Duration + 0.1f);
        }
    }

    [Fact]
    public void NumbersStayApartAfterTheirScaleCurveIsEditedInPlace()
    {
        using var arena = new Arena();
        var spawner = DamageNumbers.Spawner!;
        var at = new SceneObject("HitPoint").Transform;
        // Shown once before the edit, so that whatever is kept about this text's size dates from
        // the old curve.
        DamageNumbers.Spawn("65", at);
        arena.Host.StepSeconds(spawner.Duration + 0.1f);
        // The same curve, its keys grown where they stand: the boxes kept for the numbers grow with them.
        var keys = spawner.ScaleCurve.Keys;
        // The keys are changed inside the same curve object, so noticing only a new curve would
        // leave the kept boxes 2.5 times too small.
        for (int i = 0; i < keys.Length; i++) keys[i].Value *= 2.5f;
        for (int i = 0; i < 4; i++) DamageNumbers.Spawn("65", at);
        // The limit of 120 frames ends the loop even if a number never goes back.
        for (int frame = 0; spawner.BusyCount > 0 && frame < 120; frame++)
        {
            AssertApart(spawner, $"frame {frame}");
            arena.Host.Step();
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(21)]
    [InlineData(1234)]
    public void AWholeCrowdDyingAtOnceShowsEveryNumberApartFromTheOthers(int seed)
    {
        using var arena = new Arena(seed: seed);
        var spawner = DamageNumbers.Spawner!;
        StageCamera(new Vector3(0f, 0f, 8f));
        var crowd = new List<DefaultEnemy>();
        // Five kinds in turn over 200 places give 40 of each. They stand in 10 rows of 20, with x
        // from -10.45 to 10.45 and z from 3 to 14.7.
        var kinds = new[] { EnemyType.Default, EnemyType.Quick, EnemyType.Big, EnemyType.Flying, EnemyType.PopCorn };
        // Two hundred enemies packed round the hero, as a crowd closes in.
        for (int i = 0; i < 200; i++)
            crowd.Add(arena.Spawn(kinds[i % kinds.Length], new Vector3((i % 20 - 9.5f) * 1.1f, 0f, (i / 20) * 1.3f + 3f)));
        arena.Host.Step(30);
        // A few blows before, still rising when the crowd dies.
        for (int i = 0; i < 12; i++)
        {
            // Every sixteenth enemy, up to index 176, is hit two frames after the one before, so
            // these numbers are at different heights when the rest appear.
            crowd[i * 16].TakeDamage(3f, true);
            arena.Host.Step(2);
        }
        int killed = 0;
        foreach (var e in crowd)
        {
            // Enemies already dead are passed over, so only deaths caused here are counted, and
            // the count may fall a little short of 200.
            if (e.IsDead) continue;
            // With one point of life left either blow kills, whatever the kind. The right half
            // shows four digits and the left half two, which mixes wide and narrow boxes.
            e.LifePoints = 1f;
            e.TakeDamage(e.Transform.Position.x > 0f ? 1234f : 87f, false);
            killed++;
        }
        Assert.True(killed >= 190);
        // At least one number per death; the earlier blows may still add theirs.
        Assert.True(spawner.BusyCount >= killed, $"{spawner.BusyCount} numbers showing");
        for (int frame = 0; spawner.BusyCount > 0 && frame < 120; frame++)
        {
            AssertApart(spawner, $"frame {frame} after the deaths");
            arena.Host.Step();
        }
        Assert.Equal(0, spawner.BusyCount);
    }

    /// <summary>
    /// At a step of a sixtieth of a second, 0.09 covers the ages 0 to 5/60 = 0.083, six frames,
    /// while 6/60 = 0.1 is too late. A duration of 0 still shows age 0, and a negative one shows
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.09f, 6)]
    [InlineData(-1f, 0)]
    public void ADamageNumberShowsForEachClockValueWithinItsTimeThenGoesBack(float duration, int frames)
    {
        using var arena = new Arena();
        var spawner = DamageNumbers.Spawner!;
        spawner.Duration = duration;
        var at = new SceneObject("HitPoint").Transform;
        DamageNumbers.Spawn("7", at);
        int shown = 0;
        for (int i = 0; i < 20 && spawner.BusyCount > 0; i++)
        {
            // Looked at before stepping, so the frame in which the number appears is counted too.
            if (spawner.GetComponentsInChildren<Label>().Any(l => l.SceneObject.ActiveInHierarchy)) shown++;
            arena.Host.Step();
        }
        Assert.Equal(frames, shown);
        Assert.Equal(0, spawner.BusyCount);
    }

    /// <summary>
    /// The two cases cover a world jump with named eases and a local jump with a curve.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void APickupsOwnMotionFollowsTheTweensItStandsFor(bool local, bool curve)
    {
        using var arena = new Arena();
        var ease = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
        var parent = new SceneObject("Parent").Transform;
        // The parent stands off the origin so that local and world ends differ: the local end
        // (1.5, 0.5, 2) is (4.5, 0.5, 3) in the world.
        parent.Position = new Vector3(3f, 0f, 1f);
        Transform Body(string name)
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(parent, false);
            t.LocalPosition = new Vector3(0f, 0.5f, 0f);
            t.LocalScale = Vector3.Zero;
            return t;
        }
        // Two bodies start alike; the tweens move one and PickupMotion the other, and they must
        // stay together.
        var tweened = Body("Tweened");
        var moved = Body("Moved");
        var end = new Vector3(1.5f, 0.5f, 2f);
        var jump = local ? tweened.TweenLocalJump(end, 1.8f, 1, 0.35f) : tweened.TweenJump(end, 1.8f, 1, 0.35f);
        var scale = tweened.TweenScale(Vector3.One, 0.3f);
        // With a curve both tweens follow it. Without one the jump keeps the default ease, which
        // is why the motion is handed Tweens.DefaultEase below.
        if (curve) { jump.SetEase(ease); scale.SetEase(ease); }
        else scale.SetEase(Ease.OutBack);
        int landed = 0;
        jump.OnComplete(() => landed++);
        var motion = new PickupMotion(moved);
        motion.Jump(end, 1.8f, 1, 0.35f, local, Tweens.DefaultEase, curve ? ease : null, () => landed += 10);
        motion.ScaleTo(Vector3.One, 0.3f, Ease.OutBack, curve ? ease : null);
        for (int frame = 0; frame < 30; frame++)
        {
            arena.Host.Step();
            // Compared in each frame and not just at the end, since a wrong ease or arc could
            // still land on the right spot.
            Assert.True(Vector3.Distance(tweened.Position, moved.Position) < 1e-4f, $"frame {frame}: {tweened.Position} and {moved.Position}");
            Assert.True(Vector3.Distance(tweened.LocalScale, moved.LocalScale) < 1e-4f, $"frame {frame}: scale {tweened.LocalScale} and {moved.LocalScale}");
        }
        // The tween adds 1 and the motion 10, so 11 means that each reported its landing exactly
        // once; a repeat would give 12 or 21.
        Assert.Equal(11, landed);
        Assert.False(motion.Jumping || motion.Scaling);
    }
}
