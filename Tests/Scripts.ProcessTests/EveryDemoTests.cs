using System.Collections.Concurrent;
using Ashgrove.Demo;
using korvane.RNX.Scenes;
using static korvane.RNX.Tests.GameProcess;

namespace korvane.RNX.Tests;

/// <summary>Every demo of the registry, each in a process of its own, several at a time, headless with a clean log.</summary>
public class EveryDemoTests
{
    /// <summary>The one notice a window run may log at warning level: the test machine has no sound card.</summary>
    private const string NO_AUDIO_DEVICE = "[Audio] No audio device could be opened";

    private static readonly int s_Parallel = System.Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    static EveryDemoTests()
    {
        // Kept to one core of the software renderer, as the other window tests are.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) Environment.SetEnvironmentVariable("LP_NUM_THREADS", "1");
    }

    private static IEnumerable<string> LoggedProblems(string output)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("WARN", StringComparison.Ordinal) || line.StartsWith("ERROR", StringComparison.Ordinal) || line.StartsWith("EXCEP", StringComparison.Ordinal))
                if (!line.Contains(NO_AUDIO_DEVICE, StringComparison.Ordinal)) yield return line.TrimEnd();
    }

    /// <summary>Runs every demo through <paramref name="run"/>, several at a time, and fails listing every demo that went wrong.</summary>
    private static void ForEveryDemo(Func<string, string?> run)
    {
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(Demos.Names.ToArray(), new ParallelOptions { MaxDegreeOfParallelism = s_Parallel }, name =>
        {
            try
            {
                if (run(name) is { } failure) failures.Add(name + ": " + failure);
            }
            catch (Exception e) when (e is TimeoutException or IOException)
            {
                failures.Add(name + ": " + e.Message);
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
    }

    [Fact]
    public void EveryDemoRunsHeadlessWithNothingLoggedAtWarningOrAbove()
    {
        ForEveryDemo(name =>
        {
            var (code, output) = RunGame($"--headless --demo {name} --frames 600 --data-dir \"{TempDir()}\"", 120);
            var problems = LoggedProblems(output).Distinct().ToList();
            if (code == 0 && problems.Count == 0) return null;
            return $"exit {code}; " + string.Join(" | ", problems.Take(4));
        });
    }
}
