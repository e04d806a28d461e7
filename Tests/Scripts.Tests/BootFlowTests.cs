using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GDPR;
using ConsentScreens;
using Engine;
using korvane.RNX.Scenes;
using static korvane.RNX.Tests.ProgramTests;

namespace korvane.RNX.Tests;

/// <summary>The whole boot as a player meets it: consent screens on a first launch, the bar, scene 1; a second launch goes straight to the bar.</summary>
public class BootFlowTests
{
    internal static HeadlessHost Launch(string dir, int openedNotification = -1)
    {
        Program.RegisterAssemblies();
        var options = new HostOptions { Headless = true, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning, OpenedNotification = openedNotification };
        var host = new HeadlessHost(options);
        Resources.ScanNow();
        Sdk.StandIns.Install(options);
        GameScenes.Register();
        host.LoadFirstScene(0);
        return host;
    }

    /// <summary>Centre of a live UI element in screen pixels (y down, as touches are).</summary>
    internal static Vector2 ScreenCentre(string objectName)
    {
        var obj = SceneObject.Find(objectName) ?? throw new InvalidOperationException("no object named " + objectName);
        var corners = new Vector3[4];
        ((RectTransform)obj.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    internal static void Tap(HeadlessHost host, string objectName)
    {
        host.Input.TouchDown(ScreenCentre(objectName));
        host.Step(2);
        host.Input.TouchUp();
        host.Step(2);
    }

    [Fact]
    public void AFreshFolderShowsTheConsentFlowAndTheSecondLaunchGoesStraightToTheBar()
    {
        var dir = TempDir();
        using (var host = Launch(dir))
        {
            Assert.True(host.StepUntil(() => SceneObject.FindFirst<CNV_ThanksForPlaying>() != null, 120), "no thanks-for-playing screen");
            host.Step(10);
            var manager = MobileToolkitManager.Instance!;
            // Nothing starts before the answer: services, remote settings, analytics.
            Assert.False(manager.ReadyToInitialize);
            Assert.Empty(manager.StartedServices);
            Assert.False(AGAnalytics.IsInitialized);
            Assert.False(RemoteSettings.Initialized);
            Assert.Equal(0f, manager.LoadingProgress);

            Tap(host, "Customize");
            Assert.Null(SceneObject.FindFirst<CNV_ThanksForPlaying>());
            Assert.NotNull(SceneObject.FindFirst<CNV_CustomizeExperience>());
            // Open the partners list from the analytics explanation, close it, switch ads on and confirm.
            Tap(host, "ThirdPartyStats");
            Tap(host, "PartnersLink");
            Assert.NotNull(SceneObject.FindFirst<CNV_Partners>());
            Tap(host, "Close");
            host.Step(2);
            Assert.Null(SceneObject.FindFirst<CNV_Partners>());
            Tap(host, "Switch");
            Tap(host, "ConfirmChoices");
            Assert.Equal(MobileToolkitProfile.AskConsentBehaviour.HasAsked, MobileToolkitProfile.AskConsent);
            Assert.True(MobileToolkitProfile.AdsConsent);
            Assert.False(MobileToolkitProfile.AnalyticsConsent);

            Assert.True(host.StepUntil(() => manager.Initialized, 600), "the services did not start after the answer");
            Assert.NotEmpty(manager.StartedServices);
            Assert.True(AGAnalytics.IsInitialized);
            Assert.True(host.StepUntil(() => SceneObject.FindFirst<HomeGameManager>() != null, 600), "scene 1 never came");
            Assert.True(manager.LoadingProgress >= 1f);
            // A new player has not won the tutorial chapter: the home sends them straight on to its stage.
            Assert.True(host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == GameScenes.STAGE, 900), "the tutorial stage never came");
        }
        using (var host = Launch(dir))
        {
            host.Step(3);
            Assert.Null(SceneObject.FindFirst<CNV_ThanksForPlaying>());
            Assert.True(MobileToolkitProfile.AdsConsent);
            Assert.False(MobileToolkitProfile.AnalyticsConsent);
            Assert.True(host.StepUntil(() => SceneObject.FindFirst<HomeGameManager>() != null, 600), "scene 1 never came on the second launch");
            Assert.Null(SceneObject.FindFirst<CNV_ThanksForPlaying>());
            Assert.Null(SceneObject.FindFirst<CNV_CustomizeExperience>());
        }
    }

    [Fact]
    public void ALaunchFromANotificationReportsItRightAfterTheSessionStart()
    {
        var dir = TempDir();
        using (var first = Launch(dir)) MobileToolkitProfile.SetConsent(true, true);
        using var host = Launch(dir, openedNotification: 301);
        Assert.True(host.StepUntil(() => AGAnalytics.IsInitialized, 600), "the analytics hub never started");
        host.Step(2);
        var names = Sdk.Analytics.CustomEventAnalytics.Events.Select(e => e.Name).ToList();
        int start = names.IndexOf("session_start");
        Assert.True(start >= 0, string.Join(", ", names));
        var next = Sdk.Analytics.CustomEventAnalytics.Events[start + 1];
        Assert.Equal("session_notification", next.Name);
        Assert.Equal(new KeyValuePair<string, object?>("index", 301), Assert.Single(next.Parameters!));
        Assert.Single(names, n => n == "session_notification");
    }

    /// <summary>
    /// The remote cooldown through the real boot: consent answered on a first launch, then a launch
    /// whose services get the remote answer during the boot; the home scene pushes it to the ads.
    /// Without a remote file the service serves the declared defaults, so nothing is missing.
    /// </summary>
    [Theory]
    [InlineData(1.0, 45)]
    [InlineData(0.0, 45)]
    [InlineData(null, 30)]
    public void TheRemoteCooldownServedDuringTheBootReachesTheAdsInTheHome(double? delaySeconds, int cooldown)
    {
        var dir = TempDir();
        using (var first = Launch(dir)) MobileToolkitProfile.SetConsent(true, true);
        if (delaySeconds is { } delay)
            File.WriteAllText(Path.Combine(dir, Sdk.GameAnalytics.GameAnalyticsService.REMOTE_CONFIG_FILE),
                FormattableString.Invariant($$"""{ "delay_seconds": {{delay}}, "configs": { "interdelay": "45" } }"""));
        using var host = Launch(dir);
        using var log = Log.Capture();
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == GameScenes.HOME, 900), "the home scene never came");
        host.StepSeconds(korvane.RNX.AdDisplayerHelper.DELAY + 0.05f);
        var ads = SceneObject.FindFirst<Ashgrove.MobileToolkit.Ads.AdManager>()!;
        var field = typeof(Ashgrove.MobileToolkit.Ads.AdManager).GetField("m_MaxTimeBetweenFullScreenAd", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        Assert.Equal(cooldown, (int)field.GetValue(ads)!);
        Assert.Contains(log.Entries, e => e.Message == "COOLDOWN = " + cooldown);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("declared locally but was not found", StringComparison.Ordinal));
    }
}
