using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The window's audio device: one stereo float stream whose samples the engine's own mixer renders
/// on the sound library's audio thread, so loops wrap on the sample and gain changes glide.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>The sound library sets a centred stream at this share of its level on each side; the mix undoes it.</summary>
    private const float CENTRE_LEVEL = 0.6875f;

    private readonly SoftwareAudioDevice m_Mixer = new();
    private readonly AudioStream m_Stream;

    private unsafe RaylibAudioDevice()
    {
        m_Stream = Raylib.LoadAudioStream((uint)m_Mixer.SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(m_Stream, &Fill);
        Raylib.SetAudioStreamVolume(m_Stream, 1f / CENTRE_LEVEL);
        s_Feeding = m_Mixer;
        Raylib.PlayAudioStream(m_Stream);
    }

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

    /// <summary>The mix the audio thread pulls; one window device at a time.</summary>
    private static volatile SoftwareAudioDevice? s_Feeding;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = s_Feeding;
            if (mixer != null) mixer.Render(output);
            else output.Clear();
        }
        catch (Exception)
        {
            // Nothing may cross back into the sound library's thread: a failed mix is a moment of silence.
            output.Clear();
        }
    }

    public void Start(AudioVoice voice) => m_Mixer.Start(voice);

    public void Stop(AudioVoice voice) => m_Mixer.Stop(voice);

    public void Release(AudioVoice voice) => m_Mixer.Release(voice);

    public void SetPaused(AudioVoice voice, bool paused) => m_Mixer.SetPaused(voice, paused);

    public void Apply(AudioVoice voice, float gain, float pan, float pitch) => m_Mixer.Apply(voice, gain, pan, pitch);

    public void Dispose()
    {
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.StopAudioStream(m_Stream);
            Raylib.UnloadAudioStream(m_Stream);
        }
        if (s_Feeding == m_Mixer) s_Feeding = null;
        m_Mixer.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
