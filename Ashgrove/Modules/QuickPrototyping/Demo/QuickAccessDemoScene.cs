/*
 * Registers a demo that builds three primitives and a canvas panel, then animates them through
 * quick-access proxies. BuildQuickAccess creates the objects first, because each proxy is made
 * from a live transform, image or material, and then hands the proxies and labels to one
 * QuickAccessDemo component. From there OnFrame drives everything: it writes the animated axes and
 * channels each frame and, about ten times a second, prints values read back through the same
 * proxies. The component stays idle until all six proxies are set.
 */
using System.Globalization;
using Ashgrove.Demo;
using Ashgrove.Widgets.Demo;
using Engine;

namespace Ashgrove.QuickAccess.Demo;

/// <summary>The quick-access proxies' demo scene: single axes and channels animated through proxies.</summary>
public static class QuickAccessDemoScene
{
    public const string NAME = "DEMO_QuickPrototyping";

    [DemoSet]
    public static void Register() => Demos.Add(NAME, _ => BuildQuickAccess());

    private static void BuildQuickAccess()
    {
        // Level with the ground and below the shapes, so they stand in the upper half above the panel.
        WidgetDemoScenes.MainCamera(new Vector3(0.4f, -2.4f, -12f), Vector3.Zero);
        var spinner = Primitives.Create(PrimitiveType.Cube, "Spinner");
        spinner.Transform.Position = new Vector3(-2f, 1.2f, 0f);
        spinner.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = DemoLook.PRIMARY };
        var bobber = Primitives.Create(PrimitiveType.Sphere, "Bobber");
        bobber.Transform.Position = new Vector3(0.5f, 1f, 0f);
        // Held in a local because the glow proxy below must write to the same material the sphere
        // is given.
        var bobberMaterial = new Material(Shader.Find("Standard")!) { Color = DemoLook.SECONDARY };
        bobber.GetComponent<MeshRenderer>()!.SharedMaterial = bobberMaterial;
        var stretcher = Primitives.Create(PrimitiveType.Cylinder, "Stretcher");
        stretcher.Transform.Position = new Vector3(2.8f, 0.8f, 0f);
        stretcher.Transform.LocalScale = new Vector3(0.8f, 0.5f, 0.8f);
        stretcher.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = DemoLook.POSITIVE };

        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = (RectTransform)canvas.Transform;
        DemoLook.At(DemoLook.Label("Title", root, new Vector2(984f, 100f), "<b>QUICK ACCESS</b>", DemoLook.TITLE_SIZE), new Vector2(0.5f, 1f), new Vector2(0f, -90f));
        var hint = DemoLook.At(DemoLook.Label("Hint", root, new Vector2(984f, 70f), "Each shape moves one axis or channel through a proxy", 36f), new Vector2(0.5f, 0.5f), new Vector2(0f, 90f));
        hint.Color = DemoLook.LIGHT;
        var panel = DemoLook.Panel(root, "Panel", new Vector2(984f, 860f), DemoLook.PANEL);
        DemoLook.At(panel, new Vector2(0.5f, 0f), new Vector2(0f, DemoLook.MARGIN));
        var p = panel.RectTransform;

        var track = UIFactory.CreateImage("Track", p, new Vector2(840f, 16f), new Color(1f, 1f, 1f, 0.12f), ShapeSprites.RoundedRect(8), ImageType.Sliced);
        track.RectTransform.AnchoredPosition = new Vector2(0f, 300f);
        var slider = UIFactory.CreateImage("Slider", p, new Vector2(90f, 90f), DemoLook.WARM, ShapeSprites.Circle(96));
        // Starts at the track's centre; OnFrame swings it 380 units either way, so its centre
        // stays 40 units inside the ends of the 840-wide track.
        slider.RectTransform.AnchoredPosition = new Vector2(0f, 300f);
        var fader = UIFactory.CreateImage("Fader", p, new Vector2(840f, 110f), DemoLook.DANGER, ShapeSprites.RoundedRect(24), ImageType.Sliced);
        fader.RectTransform.AnchoredPosition = new Vector2(0f, 160f);

        // OnFrame writes indexes 0 to 4 and skips the text when there are fewer labels, so this
        // size and those lines must change together.
        var lines = new Label[5];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = UIFactory.CreateLabel("Line" + i.ToString(CultureInfo.InvariantCulture), p, new Vector2(880f, 80f), "", 40f, Color.White, TextAnchor.MiddleLeft);
            // Rows step down by 90 for 80-high labels, leaving gaps of 10: y runs 20, -70, -160,
            // -250, -340.
            lines[i].RectTransform.AnchoredPosition = new Vector2(0f, 20f - i * 90f);
        }

        var demo = new SceneObject("QuickAccessDemo").AddComponent<QuickAccessDemo>();
        demo.Spin = spinner.Transform.localRotation();
        demo.Bob = bobber.Transform.position();
        demo.Stretch = stretcher.Transform.localScale();
        demo.Slide = slider.anchoredPosition();
        demo.Fade = fader.color();
        // Targets the emission property, so the glow leaves the sphere's base colour alone.
        demo.Glow = bobberMaterial.color("_EmissionColor");
        demo.Lines = lines;
    }

    /// <summary>Animates one axis or channel of each object through a kept proxy and shows what the proxies read back.</summary>
    internal sealed class QuickAccessDemo : Behaviour
    {
        private const float TEXT_EVERY = 0.1f;

        public QuickTransformLocalRotation? Spin;
        public QuickTransformPosition? Bob;
        public QuickTransformLocalScale? Stretch;
        public QuickTransformAnchoredPosition? Slide;
        public QuickImageColor? Fade;
        public QuickMaterialColor? Glow;
        public Label[] Lines = Array.Empty<Label>();
        /// <summary>
        /// Game time at which the labels are next due; starting at zero lets the first animated
        /// frame fill them.
        /// </summary>
        private float m_NextText;

        protected override void OnFrame()
        {
            if (Spin == null || Bob == null || Stretch == null || Slide == null || Fade == null || Glow == null) return;
            float t = Time.GameTime;
            // The spin keeps adding to the angle it reads back, which stays within [0, 360).
            Spin.y += 90f * Time.DeltaTime;
            // Setting y writes the whole angle triple back, so x is set again each frame to hold
            // the tilt at 20 degrees.
            Spin.x = 20f;
            // Swings between 0.4 and 1.6 around the starting height of 1; x and z keep their
            // values.
            Bob.y = 1f + 0.6f * MathF.Sin(t * 2.4f);
            // The sine shifted by 1 runs from 0 to 2, so the scale runs from 0.5 to 1.2 and never
            // reaches zero.
            Stretch.y = 0.5f + 0.35f * (1f + MathF.Sin(t * 1.7f));
            Slide.x = 380f * MathF.Sin(t * 1.3f);
            // The inner term maps the sine to 0 to 1, so alpha runs from 0.25 to 1 and the bar
            // never vanishes.
            Fade.a = 0.25f + 0.75f * (0.5f + 0.5f * MathF.Sin(t * 2f));
            Glow.r = 0.35f * (0.5f + 0.5f * MathF.Sin(t * 3f));

            // Comes after the writes, so only the text is throttled while the shapes move every
            // frame.
            if (t < m_NextText || Lines.Length < 5) return;
            // Counted from the current time, so a long frame causes one late update rather than a
            // burst.
            m_NextText = t + TEXT_EVERY;
            // Rounded to whole degrees, so an angle of 359.6 shows as 360.
            Lines[0].Text = "cube  localRotation().y = " + Spin.y.ToString("0", CultureInfo.InvariantCulture);
            Lines[1].Text = "sphere  position().y = " + Bob.y.ToString("0.00", CultureInfo.InvariantCulture);
            Lines[2].Text = "cylinder  localScale().y = " + Stretch.y.ToString("0.00", CultureInfo.InvariantCulture);
            Lines[3].Text = "dot  anchoredPosition().x = " + Slide.x.ToString("0", CultureInfo.InvariantCulture);
            Lines[4].Text = "bar  color().a = " + Fade.a.ToString("0.00", CultureInfo.InvariantCulture);
        }
    }
}
