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

    static RunPickups() => EngineRuntime.Resetting += () => { s_Hero = null; s_HeroLookupFrame = -1; };

    /// <summary>The hero's transform (the object tagged "Player"), looked up at most once a frame while none is known.</summary>
    public static Transform? Hero()
    {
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

    /// <summary>A floating text on the hero.</summary>
    public static void ShowHeroText(string text, Color colour)
    {
        if (string.IsNullOrEmpty(text)) return;
        HeroTextHook?.Invoke(text, colour);
    }

    /// <summary>Set by the run's hero to show a text on it.</summary>
    public static Action<string, Color>? HeroTextHook { get; set; }

    /// <summary>Set by the run's hero to make it jump.</summary>
    public static Action? HeroJumpHook { get; set; }

    public static void HeroJump() => HeroJumpHook?.Invoke();

    /// <summary>Set by the run's experience collector: takes a picked orb to the level bar, false when it cannot.</summary>
    public static Func<BonusExperience, bool>? CollectOrbHook { get; set; }

    /// <summary>Set by the run's experience manager: grants experience.</summary>
    public static Action<float>? GrantExperienceHook { get; set; }

    public static bool CollectOrb(BonusExperience orb) => CollectOrbHook?.Invoke(orb) ?? false;

    public static void GrantExperience(float amount) => GrantExperienceHook?.Invoke(amount);
}
