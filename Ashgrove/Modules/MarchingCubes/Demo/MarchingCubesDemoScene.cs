using Ashgrove.Demo;
using Ashgrove.MarchingCubes;
using Ashgrove.MarchingCubes.Demo;
using Engine;

namespace Ashgrove.MarchingCubes.Demo;

/// <summary>The marching-cubes demo scene: a terrain sphere dug with marching cubes.</summary>
public static class MarchingCubesDemoScene
{
    public const string NAME = "MarchingCubes";

    [DemoSet]

    public static void Register()
    {
        Demos.Add(NAME, _ => BuildMarchingCubes());
    }

    /// <summary>A ball of earth in an empty grid; the mouse digs (left), fills (right) and orbits (left Alt and drag).</summary>
    public static MarchingCubesGrid BuildMarchingCubes()
    {
        DemoStage.FoggedStage(new Color(0.82f, 0.87f, 0.93f));
        MarchingCubesGrid grid;
        using (SceneObject.Construct())
        {
            var obj = new SceneObject("Terrain");
            grid = obj.AddComponent<MarchingCubesGrid>();
            grid.Mode = GridMode.Empty;
            grid.WorldSize = new Vector3(2f, 2f, 2f);
            grid.Resolution = 16;
            grid.MaxChunkSize = 8;
            grid.Material = DemoStage.Lit(new Color(0.62f, 0.45f, 0.3f));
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
