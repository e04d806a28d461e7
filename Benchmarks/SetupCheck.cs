using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Runs every benchmark's set-up once and lists what it logged at warning level or above, whatever
/// the console level its host was given: each benchmark class's global set-ups (with the first value
/// of every parameter) and the builders of the long measured modes. A set-up that warns measures a
/// scene that is not the one it means to (a pool run dry, a sound source short, a template missing).
/// Run with: dotnet Benchmarks.dll --check-setups; the exit code is 1 when anything was logged.
/// </summary>
public static class SetupCheck
{
    /// <summary>The one notice a window may give: the machine has no sound card.</summary>
    private const string NO_AUDIO_DEVICE = "[Audio] No audio device could be opened";

    private static readonly List<string> s_Problems = new();
    private static string s_Current = "";

    public static int Run()
    {
        // Every host the set-ups open clears the log's listeners, so the entries are read where
        // they are written: warnings and errors go to the error stream.
        var error = Console.Error;
        Console.SetError(new Listener(error));
        Log.EntryWritten += Heard;
        try
        {
            foreach (var type in typeof(SetupCheck).Assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
                if (!type.IsAbstract && type.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute))))
                    CheckClass(type);
            Check("--crowd-weapons", () => CrowdWeaponsBenchmarks.Build().Dispose());
            Check("--crowd-base", () => CrowdWeaponsBenchmarks.Build(weapons: false, orbs: false).Dispose());
            foreach (var weapon in CrowdWeaponsBenchmarks.WEAPONS)
                Check("--crowd-each " + weapon, () => CrowdWeaponsBenchmarks.Build(orbs: false, only: new[] { weapon }).Dispose());
            foreach (int size in new[] { 50, 800 })
                Check("--crowd-scale " + size, () => CrowdBenchmarks.Build(true, size, grid: true, warmup: 600).Dispose());
            Check("--spawns", () => SpawnBenchmarks.Build(out _).Dispose());
            Check("--geometry-latency", Geometry.GeometryLatency.Run);
            Check("--csv-memory", CsvMemory.Run);
            if (HostOptions.MissingDisplayReason() == null) Check("--render-loop", () => RenderLoopBenchmarks.Run(1, 10));
            else Console.WriteLine("--render-loop: skipped, no display");
        }
        finally
        {
            Log.EntryWritten -= Heard;
            Console.SetError(error);
        }
        Console.WriteLine(s_Problems.Count == 0 ? "Every set-up ran with nothing logged at warning level or above." : $"{s_Problems.Count} entries at warning level or above:");
        foreach (var problem in s_Problems) Console.WriteLine("  " + problem);
        return s_Problems.Count == 0 ? 0 : 1;
    }

    // Before the first host of a set-up opens, the log's listener hears what it writes.
    private static void Heard(LogEntry entry)
    {
        if (entry.Level >= LogLevel.Warning && entry.Level < Log.ConsoleLevel) s_Problems.Add($"{s_Current}: {entry.Level} {entry.Message}");
    }

    /// <summary>Passes the error stream on and notes each line the log wrote at warning level or above.</summary>
    private sealed class Listener : TextWriter
    {
        private readonly TextWriter m_Inner;
        private readonly System.Text.StringBuilder m_Line = new();

        public Listener(TextWriter inner) => m_Inner = inner;

        public override System.Text.Encoding Encoding => m_Inner.Encoding;

        public override void Write(char value)
        {
            m_Inner.Write(value);
            if (value != '\n')
            {
                m_Line.Append(value);
                return;
            }
            var line = m_Line.ToString().TrimEnd('\r');
            m_Line.Clear();
            if ((line.StartsWith("WARN", StringComparison.Ordinal) || line.StartsWith("ERROR", StringComparison.Ordinal) || line.StartsWith("EXCEP", StringComparison.Ordinal))
                && !line.Contains(NO_AUDIO_DEVICE, StringComparison.Ordinal))
                s_Problems.Add($"{s_Current}: {line}");
        }
    }

    private static void Check(string name, Action setUp)
    {
        s_Current = name;
        int before = s_Problems.Count;
        try
        {
            setUp();
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } cause } ? cause : e;
            // A set-up that draws in a window cannot run without a display.
            if (inner is InvalidOperationException && HostOptions.MissingDisplayReason() != null)
            {
                Console.WriteLine($"{name}: skipped, no display");
                return;
            }
            s_Problems.Add($"{name}: threw {inner.GetType().Name}: {inner.Message}");
        }
        Console.WriteLine($"{name}: {(s_Problems.Count == before ? "ok" : (s_Problems.Count - before) + " entries")}");
    }

    /// <summary>Each global set-up of the class on a fresh instance with the first parameter values, then its clean-up.</summary>
    private static void CheckClass(Type type)
    {
        var setUps = type.GetMethods().Where(m => m.IsDefined(typeof(GlobalSetupAttribute))).ToList();
        var cleanUps = type.GetMethods().Where(m => m.IsDefined(typeof(GlobalCleanupAttribute))).ToList();
        if (setUps.Count == 0) return;
        foreach (var setUp in setUps)
            Check(type.Name + "." + setUp.Name, () =>
            {
                var instance = Activator.CreateInstance(type)!;
                SetFirstParameters(instance);
                setUp.Invoke(instance, null);
                foreach (var cleanUp in cleanUps)
                    if (SameTargets(setUp.GetCustomAttribute<GlobalSetupAttribute>()!, cleanUp.GetCustomAttribute<GlobalCleanupAttribute>()!))
                        cleanUp.Invoke(instance, null);
            });
    }

    /// <summary>Whether a clean-up follows a set-up: one of them serves every benchmark, or they serve one in common.</summary>
    private static bool SameTargets(TargetedAttribute setUp, TargetedAttribute cleanUp)
        => setUp.Targets.Length == 0 || cleanUp.Targets.Length == 0 || setUp.Targets.Intersect(cleanUp.Targets).Any();

    private static void SetFirstParameters(object instance)
    {
        const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public;
        foreach (var field in instance.GetType().GetFields(FLAGS))
            if (field.GetCustomAttribute<ParamsAttribute>() is { } values) field.SetValue(instance, values.Values[0]);
        foreach (var property in instance.GetType().GetProperties(FLAGS))
            if (property.GetCustomAttribute<ParamsAttribute>() is { } values) property.SetValue(instance, values.Values[0]);
    }
}
