namespace Engine.Tests.Physics2DTests;

internal sealed class Journal2D : Behaviour, ITriggerHandler2D
{
    public List<string> Journal = new();
    public bool DestroyOtherOnEnter;

    public void OnTriggerEnter2D(Collider2D other)
    {
        Journal.Add($"{Name}.enter({other.Name})");
        if (DestroyOtherOnEnter) EngineObject.DestroyImmediate(other.SceneObject);
    }

    public void OnTriggerExit2D(Collider2D other) => Journal.Add($"{Name}.exit({other.Name})");
}

public class Physics2DTests
{
    private static T Place<T>(string name, Vector2 at) where T : Collider2D, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        return o.AddComponent<T>();
    }

    [Fact]
    public void ABodyTakesForcesAndGravity()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Body");
        var rb = o.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.Mass = 2f;
        rb.AddForce(new Vector2(4f, 0f), ForceMode2D.Impulse);
        Assert.Equal(new Vector2(2f, 0f), rb.Velocity);
        host.StepSeconds(1f);
        Assert.Equal(2f, o.Transform.Position.x, 2);
        rb.AddForce(new Vector2(0f, 100f)); // one step of force: 100 / 2 × 0.02
        host.Step(2);
        Assert.Equal(1f, rb.Velocity.y, 3);

        var falling = new SceneObject("Falling").AddComponent<Rigidbody2D>();
        host.StepSeconds(1f);
        Assert.InRange(falling.Velocity.y, -10.5f, -9.5f);
        var still = new SceneObject("Still").AddComponent<Rigidbody2D>();
        still.BodyType = RigidbodyType2D.Kinematic;
        host.StepSeconds(1f);
        Assert.Equal(Vector2.Zero, still.Velocity);
    }

    [Theory]
    [InlineData("circle", 1.4f, true)]
    [InlineData("circle", 1.6f, false)]
    [InlineData("box", 1.4f, true)]
    [InlineData("box", 1.6f, false)]
    [InlineData("edge", 0.4f, true)]
    [InlineData("edge", 0.6f, false)]
    public void TriggersOverlapEachShapeKind(string kind, float distance, bool touching)
    {
        using var host = new HeadlessHost();
        var trigger = Place<CircleCollider2D>("Zone", Vector2.Zero); // radius 0.5
        trigger.IsTrigger = true;
        var j = trigger.SceneObject.AddComponent<Journal2D>();
        switch (kind)
        {
            case "circle": Place<CircleCollider2D>("Other", new Vector2(distance, 0f)).Radius = 1f; break;
            case "box": Place<BoxCollider2D>("Other", new Vector2(distance, 0f)).Size = new Vector2(2f, 2f); break;
            default: Place<EdgeCollider2D>("Other", Vector2.Zero).SetPoints(new[] { new Vector2(-3f, distance), new Vector2(0f, distance), new Vector2(3f, distance + 2f) }); break;
        }
        host.Step(2); // the first frame is shorter than a fixed step
        Assert.Equal(touching ? new[] { "Zone.enter(Other)" } : Array.Empty<string>(), j.Journal);
    }

    [Fact]
    public void EnterAndExitComeOnceEachAlsoWhenTheOtherIsDestroyedInside()
    {
        using var host = new HeadlessHost();
        var zone = Place<BoxCollider2D>("Zone", Vector2.Zero);
        zone.IsTrigger = true;
        zone.Size = new Vector2(2f, 2f);
        zone.Transform.Rotation = Quaternion.Euler(0f, 0f, 45f);
        var j = zone.SceneObject.AddComponent<Journal2D>();
        var mover = Place<CircleCollider2D>("Mover", new Vector2(-3f, 0f));
        mover.Radius = 0.2f;
        var rb = mover.SceneObject.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(3f, 0f);
        host.StepSeconds(2f);
        Assert.Equal(new[] { "Zone.enter(Mover)", "Zone.exit(Mover)" }, j.Journal);

        j.Journal.Clear();
        j.DestroyOtherOnEnter = true;
        var pickup = Place<CircleCollider2D>("Pickup", new Vector2(0.5f, 0.5f));
        host.Step(3);
        Assert.Equal(new[] { "Zone.enter(Pickup)", "Zone.exit(Pickup)" }, j.Journal);
        Assert.False(pickup.IsAlive());
        Assert.Same(zone, Physics2D.OverlapCircle(Vector2.Zero, 0.1f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(5f, 5f), 0.1f));
        Assert.False(Place<EdgeCollider2D>("Bad", Vector2.Zero).SetPoints(new[] { Vector2.Zero }));
    }
}
