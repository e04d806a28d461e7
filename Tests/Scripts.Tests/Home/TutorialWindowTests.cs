using System.Collections;
using korvane.RNX.Scenes;
using static korvane.RNX.Tests.ProgramTests;

namespace korvane.RNX.Tests.Home;

/// <summary>The home tutorial drawn in a real window (under a virtual screen), one picture per step in a single launch.</summary>
public class TutorialWindowTests
{
    private static readonly string[] BUTTONS = { "TabHeroes", "BuyLeft", "TabHome", "TabCards", string.Empty, "UpgradeSoft", "CloseCardInfo", "TabHome", string.Empty };

    /// <summary>Plays the tutorial through its own buttons, keeping a picture of each step once its arrow is in.</summary>
    private sealed class Driver : Behaviour
    {
        public string Dir = string.Empty;
        public readonly List<string> Reached = new();
        public readonly List<string> Hints = new();

        protected override void OnFirstFrame() => StartRoutine(Run());

        private static IEnumerator Seconds(float s)
        {
            for (float t = 0f; t < s; t += Time.UnscaledDeltaTime) yield return null;
        }

        private IEnumerator Run()
        {
            yield return new WaitUntil(() => HomeTutorialManager.Instance is { Running: true });
            var tutorial = HomeTutorialManager.Instance!;
            var order = HomeTutorialManager.GAME_STEP_ORDER;
            for (int i = 0; i < order.Length; i++)
            {
                yield return Seconds(3.2f);
                string name = $"tutorial-{i}-{order[i]}.png";
                EngineRuntime.Renderer.RequestScreenshot(Path.Combine(Dir, name));
                Reached.Add(name);
                Hints.Add(tutorial.m_HintLabel!.Text);
                yield return null;
                yield return null;
                if (i == order.Length - 1) break;
                if (order[i] == StepEvent.OPEN_CARDMENU) tutorial.m_TilePointer!.Transform.Parent!.GetComponent<Button>()!.OnClick.Invoke();
                else SceneObject.Find(BUTTONS[i])!.GetComponent<Button>()!.OnClick.Invoke();
            }
            Application.Quit();
        }
    }

    [SkippableFact]
    public void EveryTutorialStepIsPicturedWithItsInstruction()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = TempDir();
        Driver? driver = null;
        Program.RegisterAssemblies();
        var options = new HostOptions { Frames = 6000, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning };
        using (var host = new WindowHost(options))
        {
            Resources.ScanNow();
            Assert.True(Demos.TryRegister("home-tutorial", out int index));
            host.LoadFirstScene(index);
            var obj = new SceneObject("Driver");
            EngineObject.KeepAcrossLoads(obj);
            driver = obj.AddComponent<Driver>();
            driver.Dir = dir;
            Assert.Equal(0, host.Run());
        }
        var order = HomeTutorialManager.GAME_STEP_ORDER;
        Assert.Equal(order.Length, driver!.Reached.Count);
        for (int i = 0; i < order.Length; i++) Assert.Contains(HomeTutorialManager.HintText(order[i]), driver.Hints[i]);
        var copy = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        foreach (var name in driver.Reached)
        {
            var path = Path.Combine(dir, name);
            Assert.True(File.Exists(path), name + " was not written");
            if (!string.IsNullOrEmpty(copy))
            {
                Directory.CreateDirectory(copy);
                File.Copy(path, Path.Combine(copy, name), true);
            }
            Assert.Equal((540, 960), (Texture2D.FromFile(path)!.Width, Texture2D.FromFile(path)!.Height));
        }
    }
}
