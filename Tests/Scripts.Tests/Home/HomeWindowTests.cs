/*
 * Plays the home in a real window from a routine and keeps a picture of each main screen. Picture
 * opens the requested demo, adds a driver that survives scene loads, runs the host until the
 * driver quits, and then checks that every named file exists at 540 by 960. The nested Driver
 * moves through the states with ChangeState and direct calls, waiting for animations before each
 * shot. Picture is generic over the driver and the list of names, so another window test can use
 * it with a walk of its own.
 */
using Ashgrove.Demo;
using System.Collections;
using korvane.RNX.Demos;
using korvane.RNX.Scenes;
using static korvane.RNX.Tests.ProgramTests;

namespace korvane.RNX.Tests.Home;

// The registry, not the namespace of the game's demos.
using Demos = Ashgrove.Demo.Demos;

/// <summary>The home screens drawn in a real window (under a virtual screen), pictured one by one in a single launch.</summary>
public class HomeWindowTests
{
    /// <summary>
    /// The positions matter: Run picks its names by index, and the test compares this order with
    /// the order in which the shots were taken.
    /// </summary>
    private static readonly string[] SHOTS =
    {
        "home-main.png", "home-cards.png", "home-detail.png", "home-heroes.png", "home-shop.png", "home-settings.png",
        "home-pack.png", "home-pack-card.png", "home-pack-recap.png", "home-reward.png",
    };

    /// <summary>Walks the home's screens, keeping a picture of each.</summary>
    private sealed class Driver : Behaviour, IPictureDriver
    {
        public string Dir { get; set; } = string.Empty;
        public readonly List<string> Reached = new();

        protected override void OnFirstFrame() => StartRoutine(Run());

        /// <summary>
        /// A screenshot is only requested here, so two frames pass before the routine goes on;
        /// changing the screen at once could put the next state in the picture. Reached therefore
        /// records requests, and Picture checks the files themselves.
        /// </summary>
        private IEnumerator Shot(string name)
        {
            EngineRuntime.Renderer.RequestScreenshot(Path.Combine(Dir, name));
            Reached.Add(name);
            yield return null;
            yield return null;
        }

        private static IEnumerator Seconds(float s)
        {
            // Counts unscaled time, so the waits keep their length even if the game slows or stops
            // its own time scale.
            for (float t = 0f; t < s; t += Time.UnscaledDeltaTime) yield return null;
        }

        private static void Change(HomeState state) => HomeGameManager.Instance!.ChangeState(state);

        private IEnumerator Run()
        {
            // The driver may start before the home's managers exist, and the calls below rely on
            // their instances.
            yield return new WaitUntil(() => HomeGameManager.Instance != null);
            yield return Seconds(1.5f);
            yield return Shot(SHOTS[0]);
            Change(HomeState.UPGRADES);
            yield return Seconds(0.5f);
            yield return Shot(SHOTS[1]);
            HomeInterfaceManager.Instance!.ShowCanvasCardInfo(HeroManager.Instance!.CurrentHeroScriptable!.HeroCard!);
            yield return Seconds(0.6f);
            yield return Shot(SHOTS[2]);
            Change(HomeState.SKILL_TREE);
            yield return Seconds(0.8f);
            yield return Shot(SHOTS[3]);
            Change(HomeState.SHOP);
            yield return Seconds(0.4f);
            yield return Shot(SHOTS[4]);
            // Settings open over the tab that is current, so the walk goes back from the shop to
            // the home before opening them.
            Change(HomeState.HOME);
            yield return Seconds(0.3f);
            Change(HomeState.SETTINGS);
            yield return Seconds(0.6f);
            yield return Shot(SHOTS[5]);
            Change(HomeState.HOME);
            yield return Seconds(0.4f);
            // The packs must be granted before the state is entered, so that the screen has
            // something to open.
            BoosterManager.Instance!.PackCollected = 2;
            Change(HomeState.OPEN_BOOSTERS);
            yield return Seconds(0.5f);
            yield return Shot(SHOTS[6]);
            var packs = SceneObject.FindFirst<CanvasOpenBoosters>()!;
            packs.OpenBooster();
            yield return Seconds(1.9f);
            yield return Shot(SHOTS[7]);
            // Turns the cards one by one until the screen leaves this step, so the walk does not
            // depend on how many cards a pack holds.
            while (packs.CurrentStep == OpenBoosterStep.DISPLAY_CARD_INFO)
            {
                packs.ShowCard();
                yield return Seconds(0.1f);
            }
            yield return Seconds(0.4f);
            yield return Shot(SHOTS[8]);
            packs.Close();
            yield return Seconds(0.4f);
            Change(HomeState.UNLOCK_REWARD);
            yield return Seconds(1.6f);
            yield return Shot(SHOTS[9]);
            // Ends host.Run after the last picture, without waiting for the frame limit to be used
            // up.
            Application.Quit();
        }
    }

    /// <summary>Opens a home demo in a window with a driver that keeps pictures, and checks every picture it names.</summary>
    internal static T Picture<T>(string demo, int frames, Func<T, IReadOnlyList<string>> shots) where T : Behaviour, IPictureDriver, new()
    {
        // A skip leaves the method by an exception, so nothing below runs without a display. The
        // calling test must be a SkippableFact for this to be reported as skipped and not failed.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = TempDir();
        T? driver = null;
        Program.RegisterAssemblies();
        var options = new HostOptions { Frames = frames, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning };
        using (var host = new WindowHost(options))
        {
            Resources.ScanNow();
            Assert.True(Demos.TryRegister(demo, out int index));
            host.LoadFirstScene(index);
            var obj = new SceneObject("Driver");
            // Without this the driver would be destroyed with its scene on a load and the routine
            // would stop.
            EngineObject.KeepAcrossLoads(obj);
            driver = obj.AddComponent<T>();
            // Set before Run starts the frames, because the driver's first shot combines this
            // folder with its file name.
            driver.Dir = dir;
            Assert.Equal(0, host.Run());
        }
        // Optional: when the variable is set, the pictures are also copied there. The copy is made
        // before the size check, so a picture of the wrong size can still be looked at.
        var copy = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        foreach (var name in shots(driver!))
        {
            var path = Path.Combine(dir, name);
            Assert.True(File.Exists(path), name + " was not written");
            if (!string.IsNullOrEmpty(copy))
            {
                Directory.CreateDirectory(copy);
                File.Copy(path, Path.Combine(copy, name), true);
            }
            var picture = Texture2D.FromFile(path)!;
            Assert.Equal((540, 960), (picture.Width, picture.Height));
        }
        return driver;
    }

    [SkippableFact]
    public void TheHomeScreensArePicturedAt540By960()
    {
        var driver = Picture<Driver>("home-main", 1500, _ => SHOTS);
        // Picture has already checked the files; this checks that the walk took each shot once and
        // in the listed order.
        Assert.Equal(SHOTS, driver.Reached);
    }
}

/// <summary>A window test's driver, told where to keep its pictures.</summary>
internal interface IPictureDriver
{
    /// <summary>
    /// Picture fills this in after creating the driver and before the host runs; the driver must
    /// write its files here for the checks to find them.
    /// </summary>
    string Dir { get; set; }
}
