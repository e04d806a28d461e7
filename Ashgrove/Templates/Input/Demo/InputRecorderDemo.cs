namespace Ashgrove.Controls.Demo;

/// <summary>
/// The scene in which recordings of presses, drags and button clicks are compared by eye with
/// their replay: every press leaves a green dot, every move a small dot and every release a red
/// one; a test button and a draggable element take UI events. It ticks the hub itself.
/// </summary>
public class InputRecorderDemo : Behaviour
{
    public static readonly Color PRESS_COLOR = new(0.3f, 0.82f, 0.5f, 1f);
    public static readonly Color RELEASE_COLOR = new(0.85f, 0.2f, 0.35f, 1f);
    public const float MOVE_SCALE = 0.2f;

    [Authored] public SceneObject? m_PressFeedbackTemplate;
    [Authored] public Button? m_ButtonTest;
    [Authored] public RectTransform? m_DragElement;
    [Authored] public Vector3 m_DragInitialPosition;

    private SimpleGameControls? m_Controls;
    private Action<Vector2>? m_OnPress;
    private Action<Vector2, Vector2>? m_OnMove;
    private Action<Vector2>? m_OnRelease;

    /// <summary>Feedback dots made so far (for tools and tests).</summary>
    public int FeedbackCount { get; private set; }

    protected override void OnCreated()
    {
        m_Controls = new SimpleGameControls();
        m_Controls.StartControls();
        m_OnPress = p => Feedback(p, PRESS_COLOR, 1f);
        m_OnMove = (p, _) => Feedback(p, null, MOVE_SCALE);
        m_OnRelease = p => Feedback(p, RELEASE_COLOR, 1f);
        SimpleGameControls.OnPress += m_OnPress;
        SimpleGameControls.OnMove += m_OnMove;
        SimpleGameControls.OnRelease += m_OnRelease;

        if (m_DragElement != null)
        {
            m_DragInitialPosition = m_DragElement.Position;
            var trigger = m_DragElement.GetComponent<EventTrigger>() ?? m_DragElement.SceneObject.AddComponent<EventTrigger>();
            trigger.AddListener(EventTriggerType.Drag, e => m_DragElement.Position = new Vector3(e.Position.x, e.Position.y, 0f));
            trigger.AddListener(EventTriggerType.EndDrag, _ => m_DragElement.Position = m_DragInitialPosition);
        }
    }

    protected override void OnDestroyed()
    {
        SimpleGameControls.OnPress -= m_OnPress;
        SimpleGameControls.OnMove -= m_OnMove;
        SimpleGameControls.OnRelease -= m_OnRelease;
        if (m_Controls != null && ControlManager.Instance.Controllables.Contains(m_Controls)) m_Controls.StopControls();
    }

    protected override void OnFrame() => ControlManager.Instance.ManualUpdate();

    private void Feedback(Vector2 screenPosition, Color? color, float scale)
    {
        var camera = Camera.Main;
        if (m_PressFeedbackTemplate == null || camera == null) return;
        var world = camera.ScreenToWorldPoint(new Vector3(screenPosition.x, screenPosition.y, 0f));
        world.z = 0f;
        var dot = Instantiate(m_PressFeedbackTemplate, world, Quaternion.Identity);
        dot.SetActive(true);
        dot.Transform.LocalScale = m_PressFeedbackTemplate.Transform.LocalScale * scale;
        var sprite = dot.GetComponent<SpriteRenderer>();
        if (sprite != null && color.HasValue) sprite.Color = color.Value;
        (dot.GetComponent<FeedbackFade>() ?? dot.AddComponent<FeedbackFade>()).Restart();
        FeedbackCount++;
    }
}

/// <summary>Fades a feedback sprite's alpha linearly from 1 to 0 over its duration, then destroys its object.</summary>
public class FeedbackFade : Behaviour
{
    [Authored] public float m_Duration = 1f;
    private float m_Elapsed;

    public void Restart() => m_Elapsed = 0f;

    protected override void OnFrame()
    {
        m_Elapsed += Time.DeltaTime;
        var sprite = GetComponent<SpriteRenderer>();
        float alpha = m_Duration > 0f ? 1f - m_Elapsed / m_Duration : 0f;
        if (sprite != null)
        {
            var c = sprite.Color;
            sprite.Color = new Color(c.r, c.g, c.b, System.Math.Clamp(alpha, 0f, 1f));
        }
        if (alpha <= 0f) Destroy(SceneObject);
    }
}
