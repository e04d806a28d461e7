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

    /// <summary>Parses the text; invalid JSON raises <see cref="JsonException"/>.</summary>
    public static JsonNodeReader Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new JsonNodeReader(JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }));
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
