/*
 * Moves the parts of a pressed button by offsets from rest positions recorded once. OnCreated
 * checks the required parts, subscribes to the ButtonEventTrigger on the same object and settles
 * the height; OnFirstFrame then sizes the shadow fill and records where the body and elements
 * rest. From then on Down applies the height and Released takes it away again. The height is
 * signed: a negative one moves the parts down.
 */
namespace Ashgrove.Widgets;

/// <summary>
/// A button drawn as a body above a shadow: while pressed, the body (and the elements that move
/// with it) sinks by the button's height and the shadow disappears.
/// </summary>
public class PerspectiveButton : Behaviour
{
    [Authored] private RectTransform? m_Body;
    [Authored] private Image? m_Background;
    [Authored] private Image? m_ShadowFill;
    [Authored] private Shadow? m_Shadow;
    [Authored] private RectTransform? m_Outline;
    [Authored] private float m_Height;
    [Authored] private List<RectTransform> m_Elements = new();

    private Vector2 m_BodyStartPos;
    /// <summary>
    /// Parallel to m_Elements by index, so changing that list after the first frame would pair
    /// elements with the wrong rest positions.
    /// </summary>
    private readonly List<Vector2> m_ElementsStartPos = new();
    private ButtonEventTrigger? m_Trigger;

    public float Height => m_Height;

    /// <summary>Sets the parts (buttons made in code); call inside a construction scope, before creation.</summary>
    public void Configure(RectTransform? body, Image? background, Shadow? shadow, Image? shadowFill = null,
        RectTransform? outline = null, float height = 0f, IEnumerable<RectTransform>? elements = null)
    {
        m_Body = body;
        m_Background = background;
        m_Shadow = shadow;
        m_ShadowFill = shadowFill;
        m_Outline = outline;
        m_Height = height;
        m_Elements = elements?.ToList() ?? new List<RectTransform>();
    }

    protected override void OnCreated()
    {
        // Body, background and shadow are required; without them the component removes itself
        // before subscribing to anything.
        if (m_Body == null || m_Background == null || m_Shadow == null)
        {
            Destroy(this);
            return;
        }
        m_Trigger = GetComponent<ButtonEventTrigger>() ?? AddComponent<ButtonEventTrigger>();
        m_Trigger.Down += Down;
        m_Trigger.Released += Released;
        // Zero means "not set": the height then comes from the shadow's vertical offset, sign
        // included.
        if (m_Height == 0f) m_Height = m_Shadow.EffectDistance.y;
    }

    protected override void OnFirstFrame()
    {
        if (m_Body == null) return;
        if (m_ShadowFill != null && m_Shadow != null)
        {
            m_ShadowFill.Color = m_Shadow.EffectColor;
            var rt = m_ShadowFill.RectTransform;
            // The size needs the absolute height, while the position keeps the sign: height -8
            // gives a fill 8 tall, centred at y -4.
            rt.SizeDelta = new Vector2(rt.SizeDelta.x, MathF.Abs(m_Height));
            rt.LocalPosition = new Vector3(0f, m_Height / 2f, 0f);
        }
        m_BodyStartPos = new Vector2(m_Body.LocalPosition.x, m_Body.LocalPosition.y);
        m_ElementsStartPos.Clear();
        foreach (var e in m_Elements) m_ElementsStartPos.Add(new Vector2(e.LocalPosition.x, e.LocalPosition.y));
    }

    private void Down()
    {
        if (m_Shadow != null) m_Shadow.Enabled = false;
        // With height -8, a body resting at y 20 goes to 12.
        if (m_Body != null) m_Body.LocalPosition = new Vector3(m_BodyStartPos.x, m_BodyStartPos.y + m_Height, 0f);
        // Relative to the current size, not a recorded one, so each Down needs exactly one
        // Released to restore it.
        if (m_Outline != null) m_Outline.SizeDelta = new Vector2(m_Outline.SizeDelta.x, m_Outline.SizeDelta.y + m_Height);
        if (m_ShadowFill != null) m_ShadowFill.Enabled = false;
        SetStartElementsPos(m_Height);
    }

    private void Released()
    {
        if (m_Shadow != null) m_Shadow.Enabled = true;
        if (m_Body != null) m_Body.LocalPosition = new Vector3(m_BodyStartPos.x, m_BodyStartPos.y, 0f);
        if (m_Outline != null) m_Outline.SizeDelta = new Vector2(m_Outline.SizeDelta.x, m_Outline.SizeDelta.y - m_Height);
        if (m_ShadowFill != null) m_ShadowFill.Enabled = true;
        SetStartElementsPos(0f);
    }

    private void SetStartElementsPos(float height)
    {
        // Stops at the shorter list, so elements without a recorded position are left alone.
        for (int i = 0; i < m_Elements.Count && i < m_ElementsStartPos.Count; i++)
            m_Elements[i].LocalPosition = new Vector3(m_ElementsStartPos[i].x, m_ElementsStartPos[i].y + height, 0f);
    }

    protected override void OnDestroyed()
    {
        if (m_Trigger.IsAlive())
        {
            m_Trigger!.Down -= Down;
            m_Trigger.Released -= Released;
        }
    }
}
