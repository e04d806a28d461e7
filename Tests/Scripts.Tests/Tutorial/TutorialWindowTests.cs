/*
 * Photographs the tutorial's prompt and then the level-up cards that replace it, in a window. The
 * test runs a Driver through HomeWindowTests.Picture and afterwards reads what it recorded. The
 * Driver's Run routine waits for each game state, requests the pictures in the order of SHOTS,
 * checks the prompt between them and quits the application.
 */
using System.Collections;
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Home;

namespace korvane.RNX.Tests.Tutorial;

/// <summary>The run's tutorial drawn in a real window (under a virtual screen): its prompt, then a level-up taking the screen from it.</summary>
public class TutorialWindowTests
{
    private static readonly string[] SHOTS = { "run-tutorial.png", "run-tutorial-levelup.png" };

    private sealed class Driver : Behaviour, IPictureDriver
    {
        public string Dir { get; set; } = string.Empty;
        public readonly List<string> Reached = new();
        /// <summary>
        /// Starts true so that a run that ends before the check fails the test.
        /// </summary>
        public bool PromptDrawnUnderCards = true;

        protected override void OnFirstFrame() => StartRoutine(Run());

        /// <summary>
        /// Counts unscaled time, so the wait ends even while the game's time scale is 0.
        /// </summary>
        private static IEnumerator Seconds(float s)
        {
            for (float t = 0f; t < s; t += Time.UnscaledDeltaTime) yield return null;
        }

        /// <summary>
        /// Reached notes the request, not a finished file. The two frames after it leave time for
        /// the picture before the screen changes or the program quits.
        /// </summary>
        private IEnumerator Shot(string name)
        {
            EngineRuntime.Renderer.RequestScreenshot(Path.Combine(Dir, name));
            Reached.Add(name);
            yield return null;
            yield return null;
        }

        private IEnumerator Run()
        {
            yield return new WaitUntil(() => GameManager.Instance is { CurrentState: State.TUTORIAL });
            yield return Seconds(1f);
            yield return Shot(SHOTS[0]);
            GameManager.Instance!.Upgrade();
            yield return new WaitUntil(() => UpgradeCardManager.Instance is { } cards && cards.Cards.Count > 0 && cards.Cards[0].IsAlive());
            yield return Seconds(1.2f);
            var tutorial = SceneObject.Find(RunScreens.TUTORIAL)!;
            PromptDrawnUnderCards = tutorial.ActiveInHierarchy && tutorial.GetComponent<Canvas>()!.Enabled && tutorial.GetComponent<CanvasGroup>()!.Alpha > 0f;
            yield return Shot(SHOTS[1]);
            Application.Quit();
        }
    }

    [SkippableFact]
    public void TheLevelUpCardsTakeTheScreenFromTheTutorialsPrompt()
    {
        var driver = HomeWindowTests.Picture<Driver>("RunTutorial", 1200, d => d.Reached);
        Assert.Equal(SHOTS, driver.Reached);
        Assert.False(driver.PromptDrawnUnderCards, "the tutorial's prompt is still drawn under the cards");
    }
}
