/*
 * Turns pointer events on a touch zone into a direction that game code reads through IJoystick.
 * Both joysticks call JoystickAnchor once at creation to make the zone touchable and to find the
 * point from which the base's anchored position is measured. Pixel positions are then divided by
 * the lossy scale to work in canvas units. MovableVirtualJoystick reports a deflection with a
 * strength from 0 to 1 and raises events, while StretchableJoystick reports a bare direction and
 * redraws its image every frame, also after the release, while it shrinks back.
 */
using Ashgrove.Widgets;

namespace Ashgrove.Controls;

/// <summary>A virtual stick's deflection.</summary>
public interface IJoystick
{
    Vector2 NormalizedDirection { get; }

    /// <summary>The same direction as (x, 0, y).</summary>
    Vector3 NormalizedDirection3D { get; }
}

/// <summary>Shared by both joysticks: the anchor point of the base inside the touch zone.</summary>
internal static class JoystickAnchor
{
    /// <summary>
    /// Scratch space that every Compute call overwrites; the values are read before the method
    /// returns, so nothing may keep a reference to it.
    /// </summary>
    private static readonly Vector3[] s_Corners = new Vector3[4];

    /// <summary>
    /// Adds the invisible ray-cast target to the zone and returns the world point of the base's
    /// lower anchor inside the zone's rectangle.
    /// </summary>
    public static Vector2 Compute(Component zone, RectTransform? joystick)
    {
        // A further call would add another graphic, so Compute belongs in one-time setup such as
        // OnCreated.
        zone.SceneObject.AddComponent<NonDrawingGraphic>();
        if (zone.Transform is not RectTransform rt) return Vector2.Zero;
        rt.GetWorldCorners(s_Corners); // bottom-left, top-left, top-right, bottom-right
        var a = joystick != null ? joystick.AnchorMin : Vector2.Zero;
        // With corners at (100, 50) and (500, 250) and an AnchorMin of (0.5, 0.5), the result is
        // (300, 150). A missing base counts as (0, 0), the bottom-left corner.
        return new Vector2(Mathf.Lerp(s_Corners[0].x, s_Corners[2].x, a.x), Mathf.Lerp(s_Corners[0].y, s_Corners[1].y, a.y));
    }
}

/// <summary>
/// A floating thumb-stick on a touch zone: a press becomes the centre (moving the base there when
/// asked), dragging moves the knob up to the base's radius, and the deflection is the knob's offset
/// over that radius. Pointer events come straight from the UI event system.
/// </summary>
public class MovableVirtualJoystick : Behaviour, IJoystick, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    [Authored] private RectTransform? m_Joystick;
    [Authored] private RectTransform? m_Stick;
    [Authored] private bool m_MoveJoystickOnAnchor;
    [Authored] private bool m_MoveJoystickWhenOutsideCircle;
    [Authored] private bool m_AutoUpdate = true;
    [Authored] private bool m_ResetPositionOnRelease;
    private Vector2 m_Anchor;
    private Vector2 m_AnchorPosition;
    private float m_MaxRadius;
    private Vector2 m_NormalizedDirection;
    private Vector2 m_StartPosition;
    private bool m_IsDragging;

    public event Action? OnJoystickPressed;
    public event Action<Vector2>? OnJoystickMove;
    public event Action? OnJoystickReleased;

    public RectTransform? Joystick { get => m_Joystick; set => m_Joystick = value; }
    public RectTransform? Stick { get => m_Stick; set => m_Stick = value; }
    public bool MoveJoystickOnAnchor { get => m_MoveJoystickOnAnchor; set => m_MoveJoystickOnAnchor = value; }
    public bool MoveJoystickWhenOutsideCircle { get => m_MoveJoystickWhenOutsideCircle; set => m_MoveJoystickWhenOutsideCircle = value; }
    public bool AutoUpdate { get => m_AutoUpdate; set => m_AutoUpdate = value; }
    public bool ResetPositionOnRelease { get => m_ResetPositionOnRelease; set => m_ResetPositionOnRelease = value; }

    public Vector2 NormalizedDirection => m_NormalizedDirection;

    public Vector3 NormalizedDirection3D => new(m_NormalizedDirection.x, 0f, m_NormalizedDirection.y);

    public bool IsDragging => m_IsDragging;

    /// <summary>The centre of the current press, in canvas units.</summary>
    public Vector2 AnchorPosition => m_AnchorPosition;

    public float MaxRadius => m_MaxRadius;

    protected override void OnCreated()
    {
        m_Anchor = JoystickAnchor.Compute(this, m_Joystick);
        // Half the base's width, so the base is taken to be round. Without a base the radius is 0,
        // which MoveTo handles apart.
        m_MaxRadius = m_Joystick != null ? m_Joystick.Size.x * 0.5f : 0f;
    }

    protected override void OnFirstFrame()
    {
        // The resting place to which ReleaseSilently returns the base when
        // m_ResetPositionOnRelease is set.
        if (m_Joystick != null) m_StartPosition = m_Joystick.AnchoredPosition;
    }

    protected override void OnFrame()
    {
        if (m_AutoUpdate) ManualUpdate();
    }

    protected override void OnDisabled()
    {
        // Puts a stick disabled in mid-drag back to rest. OnJoystickReleased is not raised on this
        // path, so listeners cannot rely on it to pair every press.
        if (m_IsDragging) ReleaseSilently();
    }

    public void ManualUpdate()
    {
        // Repeats the last direction on every call, because drag events stop while a finger is
        // held still. After a press that follows a release, it sends zero until the first drag.
        if (m_IsDragging) OnJoystickMove?.Invoke(m_NormalizedDirection);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // The anchor is set before the event, so a listener already sees IsDragging as true and
        // the new AnchorPosition.
        AnchorOnScreen(eventData.Position);
        OnJoystickPressed?.Invoke();
    }

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => Release();

    private Vector3 Scale => Transform.LossyScale;

    private void AnchorOnScreen(Vector2 pixelPosition)
    {
        var s = Scale;
        // Pixels become canvas units: pixel 600 at a scale of 2 is 300. The scale must not be 0 on
        // x or y.
        m_AnchorPosition = new Vector2(pixelPosition.x / s.x, pixelPosition.y / s.y);
        // AnchoredPosition counts from the base's anchor point, so that point, converted to the
        // same units, is subtracted from the press.
        if (m_MoveJoystickOnAnchor && m_Joystick != null)
            m_Joystick.AnchoredPosition = m_AnchorPosition - new Vector2(m_Anchor.x / s.x, m_Anchor.y / s.y);
        m_IsDragging = true;
    }

    private void MoveTo(Vector2 pixelPosition)
    {
        var s = Scale;
        var v = new Vector2(pixelPosition.x / s.x, pixelPosition.y / s.y) - m_AnchorPosition;
        float m = v.Magnitude;
        var n = m > 0f ? v / m : Vector2.Zero;
        // Without a radius any distance counts as full deflection, which avoids a division by
        // zero; a finger exactly on the centre still gives no direction because n is zero.
        float r = m_MaxRadius > 0f ? m / m_MaxRadius : 1f;
        // With a radius of 50, an offset of (15, 20) has length 25 and gives (0.3, 0.4). An offset
        // of (60, 80) has length 100, so the knob stops at (30, 40) and the direction is (0.6,
        // 0.8).
        if (r >= 1f)
        {
            v = n * m_MaxRadius;
            if (m_MoveJoystickWhenOutsideCircle)
            {
                // Drags the centre after the finger by the overshoot, so the finger ends up on the
                // rim: at length 100 and radius 50 the centre moves 50 units. AnchorOnScreen
                // expects pixels, hence the multiplication by the scale. The base itself follows
                // only if m_MoveJoystickOnAnchor is set.
                var centre = m_AnchorPosition + n * (m - m_MaxRadius);
                AnchorOnScreen(new Vector2(centre.x * s.x, centre.y * s.y));
            }
            r = 1f;
        }
        m_NormalizedDirection = n * r;
        if (m_Stick != null) m_Stick.AnchoredPosition = v;
    }

    private void ReleaseSilently()
    {
        if (m_Stick != null) m_Stick.AnchoredPosition = Vector2.Zero;
        m_NormalizedDirection = Vector2.Zero;
        m_IsDragging = false;
        if (m_ResetPositionOnRelease && m_Joystick != null) m_Joystick.AnchoredPosition = m_StartPosition;
    }

    private void Release()
    {
        // State is cleared before the event, so a listener reads a zero direction and IsDragging
        // as false.
        ReleaseSilently();
        OnJoystickReleased?.Invoke();
    }
}

/// <summary>
/// A joystick whose image stretches from the press point towards the finger, told to its material
/// through "_Ratio" (height over width); the material's "_UnstretchedArea" is the share of the width
/// that does not stretch.
/// </summary>
public class StretchableJoystick : Behaviour, IJoystick, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public static readonly int SHADER_RATIO_PROPERTYID;
    public static readonly int SHADER_UNSTRETCHEDAREA_PROPERTYID;

    static StretchableJoystick()
    {
        SHADER_RATIO_PROPERTYID = UIMaterial.PropertyToId("_Ratio");
        SHADER_UNSTRETCHEDAREA_PROPERTYID = UIMaterial.PropertyToId("_UnstretchedArea");
    }

    [Authored] private RectTransform? m_Joystick;
    private UIMaterial? m_Material;
    private Image? m_Image;
    private Vector2 m_AnchorPosition;
    private Vector2 m_Direction;
    private bool m_IsDragging;
    private float m_UnstretchedRatio;
    private Vector2 m_Anchor;

    public RectTransform? Joystick { get => m_Joystick; set => m_Joystick = value; }

    public bool IsDragging => m_IsDragging;

    private float _Width => m_Joystick != null ? m_Joystick.SizeDelta.x : 0f;

    private float _Height
    {
        get => m_Joystick != null ? m_Joystick.SizeDelta.y : 0f;
        set { if (m_Joystick != null) m_Joystick.SizeDelta = new Vector2(m_Joystick.SizeDelta.x, value); }
    }

    /// <summary>
    /// The stored direction outlives the release, so it is masked here once the drag has ended.
    /// </summary>
    public Vector2 NormalizedDirection => m_IsDragging ? m_Direction : Vector2.Zero;

    public Vector3 NormalizedDirection3D { get { var d = NormalizedDirection; return new Vector3(d.x, 0f, d.y); } }

    protected override void OnCreated()
    {
        m_Anchor = JoystickAnchor.Compute(this, m_Joystick);
        m_Image = m_Joystick?.SceneObject.GetComponent<Image>();
        if (m_Image != null)
        {
            m_Image.Material ??= new UIMaterial("StretchableJoystick");
            m_Material = m_Image.Material;
            m_UnstretchedRatio = m_Material.GetFloat(SHADER_UNSTRETCHEDAREA_PROPERTYID);
        }
    }

    public void AnchorOnScreen(Vector2 pixelPosition)
    {
        if (m_Joystick == null) return;
        var s = m_Joystick.LossyScale;
        // The base's anchor point is already subtracted here, unlike in MovableVirtualJoystick, so
        // OnFrame can use the result directly as an anchored position.
        m_AnchorPosition = new Vector2(pixelPosition.x / s.x - m_Anchor.x / s.x, pixelPosition.y / s.y - m_Anchor.y / s.y);
        m_IsDragging = true;
        if (m_Image != null) m_Image.Enabled = true;
    }

    public void StretchTo(Vector2 pixelPosition)
    {
        if (m_Joystick == null) return;
        var s = m_Joystick.LossyScale;
        var q = new Vector2(pixelPosition.x / s.x - m_Anchor.x / s.x, pixelPosition.y / s.y - m_Anchor.y / s.y);
        var offset = q - m_AnchorPosition;
        // The image is square at zero distance and grows with the drag: at a width of 100, a
        // finger 150 units away gives a height of 250 and a "_Ratio" of 2.5.
        _Height = offset.Magnitude + _Width;
        // Normalising discards the length, so a short drag and a long one in the same direction
        // report the same value.
        m_Direction = offset.Normalized;
        // A finger back on the press point has no direction: keep the last rotation.
        if (offset.SqrMagnitude > 1e-12f)
            m_Joystick.Rotation = Quaternion.LookRotation(Vector3.Forward, new Vector3(m_Direction.x, m_Direction.y, 0f));
    }

    /// <summary>
    /// Only ends the drag. OnFrame then shrinks the image and hides it, whereas ForceHide hides it
    /// at once.
    /// </summary>
    public void Release() => m_IsDragging = false;

    public void ForceHide()
    {
        m_IsDragging = false;
        if (m_Image != null) m_Image.Enabled = false;
    }

    public void OnPointerDown(PointerEventData eventData) => AnchorOnScreen(eventData.Position);

    public void OnDrag(PointerEventData eventData) => StretchTo(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => m_IsDragging = false;

    protected override void OnFrame()
    {
        if (m_Joystick == null) return;
        float w = _Width;
        if (w != 0f) m_Material?.SetFloat(SHADER_RATIO_PROPERTYID, _Height / w);
        if (!m_IsDragging && _Height != w)
        {
            // Closes a share of the gap per frame: at 0.02 s that is 20%, so a height of 200 over
            // a width of 100 becomes 180. The cap of 1 makes a long frame land on the width
            // instead of passing it.
            _Height = Mathf.Lerp(_Height, w, MathF.Min(Time.DeltaTime * 10f, 1f));
            // Hides the image once it is within 5 units of square, as the interpolation only
            // creeps towards the width.
            if (_Height - w <= 5f && m_Image != null) m_Image.Enabled = false;
            return;
        }
        // The image's up axis points to the finger, so this shifts it from the press point away
        // from the finger; a width of 100 with an unstretched share of 0.25 gives 25 units. The
        // return above leaves the position alone while the image shrinks.
        var down = m_Joystick.Rotation * Vector3.Down;
        m_Joystick.AnchoredPosition = m_AnchorPosition + new Vector2(down.x, down.y) * (w * m_UnstretchedRatio);
    }
}
