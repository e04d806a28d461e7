namespace Engine;

/// <summary>
/// A tween of a 3-component value that moves from the value it finds when it starts, through a
/// shape of its own (a path, a shake, a punch, a jump).
/// </summary>
public abstract class MotionTween : Tween
{
    private readonly Func<Vector3> m_Getter;
    private readonly Action<Vector3> m_Setter;

    protected MotionTween(Func<Vector3> getter, Action<Vector3> setter, float duration)
    {
        m_Getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_Ahead = setter;
        m_Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
    }

    /// <summary>The value found when the tween started.</summary>
    public Vector3 StartValue { get; private set; }

    protected override void Startup()
    {
        StartValue = m_Getter();
        Prepare(StartValue);
    }

    /// <summary>Builds the shape once the start value is known.</summary>
    protected virtual void Prepare(Vector3 start) { }

    /// <summary>The value at eased progress <paramref name="progress"/>.</summary>
    /// <remarks>Written through <paramref name="value"/>: a vector handed back by value goes through a stack copy the processor stalls on.</remarks>
    protected abstract void ValueAt(float progress, out Vector3 value);

    /// <summary>What one incremental loop adds (the motion's end minus its start).</summary>
    protected virtual Vector3 LoopChange => Vector3.Zero;

    internal override void ApplyProgress(float progress, int increments)
    {
        ValueAt(progress, out var v);
        if (increments != 0) v += LoopChange * increments;
        if (m_Channel != TransformChannel.None) TransformChannels.Set(m_Transform!, m_Channel, in v);
        else m_Setter(v);
        AfterApply(progress, increments);
    }

    protected virtual void AfterApply(float progress, int increments) { }

    // A motion of a transform's own property sets it straight (the getter still reads the start).
    private Transform? m_Transform;
    private TransformChannel m_Channel;

    internal void SetChannel(Transform t, TransformChannel channel)
    {
        m_Transform = t;
        m_Channel = channel;
        if (m_Ahead == m_Setter) m_Ahead = null;
    }
}

/// <summary>Moves along a <see cref="TweenPath"/> from the present value, optionally turning a transform along it.</summary>
public sealed class PathTween : MotionTween
{
    private readonly Vector3[] m_Points;
    private readonly PathKind m_Kind;
    private readonly int m_Resolution;

    public PathTween(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> points, float duration, PathKind kind = PathKind.Linear, int resolution = 10)
        : base(getter, setter, duration)
    {
        if (points == null) throw new ArgumentNullException(nameof(points));
        if (kind == PathKind.CubicBezier && points.Count % 3 != 0)
            throw new ArgumentException($"A cubic Bezier path takes its points in threes (control, control, end); {points.Count} points were given.", nameof(points));
        m_Points = points.ToArray();
        m_Kind = kind;
        m_Resolution = Math.Max(1, resolution);
    }

    /// <summary>The path, built when the tween starts (null before).</summary>
    public TweenPath? Path { get; private set; }

    /// <summary>Colour the path is drawn with when debugging it.</summary>
    public Color? GizmoColor { get; set; }

    public PathMode PathMode { get; set; } = PathMode.Full3D;

    /// <summary>The transform turned to face along the path (null for none).</summary>
    public Transform? OrientTransform { get; private set; }

    /// <summary>How far ahead, as a fraction of the path, the facing direction looks.</summary>
    public float LookAhead { get; private set; } = 0.01f;

    private bool m_OrientLocal;

    /// <summary>Turns <paramref name="transform"/> to face along the path as it moves.</summary>
    public PathTween SetOrientation(Transform transform, float lookAhead = 0.01f, bool local = false)
    {
        OrientTransform = transform;
        LookAhead = Math.Clamp(lookAhead, 0.0001f, 1f);
        m_OrientLocal = local;
        return this;
    }

    public PathTween SetPathMode(PathMode mode)
    {
        PathMode = mode;
        return this;
    }

    // The path's table (its distances and points side by side) and what one incremental loop adds,
    // held here: a frame reads one table, and the manager asks for the row it starts at.
    private float[] m_Table = Array.Empty<float>();
    private float m_Length;
    private int m_LastSegment;
    private Vector3 m_LoopChange;

    protected override void Prepare(Vector3 start)
    {
        var path = new TweenPath(start, m_Points, m_Kind, m_Resolution) { GizmoColor = GizmoColor };
        Path = path;
        m_Table = path.Table;
        m_Length = path.Length;
        m_LastSegment = 0;
        m_LoopChange = path.End - path.Start;
        m_Ahead = m_Table;
        m_AheadAt = TweenPath.RowByte(0);
    }

    protected override void ValueAt(float progress, out Vector3 value)
    {
        TweenPath.PointAt(m_Table, m_Length, ref m_LastSegment, progress, out value);
        m_AheadAt = TweenPath.RowByte(m_LastSegment);
    }

    protected override Vector3 LoopChange => m_LoopChange;

    protected override void AfterApply(float progress, int increments)
    {
        var t = OrientTransform;
        if (t == null || !t.IsAlive()) return;
        float a = Math.Clamp(progress, 0f, 1f), b = a + LookAhead;
        Vector3 from = Path!.PointAt(a), to;
        if (b > 1f) { to = Path.PointAt(1f); from = Path.PointAt(Math.Max(0f, 1f - LookAhead)); }
        else to = Path.PointAt(b);
        var dir = to - from;
        if (PathMode == PathMode.TopDown2D) dir.y = 0f;
        if (PathMode == PathMode.Sidescroller2D) dir.z = 0f;
        if (dir.SqrMagnitude < 1e-10f) return;
        Quaternion rot = PathMode == PathMode.Sidescroller2D
            ? Quaternion.Euler(0f, 0f, MathF.Atan2(dir.y, dir.x) * Mathf.Rad2Deg)
            : Quaternion.LookRotation(dir);
        if (m_OrientLocal) t.LocalRotation = rot; else t.Rotation = rot;
    }
}

/// <summary>Shakes a value about where it started, ending exactly there.</summary>
public sealed class ShakeTween : MotionTween
{
    private readonly Vector3 m_Strength;
    private readonly int m_Vibrato;
    private readonly float m_Randomness;
    private readonly bool m_FadeOut;
    private Vector3[] m_Offsets = Array.Empty<Vector3>();
    private Vector3 m_Start;

    /// <param name="vibrato">Direction changes per second.</param>
    /// <param name="randomness">How far (0…180 degrees) each new direction may turn from the reverse of the last.</param>
    /// <param name="fadeOut">Whether the strength falls to nothing over the duration.</param>
    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        : base(getter, setter, duration)
    {
        m_Strength = strength;
        m_Vibrato = Math.Max(1, vibrato);
        m_Randomness = Math.Clamp(randomness, 0f, 180f);
        m_FadeOut = fadeOut;
        m_Ease = Ease.Linear;
    }

    protected override void Prepare(Vector3 start)
    {
        m_Start = start;
        int count = Math.Max(2, (int)MathF.Ceiling(m_Vibrato * m_Duration));
        m_Offsets = new Vector3[count + 1];
        var dir = RandomSource.OnUnitSphere;
        for (int i = 0; i < count; i++)
        {
            float fade = m_FadeOut ? 1f - (float)i / count : 1f;
            var axis = Vector3.Cross(dir, RandomSource.OnUnitSphere);
            if (axis.SqrMagnitude < 1e-6f) axis = Vector3.Up;
            dir = Quaternion.AngleAxis(RandomSource.Range(-m_Randomness, m_Randomness), axis.Normalized) * -dir;
            m_Offsets[i] = Vector3.Scale(dir, m_Strength) * fade;
        }
        m_Offsets[count] = Vector3.Zero;
    }

    protected override void ValueAt(float progress, out Vector3 value)
    {
        if (progress <= 0f || progress >= 1f || m_Offsets.Length == 0) { value = m_Start; return; }
        float f = progress * (m_Offsets.Length - 1);
        int i = (int)f;
        Vector3 a = i == 0 ? Vector3.Zero : m_Offsets[i - 1], b = m_Offsets[i];
        // Sample 0 is the rest position, so the shake leaves and returns smoothly.
        value = m_Start + Vector3.LerpUnclamped(a, b, f - i);
    }
}

/// <summary>Punches a value towards a direction and lets it swing back to where it started.</summary>
public sealed class PunchTween : MotionTween
{
    private readonly Vector3 m_Punch;
    private readonly int m_Vibrato;
    private readonly float m_Elasticity;
    private Vector3 m_Start;

    /// <param name="vibrato">Swings over the duration.</param>
    /// <param name="elasticity">How far (0…1) it swings past the start on the way back.</param>
    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 punch, int vibrato = 10, float elasticity = 1f)
        : base(getter, setter, duration)
    {
        m_Punch = punch;
        m_Vibrato = Math.Max(1, vibrato);
        m_Elasticity = Math.Clamp(elasticity, 0f, 1f);
        m_Ease = Ease.Linear;
    }

    protected override void Prepare(Vector3 start) => m_Start = start;

    protected override void ValueAt(float progress, out Vector3 value)
    {
        if (progress <= 0f || progress >= 1f) { value = m_Start; return; }
        float swing = MathF.Sin(MathF.PI * m_Vibrato * progress);
        if (swing < 0f) swing *= m_Elasticity;
        value = m_Start + m_Punch * ((1f - progress) * swing);
    }
}

/// <summary>Moves to an end value in a number of jumps of a height along the up axis.</summary>
public sealed class JumpTween : MotionTween
{
    private readonly Vector3 m_End;
    private readonly float m_Power;
    private readonly int m_Jumps;
    private Vector3 m_Start;

    public JumpTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float jumpPower, int jumps, float duration)
        : base(getter, setter, duration)
    {
        m_End = end;
        m_Power = jumpPower;
        m_Jumps = Math.Max(1, jumps);
    }

    protected override void Prepare(Vector3 start) => m_Start = start;

    protected override Vector3 LoopChange => m_End - m_Start;

    protected override void ValueAt(float progress, out Vector3 value)
    {
        value = Vector3.LerpUnclamped(m_Start, m_End, progress);
        float p = Math.Clamp(progress, 0f, 1f) * m_Jumps;
        float f = p - MathF.Floor(p);
        if (p >= m_Jumps) f = 0f;
        value.y += m_Power * 4f * f * (1f - f);
    }
}
