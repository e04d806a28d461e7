/*
 * Assembles the setup shared by the audio tests: a headless host, a mixer with exposed volumes,
 * events held in memory and a manager wired to them. The constructor fills the mixer and events
 * first and creates the manager last. Dispose must run after each test, because it ends the host
 * and resets the static module name.
 */
using Ashgrove.Audio;

namespace Ashgrove.Tests.Modules.Audio;

/// <summary>
/// Member names double as event keys. None has no event, and the attribute marks the type for the
/// manager's enumeration search.
/// </summary>
[AudioEnum]
public enum TestSounds { None = 0, Coin = 1, Music = 2, Step = 3, Blip = 4, Pair = 5, Old = 6 }

/// <summary>A headless host with an audio manager, its events and one mixer of three groups.</summary>
internal sealed class AudioFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly AudioMixer Mixer = new("Main");
    public readonly AudioMixerGroup Ambience;
    public readonly AudioMixerGroup Effects;
    public readonly AudioEventsData Events = DataAsset.CreateInstance<AudioEventsData>();
    public readonly AudioManager Manager;

    /// <summary>
    /// At 1000 Hz one sample lasts a millisecond, so 0.5 s becomes 500 samples.
    /// </summary>
    public static AudioClip Clip(float seconds, string name = "clip") => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    public AudioFixture(float mainDb = -10f, float ambienceDb = -5f)
    {
        Ambience = Mixer.AddGroup("Ambience");
        Effects = Mixer.AddGroup("Effects");
        Mixer.ExposeVolume(AudioManager.MAIN_AUDIO_MIXER_VOLUME, Mixer.Master);
        Mixer.ExposeVolume(AudioManager.AMBIENCE_AUDIO_MIXER_VOLUME, Ambience);
        Mixer.SetFloat(AudioManager.MAIN_AUDIO_MIXER_VOLUME, mainDb);
        Mixer.SetFloat(AudioManager.AMBIENCE_AUDIO_MIXER_VOLUME, ambienceDb);

        Add(TestSounds.Coin, new AudioData(new List<AudioClip?> { Clip(0.5f, "coin") }, 0.8f, null));
        Add(TestSounds.Music, new AudioData(new List<AudioClip?> { Clip(2f, "music") }, 0.6f, null) { SoundType = SoundType.Ambience });
        Add(TestSounds.Step, new AudioData(new List<AudioClip?> { Clip(0.1f) }, 1f, null) { AutoPitchEnabled = true });
        Add(TestSounds.Blip, new AudioData(new List<AudioClip?> { Clip(1f, "a"), Clip(1f, "b") }, 1f, null));
        Add(TestSounds.Pair, new AudioData(new List<AudioClip?> { Clip(1f) }, 1f, null) { MaxSoundCount = 2 });
        // The single-clip constructor covers the deprecated Clip field, which logs a warning when
        // played.
        Add(TestSounds.Old, new AudioData(Clip(1f, "old")));

        AudioManager.GameModuleName = typeof(TestSounds).Assembly.GetName().Name!;
        // The references are assigned before the scope closes, since the manager picks up the
        // mixer's starting volume, such as -10 dB, when it is made.
        using (SceneObject.Construct())
        {
            Manager = new SceneObject("AudioManager").AddComponent<AudioManager>();
            Manager.AudioEventFile = Events;
            Manager.MainAudioMixer = Mixer.Master;
            Manager.AmbienceAudioMixer = Ambience;
            Manager.SoundEffectAudioMixer = Effects;
        }
    }

    /// <summary>
    /// The indexer replaces an existing entry, so a test can redefine an event after construction.
    /// </summary>
    public void Add(TestSounds e, AudioData data) => Events.Events[e.ToString()] = data;

    /// <summary>
    /// Fails the test if the parameter was not exposed, rather than returning a misleading 0.
    /// </summary>
    public float Db(string parameter)
    {
        Assert.True(Mixer.GetFloat(parameter, out float db));
        return db;
    }

    public void Dispose()
    {
        Host.Dispose();
        AudioManager.GameModuleName = "RNX";
    }
}
