using System.Reflection;

namespace Engine;

/// <summary>
/// Delayed calls by method name. A call is due at the first delayed-call point of a later frame at
/// which its game time has come, so a delay of 0 runs on the next frame. Scheduling again adds a
/// call; it does not replace the earlier one. Each host lists its own pending calls, so cancelling
/// them (when it is destroyed) looks at nothing else. Calls are timed on the double-precision game clock.
/// </summary>
internal static class Invokes
{
    internal sealed class Entry
    {
        public Behaviour Host = null!;
        public int HostSlot = -1;
        public string Name = null!;
        public MethodInfo Method = null!;
        public double Due;
        public float Repeat;
        public int Frame;
        public bool Cancelled;
    }

    private static readonly List<Entry> s_Entries = new();
    private static readonly Stack<Entry> s_Free = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> s_Methods = new();
    private static bool s_Dirty;

    public static void Schedule(Behaviour host, string methodName, float delay, float repeatRate)
    {
        if (!host.IsAlive()) return;
        var method = Resolve(host.GetType(), methodName);
        if (method == null)
        {
            Log.Warning($"[Invoke] {host.GetType().Name}.{methodName} could not be called: no method without parameters has this name.", host);
            return;
        }
        if (repeatRate == 0f) repeatRate = -1f;
        var e = s_Free.Count > 0 ? s_Free.Pop() : new Entry();
        e.Host = host;
        e.Name = methodName;
        e.Method = method;
        e.Due = Time.GameTimeAsDouble + Math.Max(0f, delay);
        e.Repeat = repeatRate;
        e.Frame = Time.FrameCount;
        e.Cancelled = false;
        s_Entries.Add(e);
        var own = host.m_Invokes ??= new List<Entry>(2);
        e.HostSlot = own.Count;
        own.Add(e);
        host.m_InvokeCount = own.Count;
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        var key = (type, name);
        if (s_Methods.TryGetValue(key, out var method)) return method;
        for (var t = type; t != null && method == null; t = t.BaseType)
            method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        s_Methods[key] = method;
        return method;
    }

    public static void Cancel(Behaviour host, string? name)
    {
        if (host.m_InvokeCount == 0) return;
        var own = host.m_Invokes;
        if (own == null) return;
        for (int i = own.Count - 1; i >= 0; i--)
        {
            if (i >= own.Count) continue;
            var e = own[i];
            if (name == null || e.Name == name) Retire(e);
        }
    }

    public static bool IsInvoking(Behaviour host, string? name)
    {
        if (host.m_InvokeCount == 0) return false;
        var own = host.m_Invokes;
        if (own == null) return false;
        foreach (var e in own)
            if (name == null || e.Name == name) return true;
        return false;
    }

    /// <summary>The call will not run again: it leaves its host's list now and the frame's list at the next compaction.</summary>
    private static void Retire(Entry e)
    {
        if (e.Cancelled) return;
        e.Cancelled = true;
        s_Dirty = true;
        var own = e.Host.m_Invokes;
        int slot = e.HostSlot;
        e.HostSlot = -1;
        if (own == null || slot < 0) return;
        IndexedList.RemoveAt(own, slot, static (x, i) => x.HostSlot = i);
        e.Host.m_InvokeCount = own.Count;
    }

    /// <summary>The frame's delayed-call point.</summary>
    public static void RunDue()
    {
        int frame = Time.FrameCount;
        double now = Time.GameTimeAsDouble;
        int n = s_Entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = s_Entries[i];
            if (e.Cancelled || e.Frame >= frame || e.Due > now) continue;
            if (!e.Host.IsAlive())
            {
                Retire(e);
                continue;
            }
            if (e.Repeat > 0f)
            {
                e.Due += e.Repeat;
                e.Frame = frame;
            }
            else Retire(e);
            try { e.Method.Invoke(e.Host, null); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, e.Host); }
        }
        if (s_Dirty) Compact();
    }

    private static void Compact()
    {
        int write = 0;
        for (int read = 0; read < s_Entries.Count; read++)
        {
            var e = s_Entries[read];
            if (e.Cancelled)
            {
                e.Host = null!;
                e.Method = null!;
                s_Free.Push(e);
                continue;
            }
            s_Entries[write++] = e;
        }
        s_Entries.RemoveRange(write, s_Entries.Count - write);
        s_Dirty = false;
    }

    internal static void Reset()
    {
        foreach (var e in s_Entries)
            if (e.Host != null)
            {
                e.Host.m_Invokes = null;
                e.Host.m_InvokeCount = 0;
            }
        s_Entries.Clear();
        s_Dirty = false;
    }
}
