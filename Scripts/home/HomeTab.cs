/*
 * Drives the home tab: starting a run, opening the settings, refreshing the badges and drawing the
 * chapter's progress, with the builder that lays it all out. A tap on Play passes a state check
 * and a one-shot latch, tells listeners through HomeInterfaceManager, and then loads the next
 * scene. HomeProgression reads the current chapter and level from Data and clones one ProgressBar
 * per level from a hidden template. BuildHome also registers the Play button with the tutorial's
 * pointers, so it has to run before BuildTutorial copies them.
 */
using System.Collections;
using System.Globalization;
using Ashgrove.Audio;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>The home tab: the play button, the settings button and the red-dot badges.</summary>
public class CanvasHome : BaseCanvas
{
    /// <summary>
    /// In seconds, counted from the start of _Show to the badge refresh.
    /// </summary>
    public const float NOTIFICATION_DELAY = 0.1f;

    [Authored] internal ChangeScene? m_ChangeScene;
    /// <summary>
    /// The default applies only when nothing sets the field; BuildHome replaces it with the loading
    /// scene's index.
    /// </summary>
    [Authored] internal int m_SceneIndexToLoad = 2;
    [Authored] internal BaseUINotification[] m_Notification = Array.Empty<BaseUINotification>();
    /// <summary>
    /// One-shot latch: PlayButton clears it and _Show sets it again, so a second tap cannot start a
    /// second load.
    /// </summary>
    [Authored] internal bool m_CanPlay = true;

    public bool CanPlay => m_CanPlay;

    public ChangeScene? ChangeScene => m_ChangeScene;

    protected override IEnumerator _Show()
    {
        m_CanPlay = true;
        // Scheduled by method name, so UpdateUINotifications must stay callable without arguments.
        // The coroutine ends at once, since this tab has no entrance of its own to wait for.
        Invoke(nameof(UpdateUINotifications), NOTIFICATION_DELAY);
        yield break;
    }

    /// <summary>Play: once per showing of the home screen, and only in <see cref="HomeState.HOME"/>.</summary>
    public void PlayButton()
    {
        // The pattern also fails when there is no home manager, so Play does nothing then.
        // Settings and pack opening leave the home canvas showing behind them, and this state
        // check is what stops Play from working there.
        if (HomeGameManager.Instance is not { CurrentState: HomeState.HOME } || !m_CanPlay) return;
        m_CanPlay = false;
        AudioManager.Play(AudioEvents.PlayButton);
        HapticUtils.TriggerButtonPressHaptic();
        // Listeners must run before the scene change: at its last step the home tutorial uses this
        // event to mark itself done and store the record.
        HomeInterfaceManager.Instance?.RaisePlay();
        m_ChangeScene?.LoadScene(m_SceneIndexToLoad);
    }

    public void OpenSetting()
    {
        AudioManager.Play(AudioEvents.S_OpenSettings);
        HapticUtils.TriggerButtonPressHaptic();
        HomeGameManager.Instance?.ChangeState(HomeState.SETTINGS);
    }

    public void UpdateUINotifications()
    {
        // Badges may have been destroyed since the array was filled, so dead ones are skipped.
        foreach (var badge in m_Notification)
            if (badge.IsAlive()) badge.UpdateVisualContainer();
    }
}

/// <summary>The world header: "WORLD" and the chapter's numeral, and one segment per level of the chapter.</summary>
public class HomeProgression : Behaviour
{
    public const string PREFIX = "WORLD";

    [Authored] internal Label? m_WorldText;
    [Authored] internal ProgressBar? m_ProgressBarTemplate;
    [Authored] internal Transform? m_ProgressRow;

    /// <summary>
    /// Same as Initialize without the clearing, as the row starts out empty.
    /// </summary>
    protected override void OnFirstFrame()
    {
        UpdateText();
        UpdateProgressBar();
    }

    /// <summary>
    /// Redraws the header after the chapter or level changed. The old segments must go first,
    /// because UpdateProgressBar only adds and would leave two sets in the row.
    /// </summary>
    public void Initialize()
    {
        UpdateText();
        m_ProgressRow?.ClearChildren(true);
        UpdateProgressBar();
    }

    public void UpdateText()
    {
        // CurrentChapter is used directly as an index, here and into the chapter list below, so it
        // must lie within both. With no record the label keeps the text it was built with.
        if (m_WorldText != null && Data.Instance is { } data) m_WorldText.Text = PREFIX + " " + LibraryChapterManager.RomanInteger[data.CurrentChapter];
    }

    public void UpdateProgressBar()
    {
        var data = Data.Instance;
        var chapters = LibraryChapterManager.Instance?.ChapterDatas;
        // Without a record, chapter list, template or row, nothing is drawn and no error is
        // raised.
        if (data == null || chapters == null || m_ProgressBarTemplate == null || m_ProgressRow == null) return;
        var levels = chapters[data.CurrentChapter].Levels;
        for (int i = 0; i < levels.Length; i++)
        {
            var bar = Instantiate(m_ProgressBarTemplate, m_ProgressRow);
            bar.SceneObject.SetActive(true);
            // With five levels and CurrentLevel 2, segments 0 and 1 are unlocked, 2 is current,
            // and 3 and 4 are locked. They are numbered 1 to 5, and only the last shows the
            // chapter-end picture. A CurrentLevel of 5 would make all of them unlocked, with none
            // current.
            var state = i < data.CurrentLevel ? ProgressionBarState.UNLOCKED : i == data.CurrentLevel ? ProgressionBarState.CURRENT : ProgressionBarState.LOCKED;
            bar.Initialize(state, i + 1, i == levels.Length - 1);
            if (state != ProgressionBarState.CURRENT) continue;
            // Only the current segment pulses: it grows from 0.3 s to 0.45 s, holds at 1.5 times
            // its size, and shrinks back between 1 s and 1.3 s. The second delay must stay beyond
            // the end of the first tween, or the two would fight over the scale.
            bar.Transform.TweenScale(1.5f, 0.15f).SetDelay(0.3f);
            bar.Transform.TweenScale(1f, 0.3f).SetDelay(1f);
        }
    }
}

/// <summary>One segment of the world progress row.</summary>
public class ProgressBar : Behaviour
{
    [Authored] internal SceneObject? m_LockedBar;
    [Authored] internal SceneObject? m_CurrentBar;
    [Authored] internal SceneObject? m_UnlockedBar;
    [Authored] internal Label[] m_TextIndex = Array.Empty<Label>();
    [Authored] internal SceneObject[] m_Boosters = Array.Empty<SceneObject>();

    public ProgressionBarState State { get; private set; }

    public void Initialize(ProgressionBarState state, int index, bool bigBooster)
    {
        foreach (var label in m_TextIndex) label.Text = index.ToString(CultureInfo.InvariantCulture);
        foreach (var booster in m_Boosters) booster.SetActive(bigBooster);
        switch (state)
        {
            case ProgressionBarState.LOCKED:
                Only(m_LockedBar);
                // No other state restores this alpha, so a segment is meant to be initialised
                // once; HomeProgression makes new copies instead of reusing old ones.
                foreach (var label in m_TextIndex) label.Color = label.Color.SetAlpha(0.6f);
                break;
            case ProgressionBarState.CURRENT: Only(m_CurrentBar); break;
            case ProgressionBarState.UNLOCKED: Only(m_UnlockedBar); break;
            default: throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
        // Set last, so an unknown state throws above and leaves the previous value in place.
        State = state;
    }

    /// <summary>
    /// Compares each bar with the one wanted, so exactly that one stays on. Passing null switches
    /// off every bar that exists.
    /// </summary>
    private void Only(SceneObject? shown)
    {
        m_LockedBar?.SetActive(m_LockedBar == shown);
        m_CurrentBar?.SetActive(m_CurrentBar == shown);
        m_UnlockedBar?.SetActive(m_UnlockedBar == shown);
    }
}

public static partial class HomeBuilder
{
    private static CanvasHome BuildHome(Transform parent, Pointers pointers, RenderTexture world, ChangeScene change)
    {
        var home = Screen<CanvasHome>(parent, "HomeCanvas", ORDER_TABS, out var root);
        home.m_ChangeScene = change;
        home.m_SceneIndexToLoad = Scenes.GameScenes.LOADING;

        var header = Element(root, "WorldHeader", new Vector2(900f, 320f), new Vector2(0f, 620f));
        var world2 = Text(header, "WorldText", "WORLD", 96f, new Vector2(900f, 120f), new Vector2(0f, 90f));
        var outline = world2.SceneObject.AddComponent<Shadow>();
        outline.EffectDistance = new Vector2(0f, -6f);
        outline.EffectColor = new Color(0f, 0f, 0f, 0.45f);
        var chapterName = Text(header, "ChapterName", string.Empty, GameTheme.BODY, new Vector2(900f, 60f), new Vector2(0f, 10f), GameTheme.Light);
        chapterName.SceneObject.AddComponent<ChapterNameLabel>();
        var row = Element(header, "ProgressRow", new Vector2(900f, 110f), new Vector2(0f, -90f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 18f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The layout only places the segments and leaves their size alone. At 120 wide with gaps
        // of 18, five take 672 of the row's 900 and six take 810.
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        var progression = header.SceneObject.AddComponent<HomeProgression>();
        progression.m_WorldText = world2;
        progression.m_ProgressRow = row;
        progression.m_ProgressBarTemplate = SegmentTemplate(header);

        var planet = UIFactory.CreateElement("WorldPreview", root, new Vector2(820f, 820f)).SceneObject.AddComponent<RawImage>();
        planet.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
        planet.Texture = world;
        // The preview is only a picture; it must not catch taps meant for other controls.
        planet.RaycastTarget = false;

        var play = Btn(root, "PlayButton", "<b>PLAY</b>", GameTheme.Primary, new Vector2(600f, 200f), new Vector2(0f, -520f), home.PlayButton);
        play.SceneObject.AddComponent<PlayPulse>();
        var level = Text(root, "LevelLabel", string.Empty, GameTheme.BODY, new Vector2(700f, 60f), new Vector2(0f, -665f), GameTheme.Light);
        level.SceneObject.AddComponent<LevelLabel>();
        // The tutorial lifts this button at its PLAY step, and the list below keeps its
        // instruction bubble off it. BuildTutorial takes an array copy of that list, so later
        // additions would not reach it.
        pointers.Add(StepEvent.PLAY, play.Transform);
        pointers.KeepClear.Add((RectTransform)play.Transform);
        // The level the Play button starts stays in sight with it.
        pointers.KeepClear.Add((RectTransform)level.Transform);

        var settings = Btn(root, "SettingsButton", string.Empty, GameTheme.PanelColour, new Vector2(130f, 130f), new Vector2(430f, 760f), home.OpenSetting);
        Picture(settings.Transform, "Gear", new Vector2(86f, 86f), Vector2.Zero, GameTheme.Light, TabArt.Gear());
        return home;
    }

    /// <summary>
    /// Builds the one segment that HomeProgression clones. The three bars share one centre and
    /// differ in colour, so ProgressBar.Only has to leave a single one visible.
    /// </summary>
    private static ProgressBar SegmentTemplate(Transform parent)
    {
        var holder = new SceneObject("SegmentTemplates");
        holder.Transform.SetParent(parent, false);
        // The inactive holder keeps the template itself out of sight; clones are parented to the
        // row, outside it, and so can show.
        holder.SetActive(false);
        var seg = UIFactory.CreateElement("Segment", holder.Transform, new Vector2(120f, 96f));
        var bar = seg.SceneObject.AddComponent<ProgressBar>();
        var locked = Round(seg, "Locked", new Vector2(110f, 84f), Vector2.Zero, new Color(0f, 0f, 0f, 0.4f), 28);
        var current = Round(seg, "Current", new Vector2(110f, 84f), Vector2.Zero, GameTheme.Reward, 28);
        var ring = Picture(current.Transform, "Ring", new Vector2(126f, 100f), Vector2.Zero, Color.White, ShapeSprites.RoundedFrame(32, 5f));
        ring.Type = ImageType.Sliced;
        var unlocked = Round(seg, "Unlocked", new Vector2(110f, 84f), Vector2.Zero, GameTheme.Positive, 28);
        Picture(unlocked.Transform, "Check", new Vector2(36f, 36f), new Vector2(34f, 22f), Color.White, ShapeSprites.Check(32));
        var text = Text(seg, "Index", "1", 44f, new Vector2(110f, 84f), Vector2.Zero, Color.White);
        var chest = Picture(seg, "ChapterEnd", new Vector2(54f, 54f), new Vector2(42f, 40f), GameTheme.Danger, TabArt.Bag());
        bar.m_LockedBar = locked.SceneObject;
        bar.m_CurrentBar = current.SceneObject;
        bar.m_UnlockedBar = unlocked.SceneObject;
        bar.m_TextIndex = new[] { text };
        bar.m_Boosters = new[] { chest.SceneObject };
        return bar;
    }
}
