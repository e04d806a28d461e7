namespace korvane.RNX;

/// <summary>
/// A marker image kept over an object's place on the screen: the hero's (while there is one), or a
/// chosen object's, as the main camera sees it.
/// </summary>
public class DebugPlayerPositionOnScreen : Behaviour
{
    private const int SEARCH_EVERY_FRAMES = 30;

    [Authored] public Image? m_DebugImage;
    [Authored] public bool m_UsePlayer = true;
    [Authored] public SceneObject? m_Target;

    // After the hero and the cameras have moved this frame.
    protected override void OnLateFrame() => Follow();

    public void Follow()
    {
        SceneObject? target;
        if (m_UsePlayer)
        {
            // Without a hero (the home scene) the scene is searched for one only every few frames.
            if (!PlayerController.IsCreated() && Time.FrameCount % SEARCH_EVERY_FRAMES != 0) return;
            var hero = PlayerController.Instance;
            if (hero == null) return;
            target = hero.SceneObject;
        }
        else target = m_Target;
        var camera = Camera.Main;
        if (!target.IsAlive() || camera == null || m_DebugImage == null) return;
        var p = camera.WorldToScreenPoint(target!.Transform.Position);
        // A screen-space canvas measures its world in screen pixels.
        m_DebugImage.RectTransform.Position = new Vector3(p.x, p.y, 0f);
    }
}
