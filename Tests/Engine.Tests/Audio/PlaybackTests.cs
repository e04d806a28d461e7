/*
 * Checks what AudioSource, AudioEngine, AudioListener and AudioMixer report, without listening to
 * any samples. The headless host has no audio device, so playback time advances only through
 * host.StepSeconds, and the tests step past chosen moments and read IsPlaying, Time and
 * VoiceCount. The gain tests step nothing and read OutputGain, which combines source volume,
 * distance, mixer group and listener volume. Times are compared loosely because the clock moves in
 * whole frames.
 */
namespace Engine.Tests.AudioTests;

public class PlaybackTests
{
    /// <summary>
    /// At 1000 Hz one frame lasts a millisecond, so the length in seconds converts directly.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("c", (int)(seconds * 1000), 1, 1000);

    private static AudioSource Source(string name = "S", Vector3? at = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at ?? Vector3.Zero;
        return o.AddComponent<AudioSource>();
    }

    [Fact]
    public void ANullDeviceKeepsPlaybackTimeAndEndsClipsWhenTheirLengthHasPassed()
    {
        using var host = new HeadlessHost();
        var s = Source();
        s.Clip = Clip(1f);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.False(AudioEngine.Current.HasDevice);
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, s.Time, 1);
        Assert.True(s.IsPlaying);
        Time.TimeScale = 0f; // audio runs on real time
        // 0.5 s and 0.6 s together pass the 1 s clip, although game time stands still.
        host.StepSeconds(0.6f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudioEngine.Current.VoiceCount);

        // At pitch 2 the 1 s clip lasts 0.5 s, so a step of 0.55 s is enough to end it.
        s.Pitch = 2f;
        s.Play();
        host.StepSeconds(0.55f);
        Assert.False(s.IsPlaying); // twice as fast
    }

    [Fact]
    public void LoopsWrapDelaysWaitAndPausesHoldTheClock()
    {
        using var host = new HeadlessHost();
        var looping = Source("Loop");
        looping.Clip = Clip(0.5f);
        looping.Loop = true;
        looping.Play();
        var delayed = Source("Delayed");
        delayed.Clip = Clip(0.5f);
        delayed.PlayDelayed(1f);
        var paused = Source("Paused");
        paused.Clip = Clip(0.5f);
        paused.Play();
        host.StepSeconds(0.2f);
        paused.Pause();
        Assert.False(paused.IsPlaying);
        Assert.True(paused.IsPaused);

        // Now 1.4 s in: the delayed clip began at 1.0 and is 0.4 s into its 0.5, the loop has
        // wrapped twice, and the paused source still stands at 0.2.
        host.StepSeconds(1.2f);
        Assert.True(looping.IsPlaying);
        Assert.InRange(looping.Time, 0f, 0.5f);
        Assert.True(delayed.IsPlaying);
        Assert.InRange(delayed.Time, 0.35f, 0.45f); // 1.4 s after the call, 1 s of it waiting
        Assert.True(paused.IsPaused);
        Assert.Equal(0.2f, paused.Time, 1);

        paused.UnPause();
        // The paused clip had 0.3 s left, so 0.35 s ends it, and a source that has ended no longer
        // counts as paused.
        host.StepSeconds(0.35f);
        Assert.False(paused.IsPlaying);
        Assert.False(paused.IsPaused);
        host.StepSeconds(0.5f);
        Assert.False(delayed.IsPlaying);
        Assert.True(looping.IsPlaying);
        looping.Stop();
        Assert.False(looping.IsPlaying);
    }

    [Fact]
    public void SeveralVoicesPlayOneClipAndDisablingASourceStopsIt()
    {
        using var host = new HeadlessHost();
        var clip = Clip(1f);
        var a = Source("A");
        var b = Source("B");
        a.Clip = b.Clip = clip;
        a.Play();
        host.StepSeconds(0.5f);
        b.Play();
        // The one-shot gets a voice of its own next to the one b is already playing, which makes
        // three with a's.
        b.PlayOneShot(clip, 0.5f);
        Assert.Equal(3, AudioEngine.Current.VoiceCount);
        host.StepSeconds(0.6f);
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        // At 1.1 s only b's two voices are left, each 0.6 s into the clip; disabling b must end
        // the one-shot as well as its main voice.
        b.Enabled = false;
        Assert.False(b.IsPlaying);
        Assert.Equal(0, AudioEngine.Current.VoiceCount);
    }

    [Fact]
    public void TheListenersPauseHoldsEverySourceThatDoesNotIgnoreIt()
    {
        using var host = new HeadlessHost();
        var held = Source("Held");
        var free = Source("Free");
        held.Clip = free.Clip = Clip(1f);
        free.IgnoreListenerPause = true;
        held.Play();
        free.Play();
        AudioListener.Pause = true;
        host.StepSeconds(0.5f);
        Assert.Equal(0f, held.Time, 2);
        Assert.Equal(0.5f, free.Time, 1);
        // A pause by the listener leaves IsPlaying true, unlike Pause on the source itself, which
        // turns it false.
        Assert.True(held.IsPlaying);
        AudioListener.Pause = false;
        host.StepSeconds(0.3f);
        Assert.Equal(0.3f, held.Time, 1);
    }

    /// <summary>
    /// With a minimum distance of 2 and a maximum of 10, logarithmic gain is 2 / distance, so 4
    /// gives 0.5. Linear falls as (10 - distance) / 8, so 6 gives 0.5. The custom curve is read at
    /// distance / 10: 5 gives 0.5, a quarter of the way back from the key at 0.6 to the one at 0.2,
    /// so 0.125.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.2f)] // held at the maximum distance (10)
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 12f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 5f, 0.125f)]
    [InlineData(AudioRolloffMode.Custom, 20f, 0f)]
    public void ThreeDSourcesFadeWithDistanceByTheirRolloff(AudioRolloffMode mode, float distance, float gain)
    {
        using var host = new HeadlessHost();
        new SceneObject("Ears").AddComponent<AudioListener>();
        var s = Source("S", new Vector3(distance, 0f, 0f));
        s.SpatialBlend = 1f;
        s.RolloffMode = mode;
        s.MinDistance = mode == AudioRolloffMode.Logarithmic ? 2f : 2f;
        s.MaxDistance = 10f;
        s.CustomRolloffCurve = new AudioCurve((0f, 1f), (0.2f, 0.5f), (0.6f, 0f));
        s.Volume = 0.8f;
        Assert.Equal(0.8f * gain, s.OutputGain, 3);

        s.SpatialBlend = 0.5f; // halfway between 2D and 3D
        // The blend moves the gain from 1 towards its 3D value: a rolloff of 0.5 at half blend
        // gives 0.75, times the volume of 0.8 is 0.6.
        Assert.Equal(0.8f * (1f + (gain - 1f) * 0.5f), s.OutputGain, 3);
        s.Mute = true;
        Assert.Equal(0f, s.OutputGain);
    }

    [Fact]
    public void NestedMixerGroupsMultiplyTheirDecibelGains()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        var ambience = mixer.AddGroup("Ambience", music);
        mixer.ExposeVolume("MainVolume", mixer.Master);
        mixer.ExposeVolume("AmbienceVolume", ambience);
        Assert.True(mixer.SetFloat("MainVolume", -6f));
        music.VolumeDb = 20f;
        Assert.True(mixer.SetFloat("AmbienceVolume", -20f));
        // Decibels add up along the chain from Ambience through Music to Master: -6 + 20 - 20 = -6
        // dB, a gain of about 0.5.
        Assert.Equal(MathF.Pow(10f, (-6f + 20f - 20f) / 20f), ambience.Gain, 5);
        Assert.True(mixer.GetFloat("AmbienceVolume", out float db));
        Assert.Equal(-20f, db);

        mixer.SetFloat("MainVolume", -80f);
        // The formula alone would give 0.0001 for -80 dB; the exact 0 shows that this level is
        // treated as silence, whatever the other groups add.
        Assert.Equal(0f, ambience.Gain); // -80 dB is silence
        mixer.SetFloat("MainVolume", 50f);
        Assert.True(mixer.GetFloat("MainVolume", out db));
        Assert.Equal(20f, db); // clamped

        using var host = new HeadlessHost();
        using var log = Log.Capture();
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.True(log.Contains(LogLevel.Warning, "[AudioMixer]"));

        var s = Source();
        mixer.SetFloat("MainVolume", 0f);
        s.OutputAudioMixerGroup = ambience;
        AudioListener.Volume = 0.5f;
        // With Master back at 0 dB, Music's +20 and Ambience's -20 cancel, so the group gain is 1
        // and the listener's 0.5 remains.
        Assert.Equal(ambience.Gain * 0.5f, s.OutputGain, 5);
    }
}
