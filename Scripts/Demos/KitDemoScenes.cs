/*
 * Registers three demo scenes under their names and builds one when the registry calls its
 * builder. The palette scene ties a colour manager, an inactive toy template, a spawner and a
 * driver together: the spawner's event hands each new toy to the driver, which shows it and moves
 * the spawner on. The driver also changes palettes by timer until a button takes over. The
 * leaderboard scene puts a repeating loop on a board built elsewhere, and the proxy scene gives
 * its component property proxies that are written every frame and read back as text. Builders
 * create objects first and wire them afterwards, because the components keep direct references.
 */
using System.Globalization;
using Ashgrove.ColorPalette;
using Ashgrove.ColorPalette.Demo;
using Ashgrove.Demo;
using Ashgrove.Leaderboard.Demo;
using Ashgrove.QuickAccess;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// The demo scenes of the library's small kits: the colour palette (space spawns toys that follow
/// the palette), the fake-player leaderboard (a won level climbs the board) and the quick-access
/// proxies (single axes and channels animated through proxies).
/// </summary>
public static class KitDemoScenes
{
    public const string COLOR_PALETTE = "DEMO_ColoredComponentSpawner";
    public const string LEADERBOARD = "DEMO_Leaderboard";
    public const string QUICK_ACCESS = "DEMO_QuickPrototyping";

    /// <summary>
    /// Lists the same three constants that Register uses. Nothing links the two, so a new scene has
    /// to be added in both places.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = new[] { COLOR_PALETTE, LEADERBOARD, QUICK_ACCESS };

    /// <summary>The shipped palettes, in the order of the demo's buttons.</summary>
    public static readonly string[] PALETTES = { "Dusk", "Lagoon", "Berry" };

    /// <summary>
    /// Registration only stores the lambdas; objects are created when the registry runs one. The
    /// scene argument is ignored, as the builders take none.
    /// </summary>
    [DemoSet]

    public static void Register()
    {
        Demos.Add(COLOR_PALETTE, _ => BuildColorPalette());
        Demos.Add(LEADERBOARD, _ => BuildLeaderboard());
        Demos.Add(QUICK_ACCESS, _ => BuildQuickAccess());
    }

    /// <summary>
    /// Makes a new material on each call, so the floor, body and head can hold different colours at
    /// once. No colour is set here: the palette manager and the linkers supply it.
    /// </summary>
    private static Material Lit(string name) => new(Shader.Find("Standard")!) { Name = name };

    // ----- Colour palette -----

    private static void BuildColorPalette()
    {
        WidgetDemoScenes.MainCamera(new Vector3(0f, 9.5f, -9f), new Vector3(47f, 0f, 0f));

        // Loads the palettes in PALETTES order, and that order is kept all the way to the buttons.
        // A missing asset stops the build here with its name in the error, before the manager
        // exists.
        var palettes = new List<ColorPaletteData>();
        foreach (var name in PALETTES)
            palettes.Add(Resources.Load<ColorPaletteData>(ColorPaletteFiles.RESOURCE_FOLDER + "/" + name)
                         ?? throw new InvalidOperationException($"The palette \"{name}\" is missing from the resources"));

        ColorPaletteManager manager;
        string floorId, bodyId, accentId;
        using (SceneObject.Construct())
        {
            manager = new SceneObject("ColorPaletteManager").AddComponent<ColorPaletteManager>();
            // The live colours start as the first palette's; the others are adopted against them.
            foreach (var (id, data) in palettes[0].SavedColors) manager.ColorsDictionary.Add(id, data);
            // The first palette goes through this too, although its colours are already in the
            // dictionary, so that palette index i matches button i. Skipping it would shift the
            // indexes by one.
            foreach (var palette in palettes) manager.InitializeNewData(palette);
            // Roles are given by position in the key order: first colour for the floor, second for
            // the body, third for the head. The first palette therefore needs at least three
            // colours, or the indexing below throws.
            var ids = manager.ColorsDictionary.Keys.ToArray();
            floorId = ids[0];
            bodyId = ids[1];
            accentId = ids[2];

            // The floor's material is the manager's own.
            var floor = Primitives.Create(PrimitiveType.Plane, "Floor");
            floor.Transform.LocalScale = new Vector3(0.62f, 1f, 0.62f);
            var floorMaterial = Lit("Floor");
            floor.GetComponent<MeshRenderer>()!.SharedMaterial = floorMaterial;
            // The floor has no linker; the manager is told directly which material follows which
            // colour id.
            manager.ColorPaletteBaseVariables.Add(floorMaterial, floorId);
        }

        // The toy template: a body and a head, each following one colour through its linker.
        SceneObject toy;
        using (SceneObject.Construct())
        {
            toy = new SceneObject("Toy");
            // With shapes one unit across, the body spans heights 0 to 0.9 and the head, 0.7 wide
            // around 1.2, starts at 0.85, so the two overlap slightly and show no gap.
            Part(toy, PrimitiveType.Cube, "Body", 0.45f, 0.9f, bodyId);
            Part(toy, PrimitiveType.Sphere, "Head", 1.2f, 0.7f, accentId);
            // The template stays hidden in the scene, and Place switches on each copy made from
            // it.
            toy.SetActive(false);
        }

        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = (RectTransform)canvas.Transform;
        DemoLook.At(DemoLook.Label("Title", root, new Vector2(984f, 100f), "<b>COLOUR PALETTE</b>", DemoLook.TITLE_SIZE), new Vector2(0.5f, 1f), new Vector2(0f, -110f));
        var hint = DemoLook.At(DemoLook.Label("Hint", root, new Vector2(984f, 70f), "Space spawns a toy", DemoLook.BODY_SIZE), new Vector2(0.5f, 1f), new Vector2(0f, -200f));
        hint.Color = DemoLook.LIGHT;

        var panel = ThemeBuilder.Panel(root, "Panel", new Vector2(984f, 560f), Vector2.Zero, DemoLook.PANEL);
        DemoLook.At(panel, new Vector2(0.5f, 0f), new Vector2(0f, DemoLook.MARGIN));
        var p = panel.RectTransform;

        // Swatches follow the palette through their linkers, as UI graphics.
        string[] swatchIds = { floorId, bodyId, accentId };
        for (int i = 0; i < 3; i++)
        {
            // The groups are centred on -300, 0 and 300, with the swatch 80 to the left and its
            // name 70 to the right: the first pair stands at -380 and -230.
            float x = (i - 1) * 300f;
            using (SceneObject.Construct())
            {
                var swatch = UIFactory.CreateImage("Swatch", p, new Vector2(120f, 120f), Color.White, ShapeSprites.Circle(128));
                swatch.RectTransform.AnchoredPosition = new Vector2(x - 80f, 175f);
                swatch.SceneObject.AddComponent<ColorPaletteLinker>().ColorID = swatchIds[i];
            }
            // The name is read once, while building. A palette change recolours the swatch through
            // its linker, but nothing here rewrites this text.
            var name = UIFactory.CreateLabel("SwatchName", p, new Vector2(170f, 80f), manager.ColorsDictionary[swatchIds[i]].m_Name, DemoLook.BODY_SIZE, Color.White, TextAnchor.MiddleLeft);
            name.RectTransform.AnchoredPosition = new Vector2(x + 70f, 175f);
        }

        var demo = new SceneObject("PaletteDemo").AddComponent<PaletteDemo>();
        demo.Manager = manager;
        var buttons = new Button[PALETTES.Length];
        for (int i = 0; i < PALETTES.Length; i++)
        {
            // The (i - 1) offset centres exactly three buttons, at -304, 0 and 304. A fourth
            // palette would put its button at 608, beyond the panel's half width of 492, so the
            // layout has to change with PALETTES.
            var button = DemoLook.Button("Palette" + PALETTES[i], p, new Vector2(280f, DemoLook.TOUCH_HEIGHT), PALETTES[i], DemoLook.LIGHT);
            ((RectTransform)button.Transform).AnchoredPosition = new Vector2((i - 1) * 304f, 10f);
            // Each handler needs its own copy. The loop variable is shared by the lambdas and
            // would be 3 by the time a button is pressed, which matches no palette.
            int index = i;
            button.OnClick.AddListener(() => demo.Choose(index));
            buttons[i] = button;
        }
        demo.Buttons = buttons;
        var spawn = DemoLook.Button("Spawn", p, new Vector2(600f, DemoLook.TOUCH_HEIGHT), "SPAWN", DemoLook.PRIMARY);
        ((RectTransform)spawn.Transform).AnchoredPosition = new Vector2(0f, -170f);

        var spawner = new SceneObject("Spawner").AddComponent<DEMO_ColoredComponentSpawner>();
        spawner.ObjectToSpawn = toy;
        // The driver and the spawner need each other, so both are created before being joined: the
        // event leads to Place, and the Spawner field lets the driver move it and trigger it.
        spawner.Spawned += demo.Place;
        demo.Spawner = spawner;
        spawn.OnClick.AddListener(spawner.SpawnObject);
        // Loaded last, when the floor, template, swatches and buttons are in place, and before the
        // driver's first frame reads the current index to mark a button.
        manager.LoadColorPalette(0);
    }

    private static void Part(SceneObject toy, PrimitiveType shape, string name, float height, float size, string colorID)
    {
        var part = Primitives.Create(shape, name);
        // Parented without keeping the world position, so the position and scale set next are
        // relative to the toy.
        part.Transform.SetParent(toy.Transform, false);
        part.Transform.LocalPosition = new Vector3(0f, height, 0f);
        part.Transform.LocalScale = new Vector3(size, size, size);
        part.GetComponent<MeshRenderer>()!.SharedMaterial = Lit("Toy" + name);
        Link(part, colorID);
    }

    private static void Link(SceneObject part, string id)
    {
        // One entry goes into each of the three lists, matching the single material that Part
        // gives the shape. The entries belong together by index, so a second material would need
        // another entry in all three.
        var linker = part.AddComponent<ColorPaletteLinker>();
        linker.ColorPaletteBaseVariables.ChangeMaterialsColor.Add(true);
        linker.ColorPaletteBaseVariables.ColorIDs.Add(id);
        linker.ColorPaletteBaseVariables.ColorsIndexes.Add(0);
    }

    /// <summary>
    /// Spreads the toys over the floor, spawns a few at the start, and steps through the palettes
    /// until a palette button is pressed.
    /// </summary>
    internal sealed class PaletteDemo : Behaviour
    {
        private const int COLUMNS = 4;
        /// <summary>
        /// Fills the first row of four and three places of the second.
        /// </summary>
        private const int START_TOYS = 7;
        private const float CYCLE_SECONDS = 1.6f;

        public ColorPaletteManager? Manager;
        public DEMO_ColoredComponentSpawner? Spawner;
        public Button[] Buttons = Array.Empty<Button>();
        /// <summary>
        /// Toys placed so far, whether spawned by the timer, the button or the key. It chooses the
        /// next spot and ends the opening spawns.
        /// </summary>
        private int m_Count;
        private float m_NextCycle = CYCLE_SECONDS;
        /// <summary>
        /// Set by the first button press and not cleared again, so the automatic cycling stops for
        /// good.
        /// </summary>
        private bool m_Chosen;
        private float m_NextSpawn = 0.15f;

        protected override void OnFirstFrame()
        {
            MoveSpawner();
            Highlight();
        }

        protected override void OnFrame()
        {
            // One toy about every 0.12 seconds until seven stand. SpawnObject raises the count
            // only through Place, so a toy spawned early by the player takes one of the seven.
            if (m_Count < START_TOYS && Time.GameTime >= m_NextSpawn)
            {
                m_NextSpawn = Time.GameTime + 0.12f;
                Spawner?.SpawnObject();
            }
            if (!m_Chosen && Time.GameTime >= m_NextCycle && Manager != null)
            {
                m_NextCycle = Time.GameTime + CYCLE_SECONDS;
                // The modulo wraps round to the first palette: with three loaded, the index runs
                // 0, 1, 2, 0.
                Manager.LoadColorPalette((Manager.CurrentLoadedPaletteIndex + 1) % Manager.ColorPaletteData.Count);
                Highlight();
            }
        }

        public void Choose(int index)
        {
            m_Chosen = true;
            Manager?.LoadColorPalette(index);
            Highlight();
        }

        /// <summary>Shows each spawned copy with a pop, then moves the spawner to the next free spot.</summary>
        public void Place(SceneObject copy)
        {
            copy.SetActive(true);
            copy.Transform.Rotation = Quaternion.Euler(0f, RandomSource.Range(-35f, 35f), 0f);
            // Starts at nothing and grows to full size; the OutBack ease overshoots a little
            // before settling, which makes the pop.
            copy.Transform.LocalScale = Vector3.Zero;
            copy.Transform.TweenScale(Vector3.One, DemoLook.SHOW_DURATION).SetEase(Ease.OutBack);
            // Counted before the spawner moves, because the new spot is worked out from the count.
            // The other way round, the next toy would land on this one.
            m_Count++;
            MoveSpawner();
        }

        private void MoveSpawner()
        {
            if (Spawner == null) return;
            // Twelve spots in three rows of four, reused from the start once full. Rows are
            // shifted by a quarter unit left or right in turn. For m_Count 5 the slot is 5, row 1,
            // column 1: x = -0.5 * 1.45 + 0.25 = -0.475 and z = 0.9 - 1.7 = -0.8.
            int slot = m_Count % (COLUMNS * 3);
            int row = slot / COLUMNS, column = slot % COLUMNS;
            float x = (column - (COLUMNS - 1) / 2f) * 1.45f + (row % 2 - 0.5f) * 0.5f;
            Spawner.Transform.Position = new Vector3(x, 0f, 0.9f - row * 1.7f);
            // Logged once per full round, at 12, 24 and so on, when the next toy goes back to the
            // first spot.
            if (m_Count >= COLUMNS * 3 && slot == 0) Log.Info("[PaletteDemo] The floor is full; new toys stand on old ones' spots");
        }

        private void Highlight()
        {
            if (Manager == null) return;
            for (int i = 0; i < Buttons.Length; i++)
            {
                // Compares button position with palette index, which works because both follow
                // PALETTES. Every button is written, so the one marked before loses its colour and
                // size.
                bool current = i == Manager.CurrentLoadedPaletteIndex;
                Buttons[i].TargetGraphic!.Color = current ? DemoLook.SECONDARY : DemoLook.LIGHT;
                Buttons[i].Transform.LocalScale = current ? new Vector3(1.06f, 1.06f, 1f) : Vector3.One;
            }
        }
    }

    // ----- Leaderboard -----

    private static void BuildLeaderboard()
    {
        var parts = LeaderboardDemo.Build();
        // The menu is found by its exact name among the scene's root objects. Renaming or
        // parenting it makes First throw.
        var menu = parts.Popup.SceneObject.Scene.GetRootObjects().First(o => o.Name == "DemoMenu").GetComponent<LeaderboardDemoMenu>()!;
        // The demo opens on a climb, closes the board and wins again: the player climbs for as long as it runs.
        DemoLoop.Create("Climbs").Then(1.5f, menu.WinLevel).Then(5f, parts.Popup.Next).Ahead(1.45f);
    }

    // ----- Quick-access proxies -----

    private static void BuildQuickAccess()
    {
        // Level with the ground and below the shapes, so they stand in the upper half above the panel.
        WidgetDemoScenes.MainCamera(new Vector3(0.4f, -2.4f, -12f), Vector3.Zero);
        var spinner = Primitives.Create(PrimitiveType.Cube, "Spinner");
        spinner.Transform.Position = new Vector3(-2f, 1.2f, 0f);
        spinner.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = DemoLook.PRIMARY };
        var bobber = Primitives.Create(PrimitiveType.Sphere, "Bobber");
        bobber.Transform.Position = new Vector3(0.5f, 1f, 0f);
        // Kept in a variable because the glow proxy further down is taken from this material, the
        // one the sphere shows.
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
        var panel = ThemeBuilder.Panel(root, "Panel", new Vector2(984f, 860f), Vector2.Zero, DemoLook.PANEL);
        DemoLook.At(panel, new Vector2(0.5f, 0f), new Vector2(0f, DemoLook.MARGIN));
        var p = panel.RectTransform;

        var track = UIFactory.CreateImage("Track", p, new Vector2(840f, 16f), new Color(1f, 1f, 1f, 0.12f), ShapeSprites.RoundedRect(8), ImageType.Sliced);
        track.RectTransform.AnchoredPosition = new Vector2(0f, 300f);
        var slider = UIFactory.CreateImage("Slider", p, new Vector2(90f, 90f), DemoLook.WARM, ShapeSprites.Circle(96));
        slider.RectTransform.AnchoredPosition = new Vector2(0f, 300f);
        var fader = UIFactory.CreateImage("Fader", p, new Vector2(840f, 110f), DemoLook.DANGER, ShapeSprites.RoundedRect(24), ImageType.Sliced);
        fader.RectTransform.AnchoredPosition = new Vector2(0f, 160f);

        var lines = new Label[5];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = UIFactory.CreateLabel("Line" + i.ToString(CultureInfo.InvariantCulture), p, new Vector2(880f, 80f), "", 40f, Color.White, TextAnchor.MiddleLeft);
            lines[i].RectTransform.AnchoredPosition = new Vector2(0f, 20f - i * 90f);
        }

        var demo = new SceneObject("QuickAccessDemo").AddComponent<QuickAccessDemo>();
        // Each proxy is made once, from an object that already exists, and kept by the component,
        // so a frame only sets members on it.
        demo.Spin = spinner.Transform.localRotation();
        demo.Bob = bobber.Transform.position();
        demo.Stretch = stretcher.Transform.localScale();
        demo.Slide = slider.anchoredPosition();
        demo.Fade = fader.color();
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
        private float m_NextText;

        protected override void OnFrame()
        {
            // One missing proxy stops the whole animation, while too few labels stop only the text
            // further down.
            if (Spin == null || Bob == null || Stretch == null || Slide == null || Fade == null || Glow == null) return;
            float t = Time.GameTime;
            // The spin keeps adding to the angle it reads back, which stays within [0, 360).
            Spin.y += 90f * Time.DeltaTime;
            Spin.x = 20f;
            // Moves between 0.4 and 1.6 around the height of 1.
            Bob.y = 1f + 0.6f * MathF.Sin(t * 2.4f);
            // The sine is lifted to 0..2 first, so the scale runs from 0.5 to 1.2 and never drops
            // below the starting height.
            Stretch.y = 0.5f + 0.35f * (1f + MathF.Sin(t * 1.7f));
            // The dot's centre turns back 40 short of each end of the 840 wide track.
            Slide.x = 380f * MathF.Sin(t * 1.3f);
            // Alpha stays between 0.25 and 1, so the bar never vanishes completely.
            Fade.a = 0.25f + 0.75f * (0.5f + 0.5f * MathF.Sin(t * 2f));
            Glow.r = 0.35f * (0.5f + 0.5f * MathF.Sin(t * 3f));

            // Shapes move every frame, but the text changes at most ten times a second, which
            // keeps the numbers readable and avoids building five strings per frame.
            if (t < m_NextText || Lines.Length < 5) return;
            m_NextText = t + TEXT_EVERY;
            // The values are read back through the proxies, not taken from the formulas above, so
            // the text shows what the objects hold. Format "0" rounds, so an angle of 359.6 reads
            // 360.
            Lines[0].Text = "cube  localRotation().y = " + Spin.y.ToString("0", CultureInfo.InvariantCulture);
            Lines[1].Text = "sphere  position().y = " + Bob.y.ToString("0.00", CultureInfo.InvariantCulture);
            Lines[2].Text = "cylinder  localScale().y = " + Stretch.y.ToString("0.00", CultureInfo.InvariantCulture);
            Lines[3].Text = "dot  anchoredPosition().x = " + Slide.x.ToString("0", CultureInfo.InvariantCulture);
            Lines[4].Text = "bar  color().a = " + Fade.a.ToString("0.00", CultureInfo.InvariantCulture);
        }
    }
}
