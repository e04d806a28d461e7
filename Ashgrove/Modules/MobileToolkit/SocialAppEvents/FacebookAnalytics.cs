using Ashgrove.MobileToolkit.Analytics;
using Sdk.AppEvents;

namespace Ashgrove.MobileToolkit.SocialAppEvents;

/// <summary>
/// The analytics back-end over the social app-events service. Until the service has initialised,
/// events wait in a buffer (without their value to sum) and are sent in order on
/// <see cref="FacebookManager.OnInit"/>. The buffer holds at most <see cref="MAX_BUFFERED_EVENTS"/>
/// events: a service that never starts would otherwise let it grow for the whole run, so the oldest
/// events make room, with one warning.
/// </summary>
public class FacebookAnalytics : AnalyticsPlatform
{
    public const int MAX_BUFFERED_EVENTS = 1000;
    private const string TAG = "[FacebookAnalytics] ";

    /// <summary>An event waiting for the service.</summary>
    public readonly record struct BufferedEvent(string EventName, Dictionary<string, object>? Data);

    private readonly Queue<BufferedEvent> m_BufferedEvents = new();
    private bool m_WarnedFull;

    public FacebookAnalytics() => FacebookManager.OnInit += ShootBufferedEvents;

    /// <summary>The events waiting for the service, oldest first.</summary>
    public IReadOnlyCollection<BufferedEvent> BufferedEvents => m_BufferedEvents;

    public override void SetConsent(bool consent)
    {
        if (AppEventsService.IsInitialized) FacebookManager.ApplyConsent(consent);
    }

    /// <summary>The service takes no erasure request: nothing is sent.</summary>
    public override void GDPRForgetUser() => AppEventsService.NoteErasureRequest();

    public override void LogEvent(string eventName)
    {
        if (AppEventsService.IsInitialized) AppEventsService.LogAppEvent(eventName);
        else Buffer(new BufferedEvent(eventName, null));
    }

    public override void LogEvent(string eventName, Dictionary<string, object> data)
    {
        if (AppEventsService.IsInitialized) AppEventsService.LogAppEvent(eventName, null, data);
        else Buffer(new BufferedEvent(eventName, data));
    }

    public override void LogEvent(string eventName, Dictionary<string, object> data, float valueToSum)
    {
        if (AppEventsService.IsInitialized) AppEventsService.LogAppEvent(eventName, valueToSum, data);
        else Buffer(new BufferedEvent(eventName, data)); // the value is not kept
    }

    /// <summary>Sends the buffered events in order, then empties the buffer.</summary>
    public void ShootBufferedEvents()
    {
        int count = m_BufferedEvents.Count;
        for (int i = 0; i < count && m_BufferedEvents.Count > 0; i++)
        {
            var e = m_BufferedEvents.Dequeue();
            if (e.Data != null) LogEvent(e.EventName, e.Data);
            else LogEvent(e.EventName);
        }
        m_WarnedFull = false;
    }

    private void Buffer(BufferedEvent e)
    {
        if (m_BufferedEvents.Count >= MAX_BUFFERED_EVENTS)
        {
            m_BufferedEvents.Dequeue();
            if (!m_WarnedFull)
                Log.Warning($"{TAG}The app-events service has not started and {MAX_BUFFERED_EVENTS} events are waiting; the oldest are dropped from now on.");
            m_WarnedFull = true;
        }
        m_BufferedEvents.Enqueue(e);
    }
}
