/*
 * The tests pin down how AuthoredData turns objects into JSON text and back. Records go through
 * WriteRecord and Read, while assets go through Write and ReadAsset, whose text names the type in
 * "$type"; Populate changes an object that already exists. Hooked and Outer are the sample data
 * for the record tests, and CardAsset for the asset tests. The later tests feed bad text and check
 * that it ends in an AuthoredDataException that tells where or why.
 */
using Engine;

namespace Engine.Tests.Storage;

public sealed class AuthoredDataTests
{
    /// <summary>
    /// Stored is the written form of Runtime: the set is copied into the list before a write and
    /// rebuilt from it after a read. Calls and Runtime are marked as not serialized, so what a read
    /// object holds in them comes from its own hooks.
    /// </summary>
    private sealed class Hooked : IAuthoredDataHooks
    {
        public List<string> Stored = new();
        [NonSerialized] public List<string> Calls = new();
        [NonSerialized] public HashSet<string> Runtime = new();

        public void OnBeforeWrite()
        {
            Calls.Add("write");
            // Sorting makes the text independent of the set's order: a set filled with "b", "a" is
            // written as "a", "b".
            Stored = Runtime.OrderBy(s => s).ToList();
        }

        public void OnAfterRead()
        {
            Calls.Add("read");
            Runtime = new HashSet<string>(Stored);
        }
    }

    /// <summary>
    /// Gathers the field kinds that need care in one record: a nested object with hooks, built-in
    /// structs, a float with no JSON number form, a nullable enumeration and a char.
    /// </summary>
    private sealed class Outer
    {
        public Hooked Inner = new();
        public Rect Area;
        public Bounds Box;
        public float NotANumber = float.NaN;
        public Rarity? Maybe;
        public char Letter = 'x';
    }

    [Fact]
    public void WritingAndReadingCallTheHooksAndRoundTrip()
    {
        var outer = new Outer { Area = new Rect(1, 2, 3, 4), Box = new Bounds(Vector3.One, new Vector3(2, 2, 2)), Maybe = Rarity.Rare };
        outer.Inner.Runtime.UnionWith(new[] { "b", "a" });

        string json = AuthoredData.WriteRecord(outer, indented: true);
        Assert.Equal(new[] { "write" }, outer.Inner.Calls);
        Assert.Contains("\"Stored\": [", json);
        Assert.DoesNotContain("Runtime", json);

        var back = AuthoredData.Read<Outer>(json);
        // The object is new and Calls was not in the text, so a lone "read" proves that the hook
        // ran once and that "write" did not travel along.
        Assert.Equal(new[] { "read" }, back.Inner.Calls);
        Assert.Equal(new HashSet<string> { "a", "b" }, back.Inner.Runtime);
        Assert.Equal(new Rect(1, 2, 3, 4), back.Area);
        Assert.Equal(new Vector3(2, 2, 2), back.Box.Size);
        Assert.True(float.IsNaN(back.NotANumber));
        Assert.Equal(Rarity.Rare, back.Maybe);
        Assert.Equal('x', back.Letter);
    }

    [Fact]
    public void FieldsAreWrittenBaseFirstInDeclarationOrderAndDataAssetsNameTheirType()
    {
        var card = new CardAsset { Title = "T", Cost = 2 };
        string json = AuthoredData.Write(card, indented: false);
        // Comparing the start of the unindented text fixes the order as well as the content: the
        // type name first, then the fields.
        Assert.StartsWith("{\"$type\":\"" + typeof(CardAsset).FullName + "\",\"Title\":\"T\",\"Cost\":2,\"Rarity\":\"Common\"", json);
        Assert.Contains("\"m_Weight\":1", json);
        Assert.DoesNotContain("NotStored", json);
        Assert.DoesNotContain("Map", json);
        var back = (CardAsset)AuthoredData.ReadAsset(json, "card.asset");
        Assert.Equal(("T", 2), (back.Title, back.Cost));
    }

    [Fact]
    public void PopulateKeepsFieldsTheTextLacks()
    {
        var card = new CardAsset { Title = "keep", Cost = 1 };
        // Only Cost is in the text, so it goes from 1 to 5 while Title keeps its value.
        AuthoredData.Populate(card, "{\"Cost\": 5}");
        Assert.Equal(("keep", 5), (card.Title, card.Cost));
        var e = Assert.Throws<AuthoredDataException>(() => AuthoredData.Populate(card, "{\"Tint\": 3}", "x.json"));
        // The message is built from the source name passed in, the field, the expected shape and
        // the value found.
        Assert.Equal("x.json: field \"Tint\": expected an object, got 3", e.Message);
    }

    [Theory]
    [InlineData("{\"Area\": {\"width\": null}}", "Area.width")]
    [InlineData("{\"Box\": {\"center\": null}}", "Box.center")]
    public void ANullMemberOfABuiltInValueIsBadDataAtThatMember(string json, string field)
    {
        var e = Assert.Throws<AuthoredDataException>(() => AuthoredData.Read<Outer>(json));
        // The field is a path down to the inner member, spelt as in the text, and not just the
        // outer field's name.
        Assert.Equal(field, e.Field);
        Assert.Contains("null is no value", e.Message);
    }

    [Fact]
    public void ARectangleWithNonFiniteMembersWritesAndReadsBack()
    {
        // The inner Read makes the non-finite values from strings, WriteRecord turns them back
        // into text, and the outer Read must accept that text.
        var back = AuthoredData.Read<Outer>(AuthoredData.WriteRecord(AuthoredData.Read<Outer>("{\"Area\": {\"width\": \"Infinity\", \"x\": \"NaN\"}}")));
        Assert.Equal(float.PositiveInfinity, back.Area.Width);
        Assert.True(float.IsNaN(back.Area.X));
    }

    // One fact, not a theory: test cases are named through UTF-8, which cannot carry a lone surrogate.
    [Fact]
    public void TextWithALoneSurrogateRaisesTheReadersOwnErrors()
    {
        // The surrogate sits in a value, in a key and outside any JSON string. The C# escapes put
        // the bare character itself into the text, not a JSON escape.
        foreach (var json in new[] { "{\"Name\": \"\ud800\"}", "{\"a\udc00\": 1}", "\ud800" })
        {
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonNodeReader.Parse(json));
            Assert.Throws<AuthoredDataException>(() => AuthoredData.Read<Outer>(json));
            Assert.Throws<AuthoredDataException>(() => AuthoredData.Populate(new Outer(), json));
            Assert.Throws<AuthoredDataException>(() => AuthoredData.ReadAsset(json, "a.asset"));
        }
    }

    [Theory]
    [InlineData("Engine.Tests.Storage.NoSuchAsset, Rnx.Never.Loaded")]
    [InlineData("System.Collections.Generic.List`1[[System.Int32, Rnx.Never.Loaded]]")]
    [InlineData("Engine.Tests.Storage.Asset[]")]
    public void ATypeNameWithAnAssemblyOrGenericArgumentsIsRefusedBeforeAnyLookUp(string typeName)
    {
        int loaded = AppDomain.CurrentDomain.GetAssemblies().Length;
        var e = Assert.Throws<AuthoredDataException>(() => AuthoredData.ReadAsset("{\"$type\": \"" + typeName + "\"}", "a.asset"));
        Assert.Contains("not a plain type name", e.Message);
        // An unchanged number of loaded assemblies shows that the refused name did not cause one
        // to load.
        Assert.Equal(loaded, AppDomain.CurrentDomain.GetAssemblies().Length);
    }
}
