namespace korvane.RNX;

/// <summary>
/// What the pickups need of the rest of the run, in one place: the hero, the scrolling anchor's
/// bottom limit, the camera's path ahead, screen positions, the hero's texts and jump, and the
/// experience collector.
/// </summary>
public static class RunPickups
{
    private static Transform? s_Hero;
    private static int s_HeroLookupFrame = -1;

    static RunPickups()
    {
        EngineRuntime.Resetting += () =>
        {
            s_Hero = null;
            s_HeroLookupFrame = -1;
            HeroTextShown = null;
        };
        Ashgrove.Core.Singletons.SceneCaches.OnUnload(static () => { if (!s_Hero.IsAlive()) s_Hero = null; });
    }

    /// <summary>The hero's transform (the controller's, else the object tagged "Player", looked up at most once a frame while none is known).</summary>
    public static Transform? Hero()
    {
        if (PlayerController.Instance is { } controller && controller.IsAlive() && controller.SceneObject.ActiveInHierarchy) return controller.Transform;
        if (s_Hero.IsAlive() && s_Hero!.SceneObject.ActiveInHierarchy) return s_Hero;
        if (s_HeroLookupFrame == Time.FrameCount) return null;
        s_HeroLookupFrame = Time.FrameCount;
        s_Hero = SceneObject.FindWithTag(GameLayers.PLAYER_TAG)?.Transform;
        return s_Hero;
    }

    /// <summary>Forgets the known hero, so the next call looks it up again.</summary>
    public static void ForgetHero()
    {
        s_Hero = null;
        s_HeroLookupFrame = -1;
    }

    /// <summary>The bottom-limit node of the current stage's scrolling anchor, or null.</summary>
    public static Transform? DownLimit()
    {
        if (LevelManager.Instance?.CurrentStageInfo is { } stage && StageWorld.AnchorOf(stage) is { } anchor) return anchor.DownLimit;
        return SceneObject.FindFirst<AutoScrolling>()?.DownLimit;
    }

    /// <summary>Whether a point lies across the stage's road, within its half width of the scrolling anchor's line; false without an anchor.</summary>
    public static bool IsOnRoad(Vector3 position)
    {
        var limit = DownLimit();
        if (limit == null || !limit.IsAlive() || limit.Parent == null) return false;
        var local = limit.Parent.InverseTransformPoint(position);
        return MathF.Abs(local.x) <= StageWorld.ROAD_WIDTH * 0.5f && local.y > -GROUND_DEPTH_TOLERANCE;
    }

    private const float GROUND_DEPTH_TOLERANCE = 2f;

    /// <summary>The point of the scrolling path some distance ahead of the camera; <paramref name="fallback"/> without a camera rig.</summary>
    public static Vector3 FutureCameraPosition(float ahead, Vector3 fallback)
    {
        var camera = CameraManager.Instance;
        if (camera == null || !camera.IsAlive() || camera.AutoScrolling?.PathFollower == null) return fallback + Vector3.Forward * ahead;
        return camera.GetFutureCameraPosition(ahead, 0f);
    }

    /// <summary>A world position on the main camera's screen, in pixels (the world position without a camera).</summary>
    public static Vector3 ScreenPosition(Vector3 world)
    {
        var camera = Camera.Main;
        return camera != null ? camera.WorldToScreenPoint(world) : world;
    }

    /// <summary>Raised with the text and colour a pickup shows on the hero when it is taken.</summary>
    public static event Action<string, Color>? HeroTextShown;

    /// <summary>A floating text on the hero.</summary>
    public static void ShowHeroText(string text, Color colour)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (HeroTextHook != null) HeroTextHook(text, colour);
        else HeroBehaviour()?.SpawnTextEffect(text, colour);
        HeroTextShown?.Invoke(text, colour);
    }

    /// <summary>How the hero shows a pickup's text, when the hero's side sets it; else its entity's text effect.</summary>
    public static Action<string, Color>? HeroTextHook { get; set; }

    /// <summary>How the hero jumps, when the hero's side sets it; else its jump behaviour.</summary>
    public static Action? HeroJumpHook { get; set; }

    /// <summary>The hero's entity: the controller's, else the one on the object tagged "Player".</summary>
    public static PlayerBehaviour? HeroBehaviour()
        => PlayerController.Instance?.PlayerBehaviour ?? Hero()?.SceneObject.GetComponent<PlayerBehaviour>();

    /// <summary>The hero jumps with its own force.</summary>
    public static void HeroJump()
    {
        if (HeroJumpHook != null)
        {
            HeroJumpHook();
            return;
        }
        var jump = PlayerController.Instance?.PlayerJumpBehaviour ?? Hero()?.SceneObject.GetComponent<PlayerJumpBehaviour>();
        jump?.Jump();
    }

    /// <summary>Set by the run's experience collector: takes a picked orb to the level bar, false when it cannot.</summary>
    public static Func<BonusExperience, bool>? CollectOrbHook { get; set; }

    /// <summary>Set by the run's experience manager: grants experience.</summary>
    public static Action<float>? GrantExperienceHook { get; set; }

    /// <summary>Sends a picked orb to the experience bar through the collector; false without one.</summary>
    public static bool CollectOrb(BonusExperience orb)
    {
        if (CollectOrbHook != null) return CollectOrbHook(orb);
        return XPCollector.Instance is { } collector && collector.Collect(orb);
    }

    public static void GrantExperience(float amount)
    {
        if (GrantExperienceHook != null) GrantExperienceHook(amount);
        else ExperienceManager.Instance?.IncreaseExperience(amount);
    }
}
