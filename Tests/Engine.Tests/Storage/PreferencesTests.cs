/*
 * Drives the static Preferences store through a headless host and checks what reaches the disk:
 * when changes are written, how damaged files are set aside, and how the store copes when writing
 * fails or the writing process is killed. xUnit builds a new instance of the class for each test,
 * so each one works in its own m_Dir, which Dispose deletes. Tests plant any starting files first,
 * then create a host on that folder, and only then touch Preferences, whose first use reads the
 * store. Results are checked through ReadStoreFile, which parses the bytes on disk and not the
 * values held in memory.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Storage;

public sealed partial class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only the path is formed here. Tests that plant files create the folder themselves; in the
    /// others the store creates it when it first writes.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "rnx-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Runs after the test method has disposed its host, so a flush on quit can't bring the
        // folder back. Only a missing folder is tolerated; any other failure to delete still
        // surfaces.
        try { Directory.Delete(m_Dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Two hosts made in one test share m_Dir, so the second starts from what the first left
    /// behind. The console level hides the errors that tests provoke, while Log.Capture still sees
    /// them.
    /// </summary>
    private HeadlessHost NewHost() => new(new HostOptions { DataDir = m_Dir, LogToFile = false, ConsoleLevel = LogLevel.Exception });

    private string StoreFile => Path.Combine(m_Dir, Preferences.FILE_NAME);

    /// <summary>
    /// Throws when the file is missing, so calling it also asserts that the store has written
    /// something.
    /// </summary>
    private Dictionary<string, string> ReadStoreFile()
    {
        var values = new Dictionary<string, string>();
        Preferences.ParseInto(File.ReadAllBytes(StoreFile), values);
        return values;
    }

    [Fact]
    public void ChangesReachTheFileAtTheEndOfTheFrameAndSurviveTheNextHost()
    {
        using (var host = NewHost())
        {
            Assert.False(Preferences.HasKey("a"));
            Assert.Equal("fallback", Preferences.GetString("a", "fallback"));
            Preferences.SetString("a", "1");
            // Quote, line break, tab, backslash, a control character and a non-ASCII letter all
            // need correct escaping or encoding. They are checked under the second host, after a
            // full write and read.
            Preferences.SetString("quote\"and\nline", "é\t\\ \u0001");
            // SetString changes memory only; the file first appears when Step ends the frame.
            Assert.False(File.Exists(StoreFile));
            host.Step();
            Assert.Equal("1", ReadStoreFile()["a"]);

            Preferences.DeleteKey("a");
            host.Step();
            Assert.False(ReadStoreFile().ContainsKey("a"));
            Preferences.SetString("b", "2");
        }
        // The disposed host flushed "b" on quit without another frame.
        using (NewHost())
        {
            Assert.Equal("2", Preferences.GetString("b"));
            Assert.Equal("é\t\\ \u0001", Preferences.GetString("quote\"and\nline"));
            Preferences.DeleteAll();
            Preferences.Save();
            // Deleting everything still leaves a file with no entries, as ReadStoreFile would
            // throw if it were gone.
            Assert.Empty(ReadStoreFile());
        }
    }

    [Fact]
    public void SaveAndPauseFlushAtOnce()
    {
        using var host = NewHost();
        // No frame is stepped in this test, so each value can reach the disk only through Save or
        // the pause message.
        Preferences.SetString("k", "saved");
        Preferences.Save();
        Assert.Equal("saved", ReadStoreFile()["k"]);
        Preferences.SetString("k", "paused");
        host.SendPause(true);
        Assert.Equal("paused", ReadStoreFile()["k"]);
        // By default EnumerationOptions skips hidden and system files, and a leftover temporary
        // file with such an attribute would go unnoticed.
        Assert.Empty(Directory.GetFiles(m_Dir, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }));
        // Each swap kept the file it replaced as the last good copy.
        var backup = new Dictionary<string, string>();
        Preferences.ParseInto(File.ReadAllBytes(StoreFile + Preferences.BACKUP_SUFFIX), backup);
        Assert.Equal("saved", backup["k"]);
    }

    [Fact]
    public void ADamagedFileFallsBackToTheLastGoodCopyWithOneErrorNamingBoth()
    {
        using (var host = NewHost())
        {
            // Two saves are needed: the first creates the file with "SAVE" alone, the second
            // replaces it and keeps that first version as the backup. The backup therefore lacks
            // "volume".
            Preferences.SetString("SAVE", "<Data>progress</Data>");
            Preferences.Save();
            Preferences.SetString("volume", "3");
            Preferences.Save();
        }
        var bytes = File.ReadAllBytes(StoreFile);
        // The byte 0xFF never occurs in valid UTF-8, so the file becomes undecodable wherever its
        // middle happens to fall.
        bytes[bytes.Length / 2] = 0xFF;
        File.WriteAllBytes(StoreFile, bytes);
        using (var host = NewHost())
        using (var log = Log.Capture())
        {
            // This first access reads the store, which is why the log capture has to be open
            // already.
            Assert.Equal("<Data>progress</Data>", Preferences.GetString("SAVE"));
            Assert.False(Preferences.HasKey("volume")); // the change after the last good copy is lost, not the store
            var error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.Contains(StoreFile, error);
            Assert.Contains(StoreFile + Preferences.BACKUP_SUFFIX, error);
            Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(m_Dir, Preferences.FILE_NAME + ".damaged-*"))));
            // Nothing is set under this host, yet after one frame the main file exists again with
            // the recovered values.
            host.Step();
            Assert.Equal("<Data>progress</Data>", ReadStoreFile()["SAVE"]);
        }
    }

    [Fact]
    public void WhenTheLastGoodCopyIsDamagedTooBothAreKeptAndTheStoreStartsEmpty()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(StoreFile, "{\"a\": ");
        File.WriteAllText(StoreFile + Preferences.BACKUP_SUFFIX, "{\"b\": ");
        using var host = NewHost();
        using var log = Log.Capture();
        Assert.Empty(Preferences.Keys);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(StoreFile + Preferences.BACKUP_SUFFIX, error);
        // The contents are sorted because the order in which a directory lists its files is not
        // guaranteed.
        Assert.Equal(new[] { "{\"a\": ", "{\"b\": " }, Directory.GetFiles(m_Dir, "*.damaged-*").Select(File.ReadAllText).Order());
        Assert.False(File.Exists(StoreFile + Preferences.BACKUP_SUFFIX));
    }

    [Fact]
    public void ALinkAtTheOldTemporaryNameIsNotFollowed()
    {
        Directory.CreateDirectory(m_Dir);
        string outside = Path.Combine(m_Dir, "outside.txt");
        File.WriteAllText(outside, "untouched");
        // The link sits at a name easily guessed from the store's own. Opening that name for
        // writing would follow the link and overwrite outside.txt. Creating a link can need extra
        // rights on Windows.
        File.CreateSymbolicLink(StoreFile + ".tmp", outside);
        using var host = NewHost();
        Preferences.SetString("k", "v");
        Preferences.Save();
        Assert.Equal("untouched", File.ReadAllText(outside));
        Assert.Equal("v", ReadStoreFile()["k"]);
    }

    /// <summary>
    /// The cases are an unclosed object, plain text, a number as a value, an array as the root and
    /// text after the object. The third and fourth are valid JSON, so being parseable is not
    /// enough: the root must be an object whose values are strings.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": \"1\"")]
    [InlineData("not json")]
    [InlineData("{\"a\": 5}")]
    [InlineData("[\"a\"]")]
    [InlineData("{\"a\": \"1\"} trailing")]
    public void ADamagedFileIsMovedAsideReportedAndTheStoreStartsEmpty(string damaged)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(StoreFile, damaged, new UTF8Encoding(false));
        using var host = NewHost();
        using var log = Log.Capture();

        Assert.False(Preferences.HasKey("a"));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(StoreFile, error);
        var aside = Assert.Single(Directory.GetFiles(m_Dir, Preferences.FILE_NAME + ".damaged-*"));
        Assert.Contains(aside, error);
        Assert.Equal(damaged, File.ReadAllText(aside));

        // The program goes on: new values are stored in a fresh file.
        Preferences.SetString("a", "fresh");
        host.Step();
        Assert.Equal("fresh", ReadStoreFile()["a"]);
    }

    /// <summary>
    /// In the first file 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue. The other
    /// two are plain ASCII, but their escapes name half of a surrogate pair, once in a key and once
    /// in a value.
    /// </summary>
    public static TheoryData<byte[]> UndecodableFiles => new()
    {
        "{\"k\":\""u8.ToArray().Concat(new byte[] { 0xC3, 0x28 }).Concat("\"}"u8.ToArray()).ToArray(),
        "{\"\\ud800\":\"1\"}"u8.ToArray(),
        "{\"k\":\"\\udc00\"}"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void AFileWithUndecodableTextIsDamageToo(byte[] bytes)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllBytes(StoreFile, bytes);
        using var host = NewHost();
        using var log = Log.Capture();
        Assert.Empty(Preferences.Keys);
        Assert.Contains("is damaged", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(m_Dir, Preferences.FILE_NAME + ".damaged-*"))));
        // Reading moves the damaged file away and does not write a new one in its place.
        Assert.False(File.Exists(StoreFile));
    }

    [Fact]
    public void AnUnwritableStoreIsReportedOnceKeepsItsValuesAndRetriesLessOften()
    {
        using var host = NewHost();
        using var log = Log.Capture();
        Assert.False(Preferences.HasKey("k"));
        Directory.CreateDirectory(StoreFile); // a folder where the file should be, made after the start read
        Preferences.SetString("k", "v");
        host.Step(600);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("Cannot write"));
        Assert.Equal("v", Preferences.GetString("k"));
        Assert.True(Preferences.HasUnsavedChanges);
        // Frame-end retries back off: far fewer than one per frame.
        int failures = Preferences.WriteFailures;
        // Over 600 frames there is at least one retry after the first failure, but no more than
        // six attempts in all.
        Assert.InRange(failures, 2, 6);

        Directory.Delete(StoreFile);
        // The test only removes the obstacle; a later retry must write the value by itself. The
        // 2000 frames leave room for the wait to have grown.
        host.Step(2000);
        Assert.False(Preferences.HasUnsavedChanges);
        Assert.Equal("v", ReadStoreFile()["k"]);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("Cannot write"));
        // The failed writes removed their temporary files.
        Assert.Empty(Directory.GetFiles(m_Dir, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    /// <summary>
    /// A child process keeps rewriting the store and is killed at an arbitrary moment. Whatever the
    /// moment, the file must hold one complete generation of values. The rounds share m_Dir, so
    /// each later writer starts from the file a killed one left.
    /// </summary>
    [Fact]
    public void AKilledWriterLeavesAWholeFile()
    {
        Directory.CreateDirectory(m_Dir);
        // The fixed seed repeats the same delays of 20 to 219 ms on each run, though the point the
        // writer has reached still varies.
        var random = new Random(7);
        for (int round = 0; round < 4; round++)
        {
            using (var child = ChildProcess.Start(ChildProcess.PREFS_WRITER, m_Dir))
            {
                // Waiting for "ready" keeps the kill from landing before the writer has started;
                // the timeout stops a stuck child from hanging the run.
                var ready = child.StandardOutput.ReadLineAsync();
                Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the writer did not start");
                Assert.Equal("ready", ready.Result);
                Thread.Sleep(20 + random.Next(200));
                child.Kill(true);
                child.WaitForExit();
            }
            var values = ReadStoreFile();
            Assert.Equal(ChildProcess.KEYS, values.Count);
            // A value starts with its generation and a colon. If "key0" begins with "12:", every
            // other key must equal ValueOf(12, key), so a mixture of two generations fails.
            int generation = int.Parse(values["key0"].Split(':')[0]);
            for (int key = 0; key < ChildProcess.KEYS; key++)
                Assert.Equal(ChildProcess.ValueOf(generation, key), values["key" + key]);
        }
    }
}
