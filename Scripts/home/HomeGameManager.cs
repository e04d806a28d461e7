using Ashgrove.Core.Singletons;
using Ashgrove.SerializableDictionaries.V2;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// The home scene's state: the current and previous <see cref="HomeState"/> and the notification of
/// every change. When the scene starts it reads the stored count of unopened packs, then checks,
/// after 0.01 s, whether a newly reached chapter has rewards and whether packs wait to be opened.
/// </summary>
public class HomeGameManager : SceneSingleton<HomeGameManager>
{
    public const float CHECK_DELAY = 0.01f;

    [Authored] internal HomeState m_CurrentState = HomeState.HOME;
    [Authored] internal HomeState m_PreviousState = HomeState.HOME;

    public event Action<HomeState>? OnStateChanged;

    public HomeState CurrentState { get => m_CurrentState; set => m_CurrentState = value; }

    public HomeState PreviousState { get => m_PreviousState; set => m_PreviousState = value; }

    protected override void OnFirstFrame()
    {
        Application.TargetFrameRate = 60;
        // Packs won before the last quit wait under their own key.
        BoosterManager.Instance?.RestoreUnopenedPacks();
        Invoke(nameof(CheckChapterReward), CHECK_DELAY);
    }

    /// <summary>Moves to a state and announces it, even when it is the current one.</summary>
    public void ChangeState(HomeState state)
    {
        m_PreviousState = m_CurrentState;
        m_CurrentState = state;
        OnStateChanged?.Invoke(state);
    }

    /// <summary>
    /// A chapter change recorded in the save is stored and, when the chapter reached has rewards,
    /// shown; otherwise waiting packs are opened; otherwise the home stays as it is.
    /// </summary>
    public void CheckChapterReward()
    {
        var data = Data.Instance;
        if (data == null) return;
        if (data.PreviousChapter != data.CurrentChapter)
        {
            data.PreviousChapter = data.CurrentChapter;
            Save.Store(data, DataManager.SAVE_KEY);
            var chapters = LibraryChapterManager.Instance?.ChapterDatas;
            if (chapters != null && data.CurrentChapter >= 0 && data.CurrentChapter < chapters.Length && chapters[data.CurrentChapter].Rewards.Length > 0)
            {
                ChangeState(HomeState.UNLOCK_REWARD);
                return;
            }
        }
        if (HomePacks.PackCollected >= 1) ChangeState(HomeState.OPEN_BOOSTERS);
    }

    /// <summary>Whether a state manager exists to unsubscribe from.</summary>
    internal static bool Alive => IsCreated() && Instance.IsAlive();
}

/// <summary>The first-time flow: a player who has not won the tutorial chapter goes straight on to the stage.</summary>
public class FTUEManager : SceneSingleton<FTUEManager>
{
    [Authored] internal ChangeScene? m_ChangeScene;
    [Authored] internal int m_SceneIndexToLoad = 2;
    [Authored] internal SceneObject? m_TransitionMask;

    protected override void OnFirstFrame()
    {
        if (Data.Instance is not { CurrentChapter: 0 }) return;
        m_TransitionMask?.SetActive(true);
        m_ChangeScene?.LoadScene(m_SceneIndexToLoad);
    }
}

/// <summary>Colours the home background with the current chapter's colours.</summary>
public class ChangeBackgroundDependingOnChapter : Behaviour
{
    [Authored] internal Image? m_BackgroundImage;
    [Authored] internal Image? HaloColor;
    [Authored] internal Image? StarColor;
    [Authored] internal SerializableDictionary<int, PlanetDA> m_BackgroundColor = new();

    protected override void OnFirstFrame() => Apply();

    public void Apply()
    {
        int chapter = Data.Instance?.CurrentChapter ?? 0;
        if (!m_BackgroundColor.ContainsKey(chapter)) return;
        var colours = m_BackgroundColor[chapter];
        if (m_BackgroundImage != null) m_BackgroundImage.Color = colours.BackgroundCacheColor;
        if (HaloColor != null) HaloColor.Color = colours.HaloColor;
        if (StarColor != null) StarColor.Color = colours.StarColor;
    }
}

/// <summary>Shows the current chapter's world preview under its parent.</summary>
public class ChapterPreviewManager : SceneSingleton<ChapterPreviewManager>
{
    [Authored] internal Transform? m_WorldPreviewTransform;

    /// <summary>Nothing raises it; the manager listens to it for authored use.</summary>
    public event Action? OnChapterChange;

    /// <summary>Builds a preview when the chapter asset has no visual of its own.</summary>
    internal Func<ChapterData, Transform, SceneObject?>? FallbackVisual { get; set; }

    protected override void OnCreated() => OnChapterChange += LoadWorldPreview;

    protected override void OnDestroyed() => OnChapterChange -= LoadWorldPreview;

    protected override void OnFirstFrame() => LoadWorldPreview();

    public void LoadWorldPreview()
    {
        if (m_WorldPreviewTransform == null) return;
        m_WorldPreviewTransform.ClearChildren(false);
        var data = Data.Instance;
        var chapters = LibraryChapterManager.Instance?.ChapterDatas;
        if (data == null || chapters == null || chapters.Length == 0) return;
        var chapter = chapters[Math.Clamp(data.CurrentChapter, 0, chapters.Length - 1)];
        if (chapter.Visual != null) SceneObject.Instantiate(chapter.Visual, m_WorldPreviewTransform);
        else FallbackVisual?.Invoke(chapter, m_WorldPreviewTransform);
    }

    internal void RaiseChapterChange() => OnChapterChange?.Invoke();
}
