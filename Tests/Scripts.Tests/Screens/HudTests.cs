/*
 * Checks the HUD of a run at two levels. Tests about coins, layout and stage dots open a real
 * stage through GameFixture and act on the game's own managers and record, then step the host
 * until the animation has ended. Tests of the progress bar, the hit flash and the level pip build
 * just the piece they need on a bare HeadlessHost. The bar tests share the Bar helper, whose host
 * the caller must dispose.
 */
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Screens;

/// <summary>The run's HUD: coins, the level title, the progress bar with its portals, the stage dots and the hit flash.</summary>
public class HudTests
{
    [Fact]
    public void SoftCoinsBurstInTenSharesAndTheCounterEndsHigherWhileHardCurrencyIsIgnored()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(3);
        var coins = SceneObject.Find(RunScreens.COINS)!.GetComponent<CanvasCoins>()!;
        double start = coins.DisplayedValue;
        var shares = new List<double>();
        // The handler is attached before the coins are earned, because shares are reported as
        // sprites land during the steps that follow.
        coins.SpriteBurstSpawner!.OnSpriteReachedDestination += shares.Add;
        CurrencyManager.Instance!.EarnCurrency(CurrencyType.Soft, 25, new Vector3(540f, 960f, 0f));
        // Hard currency is earned and spent while the soft coins are in flight; neither the ten
        // shares nor the final count may show the 7 or the 3.
        CurrencyManager.Instance.EarnCurrency(CurrencyType.Hard, 7, null);
        CurrencyManager.Instance.SpendCurrency(CurrencyType.Hard, 3);
        game.Host.StepSeconds(1.5f);
        // Sprite i of 10 carries floor(25 (i + 1) / 10) minus the earlier ones: 2, 3, 2, 3 ...; they land in any order.
        Assert.Equal(new double[] { 2, 2, 2, 2, 2, 3, 3, 3, 3, 3 }, shares.OrderBy(x => x));
        Assert.Equal(start + 25, coins.DisplayedValue);
        Assert.Equal((start + 25).ToString(System.Globalization.CultureInfo.CurrentCulture), coins.CoinText!.GetComponent<Label>()!.Text);

        // Spending has no burst to wait for, so the counter is down by 5 after a shorter wait:
        // start + 25 - 5 = start + 20.
        CurrencyManager.Instance.SpendCurrency(CurrencyType.Soft, 5);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(start + 20, coins.DisplayedValue);
    }

    [Fact]
    public void TheCoinCounterStartsFromTheRecordsCoinsAndAddsTheRunsSoftCurrency()
    {
        using var game = new GameFixture().Open(korvane.RNX.Scenes.GameScenes.HOME);
        // The two totals are given different values before the stage opens, to tell which one the
        // counter reads. It starts at Coins, 15, and not at SoftCurrency, 340; earning 25 then
        // moves both, to 40 on the counter and 365 in the record.
        game.Record.Coins = 15;
        game.Record.SoftCurrency = 340;
        game.OpenStageAt(1);
        game.Host.Step(3);
        var coins = SceneObject.Find(RunScreens.COINS)!.GetComponent<CanvasCoins>()!;
        Assert.Equal(15.0, coins.DisplayedValue);
        Assert.Equal("15", coins.CoinText!.GetComponent<Label>()!.Text);
        CurrencyManager.Instance!.EarnCurrency(CurrencyType.Soft, 25, new Vector3(540f, 960f, 0f));
        game.Host.StepSeconds(1.5f);
        Assert.Equal((40.0, 365.0), (coins.DisplayedValue, game.Record.SoftCurrency));
    }

    [Fact]
    public void TheHudKeepsBelowABandKeptAtTheTopOfTheScreenWhenTheScreenChanges()
    {
        using var game = new GameFixture();
        // The inset is set once, before the stage opens, and has to hold through the size changes
        // below without being set again.
        Screen.TopInset = DebugOverlay.Band;
        game.OpenStageAt(2);
        game.Host.Step(3);
        var corners = new Vector3[4];
        // Both sizes have the same 9:16 shape, so what changes between them is the scale of the
        // HUD and not its proportions.
        foreach (var (width, height) in new[] { (540, 960), (405, 720) })
        {
            Screen.SetSize(width, height);
            game.Host.Step(2);
            // Heights are measured from the bottom of the screen, so the band's lower edge depends
            // on the current height and is worked out again after each resize.
            float bandBottom = Screen.Height - DebugOverlay.Band;
            foreach (var name in new[] { "LevelTitle", "ProgressBar", "ProgressText", "ExperienceBar", "CoinPill", "PackPill", "PauseButton" })
            {
                ((RectTransform)SceneObject.Find(name)!.Transform).GetWorldCorners(corners);
                // Corner 1 is the top left and corner 0 the bottom left: the element must end
                // under the band, with half a unit of slack for rounding, and must not run off the
                // bottom.
                Assert.True(corners[1].y <= bandBottom + 0.5f && corners[0].y >= 0f, $"{name} reaches {corners[1].y} on a {width}×{height} screen whose band starts at {bandBottom}");
            }
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheTutorialChapterShowsNoCoinCounterWhoseCountItsRewardWouldReplace(int chapter, bool shown)
    {
        using var game = new GameFixture().OpenStageAt(chapter);
        game.Host.Step(3);
        var coins = SceneObject.Find(RunScreens.COINS)!.GetComponent<CanvasCoins>()!;
        // The screen is asked to show outright, so in chapter 0 the counter stays away because of
        // the chapter and not because nobody called for it.
        coins.Show();
        game.Host.StepSeconds(0.5f);
        Assert.Equal(shown, coins.CoinCounter!.ActiveInHierarchy);
        Assert.Equal(shown, coins.CoinText!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Chapter and level are the stored, zero-based numbers. The level is shown plus one, so 2
    /// gives LEVEL 3, while the chapter is written as it stands; zero has no Roman numeral and
    /// stays a plain 0.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "WORLD II - LEVEL 1")]
    [InlineData(1, 2, "WORLD I - LEVEL 3")]
    [InlineData(0, 0, "WORLD 0 - LEVEL 1")]
    public void TheTitleNamesTheWorldInRomanAndTheLevelFromOne(int chapter, int level, string title)
        => Assert.Equal(title, CanvasLevel.Title(chapter, level));

    /// <summary>
    /// Builds a bar 400 units wide for stages of the given lengths and steps one frame so that its
    /// portals are placed. The follower is returned without being attached, which lets a test check
    /// the bar with no follower first. The host comes back alive, and the caller disposes it.
    /// </summary>
    private static (HeadlessHost Host, ProgressBarInGame Bar, PathFollower Follower) Bar(params float[] lengths)
    {
        var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Hud");
        var back = UIFactory.CreateImage("Bar", canvas.Transform, new Vector2(400f, 30f), Color.White);
        var fill = UIFactory.CreateImage("Fill", back.Transform, new Vector2(400f, 30f), Color.White);
        // The end nodes laid in frames of their own: one on the bar's left edge, one on its right.
        var start = UIFactory.CreateElement("Start", back.Transform, Vector2.Zero);
        var end = UIFactory.CreateElement("End", back.Transform, Vector2.Zero);
        start.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        end.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        start.AnchoredPosition = end.AnchoredPosition = Vector2.Zero;
        var text = UIFactory.CreateLabel("Text", canvas.Transform, new Vector2(100f, 50f), "");
        var bar = back.SceneObject.AddComponent<ProgressBarInGame>();
        bar.Configure(back.RectTransform, null, fill, start, end, text);
        bar.SetLengths(lengths);
        var follower = new SceneObject("Anchor").AddComponent<PathFollower>();
        // Manual update keeps the host's frames from moving the follower, so its distance is just
        // what a test sets.
        follower.Update = PathFollower.UpdateType.ManualUpdate;
        host.Step();
        return (host, bar, follower);
    }

    [Fact]
    public void PortalsMarkTheStageBoundariesAndTheTextRoundsHalvesToEvenWithoutPassingAHundred()
    {
        // The stages add up to 200, so the boundaries fall at 100 / 200 = 0.5 and 150 / 200 =
        // 0.75. Three stages give two portals, as the end of the last one is the end of the bar.
        var (host, bar, follower) = Bar(100f, 50f, 50f);
        using var _ = host;
        Assert.Equal(2, bar.Portals.Count);
        // On the screen: half-way and three quarters along the bar, from its left edge.
        var corners = new Vector3[4];
        ((RectTransform)bar.Transform).GetWorldCorners(corners);
        float left = corners[0].x, width = corners[2].x - corners[0].x, middle = (corners[0].y + corners[1].y) / 2f;
        Assert.Equal(400f * bar.Transform.LossyScale.x, width, 2);
        Assert.Equal((left + width * 0.5f, middle), (bar.Portals[0].Position.x, bar.Portals[0].Position.y));
        Assert.Equal(left + width * 0.75f, bar.Portals[1].Position.x, 2);
        Assert.Equal(0.5f, bar.MarkerRatio(0), 3);
        Assert.Equal(0.75f, bar.MarkerRatio(1), 3);

        // No follower yet: 0 %.
        bar.UpdateBar();
        Assert.Equal("0<size=20>%", bar.FillText!.Text);

        bar.CurrentFollower = follower;
        // Stands in for a finished first stage: the bar adds this length to the follower's
        // distance, so 100 + 25 of 200 is 62.5 %, which rounds to the even 62. The field is found
        // by its exact name, spelling included; renaming it makes GetField return null and the
        // test throw.
        typeof(ProgressBarInGame).GetField("m_PreviousStageLenght", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(bar, 100f);
        follower.SetDistanceTravelled(25f);
        bar.UpdateBar();
        Assert.Equal("62<size=20>%", bar.FillText.Text);
        Assert.Equal(62, bar.GetPercentage());
        Assert.Equal(0.625f, bar.FillImage!.FillAmount, 3);

        // Past the level's length (a longer path than authored): clamped to 100.
        follower.SetDistanceTravelled(180f);
        bar.UpdateBar();
        Assert.Equal("100<size=20>%", bar.FillText.Text);
        Assert.Equal(100, bar.GetPercentage());
        // Percentage runs from 0 to 100 while the fill amount runs from 0 to 1; both stop at their
        // upper end.
        Assert.Equal(100f, bar.Percentage);
        Assert.Equal(1f, bar.FillImage.FillAmount);
    }

    [Fact]
    public void AStagesLengthIsReadFromTheStageItsTemplateBuilds()
    {
        using var host = new HeadlessHost();
        // No stage description goes by these names: only the built stages know their lengths.
        var longer = TemplateBuilder.Register("HudTests/Stage100", () => Stage("Stage100", 100f));
        var bare = TemplateBuilder.Register("HudTests/NoStage", () => new SceneObject("NoStage"));
        Assert.Equal(100f, ProgressBarInGame.StageLength(longer));
        // A template without a StageInfo, like a null one, counts as length 0 instead of throwing.
        Assert.Equal(0f, ProgressBarInGame.StageLength(bare));
        Assert.Equal(0f, ProgressBarInGame.StageLength(null));
        // Built only to be read: nothing of them stays in the scene.
        host.Step();
        Assert.Null(SceneObject.Find("Stage100"));
        Assert.Null(SceneObject.Find("NoStage"));
    }

    private static SceneObject Stage(string name, float length)
    {
        var root = new SceneObject(name);
        root.AddComponent<StageInfo>().StageLenght = length;
        return root;
    }

    [Fact]
    public void TheProgressTextIsNotRebuiltWhileItsPercentageStays()
    {
        var (host, bar, follower) = Bar(200f);
        using var _ = host;
        bar.CurrentFollower = follower;
        follower.SetDistanceTravelled(100f);
        // This first update builds the text before the measurement starts, so its allocation is
        // not counted.
        bar.UpdateBar();
        var shown = bar.FillText!.Text;
        Assert.Equal("50<size=20>%", shown);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            // The distance really moves, from 100 to 100.499 of 200, yet the percentage only goes
            // from 50 to about 50.25 and still rounds to 50. Any string built in the loop would
            // show up as allocated bytes.
            follower.SetDistanceTravelled(100f + i * 0.001f);
            bar.UpdateBar();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Compares the instance and not the characters: an equal string built anew would fail
        // here.
        Assert.Same(shown, bar.FillText.Text);
    }

    /// <summary>
    /// The halves show the rounding: 12.5 goes down to 12 and 62.5 to 62, but 37.5 goes up to 38,
    /// each to its even neighbour. Ratios below 0 or above 1 are clamped.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, 0)]
    [InlineData(0.005f, 0)]
    [InlineData(0.125f, 12)]
    [InlineData(0.625f, 62)]
    [InlineData(0.375f, 38)]
    [InlineData(1.7f, 100)]
    public void PercentagesRoundHalvesToEvenAndStayWithinZeroAndAHundred(float ratio, int percent)
        => Assert.Equal(percent, ProgressBarInGame.Percent(ratio));

    [Fact]
    public void TheStageDotsShowDoneCurrentAndToComeWhenTheMenuShows()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(3);
        var dots = SceneObject.FindAll<LevelProgressionIndicator>().OrderBy(d => d.Index).ToList();
        Assert.Equal(2, dots.Count);
        Assert.Equal(new[] { ProgressionState.CURRENT, ProgressionState.DEFAULT }, dots.Select(d => d.State));
        game.Record.CurrentStage = 1;
        game.Game.InGame();
        // The record already says stage 1, but the dots are refreshed when the menu shows, so the
        // first one still reads CURRENT during the run.
        Assert.Equal(ProgressionState.CURRENT, dots[0].State);
        game.Game.InMenu();
        Assert.Equal(new[] { ProgressionState.DONE, ProgressionState.CURRENT }, dots.Select(d => d.State));
        // A value outside the enum is refused with an exception and not drawn as some default
        // state.
        Assert.Throws<ArgumentOutOfRangeException>(() => dots[0].Apply((ProgressionState)7));
    }

    [Fact]
    public void TwoHitsWithinTheFlashRestartItFromClear()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Hud");
        var image = UIFactory.CreateImage("Flash", canvas.Transform, Vector2.Zero, new Color(1f, 0f, 0f, 0f));
        var flash = image.SceneObject.AddComponent<FeedbackOnPlayerHit>();
        flash.HitFeedbackImage = image;
        host.Step();
        flash.HitFeedback();
        host.StepSeconds(0.2f);
        Assert.Equal(0.3f, image.Color.a, 2);
        host.StepSeconds(0.3f);
        Assert.Equal(0.3f, image.Color.a, 2);
        // The second hit comes half a second after the first, while the image still stands at its
        // peak of 0.3. It must drop to clear at once, before any frame is stepped, and then rise
        // again.
        flash.HitFeedback();
        Assert.Equal(0f, image.Color.a);
        host.StepSeconds(0.1f);
        // The range lies between clear and the peak: the alpha has left 0 but is not yet back at
        // 0.3, which a first flash still running would have kept it at.
        Assert.InRange(image.Color.a, 0.05f, 0.25f);
        host.StepSeconds(1f);
        Assert.Equal(0f, image.Color.a, 2);
    }

    [Fact]
    public void ALevelPipShowsOnOrOff()
    {
        using var host = new HeadlessHost();
        var pip = new SceneObject("Pip").AddComponent<LevelCounter>();
        pip.EnableObject = new SceneObject("On");
        pip.DisableObject = new SceneObject("Off");
        pip.Enable(true);
        // Each call sets both objects, so exactly one of the pair is active afterwards.
        Assert.Equal((true, false), (pip.EnableObject.ActiveSelf, pip.DisableObject.ActiveSelf));
        pip.Enable(false);
        Assert.Equal((false, true), (pip.EnableObject.ActiveSelf, pip.DisableObject.ActiveSelf));
    }
}
