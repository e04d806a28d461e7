using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    // The array a pass walks when an addition grew the list during that pass: removals must leave
    // their hole in it too.
    private Component?[]? m_Walked;
    private int m_Cursor; // the member being called, for the pass's exception handler

    public SlotList(Kind kind) { m_Kind = kind; }

    public int Count => m_Count - m_Holes;

    /// <summary>Members the list holds before it must grow (tests use it to grow the list mid-pass).</summary>
    internal int Capacity => m_Items.Length;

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
        if (m_Count == m_Items.Length)
        {
            if (m_Iterating) m_Walked ??= m_Items;
            Array.Resize(ref m_Items, m_Items.Length * 2);
        }
        index = m_Count;
        // The array is exactly a Component?[], so the store needs no check of the member's type (a
        // crowd's drops join by the hundred in one frame).
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_Items), m_Count++) = c;
    }

    public void Remove(Component c)
    {
        ref int index = ref IndexOf(c);
        if (index < 0) return;
        m_Items[index] = null;
        if (m_Walked != null && index < m_Walked.Length) m_Walked[index] = null;
        index = -1;
        m_Holes++;
        if (!m_Iterating && m_Holes > 32 && m_Holes > m_Count / 4) Compact();
    }

    /// <summary>Calls the slot on every member present when the pass began, in the order they joined.</summary>
    public void Run()
    {
        m_Iterating = true;
        int n = m_Count;
        var items = m_Items;
        try
        {
            // Guarded once rather than per member: a throwing member is logged and the pass resumes
            // after it. The loop keeps its counter in a register and leaves its position in a field
            // for the handler, which is what lets the loop run as fast as an unguarded one.
            int next = 0;
            while (next < n)
            {
                try { next = Pass(items, next, n); }
                catch (Exception e)
                {
                    Log.Exception(e, items[m_Cursor]);
                    next = m_Cursor + 1;
                }
            }
        }
        finally
        {
            m_Iterating = false;
            m_Walked = null;
        }
        if (m_Holes > 0) Compact();
    }

    private int Pass(Component?[] items, int from, int n) => m_Kind switch
    {
        Kind.Frame => FramePass(items, from, n),
        Kind.LateFrame => LateFramePass(items, from, n),
        _ => PhysicsStepPass(items, from, n),
    };

    // One loop per slot, so no member pays for choosing the slot. The array is the one the pass
    // began with: a member removed meanwhile left its hole in it (see Remove), and members that
    // joined meanwhile lie beyond n.
    private int FramePass(Component?[] items, int from, int n)
    {
        ref Component? first = ref MemoryMarshal.GetArrayDataReference(items);
        for (int i = from; i < n; i++) { m_Cursor = i; Unsafe.Add(ref first, i)?.CallFrame(); }
        return n;
    }

    private int LateFramePass(Component?[] items, int from, int n)
    {
        ref Component? first = ref MemoryMarshal.GetArrayDataReference(items);
        for (int i = from; i < n; i++) { m_Cursor = i; Unsafe.Add(ref first, i)?.CallLateFrame(); }
        return n;
    }

    private int PhysicsStepPass(Component?[] items, int from, int n)
    {
        ref Component? first = ref MemoryMarshal.GetArrayDataReference(items);
        for (int i = from; i < n; i++) { m_Cursor = i; Unsafe.Add(ref first, i)?.CallPhysicsStep(); }
        return n;
    }

    private void Compact()
    {
        // Members before the first hole keep their places: a list whose few leavers joined late
        // (behaviours that switch their calls on and off) moves only its tail.
        int write = 0;
        while (write < m_Count && m_Items[write] != null) write++;
        for (int read = write + 1; read < m_Count; read++)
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
        if (m_Walked != null) Array.Clear(m_Walked);
        m_Count = 0;
        m_Holes = 0;
    }
}
