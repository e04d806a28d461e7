/*
 * Turns sound on and off, sets mixer levels and pauses sources through static calls that pass to
 * the scene's instance; with no instance, the commands do nothing. Three mechanisms work side by
 * side. The switches stop what is playing, and CanPlay and PlayInternal read their flags before a
 * new sound starts. The pauses hold the sources recorded in m_BeingPlayedSourcesData, and the same
 * two methods read those flags too. The volumes change mixer parameters alone, so sounds run on
 * unheard while a mixer is silenced.
 */
using Ashgrove.MobileToolkit.Ads;

namespace Ashgrove.Audio;

/// <summary>The switches, mixer volumes and pauses of the audio manager.</summary>
public partial class AudioManager
{
    private const float SILENCE_DB = -80f;

    private bool m_AudioActive = true;
    /// <summary>
    /// Kept apart from the master flag: SetMaster leaves it as it is, so a type that was switched
    /// off is still off when the master switch comes back on.
    /// </summary>
    private bool m_SoundEffectAudioActive = true;
    private bool m_AmbienceAudioActive = true;
    /// <summary>
    /// While this is set, pausing or unpausing a single event, source or type is ignored.
    /// </summary>
    private bool m_AudioPaused;
    private bool m_SoundEffectAudioPaused;
    private bool m_AmbienceAudioPaused;
    /// <summary>
    /// In decibels: read from the mixer in OnCreated and replaced by SetVolume. VolumeOff leaves it
    /// alone, which is what lets VolumeOn restore the level.
    /// </summary>
    private float m_SavedMainMixerVolume;
    private float m_SavedAmbienceMixerVolume;

    // Switches.

    /// <summary>The master switch; switching off stops every sound with the standard fade, switching on restarts nothing.</summary>
    public static void SetAudioEnabled(bool enabled) => Instance?.SetMaster(enabled);

    /// <summary>A per-type switch; ignored while the master switch is off.</summary>
    public static void SetAudioEnabled(bool enabled, SoundType soundType) => Instance?.SetType(enabled, soundType);

    public static bool IsAudioEnable() => Instance is { } m && m.m_AudioActive;

    public static bool IsAudioEnable(SoundType soundType)
    {
        // The check runs first, so an unknown type throws even when the scene has no manager. The
        // answer is the type's own flag, which can be true while the master switch is off.
        CheckType(soundType);
        return Instance is { } m && (soundType == SoundType.Ambience ? m.m_AmbienceAudioActive : m.m_SoundEffectAudioActive);
    }

    private void SetMaster(bool enabled)
    {
        if (enabled == m_AudioActive) return;
        m_AudioActive = enabled;
        if (enabled) return;
        // Sounds on objects go first. StopOnTransformInternal takes their records out of the event
        // lists, so the loop over event names that follows deals with what is left, mainly the 2D
        // plays.
        foreach (var t in m_BeingPlayedTransformSourcesData.Keys.ToArray()) StopOnTransformInternal(t, TIME_TO_FADE_OUT, false);
        foreach (var name in m_BeingPlayedSourcesData.Keys.ToArray()) StopEventInternal(name, TIME_TO_FADE_OUT);
        m_BeingPlayedSourcesData.Clear();
    }

    private void SetType(bool enabled, SoundType soundType)
    {
        if (!m_AudioActive || !IsKnownType(soundType)) return;
        if (soundType == SoundType.Ambience)
        {
            if (enabled == m_AmbienceAudioActive) return;
            m_AmbienceAudioActive = enabled;
        }
        else
        {
            if (enabled == m_SoundEffectAudioActive) return;
            m_SoundEffectAudioActive = enabled;
        }
        if (!enabled) StopTypeInternal(soundType, TIME_TO_FADE_OUT);
    }

    // The switches and pauses leave any other value alone; only the queries reject it.
    private static bool IsKnownType(SoundType soundType) => soundType is SoundType.SoundEffect or SoundType.Ambience;

    private static void CheckType(SoundType soundType)
    {
        if (!IsKnownType(soundType))
            throw new ArgumentOutOfRangeException(nameof(soundType), soundType, "The sound type is SoundEffect or Ambience.");
    }

    // Volumes.

    /// <summary>"MainVolume" back to the saved main volume.</summary>
    public static void VolumeOn() => Instance?.SetMixer(Instance.m_MainAudioMixer, MAIN_AUDIO_MIXER_VOLUME, Instance.m_SavedMainMixerVolume);

    /// <summary>"MainVolume" to silence (-80 dB).</summary>
    public static void VolumeOff() => Instance?.SetMixer(Instance.m_MainAudioMixer, MAIN_AUDIO_MIXER_VOLUME, SILENCE_DB);

    /// <summary>Maps 0..1 linearly (unclamped) to -80..+20 dB, sets "MainVolume" and keeps it as the saved main volume.</summary>
    public static void SetVolume(float value)
    {
        var m = Instance;
        if (m == null) return;
        // For example 0 gives -80 dB, 0.5 gives -30 dB, 0.8 gives 0 dB and 1 gives +20 dB. The
        // result is saved before the mixer is touched, so it is kept even when no group is set.
        float db = SILENCE_DB + value * 100f;
        m.m_SavedMainMixerVolume = db;
        m.SetMixer(m.m_MainAudioMixer, MAIN_AUDIO_MIXER_VOLUME, db);
    }

    public static void AmbienceVolumeOn() => Instance?.SetMixer(Instance.m_AmbienceAudioMixer, AMBIENCE_AUDIO_MIXER_VOLUME, Instance.m_SavedAmbienceMixerVolume);

    public static void AmbienceVolumeOff() => Instance?.SetMixer(Instance.m_AmbienceAudioMixer, AMBIENCE_AUDIO_MIXER_VOLUME, SILENCE_DB);

    private void SetMixer(AudioMixerGroup? group, string parameter, float db)
    {
        if (group == null)
        {
            Log.Warning($"[AudioManager] No mixer group is set for \"{parameter}\".", this);
            return;
        }
        // The parameter is set on the mixer that owns the group; the group serves here as the way
        // to reach it.
        group.AudioMixer.SetFloat(parameter, db);
    }

    // Pauses.

    public static void AudioPaused(bool pause) => Instance?.SetGlobalPause(pause);

    public static void AudioPause() => AudioPaused(true);

    public static void AudioUnpause() => AudioPaused(false);

    public static bool IsAudioPause() => Instance is { } m && m.m_AudioPaused;

    public static bool IsAudioPause(SoundType soundType)
    {
        CheckType(soundType);
        return Instance is { } m && (soundType == SoundType.Ambience ? m.m_AmbienceAudioPaused : m.m_SoundEffectAudioPaused);
    }

    public static void Pause(Enum e) => Instance?.PauseEvent(e.ToString(), true);

    public static void Unpause(Enum e) => Instance?.PauseEvent(e.ToString(), false);

    public static void Pause(AudioSource? customSource) => Instance?.PauseSource(customSource, true);

    public static void Unpause(AudioSource? customSource) => Instance?.PauseSource(customSource, false);

    public static void Pause(SoundType soundType) => Instance?.PauseType(soundType, true);

    public static void Unpause(SoundType soundType) => Instance?.PauseType(soundType, false);

    private void SetGlobalPause(bool pause)
    {
        if (pause == m_AudioPaused) return;
        // Both type flags follow the global one, so a global unpause also lifts a pause that was
        // set earlier on one type.
        m_AudioPaused = m_SoundEffectAudioPaused = m_AmbienceAudioPaused = pause;
        foreach (var records in m_BeingPlayedSourcesData.Values)
            foreach (var record in records) SetPaused(record.Source, pause);
    }

    private void PauseEvent(string name, bool pause)
    {
        if (m_AudioPaused || !m_BeingPlayedSourcesData.TryGetValue(name, out var records)) return;
        // No flag is kept for a paused event, so a new play of it can still start while these
        // sources are held.
        foreach (var record in records) SetPaused(record.Source, pause);
    }

    private void PauseSource(AudioSource? source, bool pause)
    {
        if (m_AudioPaused || source == null) return;
        SetPaused(source, pause);
    }

    private void PauseType(SoundType soundType, bool pause)
    {
        if (m_AudioPaused || !IsKnownType(soundType)) return;
        if (soundType == SoundType.Ambience)
        {
            if (m_AmbienceAudioPaused == pause) return;
            m_AmbienceAudioPaused = pause;
        }
        else
        {
            if (m_SoundEffectAudioPaused == pause) return;
            m_SoundEffectAudioPaused = pause;
        }
        foreach (var (name, records) in m_BeingPlayedSourcesData)
        {
            // A record does not hold its sound type, so the type comes from the asset by event
            // name. A name that is no longer there is skipped without an error.
            var data = GetAudioData(name, false);
            if (data == null || data.SoundType != soundType) continue;
            foreach (var record in records) SetPaused(record.Source, pause);
        }
    }

    private static void SetPaused(AudioSource source, bool pause)
    {
        // A source on an object that has since been destroyed can still be in a record.
        if (!source.IsAlive()) return;
        if (pause) source.Pause();
        else source.UnPause();
    }

    /// <summary>
    /// Goes through the same flag as AudioPaused, so plays asked for while the application is out
    /// of focus are refused, not queued.
    /// </summary>
    protected override void OnAppFocus(bool focused) => SetGlobalPause(!focused);

    // Full-screen ads silence the game while they show.
    private void OnAdStatusChanged(AdType type, AdStatus status)
    {
        if (type != AdType.Interstitial && type != AdType.RewardedVideo) return;
        // The saved main volume is not changed by this, so hiding the ad restores the level last
        // given to SetVolume, or the one read at creation.
        if (status == AdStatus.Show) VolumeOff();
        else if (status == AdStatus.Hide) VolumeOn();
    }
}
