/*
 * Several text and binary formats are tested for round trips and for the errors that bad input
 * raises. Nrbf values are written and read back, then damaged streams, partly put together by
 * Header and SystemRecord, must each fail with a telling message. XmlRecords is tried with foreign
 * roots, a DTD and deep nesting. JsonNodeReader and JsonRecords are tried with key paths, repeated
 * keys and text that can't be decoded.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Storage;

public enum StoredKind { Zero, One, Two }

/// <summary>
/// Shares the names and numbers of Zero and One with StoredKind, so a refusal to read One as this
/// type must rest on the type and not on the value.
/// </summary>
public enum OtherKind { Zero, One }

public sealed class NrbfTests
{
    /// <summary>
    /// Includes edge values of each kind: empty and non-ASCII text, NaN, negative zero, the
    /// smallest decimal, and 1.000m, whose trailing zeros must survive.
    /// </summary>
    public static TheoryData<object> Values => new() { "", "héllo ✓", true, false, 0, -42, int.MaxValue, 1.5f, float.NaN, -0.0, 1e300, 0m, -79228162514264337593543950335m, 1.000m, StoredKind.Two };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryAcceptedValueReadsBackAsItWasWritten(object value)
    {
        // An enumeration needs its type passed in; without it, Read returns an NrbfEnumValue.
        var back = Nrbf.Read(Nrbf.Write(value), value is Enum ? value.GetType() : null);
        Assert.Equal(value.GetType(), back.GetType());
        Assert.Equal(value, back);
        // Decimals compare equal whatever their scale, so 1.000m read back as 1m would pass the
        // check above. Its scale of 3 is compared separately.
        if (value is decimal d) Assert.Equal(d.Scale, ((decimal)back).Scale);
    }

    [Fact]
    public void AnEnumerationResolvesOnlyToTheExpectedType()
    {
        var bytes = Nrbf.Write(StoredKind.One);
        Assert.Equal(new NrbfEnumValue(typeof(StoredKind).FullName!, typeof(StoredKind).Assembly.FullName!, 1), Nrbf.Read(bytes));
        var e = Assert.Throws<NrbfFormatException>(() => Nrbf.Read(bytes, typeof(OtherKind)));
        Assert.Contains(typeof(StoredKind).FullName!, e.Message);
    }

    private static byte[] Header() => new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>
    /// Builds a stream with a single record whose type name, member name, primitive code and value
    /// bytes can each be wrong on their own. Each name's length is written as one byte counted in
    /// characters, so names must be short and ASCII to match their UTF-8 bytes.
    /// </summary>
    private static byte[] SystemRecord(string typeName, string member, byte primitive, params byte[] value)
    {
        var b = new List<byte>(Header()) { 4, 1, 0, 0, 0, (byte)typeName.Length };
        b.AddRange(Encoding.UTF8.GetBytes(typeName));
        b.AddRange(new byte[] { 1, 0, 0, 0, (byte)member.Length });
        b.AddRange(Encoding.UTF8.GetBytes(member));
        b.AddRange(new byte[] { 0, primitive });
        b.AddRange(value);
        b.Add(11);
        return b.ToArray();
    }

    /// <summary>
    /// Each row pairs a stream with a piece of the message it must cause. Two rows start from a
    /// valid stream: cutting its last byte makes it end too early, and adding a byte leaves data
    /// after the end record.
    /// </summary>
    public static TheoryData<byte[], string> Damaged => new()
    {
        { Array.Empty<byte>(), "ends too early" },
        { Header(), "ends too early" },
        { SystemRecord("System.IO.FileInfo", "m_value", 8, 1, 0, 0, 0), "not accepted" },
        { SystemRecord("System.Int32", "m_value", 6, 1, 0, 0, 0, 0, 0, 0, 0), "wrong primitive type" },
        { SystemRecord("System.Int32", "other", 8, 1, 0, 0, 0), "m_value" },
        { SystemRecord("System.Boolean", "m_value", 1, 7), "0 or 1" },
        { Nrbf.Write(5)[..^1], "ends too early" },
        { [.. Nrbf.Write(5), 0], "follow the end record" },
        { [.. Header(), 16, 1, 0, 0, 0, 1, 0, 0, 0, 8, 1, 0, 0, 0, 11], "record type 16" },
        { [.. Header(), 6, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 1], "malformed" },
        { [.. Header(), 6, 1, 0, 0, 0, 2, 0xC3, 0x28, 11], "UTF-8" },
    };

    /// <summary>
    /// Assert.Throws accepts only the exact exception type, so a stray index or decoding exception
    /// from the reader fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void AnythingElseIsRejectedAsDamaged(byte[] bytes, string reason)
        => Assert.Contains(reason, Assert.Throws<NrbfFormatException>(() => Nrbf.Read(bytes)).Message);

    [Fact]
    public void OtherTypesAreNotWritten()
    {
        // The long 5L is refused although the int 5 is accepted: the type decides, not the size of
        // the number.
        Assert.Throws<ArgumentException>(() => Nrbf.Write(5L));
        Assert.Throws<ArgumentException>(() => Nrbf.Write(new object()));
    }

    public sealed class Record
    {
        public string Name = "";
        public int Level;
    }

    [Fact]
    public void XmlRecordsRoundTripAndRefuseADtd()
    {
        var xml = XmlRecords.Serialize(new Record { Name = "n", Level = 3 }, typeof(Record));
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>", xml);
        var back = XmlRecords.Deserialize<Record>(xml)!;
        Assert.Equal(("n", 3), (back.Name, back.Level));
        // Empty text and a foreign root element give null, whereas the DTD below raises an
        // exception.
        Assert.Null(XmlRecords.Deserialize<Record>(""));
        Assert.Null(XmlRecords.Deserialize<Record>("<Other />"));
        // The entity b expands to only eight characters, so the exception can't be due to the size
        // of the expansion.
        const string BOMB = "<?xml version=\"1.0\"?><!DOCTYPE r [<!ENTITY a \"aaaa\"><!ENTITY b \"&a;&a;\">]><Record><Name>&b;</Name></Record>";
        Assert.Throws<System.Xml.XmlException>(() => XmlRecords.Deserialize<Record>(BOMB));
    }

    public sealed class Nest
    {
        public Nest? Child;
    }

    /// <summary>
    /// The root counts as the first level, so depth 3 gives two Child elements inside Nest. The
    /// depth must be at least 1, since a negative repeat count throws.
    /// </summary>
    private static string Nested(int depth)
        => "<Nest>" + string.Concat(Enumerable.Repeat("<Child>", depth - 1)) + string.Concat(Enumerable.Repeat("</Child>", depth - 1)) + "</Nest>";

    [Fact]
    public void XmlNestedPastTheLimitIsAFormatErrorNotAStackOverflow()
    {
        var ok = XmlRecords.Deserialize<Nest>(Nested(XmlRecords.MAX_DEPTH))!;
        int depth = 0;
        // The innermost empty Child is still an object, so walking the chain counts every level,
        // the root included.
        for (var n = ok; n != null; n = n.Child) depth++;
        Assert.Equal(XmlRecords.MAX_DEPTH, depth);
        Assert.Contains("deeper than 64", Assert.Throws<System.Xml.XmlException>(() => XmlRecords.Deserialize<Nest>(Nested(XmlRecords.MAX_DEPTH + 1))).Message);
        // A stack overflow can't be caught and would end the test process, so getting an exception
        // at this depth is itself the proof.
        Assert.Throws<System.Xml.XmlException>(() => XmlRecords.Deserialize<Nest>(Nested(110_000)));
    }

    [Fact]
    public void JsonNodeReaderReadsTextsByKey()
    {
        var reader = JsonNodeReader.Parse("{\"gdpr\": {\"title\": \"Hi\", \"buttons\": [\"ok\", \"no\"]}, \"n\": 3}");
        Assert.Equal("Hi", reader.GetString("gdpr", "title"));
        // Array items are addressed by their index as text, counted from zero, so "1" is the
        // second button.
        Assert.Equal("no", reader.GetString("gdpr", "buttons", "1"));
        Assert.Null(reader.GetString("gdpr", "missing"));
        // The key exists but holds a number, which gives null just like a missing key.
        Assert.Null(reader.GetString("n"));
        Assert.Equal(new[] { "gdpr", "n" }, reader.Keys());
    }

    [Fact]
    public void JsonNodeReaderSettlesEverythingWhenItParses()
    {
        // A repeated key keeps its last value, in the place of its first.
        var reader = JsonNodeReader.Parse("{\"a\": 1, \"b\": {\"t\": \"x\", \"t\": \"y\"}, \"a\": \"two\"}");
        Assert.Equal(new[] { "a", "b" }, reader.Keys());
        Assert.Equal("two", reader.GetString("a"));
        Assert.Equal("y", reader.GetString("b", "t"));
        // Texts that cannot be decoded fail the parse, not a later read.
        Assert.Throws<System.Text.Json.JsonException>(() => JsonNodeReader.Parse("{\"\\ud800\": 1}"));
        // The root is an array here, so strings in arrays are decoded during the parse too.
        Assert.Throws<System.Text.Json.JsonException>(() => JsonNodeReader.Parse("[\"\\udc00\"]"));
    }

    /// <summary>
    /// The doubled backslash leaves a JSON escape in the text, first in a key and then in a value.
    /// Reading a new object and overwriting an existing one must both report it.
    /// </summary>
    [Theory]
    [InlineData("{\"\\ud800\": \"1\"}")]
    [InlineData("{\"Name\": \"\\ud800\"}")]
    public void JsonRecordsReportUndecodableTextAsBadDataBothWays(string json)
    {
        Assert.Throws<AuthoredDataException>(() => JsonRecords.FromJson<Record>(json));
        Assert.Throws<AuthoredDataException>(() => JsonRecords.FromJsonOverwrite(json, new Record()));
    }
}
