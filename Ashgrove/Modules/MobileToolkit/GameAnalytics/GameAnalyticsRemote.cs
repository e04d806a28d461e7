using Ashgrove.MobileToolkit.Analytics;
using Sdk.GameAnalytics;

namespace Ashgrove.MobileToolkit.GameAnalytics;

/// <summary>
/// Takes the game-analytics service's remote configuration, once per run: reports the A/B test
/// the player is in and passes the remote values of the declared variables to the remote settings.
/// It listens only once the remote settings hold their declared variables (the start-up
/// initialises them after its services), so an early answer is not spent on an empty table.
/// </summary>
public static class GameAnalyticsRemote
{
    public const string AB_TEST_PREFIX = "ABTest:";

    public static void Initialize()
    {
        // Removing first keeps one subscription when the start-up runs again in the same process.
        RemoteSettings.OnInitialize -= Listen;
        if (RemoteSettings.Initialized) Listen();
        else RemoteSettings.OnInitialize += Listen;
    }

    private static void Listen()
    {
        RemoteSettings.OnInitialize -= Listen;
        GameAnalyticsService.OnRemoteConfigsUpdated -= OnRemoteConfigsUpdated;
        GameAnalyticsService.OnRemoteConfigsUpdated += OnRemoteConfigsUpdated;
    }

    private static void OnRemoteConfigsUpdated()
    {
        GameAnalyticsService.OnRemoteConfigsUpdated -= OnRemoteConfigsUpdated;
        string testId = GameAnalyticsService.GetABTestingId();
        string variantId = GameAnalyticsService.GetABTestingVariantId();
        if (!string.IsNullOrEmpty(testId)) AGAnalytics.LogEvent(AB_TEST_PREFIX + testId + ":" + variantId);
        var values = new Dictionary<string, string>();
        foreach (var key in RemoteSettings.GetVariableKeys())
        {
            var value = GameAnalyticsService.GetRemoteConfigsValueAsString(key);
            if (value != null) values[key] = value;
        }
        RemoteSettings.UpdateConfig(values);
    }
}
