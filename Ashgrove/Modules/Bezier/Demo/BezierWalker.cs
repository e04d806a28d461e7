namespace Ashgrove.Bezier.Demo;

/// <summary>
/// Walks its object along a path at an even speed, there and back, for as long as the demo runs:
/// the evenly spaced samples are what keep the pace the same on every bend.
/// </summary>
public sealed class BezierWalker : Behaviour
{
    public BezierPath? Path;
    public float Speed = 3f;
    private PathDistanceTable? m_Table;
    private float m_Distance;
    private float m_Direction = 1f;

    protected override void OnFirstFrame()
    {
        if (Path == null) return;
        m_Table = new PathDistanceTable(Path.CalculateEvenlySpacedPoints(0.1f, 10f));
    }

    protected override void OnFrame()
    {
        if (m_Table == null || m_Table.Length <= 0f) return;
        m_Distance += m_Direction * Speed * Time.DeltaTime;
        if (m_Distance > m_Table.Length) { m_Distance = 2f * m_Table.Length - m_Distance; m_Direction = -1f; }
        if (m_Distance < 0f) { m_Distance = -m_Distance; m_Direction = 1f; }
        Transform.Position = m_Table.GetPointAtDistance(m_Distance);
    }
}
