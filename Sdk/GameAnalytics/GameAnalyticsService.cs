using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sdk.GameAnalytics;

public enum GAAdAction { Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4 }

public enum GAAdType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6 }

public enum GAProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>One event received by the game-analytics stand-in.</summary>
public sealed record GAEvent(string Kind, string Detail);

/// <summary>
/// Stand-in for the game-analytics service: ad, progression and design events, an event-submission
/// switch, and remote configuration. The configuration stands for the service's server side: it is
/// read from "game-analytics-remote.json" in the persistent-data folder and delivered
/// <see cref="RemoteConfigDelaySeconds"/> of real time after initialisation (or the file's own
/// "delay_seconds"), through <see cref="OnRemoteConfigsUpdated"/>, on a frame after the
/// initialisation and only once something listens, as a server's answer never comes sooner.
/// Without the file the server holds <see cref="DefaultRemoteConfigs"/> (the project's declared
/// variables at their local values) and no A/B test; a file that cannot be read is reported and
/// left as it is.
/// The file is the service's server-side tuning, not the player's data: erasure leaves it.
/// </summary>
public static class GameAnalyticsService
{
    public const string REMOTE_CONFIG_FILE = "game-analytics-remote.json";
    private const string TAG = "[GameAnalyticsService] ";

    private static readonly ServiceJournal s_Journal = new("game-analytics");
    private static readonly List<GAEvent> s_Events = new();
    private static readonly Dictionary<string, string> s_Configs = new();
    private static readonly DeliverySystem s_Delivery = new();
    private static string s_ABTestId = string.Empty;
    private static string s_ABVariantId = string.Empty;
    private static IReadOnlyDictionary<string, string> s_DefaultConfigs = new Dictionary<string, string>();

    static GameAnalyticsService() => EngineRuntime.Resetting += Reset;

    /// <summary>Real seconds between initialisation and the remote configuration's arrival.</summary>
    public static float RemoteConfigDelaySeconds { get; set; } = 1f;

    /// <summary>The configuration the server holds when the data folder has no file of its own.</summary>
    public static IReadOnlyDictionary<string, string> DefaultRemoteConfigs
    {
        get => s_DefaultConfigs;
        set => s_DefaultConfigs = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Raised once the remote configuration has arrived.</summary>
    public static event Action? OnRemoteConfigsUpdated;

    public static ServiceJournal Journal => s_Journal;

    public static IReadOnlyList<GAEvent> Events => s_Events;

    public static bool IsInitialized { get; private set; }

    public static bool EventSubmissionEnabled { get; private set; } = true;

    public static bool ImpressionsSubscribed { get; private set; }

    public static bool RemoteConfigsReady { get; private set; }

    public static void Initialize()
    {
        s_Journal.Record("Initialize");
        if (IsInitialized) return;
        IsInitialized = true;
        double delay = FileDelaySeconds() ?? RemoteConfigDelaySeconds;
        s_Delivery.DueAt = Time.RealtimeSinceStartupAsDouble + System.Math.Max(0d, delay);
        s_Delivery.InitializedFrame = Time.FrameCount;
        s_Delivery.Armed = true;
        EngineSystems.Add(s_Delivery);
    }

    public static void SetEnabledEventSubmission(bool enabled)
    {
        EventSubmissionEnabled = enabled;
        s_Journal.Record("SetEnabledEventSubmission", enabled ? "on" : "off");
    }

    /// <summary>The service follows the mediation service's paid impressions by itself.</summary>
    public static void SubscribeMediationImpressions()
    {
        ImpressionsSubscribed = true;
        s_Journal.Record("SubscribeMediationImpressions");
    }

    /// <summary>A paid impression reported by the mediation service; kept only once subscribed.</summary>
    public static void ReportMediationImpression(string network, string adUnit, string placement, double revenue)
    {
        if (!ImpressionsSubscribed) return;
        Add("impression", string.Create(CultureInfo.InvariantCulture, $"{network} {adUnit} {placement} {revenue}"));
    }

    public static void AddAdEvent(GAAdAction action, GAAdType adType, string sdkName, string? placement)
        => Add("ad", $"{action} {adType} {sdkName} {placement ?? "null"}");

    public static void AddProgressionEvent(GAProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null)
    {
        var detail = status + " " + progression01;
        if (progression02 != null) detail += ":" + progression02;
        if (progression03 != null) detail += ":" + progression03;
        if (score.HasValue) detail += " score=" + score.Value.ToString(CultureInfo.InvariantCulture);
        Add("progression", detail);
    }

    public static void AddDesignEvent(string eventId) => Add("design", eventId);

    public static string GetABTestingId() => s_ABTestId;

    public static string GetABTestingVariantId() => s_ABVariantId;

    /// <summary>The remote value of a key as text, or null when the configuration has none.</summary>
    public static string? GetRemoteConfigsValueAsString(string key)
        => RemoteConfigsReady && s_Configs.TryGetValue(key, out var value) ? value : null;

    public static void ClearEvents() => s_Events.Clear();

    /// <summary>
    /// The app passed on a player's erasure request. This service takes no forget-me call, so
    /// nothing leaves the device; the journal shows that the request arrived.
    /// </summary>
    public static void NoteErasureRequest() => s_Journal.Record("ErasureRequest", "nothing to erase at this service");

    /// <summary>Delivers the remote configuration now instead of after the delay.</summary>
    public static void DeliverRemoteConfigsNow()
    {
        s_Delivery.Armed = false;
        LoadRemoteConfigs();
        RemoteConfigsReady = true;
        s_Journal.Record("RemoteConfigsUpdated", $"{s_Configs.Count} values, A/B \"{s_ABTestId}\" \"{s_ABVariantId}\"");
        OnRemoteConfigsUpdated?.Invoke();
    }

    private static void Add(string kind, string detail)
    {
        // With submission off the service drops events on the device; the journal still shows the call.
        s_Journal.Record(kind, EventSubmissionEnabled ? detail : detail + " (not submitted)");
        if (EventSubmissionEnabled) s_Events.AddCapped(new GAEvent(kind, detail));
    }

    private static void LoadRemoteConfigs()
    {
        s_Configs.Clear();
        s_ABTestId = s_ABVariantId = string.Empty;
        string path = Path.Combine(Application.PersistentDataPath, REMOTE_CONFIG_FILE);
        if (Directory.Exists(path))
        {
            Log.Error($"{TAG}The remote configuration {path} is a folder, not a file; only defaults are served.");
            return;
        }
        if (!File.Exists(path))
        {
            foreach (var (key, value) in s_DefaultConfigs) s_Configs[key] = value;
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(DataFiles.ReadStrictText(path));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            s_ABTestId = OptionalText(root, "ab_id");
            s_ABVariantId = OptionalText(root, "ab_variant_id");
            if (root.TryGetProperty("configs", out var configs))
            {
                if (configs.ValueKind != JsonValueKind.Object) throw new FormatException("\"configs\" is not an object");
                foreach (var entry in configs.EnumerateObject())
                    s_Configs[entry.Name] = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : entry.Value.GetRawText();
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException or DecoderFallbackException)
        {
            s_Configs.Clear();
            s_ABTestId = s_ABVariantId = string.Empty;
            string reason = e is DecoderFallbackException ? "it is not valid UTF-8 text" : e.Message;
            Log.Error($"{TAG}The remote configuration {path} cannot be read ({reason}); only defaults are served.");
        }
    }

    // The file may set its own delay; anything unreadable is reported at delivery.
    private static double? FileDelaySeconds()
    {
        try
        {
            string path = Path.Combine(Application.PersistentDataPath, REMOTE_CONFIG_FILE);
            if (!File.Exists(path)) return null;
            using var document = JsonDocument.Parse(DataFiles.ReadStrictText(path));
            return document.RootElement.ValueKind == JsonValueKind.Object
                   && document.RootElement.TryGetProperty("delay_seconds", out var delay)
                   && delay.ValueKind == JsonValueKind.Number && delay.TryGetDouble(out double seconds) && double.IsFinite(seconds)
                ? seconds
                : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return null;
        }
    }

    private static string OptionalText(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return string.Empty;
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"\"{name}\" is not text");
        return value.GetString()!;
    }

    private static void Reset()
    {
        s_Events.Clear();
        s_Configs.Clear();
        s_ABTestId = s_ABVariantId = string.Empty;
        IsInitialized = false;
        EventSubmissionEnabled = true;
        ImpressionsSubscribed = false;
        RemoteConfigsReady = false;
        RemoteConfigDelaySeconds = 1f;
        OnRemoteConfigsUpdated = null;
        s_DefaultConfigs = new Dictionary<string, string>();
        s_Delivery.Armed = false;
    }

    private sealed class DeliverySystem : IEngineSystem
    {
        public double DueAt;
        public int InitializedFrame;
        public bool Armed;

        // Stays registered once added: removing itself inside the frame's walk over the systems would skip the next one.
        // An answer due with nobody listening waits for a listener instead of being lost.
        public void OnFrameEnd()
        {
            if (Armed && Time.FrameCount > InitializedFrame && OnRemoteConfigsUpdated != null && Time.RealtimeSinceStartupAsDouble >= DueAt)
                DeliverRemoteConfigsNow();
        }
    }
}

/// <summary>The service's main component, added to the object that starts it.</summary>
public sealed class GameAnalyticsComponent : Behaviour
{
    protected override void OnCreated()
    {
        if (SceneObject.GetComponent<GameAnalyticsSpecialEvents>() == null) SceneObject.AddComponent<GameAnalyticsSpecialEvents>();
    }
}

/// <summary>The service's special events: a routine that samples the frame rate, which the toolkit does not want.</summary>
public sealed class GameAnalyticsSpecialEvents : Behaviour
{
    protected override void OnCreated() => StartRoutine(SampleFrameRate());

    private static System.Collections.IEnumerator SampleFrameRate()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(20f);
            GameAnalyticsService.Journal.Record("SpecialEvent", "frame rate sample");
        }
    }
}
