using Raylib_cs;

namespace Engine;

/// <summary>
/// The device buffers that carry per-instance data, one per instanced batch of a frame, kept from
/// frame to frame: a batch rewrites its buffer in place and only a larger batch makes it grow.
/// </summary>
internal static unsafe class InstanceBuffers
{
    /// <summary>Floats per instance: the model matrix, its bottom row carrying the tint.</summary>
    public const int FLOATS = 16;
    public const int STRIDE = FLOATS * sizeof(float);

    private static uint[] s_Buffers = new uint[16];
    private static int[] s_Capacity = new int[16];
    private static int s_Next;

    /// <summary>Each frame hands the buffers out again from the first.</summary>
    public static void BeginFrame() => s_Next = 0;

    /// <summary>A buffer holding the data of the next batch.</summary>
    public static uint Upload(ReadOnlySpan<float> data)
    {
        int i = s_Next++;
        if (i == s_Buffers.Length)
        {
            Array.Resize(ref s_Buffers, i * 2);
            Array.Resize(ref s_Capacity, i * 2);
        }
        int bytes = data.Length * sizeof(float);
        fixed (float* p = data)
        {
            if (s_Buffers[i] != 0 && s_Capacity[i] >= bytes)
            {
                Rlgl.UpdateVertexBuffer(s_Buffers[i], p, bytes, 0);
                return s_Buffers[i];
            }
            if (s_Buffers[i] != 0) Rlgl.UnloadVertexBuffer(s_Buffers[i]);
            int capacity = Math.Max(bytes, Math.Max(64 * STRIDE, s_Capacity[i] * 2));
            s_Buffers[i] = Rlgl.LoadVertexBuffer(null, capacity, true);
            s_Capacity[i] = capacity;
            Rlgl.UpdateVertexBuffer(s_Buffers[i], p, bytes, 0);
            return s_Buffers[i];
        }
    }

    public static void ReleaseAll()
    {
        for (int i = 0; i < s_Buffers.Length; i++)
        {
            if (s_Buffers[i] != 0) Rlgl.UnloadVertexBuffer(s_Buffers[i]);
            s_Buffers[i] = 0;
            s_Capacity[i] = 0;
        }
        s_Next = 0;
    }
}
