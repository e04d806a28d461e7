/*
 * Runs local notifications from authored settings to the scheduled store, in a headless host with
 * a clock moved by hand. A typical test launches a host on a fresh data folder, installs the clock
 * with UseClock, registers its entries with Settings and then calls Launch, which creates the
 * manager through StartupServices. That order matters, because the manager reads the settings and
 * the time while it starts. Results are then read from static members of LocalNotificationStore:
 * notifications, channels, toasts and a journal of operations. Restarts are played by launching a
 * second host on the same folder.
 */
using Ashgrove.Localization;
using Ashgrove.LocalNotifications;
using Ashgrove.LocalNotifications.Android;
using Sdk.Notifications;
using Trigger = Ashgrove.LocalNotifications.DateTrigger;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class LocalNotificationsTests
{
    // Ten in the morning on the device's clock, so "today at 19:00" is still to come and "today at 8:00" has passed.
    private static readonly DateTime Morning = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Local).ToUniversalTime();

    /// <summary>
    /// Call this after the host is launched. The restart test makes its clock earlier, so it
    /// assigns WallClock.Source again under each host.
    /// </summary>
    private static ManualClock UseClock()
    {
        var clock = new ManualClock(Morning);
        WallClock.Source = clock;
        return clock;
    }

    /// <summary>
    /// A trigger counted from the moment of scheduling: In(hours: 2, minutes: 30) at Morning falls
    /// at 12:30 on the device's clock.
    /// </summary>
    private static Trigger In(int days = 0, int hours = 0, int minutes = 0, int seconds = 0)
        => new() { TriggerType = Trigger.TriggerDateType.TimeSpan, Days = days, Hours = hours, Minutes = minutes, Seconds = seconds };

    /// <summary>
    /// A trigger at a full hour of the current local day. With the clock at Morning, 19 can still
    /// be sent and 8 cannot.
    /// </summary>
    private static Trigger TodayAt(int hours) => new() { TriggerType = Trigger.TriggerDateType.SpecificTime, Hours = hours };

    /// <summary>
    /// The ID goes into the title and body so that an assertion can tell which entry a stored
    /// notification came from. The large icon "none" is expected to come out as null in the store.
    /// </summary>
    private static LocalNotificationData Entry(int id, params Trigger[] triggers) => new()
    {
        ID = id, Title = "Come back " + id, Body = "Body " + id, AndroidSmallIcon = "small", AndroidLargeIcon = "none", DateTriggers = triggers.ToList(),
    };

    /// <summary>
    /// Must run before Launch, which looks the settings up under this path. The registered object
    /// itself is returned, so a test can still switch AutoInitialize or UseLocalization on it
    /// afterwards and see the effect.
    /// </summary>
    private static LocalNotificationsSettings Settings(params LocalNotificationData[] entries)
    {
        var settings = DataAsset.CreateInstance<LocalNotificationsSettings>();
        settings.Notifications.AddRange(entries);
        Resources.AddInMemory(LocalNotificationsSettings.RESOURCES_PATH, settings);
        return settings;
    }

    /// <summary>
    /// Creates the service as the startup does and hands back its scene object too, so that a test
    /// can check the object's name or whether it is still alive.
    /// </summary>
    private static (SceneObject Object, LocalNotificationsManager Manager) Launch(HeadlessHost host)
    {
        var (obj, service) = StartupServices.Create(host, typeof(LocalNotificationsManager));
        return (obj, (LocalNotificationsManager)service);
    }

    /// <summary>
    /// Identifiers are ID * 100 + trigger position: entry 3 with two triggers gives 300 and 301,
    /// entry 5 with one trigger gives 500.
    /// </summary>
    [Fact]
    public void EachTriggerIsScheduledUnderTheEntrysIdTimesAHundredPlusItsPosition()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        UseClock();
        // Set before the launch because the channel's name and description are built from it at
        // registration.
        Application.ProductName = "Ashgrove Run";
        var manual = Entry(5, In(hours: 1));
        // The launch skips this entry, so 500 is missing from the first comparison and appears
        // only after the explicit ScheduleNotification call.
        manual.AutoScheduled = false;
        Settings(Entry(3, In(days: 1), In(hours: 2, minutes: 30)), manual);
        var (obj, manager) = Launch(host);

        Assert.Equal("LocalNotifications", obj.Name);
        Assert.IsType<AndroidLocalNotifications>(manager.Platform);
        var channel = Assert.Single(LocalNotificationStore.Channels);
        Assert.Equal(("default_channel", "Ashgrove Run", "Notifications for Ashgrove Run", 3), (channel.Id, channel.Name, channel.Description, channel.Importance));
        var stored = LocalNotificationStore.Notifications;
        Assert.Equal(new[] { 300, 301 }, stored.Select(n => n.Id));
        Assert.Equal(new[] { Morning.AddDays(1), Morning.AddHours(2.5) }, stored.Select(n => n.FireTimeUtc));
        Assert.All(stored, n => Assert.Equal(("Come back 3", "small", (string?)null, "#000000FF"), (n.Title, n.SmallIcon, n.LargeIcon, n.Color)));

        LocalNotificationsManager.ScheduleNotification(1); // a position in the list, not an ID
        // The variable was filled before this call and still shows the new item, so the store
        // hands out its live list and not a snapshot.
        Assert.Equal(500, stored[^1].Id);
        // Two entries make 0 and 1 the valid positions; 2 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => LocalNotificationsManager.ScheduleNotification(2));
    }

    [Fact]
    public void TheScheduleSurvivesARestartAndEachLaunchReplacesItByStatus()
    {
        string dir = ToolkitFixture.NewDataDir();
        var clock = UseClock();
        using (var first = ToolkitFixture.Launch(dir))
        {
            // The same clock object serves both launches, which is what lets time pass between
            // them.
            WallClock.Source = clock;
            Settings(Entry(1, In(days: 1)), Entry(2, In(minutes: 5)), Entry(4, TodayAt(19)));
            Launch(first);
            Assert.Equal(new[] { 100, 200, 400 }, LocalNotificationStore.Notifications.Select(n => n.Id));
        }

        // The next launch, ten minutes later: 100 is still scheduled, 200 was delivered, and 400 now lies in the past.
        clock.Advance(TimeSpan.FromMinutes(10));
        // Reusing the folder is what carries the schedule over; the first host is already disposed
        // at this point.
        using var host = ToolkitFixture.Launch(dir);
        WallClock.Source = clock;
        Assert.Equal(NotificationStatus.Scheduled, LocalNotificationStore.CheckScheduledNotificationStatus(100));
        Assert.Equal(NotificationStatus.Delivered, LocalNotificationStore.CheckScheduledNotificationStatus(200));
        // Same ID as before, but its hour has gone by at 10:10, so identifier 400 is found in the
        // store while its new trigger can no longer be sent.
        var late = Entry(4, TodayAt(8));
        Settings(Entry(1, In(days: 1)), Entry(2, In(minutes: 5)), late);
        // Emptied so that the comparison below sees only what the second launch does.
        LocalNotificationStore.Journal.Clear();
        Launch(host);

        // After the channel and the intent, the entries follow in list order. 100 is still
        // scheduled and is updated in place; 200 was delivered, so it is cancelled and sent anew;
        // 400 has no sendable time and is only cancelled.
        Assert.Equal(new[]
        {
            "RegisterChannel", "GetLastNotificationIntent",
            "UpdateScheduledNotification", "CancelNotification", "SendNotification", "CancelNotification",
        }, LocalNotificationStore.Journal.Operations());
        Assert.Equal(new[] { 100, 200 }, LocalNotificationStore.Notifications.Select(n => n.Id));
        var now = Morning.AddMinutes(10);
        // The updated notification is also counted from the second launch: 100 now fires at 10:10
        // the next day, not at 10:00.
        Assert.Equal(new[] { now.AddDays(1), now.AddMinutes(5) }, LocalNotificationStore.Notifications.Select(n => n.FireTimeUtc));
    }

    /// <summary>
    /// No settings are registered here, so GetSettings reads the ones that come with the data
    /// files. Adding or removing an entry or trigger there means changing the expected counts 2 and
    /// 1.
    /// </summary>
    [Fact]
    public void TheShippedSettingsReadWithoutErrors()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        using var log = Log.Capture();
        var settings = LocalNotificationsSettings.GetSettings()!;
        Assert.True(settings.AutoInitialize);
        Assert.Equal(new[] { 2, 1 }, settings.Notifications.Select(n => n.DateTriggers.Count));
        Assert.All(settings.Notifications, n => Assert.Null(n.GetValidationError()));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TriggerTimesAndTheirErrors()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        UseClock();
        // The parts add up: two days, 3 h, 4 min and 5 s after 10:00 on 1 June is 13:04:05 on 3
        // June. The result is local, so it is turned to UTC before comparing.
        Assert.Equal(Morning.AddDays(2).AddHours(3).AddMinutes(4).AddSeconds(5), In(2, 3, 4, 5).ToDateTime(out bool canSend).ToUniversalTime());
        Assert.True(canSend);
        Assert.Equal(new DateTime(2026, 6, 1, 19, 0, 0), TodayAt(19).ToDateTime(out canSend)); // local time
        Assert.True(canSend);
        TodayAt(8).ToDateTime(out canSend);
        Assert.False(canSend);
        // A type outside the handled ones must throw rather than yield some default time.
        var odd = new Trigger { TriggerType = (Trigger.TriggerDateType)7 };
        Assert.Throws<ArgumentOutOfRangeException>(() => odd.ToDateTime(out _));
    }

    /// <summary>
    /// The limits follow from ID * 100 + position. 21474836 gives 2147483600, so 48 triggers end at
    /// 2147483647, which just fits, and a 49th does not. 21474837 is already too large at position
    /// 0, and its negative falls below int.MinValue. Apart from that, 99 triggers are accepted and
    /// 100 are refused.
    /// </summary>
    [Theory]
    [InlineData(3, 99, null)]
    [InlineData(3, 100, "has 100 triggers")]
    [InlineData(21474836, 48, null)]        // the last identifier is int.MaxValue
    [InlineData(21474836, 49, "too large")]
    [InlineData(21474837, 1, "too large")]
    [InlineData(-21474837, 1, "too large")]
    public void EntriesWhoseIdentifiersWouldCollideOrOverflowAreRefusedAtLoad(int id, int triggers, string? error)
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        UseClock();
        // The triggers lie a day apart from tomorrow on, so none is dropped for being in the past
        // and the stored count can equal the trigger count.
        var entry = Entry(id, Enumerable.Range(0, triggers).Select(i => In(days: 1 + i)).ToArray());
        // The entry goes through JSON because the check happens on reading. The log capture starts
        // after the writing, so what it holds comes from ReadAsset or later.
        var json = AuthoredData.Write(new LocalNotificationsSettings { Notifications = { entry } });
        using var log = Log.Capture();
        var loaded = (LocalNotificationsSettings)AuthoredData.ReadAsset(json, "test");
        // For a valid entry the search text is the module's tag, so an error logged under that tag
        // fails the case.
        Assert.Equal(error != null, log.Contains(LogLevel.Error, error ?? "[LocalNotifications]"));

        Resources.AddInMemory(LocalNotificationsSettings.RESOURCES_PATH, loaded);
        Launch(host);
        // A refused entry schedules nothing at all, not even the triggers whose identifiers would
        // have fitted.
        Assert.Equal(error == null ? triggers : 0, LocalNotificationStore.Notifications.Count);
    }

    [Fact]
    public void TextsAreLocalizationIdsOnlyWhenTheSettingsSaySo()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var localization = new SceneObject("Localization");
        // Kept inactive while the component is added, so that the CSV is in place before the
        // engine becomes active.
        localization.SetActive(false);
        localization.AddComponent<LocalizationEngine>().LocalizationCSV = new TextAsset(";ENG;FRA\nnotif_title;Your hero U+1F525;Ton héros\nnotif_body;Come back;Reviens\n");
        localization.SetActive(true);
        var entry = new LocalNotificationData { Title = "notif_title", Body = "notif_body" };
        var settings = Settings(entry);
        // With localization off the texts come back as written, and a subtitle that was not set
        // reads as an empty string.
        Assert.Equal(("notif_title", "notif_body", ""), (entry.GetTitle(), entry.GetBody(), entry.GetiOSSubtitle()));
        settings.UseLocalization = true;
        // The ENG column is used, and the written code U+1F525 in the CSV arrives as the real
        // character.
        Assert.Equal(("Your hero \U0001F525", "Come back"), (entry.GetTitle(), entry.GetBody()));
    }

    [Fact]
    public void MissingSettingsDisableTheFeature()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        // Points the lookup at a name with no resource behind it, which has to happen before
        // Launch.
        LocalNotificationsSettings.ResourceName = "NoSuchNotificationSettings";
        using var log = Log.Capture();
        var (obj, _) = Launch(host);
        host.Step();
        Assert.Contains("[LocalNotifications] Missing Settings for LocalNotifications. Disabling feature.", log.Messages(LogLevel.Error));
        Assert.False(obj.IsAlive());
        // A normal launch begins with RegisterChannel, so an empty journal shows that the manager
        // gave up before touching the store.
        Assert.Empty(LocalNotificationStore.Journal.Entries);
    }

    [Fact]
    public void WithoutAutomaticInitialisationNothingHappensUntilTheAppAsks()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        UseClock();
        // The flag is changed on the registered object, before the launch reads it.
        Settings(Entry(1, In(days: 1))).AutoInitialize = false;
        Launch(host);
        Assert.Empty(LocalNotificationStore.Notifications);
        LocalNotificationsManager.Initialize();
        // The result of a late Initialize is checked after one frame has run.
        host.Step();
        Assert.Single(LocalNotificationStore.Notifications);
    }

    [Fact]
    public void AnAppOpenedFromANotificationReportsItsIdentifier()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        UseClock();
        // Analytics has to be ready before the launch, which is when the event is sent. The
        // recorded events are then cleared so that only the launch's own remain.
        Ashgrove.MobileToolkit.Analytics.AGAnalytics._Initialize();
        RecordingAnalytics.Events.Clear();
        // Set before Launch, which asks for the opening intent. Entry 3 has a single trigger and
        // thus only identifier 300, so 301 shows that the reported value comes from the intent and
        // not from the schedule.
        LocalNotificationStore.OpenedNotificationID = 301;
        Settings(Entry(3, In(days: 1)));
        Launch(host);
        Assert.Equal(new[] { "session_notification(index=301)" }, RecordingAnalytics.Events);
    }

    [Fact]
    public void ANotificationThatComesDueWhileTheGameRunsShowsAToastOnce()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var clock = UseClock();
        Settings(Entry(7, In(seconds: 30)));
        Launch(host);
        host.Step();
        Assert.Empty(LocalNotificationStore.Toasts);
        // One second past the 30 second trigger. Three frames follow, so a toast repeated on each
        // frame would show up in the list.
        clock.Advance(TimeSpan.FromSeconds(31));
        host.Step(3);
        Assert.Equal(new[] { "Come back 7" }, LocalNotificationStore.Toasts);
        Assert.NotNull(SceneObject.Find("NotificationToast"));
        Assert.Single(LocalNotificationStore.Journal.Entries, e => e.Operation == "Delivered");
        host.StepSeconds(5f);
        Assert.Null(SceneObject.Find("NotificationToast")); // it leaves by itself
    }

    [Fact]
    public void ADamagedStoreIsKeptAsideAndTheScheduleStartsEmpty()
    {
        string dir = ToolkitFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        // The JSON is cut off inside the first notification. It is written before the launch so
        // that the store finds it already there.
        File.WriteAllText(Path.Combine(dir, LocalNotificationStore.FILE_NAME), "{ \"notifications\": [ { \"id\": 1 ");
        using var host = ToolkitFixture.Launch(dir);
        using var log = Log.Capture();
        // This first access reads the file and logs the error, so the log capture has to be
        // running before it.
        Assert.Empty(LocalNotificationStore.Notifications);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("kept aside"));
        // The unreadable file is renamed and not deleted; exactly one copy is left, with its text
        // intact.
        var aside = Assert.Single(Directory.GetFiles(dir, "local-notifications.damaged-*.json"));
        Assert.StartsWith("{ \"notifications\"", File.ReadAllText(aside));
    }
}
