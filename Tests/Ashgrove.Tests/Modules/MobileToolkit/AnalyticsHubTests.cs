/*
 * Tests the analytics hub, AGAnalytics, which passes events, consent and ad notifications on to a
 * list of back ends. Each test launches a headless host on a data directory, starts the hub and
 * compares what RecordingAnalytics or the engine's own CustomEventAnalytics received. Consent
 * takes two steps here: SetConsent stores the answer, and the GDPR callbacks then tell the hub
 * about it. Tests about an earlier answer launch twice on the same directory, since that is where
 * the answer is kept.
 */
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;
using Sdk.Analytics;
using Consent = Ashgrove.MobileToolkit.GDPR.GDPR;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class AnalyticsHubTests
{
    [Fact]
    public void EveryBackEndGetsEveryEventInOrderAndTheSessionStarts()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        // Events logged before Initialize are dropped, not buffered, so this one must reach no
        // back end.
        AGAnalytics.LogEvent("too_early");
        AGAnalytics.Initialize();
        Assert.True(AGAnalytics.IsInitialized);
        Assert.Contains(AGAnalytics.EnabledAnalytics, p => p is EngineAnalytics);
        Assert.Contains(AGAnalytics.EnabledAnalytics, p => p is RecordingAnalytics);

        AGAnalytics.LogEvent("settings_open");
        AGAnalytics.LogLevelStarted(10203, null);
        AGAnalytics.LogLevelSuccess(10203, 250, "boss");
        // An empty progression is left out just like a null one, and a null score is left out too.
        // The next call shows that -1 is a real score and is sent.
        AGAnalytics.LogLevelFailed(10203, null, "");
        AGAnalytics.LogLevelFailed(10203, -1, null);
        AGAnalytics.LogSessionFromNotification(7);
        Assert.Equal(new[]
        {
            "session_start", "settings_open", "level_start(index=10203)", "level_success(index=10203, score=250, progression=boss)",
            "level_fail(index=10203)", "level_fail(index=10203, score=-1)", "session_notification(index=7)",
        }, RecordingAnalytics.Events);
        // The engine's own analytics got them too, the early one not at all.
        Assert.Equal(new[] { "session_start", "settings_open", "level_start" }, CustomEventAnalytics.Events.Take(3).Select(e => e.Name));
        Assert.DoesNotContain(CustomEventAnalytics.Events, e => e.Name == "too_early");
    }

    [Fact]
    public void InterstitialsCountAndTheFirstThreeAreOnTheCriticalPath()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        AGAnalytics.Initialize();
        // Removes session_start so that the indexes below begin at the first ad event.
        RecordingAnalytics.Events.Clear();
        for (int i = 0; i < 4; i++)
        {
            // The profile counts the ad before the event is raised, so the first show reports
            // count=1.
            MobileToolkitProfile.AdInterSeen();
            AdManager.RaiseAdSeen(AdType.Interstitial, "between_stages", "NetworkA");
            AdManager.RaiseAdClosed(AdType.Interstitial);
        }
        MobileToolkitProfile.AdRewardedSeen();
        AdManager.RaiseAdSeen(AdType.RewardedVideo, "revive", null);
        AdManager.RaiseAdClosed(AdType.RewardedVideo);
        AdManager.RaiseAdSeen(AdType.Banner, null, "NetworkB");
        AdManager.RaiseAdClosed(AdType.Banner);
        AdManager.RaiseAdClicked(AdType.Banner, "home", "NetworkB");
        AdManager.RaiseAdSeen(AdType.FloatingSpace, "float", "NetworkB");

        var e = RecordingAnalytics.Events;
        Assert.Equal("ad_interstitial_show(placement=between_stages, count=1, network=NetworkA)", e[0]);
        Assert.Equal("ad_critical_inter_show(index=1)", e[1]);
        Assert.Equal("ad_critical_inter_closed(index=1)", e[2]);
        // The first three rounds log three events each (show, critical show, critical closed) and
        // fill indexes 0 to 8. The fourth logs only its show, at index 9.
        Assert.Equal("ad_critical_inter_closed(index=3)", e[8]);
        Assert.Equal("ad_interstitial_show(placement=between_stages, count=4, network=NetworkA)", e[9]);
        // Three entries come from six calls: closing a rewarded video or a banner logs nothing,
        // and neither does a FloatingSpace sighting. Rewarded videos have a count of their own,
        // which starts at 1 despite the four interstitials.
        Assert.Equal(new[]
        {
            "ad_rewarded_show(placement=revive, count=1, network=null)",
            "ad_banner_show(placement=null, network=NetworkB)",
            "ad_banner_click(placement=home, network=NetworkB)",
        }, e.Skip(10));
    }

    [Fact]
    public void AFailingBackEndIsLoggedByNameAndTheOthersStillReceive()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        AGAnalytics.Initialize();
        var list = AGAnalytics.EnabledAnalytics.ToList();
        // The failing back end must come first in the list. If it came after the recording one,
        // the test would pass even when an exception stopped the loop.
        Assert.True(list.FindIndex(p => p is FailingAnalytics) < list.FindIndex(p => p is RecordingAnalytics));
        FailingAnalytics.Fails = true;
        using var log = Log.Capture();
        AGAnalytics.LogEvent("after_failure");
        MobileToolkitProfile.SetConsent(true, true);
        Consent.InvokeChangeSettingsCallbacks();
        Assert.Equal("after_failure", RecordingAnalytics.Events[^1]);
        // Holds one entry only, because no answer was stored when the hub started and so none was
        // passed on then.
        Assert.Equal(new[] { true }, RecordingAnalytics.Consents);
        Assert.True(log.Contains(LogLevel.Error, "FailingAnalytics failed: InvalidOperationException: the service is down"));
    }

    [Fact]
    public void ConsentReachesEveryBackEndAtStartAndOnEveryChange()
    {
        var dir = ToolkitFixture.NewDataDir();
        using (ToolkitFixture.Launch(dir))
        {
            // The second argument is the analytics answer. The host is disposed at the end of the
            // block, and the next launch reads the refusal from the same directory.
            MobileToolkitProfile.SetConsent(true, false);
        }
        using var host = ToolkitFixture.Launch(dir);
        AGAnalytics.Initialize();
        // The stored refusal is handed over during Initialize, without a callback.
        Assert.Equal(new[] { false }, RecordingAnalytics.Consents);
        MobileToolkitProfile.SetConsent(true, true);
        Consent.InvokeChangeSettingsCallbacks();
        Assert.Equal(new[] { false, true }, RecordingAnalytics.Consents);
    }

    [Fact]
    public void TheEnginesAnalyticsKeepsNothingWhileAnalyticsIsRefused()
    {
        var dir = ToolkitFixture.NewDataDir();
        using (ToolkitFixture.Launch(dir))
        {
            MobileToolkitProfile.SetConsent(true, false);
        }
        using var host = ToolkitFixture.Launch(dir);
        AGAnalytics.Initialize();
        AGAnalytics.LogEvent("refused");
        Assert.Empty(CustomEventAnalytics.Events);
        // The refused event leaves a trace in the journal even though it is not kept, which shows
        // that it did arrive at the engine's analytics.
        Assert.Contains(CustomEventAnalytics.Journal.Entries, e => e.Detail == "refused (not collected)");
        Assert.Contains("refused", RecordingAnalytics.Events); // the hub still hands it on; the sink drops it

        MobileToolkitProfile.SetConsent(true, true);
        // Storing the answer is not enough; this call makes the hub pass it on, and collection is
        // open for the next event.
        Consent.InvokeChangeSettingsCallbacks();
        AGAnalytics.LogEvent("agreed", new Dictionary<string, object> { ["n"] = 1 });
        Assert.Equal("agreed", Assert.Single(CustomEventAnalytics.Events).Name);
    }

    [Fact]
    public void WhileConsentIsToBeAskedTheHubWaitsForTheAnswer()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        MobileToolkitProfile.EnforceGDPR();
        AGAnalytics.Initialize();
        // A second call while waiting must not register a second callback, or the answer would
        // start the hub twice.
        AGAnalytics.Initialize();
        Assert.False(AGAnalytics.IsInitialized);
        Assert.Single(Consent.ConsentCallbacks);
        AGAnalytics.LogEvent("lost");
        MobileToolkitProfile.SetConsent(false, false);
        Consent.InvokeConsentCallbacks();
        // A refusal starts the hub as well: waiting is for an answer, not for agreement. The back
        // ends learn of the refusal through their consent call, and "lost" is not sent later.
        Assert.True(AGAnalytics.IsInitialized);
        Assert.Equal(new[] { "session_start" }, RecordingAnalytics.Events);
        Assert.Equal(new[] { false }, RecordingAnalytics.Consents);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void DebugBuildsSendOnlyWhenTheSettingsAllowIt(bool sendInDebug, bool expectBackEnds)
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir(), debug: true);
        var settings = DataAsset.CreateInstance<AnalyticsSettings>();
        settings.SendAnalyticsInDebug = sendInDebug;
        // The hub looks its settings up under this path, so they have to be in place before
        // Initialize.
        Resources.AddInMemory(AnalyticsSettings.RESOURCES_PATH, settings);
        AGAnalytics.Initialize();
        // With sending switched off in a debug build the hub still counts as initialised; it just
        // has no back ends and so sends no session_start.
        Assert.True(AGAnalytics.IsInitialized);
        Assert.Equal(expectBackEnds, AGAnalytics.EnabledAnalytics.Count > 0);
        Assert.Equal(expectBackEnds, RecordingAnalytics.Events.Contains("session_start"));
    }
}
