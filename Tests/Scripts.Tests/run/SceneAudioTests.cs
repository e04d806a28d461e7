using Ashgrove.Audio;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Run;

/// <summary>Each scene's own audio manager across direct loads, which build the next scene while the last one stands.</summary>
public class SceneAudioTests
{
    // The one live manager after a load: it belongs to the active scene and is the one the game reaches.
    private static AudioManager OnlyManagerOfTheActiveScene()
    {
        var managers = SceneObject.FindAll<AudioManager>();
        Assert.True(managers.Length == 1, $"{managers.Length} live audio managers");
        var manager = managers[0];
        Assert.Same(SceneManager.ActiveScene, manager.SceneObject.Scene);
        Assert.Same(manager, AudioManager.Instance);
        return manager;
    }

    // The loudest music the player hears from a manager's sources.
    private static float Music(AudioManager manager)
    {
        float loudest = 0f;
        foreach (var source in manager.GetComponents<AudioSource>())
            if (source.IsPlaying && source.OutputAudioMixerGroup?.Name == GameMixer.AMBIENCE_GROUP) loudest = MathF.Max(loudest, source.OutputGain);
        return loudest;
    }

    private static void AssertMusicAndEffects(AudioManager manager)
    {
        Assert.True(Music(manager) > 0f, "no music is heard in " + manager.SceneObject.Scene.Name);
        var effect = AudioManager.Play(AudioEvents.S_ButtonPressed);
        Assert.True(effect != null && effect.SceneObject == manager.SceneObject && effect.OutputGain > 0f, "no effect is heard");
    }

    [Fact]
    public void AStageLoadedFromAStageHasItsOwnManagerPlayingEveryTime()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.StepSeconds(1f);
        var before = OnlyManagerOfTheActiveScene();
        // A stage reloading itself again and again (a lost run started over) keeps its sound on every load.
        for (int load = 0; load < 3; load++)
        {
            SceneManager.LoadScene(GameScenes.STAGE);
            game.Host.StepSeconds(1f);
            var manager = OnlyManagerOfTheActiveScene();
            Assert.NotSame(before, manager);
            AssertMusicAndEffects(manager);
            before = manager;
        }
    }

    [Fact]
    public void TheHomeLoadedStraightFromTheStageHasItsOwnManagerPlaying()
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.StepSeconds(1f);
        var stage = OnlyManagerOfTheActiveScene();
        SceneManager.LoadScene(GameScenes.HOME);
        game.Host.StepSeconds(1f);
        var home = OnlyManagerOfTheActiveScene();
        Assert.NotSame(stage, home);
        Assert.True(AudioManager.IsPlaying(AudioEvents.HomeBGM));
        AssertMusicAndEffects(home);
    }

    // The hero's hit, as an enemy's blow deals it: its sound is heard from the stage's own manager.
    private static void AssertTheHitIsHeard(AudioManager manager, HeadlessHost host)
    {
        Assert.True(manager.AudioEventFile!.Events.ContainsKey(nameof(AudioEvents.Obstacle)), "the stage's events lack the hero's hit");
        var hero = PlayerController.Instance!.PlayerBehaviour!;
        hero.TakeDamage(1f, false);
        host.Step();
        Assert.True(AudioManager.IsPlaying(PlayerBehaviour.HIT_EVENT), "the hero's hit is silent");
    }

    [Fact]
    public void AStageOpenedWithoutAManagerOrFromAnotherStageHearsTheHerosHits()
    {
        // Opened as after the loading scene: no manager stands while the stage is built.
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.StepSeconds(1f);
        AssertTheHitIsHeard(OnlyManagerOfTheActiveScene(), game.Host);
        // Reloaded: the last stage's manager still stands while the next is built.
        for (int load = 0; load < 2; load++)
        {
            SceneManager.LoadScene(GameScenes.STAGE);
            game.Host.StepSeconds(1f);
            AssertTheHitIsHeard(OnlyManagerOfTheActiveScene(), game.Host);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void AStageOpenedAndReloadedKeepsTheSavedSwitches(bool sounds, bool music)
    {
        using var game = new GameFixture().Open(GameScenes.HOME);
        foreach (var audio in SceneObject.FindAll<AudioManager>()) EngineObject.DestroyImmediate(audio.SceneObject);
        game.Record.CurrentChapter = 1;
        game.Record.Sounds = sounds;
        game.Record.Music = music;
        game.Open(GameScenes.STAGE);
        for (int load = 0; load < 3; load++)
        {
            game.Host.StepSeconds(1f);
            var manager = OnlyManagerOfTheActiveScene();
            Assert.Equal(music, Music(manager) > 0f);
            var effect = AudioManager.Play(AudioEvents.S_ButtonPressed);
            Assert.Equal(sounds, effect != null && effect.OutputGain > 0f);
            SceneManager.LoadScene(GameScenes.STAGE);
        }
    }
}
