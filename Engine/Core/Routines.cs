using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Something a routine can yield to wait on; <see cref="KeepWaiting"/> is asked once per frame.</summary>
public abstract class YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits for seconds of game time, measured from the moment it is yielded (so one instance can be reused).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
}

/// <summary>Waits for seconds of real time, measured from the moment it is yielded.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; set; }
}

/// <summary>Resumes after the frame was rendered, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> m_Condition;
    public WaitUntil(Func<bool> condition) { m_Condition = condition; }
    public override bool KeepWaiting => !m_Condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> m_Condition;
    public WaitWhile(Func<bool> condition) { m_Condition = condition; }
    public override bool KeepWaiting => m_Condition();
}

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal Behaviour Host;
    internal IEnumerator Body;
    internal string? MethodName;
    internal bool Listed; // still in the frame's list of routines (until its next compaction)
    internal int LastStepFrame;
    internal object? Waiting;
    internal double ResumeAt;
    internal bool AtEndOfFrame;
    internal int HostSlot = -1; // in the host's own list of routines

    internal Routine(Behaviour host, IEnumerator body, string? methodName)
    {
        Host = host;
        Body = body;
        MethodName = methodName;
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Hosts routines: the first segment runs inside the start call; afterwards each routine is
/// resumed at most once per frame, in start order, at the frame's routine point (or at its
/// end-of-frame point while waiting for the end of the frame). Each host also lists its own running
/// routines, so stopping a host's routines (when it is destroyed or deactivated) looks at nothing else.
/// Waits are timed on the double-precision clocks, so long sessions keep short waits exact.
/// </summary>
internal static class Routines
{
    private static readonly List<Routine> s_Running = new();
    private static readonly List<Routine> s_EndOfFrame = new();
    private static readonly List<Routine> s_EndWork = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> s_Methods = new();
    private static bool s_Dirty;

    public static int Count => s_Running.Count;

    public static Routine? Start(Behaviour host, IEnumerator? body, string? name, Routine? recycled = null)
    {
        if (body == null) return null;
        if (!host.IsAlive())
        {
            Log.Warning("[Routine] Cannot start a routine on a destroyed behaviour.");
            return null;
        }
        if (!host.m_Object.ActiveInHierarchy)
        {
            Log.Warning($"[Routine] Cannot start a routine on \"{host.Name}\": its object is inactive.", host);
            return null;
        }
        Routine routine;
        if (recycled != null && recycled.Host == host && !recycled.IsRunning && !recycled.Listed)
        {
            routine = recycled;
            routine.Body = body;
            routine.MethodName = name;
            routine.Waiting = null;
            routine.AtEndOfFrame = false;
            routine.IsRunning = true;
        }
        else routine = new Routine(host, body, name);
        routine.LastStepFrame = Time.FrameCount;
        routine.Listed = true;
        s_Running.Add(routine);
        var own = host.m_Routines ??= new List<Routine>(2);
        routine.HostSlot = own.Count;
        own.Add(routine);
        host.m_RoutineCount = own.Count;
        host.m_Object.NoteHeld(host);
        Step(routine);
        return routine;
    }

    public static Routine? StartByName(Behaviour host, string methodName, object? argument)
    {
        var key = (host.GetType(), methodName);
        if (!s_Methods.TryGetValue(key, out var method))
        {
            method = FindRoutineMethod(host.GetType(), methodName);
            s_Methods[key] = method;
        }
        if (method == null)
        {
            Log.Warning($"[Routine] {host.GetType().Name} has no routine method named {methodName}.", host);
            return null;
        }
        var args = method.GetParameters().Length == 0 ? null : new[] { argument };
        var body = (IEnumerator?)method.Invoke(host, args);
        return Start(host, body, methodName);
    }

    private static MethodInfo? FindRoutineMethod(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1)
                    return m;
        return null;
    }

    public static void Stop(Routine? routine)
    {
        if (routine == null || !routine.IsRunning) return;
        End(routine);
    }

    public static void Stop(Behaviour host, IEnumerator? body)
    {
        if (body == null) return;
        var own = host.m_Routines;
        if (own == null) return;
        for (int i = own.Count - 1; i >= 0; i--)
            if (i < own.Count && own[i].Body == body) End(own[i]);
    }

    public static void StopByName(Behaviour host, string name)
    {
        var own = host.m_Routines;
        if (own == null) return;
        for (int i = own.Count - 1; i >= 0; i--)
            if (i < own.Count && own[i].MethodName == name) End(own[i]);
    }

    public static void StopAll(Behaviour host)
    {
        if (host.m_RoutineCount == 0) return;
        var own = host.m_Routines;
        if (own == null) return;
        while (own.Count > 0) End(own[own.Count - 1]);
    }

    private static void End(Routine routine)
    {
        if (routine.IsRunning)
        {
            routine.IsRunning = false;
            s_Dirty = true;
        }
        routine.Waiting = null;
        Unlist(routine);
    }

    /// <summary>Takes the routine off its host's list in constant time.</summary>
    private static void Unlist(Routine routine)
    {
        int slot = routine.HostSlot;
        var own = routine.Host.m_Routines;
        if (slot < 0 || own == null) return;
        routine.HostSlot = -1;
        IndexedList.RemoveAt(own, slot, static (r, i) => r.HostSlot = i);
        routine.Host.m_RoutineCount = own.Count;
    }

    /// <summary>The frame's routine point.</summary>
    public static void RunFramePass()
    {
        int frame = Time.FrameCount;
        int n = s_Running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = s_Running[i];
            if (!r.IsRunning || r.AtEndOfFrame || r.LastStepFrame == frame) continue;
            if (IsWaiting(r)) continue;
            r.LastStepFrame = frame;
            Step(r);
        }
        if (s_Dirty) Compact();
    }

    /// <summary>The frame's end-of-frame point: resumes routines that waited for it.</summary>
    public static void RunEndOfFramePass()
    {
        if (s_EndOfFrame.Count == 0) return;
        s_EndWork.AddRange(s_EndOfFrame);
        s_EndOfFrame.Clear();
        int frame = Time.FrameCount;
        foreach (var r in s_EndWork)
        {
            r.AtEndOfFrame = false;
            if (!r.IsRunning) continue;
            r.LastStepFrame = frame;
            Step(r);
        }
        s_EndWork.Clear();
        if (s_Dirty) Compact();
    }

    private static bool IsWaiting(Routine r)
    {
        switch (r.Waiting)
        {
            case null:
                return false;
            case WaitForSeconds:
                return Time.GameTimeAsDouble < r.ResumeAt;
            case WaitForSecondsRealtime:
                return Time.RealtimeSinceStartupAsDouble < r.ResumeAt;
            case Routine nested:
                return nested.IsRunning;
            case YieldInstruction instruction:
                try { return instruction.KeepWaiting; }
                catch (Exception e)
                {
                    Log.Exception(e, r.Host);
                    End(r);
                    return true;
                }
            default:
                return false;
        }
    }

    private static void Step(Routine r)
    {
        r.Waiting = null;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, r.Host);
            more = false;
        }
        if (!r.IsRunning) return;
        if (!more)
        {
            End(r);
            return;
        }
        var current = r.Body.Current;
        switch (current)
        {
            case WaitForSeconds w:
                r.Waiting = w;
                r.ResumeAt = Time.GameTimeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Waiting = w;
                r.ResumeAt = Time.RealtimeSinceStartupAsDouble + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.AtEndOfFrame = true;
                s_EndOfFrame.Add(r);
                break;
            case IEnumerator nestedBody:
                // A nested routine runs on the same host; this one waits for it.
                r.Waiting = Start(r.Host, nestedBody, null);
                break;
            case Routine or YieldInstruction:
                r.Waiting = current;
                break;
            default:
                break; // null and anything else wait one frame
        }
    }

    private static void Compact()
    {
        s_Running.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Listed = false;
            return true;
        });
        s_Dirty = false;
    }

    internal static void Reset()
    {
        foreach (var r in s_Running)
        {
            r.IsRunning = false;
            r.Listed = false;
            Unlist(r);
        }
        s_Running.Clear();
        s_EndOfFrame.Clear();
        s_EndWork.Clear();
        s_Dirty = false;
    }
}
