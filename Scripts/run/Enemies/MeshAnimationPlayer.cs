namespace korvane.RNX;

/// <summary>
/// Plays an enemy's animations by index over the engine's animator: 1 is waiting (a slow bob), 2 is
/// running (a quick bob with a forward lean); index 0 plays nothing. Speed and normalised time are
/// the animator's.
/// </summary>
public class MeshAnimationPlayer : Behaviour
{
    public const int NONE = 0;
    public const int IDLE = 1;
    public const int RUN = 2;

    /// <summary>The animator state of each index.</summary>
    public static readonly string[] STATE_NAMES = { "None", "Idle", "Run" };

    [Authored] private Animator? m_Animator;
    private int m_Current = NONE;

    public Animator? Animator { get => m_Animator; set => m_Animator = value; }

    /// <summary>The index playing now (0 for none).</summary>
    public int CurrentAnimation => m_Current;

    public float Speed
    {
        get => m_Animator?.Speed ?? 0f;
        set { if (m_Animator != null) m_Animator.Speed = value; }
    }

    public float NormalizedTime
    {
        get => m_Animator?.NormalizedTime ?? 0f;
        set { if (m_Animator != null && m_Current > NONE) m_Animator.Play(STATE_NAMES[m_Current], value); }
    }

    protected override void OnCreated() => m_Animator ??= GetComponent<Animator>();

    /// <summary>Plays an animation from its start; asking for the one already playing changes nothing.</summary>
    public void Play(int index)
    {
        if (index == m_Current || (uint)index >= (uint)STATE_NAMES.Length) return;
        m_Current = index;
        m_Animator?.Play(STATE_NAMES[index]);
    }

    /// <summary>Idle and run clips for a body part at a path: bob height and lean in degrees.</summary>
    public static void AddClips(Animator animator, string bodyPath, Vector3 rest, float bob, float lean)
    {
        var none = new AnimationClip(STATE_NAMES[NONE]);
        none.AddPosition(bodyPath, (0f, rest));
        var idle = new AnimationClip(STATE_NAMES[IDLE]) { Loop = true };
        idle.AddPosition(bodyPath, (0f, rest), (0.6f, rest + Vector3.Up * bob * 0.4f), (1.2f, rest));
        idle.AddRotation(bodyPath, (0f, Quaternion.Identity), (1.2f, Quaternion.Identity));
        var run = new AnimationClip(STATE_NAMES[RUN]) { Loop = true };
        run.AddPosition(bodyPath, (0f, rest), (0.15f, rest + Vector3.Up * bob), (0.3f, rest), (0.45f, rest + Vector3.Up * bob), (0.6f, rest));
        run.AddRotation(bodyPath,
            (0f, Quaternion.Euler(lean, 0f, -lean * 0.3f)),
            (0.3f, Quaternion.Euler(lean * 0.8f, 0f, lean * 0.3f)),
            (0.6f, Quaternion.Euler(lean, 0f, -lean * 0.3f)));
        animator.AddState(STATE_NAMES[NONE], none);
        animator.AddState(STATE_NAMES[IDLE], idle);
        animator.AddState(STATE_NAMES[RUN], run);
    }
}
