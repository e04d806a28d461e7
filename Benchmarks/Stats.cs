namespace Benchmarks;

/// <summary>Summaries the hand-timed runs print.</summary>
internal static class Stats
{
    /// <summary>The middle value (the upper one of an even count); the list keeps its order.</summary>
    public static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
