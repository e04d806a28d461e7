/*
 * Covers the run with a screen whose one control is the pause button. BuildInGame makes the
 * canvas, wires the button's click to Pause and hands the button object to the screen, which _Show
 * needs to find it. InterfaceManager decides when the screen is up; its answer to the PAUSE state
 * has no hide for this one, so it stays under the pause screen.
 */
using Ashgrove.Templates.Core;
using Ashgrove.Widgets;

namespace korvane.RNX;

/// <summary>The screen over the run with its pause button (hidden in the tutorial chapter).</summary>
public class CanvasInGame : BaseCanvas
{
    [Authored] private SceneObject? m_PauseButton;

    public SceneObject? PauseButton { get => m_PauseButton; set => m_PauseButton = value; }

    protected override System.Collections.IEnumerator _Show()
    {
        // Runs on each show, so the chapter is read afresh; outside chapter 0 the button's active
        // state is left as it stands.
        if (InterfaceManager.IsTutorial && m_PauseButton.IsAlive()) m_PauseButton!.SetActive(false);
        yield break;
    }

    /// <summary>
    /// The sound and the haptic come first and don't depend on a GameManager; without one only the
    /// pause request is dropped.
    /// </summary>
    public void Pause()
    {
        Ashgrove.Audio.AudioManager.Play(AudioEvents.S_OpenSettings);
        HapticUtils.TriggerButtonPressHaptic();
        GameManager.Instance?.Pause();
    }

    public void BackToMenu() => BaseGameManager.Instance?.InMenu();
}

public static partial class RunScreens
{
    private static CanvasInGame BuildInGame(RectTransform parent)
    {
        // Its safe zone also lifts the pause button over an ad banner.
        var screen = Screen<CanvasInGame>(parent, INGAME, out var rect, safeArea: false);
        var safe = UIFactory.CreateElement("SafeZone", rect, Vector2.Zero);
        safe.StretchToParent();
        safe.SceneObject.AddComponent<SafeZoneUIContainer>();
        var pause = UIFactory.CreateButton("PauseButton", safe, new Vector2(130f, 130f), "");
        pause.SceneObject.AddComponent<AndroidBackButton>();
        At(pause, TOP_RIGHT, new Vector2(-GameTheme.MARGIN, -64f));
        var back = (Image)pause.TargetGraphic!;
        back.Sprite = ShapeSprites.Circle(128);
        back.Type = ImageType.Simple;
        back.Color = GameTheme.PanelColour;
        back.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0f, -8f);
        // Two bars 20 wide centred at -17 and 17 cover -27 to -7 and 7 to 27, leaving a gap of 14.
        foreach (float x in new[] { -17f, 17f })
        {
            var bar = UIFactory.CreateImage("Bar", pause.Transform, new Vector2(20f, 56f), GameTheme.Text, ShapeSprites.RoundedRect(8), ImageType.Sliced);
            // The bars lie over the button's graphic and must not take its touches.
            bar.RaycastTarget = false;
            bar.RectTransform.AnchoredPosition = new Vector2(x, 0f);
        }
        pause.SceneObject.AddComponent<ButtonFeedback>().ClickFeedback = false;
        pause.OnClick.AddListener(screen.Pause);
        screen.PauseButton = pause.SceneObject;
        return screen;
    }
}
