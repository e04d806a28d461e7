/*
 * Opens the settings overlay as a player would, by pressing its button, and follows a switch from
 * the tap to the record, the audio or haptics state and the analytics event. Open gives most tests
 * a home with the overlay settled, and SettingsEvents narrows the recorded events to those of the
 * settings. Waits after a press matter throughout, since a switch ignores taps while its own
 * animation runs. One test builds a small scene of its own instead, to vary the order in which the
 * audio and data managers are created.
 */
using Ashgrove.Audio;
using Ashgrove.Haptics;
using Ashgrove.Templates.Core;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Home;

/// <summary>The home settings overlay: opening, the switches' effects and events, and a launch with the sound effects switched off.</summary>
public class SettingsTests
{
    /// <summary>
    /// The prepare action changes the record before it is stored, so the overlay opens on values
    /// loaded from a save. The caller disposes the fixture.
    /// </summary>
    private static HomeFixture Open(Action<Data>? prepare = null)
    {
        var home = HomeFixture.Launch(prepare);
        home.Host.StepSeconds(0.2f);
        // The 0.6 s lets the panel finish its entrance, so that later position checks and presses
        // start from rest.
        home.Press("SettingsButton", 0.6f);
        return home;
    }

    /// <summary>
    /// Filtered anew at each read and kept in the order sent, so a test can compare the whole
    /// sequence after its presses.
    /// </summary>
    private static string[] SettingsEvents => GameRecording.Events.Where(e => e.StartsWith("settings_", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void OpeningShowsTheSavedValuesAndSendsOnlyTheOpenEvent()
    {
        using var home = Open(d => { d.Music = false; d.Performance = true; });
        var screen = home.Screen<CanvasSettings>();
        Assert.Equal(HomeState.SETTINGS, home.State.CurrentState);
        Assert.True(screen.IsShown);
        // Moving the switches to their saved values must not count as taps: with music stored as
        // off, no toggle event may appear here.
        Assert.Equal(new[] { "settings_open" }, SettingsEvents);
        Assert.Equal((true, false, true, true), (screen.SoundEffectSlider!.Value, screen.MusicSlider!.Value, screen.VibrationSlider!.Value, screen.PerformanceSlider!.Value));
        // The saved performance mode was applied when the scene started.
        Assert.True(GameSettings.SustainedPerformanceMode);
        // "Manage my data" opens the privacy options over the settings.
        home.Press("ManageData", 0.5f);
        var privacy = SceneObject.FindFirst<Ashgrove.MobileToolkit.GDPR.GDPRPrivacy>()!;
        // The panel's component may sit deep in its hierarchy, so the climb finds the top object,
        // both to check where it was made and to remove the whole of it.
        var panelRoot = privacy.Transform;
        while (panelRoot.Parent != null) panelRoot = panelRoot.Parent;
        Assert.False(panelRoot.IsChildOf(screen.Transform), "the privacy panel is made at the scene's root");
        // Removed at once, so that the privacy panel is gone before the closing of the settings is
        // measured.
        EngineObject.DestroyImmediate(panelRoot.SceneObject);

        // Shown: the backdrop darkened and the panel in place. Hiding plays that show backwards.
        var backdrop = screen.m_ColorTween!.SceneObject.GetComponent<Image>()!;
        var panel = (RectTransform)screen.m_AppearTween!.Transform;
        Assert.Equal(0.7f, backdrop.Color.a, 2);
        Assert.Equal(0f, panel.AnchoredPosition.y, 1);
        home.Press("CloseSettings", 0.1f);
        // After 0.1 s the fade must be under way: below the full 0.7 but not yet at zero.
        Assert.InRange(backdrop.Color.a, 0.05f, 0.69f);
        // Backwards, the show's overshoot comes first; then the panel drops away.
        Assert.True(panel.AnchoredPosition.y > 10f, "the panel first lifts, at " + panel.AnchoredPosition);
        home.Host.StepSeconds(0.15f);
        Assert.True(panel.AnchoredPosition.y < -100f, "the panel leaves downwards, at " + panel.AnchoredPosition);
        // Brings the time since the press to 0.55 s, by which the hide has ended and the state is
        // home again.
        home.Host.StepSeconds(0.3f);
        Assert.Equal(HomeState.HOME, home.State.CurrentState);
        Assert.False(screen.IsShown);
        Assert.Equal(0f, backdrop.Color.a, 2);
        Assert.Equal(-1900f, panel.AnchoredPosition.y, 0);
    }

    [Fact]
    public void EachTapWritesTheRecordAppliesItAndSendsItsEvent()
    {
        using var home = Open();
        var screen = home.Screen<CanvasSettings>();
        // Each wait of 0.4 s lets the switch finish its animation. This matters most for the sound
        // switch, whose second tap would otherwise be ignored.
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
        // Sound is tapped twice and so ends on; the others are tapped once and hold the opposite
        // of their starting value.
        Assert.Equal((true, false, false, true), (home.Record.Sounds, home.Record.Music, home.Record.Haptics, home.Record.Performance));
        // Music off mutes only the ambience: effects stay on.
        Assert.True(AudioManager.IsAudioEnable(SoundType.SoundEffect));
        // The mute is read from the ambience mixer, where it appears as a volume of -79 dB or
        // lower.
        Assert.True(AudioManager.Instance!.AmbienceAudioMixer!.AudioMixer.GetFloat(AudioManager.AMBIENCE_AUDIO_MIXER_VOLUME, out float db) && db <= -79f);
        Assert.True(AudioManager.IsAudioEnable());
        _ = screen;
    }

    [Fact]
    public void ALaunchWithSoundEffectsOffPlaysTheMusicAndTheSwitchBringsTheEffectsBack()
    {
        using var home = Open(d => { d.Sounds = false; d.Music = true; });
        // The saved switch reaches the sound effects only: the master stays on and the music plays.
        Assert.True(AudioManager.IsAudioEnable());
        Assert.False(AudioManager.IsAudioEnable(SoundType.SoundEffect));
        Assert.True(AudioManager.IsAudioEnable(SoundType.Ambience));
        Assert.True(AudioManager.IsPlaying(AudioEvents.HomeBGM));
        // With effects off, Play returns null for an effect, while the music started by the scene
        // goes on playing.
        Assert.Null(AudioManager.Play(AudioEvents.S_ButtonPressed));
        home.Press("SoundSwitch", 0.4f);
        Assert.True(home.Record.Sounds);
        Assert.True(AudioManager.IsAudioEnable(SoundType.SoundEffect));
        Assert.NotNull(AudioManager.Play(AudioEvents.S_ButtonPressed));
        // A second tap goes back to the launch condition, which shows that the switch drives the
        // effects alone in both directions and leaves the music untouched.
        home.Press("SoundSwitch", 0.4f);
        Assert.False(AudioManager.IsAudioEnable(SoundType.SoundEffect));
        Assert.True(AudioManager.IsAudioEnable());
        Assert.True(AudioManager.IsPlaying(AudioEvents.HomeBGM));
    }

    [Fact]
    public void TheGameDataManagerGivesTheSavedSoundsToTheEffectsAloneWhereverTheAudioManagerComesFrom()
    {
        // The audio manager made before the data manager (its creation step applies the switch) and after it (its first frame does).
        foreach (bool audioFirst in new[] { true, false })
        {
            // Uses the plain game fixture because the home scene would create the managers in its
            // own order. It is disposed at the end of each pass, so the second order starts from a
            // fresh game.
            using var game = new GameFixture();
            var record = HomeFixture.DefaultRecord();
            record.Sounds = false;
            record.Music = true;
            Save.Store(record, DataManager.SAVE_KEY);
            // Registered again in each pass, as the scene's builder captures that pass's
            // audioFirst value.
            SceneManager.Register(9, "Switches", _ =>
            {
                if (!audioFirst) new SceneObject("Data").AddComponent<DataManager>();
                using (SceneObject.Construct()) new SceneObject("AudioManager").AddComponent<AudioManager>().AudioEventFile = new AudioEventsData();
                if (audioFirst) new SceneObject("Data").AddComponent<DataManager>();
            });
            game.Open(9);
            // The message names the creation order, since the same assertion runs in both passes.
            Assert.True(AudioManager.IsAudioEnable(), $"master off (audio first: {audioFirst})");
            Assert.False(AudioManager.IsAudioEnable(SoundType.SoundEffect), $"effects on (audio first: {audioFirst})");
            Assert.True(AudioManager.IsAudioEnable(SoundType.Ambience));
        }
    }

    [Fact]
    public void AnotherSwitchDuringAnAnimationCountsAndTheSameSwitchWaits()
    {
        using var home = Open();
        var screen = home.Screen<CanvasSettings>();
        home.Press("MusicSwitch", 0.01f);
        // Pressed while the music switch is still moving: one switch's animation must not block
        // another.
        home.Press("VibrationSwitch", 0.01f);
        // A moving switch disables just its own button, which is what makes a quick second tap on
        // it have no effect.
        Assert.False(screen.MusicSlider!.Button!.Interactable);
        home.Host.StepSeconds(0.4f);
        Assert.True(screen.MusicSlider.Button.Interactable);
        Assert.Contains("settings_toggle_off_vibration", SettingsEvents);
        // The tap made during the other animation must reach the haptics themselves, beyond
        // sending its event.
        Assert.False(HapticsManager.HapticsEnabled);
    }
}
