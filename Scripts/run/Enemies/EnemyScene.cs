using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>How many copies of a template a pool holds from the start.</summary>
public sealed class PrewarmCount
{
    public TemplateBuilder? Template;
    public int Count;
}

/// <summary>The authored sizes of the fight's pools when the stage is set up: drops, enemy effects and enemies.</summary>
public class FightPoolsTuning : DataAsset
{
    public const string RESOURCE = "Tuning/FightPools";

    public PrewarmCount[] Pickups = Array.Empty<PrewarmCount>();
    public PrewarmCount[] Effects = Array.Empty<PrewarmCount>();
    public PrewarmCount[] Enemies = Array.Empty<PrewarmCount>();
}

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

    /// <summary>Adds the managers to the scene's flow object and sets up the fight's pools and sounds.</summary>
    public static void Setup(SceneObject flow)
    {
        EnemyTemplates.Register();
        flow.AddComponent<EnemyManager>();
        flow.AddComponent<DropRateManager>();
        flow.AddComponent<ExperienceManager>();
        var effects = new SceneObject("EnemyEffects");
        DamageNumbers.CreateSpawner(effects.Transform);
        // The pools are there from the start, so the first drops already move on their first frame,
        // and hold what a crowd dying at once leaves, so that its frame builds nothing.
        var enemies = EnemyPool.Get();
        var pickups = PickupPool.Get();
        if (Resources.Load<FightPoolsTuning>(FightPoolsTuning.RESOURCE) is { } pools)
        {
            foreach (var entry in pools.Enemies)
                if (entry.Template != null) enemies.Prewarm(entry.Template, entry.Count);
            foreach (var entry in pools.Pickups)
                if (entry.Template != null) pickups.Prewarm(entry.Template, entry.Count);
            foreach (var entry in pools.Effects) DeathBursts.Prewarm(entry.Template, entry.Count);
        }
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
