using System.Globalization;
using System.Text;

namespace Sdk.AppEvents;

/// <summary>One app event received by the social app-events stand-in.</summary>
public sealed record AppEvent(string Name, float? ValueToSum, IReadOnlyList<KeyValuePair<string, object?>>? Parameters);

/// <summary>
/// Stand-in for the social network's app-events service: initialisation with a completion
/// callback (after <see cref="InitDelaySeconds"/> of real time, or never while
/// <see cref="NeverInitializes"/> is set), app activation, events with an optional value to sum
/// and parameters, and the advertiser-id and automatic-logging switches.
/// </summary>
public static class AppEventsService
{
    private static readonly ServiceJournal s_Journal = new("app-events");
    private static readonly List<AppEvent> s_Events = new();
    private static readonly InitSystem s_Init = new();

    static AppEventsService() => EngineRuntime.Resetting += Reset;

    public static ServiceJournal Journal => s_Journal;

    public static IReadOnlyList<AppEvent> Events => s_Events;

    public static float InitDelaySeconds { get; set; } = 0.5f;

    /// <summary>A service that never finishes starting, as on a device without the service's app.</summary>
    public static bool NeverInitializes { get; set; }

    public static bool IsInitialized { get; private set; }

    public static bool AdvertiserIDCollectionEnabled { get; private set; } = true;

    public static bool AutoLogAppEventsEnabled { get; private set; } = true;

    public static int ActivateCount { get; private set; }

    public static void Init(Action? onInitComplete)
    {
        s_Journal.Record("Init");
        if (IsInitialized)
        {
            onInitComplete?.Invoke();
            return;
        }
        s_Init.Callback += onInitComplete;
        s_Init.DueAt = Time.RealtimeSinceStartupAsDouble + System.Math.Max(0f, InitDelaySeconds);
        s_Init.Armed = true;
        EngineSystems.Add(s_Init);
    }

    /// <summary>Finishes the initialisation now (tests), calling the waiting callbacks.</summary>
    public static void CompleteInitNow()
    {
        s_Init.Armed = false;
        IsInitialized = true;
        s_Journal.Record("Initialized");
        var callback = s_Init.Callback;
        s_Init.Callback = null;
        callback?.Invoke();
    }

    /// <summary>The service loses its initialised state (as after its app was removed); for tests.</summary>
    public static void Uninitialize() => IsInitialized = false;

    public static void ActivateApp()
    {
        ActivateCount++;
        s_Journal.Record("ActivateApp");
    }

    public static void LogAppEvent(string name, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        List<KeyValuePair<string, object?>>? copy = null;
        var detail = new StringBuilder(name);
        if (valueToSum.HasValue) detail.Append(" sum=").Append(valueToSum.Value.ToString(CultureInfo.InvariantCulture));
        if (parameters != null)
        {
            copy = new List<KeyValuePair<string, object?>>(parameters.Count);
            foreach (var (key, value) in parameters)
            {
                copy.Add(new KeyValuePair<string, object?>(key, value));
                detail.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
            }
        }
        s_Events.AddCapped(new AppEvent(name, valueToSum, copy));
        s_Journal.Record("LogAppEvent", detail.ToString());
    }

    public static void SetAdvertiserIDCollectionEnabled(bool enabled)
    {
        AdvertiserIDCollectionEnabled = enabled;
        s_Journal.Record("SetAdvertiserIDCollectionEnabled", enabled ? "on" : "off");
    }

    public static void SetAutoLogAppEventsEnabled(bool enabled)
    {
        AutoLogAppEventsEnabled = enabled;
        s_Journal.Record("SetAutoLogAppEventsEnabled", enabled ? "on" : "off");
    }

    public static void ClearEvents() => s_Events.Clear();

    /// <summary>
    /// The app passed on a player's erasure request. This service takes no forget-me call, so
    /// nothing leaves the device; the journal shows that the request arrived.
    /// </summary>
    public static void NoteErasureRequest() => s_Journal.Record("ErasureRequest", "nothing to erase at this service");

    private static void Reset()
    {
        s_Events.Clear();
        s_Init.Armed = false;
        s_Init.Callback = null;
        IsInitialized = false;
        NeverInitializes = false;
        InitDelaySeconds = 0.5f;
        AdvertiserIDCollectionEnabled = AutoLogAppEventsEnabled = true;
        ActivateCount = 0;
    }

    private sealed class InitSystem : IEngineSystem
    {
        public double DueAt;
        public bool Armed;
        public Action? Callback;

        public void OnFrameEnd()
        {
            if (Armed && !NeverInitializes && Time.RealtimeSinceStartupAsDouble >= DueAt) CompleteInitNow();
        }
    }
}

/// <summary>The service's automatic logging of UI interactions, placed in a scene; the adapter turns it off.</summary>
public sealed class AppEventsUILogger : Behaviour
{
}
