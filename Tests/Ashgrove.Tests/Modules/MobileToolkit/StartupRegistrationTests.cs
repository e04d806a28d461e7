using Ashgrove.LocalNotifications;
using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.Attribution;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.GameAnalytics;
using Ashgrove.MobileToolkit.SocialAppEvents;
using Kind = Ashgrove.MobileToolkit.Common.IInstantiablePlatform.PlatformType;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class StartupRegistrationTests
{
    [Fact]
    public void EveryServiceRegistersUnderItsKindFromItsStaticInitialiser()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        typeof(IInstantiablePlatform).CallStaticConstructorOfInheritedTypes();
        var analytics = MobileToolkitManager.GetInstantiablePlatforms(Kind.Analytics);
        Assert.Contains(typeof(GameAnalyticsManager), analytics);
        Assert.Contains(typeof(FacebookManager), analytics);
        Assert.Contains(typeof(AdjustManager), MobileToolkitManager.GetInstantiablePlatforms(Kind.Attribution));
        Assert.Contains(typeof(LocalNotificationsManager), MobileToolkitManager.GetInstantiablePlatforms(Kind.Notification));
        Assert.Empty(MobileToolkitManager.GetInstantiablePlatforms(Kind.ExtraAds));
        // Each registers once per process, however often the start-up runs the initialisers.
        typeof(IInstantiablePlatform).CallStaticConstructorOfInheritedTypes();
        Assert.Single(MobileToolkitManager.GetInstantiablePlatforms(Kind.Attribution), t => t == typeof(AdjustManager));
    }
}
