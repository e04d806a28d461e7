/*
 * Registers a builder under the name "BezierCurveDemo" and, when that builder runs, lays out one
 * path shared by two consumers. BezierCurveDemo sits on the path's own object and places spheres
 * at its samples, while BezierWalker sits on a separate sphere and holds a reference to the path.
 * Both sample the curve once, on their first frame, so its shape must be final by then.
 */
using Ashgrove.Demo;
using Ashgrove.Templates.Demo;
using Engine;

namespace Ashgrove.Bezier.Demo;

/// <summary>The bezier path's demo scene.</summary>
public static class BezierDemoScene
{
    [DemoSet]
    public static void Register() => Demos.Add("BezierCurveDemo", BuildBezier);

    /// <summary>A path over the ground with a sphere at every evenly spaced sample.</summary>
    private static void BuildBezier(Scene scene)
    {
        DemoStage.Ground(new Vector3(0f, 8f, -11f), new Vector3(0f, 0f, 2f));
        using (SceneObject.Construct())
        {
            var pathObj = new SceneObject("Path");
            var path = pathObj.AddComponent<BezierPath>();
            path.UseWorldSpace = false;
            path.Transform.Position = new Vector3(0f, 0.3f, 2f);
            var curve = path.Curve;
            // A zig-zag into the distance, inside the portrait view from end to end.
            curve[0] = new Vector3(-2.4f, 0f, -5f);
            curve[3] = new Vector3(2.2f, 0f, -2f);
            curve.AddAnchorPoint(new Vector3(-2.2f, 0f, 1.5f));
            curve.AddAnchorPoint(new Vector3(2.4f, 0f, 5.5f));
            curve.AutoSetControlPoints = true;
            // The path is already on this object, so the demo component adds no second one.
            // Spheres are scaled to half the spacing: 0.6 gives 0.3, leaving gaps between
            // neighbours.
            pathObj.AddComponent<BezierCurveDemo>().Spacing = 0.6f;
            path.Renderer.RendererPointDistance = 0.2f;
            path.Renderer.ShowRenderer = true;
            path.Renderer.LineRenderer!.StartColor = path.Renderer.LineRenderer.EndColor = DemoLook.SECONDARY;
            path.Renderer.UpdatePoints();
            var walker = Primitives.Create(PrimitiveType.Sphere, "Walker");
            walker.Transform.LocalScale = Vector3.One * 0.8f;
            walker.GetComponent<MeshRenderer>()!.SharedMaterial = DemoStage.Lit(DemoLook.WARM);
            var walk = walker.AddComponent<BezierWalker>();
            // Needed before the walker's first frame: with a null path it builds no distance table
            // and never moves.
            walk.Path = path;
            walk.Speed = 3.2f;
        }
        LibraryDemos.Caption("Bezier path", "Evenly spaced spheres along the path;\nthe walker keeps one pace along it");
    }
}
