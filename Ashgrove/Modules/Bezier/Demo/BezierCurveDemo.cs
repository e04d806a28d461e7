namespace Ashgrove.Bezier.Demo;

/// <summary>Shows the even sampling: a small sphere at every sample point of the path on this object.</summary>
public class BezierCurveDemo : Behaviour
{
    [Authored] private float m_Spacing = 0.1f;
    [Authored] private float m_Resolution = 10f;

    public float Spacing { get => m_Spacing; set => m_Spacing = value; }

    public float Resolution { get => m_Resolution; set => m_Resolution = value; }

    /// <summary>The spheres placed on the first frame.</summary>
    public IReadOnlyList<SceneObject> Samples => m_Samples;

    private readonly List<SceneObject> m_Samples = new();

    protected override void OnCreated()
    {
        if (GetComponent<BezierPath>() == null) SceneObject.AddComponent<BezierPath>();
    }

    protected override void OnFirstFrame()
    {
        var path = GetComponent<BezierPath>()!;
        var points = path.CalculateEvenlySpacedPoints(m_Spacing, m_Resolution);
        foreach (var point in points)
        {
            var sphere = Primitives.Create(PrimitiveType.Sphere);
            sphere.Transform.Position = point;
            sphere.Transform.LocalScale = Vector3.One * (m_Spacing * 0.5f);
            m_Samples.Add(sphere);
        }
    }
}
