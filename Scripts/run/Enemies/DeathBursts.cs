namespace korvane.RNX;

/// <summary>
/// The enemies' death bursts. A burst whose template is one world-space emitter firing all of its
/// particles at once (the usual death burst) is played by one emitter kept for that template in
/// the scene, which emits each burst where the enemy died, as a copy of the template placed there
/// would: the same particles, drawn from one list, and no copy switched on and back off per death
/// (a crowd dying at once plays two hundred). Any other effect comes from its pool as before.
/// </summary>
public static class DeathBursts
{
    public const string OBJECT_NAME = "DeathBursts";
    /// <summary>Room kept per template for bursts playing at once when none is authored.</summary>
    public const int DEFAULT_BURSTS = 40;

    // Per template: the emitter that plays it (null: not one burst of one emitter, pooled instead)
    // and the particles one burst emits.
    private static readonly Dictionary<TemplateBuilder, (ParticleEmitter? Emitter, int Count)> s_Batches = new();

    static DeathBursts() => EngineRuntime.Resetting += s_Batches.Clear;

    /// <summary>Plays a burst at a pose; nothing without a template.</summary>
    public static void Play(TemplateBuilder? template, Vector3 position, Quaternion rotation)
    {
        if (template == null) return;
        var (emitter, count) = BatchOf(template, DEFAULT_BURSTS);
        if (emitter != null) emitter.EmitAt(position, rotation, count);
        else PooledEffect.Play(template, position, rotation);
    }

    /// <summary>Makes room for a number of a template's bursts playing at once, so that a crowd's death grows nothing.</summary>
    public static void Prewarm(TemplateBuilder? template, int bursts)
    {
        if (template == null) return;
        var (emitter, count) = BatchOf(template, bursts);
        if (emitter != null) emitter.ReserveParticles(bursts * count);
        else WeaponPools.Prewarm(template, bursts);
    }

    private static (ParticleEmitter? Emitter, int Count) BatchOf(TemplateBuilder template, int bursts)
    {
        // The emitters belong to the scene: a new scene makes its own.
        if (s_Batches.TryGetValue(template, out var batch) && (batch.Emitter == null || batch.Emitter.IsAlive())) return batch;
        batch = Build(template, bursts);
        s_Batches[template] = batch;
        return batch;
    }

    private static (ParticleEmitter? Emitter, int Count) Build(TemplateBuilder template, int bursts)
    {
        var parent = WeaponPools.Get().Transform;
        SceneObject copy;
        ParticleEmitter? emitter;
        int count;
        using (SceneObject.Construct())
        {
            copy = EngineObject.Instantiate(template, parent);
            copy.Name = OBJECT_NAME + "_" + template.Name;
            emitter = copy.GetComponent<ParticleEmitter>();
            count = emitter != null && copy.Transform.ChildCount == 0 && copy.GetComponents<Renderer>().Length == 1 ? BurstAtStart(emitter) : 0;
            if (count <= 0)
            {
                EngineObject.Destroy(copy);
                return (null, 0);
            }
            // The kept emitter never plays a cycle of its own: it only carries the bursts it is given.
            emitter!.PlayOnAwake = false;
            emitter.MaxParticles = int.MaxValue;
            foreach (var effect in copy.GetComponents<PooledEffect>()) effect.Enabled = false;
        }
        copy.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        emitter.Stop(true);
        emitter.ReserveParticles(Math.Max(1, bursts) * count);
        return (emitter, count);
    }

    // The particles of a burst that one world-space emitter fires all at once when played, or 0
    // when it does more (a rate, a later burst, a loop).
    private static int BurstAtStart(ParticleEmitter emitter)
    {
        if (emitter.SimulationSpace != ParticleSpace.World || emitter.Looping || emitter.RateOverTime > 0f) return 0;
        int count = 0;
        foreach (var burst in emitter.Bursts)
        {
            if (burst.Time > 0f) return 0;
            count += burst.Count;
        }
        return Math.Min(count, emitter.MaxParticles);
    }
}
