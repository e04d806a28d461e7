/*
 * Plays a first launch on an empty data folder in a real window, with a scripted mouse as the
 * input source. The test builds the host, loads the first scene and adds a Driver behaviour, whose
 * coroutine advances inside the host's frames while Run blocks. The Driver clicks through the
 * consent screens, asks for screenshots and notes what it reached. Once the host is disposed, the
 * test checks those notes and the picture files, so a stalled wait shows up as a short list.
 */
using System.Collections;
using Ashgrove.MobileToolkit;
using Ashgrove.MobileToolkit.GDPR;
using ConsentScreens;
using Engine;
using korvane.RNX.Scenes;
using static korvane.RNX.Tests.BootFlowTests;
using static korvane.RNX.Tests.ProgramTests;

namespace korvane.RNX.Tests;

/// <summary>The first launch in a real window (under a virtual screen): each consent screen, the bar and the tutorial stage the home sends a new player to, pictured.</summary>
public class BootWindowTests
{
    /// <summary>
    /// Serves as file names and as the expected order: Run picks entries by index, so reordering
    /// them means changing Run too.
    /// </summary>
    private static readonly string[] SHOTS = { "consent-thanks.png", "consent-customize.png", "boot-loading-bar.png", "tutorial-stage.png" };

    /// <summary>Clicks through the flow like a player with a mouse, keeping a picture at each stop.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Mouse and Dir are filled in after AddComponent, so they must be set before the host runs
        /// its frames.
        /// </summary>
        public ScriptedInput Mouse = null!;
        public string Dir = string.Empty;
        public readonly List<string> Reached = new();
        /// <summary>
        /// Starts outside the accepted 0.3 to 0.9, so a run that never gets to the bar cannot pass.
        /// </summary>
        public float BarFill = -1f;

        protected override void OnFirstFrame() => StartRoutine(Run());

        /// <summary>
        /// Holds the touch for two frames and waits two more after release, so press and release
        /// fall in different frames. The named object must already be live, since ScreenCentre
        /// throws otherwise.
        /// </summary>
        private IEnumerator Click(string name)
        {
            Mouse.TouchDown(ScreenCentre(name));
            yield return null;
            yield return null;
            Mouse.TouchUp();
            yield return null;
            yield return null;
        }

        /// <summary>
        /// Notes the request, not the written file, then lets two frames pass before the flow moves
        /// to another screen.
        /// </summary>
        private IEnumerator Shot(string name)
        {
            EngineRuntime.Renderer.RequestScreenshot(Path.Combine(Dir, name));
            Reached.Add(name);
            yield return null;
            yield return null;
        }

        private static IEnumerator Frames(int n)
        {
            for (int i = 0; i < n; i++) yield return null;
        }

        private IEnumerator Run()
        {
            yield return new WaitUntil(() => SceneObject.FindFirst<CNV_ThanksForPlaying>() != null);
            yield return Frames(30);
            yield return Shot(SHOTS[0]);
            yield return Click("Customize");
            yield return Frames(10);
            yield return Click("Monetization");
            yield return Frames(10);
            yield return Click("Switch");
            yield return Frames(20);
            yield return Shot(SHOTS[1]);
            yield return Click("AcceptAll");
            yield return new WaitUntil(() => MobileToolkitManager.Instance is { LoadingProgress: > 0.45f });
            // Read before the shot's own frames let loading advance further.
            BarFill = SceneObject.FindFirst<Ashgrove.SplashScreen.LoadingScene>()!.m_LoadingBar!.FillAmount;
            yield return Shot(SHOTS[2]);
            yield return new WaitUntil(() => SceneObject.FindFirst<HomeGameManager>() != null);
            yield return new WaitUntil(() => SceneManager.ActiveScene.BuildIndex == GameScenes.STAGE);
            yield return Frames(40);
            yield return Shot(SHOTS[3]);
        }
    }

    [SkippableFact]
    public void TheFirstLaunchIsPicturedFromTheThanksScreenToTheManageDataPanel()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = TempDir();
        Driver? driver = null;
        Program.RegisterAssemblies();
        var options = new HostOptions { Frames = 1200, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning };
        using (var host = new WindowHost(options))
        {
            Resources.ScanNow();
            var mouse = new ScriptedInput();
            Input.Source = mouse;
            GameScenes.Register();
            host.LoadFirstScene(0);
            var obj = new SceneObject("Driver");
            // The flow crosses from the boot scene to the home and the stage; without this the
            // coroutine would end with its scene.
            EngineObject.KeepAcrossLoads(obj);
            driver = obj.AddComponent<Driver>();
            driver.Mouse = mouse;
            driver.Dir = dir;
            Assert.Equal(0, host.Run());
        }
        Assert.Equal(SHOTS, driver!.Reached);
        Assert.InRange(driver.BarFill, 0.3f, 0.9f);
        var copy = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        foreach (var name in SHOTS)
        {
            var path = Path.Combine(dir, name);
            Assert.True(File.Exists(path), name + " was not written");
            // File.Copy overwrites earlier pictures but does not create the target folder, which
            // must exist.
            if (!string.IsNullOrEmpty(copy)) File.Copy(path, Path.Combine(copy, name), true);
            var picture = Texture2D.FromFile(path)!;
            Assert.Equal(540, picture.Width);
            Assert.Equal(960, picture.Height);
        }
    }
}
