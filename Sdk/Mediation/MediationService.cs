using System.Globalization;

namespace Sdk.Mediation;

/// <summary>Where the service puts a banner.</summary>
public enum BannerPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    CenterLeft = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>The ad formats of the service.</summary>
public enum MediationFormat
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}

/// <summary>What the service tells about a served ad.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string Placement, double Revenue);

/// <summary>Why a load or a display failed.</summary>
public sealed record ErrorInfo(int Code, string Message);

/// <summary>The service's answer to the initialisation.</summary>
public sealed record SdkConfiguration(bool ConsentApplies, string CountryCode);

/// <summary>The reward of a rewarded ad.</summary>
public sealed record Reward(string Label, int Amount);

/// <summary>
/// How the stand-in behaves; tests change it to script fills, failures, latency and revenue.
/// Every run starts from the defaults.
/// </summary>
public sealed class MediationConfig
{
    /// <summary>Seconds until the initialised callback; negative: the service never answers.</summary>
    public float InitializationDelay = 0.5f;

    /// <summary>Seconds a load takes.</summary>
    public float LoadLatency = 0.5f;

    /// <summary>Share of loads that get an ad (0 to 1), drawn from a seeded generator.</summary>
    public double FillRate = 1.0;

    public int Seed = 1234;

    /// <summary>The networks that serve, in turn.</summary>
    public string[] Networks = { "StandInNetworkA", "StandInNetworkB" };

    public double BannerRevenue = 0.0004;
    public double InterstitialRevenue = 0.0125;
    public double RewardedRevenue = 0.0210;

    /// <summary>The banner's layout once loaded, in the service's points.</summary>
    public float BannerLayoutWidth = 320f;
    public float BannerLayoutHeight = 50f;

    /// <summary>Seconds between paid impressions of a shown banner (its refresh); 0: only scripted impressions.</summary>
    public float BannerRefreshSeconds = 30f;
}

/// <summary>The callbacks of one ad format, raised on the main thread.</summary>
public sealed class FormatCallbacks
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdCollapsedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;

    internal void Loaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);
    internal void LoadFailed(string id, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(id, error);
    internal void DisplayFailed(string id, ErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(id, error, info);
    internal void Displayed(string id, AdInfo info) => OnAdDisplayedEvent?.Invoke(id, info);
    internal void Hidden(string id, AdInfo info) => OnAdHiddenEvent?.Invoke(id, info);
    internal void Collapsed(string id, AdInfo info) => OnAdCollapsedEvent?.Invoke(id, info);
    internal void Clicked(string id, AdInfo info) => OnAdClickedEvent?.Invoke(id, info);
    internal void RevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);
    internal void Rewarded(string id, Reward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(id, reward, info);

    internal void Clear()
    {
        OnAdLoadedEvent = null;
        OnAdLoadFailedEvent = null;
        OnAdDisplayFailedEvent = null;
        OnAdDisplayedEvent = null;
        OnAdHiddenEvent = null;
        OnAdCollapsedEvent = null;
        OnAdClickedEvent = null;
        OnAdRevenuePaidEvent = null;
        OnAdReceivedRewardEvent = null;
    }
}

/// <summary>
/// Stand-in for the outside ad-mediation service: SDK key and initialisation, a consent switch,
/// banners (create, show, hide, destroy, background colour, position, layout), interstitial and
/// rewarded units (load, ready, show) and their callbacks, all on the main thread. Fill, latency,
/// networks and revenue come from <see cref="Config"/>: every displayed full-screen ad and every
/// refresh of a shown banner is a paid impression. The ads are drawn in the app's screen
/// (<see cref="MediationAdViews"/>) and answer deliberate taps on their buttons: the play button
/// clicks, "CloseButton" closes, the rewarded form's "RewardButton" claims the reward once its
/// video has played; tests may also drive a shown ad through the Simulate… operations. Every call
/// goes to the "mediation" journal; the SDK key is never written there.
/// </summary>
public static class MediationService
{
    public const string SERVICE_NAME = "StandInMediation";
    private const string TAG = "[MediationService] ";

    private static readonly ServiceJournal s_Journal = new("mediation");
    private static readonly Scheduler s_Scheduler = new();
    private static readonly Dictionary<string, BannerState> s_Banners = new(StringComparer.Ordinal);
    private static readonly Dictionary<(MediationFormat, string), AdInfo> s_Ready = new();
    private static readonly HashSet<(MediationFormat, string)> s_Loading = new();
    private static readonly Dictionary<MediationFormat, Queue<ErrorInfo?>> s_ScriptedLoads = new();
    private static readonly Dictionary<MediationFormat, Queue<ErrorInfo>> s_ScriptedDisplayFailures = new();
    private static Random s_Random = new(1234);
    private static int s_NextNetwork;
    private static string? s_SdkKey;
    private static bool s_InitializeAsked;
    private static (MediationFormat Format, string Id, AdInfo Info)? s_Showing;
    private static (MediationFormat Format, string Id, AdInfo Info)? s_LastClosed;
    private static MediationFullScreenView? s_ShownView;

    public static readonly FormatCallbacks Banner = new();
    public static readonly FormatCallbacks Interstitial = new();
    public static readonly FormatCallbacks Rewarded = new();

    public static event Action<SdkConfiguration>? OnSdkInitializedEvent;

    static MediationService() => EngineRuntime.Resetting += Reset;

    public static MediationConfig Config { get; private set; } = new();

    public static ServiceJournal Journal => s_Journal;

    public static bool IsInitialized { get; private set; }

    public static bool HasUserConsent { get; private set; }

    /// <summary>Whether a key was given (the key itself is not exposed).</summary>
    public static bool HasSdkKey => !string.IsNullOrEmpty(s_SdkKey);

    /// <summary>The shown full-screen ad, if any.</summary>
    public static (MediationFormat Format, string Id, AdInfo Info)? Showing => s_Showing;

    /// <summary>The scene object of the full-screen ad on screen, or null.</summary>
    public static SceneObject? ShownAdObject => s_ShownView.IsAlive() ? s_ShownView!.SceneObject : null;

    /// <summary>The banner's scene object (its canvas), or null when no banner of that unit exists.</summary>
    public static SceneObject? BannerObject(string adUnitIdentifier)
        => s_Banners.TryGetValue(adUnitIdentifier, out var b) && b.View.IsAlive() ? b.View!.SceneObject : null;

    /// <summary>The names of the drawn ads' buttons.</summary>
    public const string CLOSE_BUTTON = MediationAdViews.CLOSE_BUTTON;
    public const string REWARD_BUTTON = MediationAdViews.REWARD_BUTTON;
    public const string PLAY_BUTTON = MediationAdViews.PLAY_BUTTON;

    // ---- Initialisation and consent -----------------------------------------------------------

    public static void SetSdkKey(string? sdkKey)
    {
        s_SdkKey = sdkKey;
        // A key is a secret of the publisher's account: only its length is journaled.
        s_Journal.Record("SetSdkKey", string.IsNullOrEmpty(sdkKey) ? "(empty)" : "(" + sdkKey.Length.ToString(CultureInfo.InvariantCulture) + " characters)");
    }

    public static void InitializeSdk()
    {
        s_Journal.Record("InitializeSdk", Config.InitializationDelay < 0f ? "never answers" : Seconds(Config.InitializationDelay));
        if (s_InitializeAsked) return;
        s_InitializeAsked = true;
        s_Random = new Random(Config.Seed);
        if (Config.InitializationDelay < 0f) return;
        s_Scheduler.After(Config.InitializationDelay, () =>
        {
            IsInitialized = true;
            s_Journal.Record("SdkInitialized");
            OnSdkInitializedEvent?.Invoke(new SdkConfiguration(true, "ZZ"));
        });
    }

    /// <summary>Answers a pending initialisation now (a service that was slow to answer).</summary>
    public static void SimulateInitialized()
    {
        IsInitialized = true;
        s_Journal.Record("SdkInitialized", "late");
        OnSdkInitializedEvent?.Invoke(new SdkConfiguration(true, "ZZ"));
    }

    public static void SetHasUserConsent(bool consent)
    {
        HasUserConsent = consent;
        s_Journal.Record("SetHasUserConsent", consent ? "true" : "false");
    }

    // ---- Scripting ----------------------------------------------------------------------------

    /// <summary>The next load of that format fills (null) or fails with the error, whatever the fill rate.</summary>
    public static void ScriptLoad(MediationFormat format, string? error = null)
    {
        if (!s_ScriptedLoads.TryGetValue(format, out var queue)) s_ScriptedLoads[format] = queue = new Queue<ErrorInfo?>();
        queue.Enqueue(error == null ? null : new ErrorInfo(204, error));
    }

    /// <summary>The next show of that format fails to display with the error.</summary>
    public static void ScriptDisplayFailure(MediationFormat format, string error)
    {
        if (!s_ScriptedDisplayFailures.TryGetValue(format, out var queue)) s_ScriptedDisplayFailures[format] = queue = new Queue<ErrorInfo>();
        queue.Enqueue(new ErrorInfo(-23, error));
    }

    // ---- Banners ------------------------------------------------------------------------------

    public static void CreateBanner(string adUnitIdentifier, BannerPosition position)
    {
        s_Journal.Record("CreateBanner", adUnitIdentifier + " " + position);
        if (s_Banners.TryGetValue(adUnitIdentifier, out var old)) DestroyView(old);
        var banner = new BannerState(position);
        s_Banners[adUnitIdentifier] = banner;
        banner.View = MediationAdViews.BuildBanner(adUnitIdentifier, position, () => banner.Shown && banner.Info != null, () => banner.Background);
        StartLoad(MediationFormat.Banner, adUnitIdentifier);
    }

    public static void SetBannerBackgroundColor(string adUnitIdentifier, Color color)
    {
        s_Journal.Record("SetBannerBackgroundColor", adUnitIdentifier + " " + ((Color32)color).ToString());
        if (s_Banners.TryGetValue(adUnitIdentifier, out var banner)) banner.Background = color;
    }

    public static void ShowBanner(string adUnitIdentifier)
    {
        s_Journal.Record("ShowBanner", adUnitIdentifier);
        if (s_Banners.TryGetValue(adUnitIdentifier, out var banner)) banner.Shown = true;
    }

    public static void HideBanner(string adUnitIdentifier)
    {
        s_Journal.Record("HideBanner", adUnitIdentifier);
        if (s_Banners.TryGetValue(adUnitIdentifier, out var banner)) banner.Shown = false;
    }

    public static void DestroyBanner(string adUnitIdentifier)
    {
        s_Journal.Record("DestroyBanner", adUnitIdentifier);
        if (s_Banners.Remove(adUnitIdentifier, out var banner)) DestroyView(banner);
    }

    /// <summary>The banner's rectangle in the service's points; zero size before it has loaded.</summary>
    public static Rect GetBannerLayout(string adUnitIdentifier)
    {
        if (!s_Banners.TryGetValue(adUnitIdentifier, out var banner) || banner.Info == null) return new Rect(0f, 0f, 0f, 0f);
        return new Rect(0f, 0f, Config.BannerLayoutWidth, Config.BannerLayoutHeight);
    }

    public static bool IsBannerShown(string adUnitIdentifier) => s_Banners.TryGetValue(adUnitIdentifier, out var b) && b.Shown;

    /// <summary>A shown banner earns one impression (what a refresh does).</summary>
    public static void SimulateBannerImpression(string adUnitIdentifier)
    {
        if (!s_Banners.TryGetValue(adUnitIdentifier, out var banner) || banner.Info == null) return;
        var info = NextInfo(MediationFormat.Banner, adUnitIdentifier, banner.Info.Placement);
        banner.Info = info;
        s_Journal.Record("RevenuePaid", Describe(info));
        Banner.RevenuePaid(adUnitIdentifier, info);
    }

    public static void SimulateBannerClick(string adUnitIdentifier)
    {
        if (!s_Banners.TryGetValue(adUnitIdentifier, out var banner) || banner.Info == null) return;
        s_Journal.Record("Clicked", adUnitIdentifier);
        Banner.Clicked(adUnitIdentifier, banner.Info);
    }

    public static void SimulateBannerCollapsed(string adUnitIdentifier)
    {
        if (!s_Banners.TryGetValue(adUnitIdentifier, out var banner) || banner.Info == null) return;
        s_Journal.Record("Collapsed", adUnitIdentifier);
        Banner.Collapsed(adUnitIdentifier, banner.Info);
    }

    // ---- Interstitials and rewarded ads -------------------------------------------------------

    public static void LoadInterstitial(string adUnitIdentifier) => LoadFullScreen(MediationFormat.Interstitial, adUnitIdentifier);

    public static bool IsInterstitialReady(string adUnitIdentifier) => s_Ready.ContainsKey((MediationFormat.Interstitial, adUnitIdentifier));

    public static void ShowInterstitial(string adUnitIdentifier, string? placement = null, string? customData = null)
        => ShowFullScreen(MediationFormat.Interstitial, adUnitIdentifier, placement);

    public static void LoadRewardedAd(string adUnitIdentifier) => LoadFullScreen(MediationFormat.Rewarded, adUnitIdentifier);

    public static bool IsRewardedAdReady(string adUnitIdentifier) => s_Ready.ContainsKey((MediationFormat.Rewarded, adUnitIdentifier));

    public static void ShowRewardedAd(string adUnitIdentifier, string? placement = null, string? customData = null)
        => ShowFullScreen(MediationFormat.Rewarded, adUnitIdentifier, placement);

    /// <summary>A loaded full-screen ad expires unannounced, as served ads do after a while.</summary>
    public static void SimulateAdExpired(MediationFormat format, string adUnitIdentifier)
    {
        if (s_Ready.Remove((format, adUnitIdentifier))) s_Journal.Record("Expired", format + " " + adUnitIdentifier);
    }

    /// <summary>The player taps the shown full-screen ad.</summary>
    public static void SimulateClick()
    {
        if (s_Showing is not { } shown) return;
        s_Journal.Record("Clicked", shown.Id);
        Callbacks(shown.Format).Clicked(shown.Id, shown.Info);
    }

    /// <summary>The shown rewarded ad grants its reward.</summary>
    public static void SimulateReward()
    {
        if (s_Showing is not { Format: MediationFormat.Rewarded } shown) return;
        s_Journal.Record("ReceivedReward", shown.Id);
        Rewarded.Rewarded(shown.Id, new Reward("coins", 1), shown.Info);
    }

    /// <summary>The reward of the rewarded ad closed last arrives after its close, as a slow network delivers it.</summary>
    public static void SimulateLateReward()
    {
        if (s_LastClosed is not { Format: MediationFormat.Rewarded } closed) return;
        s_Journal.Record("ReceivedReward", closed.Id + " late");
        Rewarded.Rewarded(closed.Id, new Reward("coins", 1), closed.Info);
    }

    /// <summary>The player closes the shown full-screen ad.</summary>
    public static void SimulateClose()
    {
        if (s_Showing is not { } shown) return;
        s_Showing = null;
        s_LastClosed = shown;
        if (s_ShownView.IsAlive()) EngineObject.Destroy(s_ShownView!.SceneObject);
        s_ShownView = null;
        s_Journal.Record("Hidden", shown.Id);
        Callbacks(shown.Format).Hidden(shown.Id, shown.Info);
    }

    // ---- Inner working ------------------------------------------------------------------------

    private static FormatCallbacks Callbacks(MediationFormat format) => format switch
    {
        MediationFormat.Banner => Banner,
        MediationFormat.Interstitial => Interstitial,
        _ => Rewarded,
    };

    private static void LoadFullScreen(MediationFormat format, string adUnitIdentifier)
    {
        s_Journal.Record("Load" + format, adUnitIdentifier);
        StartLoad(format, adUnitIdentifier);
    }

    private static void StartLoad(MediationFormat format, string id)
    {
        if (!IsInitialized) Log.Warning(TAG + "A " + format + " load was asked before the service was initialised.");
        s_Loading.Add((format, id));
        s_Scheduler.After(Config.LoadLatency, () => FinishLoad(format, id));
    }

    private static void FinishLoad(MediationFormat format, string id)
    {
        s_Loading.Remove((format, id));
        ErrorInfo? error;
        if (s_ScriptedLoads.TryGetValue(format, out var queue) && queue.Count > 0) error = queue.Dequeue();
        else error = s_Random.NextDouble() < Config.FillRate ? null : new ErrorInfo(204, "No fill");
        if (format == MediationFormat.Banner && !s_Banners.ContainsKey(id)) return; // destroyed meanwhile
        if (error != null)
        {
            s_Journal.Record("LoadFailed", format + " " + id + " " + error.Message);
            Callbacks(format).LoadFailed(id, error);
            return;
        }
        var info = NextInfo(format, id, string.Empty);
        if (format == MediationFormat.Banner)
        {
            var banner = s_Banners[id];
            banner.Info = info;
            if (Config.BannerRefreshSeconds > 0f) ScheduleRefresh(id, banner);
        }
        else
        {
            s_Ready[(format, id)] = info;
        }
        s_Journal.Record("Loaded", format + " " + id + " " + info.NetworkName);
        Callbacks(format).Loaded(id, info);
    }

    private static void ScheduleRefresh(string id, BannerState banner)
    {
        s_Scheduler.After(Config.BannerRefreshSeconds, () =>
        {
            if (!s_Banners.TryGetValue(id, out var current) || current != banner) return;
            if (banner.Shown) SimulateBannerImpression(id);
            ScheduleRefresh(id, banner);
        });
    }

    private static void ShowFullScreen(MediationFormat format, string id, string? placement)
    {
        s_Journal.Record("Show" + format, id + (placement == null ? string.Empty : " " + placement));
        if (!s_Ready.Remove((format, id), out var loaded))
        {
            Log.Warning(TAG + "Nothing is ready to show for " + format + " " + id + ".");
            return;
        }
        var info = loaded with { Placement = placement ?? string.Empty };
        if (s_ScriptedDisplayFailures.TryGetValue(format, out var failures) && failures.Count > 0)
        {
            var error = failures.Dequeue();
            s_Journal.Record("DisplayFailed", format + " " + id + " " + error.Message);
            Callbacks(format).DisplayFailed(id, error, info);
            return;
        }
        s_Showing = (format, id, info);
        if (s_ShownView.IsAlive()) EngineObject.Destroy(s_ShownView!.SceneObject);
        s_ShownView = MediationAdViews.BuildFullScreen(format, info);
        s_Journal.Record("Displayed", format + " " + id);
        Callbacks(format).Displayed(id, info);
        s_Journal.Record("RevenuePaid", Describe(info));
        Callbacks(format).RevenuePaid(id, info);
    }

    private static AdInfo NextInfo(MediationFormat format, string id, string placement)
    {
        var networks = Config.Networks;
        string network = networks.Length == 0 ? "Unknown" : networks[s_NextNetwork++ % networks.Length];
        double revenue = format switch
        {
            MediationFormat.Banner => Config.BannerRevenue,
            MediationFormat.Interstitial => Config.InterstitialRevenue,
            _ => Config.RewardedRevenue,
        };
        string formatName = format switch
        {
            MediationFormat.Banner => "BANNER",
            MediationFormat.Interstitial => "INTER",
            _ => "REWARDED",
        };
        return new AdInfo(id, formatName, network, placement, revenue);
    }

    private static string Describe(AdInfo info)
        => info.AdFormat + " " + info.AdUnitIdentifier + " " + info.NetworkName + " " + info.Revenue.ToString("0.######", CultureInfo.InvariantCulture);

    private static void DestroyView(BannerState banner)
    {
        if (banner.View.IsAlive()) EngineObject.Destroy(banner.View!.SceneObject);
        banner.View = null;
    }

    private static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    private static void Reset()
    {
        Config = new MediationConfig();
        Banner.Clear();
        Interstitial.Clear();
        Rewarded.Clear();
        OnSdkInitializedEvent = null;
        s_Scheduler.Clear();
        s_Banners.Clear();
        s_Ready.Clear();
        s_Loading.Clear();
        s_ScriptedLoads.Clear();
        s_ScriptedDisplayFailures.Clear();
        s_Random = new Random(1234);
        s_NextNetwork = 0;
        s_SdkKey = null;
        s_InitializeAsked = false;
        s_Showing = null;
        s_LastClosed = null;
        s_ShownView = null;
        IsInitialized = false;
        HasUserConsent = false;
    }

    private sealed class BannerState
    {
        public BannerState(BannerPosition position) => Position = position;

        public BannerPosition Position;
        public Color Background;
        public bool Shown;
        public AdInfo? Info;
        public MediationBannerView? View;
    }

    /// <summary>Runs delayed answers at the start of a frame, on the main thread, in due order.</summary>
    private sealed class Scheduler : IEngineSystem
    {
        // Kept in due order (ties in the order asked), so a frame only looks at the head.
        private readonly List<(double Due, Action Action)> m_Pending = new();
        private readonly List<Action> m_Due = new();

        public void After(float seconds, Action action)
        {
            double due = Time.RealtimeSinceStartupAsDouble + System.Math.Max(0f, seconds);
            int at = m_Pending.Count;
            while (at > 0 && m_Pending[at - 1].Due > due) at--;
            m_Pending.Insert(at, (due, action));
            EngineSystems.Add(this);
        }

        public void OnInputPolled()
        {
            if (m_Pending.Count == 0) return;
            double now = Time.RealtimeSinceStartupAsDouble;
            int n = 0;
            while (n < m_Pending.Count && m_Pending[n].Due <= now) n++;
            if (n == 0) return;
            for (int i = 0; i < n; i++) m_Due.Add(m_Pending[i].Action);
            m_Pending.RemoveRange(0, n);
            // One failing answer must not swallow the others.
            foreach (var action in m_Due)
            {
                try { action(); }
                catch (Exception e) { Log.Exception(e); }
            }
            m_Due.Clear();
        }

        public void Clear()
        {
            m_Pending.Clear();
            m_Due.Clear();
        }
    }
}
