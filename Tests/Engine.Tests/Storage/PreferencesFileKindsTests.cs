/*
 * The tests put files, folders, pipes or devices where the preferences store and its backup
 * belong, start a host, and compare three things: the values served, the errors logged and what is
 * then on disk. Whatever stands in the way is set up before NewHost, so that the store meets it
 * when it loads. Read parses a file by itself, which keeps the state on disk apart from the live
 * values in Preferences. Further tests cover the size bound, the tracked file length and leftover
 * temporary files.
 */
using System.Text;
using Engine;
using StoreFixtures;

namespace Engine.Tests.Storage;

/// <summary>The preferences store over what may stand in its two files' places, its size bound and what killed writes leave.</summary>
public sealed partial class PreferencesTests
{
    private string Backup => StoreFile + Preferences.BACKUP_SUFFIX;

    /// <summary>
    /// Parses into a dictionary of its own, so the result shows what was saved and not what the
    /// running store holds in memory.
    /// </summary>
    private static Dictionary<string, string> Read(string path)
    {
        var values = new Dictionary<string, string>();
        Preferences.ParseInto(File.ReadAllBytes(path), values);
        return values;
    }

    /// <summary>
    /// Creates the folder because no host has run yet. The value goes into the JSON unescaped, so
    /// it must hold no quotes or backslashes.
    /// </summary>
    private void WriteBackup(string value)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(Backup, "{\"SAVE\": \"" + value + "\"}");
    }

    /// <summary>
    /// The second argument is the word by which the logged error must name the kind of obstacle.
    /// </summary>
    [Theory]
    [InlineData(OddFiles.PIPE, "pipe")]
    [InlineData(OddFiles.ENDLESS_DEVICE, "device")]
    [InlineData(OddFiles.FOLDER, "folder")]
    [InlineData(OddFiles.OVERSIZE, "16 MB")]
    public void AnythingButARegularFileOfAtMostTheBoundIsDamageAndTheLastGoodCopyServesUntouched(string kind, string named)
    {
        WriteBackup("good");
        var backupBytes = File.ReadAllBytes(Backup);
        OddFiles.Make(kind, StoreFile, Preferences.MAX_FILE_BYTES);
        // Opening a pipe that has no writer can block, and an endless device never reaches its
        // end. The time limit turns such a hang into a failure.
        OddFiles.WithinSeconds(30, () =>
        {
            using var host = NewHost();
            using var log = Log.Capture();
            Assert.Equal("good", Preferences.GetString("SAVE"));
            var error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.Contains(StoreFile, error);
            Assert.Contains(named, error);
            // Kept aside under a stamped name, as what it was.
            var aside = Assert.Single(Directory.GetFileSystemEntries(m_Dir, Preferences.FILE_NAME + ".damaged-*"));
            Assert.Contains(aside, error);
            // Only the folder case may leave a directory, which shows that the obstacle was moved
            // and not replaced by something else.
            Assert.Equal(kind == OddFiles.FOLDER, Directory.Exists(aside));

            // The store is written back whole without touching the last good copy; later saves rotate it as ever.
            host.Step();
            Assert.Equal("good", Read(StoreFile)["SAVE"]);
            Assert.Equal(backupBytes, File.ReadAllBytes(Backup));
            Preferences.SetString("k", "after");
            Preferences.Save();
            Assert.Equal(new Dictionary<string, string> { ["SAVE"] = "good", ["k"] = "after" }, Read(StoreFile));
            // This save rotates the file written by the step above into the backup, so the backup
            // holds "good" and not yet the key "k".
            Assert.Equal("good", Read(Backup)["SAVE"]);
            // The count is still one, so neither the write-back nor the later save logged another
            // error.
            Assert.Single(log.Messages(LogLevel.Error));
        });
    }

    [Theory]
    [InlineData(OddFiles.FOLDER)]
    [InlineData(OddFiles.PIPE)]
    public void AFolderOrPipeAtTheLastGoodCopyIsMovedAsideAndSavesKeepANewOne(string kind)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(StoreFile, "{\"SAVE\": \"main\"}");
        OddFiles.Make(kind, Backup);
        OddFiles.WithinSeconds(30, () =>
        {
            using var host = NewHost();
            using var log = Log.Capture();
            Assert.Equal("main", Preferences.GetString("SAVE"));
            // The error is logged even though the store file itself is sound and its value is
            // served.
            var error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.Contains(Backup, error);
            Assert.Single(Directory.GetFileSystemEntries(m_Dir, Path.GetFileName(Backup) + ".damaged-*"));
            // Two saves are needed to see the rotation. The first puts "saved 0" in the store
            // file; the second moves that to the backup and writes "saved 1".
            for (int i = 0; i < 2; i++)
            {
                Preferences.SetString("SAVE", "saved " + i);
                Preferences.Save();
            }
            Assert.Equal(0, Preferences.WriteFailures);
            Assert.Equal("saved 0", Read(Backup)["SAVE"]);
            Assert.Single(log.Messages(LogLevel.Error));
        });
    }

    [Fact]
    public void BothCopiesDamagedStartEmptyWithOneErrorAndKeepBoth()
    {
        OddFiles.Make(OddFiles.FOLDER, StoreFile);
        OddFiles.Make(OddFiles.PIPE, Backup);
        OddFiles.WithinSeconds(30, () =>
        {
            using var host = NewHost();
            using var log = Log.Capture();
            Assert.Empty(Preferences.Keys);
            // One message must name both paths, and each obstacle must get its own entry set
            // aside.
            var error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.Contains(StoreFile, error);
            Assert.Contains(Backup, error);
            Assert.Equal(2, Directory.GetFileSystemEntries(m_Dir, "*.damaged-*").Length);
            Preferences.SetString("k", "v");
            Preferences.Save();
            Assert.Equal("v", Read(StoreFile)["k"]);
        });
    }

    [Fact]
    public void AValueThatWouldTakeTheStoreOverTheBoundIsRefusedAtOnceAndTheStoreStaysReadable()
    {
        // Declared outside the block because the length is checked again after a restart. The
        // first host is disposed before the next one starts, so the second can only have the
        // values from disk.
        int count;
        using (var host = NewHost())
        using (var log = Log.Capture())
        {
            count = FillToTheBound(log);
            Preferences.Save();
            Assert.Equal(Preferences.StoreBytes, new FileInfo(StoreFile).Length);
            Assert.InRange(new FileInfo(StoreFile).Length, 0, Preferences.MAX_FILE_BYTES);
        }
        using var next = NewHost();
        Assert.Equal("progress 2", Preferences.GetString("SAVE"));
        Assert.Equal(count, Preferences.GetString("big").Length);
    }

    /// <summary>
    /// Fills the store to just under the bound, then tries a new key and a longer value that both
    /// go over it. Returns the length of "big" that must survive both refusals.
    /// </summary>
    private static int FillToTheBound(LogCapture log)
    {
        Preferences.SetString("SAVE", "progress");
        // One megabyte short of the bound, in a text that escapes to six bytes a character.
        int count = (int)((Preferences.MAX_FILE_BYTES - 1024 * 1024) / 6);
        // With a bound of 16 * 1024 * 1024 bytes, count is 2,621,440 characters, which take
        // 15,728,640 bytes and leave one megabyte for the rest.
        Preferences.SetString("big", new string('é', count));
        Assert.Empty(log.Messages(LogLevel.Error));

        // 1,048,576 / 6 rounds down to 174,762; one more character makes 174,763, or 1,048,578
        // bytes once escaped. That is just over the megabyte left.
        Preferences.SetString("more", new string('<', 1024 * 1024 / 6 + 1));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("\"more\"", error);
        Assert.Contains("16 MB", error);
        Assert.False(Preferences.HasKey("more"));
        // Growing a value past the bound keeps its former one; shrinking or a small change goes on.
        Preferences.SetString("big", new string('é', count + 200_000));
        // The refused text needed 200,000 * 6 = 1,200,000 bytes more, again over what was left, so
        // the old length stands.
        Assert.Equal(count, Preferences.GetString("big").Length);
        Preferences.SetString("SAVE", "progress 2");
        // One error for "more" and one for the longer "big"; the small change to SAVE adds none.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
        return count;
    }

    [Fact]
    public void TheStoreKnowsTheLengthOfTheFileItsValuesMake()
    {
        // Every kind of character the writer treats its own way: plain, short escapes, \u escapes, pairs, lone surrogates.
        const string alphabet = "aZ09 ~!#$%()*,-./:;=?@[]^_{|}\"&'+<>`\\\b\t\n\f\r\u0000\u001f\u007féß中\ud83d\ude00\ud800\udc00";
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var random = new Random(5);
        using var host = NewHost();
        for (int round = 0; round < 200; round++)
        {
            var key = Text(random, alphabet, random.Next(1, 12));
            // About one round in four deletes, and the random key may be absent, so a delete that
            // removes nothing must leave the tracked length right as well.
            if (random.Next(4) == 0) Preferences.DeleteKey(key);
            else Preferences.SetString(key, Text(random, alphabet, random.Next(0, 40)));
            // The length is compared after rounds 49, 99, 149 and 199, so an error made by any
            // change in between has time to add up and show.
            if (round % 50 == 49)
            {
                Preferences.Save();
                Assert.Equal(new FileInfo(StoreFile).Length, Preferences.StoreBytes);
            }
        }
        Preferences.DeleteAll();
        Preferences.Save();
        // A store without values still makes a file, and its length must match too.
        Assert.Equal(new FileInfo(StoreFile).Length, Preferences.StoreBytes);
    }

    /// <summary>
    /// Picks single UTF-16 units, so the halves of a surrogate pair can end up together, swapped or
    /// alone.
    /// </summary>
    private static string Text(Random random, string alphabet, int length)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < length; i++) sb.Append(alphabet[random.Next(alphabet.Length)]);
        return sb.ToString();
    }

    [Fact]
    public void AStartRemovesTheTemporaryFilesOfKilledWritesAndNothingElse()
    {
        Directory.CreateDirectory(m_Dir);
        // ToArray fixes the paths. Left as a lazy query, each later pass would call TempPathFor
        // again and might check paths that were never written.
        var left = Enumerable.Range(0, 3).Select(_ => DataFiles.TempPathFor(StoreFile)).ToArray();
        foreach (var path in left) File.WriteAllText(path, "{\"half");
        // Near misses that must survive: a name much like the store's temporary files, a temporary
        // file of another data file, and an unrelated .tmp file.
        string[] others =
        {
            Path.Combine(m_Dir, "." + Preferences.FILE_NAME + ".mine.tmp"),
            DataFiles.TempPathFor(Path.Combine(m_Dir, "local-notifications.json")),
            Path.Combine(m_Dir, "notes.tmp"),
        };
        foreach (var path in others) File.WriteAllText(path, "other");
        File.WriteAllText(StoreFile, "{\"k\": \"v\"}");
        using var host = NewHost();
        Assert.Equal("v", Preferences.GetString("k"));
        Assert.All(left, path => Assert.False(File.Exists(path)));
        Assert.All(others, path => Assert.True(File.Exists(path)));
    }
}
