/*
 * Runs the UI showcase scene through a WindowHost for 20 frames, lets the host save a screenshot,
 * and then reads that PNG back. The picture is judged by its size, its contrast with a corner
 * pixel and its variety of colours, so a changed layout passes as long as the controls still draw.
 */
using Engine;
using korvane.RNX.Demos;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests;

/// <summary>Draws the UI showcase (also opened by --demo ui-showcase) in a real window (under a virtual screen) and checks the picture.</summary>
public class UIShowcaseWindowTests
{
    [SkippableFact]
    public void EveryControlDrawsInAWindow()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = Path.Combine(Path.GetTempPath(), "rnx-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "ui-showcase.png");
        int frames = 20;
        // Data and screenshot both go to a directory with a fresh GUID in its name, so an image
        // from an earlier run cannot satisfy the check.
        using (var host = new WindowHost(new HostOptions { Frames = frames, Screenshot = shot, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Warning }))
        {
            SceneManager.Register(0, "UIShowcase", _ => UIShowcase.Build());
            host.LoadFirstScene(0);
            Assert.Equal(0, host.Run());
        }
        Assert.True(File.Exists(shot), "no screenshot was written");
        var copy = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(copy)) File.Copy(shot, Path.Combine(copy, "ui-showcase.png"), true);

        var picture = Texture2D.FromFile(shot)!;
        Assert.Equal(540, picture.Width);
        Assert.Equal(960, picture.Height);
        // Not blank: many pixels away from the background colour, in many colours.
        var bg = picture.GetPixel32(4, 4);
        // Every second pixel in each direction gives 270 x 480 = 129,600 samples. The limit is 540
        // * 960 / 16 = 32,400, so more than a quarter of the samples must differ.
        int differing = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < picture.Height; y += 2)
            for (int x = 0; x < picture.Width; x += 2)
            {
                var c = picture.GetPixel32(x, y);
                if (System.Math.Abs(c.r - bg.r) + System.Math.Abs(c.g - bg.g) + System.Math.Abs(c.b - bg.b) > 40) differing++;
                // Keeps the top four bits of each channel, so near-identical shades count once:
                // (200, 100, 50) becomes 0xC63.
                colours.Add(c.r >> 4 << 8 | c.g >> 4 << 4 | c.b >> 4);
            }
        Assert.True(differing > picture.Width * picture.Height / 4 / 4, $"only {differing} pixels differ from the background");
        Assert.True(colours.Count > 40, $"only {colours.Count} colours");
    }
}
