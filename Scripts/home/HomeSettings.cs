/*
 * Runs the home scene's settings overlay, applies its switches to audio, haptics and the
 * performance flag, and builds its screen in code. A flipped switch runs up to three handlers in
 * the order they were attached: one stores the value in Data and applies it, one reports it to
 * analytics, and one gives click feedback. The first frame pushes the saved values through the
 * storing handlers directly, and showing the screen sets the sliders from the same record. Closing
 * goes through the home state: the director reacts to HOME by hiding this screen. BuildSettings
 * must fill the fields before the screen is used, though a missing slider or tween is skipped.
 */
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
    /// <summary>
    /// In seconds. SettingsTween gives this duration to both tweens, so the backdrop and the panel
    /// take equal time in both directions.
    /// </summary>
    public const float APPEAR_SECONDS = 0.3f;

    [Authored] internal TweenPlayer? m_ColorTween;
    [Authored] internal TweenPlayer? m_AppearTween;
    [Authored] internal SettingsSliderButton? m_MusicSlider;
    [Authored] internal SettingsSliderButton? m_SoundEffectSlider;
    [Authored] internal SettingsSliderButton? m_VibrationSlider;
    [Authored] internal SettingsSliderButton? m_PerformanceSlider;
    [Authored] internal TemplateBuilder? m_CustomizePrivacyPolicy;
    /// <summary>
    /// True once OnFirstFrame has added PlayAudio to the sliders, so a screen destroyed before its
    /// first frame skips that removal.
    /// </summary>
    private bool m_Subscribed;

    internal SettingsSliderButton? SoundEffectSlider => m_SoundEffectSlider;
    internal SettingsSliderButton? MusicSlider => m_MusicSlider;
    internal SettingsSliderButton? VibrationSlider => m_VibrationSlider;
    internal SettingsSliderButton? PerformanceSlider => m_PerformanceSlider;

    /// <summary>
    /// The storing handlers are attached before the analytics ones, and PlayAudio joins later in
    /// OnFirstFrame. Delegates run in the order they were added, so a new value is stored and
    /// applied before it is reported or answered with a click. Every handler added here needs its
    /// matching removal in OnDestroyed.
    /// </summary>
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

    /// <summary>
    /// Puts the saved settings into effect at scene start, even if the player never opens this
    /// screen. It calls the Update methods rather than moving the sliders, so no analytics event is
    /// sent for values that were merely restored.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (Data.Instance is { } data)
        {
            UpdateSoundEffect(data.Sounds);
            UpdateVibrations(data.Haptics);
            UpdateMusic(data.Music);
            UpdatePerformance(data.Performance);
        }
        // Attached last, so restoring the values above makes no click and no haptic pulse.
        foreach (var slider in Sliders)
            if (slider != null) slider.OnValueChanged += PlayAudio;
        m_Subscribed = true;
    }

    /// <summary>
    /// Builds a new array from the current fields at each read. Entries can be null, so callers
    /// check each one before use.
    /// </summary>
    private SettingsSliderButton?[] Sliders => new[] { m_SoundEffectSlider, m_VibrationSlider, m_MusicSlider, m_PerformanceSlider };

    /// <summary>
    /// Mirrors OnCreated and OnFirstFrame pair by pair. A handler added there and left out here
    /// would keep this destroyed screen reachable from the slider's event.
    /// </summary>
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

    /// <summary>
    /// Writes the record first, then the audio. With no Data instance the sound still changes, but
    /// nothing remembers it.
    /// </summary>
    public void UpdateSoundEffect(bool value)
    {
        if (Data.Instance is { } data) data.Sounds = value;
        GameSettings.ApplySoundEffects(value);
    }

    /// <summary>
    /// PlayAudio runs after this on a flip, so its haptic pulse is requested with the new setting
    /// already in place.
    /// </summary>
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

    /// <summary>
    /// The setter in GameSettings ignores an unchanged value, so restoring "off" at scene start,
    /// when the flag is already false, logs nothing.
    /// </summary>
    public void UpdatePerformance(bool value)
    {
        if (Data.Instance is { } data) data.Performance = value;
        GameSettings.SustainedPerformanceMode = value;
    }

    /// <summary>
    /// The four Send methods hang only on the slider events, apart from the Update methods, so code
    /// can apply a setting without reporting it as a player's choice.
    /// </summary>
    public void SendSoundEvent(bool value) => AnalyticsManager.Instance?.SendToggleSound(value);

    public void SendMusicEvent(bool value) => AnalyticsManager.Instance?.SendToggleMusic(value);

    public void SendVibrationsEvent(bool value) => AnalyticsManager.Instance?.SendToggleVibration(value);

    public void SendPerformanceEvent(bool value) => AnalyticsManager.Instance?.SendTogglePerformance(value);

    /// <summary>
    /// The value is not used; the parameter is there to match the slider event. The pitch is drawn
    /// between 0.9 and 1.1, so repeated flips do not sound identical.
    /// </summary>
    public void PlayAudio(bool value)
    {
        AudioManager.Play(AudioEvents.SliderSettings, pitch: RandomSource.Range(0.9f, 1.1f));
        HapticUtils.TriggerButtonPressHaptic();
    }

    protected override IEnumerator _Show()
    {
        AnalyticsManager.Instance?.SendOpenSettings();
        // Read again at each showing, so the sliders follow the record even when something other
        // than this screen changed it. Without a record they keep their last positions.
        if (Data.Instance is { } data)
        {
            m_SoundEffectSlider?.SetValue(data.Sounds, true);
            m_VibrationSlider?.SetValue(data.Haptics, true);
            m_MusicSlider?.SetValue(data.Music, true);
            m_PerformanceSlider?.SetValue(data.Performance, true);
        }
        m_ColorTween?.Play();
        m_AppearTween?.Play();
        // Both tweens are already running, so the two waits overlap: the show ends when the slower
        // one does, after about 0.3 s and not 0.6 s.
        if (m_ColorTween != null) yield return m_ColorTween.WaitForCompletion();
        if (m_AppearTween != null) yield return m_AppearTween.WaitForCompletion();
    }

    // The show played backwards.
    protected override IEnumerator _Hide()
    {
        m_AppearTween?.PlayReverse();
        m_ColorTween?.PlayReverse();
        // Both reversals were started above, so the hide ends only when the panel and the backdrop
        // are both back at their start.
        if (m_AppearTween != null) yield return m_AppearTween.WaitForCompletion();
        if (m_ColorTween != null) yield return m_ColorTween.WaitForCompletion();
    }

    /// <summary>The close button.</summary>
    public void TriggerHide()
    {
        // Does not hide the screen itself. The change to HOME reaches HomeInterfaceManager.Load,
        // whose HOME row hides this canvas; hiding it directly would leave the home state at
        // SETTINGS, and CanvasHome.PlayButton refuses to act in that state.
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

    /// <summary>
    /// Static fields outlive a runtime reset, so the flag is put back to false by hand. It writes
    /// the field and not the property, which keeps the reset out of the log.
    /// </summary>
    static GameSettings() => EngineRuntime.Resetting += () => s_SustainedPerformance = false;

    /// <summary>The desktop stand-in of the phone's sustained-performance request.</summary>
    public static bool SustainedPerformanceMode
    {
        get => s_SustainedPerformance;
        set
        {
            // Only a real change is stored and logged.
            if (s_SustainedPerformance == value) return;
            s_SustainedPerformance = value;
            Debug.Log("[GameSettings] Sustained performance mode " + (value ? "on" : "off"));
        }
    }

    /// <summary>Sound effects on or off: only the sound-effect type changes, so the music keeps playing.</summary>
    public static void ApplySoundEffects(bool value) => AudioManager.SetAudioEnabled(value, SoundType.SoundEffect);

    /// <summary>Music on or off: only the ambience volume changes.</summary>
    public static void ApplyMusic(bool value)
    {
        if (value) AudioManager.AmbienceVolumeOn();
        else AudioManager.AmbienceVolumeOff();
    }
}

public static partial class HomeBuilder
{
    /// <summary>
    /// Creates the overlay and fills the fields CanvasSettings works with. The backdrop is made
    /// before the panel, starts fully transparent and fades to 0.7 black.
    /// </summary>
    private static CanvasSettings BuildSettings(Transform parent)
    {
        var screen = Screen<CanvasSettings>(parent, "SettingsCanvas", ORDER_SETTINGS, out var root);
        var dim = UIFactory.CreateImage("Backdrop", root, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        dim.RectTransform.StretchToParent();
        screen.m_ColorTween = SettingsTween(dim.SceneObject, TweenPlayer.Type.Color, Theme.OutQuad());
        screen.m_ColorTween.StartColor = new Color(0f, 0f, 0f, 0f);
        screen.m_ColorTween.TargetColor = new Color(0f, 0f, 0f, 0.7f);
        var panel = ThemeBuilder.Panel(root, "Panel", new Vector2(920f, 1180f), Vector2.Zero, shadow: 12f);
        // The panel rises from below the screen to its place.
        screen.m_AppearTween = SettingsTween(panel.SceneObject, TweenPlayer.Type.Translate, Theme.OutBack());
        // The offset of 1900 is larger than the panel's height of 1180, so the start place and the
        // resting place do not overlap.
        screen.m_AppearTween.StartPosition = new Vector3(0f, -1900f, 0f);
        screen.m_AppearTween.EndPosition = Vector3.Zero;
        // Registration comes before the lookup below, which searches for one of these consent
        // templates by its key.
        Ashgrove.MobileToolkit.GDPR.ConsentTemplates.EnsureRegistered();
        // The project type picks the panel: VZero gets the V0 template, and any other type gets
        // the production one. If the field ends up null, OnGDPRClick logs a warning instead of
        // opening a panel.
        screen.m_CustomizePrivacyPolicy = TemplateBuilder.Find(Ashgrove.MobileToolkit.MobileToolkitManager.CurrentProjectType == Ashgrove.MobileToolkit.ProjectType.VZero
            ? Ashgrove.MobileToolkit.GDPR.GDPRPrivacy.TEMPLATE_V0 : Ashgrove.MobileToolkit.GDPR.GDPRPrivacy.TEMPLATE_PROD);
        ThemeBuilder.Title(panel.Transform, "SETTINGS", new Vector2(800f, 110f), new Vector2(0f, 480f));
        screen.m_SoundEffectSlider = Switch(panel.Transform, "Sound", ThemeBuilder.SOUND_LABEL, 0);
        screen.m_MusicSlider = Switch(panel.Transform, "Music", ThemeBuilder.MUSIC_LABEL, 1);
        screen.m_VibrationSlider = Switch(panel.Transform, "Vibration", ThemeBuilder.VIBRATION_LABEL, 2);
        screen.m_PerformanceSlider = Switch(panel.Transform, "Performance", ThemeBuilder.PERFORMANCE_LABEL, 3);
        Btn(panel.Transform, "ManageData", "Manage my data", GameTheme.Light, new Vector2(560f, 130f), new Vector2(0f, -330f), screen.OnGDPRClick, GameTheme.DarkText);
        ThemeBuilder.CloseButton(panel.Transform, "CloseSettings", new Vector2(380f, 500f), screen.TriggerHide).SceneObject.AddComponent<Ashgrove.Widgets.AndroidBackButton>();
        Text(panel.Transform, "Version", "v" + Application.Version, GameTheme.SMALL, new Vector2(800f, 50f), new Vector2(0f, -500f), GameTheme.Light.SetAlpha(0.5f));
        return screen;
    }

    // A tween player of the settings screen: started by the screen, from its authored start to its end, over the screen's time.
    private static TweenPlayer SettingsTween(SceneObject target, TweenPlayer.Type type, FloatCurve curve)
    {
        // Manual start keeps the tween still until _Show plays it; otherwise the overlay could
        // animate while the scene is being built.
        var player = target.AddComponent<TweenPlayer>();
        player.AutoStart = TweenPlayer.StartBehaviour.Manual;
        player.AnimationType = type;
        player.SpecifyStartEndValues = true;
        player.ResetValueOnStart = true;
        player.Duration = CanvasSettings.APPEAR_SECONDS;
        player.Curve = curve;
        return player;
    }

    private static SettingsSliderButton Switch(Transform panel, string name, string text, int row)
    {
        // Rows 0 to 3 land at 300, 150, 0 and -150. A fifth row would land at -300, on top of the
        // "Manage my data" button centred at -330, so adding a switch means moving that button
        // too.
        float y = 300f - row * 150f;
        Text(panel, name + "Label", text, GameTheme.BODY + 4f, new Vector2(520f, 100f), new Vector2(-140f, y), Color.White, TextAnchor.MiddleLeft);
        var sw = ThemeBuilder.Switch(panel, name);
        ((RectTransform)sw.Transform).AnchoredPosition = new Vector2(280f, y);
        return sw;
    }
}
