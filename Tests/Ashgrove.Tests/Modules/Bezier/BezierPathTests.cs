/*
 * Checks the bezier path, its line renderer and the demo component in a headless host that each
 * test creates and disposes. The first test covers the conversion between the stored local curve
 * and world points. The second follows one path through showing, updating, closing and hiding its
 * line. The third compares the demo's spheres with samples computed separately from the same path.
 */
using Ashgrove.Bezier;
using Ashgrove.Bezier.Demo;

namespace Ashgrove.Tests.Modules.Bezier;

public class BezierPathTests
{
    [Fact]
    public void LocalPathsReturnWorldPointsAndSplitAtWorldPositions()
    {
        using var host = new HeadlessHost();
        var path = new SceneObject("Path").AddComponent<BezierPath>();
        path.Transform.Position = new Vector3(10, 0, 0);
        path.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(-1, 0, 0), path.GetPointPosition(0)); // world space by default
        path.UseWorldSpace = false;
        // The transform now applies: the stored anchor (-1, 0, 0) is doubled by the scale and
        // moved by 10, giving x = 10 - 2 = 8.
        Assert.Equal(new Vector3(8, 0, 0), path.GetPointPosition(0));
        var samples = path.CalculateEvenlySpacedPoints(0.5f, 10f);
        Assert.Equal(new Vector3(8, 0, 0), samples[0]);
        Assert.Equal(new Vector3(8, 0, 0), path.GetPointsInSegment(0)[0]);
        Assert.Equal(path.Curve.EvaluateBezier(0f), new Vector3(-1, 0, 0)); // unconverted

        // The split point is given in world space and stored locally: (10, 2, 0) minus the
        // position is (0, 2, 0), halved by the scale to (0, 1, 0). It lands at index 3 because a
        // segment holds an anchor, two control points and the next anchor.
        path.SplitSegment(new Vector3(10, 2, 0), 0);
        Assert.Equal(new Vector3(0, 1, 0), path.Curve[3]);
        Assert.Equal(new Vector3(10, 2, 0), path.GetPointPosition(3));
    }

    [Fact]
    public void TheRendererDrawsTheSampledPathAndKeepsAPositivePointDistance()
    {
        using var host = new HeadlessHost();
        var path = new SceneObject("Path").AddComponent<BezierPath>();
        var renderer = path.Renderer;
        Assert.Same(path, renderer.GetPath());
        Assert.Equal(1f, renderer.RendererPointDistance);
        renderer.RendererPointDistance = 0f;
        Assert.Equal(BezierRenderer.MIN_RENDERER_POINT_DISTANCE, renderer.RendererPointDistance);
        renderer.RendererPointDistance = -2f;
        Assert.Equal(BezierRenderer.MIN_RENDERER_POINT_DISTANCE, renderer.RendererPointDistance);
        renderer.RendererPointDistance = 0.5f;

        renderer.ShowRenderer = true;
        var line = path.GetComponent<LineRenderer>()!;
        Assert.Same(line, renderer.LineRenderer);
        Assert.Equal(BezierRenderer.DEFAULT_RENDERER_WIDTH, line.WidthMultiplier);
        renderer.UpdatePoints();
        int samples = path.CalculateEvenlySpacedPoints(0.5f, 10f).Length;
        // An open line gets one position more than the samples, and that extra one is the end
        // anchor, curve point 3.
        Assert.Equal(samples + 1, line.PositionCount);
        Assert.Equal(path.GetPointPosition(3), line.GetPosition(samples));
        Assert.False(line.Loop);

        path.Curve.IsClosed = true;
        renderer.UpdatePoints();
        Assert.True(line.Loop);
        Assert.Equal(path.GetPointPosition(0), line.GetPosition(line.PositionCount - 1));

        renderer.ShowRenderer = false;
        Assert.Null(path.GetComponent<LineRenderer>());
    }

    [Fact]
    public void TheDemoPlacesASphereAtEverySample()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Demo");
        var demo = obj.AddComponent<BezierCurveDemo>();
        var path = obj.GetComponent<BezierPath>()!;
        host.Step();
        // Uses the spacing the demo is expected to have without any setting, so a changed default
        // there breaks the counts here.
        var expected = path.CalculateEvenlySpacedPoints(0.1f, 10f);
        Assert.Equal(expected.Length, demo.Samples.Count);
        Assert.Equal(expected[3], demo.Samples[3].Transform.Position);
        Assert.Equal(Vector3.One * 0.05f, demo.Samples[3].Transform.LocalScale);
        Assert.NotNull(demo.Samples[0].GetComponent<MeshRenderer>());
    }
}
