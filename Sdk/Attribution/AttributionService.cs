using System.Globalization;
using System.Text;

namespace Sdk.Attribution;

public enum AttributionEnvironment { Sandbox, Production }

/// <summary>The configuration the attribution service starts with.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        AppToken = appToken ?? string.Empty;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }
    public AttributionEnvironment Environment { get; }
    public bool AllowSuppressLogLevel { get; }
    public bool LogSuppressed { get; set; }
    public bool SendInBackground { get; set; }
}

/// <summary>An event to track, by its token, with callback and partner parameters in the order added.</summary>
public sealed class AttributionEvent
{
    private readonly List<KeyValuePair<string, string>> m_Callback = new();
    private readonly List<KeyValuePair<string, string>> m_Partner = new();

    public AttributionEvent(string eventToken) => EventToken = eventToken ?? string.Empty;

    public string EventToken { get; }
    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => m_Callback;
    public IReadOnlyList<KeyValuePair<string, string>> PartnerParameters => m_Partner;

    public void AddCallbackParameter(string key, string value) => m_Callback.Add(new(key, value));

    public void AddPartnerParameter(string key, string value) => m_Partner.Add(new(key, value));
}

/// <summary>The revenue of one paid ad impression.</summary>
public sealed class AttributionAdRevenue
{
    public AttributionAdRevenue(string source) => Source = source;

    public string Source { get; }
    public double Revenue { get; private set; }
    public string Currency { get; private set; } = string.Empty;
    public string? AdRevenueNetwork { get; set; }
    public string? AdRevenueUnit { get; set; }
    public string? AdRevenuePlacement { get; set; }

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>The attribution service's component on the object that started it.</summary>
public sealed class AttributionComponent : Behaviour
{
}

/// <summary>
/// Stand-in for the attribution service: start with a configuration, event and ad-revenue
/// tracking, third-party sharing on and off, the forget-me request and conversion values. The app
/// token and event tokens identify the app at the service, so the journal shows only their length.
/// </summary>
public static class AttributionService
{
    /// <summary>The service's name for revenue reported by an ad-mediation service.</summary>
    public const string AD_REVENUE_SOURCE_MEDIATION = "mediation_sdk";

    private static readonly ServiceJournal s_Journal = new("attribution");
    private static readonly List<AttributionEvent> s_Events = new();
    private static readonly List<AttributionAdRevenue> s_Revenues = new();
    private static readonly List<bool> s_SharingChanges = new();
    private static readonly List<int> s_ConversionValues = new();

    static AttributionService() => EngineRuntime.Resetting += () =>
    {
        s_Events.Clear();
        s_Revenues.Clear();
        s_SharingChanges.Clear();
        s_ConversionValues.Clear();
        StartedWith = null;
        StartCount = 0;
        ForgetMeCount = 0;
    };

    public static ServiceJournal Journal => s_Journal;

    public static AttributionConfig? StartedWith { get; private set; }
    public static int StartCount { get; private set; }
    public static IReadOnlyList<AttributionEvent> TrackedEvents => s_Events;
    public static IReadOnlyList<AttributionAdRevenue> TrackedRevenues => s_Revenues;

    /// <summary>Every third-party sharing switch, in order (false: sharing with partners stopped).</summary>
    public static IReadOnlyList<bool> SharingChanges => s_SharingChanges;

    /// <summary>Sharing with partners as the service now applies it (on until switched off).</summary>
    public static bool SharingEnabled => s_SharingChanges.Count == 0 || s_SharingChanges[^1];

    public static int ForgetMeCount { get; private set; }
    public static IReadOnlyList<int> ConversionValues => s_ConversionValues;

    public static void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        StartedWith = config;
        StartCount++;
        s_Journal.Record("Start", $"app token {Hidden(config.AppToken)}, {config.Environment}, log {(config.LogSuppressed ? "suppressed" : "normal")}, background {(config.SendInBackground ? "on" : "off")}");
    }

    public static void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        s_Events.Add(attributionEvent);
        var detail = new StringBuilder("token ").Append(Hidden(attributionEvent.EventToken));
        foreach (var (k, v) in attributionEvent.CallbackParameters) detail.Append(" callback ").Append(k).Append('=').Append(v);
        foreach (var (k, v) in attributionEvent.PartnerParameters) detail.Append(" partner ").Append(k).Append('=').Append(v);
        s_Journal.Record("TrackEvent", detail.ToString());
    }

    public static void TrackAdRevenue(AttributionAdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        s_Revenues.Add(revenue);
        s_Journal.Record("TrackAdRevenue", string.Create(CultureInfo.InvariantCulture,
            $"{revenue.Source} {revenue.Revenue} {revenue.Currency} network={revenue.AdRevenueNetwork} unit={revenue.AdRevenueUnit} placement={revenue.AdRevenuePlacement}"));
    }

    /// <summary>Switches data sharing with the service's partners on or off.</summary>
    public static void TrackThirdPartySharing(bool enabled)
    {
        s_SharingChanges.Add(enabled);
        s_Journal.Record("TrackThirdPartySharing", enabled ? "on" : "off");
    }

    public static void GdprForgetMe()
    {
        ForgetMeCount++;
        s_Journal.Record("GdprForgetMe");
    }

    public static void UpdateConversionValue(int value)
    {
        s_ConversionValues.Add(value);
        s_Journal.Record("UpdateConversionValue", value.ToString(CultureInfo.InvariantCulture));
    }

    private static string Hidden(string token) => token.Length == 0 ? "(empty)" : $"(hidden, {token.Length} chars)";
}
