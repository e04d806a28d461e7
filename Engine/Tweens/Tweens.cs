namespace Engine;

/// <summary>
/// Makes tweens and sequences, and controls them by target or id. Every control acts on top-level
/// tweens only (a tween inside a sequence follows its sequence) and returns how many it affected.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of new value tweens (sequences start linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when they complete.</summary>
    public static bool DefaultAutoKill { get; set; } = true;

    static Tweens()
    {
        EngineRuntime.Resetting += () =>
        {
            DefaultEase = Ease.OutQuad;
            DefaultAutoKill = true;
        };
    }

    // ----- Making -----

    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration) => new(getter, setter, endValue, duration);

    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => new(getter, setter, endValue, duration);

    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => new(getter, setter, endValue, duration);

    public static Vector4Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => new(getter, setter, endValue, duration);

    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => new(getter, setter, endValue, duration);

    public static QuaternionTweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => new(getter, setter, endValue, duration);

    /// <summary>Tweens only the alpha of a colour read and written through the callbacks.</summary>
    public static FloatTweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        new(() => getter().a, a => { var c = getter(); c.a = a; setter(c); }, endAlpha, duration);

    /// <summary>A new empty sequence; it plays by itself once something is placed in it.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real seconds when <paramref name="unscaled"/>).</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        var s = new Sequence();
        s.AppendInterval(delay).AppendCallback(callback);
        s.m_Unscaled = unscaled;
        return s;
    }

    // ----- Control by target or id -----

    public static int Kill(object targetOrId, bool complete = false) => ForEach(targetOrId, complete ? Op.KillComplete : Op.Kill);

    public static int KillAll(bool complete = false) => ForEach(null, complete ? Op.KillComplete : Op.Kill);

    public static int Complete(object targetOrId) => ForEach(targetOrId, Op.Complete);

    public static int CompleteAll() => ForEach(null, Op.Complete);

    public static int Pause(object targetOrId) => ForEach(targetOrId, Op.Pause);

    public static int PauseAll() => ForEach(null, Op.Pause);

    public static int Play(object targetOrId) => ForEach(targetOrId, Op.Play);

    public static int PlayAll() => ForEach(null, Op.Play);

    public static int TogglePause(object targetOrId) => ForEach(targetOrId, Op.TogglePause);

    public static int Restart(object targetOrId) => ForEach(targetOrId, Op.Restart);

    public static int Rewind(object targetOrId) => ForEach(targetOrId, Op.Rewind);

    public static int PlayBackwards(object targetOrId) => ForEach(targetOrId, Op.PlayBackwards);

    public static int PlayForward(object targetOrId) => ForEach(targetOrId, Op.PlayForward);

    // ----- Queries -----

    /// <summary>Whether a live top-level tween has this target or id (and, when asked, is playing).</summary>
    public static bool IsTweening(object targetOrId, bool onlyPlaying = false)
    {
        if (targetOrId is EngineObject { m_TweenRefs: <= 0 }) return false;
        var list = TweenManager.Tweens;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.m_Active || t.m_Parent != null || !Matches(t, targetOrId)) continue;
            if (!onlyPlaying || t.m_Playing) return true;
        }
        return false;
    }

    /// <summary>Live top-level tweens and sequences.</summary>
    public static int ActiveCount => Count(false);

    /// <summary>Live top-level tweens and sequences that are playing.</summary>
    public static int PlayingCount => Count(true);

    /// <summary>Fills <paramref name="results"/> with the live top-level tweens (of a target or id when given).</summary>
    public static void GetActive(List<Tween> results, object? targetOrId = null, bool onlyPlaying = false)
    {
        results.Clear();
        var list = TweenManager.Tweens;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.m_Active || t.m_Parent != null) continue;
            if (onlyPlaying && !t.m_Playing) continue;
            if (targetOrId != null && !Matches(t, targetOrId)) continue;
            results.Add(t);
        }
    }

    private static int Count(bool playing)
    {
        int n = 0;
        var list = TweenManager.Tweens;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.m_Active && t.m_Parent == null && (!playing || t.m_Playing)) n++;
        }
        return n;
    }

    private enum Op { Kill, KillComplete, Complete, Pause, Play, TogglePause, Restart, Rewind, PlayBackwards, PlayForward }

    private static bool Matches(Tween t, object targetOrId) => Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId);

    private static int ForEach(object? targetOrId, Op op)
    {
        // An engine object no live tween names has nothing to act on (a pooled object let go, say).
        if (targetOrId is EngineObject { m_TweenRefs: <= 0 }) return 0;
        var list = TweenManager.Tweens;
        int affected = 0;
        // Count first: callbacks fired below may make new tweens, which this call leaves alone.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (!t.m_Active || t.m_Parent != null) continue;
            if (targetOrId != null && !Matches(t, targetOrId)) continue;
            affected++;
            switch (op)
            {
                case Op.Kill: t.Kill(false); break;
                case Op.KillComplete: t.Kill(true); break;
                case Op.Complete: t.Complete(); break;
                case Op.Pause: t.Pause(); break;
                case Op.Play: t.Play(); break;
                case Op.TogglePause: t.TogglePause(); break;
                case Op.Restart: t.Restart(); break;
                case Op.Rewind: t.Rewind(); break;
                case Op.PlayBackwards: t.PlayBackwards(); break;
                case Op.PlayForward: t.PlayForward(); break;
            }
        }
        return affected;
    }
}
