namespace korvane.RNX;

/// <summary>
/// A pickup's own motion: the pop-in, the jump out of a dying enemy and the flight into the level
/// bar. It moves as the engine's scale and jump tweens would (same shapes, eases and game-time
/// clock), but is one reusable object per pickup, so a pooled pickup's every life starts its
/// motions without building anything. The scene's pickup pool advances the running motions once
/// a frame, after the tweens and before the late steps; a pickup that is destroyed stops moving.
/// </summary>
public sealed class PickupMotion
{
    private struct Channel
    {
        public bool Running;
        public Vector3 From, To;
        public float Time, Duration;
        public Ease Ease;
        public FloatCurve? Curve;

        public void Begin(Vector3 from, Vector3 to, float duration, Ease ease, FloatCurve? curve)
        {
            Running = true;
            From = from;
            To = to;
            Time = 0f;
            Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
            Ease = ease;
            Curve = curve;
        }

        /// <summary>Advances the clock and gives the eased progress; the last step reaches the end exactly.</summary>
        public float Step(float deltaTime, out bool done)
        {
            Time = MathF.Min(Time + deltaTime, Duration);
            done = Time >= Duration;
            if (Duration <= 0f) return 1f;
            if (Curve != null && Curve.Length > 0)
            {
                // A curve is read over its own time span, whatever the motion's duration.
                float start = Curve[0].Time, end = Curve[Curve.Length - 1].Time;
                return Curve.Evaluate(start + Time / Duration * (end - start));
            }
            return Eases.Evaluate(Ease, Time, Duration);
        }
    }

    private static readonly List<PickupMotion> s_Running = new(256);

    private readonly Transform m_Transform;
    private Channel m_Scale;
    private Channel m_Jump;
    private bool m_JumpLocal;
    private float m_JumpPower;
    private int m_Jumps;
    private Action? m_Landed;
    private bool m_Listed;

    // The pool that advances the motions, known once it is made: a crowd's drops enlist hundreds at once.
    private static PickupPool? s_Pool;

    static PickupMotion() => EngineRuntime.Resetting += () =>
    {
        s_Running.Clear();
        s_Pool = null;
    };

    public PickupMotion(Transform transform) => m_Transform = transform;

    public bool Scaling => m_Scale.Running;

    public bool Jumping => m_Jump.Running;

    /// <summary>Room for this many motions running at once, so that reaching that many grows nothing.</summary>
    public static void Reserve(int count) => s_Running.EnsureCapacity(count);

    /// <summary>Motions running in the scene now.</summary>
    public static int RunningCount => s_Running.Count;

    /// <summary>Scales from the present local scale to <paramref name="end"/>.</summary>
    public void ScaleTo(Vector3 end, float duration, Ease ease, FloatCurve? curve = null)
    {
        m_Scale.Begin(m_Transform.LocalScale, end, duration, ease, curve);
        Enlist();
    }

    /// <summary>
    /// Jumps from the present position to <paramref name="end"/> (in the parent's space when
    /// <paramref name="local"/>), <paramref name="jumps"/> arcs of <paramref name="power"/> high;
    /// <paramref name="landed"/> runs once it is there.
    /// </summary>
    public void Jump(Vector3 end, float power, int jumps, float duration, bool local, Ease ease, FloatCurve? curve = null, Action? landed = null)
    {
        m_JumpLocal = local;
        m_JumpPower = power;
        m_Jumps = Math.Max(1, jumps);
        m_Landed = landed;
        m_Jump.Begin(local ? m_Transform.LocalPosition : m_Transform.Position, end, duration, ease, curve);
        Enlist();
    }

    /// <summary>Stops every motion where it is; nothing lands.</summary>
    public void Stop()
    {
        m_Scale.Running = false;
        StopJump();
    }

    public void StopJump()
    {
        m_Jump.Running = false;
        m_Landed = null;
    }

    private void Enlist()
    {
        if (m_Listed) return;
        m_Listed = true;
        s_Running.Add(this);
        // The pool advances the motions; make sure the scene has one.
        if (!s_Pool.IsAlive()) s_Pool = PickupPool.Get();
    }

    /// <summary>Forgets every running motion (their scene is gone).</summary>
    public static void DropAll()
    {
        foreach (var motion in s_Running) motion.m_Listed = false;
        s_Running.Clear();
    }

    /// <summary>Advances every running motion by a frame's game time, keeping the order they started in.</summary>
    public static void AdvanceAll(float deltaTime)
    {
        // Motions started by a landing join the list and first move on the next frame.
        int count = s_Running.Count;
        for (int i = 0; i < count; i++)
        {
            // The motions and their transforms lie scattered over the heap: the motion four ahead and
            // the transform of the one two ahead are asked for while this one moves.
            if (i + 4 < count) CacheHints.Prefetch(s_Running[i + 4], 3);
            if (i + 2 < count) CacheHints.Prefetch(s_Running[i + 2].m_Transform, 3);
            s_Running[i].Advance(deltaTime);
        }
        int write = 0;
        for (int read = 0; read < s_Running.Count; read++)
        {
            var motion = s_Running[read];
            if (motion.m_Scale.Running || motion.m_Jump.Running) s_Running[write++] = motion;
            else motion.m_Listed = false;
        }
        s_Running.RemoveRange(write, s_Running.Count - write);
    }

    private void Advance(float deltaTime)
    {
        if (!m_Transform.IsAlive())
        {
            Stop();
            return;
        }
        if (m_Scale.Running)
        {
            float p = m_Scale.Step(deltaTime, out bool done);
            m_Transform.LocalScale = Vector3.LerpUnclamped(m_Scale.From, m_Scale.To, p);
            if (done) m_Scale.Running = false;
        }
        if (m_Jump.Running)
        {
            float p = m_Jump.Step(deltaTime, out bool done);
            var v = Vector3.LerpUnclamped(m_Jump.From, m_Jump.To, p);
            float arcs = Math.Clamp(p, 0f, 1f) * m_Jumps;
            float f = arcs >= m_Jumps ? 0f : arcs - MathF.Floor(arcs);
            v.y += m_JumpPower * 4f * f * (1f - f);
            if (m_JumpLocal) m_Transform.LocalPosition = v;
            else m_Transform.Position = v;
            if (!done) return;
            m_Jump.Running = false;
            var landed = m_Landed;
            m_Landed = null;
            landed?.Invoke();
        }
    }
}
