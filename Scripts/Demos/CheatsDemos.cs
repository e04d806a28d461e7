using Ashgrove.Demo;
using Ashgrove.Cheats;
using Engine;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

// The registry, not this namespace.
using Demos = Ashgrove.Demo.Demos;

/// <summary>
/// The debug tools' demos (run them with --debug, as the tools exist only in debug builds):
/// "cheats" opens the cheat menu with every cheat of the game and the library, one row of each kind.
/// </summary>
public static class CheatsDemos
{
    public const string HEATMAP_STAGE = "Stages/Stage_1_0_0";
    public const string HINT = "Debug tools exist only in debug builds: start with --debug.";

    [DemoSet]

    public static void Register()
    {
        // The menu stands open a while, then scrolls down its rows and back up, so every cheat passes by.
        Demos.Add("cheats", scene => Build(scene, () =>
        {
            CheatMenuCanvas.Instance?.Show(true, true);
            if (CheatMenuCanvas.Instance?.GetComponentInChildren<ScrollRect>() is { } scroll)
                DemoSway.Create("MenuScroll", 24f, v => scroll.NormalizedPosition = new Vector2(0f, 1f - MathF.Abs(v))).After = 4f;
        }));
        // The same menu scrolled to its last rows (the sliders and the dropdown).
        Demos.Add("cheats-end", scene => Build(scene, () =>
        {
            CheatMenuCanvas.Instance?.Show(true, true);
            if (CheatMenuCanvas.Instance?.GetComponentInChildren<ScrollRect>() is { } scroll) scroll.NormalizedPosition = Vector2.Zero;
        }));
        // The card-level panel at work: one card after another is raised a level (back to the first after the tenth).
        Demos.Add("cheats-cards", scene => Build(scene, () =>
        {
            CanvasCheatCard.Instance?.ActiveCheat();
            CardCheatUI[]? rows = null;
            int next = 0;
            DemoLoop.Create("LevelUps").Then(0.6f, () =>
            {
                rows ??= SceneObject.FindAll<CardCheatUI>();
                if (rows.Length == 0 || rows[next++ % rows.Length].m_Slider is not { } slider) return;
                slider.Value = slider.Value >= slider.MaxValue ? slider.MinValue : slider.Value + 1f;
            });
        }));
        // The menu over the game's home and stage scenes, the menu half slid in over the stage's HUD.
        Demos.Add("cheats-home", scene => OverGame(scene, _ => HomeDemos.Build(HomeState.HOME)), GameScenes.HOME);
        Demos.Add("cheats-stage", scene => OverGame(scene, StageScene.Build), GameScenes.STAGE);
        // The first stage's heatmap, as the "Debug_Show Stage Heatmap" cheat shows it.
        Demos.Add("cheats-heatmap", scene => Build(scene, ShowHeatmap));
    }

    private static void OverGame(Scene scene, Action<Scene> build)
    {
        GameScenes.RegisterPlayScenes();
        build(scene);
        DebugTools.AddToScene();
        DemoOpening.After(30, () => CheatMenuCanvas.Instance?.OnOpenMenu());
    }

    private static void ShowHeatmap()
    {
        // A stage with spawners, seen from above by a camera of its own.
        if (TemplateBuilder.Find(HEATMAP_STAGE) is not { } template) return;
        // The map is read back from a camera's picture, which only a window draws.
        if (!GpuTextures.WindowExists) return;
        var camera = SceneParts.MainCamera(Theme.PANEL, Vector3.Zero, new Vector3(90f, 0f, 0f));
        camera.SceneObject.Name = "HeatmapCamera";
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        camera.Tag = "Untagged";
        var tool = StageHeatmapGenerator.Create();
        var map = tool.GenerateFromTemplate(template, out string name, camera, AddDemoSpawners);
        EngineObject.Destroy(tool.SceneObject);
        if (map != null) StageHeatmapGenerator.ShowOnScreen(map, name);
    }

    // Spawners along the stage's bricks, one to three enemies each, so the demo map has heat to show.
    private static void AddDemoSpawners(SceneObject stage)
    {
        var placer = stage.GetComponentInChildren<Ashgrove.LevelBuilder.LevelBrickPlacer>();
        if (placer == null) return;
        for (int i = 1; i < placer.LevelBricks.Count; i++)
        {
            var spawner = new SceneObject("DemoSpawner").AddComponent<EnemySpawner>();
            spawner.Transform.SetParent(stage.Transform, false);
            spawner.Transform.Position = placer.LevelBricks[i].Transform.Position + new Vector3(i % 2 == 0 ? 2f : -2f, 0f, 0f);
            spawner.ShowPortal = false;
            for (int k = 0; k < 1 + i % 3; k++) spawner.EnemyTypeToSpawn.Add(EnemyType.Default);
        }
    }

    private static void Build(Scene scene, Action open)
    {
        // The game's scenes, record and catalogues, so the cheats act on the demo's own save (and "Return Home Scene" works).
        GameScenes.RegisterPlayScenes();
        SceneParts.PersistentRoot();
        SceneParts.Catalogues();
        SceneParts.MainCamera(Theme.BACKGROUND, new Vector3(0f, 0f, -10f), Vector3.Zero);
        var canvas = UIFactory.CreateCanvas("Background");
        var hint = UIFactory.CreateLabel("Hint", canvas.Transform, new Vector2(900f, 300f), Application.IsDebugBuild ? "F1 or the upper-left corner opens the cheat menu." : HINT, Theme.BODY_SIZE, Color.White);
        hint.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        DebugTools.AddToScene();
        DemoOpening.After(3, open);
    }
}
