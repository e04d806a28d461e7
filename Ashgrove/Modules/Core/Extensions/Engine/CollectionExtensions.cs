/// <summary>List helpers.</summary>
public static class CollectionExtensions
{
    /// <summary>
    /// Shuffles in place from the engine's random source: for i from the end down to 1, swaps
    /// element i with one drawn from 0 … i − 1, so every element moves (one cycle through all places).
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int k = RandomSource.Range(0, i);
            (list[k], list[i]) = (list[i], list[k]);
        }
    }
}
