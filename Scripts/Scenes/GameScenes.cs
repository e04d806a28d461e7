using Engine;

namespace korvane.RNX.Scenes;

/// <summary>Registers the game's scenes by build index.</summary>
public static class GameScenes
{
    public const int BOOT = 0;

    public static void Register()
    {
        SceneManager.Register(BOOT, "Boot", BootScene.Build);
        SceneManager.Register(BootScene.SCENE_TO_LOAD, "ServicesReport", ServicesReportScene.Build);
    }
}
