using Ashgrove.MobileToolkit;

namespace Ashgrove.Tests.Modules.MobileToolkit;

public class ToolkitConfigTests
{
    [Fact]
    public void TheShippedManifestLoadsFromTheResources()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        Assert.Equal("Ashgrove_LocalConfig", ToolkitConfig.ResourceName);
        var manifest = ToolkitConfig.Get();
        Assert.NotNull(manifest);
        Assert.Same(manifest, ToolkitConfig.Get());
        Assert.NotSame(manifest, ToolkitConfig.Get(true));
        Assert.True(manifest!.IsFeatureEnabled(manifest.Ads.MainPlatform));
    }

    [Fact]
    public void EnabledFeaturesGatherEveryGroupAndAnEmptyMainPlatformAddsNothing()
    {
        var manifest = new ToolkitConfig.Manifest();
        manifest.Ads.AddMediationPlatform("NetA");
        manifest.Analytics.AddFeature("Stats");
        manifest.Attribution.AddFeature("Attr");
        manifest.PlatformFeatures.AddFeature("Dialogs");
        manifest.SpecialAds.AddFeature("Floating");
        Assert.Equal(new[] { "NetA" }, manifest.Ads.GetEnabledFeatures());
        foreach (var id in new[] { "NetA", "Stats", "Attr", "Dialogs", "Floating" }) Assert.True(manifest.IsFeatureEnabled(id), id);
        Assert.False(manifest.IsFeatureEnabled(""));

        manifest.Ads.SetMainPlatform("Main");
        manifest.Ads.AddMediationPlatform("NetA");
        Assert.Equal(new[] { "Main", "NetA", "NetA" }, manifest.Ads.GetEnabledFeatures());
        manifest.Ads.ClearAllMediation();
        Assert.Equal(new[] { "Main" }, manifest.Ads.UpdateEnabledFeatures());
        manifest.Analytics.RemoveFeature("Stats");
        Assert.False(manifest.IsFeatureEnabled("Stats"));
        Assert.False(manifest.SpecialAds.IsEnabled && manifest.Analytics.IsEnabled);
    }

    [Fact]
    public void SaveWritesTheKeysInOrderAndReloadReadsThemBack()
    {
        using var host = ToolkitFixture.Launch(ToolkitFixture.NewDataDir());
        var dataPath = Application.DataPath;
        // The tools edit the manifest in memory, then save it.
        var manifest = ToolkitConfig.Get(true)!;
        try
        {
            Application.DataPath = Path.Combine(Application.PersistentDataPath, "project");
            Assert.Throws<DirectoryNotFoundException>(() => ToolkitConfig.Reload());
            manifest.Ads.SetMainPlatform("Main");
            manifest.PlatformFeatures.AddFeature("Dialogs");
            ToolkitConfig.Save();

            string json = File.ReadAllText(ToolkitConfig.AbsolutePath);
            var keys = new[] { "\"Ads\"", "\"MainPlatform\"", "\"MediationPlatforms\"", "\"SpecialAds\"", "\"Analytics\"", "\"Attribution\"", "\"PlatformFeatures\"" };
            var positions = keys.Select(k => json.IndexOf(k, StringComparison.Ordinal)).ToArray();
            Assert.All(positions, p => Assert.True(p >= 0));
            Assert.Equal(positions.OrderBy(p => p), positions);
            Assert.DoesNotContain("m_", json);
            Assert.Contains("\n", json);

            var back = ToolkitConfig.Reload();
            Assert.True(back.IsFeatureEnabled("Main") && back.IsFeatureEnabled("Dialogs"));
        }
        finally
        {
            Application.DataPath = dataPath;
        }
    }
}
