using System.Globalization;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// One card view of the draw: the card's icon, name and text for its next level, "Lv." with the
/// level it would reach, one pip per level already taken, and the tutorial hint.
/// </summary>
public class UpgradeButton : Behaviour
{
    public const string LEVEL_PREFIX = "Lv.";
    public const float HINT_DELAY = 2f;
    public const float HINT_FADE = 0.3f;

    [Authored] private BaseUpgradeDataAsset? m_Upgrade;
    [Authored] private Image? m_Image;
    [Authored] private Label? m_TextTitle;
    [Authored] private Label? m_TextDescription;
    [Authored] private Label? m_TextLevel;
    [Authored] private LevelCounter[] m_LevelCounter = Array.Empty<LevelCounter>();
    [Authored] private SceneObject? m_Tutorial;

    /// <summary>The card shown; setting it refreshes the view.</summary>
    public BaseUpgradeDataAsset? Upgrade
    {
        get => m_Upgrade;
        set
        {
            m_Upgrade = value;
            Initialize();
        }
    }

    public Label? TextTitle => m_TextTitle;
    public Label? TextDescription => m_TextDescription;
    public Label? TextLevel => m_TextLevel;
    public IReadOnlyList<LevelCounter> LevelCounter => m_LevelCounter;
    public SceneObject? Tutorial => m_Tutorial;

    public void Setup(Image image, Label title, Label description, Label level, LevelCounter[] pips, SceneObject? tutorial)
    {
        (m_Image, m_TextTitle, m_TextDescription, m_TextLevel, m_LevelCounter, m_Tutorial) = (image, title, description, level, pips, tutorial);
    }

    private float m_TitleSize;

    /// <summary>The view from the card: icon, name, the text for its next level, "Lv." + (level + 1) and the pips lit below the level.</summary>
    public void Initialize()
    {
        if (m_Upgrade == null) return;
        if (m_Image.IsAlive()) m_Image!.Sprite = CardIcons.Icon(m_Upgrade);
        if (m_TextTitle.IsAlive())
        {
            if (m_TitleSize <= 0f) m_TitleSize = m_TextTitle!.FontSize;
            m_TextTitle!.Text = m_Upgrade.UpgradeName ?? string.Empty;
            // A name of two words stays on the title's one line, a little smaller.
            HomeUpgradeCard.FitOneLine(m_TextTitle, m_TitleSize, m_TitleSize * CardInfo.TITLE_LEAST, 0f);
        }
        int level = m_Upgrade.Level();
        if (m_TextDescription.IsAlive()) m_TextDescription!.Text = m_Upgrade.GetUpgradeDescription(level == 0);
        if (m_TextLevel.IsAlive()) m_TextLevel!.Text = LevelText(level);
        for (int i = 0; i < m_LevelCounter.Length; i++)
            if (m_LevelCounter[i].IsAlive()) m_LevelCounter[i].Enable(i < level);
    }

    /// <summary>"Lv." followed by the level the card reaches when taken.</summary>
    public static string LevelText(int runLevel) => LEVEL_PREFIX + (runLevel + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Applies the card; taking the heal card starts its cooldown.</summary>
    public void Trigger()
    {
        if (m_Upgrade == null) return;
        m_Upgrade.Trigger();
        if (m_Upgrade.Upgrade == korvane.RNX.Upgrade.LIFE && UpgradeCardManager.Instance is { } cards)
            UpgradeCardManager.HealCooldownCounter = cards.HealCardCooldown;
    }

    /// <summary>Shows the hint, fading in two seconds after the draw.</summary>
    public void ShowTutorial()
    {
        if (!m_Tutorial.IsAlive()) return;
        m_Tutorial!.SetActive(true);
        var group = m_Tutorial.GetComponent<CanvasGroup>() ?? m_Tutorial.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.TweenFade(1f, HINT_FADE).SetDelay(HINT_DELAY).SetTarget(group);
    }

    public void HideTutorial()
    {
        if (m_Tutorial.IsAlive()) m_Tutorial!.SetActive(false);
    }
}

/// <summary>
/// The level-up card screen: its show step deals a draw, its hide step clears the row. While it runs
/// in a debug build, the U key asks for another level-up (queued behind the draw on screen).
/// </summary>
public class CanvasUpgrade : BaseCanvas
{

    protected override System.Collections.IEnumerator _Show()
    {
        UpgradeCardManager.Instance?.Initialize();
        yield break;
    }

    protected override System.Collections.IEnumerator _Hide()
    {
        UpgradeCardManager.Instance?.Close();
        yield break;
    }

    public void BackToGame() => BaseGameManager.Instance?.InGame();

    protected override void OnFrame()
    {
        if (Application.IsDebugBuild && Input.GetKeyDown(KeyCode.U)) GameManager.Instance?.Upgrade();
    }
}
