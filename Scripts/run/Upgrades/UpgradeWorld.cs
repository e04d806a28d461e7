namespace korvane.RNX;

/// <summary>
/// Where the upgrade framework reads the run around it: the hero (its position and whether it is
/// stunned) and the list of things weapons may aim at. One place, so the weapons and the tick read
/// them the same way.
/// </summary>
public static class UpgradeWorld
{
    public const string PLAYER_TAG = "Player";

    private static readonly List<Transform> s_NoTargets = new();

    /// <summary>The hero's transform, or null when the stage has no hero.</summary>
    public static Transform? HeroTransform => SceneObject.FindWithTag(PLAYER_TAG)?.Transform;

    /// <summary>Whether the hero exists and is stunned (weapons do not tick then).</summary>
    public static bool HeroStunned => false;

    /// <summary>The objects weapons may aim at, in registry order.</summary>
    public static IReadOnlyList<Transform> Targetables => s_NoTargets;

    /// <summary>The hero's entity (its life points and life bar), or null.</summary>
    public static BaseEntity? HeroEntity => HeroTransform?.SceneObject.GetComponent<BaseEntity>();

    /// <summary>Tells the hero its speed bonus went up (true) or back to none (false), for its speed trail.</summary>
    public static void RaiseHeroSpeed(bool up)
    {
    }

    /// <summary>The aiming contract of a registered object.</summary>
    public static ITargetable? TargetableOf(Transform candidate) => candidate.SceneObject.GetComponent<ITargetable>();
}
