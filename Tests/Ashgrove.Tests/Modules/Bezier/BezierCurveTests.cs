/*
 * Checks the editing, evaluation and sampling of BezierCurve, and the distance lookup of
 * PathDistanceTable. Points lie in one list with anchors at indexes 0, 3, 6 and two controls after
 * each, so an open curve of n segments has 3n + 1 points and a closed one 3n. Sampling turns a
 * curve into points at even spacing, and distance lookups then work on those samples, either by
 * walking them or through the table.
 */
using Ashgrove.Bezier;

namespace Ashgrove.Tests.Modules.Bezier;

public class BezierCurveTests
{
    /// <summary>
    /// A NaN distance fails as well, because its comparison is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected:F4}, got {actual:F4}");

    /// <summary>A closed square-ish loop of 4 anchors with derived controls.</summary>
    private static BezierCurve Loop()
    {
        // The default curve has two anchors. Adding two makes 10 points, and closing adds two
        // controls for 12.
        var c = new BezierCurve();
        c.AddAnchorPoint(new Vector3(1, 2, 0));
        c.AddAnchorPoint(new Vector3(-1, 2, 0));
        c.AutoSetControlPoints = true;
        c.IsClosed = true;
        return c;
    }

    [Fact]
    public void TheDefaultCurveClosesAndOpensAgain()
    {
        var c = new BezierCurve();
        Assert.Equal(4, c.NumPoints);
        Assert.Equal(1, c.NumSegments);
        Assert.False(c.IsClosed);
        // Copied before closing, so opening the curve can be compared with the points as they
        // were.
        var original = c.Points.ToArray();
        Near(new Vector3(-0.5f, 0.5f, 0), c[1]);
        c.IsClosed = true;
        Assert.Equal(6, c.NumPoints);
        Assert.Equal(2, c.NumSegments);
        // Closing adds controls that mirror their neighbours through the end anchors, which keeps
        // the curve smooth there: point 4 is point 2 reflected through anchor 3.
        Near(c[3] * 2f - c[2], c[4]);
        Near(c[0] * 2f - c[1], c[5]);
        // With six points, -1 wraps to the last index and 6 to the first.
        Assert.Equal(5, c.LoopIndex(-1));
        Assert.Equal(0, c.LoopIndex(6));
        c.IsClosed = false;
        Assert.Equal(original, c.Points);
    }

    [Fact]
    public void DeletingAnchorsKeepsAtLeastOneOpenOrTwoClosedSegments()
    {
        var open = new BezierCurve();
        // Deleting from a single open segment is ignored, as is deleting from a closed curve of
        // two segments below.
        open.DeleteAnchorPoint(0);
        Assert.Equal(4, open.NumPoints);
        var closed = new BezierCurve { IsClosed = true };
        closed.DeleteAnchorPoint(3);
        Assert.Equal(6, closed.NumPoints);

        // Four points become seven, which puts the new last anchor at index 6.
        open.AddAnchorPoint(new Vector3(3, 0, 0));
        open.DeleteAnchorPoint(6); // the last anchor and its two controls go
        Assert.Equal(4, open.NumPoints);
        Near(Vector3.Right, open[3]);

        var loop = Loop();
        // Read before the deletion, which shifts the indexes. Of the 12 points three go, and this
        // control becomes the last one, leading into the new first anchor.
        var keep = loop[2];
        loop.DeleteAnchorPoint(0); // the closing control takes point 2's place
        Assert.Equal(9, loop.NumPoints);
        Near(keep, loop.Points[^1]);
    }

    [Fact]
    public void AnAnchorAddedToAClosedCurveStaysOnTheAnchorGrid()
    {
        var loop = Loop();
        loop.AutoSetControlPoints = false;
        // The loop has 12 points, so the new anchor lands at index 12, a multiple of 3, and its
        // two closing controls at 13 and 14. That makes 15 points in five segments.
        int before = loop.NumPoints;
        loop.AddAnchorPoint(new Vector3(-2, 0, 0));
        Assert.Equal(before + 3, loop.NumPoints);
        Assert.Equal(0, loop.NumPoints % 3);
        Near(new Vector3(-2, 0, 0), loop[before]); // the new last anchor, before the closing controls
        Assert.Equal(loop.NumPoints / 3, loop.NumSegments);
    }

    [Fact]
    public void WithAutomaticControlsMovingAnAnchorReDerivesItsNeighboursAndControlsDoNotMove()
    {
        var c = new BezierCurve();
        c.AddAnchorPoint(new Vector3(3, 1, 0));
        c.AddAnchorPoint(new Vector3(5, 0, 0));
        c.AutoSetControlPoints = true;
        var control = c[4];
        // Index 4 is a control, and with automatic controls such a move is ignored.
        c.MovePoint(4, new Vector3(9, 9, 9));
        Assert.Equal(control, c[4]);

        c.MovePoint(3, new Vector3(3, 3, 0));
        var a = c[3];
        // Controls of the moved anchor lie on one line through it, at half the distance to each neighbour.
        var incoming = c[2] - a;
        var outgoing = c[4] - a;
        Near(Vector3.Zero, Vector3.Cross(incoming, outgoing), 1e-3f);
        Assert.Equal((c[0] - a).Magnitude * 0.5f, incoming.Magnitude, 3);
        Assert.Equal((c[6] - a).Magnitude * 0.5f, outgoing.Magnitude, 3);
        Near((c[0] + c[2]) * 0.5f, c[1]); // start control from step 1
    }

    [Fact]
    public void WithoutAutomaticControlsAnchorsCarryTheirControlsAndControlsMirror()
    {
        var c = new BezierCurve();
        c.AddAnchorPoint(new Vector3(3, 0, 0));
        // Points 2 and 4 are the controls on either side of anchor 3. Their positions are taken
        // first because moving the anchor carries them along.
        var c2 = c[2];
        var c4 = c[4];
        c.MovePoint(3, c[3] + new Vector3(0, 1, 0));
        Near(c2 + new Vector3(0, 1, 0), c[2]);
        Near(c4 + new Vector3(0, 1, 0), c[4]);

        // Dragging one control turns the opposite one to face it across the anchor, but the
        // opposite one keeps its own distance.
        float distance = (c[4] - c[3]).Magnitude;
        c.MovePoint(2, c[3] + new Vector3(-1, 1, 0));
        Near(c[3] + new Vector3(1, -1, 0).Normalized * distance, c[4]);
    }

    [Fact]
    public void EvaluatorsClampTAndTheCurveEvaluatesPerSegment()
    {
        Vector3 a = new(0, 0, 0), b = new(1, 2, 0), c = new(3, 2, 0), d = new(4, 0, 0);
        Assert.Equal(a, Ashgrove.Bezier.Bezier.EvaluateCubic(a, b, c, d, -0.5f));
        Assert.Equal(d, Ashgrove.Bezier.Bezier.EvaluateCubic(a, b, c, d, 2f));
        // At t = 0.5 the weights are 1/8, 3/8, 3/8 and 1/8, so x = (0 + 3 + 9 + 4) / 8 = 2 and y =
        // (6 + 6) / 8 = 1.5.
        Near(new Vector3(2, 1.5f, 0), Ashgrove.Bezier.Bezier.EvaluateCubic(a, b, c, d, 0.5f));

        var curve = new BezierCurve();
        curve.AddAnchorPoint(new Vector3(3, 0, 0));
        // With two segments, t = 0.5 scales to 1, which is where segment 1 begins at anchor 3.
        Near(curve[3], curve.EvaluateBezier(0.5f)); // the start of the second segment
    }

    [Fact]
    public void EvenSamplesAreOneSpacingApartAlongTheCurve()
    {
        var c = new BezierCurve();
        c.AddAnchorPoint(new Vector3(3, 1, 0));
        var samples = c.CalculateEvenlySpacedPoints(0.25f, 10f);
        Assert.Equal(c[0], samples[0]);
        Assert.True(samples.Length > 10);
        for (int i = 1; i < samples.Length; i++)
        {
            float d = (samples[i] - samples[i - 1]).Magnitude;
            // The straight line between samples may be shorter than the spacing where the curve
            // bends, but not longer.
            Assert.True(d <= 0.25f + 1e-4f && d > 0.2f, $"sample {i} is {d} from the last");
        }
        // A spacing longer than the curve leaves only its start.
        Assert.Single(c.CalculateEvenlySpacedPoints(100f, 10f));
        var segment = c.CalculateEvenlySpacedPointsInSegment(1);
        Assert.Equal(c[3], segment[0]);
        Assert.Equal(c[3], c.GetPointsInSegment(1)[0]);
    }

    /// <summary>
    /// NaN needs its own case: it fails every ordering comparison, so a check written as value
    /// &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(-0.5f, 10f)]
    [InlineData(float.NaN, 10f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.1f, -3f)]
    public void ASpacingOrResolutionThatIsNotPositiveIsRefusedInsteadOfLoopingForever(float spacing, float resolution)
    {
        var c = new BezierCurve();
        Assert.Throws<ArgumentOutOfRangeException>(() => c.CalculateEvenlySpacedPoints(spacing, resolution));
    }

    /// <summary>
    /// 1e-9 is positive and so is accepted, yet one sample per spacing would mean a billion points
    /// per unit of length. Returning at all is what counts here.
    /// </summary>
    [Fact]
    public void ATinySpacingStillFinishes()
    {
        var c = new BezierCurve();
        var samples = c.CalculateEvenlySpacedPoints(1e-9f, 1f);
        Assert.NotEmpty(samples);
    }

    [Fact]
    public void PointsAtADistanceWrapOnClosedCurvesAndStopAtTheEndOfOpenOnes()
    {
        var loop = Loop();
        var samples = loop.CalculateEvenlySpacedPoints(0.05f, 10f).ToList();
        float length = 0f;
        // The length is the sum of the sampled pieces, so that 1.5 lengths wraps to the same place
        // as 0.5.
        for (int i = 1; i < samples.Count; i++) length += (samples[i] - samples[i - 1]).Magnitude;
        Near(loop.GetPointAtDistance(samples, length, 0.5f * length), loop.GetPointAtDistance(samples, length, 1.5f * length), 1e-3f);
        // A negative distance gives the start, even on a closed curve; it does not wrap backwards.
        Near(samples[0], loop.GetPointAtDistance(samples, length, -0.1f));

        var open = new BezierCurve();
        var points = open.CalculateEvenlySpacedPoints(0.1f, 10f).ToList();
        Assert.Equal(points[^1], open.GetPointAtDistance(points, 1f, 1000f));
        Near(Vector3.Lerp(points[0], points[1], 0.5f), open.GetPointAtDistance(points, 1f, (points[1] - points[0]).Magnitude * 0.5f));
        Assert.Equal(points[0], open.GetPointAtDistance(points.Take(1).ToList(), 1f, 3f));
        Assert.Throws<ArgumentOutOfRangeException>(() => open.GetPointAtDistance(new List<Vector3>(), 1f, 0f));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 7.5f)]
    [InlineData(true, 7.5f)]
    public void TheCurveAtOneOrBeyondEndsOnItsLastAnchorOrBackAtTheFirst(bool closed, float t)
    {
        // The value 7.5 tells clamping from wrapping: it must give the end of the curve, not a
        // point halfway through a segment.
        var c = new BezierCurve();
        c.AddAnchorPoint(new Vector3(3, 1, 0));
        c.IsClosed = closed;
        var end = closed ? c[0] : c[c.NumPoints - 1];
        Near(end, c.EvaluateBezier(t));
        Near(c[0], c.EvaluateBezier(-2f));
        // Guards against a jump in the last segment as t reaches 1.
        Near(c.EvaluateBezier(0.999999f), c.EvaluateBezier(1f), 1e-3f);
    }

    /// <summary>The distance table answers exactly what the linear walk answers, wrap and ends included.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDistanceTableMatchesTheLinearWalkExactly(bool closed)
    {
        var curve = Loop();
        if (!closed) curve.IsClosed = false;
        var samples = curve.CalculateEvenlySpacedPoints(0.1f, 20f).ToList();
        // The repeated sample makes two neighbouring distances equal, where interpolating would
        // divide zero by zero.
        samples.Insert(3, samples[3]); // a piece of zero length
        var table = new PathDistanceTable(samples);
        // Equality here is exact. Float addition depends on order, so the table must add the same
        // pieces in the same order as this loop.
        float walked = 0f;
        for (int i = 1; i < samples.Count; i++) walked += (samples[i] - samples[i - 1]).Magnitude;
        Assert.Equal(walked, table.Length);

        // Covers values before the start, NaN, the exact end, several laps round, and below also
        // an even sweep and each sample boundary.
        var distances = new List<float> { -1f, 0f, float.NaN, walked, walked * 1.5f, walked * 3f + 0.01f, -walked * 1.2f, 1e6f };
        for (int i = 0; i <= 400; i++) distances.Add(walked * i / 400f);
        for (int i = 0; i < samples.Count; i++) distances.Add(table.DistanceAt(i)); // exactly on the boundaries
        foreach (var d in distances)
            Assert.Equal(curve.GetPointAtDistance(samples, walked, d), curve.GetPointAtDistance(table, walked, d));
        // One sample is enough to answer any distance, while an empty list is refused.
        Assert.Equal(samples[0], new PathDistanceTable(samples.Take(1).ToList()).GetPointAtDistance(5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PathDistanceTable(new List<Vector3>()));
    }

    [Fact]
    public void DistanceLookupsFollowTheArcLengthOfAStraightCurve()
    {
        // Controls on the line: the arc length of the curve is the length of the line.
        var line = new BezierCurve();
        // The controls at 3 and 7 are not at thirds of the line, so t does not measure distance:
        // at t = 0.25 the curve is at x = 2.41, not 2.5. Only a lookup by length passes the checks
        // below.
        line[0] = Vector3.Zero;
        line[1] = new Vector3(3, 0, 0);
        line[2] = new Vector3(7, 0, 0);
        line[3] = new Vector3(10, 0, 0);
        var table = new PathDistanceTable(line.CalculateEvenlySpacedPoints(0.5f, 10f));
        Assert.Equal(10f, table.Length, 2);
        foreach (float d in new[] { 0f, 0.25f, 2.5f, 4.75f, 9.5f, 9.99f })
            Near(new Vector3(d, 0, 0), line.GetPointAtDistance(table, table.Length, d), 0.02f);
        Near(table[table.Count - 1], line.GetPointAtDistance(table, table.Length, 50f));
    }
}
