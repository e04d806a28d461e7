using System.Runtime.InteropServices;
using NVector4 = System.Numerics.Vector4;

namespace Engine;

/// <summary>
/// The load-and-store formats of compute textures: one or four channels of 16-bit float on a
/// device. The CPU stand-in keeps every channel as a 32-bit float, so values are not rounded to half precision.
/// </summary>
public enum ComputeTextureFormat { RHalf, ARGBHalf }

/// <summary>
/// A texture that compute kernels and blit passes read and write: width × height texels of one or
/// four float channels, row by row from the bottom. Four-channel texels are laid out as x, y, z, w
/// (r, g, b, a), so kernels can read them as SIMD vectors.
/// </summary>
public sealed class ComputeTexture
{
    private float[] m_Data = Array.Empty<float>();

    public ComputeTexture(int width, int height, ComputeTextureFormat format, int depth = 0)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(width <= 0 ? nameof(width) : nameof(height), "A compute texture is at least 1 by 1 texels.");
        if (depth != 0) throw new ArgumentOutOfRangeException(nameof(depth), depth, "Compute textures have no depth buffer.");
        Width = width;
        Height = height;
        Format = format;
    }

    public string Name { get; set; } = string.Empty;

    public int Width { get; }

    public int Height { get; }

    public ComputeTextureFormat Format { get; }

    public int Channels => Format == ComputeTextureFormat.RHalf ? 1 : 4;

    /// <summary>Kernels may write it (the only kind of texture they write).</summary>
    public bool EnableRandomWrite { get; set; }

    /// <summary>Whether the storage exists (between <see cref="Create"/> and <see cref="Release"/>).</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Bumped by every write through the device, so viewers know to refresh.</summary>
    public int Version { get; internal set; }

    /// <summary>Makes the storage, cleared to zero; true when it was made or already exists.</summary>
    public bool Create()
    {
        if (IsCreated) return true;
        m_Data = new float[Width * Height * Channels];
        IsCreated = true;
        Version++;
        return true;
    }

    /// <summary>Frees the storage; reading afterwards is an error until <see cref="Create"/>.</summary>
    public void Release()
    {
        m_Data = Array.Empty<float>();
        IsCreated = false;
    }

    /// <summary>Sets every channel of every texel to zero.</summary>
    public void Clear() => Fill(default);

    public void Fill(NVector4 value)
    {
        EnsureCreated();
        if (Channels == 1) Array.Fill(m_Data, value.X);
        else Texels4.Fill(value);
        Version++;
    }

    /// <summary>All channels, texel after texel.</summary>
    public Span<float> Floats
    {
        get
        {
            EnsureCreated();
            return m_Data;
        }
    }

    /// <summary>The texels of a four-channel texture.</summary>
    public Span<NVector4> Texels4
    {
        get
        {
            EnsureCreated();
            if (Channels != 4) throw new InvalidOperationException($"The compute texture \"{Name}\" has one channel.");
            return MemoryMarshal.Cast<float, NVector4>(m_Data.AsSpan());
        }
    }

    /// <summary>One texel; missing channels read 0. Out-of-range coordinates clamp.</summary>
    public NVector4 GetTexel(int x, int y)
    {
        EnsureCreated();
        int i = Index(x, y);
        return Channels == 1 ? new NVector4(m_Data[i], 0f, 0f, 0f) : new NVector4(m_Data[i * 4], m_Data[i * 4 + 1], m_Data[i * 4 + 2], m_Data[i * 4 + 3]);
    }

    public void SetTexel(int x, int y, NVector4 value)
    {
        EnsureCreated();
        int i = Index(x, y);
        if (Channels == 1) m_Data[i] = value.X;
        else
        {
            m_Data[i * 4] = value.X;
            m_Data[i * 4 + 1] = value.Y;
            m_Data[i * 4 + 2] = value.Z;
            m_Data[i * 4 + 3] = value.W;
        }
        Version++;
    }

    internal void SetTexelUnversioned(int x, int y, NVector4 value)
    {
        int i = y * Width + x;
        if (Channels == 1) m_Data[i] = value.X;
        else MemoryMarshal.Cast<float, NVector4>(m_Data.AsSpan())[i] = value;
    }

    /// <summary>Marks a change made through <see cref="Floats"/> or <see cref="Texels4"/>.</summary>
    public void MarkChanged() => Version++;

    private int Index(int x, int y) => Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1);

    private void EnsureCreated()
    {
        if (!IsCreated) throw new InvalidOperationException($"The compute texture \"{Name}\" ({Width}x{Height}) is not created or was released.");
    }

    public override string ToString() => $"ComputeTexture \"{Name}\" {Width}x{Height} {Format}";
}
