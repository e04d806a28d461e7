namespace Ashgrove.DrawLine.Demo;

/// <summary>
/// Drops a ball from the top of the screen now and then, so that the demo shows drawn lines taking
/// part in 2D physics: balls land and roll on the lines' edge colliders and fall on when a line is
/// cleared. Balls that leave the bottom of the view are taken back for the next drop.
/// </summary>
public class DemoDrops : Behaviour
{
    private const int COUNT = 6;
    private const float RADIUS = 0.35f;
    private const float EVERY = 0.8f;
    // Across the view, in a fixed order, so every run drops the same way.
    private static readonly float[] s_Columns = { -0.35f, 0.1f, 0.45f, -0.1f, 0.3f, -0.45f, 0.2f, 0f };

    [Authored] private float m_Top = 7.5f;
    [Authored] private float m_Width = 8f;
    [Authored] private Color m_Color = Color.White;
    private readonly List<Rigidbody2D> m_Balls = new();
    private float m_Waited = EVERY;
    private int m_Next;

    /// <summary>Drops start at <paramref name="top"/> across <paramref name="width"/> world units.</summary>
    public void Configure(float top, float width, Color color)
    {
        m_Top = top;
        m_Width = width;
        m_Color = color;
    }

    protected override void OnFirstFrame()
    {
        var material = new Material(Shader.Find("Unlit/Color")!) { Name = "Drop", Color = m_Color };
        for (int i = 0; i < COUNT; i++)
        {
            var ball = Primitives.Create(PrimitiveType.Sphere, "Drop");
            ball.Transform.LocalScale = Vector3.One * (2f * RADIUS);
            ball.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            ball.AddComponent<CircleCollider2D>().Bounciness = 0.3f;
            m_Balls.Add(ball.AddComponent<Rigidbody2D>());
            ball.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < m_Balls.Count; i++)
            if (m_Balls[i].SceneObject.ActiveSelf && m_Balls[i].Position.y < -m_Top - 2f) m_Balls[i].SceneObject.SetActive(false);
        m_Waited += Time.DeltaTime;
        if (m_Waited < EVERY) return;
        for (int i = 0; i < m_Balls.Count; i++)
        {
            var ball = m_Balls[i];
            if (ball.SceneObject.ActiveSelf) continue;
            m_Waited = 0f;
            ball.Transform.Position = new Vector3(s_Columns[m_Next++ % s_Columns.Length] * m_Width, m_Top, 0f);
            ball.Velocity = Vector2.Zero;
            ball.SceneObject.SetActive(true);
            return;
        }
    }
}
