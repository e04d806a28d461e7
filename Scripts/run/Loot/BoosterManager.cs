using Ashgrove.Cheats;
using Ashgrove.Core.Singletons;

namespace korvane.RNX;

/// <summary>
/// The card packs won in runs and not yet opened, and their opening into copies of cards added to
/// the saved progression. Lives under the persistent root, so packs picked up in the stage scene
/// reach the home scene. The count of waiting packs is also kept under its own preferences key
/// (apart from the save record), written at every change and read back at the next home start, so
/// packs won before a quit are still there after a relaunch.
/// </summary>
public class BoosterManager : SceneSingleton<BoosterManager>
{
    public const string TAG = "[BoosterManager]";

    /// <summary>The preferences key of the count of packs won and not yet opened.</summary>
    public const string UNOPENED_PACKS_KEY = "UnopenedPacks";

    [Authored] protected Vector2Int m_CardTypeCountInBooster = new(3, 5);
    [Authored] protected int m_CardCountInBooster = 12;
    [Authored] protected float m_CurrentHeroCardChance = 50f;
    protected int m_PackCollected;
    protected Dictionary<BaseUpgradeDataAsset, int> m_CardOpen = new();
    // The cards of m_CardOpen in the order they were first recorded (the home reveal stacks them in it).
    protected readonly List<BaseUpgradeDataAsset> m_CardOrder = new();

    /// <summary>Raised when the pack count changes, with the new count.</summary>
    public event Action<int>? OnPackCountChanged;

    public Vector2Int CardTypeCountInBooster { get => m_CardTypeCountInBooster; set => m_CardTypeCountInBooster = value; }
    public int CardCountInBooster { get => m_CardCountInBooster; set => m_CardCountInBooster = value; }
    public float CurrentHeroCardChance { get => m_CurrentHeroCardChance; set => m_CurrentHeroCardChance = value; }

    public int PackCollected
    {
        get => m_PackCollected;
        set
        {
            if (m_PackCollected == value) return;
            m_PackCollected = value;
            StoreUnopenedPacks(value);
            OnPackCountChanged?.Invoke(value);
        }
    }

    private static void StoreUnopenedPacks(int count)
    {
        if (count > 0) Preferences.SetString(UNOPENED_PACKS_KEY, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else Preferences.DeleteKey(UNOPENED_PACKS_KEY);
        Preferences.Save();
    }

    /// <summary>
    /// Takes the stored count of waiting packs (the home calls it when it starts). No key leaves the
    /// count as it is; a value that is not a count is reported and left in place, not overwritten.
    /// </summary>
    public void RestoreUnopenedPacks()
    {
        if (!Preferences.HasKey(UNOPENED_PACKS_KEY)) return;
        string text = Preferences.GetString(UNOPENED_PACKS_KEY);
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int count))
        {
            Debug.LogError(TAG + " The stored count of unopened packs \"" + text + "\" is not a count; no pack is restored.", this);
            return;
        }
        if (count == m_PackCollected) return;
        m_PackCollected = count;
        OnPackCountChanged?.Invoke(count);
    }

    public Dictionary<BaseUpgradeDataAsset, int> CardOpen
    {
        get => m_CardOpen;
        set
        {
            m_CardOpen = value ?? new();
            m_CardOrder.Clear();
            m_CardOrder.AddRange(m_CardOpen.Keys);
        }
    }

    /// <summary>The cards of the last opening, in the order each was first recorded.</summary>
    public IReadOnlyList<BaseUpgradeDataAsset> CardOpenOrder => m_CardOrder;

    protected override void OnCreated()
    {
        var kept = Instance;
        if (kept != null && !ReferenceEquals(kept, this) && kept.IsAlive())
        {
            Destroy(this);
            return;
        }
        Instance = this;
        DataManager.CheatOpenBooster = OpenForCheat;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (DataManager.CheatOpenBooster == OpenForCheat) DataManager.CheatOpenBooster = null;
    }

    private void OpenForCheat(int value) => CheatOpen(value);

    /// <summary>The pool of a batch: the current hero's card, then the current chapter's cards in order.</summary>
    public List<BaseUpgradeDataAsset> GetCardAvailable()
    {
        var pool = new List<BaseUpgradeDataAsset>();
        if (HeroManager.Instance?.CurrentHeroScriptable?.HeroCard is { } heroCard) pool.Add(heroCard);
        if (CurrentChapter() is { } chapter)
            foreach (var card in chapter.Cards)
                if (card != null) pool.Add(card);
        return pool;
    }

    /// <summary>Removes random entries until <paramref name="targetCount"/> are left; before the home tutorial the hero's card (first) stays.</summary>
    public void RemoveAvaibleCard(List<BaseUpgradeDataAsset> pool, int targetCount)
    {
        if (pool.Count <= targetCount) return;
        int start = TutorialHomeDone() ? 0 : 1;
        while (pool.Count > targetCount && pool.Count > start)
            pool.RemoveAt(RandomSource.Range(start, pool.Count));
    }

    /// <summary>Replaces the current hero's card by another unlocked hero's card, unless the chance keeps it.</summary>
    public void HeroCardDrop(List<BaseUpgradeDataAsset> pool)
    {
        var heroes = HeroManager.Instance;
        var current = heroes?.CurrentHeroScriptable;
        var heroCard = current?.HeroCard;
        if (heroes == null || heroCard == null || !pool.Contains(heroCard)) return;
        float r = RandomSource.Range(0f, 100f);
        if (r <= m_CurrentHeroCardChance) return;
        var unlocked = heroes.GetHeroesUnlocked();
        if (unlocked.Count <= 1) return;
        unlocked.Remove(current!);
        if (unlocked.Count == 0) return;
        pool.Remove(heroCard);
        var other = unlocked[RandomSource.Range(0, unlocked.Count)].HeroCard;
        if (other != null) pool.Add(other);
    }

    /// <summary>Opens <paramref name="packCount"/> packs into <see cref="CardOpen"/> and adds the copies to the save record.</summary>
    public void OpenPack(int packCount)
    {
        var chapter = CurrentChapter();
        int n = chapter?.Cards.Length ?? 0;
        // A chapter too small for the fewest distinct cards lowers it to 1 for the manager's life.
        if (n < m_CardTypeCountInBooster.x) m_CardTypeCountInBooster.x = 1;
        int min = m_CardTypeCountInBooster.x;
        int max = m_CardTypeCountInBooster.y;
        bool tutorialDone = TutorialHomeDone();

        var pool = GetCardAvailable();
        RemoveAvaibleCard(pool, max);
        if (tutorialDone) HeroCardDrop(pool);

        for (int p = 0; p < packCount; p++)
        {
            if (!tutorialDone)
            {
                // Before the home tutorial a batch gives exactly the copies of the hero card's first level-up.
                if (pool.Count > 0) AddCopies(pool[0], pool[0].ProgressionLevel.Length > 0 ? pool[0].ProgressionLevel[0] : 0);
                break;
            }
            int types = Math.Min(RandomSource.Range(min, max + 1), n + 1);
            types = Math.Min(types, pool.Count);
            if (types <= 0) break;
            var counts = new int[types];
            for (int k = 0; k < m_CardCountInBooster - types; k++) counts[RandomSource.Range(0, types)] += 1;
            for (int j = 0; j < types; j++) AddCopies(pool[j], counts[j] + 1);
        }
        AddProgressionSave();
    }

    private void AddCopies(BaseUpgradeDataAsset card, int count)
    {
        if (m_CardOpen.TryGetValue(card, out int had)) m_CardOpen[card] = had + count;
        else
        {
            m_CardOpen[card] = count;
            m_CardOrder.Add(card);
        }
    }

    /// <summary>Opens every waiting pack.</summary>
    public void OpenPacks() => OpenPack(m_PackCollected);

    /// <summary>No pack waiting and no card of an opening left.</summary>
    public void ClearCards()
    {
        PackCollected = 0;
        m_CardOpen.Clear();
        m_CardOrder.Clear();
    }

    /// <summary>Adds every opened card's copies to its saved progression; a card without a record is skipped with an error.</summary>
    public void AddProgressionSave()
    {
        var data = Data.Instance;
        if (data == null)
        {
            Debug.LogError(TAG + " No save record is loaded: the opened cards are not added.", this);
            return;
        }
        foreach (var card in m_CardOrder)
        {
            if (card.Index < 0 || card.Index >= data.UpgradeData.Count)
            {
                Debug.LogError($"{TAG} The card \"{card.Name}\" (index {card.Index}) has no save record.", this);
                continue;
            }
            data.UpgradeData[card.Index].Progression += m_CardOpen[card];
        }
    }

    /// <summary>"Open Booster": opens that many packs into the card progression.</summary>
    // The menu offers at most 100 packs at once: opening more froze the game in OpenPack.
    [SelectionCheat("Open Booster", 1, 1, 1, 100)]
    public static void CheatOpenBooster(int value) => Instance?.CheatOpen(value);

    private void CheatOpen(int value)
    {
        PackCollected = value;
        OpenPack(value);
        ClearCards();
    }

    private static ChapterData? CurrentChapter()
    {
        if (LibraryChapterManager.Instance?.CurrentChapter is { } chapter) return chapter;
        return Data.Instance is { } data ? CardCollectionManager.CurrentCatalogueChapter(data) : null;
    }

    private static bool TutorialHomeDone() => Data.Instance?.TutorialHomeDone ?? false;
}

/// <summary>A range of percentages of a stage's enemy count at which a pack drops.</summary>
public class BoosterDropRange
{
    public float m_MinValue = 1f;
    public float m_MaxValue = 1f;

    public float MinValue { get => m_MinValue; set => m_MinValue = value; }
    public float MaxValue { get => m_MaxValue; set => m_MaxValue = value; }
}
