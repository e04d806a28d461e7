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

    private static Transform? DropParent => LevelManager.Instance?.LevelRoot;

    /// <summary>A landing point around a position: half a unit up and a random distance in a random flat direction.</summary>
    public static Vector3 LandingPoint(Vector3 position, float minDistance, float maxDistance)
    {
        var p = RandomSource.InsideUnitSphere;
        return position + DROP_LIFT + new Vector3(p.x, 0f, p.z) * RandomSource.Range(minDistance, maxDistance);
    }

    /// <summary>The orbs of an amount of experience, each carrying its share times the stage's experience multiplier.</summary>
    public static int SpawnExperience(int experience, Vector3 position)
    {
        var library = Library.Instance;
        if (library == null) return 0;
        float multiplier = LevelManager.Instance?.CurrentStageInfo?.ExperienceMultiplier ?? 1f;
        // The library's split (big orbs of 100, small ones of 10, or one orb with everything when the
        // stage is crowded with orbs), walked without building the list of orbs.
        if (library.ShouldSpawnCustom?.Invoke() == true) return SpawnOrb(PickupPool.Get(), DropParent, library.ExperienceTemplate_Custom, experience, multiplier, position) ? 1 : 0;
        Library.SplitOrbs(experience, out int big, out int small);
        if (big + small == 0) return 0;
        // The pool and the stage are looked up once for all of an enemy's orbs.
        var pool = PickupPool.Get();
        var parent = DropParent;
        int made = 0;
        for (int i = 0; i < big + small; i++)
            if (SpawnOrb(pool, parent, i < big ? library.ExperienceTemplate_Big : library.ExperienceTemplate_Small, -1, multiplier, position)) made++;
        return made;
    }

    // One orb carrying its amount (-1: the template's own) times the multiplier, jumping out.
    private static bool SpawnOrb(PickupPool pool, Transform? parent, TemplateBuilder? template, int amount, float multiplier, Vector3 position)
    {
        if (template == null) return false;
        var pickup = pool.TakePickup(template, position, parent, out var made);
        if (pickup is BonusExperience orb) orb.ExperienceToEarn = (amount >= 0 ? amount : orb.ExperienceToEarn) * multiplier;
        JumpOut(pickup, made, LandingPoint(position, 1f, 2f));
        return true;
    }

    /// <summary>
    /// The coin loop: a draw r of 0 to 99 drops when 100 - chance is below it; a chance above 100
    /// drops again with what is above 100. Returns the coins made.
    /// </summary>
    public static int SpawnMoney(float chance, Vector2Int countRange, Vector3 position)
    {
        int coins = 0;
        while (true)
        {
            int r = RandomSource.Range(0, 100);
            if (100f - chance >= r) break;
            int count = RandomSource.Range(countRange.x, countRange.y + 1);
            if (count > 0 && Library.Instance?.Currency is { } template)
            {
                var pool = PickupPool.Get();
                var parent = DropParent;
                for (int i = 0; i < count; i++) SpawnCoin(pool, parent, template, position);
            }
            coins += count;
            if (chance > 100f) chance -= 100f;
            else break;
        }
        return coins;
    }

    private static void SpawnCoin(PickupPool pool, Transform? parent, TemplateBuilder template, Vector3 position)
    {
        var coin = pool.TakePickup(template, position, parent, out var made);
        JumpOut(coin, made, LandingPoint(position, 1f, 3f));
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
        var template = Library.Instance?.Booster;
        if (template == null) return null;
        return PickupPool.Spawn(template, position + Vector3.Up, DropParent);
    }
}
