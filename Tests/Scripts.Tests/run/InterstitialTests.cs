using Ashgrove.Controls;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.Native;
using Ashgrove.Templates.Core;

namespace korvane.RNX.Tests.Run;

/// <summary>The interstitial between stages, over the stand-in ads: where it may come and when it shows.</summary>
public class InterstitialTests
{
    private static readonly Vector2 THUMB = new(270f, 300f);

    /// <summary>A stage of a chapter with the stand-in ads started, an interstitial loaded and no cooldown left.</summary>
    private static GameFixture StageWithAds(int chapter)
    {
        var game = new GameFixture();
        EngineObject.KeepAcrossLoads(UIFactory.EnsureEventSystem().SceneObject);
        MobileToolkitProfile.SetConsent(true, true);
        QSXNative.InstallDesktop();
        EditorFakeAdsPlatform.NameInSettings();
        AdManager.Install().StartRoutine(AdManager.PreinitializeAndInitialize());
        game.OpenStageAt(chapter);
        Assert.True(game.Host.StepUntil(() => AdManager.IsAdReady(AdType.Interstitial), 600), "the interstitial never loaded");
        AdManager.SetMaxTimeBetweenFullScreenAds(0);
        return game;
    }

    private static SceneObject? Shown => SceneObject.Find("FakeInterstitialAd");

    /// <summary>Starts the run with a thumb that stays down, then ends the stage under it.</summary>
    private static void StartAndEndStageWithTheThumbHeld(GameFixture game)
    {
        game.Host.Input.TouchDown(THUMB);
        for (int i = 1; i <= 10; i++)
        {
            game.Host.Input.TouchMove(THUMB + new Vector2(0f, i * 8f));
            game.Host.Step();
        }
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        game.Game.EndLevel();
    }

    [Fact]
    public void AThumbHeldThroughTheStageEndDoesNotStartTheNextStageUnderThePendingInterstitial()
    {
        using var game = StageWithAds(2);
        var states = new List<State>();
        game.Game.OnStateChanged += states.Add;
        StartAndEndStageWithTheThumbHeld(game);
        float menuAt = -1f, shownAt = -1f, t = 0f;
        for (int i = 0; i < 300 && shownAt < 0f; i++)
        {
            game.Host.Input.TouchMove(THUMB + new Vector2(i % 2, 80f));
            game.Host.Step();
            t += game.Host.FrameDelta;
            if (menuAt < 0f && game.Game.CurrentState == State.MENU) menuAt = t;
            if (Shown != null) shownAt = t;
        }
        Assert.True(menuAt >= FlowManager.DELAY_BEFORE_NEXT - 0.1f, "the next stage's menu never came");
        Assert.True(shownAt > menuAt, "no interstitial between the stages");
        // It shows over the menu: the held stick did not start the run behind it.
        Assert.Equal(State.MENU, game.Game.CurrentState);
        Assert.Equal(new[] { State.INGAME, State.END_LEVEL, State.MENU }, states);
        game.Host.StepSeconds(1f);
        Assert.Equal(State.MENU, game.Game.CurrentState);

        // The thumb lifts, the close button takes the tap, and the next drag starts the stage.
        game.Host.Input.TouchUp();
        game.Host.Step();
        BootFlowTests.Tap(game.Host, FakeAdTemplates.CLOSE_BUTTON);
        Assert.Null(Shown);
        Assert.False(ControlManager.Instance.Locked);
        game.Host.Input.TouchDown(THUMB);
        for (int i = 1; i <= 10; i++)
        {
            game.Host.Input.TouchMove(THUMB + new Vector2(0f, i * 8f));
            game.Host.Step();
        }
        Assert.Equal(State.INGAME, game.Game.CurrentState);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void InterstitialsBetweenStagesComeFromWorldTwoOn(int chapter, bool shows)
    {
        using var game = StageWithAds(chapter);
        game.Game.EndLevel();
        game.Host.StepSeconds(FlowManager.DELAY_BEFORE_NEXT + 1.5f);
        Assert.Equal(shows, Shown != null);
        Assert.Equal(shows, ControlManager.Instance.Locked);
    }
}
