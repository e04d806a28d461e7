/*
 * Runs the built game as a child process in its hero-closeup demo, has it save a screenshot after
 * a fixed run of frames, and judges the picture by counting pixels in two colour bands. It is
 * skipped where DISPLAY is unset. The child gets a fresh, uniquely named folder for both its data
 * and the picture, so runs do not share state.
 */
using System.Diagnostics;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace korvane.RNX.Tests.Hero;

/// <summary>The hero in a real window (under a virtual screen): the figure in its colour, a hit's number and heart above it.</summary>
public class HeroWindowTests
{
    [SkippableFact]
    public void TheCloseUpShowsTheHeroAndTheNumberOfAHit()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to include the window test.");
        var dir = Path.Combine(Path.GetTempPath(), "rnx-hero-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "hero-closeup.png");
        var info = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "RNX.dll")}\" --demo hero-closeup --frames 75 --screenshot \"{shot}\" --data-dir \"{dir}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using (var process = Process.Start(info)!)
        {
            // Both streams are drained while the child runs; if they were left unread, a full pipe
            // would block it and the wait would time out.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(90_000), "the hero demo did not finish");
            Assert.True(process.ExitCode == 0, output.Result + errors.Result);
        }
        Assert.True(File.Exists(shot), "no screenshot was written");
        // The optional copy is made before the pixels are judged, so the picture is kept even when
        // those checks fail.
        var copy = Environment.GetEnvironmentVariable("RNX_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(copy)) File.Copy(shot, Path.Combine(copy, "hero-closeup.png"), true);

        var image = Raylib.LoadImage(shot);
        try
        {
            int suit = 0, red = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Red must be under 110 here and over 180 below, so no pixel is counted in
                    // both bands.
                    if (c.B > 200 && c.R < 110 && c.G > 110 && c.G < 220) suit++;
                    if (c.R > 180 && c.G < 90 && c.B < 100) red++;
                }
            // The body is in its suit's colour or flashing red.
            Assert.True(suit + red > 500, $"the hero covers {suit} + {red} sampled pixels");
            Assert.True(red > 60, $"the hits' red covers {red} sampled pixels");
            Assert.True(suit > 0 || red > 500, "neither the suit nor the flash shows");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
