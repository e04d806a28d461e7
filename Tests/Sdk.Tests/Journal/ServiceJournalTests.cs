/*
 * Checks how ServiceJournal keeps calls in memory and, once Folder is set, writes them as JSON
 * lines when a frame ends. The usual path is to set Folder, Record, Step the host, then read the
 * file or Entries. Tests ask Find for a journal by name before constructing one, since one of that
 * name may already be registered. JournalFileTests takes the cases where the service's own file is
 * damaged, blocked or a link, and StandInsTests covers what StandIns.Install sets up from the
 * host's options.
 */
using System.Text.Json;
using Sdk.Haptics;

namespace Sdk.Tests.Journal;

public class ServiceJournalTests
{
    [Fact]
    public void EntriesAreWrittenAsJsonLinesOncePerFrame()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(Application.PersistentDataPath, "journal");
        ServiceJournal.Folder = folder;
        var journal = ServiceJournal.Find("test-service") ?? new ServiceJournal("test-service");
        var path = Path.Combine(folder, "test-service.jsonl");
        journal.Record("First", "a \"quoted\" détail");
        journal.Record("Second");
        Assert.False(File.Exists(path)); // buffered until the frame ends
        host.Step();
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        using (var doc = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("First", doc.RootElement.GetProperty("Operation").GetString());
            Assert.Equal("a \"quoted\" détail", doc.RootElement.GetProperty("Detail").GetString());
            // Both entries were recorded before the first Step, hence frame 0.
            Assert.Equal(0, doc.RootElement.GetProperty("Frame").GetInt32());
        }
        // A frame without entries must write nothing: a blank line here would make the count below
        // 4, and rewriting the file instead of appending would make it 1.
        host.Step();
        journal.Record("Third");
        host.Step();
        Assert.Equal(3, File.ReadAllLines(path).Length);
        Assert.Equal(new[] { "First", "Second", "Third" }, journal.Operations());
    }

    /// <summary>
    /// Runs each row through AppendLine and through the serializer and demands the same characters,
    /// ending in one newline. The rows pick the places where a hand-written line could drift: an
    /// empty detail, quotes, a backslash, a newline, letters beyond ASCII, the largest int, and
    /// doubles whose shortest form needs an exponent, as 1e-7 is written 1E-07.
    /// </summary>
    [Theory]
    [InlineData("PlayPreset", "SoftImpact rumble=False fallback=False", 1491, 34.9059791)]
    [InlineData("Show", "", 0, 0.0)]
    [InlineData("Load", "a \"quoted\" d\u00e9tail\\ \u82f1\n", 7, 1e-7)]
    [InlineData("Big", "x", int.MaxValue, 123456789012.5)]
    public void ALineReadsAsTheSerializerWritesIt(string operation, string detail, int frame, double realtime)
    {
        // Plain texts are written without the serializer; the line must not differ from its.
        var entry = new JournalEntry("test-service", operation, detail, frame, realtime);
        var line = new System.Text.StringBuilder();
        ServiceJournal.AppendLine(line, entry);
        var options = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // The anonymous object fixes the field order as Operation, Detail, Frame, Realtime.
        // Service is not among them; the file's name already carries it.
        Assert.Equal(JsonSerializer.Serialize(new { entry.Operation, entry.Detail, entry.Frame, entry.Realtime }, options) + "\n", line.ToString());
    }

    [Fact]
    public void WithoutAFolderTheJournalStaysInMemoryAndAResetEmptiesIt()
    {
        using (var host = new HeadlessHost())
        {
            HapticsLibrary.Vibrate();
            host.Step();
            Assert.Single(ServiceJournal.Find("haptics")!.Entries);
            Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, "journal")));
        }
        using var next = new HeadlessHost();
        // The journal itself is still found by name under the new host; only its entries are gone.
        Assert.Empty(ServiceJournal.Find("haptics")!.Entries);
        Assert.Null(ServiceJournal.Folder);
    }

    /// <summary>
    /// Puts something other than a plain directory at the journal's path, then checks that nothing
    /// is written through it, that entries are still kept in memory, and that the two journals
    /// share a single warning.
    /// </summary>
    [Theory]
    [InlineData("link")]
    [InlineData("file")]
    [InlineData(StoreFixtures.OddFiles.PIPE)]
    public void AJournalFolderThatIsNoFolderOfItsOwnIsRefusedWithOneWarningForAllJournals(string kind)
    {
        using var host = new HeadlessHost(new HostOptions { LogToFile = false, ConsoleLevel = LogLevel.Exception });
        string folder = Path.Combine(Application.PersistentDataPath, "journal"), outside = Path.Combine(Application.PersistentDataPath, "outside");
        Directory.CreateDirectory(outside);
        switch (kind)
        {
            case "link": Directory.CreateSymbolicLink(folder, outside); break;
            case "file": File.WriteAllText(folder, "kept"); break;
            default: StoreFixtures.OddFiles.Make(kind, folder); break;
        }
        // Capturing starts before Folder is assigned, so a warning counts whether it comes from
        // the assignment or from a later write.
        using var capture = Log.Capture();
        ServiceJournal.Folder = folder;
        var first = ServiceJournal.Find("test-service") ?? new ServiceJournal("test-service");
        var second = ServiceJournal.Find("test-other") ?? new ServiceJournal("test-other");
        first.Record("One");
        second.Record("Two");
        host.Step(3);
        // A further entry after the refusal, and the frames around it, give a repeated warning its
        // chance to appear; it must not.
        first.Record("Three");
        host.Step();
        Assert.Contains($"The journal folder {folder} is not used", Assert.Single(capture.Messages(LogLevel.Warning)));
        // Matters for the link row, where a journal that followed the link would leave its file in
        // this directory.
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.Equal(new[] { "One", "Three" }, first.Operations());
        if (kind == "file") Assert.Equal("kept", File.ReadAllText(folder));
    }

    /// <summary>
    /// A file longer than ROLL_OVER_BYTES when its journal first writes is moved to the ".1" name,
    /// replacing the copy already there, and the new file holds only the new entry.
    /// </summary>
    [Fact]
    public void AJournalPastItsBoundAtTheStartIsKeptAsTheOlderCopyAndBegunAnew()
    {
        using var host = new HeadlessHost(new HostOptions { LogToFile = false, ConsoleLevel = LogLevel.Exception });
        string folder = Path.Combine(Application.PersistentDataPath, "journal"), path = Path.Combine(folder, "test-service.jsonl");
        Directory.CreateDirectory(folder);
        // A torn last line, far past the bound: the copy keeps it as it was, the new file starts clean.
        File.WriteAllText(path, "{\"Operation\":\"Old\"}\n{\"Oper");
        // Stretches the file to one byte over the bound without writing that much text. The same
        // length is expected of the copy below, which shows that the file was moved whole and that
        // the previous copy was replaced.
        using (var file = new FileStream(path, FileMode.Append)) file.SetLength(DataFiles.ROLL_OVER_BYTES + 1);
        File.WriteAllText(path + ".1", "the older copy");
        ServiceJournal.Folder = folder;
        var journal = ServiceJournal.Find("test-service") ?? new ServiceJournal("test-service");
        journal.Record("New");
        host.Step();
        Assert.Equal(DataFiles.ROLL_OVER_BYTES + 1, new FileInfo(path + ".1").Length);
        Assert.Contains("\"New\"", Assert.Single(File.ReadAllLines(path)));
    }

    /// <summary>
    /// The service name becomes part of a path, so an empty name or one with a separator is refused
    /// in the constructor. ThrowsAny accepts types derived from ArgumentException as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    public void AServiceNameMustBeSafeAsAFileName(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => new ServiceJournal(name));
    }

    [Fact]
    public void TheDebugOverlayKeepsAFewOfTheLatestCallsInTheOrderTheyCame()
    {
        using var host = new HeadlessHost();
        JournalOverlay.Install();
        var other = ServiceJournal.Find("test-other") ?? new ServiceJournal("test-other");
        HapticsLibrary.Vibrate(33);
        host.Step();
        // MAX_LINES further calls push the 33 ms entry out, and "Last" then pushes out the first
        // of these. What stays is MAX_LINES - 1 haptics lines followed by one line of the other
        // service.
        for (int i = 0; i < JournalOverlay.MAX_LINES; i++) HapticsLibrary.Vibrate();
        host.Step();
        other.Record("Last");
        host.Step();
        // The prefixes keep lines that others may have put on the debug overlay out of the count.
        var lines = Enumerable.Range(0, DebugOverlay.Count).Select(DebugOverlay.TextAt).Where(l => l.StartsWith("[haptics]") || l.StartsWith("[test-other]")).ToList();
        Assert.Equal(JournalOverlay.MAX_LINES, lines.Count);
        Assert.StartsWith("[test-other]", lines[^1]);
        Assert.All(lines.Take(lines.Count - 1), l => Assert.StartsWith("[haptics]", l));
        Assert.DoesNotContain(lines, l => l.Contains("33 ms"));

        // Hidden under a tool of its own, the calls go, and come back when it closes.
        int shown = DebugOverlay.Count;
        JournalOverlay.Hidden = true;
        host.Step();
        Assert.Equal(shown - JournalOverlay.MAX_LINES, DebugOverlay.Count);
        // Hiding is checked after a step, but showing again is checked with none between, so the
        // lines must be back as soon as the property is set.
        JournalOverlay.Hidden = false;
        Assert.Equal(shown, DebugOverlay.Count);
    }
}

/// <summary>
/// Each test hands the same HostOptions to the host and to StandIns.Install, since both read their
/// settings from it.
/// </summary>
public class StandInsTests
{
    [Fact]
    public void AHeadlessRunStaysOfflineAndJournalsItsProbes()
    {
        var options = new HostOptions { Headless = true, Debug = true, LogToFile = false, ConsoleLevel = LogLevel.Warning };
        using var host = new HeadlessHost(options);
        StandIns.Install(options);
        Assert.Null(ServiceJournal.Folder);
        Assert.NotNull(EngineSystems.Get<JournalOverlay>());
        Assert.Equal(NetworkReachability.NotReachable, NetworkProbe.Reachability);
        // Offline the ping reports -1 for its time, and it is journaled after the reachability
        // check like any other probe.
        Assert.Equal(-1, NetworkProbe.StartPing("192.0.2.1", 2f).Time);
        Assert.Equal(new[] { "Reachability", "Ping" }, Network.JournaledProber.Journal.Operations());
    }

    [Fact]
    public void TheNotificationTheAppWasOpenedFromComesFromTheCommandLine()
    {
        var options = HostOptions.Parse(new[] { "--headless", "--opened-notification", "301" });
        options.LogToFile = false;
        using var host = new HeadlessHost(options);
        // Install carries the id from the parsed options to the notification store, so the store
        // answers 301 although this run has sent no notification.
        StandIns.Install(options);
        Assert.Equal(301, Notifications.LocalNotificationStore.GetLastNotificationIntent());
    }

    [Fact]
    public void ANotificationLeftByAnEarlierLaunchShowsItsToastWhenItComesDue()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rnx-sdk-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock(new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc));
        var options = new HostOptions { Headless = true, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning };
        // Two hosts on one DataDir play two launches. The first only registers the channel and
        // schedules; the second must find the pending notification in what the first left in that
        // directory.
        using (var first = new HeadlessHost(options))
        {
            WallClock.Source = clock;
            Notifications.LocalNotificationStore.RegisterChannel(new Notifications.NotificationChannel { Id = "c" });
            Notifications.LocalNotificationStore.SendNotification(new Notifications.PlatformNotification { Title = "Later", FireTime = clock.UtcNow.AddMinutes(1) }, 5, "c");
        }
        using var host = new HeadlessHost(options);
        // The manual clock is put in place before Install so that due times are judged by it. It
        // stands at 10:00 and the notification is due at 10:01, so the first step shows nothing;
        // advanced by two minutes to 10:02, the next step shows the toast.
        WallClock.Source = clock;
        StandIns.Install(options);
        host.Step();
        Assert.Empty(Notifications.LocalNotificationStore.Toasts);
        clock.Advance(TimeSpan.FromMinutes(2));
        host.Step();
        Assert.Equal(new[] { "Later" }, Notifications.LocalNotificationStore.Toasts);
    }
}

/// <summary>
/// Covers trouble with the service's own file while the folder is fine: entries go on being kept in
/// memory, and a file that cannot be used costs one warning, not one for each frame.
/// </summary>
public class JournalFileTests
{
    [Fact]
    public void AnEntryAfterATornLastLineStartsALineOfItsOwn()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(Application.PersistentDataPath, "journal");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "torn-service.jsonl");
        // Ends in the middle of a record, with no newline. Appended straight on, the next entry
        // would share its line and be unreadable, so a line break has to come first, and only
        // once: the four lines are Whole, the torn piece, Next and Later.
        File.WriteAllText(path, "{\"Operation\":\"Whole\"}\n{\"Operation\":\"To");
        ServiceJournal.Folder = folder;
        var journal = ServiceJournal.Find("torn-service") ?? new ServiceJournal("torn-service");
        journal.Record("Next");
        host.Step();
        journal.Record("Later");
        host.Step();
        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"Operation\":\"To", lines[1]);
        Assert.Equal("Next", JsonDocument.Parse(lines[2]).RootElement.GetProperty("Operation").GetString());
        Assert.Equal("Later", JsonDocument.Parse(lines[3]).RootElement.GetProperty("Operation").GetString());
    }

    [Fact]
    public void AnUnwritableJournalWarnsOnce()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(Application.PersistentDataPath, "journal");
        Directory.CreateDirectory(Path.Combine(folder, "blocked-service.jsonl")); // a folder where the file goes
        ServiceJournal.Folder = folder;
        var journal = ServiceJournal.Find("blocked-service") ?? new ServiceJournal("blocked-service");
        // Captured before the first write is tried, as the warning may come as early as the first
        // step.
        using var log = Log.Capture();
        for (int i = 0; i < 5; i++)
        {
            journal.Record("Call");
            host.Step();
        }
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("blocked-service.jsonl"));
        // Five failed writes lose nothing in memory.
        Assert.Equal(5, journal.Entries.Count);
    }

    [Fact]
    public void AJournalFileThatIsALinkIsNotFollowedAndTheJournalGoesOnInMemory()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(Application.PersistentDataPath, "journal");
        var outside = Path.Combine(Application.PersistentDataPath, "outside.txt");
        Directory.CreateDirectory(folder);
        File.WriteAllText(outside, "untouched");
        File.CreateSymbolicLink(Path.Combine(folder, "linked-service.jsonl"), outside);
        ServiceJournal.Folder = folder;
        var journal = ServiceJournal.Find("linked-service") ?? new ServiceJournal("linked-service");
        using var log = Log.Capture();
        for (int i = 0; i < 3; i++)
        {
            journal.Record("Call");
            host.Step();
        }
        // The warning has to name the reason as well as the file, and the link's target must keep
        // its text through three frames of recording.
        Assert.Contains("symbolic link", Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("linked-service.jsonl")));
        Assert.Equal("untouched", File.ReadAllText(outside));
        Assert.Equal(3, journal.Entries.Count);
    }
}
