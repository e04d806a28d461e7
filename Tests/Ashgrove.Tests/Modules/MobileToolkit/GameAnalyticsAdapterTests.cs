/*
 * Checks how GameAnalyticsManager translates the toolkit's analytics calls into events of the
 * service, and how remote configuration reaches RemoteSettings. The translation tests call an
 * adapter directly and compare the service's recorded events as strings. The remote tests write a
 * configuration file into the data directory, declare variables with defaults, initialise settings
 * and analytics in that order, and then start the service. The launch comes first in each test
 * that looks at events, as the services and settings are static.
 */
using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GameAnalytics;
using Sdk.GameAnalytics;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class GameAnalyticsAdapterTests
{
    /// <summary>
    /// Flattens each event to its kind and detail, so that order, count and content are compared in
    /// one assertion.
    /// </summary>
    private static string[] Events() => GameAnalyticsService.Events.Select(e => e.Kind + " " + e.Detail).ToArray();

    [Fact]
    public void DesignEventsTurnUnderscoresIntoColonsAndAdAndLevelEventsBecomeTheServicesOwn()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var adapter = new GameAnalyticsManager();
        adapter.LogEvent("gdpr_adconsent_True");
        adapter.LogEvent("ABTest:test1:B");
        // The parameters and the value 5 do not appear in the expected event; only the name is
        // translated. The same goes for the 301 passed with the notification session.
        adapter.LogEvent("settings_open", new Dictionary<string, object> { ["x"] = 1 }, 5f);
        adapter.LogSession();
        adapter.LogSessionFromNotification(301);
        adapter.LogAdInterstitialShown("between_stages", "NetworkA");
        // A null or empty network name becomes "default", while a missing placement is written as
        // "null". A floating space has no ad type of its own and is sent as Undefined.
        adapter.LogAdRewardedClicked("revive", null);
        adapter.LogAdBannerShown(null, "");
        adapter.LogFloatingSpaceShown("float");
        adapter.LogCriticalPathInterShown(2);
        adapter.LogCriticalPathInterClosed(2);
        Assert.Equal(new[]
        {
            "design gdpr:adconsent:True", "design ABTest:test1:B", "design settings:open", "design session:start", "design session:notification",
            "ad Show Interstitial NetworkA between_stages", "ad Clicked RewardedVideo default revive", "ad Show Banner default null",
            "ad Show Undefined default float", "progression Start critical_inter:2", "progression Complete critical_inter:2",
        }, Events());
    }

    /// <summary>
    /// The level is padded to four digits, so 7 gives level_0007 and 10203 stays as it is. At most
    /// two parts of the phase go in front of it: "world:area:zone" loses "zone" and logs a warning.
    /// </summary>
    [Theory]
    [InlineData(7, null, "level_0007")]
    [InlineData(10203, "", "level_10203")]
    [InlineData(12, "world", "world:level_0012")]
    [InlineData(10203, "world:area", "world:area:level_10203")]
    [InlineData(10203, "world:area:zone", "world:area:level_10203")]
    public void LevelProgressionNamesTakeAtMostTwoPhaseParts(int level, string? phase, string expected)
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        using var log = Log.Capture();
        Assert.Equal(expected, string.Join(":", GameAnalyticsManager.ProgressionNames(level, phase)));
        bool warned = log.Contains(LogLevel.Warning, "Only the first two dimensions of the progression phase");
        // A null phase makes the comparison false, so no warning is expected for it.
        Assert.Equal(phase?.Split(':').Length > 2, warned);
    }

    [Fact]
    public void ScoresGoWithSuccessAndFailButNeverWithStart()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var adapter = new GameAnalyticsManager();
        adapter.LogLevelStarted(10203, "world:area");
        adapter.LogLevelSuccess(10203, 250, "world:area");
        adapter.LogLevelFailed(7, null, null);
        // A score of -1 is sent like any other; only null leaves the score out.
        adapter.LogLevelFailed(7, -1, null);
        Assert.Equal(new[]
        {
            "progression Start world:area:level_10203", "progression Complete world:area:level_10203 score=250",
            "progression Fail level_0007", "progression Fail level_0007 score=-1",
        }, Events());
    }

    [Fact]
    public void ConsentSwitchesEventSubmission()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var adapter = new GameAnalyticsManager();
        adapter.SetConsent(false);
        // This event is lost, not held back: it must not turn up after consent is given.
        adapter.LogEvent("dropped");
        adapter.SetConsent(true);
        adapter.LogEvent("kept");
        Assert.Equal(new[] { "design kept" }, Events());
        Assert.Contains("SetEnabledEventSubmission", GameAnalyticsService.Journal.Operations());
    }

    /// <summary>
    /// Creates the directory itself, because the tests call it before the launch that uses that
    /// directory.
    /// </summary>
    private static void WriteRemote(string dataDir, string json)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, GameAnalyticsService.REMOTE_CONFIG_FILE), json);
    }

    /// <summary>
    /// Puts its own settings asset in place of the project's. It has to run before
    /// RemoteSettings.Initialize, which takes the declared variables and their defaults from it.
    /// </summary>
    private static void DeclareVariables(params (string Key, string Default)[] variables)
    {
        var settings = DataAsset.CreateInstance<AnalyticsSettings>();
        settings.SendAnalyticsInDebug = true;
        foreach (var (key, value) in variables) settings.RemoteSettings.Add(new RemoteVariable { Key = key, DefaultValue = value, VariableType = RemoteVariableType.String });
        Resources.AddInMemory(AnalyticsSettings.RESOURCES_PATH, settings);
    }

    [Fact]
    public void TheStartUpServiceStartsTheServiceAndTheRemoteConfigurationArrivesOnceAfterTheDelay()
    {
        string dir = ToolkitFixture.NewDataDir();
        WriteRemote(dir, """{ "ab_id": "shop_test", "ab_variant_id": "B", "delay_seconds": 0.5, "configs": { "interdelay": "45", "undeclared": "1" } }""");
        using var host = ToolkitFixture.Launch(dir);
        DeclareVariables(("interdelay", "30"), ("bonus", "off"));
        RemoteSettings.Initialize();
        AGAnalytics._Initialize();
        RecordingAnalytics.Events.Clear();
        GameAnalyticsService.RemoteConfigDelaySeconds = 30f; // the file's own delay wins

        // Runs the static constructor by hand, since the type must have registered itself before
        // the platform list is checked.
        typeof(GameAnalyticsManager).CallStaticConstructor();
        Assert.Contains(typeof(GameAnalyticsManager), MobileToolkitManager.GetInstantiablePlatforms(IInstantiablePlatform.PlatformType.Analytics));
        var (obj, _) = StartupServices.Create(host, typeof(GameAnalyticsManager));
        Assert.Equal("GameAnalytics", obj.Name);
        Assert.NotNull(obj.GetComponent<GameAnalyticsComponent>());
        Assert.True(GameAnalyticsService.IsInitialized);
        Assert.True(GameAnalyticsService.ImpressionsSubscribed);

        // The file asks for 0.5 s: after 0.3 s the default "30" still stands, and after 0.7 s in
        // total the remote "45" has replaced it.
        host.StepSeconds(0.3f);
        Assert.Equal("30", RemoteSettings.GetString("interdelay"));
        host.StepSeconds(0.4f);
        Assert.Equal("45", RemoteSettings.GetString("interdelay"));
        Assert.Equal("off", RemoteSettings.GetString("bonus")); // not in the remote file: keeps its default
        Assert.Equal(new[] { "ABTest:shop_test:B" }, RecordingAnalytics.Events);

        // Acts once per run: a second update changes nothing.
        WriteRemote(dir, """{ "configs": { "interdelay": "60" } }""");
        // Delivers the new file without waiting, so the unchanged "45" shows that the update was
        // ignored and not merely late.
        GameAnalyticsService.DeliverRemoteConfigsNow();
        Assert.Equal("45", RemoteSettings.GetString("interdelay"));
        Assert.Single(RecordingAnalytics.Events);

        // The service's own frame-rate sampling was stopped when it was added.
        host.StepSeconds(25f);
        Assert.DoesNotContain("SpecialEvent", GameAnalyticsService.Journal.Operations());
    }

    /// <summary>
    /// An empty test id suppresses the event but not the settings. With no file or an unreadable
    /// one the default "30" stays, and only the unreadable file logs an error.
    /// </summary>
    [Theory]
    [InlineData("""{ "ab_id": "", "ab_variant_id": "A", "configs": { "interdelay": "12" } }""", "12")]
    [InlineData(null, "30")]
    [InlineData("{ not json", "30")]
    public void WithoutAnABTestNoEventIsSentButTheSettingsStillUpdate(string? file, string expected)
    {
        string dir = ToolkitFixture.NewDataDir();
        if (file != null) WriteRemote(dir, file);
        using var host = ToolkitFixture.Launch(dir);
        using var log = Log.Capture();
        DeclareVariables(("interdelay", "30"));
        RemoteSettings.Initialize();
        AGAnalytics._Initialize();
        RecordingAnalytics.Events.Clear();
        GameAnalyticsManager.Initialize();
        // Forces the delivery, so the test needs no frames to pass.
        GameAnalyticsService.DeliverRemoteConfigsNow();
        Assert.Equal(expected, RemoteSettings.GetString("interdelay"));
        Assert.Empty(RecordingAnalytics.Events);
        Assert.Equal(file == "{ not json", log.Contains(LogLevel.Error, "cannot be read"));
        // A file that could not be parsed must still be on disk afterwards.
        if (file != null) Assert.True(File.Exists(Path.Combine(dir, GameAnalyticsService.REMOTE_CONFIG_FILE)));
    }
}
