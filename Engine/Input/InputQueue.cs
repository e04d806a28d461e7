namespace Engine;

/// <summary>
/// The device's input between two frames, in the order it happened: pointer moves, button, key and
/// finger presses and releases, scrolls and typed characters. The frame's input point drains it
/// into the frame's state, but takes at most one change of each button, key and finger per frame:
/// a press and its release that both fell between two frames become the press on the next frame
/// and the release on the frame after, so everything that reads the input once a frame sees both.
/// The window pushes what it samples here; scripted players push synthetic input the same way.
/// </summary>
public sealed class InputQueue
{
    private enum Kind : byte { Pointer, Button, Key, Finger, FingerMove, Scroll, Text }

    private struct Entry
    {
        public Kind Kind;
        public bool Down;
        public int Code;
        public Vector2 Value;
    }

    private readonly List<Entry> m_Entries = new();
    private readonly bool[] m_KeyChanged = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly bool[] m_ButtonChanged = new bool[3];
    private readonly List<int> m_FingerChanged = new();

    /// <summary>Entries not yet taken by a frame.</summary>
    public int Count => m_Entries.Count;

    /// <summary>The mouse (finger 0's position) moves to a screen position, bottom-left origin.</summary>
    public void PointerTo(Vector2 position) => Add(Kind.Pointer, false, 0, position);

    /// <summary>A mouse button (0 left, 1 right, 2 middle) goes down or up where the pointer is.</summary>
    public void Button(int button, bool down)
    {
        if ((uint)button >= 3) throw new ArgumentOutOfRangeException(nameof(button), button, "Buttons are 0, 1 and 2.");
        Add(Kind.Button, down, button, default);
    }

    public void Key(KeyCode key, bool down) => Add(Kind.Key, down, (int)key, default);

    /// <summary>A finger other than the mouse (id 1 and up) goes down at a position, or up.</summary>
    public void Finger(int id, bool down, Vector2 position = default)
    {
        if (id < 1) throw new ArgumentOutOfRangeException(nameof(id), id, "Finger 0 is the mouse's left button.");
        Add(Kind.Finger, down, id, position);
    }

    /// <summary>A finger that is down (id 1 and up) moves.</summary>
    public void FingerMove(int id, Vector2 position)
    {
        if (id < 1) throw new ArgumentOutOfRangeException(nameof(id), id, "Finger 0 is the mouse's left button.");
        Add(Kind.FingerMove, true, id, position);
    }

    public void Scroll(Vector2 delta) => Add(Kind.Scroll, false, 0, delta);

    public void Type(char c) => Add(Kind.Text, false, c, default);

    public void Type(string text)
    {
        foreach (char c in text) Type(c);
    }

    private void Add(Kind kind, bool down, int code, Vector2 value)
        => m_Entries.Add(new Entry { Kind = kind, Down = down, Code = code, Value = value });

    public void Clear() => m_Entries.Clear();

    /// <summary>
    /// Applies the entries in order to the frame's state. The pointer (moves, buttons, fingers,
    /// scrolls) and the keyboard (keys, text) are two lines: each stops at its first entry that would
    /// change a button, key or finger already changed in this drain, and that entry and the rest of
    /// its line wait for the next frame; so does a pointer move after a button changed, so that a
    /// press keeps the position it was made at.
    /// </summary>
    internal void Drain(RawInput state)
    {
        Array.Clear(m_KeyChanged);
        Array.Clear(m_ButtonChanged);
        m_FingerChanged.Clear();
        bool pointerWaits = false, keysWait = false;
        int kept = 0;
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var e = m_Entries[i];
            bool keyboard = e.Kind is Kind.Key or Kind.Text;
            if (keyboard ? keysWait : pointerWaits)
            {
                m_Entries[kept++] = e;
                continue;
            }
            if (!Apply(state, e))
            {
                if (keyboard) keysWait = true; else pointerWaits = true;
                m_Entries[kept++] = e;
            }
        }
        m_Entries.RemoveRange(kept, m_Entries.Count - kept);
    }

    /// <summary>Applies one entry; false when it changes what already changed this frame (it then waits).</summary>
    private bool Apply(RawInput state, in Entry e)
    {
        switch (e.Kind)
        {
            case Kind.Pointer:
                // A press or release keeps the position it was made at: a move after it waits a frame.
                if (m_ButtonChanged[0] || m_ButtonChanged[1] || m_ButtonChanged[2]) return false;
                state.MousePosition = e.Value;
                return true;
            case Kind.Button:
                if (state.MouseButtons[e.Code] == e.Down) return true;
                if (m_ButtonChanged[e.Code]) return false;
                m_ButtonChanged[e.Code] = true;
                state.MouseButtons[e.Code] = e.Down;
                return true;
            case Kind.Key:
                if ((uint)e.Code >= (uint)state.Keys.Length || state.Keys[e.Code] == e.Down) return true;
                if (m_KeyChanged[e.Code]) return false;
                m_KeyChanged[e.Code] = true;
                state.Keys[e.Code] = e.Down;
                return true;
            case Kind.Finger:
            {
                int at = FingerIndex(state, e.Code);
                if ((at >= 0) == e.Down)
                {
                    if (at >= 0) state.ExtraFingers[at] = (e.Code, e.Value);
                    return true;
                }
                if (m_FingerChanged.Contains(e.Code)) return false;
                m_FingerChanged.Add(e.Code);
                if (e.Down) state.ExtraFingers.Add((e.Code, e.Value));
                else state.ExtraFingers.RemoveAt(at);
                return true;
            }
            case Kind.FingerMove:
            {
                int at = FingerIndex(state, e.Code);
                if (at >= 0) state.ExtraFingers[at] = (e.Code, e.Value);
                return true;
            }
            case Kind.Scroll:
                state.Scroll += e.Value;
                return true;
            default:
                state.Typed.Append((char)e.Code);
                return true;
        }
    }

    private static int FingerIndex(RawInput state, int id)
    {
        var fingers = state.ExtraFingers;
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Id == id) return i;
        return -1;
    }
}
