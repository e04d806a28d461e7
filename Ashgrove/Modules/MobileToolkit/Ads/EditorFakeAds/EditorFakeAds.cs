using System.Collections;

namespace Ashgrove.MobileToolkit.Ads.EditorFakeAds;

/// <summary>
/// The fake ad platform for test runs and demos: no outside service, ads drawn in the window from
/// template objects. Banners always load; full-screen loads succeed or fail by the settings
/// asset's switches.
/// </summary>
public sealed class EditorFakeAdsPlatform : AdPlatform
{
    /// <summary>How the ad settings name this platform.</summary>
    public static readonly string CLASS_NAME = typeof(EditorFakeAdsPlatform).FullName + ", " + typeof(EditorFakeAdsPlatform).Assembly.GetName().Name;

    private static readonly Sdk.ServiceJournal s_Journal = new("fake-ads");

    /// <summary>
    /// Names this platform in the ad settings of this run (the loaded asset, which a new run reads
    /// again): the library's demos and the tests of the fake ads show these ads whatever platform
    /// the shipped settings name.
    /// </summary>
    public static void NameInSettings() => AdSettings.Required().MainAdPlatformClassName = CLASS_NAME;

    /// <summary>What the fake ads did ("fake-ads" journal: in memory, and in the window build a file; --debug shows it).</summary>
    public static Sdk.ServiceJournal Journal => s_Journal;

    public override void SetConsent(bool consent) { }

    public override void _Initialize() { }

    public override IEnumerator? _InitializeRoutine() => null;

    public override bool _HasPreinitialization => false;

    public override bool _AsynchronousInitialization => false;

    public override void PostInitialization() { }

    public override BaseBannerAd CreateBanner(AdManager manager) => new EditorFakeBannerAd(manager);

    public override BaseInterstitialAd CreateInterstitial(AdManager manager) => new EditorFakeInterstitialAd(manager);

    public override BaseRewardedAd CreateRewardedVideo(AdManager manager) => new EditorFakeRewardedAd(manager);
}

/// <summary>The fake banner: a band kept across scene loads, shown and hidden by activation.</summary>
public sealed class EditorFakeBannerAd : BaseBannerAd
{
    public const string TEMPLATE_RESOURCE_PATH = "EditorFakeAds_Banner";
    public const float LOAD_SECONDS = 1f;

    private readonly SceneObject? m_FakeBanner;

    public EditorFakeBannerAd(AdManager manager) : base(manager)
    {
        FakeAdTemplates.EnsureRegistered();
        m_FakeBanner = EngineObject.Instantiate(TEMPLATE_RESOURCE_PATH);
        if (m_FakeBanner == null) return;
        EngineObject.KeepAcrossLoads(m_FakeBanner);
        m_FakeBanner.SetActive(false);
        m_FakeBanner.GetComponentInChildren<Button>(true)?.OnClick.AddListener(OnClick);
    }

    /// <summary>The banner's scene object.</summary>
    public SceneObject? FakeBanner => m_FakeBanner;

    public override bool _PlatformAutomaticallyShowsOnLoad => false;

    public override void ProviderLoad(string placementID)
    {
        EditorFakeAdsPlatform.Journal.Record("LoadBanner", placementID);
        StartRoutine(LoadAfterDelay());
    }

    private IEnumerator LoadAfterDelay()
    {
        yield return new WaitForSeconds(LOAD_SECONDS);
        OnLoadSuccess();
    }

    public override void ProviderShow(string? placementID)
    {
        EditorFakeAdsPlatform.Journal.Record("ShowBanner", m_PlacementName ?? string.Empty);
        if (m_FakeBanner.IsAlive()) m_FakeBanner!.SetActive(true);
        OnShow();
    }

    public override void ProviderHide()
    {
        EditorFakeAdsPlatform.Journal.Record("HideBanner");
        if (m_FakeBanner.IsAlive()) m_FakeBanner!.SetActive(false);
        OnHide();
    }

    /// <summary>
    /// The band is 145 reference units of the 1080-wide canvas, so in screen pixels it scales
    /// with the window; the layout above it moves by exactly the band.
    /// </summary>
    public override float GetYMax() => DEFAULT_BANNER_HEIGHT * Screen.Width / 1080f;

    public override void Destroy() { }
}

/// <summary>Shared by the two fake full-screen units: the timed load by a settings switch and the shown object.</summary>
internal static class FakeFullScreen
{
    public const float LOAD_SECONDS = 2f;

    public static IEnumerator Load(BaseAd unit, Func<AdManager, bool> available, AdManager manager, string error)
    {
        EditorFakeAdsPlatform.Journal.Record("Load" + unit.AdType, unit.PlacementID ?? string.Empty);
        yield return new WaitForSeconds(LOAD_SECONDS);
        bool filled = available(manager);
        EditorFakeAdsPlatform.Journal.Record(filled ? "Loaded" : "LoadFailed", unit.AdType.ToString());
        if (filled) unit.OnLoadSuccess();
        else unit.OnLoadError(error);
    }

    /// <summary>Builds the ad, keeps it across loads (a scene change must not strand a showing ad), and wires its root button to a click.</summary>
    public static SceneObject? Build(string template, BaseAd unit)
    {
        FakeAdTemplates.EnsureRegistered();
        EditorFakeAdsPlatform.Journal.Record("Show" + unit.AdType, unit.PlacementName ?? string.Empty);
        var obj = EngineObject.Instantiate(template);
        if (obj == null) return null;
        EngineObject.KeepAcrossLoads(obj);
        obj.GetComponent<Button>()?.OnClick.AddListener(unit.OnClick);
        FullScreenAdInput.Hold();
        return obj;
    }

    /// <summary>Takes the shown ad down and gives the controls back; false when nothing was shown.</summary>
    public static bool Remove(ref SceneObject? shown, string how)
    {
        if (shown == null) return false;
        EditorFakeAdsPlatform.Journal.Record(how, shown.Name);
        EngineObject.Destroy(shown);
        shown = null;
        FullScreenAdInput.Release();
        return true;
    }

    public static void Wire(SceneObject obj, string childName, Action action)
    {
        var child = FakeAdTemplates.FindDeep(obj.Transform, childName);
        var button = child?.SceneObject.GetComponent<Button>();
        if (button != null) button.OnClick.AddListener(action);
        else Debug.LogError("[AdFlow] Fake Ads - the template \"" + obj.Name + "\" has no button named " + childName);
    }
}

/// <summary>The fake interstitial: loads in 2 s (or fails when switched off), shows an overlay that the close button ends.</summary>
public sealed class EditorFakeInterstitialAd : BaseInterstitialAd
{
    public const string TEMPLATE_RESOURCE_PATH = "EditorFakeAds_Interstitial";

    private SceneObject? m_FakeInterstitial;

    public EditorFakeInterstitialAd(AdManager manager) : base(manager) { }

    /// <summary>The shown interstitial's scene object, or null.</summary>
    public SceneObject? FakeInterstitial => m_FakeInterstitial;

    public override void ProviderLoad(string placementID)
        => StartRoutine(FakeFullScreen.Load(this, static m => m.FakeInterstitialsAvailable, m_Manager, "[AdFlow] Fake Ads - No Interstitials Available"));

    public override bool ProviderShow(string? placementID)
    {
        m_FakeInterstitial = FakeFullScreen.Build(TEMPLATE_RESOURCE_PATH, this);
        if (m_FakeInterstitial == null) return false;
        FakeFullScreen.Wire(m_FakeInterstitial, FakeAdTemplates.CLOSE_BUTTON, HideFakeObject);
        OnShow();
        return true;
    }

    /// <summary>Closes the shown ad; a second press in the same frame changes nothing.</summary>
    public void HideFakeObject()
    {
        if (FakeFullScreen.Remove(ref m_FakeInterstitial, "Close")) OnHide();
    }
}

/// <summary>The fake rewarded video: like the interstitial, with a reward button that grants the reward and closes.</summary>
public sealed class EditorFakeRewardedAd : BaseRewardedAd
{
    public const string TEMPLATE_RESOURCE_PATH = "EditorFakeAds_Rewarded";

    private SceneObject? m_FakeRewarded;

    public EditorFakeRewardedAd(AdManager manager) : base(manager) { }

    /// <summary>The shown rewarded video's scene object, or null.</summary>
    public SceneObject? FakeRewarded => m_FakeRewarded;

    public override void ProviderLoad(string placementID)
        => StartRoutine(FakeFullScreen.Load(this, static m => m.FakeRewardedVideosAvailable, m_Manager, "[AdFlow] Fake Ads - No Rewarded Video Available"));

    public override bool ProviderShow(string? placementID)
    {
        m_FakeRewarded = FakeFullScreen.Build(TEMPLATE_RESOURCE_PATH, this);
        if (m_FakeRewarded == null) return false;
        FakeFullScreen.Wire(m_FakeRewarded, FakeAdTemplates.CLOSE_BUTTON, Close);
        FakeFullScreen.Wire(m_FakeRewarded, FakeAdTemplates.REWARD_BUTTON, DoReward);
        OnShow();
        return true;
    }

    /// <summary>Closes without the reward.</summary>
    public void Close()
    {
        if (!FakeFullScreen.Remove(ref m_FakeRewarded, "Close")) return;
        StartRoutine(AddDelay(0f, OnHide));
    }

    /// <summary>Grants the reward and closes.</summary>
    public void DoReward()
    {
        if (!FakeFullScreen.Remove(ref m_FakeRewarded, "Reward")) return;
        StartRoutine(AddDelay(0f, () =>
        {
            OnRewardSuccess();
            OnHide();
        }));
    }

    /// <summary>Waits that many seconds of game time (none for 0), then calls back.</summary>
    public IEnumerator AddDelay(float delay, Action callback)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        callback();
    }
}
