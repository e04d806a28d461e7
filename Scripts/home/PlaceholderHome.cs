using System.Globalization;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The home screen until the real one lands: the chapter, the level, the balances and a Play button
/// that goes through the loading scene to the stage.
/// </summary>
public sealed class PlaceholderHome : Behaviour
{
    [Authored] private Label? m_Chapter;
    [Authored] private Label? m_Level;
    [Authored] private Label? m_Coins;
    private ChangeScene? m_ChangeScene;
    private int m_ShownChapter = int.MinValue, m_ShownLevel, m_ShownSoft = int.MinValue, m_ShownHard;

    public void Setup(Label chapter, Label level, Label coins)
    {
        m_Chapter = chapter;
        m_Level = level;
        m_Coins = coins;
    }

    protected override void OnCreated() => m_ChangeScene = SceneObject.AddComponent<ChangeScene>();

    public ChangeScene? ChangeScene => m_ChangeScene;

    /// <summary>
    /// Play: from chapter 1 on, the home tutorial counts as done (the home tutorial's own Play sets
    /// it; until that screen exists this one does), then the stage opens through the loading scene.
    /// </summary>
    public void Play()
    {
        if (Data.Instance is { } data && data.CurrentChapter >= 1 && !data.TutorialHomeDone)
        {
            data.TutorialHomeDone = true;
            Save.Store(data, DataManager.SAVE_KEY);
        }
        m_ChangeScene?.LoadScene(Scenes.GameScenes.LOADING);
    }

    protected override void OnFrame()
    {
        var data = Data.Instance;
        if (data == null) return;
        if (data.CurrentChapter != m_ShownChapter || data.CurrentLevel != m_ShownLevel)
        {
            m_ShownChapter = data.CurrentChapter;
            m_ShownLevel = data.CurrentLevel;
            var chapter = LibraryChapterManager.Instance?.CurrentChapter;
            if (m_Chapter.IsAlive())
                m_Chapter!.Text = "CHAPTER " + LibraryChapterManager.Roman(data.CurrentChapter) + (chapter != null ? "\n" + chapter.Name : string.Empty);
            if (m_Level.IsAlive())
                m_Level!.Text = "Level " + (data.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture)
                                + (chapter != null ? " / " + chapter.Levels.Length.ToString(CultureInfo.InvariantCulture) : string.Empty);
        }
        int soft = (int)data.SoftCurrency, hard = (int)data.HardCurrency;
        if ((soft != m_ShownSoft || hard != m_ShownHard) && m_Coins.IsAlive())
        {
            m_ShownSoft = soft;
            m_ShownHard = hard;
            m_Coins!.Text = "<color=#E8C44C>" + soft.ToString(CultureInfo.InvariantCulture) + " coins</color>   <color=#D93359>"
                            + hard.ToString(CultureInfo.InvariantCulture) + " gems</color>";
        }
    }
}
