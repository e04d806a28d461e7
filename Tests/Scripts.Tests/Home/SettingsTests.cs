using Ashgrove.Audio;
using Ashgrove.Haptics;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Home;

/// <summary>The home settings overlay: opening, the switches' effects and events, and sound back on after a silent launch.</summary>
public class SettingsTests
{
    private static HomeFixture Open(Action<Data>? prepare = null)
    {
        var home = HomeFixture.Launch(prepare);
        home.Host.StepSeconds(0.2f);
        home.Press("SettingsButton", 0.6f);
        return home;
    }

    private static string[] SettingsEvents => GameRecording.Events.Where(e => e.StartsWith("settings_", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void OpeningShowsTheSavedValuesAndSendsOnlyTheOpenEvent()
    {
        using var home = Open(d => { d.Music = false; d.Performance = true; });
        var screen = home.Screen<CanvasSettings>();
        Assert.Equal(HomeState.SETTINGS, home.State.CurrentState);
        Assert.True(screen.IsShown);
        Assert.Equal(new[] { "settings_open" }, SettingsEvents);
        Assert.Equal((true, false, true, true), (screen.SoundEffectSlider!.Value, screen.MusicSlider!.Value, screen.VibrationSlider!.Value, screen.PerformanceSlider!.Value));
        // The saved performance mode was applied when the scene started.
        Assert.True(GameSettings.SustainedPerformanceMode);
        // "Manage my data" opens the privacy options over the settings.
        home.Press("ManageData", 0.5f);
        Assert.NotNull(SceneObject.FindFirst<Ashgrove.MobileToolkit.GDPR.GDPRPrivacy>());
        home.Press("CloseSettings", 0.4f);
        Assert.Equal(HomeState.HOME, home.State.CurrentState);
        Assert.False(screen.IsShown);
    }

    [Fact]
    public void EachTapWritesTheRecordAppliesItAndSendsItsEvent()
    {
        using var home = Open();
        var screen = home.Screen<CanvasSettings>();
        home.Press("MusicSwitch", 0.4f);
        home.Press("VibrationSwitch", 0.4f);
        home.Press("PerformanceSwitch", 0.4f);
        home.Press("SoundSwitch", 0.4f);
        home.Press("SoundSwitch", 0.4f);
        Assert.Equal(new[]
        {
            "settings_open", "settings_toggle_off_music", "settings_toggle_off_vibration", "settings_toggle_on_performance",
            "settings_toggle_off_sound", "settings_toggle_on_sound",
        }, SettingsEvents);
        Assert.Equal((true, false, false, true), (home.Record.Sounds, home.Record.Music, home.Record.Haptics, home.Record.Performance));
        // Music off mutes only the ambience: effects stay on.
        Assert.True(AudioManager.IsAudioEnable(SoundType.SoundEffect));
        Assert.True(AudioManager.Instance!.AmbienceAudioMixer!.AudioMixer.GetFloat(AudioManager.AMBIENCE_AUDIO_MIXER_VOLUME, out float db) && db <= -79f);
        Assert.True(AudioManager.IsAudioEnable());
        _ = screen;
    }

    [Fact]
    public void SoundEffectsOffLeavesMusicAndSwitchingThemOnAfterASilentLaunchTurnsTheMasterOn()
    {
        using var home = Open(d => d.Sounds = false);
        // The data manager switched the master off at launch: the per-type switch alone could not bring sound back.
        Assert.False(AudioManager.IsAudioEnable());
        home.Press("SoundSwitch", 0.4f);
        Assert.True(home.Record.Sounds);
        Assert.True(AudioManager.IsAudioEnable());
        Assert.True(AudioManager.IsAudioEnable(SoundType.SoundEffect));
        home.Press("SoundSwitch", 0.4f);
        Assert.False(AudioManager.IsAudioEnable(SoundType.SoundEffect));
        Assert.True(AudioManager.IsAudioEnable());
        Assert.True(AudioManager.IsAudioEnable(SoundType.Ambience));
    }

    [Fact]
    public void AnotherSwitchDuringAnAnimationCountsAndTheSameSwitchWaits()
    {
        using var home = Open();
        var screen = home.Screen<CanvasSettings>();
        home.Press("MusicSwitch", 0.01f);
        home.Press("VibrationSwitch", 0.01f);
        Assert.False(screen.MusicSlider!.Button!.Interactable);
        home.Host.StepSeconds(0.4f);
        Assert.True(screen.MusicSlider.Button.Interactable);
        Assert.Contains("settings_toggle_off_vibration", SettingsEvents);
        Assert.False(HapticsManager.HapticsEnabled);
    }
}
