using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Haptics;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;

namespace korvane.RNX;

/// <summary>
/// The home settings overlay: sound effects, music, vibration and performance switches, the
/// privacy options ("Manage my data") and the close button. Every switch writes the record at once.
/// </summary>
public class CanvasSettings : BaseCanvas
{
    public const float APPEAR_SECONDS = 0.3f;

    [Authored] internal TweenPlayer? m_ColorTween;
    [Authored] internal TweenPlayer? m_AppearTween;
    [Authored] internal SettingsSliderButton? m_MusicSlider;
    [Authored] internal SettingsSliderButton? m_SoundEffectSlider;
    [Authored] internal SettingsSliderButton? m_VibrationSlider;
    [Authored] internal SettingsSliderButton? m_PerformanceSlider;
    [Authored] internal TemplateBuilder? m_CustomizePrivacyPolicy;
    private bool m_Subscribed;

    internal SettingsSliderButton? SoundEffectSlider => m_SoundEffectSlider;
    internal SettingsSliderButton? MusicSlider => m_MusicSlider;
    internal SettingsSliderButton? VibrationSlider => m_VibrationSlider;
    internal SettingsSliderButton? PerformanceSlider => m_PerformanceSlider;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (m_SoundEffectSlider != null) m_SoundEffectSlider.OnValueChanged += UpdateSoundEffect;
        if (m_VibrationSlider != null) m_VibrationSlider.OnValueChanged += UpdateVibrations;
        if (m_MusicSlider != null) m_MusicSlider.OnValueChanged += UpdateMusic;
        if (m_PerformanceSlider != null) m_PerformanceSlider.OnValueChanged += UpdatePerformance;
        if (m_SoundEffectSlider != null) m_SoundEffectSlider.OnValueChanged += SendSoundEvent;
        if (m_VibrationSlider != null) m_VibrationSlider.OnValueChanged += SendVibrationsEvent;
        if (m_MusicSlider != null) m_MusicSlider.OnValueChanged += SendMusicEvent;
        if (m_PerformanceSlider != null) m_PerformanceSlider.OnValueChanged += SendPerformanceEvent;
    }

    protected override void OnFirstFrame()
    {
        if (Data.Instance is { } data)
        {
            UpdateSoundEffect(data.Sounds);
            UpdateVibrations(data.Haptics);
            UpdateMusic(data.Music);
            UpdatePerformance(data.Performance);
        }
        foreach (var slider in Sliders)
            if (slider != null) slider.OnValueChanged += PlayAudio;
        m_Subscribed = true;
    }

    private SettingsSliderButton?[] Sliders => new[] { m_SoundEffectSlider, m_VibrationSlider, m_MusicSlider, m_PerformanceSlider };

    protected override void OnDestroyed()
    {
        if (m_SoundEffectSlider != null) { m_SoundEffectSlider.OnValueChanged -= UpdateSoundEffect; m_SoundEffectSlider.OnValueChanged -= SendSoundEvent; }
        if (m_VibrationSlider != null) { m_VibrationSlider.OnValueChanged -= UpdateVibrations; m_VibrationSlider.OnValueChanged -= SendVibrationsEvent; }
        if (m_MusicSlider != null) { m_MusicSlider.OnValueChanged -= UpdateMusic; m_MusicSlider.OnValueChanged -= SendMusicEvent; }
        if (m_PerformanceSlider != null) { m_PerformanceSlider.OnValueChanged -= UpdatePerformance; m_PerformanceSlider.OnValueChanged -= SendPerformanceEvent; }
        if (m_Subscribed)
            foreach (var slider in Sliders)
                if (slider != null) slider.OnValueChanged -= PlayAudio;
    }

    public void UpdateSoundEffect(bool value)
    {
        if (Data.Instance is { } data) data.Sounds = value;
        GameSettings.ApplySoundEffects(value);
    }

    public void UpdateVibrations(bool value)
    {
        if (Data.Instance is { } data) data.Haptics = value;
        HapticsManager.HapticsEnabled = value;
    }

    public void UpdateMusic(bool value)
    {
        if (Data.Instance is { } data) data.Music = value;
        GameSettings.ApplyMusic(value);
    }

    public void UpdatePerformance(bool value)
    {
        if (Data.Instance is { } data) data.Performance = value;
        GameSettings.SustainedPerformanceMode = value;
    }

    public void SendSoundEvent(bool value) => AnalyticsManager.Instance?.SendToggleSound(value);

    public void SendMusicEvent(bool value) => AnalyticsManager.Instance?.SendToggleMusic(value);

    public void SendVibrationsEvent(bool value) => AnalyticsManager.Instance?.SendToggleVibration(value);

    public void SendPerformanceEvent(bool value) => AnalyticsManager.Instance?.SendTogglePerformance(value);

    public void PlayAudio(bool value)
    {
        AudioManager.Play(AudioEvents.SliderSettings, pitch: RandomSource.Range(0.9f, 1.1f));
        HapticUtils.TriggerButtonPressHaptic();
    }

    protected override IEnumerator _Show()
    {
        AnalyticsManager.Instance?.SendOpenSettings();
        if (Data.Instance is { } data)
        {
            m_SoundEffectSlider?.SetValue(data.Sounds, true);
            m_VibrationSlider?.SetValue(data.Haptics, true);
            m_MusicSlider?.SetValue(data.Music, true);
            m_PerformanceSlider?.SetValue(data.Performance, true);
        }
        m_ColorTween?.Play();
        m_AppearTween?.Play();
        if (m_ColorTween != null) yield return m_ColorTween.WaitForCompletion();
        if (m_AppearTween != null) yield return m_AppearTween.WaitForCompletion();
    }

    // The show played backwards.
    protected override IEnumerator _Hide()
    {
        m_AppearTween?.PlayReverse();
        m_ColorTween?.PlayReverse();
        if (m_AppearTween != null) yield return m_AppearTween.WaitForCompletion();
        if (m_ColorTween != null) yield return m_ColorTween.WaitForCompletion();
    }

    /// <summary>The close button.</summary>
    public void TriggerHide()
    {
        AudioManager.Play(AudioEvents.S_CloseUI);
        HapticUtils.TriggerButtonPressHaptic();
        HomeGameManager.Instance?.ChangeState(HomeState.HOME);
    }

    /// <summary>"Manage my data": the privacy options panel, created at the scene's root.</summary>
    public void OnGDPRClick()
    {
        if (m_CustomizePrivacyPolicy != null) Instantiate(m_CustomizePrivacyPolicy);
        else Debug.LogWarning("[CanvasSettings] No privacy options panel is set.", this);
        HapticUtils.TriggerButtonPressHaptic();
    }
}

/// <summary>What the home and pause settings switches apply to the audio and the device.</summary>
public static class GameSettings
{
    private static bool s_SustainedPerformance;

    static GameSettings() => EngineRuntime.Resetting += () => s_SustainedPerformance = false;

    /// <summary>The desktop stand-in of the phone's sustained-performance request.</summary>
    public static bool SustainedPerformanceMode
    {
        get => s_SustainedPerformance;
        set
        {
            if (s_SustainedPerformance == value) return;
            s_SustainedPerformance = value;
            Debug.Log("[GameSettings] Sustained performance mode " + (value ? "on" : "off"));
        }
    }

    /// <summary>
    /// Sound effects on or off. A player who launched with sound off has the master switch off, which
    /// would ignore the per-type switch: switching effects on switches the master on too; switching
    /// them off leaves the master as it is, so the music keeps playing.
    /// </summary>
    public static void ApplySoundEffects(bool value)
    {
        if (value && !AudioManager.IsAudioEnable()) AudioManager.SetAudioEnabled(true);
        AudioManager.SetAudioEnabled(value, SoundType.SoundEffect);
    }

    /// <summary>Music on or off: only the ambience volume changes.</summary>
    public static void ApplyMusic(bool value)
    {
        if (value) AudioManager.AmbienceVolumeOn();
        else AudioManager.AmbienceVolumeOff();
    }
}
