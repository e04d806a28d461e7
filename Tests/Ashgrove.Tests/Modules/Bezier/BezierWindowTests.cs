/*
 * Renders a complete scene in a real window and judges the saved screenshot by its pixels.
 * BuildScene runs as the registered scene's callback when the host loads scene 0, and the host
 * then runs for 30 frames and writes the picture. The checks that follow are loose on purpose of
 * tolerance: size, number of distinct colours, and the dominant channel of one sky and one ground
 * pixel. Without a display the test is skipped.
 */
using Ashgrove.Bezier;
using Ashgrove.Bezier.Demo;

namespace Ashgrove.Tests.Modules.Bezier;

/// <summary>A lit scene with a bezier path and its samples, drawn in a real window under a virtual screen.</summary>
public class BezierWindowTests
{
    /// <summary>
    /// Each call makes a new material, so a colour set on one result does not reach objects that
    /// use another. The crates share a single result instead.
    /// </summary>
    private static Material Lit(Color color) => new(Shader.Find("Standard")!) { Color = color };

    private static void BuildScene()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 6f, -12f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 2f));
        camera.FarClipPlane = 200f;

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.Euler(45f, 30f, 0f);
        RenderSettings.AmbientLight = new Color(0.3f, 0.32f, 0.38f);
        RenderSettings.Skybox = Material.DefaultSkybox;
        // Linear fog grows from nothing at 12 units to full at 60, so 36 units is half way. The
        // far plane at 200 lies well beyond that, which lets distant geometry fade out before it
        // is clipped.
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 12f;
        RenderSettings.FogEndDistance = 60f;
        RenderSettings.FogColor = new Color(0.82f, 0.87f, 0.93f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(6f, 1f, 6f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(new Color(0.35f, 0.55f, 0.3f));

        var crate = Lit(new Color(0.85f, 0.45f, 0.2f));
        // Spreads the crates over x = -4.5, -1.5, 1.5 and 4.5. The remainder i % 2 alternates the
        // depth between 5 and 8, and the yaw grows by 15 degrees from 0 to 45.
        for (int i = 0; i < 4; i++)
        {
            var cube = Primitives.Create(PrimitiveType.Cube, "Crate " + i);
            cube.Transform.Position = new Vector3(-4.5f + i * 3f, 0.5f, 5f + (i % 2) * 3f);
            cube.Transform.Rotation = Quaternion.Euler(0f, 15f * i, 0f);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = crate;
        }
        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball");
        ball.Transform.Position = new Vector3(2.5f, 1.2f, 1f);
        ball.Transform.LocalScale = Vector3.One * 2f;
        ball.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(new Color(0.3f, 0.45f, 0.95f));

        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.PositionCount = 5;
        // Five points run from x = -5 to x = 5 in steps of 2.5, zigzagging between heights 0.1 and
        // 0.7. PositionCount is set first so that indexes 0 to 4 exist.
        for (int i = 0; i < 5; i++) line.SetPosition(i, new Vector3(-5f + 2.5f * i, 0.1f + (i % 2) * 0.6f, -2f));
        line.StartWidth = line.EndWidth = 0.15f;
        line.ColorGradient = new ColorRamp((0f, Color.Red), (0.5f, Color.Yellow), (1f, Color.Magenta));

        var burst = new SceneObject("Burst");
        burst.Transform.Position = new Vector3(-3f, 1.5f, 1f);
        var emitter = burst.AddComponent<ParticleEmitter>();
        emitter.Shape = EmitterShape.Sphere;
        emitter.ShapeRadius = 0.2f;
        // A zero rate turns continuous emission off, which leaves the burst of 80 at time 0 as the
        // source of particles.
        emitter.RateOverTime = 0f;
        emitter.AddBurst(0f, 80);
        emitter.StartSpeed = new FloatRange(1f, 2.5f);
        emitter.StartSize = new FloatRange(0.2f, 0.4f);
        emitter.StartLifetime = 4f;
        emitter.StartColor = new Color(1f, 0.85f, 0.3f);
        emitter.GravityModifier = 0.05f;

        // Components added inside this scope wake after it ends, so the demo sees its spacing and
        // the finished curve instead of the defaults.
        using (SceneObject.Construct())
        {
            var pathObj = new SceneObject("Path");
            var path = pathObj.AddComponent<BezierPath>();
            path.UseWorldSpace = false;
            path.Transform.Position = new Vector3(0f, 0.3f, 3f);
            var curve = path.Curve;
            curve[0] = new Vector3(-6f, 0f, -3f);
            curve[3] = new Vector3(-1f, 0f, 3f);
            // Each added anchor extends the curve by one segment from the previous end, here index
            // 3, giving three segments through four anchors. The control points are left to the
            // automatic setting below.
            curve.AddAnchorPoint(new Vector3(4f, 0f, -1f));
            curve.AddAnchorPoint(new Vector3(6f, 0f, 5f));
            curve.AutoSetControlPoints = true;
            var demo = pathObj.AddComponent<BezierCurveDemo>();
            demo.Spacing = 0.6f;
            path.Renderer.RendererPointDistance = 0.2f;
            // The line component exists just while the renderer is shown, so this must come before
            // LineRenderer is used. UpdatePoints comes last, once the curve and the point distance
            // are final.
            path.Renderer.ShowRenderer = true;
            path.Renderer.LineRenderer!.StartColor = path.Renderer.LineRenderer.EndColor = Color.Cyan;
            path.Renderer.UpdatePoints();
        }
    }

    [SkippableFact]
    public void ALitSceneWithABezierPathIsDrawn()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = Path.Combine(Path.GetTempPath(), "rnx-bezier-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "bezier-scene.png");
        // The block disposes the host before the picture is opened. Logs and data are directed
        // away from the user's own folders by turning the log file off and using the temporary
        // directory.
        using (var host = new WindowHost(new HostOptions { Frames = 30, Screenshot = shot, LogToFile = false, ConsoleLevel = LogLevel.Warning, DataDir = dir }))
        {
            SceneManager.Register(0, "Bezier", _ => BuildScene());
            host.LoadFirstScene(0);
            host.Run();
        }
        Assert.True(File.Exists(shot));
        var copy = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        // Keeps a copy for inspection when the variable is set, overwriting an earlier one. The
        // target directory must already exist, because File.Copy does not create it.
        if (!string.IsNullOrEmpty(copy)) File.Copy(shot, Path.Combine(copy, "bezier-scene.png"), true);

        var image = Texture2D.FromFile(shot)!;
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);
        // Not blank: many distinct colours, a sky above, green ground below (rows count from the bottom).
        var colours = new HashSet<Color32>();
        // Looking at every fourth pixel both ways gives 135 x 240 = 32,400 samples, plenty to
        // exceed 200 colours when shading, fog and sky are present.
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4) colours.Add(image.GetPixel32(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        // With rows counted from the bottom, height - 20 = 940 lies near the top edge and 20 near
        // the lower one. Both pixels are in the middle column, so moving the camera can invalidate
        // these checks.
        var sky = image.GetPixel32(270, image.Height - 20);
        var ground = image.GetPixel32(270, 20);
        Assert.True(sky.b > sky.r && sky.b > 150, $"sky is {sky}");
        Assert.True(ground.g > ground.r && ground.g > ground.b, $"ground is {ground}");
    }
}
