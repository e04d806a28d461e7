using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The device's immediate batch (quads, lines, 2D), owned by the engine so that each flush can
/// count the draws it sends: one per run of geometry sharing a texture and mode. Every flush the
/// engine causes goes through <see cref="Flush"/>.
/// </summary>
internal static unsafe class DeviceBatch
{
    // Large enough that a frame's particles and canvases rarely fill it between the engine's own flushes.
    private const int BUFFER_ELEMENTS = 16384;
    private const int RL_LINES = 0x0001;
    private const int RL_TRIANGLES = 0x0004;

    private static RenderBatch* s_Batch;

    /// <summary>Makes the engine's batch the active one (window only, once the device exists).</summary>
    public static void Install()
    {
        if (s_Batch != null) return;
        s_Batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *s_Batch = Rlgl.LoadRenderBatch(1, BUFFER_ELEMENTS);
        Rlgl.SetRenderBatchActive(s_Batch);
    }

    /// <summary>Sends what the batch holds, counting its draws.</summary>
    public static void Flush()
    {
        if (s_Batch != null) CountPending();
        Rlgl.DrawRenderBatchActive();
    }

    private static void CountPending()
    {
        int n = s_Batch->DrawCounter;
        for (int i = 0; i < n; i++)
        {
            var d = s_Batch->Draws[i];
            if (d.VertexCount <= 0) continue;
            long triangles = (int)d.Mode switch { RL_TRIANGLES => d.VertexCount / 3, RL_LINES => 0, _ => d.VertexCount / 4 * 2 };
            RenderCounters.AddDraw(triangles);
        }
    }

    public static void Release()
    {
        if (s_Batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*s_Batch);
        NativeMemory.Free(s_Batch);
        s_Batch = null;
    }
}
