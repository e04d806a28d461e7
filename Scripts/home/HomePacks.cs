namespace korvane.RNX;

/// <summary>
/// The home scene's view of the packs won in runs: how many wait, opening them into copies of cards
/// (added to the cards' saved progression) and clearing the opening. The run's pack manager holds them.
/// </summary>
public static class HomePacks
{
    private static int s_PackCollected;
    private static readonly Dictionary<BaseUpgradeDataAsset, int> s_CardOpen = new();

    static HomePacks() => EngineRuntime.Resetting += () => { s_PackCollected = 0; s_CardOpen.Clear(); };

    public static int PackCollected { get => s_PackCollected; set => s_PackCollected = value; }

    /// <summary>The copies per card of the last opening, in the order each card was first recorded.</summary>
    public static IReadOnlyDictionary<BaseUpgradeDataAsset, int> CardOpen => s_CardOpen;

    public static void OpenPack(int packCount)
    {
        // Until the run's pack manager is in, every pack gives the current hero's card its first level-up's copies.
        var card = HeroManager.Instance?.CurrentHeroScriptable?.HeroCard;
        var data = Data.Instance;
        if (card == null || data == null || packCount <= 0) return;
        int count = card.ProgressionLevel.Length > 0 ? card.ProgressionLevel[0] : 0;
        s_CardOpen[card] = s_CardOpen.TryGetValue(card, out var c) ? c + count : count;
        if (card.Index >= 0 && card.Index < data.UpgradeData.Count) data.UpgradeData[card.Index].Progression += count;
    }

    public static void ClearCards()
    {
        s_PackCollected = 0;
        s_CardOpen.Clear();
    }
}
