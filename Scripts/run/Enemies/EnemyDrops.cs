namespace korvane.RNX;

/// <summary>
/// What a dying enemy leaves: experience orbs split from its experience, coins by its drop chance
/// and a booster pack when the drop rate says so. Everything is put under the current stage and
/// comes from the scene's pickup pool; orbs and coins jump out around the enemy.
/// </summary>
public static class EnemyDrops
{
    public const float JUMP_HEIGHT = 1f;
    public const float JUMP_DURATION = 0.4f;
    public static readonly Vector3 DROP_LIFT = new(0f, 0.5f, 0f);

    /// <summary>
    /// Where one death's drops go: the point, the library, the stage and its object, looked up once
    /// for all of them, and the pickup pool once the first pickup is taken (a death without drops
    /// makes none).
    /// </summary>
    public struct Site
    {
        public readonly Vector3 Position;
        public readonly Library? Library;
        public readonly StageInfo? Stage;
        public readonly Transform? Parent;
        private PickupPool? m_Pool;

        public Site(Vector3 position)
        {
            Position = position;
            Library = Library.Instance;
            var level = LevelManager.Instance;
            Stage = level?.CurrentStageInfo;
            Parent = level?.LevelRoot;
            m_Pool = null;
        }

        public PickupPool Pool => m_Pool ??= PickupPool.Get();
    }

    /// <summary>A landing point around a position: half a unit up and a random distance in a random flat direction.</summary>
    public static Vector3 LandingPoint(Vector3 position, float minDistance, float maxDistance)
    {
        var p = RandomSource.InsideUnitSphere;
        return position + DROP_LIFT + new Vector3(p.x, 0f, p.z) * RandomSource.Range(minDistance, maxDistance);
    }

    /// <summary>The orbs of an amount of experience, each carrying its share times the stage's experience multiplier.</summary>
    public static int SpawnExperience(int experience, Vector3 position)
    {
        var site = new Site(position);
        return SpawnExperience(experience, ref site);
    }

    public static int SpawnExperience(int experience, ref Site site)
    {
        var library = site.Library;
        if (library == null) return 0;
        float multiplier = site.Stage?.ExperienceMultiplier ?? 1f;
        // The library's split (big orbs of 100, small ones of 10, or one orb with everything when the
        // stage is crowded with orbs), walked without building the list of orbs.
        if (library.ShouldSpawnCustom?.Invoke() == true) return SpawnOrb(ref site, library.ExperienceTemplate_Custom, experience, multiplier) ? 1 : 0;
        Library.SplitOrbs(experience, out int big, out int small);
        int made = 0;
        for (int i = 0; i < big + small; i++)
            if (SpawnOrb(ref site, i < big ? library.ExperienceTemplate_Big : library.ExperienceTemplate_Small, -1, multiplier)) made++;
        return made;
    }

    // One orb carrying its amount (-1: the template's own) times the multiplier, jumping out.
    private static bool SpawnOrb(ref Site site, TemplateBuilder? template, int amount, float multiplier)
    {
        if (template == null) return false;
        var pickup = site.Pool.TakePickup(template, site.Position, site.Parent, out var made);
        if (pickup is BonusExperience orb) orb.ExperienceToEarn = (amount >= 0 ? amount : orb.ExperienceToEarn) * multiplier;
        JumpOut(pickup, made, LandingPoint(site.Position, 1f, 2f));
        return true;
    }

    /// <summary>
    /// The coin loop: a draw r of 0 to 99 drops when 100 - chance is below it; a chance above 100
    /// drops again with what is above 100. Returns the coins made.
    /// </summary>
    public static int SpawnMoney(float chance, Vector2Int countRange, Vector3 position)
    {
        var site = new Site(position);
        return SpawnMoney(chance, countRange, ref site);
    }

    public static int SpawnMoney(float chance, Vector2Int countRange, ref Site site)
    {
        int coins = 0;
        while (true)
        {
            int r = RandomSource.Range(0, 100);
            if (100f - chance >= r) break;
            int count = RandomSource.Range(countRange.x, countRange.y + 1);
            if (count > 0 && site.Library?.Currency is { } template)
                for (int i = 0; i < count; i++) SpawnCoin(ref site, template);
            coins += count;
            if (chance > 100f) chance -= 100f;
            else break;
        }
        return coins;
    }

    private static void SpawnCoin(ref Site site, TemplateBuilder template)
    {
        var coin = site.Pool.TakePickup(template, site.Position, site.Parent, out var made);
        JumpOut(coin, made, LandingPoint(site.Position, 1f, 3f));
    }

    // A pickup jumps by its own motion; a template without one by a tween.
    private static void JumpOut(BaseBonus? pickup, SceneObject? made, Vector3 landing)
    {
        if (pickup != null) PickupPool.JumpOut(pickup, landing, JUMP_HEIGHT, JUMP_DURATION);
        else PickupPool.JumpOut(made!, landing, JUMP_HEIGHT, JUMP_DURATION);
    }

    /// <summary>The booster pack, one unit above the enemy, from the scene's pickup pool.</summary>
    public static SceneObject? SpawnBooster(Vector3 position)
    {
        var site = new Site(position);
        return SpawnBooster(ref site);
    }

    public static SceneObject? SpawnBooster(ref Site site)
    {
        var template = site.Library?.Booster;
        if (template == null) return null;
        return site.Pool.Take(template, site.Position + Vector3.Up, site.Parent);
    }
}
