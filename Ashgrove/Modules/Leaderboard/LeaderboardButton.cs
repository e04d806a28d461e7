using Ashgrove.Haptics;
using Ashgrove.Templates.Core;
using Ashgrove.Templates.Level;

namespace Ashgrove.Leaderboard;

/// <summary>
/// The menu's button that opens the board without a climb. It shows only from a given level on,
/// checked when it is created and on every return to the menu.
/// </summary>
public class LeaderboardButton : Behaviour
{
    [Authored] private LeaderboardPopup? m_LeaderboardPopup;
    [Authored] private SceneObject? m_Root;
    [Authored] private int m_LevelBeforeToShow;

    private BaseGameManager? m_GameManager;

    public LeaderboardPopup? LeaderboardPopup { get => m_LeaderboardPopup; set => m_LeaderboardPopup = value; }

    public SceneObject? Root { get => m_Root; set => m_Root = value; }

    public int LevelBeforeToShow { get => m_LevelBeforeToShow; set => m_LevelBeforeToShow = value; }

    protected override void OnCreated()
    {
        m_GameManager = BaseGameManager.Instance;
        if (m_GameManager != null) m_GameManager.OnStateChanged += OnStateChanged;
        ShowButton();
    }

    protected override void OnDestroyed()
    {
        if (m_GameManager.IsAlive()) m_GameManager!.OnStateChanged -= OnStateChanged;
    }

    private void OnStateChanged(State state)
    {
        if (state == State.MENU) ShowButton();
    }

    /// <summary>The button shows once the saved level reaches the threshold (a game without a level record counts as level 0).</summary>
    public void ShowButton()
    {
        int level = BaseDataManager_Level.Instance?.Data?.Level ?? 0;
        m_Root?.SetActive(level >= m_LevelBeforeToShow);
    }

    public void OpenLeaderboard()
    {
        LeaderboardSoundController.Instance?.PlayClickSound();
        if (HapticsManager.Instance != null) HapticsManager.Haptics(HapticKind.LightImpact);
        m_LeaderboardPopup?.Show(true, false);
    }
}
