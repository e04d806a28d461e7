using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>
/// The stage scene's enemy and experience objects: the enemy registry, the drop rate, the run's
/// experience, the damage numbers, the pools of enemies and pickups and the fight's sounds.
/// </summary>
public static class EnemyScene
{
    /// <summary>The sounds of the fight, each under its event name, unless the scene's events already name them.</summary>
    public static readonly (string Event, string Resource, float Volume, bool AutoPitch)[] SOUNDS =
    {
        (EnemyCombat.HIT_SOUND, "Audio/Sfx_EnemyHit", 0.5f, false),
        (EnemyCombat.DEATH_SOUND, "Audio/Sfx_EnemyDeath", 0.6f, false),
        (nameof(AudioEvents.XpCollect), "Audio/Sfx_XpCollect", 0.5f, true),
        (nameof(AudioEvents.LevelUp), "Audio/Sfx_LevelUp", 0.8f, false),
        (nameof(AudioEvents.OpenPortal), "Audio/Sfx_OpenPortal", 0.7f, false),
    };

    /// <summary>Death bursts of each kind ready in its pool from the start.</summary>
    public const int DEATH_BURST_POOL = 8;

    /// <summary>Adds the managers to the scene's flow object and sets up the fight's pools and sounds.</summary>
    public static void Setup(SceneObject flow)
    {
        EnemyTemplates.Register();
        flow.AddComponent<EnemyManager>();
        flow.AddComponent<DropRateManager>();
        flow.AddComponent<ExperienceManager>();
        var effects = new SceneObject("EnemyEffects");
        DamageNumbers.CreateSpawner(effects.Transform);
        // The pools are there from the start, so the first drops already move on their first frame.
        EnemyPool.Get();
        PickupPool.Get();
        // A wave dying together within a burst's second makes no copy mid-fight.
        foreach (var burst in EnemyTemplates.DeathBursts()) WeaponPools.Prewarm(burst, DEATH_BURST_POOL);
        RegisterSounds();
    }

    public static void RegisterSounds()
    {
        var events = AudioManager.Instance?.AudioEventFile;
        if (events == null) return;
        // Enemies drop coins, whose pickup sound the props set names.
        PropTemplates.EnsureSounds();
        foreach (var (name, resource, volume, autoPitch) in SOUNDS)
        {
            if (events.Events.ContainsKey(name) || Resources.Load<AudioClip>(resource) is not { } clip) continue;
            events.Events[name] = new AudioData(new List<AudioClip?> { clip }, volume, null)
            {
                MaxSoundCount = 4,
                AutoPitchEnabled = autoPitch,
                PitchIncrement = 0.05f,
                MaxPitch = 1.6f,
                PitchResetDelay = 0.6f,
            };
        }
    }
}
