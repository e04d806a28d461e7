using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;

namespace Engine;

/// <summary>
/// The solver's tree keeps a table of the pairs of shapes whose boxes may overlap and goes through
/// all of it at every step. A shape that leaves its pairs there costs that pass a look at each of
/// them until the tree lets them go, which for a dense crowd is most of the table. This drops the
/// pairs of shapes that are out of the world for good from the table at once: the table is an
/// open-addressed hash set, so the pairs that stay are laid out anew in one pass, where removing
/// thousands one by one would shift each run of the table again and again. Before anything is
/// changed, every pair is checked to sit where the table's own hash and probing would find it, and
/// the table's count to match; should the solver's table ever be laid out or named otherwise,
/// nothing is dropped and the pairs simply go as they did.
/// </summary>
internal static class PairTable
{
    private const string PAIR_SET = "Jitter2.Collision.PairHashSet, Jitter2";
    private const BindingFlags FIELDS = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static FieldInfo? s_Set, s_Slots;
    private static bool s_Unavailable;

    // The pairs that stay, gathered before the table is laid out again.
    private static long[] s_Kept = Array.Empty<long>();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "count")]
    private static extern ref int CountOf([UnsafeAccessorType(PAIR_SET)] object set);

    /// <summary>The tree's table of pairs, found once for each world (the tree keeps it), or null.</summary>
    public static object? TableOf(DynamicTree tree)
    {
        Prepare(tree);
        try
        {
            return s_Unavailable ? null : s_Set?.GetValue(tree);
        }
        catch (Exception e) when (e is MissingMemberException or NotSupportedException or ArgumentException)
        {
            Unavailable();
            return null;
        }
    }

    /// <summary>
    /// Drops every pair that holds a node marked in <paramref name="marked"/> (indexed by the tree's
    /// node numbers, with one more entry at the end that is never marked) from the table of pairs
    /// <paramref name="set"/> (see <see cref="TableOf"/>). Returns how many were dropped, or -1 if
    /// the table could not be reached. Compiled optimised at once, as the pass it runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int DropMarked(object set, bool[] marked)
    {
        if (s_Unavailable) return -1;
        try
        {
            if (s_Slots?.GetValue(set) is not Array table) return Unavailable();
            // A pair is two node numbers in one 64-bit word, the smaller first; an empty slot is 0.
            var slots = Unsafe.As<long[]>(table);
            int count = CountOf(set);
            if (s_Kept.Length <= count) s_Kept = new long[Math.Max(count + 1, 2 * s_Kept.Length)];
            int keep = Drop(slots, count, marked, s_Kept);
            if (keep < 0) return Unavailable();
            CountOf(set) = keep;
            return count - keep;
        }
        catch (Exception e) when (e is MissingMemberException or NotSupportedException or InvalidCastException or TypeLoadException)
        {
            return Unavailable();
        }
    }

    /// <summary>
    /// Drops the marked pairs from an open-addressed table of <paramref name="count"/> pairs
    /// (<paramref name="kept"/> has room for them all and one more) and returns how many stay, or
    /// -1, with the table unchanged, if the table is not laid out as read here. Compiled optimised
    /// at once: it runs once in a while, never often enough to be tiered up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int Drop(long[] slots, int count, bool[] marked, long[] kept)
    {
        int mask = slots.Length - 1;
        if (slots.Length == 0 || (slots.Length & mask) != 0 || kept.Length <= count) return -1;
        // Most of the table is empty: four empty slots are passed over at once. The slots of a
        // group that holds a pair are gone through without a branch each (whether a slot is
        // empty, and whether its pair stays, follow no pattern): each is written to the kept
        // list, which moves on only past a pair that stays. A node past the marks reads the last
        // mark, which is never set; node 0 read for an empty slot is ignored.
        if (marked.Length == 0 || marked[^1]) return -1;
        int held = 0, keep = 0;
        ref bool mark = ref MemoryMarshal.GetArrayDataReference(marked);
        ref long first = ref MemoryMarshal.GetArrayDataReference(slots);
        uint last = (uint)marked.Length - 1;
        for (int i = 0; i < slots.Length; i += 4)
        {
            int end = Math.Min(i + 4, slots.Length);
            if (end - i == 4 && Vector256.LoadUnsafe(ref first, (nuint)i) == Vector256<long>.Zero) continue;
            for (int j = i; j < end; j++)
            {
                long id = slots[j];
                int full = id != 0 ? 1 : 0;
                int hit = (Unsafe.Add(ref mark, (nint)Math.Min((uint)id, last)) ? 1 : 0)
                    | (Unsafe.Add(ref mark, (nint)Math.Min((uint)(id >> 32), last)) ? 1 : 0);
                held += full;
                kept[keep] = id;
                keep += full & (hit ^ 1);
                if (keep > count) return -1;
            }
        }
        if (held != count) return -1;
        // The pairs that stay are laid out again by the table's own probing, so each must sit
        // where that probing finds it now; so must a few of the dropped ones, should few stay.
        for (int k = 0; k < keep; k++)
            if (!FoundAt(slots, mask, kept[k])) return -1;
        for (int i = 0, seen = 0; i < slots.Length && seen < CHECKED_DROPPED; i++)
        {
            if (slots[i] == 0) continue;
            seen++;
            if (!FoundAt(slots, mask, slots[i])) return -1;
        }
        if (keep == held) return keep;
        Array.Clear(slots);
        for (int k = 0; k < keep; k++)
        {
            long id = kept[k];
            int at = HashOf((int)id, (int)(id >> 32)) & mask;
            while (slots[at] != 0) at = (at + 1) & mask;
            slots[at] = id;
        }
        return keep;
    }

    // Pairs checked against the table's probing whether they stay or not, for a table where few stay.
    private const int CHECKED_DROPPED = 16;
    private static bool s_Prepared;

    /// <summary>
    /// Finds the table and checks that its slots are plain 8-byte values, as read here, and has the
    /// pass compiled, once, when the first world is made: a crowd's first death together pays
    /// neither the look-ups nor the compiling.
    /// </summary>
    private static void Prepare(DynamicTree tree)
    {
        if (s_Prepared) return;
        s_Prepared = true;
        if (!BitConverter.IsLittleEndian)
        {
            Unavailable();
            return;
        }
        try
        {
            s_Set = typeof(DynamicTree).GetField("potentialPairs", FIELDS);
            var set = s_Set?.GetValue(tree);
            s_Slots = set?.GetType().GetField("Slots", FIELDS);
            if (s_Slots?.GetValue(set) is not Array table || table.GetType().GetElementType() is not { IsValueType: true } pair
                || Marshal.SizeOf(pair) != sizeof(long)
                || (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(pair).Invoke(null, null)!)
            {
                Unavailable();
                return;
            }
            _ = CountOf(set!);
            // The table grows before it is half full: room for all it can hold is made now, not
            // in the frame of the first crowd leaving.
            s_Kept = new long[table.Length / 2 + 1];
            // Reflection sets its fast way of reading a field up over its first few reads.
            for (int i = 0; i < 4; i++) _ = s_Slots.GetValue(s_Set!.GetValue(tree));
            // Gone through once on a small table of its own, so that a crowd's first leaving
            // together does not compile what the pass calls.
            var sample = new long[16];
            Place(sample, 1, 2);
            Place(sample, 2, 3);
            Place(sample, 3, 4);
            if (Drop(sample, 3, new[] { false, false, false, true, false }, new long[4]) != 1) Unavailable();
            RuntimeHelpers.PrepareMethod(typeof(PairTable).GetMethod(nameof(DropMarked))!.MethodHandle);
        }
        catch (Exception e) when (e is MissingMemberException or NotSupportedException or InvalidCastException or TypeLoadException or ArgumentException)
        {
            Unavailable();
        }
    }

    private static void Place(long[] slots, int first, int second)
    {
        int at = HashOf(first, second) & (slots.Length - 1);
        while (slots[at] != 0) at = (at + 1) & (slots.Length - 1);
        slots[at] = (uint)first | ((long)second << 32);
    }

    // The table's own hash of a pair.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int HashOf(int first, int second) => HashCode.Combine(first, second);

    /// <summary>Whether the table's probing for the pair <paramref name="id"/> reaches it before an empty slot.</summary>
    private static bool FoundAt(long[] slots, int mask, long id)
    {
        for (int h = HashOf((int)id, (int)(id >> 32)) & mask; slots[h] != id; h = (h + 1) & mask)
            if (slots[h] == 0) return false;
        return true;
    }

    private static int Unavailable()
    {
        s_Unavailable = true;
        return -1;
    }
}
