using Engine;

namespace korvane.RNX.Scenes;

/// <summary>
/// The stage scene opened on one of the run's screens: the menu's drag prompt, the HUD mid-run,
/// the pause screen and its give-up confirmation, the revive offer, defeat, the won level and the
/// tutorial's drag prompt.
/// </summary>
public static class ScreensDemos
{
    public static void Register()
    {
        Add("RunMenu", 1, _ => { });
        Add("RunHud", 1, d => d.At(0.6f, () => GameManager.Instance?.InGame()).At(1.0f, () => CurrencyManager.Instance?.EarnCurrency(CurrencyType.Soft, 25, new Vector3(540f, 900f, 0f))));
        Add("RunPause", 1, d => d.At(0.6f, () => GameManager.Instance?.InGame()).At(0.9f, () => GameManager.Instance?.Pause()));
        Add("RunGiveUp", 1, d => d.At(0.6f, () => GameManager.Instance?.InGame()).At(0.9f, () => GameManager.Instance?.Pause())
            .At(1.3f, () => InterfaceManager.Instance?.PauseCanvas?.OpenGiveUpConfirmContainer(true)));
        Add("RunRevive", 1, d => d.At(0.6f, () => GameManager.Instance?.InGame()).At(0.9f, () => GameManager.Instance?.Lose()));
        Add("RunDefeat", 1, d => d.At(0.6f, () => GameManager.Instance?.InGame()).At(0.9f, () => GameManager.Instance?.Lose())
            .At(1.2f, () => InterfaceManager.Instance?.Screen(ScreenSlot.Lose)?.GetComponent<CanvasRevive>()?.ButtonRetry()));
        Add("RunWin", 1, d => d.At(0.6f, () => GameManager.Instance?.InGame()).At(0.9f, () => GameManager.Instance?.Win(null, null)));
        Add("RunTutorial", 0, d => d.At(0.6f, () => GameManager.Instance?.InGame()).At(0.9f, () => GameManager.Instance?.Tutorial()));
    }

    private static void Add(string name, int chapter, Action<ScreensDemoDriver> script)
    {
        // A launcher scene puts the player at the chapter's first stage, then opens the stage scene as the game does.
        Demos.Add(name, scene =>
        {
            GameScenes.RegisterPlayScenes();
            SceneParts.PersistentRoot();
            var driver = new SceneObject("ScreensDemo").AddComponent<ScreensDemoDriver>();
            driver.Chapter = chapter;
            script(driver);
        });
    }
}

/// <summary>Runs a demo's steps at their times.</summary>
public sealed class ScreensDemoDriver : Behaviour
{
    private readonly List<(float Time, Action Step)> m_Steps = new();
    private float m_Clock;
    private int m_Next;
    private bool m_Loaded;

    public int Chapter { get; set; }

    public ScreensDemoDriver At(float time, Action step)
    {
        m_Steps.Add((time, step));
        return this;
    }

    protected override void OnFirstFrame()
    {
        KeepAcrossLoads(SceneObject);
        if (Data.Instance is { } data)
        {
            data.CurrentChapter = Chapter;
            data.CurrentLevel = 0;
            data.CurrentStage = 0;
        }
        SceneManager.LoadScene(GameScenes.STAGE);
    }

    protected override void OnFrame()
    {
        if (!m_Loaded)
        {
            m_Loaded = SceneManager.ActiveScene?.BuildIndex == GameScenes.STAGE;
            return;
        }
        m_Clock += Time.DeltaTime;
        while (m_Next < m_Steps.Count && m_Clock >= m_Steps[m_Next].Time) m_Steps[m_Next++].Step();
    }
}
