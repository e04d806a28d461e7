using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sdk.Notifications;

/// <summary>Where a notification stands, by the platform's numbering.</summary>
public enum NotificationStatus
{
    /// <summary>The status cannot be queried on this device.</summary>
    Unavailable = -1,
    /// <summary>No notification with that identifier is known.</summary>
    Unknown = 0,
    Scheduled = 1,
    Delivered = 2,
}

/// <summary>A notification channel: where the platform files the app's notifications.</summary>
public sealed class NotificationChannel
{
    public string Id { get; set; } = string.Empty;
    public string Name { get; set; } = string.Empty;
    public string Description { get; set; } = string.Empty;
    public int Importance { get; set; }
    public bool EnableLights { get; set; }
    public bool EnableVibration { get; set; }
    public bool CanBypassDnd { get; set; }
    public bool CanShowBadge { get; set; }
    public long[]? VibrationPattern { get; set; }
}

/// <summary>A notification to post: texts, icons, fire time (the device's local time) and accent colour.</summary>
public sealed class PlatformNotification
{
    public string Title { get; set; } = string.Empty;
    public string Text { get; set; } = string.Empty;
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
    public DateTime FireTime { get; set; }
    public Color? Color { get; set; }
}

/// <summary>A notification as the store keeps it.</summary>
public sealed record StoredNotification(int Id, string Channel, string Title, string Text, string? SmallIcon, string? LargeIcon, DateTime FireTimeUtc, string? Color);

/// <summary>The notifications file cannot be read: bad JSON, a missing or wrong field, a repeated identifier.</summary>
public sealed class NotificationStoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Stand-in for the phone's local-notifications service. Channels and notifications are kept in
/// "local-notifications.json" in the persistent-data folder, so a schedule outlives the process, as
/// it would on a phone. A notification counts as delivered once its fire time has passed on the
/// wall clock (<see cref="WallClock"/>, which tests replace). While the program runs, a notification
/// that comes due is shown as a small toast in the window. A damaged file is kept aside and reported;
/// the store then starts empty. The notification the app was opened from is given on the command
/// line (<c>--opened-notification ID</c>).
/// </summary>
public static class LocalNotificationStore
{
    public const string FILE_NAME = "local-notifications.json";

    /// <summary>The most the file may hold; a larger one is damage, and a schedule that would write more is not written.</summary>
    public const long MAX_FILE_BYTES = 16 * 1024 * 1024;
    private const string TAG = "[LocalNotificationStore] ";

    private static readonly ServiceJournal s_Journal = new("local-notifications");
    private static readonly JsonSerializerOptions s_Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly List<NotificationChannel> s_Channels = new();
    private static readonly List<StoredNotification> s_Notifications = new();
    private static readonly HashSet<int> s_Announced = new();
    private static readonly DueWatcher s_Watcher = new();
    private static bool s_Loaded;
    private static bool s_WriteFailing;
    private static Native.NoticeView? s_Toast;

    static LocalNotificationStore() => EngineRuntime.Resetting += () =>
    {
        // The next use reads the file again, as a new launch would.
        s_Loaded = false;
        s_WriteFailing = false;
        s_Channels.Clear();
        s_Notifications.Clear();
        s_Announced.Clear();
        OpenedNotificationID = -1;
        ShowToasts = true;
        Toasts.Clear();
        s_Toast = null;
    };

    public static ServiceJournal Journal => s_Journal;

    /// <summary>The identifier of the notification the app was opened from, or -1.</summary>
    public static int OpenedNotificationID { get; set; } = -1;

    /// <summary>Show a toast in the window when a notification comes due.</summary>
    public static bool ShowToasts { get; set; } = true;

    /// <summary>The titles of the toasts shown in this run, in order.</summary>
    public static List<string> Toasts { get; } = new();

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FILE_NAME);

    public static IReadOnlyList<NotificationChannel> Channels
    {
        get
        {
            EnsureLoaded();
            return s_Channels;
        }
    }

    public static IReadOnlyList<StoredNotification> Notifications
    {
        get
        {
            EnsureLoaded();
            return s_Notifications;
        }
    }

    public static void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id);
        EnsureLoaded();
        int at = s_Channels.FindIndex(c => c.Id == channel.Id);
        if (at >= 0) s_Channels[at] = channel;
        else s_Channels.Add(channel);
        s_Journal.Record("RegisterChannel", $"{channel.Id} \"{channel.Name}\" \"{channel.Description}\" importance {channel.Importance}");
        Save();
    }

    /// <summary>Posts a notification under an explicit identifier, replacing one of the same identifier.</summary>
    public static void SendNotification(PlatformNotification notification, int id, string channel)
    {
        var stored = ToStored(notification, id, channel);
        int at = IndexOf(id);
        if (at >= 0) s_Notifications[at] = stored;
        else s_Notifications.Add(stored);
        s_Announced.Remove(id);
        s_Journal.Record("SendNotification", Describe(stored));
        Save();
    }

    /// <summary>Changes a scheduled notification in place; an identifier that is not scheduled changes nothing.</summary>
    public static void UpdateScheduledNotification(int id, PlatformNotification notification, string channel)
    {
        var stored = ToStored(notification, id, channel);
        int at = IndexOf(id);
        if (at < 0 || StatusOf(s_Notifications[at]) != NotificationStatus.Scheduled)
        {
            s_Journal.Record("UpdateScheduledNotification", $"{id} is not scheduled: nothing changed");
            return;
        }
        s_Notifications[at] = stored;
        s_Journal.Record("UpdateScheduledNotification", Describe(stored));
        Save();
    }

    public static NotificationStatus CheckScheduledNotificationStatus(int id)
    {
        EnsureLoaded();
        int at = IndexOf(id);
        return at < 0 ? NotificationStatus.Unknown : StatusOf(s_Notifications[at]);
    }

    public static void CancelNotification(int id)
    {
        EnsureLoaded();
        int at = IndexOf(id);
        s_Journal.Record("CancelNotification", id.ToString(CultureInfo.InvariantCulture) + (at < 0 ? " (none)" : ""));
        if (at < 0) return;
        s_Notifications.RemoveAt(at);
        s_Announced.Remove(id);
        Save();
    }

    /// <summary>Reads the schedule now, so a notification left by an earlier launch shows its toast when it comes due during this one.</summary>
    public static void StartWatching() => EnsureLoaded();

    /// <summary>The identifier of the notification that opened the app, or null.</summary>
    public static int? GetLastNotificationIntent()
    {
        s_Journal.Record("GetLastNotificationIntent", OpenedNotificationID.ToString(CultureInfo.InvariantCulture));
        return OpenedNotificationID >= 0 ? OpenedNotificationID : null;
    }

    /// <summary>
    /// Reads the text of a notifications file. Every refusal is a <see cref="NotificationStoreException"/>
    /// naming what is wrong.
    /// </summary>
    public static (List<NotificationChannel> Channels, List<StoredNotification> Notifications) Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        StoreFile? file;
        try
        {
            file = JsonSerializer.Deserialize<StoreFile>(json, s_Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            throw new NotificationStoreException("the notifications file is not valid JSON of the store's form: " + e.Message, e);
        }
        if (file == null) throw new NotificationStoreException("the notifications file holds no object");
        var channels = new List<NotificationChannel>();
        foreach (var channel in file.Channels ?? new())
        {
            if (channel == null || string.IsNullOrEmpty(channel.Id)) throw new NotificationStoreException("a channel has no identifier");
            if (channels.Exists(c => c.Id == channel.Id)) throw new NotificationStoreException($"the channel \"{channel.Id}\" appears twice");
            channel.Name ??= string.Empty;
            channel.Description ??= string.Empty;
            channels.Add(channel);
        }
        var notifications = new List<StoredNotification>();
        foreach (var entry in file.Notifications ?? new())
        {
            if (entry == null) throw new NotificationStoreException("a notification entry is null");
            if (string.IsNullOrEmpty(entry.Channel)) throw new NotificationStoreException($"the notification {entry.Id} names no channel");
            if (!DateTime.TryParseExact(entry.FireTime, "O", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var fire))
                throw new NotificationStoreException($"the notification {entry.Id} has no readable fire time");
            if (entry.Color != null && !IsHexColor(entry.Color)) throw new NotificationStoreException($"the notification {entry.Id} has a colour that is not #RRGGBBAA");
            if (notifications.Exists(n => n.Id == entry.Id)) throw new NotificationStoreException($"the notification {entry.Id} appears twice");
            notifications.Add(new StoredNotification(entry.Id, entry.Channel, entry.Title ?? string.Empty, entry.Text ?? string.Empty, entry.SmallIcon, entry.LargeIcon, DateTime.SpecifyKind(fire, DateTimeKind.Utc), entry.Color));
        }
        return (channels, notifications);
    }

    /// <summary>The file text of a store content; <see cref="Parse"/> reads it back.</summary>
    public static string Write(IReadOnlyList<NotificationChannel> channels, IReadOnlyList<StoredNotification> notifications)
    {
        var file = new StoreFile { Channels = new(channels) };
        foreach (var n in notifications)
            file.Notifications.Add(new StoredEntry
            {
                Id = n.Id, Channel = n.Channel, Title = n.Title, Text = n.Text, SmallIcon = n.SmallIcon, LargeIcon = n.LargeIcon,
                FireTime = n.FireTimeUtc.ToString("O", CultureInfo.InvariantCulture), Color = n.Color,
            });
        return JsonSerializer.Serialize(file, s_Json);
    }

    private static void EnsureLoaded()
    {
        if (s_Loaded) return;
        s_Loaded = true;
        s_Channels.Clear();
        s_Notifications.Clear();
        s_Announced.Clear();
        string path = FilePath;
        DataFiles.RemoveLeftTemporaries(path);
        if (DiskEntries.Of(path) != DiskEntry.Missing)
        {
            try
            {
                var (channels, notifications) = Parse(DataFiles.ReadStrictText(path, MAX_FILE_BYTES));
                s_Channels.AddRange(channels);
                s_Notifications.AddRange(notifications);
            }
            catch (Exception e) when (e is NotificationStoreException or IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                KeepAside(path, e is DecoderFallbackException ? "it is not valid UTF-8 text" : e.Message);
            }
        }
        // What came due while the program was closed went to the phone's tray, not to a toast.
        foreach (var n in s_Notifications)
            if (StatusOf(n) == NotificationStatus.Delivered) s_Announced.Add(n.Id);
        s_Watcher.Refresh();
        EngineSystems.Add(s_Watcher);
    }

    private static void KeepAside(string path, string reason)
    {
        try
        {
            string aside = DataFiles.MoveAside(path, "local-notifications.damaged", ".json");
            Log.Error($"{TAG}The notifications file {path} could not be read ({reason}); it was kept aside as {aside} and the schedule starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{TAG}The notifications file {path} could not be read ({reason}) nor kept aside ({e.Message}); the schedule starts empty.");
        }
    }

    private static void Save()
    {
        string path = FilePath;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(Write(s_Channels, s_Notifications));
            // Never a file the next start would refuse; the last one written stays.
            if (bytes.Length > MAX_FILE_BYTES)
                throw new IOException($"the schedule takes {bytes.Length} bytes, more than the {DataFiles.SizeText(MAX_FILE_BYTES)} the file may hold");
            DataFiles.WriteAtomically(path, bytes);
            s_WriteFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Every save would fail the same way (a full disk): one error until a write succeeds.
            if (!s_WriteFailing) Log.Error($"{TAG}The notifications file {path} could not be written: {e.Message}");
            s_WriteFailing = true;
        }
        s_Watcher.Refresh();
    }

    private static StoredNotification ToStored(PlatformNotification notification, int id, string channel)
    {
        ArgumentNullException.ThrowIfNull(notification);
        ArgumentException.ThrowIfNullOrEmpty(channel);
        EnsureLoaded();
        if (!s_Channels.Exists(c => c.Id == channel))
            throw new InvalidOperationException($"No notification channel \"{channel}\" is registered.");
        var fire = notification.FireTime.Kind == DateTimeKind.Utc ? notification.FireTime : DateTime.SpecifyKind(notification.FireTime, DateTimeKind.Local).ToUniversalTime();
        return new StoredNotification(id, channel, notification.Title ?? string.Empty, notification.Text ?? string.Empty,
            notification.SmallIcon, notification.LargeIcon, fire, notification.Color is { } c ? ToHex(c) : null);
    }

    private static NotificationStatus StatusOf(StoredNotification n)
        => n.FireTimeUtc <= WallClock.UtcNow ? NotificationStatus.Delivered : NotificationStatus.Scheduled;

    private static int IndexOf(int id)
    {
        for (int i = 0; i < s_Notifications.Count; i++)
            if (s_Notifications[i].Id == id) return i;
        return -1;
    }

    private static string Describe(StoredNotification n)
        => string.Create(CultureInfo.InvariantCulture, $"{n.Id} on {n.Channel} \"{n.Title}\" \"{n.Text}\" small={n.SmallIcon ?? "none"} large={n.LargeIcon ?? "none"} at {n.FireTimeUtc:O}");

    private static string ToHex(Color c)
    {
        static int B(float v) => (int)MathF.Round(System.Math.Clamp(v, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(c.r):X2}{B(c.g):X2}{B(c.b):X2}{B(c.a):X2}");
    }

    private static bool IsHexColor(string text)
    {
        if (text.Length != 9 || text[0] != '#') return false;
        for (int i = 1; i < 9; i++)
            if (!char.IsAsciiHexDigit(text[i])) return false;
        return true;
    }

    // Called by the watcher when the earliest pending notification is due.
    private static void AnnounceDue()
    {
        var now = WallClock.UtcNow;
        for (int i = 0; i < s_Notifications.Count; i++)
        {
            var n = s_Notifications[i];
            if (n.FireTimeUtc > now || !s_Announced.Add(n.Id)) continue;
            s_Journal.Record("Delivered", Describe(n));
            if (!ShowToasts) continue;
            Toasts.Add(n.Title);
            // One toast at a time, as a phone's heads-up banner: the newest replaces the one showing.
            if (s_Toast.IsAlive()) EngineObject.Destroy(s_Toast!.SceneObject);
            s_Toast = Native.NoticeView.BuildToast(Application.ProductName, n.Title, n.Text);
        }
        s_Watcher.Refresh();
    }

    /// <summary>Watches the wall clock for the next notification to come due; one comparison per frame.</summary>
    private sealed class DueWatcher : IEngineSystem
    {
        private long m_NextDueTicks = long.MaxValue;

        public void Refresh()
        {
            long next = long.MaxValue;
            foreach (var n in s_Notifications)
                if (!s_Announced.Contains(n.Id) && n.FireTimeUtc.Ticks < next) next = n.FireTimeUtc.Ticks;
            m_NextDueTicks = next;
        }

        public void OnFrameEnd()
        {
            if (s_Loaded && WallClock.UtcNow.Ticks >= m_NextDueTicks) AnnounceDue();
        }
    }

    private sealed class StoreFile
    {
        public int Version { get; set; } = 1;
        public List<NotificationChannel> Channels { get; set; } = new();
        public List<StoredEntry> Notifications { get; set; } = new();
    }

    private sealed class StoredEntry
    {
        public int Id { get; set; }
        public string Channel { get; set; } = string.Empty;
        public string? Title { get; set; }
        public string? Text { get; set; }
        public string? SmallIcon { get; set; }
        public string? LargeIcon { get; set; }
        public string FireTime { get; set; } = string.Empty;
        public string? Color { get; set; }
    }
}
