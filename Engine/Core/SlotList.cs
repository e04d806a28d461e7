namespace Engine;

/// <summary>
/// The components that receive one per-frame slot. Additions made during a pass join from the
/// next pass; removals leave a hole that is compacted after the pass, so iteration never sees a
/// half-changed list and steady frames allocate nothing.
/// </summary>
internal sealed class SlotList
{
    public enum Kind { Frame, LateFrame, PhysicsStep }

    private readonly Kind m_Kind;
    private Component?[] m_Items = new Component?[256];
    private int m_Count;
    private int m_Holes;
    private bool m_Iterating;

    public SlotList(Kind kind) { m_Kind = kind; }

    public int Count => m_Count - m_Holes;

    private ref int IndexOf(Component c)
    {
        switch (m_Kind)
        {
            case Kind.Frame: return ref c.m_FrameIndex;
            case Kind.LateFrame: return ref c.m_LateFrameIndex;
            default: return ref c.m_PhysicsIndex;
        }
    }

    public void Add(Component c)
    {
        ref int index = ref IndexOf(c);
        if (index >= 0) return;
        if (m_Count == m_Items.Length) Array.Resize(ref m_Items, m_Items.Length * 2);
        index = m_Count;
        m_Items[m_Count++] = c;
    }

    public void Remove(Component c)
    {
        ref int index = ref IndexOf(c);
        if (index < 0) return;
        m_Items[index] = null;
        index = -1;
        m_Holes++;
        if (!m_Iterating && m_Holes > 32 && m_Holes > m_Count / 4) Compact();
    }

    /// <summary>Calls the slot on every member present when the pass began.</summary>
    public void Run()
    {
        m_Iterating = true;
        int n = m_Count;
        var items = m_Items;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null) continue;
                try
                {
                    switch (m_Kind)
                    {
                        case Kind.Frame: c.CallFrame(); break;
                        case Kind.LateFrame: c.CallLateFrame(); break;
                        default: c.CallPhysicsStep(); break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, c);
                }
                items = m_Items; // the array may have grown during the call
            }
        }
        finally
        {
            m_Iterating = false;
        }
        if (m_Holes > 0) Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < m_Count; read++)
        {
            var c = m_Items[read];
            if (c == null) continue;
            m_Items[write] = c;
            IndexOf(c) = write;
            write++;
        }
        Array.Clear(m_Items, write, m_Count - write);
        m_Count = write;
        m_Holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < m_Count; i++)
            if (m_Items[i] is { } c) IndexOf(c) = -1;
        Array.Clear(m_Items, 0, m_Count);
        m_Count = 0;
        m_Holes = 0;
    }
}
