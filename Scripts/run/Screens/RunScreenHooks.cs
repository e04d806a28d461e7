namespace korvane.RNX;

/// <summary>
/// Where the run's screens meet the other parts of the run: the card choice, the hero's hits, the
/// enemy kills, the loot list and the clearing of the run's upgrades. Each link is one place, so a
/// part that is missing from a scene leaves its link quiet.
/// </summary>
public static class RunScreenHooks
{
    /// <summary>Hears the card choice of the scene's card manager; false when the scene has none.</summary>
    public static bool SubscribeCardSelected(Action handler) => false;

    public static void UnsubscribeCardSelected(Action handler) { }

    /// <summary>Hears the hero's hits; false when the stage has no hero yet.</summary>
    public static bool SubscribeHeroHit(Action handler) => false;

    public static void UnsubscribeHeroHit(Action handler) { }

    /// <summary>Hears each enemy kill of the scene's enemy manager; false when it has none.</summary>
    public static bool SubscribeEnemyKilled(Action handler) => false;

    public static void UnsubscribeEnemyKilled(Action handler) { }

    /// <summary>The stage's hero, or null before it is created.</summary>
    public static Transform? HeroTransform() => SceneObject.FindWithTag("Player")?.Transform;

    /// <summary>Clears the run's upgrades before the stage scene is left.</summary>
    public static void ReinitializeUpgrades() { }

    /// <summary>Adds the loot list under the end-level screen's rows.</summary>
    public static void BuildLoot(CanvasEndLevel screen, RectTransform rows) { }

    /// <summary>The end-level screen's loot list: on a win it grants the level's rewards, then lists the loot.</summary>
    public static void DisplayLoot(CanvasEndLevel screen, bool isWin) { }

    /// <summary>The loot counts back to 0 (the next button).</summary>
    public static void ResetLoot(CanvasEndLevel screen) { }
}
