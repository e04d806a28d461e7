namespace Ashgrove.LevelBuilder.Demo;

/// <summary>
/// The module's demo: four buttons show the default or the bonus level as a plain copy of the
/// authored level, or build it with its own level builder from the demo's seed. Each button first
/// removes the level shown before.
/// </summary>
public class LevelBuilderDemo : Behaviour
{
    [Authored] public SceneObject? m_DefaultLevel;
    [Authored] public SceneObject? m_BonusLevel;
    [Authored] public LevelBuilder? m_DefaultLevelBuilder;
    [Authored] public LevelBuilder? m_BonusLevelBuilder;
    [Authored] public Button? m_ShowDefaultLevelButton;
    [Authored] public Button? m_ShowBonusLevelButton;
    [Authored] public Button? m_BuildDefaultLevelButton;
    [Authored] public Button? m_BuildBonusLevelButton;
    [Authored] public uint m_Seed = 1;

    private SceneObject? m_ShownLevel;

    /// <summary>Raised with the level shown by a button.</summary>
    public event Action<SceneObject>? LevelShown;

    public SceneObject? ShownLevel => m_ShownLevel.IsAlive() ? m_ShownLevel : null;

    protected override void OnCreated()
    {
        m_ShowDefaultLevelButton?.OnClick.AddListener(ShowDefaultLevel);
        m_ShowBonusLevelButton?.OnClick.AddListener(ShowBonusLevel);
        m_BuildDefaultLevelButton?.OnClick.AddListener(BuildDefaultLevel);
        m_BuildBonusLevelButton?.OnClick.AddListener(BuildBonusLevel);
    }

    public void ShowDefaultLevel() => Show(m_DefaultLevel);

    public void ShowBonusLevel() => Show(m_BonusLevel);

    public void BuildDefaultLevel() => Build(m_DefaultLevelBuilder);

    public void BuildBonusLevel() => Build(m_BonusLevelBuilder);

    private void Show(SceneObject? level)
    {
        DestroyShown();
        if (level == null) return;
        Shown(Instantiate(level, Transform));
    }

    private void Build(LevelBuilder? builder)
    {
        DestroyShown();
        if (builder == null) return;
        var level = builder.CreateLevel(m_Seed, Transform, true);
        if (level != null) Shown(level);
    }

    private void Shown(SceneObject level)
    {
        m_ShownLevel = level;
        LevelShown?.Invoke(level);
    }

    /// <summary>Removes the level shown before, at the end of the frame.</summary>
    public void DestroyShown()
    {
        if (m_ShownLevel.IsAlive()) Destroy(m_ShownLevel);
        m_ShownLevel = null;
    }
}

/// <summary>Keeps the camera on the level being shown: it eases towards a view that frames the level's bricks.</summary>
public class LevelDemoCamera : Behaviour
{
    private static readonly List<MeshRenderer> s_Renderers = new();

    [Authored] public float m_Pitch = 58f;
    [Authored] public float m_Ease = 4f;
    private Vector3 m_TargetPosition;
    private Quaternion m_TargetRotation = Quaternion.Identity;
    private bool m_HasTarget;

    /// <summary>Aims at the bounds of the level's bricks.</summary>
    public void Frame(SceneObject level)
    {
        level.GetComponentsInChildren(s_Renderers);
        if (s_Renderers.Count == 0) return;
        var bounds = s_Renderers[0].Bounds;
        for (int i = 1; i < s_Renderers.Count; i++) bounds.Encapsulate(s_Renderers[i].Bounds);
        s_Renderers.Clear();
        float radius = MathF.Max(bounds.Extents.Magnitude, 4f);
        var camera = GetComponent<Camera>();
        float fov = (camera?.FieldOfView ?? 60f) * MathF.PI / 180f;
        // The narrow horizontal field of a portrait screen decides the distance.
        float aspect = camera?.Aspect ?? 0.5625f;
        float half = MathF.Atan(MathF.Tan(fov * 0.5f) * MathF.Min(aspect, 1f));
        float distance = radius * 1.2f / MathF.Sin(half);
        m_TargetRotation = Quaternion.Euler(m_Pitch, 0f, 0f);
        // Lowering the camera lifts the level on screen, into the room between the title and the buttons.
        m_TargetPosition = bounds.Center - m_TargetRotation * Vector3.Forward * distance - m_TargetRotation * Vector3.Up * (radius * 0.35f);
        if (!m_HasTarget) Transform.SetPositionAndRotation(m_TargetPosition, m_TargetRotation);
        m_HasTarget = true;
    }

    protected override void OnLateFrame()
    {
        if (!m_HasTarget) return;
        float t = 1f - MathF.Exp(-m_Ease * Time.DeltaTime);
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, m_TargetPosition, t), Quaternion.Slerp(Transform.Rotation, m_TargetRotation, t));
    }
}
