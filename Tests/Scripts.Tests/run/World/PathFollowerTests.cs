/*
 * Checks travel by distance along one or more paths, and the anchor that drives such a follower.
 * Line and Follower build straight paths whose lengths are known, so expected positions can be
 * worked out by hand. Most tests set a speed, call CustomUpdate with a chosen time step and read
 * distance, speed or position back, without stepping the host. The anchor test goes through
 * FollowPath instead and watches the end event and the reported direction.
 */
using Ashgrove.Bezier;

namespace korvane.RNX.Tests.Run.World;

/// <summary>The path follower over joined bezier paths, and the scrolling anchor.</summary>
public class PathFollowerTests
{
    /// <summary>
    /// Inner control points at one and two thirds make the cubic a straight line run through
    /// evenly: from 0 to 10 they lie at 3.33 and 6.67. Closing it adds a way back to the start.
    /// CameraRigTests uses this helper too, and it needs a live host.
    /// </summary>
    internal static BezierPath Line(Vector3 from, Vector3 to, bool closed = false)
    {
        var path = new SceneObject("Path").AddComponent<BezierPath>();
        var pts = path.Curve.Points;
        pts.Clear();
        pts.Add(from);
        pts.Add(Vector3.Lerp(from, to, 1f / 3f));
        pts.Add(Vector3.Lerp(from, to, 2f / 3f));
        pts.Add(to);
        if (closed) path.Curve.IsClosed = true;
        return path;
    }

    /// <summary>
    /// Automatic starting is turned off and Active is called only once the paths are set, so the
    /// follower comes back ready to move at a moment the test controls.
    /// </summary>
    private static PathFollower Follower(params BezierPath[] paths)
    {
        var follower = new SceneObject("Follower").AddComponent<PathFollower>();
        follower.ActiveAtStart = false;
        follower.SetPaths(new List<BezierPath>(paths), true);
        follower.Active();
        return follower;
    }

    [Fact]
    public void JoinedPathsEndAtTheirCumulativeLengthsAndADistanceOnTheSecondPathIsLocalToIt()
    {
        using var host = new HeadlessHost();
        var f = Follower(Line(Vector3.Zero, new Vector3(0, 0, 10)), Line(new Vector3(0, 0, 10), new Vector3(5, 0, 10)));
        Assert.Equal(10f, f.AdditionalPathsLength[0], 1);
        Assert.Equal(15f, f.AdditionalPathsLength[1], 1);
        Assert.Equal(f.PathLength, f.AdditionalPathsLength[1]);
        // Distance 12 lies past the first path's 10, so it is 2 units into the second, which runs
        // along x from (0, 0, 10). The negative distance below is held at the start.
        var p = f.GetPositionAtDistance(12f);
        Assert.Equal(2f, p.x, 1);
        Assert.Equal(10f, p.z, 1);
        Assert.Equal(Vector3.Zero, f.GetPositionAtDistance(-3f));
    }

    [Fact]
    public void PassingTheEndOfTheLastPathStopsTheFollowerOnItsLastPointAndRaisesTheEndOnce()
    {
        using var host = new HeadlessHost();
        var f = Follower(Line(Vector3.Zero, new Vector3(0, 0, 10)), Line(new Vector3(0, 0, 10), new Vector3(5, 0, 10)));
        int ends = 0;
        f.OnPathEnd += () => ends++;
        // Only 0.1 is left and the step covers 30 * 0.02 = 0.6, so the update overshoots the end
        // and has to be pulled back to x = 5.
        f.SetDistanceTravelled(f.PathLength - 0.1f);
        f.SetForwardSpeed(30f, true);
        f.CustomUpdate(0.02f);
        Assert.Equal(1, ends);
        Assert.False(f.IsActive);
        Assert.Equal(0f, f.CurrentForwardSpeed);
        Assert.Equal(0f, f.TargetForwardSpeed);
        Assert.Equal(5f, f.Transform.Position.x, 2);
        // Waking the follower again at the end and pushing it on must not raise the event a second
        // time.
        f.Active();
        f.SetForwardSpeed(30f, true);
        f.CustomUpdate(0.02f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ASingleClosedPathWrapsAndNeverStops()
    {
        using var host = new HeadlessHost();
        var f = Follower(Line(Vector3.Zero, new Vector3(0, 0, 10), closed: true));
        float length = f.PathLength;
        // The straight run alone is 10 long; a length above 15 shows that the closing curve back
        // to the start is counted.
        Assert.True(length > 15f);
        var a = f.GetPositionAtDistance(3f);
        var b = f.GetPositionAtDistance(length + 3f);
        Assert.True((a - b).Magnitude < 0.01f);
        // This is already more than one lap, a distance at which an open path would have stopped
        // the follower.
        f.SetDistanceTravelled(length + 1f);
        f.SetForwardSpeed(2f, true);
        f.CustomUpdate(0.02f);
        Assert.True(f.IsActive);
    }

    [Fact]
    public void TheSpeedRampStepsTowardsTheTargetAndDistanceFollowsTheNewSpeed()
    {
        using var host = new HeadlessHost();
        var f = Follower(Line(Vector3.Zero, new Vector3(0, 0, 40)));
        f.SetForwardSpeed(2f, true);
        f.SetForwardSpeed(10f, false);
        f.SetAccelerationSpeed(5f);
        f.CustomUpdate(0.02f);
        Assert.Equal(2.1f, f.CurrentForwardSpeed, 4);
        // The speed is raised first, 2 + 5 * 0.02 = 2.1, and the distance uses the new value: 2.1
        // * 0.02 = 0.042. Moving before the ramp would give 0.04.
        Assert.Equal(0.042f, f.DistanceTravelled, 4);

        // The new target of 3 is still above the current 2.1, so the ramp carries on from there to
        // 2.2. Passing true, as further down, skips the ramp and sets the speed at once.
        f.SetForwardSpeed(3f, false);
        f.SetDecelerationSpeed(5f);
        f.CustomUpdate(0.02f);
        Assert.Equal(2.2f, f.CurrentForwardSpeed, 4);
        f.SetForwardSpeed(3f, true);
        Assert.Equal(3f, f.CurrentForwardSpeed);
    }

    [Fact]
    public void TheHeadingLooksAlongThePathAndIsKeptPastTheLastSampleAndAtTheEnd()
    {
        using var host = new HeadlessHost();
        var f = Follower(Line(Vector3.Zero, new Vector3(0, 0, 10)), Line(new Vector3(0, 0, 10), new Vector3(10, 0, 10)));
        var lengths = new List<float>(f.AdditionalPathsLength);
        // A heading that neither path has. Getting it back unchanged at the full length proves
        // that the caller's rotation was kept and not one computed from the path.
        var marker = Quaternion.Euler(0, 123, 0);
        var onFirst = f.GetRotationAtDistance(lengths, 4f, marker);
        Assert.True(Quaternion.Angle(onFirst, Quaternion.LookRotation(Vector3.Forward)) < 1f);
        var onSecond = f.GetRotationAtDistance(lengths, 12f, marker);
        Assert.True(Quaternion.Angle(onSecond, Quaternion.LookRotation(Vector3.Right)) < 1f);
        Assert.Equal(marker, f.GetRotationAtDistance(lengths, f.PathLength, marker));
    }

    [Fact]
    public void StopThenActiveResumesFromTheSameDistanceAndSpeed()
    {
        using var host = new HeadlessHost();
        var f = Follower(Line(Vector3.Zero, new Vector3(0, 0, 40)));
        f.SetForwardSpeed(2f, true);
        f.CustomUpdate(0.5f);
        f.Stop();
        f.CustomUpdate(0.5f);
        // The first half second covers 2 * 0.5 = 1 and the one spent stopped adds nothing. After
        // Active the old speed still holds, so the distance reaches 2 without setting it again.
        Assert.Equal(1f, f.DistanceTravelled, 4);
        f.Active();
        f.CustomUpdate(0.5f);
        Assert.Equal(2f, f.DistanceTravelled, 4);
        Assert.Equal(2f, f.CurrentForwardSpeed);
    }

    [Fact]
    public void TheAnchorReportsItsDirectionAndHandlesItsPathEndOnceHoweverOftenTheRunResumes()
    {
        using var host = new HeadlessHost();
        var path = Line(Vector3.Zero, new Vector3(0, 0, 2));
        var obj = new SceneObject("Anchor");
        var follower = obj.AddComponent<PathFollower>();
        follower.ActiveAtStart = false;
        follower.Update = PathFollower.UpdateType.ManualUpdate;
        follower.SetPaths(new List<BezierPath> { path }, true);
        var anchor = obj.AddComponent<AutoScrolling>();
        anchor.PathFollower = follower;
        int ends = 0;
        anchor.OnScrollingPathEnd += () => ends++;
        // Start is repeated as a resumed run would do. If each call added another handler for the
        // path's end, the count below would be 3 instead of 1.
        for (int i = 0; i < 3; i++) anchor.Start();
        anchor.FollowPath();
        Assert.True((anchor.ScrollingMovementDirection - Vector3.Forward).Magnitude < 1e-3f);
        // Enough calls to pass the end of the 2-unit path and go on well beyond it, so a repeated
        // end event would show.
        for (int i = 0; i < 100; i++) anchor.FollowPath();
        Assert.Equal(1, ends);
        Assert.Equal(Vector3.Zero, anchor.ScrollingMovementDirection);
    }
}
