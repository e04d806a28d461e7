using System.Text;
using NVector4 = System.Numerics.Vector4;

namespace Engine;

/// <summary>How a kernel uses a texture property.</summary>
public enum KernelAccess { Read, Write, OptionalRead }

/// <summary>A texture property a kernel declares.</summary>
public readonly record struct KernelTexture(string Name, KernelAccess Access)
{
    public static KernelTexture In(string name) => new(name, KernelAccess.Read);
    public static KernelTexture Out(string name) => new(name, KernelAccess.Write);
    public static KernelTexture Optional(string name) => new(name, KernelAccess.OptionalRead);
}

/// <summary>
/// One kernel of a <see cref="ComputeShader"/>, written as a C# method over rows of texels. The device
/// runs it with 8 × 8 threads per group: a dispatch of (gx, gy, 1) groups covers gx·8 × gy·8 texels,
/// and the kernel clips that to its output. Each shader instance has its own kernel objects, so a
/// kernel keeps its bindings and the values it read in <see cref="Begin"/> in fields.
/// </summary>
public abstract class ComputeKernel : IRowJob
{
    public const int THREAD_GROUP_SIZE = 8;

    private readonly KernelTexture[] m_Declared;
    private readonly int[] m_Ids;
    internal readonly object?[] m_Bound;

    protected ComputeKernel(string name, params KernelTexture[] textures)
    {
        Name = name;
        m_Declared = textures;
        m_Ids = new int[textures.Length];
        for (int i = 0; i < textures.Length; i++) m_Ids[i] = Shader.PropertyToID(textures[i].Name);
        m_Bound = new object?[textures.Length];
    }

    public string Name { get; }

    public IReadOnlyList<KernelTexture> Textures => m_Declared;

    /// <summary>The shader whose values this dispatch reads.</summary>
    protected ComputeShader Owner { get; private set; } = null!;

    /// <summary>Threads of this dispatch along x and y (groups × 8).</summary>
    protected int ThreadsX { get; private set; }

    protected int ThreadsY { get; private set; }

    internal int SlotOf(int id) => Array.IndexOf(m_Ids, id);

    /// <summary>The compute texture bound to a declared slot.</summary>
    protected ComputeTexture Texture(int slot) => (ComputeTexture)m_Bound[slot]!;

    /// <summary>A CPU texture bound to a read slot (an authored mask, say), or null.</summary>
    protected Texture2D? SourceTexture(int slot) => m_Bound[slot] as Texture2D;

    internal void Prepare(ComputeShader owner, int threadsX, int threadsY)
    {
        for (int i = 0; i < m_Declared.Length; i++)
        {
            var d = m_Declared[i];
            var bound = m_Bound[i];
            if (bound == null)
            {
                if (d.Access == KernelAccess.OptionalRead) continue;
                throw new InvalidOperationException($"[ComputeShader] {owner.Name}: kernel {Name} needs the texture \"{d.Name}\", which is not set.");
            }
            if (bound is ComputeTexture ct)
            {
                if (!ct.IsCreated) throw new InvalidOperationException($"[ComputeShader] {owner.Name}: kernel {Name}: \"{d.Name}\" ({ct}) is released.");
                if (d.Access == KernelAccess.Write && !ct.EnableRandomWrite)
                    throw new InvalidOperationException($"[ComputeShader] {owner.Name}: kernel {Name} writes \"{d.Name}\" ({ct}), which is not writable.");
            }
            else if (d.Access == KernelAccess.Write)
                throw new InvalidOperationException($"[ComputeShader] {owner.Name}: kernel {Name} writes \"{d.Name}\", which is not a compute texture.");
        }
        Owner = owner;
        ThreadsX = threadsX;
        ThreadsY = threadsY;
        Begin();
    }

    internal void Finish()
    {
        for (int i = 0; i < m_Declared.Length; i++)
            if (m_Declared[i].Access == KernelAccess.Write && m_Bound[i] is ComputeTexture ct) ct.Version++;
    }

    /// <summary>Runs once per dispatch on the main thread before any row: read the shader's values here.</summary>
    protected virtual void Begin() { }

    /// <summary>The rows this dispatch covers; by default the dispatch's threads along y.</summary>
    protected virtual int RowCount => ThreadsY;

    internal int Rows => RowCount;

    public abstract void Execute(int rowStart, int rowEnd);

    internal string DescribeBindings()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < m_Declared.Length; i++)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(m_Declared[i].Name).Append('=');
            sb.Append(m_Bound[i] switch { ComputeTexture ct => ct.Name, Texture2D t => t.Name, _ => "-" });
        }
        return sb.ToString();
    }
}

/// <summary>
/// A compute shader: a list of kernels (addressed by index or name) sharing named float and
/// vector values, each kernel with its own texture bindings. Copy it with the copy constructor to
/// get an instance whose values and bindings are independent of the original.
/// </summary>
public sealed class ComputeShader
{
    private readonly Func<ComputeKernel[]> m_CreateKernels;
    private readonly ComputeKernel[] m_Kernels;
    private readonly Dictionary<int, NVector4> m_Values = new();

    /// <param name="createKernels">Makes a fresh set of kernels, in index order; called once per instance.</param>
    public ComputeShader(string name, Func<ComputeKernel[]> createKernels)
    {
        Name = name;
        m_CreateKernels = createKernels;
        m_Kernels = createKernels();
    }

    /// <summary>A copy of the shader with the source's values and texture bindings.</summary>
    public ComputeShader(ComputeShader source)
    {
        Name = source.Name;
        m_CreateKernels = source.m_CreateKernels;
        m_Kernels = m_CreateKernels();
        foreach (var (k, v) in source.m_Values) m_Values[k] = v;
        for (int i = 0; i < m_Kernels.Length; i++) Array.Copy(source.m_Kernels[i].m_Bound, m_Kernels[i].m_Bound, m_Kernels[i].m_Bound.Length);
    }

    public string Name { get; }

    public int KernelCount => m_Kernels.Length;

    public string KernelName(int index) => Kernel(index).Name;

    public bool HasKernel(string name) => IndexOf(name) >= 0;

    /// <summary>The index of a kernel by name.</summary>
    public int FindKernel(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"The compute shader \"{Name}\" has no kernel \"{name}\".", nameof(name));
        return i;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < m_Kernels.Length; i++)
            if (m_Kernels[i].Name == name) return i;
        return -1;
    }

    private ComputeKernel Kernel(int index)
    {
        if ((uint)index >= (uint)m_Kernels.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The compute shader \"{Name}\" has {m_Kernels.Length} kernels.");
        return m_Kernels[index];
    }

    /// <summary>Binds a texture to a property of one kernel; a property the kernel does not use is ignored.</summary>
    public void SetTexture(int kernel, string name, ComputeTexture texture) => SetTexture(kernel, Shader.PropertyToID(name), texture);

    public void SetTexture(int kernel, int nameId, ComputeTexture texture) => Bind(kernel, nameId, texture);

    /// <summary>Binds a CPU texture for reading (an authored mask, say).</summary>
    public void SetTexture(int kernel, string name, Texture2D texture) => Bind(kernel, Shader.PropertyToID(name), texture);

    private void Bind(int kernel, int id, object texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var k = Kernel(kernel);
        int slot = k.SlotOf(id);
        if (slot >= 0) k.m_Bound[slot] = texture;
    }

    /// <summary>The texture bound to a property of a kernel (a compute or CPU texture), or null.</summary>
    public object? GetTexture(int kernel, string name)
    {
        var k = Kernel(kernel);
        int slot = k.SlotOf(Shader.PropertyToID(name));
        return slot < 0 ? null : k.m_Bound[slot];
    }

    public void SetFloat(string name, float value) => m_Values[Shader.PropertyToID(name)] = new NVector4(value, 0f, 0f, 0f);

    public void SetFloat(int nameId, float value) => m_Values[nameId] = new NVector4(value, 0f, 0f, 0f);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => m_Values[Shader.PropertyToID(name)] = value;

    public void SetVector(int nameId, Vector4 value) => m_Values[nameId] = value;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int nameId) => m_Values.TryGetValue(nameId, out var v) ? v.X : 0f;

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int nameId) => m_Values.TryGetValue(nameId, out var v) ? v : default(Vector4);

    /// <summary>Runs a kernel over (x, y, z) thread groups of 8 × 8 × 1 threads.</summary>
    public void Dispatch(int kernelIndex, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        var k = Kernel(kernelIndex);
        if (threadGroupsX <= 0 || threadGroupsY <= 0 || threadGroupsZ <= 0)
            throw new ArgumentOutOfRangeException(nameof(threadGroupsX), $"Thread group counts are positive, got ({threadGroupsX}, {threadGroupsY}, {threadGroupsZ}).");
        k.Prepare(this, threadGroupsX * ComputeKernel.THREAD_GROUP_SIZE, threadGroupsY * ComputeKernel.THREAD_GROUP_SIZE);
        for (int z = 0; z < threadGroupsZ; z++) ComputeDevice.RunRows(k, k.Rows);
        k.Finish();
        if (ComputeDevice.Logging)
            ComputeDevice.Record(ComputeOp.Dispatch, k.Name, kernelIndex, threadGroupsX, threadGroupsY, threadGroupsZ, k.DescribeBindings());
    }

    public override string ToString() => $"ComputeShader \"{Name}\" ({m_Kernels.Length} kernels)";
}
