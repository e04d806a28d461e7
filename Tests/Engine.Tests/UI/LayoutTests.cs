/*
 * Checks where rects end up: canvas scaling, root canvases, anchors and pivots, layout groups,
 * fitters and the safe area. Each test creates a HeadlessHost, builds a small tree with UIFactory,
 * and reads the results after a step, after a forced rebuild or at once. The screen is 540x960 and
 * an ordinary screen canvas is 1080x1920 units, so one unit is half a pixel. World corners under
 * such a canvas come back in pixels, sizes and anchored positions in units.
 */
using Engine;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Overwritten by each GetWorldCorners call, so a test must read it before asking for the next
    /// rect. Index 0 is the bottom-left corner and 2 the top-right. Tests of one class run one
    /// after another in xUnit, which is what lets them share it.
    /// </summary>
    private static readonly Vector3[] s_Corners = new Vector3[4];

    /// <summary>
    /// The tolerance is absolute and includes its limit. A NaN fails, because no comparison with it
    /// is true.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector3 actual, float tol = 0.01f)
    {
        Near(expected.x, actual.x, tol);
        Near(expected.y, actual.y, tol);
    }

    /// <summary>
    /// Width gives 540 / 1080 and height 960 / 1920, both 0.5, so it does not matter which side the
    /// scaler matches. The root rect is then 540 / 0.5 = 1080 units wide.
    /// </summary>
    [Fact]
    public void ScalerFitsTheReferenceResolutionToTheScreen()
    {
        using var host = new HeadlessHost(); // 540x960 screen
        var canvas = UIFactory.CreateCanvas();
        host.Step();
        Near(0.5f, canvas.ScaleFactor);
        var rt = canvas.RectTransform!;
        Near(1080f, rt.Size.x);
        Near(1920f, rt.Size.y);
        rt.GetWorldCorners(s_Corners);
        Near(Vector2.Zero, s_Corners[0]);
        Near(new Vector2(540f, 960f), s_Corners[2]);
    }

    /// <summary>
    /// Collects an answer after each switch or move and compares them in one go, so a failure shows
    /// the whole sequence. Being live takes both an enabled component and an active object: losing
    /// either one above makes the inner canvas a root.
    /// </summary>
    [Fact]
    public void ANestedCanvasIsARootExactlyWhileNoLiveCanvasIsAboveIt()
    {
        using var host = new HeadlessHost();
        var outer = UIFactory.CreateCanvas("Outer");
        var middle = SceneObject.CreateWith<RectTransform>("Middle");
        middle.Transform.SetParent(outer.Transform, false);
        var inner = middle.AddComponent<Canvas>();
        var child = UIFactory.CreateImage("Child", middle.Transform, new Vector2(10f, 10f), Color.White);
        host.Step();
        var answers = new List<bool> { inner.IsRootCanvas };
        outer.Enabled = false;
        answers.Add(inner.IsRootCanvas);
        outer.Enabled = true;
        answers.Add(inner.IsRootCanvas);
        outer.SceneObject.SetActive(false);
        answers.Add(inner.IsRootCanvas);
        outer.SceneObject.SetActive(true);
        middle.Transform.SetParent(null, false);
        answers.Add(inner.IsRootCanvas);
        middle.Transform.SetParent(outer.Transform, false);
        answers.Add(inner.IsRootCanvas);
        // A canvas added above while it is being built counts at once.
        var wrapper = SceneObject.CreateWith<RectTransform>("Wrapper");
        outer.Transform.SetParent(wrapper.Transform, false);
        answers.Add(outer.IsRootCanvas);
        using (SceneObject.Construct())
        {
            wrapper.AddComponent<Canvas>();
            answers.Add(outer.IsRootCanvas);
        }
        Assert.Equal(new[] { false, true, false, true, true, false, true, false }, answers);
        // The child's nearest canvas is inner; its root is found two canvases further up, through
        // outer to the wrapper.
        Assert.Same(wrapper.GetComponent<Canvas>(), child.GetComponentInParent<Canvas>()!.RootCanvas);

        // Moves elsewhere and canvases without anything below them switching leave the answers be;
        // a move anywhere up the chain of parents is seen.
        var gap = SceneObject.CreateWith<RectTransform>("Gap");
        // Gap carries no canvas. Moving it later changes what is above inner while inner's own
        // parent stays the same.
        gap.Transform.SetParent(outer.Transform, false);
        middle.Transform.SetParent(gap.Transform, false);
        var lone = UIFactory.CreateCanvas("Lone");
        var elsewhere = new SceneObject("Elsewhere");
        var later = new List<bool> { inner.IsRootCanvas };
        lone.Enabled = false;
        elsewhere.Transform.SetParent(lone.Transform, false);
        later.Add(inner.IsRootCanvas);
        gap.Transform.SetParent(null, false);
        later.Add(inner.IsRootCanvas);
        gap.Transform.SetParent(outer.Transform, false);
        later.Add(inner.IsRootCanvas);
        wrapper.GetComponent<Canvas>()!.Enabled = false;
        later.Add(outer.IsRootCanvas);
        Assert.Equal(new[] { false, false, true, false, true }, later);
    }

    /// <summary>
    /// The six canvases are siblings, so none is above another and one move of an ancestor changes
    /// the answer for them all. Each entry in seen has a letter per number in creation order, R for
    /// a root and n for nested. No frame is stepped between a move and the look after it, so the
    /// answers must be right at once.
    /// </summary>
    [Fact]
    public void CanvasesUnderOneParentAnswerWhetherTheyAreRootsThroughSwitchesAndMovesAboveThem()
    {
        using var host = new HeadlessHost();
        // A crowd's numbers: many canvases under one plain parent, a few levels down.
        var top = new SceneObject("Top");
        var effects = new SceneObject("Effects");
        effects.Transform.SetParent(top.Transform, false);
        var spawner = new SceneObject("Spawner");
        spawner.Transform.SetParent(effects.Transform, false);
        var numbers = new List<Canvas>();
        for (int i = 0; i < 6; i++) numbers.Add(UIFactory.CreateWorldCanvas("N" + i, spawner.Transform, new Vector2(8f, 1.5f), 1f));
        var screen = UIFactory.CreateCanvas("Screen");
        var other = SceneObject.CreateWith<RectTransform>("Other");
        other.Transform.SetParent(screen.Transform, false);
        var frame = UIFactory.CreateWorldCanvas("Frame", null, new Vector2(1f, 1f), 1f);
        host.Step();
        // Each look asks every number, with a canvas elsewhere asked in between.
        string Roots()
        {
            var answers = new System.Text.StringBuilder();
            foreach (var n in numbers)
            {
                _ = screen.IsRootCanvas;
                answers.Append(n.IsRootCanvas ? 'R' : 'n');
            }
            return answers.ToString();
        }
        var seen = new List<string> { Roots() };
        // Moves far up the chain: under a live canvas, under one switched off, under one that is not a canvas's.
        top.Transform.SetParent(frame.Transform, false);
        seen.Add(Roots());
        frame.Enabled = false;
        seen.Add(Roots());
        top.Transform.SetParent(other.Transform, false);
        seen.Add(Roots());
        top.Transform.SetParent(null, false);
        seen.Add(Roots());
        // A live canvas put in between the parent and the ones above it, then taken out.
        var between = UIFactory.CreateWorldCanvas("Between", effects.Transform, new Vector2(1f, 1f), 1f);
        spawner.Transform.SetParent(between.Transform, false);
        seen.Add(Roots());
        spawner.Transform.SetParent(effects.Transform, false);
        seen.Add(Roots());
        // One number moved under the screen; the others stay roots.
        numbers[2].Transform.SetParent(other.Transform, false);
        seen.Add(Roots());
        numbers[2].Transform.SetParent(spawner.Transform, false);
        seen.Add(Roots());
        Assert.Equal(new[] { "RRRRRR", "nnnnnn", "RRRRRR", "nnnnnn", "RRRRRR", "nnnnnn", "RRRRRR", "RRnRRR", "RRRRRR" }, seen);
    }

    [Fact]
    public void ACameraCanvasCoversItsCamerasViewport()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Rect = new Rect(0f, 0.5f, 1f, 0.5f); // the top half of the screen
        // With 1 the height alone sets the scale; by width it would be 540 / 1080 = 0.5, so the
        // two cannot be confused below.
        var canvas = UIFactory.CreateCanvas(matchWidthOrHeight: 1f);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        host.Step();
        canvas.RectTransform!.GetWorldCorners(s_Corners);
        Near(new Vector2(0f, 480f), s_Corners[0]);
        Near(new Vector2(540f, 960f), s_Corners[2]);
        Near(0.25f, canvas.ScaleFactor); // matched on height: 480 px for 1920 units
    }

    /// <summary>
    /// Expected values are pixels, the others canvas units. In the second row the top-right corner
    /// is (1080 - 20, 1920 - 40) = (1060, 1880) units, or (530, 940) pixels. On a stretched axis
    /// the size delta is added to the distance between the anchors, so -100 leaves 1080 - 100 = 980
    /// units, from 50 to 1030, or 25 to 515 pixels.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta -> expected screen bottom-left and top-right
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 200f, 100f, 0f, 0f, 100f, 50f)]          // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -40f, 200f, 100f, 430f, 890f, 530f, 940f)] // top-right with an inset
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 220f, 455f, 320f, 505f)] // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -200f, 25f, 50f, 515f, 910f)] // stretched with margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 300f, 0f, 810f, 540f, 960f)]       // top bar
    public void AnchorsAndPivotPlaceRectsUnderAScaledCanvas(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float blX, float blY, float trX, float trY)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.CreateElement("E", canvas.Transform, Vector2.Zero);
        rt.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        host.Step();
        rt.GetWorldCorners(s_Corners);
        Near(new Vector2(blX, blY), s_Corners[0]);
        Near(new Vector2(trX, trY), s_Corners[2]);
        // The anchored position reads back what was set.
        Near(posX, rt.AnchoredPosition.x);
        Near(posY, rt.AnchoredPosition.y);
    }

    /// <summary>
    /// The child hangs on the parent's right edge and stretches over its height. Its size is worked
    /// out from the parent's: 200 - 20 = 180 high, while the width stays 50 because both anchors
    /// share one x. No step is needed for this to show.
    /// </summary>
    [Fact]
    public void StretchedChildrenFollowAParentResizeAndKeepTheirAnchoredPosition()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var parent = UIFactory.CreateElement("Parent", canvas.Transform, new Vector2(400f, 400f));
        var child = UIFactory.CreateElement("Child", parent, Vector2.Zero);
        child.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 1f));
        child.Pivot = new Vector2(1f, 0.5f);
        child.SizeDelta = new Vector2(50f, -20f);
        child.AnchoredPosition = new Vector2(-10f, 0f);
        parent.SizeDelta = new Vector2(600f, 200f);
        Assert.Equal(new Vector2(50f, 180f), child.Size);
        Assert.Equal(new Vector2(-10f, 0f), child.AnchoredPosition);
        Near(300f - 10f, child.LocalPosition.x);
        // Offsets read back the corners relative to the anchors.
        Assert.Equal(new Vector2(-60f, 10f), child.OffsetMin);
        // With the pivot at (1, 0.5) the minimum is (-10 - 50, 0 + 10) and the maximum (-10, 0 -
        // 10), since the height delta of -20 pulls each end in by 10.
        Assert.Equal(new Vector2(-10f, -10f), child.OffsetMax);
    }

    /// <summary>
    /// The card sits at the centre of the screen, (270, 480) in pixels. Corners follow the rect's
    /// own order, so after a quarter turn index 0, its local bottom-left, is found at the lower
    /// right: (-100, -50) turns into (50, -100).
    /// </summary>
    [Fact]
    public void RotatedAndScaledRectsReportTheirWorldCorners()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var card = UIFactory.CreateElement("Card", canvas.Transform, new Vector2(200f, 100f));
        card.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        card.LocalScale = new Vector3(2f, 2f, 1f);
        card.GetWorldCorners(s_Corners);
        // 200x100 canvas units, doubled, turned a quarter: 100 px wide and 200 px high on a half-scale canvas.
        Near(270f + 50f, s_Corners[0].x, 0.05f);
        Near(480f - 100f, s_Corners[0].y, 0.05f);
        // An unturned card would answer the other way round: 80 px up is inside a half height of
        // 100 but not 50, and 60 px to the right is outside a half width of 50 but not 100.
        Assert.True(card.ContainsScreenPoint(new Vector2(270f, 560f)));
        Assert.False(card.ContainsScreenPoint(new Vector2(330f, 480f)));

        // Turned 60° about y (a card flipping), it is half as wide on screen.
        card.LocalScale = Vector3.One;
        card.LocalRotation = Quaternion.Euler(0f, 60f, 0f);
        // The half width is 50 px at scale 1, and cos 60° makes it 25, so 20 is inside and 30
        // outside.
        Assert.True(card.ContainsScreenPoint(new Vector2(270f + 20f, 480f)));
        Assert.False(card.ContainsScreenPoint(new Vector2(270f + 30f, 480f)));
    }

    [Fact]
    public void ReparentingWithoutKeepingTheWorldPoseKeepsTheAnchoredPosition()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var a = UIFactory.CreateElement("A", canvas.Transform, new Vector2(400f, 400f));
        var b = UIFactory.CreateElement("B", canvas.Transform, new Vector2(800f, 200f));
        b.AnchoredPosition = new Vector2(0f, 500f);
        var e = UIFactory.CreateElement("E", a, new Vector2(10f, 10f));
        e.SetAnchors(Vector2.Zero, Vector2.Zero);
        e.AnchoredPosition = new Vector2(30f, 40f);
        e.SetParent(b, false);
        Assert.Equal(new Vector2(30f, 40f), e.AnchoredPosition);
        // The rect's centre is (30, 40) units from b's corner and its half size is 5, so its own
        // corner is at (25, 35) units, or (12.5, 17.5) px.
        e.GetWorldCorners(s_Corners);
        // b's bottom-left is at canvas (-400, 400) + centre (540, 960) -> world (70, 680) at half scale.
        Near(new Vector2(70f + 12.5f, 680f + 17.5f), s_Corners[0]);
        var world = e.Position;
        e.SetParent(a, true);
        Near(world.x, e.Position.x);
        Near(world.y, e.Position.y);
    }

    /// <summary>
    /// The column is 300 wide and the padding is left 10, right 20, top 30, bottom 40, so each item
    /// is 300 - 30 = 270 wide.
    /// </summary>
    [Fact]
    public void VerticalGroupStacksChildrenWithPaddingSpacingAndExpansion()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var column = UIFactory.CreateElement("Column", canvas.Transform, new Vector2(300f, 600f));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5f;
        // Without this the 340 units left over in the 600 high column would be shared out and the
        // items would not keep their preferred heights.
        group.ChildForceExpandHeight = false;
        var items = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            items[i] = UIFactory.CreateElement("Item" + i, column, Vector2.Zero);
            var le = items[i].SceneObject.AddComponent<LayoutElement>();
            le.PreferredHeight = 50f + 10f * i;
        }
        var hidden = UIFactory.CreateElement("Hidden", column, new Vector2(10f, 10f));
        hidden.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(column);

        Assert.Equal(new Vector2(270f, 50f), items[0].Size);
        Assert.Equal(new Vector2(270f, 70f), items[2].Size);
        // Tops measured from the column's top edge: 30, 30+50+5, 30+50+5+60+5.
        float top = column.Rect.YMax;
        Near(top - 30f, items[0].LocalPosition.y + items[0].Rect.YMax);
        Near(top - 85f, items[1].LocalPosition.y + items[1].Rect.YMax);
        Near(top - 150f, items[2].LocalPosition.y + items[2].Rect.YMax);
        Near(column.Rect.XMin + 10f, items[1].LocalPosition.x + items[1].Rect.XMin);
        Assert.Equal(new Vector2(10f, 10f), hidden.Size);
        // The items' heights with top and bottom padding and two spacings of 5. The ignored child
        // adds neither its height nor a third spacing.
        Near(30f + 50f + 60f + 70f + 10f + 40f, group.PreferredHeight);

        // Switched off, the group leaves its children alone.
        group.Enabled = false;
        items[0].SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 200f;
        LayoutRebuilder.ForceRebuildLayoutImmediate(column);
        Assert.Equal(50f, items[0].Size.y);
    }

    /// <summary>
    /// Both children first get their preferred 100. The remaining 500 - 200 = 300 goes to b, the
    /// only one with flexible width, which makes 400.
    /// </summary>
    [Fact]
    public void HorizontalGroupShareFlexibleSpaceAndAlignsChildren()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var row = UIFactory.CreateElement("Row", canvas.Transform, new Vector2(500f, 100f));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildControlHeight = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        var a = UIFactory.CreateElement("A", row, new Vector2(0f, 40f));
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 100f;
        var b = UIFactory.CreateElement("B", row, new Vector2(0f, 40f));
        var le = b.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 100f;
        le.FlexibleWidth = 1f;
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(100f, a.Size.x);
        Assert.Equal(400f, b.Size.x);
        Assert.Equal(40f, a.Size.y);
        Near(0f, a.LocalPosition.y); // centred vertically
        // Without flexible space the content is centred as a block.
        le.FlexibleWidth = -1f;
        // A negative value counts as none set, so b goes back to 100 and the block of 200 leaves
        // 150 on each side: its left edge is 150 in from -250.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Near(-250f + 150f, a.LocalPosition.x + a.Rect.XMin);
    }

    /// <summary>
    /// Five cells in three columns make two rows. Cell 4 is the second cell of the second row, so
    /// it starts 100 + 10 = 110 from the left and 50 + 20 = 70 from the top; cell 2 starts 2 * 110
    /// = 220 from the left.
    /// </summary>
    [Fact]
    public void GridFillsRowsFromTheCornerWithAFixedColumnCount()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var grid = UIFactory.CreateElement("Grid", canvas.Transform, new Vector2(400f, 400f));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100f, 50f);
        g.Spacing = new Vector2(10f, 20f);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        var cells = new RectTransform[5];
        for (int i = 0; i < 5; i++) cells[i] = UIFactory.CreateElement("C" + i, grid, Vector2.Zero);
        var fitter = grid.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        Assert.Equal(new Vector2(100f, 50f), cells[4].Size);
        // Read after the rebuild, because the fitter has changed the grid's height from 400 to 120
        // and so moved its top edge.
        float left = grid.Rect.XMin, top = grid.Rect.YMax;
        Near(left + 110f, cells[4].LocalPosition.x + cells[4].Rect.XMin);
        Near(top - 70f, cells[4].LocalPosition.y + cells[4].Rect.YMax);
        Near(left + 220f, cells[2].LocalPosition.x + cells[2].Rect.XMin);
        Assert.Equal(120f, grid.Size.y); // the fitter: two rows and one spacing
    }

    /// <summary>
    /// Follows one label through three texts, fitted by a frame, by a forced rebuild and by a frame
    /// again. Widths are compared with each other and not with fixed numbers, since they depend on
    /// the font's glyphs.
    /// </summary>
    [Fact]
    public void FitterSizesToTextAndLayoutRunsEachFrameAndOnRequest()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.CreateLabel("L", canvas.Transform, new Vector2(10f, 10f), "Hello", 40f);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        host.Step();
        float shortWidth = label.RectTransform.Size.x;
        Assert.True(shortWidth > 40f && label.RectTransform.Size.y >= 40f, $"fitted to {label.RectTransform.Size}");

        label.Text = "Hello, a much longer line";
        Assert.Equal(shortWidth, label.RectTransform.Size.x); // not before a layout
        LayoutRebuilder.ForceRebuildLayoutImmediate(label.RectTransform);
        float longWidth = label.RectTransform.Size.x;
        Assert.True(longWidth > shortWidth * 2f);

        label.Text = "Hi";
        host.Step();
        Assert.True(label.RectTransform.Size.x < shortWidth);
    }
}

/// <summary>
/// Screen.SafeArea and Screen.TopInset are static, so each test sets them after creating its host.
/// Corner 1 is the top-left, and values are compared to two decimals.
/// </summary>
public class SafeAreaTests
{
    [Fact]
    public void SafeAreaFitterKeepsTheRectInsideTheSafeArea()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var safe = UIFactory.CreateElement("Safe", canvas.Transform, Vector2.Zero);
        var fitter = safe.SceneObject.AddComponent<SafeAreaFitter>();
        // Keeps 48 px free at the bottom and 96 at the top, so the rect must span y 48 to 864 once
        // a frame has run.
        Screen.SafeArea = new Rect(0f, 48f, 540f, 960f - 48f - 96f);
        host.Step();
        var corners = new Vector3[4];
        safe.GetWorldCorners(corners);
        Assert.Equal(48f, corners[0].y, 2);
        Assert.Equal(960f - 96f, corners[1].y, 2);
        Assert.Equal(540f, corners[2].x, 2);
        Assert.True(fitter.IsActiveAndEnabled);
    }

    /// <summary>
    /// The top of the safe area is the lower of two limits, the host's inset and the area's own
    /// edge; they are not added together. The bottom stays as it was set.
    /// </summary>
    [Fact]
    public void TheHostsTopRowsLeaveTheSafeAreaWhateverItWasSetTo()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var safe = UIFactory.CreateElement("Safe", canvas.Transform, Vector2.Zero);
        safe.SceneObject.AddComponent<SafeAreaFitter>();
        // The live figures' band over the whole screen, then over a safe area with a notch of its own.
        Screen.TopInset = 56f;
        host.Step();
        var corners = new Vector3[4];
        safe.GetWorldCorners(corners);
        Assert.Equal(960f - 56f, corners[1].y, 2);
        Assert.Equal(0f, corners[0].y, 2);
        // A notch of 30 would end the area at 930, above the inset's limit of 904, so 904 is read
        // back, with no step needed.
        Screen.SafeArea = new Rect(0f, 40f, 540f, 960f - 40f - 30f);
        Assert.Equal(960f - 56f, Screen.SafeArea.YMax, 2);
        // A notch of 80 ends it at 880, already below 904, so the inset changes nothing.
        Screen.SafeArea = new Rect(0f, 40f, 540f, 960f - 40f - 80f);
        Assert.Equal(960f - 80f, Screen.SafeArea.YMax, 2);
        Assert.Equal(40f, Screen.SafeArea.YMin, 2);
    }
}
