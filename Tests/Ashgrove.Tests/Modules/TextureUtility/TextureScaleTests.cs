/*
 * Checks the texture scaler: which pixels point and bilinear sampling produce, how rows are
 * divided among threads, and what happens when a thread fails. Mode and CoreCountOverride are
 * static settings of the scaler, so tests set them before a call and Dispose puts them back. The
 * threaded and low-memory paths are held to the exact pixels of the single-threaded one.
 */
using Ashgrove.TextureUtility;

namespace Ashgrove.Tests.Modules.TextureTools;

public class TextureScaleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so no case passes
    /// its settings on to the next.
    /// </summary>
    public void Dispose()
    {
        TextureScale.CoreCountOverride = 0;
        TextureScale.Mode = TextureScale.ScalingMode.Performances;
    }

    /// <summary>
    /// Red encodes the column and green the row, in steps of 40. The byte cast holds up to index 6
    /// (240); index 7 would wrap to 24.
    /// </summary>
    private static Texture2D Numbered(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel32(x, y, new Color32((byte)(x * 40), (byte)(y * 40), 7, 255));
        return t;
    }

    [Fact]
    public void PointTakesTheNearestSourcePixels()
    {
        var result = TextureScale.Point(Numbered(4, 4), 2, 2);
        Assert.Equal(TextureFormat.RGB24, result.Format);
        Assert.Equal(new Color32(0, 0, 7, 255), result.GetPixel32(0, 0));
        // Halving 4 pixels to 2 makes target column 1 read source column 2, hence red 2 * 40 = 80.
        Assert.Equal(new Color32(80, 0, 7, 255), result.GetPixel32(1, 0));
        Assert.Equal(new Color32(0, 80, 7, 255), result.GetPixel32(0, 1));
        Assert.Equal(new Color32(80, 80, 7, 255), result.GetPixel32(1, 1));
    }

    [Theory]
    [InlineData(TextureScale.ScalingMode.Performances)]
    [InlineData(TextureScale.ScalingMode.Memory)]
    public void BilinearSamplesInQuarterSteps(TextureScale.ScalingMode mode)
    {
        TextureScale.Mode = mode;
        var source = new Texture2D(2, 2);
        source.SetPixel(0, 0, Color.Black);
        source.SetPixel(1, 0, Color.White);
        source.SetPixel(0, 1, Color.Black);
        source.SetPixel(1, 1, Color.White);
        var result = TextureScale.Bilinear(source, 4, 4);
        // Columns 0 to 3 sample at 0, 0.25, 0.5 and 0.75 between black and white, so the last one
        // does not reach full white. Two decimals absorb the rounding of stored colours.
        for (int x = 0; x < 4; x++) Assert.Equal(x * 0.25f, result.GetPixel(x, 1).r, 2);
        Assert.Equal(1f, result.GetPixel(2, 2).a);
    }

    [Fact]
    public void RowsSplitIntoOneBandPerCoreWithTheRemainderOnTheCaller()
    {
        // Ten rows over 8 cores give one row per band, and the last band takes the rest, rows 7 to
        // 9. Ends are exclusive. With fewer rows than cores there are only as many bands as rows.
        var bands = TextureScale.PlanBands(8, 10);
        Assert.Equal(8, bands.Length);
        for (int i = 0; i < 7; i++) Assert.Equal((i, i + 1), (bands[i].start, bands[i].end));
        Assert.Equal((7, 10), (bands[7].start, bands[7].end));
        Assert.Single(TextureScale.PlanBands(8, 1));
        Assert.Single(TextureScale.PlanBands(1, 100));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheThreadedScalerMatchesTheSingleThreadedOne(bool bilinear)
    {
        RandomSource.InitState(7);
        var source = new Texture2D(37, 23);
        for (int y = 0; y < 23; y++)
            for (int x = 0; x < 37; x++) source.SetPixel(x, y, new Color(RandomSource.Value, RandomSource.Value, RandomSource.Value, 1f));
        TextureScale.CoreCountOverride = 1;
        var single = bilinear ? TextureScale.Bilinear(source, 61, 45) : TextureScale.Point(source, 61, 45);
        // With 8 cores the 45 target rows split into seven bands of 5 and a last one of 10, so a
        // mistake at a band edge would show in the comparison.
        TextureScale.CoreCountOverride = 8;
        var threaded = bilinear ? TextureScale.Bilinear(source, 61, 45) : TextureScale.Point(source, 61, 45);
        Assert.Equal(single.GetPixels32(), threaded.GetPixels32());
        // The core count is still 8 here, so only the mode changes.
        TextureScale.Mode = TextureScale.ScalingMode.Memory;
        var memory = bilinear ? TextureScale.Bilinear(source, 61, 45) : TextureScale.Point(source, 61, 45);
        Assert.Equal(single.GetPixels32(), memory.GetPixels32());
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(6, 1)]
    public void AFailingBandIsRaisedOnTheCallerInsteadOfHangingIt(int width, int height)
    {
        TextureScale.CoreCountOverride = 4;
        var source = Numbered(width, height);
        // A source one pixel wide or high makes bilinear sampling throw. The call runs in a task
        // with a time limit, so a scaler that waits forever fails the test and does not block the
        // whole run.
        var run = Task.Run(() => Assert.ThrowsAny<IndexOutOfRangeException>(() => TextureScale.Bilinear(source, 8, 16)));
        Assert.True(run.Wait(TimeSpan.FromSeconds(10)), "the scaler did not come back");
        // The scaler is usable again afterwards.
        Assert.Equal(4, TextureScale.Bilinear(Numbered(3, 3), 4, 4).Width);
    }
}
