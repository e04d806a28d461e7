namespace Engine;

/// <summary>
/// Advances every top-level tween once per frame at the engine's tween point (after delayed calls,
/// before OnLateFrame). It joins the engine systems when the first tween is made and is dropped on
/// every engine reset. Tweens made while it runs start on the next frame.
/// </summary>
internal sealed class TweenManager : IEngineSystem
{
    private static TweenManager? s_Instance;

    private readonly List<Tween> m_Tweens = new(256);
    private bool m_Updating;
    // Set when a tween is killed or placed in a sequence, so a frame without either skips the compaction walk.
    private bool m_Dropped;

    static TweenManager()
    {
        EngineRuntime.Resetting += () => s_Instance = null;
    }

    internal static List<Tween> Tweens => s_Instance?.m_Tweens ?? s_Empty;

    private static readonly List<Tween> s_Empty = new();

    /// <summary>A tween left the top level (killed or nested): the next compaction has work to do.</summary>
    internal static void NoteDropped()
    {
        if (s_Instance != null) s_Instance.m_Dropped = true;
    }

    internal static void Register(Tween tween)
    {
        if (s_Instance == null)
        {
            s_Instance = new TweenManager();
            EngineSystems.Add(s_Instance);
        }
        s_Instance.m_Tweens.Add(tween);
    }

    public void OnTweens()
    {
        if (m_Updating) return;
        float dt = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        // Tweens made meanwhile are appended and may move the list to a new array; the tweens of
        // this pass stay where they are in the old one, and nothing leaves the list until Compact.
        var tweens = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Tweens);
        m_Updating = true;
        try
        {
            // Guarded once rather than per tween: a value that fails to set in a tween's quick path
            // throws this far, and the tween is killed as a failed move kills it; the pass resumes after it.
            int next = 0;
            while (next < tweens.Length)
            {
                try { next = Pass(tweens, next, dt, unscaled); }
                catch (Exception e)
                {
                    tweens[m_Cursor].FailedToSet(e);
                    next = m_Cursor + 1;
                }
            }
        }
        finally
        {
            m_Updating = false;
        }
        if (m_Dropped) Compact();
    }

    private int m_Cursor; // the tween being advanced, for the pass's handler

    private int Pass(Span<Tween> tweens, int from, float dt, float unscaled)
    {
        for (int i = from; i < tweens.Length; i++)
        {
            // Tweens are scattered over the heap: ask for the one four ahead (six lines hold the largest, a
            // rotation with its arc), and for the target and other object of the one two ahead, while this
            // one runs (nearer comes too late, farther is evicted before its turn).
            if (System.Runtime.Intrinsics.X86.Sse.IsSupported && i + 4 < tweens.Length)
            {
                CacheHints.Prefetch(tweens[i + 4], 6);
                var soon = tweens[i + 2];
                var next = soon.m_TargetObject;
                if (next != null) CacheHints.Prefetch(next, 3);
                var other = soon.m_Ahead;
                if (other != null) CacheHints.PrefetchAt(other, soon.m_AheadAt);
            }
            var t = tweens[i];
            if (t.m_Active && t.m_Parent == null)
            {
                m_Cursor = i;
                t.Advance(t.m_Unscaled ? unscaled : dt);
            }
        }
        return tweens.Length;
    }

    // Drops killed tweens and those now owned by a sequence, keeping the order of the others.
    private void Compact()
    {
        m_Dropped = false;
        int write = 0, n = m_Tweens.Count;
        for (int read = 0; read < n; read++)
        {
            var t = m_Tweens[read];
            if (!t.m_Active || t.m_Parent != null) continue;
            if (write != read) m_Tweens[write] = t;
            write++;
        }
        if (write < n) m_Tweens.RemoveRange(write, n - write);
    }

    public void OnShutdown()
    {
        // Handles kept by callers must not look alive in the next run.
        foreach (var t in m_Tweens) t.Deactivate();
        m_Tweens.Clear();
    }
}
