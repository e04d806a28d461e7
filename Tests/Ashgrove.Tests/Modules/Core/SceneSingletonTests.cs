/*
 * Checks how the scene singleton bases find, remember and forget the component that stands for a
 * type, and that the plain Singleton builds its object once. The scene tests open a HeadlessHost,
 * put components into the scene with Place, then read Instance or IsCreated. Instance searches
 * when it has nothing usable remembered; IsCreated() looks only at what is remembered, and
 * IsCreated(true) searches and stores the outcome. A new test needs a manager type of its own, or
 * an earlier test's instance could decide its result.
 */
using Ashgrove.Core.Singletons;

namespace Ashgrove.Tests.Modules.Core;

public class SceneSingletonTests
{
    // One manager type per test: the remembered instance is static per type and outlives a host.
    public sealed class DuplicateManager : SceneSingleton<DuplicateManager> { }
    public sealed class ReplacedManager : SceneSingleton<ReplacedManager> { }
    public sealed class LoadedManager : SceneSingleton<LoadedManager> { }
    public sealed class InactiveManager : SceneSingleton<InactiveManager> { }
    public sealed class LookedUpManager : SceneSingleton<LookedUpManager> { }
    public sealed class GoneManager : SceneSingleton<GoneManager> { }
    public class BaseManager : SceneSingleton<BaseManager> { }
    public sealed class DerivedManager : BaseManager { }

    /// <summary>
    /// The protected base shows _Instance to subclasses only, so this class passes it on for the
    /// test to read.
    /// </summary>
    public sealed class HiddenManager : ProtectedSceneSingleton<HiddenManager>
    {
        public static HiddenManager? Instance => _Instance;
    }

    public sealed class Hub : Singleton<Hub>
    {
        /// <summary>
        /// The count is static and lasts for the whole run, so a second test using Hub would break
        /// the check that it starts at 0.
        /// </summary>
        public static int Constructed;
        public Hub() => Constructed++;
    }

    /// <summary>
    /// A call makes its own scene object, so two calls with one type give two rival managers.
    /// </summary>
    private static T Place<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    [Fact]
    public void TwoManagers_WarnOnceWithFullName_AndKeepTheFirst()
    {
        using var host = new HeadlessHost();
        var first = Place<DuplicateManager>("a");
        Place<DuplicateManager>("b");
        using var log = Log.Capture();

        Assert.Same(first, DuplicateManager.Instance);
        // The second read must come from the remembered instance; another search would meet the
        // duplicate again and log a second warning.
        Assert.Same(first, DuplicateManager.Instance);

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("[Singleton] Something went really wrong with " + typeof(DuplicateManager).FullName
            + " - there should never be more than 1 singleton! Reopening the scene might fix it.", warning.Message);
    }

    [Fact]
    public void ProtectedBase_DuplicatesWarnToo()
    {
        using var host = new HeadlessHost();
        var first = Place<HiddenManager>("a");
        Place<HiddenManager>("b");
        using var log = Log.Capture();

        Assert.Same(first, HiddenManager.Instance);
        Assert.Contains(typeof(HiddenManager).FullName!, Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void DestroyedInstance_IsLookedUpAgain()
    {
        using var host = new HeadlessHost();
        var first = Place<ReplacedManager>("first");
        Assert.Same(first, ReplacedManager.Instance);

        EngineObject.DestroyImmediate(first.SceneObject);
        // Assert.Null looks at the bare reference, so Instance has to return a real null here and
        // not a destroyed component. No frame is stepped in between, so the destruction must count
        // at once.
        Assert.Null(ReplacedManager.Instance);
        Assert.False(ReplacedManager.IsCreated());

        var second = Place<ReplacedManager>("second");
        Assert.Same(second, ReplacedManager.Instance);
    }

    [Fact]
    public void SceneLoad_FindsTheNewScenesManager()
    {
        using var host = new HeadlessHost();
        var first = Place<LoadedManager>("m");
        Assert.Same(first, LoadedManager.Instance);
        SceneManager.Register(1, "Next", scene => { new SceneObject("m").AddComponent<LoadedManager>(); });

        SceneManager.LoadScene(1);
        // The requested load is carried out in a frame step; the lookup below needs the new scene
        // in place.
        host.Step(1);

        var found = LoadedManager.Instance;
        Assert.True(found.IsAlive());
        Assert.NotSame(first, found);
    }

    [Fact]
    public void InactiveObject_IsNotFound_UntilActivated()
    {
        using var host = new HeadlessHost();
        var manager = Place<InactiveManager>("m");
        manager.SceneObject.SetActive(false);
        using var log = Log.Capture();

        Assert.Null(InactiveManager.Instance);
        // Even a search passes over inactive objects. The miss is not held against the type: once
        // the object is active, the next read finds it, and nothing is logged.
        Assert.False(InactiveManager.IsCreated(true));

        manager.SceneObject.SetActive(true);
        Assert.Same(manager, InactiveManager.Instance);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void IsCreated_SearchesOnlyWhenAsked()
    {
        using var host = new HeadlessHost();
        var manager = Place<LookedUpManager>("m");

        // The order matters: the component exists but has not been looked up, so this is false.
        // The search in the next line remembers it, which turns the same call true.
        Assert.False(LookedUpManager.IsCreated());
        Assert.True(LookedUpManager.IsCreated(true));
        Assert.True(LookedUpManager.IsCreated());
        Assert.Same(manager, LookedUpManager.Instance);
    }

    [Fact]
    public void IsCreatedWithSearch_ForgetsAnInstanceThatHasGone()
    {
        using var host = new HeadlessHost();
        var manager = Place<GoneManager>("m");
        Assert.Same(manager, GoneManager.Instance);

        // Deactivated, not destroyed: the remembered instance is alive until the search replaces it.
        manager.SceneObject.SetActive(false);
        Assert.True(GoneManager.IsCreated());
        // This search finds nothing and clears the remembered instance, so the plain call after it
        // is false as well.
        Assert.False(GoneManager.IsCreated(true));
        Assert.False(GoneManager.IsCreated());
    }

    [Fact]
    public void DerivedComponents_CountAsTheBaseType()
    {
        using var host = new HeadlessHost();
        var derived = Place<DerivedManager>("m");
        // DerivedManager inherits the singleton closed over BaseManager, so both share one
        // remembered instance.
        Assert.Same(derived, BaseManager.Instance);
    }

    [Fact]
    public void PlainSingleton_CreatesExactlyOne()
    {
        // Reading the static count does not build a Hub; the first read of Instance does.
        Assert.Equal(0, Hub.Constructed);
        var hub = Hub.Instance;
        Assert.Same(hub, Hub.Instance);
        Assert.Equal(1, Hub.Constructed);
    }
}
