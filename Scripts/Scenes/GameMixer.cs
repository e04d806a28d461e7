using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>
/// The game's mixer, given to the audio manager of the home and of the stage scene: the main group
/// (the master, whose "MainVolume" the ads silence and restore), the ambience group under it (the
/// music, whose "AmbienceVolume" the music switches turn off and on) and the sound-effect group.
/// Each scene's manager gets a mixer of its own, so the level it restores is always the authored one.
/// </summary>
public static class GameMixer
{
    public const string NAME = "GameMixer";
    public const string AMBIENCE_GROUP = "Ambience";
    public const string SOUND_EFFECT_GROUP = "SoundEffects";

    /// <summary>Sets the manager's three groups; call while the manager is being built, before it is created.</summary>
    public static void AssignTo(AudioManager audio)
    {
        var mixer = new AudioMixer(NAME);
        var ambience = mixer.AddGroup(AMBIENCE_GROUP);
        var effects = mixer.AddGroup(SOUND_EFFECT_GROUP);
        mixer.ExposeVolume(AudioManager.MAIN_AUDIO_MIXER_VOLUME, mixer.Master);
        mixer.ExposeVolume(AudioManager.AMBIENCE_AUDIO_MIXER_VOLUME, ambience);
        audio.MainAudioMixer = mixer.Master;
        audio.AmbienceAudioMixer = ambience;
        audio.SoundEffectAudioMixer = effects;
    }
}

/// <summary>
/// Put after the audio manager on its object: once the manager has read its mixer's authored levels,
/// the saved switches are applied to it, so a player who switched the music or the sound effects off
/// hears none in the run either and the pause screen's switches can bring them back. The scene is
/// built while the last one stands, when the manager lookup may still name the last scene's manager:
/// the switches go to this object's own.
/// </summary>
public sealed class SavedSoundSwitches : Behaviour
{
    protected override void OnCreated()
    {
        if (Data.Instance is not { } data || GetComponent<AudioManager>() is not { } own) return;
        var current = AudioManager.Instance;
        AudioManager.Instance = own;
        if (!data.Music) GameSettings.ApplyMusic(false);
        GameSettings.ApplySoundEffects(data.Sounds);
        AudioManager.Instance = current;
    }
}
