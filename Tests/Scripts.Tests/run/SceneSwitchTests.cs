/*
 * Drives scene changes on a headless host and checks what the player would see at given moments.
 * Most tests open a scene, ask ChangeScene or the loading scene for another, step simulated time
 * and read the active scene, the loader's progress or the alpha of the transition's cover. The
 * target travels through SceneInfoManager: a request or the test sets it, and the loading scene
 * opens it once its progress is full. The theories check the progress and percentage arithmetic
 * without a host.
 */
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Run;

/// <summary>Scene changes through the loading scene.</summary>
public class SceneSwitchTests
{
    /// <summary>
    /// The wait ends between 0.65 and 0.75 seconds after the first press. The second press falls in
    /// the same frame and the third inside the wait; neither may add a load or start the wait
    /// again, or the scene would still be the home at 0.75 seconds.
    /// </summary>
    [Fact]
    public void ADoublePressLoadsOnceAfterTheWaitAndTheTargetIsKnownAtOnce()
    {
        using var home = Home.HomeFixture.Launch();
        var game = home.Game;
        var change = SceneObject.FindFirst<CanvasHome>()!.ChangeScene!;
        int fades = 0, loads = 0;
        SceneLoaderManager.OnSceneChanged += _ => fades++;
        SceneManager.SceneLoaded += s => { if (s.BuildIndex == GameScenes.LOADING) loads++; };
        var info = SceneInfoManager.Instance!;
        change.LoadScene(GameScenes.LOADING);
        change.LoadScene(GameScenes.LOADING);
        // The request sets the target at once, but the current scene type changes with the load:
        // it already reads StageScene while the loading scene is the active one.
        Assert.Equal(SceneType.StageScene, info.TargetScene);
        Assert.Equal(SceneType.HomeScene, info.CurrentScene);
        Assert.Equal(1, fades);
        game.Host.StepSeconds(0.65f);
        Assert.Equal(GameScenes.HOME, SceneManager.ActiveScene.BuildIndex);
        change.LoadScene(GameScenes.LOADING);
        game.Host.StepSeconds(0.1f);
        Assert.Equal(GameScenes.LOADING, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(SceneType.StageScene, info.CurrentScene);
        game.Host.Step(2);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// The refused request still raises the fade and leaves IsChanging true, which is why the
    /// second call adds no fade. The 1.5 seconds are about twice the wait of a request that does
    /// load.
    /// </summary>
    [Fact]
    public void ARequestOutsideTheHomeAndStageScenesOnlyFades()
    {
        using var game = new GameFixture().Open(GameScenes.LOADING);
        var change = new SceneObject("Change").AddComponent<ChangeScene>();
        int fades = 0;
        SceneLoaderManager.OnSceneChanged += _ => fades++;
        change.LoadScene(GameScenes.HOME);
        change.LoadScene(GameScenes.HOME);
        game.Host.StepSeconds(1.5f);
        Assert.Equal(1, fades);
        Assert.True(change.IsChanging);
        Assert.Equal(GameScenes.LOADING, SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// The result is min(elapsed / minTime, load / 0.9), held to 1, so a load of 0.9 counts as
    /// complete. For 2 s of 3 s and a load of 0.45 the shares are 0.667 and 0.5, giving 0.5. A
    /// minimum time of zero must give a full time share, not the NaN of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 0.45f, 0.5f)]
    [InlineData(1f, 3f, 0.9f, 1f / 3f)]
    [InlineData(5f, 3f, 0.9f, 1f)]
    [InlineData(5f, 3f, 0.45f, 0.5f)]
    [InlineData(0f, 0f, 0.9f, 1f)]
    public void TheProgressIsTheLeastOfTheTimeShareAndTheLoadShare(float elapsed, float minTime, float load, float expected)
        => Assert.Equal(expected, SceneLoader.Progress(elapsed, minTime, load), 4);

    /// <summary>
    /// Halves round to the even number: 62.5 becomes 62 while 37.5 becomes 38.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 %")]
    [InlineData(0.5f, "50 %")]
    [InlineData(0.625f, "62 %")]
    [InlineData(0.375f, "38 %")]
    [InlineData(1f, "100 %")]
    public void TheBarShowsTheRoundedPercentage(float progress, string text) => Assert.Equal(text, SceneLoadingBar.PercentText(progress));

    [Fact]
    public void TheLoadingSceneShowsForItsMinimumTimeThenOpensTheTarget()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        // Must be set before the loading scene opens, since without a target the loader loads
        // nothing.
        SceneInfoManager.Instance!.TargetScene = SceneType.StageScene;
        game.Open(GameScenes.LOADING);
        var loader = SceneObject.FindFirst<SceneLoader>()!;
        var bar = SceneObject.FindFirst<SceneLoadingBar>()!;
        game.Host.StepSeconds(1.5f);
        Assert.InRange(loader.LoadingProgress, 0.45f, 0.55f);
        var label = SceneObject.Find("Percent")!.GetComponent<Label>()!;
        Assert.Equal(SceneLoadingBar.PercentText(loader.LoadingProgress), label.Text);
        game.Host.StepSeconds(1.6f);
        Assert.Equal(1f, loader.LoadingProgress);
        Assert.Equal("100 %", label.Text);
        // At 3.1 seconds the bar is full but the loading scene still stands; the target opens by
        // 3.7 seconds, so the full bar is shown for a moment.
        Assert.Equal(GameScenes.LOADING, SceneManager.ActiveScene.BuildIndex);
        game.Host.StepSeconds(0.6f);
        Assert.Equal(GameScenes.STAGE, SceneManager.ActiveScene.BuildIndex);
        Assert.False(bar.IsAlive());
    }

    [Fact]
    public void WithoutATargetTheLoadingSceneLoadsNothing()
    {
        using var game = new GameFixture().Open(GameScenes.LOADING);
        game.Host.StepSeconds(5f);
        Assert.Equal(GameScenes.LOADING, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(0f, SceneObject.FindFirst<SceneLoader>()!.LoadingProgress);
    }

    /// <summary>
    /// The capture starts before the loading scene opens because the error is logged during the
    /// opening. Four seconds are longer than a valid target needs, so a late load would show.
    /// </summary>
    [Fact]
    public void ATargetThatIsNoSceneIsAnError()
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        SceneInfoManager.Instance!.TargetScene = (SceneType)7;
        using var log = Log.Capture();
        game.Open(GameScenes.LOADING);
        Assert.Contains(log.Entries, e => e.Message.Contains("Not a scene to load"));
        game.Host.StepSeconds(4f);
        Assert.Equal(GameScenes.LOADING, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void TheTransitionFadesInOnARequestAndOutWhenTheNextSceneIsActive()
    {
        using var home = Home.HomeFixture.Launch();
        var game = home.Game;
        var fade = SceneObject.FindFirst<DefaultTransition>()!.Image!;
        Assert.Equal(0f, fade.Color.a);
        SceneObject.FindFirst<CanvasHome>()!.ChangeScene!.LoadScene(GameScenes.LOADING);
        game.Host.StepSeconds(0.6f);
        // The cover is complete at 0.6 seconds, before the wait ends and the scene changes under
        // it.
        Assert.Equal(DefaultTransition.COVER, fade.Color.a, 3);
        game.Host.StepSeconds(0.2f);
        Assert.Equal(GameScenes.LOADING, SceneManager.ActiveScene.BuildIndex);
        game.Host.StepSeconds(0.6f);
        Assert.Equal(0f, fade.Color.a, 3);
        // The same image serves both scenes, so the transition outlives the load and can lift the
        // cover it laid.
        Assert.Same(fade, SceneObject.FindFirst<DefaultTransition>()!.Image);
    }

    [Fact]
    public void FromTheEndScreenToTheLoadingBarNoFrameIsDrawnWithTheCoverAlone()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.StepSeconds(1f);
        game.Game.Win(null, null);
        game.Host.StepSeconds(2f);
        var fade = SceneObject.FindFirst<DefaultTransition>()!.Image!;
        SceneObject.FindFirst<CanvasEndLevel>(true)!.Back();
        // Each frame as drawn: its scene and the cover over it.
        var frames = new List<(int Scene, float Cover)>();
        for (int i = 0; i < 90; i++)
        {
            game.Host.Step();
            frames.Add((SceneManager.ActiveScene.BuildIndex, fade.Color.a));
        }
        // FindIndex gives -1 when the scene never opened, and index 0 would leave no earlier frame
        // for the lookup at first - 1 below.
        int first = frames.FindIndex(f => f.Scene == GameScenes.LOADING);
        Assert.True(first > 0, "the loading scene never opened");
        Assert.All(frames, f => Assert.True(f.Cover < 0.9f, $"a frame of scene {f.Scene} is drawn under a whole cover: " + string.Join(" ", frames.Select(x => x.Cover.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))));
        // The end screen is well covered when the loading scene takes over, and the cover only lifts from there.
        Assert.InRange(frames[first - 1].Cover, 0.75f, 0.85f);
        // Starts one past the first loading frame, so the rise of the cover over the end screen is
        // not compared.
        for (int i = first + 1; i < frames.Count; i++) Assert.True(frames[i].Cover <= frames[i - 1].Cover, $"the cover rose again at frame {i}");
        Assert.Equal(0f, frames[^1].Cover, 3);
    }
}
