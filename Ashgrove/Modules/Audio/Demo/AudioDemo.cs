/*
 * Lets a user drive the audio manager from the keyboard, split between manager-wide keys and keys
 * for one event. The controller reads the manager's current state on a toggle press and asks for
 * the opposite, so it keeps no switch state of its own. A trigger instead remembers the source its
 * last start returned and a paused flag, which its stop and pause calls rely on. The 3D trigger
 * changes just the play call and inherits the rest.
 */
namespace Ashgrove.Audio.Demo;

/// <summary>The audio demo's events; the audio manager finds it as the last step of its search.</summary>
[AudioEnum]
public enum DEMO_AudioEvents
{
    None = 0,
    Solo_OneShot = 1,
    Solo_Loop = 2,
    Multi_OneShot = 3,
    Multi_Loop = 4,
    AmbienceMusic = 5,
    Coin = 6,
}

/// <summary>Keys that drive the audio manager's switches, volumes and pauses, checked each frame in a fixed order.</summary>
public class DEMO_AudioController : Behaviour
{
    [Authored] private KeyCode m_ToggleAudioKey = KeyCode.O;
    [Authored] private KeyCode m_ToggleSoundTypeKey = KeyCode.I;
    [Authored] private SoundType m_EnableSoundType = SoundType.Ambience;
    [Authored] private KeyCode m_StopSoundTypeKey = KeyCode.A;
    [Authored] private SoundType m_StopSoundType = SoundType.SoundEffect;
    [Authored] private KeyCode m_SetVolumeKey = KeyCode.M;
    [Authored] private float m_GlobalVolumeValue = 0.8f;
    [Authored] private KeyCode m_TogglePauseKey = KeyCode.P;
    [Authored] private KeyCode m_TogglePauseSoundTypeKey = KeyCode.M;
    [Authored] private SoundType m_PauseSoundType = SoundType.Ambience;
    [Authored] private KeyCode m_VolumeOnKey = KeyCode.K;
    [Authored] private KeyCode m_VolumeOffKey = KeyCode.L;

    /// <summary>"MainVolume" mapped back from -80..20 dB to 0..1, read each physics step.</summary>
    public float DisplayedVolume { get; private set; }

    public float GlobalVolumeValue { get => m_GlobalVolumeValue; set => m_GlobalVolumeValue = value; }

    /// <summary>
    /// The keys are tested one by one with no else between them, so actions that share a key all
    /// run on the same press, in this order. With the default M, the volume is set first and the
    /// sound type's pause is toggled after it.
    /// </summary>
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(m_ToggleAudioKey)) AudioManager.SetAudioEnabled(!AudioManager.IsAudioEnable());
        if (Input.GetKeyDown(m_ToggleSoundTypeKey)) AudioManager.SetAudioEnabled(!AudioManager.IsAudioEnable(m_EnableSoundType), m_EnableSoundType);
        if (Input.GetKeyDown(m_StopSoundTypeKey)) AudioManager.StopSoundsType(m_StopSoundType, AudioManager.TIME_TO_FADE_OUT);
        if (Input.GetKeyDown(m_SetVolumeKey)) AudioManager.SetVolume(m_GlobalVolumeValue);
        if (Input.GetKeyDown(m_TogglePauseKey)) AudioManager.AudioPaused(!AudioManager.IsAudioPause());
        if (Input.GetKeyDown(m_TogglePauseSoundTypeKey))
        {
            if (AudioManager.IsAudioPause(m_PauseSoundType)) AudioManager.Unpause(m_PauseSoundType);
            else AudioManager.Pause(m_PauseSoundType);
        }
        if (Input.GetKeyDown(m_VolumeOnKey)) AudioManager.VolumeOn();
        if (Input.GetKeyDown(m_VolumeOffKey)) AudioManager.VolumeOff();
    }

    protected override void OnPhysicsStep()
    {
        // Without a manager instance or a mixer group, or when GetFloat fails, DisplayedVolume
        // keeps its last value. Otherwise -80 dB gives 0, 0 dB gives 0.8 and 20 dB gives 1, with
        // no clamping.
        var group = AudioManager.Instance?.MainAudioMixer;
        if (group != null && group.AudioMixer.GetFloat(AudioManager.MAIN_AUDIO_MIXER_VOLUME, out float db))
            DisplayedVolume = (db + 80f) / 100f;
    }
}

/// <summary>Keys that start, stop and pause one demo event as a 2D sound.</summary>
public class DEMO_AudioTrigger2D : Behaviour
{
    [Authored] protected DEMO_AudioEvents m_AudioEnum = DEMO_AudioEvents.Solo_OneShot;
    [Authored] protected KeyCode m_StartKey = KeyCode.T;
    [Authored] protected KeyCode m_StopKey = KeyCode.T;
    [Authored] protected KeyCode m_PauseKey = KeyCode.T;
    [Authored] protected bool m_Loop;
    [Authored] protected bool m_StopLastSound = true;
    [Authored] protected bool m_UseCustomVolume;
    [Authored] protected float m_CustomVolume = 0.75f;
    [Authored] protected float m_TimeToFadeInSound;
    [Authored] protected float m_TimeToFadeOutSound = 0.25f;
    [Authored] protected float m_Delay;

    /// <summary>
    /// Holds the result of the last PlaySound, null before the first start. StopSound leaves it in
    /// place, so a later stop or pause still passes the old source.
    /// </summary>
    private AudioSource? m_Source;
    /// <summary>
    /// Flipped by TogglePause and cleared on each start; it does not follow pauses made directly
    /// through the manager.
    /// </summary>
    private bool m_Paused;

    public DEMO_AudioEvents AudioEnum { get => m_AudioEnum; set => m_AudioEnum = value; }
    public bool Loop { get => m_Loop; set => m_Loop = value; }
    public KeyCode StartKey { get => m_StartKey; set => m_StartKey = value; }
    public KeyCode StopKey { get => m_StopKey; set => m_StopKey = value; }
    public KeyCode PauseKey { get => m_PauseKey; set => m_PauseKey = value; }
    public AudioSource? Source => m_Source;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(m_StartKey)) StartSound();
        if (Input.GetKeyDown(m_StopKey)) StopSound();
        if (Input.GetKeyDown(m_PauseKey)) TogglePause();
    }

    public void StartSound()
    {
        // The stop has to come before the new play: StopSound addresses both the event and the
        // source still held from the previous start, so running it afterwards would act on the
        // sound just started.
        if (m_StopLastSound) StopSound();
        m_Paused = false;
        m_Source = PlaySound(m_UseCustomVolume ? m_CustomVolume : null);
    }

    protected virtual AudioSource? PlaySound(float? volume)
        => AudioManager.Play(m_AudioEnum, m_Loop, 1f, volume, m_TimeToFadeInSound, m_Delay);

    public void StopSound()
    {
        AudioManager.Stop(m_AudioEnum, m_TimeToFadeOutSound);
        AudioManager.Stop(m_AudioEnum, m_Source, m_TimeToFadeOutSound);
    }

    public void TogglePause()
    {
        m_Paused = !m_Paused;
        if (m_Paused) AudioManager.Pause(m_Source);
        else AudioManager.Unpause(m_Source);
    }
}

/// <summary>The same keys, playing the event as a 3D sound on this object.</summary>
public class DEMO_AudioTrigger3D : DEMO_AudioTrigger2D
{
    /// <summary>
    /// Takes the same arguments as the base call plus this object's Transform, so a new play
    /// setting has to be added to both calls.
    /// </summary>
    protected override AudioSource? PlaySound(float? volume)
        => AudioManager.Play(m_AudioEnum, Transform, m_Loop, 1f, volume, m_TimeToFadeInSound, m_Delay);
}
