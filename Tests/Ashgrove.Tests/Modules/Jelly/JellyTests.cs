/*
 * Checks the soft-body simulation, from the arithmetic of single vertices up to a jelly landing on
 * a floor or pressed with the mouse. The jelly keeps a JellyVertex for each mesh vertex; pressure
 * changes a vertex's velocity, and UpdateVertices then springs, damps and moves it and writes the
 * mesh. Most tests get a started jelly from Start and call these steps directly with a chosen time
 * step, so results can be compared with hand-worked values.
 */
using Ashgrove.JellyPhysics;
using Ashgrove.JellyPhysics.Demo;

namespace Ashgrove.Tests.Modules.Jelly;

public class JellyTests
{
    /// <summary>
    /// The tuning is set before the first frame because the jelly checks it at start and disables
    /// itself if it is refused. That frame also fills jellyVertices. The caller has to dispose the
    /// returned host.
    /// </summary>
    private static (HeadlessHost Host, Jellyfier Jelly) Start(float bounce = 10f, float fall = 5f, float stiff = 1f, PrimitiveType shape = PrimitiveType.Cube)
    {
        var host = new HeadlessHost();
        var obj = Primitives.Create(shape, "Jelly");
        var jelly = obj.AddComponent<Jellyfier>();
        jelly.SetBounceSpeed(bounce);
        jelly.SetFallForce(fall);
        jelly.SetStiffness(stiff);
        host.Step();
        return (host, jelly);
    }

    [Fact]
    public void AJellyNeverHitKeepsItsMeshAndItsOwnMeshInstance()
    {
        var (host, jelly) = Start();
        using var _ = host;
        var rest = Primitives.GetMesh(PrimitiveType.Cube).Vertices;
        host.Step(30);
        // The jelly deforms its own mesh; writing to the shared cube mesh would bend other cubes
        // too.
        Assert.NotSame(Primitives.GetMesh(PrimitiveType.Cube), jelly.mesh);
        Assert.Equal(rest, jelly.mesh!.Vertices);
        Assert.All(jelly.jellyVertices, v => Assert.Equal(Vector3.Zero, v.GetCurrentVelocity()));
        Assert.Equal(rest.Length, jelly.jellyVertices.Length);
        // A vertex's index must match its place in the array, since it says which mesh vertex to
        // write.
        Assert.Equal(Enumerable.Range(0, rest.Length), jelly.jellyVertices.Select(v => v.verticeIndex));
    }

    [Fact]
    public void EachStepSpringsThenDampsThenMovesAndTheMeshFollows()
    {
        var (host, jelly) = Start(bounce: 10f, stiff: 2f);
        using var _ = host;
        float dt = 0.02f;
        var v = jelly.jellyVertices[0];
        var rest = v.initialVertexPosition;
        v.SetCurrentVertexPosition(rest + new Vector3(0.5f, 0f, 0f));
        v.currentVelocity = new Vector3(0f, 1f, 0f);
        jelly.UpdateVertices(dt);
        // Spring: v -= d·k·dt; damping: v *= 1 - s·dt; move: p += v·dt.
        var expectedV = (new Vector3(0f, 1f, 0f) - new Vector3(0.5f, 0f, 0f) * (10f * dt)) * (1f - 2f * dt);
        AssertClose(expectedV, v.GetCurrentVelocity());
        AssertClose(rest + new Vector3(0.5f, 0f, 0f) + expectedV * dt, v.GetCurrentVertexPosition());
        AssertClose(v.GetCurrentVertexPosition(), jelly.mesh!.Vertices[0]);
        // The cube reaches 0.5 at rest, so a bound beyond 0.9 shows that the bounds are
        // recalculated after the vertices move.
        Assert.True(jelly.mesh.Bounds.Max.x > 0.5f + 0.4f);
    }

    [Fact]
    public void FullDampingZeroesTheVelocityAndWithoutSpringAPushedVertexOnlySlowsDown()
    {
        var (host, jelly) = Start(bounce: 10f, stiff: 50f);
        using var _ = host;
        var v = jelly.jellyVertices[3];
        v.currentVelocity = new Vector3(3f, 0f, 0f);
        v.SetCurrentVertexPosition(v.initialVertexPosition + Vector3.One);
        // The damping factor is 1 - 50 * 0.02 = 0, which wipes out whatever the spring has just
        // added.
        jelly.UpdateVertices(0.02f); // stiffness · dt = 1
        Assert.Equal(Vector3.Zero, v.GetCurrentVelocity());

        jelly.SetBounceSpeed(0f);
        jelly.SetStiffness(1f);
        v.currentVelocity = new Vector3(1f, 0f, 0f);
        var before = v.GetCurrentVertexPosition();
        for (int i = 0; i < 10; i++) jelly.UpdateVertices(0.1f);
        // The factor is 0.9 a step, leaving about 0.349 of the speed after ten. The distance
        // covered is about 0.586, just over the 0.5 asked for below.
        Assert.Equal(MathF.Pow(0.9f, 10), v.GetCurrentVelocity().x, 4);
        Assert.True(v.GetCurrentVertexPosition().x > before.x + 0.5f); // it drifts, no spring pulls it back
    }

    [Fact]
    public void PressurePushesAwayWeakerWithTheSquaredDistanceInTheObjectsSpace()
    {
        var (host, jelly) = Start();
        using var _ = host;
        jelly.Transform.Position = new Vector3(10f, 0f, 0f);
        // The squared distance is 9, so the push is 20 / (1 + 9) = 2 units per second, times the
        // frame time.
        var v = new JellyVertex(0, new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f), Vector3.Zero);
        float dt = Time.DeltaTime;
        // The world point (8, 0, 0) is (-2, 0, 0) in the object's space: d = (3, 0, 0).
        v.ApplyPressureToVertex(jelly.Transform, new Vector3(8f, 0f, 0f), 20f);
        Assert.Equal(20f / (1f + 9f) * dt, v.GetCurrentVelocity().x, 5);
        Assert.Equal(0f, v.GetCurrentVelocity().y);

        // Only the current position coincides with the pressed point; the initial one is 2 units
        // away and would have given a push. A zero distance has no direction and must leave the
        // velocity at zero.
        var onTop = new JellyVertex(1, Vector3.Zero, new Vector3(-2f, 0f, 0f), Vector3.Zero);
        onTop.ApplyPressureToVertex(jelly.Transform, new Vector3(8f, 0f, 0f), 20f);
        Assert.Equal(Vector3.Zero, onTop.GetCurrentVelocity());
    }

    /// <summary>
    /// The factor is 1 plus the squared body speed: 1 without a body, and 1 + 2 * 2 = 5 at speed 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 2f, 5f)]
    public void ContactsPressAtThePointScaledFromTheOriginWithTheBodysSpeed(bool withBody, float speed, float factor)
    {
        var (host, jelly) = Start(fall: 4f);
        using var _ = host;
        if (withBody)
        {
            var body = jelly.SceneObject.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Velocity = new Vector3(speed, 0f, 0f);
        }
        Assert.Equal(speed * speed, jelly.SquaredBodySpeed, 4);
        var probe = new JellyVertex(0, Vector3.Zero, new Vector3(12f, 0f, 0f), Vector3.Zero);
        // A single probe replaces the mesh's vertices so that its distance from the press is
        // known. At one unit the divisor is 1 + 1 = 2.
        jelly.jellyVertices = new[] { probe };
        jelly.PressAtContact(new Vector3(10f, 0f, 0f), jelly.SquaredBodySpeed);
        // The press happens at (11, 0, 0), one unit from the probe.
        Assert.Equal(4f * factor / 2f * Time.DeltaTime, probe.GetCurrentVelocity().x, 4);
    }

    [Fact]
    public void AJellyDroppedOnAFloorWobblesWhenItLands()
    {
        var (host, jelly) = Start(bounce: 40f, fall: 20f, stiff: 2f, shape: PrimitiveType.Sphere);
        using var _ = host;
        jelly.SceneObject.AddComponent<SphereCollider>();
        jelly.SceneObject.AddComponent<Rigidbody>();
        jelly.Transform.Position = new Vector3(0f, 3f, 0f);
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The wobble dies away, so the largest displacement over the whole run is kept instead of
        // the one in the last frame. The floor's top is at height 0, three units below the
        // sphere's centre at the start.
        float most = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            foreach (var v in jelly.jellyVertices) most = MathF.Max(most, v.GetCurrentDisplacement().Magnitude);
        }
        Assert.True(most > 0.01f, $"largest displacement {most}");
    }

    [Fact]
    public void NegativeTuningIsRefusedAtStartWhileZeroIsAllowed()
    {
        using var host = new HeadlessHost();
        var untuned = Primitives.Create(PrimitiveType.Cube).AddComponent<Jellyfier>();
        var zero = Primitives.Create(PrimitiveType.Cube).AddComponent<Jellyfier>();
        zero.SetBounceSpeed(0f);
        zero.SetFallForce(0f);
        zero.SetStiffness(0f);
        // The capture begins before the first frame because that is when the tuning is checked and
        // the error logged.
        using var log = Log.Capture();
        // The first jelly has had no setter called, so its default tuning is what gets refused.
        host.Step(3);
        Assert.False(untuned.Enabled);
        Assert.True(log.Contains(LogLevel.Error, "must be 0 or more"));
        Assert.True(zero.Enabled);
        Assert.NotEmpty(zero.jellyVertices);
    }

    [Fact]
    public void TheToucherPressesTheJellyUnderTheMouseAndTheRotatorSpins()
    {
        var (host, jelly) = Start(fall: 30f);
        using var _ = host;
        jelly.SceneObject.AddComponent<BoxCollider>();
        var cam = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.Transform.Position = new Vector3(0f, 0f, -5f);
        cam.AddComponent<Camera>();
        cam.AddComponent<JellyToucher>();
        var spinner = new SceneObject("Spinner").AddComponent<Rotator>();
        host.Step();
        // The camera stands in front of the jelly, so the centre of the screen points straight at
        // it and the press lands on the near side.
        host.Input.MoveMouse(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Input.SetMouseButton(0, true);
        host.Step();
        Assert.Contains(jelly.jellyVertices, v => v.GetCurrentVelocity() != Vector3.Zero);
        // Vertices on the far face are pushed away from the camera.
        Assert.All(jelly.jellyVertices.Where(v => v.initialVertexPosition.z > 0.4f), v => Assert.True(v.GetCurrentVelocity().z > 0f));

        host.Input.SetMouseButton(0, false);
        float before = spinner.Transform.Rotation.EulerAngles.y;
        host.Step(10);
        // Adding 360 before the remainder keeps the turn positive if the angle wraps during the
        // ten frames. The rotator turns at 50 degrees per second.
        float turned = (spinner.Transform.Rotation.EulerAngles.y - before + 360f) % 360f;
        Assert.Equal(50f * 10 * host.FrameDelta, turned, 1);
    }

    /// <summary>
    /// Compares by the length of the difference, because the expected vectors are worked out
    /// separately and may differ by float rounding.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");
    }
}
