using Raylib_cs;

namespace Engine;

/// <summary>The window's audio device: one uploaded sound per clip and one alias of it per voice.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, (Sound Sound, int Version)> m_Sounds = new();

    private RaylibAudioDevice() { }

    public static RaylibAudioDevice? TryOpen()
    {
        if (!MayHaveSound()) return null;
        try
        {
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady() ? new RaylibAudioDevice() : null;
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>
    /// On Linux, a machine with no sound card and no sound server cannot open a device; asking
    /// anyway only fills the console with the sound library's complaints.
    /// </summary>
    private static bool MayHaveSound()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        }
        catch (UnauthorizedAccessException) { return true; }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (m_Sounds.TryGetValue(clip, out var known) && known.Version == clip.Version) return known.Sound;
        if (known.Sound.FrameCount != 0) Raylib.UnloadSound(known.Sound);
        Sound sound;
        fixed (float* data = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        m_Sounds[clip] = (sound, clip.Version);
        return sound;
    }

    public void Start(AudioVoice voice)
    {
        if (voice.Handle is not Sound alias)
        {
            alias = Raylib.LoadSoundAlias(SoundOf(voice.Clip));
            voice.Handle = alias;
        }
        Raylib.PlaySound(alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.Handle is not Sound alias) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
        voice.Handle = null;
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        if (voice.Handle is not Sound alias) return;
        if (paused) Raylib.PauseSound(alias);
        else Raylib.ResumeSound(alias);
    }

    public void Apply(AudioVoice voice, float gain, float pan, float pitch)
    {
        if (voice.Handle is not Sound alias) return;
        Raylib.SetSoundVolume(alias, gain);
        Raylib.SetSoundPitch(alias, MathF.Max(0.01f, MathF.Abs(pitch)));
        Raylib.SetSoundPan(alias, 0.5f - 0.5f * pan);
    }

    public void Dispose()
    {
        foreach (var (sound, _) in m_Sounds.Values) Raylib.UnloadSound(sound);
        m_Sounds.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
