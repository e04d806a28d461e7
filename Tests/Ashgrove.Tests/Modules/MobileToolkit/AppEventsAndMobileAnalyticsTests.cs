/*
 * Tests two analytics adapters against simulated services: one for app events, which buffers until
 * its service runs, and one for mobile analytics, which converts parameters to typed values. The
 * app-events tests create a FacebookManager, step the host to start the service, and watch the
 * buffer empty into it. The mobile-analytics tests call the adapter directly or through the hub,
 * where a failed conversion must not affect the other back ends. Consent decides in both cases
 * whether data is collected.
 */
using Ashgrove.AGFirebase;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.SocialAppEvents;
using Sdk.AppEvents;
using Sdk.MobileAnalytics;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class AppEventsAndMobileAnalyticsTests
{
    /// <summary>
    /// Missing parameters print nothing while an empty dictionary prints "()", so the two can be
    /// told apart: "first" against "fourth sum=3()".
    /// </summary>
    private static string Show(AppEvent e)
        => e.Name + (e.ValueToSum is { } v ? " sum=" + v : "") + (e.Parameters == null ? "" : "(" + string.Join(", ", e.Parameters.Select(p => p.Key + "=" + p.Value)) + ")");

    [Fact]
    public void EventsBeforeInitialisationAreReplayedInOrderWithTheirParametersButWithoutTheirValue()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        // The service answers its start request half a second later, which leaves a period in
        // which the manager runs but events must still wait.
        AppEventsService.InitDelaySeconds = 0.5f;
        var adapter = new FacebookAnalytics();
        adapter.LogEvent("first");
        adapter.LogEvent("second", new Dictionary<string, object> { ["index"] = 2 });
        adapter.LogEvent("third", new Dictionary<string, object> { ["gold"] = 10 }, 9.5f);
        Assert.Empty(AppEventsService.Events);
        Assert.Equal(3, adapter.BufferedEvents.Count);

        var (obj, _) = StartupServices.Create(host, typeof(FacebookManager));
        host.Step(2);
        Assert.Empty(AppEventsService.Events); // still starting
        host.StepSeconds(0.6f);
        Assert.True(AppEventsService.IsInitialized);
        // The buffer holds name and parameters only, so "third" arrives without the 9.5 it was
        // logged with.
        Assert.Equal(new[] { "first", "second(index=2)", "third(gold=10)" }, AppEventsService.Events.Select(Show));
        Assert.Empty(adapter.BufferedEvents);
        Assert.Equal(1, AppEventsService.ActivateCount);

        // Once started, events go out directly, with the value to sum.
        adapter.LogEvent("fourth", new Dictionary<string, object>(), 3f);
        Assert.Equal("fourth sum=3()", Show(AppEventsService.Events[^1]));

        // A service that lost its state buffers again until its next initialisation.
        AppEventsService.Uninitialize();
        // The adapter checks the service's state at each of these calls, so it goes back to
        // buffering although it had sent directly before.
        adapter.LogEvent("fifth");
        Assert.Single(adapter.BufferedEvents);
        // The manager's callback is what empties the buffer, so it has to be passed along again
        // with the new start request.
        AppEventsService.Init(((FacebookManager)obj.GetComponent<FacebookManager>()!).InitCallback);
        AppEventsService.CompleteInitNow();
        Assert.Equal("fifth", AppEventsService.Events[^1].Name);
    }

    [Fact]
    public void TheBufferOfAServiceThatNeverStartsKeepsTheNewestThousandWithOneWarning()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        using var log = Log.Capture();
        AppEventsService.NeverInitializes = true;
        var adapter = new FacebookAnalytics();
        StartupServices.Create(host, typeof(FacebookManager));
        for (int i = 0; i < FacebookAnalytics.MAX_BUFFERED_EVENTS + 250; i++) adapter.LogEvent("event_" + i);
        host.StepSeconds(2f);
        Assert.False(AppEventsService.IsInitialized);
        Assert.Equal(FacebookAnalytics.MAX_BUFFERED_EVENTS, adapter.BufferedEvents.Count);
        // 1,250 events go into a buffer of 1,000, so event_0 to event_249 are dropped and
        // event_250 is the oldest left.
        Assert.Equal("event_250", adapter.BufferedEvents.First().EventName);
        Assert.Equal("event_1249", adapter.BufferedEvents.Last().EventName);
        // 250 events are dropped but a single warning is logged, which keeps a service that never
        // starts from flooding the log.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("oldest are dropped"));
    }

    /// <summary>
    /// In this row the analytics argument has no effect: the question is still open, and an open
    /// question counts as no consent.
    /// </summary>
    [Theory]
    [InlineData(MobileToolkitProfile.AskConsentBehaviour.ShouldAsk, true, false)]
    [InlineData(MobileToolkitProfile.AskConsentBehaviour.HasAsked, false, false)]
    [InlineData(MobileToolkitProfile.AskConsentBehaviour.HasAsked, true, true)]
    public void AtInitialisationTheServicesCollectionFollowsTheStoredConsent(MobileToolkitProfile.AskConsentBehaviour ask, bool analytics, bool expected)
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        if (ask == MobileToolkitProfile.AskConsentBehaviour.HasAsked) MobileToolkitProfile.SetConsent(true, analytics);
        else MobileToolkitProfile.EnforceGDPR();
        // Created before the service starts, because it must end up disabled once initialisation
        // completes, whatever the consent.
        var uiLogger = new SceneObject("UI logging").AddComponent<AppEventsUILogger>();
        StartupServices.Create(host, typeof(FacebookManager));
        host.Step(); // its first frame asks the service to start
        AppEventsService.CompleteInitNow();
        Assert.Equal(expected, AppEventsService.AdvertiserIDCollectionEnabled);
        Assert.Equal(expected, AppEventsService.AutoLogAppEventsEnabled);
        Assert.False(uiLogger.Enabled);

        // Later changes apply once the service runs; before it, nothing is switched.
        new FacebookAnalytics().SetConsent(!expected);
        Assert.Equal(!expected, AppEventsService.AdvertiserIDCollectionEnabled);
    }

    [Fact]
    public void ConsentBeforeTheServiceStartedSwitchesNothing()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        new FacebookAnalytics().SetConsent(false);
        // Collection stays at its initial value of true, and the journal shows that the refusal
        // made no call to the service at all.
        Assert.True(AppEventsService.AdvertiserIDCollectionEnabled);
        Assert.DoesNotContain("SetAdvertiserIDCollectionEnabled", AppEventsService.Journal.Operations());
    }

    /// <summary>
    /// Integers widen to Long, floats to Double, and booleans become Long 1 or 0. A null value is
    /// kept as a String parameter without content. 1.5f is exact in binary, so widening it does not
    /// change the printed digits.
    /// </summary>
    public static TheoryData<object?, string> Conversions => new()
    {
        { 5L, "Long 5" },
        { 7, "Long 7" },
        { 1.5f, "Double 1.5" },
        { 0.25d, "Double 0.25" },
        { true, "Long 1" },
        { false, "Long 0" },
        { "text", "String text" },
        { null, "String null" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ParametersBecomeTypedParameters(object? value, string expected)
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        new FirebaseAnalytics().LogEvent("ev", new Dictionary<string, object> { ["p"] = value! });
        var p = Assert.Single(Assert.Single(MobileAnalyticsService.Events).Parameters);
        Assert.Equal(expected, p.Kind + " " + (p.Value == null ? "null" : Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void AnUnsupportedValueIsAnInvalidConversionThatTheHubLogsWhileTheOtherBackEndsStillReceive()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var data = new Dictionary<string, object> { ["ok"] = 1, ["when"] = new DateTime(2026, 1, 1) };
        // Called directly, the adapter lets the exception through; catching and logging it is the
        // hub's job, as the rest of the test shows.
        Assert.Throws<InvalidCastException>(() => new FirebaseAnalytics().LogEvent("ev", data));

        AGAnalytics._Initialize();
        RecordingAnalytics.Events.Clear();
        using var log = Log.Capture();
        AGAnalytics.LogEvent("dated", data);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("FirebaseAnalytics failed: InvalidCastException"));
        Assert.Single(RecordingAnalytics.Events, e => e.StartsWith("dated(", StringComparison.Ordinal));
        // One bad value loses the whole event for this service: the valid "ok" parameter is not
        // sent on its own.
        Assert.DoesNotContain(MobileAnalyticsService.Events, e => e.Name == "dated");
    }

    [Fact]
    public void ConsentSwitchesCollectionAndTheHubsEventsArriveInOrder()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        AGAnalytics._Initialize();
        MobileToolkitProfile.SetConsent(true, false);
        AGAnalytics.OnGDPRConsentChanged();
        // Logged between refusal and agreement, so it is missing below. session_start is present
        // because it went out before the refusal.
        AGAnalytics.LogEvent("hidden");
        MobileToolkitProfile.SetConsent(true, true);
        AGAnalytics.OnGDPRConsentChanged();
        AGAnalytics.LogLevelSuccess(10203, 250, "boss");
        Assert.Equal(new[] { "session_start", "level_success" }, MobileAnalyticsService.Events.Select(e => e.Name));
        Assert.Equal("index=10203 score=250 progression=boss", string.Join(" ", MobileAnalyticsService.Events[1].Parameters));
    }
}
