namespace Engine;

/// <summary>
/// Tweens, intervals and callbacks placed on one time line and played as one tween. Children are
/// driven by the sequence only: each reads its start value when the play head first reaches it.
/// A sequence can only be built before it starts playing.
/// </summary>
public sealed class Sequence : Tween
{
    // Kept by value, side by side: a frame walks them without a hop to each. Nothing is placed once
    // the sequence plays, so references into the list stay good while it is driven.
    private struct Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Entry> m_Entries = new();

    private Span<Entry> Entries => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Entries);
    private float m_LastAppendStart;
    private float m_Head; // sequence-local position of the last apply

    public Sequence()
    {
        m_Ease = Ease.Linear;
    }

    /// <summary>Number of tweens and callbacks placed.</summary>
    public int Count => m_Entries.Count;

    /// <summary>Places <paramref name="tween"/> at the end of the time line.</summary>
    public Sequence Append(Tween tween) => Place(m_Duration, tween, true);

    /// <summary>Places <paramref name="tween"/> at the start of the last appended or inserted one.</summary>
    public Sequence Join(Tween tween) => Place(m_LastAppendStart, tween, true);

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween) => Place(Math.Max(0f, time), tween, true);

    /// <summary>Shifts everything placed so far and puts <paramref name="tween"/> first.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanBuild() || !CanNest(tween)) return this;
        Shift(tween.m_Delay + tween.FullDuration);
        return Place(0f, tween, false);
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanBuild()) return this;
        m_Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (!CanBuild()) return this;
        Shift(Math.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(m_Duration, callback);

    public Sequence InsertCallback(float time, Action callback) => PlaceCallback(Math.Max(0f, time), callback);

    public Sequence JoinCallback(Action callback) => PlaceCallback(m_LastAppendStart, callback);

    private Sequence PlaceCallback(float time, Action callback)
    {
        if (!CanBuild()) return this;
        if (callback == null) throw new ArgumentNullException(nameof(callback));
        m_Entries.Add(new Entry { Start = time, Callback = callback });
        SortEntries();
        m_Duration = Math.Max(m_Duration, time);
        return this;
    }

    private Sequence Place(float time, Tween tween, bool remember)
    {
        if (!CanBuild() || !CanNest(tween)) return this;
        if (tween.m_Loops < 0)
        {
            Log.Warning("[Tweens] A tween looping for ever cannot be placed in a sequence; it plays once.");
            tween.m_Loops = 1;
        }
        // The child's delay becomes room on the time line.
        float start = time + tween.m_Delay;
        tween.SetDelayInternal(0f);
        tween.m_Parent = this;
        TweenManager.NoteDropped();
        tween.m_Playing = true;
        m_Entries.Add(new Entry { Start = start, Tween = tween });
        SortEntries();
        if (remember) m_LastAppendStart = time;
        m_Duration = Math.Max(m_Duration, start + tween.FullDuration);
        return this;
    }

    private void Shift(float by)
    {
        foreach (ref var e in Entries) e.Start += by;
        m_LastAppendStart += by;
        m_Duration += by;
    }

    // Stable insertion keeps placement order among entries that start together.
    private void SortEntries()
    {
        int i = m_Entries.Count - 1;
        var last = m_Entries[i];
        while (i > 0 && m_Entries[i - 1].Start > last.Start)
        {
            m_Entries[i] = m_Entries[i - 1];
            i--;
        }
        m_Entries[i] = last;
    }

    private bool CanBuild()
    {
        if (!m_Active)
        {
            Log.Warning("[Tweens] This sequence was killed; nothing more can be placed in it.");
            return false;
        }
        if (m_Started)
        {
            Log.Warning("[Tweens] A sequence that started playing can no longer be changed.");
            return false;
        }
        return true;
    }

    private bool CanNest(Tween tween)
    {
        if (tween == null) throw new ArgumentNullException(nameof(tween));
        if (tween == this || !tween.m_Active || tween.m_Parent != null || tween.m_Started)
        {
            Log.Warning("[Tweens] Only a new tween that is in no other sequence can be placed in a sequence.");
            return false;
        }
        for (var p = m_Parent; p != null; p = p.m_Parent)
            if (p == tween)
            {
                Log.Warning("[Tweens] A sequence cannot contain itself.");
                return false;
            }
        return true;
    }

    internal override void ApplyPosition(int loop, float position, bool callbacks)
    {
        float p = m_LoopType == LoopType.BackAndForth && (loop & 1) == 1 ? m_Duration - position : position;
        if (m_Duration > 0f) p = EaseAt(p) * m_Duration;
        int outer = m_OuterLoops + (m_LoopType == LoopType.Incremental ? loop : 0);
        Drive(p, outer, callbacks);
    }

    private void Drive(float p, int outer, bool callbacks)
    {
        bool forward = p >= m_Head;
        m_Head = p;
        var entries = Entries;
        // The children lie apart on the heap: ask for all of them before driving the first.
        if (System.Runtime.Intrinsics.X86.Sse.IsSupported)
            foreach (ref var e in entries)
                if (e.Tween != null) CacheHints.Prefetch(e.Tween, 4);
        if (forward)
            for (int i = 0; i < entries.Length && m_Active; i++) DriveEntry(ref entries[i], p, outer, true, callbacks);
        else
            for (int i = entries.Length - 1; i >= 0 && m_Active; i--) DriveEntry(ref entries[i], p, outer, false, callbacks);
    }

    private static void DriveEntry(ref Entry e, float p, int outer, bool forward, bool callbacks)
    {
        float local = p - e.Start;
        if (e.Tween == null)
        {
            // Callbacks fire when the play head crosses them, in either direction.
            if (forward && local >= 0f && !e.Fired) { e.Fired = true; if (callbacks) Fire(e.Callback); }
            else if (!forward && local < 0f && e.Fired) { e.Fired = false; if (callbacks) Fire(e.Callback); }
            return;
        }

        var t = e.Tween;
        if (!t.m_Active) return;
        if (t.IsTargetDestroyed()) { t.KillNow(false); return; }
        t.m_OuterLoops = outer;
        if (local < 0f)
        {
            if (t.m_Started && (t.m_Elapsed > 0f || t.m_Complete)) t.ResetToStart(true);
            return;
        }
        if (!t.EnsureStarted()) return;
        float full = t.FullDuration;
        t.MoveTo(local > full ? full : local, callbacks);
    }

    internal override void BeginLoop(int loop, bool forward)
    {
        int outer = m_OuterLoops + (m_LoopType == LoopType.Incremental ? loop : 0);
        switch (m_LoopType)
        {
            case LoopType.Restart:
                if (forward) ResetChildren(true);
                else Drive(m_Duration, outer, false);
                break;
            case LoopType.Incremental:
                if (forward) Rezero();
                break;
                // Back and forth needs nothing: the play head turns round.
        }
    }

    private void ResetChildren(bool apply)
    {
        var entries = Entries;
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            ref var e = ref entries[i];
            e.Fired = false;
            if (e.Tween != null && e.Tween.m_Started) e.Tween.ResetToStart(apply);
        }
        m_Head = 0f;
    }

    internal override void ResetToStart(bool apply)
    {
        ResetChildren(apply);
        base.ResetToStart(apply);
    }

    internal override void Rezero()
    {
        foreach (ref var e in Entries)
        {
            e.Fired = false;
            e.Tween?.Rezero();
        }
        m_Head = 0f;
        base.Rezero();
    }

    internal override void OnKilled(bool callbacks)
    {
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var t = m_Entries[i].Tween;
            if (t != null && t.m_Active) t.KillNow(callbacks);
        }
    }

    /// <summary>True when <paramref name="targetOrId"/> is the target or id of a tween inside.</summary>
    internal bool Contains(object targetOrId)
    {
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var t = m_Entries[i].Tween;
            if (t == null) continue;
            if (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId)) return true;
            if (t is Sequence s && s.Contains(targetOrId)) return true;
        }
        return false;
    }
}
