/*
 * Tests the seeded generator LehmerRandom and the picking helpers that draw from it. The next
 * state is the current one times a constant, modulo 2^32, so a seed fixes the whole sequence.
 * GetRandomUInt looks at the next raw number without moving on, while Value and Range advance
 * Current. Several tests compare Current between two generators to count draws, and
 * StateGivingValueOne sets up the largest draw, 1.0, for the upper edges.
 */
using Ashgrove.SeededRandom;
using Pick = Ashgrove.Math.Random;

namespace Ashgrove.Tests.Modules.Random;

public sealed class LehmerRandomTests
{
    /// <summary>A state whose next raw value (2^32 - 101) converts to exactly 1.0.</summary>
    private static uint StateGivingValueOne()
    {
        // current × NP1 ≡ target (mod 2^32): the multiplier is odd, so it has an inverse modulo 2^32.
        uint inverse = 1;
        // Each round doubles the number of correct low bits. Any odd number is its own inverse in
        // the lowest bit, so five rounds go from 1 bit to 32. The products are meant to wrap.
        for (int i = 0; i < 5; i++) inverse *= 2 - LehmerRandom.RNG_NP1 * inverse;
        return unchecked((uint.MaxValue - 100) * inverse);
    }

    /// <summary>
    /// Seed 1 gives the multiplier itself first, and 42 × 279470273 modulo 2^32 is 3147816874. Zero
    /// times anything is zero, so seed 0 stays at 0.
    /// </summary>
    [Theory]
    [InlineData(1u, new uint[] { 279470273, 1105285505, 3054948929 })]
    [InlineData(0u, new uint[] { 0, 0, 0 })]
    [InlineData(42u, new uint[] { 3147816874, 3472318250, 3753803434 })]
    public void SeedsGiveTheirSequences(uint seed, uint[] raws)
    {
        var random = new LehmerRandom(seed);
        foreach (var raw in raws)
        {
            Assert.Equal(raw, random.GetRandomUInt());
            Assert.Equal(raw, random.GetRandomUInt());
            _ = random.Value;
            Assert.Equal(raw, random.Current);
        }
        Assert.Equal(seed, random.Seed);
    }

    [Fact]
    public void UnitValuesAndRanges()
    {
        var random = new LehmerRandom(1);
        Assert.Equal(0.06506924f, random.Value, 7);

        var zero = new LehmerRandom(0);
        Assert.Equal((0f, 5, 2f), (zero.Value, zero.Range(5, 9), zero.Range(2f, 3f)));

        var top = new LehmerRandom(0);
        top.SetCurrent(StateGivingValueOne());
        Assert.Equal(uint.MaxValue - 100, top.GetRandomUInt());
        // A draw of exactly 1.0 makes the integer Range return its upper bound, so callers that
        // use it as an index have to allow for that.
        Assert.Equal(10, top.Range(0, 10));
        Assert.Equal(0u, top.Seed);
    }

    [Fact]
    public void SavedStateResumesTheSequence()
    {
        var a = new LehmerRandom(7);
        _ = a.Value;
        uint saved = a.Current;
        var expected = new[] { a.Range(0, 100), a.Range(0, 100), a.Range(0, 100) };
        var b = new LehmerRandom(99);
        b.SetCurrent(saved);
        Assert.Equal(expected, new[] { b.Range(0, 100), b.Range(0, 100), b.Range(0, 100) });
        // SetSeed starts the sequence over: one draw from seed 7 leads back to the state saved
        // above.
        b.SetSeed(7);
        _ = b.Value;
        Assert.Equal(saved, b.Current);
    }

    /// <summary>
    /// A single cycle leaves no item in its old place. Two items therefore always swap, and three
    /// can end only as BCA or CAB.
    /// </summary>
    [Fact]
    public void ShuffleIsASingleCycle()
    {
        for (uint seed = 1; seed < 200; seed++)
        {
            var two = new List<char> { 'A', 'B' };
            two.Shuffle(new LehmerRandom(seed));
            Assert.Equal("BA", new string(two.ToArray()));
            var three = new List<char> { 'A', 'B', 'C' };
            var random = new LehmerRandom(seed);
            three.Shuffle(random);
            Assert.Contains(new string(three.ToArray()), new[] { "BCA", "CAB" });
        }
        var counted = new LehmerRandom(5);
        new List<int> { 1, 2, 3, 4, 5 }.Shuffle(counted);
        var reference = new LehmerRandom(5);
        // Five items cost four draws, one fewer than the list's length, and a single item costs
        // none. A change in that number would shift the draws that follow for the same seed.
        for (int i = 0; i < 4; i++) _ = reference.Value;
        Assert.Equal(reference.Current, counted.Current);
        var single = new List<int> { 1 };
        single.Shuffle(counted);
        Assert.Equal(reference.Current, counted.Current);
    }

    [Fact]
    public void WeightedPicks()
    {
        Assert.Equal("a", Pick.GetRandomElementFromWeightedList(new[] { "a", "b" }, new[] { 0f, 0f }));
        var random = new LehmerRandom(3);
        var counts = new int[3];
        for (int i = 0; i < 3000; i++)
        {
            // The sum is passed as 0, yet the picks follow the weights, so the total is worked out
            // from them. Weights 1, 0 and 3 give z three picks in four, about 2250 of 3000, and y
            // none.
            Pick.GetRandomElementFromWeightedList(new[] { 'x', 'y', 'z' }, new[] { 1f, 0f, 3f }, 0f, random, out int index);
            counts[index]++;
        }
        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[2], 2000, 2500);
        Assert.Equal("Unreachable exception", Assert.Throws<InvalidOperationException>(() => Pick.GetRandomElementFromWeightedList(Array.Empty<int>(), new float[0])).Message);
        // A sum above the weights' total can draw past the last item.
        Assert.Throws<InvalidOperationException>(() => Pick.GetRandomElementFromWeightedList(new[] { 1 }, new[] { 1f }, 1e9f, new LehmerRandom(1), out _));
    }

    [Fact]
    public void DistinctPicks()
    {
        var items = new List<int> { 1, 2, 3, 4, 5 };
        // Asking for ten out of five gives all five once each, and the source list keeps its
        // order.
        var all = Pick.GetRandomNonDuplicates(items, 10, new LehmerRandom(9));
        Assert.Equal(items, all.OrderBy(i => i));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, items);
        Assert.Empty(Pick.GetRandomNonDuplicates(items, -1, new LehmerRandom(9)));
        Assert.Equal(Pick.GetRandomNonDuplicates(items, 3, new LehmerRandom(9)), Pick.GetRandomNonDuplicates(new HashSet<int>(items), 3, new LehmerRandom(9)));
        // Both bounds are included, so 0 to 3 offers four numbers. A maximum one below the minimum
        // counts as an empty range, while one further below throws.
        Assert.Empty(Pick.GetRandomNonDuplicateInts(5, 4, 3, new LehmerRandom(1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Pick.GetRandomNonDuplicateInts(5, 3, 1, new LehmerRandom(1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Pick.GetRandomNonDuplicateInts(0, 3, -1, new LehmerRandom(1)));
        Assert.Equal(4, Pick.GetRandomNonDuplicateInts(0, 3, 9, new LehmerRandom(1)).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => Pick.GetRandomFromList(new List<int>(), new LehmerRandom(1)));

        var top = new LehmerRandom(0);
        top.SetCurrent(StateGivingValueOne());
        // A draw of 1.0 must give the last item and not an index past the end.
        Assert.Equal(3, Pick.GetRandomFromList(new List<int> { 1, 2, 3 }, top));
    }

    [Fact]
    public void GaussianDraws()
    {
        var random = new LehmerRandom(11);
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(0, Pick.RandomGaussianRange(0, 1, random));
            Assert.Equal(2f, Pick.RandomGaussianRange(2f, 2f, random));
            // For integers the upper bound is left out: 3 to 7 gives 3 to 6, and 0 to 1 can give
            // only 0.
            Assert.InRange(Pick.RandomGaussianRange(3, 7, random), 3, 6);
        }
        var picks = Pick.GetRandomGaussianNonDuplicates(new List<int> { 1, 2, 3, 4 }, 9, random);
        Assert.Equal(new[] { 1, 2, 3, 4 }, picks.OrderBy(i => i));
    }
}
