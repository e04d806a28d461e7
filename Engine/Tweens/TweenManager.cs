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

    static TweenManager()
    {
        EngineRuntime.Resetting += () => s_Instance = null;
    }

    internal static List<Tween> Tweens => s_Instance?.m_Tweens ?? s_Empty;

    private static readonly List<Tween> s_Empty = new();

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
            for (int i = 0; i < tweens.Length; i++)
            {
                var t = tweens[i];
                if (t.m_Active && t.m_Parent == null) t.Advance(t.m_Unscaled ? unscaled : dt);
            }
        }
        finally
        {
            m_Updating = false;
        }
        Compact();
    }

    // Drops killed tweens and those now owned by a sequence, keeping the order of the others.
    private void Compact()
    {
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
