using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>How a tween with more than one loop plays its next loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every second loop plays backwards.</summary>
    BackAndForth,
    /// <summary>Each loop continues from where the last one ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>
/// Something that changes over time and is advanced by the tween manager once per frame, after
/// delayed calls and before OnLateFrame: a value tween or a <see cref="Sequence"/>.
/// <para>
/// Life: a new tween plays by itself; after its delay it fires OnPlay, reads its start value,
/// fires OnStart, and from then on sets its value and fires OnUpdate every frame; OnStepComplete
/// ends every loop and OnComplete the last one, after which the tween is killed (OnKill) unless
/// auto-kill was turned off. A tween whose target object is destroyed stops quietly.
/// </para>
/// </summary>
public abstract class Tween
{
    /// <summary>The most loop ends one update walks through; beyond that the skipped loops fire nothing.</summary>
    private const int MAX_LOOP_CROSSINGS = 1000;

    /// <summary>A tween looping for ever folds whole loops out of its play time beyond this many.</summary>
    private const int FOLD_AFTER_LOOPS = 64;

    internal float m_Duration;
    internal int m_Loops = 1; // -1 for ever
    internal LoopType m_LoopType;
    internal float m_Delay;
    private float m_DelayElapsed;
    private bool m_DelayDone = true;

    /// <summary>Time played over all loops, excluding the delay.</summary>
    internal float m_Elapsed;
    internal int m_CompletedLoops;

    // Loops folded out of m_Elapsed by a tween that loops for ever, so float time keeps its precision.
    private int m_LoopBase;
    internal bool m_Started;
    internal bool m_Playing = true;
    internal bool m_Active = true;
    internal bool m_Complete;
    internal bool m_Backwards;
    internal bool m_AutoKill = true;
    internal bool m_Unscaled;
    internal Sequence? m_Parent;

    // Value options, read by the value tweens.
    internal bool m_Relative;
    internal bool m_From;
    internal bool m_Snapping;
    internal bool m_Blendable;

    /// <summary>Incremental loops of enclosing sequences, so nested values keep adding up.</summary>
    internal int m_OuterLoops;

    internal Ease m_Ease;
    internal float m_Overshoot = Eases.DEFAULT_OVERSHOOT;
    internal float m_Period;
    internal FloatCurve? m_EaseCurve;

    // Callbacks live in an object of their own, made when the first is set: most tweens have none,
    // and a frame then reads one field of the tween instead of keeping eight in its cache lines.
    internal TweenCallbacks? m_Callbacks;

    internal TweenCallbacks Callbacks => m_Callbacks ??= new TweenCallbacks();

    protected Tween()
    {
        m_Ease = Tweens.DefaultEase;
        m_AutoKill = Tweens.DefaultAutoKill;
        TweenManager.Register(this);
    }

    private object? m_Target;
    internal EngineObject? m_TargetObject; // the target when it can be destroyed, so a frame needs no type test

    // The other object a frame of this tween reads, and the byte in it the frame starts at, so the
    // manager can ask for it ahead: a path's table, an elastic ease's shape, a setter that is a delegate.
    internal object? m_Ahead;
    internal int m_AheadAt;

    /// <summary>The object this tween acts on (kill, pause and the other controls find it by this); may be null.</summary>
    public object? Target
    {
        get => m_Target;
        internal set
        {
            Unreference(m_Target);
            m_Target = value;
            m_TargetObject = value as EngineObject;
            Reference(value);
        }
    }

    private object? m_Id;

    /// <summary>A caller's tag (kill, pause and the other controls find the tween by it); may be null.</summary>
    public object? Id
    {
        get => m_Id;
        internal set
        {
            Unreference(m_Id);
            m_Id = value;
            Reference(value);
        }
    }

    // A live tween counts on the engine objects it names, so that controls by target skip objects no tween names.
    private void Reference(object? o)
    {
        if (m_Active && o is EngineObject e) e.m_TweenRefs++;
    }

    private void Unreference(object? o)
    {
        if (m_Active && o is EngineObject e) e.m_TweenRefs--;
    }

    /// <summary>The tween is no longer live: the objects it names stop counting it.</summary>
    internal void Deactivate()
    {
        if (!m_Active) return;
        Unreference(m_Target);
        Unreference(m_Id);
        m_Active = false;
        m_Playing = false;
        TweenManager.NoteDropped();
    }

    /// <summary>Multiplies the time this tween advances by.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => m_Duration;

    public int Loops => m_Loops;

    public LoopType LoopType => m_LoopType;

    public float Delay => m_Delay;

    /// <summary>Length of all loops; infinity for a tween that loops for ever.</summary>
    public float FullDuration => m_Loops < 0 ? float.PositiveInfinity : m_Duration * m_Loops;

    /// <summary>Time played over all loops, excluding the delay.</summary>
    public float Elapsed => m_Elapsed;

    public int CompletedLoops => m_CompletedLoops;

    /// <summary>False once killed.</summary>
    public bool IsActive => m_Active;

    public bool IsPlaying => m_Active && m_Playing;

    public bool IsComplete => m_Complete;

    public bool IsBackwards => m_Backwards;

    /// <summary>True once the delay passed and the start value was read.</summary>
    public bool IsStarted => m_Started;

    public bool IsNested => m_Parent != null;

    public bool AutoKill => m_AutoKill;

    public bool IsUnscaled => m_Unscaled;

    public Ease Ease => m_Ease;

    // ----- Control -----

    /// <summary>Plays a paused tween (a completed one only when it is set to play backwards).</summary>
    public void Play()
    {
        if (!CanControl()) return;
        if (m_Playing) return;
        if (m_Complete && !m_Backwards) return;
        m_Playing = true;
        if (m_Started && m_DelayDone) Fire(m_Callbacks?.OnPlay);
    }

    public void Pause()
    {
        if (!CanControl() || !m_Playing) return;
        m_Playing = false;
        Fire(m_Callbacks?.OnPause);
    }

    public void TogglePause()
    {
        if (m_Playing) Pause(); else Play();
    }

    public void PlayForward()
    {
        if (!CanControl()) return;
        m_Backwards = false;
        Play();
    }

    /// <summary>Plays towards the start; on reaching it the tween pauses and fires OnRewind.</summary>
    public void PlayBackwards()
    {
        if (!CanControl()) return;
        m_Backwards = true;
        if (m_Complete) m_Complete = false;
        Play();
    }

    /// <summary>Goes back to the start value, paused. Fires OnRewind.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!CanControl()) return;
        if (m_Started) ResetToStart(true);
        if (includeDelay) ResetDelay();
        m_Playing = false;
        m_Backwards = false;
        Fire(m_Callbacks?.OnRewind);
    }

    /// <summary>Starts again from the start value (and the delay, by default) and plays forward.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl()) return;
        if (m_Started) ResetToStart(true);
        if (includeDelay) ResetDelay();
        m_Backwards = false;
        bool wasPlaying = m_Playing;
        m_Playing = true;
        if (!wasPlaying && m_Started && m_DelayDone) Fire(m_Callbacks?.OnPlay);
    }

    /// <summary>Jumps to the end, firing every callback on the way, then is killed unless auto-kill is off. A tween that loops for ever cannot complete.</summary>
    public void Complete()
    {
        if (!CanControl() || m_Complete) return;
        if (m_Loops < 0)
        {
            Log.Warning("[Tweens] A tween that loops for ever cannot be completed; kill it instead.");
            return;
        }
        m_DelayDone = true;
        if (!EnsureStarted()) return;
        m_Backwards = false;
        MoveTo(FullDuration, true);
    }

    /// <summary>Stops the tween for good: it keeps its present value (or jumps to the end first when <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!m_Active) return;
        if (m_Parent != null)
        {
            Log.Warning("[Tweens] A tween inside a sequence is controlled by its sequence; kill the sequence instead.");
            return;
        }
        if (complete && m_Loops >= 0) Complete();
        KillNow(true);
    }

    /// <summary>Moves to <paramref name="time"/> (over all loops, without delay) firing no callbacks.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!CanControl()) return;
        m_DelayDone = true;
        if (!EnsureStarted()) return;
        MoveTo(time, false);
        m_Playing = andPlay && !m_Complete;
    }

    /// <summary>A routine waits on this until the tween completes or is killed.</summary>
    public YieldInstruction WaitForCompletion() => new WaitUntil(() => !m_Active || m_Complete);

    /// <summary>A routine waits on this until the tween is killed.</summary>
    public YieldInstruction WaitForKill() => new WaitUntil(() => !m_Active);

    // ----- Frame -----

    /// <summary>
    /// Advances a top-level tween by the frame's time. Inlined into the manager's pass: a running
    /// tween that stays inside its loop sets its value from here without further calls, and a value
    /// that fails to set throws to the pass, which kills the tween as <see cref="MoveTo"/> does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(float deltaTime)
    {
        if (!m_Active || !m_Playing) return;
        if (IsTargetDestroyed()) { KillNow(false); return; }
        float dt = deltaTime * TimeScale;
        if (!m_DelayDone || !m_Started) { AdvanceFirst(dt); return; }
        float to = m_Backwards ? m_Elapsed - dt : m_Elapsed + dt;
        if (InSpan(to)) StepInSpan(to, true);
        else MoveTo(to, true);
    }

    // The delay and the first play.
    private void AdvanceFirst(float dt)
    {
        if (!m_DelayDone)
        {
            m_DelayElapsed += dt;
            if (m_DelayElapsed < m_Delay) return;
            dt = m_DelayElapsed - m_Delay;
            m_DelayDone = true;
        }
        if (!m_Started && !EnsureStarted()) return;
        MoveTo(m_Backwards ? m_Elapsed - dt : m_Elapsed + dt, true);
    }

    internal bool IsTargetDestroyed() => m_TargetObject != null && !m_TargetObject.m_Alive;

    /// <summary>First play after the delay: OnPlay, read the start value, OnStart. False when a callback killed it.</summary>
    internal bool EnsureStarted()
    {
        if (m_Started) return m_Active;
        m_Started = true;
        Fire(m_Callbacks?.OnPlay);
        if (!m_Active) return false;
        try { Startup(); }
        catch (Exception e)
        {
            Log.Error("[Tweens] A tween could not read its start value and was killed: " + e.Message);
            KillNow(false);
            return false;
        }
        Fire(m_Callbacks?.OnStart);
        return m_Active;
    }

    /// <summary>Reads the start value at once rather than when the tween first plays.</summary>
    internal virtual void CaptureStartNow() { }

    /// <summary>Reads start values; called once, after the delay, when the tween first plays.</summary>
    protected virtual void Startup() { }

    /// <summary>Moves the play head to <paramref name="to"/> (over all loops), applying values and, when asked, firing callbacks.</summary>
    internal void MoveTo(float to, bool callbacks)
    {
        if (InSpan(to))
        {
            try { StepInSpan(to, callbacks); }
            catch (Exception e) { FailedToSet(e); }
            return;
        }
        if (m_Duration <= 0f) { MoveZeroLength(to, callbacks); return; }

        float full = FullDuration;
        if (to < 0f) to = 0f;
        if (to > full) to = full;

        int fromLoop = LoopOf(m_Elapsed, full, out _);
        int toLoop = LoopOf(to, full, out float toPos);

        if (toLoop - fromLoop > MAX_LOOP_CROSSINGS) fromLoop = toLoop - 1;
        else if (fromLoop - toLoop > MAX_LOOP_CROSSINGS) fromLoop = toLoop + 1;

        try
        {
            int b = m_LoopBase;
            for (int loop = fromLoop; loop < toLoop; loop++)
            {
                ApplyPosition(b + loop, m_Duration, callbacks);
                m_CompletedLoops = b + loop + 1;
                if (callbacks) Fire(m_Callbacks?.OnStepComplete);
                if (!m_Active) return;
                BeginLoop(b + loop + 1, true);
            }
            for (int loop = fromLoop; loop > toLoop; loop--)
            {
                ApplyPosition(b + loop, 0f, callbacks);
                m_CompletedLoops = b + loop - 1;
                if (!m_Active) return;
                BeginLoop(b + loop - 1, false);
            }
            ApplyPosition(b + toLoop, toPos, callbacks);
        }
        catch (Exception e)
        {
            FailedToSet(e);
            return;
        }

        m_Elapsed = to;
        if (m_Loops < 0 && to > FOLD_AFTER_LOOPS * m_Duration)
        {
            // An even number of loops keeps the direction of back-and-forth loops.
            int fold = (int)(to / m_Duration) & ~1;
            m_Elapsed = to - fold * m_Duration;
            m_LoopBase += fold;
        }
        FindSpan(full);
        if (callbacks) Fire(m_Callbacks?.OnUpdate);
        if (!m_Active) return;

        if (to >= full)
        {
            if (!m_Complete) FinishForward(callbacks);
        }
        else
        {
            m_Complete = false;
            if (to <= 0f && m_Backwards && m_Parent == null)
            {
                m_Playing = false;
                if (callbacks) Fire(m_Callbacks?.OnRewind);
            }
        }
    }

    internal void FailedToSet(Exception e)
    {
        Log.Error("[Tweens] A tween failed to set its value and was killed: " + e.Message);
        KillNow(false);
    }

    // Most frames move the play head inside the loop it is in: no loop ends, no clamping, and
    // the loop's number and start are those the span below was worked out with.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool InSpan(float to) =>
        to >= m_SpanFrom && to < m_SpanTo && m_Elapsed >= m_SpanFrom && m_Elapsed < m_SpanTo
        && m_Duration == m_SpanDuration && m_Loops == m_SpanLoops;

    // What MoveTo does for a play head that stays inside the span. A value that fails to set throws to the caller.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StepInSpan(float to, bool callbacks)
    {
        float position = to - m_SpanStart;
        if (position < 0f) position = 0f;
        int loop = m_LoopBase + m_SpanLoop;
        if (this is Sequence) ApplyPosition(loop, position, callbacks);
        else ApplyValueAt(loop, position);
        m_Elapsed = to;
        if (callbacks) Fire(m_Callbacks?.OnUpdate);
        if (!m_Active) return;
        m_Complete = false;
        if (to <= 0f && m_Backwards && m_Parent == null)
        {
            m_Playing = false;
            if (callbacks) Fire(m_Callbacks?.OnRewind);
        }
    }

    // The play times that lie in the loop the play head is in: those whose division by the duration
    // truncates to its number, short of the end of a finite tween and of the fold of an endless one.
    // Empty (from 0 to 0) until a move works it out, and whenever it cannot be found exactly.
    private float m_SpanFrom, m_SpanTo, m_SpanStart, m_SpanDuration;
    private int m_SpanLoop, m_SpanLoops;

    private void FindSpan(float full)
    {
        m_SpanTo = 0f;
        float d = m_Duration;
        if (!(m_Elapsed >= 0f && m_Elapsed < full) || m_Duration <= 0f) return;
        int loop = (int)(m_Elapsed / d);
        if (loop >= 1 << 24) return;
        float from = FirstOfLoop(loop, d), to = FirstOfLoop(loop + 1, d);
        if (float.IsNaN(from) || float.IsNaN(to) || !(from <= m_Elapsed && m_Elapsed < to)) return;
        if (to > full) to = full;
        // An endless tween folds once it passes this many loops: from there on the long way round.
        if (m_Loops < 0) to = MathF.Min(to, MathF.BitIncrement(FOLD_AFTER_LOOPS * d));
        m_SpanFrom = from;
        m_SpanTo = to;
        m_SpanStart = loop * d;
        m_SpanLoop = loop;
        m_SpanDuration = d;
        m_SpanLoops = m_Loops;
    }

    // The least play time whose division by d truncates to loop or more (NaN when a few steps do not find it).
    private static float FirstOfLoop(int loop, float d)
    {
        if (loop == 0) return 0f;
        float x = loop * d;
        for (int i = 0; i < 8 && (int)(x / d) < loop; i++) x = MathF.BitIncrement(x);
        if ((int)(x / d) < loop) return float.NaN;
        for (int i = 0; i < 8; i++)
        {
            float below = MathF.BitDecrement(x);
            if (below < 0f || (int)(below / d) < loop) return x;
            x = below;
        }
        return float.NaN;
    }

    // Loop number and position inside it; the very end of a finite tween is the end of its last loop.
    private int LoopOf(float elapsed, float full, out float position)
    {
        if (elapsed >= full)
        {
            position = m_Duration;
            return m_Loops - 1;
        }
        int loop = (int)(elapsed / m_Duration);
        position = elapsed - loop * m_Duration;
        if (position < 0f) position = 0f;
        return loop;
    }

    // A zero-length tween has no time to spread over: it jumps to its end value and completes, or,
    // when it loops for ever, plays one loop per update so that a frame never spins.
    private void MoveZeroLength(float to, bool callbacks)
    {
        try
        {
            if (m_Loops < 0)
            {
                if (!m_Started) return;
                if (m_CompletedLoops > 0) BeginLoop(m_CompletedLoops, true);
                ApplyPosition(m_CompletedLoops, 0f, callbacks);
                m_CompletedLoops++;
                if (callbacks) { Fire(m_Callbacks?.OnUpdate); Fire(m_Callbacks?.OnStepComplete); }
                return;
            }
            if (m_Complete) return;
            // Each loop plays (a sequence's callbacks fire once per loop), up to a bound; the last loop always does.
            int last = Math.Max(0, m_Loops - 1);
            int first = Math.Max(0, last - MAX_LOOP_CROSSINGS);
            for (int loop = first; loop < last; loop++)
            {
                if (loop > first) BeginLoop(loop, true);
                ApplyPosition(loop, 0f, callbacks);
                m_CompletedLoops = loop + 1;
                if (callbacks) Fire(m_Callbacks?.OnStepComplete);
                if (!m_Active) return;
            }
            if (last > first) BeginLoop(last, true);
            ApplyPosition(last, 0f, callbacks);
        }
        catch (Exception e)
        {
            Log.Error("[Tweens] A tween failed to set its value and was killed: " + e.Message);
            KillNow(false);
            return;
        }
        m_Elapsed = 0f;
        if (callbacks) Fire(m_Callbacks?.OnUpdate);
        if (m_Active) FinishForward(callbacks);
    }

    private void FinishForward(bool callbacks)
    {
        m_Complete = true;
        m_CompletedLoops = Math.Max(1, m_Loops);
        if (m_Parent == null) m_Playing = false;
        if (!callbacks) return;
        Fire(m_Callbacks?.OnStepComplete);
        if (!m_Active) return;
        Fire(m_Callbacks?.OnComplete);
        if (m_Active && m_AutoKill && m_Parent == null) KillNow(true);
    }

    /// <summary>Sets the value for position <paramref name="position"/> of loop <paramref name="loop"/>.</summary>
    internal virtual void ApplyPosition(int loop, float position, bool callbacks) => ApplyValueAt(loop, position);

    // The value tweens' ApplyPosition (a sequence drives its children instead).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ApplyValueAt(int loop, float position)
    {
        float p = m_LoopType == LoopType.BackAndForth && (loop & 1) == 1 ? m_Duration - position : position;
        int increments = m_OuterLoops + (m_LoopType == LoopType.Incremental ? loop : 0);
        ApplyProgress(m_Duration <= 0f ? 1f : EaseAt(p), increments);
    }

    /// <summary>Sets the value for eased progress <paramref name="progress"/> (0 start, 1 end) after <paramref name="increments"/> incremental loops.</summary>
    internal virtual void ApplyProgress(float progress, int increments) { }

    /// <summary>Called when the play head enters another loop (sequences reset their children here).</summary>
    internal virtual void BeginLoop(int loop, bool forward) { }

    /// <summary>Back to the start value without callbacks (used by rewinds and restarting sequence loops).</summary>
    internal virtual void ResetToStart(bool apply)
    {
        if (apply && m_Started) ApplyProgress(m_Duration <= 0f ? 0f : EaseAt(0f), m_OuterLoops);
        m_Elapsed = 0f;
        m_LoopBase = 0;
        m_CompletedLoops = 0;
        m_Complete = false;
    }

    /// <summary>Back to time 0 keeping the present values (an incremental loop continues from here).</summary>
    internal virtual void Rezero()
    {
        m_Elapsed = 0f;
        m_LoopBase = 0;
        m_CompletedLoops = 0;
        m_Complete = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal float EaseAt(float position)
    {
        if (m_EaseCurve != null) return CurveAt(position);
        if (m_Duration > 0f)
        {
            // The default ease and the sequences' own are worked out here rather than through the table of every ease.
            if (m_Ease == Ease.OutQuad) return Eases.OutQuad(Eases.Fraction(position, m_Duration));
            if (m_Ease == Ease.Linear) return Eases.Fraction(position, m_Duration);
            if (m_Ease >= Ease.InElastic && m_Ease <= Ease.InOutElastic) return ElasticAt(position);
        }
        return Eases.Evaluate(m_Ease, position, m_Duration, m_Overshoot, m_Period);
    }

    private float CurveAt(float position)
    {
        var curve = m_EaseCurve!;
        float length = curve.Length > 0 ? curve[curve.Length - 1].Time : 0f;
        // A curve is read over its own time span, whatever the tween's duration.
        float t = m_Duration <= 0f ? 1f : position / m_Duration;
        float start = curve.Length > 0 ? curve[0].Time : 0f;
        return curve.Evaluate(start + t * (length - start));
    }

    // The elastic shape's period and phase depend only on the settings: worked out once.
    private Eases.ElasticShape? m_Elastic;

    private float ElasticAt(float position)
    {
        if (m_Elastic == null || !m_Elastic.Matches(m_Ease, m_Duration, m_Overshoot, m_Period))
        {
            m_Elastic = new Eases.ElasticShape(m_Ease, m_Duration, m_Overshoot, m_Period);
            m_Ahead = m_Elastic;
        }
        return m_Elastic.Evaluate(position);
    }

    private void ResetDelay()
    {
        m_DelayElapsed = 0f;
        m_DelayDone = m_Delay <= 0f;
    }

    internal void SetDelayInternal(float delay)
    {
        m_Delay = Math.Max(0f, delay);
        if (!m_Started) ResetDelay();
    }

    internal void KillNow(bool callbacks)
    {
        if (!m_Active) return;
        Deactivate();
        OnKilled(callbacks);
        if (callbacks) Fire(m_Callbacks?.OnKill);
    }

    /// <summary>Sequences kill their children here.</summary>
    internal virtual void OnKilled(bool callbacks) { }

    private bool CanControl()
    {
        if (!m_Active) return false;
        if (m_Parent != null)
        {
            Log.Warning("[Tweens] A tween inside a sequence is controlled by its sequence.");
            return false;
        }
        return true;
    }

    // A throwing callback is reported and does not stop the other tweens. Most tweens have no
    // callbacks: the test for one is inlined and the call is made only for one that is set.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Fire(Action? callback)
    {
        if (callback != null) Call(callback);
    }

    private static void Call(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public override string ToString() =>
        $"{GetType().Name}(target {Target?.ToString() ?? "none"}, id {Id?.ToString() ?? "none"}, {m_Elapsed:0.###}/{FullDuration:0.###} s)";
}

/// <summary>The callbacks of one tween.</summary>
internal sealed class TweenCallbacks
{
    public Action? OnPlay, OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill, OnPause, OnRewind;
}
