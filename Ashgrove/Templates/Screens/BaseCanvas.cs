using System.Collections;
using Ashgrove.Controls;

namespace Ashgrove.Templates.Core;

/// <summary>
/// The base of every screen. A screen is shown exactly while its canvas component is enabled; its
/// object stays active once initialised. <see cref="Show"/> and <see cref="Hide"/> run a sequence on
/// the scene's interface manager (so it keeps running whatever happens to the screen), holding the
/// input lock named after the screen's object while it runs. Requests during a sequence are dropped.
/// </summary>
public class BaseCanvas : Behaviour
{
    [Authored] protected bool m_LockInputsDuringSequence = true;
    [Authored] protected bool m_BroadcastMessages;

    private bool m_SequenceInProgress;
    private Canvas? m_Canvas;
    private bool m_Initialized;
    private string? m_HeldLock;
    private Routine? m_Sequence;

    public bool LockInputsDuringSequence { get => m_LockInputsDuringSequence; set => m_LockInputsDuringSequence = value; }

    public bool BroadcastMessages { get => m_BroadcastMessages; set => m_BroadcastMessages = value; }

    /// <summary>Whether a show or hide sequence is running.</summary>
    public bool SequenceInProgress => m_SequenceInProgress;

    /// <summary>Whether the screen is shown (its canvas is enabled).</summary>
    public bool IsShown => _Shown;

    public bool Initialized => m_Initialized;

    protected bool _Shown => _Canvas is { Enabled: true };

    protected Canvas? _Canvas
    {
        get
        {
            if (!m_Canvas.IsAlive()) m_Canvas = GetComponent<Canvas>();
            return m_Canvas;
        }
    }

    protected override void OnCreated() => Initialize();

    /// <summary>Once per screen: activates its object when it is not active by itself and hides the screen.</summary>
    public void Initialize()
    {
        if (m_Initialized) return;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        if (_Canvas is { } canvas) canvas.Enabled = false;
        m_Initialized = true;
    }

    public void Show()
    {
        if (_Shown || m_SequenceInProgress) return;
        StartSequence(ShowSequence());
    }

    public void Hide()
    {
        if (!_Shown || m_SequenceInProgress) return;
        StartSequence(HideSequence());
    }

    /// <summary>The screen's entrance; the base ends at once.</summary>
    protected virtual IEnumerator _Show()
    {
        yield break;
    }

    /// <summary>The screen's exit, while it is still shown; the base ends at once.</summary>
    protected virtual IEnumerator _Hide()
    {
        yield break;
    }

    private void StartSequence(IEnumerator sequence)
    {
        var host = CoreInterfaceManager.Instance;
        if (host == null)
        {
            Debug.LogError("[BaseCanvas] The scene has no interface manager: " + SceneObject.Name + " cannot show or hide.", this);
            return;
        }
        m_SequenceInProgress = true;
        host.TrackSequence(this);
        m_Sequence = host.StartRoutine(sequence);
    }

    private IEnumerator ShowSequence()
    {
        TakeLock();
        if (_Canvas is { } canvas) canvas.Enabled = true;
        if (m_BroadcastMessages) BroadcastMessage("OnShow");
        yield return _Show();
        EndSequence();
    }

    private IEnumerator HideSequence()
    {
        TakeLock();
        yield return _Hide();
        if (_Canvas is { } canvas) canvas.Enabled = false;
        if (m_BroadcastMessages && this.IsAlive()) BroadcastMessage("OnHide");
        EndSequence();
    }

    private void TakeLock()
    {
        if (!m_LockInputsDuringSequence) return;
        m_HeldLock = SceneObject.Name;
        ControlManager.Instance.AddLock(m_HeldLock);
    }

    private void EndSequence()
    {
        m_SequenceInProgress = false;
        m_Sequence = null;
        ReleaseLock();
        CoreInterfaceManager.Instance?.UntrackSequence(this);
    }

    private void ReleaseLock()
    {
        if (m_HeldLock == null) return;
        ControlManager.Instance.ReleaseLock(m_HeldLock);
        m_HeldLock = null;
    }

    /// <summary>
    /// The sequence's host stopped it midway (a scene change, or the host destroyed or deactivated):
    /// the lock it held is released, so input is not blocked in the next scene.
    /// </summary>
    internal void AbortSequence()
    {
        m_SequenceInProgress = false;
        m_Sequence = null;
        ReleaseLock();
    }

    /// <summary>Whether the running sequence's routine was stopped before it ended.</summary>
    internal bool SequenceStopped => m_SequenceInProgress && m_Sequence is not { IsRunning: true };
}
