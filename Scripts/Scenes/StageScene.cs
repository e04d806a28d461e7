using Engine;

namespace korvane.RNX.Scenes;

/// <summary>
/// The stage scene (build index 2): the state machine, the stage flow and the catalogues; the
/// stage of the player's position is created under "Stages". Until the run's own screens exist a
/// placeholder panel drives the flow.
/// </summary>
public static class StageScene
{
    public static void Build(Scene scene)
    {
        SceneParts.PersistentRoot();
        var flow = new SceneObject("GameFlow");
        flow.AddComponent<GameManager>();
        flow.AddComponent<StageStateManager>();
        flow.AddComponent<InStageData>();
        flow.AddComponent<FlowManager>();
        var stages = new SceneObject("Stages");
        var levels = flow.AddComponent<LevelManager>();
        levels.Parent = stages.Transform;
        SceneParts.Catalogues();
        UpgradeScene.Build();
        var library = new SceneObject("Library").AddComponent<Library>();
        if (Resources.Load<LibraryTuning>(Library.TUNING_RESOURCE) is { } tuning) library.Apply(tuning);
        else Debug.LogError($"[StageScene] The tuning data \"{Library.TUNING_RESOURCE}\" is missing; the defaults are used.");

        var look = Resources.Load<ArtDirections>(ArtDirections.RESOURCE)?.ForChapter(Data.Instance?.CurrentChapter ?? 0);
        var sky = look != null ? ArtDirections.ParseColour(look.SkyBottom) : GameTheme.Background;
        SceneParts.MainCamera(sky, new Vector3(0f, 14f, -12f), new Vector3(50f, 0f, 0f));
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        StageWorld.SetupScene();
        HeroStageLoader.SetupScene();

        var root = GameTheme.Screen("StageCanvas", background: false);
        var header = GameTheme.Label(root, "StageHeader", string.Empty, GameTheme.BODY, new Vector2(1000f, 80f), new Vector2(0f, 880f), GameTheme.Light);
        header.SceneObject.AddComponent<StageHeaderText>();
        var status = GameTheme.Label(root, "Status", string.Empty, GameTheme.TITLE, new Vector2(1000f, 120f), new Vector2(0f, 300f));
        foreach (var label in new[] { header, status })
        {
            // Text over the world keeps an outline so it reads on every ground colour.
            label.OutlineColor = GameTheme.Background.SetAlpha(0.85f);
            label.OutlineWidth = 3f;
        }
        var panel = root.SceneObject.AddComponent<PlaceholderRunPanel>();
        var size = new Vector2(480f, GameTheme.TOUCH_HEIGHT);
        panel.Setup(
            GameTheme.Button(root, "StartButton", "START", GameTheme.Primary, size, new Vector2(0f, -560f), panel.StartRun),
            GameTheme.Button(root, "ClearButton", "CLEAR STAGE", GameTheme.Positive, size, new Vector2(-260f, -560f), panel.ClearStage),
            GameTheme.Button(root, "LoseButton", "LOSE", GameTheme.Danger, size, new Vector2(260f, -560f), panel.LoseRun),
            GameTheme.Button(root, "NextButton", "NEXT", GameTheme.Reward, size, new Vector2(0f, -560f), panel.NextAfterWin),
            GameTheme.Button(root, "ReturnButton", "RETURN", GameTheme.Primary, size, new Vector2(0f, -560f), panel.ReturnAfterLoss),
            status);
    }

    // The chapter's ground until the stage world is built from its bricks.
    private static void Ground(ArtDirectionLook look)
    {
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(1.2f, 1f, 4f);
        ground.Transform.Position = new Vector3(0f, 0f, 6f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = ArtDirections.ParseColour(look.Ground) };
        foreach (float x in new[] { -6.5f, 6.5f })
        {
            var border = Primitives.Create(PrimitiveType.Cube, "Border");
            border.Transform.Position = new Vector3(x, 0.5f, 6f);
            border.Transform.LocalScale = new Vector3(1f, 1f, 40f);
            border.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = ArtDirections.ParseColour(look.Border) };
        }
    }
}
