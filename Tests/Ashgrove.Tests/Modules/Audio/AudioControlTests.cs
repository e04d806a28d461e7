/*
 * Exercises the static controls of AudioManager: volume, enable switches, pauses, muting during
 * ads and the ambience cheat. Each test creates an AudioFixture, which installs a manager for the
 * static calls to act on. Results are read from the mixer's exposed decibel values or from the
 * sources that Play returned. Where a stop fades, the test steps the host past the fade before
 * looking at the source.
 */
using System.Reflection;
using Ashgrove.Audio;
using Ashgrove.Audio.Cheats;
using Ashgrove.Cheats;
using Ashgrove.MobileToolkit.Ads;

namespace Ashgrove.Tests.Modules.Audio;

public class AudioControlTests
{
    /// <summary>
    /// The expected level is 100 * value - 80: 0.8 gives 0 dB, 0.5 gives -30 dB, and the ends 0 and
    /// 1 give -80 and 20 dB.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0f)]
    [InlineData(0.5f, -30f)]
    [InlineData(0f, -80f)]
    [InlineData(1f, 20f)]
    public void SetVolumeMapsOneToAHundredDecibelsAboveSilence(float value, float db)
    {
        using var f = new AudioFixture();
        AudioManager.SetVolume(value);
        Assert.Equal(db, f.Db("MainVolume"), 3);
        // Switching off must not forget the chosen volume, because VolumeOn has to bring the same
        // level back.
        AudioManager.VolumeOff();
        Assert.Equal(-80f, f.Db("MainVolume"));
        AudioManager.VolumeOn();
        Assert.Equal(db, f.Db("MainVolume"), 3);
    }

    [Fact]
    public void FullScreenAdsMuteTheMainVolumeAndRestoreIt()
    {
        using var f = new AudioFixture(mainDb: -10f);
        AudioManager.VolumeOn();
        Assert.Equal(-10f, f.Db("MainVolume")); // the mixer's value when the manager was made
        AudioManager.SetVolume(0.5f);
        // The ad event is raised directly, so no ad service is needed. Hiding restores the last
        // volume set, -30 dB from 0.5, and not the -10 dB the mixer started with.
        AdManager.RaiseAdStatusChanged(AdType.Interstitial, AdStatus.Show);
        Assert.Equal(-80f, f.Db("MainVolume"));
        AdManager.RaiseAdStatusChanged(AdType.Interstitial, AdStatus.Hide);
        Assert.Equal(-30f, f.Db("MainVolume"));
        AdManager.RaiseAdStatusChanged(AdType.RewardedVideo, AdStatus.Show);
        Assert.Equal(-80f, f.Db("MainVolume"));
        AdManager.RaiseAdStatusChanged(AdType.RewardedVideo, AdStatus.Hide);

        foreach (var status in new[] { AdStatus.ShowError, AdStatus.Click, AdStatus.LoadSuccess, AdStatus.LoadError })
        {
            AdManager.RaiseAdStatusChanged(AdType.Interstitial, status);
            Assert.Equal(-30f, f.Db("MainVolume"));
        }
        // A banner leaves the game audible, so showing one does not mute.
        AdManager.RaiseAdStatusChanged(AdType.Banner, AdStatus.Show);
        Assert.Equal(-30f, f.Db("MainVolume"));
    }

    [Fact]
    public void DestroyedManagersStopListeningToTheAdService()
    {
        // A field-like event keeps its handlers in a private static field of the same name. Giving
        // the event custom accessors would make this lookup return null and break the test.
        var field = typeof(AdManager).GetField(nameof(AdManager.OnAdStatusChanged), BindingFlags.NonPublic | BindingFlags.Static)!;
        int Handlers() => (field.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
        // The event is static and may already have handlers, so the counts below are relative to
        // this one.
        int before = Handlers();
        for (int i = 0; i < 3; i++)
        {
            // Disposal comes at the end of each pass. A manager that stayed subscribed would make
            // the second pass see before + 2.
            using var f = new AudioFixture();
            Assert.Equal(before + 1, Handlers());
        }
        Assert.Equal(before, Handlers());
    }

    [Fact]
    public void TheMasterAndPerTypeSwitches()
    {
        using var f = new AudioFixture();
        var music = AudioManager.Play(TestSounds.Music)!;
        AudioManager.Play(TestSounds.Coin, new SceneObject("Enemy").Transform);
        AudioManager.SetAudioEnabled(false);
        AudioManager.SetAudioEnabled(false); // nothing more
        Assert.False(AudioManager.IsAudioEnable());
        Assert.False(AudioManager.IsPlaying(TestSounds.Music));
        Assert.Null(AudioManager.Play(TestSounds.Coin));
        // The event stops counting as playing at once, but its source is still fading; 0.3 s
        // outlasts the 0.25 s fade.
        f.Host.StepSeconds(0.3f);
        Assert.False(music.IsPlaying);

        AudioManager.SetAudioEnabled(false, SoundType.Ambience); // ignored while the master is off
        AudioManager.SetAudioEnabled(true);
        Assert.True(AudioManager.IsAudioEnable(SoundType.Ambience));
        Assert.False(music.IsPlaying); // switching on restarts nothing

        var again = AudioManager.Play(TestSounds.Music)!;
        AudioManager.SetAudioEnabled(false, SoundType.Ambience);
        Assert.False(AudioManager.IsAudioEnable(SoundType.Ambience));
        // The fixture gives Music the Ambience type, so it is refused while Coin still plays.
        Assert.Null(AudioManager.Play(TestSounds.Music));
        Assert.NotNull(AudioManager.Play(TestSounds.Coin));
        f.Host.StepSeconds(0.3f);
        Assert.False(again.IsPlaying);
        // Only the query rejects another sound type; the switch leaves everything as it was.
        AudioManager.SetAudioEnabled(false, (SoundType)7);
        Assert.True(AudioManager.IsAudioEnable(SoundType.SoundEffect));
        Assert.False(AudioManager.IsAudioEnable(SoundType.Ambience));
        // The string argument makes the assertion check the exception's parameter name too.
        Assert.Throws<ArgumentOutOfRangeException>("soundType", () => AudioManager.IsAudioEnable((SoundType)7));
    }

    [Fact]
    public void PauseRules()
    {
        using var f = new AudioFixture();
        var music = AudioManager.Play(TestSounds.Music)!;
        var coin = AudioManager.Play(TestSounds.Coin)!;

        AudioManager.Pause(SoundType.Ambience);
        Assert.True(AudioManager.IsAudioPause(SoundType.Ambience));
        Assert.True(music.IsPaused);
        Assert.True(coin.IsPlaying);
        Assert.Null(AudioManager.Play(TestSounds.Music)); // a paused type does not start

        // Losing focus sets the global pause on top of the ambience pause made above. Regaining it
        // clears both, so the music resumes although it had been paused by type beforehand.
        f.Host.SendFocus(false);
        Assert.True(AudioManager.IsAudioPause());
        Assert.True(coin.IsPaused);
        AudioManager.Unpause(TestSounds.Coin); // ignored under the global pause
        Assert.True(coin.IsPaused);
        Assert.Null(AudioManager.Play(TestSounds.Coin));
        f.Host.SendFocus(true);
        Assert.False(AudioManager.IsAudioPause(SoundType.Ambience));
        Assert.False(AudioManager.IsAudioPause(SoundType.SoundEffect));
        Assert.True(music.IsPlaying);
        Assert.True(coin.IsPlaying);

        AudioManager.Pause(TestSounds.Coin);
        Assert.True(coin.IsPaused);
        AudioManager.Unpause(coin);
        Assert.True(coin.IsPlaying);
        // An undefined type is ignored by Pause and Unpause, and only the query throws.
        AudioManager.Pause((SoundType)(-1));
        AudioManager.Unpause((SoundType)(-1));
        Assert.True(music.IsPlaying);
        Assert.True(coin.IsPlaying);
        Assert.Throws<ArgumentOutOfRangeException>("soundType", () => AudioManager.IsAudioPause((SoundType)(-1)));
    }

    [Fact]
    public void TheAmbienceCheatIsAToggleThatSwitchesTheMusicVolume()
    {
        using var f = new AudioFixture(ambienceDb: -5f);
        // Discovery has to know the cheat's assembly before it can find the attributed method.
        TypeDiscovery.Register(typeof(AudioCheats).Assembly);
        var method = Assert.Single(TypeDiscovery.StaticMethodsWithAttribute<ToggleCheatAttribute>(), m => m.DeclaringType == typeof(AudioCheats));
        var attr = method.GetCustomAttribute<ToggleCheatAttribute>()!;
        Assert.Equal("Enable ambience sounds", attr.DisplayName);
        Assert.True(attr.DefaultValue);
        // Off drops the ambience group to -80 dB, and on returns it to the -5 dB given to the
        // fixture.
        AudioCheats.ToggleAmbience(false);
        Assert.Equal(-80f, f.Db("AmbienceVolume"));
        AudioCheats.ToggleAmbience(true);
        Assert.Equal(-5f, f.Db("AmbienceVolume"));
    }
}
