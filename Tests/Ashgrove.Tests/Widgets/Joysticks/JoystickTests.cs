/*
 * Drives the movable joystick, the stretchable joystick and the following hand with simulated
 * touches on a headless host. Touches are given in screen pixels while sizes and anchored
 * positions are in canvas units, so expected values are converted at two units per pixel. A touch
 * takes effect when the host steps, which is why a Step follows it before the assertions. Movable
 * joystick tests mostly share the Fixture, whose Down, Move and Up pair the touch with its frame;
 * two hand tests share HandScene; the remaining tests build their scene inline.
 */
using Ashgrove.Controls;
using Ashgrove.Widgets;

namespace Ashgrove.Tests.Widgets.Joysticks;

public class JoystickTests
{
    // The canvas is scaled by 0.5 (a 540x960 screen for a 1080x1920 reference): 1 px = 2 canvas units.
    private static readonly Vector2 s_Press = new(270f, 240f);
    /// <summary>
    /// Half of 300 units is 150, which is 75 pixels at two units per pixel. It has to change
    /// together with the base size set in the fixture.
    /// </summary>
    private const float RADIUS_PX = 75f; // a base 300 units wide

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public MovableVirtualJoystick Joystick = null!;
        public RectTransform Base = null!, Knob = null!;
        public readonly List<string> Events = new();

        /// <summary>
        /// Builds a touch zone over the whole canvas holding a base, which in turn holds the knob.
        /// The three flags choose whether the base jumps to the press, follows a finger that leaves
        /// the circle, and returns on release.
        /// </summary>
        public Fixture(bool moveOnAnchor = false, bool followOutside = false, bool resetOnRelease = false)
        {
            var canvas = UIFactory.CreateCanvas();
            using (SceneObject.Construct())
            {
                var zone = UIFactory.CreateElement("Zone", canvas.Transform, Vector2.Zero);
                zone.StretchToParent();
                Base = UIFactory.CreateImage("Base", zone, new Vector2(300f, 300f), Color.White, ShapeSprites.Ring(64)).RectTransform;
                // On the 1080x1920 canvas this anchor is the point (540, 480), the same as s_Press
                // in pixels times two. A press there lands on the base's centre, so offsets from
                // the press and from the centre agree.
                Base.SetAnchors(new Vector2(0.5f, 0.25f), new Vector2(0.5f, 0.25f));
                // The base and the knob ignore raycasts so that a touch on them reaches the zone,
                // which carries the joystick component.
                Base.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
                Knob = UIFactory.CreateImage("Knob", Base, new Vector2(100f, 100f), Color.White, ShapeSprites.Circle(64)).RectTransform;
                Knob.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
                Joystick = zone.SceneObject.AddComponent<MovableVirtualJoystick>();
                Joystick.Joystick = Base;
                Joystick.Stick = Knob;
                Joystick.MoveJoystickOnAnchor = moveOnAnchor;
                Joystick.MoveJoystickWhenOutsideCircle = followOutside;
                Joystick.ResetPositionOnRelease = resetOnRelease;
            }
            // Events are logged in order, so a test can check both which ones came and that none
            // came twice.
            Joystick.OnJoystickPressed += () => Events.Add("pressed");
            Joystick.OnJoystickReleased += () => Events.Add("released");
            Host.Step();
        }

        /// <summary>
        /// Each helper steps one frame after its touch, so the joystick has handled it by the time
        /// the call returns.
        /// </summary>
        public void Down(Vector2 p) { Host.Input.TouchDown(p); Host.Step(); }
        public void Move(Vector2 p) { Host.Input.TouchMove(p); Host.Step(); }
        public void Up() { Host.Input.TouchUp(); Host.Step(); }
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Compares by the distance between the two points, not axis by axis, and reports both on
    /// failure.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f)
        => Assert.True((expected - actual).Magnitude <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// In canvas units the knob ends at the deflection times 150. The diagonal (45, 60) is 75
    /// pixels long, which gives (0.6, 0.8) and a knob at (90, 120); (-150, 0) is two radii, so it
    /// is cut to -1 and the knob stops at -150.
    /// </summary>
    [Theory]
    // finger offset from the press in pixels -> deflection
    [InlineData(RADIUS_PX, 0f, 1f, 0f)]          // exactly one radius: length 1, knob on the rim
    [InlineData(0f, 37.5f, 0f, 0.5f)]           // half way up
    [InlineData(-150f, 0f, -1f, 0f)]            // beyond the rim: clamped
    [InlineData(45f, 60f, 0.6f, 0.8f)]          // one radius along a diagonal
    public void DraggingDeflectsLinearlyAndClampsAtTheRim(float dx, float dy, float ex, float ey)
    {
        using var f = new Fixture();
        f.Down(s_Press);
        Assert.True(f.Joystick.IsDragging);
        Assert.Equal(Vector2.Zero, f.Joystick.NormalizedDirection); // a press alone does not deflect
        f.Move(s_Press + new Vector2(dx, dy));
        Near(new Vector2(ex, ey), f.Joystick.NormalizedDirection);
        Near(new Vector2(ex, ey) * 150f, f.Knob.AnchoredPosition, 0.01f);
        // The flat direction maps onto the ground plane: its y becomes z, and the 3D y stays 0.
        Assert.Equal(new Vector3(f.Joystick.NormalizedDirection.x, 0f, f.Joystick.NormalizedDirection.y), f.Joystick.NormalizedDirection3D);
        Assert.Equal(new[] { "pressed" }, f.Events);
    }

    [Fact]
    public void ReleaseCentresTheKnobAndOptionallyTheBase()
    {
        using var f = new Fixture(moveOnAnchor: true, resetOnRelease: true);
        // Read before the press, because the press moves the base and the release must bring it
        // back to this point.
        var start = f.Base.AnchoredPosition;
        f.Down(new Vector2(300f, 300f));
        // The base moves under the finger: (600, 600) units minus the anchor point (540, 480).
        Near(new Vector2(60f, 120f), f.Base.AnchoredPosition);
        // 30 pixels sideways is 0.4 of the radius, so the release has a real deflection and knob
        // offset to clear.
        f.Move(new Vector2(330f, 300f));
        f.Up();
        Assert.False(f.Joystick.IsDragging);
        Assert.Equal(Vector2.Zero, f.Joystick.NormalizedDirection);
        Assert.Equal(Vector2.Zero, f.Knob.AnchoredPosition);
        Assert.Equal(start, f.Base.AnchoredPosition);
        Assert.Equal(new[] { "pressed", "released" }, f.Events);
    }

    [Fact]
    public void FollowingOutsideTheCircleKeepsTheFingerOnTheRim()
    {
        using var f = new Fixture(moveOnAnchor: true, followOutside: true);
        f.Down(s_Press);
        // The centre is pulled up by 300 - 75 = 225 pixels, to (270, 465) in pixels or (540, 930)
        // in canvas units.
        f.Move(s_Press + new Vector2(0f, 300f)); // four radii up
        Near(new Vector2(0f, 1f), f.Joystick.NormalizedDirection);
        // The centre followed to one radius behind the finger.
        Near((s_Press + new Vector2(0f, 300f - RADIUS_PX)) * 2f, f.Joystick.AnchorPosition, 0.01f);
        Near(new Vector2(0f, 150f), f.Knob.AnchoredPosition, 0.01f);
        // From the moved centre this is 100 pixels straight left. Measured from the original press
        // it would be (-100, 225), mostly upward, so the result proves that the new centre is in
        // use.
        f.Move(s_Press + new Vector2(-100f, 300f - RADIUS_PX)); // level with the new centre
        Near(new Vector2(-1f, 0f), f.Joystick.NormalizedDirection);
    }

    [Fact]
    public void DisablingMidDragZeroesTheDeflectionWithoutAReleasedEvent()
    {
        using var f = new Fixture();
        var moves = new List<Vector2>();
        f.Joystick.OnJoystickMove += moves.Add;
        f.Down(s_Press);
        f.Move(s_Press + new Vector2(RADIUS_PX, 0f));
        Assert.NotEmpty(moves); // the move event comes each frame while dragging
        // The finger is still down here, so the drag ends through disabling alone, and the log
        // must still hold only the press.
        f.Joystick.Enabled = false;
        Assert.Equal(Vector2.Zero, f.Joystick.NormalizedDirection);
        Assert.False(f.Joystick.IsDragging);
        Assert.Equal(new[] { "pressed" }, f.Events);
    }

    [Fact]
    public void AnInputLockStopsAJoystickOnlyUnderTheMainUIObject()
    {
        using var f = new Fixture();
        var canvas = f.Joystick.GetComponentInParent<Canvas>()!;
        ControlManager.Instance.AddLock("Free"); // not under the main UI yet: the joystick still works
        f.Down(s_Press);
        Assert.True(f.Joystick.IsDragging);
        f.Up();
        // From here on the joystick lies under the main UI object, so a lock applies to it. The
        // earlier lock is released first, which leaves "Screen" as the only one being tested.
        ControlManager.Instance.SetMainUIObject(canvas.SceneObject);
        ControlManager.Instance.ReleaseLock("Free");
        ControlManager.Instance.AddLock("Screen");
        f.Down(s_Press);
        Assert.False(f.Joystick.IsDragging);
        // Ends the refused touch, so that the Down after the unlock is a fresh press.
        f.Up();
        ControlManager.Instance.ReleaseLock("Screen");
        f.Down(s_Press);
        Assert.True(f.Joystick.IsDragging);
    }

    [Fact]
    public void StretchableJoystickKeepsItsRotationWhenTheFingerReturnsToThePressPoint()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        StretchableJoystick stick;
        Image image;
        using (SceneObject.Construct())
        {
            var zone = UIFactory.CreateElement("Zone", canvas.Transform, Vector2.Zero);
            zone.StretchToParent();
            image = UIFactory.CreateImage("Stretch", zone, new Vector2(100f, 100f), Color.White);
            image.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            image.RaycastTarget = false;
            image.Material = new UIMaterial();
            image.Material.SetFloat("_UnstretchedArea", 0.5f);
            stick = zone.SceneObject.AddComponent<StretchableJoystick>();
            stick.Joystick = image.RectTransform;
        }
        host.Step();
        // In canvas units this is (540, 960), the centre of the canvas, where the image is
        // anchored.
        var press = new Vector2(270f, 480f);
        host.Input.TouchDown(press);
        host.Step();
        host.Input.TouchMove(press + new Vector2(50f, 0f));
        host.Step();
        Near(new Vector2(1f, 0f), stick.NormalizedDirection);
        // Kept for comparison with the rotation after the finger has come back to the press point.
        var turned = image.RectTransform.Rotation;
        Assert.True((turned * Vector3.Up - Vector3.Right).Magnitude < 1e-4f, "the up axis points at the finger");
        Assert.Equal(100f + 100f, image.RectTransform.SizeDelta.y, 3); // 50 px = 100 units, plus the width
        // The 2 matches the stretched height of 200 units over the original 100.
        Assert.Equal(2f, image.Material.GetFloat(StretchableJoystick.SHADER_RATIO_PROPERTYID), 3);

        // Back on the press point the offset is zero and has no direction. The rotation must stay
        // as it was; an angle taken from a zero vector could turn the stick or yield NaN.
        host.Input.TouchMove(press);
        host.Step();
        var q = image.RectTransform.Rotation;
        Assert.False(float.IsNaN(q.x) || float.IsNaN(q.w));
        Assert.True(Quaternion.Angle(turned, q) < 0.01f);

        // Stretches the stick again before the release, so that it has a length to retract from.
        host.Input.TouchMove(press + new Vector2(0f, 50f));
        host.Step();
        host.Input.TouchUp();
        host.Step();
        Assert.Equal(Vector2.Zero, stick.NormalizedDirection);
        host.StepSeconds(2f); // retracts and hides
        Assert.False(image.Enabled);
    }

    [Fact]
    public void FollowingHandFadesInOffUIFollowsFrozenAndHidesOnRelease()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateImage("Button", canvas.Transform, new Vector2(200f, 200f), Color.White);
        button.RectTransform.AnchoredPosition = new Vector2(0f, 600f); // around (270, 780) px
        FollowingHandUI hand;
        Image handImage;
        using (SceneObject.Construct())
        {
            var parent = UIFactory.CreateElement("HandRoot", canvas.Transform, new Vector2(10f, 10f));
            handImage = UIFactory.CreateImage("Hand", parent, new Vector2(120f, 120f), Color.White, ShapeSprites.Circle(64));
            handImage.RaycastTarget = false;
            // Starts hidden, so finding the image enabled after the press shows that the component
            // did it.
            handImage.Enabled = false;
            hand = new SceneObject("Hand").AddComponent<FollowingHandUI>();
            hand.HandParentTransform = parent;
            hand.HandImage = handImage;
            hand.SelfUpdate = true;
            hand.FreezeXPosition = true;
            hand.FreezeYPosition = true;
        }
        host.Step(2);
        var p = new Vector2(100f, 200f);
        host.Input.TouchDown(p);
        host.Step();
        Assert.True(handImage.Enabled);
        // With both axes frozen, this move must not shift the hand: it stays at the press point
        // (100, 200), which its world position gives in pixels.
        host.Input.TouchMove(p + new Vector2(80f, 90f));
        // Fifteen frames are enough for the fade-in to finish, so the scale has reached 1.
        host.Step(15);
        Assert.Equal(new Vector3(100f, 200f, 0f), hand.HandParentTransform!.Position);
        Assert.Equal(1f, handImage.Transform.LocalScale.x, 3);

        // A second finger pressing on UI does not fade it in again; releasing either finger hides it.
        host.Input.TouchDown(new Vector2(270f, 780f), finger: 1);
        host.Step();
        // Finger 0 is still down and is lifted only at the end of the test, so the hide checked
        // below comes from the second finger alone.
        host.Input.TouchUp(finger: 1);
        host.Step();
        host.StepSeconds(0.5f);
        Assert.False(handImage.Enabled);
        host.Input.TouchUp();
        host.Step();
    }

    /// <summary>
    /// Builds a hand with no axis frozen and a tinted, hidden image, and runs two frames so that it
    /// is ready for a press. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, FollowingHandUI Hand, Image Image) HandScene()
    {
        var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        FollowingHandUI hand;
        Image image;
        using (SceneObject.Construct())
        {
            var parent = UIFactory.CreateElement("HandRoot", canvas.Transform, new Vector2(10f, 10f));
            image = UIFactory.CreateImage("Hand", parent, new Vector2(120f, 120f), new Color(1f, 0.5f, 0.25f, 1f), ShapeSprites.Circle(64));
            image.RaycastTarget = false;
            image.Enabled = false;
            hand = new SceneObject("Hand").AddComponent<FollowingHandUI>();
            hand.HandParentTransform = parent;
            hand.HandImage = image;
            hand.SelfUpdate = true;
        }
        host.Step(2);
        return (host, hand, image);
    }

    [Fact]
    public void TheHandsFadesFollowTheirAuthoredEaseWhicheverItIs()
    {
        var (host, hand, image) = HandScene();
        using var _ = host;
        // One-second fades make elapsed seconds equal to the share of the fade, and keep a
        // 20-frame reading well short of its end.
        hand.SizeFadeInDuration = 1f;
        hand.SizeFadeOutDuration = 1f;
        // Presses, reads the scale 20 frames later and releases. The next call presses only one
        // frame after that release, so the comparisons hold only if a fade-in starts from zero
        // scale and not from what the last one left.
        float ScaleAfterPress(Ease ease)
        {
            hand.SizeFadeInEasing = ease;
            host.Input.TouchDown(new Vector2(100f, 200f));
            host.Step(20);
            float scale = image.Transform.LocalScale.x;
            host.Input.TouchUp();
            host.Step();
            return scale;
        }
        // Linear progress is the elapsed share itself; every other ease is read at the same moment.
        float elapsed = ScaleAfterPress(Ease.Linear);
        // Makes sure the reading falls in mid-fade, since at either end the eases would give the
        // same value.
        Assert.InRange(elapsed, 0.2f, 0.5f);
        foreach (var ease in new[] { Ease.InSine, Ease.OutQuad, Ease.InOutCubic, Ease.OutExpo, Ease.OutBack, Ease.InElastic, Ease.OutBounce })
            Assert.Equal(Eases.Evaluate(ease, elapsed, 1f), ScaleAfterPress(ease), 3);

        // The fade-out runs with its own ease from wherever the scale stood.
        hand.SizeFadeInDuration = 0f;
        hand.SizeFadeOutEasing = Ease.InQuad;
        host.Input.TouchDown(new Vector2(100f, 200f));
        host.Step(3);
        host.Input.TouchUp();
        // The same 20 frames as in the fade-in, so elapsed can be used again. The scale starts at
        // 1: if elapsed were 0.3, InQuad would give 0.09 and the scale would be 0.91.
        host.Step(20);
        Assert.Equal(1f - Eases.Evaluate(Ease.InQuad, elapsed, 1f), image.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void APressStopsEveryTweenOnTheHandAndThePendingHideAndKeepsTheImagesColour()
    {
        var (host, _, image) = HandScene();
        using var __ = host;
        // These two tweens are started outside the hand component and last 10 s, longer than the
        // test, so they can only become inactive because the press stops them.
        var foreignScale = image.Transform.TweenScale(5f, 10f);
        var foreignColor = image.TweenColor(Color.Green, 10f);
        host.Step();
        host.Input.TouchDown(new Vector2(100f, 200f));
        host.Step();
        Assert.False(foreignScale.IsActive);
        Assert.False(foreignColor.IsActive);
        host.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
        var c = image.Color;
        Assert.Equal(1f, c.a, 3);
        // The image was made with green 0.5 and blue 0.25. The bounds sit a little lower because
        // the tween towards green ran briefly before the press and had begun to lower blue.
        Assert.True(c.g > 0.45f && c.b > 0.2f, $"colour {c}"); // the fade kept the image's own colour

        // A release schedules the hide; a new press before it comes cancels it.
        host.Input.TouchUp();
        host.Step(3);
        host.Input.TouchDown(new Vector2(120f, 200f));
        host.Step();
        // The previous hide would be over by now: the test with two fingers finds the image
        // disabled about half a second after a release, with the same default durations.
        host.StepSeconds(0.5f);
        Assert.True(image.Enabled);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
    }

    [Fact]
    public void AJoystickZoneThatAlreadyDrawsAnImageStillGetsItsInvisibleGraphic()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        Image zone;
        using (SceneObject.Construct())
        {
            zone = UIFactory.CreateImage("Zone", canvas.Transform, new Vector2(500f, 500f), Color.White);
            var joystick = zone.SceneObject.AddComponent<MovableVirtualJoystick>();
            joystick.Joystick = UIFactory.CreateElement("Base", zone.RectTransform, new Vector2(100f, 100f));
        }
        // The joystick must add its own graphic even though the object already has an Image, and
        // the next check makes sure that Image was kept and not replaced.
        Assert.NotNull(zone.SceneObject.GetComponent<NonDrawingGraphic>());
        Assert.Same(zone, zone.SceneObject.GetComponent<Image>());
    }
}
