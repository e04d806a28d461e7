/*
 * Builds one rig holding the listed engine components, copies it while it is running, and checks
 * that copy and original share authored values but no engine state. BuildRig makes the tree and
 * the list that its contact journal writes to, and Ball finds the falling object in either tree.
 * The first test guards the rig itself against the list of types. The second steps the host before
 * the copy, after it, and after each of the two destructions, so state shared by mistake would
 * show as a wrong position or a logged error.
 */
using Engine;
using Engine.Tests.PhysicsTests;

namespace Engine.Tests.Core;

/// <summary>Copies of a live tree that holds every engine component outside the UI work and die on their own.</summary>
public class CopyEveryComponentTests
{
    /// <summary>
    /// Matched by exact type against what BuildRig creates, so a derived class does not count. A
    /// new engine component is covered only once it is added both here and to the rig.
    /// </summary>
    private static readonly Type[] s_Covered =
    {
        typeof(Rigidbody), typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider), typeof(MeshCollider),
        typeof(Rigidbody2D), typeof(CircleCollider2D), typeof(BoxCollider2D), typeof(EdgeCollider2D),
        typeof(AudioSource), typeof(AudioListener), typeof(ParticleEmitter), typeof(Animator),
        typeof(LineRenderer), typeof(TrailRenderer), typeof(SpriteRenderer), typeof(MeshFilter), typeof(MeshRenderer),
        typeof(Light), typeof(Camera),
    };

    /// <summary>
    /// Rig: a camera, a listener and a light. Ball (falling): a body with three colliders, renderers,
    /// a voice, particles, an animator that swings Ball/Arm, and a journal of hits. Floor: a static
    /// mesh collider. Flat: the 2D components.
    /// </summary>
    private static (SceneObject Rig, List<string> Journal) BuildRig(string id)
    {
        var journal = new List<string>();
        // Components receive their settings after AddComponent, and the scope delays their start
        // until the rig is complete and parented.
        using (SceneObject.Construct())
        {
            var rig = new SceneObject("Rig");
            rig.AddComponent<Camera>().FieldOfView = 40f;
            rig.AddComponent<AudioListener>();
            rig.AddComponent<Light>().Intensity = 0.5f;

            var ball = new SceneObject("Ball");
            ball.Transform.SetParent(rig.Transform, false);
            // Three units above the floor, which lies at local height 0, leaving room for a fall
            // the test can measure.
            ball.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            var body = ball.AddComponent<Rigidbody>();
            body.Mass = 2f;
            body.AngularDrag = 0.5f;
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            ball.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
            var capsule = ball.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.2f;
            capsule.Height = 0.8f;
            ball.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
            ball.AddComponent<MeshRenderer>();
            var voice = ball.AddComponent<AudioSource>();
            voice.Clip = AudioClip.Create("hum", 44_100, 1, 44_100);
            voice.Volume = 0.25f;
            voice.Loop = true;
            var sparks = ball.AddComponent<ParticleEmitter>();
            sparks.RateOverTime = 100f;
            sparks.AddBurst(0f, 5);
            ball.AddComponent<TrailRenderer>().Time = 2f;
            var journalComponent = ball.AddComponent<ContactJournal>();
            journalComponent.Journal = journal;
            journalComponent.Id = id;

            var arm = new SceneObject("Arm");
            arm.Transform.SetParent(ball.Transform, false);
            var line = arm.AddComponent<LineRenderer>();
            line.SetPositions(new[] { Vector3.Zero, Vector3.Up, Vector3.One });
            arm.AddComponent<SpriteRenderer>().FlipX = true;
            var swing = new AnimationClip("Swing") { Loop = true };
            // The path is relative to Ball, where the Animator sits. Each one-second cycle moves
            // the arm from z 0 to z 2.
            swing.AddPosition("Arm", (0f, Vector3.Zero), (1f, new Vector3(0f, 0f, 2f)));
            ball.AddComponent<Animator>().AddState("Swing", swing);

            var floor = new SceneObject("Floor");
            floor.Transform.SetParent(rig.Transform, false);
            // Two triangles sharing the edge from corner 0 to corner 2 form a square from -3 to 3
            // in x and z.
            floor.AddComponent<MeshCollider>().SetMesh(
                new[] { new Vector3(-3, 0, -3), new Vector3(-3, 0, 3), new Vector3(3, 0, 3), new Vector3(3, 0, -3) },
                new[] { 0, 1, 2, 0, 2, 3 });

            var flat = new SceneObject("Flat");
            flat.Transform.SetParent(rig.Transform, false);
            flat.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
            flat.AddComponent<Rigidbody2D>().GravityScale = 0.5f;
            flat.AddComponent<CircleCollider2D>().Radius = 0.3f;
            flat.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 1f);
            flat.AddComponent<EdgeCollider2D>().SetPoints(new[] { new Vector2(-1, 0), new Vector2(0, 1), new Vector2(1, 0) });
            return (rig, journal);
        }
    }

    /// <summary>
    /// Returns the Transform, so callers can read positions and fetch components from it directly.
    /// It expects a rig from BuildRig, where Ball is a direct child.
    /// </summary>
    private static Transform Ball(SceneObject rig) => rig.Transform.Find("Ball")!;

    [Fact]
    public void TheRigCoversEveryEngineComponentOutsideTheUI()
    {
        using var host = new HeadlessHost();
        var (rig, _) = BuildRig("a");
        var present = rig.GetComponentsInChildren<Component>(true).Select(c => c.GetType()).ToHashSet();
        Assert.All(s_Covered, t => Assert.Contains(t, present));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CopyAndOriginalBothWorkAndDieIndependently(bool copyDiesFirst)
    {
        // A fixed delta of 0.02 makes each step the same length whatever the machine's speed, so
        // 120 steps are 2.4 seconds.
        using var host = new HeadlessHost(new HostOptions { Headless = true, LogToFile = false, ConsoleLevel = LogLevel.Error, FixedFrameDelta = 0.02f });
        using var log = Log.Capture();
        var (original, journal) = BuildRig("a");
        // Lets the original run first, so that the copy is taken from live components that already
        // hold engine state, not from a fresh tree.
        host.Step(5);
        var sourceBall = Ball(original).GetComponent<AudioSource>()!;
        // Playing before the copy is taken lets the test show that playback is runtime state: the
        // copy gets the volume and loop flag but stays silent, without a voice.
        sourceBall.Play();
        float originalHeight = Ball(original).Position.y;

        // Ten units aside, the copy's floor spans x 7 to 13 and cannot touch the original's, which
        // ends at 3. A ball can only land on its own floor.
        var copy = EngineObject.Instantiate(original, new Vector3(10f, 0f, 0f), Quaternion.Identity);
        var ball = Ball(copy);
        var body = ball.GetComponent<Rigidbody>()!;
        var sourceBody = Ball(original).GetComponent<Rigidbody>()!;

        // What each component authors came over; the engine state is the copy's own.
        Assert.Equal(2f, body.Mass);
        Assert.Equal(0.5f, body.AngularDrag);
        Assert.NotNull(body.m_Body);
        // A shared physics body would let one ball drive the other, and destroying either would
        // take it from both.
        Assert.NotSame(sourceBody.m_Body, body.m_Body);
        // All three colliders must attach to the copied body and not keep pointing at the
        // source's.
        Assert.All(ball.GetComponents<Collider>(), c => Assert.Same(body, c.AttachedRigidbody));
        Assert.Equal(0.2f, ball.GetComponent<CapsuleCollider>()!.Radius);
        Assert.Equal(40f, copy.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(0.5f, copy.GetComponent<Light>()!.Intensity);
        var copyVoice = ball.GetComponent<AudioSource>()!;
        Assert.Equal(0.25f, copyVoice.Volume);
        Assert.True(copyVoice.Loop);
        Assert.True(sourceBall.IsPlaying);
        Assert.False(copyVoice.IsPlaying);
        Assert.Null(copyVoice.m_Voice);
        Assert.Single(ball.GetComponent<ParticleEmitter>()!.Bursts);
        Assert.Equal(3, ball.Find("Arm")!.GetComponent<LineRenderer>()!.PositionCount);
        Assert.True(ball.Find("Arm")!.GetComponent<SpriteRenderer>()!.FlipX);
        Assert.Equal(3, copy.Transform.Find("Flat")!.GetComponent<EdgeCollider2D>()!.PointCount);
        Assert.Equal(0.5f, copy.Transform.Find("Flat")!.GetComponent<Rigidbody2D>()!.GravityScale);

        host.Step(120);

        // Both balls fell onto their own floor and both hit it; each animator moved its own arm.
        Assert.True(Ball(original).Position.y < originalHeight - 1f);
        // Below 1 means it landed, and above 0 means it did not fall through. With a radius of 0.5
        // the ball rests near 0.5.
        Assert.True(ball.Position.y < 1f && ball.Position.y > 0f, $"copy at {ball.Position}");
        CoreAssert.Near(10f, ball.Position.x, 0.2f);
        Assert.Contains("a.hit(Floor)", journal);
        // The copy keeps the id "a", so its landing reads the same as the original's and the entry
        // is expected twice, once for each ball.
        Assert.Equal(2, journal.Count(e => e == "a.hit(Floor)"));
        // The swing is at z 0 only at the start of a cycle, and 2.4 seconds ends well inside one.
        Assert.NotEqual(0f, ball.Find("Arm")!.LocalPosition.z);
        Assert.NotEqual(0f, Ball(original).Find("Arm")!.LocalPosition.z);
        Assert.True(ball.GetComponent<ParticleEmitter>()!.ParticleCount > 0);

        // The theory runs both orders, since state owned by the wrong side might only fail when
        // that particular side goes first.
        var (first, second) = copyDiesFirst ? (copy, original) : (original, copy);
        EngineObject.Destroy(first);
        var survivor = Ball(second);
        // Ten steps at speed 5 are about one unit of rise before gravity. From rest near 0.5,
        // passing 0.6 takes a body that still moves.
        survivor.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 5f, 0f);
        host.Step(10);
        Assert.True(survivor.Position.y > 0.6f, "the survivor still simulates");
        host.Step(60);
        EngineObject.Destroy(second);
        // A few more steps with both gone, so that anything still registered with the engine would
        // run and log an error.
        host.Step(5);

        Assert.False(first.IsAlive());
        Assert.False(second.IsAlive());
        CoreAssert.NoExceptions(log);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }
}
