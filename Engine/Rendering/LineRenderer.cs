namespace Engine;

/// <summary>A strip of camera-facing quads through points: what lines and trails hand the drawer.</summary>
internal interface IRibbon
{
    int RibbonCount { get; }
    Vector3 RibbonPoint(int index);
    bool RibbonLoop { get; }
    float RibbonWidth(float t);
    Color RibbonColor(float t);

    /// <summary>The colour ramp, whose inner keys become extra joints so that their colours show.</summary>
    ColorRamp? RibbonRamp { get; }
}

/// <summary>Shared width and colour settings of lines and trails.</summary>
public abstract class RibbonRenderer : Renderer, IRibbon
{
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Colour along the length; when null, <see cref="StartColor"/> blends to <see cref="EndColor"/>.</summary>
    public ColorRamp? ColorGradient { get; set; }

    protected override void OnCreated()
    {
        if (SharedMaterial == null) SharedMaterial = Engine.Material.DefaultLine;
    }

    int IRibbon.RibbonCount => PointCount;
    Vector3 IRibbon.RibbonPoint(int index) => WorldPoint(index);
    bool IRibbon.RibbonLoop => IsLoop;
    float IRibbon.RibbonWidth(float t) => (StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier;
    Color IRibbon.RibbonColor(float t) => ColorGradient?.Evaluate(t) ?? Color.LerpUnclamped(StartColor, EndColor, t);
    ColorRamp? IRibbon.RibbonRamp => ColorGradient;

    internal abstract int PointCount { get; }
    internal abstract Vector3 WorldPoint(int index);
    internal virtual bool IsLoop => false;

    internal override bool HasContent => PointCount >= 2;

    internal override void UpdateBounds()
    {
        int n = PointCount;
        if (n == 0)
        {
            m_WorldBounds = new Bounds(Transform.Position, Vector3.Zero);
            return;
        }
        Vector3 min = WorldPoint(0), max = min;
        for (int i = 1; i < n; i++)
        {
            var p = WorldPoint(i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float pad = MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)) * MathF.Abs(WidthMultiplier) * 0.5f;
        var b = new Bounds();
        b.SetMinMax(min - Vector3.One * pad, max + Vector3.One * pad);
        m_WorldBounds = b;
    }

    internal override void Draw(SceneDrawer drawer, int slot, Camera camera) => drawer.DrawRibbon(this, MaterialAt(0), PropertyBlock, camera);
}

/// <summary>A line through points, in world space or the object's local space, drawn facing the camera.</summary>
public sealed class LineRenderer : RibbonRenderer
{
    [Authored] private Vector3[] m_Positions = new Vector3[2] { Vector3.Zero, new(0f, 0f, 1f) };
    [Authored] private int m_Count = 2;

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => m_Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A line has zero or more points.");
            if (value > m_Positions.Length) Array.Resize(ref m_Positions, Math.Max(value, m_Positions.Length * 2));
            for (int i = m_Count; i < value; i++) m_Positions[i] = Vector3.Zero;
            m_Count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {m_Count} points.");
        m_Positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {m_Count} points.");
        return m_Positions[index];
    }

    /// <summary>Sets the count and every point.</summary>
    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        PositionCount = positions.Count;
        for (int i = 0; i < positions.Count; i++) m_Positions[i] = positions[i];
    }

    /// <summary>Copies the points into the array; returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        int n = Math.Min(positions.Length, m_Count);
        Array.Copy(m_Positions, positions, n);
        return n;
    }

    internal override int PointCount => m_Count;

    internal override Vector3 WorldPoint(int index) => UseWorldSpace ? m_Positions[index] : Transform.TransformPoint(m_Positions[index]);

    internal override bool IsLoop => Loop;
}

/// <summary>
/// A ribbon left behind a moving object: a point every <see cref="MinVertexDistance"/>, each fading
/// out after <see cref="Time"/> seconds.
/// </summary>
public sealed class TrailRenderer : RibbonRenderer
{
    private Vector3[] m_Points = new Vector3[32];
    private float[] m_Births = new float[32];
    private int m_Start;
    private int m_Count;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are added as the object moves.</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => m_Count;

    /// <summary>A point of the trail, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The trail has {m_Count} points.");
        return m_Points[(m_Start + index) % m_Points.Length];
    }

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        m_Start = 0;
        m_Count = 0;
    }

    protected override void OnLateFrame()
    {
        float now = Engine.Time.GameTime;
        while (m_Count > 0 && now - m_Births[m_Start] > Time)
        {
            m_Start = (m_Start + 1) % m_Points.Length;
            m_Count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        if (m_Count > 0 && (GetPosition(m_Count - 1) - p).SqrMagnitude < MinVertexDistance * MinVertexDistance) return;
        if (m_Count == m_Points.Length) Grow();
        int slot = (m_Start + m_Count) % m_Points.Length;
        m_Points[slot] = p;
        m_Births[slot] = now;
        m_Count++;
    }

    private void Grow()
    {
        var points = new Vector3[m_Points.Length * 2];
        var births = new float[points.Length];
        for (int i = 0; i < m_Count; i++)
        {
            int from = (m_Start + i) % m_Points.Length;
            points[i] = m_Points[from];
            births[i] = m_Births[from];
        }
        m_Points = points;
        m_Births = births;
        m_Start = 0;
    }

    internal override int PointCount => m_Count;

    internal override Vector3 WorldPoint(int index) => m_Points[(m_Start + index) % m_Points.Length];
}
