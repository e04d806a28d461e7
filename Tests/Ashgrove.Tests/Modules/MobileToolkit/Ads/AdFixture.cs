/*
 * Gives the ad tests a controlled run of the ad service. The constructor prepares the host, clock
 * and settings and starts recording events, but makes no manager; Boot does that and steps frames
 * until initialisation ends. Tests then show ads through AdManager, move frames with Host or wall
 * time with Advance, and read the outcome from the recorded lists. Settings have to be changed
 * through the configure callback if they must be in place before the asset is published.
 */
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Ashgrove.MobileToolkit.Ads.Mediation;
using Ashgrove.MobileToolkit.Native;
using Sdk.Mediation;

namespace Ashgrove.Tests.Modules.MobileToolkit.Ads;

/// <summary>
/// A headless run with the ad service: settings made in code (in memory under "MTAdSettings"),
/// a wall clock the test moves, the desktop native platform for dialogs, and the manager booted
/// as the start-up does it.
/// </summary>
internal sealed class AdFixture : IDisposable
{
    /// <summary>
    /// The settings name their platform by type name, so the constants are taken from the types
    /// themselves and follow a rename.
    /// </summary>
    public static readonly string FAKE = typeof(EditorFakeAdsPlatform).FullName!;
    public static readonly string MEDIATION = typeof(MediationAdPlatform).FullName!;

    public readonly HeadlessHost Host;
    public readonly ManualClock Clock = new(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
    public readonly AdSettings Settings;
    public readonly List<string> Statuses = new();
    public readonly List<string> Seen = new();
    public readonly List<bool> RewardedCloses = new();
    public readonly List<string> Logs = new();
    public AdManager? Manager;
    private readonly bool m_OwnsHost;

    public AdFixture(string platform, bool playtest = false, int width = 540, int height = 960, Action<AdSettings>? configure = null, HeadlessHost? host = null)
    {
        // Only a host created here is disposed here; one passed in stays with the caller.
        m_OwnsHost = host == null;
        Host = host ?? new HeadlessHost(new HostOptions
        {
            Headless = true, DataDir = ToolkitFixture.NewDataDir(), Playtest = playtest, LogToFile = false,
            ConsoleLevel = LogLevel.Error, Width = width, Height = height,
        });
        TypeDiscovery.Register(typeof(Sdk.ServiceJournal).Assembly);
        TypeDiscovery.Register(typeof(AdManager).Assembly);
        TypeDiscovery.Register(typeof(AdFixture).Assembly);
        WallClock.Source = Clock;
        Log.EntryWritten += OnLog;
        Settings = DataAsset.CreateInstance<AdSettings>();
        Settings.MainAdPlatformClassName = platform;
        Settings.EnableBanners = Settings.EnableInterstitials = Settings.EnableRewardedVideos = true;
        Settings.ShowBannerOnLoad = false;
        Settings.Settings["m_AppKey"] = "TEST_KEY";
        Settings.Settings["m_BannerPosition"] = "7";
        // Three digits per channel, so this is opaque white.
        Settings.Settings["m_BannerBGColor"] = "255255255255";
        foreach (var kind in new[] { AdType.Banner, AdType.Interstitial, AdType.RewardedVideo })
        {
            // The IDs contain the kind, for example "Interstitial-default" and "Interstitial-lq",
            // so a test can tell which table and which entry a lookup used.
            Settings.GetPlacementDictionary(kind)["default"] = new Placement(kind + "-default", "default");
            Settings.GetPlacementDictionary(kind)["default_lq"] = new Placement(kind + "-lq", "default");
        }
        // Runs after the defaults so that a test can override them, and before the asset is
        // published to Resources.
        configure?.Invoke(Settings);
        Resources.AddInMemory(AdSettings.RESOURCES_PATH, Settings);
        AdManager.OnAdStatusChanged += (t, s) => Statuses.Add(t + " " + s);
        AdManager.OnAdSeen += (t, p, n) => Seen.Add(t + " " + p + " " + n);
        BaseRewardedAd.OnAfterClose += RewardedCloses.Add;
    }

    private void OnLog(LogEntry entry)
    {
        // Entries below Warning are dropped, so an empty list means a quiet run. Anything above
        // Warning is marked "E ".
        if (entry.Level >= LogLevel.Warning) Logs.Add((entry.Level == LogLevel.Warning ? "W " : "E ") + entry.Message);
    }

    /// <summary>Creates the manager and runs the start-up's two ad steps; steps until initialised.</summary>
    public AdManager Boot(int maxFrames = 2000)
    {
        QSXNative.InstallDesktop();
        Manager = AdManager.Install();
        // The routine advances only as the host steps, so the wait below is what carries
        // initialisation through.
        Manager.StartRoutine(AdManager.PreinitializeAndInitialize());
        Assert.True(Host.StepUntil(() => AdManager.IsInitialized, maxFrames), "the ad service never finished its initialisation");
        return Manager;
    }

    /// <summary>Steps until every created full-screen unit is loaded.</summary>
    public void WaitForFullScreenLoads()
        => Assert.True(Host.StepUntil(() => AdManager.IsAdReady(AdType.Interstitial) && AdManager.IsAdReady(AdType.RewardedVideo), 1000), "the full-screen ads never loaded");

    /// <summary>
    /// Moves the wall clock without stepping a frame; frame-driven loads need Host.StepSeconds
    /// instead.
    /// </summary>
    public void Advance(double seconds) => Clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Needs Boot first, since Manager is null until then. A unit of another type than T fails the
    /// cast.
    /// </summary>
    public T Unit<T>(AdType kind) where T : BaseAd => (T)Manager!.GetAd(kind)!;

    public int Count(string operation) => MediationService.Journal.Entries.Count(e => e.Operation == operation);

    /// <summary>Lets a shown ad settle, so that a press on it can count.</summary>
    public void Settle() => Host.StepSeconds(Sdk.Ads.AdButton.SETTLE_SECONDS);

    /// <summary>Presses a button through the event system, as a tap at its centre.</summary>
    public void Tap(SceneObject target)
    {
        // Corners 0 and 2 are diagonally opposite, so their average is the centre of the button.
        var corners = new Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var centre = new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
        Host.Input.TouchDown(centre);
        // Press and release fall in separate frames, so the event system sees both.
        Host.Step();
        Host.Input.TouchUp();
        Host.Step();
    }

    public void Dispose()
    {
        Log.EntryWritten -= OnLog;
        if (m_OwnsHost) Host.Dispose();
    }
}
