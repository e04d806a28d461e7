using System.Xml;
using System.Xml.Serialization;

namespace Engine;

/// <summary>Plain records as XML through the runtime's XML serializer; documents may not carry a DTD.</summary>
public static class XmlRecords
{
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
    /// Malformed XML and a DTD raise <see cref="InvalidOperationException"/> or <see cref="XmlException"/>.
    /// </summary>
    public static T? Deserialize<T>(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return default;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        var serializer = new XmlSerializer(typeof(T));
        if (!serializer.CanDeserialize(reader)) return default;
        return (T?)serializer.Deserialize(reader);
    }
}
