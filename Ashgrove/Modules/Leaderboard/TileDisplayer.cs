/*
 * Keeps one entry's rank and score and writes them, with its pseudonym, flag and arrow, to widgets
 * that may each be unset. Initialization sets every part but the arrow, which comes only through
 * SetArrow; each setter also works alone for later updates. The numbers are stored even without
 * labels, so RankPosition and Score can be read with no view attached.
 */
using System.Globalization;

namespace Ashgrove.Leaderboard;

/// <summary>One entry of the board: rank, pseudonym, flag, trend arrow and score.</summary>
public class TileDisplayer : Behaviour
{
    public const string PREFIX_RANK = "#";

    [Authored] private Label? m_RankText;
    [Authored] private Label? m_ScoreText;
    [Authored] private Label? m_Pseudonym;
    [Authored] private Image? m_ClimbArrow;
    [Authored] private Image? m_Flag;
    [Authored] private SceneObject? m_Visual;

    private int m_RankPosition;
    private int m_Score;
    private bool m_IsActive = true;

    /// <summary>False once the entry was given a rank of 0 or less: it stays hidden from then on.</summary>
    public bool IsActive => m_IsActive;

    public int RankPosition => m_RankPosition;

    public int Score => m_Score;

    public Label? RankText { get => m_RankText; set => m_RankText = value; }

    public Label? ScoreText { get => m_ScoreText; set => m_ScoreText = value; }

    public Label? Pseudonym { get => m_Pseudonym; set => m_Pseudonym = value; }

    public Image? ClimbArrow { get => m_ClimbArrow; set => m_ClimbArrow = value; }

    public Image? Flag { get => m_Flag; set => m_Flag = value; }

    public SceneObject? Visual { get => m_Visual; set => m_Visual = value; }

    public void Initialization(int rank, int score, string pseudonym, Sprite? flag)
    {
        SetScore(score);
        SetRank(rank);
        SetPseudonym(pseudonym);
        SetFlag(flag);
    }

    /// <summary>Scores never show below 0.</summary>
    public void SetScore(int score)
    {
        // Clamped before it is stored, so Score and the label agree: -5 gives 0 in both.
        m_Score = System.Math.Max(0, score);
        if (m_ScoreText != null) m_ScoreText.Text = m_Score.ToString(CultureInfo.InvariantCulture);
    }

    public void SetRank(int rank)
    {
        m_RankPosition = rank;
        if (m_RankText != null) m_RankText.Text = PREFIX_RANK + rank.ToString(CultureInfo.InvariantCulture);
        // The label is already written here, so rank 0 leaves "#0" in a visual that is then
        // hidden. A later positive rank changes the number and the text only.
        if (rank <= 0)
        {
            m_IsActive = false;
            m_Visual?.SetActive(false);
        }
    }

    public void SetPseudonym(string pseudonym)
    {
        if (m_Pseudonym != null) m_Pseudonym.Text = pseudonym;
    }

    public void SetFlag(Sprite? flag)
    {
        if (m_Flag == null) return;
        m_Flag.Sprite = flag;
        // The image follows its sprite both ways: null switches it off and a later sprite switches
        // it on again.
        m_Flag.Enabled = flag != null;
    }

    public void SetArrow(Sprite? arrow)
    {
        if (m_ClimbArrow == null) return;
        m_ClimbArrow.Sprite = arrow;
        m_ClimbArrow.Enabled = arrow != null;
    }
}
