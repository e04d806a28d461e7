/*
 * Checks the shipped content by loading it through the same Resources and catalogue calls the game
 * uses, without opening a scene. The first test loads each data file and builds each stage from
 * its template, then requires a silent log. The others pin the catalogue's order, counts and cross
 * references, the balance between the tutorial reward and the first prices, and the enemy kinds,
 * looks and tuning. Each test creates its own GameFixture first, because that registers the
 * assemblies and scenes, and disposes it at the end. Many numbers are exact, so adding content
 * means updating them here.
 */
namespace korvane.RNX.Tests.Run;

/// <summary>The shipped content: every data file reads, every template builds, and the catalogue holds together.</summary>
public class ContentTests
{
    [Fact]
    public void EveryDataFileLoadsAndEveryStageTemplateBuildsWithoutErrors()
    {
        using var game = new GameFixture();
        using var log = Log.Capture();
        // The listing holds names without a type, so each one is resolved by FindFile and kept
        // only when its file ends in ".asset".
        var names = Resources.FileNames.Where(n => Resources.FindFile(n)!.EndsWith(".asset", StringComparison.Ordinal)).ToList();
        // A floor, not an exact count: new files may be added freely, while an empty or broken
        // listing cannot let the loop below pass without loading anything.
        Assert.True(names.Count >= 35, $"only {names.Count} data files were found");
        foreach (var name in names) Assert.True(Resources.Load<DataAsset>(name) != null, name + " did not load");

        var stages = Resources.LoadAll<StageDescription>(GameContent.STAGES_FOLDER);
        // Seven matches the stages the chapters use in the catalogue test: 2, then 2 + 1, then 2.
        Assert.Equal(7, stages.Length);
        foreach (var stage in stages)
        {
            // The stage's own name is the key to its template, so renaming one without the other
            // fails here.
            var root = Component.Instantiate(TemplateBuilder.Find(stage.Name)!);
            var info = root.GetComponent<StageInfo>()!;
            Assert.Same(stage, info.Description);
            Assert.Equal(stage.EnemyCount, info.EnemyCount);
            Assert.True(info.EnemyCount > 0, stage.Name);
            Assert.NotNull(info.ExperienceLevelUpSteps);
            foreach (var kind in stage.EnemyKinds) Assert.True(info.EnemyTypeTemplate.ContainsKey(kind.Type));
            // Placed enemies and spawn zones are joined into one list of kinds, since either may
            // name a kind the stage does not declare in EnemyKinds.
            Assert.All(stage.PlacedEnemies.Select(e => e.Kind).Concat(stage.SpawnZones.Select(z => z.Kind)),
                kind => Assert.Contains(stage.EnemyKinds, k => k.Type == kind));
            // Concat<object> lets two unrelated element types be counted together. A spawn zone
            // counts as one entry, however many enemies it stands for.
            Assert.InRange(stage.PlacedEnemies.Concat<object>(stage.SpawnZones).Count(), 1, 100);
        }
        // Checked last, so a problem that is only logged while loading or building still fails the
        // test.
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheCatalogueHoldsThreeChaptersTwelveCardsAndTwoHeroes()
    {
        using var game = new GameFixture();
        var catalogue = GameCatalogue.Load();
        Assert.Equal(new[] { 0, 1, 2 }, catalogue.Chapters.Select(c => c.Index));
        Assert.Equal(Enumerable.Range(0, 12), catalogue.Cards.Select(c => c.Index));
        // Both sides are sorted, so card order is free, but each Upgrade value needs exactly one
        // card: a new value without a card fails, and so does a duplicate.
        Assert.Equal(Enum.GetValues<Upgrade>().OrderBy(u => u), catalogue.Cards.Select(c => c.Upgrade).OrderBy(u => u));
        Assert.Equal(Enumerable.Range(0, 2), catalogue.Heroes.Select(h => h.Index));
        Assert.Equal(new[] { Upgrade.BULLET, Upgrade.CHAIN_LIGHTNING }, catalogue.Heroes.Select(h => h.HeroCard!.Upgrade));
        foreach (var hero in catalogue.Heroes)
        {
            Assert.Equal(10, hero.LeftSkillTree!.TreeStats.Count);
            Assert.Equal(10, hero.RightSkillTree!.TreeStats.Count);
            Assert.NotNull(hero.GlobalHeroSkill);
            Assert.Equal(UpgradeType.HERO, hero.HeroCard!.UpgradeType);
        }
        var heroCards = catalogue.Heroes.Select(h => h.HeroCard!.Upgrade).ToArray();
        foreach (var chapter in catalogue.Chapters)
        {
            Assert.True(chapter.Cards.Length >= 3, chapter.Name);
            var identities = chapter.Cards.Select(c => c.Upgrade).ToArray();
            Assert.Equal(identities.Length, identities.Distinct().Count());
            // A hero's card must not appear among a chapter's cards. Resetting the chapters' cards
            // relies on this to leave the first hero's card unlocked.
            Assert.Empty(identities.Intersect(heroCards));
            foreach (var level in chapter.Levels)
            {
                var exits = level.Stages.Select(s => Resources.Load<StageDescription>(s.Name)!.Exit).ToArray();
                Assert.Equal(StageExit.Rocket, exits[^1]);
                // The last stage of a level ends in a rocket and those before it in a portal. For
                // a one-stage level the range exits[..^1] is empty and this check passes
                // trivially.
                Assert.All(exits[..^1], e => Assert.Equal(StageExit.Portal, e));
            }
        }
        Assert.Equal(new[] { 2 }, catalogue.Chapters[0].Levels.Select(l => l.Stages.Length));
        Assert.Equal(new[] { 2, 1 }, catalogue.Chapters[1].Levels.Select(l => l.Stages.Length));
        Assert.Equal(new[] { 2 }, catalogue.Chapters[2].Levels.Select(l => l.Stages.Length));
        // The second hero comes with World I's chapter, and with no other.
        Assert.Equal(new[] { -1, 1, -1 }, catalogue.Chapters.Select(c => c.HeroToUnlockID));
        Assert.Equal(new[] { false, true, false }, catalogue.Chapters.Select(c => c.Rewards.Contains(ChapterReward.HERO)));
        // Before the home tutorial the enemy count is taken from the scene: the tutorial places its enemies.
        foreach (var stage in catalogue.Chapters[0].Levels[0].Stages)
        {
            var description = Resources.Load<StageDescription>(stage.Name)!;
            Assert.NotEmpty(description.PlacedEnemies);
            Assert.Empty(description.SpawnZones);
        }
    }

    /// <summary>
    /// Ties three separately edited values together: the tutorial chapter's summed soft reward must
    /// equal the first left node's cost plus the hero card's first level cost. The home tutorial
    /// has the player buy exactly these two, so changing one price means changing the reward too.
    /// </summary>
    [Fact]
    public void TheTutorialRewardPaysExactlyForTheFirstLeftNodeAndTheFirstCardLevelUp()
    {
        using var game = new GameFixture();
        var catalogue = GameCatalogue.Load();
        var reward = catalogue.Chapters[0].Levels.Sum(l => l.SoftCurrencyReward);
        var node = catalogue.Heroes[0].LeftSkillTree!.TreeStats[0].Cost;
        var card = catalogue.Heroes[0].HeroCard!.SoftCurrenctCost[0];
        Assert.Equal(node + card, reward);
    }

    [Fact]
    public void TheEnemyKindsAndTheLooksAreAllThere()
    {
        using var game = new GameFixture();
        var kinds = Resources.LoadAll<EnemyKindData>("Enemies");
        // Sorting the kinds and comparing them with the enum's values demands one data file per
        // EnemyType, with none missing or doubled.
        Assert.Equal(Enum.GetValues<EnemyType>(), kinds.Select(k => k.Type).OrderBy(t => t));
        Assert.Single(kinds, k => k.Flying);
        var looks = Resources.Load<ArtDirections>(ArtDirections.RESOURCE)!;
        Assert.Equal(3, looks.Looks.Length);
        // There is no assertion here because ParseColour throws a FormatException on text it
        // cannot read, which fails the test.
        foreach (var look in looks.Looks)
            foreach (var colour in new[] { look.Ground, look.Border, look.Fog, look.SkyTop, look.SkyBottom, look.LineColor })
                ArtDirections.ParseColour(colour);
        // Chapters beyond the looks wrap around: with three looks, chapter 4 gets index 1, as 4
        // mod 3 is 1.
        Assert.Same(looks.Looks[1], looks.ForChapter(4));
        Assert.Throws<FormatException>(() => ArtDirections.ParseColour("green"));
        // Only red is compared. The alpha digits 80 are 128 of 255, about 0.502, so they would not
        // equal 0.5 exactly.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f).r, ArtDirections.ParseColour("#FF000080").r);
        var tuning = Resources.Load<LibraryTuning>(Library.TUNING_RESOURCE)!;
        var library = new SceneObject("Library").AddComponent<Library>();
        library.Apply(tuning);
        Assert.Equal(tuning.ScrollingSpeed, library.ScrollingSpeed);
        Assert.True(Resources.Load<ExperienceLevelUpSteps>(GameContent.EXPERIENCE_STEPS)!.LevelUpSteps.Length >= 10);
    }
}
