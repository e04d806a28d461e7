using System.Globalization;

namespace korvane.RNX;

/// <summary>
/// What the crates, chests, barrels and traps need of the rest of the run, in one place: the
/// weapons' target list, the critical roll, damage numbers, the parent of dropped pickups, the
/// freezing of the hero and of enemies.
/// </summary>
public static class RunProps
{
    public const string CRITICAL_PREFIX = "<size=1><color=#FFC500>";
    public const string CRITICAL_SUFFIX = "<sprite name=\"TXT_Icon_0\" color=#FF9100>";

    /// <summary>The number a hit shows: the damage times the critical multiplier, rounded half to even, marked when critical.</summary>
    public static string DamageText(float damageValue, float multiplier)
    {
        string number = MathF.Round(multiplier * damageValue, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
        return multiplier > 1f ? CRITICAL_PREFIX + number + CRITICAL_SUFFIX : number;
    }

    /// <summary>The parent of pickups dropped in the stage: the current stage's object, or the scene root.</summary>
    public static Transform? DropParent()
    {
        var parent = LevelManager.Instance?.Parent;
        if (parent.IsAlive() && parent!.ChildCount > 0) return parent.GetChild(0);
        return LevelManager.Instance?.LevelRoot;
    }

    /// <summary>
    /// A pickup of a template at a position under the drop parent, from the scene's pickup pool (a
    /// waiting one, reset, when there is one); null without a template.
    /// </summary>
    public static SceneObject? Spawn(TemplateBuilder? template, Vector3 position)
    {
        if (template == null) return null;
        return PickupPool.Spawn(template, position, DropParent());
    }

    public const float SCATTER_POWER = 1f;
    public const float SCATTER_DURATION = 0.4f;

    /// <summary>Jumps a dropped pickup out of a crate: up 0.5 and out by 1 to 3 units across the ground, 0.4 s.</summary>
    public static void Scatter(SceneObject pickup, Vector3 origin)
    {
        var sphere = RandomSource.InsideUnitSphere;
        float factor = RandomSource.Range(1f, 3f);
        var end = origin + new Vector3(0f, 0.5f, 0f) + new Vector3(sphere.x, 0f, sphere.z) * factor;
        PickupPool.JumpOut(pickup, end, SCATTER_POWER, SCATTER_DURATION);
    }

    /// <summary>The critical multiplier of one hit (1 without the run's stats).</summary>
    public static float Critic() => CombatStats.Critic();

    /// <summary>Shows a damage number in world space at a node.</summary>
    public static void SpawnText(string text, Transform at) => DamageNumbers.Spawn(text, at);

    /// <summary>Adds an object to the weapons' target list (at the front for barrels).</summary>
    public static void AddTargetable(Component target, bool front)
    {
        var list = EnemyManager.Instance?.Targetables;
        if (list == null || list.Contains(target.SceneObject)) return;
        if (front) list.Insert(0, target.SceneObject);
        else list.Add(target.SceneObject);
    }

    public static void RemoveTargetable(Component target)
    {
        if (SceneInfoManager.LeavingForHome) return;
        EnemyManager.Instance?.Targetables.Remove(target.SceneObject);
    }

    /// <summary>Freezes the hero or an enemy for a time.</summary>
    public static void Freeze(BaseEntity entity, float duration)
    {
        if (entity is PlayerBehaviour hero) hero.Freeze(duration);
        else if (entity is BaseEnemy enemy) enemy.Freeze(duration);
    }

    /// <summary>Whether an entity is the hero.</summary>
    public static bool IsHero(BaseEntity entity) => entity is PlayerBehaviour || entity.CompareTag(GameLayers.PLAYER_TAG);
}
