using System.Xml;
using System.Xml.Serialization;

namespace Engine;

/// <summary>Plain records as XML through the runtime's XML serializer; documents may not carry a DTD.</summary>
public static class XmlRecords
{
    /// <summary>Elements may nest this deep; the serializer reads by recursion, so deeper input would overflow the stack.</summary>
    public const int MAX_DEPTH = 64;

    /// <summary>The XML text of the value as the declared type (the declaration names utf-16, as a string writer does).</summary>
    public static string Serialize(object? value, Type declaredType)
    {
        ArgumentNullException.ThrowIfNull(declaredType);
        var serializer = new XmlSerializer(declaredType);
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        serializer.Serialize(writer, value);
        return writer.ToString();
    }

    /// <summary>
    /// Reads a T from XML text; default when the text is empty or its root element is not a T.
    /// Malformed XML, a DTD and elements nested deeper than <see cref="MAX_DEPTH"/> raise
    /// <see cref="InvalidOperationException"/> or <see cref="XmlException"/>.
    /// </summary>
    public static T? Deserialize<T>(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return default;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        CheckDepth(text, settings);
        using var reader = XmlReader.Create(new StringReader(text), settings);
        var serializer = new XmlSerializer(typeof(T));
        if (!serializer.CanDeserialize(reader)) return default;
        return (T?)serializer.Deserialize(reader);
    }

    // A first pass over the text that only tracks nesting; it stops at the first element too deep.
    // Other faults are left to the real read, which reports them as it always has.
    private static void CheckDepth(string text, XmlReaderSettings settings)
    {
        using var reader = XmlReader.Create(new StringReader(text), settings);
        var position = (IXmlLineInfo)reader;
        try
        {
            while (reader.Read())
                if (reader.NodeType == XmlNodeType.Element && reader.Depth >= MAX_DEPTH) break;
            if (reader.EOF) return;
        }
        catch (XmlException)
        {
            return;
        }
        throw new XmlException($"The document nests elements deeper than {MAX_DEPTH}.", null, position.LineNumber, position.LinePosition);
    }
}
