/*
 * Feeds generated and damaged text to the notification store's parser and requires each case to be
 * read or refused with NotificationStoreException. Text that parses is written out and parsed
 * again, which holds the writer and the parser to one format. Inputs.TextCases builds the cases
 * from the samples, tokens and characters given here, and the callback reports to Fuzzer.Check
 * whether its text was readable.
 */
using CsCheck;
using Fuzzing;
using Sdk.Notifications;

namespace Ashgrove.Tests.Fuzz;

/// <summary>The local-notifications store's file, over random and damaged input.</summary>
public sealed class NotificationStoreFuzzTests
{
    /// <summary>
    /// The third sample puts notifications ahead of channels, omits fields, and uses the largest
    /// int id, a +02:00 offset and the last tick of year 9999.
    /// </summary>
    private static readonly string[] s_Samples =
    {
        """{"version":1,"channels":[{"id":"default_channel","name":"RNX","description":"Notifications for RNX","importance":3,"enableLights":false,"enableVibration":false,"canBypassDnd":false,"canShowBadge":false,"vibrationPattern":null}],"notifications":[{"id":300,"channel":"default_channel","title":"Come back","text":"Body","smallIcon":"small","largeIcon":null,"fireTime":"2026-06-02T10:00:00.0000000Z","color":"#408CF2FF"}]}""",
        """{"channels":[],"notifications":[]}""",
        """{"notifications":[{"id":-1,"channel":"c","fireTime":"2026-01-01T00:00:00.0000000+02:00"},{"id":2147483647,"channel":"c","title":"é\u0000","fireTime":"9999-12-31T23:59:59.9999999Z"}],"channels":[{"id":"c"}]}""",
    };

    private static readonly string[] s_Tokens =
    {
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "\"id\":", "\"fireTime\":", "\"color\":", "\"#GGGGGGGG\"", "2147483648", "-2147483649",
        "1e400", "\"0001-01-01T00:00:00Z\"", "\"not a time\"", "\"channels\":", "\"notifications\":", "\\u0000", "\uD800",
    };

    [Fact]
    public void TheStoreFileReadsOrRaisesItsOwnError()
        => Fuzzer.Check("notification store", Inputs.TextCases(s_Samples, s_Tokens, "{}[]\":,0123456789-TZidchanelfrtmo#"), text =>
        {
            (List<NotificationChannel> Channels, List<StoredNotification> Notifications) read = default;
            if (!Fuzzer.ReadsOrRaises(() => read = LocalNotificationStore.Parse(text), e => e is NotificationStoreException)) return false;
            // What was read is written back and read again unchanged.
            var again = LocalNotificationStore.Parse(LocalNotificationStore.Write(read.Channels, read.Notifications));
            Assert.Equal(read.Notifications, again.Notifications);
            // Channels are matched by id and order, notifications by their own equality.
            Assert.Equal(read.Channels.Select(c => c.Id), again.Channels.Select(c => c.Id));
            return true;
        });
}
