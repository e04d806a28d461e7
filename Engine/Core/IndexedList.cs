namespace Engine;

/// <summary>Lists whose items know their own index, so that removing one costs no search.</summary>
internal static class IndexedList
{
    /// <summary>
    /// Removes the item at <paramref name="index"/> in constant time: the last item takes its place
    /// and is told its new index. The order of the rest changes.
    /// </summary>
    public static void RemoveAt<T>(List<T> list, int index, Action<T, int> reindex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            reindex(moved, index);
        }
        list.RemoveAt(last);
    }
}
