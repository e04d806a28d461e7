namespace Engine;

internal enum VoiceState : byte { Stopped, Delayed, Playing }

/// <summary>One playing clip of a source: its clock, delay and pause state, and the device's handle.</summary>
internal sealed class AudioVoice
{
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public bool OneShot;
    /// <summary>The device wraps the clip on its own until this is cleared.</summary>
    public bool Loop;
    public float VolumeScale = 1f;
    public VoiceState State;
    public bool Paused;
    public double Time;
    public double Delay;
    public object? Handle;
    public bool DevicePaused;
}

/// <summary>What actually makes sound: the window's audio device or nothing.</summary>
internal interface IAudioDevice : IDisposable
{
    /// <summary>The voice starts (again) from its clip's start; with <see cref="AudioVoice.Loop"/> the device loops it.</summary>
    void Start(AudioVoice voice);
    /// <summary>Silences the voice now.</summary>
    void Stop(AudioVoice voice);
    /// <summary>The voice's clip has run its length: the device lets what it still holds of it play out.</summary>
    void Release(AudioVoice voice);
    void SetPaused(AudioVoice voice, bool paused);
    void Apply(AudioVoice voice, float gain, float pan, float pitch);
}

internal sealed class NullAudioDevice : IAudioDevice
{
    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void Release(AudioVoice voice) { }
    public void SetPaused(AudioVoice voice, bool paused) { }
    public void Apply(AudioVoice voice, float gain, float pan, float pitch) { }
    public void Dispose() { }
}

/// <summary>
/// The engine's audio: every voice's clock, delay, pause and end, and the gains handed to the device
/// each frame. Headless hosts get it with the null device on first use, which keeps the clocks
/// running; the window host opens the real device or, failing that, falls back to the null one.
/// </summary>
public sealed class AudioEngine : IAudioBackend, IDisposable
{
    private readonly IAudioDevice m_Device;
    private readonly List<AudioVoice> m_Voices = new();
    private readonly Stack<AudioVoice> m_Free = new();
    private bool m_Disposed;

    static AudioEngine() => EngineRuntime.Resetting += () =>
    {
        if (EngineRuntime.Audio is AudioEngine engine) engine.Dispose();
    };

    private AudioEngine(IAudioDevice device) { m_Device = device; }

    /// <summary>The running audio engine, installed with the null device when none is yet.</summary>
    public static AudioEngine Current
    {
        get
        {
            if (EngineRuntime.Audio is AudioEngine e && !e.m_Disposed) return e;
            var engine = new AudioEngine(new NullAudioDevice());
            EngineRuntime.Audio = engine;
            return engine;
        }
    }

    internal static AudioEngine? CurrentOrNull => EngineRuntime.Audio is AudioEngine e && !e.m_Disposed ? e : null;

    /// <summary>True when sound reaches a real device.</summary>
    public bool HasDevice => m_Device is not NullAudioDevice;

    /// <summary>Voices playing, waiting or paused.</summary>
    public int VoiceCount => m_Voices.Count;

    /// <summary>Replaces the running engine with one on <paramref name="device"/>.</summary>
    internal static AudioEngine Install(IAudioDevice device)
    {
        CurrentOrNull?.Dispose();
        var engine = new AudioEngine(device);
        EngineRuntime.Audio = engine;
        return engine;
    }

    /// <summary>Opens the window's audio device; with none, logs one warning and keeps time on the null device.</summary>
    public static AudioEngine InstallWindowDevice()
    {
        CurrentOrNull?.Dispose();
        IAudioDevice device;
        var real = RaylibAudioDevice.TryOpen();
        if (real != null) device = real;
        else
        {
            Log.Warning("[Audio] No audio device could be opened; sound is off and playback only keeps time.");
            device = new NullAudioDevice();
        }
        return Install(device);
    }

    internal void Start(AudioSource source, AudioClip clip, float delay)
    {
        var v = source.m_Voice;
        if (v == null || !m_Voices.Contains(v))
        {
            v = Rent(source, clip, false, 1f);
            source.m_Voice = v;
        }
        else if (v.State != VoiceState.Stopped) m_Device.Stop(v);
        v.Clip = clip;
        v.Loop = source.Loop;
        v.Paused = false;
        v.Time = 0;
        v.Delay = delay;
        v.State = delay > 0f ? VoiceState.Delayed : VoiceState.Playing;
        if (v.State == VoiceState.Playing) m_Device.Start(v);
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        var v = Rent(source, clip, true, volumeScale);
        v.State = VoiceState.Playing;
        source.m_OneShots++;
        m_Device.Start(v);
    }

    private AudioVoice Rent(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = m_Free.Count > 0 ? m_Free.Pop() : new AudioVoice();
        v.Source = source;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.Loop = false;
        v.VolumeScale = volumeScale;
        v.Paused = false;
        v.DevicePaused = false;
        v.Time = 0;
        v.Delay = 0;
        v.State = VoiceState.Stopped;
        m_Voices.Add(v);
        return v;
    }

    internal void StopAll(AudioSource source)
    {
        for (int i = m_Voices.Count - 1; i >= 0; i--)
            if (m_Voices[i].Source == source) End(i);
    }

    private void End(int index, bool played = false)
    {
        var v = m_Voices[index];
        if (v.State == VoiceState.Playing && played) m_Device.Release(v);
        else if (v.State != VoiceState.Stopped) m_Device.Stop(v);
        v.State = VoiceState.Stopped;
        v.Paused = false;
        if (v.OneShot) v.Source.m_OneShots--;
        else if (v.Source.m_Voice == v) v.Source.m_Voice = null;
        m_Voices.RemoveAt(index);
        v.Handle = null;
        v.Source = null!;
        m_Free.Push(v);
    }

    /// <summary>
    /// Advances every voice by the frame's real time and hands the device its gains. A looping voice's
    /// clock wraps here only for <see cref="AudioSource.Time"/>: the device loops the sound itself.
    /// </summary>
    public void Update()
    {
        if (m_Disposed) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        bool listenerPaused = AudioListener.Pause;
        for (int i = m_Voices.Count - 1; i >= 0; i--)
        {
            if (i >= m_Voices.Count) continue;
            var v = m_Voices[i];
            var src = v.Source;
            if (!src.IsAlive()) { End(i); continue; }
            bool hold = (v.Paused && !v.OneShot) || (listenerPaused && !src.IgnoreListenerPause);
            if (hold != v.DevicePaused)
            {
                v.DevicePaused = hold;
                if (v.State == VoiceState.Playing) m_Device.SetPaused(v, hold);
            }
            if (hold) continue;

            float rate = MathF.Abs(src.Pitch);
            if (v.State == VoiceState.Delayed)
            {
                v.Delay -= dt;
                if (v.Delay > 0) continue;
                v.Time = -v.Delay * rate;
                v.State = VoiceState.Playing;
                m_Device.Start(v);
            }
            else v.Time += dt * rate;

            v.Loop = src.Loop && !v.OneShot;
            double length = v.Clip.Length;
            if (v.Time >= length)
            {
                if (v.Loop && length > 0) v.Time %= length;
                else
                {
                    // A clip shorter than the frame it started in still sounds: the device gets its
                    // gains before it is told to let the clip play out.
                    m_Device.Apply(v, src.ComputeGain(v.VolumeScale), src.ComputePan(), src.Pitch);
                    End(i, played: true);
                    continue;
                }
            }
            m_Device.Apply(v, src.ComputeGain(v.VolumeScale), src.ComputePan(), src.Pitch);
        }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        for (int i = m_Voices.Count - 1; i >= 0; i--) End(i);
        m_Disposed = true;
        m_Device.Dispose();
    }
}
