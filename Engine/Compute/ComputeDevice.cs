using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NVector4 = System.Numerics.Vector4;

namespace Engine;

/// <summary>Work that a dispatch splits into bands of rows; bands may run on several threads at once.</summary>
public interface IRowJob
{
    /// <summary>Runs rows <paramref name="rowStart"/> (inclusive) to <paramref name="rowEnd"/> (exclusive).</summary>
    void Execute(int rowStart, int rowEnd);
}

public enum ComputeOp { Dispatch, Copy, Blit }

/// <summary>One operation the device ran: a kernel dispatch, a texture copy or a blit.</summary>
/// <param name="Name">The kernel's name, or the material's shader name for a blit, empty for a copy.</param>
/// <param name="Index">The kernel index, or the blit pass (-1 for a plain blit).</param>
/// <param name="Bindings">The textures involved, as "property=texture" pairs (blits and copies: "src=… dst=…").</param>
public readonly record struct ComputeLogEntry(ComputeOp Op, string Name, int Index, int GroupsX, int GroupsY, int GroupsZ, string Bindings);

/// <summary>Records what the device runs, for tests and debugging. Costs an entry per operation while set.</summary>
public sealed class ComputeLog
{
    public List<ComputeLogEntry> Entries { get; } = new();

    public void Clear() => Entries.Clear();

    public int Count => Entries.Count;

    public ComputeLogEntry this[int index] => Entries[index];
}

/// <summary>
/// The CPU stand-in for a compute device: runs kernel dispatches and blit passes band by band over
/// rows (on a pool of persistent worker threads together with the caller, or inline with one
/// thread), copies textures and keeps a pool of temporary textures. Called from the main thread
/// only; a job that starts another dispatch runs it inline.
/// </summary>
public static class ComputeDevice
{
    private static int s_MaxThreads = Environment.ProcessorCount;
    private static BandPool? s_Pool;
    private static bool s_Running;
    private static readonly Dictionary<(int, int, ComputeTextureFormat), Stack<ComputeTexture>> s_Free = new();
    private static readonly HashSet<ComputeTexture> s_Lent = new(ReferenceEqualityComparer.Instance);

    static ComputeDevice()
    {
        EngineRuntime.Resetting += () =>
        {
            Log = null;
            s_Free.Clear();
            s_Lent.Clear();
        };
    }

    /// <summary>How many threads a dispatch may use; 1 runs everything inline on the calling thread.</summary>
    public static int MaxThreads
    {
        get => s_MaxThreads;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "At least one thread runs the work.");
            s_MaxThreads = value;
        }
    }

    /// <summary>When set, every dispatch, copy and blit is recorded here.</summary>
    public static ComputeLog? Log { get; set; }

    /// <summary>The device's load-and-store format for a texture of this many channels.</summary>
    public static ComputeTextureFormat GetCompatibleFormat(int channels) => channels == 1 ? ComputeTextureFormat.RHalf : ComputeTextureFormat.ARGBHalf;

    /// <summary>Runs the job over <paramref name="rows"/> rows, split in bands across the allowed threads.</summary>
    public static void RunRows(IRowJob job, int rows)
    {
        if (rows <= 0) return;
        int threads = s_MaxThreads;
        // Small jobs and nested calls run inline: the hand-off costs more than it saves.
        if (threads <= 1 || s_Running || rows < 16)
        {
            job.Execute(0, rows);
            return;
        }
        if (s_Pool == null || s_Pool.Workers != threads - 1)
        {
            s_Pool?.Dispose();
            s_Pool = new BandPool(threads - 1);
        }
        s_Running = true;
        try
        {
            // Bands of at least four rows, several per thread so that a late thread is covered by the others.
            s_Pool.Run(job, rows, Math.Min(rows / 4, threads * 4));
        }
        finally
        {
            s_Running = false;
        }
    }

    internal static void Record(ComputeOp op, string name, int index, int gx, int gy, int gz, string bindings) =>
        Log?.Entries.Add(new ComputeLogEntry(op, name, index, gx, gy, gz, bindings));

    internal static bool Logging => Log != null;

    /// <summary>Copies every texel of one texture into another of the same size and format.</summary>
    public static void CopyTexture(ComputeTexture source, ComputeTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.Width != destination.Width || source.Height != destination.Height || source.Format != destination.Format)
            throw new ArgumentException($"A copy needs equal sizes and formats: {source} into {destination}.", nameof(destination));
        if (!ReferenceEquals(source, destination)) source.Floats.CopyTo(destination.Floats);
        destination.Version++;
        if (Logging) Record(ComputeOp.Copy, string.Empty, -1, 0, 0, 0, $"src={source.Name} dst={destination.Name}");
    }

    /// <summary>Runs a pass of the material with <paramref name="source"/> as its main texture, writing <paramref name="destination"/>.</summary>
    public static void Blit(ComputeTexture? source, ComputeTexture destination, BlitMaterial material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(material);
        if (source != null) material.MainTexture = source;
        material.RunPass(pass, destination);
        destination.Version++;
        if (Logging) Record(ComputeOp.Blit, material.Shader.Name, pass, 0, 0, 0, $"src={source?.Name} dst={destination.Name}");
    }

    /// <summary>A plain blit: the source resampled (bilinear) into the destination, channel by channel.</summary>
    public static void Blit(ComputeTexture source, ComputeTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.Width == destination.Width && source.Height == destination.Height && source.Format == destination.Format)
        {
            if (!ReferenceEquals(source, destination)) source.Floats.CopyTo(destination.Floats);
        }
        else
        {
            s_Resample.Source = source;
            s_Resample.Destination = destination;
            s_Resample.PrepareColumns();
            RunRows(s_Resample, destination.Height);
            s_Resample.Source = s_Resample.Destination = null;
        }
        destination.Version++;
        if (Logging) Record(ComputeOp.Blit, string.Empty, -1, 0, 0, 0, $"src={source.Name} dst={destination.Name}");
    }

    /// <summary>
    /// A blit through pass 0 of the material that also hands the pass four tap offsets, in source texels.
    /// </summary>
    public static void BlitMultiTap(ComputeTexture source, ComputeTexture destination, BlitMaterial material, Vector2 tap0, Vector2 tap1, Vector2 tap2, Vector2 tap3)
    {
        material.SetTapOffsets(tap0, tap1, tap2, tap3);
        Blit(source, destination, material, 0);
    }

    /// <summary>A texture from the pool (contents undefined), created and writable; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static ComputeTexture GetTemporary(int width, int height, ComputeTextureFormat format = ComputeTextureFormat.ARGBHalf)
    {
        ComputeTexture texture;
        if (s_Free.TryGetValue((width, height, format), out var stack) && stack.Count > 0) texture = stack.Pop();
        else
        {
            texture = new ComputeTexture(width, height, format) { Name = "Temporary", EnableRandomWrite = true };
            texture.Create();
        }
        s_Lent.Add(texture);
        return texture;
    }

    public static void ReleaseTemporary(ComputeTexture texture)
    {
        if (!s_Lent.Remove(texture))
        {
            Engine.Log.Warning($"[ComputeDevice] {texture} was not lent by the pool, or was given back twice.");
            return;
        }
        var key = (texture.Width, texture.Height, texture.Format);
        if (!s_Free.TryGetValue(key, out var stack)) s_Free[key] = stack = new Stack<ComputeTexture>();
        stack.Push(texture);
    }

    /// <summary>Textures of the pool currently lent out.</summary>
    public static int TemporariesInUse => s_Lent.Count;

    /// <summary>
    /// Uploads a compute texture to a CPU texture of the same size for drawing: channels clamped to
    /// 0..1; a one-channel texture becomes grey and opaque.
    /// </summary>
    public static void Upload(ComputeTexture source, Texture2D destination)
    {
        if (source.Width != destination.Width || source.Height != destination.Height)
            throw new ArgumentException($"An upload needs equal sizes: {source} into {destination}.", nameof(destination));
        s_Upload.Source = source;
        s_Upload.Pixels = destination;
        RunRows(s_Upload, source.Height);
        s_Upload.Source = null;
        s_Upload.Pixels = null;
        destination.Apply();
    }

    private static readonly ResampleJob s_Resample = new();
    private static readonly UploadJob s_Upload = new();

    private sealed class ResampleJob : IRowJob
    {
        public ComputeTexture? Source;
        public ComputeTexture? Destination;
        // Per destination column: the two source columns and the weight between them (kept between blits).
        private int[] m_X0 = Array.Empty<int>();
        private int[] m_X1 = Array.Empty<int>();
        private float[] m_Tx = Array.Empty<float>();
        private (int Source, int Destination) m_Columns;

        public void Execute(int rowStart, int rowEnd)
        {
            var src = Source!;
            var dst = Destination!;
            float sx = (float)src.Width / dst.Width, sy = (float)src.Height / dst.Height;
            if (src.Channels == 4 && dst.Channels == 4)
            {
                ReadOnlySpan<NVector4> from = src.Texels4;
                var to = dst.Texels4;
                int sw = src.Width, sh = src.Height, w = dst.Width;
                for (int y = rowStart; y < rowEnd; y++)
                {
                    float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, sh - 1);
                    int y0 = (int)fy, y1 = Math.Min(y0 + 1, sh - 1);
                    float ty = fy - y0;
                    var r0 = from.Slice(y0 * sw, sw);
                    var r1 = from.Slice(y1 * sw, sw);
                    var row = to.Slice(y * w, w);
                    for (int x = 0; x < row.Length; x++)
                    {
                        int x0 = m_X0[x], x1 = m_X1[x];
                        float tx = m_Tx[x];
                        var a = NVector4.Lerp(r0[x0], r0[x1], tx);
                        var b = NVector4.Lerp(r1[x0], r1[x1], tx);
                        row[x] = NVector4.Lerp(a, b, ty);
                    }
                }
                return;
            }
            for (int y = rowStart; y < rowEnd; y++)
                for (int x = 0; x < dst.Width; x++)
                    dst.SetTexelUnversioned(x, y, Sampling.Bilinear(src, (x + 0.5f) * sx - 0.5f, (y + 0.5f) * sy - 0.5f));
        }

        /// <summary>Fills the column tables for this pair of widths (main thread, before the rows run).</summary>
        public void PrepareColumns()
        {
            int sw = Source!.Width, w = Destination!.Width;
            if (m_Columns == (sw, w)) return;
            if (m_X0.Length < w)
            {
                m_X0 = new int[w];
                m_X1 = new int[w];
                m_Tx = new float[w];
            }
            float sx = (float)sw / w;
            for (int x = 0; x < w; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, sw - 1);
                m_X0[x] = (int)fx;
                m_X1[x] = Math.Min(m_X0[x] + 1, sw - 1);
                m_Tx[x] = fx - m_X0[x];
            }
            m_Columns = (sw, w);
        }
    }

    private sealed class UploadJob : IRowJob
    {
        public ComputeTexture? Source;
        public Texture2D? Pixels;

        public void Execute(int rowStart, int rowEnd)
        {
            var src = Source!;
            var pixels = Pixels!.RawPixels;
            int w = src.Width;
            if (src.Channels == 4)
            {
                var texels = src.Texels4;
                for (int i = rowStart * w, end = rowEnd * w; i < end; i++)
                {
                    var c = NVector4.Clamp(texels[i], NVector4.Zero, NVector4.One) * 255f + new NVector4(0.5f);
                    pixels[i] = new Color32((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
                }
            }
            else
            {
                var values = src.Floats;
                for (int i = rowStart * w, end = rowEnd * w; i < end; i++)
                {
                    byte v = (byte)(Math.Clamp(values[i], 0f, 1f) * 255f + 0.5f);
                    pixels[i] = new Color32(v, v, v, 255);
                }
            }
        }
    }
}

/// <summary>Texture sampling helpers for kernels and passes, in texel coordinates (texel centres at whole numbers).</summary>
public static class Sampling
{
    /// <summary>Bilinear sample of any compute texture, clamped to the edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static NVector4 Bilinear(ComputeTexture texture, float x, float y)
    {
        int w = texture.Width, h = texture.Height;
        x = Math.Clamp(x, 0f, w - 1);
        y = Math.Clamp(y, 0f, h - 1);
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, h - 1);
        float tx = x - x0, ty = y - y0;
        if (texture.Channels == 4)
        {
            var t = texture.Texels4;
            var a = NVector4.Lerp(t[y0 * w + x0], t[y0 * w + x1], tx);
            var b = NVector4.Lerp(t[y1 * w + x0], t[y1 * w + x1], tx);
            return NVector4.Lerp(a, b, ty);
        }
        var f = texture.Floats;
        float fa = f[y0 * w + x0] + (f[y0 * w + x1] - f[y0 * w + x0]) * tx;
        float fb = f[y1 * w + x0] + (f[y1 * w + x1] - f[y1 * w + x0]) * tx;
        return new NVector4(fa + (fb - fa) * ty, 0f, 0f, 0f);
    }

    /// <summary>Bilinear sample of four-channel texels held in a span of width <paramref name="w"/> and height <paramref name="h"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static NVector4 Bilinear(ReadOnlySpan<NVector4> t, int w, int h, float x, float y)
    {
        x = Math.Clamp(x, 0f, w - 1);
        y = Math.Clamp(y, 0f, h - 1);
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, h - 1);
        float tx = x - x0, ty = y - y0;
        ref var r = ref MemoryMarshal.GetReference(t);
        var a = NVector4.Lerp(Unsafe.Add(ref r, y0 * w + x0), Unsafe.Add(ref r, y0 * w + x1), tx);
        var b = NVector4.Lerp(Unsafe.Add(ref r, y1 * w + x0), Unsafe.Add(ref r, y1 * w + x1), tx);
        return NVector4.Lerp(a, b, ty);
    }
}
