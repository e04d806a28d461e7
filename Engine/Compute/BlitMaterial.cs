using NVector4 = System.Numerics.Vector4;

namespace Engine;

/// <summary>
/// One pass of a <see cref="BlitShader"/>: a C# method that writes every texel of the destination,
/// reading the material's main texture and values. Each material has its own pass objects.
/// </summary>
public abstract class BlitPass : IRowJob
{
    protected BlitMaterial Material { get; private set; } = null!;

    protected ComputeTexture Destination { get; private set; } = null!;

    internal void Prepare(BlitMaterial material, ComputeTexture destination)
    {
        Material = material;
        Destination = destination;
        Begin();
    }

    /// <summary>Runs once per blit on the main thread before any row.</summary>
    protected virtual void Begin() { }

    public abstract void Execute(int rowStart, int rowEnd);
}

/// <summary>A shader for blits: named passes run on the CPU.</summary>
public sealed class BlitShader
{
    private readonly Func<BlitPass[]> m_CreatePasses;

    /// <param name="createPasses">Makes a fresh set of passes, in pass order; called once per material.</param>
    public BlitShader(string name, Func<BlitPass[]> createPasses)
    {
        Name = name;
        m_CreatePasses = createPasses;
    }

    public string Name { get; }

    /// <summary>Whether this device can run the shader; false stands in for a shader the hardware lacks.</summary>
    public bool IsSupported { get; set; } = true;

    internal BlitPass[] CreatePasses() => m_CreatePasses();

    public override string ToString() => $"BlitShader \"{Name}\"";
}

/// <summary>Values and a main texture for the passes of a <see cref="BlitShader"/>.</summary>
public sealed class BlitMaterial
{
    private static readonly int MAIN_TEX = Engine.Shader.PropertyToID("_MainTex");

    private readonly BlitPass[] m_Passes;
    private readonly Dictionary<int, NVector4> m_Values = new();
    private readonly Dictionary<int, object> m_Textures = new();
    private readonly Vector2[] m_Taps = new Vector2[4];

    public BlitMaterial(BlitShader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = shader.Name;
        m_Passes = shader.CreatePasses();
    }

    public BlitShader Shader { get; }

    public string Name { get; set; }

    public int PassCount => m_Passes.Length;

    /// <summary>Kept out of saved scenes (the material is made at run time).</summary>
    public bool DontSave { get; set; }

    /// <summary>True after <see cref="Destroy"/>; a destroyed material runs no pass.</summary>
    public bool IsDestroyed { get; private set; }

    public void Destroy() => IsDestroyed = true;

    public ComputeTexture? MainTexture
    {
        get => m_Textures.TryGetValue(MAIN_TEX, out var t) ? t as ComputeTexture : null;
        set
        {
            if (value == null) m_Textures.Remove(MAIN_TEX);
            else m_Textures[MAIN_TEX] = value;
        }
    }

    public void SetFloat(string name, float value) => SetFloat(Engine.Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => m_Values[id] = new NVector4(value, 0f, 0f, 0f);

    public void SetVector(string name, Vector4 value) => SetVector(Engine.Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => m_Values[id] = value;

    public void SetColor(string name, Color value) => SetVector(name, value);

    public void SetColor(int id, Color value) => SetVector(id, value);

    public void SetTexture(string name, ComputeTexture value) => m_Textures[Engine.Shader.PropertyToID(name)] = value;

    public void SetTexture(int id, ComputeTexture value) => m_Textures[id] = value;

    public void SetTexture(string name, Texture2D value) => m_Textures[Engine.Shader.PropertyToID(name)] = value;

    public float GetFloat(string name) => GetFloat(Engine.Shader.PropertyToID(name));

    public float GetFloat(int id) => m_Values.TryGetValue(id, out var v) ? v.X : 0f;

    public Vector4 GetVector(string name) => GetVector(Engine.Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => m_Values.TryGetValue(id, out var v) ? v : default(Vector4);

    public Color GetColor(string name) => GetVector(name);

    /// <summary>A texture value (compute or CPU texture), or null.</summary>
    public object? GetTexture(string name) => GetTexture(Engine.Shader.PropertyToID(name));

    public object? GetTexture(int id) => m_Textures.TryGetValue(id, out var t) ? t : null;

    /// <summary>The tap offsets of the last multi-tap blit, in source texels.</summary>
    public ReadOnlySpan<Vector2> TapOffsets => m_Taps;

    internal void SetTapOffsets(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        m_Taps[0] = a;
        m_Taps[1] = b;
        m_Taps[2] = c;
        m_Taps[3] = d;
    }

    internal void RunPass(int pass, ComputeTexture destination)
    {
        if (IsDestroyed) throw new InvalidOperationException($"[BlitMaterial] \"{Name}\" was destroyed.");
        if ((uint)pass >= (uint)m_Passes.Length)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"The shader \"{Shader.Name}\" has {m_Passes.Length} passes.");
        if (!destination.IsCreated) throw new InvalidOperationException($"[BlitMaterial] {destination} is released.");
        var p = m_Passes[pass];
        p.Prepare(this, destination);
        ComputeDevice.RunRows(p, destination.Height);
    }

    public override string ToString() => $"BlitMaterial \"{Name}\" ({Shader.Name})";
}
