using System.Globalization;
using System.Text;

namespace Sdk.MobileAnalytics;

public enum ParameterKind { Long, Double, String }

/// <summary>A typed event parameter, as the mobile analytics service takes them.</summary>
public readonly record struct Parameter(string Name, ParameterKind Kind, long LongValue, double DoubleValue, string? StringValue)
{
    public Parameter(string name, long value) : this(name, ParameterKind.Long, value, 0d, null) { }

    public Parameter(string name, double value) : this(name, ParameterKind.Double, 0L, value, null) { }

    public Parameter(string name, string? value) : this(name, ParameterKind.String, 0L, 0d, value) { }

    public object? Value => Kind switch
    {
        ParameterKind.Long => LongValue,
        ParameterKind.Double => DoubleValue,
        _ => StringValue,
    };

    public override string ToString() => Name + "=" + (Value == null ? "null" : Convert.ToString(Value, CultureInfo.InvariantCulture));
}

/// <summary>One event received by the mobile analytics stand-in.</summary>
public sealed record MobileEvent(string Name, IReadOnlyList<Parameter> Parameters);

/// <summary>Stand-in for the mobile analytics service: events with typed parameters and the collection switch.</summary>
public static class MobileAnalyticsService
{
    private static readonly ServiceJournal s_Journal = new("mobile-analytics");
    private static readonly List<MobileEvent> s_Events = new();

    static MobileAnalyticsService() => EngineRuntime.Resetting += () =>
    {
        s_Events.Clear();
        CollectionEnabled = true;
    };

    public static ServiceJournal Journal => s_Journal;

    public static IReadOnlyList<MobileEvent> Events => s_Events;

    public static bool CollectionEnabled { get; private set; } = true;

    public static void LogEvent(string name) => LogEvent(name, Array.Empty<Parameter>());

    public static void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var detail = new StringBuilder(name);
        foreach (var p in parameters) detail.Append(' ').Append(p.ToString());
        // With collection off the service keeps nothing; the journal still shows the call.
        if (!CollectionEnabled) detail.Append(" (not collected)");
        else s_Events.AddCapped(new MobileEvent(name, (Parameter[])parameters.Clone()));
        s_Journal.Record("LogEvent", detail.ToString());
    }

    public static void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        s_Journal.Record("SetAnalyticsCollectionEnabled", enabled ? "on" : "off");
    }

    public static void ClearEvents() => s_Events.Clear();

    /// <summary>
    /// The app passed on a player's erasure request. This service takes no forget-me call, so
    /// nothing leaves the device; the journal shows that the request arrived.
    /// </summary>
    public static void NoteErasureRequest() => s_Journal.Record("ErasureRequest", "nothing to erase at this service");
}
