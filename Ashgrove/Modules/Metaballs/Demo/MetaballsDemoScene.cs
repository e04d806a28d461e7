/*
 * Registers a builder under the name "metaballs" and, when that builder runs, wires up the scene.
 * The blur sits on the camera's object, the demo component gets a reference to it and calls it
 * itself, and a stretched image on a canvas shows the output.
 */
using Ashgrove.Demo;
using Engine;

namespace Ashgrove.Metaballs.Demo;

/// <summary>The metaballs demo scene: soft circles blurred into metaballs.</summary>
public static class MetaballsDemoScene
{
    [DemoSet]
    public static void Register() => Demos.Add("metaballs", BuildMetaballs);

    // Soft circles blurred into metaballs, with a threshold pass for the look.
    private static void BuildMetaballs(Scene scene)
    {
        var camera = DemoStage.MainCamera(new Vector3(0f, 0f, -10f), Quaternion.Identity, true, 5f);
        var blur = camera.SceneObject.AddComponent<MetaballBlur>();
        blur.blurShader = MetaballShaders.CreateBlurShader();
        // With the spread below, the taps lie 0.5, 1.1 and 1.7 texels out on a 135×240 image.
        blur.iterations = 3;
        blur.blurSpread = 0.6f;

        var demoObject = new SceneObject("Metaballs");
        // Kept inactive until size, palette, count and screen are set, because the demo reads them
        // once in OnCreated.
        demoObject.SetActive(false);
        var demo = demoObject.AddComponent<MetaballsDemo>();
        demo.Blur = blur;
        demo.SetSize(540, 960);
        demo.Palette = new[] { Theme.PRIMARY, Theme.SECONDARY, Theme.DANGER, Theme.POSITIVE, Theme.WARM };
        demo.BallCount = 14;

        var canvas = UIFactory.CreateCanvas("Screen", 0);
        var image = UIFactory.CreateElement("Image", canvas.Transform, Vector2.Zero);
        image.StretchToParent();
        demo.Screen = image.SceneObject.AddComponent<RawImage>();
        demoObject.SetActive(true);
        DemoStage.Captions("Metaballs", "Hold the mouse to pull a ball along");
    }
}
