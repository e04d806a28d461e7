using Ashgrove.Controls;
using Engine;

namespace korvane.RNX;

/// <summary>
/// The input recorder panel in debug builds of the game: created hidden at start and kept across
/// scene loads, so that touching the four corners opens it in every scene. A scene whose input
/// owner takes the hub for itself alone would drop the panel, so it is registered again after each load.
/// </summary>
public static class InputRecorderTool
{
    public static void Install()
    {
        InputRecorderCanvas.ShowCanvas();
        var panel = InputRecorderCanvas.Instance;
        if (panel == null) return;
        EngineObject.KeepAcrossLoads(panel.SceneObject);
        // The panel's buttons need an event system in every scene, also in one without UI of its own.
        var events = EventSystem.Current ?? SceneObject.FindFirst<EventSystem>(true);
        if (events != null && events.Transform.Parent == null) EngineObject.KeepAcrossLoads(events.SceneObject);
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        var panel = InputRecorderCanvas.Instance;
        var hub = ControlManager.Instance;
        if (panel != null && !hub.Controllables.Contains(panel)) hub.AddControllable(panel);
    }
}
