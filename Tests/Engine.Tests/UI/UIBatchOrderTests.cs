/*
 * Checks two answers that UIRenderPass gives about a frame: the order OrderForDrawing puts pieces
 * in, and whether CoversScreen reports the UI as hiding what the cameras draw. The ordering tests
 * build bare pieces through P and need no host, first on layouts worked by hand and then on random
 * ones held to the overlap rule. The cover test builds a real canvas, varies one property of its
 * back picture at a time, and steps the host once before asking.
 */
using Engine;

namespace Engine.Tests.UI;

public class UIBatchOrderTests
{
    /// <summary>
    /// Start doubles as the piece's identity: index 3 starts at 12, and dividing by 4 gives 3 back
    /// wherever the piece ends up.
    /// </summary>
    private static UIRenderPass.Piece P(int index, uint texture, float x0, float y0, float x1, float y1)
        => new() { Texture = texture, Start = index * 4, Count = 4, MinX = x0, MinY = y0, MaxX = x1, MaxY = y1 };

    /// <summary>
    /// The array is reordered in place, so the new order is read from the same array as original
    /// indices.
    /// </summary>
    private static string Order(params UIRenderPass.Piece[] pieces)
    {
        UIRenderPass.OrderForDrawing(pieces);
        return string.Join(" ", pieces.Select(p => p.Start / 4));
    }

    [Fact]
    public void PiecesOfOneTextureThatOverlapNothingInBetweenDrawTogether()
    {
        // Two panels (white) side by side, each with a label (font) on it.
        Assert.Equal("0 2 1 3", Order(P(0, 1, 0, 0, 100, 50), P(1, 2, 10, 10, 90, 40), P(2, 1, 200, 0, 300, 50), P(3, 2, 210, 10, 290, 40)));
        // A label between two overlapping panels keeps both in their places.
        Assert.Equal("0 1 2", Order(P(0, 1, 0, 0, 100, 50), P(1, 2, 10, 10, 90, 40), P(2, 1, 50, 20, 150, 60)));
        // Boxes that only touch do not overlap.
        Assert.Equal("0 2 1", Order(P(0, 1, 0, 0, 10, 10), P(1, 2, 10, 0, 20, 10), P(2, 1, 20, 0, 30, 10)));
        // Overlapping pieces of one texture keep their order.
        Assert.Equal("0 1", Order(P(0, 1, 0, 0, 10, 10), P(1, 1, 5, 5, 15, 15)));
    }

    [Fact]
    public void EveryOverlappingPairKeepsItsOrderAndTextureChangesFall()
    {
        // A fixed seed gives the same layouts on each run, so a failing round can be repeated.
        var random = new System.Random(7);
        int before = 0, after = 0;
        for (int round = 0; round < 200; round++)
        {
            int n = random.Next(2, 40);
            var pieces = new UIRenderPass.Piece[n];
            for (int i = 0; i < n; i++)
            {
                // Upper bounds are exclusive: textures run from 1 to 3 and sides from 1 to 199, so
                // no box is empty.
                float x = random.Next(0, 500), y = random.Next(0, 900);
                pieces[i] = P(i, (uint)random.Next(1, 4), x, y, x + random.Next(1, 200), y + random.Next(1, 200));
            }
            // The sort overwrites the array, so the hierarchy order is copied first for the
            // comparisons below.
            var original = (UIRenderPass.Piece[])pieces.Clone();
            UIRenderPass.OrderForDrawing(pieces);
            // Inverse of the new order: at[k] is the place where original piece k now draws. For
            // "0 2 1 3", at[2] is 1.
            var at = new int[n];
            for (int i = 0; i < n; i++) at[pieces[i].Start / 4] = i;
            for (int a = 0; a < n; a++)
                for (int b = a + 1; b < n; b++)
                {
                    var p = original[a];
                    var q = original[b];
                    // Strict comparisons, so a box ending at x 10 and one starting at x 10 are
                    // free to swap.
                    bool overlap = p.MaxX > q.MinX && p.MinX < q.MaxX && p.MaxY > q.MinY && p.MinY < q.MaxY;
                    if (overlap) Assert.True(at[a] < at[b], $"round {round}: {b} now draws before {a}, which it covers");
                }
            before += Changes(original);
            after += Changes(pieces);
        }
        // Totals over all the rounds are compared, since a single round may have nothing to gain.
        Assert.True(after < before * 0.8, $"{after} texture changes against {before} in hierarchy order");

        // Counts neighbours with different textures: 1 2 1 gives two changes, 1 1 2 gives one.
        static int Changes(UIRenderPass.Piece[] pieces)
        {
            int changes = 0;
            for (int i = 1; i < pieces.Length; i++)
                if (pieces[i].Texture != pieces[i - 1].Texture) changes++;
            return changes;
        }
    }

    /// <summary>A plain picture in a 2 by 2 grid of cells (more than one quad), saying or not that it fills its rect.</summary>
    private sealed class Grid : Graphic
    {
        public bool Claims = true;

        public override bool FillsBounds => Claims;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = RectTransform.Rect;
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                    vh.AddVert(new Vector3(r.XMin + r.Width * i / 2f, r.YMin + r.Height * j / 2f, 0f), Color, Vector2.Zero);
            for (int j = 0; j < 2; j++)
                for (int i = 0; i < 2; i++)
                {
                    // Vertices lie in rows of three, so a + 1 is the next column and a + 3 the
                    // next row. The last cell has a = 4 and uses 4, 7, 8 and 8, 5, 4.
                    int a = j * 3 + i;
                    vh.AddTriangle(a, a + 3, a + 4);
                    vh.AddTriangle(a + 4, a + 1, a);
                }
        }
    }

    /// <summary>
    /// Each false row differs in one respect from a true row of its kind: alpha, scale, angle or
    /// the claim to fill its rect.
    /// </summary>
    [Theory]
    [InlineData("quad", 1f, 1f, 0f, true)]
    [InlineData("quad", 0.9f, 1f, 0f, false)]
    [InlineData("quad", 1f, 0.8f, 0f, false)]
    [InlineData("grid", 1f, 1f, 0f, true)]
    [InlineData("grid", 0.9f, 1f, 0f, false)]
    [InlineData("grid", 1f, 1f, 10f, false)]
    [InlineData("unclaimed grid", 1f, 1f, 0f, false)]
    public void OnlyAnOpaquePlainPictureOverTheWholeScreenFirstHidesWhatTheCamerasDraw(string kind, float alpha, float size, float angle, bool covers)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var colour = new Color(0.2f, 0.3f, 0.4f, alpha);
        Graphic first;
        if (kind == "quad") first = UIFactory.CreateImage("Back", canvas.Transform, Vector2.Zero, colour);
        else
        {
            var grid = UIFactory.CreateElement("Back", canvas.Transform, Vector2.Zero).SceneObject.AddComponent<Grid>();
            grid.Claims = kind == "grid";
            grid.Color = colour;
            first = grid;
        }
        // Stretching replaces the zero size given at creation, so only a scale below 1 leaves a
        // margin uncovered.
        first.RectTransform.StretchToParent();
        first.Transform.LocalScale = new Vector3(size, size, 1f);
        // Turned, a grid's box still spans the screen but its corners leave gaps.
        first.Transform.LocalRotation = Quaternion.Euler(0f, 0f, angle);
        // A small panel drawn later must not change the answer, which rests on the first picture.
        UIFactory.CreateImage("Panel", canvas.Transform, new Vector2(100f, 100f), Color.White);
        host.Step();
        Assert.Equal(covers, UIRenderPass.CoversScreen());
    }
}

