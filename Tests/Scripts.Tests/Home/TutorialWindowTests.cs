/*
 * A game launched in a window plays the home tutorial by itself, and the test then reads what it
 * noted. The driver waits until the tutorial runs, then for each step of GAME_STEP_ORDER lets the
 * screen settle, requests a picture, notes the file name and the hint, and presses the button that
 * leads on. After the last step it quits, and the test compares the noted hints with the expected
 * texts.
 */
using System.Collections;

namespace korvane.RNX.Tests.Home;

/// <summary>The home tutorial drawn in a real window (under a virtual screen), one picture per step in a single launch.</summary>
public class TutorialWindowTests
{
    /// <summary>
    /// Indexed like GAME_STEP_ORDER, so a step added there needs an entry at the same place here.
    /// The last step and OPEN_CARDMENU never read theirs.
    /// </summary>
    private static readonly string[] BUTTONS = { "TabHeroes", "BuyLeft", "TabHome", "TabCards", string.Empty, "UpgradeSoft", "CloseCardInfo", "TabHome", string.Empty };

    /// <summary>Plays the tutorial through its own buttons, keeping a picture of each step once its arrow is in.</summary>
    private sealed class Driver : Behaviour, IPictureDriver
    {
        public string Dir { get; set; } = string.Empty;
        public readonly List<string> Reached = new();
        public readonly List<string> Hints = new();

        protected override void OnFirstFrame() => StartRoutine(Run());

        private static IEnumerator Seconds(float s)
        {
            // Unscaled time keeps the wait its length when the game's time scale changes.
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
                // Frames pass between the request and the press, so the press cannot change the
                // screen in the frame that asked for the picture.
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
        var driver = HomeWindowTests.Picture<Driver>("home-tutorial", 6000, d => d.Reached);
        var order = HomeTutorialManager.GAME_STEP_ORDER;
        Assert.Equal(order.Length, driver.Reached.Count);
        for (int i = 0; i < order.Length; i++) Assert.Contains(HomeTutorialManager.HintText(order[i]), driver.Hints[i]);
    }
}
