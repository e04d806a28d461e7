/*
 * Runs the screen-slide, path and colour tweens on a headless host whose clock moves only when a
 * test steps it, and compares positions and colours at chosen frames. Each test creates its host
 * first, then builds UI elements on it, starts a tween and steps through its start, middle and
 * end. Panel supplies an element with a known home position, and WorldRect turns its corners into
 * screen edges, so that results can be checked whatever the pivot is.
 */
using Ashgrove.TweeningHelpers;

namespace Ashgrove.Tests.Modules.Tweening;

public class TweeningExtensionsTests
{
    /// <summary>
    /// One eighth is exact in binary, so frames add up without rounding: four of them are exactly
    /// 0.5 s. The step counts below depend on this value, and changing it moves every checkpoint.
    /// </summary>
    private const float FRAME = 0.125f;

    private static HeadlessHost Host() => new(new HostOptions { Headless = true, ConsoleLevel = LogLevel.Error, LogToFile = false, FixedFrameDelta = FRAME });

    /// <summary>
    /// Conversions between canvas and world units leave small float errors, so converted positions
    /// are compared with a tolerance. Values that a tween writes at its end are compared exactly.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A 200×100 element under a scaled screen canvas (1080×1920 reference on a 540×960 screen: world scale 0.5).</summary>
    private static RectTransform Panel(Vector2 pivot, Vector2? anchored = null)
    {
        var canvas = UIFactory.CreateCanvas();
        var e = UIFactory.CreateElement("Panel", canvas.Transform, new Vector2(200f, 100f));
        e.Pivot = pivot;
        // This default is the home position that the slide tests expect an element to return to.
        e.AnchoredPosition = anchored ?? new Vector2(30f, -40f);
        return e;
    }

    private static Rect WorldRect(RectTransform e)
    {
        // Corners 0 and 2 are opposite each other, bottom-left and top-right, which is enough to
        // describe an element that is not rotated.
        var c = new Vector3[4];
        e.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].x, c[0].y, c[2].x, c[2].y);
    }

    [Theory]
    [InlineData(TweeningScreenDirection.Left, 0.5f, 0.5f)]
    [InlineData(TweeningScreenDirection.Left, 0f, 1f)]
    [InlineData(TweeningScreenDirection.Right, 0.5f, 0.5f)]
    [InlineData(TweeningScreenDirection.Right, 0.2f, 0f)]
    [InlineData(TweeningScreenDirection.Up, 0.5f, 0.5f)]
    [InlineData(TweeningScreenDirection.Up, 1f, 0.25f)]
    [InlineData(TweeningScreenDirection.Down, 0.5f, 0.5f)]
    [InlineData(TweeningScreenDirection.Down, 0f, 0.8f)]
    public void OutOfScreenPutsTheFarEdgeOnTheScreenEdge(TweeningScreenDirection side, float pivotX, float pivotY)
    {
        using var host = Host();
        var e = Panel(new Vector2(pivotX, pivotY));
        var before = e.Position;
        var beforeRect = WorldRect(e);
        var outside = e.GetOutOfScreenAnchoredPosition(side);
        Near(before, e.Position); // left where it was

        // The result is applied and then measured in world space, so the same check holds for each
        // pivot. For Left the 200-unit panel is 100 wide on screen, so its pivot ends at x = -50
        // when centred and at x = -100 when the pivot is 0. The other axis must not change.
        e.AnchoredPosition3D = outside;
        var r = WorldRect(e);
        switch (side)
        {
            case TweeningScreenDirection.Left: Near(0f, r.XMax); Near(beforeRect.YMin, r.YMin); break;
            case TweeningScreenDirection.Right: Near(Screen.Width, r.XMin); Near(beforeRect.YMin, r.YMin); break;
            case TweeningScreenDirection.Up: Near(Screen.Height, r.YMin); Near(beforeRect.XMin, r.XMin); break;
            case TweeningScreenDirection.Down: Near(0f, r.YMax); Near(beforeRect.XMin, r.XMin); break;
        }
    }

    [Fact]
    public void DirectionVectorsAndAnUnknownDirection()
    {
        // The vectors point away from the named side, the way an element travels when it comes in
        // from there. A value outside the enum gives zero, and therefore no movement.
        Assert.Equal(new Vector2(1f, 0f), TweeningScreenDirection.Left.GetVector2());
        Assert.Equal(new Vector2(-1f, 0f), TweeningScreenDirection.Right.GetVector2());
        Assert.Equal(new Vector2(0f, -1f), TweeningScreenDirection.Up.GetVector2());
        Assert.Equal(new Vector2(0f, 1f), TweeningScreenDirection.Down.GetVector2());
        Assert.Equal(Vector2.Zero, ((TweeningScreenDirection)7).GetVector2());

        using var host = Host();
        var e = Panel(new Vector2(0.5f, 0.5f));
        Near(new Vector3(30f, -40f, 0f), e.GetOutOfScreenAnchoredPosition((TweeningScreenDirection)7));

        // Sliding "out" that way does not move it, but still hides it and puts it back.
        var t = e.DOMoveOutOfScreen((TweeningScreenDirection)7, 0.25f);
        // Two frames make up the whole 0.25 s, so the tween has ended, hidden the element and
        // restored its position.
        host.Step(2);
        Assert.False(e.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(30f, -40f), e.AnchoredPosition);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void MoveOutOfScreenHidesAndPutsTheElementBackWhereItWasMade()
    {
        using var host = Host();
        var e = Panel(new Vector2(0.5f, 0.5f));
        var made = e.Position;
        // Taken before the tween starts, as the expected end value that a later move by other code
        // must not alter.
        var outside = e.GetOutOfScreenAnchoredPosition(TweeningScreenDirection.Up);
        var t = e.DOMoveOutOfScreen(TweeningScreenDirection.Up, 0.5f).SetEase(Ease.Linear);
        // Hidden after the tween is made but before it plays, so the check after the first step
        // shows that activation belongs to the start of play and not to the creation of the tween.
        e.SceneObject.SetActive(false);
        host.Step(1);
        Assert.True(e.SceneObject.ActiveSelf); // activated when it starts playing
        host.Step(1);
        // Someone else moves it meanwhile: it still ends back at the recorded world position.
        e.Transform.TweenPositionX(made.x + 50f, 0.1f);
        host.Step(1);
        Assert.Equal(outside.y, t.EndValue.y);
        // This is the fourth frame, 4 × 0.125 = 0.5 s, where the tween ends. The competing move
        // had 0.1 s, less than one frame, so it is over by now.
        host.Step(1);
        Assert.False(e.SceneObject.ActiveSelf);
        Near(made, e.Position);
    }

    [Fact]
    public void MoveInScreenStartsOutsideWhenItPlaysAndEndsWhereItWasMade()
    {
        using var host = Host();
        var e = Panel(new Vector2(0.5f, 0.5f));
        var outside = e.GetOutOfScreenAnchoredPosition(TweeningScreenDirection.Left);
        e.SceneObject.SetActive(false);
        // The end point is taken here, at creation, while the start is applied only when the delay
        // is over. The delay lasts two frames and the move four, so steps 2, 4 and 6 show the
        // start, the halfway point and the end.
        var t = e.DOMoveInScreen(TweeningScreenDirection.Left, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);
        e.AnchoredPosition = new Vector2(-999f, 5f); // wherever it is when it plays
        host.Step(1);
        Assert.Equal(new Vector2(-999f, 5f), e.AnchoredPosition); // not moved before it plays
        Assert.False(e.SceneObject.ActiveSelf);
        host.Step(1); // the delay is over: it plays from outside
        Assert.True(e.SceneObject.ActiveSelf);
        Near(outside.x, e.AnchoredPosition.x);
        host.Step(2);
        Near(outside.x + (30f - outside.x) * 0.5f, e.AnchoredPosition.x);
        host.Step(2);
        Assert.Equal(new Vector2(30f, -40f), e.AnchoredPosition);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void MoveInScreenForSequenceHandsTheMainTweenBack()
    {
        using var host = Host();
        var e = Panel(new Vector2(0.5f, 0.5f));
        var outside = e.GetOutOfScreenAnchoredPosition(TweeningScreenDirection.Down);
        // The returned sequence wraps the move, and the move itself comes back through the out
        // parameter. The ease is set on that inner tween, because the halfway check below needs
        // linear motion.
        var s = e.DOMoveInScreenForSequence(TweeningScreenDirection.Down, 0.5f, out var main);
        main.SetEase(Ease.Linear);
        Assert.True(main.IsNested);
        // Whatever else the sequence holds adds no time, so callers can plan with the duration
        // they passed in.
        Assert.Equal(0.5f, s.Duration);
        host.Step(2);
        Near(outside.y + (-40f - outside.y) * 0.5f, e.AnchoredPosition.y);
        host.Step(2);
        Assert.Equal(new Vector2(30f, -40f), e.AnchoredPosition);
    }

    /// <summary>
    /// Resolutions below 1 are raised to 1, so 0 builds the same path as 1, and larger values pass
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(10, 10)]
    public void AnchorPathDropsZAndFloorsTheResolution(int resolution, int built)
    {
        using var host = Host();
        var e = Panel(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var t = e.DOAnchorPath(new[] { new Vector3(100f, 0f, 50f), new Vector3(100f, 100f, -20f) }, 1f, PathKind.Linear, PathMode.TopDown2D, resolution, Color.Red)
            .SetEase(Ease.Linear);
        Assert.Same(e, t.Target);
        Assert.Equal(PathMode.TopDown2D, t.PathMode);
        // Four frames are half of the 1 s duration, which with a linear ease matches PointAt(0.5).
        // The path is read only after stepping, since Path can be null.
        host.Step(4);
        Assert.Equal(built, t.Path!.Resolution);
        Assert.Equal(Color.Red, t.Path.GizmoColor);
        // The path runs through the points as given; only the written value drops z.
        var half = t.Path.PointAt(0.5f);
        Near(new Vector3(half.x, half.y, 0f), new Vector3(e.AnchoredPosition.x, e.AnchoredPosition.y, 0f));
        // The waypoints carry z values of 50 and -20, yet none of that depth reaches the element.
        Assert.Equal(0f, e.LocalPosition.z);
        host.Step(4);
        Assert.Equal(new Vector2(100f, 100f), e.AnchoredPosition);
    }

    [Fact]
    public void GradientsAndShadowColours()
    {
        using var host = Host();
        var canvas = UIFactory.CreateCanvas();
        var image = UIFactory.CreateImage("Img", canvas.Transform, new Vector2(10f, 10f), Color.White);
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        // Colour and alpha have separate keys: while red turns to blue, alpha falls from 1 to 0.5,
        // so a tween that ignored alpha would fail the comparisons below.
        var gradient = new Gradient(
            new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.5f, 1f) });
        image.DOGradient(gradient, 2f).SetEase(Ease.Linear);
        var st = sprite.DOGradient(gradient, 2f).SetEase(Ease.Linear);
        var shadow = image.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = Color.Black;
        var sh = shadow.DOColor(Color.White, 2f).SetEase(Ease.Linear);
        // The target is the component and not its scene object. The image and the shadow share one
        // object here, so only the component tells their tweens apart.
        Assert.Same(shadow, sh.Target);
        Assert.Same(sprite, st.Target);
        host.Step(8); // 1 s
        Assert.Equal(gradient.Evaluate(0.5f), image.Color);
        Assert.Equal(gradient.Evaluate(0.5f), sprite.Color);
        // Halfway from black to white is 0.5 in each colour channel, while alpha stays at 1
        // because both ends are opaque.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), shadow.EffectColor);
        host.Step(8);
        Assert.Equal(gradient.Evaluate(1f), image.Color);
        Assert.Equal(Color.White, shadow.EffectColor);

        // A zero duration shows the end at once instead of dividing by zero.
        var other = UIFactory.CreateImage("Other", canvas.Transform, new Vector2(10f, 10f), Color.White);
        var zero = other.DOGradient(gradient, 0f);
        host.Step(1);
        Assert.Equal(gradient.Evaluate(1f), other.Color);
        Assert.False(zero.IsActive);
    }
}
