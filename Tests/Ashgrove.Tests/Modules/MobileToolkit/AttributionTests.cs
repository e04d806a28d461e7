/*
 * Checks that registration and conversion updates of an attribution platform follow state kept
 * between runs. Both launches use one data directory, so the second finds the registration saved
 * by the first. A counting subclass stands in for the platform calls, and a manual clock moves
 * time between the launches.
 */
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.Common;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class AttributionTests
{
    private sealed class CountingAttribution : AttributionPlatform<CountingAttribution>
    {
        public int Registrations;
        public int ConversionUpdates;

        /// <summary>
        /// Lets the test choose the moment of registration and of the first conversion update,
        /// after the clock is in place.
        /// </summary>
        public void Start() => PostInitialization();

        protected override void _RegisterAppForAdNetworkAttribution() => Registrations++;

        protected override void _UpdateConversionValue(int value) { }

        protected override void UpdateConversionValue() => ConversionUpdates++;

        public override void GDPRForgetUser() { }
    }

    [Fact]
    public void TheInstallRegistersOnceAndTheConversionWindowClosesAfterTwelveHours()
    {
        var dir = ToolkitFixture.NewDataDir();
        var clock = new ManualClock(new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc));
        using (ToolkitFixture.Launch(dir))
        {
            WallClock.Source = clock;
            var attribution = new SceneObject("Attribution").AddComponent<CountingAttribution>();
            attribution.Start();
            Assert.Equal((1, 1), (attribution.Registrations, attribution.ConversionUpdates));
            Assert.True(MobileToolkitProfile.RegisteredForAttribution);

            AdManager.RaiseAdSeen(AdType.Interstitial, "p", "n");
            AdManager.RaiseAdSeen(AdType.Banner, "p", "n"); // banners never count
            // Start made the first update and the interstitial the second.
            Assert.Equal(2, attribution.ConversionUpdates);
        }
        using (ToolkitFixture.Launch(dir))
        {
            // The clock goes from 08:00 to 21:00, past the twelve-hour window, so neither Start
            // nor the rewarded ad may update the value.
            clock.Advance(TimeSpan.FromHours(13));
            WallClock.Source = clock;
            var attribution = new SceneObject("Attribution").AddComponent<CountingAttribution>();
            attribution.Start();
            Assert.Equal(0, attribution.Registrations); // registered on the first run already
            AdManager.RaiseAdSeen(AdType.RewardedVideo, "revive", "n");
            Assert.Equal(0, attribution.ConversionUpdates);
        }
    }
}
