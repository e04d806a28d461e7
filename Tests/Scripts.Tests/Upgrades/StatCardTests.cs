/*
 * Checks how combat stats arise and change: from a skill-tree node when the stage is created, from
 * stat cards during a run, and from a reset. A node must be bought in the beforeStage callback,
 * which the fixture calls before it opens the stage, because the stats are computed at that point.
 * Cards are then applied through the UpgradeManager, and the results are read from StatsManager,
 * HeroManager or the hero entity.
 */
namespace korvane.RNX.Tests.Upgrades;

/// <summary>The combat stats computed at scene creation, the critical roll and the four stat cards.</summary>
public class StatCardTests
{
    /// <summary>
    /// Each row gives a node's progression and the stat that should result. DAMAGE 20 is a
    /// percentage, 1 + 20 / 100 = 1.2, while HP_REGEN 2 is taken as it stands. The counts drop
    /// their fraction: piercing 2.7 gives 2 and range 3.9 gives 3. The last row is a negative case:
    /// a movement node leaves damage at 1.
    /// </summary>
    [Theory]
    [InlineData(TreeStatType.DAMAGE, 20f, "damage", 1.2f)]
    [InlineData(TreeStatType.CRITICAL_CHANCE, 10f, "chance", 15f)]
    [InlineData(TreeStatType.CRITICAL_DAMAGE, 50f, "multiplier", 3f)]
    [InlineData(TreeStatType.MAXHEALTH, 40f, "life", 340f)]
    [InlineData(TreeStatType.MAIN_WEAPON_DAMAGE, 5f, "weapon", 55f)]
    [InlineData(TreeStatType.HP_REGEN, 2f, "regen", 2f)]
    [InlineData(TreeStatType.PIERCING_BULLET, 2.7f, "piercing", 2f)]
    [InlineData(TreeStatType.ATTACK_SPEED, 25f, "attack", 25f)]
    [InlineData(TreeStatType.INCREASE_RANGE, 3.9f, "range", 3f)]
    [InlineData(TreeStatType.MOVEMENTSPEED, 30f, "damage", 1f)]
    public void ASkillTreeNodeBoughtForTheHeroRaisesItsStatWhenTheSceneIsCreated(TreeStatType type, float progression, string stat, float expected)
    {
        // Declared before the run so that it is disposed after it: the shipped tree returns only
        // once the game using the replacement is gone.
        using var tree = new SkillNode(type, progression);
        using var run = new UpgradeFixture(chapter: 2, beforeStage: tree.Buy);
        var stats = run.Stats;
        var heroes = HeroManager.Instance!;
        float value = stat switch
        {
            "damage" => stats.CurrentDamage,
            "chance" => stats.CurrentCriticalChance,
            "multiplier" => stats.CurrentCriticDamageMultiplicator,
            "life" => heroes.MaxLifePoint,
            "weapon" => heroes.CurrentHeroWeaponDamage,
            "regen" => heroes.CurrentHpRegenPerSecond,
            "piercing" => heroes.PiercingCount,
            "attack" => heroes.AttackSpeed,
            _ => heroes.Range,
        };
        Assert.Equal(expected, value, 4);
    }

    /// <summary>The first hero's left tree replaced by one node, bought; the shipped tree comes back on dispose.</summary>
    private sealed class SkillNode : IDisposable
    {
        private readonly TreeStat m_Node;
        private HeroDataAsset? m_Hero;
        private SkillTree? m_Saved;

        public SkillNode(TreeStatType type, float progression) => m_Node = new TreeStat { StatType = type, StatProgression = progression };

        /// <summary>
        /// Changes the loaded hero asset in place, hence the saved tree. Level 0 in the record
        /// already counts the tree's first node as bought, so one node is enough.
        /// </summary>
        public void Buy(Run.GameFixture game)
        {
            m_Hero = HeroManager.Instance!.Heroes[0];
            m_Saved = m_Hero.LeftSkillTree;
            m_Hero.LeftSkillTree = new SkillTree { TreeStats = { m_Node } };
            game.Record.CurrentHero = 0;
            game.Record.HeroData[0].SkillTreeLevelLeft = 0;
        }

        public void Dispose()
        {
            // The hero is null when Buy never ran, and then there is nothing to restore.
            if (m_Hero != null) m_Hero.LeftSkillTree = m_Saved;
        }
    }

    [Fact]
    public void TheCriticalRollAtZeroAndAHundredPercent()
    {
        using var run = new UpgradeFixture();
        using var random = new QueuedRandom();
        var stats = run.Stats;
        stats.CurrentCriticDamageMultiplicator = 2.5f;
        stats.CurrentCriticalChance = 0f;
        // A roll of exactly 0 is critical even at 0 % chance, so the comparison includes equality,
        // while 0.001 already misses and gives the neutral factor 1. At 100 % even 0.99999 hits.
        random.Floats.Enqueue(0f);
        random.Floats.Enqueue(0.001f);
        Assert.Equal(2.5f, stats.Critic());
        Assert.Equal(1f, stats.Critic());
        stats.CurrentCriticalChance = 100f;
        random.Floats.Enqueue(0.99999f);
        Assert.Equal(2.5f, stats.Critic());
    }

    [Fact]
    public void DamageCardsStackATenthOfTheirValueAndTheResetRestoresTheValueComputedAtCreation()
    {
        using var tree = new SkillNode(TreeStatType.DAMAGE, 30f);
        using var run = new UpgradeFixture(cards: new[] { UpgradeFixture.Stat(Upgrade.DAMAGE, 2f) }, beforeStage: tree.Buy);
        var stats = run.Stats;
        // The card's value lands in BaseDamage at registration, but CurrentDamage still shows only
        // the tree's 30 %. Each level then adds 2 / 10 = 0.2, so two levels give 1.7.
        Assert.Equal((2f, 1.3f), (stats.BaseDamage, stats.CurrentDamage));

        run.Upgrades.Upgrade(Upgrade.DAMAGE);
        run.Upgrades.Upgrade(Upgrade.DAMAGE);
        Assert.Equal(1.3f + 2 * 2f / 10f, stats.CurrentDamage, 5);
        Assert.Equal(2, run.Upgrades.GetLevel(Upgrade.DAMAGE));

        // The reset goes back to 1.3 and not to 1, so the tree's bonus survives it.
        run.Behaviour<DamageUpgrade>(Upgrade.DAMAGE).Reset();
        Assert.Equal(1.3f, stats.CurrentDamage, 5);
        Assert.Equal(0, run.Upgrades.GetLevel(Upgrade.DAMAGE));
    }

    [Fact]
    public void TheCriticalCardReplacesTheStartChanceAndAddsItsValueAtEachLevel()
    {
        using var run = new UpgradeFixture(cards: new[] { UpgradeFixture.Stat(Upgrade.CRITIC, 7f) });
        // Registering the card already sets the chance to 7, before any level is taken. The first
        // level adds another 7, and the reset returns to the base values, not to 7.
        Assert.Equal(7f, run.Stats.CurrentCriticalChance);
        run.Upgrades.Upgrade(Upgrade.CRITIC);
        Assert.Equal(14f, run.Stats.CurrentCriticalChance);
        run.Behaviour<CriticalUpgrade>(Upgrade.CRITIC).Reset();
        Assert.Equal((run.Stats.BaseCriticalChanceValue, run.Stats.BaseCriticDamageMultiplicator), (run.Stats.CurrentCriticalChance, run.Stats.CurrentCriticDamageMultiplicator));
    }

    [Fact]
    public void MoveSpeedTakenTwiceIsTwentyPercentFasterAndTheHeroHearsItUntilTheReset()
    {
        var card = (UpgradeMoveSpeed)UpgradeFixture.Stat(Upgrade.MOVE_SPEED, 10f);
        using var run = new UpgradeFixture(cards: new BaseUpgradeDataAsset[] { card });
        Assert.Equal(10f, card.SpeedIncrement);
        var hero = PlayerController.Instance!.PlayerBehaviour!;
        int up = 0, down = 0;
        hero.OnSpeedUp += () => up++;
        hero.OnSpeedDown += () => down++;

        run.Upgrades.Upgrade(Upgrade.MOVE_SPEED);
        run.Upgrades.Upgrade(Upgrade.MOVE_SPEED);
        // Two levels of 10 give 20, not 21, although the neutral value after a reset is 1: the
        // first level replaces that 1 instead of adding to it.
        Assert.Equal(20f, HeroManager.Instance!.SpeedMultiplicator);
        Assert.Equal((2, 0), (up, down));

        run.Upgrades.Reinitialize();
        Assert.Equal(1f, HeroManager.Instance!.SpeedMultiplicator);
        // One reset raises a single speed-down event, although two levels had been gained.
        Assert.Equal(1, down);
    }

    [Fact]
    public void TheHealCardHealsUpToTheMaximumAndKeepsItsRunLevelAtZero()
    {
        using var run = new UpgradeFixture(cards: new[] { UpgradeFixture.Stat(Upgrade.LIFE, 50f) });
        var hero = UpgradeWorld.HeroEntity!;
        // With 80 points missing, the first heal of 50 leaves 30 missing. The second offers 50
        // again and is cut off at the maximum.
        hero.LifePoints = hero.MaxLifePoint - 80f;
        run.Upgrades.Upgrade(Upgrade.LIFE);
        Assert.Equal(hero.MaxLifePoint - 30f, hero.LifePoints);
        // The heal effect shows two units above the hero, riding with it.
        var effect = hero.Transform.Find(RunEffects.HEAL)!;
        Assert.Equal(hero.Transform.Position + Vector3.Up * 2f, effect.Position);
        run.Upgrades.Upgrade(Upgrade.LIFE);
        Assert.Equal(hero.MaxLifePoint, hero.LifePoints);
        Assert.Equal(0, run.Upgrades.GetLevel(Upgrade.LIFE));
    }
}
