/*
 * Exercises ClearRT and DrawBrushAtUV in two settings. Headless, the test looks only at their
 * effect on the static RenderTexture.Active. With a real window, it draws, reads the pixels back
 * into a Texture2D and checks colours at chosen points. ReadPixels takes its pixels from the
 * active target, so RenderTexture.Active has to be set before each read.
 */
namespace Ashgrove.Tests.Modules.Core.Extensions.Engine;

public class RenderTextureExtensionsTests
{
    [Fact]
    public void HeadlessTheCallsChangeNothingAndLeaveNoActiveTarget()
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(32, 32);
        var other = new RenderTexture(8, 8);
        // A second target is made active so the test can tell the calls apart: ClearRT leaves it
        // in place, while DrawBrushAtUV ends with no active target.
        RenderTexture.Active = other;
        rt.ClearRT();
        Assert.Same(other, RenderTexture.Active);
        rt.DrawBrushAtUV(Texture2D.WhiteTexture, new Vector2(0.5f, 0.5f), 4f, Color.Red, 0f);
        Assert.Null(RenderTexture.Active);
    }

    [SkippableFact]
    public void BrushStampsLandAtTheirUvAndClearingEmptiesTheTarget()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = Path.Combine(Path.GetTempPath(), "rnx-rt-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new HostOptions { DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning });
        var rt = new RenderTexture(64, 64);
        var brush = new Texture2D(8, 8);
        brush.Fill(Color.White);
        brush.Apply();

        rt.ClearRT();
        // uv runs from the top-left: (0.25, 0.25) is the upper-left quarter.
        rt.DrawBrushAtUV(brush, new Vector2(0.25f, 0.25f), 16f, Color.Red, 45f);
        var picture = new Texture2D(64, 64);
        RenderTexture.Active = rt;
        Assert.True(picture.ReadPixels(new Rect(0, 0, 64, 64), 0, 0));
        // uv runs from the top but pixel rows count from the bottom: 0.25 * 64 = 16 down from the
        // top is row 64 - 16 = 48.
        var centre = picture.GetPixel32(16, 64 - 16);
        Assert.True(centre.r > 200 && centre.g < 50 && centre.a > 200, $"no red stamp at its uv: {centre}");
        Assert.Equal(0, picture.GetPixel32(48, 16).a);
        Assert.Equal(0, picture.GetPixel32(16, 16).a); // not mirrored to the lower-left

        // A custom texture is cleared to its InitializationColor, where the plain target above was
        // cleared to zero alpha.
        var custom = new CustomRenderTexture(16, 16) { InitializationColor = Color.Blue };
        custom.ClearRT();
        RenderTexture.Active = custom;
        var blue = new Texture2D(16, 16);
        Assert.True(blue.ReadPixels(new Rect(0, 0, 16, 16), 0, 0));
        Assert.True(blue.GetPixel32(8, 8).b > 200);
        RenderTexture.Active = null;
    }
}
