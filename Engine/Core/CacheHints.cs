using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor for an object it will read soon. A loop over objects scattered over the heap
/// (a crowd's parts, pooled copies, the numbers on show) asks for the ones a few steps ahead while
/// it works on this one, so that it does not wait on each in turn. A hint only: an object the
/// collector moved meanwhile costs a wasted fetch, nothing more; without the instruction it does nothing.
/// </summary>
public static class CacheHints
{
    /// <summary>The first <paramref name="lines"/> cache lines (64 bytes each, at most 6) of an object; nothing for null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int lines = 1)
    {
        if (!Sse.IsSupported || o == null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        // Written out rather than looped, so a constant count leaves only the fetches.
        Sse.Prefetch0(p);
        if (lines > 1) Sse.Prefetch0(p + 64);
        if (lines > 2) Sse.Prefetch0(p + 128);
        if (lines > 3) Sse.Prefetch0(p + 192);
        if (lines > 4) Sse.Prefetch0(p + 256);
        if (lines > 5) Sse.Prefetch0(p + 320);
    }

    /// <summary>
    /// The lines of a value in place (an element of an array of structs), so that a loop reading the
    /// element's references a few steps later does not wait on the element first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch<T>(ref T value) where T : struct
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref value);
        Sse.Prefetch0(p);
        // A value reaching past the line it starts in.
        if (((nint)p & 63) + Unsafe.SizeOf<T>() > 64) Sse.Prefetch0(p + 64);
        if (Unsafe.SizeOf<T>() > 64 && ((nint)p & 63) + Unsafe.SizeOf<T>() > 128) Sse.Prefetch0(p + 128);
    }

    /// <summary>An object's first line and the line at a byte offset into it (a field far from its start).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchAt(object o, int at)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + at);
    }
}
