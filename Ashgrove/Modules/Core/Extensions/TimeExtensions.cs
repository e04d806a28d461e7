/*
 * Converts dates to second counts and second counts to and from countdown texts. The since and
 * until methods measure against Now, which reads WallClock afresh on each call, so the timestamps
 * given to them must count from the same local clock. The text methods use no clock.
 */
using System.Globalization;

/// <summary>Timestamps in seconds since 1970-01-01 of the local wall clock, and countdown texts.</summary>
public static class TimeExtensions
{
    private static readonly DateTime s_Epoch = new(1970, 1, 1);

    /// <summary>
    /// The subtraction ignores the date's Kind and converts no time zone, so equal clock readings
    /// give equal timestamps.
    /// </summary>
    public static double ToTimestamp(this DateTime value) => (value - s_Epoch).TotalMilliseconds / 1000.0;

    private static double Now => WallClock.Now.ToTimestamp();

    public static double SecondsSinceTimestamp(this double timeStamp) => Now - timeStamp;

    public static double SecondsUntilTimestamp(this double timeStamp) => timeStamp - Now;

    /// <summary>
    /// The cast cuts toward zero: 1.9 seconds gives 1, and less than a second either way gives 0.
    /// </summary>
    public static int SecondsSinceTimestamp(this int timeStamp) => (int)(Now - timeStamp);

    public static int SecondsUntilTimestamp(this int timeStamp) => (int)(timeStamp - Now);

    public static double SecondsSince(this DateTime value) => SecondsSinceTimestamp(value.ToTimestamp());

    public static double SecondsUntil(this DateTime value) => SecondsUntilTimestamp(value.ToTimestamp());

    /// <summary>"mm:ss", or "hh:mm:ss" with hours; two digits at least each.</summary>
    public static string ToCountdownString(this int seconds, bool hasHours)
    {
        var text = new System.Text.StringBuilder();
        int rest = seconds;
        if (hasHours)
        {
            text.Append((rest / 3600).ToString("00", CultureInfo.InvariantCulture)).Append(':');
            // Leaves the seconds within the hour: 3725 gives "01:02:05", while without hours the
            // minutes run on to "62:05".
            rest %= 3600;
        }
        text.Append((rest / 60).ToString("00", CultureInfo.InvariantCulture)).Append(':');
        text.Append((rest % 60).ToString("00", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    public static string ToTimeLeftString(this int seconds)
    {
        // The comparisons are strict, so 3600 reads "60min" and 60 reads "60s". Division drops the
        // remainder: 7199 reads "1h".
        if (seconds > 3600) return (seconds / 3600).ToString(CultureInfo.InvariantCulture) + "h";
        if (seconds > 60) return (seconds / 60).ToString(CultureInfo.InvariantCulture) + "min";
        return seconds.ToString(CultureInfo.InvariantCulture) + "s";
    }

    /// <summary>Seconds of "d:hh:mm:ss" read from the right; earlier pieces must be numbers but add nothing.</summary>
    public static int FromCountdownString(this string countdown)
    {
        int[] factors = { 1, 60, 3600, 86400 };
        var pieces = countdown.Split(':');
        int total = 0;
        // k counts pieces from the right, so the seconds come first: "1:02:05" gives 5 + 120 +
        // 3600 = 3725.
        for (int i = pieces.Length - 1, k = 0; i >= 0; i--, k++)
        {
            int value = int.Parse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (k < factors.Length) total += value * factors[k];
        }
        return total;
    }
}
