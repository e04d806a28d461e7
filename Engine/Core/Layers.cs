namespace Engine;

/// <summary>The 32 named layers. Unnamed layers have an empty name.</summary>
public static class Layers
{
    public const int DEFAULT = 0;
    public const int IGNORE_RAYCAST = 2;
    public const int UI = 5;

    private static readonly string[] s_Names = new string[32];

    static Layers() => Reset();

    internal static void Reset()
    {
        Array.Fill(s_Names, string.Empty);
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[2] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
    }

    /// <summary>Names a user layer (3 or 6 to 31); games call this once at start-up.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        s_Names[layer] = name ?? string.Empty;
    }

    /// <summary>The index of the named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (s_Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer > 31 ? string.Empty : s_Names[layer];
}

/// <summary>A set of layers as a bit mask.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) { Value = value; }

    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>The mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = Layers.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public readonly bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => $"LayerMask({Value})";
}
