using Ashgrove.Demo;
using Engine;

namespace Ashgrove.NavierStokesFluids.Demo;

/// <summary>The stable-fluids demo scene: dye swirling under the mouse.</summary>
public static class FluidsDemoScene
{
    [DemoSet]
    public static void Register() => Demos.Add("fluids", BuildFluids);

    // Dye swirling under the mouse: a 10 × 10 plane seen from above, painted by a 192-cell simulation.
    private static void BuildFluids(Scene scene)
    {
        DemoStage.MainCamera(new Vector3(0f, 20f, 0f), Quaternion.Euler(90f, 0f, 0f), true, 9.4f);
        var plane = Primitives.Create(PrimitiveType.Plane, "Fluid");
        plane.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { Name = "Fluid" };
        plane.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.01f, 10f);

        var fluids = plane.AddComponent<NSFluids>();
        fluids.Resolution = 192;
        // A finer, stronger splat than the defaults: thin streaks that curl.
        fluids.Exponent = 600f;
        fluids.Force = 900f;
        fluids.ObstacleTexture = RoundObstacle(256, new Vector2(0.68f, 0.3f), 0.09f);
        plane.AddComponent<NSFluidsDemo>().Fluids = fluids;
        var controls = plane.AddComponent<NSFluidsControls>();
        controls.Fluids = fluids;
        DemoStage.Captions("Stable fluids", "Hold the mouse to stir the dye");
    }

    /// <summary>An obstacle mask with one round post (white is solid).</summary>
    private static Texture2D RoundObstacle(int size, Vector2 centre, float radius)
    {
        var mask = new Texture2D(size, size) { Name = "Obstacles" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var d = new Vector2((x + 0.5f) / size, (y + 0.5f) / size) - centre;
                mask.SetPixel(x, y, d.Magnitude < radius ? Color.White : Color.Black);
            }
        mask.Apply();
        return mask;
    }
}
