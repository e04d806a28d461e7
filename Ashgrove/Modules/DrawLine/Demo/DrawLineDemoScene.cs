/*
 * Builds a scene in which DrawLine turns touches into line objects, while a scripted DemoStroke
 * feeds the same drawer until a real finger goes down. Register only stores the builder under its
 * name. The builder makes the camera first because DrawLine looks up the main camera when it is
 * created, then the UI, the line template and the drawer that uses them.
 */
using Ashgrove.Demo;
using Engine;
using DrawLineComponent = Ashgrove.DrawLine.DrawLine;

namespace Ashgrove.DrawLine.Demo;

/// <summary>The drawn line's demo scene: lines drawn with the mouse, carrying 2D edge colliders.</summary>
public static class DrawLineDemoScene
{
    [DemoSet]
    public static void Register() => Demos.Add("drawline", BuildDrawLine);

    // Lines drawn with the mouse inside the lighter region; they carry 2D edge colliders that catch falling balls.
    private static void BuildDrawLine(Scene scene)
    {
        DemoStage.MainCamera(new Vector3(0f, 0f, -10f), Quaternion.Identity, true, 8f);
        var canvas = DemoStage.Captions("Drawn lines", "Draw inside the frame");
        var region = UIFactory.CreatePanel("Region", canvas.Transform, new Vector2(960f, 1400f), new Color(1f, 1f, 1f, 0.06f), 32);
        var clear = UIFactory.CreateButton("Clear", canvas.Transform, new Vector2(300f, 120f), "Clear");
        var crt = (RectTransform)clear.Transform;
        crt.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        crt.AnchoredPosition = new Vector2(-Theme.MARGIN - 150f, -Theme.MARGIN - 200f);
        clear.GetComponent<Image>()!.Color = Theme.DANGER;

        // The template stays inactive and outside the drawer's children: each stroke activates its
        // own clone, and Clear, which destroys children, leaves the template alone.
        var template = new SceneObject("Line Template");
        var line = template.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.18f;
        line.StartColor = Theme.SECONDARY;
        line.EndColor = Theme.WARM;
        template.AddComponent<EdgeCollider2D>();
        template.SetActive(false);

        var drawer = new SceneObject("Drawing").AddComponent<DrawLineComponent>();
        drawer.LineTemplate = template;
        drawer.Use2DCollider = true;
        drawer.ScreenRegion = (RectTransform)region.Transform;
        clear.OnClick.AddListener(drawer.Clear);

        var stroke = drawer.SceneObject.AddComponent<DemoStroke>();
        // As t runs from 0 to 1 the angle covers 5π, two and a half turns, and the radius grows
        // from 40 to 210 pixels.
        stroke.Play(() => drawer, t =>
        {
            // A loose spiral around the middle of the screen.
            float a = t * MathF.PI * 5f, r = 40f + 170f * t;
            return new Vector2(Screen.Width * 0.5f + MathF.Cos(a) * r, Screen.Height * 0.5f + MathF.Sin(a) * r);
        }, 1.5f);
        stroke.Repeat(2.9f, drawer.Clear);
        drawer.SceneObject.AddComponent<DemoDrops>().Configure(5.2f, 7f, Theme.POSITIVE);
    }
}
