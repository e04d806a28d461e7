using System.Runtime.CompilerServices;
namespace Engine;

public enum ParticleSpace { Local, World }

public enum ParticleStopAction { None, Disable, Destroy, Callback }

public enum EmitterShape { Point, Sphere, Cone }

/// <summary>A number of particles emitted at a moment of the emitter's cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// An emission of one emitter taken at a moment and made later (<see cref="ParticleEmitter.TryHold"/>):
/// its random draws were taken out of the stream then, and its particles come out as old and as
/// far along as those of an emission made at that moment.
/// </summary>
public readonly struct HeldParticles
{
    // The emitter's seconds simulated up to the moment and the sum of its steps' squares, which
    // place a particle after any run of steps (see ParticleEmitter.Age); the held draws.
    internal readonly double Simulated;
    internal readonly double Squares;
    internal readonly RandomSource.Xoshiro.State Draws;
    internal readonly int Count;

    internal HeldParticles(double simulated, double squares, RandomSource.Xoshiro.State draws, int count)
    {
        Simulated = simulated;
        Squares = squares;
        Draws = draws;
        Count = count;
    }
}

/// <summary>
/// A small particle system: particles emitted at a rate and in bursts, each with a lifetime, a
/// speed, a size and a colour that change over its life, pulled by gravity, simulated in the
/// object's local space or in the world. When it has stopped and its last particle died, it acts on
/// <see cref="StopAction"/>; the callback mode sends <see cref="STOPPED_MESSAGE"/> to its object.
/// Simulation runs headless too and allocates nothing per frame.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public const string STOPPED_MESSAGE = "OnParticlesStopped";

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    // Random values drawn at once for this many particles, each taking at most MAX_DRAWS.
    private const int DRAW_BATCH = 32;
    private const int MAX_DRAWS = 6;
    // Shared by every emitter: emissions run on the main thread, one at a time. Not a stack buffer,
    // which would keep the emission loop from being recompiled with what its runs have shown.
    private static readonly float[] s_Draws = new float[DRAW_BATCH * MAX_DRAWS];

    private Particle[] m_Particles = new Particle[64];
    private int m_Count;
    [Authored] private List<ParticleBurst> m_Bursts = new();
    private int m_NextBurst;
    private float m_Time;
    private float m_EmitDebt;
    private bool m_Playing;
    private bool m_Emitting;
    private bool m_StopReported = true;
    // The emitter's simulated seconds and the sum of its steps' squares (see HeldParticles).
    private double m_Simulated;
    private double m_Squares;
    // While a held emission is made: where its draws come from.
    private RandomSource.Xoshiro.State m_HeldDraws;
    private bool m_DrawHeld;
    [Authored] private int m_MaxParticles = 1000;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiples of the world's gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>The cone's half angle in degrees, around the object's forward.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Size factor over the normalised age (0 at birth, 1 at death).</summary>
    public FloatRamp? SizeOverLifetime { get; set; }

    /// <summary>Colour factor over the normalised age.</summary>
    public ColorRamp? ColorOverLifetime { get; set; }

    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;

    public int MaxParticles
    {
        get => m_MaxParticles;
        set => m_MaxParticles = Math.Max(0, value);
    }

    public IReadOnlyList<ParticleBurst> Bursts => m_Bursts;

    public void AddBurst(float time, int count)
    {
        m_Bursts.Add(new ParticleBurst(time, count));
        m_Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public void ClearBursts() => m_Bursts.Clear();

    public int ParticleCount => m_Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_Time;

    public bool IsPlaying => m_Playing;

    public bool IsEmitting => m_Emitting;

    /// <summary>Not playing and no particle left.</summary>
    public bool IsStopped => !m_Playing && m_Count == 0;

    protected override void OnCreated()
    {
        if (SharedMaterial == null) SharedMaterial = Engine.Material.DefaultParticle;
    }

    protected override void OnRendererEnabled()
    {
        if (PlayOnAwake && !m_Playing && m_Count == 0) Play();
    }

    /// <summary>Starts (or restarts after a stop) emitting from the start of the cycle.</summary>
    public void Play()
    {
        if (m_Playing && m_Emitting) return;
        m_Playing = true;
        m_Emitting = true;
        m_StopReported = false;
        m_Time = 0f;
        m_NextBurst = 0;
        m_EmitDebt = 0f;
        EmitDueBursts();
    }

    /// <summary>Stops emitting; living particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        m_Emitting = false;
        if (clear) m_Count = 0;
        if (m_Count == 0) Finish();
    }

    /// <summary>Removes every living particle.</summary>
    public void Clear() => m_Count = 0;

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        // The emitter's pose and cone are the same for every particle of one emission.
        var toWorld = SimulationSpace == ParticleSpace.World ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rotation = SimulationSpace == ParticleSpace.World ? Transform.Rotation : Quaternion.Identity;
        Emit(count, in toWorld, rotation);
    }

    /// <summary>
    /// Emits particles now as if the emitter stood at a pose (its own scale kept): one world-space
    /// emitter can play many short bursts at many places, each particle as a copy placed there would
    /// have made it.
    /// </summary>
    public void EmitAt(Vector3 position, Quaternion rotation, int count)
    {
        if (count <= 0) return;
        if (SimulationSpace != ParticleSpace.World)
            throw new InvalidOperationException("[ParticleEmitter] Only a world-space emitter emits away from its own place.");
        var toWorld = Matrix4x4.TRS(position, rotation, Transform.LossyScale);
        Emit(count, in toWorld, rotation);
    }

    /// <summary>
    /// Takes an emission of <paramref name="count"/> particles now and makes it later, with
    /// <see cref="EmitAt(Vector3, Quaternion, in HeldParticles)"/>: the random source moves on now as
    /// far as the emission would take it, and the particles come out later from the same draws.
    /// False (nothing taken) when the random source is not one whose draws can be held.
    /// </summary>
    // Holding runs only when more bursts come in one frame than it lets out (a crowd dying at
    // once): too seldom for the runtime to optimise it in play, so the whole path is compiled
    // optimised from the start, and ahead of play by PrepareHolding.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryHold(int count, out HeldParticles held)
    {
        held = default;
        if (RandomSource.Provider is not RandomSource.Xoshiro generator) return false;
        count = Math.Max(0, Math.Min(count, m_MaxParticles - m_Count));
        held = new HeldParticles(m_Simulated, m_Squares, generator.Hold(count * DrawsPerParticle()), count);
        return true;
    }

    /// <summary>
    /// Compiles the holding path (<see cref="TryHold"/>, the held <see cref="EmitAt(Vector3, Quaternion, in HeldParticles)"/>
    /// and what they call) now, at a scene's set-up, so that the first crowd to die at once does not
    /// wait for it. Once per process.
    /// </summary>
    public static void PrepareHolding()
    {
        if (s_HoldingPrepared) return;
        s_HoldingPrepared = true;
        const System.Reflection.BindingFlags ANY = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var type = typeof(ParticleEmitter);
        Prepare(type.GetMethod(nameof(TryHold), ANY));
        Prepare(type.GetMethod(nameof(EmitAt), ANY, [typeof(Vector3), typeof(Quaternion), typeof(HeldParticles).MakeByRefType()]));
        Prepare(type.GetMethod(nameof(Age), ANY));
        Prepare(typeof(RandomSource.Xoshiro).GetMethod(nameof(RandomSource.Xoshiro.Hold), ANY));
    }

    private static bool s_HoldingPrepared;

    private static void Prepare(System.Reflection.MethodInfo? method)
    {
        if (method != null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    /// <summary>
    /// Makes a held emission (see <see cref="TryHold"/>) as if the emitter stood at a pose, like
    /// <see cref="EmitAt(Vector3, Quaternion, int)"/>: its particles start aged by the steps simulated
    /// since it was held, where and as old as they would be had they come out then (those whose life
    /// ran out in between are not made).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void EmitAt(Vector3 position, Quaternion rotation, in HeldParticles held)
    {
        if (held.Count <= 0) return;
        int first = m_Count;
        m_HeldDraws = held.Draws;
        m_DrawHeld = true;
        try
        {
            EmitAt(position, rotation, held.Count);
        }
        finally
        {
            m_DrawHeld = false;
        }
        Age(first, held.Simulated, held.Squares);
    }

    /// <summary>Room for this many living particles, so that a known peak grows nothing while it plays.</summary>
    public void ReserveParticles(int count)
    {
        count = Math.Min(count, m_MaxParticles);
        if (count > m_Particles.Length) Array.Resize(ref m_Particles, count);
    }

    private void Emit(int count, in Matrix4x4 toWorld, Quaternion rotation)
    {
        // Past the most living particles the rest are not made (nor drawn for).
        count = Math.Min(count, m_MaxParticles - m_Count);
        if (count <= 0) return;
        if (m_Count + count > m_Particles.Length)
        {
            int room = m_Particles.Length;
            while (room < m_Count + count) room = Math.Min(m_MaxParticles, Math.Max(1, room * 2));
            Array.Resize(ref m_Particles, room);
        }
        // The settings are the same for every particle of one emission: read once, not per particle
        // (a crowd's bursts are thousands of particles in one frame).
        var e = new Emission
        {
            Shape = Shape,
            Radius = ShapeRadius,
            Spread = Shape == EmitterShape.Cone ? MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * Mathf.Deg2Rad) : 0f,
            Speed = StartSpeed,
            Lifetime = StartLifetime,
            Size = StartSize,
            Color = StartColor,
        };
        // Local particles keep the emitter's own axes; world ones go through the pose's columns,
        // the rotation's for the velocity (a quaternion product per particle costs twice as much).
        if (SimulationSpace == ParticleSpace.World)
        {
            e.Px = new Vector3(toWorld.m00, toWorld.m10, toWorld.m20);
            e.Py = new Vector3(toWorld.m01, toWorld.m11, toWorld.m21);
            e.Pz = new Vector3(toWorld.m02, toWorld.m12, toWorld.m22);
            e.Origin = new Vector3(toWorld.m03, toWorld.m13, toWorld.m23);
            e.Vx = rotation * Vector3.Right;
            e.Vy = rotation * Vector3.Up;
            e.Vz = rotation * Vector3.Forward;
        }
        else
        {
            e.Px = e.Vx = Vector3.Right;
            e.Py = e.Vy = Vector3.Up;
            e.Pz = e.Vz = Vector3.Forward;
        }
        // The random values are drawn a batch at a time, in the order the particles use them one by
        // one (shape, speed, lifetime, size), so each particle is the one it would be drawn alone.
        int perParticle = DrawsPerParticle();
        var draws = s_Draws;
        for (int start = 0; start < count; start += DRAW_BATCH)
        {
            int batch = Math.Min(DRAW_BATCH, count - start);
            if (m_DrawHeld) RandomSource.Xoshiro.NextFloats(ref m_HeldDraws, draws.AsSpan(0, batch * perParticle));
            else RandomSource.Fill(draws.AsSpan(0, batch * perParticle));
            Make(in e, draws, m_Particles, m_Count, batch);
            m_Count += batch;
        }
    }

    /// <summary>What every particle of one emission shares.</summary>
    private struct Emission
    {
        public EmitterShape Shape;
        public float Radius;
        // The cone's spread: the tangent of its half angle.
        public float Spread;
        public FloatRange Speed;
        public FloatRange Lifetime;
        public FloatRange Size;
        public Color Color;
        // The pose's columns and origin for the places, the rotation's columns for the velocities.
        public Vector3 Px, Py, Pz, Origin, Vx, Vy, Vz;
    }

    // Makes a batch of particles from their draws, written out in components: this loop is the
    // cost of a crowd's bursts, and the vector operators' calls would not all be inlined into it.
    private static void Make(in Emission emission, float[] draws, Particle[] particles, int n, int batch)
    {
        // In locals: read through the reference, every particle would load them again.
        var e = emission;
        var shape = e.Shape;
        int k = 0;
        for (int i = 0; i < batch; i++)
        {
            // In the emitter's axes: where the particle starts (l) and where it heads (d).
            float lx, ly, lz, dx, dy, dz;
            switch (shape)
            {
                case EmitterShape.Sphere:
                {
                    var on = RandomSource.OnUnitSphereNear(draws[k], draws[k + 1]);
                    float r = e.Radius * draws[k + 2];
                    k += 3;
                    (dx, dy, dz) = (on.x, on.y, on.z);
                    (lx, ly, lz) = (dx * r, dy * r, dz * r);
                    break;
                }
                case EmitterShape.Cone:
                {
                    var disc = RandomSource.InsideUnitCircleNear(draws[k], draws[k + 1]);
                    k += 2;
                    // Never short: its forward part is 1.
                    float sx = disc.x * e.Spread, sy = disc.y * e.Spread;
                    float inverse = 1f / MathF.Sqrt(sx * sx + sy * sy + 1f);
                    (dx, dy, dz) = (sx * inverse, sy * inverse, inverse);
                    (lx, ly, lz) = (disc.x * e.Radius, disc.y * e.Radius, 0f);
                    break;
                }
                default:
                    (dx, dy, dz) = (0f, 0f, 1f);
                    (lx, ly, lz) = (0f, 0f, 0f);
                    break;
            }
            float v = e.Speed.Take(draws, ref k);
            float life = e.Lifetime.Take(draws, ref k);
            ref var p = ref particles[n++];
            p.Position = new Vector3(
                e.Origin.x + e.Px.x * lx + e.Py.x * ly + e.Pz.x * lz,
                e.Origin.y + e.Px.y * lx + e.Py.y * ly + e.Pz.y * lz,
                e.Origin.z + e.Px.z * lx + e.Py.z * ly + e.Pz.z * lz);
            p.Velocity = new Vector3(
                (e.Vx.x * dx + e.Vy.x * dy + e.Vz.x * dz) * v,
                (e.Vx.y * dx + e.Vy.y * dy + e.Vz.y * dz) * v,
                (e.Vx.z * dx + e.Vy.z * dy + e.Vz.z * dz) * v);
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-4f, life);
            p.Size = e.Size.Take(draws, ref k);
            p.Color = e.Color;
        }
    }

    // The random values one particle takes: its place in the shape, then each ranged start value.
    private int DrawsPerParticle()
    {
        int shapeDraws = Shape switch { EmitterShape.Sphere => 3, EmitterShape.Cone => 2, _ => 0 };
        return shapeDraws + (StartSpeed.Draws ? 1 : 0) + (StartLifetime.Draws ? 1 : 0) + (StartSize.Draws ? 1 : 0);
    }

    // Moves the particles from index first on by the steps simulated since a moment, in one go. A
    // step of dt adds dt to the age, g dt to the velocity, then the new velocity times dt to the
    // place; over steps dt_1..dt_k the velocity gains g S and the place v0 S + g W, with S the sum of
    // the steps and W the sum of each dt_i times the steps' sum up to its end, which is
    // (S^2 + the sum of the squares) / 2.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Age(int first, double sinceSimulated, double sinceSquares)
    {
        double simulated = m_Simulated - sinceSimulated;
        if (simulated <= 0.0 || first >= m_Count) return;
        float s = (float)simulated;
        float w = (float)(0.5 * (simulated * simulated + (m_Squares - sinceSquares)));
        var gravity = Gravity();
        var particles = m_Particles;
        int write = first;
        for (int i = first; i < m_Count; i++)
        {
            ref var p = ref particles[i];
            p.Age = s;
            if (p.Age >= p.Lifetime) continue;
            p.Position += p.Velocity * s + gravity * w;
            p.Velocity += gravity * s;
            if (write != i) particles[write] = p;
            write++;
        }
        m_Count = write;
    }

    // The pull on the particles, in the space they are simulated in.
    private Vector3 Gravity()
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        return SimulationSpace == ParticleSpace.Local ? Transform.InverseTransformDirection(gravity) : gravity;
    }

    protected override void OnFrame() => Simulate(Engine.Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt < 0f) dt = 0f;
        m_Simulated += dt;
        m_Squares += (double)dt * dt;
        if (m_Emitting)
        {
            m_Time += dt;
            if (RateOverTime > 0f)
            {
                m_EmitDebt += RateOverTime * dt;
                int n = (int)m_EmitDebt;
                m_EmitDebt -= n;
                Emit(n);
            }
            EmitDueBursts();
            if (m_Time >= Duration)
            {
                if (Looping)
                {
                    m_Time -= Duration > 0f ? Duration * MathF.Floor(m_Time / Duration) : m_Time;
                    m_NextBurst = 0;
                    EmitDueBursts();
                }
                else m_Emitting = false;
            }
        }

        var gravity = m_Count > 0 ? Gravity() : default;
        // Moved in place; the living close up over the dead only behind the first death (a crowd's
        // bursts are thousands of particles a frame).
        int write = 0;
        var particles = m_Particles;
        for (int i = 0; i < m_Count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            if (write != i) particles[write] = p;
            write++;
        }
        m_Count = write;

        if (!m_Emitting && m_Playing && m_Count == 0) Finish();
    }

    private void EmitDueBursts()
    {
        while (m_NextBurst < m_Bursts.Count && m_Bursts[m_NextBurst].Time <= m_Time)
        {
            Emit(m_Bursts[m_NextBurst].Count);
            m_NextBurst++;
        }
    }

    private void Finish()
    {
        m_Playing = false;
        m_Emitting = false;
        if (m_StopReported) return;
        m_StopReported = true;
        switch (StopAction)
        {
            case ParticleStopAction.Callback:
                SendMessage(STOPPED_MESSAGE);
                break;
            case ParticleStopAction.Disable:
                SceneObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Destroy(SceneObject);
                break;
        }
    }

    /// <summary>A living particle's world position, size and colour.</summary>
    internal void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        ref var p = ref m_Particles[index];
        position = SimulationSpace == ParticleSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;
        float life = p.Age / p.Lifetime;
        size = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f);
        color = p.Color * (ColorOverLifetime?.Evaluate(life) ?? Color.White);
    }

    internal override bool HasContent => m_Count > 0;

    internal override void UpdateBounds()
    {
        if (m_Count == 0)
        {
            m_WorldBounds = new Bounds(Transform.Position, Vector3.Zero);
            return;
        }
        GetParticle(0, out var first, out float s0, out _);
        Vector3 min = first, max = first;
        float pad = s0;
        for (int i = 1; i < m_Count; i++)
        {
            GetParticle(i, out var p, out float s, out _);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            pad = MathF.Max(pad, s);
        }
        var b = new Bounds();
        b.SetMinMax(min - Vector3.One * pad, max + Vector3.One * pad);
        m_WorldBounds = b;
    }

    internal override void Draw(SceneDrawer drawer, int slot, Camera camera) => drawer.DrawParticles(this, MaterialAt(0), PropertyBlock, camera);
}
