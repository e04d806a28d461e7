using Engine;

namespace korvane.RNX.Scenes;

/// <summary>
/// The stage scene (build index 2): the state machine, the stage flow and the catalogues; the
/// stage of the player's position is created under "Stages"; the run's screens and HUD drive the flow.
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
        PickupsSetup.Build();

        var look = Resources.Load<ArtDirections>(ArtDirections.RESOURCE)?.ForChapter(Data.Instance?.CurrentChapter ?? 0);
        var sky = look != null ? ArtDirections.ParseColour(look.SkyBottom) : GameTheme.Background;
        // The scene's camera draws only until the first stage brings its own.
        SceneParts.MainCamera(sky, new Vector3(0f, 14f, -12f), new Vector3(50f, 0f, 0f)).SceneObject.AddComponent<StandInCamera>();
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        StageWorld.SetupScene();
        EnemyScene.Setup(flow);
        HeroStageLoader.SetupScene();
        WeaponTemplates.SetupScene();

        // A small debug text naming the position, along the bottom edge under the run's screens: debug runs only.
        if (Application.IsDebugBuild)
        {
            var root = GameTheme.Screen("StageCanvas", background: false);
            var header = GameTheme.Label(root, "StageHeader", string.Empty, 30f, new Vector2(1000f, 50f), new Vector2(0f, -935f), GameTheme.Light.SetAlpha(0.7f));
            header.SceneObject.AddComponent<StageHeaderText>();
            header.OutlineColor = GameTheme.Background.SetAlpha(0.85f);
            header.OutlineWidth = 2f;
        }
        RunScreens.Build();
        // The scene's one owner of the input hub (the recorder panel records through it).
        new SceneObject("Controls").AddComponent<Ashgrove.Templates.Core.ControlsManager>();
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
