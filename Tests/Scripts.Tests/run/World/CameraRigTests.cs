/*
 * Checks the camera's motion in numbers, on a hand-built rig instead of a loaded stage. Rig wires
 * an anchor with its two limits, a straight path, a camera and a hero into a CameraManager, and
 * the tests then move the hero or the follower and read the result. The lean factor of
 * CameraBehaviour is a plain function and needs no scene. The limit line test builds its own small
 * scene and lets time run for the fade.
 */
using Ashgrove.Bezier;

namespace korvane.RNX.Tests.Run.World;

/// <summary>The camera's lateral lean, the look-ahead position, the lean of the camera follower and the limit lines.</summary>
public class CameraRigTests
{
    /// <summary>
    /// Needs a live HeadlessHost. The anchor stands at the origin with its limits at z 9 and -3, so
    /// a hero's world z can be compared with them directly. The camera hangs under the rig, which
    /// is why the tests read its local position.
    /// </summary>
    private static (CameraManager Manager, Transform Hero, Camera Camera) Rig()
    {
        var anchorObj = new SceneObject("Anchor");
        var follower = anchorObj.AddComponent<PathFollower>();
        follower.ActiveAtStart = false;
        follower.SetPaths(new List<BezierPath> { PathFollowerTests.Line(Vector3.Zero, new Vector3(0, 0, 20)) }, true);
        var anchor = anchorObj.AddComponent<AutoScrolling>();
        anchor.PathFollower = follower;
        Transform Marker(float z)
        {
            var m = new SceneObject("Limit");
            m.Transform.SetParent(anchorObj.Transform, false);
            m.Transform.LocalPosition = new Vector3(0, 0, z);
            return m.Transform;
        }
        anchor.UpLimit = Marker(9f);
        anchor.DownLimit = Marker(-3f);
        var rig = new SceneObject("Rig");
        var camObj = new SceneObject("Camera");
        camObj.Transform.SetParent(rig.Transform, false);
        camObj.Transform.LocalPosition = new Vector3(0, 19, -11);
        var camera = camObj.AddComponent<Camera>();
        var manager = rig.AddComponent<CameraManager>();
        var stage = new SceneObject("Stage").AddComponent<StageInfo>();
        stage.AutoScrolling = anchor;
        manager.StageInfo = stage;
        manager.Camera = camera;
        var hero = new SceneObject("Hero").Transform;
        manager.Hero = hero;
        return (manager, hero, camera);
    }

    /// <summary>
    /// The hero stands at x = 4 and the share falls in a straight line from rear to front. At z = 3
    /// he is 6 of the 12 units along, so the share is 40 % and the camera moves 4 * 0.4 = 1.6.
    /// </summary>
    [Theory]
    [InlineData(-3f, 2.8f)]   // on the rear limit
    [InlineData(9f, 0.4f)]    // on the front limit
    [InlineData(15f, 0.4f)]   // beyond the front limit: still 10 %
    [InlineData(-8f, 2.8f)]   // behind the rear limit: still 70 %
    [InlineData(3f, 1.6f)]    // half way
    public void TheCameraLeansByAShareOfTheHerosOffsetThatGrowsTowardsTheRear(float heroZ, float expectedX)
    {
        using var host = new HeadlessHost();
        var (manager, hero, camera) = Rig();
        hero.Position = new Vector3(4f, 0f, heroZ);
        manager.ManualUpdate();
        Assert.Equal(expectedX, camera.Transform.LocalPosition.x, 3);
        Assert.Equal(19f, camera.Transform.LocalPosition.y, 3);
    }

    [Fact]
    public void TheFuturePositionStopsAtThePathsEnd()
    {
        using var host = new HeadlessHost();
        var (manager, _, _) = Rig();
        var follower = manager.AutoScrolling!.PathFollower!;
        follower.SetDistanceTravelled(follower.PathLength - 5f);
        var end = follower.GetPositionAtDistance(follower.PathLength);
        // Only 5 units of path are left, so looking 15 ahead is cut to the end. The second
        // argument is then taken off that end, not off the uncut distance, giving the length minus
        // 2.
        Assert.True((manager.GetFutureCameraPosition(15f, 0f) - end).Magnitude < 1e-3f);
        Assert.True((manager.GetFutureCameraPosition(15f, 2f) - follower.GetPositionAtDistance(follower.PathLength - 2f)).Magnitude < 1e-3f);
    }

    /// <summary>
    /// The rows fit a straight ramp from -10 to 7, held at 0 and 1 outside it: (-1.5 + 10) / 17 =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(-12f, 0f)]
    [InlineData(-10f, 0f)]
    [InlineData(-1.5f, 0.5f)]
    [InlineData(7f, 1f)]
    [InlineData(12f, 1f)]   // no lean beyond the full one
    public void TheCameraFollowersLeanFactor(float targetMinusHeroZ, float expected)
        => Assert.Equal(expected, CameraBehaviour.LeanFactor(targetMinusHeroZ), 4);

    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.01f, false)]
    public void ALimitLineShowsWithinFiveUnitsOfTheHero(float distance, bool shown)
    {
        using var host = new HeadlessHost();
        var dam = new SceneObject("DA").AddComponent<DAManager>();
        dam.LineColor[0] = Color.White;
        dam.ChapterOverride = 0;
        var lineObj = new SceneObject("Line");
        lineObj.Transform.Position = new Vector3(0, 0, distance);
        var line = lineObj.AddComponent<LineRenderer>();
        // The line starts fully transparent, so an alpha of 1 at the end proves a fade in, while a
        // hidden line must stay at 0.
        line.StartColor = line.EndColor = new Color(1f, 1f, 1f, 0f);
        var hint = lineObj.AddComponent<LimitHintBehaviour>();
        var hero = new SceneObject("Hero").Transform;
        hint.Setup(new SceneObject("Ref").Transform, line, hero);
        hint.Evaluate();
        Assert.Equal(shown, hint.IsDisplayed);
        host.StepSeconds(0.6f);
        Assert.Equal(shown ? 1f : 0f, line.StartColor.a, 3);
    }
}
