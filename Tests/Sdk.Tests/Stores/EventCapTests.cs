/*
 * Sends ten events more than the cap to one of four analytics services and checks which remain. A
 * service key picks both the send call and the list read back, so the two switches must stay in
 * step; the last arm of each stands for "app".
 */
using Sdk.Analytics;
using Sdk.AppEvents;
using Sdk.GameAnalytics;
using Sdk.MobileAnalytics;

namespace Sdk.Tests.Stores;

public class EventCapTests
{
    public static TheoryData<string> Services => new() { "game", "mobile", "custom", "app" };

    // A long session sends events without end; each stand-in keeps only the latest ones.
    [Theory]
    [MemberData(nameof(Services))]
    public void EachServiceKeepsTheLatestEventsOnly(string service)
    {
        using var host = new HeadlessHost();
        int total = CappedEvents.CAPACITY + 10;
        for (int i = 0; i < total; i++)
        {
            string name = "e" + i;
            switch (service)
            {
                case "game": GameAnalyticsService.AddDesignEvent(name); break;
                case "mobile": MobileAnalyticsService.LogEvent(name); break;
                case "custom": CustomEventAnalytics.SendCustomEvent(name); break;
                default: AppEventsService.LogAppEvent(name); break;
            }
        }
        var names = service switch
        {
            "game" => GameAnalyticsService.Events.Select(e => e.Detail).ToList(),
            "mobile" => MobileAnalyticsService.Events.Select(e => e.Name).ToList(),
            "custom" => CustomEventAnalytics.Events.Select(e => e.Name).ToList(),
            _ => AppEventsService.Events.Select(e => e.Name).ToList(),
        };
        Assert.Equal(CappedEvents.CAPACITY, names.Count);
        // With CAPACITY + 10 events numbered from e0, e0 to e9 must drop out, so the oldest left
        // is e10. The count alone would also pass if the newest were refused.
        Assert.Equal("e10", names[0]);
        Assert.Equal("e" + (total - 1), names[^1]);
    }
}
