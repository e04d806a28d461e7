using System.Globalization;
using System.Text;

namespace Sdk.Analytics;

/// <summary>One custom event received by the engine's analytics: its name and a copy of its parameters (null without).</summary>
public sealed record CustomEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>>? Parameters, int Frame);

/// <summary>
/// Stand-in for the engine's built-in custom-event analytics: an event by name, with or without
/// parameters. Nothing leaves the machine; events are kept for tests and journaled.
/// </summary>
public static class CustomEventAnalytics
{
    private static readonly ServiceJournal s_Journal = new("engine-analytics");
    private static readonly List<CustomEvent> s_Events = new();

    static CustomEventAnalytics() => EngineRuntime.Resetting += s_Events.Clear;

    public static IReadOnlyList<CustomEvent> Events => s_Events;

    public static ServiceJournal Journal => s_Journal;

    public static void SendCustomEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        s_Events.AddCapped(new CustomEvent(name, null, Time.FrameCount));
        s_Journal.Record("CustomEvent", name);
    }

    public static void SendCustomEvent(string name, IDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var copy = new List<KeyValuePair<string, object?>>(parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
        s_Events.AddCapped(new CustomEvent(name, copy, Time.FrameCount));
        var detail = new StringBuilder(name);
        foreach (var (key, value) in copy)
            detail.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        s_Journal.Record("CustomEvent", detail.ToString());
    }

    public static void Clear() => s_Events.Clear();
}
