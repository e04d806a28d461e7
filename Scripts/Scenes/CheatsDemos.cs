using Ashgrove.Cheats;
using Ashgrove.Shop.Demo;
using Engine;

namespace korvane.RNX.Scenes;

/// <summary>
/// The debug tools' demos (run them with --debug, as the tools exist only in debug builds):
/// "cheats" opens the cheat menu with every cheat of the game and the library, one row of each kind.
/// </summary>
public static class CheatsDemos
{
    public const string HINT = "Debug tools exist only in debug builds: start with --debug.";

    public static void Register()
    {
        Demos.Add("cheats", scene => Build(scene, () => CheatMenuCanvas.Instance?.Show(true, true)));
        // The same menu scrolled to its last rows (the sliders and the dropdown).
        Demos.Add("cheats-end", scene => Build(scene, () =>
        {
            CheatMenuCanvas.Instance?.Show(true, true);
            if (CheatMenuCanvas.Instance?.GetComponentInChildren<ScrollRect>() is { } scroll) scroll.NormalizedPosition = Vector2.Zero;
        }));
        Demos.Add("cheats-cards", scene => Build(scene, () => CanvasCheatCard.Instance?.ActiveCheat()));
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
        var opening = new SceneObject("DemoOpening").AddComponent<DemoOpening>();
        opening.AfterFrames = 3;
        opening.Step = open;
    }
}
