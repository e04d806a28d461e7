namespace korvane.RNX;

/// <summary>
/// Where the upgrade framework reads the run around it: the hero (its position, its entity, whether
/// it is stunned), the joystick screen and the level-up. One place, so the weapons, the tick and the
/// card draw read them the same way.
/// </summary>
public static class UpgradeWorld
{
    public const string PLAYER_TAG = GameLayers.PLAYER_TAG;

    /// <summary>The hero's transform: the scene's hero controller, else the object tagged "Player"; null without a hero.</summary>
    public static Transform? HeroTransform
    {
        get
        {
            var controller = PlayerController.Instance;
            if (controller.IsAlive()) return controller!.Transform;
            return SceneObject.FindWithTag(PLAYER_TAG)?.Transform;
        }
    }

    /// <summary>The hero's entity (its life points and life bar), or null.</summary>
    public static BaseEntity? HeroEntity
    {
        get
        {
            var controller = PlayerController.Instance;
            if (controller.IsAlive() && controller!.PlayerBehaviour is { } hero) return hero;
            return SceneObject.FindWithTag(PLAYER_TAG)?.GetComponent<BaseEntity>();
        }
    }

    /// <summary>Whether the hero exists and is stunned (weapons do not tick then).</summary>
    public static bool HeroStunned
    {
        get
        {
            var controller = PlayerController.Instance;
            return controller.IsAlive() && controller!.PlayerBehaviour is { PlayerState: PlayerState.STUN };
        }
    }

    private static readonly List<Transform> s_Targetables = new(256);
    private static int s_TargetablesFrame = -1;

    static UpgradeWorld() => EngineRuntime.Resetting += () =>
    {
        s_Targetables.Clear();
        s_TargetablesFrame = -1;
    };

    /// <summary>
    /// The objects weapons may aim at, in the enemy registry's order (empty without one): read once
    /// a frame into a list kept for the purpose, so a frame's many target choices share one copy.
    /// </summary>
    public static IReadOnlyList<Transform> Targetables
    {
        get
        {
            int frame = Time.FrameCount;
            if (s_TargetablesFrame == frame) return s_Targetables;
            s_TargetablesFrame = frame;
            s_Targetables.Clear();
            var registry = EnemyManager.Instance?.Targetables;
            if (registry != null)
                for (int i = 0; i < registry.Count; i++)
                    if (registry[i].IsAlive()) s_Targetables.Add(registry[i].Transform);
            return s_Targetables;
        }
    }

    /// <summary>The aiming contract of a registered object.</summary>
    public static ITargetable? TargetableOf(Transform candidate) => candidate.SceneObject.GetComponent<ITargetable>();

    /// <summary>Tells the hero its speed bonus went up (true) or back to none (false), for its speed trail.</summary>
    public static void RaiseHeroSpeed(bool up)
    {
        if (HeroEntity is not PlayerBehaviour hero) return;
        if (up) hero.RaiseSpeedUp();
        else hero.RaiseSpeedDown();
    }

    /// <summary>Shows or hides the joystick screen (hidden for the card choice, back when the chosen card flies).</summary>
    public static void EnableJoystick(bool enable) => InterfaceManager.Instance?.EnableJoystick(enable);

    /// <summary>Starts a level-up's card choice as the experience bar does when it fills (joystick hidden, then the choice).</summary>
    public static void RaiseLevelUp()
    {
        if (ExperienceManager.Instance is { } experience) experience.Upgrade();
        else GameManager.Instance?.Upgrade();
    }
}
