using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Plain records as JSON: public fields (and <see cref="AuthoredAttribute"/> fields) by name, in
/// declaration order, through the authored-data serializer, so the same rules and hooks apply.
/// </summary>
public static class JsonRecords
{
    public static string ToJson(object value, bool prettyPrint = false) => AuthoredData.WriteRecord(value, prettyPrint);

    /// <summary>Reads a new T; bad data raises <see cref="AuthoredDataException"/> naming the field.</summary>
    public static T FromJson<T>(string json, string source = "JSON") => AuthoredData.Read<T>(json, source);

    public static object FromJson(string json, Type type, string source = "JSON") => AuthoredData.Read(json, type, source);

    /// <summary>Fills the fields of an existing object that the text names.</summary>
    public static void FromJsonOverwrite(string json, object target, string source = "JSON") => AuthoredData.Populate(target, json, source);
}

/// <summary>Texts read by key from a JSON document ("gdpr" → "title"), for documents without a record type.</summary>
public sealed class JsonNodeReader
{
    private readonly JsonNode? m_Root;

    private JsonNodeReader(JsonNode? root) => m_Root = root;

    /// <summary>
    /// Parses the text; invalid JSON, including text that cannot be decoded, raises
    /// <see cref="JsonException"/>. A key repeated in one object keeps its last value.
    /// </summary>
    public static JsonNodeReader Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (ArgumentException e)
        {
            // A string with a lone surrogate cannot be turned into UTF-8; no file can hold one.
            throw new JsonException("The text cannot be read as JSON: " + e.Message, e);
        }
        using var _ = document;
        try
        {
            return new JsonNodeReader(ToNode(document.RootElement));
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("The document holds a text that is not valid: " + e.Message, e);
        }
    }

    // Builds the whole tree now, decoding every key and text, so that nothing fails after a good parse.
    private static JsonNode? ToNode(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var property in element.EnumerateObject()) obj[property.Name] = ToNode(property.Value);
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                foreach (var item in element.EnumerateArray()) array.Add(ToNode(item));
                return array;
            case JsonValueKind.String: return JsonValue.Create(element.GetString()!);
            case JsonValueKind.True: return JsonValue.Create(true);
            case JsonValueKind.False: return JsonValue.Create(false);
            case JsonValueKind.Number: return JsonValue.Create(element.Clone());
            default: return null;
        }
    }

    /// <summary>The node at a path of keys (and array positions); null when any step is missing.</summary>
    public JsonNode? Find(params string[] path)
    {
        var node = m_Root;
        foreach (var key in path)
        {
            node = node switch
            {
                JsonObject o => o.TryGetPropertyValue(key, out var child) ? child : null,
                JsonArray a when int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) && i < a.Count => a[i],
                _ => null,
            };
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>The text at a path; null when it is missing or not a text.</summary>
    public string? GetString(params string[] path)
        => Find(path) is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>The keys of the object at a path, in document order; empty when it is no object.</summary>
    public IReadOnlyList<string> Keys(params string[] path)
        => Find(path) is JsonObject o ? o.Select(p => p.Key).ToArray() : Array.Empty<string>();

    public JsonNode? Root => m_Root;
}
