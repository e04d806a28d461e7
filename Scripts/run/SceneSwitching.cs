using System.Collections;
using Ashgrove.Core.Singletons;

namespace korvane.RNX;

/// <summary>The scene in use and the scene being changed to; lives on the persistent root.</summary>
public class SceneInfoManager : SceneSingleton<SceneInfoManager>
{
    public SceneType CurrentScene { get; set; } = SceneType.HomeScene;

    public SceneType TargetScene { get; set; } = SceneType.None;

    public void SetCurrentScene(SceneType scene) => CurrentScene = scene;

    /// <summary>Whether the stage scene is being left for the home scene (stage components then skip unsubscribing from managers going away).</summary>
    public static bool LeavingForHome => Instance is { TargetScene: SceneType.HomeScene };
}

/// <summary>
/// The scene change behind a button: fades, waits 0.7 s, then loads the requested build index from
/// the home or stage scene. A press during the wait is ignored.
/// </summary>
public class ChangeScene : Behaviour
{
    public const float WAIT_BEFORE_LOAD = 0.7f;

    [Authored] private bool m_ButtonTouch;

    public bool IsChanging => m_ButtonTouch;

    public void LoadScene(int sceneToLoadIndex)
    {
        if (m_ButtonTouch) return;
        m_ButtonTouch = true;
        SceneLoaderManager.RaiseSceneChanged(sceneToLoadIndex);
        int active = SceneManager.ActiveScene?.BuildIndex ?? -1;
        if (active != (int)SceneType.HomeScene && active != (int)SceneType.StageScene) return;
        var target = active == (int)SceneType.HomeScene ? SceneType.StageScene : SceneType.HomeScene;
        StartRoutine(Change(sceneToLoadIndex, target));
    }

    private IEnumerator Change(int sceneToLoadIndex, SceneType target)
    {
        var info = SceneInfoManager.Instance;
        if (info != null) info.TargetScene = target;
        yield return new WaitForSeconds(WAIT_BEFORE_LOAD);
        m_ButtonTouch = false;
        SceneManager.LoadScene(sceneToLoadIndex);
        if (info.IsAlive()) info!.CurrentScene = target;
    }
}

/// <summary>The loading scene's loader: loads the target of the last change in the background, for at least a minimum time.</summary>
public class SceneLoader : Behaviour
{
    public const float WAIT_BEFORE_ACTIVATION = 0.5f;

    [Authored] private int m_SceneToLoad = 1;
    [Authored] private float m_MinSceneLoadingTime = 3f;
    private float m_LoadingProgress;
    private SceneLoadOperation? m_SceneLoadingOperation;

    public int SceneToLoad { get => m_SceneToLoad; set => m_SceneToLoad = value; }

    public float MinSceneLoadingTime { get => m_MinSceneLoadingTime; set => m_MinSceneLoadingTime = value; }

    public float LoadingProgress => m_LoadingProgress;

    protected override void OnFirstFrame()
    {
        var target = SceneInfoManager.Instance?.TargetScene ?? SceneType.None;
        switch (target)
        {
            case SceneType.None:
                return;
            case SceneType.HomeScene:
            case SceneType.StageScene:
                m_SceneToLoad = (int)target;
                StartRoutine(Load());
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(target), target, "[SceneLoader] Not a scene to load.");
        }
    }

    public void Initialize(int sceneToLoad)
    {
        m_SceneToLoad = sceneToLoad;
        StartRoutine(Load());
    }

    /// <summary>The bar's value: the least of the time share, the load's share (its progress stops at 0.9 while held) and 1.</summary>
    public static float Progress(float elapsed, float minTime, float loadProgress)
        => MathF.Min(MathF.Min(minTime > 0f ? elapsed / minTime : 1f, loadProgress / 0.9f), 1f);

    private IEnumerator Load()
    {
        float t0 = Time.GameTime;
        m_SceneLoadingOperation = SceneManager.LoadSceneAsync(m_SceneToLoad);
        m_SceneLoadingOperation.AllowSceneActivation = false;
        while (m_LoadingProgress < 1f)
        {
            m_LoadingProgress = Progress(Time.GameTime - t0, m_MinSceneLoadingTime, m_SceneLoadingOperation.Progress);
            if (m_LoadingProgress < 1f) yield return null;
        }
        SceneLoaderManager.RaiseSceneChanged(m_SceneToLoad);
        yield return new WaitForSeconds(WAIT_BEFORE_ACTIVATION);
        m_SceneLoadingOperation.AllowSceneActivation = true;
    }
}

/// <summary>The loading bar: fill and percentage of the loader's progress.</summary>
public class SceneLoadingBar : Behaviour
{
    [Authored] private Image? m_FillLoader;
    [Authored] private Label? m_TextPercent;
    [Authored] private SceneLoader? m_SceneLoader;
    private int m_ShownPercent = -1;

    public void Setup(Image fill, Label text, SceneLoader loader)
    {
        m_FillLoader = fill;
        m_TextPercent = text;
        m_SceneLoader = loader;
    }

    /// <summary>The bar's text: the percentage rounded half to even, then " %".</summary>
    public static string PercentText(float progress) => Percent(progress).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    private static int Percent(float progress) => (int)Math.Round(progress * 100f, MidpointRounding.ToEven);

    // After the routines, so the bar shows the progress the loader computed this frame.
    protected override void OnLateFrame()
    {
        if (!m_SceneLoader.IsAlive()) return;
        float progress = m_SceneLoader!.LoadingProgress;
        if (m_FillLoader.IsAlive()) m_FillLoader!.FillAmount = progress;
        int percent = Percent(progress);
        if (percent == m_ShownPercent || !m_TextPercent.IsAlive()) return;
        m_ShownPercent = percent;
        m_TextPercent!.Text = PercentText(progress);
    }
}

/// <summary>A screen transition: in covers the screen, out uncovers it.</summary>
public interface ITransition
{
    void FadeIn();

    void FadeOut();
}

/// <summary>
/// Fades a full-screen image in and out over 0.5 s. The cover stops short of whole: while a change
/// waits for its scene, and in the next scene's first frame, the scene under it still shows faintly,
/// so no frame is drawn with the cover alone (a dark frame between two screens), however long the
/// frames of a busy machine.
/// </summary>
public class DefaultTransition : Behaviour, ITransition
{
    public const float DURATION = 0.5f;

    /// <summary>The cover's alpha once faded in.</summary>
    public const float COVER = 0.8f;

    [Authored] private Image? m_Image;

    public Image? Image { get => m_Image; set => m_Image = value; }

    public void FadeIn() => Fade(COVER);

    public void FadeOut() => Fade(0f);

    private void Fade(float alpha)
    {
        if (!m_Image.IsAlive()) return;
        Tweens.Kill(m_Image!);
        m_Image!.TweenFade(alpha, DURATION).SetTarget(m_Image).SetUpdate(true);
        m_Image.RaycastTarget = alpha > 0f;
    }
}

/// <summary>Fades every scene change: in when a change is requested, out when the next scene becomes active.</summary>
public class SceneLoaderManager : SceneSingleton<SceneLoaderManager>
{
    private ITransition? m_Transition;

    /// <summary>Raised with the build index of a requested change.</summary>
    public static event Action<int>? OnSceneChanged;

    static SceneLoaderManager() => EngineRuntime.Resetting += () => OnSceneChanged = null;

    public static void RaiseSceneChanged(int index) => OnSceneChanged?.Invoke(index);

    protected override void OnFirstFrame()
    {
        m_Transition = GetComponent<ITransition>();
        OnSceneChanged += FadeIn;
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
    }

    protected override void OnDestroyed()
    {
        OnSceneChanged -= FadeIn;
        SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
    }

    private void OnActiveSceneChanged(Scene previous, Scene next) => FadeOut();

    public void FadeIn(int index) => m_Transition?.FadeIn();

    public void FadeOut() => m_Transition?.FadeOut();
}
