using System.Globalization;
using Ashgrove.Localization;

namespace Ashgrove.LocalNotifications;

/// <summary>When a notification is delivered: a delay from now, or a time counted from today's midnight.</summary>
[Serializable]
public class DateTrigger
{
    public enum TriggerDateType
    {
        TimeSpan = 0,
        SpecificTime = 1,
    }

    public TriggerDateType TriggerType = TriggerDateType.TimeSpan;
    public int Days;
    public int Hours;
    public int Minutes;
    public int Seconds;

    /// <summary>
    /// The delivery time on the device's wall clock. A specific time that has already passed today
    /// cannot be sent (<paramref name="canSend"/> false).
    /// </summary>
    public DateTime ToDateTime(out bool canSend)
    {
        var now = WallClock.Now;
        switch (TriggerType)
        {
            case TriggerDateType.TimeSpan:
                canSend = true;
                return Add(now);
            case TriggerDateType.SpecificTime:
                var at = Add(now.Date);
                canSend = at > now;
                return at;
            default:
                throw new ArgumentOutOfRangeException(nameof(TriggerType), TriggerType, "Unknown trigger type.");
        }
    }

    private DateTime Add(DateTime from) => from.AddDays(Days).AddHours(Hours).AddMinutes(Minutes).AddSeconds(Seconds);
}

/// <summary>One authored notification: texts (or localization ids), icons, accent colour and its triggers.</summary>
[Serializable]
public class LocalNotificationData
{
    /// <summary>An icon field with this value passes no icon name.</summary>
    public const string NO_ICON = "none";

    /// <summary>Identifiers sent to the platform are ID * 100 + the trigger's position, so an entry has at most this many triggers.</summary>
    public const int MAX_TRIGGERS = 100;

    public int ID;
    public bool AutoScheduled = true;
    public string Title = string.Empty;
    public string iOSSubtitle = string.Empty;
    public string Body = string.Empty;
    public string? AndroidSmallIcon;
    public string? AndroidLargeIcon;
    public List<DateTrigger> DateTriggers = new() { new DateTrigger() };
    public Color AndroidHeaderColor = new(0f, 0f, 0f, 1f);

    public string GetTitle() => Resolve(Title);

    public string GetiOSSubtitle() => Resolve(iOSSubtitle);

    public string GetBody() => Resolve(Body);

    /// <summary>The platform identifier of the trigger at a position.</summary>
    public int GetPlatformID(int triggerPosition) => checked(ID * MAX_TRIGGERS + triggerPosition);

    /// <summary>
    /// Why the entry cannot be scheduled, or null. Its identifiers must stay apart from every other
    /// entry's and fit the platform's 32-bit identifiers.
    /// </summary>
    public string? GetValidationError()
    {
        int count = DateTriggers?.Count ?? 0;
        if (count >= MAX_TRIGGERS)
            return $"The notification {ID} has {count} triggers; at most {MAX_TRIGGERS - 1} fit its identifiers ({ID} * {MAX_TRIGGERS} + position).";
        long last = (long)ID * MAX_TRIGGERS + System.Math.Max(0, count - 1);
        long first = (long)ID * MAX_TRIGGERS;
        if (first < int.MinValue || last > int.MaxValue)
            return string.Create(CultureInfo.InvariantCulture, $"The notification {ID} is too large: its identifiers ({ID} * {MAX_TRIGGERS} + position) do not fit a 32-bit identifier.");
        return null;
    }

    private static string Resolve(string field)
    {
        if (string.IsNullOrEmpty(field)) return string.Empty;
        var text = LocalNotificationsSettings.GetSettings() is { UseLocalization: true } ? LocalizationEngine.GetText(field) : field;
        return text.UTF8ToUTF32();
    }
}
