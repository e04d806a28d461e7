using Ashgrove.Demo;
using Engine;

namespace Ashgrove.Leaderboard.Demo;

/// <summary>The fake-player leaderboard's demo scene: a won level climbs the board, again and again.</summary>
public static class LeaderboardDemoScene
{
    public const string NAME = "DEMO_Leaderboard";

    [DemoSet]
    public static void Register() => Demos.Add(NAME, _ => BuildLeaderboard());

    private static void BuildLeaderboard()
    {
        var parts = LeaderboardDemo.Build();
        var menu = parts.Popup.SceneObject.Scene.GetRootObjects().First(o => o.Name == "DemoMenu").GetComponent<LeaderboardDemoMenu>()!;
        // The demo opens on a climb, closes the board and wins again: the player climbs for as long as it runs.
        DemoLoop.Create("Climbs").Then(1.5f, menu.WinLevel).Then(5f, parts.Popup.Next).Ahead(1.45f);
    }
}
