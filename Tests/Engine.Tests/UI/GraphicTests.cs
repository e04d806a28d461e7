/*
 * Checks the geometry that UI graphics produce: filled, sliced and aspect-fitted images, shadows,
 * group alpha and recoloured labels. Most tests build an image on a fresh canvas, set its
 * properties and read GetMesh straight away, with no host step, so a property change must already
 * show in the next mesh. Two helpers reduce a mesh to bounds or to covered area relative to its
 * rect, which lets fills be compared as fractions. The group alpha test differs in that it steps
 * the host after each change and reads the graphic's cached values.
 */
using Engine;

namespace Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>The bounds of a graphic's mesh in its rect's normalised space (0..1).</summary>
    private static Rect NormalisedBounds(Graphic g)
    {
        var mesh = g.GetMesh();
        var r = g.RectTransform.Rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in mesh.Vertices)
        {
            x0 = MathF.Min(x0, (v.Position.x - r.XMin) / r.Width); x1 = MathF.Max(x1, (v.Position.x - r.XMin) / r.Width);
            y0 = MathF.Min(y0, (v.Position.y - r.YMin) / r.Height); y1 = MathF.Max(y1, (v.Position.y - r.YMin) / r.Height);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The mesh's area as a share of its rect (triangles summed).</summary>
    private static float AreaShare(Graphic g)
    {
        var mesh = g.GetMesh();
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        float area = 0f;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position; var b = v[idx[i + 1]].Position; var c = v[idx[i + 2]].Position;
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) * 0.5f;
        }
        var r = g.RectTransform.Rect;
        return area / (r.Width * r.Height);
    }

    /// <summary>
    /// The rect is 200 by 100 on purpose of no single side: with unequal sides, a mix-up of width
    /// and height changes the results.
    /// </summary>
    private static Image MakeImage(ImageType type, Sprite? sprite = null)
    {
        var canvas = UIFactory.CreateCanvas();
        return UIFactory.CreateImage("Img", canvas.Transform, new Vector2(200f, 100f), Color.White, sprite, type);
    }

    /// <summary>
    /// The last four numbers are the expected minimum and maximum corners. A quarter from the
    /// right, for example, keeps x from 0.75 to 1 at full height.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, 0.5f, 0f, 0.5f, 1f, 1f)]
    public void LinearFillsCoverTheirShareFromTheirOrigin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        using var host = new HeadlessHost();
        var img = MakeImage(ImageType.Filled);
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var b = NormalisedBounds(img);
        Assert.Equal(x0, b.XMin, 3); Assert.Equal(y0, b.YMin, 3);
        Assert.Equal(x1, b.XMax, 3); Assert.Equal(y1, b.YMax, 3);
    }

    [Fact]
    public void RadialFillSweepsFromTheTopClockwiseAndCoversItsShare()
    {
        using var host = new HeadlessHost();
        var img = MakeImage(ImageType.Filled);
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = (int)Origin360.Top;
        img.FillClockwise = true;
        img.FillAmount = 0.25f;
        // A quarter clockwise from twelve o'clock is the top-right quarter of the rect.
        var b = NormalisedBounds(img);
        Assert.Equal(0.5f, b.XMin, 3); Assert.Equal(0.5f, b.YMin, 3);
        Assert.Equal(1f, b.XMax, 3); Assert.Equal(1f, b.YMax, 3);
        Assert.Equal(0.25f, AreaShare(img), 2);
        img.FillAmount = 0.6f;
        // Compared to one decimal only, because the fill goes by angle and not by area. A sweep of
        // 216 degrees passes the lower middle by 36, covering about 0.5 + 0.5 x 0.5 x 0.727 / 2 =
        // 0.59.
        Assert.Equal(0.6f, AreaShare(img), 1);
        img.FillClockwise = false;
        img.FillAmount = 0.25f;
        Assert.Equal(0f, NormalisedBounds(img).XMin, 3); // counter-clockwise: the top-left quarter
        img.FillAmount = 0f;
        // An amount of zero leaves no triangles at all, so the bounds helper is not used here.
        Assert.Equal(0, img.GetMesh().CurrentIndexCount);
    }

    /// <summary>
    /// Angles are measured in normalised space, not in units. A quarter of 90 degrees is 22.5,
    /// whose tangent is 0.414, and that is where the edge meets the far side; in the 200 by 100
    /// rect a true angle from the left edge would meet the top at about 0.21.
    /// </summary>
    [Theory]
    // method, origin, clockwise, amount -> the filled part's bounds (normalised)
    [InlineData(FillMethod.Radial90, (int)Origin90.BottomLeft, true, 0.25f, 0f, 0f, 0.41f, 1f)]  // from the left edge, clockwise
    [InlineData(FillMethod.Radial90, (int)Origin90.BottomLeft, false, 0.25f, 0f, 0f, 1f, 0.41f)] // from the bottom edge
    [InlineData(FillMethod.Radial90, (int)Origin90.TopRight, false, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Radial180, (int)Origin180.Bottom, true, 0.5f, 0f, 0f, 0.5f, 1f)]    // the left half
    [InlineData(FillMethod.Radial180, (int)Origin180.Left, false, 0.5f, 0f, 0f, 1f, 0.5f)]     // the lower half
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, true, 0.5f, 0f, 0f, 0.5f, 1f)]    // the left half
    public void RadialFillsTurnAboutTheirOrigin(FillMethod method, int origin, bool clockwise, float amount, float x0, float y0, float x1, float y1)
    {
        using var host = new HeadlessHost();
        var img = MakeImage(ImageType.Filled);
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var b = NormalisedBounds(img);
        Assert.Equal(x0, b.XMin, 2); Assert.Equal(y0, b.YMin, 2);
        Assert.Equal(x1, b.XMax, 2); Assert.Equal(y1, b.YMax, 2);
    }

    [Fact]
    public void SlicedImagesKeepTheirBordersAndPreserveAspectFitsTheSprite()
    {
        using var host = new HeadlessHost();
        var sliced = MakeImage(ImageType.Sliced, ShapeSprites.RoundedRect(16));
        // Nine quads of two triangles give 54 indices; without the centre, eight quads give 48.
        Assert.Equal(9 * 6, sliced.GetMesh().CurrentIndexCount);
        var v = sliced.GetMesh().Vertices;
        var r = sliced.RectTransform.Rect;
        // The first column of quads is the border's width in canvas units.
        Assert.Contains(v.ToArray(), x => MathF.Abs(x.Position.x - (r.XMin + 16f)) < 0.01f);
        sliced.FillCenter = false;
        Assert.Equal(8 * 6, sliced.GetMesh().CurrentIndexCount);

        var square = MakeImage(ImageType.Simple, ShapeSprites.Circle(32));
        square.PreserveAspect = true;
        var b = NormalisedBounds(square);
        Assert.Equal(0.25f, b.XMin, 3); // a square sprite in a 200x100 rect is 100 wide, centred
        Assert.Equal(0.75f, b.XMax, 3);
        // The preferred size is the sprite's own 32 by 32, whatever size the rect gives the image.
        Assert.Equal(new Vector2(32f, 32f), new Vector2(square.PreferredWidth, square.PreferredHeight));
    }

    [Fact]
    public void ANineSliceCentreOfPlainWhiteDrawsUntexturedUntilFilteringWouldReadAnotherTexel()
    {
        using var host = new HeadlessHost();
        var texture = new Texture2D(34, 34);
        texture.RawPixels.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        // Borders of 16 on each side of a 34 texel texture leave a centre of 2 by 2 texels, at 16
        // and 17 on both axes.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 34, 34), new Vector2(0.5f, 0.5f), 100f, new Vector4(16, 16, 16, 16));
        var panel = MakeImage(ImageType.Sliced, sprite);
        var mesh = panel.GetMesh();
        // The centre first, untextured, over the inner rect; the eight border parts after it.
        Assert.Equal(2, mesh.RunCount);
        Assert.Null(mesh.RunAt(0).Texture);
        Assert.Equal(6, mesh.RunAt(0).Count);
        Assert.Same(texture, mesh.RunAt(1).Texture);
        Assert.Equal(8 * 6, mesh.RunAt(1).Count);
        var r = panel.RectTransform.Rect;
        // Vertices 0 and 2 are opposite corners of the centre quad, lower left and upper right,
        // each 16 units in from the rect.
        Assert.Equal(new Vector3(r.XMin + 16f, r.YMin + 16f, 0f), mesh.Vertices[0].Position);
        Assert.Equal(new Vector3(r.XMax - 16f, r.YMax - 16f, 0f), mesh.Vertices[2].Position);

        // A texel just outside the centre is blended into its edge by filtering: textured again.
        texture.SetPixel32(15, 17, new Color32(255, 255, 255, 250));
        texture.Apply();
        // The image itself is not touched: after Apply, its next mesh must already follow the
        // texture's new pixels.
        mesh = panel.GetMesh();
        Assert.Equal(1, mesh.RunCount);
        Assert.Equal(9 * 6, mesh.CurrentIndexCount);
    }

    [Fact]
    public void ShadowDrawsAnOffsetCopyUnderneathAndEmptyGraphicsDrawNothing()
    {
        using var host = new HeadlessHost();
        var img = MakeImage(ImageType.Simple);
        var shadow = img.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.5f);
        shadow.EffectDistance = new Vector2(4f, -4f);
        var mesh = img.GetMesh();
        // The shadow's four vertices come first and the image's own four after them, so the copy
        // is drawn underneath. Vertex 0 therefore pairs with vertex 4, and an alpha of 0.5 becomes
        // 128 as a byte.
        Assert.Equal(8, mesh.CurrentVertCount);
        Assert.Equal(new Color32(0, 0, 0, 128), mesh.GetVertex(0).Color);
        Assert.Equal(img.GetMesh().GetVertex(4).Position + new Vector3(4f, -4f, 0f), mesh.GetVertex(0).Position);
        shadow.Enabled = false;
        Assert.Equal(4, img.GetMesh().CurrentVertCount);

        var canvas = UIFactory.CreateCanvas("Other");
        var empty = UIFactory.CreateElement("Hit", canvas.Transform, new Vector2(50f, 50f)).SceneObject.AddComponent<EmptyGraphic>();
        Assert.Equal(0, empty.GetMesh().CurrentVertCount);
        Assert.True(EventSystem.Current!.IsPointerOverUI(new Vector2(270f, 480f)));
        // A disabled canvas neither draws nor is hit.
        img.Canvas!.Enabled = false;
        canvas.Enabled = false;
        Assert.False(EventSystem.Current!.IsPointerOverUI(new Vector2(270f, 480f)));
    }

    /// <summary>A graphic keeps its groups' alpha between frames, and every kind of change reaches it.</summary>
    [Fact]
    public void TheCachedGroupAlphaFollowsEveryGroupAndHierarchyChange()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var outer = UIFactory.CreateElement("Outer", canvas.Transform, new Vector2(300f, 300f));
        var inner = UIFactory.CreateElement("Inner", outer, new Vector2(200f, 200f));
        var other = UIFactory.CreateElement("Other", canvas.Transform, new Vector2(100f, 100f));
        var image = UIFactory.CreateImage("Image", inner, new Vector2(100f, 100f), Color.White);
        var group = outer.SceneObject.AddComponent<CanvasGroup>();
        host.Step();
        Assert.Equal(1f, image.GroupAlpha);

        // The steps build on each other, so their order matters. Alpha goes from 0.5 to 0.5 x 0.4
        // = 0.2, to 0.4 when the inner group ignores its parents, and back to 0.5 once that group
        // is disabled. Moving the image to Other escapes the outer group until the last step
        // returns it, where the outer group's refusal of ray casts applies again.
        var steps = new (Action Change, float Alpha, bool Blocks)[]
        {
            (() => group.Alpha = 0.5f, 0.5f, true),
            (() => inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.4f, 0.2f, true),
            (() => inner.SceneObject.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true, 0.4f, true),
            (() => inner.SceneObject.GetComponent<CanvasGroup>()!.Enabled = false, 0.5f, true),
            (() => group.BlocksRaycasts = false, 0.5f, false),
            (() => image.RectTransform.SetParent(other, false), 1f, true),
            (() => other.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.25f, 0.25f, true),
            (() => image.RectTransform.SetParent(outer, false), 0.5f, false),
        };
        foreach (var (change, alpha, blocks) in steps)
        {
            change();
            host.Step();
            Assert.Equal(alpha, image.GroupAlpha, 4);
            Assert.Equal(blocks, image.GroupBlocksRaycasts);
            // The cached value must also agree with what CanvasGroup.AlphaOf gives for the same
            // transform, not just with the table.
            Assert.Equal(CanvasGroup.AlphaOf(image.Transform), image.GroupAlpha, 4);
        }
    }

    // A label whose colour alone changes (a fading number) keeps its laid-out text and takes the
    // colour over it; its mesh is the one a label laid out in that colour draws, with or without a
    // shadow (which changes the mesh after it is filled), and a later change of text still lays it out.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALabelChangingOnlyItsColourDrawsWhatALabelLaidOutInThatColourDraws(bool shadow)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        Label Make(Color color)
        {
            // The text mixes two digits that have their own colour tag with two that take the
            // label's colour, so recolouring has to treat both kinds as a fresh layout would.
            var label = UIFactory.CreateLabel("L", canvas.Transform, new Vector2(300f, 80f), "<color=#FFC500>12</color>34", 32f, color);
            label.OutlineColor = new Color(0.1f, 0.12f, 0.18f, 0.9f);
            label.OutlineWidth = 2f;
            if (shadow) label.SceneObject.AddComponent<Shadow>();
            return label;
        }
        // Compares vertices in order and exactly, so both labels must give the same count, colours
        // and positions.
        static void AssertSameMesh(Label expected, Label actual)
        {
            var e = expected.GetMesh().Vertices;
            var a = actual.GetMesh().Vertices;
            Assert.Equal(e.Length, a.Length);
            for (int i = 0; i < e.Length; i++)
            {
                Assert.Equal(e[i].Color, a[i].Color);
                Assert.Equal(e[i].Position, a[i].Position);
            }
        }
        var fading = Make(Color.White);
        // Lays the text out in white first. Without this call the first mesh would be built in the
        // changed colour, and no recolouring would be tested.
        fading.GetMesh();
        foreach (float alpha in new[] { 0.8f, 0.35f, 0f })
        {
            fading.Color = new Color(1f, 1f, 1f, alpha);
            // The expected label is newly made with the final colour, so its mesh comes from a
            // full layout.
            AssertSameMesh(Make(new Color(1f, 1f, 1f, alpha)), fading);
        }
        fading.Color = new Color(0.3f, 0.6f, 0.9f, 0.5f);
        // Colour and text change before the next mesh is read, so the new text must be laid out
        // and must not reuse the old glyphs.
        fading.Text = "5";
        var laidOut = Make(new Color(0.3f, 0.6f, 0.9f, 0.5f));
        laidOut.Text = "5";
        AssertSameMesh(laidOut, fading);
    }
}
