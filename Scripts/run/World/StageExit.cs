using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Core.Singletons;
using Ashgrove.TweenPlayers;

namespace korvane.RNX;

/// <summary>
/// The exit of a stage: when the stage's last enemy dies the lights come on two by two, then the
/// portal grows in (or, on the level's last stage, the rocket's door opens); the finish line then
/// walks the hero into it.
/// </summary>
public class EndLevelController : SceneSingleton<EndLevelController>
{
    public static readonly Vector3 DOOR_OPEN = new(125f, 0f, 0f);
    public const float PORTAL_PATH_DURATION = 1.8f;
    public const float ROCKET_PATH_DURATION = 1f;
    public const float ROCKET_CLIMB = 30f;

    [Authored] protected TweenPlayer[] m_SignTween = Array.Empty<TweenPlayer>();
    [Authored] protected SceneObject? m_EndCollider;
    [Authored] protected SceneObject[] m_LightSwitch = Array.Empty<SceneObject>();
    [Authored] protected float m_LightDelay = 0.25f;
    [Authored] protected List<Transform> m_PortalPath = new();
    [Authored] protected List<Transform> m_RocketPath = new();
    [Authored] protected Transform? m_PlaceToSpawnPortal;
    [Authored] protected Transform? m_PlaceToSpawnPreviewPortal;
    [Authored] protected TemplateBuilder? m_PortalPreview;
    [Authored] protected TemplateBuilder? m_PortalTemplate;
    [Authored] protected SceneObject? m_Rocket;
    [Authored] protected SceneObject? m_RocketDoor;
    [Authored] protected ParticleEmitter? m_RocketIdle;
    [Authored] protected ParticleEmitter? m_RocketFly;
    protected bool m_IsEnd;
    protected SceneObject? m_PortalShowInstance;
    private SceneObject? m_Portal;
    private Transform? m_Hero;
    private StageStateManager? m_StageState;
    private EnemyManager? m_Enemies;

    /// <summary>The lights switched on, pair by pair, in order (for tools and tests).</summary>
    public List<(int, int)> LitSteps { get; } = new();

    /// <summary>Raised when the hero is inside the rocket; the hero's animation plays its win.</summary>
    public event Action<Transform>? OnHeroWin;

    public bool IsEnd => m_IsEnd;
    public SceneObject? PortalShowInstance => m_PortalShowInstance;
    public SceneObject? Portal => m_Portal;
    public SceneObject? Rocket => m_Rocket;
    public SceneObject? RocketDoor => m_RocketDoor;
    public SceneObject? EndCollider => m_EndCollider;
    public SceneObject[] LightSwitch => m_LightSwitch;
    public float LightDelay { get => m_LightDelay; set => m_LightDelay = value; }

    public void Setup(SceneObject endCollider, SceneObject[] lights, List<Transform> portalPath, List<Transform> rocketPath,
        Transform portalPlace, Transform previewPlace, TemplateBuilder? preview, TemplateBuilder? portal,
        SceneObject rocket, SceneObject rocketDoor, ParticleEmitter? idle, ParticleEmitter? fly, TweenPlayer[] signs)
    {
        m_EndCollider = endCollider;
        m_LightSwitch = lights;
        m_PortalPath = portalPath;
        m_RocketPath = rocketPath;
        m_PlaceToSpawnPortal = portalPlace;
        m_PlaceToSpawnPreviewPortal = previewPlace;
        m_PortalPreview = preview;
        m_PortalTemplate = portal;
        m_Rocket = rocket;
        m_RocketDoor = rocketDoor;
        m_RocketIdle = idle;
        m_RocketFly = fly;
        m_SignTween = signs;
    }

    protected override void OnFirstFrame()
    {
        m_StageState = StageStateManager.Instance;
        if (m_StageState != null) m_StageState.OnStageLoaded += TryEnableSpaceShip;
        m_Enemies = EnemyManager.Instance;
        if (m_Enemies != null) m_Enemies.OnAllEnemyKilled += TriggerEnd;
    }

    protected override void OnDestroyed()
    {
        if (m_StageState.IsAlive()) m_StageState!.OnStageLoaded -= TryEnableSpaceShip;
        if (m_Enemies.IsAlive()) m_Enemies!.OnAllEnemyKilled -= TriggerEnd;
    }

    /// <summary>Prepares the exit of the stage of the player's position.</summary>
    public void TryEnableSpaceShip()
    {
        var chapter = LibraryChapterManager.Instance?.CurrentChapter;
        var data = Data.Instance;
        int stages = 1, stage = 0;
        if (chapter != null && data != null && chapter.Levels.Length > 0)
        {
            stages = chapter.Levels[Math.Clamp(data.CurrentLevel, 0, chapter.Levels.Length - 1)].Stages.Length;
            stage = data.CurrentStage;
        }
        TryEnableSpaceShip(stages, stage);
    }

    /// <summary>The rocket on the last stage of the level, else the portal preview one unit above its place.</summary>
    public void TryEnableSpaceShip(int stageCount, int currentStage)
    {
        if (stageCount == currentStage + 1)
        {
            m_IsEnd = true;
            m_Rocket?.SetActive(true);
            return;
        }
        if (m_PortalPreview == null || m_PlaceToSpawnPreviewPortal == null) return;
        m_PortalShowInstance = Instantiate(m_PortalPreview, m_PlaceToSpawnPreviewPortal.Position + Vector3.Up, Quaternion.Identity, Transform);
    }

    /// <summary>Every enemy of the stage is dead: the barrier goes and the lights come on.</summary>
    public void TriggerEnd()
    {
        m_EndCollider?.SetActive(false);
        TriggerLightSwitch();
    }

    public void TriggerLightSwitch() => StartRoutine(LightRoutine());

    // Two lights per step; an odd count ends with the last light and the one before it, and a
    // single light comes on alone.
    private IEnumerator LightRoutine()
    {
        int n = m_LightSwitch.Length;
        int i = 1;
        while (i < n + 1)
        {
            if (i >= n) i = n - 1;
            m_LightSwitch[i].SetActive(true);
            if (i > 0) m_LightSwitch[i - 1].SetActive(true);
            LitSteps.Add((i > 0 ? i - 1 : i, i));
            AudioManager.Play(AudioEvents.SpotLight_On);
            yield return new WaitForSeconds(m_LightDelay);
            i += 2;
        }
        FinishLights();
    }

    private void FinishLights()
    {
        if (m_IsEnd)
        {
            m_RocketDoor?.Transform.TweenLocalRotation(DOOR_OPEN, 2f).SetTarget(m_RocketDoor.Transform);
        }
        else
        {
            AudioManager.Play(AudioEvents.OpenPortal);
            if (m_PortalShowInstance.IsAlive()) Destroy(m_PortalShowInstance);
            m_PortalShowInstance = null;
            if (m_PortalTemplate != null && m_PlaceToSpawnPortal != null) m_Portal = Instantiate(m_PortalTemplate, m_PlaceToSpawnPortal);
        }
        foreach (var sign in m_SignTween) sign?.Play();
    }

    /// <summary>The finish line was crossed: the hero stops colliding and walks into the exit.</summary>
    public void TriggerEndMovement(Transform hero)
    {
        m_Hero = hero;
        foreach (var collider in hero.SceneObject.GetComponentsInChildren<Collider>()) collider.Enabled = false;
        if (m_IsEnd) MoveToRocket();
        else
        {
            MoveToPortal();
            GameManager.Instance?.EndLevel();
        }
    }

    public void MoveToPortal()
    {
        if (m_Hero != null) DoPathAndRotate(GetPortalPath(), PORTAL_PATH_DURATION, m_Hero, null);
    }

    public void MoveToRocket()
    {
        if (m_Hero != null) DoPathAndRotate(GetRocketPath(), ROCKET_PATH_DURATION, m_Hero, OnHeroInRocket);
    }

    public List<Vector3> GetRocketPath() => Positions(m_RocketPath);

    public List<Vector3> GetPortalPath() => Positions(m_PortalPath);

    private static List<Vector3> Positions(List<Transform> path)
    {
        var points = new List<Vector3>(path.Count);
        foreach (var t in path) points.Add(t.Position);
        return points;
    }

    /// <summary>
    /// Walks the target through the points, an equal share of the duration each, turning about the
    /// vertical towards each point over 0.3 s at the start of its leg. An empty path has nothing
    /// to walk and completes at once, so the stage still ends.
    /// </summary>
    public static void DoPathAndRotate(List<Vector3> path, float duration, Transform targetTransform, Action? OnComplete)
    {
        int n = path.Count;
        if (n == 0)
        {
            OnComplete?.Invoke();
            return;
        }
        float step = duration / n;
        float y = targetTransform.Position.y;
        for (int k = 0; k < n; k++)
        {
            var point = path[k];
            var move = targetTransform.TweenPosition(point, step).SetDelay(k * step).SetEase(Ease.Linear).SetTarget(targetTransform);
            if (k == n - 1 && OnComplete != null) move.OnComplete(OnComplete);
            targetTransform.TweenLookAt(new Vector3(point.x, y, point.z), 0.3f, true).SetDelay(k * step).SetTarget(targetTransform);
        }
    }

    /// <summary>The hero is in: the level ends, the door closes and the rocket climbs away with the hero.</summary>
    public void OnHeroInRocket()
    {
        var hero = m_Hero;
        if (hero != null) OnHeroWin?.Invoke(hero);
        GameManager.Instance?.EndLevel();
        if (hero != null && m_Rocket != null) hero.TweenRotation(m_Rocket.Transform.EulerAngles, 0.5f, RotateMode.Beyond360).SetTarget(hero);
        if (m_RocketDoor == null) return;
        m_RocketDoor.Transform.TweenLocalRotation(-DOOR_OPEN, 2f, RotateMode.LocalAxisAdd).SetTarget(m_RocketDoor.Transform).OnComplete(Climb);
    }

    private void Climb()
    {
        m_RocketIdle?.Stop();
        m_RocketFly?.Play();
        if (m_Rocket == null) return;
        if (m_Hero.IsAlive()) m_Hero!.SetParent(m_Rocket.Transform, true);
        var rocket = m_Rocket.Transform;
        rocket.TweenLocalPosition(new Vector3(0f, ROCKET_CLIMB, 0f), 2f).SetEase(Ease.InQuad).SetTarget(rocket);
    }
}

/// <summary>The line that ends the stage: the hero's first contact only.</summary>
public class FinishLine : Behaviour, ITriggerHandler
{
    protected bool m_IsTriggered;

    public bool IsTriggered => m_IsTriggered;

    public void OnTriggerEnter(Collider other)
    {
        if (m_IsTriggered) return;
        var hero = PlayerPhysicsNotifier.FindPlayer(other);
        if (hero == null) return;
        m_IsTriggered = true;
        EndLevelController.Instance?.TriggerEndMovement(hero.Transform);
        GameManager.Instance?.RaiseWinStage();
    }
}

/// <summary>A finish object that wins at once, without an end-of-stage step.</summary>
public class FinishLineBehaviour : BasePlayerPhysicsReceiver
{
    protected override void OnPlayerEnter(PlayerController player)
    {
        TriggerFeedback();
        GameManager.Instance?.Win(null, null);
    }
}

/// <summary>The portal's grow-in and shrink-away.</summary>
public class PortalBehaviour : Behaviour
{
    [Authored] protected bool m_FadeOutAtStart;
    [Authored] protected float m_FadeOutDelay = 1f;
    [Authored] protected float m_FadeInDelay = 1f;
    [Authored] protected float m_FadeInDuration = 0.65f;
    [Authored] protected float m_FadeOutDuration = 0.65f;

    public bool FadeOutAtStart { get => m_FadeOutAtStart; set => m_FadeOutAtStart = value; }

    protected override void OnFirstFrame()
    {
        if (m_FadeOutAtStart) Disappear();
        else Appear();
    }

    public void Appear()
    {
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(1f, m_FadeInDuration).SetEase(Ease.OutBack).SetDelay(m_FadeInDelay).SetTarget(Transform);
    }

    public void Disappear()
    {
        Transform.TweenScale(0f, m_FadeOutDuration).SetEase(Ease.InBack).SetDelay(m_FadeOutDelay).SetTarget(Transform);
        Destroy(SceneObject, m_FadeOutDelay + m_FadeOutDuration);
    }
}
