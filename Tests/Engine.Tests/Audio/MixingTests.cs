/*
 * Checks the samples that reach the output when AudioSource, AudioEngine and SoftwareAudioDevice
 * work together. Each test creates a host, installs a CountingDevice in AudioEngine and only then
 * plays a source, so the voice goes to that device. Two clocks matter: host steps advance the
 * engine's playback time, while Render pulls samples, and the tests run them in lockstep through
 * Run or let the frame clock get ahead on purpose. Output is interleaved stereo, and the
 * assertions read the left side at index 2 * n.
 */
namespace Engine.Tests.AudioTests;

/// <summary>The mixed output itself: the device renders samples the way the window's audio thread pulls them.</summary>
public class MixingTests
{
    private const int RATE = 48000;
    private const float CENTRE = 0.6875f; // each side's share of a centred voice

    /// <summary>Counts what the engine asks of the device, and mixes for real.</summary>
    private sealed class CountingDevice : IAudioDevice
    {
        /// <summary>
        /// Public so that a test can render from the mixer and read its ActiveVoices directly,
        /// while the engine sees only the counting wrapper.
        /// </summary>
        public readonly SoftwareAudioDevice Mixer = new(RATE);
        public int Starts, Stops, Releases;
        public void Start(AudioVoice voice) { Starts++; Mixer.Start(voice); }
        public void Stop(AudioVoice voice) { Stops++; Mixer.Stop(voice); }
        public void Release(AudioVoice voice) { Releases++; Mixer.Release(voice); }
        public void SetPaused(AudioVoice voice, bool paused) => Mixer.SetPaused(voice, paused);
        public void Apply(AudioVoice voice, float gain, float pan, float pitch) => Mixer.Apply(voice, gain, pan, pitch);
        public void Dispose() => Mixer.Dispose();
    }

    private static AudioSource Source(AudioClip clip, bool loop)
    {
        var s = new SceneObject("S").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    /// <summary>Steps the host frame by frame and renders the audio that plays meanwhile, as the audio thread would.</summary>
    private static float[] Run(HeadlessHost host, CountingDevice device, float seconds, Action<int>? atFrame = null)
    {
        // Rounds to whole host frames and whole samples per frame, so the rendered length can
        // differ slightly from the seconds asked for.
        int frames = (int)MathF.Round(seconds / host.FrameDelta);
        int perFrame = (int)MathF.Round(host.FrameDelta * RATE);
        var output = new float[frames * perFrame * 2];
        for (int f = 0; f < frames; f++)
        {
            // The callback runs before the step, so a change made at frame f is already heard in
            // the samples rendered for frame f.
            atFrame?.Invoke(f);
            host.Step();
            device.Mixer.Render(output.AsSpan(f * perFrame * 2, perFrame * 2));
        }
        return output;
    }

    private static AudioClip Ramp(int frames, int frequency)
    {
        // The ramp starts at 0.1 rather than 0, so its first sample cannot be mistaken for
        // silence, and a slip of one position shows up as a different value.
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = 0.1f + 0.8f * i / frames; // every position has its own value
        var clip = AudioClip.Create("ramp", frames, 1, frequency);
        clip.SetData(data);
        return clip;
    }

    [Theory]
    [InlineData(RATE, 1234)]        // a length no frame time divides
    [InlineData(22050, 441 * 23)]   // resampled: 23 loops of 960 output frames each
    public void ALoopIsStartedOnceAndWrapsOnTheSampleHoweverTheFramesFall(int frequency, int frames)
    {
        using var host = new HeadlessHost();
        var device = new CountingDevice();
        AudioEngine.Install(device);
        var clip = Ramp(frames, frequency);
        var s = Source(clip, loop: true);
        s.Play();
        // A little over five loops, so that more than four full periods remain to be compared with
        // the one after them.
        float seconds = 5.2f * clip.Length;
        var output = Run(host, device, seconds);

        // One start and no stop or release across all the wraps: the mixer loops the voice by
        // itself, and the engine must not restart it when its own clock passes the clip's end.
        Assert.Equal(1, device.Starts);
        Assert.Equal(0, device.Stops + device.Releases);
        Assert.True(s.IsPlaying);
        // The loop's length in output frames: 10143 clip frames at 22050 Hz give 10143 * 48000 /
        // 22050 = 22080. Multiplying back in the next assertion proves that the integer division
        // lost nothing; otherwise comparing samples one period apart would be meaningless.
        long period = (long)frames * RATE / frequency;
        Assert.Equal((long)frames * RATE, period * frequency); // both cases loop in whole output frames
        int checkedFrames = 0;
        for (int n = 0; n + period < output.Length / 2; n++, checkedFrames++)
            Assert.Equal(output[2 * n], output[2 * (n + period)], 5);
        Assert.True(checkedFrames > 4 * period);
        // Only when clip and device share a rate does each output frame match exactly one clip
        // frame, so only then can the samples be compared with the clip itself.
        if (frequency == RATE)
            for (int n = 0; n < output.Length / 2; n++) Assert.Equal(clip.Data[n % frames] * CENTRE, output[2 * n], 5);
    }

    [Fact]
    public void AClipWhoseClockRanOutStillPlaysItsLastFrames()
    {
        using var host = new HeadlessHost();
        var device = new CountingDevice();
        AudioEngine.Install(device);
        var clip = Ramp(4800, RATE);
        var s = Source(clip, loop: false);
        s.Play();
        host.StepSeconds(0.2f); // the frame clock passes the end before any sample was pulled
        Assert.False(s.IsPlaying);
        // The engine hands a finished voice over with Release rather than Stop, which lets the
        // mixer play the samples it still holds. All 4800 frames are therefore heard although the
        // source already reports that it is not playing.
        Assert.Equal(1, device.Releases);
        var output = new float[2 * 6000];
        device.Mixer.Render(output);
        for (int n = 0; n < 4800; n++) Assert.Equal(clip.Data[n] * CENTRE, output[2 * n], 5);
        Assert.Equal(0f, output[2 * 4800]);
        Assert.Equal(0, device.Mixer.ActiveVoices);
    }

    [Fact]
    public void AClipShorterThanTheFrameItStartsInIsHeardWhole()
    {
        // A slow frame: the tap's click is over on the frame clock before the audio thread pulls a sample.
        using var host = new HeadlessHost(new HostOptions { Headless = true, ConsoleLevel = LogLevel.Warning, LogToFile = false, FixedFrameDelta = 0.25f });
        var device = new CountingDevice();
        AudioEngine.Install(device);
        var clip = Ramp(3840, RATE); // 0.08 s
        var s = Source(clip, loop: false);
        s.Play();
        host.Step();
        Assert.False(s.IsPlaying);
        // 160 frames longer than the clip, so the mixer reaches the end within this call and drops
        // the voice.
        var output = new float[2 * 4000];
        device.Mixer.Render(output);
        for (int n = 0; n < 3840; n++) Assert.Equal(clip.Data[n] * CENTRE, output[2 * n], 5);
        Assert.Equal(0, device.Mixer.ActiveVoices);
    }

    /// <summary>
    /// The test compares these labels as strings, and its last branch treats anything unknown as a
    /// stop at the mute frame, so a new label needs branches of its own.
    /// </summary>
    public static TheoryData<string> Changes => new() { "mute and restore", "pause and resume", "stop" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void GainChangesGlideOverAFewMillisecondsAndNeverStepPastTheTonesOwnSlope(string change)
    {
        using var host = new HeadlessHost();
        var device = new CountingDevice();
        AudioEngine.Install(device);
        var mixer = new AudioMixer("Main");
        mixer.ExposeVolume("MainVolume", mixer.Master);
        const int period = 120; // 400 Hz, a whole number of periods in the clip
        var tone = AudioClip.Create("tone", period * 10, 1, RATE);
        var data = new float[period * 10];
        // Dividing by CENTRE cancels the share a centred voice gets, so the output peaks at
        // 10^(-14/20), about 0.2, and the clip at about 0.29.
        float amplitude = MathF.Pow(10f, -14f / 20f) / CENTRE; // -14 dBFS on each side
        for (int i = 0; i < data.Length; i++) data[i] = amplitude * MathF.Sin(MathF.Tau * i / period);
        tone.SetData(data);
        var s = Source(tone, loop: true);
        s.OutputAudioMixerGroup = mixer.Master;
        s.Play();

        const int muteFrame = 10, restoreFrame = 30;
        var output = Run(host, device, 50 * host.FrameDelta, f =>
        {
            if (f == muteFrame)
            {
                if (change == "mute and restore") mixer.SetFloat("MainVolume", AudioMixer.SILENCE_DB);
                else if (change == "pause and resume") s.Pause();
                else s.Stop();
                if (change == "mute and restore")
                {
                    Assert.True(mixer.GetFloat("MainVolume", out float db));
                    Assert.Equal(AudioMixer.SILENCE_DB, db); // the parameter itself changes at once
                }
            }
            else if (f == restoreFrame)
            {
                if (change == "mute and restore") mixer.SetFloat("MainVolume", 0f);
                else if (change == "pause and resume") s.UnPause();
            }
        });

        // The yardstick is the tone's steepest step between neighbouring samples as heard, about
        // 0.0104, with the modulo including the wrap from last to first. Cutting the sound dead at
        // a peak would jump by about 0.2, some nineteen times as much.
        float own = 0f, largest = 0f;
        for (int i = 0; i < data.Length; i++) own = MathF.Max(own, MathF.Abs(data[(i + 1) % data.Length] - data[i]) * CENTRE);
        for (int n = 1; n < output.Length / 2; n++) largest = MathF.Max(largest, MathF.Abs(output[2 * n] - output[2 * n - 2]));
        Assert.True(largest <= own * 1.001f, $"largest step {largest} against the tone's own {own}");

        int perFrame = (int)MathF.Round(host.FrameDelta * RATE);
        // Measures the left side from fromFrame up to but not including toFrame, in host frames.
        float Peak(int fromFrame, int toFrame)
        {
            float peak = 0f;
            for (int n = fromFrame * perFrame; n < toFrame * perFrame; n++) peak = MathF.Max(peak, MathF.Abs(output[2 * n]));
            return peak;
        }
        float level = MathF.Pow(10f, -14f / 20f);
        // The frames in which the gain glides, muteFrame and restoreFrame, are left out of these
        // ranges because their level is in between.
        Assert.InRange(Peak(0, muteFrame), level * 0.99f, level * 1.01f);
        Assert.Equal(0f, Peak(muteFrame + 1, restoreFrame)); // silent within a frame
        // A stopped voice must leave the mixer once it has faded, while a muted or paused one has
        // to stay to come back.
        if (change == "stop") Assert.Equal(0, device.Mixer.ActiveVoices);
        else Assert.InRange(Peak(restoreFrame + 1, 50), level * 0.99f, level * 1.01f); // back in full within a frame
    }
}
