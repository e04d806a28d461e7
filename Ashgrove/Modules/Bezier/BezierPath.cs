namespace Ashgrove.Bezier;

/// <summary>
/// Places a <see cref="BezierCurve"/> in the scene, in world space or in this object's local space,
/// and returns its points in world space. Nothing runs per frame.
/// </summary>
public class BezierPath : Behaviour
{
    public const float SEGMENT_DEFAULT_RESOLUTION = 10f;

    [Authored] private bool m_DisplayControlPoints = true;
    [Authored] private bool m_UseWorldSpace = true;
    [Authored] private BezierCurve m_BezierCurve = null!;
    [Authored] private BezierRenderer m_BezierRenderer = null!;

    public BezierPath()
    {
        // What adding the component while authoring does.
        CreatePath();
        CreateRenderer();
    }

    public bool DisplayControlPoints { get => m_DisplayControlPoints; set => m_DisplayControlPoints = value; }

    public bool UseWorldSpace { get => m_UseWorldSpace; set => m_UseWorldSpace = value; }

    public BezierCurve Curve => m_BezierCurve;

    public BezierRenderer Renderer => m_BezierRenderer;

    public void CreatePath() => m_BezierCurve = new BezierCurve();

    public void CreateRenderer() => m_BezierRenderer = new BezierRenderer(this);

    public Vector3 GetPointPosition(int index) => ToWorld(m_BezierCurve[index]);

    public Vector3[] GetPointsInSegment(int index) => ToWorld(m_BezierCurve.GetPointsInSegment(index));

    public Vector3[] CalculateEvenlySpacedPoints(float spacing, float resolution) =>
        ToWorld(m_BezierCurve.CalculateEvenlySpacedPoints(spacing, resolution));

    /// <summary>The first of the evenly spaced points (the curve's first point), in world space, without sampling.</summary>
    public Vector3 FirstSpacedPoint() => m_UseWorldSpace ? m_BezierCurve[0] : Transform.LocalToWorldMatrix.MultiplyPoint3x4(m_BezierCurve[0]);

    /// <summary>The evenly spaced points in world space, written into a list in place of what it held.</summary>
    public void CalculateEvenlySpacedPoints(float spacing, float resolution, List<Vector3> into)
    {
        m_BezierCurve.CalculateEvenlySpacedPoints(spacing, resolution, into);
        if (m_UseWorldSpace) return;
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < into.Count; i++) into[i] = m.MultiplyPoint3x4(into[i]);
    }

    public Vector3[] CalculateEvenlySpacedPointsInSegment(int segmentIndex) =>
        ToWorld(m_BezierCurve.CalculateEvenlySpacedPointsInSegment(segmentIndex));

    /// <summary>Splits a segment at a world position.</summary>
    public void SplitSegment(Vector3 anchorPosition, int segmentIndex) =>
        m_BezierCurve.SplitSegment(ToLocal(anchorPosition), segmentIndex);

    /// <summary>The curve at t, in the curve's own space (not converted).</summary>
    public Vector3 EvaluateBezier(float t) => m_BezierCurve.EvaluateBezier(t);

    private Vector3 ToWorld(Vector3 point) => m_UseWorldSpace ? point : Transform.TransformPoint(point);

    private Vector3 ToLocal(Vector3 point) => m_UseWorldSpace ? point : Transform.InverseTransformPoint(point);

    private Vector3[] ToWorld(Vector3[] points)
    {
        if (m_UseWorldSpace) return points;
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < points.Length; i++) points[i] = m.MultiplyPoint3x4(points[i]);
        return points;
    }
}

/// <summary>Draws a path with a line renderer on the path's object, sampled every point distance.</summary>
[Serializable]
public class BezierRenderer
{
    public const float DEFAULT_RENDERER_WIDTH = 0.2f;
    public const float MIN_RENDERER_POINT_DISTANCE = 0.05f;
    public const float MAX_RENDERER_POINT_DISTANCE = 5f;

    [Authored] private bool m_ShowRenderer;
    [Authored] private float m_RendererPointDistance = 1f;
    [Authored] private LineRenderer? m_LineRenderer;
    [Authored] private BezierPath m_BezierPath;

    public BezierRenderer(BezierPath bezierPath)
    {
        m_BezierPath = bezierPath;
    }

    public bool ShowRenderer
    {
        get => m_ShowRenderer;
        set
        {
            m_ShowRenderer = value;
            UpdateRenderer();
        }
    }

    /// <summary>The drawn line's sample spacing; kept at or above <see cref="MIN_RENDERER_POINT_DISTANCE"/>, as a spacing near 0 never finishes sampling.</summary>
    public float RendererPointDistance
    {
        get => m_RendererPointDistance;
        set => m_RendererPointDistance = value >= MIN_RENDERER_POINT_DISTANCE ? value : MIN_RENDERER_POINT_DISTANCE;
    }

    public LineRenderer? LineRenderer => m_LineRenderer;

    public BezierPath GetPath() => m_BezierPath;

    public void UpdateRenderer()
    {
        var obj = m_BezierPath.SceneObject;
        foreach (var line in obj.GetComponents<LineRenderer>()) EngineObject.DestroyImmediate(line);
        m_LineRenderer = null;
        if (!m_ShowRenderer) return;
        m_LineRenderer = obj.AddComponent<LineRenderer>();
        m_LineRenderer.WidthMultiplier = DEFAULT_RENDERER_WIDTH;
    }

    public void UpdatePoints()
    {
        var samples = m_BezierPath.CalculateEvenlySpacedPoints(m_RendererPointDistance, 10f);
        if (m_LineRenderer == null || !m_LineRenderer.IsAlive()) return;
        var curve = m_BezierPath.Curve;
        m_LineRenderer.PositionCount = samples.Length + 1;
        for (int i = 0; i < samples.Length; i++) m_LineRenderer.SetPosition(i, samples[i]);
        m_LineRenderer.Loop = curve.IsClosed;
        int last = curve.IsClosed ? curve.LoopIndex(curve.NumPoints) : curve.LoopIndex(curve.NumPoints - 1);
        m_LineRenderer.SetPosition(samples.Length, m_BezierPath.GetPointPosition(last));
    }
}
