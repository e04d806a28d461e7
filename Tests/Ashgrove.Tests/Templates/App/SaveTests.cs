/*
 * Checks how the player's record is written, read, set aside when damaged and kept current by the
 * data manager. Tests that drive Save directly build the fixture without managers, call Data.Use()
 * to set the static record type, then compare the text under Preferences keys with what Save.Store
 * or Save.Load should have left there. The others let the fixture start a TestDataManager, whose
 * LoadData fills BaseData.Instance, and act through that manager or the host. Save.SaveType,
 * Application.Version, WallClock.Source and TestDataManager.Loads are static, so a test that
 * changes or reads one has to allow for other tests.
 */
using Ashgrove.Audio;
using Ashgrove.Haptics;
using Ashgrove.Templates.Core;
using Ashgrove.Tests.Modules.MobileToolkit;

namespace Ashgrove.Tests.Templates.App;

public class SaveTests
{
    /// <summary>
    /// Pins element order as well as content: the BaseData fields come first, then Level, then
    /// Gems. FirstConnection, Haptics, Music and CurrentSkinId are not set by the test that uses
    /// this text, so their lines show the defaults of a new record. A renamed, moved or newly added
    /// non-null field changes the document and fails the comparison.
    /// </summary>
    private const string FRESH =
        "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n" +
        "<Data xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n" +
        "  <Version>1.0.0</Version>\n" +
        "  <Coins>12</Coins>\n" +
        "  <SoftCurrency>0.1</SoftCurrency>\n" +
        "  <HardCurrency>1E+300</HardCurrency>\n" +
        "  <FirstConnection>false</FirstConnection>\n" +
        "  <Haptics>true</Haptics>\n" +
        "  <Sounds>false</Sounds>\n" +
        "  <Music>true</Music>\n" +
        "  <CurrentSkinId>0</CurrentSkinId>\n" +
        "  <UnlockedSkins>\n" +
        "    <int>103</int>\n" +
        "    <int>202</int>\n" +
        "  </UnlockedSkins>\n" +
        "  <Level>3</Level>\n" +
        "  <Gems>7</Gems>\n" +
        "</Data>";

    /// <summary>
    /// FRESH is spelt with bare \n, while the stored text may carry \r\n, so line ends are levelled
    /// before comparing.
    /// </summary>
    private static string Normalise(string xml) => xml.Replace("\r\n", "\n");

    [Fact]
    public void TheRecordIsWrittenAsTheExactDocumentWithBaseFieldsFirst()
    {
        using var f = new TemplateFixture(managers: false);
        // The fixture starts no data manager here, so nothing else would point Save.SaveType at
        // Data before the first store.
        Data.Use();
        var data = new Data { Version = "1.0.0", Coins = 12, SoftCurrency = 0.1, HardCurrency = 1e300, Sounds = false, Level = 3, Gems = 7 };
        data.UnlockedSkins.AddRange(new[] { 103, 202 });
        Save.Store(data);
        Assert.Equal(FRESH, Normalise(Preferences.GetString("SAVE")));

        // An empty list is still written, as a self-closing element, unlike the null Nickname,
        // which leaves no element at all.
        data.UnlockedSkins.Clear();
        Save.Store((BaseData)data, "OTHER"); // stored through the base type: the concrete fields are still written
        var other = Normalise(Preferences.GetString("OTHER"));
        Assert.Contains("  <UnlockedSkins />\n  <Level>3</Level>\n  <Gems>7</Gems>\n", other);
        Assert.DoesNotContain("Nickname", other); // a null text is omitted
    }

    [Fact]
    public void ARecordTypeThatSetNoSaveTypeCannotBeWritten()
    {
        // Without managers, because TestDataManager.LoadData calls Record.Use() and would set the
        // type again.
        using var f = new TemplateFixture(managers: false);
        Save.SaveType = null;
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => Save.Store(new Data()));
            Assert.Contains("Save.SaveType", e.Message);
            // The refusal comes before anything is written: no half-made record is left under the
            // key.
            Assert.False(Preferences.HasKey("SAVE"));
        }
        finally { Data.Use(); }
    }

    [Fact]
    public void FirstLaunchCreatesStampsAndStoresARecordThenCallsBackAndRaises()
    {
        using var f = new TemplateFixture(managers: false);
        Data.Use();
        Application.Version = "2.3.4";
        try
        {
            var order = new List<string>();
            // The entry notes whether the key exists at the moment the event is raised.
            // "OnLoad:True" therefore proves that the new record was already stored, and the list
            // order proves that the callback ran before the event.
            Action raised = () => order.Add("OnLoad:" + Preferences.HasKey("SAVE"));
            Save.OnLoad += raised;
            var data = Save.Load<Data>(() => order.Add("whenLoad"));
            // OnLoad is static, so a handler left on it would also be called by later loads.
            Save.OnLoad -= raised;
            Assert.Equal(new[] { "whenLoad", "OnLoad:True" }, order);
            Assert.Equal("2.3.4", data.Version);
            Assert.Same(data, BaseData.Instance);
            Assert.Contains("<Version>2.3.4</Version>", Preferences.GetString("SAVE"));
        }
        finally { Application.Version = "1.0.0"; }
    }

    [Fact]
    public void ReadingIgnoresUnknownElementsAndLeavesMissingOnesAtTheirDefaults()
    {
        using var f = new TemplateFixture(managers: false);
        Data.Use();
        Preferences.SetString("SAVE", "<?xml version=\"1.0\" encoding=\"utf-16\"?><Data><Coins>5</Coins><Removed>x</Removed><Level>2</Level></Data>");
        var data = Save.Load<Data>();
        // Loading does not stamp an existing record: with no Version element it keeps the field's
        // default, 0.0.0. The current version is written further down, when PrepareSaveAndStore
        // runs.
        Assert.Equal("0.0.0", data.Version);
        Assert.Equal(5, data.Coins);
        Assert.Equal(2, data.Level);
        Assert.True(data.Haptics && data.Music);
        Assert.Empty(data.UnlockedSkins);
        Application.Version = "1.0.0";
        // Adding the component loads the same key through LoadData, so the store that follows
        // writes that record back, now with the application's version.
        new SceneObject("DataManager").AddComponent<TestDataManager>().PrepareSaveAndStore();
        Assert.Contains("<Version>1.0.0</Version>", Preferences.GetString("SAVE"));
    }

    [Theory]
    [InlineData("<Data><Coins>12</Coins")]         // cut short
    [InlineData("<Data><Coins>many</Coins></Data>")] // a value of the wrong form
    [InlineData("<Profile><Coins>1</Coins></Profile>")] // another record
    public void ADamagedRecordIsKeptAsideWithOneErrorAndANewRecordStarts(string damaged)
    {
        using var f = new TemplateFixture(managers: false);
        Data.Use();
        Preferences.SetString("SAVE", damaged);
        Data data;
        string folder = Path.GetDirectoryName(Preferences.FilePath)!;
        using (var log = Log.Capture())
        {
            data = Save.Load<Data>();
            var error = Assert.Single(log.Messages(LogLevel.Error));
            // The damaged text is kept twice, under a preference key and in a file beside the
            // preferences file. The single error must name both, so that a reader of the log can
            // find either copy.
            var key = Assert.Single(Preferences.Keys, k => k.StartsWith("SAVE.damaged-", StringComparison.Ordinal));
            var file = Assert.Single(Directory.GetFiles(folder, "SAVE.damaged-*.xml"));
            Assert.Contains(key, error);
            Assert.Contains(file, error);
            Assert.Equal(damaged, Preferences.GetString(key));
            Assert.Equal(damaged, File.ReadAllText(file));
        }
        Assert.Equal(0, data.Coins);
        // None of the damaged inputs begins with an XML declaration, so this prefix shows that the
        // new record has already replaced the damaged text under the main key.
        Assert.StartsWith("<?xml", Preferences.GetString("SAVE"));
    }

    [Fact]
    public void ASecondDamagedRecordKeepsTheFirstKeptCopy()
    {
        using var f = new TemplateFixture(managers: false);
        Data.Use();
        // With the clock held at one instant, both damaged records would get the same time in
        // their names. The second must find a free name and not overwrite the first.
        WallClock.Source = new ManualClock(new DateTime(2026, 12, 19, 5, 0, 0, DateTimeKind.Utc));
        string folder = Path.GetDirectoryName(Preferences.FilePath)!;
        foreach (var damaged in new[] { "<Data><Coins>first", "<Data><Coins>second" })
        {
            Preferences.SetString("SAVE", damaged);
            Save.Load<Data>();
        }
        // Sorted by text, since the order in which keys or files are listed is no part of the
        // rule; "first" sorts before "second".
        var kept = Preferences.Keys.Where(k => k.StartsWith("SAVE.damaged", StringComparison.Ordinal)).Select(k => Preferences.GetString(k)).Order();
        Assert.Equal(new[] { "<Data><Coins>first", "<Data><Coins>second" }, kept);
        var files = Directory.GetFiles(folder, "SAVE.damaged*.xml").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "<Data><Coins>first", "<Data><Coins>second" }, files);
    }

    [Fact]
    public void OnlyTheNewestDamagedRecordsStayAsKeysAndEveryOneStaysInItsFile()
    {
        using var f = new TemplateFixture(managers: false);
        Data.Use();
        // One second for all: the names differ by their numbers only, past 9 too.
        WallClock.Source = new ManualClock(new DateTime(2026, 12, 19, 5, 0, 0, DateTimeKind.Utc));
        string folder = Path.GetDirectoryName(Preferences.FilePath)!;
        // Each text is cut off after the number, so the load cannot parse it and sets it aside
        // with one error. The number identifies the copy later.
        void Damage(int n)
        {
            Preferences.SetString("SAVE", "<Data><Coins>" + n);
            using var log = Log.Capture();
            Save.Load<Data>();
            Assert.Single(log.Messages(LogLevel.Error));
        }
        string[] KeptTexts() => Preferences.Keys.Where(k => k.StartsWith("SAVE.damaged-", StringComparison.Ordinal)).Select(k => Preferences.GetString(k)).Order().ToArray();
        // Sorted as strings, like KeptTexts, so 10 comes before 2 on both sides and the comparison
        // still holds.
        string[] Texts(params int[] numbers) => numbers.Select(n => "<Data><Coins>" + n).Order().ToArray();

        for (int n = 1; n <= 12; n++) Damage(n);
        // Twelve damaged records leave three keys, those of 10, 11 and 12, while the folder keeps
        // all twelve files. Sorting out the newest by name alone must cope with numbers of two
        // digits.
        Assert.Equal(Texts(10, 11, 12), KeptTexts());
        Assert.Equal(Texts(Enumerable.Range(1, 12).ToArray()), Directory.GetFiles(folder, "SAVE.damaged-*.xml").Select(File.ReadAllText).Order());

        // A key whose file is gone is the only copy left: it stays.
        var oldest = Preferences.Keys.Single(k => k.StartsWith("SAVE.damaged-", StringComparison.Ordinal) && Preferences.GetString(k) == "<Data><Coins>10");
        // The file is named after its key plus ".xml". Record 10 is the next key to be dropped, so
        // deleting its file makes record 13 put the exception to the test: four keys remain
        // instead of three.
        File.Delete(Path.Combine(folder, oldest + ".xml"));
        Damage(13);
        Assert.Equal(Texts(10, 11, 12, 13), KeptTexts());
    }

    [Fact]
    public void ARecordMadeOutsideALoadDoesNotReplaceTheLiveOne()
    {
        using var f = new TemplateFixture();
        var live = f.Record;
        // Constructing a record must not claim BaseData.Instance; otherwise a preview object would
        // become what the manager reads and stores.
        var preview = new Data { Coins = 999 };
        Assert.Same(live, BaseData.Instance);
        Assert.NotSame(preview, f.DataManager.Data);
    }

    [Fact]
    public void CoinsAreAddedWithoutBoundAndSpendingBelowZeroClampsWithAWarning()
    {
        using var f = new TemplateFixture();
        var earned = new List<(int, Vector3?)>();
        var spent = new List<int>();
        f.DataManager.OnCoinsEarned += (v, p) => earned.Add((v, p));
        f.DataManager.OnCoinsSpent += spent.Add;
        f.DataManager.WinCoins(3, new Vector3(1f, 2f, 3f));
        using (var log = Log.Capture())
        {
            // The balance is 3, so spending 5 gives -2, which becomes 0 with a warning.
            // OnCoinsSpent still reports the 5 asked for, not the 3 that were there.
            f.DataManager.SpendCoins(5);
            Assert.Contains("[DataManager] Coins have been set to a negative value. Did you spend too many?", log.Messages(LogLevel.Warning));
        }
        Assert.Equal(0, f.DataManager.Coins);
        Assert.Equal(new[] { (3, (Vector3?)new Vector3(1f, 2f, 3f)) }, earned);
        Assert.Equal(new[] { 5 }, spent);
        // The balance is 0 after the clamp, so this sum lands just below the int limit without
        // overflowing.
        f.DataManager.WinCoins(int.MaxValue - 1);
        Assert.Equal(int.MaxValue - 1, f.DataManager.Coins);
    }

    [Fact]
    public void PausingAndQuittingStoreTheRecordResumingDoesNot()
    {
        var dir = ToolkitFixture.NewDataDir();
        using (var f = new TemplateFixture(dir))
        {
            f.Record.Coins = 40;
            // False means resuming. The stored text must not yet hold the 40 that exists only in
            // memory.
            f.Host.SendPause(false);
            Assert.DoesNotContain("<Coins>40</Coins>", Preferences.GetString("SAVE"));
            f.Host.SendPause(true);
            Assert.Contains("<Coins>40</Coins>", Preferences.GetString("SAVE"));
            // Changed after the pause has stored 40, so only the quit at the end of the using
            // block can bring 41 to the next launch.
            f.Record.Coins = 41;
        }
        using var again = new TemplateFixture(dir);
        Assert.Equal(41, again.Record.Coins); // the quit stored it
    }

    [Fact]
    public void ASecondDataManagerRemovesItsOwnObjectAndDoesNotReload()
    {
        using var f = new TemplateFixture();
        // The counter is static and grows across tests, so it is compared with its value just
        // before the second manager appears, not with a fixed number.
        int loads = TestDataManager.Loads;
        var second = new SceneObject("Second");
        second.AddComponent<TestDataManager>();
        Assert.False(second.IsAlive());
        Assert.Equal(loads, TestDataManager.Loads);
        Assert.Same(f.DataManager, BaseDataManager.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSavedSwitchesReachTheAudioAndHapticsManagersInEitherOrder(bool dataManagerFirst)
    {
        using var f = new TemplateFixture(managers: false);
        Data.Use();
        // Stored before any manager exists, so the data manager finds both switches off when it
        // loads.
        Save.Store(new Data { Sounds = false, Haptics = false });
        void Audio()
        {
            new SceneObject("Audio").AddComponent<AudioManager>();
            new SceneObject("Haptics").AddComponent<HapticsManager>();
        }
        if (!dataManagerFirst) Audio();
        new SceneObject("DataManager").AddComponent<TestDataManager>();
        if (dataManagerFirst) Audio();
        // The switches are read after one frame, by which time both creation orders must have come
        // to the same result.
        f.Host.Step();
        Assert.False(AudioManager.IsAudioEnable());
        Assert.False(HapticsManager.HapticsEnabled);
    }
}
