using Ashgrove.Demo;
using Engine;

namespace Ashgrove.MarchingSquares.Demo;

/// <summary>The marching-squares demo scene: a dug, extruded slab with its regions tinted by label.</summary>
public static class MarchingSquaresDemoScene
{
    public const string NAME = "MarchingSquares";

    [DemoSet]
    public static void Register() => Demos.Add(NAME, _ => BuildMarchingSquares());

    /// <summary>A slab, extruded in depth, with its regions tinted by label; the left button digs where it points.</summary>
    public static MarchingSquaresGrid BuildMarchingSquares()
    {
        var camera = DemoStage.FoggedStage(new Color(0.82f, 0.87f, 0.93f));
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
            depth.DepthMaterial = DemoStage.Lit(new Color(0.36f, 0.3f, 0.26f));
            obj.AddComponent<MarchingSquaresLabeling>();
            grid = obj.AddComponent<MarchingSquaresGrid>();
            grid.WorldSize = new Vector2(2.4f, 1.6f);
            grid.Resolution = 24;
            grid.MaxChunkSize = 12;
            grid.RoundedRectangleRadius = 0.3f;
            grid.Material = DemoStage.Lit(Color.White);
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
