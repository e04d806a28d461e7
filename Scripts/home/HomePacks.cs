namespace korvane.RNX;

/// <summary>
/// The home scene's view of the packs won in runs, held by the run's <see cref="BoosterManager"/>
/// under the persistent root: how many wait, opening them, the copies per card of the opening in
/// the order each card was first recorded, and clearing it.
/// </summary>
public static class HomePacks
{
    private static readonly List<KeyValuePair<BaseUpgradeDataAsset, int>> s_Opened = new();

    public static int PackCollected
    {
        get => BoosterManager.Instance?.PackCollected ?? 0;
        set { if (BoosterManager.Instance is { } packs) packs.PackCollected = value; }
    }

    /// <summary>The copies per card of the last opening, in the order each card was first recorded.</summary>
    public static IReadOnlyList<KeyValuePair<BaseUpgradeDataAsset, int>> CardOpen
    {
        get
        {
            s_Opened.Clear();
            if (BoosterManager.Instance is not { } packs) return s_Opened;
            foreach (var card in packs.CardOpenOrder)
                if (packs.CardOpen.TryGetValue(card, out int count)) s_Opened.Add(new(card, count));
            return s_Opened;
        }
    }

    public static void OpenPack(int packCount) => BoosterManager.Instance?.OpenPack(packCount);

    public static void ClearCards() => BoosterManager.Instance?.ClearCards();
}
