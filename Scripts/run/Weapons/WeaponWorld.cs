using Ashgrove.Audio;
using Ashgrove.Haptics;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// What the weapons read of the rest of the run, in one place: the game state, the hero, what can be
/// aimed at, the damage multiplier, the timed bonuses, the hero's run values, the current stage and
/// the feedback services. Every read tolerates a missing manager (a weapon in a test or a demo).
/// </summary>
public static class WeaponWorld
{
    private static int s_EnemyMask;

    public static State GameState => BaseGameManager.Instance?.CurrentState ?? State.MENU;

    /// <summary>Projectiles move and count their lifetime only in play.</summary>
    public static bool InGame => BaseGameManager.Instance is { } game && game.CurrentState == State.INGAME;

    private static Transform? s_Hero;
    private static int s_HeroFrame = -1;

    /// <summary>The hero's transform (the hero controller's object, else the object tagged "Player"), or null while there is none.</summary>
    public static Transform? Hero
    {
        get
        {
            if (s_Hero.IsAlive() && s_Hero!.SceneObject.ActiveInHierarchy) return s_Hero;
            // Looked up at most once a frame while there is no hero.
            int frame = Time.FrameCount;
            if (s_HeroFrame == frame) return null;
            s_HeroFrame = frame;
            var controller = PlayerController.Instance;
            s_Hero = controller.IsAlive() ? controller!.Transform : UpgradeWorld.HeroTransform;
            return s_Hero.IsAlive() ? s_Hero : null;
        }
    }

    public static Vector3 HeroPosition => Hero?.Position ?? Vector3.Zero;

    /// <summary>Everything that may be aimed at, in registration order (the framework's once-a-frame copy of the enemy registry).</summary>
    public static IReadOnlyList<Transform> Targetables => UpgradeWorld.Targetables;

    /// <summary>Forgets the cached hero (a test building a new scene in the same frame).</summary>
    public static void Refresh()
    {
        s_Hero = null;
        s_HeroFrame = -1;
        s_Stats.Forget();
        s_Bonuses.Forget();
        s_Heroes.Forget();
        s_Tally.Forget();
    }

    /// <summary>
    /// A run manager the weapons read many times a frame (every shot, every hit): looked up once and
    /// kept while it lives, so the hot paths skip the singleton's locked lookup. A missing one is
    /// looked for again at most once a frame.
    /// </summary>
    private struct Kept<T> where T : Component
    {
        private T? m_Value;
        private int m_MissedFrame;

        public T? Get(Func<T?> find)
        {
            if (m_Value.IsAlive()) return m_Value;
            // Frame numbers are stored plus one, so a fresh cache has missed no frame yet.
            int frame = Time.FrameCount + 1;
            if (m_MissedFrame == frame) return null;
            m_Value = find();
            if (m_Value.IsAlive()) return m_Value;
            m_Value = null;
            m_MissedFrame = frame;
            return null;
        }

        public void Forget() => this = default;
    }

    private static Kept<StatsManager> s_Stats;
    private static Kept<BonusManager> s_Bonuses;
    private static Kept<HeroManager> s_Heroes;
    private static Kept<BalanceManager> s_Tally;

    /// <summary>The weapons' balance tally, or null in a scene without one.</summary>
    public static BalanceManager? Tally => s_Tally.Get(static () => BalanceManager.Instance);

    private static StatsManager? Stats => s_Stats.Get(static () => StatsManager.Instance);

    private static BonusManager? Bonuses => s_Bonuses.Get(static () => BonusManager.Instance);

    /// <summary>The damage multiplier of weapon hits.</summary>
    public static float DamageMultiplier => Stats?.CurrentDamage ?? 1f;

    public static float AttackSpeedMultiplier => Bonuses?.AttackSpeedMultiplier ?? 1f;

    public static bool MultiShot => Bonuses?.MultiShot ?? false;

    public static HeroManager? Heroes => s_Heroes.Get(static () => HeroManager.Instance);

    public static float HeroWeaponDamage => Heroes?.CurrentHeroWeaponDamage ?? 0f;

    /// <summary>The hero manager's range bonus, a percentage.</summary>
    public static float RangeBonus => Heroes?.Range ?? 0f;

    public static float AttackSpeedBonus => Heroes?.AttackSpeed ?? 0f;

    public static int PiercingCount => Heroes?.PiercingCount ?? 0;

    public static bool StunningChainLightning => Heroes?.StunningChainLightning ?? false;

    /// <summary>The current stage's root, or null between stages.</summary>
    public static Transform? StageRoot => LevelManager.Instance?.LevelRoot;

    /// <summary>The save record's sound switch (on without a record).</summary>
    public static bool SoundsOn => Data.Instance?.Sounds ?? true;

    /// <summary>The four enemy layers, the area damage's first mask.</summary>
    public static int EnemyMask
    {
        get
        {
            if (s_EnemyMask == 0)
            {
                GameLayers.Define();
                s_EnemyMask = LayerMask.GetMask(GameLayers.ENEMY, GameLayers.ENEMY_IN_ROAD, GameLayers.FLYING, GameLayers.FLYING_IN_ROAD);
            }
            return s_EnemyMask;
        }
    }

    /// <summary>The object that can take damage behind a collider: on it or above it.</summary>
    public static BaseEntity? EntityOf(Collider collider)
    {
        var body = collider.AttachedRigidbody;
        return collider.GetComponentInParent<BaseEntity>() ?? body?.GetComponent<BaseEntity>();
    }

    public static bool IsEnemy(Collider collider) => collider.SceneObject.CompareTag(GameLayers.ENEMY_TAG);

    public static bool IsBox(Collider collider) => collider.SceneObject.CompareTag(GameLayers.BOX_TAG);

    /// <summary>Makes a lure something enemies chase.</summary>
    public static void AddChaseTarget(SceneObject target)
    {
        var list = EnemyManager.Instance?.EnemyTarget;
        if (list != null && !list.Contains(target)) list.Add(target);
    }

    public static void RemoveChaseTarget(SceneObject target) => EnemyManager.Instance?.EnemyTarget.Remove(target);

    /// <summary>Stuns an enemy (a dead one is left as it is); other entities are not stunned.</summary>
    public static void Stun(BaseEntity entity, float duration)
    {
        if (entity is BaseEnemy enemy) enemy.Stun(duration);
    }

    /// <summary>Slows an enemy to a percentage of its speed for a while.</summary>
    public static void SlowDown(BaseEntity entity, float slowPercentage, float duration)
    {
        if (entity is BaseEnemy enemy) enemy.SlowDown(slowPercentage, duration);
    }

    static WeaponWorld()
    {
        EngineRuntime.Resetting += Refresh;
        Ashgrove.Core.Singletons.SceneCaches.OnUnload(static () => { if (!s_Hero.IsAlive()) s_Hero = null; });
    }

    public static void Shake(float duration, float strength) => CameraManager.Instance?.Shaker?.Shake(duration, strength);

    public static void Haptic(HapticKind kind) => HapticsManager.Haptics(kind);

    public static void Play(AudioEvents sound, float? pitch = null, float? volume = null, float delay = 0f)
        => AudioManager.Play(sound, false, pitch, volume, AudioManager.TIME_TO_FADE_IN, delay);

    /// <summary>A value drawn uniformly between two bounds, both included.</summary>
    public static float Range(float min, float max) => RandomSource.Range(min, max);
}
