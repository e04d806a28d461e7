using Ashgrove.Controls;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>The run's first screen: the first drag of the joystick starts the run.</summary>
public class CanvasMenu : BaseCanvas
{
    public const float DRAG_THRESHOLD = 0.1f;

    [Authored] private MovableVirtualJoystick? m_Joystick;

    public MovableVirtualJoystick? Joystick { get => m_Joystick; set => m_Joystick = value; }

    protected override void OnFrame()
    {
        var game = BaseGameManager.Instance;
        if (game == null || game.CurrentState != State.MENU || !m_Joystick.IsAlive()) return;
        // A thumb held since the last stage keeps the stick deflected through an input lock; the run
        // waits for the lock (an interstitial asked for between stages shows over this menu, not over the run).
        if (ControlManager.Instance.Locked) return;
        if (StartsRun(m_Joystick!.NormalizedDirection.Magnitude)) Play();
    }

    /// <summary>Whether a joystick deflection counts as the drag that starts the run: strictly above the threshold.</summary>
    public static bool StartsRun(float magnitude) => magnitude > DRAG_THRESHOLD;

    public void Play() => BaseGameManager.Instance?.InGame();
}

public static partial class RunScreens
{
    private static CanvasMenu BuildMenu(RectTransform parent, MovableVirtualJoystick joystick)
    {
        var screen = Screen<CanvasMenu>(parent, MENU, out var rect);
        // The menu lets touches through to the joystick: the first drag starts the run.
        rect.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        screen.Joystick = joystick;
        DragPrompt(rect, "DRAG TO START", 470f);
        FadeIn(screen.SceneObject);
        return screen;
    }
}
