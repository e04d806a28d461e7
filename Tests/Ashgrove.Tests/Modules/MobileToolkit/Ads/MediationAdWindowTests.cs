using System.Collections;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Native;
using Sdk.Mediation;

namespace Ashgrove.Tests.Modules.MobileToolkit.Ads;

/// <summary>
/// The mediation stand-in's ads in a real window (under a virtual screen), with the shipped ad
/// settings: the banner after boot, an interstitial over a screen whose CONTINUE sits at the
/// bottom centre, a rewarded video playing and then ready, each closed by a click.
/// </summary>
public class MediationAdWindowTests
{
    /// <summary>
    /// The order is a contract: Shot(0) to Shot(3) write these names, and the pixel checks read
    /// indexes 0 and 1.
    /// </summary>
    public static readonly string[] SHOTS = { "mediation-banner.png", "mediation-interstitial.png", "mediation-rewarded-playing.png", "mediation-rewarded-ready.png" };

    private sealed class Driver : Behaviour
    {
        public ScriptedInput? Mouse;
        public string Dir = string.Empty;
        public readonly List<string> Steps = new();

        protected override void OnFirstFrame() => StartRoutine(Run());

        private static IEnumerator Seconds(float s)
        {
            // Adds up unscaled frame times, so a changed time scale does not stretch the wait. At
            // 60 frames per second 0.08 s takes five frames; zero returns at once.
            for (float t = 0f; t < s; t += Time.UnscaledDeltaTime) yield return null;
        }

        private IEnumerator Shot(int index)
        {
            // The request is followed by two frames, so the picture is taken before the script
            // changes what is on screen.
            EngineRuntime.Renderer.RequestScreenshot(Path.Combine(Dir, SHOTS[index]));
            yield return null;
            yield return null;
        }

        private IEnumerator Click(string name)
        {
            // Needs an ad on screen, because the button is looked up inside the shown ad. The
            // touch is aimed at the middle between two opposite corners.
            var corners = new Vector3[4];
            ((RectTransform)FindIn(MediationService.ShownAdObject!, name).Transform).GetWorldCorners(corners);
            Mouse!.TouchDown(new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f));
            // The press is held for several frames before the release, and the pause after it
            // gives the ad time to close before the caller looks.
            yield return Seconds(0.08f);
            Mouse.TouchUp();
            yield return Seconds(0.3f);
        }

        private IEnumerator Run()
        {
            yield return AdManager.PreinitializeAndInitialize();
            // All three formats must be ready before anything is recorded; if one never loads,
            // Steps stays empty and the test's comparison fails.
            yield return new WaitUntil(() => AdManager.IsBannerVisible && AdManager.IsAdReady(AdType.Interstitial) && AdManager.IsAdReady(AdType.RewardedVideo));
            yield return Seconds(0.5f);
            yield return Shot(0);
            // Without a pause between full-screen ads the rewarded video can follow the
            // interstitial directly.
            AdManager.SetMaxTimeBetweenFullScreenAds(0);
            // Both outcomes are written down, so a failure shows in the compared list as the step
            // that went wrong.
            Steps.Add(AdManager.ShowAd(AdType.Interstitial, "level_end") ? "interstitial" : "no interstitial");
            yield return Seconds(1f);
            yield return Shot(1);
            yield return Click(MediationService.CLOSE_BUTTON);
            Steps.Add(MediationService.ShownAdObject == null ? "closed" : "still open");
            yield return new WaitUntil(() => AdManager.IsAdReady(AdType.RewardedVideo));
            Steps.Add(AdManager.ShowAd(AdType.RewardedVideo, "revive") ? "rewarded" : "no rewarded");
            yield return Seconds(1.5f);
            yield return Shot(2);
            // The first picture is taken 1.5 s into the video, while it plays; about 4 s later the
            // reward is expected to be ready, and the click below claims it.
            yield return Seconds(4f);
            yield return Shot(3);
            yield return Click(MediationService.REWARD_BUTTON);
            Steps.Add(MediationService.ShownAdObject == null ? "claimed" : "still open");
            Application.Quit();
        }
    }

    private static SceneObject FindIn(SceneObject root, string name)
        => Ashgrove.MobileToolkit.Ads.EditorFakeAds.FakeAdTemplates.FindDeep(root.Transform, name)!.SceneObject;

    [SkippableFact]
    public void TheStandInDrawsItsBannerInterstitialAndRewardedVideoAndEachClosesOnAClick()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = ToolkitFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        Driver? driver = null;
        var rewards = new List<bool>();
        using (var host = new WindowHost(new HostOptions { Frames = 1500, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning }))
        {
            var mouse = new ScriptedInput();
            Input.Source = mouse;
            // Stored before the scene loads, so the ad start-up already finds an answer to the
            // consent question.
            Ashgrove.MobileToolkit.Common.MobileToolkitProfile.SetConsent(true, true);
            // Collects the flag each rewarded close passes on; the single true expected below
            // proves that the video closed once, with its reward.
            BaseRewardedAd.OnAfterClose += rewards.Add;
            SceneManager.Register(0, "MediationAdsWindow", _ =>
            {
                QSXNative.InstallDesktop();
                AdManager.Install();
                // A cards-won screen under the ad: its CONTINUE at the bottom centre.
                var canvas = UIFactory.CreateCanvas("Game");
                UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, Theme.BACKGROUND).RectTransform.StretchToParent();
                UIFactory.CreateLabel("Title", canvas.Transform, new Vector2(900f, 200f), "<b>Cards won</b>", 80f);
                var cont = UIFactory.CreateButton("CONTINUE", canvas.Transform, new Vector2(640f, 150f), "<b>CONTINUE</b>", 56f);
                var rt = (RectTransform)cont.Transform;
                // Anchored to the bottom centre and raised by 420 units, the button sits in the
                // lower half, where the interstitial's play button must not appear.
                rt.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
                rt.AnchoredPosition = new Vector2(0f, 420f);
                driver = new SceneObject("Driver").AddComponent<Driver>();
                driver.Mouse = mouse;
                driver.Dir = dir;
            });
            host.LoadFirstScene(0);
            Assert.Equal(0, host.Run());
        }
        Assert.Equal(new[] { "interstitial", "closed", "rewarded", "claimed" }, driver!.Steps);
        Assert.Equal(new[] { true }, rewards);
        var copy = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        foreach (var name in SHOTS)
        {
            var path = Path.Combine(dir, name);
            Assert.True(File.Exists(path), name + " is missing");
            if (!string.IsNullOrEmpty(copy)) File.Copy(path, Path.Combine(copy, name), true);
        }

        // The banner: a band in the settings' dark blue along the bottom edge, 0.075 of the height.
        var banner = Texture2D.FromFile(Path.Combine(dir, SHOTS[0]))!;
        // At a width of 1080, 540 columns by 20 rows give 10800 samples, and more than 5400 must
        // match. Twenty rows stay inside the band for any window at least 267 pixels high.
        int band = 0;
        for (int x = 0; x < banner.Width; x += 2)
            for (int y = 0; y < 20; y++)
                if (Near(banner.GetPixel32(x, y), 26, 31, 46)) band++;
        Assert.True(band > banner.Width / 2 * 20 / 2, $"only {band} banner pixels along the bottom");

        // The interstitial: its blue play button in the upper half, nothing of it over CONTINUE's place.
        var inter = Texture2D.FromFile(Path.Combine(dir, SHOTS[1]))!;
        // Only the middle half of the width is sampled, at every second pixel both ways. Row 0 is
        // the bottom, so a larger y means the upper half.
        int upper = 0, lower = 0;
        for (int y = 0; y < inter.Height; y += 2)
            for (int x = inter.Width / 4; x < inter.Width * 3 / 4; x += 2)
            {
                if (!Near(inter.GetPixel32(x, y), 0x40, 0x8C, 0xF2)) continue;
                if (y > inter.Height / 2) upper++;
                else lower++;
            }
        Assert.True(upper > 2000, $"only {upper} play-button pixels in the upper half");
        Assert.True(lower < 50, $"{lower} play-button pixels in the lower half");
    }

    /// <summary>
    /// The three channel differences are summed and alpha is ignored. Against (64, 140, 242), the
    /// pixel (70, 146, 252) is 22 away and matches, while (72, 148, 250) is 24 away and does not.
    /// </summary>
    private static bool Near(Color32 c, int r, int g, int b) => System.Math.Abs(c.r - r) + System.Math.Abs(c.g - g) + System.Math.Abs(c.b - b) < 24;
}
