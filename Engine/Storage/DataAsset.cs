namespace Engine;

/// <summary>
/// Base of authored data kept as a resource: a "*.asset" file holding JSON whose "$type" names
/// the concrete class, read by <see cref="AuthoredData"/>. Loaded once per name and shared.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The resource name it was loaded under (or was given in code).</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>A new asset of type T with its field defaults, as code-made assets start.</summary>
    public static T CreateInstance<T>() where T : DataAsset, new() => new() { Name = typeof(T).Name };

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}

/// <summary>A text or binary file kept as a resource (.txt, .json, .csv, .xml, .bytes).</summary>
public sealed class TextAsset
{
    private string? m_Text;
    private readonly byte[] m_Bytes;

    public TextAsset(string text, string name = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        m_Text = text;
        m_Bytes = System.Text.Encoding.UTF8.GetBytes(text);
        Name = name;
    }

    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        m_Bytes = bytes;
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>The content as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => m_Text ??= DecodeText(m_Bytes);

    /// <summary>The raw bytes (shared: do not change them).</summary>
    public byte[] Bytes => m_Bytes;

    public override string ToString() => Text;

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}
