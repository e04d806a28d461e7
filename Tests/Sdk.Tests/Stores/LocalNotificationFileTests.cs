/*
 * Checks how the local notification store reads, replaces and gives up on its file. Each test puts
 * a file, folder or odd entry at StoreFile, starts a headless host on the same directory, then
 * touches the store and looks at the captured errors and at what lies on disk. A damaged or
 * unreadable entry must be moved aside under a "damaged" name, while a failed write must leave the
 * last good file alone. Log capture begins after the launch, so the tests rely on the store
 * loading at its first use.
 */
using System.Text;
using Sdk.Notifications;
using StoreFixtures;

namespace Sdk.Tests.Stores;

public sealed class LocalNotificationFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps cases from seeing
    /// one another's files.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "rnx-notes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (DirectoryNotFoundException) { }
    }

    private HeadlessHost Launch() => new(new HostOptions { Headless = true, DataDir = m_Dir, LogToFile = false, ConsoleLevel = LogLevel.Exception });

    private string StoreFile => Path.Combine(m_Dir, LocalNotificationStore.FILE_NAME);

    [Fact]
    public void TwoDamagedFilesWithinOneSecondAreBothKept()
    {
        Directory.CreateDirectory(m_Dir);
        var clock = new ManualClock(new DateTime(2026, 12, 19, 5, 0, 0, DateTimeKind.Utc));
        foreach (var damaged in new[] { "{ first", "{ second" })
        {
            File.WriteAllText(StoreFile, damaged);
            using var host = Launch();
            // The clock stands still through both rounds, so a kept name built from the time alone
            // would be the same twice and the second file would collide with the first.
            WallClock.Source = clock;
            using var log = Log.Capture();
            Assert.Empty(LocalNotificationStore.Notifications);
            Assert.Single(log.Messages(LogLevel.Error));
        }
        // Directory listings have no promised order, so the contents are sorted before they are
        // compared.
        var kept = Directory.GetFiles(m_Dir, "local-notifications.damaged-*.json").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "{ first", "{ second" }, kept);
    }

    [Fact]
    public void WritesThatFailInARowGiveOneErrorUntilOneSucceeds()
    {
        using var host = Launch();
        // Registering writes the store file, which the test then swaps for a folder.
        LocalNotificationStore.RegisterChannel(new NotificationChannel { Id = "c" });
        using var log = Log.Capture();
        void Send(int id) => LocalNotificationStore.SendNotification(new PlatformNotification { Title = "T", FireTime = DateTime.UtcNow.AddHours(1) }, id, "c");
        // A folder in the file's place refuses every replacement, as a full disk does.
        File.Delete(StoreFile);
        Directory.CreateDirectory(StoreFile);
        for (int id = 1; id <= 3; id++) Send(id);
        Assert.Single(log.Messages(LogLevel.Error));
        // This delete is not recursive, so it also throws if a failed write left anything inside
        // the folder.
        Directory.Delete(StoreFile);
        // A write that succeeds ends the first row of failures, so the next failure is reported
        // again: sends 1 to 3 give one error, 5 and 6 give the second.
        Send(4);
        Assert.Contains("\"id\": 4", File.ReadAllText(StoreFile));
        File.Delete(StoreFile);
        Directory.CreateDirectory(StoreFile);
        Send(5);
        Send(6);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void InvalidUtf8IsDamageKeptAsideNotRewritten()
    {
        Directory.CreateDirectory(m_Dir);
        var bytes = Encoding.UTF8.GetBytes("{ \"channels\": [], \"notifications\": [ { \"id\": 1, \"channel\": \"c\", \"title\": \"X\", \"fireTime\": \"2026-12-19T05:00:00.0000000Z\" } ] }");
        // X occurs once in the text and 0xFF can't occur in UTF-8, so the JSON is sound but for
        // this one byte. A lenient decoder would replace it and load the notification.
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xFF;
        File.WriteAllBytes(StoreFile, bytes);
        using var host = Launch();
        using var log = Log.Capture();
        Assert.Empty(LocalNotificationStore.Notifications);
        Assert.Contains("UTF-8", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(m_Dir, "local-notifications.damaged-*.json"))));
        // The damaged file is moved, not copied, and reading alone writes no new one.
        Assert.False(File.Exists(StoreFile));
    }

    [Theory]
    [InlineData(OddFiles.PIPE, "pipe")]
    [InlineData(OddFiles.ENDLESS_DEVICE, "device")]
    [InlineData(OddFiles.FOLDER, "folder")]
    [InlineData(OddFiles.OVERSIZE, "16 MB")]
    public void AnythingButARegularFileOfAtMostTheBoundIsKeptAsideWithOneErrorAndSchedulingGoesOn(string kind, string named)
    {
        // The bound matters only to the oversize kind, which ends up one byte past it.
        OddFiles.Make(kind, StoreFile, LocalNotificationStore.MAX_FILE_BYTES);
        // Opening a pipe waits for a writer and the device never ends, so a store that simply read
        // them would hang; the limit turns that into a failure.
        OddFiles.WithinSeconds(30, () =>
        {
            using var host = Launch();
            using var log = Log.Capture();
            Assert.Empty(LocalNotificationStore.Notifications);
            LocalNotificationStore.RegisterChannel(new NotificationChannel { Id = "c", Name = "Channel" });
            LocalNotificationStore.SendNotification(new PlatformNotification { Title = "T", FireTime = DateTime.UtcNow.AddDays(1) }, 7, "c");
            host.Step(3);
            var error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.Contains(StoreFile, error);
            Assert.Contains(named, error);
            // Looks for entries rather than files, because the folder case is kept aside as a
            // folder.
            Assert.Single(Directory.GetFileSystemEntries(m_Dir, "local-notifications.damaged-*.json"));
            Assert.Contains("\"T\"", File.ReadAllText(StoreFile));
        });
    }

    [Fact]
    public void AStartRemovesTheTemporaryFilesOfKilledWrites()
    {
        Directory.CreateDirectory(m_Dir);
        // The second name resembles a temporary file of the store but does not come from
        // TempPathFor, so the clean-up must leave it.
        string left = DataFiles.TempPathFor(StoreFile), other = Path.Combine(m_Dir, ".local-notifications.json.mine.tmp");
        File.WriteAllText(left, "{");
        File.WriteAllText(other, "{");
        using var host = Launch();
        Assert.Empty(LocalNotificationStore.Notifications);
        Assert.False(File.Exists(left));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void AScheduleTooLargeForTheFileIsNotWrittenAndTheLastFileStays()
    {
        using var host = Launch();
        using var log = Log.Capture();
        LocalNotificationStore.RegisterChannel(new NotificationChannel { Id = "c", Name = "Channel" });
        var written = File.ReadAllBytes(StoreFile);
        // The title alone fills the bound, so the JSON around it takes the schedule over.
        LocalNotificationStore.SendNotification(new PlatformNotification { Title = new string('t', (int)LocalNotificationStore.MAX_FILE_BYTES), FireTime = DateTime.UtcNow.AddDays(1) }, 7, "c");
        Assert.Contains("16 MB", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.Equal(written, File.ReadAllBytes(StoreFile));
    }
}
