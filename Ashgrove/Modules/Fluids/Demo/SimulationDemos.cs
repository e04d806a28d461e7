/*
 * Builds five self-contained scenes in code and registers a builder for each under a short name.
 * Each builder starts with a camera, creates its objects and simulation component, wires the UI to
 * that component and adds captions. MainCamera and Captions are shared by all five, while
 * RoundObstacle, SoftDot and Jelly each serve a single scene. Where a component depends on several
 * references, its object is kept inactive until they are assigned. The drawing and graffiti scenes
 * also attach a DemoStroke, which plays scripted input until a real touch ends it.
 */
using Ashgrove.Demo;
using Ashgrove.DrawLine.Demo;
using Ashgrove.Graffiti.Demo;
using Ashgrove.JellyPhysics;
using Ashgrove.JellyPhysics.Demo;
using Ashgrove.Metaballs;
using Ashgrove.Metaballs.Demo;
using Ashgrove.NavierStokesFluids;
using Ashgrove.NavierStokesFluids.Demo;
using Engine;
using DrawLineComponent = Ashgrove.DrawLine.DrawLine;

namespace Ashgrove.NavierStokesFluids.Demo;

/// <summary>The demo scenes of the simulation modules: fluids, drawn lines, graffiti, jelly and metaballs.</summary>
public static class SimulationDemos
{
    [DemoSet]
    public static void Register()
    {
        Demos.Add("fluids", BuildFluids);
        Demos.Add("drawline", BuildDrawLine);
        Demos.Add("graffiti", BuildGraffiti);
        Demos.Add("jelly", BuildJelly);
        Demos.Add("metaballs", BuildMetaballs);
    }

    /// <summary>
    /// Returns the camera so that a builder can go on to change its culling mask or add components
    /// to its object. The size matters only to an orthographic view, where it is half the visible
    /// height in world units.
    /// </summary>
    private static Camera MainCamera(Vector3 position, Quaternion rotation, bool orthographic, float size)
    {
        // The tag marks this as the main camera, the one DrawLine falls back on when it has none
        // of its own, so builders create it before anything that looks it up.
        var obj = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = size;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Theme.BACKGROUND;
        return camera;
    }

    /// <summary>A title at the top and a hint at the bottom, over everything.</summary>
    private static Canvas Captions(string title, string hint)
    {
        // The order of 10 puts the captions above the metaball picture, whose canvas is created
        // with 0.
        var canvas = UIFactory.CreateCanvas("Captions", 10);
        var top = UIFactory.CreateLabel("Title", canvas.Transform, new Vector2(1000f, 110f), title, Theme.TITLE_SIZE, Theme.LIGHT);
        var rt = (RectTransform)top.Transform;
        rt.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // Anchored to the top edge, the label is moved down by the margin plus 55, half its height
        // of 110, so a centred label keeps the whole margin free above it. The hint mirrors this
        // at the bottom with 40, half of 80.
        rt.AnchoredPosition = new Vector2(0f, -Theme.MARGIN - 55f);
        var bottom = UIFactory.CreateLabel("Hint", canvas.Transform, new Vector2(1000f, 80f), hint, Theme.BODY_SIZE, Theme.LIGHT);
        rt = (RectTransform)bottom.Transform;
        rt.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rt.AnchoredPosition = new Vector2(0f, Theme.MARGIN + 40f);
        return canvas;
    }

    // Dye swirling under the mouse: a 10 × 10 plane seen from above, painted by a 192-cell simulation.
    private static void BuildFluids(Scene scene)
    {
        // The camera looks straight down from y = 20. A size of 9.4 shows 18.8 units vertically,
        // so a 1080 × 1920 screen shows about 10.6 units across and the 10-unit plane just fits.
        MainCamera(new Vector3(0f, 20f, 0f), Quaternion.Euler(90f, 0f, 0f), true, 9.4f);
        var plane = Primitives.Create(PrimitiveType.Plane, "Fluid");
        plane.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { Name = "Fluid" };
        // The collider is a thin slab with the plane's own 10 × 10 extent, so a ray can hit any
        // part of the visible fluid.
        plane.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.01f, 10f);

        var fluids = plane.AddComponent<NSFluids>();
        fluids.Resolution = 192;
        // A finer, stronger splat than the defaults: thin streaks that curl.
        fluids.Exponent = 600f;
        fluids.Force = 900f;
        // The post is given in fractions of the texture: right of the middle at 0.68, with a
        // radius of 0.09, about 23 of the 256 texels. The mask's resolution need not match the
        // simulation's, since ObstacleMasks resamples it.
        fluids.ObstacleTexture = RoundObstacle(256, new Vector2(0.68f, 0.3f), 0.09f);
        plane.AddComponent<NSFluidsDemo>().Fluids = fluids;
        var controls = plane.AddComponent<NSFluidsControls>();
        controls.Fluids = fluids;
        Captions("Stable fluids", "Hold the mouse to stir the dye");
    }

    /// <summary>An obstacle mask with one round post (white is solid).</summary>
    private static Texture2D RoundObstacle(int size, Vector2 centre, float radius)
    {
        var mask = new Texture2D(size, size) { Name = "Obstacles" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measures from the texel's centre, hence the half: texel 0 of 256 lies at 0.5 /
                // 256, not on the edge. The comparison below is strict, so a centre exactly on the
                // radius stays open.
                var d = new Vector2((x + 0.5f) / size, (y + 0.5f) / size) - centre;
                mask.SetPixel(x, y, d.Magnitude < radius ? Color.White : Color.Black);
            }
        // The pixels are set one by one and applied once at the end, before the texture is handed
        // over.
        mask.Apply();
        return mask;
    }

    // Lines drawn with the mouse inside the lighter region; they carry 2D edge colliders that catch falling balls.
    private static void BuildDrawLine(Scene scene)
    {
        // This comes before the drawer because DrawLine takes the main camera when it is created
        // and uses it to turn screen positions into world points.
        MainCamera(new Vector3(0f, 0f, -10f), Quaternion.Identity, true, 8f);
        var canvas = Captions("Drawn lines", "Draw inside the frame");
        var region = UIFactory.CreatePanel("Region", canvas.Transform, new Vector2(960f, 1400f), new Color(1f, 1f, 1f, 0.06f), 32);
        var clear = UIFactory.CreateButton("Clear", canvas.Transform, new Vector2(300f, 120f), "Clear");
        var crt = (RectTransform)clear.Transform;
        crt.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        // The offsets are negative because the anchor is the top right corner. 150 is half the
        // button's width, and 200 puts it below the title instead of beside it.
        crt.AnchoredPosition = new Vector2(-Theme.MARGIN - 150f, -Theme.MARGIN - 200f);
        clear.GetComponent<Image>()!.Color = Theme.DANGER;

        // DrawLine clones this object for every stroke and activates the clone. It stays inactive
        // so that it is not shown as a line itself, and outside the drawer's children because
        // Clear destroys all of those.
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
        // A press outside this rectangle starts no line, and moves outside it add no points. The
        // scripted stroke goes through the same check, so its spiral has to begin inside the
        // frame.
        drawer.ScreenRegion = (RectTransform)region.Transform;
        clear.OnClick.AddListener(drawer.Clear);

        var stroke = drawer.SceneObject.AddComponent<DemoStroke>();
        // The angle runs to 5π, two and a half turns, while the radius grows from 40 to 210
        // pixels. The path is worked out from the screen size at each call, so it stays centred if
        // the size changes.
        stroke.Play(() => drawer, t =>
        {
            // A loose spiral around the middle of the screen.
            float a = t * MathF.PI * 5f, r = 40f + 170f * t;
            return new Vector2(Screen.Width * 0.5f + MathF.Cos(a) * r, Screen.Height * 0.5f + MathF.Sin(a) * r);
        }, 1.5f);
        // Each stroke lasts at least 1.5 seconds and remains for another 2.9 before Clear removes
        // it and the next one starts.
        stroke.Repeat(2.9f, drawer.Clear);
        drawer.SceneObject.AddComponent<DemoDrops>().Configure(5.2f, 7f, Theme.POSITIVE);
    }

    // Spray paint on a wall: the paint camera draws the spray into a texture it never clears.
    private static void BuildGraffiti(Scene scene)
    {
        const int SPRAY_LAYER = 8;
        Layers.Define(SPRAY_LAYER, "Spray");
        // The main camera leaves out the spray layer, so the raw brush never appears on screen
        // directly; the player sees it only as paint in the texture.
        var main = MainCamera(new Vector3(0f, 0f, -10f), Quaternion.Identity, true, 8f);
        main.CullingMask = LayerMask.Everything & ~(1 << SPRAY_LAYER);
        // 16 is twice the orthographic size of 8, the full visible height. The width follows from
        // the screen's shape, for example 16 × 1080 / 1920 = 9, so the two quads fill the view
        // exactly.
        float height = 16f, width = height * Screen.Width / Screen.Height;

        var paint = new RenderTexture(Screen.Width, Screen.Height, 0) { Name = "Graffiti" };
        var paintCamera = new SceneObject("Paint Camera");
        paintCamera.Transform.Position = new Vector3(0f, 0f, -10f);
        var pc = paintCamera.AddComponent<Camera>();
        pc.Orthographic = true;
        pc.OrthographicSize = 8f;
        // Without clearing, each frame's spray lands on top of the earlier ones, and that is what
        // makes paint build up. Clearing here would leave only the brush's current position.
        pc.ClearFlags = CameraClearFlags.Nothing;
        // Seeing only the spray layer keeps the wall and the painted quad, which shows this very
        // texture, out of the picture being painted.
        pc.CullingMask = 1 << SPRAY_LAYER;
        pc.TargetTexture = paint;
        pc.Depth = -10f;

        var wall = Primitives.Create(PrimitiveType.Quad, "Wall Backdrop");
        wall.Transform.Position = new Vector3(0f, 0f, 1f);
        wall.Transform.LocalScale = new Vector3(width, height, 1f);
        wall.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Theme.PANEL };
        var painted = Primitives.Create(PrimitiveType.Quad, "Wall Paint");
        // At z = 0.5 the paint is nearer to the camera at z = -10 than the wall at z = 1, so its
        // transparent parts reveal the wall.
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
        // Parented without keeping its world placement, the cursor takes on the spray's position
        // and scale of 1.4. It also appears and disappears with the spray, whose active state
        // covers its children.
        cursor.Transform.SetParent(spray.Transform, false);
        var cursorSprite = cursor.AddComponent<SpriteRenderer>();
        cursorSprite.Sprite = sprite.Sprite;
        cursorSprite.Color = new Color(1f, 1f, 1f, 0.35f);

        var canvas = Captions("Graffiti", "Spray with the mouse, pick a colour");
        var panel = UIFactory.CreateElement("Colours", canvas.Transform, new Vector2(984f, 140f));
        panel.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        panel.AnchoredPosition = new Vector2(0f, 260f);
        var colours = new[] { Theme.WARM, Theme.SECONDARY, Theme.POSITIVE, Theme.PRIMARY, Theme.DANGER, Theme.LIGHT };
        for (int i = 0; i < colours.Length; i++)
        {
            var button = UIFactory.CreateButton("Colour " + i, panel, new Vector2(140f, 140f), string.Empty);
            var rt = (RectTransform)button.Transform;
            // Centres the row for any number of colours. With six, the positions run from -2.5 ×
            // 164 = -410 to 410; the buttons are 140 wide, which leaves gaps of 24 inside the
            // 984-wide panel.
            rt.AnchoredPosition = new Vector2((i - (colours.Length - 1) * 0.5f) * 164f, 0f);
            button.GetComponent<Image>()!.Color = colours[i];
        }
        var clear = UIFactory.CreateButton("Clear", canvas.Transform, new Vector2(300f, 120f), "Clear");
        var crt = (RectTransform)clear.Transform;
        crt.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        crt.AnchoredPosition = new Vector2(-Theme.MARGIN - 150f, -Theme.MARGIN - 200f);
        clear.GetComponent<Image>()!.Color = Theme.DANGER;

        var demoObject = new SceneObject("Graffiti");
        // Held inactive while the spray, texture and panel are assigned, so the component is
        // activated with all three in place.
        demoObject.SetActive(false);
        var demo = demoObject.AddComponent<GraffitiDemo>();
        demo.Spray = spray;
        demo.GraffitiTexture = paint;
        demo.ColorPanel = panel;
        demoObject.SetActive(true);
        clear.OnClick.AddListener(demo.ClearTexture);

        var stroke = demoObject.AddComponent<DemoStroke>();
        // The target is a delegate because the controls are asked for when the stroke runs, not
        // now; while it returns null, DemoStroke asks again on the next frame. The path crosses
        // the middle half of the screen and makes two full waves around 55% of its height.
        stroke.Play(() => demo.Controls, t =>
        {
            // A wave across the wall.
            float x = Screen.Width * (0.25f + 0.5f * t);
            return new Vector2(x, Screen.Height * (0.55f + 0.1f * MathF.Sin(t * MathF.PI * 4f)));
        }, 1.8f);
        stroke.Repeat(2.7f, demo.ClearTexture);
    }

    /// <summary>A white dot that fades to transparent at its rim.</summary>
    private static Sprite SoftDot(int size)
    {
        var texture = new Texture2D(size, size) { Name = "Soft Dot" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Twice the distance from the middle, so d is 1 at the middle of each side and
                // above 1 in the corners, where the clamp below makes the alpha 0.
                float d = new Vector2((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f).Magnitude * 2f;
                float a = Mathf.Clamp01(1f - d);
                // The smoothstep curve flattens the fade at both ends, so neither the rim nor the
                // centre shows an edge: a = 0.25 gives about 0.16, and 0.5 stays 0.5.
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        texture.Apply();
        // With as many pixels per unit as the texture has pixels, the sprite is one world unit
        // wide whatever its size.
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size);
    }

    // A jelly sphere dropped on a floor; clicking it makes it wobble. A jelly cube spins beside it.
    private static void BuildJelly(Scene scene)
    {
        // This is the one perspective view here. JellyToucher goes on the camera's own object.
        MainCamera(new Vector3(0f, 3.2f, -8f), Quaternion.Euler(16f, 0f, 0f), false, 5f).SceneObject.AddComponent<JellyToucher>();
        RenderSettings.AmbientLight = new Color(0.35f, 0.37f, 0.45f, 1f);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var floor = Primitives.Create(PrimitiveType.Cube, "Floor");
        // Half the thickness of 0.5 below zero, so the floor's upper face lies at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.Transform.LocalScale = new Vector3(12f, 0.5f, 12f);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = Theme.PANEL };
        floor.AddComponent<BoxCollider>();

        var ball = Primitives.Create(PrimitiveType.Sphere, "Jelly Ball");
        ball.Transform.Position = new Vector3(-0.9f, 4f, 0f);
        ball.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        ball.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = Theme.POSITIVE };
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        Jelly(ball, bounce: 40f, fall: 18f, stiff: 2.5f);

        var cube = Primitives.Create(PrimitiveType.Cube, "Jelly Cube");
        // At 0.8, half its height of 1.6, the cube rests on the floor. Unlike the ball it gets no
        // Rigidbody, so it does not fall and only the Rotator moves it.
        cube.Transform.Position = new Vector3(1.5f, 0.8f, 1.2f);
        cube.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = Theme.WARM };
        cube.AddComponent<BoxCollider>();
        Jelly(cube, bounce: 60f, fall: 25f, stiff: 3f);
        cube.AddComponent<Rotator>();

        Captions("Jelly", "Click the jelly to make it wobble");
    }

    private static void Jelly(SceneObject obj, float bounce, float fall, float stiff)
    {
        var jelly = obj.AddComponent<Jellyfier>();
        jelly.SetBounceSpeed(bounce);
        jelly.SetFallForce(fall);
        jelly.SetStiffness(stiff);
    }

    // Soft circles blurred into metaballs, with a threshold pass for the look.
    private static void BuildMetaballs(Scene scene)
    {
        var camera = MainCamera(new Vector3(0f, 0f, -10f), Quaternion.Identity, true, 5f);
        var blur = camera.SceneObject.AddComponent<MetaballBlur>();
        blur.blurShader = MetaballShaders.CreateBlurShader();
        blur.iterations = 3;
        blur.blurSpread = 0.6f;

        var demoObject = new SceneObject("Metaballs");
        // Activated only after the blur, size, palette and output image have been assigned.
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
        Captions("Metaballs", "Hold the mouse to pull a ball along");
    }
}
