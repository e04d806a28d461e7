using System.Runtime.InteropServices;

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
            // Written through a span: a list's own store checks the moved item's type, which loads
            // the item (seldom in the cache when a crowd leaves) before anything else can go on.
            var items = CollectionsMarshal.AsSpan(list);
            var moved = items[last];
            items[index] = moved;
            reindex(moved, index);
        }
        list.RemoveAt(last);
    }

    /// <summary>
    /// Removes an item keeping the order of the rest, searching from the end: a pooled object leaves
    /// its pool's long list of children from near the end, where it was put back or made last.
    /// </summary>
    public static bool RemoveFromEnd<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
