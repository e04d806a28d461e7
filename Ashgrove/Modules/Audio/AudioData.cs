using Ashgrove.SerializableDictionaries.V1;

namespace Ashgrove.Audio;

/// <summary>The channel of a sound; each plays through its own mixer group. The game's music is <see cref="Ambience"/>.</summary>
public enum SoundType
{
    SoundEffect = 0,
    Ambience = 1,
}

/// <summary>The settings of one audio event.</summary>
[Serializable]
public class AudioData
{
    /// <summary>Deprecated single clip; still played as one more candidate, with a warning.</summary>
    public AudioClip? Clip;
    public List<AudioClip?>? Clips;
    public float Volume = 1f;
    /// <summary>An object whose audio source settings are copied for 3D plays.</summary>
    public SceneObject? Preset3D;
    public SoundType SoundType = SoundType.SoundEffect;
    /// <summary>Simultaneous plays allowed; 0 is no limit.</summary>
    public int MaxSoundCount;
    public bool AutoPitchEnabled;
    public float Pitch = 1f;
    public float PitchIncrement = 1f;
    /// <summary>Seconds; a repeat later than this starts again at the base pitch.</summary>
    public float PitchResetDelay = 2f;
    public float MaxPitch = 3f;

    public AudioData() { }

    public AudioData(AudioClip? clip, List<AudioClip?>? clips = null)
    {
        Clip = clip;
        Clips = clips;
    }

    public AudioData(List<AudioClip?>? clips, float volume, SceneObject? preset3D)
    {
        Clips = clips;
        Volume = volume;
        Preset3D = preset3D;
    }
}

/// <summary>Event name to settings, as stored in the events asset.</summary>
[Serializable]
public class StringAudioDataDictionary : SerializableDictionary<string, AudioData> { }

/// <summary>The authored events asset, keyed by the names of the game's event enumeration values.</summary>
public class AudioEventsData : DataAsset
{
    [Authored] private StringAudioDataDictionary m_Events;

    public AudioEventsData()
    {
        m_Events = SerializableDictionary<string, AudioData>.New<StringAudioDataDictionary>();
    }

    public StringAudioDataDictionary Events => m_Events;
}

/// <summary>Marks the game's audio event enumeration so that the audio manager finds it.</summary>
[AttributeUsage(AttributeTargets.Enum, Inherited = false)]
public sealed class AudioEnumAttribute : Attribute { }

/// <summary>Tells the audio manager when the object carrying 3D sounds is destroyed.</summary>
public class AudioTransformLinker : Behaviour
{
    protected override void OnDestroyed()
    {
        if (AudioManager.IsCreated(true)) AudioManager.Instance!.OnLinkedTransformDestroyed(SceneObject);
    }
}
