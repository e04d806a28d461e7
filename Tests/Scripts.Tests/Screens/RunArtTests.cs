namespace korvane.RNX.Tests.Screens;

/// <summary>The run screens' drawn pictures.</summary>
public class RunArtTests
{
    /// <summary>
    /// The revive heart is one clean shape: mirrored, clear of the texture's edges, every column a
    /// single run (no notch at the sides or the tip), every row one run but those of the cleft, and an
    /// edge ramp only a couple of texels wide.
    /// </summary>
    [Fact]
    public void TheReviveHeartIsOneCrispSymmetricShapeWithOnlyItsCleftAndTip()
    {
        using var host = new HeadlessHost();
        var tex = RunArt.Heart().Texture;
        int w = tex.Width, h = tex.Height;
        bool In(int x, int y) => tex.GetPixel32(x, y).a >= 128;
        int soft = 0, inside = 0, edge = 0, top = -1, bottom = h;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte a = tex.GetPixel32(x, y).a;
                Assert.Equal(a, tex.GetPixel32(w - 1 - x, y).a);
                if (a is > 8 and < 247) soft++;
                if (a < 128) continue;
                inside++;
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1 || !In(x - 1, y) || !In(x + 1, y) || !In(x, y - 1) || !In(x, y + 1)) edge++;
                top = Math.Max(top, y);
                bottom = Math.Min(bottom, y);
                Assert.InRange(x, 4, w - 5);
                Assert.InRange(y, 4, h - 5);
            }
        Assert.True(inside > w * h / 3, "the heart fills its picture");
        // A crisp edge: the band of partly covered texels around the outline, seen at the size the revive
        // panel shows it (260 units of the 1080-wide layout drawn 540 wide: 130 pixels), is at most about
        // a pixel and a half wide.
        Assert.True(soft > 0, "the edge is smoothed");
        float band = (float)soft / edge * 130f / w;
        Assert.True(band <= 1.5f, $"the edge is {band:0.00} pixels wide");

        static int Runs(Func<int, bool> covered, int n)
        {
            int runs = 0;
            for (int i = 0; i < n; i++) if (covered(i) && (i == 0 || !covered(i - 1))) runs++;
            return runs;
        }
        for (int x = 0; x < w; x++) Assert.InRange(Runs(y => In(x, y), h), 0, 1);
        int twoRunRows = 0;
        for (int y = 0; y < h; y++)
        {
            int runs = Runs(x => In(x, y), w);
            Assert.InRange(runs, 0, 2);
            if (runs == 2)
            {
                twoRunRows++;
                Assert.True(y > bottom + (top - bottom) * 3 / 4, "only the cleft at the top splits a row");
            }
        }
        Assert.InRange(twoRunRows, 1, h / 8);
        // The tip is a point: the lowest row is narrow.
        int lowest = 0;
        for (int x = 0; x < w; x++) if (In(x, bottom)) lowest++;
        Assert.InRange(lowest, 1, 8);
    }
}
