using System.Text;
using Sdk.Notifications;

namespace Sdk.Tests.Stores;

public sealed class LocalNotificationFileTests : IDisposable
{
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
            WallClock.Source = clock;
            using var log = Log.Capture();
            Assert.Empty(LocalNotificationStore.Notifications);
            Assert.Single(log.Messages(LogLevel.Error));
        }
        var kept = Directory.GetFiles(m_Dir, "local-notifications.damaged-*.json").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "{ first", "{ second" }, kept);
    }

    [Fact]
    public void InvalidUtf8IsDamageKeptAsideNotRewritten()
    {
        Directory.CreateDirectory(m_Dir);
        var bytes = Encoding.UTF8.GetBytes("{ \"channels\": [], \"notifications\": [ { \"id\": 1, \"channel\": \"c\", \"title\": \"X\", \"fireTime\": \"2026-12-19T05:00:00.0000000Z\" } ] }");
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xFF;
        File.WriteAllBytes(StoreFile, bytes);
        using var host = Launch();
        using var log = Log.Capture();
        Assert.Empty(LocalNotificationStore.Notifications);
        Assert.Contains("UTF-8", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(m_Dir, "local-notifications.damaged-*.json"))));
        Assert.False(File.Exists(StoreFile));
    }
}
