/*
 * Checks that a remote config file which can't be used gives one error and no values, and does not
 * stop the service from becoming ready. Each test places the bad entry before the host starts,
 * then Deliver runs initialisation, delivery and a few steps while the log is captured. Unlike the
 * notification store, this service leaves a bad file where it is.
 */
using Sdk.GameAnalytics;
using StoreFixtures;

namespace Sdk.Tests.Stores;

public sealed class RemoteConfigFileTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "rnx-ga-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (DirectoryNotFoundException) { }
    }

    private static void Deliver(HeadlessHost host)
    {
        GameAnalyticsService.Initialize();
        // Delivery follows initialisation, and the steps after it give a repeated report the
        // chance to show up, which the single-error checks would catch.
        GameAnalyticsService.DeliverRemoteConfigsNow();
        host.Step(3);
    }

    private string ConfigFile => Path.Combine(m_Dir, GameAnalyticsService.REMOTE_CONFIG_FILE);

    [Theory]
    [InlineData("utf8")]
    [InlineData("folder")]
    public void AnUnusableFileIsReportedOnceAndOnlyDefaultsAreServed(string kind)
    {
        Directory.CreateDirectory(m_Dir);
        byte[] bytes = "{ \"ab_id\": \"t\", \"configs\": { \"k\": \"v?\" } }"u8.ToArray();
        // The only question mark becomes a byte that UTF-8 never uses; the rest stays valid JSON.
        bytes[Array.IndexOf(bytes, (byte)'?')] = 0xFF;
        if (kind == "folder") Directory.CreateDirectory(ConfigFile);
        else File.WriteAllBytes(ConfigFile, bytes);
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = m_Dir, LogToFile = false, ConsoleLevel = LogLevel.Exception });
        using var log = Log.Capture();
        Deliver(host);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(kind == "folder" ? "is a folder" : "UTF-8", error);
        Assert.Null(GameAnalyticsService.GetRemoteConfigsValueAsString("k"));
        // The id "t" is readable in the file, yet the whole file is refused, not just the damaged
        // value.
        Assert.Equal("", GameAnalyticsService.GetABTestingId());
        if (kind != "folder") Assert.Equal(bytes, File.ReadAllBytes(ConfigFile)); // never moved or rewritten
    }

    [Theory]
    [InlineData(OddFiles.PIPE, "pipe")]
    [InlineData(OddFiles.ENDLESS_DEVICE, "device")]
    [InlineData(OddFiles.OVERSIZE, "1 MB")]
    public void APipeADeviceOrAFileOverTheBoundIsRefusedWithOneErrorWithoutBlocking(string kind, string named)
    {
        OddFiles.Make(kind, ConfigFile, GameAnalyticsService.REMOTE_CONFIG_MAX_BYTES);
        OddFiles.WithinSeconds(30, () =>
        {
            using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = m_Dir, LogToFile = false, ConsoleLevel = LogLevel.Exception });
            using var log = Log.Capture();
            Deliver(host);
            var error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.Contains(ConfigFile, error);
            Assert.Contains(named, error);
            Assert.Null(GameAnalyticsService.GetRemoteConfigsValueAsString("big"));
            // Readiness must come even when the file is refused, or code waiting for it would wait
            // forever.
            Assert.True(GameAnalyticsService.RemoteConfigsReady);
        });
    }
}
