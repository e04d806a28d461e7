using System.Collections;
using System.Globalization;
using Ashgrove.Audio;
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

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

    /// <summary>Shows the screens of a state's row, then hides the listed ones; the bottom bar is never touched.</summary>
    public void Load(HomeState state)
    {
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

/// <summary>The home tab: the play button, the settings button and the red-dot badges.</summary>
public class CanvasHome : BaseCanvas
{
    public const float NOTIFICATION_DELAY = 0.1f;

    [Authored] internal ChangeScene? m_ChangeScene;
    [Authored] internal int m_SceneIndexToLoad = 2;
    [Authored] internal BaseUINotification[] m_Notification = Array.Empty<BaseUINotification>();
    [Authored] internal bool m_CanPlay = true;

    public bool CanPlay => m_CanPlay;

    public ChangeScene? ChangeScene => m_ChangeScene;

    protected override IEnumerator _Show()
    {
        m_CanPlay = true;
        Invoke(nameof(UpdateUINotifications), NOTIFICATION_DELAY);
        yield break;
    }

    /// <summary>Play: once per showing of the home screen, and only in <see cref="HomeState.HOME"/>.</summary>
    public void PlayButton()
    {
        if (HomeGameManager.Instance is not { CurrentState: HomeState.HOME } || !m_CanPlay) return;
        m_CanPlay = false;
        AudioManager.Play(AudioEvents.PlayButton);
        HapticUtils.TriggerButtonPressHaptic();
        HomeInterfaceManager.Instance?.RaisePlay();
        m_ChangeScene?.LoadScene(m_SceneIndexToLoad);
    }

    public void OpenSetting()
    {
        AudioManager.Play(AudioEvents.S_OpenSettings);
        HapticUtils.TriggerButtonPressHaptic();
        HomeGameManager.Instance?.ChangeState(HomeState.SETTINGS);
    }

    public void UpdateUINotifications()
    {
        foreach (var badge in m_Notification)
            if (badge.IsAlive()) badge.UpdateVisualContainer();
    }
}

/// <summary>The bottom bar of five tabs; never hidden.</summary>
public class CanvasBottomMenu : BaseCanvas
{
    /// <summary>A tab was pressed, with its state, before the state changes.</summary>
    public event Action<HomeState>? OnOpenMenu;

    public void HomeMenu() => Open(HomeState.HOME);

    public void UpgradeMenu() => Open(HomeState.UPGRADES);

    public void ShopMenu() => Open(HomeState.SHOP);

    public void SkillTreeMenu() => Open(HomeState.SKILL_TREE);

    public void EventsMenu() => Open(HomeState.EVENTS);

    private void Open(HomeState state)
    {
        OnOpenMenu?.Invoke(state);
        PlayAudioSound();
        LoadMenu(state);
    }

    public void PlayAudioSound()
    {
        AudioManager.Play(AudioEvents.OpenBottomMenu);
        HapticUtils.TriggerButtonPressHaptic();
    }

    /// <summary>Changes the state only when it differs from the current one.</summary>
    public void LoadMenu(HomeState state)
    {
        var game = HomeGameManager.Instance;
        if (game != null && game.CurrentState != state) game.ChangeState(state);
    }
}

/// <summary>One tab of the bottom bar: its state and the marker shown while it is current.</summary>
public class BottomMenuButton : Behaviour
{
    [Authored] internal HomeState m_State;
    [Authored] internal SceneObject? m_SelectedMode;
    /// <summary>The tab's resting look, hidden while it is selected.</summary>
    [Authored] internal SceneObject[] m_Unselected = Array.Empty<SceneObject>();

    public HomeState State => m_State;

    protected override void OnFirstFrame()
    {
        if (HomeGameManager.Instance is { } game) game.OnStateChanged += ChangeButtonColor;
    }

    protected override void OnDestroyed()
    {
        if (HomeGameManager.Alive) HomeGameManager.Instance!.OnStateChanged -= ChangeButtonColor;
    }

    public void ChangeButtonColor(HomeState state)
    {
        bool selected = state == m_State;
        m_SelectedMode?.SetActive(selected);
        foreach (var look in m_Unselected) look.SetActive(!selected);
    }
}

/// <summary>The currency bar: soft and hard balances, counting to every change.</summary>
public class CanvasCurrency : BaseCanvas
{
    public const float COUNT_DURATION = 0.5f;

    [Authored] internal CountingText? m_SoftCurrencyText;
    [Authored] internal CountingText? m_HardCurrencyText;
    private CurrencyManager? m_Subscribed;

    protected override IEnumerator _Show()
    {
        SetCurrencyUI();
        Subscribe();
        yield break;
    }

    protected override IEnumerator _Hide()
    {
        Unsubscribe();
        yield break;
    }

    protected override void OnDestroyed() => Unsubscribe();

    public void SetCurrencyUI()
    {
        var currency = CurrencyManager.Instance;
        if (currency == null) return;
        m_SoftCurrencyText?.SetValue(Math.Max(0, currency.SoftCurrency));
        m_HardCurrencyText?.SetValue(Math.Max(0, currency.HardCurrency));
    }

    private void Subscribe()
    {
        Unsubscribe();
        m_Subscribed = CurrencyManager.Instance;
        if (m_Subscribed == null) return;
        m_Subscribed.OnCurrencyEarned += CurrencyManager_OnCurrencyEarned;
        m_Subscribed.OnCurrencySpent += CurrencyManager_OnCurrencySpent;
    }

    private void Unsubscribe()
    {
        if (m_Subscribed.IsAlive())
        {
            m_Subscribed!.OnCurrencyEarned -= CurrencyManager_OnCurrencyEarned;
            m_Subscribed.OnCurrencySpent -= CurrencyManager_OnCurrencySpent;
        }
        m_Subscribed = null;
    }

    public void CurrencyManager_OnCurrencyEarned(CurrencyType currencyType, double value, Vector3? position = null) => UpdateFor(currencyType);

    public void CurrencyManager_OnCurrencySpent(CurrencyType currencyType, double value) => UpdateFor(currencyType);

    private void UpdateFor(CurrencyType currencyType)
    {
        switch (currencyType)
        {
            case CurrencyType.Soft: UpdateSoftCurrency(); break;
            case CurrencyType.Hard: UpdateHardCurrency(); break;
            default: throw new ArgumentOutOfRangeException(nameof(currencyType), currencyType, null);
        }
    }

    public void UpdateSoftCurrency()
    {
        if (CurrencyManager.Instance is { } c && m_SoftCurrencyText != null) UpdateText(c.SoftCurrency, m_SoftCurrencyText);
    }

    public void UpdateHardCurrency()
    {
        if (CurrencyManager.Instance is { } c && m_HardCurrencyText != null) UpdateText(c.HardCurrency, m_HardCurrencyText);
    }

    public void UpdateText(double newValue, CountingText textHolder) => textHolder.CountTo(Math.Max(0, newValue), COUNT_DURATION);
}

/// <summary>The events tab: no content of its own.</summary>
public class CanvasEvents : BaseCanvas { }

/// <summary>The game's shop tab: no content of its own.</summary>
public class CanvasShop : BaseCanvas { }

/// <summary>The world header: "WORLD" and the chapter's numeral, and one segment per level of the chapter.</summary>
public class HomeProgression : Behaviour
{
    public const string PREFIX = "WORLD";

    [Authored] internal Label? m_WorldText;
    [Authored] internal ProgressBar? m_ProgressBarTemplate;
    [Authored] internal Transform? m_ProgressRow;

    protected override void OnFirstFrame()
    {
        UpdateText();
        UpdateProgressBar();
    }

    public void Initialize()
    {
        UpdateText();
        m_ProgressRow?.ClearChildren(true);
        UpdateProgressBar();
    }

    public void UpdateText()
    {
        if (m_WorldText != null && Data.Instance is { } data) m_WorldText.Text = PREFIX + " " + LibraryChapterManager.RomanInteger[data.CurrentChapter];
    }

    public void UpdateProgressBar()
    {
        var data = Data.Instance;
        var chapters = LibraryChapterManager.Instance?.ChapterDatas;
        if (data == null || chapters == null || m_ProgressBarTemplate == null || m_ProgressRow == null) return;
        var levels = chapters[data.CurrentChapter].Levels;
        for (int i = 0; i < levels.Length; i++)
        {
            var bar = Instantiate(m_ProgressBarTemplate, m_ProgressRow);
            bar.SceneObject.SetActive(true);
            var state = i < data.CurrentLevel ? ProgressionBarState.UNLOCKED : i == data.CurrentLevel ? ProgressionBarState.CURRENT : ProgressionBarState.LOCKED;
            bar.Initialize(state, i + 1, i == levels.Length - 1);
            if (state != ProgressionBarState.CURRENT) continue;
            bar.Transform.TweenScale(1.5f, 0.15f).SetDelay(0.3f);
            bar.Transform.TweenScale(1f, 0.3f).SetDelay(1f);
        }
    }
}

/// <summary>One segment of the world progress row.</summary>
public class ProgressBar : Behaviour
{
    [Authored] internal SceneObject? m_LockedBar;
    [Authored] internal SceneObject? m_CurrentBar;
    [Authored] internal SceneObject? m_UnlockedBar;
    [Authored] internal Label[] m_TextIndex = Array.Empty<Label>();
    [Authored] internal SceneObject[] m_Boosters = Array.Empty<SceneObject>();

    public ProgressionBarState State { get; private set; }

    public void Initialize(ProgressionBarState state, int index, bool bigBooster)
    {
        foreach (var label in m_TextIndex) label.Text = index.ToString(CultureInfo.InvariantCulture);
        foreach (var booster in m_Boosters) booster.SetActive(bigBooster);
        switch (state)
        {
            case ProgressionBarState.LOCKED:
                Only(m_LockedBar);
                foreach (var label in m_TextIndex) label.Color = label.Color.SetAlpha(0.6f);
                break;
            case ProgressionBarState.CURRENT: Only(m_CurrentBar); break;
            case ProgressionBarState.UNLOCKED: Only(m_UnlockedBar); break;
            default: throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
        State = state;
    }

    private void Only(SceneObject? shown)
    {
        m_LockedBar?.SetActive(m_LockedBar == shown);
        m_CurrentBar?.SetActive(m_CurrentBar == shown);
        m_UnlockedBar?.SetActive(m_UnlockedBar == shown);
    }
}
