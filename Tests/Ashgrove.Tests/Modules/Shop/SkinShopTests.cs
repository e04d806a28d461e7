/*
 * Checks the rules of the skin shop: what a purchase costs, how the roulette picks a skin, what
 * selecting does, and how video rewards, tabs, the price colour and the notification dot behave.
 * Each shop test builds its own ShopFixture, sets coins and unlocked skins on the record, acts on
 * the tab or a button, and reads the record, events, pulses or banner. A purchase with several
 * locked skins runs over many frames, so those tests call Finish before looking at the unlocked
 * skin. Most start from zero coins and no unlocked skins.
 */
using Ashgrove.Controls;
using Ashgrove.Shop;
using Ashgrove.Templates.Core;

namespace Ashgrove.Tests.Modules.Shop;

public class SkinShopTests
{
    /// <summary>
    /// Steps until the roll ends. A roll lasts about 180 frames, so the limit of 400 leaves room
    /// and still stops a roll that would not end.
    /// </summary>
    private static void Finish(ShopFixture f) => f.App.Host.StepUntil(() => !f.Tab.IsRolling, 400);

    [Fact]
    public void PricesFollowTheNumberOfUnlockedSkinsAndABalanceEqualToThePriceIsEnough()
    {
        using var f = new ShopFixture();
        f.Record.Coins = 600;
        Assert.Equal(100, f.Tab.GetSkinPrice());
        f.Tab.BuySkin();
        // The price is taken at the moment of purchase, before the roulette has chosen: 600 - 100
        // = 500.
        Assert.Equal(500, f.Record.Coins);
        Finish(f);
        Assert.Equal(200, f.Tab.GetSkinPrice());
        f.Tab.BuySkin();
        Finish(f);
        Assert.Equal(300, f.Record.Coins);
        // Just one skin is still locked, so it unlocks without a roll and no Finish is needed.
        f.Tab.BuySkin();
        Assert.Equal(0, f.Record.Coins);
        // The roulette decides the order of the first two unlocks, so the ids are sorted before
        // comparing.
        Assert.Equal(new[] { 100, 101, 102 }, f.Record.UnlockedSkins.OrderBy(i => i));
        f.Record.Coins = 1000;
        // With nothing left to unlock the tab shows a message and takes no coins, however large
        // the balance.
        f.Tab.BuySkin();
        Assert.Equal("Every skin unlocked!", f.BannerText);
        Assert.Equal(1000, f.Record.Coins);
    }

    [Fact]
    public void ASkinUnlockedElsewhereMovesTheNextPurchaseToTheNextPrice()
    {
        // One owned shop skin moves the price to the second entry, 200, whichever skin it is. A
        // balance of 199 is then one coin short, so nothing is charged and no roll starts.
        using var f = new ShopFixture(before: r => r.UnlockedSkins.Add(101));
        Assert.Equal(200, f.Tab.GetSkinPrice());
        f.Record.Coins = 199;
        f.Tab.BuySkin();
        Assert.Equal("Not enough currency", f.BannerText);
        Assert.Equal(199, f.Record.Coins);
        Assert.False(f.Tab.IsRolling);
    }

    [Fact]
    public void TheLastLockedSkinUnlocksAtOnceWithThreePulsesAndBothEvents()
    {
        using var f = new ShopFixture(before: r => r.UnlockedSkins.AddRange(new[] { 100, 101 }));
        f.Shop.ChangeTab(f.Tab);
        f.Record.Coins = 300;
        f.Tab.BuySkin();
        // A roulette over a single candidate would have nothing to choose, so the purchase
        // completes inside BuySkin and the control lock is not held afterwards.
        Assert.False(f.Tab.IsRolling);
        Assert.False(ControlManager.Instance.IsLockHeld(BaseShopCurrencyTab.CONTROL_LOCK_ID));
        Assert.Equal(3, f.LightPulses);
        // The order is part of the check: the skin is equipped first and reported as unlocked
        // second.
        Assert.Equal(new[] { "Skin_equipped_id_102", "Skin_unlocked_id_102" }, f.Events);
        Assert.True(f.Button(2).IsUnlocked && f.Button(2).IsSelected);
        Assert.Contains(102, f.Record.UnlockedSkins);
    }

    [Fact]
    public void TheRouletteSlowsDownAtSixtyFramesASecondAndUnlocksTheLastHighlightAfterThreeSeconds()
    {
        var prices = new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 };
        using var f = new ShopFixture(10, prices);
        f.Shop.ChangeTab(f.Tab);
        f.Record.Coins = 10;
        // A fixed seed makes the sequence of highlighted skins the same on every run.
        RandomSource.InitState(3);
        f.Tab.BuySkin();
        // Controls stay locked for the length of the roll, so the player cannot click another skin
        // meanwhile. The first highlight comes a frame later, hence the empty list.
        Assert.True(ControlManager.Instance.IsLockHeld(BaseShopCurrencyTab.CONTROL_LOCK_ID));
        Assert.Empty(f.Tab.SwitchTimes);
        // The last highlight falls at 1.95 seconds, but the skin is not unlocked yet at 2.9; the
        // roulette rests on its choice until about three seconds.
        f.App.Host.StepSeconds(2.9f);
        Assert.True(f.Tab.IsRolling);
        Assert.Empty(f.Record.UnlockedSkins);
        Finish(f);
        // These are the frames 1, 2, 4, 7, 12, 21, 37, 66 and 117 divided by 60. The gaps widen
        // from 1 frame to 51, which is the slowing down. Both sides are rounded to two decimals
        // when compared.
        var expected = new[] { 0.017f, 0.033f, 0.067f, 0.117f, 0.2f, 0.35f, 0.617f, 1.1f, 1.95f };
        Assert.Equal(expected.Length, f.Tab.SwitchTimes.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], f.Tab.SwitchTimes[i], 2);
        // No skin is highlighted twice in a row, so every step of the roulette is visible.
        for (int i = 1; i < f.Tab.Highlighted.Count; i++) Assert.NotEqual(f.Tab.Highlighted[i - 1], f.Tab.Highlighted[i]);
        Assert.Equal(new[] { f.Tab.Highlighted[^1] }, f.Record.UnlockedSkins);
        Assert.True(f.Tab.SkinButtons.Single(b => b.SkinId == f.Tab.Highlighted[^1]).IsSelected);
        Assert.False(ControlManager.Instance.IsLockHeld(BaseShopCurrencyTab.CONTROL_LOCK_ID));
        Assert.Equal("Skin_unlocked_id_" + f.Tab.Highlighted[^1], f.Events[^1]);
    }

    [Fact]
    public void WithTwoCandidatesTheHighlightAlternates()
    {
        using var f = new ShopFixture(3, before: r => r.UnlockedSkins.Add(100));
        f.Shop.ChangeTab(f.Tab);
        f.Record.Coins = 200;
        f.Tab.BuySkin();
        Finish(f);
        Assert.Equal(9, f.Tab.Highlighted.Count);
        // Since a highlight cannot repeat, two candidates must take turns. Starting at 102, the
        // even positions 0 to 8 are 102, so the ninth and last highlight is 102 as well.
        for (int i = 0; i < f.Tab.Highlighted.Count; i++) Assert.Equal(i % 2 == 0 ? 102 : 101, f.Tab.Highlighted[i]);
    }

    [Fact]
    public void SelectingALockedSkinShowsItsSilhouetteAndEquipsNothing()
    {
        using var f = new ShopFixture(before: r => r.UnlockedSkins.Add(100));
        f.Shop.ChangeTab(f.Tab);
        int changed = 0;
        f.Skins.OnSkinChanged += _ => changed++;
        // Skin 101 is locked: the click moves the selection and the preview, but sends no event,
        // change notice or pulse.
        f.Button(1).OnClick();
        Assert.True(f.Button(1).IsSelected);
        Assert.False(f.Button(0).IsSelected);
        Assert.Empty(f.Events);
        Assert.Equal(0, changed);
        Assert.Equal(0, f.LightPulses);
        var renderer = f.Preview.PlaceToSpawnSkinPreview!.GetComponentInChildren<MeshRenderer>(true)!;
        Assert.Same(f.Silhouette, renderer.SharedMaterials[0]);

        f.Button(0).OnClick();
        Assert.Equal(new[] { "Skin_equipped_id_100" }, f.Events);
        Assert.Equal(1, changed);
        Assert.Equal(1, f.LightPulses);
        // The renderer is looked up again because the preview now shows another model. A child
        // count of 1 proves that the earlier model was removed and not left beneath the new one.
        renderer = f.Preview.PlaceToSpawnSkinPreview!.GetComponentInChildren<MeshRenderer>(true)!;
        Assert.NotSame(f.Silhouette, renderer.SharedMaterials[0]);
        Assert.Equal(1, f.Preview.PlaceToSpawnSkinPreview.ChildCount);
    }

    [Fact]
    public void TwoClicksOnTheVideoButtonBeforeOneVideoEndsPayOnce()
    {
        using var f = new ShopFixture();
        Assert.Equal(SoftShopCurrencyTab.COIN_PREFIX + "1000", f.RewardText.Text);
        f.VideoButton.OnClick.Invoke();
        // The second click must not subscribe again, or the single completion would pay 2000.
        f.VideoButton.OnClick.Invoke();
        f.Video.OnRewardedAdCompleted.Invoke(true);
        Assert.Equal(1000, f.Record.Coins);
        // The subscription went with the video: a later completion asked for by someone else pays nothing.
        f.Video.OnRewardedAdCompleted.Invoke(true);
        Assert.Equal(1000, f.Record.Coins);
        f.VideoButton.OnClick.Invoke();
        // A failed video pays nothing and ends the subscription too, so the success reported after
        // it has no one to pay.
        f.Video.OnRewardedAdCompleted.Invoke(false);
        f.Video.OnRewardedAdCompleted.Invoke(true);
        Assert.Equal(1000, f.Record.Coins);
    }

    [Fact]
    public void TheCoinPrefixIsAnInlineSpriteTheTextReads()
    {
        var atlas = new SpriteAtlas("Test");
        // The atlas holds this one sprite, so a sprite quad in the output can only come from the
        // prefix, not from the digits.
        atlas.Add("Coins", ShapeSprites.Circle(16));
        var settings = TextSettings.Defaults(SoftShopCurrencyTab.COIN_PREFIX + "250", Font.Default, 40f);
        settings.SpriteAtlas = atlas;
        var generator = new TextGenerator();
        generator.Generate(settings, new Vector2(400f, 100f));
        Assert.Contains(generator.Quads, q => q.IsSprite);
    }

    [Fact]
    public void OpeningTheShopShowsTheFirstTabAndTheComingSoonTabSaysSo()
    {
        using var f = new ShopFixture();
        f.Shop.Show();
        // The tab is chosen over the following frames, not inside Show, so the host steps before
        // the check.
        f.App.Host.Step(2);
        Assert.True(f.Tab.Content!.ActiveSelf);
        Assert.False(f.SoonTab.Content!.ActiveSelf);
        f.SoonTab.TabButton_OnClick();
        Assert.True(f.SoonTab.Content.ActiveSelf);
        Assert.False(f.Tab.Content.ActiveSelf);
        Assert.Equal("Coming Soon!", f.BannerText);
        f.Shop.Hide();
        f.App.Host.Step(2);
        // Reopening returns to the first tab and does not remember that the coming-soon tab was
        // the last one used.
        f.Shop.Show();
        f.App.Host.Step(2);
        Assert.True(f.Tab.Content.ActiveSelf);
        Assert.False(f.SoonTab.Content.ActiveSelf);
    }

    [Fact]
    public void TheCloseButtonAsksForTheMenuAndTheBuyButtonsPriceTurnsRedWhenShort()
    {
        using var f = new ShopFixture();
        f.App.Game.Change(State.SHOP);
        f.Shop.Close();
        Assert.Equal(State.MENU, f.App.Game.CurrentState);
        Assert.Equal(SoftShopCurrencyTab.COIN_PREFIX + "100", f.BuyButton.PriceText!.Text);
        Assert.Equal(f.BuyButton.NoCoinsColor, f.BuyButton.PriceText.Color);
        f.Record.Coins = 100;
        // The balance was written straight to the record, so the handler is called by hand to
        // recolour the price. At 100 coins for a price of 100 the normal colour is back.
        f.BuyButton.BaseDataManager_OnCoinsChanged();
        Assert.Equal(f.BuyButton.DefaultColor, f.BuyButton.PriceText.Color);
    }

    [Fact]
    public void TheDotShowsWhileSomeCategoryOnItsListIsAffordable()
    {
        using var f = new ShopFixture();
        Assert.False(f.DotObject.ActiveSelf);
        f.Record.Coins = 100;
        // CanShow also updates the mark: the dot object is active right after the call, without a
        // frame in between.
        Assert.True(f.Dot.CanShow());
        Assert.True(f.DotObject.ActiveSelf);
        // The 100 coins are still there, but with all three shop skins owned there is nothing left
        // to afford.
        f.Record.UnlockedSkins.AddRange(new[] { 100, 101, 102 });
        Assert.False(f.Dot.CanShow());
    }
}
