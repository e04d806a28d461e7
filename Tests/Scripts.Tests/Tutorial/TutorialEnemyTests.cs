/*
 * Checks the tutorial enemy and its experience orbs: hits, death, drops, pooling, steering and the
 * orbs' delay before they are taken. Tests that need only an enemy or orbs build an Arena and
 * place them there; those that depend on stage settings or the run's state open a stage with
 * GameFixture. New objects are set up first and the host is stepped afterwards, because values
 * such as the enemy's life are relied on only after that step.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Enemies;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Tutorial;

/// <summary>The tutorial stage's enemy and orb: plain hits, one death, orbs and coins only, and orbs that fly to the bar by themselves.</summary>
public class TutorialEnemyTests
{
    /// <summary>
    /// Sets the state straight after the enemy is made, before a frame has run; the caller steps
    /// the host before it relies on the enemy's life.
    /// </summary>
    private static TutorialEnemy Spawn(Arena arena, Vector3 position, EnemyState state = EnemyState.MOVE)
    {
        var enemy = EngineObject.Instantiate(TemplateBuilder.Find(EnemyTemplates.TUTORIAL)!, position, Quaternion.Identity).GetComponent<TutorialEnemy>()!;
        enemy.EnemyState = state;
        return enemy;
    }

    private static int Count<T>() where T : Component => SceneObject.FindAll<T>().Length;

    [Fact]
    public void TheTutorialStageIsPeopledWithTutorialEnemiesAndItsKillsOpenTheDragPrompt()
    {
        using var game = new GameFixture().OpenStageAt(0);
        game.Host.StepSeconds(0.3f);
        var enemies = SceneObject.FindAll<TutorialEnemy>();
        Assert.NotEmpty(enemies);
        Assert.Equal(0, Count<DefaultEnemy>());
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        // Real deaths count toward the tutorial; the third one opens it.
        enemies[0].TakeDamage(1e6f, true);
        enemies[1].TakeDamage(1e6f, true);
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        enemies[2].TakeDamage(1e6f, true);
        Assert.Equal(State.TUTORIAL, game.Game.CurrentState);
        Assert.Equal(0, Count<BonusBooster>());
    }

    [Theory]
    [InlineData(0f, 60f, 0)]
    [InlineData(2.5f, 57.5f, 1)]
    [InlineData(3.5f, 56.5f, 1)]
    public void AHitCountsAtItsPlainValueAndAHitOfZeroShowsNothingButWakesTheEnemy(float damage, float life, int texts)
    {
        using var arena = new Arena();
        // A critical roll would double the hit; the tutorial enemy never asks for it.
        EnemyCombat.CriticOverride = () => 2f;
        var shown = new List<string>();
        // Kept in a variable so that the finally block removes the very same delegate; the event
        // is static and would otherwise go on calling it in later tests.
        Action<string, Transform> record = (text, _) => shown.Add(text);
        EnemyCombat.DamageTextShown += record;
        try
        {
            var enemy = Spawn(arena, new Vector3(0f, 0f, 8f), EnemyState.IDLE);
            arena.Host.Step();
            Assert.Equal(60f, enemy.LifePoints);
            enemy.TakeDamage(damage, true);
            Assert.Equal(life, enemy.LifePoints, 3);
            // The enemy was spawned idle, so this shows that the hit woke it, in the row with
            // damage 0 too.
            Assert.Equal(EnemyState.MOVE, enemy.EnemyState);
            Assert.Equal(texts, shown.Count);
            if (texts > 0) Assert.Equal(EnemyCombat.DamageText(damage, false), shown[0]);
            // Halves round to the even number: 2.5 shows 2, 3.5 shows 4.
            if (damage == 2.5f) Assert.Equal("2", shown[0]);
            if (damage == 3.5f) Assert.Equal("4", shown[0]);
        }
        finally { EnemyCombat.DamageTextShown -= record; }
    }

    [Fact]
    public void AHitOfZeroCannotKillAnEnemyWithNoLifeLeft()
    {
        using var arena = new Arena();
        var enemy = Spawn(arena, new Vector3(0f, 0f, 8f));
        arena.Host.Step();
        // Written directly, so the life is 0 without a death having run; the hit of 0 below must
        // not start one.
        enemy.LifePoints = 0f;
        enemy.TakeDamage(0f, false);
        Assert.Equal(EnemyState.MOVE, enemy.EnemyState);
        Assert.True(enemy.Targetable());
    }

    [Fact]
    public void TwoLethalHitsInOneFrameKillOnceWithOneSpillAndTheBodyGoesASecondLater()
    {
        using var arena = new Arena();
        int kills = 0;
        arena.Enemies.OnEnemyKilled += () => kills++;
        var enemy = Spawn(arena, new Vector3(0f, 0f, 8f));
        arena.Host.Step();
        // No step lies between the two hits, so they fall in the same frame and the second meets
        // an enemy already dying. The checks on the kill, the body and the orbs also come before a
        // step: the death takes effect inside TakeDamage.
        enemy.TakeDamage(100f, false);
        enemy.TakeDamage(100f, false);
        Assert.Equal(1, kills);
        Assert.Equal(EnemyState.DEATH, enemy.EnemyState);
        Assert.False(enemy.Targetable());
        Assert.False(enemy.MainCollider!.Enabled);
        Assert.All(enemy.MeshRenderers, r => Assert.False(r.Enabled));
        Assert.False(enemy.Shadow!.ActiveSelf);
        // One orb of the tutorial kind per ten points of the enemy's experience.
        Assert.Equal(enemy.Experience / 10, Count<BonusExperienceTutorial>());
        // Tutorial orbs are BonusExperience too and are counted here, so equal totals mean that no
        // ordinary orb was spilled.
        Assert.Equal(enemy.Experience / 10, Count<BonusExperience>());
        Assert.Equal(0, Count<BonusBooster>());
        // 0.85 s is still inside the second the body stays; 0.85 + 0.2 = 1.05 s is past it.
        arena.Host.StepSeconds(0.85f);
        Assert.True(enemy.IsAlive());
        arena.Host.StepSeconds(0.2f);
        Assert.False(enemy.IsAlive());
    }

    [Fact]
    public void PlacedInAStageWithAPortalItKeepsItsAuthoredLifeAndDamage()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step();
        var stage = game.Levels.CurrentStageInfo!;
        // Stage and portal values that differ from the enemy's own, set before it exists, with the
        // portal linked before the step in which it starts. Had the health level of 3 been
        // applied, the tuple at the end would not match its 1.
        stage.EnemyStageHealthLevel = 3;
        stage.EnemyDamagePercentage = 80f;
        var portal = new SceneObject("Portal").AddComponent<EnemySpawner>();
        portal.EnemyLevelPercentage = 150f;
        var enemy = EngineObject.Instantiate(TemplateBuilder.Find(EnemyTemplates.TUTORIAL)!, new Vector3(0f, 0f, 60f), Quaternion.Identity).GetComponent<TutorialEnemy>()!;
        enemy.Spawner = portal;
        game.Host.Step();
        Assert.True(enemy.Started);
        Assert.Equal((60f, 60f, 5f, 1), (enemy.MaxLifePoint, enemy.LifePoints, enemy.Strength, enemy.HealthLevel));
    }

    /// <summary>70 per cent: a draw of 0 to 30 gives nothing, 31 to 99 a coin; the stage's multipliers change neither coins nor orbs.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 0)]
    [InlineData(31, 1)]
    [InlineData(99, 1)]
    public void CoinsFollowOneDrawAgainstTheDropChanceWithoutTheStageMultipliers(int draw, int coins)
    {
        using var game = new GameFixture().OpenStageAt(0);
        game.Host.StepSeconds(0.3f);
        var stage = game.Levels.CurrentStageInfo!;
        stage.SoftCurrencyMultiplier = 2f;
        stage.ExperienceMultiplier = 3f;
        var enemy = SceneObject.FindAll<TutorialEnemy>()[0];
        // Guards the numbers the rows rest on: a chance of 70 puts the edge at 100 - 70 = 30, so a
        // draw of 30 fails and 31 pays, and a rate from 1 to 1 makes that one coin.
        Assert.Equal((70f, new Vector2Int(1, 1)), (enemy.MoneyDropChance, enemy.MoneyDropRate));
        int before = Count<BonusCurrency>();
        var random = new ScriptedRandom().Ints(draw);
        var previous = RandomSource.Provider;
        // The provider is static, so the scripted one is in place only for the killing hit. This
        // keeps other draws out of the count, and the finally block puts the previous one back
        // even if the hit throws.
        RandomSource.Provider = random;
        try { enemy.TakeDamage(1e6f, false); }
        finally { RandomSource.Provider = previous; }
        Assert.Equal(1, random.Draws);
        Assert.Equal(coins, Count<BonusCurrency>() - before);
        // The stage's experience multiplier does not apply either: ten points an orb, the enemy's experience in all.
        var orbs = SceneObject.FindAll<BonusExperienceTutorial>();
        Assert.All(orbs, orb => Assert.Equal(10f, orb.ExperienceToEarn));
        Assert.Equal(enemy.Experience, orbs.Sum(orb => orb.ExperienceToEarn));
    }

    /// <summary>Orbs at the hero, near it and out of any pickup radius (over ground) all wait for their own delay, then fly to the bar.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(60f)]
    public void ATutorialOrbJumpsIntoTheBarBetweenHalfASecondAndSevenTenthsHoweverFarTheHeroIs(float distance)
    {
        using var arena = new Arena(seed: 11);
        var place = new SceneObject("PlaceToGo");
        place.Transform.SetParent(arena.Hero.Transform, false);
        new SceneObject("Collector").AddComponent<XPCollector>().SetReferences(place, null);
        arena.Host.Step();
        var orbs = new List<BonusExperienceTutorial>();
        for (int i = 0; i < 12; i++)
            orbs.Add(EngineObject.Instantiate(arena.Library.ExperienceTemplate_Tutorial!, new Vector3(i * 0.5f, 0.5f, distance), Quaternion.Identity).GetComponent<BonusExperienceTutorial>()!);
        arena.Host.Step();
        Assert.All(orbs, o => Assert.Contains(o, BonusExperience.LiveOrbs));
        Assert.All(orbs, o => Assert.InRange(o.TakeDelay, BonusExperienceTutorial.TAKE_DELAY_MIN, BonusExperienceTutorial.TAKE_DELAY_MAX));
        float clock = 0f;
        // Runs just past the longest delay plus its slack, 0.7 + 0.04 = 0.74 s, so that an orb
        // with the longest delay still meets the later check.
        while (clock < 0.75f)
        {
            arena.Host.Step();
            clock += Time.DeltaTime;
            foreach (var orb in orbs)
            {
                if (!orb.IsAlive()) continue;
                // The first frame counted from the orb's start; a frame of slack either side.
                if (clock < orb.TakeDelay - 0.02f) Assert.False(orb.IsPickedUp, $"taken at {clock:0.000} s before its {orb.TakeDelay:0.000} s");
                // For a delay of 0.600 s the orb must be free before 0.580 s and taken after 0.640
                // s; between the two either answer passes.
                if (clock > orb.TakeDelay + 0.04f) Assert.True(orb.IsPickedUp, $"not taken at {clock:0.000} s after its {orb.TakeDelay:0.000} s");
            }
        }
        Assert.All(orbs, o => Assert.True(!o.IsAlive() || o.IsPickedUp));
    }

    [Fact]
    public void ATutorialEnemyFromAPortalGoesBackToThePoolAndComesBackWholeAtItsAuthoredLife()
    {
        using var arena = new Arena();
        var stage = new SceneObject("Stage").AddComponent<StageInfo>();
        // Puts the tutorial enemy in the place of the Default type for this stage, so the Default
        // entries given to the spawner below bring it out.
        stage.EnemyTypeTemplate[EnemyType.Default] = TemplateBuilder.Find(EnemyTemplates.TUTORIAL);
        var spawner = new SceneObject("Spawner").AddComponent<EnemySpawner>();
        spawner.Transform.SetParent(stage.Transform, false);
        spawner.Transform.Position = new Vector3(0f, 0f, 30f);
        spawner.ShowPortal = false;
        spawner.EnemyTypeToSpawn.AddRange(new[] { EnemyType.Default, EnemyType.Default });
        var released = new List<BaseEnemy>();
        spawner.OnEnemySpawned += released.Add;
        // Spawns one enemy, runs a frame and returns the latest one reported by the spawner's
        // event. IsType accepts the exact type only; with nothing reported the index throws.
        TutorialEnemy Release()
        {
            spawner.Spawn();
            arena.Host.Step();
            return Assert.IsType<TutorialEnemy>(released[^1]);
        }

        var first = Release();
        first.TakeDamage(1e6f, false);
        arena.Host.StepSeconds(1.1f);
        // Alive but inactive: the enemy went back to the pool, where one without a portal is
        // destroyed.
        Assert.True(first.IsAlive());
        Assert.False(first.SceneObject.ActiveInHierarchy);
        var second = Release();
        // The same object is used again, so the checks below prove that what death switched off
        // (shadow, collider, renderers) is on again.
        Assert.Same(first, second);
        Assert.Equal((EnemyState.MOVE, 60f), (second.EnemyState, second.LifePoints));
        Assert.True(second.Shadow!.ActiveSelf);
        Assert.True(second.MainCollider!.Enabled);
        Assert.All(second.MeshRenderers, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void APooledTutorialOrbWaitsItsFullDelayAgainInItsNextLife()
    {
        using var arena = new Arena();
        var place = new SceneObject("PlaceToGo");
        place.Transform.SetParent(arena.Hero.Transform, false);
        new SceneObject("Collector").AddComponent<XPCollector>().SetReferences(place, null);
        arena.Host.Step();
        var template = arena.Library.ExperienceTemplate_Tutorial!;
        // Over a hole it is taken at once, absorbed and back in the pool well before its delay ends.
        var orb = PickupPool.Spawn(template, new Vector3(0f, 0.5f, 150f), null).GetComponent<BonusExperienceTutorial>()!;
        arena.Host.Step();
        Assert.True(orb.IsPickedUp);
        // Shorter than the smallest delay of 0.5 s, so the orb's first life ends before its delay
        // would have.
        arena.Host.StepSeconds(0.42f);
        Assert.False(orb.SceneObject.ActiveSelf);
        var again = PickupPool.Spawn(template, new Vector3(0f, 0.5f, 4f), null).GetComponent<BonusExperienceTutorial>()!;
        Assert.Same(orb, again);
        // A delay still counting from the first life would be over by now: 0.42 + 0.4 = 0.82 s
        // against at most 0.7 s. Counted afresh, 0.4 s is too early and 0.8 s is late enough.
        arena.Host.StepSeconds(0.4f);
        Assert.False(again.IsPickedUp);
        arena.Host.StepSeconds(0.4f);
        Assert.True(again.IsPickedUp);
    }

    [Fact]
    public void ItRunsAtTheHeroThenAtALureAndStandsStillOnceFrozen()
    {
        using var arena = new Arena();
        var enemy = Spawn(arena, new Vector3(0f, 0f, 8f));
        arena.Host.StepSeconds(0.2f);
        var body = enemy.Body!;
        Assert.True(body.Velocity.z < -1f, "it does not run at the hero");
        var lure = new SceneObject("Lure");
        // Level with the enemy's starting z and far out on x, so a turn to the lure shows as speed
        // along x.
        lure.Transform.Position = new Vector3(20f, 0f, 8f);
        arena.Enemies.EnemyTarget.Add(lure);
        arena.Host.StepSeconds(0.2f);
        Assert.Same(lure, enemy.Target);
        Assert.True(body.Velocity.x > 1f, "it does not run at the lure");
        enemy.Freeze(5f);
        arena.Host.StepSeconds(0.1f);
        Assert.Equal(EnemyState.FREEZE, enemy.EnemyState);
        // The vertical speed is left out, so only sliding over the ground counts.
        Assert.True(new Vector3(body.Velocity.x, 0f, body.Velocity.z).Magnitude < 0.01f, "it slides on in its ice");
    }
}
