using System.Reflection;
using System.Runtime.CompilerServices;
namespace korvane.RNX;

/// <summary>
/// The enemies' death bursts. A burst whose template is one world-space emitter firing all of its
/// particles at once (the usual death burst) is played by one emitter kept for that template in
/// the scene, which emits each burst where the enemy died, as a copy of the template placed there
/// would: the same particles, drawn from one list, and no copy switched on and back off per death
/// (a crowd dying at once plays two hundred). Any other effect comes from its pool as before.
/// <para>
/// At most <see cref="FRAME_BUDGET"/> kept bursts come out in one frame, more than the busiest
/// frame of play kills: the rest wait in order and come out late in the next frames, from the
/// random draws taken at the death and aged by the time they waited, so that their pieces are
/// where and as old as they would be had they come out then. A crowd dying at once thus spreads
/// its particles over a few frames. A burst waits at most <see cref="MOST_FRAMES_WAITED"/> frames
/// (past that the oldest comes out at once); an unloaded scene or a reset drops the waiting ones
/// with their emitters.
/// </para>
/// </summary>
public static class DeathBursts
{
    public const string OBJECT_NAME = "DeathBursts";
    /// <summary>Room kept per template for bursts playing at once when none is authored.</summary>
    public const int DEFAULT_BURSTS = 40;
    /// <summary>Kept bursts that come out in one frame; about twice the most deaths seen in a frame of play.</summary>
    public const int FRAME_BUDGET = 32;
    /// <summary>Frames a burst waits at most for its turn.</summary>
    public const int MOST_FRAMES_WAITED = 6;

    // Per template: the emitter that plays it (null: not one burst of one emitter, pooled instead)
    // and the particles one burst emits.
    private static readonly Dictionary<TemplateBuilder, (ParticleEmitter? Emitter, int Count)> s_Batches = new();

    private struct Waiting
    {
        public ParticleEmitter Emitter;
        public Vector3 Position;
        public Quaternion Rotation;
        public HeldParticles Held;
    }

    // The bursts waiting for a later frame, oldest first, in a ring that never grows.
    private static readonly Waiting[] s_Waiting = new Waiting[FRAME_BUDGET * MOST_FRAMES_WAITED];
    private static int s_First;
    private static int s_Length;
    // Kept bursts out since the last frame's turn, and what gives the waiting their turn.
    private static int s_Played;
    private static DeathBurstTurns? s_Turns;

    static DeathBursts() => EngineRuntime.Resetting += () =>
    {
        s_Batches.Clear();
        DropWaiting();
        s_Turns = null;
    };

    /// <summary>Bursts waiting for a later frame.</summary>
    public static int WaitingCount => s_Length;

    /// <summary>Plays a burst at a pose; nothing without a template.</summary>
    public static void Play(TemplateBuilder? template, Vector3 position, Quaternion rotation)
    {
        if (template == null) return;
        var (emitter, count) = BatchOf(template, DEFAULT_BURSTS);
        if (emitter == null)
        {
            PooledEffect.Play(template, position, rotation);
            return;
        }
        // Out now while the frame has room and none waits before it (the order is kept).
        if ((s_Length == 0 && s_Played < FRAME_BUDGET) || !s_Turns.IsAlive())
        {
            emitter.EmitAt(position, rotation, count);
            s_Played++;
            return;
        }
        // The burst's random draws are taken now, in the death's turn of the game's random stream.
        if (s_Length == s_Waiting.Length) PlayOldest();
        ref var waiting = ref s_Waiting[(s_First + s_Length) % s_Waiting.Length];
        if (!emitter.TryHold(count, out waiting.Held))
        {
            emitter.EmitAt(position, rotation, count);
            return;
        }
        waiting.Emitter = emitter;
        waiting.Position = position;
        waiting.Rotation = rotation;
        s_Length++;
    }

    /// <summary>The frame's turn of the waiting bursts, up to what the frame has room for; then a new frame's room.</summary>
    internal static void TakeTurn()
    {
        while (s_Length > 0 && s_Played < FRAME_BUDGET)
        {
            PlayOldest();
            s_Played++;
        }
        s_Played = 0;
    }

    // Like the emitters' holding, run only when a crowd dies at once: compiled optimised from the
    // start, ahead of play (see Prewarm).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PlayOldest()
    {
        ref var waiting = ref s_Waiting[s_First];
        // A burst whose emitter went with its scene goes with it.
        if (waiting.Emitter.IsAlive()) waiting.Emitter.EmitAt(waiting.Position, waiting.Rotation, in waiting.Held);
        waiting.Emitter = null!;
        s_First = (s_First + 1) % s_Waiting.Length;
        s_Length--;
    }

    internal static void Dropped(DeathBurstTurns turns)
    {
        if (turns != s_Turns) return;
        DropWaiting();
        s_Turns = null;
    }

    private static void DropWaiting()
    {
        Array.Clear(s_Waiting);
        s_First = s_Length = 0;
        s_Played = 0;
    }

    private static bool s_Prepared;

    /// <summary>Makes room for a number of a template's bursts playing at once, so that a crowd's death grows nothing (and compiles the path that holds bursts back, once).</summary>
    public static void Prewarm(TemplateBuilder? template, int bursts)
    {
        if (template == null) return;
        if (!s_Prepared)
        {
            s_Prepared = true;
            ParticleEmitter.PrepareHolding();
            RuntimeHelpers.PrepareMethod(typeof(DeathBursts).GetMethod(nameof(PlayOldest), BindingFlags.NonPublic | BindingFlags.Static)!.MethodHandle);
        }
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
        if (!s_Turns.IsAlive())
        {
            DropWaiting();
            s_Turns = new SceneObject(OBJECT_NAME).AddComponent<DeathBurstTurns>();
            s_Turns.Transform.SetParent(parent, false);
        }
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

/// <summary>Gives the death bursts waiting for a later frame their turn, late in each frame (see <see cref="DeathBursts"/>).</summary>
public sealed class DeathBurstTurns : Behaviour
{
    protected override void OnLateFrame() => DeathBursts.TakeTurn();

    // The waiting bursts belong to the scene that goes with this object.
    protected override void OnDestroyed() => DeathBursts.Dropped(this);
}
