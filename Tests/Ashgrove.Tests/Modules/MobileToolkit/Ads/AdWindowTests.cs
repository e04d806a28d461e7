/*
 * Runs the fake ads in a real window and judges them by two screenshots and by what a scripted
 * player recorded. The test registers a scene that installs the ads, builds a small game canvas
 * and adds a Driver; the Driver then walks through its steps frame by frame, logs them in Steps
 * and quits the application. Only after the host is disposed does the test read Steps, ClosedAfter
 * and the PNG files. One ScriptedInput serves both as the global input source and as the Driver's
 * mouse, so a touch made by the Driver reaches the ad like a player's.
 */
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Ashgrove.MobileToolkit.Native;

namespace Ashgrove.Tests.Modules.MobileToolkit.Ads;

/// <summary>The fake ads in a real window (under a virtual screen): the banner after boot, then a scripted interstitial closed by a click.</summary>
public class AdWindowTests
{
    private sealed class Driver : Behaviour
    {
        public ScriptedInput? Mouse;
        public string BannerShot = string.Empty;
        public string InterstitialShot = string.Empty;
        public readonly List<string> Steps = new();
        public bool ClosedAfter;
        private int m_Step;
        private int m_Wait;
        private Vector2 m_Close;

        protected override void OnFirstFrame()
        {
            // Subscribed before the ads boot, so no interstitial can close unnoticed; the test
            // reads the flag as proof that the close event fired, apart from the view being gone.
            BaseInterstitialAd.OnAfterClose += () => ClosedAfter = true;
            StartRoutine(AdManager.PreinitializeAndInitialize());
        }

        protected override void OnFrame()
        {
            // The post-decrement skips as many frames as Next was given: Next(20) lets 20 frames
            // pass and the next step runs on the 21st.
            if (m_Wait-- > 0) return;
            // A case whose condition is false matches nothing, so m_Step stays put and the same
            // step is tried again on the next frame; that is how steps 0 and 2 wait for the ads.
            switch (m_Step)
            {
                case 0 when AdManager.IsBannerVisible:
                    Steps.Add("banner at " + Time.RealtimeSinceStartup.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
                    Next(20);
                    break;
                case 1:
                    EngineRuntime.Renderer.RequestScreenshot(BannerShot);
                    Next(5);
                    break;
                case 2 when AdManager.IsAdReady(AdType.Interstitial):
                    AdManager.SetMaxTimeBetweenFullScreenAds(0); // the script asks for its interstitial now, not after the 30 s cooldown
                    // A refused show still moves on to the next step, but leaves Steps one entry
                    // short, which the test's count of three catches.
                    if (AdManager.ShowAd(AdType.Interstitial, "level_end")) Steps.Add("interstitial");
                    Next(30);
                    break;
                case 3:
                    EngineRuntime.Renderer.RequestScreenshot(InterstitialShot);
                    // The button's position is taken while the interstitial is up and kept for the
                    // press two steps later, with press and release on separate frames.
                    m_Close = ScreenCentre(FakeAdTemplates.CLOSE_BUTTON);
                    Next(5);
                    break;
                case 4:
                    Mouse!.TouchDown(m_Close);
                    Next(3);
                    break;
                case 5:
                    Mouse!.TouchUp();
                    Next(5);
                    break;
                case 6:
                    // The banner is still up and has a view of its own, so exactly one FakeAdView
                    // left means that the interstitial is gone.
                    Steps.Add(SceneObject.FindAll<FakeAdView>().Length == 1 ? "closed" : "still open");
                    Application.Quit();
                    break;
            }
        }

        private void Next(int wait)
        {
            m_Step++;
            m_Wait = wait;
        }
    }

    private static Vector2 ScreenCentre(string objectName)
    {
        // Corners 0 and 2 are diagonal opposites, so their average is the centre: (100, 200) and
        // (300, 260) give (200, 230).
        var corners = new Vector3[4];
        ((RectTransform)SceneObject.Find(objectName)!.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    [SkippableFact]
    public void TheFakeBannerShowsAfterBootAndAScriptedInterstitialIsDrawnAndClosedByAClick()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = ToolkitFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        var bannerShot = Path.Combine(dir, "fake-banner.png");
        var interstitialShot = Path.Combine(dir, "fake-interstitial.png");
        Driver? driver = null;
        using (var host = new WindowHost(new HostOptions { Frames = 900, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning }))
        {
            var mouse = new ScriptedInput();
            Input.Source = mouse;
            SceneManager.Register(0, "AdsWindow", _ =>
            {
                // The settings name the fake platform before the manager is installed, and the
                // Driver comes last because its first frame starts the ad boot.
                QSXNative.InstallDesktop();
                EditorFakeAdsPlatform.NameInSettings();
                AdManager.Install();
                var canvas = UIFactory.CreateCanvas("Game");
                UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, new Color(0.102f, 0.122f, 0.18f, 1f)).RectTransform.StretchToParent();
                UIFactory.CreateLabel("Title", canvas.Transform, new Vector2(900f, 200f), "<b>Stage 3</b>", 80f);
                driver = new SceneObject("Driver").AddComponent<Driver>();
                driver.Mouse = mouse;
                driver.BannerShot = bannerShot;
                driver.InterstitialShot = interstitialShot;
            });
            host.LoadFirstScene(0);
            Assert.Equal(0, host.Run());
        }
        // The first step carries a time that differs from run to run, so the count vouches for it
        // and only the two later entries are compared by text.
        Assert.Equal(3, driver!.Steps.Count);
        Assert.Equal(new[] { "interstitial", "closed" }, driver.Steps.Skip(1));
        Assert.True(driver.ClosedAfter);
        Assert.True(File.Exists(bannerShot) && File.Exists(interstitialShot), "a screenshot is missing");
        // Optional copies for viewing; existing files are overwritten, but the folder must already
        // exist because File.Copy does not create it.
        var copy = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(copy))
        {
            File.Copy(bannerShot, Path.Combine(copy, "fake-banner.png"), true);
            File.Copy(interstitialShot, Path.Combine(copy, "fake-interstitial.png"), true);
        }

        // The banner: a light band along the bottom edge, the game's dark background above it.
        var banner = Texture2D.FromFile(bannerShot)!;
        // Row 0 is the bottom. At a width of 1080 the lower loop samples 540 columns by 40 rows,
        // 21600 pixels, and more than half must match. Rows 40 to 119 are not judged at all.
        int light = 0, lightAbove = 0;
        for (int x = 0; x < banner.Width; x += 2)
        {
            for (int y = 0; y < 40; y++) if (Near(banner.GetPixel32(x, y), 0xED, 0xF0, 0xF5)) light++;
            for (int y = 120; y < banner.Height; y += 4) if (Near(banner.GetPixel32(x, y), 0xED, 0xF0, 0xF5)) lightAbove++;
        }
        Assert.True(light > banner.Width * 40 / 2 / 2, $"only {light} banner pixels along the bottom");
        Assert.True(lightAbove < 50, $"{lightAbove} banner-coloured pixels above the band");

        // The interstitial: its card and its blue call to action in the middle of the window.
        var inter = Texture2D.FromFile(interstitialShot)!;
        // Every second pixel both ways is sampled in the middle two thirds of the height, so 5000
        // hits stand for roughly 20000 card pixels.
        int card = 0, cta = 0;
        for (int y = inter.Height / 6; y < inter.Height * 5 / 6; y += 2)
            for (int x = 0; x < inter.Width; x += 2)
            {
                var c = inter.GetPixel32(x, y);
                if (Near(c, 0x33, 0x3B, 0x52)) card++;
                if (Near(c, 0x40, 0x8C, 0xF2)) cta++;
            }
        Assert.True(card > 5000, $"only {card} card pixels");
        Assert.True(cta > 1000, $"only {cta} call-to-action pixels");
    }

    /// <summary>
    /// Adds up the three channel differences and ignores alpha: 7 off in each channel gives 21 and
    /// matches, 8 off in each gives 24 and does not.
    /// </summary>
    private static bool Near(Color32 c, int r, int g, int b) => System.Math.Abs(c.r - r) + System.Math.Abs(c.g - g) + System.Math.Abs(c.b - b) < 24;
}
