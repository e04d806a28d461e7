/*
 * Checks HeatmapGenerator in a headless host, from its single steps up to whole painted maps. The
 * steps (heat to colour, distance to heat, pixel to world point) are called directly and compared
 * with hand-computed results; GenerateHeatmap is then run and its LastHeatmap read back pixel by
 * pixel. Generating resets the mapped extent, so tests that look up pixels afterwards call
 * SetExtent again with the same lists. A host is opened before the generator is built, since the
 * generator lives on a scene object.
 */
using Ashgrove.Heatmap;
using Engine;

namespace korvane.RNX.Tests.Debug;

public class HeatmapTests
{
    private static readonly Color BLUE = new(0f, 0f, 1f, 1f);
    private static readonly Color GREEN = new(0f, 1f, 0f, 1f);
    private static readonly Color RED = new(1f, 0f, 0f, 1f);

    private static HeatmapGenerator Generator(int resolution = 64)
    {
        var generator = new SceneObject("Heatmap").AddComponent<HeatmapGenerator>();
        generator.m_Resolution = new Vector2Int(resolution, resolution);
        // The step from 2 to 4 is wider than the one from 1 to 2, so a blend has to divide by the
        // gap: heat 3 gives (3 - 2) / (4 - 2) = 0.5.
        generator.m_HeatColors = new[] { new HeatmapGenerator.HeatColor(BLUE, 1), new HeatmapGenerator.HeatColor(GREEN, 2), new HeatmapGenerator.HeatColor(RED, 4) };
        return generator;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)] // a heat of exactly 0 is black
    [InlineData(0.5f, 0f, 0f, 1f, 1f)] // below the first count: the first colour
    [InlineData(1.5f, 0f, 0.5f, 0.5f, 1f)] // between two counts: blended
    [InlineData(3f, 0.5f, 0.5f, 0f, 1f)]
    [InlineData(4f, 1f, 0f, 0f, 1f)] // at or above the last count: the last colour
    [InlineData(9f, 1f, 0f, 0f, 1f)]
    public void HeatColoursFollowTheRamp(float heat, float r, float g, float b, float a)
    {
        using var host = new HeadlessHost();
        Assert.Equal(new Color(r, g, b, a), Generator().GetHeatColor(heat));
    }

    [Fact]
    public void AnEmptyRampStopsAtTheFirstHeatedPixel()
    {
        using var host = new HeadlessHost();
        var generator = Generator();
        generator.m_HeatColors = Array.Empty<HeatmapGenerator.HeatColor>();
        Assert.Equal(Color.Black, generator.GetHeatColor(0f));
        // Heat 0 is black without a ramp, but the position at the origin gives heat above 0, which
        // finds no colour to take, so the whole call throws.
        Assert.Throws<InvalidOperationException>(() => generator.GenerateHeatmap("x", new List<Vector3> { Vector3.Zero }, null, false));
    }

    [Fact]
    public void HeatFallsLinearlyToTheReachAndAddsUp()
    {
        using var host = new HeadlessHost();
        var generator = Generator();
        // Heat is 1 - distance / reach: at 5 of 10 units it is 0.5, and at the reach itself it is
        // already 0.
        Assert.Equal(1f, generator.AddHeatValue(0f, 10f));
        Assert.Equal(0.5f, generator.AddHeatValue(5f, 10f));
        Assert.Equal(0f, generator.AddHeatValue(10f, 10f));
        // The default radius of 20 reaches 10 units; with no position the map is empty at the origin.
        generator.SetExtent(new List<Vector3>(), null);
        // Minimum and maximum are both zero here, so a pixel such as (40, 17) lands on the origin;
        // that is why pixel (5, 5) below measures its distances from there.
        Assert.Equal(Vector3.Zero, generator.GetWorldPositionFromTexturePosition(new Vector2Int(40, 17), generator.MinHeatWorldPosition, generator.MaxHeatWorldPosition));
        Assert.Equal(3f, generator.GetHeatValue(new Vector2Int(5, 5), new List<Vector3> { Vector3.Zero, Vector3.Zero, Vector3.Zero }));
        // 10.5 is past the reach of 10, where the plain line would give -0.05; a far point must
        // not take heat away.
        Assert.Equal(0f, generator.GetHeatValue(new Vector2Int(5, 5), new List<Vector3> { new(10.5f, 0f, 0f) }));
    }

    [Fact]
    public void NoPositionsPaintNothingAndTheMapIsKeptForTheScreen()
    {
        using var host = new HeadlessHost();
        var generator = Generator(16);
        generator.m_BackgroundColor = new Color(0.2f, 0.2f, 0.2f, 1f);
        Texture2D? raised = null;
        generator.OnHeatmapGenerated += (_, map) => raised = map;
        generator.GenerateHeatmap("empty", new List<Vector3>(), null, false);
        var copy = Assert.IsType<Texture2D>(generator.LastHeatmap);
        Assert.Same(copy, raised);
        Assert.All(copy.GetPixels(), c => Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), c));
        // The working texture is released and the extent reset.
        Assert.Null(generator.Texture);
        Assert.Equal(Vector2.Zero, generator.MaxHeatWorldPosition);

        generator.m_ExportType = HeatmapGenerator.ExportType.PNG;
        generator.GenerateHeatmap("clear", new List<Vector3>(), null, false);
        // With PNG export the unheated pixels are white with alpha 0, although m_BackgroundColor
        // is still the grey set above.
        Assert.Equal(new Color(1f, 1f, 1f, 0f), generator.LastHeatmap!.GetPixel(3, 3));
    }

    [Fact]
    public void PointsAnywhereStayOnTheMapAndTheHottestSpotIsTheirs()
    {
        using var host = new HeadlessHost();
        var generator = Generator(128);
        generator.m_HeatRadius = 4f;
        // Points left of 0 and behind 0 fell off the old map, which covered x in [-size/2, size/2] and z in [0, size].
        var heat = new List<Vector3> { new(-40f, 0f, -30f), new(40f, 0f, 50f), new(40f, 0f, 50f) };
        generator.GenerateHeatmap("spread", heat, new List<Vector3> { new(0f, 0f, 60f) }, false);
        var map = generator.LastHeatmap!;
        // Takes the same two lists as the call above; another extent would send the points to
        // other pixels than the ones painted.
        generator.SetExtent(heat, new List<Vector3> { new(0f, 0f, 60f) });
        foreach (var p in heat)
        {
            var pixel = generator.GetTexturePositionFromWorldPosition(p, generator.MinHeatWorldPosition, generator.MaxHeatWorldPosition);
            Assert.InRange(pixel.x, 0, 127);
            Assert.InRange(pixel.y, 0, 127);
            Assert.NotEqual(Color.White, map.GetPixel(pixel.x, pixel.y));
        }
        // The doubled point is hotter (further along the ramp) than the single one.
        var single = generator.GetTexturePositionFromWorldPosition(heat[0], generator.MinHeatWorldPosition, generator.MaxHeatWorldPosition);
        var twice = generator.GetTexturePositionFromWorldPosition(heat[1], generator.MinHeatWorldPosition, generator.MaxHeatWorldPosition);
        // One point gives at most heat 1, which is plain blue with no green. Two on the same spot
        // give up to 2, and green appears once their sum passes 1.
        Assert.True(map.GetPixel(twice.x, twice.y).g > map.GetPixel(single.x, single.y).g);
        // Far from every point the background stays.
        var empty = generator.GetTexturePositionFromWorldPosition(new Vector3(40f, 0f, -30f), generator.MinHeatWorldPosition, generator.MaxHeatWorldPosition);
        Assert.Equal(Color.White, map.GetPixel(empty.x, empty.y));
    }

    [Fact]
    public void ThePaintedHeatEqualsThePerPixelSum()
    {
        using var host = new HeadlessHost();
        var generator = Generator(48);
        generator.m_HeatRadius = 10f;
        generator.m_BackgroundColor = new Color(0f, 0f, 0f, 0f);
        // One point is raised to y = 1, so the painter and GetHeatValue must treat height alike to
        // agree.
        var heat = new List<Vector3> { new(1f, 0f, 2f), new(4f, 1f, -3f), new(-6f, 0f, 5f) };
        generator.GenerateHeatmap("sum", heat, null, false);
        var map = generator.LastHeatmap!;
        generator.SetExtent(heat, null);
        for (int j = 0; j < 48; j += 5)
            for (int i = 0; i < 48; i += 5)
            {
                float value = generator.GetHeatValue(new Vector2Int(i, j), heat);
                var expected = value > 0f ? generator.GetHeatColor(value) : new Color(0f, 0f, 0f, 0f);
                // Compared in 8-bit channels, the form GetPixel32 returns; the unrounded float
                // colours could differ from the stored ones.
                Assert.Equal((Color32)expected, map.GetPixel32(i, j));
            }
    }

    [Theory]
    [InlineData(0, -10f, -10f)]
    [InlineData(32, 0f, 0f)]
    [InlineData(16, -5f, -5f)]
    [InlineData(4, -9f, -9f)] // -8.75 rounds to -9
    [InlineData(2, -9f, -9f)] // -9.375
    [InlineData(6, -8f, -8f)] // -8.125
    public void PixelsMapToWholeWorldUnits(int pixel, float x, float z)
    {
        using var host = new HeadlessHost();
        var generator = Generator(64);
        // World = min + (max - min) * pixel / resolution, then rounded: pixel 16 gives -10 + 20 *
        // 16 / 64 = -5, and y stays 0.
        var world = generator.GetWorldPositionFromTexturePosition(new Vector2Int(pixel, pixel), new Vector2(-10f, -10f), new Vector2(10f, 10f));
        Assert.Equal(new Vector3(x, 0f, z), world);
    }

    [Fact]
    public void TheBackgroundCameraFollowsTheMappedSquare()
    {
        using var host = new HeadlessHost();
        var generator = Generator(16);
        var camera = new SceneObject("TopDown").AddComponent<Camera>();
        generator.m_Camera = camera;
        // x spans 20 and z spans 40; the longer side sets the square, and the orthographic size is
        // half of its depth: 44 / 2 = 22.
        generator.SetExtent(new List<Vector3> { new(10f, 0f, 20f), new(30f, 0f, 60f) }, null);
        generator.SetCameraVariables();
        // The square is centred on (20, 40) and 44 deep (40 and the 10 % margin).
        Assert.Equal(new Vector3(20f, 10f, 40f), camera.Transform.Position);
        Assert.Equal(22f, camera.OrthographicSize);
        Assert.True(camera.Orthographic);
        generator.GenerateHeatmap("cam", new List<Vector3> { new(10f, 0f, 20f) }, null, false);
        // Generating leaves the camera's object switched off, so a later use has to activate it
        // again.
        Assert.False(camera.SceneObject.ActiveSelf);
    }
}
