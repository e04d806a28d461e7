/*
 * Assembles the demo in code and hands control to a small runtime loop. Create makes the camera,
 * light and ground, then the brick templates, the levels copied from them and the screen, and last
 * the builders and behaviours that refer to these, so its sections depend on their order. From
 * then on LevelBuilderDemoLoop listens to both the test run and the demo's buttons, and sends the
 * levels of either to the same label and camera. The test run has a builder of its own, so its
 * level can be removed without touching one shown by a button.
 */
using Ashgrove.Demo;

namespace Ashgrove.LevelBuilder.Demo;

/// <summary>
/// Builds the level-builder demo in code: box bricks of five types in two variants each, a default
/// and a bonus template level, a builder for each, and a test loop that makes a new level from the
/// next seed every second.
/// </summary>
public static class LevelBuilderDemoScene
{
    public const float BRICK_WIDTH = 3f;
    public const float BRICK_HEIGHT = 0.5f;
    public const int TEST_COUNT = 1000;

    /// <summary>
    /// Bricks in chain order. Each type listed needs an entry in the colours of Create, where its
    /// template is made; a type without one, such as None, makes the lookup in TemplateLevel throw.
    /// </summary>
    private static readonly LevelBrickTypes[] DEFAULT_LEVEL = { LevelBrickTypes.Start, LevelBrickTypes.Straight, LevelBrickTypes.Turn, LevelBrickTypes.Step, LevelBrickTypes.Straight, LevelBrickTypes.End };
    private static readonly LevelBrickTypes[] BONUS_LEVEL = { LevelBrickTypes.Start, LevelBrickTypes.Step, LevelBrickTypes.Turn, LevelBrickTypes.Straight, LevelBrickTypes.End };

    /// <summary>What the scene is made of, for tools and tests.</summary>
    public sealed class Parts
    {
        public required LevelBuilderDemo Demo;
        public required LevelBuilderTesting Testing;
        public required SubstitutionLevelBuilder TestBuilder;
        public required BricksData Bricks;
        public required Label LevelName;
    }

    /// <summary>
    /// Gives a new material on each call, so recolouring one brick's slab leaves the others alone.
    /// The props instead share one material made in Create.
    /// </summary>
    private static Material Paint(Color color)
    {
        var m = new Material(Material.DefaultLit) { Color = color };
        return m;
    }

    /// <summary>
    /// Centre and size are local to the parent. Only the box is scaled, not the brick's root, so
    /// the end marker and props under that root keep their own sizes and distances.
    /// </summary>
    private static SceneObject Box(string name, Transform parent, Vector3 center, Vector3 size, Material material)
    {
        var box = Primitives.Create(PrimitiveType.Cube, name);
        box.Transform.SetParent(parent, false);
        box.Transform.LocalPosition = center;
        box.Transform.LocalScale = size;
        box.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return box;
    }

    /// <summary>A brick: a slab of the type's colour, its end marker, and props varied by a randomizer.</summary>
    private static LevelBrick Brick(LevelBrickTypes type, int variant, Transform parent, Material slab, Material prop)
    {
        float length = variant == 0 ? 4f : 6f;
        var root = new SceneObject($"{type}_{(char)('A' + variant)}");
        root.Transform.SetParent(parent, false);
        float rise = type == LevelBrickTypes.Step ? 0.75f : 0f;
        // The slab is 0.5 high around -0.25, so its top lies at height 0, and it runs from z 0 to
        // the length. The brick's root is thus at the start edge of the upper surface.
        Box("Slab", root.Transform, new Vector3(0f, -BRICK_HEIGHT * 0.5f, length * 0.5f), new Vector3(BRICK_WIDTH, BRICK_HEIGHT, length), slab);
        // Raises the far half of a step. With a rise of 0.75 the box is 1.25 high around 0.125,
        // from -0.5 to 0.75: its bottom is level with the slab's and its top with the end marker.
        if (rise > 0f) Box("Riser", root.Transform, new Vector3(0f, rise * 0.5f - BRICK_HEIGHT * 0.5f, length * 0.75f), new Vector3(BRICK_WIDTH, rise + BRICK_HEIGHT, length * 0.5f), slab);

        var end = new SceneObject("EndBrick");
        end.Transform.SetParent(root.Transform, false);
        // The next brick starts at this pose, so it has to match the far edge of the top surface,
        // (0, 0.75, 6) for Step_B. Changing one without the other opens a gap or a ledge between
        // bricks.
        end.Transform.LocalPosition = new Vector3(0f, rise, length);
        // Only a turn bends the chain. Its variants turn 40 degrees to opposite sides, so swapping
        // them changes the heading of the bricks that follow.
        float yaw = type == LevelBrickTypes.Turn ? (variant == 0 ? 40f : -40f) : 0f;
        end.Transform.LocalRotation = Quaternion.Euler(0f, yaw, 0f);

        var brick = root.AddComponent<LevelBrick>();
        brick.LevelBrickTypeIndex = (int)type;
        brick.EndBrickTransform = end.Transform;

        var randomizer = root.AddComponent<LevelBrickRandomizer>();
        randomizer.RandomizationPercentage = 70f;
        // Half the height of a 0.6 crate above the surface at the far end, so that a crate stands
        // on it: 0.3 on a flat brick, 1.05 on a step.
        float top = rise + 0.3f;
        switch (type)
        {
            case LevelBrickTypes.Straight:
                // One crate of three stands.
                randomizer.GetRandomization = LevelBrickRandomizer.Randomization.SetActive;
                // Spreads the crates diagonally: x is -0.9, 0 and 0.9, and z is 1, 2 and 3 on a
                // slab of length 4.
                for (int i = 0; i < 3; i++)
                    randomizer.ObjectsToRandomize.Add(Box("Crate" + i, root.Transform, new Vector3(-0.9f + 0.9f * i, top, length * (0.25f + 0.25f * i)), new Vector3(0.6f, 0.6f, 0.6f), prop));
                break;
            case LevelBrickTypes.Step:
                randomizer.GetRandomization = LevelBrickRandomizer.Randomization.Inverse;
                randomizer.UseRotations[0] = false;
                // Low stands at a fifth of the length, before the raised half, and so uses the
                // flat height 0.3 instead of top.
                randomizer.ObjectsToRandomize.Add(Box("Low", root.Transform, new Vector3(-0.9f, 0.3f, length * 0.2f), new Vector3(0.6f, 0.6f, 0.6f), prop));
                randomizer.ObjectsToRandomize.Add(Box("High", root.Transform, new Vector3(0.9f, top, length * 0.8f), new Vector3(0.6f, 0.6f, 0.6f), prop));
                break;
            default:
                randomizer.GetRandomization = LevelBrickRandomizer.Randomization.Rotate;
                randomizer.Rotation = new Vector3(0f, 45f, 0f);
                // Start, end and turn bricks get one post. It is 1 high around 0.5, so it stands
                // on the slab.
                randomizer.ObjectsToRandomize.Add(Box("Post", root.Transform, new Vector3(BRICK_WIDTH * 0.35f, 0.5f, length * 0.5f), new Vector3(0.4f, 1f, 0.4f), prop));
                break;
        }
        return brick;
    }

    private static SceneObject TemplateLevel(string name, LevelBrickTypes[] types, Transform parent, Dictionary<LevelBrickTypes, LevelBrick> firstVariants)
    {
        var level = new SceneObject(name);
        level.Transform.SetParent(parent, false);
        var placer = level.AddComponent<LevelBrickPlacer>();
        var bricks = new List<LevelBrick>();
        foreach (var type in types)
        {
            // Works on copies, so placing the bricks of a level leaves the templates as they are.
            var copy = EngineObject.Instantiate(firstVariants[type].SceneObject, level.Transform);
            copy.Name = type.ToString();
            bricks.Add(copy.GetComponent<LevelBrick>()!);
        }
        placer.PlaceBricks(bricks);
        return level;
    }

    /// <summary>
    /// The demo's builders share one BricksData and one level template. They differ in the levels
    /// passed last: one for each button's builder, both for the test builder.
    /// </summary>
    private static SubstitutionLevelBuilder Builder(string name, Transform parent, BricksData bricks, SceneObject levelTemplate, params SceneObject[] levels)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var builder = obj.AddComponent<SubstitutionLevelBuilder>();
        builder.BricksData = bricks;
        builder.LevelTemplate = levelTemplate;
        builder.SubstitutionLevels = levels;
        return builder;
    }

    /// <summary>
    /// Neither reads the scene nor keeps the Parts; call Create directly to get hold of them.
    /// </summary>
    public static void Build(Scene scene) => Create();

    public static Parts Create()
    {
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.55f, 1f);
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObj.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = DemoLook.BACKGROUND;
        camera.FieldOfView = 50f;
        cameraObj.Transform.SetPositionAndRotation(new Vector3(0f, 30f, -12f), Quaternion.Euler(58f, 0f, 0f));
        var framing = cameraObj.AddComponent<LevelDemoCamera>();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 1.1f;
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.Position = new Vector3(0f, -1.2f, 0f);
        ground.Transform.LocalScale = new Vector3(30f, 1f, 30f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = Paint(new Color(0.15f, 0.18f, 0.25f, 1f));

        // Templates live under an inactive holder; their copies come to life where they are put.
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        var colours = new Dictionary<LevelBrickTypes, Color>
        {
            [LevelBrickTypes.Start] = DemoLook.POSITIVE,
            [LevelBrickTypes.End] = DemoLook.DANGER,
            [LevelBrickTypes.Straight] = DemoLook.PRIMARY,
            [LevelBrickTypes.Step] = DemoLook.SECONDARY,
            [LevelBrickTypes.Turn] = DemoLook.WARM,
        };
        var prop = Paint(DemoLook.LIGHT);
        var all = new List<LevelBrick>();
        var firstVariants = new Dictionary<LevelBrickTypes, LevelBrick>();
        foreach (var (type, colour) in colours)
            for (int variant = 0; variant < 2; variant++)
            {
                var shade = variant == 0 ? colour : Color.Lerp(colour, Color.White, 0.3f);
                var brick = Brick(type, variant, templates.Transform, Paint(shade), prop);
                all.Add(brick);
                // The template levels are made of variant 0 only, while the builders get both
                // variants through BricksData.
                if (variant == 0) firstVariants[type] = brick;
            }
        var bricks = DataAsset.CreateInstance<BricksData>();
        // Files the ten bricks as five lists of two by the type index, which Brick has to set
        // before this call.
        bricks.ImportLevelBricks(all);
        var defaultLevel = TemplateLevel("Default", DEFAULT_LEVEL, templates.Transform, firstVariants);
        var bonusLevel = TemplateLevel("Bonus", BONUS_LEVEL, templates.Transform, firstVariants);
        var levelTemplate = new SceneObject("Level");
        levelTemplate.Transform.SetParent(templates.Transform, false);
        levelTemplate.AddComponent<LevelBrickPlacer>();

        // The screen.
        var canvas = UIFactory.CreateCanvas("LevelBuilderDemoCanvas");
        var root = canvas.Transform;
        DemoLook.At(DemoLook.Label("Title", root, new Vector2(1000f, 110f), "<b>Level builder</b>", DemoLook.TITLE_SIZE), new Vector2(0.5f, 1f), new Vector2(0f, -DemoLook.MARGIN));
        var levelName = DemoLook.At(DemoLook.Label("LevelName", root, new Vector2(1000f, 80f), string.Empty, 56f), new Vector2(0.5f, 1f), new Vector2(0f, -170f));
        levelName.Color = DemoLook.SECONDARY;
        var size = new Vector2(480f, DemoLook.TOUCH_HEIGHT);
        // Offsets are taken from the bottom centre. Columns at -252 and 252 with a width of 480
        // leave 24 between buttons, and rows are 144 apart.
        Button Button(string name, string text, Color color, float x, float y)
            => DemoLook.At(DemoLook.Button(name, root, size, text, color), new Vector2(0.5f, 0f), new Vector2(x, y));
        var showDefault = Button("ShowDefault", "Show default", DemoLook.LIGHT, -252f, 192f);
        var showBonus = Button("ShowBonus", "Show bonus", DemoLook.LIGHT, 252f, 192f);
        var buildDefault = Button("BuildDefault", "Build default", DemoLook.PRIMARY, -252f, 48f);
        var buildBonus = Button("BuildBonus", "Build bonus", DemoLook.PRIMARY, 252f, 48f);
        var loop = Button("TestLoop", "Test loop", DemoLook.SECONDARY, 0f, 336f);

        LevelBuilderDemo demo;
        LevelBuilderTesting testing;
        SubstitutionLevelBuilder testBuilder;
        // The OnCreated methods of the demo and its loop hook up only the buttons and events they
        // find set, and do so once. All references therefore have to be assigned before those
        // methods run, so keep the wiring inside this scope.
        using (SceneObject.Construct())
        {
            var demoObj = new SceneObject("LevelBuilderDemo");
            var defaultBuilder = Builder("DefaultLevelBuilder", demoObj.Transform, bricks, levelTemplate, defaultLevel);
            var bonusBuilder = Builder("BonusLevelBuilder", demoObj.Transform, bricks, levelTemplate, bonusLevel);
            testBuilder = Builder("TestLevelBuilder", demoObj.Transform, bricks, levelTemplate, defaultLevel, bonusLevel);
            demo = demoObj.AddComponent<LevelBuilderDemo>();
            demo.m_DefaultLevel = defaultLevel;
            demo.m_BonusLevel = bonusLevel;
            demo.m_DefaultLevelBuilder = defaultBuilder;
            demo.m_BonusLevelBuilder = bonusBuilder;
            demo.m_ShowDefaultLevelButton = showDefault;
            demo.m_ShowBonusLevelButton = showBonus;
            demo.m_BuildDefaultLevelButton = buildDefault;
            demo.m_BuildBonusLevelButton = buildBonus;
            testing = demoObj.AddComponent<LevelBuilderTesting>();
            testing.LevelBuilder = testBuilder;
            testing.TestCount = TEST_COUNT;
            // This has to be the builder given to testing, because OnTestLevel reads the new level
            // from it.
            demoObj.AddComponent<LevelBuilderDemoLoop>().Setup(demo, testing, testBuilder, levelName, framing, loop);
        }
        return new Parts { Demo = demo, Testing = testing, TestBuilder = testBuilder, Bricks = bricks, LevelName = levelName };
    }
}

/// <summary>Runs the test loop from the first frame, names and frames each level shown, and lets the buttons take over.</summary>
public class LevelBuilderDemoLoop : Behaviour
{
    private LevelBuilderDemo? m_Demo;
    private LevelBuilderTesting? m_Testing;
    private LevelBuilder? m_TestBuilder;
    private Label? m_LevelName;
    private LevelDemoCamera? m_Camera;
    private Button? m_LoopButton;

    public void Setup(LevelBuilderDemo demo, LevelBuilderTesting testing, LevelBuilder testBuilder, Label levelName, LevelDemoCamera camera, Button loopButton)
    {
        m_Demo = demo;
        m_Testing = testing;
        m_TestBuilder = testBuilder;
        m_LevelName = levelName;
        m_Camera = camera;
        m_LoopButton = loopButton;
    }

    protected override void OnCreated()
    {
        // Without an earlier Setup nothing is subscribed, and there is no later attempt.
        if (m_Demo == null || m_Testing == null) return;
        m_Testing.TestTriggered += OnTestLevel;
        m_Demo.LevelShown += OnLevelShown;
        // These buttons also carry the demo's own listener. Either may run first, since StopLoop
        // removes only the test builder's level.
        foreach (var button in new[] { m_Demo.m_ShowDefaultLevelButton, m_Demo.m_ShowBonusLevelButton, m_Demo.m_BuildDefaultLevelButton, m_Demo.m_BuildBonusLevelButton })
            button?.OnClick.AddListener(StopLoop);
        m_LoopButton?.OnClick.AddListener(StartLoop);
    }

    protected override void OnFirstFrame() => StartLoop();

    private void StartLoop()
    {
        // A press during a run is ignored, so the run is not restarted. Otherwise the button's
        // level goes first, so that it does not stand among the test levels.
        if (m_Testing == null || m_Testing.IsTesting) return;
        m_Demo?.DestroyShown();
        m_Testing.StartTest();
    }

    /// <summary>A button takes over from the loop: the loop stops and its level goes (the button shows its own).</summary>
    private void StopLoop()
    {
        if (m_Testing == null) return;
        // The run is stopped before its level is destroyed, so it does not go on to build another
        // beside the button's level.
        m_Testing.StopTest();
        m_TestBuilder?.DestroyLevel();
    }

    private void OnTestLevel()
    {
        // The event carries no level, so it is fetched from the builder. When there is none, the
        // label and camera keep the previous one.
        var level = m_TestBuilder?.InstantiatedLevel;
        if (level != null) OnLevelShown(level);
    }

    private void OnLevelShown(SceneObject level)
    {
        if (m_LevelName != null) m_LevelName.Text = level.Name;
        // The first level framed places the camera at once; for later ones it eases over from
        // where it is.
        m_Camera?.Frame(level);
    }
}
