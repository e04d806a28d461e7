using Ashgrove.Demo;
using Ashgrove.MarchingCubes;
using Ashgrove.MarchingCubes.Demo;
using Ashgrove.MarchingSquares;
using Ashgrove.MarchingSquares.Demo;
using Engine;

namespace Ashgrove.MarchingCubes.Demo;

/// <summary>The geometry modules' demo scenes: a terrain sphere dug with marching cubes and a dug, extruded marching-squares slab.</summary>
public static class GeometryDemos
{
    public const string MARCHING_CUBES = "MarchingCubes";
    public const string MARCHING_SQUARES = "MarchingSquares";

    [DemoSet]

    public static void Register()
    {
        Demos.Add(MARCHING_CUBES, _ => BuildMarchingCubes());
        Demos.Add(MARCHING_SQUARES, _ => BuildMarchingSquares());
    }

    private static Material Lit(Color color) => new(Shader.Find("Standard")!) { Color = color };

    private static Camera SetUpStage(Color fog)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.FarClipPlane = 100f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.AmbientLight = new Color(0.32f, 0.34f, 0.42f);
        RenderSettings.Skybox = Material.DefaultSkybox;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 40f;
        RenderSettings.FogColor = fog;
        return camera;
    }

    /// <summary>A ball of earth in an empty grid; the mouse digs (left), fills (right) and orbits (left Alt and drag).</summary>
    public static MarchingCubesGrid BuildMarchingCubes()
    {
        SetUpStage(new Color(0.82f, 0.87f, 0.93f));
        MarchingCubesGrid grid;
        using (SceneObject.Construct())
        {
            var obj = new SceneObject("Terrain");
            grid = obj.AddComponent<MarchingCubesGrid>();
            grid.Mode = GridMode.Empty;
            grid.WorldSize = new Vector3(2f, 2f, 2f);
            grid.Resolution = 16;
            grid.MaxChunkSize = 8;
            grid.Material = Lit(new Color(0.62f, 0.45f, 0.3f));
            var controls = obj.AddComponent<MarchingCubesDebugControls>();
            controls.Grid = grid;
            controls.Radius = 0.18f;
            controls.SphericalCoordinates = new Vector3(35f, 25f, 4f);
            obj.AddComponent<MarchingCubesDemoIntro>();
        }
        // Scene builders run inside a construction scope: initialise here rather than when the grid is created.
        grid.Initialize();
        grid.Fill(Vector3.Zero, 0.85f);
        grid.UpdateGrid();
        return grid;
    }

    /// <summary>A slab, extruded in depth, with its regions tinted by label; the left button digs where it points.</summary>
    public static MarchingSquaresGrid BuildMarchingSquares()
    {
        var camera = SetUpStage(new Color(0.82f, 0.87f, 0.93f));
        camera.Transform.Position = new Vector3(0.8f, 1.2f, -4.8f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 0.1f));
        MarchingSquaresGrid grid;
        using (SceneObject.Construct())
        {
            var obj = new SceneObject("Slab");
            obj.Transform.Rotation = Quaternion.Euler(0f, 0f, 8f);
            var depth = obj.AddComponent<MarchingSquaresDepth>();
            depth.DepthVector = new Vector3(0f, 0f, 0.25f);
            depth.BackFaces = true;
            depth.DepthMaterial = Lit(new Color(0.36f, 0.3f, 0.26f));
            obj.AddComponent<MarchingSquaresLabeling>();
            grid = obj.AddComponent<MarchingSquaresGrid>();
            grid.WorldSize = new Vector2(2.4f, 1.6f);
            grid.Resolution = 24;
            grid.MaxChunkSize = 12;
            grid.RoundedRectangleRadius = 0.3f;
            grid.Material = Lit(Color.White);
            var controls = obj.AddComponent<MarchingSquaresDebugControls>();
            controls.Grid = grid;
            controls.CircleRadius = 0.06f;
            var colors = obj.AddComponent<MarchingSquaresLabelColors>();
            colors.Grid = grid;
            controls.OnDug += colors.Refresh;
            obj.AddComponent<MarchingSquaresDemoIntro>();
        }
        return grid;
    }
}

/// <summary>
/// Digs into the demo terrain one stroke after another, so the scene opens being dug; a while after
/// the last stroke the ball is made whole again and dug once more, the view swinging round all along.
/// </summary>
public sealed class MarchingCubesDemoIntro : Behaviour
{
    private const int STROKE = 12;

    /// <summary>Frames of one round: the three strokes, then the dug ball seen turning.</summary>
    public const int ROUND = 3 * 3 * STROKE + 150;

    private int m_Frame;

    protected override void OnFrame()
    {
        var controls = GetComponent<MarchingCubesDebugControls>();
        var camera = Camera.Main;
        if (controls == null || camera == null) return;
        if (m_Frame == ROUND)
        {
            m_Frame = 0;
            if (GetComponent<MarchingCubesGrid>() is { } grid)
            {
                grid.Reset();
                grid.Fill(Vector3.Zero, 0.85f);
                grid.UpdateGrid();
            }
        }
        int step = m_Frame++ / 3;
        // Swing the view round, so the debug lines of earlier digs show from the side.
        var orbit = controls.SphericalCoordinates;
        orbit.x -= 0.2f;
        controls.SphericalCoordinates = orbit;
        if (step >= 3 * STROKE || m_Frame % 3 != 1) return;
        // Two strokes across the front of the ball, then a third that runs off its side (misses draw red).
        float t = step % STROKE / (STROKE - 1f);
        var target = (step / STROKE) switch
        {
            0 => new Vector3(-0.55f + 1.1f * t, 0.35f, -0.7f),
            1 => new Vector3(0.3f, 0.55f - 1.1f * t, -0.7f),
            _ => new Vector3(-0.4f - 1.2f * t, -0.3f - 0.2f * t, -0.5f),
        };
        controls.DigRaycast(false, camera.WorldToScreenPoint(target));
    }
}

/// <summary>
/// Cuts the demo slab in two with a stroke of digs on its first frames, so two label colours show;
/// a while later the slab is whole again and cut once more, the camera drifting to and fro.
/// </summary>
public sealed class MarchingSquaresDemoIntro : Behaviour
{
    /// <summary>Steps (frames) of one round: the cut and the holes, then the cut slab seen a while.</summary>
    public const int ROUND = 290;

    private int m_Step;
    private Vector3? m_CameraStart;

    protected override void OnFrame()
    {
        var controls = GetComponent<MarchingSquaresDebugControls>();
        var colors = GetComponent<MarchingSquaresLabelColors>();
        var camera = Camera.Main;
        if (controls == null || camera == null) return;
        m_CameraStart ??= camera.Transform.Position;
        if (m_Step == ROUND)
        {
            m_Step = 0;
            GetComponent<MarchingSquaresGrid>()?.Reset();
        }
        if (m_Step == 0) colors?.Refresh();
        // Drift the camera sideways and back, so the debug lines of earlier digs show from the side.
        camera.Transform.Position = m_CameraStart.Value + new Vector3(0.44f * MathF.Sin(m_Step * MathF.PI / ROUND), 0f, 0f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 0.1f));
        if (m_Step < 30)
        {
            float t = m_Step / 29f;
            var local = new Vector3(0.15f + 0.25f * MathF.Sin(t * 6f), 0.9f - 1.8f * t, 0f);
            controls.DigRaycast(camera.WorldToScreenPoint(Transform.TransformPoint(local)));
        }
        else if (m_Step < 110 && m_Step % 8 == 0)
        {
            // A few single holes, the last ones past the slab's edge (misses draw red).
            controls.DigRaycast(camera.WorldToScreenPoint(Transform.TransformPoint(new Vector3(-0.7f + (m_Step - 30) * 0.03f, 0.3f, 0f))));
        }
        m_Step++;
    }
}
