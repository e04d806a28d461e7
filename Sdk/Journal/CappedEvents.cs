namespace Sdk;

/// <summary>
/// The events a stand-in keeps in memory for tests and the overlay. A long session sends events
/// without end, so only the latest <see cref="CAPACITY"/> are kept; the journal has them all.
/// </summary>
public static class CappedEvents
{
    public const int CAPACITY = 1024;

    /// <summary>Adds an event, dropping the oldest once the list holds <see cref="CAPACITY"/>.</summary>
    public static void AddCapped<T>(this List<T> events, T item)
    {
        if (events.Count >= CAPACITY) events.RemoveRange(0, events.Count - CAPACITY + 1);
        events.Add(item);
    }
}
