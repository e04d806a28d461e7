namespace Engine;

/// <summary>
/// A tween of one value read and written through a getter and a setter. The start value is read
/// when the tween first plays (after its delay) unless <see cref="ChangeStartValue"/> gave one.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> m_Getter;
    private readonly Action<T> m_Setter;
    private T m_Start;
    private T m_End;
    private T m_EndInput;
    private T m_Change;
    private T m_LastValue;
    private bool m_StartSet;

    protected Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        m_Getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_Ahead = setter;
        m_EndInput = endValue;
        m_End = endValue;
        m_Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
    }

    /// <summary>The start value (read when the tween first plays, unless given).</summary>
    public T StartValue => m_Start;

    /// <summary>The end value (after a relative end was added to the start).</summary>
    public T EndValue => m_End;

    /// <summary>Replaces the start value (and, when <paramref name="newDuration"/> ≥ 0, the duration); the value is not set until the tween plays.</summary>
    public Tweener<T> ChangeStartValue(T startValue, float newDuration = -1f)
    {
        m_Start = startValue;
        m_StartSet = true;
        m_From = false;
        if (newDuration >= 0f) m_Duration = newDuration;
        Recompute();
        return this;
    }

    /// <summary>Replaces the end value (relative tweens add it to the start again).</summary>
    public Tweener<T> ChangeEndValue(T endValue, float newDuration = -1f)
    {
        m_EndInput = endValue;
        if (newDuration >= 0f) m_Duration = newDuration;
        Recompute();
        return this;
    }

    public Tweener<T> ChangeValues(T startValue, T endValue, float newDuration = -1f)
    {
        m_EndInput = endValue;
        m_Relative = false;
        return ChangeStartValue(startValue, newDuration);
    }

    internal override void CaptureStartNow()
    {
        if (m_StartSet) return;
        m_Start = m_Getter();
        m_StartSet = true;
        Recompute();
    }

    protected override void Startup()
    {
        if (!m_StartSet)
        {
            T current = m_Getter();
            if (m_From)
            {
                // Play from the given value to where the target is now.
                m_Start = m_Relative ? Add(current, m_EndInput) : m_EndInput;
                m_EndInput = current;
                m_Relative = false;
            }
            else m_Start = current;
            m_StartSet = true;
        }
        Recompute();
        m_LastValue = m_Blendable ? m_Start : default;
    }

    private void Recompute()
    {
        m_End = m_Relative ? Add(m_Start, m_EndInput) : m_EndInput;
        m_Change = Subtract(m_End, m_Start);
        m_RepeatTimes = 0;
        EndsChanged();
    }

    /// <summary>The start or end value may have changed (what a subclass worked out from them is stale).</summary>
    private protected virtual void EndsChanged() { }

    // The change of the last incremental loop count asked for, which stays the same for a whole loop.
    private int m_RepeatTimes;
    private T m_Repeated;

    internal override void ApplyProgress(float progress, int increments)
    {
        T value = Lerp(m_Start, m_End, progress);
        if (increments != 0)
        {
            if (increments != m_RepeatTimes)
            {
                m_Repeated = Repeat(m_Change, increments);
                m_RepeatTimes = increments;
            }
            value = Add(value, m_Repeated);
        }
        if (m_Snapping) value = Snap(value);
        if (m_Blendable)
        {
            // Only the change since the last step is added, so several tweens can move one value.
            T delta = Subtract(value, m_LastValue);
            m_LastValue = value;
            m_Setter(Add(m_Getter(), delta));
        }
        else if (m_Channel != TransformChannel.None) TransformChannels.Set(m_Transform!, m_Channel, value);
        else m_Setter(value);
    }

    // A tween of a transform's own property sets it straight (the delegates still read the start).
    private Transform? m_Transform;
    private TransformChannel m_Channel;

    internal void SetChannel(Transform t, TransformChannel channel)
    {
        m_Transform = t;
        m_Channel = channel;
        if (m_Ahead == m_Setter) m_Ahead = null;
    }

    protected abstract T Lerp(T a, T b, float t);

    /// <summary>b applied on top of a.</summary>
    protected abstract T Add(T a, T b);

    /// <summary>The change that takes b to a.</summary>
    protected abstract T Subtract(T a, T b);

    /// <summary>The change applied <paramref name="times"/> times.</summary>
    protected abstract T Repeat(T change, int times);

    protected virtual T Snap(T value) => value;
}

public sealed class FloatTweener : Tweener<float>
{
    public FloatTweener(Func<float> getter, Action<float> setter, float endValue, float duration) : base(getter, setter, endValue, duration) { }
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override float Add(float a, float b) => a + b;
    protected override float Subtract(float a, float b) => a - b;
    protected override float Repeat(float change, int times) => change * times;
    protected override float Snap(float value) => MathF.Round(value);
}

public sealed class Vector2Tweener : Tweener<Vector2>
{
    public Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) : base(getter, setter, endValue, duration) { }
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.LerpUnclamped(a, b, t);
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    protected override Vector2 Repeat(Vector2 change, int times) => change * times;
    protected override Vector2 Snap(Vector2 v) => new(MathF.Round(v.x), MathF.Round(v.y));
}

public sealed class Vector3Tweener : Tweener<Vector3>
{
    public Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) : base(getter, setter, endValue, duration) { }
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Repeat(Vector3 change, int times) => change * times;
    protected override Vector3 Snap(Vector3 v) => new(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z));
}

public sealed class Vector4Tweener : Tweener<Vector4>
{
    public Vector4Tweener(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) : base(getter, setter, endValue, duration) { }
    protected override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    protected override Vector4 Add(Vector4 a, Vector4 b) => a + b;
    protected override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
    protected override Vector4 Repeat(Vector4 change, int times) => change * times;
    protected override Vector4 Snap(Vector4 v) => new(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z), MathF.Round(v.w));
}

public sealed class ColorTweener : Tweener<Color>
{
    public ColorTweener(Func<Color> getter, Action<Color> setter, Color endValue, float duration) : base(getter, setter, endValue, duration) { }
    protected override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    protected override Color Add(Color a, Color b) => a + b;
    protected override Color Subtract(Color a, Color b) => a - b;
    protected override Color Repeat(Color change, int times) => change * times;
}

/// <summary>A rotation tween along the shortest arc (spherical interpolation).</summary>
public sealed class QuaternionTweener : Tweener<Quaternion>
{
    public QuaternionTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) : base(getter, setter, endValue, duration) { }
    // The arc between the ends, measured when they change rather than every frame.
    private Arc m_Arc;

    // Only ever asked for the blend of the start and the end, whose every change clears the arc.
    protected override Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        if (!m_Arc.Made) m_Arc = new Arc(a, b);
        return m_Arc.Blend(t);
    }

    private protected override void EndsChanged() => m_Arc = default;

    /// <summary>
    /// The arc between two rotations: the end on the start's side and the arc's angle and sine (an
    /// angle of 0 for ends close enough to blend linearly). Blends as <see cref="Quaternion.SlerpUnclamped"/> does.
    /// </summary>
    private readonly struct Arc
    {
        private readonly Quaternion m_Start, m_Near;
        private readonly float m_Theta, m_InvSinTheta;
        private readonly bool m_Made;

        public Arc(Quaternion start, Quaternion end)
        {
            m_Start = start;
            m_Made = true;
            float dot = Quaternion.Dot(start, end);
            m_Near = dot < 0f ? new Quaternion(-end.x, -end.y, -end.z, -end.w) : end;
            dot = MathF.Abs(dot);
            if (dot > 0.9995f) { m_Theta = 0f; m_InvSinTheta = 0f; return; }
            m_Theta = MathF.Acos(dot);
            m_InvSinTheta = 1f / MathF.Sin(m_Theta);
        }

        public bool Made => m_Made;

        public Quaternion Blend(float t)
        {
            float wa, wb;
            if (m_Theta == 0f)
            {
                wa = 1f - t;
                wb = t;
            }
            else
            {
                wa = MathF.Sin((1f - t) * m_Theta) * m_InvSinTheta;
                wb = MathF.Sin(t * m_Theta) * m_InvSinTheta;
            }
            Quaternion a = m_Start, n = m_Near;
            return Quaternion.Normalize(new Quaternion(wa * a.x + wb * n.x, wa * a.y + wb * n.y, wa * a.z + wb * n.z, wa * a.w + wb * n.w));
        }
    }

    protected override Quaternion Add(Quaternion a, Quaternion b) => (b * a).Normalized;
    protected override Quaternion Subtract(Quaternion a, Quaternion b) => (a * Quaternion.Inverse(b)).Normalized;

    protected override Quaternion Repeat(Quaternion change, int times)
    {
        var r = Quaternion.Identity;
        if (times < 0) { change = Quaternion.Inverse(change); times = -times; }
        // By squaring: a tween looping for ever keeps counting, and its next loop must not cost more than the last.
        while (times > 0)
        {
            if ((times & 1) != 0) r = change * r;
            change = change * change;
            times >>= 1;
        }
        return r;
    }
}
