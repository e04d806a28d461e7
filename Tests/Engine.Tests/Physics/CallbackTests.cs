/*
 * Checks which contact notices a listener hears, how often and in what order, by comparing text
 * entries. Each test makes a HeadlessHost, places colliders and bodies through the Make helpers,
 * hangs a journal on one or more of them, steps the host and then reads the shared list. Entries
 * have the form "listener.event(Other)": trigger pairs write enter, stay and exit, while solid
 * contacts write hit, touch and part. The host comes first in every test because the helpers are
 * given no reference to it, and the notices looked for are read only after steps have run.
 */
namespace Engine.Tests.PhysicsTests;

public class CallbackTests
{
    [Fact]
    public void TriggersReportEnterStayAndExitOnceEachToBothSides()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var zone = Make.Shape<BoxCollider>("Zone", Vector3.Zero);
        zone.IsTrigger = true;
        zone.Size = new Vector3(2f, 2f, 2f);
        var zj = Make.Journal(zone, journal, "zone");
        var mover = Make.Ball("Mover", new Vector3(-5f, 0f, 0f));
        mover.UseGravity = false;
        var mj = Make.Journal(mover, journal, "mover");
        mover.Velocity = new Vector3(5f, 0f, 0f); // through the zone in about a second

        // The ball first touches the zone with its centre at x = -1.5, 3.5 units from its start,
        // so it enters at about 0.7 s and leaves at about 1.3 s. The run must outlast that for the
        // exit to be heard.
        host.StepSeconds(2.5f);
        Assert.Equal(1, journal.Count(e => e == "zone.enter(Mover)"));
        Assert.Equal(1, journal.Count(e => e == "mover.enter(Zone)"));
        Assert.Equal(1, journal.Count(e => e == "zone.exit(Mover)"));
        Assert.Equal(1, journal.Count(e => e == "mover.exit(Zone)"));
        int stays = journal.Count(e => e == "zone.stay(Mover)");
        Assert.InRange(stays, 25, 35); // (2 + 1) units at 5 per second: 0.6 s in steps of 0.02
        // IndexOf gives -1 for a missing entry, which would pass the comparison below for enter,
        // but the counts above have already proved that all three exist.
        int enter = journal.IndexOf("zone.enter(Mover)"), firstStay = journal.IndexOf("zone.stay(Mover)"), exit = journal.IndexOf("zone.exit(Mover)");
        Assert.True(enter < firstStay && firstStay < exit);
        // A trigger pair must not also be reported as a solid contact.
        Assert.DoesNotContain(journal, e => e.Contains("hit"));
    }

    [Fact]
    public void DestroyingTheOtherInsideEnterGivesOneExitAndNoMoreNotices()
    {
        // Each way of destroying gets its own host and journal, so the counts of one round can't
        // leak into the other.
        foreach (bool immediate in new[] { false, true })
        {
            using var host = new HeadlessHost();
            var journal = new List<string>();
            var zone = Make.Shape<SphereCollider>("Zone", Vector3.Zero);
            zone.IsTrigger = true;
            var zj = Make.Journal(zone, journal, "zone");
            zj.OnEnter = other =>
            {
                if (immediate) EngineObject.DestroyImmediate(other.SceneObject);
                else EngineObject.Destroy(other.SceneObject);
            };
            // Only 0.2 from the zone's centre, it overlaps from the start, so the first steps
            // bring the enter.
            var pickup = Make.Ball("Pickup", new Vector3(0.2f, 0f, 0f));
            pickup.UseGravity = false;
            var pj = Make.Journal(pickup, journal, "pickup");
            // Capturing starts before the steps so that an exception logged while notices go out
            // to a destroyed object fails the test.
            using var log = Log.Capture();
            host.Step(10);
            Assert.Equal(1, journal.Count(e => e == "zone.enter(Pickup)"));
            Assert.Equal(1, journal.Count(e => e == "zone.exit(Pickup)"));
            Assert.DoesNotContain(journal, e => e == "zone.stay(Pickup)");
            // The zone's callback runs first. Destroyed immediately, the pickup is gone before its
            // own enter is due and hears 0; with Destroy it is still there to hear 1.
            Assert.Equal(immediate ? 0 : 1, journal.Count(e => e == "pickup.enter(Zone)"));
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
        }
    }

    [Fact]
    public void CollisionsReportEnterStayAndExitWithContacts()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var ground = Make.Ground();
        var gj = Make.Journal(ground, journal, "ground");
        var ball = Make.Ball("Ball", new Vector3(0f, 3f, 0f));
        var bj = Make.Journal(ball, journal, "ball");

        // The centre falls 2.5 units, from 3 to 0.5. With gravity near 9.8 that takes about 0.7 s
        // and ends at about 7 units per second, which leaves time to rest and clears the limit of
        // 5 below.
        host.StepSeconds(1.5f);
        Assert.Equal(1, journal.Count(e => e == "ball.hit(Ground)"));
        Assert.Equal(1, journal.Count(e => e == "ground.hit(Ball)"));
        Assert.Contains("ball.touch(Ground)", journal);
        Assert.True(bj.LastContactCount > 0);
        Assert.True(bj.LastNormal.y > 0.9f, $"the ball's normal points up, away from the ground: {bj.LastNormal}");
        // Each side gets the normal from its own point of view, so the ground's is the ball's
        // reversed.
        Assert.True(gj.LastNormal.y < -0.9f);
        Assert.True(bj.LastRelativeVelocity.y < -5f, $"falling at impact: {bj.LastRelativeVelocity}");

        ball.Velocity = new Vector3(0f, 8f, 0f);
        // Thrown up at 8, the ball is still rising after 0.3 s, so the pair ends once and no
        // second landing can blur the counts.
        host.StepSeconds(0.3f);
        Assert.Equal(1, journal.Count(e => e == "ball.part(Ground)"));
        Assert.Equal(1, journal.Count(e => e == "ground.part(Ball)"));
    }

    [Fact]
    public void AListenerAddedToATouchingBodyIsHeardFromTheNextSteps()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Make.Ground();
        var ball = Make.Ball("Ball", new Vector3(0f, 3f, 0f));
        var other = Make.Ball("Other", new Vector3(5f, 3f, 0f));
        host.StepSeconds(1.5f); // both resting on the ground, nobody listening
        Make.Journal(ball, journal, "ball");
        host.Step(3);
        // Either a hit or a touch will do: the test asks only that the late listener is heard, not
        // which notice comes first.
        Assert.Contains(journal, e => e.StartsWith("ball.", StringComparison.Ordinal) && e.EndsWith("(Ground)", StringComparison.Ordinal));
        // A second listener made elsewhere meanwhile, then this one added: both are found.
        EngineObject.DestroyImmediate(new SceneObject("Elsewhere", typeof(ContactJournal)));
        Make.Journal(other, journal, "other");
        host.Step(3);
        Assert.Contains(journal, e => e.StartsWith("other.", StringComparison.Ordinal));
    }

    [Fact]
    public void AListenedColliderThatComesBackWithShapesBuiltAnewIsHeardWithNoComponentChanged()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Make.Ground();
        var ball = Make.Ball("Ball", new Vector3(0f, 3f, 0f));
        Make.Journal(ball, journal, "ball");
        host.StepSeconds(1.5f);
        Assert.Contains("ball.touch(Ground)", journal);
        // Switched off, given a new size and back on between two steps: it listens on new shapes
        // now, though no object anywhere gained or lost a component.
        var sphere = ball.GetComponent<SphereCollider>()!;
        sphere.Enabled = false;
        // The ball rests with its centre near 0.5, so a radius of 0.6 reaches into the ground and
        // the new shape touches it at the very next step.
        sphere.Radius = 0.6f;
        sphere.Enabled = true;
        // Drops the entries of the landing, so that the first two read below come from the
        // renewal.
        journal.Clear();
        host.Step(3);
        // The old pair must end before the new one begins, even though no step ran while the
        // collider was off.
        Assert.Equal(new[] { "ball.part(Ground)", "ball.hit(Ground)" }, journal.Take(2));
        Assert.Contains("ball.touch(Ground)", journal);
    }

    [Fact]
    public void NoticesReachTheBodysObjectForAChildCollider()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var zone = Make.Shape<SphereCollider>("Zone", Vector3.Zero);
        zone.IsTrigger = true;
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(0.3f, 0f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // The root has the body and the journal but no collider. Its enter can arrive only if a
        // contact of the child's sphere is passed on to the body's object.
        var j = Make.Journal(root.Transform, journal, "root");
        var child = new SceneObject("Hand");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<SphereCollider>().Radius = 0.2f;
        host.Step(2);
        Assert.Contains("root.enter(Zone)", journal);
    }

    [Fact]
    public void TwoStaticCollidersNeverReportAndDisablingATriggerEndsItsPairs()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var zone = Make.Shape<SphereCollider>("Zone", Vector3.Zero);
        zone.IsTrigger = true;
        var zj = Make.Journal(zone, journal, "zone");
        // Overlaps the zone but has no body, nor does the zone. A pair between them would add
        // "zone.enter(Rock)" and break the exact comparison below.
        Make.Shape<BoxCollider>("Rock", new Vector3(0.5f, 0f, 0f));
        var ball = Make.Ball("Ball", new Vector3(-0.3f, 0f, 0f));
        ball.UseGravity = false;
        host.Step(3);
        Assert.Equal(new[] { "zone.enter(Ball)" }, journal.Where(e => !e.Contains("stay")));
        zone.Enabled = false;
        host.Step(3);
        // The journal on the zone's object is still enabled and hears the pair end.
        Assert.Equal(new[] { "zone.enter(Ball)", "zone.exit(Ball)" }, journal.Where(e => !e.Contains("stay")));
        // Must come before the zone is switched on again: the ball is still inside, and an enabled
        // journal could record a second enter.
        zone.SceneObject.GetComponent<ContactJournal>()!.Enabled = false;
        zone.Enabled = true;
        host.Step(2);
        Assert.Equal(new[] { "zone.enter(Ball)", "zone.exit(Ball)" }, journal.Where(e => !e.Contains("stay"))); // a disabled behaviour hears nothing
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARejoinedTriggerIsHeardAsOneSwitchedOffAndOnWhereItNowStands(bool rejoin)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var zone = Make.Shape<SphereCollider>("Zone", Vector3.Zero);
        zone.IsTrigger = true;
        Make.Journal(zone, journal, "zone");
        // A overlaps the zone at the origin and B overlaps it at x = 5.8, while 5.7 units between
        // them keep the zone from touching both.
        foreach (var (name, at) in new[] { ("A", new Vector3(0.3f, 0f, 0f)), ("B", new Vector3(6f, 0f, 0f)) })
            Make.Ball(name, at).UseGravity = false;
        // Both ways of renewing run with no step in between and must leave the same journal.
        void Renew()
        {
            if (rejoin) zone.Rejoin();
            else
            {
                zone.Enabled = false;
                zone.Enabled = true;
            }
        }
        host.Step(3);
        // Moved onto B and renewed there, then renewed where it stays.
        zone.Transform.Position = new Vector3(5.8f, 0f, 0f);
        Renew();
        host.Step(2);
        Renew();
        host.Step(2);
        // The last exit and enter of B come from the second renewal, where nothing moved: renewing
        // ends a pair and begins it anew even though the overlap never ceased.
        Assert.Equal(new[] { "zone.enter(A)", "zone.exit(A)", "zone.enter(B)", "zone.exit(B)", "zone.enter(B)" }, journal.Where(e => !e.Contains("stay")));
    }
}
