/*
 * Drives transform followers, movers, a camera view lock, wind zones and 2D collision reports
 * without a window, and checks where things end up. Each test opens a HeadlessHost before it
 * builds scene objects, sets a component up, advances time through the host or through the
 * component's own ManualUpdate, then compares positions, speeds or recorded events. The follower
 * tests share a fixture that owns host, target and follower, while the mover tests build single
 * components through a generic helper. Many expected numbers rest on settings the tests leave
 * untouched, so a changed component default can fail a test that never mentions it.
 */
using Ashgrove.Core.Commons;
using Ashgrove.Widgets;

namespace Ashgrove.Tests.Widgets.Motion;

public class FollowTransformTests
{
    /// <summary>
    /// Field initialisers run in the order written and before the constructor body, so the host
    /// exists by the time the target and the follower are created. Keep Host as the first field.
    /// Disposing the fixture disposes only the host.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneObject Target = new("Target");
        public readonly FollowTransform Follow;

        public Fixture(UpdateType type = UpdateType.Late, Vector3? start = null)
        {
            // Position and update type are set inside the construction scope, so the follower is
            // already configured when the scope closes and no step can run on a half-configured
            // object.
            using (SceneObject.Construct())
            {
                var o = new SceneObject("Follower");
                o.Transform.Position = start ?? Vector3.Zero;
                Follow = o.AddComponent<FollowTransform>();
                Follow.UpdateType = type;
            }
        }

        public Vector3 Position => Follow.Transform.Position;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Compares by straight-line distance and not per axis. The tolerance is exclusive, and the
    /// failure message prints both points.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void WithoutSmoothingItLandsOnTheTargetPointEveryStep()
    {
        using var f = new Fixture();
        f.Follow.SetTarget(f.Target.Transform, false);
        f.Follow.SetOffsetPosition(new Vector3(0f, 1f, 0f));
        // The target jumps by (3, -1, 2) each round, so a follower that lagged by even one step
        // would miss by far more than the tolerance. In the last round the target is at (12, -4,
        // 8) and the follower has to be at (12, -3, 8).
        for (int i = 0; i < 5; i++)
        {
            f.Target.Transform.Position = new Vector3(i * 3f, -i, 2f * i);
            f.Host.Step();
            Near(f.Target.Transform.Position + new Vector3(0f, 1f, 0f), f.Position);
        }
    }

    [Fact]
    public void AnAxisLeftOutStaysWhereTheTargetWasWhenSetAndADividerHalvesTheMove()
    {
        using var f = new Fixture();
        // The target has to stand at y = 5 before SetTarget, because that call records the point
        // the later moves are measured from.
        f.Target.Transform.Position = new Vector3(0f, 5f, 0f);
        f.Follow.SetTarget(f.Target.Transform, false);
        f.Follow.SetFollow(true, false, true);
        f.Follow.OffsetDivider = new Vector3(2f, 1f, 1f);
        f.Target.Transform.Position = new Vector3(8f, 20f, 3f);
        f.Host.Step();
        // The target moved by (8, 15, 3) since it was set. X is divided by 2 and gives 4, z is
        // divided by 1 and gives 3, and the unfollowed y holds the recorded 5, not the follower's
        // own starting height of 0.
        Near(new Vector3(4f, 5f, 3f), f.Position);
    }

    /// <summary>
    /// A zero in just one axis is enough to be refused, and the setter throws before storing
    /// anything: the divider still reads as one on each axis afterwards.
    /// </summary>
    [Fact]
    public void ADividerOfZeroIsRefused()
    {
        using var f = new Fixture();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => f.Follow.OffsetDivider = new Vector3(1f, 0f, 1f));
        Assert.Contains("[FollowTransform]", e.Message);
        Assert.Equal(Vector3.One, f.Follow.OffsetDivider);
    }

    [Fact]
    public void TheCurrentOffsetIsKeptAndAppliedInTheTargetsFrame()
    {
        // The follower starts two units beside the target, and passing true to SetTarget keeps
        // that gap as the offset. The first step must therefore leave it in place.
        using var f = new Fixture(start: new Vector3(2f, 0f, 0f));
        f.Follow.SetTarget(f.Target.Transform, true);
        f.Host.Step();
        Near(new Vector3(2f, 0f, 0f), f.Position);

        f.Target.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        f.Host.Step();
        // The expected point is built with the same quaternion the target was given, so the test
        // checks that the offset turns with the target without fixing a direction of rotation by
        // hand.
        Near(Quaternion.Euler(0f, 90f, 0f) * new Vector3(2f, 0f, 0f), f.Position);
    }

    /// <summary>
    /// Checks both halves of the rule: ManualUpdate does nothing while the type is Late, and a host
    /// step does nothing once the type is Manual. Only the matching pair moves the follower.
    /// </summary>
    [Fact]
    public void AManualFollowerMovesOnlyWhenStepped()
    {
        using var late = new Fixture(UpdateType.Late);
        late.Follow.SetTarget(late.Target.Transform, false);
        late.Target.Transform.Position = new Vector3(1f, 0f, 0f);
        late.Follow.ManualUpdate();
        Near(Vector3.Zero, late.Position);

        late.Follow.UpdateType = UpdateType.Manual;
        late.Host.Step();
        Near(Vector3.Zero, late.Position);
        late.Follow.ManualUpdate();
        Near(new Vector3(1f, 0f, 0f), late.Position);
    }

    [Fact]
    public void OneSmoothStepMatchesTheCriticallyDampedFormulaAndNeverPassesTheTarget()
    {
        using var f = new Fixture();
        f.Follow.SetTarget(f.Target.Transform, false);
        f.Follow.SetSmoothPosition(0.5f);
        f.Target.Transform.Position = new Vector3(10f, 0f, 0f);
        f.Host.Step();

        float dt = f.Host.FrameDelta, w = 2f / 0.5f, x = w * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float c = 0f - 10f, t = (0f + w * c) * dt;
        float v = (0f - w * t) * e, result = 10f + (c + t) * e;
        Assert.Equal(result, f.Position.x, 4);
        Assert.Equal(v, f.Follow.CurrentMoveVelocity.x, 3);

        // Let it build speed, then put the target just ahead: the step would pass it and stops on it.
        f.Host.StepSeconds(0.3f);
        float ahead = f.Position.x + 0.001f;
        f.Target.Transform.Position = new Vector3(ahead, 0f, 0f);
        f.Host.Step();
        // Compared without a tolerance, because a step that would overshoot has to put the
        // follower on the target itself and clear the velocity. Speed left over here would carry
        // it past on the next step.
        Assert.Equal(ahead, f.Position.x);
        Assert.Equal(0f, f.Follow.CurrentMoveVelocity.x);
    }
}

public class MoverTests
{
    /// <summary>
    /// Names the object after its component type. The using block closes before the caller receives
    /// the component, so settings made by the caller come after construction has finished.
    /// </summary>
    private static T Make<T>() where T : Behaviour, new()
    {
        using (SceneObject.Construct()) return new SceneObject(typeof(T).Name).AddComponent<T>();
    }

    [Fact]
    public void MoveForwardSpeedsUpByItsAccelerationToExactlyTheTarget()
    {
        using var host = new HeadlessHost();
        var mover = Make<MoveForward>();
        mover.StartMove();
        var speeds = new List<float>();
        // Each update adds 0.5 to the speed, which is an acceleration of 1 over half a second.
        // Twenty updates reach 10, and the last five show that the speed then holds.
        for (int i = 0; i < 25; i++)
        {
            mover.ManualUpdate(0.5f);
            speeds.Add(mover.CurrentForwardSpeed);
        }
        for (int i = 0; i < 20; i++) Assert.Equal(0.5f * (i + 1), speeds[i], 4);
        // Starts at index 19, the update that first reaches 10, and compares exactly: the speed
        // must be set to the target there, not merely come close to it.
        Assert.All(speeds.Skip(19), s => Assert.Equal(10f, s));
        Assert.True(mover.Transform.Position.z > 0f);

        mover.SetForwardSpeed(10.005f, false); // within the tolerance: left alone
        mover.ManualUpdate(0.5f);
        Assert.Equal(10f, mover.CurrentForwardSpeed);
        mover.SetForwardSpeed(9f, false);
        mover.SetDecelerationSpeed(4f);
        // A deceleration of 4 over 0.5 s allows a drop of 2, but only 1 is needed to get from 10
        // to 9, so the change is cut short at the target. With the acceleration's rate of 1 the
        // speed would have reached only 9.5.
        mover.ManualUpdate(0.5f);
        Assert.Equal(9f, mover.CurrentForwardSpeed);
        Assert.Equal(1f, mover.GetCurrentAnimationSpeed(), 4);
        // Stopping clears the speed at once: no update runs between the call and the check.
        mover.StopMove();
        Assert.Equal(0f, mover.CurrentForwardSpeed);
    }

    [Fact]
    public void DragsStopAtTheClampAndNeedACamera()
    {
        using var host = new HeadlessHost();
        var lateral = Make<MoveLateral>();
        lateral.StartMove();
        using (var log = Log.Capture())
        {
            // Without a camera the drag is reported as an error in the log and does not throw, so
            // the capture has to be open around the call.
            lateral.UpdateTargetPosition(new Vector2(50f, 0f));
            Assert.Contains("You need a referenced <b>Camera</b> to update the target position!", log.Messages(LogLevel.Error));
        }
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        lateral.SetCamera(camera);
        float ratio = lateral.ComputeRatio();
        lateral.UpdateTargetPosition(new Vector2(10f, 0f));
        // The drag distance in screen units is turned into world units by the camera's ratio, then
        // doubled by a factor this test leaves unset. The camera stands ten units back so that the
        // result stays inside the clamp.
        Assert.Equal(10f * ratio * 2f, lateral.TargetPosition, 3);
        // Far larger than the clamp range, so the result is the bound itself whatever the ratio or
        // the earlier target was. The same holds for the drag the other way.
        lateral.UpdateTargetPosition(new Vector2(100000f, 0f));
        Assert.Equal(3f, lateral.TargetPosition);
        lateral.UpdateTargetPosition(new Vector2(-100000f, 0f));
        Assert.Equal(-3f, lateral.TargetPosition);
        lateral.ManualUpdate();
        Assert.Equal(-3f, lateral.Transform.LocalPosition.x);
    }

    [Fact]
    public void TheLateralAnimationWorksInLocalSpaceUnderAMovedParent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Road");
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        var lateral = Make<MoveLateral>();
        // Passing false keeps the local position, so the mover sits at local x = 0 and world x =
        // 100. Any mix-up of the two spaces then shows as an error of a hundred units.
        lateral.Transform.SetParent(parent.Transform, false);
        lateral.StartMove();
        // The animation names end in the object's instance id, which keeps the tweens of two
        // movers apart.
        Assert.Equal("MoveLateral_LateralPosition" + lateral.SceneObject.InstanceId, lateral.GetLateralPositionAnimationID());
        Assert.Equal("MoveLateral_Clamp" + lateral.SceneObject.InstanceId, lateral.GetClampAnimationID());

        lateral.StartLateralPositionAnimation(2f, 0.3f);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            // The host step advances the tween and the update then runs the mover's own placement,
            // so both take part in every frame and must agree on the position.
            lateral.ManualUpdate();
            Assert.InRange(lateral.Transform.LocalPosition.x, 0f, 2f); // no jump to the world x
        }
        Assert.Equal(2f, lateral.Transform.LocalPosition.x, 4);
        Assert.Equal(102f, lateral.Transform.Position.x, 3);
        // The target has to end where the animation ended. Otherwise the next update would pull
        // the mover back to its old target.
        Assert.Equal(2f, lateral.TargetPosition, 4);

        lateral.StartClampAnimation(new Vector2(-1f, 1f), 0.2f);
        host.StepSeconds(0.3f);
        Assert.Equal(new Vector2(-1f, 1f), lateral.ClampValue);
        Assert.Equal(1f, lateral.ClampPosition(5f));
        lateral.ResetClamp(0.2f);
        lateral.StopClampAnimation();
        Assert.False(Tweens.IsTweening(lateral.GetClampAnimationID()));
    }

    /// <summary>
    /// The vertical angle is 2·atan(tan(22.5°) / ratio), which holds the horizontal view at 45
    /// degrees. A ratio of 1080 / 1920 = 0.5625 gives 0.4142 / 0.5625 = 0.736, hence 72.73 degrees,
    /// and a ratio of 1 gives 45. The second row uses the reference ratio of 0.5625 although the
    /// screen is square.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, false, 72.73f)]
    [InlineData(1920f, 1920f, true, 72.73f)]
    [InlineData(1920f, 1920f, false, 45f)]
    public void TheHorizontalViewIsKeptOnNarrowScreensAndCappedOnWideOnes(float width, float height, bool useReference, float vertical)
    {
        using var host = new HeadlessHost();
        HorizontalFOVLock fovLock;
        Camera camera;
        using (SceneObject.Construct())
        {
            var o = new SceneObject("Camera");
            camera = o.AddComponent<Camera>();
            // Aspect and reference flag are set before the scope closes, because the field of view
            // is checked right after it without a step.
            camera.Aspect = width / height;
            fovLock = o.AddComponent<HorizontalFOVLock>();
            fovLock.UseReferenceRatio = useReference;
        }
        Assert.Equal(vertical, camera.FieldOfView, 1);

        camera.Orthographic = true;
        fovLock.HorizontalSize = 9f;
        // Half-height is the horizontal size over the ratio: 9 / 0.5625 = 16 for the first two
        // rows and 9 / 1 = 9 for the last. Setting HorizontalSize is enough to apply it, but the
        // camera has to be orthographic by then.
        Assert.Equal(useReference ? 9f / 0.5625f : 9f / camera.Aspect, camera.OrthographicSize, 3);
    }

    [Fact]
    public void SmoothFollowMovesAtItsSpeedOnTheChosenAxes()
    {
        using var host = new HeadlessHost();
        var follow = Make<SmoothFollow>();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(10f, 10f, 10f);
        follow.SetTarget(target.Transform);
        follow.SmoothPosition = 6f;
        follow.OnlyX = true;
        // Half a second at 6 units per second covers 3 units on x, while y stays exactly where it
        // was.
        host.StepSeconds(0.5f);
        Assert.Equal(3f, follow.Transform.Position.x, 2);
        Assert.Equal(0f, follow.Transform.Position.y);
        follow.OnlyX = false;
        // About 15.8 units remain once all axes are followed, which takes under 3 seconds at this
        // speed. The rest of the time shows that the follower stays exactly on the target.
        host.StepSeconds(10f);
        Assert.Equal(target.Transform.Position, follow.Transform.Position);
    }

    [Fact]
    public void TheWindPushesBodiesInsideItsTrigger()
    {
        using var host = new HeadlessHost();
        // With gravity off, the wind is the only thing that can move the leaf, so upward speed
        // proves that an angle of 90 pushes along +y.
        Physics2D.Gravity = Vector2.Zero;
        var zone = new SceneObject("Wind");
        var box = zone.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(10f, 10f);
        var wind = zone.AddComponent<WindZone2D>();
        wind.Angle = 90f;
        wind.Strength = 5f;
        var leaf = new SceneObject("Leaf");
        var body = leaf.AddComponent<Rigidbody2D>();
        leaf.AddComponent<CircleCollider2D>();
        host.StepSeconds(0.5f);
        Assert.True(body.Velocity.y > 0.5f, $"velocity {body.Velocity}");
        Assert.Equal(0f, body.Velocity.x, 3);
    }

    [Fact]
    public void ABallDroppedOnADrawnLineRestsOnItAndIsHeardLandingLyingAndLeaving()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Line Template");
        template.AddComponent<LineRenderer>();
        template.AddComponent<EdgeCollider2D>();
        template.SetActive(false);
        var drawer = new SceneObject("Drawer").AddComponent<Ashgrove.DrawLine.DrawLine>();
        drawer.LineTemplate = template;
        drawer.StandaloneControls = false; // no camera: screen points are world points
        drawer.Use2DCollider = true;
        host.Step();
        drawer.NotifyInputPressed(0, new Vector2(-6f, 0f), 0f);
        // Twenty-four moves of half a unit carry the stroke from x = -6 to x = 6, well past both
        // sides of the ball's landing point.
        for (int i = 1; i <= 24; i++) drawer.NotifyInputMoved(0, new Vector2(-6f + i * 0.5f, 0f), new Vector2(0.5f, 0f), i);
        drawer.NotifyInputReleased(0, new Vector2(6f, 0f), 25f);
        var line = drawer.GetCurrentLine()!.GetComponent<EdgeCollider2D>()!;

        // A trigger zone on the way down, heard through its own detector.
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 4f, 0f);
        var zoneBox = zone.AddComponent<BoxCollider2D>();
        zoneBox.IsTrigger = true;
        var zoneDetection = zone.AddComponent<PhysicsDetection2D>();
        // Both detectors write to this one list, so it records the order of events across the zone
        // and the ball.
        var heard = new List<string>();
        zoneDetection.TriggerEnter += c => heard.Add("trigger enter " + c.Name);
        // Stay is raised repeatedly, so repeats in a row are folded into one entry. Reading the
        // last entry needs a list that is not empty, which holds because an enter event is
        // recorded first.
        zoneDetection.TriggerStay += c => { if (heard[^1] != "trigger stay") heard.Add("trigger stay"); };
        zoneDetection.TriggerExit += c => heard.Add("trigger exit " + c.Name);

        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0.3f, 8f, 0f); // the top of a screen 16 units high
        ball.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var body = ball.AddComponent<Rigidbody2D>();
        var detection = ball.AddComponent<PhysicsDetection2D>();
        Collision2D? landing = null;
        // The contact's values are copied inside the callback, so the checks below describe the
        // moment of impact whatever later steps do to the collision object.
        var landingValues = (Other: (Collider2D?)null, Normal: Vector2.Zero, Relative: Vector2.Zero, Point: Vector2.Zero);
        detection.CollisionEnter += c =>
        {
            heard.Add("enter " + c.Collider.Name);
            landing = c;
            landingValues = (c.Collider, c.Normal, c.RelativeVelocity, c.GetContact(0).Point);
        };
        detection.CollisionStay += c => { if (heard[^1] != "stay") heard.Add("stay"); };
        detection.CollisionExit += c => heard.Add("exit " + c.Collider.Name);

        // Falling 7.7 units takes about 1.25 s, which leaves more than a second for the ball to
        // settle.
        host.StepSeconds(3f);
        Assert.Equal(0.3f, body.Position.y, 1);
        Assert.True(body.Position.y > 0.29f, $"rests on the line, at {body.Position}");
        var rest = body.Position;
        host.StepSeconds(2f);
        Assert.Equal(rest.y, body.Position.y, 3);
        Assert.Equal(rest.x, body.Position.x, 3);
        Assert.NotNull(landing);
        Assert.Same(line, landingValues.Other);
        Assert.Null(landing!.Rigidbody);
        Assert.Equal(0f, landingValues.Normal.x, 3);
        Assert.Equal(1f, landingValues.Normal.y, 3);
        Assert.InRange(landingValues.Relative.y, -13f, -11f); // about √(2 g h) for 7.7 units
        Assert.Equal(0f, landingValues.Point.y, 1);

        body.GravityScale = 0f;
        // Rising for one second at one unit per second lifts the ball clear of the line but keeps
        // it well below the zone, so no second trigger entry is expected.
        body.Velocity = new Vector2(0f, 1f);
        host.StepSeconds(1f);
        Assert.Equal(new[]
        {
            "trigger enter Ball", "trigger stay", "trigger exit Ball",
            "enter " + line.Name, "stay", "exit " + line.Name,
        }, heard);
    }

    [Fact]
    public void TheWindPushesABodyAlongAFloor()
    {
        using var host = new HeadlessHost();
        var floor = new SceneObject("Floor");
        // Half a unit down with a height of 1 puts the floor's top at y = 0, so the crate centred
        // at 0.5 starts in contact and does not fall first.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);
        var zone = new SceneObject("Wind");
        var box = zone.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(40f, 4f);
        var wind = zone.AddComponent<WindZone2D>();
        wind.Strength = 8f; // above the floor's friction on a body of mass 1 (0.4 × 9.81)
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0.5f, 0f);
        crate.AddComponent<BoxCollider2D>();
        var body = crate.AddComponent<Rigidbody2D>();
        host.StepSeconds(1f);
        // The net push is 8 - 3.92 = 4.08, which moves the crate about 2 units in a second. The
        // bound of 1 leaves room for the solver.
        Assert.True(body.Position.x > 1f, $"pushed to {body.Position}");
        Assert.Equal(0.5f, body.Position.y, 1);

        wind.Strength = 2f; // below it: the crate slows down to a stop
        // The crate enters this phase at about 4.08 units per second and loses 3.92 - 2 = 1.92
        // each second, so it stops after roughly 2.1 s, inside the 3 s given.
        host.StepSeconds(3f);
        var stopped = body.Position;
        host.StepSeconds(0.5f);
        Assert.Equal(stopped.x, body.Position.x, 3);
    }
}
