/*
 * Checks that PathFollower.InitializePath can be repeated without changing the sampled road or
 * allocating memory. One bent path and one straight path are joined, their points, lengths and
 * positions recorded, and the same values compared after sampling again; the follower is then
 * given a shorter list.
 */
using Ashgrove.Bezier;
using korvane.RNX.Tests.Run.World;

namespace korvane.RNX.Tests.Hero;

/// <summary>The road's curves sampled again at each entry into play.</summary>
public class RoadResampleTests
{
    [Fact]
    public void SamplingAgainGivesTheSamePointsAndLengthsAndBuildsNothing()
    {
        using var host = new HeadlessHost();
        // A curved local-space path (its points go through its object's matrix) joined to a straight one.
        var bend = PathFollowerTests.Line(Vector3.Zero, new Vector3(0, 0, 10));
        bend.UseWorldSpace = false;
        bend.Transform.Position = new Vector3(1f, 0f, 2f);
        bend.Transform.Rotation = Quaternion.Euler(0f, 20f, 0f);
        bend.Curve.MovePoint(1, new Vector3(3f, 0f, 3f));
        // The straight path starts at the bend's transformed end point, so it can only be made
        // once the bend has been moved and turned.
        var straight = PathFollowerTests.Line(bend.GetPointPosition(3), bend.GetPointPosition(3) + new Vector3(4f, 0f, 6f));
        var follower = new SceneObject("Follower").AddComponent<PathFollower>();
        follower.ActiveAtStart = false;
        follower.SetPaths(new List<BezierPath> { bend, straight }, true);
        var points = new[] { follower.GetPathPoints(0), follower.GetPathPoints(1) };
        var lengths = follower.AdditionalPathsLength.ToArray();
        var along = Enumerable.Range(0, 40).Select(i => follower.GetPositionAtDistance(i * 0.5f)).ToArray();

        follower.InitializePath();
        // The call before this one stays outside the measurement, so only a repeat is counted. The
        // counter covers this thread alone, so tests on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        follower.InitializePath();
        long built = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, built);
        Assert.Equal(points[0], follower.GetPathPoints(0));
        Assert.Equal(points[1], follower.GetPathPoints(1));
        Assert.Equal(lengths, follower.AdditionalPathsLength.ToArray());
        Assert.Equal(along, Enumerable.Range(0, 40).Select(i => follower.GetPositionAtDistance(i * 0.5f)).ToArray());
        // With one path fewer, the follower holds just that one.
        follower.SetPaths(new List<BezierPath> { straight }, true);
        Assert.Single(follower.AdditionalPathsLength);
        // A distance far past the end is clamped to the last point, which must now be the straight
        // path's own.
        Assert.Equal(follower.GetPathPoints(0)[^1], follower.GetPositionAtDistance(1e6f));
    }
}
