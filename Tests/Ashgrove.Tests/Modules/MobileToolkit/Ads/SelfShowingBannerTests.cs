/*
 * Covers a banner that the ad service displays by itself on loading, without a show call from the
 * manager. The platform class hands out a banner that records its provider calls and leaves loads
 * unanswered, so the test decides when a load succeeds. After that answer the manager must either
 * accept the visible banner as seen or hide it, depending on ShowBannerOnLoad.
 */
using System.Collections;
using Ashgrove.MobileToolkit.Ads;

namespace Ashgrove.Tests.Modules.MobileToolkit.Ads;

/// <summary>A platform whose service puts a banner up by itself when it loads (loads answered by the test).</summary>
public sealed class SelfShowingPlatform : AdPlatform
{
    /// <summary>
    /// Set by CreateBanner during boot, so the test can reach the instance the manager uses.
    /// </summary>
    public static SelfShowingBanner? Banner;

    /// <summary>
    /// The field is static and would outlive a test, so an engine reset clears it.
    /// </summary>
    static SelfShowingPlatform() => EngineRuntime.Resetting += () => Banner = null;

    public override void SetConsent(bool consent) { }
    public override void _Initialize() { }
    public override IEnumerator? _InitializeRoutine() => null;
    public override bool _HasPreinitialization => false;
    public override bool _AsynchronousInitialization => false;
    public override void PostInitialization() { }
    public override BaseBannerAd CreateBanner(AdManager manager) => Banner = new SelfShowingBanner(manager);
    /// <summary>
    /// Never reached in this test, because the settings below switch interstitials and rewarded
    /// videos off.
    /// </summary>
    public override BaseInterstitialAd CreateInterstitial(AdManager manager) => throw new NotSupportedException();
    public override BaseRewardedAd CreateRewardedVideo(AdManager manager) => throw new NotSupportedException();

    public sealed class SelfShowingBanner : BaseBannerAd
    {
        public readonly List<string> Calls = new();

        public SelfShowingBanner(AdManager manager) : base(manager) { }

        public override bool _PlatformAutomaticallyShowsOnLoad => true;
        /// <summary>
        /// Only records the request; the load stays pending until the test calls OnLoadSuccess.
        /// </summary>
        public override void ProviderLoad(string placementID) => Calls.Add("load " + placementID);
        public override void ProviderShow(string? placementID) { Calls.Add("show"); OnShow(); }
        public override void ProviderHide() { Calls.Add("hide"); OnHide(); }
        public override void Destroy() { }
    }
}

public class SelfShowingBannerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABannerThatGoesUpByItselfCountsAsSeenOnlyWhenItShouldShow(bool showOnLoad)
    {
        // The fixture is given the platform by its full type name, so the type is registered
        // before the fixture is built.
        AdPlatforms.Register<SelfShowingPlatform>();
        using var f = new AdFixture(typeof(SelfShowingPlatform).FullName!, configure: s =>
        {
            s.EnableInterstitials = s.EnableRewardedVideos = false;
            s.ShowBannerOnLoad = showOnLoad;
        });
        f.Boot();
        var banner = SelfShowingPlatform.Banner!;
        banner.OnLoadSuccess();
        Assert.Equal(showOnLoad, AdManager.IsBannerVisible);
        // The entry ends in a space because no network name follows the placement.
        Assert.Equal(showOnLoad ? new[] { "Banner default " } : Array.Empty<string>(), f.Seen);
        // When the banner should show, no "show" call is made since it is already up. When it
        // should not, a "hide" takes it down again.
        Assert.Equal(showOnLoad ? new[] { "load Banner-default" } : new[] { "load Banner-default", "hide" }, banner.Calls);
    }
}
