/*
 * Draws the run's joystick and gives it two independent switches. CanvasJoystick.EnableVisual
 * turns the separate images on or off as InterfaceManager answers a state, while JoystickVisual
 * activates or deactivates the whole drawing from a static flag set by the cheat toggle. The
 * drawing is seen only when both are on. BuildJoystick keeps the touch zone outside both, so
 * hiding the drawing leaves the zone and its joystick component in place.
 */
using Ashgrove.Cheats;
using Ashgrove.Controls;
using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>The joystick's screen: stays shown through the run; its images go on and off with the state.</summary>
public class CanvasJoystick : BaseCanvas
{
    [Authored] private Image[] m_Image = Array.Empty<Image>();
    [Authored] private MovableVirtualJoystick? m_Joystick;
    private Ashgrove.TweenPlayers.TweenPlayer[] m_Tweeners = Array.Empty<Ashgrove.TweenPlayers.TweenPlayer>();

    /// <summary>
    /// Null is stored as an empty array, which lets EnableVisual loop without a null check.
    /// </summary>
    public Image[] Images { get => m_Image; set => m_Image = value ?? Array.Empty<Image>(); }

    public MovableVirtualJoystick? Joystick { get => m_Joystick; set => m_Joystick = value; }

    public bool VisualEnabled { get; private set; } = true;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Tweeners = GetComponentsInChildren<Ashgrove.TweenPlayers.TweenPlayer>(true).ToArray();
    }

    /// <summary>
    /// Changes only the images' Enabled flag, not the screen's shown state; destroyed images are
    /// skipped.
    /// </summary>
    public void EnableVisual(bool enable)
    {
        VisualEnabled = enable;
        foreach (var image in m_Image)
            if (image.IsAlive()) image.Enabled = enable;
    }
}

/// <summary>The joystick drawing's switch, kept for the whole program (the cheat menu's "Toggle Joystick").</summary>
public class JoystickVisual : SceneSingleton<JoystickVisual>
{
    /// <summary>
    /// Static, so the choice outlives the scene's instance, and each new one reads it.
    /// </summary>
    private static bool s_IsEnable = true;

    [Authored] private SceneObject? m_Visual;

    public static bool IsEnable => s_IsEnable;

    /// <summary>
    /// Applies the stored switch on assignment, since a visual set after OnCreated would otherwise
    /// keep its own active state.
    /// </summary>
    public SceneObject? Visual { get => m_Visual; set { m_Visual = value; EnableVisual(s_IsEnable); } }

    protected override void OnCreated() => EnableVisual(s_IsEnable);

    public void EnableVisual(bool enable)
    {
        if (m_Visual.IsAlive()) m_Visual!.SetActive(enable);
    }

    [ToggleCheat("Toggle Joystick", true)]
    public static void ToggleJoystickVisual(bool enable)
    {
        // Stored before the instance is looked up: with none alive, the choice still reaches the
        // next one through OnCreated or the Visual setter.
        s_IsEnable = enable;
        if (Instance is { } visual && visual.IsAlive()) visual.EnableVisual(enable);
    }
}

public static partial class RunScreens
{
    private static CanvasJoystick BuildJoystick(RectTransform parent)
    {
        var screen = Screen<CanvasJoystick>(parent, JOYSTICK, out var rect);
        // Fully transparent and stretched over the screen; it is the one image here whose
        // RaycastTarget is not turned off, so touches land on it and not on the drawing.
        var zone = UIFactory.CreateImage("TouchZone", rect, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        zone.RectTransform.StretchToParent();
        var stickBase = UIFactory.CreateImage("Joystick", zone.RectTransform, new Vector2(300f, 300f), GameTheme.Light.SetAlpha(0.35f), ShapeSprites.Ring(256, 18f));
        stickBase.RaycastTarget = false;
        At(stickBase, BOTTOM, new Vector2(0f, 260f));
        // A dark rim round the light ring keeps the joystick in sight on a light road.
        var rim = UIFactory.CreateImage("Rim", stickBase.RectTransform, new Vector2(316f, 316f), GameTheme.Background.SetAlpha(0.45f), ShapeSprites.Ring(256, 10f));
        rim.RaycastTarget = false;
        var fill = UIFactory.CreateImage("Fill", stickBase.RectTransform, new Vector2(280f, 280f), GameTheme.Background.SetAlpha(0.25f), ShapeSprites.Circle(256));
        fill.RaycastTarget = false;
        var stick = UIFactory.CreateImage("Stick", stickBase.RectTransform, new Vector2(140f, 140f), GameTheme.Light.SetAlpha(0.9f), ShapeSprites.Circle(128));
        stick.RaycastTarget = false;
        ThemeBuilder.Outline(stick, 3f, 0.55f);
        var joystick = zone.SceneObject.AddComponent<MovableVirtualJoystick>();
        joystick.Joystick = stickBase.RectTransform;
        joystick.Stick = stick.RectTransform;
        joystick.MoveJoystickOnAnchor = true;
        joystick.ResetPositionOnRelease = true;
        screen.Joystick = joystick;
        // The zone's own image is left out, so EnableVisual never disables the touch surface.
        screen.Images = new[] { stickBase, rim, fill, stick };
        // Sits on the base, the parent of rim, fill and stick, so one SetActive covers them all
        // while the zone above stays active.
        stickBase.SceneObject.AddComponent<JoystickVisual>().Visual = stickBase.SceneObject;
        return screen;
    }
}
