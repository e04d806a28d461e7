using System.Collections;
using Ashgrove.Controls;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.Native;

namespace korvane.RNX.Tests.Home;

/// <summary>
/// Full-screen ads in a real window (under a virtual screen) over the home tutorial: the first
/// return home from World I opens its packs and closes them with no interstitial over the
/// tutorial, and an interstitial that does show closes on its ✕ while the tutorial and another
/// input lock hold the input.
/// </summary>
public class AdWindowTests
{
    public const string NO_AD_SHOT = "home-tutorial-no-ad.png";
    public const string AD_SHOT = "home-tutorial-interstitial.png";
    public const string CLOSED_SHOT = "home-tutorial-interstitial-closed.png";
    public const string OTHER_LOCK = "SomeScreenAnimating";

    private sealed class NoAdDriver : Driver
    {
        protected override bool ShowInterstitial => false;
    }

    private sealed class CrossDriver : Driver
    {
        protected override bool ShowInterstitial => true;
    }

    private abstract class Driver : Behaviour, IPictureDriver
    {
        public string Dir { get; set; } = string.Empty;
        protected abstract bool ShowInterstitial { get; }
        public readonly List<string> Shots = new();
        public readonly List<string> Steps = new();
        private ScriptedInput? m_Mouse;

        protected override void OnFirstFrame()
        {
            m_Mouse = new ScriptedInput();
            Input.Source = m_Mouse;
            MobileToolkitProfile.SetConsent(true, true);
            QSXNative.InstallDesktop();
            EditorFakeAdsPlatform.NameInSettings();
            AdManager.Install().StartRoutine(AdManager.PreinitializeAndInitialize());
            // The packs won in the tutorial chapter wait: the home opens on them, as on the first return.
            HomePacks.PackCollected = 2;
            HomeGameManager.Instance!.ChangeState(HomeState.OPEN_BOOSTERS);
            StartRoutine(Run());
        }

        private static IEnumerator Seconds(float s)
        {
            for (float t = 0f; t < s; t += Time.UnscaledDeltaTime) yield return null;
        }

        private IEnumerator Shot(string name)
        {
            EngineRuntime.Renderer.RequestScreenshot(Path.Combine(Dir, name));
            Shots.Add(name);
            yield return null;
            yield return null;
        }

        private IEnumerator Run()
        {
            yield return new WaitUntil(() => AdManager.IsAdReady(AdType.Interstitial));
            // No cooldown left: only the game's gate can keep the interstitial away.
            AdManager.SetMaxTimeBetweenFullScreenAds(0);
            var packs = SceneObject.FindFirst<CanvasOpenBoosters>()!;
            packs.OpenBooster();
            yield return Seconds(1.6f);
            while (packs.CurrentStep == OpenBoosterStep.DISPLAY_CARD_INFO && HomeGameManager.Instance!.CurrentState == HomeState.OPEN_BOOSTERS)
            {
                packs.ShowCard();
                yield return Seconds(0.1f);
            }
            yield return new WaitUntil(() => HomeTutorialManager.Instance is { Running: true });
            yield return Seconds(2.5f);
            Steps.Add(SceneObject.Find("FakeInterstitialAd") == null ? "no ad" : "ad");
            if (!ShowInterstitial)
            {
                yield return Shot(NO_AD_SHOT);
                Application.Quit();
                yield break;
            }

            ControlManager.Instance.AddLock(OTHER_LOCK);
            Steps.Add(AdManager.ShowAd(AdType.Interstitial) ? "shown" : "not shown");
            yield return Seconds(1f);
            yield return Shot(AD_SHOT);
            var close = BootFlowTests.ScreenCentre(FakeAdTemplates.CLOSE_BUTTON);
            m_Mouse!.TouchDown(close);
            yield return Seconds(0.1f);
            m_Mouse.TouchUp();
            yield return Seconds(0.5f);
            Steps.Add(SceneObject.Find("FakeInterstitialAd") == null ? "closed" : "still open");
            Steps.Add(ControlManager.Instance.IsLockHeld(OTHER_LOCK) && HomeTutorialManager.Instance is { Running: true } ? "lock and tutorial kept" : "lock or tutorial gone");
            yield return Shot(CLOSED_SHOT);
            Application.Quit();
        }
    }

    /// <summary>Pixels of the stand-in interstitial's card colour in the middle of a picture.</summary>
    private static int AdCardPixels(string dir, string name)
    {
        var picture = Texture2D.FromFile(Path.Combine(dir, name))!;
        int count = 0;
        for (int y = picture.Height / 4; y < picture.Height * 3 / 4; y += 2)
            for (int x = picture.Width / 6; x < picture.Width * 5 / 6; x += 2)
            {
                var c = picture.GetPixel32(x, y);
                if (Math.Abs(c.r - 0x33) <= 6 && Math.Abs(c.g - 0x3B) <= 6 && Math.Abs(c.b - 0x52) <= 6) count++;
            }
        return count;
    }

    [SkippableFact]
    public void TheFirstReturnHomeShowsTheHomeTutorialWithNoAdOverIt()
    {
        var driver = HomeWindowTests.Picture<NoAdDriver>("home-tutorial", 3000, d => d.Shots);
        Assert.Equal(new[] { "no ad" }, driver.Steps);
        Assert.Equal(new[] { NO_AD_SHOT }, driver.Shots);
        Assert.DoesNotContain(EditorFakeAdsPlatform.Journal.Entries, e => e.Operation == "ShowInterstitial");
        Assert.True(AdCardPixels(driver.Dir, NO_AD_SHOT) < 500, "an ad card is drawn over the tutorial");
    }

    [SkippableFact]
    public void AnInterstitialOverTheHomeTutorialClosesOnItsCrossWhileAnotherLockIsHeld()
    {
        var driver = HomeWindowTests.Picture<CrossDriver>("home-tutorial", 3600, d => d.Shots);
        Assert.Equal(new[] { "no ad", "shown", "closed", "lock and tutorial kept" }, driver.Steps);
        // The ad is drawn above the tutorial's mask, and gone from the picture once closed.
        Assert.True(AdCardPixels(driver.Dir, AD_SHOT) > 5000, "the interstitial's card is not on top");
        Assert.True(AdCardPixels(driver.Dir, CLOSED_SHOT) < 500, "the interstitial is still drawn after its close");
    }
}
