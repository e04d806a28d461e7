using System.Globalization;
using Ashgrove.Math;

namespace Benchmarks;

/// <summary>
/// What the formula reader allocates (<c>--expression-memory</c>): bytes allocated to cut a
/// formula into tokens, for texts whose later characters can no longer form an operator (letters)
/// and for long sums, at growing lengths; the cost must grow with the length, not its square.
/// </summary>
public static class ExpressionMemory
{
    public static void Run()
    {
        Console.WriteLine("formula                  length     allocated   per character");
        foreach (int length in new[] { 1000, 8000, 32000, ShuntingYardAlgorithm.MAX_FORMULA_LENGTH })
        {
            Report("letters", new string('a', length));
            Report("1+1+...", "1" + string.Concat(Enumerable.Repeat("+1", (length - 1) / 2)));
            Report("2x then a sum", "2x" + string.Concat(Enumerable.Repeat("+1", (length - 2) / 2)));
        }
    }

    private static void Report(string name, string formula)
    {
        ShuntingYardAlgorithm.Tokenize("1+x"); // first calls allocate for the code, not the formula
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var tokens = ShuntingYardAlgorithm.Tokenize(formula);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(tokens);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-20} {formula.Length,10:N0} {allocated / 1048576.0,10:F2} MB {(double)allocated / formula.Length,10:F1} B"));
    }
}
