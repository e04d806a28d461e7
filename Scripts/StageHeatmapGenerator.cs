using Ashgrove.Cheats;
using Ashgrove.Demo;
using Ashgrove.Heatmap;
using Ashgrove.LevelBuilder;

namespace korvane.RNX;

/// <summary>
/// Feeds the heatmap generator a stage: every enemy placed in it and every spawner (once per enemy
/// it spawns) adds heat; the bricks' start and end points only widen the map.
/// </summary>
public class StageHeatmapGenerator : Behaviour
{
    [Authored] public HeatmapGenerator? m_HeatmapGenerator;
    [Authored] public string m_PrefixName = "Heatmap_";
    [Authored] public List<TemplateBuilder> m_Stages = new();

    private readonly List<BaseEnemy> m_Enemies = new();
    private readonly List<EnemySpawner> m_Spawners = new();

    public List<TemplateBuilder> Stages => m_Stages;

    public void GenerateHeatmap(SceneObject stage)
    {
        stage.SetActive(true);
        string name = m_PrefixName + stage.Name;
        var heat = GetHeatPositions(stage.Transform);
        var others = AddStartAndEndPosition(stage.Transform);
        m_HeatmapGenerator?.GenerateHeatmap(name, heat, others, false);
        stage.SetActive(false);
    }

    public List<Vector3> GetHeatPositions(Transform stageRoot)
    {
        var positions = new List<Vector3>();
        stageRoot.SceneObject.GetComponentsInChildren(m_Enemies);
        foreach (var enemy in m_Enemies) positions.Add(enemy.Transform.Position.SetY(0f));
        stageRoot.SceneObject.GetComponentsInChildren(m_Spawners);
        foreach (var spawner in m_Spawners)
        {
            var at = spawner.Transform.Position.SetY(0f);
            for (int i = 0; i < spawner.EnemyTypeToSpawn.Count; i++) positions.Add(at);
        }
        m_Enemies.Clear();
        m_Spawners.Clear();
        return positions;
    }

    public List<Vector3> AddStartAndEndPosition(Transform stageRoot)
    {
        var positions = new List<Vector3>();
        var placer = stageRoot.SceneObject.GetComponentInChildren<LevelBrickPlacer>();
        if (placer == null)
        {
            Debug.LogWarning($"[StageHeatmapGenerator] \"{stageRoot.SceneObject.Name}\" has no brick placer; the map covers its enemies only.");
            return positions;
        }
        foreach (var brick in placer.LevelBricks)
        {
            if (brick == null) continue;
            positions.Add(brick.Transform.Position.SetY(0f));
            if (brick.EndBrickTransform != null) positions.Add(brick.EndBrickTransform.Position.SetY(0f));
        }
        return positions;
    }

    // ----- The debug tool: the current stage's map on screen -----

    public const string VIEW_NAME = "HeatmapView";

    /// <summary>A generator with the debug ramp: blue where one enemy can be met, through green and yellow to red at four.</summary>
    public static StageHeatmapGenerator Create(int resolution = 512)
    {
        var root = new SceneObject("StageHeatmapGenerator");
        var generator = root.AddComponent<HeatmapGenerator>();
        generator.m_Resolution = new Vector2Int(resolution, resolution);
        generator.m_BackgroundColor = DemoLook.PANEL;
        generator.m_HeatColors = new[]
        {
            new HeatmapGenerator.HeatColor(new Color(0.25f, 0.55f, 0.95f, 0.6f), 0),
            new HeatmapGenerator.HeatColor(new Color(0.3f, 0.82f, 0.5f, 0.8f), 1),
            new HeatmapGenerator.HeatColor(new Color(0.91f, 0.77f, 0.3f, 0.9f), 2),
            new HeatmapGenerator.HeatColor(new Color(0.85f, 0.2f, 0.35f, 1f), 4),
        };
        var stage = root.AddComponent<StageHeatmapGenerator>();
        stage.m_HeatmapGenerator = generator;
        return stage;
    }

    /// <summary>The current stage's template (level and stage kept within the chapter), or null.</summary>
    public static TemplateBuilder? CurrentStageTemplate()
    {
        var chapter = LibraryChapterManager.Instance?.CurrentChapter;
        var data = Data.Instance;
        if (chapter == null || data == null || chapter.Levels.Length == 0) return null;
        var stages = chapter.Levels[Math.Clamp(data.CurrentLevel, 0, chapter.Levels.Length - 1)].Stages;
        return stages.Length == 0 ? null : stages[Math.Clamp(data.CurrentStage, 0, stages.Length - 1)];
    }

    /// <summary>
    /// Builds a copy of the stage template away from the scene, maps it and removes the copy;
    /// returns the finished map, or null when there is no stage to map.
    /// </summary>
    public Texture2D? GenerateFromTemplate(TemplateBuilder template, out string name, Camera? background = null, Action<SceneObject>? prepare = null)
    {
        name = m_PrefixName + template.Name;
        // With a background camera the copy stands where its camera looks; without one it is built
        // far below the scene, out of the way of a stage being played.
        if (m_HeatmapGenerator != null) m_HeatmapGenerator.m_Camera = background;
        var copy = Instantiate(template, new Vector3(0f, background != null ? 0f : -1000f, 0f), Quaternion.Identity);
        copy.Name = template.Name[(template.Name.LastIndexOf('/') + 1)..];
        prepare?.Invoke(copy);
        // The copy's height is dropped with every position: only its x and z count.
        try
        {
            GenerateHeatmap(copy);
            name = m_PrefixName + copy.Name;
        }
        finally
        {
            DestroyImmediate(copy);
        }
        return m_HeatmapGenerator?.LastHeatmap;
    }

    /// <summary>"Debug_Show Stage Heatmap": maps the current stage and shows the map over the scene.</summary>
    [DoOnceCheat("Debug_Show Stage Heatmap")]
    private static void ShowStageHeatmap()
    {
        var template = CurrentStageTemplate();
        if (template == null)
        {
            Debug.LogWarning("[StageHeatmapGenerator] No stage to map: the chapter catalogue or the save record is missing.");
            return;
        }
        var tool = Create();
        try
        {
            var map = tool.GenerateFromTemplate(template, out string name);
            if (map != null) ShowOnScreen(map, name);
        }
        finally
        {
            DestroyImmediate(tool.SceneObject);
        }
    }

    /// <summary>Shows a map on its own canvas over the cheat menu, with a close button.</summary>
    public static RawImage ShowOnScreen(Texture2D map, string name)
    {
        if (SceneObject.Find(VIEW_NAME) is { } old) DestroyImmediate(old);
        var canvas = UIFactory.CreateCanvas(VIEW_NAME, CheatMenuTemplate.SORTING_ORDER + 200);
        var panel = CheatMenuTemplate.BuildPanel(canvas.Transform, "Panel", name, DemoLook.GAP, out var close, out _);
        if (panel.Transform.Find("Title")?.GetComponent<Label>() is { } title) title.FontSize = DemoLook.BODY_SIZE;
        var image = UIFactory.CreateElement("Map", panel.Transform, new Vector2(984f, 984f)).SceneObject.AddComponent<RawImage>();
        image.Texture = map;
        DemoLook.At(image, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var root = canvas.SceneObject;
        close.OnClick.AddListener(() => Destroy(root));
        return image;
    }
}
