using Ashgrove.MobileToolkit.Analytics;

namespace Ashgrove.Tests.Modules.MobileToolkit;

/// <summary>Hosts for the toolkit's tests: one data folder can be opened twice to play two launches.</summary>
internal static class ToolkitFixture
{
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "rnx-mt-" + Guid.NewGuid().ToString("N"));

    public static HeadlessHost Launch(string dataDir, bool debug = false, bool playtest = false)
    {
        var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dataDir, Debug = debug, Playtest = playtest, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        TypeDiscovery.Register(typeof(Host).Assembly);
        TypeDiscovery.Register(typeof(Sdk.ServiceJournal).Assembly);
        TypeDiscovery.Register(typeof(AGAnalytics).Assembly);
        TypeDiscovery.Register(typeof(ToolkitFixture).Assembly);
        return host;
    }
}

/// <summary>
/// A back-end that fails on every call while <see cref="Fails"/> is set. Declared before
/// <see cref="RecordingAnalytics"/>, so discovery lists it first.
/// </summary>
public sealed class FailingAnalytics : AnalyticsPlatform
{
    public static bool Fails;

    static FailingAnalytics() => EngineRuntime.Resetting += () => Fails = false;

    private static void Fail()
    {
        if (Fails) throw new InvalidOperationException("the service is down");
    }

    public override void LogSession() => Fail();

    public override void SetConsent(bool consent) => Fail();

    public override void GDPRForgetUser() => Fail();

    public override void LogEvent(string eventName) => Fail();

    public override void LogEvent(string eventName, Dictionary<string, object> data) => Fail();

    public override void LogEvent(string eventName, Dictionary<string, object> data, float valueToSum) => Fail();
}

/// <summary>A back-end that records what reaches it (events with their parameters in order, and consents).</summary>
public sealed class RecordingAnalytics : AnalyticsPlatform
{
    public static readonly List<string> Events = new();
    public static readonly List<bool> Consents = new();

    static RecordingAnalytics() => EngineRuntime.Resetting += () =>
    {
        Events.Clear();
        Consents.Clear();
    };

    public override void SetConsent(bool consent) => Consents.Add(consent);

    public override void GDPRForgetUser() { }

    public override void LogEvent(string eventName) => Events.Add(eventName);

    public override void LogEvent(string eventName, Dictionary<string, object> data)
        => Events.Add(eventName + "(" + string.Join(", ", data.Select(p => p.Key + "=" + (p.Value == null ? "null" : Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)))) + ")");

    public override void LogEvent(string eventName, Dictionary<string, object> data, float valueToSum) => LogEvent(eventName, data);
}
