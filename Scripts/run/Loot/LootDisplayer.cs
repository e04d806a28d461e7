using System.Globalization;
using Ashgrove.Audio;
using Ashgrove.TweenPlayers;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>
/// The loot list of the end-of-level screen: on a win it first grants the level's rewards, then
/// shows one row each for the packs waiting, the hard and the soft currency earned since it started
/// (or was last reset), each row fading in after its own delay.
/// </summary>
public class LootDisplayer : Behaviour
{
    public const float BOOSTER_DELAY = 1.5f;
    public const float HARD_CURRENCY_DELAY = 2f;
    public const float SOFT_CURRENCY_DELAY = 2.5f;
    public const string PLUS = "+";
    public const string MULT = "x";

    [Authored] protected Transform? m_LayoutGroup;
    [Authored] protected InGameRewardData? m_SoftCurrencyReward;
    [Authored] protected InGameRewardData? m_HardCurrencyReward;
    [Authored] protected InGameRewardData? m_BoosterReward;
    protected double m_SoftCurrencyCount;
    protected double m_HardCurrencyCount;
    private CurrencyManager? m_Currency;

    public Transform? LayoutGroup { get => m_LayoutGroup; set => m_LayoutGroup = value; }
    public InGameRewardData? SoftCurrencyReward { get => m_SoftCurrencyReward; set => m_SoftCurrencyReward = value; }
    public InGameRewardData? HardCurrencyReward { get => m_HardCurrencyReward; set => m_HardCurrencyReward = value; }
    public InGameRewardData? BoosterReward { get => m_BoosterReward; set => m_BoosterReward = value; }
    public double SoftCurrencyCount => m_SoftCurrencyCount;
    public double HardCurrencyCount => m_HardCurrencyCount;

    protected override void OnFirstFrame()
    {
        m_Currency = CurrencyManager.Instance;
        if (m_Currency != null) m_Currency.OnCurrencyEarned += EarnCurrency;
    }

    protected override void OnDestroyed()
    {
        if (m_Currency.IsAlive()) m_Currency!.OnCurrencyEarned -= EarnCurrency;
        m_Currency = null;
    }

    /// <summary>Counts each soft or hard amount earned.</summary>
    public void EarnCurrency(CurrencyType type, double value, Vector3? position = null)
    {
        if (type == CurrencyType.Soft) m_SoftCurrencyCount += value;
        else if (type == CurrencyType.Hard) m_HardCurrencyCount += value;
    }

    /// <summary>The next level starts counting from zero.</summary>
    public void Reset()
    {
        m_SoftCurrencyCount = 0;
        m_HardCurrencyCount = 0;
    }

    /// <summary>Shows the rows; on a win the level's rewards are granted first.</summary>
    public void Display(bool IsWin)
    {
        if (!m_LayoutGroup.IsAlive()) return;
        if (IsWin) GetLevelReward();
        RemoveChild();
        DisplayReward();
    }

    /// <summary>The level's packs and soft currency; in the tutorial chapter the balance becomes exactly the reward.</summary>
    public void GetLevelReward()
    {
        var data = Data.Instance;
        var chapter = LibraryChapterManager.Instance?.CurrentChapter;
        if (data == null || chapter == null || data.CurrentLevel < 0 || data.CurrentLevel >= chapter.Levels.Length)
        {
            Debug.LogError("[LootDisplayer] There is no current level to reward.", this);
            return;
        }
        var level = chapter.Levels[data.CurrentLevel];
        if (BoosterManager.Instance is { } boosters) boosters.PackCollected += level.BoosterReward;
        var currency = CurrencyManager.Instance;
        if (currency == null) return;
        double reward = level.SoftCurrencyReward;
        if (data.CurrentChapter == 0) reward -= currency.SoftCurrency;
        currency.EarnCurrency(CurrencyType.Soft, reward, null);
    }

    /// <summary>Removes every row, last first.</summary>
    public void RemoveChild()
    {
        if (!m_LayoutGroup.IsAlive()) return;
        for (int i = m_LayoutGroup!.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_LayoutGroup.GetChild(i).SceneObject);
    }

    public void DisplayReward()
    {
        DisplayBoosters(BOOSTER_DELAY);
        DisplayHardCurrency(HARD_CURRENCY_DELAY);
        DisplaySoftCurrency(SOFT_CURRENCY_DELAY);
    }

    public void DisplayBoosters(float delay)
    {
        int packs = BoosterManager.Instance?.PackCollected ?? 0;
        if (packs > 0) AddRow(m_BoosterReward, MULT + packs.ToString(CultureInfo.InvariantCulture), delay);
    }

    public void DisplayHardCurrency(float delay)
    {
        if (m_HardCurrencyCount > 0) AddRow(m_HardCurrencyReward, PLUS + m_HardCurrencyCount.ToString(CultureInfo.InvariantCulture), delay);
    }

    public void DisplaySoftCurrency(float delay)
    {
        if (m_SoftCurrencyCount > 0) AddRow(m_SoftCurrencyReward, PLUS + m_SoftCurrencyCount.ToString(CultureInfo.InvariantCulture), delay);
    }

    private void AddRow(InGameRewardData? template, string text, float delay)
    {
        if (template == null || !m_LayoutGroup.IsAlive()) return;
        var row = Instantiate(template.SceneObject, m_LayoutGroup, false);
        row.SetActive(true);
        row.GetComponent<InGameRewardData>()?.SetText(text, delay);
    }

    /// <summary>"Open Booster" of the old end screen: opens every waiting pack.</summary>
    public static void OpenBooster() => BoosterManager.Instance?.OpenPacks();
}

/// <summary>One reward row: its text, its fade-in players and a sound when it appears.</summary>
public class InGameRewardData : Behaviour
{
    public const float SOUND_PITCH = 1f;
    public const float SOUND_VOLUME = 0.7f;

    [Authored] protected Label? m_Text;
    [Authored] protected TweenPlayer[] m_TweenFade = Array.Empty<TweenPlayer>();

    public Label? Text { get => m_Text; set => m_Text = value; }
    public TweenPlayer[] TweenFade { get => m_TweenFade; set => m_TweenFade = value ?? Array.Empty<TweenPlayer>(); }

    public void SetText(string text, float delay)
    {
        if (m_Text.IsAlive()) m_Text!.Text = text;
        foreach (var player in m_TweenFade)
        {
            if (!player.IsAlive()) continue;
            player.DelayOnStart += delay;
            player.Play();
        }
        Invoke(nameof(PlaySound), delay);
    }

    public void PlaySound() => AudioManager.Play(AudioEvents.Home_UpgradeHero, false, SOUND_PITCH, SOUND_VOLUME);
}
