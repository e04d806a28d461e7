/*
 * Builds a playable scene in which one palette manager recolours 3D toys, a floor and UI swatches
 * together. BuildColorPalette fills the manager from the first palette, has it adopt them all,
 * makes an inactive toy template, the swatches, the buttons and the spawner, and loads palette 0
 * last. While the scene runs, PaletteDemo asks the spawner for the first toys and steps the
 * manager's palette; the spawner's Spawned event calls Place, which shows the copy and moves the
 * spawner on. Palette names, buttons and the manager's list share one index.
 */
using Ashgrove.Demo;
using Ashgrove.Widgets.Demo;
using Engine;

namespace Ashgrove.ColorPalette.Demo;

/// <summary>The colour palette's demo scene: space spawns toys that follow the palette, which steps through the shipped palettes.</summary>
public static class ColorPaletteDemoScene
{
    public const string NAME = "DEMO_ColoredComponentSpawner";

    /// <summary>The shipped palettes, in the order of the demo's buttons.</summary>
    public static readonly string[] PALETTES = { "Dusk", "Lagoon", "Berry" };

    [DemoSet]
    public static void Register() => Demos.Add(NAME, _ => BuildColorPalette());

    /// <summary>
    /// Makes a new material per call, so that the floor, the body and the head can each take a
    /// different colour.
    /// </summary>
    private static Material Lit(string name) => new(Shader.Find("Standard")!) { Name = name };

    private static void BuildColorPalette()
    {
        WidgetDemoScenes.MainCamera(new Vector3(0f, 9.5f, -9f), new Vector3(47f, 0f, 0f));

        var palettes = new List<ColorPaletteData>();
        foreach (var name in PALETTES)
            palettes.Add(Resources.Load<ColorPaletteData>("ColorPalettes/" + name)
                         ?? throw new InvalidOperationException($"The palette \"{name}\" is missing from the resources"));

        ColorPaletteManager manager;
        string floorId, bodyId, accentId;
        using (SceneObject.Construct())
        {
            manager = new SceneObject("ColorPaletteManager").AddComponent<ColorPaletteManager>();
            // The live colours start as the first palette's; the others are adopted against them.
            foreach (var (id, data) in palettes[0].SavedColors) manager.ColorsDictionary.Add(id, data);
            // Runs after the live colours are filled, because InitializeNewData matches a palette
            // only while the manager holds colours. The first palette already agrees and is merely
            // appended; the others may lose identifiers or gain white entries.
            foreach (var palette in palettes) manager.InitializeNewData(palette);
            // The first three identifiers, in the dictionary's order, become floor, body and
            // accent, so the first palette must hold at least three colours or the indexing
            // throws.
            var ids = manager.ColorsDictionary.Keys.ToArray();
            floorId = ids[0];
            bodyId = ids[1];
            accentId = ids[2];

            // The floor's material is the manager's own.
            var floor = Primitives.Create(PrimitiveType.Plane, "Floor");
            floor.Transform.LocalScale = new Vector3(0.62f, 1f, 0.62f);
            var floorMaterial = Lit("Floor");
            floor.GetComponent<MeshRenderer>()!.SharedMaterial = floorMaterial;
            manager.ColorPaletteBaseVariables.Add(floorMaterial, floorId);
        }

        // The toy template: a body and a head, each following one colour through its linker.
        SceneObject toy;
        using (SceneObject.Construct())
        {
            toy = new SceneObject("Toy");
            Part(toy, PrimitiveType.Cube, "Body", 0.45f, 0.9f, bodyId);
            Part(toy, PrimitiveType.Sphere, "Head", 1.2f, 0.7f, accentId);
            // The template stays inactive so that it does not stand in the scene as a toy itself;
            // Place switches each copy on.
            toy.SetActive(false);
        }

        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = (RectTransform)canvas.Transform;
        DemoLook.At(DemoLook.Label("Title", root, new Vector2(984f, 100f), "<b>COLOUR PALETTE</b>", DemoLook.TITLE_SIZE), new Vector2(0.5f, 1f), new Vector2(0f, -110f));
        var hint = DemoLook.At(DemoLook.Label("Hint", root, new Vector2(984f, 70f), "Space spawns a toy", DemoLook.BODY_SIZE), new Vector2(0.5f, 1f), new Vector2(0f, -200f));
        hint.Color = DemoLook.LIGHT;

        var panel = DemoLook.Panel(root, "Panel", new Vector2(984f, 560f), DemoLook.PANEL);
        DemoLook.At(panel, new Vector2(0.5f, 0f), new Vector2(0f, DemoLook.MARGIN));
        var p = panel.RectTransform;

        // Swatches follow the palette through their linkers, as UI graphics.
        string[] swatchIds = { floorId, bodyId, accentId };
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 300f;
            using (SceneObject.Construct())
            {
                var swatch = UIFactory.CreateImage("Swatch", p, new Vector2(120f, 120f), Color.White, ShapeSprites.Circle(128));
                swatch.RectTransform.AnchoredPosition = new Vector2(x - 80f, 175f);
                // The identifier is enough here: a new linker changes its graphic's colour by
                // default, so no material lists are filled.
                swatch.SceneObject.AddComponent<ColorPaletteLinker>().ColorID = swatchIds[i];
            }
            // The text is set once, because loading a palette replaces colours only and keeps the
            // manager's names.
            var name = UIFactory.CreateLabel("SwatchName", p, new Vector2(170f, 80f), manager.ColorsDictionary[swatchIds[i]].m_Name, DemoLook.BODY_SIZE, Color.White, TextAnchor.MiddleLeft);
            name.RectTransform.AnchoredPosition = new Vector2(x + 70f, 175f);
        }

        var demo = new SceneObject("PaletteDemo").AddComponent<PaletteDemo>();
        demo.Manager = manager;
        var buttons = new Button[PALETTES.Length];
        for (int i = 0; i < PALETTES.Length; i++)
        {
            var button = DemoLook.Button("Palette" + PALETTES[i], p, new Vector2(280f, DemoLook.TOUCH_HEIGHT), PALETTES[i], DemoLook.LIGHT);
            ((RectTransform)button.Transform).AnchoredPosition = new Vector2((i - 1) * 304f, 10f);
            // Each listener needs its own copy: a lambda capturing i would see its final value, 3,
            // whichever button was pressed.
            int index = i;
            button.OnClick.AddListener(() => demo.Choose(index));
            buttons[i] = button;
        }
        demo.Buttons = buttons;
        var spawn = DemoLook.Button("Spawn", p, new Vector2(600f, DemoLook.TOUCH_HEIGHT), "SPAWN", DemoLook.PRIMARY);
        ((RectTransform)spawn.Transform).AnchoredPosition = new Vector2(0f, -170f);

        var spawner = new SceneObject("Spawner").AddComponent<DEMO_ColoredComponentSpawner>();
        spawner.ObjectToSpawn = toy;
        spawner.Spawned += demo.Place;
        demo.Spawner = spawner;
        spawn.OnClick.AddListener(spawner.SpawnObject);
        // The dictionary already holds these colours, but filling it applied nothing; this call
        // colours the floor and notifies the enabled linkers.
        manager.LoadColorPalette(0);
    }

    private static void Part(SceneObject toy, PrimitiveType shape, string name, float height, float size, string colorID)
    {
        var part = Primitives.Create(shape, name);
        part.Transform.SetParent(toy.Transform, false);
        part.Transform.LocalPosition = new Vector3(0f, height, 0f);
        part.Transform.LocalScale = new Vector3(size, size, size);
        part.GetComponent<MeshRenderer>()!.SharedMaterial = Lit("Toy" + name);
        Link(part, colorID);
    }

    /// <summary>
    /// Fills three of the linker's four lists and leaves the materials empty, so that the linker
    /// fetches them from the renderer when it applies colours. The switch and index lists must then
    /// be as long as the renderer's material list, one entry for the part's one material, or
    /// SetMaterialColors returns without a change.
    /// </summary>
    private static void Link(SceneObject part, string id)
    {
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
        private const int START_TOYS = 7;
        private const float CYCLE_SECONDS = 1.6f;

        public ColorPaletteManager? Manager;
        public DEMO_ColoredComponentSpawner? Spawner;
        public Button[] Buttons = Array.Empty<Button>();
        private int m_Count;
        private float m_NextCycle = CYCLE_SECONDS;
        private bool m_Chosen;
        private float m_NextSpawn = 0.15f;

        protected override void OnFirstFrame()
        {
            MoveSpawner();
            Highlight();
        }

        protected override void OnFrame()
        {
            // Place raises m_Count through the Spawned event, so toys the user spawns count
            // towards the seven as well. The first automatic one comes at 0.15 s of game time at
            // the earliest and, with at least 0.12 s between them, the seventh no sooner than 0.87
            // s.
            if (m_Count < START_TOYS && Time.GameTime >= m_NextSpawn)
            {
                m_NextSpawn = Time.GameTime + 0.12f;
                Spawner?.SpawnObject();
            }
            if (!m_Chosen && Time.GameTime >= m_NextCycle && Manager != null)
            {
                m_NextCycle = Time.GameTime + CYCLE_SECONDS;
                // Wraps round: with three palettes, index 2 gives (2 + 1) % 3 = 0. The list must
                // not be empty, or the remainder would divide by zero.
                Manager.LoadColorPalette((Manager.CurrentLoadedPaletteIndex + 1) % Manager.ColorPaletteData.Count);
                Highlight();
            }
        }

        public void Choose(int index)
        {
            // Nothing resets this, so one press ends the automatic stepping for good.
            m_Chosen = true;
            Manager?.LoadColorPalette(index);
            Highlight();
        }

        /// <summary>Shows each spawned copy with a pop, then moves the spawner to the next free spot.</summary>
        public void Place(SceneObject copy)
        {
            copy.SetActive(true);
            copy.Transform.Rotation = Quaternion.Euler(0f, RandomSource.Range(-35f, 35f), 0f);
            copy.Transform.LocalScale = Vector3.Zero;
            copy.Transform.TweenScale(Vector3.One, DemoLook.SHOW_DURATION).SetEase(Ease.OutBack);
            m_Count++;
            // Needs the raised count, which gives the next slot. The copy stays put, as it took
            // the spawner's position when it was made.
            MoveSpawner();
        }

        private void MoveSpawner()
        {
            if (Spawner == null) return;
            // Twelve spots, four columns by three rows; the thirteenth toy starts again at slot 0.
            int slot = m_Count % (COLUMNS * 3);
            int row = slot / COLUMNS, column = slot % COLUMNS;
            // Centres the columns and shifts even rows 0.25 left and odd rows 0.25 right. With
            // five toys placed, slot 5 is row 1, column 1: x = (1 - 1.5) * 1.45 + 0.25 = -0.475,
            // and z = 0.9 - 1.7 = -0.8.
            float x = (column - (COLUMNS - 1) / 2f) * 1.45f + (row % 2 - 0.5f) * 0.5f;
            Spawner.Transform.Position = new Vector3(x, 0f, 0.9f - row * 1.7f);
            if (m_Count >= COLUMNS * 3 && slot == 0) Log.Info("[PaletteDemo] The floor is full; new toys stand on old ones' spots");
        }

        private void Highlight()
        {
            if (Manager == null) return;
            for (int i = 0; i < Buttons.Length; i++)
            {
                bool current = i == Manager.CurrentLoadedPaletteIndex;
                Buttons[i].TargetGraphic!.Color = current ? DemoLook.SECONDARY : DemoLook.LIGHT;
                Buttons[i].Transform.LocalScale = current ? new Vector3(1.06f, 1.06f, 1f) : Vector3.One;
            }
        }
    }

}
