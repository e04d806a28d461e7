using Ashgrove.Cheats;
using Ashgrove.Demo;

namespace korvane.RNX;

/// <summary>
/// The developer tools of debug builds (--debug), added to every scene as it loads: the cheat menu,
/// the card-level panel, the frame counter and the hero's position marker. Nothing is added in any
/// other build; each tool also checks the build itself.
/// </summary>
public static class DebugTools
{
    public const string OVERLAY_NAME = "DebugOverlay";
    public const int OVERLAY_SORTING_ORDER = 30500;

    public static void Install()
    {
        if (!Application.IsDebugBuild) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        AddToScene();
    }

    private static void OnSceneLoaded(Scene scene) => AddToScene();

    /// <summary>Adds the tools to the scene shown now, unless it carries them already.</summary>
    public static void AddToScene()
    {
        if (!Application.IsDebugBuild) return;
        if (!CheatMenuCanvas.IsCreated(true)) CheatMenuTemplate.Create();
        if (CanvasCheatCard.Instance == null) CanvasCheatCard.Build();
        if (SceneObject.Find(OVERLAY_NAME) == null) BuildOverlay();
    }

    /// <summary>A canvas under the menu with the frame counter beside the live figures and the hero's marker.</summary>
    public static SceneObject BuildOverlay()
    {
        var canvas = UIFactory.CreateCanvas(OVERLAY_NAME, OVERLAY_SORTING_ORDER);
        // On the live figures' second row, at its right end, where the shorter line leaves room.
        var label = DemoLook.At(DemoLook.Label("FPS", canvas.Transform, new Vector2(260f, 2f * DebugOverlay.LINE_HEIGHT), FPSDisplayer.PREFIX + "-", 2f * DebugOverlay.FONT_SIZE + 4f, TextAnchor.MiddleRight),
            new Vector2(1f, 1f), new Vector2(-24f, -2f * (DebugOverlay.TOP + DebugOverlay.LINE_HEIGHT)));
        label.SceneObject.AddComponent<FPSDisplayer>();
        // A ring over the hero, drawn under everything else of the overlay and never in the way of a touch.
        var marker = UIFactory.CreateImage("PlayerMarker", canvas.Transform, new Vector2(90f, 90f), DemoLook.WARM * new Color(1f, 1f, 1f, 0.8f), ShapeSprites.Ring(64, 6));
        marker.RaycastTarget = false;
        marker.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        marker.RectTransform.Position = new Vector3(-1000f, -1000f, 0f);
        // "Cheats : Show hidden elements" off clears the overlay away for clean captures.
        var hider = canvas.SceneObject.AddComponent<HideEntityCheat>();
        hider.m_HasCanvas = hider.m_HideCanvas = true;
        var follow = canvas.SceneObject.AddComponent<DebugPlayerPositionOnScreen>();
        follow.m_DebugImage = marker;
        follow.m_UsePlayer = true;
        return canvas.SceneObject;
    }
}
