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
/// the saved music switch is applied, so a player who switched the music off hears none in the run
/// either and the pause screen's switch can bring it back.
/// </summary>
public sealed class SavedMusicSwitch : Behaviour
{
    protected override void OnCreated()
    {
        if (Data.Instance is { Music: false }) GameSettings.ApplyMusic(false);
    }
}
