using System.Collections;

namespace Ashgrove.TweenPlayers;

/// <summary>
/// Animates its own object with one tween chosen by authored values (move, rotate, scale, colour,
/// fill, gradient or path), wrapped in a looping sequence with an ease curve, a start delay and a
/// pause between loops.
/// <para>
/// Life: it starts by itself when created, on every enabling, when its screen is shown (the
/// "OnShow" message, or a direct call of <see cref="OnShow"/>), or only by hand; it is stopped when
/// destroyed and, when asked, when disabled or when its screen is hidden ("OnHide").
/// Each start builds a new <see cref="ITweenPlayer"/> that records the object's start state.
/// </para>
/// </summary>
public class TweenPlayer : Behaviour
{
    public enum Type { Translate = 0, Rotate = 1, Scale = 2, Color = 3, Fill = 4, Gradient = 5, Path = 6 }

    public enum Space { Local = 0, Global = 1 }

    public enum StartBehaviour { OnCreated = 0, OnEnabled = 1, OnShow = 2, Manual = 3 }

    public enum StopBehaviour { OnDestroyed = 0, OnDisabled = 1, OnHide = 2 }

    [Authored] private string m_TweenName = string.Empty;
    [Authored] private StartBehaviour m_AutoStart = StartBehaviour.OnCreated;
    [Authored] private StopBehaviour m_AutoStop = StopBehaviour.OnDestroyed;
    [Authored] private float m_DelayOnStart;
    [Authored] private bool m_ResetValueOnStart = true;
    [Authored] private bool m_ResetValueBeforeDelay = true;
    [Authored] private bool m_ResetValueOnKill;
    [Authored] private Type m_AnimationType = Type.Translate;
    [Authored] private FloatCurve m_Curve = FloatCurve.Linear(0f, 0f, 1f, 1f);
    [Authored] private int m_LoopCount;
    [Authored] private LoopType m_LoopType = LoopType.Restart;
    [Authored] private float m_Duration = 0.5f;
    [Authored] private float m_DelayBetweenLoops;
    [Authored] private float m_Amplitude = 1f;
    [Authored] private bool m_SpecifyStartEndValues;
    [Authored] private bool m_IndependentTimeScale;
    [Authored] private float m_StartFloat;
    [Authored] private Space m_SpaceType = Space.Local;
    [Authored] private Vector3 m_Axis = Vector3.One;
    [Authored] private Vector3 m_StartVector = Vector3.Zero;
    [Authored] private TweenPlayerPath.Path m_PredefinedPath = TweenPlayerPath.Path.Custom;
    [Authored] private List<Vector3> m_Path = new();
    [Authored] private bool m_ReversePath;
    [Authored] private PathKind m_PathType = PathKind.Linear;
    [Authored] private Color m_StartColor = Color.White;
    [Authored] private Color m_TargetColor = Color.White;
    [Authored] private Gradient m_TargetGradient = new(
        new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.Black, 1f) },
        new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
    [Authored] private int m_ColorMaterialID;
    [Authored] private string m_ColorProperty = string.Empty;

    private bool m_Ready;
    private bool m_Paused;
    private bool m_PlayedAtLeastOnce;
    private ITweenPlayer? m_ActiveComponent;
    private Sequence? m_Sequence;
    private bool m_Reverse;
    private bool m_IsQuitting;

    public string TweenName { get => m_TweenName; set => m_TweenName = value ?? string.Empty; }
    public StartBehaviour AutoStart { get => m_AutoStart; set => m_AutoStart = value; }
    public StopBehaviour AutoStop { get => m_AutoStop; set => m_AutoStop = value; }
    public bool ResetValueOnStart { get => m_ResetValueOnStart; set => m_ResetValueOnStart = value; }
    public bool ResetValueBeforeDelay { get => m_ResetValueBeforeDelay; set => m_ResetValueBeforeDelay = value; }
    public bool ResetValueOnKill { get => m_ResetValueOnKill; set => m_ResetValueOnKill = value; }
    public Type AnimationType { get => m_AnimationType; set => m_AnimationType = value; }
    public FloatCurve Curve { get => m_Curve; set => m_Curve = value ?? throw new ArgumentNullException(nameof(value)); }
    public LoopType LoopType { get => m_LoopType; set => m_LoopType = value; }
    public bool SpecifyStartEndValues { get => m_SpecifyStartEndValues; set => m_SpecifyStartEndValues = value; }
    public bool IndependentTimeScale { get => m_IndependentTimeScale; set => m_IndependentTimeScale = value; }
    public Space SpaceType { get => m_SpaceType; set => m_SpaceType = value; }
    public TweenPlayerPath.Path PredefinedPath { get => m_PredefinedPath; set => m_PredefinedPath = value; }
    public List<Vector3> CustomPath { get => m_Path; set => m_Path = value ?? new List<Vector3>(); }
    public bool ReversePath { get => m_ReversePath; set => m_ReversePath = value; }
    public PathKind PathType { get => m_PathType; set => m_PathType = value; }
    public int ColorMaterialID { get => m_ColorMaterialID; set => m_ColorMaterialID = value; }
    public string ColorProperty { get => m_ColorProperty; set => m_ColorProperty = value ?? string.Empty; }

    public int LoopCount { get => m_LoopCount; set => m_LoopCount = value; }
    public float DelayOnStart { get => m_DelayOnStart; set => m_DelayOnStart = value; }
    public float Duration { get => m_Duration; set => m_Duration = value; }
    public float DelayBetweenLoops { get => m_DelayBetweenLoops; set => m_DelayBetweenLoops = value; }
    public Vector3 Axis { get => m_Axis; set => m_Axis = value; }
    public float Amplitude { get => m_Amplitude; set => m_Amplitude = value; }
    public float StartFill { get => m_StartFloat; set => m_StartFloat = value; }
    public float EndFill { get => m_Amplitude; set => m_Amplitude = value; }
    public Vector3 StartPosition { get => m_StartVector; set => m_StartVector = value; }
    public Vector3 StartRotation { get => m_StartVector; set => m_StartVector = value; }
    public Vector3 StartScale { get => m_StartVector; set => m_StartVector = value; }
    public Vector3 EndPosition { get => m_Axis; set => m_Axis = value; }
    public Vector3 EndRotation { get => m_Axis; set => m_Axis = value; }
    public Vector3 EndScale { get => m_Axis; set => m_Axis = value; }
    public Color StartColor { get => m_StartColor; set => m_StartColor = value; }
    public Color TargetColor { get => m_TargetColor; set => m_TargetColor = value; }
    public Gradient TargetGradient { get => m_TargetGradient; set => m_TargetGradient = value ?? throw new ArgumentNullException(nameof(value)); }

    public bool Paused => m_Paused;

    /// <summary>A sequence exists, is alive and is playing (false during a start delay).</summary>
    public bool IsPlaying => m_Sequence != null && m_Sequence.IsActive && m_Sequence.IsPlaying;

    /// <summary>The sequence of the latest build, or null.</summary>
    internal Sequence? CurrentSequence => m_Sequence;

    /// <summary>The builder of the latest build, or null.</summary>
    internal ITweenPlayer? ActiveComponent => m_ActiveComponent;

    protected override void OnCreated()
    {
        m_Ready = true;
        if (m_AutoStart == StartBehaviour.OnCreated) BuildSequence();
    }

    protected override void OnEnabled()
    {
        if (m_AutoStart == StartBehaviour.OnEnabled) BuildSequence();
    }

    protected override void OnDisabled()
    {
        if (m_AutoStop == StopBehaviour.OnDisabled) Stop();
    }

    protected override void OnDestroyed() => Stop();

    protected override void OnAppQuit() => m_IsQuitting = true;

    /// <summary>
    /// The screen this player sits under is being shown. Screens broadcast "OnShow" to their object
    /// and its children, which lands here; a screen may also call it directly.
    /// </summary>
    public void OnShow()
    {
        if (m_AutoStart == StartBehaviour.OnShow) BuildSequence();
    }

    /// <summary>The screen this player sits under is being hidden (the "OnHide" broadcast).</summary>
    public void OnHide()
    {
        if (m_AutoStop == StopBehaviour.OnHide) Stop();
    }

    /// <summary>Authored values changed while running: rebuild, unless a manual player is idle.</summary>
    public void OnEditorValidate()
    {
        if (!m_Ready) return;
        if (m_AutoStart == StartBehaviour.Manual && !IsPlaying) return;
        BuildSequence();
    }

    public void Play()
    {
        m_Reverse = false;
        BuildSequence();
    }

    /// <summary>Plays with the ease curve mirrored in time, so the values run from the end back to the start.</summary>
    public void PlayReverse()
    {
        m_Reverse = true;
        BuildSequence();
    }

    public void Pause()
    {
        if (m_Sequence == null) return;
        m_Sequence.Pause();
        m_Paused = true;
    }

    public void Resume()
    {
        if (m_Sequence == null) return;
        m_Sequence.Play();
        m_Paused = false;
    }

    /// <summary>Kills the sequence without completing it. A start still waiting for its delay goes on.</summary>
    public void Stop()
    {
        if (m_Sequence == null) return;
        m_Paused = false;
        var sequence = m_Sequence;
        m_Sequence = null;
        sequence.Kill(false);
    }

    /// <summary>A routine to wait on: it ends on the first frame the current sequence is missing, dead or not playing.</summary>
    public IEnumerator WaitForCompletion()
    {
        while (IsPlaying) yield return null;
    }

    internal void BuildSequence()
    {
        // A start on an inactive object does nothing at all, the old sequence included.
        if (!SceneObject.ActiveInHierarchy) return;
        StopAllRoutines();
        StartRoutine(BuildRoutine());
    }

    private IEnumerator BuildRoutine()
    {
        m_Paused = false;
        m_Sequence?.Kill(false);

        if (m_ResetValueOnStart && m_SpecifyStartEndValues && m_ResetValueBeforeDelay)
        {
            m_ActiveComponent = InstantiateComponent();
            ResetValues();
        }

        if (m_DelayOnStart > 0f) yield return new WaitForSeconds(m_DelayOnStart);

        var sequence = Tweens.Sequence().SetLoops(m_LoopCount, m_LoopType);
        m_Sequence = sequence;
        if (m_ResetValueOnKill) sequence.OnKill(ResetValues);

        if (m_ResetValueOnStart && m_PlayedAtLeastOnce) ResetValues();
        m_ActiveComponent = InstantiateComponent();
        if (m_ResetValueOnStart && m_SpecifyStartEndValues && !m_PlayedAtLeastOnce) ResetValues();

        sequence.SetUpdate(m_IndependentTimeScale);
        var tween = m_ActiveComponent.Build(SceneObject);
        tween.SetEase(m_Reverse ? m_Curve.Reverse() : m_Curve);
        sequence.Append(tween);
        if (m_DelayBetweenLoops > 0f) sequence.AppendInterval(m_DelayBetweenLoops);
        m_PlayedAtLeastOnce = true;
    }

    internal ITweenPlayer InstantiateComponent()
    {
        bool absolute = m_SpecifyStartEndValues;
        switch (m_AnimationType)
        {
            case Type.Translate:
                return absolute
                    ? new TweenPlayerTranslate(m_SpaceType, m_StartVector, m_Axis, m_Duration)
                    : new TweenPlayerTranslate(m_SpaceType, m_Axis, m_Amplitude, m_Duration);
            case Type.Rotate:
                return absolute
                    ? new TweenPlayerRotate(m_SpaceType, m_StartVector, m_Axis, m_Duration)
                    : new TweenPlayerRotate(m_SpaceType, m_Axis, m_Amplitude, m_Duration);
            case Type.Scale:
                return absolute
                    ? new TweenPlayerScale(m_StartVector, m_Axis, m_Duration)
                    : new TweenPlayerScale(m_Axis, m_Amplitude, m_Duration);
            case Type.Color:
                return absolute
                    ? new TweenPlayerColor(m_ColorMaterialID, PropertyId, m_StartColor, m_TargetColor, m_Duration)
                    : new TweenPlayerColor(m_ColorMaterialID, PropertyId, m_TargetColor, m_Duration);
            case Type.Fill:
                return absolute
                    ? new TweenPlayerFill(m_StartFloat, m_Amplitude, m_Duration)
                    : new TweenPlayerFill(m_Amplitude, m_Duration);
            case Type.Gradient:
                return new TweenPlayerGradient(m_ColorMaterialID, PropertyId, m_TargetGradient, m_Duration);
            case Type.Path:
                var points = m_PredefinedPath == TweenPlayerPath.Path.Custom
                    ? m_Path.ToArray()
                    : TweenPlayerPath.PREFINED_PATHS[m_PredefinedPath];
                return new TweenPlayerPath(m_SpaceType, points, m_PathType, m_ReversePath, m_Amplitude, m_Duration);
            default:
                throw new ArgumentOutOfRangeException(nameof(m_AnimationType), m_AnimationType, "Unknown tween player type.");
        }
    }

    // An empty property name means the material's main colour.
    private int PropertyId => Shader.PropertyToID(string.IsNullOrEmpty(m_ColorProperty) ? "_Color" : m_ColorProperty);

    internal void ResetValues()
    {
        if (m_IsQuitting || !SceneObject.IsAlive()) return;
        m_ActiveComponent?.Reset(SceneObject);
    }
}

/// <summary>Finds players by name and waits for several at once.</summary>
public static class TweenPlayerExtensions
{
    /// <summary>The first player on the object whose name matches exactly, or null.</summary>
    public static TweenPlayer? GetTweenPlayer(this SceneObject o, string name)
    {
        foreach (var p in o.GetComponents<TweenPlayer>())
            if (p.TweenName == name) return p;
        return null;
    }

    /// <summary>The same over the object and its active descendants.</summary>
    public static TweenPlayer? GetTweenPlayerInChildren(this SceneObject o, string name)
    {
        foreach (var p in o.GetComponentsInChildren<TweenPlayer>())
            if (p.TweenName == name) return p;
        return null;
    }

    /// <summary>
    /// Waits until no finite player of the collection is playing. Players looping for ever are never
    /// waited for; an empty collection ends at once.
    /// </summary>
    public static IEnumerator WaitForCompletion(this IEnumerable<TweenPlayer> players)
    {
        while (true)
        {
            bool waiting = false;
            foreach (var p in players)
            {
                if (p.LoopCount >= 0 && p.IsPlaying)
                {
                    waiting = true;
                    break;
                }
            }
            if (!waiting) yield break;
            yield return null;
        }
    }
}
