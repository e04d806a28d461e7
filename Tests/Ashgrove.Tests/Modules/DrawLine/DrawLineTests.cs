/*
 * Checks the line drawer and the graffiti demo on a headless host, by feeding input and reading
 * back the points, child objects and spray state it leaves. DrawLineTests mostly calls the
 * drawer's NotifyInput methods directly, with no camera, so a coordinate passed in is the
 * coordinate expected in the line. Its last test and GraffitiTests send touches through host.Input
 * instead, where a Step must follow each touch before its effect can be read. Every test builds
 * its own host and disposes it at the end, so no scene state is carried over.
 */
using Ashgrove.Controls;
using Ashgrove.Graffiti.Demo;
using DrawLineComponent = Ashgrove.DrawLine.DrawLine;

namespace Ashgrove.Tests.Modules.DrawLine;

/// <summary>
/// A press seeds the stroke with two equal points, so the counts expected below are two plus the
/// moves that were accepted.
/// </summary>
public class DrawLineTests
{
    /// <summary>A drawer without a camera, so screen points are world points, fed by hand.</summary>
    private static (HeadlessHost Host, DrawLineComponent Drawer) Start(Action<DrawLineComponent>? configure = null)
    {
        // StandaloneControls is turned off so that input comes from the test's own calls. The
        // closing Step runs the first frame, so the drawer handed back has already started.
        var host = new HeadlessHost();
        var template = new SceneObject("Line Template");
        template.AddComponent<LineRenderer>();
        template.AddComponent<EdgeCollider2D>();
        // The template is only a pattern for new lines, so it is kept inactive and out of the
        // running scene.
        template.SetActive(false);
        var drawer = new SceneObject("Drawer").AddComponent<DrawLineComponent>();
        drawer.LineTemplate = template;
        drawer.StandaloneControls = false;
        // Runs before the first Step, so options such as Use2DCollider are in place when the
        // drawer starts.
        configure?.Invoke(drawer);
        host.Step();
        return (host, drawer);
    }

    /// <summary>
    /// Reads the points the renderer really holds rather than the drawer's own list. GetPositions
    /// fills an array supplied by the caller, so the array is sized from PositionCount first.
    /// </summary>
    private static Vector3[] LinePoints(SceneObject line)
    {
        var renderer = line.GetComponent<LineRenderer>()!;
        var points = new Vector3[renderer.PositionCount];
        renderer.GetPositions(points);
        return points;
    }

    /// <summary>
    /// Press and release at the same place must still leave a line of two points, and an edge
    /// collider to match. The release adds no third point, and FollowedInput returns to -1, the
    /// value for no finger.
    /// </summary>
    [Fact]
    public void ATapLeavesALineAndAColliderOfTwoEqualPoints()
    {
        var (host, drawer) = Start(d => d.Use2DCollider = true);
        // Disposes the host when the test ends, also when an assertion throws.
        using var _ = host;
        drawer.NotifyInputPressed(0, new Vector2(3f, 4f), 0f);
        drawer.NotifyInputReleased(0, new Vector2(3f, 4f), 0.1f);
        var line = drawer.GetCurrentLine()!;
        Assert.Same(drawer.Transform, line.Transform.Parent);
        Assert.Equal(new[] { new Vector3(3f, 4f, 0f), new Vector3(3f, 4f, 0f) }, LinePoints(line));
        Assert.Equal(new[] { new Vector2(3f, 4f), new Vector2(3f, 4f) }, line.GetComponent<EdgeCollider2D>()!.Points);
        Assert.Equal(-1, drawer.FollowedInput);
    }

    /// <summary>
    /// An expected count of 2 means the move was dropped and 3 means it was added. The limit is
    /// strict: 0.1 from the last point adds nothing, while 0.1001 does.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2)]
    [InlineData(0.1f, 2)] // exactly the threshold adds nothing
    [InlineData(0.1001f, 3)]
    [InlineData(2f, 3)]
    public void AMoveAddsAPointOnlyBeyondATenthOfAUnit(float distance, int points)
    {
        var (host, drawer) = Start();
        using var _ = host;
        drawer.NotifyInputPressed(0, Vector2.Zero, 0f);
        drawer.NotifyInputMoved(0, new Vector2(distance, 0f), new Vector2(distance, 0f), 0.1f);
        // The drawer's list and the renderer are both counted, because a point must reach the two
        // together.
        Assert.Equal(points, drawer.FingerPositions.Count);
        Assert.Equal(points, LinePoints(drawer.GetCurrentLine()!).Length);
    }

    /// <summary>
    /// The finger that starts a stroke owns it until its own release. Press, move and release of
    /// finger 1 must leave the current line, FollowedInput and the points untouched.
    /// </summary>
    [Fact]
    public void ASecondFingerIsIgnoredAndItsReleaseDoesNotEndTheStroke()
    {
        var (host, drawer) = Start();
        using var _ = host;
        drawer.NotifyInputPressed(0, Vector2.Zero, 0f);
        var line = drawer.GetCurrentLine();
        drawer.NotifyInputPressed(1, new Vector2(5f, 5f), 0.1f);
        drawer.NotifyInputMoved(1, new Vector2(9f, 9f), Vector2.One, 0.2f);
        drawer.NotifyInputReleased(1, new Vector2(9f, 9f), 0.3f);
        Assert.Same(line, drawer.GetCurrentLine());
        Assert.Equal(0, drawer.FollowedInput);
        // Finger 0 can still draw after finger 1 has gone, and the exact list shows that neither
        // (5, 5) nor (9, 9) slipped in.
        drawer.NotifyInputMoved(0, new Vector2(1f, 0f), Vector2.Right, 0.4f);
        Assert.Equal(new[] { Vector2.Zero, Vector2.Zero, new Vector2(1f, 0f) }, drawer.FingerPositions);
    }

    [Fact]
    public void EraseFlagsRemoveEarlierLinesOnANewStrokeOrAtRelease()
    {
        var (host, drawer) = Start(d => d.EraseOnNewDraw = true);
        using var _ = host;
        // Three taps, each starting a new stroke that removes the one before, leave one child.
        // Children are counted after a Step, so the test does not depend on removal taking effect
        // within the call.
        for (int i = 0; i < 3; i++)
        {
            drawer.NotifyInputPressed(0, new Vector2(i, 0f), i);
            drawer.NotifyInputReleased(0, new Vector2(i, 0f), i + 0.1f);
            host.Step();
        }
        Assert.Equal(1, drawer.Transform.ChildCount);

        // The line left over from the loop is still there, so a press without EraseOnNewDraw makes
        // two. The release then removes both, the stroke just finished included.
        drawer.EraseOnNewDraw = false;
        drawer.EraseOnRelease = true;
        drawer.NotifyInputPressed(0, Vector2.Zero, 5f);
        host.Step();
        Assert.Equal(2, drawer.Transform.ChildCount);
        drawer.NotifyInputReleased(0, Vector2.Zero, 5.1f);
        host.Step();
        Assert.Equal(0, drawer.Transform.ChildCount);
    }

    /// <summary>
    /// The region is tested when a stroke starts and again for each point, but leaving it does not
    /// end the stroke. This scene is built by hand because the drawer needs a canvas region before
    /// its first frame.
    /// </summary>
    [Fact]
    public void TheScreenRegionGatesStartsAndPointsButNotTheStroke()
    {
        var host = new HeadlessHost();
        using var _ = host;
        var canvas = UIFactory.CreateCanvas();
        var region = UIFactory.CreateElement("Region", canvas.Transform, new Vector2(400f, 400f));
        var (_, drawer) = (host, new SceneObject("Drawer").AddComponent<DrawLineComponent>());
        var template = new SceneObject("T");
        template.AddComponent<LineRenderer>();
        template.SetActive(false);
        drawer.LineTemplate = template;
        drawer.StandaloneControls = false;
        drawer.ScreenRegion = (RectTransform)region.Transform;
        host.Step();
        // Brings the layout up to date, so that the region's rectangle is valid before points are
        // tested against it.
        Canvas.ForceUpdateCanvases();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var outside = new Vector2(5f, 5f);
        // These two checks confirm the premise; with a misplaced region the assertions below would
        // say nothing about the drawer.
        Assert.True(region.ContainsScreenPoint(centre));
        Assert.False(region.ContainsScreenPoint(outside));

        drawer.NotifyInputPressed(0, outside, 0f);
        Assert.Null(drawer.GetCurrentLine());
        Assert.Equal(-1, drawer.FollowedInput);

        // The outside move is far beyond the 0.1 limit, so only the region can have rejected it
        // and the count stays at 2. Coming back inside adds the third point without a new press,
        // which shows the stroke was still being followed.
        drawer.NotifyInputPressed(0, centre, 0f);
        drawer.NotifyInputMoved(0, outside, Vector2.One, 0.1f);
        Assert.Equal(2, drawer.FingerPositions.Count);
        drawer.NotifyInputMoved(0, centre + new Vector2(20f, 0f), Vector2.One, 0.2f);
        Assert.Equal(3, drawer.FingerPositions.Count);
    }

    [Fact]
    public void ALongStrokeKeepsTheColliderInStepByAppending()
    {
        var (host, drawer) = Start(d => d.Use2DCollider = true);
        using var _ = host;
        drawer.NotifyInputPressed(0, Vector2.Zero, 0f);
        // Each move goes 0.5 along x, well over the limit, so none is dropped: 2 points from the
        // press plus 500 moves make 502. The sine varies y, so a collider point out of order would
        // show.
        for (int i = 1; i <= 500; i++) drawer.NotifyInputMoved(0, new Vector2(i * 0.5f, MathF.Sin(i)), Vector2.One, i);
        var collider = drawer.GetCurrentLine()!.GetComponent<EdgeCollider2D>()!;
        Assert.Equal(502, collider.PointCount);
        Assert.Equal(drawer.FingerPositions, collider.Points);
    }

    /// <summary>
    /// StandaloneControls is left at its default here, and the drawer registers itself with
    /// ControlManager during the first Step. It is given no camera by hand; the scene offers one
    /// tagged as the main camera.
    /// </summary>
    [Fact]
    public void StandaloneDrawingFollowsTheMouseThroughTheInputHubWithTheCamera()
    {
        var host = new HeadlessHost();
        using var _ = host;
        var cam = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        var template = new SceneObject("T");
        template.AddComponent<LineRenderer>();
        template.SetActive(false);
        var drawer = new SceneObject("Drawer").AddComponent<DrawLineComponent>();
        drawer.LineTemplate = template;
        host.Step();
        Assert.Contains(drawer, ControlManager.Instance.Controllables);

        // Down, move and up each get a frame of their own, so that the hub reports three separate
        // events. They yield 2 + 1 + 0 points.
        host.Input.TouchDown(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Step();
        host.Input.TouchMove(new Vector2(Screen.Width / 2f + 96f, Screen.Height / 2f));
        host.Step();
        host.Input.TouchUp();
        host.Step();
        Assert.Equal(3, drawer.FingerPositions.Count);
        Assert.Equal(0f, drawer.FingerPositions[0].x, 3);
        Assert.Equal(1f, drawer.FingerPositions[2].x, 2); // 96 px of 960 across 10 units
        Assert.Equal(-1, drawer.FollowedInput);
    }
}

/// <summary>
/// The spray is an ordinary sprite object that the demo shows, moves and tints, so the tests read
/// its active flag, position and colour instead of the painted texture.
/// </summary>
public class GraffitiTests
{
    private static (HeadlessHost Host, GraffitiDemo Demo, SceneObject Spray, Button[] Buttons) Start()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        var spray = new SceneObject("Spray");
        spray.AddComponent<SpriteRenderer>();
        // A depth of -2 differs from both the camera's -10 and the world plane at 0, so a spray
        // that lost its own z would be noticed.
        spray.Transform.Position = new Vector3(0f, 0f, -2f);
        spray.SetActive(false);
        var canvas = UIFactory.CreateCanvas();
        // The panel lies far below the middle, so the touches of the spray test do not land on the
        // interface.
        var panel = UIFactory.CreateElement("Colours", canvas.Transform, new Vector2(600f, 200f));
        ((RectTransform)panel.Transform).AnchoredPosition = new Vector2(0f, -800f);
        var colours = new[] { Color.Red, Color.Green };
        var buttons = new Button[colours.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            // The offsets come to -125 and 125, which leaves a gap of 50 between buttons 200 wide.
            buttons[i] = UIFactory.CreateButton("C" + i, panel, new Vector2(200f, 200f), string.Empty);
            ((RectTransform)buttons[i].Transform).AnchoredPosition = new Vector2(i * 250f - 125f, 0f);
            buttons[i].GetComponent<Image>()!.Color = colours[i];
        }
        var obj = new SceneObject("Graffiti");
        // The demo is added to an inactive object and activated once its spray, panel and texture
        // are set, so its start-up finds them filled in.
        obj.SetActive(false);
        var demo = obj.AddComponent<GraffitiDemo>();
        demo.Spray = spray;
        demo.ColorPanel = panel;
        demo.GraffitiTexture = new RenderTexture(64, 64, 0);
        obj.SetActive(true);
        host.Step();
        return (host, demo, spray, buttons);
    }

    [Fact]
    public void TheSprayShowsOnlyWhileAFingerIsDownAndFollowsItKeepingItsDepth()
    {
        var (host, demo, spray, _) = Start();
        using var _ = host;
        Assert.Contains(demo.Controls!, ControlManager.Instance.Controllables);
        // With 960 pixels over 10 units, 96 pixels are one unit. A touch 200 pixels above the
        // middle therefore lands at y = 200 / 96, about 2.08, and a further 96 pixels to the right
        // gives x = 1.
        var middle = new Vector2(Screen.Width / 2f, Screen.Height / 2f + 200f);
        host.Input.TouchDown(middle);
        host.Step();
        Assert.True(spray.ActiveSelf);
        Assert.Equal(new Vector3(0f, 200f / 96f, -2f), spray.Transform.Position);
        host.Input.TouchMove(middle + new Vector2(96f, 0f));
        host.Step();
        Assert.Equal(1f, spray.Transform.Position.x, 3);
        Assert.Equal(-2f, spray.Transform.Position.z);
        host.Input.TouchUp();
        host.Step();
        Assert.False(spray.ActiveSelf);
    }

    [Fact]
    public void ColourButtonsSetTheSprayColourWithoutSprayingUnderThem()
    {
        var (host, demo, spray, buttons) = Start();
        using var _ = host;
        Canvas.ForceUpdateCanvases();
        // Corners 0 and 2 are diagonally opposite, so their mean is the button's centre. The check
        // that follows confirms that this point counts as being over the interface.
        var rt = (RectTransform)buttons[1].Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var onButton = new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
        Assert.True(ControlManager.IsPointerOverUIObject(onButton));

        host.Input.TouchDown(onButton);
        host.Step();
        Assert.False(spray.ActiveSelf);
        // A small slide stays on the button, so a move must not start the spray either, and the
        // release still counts as a click.
        host.Input.TouchMove(onButton + new Vector2(2f, 0f));
        host.Step();
        Assert.False(spray.ActiveSelf);
        host.Input.TouchUp();
        host.Step();
        Assert.Equal(Color.Green, spray.GetComponent<SpriteRenderer>()!.Color);
        // Invoking the click without a pointer shows that the colour depends on the button alone.
        // ClearTexture then only has to finish without throwing.
        buttons[0].OnClick.Invoke();
        Assert.Equal(Color.Red, spray.GetComponent<SpriteRenderer>()!.Color);
        demo.ClearTexture();
    }
}
