/*
 * Plays the tutorial stage headless and checks when it changes state, accepts a drag and gives the
 * camera back. Stage 0 is the tutorial stage; the last test uses stage 1 to show that a manager
 * set to another step leaves the run alone. Time is often moved to just before and just after a
 * limit, so the durations are part of what is checked.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Screens;

/// <summary>The first-run tutorial: the hands-off start, the cinematic, the third kill and the first drag.</summary>
public class TutorialTests
{
    [Fact]
    public void TheTutorialStageStartsByItselfAndTheThirdKillStopsOnTheDragPrompt()
    {
        using var game = new GameFixture().OpenStageAt(0);
        game.Host.Step(2);
        var tutorial = TutorialManager.Instance!;
        Assert.NotNull(tutorial);
        Assert.False(CameraManager.Instance!.UpdateCameraPosition);
        game.Host.StepSeconds(0.15f);
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        Assert.False(game.Game.CanPlay);

        var enemies = EnemyManager.Instance!;
        int before = tutorial.EnemyKilledCount;
        // Stops one kill short, counting from the kills already made: with 0 so far and a limit of
        // 3 it raises two.
        for (int i = before; i < TutorialManager.KILLS_BEFORE_TUTORIAL - 1; i++) enemies.RaiseEnemyKilled();
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        enemies.RaiseEnemyKilled();
        Assert.Equal(State.TUTORIAL, game.Game.CurrentState);
        enemies.RaiseEnemyKilled();
        Assert.Equal(TutorialManager.KILLS_BEFORE_TUTORIAL, tutorial.EnemyKilledCount);
        game.Host.StepSeconds(0.2f);
        Assert.True(SceneObject.Find(RunScreens.TUTORIAL)!.GetComponent<Canvas>()!.Enabled);
        Assert.False(InterfaceManager.Instance!.JoystickCanvas!.VisualEnabled);
    }

    [Fact]
    public void ADragInTheFirstHalfSecondIsIgnoredAndTheSameDragCountsOnceTheWaitIsOver()
    {
        using var game = new GameFixture().OpenStageAt(0);
        game.Host.StepSeconds(0.3f);
        TutorialManager.Instance!.ShowTutorial();
        var joystick = InterfaceManager.Instance!.Joystick!;
        // The drag is made once and held: 0.4 s later it is still ignored, and by 0.6 s it has
        // ended the prompt without a new touch.
        ScreenInput.Drag(joystick, 0.6f);
        game.Host.StepSeconds(0.4f);
        Assert.Equal(State.TUTORIAL, game.Game.CurrentState);
        game.Host.StepSeconds(0.2f);
        Assert.Equal(State.INGAME, game.Game.CurrentState);
        Assert.True(game.Game.CanPlay);
        ScreenInput.Release(joystick);
        game.Host.StepSeconds(0.3f);
        // Leaving, the tutorial screen shows the joystick for the first time.
        Assert.Equal(1f, joystick.GetComponentInParent<CanvasGroup>()!.Alpha);
        Assert.False(SceneObject.Find(RunScreens.TUTORIAL)!.GetComponent<Canvas>()!.Enabled);
    }

    [Fact]
    public void TheCameraLooksAtTheHeroUntilThreeAndAHalfSecondsThenEasesBackOnce()
    {
        using var game = new GameFixture().OpenStageAt(0);
        var tutorial = TutorialManager.Instance!;
        game.Host.StepSeconds(3.4f);
        Assert.False(tutorial.CameraEffectDone);
        var camera = Camera.Main!.Transform;
        var hero = PlayerController.Instance!.Transform.Position;
        var towards = (hero - camera.Position).Normalized;
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // 0.999 allows about 2.6 degrees.
        Assert.True(Vector3.Dot(camera.Forward, towards) > 0.999f, "the camera does not look at the hero");
        game.Host.StepSeconds(0.15f);
        Assert.True(tutorial.CameraEffectDone);
        game.Host.StepSeconds(1.6f);
        Assert.Equal(Vector3.Zero, camera.LocalEulerAngles, new Vector3Comparer(0.5f));
    }

    [Fact]
    public void ASecondStepManagerDoesNothing()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.Step(2);
        var manager = LevelManager.Instance!.LevelRoot!.SceneObject.AddComponent<TutorialManager>();
        manager.Step = TutorialStep.STEP_2;
        game.Host.StepSeconds(0.5f);
        Assert.Equal(State.MENU, game.Game.CurrentState);
        // Three kills open the prompt in the tutorial stage; here they must not even be counted.
        EnemyManager.Instance!.RaiseEnemyKilled();
        EnemyManager.Instance.RaiseEnemyKilled();
        EnemyManager.Instance.RaiseEnemyKilled();
        Assert.Equal((State.MENU, 0), (game.Game.CurrentState, manager.EnemyKilledCount));
        Assert.True(CameraManager.Instance!.UpdateCameraPosition);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Size of the shortest turn, from 0 to 180, so that 359.7 and -0.3 count as the same. For
        /// 359.7: adding 540 gives 899.7, the remainder by 360 is 179.7, less 180 is -0.3, so 0.3.
        /// The 540 also keeps the sum positive when the first remainder is negative.
        /// </summary>
        private static float Angle(float a) => MathF.Abs(((a % 360f) + 540f) % 360f - 180f);

        public bool Equals(Vector3 a, Vector3 b) => Angle(a.x - b.x) <= tolerance && Angle(a.y - b.y) <= tolerance && Angle(a.z - b.z) <= tolerance;

        /// <summary>
        /// Values that compare equal must share a hash code, and with a tolerance rounding could
        /// split two close ones, so one code serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
