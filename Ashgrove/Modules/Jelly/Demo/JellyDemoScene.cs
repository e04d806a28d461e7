/*
 * Registers the "jelly" demo and builds its lit scene: a floor, a falling ball and a cube, the
 * last two with a tuned Jellyfier. The ball wobbles from its collisions, while JellyToucher on the
 * camera's object turns a held mouse button into pressure at the point its ray hits.
 */
using Ashgrove.Demo;
using Engine;

namespace Ashgrove.JellyPhysics.Demo;

/// <summary>The jelly demo scene: a jelly ball dropped on a floor and a spinning jelly cube, wobbling when clicked.</summary>
public static class JellyDemoScene
{
    [DemoSet]
    public static void Register() => Demos.Add("jelly", BuildJelly);

    // A jelly sphere dropped on a floor; clicking it makes it wobble. A jelly cube spins beside it.
    private static void BuildJelly(Scene scene)
    {
        DemoStage.MainCamera(new Vector3(0f, 3.2f, -8f), Quaternion.Euler(16f, 0f, 0f), false, 5f).SceneObject.AddComponent<JellyToucher>();
        RenderSettings.AmbientLight = new Color(0.35f, 0.37f, 0.45f, 1f);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var floor = Primitives.Create(PrimitiveType.Cube, "Floor");
        // Half the 0.5 thickness below zero, which puts the floor's top at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.Transform.LocalScale = new Vector3(12f, 0.5f, 12f);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = Theme.PANEL };
        floor.AddComponent<BoxCollider>();

        var ball = Primitives.Create(PrimitiveType.Sphere, "Jelly Ball");
        ball.Transform.Position = new Vector3(-0.9f, 4f, 0f);
        ball.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        ball.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = Theme.POSITIVE };
        // JellyToucher finds the jelly through the collider its ray hits, so collider and
        // Jellyfier must share one object.
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        Jelly(ball, bounce: 40f, fall: 18f, stiff: 2.5f);

        var cube = Primitives.Create(PrimitiveType.Cube, "Jelly Cube");
        // Half of 1.6 is 0.8, so the cube stands on the floor; it has no Rigidbody and only
        // Rotator turns it.
        cube.Transform.Position = new Vector3(1.5f, 0.8f, 1.2f);
        cube.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = Theme.WARM };
        cube.AddComponent<BoxCollider>();
        Jelly(cube, bounce: 60f, fall: 25f, stiff: 3f);
        cube.AddComponent<Rotator>();

        DemoStage.Captions("Jelly", "Click the jelly to make it wobble");
    }

    /// <summary>
    /// Jellyfier's tuning values start at -1 and it switches itself off at its first frame if one
    /// is still negative, so all three are set here. The fall force also serves as the pressure of
    /// a click.
    /// </summary>
    private static void Jelly(SceneObject obj, float bounce, float fall, float stiff)
    {
        var jelly = obj.AddComponent<Jellyfier>();
        jelly.SetBounceSpeed(bounce);
        jelly.SetFallForce(fall);
        jelly.SetStiffness(stiff);
    }
}
