/*
 * Runs 2D physics scenes on a headless host and checks how bodies move and which trigger and
 * contact notices they raise. Place and Body build the colliders, with or without a body.
 * Journal2D and Contacts2D sit on those objects and write down each notice while the host steps,
 * and the tests then compare the lists. A recorder has to be attached before the steps whose
 * notices it should catch. Expected positions and speeds are worked out by hand from mass, size
 * and time, with a tolerance where stepping makes them inexact.
 */
namespace Engine.Tests.Physics2DTests;

/// <summary>
/// Writes trigger notices as text such as "Zone.enter(Mover)". The tests compare the whole list, so
/// a repeated, missing or swapped notice fails as well as a wrong one.
/// </summary>
internal sealed class Journal2D : Behaviour, ITriggerHandler2D
{
    public List<string> Journal = new();
    /// <summary>
    /// When set, the other object is destroyed from inside the enter notice, while the physics is
    /// still delivering it.
    /// </summary>
    public bool DestroyOtherOnEnter;

    public void OnTriggerEnter2D(Collider2D other)
    {
        // Written before the destruction below, so that an exit caused by it lands after the
        // enter.
        Journal.Add($"{Name}.enter({other.Name})");
        if (DestroyOtherOnEnter) EngineObject.DestroyImmediate(other.SceneObject);
    }

    public void OnTriggerExit2D(Collider2D other) => Journal.Add($"{Name}.exit({other.Name})");
}

/// <summary>Notes every 2D contact notice of its object, with the record's values as they were.</summary>
internal sealed class Contacts2D : Behaviour, ICollisionHandler2D
{
    /// <summary>
    /// One list handed to several recorders shows the order of notices between objects; when null,
    /// only Seen is filled.
    /// </summary>
    public List<string>? Shared;
    public readonly List<(string Kind, Collider2D Other, Vector2 Normal, int Points, Vector2 Relative)> Seen = new();

    private void Note(string kind, Collision2D c)
    {
        Seen.Add((kind, c.Collider, c.Normal, c.ContactCount, c.RelativeVelocity));
        Shared?.Add($"{Name}.{kind}({c.Collider.Name})");
    }

    public void OnCollisionEnter2D(Collision2D c) => Note("enter", c);
    public void OnCollisionStay2D(Collision2D c) => Note("stay", c);
    public void OnCollisionExit2D(Collision2D c) => Note("exit", c);

    public int Count(string kind) => Seen.FindAll(s => s.Kind == kind).Count;
}

public class Physics2DTests
{
    /// <summary>
    /// Moves the object before adding the collider, so the collider starts out in its place. No
    /// body is added, so the collider stands still until a test gives it one.
    /// </summary>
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
        // An impulse acts at once, before any step: 4 / mass 2 = 2 units a second.
        Assert.Equal(new Vector2(2f, 0f), rb.Velocity);
        host.StepSeconds(1f);
        Assert.Equal(2f, o.Transform.Position.x, 2);
        rb.AddForce(new Vector2(0f, 100f)); // one step of force: 100 / 2 × 0.02
        // Two steps also show that the force is dropped after one: had it lasted for both, the
        // speed would be 2 rather than 1.
        host.Step(2);
        Assert.Equal(1f, rb.Velocity.y, 3);

        var falling = new SceneObject("Falling").AddComponent<Rigidbody2D>();
        host.StepSeconds(1f);
        // A second of falling gives roughly 10 units a second. One fixed step of 0.02 s is worth
        // about 0.2, so the range tolerates a step more or less.
        Assert.InRange(falling.Velocity.y, -10.5f, -9.5f);
        var still = new SceneObject("Still").AddComponent<Rigidbody2D>();
        // Gravity scale is left as it comes, so it is the kinematic type alone that must keep this
        // body at rest.
        still.BodyType = RigidbodyType2D.Kinematic;
        host.StepSeconds(1f);
        Assert.Equal(Vector2.Zero, still.Velocity);
    }

    /// <summary>
    /// Distances lie 0.1 either side of first touch. The zone's radius of 0.5 plus the circle's
    /// radius or the box's half width of 1 gives 1.5; an edge has no thickness, so it touches at
    /// 0.5.
    /// </summary>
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
            // The chain runs level to (0, distance) and then climbs, so its nearest point to the
            // zone's centre is exactly distance away.
            default: Place<EdgeCollider2D>("Other", Vector2.Zero).SetPoints(new[] { new Vector2(-3f, distance), new Vector2(0f, distance), new Vector2(3f, distance + 2f) }); break;
        }
        host.Step(2); // the first frame is shorter than a fixed step
        Assert.Equal(touching ? new[] { "Zone.enter(Other)" } : Array.Empty<string>(), j.Journal);
    }

    /// <summary>
    /// The first half sends a body through a turned zone; the second destroys an object from within
    /// its enter notice and still expects one exit for it.
    /// </summary>
    [Fact]
    public void EnterAndExitComeOnceEachAlsoWhenTheOtherIsDestroyedInside()
    {
        using var host = new HeadlessHost();
        var zone = Place<BoxCollider2D>("Zone", Vector2.Zero);
        zone.IsTrigger = true;
        zone.Size = new Vector2(2f, 2f);
        // Turned by 45 degrees, the square reaches about 1.41 along x. The mover goes from -3 to 3
        // in two seconds, so it starts and ends clear of it.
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
        // Neither the pickup nor the zone has a body, yet the overlap must be reported. The
        // further steps would show a second exit.
        var pickup = Place<CircleCollider2D>("Pickup", new Vector2(0.5f, 0.5f));
        host.Step(3);
        Assert.Equal(new[] { "Zone.enter(Pickup)", "Zone.exit(Pickup)" }, j.Journal);
        Assert.False(pickup.IsAlive());
        // The query finds the trigger itself; the pickup is gone and the mover has left the
        // centre.
        Assert.Same(zone, Physics2D.OverlapCircle(Vector2.Zero, 0.1f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(5f, 5f), 0.1f));
        // A chain needs at least two points to make a segment, so one point is refused with false.
        Assert.False(Place<EdgeCollider2D>("Bad", Vector2.Zero).SetPoints(new[] { Vector2.Zero }));
    }

    /// <summary>
    /// Shapes the collider before the body is added, so that the body starts with the final size
    /// and surface.
    /// </summary>
    private static Rigidbody2D Body<T>(string name, Vector2 at, Action<T>? shape = null) where T : Collider2D, new()
    {
        var c = Place<T>(name, at);
        shape?.Invoke(c);
        return c.SceneObject.AddComponent<Rigidbody2D>();
    }

    /// <summary>
    /// One unit thick and centred at -0.5, so an unturned floor has its top at y = 0. The angle is
    /// in degrees about the centre.
    /// </summary>
    private static BoxCollider2D Floor(float width = 40f, float angle = 0f)
    {
        var floor = Place<BoxCollider2D>("Floor", new Vector2(0f, -0.5f));
        floor.Size = new Vector2(width, 1f);
        floor.Transform.Rotation = Quaternion.Euler(0f, 0f, angle);
        return floor;
    }

    [Theory]
    // Shapes, speed of each toward the other, bounciness, whether their layers collide.
    [InlineData("circle", 20f, 1f, true)]
    [InlineData("box", 20f, 1f, true)]
    [InlineData("mixed", 45f, 1f, true)] // near a unit per step each: swept, not tunnelled
    [InlineData("circle", 20f, 0f, true)]
    [InlineData("circle", 20f, 1f, false)]
    public void BodiesThrownAtEachOtherBounceOrStopButNeverPassThrough(string shapes, float speed, float bounciness, bool layersCollide)
    {
        using var host = new HeadlessHost();
        // With no gravity, contact is the only thing that can change the velocities.
        Physics2D.Gravity = Vector2.Zero;
        const int APART = 9;
        if (!layersCollide) Physics.IgnoreLayerCollision(0, APART);
        void Small(Collider2D c)
        {
            c.Bounciness = bounciness;
            if (c is CircleCollider2D circle) circle.Radius = 0.25f;
            else ((BoxCollider2D)c).Size = new Vector2(0.5f, 0.5f);
        }
        var left = shapes == "box" ? Body<BoxCollider2D>("Left", new Vector2(-3f, 0f), Small) : Body<CircleCollider2D>("Left", new Vector2(-3f, 0f), Small);
        var right = shapes == "circle" ? Body<CircleCollider2D>("Right", new Vector2(3f, 0.1f), Small) : Body<BoxCollider2D>("Right", new Vector2(3f, 0.1f), Small);
        // Set in each case, so the cases that do collide also show that differing layers alone
        // keep nothing apart.
        right.SceneObject.Layer = APART;
        var journal = left.SceneObject.AddComponent<Contacts2D>();
        left.Velocity = new Vector2(speed, 0f);
        right.Velocity = new Vector2(-speed, 0f);
        host.StepSeconds(1f);

        if (!layersCollide)
        {
            Assert.True(left.Position.x > right.Position.x, "bodies on layers that ignore each other pass");
            Assert.Empty(journal.Seen);
            return;
        }
        Assert.True(left.Position.x < right.Position.x, $"left {left.Position} right {right.Position}");
        Assert.Equal(1, journal.Count("enter"));
        var enter = journal.Seen[0];
        Assert.Same(right.GetComponent<Collider2D>(), enter.Other);
        Assert.InRange(enter.Normal.x, -1.01f, -0.9f); // toward the receiver, away from the other
        // The receiver's velocity less the other's, from before the impact: 20 - (-20) = 40.
        Assert.Equal(2f * speed, enter.Relative.x, 1);
        Assert.True(enter.Points > 0);
        if (bounciness == 1f)
        {
            // A glancing blow (they meet a little off centre) keeps most of the speed along x.
            Assert.InRange(left.Velocity.x, -speed * 1.01f, -speed * 0.9f);
            Assert.InRange(right.Velocity.x, speed * 0.9f, speed * 1.01f);
            Assert.Equal(1, journal.Count("exit"));
        }
        else
        {
            // Equal masses meeting head on without bounce: both stop, touching.
            Assert.Equal(0f, left.Velocity.x, 1);
            Assert.Equal(0f, right.Velocity.x, 1);
            // Half widths of 0.25 each put the centres 0.5 apart; with the 0.1 offset in y,
            // circles touch at about 0.49 along x.
            Assert.InRange(right.Position.x - left.Position.x, 0.45f, 0.55f);
            Assert.Equal(0, journal.Count("exit"));
            // The gap of 5.5 closes at 40 units a second in about 0.14 s, which leaves most of the
            // second for stays.
            Assert.True(journal.Count("stay") > 10);
        }
    }

    /// <summary>
    /// Ball and floor write into one list, so the order between the two receivers is checked as
    /// well as each one's own sequence.
    /// </summary>
    [Fact]
    public void BothSidesHearEachContactOnceAStepInTheOrderOfTheTriggerNotices()
    {
        using var host = new HeadlessHost();
        var shared = new List<string>();
        var ball = Body<CircleCollider2D>("Ball", new Vector2(0f, 2f));
        ball.SceneObject.AddComponent<Contacts2D>().Shared = shared;
        var floor = Floor();
        var floorJournal = floor.SceneObject.AddComponent<Contacts2D>();
        floorJournal.Shared = shared;
        var zone = Place<BoxCollider2D>("Zone", new Vector2(0f, 1f));
        zone.IsTrigger = true;
        zone.SceneObject.AddComponent<Journal2D>();
        host.StepSeconds(2f);

        // Resting on the floor: it passed through the trigger zone and stays still.
        Assert.Equal(0.5f, ball.Position.y, 1);
        var rest = ball.Position;
        host.StepSeconds(1f);
        Assert.Equal(rest.x, ball.Position.x, 4);
        Assert.Equal(rest.y, ball.Position.y, 2);
        // There is no exit, because the resting ball still overlaps the zone.
        Assert.Equal(new[] { "Zone.enter(Ball)" }, zone.GetComponent<Journal2D>()!.Journal);
        Assert.Equal(new[] { "Ball.enter(Floor)", "Floor.enter(Ball)", "Ball.stay(Floor)", "Floor.stay(Ball)" }, shared.GetRange(0, 4));
        int steps = shared.Count / 2;
        // Each step adds a pair, ball first and then floor. Pair 0 holds the enters, so the stays
        // start at pair 1.
        for (int i = 1; i < steps; i++) Assert.Equal(new[] { "Ball.stay(Floor)", "Floor.stay(Ball)" }, shared.GetRange(2 * i, 2));
        Assert.Equal(new Vector2(0f, -1f), floorJournal.Seen[1].Normal); // the floor's record points at the floor
        // Long asleep, the ball's contact is still described in full.
        var last = floorJournal.Seen[^1];
        Assert.Equal(new Vector2(0f, -1f), last.Normal);
        Assert.True(last.Points > 0);
        Assert.Equal(Vector2.Zero, last.Relative);

        // The floor switched off under it: one exit each, then the ball falls.
        shared.Clear();
        floor.Enabled = false;
        host.Step(3);
        Assert.Equal(new[] { "Ball.exit(Floor)", "Floor.exit(Ball)" }, shared);
        // A ball left asleep would still have zero speed, while a single step of gravity already
        // gives about -0.2.
        Assert.True(ball.Velocity.y < -0.1f);
    }

    /// <summary>
    /// At 20 degrees the slope's pull is about 0.36 of the force pressing the box on it, so a
    /// friction of 1 holds it and none lets it go.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void ABoxOnASlopeSlidesOrHoldsByFrictionWithoutTurning(float friction, bool slides)
    {
        using var host = new HeadlessHost();
        var slope = Floor(40f, 20f);
        slope.Friction = friction;
        // Box and slope get the same friction, so the outcome does not hang on how the two values
        // are combined.
        var box = Body<BoxCollider2D>("Box", new Vector2(0f, 0.6f), b => b.Friction = friction);
        host.StepSeconds(0.5f);
        // Measured after half a second, so that the drop onto the slope is not counted as sliding.
        var settled = box.Position;
        host.StepSeconds(1f);
        float moved = Vector2.Distance(settled, box.Position);
        // A positive angle raises the right end, so downhill is toward smaller x.
        if (slides) Assert.True(moved > 2f && box.Position.x < settled.x, $"moved {moved}");
        else Assert.True(moved < 0.02f, $"moved {moved}");
        Assert.Equal(0f, box.Transform.EulerAngles.z, 3);
    }

    [Fact]
    public void AColliderStandsStillUntilItGainsABodyAndAgainOnceTheBodyIsGone()
    {
        using var host = new HeadlessHost();
        Floor();
        var crate = Place<BoxCollider2D>("Crate", new Vector2(0f, 3f));
        host.StepSeconds(0.5f);
        // Compared without tolerance: a collider with no body must not move at all.
        Assert.Equal(3f, crate.Transform.Position.y);

        var body = crate.SceneObject.AddComponent<Rigidbody2D>();
        body.Mass = 4f;
        host.StepSeconds(2f);
        Assert.Equal(0.5f, crate.Transform.Position.y, 1);
        body.AddForce(new Vector2(0f, 40f), ForceMode2D.Impulse); // 10 units a second up, at its own mass
        host.Step(2);
        // Rounded to a whole number, which absorbs the few tenths gravity takes in two steps. A
        // mass of 1 would have given 40.
        Assert.Equal(10f, body.Velocity.y, 0);

        // Thrown up at 10 against a gravity of about 10, the crate is in the air for about two
        // seconds, so it is back down when its body is removed.
        host.StepSeconds(2f);
        EngineObject.DestroyImmediate(body);
        var ball = Body<CircleCollider2D>("Ball", new Vector2(0.2f, 4f));
        host.StepSeconds(2f);
        Assert.Equal(0.5f, crate.Transform.Position.y, 1);
        Assert.Equal(1.5f, ball.Position.y, 1); // rests on the crate, which stands on its own again
    }
}
