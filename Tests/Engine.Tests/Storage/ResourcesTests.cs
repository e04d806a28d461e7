/*
 * Checks how Resources turns a name into an object, whether it comes from a data asset, text or
 * image file, a registered template, an object in memory or a loader callback. Each test has its
 * own temporary folder, registered as a search folder, and loads files from it by relative path
 * without extension. The host field is initialised before the constructor body runs, and that
 * order matters because creating a host makes Resources forget its search folders. Bad input is
 * expected to give null and one logged error, which the tests read through Log.Capture.
 */
using Engine;

namespace Engine.Tests.Storage;

/// <summary>
/// Stored by name: "Epic" loads, while the unknown "Legendary" is an error.
/// </summary>
public enum Rarity { Common, Rare, Epic }

/// <summary>
/// Combines the kinds of field the reader fills with some it must leave alone. The initial values
/// count too, as they show which fields the reader did not touch.
/// </summary>
public sealed class CardAsset : DataAsset
{
    public string Title = "untitled";
    public int Cost;
    public Rarity Rarity;
    public Color Tint = Color.White;
    public Vector3 Offset;
    public List<int> Levels = new();
    public Reward[] Rewards = Array.Empty<Reward>();
    /// <summary>
    /// Written in the file as a resource name such as "Cards/Inferno", which is loaded in turn, and
    /// not as a nested object.
    /// </summary>
    public CardAsset? Upgrade;
    public TextAsset? Description;
    /// <summary>
    /// Private, but stored because of the attribute, under its own field name "m_Weight". Tests see
    /// it through Weight.
    /// </summary>
    [Authored] private float m_Weight = 1f;
    /// <summary>
    /// The test file gives 1 for this field, and the value must stay 9.
    /// </summary>
    [NonSerialized] public int NotStored = 9;
    /// <summary>
    /// Dictionaries are not read: the file's {"a": 2} is ignored and the "kept" entry survives.
    /// </summary>
    public Dictionary<string, int> Map = new() { ["kept"] = 1 };

    public float Weight => m_Weight;
}

/// <summary>
/// Not a DataAsset, so it has no name to be referred to by and is written inline, as an object
/// inside the card's array.
/// </summary>
public sealed class Reward
{
    public string Currency = "";
    public float Amount;
}

public sealed class ResourcesTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "rnx-res-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host = new();

    public ResourcesTests()
    {
        Directory.CreateDirectory(m_Root);
        Resources.AddSearchFolder(m_Root);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        Directory.Delete(m_Root, true);
    }

    /// <summary>
    /// Creates the folders on the way, so a name like "Cards/Fire.asset" works, and returns the
    /// full path for comparison with error messages.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(m_Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A comma always follows the type, so body must hold at least one field, without outer braces.
    /// </summary>
    private static string Card(string body) => "{\"$type\": \"" + typeof(CardAsset).FullName + "\", " + body + "}";

    [Fact]
    public void DataAssetsReadTheirFieldsAndReferencesAndAreShared()
    {
        // Fire and Inferno name each other as their upgrade, so loading must cope with a cycle.
        // "Unknown" matches no field and must not make the load fail.
        Write("Cards/Fire.asset", Card("""
            "Title": "Fire", "Cost": 3, "Rarity": "Epic", "Tint": {"r": 1, "g": 0.5, "b": 0, "a": 1},
            "Offset": {"x": 1, "y": 2, "z": 3}, "Levels": [1, 2, 3],
            "Rewards": [{"Currency": "gold", "Amount": 2.5}], "Upgrade": "Cards/Inferno",
            "Description": "Texts/Fire", "m_Weight": 4, "NotStored": 1, "Map": {"a": 2}, "Unknown": true
            """));
        Write("Cards/Inferno.asset", Card("\"Title\": \"Inferno\", \"Upgrade\": \"Cards/Fire\""));
        // The text starts with a byte order mark, which must not appear in the loaded Text.
        Write("Texts/Fire.txt", "\uFEFFBurns.");

        var fire = Resources.Load<CardAsset>("Cards/Fire")!;
        Assert.Equal("Fire", fire.Title);
        Assert.Equal(3, fire.Cost);
        Assert.Equal(Rarity.Epic, fire.Rarity);
        Assert.Equal(new Color(1, 0.5f, 0, 1), fire.Tint);
        Assert.Equal(new Vector3(1, 2, 3), fire.Offset);
        Assert.Equal(new[] { 1, 2, 3 }, fire.Levels);
        Assert.Equal(2.5f, Assert.Single(fire.Rewards).Amount);
        Assert.Equal(4f, fire.Weight);
        Assert.Equal(9, fire.NotStored);
        Assert.Equal(1, fire.Map["kept"]);
        Assert.Equal("Burns.", fire.Description!.Text);
        Assert.Equal("Cards/Fire", fire.Name);

        // References lead back to the same objects, cycles included.
        Assert.Same(fire, fire.Upgrade!.Upgrade);
        Assert.Same(fire, Resources.Load<DataAsset>("Cards/Fire"));
        // A backslash counts as a slash, so both spellings reach the same shared object.
        Assert.Same(fire, Resources.Load<object>("Cards\\Fire"));
        Assert.Same(fire.Description, Resources.Load<TextAsset>("Texts/Fire"));
        Assert.Equal(new[] { "Fire", "Inferno" }, Resources.LoadAll<CardAsset>("Cards").Select(c => c.Title));
        // An empty folder name searches from the root and includes subfolders, as both cards lie
        // in "Cards".
        Assert.Equal(2, Resources.LoadAll<CardAsset>("").Length);
        // A name that exists but holds another type gives null, just as a missing name does.
        Assert.Null(Resources.Load<CardAsset>("Texts/Fire"));
        Assert.Null(Resources.Load<TextAsset>("Missing"));
    }

    /// <summary>
    /// Each body has a single fault, and the error must give the path to it, down to the array
    /// index and inner field as in "Rewards[0].Amount". A fraction in an int field is refused and
    /// not rounded.
    /// </summary>
    [Theory]
    [InlineData("\"Cost\": \"three\"", "Cost", "expected a number")]
    [InlineData("\"Cost\": 2.5", "Cost", "whole number")]
    [InlineData("\"Rarity\": \"Legendary\"", "Rarity", "no value of Rarity")]
    [InlineData("\"Rewards\": [{\"Amount\": []}]", "Rewards[0].Amount", "expected a number")]
    [InlineData("\"Levels\": [1, null]", "Levels[1]", "null")]
    public void BadDataIsAnErrorNamingTheFileAndTheField(string body, string field, string problem)
    {
        var path = Write("Bad.asset", Card(body));
        using var log = Log.Capture();
        Assert.Null(Resources.Load<CardAsset>("Bad"));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(path, error);
        Assert.Contains($"field \"{field}\"", error);
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// The type is absent, real but not a data asset, cut off, empty, or accompanied by half a
    /// surrogate pair. For the last two cases only the file name is expected in the message.
    /// </summary>
    [Theory]
    [InlineData("{\"Title\": \"x\"}", "\"$type\"")]
    [InlineData("{\"$type\": \"System.IO.FileInfo\"}", "no data asset type")]
    [InlineData("{\"$type\": ", "not valid JSON")]
    [InlineData("{\"$type\": \"\"}", "\"$type\" is empty")]
    [InlineData("{\"$type\": \"\\udc00\"}", "Typeless.asset")]
    [InlineData("{\"\\ud800\": 1, \"$type\": \"x\"}", "Typeless.asset")]
    public void AnAssetMustNameADataAssetType(string text, string problem)
    {
        Write("Typeless.asset", text);
        using var log = Log.Capture();
        Assert.Null(Resources.Load<DataAsset>("Typeless"));
        Assert.Contains(problem, Assert.Single(log.Messages(LogLevel.Error)));
    }

    /// <summary>
    /// Rebuilds a map from two stored arrays once its fields are read, so its hook can fail on data
    /// that is well formed field by field.
    /// </summary>
    public sealed class PairsAsset : DataAsset, IAuthoredDataHooks
    {
        public string[] Keys = Array.Empty<string>();
        public int[] Values = Array.Empty<int>();
        public Dictionary<string, int> Map = new();

        public void OnBeforeWrite() { }

        // As a stored map does: the values must cover the keys, and no key is null.
        public void OnAfterRead()
        {
            // Throws for the test data in two ways: keys a and b with the single value 1 run past
            // Values at index 1, and a null key is refused by the dictionary.
            for (int i = 0; i < Keys.Length; i++) Map[Keys[i]] = Values[i];
        }
    }

    /// <summary>
    /// Puts the hook on a nested object instead of the asset, so the error has to name the field
    /// that holds it, "Pairs".
    /// </summary>
    public sealed class PairsHolder : DataAsset
    {
        public string Title = "";
        public Inner Pairs = new();

        public sealed class Inner : IAuthoredDataHooks
        {
            public string?[] Keys = Array.Empty<string>();

            public void OnBeforeWrite() { }

            /// <summary>
            /// The dictionary is thrown away; the call is there for the exception that TryAdd
            /// raises on a null key.
            /// </summary>
            public void OnAfterRead() => _ = new Dictionary<string, int>().TryAdd(Keys[0]!, 1);
        }
    }

    /// <summary>
    /// The first two cases fail in the asset's own hook, so there is no field to name; only the
    /// third expects one.
    /// </summary>
    [Theory]
    [InlineData(typeof(PairsAsset), "\"Keys\": [\"a\", \"b\"], \"Values\": [1]", "", "Index was outside")]
    [InlineData(typeof(PairsAsset), "\"Keys\": [null], \"Values\": [1]", "", "null")]
    [InlineData(typeof(PairsHolder), "\"Pairs\": {\"Keys\": [null]}", "field \"Pairs\"", "null")]
    public void AnAssetWhoseHookRefusesItsDataIsLoggedAndNotLoaded(Type type, string body, string field, string problem)
    {
        var path = Write("Hooked.asset", "{\"$type\": \"" + type.FullName + "\", " + body + "}");
        using var log = Log.Capture();
        Assert.Null(Resources.Load<DataAsset>("Hooked"));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(path, error);
        Assert.Contains(field, error);
        Assert.Contains(problem, error);
        Assert.Contains("cannot be rebuilt", error);
    }

    [Fact]
    public void ANameInTwoFilesIsReportedWithBothFiles()
    {
        var first = Write("Dup.json", "{}");
        var second = Write("Dup.txt", "text");
        using var log = Log.Capture();
        // The clash is reported but does not stop the load: the .json file is the one returned.
        Assert.Equal("{}", Resources.Load<TextAsset>("Dup")!.Text);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(first, error);
        Assert.Contains(second, error);
    }

    [Fact]
    public void ImagesLoadAsTexturesAndWholeTextureSprites()
    {
        var texture = new Texture2D(4, 2);
        texture.Fill(Color.Red);
        File.WriteAllBytes(Path.Combine(m_Root, "Red.png"), texture.EncodeToPNG());

        var loaded = Resources.Load<Texture2D>("Red")!;
        Assert.Equal((4, 2), (loaded.Width, loaded.Height));
        // The pixel (3, 1) is the last one in both directions of a 4 by 2 image.
        Assert.Equal(Color.Red, loaded.GetPixel(3, 1));
        var sprite = Resources.Load<Sprite>("Red")!;
        // Asking for a sprite under the same name wraps the texture already loaded, with a
        // rectangle covering all of it.
        Assert.Same(loaded, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.Same(sprite, Resources.Load<Sprite>("Red"));
    }

    [Fact]
    public void TemplatesMemoryObjectsAndLoadersAreFoundByName()
    {
        var builder = TemplateBuilder.Register("Enemy", () => new SceneObject("Enemy"));
        Assert.Same(builder, Resources.Load<TemplateBuilder>("Enemy"));
        Assert.Same(builder, Resources.Load<object>("Enemy"));

        var card = new CardAsset { Title = "Memory" };
        Resources.AddInMemory("Cards/Memory", card);
        Assert.Same(card, Resources.Load<CardAsset>("Cards/Memory"));
        // The folder search includes objects in memory, even though this test has no "Cards"
        // folder on disk.
        Assert.Contains(card, Resources.LoadAll<CardAsset>("Cards"));

        int calls = 0;
        // The counter makes each result different, so the same object twice and a count of 1 show
        // that the first result is kept. Returning null declines the name, which is why "Other"
        // loads as null.
        Resources.RegisterLoader(name => name.StartsWith("Uri/") ? new Uri("https://x/" + name[4..] + "/" + ++calls) : null);
        var uri = Resources.Load<Uri>("Uri/a");
        Assert.Same(uri, Resources.Load<Uri>("Uri/a"));
        Assert.Equal(1, calls);
        Assert.Null(Resources.Load<Uri>("Other"));
    }

    [Fact]
    public void AnEngineResetForgetsSearchFoldersAndMemoryObjects()
    {
        Write("Note.txt", "hi");
        Resources.AddInMemory("Mem", new CardAsset());
        Assert.NotNull(Resources.Load<TextAsset>("Note"));
        // Creating a host is what resets Resources. Note.txt is still on disk, but its folder is
        // no longer searched.
        using var next = new HeadlessHost();
        Assert.Null(Resources.Load<TextAsset>("Note"));
        Assert.Null(Resources.Load<CardAsset>("Mem"));
    }
}
