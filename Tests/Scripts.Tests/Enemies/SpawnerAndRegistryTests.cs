/*
 * Drives spawners, trigger zones and the enemy and drop managers through their public calls, and
 * checks the events, counts and object lifetimes that result. Tests that need a running game build
 * an `Arena`, then move time on by stepping its host, or by calling `Tick` or `Spawn` directly
 * when frames would blur the result. Spawners come from `Portal` and stay idle until `Trigger`,
 * called by the test or by a zone the hero enters. Drop tests install a scripted
 * `RandomSource.Provider` before `ComputeDropRate`, because the draws happen inside that call. The
 * closing tests use real stage content, so editing a stage can break them.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Enemies;

/// <summary>Portals, trigger zones, the box placement, the registry's kill count and lists, and the booster drop rate.</summary>
public class SpawnerAndRegistryTests
{
    /// <summary>
    /// A power of two is exact in a float, so adding it up hundreds of times brings no rounding
    /// drift into the measured times.
    /// </summary>
    private const float STEP = 1f / 64f;

    /// <summary>
    /// Builds a spawner that has not been triggered. It hangs under the stage's object, which lets
    /// a zone whose `SpawnersParent` is that object find it. The order of `kinds` is the order of
    /// release, and a kind may be repeated.
    /// </summary>
    private static EnemySpawner Portal(StageInfo stage, params EnemyType[] kinds)
    {
        var spawner = new SceneObject("Spawner").AddComponent<EnemySpawner>();
        spawner.Transform.SetParent(stage.Transform, false);
        spawner.Transform.Position = new Vector3(0f, 0f, 30f);
        spawner.EnemyTypeToSpawn.AddRange(kinds);
        spawner.PortalTemplate = TemplateBuilder.Find(EnemyTemplates.PORTAL);
        spawner.PortalLoadingTemplate = TemplateBuilder.Find(EnemyTemplates.PORTAL_CLOSED);
        return spawner;
    }

    /// <summary>
    /// The first release waits for the larger of the two delays, not their sum: 2.0 and 0.4 give
    /// 2.0, then 2.4 and 2.8, while 0 and 0.5 give 0.5, then 1.0 and 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1.0f, new[] { 1.0f, 2.0f, 3.0f })]
    [InlineData(2.0f, 0.4f, new[] { 2.0f, 2.4f, 2.8f })]
    [InlineData(0f, 0.5f, new[] { 0.5f, 1.0f, 1.5f })]
    public void ThePortalReleasesFirstAfterTheLargerDelayThenEverySpawnDelay(float atStart, float delay, float[] expected)
    {
        using var arena = new Arena();
        var stage = arena.Stage(EnemyType.Default);
        var spawner = Portal(stage, EnemyType.Default, EnemyType.Default, EnemyType.Default);
        spawner.DelayAtStart = atStart;
        spawner.SpawnDelay = delay;
        var times = new List<float>();
        float clock = 0f;
        // The lambda reads `clock` when the event fires, and the loop advances `clock` before
        // `Tick`, so a recorded time includes the step that caused the release.
        spawner.OnEnemySpawned += _ => times.Add(clock);
        spawner.Trigger();
        // 400 steps are 6.25 seconds, well past the latest expected release at 3.0, so a portal
        // that never releases fails the count below instead of looping forever.
        for (int i = 0; i < 400 && times.Count < 3; i++)
        {
            clock += STEP;
            spawner.Tick(STEP);
        }
        Assert.Equal(3, times.Count);
        // A release can only fall on a tick, so it may come up to one step late: 2.4 seconds is
        // 153.6 steps, which makes it tick 154, at about 2.406.
        for (int i = 0; i < 3; i++) Assert.InRange(times[i], expected[i] - 0.001f, expected[i] + STEP + 0.001f);
    }

    [Fact]
    public void APortalReleasesItsListOnlyInPlayThenShrinksAwayAndTheSpawnerIsGone()
    {
        using var arena = new Arena();
        var stage = arena.Stage(EnemyType.Default, EnemyType.Quick);
        var spawner = Portal(stage, EnemyType.Default, EnemyType.Quick, EnemyType.Default);
        spawner.DelayAtStart = 0.2f;
        spawner.SpawnDelay = 0.2f;
        arena.Host.Step();
        Assert.True(spawner.PortalShowInstance.IsAlive());
        var spawned = new List<BaseEnemy>();
        spawner.OnEnemySpawned += spawned.Add;
        // One second is five times the delay, so the empty list shows that the spawner waits for
        // `Trigger` and not just for time.
        arena.Host.StepSeconds(1f);
        Assert.Empty(spawned);

        spawner.Trigger();
        // Both objects are kept in locals because the spawner is destroyed before its open portal,
        // whose shrinking is still checked afterwards.
        var closed = spawner.PortalShowInstance!;
        var portal = spawner.PortalInstance!;
        Assert.True(portal.IsAlive());
        arena.Game.Pause();
        // The pause outlasts the 0.2 second delay without a release, yet the closed portal still
        // goes away during it.
        arena.Host.StepSeconds(1f);
        Assert.Empty(spawned);
        Assert.False(closed.IsAlive());
        arena.Game.InGame();
        arena.Host.StepUntil(() => spawned.Count == 3, 200);
        Assert.Equal(new[] { EnemyType.Default, EnemyType.Quick, EnemyType.Default }, spawned.Select(e => e.EnemyType));
        Assert.All(spawned, e => Assert.Equal(EnemyState.MOVE, e.EnemyState));
        Assert.All(spawned, e => Assert.Same(spawner, e.Spawner));
        arena.Host.Step();
        Assert.False(spawner.IsAlive());
        Assert.True(portal.IsAlive());
        // The open portal outlives its spawner: after 1.5 seconds it is still there but already
        // smaller, and 0.15 seconds later it is gone.
        arena.Host.StepSeconds(1.5f);
        Assert.True(portal.IsAlive());
        Assert.InRange(portal.Transform.LocalScale.x, 0.01f, 0.9f);
        arena.Host.StepSeconds(0.15f);
        Assert.False(portal.IsAlive());
    }

    [Fact]
    public void AKindTheStageCannotMakeIsSkippedWithAWarningAndTheListGoesOn()
    {
        using var arena = new Arena();
        // The stage is given only `Default`, which leaves `Big` in the spawner's list without
        // anything to make it from.
        var stage = arena.Stage(EnemyType.Default);
        var spawner = Portal(stage, EnemyType.Default, EnemyType.Big, EnemyType.Default);
        var spawned = new List<BaseEnemy>();
        spawner.OnEnemySpawned += spawned.Add;
        spawner.Trigger();
        // Direct calls bypass the delays. The first makes a `Default`, the second passes over
        // `Big` but still moves `Index` to 2, and the third makes the last `Default`. The skipped
        // entry must advance the index, or the list would never end and the spawner would never be
        // removed.
        spawner.Spawn();
        spawner.Spawn();
        Assert.Equal(2, spawner.Index);
        Assert.Single(spawned);
        spawner.Spawn();
        Assert.Equal(2, spawned.Count);
        arena.Host.Step();
        Assert.False(spawner.IsAlive());
    }

    [Fact]
    public void TheHeroEnteringAZoneWakesItsEnemiesOpensItsPortalsAndTheZoneIsGone()
    {
        using var arena = new Arena();
        var stage = arena.Stage(EnemyType.Default);
        var spawner = Portal(stage, EnemyType.Default);
        var enemies = new SceneObject("Enemies");
        var waiting = arena.Spawn(EnemyType.Default, new Vector3(0f, 0f, 20f), EnemyState.IDLE);
        var stunned = arena.Spawn(EnemyType.Default, new Vector3(3f, 0f, 20f), EnemyState.STUN);
        var dead = arena.Spawn(EnemyType.Default, new Vector3(-3f, 0f, 20f), EnemyState.DEATH);
        foreach (var enemy in new[] { waiting, stunned, dead }) enemy.Transform.SetParent(enemies.Transform, true);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 0f, 5f);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10f, 4f, 2f);
        var trigger = zone.AddComponent<EnemyTrigger>();
        trigger.EnemiesParent = enemies;
        trigger.SpawnersParent = stage.SceneObject;
        // These frames run with the hero not yet moved into the box, proving that the zone does
        // not wake its enemies merely by existing.
        arena.Host.Step(3);
        Assert.Equal(EnemyState.IDLE, waiting.EnemyState);
        // The centre of the box, which spans z 4 to 6. The steps that follow give physics time to
        // report the overlap.
        arena.Hero.Transform.Position = new Vector3(0f, 0f, 5f);
        arena.Host.Step(3);
        // Every enemy of the zone that is not dead runs, whatever it was doing.
        Assert.Equal((EnemyState.MOVE, EnemyState.MOVE, EnemyState.DEATH), (waiting.EnemyState, stunned.EnemyState, dead.EnemyState));
        Assert.True(spawner.Enable);
        Assert.False(zone.IsAlive());

        // Triggered again (a hit in its brick), the portal opens anew.
        var portal = spawner.PortalInstance;
        spawner.Trigger();
        Assert.True(spawner.PortalInstance.IsAlive());
        Assert.NotSame(portal, spawner.PortalInstance);
    }

    [Fact]
    public void BoxPlacementLaysLinesAndCentresTheShortLastOne()
    {
        // Five enemies on two lines make a line of three and a line of two. Neighbours stand 1.25
        // apart, and the short line starts 0.625 further right, half a gap, which centres it under
        // the full one.
        var p = EnemySpawner.BoxPositions(5, 2, 5f, 3f, out var warning);
        Assert.Null(warning);
        float[] xs = { -1.667f, -0.417f, 0.833f, -1.042f, 0.208f };
        float[] zs = { -1f, -1f, -1f, 0.5f, 0.5f };
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(xs[i], p[i].x, 3);
            Assert.Equal(zs[i], p[i].z, 3);
        }
    }

    /// <summary>
    /// The order of the checks shows in the second case: no enemies with one line is also more
    /// lines than enemies, but the empty list is reported first.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "TRYING TO PLACE ENEMIES WITH AN ARGUMENT LINE OF 0")]
    [InlineData(0, 1, "TRYING TO PLACE ENEMIES WITH NO ENEMIES IN LIST")]
    [InlineData(2, 3, "TRYING TO PLACE ENEMIES WITH MORE LINES THAN ENEMY TO PLACE")]
    public void BadBoxSettingsWarnAndPlaceNothing(int n, int lines, string expected)
    {
        Assert.Empty(EnemySpawner.BoxPositions(n, lines, 5f, 3f, out var warning));
        Assert.Equal(expected, warning);
    }

    [Fact]
    public void AllKilledIsRaisedOnceWhenTheCountIsReachedAndALoadRestartsTheCount()
    {
        using var arena = new Arena();
        int all = 0;
        arena.Enemies.OnAllEnemyKilled += () => all++;
        arena.Enemies.EnemyCount = 3;
        for (int i = 0; i < 2; i++) arena.Enemies.RaiseEnemyKilled();
        Assert.Equal(0, all);
        arena.Enemies.RaiseEnemyKilled();
        // A fourth kill goes beyond the count of 3: it is still counted, but the event is not
        // raised again.
        arena.Enemies.RaiseEnemyKilled();
        Assert.Equal(1, all);
        Assert.Equal(4, arena.Enemies.EnemyKilledCount);
        arena.Stages.RaiseStageEnd();
        Assert.Equal(0, arena.Enemies.EnemyKilledCount);
        // The stage end has already zeroed the count, so one more kill is needed for the reset by
        // the load to be visible.
        arena.Enemies.RaiseEnemyKilled();
        arena.Stages.InvokeOnStageLoaded();
        arena.Host.Step();
        Assert.Equal(0, arena.Enemies.EnemyKilledCount);
    }

    [Fact]
    public void AStageWithoutEnemiesRaisesAllKilledOnTheFrameAfterItLoaded()
    {
        // `EnemyCount` is not set and no kill is raised, so the event can only come from the load
        // itself. It follows one frame after `OnStageLoaded`, giving listeners of the load their
        // turn first.
        using var arena = new Arena();
        int all = 0, loaded = 0;
        arena.Enemies.OnAllEnemyKilled += () => all++;
        arena.Stages.OnStageLoaded += () => loaded++;
        arena.Stages.InvokeOnStageLoaded();
        arena.Host.Step();
        Assert.Equal((1, 0), (loaded, all));
        arena.Host.Step();
        Assert.Equal(1, all);
        arena.Host.Step(5);
        Assert.Equal(1, all);
    }

    /// <summary>
    /// `PAUSE` is the counter-case: both lists must still hold entries, which shows that a mere
    /// change of state does not clear them.
    /// </summary>
    [Theory]
    [InlineData(Ashgrove.Templates.Core.State.WIN, true)]
    [InlineData(Ashgrove.Templates.Core.State.END_LEVEL, true)]
    [InlineData(Ashgrove.Templates.Core.State.PAUSE, false)]
    public void WinAndEndOfLevelEmptyBothLists(Ashgrove.Templates.Core.State state, bool emptied)
    {
        using var arena = new Arena();
        arena.Spawn(EnemyType.Default, new Vector3(0f, 0f, 20f));
        Assert.NotEmpty(arena.Enemies.Targetables);
        if (state == Ashgrove.Templates.Core.State.WIN) arena.Game.Win();
        else if (state == Ashgrove.Templates.Core.State.END_LEVEL) arena.Game.EndLevel();
        else arena.Game.Pause();
        Assert.Equal(state, arena.Game.CurrentState);
        Assert.Equal(emptied, arena.Enemies.Targetables.Count == 0);
        Assert.Equal(emptied, arena.Enemies.EnemyTarget.Count == 0);
    }

    [Fact]
    public void APackDropsOnTheDrawnKillOfEachRangeAtMostOneAKill()
    {
        using var arena = new Arena();
        var drop = arena.DropRate;
        // Draws of 0 and 1 pick the two ends of a range: 40 and 60 percent of 20 kills are kills 8
        // and 12.
        RandomSource.Provider = new ScriptedRandom().Floats(0f, 1f);
        drop.ComputeDropRate(new[] { (40f, 60f), (40f, 60f) }, 20);
        Assert.Equal(new[] { 8, 12 }, drop.BoosterDrop);

        RandomSource.Provider = new ScriptedRandom().Floats(0.5f, 0.5f);
        drop.ComputeDropRate(new[] { (40f, 60f), (40f, 60f) }, 20);
        Assert.Equal(new[] { 10, 10 }, drop.BoosterDrop);
        var kills = new List<int>();
        for (int k = 1; k <= 20; k++)
        {
            // The counter goes up before the question is asked, so `k` is the number of the kill
            // being judged. Both packs are due at kill 10, but one kill gives at most one, so the
            // second waits for kill 11.
            drop.IncreaseDropRateCounter();
            if (drop.ShouldDropBooster()) kills.Add(k);
        }
        Assert.Equal(new[] { 10, 11 }, kills);
    }

    [Fact]
    public void ALoadedStageDrawsItsPackKillFromItsOwnRangesAndCountsFromZero()
    {
        using var game = new GameFixture().Open(korvane.RNX.Scenes.GameScenes.HOME);
        game.Record.TutorialHomeDone = true;
        game.Record.CurrentChapter = 1;
        game.Open(korvane.RNX.Scenes.GameScenes.STAGE);
        game.Host.Step(2);
        var drop = DropRateManager.Instance!;
        Assert.Equal(45, EnemyManager.Instance!.EnemyCount);
        // `Assert.Single` also demands exactly one pack. The bounds 18 and 27 are 40 and 60
        // percent of the stage's 45 enemies.
        Assert.InRange(Assert.Single(drop.BoosterDrop), 18, 27);
        Assert.Equal(0, drop.DropRateCounter);
    }

    [Fact]
    public void EveryStageCanProduceTheEnemiesItCountsAndPutsThemAlongItsPath()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterTemplates();
        foreach (var description in Resources.LoadAll<StageDescription>(GameContent.STAGES_FOLDER))
        {
            var root = EngineObject.Instantiate(TemplateBuilder.Find(description.Name)!);
            var info = root.GetComponent<StageInfo>()!;
            // `true` includes inactive objects, so enemies that are switched off when the stage is
            // made are counted too.
            int placed = root.GetComponentsInChildren<BaseEnemy>(true).Length;
            int portals = 0;
            foreach (var spawner in root.GetComponentsInChildren<EnemySpawner>(true))
                foreach (var kind in spawner.EnemyTypeToSpawn)
                    if (info.EnemyTypeTemplate.TryGetValue(kind, out var t) && t != null) portals++;
            // The two sources must add up to `EnemyCount`, the number of kills that raises
            // `OnAllEnemyKilled`. Kinds without a template are left out above because a spawner
            // skips them; counting them would hide a stage that can never be cleared.
            Assert.True(placed + portals == info.EnemyCount, $"{description.Name}: {placed} placed + {portals} from portals, counted {info.EnemyCount}");
            var anchor = StageWorld.AnchorOf(info)!;
            // A precision of 0 compares the lengths rounded to whole units.
            Assert.Equal(anchor.PathFollower!.PathLength, description.StageLenght, 0);
            foreach (var zone in description.SpawnZones) Assert.InRange(zone.Distance, 0f, description.StageLenght - StageEnemies.PORTAL_AHEAD);
            EngineObject.DestroyImmediate(root);
        }
    }
}
