using Engine;

namespace korvane.RNX.Scenes;

/// <summary>Registers the game's scenes by build index, and the templates of its content.</summary>
public static class GameScenes
{
    public const int BOOT = 0;
    public const int HOME = 1;
    public const int STAGE = 2;
    public const int LOADING = 3;

    public static void Register()
    {
        SceneManager.Register(BOOT, "Boot", BootScene.Build);
        RegisterPlayScenes();
    }

    /// <summary>The home, stage and loading scenes and the content templates, without the boot scene (the demos use scene 0).</summary>
    public static void RegisterPlayScenes()
    {
        SceneManager.Register(HOME, "Home", HomeScene.Build);
        SceneManager.Register(STAGE, "Stage", StageScene.Build);
        SceneManager.Register(LOADING, "Loading", LoadingScene.Build);
        GameContent.RegisterTemplates();
        UpgradeTemplates.Register();
    }
}
