using System.Globalization;
using System.Text;

namespace Sdk.Analytics;

/// <summary>One custom event received by the engine's analytics: its name and a copy of its parameters (null without).</summary>
public sealed record CustomEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>>? Parameters, int Frame);

/// <summary>
/// Stand-in for the engine's built-in custom-event analytics: an event by name, with or without
/// parameters. Nothing leaves the machine; events are kept for tests and journaled. While the app
/// reports that the player refused analytics (<see cref="CollectionAllowed"/>), events are dropped
/// and the journal marks the call.
/// </summary>
public static class CustomEventAnalytics
{
    private const string NOT_COLLECTED = " (not collected)";

    private static readonly ServiceJournal s_Journal = new("engine-analytics");
    private static readonly List<CustomEvent> s_Events = new();

    static CustomEventAnalytics() => EngineRuntime.Resetting += () =>
    {
        s_Events.Clear();
        CollectionAllowed = null;
    };

    public static IReadOnlyList<CustomEvent> Events => s_Events;

    /// <summary>Asked before every event: whether the player lets analytics collect. Unset, every event is kept.</summary>
    public static Func<bool>? CollectionAllowed { get; set; }

    private static bool Collecting => CollectionAllowed is not { } allowed || allowed();

    public static ServiceJournal Journal => s_Journal;

    public static void SendCustomEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Collecting)
        {
            s_Journal.Record("CustomEvent", name + NOT_COLLECTED);
            return;
        }
        s_Events.AddCapped(new CustomEvent(name, null, Time.FrameCount));
        s_Journal.Record("CustomEvent", name);
    }

    public static void SendCustomEvent(string name, IDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        if (!Collecting)
        {
            s_Journal.Record("CustomEvent", name + NOT_COLLECTED);
            return;
        }
        var copy = new List<KeyValuePair<string, object?>>(parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
        s_Events.AddCapped(new CustomEvent(name, copy, Time.FrameCount));
        var detail = new StringBuilder(name);
        foreach (var (key, value) in copy)
            detail.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        s_Journal.Record("CustomEvent", detail.ToString());
    }

    public static void Clear() => s_Events.Clear();
}
