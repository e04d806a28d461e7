using Engine;

namespace Engine.Tests.PhysicsTests;

/// <summary>
/// The pass that drops a leaving crowd's pairs from the solver tree's table: the pairs that stay are
/// found again by the table's own probing, and a table it cannot read as laid out is left untouched.
/// </summary>
public class PairTableTests
{
    private static long Id(int a, int b) => (uint)a | ((long)b << 32);

    private static void Place(long[] slots, int a, int b)
    {
        int at = HashCode.Combine(a, b) & (slots.Length - 1);
        while (slots[at] != 0) at = (at + 1) & (slots.Length - 1);
        slots[at] = Id(a, b);
    }

    private static bool Finds(long[] slots, int a, int b)
    {
        for (int h = HashCode.Combine(a, b) & (slots.Length - 1); slots[h] != 0; h = (h + 1) & (slots.Length - 1))
            if (slots[h] == Id(a, b)) return true;
        return false;
    }

    [Fact]
    public void DroppingKeepsTheOtherPairsWhereProbingFindsThem()
    {
        // A small table packed into long runs, so that dropping leaves holes the kept pairs must not stay behind.
        var slots = new long[64];
        var pairs = new List<(int, int)>();
        for (int a = 1; a <= 8; a++)
            for (int b = a + 1; b <= a + 4; b++) pairs.Add((a, b));
        foreach (var (a, b) in pairs) Place(slots, a, b);
        var marked = new bool[16];
        marked[3] = marked[7] = true;

        int kept = PairTable.Drop(slots, pairs.Count, marked, new long[pairs.Count + 1]);

        var stay = pairs.Where(p => p.Item1 is not (3 or 7) && p.Item2 is not (3 or 7)).ToList();
        Assert.Equal(stay.Count, kept);
        Assert.Equal(stay.Count, slots.Count(id => id != 0));
        Assert.All(stay, p => Assert.True(Finds(slots, p.Item1, p.Item2), $"{p} is lost"));
        // A node past the marks is never taken for a marked one.
        Place(slots, 2, 40);
        Assert.Equal(stay.Count + 1, PairTable.Drop(slots, stay.Count + 1, marked, new long[stay.Count + 2]));
    }

    [Theory]
    [InlineData("a pair off its probing")]
    [InlineData("a count that is not the table's")]
    [InlineData("the last mark set")]
    public void ATableNotLaidOutAsReadIsLeftAsItWas(string fault)
    {
        var slots = new long[32];
        Place(slots, 1, 2);
        Place(slots, 2, 5);
        Place(slots, 4, 6);
        int count = 3;
        var marked = new bool[8];
        marked[5] = true;
        switch (fault)
        {
            case "a pair off its probing":
                // Moved on past the slot it leaves empty, where probing for it stops first.
                int at = Array.IndexOf(slots, Id(4, 6)), to = (at + 1) & 31;
                while (slots[to] != 0) to = (to + 1) & 31;
                slots[at] = 0;
                slots[to] = Id(4, 6);
                break;
            case "a count that is not the table's": count = 2; break;
            case "the last mark set": marked[^1] = true; break;
        }
        var before = (long[])slots.Clone();

        Assert.Equal(-1, PairTable.Drop(slots, count, marked, new long[8]));
        Assert.Equal(before, slots);
    }
}
