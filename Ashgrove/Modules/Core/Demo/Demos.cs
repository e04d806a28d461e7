using Engine;

namespace korvane.RNX.Scenes;

/// <summary>The library's demo scenes, run alone with --demo NAME.</summary>
public static class Demos
{
    private static readonly SortedDictionary<string, Action<Scene>> s_Demos = new(StringComparer.OrdinalIgnoreCase);

    static Demos()
    {
        ToolkitDemos.Register();
        InputAndLevelDemos.Register();
        LibraryDemos.Register();
        WidgetDemoScenes.Register();
        UIViewDemos.Register();
        Add("ui-showcase", _ => UIShowcase.Build());
        Add("services-report", ServicesReportScene.Build);
        NotificationDemos.Register();
        AdDemos.Register();
        SimulationDemos.Register();
        GeometryDemos.Register();
        GameSceneDemos.Register();
        HomeDemos.Register();
        KitDemoScenes.Register();
        StageWorldDemos.Register();
        KitDemos.Register();
        ConsentDemos.Register();
        ScreensDemos.Register();
        CheatsDemos.Register();
        HeroDemos.Register();
        EnemyDemos.Register();
        UpgradeDemos.Register();
        PropsDemos.Register();
        WeaponDemos.Register();
    }

    public static IEnumerable<string> Names => s_Demos.Keys;

    public static void Add(string name, Action<Scene> build) => s_Demos[name] = build;

    /// <summary>Registers the named demo as scene 0; false when there is no such demo.</summary>
    public static bool TryRegister(string name, out int buildIndex)
    {
        buildIndex = 0;
        if (!s_Demos.TryGetValue(name, out var build)) return false;
        SceneManager.Register(0, name, build);
        return true;
    }
}
