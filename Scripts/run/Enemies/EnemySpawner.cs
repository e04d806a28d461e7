using Ashgrove.Audio;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>Placement pattern of a spawner's authored enemies.</summary>
public enum SortMode
{
    CIRCLE = 0,
    BOX = 1,
}

/// <summary>
/// An enemy portal: shows a closed portal until triggered, then opens and releases its list of
/// enemy kinds one after another while the game is in play (from the scene's enemy pool, see
/// <see cref="EnemyPool"/>); after the last one the portal shrinks away and the spawner removes itself.
/// <para>
/// A kind the stage has no template for is skipped with a warning (the index still advances), so a
/// bad entry cannot hold the portal open for ever.
/// </para>
/// </summary>
public class EnemySpawner : Behaviour
{
    public const string TAG = "[EnemySpawner]";
    public const float CLOSED_PORTAL_DESTROY_DELAY = 0.1f;
    public const float PORTAL_LINGER = 1f;
    public const float PORTAL_SHRINK = 0.6f;

    [Authored] private List<EnemyType> m_EnemyTypeAtStart = new();
    [Authored] private SceneObject? m_Parent;
    [Authored] private TemplateBuilder? m_PortalTemplate;
    [Authored] private TemplateBuilder? m_PortalLoadingTemplate;
    [Authored] private float m_EnemyLevelPercentage = 100f;
    [Authored] private List<EnemyType> m_EnemyTypeToSpawn = new();
    [Authored] private SceneObject? m_PlaceToSpawn;
    [Authored] private float m_SpawnDelay = 0.4f;
    [Authored] private float m_DelayAtStart = 0.4f;
    [Authored] private SortMode m_SortMode = SortMode.CIRCLE;
    [Authored] private Vector3 m_SpawningOffset;
    [Authored] private float m_SortModeRadius = 3f;
    [Authored] private float m_SortModeWidth = 5f;
    [Authored] private float m_SortModeHeight = 3f;
    [Authored] private int m_SortModeLine = 1;
    [Authored] private bool m_ShowPortal = true;
    [Authored] private SceneObject?[] m_TriggerFeedback = Array.Empty<SceneObject?>();
    private SceneObject? m_PortalInstance;
    private SceneObject? m_PortalShowInstance;
    private bool m_Enable;
    private int m_Index;
    private float m_Count;
    private StageInfo? m_StageInfo;

    /// <summary>Raised with every enemy released.</summary>
    public event Action<BaseEnemy>? OnEnemySpawned;

    public List<EnemyType> EnemyTypeAtStart => m_EnemyTypeAtStart;
    public SceneObject? Parent { get => m_Parent; set => m_Parent = value; }
    public TemplateBuilder? PortalTemplate { get => m_PortalTemplate; set => m_PortalTemplate = value; }
    public TemplateBuilder? PortalLoadingTemplate { get => m_PortalLoadingTemplate; set => m_PortalLoadingTemplate = value; }
    public float EnemyLevelPercentage { get => m_EnemyLevelPercentage; set => m_EnemyLevelPercentage = value; }
    public List<EnemyType> EnemyTypeToSpawn => m_EnemyTypeToSpawn;
    public SceneObject? PlaceToSpawn { get => m_PlaceToSpawn; set => m_PlaceToSpawn = value; }
    public float SpawnDelay { get => m_SpawnDelay; set => m_SpawnDelay = value; }
    public float DelayAtStart { get => m_DelayAtStart; set => m_DelayAtStart = value; }
    public SortMode Mode { get => m_SortMode; set => m_SortMode = value; }
    public Vector3 SpawningOffset { get => m_SpawningOffset; set => m_SpawningOffset = value; }
    public float SortModeRadius { get => m_SortModeRadius; set => m_SortModeRadius = value; }
    public float SortModeWidth { get => m_SortModeWidth; set => m_SortModeWidth = value; }
    public float SortModeHeight { get => m_SortModeHeight; set => m_SortModeHeight = value; }
    public int SortModeLine { get => m_SortModeLine; set => m_SortModeLine = value; }
    public bool ShowPortal { get => m_ShowPortal; set => m_ShowPortal = value; }
    public SceneObject?[] TriggerFeedback { get => m_TriggerFeedback; set => m_TriggerFeedback = value ?? Array.Empty<SceneObject?>(); }
    public SceneObject? PortalInstance => m_PortalInstance;
    public SceneObject? PortalShowInstance => m_PortalShowInstance;
    public bool Enable => m_Enable;
    public int Index => m_Index;

    /// <summary>The stage the spawner belongs to: its own stage root, else the current stage.</summary>
    public StageInfo? StageInfo => m_StageInfo ??= GetComponentInParent<StageInfo>() ?? LevelManager.Instance?.CurrentStageInfo;

    private Vector3 SpawnPoint => (m_PlaceToSpawn != null ? m_PlaceToSpawn.Transform : Transform).Position;

    protected override void OnFirstFrame()
    {
        if (!m_ShowPortal || m_EnemyTypeToSpawn.Count == 0 || m_PortalLoadingTemplate == null) return;
        m_PortalShowInstance = Instantiate(m_PortalLoadingTemplate, SpawnPoint + Vector3.Up, Quaternion.Identity, Transform);
    }

    /// <summary>Opens the portal and starts releasing (feedback objects come on even without enemies); each trigger opens it anew.</summary>
    public void Trigger()
    {
        m_Enable = true;
        foreach (var feedback in m_TriggerFeedback) feedback?.SetActive(true);
        if (m_EnemyTypeToSpawn.Count == 0) return;
        if (m_PortalShowInstance.IsAlive()) Destroy(m_PortalShowInstance, CLOSED_PORTAL_DESTROY_DELAY);
        AudioManager.Play(AudioEvents.OpenPortal);
        if (m_PortalTemplate == null) return;
        m_PortalInstance = Instantiate(m_PortalTemplate, Transform);
        m_PortalInstance.Transform.Position = SpawnPoint + Vector3.Up * 2f;
        m_PortalInstance.Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnFrame()
    {
        if (!m_Enable || BaseGameManager.Instance?.CurrentState != State.INGAME) return;
        Tick(Time.DeltaTime);
    }

    /// <summary>One frame of the release clock: the first release after the larger of the two delays, then one every spawn delay.</summary>
    public void Tick(float deltaTime)
    {
        m_Count += deltaTime;
        if (m_Count < m_DelayAtStart) return;
        m_DelayAtStart = 0f;
        if (m_Count < m_SpawnDelay) return;
        m_Count = 0f;
        Spawn();
    }

    /// <summary>Releases the next kind of the list near the spawn point; after the last one the portal closes.</summary>
    public void Spawn()
    {
        if (m_EnemyTypeToSpawn.Count == 0 || m_Index >= m_EnemyTypeToSpawn.Count) return;
        var kind = m_EnemyTypeToSpawn[m_Index];
        m_Index += 1;
        var template = StageInfo?.GetEnemyTemplateByType(kind);
        if (template == null) Debug.LogWarning($"{TAG} \"{Name}\" skips a {kind} enemy: the stage has no template for that kind.", this);
        else
        {
            var p = RandomSource.InsideUnitSphere;
            var position = SpawnPoint + new Vector3(2f * p.x, 0f, 2f * p.z);
            var obj = EnemyPool.Spawn(template, position, Quaternion.Identity, LevelManager.Instance?.LevelRoot);
            var enemy = obj.GetComponent<BaseEnemy>();
            if (enemy != null)
            {
                enemy.Spawner = this;
                enemy.EnemyState = EnemyState.MOVE;
                OnEnemySpawned?.Invoke(enemy);
            }
        }
        if (m_Index >= m_EnemyTypeToSpawn.Count) Close();
    }

    // The open portal stays a moment, shrinks away on its own, and the spawner is gone at once.
    private void Close()
    {
        if (m_PortalInstance.IsAlive())
        {
            var portal = m_PortalInstance!;
            portal.Transform.SetParent(Transform.Parent, true);
            portal.Transform.TweenScale(0f, PORTAL_SHRINK).SetDelay(PORTAL_LINGER).SetEase(Ease.InBack).SetTarget(portal.Transform)
                .OnComplete(() => { if (portal.IsAlive()) Destroy(portal); });
        }
        m_PortalInstance = null;
        Destroy(SceneObject);
    }

    // ---------- Authoring ----------

    /// <summary>Arranges the children of <see cref="Parent"/> in a circle or in lines; bad settings warn and change nothing.</summary>
    public void PlaceEnemies()
    {
        if (m_Parent == null) return;
        var children = m_Parent.Transform;
        int n = children.ChildCount;
        if (m_SortMode == SortMode.CIRCLE)
        {
            if (n == 0) { Debug.LogWarning("TRYING TO PLACE ENEMIES WITH NO ENEMIES IN LIST", this); return; }
            if (m_SortModeRadius <= 0f) { Debug.LogWarning("TRYING TO PLACE ENEMIES WITH A RADIUS OF 0", this); return; }
            var centre = m_PlaceToSpawn != null ? m_PlaceToSpawn.Transform.LocalPosition : Vector3.Zero;
            for (int i = 0; i < n; i++)
            {
                float theta = i * MathF.Tau / n;
                children.GetChild(i).LocalPosition = centre + new Vector3(m_SortModeRadius * MathF.Cos(theta), 0f, m_SortModeRadius * MathF.Sin(theta)) + m_SpawningOffset;
            }
            return;
        }
        var positions = BoxPositions(n, m_SortModeLine, m_SortModeWidth, m_SortModeHeight, out var warning);
        if (warning != null) { Debug.LogWarning(warning, this); return; }
        for (int i = 0; i < n; i++) children.GetChild(i).LocalPosition = positions[i];
    }

    /// <summary>The line pattern: n enemies in L lines across a width and a depth, the last short line centred.</summary>
    public static Vector3[] BoxPositions(int n, int lines, float width, float height, out string? warning)
    {
        warning = lines == 0 ? "TRYING TO PLACE ENEMIES WITH AN ARGUMENT LINE OF 0"
            : n == 0 ? "TRYING TO PLACE ENEMIES WITH NO ENEMIES IN LIST"
            : n < lines ? "TRYING TO PLACE ENEMIES WITH MORE LINES THAN ENEMY TO PLACE"
            : null;
        if (warning != null) return Array.Empty<Vector3>();
        int perLine = (n + lines - 1) / lines;
        float spacing = width / (perLine + 1);
        var result = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int row = i / perLine, column = i % perLine;
            float x = spacing * column - width / (lines + 1);
            if (row + 1 == lines && n % lines != 0) x += spacing * (perLine - n % perLine) * 0.5f;
            float z = height / lines * row - height / (lines + 1);
            result[i] = new Vector3(x, 0f, z);
        }
        return result;
    }
}

/// <summary>
/// A trigger zone: when the hero enters, its waiting enemies start running and its spawners open;
/// the zone is then gone. Hitting one of its brick's waiting enemies fires it too, and then it stays.
/// </summary>
public class EnemyTrigger : Behaviour, ITriggerHandler
{
    [Authored] private SceneObject? m_EnemiesParent;
    [Authored] private SceneObject? m_SpawnersParent;

    /// <summary>Raised each time the trigger fires.</summary>
    public event Action? OnTriggered;

    public SceneObject? EnemiesParent { get => m_EnemiesParent; set => m_EnemiesParent = value; }
    public SceneObject? SpawnersParent { get => m_SpawnersParent; set => m_SpawnersParent = value; }

    /// <summary>Sets every enemy under the enemies' parent that is not dead running and triggers every spawner under the spawners' parent.</summary>
    public void TriggerEnemy()
    {
        if (m_EnemiesParent.IsAlive())
        {
            var enemies = m_EnemiesParent!.Transform;
            for (int i = 0; i < enemies.ChildCount; i++)
                enemies.GetChild(i).SceneObject.GetComponent<BaseEnemy>()?.Wake();
        }
        if (m_SpawnersParent.IsAlive())
        {
            var spawners = m_SpawnersParent!.Transform;
            for (int i = 0; i < spawners.ChildCount; i++)
                spawners.GetChild(i).SceneObject.GetComponent<EnemySpawner>()?.Trigger();
        }
        OnTriggered?.Invoke();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!this.IsAlive() || PlayerPhysicsNotifier.FindPlayer(other) == null) return;
        TriggerEnemy();
        Destroy(SceneObject);
    }
}

/// <summary>Fires an enemy trigger on request (a hook for scene events).</summary>
public class EnemyGroupSpawner : Behaviour
{
    [Authored] private EnemyTrigger? m_Spawner;

    public EnemyTrigger? Spawner { get => m_Spawner; set => m_Spawner = value; }

    public void TriggerEnemyGroup() => m_Spawner?.TriggerEnemy();
}

/// <summary>An authoring marker of a stage's spawner groups; the game itself never reads it.</summary>
public class SpawnerBuilder : Behaviour
{
    [Authored] protected bool m_AutoSpawn;

    public bool AutoSpawn => m_AutoSpawn;
}
