/*
 * Checks how skins get their IDs, how SkinManager finds and filters them, and how unlocking
 * reaches both the record and the OnSkinUnlocked event. The skins are built in code and given to
 * the manager; the fixture supplies the record that holds the unlocked IDs.
 */
using Ashgrove.Templates.Core;

namespace Ashgrove.Tests.Templates.App;

public class SkinTests
{
    private static Skin Make(int id, SkinUnlockMethod method)
    {
        var skin = DataAsset.CreateInstance<Skin>();
        skin.Configure(id, method);
        return skin;
    }

    [Fact]
    public void IdentitiesLookupsAndUnlocksFollowTheRecord()
    {
        using var f = new TemplateFixture();
        var manager = new SceneObject("Skins").AddComponent<SkinManager>();
        var shop3 = Make(3, SkinUnlockMethod.Shop);
        var chest2 = Make(2, SkinUnlockMethod.ChestRoom);
        var shop4 = Make(4, SkinUnlockMethod.Shop);
        manager.SkinList = new List<BaseSkin> { shop3, chest2, shop4 };
        var unlocked = new List<int>();
        manager.OnSkinUnlocked += unlocked.Add;

        // The ID combines method and index: shop skin 3 gives 103 and chest room skin 2 gives 202,
        // so a lookup by the bare index 2 finds nothing.
        Assert.Equal(103, shop3.GetID());
        Assert.Equal(3, shop3.GetDisplayedIndex());
        Assert.Same(chest2, manager.GetSkin(202));
        Assert.Null(manager.GetSkin(2));
        Assert.Equal(new BaseSkin[] { shop3, shop4 }, manager.GetSkins(SkinUnlockMethod.Shop));

        shop3.Unlock();
        // A second unlock of the same skin must neither repeat the event nor list the ID twice.
        f.Record.UnlockSkin(shop3);
        Assert.Equal(new[] { 103 }, unlocked);
        Assert.Equal(new[] { 103 }, f.Record.UnlockedSkins);
        Assert.True(shop3.IsUnlocked);
        Assert.Equal(new BaseSkin[] { chest2, shop4 }, manager.GetLockedSkins());
        Assert.Equal(new BaseSkin[] { shop4 }, manager.GetLockedSkins(SkinUnlockMethod.Shop));
        // Just one shop skin is still locked, so the random pick has a single possible answer.
        Assert.Same(shop4, manager.GetRandomLockedSkin(SkinUnlockMethod.Shop));

        var reward = DataAsset.CreateInstance<SkinChestRoomReward>();
        reward.Skin = chest2;
        reward.Claim();
        Assert.Null(manager.GetRandomLockedSkin(SkinUnlockMethod.ChestRoom));
        Assert.Equal(new[] { 103, 202 }, unlocked);
    }
}
