/*
 * Registers the "graffiti" demo and builds its scene in code. The spray sits on a layer of its
 * own: the main camera skips this layer, and a second camera draws only this layer into a
 * screen-sized texture, which a quad on the wall then shows. GraffitiDemo links the input to the
 * spray and the buttons to its colour, so its references must be set before its object is
 * activated. DemoStroke gets a path in screen pixels and a callback that starts the next round.
 */
using Ashgrove.Demo;
using Ashgrove.DrawLine.Demo;
using Engine;

namespace Ashgrove.Graffiti.Demo;

/// <summary>The graffiti demo scene: spray paint on a wall.</summary>
public static class GraffitiDemoScene
{
    [DemoSet]
    public static void Register() => Demos.Add("graffiti", BuildGraffiti);

    // Spray paint on a wall: the paint camera draws the spray into a texture it never clears.
    private static void BuildGraffiti(Scene scene)
    {
        const int SPRAY_LAYER = 8;
        Layers.Define(SPRAY_LAYER, "Spray");
        var main = DemoStage.MainCamera(new Vector3(0f, 0f, -10f), Quaternion.Identity, true, 8f);
        // Clears bit 8 (value 256) from the mask, so the main camera shows the paint on the wall
        // but not the spray sprite that makes it.
        main.CullingMask = LayerMask.Everything & ~(1 << SPRAY_LAYER);
        // 16 is twice the orthographic size of 8, and the width follows the screen's shape (9
        // units at 1080 x 1920), so the quads fill the view and the paint is not stretched.
        float height = 16f, width = height * Screen.Width / Screen.Height;

        var paint = new RenderTexture(Screen.Width, Screen.Height, 0) { Name = "Graffiti" };
        var paintCamera = new SceneObject("Paint Camera");
        // Same place and size as the main view: a spray at a world point must land in the texture
        // just where the quad shows that point.
        paintCamera.Transform.Position = new Vector3(0f, 0f, -10f);
        var pc = paintCamera.AddComponent<Camera>();
        pc.Orthographic = true;
        pc.OrthographicSize = 8f;
        // Each frame blends the spray over the pixels already there; with a clearing camera only
        // the current dot would remain.
        pc.ClearFlags = CameraClearFlags.Nothing;
        pc.CullingMask = 1 << SPRAY_LAYER;
        pc.TargetTexture = paint;
        pc.Depth = -10f;

        var wall = Primitives.Create(PrimitiveType.Quad, "Wall Backdrop");
        wall.Transform.Position = new Vector3(0f, 0f, 1f);
        wall.Transform.LocalScale = new Vector3(width, height, 1f);
        wall.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Theme.PANEL };
        var painted = Primitives.Create(PrimitiveType.Quad, "Wall Paint");
        // Nearer to the camera than the backdrop at z 1, so the backdrop shows through wherever
        // the texture is still transparent.
        painted.Transform.Position = new Vector3(0f, 0f, 0.5f);
        painted.Transform.LocalScale = new Vector3(width, height, 1f);
        painted.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { MainTexture = paint };

        var spray = new SceneObject("Spray") { Layer = SPRAY_LAYER };
        var sprite = spray.AddComponent<SpriteRenderer>();
        sprite.Sprite = SoftDot(64);
        sprite.Color = Theme.WARM;
        spray.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1f);
        spray.SetActive(false);
        // The cursor the player sees: a copy of the spray on a visible layer, following it.
        var cursor = new SceneObject("Spray Cursor");
        // Keeps the local pose at zero, so the cursor shares the spray's position, its 1.4 scale
        // and its hidden state between strokes.
        cursor.Transform.SetParent(spray.Transform, false);
        var cursorSprite = cursor.AddComponent<SpriteRenderer>();
        cursorSprite.Sprite = sprite.Sprite;
        cursorSprite.Color = new Color(1f, 1f, 1f, 0.35f);

        var canvas = DemoStage.Captions("Graffiti", "Spray with the mouse, pick a colour");
        var panel = UIFactory.CreateElement("Colours", canvas.Transform, new Vector2(984f, 140f));
        panel.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        panel.AnchoredPosition = new Vector2(0f, 260f);
        var colours = new[] { Theme.WARM, Theme.SECONDARY, Theme.POSITIVE, Theme.PRIMARY, Theme.DANGER, Theme.LIGHT };
        for (int i = 0; i < colours.Length; i++)
        {
            var button = UIFactory.CreateButton("Colour " + i, panel, new Vector2(140f, 140f), string.Empty);
            var rt = (RectTransform)button.Transform;
            // Centres the row: six buttons 164 apart run from -410 to 410.
            rt.AnchoredPosition = new Vector2((i - (colours.Length - 1) * 0.5f) * 164f, 0f);
            // GraffitiDemo.OnCreated reads this colour for the button's click, so it must be set
            // before the demo object is activated.
            button.GetComponent<Image>()!.Color = colours[i];
        }
        var clear = UIFactory.CreateButton("Clear", canvas.Transform, new Vector2(300f, 120f), "Clear");
        var crt = (RectTransform)clear.Transform;
        crt.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        crt.AnchoredPosition = new Vector2(-Theme.MARGIN - 150f, -Theme.MARGIN - 200f);
        clear.GetComponent<Image>()!.Color = Theme.DANGER;

        var demoObject = new SceneObject("Graffiti");
        // OnCreated uses the spray, the texture and the panel, so the object stays inactive until
        // all three are assigned.
        demoObject.SetActive(false);
        var demo = demoObject.AddComponent<GraffitiDemo>();
        demo.Spray = spray;
        demo.GraffitiTexture = paint;
        demo.ColorPanel = panel;
        demoObject.SetActive(true);
        clear.OnClick.AddListener(demo.ClearTexture);

        // A wave across the wall, each round in the next colour and a little higher or lower, so the wall keeps changing.
        var stroke = demoObject.AddComponent<DemoStroke>();
        int round = 0;
        stroke.Play(() => demo.Controls, t =>
        {
            // Runs from 25% to 75% of the screen width as t goes from 0 to 1.
            float x = Screen.Width * (0.25f + 0.5f * t);
            float y = 0.5f + 0.06f * (round % 3) + 0.1f * MathF.Sin(t * MathF.PI * (3f + round % 2));
            return new Vector2(x, Screen.Height * y);
        }, 1.8f);
        stroke.Repeat(1.2f, () =>
        {
            demo.ClearTexture();
            // Both lambdas share this counter: round 1 starts at height 0.56 with the second
            // colour, and after six rounds heights, waves and colours repeat.
            round++;
            demo.SetSprayColor(colours[round % colours.Length]);
        });
    }

    /// <summary>A white dot that fades to transparent at its rim.</summary>
    private static Sprite SoftDot(int size)
    {
        var texture = new Texture2D(size, size) { Name = "Soft Dot" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance of the pixel's centre from the middle, 1 at the rim; corners exceed 1
                // and are clamped to zero alpha below.
                float d = new Vector2((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f).Magnitude * 2f;
                float a = Mathf.Clamp01(1f - d);
                // Smoothstep: 0.25 gives about 0.16 and 0.5 stays 0.5, so the dot has no hard
                // edge.
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size);
    }
}
