/*
 * Exercises the movement, rotation, scale, path, shake, punch and jump tweens on real scene
 * transforms. Each test that uses a host builds its objects, starts the tweens, steps frames of
 * 1/8 s and compares the transform with a value found by geometry; one test builds a TweenPath
 * directly and needs no host. Rotations are compared by the angle between them, so different Euler
 * angles for one orientation count as equal. Several tests put more than one tween on the same
 * transform to show how they share it.
 */
using static Engine.Tests.Tweens.TweenTestHost;

namespace Engine.Tests.Tweens;

public class TransformTweenTests
{
    [Fact]
    public void PositionsPerAxisAndScale()
    {
        using var host = Create();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var obj = new SceneObject("Obj");
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.TweenPosition(new Vector3(12f, 2f, 0f), 0.5f);
        // This tween and the one above overlap on z, with targets 4 and 0. The expected z is 4,
        // that of the tween made second. The two scale tweens overlap on y in the same way and are
        // expected to end at 3.
        obj.Transform.TweenLocalPositionZ(4f, 0.5f);
        obj.Transform.TweenScale(2f, 0.5f);
        obj.Transform.TweenScaleY(3f, 0.5f);
        host.Step(4);
        Near(new Vector3(12f, 2f, 4f), obj.Transform.Position);
        // The world target of 12 less the parent's 10 gives a local x of 2. The local z is left
        // out because the check above covers it.
        Near(new Vector3(2f, 2f, 0f), new Vector3(obj.Transform.LocalPosition.x, obj.Transform.LocalPosition.y, 0f));
        Near(new Vector3(2f, 3f, 2f), obj.Transform.LocalScale);
    }

    [Fact]
    public void RotationKinds()
    {
        using var host = Create();
        var shortest = new SceneObject("Shortest").Transform;
        shortest.Rotation = Quaternion.Euler(0f, 350f, 0f);
        var st = shortest.TweenRotation(new Vector3(0f, 30f, 0f), 1f).SetEase(Ease.Linear);

        var turns = new SceneObject("Turns").Transform;
        // Taken as an orientation, 720 degrees equals 0 and nothing would turn. This mode keeps
        // the full amount, which the check at 5/8 of the way shows.
        turns.TweenRotation(new Vector3(0f, 720f, 0f), 1f, RotateMode.Beyond360).SetEase(Ease.Linear);

        var added = new SceneObject("Added").Transform;
        added.Rotation = Quaternion.Euler(0f, 0f, 90f);
        added.TweenRotation(new Vector3(0f, 90f, 0f), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        // Both tweens turn the same transform at once, so each must add its own share per frame
        // and not write an absolute rotation, or the result would be a quarter turn.
        added.TweenRotation(new Vector3(0f, 90f, 0f), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);

        var local = new SceneObject("Local").Transform;
        local.SetParent(new SceneObject("Turned").Transform, false);
        // The turned parent makes local and world rotation differ, so a tween that wrote the world
        // rotation would fail the local check at the end.
        local.Parent!.Rotation = Quaternion.Euler(0f, 90f, 0f);
        local.TweenLocalRotation(Quaternion.Euler(45f, 0f, 0f), 1f);

        host.Step(4);
        // Halfway the shortest way from 350 to 30 is 10, not 190.
        SameRotation(Quaternion.Euler(0f, 10f, 0f), shortest.Rotation);
        // Halfway through two full turns: one full turn, so back at 0.
        SameRotation(Quaternion.Identity, turns.Rotation);
        host.Step(1);
        SameRotation(Quaternion.Euler(0f, 450f, 0f), turns.Rotation); // 720 × 5/8
        host.Step(3);
        SameRotation(Quaternion.Euler(0f, 30f, 0f), shortest.Rotation);
        // Two additive tweens about the local y axis add up to half a turn about it.
        SameRotation(Quaternion.Euler(0f, 0f, 90f) * Quaternion.Euler(0f, 180f, 0f), added.Rotation);
        SameRotation(Quaternion.Euler(45f, 0f, 0f), local.LocalRotation);
        Assert.False(st.IsActive);
    }

    [Fact]
    public void AnIncrementalRotationKeepsAddingItsTurnLoopAfterLoop()
    {
        using var host = Create();
        var t = new SceneObject("Wheel").Transform;
        t.TweenRotation(new Vector3(0f, 50f, 0f), 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        host.Step(27); // 13.5 loops: 675 degrees
        // Two frames make a loop of 50 degrees, and 675 − 360 = 315.
        SameRotation(Quaternion.Euler(0f, 315f, 0f), t.Rotation);
        host.Step(774); // 400.5 loops: 20,025 degrees
        // 801 frames in all are 400.5 loops, and 20,025 − 55 × 360 = 225. The long run would show
        // any error that built up from loop to loop.
        SameRotation(Quaternion.Euler(0f, 225f, 0f), t.Rotation);
    }

    [Fact]
    public void LookAtAboutTheVerticalAxisOnly()
    {
        using var host = Create();
        var t = new SceneObject("Turret").Transform;
        t.Rotation = Quaternion.Euler(10f, 0f, 0f);
        // Seen from above, the point lies at equal x and z, which is a yaw of 45 degrees. Its
        // height of 50 would call for a steep pitch, but the pitch of 10 has to stay as it was.
        t.TweenLookAt(new Vector3(5f, 50f, 5f), 0.5f, verticalAxisOnly: true);
        host.Step(4);
        SameRotation(Quaternion.Euler(10f, 45f, 0f), t.Rotation);
    }

    [Fact]
    public void LinearPathPassesThroughItsPointsAtConstantSpeed()
    {
        using var host = Create();
        var t = new SceneObject("Walker").Transform;
        var points = new[] { new Vector3(3f, 0f, 0f), new Vector3(3f, 4f, 0f), new Vector3(3f, 4f, 3f) }; // legs 3, 4, 3
        // The three legs add up to 10 units in ten frames, so a constant speed means one unit per
        // frame whatever the length of the leg. The first leg starts at the walker's own position,
        // the origin.
        var tw = t.TweenPath(points, 1.25f).SetEase(Ease.Linear);
        host.Step(3); // 0.375 s: 3 of 10 units
        Near(new Vector3(3f, 0f, 0f), t.Position);
        host.Step(4); // 0.875: 7 units
        Near(new Vector3(3f, 4f, 0f), t.Position);
        host.Step(3);
        Near(new Vector3(3f, 4f, 3f), t.Position);
        Near(10f, tw.Path!.Length);
    }

    // The tween keeps its own copy of the path's table; every frame it must stand where the path says.
    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.BackAndForth)]
    [InlineData(LoopType.Incremental)]
    public void APathTweenStandsEachFrameWhereItsPathPutsIt(LoopType loopType)
    {
        using var host = Create();
        var t = new SceneObject("Walker").Transform;
        var points = new[] { new Vector3(1f, 1f, 0f), new Vector3(2f, 0f, 1f), new Vector3(0f, 2f, 3f) };
        const float DURATION = 1.5f; // twelve frames a loop: every position is exact
        var tw = t.TweenPath(points, DURATION, PathKind.CatmullRom).SetEase(Ease.Linear).SetLoops(4, loopType);
        // The loop stops one frame short of 48, where the fourth loop would end and the tween
        // would complete.
        for (int frame = 1; frame < 48; frame++)
        {
            host.Step(1);
            // Whole division puts a frame on a loop's boundary at the start of the next loop:
            // frame 12 is loop 1 at position 0.
            int loop = frame / 12;
            float position = (frame % 12) * FRAME;
            // Odd loops run back: frame 14 is 0.25 s into loop 1, so it stands at 1.5 − 0.25 =
            // 1.25 s of the path.
            if (loopType == LoopType.BackAndForth && (loop & 1) == 1) position = DURATION - position;
            var expected = tw.Path!.PointAt(position / DURATION);
            // Each finished loop moves the whole path on by the distance from its start to its
            // end, here (0, 2, 3).
            if (loopType == LoopType.Incremental) expected += (tw.Path.End - tw.Path.Start) * loop;
            // The comparison is exact, with no tolerance. A change in the order of the arithmetic,
            // in the tween or in the expected value above, can break it by the last bit.
            Assert.True(expected.Equals(t.Position), $"frame {frame}: expected {expected:R}, got {t.Position:R}");
        }
    }

    [Theory]
    [InlineData(PathKind.CatmullRom)]
    [InlineData(PathKind.CubicBezier)]
    public void CurvedPathsEndOnTheirPointsAndCurve(PathKind kind)
    {
        var start = Vector3.Zero;
        Vector3[] points = kind == PathKind.CatmullRom
            ? new[] { new Vector3(1f, 1f, 0f), new Vector3(2f, 0f, 0f) }
            : new[] { new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 0f), new Vector3(2f, 0f, 0f) };
        var path = new TweenPath(start, points, kind, 20);
        Near(new Vector3(2f, 0f, 0f), path.PointAt(1f));
        Assert.True(path.Length > 2.2f); // longer than the straight line
        if (kind == PathKind.CatmullRom)
        {
            Near(new Vector3(1f, 1f, 0f), path.PointAt(0.5f), 0.02f); // symmetric: the middle point is halfway along
        }
        else
        {
            // Bezier (0,0)…(0,1)…(2,1)…(2,0) at its middle is (1, 0.75).
            Near(new Vector3(1f, 0.75f, 0f), path.PointAt(0.5f), 0.02f);
        }
        // A cubic Bezier segment takes two control points and an end point, so a single point
        // cannot make one and the constructor refuses it.
        Assert.Throws<ArgumentException>(() => new TweenPath(start, new[] { Vector3.One }, PathKind.CubicBezier));
    }

    [Fact]
    public void PathsInLocalSpaceWithOrientation()
    {
        using var host = Create();
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(100f, 0f, 0f);
        var t = new SceneObject("Car").Transform;
        t.SetParent(parent, false);
        // The points are local, so the world position is 100 further along x. The two legs of 4
        // units take 1 s together, which is one unit per frame.
        t.TweenLocalPath(new[] { new Vector3(0f, 0f, 4f), new Vector3(4f, 0f, 4f) }, 1f, PathKind.Linear, PathMode.TopDown2D)
            .SetOrientation(t).SetEase(Ease.Linear);
        host.Step(2);
        Near(new Vector3(100f, 0f, 2f), t.Position);
        SameRotation(Quaternion.Identity, t.Rotation, 0.5f); // facing +z
        // Six units along: the whole first leg of 4 in z, then 2 of the second in x.
        host.Step(4);
        Near(new Vector3(102f, 0f, 4f), t.Position);
        SameRotation(Quaternion.Euler(0f, 90f, 0f), t.Rotation, 0.5f); // facing +x
    }

    [Fact]
    public void ShakesAndPunchesReturnToTheStartAndJumpsLand()
    {
        using var host = Create();
        // A fixed seed makes the shakes the same in each run.
        RandomSource.InitState(7);
        var shaken = new SceneObject("Shaken").Transform;
        shaken.LocalPosition = new Vector3(1f, 2f, 3f);
        var punched = new SceneObject("Punched").Transform;
        var rotated = new SceneObject("Rotated").Transform;
        var jumper = new SceneObject("Jumper").Transform;
        var moved = new List<float>();
        // Distances are recorded on every update because the end value alone could not tell a
        // shake from no movement at all.
        shaken.TweenShakePosition(1f, 0.5f).OnUpdate(() => moved.Add(Vector3.Distance(shaken.LocalPosition, new Vector3(1f, 2f, 3f))));
        punched.TweenPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 1f);
        rotated.TweenShakeRotation(1f, 30f);
        // Two jumps share the 1 s, so each lasts 0.5 s and covers 2 units of x. The first peaks at
        // 0.25 s with x = 1 and the full height of 2.
        jumper.TweenJump(new Vector3(4f, 0f, 0f), 2f, 2, 1f).SetEase(Ease.Linear);
        host.Step(1);
        // The punch has to be seen away from its start, or the later check that it came back would
        // prove nothing.
        Assert.NotEqual(Vector3.One, punched.LocalScale);
        host.Step(1); // 0.25 s: top of the first of two jumps
        Near(new Vector3(1f, 2f, 0f), jumper.Position);
        host.Step(6);
        Near(new Vector3(1f, 2f, 3f), shaken.LocalPosition);
        Near(Vector3.One, punched.LocalScale);
        SameRotation(Quaternion.Identity, rotated.LocalRotation);
        Near(new Vector3(4f, 0f, 0f), jumper.Position);
        Assert.Contains(moved, d => d > 0.1f);
        // A strength of 0.5 limits each axis, so the furthest point is the corner of a cube, 0.5 ×
        // √3 ≈ 0.866 away. The small addition allows for rounding.
        Assert.All(moved, d => Assert.True(d <= 0.5f * MathF.Sqrt(3f) + 1e-4f));
    }
}
