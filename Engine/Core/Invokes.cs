using System.Reflection;

namespace Engine;

/// <summary>
/// Delayed calls by method name. A call is due at the first delayed-call point of a later frame at
/// which its game time has come, so a delay of 0 runs on the next frame. Scheduling again adds a
/// call; it does not replace the earlier one.
/// </summary>
internal static class Invokes
{
    private sealed class Entry
    {
        public Behaviour Host = null!;
        public string Name = null!;
        public MethodInfo Method = null!;
        public double Due;
        public float Repeat;
        public int Frame;
        public bool Cancelled;
    }

    private static readonly List<Entry> s_Entries = new();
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
        s_Entries.Add(new Entry
        {
            Host = host,
            Name = methodName,
            Method = method,
            Due = Time.GameTime + Math.Max(0f, delay),
            Repeat = repeatRate,
            Frame = Time.FrameCount,
        });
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
        foreach (var e in s_Entries)
            if (e.Host == host && (name == null || e.Name == name))
            {
                e.Cancelled = true;
                s_Dirty = true;
            }
    }

    public static bool IsInvoking(Behaviour host, string? name)
    {
        foreach (var e in s_Entries)
            if (!e.Cancelled && e.Host == host && (name == null || e.Name == name)) return true;
        return false;
    }

    /// <summary>The frame's delayed-call point.</summary>
    public static void RunDue()
    {
        int frame = Time.FrameCount;
        double now = Time.GameTime;
        int n = s_Entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = s_Entries[i];
            if (e.Cancelled || e.Frame >= frame || e.Due > now) continue;
            if (!e.Host.IsAlive())
            {
                e.Cancelled = true;
                s_Dirty = true;
                continue;
            }
            if (e.Repeat > 0f)
            {
                e.Due += e.Repeat;
                e.Frame = frame;
            }
            else
            {
                e.Cancelled = true;
                s_Dirty = true;
            }
            try { e.Method.Invoke(e.Host, null); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, e.Host); }
        }
        if (s_Dirty)
        {
            s_Entries.RemoveAll(static e => e.Cancelled);
            s_Dirty = false;
        }
    }

    internal static void Reset()
    {
        s_Entries.Clear();
        s_Dirty = false;
    }
}
