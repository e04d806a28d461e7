/*
 * Tests typed preference fields, each of which keeps one value in Preferences as encoded text.
 * Constructing a field loads its entry, or writes the default if there is none; changes then stay
 * in the field until Save. Save(false) carries them to Preferences, and Save(true) also to the
 * file on disk. Tests that need a new process call Restart, which swaps the host but keeps the
 * data directory.
 */
using Ashgrove.PrefsFields;

namespace Ashgrove.Tests.Modules.PrefsFields;

public enum ConsentState { Default, ShouldAsk, HasAsked }

public sealed class PrefsFieldTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory. The field
    /// initialiser runs before the constructor body, which NewHost relies on.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "rnx-fields-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost m_Host;

    public PrefsFieldTests() => m_Host = NewHost();

    private HeadlessHost NewHost() => new(new HostOptions { DataDir = m_Dir, LogToFile = false, ConsoleLevel = LogLevel.Exception });

    /// <summary>A new process, as far as the store is concerned.</summary>
    private void Restart()
    {
        // The old host goes first, so two hosts do not work on one directory at the same time.
        m_Host.Dispose();
        m_Host = NewHost();
    }

    /// <summary>
    /// Reads the file and not the live store, so it shows only what has been flushed.
    /// </summary>
    private string StoreText => File.ReadAllText(Path.Combine(m_Dir, Preferences.FILE_NAME));

    public void Dispose()
    {
        m_Host.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void AnAbsentFieldWritesItsDefaultAndFlushesAtOnce()
    {
        var field = new IntPrefsField("AdsInterSeen", 3, PrefsField<int>.MergeMethod.Replace);
        Assert.Equal(3, field.GetValue());
        // No Save has been called and the host is still running, so the constructor alone must
        // have put this entry on disk.
        Assert.Contains("AAEAAAD/////AQAAAAAAAAAGAQAAAAxBZHNJbnRlclNlZW4L", StoreText);
        Restart();
        // The default of 9 differs from the stored value, so a 3 can only have come from the file.
        Assert.Equal(3, new IntPrefsField("AdsInterSeen", 9, PrefsField<int>.MergeMethod.Replace).GetValue());
    }

    /// <summary>
    /// Follows one change through three places. AlterValue adds 5 to the field alone, Save(false)
    /// copies it to Preferences, and only Save(true) brings it into the file.
    /// </summary>
    [Fact]
    public void ValuesStayInMemoryUntilSaved()
    {
        var key = PrefsField<int>.KeyOf("Count");
        var field = new IntPrefsField("Count", 0, PrefsField<int>.MergeMethod.Replace);
        field.AlterValue(5);
        Assert.Equal(0.Binarise(), Preferences.GetString(key));
        field.Save(false);
        Assert.Equal(5.Binarise(), Preferences.GetString(key));
        Assert.DoesNotContain(5.Binarise(), StoreText);
        field.Save(true);
        Assert.Contains(5.Binarise(), StoreText);
    }

    /// <summary>
    /// AlterValue adds to the current value, so the double ends at 1 + 0.5 = 1.5 and the decimal at
    /// 1.1 + 0.01 = 1.11. Both are read back with a default of 0, so a lost entry could not pass
    /// for the saved one.
    /// </summary>
    [Fact]
    public void EveryValueTypeReadsBackInANewProcess()
    {
        new BoolPrefsField("b", false, PrefsField<bool>.MergeMethod.Replace).Apply(f => f.ToggleValue());
        new FloatPrefsField("f", 0f).Apply(f => f.AlterValue(1.25f));
        new DoublePrefsField("d", 1, PrefsField<double>.MergeMethod.Replace).Apply(f => f.AlterValue(0.5));
        new DecimalPrefsField("m", 1.1m, PrefsField<decimal>.MergeMethod.Replace).Apply(f => f.AlterValue(0.01m));
        new StringPrefsField("s", "", PrefsField<string>.MergeMethod.Replace).Apply(f => f.SetValue("été"));
        new EnumPrefsField<ConsentState>("AskConsent", ConsentState.Default).Apply(f => f.SetValue(ConsentState.HasAsked));
        Restart();
        Assert.True(new BoolPrefsField("b", false, PrefsField<bool>.MergeMethod.Replace).GetValue());
        Assert.Equal(1.25f, new FloatPrefsField("f", 0f).GetValue());
        Assert.Equal(1.5, new DoublePrefsField("d", 0, PrefsField<double>.MergeMethod.Replace).GetValue());
        Assert.Equal(1.11m, new DecimalPrefsField("m", 0, PrefsField<decimal>.MergeMethod.Replace).GetValue());
        Assert.Equal("été", new StringPrefsField("s", "", PrefsField<string>.MergeMethod.Replace).GetValue());
        Assert.Equal(ConsentState.HasAsked, new EnumPrefsField<ConsentState>("AskConsent", ConsentState.Default).GetValue());
    }

    /// <summary>
    /// The cases run from text that is not base64, through bytes that hold no stored value, to
    /// sound values of another type such as a double or an enum. An int field must therefore check
    /// the type as well as the format.
    /// </summary>
    public static TheoryData<string> DamagedValues => new()
    {
        "%%% not base64",
        Convert.ToBase64String(new byte[] { 0, 1, 2 }),
        5L.ToString(),
        "AAEAAAD/////AQAAAAAAAAAEAQAAABJTeXN0ZW0uSU8uRmlsZUluZm8BAAAAB21fdmFsdWUACAUAAAAL",
        1.5.Binarise(),
        ConsentState.ShouldAsk.Binarise(),
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void ADamagedStoredValueIsLoggedKeptAsideAndTheDefaultUsed(string stored)
    {
        var key = PrefsField<int>.KeyOf("Seen");
        Preferences.SetString(key, stored);
        using var log = Log.Capture();
        var field = new IntPrefsField("Seen", 7, PrefsField<int>.MergeMethod.Replace);
        Assert.Equal(7, field.GetValue());
        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Equal("Loading of Seen failed. Resetting to default values", errors[0]);
        // A failed load leaves the damaged entry where it was and adds a copy under another key;
        // only the later Save replaces the entry.
        Assert.Equal(stored, Preferences.GetString(key));
        Assert.Equal(new[] { stored }, KeptCopies(key));

        // The program goes on: the field saves over the damaged entry, the copy stays.
        field.SetValue(8);
        field.Save(true);
        Assert.Equal(8, new IntPrefsField("Seen", 0, PrefsField<int>.MergeMethod.Replace).GetValue());
        Assert.Equal(new[] { stored }, KeptCopies(key));
        // Calling Load directly lets the format exception out, whereas the constructor catches it,
        // logs it and falls back to the default.
        Assert.Throws<NrbfFormatException>(() =>
        {
            Preferences.SetString(key, "AAAA");
            field.Load();
        });
    }

    /// <summary>
    /// Finds the copies by key prefix and sorts the keys ordinally. A key sorts before the same key
    /// with a number added, so copies from one second come back in the order they were kept.
    /// </summary>
    private static string[] KeptCopies(string key)
        => Preferences.Keys.Where(k => k.StartsWith(key + PrefsField<int>.DAMAGED_SUFFIX, StringComparison.Ordinal)).Order(StringComparer.Ordinal).Select(k => Preferences.GetString(k)).ToArray();

    // Two damaged values within the same second: the second gets a numbered key, the first copy stays.
    [Fact]
    public void ASecondDamagedValueKeepsTheFirstKeptCopy()
    {
        // A clock that stands still gives both copies the same time stamp, which forces the second
        // to take the ending -1.
        WallClock.Source = new ManualClock(new DateTime(2026, 12, 19, 5, 0, 0, DateTimeKind.Utc));
        var key = PrefsField<int>.KeyOf("Seen");
        foreach (var damaged in new[] { "first damaged", "second damaged" })
        {
            Preferences.SetString(key, damaged);
            using var log = Log.Capture();
            Assert.Equal(7, new IntPrefsField("Seen", 7, PrefsField<int>.MergeMethod.Replace).GetValue());
        }
        Assert.Equal(new[] { "first damaged", "second damaged" }, KeptCopies(key));
        Assert.Equal("second damaged", Preferences.GetString(key + PrefsField<int>.DAMAGED_SUFFIX + "-20261219T050000Z-1"));
    }

    [Fact]
    public void AnEnumFieldResolvesOnlyItsOwnEnumeration()
    {
        Preferences.SetString(PrefsField<ConsentState>.KeyOf("Kind"), LogLevel.Error.Binarise());
        using var log = Log.Capture();
        Assert.Equal(ConsentState.Default, new EnumPrefsField<ConsentState>("Kind", ConsentState.Default).GetValue());
        // The first error is the general one about resetting; the second gives the cause and must
        // name the foreign enum type.
        Assert.Contains(typeof(LogLevel).FullName!, log.Messages(LogLevel.Error).ElementAt(1));
        // The type argument int compiles, so the field has to refuse it at run time.
        Assert.Throws<ArgumentException>(() => new EnumPrefsField<int>("NotEnum", 0));
    }

    [Fact]
    public void DoubleFieldsRejectIntsUntilMigrated()
    {
        // Constructing the field is enough to store 12 as an int. The double field then rejects it
        // and reads 0 but leaves the entry alone, so the migration still finds 12 to convert.
        new IntPrefsField("Money", 12, PrefsField<int>.MergeMethod.Replace);
        Assert.Equal(0, new DoublePrefsField("Money", 0, PrefsField<double>.MergeMethod.Replace).GetValue());
        DoublePrefsField.MigrateFromInt("Money");
        Assert.Equal(12.0, new DoublePrefsField("Money", 0, PrefsField<double>.MergeMethod.Replace).GetValue());
        // The entry is a double by now, so a second migration fails on its type and does not
        // convert it again.
        Assert.Throws<InvalidCastException>(() => DoublePrefsField.MigrateFromInt("Money"));
    }

    [Fact]
    public void MigrationAndSharedNamesAndCloudMerges()
    {
        PrefsField<int>.MigrateValue("Missing", "Target");
        Assert.False(Preferences.HasKey(PrefsField<int>.KeyOf("Target")));

        var a = new IntPrefsField("Shared", 1, PrefsField<int>.MergeMethod.Replace);
        var b = new IntPrefsField("Shared", 1, PrefsField<int>.MergeMethod.Highest);
        a.SetValue(2);
        b.SetValue(3);
        // Both fields loaded 1 and hold their own changes. The last Save wins whatever the merge
        // method, so the 2 from a replaces the 3 from b.
        b.Save(false);
        a.Save(false);
        Assert.Equal(2, new IntPrefsField("Shared", 0, PrefsField<int>.MergeMethod.Replace).GetValue());

        PrefsField<int>.MigrateValue("Shared", "Renamed");
        Assert.False(Preferences.HasKey(a.GetNameForCloud()));
        Assert.Equal(2, new IntPrefsField("Renamed", 0, PrefsField<int>.MergeMethod.Replace).GetValue());

        // The merge method decides the outcome of the same call: b, made with Highest, still reads
        // 3, while a, made with Replace, takes the 10.
        b.MergeWithCloudValue((object)10);
        Assert.Equal(3, b.GetValue());
        a.MergeWithCloudValue((object)10);
        Assert.Equal(10, a.GetValue());
        Assert.Equal(10.Binarise(), a.GetValueForCloud());
        Assert.Throws<InvalidCastException>(() => a.MergeWithCloudValue((object)"x"));
    }
}

internal static class FieldTestExtensions
{
    /// <summary>
    /// TField is inferred as the concrete field type, so the lambda can call members such as
    /// ToggleValue. Save is bound at run time through dynamic, so passing a type without a
    /// Save(bool) would compile and fail only when run.
    /// </summary>
    public static void Apply<TField>(this TField field, Action<TField> change) where TField : class
    {
        change(field);
        ((dynamic)field).Save(true);
    }
}
