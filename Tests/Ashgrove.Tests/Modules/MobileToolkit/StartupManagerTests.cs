using System.Collections;
using System.Reflection;
using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.Native;
using Ashgrove.SplashScreen;
using ConsentScreens;
using Kind = Ashgrove.MobileToolkit.Common.IInstantiablePlatform.PlatformType;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class StartupManagerTests
{
    /// <summary>A boot scene: a consent-flow manager and the start-up manager, authored before it is created; scene 1 holds a marker.</summary>
    private static MobileToolkitManager Boot(HeadlessHost host, int sceneToLoad, float minTime = 3f, bool internetChecks = true, List<Component>? loadables = null)
    {
        MobileToolkitManager? manager = null;
        SceneManager.Register(0, "Boot", _ =>
        {
            using (SceneObject.Construct())
            {
                var flow = new SceneObject("ConsentFlow").AddComponent<ContextScreenManager>();
                manager = new SceneObject("MobileToolkitManager").AddComponent<MobileToolkitManager>();
                manager.m_SceneToLoad = sceneToLoad;
                manager.m_MinSceneLoadingTime = minTime;
                manager.m_EnableInternetChecks = internetChecks;
                manager.m_ContextManager = flow;
                if (loadables != null) manager.m_Loadables = loadables;
            }
        });
        SceneManager.Register(1, "First", _ => new SceneObject("FirstSceneMarker"));
        host.LoadFirstScene(0);
        return manager!;
    }

    private static bool FirstSceneActive => SceneObject.Find("FirstSceneMarker") != null;

    [Fact]
    public void OnAFreshInstallNothingStartsBeforeTheAnswerAndEverythingAfterIt()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var manager = Boot(host, 1);
        host.Step(60);
        // Pre-initialisation has put the native platform and the checker in place, then waits for the player.
        // Pre-initialisation's features, in its order, under the manager.
        Assert.Equal(new[] { QSXNative.OBJECT_NAME, "InternetChecker", AdManager.OBJECT_NAME },
            Enumerable.Range(0, manager.Transform.ChildCount).Select(i => manager.Transform.GetChild(i).SceneObject.Name));
        Assert.NotNull(SceneObject.FindFirst<CNV_ThanksForPlaying>());
        Assert.False(manager.ReadyToInitialize);
        Assert.Empty(manager.StartedServices);
        Assert.False(AGAnalytics.IsInitialized);
        Assert.False(RemoteSettings.Initialized);
        Assert.Null(SceneObject.Find("GameAnalytics"));
        // The ad manager is pre-initialised before the question, by design; its units wait.
        var ads = manager.Transform.Find(AdManager.OBJECT_NAME)!.SceneObject.GetComponent<AdManager>()!;
        Assert.NotNull(ads.ActivePlatform);
        Assert.False(AdManager.IsInitialized);
        Assert.Null(ads.GetAd(AdType.Interstitial));
        Assert.Null(ads.GetAd(AdType.RewardedVideo));

        MobileToolkitProfile.SetConsent(false, true);
        Assert.True(host.StepUntil(() => manager.Initialized, 300));
        Assert.True(host.StepUntil(() => AdManager.IsInitialized, 300));
        Assert.NotNull(ads.GetAd(AdType.Interstitial));
        Assert.True(AGAnalytics.IsInitialized);
        Assert.True(RemoteSettings.Initialized);
        Assert.True(host.StepUntil(() => FirstSceneActive, 600));
        Assert.True(manager.IsAlive(), "the manager is kept across the load");
    }

    [Fact]
    public void ServicesAreCreatedByAscendingKindThenRegistrationOrderUnderTheirNames()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        MobileToolkitProfile.SetConsent(true, true);
        var manager = Boot(host, 1);
        Assert.True(host.StepUntil(() => manager.Initialized, 300));
        var expected = new List<Type>();
        foreach (var kind in Enum.GetValues<Kind>()) expected.AddRange(MobileToolkitManager.GetInstantiablePlatforms(kind));
        Assert.Equal(expected, manager.StartedServices.Select(s => s.GetType()));
        Assert.True(expected.Count >= 4);
        // Each under the manager, on an object named after the service, in creation order.
        var children = Enumerable.Range(0, manager.Transform.ChildCount).Select(i => manager.Transform.GetChild(i).SceneObject.Name).ToList();
        var names = manager.StartedServices.Select(s => s.GetName()).ToList();
        Assert.Equal(names, children.Where(names.Contains).ToList());
    }

    /// <summary>No component and no parameterless constructor: the start-up cannot create it.</summary>
    public sealed class UnbuildableService : IInstantiablePlatform
    {
        public UnbuildableService(int _) { }
        public IEnumerator Instantiate(SceneObject platformObject) { yield break; }
        public string GetName() => "Unbuildable";
    }

    [Theory]
    [InlineData(typeof(UnbuildableService))]
    [InlineData(typeof(string))]
    public void ABadRegisteredTypeStopsTheInitialisationAndTheSceneNeverActivates(Type bad)
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        MobileToolkitProfile.SetConsent(true, true);
        MobileToolkitManager.AddInstantiablePlatform(Kind.Other, bad);
        try
        {
            using var log = Log.Capture();
            var manager = Boot(host, 1, minTime: 0.1f);
            host.StepSeconds(4f);
            Assert.True(manager.ReadyToInitialize);
            Assert.False(manager.Initialized);
            Assert.False(AGAnalytics.IsInitialized);
            Assert.False(FirstSceneActive);
            Assert.Contains(log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains(bad.FullName!));
        }
        finally
        {
            MobileToolkitManager.RemoveInstantiablePlatform(Kind.Other, bad);
        }
    }

    [Theory]
    [InlineData(1, true, true)]   // after the answer; the first scene loads
    [InlineData(0, true, false)]  // at once, in parallel with the consent screens; nothing loads
    [InlineData(-1, false, false)] // never
    public void TheSceneToLoadDecidesWhenTheServicesStart(int sceneToLoad, bool initialises, bool loads)
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var manager = Boot(host, sceneToLoad, minTime: 0.2f);
        host.Step(30);
        // Still waiting for the player: only 0 has started the services.
        Assert.Equal(sceneToLoad == 0, manager.Initialized);
        MobileToolkitProfile.SetConsent(true, true);
        host.StepSeconds(3f);
        Assert.True(manager.ReadyToInitialize);
        Assert.Equal(initialises, manager.Initialized);
        Assert.Equal(loads, FirstSceneActive);
    }

    [Theory]
    [InlineData(0f, 3f, 0.9f, 1f, 0f)]
    [InlineData(1.5f, 3f, 0.9f, 1f, 0.5f)]     // time holds it back
    [InlineData(3f, 3f, 0.45f, 1f, 0.5f)]      // the scene load holds it back (0.45 of the held 0.9)
    [InlineData(3f, 3f, 0.9f, 0.25f, 0.25f)]   // a loadable holds it back
    [InlineData(3.3f, 3f, 0.9f, 1f, 1f)]       // never above the held load's share
    [InlineData(3.3f, 3f, 1.8f, 2f, 1.1f)]     // not clamped
    public void TheProgressIsTheSmallestOfTheThreeShares(float elapsed, float min, float scene, float loadables, float expected)
        => Assert.Equal(expected, MobileToolkitManager.ProgressOf(elapsed, min, scene, loadables), 4);

    private sealed class HalfLoaded : Behaviour, ILoadable
    {
        public float Progress = 0.5f;
        public float GetLoadingProgress() => Progress;
    }

    [Fact]
    public void TheSceneActivatesHalfASecondAfterTheProgressIsFullAndLoadablesHoldItBack()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        MobileToolkitProfile.SetConsent(true, true);
        var holder = new SceneObject("Loadable");
        EngineObject.KeepAcrossLoads(holder);
        var loadable = holder.AddComponent<HalfLoaded>();
        var manager = Boot(host, 1, minTime: 1f, loadables: new List<Component> { loadable });
        Assert.True(host.StepUntil(() => manager.Initialized, 300));
        host.StepSeconds(2f);
        Assert.Equal(0.5f, manager.LoadingProgress, 3);
        Assert.False(FirstSceneActive);

        loadable.Progress = 1f;
        Assert.True(host.StepUntil(() => manager.LoadingProgress >= 1f, 10));
        float full = Time.GameTime;
        Assert.True(host.StepUntil(() => FirstSceneActive, 120));
        Assert.InRange(Time.GameTime - full, 0.45f, 0.7f);
    }

    [Fact]
    public void ALoadableThatIsNoLoadableIsATypeMismatch()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        MobileToolkitProfile.SetConsent(true, true);
        var holder = new SceneObject("NotLoadable");
        EngineObject.KeepAcrossLoads(holder);
        using var log = Log.Capture();
        var manager = Boot(host, 1, minTime: 0.1f, loadables: new List<Component> { holder.AddComponent<HalfLoaded>(), holder.Transform });
        host.StepSeconds(3f);
        Assert.True(manager.Initialized);
        Assert.False(FirstSceneActive);
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("does not implement ILoadable"));
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndAFurtherInitializeChangesNothing()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        MobileToolkitProfile.SetConsent(true, true);
        var manager = Boot(host, 1, minTime: 0.1f);
        Assert.True(host.StepUntil(() => FirstSceneActive, 600));
        int services = manager.StartedServices.Count;

        var second = new SceneObject("Second").AddComponent<MobileToolkitManager>();
        host.Step(2);
        Assert.False(second.IsAlive());
        Assert.Same(manager, MobileToolkitManager.Instance);

        manager.Initialize();
        host.StepSeconds(1f);
        Assert.Equal(services, manager.StartedServices.Count);
        Assert.True(FirstSceneActive);
        Assert.Single(SceneObject.FindAll<QSXNative>(includeInactive: true));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void WithConsentFromAnEarlierRunNoScreenShowsAndAPlaytestBuildConsentsToBoth(bool playtest, bool expected)
    {
        var dir = ToolkitFixture.NewDataDir();
        using (ToolkitFixture.Launch(dir)) MobileToolkitProfile.SetConsent(false, false);
        using var host = ToolkitFixture.Launch(dir, playtest: playtest);
        var manager = Boot(host, 1, internetChecks: false);
        Assert.True(host.StepUntil(() => manager.ReadyToInitialize, 120)); // the ad service answers its start first
        Assert.Null(SceneObject.FindFirst<CNV_ThanksForPlaying>());
        Assert.Null(manager.Transform.Find("InternetChecker"));
        Assert.Equal(expected, MobileToolkitProfile.AdsConsent);
        Assert.Equal(expected, MobileToolkitProfile.AnalyticsConsent);
    }

    [Fact]
    public void TheBarShowsZeroUntilTheServicesStartAndItsFillStaysWithinZeroAndOne()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var manager = Boot(host, 1, minTime: 1f);
        var canvas = UIFactory.CreateCanvas("Splash");
        var fill = UIFactory.CreateImage("Fill", canvas.Transform, new Vector2(100f, 10f), Color.White);
        fill.Type = ImageType.Filled;
        var bar = canvas.SceneObject.AddComponent<LoadingScene>();
        bar.m_LoadingBar = fill;
        host.Step(30);
        Assert.Equal(0f, fill.FillAmount);
        MobileToolkitProfile.SetConsent(true, true);
        Assert.True(host.StepUntil(() => manager.LoadingProgress > 0.3f, 300));
        host.Step();
        Assert.InRange(fill.FillAmount, 0.3f, 0.9f);

        var field = typeof(MobileToolkitManager).GetField("m_LoadingProgress", BindingFlags.NonPublic | BindingFlags.Instance)!;
        foreach (var (progress, shown) in new[] { (1.7f, 1f), (-0.4f, 0f), (float.NaN, 0f) })
        {
            field.SetValue(manager, progress);
            bar.SendMessage("OnFrame");
            Assert.Equal(shown, fill.FillAmount);
        }
    }
}
