/*
 * Writes a record to a JSON file and reads it back, first from the file's text and then as a
 * resource asset, in a uniquely named temporary folder that is deleted at the end.
 */
using Ashgrove.JSONAssets;

namespace Ashgrove.Tests.Modules.JSONAssets;

public sealed class JSONUtilsTests
{
    public sealed class Manifest
    {
        public string Name = "";
        public List<string> Features = new();
        public int Version;
    }

    [Fact]
    public void RecordsWrittenToFilesReadBackFromTextAndAssets()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(Path.GetTempPath(), "rnx-json-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folders do not exist yet, so Serialize has to create them.
            var path = Path.Combine(dir, "Resources", "Sub", "Manifest.json");
            JSONUtils.Serialize(new Manifest { Name = "m", Features = { "ads", "gdpr" }, Version = 2 }, path, true);
            var text = File.ReadAllText(path);
            Assert.Contains("\n", text);
            Assert.True(text.IndexOf("Name", StringComparison.Ordinal) < text.IndexOf("Version", StringComparison.Ordinal));
            var back = JSONUtils.ParseText<Manifest>(text);
            Assert.Equal(("m", 2), (back.Name, back.Version));
            Assert.Equal(new[] { "ads", "gdpr" }, back.Features);

            // Assets are looked up relative to this folder and without the extension, hence
            // "Sub/Manifest".
            Resources.AddSearchFolder(Path.Combine(dir, "Resources"));
            Assert.Equal("m", JSONUtils.ParseAsset<Manifest>("Sub/Manifest", true)!.Name);
            // The asset exists, so the null comes from the false flag alone.
            Assert.Null(JSONUtils.ParseAsset<Manifest>("Sub/Manifest", false));
            Assert.Null(JSONUtils.ParseAsset<Manifest>("Missing", true));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
