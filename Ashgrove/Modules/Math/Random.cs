/*
 * Draws items and numbers from a LehmerRandom, falling back to the global instance when the caller
 * passes null. Uniform picks get their position from Index, while bell-shaped ones pass from
 * RandomGaussian through the float range to the int range. Picks without repeats work on copies or
 * candidate indices and remove what was drawn, so the caller's collection stays as it was. Draws
 * advance the generator, so changing their number or order changes what a seeded one yields
 * afterwards.
 */
using Ashgrove.SeededRandom;

namespace Ashgrove.Math;

/// <summary>Random picks (weighted, from lists and sets, distinct, Gaussian) on a <see cref="LehmerRandom"/>, the global one by default.</summary>
public static class Random
{
    private const float TWO_PI = 6.2831855f;

    public static T GetRandomElementFromWeightedList<T>(T[] items, float[] weights)
        => GetRandomElementFromWeightedList(items, weights, 0f, null, out _);

    /// <summary>
    /// A sumWeight of 0 means "add the weights up here"; a caller that picks repeatedly can pass
    /// the total to save that loop. The weights need at least as many entries as the items.
    /// </summary>
    public static T GetRandomElementFromWeightedList<T>(T[] items, float[] weights, float sumWeight, LehmerRandom? random, out int index)
    {
        random ??= LehmerRandom.GlobalInstance;
        if (sumWeight == 0f)
            for (int i = 0; i < weights.Length; i++) sumWeight += weights[i];
        // The draw lands in one of the stacked weight intervals. With weights 1, 3, 1 and r = 2.5
        // the running sum goes 1, then 4, so index 1 is picked. The comparison includes equality
        // so that a draw equal to the total still finds an item.
        float r = random.Range(0f, sumWeight);
        float running = 0f;
        for (int i = 0; i < items.Length; i++)
        {
            running += weights[i];
            if (r <= running)
            {
                index = i;
                return items[i];
            }
        }
        // Reached when items is empty, or when a passed sumWeight exceeds the real total and r
        // falls beyond the last interval.
        throw new InvalidOperationException("Unreachable exception");
    }

    public static T GetRandomFromList<T>(List<T> items, LehmerRandom? random = null)
        => items[Index(random ?? LehmerRandom.GlobalInstance, items.Count)];

    /// <summary>
    /// A set has no positions, so it is copied into a list first; the cost grows with the set, and
    /// the pick depends on its enumeration order.
    /// </summary>
    public static T GetRandomFromHashSet<T>(HashSet<T> items, LehmerRandom? random = null)
        => GetRandomFromList(new List<T>(items), random);

    public static List<int> GetRandomNonDuplicateInts(int minValue, int maxValue, int count, LehmerRandom? random = null)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "The count cannot be negative.");
        // Both bounds are inclusive, so a maximum of minValue - 1 is the legal empty range; the
        // set overload below relies on it when it passes 0 and -1.
        if (maxValue < minValue - 1) throw new ArgumentOutOfRangeException(nameof(maxValue), maxValue, "The maximum cannot be below the minimum minus one.");
        random ??= LehmerRandom.GlobalInstance;
        var candidates = new List<int>(maxValue - minValue + 1);
        for (int v = minValue; v <= maxValue; v++) candidates.Add(v);
        // Asking for more than there is returns everything in random order: 3 to 6 with a count of
        // 10 gives four values.
        count = System.Math.Min(count, candidates.Count);
        var result = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            int j = Index(random, candidates.Count);
            result.Add(candidates[j]);
            candidates.RemoveAt(j);
        }
        return result;
    }

    /// <summary>
    /// Distinct means by position: a value that occurs twice in items can be picked twice. A
    /// negative count gives an empty list here, unlike in GetRandomNonDuplicateInts, which throws.
    /// </summary>
    public static List<T> GetRandomNonDuplicates<T>(List<T> items, int count, LehmerRandom? random = null)
    {
        random ??= LehmerRandom.GlobalInstance;
        count = System.Math.Clamp(count, 0, items.Count);
        var copy = new List<T>(items);
        var result = new List<T>(count);
        for (int i = 0; i < count; i++)
        {
            int j = Index(random, copy.Count);
            result.Add(copy[j]);
            copy.RemoveAt(j);
        }
        return result;
    }

    public static List<T> GetRandomNonDuplicates<T>(HashSet<T> items, int count, LehmerRandom? random = null)
    {
        count = System.Math.Clamp(count, 0, items.Count);
        var copy = new List<T>(items);
        var result = new List<T>(count);
        foreach (int index in GetRandomNonDuplicateInts(0, copy.Count - 1, count, random)) result.Add(copy[index]);
        return result;
    }

    /// <summary>Picks favouring the middle of the remaining list.</summary>
    public static List<T> GetRandomGaussianNonDuplicates<T>(List<T> items, int count, LehmerRandom? random = null)
    {
        count = System.Math.Clamp(count, 0, items.Count);
        var copy = new List<T>(items);
        var result = new List<T>(count);
        for (int i = 0; i < count; i++)
        {
            // Int arguments select the int overload, whose maximum is exclusive, so the result is
            // a valid index. The centre is worked out afresh from the shrunken list.
            int j = RandomGaussianRange(0, copy.Count, random);
            result.Add(copy[j]);
            copy.RemoveAt(j);
        }
        return result;
    }

    /// <summary>Box-Muller, cosine branch, two draws.</summary>
    public static float RandomGaussian(float mean, float stdDev, LehmerRandom? random = null)
    {
        random ??= LehmerRandom.GlobalInstance;
        float u1 = random.Range(0f, 1f);
        float u2 = random.Range(0f, 1f);
        float z = MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(u2 * TWO_PI);
        return z * stdDev + mean;
    }

    public static float RandomGaussianRange(float minValue, float maxValue, LehmerRandom? random = null)
    {
        // The bounds lie three standard deviations from the mean: 0 to 12 gives mean 6 and
        // deviation 2. The rare values outside are moved onto the nearest bound, not redrawn.
        float value = RandomGaussian((minValue + maxValue) * 0.5f, (maxValue - minValue) / 6f, random);
        if (value < minValue) return minValue;
        if (value > maxValue) return maxValue;
        return value;
    }

    /// <summary>minValue to maxValue - 1, rounded halves to even.</summary>
    public static int RandomGaussianRange(int minValue, int maxValue, LehmerRandom? random = null)
        => (int)MathF.Round(RandomGaussianRange((float)minValue, (float)(maxValue - 1), random), MidpointRounding.ToEven);

    // Range(0, n) returns n itself when the draw is exactly 1; an index must stay inside the list.
    private static int Index(LehmerRandom random, int count)
    {
        // With a count of 0 this returns a negative index for a result of 0, so picking from an
        // empty list throws in the list's indexer.
        int index = random.Range(0, count);
        return index >= count ? count - 1 : index;
    }
}
