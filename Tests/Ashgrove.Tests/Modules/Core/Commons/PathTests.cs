/*
 * Checks the path types that wrap a string as an asset path (starting with Assets), a short path
 * (without that prefix) or a full path under the application's data directory. Strings convert
 * implicitly, and a wrong prefix is rejected when the value is made. The remaining tests derive
 * resource names from such paths in two different ways.
 */
using Ashgrove.Core.Commons;

namespace Ashgrove.Tests.Modules.Core.Commons;

public sealed class PathTests
{
    [Fact]
    public void PathsConvertBetweenTheirForms()
    {
        AssetPath asset = "Assets/Ashgrove/Modules";
        Assert.Equal("Ashgrove/Modules", (string)asset.ToShortPath());
        Assert.Equal("Assets/Ashgrove/Modules", asset.ToShortPath().ToAssetPath().ToString());
        Assert.Equal(Path.Combine(Application.DataPath, "Ashgrove/Modules"), asset.ToFullPath().ToString());
        // The data path is joined once with a plain slash and once by Path.Combine, and both must
        // give the same short path.
        Assert.Equal("Ashgrove/Plugins", new FullPath(Path.TrimEndingDirectorySeparator(Application.DataPath) + "/Ashgrove/Plugins").ToShortPath().ToString());
        Assert.Equal("Ashgrove/Plugins", new FullPath(Path.Combine(Application.DataPath, "Ashgrove/Plugins")).ToShortPath().ToString());
        Assert.Equal("Assets/x/y.json", new FullPath(Path.Combine(Application.DataPath, "x/y.json")).ToAssetPath().ToString());
        Assert.Equal("Ashgrove/Plugins/iOS", AGRPaths.GetPluginsPlatformDirectory(AGRBuildPlatform.iOS).ToString());
        Assert.Equal("Ashgrove/Modules/Pool", AGRPaths.GetModuleDirectory("Pool").ToString());
        // The prefix is compared as text and not as a whole folder name, so even AssetsBackup is
        // refused.
        Assert.Equal("Invalid ShortPath exception: should not start with Assets", Assert.Throws<Exception>(() => new ShortPath("AssetsBackup/x")).Message);
        Assert.Equal("Invalid AssetPath exception: doesn't start with Assets", Assert.Throws<Exception>(() => (AssetPath)"Ashgrove").Message);
        // The bare word passes the prefix check but has nothing after it to cut out, so the
        // conversion is what throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AssetPath("Assets").ToShortPath());
    }

    /// <summary>
    /// ResourcePath gives the bare file name, while AssetToResourcePath keeps the folders after the
    /// first Resources and drops the extension. Without a Resources folder the former throws,
    /// marked here by null, and the latter returns its input unchanged.
    /// </summary>
    [Theory]
    [InlineData("Ashgrove/Resources/Config/Settings.json", "Settings", "Config/Settings")]
    [InlineData("A/Resources/B/Resources/C.asset", "C", "B/Resources/C")]
    [InlineData("Res/Settings.json", null, "Res/Settings.json")]
    public void ResourceNamesOfPaths(string path, string? resourcePath, string assetResourcePath)
    {
        ShortPath shortPath = path;
        if (resourcePath == null)
            Assert.Equal("Cannot cast to ResourcePath, there's no occurence of Resources in the path", Assert.Throws<Exception>(() => shortPath.ResourcePath).Message);
        else Assert.Equal(resourcePath, shortPath.ResourcePath);
        Assert.Equal(assetResourcePath, Ashgrove.DataAssetSuite.DataAssetExtended.AssetToResourcePath(path));
        Assert.Equal(Path.GetFileName(path), shortPath.FileName);
        Assert.Equal(Path.GetFileNameWithoutExtension(path), shortPath.FileNameWithoutExtensions);
    }

    [Fact]
    public void AssetToResourcePathNeedsADotAfterResources()
        => Assert.Throws<ArgumentOutOfRangeException>(() => Ashgrove.DataAssetSuite.DataAssetExtended.AssetToResourcePath("a/Resources/b"));
}
