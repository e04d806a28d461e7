/*
 * Feeds random and damaged input to the readers of JSON, XML, binary objects, data assets and
 * preferences. Generators mix valid samples, format tokens and loose characters, and Fuzzer.Check
 * runs a callback on every case that tells whether the input was read. A reader may succeed or
 * raise its own format error; another exception fails the test. Two tests go through real files
 * and a fresh host per case, to check what the engine reports or keeps when a file is refused.
 * NrbfSentinel's static counter shows whether stored data caused a foreign type to be constructed.
 */
using System.Text;
using System.Text.Json;
using System.Xml;
using Fuzzing;
using CsCheck;

namespace Engine.Tests.Fuzz;

public enum FuzzKind { None, Some, Many }

/// <summary>A record with one field of every kind the authored-data serializer stores.</summary>
public sealed class FuzzRecord : IAuthoredDataHooks
{
    public string Name = "";
    public int Count;
    public long Big;
    public byte Small;
    public float Ratio;
    public double Precise;
    public decimal Money;
    public bool Flag;
    public char Letter = 'a';
    public FuzzKind Kind;
    public int? Maybe;
    public Vector3 Offset;
    public Color Tint;
    public Rect Area;
    public Bounds Box;
    public List<int> Levels = new();
    public string[] Tags = Array.Empty<string>();
    /// <summary>
    /// Null by default, since an initializer creating a FuzzRecord here would recurse without end.
    /// </summary>
    public FuzzRecord? Child;
    public List<FuzzRecord> Children = new();
    /// <summary>
    /// Private, so it is stored because of its attribute; the token and field lists name it to
    /// reach it from random JSON.
    /// </summary>
    [Authored] private int m_Hidden;

    public int Hidden => m_Hidden;

    public void OnBeforeWrite() { }

    // As stored forms with a runtime twin do: the rebuild refuses what it cannot use.
    public void OnAfterRead()
    {
        // Throws on purpose for some input: Count -1 with one tag reads Tags[1], past the end. The
        // readers have to turn that into their own AuthoredDataException, because the tests accept
        // nothing else.
        if (Count < 0 && Tags.Length > 0) _ = Tags[-Count];
    }
}

/// <summary>A data asset for the asset fuzz: fields, a nested record and a reference to another asset.</summary>
public sealed class FuzzAsset : DataAsset
{
    public string Title = "";
    public int Cost;
    public FuzzKind Kind;
    /// <summary>
    /// Stored nested inside the asset's own JSON, whereas Next and Text are stored as names of
    /// other assets, such as "Fuzz/Other".
    /// </summary>
    public FuzzRecord Record = new();
    public FuzzAsset? Next;
    public TextAsset? Text;
}

/// <summary>Counts its constructions: a stored object that names it must never make one.</summary>
public sealed class NrbfSentinel
{
    /// <summary>
    /// Shared by the whole process, so tests compare it with its value from before their run and
    /// not with zero. It is raised with Interlocked because cases may run on several threads.
    /// </summary>
    public static int Constructed;

    /// <summary>
    /// SentinelPayload and one of the asset samples give this field a value by name, so the name
    /// has to match theirs.
    /// </summary>
    public int m_value;

    public NrbfSentinel() => Interlocked.Increment(ref Constructed);
}

/// <summary>
/// Handed to the binary reader as the expected enum type, which makes its values legal results
/// beside NrbfEnumValue.
/// </summary>
public enum SentinelKind { A, B }

/// <summary>Every reader of stored data in the engine, over random and damaged input.</summary>
public sealed class StorageFuzzTests
{
    // With lone surrogates: an in-memory string can hold them, though no file can.
    private const string JSON_CHARS = "{}[]\":,0123456789.-+eE truefalsnl\\u\n\tNameCountKindLevelsChild$\ud800\udc00";

    /// <summary>
    /// Pieces chosen to cross limits as well as to build structure: 18446744073709551616 is one
    /// more than a ulong holds, 300 overflows the byte field, 9.5 is no long, and 1e40 is beyond
    /// decimal. Others leave strings, objects or comments open.
    /// </summary>
    private static readonly string[] s_JsonTokens =
    {
        "{", "}", "[", "]", "\"", ":", ",", "null", "true", "1e999", "-0", "18446744073709551616", "\"\\ud800\"", "\"\\udc00\"", "\"\ud800\"", "\"a\udc00b\"",
        "\"Name\":", "\"Count\":", "\"Kind\":\"Many\"", "\"Child\":{", "\"Children\":[{", "\"Levels\":[", "\"Letter\":\"\"", "\"Maybe\":null",
        "\"Tint\":{\"r\":", "\"Area\":{\"x\":", "\"m_Hidden\":", "\"Small\":300", "\"Big\":9.5", "\"Money\":1e40", "\"Ratio\":\"NaN\"", "//", "/*",
        "\"$type\":", "\"Engine.Tests.Fuzz.FuzzAsset\"", "\"Next\":\"x\"",
    };

    /// <summary>
    /// Seeds for mutation: a full record in both output styles, partial and nested objects, one
    /// record whose OnAfterRead throws, and valid JSON whose root is not an object.
    /// </summary>
    private static string[] JsonSamples()
    {
        var record = new FuzzRecord
        {
            Name = "héllo", Count = 3, Big = long.MaxValue, Small = 7, Ratio = 0.5f, Precise = 1e300, Money = 12.34m, Flag = true,
            Letter = 'z', Kind = FuzzKind.Many, Maybe = 4, Offset = new Vector3(1, 2, 3), Tint = Color.White, Area = new Rect(1, 2, 3, 4),
            Levels = { 1, 2 }, Tags = new[] { "a", "b" }, Child = new FuzzRecord { Name = "child" }, Children = { new FuzzRecord() },
        };
        return new[]
        {
            JsonRecords.ToJson(record), JsonRecords.ToJson(record, true), "{}", "{\"Name\":\"x\",\"Levels\":[1,2,3]}",
            "{\"Count\":-1,\"Tags\":[\"a\"]}", "{\"Child\":{\"Child\":{\"Child\":{}}}}", "[1,2]", "\"text\"", "null",
        };
    }

    /// <summary>
    /// Covers the members of the records and assets together with the parts of vectors, colours,
    /// rectangles and bounds, so that generated shapes often hit a real field at some depth.
    /// </summary>
    private static readonly string[] s_FieldNames =
    {
        "Name", "Count", "Big", "Small", "Ratio", "Precise", "Money", "Flag", "Letter", "Kind", "Maybe", "Offset", "Tint", "Area", "Levels",
        "Tags", "Child", "Children", "m_Hidden", "x", "y", "z", "r", "g", "b", "a", "width", "height", "Box", "center", "size", "$type", "Title", "Cost", "Record", "Next", "Text",
    };

    /// <summary>
    /// Two cases in three are mutated text, which is often malformed; the third is a generated
    /// shape built from the field names.
    /// </summary>
    private static Gen<string> JsonCases => Gen.Frequency((2, Inputs.TextCases(JsonSamples(), s_JsonTokens, JSON_CHARS)), (1, Inputs.JsonShapes(s_FieldNames)));

    private static bool IsAuthoredDataError(Exception e) => e is AuthoredDataException;

    /// <summary>
    /// The two readers are joined with a single bar, which does not short-circuit, so overwriting
    /// an existing record is tried even when the first read succeeded.
    /// </summary>
    [Fact]
    public void JsonRecordsReadOrReportBadData()
        => Fuzzer.Check("JSON records", JsonCases, json => Fuzzer.ReadsOrRaises(() =>
        {
            var record = JsonRecords.FromJson<FuzzRecord>(json);
            // What was read writes and reads back.
            JsonRecords.FromJson<FuzzRecord>(JsonRecords.ToJson(record));
        }, IsAuthoredDataError) | Fuzzer.ReadsOrRaises(() => JsonRecords.FromJsonOverwrite(json, new FuzzRecord()), IsAuthoredDataError));

    [Fact]
    public void TheJsonNodeReaderFailsOnlyWhenItParses()
        => Fuzzer.Check("JSON node reader", JsonCases, json =>
        {
            JsonNodeReader reader;
            // Parsing alone is guarded. Once it has succeeded, an exception from a lookup in Walk
            // escapes and fails the case.
            try
            {
                reader = JsonNodeReader.Parse(json);
            }
            catch (JsonException)
            {
                return false;
            }
            Walk(reader, new List<string>());
            return true;
        });

    // Every key, text and array position of the tree through the reader's own lookups.
    private static void Walk(JsonNodeReader reader, List<string> path)
    {
        // Bounds the recursion, as each level of the tree adds one entry to the path.
        if (path.Count > 70) return;
        // A copy of the path for this node's lookups; the list itself is shared by all levels of
        // the walk and changes while the children are visited.
        var at = path.ToArray();
        _ = reader.GetString(at);
        var node = reader.Find(at);
        if (node is System.Text.Json.Nodes.JsonArray array)
        {
            for (int i = 0; i < array.Count; i++)
            {
                // Array positions are addressed as text like keys, so the third element is "2"
                // whatever the current culture.
                path.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Walk(reader, path);
                path.RemoveAt(path.Count - 1);
            }
        }
        foreach (var key in reader.Keys(at))
        {
            path.Add(key);
            Walk(reader, path);
            // Takes the key off again so that the next sibling starts from this node's path.
            path.RemoveAt(path.Count - 1);
        }
    }

    public sealed class XmlSample
    {
        public string Name = "";
        public int Level;
        public float Ratio;
        public bool Flag;
        public FuzzKind Kind;
        public List<int> Levels = new();
        public XmlSample? Child;
    }

    /// <summary>
    /// Besides tags of the sample type, these hold references to characters XML forbids, an
    /// undefined entity, a document type with its own entity, and a number too large for an int.
    /// </summary>
    private static readonly string[] s_XmlTokens =
    {
        "<", ">", "</", "/>", "<XmlSample>", "</XmlSample>", "<Child>", "</Child>", "<Name>", "</Name>", "<Level>", "</Level>",
        "<Levels><int>", "</int></Levels>", "<Kind>Many</Kind>", "&amp;", "&#0;", "&#xD800;", "&lt;", "&undefined;", "<![CDATA[", "]]>",
        "<!DOCTYPE x [<!ENTITY a \"b\">]>", "<?xml version=\"1.0\"?>", "xmlns:x=\"u\"", "x:", "=\"", "99999999999", "NaN", "\uD800",
    };

    [Fact]
    public void XmlRecordsReadOrRaiseTheirFormatErrors()
    {
        // The name contains a less-than sign, so the serialized sample starts out with an escaped
        // character for the mutations to damage.
        var sample = new XmlSample { Name = "a<b", Level = 3, Ratio = 1.5f, Flag = true, Kind = FuzzKind.Some, Levels = { 1, 2 }, Child = new XmlSample { Name = "c" } };
        var samples = new[] { XmlRecords.Serialize(sample, typeof(XmlSample)), XmlRecords.Serialize(new XmlSample(), typeof(XmlSample)), "<XmlSample><Child><Child/></Child></XmlSample>" };
        Fuzzer.Check("XML records", Inputs.TextCases(samples, s_XmlTokens, "<>/=\"' XmlSampleChildNameLevel0123456789&;#x\n"), xml
            => Fuzzer.ReadsOrRaises(() => XmlRecords.Deserialize<XmlSample>(xml), e => e is InvalidOperationException or XmlException));
    }

    /// <summary>
    /// Builds a binary stream that names NrbfSentinel, which the reader must refuse without
    /// creating the object.
    /// </summary>
    private static byte[] SentinelPayload()
    {
        // A system-class record that names another type, shaped like the accepted ones.
        var name = typeof(NrbfSentinel).FullName!;
        // The name's length goes in as a single byte. That suits the present 30 ASCII characters,
        // where characters and encoded bytes are equal in number; a much longer type name would
        // need another encoding.
        var b = new List<byte> { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 4, 1, 0, 0, 0, (byte)name.Length };
        b.AddRange(Encoding.UTF8.GetBytes(name));
        b.AddRange(new byte[] { 1, 0, 0, 0, 7 });
        b.AddRange("m_value"u8.ToArray());
        b.AddRange(new byte[] { 0, 8, 5, 0, 0, 0, 11 });
        return b.ToArray();
    }

    [Fact]
    public void TheBinaryObjectReaderAcceptsOnlyItsTypesAndConstructsNothingElse()
    {
        var samples = new[]
        {
            Nrbf.Write("héllo"), Nrbf.Write(true), Nrbf.Write(-5), Nrbf.Write(1.5f), Nrbf.Write(2.5), Nrbf.Write(-1.25m),
            Nrbf.Write(SentinelKind.B), Nrbf.Write(FuzzKind.Some), SentinelPayload(),
        };
        int before = NrbfSentinel.Constructed;
        Fuzzer.Check("MS-NRBF reader", Inputs.ByteCases(samples), bytes =>
        {
            bool read = Fuzzer.ReadsOrRaises(() => Check(Nrbf.Read(bytes)), e => e is NrbfFormatException);
            // Reads the same bytes again with an expected enum type. The compound assignment
            // evaluates its right side even when the first read succeeded, so both ways in are
            // covered.
            read |= Fuzzer.ReadsOrRaises(() => Check(Nrbf.Read(bytes, typeof(SentinelKind))), e => e is NrbfFormatException);
            return read;
        });
        Assert.Equal(before, NrbfSentinel.Constructed);
        // The fuzz cases may end in either outcome, so the untouched payload is checked here to be
        // refused outright.
        Assert.Throws<NrbfFormatException>(() => Nrbf.Read(SentinelPayload()));

        // Throws an exception type the callers do not accept, so a value outside this list fails
        // the case and does not pass as a format error.
        static void Check(object value)
        {
            if (value is not (string or bool or int or float or double or decimal or NrbfEnumValue or SentinelKind))
                throw new InvalidOperationException($"the reader made a {value.GetType()}");
        }
    }

    /// <summary>
    /// Valid assets, references to other assets, a nested record whose OnAfterRead throws, and two
    /// objects whose stored type is no data asset and has to be refused.
    /// </summary>
    private static string[] AssetSamples()
    {
        var asset = new FuzzAsset { Title = "t", Cost = 2, Kind = FuzzKind.Many, Record = new FuzzRecord { Name = "r", Levels = { 1 } } };
        string type = typeof(FuzzAsset).FullName!;
        return new[]
        {
            AuthoredData.Write(asset), "{\"$type\":\"" + type + "\"}", "{\"$type\":\"" + type + "\",\"Next\":\"Fuzz/Other\",\"Text\":\"Fuzz/Text\"}",
            "{\"$type\":\"" + type + "\",\"Record\":{\"Count\":-3,\"Tags\":[\"a\"]}}", "{\"$type\":\"System.IO.FileInfo\"}",
            "{\"$type\":\"" + typeof(NrbfSentinel).FullName + "\",\"m_value\":1}",
        };
    }

    // Well-formed shapes get a valid type first, so that their fields are read.
    private static Gen<string> AssetCases => Gen.Frequency(
        (2, Inputs.TextCases(AssetSamples(), s_JsonTokens, JSON_CHARS)),
        (1, Inputs.JsonShapes(s_FieldNames).Select(json => "{\"$type\":\"" + typeof(FuzzAsset).FullName + "\"," + json[1..])));

    [Fact]
    public void DataAssetsReadOrReportBadDataNamingTheSource()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        int before = NrbfSentinel.Constructed;
        // An AuthoredDataException counts as a proper refusal only if it also carries the source
        // name passed in.
        Fuzzer.Check("data assets", AssetCases, json => Fuzzer.ReadsOrRaises(
            () => AuthoredData.ReadAsset(json, "fuzz.asset"),
            e => e is AuthoredDataException a && a.Source == "fuzz.asset"));
        Assert.Equal(before, NrbfSentinel.Constructed);
    }

    [Fact]
    public void ADamagedAssetFileLoadsAsNullWithAnErrorNamingTheFile()
    {
        var root = Path.Combine(Path.GetTempPath(), "rnx-fuzz-assets-" + Guid.NewGuid().ToString("N"));
        // The files below answer to "Fuzz/Text" and "Fuzz/Other", the names the asset samples
        // refer to, so those references have something to find.
        Directory.CreateDirectory(Path.Combine(root, "Fuzz"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Fuzz", "Text.txt"), "text");
            File.WriteAllText(Path.Combine(root, "Fuzz", "Other.asset"), "{\"$type\":\"" + typeof(FuzzAsset).FullName + "\"}");
            string path = Path.Combine(root, "Case.asset");
            Fuzzer.Check("data assets through Resources.Load", AssetCases, json =>
            {
                // A fresh engine per case: a loaded asset stays cached under its name. A file cannot
                // hold a lone surrogate: it is written as the replacement character.
                File.WriteAllText(path, json, new System.Text.UTF8Encoding(false));
                using var host = new HeadlessHost(new HostOptions { ConsoleLevel = LogLevel.Exception, LogToFile = false });
                // Done for every case, because the search folder is added to the engine the new
                // host has just started.
                Resources.AddSearchFolder(root);
                using var log = Log.Capture();
                if (Resources.Load<DataAsset>("Case") != null) return true;
                // A null result is accepted with an error that contains the file's path, or with
                // any warning; a silent refusal fails the case.
                if (!log.Messages(LogLevel.Error).Any(m => m.Contains(path)) && !log.Messages(LogLevel.Warning).Any())
                    throw new InvalidOperationException("a refused asset was not reported with its file");
                return false;
            }, ciCount: 1000);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static readonly string[] s_PrefsSamples =
    {
        "{\"a\":\"1\",\"b\":\"two\"}", "{\n  \"key\": \"value \\u00e9 \\n\"\n}", "{}", "{\"AAEAAAD/////\":\"AAEAAAD/////AQAAAAAAAAAGAQAAAAE=\"}",
    };

    private static readonly string[] s_PrefsTokens = { "\"", "\\", "\\u", "\\ud800", "\\udc00", "\u00c3", ":", ",", "{", "}", "null", "1", "[", "\uFFFD" };

    /// <summary>
    /// Text encoded as UTF-8 is always well-formed, since lone surrogates become the replacement
    /// character. The byte cases are there to reach invalid sequences as well.
    /// </summary>
    private static Gen<byte[]> PrefsCases()
        => Gen.Frequency(
            (2, Inputs.TextCases(s_PrefsSamples, s_PrefsTokens, "{}\":,\\uabcdef0123456789 \n").Select(s => Encoding.UTF8.GetBytes(s))),
            (1, Inputs.ByteCases(s_PrefsSamples.Select(s => Encoding.UTF8.GetBytes(s)).ToArray())));

    /// <summary>
    /// Each case parses into a new dictionary, so nothing read from one input carries over to the
    /// next.
    /// </summary>
    [Fact]
    public void ThePreferencesFileReadsOrIsDamage()
        => Fuzzer.Check("preferences file", PrefsCases(), bytes => Fuzzer.ReadsOrRaises(
            () => Preferences.ParseInto(bytes, new Dictionary<string, string>()),
            e => e is JsonException or InvalidDataException));

    [Fact]
    public void TheStoreStartsOverAnyFileAndKeepsADamagedOneAside()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rnx-fuzz-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            Fuzzer.Check("preferences store start", PrefsCases(), bytes =>
            {
                Directory.CreateDirectory(dir);
                // Empties the folder left by the previous case; otherwise an older damaged copy
                // would spoil the count of exactly one below.
                foreach (var file in Directory.GetFiles(dir)) File.Delete(file);
                string path = Path.Combine(dir, Preferences.FILE_NAME);
                File.WriteAllBytes(path, bytes);
                using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Exception });
                // Asks for the keys so that the store has been used before the folder is
                // inspected; the value itself does not matter.
                _ = Preferences.Keys;
                // A file still at its path was accepted. If it is gone, there has to be exactly
                // one copy set aside, with the same bytes that were written.
                if (File.Exists(path)) return true;
                var aside = Directory.GetFiles(dir, Preferences.FILE_NAME + ".damaged-*");
                if (aside.Length != 1 || !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes))
                    throw new InvalidOperationException("a damaged file was not kept aside whole");
                return false;
            }, ciCount: 1000);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
