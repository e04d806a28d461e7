/*
 * Checks that the pause screen's and home settings' switches change the gain of the playing
 * sources. The tests step a headless host until the music has had time to start, click a switch
 * through Flip and measure again with Music and Effect. Music reads sources that already play,
 * while Effect asks for a new sound on each call. A click toggles, so what a call to Flip does
 * depends on the state the one before it left.
 */
using Ashgrove.Audio;
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Home;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Screens;

/// <summary>The pause screen's and the home settings' sound and music switches, judged by what reaches the speakers.</summary>
public class SoundSwitchesTests
{
    // The loudest playing source sent into a group of the scene's mixer: what the player hears of it.
    private static float Heard(string group)
    {
        // Starts at 0, so a group with no playing source and one playing at gain 0 give the same
        // answer; the checks for silence accept either.
        float loudest = 0f;
        foreach (var source in SceneObject.FindAll<AudioSource>())
            if (source.IsPlaying && source.OutputAudioMixerGroup?.Name == group) loudest = MathF.Max(loudest, source.OutputGain);
        return loudest;
    }

    private static float Music => Heard(GameMixer.AMBIENCE_GROUP);

    // A sound effect asked for now: its gain at the speakers, 0 when nothing plays.
    private static float Effect() => AudioManager.Play(AudioEvents.S_ButtonPressed)?.OutputGain ?? 0f;

    /// <summary>
    /// Fires the button's click event directly, with no pointer involved, then lets 0.4 s of game
    /// time pass so that the gain is read after the change and not in the middle of it.
    /// </summary>
    private static void Flip(SettingsSliderButton slider, HeadlessHost host)
    {
        slider.Button!.OnClick.Invoke();
        host.StepSeconds(0.4f);
    }

    /// <summary>
    /// An entry fails the test only if it both names the mixer, in any letter case, and is a
    /// warning or worse. The capture is opened before the game so that messages from its opening
    /// count too.
    /// </summary>
    private static void AssertNoMixerWarning(LogCapture log)
        => Assert.DoesNotContain(log.Entries, e => e.Message.Contains("mixer", StringComparison.OrdinalIgnoreCase) && e.Level >= LogLevel.Warning);

    [Fact]
    public void ThePauseSwitchesSilenceAndBringBackTheMusicAndTheEffects()
    {
        using var log = Log.Capture();
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.StepSeconds(1f);
        float music = Music;
        Assert.True(music > 0f, "the stage's music is not heard");
        game.Game.InGame();
        game.Host.Step(3);
        game.Game.Pause();
        game.Host.StepSeconds(0.5f);
        var pause = InterfaceManager.Instance!.PauseCanvas!;

        Flip(pause.MusicSlider!, game.Host);
        Assert.Equal(0f, Music);
        Assert.True(Effect() > 0f);
        Flip(pause.MusicSlider!, game.Host);
        Assert.Equal(music, Music, 4);

        Flip(pause.SoundEffectSlider!, game.Host);
        Assert.Equal(0f, Effect());
        Assert.Equal(music, Music, 4);
        Flip(pause.SoundEffectSlider!, game.Host);
        Assert.True(Effect() > 0f);
        AssertNoMixerWarning(log);
    }

    [Fact]
    public void ARunStartedWithTheMusicSwitchedOffIsSilentUntilThePauseSwitchTurnsItOn()
    {
        using var game = new GameFixture().Open(Scenes.GameScenes.HOME);
        // Removes at once the audio managers left by the home scene, so none that started with the
        // music on is carried into the stage opened below.
        foreach (var audio in SceneObject.FindAll<AudioManager>()) EngineObject.DestroyImmediate(audio.SceneObject);
        game.Record.CurrentChapter = 1;
        game.Record.Music = false;
        game.Open(Scenes.GameScenes.STAGE);
        game.Host.StepSeconds(1f);
        Assert.Equal(0f, Music);
        game.Game.InGame();
        game.Host.Step(3);
        game.Game.Pause();
        game.Host.StepSeconds(0.5f);
        var pause = InterfaceManager.Instance!.PauseCanvas!;
        Assert.False(pause.MusicSlider!.Value);
        Flip(pause.MusicSlider, game.Host);
        Assert.True(Music > 0f);
    }

    [Fact]
    public void TheHomeSettingsSwitchesSilenceAndBringBackTheMusicAndTheEffects()
    {
        using var log = Log.Capture();
        using var home = HomeFixture.Launch();
        home.Host.StepSeconds(1f);
        float music = Music;
        Assert.True(music > 0f, "the home's music is not heard");
        home.Press("SettingsButton", 0.6f);
        var settings = home.Screen<CanvasSettings>();

        Flip(settings.MusicSlider!, home.Host);
        Assert.Equal(0f, Music);
        Assert.True(Effect() > 0f);
        Flip(settings.MusicSlider!, home.Host);
        Assert.Equal(music, Music, 4);

        Flip(settings.SoundEffectSlider!, home.Host);
        Assert.Equal(0f, Effect());
        Assert.Equal(music, Music, 4);
        Flip(settings.SoundEffectSlider!, home.Host);
        Assert.True(Effect() > 0f);
        AssertNoMixerWarning(log);
    }
}
