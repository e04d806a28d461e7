/*
 * Checks the helpers for data assets: filling and clearing on-demand fields by name, finding list
 * entries by file name, and reading a list from its stored text. IconAsset and IconList are small
 * asset types made for these tests. Content is registered with Resources.AddInMemory before a load
 * asks for it by path.
 */
using Ashgrove.DataAssetSuite;

namespace Ashgrove.Tests.Modules.DataAssets;

public sealed class IconAsset : DataAssetExtended
{
    public TextAsset? Text;
    public Sprite? Icon;
    /// <summary>
    /// The attribute names the field to fill, and the info carries the resource path to fill it
    /// from. Renaming Text or Icon means changing these strings too.
    /// </summary>
    [LoadOnDemand("Text")] [Authored] private LoadOnDemandInfo? m_TextInfo = new("guid", "Texts/Hello");
    [LoadOnDemand("Icon")] [Authored] private LoadOnDemandInfo? m_IconInfo = null;

    public void SetIcon(string resource) => m_IconInfo = new LoadOnDemandInfo("", resource);
}

public sealed class IconList : DataAssetList<IconAsset>
{
    public override List<IconAsset> GetOrderedObjectList() => ObjectList.OrderBy(i => i.FileName).ToList();
}

public sealed class DataAssetHelpersTests
{
    [Fact]
    public void OnDemandFieldsLoadAndUnloadByName()
    {
        using var host = new HeadlessHost();
        var hello = new TextAsset("hi");
        Resources.AddInMemory("Texts/Hello", hello);
        var texture = new Texture2D(2, 2) { Name = "Icons/Star" };
        Resources.AddInMemory("Icons/Star", Sprite.Create(texture));

        var asset = new IconAsset();
        // Icon has no info yet, so this does nothing and does not throw; it must not load Text
        // either.
        asset.Load("Icon");
        Assert.Null(asset.Text);
        asset.Load();
        Assert.Same(hello, asset.Text);
        Assert.Null(asset.Icon);
        asset.SetIcon("Icons/Star");
        asset.Load();
        Assert.NotNull(asset.Icon);

        // An unknown name is ignored, while a call without a name clears the fields together.
        asset.Unload("Nothing");
        Assert.NotNull(asset.Text);
        asset.Unload("Text");
        Assert.Null(asset.Text);
        Assert.NotNull(asset.Icon);
        asset.Unload();
        Assert.Null(asset.Icon);
    }

    [Fact]
    public void ListsFindEntriesByFileName()
    {
        var list = new IconList();
        Assert.Null(list.GetObjectByName("a"));
        // The null entry comes first so that the search has to step over it. Of two entries with
        // the same name, the one added first wins.
        list.ObjectList.Add(null!);
        list.ObjectList.Add(new IconAsset { FileName = "b" });
        var a = new IconAsset { FileName = "a" };
        list.ObjectList.Add(a);
        list.ObjectList.Add(new IconAsset { FileName = "a" });
        Assert.Same(a, list.GetObjectByName("a"));
        Assert.Null(list.GetObjectByName("c"));
    }

    [Fact]
    public void ListsAreReadFromAssetFilesWithTheirEntries()
    {
        using var host = new HeadlessHost();
        // The entry is stored as a resource path, so it must be registered before ReadAsset
        // resolves it.
        var json = "{\"$type\": \"" + typeof(IconList).FullName + "\", \"m_ObjectList\": [\"Icons/One\"]}";
        Resources.AddInMemory("Icons/One", new IconAsset { FileName = "one" });
        var list = (IconList)AuthoredData.ReadAsset(json, "list.asset");
        Assert.Equal("one", list.GetObjectByName("one")!.FileName);
    }
}
