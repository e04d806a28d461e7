using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The home scene's screen director: answers every home state change by showing and hiding the
/// home screens after one fixed table. Every screen sequence of the home scene runs on it.
/// </summary>
public class HomeInterfaceManager : CoreInterfaceManager
{
    [Authored] internal BaseCanvas? m_BottomMenuCanvas;
    [Authored] internal CanvasCardInfo? m_CardInfoCanvas;
    [Authored] internal BaseCanvas? m_CurrencyCanvas;
    [Authored] internal BaseCanvas? m_EventsCanvas;
    [Authored] internal BaseCanvas? m_HomeCanvas;
    [Authored] internal BaseCanvas? m_ShopCanvas;
    [Authored] internal BaseCanvas? m_SkillTreeCanvas;
    [Authored] internal BaseCanvas? m_UnlockChapterReward;
    [Authored] internal BaseCanvas? m_UpgradesCanvas;
    [Authored] internal BaseCanvas? m_SettingsCanvas;
    [Authored] internal BaseCanvas? m_OpenBoosterCanvas;

    /// <summary>A skill-tree node was bought: side +1 right, -1 left, and the side's new level.</summary>
    public event Action<int, int>? OnUpgradeSkillTree;

    /// <summary>The home screen's play button was accepted.</summary>
    public event Action? OnPlay;

    public static new HomeInterfaceManager? Instance => CoreInterfaceManager.Instance as HomeInterfaceManager;

    internal CanvasCardInfo? CardInfoCanvas => m_CardInfoCanvas;

    protected override void OnFirstFrame()
    {
        if (HomeGameManager.Instance is { } game) game.OnStateChanged += Load;
        Load(HomeState.HOME);
        m_BottomMenuCanvas?.Show();
        m_CurrencyCanvas?.Show();
    }

    protected override void OnDestroyed()
    {
        if (HomeGameManager.Alive) HomeGameManager.Instance!.OnStateChanged -= Load;
        base.OnDestroyed();
    }

    // Whether the current state's row shows the currency bar (true), hides it (false) or leaves it (null).
    private bool? m_CurrencyInRow;

    /// <summary>Shows the screens of a state's row, then hides the listed ones; the bottom bar is never touched.</summary>
    public void Load(HomeState state)
    {
        m_CurrencyInRow = state switch
        {
            HomeState.HOME or HomeState.SHOP or HomeState.SKILL_TREE or HomeState.EVENTS or HomeState.CARD_INFO => true,
            HomeState.UPGRADES => false,
            _ => m_CurrencyInRow,
        };
        switch (state)
        {
            case HomeState.HOME:
                Show(m_CurrencyCanvas, m_HomeCanvas);
                Hide(m_OpenBoosterCanvas, m_SettingsCanvas, m_UnlockChapterReward, m_UpgradesCanvas, m_ShopCanvas, m_SkillTreeCanvas, m_EventsCanvas);
                break;
            case HomeState.UPGRADES:
                Show(m_UpgradesCanvas);
                m_CardInfoCanvas?.SetCurrentHomeState(HomeState.UPGRADES);
                Hide(m_CurrencyCanvas, m_CardInfoCanvas, m_HomeCanvas, m_ShopCanvas, m_SkillTreeCanvas, m_EventsCanvas);
                break;
            case HomeState.SHOP:
                Show(m_CurrencyCanvas, m_ShopCanvas);
                Hide(m_HomeCanvas, m_UpgradesCanvas, m_SkillTreeCanvas, m_EventsCanvas);
                break;
            case HomeState.SKILL_TREE:
                Show(m_CurrencyCanvas, m_SkillTreeCanvas);
                m_CardInfoCanvas?.SetCurrentHomeState(HomeState.SKILL_TREE);
                Hide(m_CardInfoCanvas, m_HomeCanvas, m_UpgradesCanvas, m_ShopCanvas, m_EventsCanvas);
                break;
            case HomeState.EVENTS:
                Show(m_CurrencyCanvas, m_EventsCanvas);
                Hide(m_HomeCanvas, m_UpgradesCanvas, m_ShopCanvas, m_SkillTreeCanvas);
                break;
            case HomeState.CARD_INFO:
                Show(m_UpgradesCanvas, m_CardInfoCanvas, m_CurrencyCanvas);
                Hide(m_HomeCanvas, m_ShopCanvas, m_SkillTreeCanvas, m_EventsCanvas);
                break;
            case HomeState.UNLOCK_REWARD:
                Show(m_UnlockChapterReward);
                Hide(m_UpgradesCanvas, m_CardInfoCanvas, m_HomeCanvas, m_ShopCanvas, m_SkillTreeCanvas, m_EventsCanvas);
                break;
            case HomeState.SETTINGS:
                Show(m_SettingsCanvas);
                Hide(m_UnlockChapterReward, m_UpgradesCanvas, m_CardInfoCanvas, m_ShopCanvas, m_SkillTreeCanvas, m_EventsCanvas);
                break;
            case HomeState.OPEN_BOOSTERS:
                Show(m_OpenBoosterCanvas);
                Hide(m_UnlockChapterReward, m_UpgradesCanvas, m_CardInfoCanvas, m_ShopCanvas, m_SkillTreeCanvas, m_EventsCanvas);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
    }

    // A request made while the bar's entrance or exit still runs is dropped (the screens' rule): the
    // bar follows its row once that sequence ends, so quick state changes never leave it out.
    protected override void OnFrame()
    {
        if (m_CurrencyInRow is not { } wanted || m_CurrencyCanvas is not { } bar || bar.SequenceInProgress || bar.IsShown == wanted) return;
        if (wanted) bar.Show();
        else bar.Hide();
    }

    private static void Show(params BaseCanvas?[] screens)
    {
        foreach (var screen in screens) screen?.Show();
    }

    private static void Hide(params BaseCanvas?[] screens)
    {
        foreach (var screen in screens) screen?.Hide();
    }

    /// <summary>Prepares the card detail screen for a card and opens it.</summary>
    public void ShowCanvasCardInfo(BaseUpgradeDataAsset upgrade)
    {
        m_CardInfoCanvas?.SetUpCard(upgrade);
        HomeGameManager.Instance?.ChangeState(HomeState.CARD_INFO);
    }

    /// <summary>Rebuilds the card collection (after a card level-up).</summary>
    public void RefreshUpgradeCanvas() => m_UpgradesCanvas?.GetComponent<CanvasUpgrades>()?.RefreshCanvas();

    internal void RaiseUpgradeSkillTree(int side, int level) => OnUpgradeSkillTree?.Invoke(side, level);

    internal void RaisePlay() => OnPlay?.Invoke();

    internal bool HasPlayListeners => OnPlay != null;
}
