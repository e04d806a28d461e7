/*
 * Checks two versions of a dictionary that can be stored as authored data. V1 stores its keys and
 * values as two parallel lists; V2 keeps a list of entries beside its map, including entries the
 * map cannot hold. Tests read hand-written JSON or write and read back, then compare the map with
 * its stored form. A V1 dictionary has to be made with New, because the constructor alone leaves
 * it without a map. Repeated keys set the versions apart: the last value wins in V1, the first in
 * V2.
 */
using Ashgrove.SerializableDictionaries.V1;
using V2 = Ashgrove.SerializableDictionaries.V2;

namespace Ashgrove.Tests.Modules.Dictionaries;

public sealed class SerializableDictionaryTests
{
    /// <summary>
    /// FromStored and the IntKeys test spell these field names in their JSON, so a rename has to be
    /// made there too.
    /// </summary>
    public sealed class Holder
    {
        public StringIntDictionary V1 = SerializableDictionary<string, int>.New<StringIntDictionary>();
        public V2.SerializableDictionary<string, int> V2 = new();
        public V2.SerializableDictionary<int, string> IntKeys = new();
    }

    private static Holder RoundTrip(Holder holder) => AuthoredData.Read<Holder>(AuthoredData.WriteRecord(holder));

    /// <summary>
    /// The arguments are pasted in as raw JSON, which lets a test store states the dictionaries
    /// would refuse, such as repeated or null keys. IntKeys is left out.
    /// </summary>
    private static Holder FromStored(string v1Keys, string v1Values, string v2List)
        => AuthoredData.Read<Holder>("{\"V1\": {\"keys\": " + v1Keys + ", \"values\": " + v1Values + "}, \"V2\": {\"list\": " + v2List + "}}");

    [Fact]
    public void V1RepeatedStoredKeysTakeTheLastValueAndAreWrittenOnceInFirstPlace()
    {
        var holder = FromStored("[\"a\", \"b\", \"a\"]", "[1, 2, 3]", "[]");
        Assert.Equal(2, holder.V1.Count);
        Assert.Equal(3, holder.V1["a"]);
        var json = AuthoredData.WriteRecord(holder.V1);
        // The third entry overwrites a in its first place: a=1, b=2, then a=3 gives the keys a, b
        // with the values 3, 2.
        Assert.Equal("{\"keys\":[\"a\",\"b\"],\"values\":[3,2]}", json);
    }

    [Fact]
    public void V1PairOperationsIgnoreTheValueAndCopyToWorks()
    {
        var d = SerializableDictionary<string, int>.New<StringIntDictionary>();
        d.Add("x", 1);
        d["y"] = 2;
        // Pair calls compare the key alone, so 99 matches although 1 is stored. V2 compares the
        // value as well.
        Assert.True(((ICollection<KeyValuePair<string, int>>)d).Contains(new KeyValuePair<string, int>("x", 99)));
        Assert.Equal(new[] { ("x", 1), ("y", 2) }, d.ToList().Select(p => (p.Key, p.Value)));
        // The List constructor fills itself through CopyTo when its source is a collection, so
        // this line covers that method.
        Assert.Equal(2, new List<KeyValuePair<string, int>>(d).Count);
        Assert.True(d.Remove(new KeyValuePair<string, int>("x", 99)));
        Assert.False(d.ContainsKey("x"));
        Assert.Throws<ArgumentException>(() => d.Add("y", 3));
        Assert.Throws<KeyNotFoundException>(() => d["none"]);
    }

    public sealed class ArtHolder
    {
        public StringGradientDictionary Gradients = SerializableDictionary<string, Gradient>.New<StringGradientDictionary>();
        public StringAudioDictionary Clips = SerializableDictionary<string, AudioClip>.New<StringAudioDictionary>();
    }

    [Fact]
    public void GradientAndClipTablesLoadFromAuthoredDataAndWriteBackTheSame()
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.Synthesize(new AudioRecipe { Name = "blip", Duration = 0.05f });
        Resources.AddInMemory("Audio/Blip", clip);
        // The colour keys are stored out of time order, blue at 1 before red at 0. Halfway must
        // still be an even mix, and the empty alpha list must give full opacity.
        const string json = """
            {"Gradients": {"keys": ["sky"], "values": [{"ColorKeys": [{"Color": {"r": 0, "g": 0, "b": 1, "a": 1}, "Time": 1}, {"Color": {"r": 1, "g": 0, "b": 0, "a": 1}, "Time": 0}], "AlphaKeys": [], "Mode": "Blend"}]},
             "Clips": {"keys": ["hit"], "values": ["Audio/Blip"]}}
            """;
        var holder = AuthoredData.Read<ArtHolder>(json);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), holder.Gradients["sky"].Evaluate(0.5f));
        Assert.Same(clip, holder.Clips["hit"]);
        var again = AuthoredData.Read<ArtHolder>(AuthoredData.WriteRecord(holder));
        Assert.Equal(Color.Blue, again.Gradients["sky"].Evaluate(1f));
        // The clip is written as its resource path, so reading it back gives the same registered
        // object and not a copy.
        Assert.Same(clip, again.Clips["hit"]);
    }

    [Fact]
    public void V1MadeByItsConstructorAloneLogsOnWriteAndGetsAnEmptyMap()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var d = new StringStringDictionary();
        Assert.Throws<NullReferenceException>(() => d.Count);
        // The write hook repairs the missing map: it logs an error and puts in an empty one, after
        // which the dictionary can be used.
        d.OnBeforeWrite();
        Assert.Equal("Null dictionary, creating new one to avoid errors", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.Empty(d);
    }

    [Theory]
    [InlineData("[\"a\", \"b\"]", "[1]", typeof(IndexOutOfRangeException))]
    [InlineData("[\"a\", null]", "[1, 2]", typeof(ArgumentNullException))]
    public void V1AfterReadRefusalIsReportedAsBadDataAtTheField(string keys, string values, Type hookError)
    {
        // The hook raises its own error (an index error at the first key without a value); the reader names the field.
        var e = Assert.Throws<AuthoredDataException>(() => FromStored(keys, values, "[]"));
        // V2 is stored empty, so the refusal can only come from V1.
        Assert.Equal("V1", e.Field);
        Assert.IsType(hookError, e.InnerException);
    }

    // The stored form the editor would show: nothing in the running system reads it.
    private static List<V2.SerializableDictionary<K, V>.KeyValuePair> StoredEntries<K, V>(V2.SerializableDictionary<K, V> d) where K : notnull
        => (List<V2.SerializableDictionary<K, V>.KeyValuePair>)typeof(V2.SerializableDictionary<K, V>).GetField("list", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(d)!;

    private static bool KeyCollision<K, V>(V2.SerializableDictionary<K, V> d) where K : notnull
        => (bool)typeof(V2.SerializableDictionary<K, V>).GetField("keyCollision", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(d)!;

    [Fact]
    public void V2KeepsCollidedEntriesAndRemovingAKeyRemovesThemAll()
    {
        // The map takes A=1 and B=2. The second A and the null key stay in the list only, which
        // makes two in the map, four stored, and sets the collision flag.
        var holder = FromStored("[]", "[]", """[{"Key": "A", "Value": 1}, {"Key": "B", "Value": 2}, {"Key": "A", "Value": 3}, {"Key": null, "Value": 4}]""");
        var d = holder.V2;
        Assert.Equal(2, d.Count);
        Assert.Equal(1, d["A"]);
        Assert.True(KeyCollision(d));
        Assert.Equal(4, StoredEntries(RoundTrip(holder).V2).Count);

        // Both stored A entries must go. If the one with 3 stayed, the next read would bring A
        // back.
        Assert.True(d.Remove("A"));
        Assert.Equal(new[] { "B", null }, StoredEntries(d).Select(e => e.Key));
        d["B"] = 5;
        // B has moved from index 1 to 0, so the setter must write to the new place.
        Assert.Equal(5, StoredEntries(d)[0].Value);
        var reloaded = RoundTrip(holder).V2;
        Assert.False(reloaded.ContainsKey("A"));
        Assert.Equal(5, reloaded["B"]);
        Assert.True(KeyCollision(reloaded)); // the empty key stays stored
    }

    [Fact]
    public void V2SetKeepsPositionsAndRemoveShiftsTheLaterOnes()
    {
        var d = new V2.SerializableDictionary<string, int> { { "A", 1 }, { "B", 2 }, { "C", 3 } };
        d["A"] = 10;
        d["D"] = 4;
        Assert.True(d.Remove("B"));
        // Removing B moves C from index 2 to 1 and D from 3 to 2. A position remembered from
        // before would write 30 into D's entry.
        d["C"] = 30;
        Assert.Equal(new[] { ("A", 10), ("C", 30), ("D", 4) }, StoredEntries(d).Select(e => (e.Key, e.Value)));
        Assert.Throws<ArgumentException>(() => d.Add("A", 0));
        // The refused Add must not leave an entry in the list, or map and stored form would
        // differ.
        Assert.Equal(3, StoredEntries(d).Count);
        Assert.False(((ICollection<KeyValuePair<string, int>>)d).Contains(new KeyValuePair<string, int>("A", 1)));
        Assert.False(d.Remove(new KeyValuePair<string, int>("A", 1)));
        Assert.True(d.Remove(new KeyValuePair<string, int>("A", 10)));
        d.Clear();
        Assert.Empty(StoredEntries(d));
    }

    [Fact]
    public void V2IntKeysCollideOnlyOnRepeats()
    {
        // 0 is the default value of an int but still an ordinary key, and must not be treated like
        // a missing one.
        var holder = AuthoredData.Read<Holder>("""{"IntKeys": {"list": [{"Key": 0, "Value": "a"}, {"Key": 1, "Value": "b"}]}}""");
        Assert.False(KeyCollision(holder.IntKeys));
        Assert.Equal("a", holder.IntKeys[0]);
    }

    [Theory]
    [InlineData(2, 0, null)]
    [InlineData(2, 1, "The destination array has fewer elements than the collection.")]
    [InlineData(2, -1, "The starting array index cannot be negative.")]
    [InlineData(-1, 0, "The array cannot be null.")]
    public void CopyToChecksItsArgumentsInBothVersions(int length, int start, string? message)
    {
        var v1 = SerializableDictionary<string, int>.New<StringIntDictionary>();
        var v2 = new V2.SerializableDictionary<string, int>();
        foreach (var d in new IDictionary<string, int>[] { v1, v2 })
        {
            d.Add("a", 1);
            d.Add("b", 2);
            // A negative length in the case data asks for a null array. With two entries, length 2
            // fits from index 0 but not from 1.
            var array = length < 0 ? null! : new KeyValuePair<string, int>[length];
            if (message == null)
            {
                d.CopyTo(array, start);
                Assert.Equal("b", array[1].Key);
                continue;
            }
            var e = Assert.ThrowsAny<ArgumentException>(() => d.CopyTo(array, start));
            // ArgumentException adds the parameter name to its message when it has one, so only
            // the beginning is compared. ThrowsAny above also lets subclasses through.
            Assert.StartsWith(message, e.Message);
            // The arguments must be checked before anything is copied, so a refused call leaves
            // all pairs at their default, with a null key.
            if (array != null) Assert.All(array, p => Assert.Null(p.Key));
        }
    }
}
