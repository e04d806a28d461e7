/*
 * Builds the pause screen and turns its switches and buttons into saved settings and changes of
 * game state. BuildPause lays out the settings panel and the give-up popup, then hands their parts
 * over through Configure, which has to run before OnCreated hooks the switches up. A flipped
 * switch then reaches its Update, Send and PlayAudio handlers, while _Show goes the other way and
 * copies the saved values into the switches. The buttons call UnPauseGame,
 * OpenGiveUpConfirmContainer and GiveUp directly, and the panel and popup trade places as the
 * confirmation opens and closes.
 */
using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Haptics;
using Ashgrove.Templates.Core;
using Ashgrove.TweenPlayers;

namespace korvane.RNX;

/// <summary>
/// The pause screen: four switches over the saved settings (music, sound effects, vibration,
/// performance), resume, and give up behind a confirmation. A change made by the player runs its
/// apply handler, then its analytics handler, then the switch sound.
/// </summary>
public class CanvasPause : BaseCanvas
{
    /// <summary>
    /// Bounds of the random pitch SwitchFeedback draws for the switch sound: 10 % either side of 1,
    /// so repeated flips do not all sound the same.
    /// </summary>
    public const float MIN_PITCH = 0.9f;
    public const float MAX_PITCH = 1.1f;

    [Authored] private SettingsSliderButton? m_MusicSlider;
    [Authored] private SettingsSliderButton? m_SoundEffectSlider;
    [Authored] private SettingsSliderButton? m_VibrationSlider;
    [Authored] private SettingsSliderButton? m_PerformanceSlider;
    [Authored] private SceneObject? m_GiveUpConfirmPopup;
    [Authored] private SceneObject? m_PausePanel;
    private bool m_SecurityPause;
    /// <summary>
    /// Filled in OnCreated and waited on by both _Show and _Hide; starts as an empty array, not
    /// null.
    /// </summary>
    private TweenPlayer[] m_Tweeners = Array.Empty<TweenPlayer>();
    /// <summary>
    /// True once OnCreated has attached the Update and Send handlers, which it does for all four
    /// switches or for none. OnFirstFrame and OnDestroyed rely on it when they use the sliders
    /// without null checks.
    /// </summary>
    private bool m_Subscribed;
    /// <summary>
    /// Separate from m_Subscribed because the PlayAudio handlers are attached later, in
    /// OnFirstFrame; a screen destroyed before its first frame has only the other two sets.
    /// </summary>
    private bool m_AudioSubscribed;

    /// <summary>
    /// The delegates are kept in fields so that OnDestroyed removes the same ones that OnCreated
    /// and OnFirstFrame added.
    /// </summary>
    private Action<bool>? m_UpdateMusic, m_UpdateSound, m_UpdateVibrations, m_UpdatePerformance;
    private Action<bool>? m_SendMusic, m_SendSound, m_SendVibrations, m_SendPerformance, m_PlayAudio;

    /// <summary>Whether the give-up confirmation is open.</summary>
    public bool SecurityPause => m_SecurityPause;

    public SettingsSliderButton? MusicSlider => m_MusicSlider;
    public SettingsSliderButton? SoundEffectSlider => m_SoundEffectSlider;
    public SettingsSliderButton? VibrationSlider => m_VibrationSlider;
    public SettingsSliderButton? PerformanceSlider => m_PerformanceSlider;
    public SceneObject? GiveUpConfirmPopup => m_GiveUpConfirmPopup;
    public SceneObject? PausePanel => m_PausePanel;

    /// <summary>Sets the parts of a screen built in code; call before it is created.</summary>
    public void Configure(SettingsSliderButton music, SettingsSliderButton sound, SettingsSliderButton vibration, SettingsSliderButton performance,
        SceneObject giveUpPopup, SceneObject pausePanel)
    {
        // OnCreated reads the four sliders a single time. If they are still null then, it logs an
        // error and subscribes nothing, and setting them afterwards does not attach the handlers.
        m_MusicSlider = music;
        m_SoundEffectSlider = sound;
        m_VibrationSlider = vibration;
        m_PerformanceSlider = performance;
        m_GiveUpConfirmPopup = giveUpPopup;
        m_PausePanel = pausePanel;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Tweeners = GetComponentsInChildren<TweenPlayer>(true).ToArray();
        m_UpdateMusic = UpdateMusic;
        m_UpdateSound = UpdateSoundEffect;
        m_UpdateVibrations = UpdateVibrations;
        m_UpdatePerformance = UpdatePerformance;
        m_SendMusic = SendMusicEvent;
        m_SendSound = SendSoundEvent;
        m_SendVibrations = SendVibrationsEvent;
        m_SendPerformance = SendPerformanceEvent;
        m_PlayAudio = PlayAudio;
        // All or nothing: one missing switch leaves the other three without handlers too, and
        // m_Subscribed stays false. The screen itself still shows, and its buttons do not depend
        // on this.
        if (m_SoundEffectSlider == null || m_VibrationSlider == null || m_MusicSlider == null || m_PerformanceSlider == null)
        {
            Debug.LogError("[CanvasPause] A settings switch is missing: the pause screen's switches do nothing.", this);
            return;
        }
        // Handlers run in the order they are added, so the Update set must be added before the
        // Send set. Flipping music calls UpdateMusic, then SendMusicEvent, then the PlayAudio
        // added in OnFirstFrame.
        m_SoundEffectSlider.OnValueChanged += m_UpdateSound;
        m_VibrationSlider.OnValueChanged += m_UpdateVibrations;
        m_MusicSlider.OnValueChanged += m_UpdateMusic;
        m_PerformanceSlider.OnValueChanged += m_UpdatePerformance;
        m_SoundEffectSlider.OnValueChanged += m_SendSound;
        m_VibrationSlider.OnValueChanged += m_SendVibrations;
        m_MusicSlider.OnValueChanged += m_SendMusic;
        m_PerformanceSlider.OnValueChanged += m_SendPerformance;
        m_Subscribed = true;
    }

    protected override void OnFirstFrame()
    {
        // Adding PlayAudio here, after OnCreated, puts it last in each switch's handler list.
        if (!m_Subscribed) return;
        m_SoundEffectSlider!.OnValueChanged += m_PlayAudio;
        m_VibrationSlider!.OnValueChanged += m_PlayAudio;
        m_MusicSlider!.OnValueChanged += m_PlayAudio;
        m_PerformanceSlider!.OnValueChanged += m_PlayAudio;
        m_AudioSubscribed = true;
    }

    protected override void OnDestroyed()
    {
        // Nothing was attached when a switch was missing, and the sliders may be null in that
        // case.
        if (!m_Subscribed) return;
        m_SoundEffectSlider!.OnValueChanged -= m_UpdateSound;
        m_VibrationSlider!.OnValueChanged -= m_UpdateVibrations;
        m_MusicSlider!.OnValueChanged -= m_UpdateMusic;
        m_PerformanceSlider!.OnValueChanged -= m_UpdatePerformance;
        m_SoundEffectSlider.OnValueChanged -= m_SendSound;
        m_VibrationSlider.OnValueChanged -= m_SendVibrations;
        m_MusicSlider.OnValueChanged -= m_SendMusic;
        m_PerformanceSlider.OnValueChanged -= m_SendPerformance;
        if (m_AudioSubscribed)
        {
            m_SoundEffectSlider.OnValueChanged -= m_PlayAudio;
            m_VibrationSlider.OnValueChanged -= m_PlayAudio;
            m_MusicSlider.OnValueChanged -= m_PlayAudio;
            m_PerformanceSlider.OnValueChanged -= m_PlayAudio;
        }
        m_Subscribed = false;
    }

    protected override IEnumerator _Show()
    {
        // Read at each show, so the switches follow settings changed since the last one. Without
        // saved data they keep the position they have. The null-conditional calls matter because a
        // screen with a missing switch can still be shown.
        if (Data.Instance is { } data)
        {
            m_SoundEffectSlider?.SetValue(data.Sounds, true);
            m_VibrationSlider?.SetValue(data.Haptics, true);
            m_MusicSlider?.SetValue(data.Music, true);
            m_PerformanceSlider?.SetValue(data.Performance, true);
        }
        // The show is over only when the tween players collected in OnCreated have finished; with
        // none collected there is nothing to wait for.
        yield return m_Tweeners.WaitForCompletion();
    }

    protected override IEnumerator _Hide()
    {
        yield return m_Tweeners.WaitForCompletion();
    }

    private static void SwitchFeedback()
    {
        AudioManager.Play(AudioEvents.SliderSettings, false, RandomSource.Range(MIN_PITCH, MAX_PITCH));
        HapticUtils.TriggerButtonPressHaptic();
    }

    /// <summary>
    /// Saves the choice and applies it through the ambience volume. Without a Data instance the
    /// volume still changes, but the choice is not stored.
    /// </summary>
    public void UpdateMusic(bool value)
    {
        SwitchFeedback();
        if (Data.Instance is { } data) data.Music = value;
        if (value) AudioManager.AmbienceVolumeOn();
        else AudioManager.AmbienceVolumeOff();
    }

    public void UpdateSoundEffect(bool value)
    {
        SwitchFeedback();
        if (Data.Instance is { } data) data.Sounds = value;
        GameSettings.ApplySoundEffects(value);
    }

    public void UpdateVibrations(bool value)
    {
        // Requested before HapticsEnabled changes, so this haptic is triggered under the old
        // setting; the one from PlayAudio comes after and meets the new setting.
        SwitchFeedback();
        if (Data.Instance is { } data) data.Haptics = value;
        HapticsManager.HapticsEnabled = value;
    }

    /// <summary>Writes the saved field; the desktop has no sustained-performance mode to ask for.</summary>
    public void UpdatePerformance(bool value)
    {
        // No SwitchFeedback here, unlike the other three Update methods: the feedback for this
        // switch comes from PlayAudio alone.
        if (Data.Instance is { } data) data.Performance = value;
    }

    /// <summary>
    /// The four Send methods only report the new value; the matching Update handler has already
    /// stored it by then. Without an analytics manager nothing is sent.
    /// </summary>
    public void SendMusicEvent(bool value) => AnalyticsManager.Instance?.SendToggleMusic(value);

    public void SendSoundEvent(bool value) => AnalyticsManager.Instance?.SendToggleSound(value);

    public void SendVibrationsEvent(bool value) => AnalyticsManager.Instance?.SendToggleVibration(value);

    public void SendPerformanceEvent(bool value) => AnalyticsManager.Instance?.SendTogglePerformance(value);

    /// <summary>
    /// Takes the value only to fit OnValueChanged; on and off give the same feedback.
    /// </summary>
    public void PlayAudio(bool value) => SwitchFeedback();

    public void UnPauseGame()
    {
        AudioManager.Play(AudioEvents.S_CloseUI);
        HapticUtils.TriggerButtonPressHaptic();
        var game = BaseGameManager.Instance;
        if (game == null) return;
        // Returns to where the pause came from: a previous state of MENU goes back to the menu,
        // any other value resumes play. Without a game manager only the sound and haptic happen.
        if (game.PreviousState == State.MENU) game.InMenu();
        else game.InGame();
    }

    public void OpenGiveUpConfirmContainer(bool open)
    {
        if (open)
        {
            // A second request to open ends here, with no sound or haptic. Closing has no such
            // guard and runs in full each time.
            if (m_SecurityPause) return;
            m_SecurityPause = true;
            AudioManager.Play(AudioEvents.S_ButtonPressed);
        }
        else
        {
            m_SecurityPause = false;
            AudioManager.Play(AudioEvents.S_CloseUI);
        }
        HapticUtils.TriggerButtonPressHaptic();
        // Opposite values keep just one of the two visible: open = true hides the panel and shows
        // the popup, false does the reverse.
        if (m_PausePanel.IsAlive()) m_PausePanel!.SetActive(!open);
        if (m_GiveUpConfirmPopup.IsAlive()) m_GiveUpConfirmPopup!.SetActive(open);
    }

    /// <summary>The run is lost at once: no revive is offered.</summary>
    public void GiveUp()
    {
        HapticUtils.TriggerButtonPressHaptic();
        // Set before Lose() so that whatever Lose() sets off already finds it true.
        if (InterfaceManager.Instance is { } director) director.HasLose = true;
        GameManager.Instance?.Lose();
        AdDisplayer.RequestAd();
    }
}

public static partial class RunScreens
{
    /// <summary>
    /// Builds the panel, the popup and their buttons under the parent and returns the configured
    /// screen. Resume and Keep Playing both carry an AndroidBackButton; as the panel and popup are
    /// never shown together, only one of them is on a visible container at a time.
    /// </summary>
    private static CanvasPause BuildPause(RectTransform parent)
    {
        var screen = Screen<CanvasPause>(parent, PAUSE, out var rect);
        Dim(rect);
        FadeIn(screen.SceneObject);
        // Four switch rows, then the two buttons a gap below them.
        var panel = Panel(rect, "PausePanel", new Vector2(900f, 1180f), CENTRE, Vector2.Zero);
        Pop(panel.SceneObject);
        Text(panel.Transform, "Title", "<b>PAUSED</b>", GameTheme.TITLE + 8f, new Vector2(800f, 120f), TOP, new Vector2(0f, -70f));
        var sound = Switch(panel.RectTransform, "Sound", ThemeBuilder.SOUND_LABEL, 0);
        var music = Switch(panel.RectTransform, "Music", ThemeBuilder.MUSIC_LABEL, 1);
        var vibration = Switch(panel.RectTransform, "Vibration", ThemeBuilder.VIBRATION_LABEL, 2);
        var performance = Switch(panel.RectTransform, "Performance", ThemeBuilder.PERFORMANCE_LABEL, 3);
        Button(panel.Transform, "ResumeButton", "RESUME", GameTheme.Primary, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 224f), screen.UnPauseGame).SceneObject.AddComponent<Ashgrove.Widgets.AndroidBackButton>();
        Button(panel.Transform, "GiveUpButton", "GIVE UP", GameTheme.Danger, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 60f), () => screen.OpenGiveUpConfirmContainer(true));

        var popup = Panel(rect, "GiveUpConfirm", new Vector2(900f, 760f), CENTRE, Vector2.Zero);
        Text(popup.Transform, "Title", "<b>GIVE UP?</b>", GameTheme.TITLE + 8f, new Vector2(800f, 120f), TOP, new Vector2(0f, -70f), GameTheme.Danger);
        Text(popup.Transform, "Body", "The run ends here and you go back home.", GameTheme.BODY, new Vector2(760f, 150f), TOP, new Vector2(0f, -220f), GameTheme.Light);
        Button(popup.Transform, "ConfirmGiveUpButton", "YES, GIVE UP", GameTheme.Danger, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 230f), screen.GiveUp);
        Button(popup.Transform, "CancelGiveUpButton", "KEEP PLAYING", GameTheme.Primary, new Vector2(720f, GameTheme.TOUCH_HEIGHT), BOTTOM, new Vector2(0f, 60f), () => screen.OpenGiveUpConfirmContainer(false)).SceneObject.AddComponent<Ashgrove.Widgets.AndroidBackButton>();
        // Starts hidden to match m_SecurityPause, which is false until the first opening.
        popup.SceneObject.SetActive(false);
        screen.Configure(music, sound, vibration, performance, popup.SceneObject, panel.SceneObject);
        return screen;
    }

    private static SettingsSliderButton Switch(RectTransform panel, string name, string text, int row)
    {
        // Rows go down from the panel's top in steps of 150: row 0 at -230, row 1 at -380, row 3
        // at -680. The panel is 1180 high and holds the buttons at its bottom, so another row
        // needs a taller panel or a smaller step.
        float y = -230f - row * 150f;
        var label = Text(panel, name + "Label", text, GameTheme.BODY + 4f, new Vector2(520f, 100f), TOP_LEFT, new Vector2(80f, y));
        label.Alignment = TextAnchor.MiddleLeft;
        var sw = ThemeBuilder.Switch(panel, name);
        // Mirrors the label's 80 margin on the right side, 10 units higher than the label: row 0
        // has its label at -230 and its switch at -220.
        At(sw, TOP_RIGHT, new Vector2(-80f, y + 10f));
        return sw;
    }
}
