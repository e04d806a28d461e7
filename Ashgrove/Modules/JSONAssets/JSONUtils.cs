namespace Ashgrove.JSONAssets;

/// <summary>Plain records from JSON text or text assets, and written to JSON files.</summary>
public static class JSONUtils
{
    /// <summary>The record in the text asset of that resource name; null when there is none (or the path is no resource name).</summary>
    public static T? ParseAsset<T>(string path, bool isResourcePath)
    {
        if (!isResourcePath) return default;
        var asset = Resources.Load<TextAsset>(path);
        return asset == null ? default : ParseText<T>(asset.Text);
    }

    public static T ParseText<T>(string text) => JsonRecords.FromJson<T>(text);

    /// <summary>Writes the record to the file, replacing it; the folder is created first.</summary>
    public static void Serialize<T>(T manifest, string path, bool prettyPrint)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(path, JsonRecords.ToJson(manifest, prettyPrint));
    }
}
