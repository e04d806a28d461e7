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

    public const string MARKER_CANVAS_NAME = "DebugMarker";

    /// <summary>The hero's marker lies over the run's screens and under the card screen.</summary>
    public const int MARKER_SORTING_ORDER = CardViews.SORTING_ORDER - 1;

    /// <summary>
    /// A canvas under the menu with the frame counter in the room the overlay keeps for it at the
    /// right end of the live figures' second row, and the hero's marker on a canvas of its own.
    /// </summary>
    public static SceneObject BuildOverlay()
    {
        var canvas = UIFactory.CreateCanvas(OVERLAY_NAME, OVERLAY_SORTING_ORDER);
        // Measured in screen pixels, as the overlay's rows are, whatever the screen's size.
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        var label = DemoLook.At(DemoLook.Label("FPS", canvas.Transform, new Vector2(DebugOverlay.COUNTER_WIDTH - DebugOverlay.LEFT, DebugOverlay.LINE_HEIGHT), FPSDisplayer.PREFIX + "-", DebugOverlay.FONT_SIZE + 2f, TextAnchor.MiddleRight),
            new Vector2(1f, 1f), new Vector2(-DebugOverlay.LEFT / 2f, -(DebugOverlay.TOP + DebugOverlay.LINE_HEIGHT)));
        label.OutlineWidth = 2f;
        label.RaycastTarget = false;
        label.SceneObject.AddComponent<FPSDisplayer>();
        // "Cheats : Show hidden elements" off clears the overlay away for clean captures.
        Hideable(canvas);

        // A ring over the hero, never in the way of a touch, and under the cards of a level-up.
        var markers = UIFactory.CreateCanvas(MARKER_CANVAS_NAME, MARKER_SORTING_ORDER);
        var marker = UIFactory.CreateImage("PlayerMarker", markers.Transform, new Vector2(90f, 90f), DemoLook.WARM * new Color(1f, 1f, 1f, 0.8f), ShapeSprites.Ring(64, 6));
        marker.RaycastTarget = false;
        marker.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        marker.RectTransform.Position = new Vector3(-1000f, -1000f, 0f);
        Hideable(markers);
        var follow = canvas.SceneObject.AddComponent<DebugPlayerPositionOnScreen>();
        follow.m_DebugImage = marker;
        follow.m_UsePlayer = true;
        return canvas.SceneObject;
    }

    private static void Hideable(Canvas canvas)
    {
        var hider = canvas.SceneObject.AddComponent<HideEntityCheat>();
        hider.m_HasCanvas = hider.m_HideCanvas = true;
    }
}
