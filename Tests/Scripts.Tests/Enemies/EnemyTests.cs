/*
 * Exercises enemies in a running headless game and reads back their state, velocity, colours and
 * events. Most tests open an Arena, spawn enemies, step the host once so that their start-up work
 * is done, then act on them directly and step on by a chosen time. The exceptions use a full game
 * with an open stage, a demo scene, or no host for the pure text check. Chance is pinned through
 * static hooks, the random provider and the critical override, and damage numbers are caught
 * through a static event, so these are set before the hit or drop they serve.
 */
using Ashgrove.LevelBuilder;
using Ashgrove.Templates.Core;
using korvane.RNX.Demos;
using korvane.RNX.Scenes;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Enemies;

/// <summary>Enemies: scaling, damage and its texts, the group wake-up, status timing, the chase, knock-back and death.</summary>
public class EnemyTests
{
    /// <summary>An enemy with the base defaults (life 5, +0.5 per level, damage 0.5).</summary>
    private static DefaultEnemy Bare(EnemySpawner? spawner)
    {
        // The spawner is assigned inside the construct scope that also adds the component, so it
        // is already in place when the scope closes. Assigned afterwards, it could come too late
        // for anything the enemy does with its spawner on starting. Null stands for an enemy
        // placed by hand.
        var obj = new SceneObject("Bare");
        DefaultEnemy enemy;
        using (SceneObject.Construct())
        {
            enemy = obj.AddComponent<DefaultEnemy>();
            enemy.Spawner = spawner;
        }
        return enemy;
    }

    /// <summary>
    /// The level is the portal's percentage of the stage level, cut down to a whole number and at
    /// least 1: 150% of 3 is 4.5, so 4; 50% of 3 is 1.5, so 1; 150% of 0 still gives 1. Life is 5
    /// plus 0.5 for each level above the first, so level 4 has 6.5. Damage is 0.5 times both
    /// percentages, without rounding: 0.5 × 0.8 × 1.5 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(150f, 3, 80f, 4, 6.5f, 0.6f)]
    [InlineData(100f, 1, 80f, 1, 5f, 0.4f)]
    [InlineData(50f, 3, 80f, 1, 5f, 0.2f)]
    [InlineData(150f, 0, 100f, 1, 5f, 0.75f)]
    public void ASpawnedEnemyTakesItsLevelFromTheStageAndItsPortal(float percentage, int stageLevel, float stageDamage, int level, float life, float damage)
    {
        // The stage info is there to be changed only once a stage is open and the game has
        // stepped.
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step();
        var stage = game.Levels.CurrentStageInfo!;
        // Stage and portal values must be set before the enemy is made and stepped, because its
        // level, life and strength are worked out from them then.
        stage.EnemyStageHealthLevel = stageLevel;
        stage.EnemyDamagePercentage = stageDamage;
        var spawner = new SceneObject("Portal").AddComponent<EnemySpawner>();
        spawner.EnemyLevelPercentage = percentage;
        var enemy = Bare(spawner);
        game.Host.Step();
        Assert.Equal(level, enemy.HealthLevel);
        Assert.Equal(life, enemy.MaxLifePoint, 4);
        // A fresh enemy starts with full life, so the scaled maximum must have reached the current
        // life too.
        Assert.Equal(life, enemy.LifePoints, 4);
        Assert.Equal(damage, enemy.Strength, 4);
    }

    [Fact]
    public void APlacedEnemyKeepsItsAuthoredLevelAndASpawnerWithoutStageGivesNoDamage()
    {
        // No stage is set up in this arena, which is what leaves the second enemy's spawner
        // without one.
        using var arena = new Arena();
        var placed = Bare(null);
        // Set after the enemy is built and still counted, as life is worked out on the step below:
        // level 3 gives 5 + 2 × 0.5 = 6.
        placed.HealthLevel = 3;
        var spawned = Bare(new SceneObject("Portal").AddComponent<EnemySpawner>());
        arena.Host.Step();
        Assert.Equal(6f, placed.MaxLifePoint, 4);
        Assert.Equal(0.5f, placed.Strength, 4);
        // Having a spawner is enough to replace the authored values: with no stage to read, the
        // level falls to 1 and the strength to 0, not to the base 0.5.
        Assert.Equal(1, spawned.HealthLevel);
        Assert.Equal(0f, spawned.Strength, 4);
    }

    /// <summary>
    /// Hero, prop and enemy stand on one line along z, at 10, 5 and 0, so the straight run leads
    /// into the prop. Ending beyond 7 means the enemy got past it and did not just press against
    /// its near side.
    /// </summary>
    [Theory]
    [InlineData(PropKind.BoxBonus)]
    [InlineData(PropKind.ChestExperience)]
    [InlineData(PropKind.TNT)]
    public void AnEnemyWithAPropBetweenItAndTheHeroStillReachesTheHero(PropKind kind)
    {
        using var arena = new Arena();
        arena.Hero.Transform.Position = new Vector3(0f, 0f, 10f);
        var prop = EngineObject.Instantiate(PropTemplates.BuildProp(kind));
        prop.Transform.Position = new Vector3(0f, 0f, 5f);
        var enemy = arena.Spawn(EnemyType.Default, new Vector3(0f, 0f, 0f));
        arena.Host.StepSeconds(6f);
        Assert.True(enemy.Transform.Position.z > 7f, $"the enemy was held at {enemy.Transform.Position}");
    }

    /// <summary>
    /// A drop happens when the draw is above 100 minus the chance left, and each drop takes 100 off
    /// that chance. At 70 the bar is 30, so 30 fails and 31 drops. At 150 the first bar is -50,
    /// which a draw of 0 passes, and the second is 50, so 50 fails and 51 drops. A chance of 0
    /// still uses one draw, and 99 does not pass its bar of 100.
    /// </summary>
    [Theory]
    [InlineData(70f, new[] { 30 }, 0)]
    [InlineData(70f, new[] { 31 }, 1)]
    [InlineData(0f, new[] { 99 }, 0)]
    [InlineData(150f, new[] { 0, 50 }, 1)]
    [InlineData(150f, new[] { 0, 51 }, 2)]
    [InlineData(250f, new[] { 0, 0, 50 }, 2)]
    public void TheMoneyLoopDropsOncePerHundredOfTheChanceTheLastOnePartial(float chance, int[] draws, int drops)
    {
        using var arena = new Arena();
        var random = new ScriptedRandom().Ints(draws);
        RandomSource.Provider = random;
        // Lowest and highest amounts are both 2, so a drop is worth exactly two coins and the
        // total tells the number of drops.
        int coins = EnemyDrops.SpawnMoney(chance, new Vector2Int(2, 2), Vector3.Zero);
        Assert.Equal(drops * 2, coins);
        // The count of draws shows that the loop ends after the partial chance, with no roll too
        // many or too few.
        Assert.Equal(draws.Length, random.Draws);
    }

    /// <summary>
    /// The shown number rounds halves to the even neighbour, so 2.5 reads "2" and 3.5 reads "4",
    /// while the life lost keeps the fraction. A multiplier of 2 turns 7 into 14 in both the text
    /// and the loss, and brings the decorated form; a multiplier of 1 leaves the text plain.
    /// </summary>
    [Theory]
    [InlineData(2f, 7f, "<size=1><color=#FFC500>14<sprite name=\"TXT_Icon_0\" color=#FF9100>", 14f)]
    [InlineData(1f, 7f, "7", 7f)]
    [InlineData(1f, 2.5f, "2", 2.5f)]
    [InlineData(1f, 3.5f, "4", 3.5f)]
    public void AHitShowsItsRoundedNumberAndACriticalOneItsDecoratedForm(float critic, float damage, string text, float lost)
    {
        using var arena = new Arena();
        // Fixes the critical multiplier, so the outcome does not hang on a random roll.
        EnemyCombat.CriticOverride = () => critic;
        var enemy = arena.Spawn(EnemyType.Big, new Vector3(0f, 0f, 30f));
        arena.Host.Step();
        var shown = new List<(string, Transform)>();
        EnemyCombat.DamageTextShown += (t, at) => shown.Add((t, at));
        float before = enemy.LifePoints;
        enemy.TakeDamage(damage, true);
        // One hit raises the event once, and hands over the enemy's own text anchor as the place
        // to show it.
        Assert.Equal((text, enemy.TextSpawnerTransform!.Transform), Assert.Single(shown));
        Assert.Equal(before - lost, enemy.LifePoints, 3);
        Assert.True(((EnemyHitFeedback)enemy.HitFeedback!).Flashing);
        // A flash lasts less than this quarter of a second, so one wait is enough to see it end.
        arena.Host.StepSeconds(0.25f);
        Assert.False(((EnemyHitFeedback)enemy.HitFeedback!).Flashing);
    }

    [Fact]
    public void BigNumbersKeepTheirTextsWithoutEverShowingAnotherNumbersText()
    {
        // Far more values than kept texts, so that many share a place in the keep; each asked twice.
        var values = Enumerable.Range(0, 3000).Select(i => 4090f + i * 7f).Concat(new[] { 1e6f, 123456790f, -5000f }).ToList();
        // The first pass fills the keep; the second asks again after thousands of other values
        // have competed for the same places. Plain and critical forms of a value are asked for
        // back to back, so a mix-up between the two would show as well.
        for (int pass = 0; pass < 2; pass++)
            foreach (float v in values)
                foreach (bool critical in new[] { false, true })
                {
                    // Widening to double prints the value the float really holds: 123456790f is
                    // stored as 123456792, and that is the text expected.
                    string number = Math.Round((double)v, MidpointRounding.ToEven).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
                    string expected = critical ? DefaultEnemy.CRITIC_PREFIX + number + DefaultEnemy.CRITIC_SUFFIX : number;
                    Assert.Equal(expected, EnemyCombat.DamageText(v, critical));
                }
        // A repeated big number is the same text, not a new one.
        Assert.Same(EnemyCombat.DamageText(1e6f, false), EnemyCombat.DamageText(1e6f, false));
    }

    [Fact]
    public void AFlashAllocatesNothingAndLeavesTheBodyItsOwnColours()
    {
        // Only the flash and its undoing run between the two readings of the thread's allocation
        // counter; the fetching before and the property block after stay outside the measure.
        using var arena = new Arena();
        var enemy = arena.Spawn(EnemyType.Big, new Vector3(0f, 0f, 30f));
        arena.Host.Step();
        var flash = (EnemyHitFeedback)enemy.HitFeedback!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        flash.TriggerFeedback(1f);
        flash.Restore();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var block = new MaterialPropertyBlock();
        foreach (var r in enemy.GetComponentsInChildren<MeshRenderer>())
        {
            r.GetPropertyBlock(block);
            // An empty block overrides nothing, so that renderer already shows its material's
            // colours.
            if (block.IsEmpty) continue;
            Assert.Equal(r.SharedMaterial!.Color, block.GetColor(Material.COLOR_ID));
            Assert.Equal(r.SharedMaterial.GetColor(Material.EMISSION_COLOR_ID), block.GetColor(Material.EMISSION_COLOR_ID));
        }
    }

    /// <summary>
    /// Hits land at 0 and 0.15 s. At 0.30 s the first flash would be over, and only a restarted
    /// timer keeps the body yellow; at 0.40 s, a quarter of a second after the second hit, it must
    /// have ended. Changing the flash's length means choosing these waits again.
    /// </summary>
    [Fact]
    public void AHitDuringTheFlashKeepsTheBodyYellowForAFullFlashMoreThenGivesItsColoursBack()
    {
        using var arena = new Arena();
        var enemy = arena.Spawn(EnemyType.Big, new Vector3(0f, 0f, 30f));
        arena.Host.Step();
        var flash = (EnemyHitFeedback)enemy.HitFeedback!;
        var renderers = flash.Renderers;
        var block = new MaterialPropertyBlock();
        // Reads the colours back from the renderers' property blocks, since the flash paints there
        // and leaves the shared material alone. That makes the material the reference for the
        // body's own colours.
        void AssertColours(Func<Renderer, Color> main, Func<Renderer, Color> emission)
        {
            foreach (var r in renderers)
            {
                r.GetPropertyBlock(block);
                Assert.Equal(main(r), block.GetColor(Material.COLOR_ID));
                Assert.Equal(emission(r), block.GetColor(Material.EMISSION_COLOR_ID));
            }
        }
        flash.TriggerFeedback(1f);
        arena.Host.StepSeconds(0.15f);
        flash.TriggerFeedback(1f);
        arena.Host.StepSeconds(0.15f);
        // Past the first flash's end: the second hit's flash still shows.
        Assert.True(flash.Flashing);
        AssertColours(_ => EnemyHitFeedback.HIT_COLOR, _ => EnemyHitFeedback.HIT_COLOR);
        arena.Host.StepSeconds(0.1f);
        Assert.False(flash.Flashing);
        // The block is not expected to be empty after a flash: it holds the material's own main
        // and emission colours, written back.
        AssertColours(r => r.SharedMaterial!.Color, r => r.SharedMaterial!.GetColor(Material.EMISSION_COLOR_ID));
        // Colours set meanwhile by anything else are painted over by the next hit.
        flash.ChangeColor(0, Color.Red, Color.Black);
        flash.TriggerFeedback(1f);
        AssertColours(_ => EnemyHitFeedback.HIT_COLOR, _ => EnemyHitFeedback.HIT_COLOR);
    }

    /// <summary>
    /// A hit takes the life off, raises the number, checks for death and only then flashes. The
    /// first enemy dies at the check, so it is never painted; the second is healed between number
    /// and check, so it lives and flashes.
    /// </summary>
    [Fact]
    public void AKillingBlowHidesTheBodyUnflashedWhileABlowTheEnemyOutlivesFlashesIt()
    {
        using var arena = new Arena();
        var killed = arena.Spawn(EnemyType.Big, new Vector3(0f, 0f, 30f));
        var healed = arena.Spawn(EnemyType.Big, new Vector3(4f, 0f, 30f));
        arena.Host.Step();
        var block = new MaterialPropertyBlock();
        // True only if all the flash's renderers carry the hit colour; an empty block counts as
        // not painted.
        bool Yellow(DefaultEnemy enemy) => ((EnemyHitFeedback)enemy.HitFeedback!).Renderers.All(r =>
        {
            r.GetPropertyBlock(block);
            return !block.IsEmpty && block.GetColor(Material.COLOR_ID) == EnemyHitFeedback.HIT_COLOR;
        });
        var shown = new List<string>();
        EnemyCombat.DamageTextShown += (text, _) => shown.Add(text);

        killed.TakeDamage(killed.LifePoints + 3f, false);
        Assert.True(killed.IsDead);
        Assert.All(killed.MeshRenderers, r => Assert.False(r.Enabled));
        Assert.False(((EnemyHitFeedback)killed.HitFeedback!).Flashing);
        // Hidden renderers could still carry the paint, so the colours are checked apart from the
        // flashing flag.
        Assert.False(Yellow(killed));
        // The killing blow still shows its number.
        Assert.Single(shown);

        // A blow that takes all the life, given back before the death check (by a listener of the number): the enemy lives on, yellow.
        EnemyCombat.DamageTextShown += (_, _) => healed.LifePoints = 100f;
        // The argument is read before the hit, so the blow exceeds the life by 3 and only the
        // listener's 100 can save the enemy.
        healed.TakeDamage(healed.LifePoints + 3f, false);
        Assert.False(healed.IsDead);
        Assert.True(((EnemyHitFeedback)healed.HitFeedback!).Flashing);
        Assert.True(Yellow(healed));
        arena.Host.StepSeconds(0.25f);
        Assert.False(((EnemyHitFeedback)healed.HitFeedback!).Flashing);
    }

    /// <summary>
    /// Damage of zero skips the number and the life loss but still counts as a hit for waking the
    /// group. The trigger is the link: it names the parent of the waiting enemies and the parent of
    /// the spawners, and waking goes to what hangs under those two.
    /// </summary>
    [Fact]
    public void AHitOfZeroOnAWaitingEnemyWakesItsBrickButShowsNothing()
    {
        using var arena = new Arena();
        var stage = arena.Stage(EnemyType.Default);
        var brick = new SceneObject("Brick").AddComponent<LevelBrick>();
        brick.Transform.SetParent(stage.Transform, false);
        var group = new SceneObject("EnemyGroup");
        group.Transform.SetParent(brick.Transform, false);
        var enemies = new SceneObject("Enemies");
        enemies.Transform.SetParent(group.Transform, false);
        var spawners = new SceneObject("Spawners");
        spawners.Transform.SetParent(group.Transform, false);
        var spawner = new SceneObject("Spawner").AddComponent<EnemySpawner>();
        spawner.Transform.SetParent(spawners.Transform, false);
        spawner.EnemyTypeToSpawn.Add(EnemyType.Default);
        var trigger = new SceneObject("Trigger").AddComponent<EnemyTrigger>();
        trigger.Transform.SetParent(group.Transform, false);
        trigger.EnemiesParent = enemies;
        trigger.SpawnersParent = spawners;
        var hit = arena.Spawn(EnemyType.Default, new Vector3(0f, 0f, 20f), EnemyState.IDLE);
        var other = arena.Spawn(EnemyType.Default, new Vector3(3f, 0f, 20f), EnemyState.IDLE);
        var far = arena.Spawn(EnemyType.Default, new Vector3(-3f, 0f, 20f), EnemyState.IDLE);
        // Only these two join the group. The third enemy stands just as near but outside it, so
        // its staying idle shows that waking follows the hierarchy and not the distance.
        hit.Transform.SetParent(enemies.Transform, true);
        other.Transform.SetParent(enemies.Transform, true);
        arena.Host.Step();
        int texts = 0;
        EnemyCombat.DamageTextShown += (_, _) => texts++;
        float life = hit.LifePoints;

        hit.TakeDamage(0f, true);
        Assert.Equal(0, texts);
        Assert.Equal(life, hit.LifePoints);
        Assert.Equal(EnemyState.MOVE, hit.EnemyState);
        Assert.Equal(EnemyState.MOVE, other.EnemyState);
        Assert.Equal(EnemyState.IDLE, far.EnemyState);
        Assert.True(spawner.Enable);
        // Waking the group does not remove the trigger's object.
        Assert.True(trigger.IsAlive());
    }

    /// <summary>
    /// The stun's reset is due at 1 s. The slow given at 0.5 s for 2 s changes the speed at once
    /// but does not put that reset off, so at 1.05 s the enemy moves at full speed although the
    /// slow had 1.45 s to run.
    /// </summary>
    [Fact]
    public void AStunEndsWhenItsOwnResetComesEvenIfASlowCameAfterAndAStunCancelsAnEarlierSlow()
    {
        using var arena = new Arena();
        var enemy = arena.Spawn(EnemyType.Default, new Vector3(0f, 0f, 30f));
        arena.Host.Step();
        enemy.Stun(1f);
        Assert.Equal(EnemyState.STUN, enemy.EnemyState);
        Assert.Equal(0f, enemy.CurrentSpeed);
        Assert.False(enemy.CanDealDamage());
        arena.Host.StepSeconds(0.5f);
        enemy.SlowDown(50f, 2f);
        Assert.Equal(enemy.Speed * 0.5f, enemy.CurrentSpeed, 4);
        Assert.Equal(enemy.SlowDownSpeed, enemy.AnimationSpeed);
        arena.Host.StepSeconds(0.55f);
        Assert.Equal(EnemyState.MOVE, enemy.EnemyState);
        Assert.Equal(enemy.Speed, enemy.CurrentSpeed);
        Assert.True(enemy.CanDealDamage());

        // The slow's reset would fall at 0.3 s, inside the freeze. Still frozen at 0.5 s means
        // that reset was dropped; left pending, it would set the enemy running early. At 1.1 s the
        // freeze's own reset has come.
        enemy.SlowDown(50f, 0.3f);
        enemy.Freeze(1f);
        arena.Host.StepSeconds(0.5f);
        Assert.Equal(EnemyState.FREEZE, enemy.EnemyState);
        Assert.Equal(0f, enemy.CurrentSpeed);
        arena.Host.StepSeconds(0.6f);
        Assert.Equal(EnemyState.MOVE, enemy.EnemyState);
    }

    [Fact]
    public void MovingEnemiesRunAtALureWhileItIsThereThenAtTheHeroAgain()
    {
        using var arena = new Arena();
        var enemy = arena.Spawn(EnemyType.Default, new Vector3(0f, 0f, 10f));
        var waiting = arena.Spawn(EnemyType.Default, new Vector3(4f, 0f, 10f), EnemyState.IDLE);
        arena.Host.Step(3);
        Assert.Same(arena.Hero, enemy.Target);
        Assert.True(enemy.Body!.Velocity.z < -2f);
        Assert.Equal(Vector3.Zero, waiting.Body!.Velocity);

        var lure = new SceneObject("Lure");
        lure.Transform.Position = new Vector3(20f, 0f, 10f);
        // The lure stands 20 away, farther than the hero, and is still chosen: being in this list
        // outranks distance.
        arena.Enemies.EnemyTarget.Add(lure);
        arena.Host.Step(3);
        Assert.Same(lure, enemy.Target);
        Assert.True(enemy.Body.Velocity.x > 2f);

        // Right against what it chases, an enemy still runs at full speed: the crowd keeps pressing.
        lure.Transform.Position = enemy.Transform.Position + new Vector3(0.5f, 0f, 0f);
        arena.Host.Step();
        Assert.Equal(enemy.CurrentSpeed, enemy.Body.Velocity.x, 1);

        // Leaving the list is enough to free the enemy; the lure object itself still exists.
        arena.Enemies.EnemyTarget.Remove(lure);
        arena.Host.Step(3);
        Assert.Same(arena.Hero, enemy.Target);
        arena.Game.Pause();
        arena.Host.Step(2);
        // A pause must clear the velocity, or the body would keep gliding on its last run.
        Assert.Equal(Vector3.Zero, enemy.Body.Velocity);
    }

    /// <summary>
    /// One step multiplies the push by 1 - 1.98 × step: at 0.02 s, 20 becomes 19.208. A push of 0.2
    /// would fade to 0.192, under the cut-off, and becomes exactly zero; without the cut-off it
    /// would shrink for ever and never end.
    /// </summary>
    [Fact]
    public void KnockBackFadesByAShareOfItselfEachStepAndStopsBelowAFifth()
    {
        using var arena = new Arena();
        var enemy = arena.Spawn(EnemyType.Default, new Vector3(0f, 0f, 30f));
        arena.Host.Step();
        enemy.ExternalForces = new Vector3(20f, 0f, 0f);
        enemy.DecayKnockBack(0.02f);
        Assert.Equal(20f * (1f - 1.98f * 0.02f), enemy.ExternalForces.x, 4);
        enemy.ExternalForces = new Vector3(0.2f, 0f, 0f);
        enemy.DecayKnockBack(0.02f);
        Assert.Equal(Vector3.Zero, enemy.ExternalForces);

        // In play, the push adds to the run: about 2.3 s from 20 down to nothing.
        enemy.ExternalForces = new Vector3(20f, 0f, 0f);
        arena.Host.StepSeconds(1f);
        // Fifty steps of 0.02 s leave 20 × 0.9604^50, about 2.65; the range allows for a few steps
        // more or less.
        Assert.InRange(enemy.ExternalForces.x, 2f, 3.2f);
        arena.Host.StepSeconds(1.5f);
        Assert.Equal(Vector3.Zero, enemy.ExternalForces);
    }

    [Fact]
    public void DeathRunsOnceInOrderDropsItsOrbsAndTheObjectGoesASecondLater()
    {
        using var arena = new Arena();
        var enemy = arena.Spawn(EnemyType.Big, new Vector3(0f, 0f, 30f));
        arena.Host.Step();
        var seen = new List<(EnemyState State, bool Collider, int Orbs)>();
        // Records what a listener finds at the moment of the kill: the event comes before the
        // state changes, the collider goes off and the orbs appear.
        arena.Enemies.OnEnemyKilled += () => seen.Add((enemy.EnemyState, enemy.MainCollider!.Enabled, arena.Experience.ExperienceList.Count));
        arena.Enemies.EnemyCount = 5;
        var shadow = enemy.Shadow!;

        // Three ways to die in a row, the last without any damage; only the first may count, or
        // kills and orbs would be doubled.
        enemy.TakeDamage(enemy.LifePoints + 10f, false);
        enemy.TakeDamage(50f, false);
        enemy.TriggerDeath();
        Assert.Equal((EnemyState.MOVE, true, 0), Assert.Single(seen));
        Assert.Equal(1, arena.Enemies.EnemyKilledCount);
        Assert.Equal(EnemyState.DEATH, enemy.EnemyState);
        Assert.False(enemy.MainCollider!.Enabled);
        Assert.False(enemy.Targetable());
        Assert.All(enemy.MeshRenderers, r => Assert.False(r.Enabled));
        // The list of renderers to hide must reach small child parts too, or the pupils would be
        // left hanging in the air.
        Assert.Contains(enemy.MeshRenderers, r => r.SceneObject.Name == "PupilL");
        arena.Host.Step();
        Assert.Equal(4, arena.Experience.ExperienceList.Count);
        Assert.All(arena.Experience.ExperienceList, orb => Assert.Equal(10f, orb.ExperienceToEarn));
        // The shadow goes by the next step, while the enemy's object lives on for about a second.
        Assert.False(shadow.ActiveInHierarchy);
        Assert.True(enemy.IsAlive());
        arena.Host.StepSeconds(1.05f);
        Assert.False(enemy.IsAlive());
        Assert.DoesNotContain(enemy.SceneObject, arena.Enemies.Targetables);
    }

    [Fact]
    public void EnemiesDyingTogetherBurstWhereEachDiedFromOneKeptEmitterAndNoCopyOfTheBurst()
    {
        using var arena = new Arena();
        var places = new[] { new Vector3(-6f, 0f, 30f), new Vector3(0f, 0f, 36f), new Vector3(7f, 0f, 30f) };
        var enemies = places.Select(p => arena.Spawn(EnemyType.Default, p)).ToList();
        arena.Host.Step();
        var template = enemies[0].DeathParticle!;
        foreach (var e in enemies) e.TakeDamage(e.LifePoints + 1f, false);
        // Single throws on none and on more than one, so this also proves that the three enemies
        // share an emitter.
        var bursts = SceneObject.FindAll<ParticleEmitter>().Single(e => e.Name == DeathBursts.OBJECT_NAME + "_" + template.Name);
        // One burst is 18 pieces. All 54 are out before any step, so none of the three had to wait
        // for a later frame.
        Assert.Equal(3 * 18, bursts.ParticleCount);
        Assert.Equal(0, WeaponPools.Get().TotalCount(template));
        arena.Host.Step();
        // The pieces fly out from where each died: the three places span the burst's bounds (up to
        // 6 units a second for a frame, the sphere they start in and a piece's size around them).
        var bounds = bursts.Bounds;
        // Comes to 1.2, so the lowest x, for one, must lie between -7.2 and -4.8.
        const float REACH = 0.3f + 6f * 0.1f + 0.3f;
        MathAssertNear(-6f, bounds.Min.x, REACH);
        MathAssertNear(7f, bounds.Max.x, REACH);
        MathAssertNear(30f, bounds.Min.z, REACH);
        MathAssertNear(36f, bounds.Max.z, REACH);
        arena.Host.StepSeconds(0.8f);
        Assert.Equal(0, bursts.ParticleCount);
    }

    private static void MathAssertNear(float expected, float actual, float tolerance) => Assert.InRange(actual, expected - tolerance, expected + tolerance);

    /// <summary>
    /// The distance is measured from the given front at z 50: 30 behind it is spared and 41 behind
    /// is death, so the limit lies between the two. The check is called by hand here, with no
    /// anchor travelling.
    /// </summary>
    [Fact]
    public void EnemiesLeftFarBehindDieWhenTheAnchorReachesTheEndOfItsPath()
    {
        using var arena = new Arena();
        var front = new SceneObject("UpLimit").Transform;
        front.Position = new Vector3(0f, 0f, 50f);
        var near = arena.Spawn(EnemyType.Default, new Vector3(0f, 0f, 20f));
        var behind = arena.Spawn(EnemyType.Default, new Vector3(0f, 0f, 9f));
        arena.Host.Step();
        near.CheckForAutoDeath(front);
        behind.CheckForAutoDeath(front);
        Assert.NotEqual(EnemyState.DEATH, near.EnemyState);
        Assert.Equal(EnemyState.DEATH, behind.EnemyState);
    }

    [Fact]
    public void TheEnemyDemoShowsACrowdAndNumbers()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "enemies", _ => EnemyDemos.Build(EnemyDemos.STAGE, crowd: 20));
        int numbers = 0;
        // Subscribed before the scene loads, so numbers from its first frames are counted too.
        EnemyCombat.DamageTextShown += (_, _) => numbers++;
        host.LoadFirstScene(0);
        host.StepSeconds(3f);
        var driver = SceneObject.FindFirst<EnemyDemoDriver>()!;
        Assert.NotNull(driver.Hero);
        Assert.True(driver.Shots > 5, "shots " + driver.Shots);
        Assert.True(numbers > 0);
        // Enemies may be shot during the three seconds, so the test asks for more than 10 targets
        // and not for the whole crowd of 20.
        Assert.True(EnemyManager.Instance!.Targetables.Count > 10);
    }
}
