/*
 * Checks the card collection, the detail screen and the level-up buttons against both the widgets
 * and the saved record. OpenCollection launches a home with a prepared record and goes to the
 * cards tab; Detail builds on it and opens the hero's card with chosen copies, level and
 * currencies. The tests then press buttons or call the screens directly, step simulated time so
 * that animations and refreshes happen, and read the result. The helpers hand over a live fixture,
 * which the calling test has to dispose. Card 0 in the record is the hero's card, so changes to
 * UpgradeData[0] show on the first tile of the chapter group.
 */
using System.Xml.Linq;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.Native;
using Ashgrove.Widgets;

namespace korvane.RNX.Tests.Home;

/// <summary>The card collection grid, the card detail screen and card level-ups.</summary>
public class CardTests
{
    /// <summary>
    /// The order of the array matters: tests compare it with the expected order of the cards and
    /// take entry 0 of the chapter group as the hero's tile.
    /// </summary>
    private static HomeUpgradeCard[] Tiles(Transform group) => group.GetComponentsInChildren<HomeUpgradeCard>();

    /// <summary>
    /// The record is changed through Launch, before the cards tab is opened, so the first tiles
    /// already show the prepared state.
    /// </summary>
    private static HomeFixture OpenCollection(Action<Data>? prepare = null)
    {
        var home = HomeFixture.Launch(prepare);
        home.Host.StepSeconds(0.1f);
        home.Press("TabCards", 0.1f);
        return home;
    }

    [Fact]
    public void TheCollectionListsUnlockedCardsInReverseOrderThenLockedOnesAndSkipsTheChapterAndHeroCards()
    {
        using var home = OpenCollection(d =>
        {
            foreach (var i in new[] { 1, 5, 7 }) d.UpgradeData[i].Unlocked = true;
        });
        var screen = home.Screen<CanvasUpgrades>();
        var chapter = home.Screen<CanvasUpgrades>().m_ChapterGroup!;
        // The index matches the chapter's number here: entry 1 is the chapter whose title reads
        // WORLD I.
        var chapterCards = LibraryChapterManager.Instance!.ChapterDatas[1].Cards;
        Assert.Equal(new[] { home.HeroCard }.Concat(chapterCards), Tiles(chapter).Select(t => t.Card));
        // Outside chapter 1 (cards 2, 3, 6, 9, 10) and besides the hero's own card 0: 1, 4, 5, 7, 8, 11.
        var names = Tiles(screen.m_CollectionGroup!).Select(t => t.Card!.Index);
        // The unlocked cards 1, 5 and 7 come first, highest index first; the locked 4, 8 and 11
        // follow in rising order.
        Assert.Equal(new[] { 7, 5, 1, 4, 8, 11 }, names);
        Assert.Equal(new[] { false, false, false, true, true, true }, Tiles(screen.m_CollectionGroup!).Select(t => t.m_Locked!.ActiveSelf));
        Assert.Equal("WORLD I", screen.m_TextChapter[0].Text);
    }

    [Fact]
    public void TilesAndTheDetailShowTheAuthoredNamesWithinTheirBoxesEvenForARecordMadeWithAnOlderName()
    {
        // A save made before the names had spaces keeps its record names; the player reads the authored ones.
        using var home = OpenCollection(d => { d.UpgradeData[10].Name = "MaxLife"; d.UpgradeData[4].Unlocked = false; });
        var screen = home.Screen<CanvasUpgrades>();
        var tiles = Tiles(screen.m_ChapterGroup!).Concat(Tiles(screen.m_CollectionGroup!)).ToArray();
        // One hero card, five chapter cards and six others make the twelve.
        Assert.Equal(12, tiles.Length);
        foreach (var tile in tiles)
        {
            var name = tile.m_CardType!;
            Assert.Equal(tile.Card!.UpgradeName, name.Text);
            var box = ((RectTransform)name.Transform).Size;
            // The whole name may wrap, so it is measured by height. A single word cannot be split
            // over lines, so each one is measured by width below.
            Assert.True(name.PreferredHeight <= box.y, name.Text + " is taller than its box");
            string text = name.Text;
            foreach (var word in text.Split(' '))
            {
                // The tile's own label does the measuring, so each word goes through the same font
                // and settings as the name. The full text is put back afterwards because later
                // checks read it.
                name.Text = word;
                Assert.True(name.PreferredWidth <= box.x, word + " is wider than its tile");
            }
            name.Text = text;
        }
        Assert.Contains(tiles, t => t.m_CardType!.Text == "Repulsive Grenade");
        // The locked cover darkens the picture and keeps clear of the name below it.
        var locked = tiles.First(t => t.Card!.Index == 4);
        Assert.True(locked.m_Locked!.ActiveSelf);
        var cover = ((RectTransform)locked.m_Locked.Transform).Rect;
        var nameBox = ((RectTransform)locked.m_CardType!.Transform).Rect;
        // Each rectangle is relative to its own transform, so the local position is added before
        // the cover's lower edge is compared with the top of the name's box.
        Assert.True(cover.YMin + locked.m_Locked.Transform.LocalPosition.y >= nameBox.YMax + locked.m_CardType.Transform.LocalPosition.y);

        home.Screens.ShowCanvasCardInfo(home.Card(10));
        home.Host.StepSeconds(0.3f);
        Assert.Equal("Max Life", home.Screen<CanvasCardInfo>().m_CurrentCardInfo!.m_TextTitle!.Text);
        // Showing the authored name must not rewrite the one in the record.
        Assert.Equal("MaxLife", home.Record.UpgradeData[10].Name);
    }

    /// <summary>
    /// Levels are stored from zero and shown one higher, so a stored 3 reads "Level 4", while 9 is
    /// the maximum and reads "MAX". The marker needs at least the copies for the next level: 2 of 2
    /// and 25 of 20 show it, 1 of 2 does not, and at the maximum it stays off.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Level 1", "1 / 2", false)]
    [InlineData(0, 2, "Level 1", "2 / 2", true)]
    [InlineData(3, 25, "Level 4", "25 / 20", true)]
    [InlineData(9, 7, "MAX", "7 / MAX", false)]
    [InlineData(0, 23000, "Level 1", "23000 / 2", true)]
    public void ATileShowsLevelCopiesAndTheReadyMarker(int level, int copies, string levelText, string copiesText, bool ready)
    {
        using var home = OpenCollection(d => { d.UpgradeData[0].Level = level; d.UpgradeData[0].Progression = copies; });
        var tile = Tiles(home.Screen<CanvasUpgrades>().m_ChapterGroup!)[0];
        Assert.Equal(levelText, tile.m_CardLevel!.Text);
        Assert.Equal(copiesText, tile.m_TextProgression[0].Text);
        Assert.Equal(ready, tile.m_UpgradeReady!.ActiveSelf);
        // The bar is full when the card is ready or at its maximum. Otherwise the fill is copies
        // over 2, the need at level 0, so one copy gives 0.5. A new row that is not ready at
        // another level would need that level's own count here.
        Assert.Equal(ready || level == 9 ? 1f : Math.Min(1f, copies / 2f), tile.m_SliderImage!.FillAmount, 3);
        // The count stays whole inside its bar, and the corner badges leave the round picture clear.
        var count = tile.m_TextProgression[0];
        Assert.True(count.PreferredWidth <= ((RectTransform)tile.m_Slider!.Transform).Size.x, copiesText + " overflows its bar");
        var picture = (RectTransform)tile.m_Image!.Transform;
        float radius = picture.Size.x / 2f;
        foreach (var badge in new[] { tile.m_UpgradeReady, tile.m_ValueObtainInBooster! })
        {
            var box = (RectTransform)badge.Transform;
            // Position plus and minus half the size gives the box's corners only for a badge with
            // a centred pivot.
            var min = box.AnchoredPosition - box.Size / 2f;
            var max = box.AnchoredPosition + box.Size / 2f;
            // Clamping the picture's centre to the box gives the badge's point nearest to it: with
            // a centre at 0 and a box from 10 to 20 on one axis, that is 10. If this point is at
            // least a radius away, no part of the badge touches the circle.
            var nearest = Vector2.Max(min, Vector2.Min(max, picture.AnchoredPosition));
            Assert.True((nearest - picture.AnchoredPosition).Magnitude >= radius, badge.Name + " covers the picture");
        }
    }

    [Fact]
    public void ALockedTileOpensTheDetailAndTilesRebuiltBehindTheDetailIgnoreTaps()
    {
        using var home = OpenCollection();
        var locked = Tiles(home.Screen<CanvasUpgrades>().m_CollectionGroup!).First(t => t.m_Locked!.ActiveSelf);
        locked.GetComponent<Button>()!.OnClick.Invoke();
        home.Host.StepSeconds(0.2f);
        Assert.Equal(HomeState.CARD_INFO, home.State.CurrentState);
        Assert.Same(locked.Card, home.Screen<CanvasCardInfo>().CurrentCard);
        // A rebuild while the detail is open: the new tiles take the current state and stay closed to taps.
        home.Screens.RefreshUpgradeCanvas();
        home.Host.Step(2);
        var rebuilt = Tiles(home.Screen<CanvasUpgrades>().m_CollectionGroup!);
        Assert.All(rebuilt, t => Assert.False(t.HitTestEnabled));
        // Calling the handler directly goes past the hit test, so the tile itself must also ignore
        // the tap while the detail is open.
        rebuilt[0].OnClick();
        Assert.Same(locked.Card, home.Screen<CanvasCardInfo>().CurrentCard);
        home.Screen<CanvasCardInfo>().Close();
        home.Host.StepSeconds(0.2f);
        Assert.Equal(HomeState.UPGRADES, home.State.CurrentState);
        // Closing the detail has to open the tiles to taps again, including those built while it
        // was showing.
        Assert.All(Tiles(home.Screen<CanvasUpgrades>().m_CollectionGroup!), t => Assert.True(t.HitTestEnabled));
    }

    /// <summary>
    /// Copies and level go to record 0, the hero's card, which is the card the detail then opens
    /// on. The caller owns the returned fixture.
    /// </summary>
    private static (HomeFixture home, CanvasCardInfo screen) Detail(int copies, double soft, double hard, int level = 0)
    {
        var home = OpenCollection(d =>
        {
            d.UpgradeData[0].Progression = copies;
            d.UpgradeData[0].Level = level;
            d.SoftCurrency = soft;
            d.HardCurrency = hard;
        });
        home.Screens.ShowCanvasCardInfo(home.HeroCard);
        home.Host.StepSeconds(0.3f);
        return (home, home.Screen<CanvasCardInfo>());
    }

    [Fact]
    public void TheCollectionTitleStepsAsideForTheCurrencyBarWhileTheDetailIsOpen()
    {
        var (home, _) = Detail(copies: 3, soft: 30, hard: 0);
        using (home)
        {
            var title = home.Screen<TitleUnderCurrency>().m_Label!;
            // Only the label is switched off, and closing the detail must switch it on again.
            Assert.False(title.Enabled);
            home.Press("CloseCardInfo", 0.3f);
            Assert.Equal(HomeState.UPGRADES, home.State.CurrentState);
            Assert.True(title.Enabled);
        }
    }

    [Fact]
    public void ASoftLevelUpPaysCopiesAndCoinsStoresAndRefreshes()
    {
        var (home, screen) = Detail(copies: 3, soft: 30, hard: 0);
        using (home)
        {
            int upgrades = 0;
            // Counts the event, to show that one press raises it exactly once.
            CardCollectionManager.Instance!.OnUpgradeCard += _ => upgrades++;
            screen.m_UpgradeMetaButton!.Upgrade();
            // The first level-up costs 2 copies and 10 coins: 3 - 2 leaves 1 copy and 30 - 10
            // leaves 20 coins.
            Assert.Equal((1, 1, 20.0), (home.Record.UpgradeData[0].Level, home.Record.UpgradeData[0].Progression, home.Record.SoftCurrency));
            // Reads the saved text as well as the record in memory, since the level-up must be
            // stored at once and not only when the game closes.
            Assert.Equal("1", XDocument.Parse(home.Game.StoredText).Root!.Element("UpgradeData")!.Elements().First().Element("Level")!.Value);
            Assert.Equal(1, upgrades);
            // The button already shows the price of the following level.
            Assert.Equal("25", screen.m_UpgradeMetaButton.m_TextCost!.Text);
            // The widget shakes about its rest scale of three and settles there, as large on screen as before.
            var widget = screen.m_CurrentCardInfo!;
            // Measured before time is stepped, so it can be compared with the width after the
            // shake has settled.
            var size = WorldWidth(widget.Transform);
            // At 0.1 seconds the shake is under way and the scale is off its rest value; by 0.5
            // seconds it must be back.
            home.Host.StepSeconds(0.1f);
            Assert.NotEqual(CardInfo.UPGRADE_SCALE, widget.Transform.LocalScale.x);
            home.Host.StepSeconds(0.4f);
            Assert.Equal(CardInfo.UPGRADE_SCALE, widget.Transform.LocalScale.x, 3);
            Assert.Equal(size, WorldWidth(widget.Transform), 1);
            Assert.Equal("LEVEL : 2", widget.m_TextLevel!.Text);
            Assert.Equal("1 / 5", widget.m_TextProgression!.Text);
            // The tile behind the detail must follow the level-up too, without the collection
            // being opened again.
            var tile = Tiles(home.Screen<CanvasUpgrades>().m_ChapterGroup!)[0];
            Assert.Equal("Level 2", tile.m_CardLevel!.Text);
        }
    }

    /// <summary>
    /// Missing copies and missing currency are reported together in one message when both are
    /// short. Each button names its own currency, coin for the soft one and diamond for the hard
    /// one.
    /// </summary>
    [Theory]
    // copies, soft, hard => soft message, hard message (null: levelled)
    [InlineData(0, 0, 0, "Not enough card and coin", "Not enough card and diamond")]
    [InlineData(0, 100, 100, "Not enough card", "Not enough card")]
    [InlineData(5, 0, 100, "Not enough coin", null)]
    [InlineData(5, 100, 0, null, "Not enough diamond")]
    public void ALevelUpWithoutCopiesOrCurrencyShowsOneToast(int copies, double soft, double hard, string? softMessage, string? hardMessage)
    {
        var (home, screen) = Detail(copies, soft, hard);
        using (home)
        {
            var banner = CanvasBannerMessage.Instance!;
            Check(screen.m_UpgradeMetaButton!, softMessage);
            // A level-up has spent copies and coins, so the row's starting amounts no longer hold
            // for the second button. A refused one changes nothing, and the hard button can be
            // tried from the same state.
            if (softMessage == null) return;
            Check(screen.m_UpgradeMetaHardButton!, hardMessage);

            void Check(UpgradeMetaButton button, string? message)
            {
                int level = home.Record.UpgradeData[0].Level;
                // Cleared first, so that a message left by the other button cannot satisfy the
                // check.
                banner.Text!.Text = string.Empty;
                button.Upgrade();
                home.Host.StepSeconds(0.05f);
                if (message == null) Assert.Equal(level + 1, home.Record.UpgradeData[0].Level);
                else
                {
                    Assert.Equal(message, banner.Text.Text);
                    Assert.Equal(level, home.Record.UpgradeData[0].Level);
                }
            }
        }
    }

    [Fact]
    public void AtTheMaximumLevelNeitherButtonDoesAnythingAndTheSoftOneHides()
    {
        // Copies and both currencies are plentiful, so the maximum level is the only thing that
        // can hold the buttons back.
        var (home, screen) = Detail(copies: 999, soft: 9999, hard: 9999, level: 9);
        using (home)
        {
            screen.m_UpgradeMetaButton!.Upgrade();
            screen.m_UpgradeMetaHardButton!.Upgrade();
            Assert.Equal(9, home.Record.UpgradeData[0].Level);
            Assert.Equal(9999, home.Record.SoftCurrency);
            Assert.False(screen.m_UpgradeMetaButton.SceneObject.ActiveSelf);
            Assert.Equal("LEVEL MAX", screen.m_CurrentCardInfo!.m_TextLevel!.Text);
            Assert.Equal("999 / MAX", screen.m_CurrentCardInfo.m_TextProgression!.Text);
        }
    }

    [Fact]
    public void TwoRefreshesShakeOnceAndCloseWorksOnlyInTheDetailState()
    {
        var (home, screen) = Detail(copies: 1, soft: 0, hard: 0);
        using (home)
        {
            int before = screen.Refreshes;
            screen.UpdateCardInfo(home.HeroCard);
            home.Host.StepSeconds(0.05f);
            screen.UpdateCardInfo(home.HeroCard);
            home.Host.StepSeconds(0.3f);
            // The two updates come 0.05 seconds apart and must merge into one refresh.
            Assert.Equal(before + 1, screen.Refreshes);

            // The state is set directly, so the same open screen can show that Close does nothing
            // from HOME and leads to UPGRADES from CARD_INFO.
            home.State.CurrentState = HomeState.HOME;
            screen.Close();
            Assert.Equal(HomeState.HOME, home.State.CurrentState);
            home.State.CurrentState = HomeState.CARD_INFO;
            screen.Close();
            Assert.Equal(HomeState.UPGRADES, home.State.CurrentState);
        }
    }

    // Watches the stand-in's rewarded video to its end, on whichever form it takes.
    private static void WatchVideo(HomeFixture home)
    {
        home.Host.StepSeconds(0.3f);
        // The video shows either through the mediation service, where the reward and then the
        // close are simulated, or as a fake ad in the scene, whose reward button is pressed. With
        // neither on show, only time passes.
        if (Sdk.Mediation.MediationService.Showing is { Format: Sdk.Mediation.MediationFormat.Rewarded })
        {
            Sdk.Mediation.MediationService.SimulateReward();
            Sdk.Mediation.MediationService.SimulateClose();
        }
        if (SceneObject.Find("FakeRewardedAd") is { } video
            && Ashgrove.MobileToolkit.Ads.EditorFakeAds.FakeAdTemplates.FindDeep(video.Transform, Ashgrove.MobileToolkit.Ads.EditorFakeAds.FakeAdTemplates.REWARD_BUTTON) is { } claim)
            claim.GetComponent<Button>()!.OnClick.Invoke();
        // Gives the reward time to reach the card before the caller reads the record.
        home.Host.StepSeconds(0.5f);
    }

    [Fact]
    public void AWatchedVideoLevelsTheCardUpWithItsCopiesAndNoCoinsAndTheButtonWaitsForAVideoAndTheCopies()
    {
        var (home, screen) = Detail(copies: 3, soft: 0, hard: 0);
        using var _ = home;
        var free = screen.m_FreeLevel!;
        var button = free.m_Button!;
        // No ad service started: no video, the button cannot be pressed and says why.
        Assert.False(button.Interactable);
        Assert.Equal(FreeLevelButton.NO_VIDEO_TEXT, free.m_Label!.Text);

        // Consent and the native layer are set up before the ad manager's start routine runs.
        MobileToolkitProfile.SetConsent(true, true);
        QSXNative.InstallDesktop();
        AdManager.Install().StartRoutine(AdManager.PreinitializeAndInitialize());
        Assert.True(home.Host.StepUntil(() => AdManager.IsAdReady(AdType.RewardedVideo), 600), "the rewarded video never loaded");
        // Leaves the button time to notice that a video is ready before its state is read.
        home.Host.StepSeconds(0.3f);
        Assert.True(button.Interactable);
        Assert.Equal(FreeLevelButton.READY_TEXT, free.m_Label.Text);

        button.OnClick.Invoke();
        WatchVideo(home);
        var record = home.Record.UpgradeData[home.HeroCard.Index];
        // Level 0 needs 2 copies of the hero card: one level up, the copies spent, no coin, stored at once.
        Assert.Equal((1, 1), (record.Level, record.Progression));
        Assert.Equal(0, home.Record.SoftCurrency);
        // Finds the stored entry by its Index element, so the check does not depend on the order
        // of the cards in the saved text.
        Assert.Equal("1", XDocument.Parse(home.Game.StoredText).Root!.Descendants("UpgradeData").First(e => e.Element("Index")?.Value == "0").Element("Level")!.Value);
        // One copy left, five needed now: the button waits for the copies even with a video ready.
        home.Host.StepUntil(() => AdManager.IsAdReady(AdType.RewardedVideo), 600);
        home.Host.StepSeconds(0.3f);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void FromTheSkillTreeTheDetailShowsOverTheCollectionAndReturnsToTheTree()
    {
        using var home = HomeFixture.Launch(d => d.TutorialHomeDone = false);
        home.Host.StepSeconds(0.1f);
        home.Press("TabHeroes", 0.2f);
        home.Press("WeaponCard", 0.3f);
        Assert.Equal(HomeState.CARD_INFO, home.State.CurrentState);
        // The collection must be on show together with the detail, although the player came from
        // the skill tree and never opened the cards tab.
        Assert.True(home.Shown<CanvasUpgrades>());
        Assert.False(home.Screen<CanvasCardInfo>().m_ButtonUpgradeReward!.ActiveSelf);
        home.Press("CloseCardInfo", 0.3f);
        // Close leads back to the tab the detail was opened from, so here it is the tree and not
        // the collection.
        Assert.Equal(HomeState.SKILL_TREE, home.State.CurrentState);
    }

    private static float WorldWidth(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        // Corners 0 and 2 are opposite ones, so their distance along x is the width. World corners
        // include the scale of the widget and its parents, which is why this shows a change of
        // scale that the rectangle's own size would not.
        return corners[2].x - corners[0].x;
    }
}
